using System.Numerics;
using System.Runtime.CompilerServices;

namespace Vantor.Engine;

public enum DrawKind : byte { Canvas, Mesh, Lines }

/// <summary>One recorded draw, before batching.</summary>
public struct DrawCommand
{
    public DrawKind kind;
    public DrawState state;
    /// <summary>-1 for screen pixels, otherwise an index into <see cref="DrawList.Cameras"/>.</summary>
    public int camera;
    public int vertexStart, vertexCount;
    public int indexStart, indexCount;
    public Mesh? mesh;
    public int subMesh;
    /// <summary>Per-renderer overrides of the material's values (meshes only), or null.</summary>
    public MaterialPropertyBlock? properties;
    public Matrix4x4 transform;
    /// <summary>Skinned meshes drawn by the backend's skinning program: per bone, mesh space at bind → the draw's model space (the renderer's own array, not a copy).</summary>
    public Matrix4x4[]? bones;
    /// <summary>Where in the frame the draw happens: see <see cref="DrawList.WorldStage"/>.</summary>
    public int stage;
    /// <summary>
    /// The render queue set on a screen-space draw's material (3000 without one or when only its shader names one;
    /// 0 for camera passes, which order their own draws): draws with equal stage and sort key go in queue order,
    /// then as added.
    /// </summary>
    public int queue;
    internal Rect bounds;
    /// <summary>A batch of a shared list (<see cref="DrawList.AddShared"/>): its indices run in that list's batch indices.</summary>
    internal DrawList? shared;
    /// <summary>Which <see cref="DrawList.AddShared"/> call added it (commands of one call sit together).</summary>
    internal int sharedCall;
}

/// <summary>One draw call for the backend: a state and a run of indices (or a mesh).</summary>
public struct DrawBatch
{
    public DrawKind kind;
    public DrawState state;
    public int camera;
    /// <summary>Into <see cref="DrawList.BatchIndices"/>; each index names a vertex of <see cref="DrawList.Vertices"/>.</summary>
    public int indexStart, indexCount;
    public Mesh? mesh;
    public int subMesh;
    public MaterialPropertyBlock? properties;
    public Matrix4x4 transform;
    /// <summary>The bone palette of a skinned draw (see <see cref="DrawCommand.bones"/>), or null.</summary>
    public Matrix4x4[]? bones;
    public int stage;
    /// <summary>How many recorded commands this batch draws.</summary>
    public int commandCount;
    public Rect bounds;
    /// <summary>
    /// The list whose vertices and batch indices this batch names: null for the list drawn, or a shared list
    /// (a canvas's kept geometry) added with <see cref="DrawList.AddShared"/>. <see cref="DrawList.VerticesOf"/> and
    /// <see cref="DrawList.IndicesOf"/> give both.
    /// </summary>
    public DrawList? source;
}

/// <summary>
/// One camera's pass: GL-ready matrices (row vectors: clip = world × view × projection), the pixel rectangle
/// of its target it draws into, how it clears it, and the target (null: the screen).
/// </summary>
public struct DrawCamera
{
    public Matrix4x4 view;
    public Matrix4x4 projection;
    /// <summary>Pixels of the target, origin bottom-left; an empty rectangle means all of it.</summary>
    public Rect viewport;
    public CameraClearFlags clearFlags;
    public Color clearColor;
    public RenderTexture? target;
    /// <summary>True for engine cameras: front faces wind clockwise on screen (left-handed view space).</summary>
    public bool clockwiseFront;
    public Vector3 position;
    public Camera? source;
    /// <summary>The lights this camera's lit draws use: a range of <see cref="DrawList.Lights"/>.</summary>
    public int lightStart, lightCount;
    public Color ambient;
}

/// <summary>A light as the lit shader takes it: directional (direction it shines along), or point and spot (position and range; spots also a cone).</summary>
public struct DrawLight
{
    public bool directional;
    public Vector3 vector;
    public float range;
    /// <summary>Colour times intensity.</summary>
    public Vector3 color;
    /// <summary>Spot lights: the direction the cone points along and the cosine of half its angle (0 for other lights).</summary>
    public Vector3 spotDirection;
    public float spotCosine;
}

