using System.Numerics;

namespace Vantor.Engine;

/// <summary>
/// Draws the particles of the <see cref="ParticleSystem"/> on the same object as camera-facing quads,
/// one colour per particle times <see cref="color"/>, one texture and material for all. While any camera
/// is enabled, particles are billboards in each camera's pass that sees their layer, depth-tested against
/// the meshes and placed among the transparent draws by their material's render queue and
/// <see cref="ScreenDrawable.sortingOrder"/> (a particle of size 1 is one world unit across). Without a
/// camera, world x and y are screen pixels and size is in pixels, as the other screen drawables place themselves.
/// </summary>
public sealed class ParticleSystemRenderer : ScreenDrawable
{
    static readonly List<ParticleSystemRenderer> Live = [];

    static ParticleSystemRenderer() => EngineLoop.Created += _ => Live.Clear();

    internal static List<ParticleSystemRenderer> Enabled => Live;

    protected internal override void OnEnable() => Live.Add(this);
    protected internal override void OnDisable() => Live.Remove(this);

    /// <summary>Inside a canvas it draws where the canvas walk meets it.</summary>
    internal override bool drawsInCanvas => true;

    internal Material? drawnMaterial => _instance ?? sharedMaterial;

    internal bool HasParticles
    {
        get
        {
            if (_system is null || _system.destroyed || _system.sceneObject != sceneObject) _system = GetComponent<ParticleSystem>();
            return _system is not null && _system.isActiveAndEnabled && _system.particles.Length > 0;
        }
    }

    /// <summary>
    /// True when an enabled canvas sits above this renderer: the canvas pass then draws the particles among the
    /// canvas's graphics, through the canvas's camera, instead of the camera pass or the screen drawables.
    /// </summary>
    internal bool InsideCanvas
    {
        get
        {
            for (var t = transform.parent; t is not null; t = t.parent)
                if (t.sceneObject.GetComponent<UI.Canvas>() is { isActiveAndEnabled: true }) return true;
            return false;
        }
    }

    /// <summary>
    /// Quads in the canvas plane (its right and up axes), projected through the canvas's camera (screen pixels
    /// without one). Each vertex carries its world x and y in uv1, for clip shaders that cut at a world rectangle.
    /// </summary>
    internal void DrawInCanvas(DrawList list, Camera? camera, Transform canvasRoot, in DrawState baseState)
    {
        if (!HasParticles) return;
        var live = _system!.particles;
        var mat = _instance ?? sharedMaterial;
        var state = baseState;
        state.texture = texture ?? mat?.mainTexture;
        state.material = mat;
        var scale = transform.lossyScale;
        float sx = MathF.Abs(scale.X), sy = MathF.Abs(scale.Y);
        bool local = _system.main.simulationSpace == ParticleSystemSimulationSpace.Local;
        var toWorld = local ? transform.localToWorldMatrix : Matrix4x4.Identity;
        var right = canvasRoot.right;
        var up = canvasRoot.up;
        Color32 tint = color;
        var quads = list.AddQuads(live.Length, state);
        for (int i = 0; i < live.Length; i++)
        {
            ref readonly var p = ref live[i];
            var w = local ? Vector3.Transform(p.position, toWorld) : p.position;
            var rx = right * (p.size * sx * 0.5f);
            var uy = up * (p.size * sy * 0.5f);
            var c = Multiply(p.color, tint);
            quads[i * 4] = Corner(w - rx - uy, camera, c, new Vector2(0, 0));
            quads[i * 4 + 1] = Corner(w + rx - uy, camera, c, new Vector2(1, 0));
            quads[i * 4 + 2] = Corner(w + rx + uy, camera, c, new Vector2(1, 1));
            quads[i * 4 + 3] = Corner(w - rx + uy, camera, c, new Vector2(0, 1));
        }
    }

