using System.Numerics;

namespace Vantor.Engine;

public enum ShadowCastingMode { Off = 0, On = 1, TwoSided = 2, ShadowsOnly = 3 }

/// <summary>
/// A component that draws its object with materials in every camera that sees its layer.
/// <see cref="sharedMaterials"/> are the assets; reading <see cref="materials"/> gives the renderer copies of
/// its own, so changing them touches no other object drawn with the same asset; a property block
/// (<see cref="SetPropertyBlock"/>) overrides single values for this renderer without any copy.
/// Enabled renderers on live objects sit in one list the cameras cull from.
/// </summary>
public class Renderer : Behaviour
{
    static readonly List<Renderer> Live = [];

    static Renderer() => EngineLoop.Created += _ =>
    {
        foreach (var r in Live) r._liveSlot = -1;
        Live.Clear();
    };

    internal static List<Renderer> Enabled => Live;

    int _liveSlot = -1;
    // copied by clones: an instantiated template keeps its materials
    [SerializeField] Material[] _shared = [];
    bool _instanced;
    MaterialPropertyBlock? _block;

    /// <summary>Within a render queue, transparent draws with a higher order come later (on top).</summary>
    public int sortingOrder;
    public string sortingLayerName = "Default";
    public int sortingLayerID;
    /// <summary>Kept as data; the desktop draws no shadows.</summary>
    public ShadowCastingMode shadowCastingMode = ShadowCastingMode.On;
    /// <summary>Kept as data; the desktop draws no shadows.</summary>
    public bool receiveShadows = true;

    /// <summary>True once <see cref="StaticBatching.Combine"/> merged this renderer's mesh into a batch (which draws it).</summary>
    public bool isPartOfStaticBatch { get; internal set; }

    /// <summary>Whether a camera drew this renderer in the last frame.</summary>
    public bool isVisible { get; internal set; }

    protected internal override void OnEnable()
    {
        if (_liveSlot >= 0) return;
        _liveSlot = Live.Count;
        Live.Add(this);
    }

    protected internal override void OnDisable()
    {
        isVisible = false;
        int slot = _liveSlot;
        if (slot < 0) return;
        int last = Live.Count - 1;
        if (slot != last)
        {
            var moved = Live[last];
            Live[slot] = moved;
            moved._liveSlot = slot;
        }
        Live.RemoveAt(last);
        _liveSlot = -1;
    }

    public Material[] sharedMaterials
    {
        get => (Material[])_shared.Clone();
        set { _shared = [.. value]; _instanced = false; }
    }

    public Material? sharedMaterial
    {
        get => _shared.Length > 0 ? _shared[0] : null;
        set => sharedMaterials = value is null ? [] : [value];
    }

    /// <summary>The materials as drawn (no copy is made): the shared ones or the renderer's own instances.</summary>
    internal Material[] drawnMaterials => _shared;

    /// <summary>The renderer's own material instances, made from the shared ones on first read.</summary>
    public Material[] materials
    {
        get
        {
            if (!_instanced)
            {
                _shared = Array.ConvertAll(_shared, m => new Material(m) { name = m.name + " (Instance)" });
                _instanced = true;
            }
            return (Material[])_shared.Clone();
        }
        set { _shared = [.. value]; _instanced = true; }
    }

    public Material? material
    {
        get => materials is [var first, ..] ? first : null;
        set => materials = value is null ? [] : [value];
    }

    /// <summary>Copies the block's values in as this renderer's overrides; null or an empty block removes them.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? properties)
    {
        if (properties is null || properties.isEmpty) { _block = null; return; }
        (_block ??= new MaterialPropertyBlock()).CopyFrom(properties);
    }

    /// <summary>Fills <paramref name="dest"/> with this renderer's overrides (empty when it has none).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock dest)
    {
        if (_block is null) dest.Clear();
        else dest.CopyFrom(_block);
    }

    public bool HasPropertyBlock() => _block is not null;

    internal MaterialPropertyBlock? propertyBlock => _block;

    /// <summary>World-space box around what the renderer draws (culling tests it against the camera).</summary>
    public virtual Bounds bounds => new(transform.position, Vector3.Zero);

    /// <summary>Whether there is something to draw, with its world bounds (one call for the culling loop).</summary>
    internal virtual bool Cullable(out Bounds worldBounds)
    {
        worldBounds = default;
        if (!HasContent) return false;
        worldBounds = bounds;
        return true;
    }

    /// <summary>How many separately sorted draws the renderer makes (one per sub-mesh for meshes).</summary>
    internal virtual int partCount => 1;

    /// <summary>The material of a part, or null when that part is not drawn.</summary>
    internal virtual Material? PartMaterial(int part) => part < _shared.Length ? _shared[part] : null;

    /// <summary>False when there is nothing to draw this frame (no mesh, no sprite, no text).</summary>
    internal virtual bool HasContent => true;

    /// <summary>Adds one part's draw for the camera (already culled and sorted).</summary>
    internal virtual void Emit(DrawList list, int camera, Camera viewer, int part, Material material) { }

    /// <summary>The box <paramref name="local"/> (in the object's space) takes in world space.</summary>
    internal static Bounds TransformBounds(in Bounds local, in Matrix4x4 m)
    {
        var c = Vector3.Transform(local.center, m);
        var e = local.extents;
        var ex = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds { center = c, extents = ex };
    }
}