/// <summary>
/// Everything one frame draws, in order. Producers add canvas geometry, meshes and lines; then
/// <see cref="Finish"/> sorts by the states' sort keys (stably) and groups draws that share a state
/// into batches: a screen-space draw may join an earlier batch with its state when nothing drawn in
/// between overlaps it, so interleaved text and images collapse into a few draw calls without
/// changing the picture. Arrays are pooled: after the first frames, a frame allocates nothing.
/// </summary>
public sealed class DrawList
{
    /// <summary>How many batches back a draw may travel to find a batch with its state.</summary>
    public const int MergeLookback = 16;

    DrawVertex[] _vertices = new DrawVertex[1024];
    int[] _indices = new int[1536];
    DrawCommand[] _commands = new DrawCommand[128];
    DrawCamera[] _cameras = new DrawCamera[4];
    DrawLight[] _lights = new DrawLight[8];
    int _lightCount;
    DrawBatch[] _batches = new DrawBatch[128];
    int[] _batchIndices = new int[1536];
    int[] _order = new int[128];
    int[] _next = new int[128];
    int[] _batchLast = new int[128];
    int[] _batchFirst = new int[128];
    int _vertexCount, _indexCount, _commandCount, _cameraCount, _batchCount, _batchIndexCount;
    int _sharedCalls, _version;
    DrawList? _flat;
    bool _flatBuilt;
    bool _finished, _unsorted;
    long _lastSortKey;
    int _lastQueue;

    /// <summary>Screen-space draws added without a stage draw after every camera.</summary>
    public const int ScreenStage = int.MaxValue;

    /// <summary>The stage of camera <paramref name="camera"/>'s world draws; its canvases draw at the stage after it.</summary>
    public static int WorldStage(int camera) => camera * 2;

    /// <summary>The stage screen-space draws added now go to (canvases seen through a camera draw right after that camera).</summary>
    public int currentStage = ScreenStage;

    /// <summary>The colour the frame starts from.</summary>
    public Color clearColor = Color.black;
    /// <summary>The screen size in pixels the frame was laid out for.</summary>
    public int width, height;

    /// <summary>
    /// How many bones the backend's skinning program takes (0: it skins nothing, so skinned renderers bake their
    /// posed mesh on the CPU). Set from <see cref="IRenderBackend.MaxSkinBones"/> by the frame renderer.
    /// </summary>
    public int skinBones;

    /// <summary>
    /// Every vertex of the frame, shared lists included (inlined into one array on first use in a frame
    /// that has shared lists; backends use <see cref="DrawBatches"/> and <see cref="VerticesOf"/> instead).
    /// </summary>
    public ReadOnlySpan<DrawVertex> Vertices => _sharedCalls == 0 ? _vertices.AsSpan(0, _vertexCount) : Flat.Vertices;
    public ReadOnlySpan<int> Indices => _sharedCalls == 0 ? _indices.AsSpan(0, _indexCount) : Flat.Indices;
    /// <summary>Every recorded command, those of shared lists included (see <see cref="Vertices"/>).</summary>
    public ReadOnlySpan<DrawCommand> Commands => _sharedCalls == 0 ? _commands.AsSpan(0, _commandCount) : Flat.Commands;
    /// <summary>The vertices this list recorded itself (what its own batches' indices name).</summary>
    public ReadOnlySpan<DrawVertex> ListVertices => _vertices.AsSpan(0, _vertexCount);
    /// <summary>The batch indices of this list's own batches (those of <see cref="DrawBatches"/> without a source).</summary>
    public ReadOnlySpan<int> ListBatchIndices
    {
        get { Finish(); return _batchIndices.AsSpan(0, _batchIndexCount); }
    }
    public ReadOnlySpan<DrawCamera> Cameras => _cameras.AsSpan(0, _cameraCount);
    public ReadOnlySpan<DrawLight> Lights => _lights.AsSpan(0, _lightCount);

    /// <summary>The stage right after the camera's world draws, for canvases drawn with it; <see cref="ScreenStage"/> when it has no pass.</summary>
    public int StageAfter(Camera? camera)
    {
        if (camera is null) return ScreenStage;
        for (int i = 0; i < _cameraCount; i++)
            if (ReferenceEquals(_cameras[i].source, camera)) return WorldStage(i) + 1;
        return ScreenStage;
    }

