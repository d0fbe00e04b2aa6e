/*
 * Plays the game against a recording render backend instead of a window, driven by command-line
 * options. Run checks the options, starts a GameSession and then drives its loop, either tick by
 * tick with a fixed frame time or through the loop's own Run. The text watch and the bot script
 * end the run through end-of-frame hooks that call Quit, so those hooks are added before the loop
 * starts. The watch's flag is shared between threads: log calls set it and the hook reads it.
 */
using Vantor.Engine;

namespace Vantor.App;

static class HeadlessCommand
{
    public static readonly Command Command = new(
        "headless",
        "run the game loop without a window",
        """
        Runs the same game as 'run' with no window, no GPU and no input: the content's first scene, the
        engine loop and its render phase (drawn by a recording backend), printing the log. With
        --frames N it runs N frames as fast as it can with a fixed frame time of 1/fps (add --realtime
        to pace them); without, it runs in real time until the game quits.

        By default the assets come straight from the content folder. --update-server starts the local
        update server as 'run' does and plays from the bundles downloaded from it; --updates plays from
        bundles of whatever server the deployment settings name (INTRA_URL, UpdatePublicKey), such as
        one started by 'vantor serve'. With no one to press buttons, --press-ok-after N presses the OK
        button of a message box once it has been up for N frames, and --until TEXT ends the run after
        the first log line holding TEXT. --sdk starts the platform simulator (the stand-in for the phone
        SDKs) with answers that need no player; --sdk-scenario FILE scripts them. --bot SCRIPT plays
        the game from a Lua script that presses buttons by their labels through the event system, as a
        person would (bot.press("进入游戏"), bot.wait("演示菜单"), bot.type(...), bot.frames(n),
        bot.say(...), bot.rounds); the run ends when the script does, and fails when it does.

        Servers of other processes ('vantor serve --no-sdk', 'vantor platform-simulator', 'vantor game-server')
        take the place of the run's own: --deployment FILE reads the deployment settings from FILE (the one
        'vantor serve' writes); --update-url URL plays from that update server's bundles (trusting
        --update-key KEY or the settings' UpdatePublicKey); --platform-url URL logs in through that platform
        service (the run then starts its own game server only when --game-server is not given);
        --game-server HOST:PORT is where the game connects.
        """ + "\n\n" + ExitCodes.Help,
        [.. SessionOptions.Common, new Option("realtime", null, "pace the frames in real time even with --frames"),
            new Option("update-server", null, "start the local update server and play from the bundles downloaded from it"),
            new Option("updates", null, "play from bundles downloaded from the server of the deployment settings"),
            new Option("press-ok-after", "N", "press a message box's OK button after it has been up for N frames"),
            new Option("until", "TEXT", "stop after the first log line that contains TEXT"),
            new Option("sdk", null, "start the platform simulator (login, anti-addiction, ads, channel answers from its default scenario)"),
            PlatformServices.ScenarioOption,
            new Option("bot", "SCRIPT", "play the game from this Lua script, pressing buttons as a person would; the run ends with it"),
            new Option("bot-rounds", "N", "the number of rounds the bot script is asked to play (bot.rounds, default 1)"),
            new Option("overlay", null, "keep the diagnostics overlay on (its figures go into the frames drawn)"),
            new Option("audio", null, "play sound through the sound device (default: silent, on the engine's frame clock)"),
            .. ServerAddresses.Options],
        Run);

