namespace Vantor.Engine;

public enum LightType { Spot = 0, Directional = 1, Point = 2 }

public enum LightShadows { None = 0, Hard = 1, Soft = 2 }

/// <summary>
/// A light source: kind, colour, intensity and reach. Directional lights shine along their transform's
/// forward (+z); point and spot lights fall off to nothing at <see cref="range"/>, spot lights only inside
/// the cone of <see cref="spotAngle"/> degrees around their forward (spots count as point lights). The default lit shader takes the first <see cref="MaxDirectional"/> directional
/// and <see cref="MaxPoint"/> point lights that are on and whose layer the drawing camera sees.
/// </summary>
public sealed class Light : Behaviour
{
    public const int MaxDirectional = 4;
    public const int MaxPoint = 8;

    static readonly List<Light> Live = [];

    static Light() => EngineLoop.Created += _ => Live.Clear();

    internal static List<Light> Enabled => Live;

    public LightType type = LightType.Directional;
    public Color color = new(1f, 0.957f, 0.839f, 1f);
    public float intensity = 1f;
    public float range = 10f;
    public float spotAngle = 30f;
    /// <summary>Kept as data; the desktop draws no shadows.</summary>
    public LightShadows shadows;
    public int cullingMask = -1;

    protected internal override void OnEnable() => Live.Add(this);
    protected internal override void OnDisable() => Live.Remove(this);
}