    public void AddLight(in DrawLight light)
    {
        Grow(ref _lights, _lightCount + 1);
        _lights[_lightCount++] = light;
    }

    public int lightCount => _lightCount;

    /// <summary>
    /// The frame's batches as if every shared list had been recorded here (so batches may merge across them);
    /// what a backend draws is <see cref="DrawBatches"/>.
    /// </summary>
    public ReadOnlySpan<DrawBatch> Batches
    {
        get { Finish(); return _sharedCalls == 0 ? _batches.AsSpan(0, _batchCount) : Flat.Batches; }
    }

    public ReadOnlySpan<int> BatchIndices
    {
        get { Finish(); return _sharedCalls == 0 ? _batchIndices.AsSpan(0, _batchIndexCount) : Flat.BatchIndices; }
    }

    /// <summary>The draw calls of the frame: own batches and the batches of shared lists, in draw order.</summary>
    public ReadOnlySpan<DrawBatch> DrawBatches
    {
        get { Finish(); return _batches.AsSpan(0, _batchCount); }
    }

    /// <summary>The vertices a batch of <see cref="DrawBatches"/> names.</summary>
    public ReadOnlySpan<DrawVertex> VerticesOf(in DrawBatch batch) =>
        batch.source is { } s ? s._vertices.AsSpan(0, s._vertexCount) : _vertices.AsSpan(0, _vertexCount);

    /// <summary>The index array a batch of <see cref="DrawBatches"/> runs in (from its indexStart, indexCount of them).</summary>
    public ReadOnlySpan<int> IndicesOf(in DrawBatch batch)
    {
        Finish();
        return batch.source is { } s ? s._batchIndices.AsSpan(0, s._batchIndexCount) : _batchIndices.AsSpan(0, _batchIndexCount);
    }

    /// <summary>How many times this list's contents were changed (cleared); a backend may keep GPU copies of a shared list by it.</summary>
    public int version => _version;

    /// <summary>Shared lists this frame added.</summary>
    public int sharedCount => _sharedCalls;

    public bool IsFinished => _finished;

    public void Clear()
    {
        // drop references to meshes, textures and materials so a cleared list holds nothing alive
        Array.Clear(_commands, 0, _commandCount);
        Array.Clear(_batches, 0, _batchCount);
        Array.Clear(_cameras, 0, _cameraCount);
        _vertexCount = _indexCount = _commandCount = _cameraCount = _batchCount = _batchIndexCount = _lightCount = 0;
        _finished = _unsorted = false;
        _lastSortKey = long.MinValue;
        currentStage = ScreenStage;
        _sharedCalls = 0;
        _flatBuilt = false;
        _version++;
        _flat?.Clear();
    }

    /// <summary>
    /// Draws another list's batches here, without copying its geometry: a canvas keeps the list it built
    /// while nothing in it changes and adds it every frame. Its screen-space draws go to
    /// <see cref="currentStage"/> at their own sort keys; they never merge with other draws. The shared
    /// list must not change until this frame is drawn.
    /// </summary>
    public void AddShared(DrawList shared)
    {
        if (ReferenceEquals(shared, this)) throw new ArgumentException("a list cannot share itself", nameof(shared));
        if (shared._sharedCalls != 0 || shared._cameraCount != 0) throw new ArgumentException("only lists of screen-space geometry can be shared", nameof(shared));
        if (_finished) throw new InvalidOperationException("the draw list is finished; Clear it before adding");
        shared.Finish();
        int call = ++_sharedCalls;
        _flatBuilt = false;
        var batches = shared._batches;
        for (int i = 0; i < shared._batchCount; i++)
        {
            ref readonly var b = ref batches[i];
            if (b.kind == DrawKind.Mesh || b.indexCount == 0) continue;
            ref var c = ref NewCommand(b.kind, b.state, -1);
            c.shared = shared;
            c.sharedCall = call;
            c.indexStart = b.indexStart;
            c.indexCount = b.indexCount;
            c.bounds = b.bounds;
        }
    }

