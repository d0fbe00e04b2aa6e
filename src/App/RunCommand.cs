/*
 * Plays the game in a desktop window, from command line to exit code. Run checks the options,
 * opens the log and lets SessionStart.Begin start the slow work before it opens the window;
 * GameSession.Start then joins the two, and the session's loop holds the thread until the run
 * ends. Start-up failures are printed and become ExitCodes.CannotStart, while contradictory
 * options leave as a UsageException. What Run opens is released in reverse order, so the session
 * goes before the window and the window before the log file.
 */
using Vantor.Engine;
using Vantor.Engine.Raylib;

namespace Vantor.App;

static class RunCommand
{
    public static readonly Command Command = new(
        "run",
        "open the game window and run the game",
        """
        Opens a window, starts the content's first scene and runs the engine loop at the target frame
        rate until the window is closed (or --frames are done). The mouse is pointer 0; keys and typed
        text go to the game. The run publishes its content as signed bundles on a local update server
        (at the deployment settings' INTRA_URL) and plays from what it downloads from there, the way an
        installed game updates; --no-update-server plays straight from the content folder instead, and
        --updates from the server the deployment settings name (INTRA_URL, UpdatePublicKey), such as
        one started by 'vantor serve'. The run also starts the platform simulator, which stands in for the
        phone SDKs: the login asks on screen how it ends, and a rewarded ad plays as a countdown with Skip
        and Close (--sdk-scenario FILE scripts the answers instead; --no-sdk starts none). --deployment,
        --update-url, --update-key, --platform-url and --game-server point the run at servers of other
        processes instead, as for 'vantor headless'. Needs an X display: without DISPLAY, use scripts/run (it starts a virtual
        one) or 'vantor headless'.

        Sound goes to the default sound device through OpenAL Soft; when none opens the game runs
        silently with one warning.

        --screenshot FILE.png writes the window's picture after the last frame (--frames N, 10 when not
        given) and exits.
        """ + "\n\n" + ExitCodes.Help,
        [.. SessionOptions.Common, new Option("screenshot", "FILE.png", "write the window's picture after the last frame, then exit"),
            new Option("no-update-server", null, "do not start the local update server; play straight from the content folder"),
            new Option("updates", null, "do not start the local update server; play from bundles of the server the deployment settings name"),
            new Option("no-sdk", null, "do not start the platform simulator (the stand-in for the phone SDKs: login, anti-addiction, ads)"),
            new Option("verbose", null, "show the whole log on the console (by default it shows warnings, errors and the start-up stages; the log file always has everything)"),
            new Option("overlay", null, "show the diagnostics overlay from the start (F3 toggles it)"),
            PlatformServices.ScenarioOption, .. ServerAddresses.Options],
        Run) { Positional = "content" };

