using System.Numerics;

namespace Vantor.Engine;

/// <summary>
/// The camera pass of a frame: for every enabled camera in depth order it adds the camera (GL-ready
/// matrices, viewport, clear flags, target, lights), culls the enabled renderers by layer mask and frustum,
/// and submits what is left in draw order: render queue first; below 2500 (opaque) nearest first, from
/// 2500 on (transparent) by sorting order, then farthest first. Particle systems join as transparent draws
/// at their material's queue. Buffers are reused, so a steady frame allocates nothing.
/// </summary>
public sealed class WorldRenderer
{
    /// <summary>Queues from this value on are transparent: sorted back to front, blended, no depth writes.</summary>
    public const int TransparentQueueStart = 2500;

    readonly List<Camera> _cameras = [];
    readonly Plane[] _planes = new Plane[6];
    ulong[] _keys = new ulong[256];
    int[] _order = new int[256];
    Item[] _items = new Item[256];
    int _count;

    struct Item
    {
        public Renderer? renderer;
        public ParticleSystemRenderer? particles;
        public Material material;
        public int part;
    }

    /// <summary>How many draws the last camera submitted, and how many renderers it culled.</summary>
    public int lastSubmitted { get; private set; }
    public int lastCulled { get; private set; }

    /// <summary>Adds every enabled camera's pass to <paramref name="list"/>.</summary>
    public void Render(DrawList list)
    {
        foreach (var r in Renderer.Enabled) r.isVisible = false;
        Camera.GetDrawOrder(_cameras);
        foreach (var cam in _cameras)
        {
            if (!cam.isActiveAndEnabled) continue;
            var size = cam.targetSize;
            if (size.X <= 0 || size.Y <= 0) continue;
            RenderCamera(list, cam);
        }
    }

    /// <summary>Adds one camera's pass; returns its index in the list.</summary>
    public int RenderCamera(DrawList list, Camera cam)
    {
        var view = cam.worldToCameraMatrix;
        var projection = cam.projectionMatrix;
        var dc = new DrawCamera
        {
            view = view,
            projection = projection,
            viewport = cam.pixelRect,
            clearFlags = cam.clearFlags,
            clearColor = cam.clearFlags == CameraClearFlags.Skybox ? RenderSettings.skyColor : cam.backgroundColor,
            target = cam.targetTexture,
            clockwiseFront = true,
            position = cam.transform.position,
            source = cam,
            lightStart = list.lightCount,
            ambient = RenderSettings.ambientLight * RenderSettings.ambientIntensity,
        };
        dc.lightCount = AddLights(list, cam.cullingMask);
        int index = list.AddCamera(dc);

        GeometryUtility.CalculateFrustumPlanes(view * projection, _planes);
        var eye = dc.position;
        var forward = cam.transform.forward;
        int mask = cam.cullingMask;
        _count = 0;
        int culled = 0;
        var renderers = Renderer.Enabled;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if ((mask & (1 << r.sceneObject.layer)) == 0 || !r.Cullable(out var b) || !GeometryUtility.TestPlanesAABB(_planes, b))
            {
                culled++;
                continue;
            }
            r.isVisible = true;
            float depth = Vector3.Dot(b.center - eye, forward);
            int parts = r.partCount;
            for (int p = 0; p < parts; p++)
            {
                var m = r.PartMaterial(p);
                if (m is null) continue;
                Add(new Item { renderer = r, material = m, part = p }, m.renderQueue, SortingLayer.Key(r.sortingLayerName, r.sortingOrder), depth);
            }
        }
        var systems = ParticleSystemRenderer.Enabled;
        for (int i = 0; i < systems.Count; i++)
        {
            var pr = systems[i];
            if ((mask & (1 << pr.sceneObject.layer)) == 0 || !pr.HasParticles || pr.InsideCanvas) continue;
            var m = pr.drawnMaterial;
            int queue = m?.renderQueue ?? 3000;
            if (queue < TransparentQueueStart) queue = 3000;
            float depth = Vector3.Dot(pr.transform.position - eye, forward);
            Add(new Item { particles = pr, material = m!, part = 0 }, queue, SortingLayer.Key(pr.sortingLayerName, pr.sortingOrder), depth);
        }