    /// <summary>This frame with every shared list recorded in place: what <see cref="Vertices"/>, <see cref="Commands"/> and <see cref="Batches"/> show.</summary>
    DrawList Flat
    {
        get
        {
            var f = _flat ??= new DrawList();
            if (_flatBuilt) return f;
            f.Clear();
            f.width = width; f.height = height; f.clearColor = clearColor; f.skinBones = skinBones;
            for (int i = 0; i < _cameraCount; i++) f.AddCamera(_cameras[i]);
            for (int i = 0; i < _lightCount; i++) f.AddLight(_lights[i]);
            int lastCall = 0;
            for (int i = 0; i < _commandCount; i++)
            {
                ref readonly var c = ref _commands[i];
                if (c.shared is not { } s) { f.CopyCommand(c, _vertices, _indices); continue; }
                if (c.sharedCall == lastCall) continue;
                lastCall = c.sharedCall;
                for (int k = 0; k < s._commandCount; k++)
                {
                    var sc = s._commands[k];
                    sc.stage = c.stage;
                    f.CopyCommand(sc, s._vertices, s._indices);
                }
            }
            bool finished = _finished;
            if (finished) f.Finish();
            _flatBuilt = finished;
            return f;
        }
    }

    /// <summary>Appends a command of another list with its geometry (indices re-based), keeping its stage and queue.</summary>
    void CopyCommand(in DrawCommand c, DrawVertex[] vertices, int[] indices)
    {
        Grow(ref _commands, _commandCount + 1);
        Grow(ref _vertices, _vertexCount + c.vertexCount);
        Grow(ref _indices, _indexCount + c.indexCount);
        long key = OrderKey(c.stage, c.state.sortKey);
        if (_commandCount > 0 && (key < _lastSortKey || (key == _lastSortKey && c.queue < _lastQueue))) _unsorted = true;
        _lastSortKey = key;
        _lastQueue = c.queue;
        ref var d = ref _commands[_commandCount++];
        d = c;
        d.shared = null;
        d.sharedCall = 0;
        d.vertexStart = _vertexCount;
        d.indexStart = _indexCount;
        vertices.AsSpan(c.vertexStart, c.vertexCount).CopyTo(_vertices.AsSpan(_vertexCount));
        int shift = _vertexCount - c.vertexStart;
        for (int k = 0; k < c.indexCount; k++) _indices[_indexCount + k] = indices[c.indexStart + k] + shift;
        _vertexCount += c.vertexCount;
        _indexCount += c.indexCount;
    }

    /// <summary>Adds a camera for world-space draws and returns its index.</summary>
    public int AddCamera(in Matrix4x4 view, in Matrix4x4 projection)
    {
        return AddCamera(new DrawCamera { view = view, projection = projection, clearFlags = CameraClearFlags.Nothing });
    }

    /// <summary>Adds a camera pass; its world draws go to <see cref="WorldStage"/> of the returned index.</summary>
    public int AddCamera(in DrawCamera camera)
    {
        Grow(ref _cameras, _cameraCount + 1);
        _cameras[_cameraCount] = camera;
        return _cameraCount++;
    }

    /// <summary>
    /// Reserves <paramref name="quadCount"/> quads (four vertices each, two triangles 0-1-2 and
    /// 2-3-0) and returns their vertices to fill. The span is valid until the next add.
    /// </summary>
    public Span<DrawVertex> AddQuads(int quadCount, in DrawState state, int camera = -1)
    {
        int v0 = _vertexCount;
        ReserveGeometry(DrawKind.Canvas, state, camera, quadCount * 4, quadCount * 6);
        var idx = _indices;
        int i = _indexCount;
        for (int q = 0; q < quadCount; q++, i += 6)
        {
            int b = v0 + q * 4;
            idx[i] = b; idx[i + 1] = b + 1; idx[i + 2] = b + 2;
            idx[i + 3] = b + 2; idx[i + 4] = b + 3; idx[i + 5] = b;
        }
        _indexCount = i;
        _vertexCount += quadCount * 4;
        return _vertices.AsSpan(v0, quadCount * 4);
    }

    public void AddQuad(in DrawVertex a, in DrawVertex b, in DrawVertex c, in DrawVertex d, in DrawState state)
    {
        var q = AddQuads(1, state);
        q[0] = a; q[1] = b; q[2] = c; q[3] = d;
    }