    static int Run(Arguments a)
    {
        // Both readers throw UsageException for a bad value, so a mistyped option ends the run
        // before a log, server or window exists.
        var options = SessionOptions.From(a);
        var servers = ServerAddresses.From(a);
        // Only contradictions are refused: --updates together with --update-url passes, because
        // both choose SessionAssets.Bundles below.
        if (servers.UpdateUrl is not null && a.Has("no-update-server"))
            throw new UsageException("--update-url names the update server to play from; --no-update-server plays from the content folder: give one of them");
        if (servers.PlatformUrl is not null && (a.Has("no-sdk") || a.Has("sdk-scenario")))
            throw new UsageException("--platform-url names the platform service to use; --no-sdk and --sdk-scenario contradict it: give one of them");
        // Declared before the window and the session so that it is disposed after them and can
        // still take what they log while closing. It may be null, which using accepts.
        using var logFile = OpenLog(a.Has("verbose"));
        var screenshot = a.Get("screenshot");
        // Frames is 0 when --frames was not given, and a screenshot needs a last frame:
        // --screenshot a.png alone runs 10 frames, with --frames 3 it runs 3.
        if (screenshot is not null && options.Frames == 0) options = options with { Frames = 10 };
        if (!RaylibBackend.HasDisplay)
        {
            Console.Error.WriteLine("vantor run: no display (DISPLAY is unset). Use scripts/run, which starts a virtual one, or 'vantor headless'.");
            return ExitCodes.CannotStart;
        }
        // a run given its size or a frame count is a one-off (a tool, a test): it neither uses nor changes the remembered window
        bool remember = !a.Has("width") && !a.Has("height") && !a.Has("frames") && screenshot is null;
        // Null for a one-off run and also when no usable geometry is stored; the size from the
        // options then stands. The saved size goes in before the window is created, the position
        // only once there is a window to move.
        var saved = remember ? WindowControls.SavedGeometry() : null;
        if (saved is { } g) options = options with { Width = g.W, Height = g.H };
        StartupMarks.Mark("log");
        // The servers, the sound device and the font start on workers while this thread opens the window; the
        // game's Lua state comes after the logo's fade and the update screen, and its binding warms up meanwhile
        // (a windowed run waits out the fade in real time; a headless one runs its frames as fast as it can).
        LuaManager.WarmUpWhileBooting = true;
        SessionStart start;
        try
        {
            // The first match wins. --updates or --update-url plays bundles of an existing server;
            // otherwise --no-update-server, or a --content folder lacking
            // Resources/Deployment.json, plays from the folder; everything else starts the local
            // server. Without --content, HasDeployment is true, so a plain 'vantor run' takes the
            // local server. The simulator is left out (null) for --no-sdk and when --platform-url
            // names a service.
            start = SessionStart.Begin(options.ContentFolder,
                a.Has("updates") || servers.UpdateUrl is not null ? SessionAssets.Bundles
                : a.Has("no-update-server") || !HasDeployment(a.Get("content")) ? SessionAssets.Development : SessionAssets.BundlesFromLocalServer,
                a.Has("no-sdk") || servers.PlatformUrl is not null ? null : new PlatformRun(a.Get("sdk-scenario"), Interactive: true), audio: true, servers);
        }
        catch (StartupException e)
        {
            Console.Error.WriteLine("vantor run: " + e.Message);
            return ExitCodes.CannotStart;
        }
        RaylibWindow window;
        try { window = new RaylibWindow(options.Width, options.Height, "Vantor"); }
        catch (InvalidOperationException e)
        {
            // Begin has already set work going and no GameSession exists to take it over, so it
            // has to be given up here before returning.
            start.Abandon();
            Console.Error.WriteLine($"vantor run: {e.Message}. Use scripts/run, which starts a virtual display, or 'vantor headless'.");
            return ExitCodes.CannotStart;
        }
        using var _ = window;
        window.TargetFrameRate = 0; // the engine loop paces frames itself
        StartupMarks.Mark("window");
        if (saved is { } at) window.Position = (at.X, at.Y);
        GameSession session;
        // The session gets the size the window really has, which need not be the one asked for.
        // The callback is handed over rather than evaluated here, and is true while the window is
        // unfocused or minimized.
        try { session = GameSession.Start(start, options with { Width = window.Width, Height = window.Height }, new RaylibRenderer(),
                () => !window.IsFocused || window.IsMinimized, overlay: a.Has("overlay")); }
        catch (StartupException e)
        {
            Console.Error.WriteLine("vantor run: " + e.Message);
            return ExitCodes.CannotStart;
        }
        // Stacked usings end from the last to the first: the window controls unhook from the loop
        // and renderer and save the geometry while the session still exists, then the signal
        // handling ends, then the session.
        using (session)
        using (session.QuitOnSignals())
        using (WindowControls.Install(window, session, remember))
        {
            GUIUtility.clipboard = new RaylibClipboard();
            Application.urlOpener = OpenWithDesktop;
            var input = new RaylibInput();
            // Runs in the loop's Input phase. A fullscreen toggle happens in the Update phase
            // (WindowControls.HandleKeys), so Screen takes up the new size at the next Input
            // phase.
            session.Loop.AddHook(FramePhase.Input, () =>
            {
                Screen.SetSize(window.Width, window.Height);
                input.Poll();
            });
            // Has to be asked for before Run, which blocks. Frames is at least 1 by now, and the
            // same number limits the session, so the picture is of the last frame.
            if (screenshot is not null) session.ScreenshotAt(options.Frames, screenshot);
            session.Loop.Run(() => !window.ShouldClose);
            // The clipboard is static and would otherwise outlive the window; urlOpener needs no
            // window and stays set.
            GUIUtility.clipboard = null;
            return session.ExitCode;
        }
    }

    /// <summary>The run's console shows warnings, errors and the start-up stages (all with --verbose); the log
    /// file in the user data folder gets everything.</summary>
    static FileLogSink? OpenLog(bool verbose)
    {
        Log.SetSinks(verbose ? new ConsoleLogSink() : new QuietConsoleLogSink());
        var file = FileLogSink.Open(Path.Combine(AppFolders.PersistentDataPath, "logs"));
        if (file is not null)
        {
            Log.AddSink(file);
            Log.Info($"vantor: log file {file.Path}");
        }
        // The caller owns the sink and disposes it; null means the run logs to the console only.
        return file;
    }

    /// <summary>A content folder without deployment settings (one 'vantor new' wrote, say) has no update
    /// server to speak of: it plays straight from the folder.</summary>
    static bool HasDeployment(string? content) =>
        content is null || File.Exists(Path.Combine(content, "Resources", "Deployment.json"));

    static void OpenWithDesktop(string url)
    {
        var psi = new System.Diagnostics.ProcessStartInfo("xdg-open") { UseShellExecute = false };
        // ArgumentList passes the address as one argument with no shell in between, so characters
        // such as & or a space in it do not split it.
        psi.ArgumentList.Add(url);
        // Dispose lets go of the process handle only; it neither waits for xdg-open nor ends it,
        // so the frame that opened the address goes on.
        System.Diagnostics.Process.Start(psi)?.Dispose();
    }
}
