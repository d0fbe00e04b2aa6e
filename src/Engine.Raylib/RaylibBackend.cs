using System.Runtime.InteropServices;

namespace Vantor.Engine.Raylib;

/// <summary>The desktop backend over Raylib-cs: window, renderer, input, audio, fonts.</summary>
public static partial class RaylibBackend
{
    /// <summary>A window needs an X display; opening one without it crashes inside GLFW.</summary>
    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>
    /// Whether the display DISPLAY names answers. raylib carries on after GLFW fails to reach the
    /// server and then crashes, so the window asks first.
    /// </summary>
    public static bool CanOpenDisplay()
    {
        if (!HasDisplay) return false;
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return false;
            XCloseDisplay(d);
            return true;
        }
        catch (DllNotFoundException) { return false; }
    }

    [LibraryImport("libX11.so.6")] private static partial IntPtr XOpenDisplay(IntPtr name);
    [LibraryImport("libX11.so.6")] private static partial int XCloseDisplay(IntPtr display);
}
