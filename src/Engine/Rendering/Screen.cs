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

    /// <summary>
    /// The part of the screen free of notches and rounded corners: all of it on the desktop, unless
    /// <see cref="simulatedSafeAreaInsets"/> (or the VANTOR_SAFE_AREA setting, "left,bottom,right,top" in
    /// pixels) cuts a notch in for checking layouts.
    /// </summary>
    public static Rect safeArea
    {
        get
        {
            var i = simulatedSafeAreaInsets;
            float x0 = System.Math.Clamp(i.X, 0, width), y0 = System.Math.Clamp(i.Y, 0, height);
            float x1 = System.Math.Clamp(width - i.Z, x0, width), y1 = System.Math.Clamp(height - i.W, y0, height);
            return Rect.MinMaxRect(x0, y0, x1, y1);
        }
    }

    /// <summary>Left, bottom, right and top insets in pixels that the safe area leaves out; zero on a plain desktop.</summary>
    public static System.Numerics.Vector4 simulatedSafeAreaInsets { get; set; } = ReadInsetsSetting();

    static System.Numerics.Vector4 ReadInsetsSetting()
    {
        var v = Environment.GetEnvironmentVariable("VANTOR_SAFE_AREA");
        if (string.IsNullOrWhiteSpace(v)) return default;
        var parts = v.Split(',');
        var f = new float[4];
        if (parts.Length != 4) return default;
        for (int k = 0; k < 4; k++)
            if (!float.TryParse(parts[k], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out f[k]) || f[k] < 0) return default;
        return new System.Numerics.Vector4(f[0], f[1], f[2], f[3]);
    }

    /// <summary>A desktop window is landscape when it is wider than tall.</summary>
    public static ScreenOrientation orientation => width >= height ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;

    public static void SetSize(int w, int h)
    {
        if (w <= 0 || h <= 0) return; // a minimised window reports 0x0; keep the last real size
        width = w;
        height = h;
    }
}