    static DrawVertex Corner(Vector3 world, Camera? camera, Color32 c, Vector2 uv)
    {
        Vector3 s = camera is null ? new Vector3(world.X, world.Y, 0) : camera.WorldToScreenPoint(world) is var q ? new Vector3(q.X, q.Y, 0) : default;
        return new DrawVertex(s, c, uv, new Vector2(world.X, world.Y));
    }

    /// <summary>Camera-facing quads in world space for one camera's pass.</summary>
    internal void DrawWorld(DrawList list, int camera, Camera viewer)
    {
        var live = _system!.particles;
        var mat = _instance ?? sharedMaterial;
        var state = new DrawState(texture ?? mat?.mainTexture, mat);
        var scale = transform.lossyScale;
        float sx = MathF.Abs(scale.X), sy = MathF.Abs(scale.Y);
        bool local = _system.main.simulationSpace == ParticleSystemSimulationSpace.Local;
        var toWorld = local ? transform.localToWorldMatrix : Matrix4x4.Identity;
        var right = viewer.transform.right;
        var up = viewer.transform.up;
        Color32 tint = color;
        var quads = list.AddQuads(live.Length, state, camera);
        for (int i = 0; i < live.Length; i++)
        {
            ref readonly var p = ref live[i];
            var w = local ? Vector3.Transform(p.position, toWorld) : p.position;
            var rx = right * (p.size * sx * 0.5f);
            var uy = up * (p.size * sy * 0.5f);
            var c = Multiply(p.color, tint);
            // world x and y in uv1, as in canvases, for clip shaders
            var a = w - rx - uy; var b = w + rx - uy; var d = w + rx + uy; var e = w - rx + uy;
            quads[i * 4] = new DrawVertex(a, c, new Vector2(0, 0), new Vector2(a.X, a.Y));
            quads[i * 4 + 1] = new DrawVertex(b, c, new Vector2(1, 0), new Vector2(b.X, b.Y));
            quads[i * 4 + 2] = new DrawVertex(d, c, new Vector2(1, 1), new Vector2(d.X, d.Y));
            quads[i * 4 + 3] = new DrawVertex(e, c, new Vector2(0, 1), new Vector2(e.X, e.Y));
        }
    }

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
        if (InsideCanvas) return;
        // with a camera the particles are drawn in its pass, among the world's transparent draws
        if (Camera.allCamerasCount > 0) return;
        var live = _system.particles;
        if (live.Length == 0) return;

        var mat = _instance ?? sharedMaterial;
        var state = BaseState(texture ?? mat?.mainTexture);
        state.material = mat;
        var scale = transform.lossyScale;
        float sx = MathF.Abs(scale.X), sy = MathF.Abs(scale.Y);
        bool local = _system.main.simulationSpace == ParticleSystemSimulationSpace.Local;
        var toWorld = local ? transform.localToWorldMatrix : Matrix4x4.Identity;
        Color32 tint = color;
        var quads = list.AddQuads(live.Length, state);
        for (int i = 0; i < live.Length; i++)
        {
            ref readonly var p = ref live[i];
            var world = local ? Vector3.Transform(p.position, toWorld) : p.position;
            float hx = p.size * sx * 0.5f, hy = p.size * sy * 0.5f;
            var c = Multiply(p.color, tint);
            quads[i * 4] = new DrawVertex(world.X - hx, world.Y - hy, c, 0, 0);
            quads[i * 4 + 1] = new DrawVertex(world.X + hx, world.Y - hy, c, 1, 0);
            quads[i * 4 + 2] = new DrawVertex(world.X + hx, world.Y + hy, c, 1, 1);
            quads[i * 4 + 3] = new DrawVertex(world.X - hx, world.Y + hy, c, 0, 1);
        }
    }

    static Color32 Multiply(Color32 a, Color32 b) =>
        new((byte)(a.r * b.r / 255), (byte)(a.g * b.g / 255), (byte)(a.b * b.b / 255), (byte)(a.a * b.a / 255));
}
