namespace Vantor.Engine;

/// <summary>
/// Scene-wide lighting the default lit shader reads: the ambient colour (times its intensity) added to
/// every lit surface, and the colour a camera clearing to its skybox fills with. Reset with each new
/// engine loop.
/// </summary>
public static class RenderSettings
{
    static RenderSettings() => EngineLoop.Created += _ => Reset();

    public static Color ambientLight = DefaultAmbient;
    public static float ambientIntensity = 1f;
    /// <summary>What a camera with <see cref="CameraClearFlags.Skybox"/> clears to when no skybox material is set.</summary>
    public static Color skyColor = DefaultSky;
    /// <summary>Kept for scripts; the desktop clears to <see cref="skyColor"/>.</summary>
    public static Material? skybox;
    public static bool fog;
    public static Color fogColor = Color.gray;

    static Color DefaultAmbient => new(0.21f, 0.23f, 0.26f, 1f);
    static Color DefaultSky => new(0.45f, 0.62f, 0.82f, 1f);

    public static void Reset()
    {
        ambientLight = DefaultAmbient;
        ambientIntensity = 1f;
        skyColor = DefaultSky;
        skybox = null;
        fog = false;
        fogColor = Color.gray;
    }
}
