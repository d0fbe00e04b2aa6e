namespace Vantor.Engine;

public enum ScreenOrientation { Portrait = 1, PortraitUpsideDown = 2, LandscapeLeft = 3, LandscapeRight = 4, AutoRotation = 5 }

/// <summary>
/// The size of what is drawn to, in pixels. The window backend updates it every frame; headless runs
/// keep the size they were given.
/// </summary>
public static class Screen
{
    public static int width { get; private set; } = 1280;
    public static int height { get; private set; } = 720;
    public static float dpi { get; set; } = 96f;

    /// <summary>The part of the screen free of notches and rounded corners: all of it on the desktop.</summary>
    public static Rect safeArea => new(0, 0, width, height);

    /// <summary>A desktop window is landscape when it is wider than tall.</summary>
    public static ScreenOrientation orientation => width >= height ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;

    public static void SetSize(int w, int h)
    {
        if (w <= 0 || h <= 0) return; // a minimised window reports 0x0; keep the last real size
        width = w;
        height = h;
    }
}