    /// <summary>
    /// Options that contradict each other throw UsageException before the session starts; a missing
    /// bot script or a failed start returns its own exit code, and otherwise the session decides
    /// the code.
    /// </summary>
    static int Run(Arguments a)
    {
        var options = SessionOptions.From(a);
        var servers = ServerAddresses.From(a);
        if (servers.UpdateUrl is not null && a.Has("update-server"))
            throw new UsageException("--update-url names the update server to use; --update-server starts one: give one of them");
        if (servers.PlatformUrl is not null && (a.Has("sdk") || a.Has("sdk-scenario")))
            throw new UsageException("--platform-url names the platform service to use; --sdk and --sdk-scenario start one: give one of them");
        // The first match wins: --update-server beats --updates when both are given, and
        // --update-url alone is enough to select bundles. With none of them the assets come from
        // the content folder.
        var assets = a.Has("update-server") ? SessionAssets.BundlesFromLocalServer
            : a.Has("updates") || servers.UpdateUrl is not null ? SessionAssets.Bundles : SessionAssets.Development;
        // The default 0 lies below the accepted minimum of 1, so it can only mean that the option
        // was not given.
        int pressAfter = a.GetInt("press-ok-after", 0, min: 1);
        var botScript = a.Get("bot");
        int botRounds = a.GetInt("bot-rounds", 1, min: 1, max: 10000);
        // Tested before the session starts, so a mistyped path ends the run without starting the
        // engine.
        if (botScript is not null && !File.Exists(botScript))
        {
            Console.Error.WriteLine($"vantor headless: no bot script at '{botScript}'");
            return ExitCodes.Usage;
        }
        var until = a.Get("until");
        // Registered before the session starts, so text logged during startup counts too and ends
        // the run after its first frame. It is disposed after the session, so shutdown lines still
        // reach it.
        using var watch = until is null ? null : new LogWatch(until);
        GameSession session;
        // A scenario file alone turns the simulator on, without --sdk. Interactive is false
        // because nobody is there to answer.
        var platform = a.Has("sdk") || a.Get("sdk-scenario") is not null ? new PlatformRun(a.Get("sdk-scenario"), Interactive: false) : null;
        try { session = GameSession.Start(options, new RecordingRenderBackend(), assets: assets, platform: platform, audio: a.Has("audio"), overlay: a.Has("overlay"), servers: servers); }
        catch (StartupException e)
        {
            Console.Error.WriteLine("vantor headless: " + e.Message);
            return ExitCodes.CannotStart;
        }
        using (session)
        using (session.QuitOnSignals())
        {
            // Write only sets a flag, since it can run on any logging thread; the hook turns that
            // flag into a Quit at the end of a frame, so the frame that logged the text is
            // completed.
            if (watch is not null)
                session.Loop.AddHook(FramePhase.EndOfFrame, () =>
                {
                    if (watch.Seen) session.Loop.Quit();
                });
            if (pressAfter > 0) PressBoxes(session.Loop, pressAfter);
            // Declared inside the session's using block, so the bot is disposed while the session
            // still exists.
            using var bot = botScript is null ? null : GameBot.Start(session.Loop, botScript, botRounds);
            if (bot is not null)
                session.Loop.AddHook(FramePhase.EndOfFrame, () =>
                {
                    if (bot.Finished || bot.Failure is not null) session.Loop.Quit();
                });
            // Only --frames without --realtime takes the unpaced path. No frames are counted here:
            // the loop ends when a quit is requested.
            if (options.Frames > 0 && !a.Has("realtime"))
            {
                // A frame rate of 50 gives a step of 0.02 s on every tick, however long the tick
                // really took. Rates of 0 or less count as 1, which keeps the division finite.
                float dt = 1f / System.Math.Max(1, options.FrameRate);
                while (!session.Loop.quitRequested) session.Loop.Tick(dt);
            }
            else session.Loop.Run();
            // Matches only a bot that neither finished nor failed, as when --until or a signal
            // stops the loop first. Without a bot the pattern does not match.
            if (bot is { Finished: false, Failure: null }) Log.Error("bot: the run ended before the bot's script did");
            return session.ExitCode;
        }
    }

    /// <summary>
    /// Counts, for each message box, the update frames in a row in which it was visible. With
    /// frames = 3 the counts 1 and 2 are stored and the third frame presses OK.
    /// </summary>
    static void PressBoxes(EngineLoop loop, int frames)
    {
        var upFor = new Dictionary<MessageBox, int>();
        loop.AddHook(FramePhase.Update, () =>
        {
            // Iterates over a copy, because pressing OK can change the set of shown boxes during
            // the loop.
            foreach (var box in MessageBox.ShownBoxes.ToList())
            {
                if (!box.Visible)
                {
                    // A hidden box loses its count, so it starts from 1 again when it comes back.
                    upFor.Remove(box);
                    continue;
                }
                // A box without an entry counts as 0, so with frames = 1 it is pressed in the
                // first frame that sees it.
                int n = upFor.GetValueOrDefault(box) + 1;
                if (n < frames)
                {
                    upFor[box] = n;
                    continue;
                }
                // Dropping the count before the press means that a box still up afterwards is
                // waited on for the full number of frames again.
                upFor.Remove(box);
                Log.Info($"vantor: pressing \"{box.OkLabel}\" on the box \"{box.Content}\"");
                box.PressOk();
            }
        });
    }

    /// <summary>Notices the first log line holding a text, from whichever thread logs it.</summary>
    sealed class LogWatch : ILogSink, IDisposable
    {
        readonly string _text;
        /// <summary>
        /// Volatile because logging threads write it and the loop's thread reads it without a lock.
        /// It goes from false to true once and is not reset.
        /// </summary>
        volatile bool _seen;

        public LogWatch(string text)
        {
            _text = text;
            // Comes after _text is set, since another thread may call Write as soon as the sink is
            // added.
            Log.AddSink(this);
        }

        public bool Seen => _seen;

        public void Write(LogLevel level, string message)
        {
            // The match is case-sensitive and independent of culture; once the text has been seen,
            // later lines skip the search.
            if (!_seen && message.Contains(_text, StringComparison.Ordinal)) _seen = true;
        }

        public void Dispose() => Log.RemoveSink(this);
    }
}
