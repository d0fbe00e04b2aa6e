namespace Vantor.Engine;

public enum LightType { Spot = 0, Directional = 1, Point = 2 }

/// <summary>A light source as the scripts set it up: kind, colour, intensity and reach. The
/// renderer does not light meshes with it yet.</summary>
public sealed class Light : Behaviour
{
    public LightType type = LightType.Directional;
    public Color color = new(1f, 0.957f, 0.839f, 1f);
    public float intensity = 1f;
    public float range = 10f;
    public float spotAngle = 30f;
}
