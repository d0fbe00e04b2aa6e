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
        """ + "\n\n" + ExitCodes.Help,
        [.. SessionOptions.Common, new Option("realtime", null, "pace the frames in real time even with --frames")],
        Run);

    static int Run(Arguments a)
    {
        var options = SessionOptions.From(a);
        GameSession session;
        try { session = GameSession.Start(options, new RecordingRenderBackend()); }
        catch (StartupException e)
        {
            Console.Error.WriteLine("vantor headless: " + e.Message);
            return ExitCodes.CannotStart;
        }
        using (session)
        {
            if (options.Frames > 0 && !a.Has("realtime"))
            {
                float dt = 1f / options.FrameRate;
                while (!session.Loop.quitRequested) session.Loop.Tick(dt);
            }
            else session.Loop.Run();
            return session.ExitCode;
        }
    }
}
