using System.Numerics;

namespace Vantor.Engine;

/// <summary>
/// Draws the particles of the <see cref="ParticleSystem"/> on the same object as camera-facing quads,
/// one colour per particle times <see cref="color"/>, one texture and material for all, in the draw
/// order of <see cref="ScreenDrawable.sortingOrder"/>. With a main camera, particles are projected
/// through it (a particle of size 1 is one world unit across at its distance); without one, world
/// x and y are screen pixels and size is in pixels, as the other screen drawables place themselves.
/// </summary>
public sealed class ParticleSystemRenderer : ScreenDrawable
{
    public Texture2D? texture;
    public Material? sharedMaterial;
    /// <summary>Kept for effects that name a trail material; trails are not drawn.</summary>
    public Material? trailMaterial;
    public string sortingLayerName = "Default";
    public Color color = Color.white;

    Material? _instance;
    ParticleSystem? _system;

    /// <summary>This renderer's own copy of <see cref="sharedMaterial"/>, made on first use; setting it replaces both.</summary>
    public Material? material
    {
        get
        {
            if (_instance is null && sharedMaterial is not null) _instance = new Material(sharedMaterial) { name = sharedMaterial.name + " (Instance)" };
            return _instance ?? sharedMaterial;
        }
        set { _instance = value; sharedMaterial = value; }
    }

    public override void Draw(DrawList list)
    {
        if (_system is null || _system.destroyed || _system.sceneObject != sceneObject) _system = GetComponent<ParticleSystem>();
        if (_system is null || !_system.isActiveAndEnabled) return;
        var live = _system.particles;
        if (live.Length == 0) return;

        var mat = _instance ?? sharedMaterial;
        var state = BaseState(texture ?? mat?.mainTexture);
        state.material = mat;
        var scale = transform.lossyScale;
        float sx = MathF.Abs(scale.X), sy = MathF.Abs(scale.Y);
        bool local = _system.main.simulationSpace == ParticleSystemSimulationSpace.Local;
        var toWorld = local ? transform.localToWorldMatrix : Matrix4x4.Identity;
        var cam = Camera.main;
        Color32 tint = color;

        var quads = list.AddQuads(live.Length, state);
        int q = 0;
        for (int i = 0; i < live.Length; i++)
        {
            ref readonly var p = ref live[i];
            var world = local ? Vector3.Transform(p.position, toWorld) : p.position;
            Vector2 centre;
            float perUnit;
            if (cam is null)
            {
                centre = new Vector2(world.X, world.Y);
                perUnit = 1f;
            }
            else
            {
                var s = cam.WorldToScreenPoint(world);
                if (!cam.orthographic && s.Z <= cam.nearClipPlane) continue;
                float half = cam.orthographic ? cam.orthographicSize : MathF.Tan(cam.fieldOfView * MathF.PI / 360f) * s.Z;
                if (!(half > 0f)) continue;
                centre = new Vector2(s.X, s.Y);
                perUnit = Screen.height / (2f * half);
            }
            float hx = p.size * sx * perUnit * 0.5f, hy = p.size * sy * perUnit * 0.5f;
            var c = Multiply(p.color, tint);
            quads[q * 4] = new DrawVertex(centre.X - hx, centre.Y - hy, c, 0, 0);
            quads[q * 4 + 1] = new DrawVertex(centre.X + hx, centre.Y - hy, c, 1, 0);
            quads[q * 4 + 2] = new DrawVertex(centre.X + hx, centre.Y + hy, c, 1, 1);
            quads[q * 4 + 3] = new DrawVertex(centre.X - hx, centre.Y + hy, c, 0, 1);
            q++;
        }
        // particles behind the camera were skipped: collapse their quads to nothing
        for (int k = q * 4; k < quads.Length; k++) quads[k] = default;
    }

    static Color32 Multiply(Color32 a, Color32 b) =>
        new((byte)(a.r * b.r / 255), (byte)(a.g * b.g / 255), (byte)(a.b * b.b / 255), (byte)(a.a * b.a / 255));
}