    /// <summary>A rectangle in screen pixels (y up) with one colour and the texture's full extent.</summary>
    public void AddRect(Rect r, Color32 color, in DrawState state)
    {
        var q = AddQuads(1, state);
        q[0] = new DrawVertex(r.xMin, r.yMin, color, 0, 0);
        q[1] = new DrawVertex(r.xMax, r.yMin, color, 1, 0);
        q[2] = new DrawVertex(r.xMax, r.yMax, color, 1, 1);
        q[3] = new DrawVertex(r.xMin, r.yMax, color, 0, 1);
    }

    /// <summary>Indexed triangles; <paramref name="indices"/> count from the first of <paramref name="vertices"/>.</summary>
    public void AddTriangles(ReadOnlySpan<DrawVertex> vertices, ReadOnlySpan<int> indices, in DrawState state, int camera = -1)
    {
        if (indices.Length % 3 != 0) throw new ArgumentException("triangle indices come in threes", nameof(indices));
        AddIndexed(DrawKind.Canvas, vertices, indices, state, camera);
    }

    public void AddLine(Vector3 a, Vector3 b, Color32 color, int camera = -1)
    {
        int v0 = _vertexCount;
        ReserveGeometry(DrawKind.Lines, DrawState.Default, camera, 2, 2);
        _vertices[v0] = new DrawVertex(a, color, default);
        _vertices[v0 + 1] = new DrawVertex(b, color, default);
        _indices[_indexCount] = v0;
        _indices[_indexCount + 1] = v0 + 1;
        _indexCount += 2;
        _vertexCount += 2;
    }

    /// <summary>A polyline through <paramref name="points"/>, closed when <paramref name="loop"/>.</summary>
    public void AddLines(ReadOnlySpan<Vector3> points, Color32 color, bool loop = false, int camera = -1)
    {
        if (points.Length < 2) return;
        int segments = loop ? points.Length : points.Length - 1;
        int v0 = _vertexCount;
        ReserveGeometry(DrawKind.Lines, DrawState.Default, camera, points.Length, segments * 2);
        for (int p = 0; p < points.Length; p++) _vertices[v0 + p] = new DrawVertex(points[p], color, default);
        int i = _indexCount;
        for (int s = 0; s < segments; s++, i += 2)
        {
            _indices[i] = v0 + s;
            _indices[i + 1] = v0 + (s + 1) % points.Length;
        }
        _indexCount = i;
        _vertexCount += points.Length;
    }

    /// <summary>A 3D mesh drawn through a camera; meshes never merge.</summary>
    public void AddMesh(Mesh mesh, in Matrix4x4 transform, in DrawState state, int camera)
    {
        if ((uint)camera >= (uint)_cameraCount) throw new ArgumentOutOfRangeException(nameof(camera), "add the camera first");
        ref var c = ref NewCommand(DrawKind.Mesh, state, camera);
        c.mesh = mesh;
        c.subMesh = -1;
        c.transform = transform;
    }

    /// <summary>
    /// One sub-mesh (−1: all of it) with a material and optional per-renderer overrides, in the camera's pass;
    /// <paramref name="bones"/> (a skinned mesh's palette, kept by reference) asks the backend to skin it.
    /// </summary>
    public void AddMesh(Mesh mesh, int subMesh, in Matrix4x4 transform, Material? material, MaterialPropertyBlock? properties, int camera,
        Matrix4x4[]? bones = null)
    {
        if ((uint)camera >= (uint)_cameraCount) throw new ArgumentOutOfRangeException(nameof(camera), "add the camera first");
        if (_finished) throw new InvalidOperationException("the draw list is finished; Clear it before adding");
        // the camera pass adds thousands of these a frame: fill the command in place
        Grow(ref _commands, _commandCount + 1);
        int stage = WorldStage(camera);
        long key = OrderKey(stage, 0);
        if (_commandCount > 0 && key < _lastSortKey) _unsorted = true;
        _lastSortKey = key;
        _lastQueue = 0;
        ref var c = ref _commands[_commandCount++];
        c.kind = DrawKind.Mesh;
        c.queue = 0;
        c.state = new DrawState(null, material);
        c.camera = camera;
        c.stage = stage;
        c.vertexStart = c.vertexCount = c.indexStart = c.indexCount = 0;
        c.mesh = mesh;
        c.subMesh = subMesh;
        c.properties = properties;
        c.transform = transform;
        c.bones = bones;
        c.bounds = default;
    }