        for (int i = 0; i < _count; i++) _order[i] = i;
        RadixSort(_count);
        for (int i = 0; i < _count; i++)
        {
            ref readonly var it = ref _items[_order[i]];
            if (it.particles is { } ps) ps.DrawWorld(list, index, cam);
            else it.renderer!.Emit(list, index, cam, it.part, it.material);
        }
        Array.Clear(_items, 0, _count);
        lastSubmitted = _count;
        lastCulled = culled;
        return index;
    }

    int AddLights(DrawList list, int mask)
    {
        int dirs = 0, points = 0;
        foreach (var l in Light.Enabled)
        {
            if (!l.isActiveAndEnabled || l.intensity <= 0) continue;
            var c = l.color;
            var colour = new Vector3(c.r, c.g, c.b) * l.intensity;
            if (l.type == LightType.Directional)
            {
                if (dirs >= Light.MaxDirectional) continue;
                dirs++;
                list.AddLight(new DrawLight { directional = true, vector = l.transform.forward, color = colour });
            }
            else
            {
                if (points >= Light.MaxPoint) continue;
                points++;
                var light = new DrawLight { directional = false, vector = l.transform.position, range = l.range, color = colour };
                if (l.type == LightType.Spot)
                {
                    light.spotDirection = l.transform.forward;
                    light.spotCosine = MathF.Cos(Math.Clamp(l.spotAngle, 1f, 179f) * MathF.PI / 360f);
                }
                list.AddLight(light);
            }
        }
        return dirs + points;
    }

    /// <summary>
    /// The order as one number: queue (12 bits), then for transparent draws the sorting layer and order (20 bits,
    /// see <see cref="SortingLayer.Key"/>), then the distance (positive float bits order like the floats;
    /// transparent ones are inverted).
    /// </summary>
    internal static ulong SortKey(int queue, int sortingOrder, float depth)
    {
        ulong q = (ulong)Math.Clamp(queue, 0, 4095);
        if (!(depth > 0)) depth = 0;
        uint d = BitConverter.SingleToUInt32Bits(depth);
        if (queue < TransparentQueueStart) return (q << 52) | d;
        ulong order = (ulong)(Math.Clamp(sortingOrder, -(1 << 19), (1 << 19) - 1) + (1 << 19));
        return (q << 52) | (order << 32) | (uint)~d;
    }

    ulong[] _keysB = new ulong[256];
    int[] _orderB = new int[256];
    readonly int[] _buckets = new int[256];

    /// <summary>
    /// Stable least-significant-byte radix sort of the keys with their item indices: eight passes at most,
    /// and a pass whose byte is the same in every key is skipped (most keys share the queue and order bytes).
    /// </summary>
    void RadixSort(int n)
    {
        if (n < 2) return;
        if (_keysB.Length < n) { _keysB = new ulong[_keys.Length]; _orderB = new int[_keys.Length]; }
        ulong[] keys = _keys, keysOut = _keysB;
        int[] order = _order, orderOut = _orderB;
        var buckets = _buckets;
        for (int shift = 0; shift < 64; shift += 8)
        {
            Array.Clear(buckets);
            for (int i = 0; i < n; i++) buckets[(int)(keys[i] >> shift) & 0xFF]++;
            if (buckets[(int)(keys[0] >> shift) & 0xFF] == n) continue;
            int sum = 0;
            for (int b = 0; b < 256; b++) { int c = buckets[b]; buckets[b] = sum; sum += c; }
            for (int i = 0; i < n; i++)
            {
                int at = buckets[(int)(keys[i] >> shift) & 0xFF]++;
                keysOut[at] = keys[i];
                orderOut[at] = order[i];
            }
            (keys, keysOut) = (keysOut, keys);
            (order, orderOut) = (orderOut, order);
        }
        if (!ReferenceEquals(order, _order))
        {
            Array.Copy(order, _order, n);
            Array.Copy(keys, _keys, n);
        }
    }

    void Add(in Item item, int queue, int sortingOrder, float depth)
    {
        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _count * 2);
            Array.Resize(ref _keys, _count * 2);
            Array.Resize(ref _order, _count * 2);
        }
        _keys[_count] = SortKey(queue, sortingOrder, depth);
        _items[_count++] = item;
    }
}
