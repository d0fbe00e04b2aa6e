namespace Vantor;

/// <summary>
/// Whether the application is paused, as the platform sees it. The desktop program installs
/// <see cref="PausedSource"/> from its window (unfocused or minimised = paused); headless runs and tests
/// set it as they need. Without a source the application is never paused.
/// </summary>
public static class ApplicationState
{
    public static Func<bool>? PausedSource;

    public static bool IsPaused => PausedSource?.Invoke() ?? false;
}
