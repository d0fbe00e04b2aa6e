namespace Vantor.Engine.Raylib;

/// <summary>The desktop backend over Raylib-cs: window, renderer, input, audio, fonts.</summary>
public static class RaylibBackend
{
    /// <summary>A window needs an X display; opening one without it crashes inside GLFW.</summary>
    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
}