    void AddIndexed(DrawKind kind, ReadOnlySpan<DrawVertex> vertices, ReadOnlySpan<int> indices, in DrawState state, int camera)
    {
        int v0 = _vertexCount;
        ReserveGeometry(kind, state, camera, vertices.Length, indices.Length);
        vertices.CopyTo(_vertices.AsSpan(v0));
        int i = _indexCount;
        foreach (int k in indices)
        {
            if ((uint)k >= (uint)vertices.Length) throw new ArgumentOutOfRangeException(nameof(indices), $"index {k} outside {vertices.Length} vertices");
            _indices[i++] = v0 + k;
        }
        _indexCount = i;
        _vertexCount += vertices.Length;
    }

    /// <summary>
    /// Makes room and either extends the last command (same kind, state and camera: the geometry
    /// lands right after it) or opens a new one. Counts are advanced by the caller.
    /// </summary>
    void ReserveGeometry(DrawKind kind, in DrawState state, int camera, int vertexCount, int indexCount)
    {
        Grow(ref _vertices, _vertexCount + vertexCount);
        Grow(ref _indices, _indexCount + indexCount);
        if (_commandCount > 0)
        {
            ref var last = ref _commands[_commandCount - 1];
            if (last.kind == kind && last.camera == camera && last.shared is null && last.state == state && !_finished && last.stage == StageFor(camera))
            {
                last.vertexCount += vertexCount;
                last.indexCount += indexCount;
                return;
            }
        }
        ref var c = ref NewCommand(kind, state, camera);
        c.vertexStart = _vertexCount;
        c.vertexCount = vertexCount;
        c.indexStart = _indexCount;
        c.indexCount = indexCount;
    }

    ref DrawCommand NewCommand(DrawKind kind, in DrawState state, int camera)
    {
        if (_finished) throw new InvalidOperationException("the draw list is finished; Clear it before adding");
        if (camera < -1 || camera >= _cameraCount) throw new ArgumentOutOfRangeException(nameof(camera));
        Grow(ref _commands, _commandCount + 1);
        int stage = StageFor(camera);
        long key = OrderKey(stage, state.sortKey);
        int queue = camera >= 0 ? 0 : state.material?.screenQueue ?? 3000;
        if (_commandCount > 0 && (key < _lastSortKey || (key == _lastSortKey && queue < _lastQueue))) _unsorted = true;
        _lastSortKey = key;
        _lastQueue = queue;
        ref var c = ref _commands[_commandCount++];
        c = default;
        c.kind = kind;
        c.state = state;
        c.camera = camera;
        c.stage = stage;
        c.queue = queue;
        c.transform = Matrix4x4.Identity;
        return ref c;
    }

    int StageFor(int camera) => camera >= 0 ? WorldStage(camera) : currentStage;

    static long OrderKey(int stage, int sortKey) => ((long)stage << 32) + sortKey;

    /// <summary>Sorts and batches what was recorded. Further adds need a <see cref="Clear"/> first.</summary>
    public void Finish()
    {
        if (_finished) return;
        _finished = true;
        int n = _commandCount;
        Grow(ref _order, n);
        Grow(ref _next, n);
        for (int i = 0; i < n; i++) _order[i] = i;
        if (_unsorted) SortOrderBySortKey(n);
        ComputeBounds();

        _batchCount = 0;
        for (int k = 0; k < n; k++)
        {
            int ci = _order[k];
            ref var c = ref _commands[ci];
            _next[ci] = -1;
            int target = c.kind == DrawKind.Mesh || c.shared is not null ? -1 : FindBatch(in c);
            if (target < 0)
            {
                Grow(ref _batches, _batchCount + 1);
                Grow(ref _batchFirst, _batchCount + 1);
                Grow(ref _batchLast, _batchCount + 1);
                target = _batchCount++;
                _batches[target] = new DrawBatch
                {
                    kind = c.kind, state = c.state, camera = c.camera, mesh = c.mesh, subMesh = c.subMesh,
                    properties = c.properties, transform = c.transform, bones = c.bones, bounds = c.bounds, stage = c.stage,
                    source = c.shared,
                };
                if (c.shared is not null) _batches[target].indexStart = c.indexStart;
                _batchFirst[target] = ci;
            }
            else
            {
                _next[_batchLast[target]] = ci;
                ref var b = ref _batches[target];
                b.bounds = Union(b.bounds, c.bounds);
            }
            _batchLast[target] = ci;
            _batches[target].commandCount++;
            _batches[target].indexCount += c.indexCount;
        }

        Grow(ref _batchIndices, _indexCount);
        int at = 0;
        for (int b = 0; b < _batchCount; b++)
        {
            ref var batch = ref _batches[b];
            if (batch.source is not null) continue; // its indices stay in the shared list
            batch.indexStart = at;
            for (int ci = _batchFirst[b]; ci >= 0; ci = _next[ci])
            {
                ref var c = ref _commands[ci];
                _indices.AsSpan(c.indexStart, c.indexCount).CopyTo(_batchIndices.AsSpan(at));
                at += c.indexCount;
            }
        }
        _batchIndexCount = at;
    }

    int FindBatch(in DrawCommand c)
    {
        int stop = System.Math.Max(0, _batchCount - MergeLookback);
        for (int b = _batchCount - 1; b >= stop; b--)
        {
            ref var batch = ref _batches[b];
            if (batch.stage != c.stage) return -1;
            if (batch.kind == c.kind && batch.camera == c.camera && batch.source is null && batch.state == c.state) return b;
            // only screen-space geometry has bounds we can trust for the overlap test
            if (c.camera != -1 || batch.camera != -1 || batch.kind == DrawKind.Mesh) return -1;
            if (batch.bounds.Overlaps(c.bounds) || Touches(batch.bounds, c.bounds)) return -1;
        }
        return -1;
    }

    // Rect.Overlaps is strict; zero-width lines and abutting edges still share pixels.
    static bool Touches(Rect a, Rect b) =>
        a.xMin <= b.xMax && b.xMin <= a.xMax && a.yMin <= b.yMax && b.yMin <= a.yMax;

    void ComputeBounds()
    {
        for (int i = 0; i < _commandCount; i++)
        {
            ref var c = ref _commands[i];
            if (c.kind == DrawKind.Mesh || c.vertexCount == 0 || c.shared is not null) continue;
            var vs = _vertices.AsSpan(c.vertexStart, c.vertexCount);
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            foreach (ref readonly var v in vs)
            {
                if (v.position.X < x0) x0 = v.position.X;
                if (v.position.X > x1) x1 = v.position.X;
                if (v.position.Y < y0) y0 = v.position.Y;
                if (v.position.Y > y1) y1 = v.position.Y;
            }
            c.bounds = Rect.MinMaxRect(x0, y0, x1, y1);
        }
    }

    static Rect Union(Rect a, Rect b) =>
        Rect.MinMaxRect(System.Math.Min(a.xMin, b.xMin), System.Math.Min(a.yMin, b.yMin),
            System.Math.Max(a.xMax, b.xMax), System.Math.Max(a.yMax, b.yMax));

    // Insertion sort keeps equal keys in submission order and allocates nothing; draw lists are
    // nearly sorted already (canvases submit in order), which is its best case.
    void SortOrderBySortKey(int n)
    {
        var order = _order;
        var cmds = _commands;
        for (int i = 1; i < n; i++)
        {
            int item = order[i];
            long key = OrderKey(cmds[item].stage, cmds[item].state.sortKey);
            int queue = cmds[item].queue;
            int j = i - 1;
            while (j >= 0 && After(cmds[order[j]], key, queue))
            {
                order[j + 1] = order[j];
                j--;
            }
            order[j + 1] = item;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool After(in DrawCommand c, long key, int queue)
    {
        long k = OrderKey(c.stage, c.state.sortKey);
        return k > key || (k == key && c.queue > queue);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void Grow<T>(ref T[] array, int needed)
    {
        if (needed <= array.Length) return;
        int size = System.Math.Max(array.Length * 2, needed);
        Array.Resize(ref array, size);
    }
}
