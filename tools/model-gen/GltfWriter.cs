/*
 * Builds a glTF model in memory and serialises it as one .glb or as JSON plus a binary buffer.
 * Callers fill MeshPart lists, then call the Add methods, which append JSON objects to per-kind
 * arrays and raw data to one shared stream. Each Add method that returns an int returns the new
 * entry's index, and that index is how later calls refer to it, so materials come before the
 * meshes that use them and meshes before their nodes. Document finally assembles copies of the
 * arrays, which lets the output methods run without disturbing the writer.
 */
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;

namespace Vantor.Tools.ModelGen;

/// <summary>One triangle list with its vertex attributes, in glTF's own axes (right-handed, counter-clockwise fronts).</summary>
public sealed class MeshPart
{
    /// <summary>
    /// Positions, Normals and Uvs run in parallel: entry i of each describes vertex i. Vertex keeps
    /// them the same length; code that fills the lists directly has to do so itself.
    /// </summary>
    public List<Vector3> Positions = [];
    public List<Vector3> Normals = [];
    public List<Vector2> Uvs = [];
    /// <summary>
    /// Three entries per triangle, each an index into the vertex lists. Nothing checks their range
    /// here or when they are written.
    /// </summary>
    public List<int> Indices = [];
    /// <summary>
    /// Index from GltfWriter.AddMaterial; a negative value makes AddMesh leave the material out.
    /// AddMesh copies the value, so set it before that call.
    /// </summary>
    public int Material = -1;

    /// <summary>
    /// Appends without looking for an equal vertex, so a corner shared by two faces is stored once
    /// per face and each face keeps its own flat normal.
    /// </summary>
    public int Vertex(Vector3 p, Vector3 n, Vector2 uv)
    {
        Positions.Add(p); Normals.Add(n); Uvs.Add(uv);
        return Positions.Count - 1;
    }

    /// <summary>A flat quad a-b-c-d, counter-clockwise seen from its front.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector2? uvScale = null)
    {
        // The normal comes from a, b and c alone, so d must lie in their plane. With a = (0,0,0),
        // b = (1,0,0), c = (1,1,0) the cross product is (0,0,1), towards the viewer who sees them
        // counter-clockwise. Three points on one line have no normal and give NaN.
        var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        var s = uvScale ?? Vector2.One;
        // glTF puts v = 0 at the top of the image, so the lower edge a-b gets v = s.Y and the
        // upper edge d-c gets 0. A scale of (2, 2) repeats a wrapping texture twice each way.
        int i0 = Vertex(a, n, new Vector2(0, s.Y)), i1 = Vertex(b, n, new Vector2(s.X, s.Y)), i2 = Vertex(c, n, new Vector2(s.X, 0)), i3 = Vertex(d, n, Vector2.Zero);
        // Two triangles split along the a-c diagonal, both keeping the winding of the quad.
        Indices.AddRange([i0, i1, i2, i0, i2, i3]);
    }

    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector2 ua, Vector2 ub, Vector2 uc)
    {
        var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        int i0 = Vertex(a, n, ua), i1 = Vertex(b, n, ub), i2 = Vertex(c, n, uc);
        Indices.AddRange([i0, i1, i2]);
    }

    public int TriangleCount => Indices.Count / 3;
}

/// <summary>
/// Writes glTF 2.0 files (.glb, or .gltf with a separate .bin) from plain lists: meshes, materials, PNG images,
/// nodes, cameras, lights, skins and animations. Small and strict on purpose: it writes only what the
/// generators need, each accessor with its min/max where the format asks for them.
/// </summary>
public sealed class GltfWriter
{
    /// <summary>
    /// The single buffer, number 0, that every buffer view points into. It only grows, so offsets
    /// already handed out stay valid.
    /// </summary>
    readonly MemoryStream _bin = new();
    /// <summary>
    /// Positions in these arrays are the references stored in the JSON, so entries may only be
    /// appended; removing or reordering one would redirect existing references.
    /// </summary>
    readonly JsonArray _bufferViews = [], _accessors = [], _meshes = [], _materials = [], _textures = [], _images = [],
        _nodes = [], _cameras = [], _lights = [], _skins = [], _animations = [], _samplers = [];
    readonly List<int> _sceneRoots = [];

    /// <summary>
    /// Appends a block to the buffer and returns the index of its view. The start is first padded
    /// to a multiple of 4, which accessors of 4-byte components need: after 5 bytes the next block
    /// starts at 8. The padding is not counted in either view's byteLength.
    /// </summary>
    int View(ReadOnlySpan<byte> bytes, int? target)
    {
        while (_bin.Length % 4 != 0) _bin.WriteByte(0);
        var offset = (int)_bin.Length;
        _bin.Write(bytes);
        var v = new JsonObject { ["buffer"] = 0, ["byteOffset"] = offset, ["byteLength"] = bytes.Length };
        if (target is { } t) v["target"] = t;
        _bufferViews.Add(v);
        return _bufferViews.Count - 1;
    }

    static byte[] Floats(IEnumerable<float> values)
    {
        var list = values.ToArray();
        var bytes = new byte[list.Length * 4];
        // BlockCopy counts bytes, not elements, and keeps the machine's byte order; glTF expects
        // little-endian data.
        Buffer.BlockCopy(list, 0, bytes, 0, bytes.Length);
        return bytes;
    }

    /// <summary>
    /// The count is in elements, not bytes or components: 24 positions give 24, though they hold 72
    /// floats. The component type has to match how the caller packed the bytes.
    /// </summary>
    int Accessor(int view, int componentType, int count, string type, JsonArray? min = null, JsonArray? max = null)
    {
        var a = new JsonObject { ["bufferView"] = view, ["componentType"] = componentType, ["count"] = count, ["type"] = type };
        if (min is not null) a["min"] = min;
        if (max is not null) a["max"] = max;
        _accessors.Add(a);
        return _accessors.Count - 1;
    }

    public int Vec3Accessor(IReadOnlyList<Vector3> v, bool bounds = false)
    {
        JsonArray? min = null, max = null;
        // An empty list gets no min/max, since there is no point to take them from.
        if (bounds && v.Count > 0)
        {
            // bounds over the finite points only (a fixture may hold a broken one on purpose)
            var lo = new Vector3(float.MaxValue); var hi = new Vector3(float.MinValue);
            foreach (var p in v)
                if (float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z)) { lo = Vector3.Min(lo, p); hi = Vector3.Max(hi, p); }
            // Still lo > hi when no point was finite, as both start at opposite extremes; the
            // bounds are then left out.
            if (lo.X <= hi.X) { min = [lo.X, lo.Y, lo.Z]; max = [hi.X, hi.Y, hi.Z]; }
        }
        // All points are written and counted, including those the bounds skipped, so indices keep
        // their meaning.
        return Accessor(View(Floats(v.SelectMany(p => new[] { p.X, p.Y, p.Z })), 34962), 5126, v.Count, "VEC3", min, max);
    }

    public int Vec2Accessor(IReadOnlyList<Vector2> v) =>
        Accessor(View(Floats(v.SelectMany(p => new[] { p.X, p.Y })), 34962), 5126, v.Count, "VEC2");

    /// <summary>
    /// Vertex attributes keep the default target; animation output passes null because it is not
    /// vertex data, and View then writes no target.
    /// </summary>
    public int Vec4Accessor(IReadOnlyList<Vector4> v, int? target = 34962) =>
        Accessor(View(Floats(v.SelectMany(p => new[] { p.X, p.Y, p.Z, p.W })), target), 5126, v.Count, "VEC4");

    public int ScalarAccessor(IReadOnlyList<float> v, bool bounds = false) =>
        Accessor(View(Floats(v), null), 5126, v.Count, "SCALAR",
            bounds && v.Count > 0 ? [v.Min()] : null, bounds && v.Count > 0 ? [v.Max()] : null);

    /// <summary>
    /// Written row by row without a transpose. System.Numerics keeps translation in M41 to M43,
    /// which lands in elements 12 to 14, just where glTF's column-major layout has it.
    /// </summary>
    public int Mat4Accessor(IReadOnlyList<Matrix4x4> m) =>
        Accessor(View(Floats(m.SelectMany(x => new[] { x.M11, x.M12, x.M13, x.M14, x.M21, x.M22, x.M23, x.M24, x.M31, x.M32, x.M33, x.M34, x.M41, x.M42, x.M43, x.M44 })), null), 5126, m.Count, "MAT4");

    /// <summary>
    /// Four joint numbers per vertex, one byte each, so a joint number can't exceed 255. They index
    /// the skin's joint list, not the node array.
    /// </summary>
    public int JointsAccessor(IReadOnlyList<(byte, byte, byte, byte)> j)
    {
        var bytes = j.SelectMany(x => new[] { x.Item1, x.Item2, x.Item3, x.Item4 }).ToArray();
        return Accessor(View(bytes, 34962), 5121, j.Count, "VEC4");
    }

    public int IndexAccessor(IReadOnlyList<int> indices)
    {
        var bytes = new byte[indices.Count * 4];
        // Indices are stored as 4-byte unsigned values with no check against the vertex count, so
        // an index out of range reaches the file as it is.
        for (int i = 0; i < indices.Count; i++) BitConverter.TryWriteBytes(bytes.AsSpan(i * 4), (uint)indices[i]);
        return Accessor(View(bytes, 34963), 5125, indices.Count, "SCALAR");
    }

    /// <summary>A mesh of one primitive per part; <paramref name="extra"/> adds attributes to a part's primitive by part index.</summary>
    public int AddMesh(string name, IReadOnlyList<MeshPart> parts, Action<int, JsonObject>? extra = null)
    {
        var prims = new JsonArray();
        for (int i = 0; i < parts.Count; i++)
        {
            var p = parts[i];
            // Positions always carry bounds because glTF requires min and max on them.
            var attrs = new JsonObject { ["POSITION"] = Vec3Accessor(p.Positions, bounds: true) };
            if (p.Normals.Count > 0) attrs["NORMAL"] = Vec3Accessor(p.Normals);
            if (p.Uvs.Count > 0) attrs["TEXCOORD_0"] = Vec2Accessor(p.Uvs);
            var prim = new JsonObject { ["attributes"] = attrs, ["indices"] = IndexAccessor(p.Indices), ["mode"] = 4 };
            if (p.Material >= 0) prim["material"] = p.Material;
            // Runs once the primitive is complete but before it joins the mesh, so the callback
            // can find "attributes" and extend it, and may call accessor methods on this writer.
            extra?.Invoke(i, prim);
            prims.Add(prim);
        }
        _meshes.Add(new JsonObject { ["name"] = name, ["primitives"] = prims });
        return _meshes.Count - 1;
    }

    /// <summary>A PNG image: inside the binary buffer, or (for .gltf output) as a file named <paramref name="uri"/>.</summary>
    public int AddTexture(string name, byte[] png, string? uri = null)
    {
        var img = new JsonObject { ["name"] = name };
        // Embedded bytes go into the shared buffer. With a uri the bytes are not stored anywhere,
        // so the caller must write that file beside the .gltf.
        if (uri is null) { img["bufferView"] = View(png, null); img["mimeType"] = "image/png"; }
        else img["uri"] = uri;
        _images.Add(img);
        // One sampler serves every texture, and it is created with the first so that models
        // without textures list none.
        if (_samplers.Count == 0) _samplers.Add(new JsonObject { ["magFilter"] = 9729, ["minFilter"] = 9729, ["wrapS"] = 10497, ["wrapT"] = 10497 });
        _textures.Add(new JsonObject { ["sampler"] = 0, ["source"] = _images.Count - 1 });
        return _textures.Count - 1;
    }

    public int AddMaterial(string name, Vector4 baseColor, int texture = -1, Vector3? emissive = null, string? alphaMode = null, float cutoff = 0.5f)
    {
        var pbr = new JsonObject { ["baseColorFactor"] = new JsonArray(baseColor.X, baseColor.Y, baseColor.Z, baseColor.W), ["metallicFactor"] = 0.0, ["roughnessFactor"] = 0.8 };
        if (texture >= 0) pbr["baseColorTexture"] = new JsonObject { ["index"] = texture };
        var m = new JsonObject { ["name"] = name, ["pbrMetallicRoughness"] = pbr };
        if (emissive is { } e) m["emissiveFactor"] = new JsonArray(e.X, e.Y, e.Z);
        // Without an alpha mode the key is omitted and glTF's default, OPAQUE, applies. The cutoff
        // has meaning only for MASK, so other modes drop the argument.
        if (alphaMode is not null) m["alphaMode"] = alphaMode;
        if (alphaMode == "MASK") m["alphaCutoff"] = cutoff;
        _materials.Add(m);
        return _materials.Count - 1;
    }

    public int AddPerspectiveCamera(string name, float yfovRadians, float znear, float zfar)
    {
        _cameras.Add(new JsonObject { ["name"] = name, ["type"] = "perspective", ["perspective"] = new JsonObject { ["yfov"] = yfovRadians, ["znear"] = znear, ["zfar"] = zfar } });
        return _cameras.Count - 1;
    }

    public int AddLight(string name, string type, Vector3 color, float intensity, float? range = null)
    {
        var l = new JsonObject { ["name"] = name, ["type"] = type, ["color"] = new JsonArray(color.X, color.Y, color.Z), ["intensity"] = intensity };
        // Omitting the range means, in glTF, that the light reaches without limit.
        if (range is { } r) l["range"] = r;
        // A spot light gets fixed cone angles in radians, the inner smaller than the outer as the
        // extension demands; the caller can't choose them.
        if (type == "spot") l["spot"] = new JsonObject { ["innerConeAngle"] = 0.3, ["outerConeAngle"] = 0.6 };
        _lights.Add(l);
        return _lights.Count - 1;
    }

    /// <summary>A node; its children are given by index and must be added before it (or patched with <see cref="AddChild"/>).</summary>
    public int AddNode(string name, int mesh = -1, Vector3? translation = null, Quaternion? rotation = null, Vector3? scale = null,
        int camera = -1, int light = -1, int skin = -1, IEnumerable<int>? children = null, Matrix4x4? matrix = null)
    {
        var n = new JsonObject { ["name"] = name };
        if (mesh >= 0) n["mesh"] = mesh;
        if (camera >= 0) n["camera"] = camera;
        if (skin >= 0) n["skin"] = skin;
        // glTF allows a node either a matrix or translation/rotation/scale. What is passed gets
        // written, so callers must pass only one of the two forms.
        if (matrix is { } m)
            n["matrix"] = new JsonArray(m.M11, m.M12, m.M13, m.M14, m.M21, m.M22, m.M23, m.M24, m.M31, m.M32, m.M33, m.M34, m.M41, m.M42, m.M43, m.M44);
        if (translation is { } t) n["translation"] = new JsonArray(t.X, t.Y, t.Z);
        if (rotation is { } r) n["rotation"] = new JsonArray(r.X, r.Y, r.Z, r.W);
        if (scale is { } s) n["scale"] = new JsonArray(s.X, s.Y, s.Z);
        if (light >= 0) n["extensions"] = new JsonObject { ["KHR_lights_punctual"] = new JsonObject { ["light"] = light } };
        var kids = children?.ToArray() ?? [];
        // Written only when there are children, as glTF doesn't allow an empty array here.
        if (kids.Length > 0) n["children"] = new JsonArray([.. kids.Select(k => (JsonNode?)k)]);
        _nodes.Add(n);
        return _nodes.Count - 1;
    }

    public void AddChild(int parent, int child)
    {
        var n = (JsonObject)_nodes[parent]!;
        // The chained assignment stores the new array in the node and in kids, so the Add below
        // changes the attached array.
        if (n["children"] is not JsonArray kids) n["children"] = kids = [];
        kids.Add(child);
    }

    /// <summary>
    /// Only nodes listed here, and their descendants, belong to the scene; children must not be
    /// listed again.
    /// </summary>
    public void AddSceneRoot(int node) => _sceneRoots.Add(node);

    /// <summary>
    /// The two lists run in parallel, one inverse bind matrix per joint, and their order defines
    /// the numbers used by JointsAccessor.
    /// </summary>
    public int AddSkin(string name, IReadOnlyList<int> joints, IReadOnlyList<Matrix4x4> inverseBindMatrices, int skeleton = -1)
    {
        var s = new JsonObject { ["name"] = name, ["joints"] = new JsonArray([.. joints.Select(j => (JsonNode?)j)]), ["inverseBindMatrices"] = Mat4Accessor(inverseBindMatrices) };
        if (skeleton >= 0) s["skeleton"] = skeleton;
        _skins.Add(s);
        return _skins.Count - 1;
    }

    /// <summary>An animation of channels (node, "translation"/"rotation"/"scale", key times, values as xyz or xyzw).</summary>
    public int AddAnimation(string name, IEnumerable<(int Node, string Path, float[] Times, Vector4[] Values)> channels)
    {
        var samplers = new JsonArray();
        var chans = new JsonArray();
        foreach (var (node, path, times, values) in channels)
        {
            // The bounds are required on key times; players read the clip's length from them.
            int input = ScalarAccessor(times, bounds: true);
            // Rotations use all four components as a quaternion; translation and scale drop W.
            // Each channel needs as many values as key times.
            int output = path == "rotation"
                ? Vec4Accessor(values, null)
                : Accessor(View(Floats(values.SelectMany(v => new[] { v.X, v.Y, v.Z })), null), 5126, values.Length, "VEC3");
            samplers.Add(new JsonObject { ["input"] = input, ["output"] = output, ["interpolation"] = "LINEAR" });
            chans.Add(new JsonObject { ["sampler"] = samplers.Count - 1, ["target"] = new JsonObject { ["node"] = node, ["path"] = path } });
        }
        _animations.Add(new JsonObject { ["name"] = name, ["samplers"] = samplers, ["channels"] = chans });
        return _animations.Count - 1;
    }

    /// <summary>
    /// Builds a fresh document on each call. The deep clones are needed because a JsonNode can have
    /// only one parent, and they also keep an edit callback away from the writer's own arrays.
    /// </summary>
    JsonObject Document(string? binUri)
    {
        var buffer = new JsonObject { ["byteLength"] = PaddedBinLength };
        if (binUri is not null) buffer["uri"] = binUri;
        var doc = new JsonObject
        {
            ["asset"] = new JsonObject { ["version"] = "2.0", ["generator"] = "Vantor model-gen" },
            ["scene"] = 0,
            ["scenes"] = new JsonArray(new JsonObject { ["nodes"] = new JsonArray([.. _sceneRoots.Select(r => (JsonNode?)r)]) }),
            ["nodes"] = _nodes.DeepClone(),
            ["buffers"] = new JsonArray(buffer),
            ["bufferViews"] = _bufferViews.DeepClone(),
            ["accessors"] = _accessors.DeepClone(),
        };
        // Skips empty arrays, which glTF doesn't allow at the top level.
        void Put(string key, JsonArray a) { if (a.Count > 0) doc[key] = a.DeepClone(); }
        Put("meshes", _meshes); Put("materials", _materials); Put("textures", _textures); Put("images", _images);
        Put("samplers", _samplers); Put("cameras", _cameras); Put("skins", _skins); Put("animations", _animations);
        if (_lights.Count > 0)
        {
            doc["extensionsUsed"] = new JsonArray("KHR_lights_punctual");
            doc["extensions"] = new JsonObject { ["KHR_lights_punctual"] = new JsonObject { ["lights"] = _lights.DeepClone() } };
        }
        return doc;
    }

    /// <summary>
    /// Rounds up to a multiple of 4: 5 becomes 8, and 8 stays 8.
    /// </summary>
    int PaddedBinLength => (int)((_bin.Length + 3) / 4 * 4);

    byte[] PaddedBin()
    {
        var b = new byte[PaddedBinLength];
        _bin.ToArray().CopyTo(b, 0);
        return b;
    }

    /// <summary>The JSON for a .gltf whose buffer is the file <paramref name="binUri"/> (write <see cref="Binary"/> there).</summary>
    public string ToGltfJson(string binUri, Action<JsonObject>? edit = null)
    {
        var doc = Document(binUri);
        // The edit sees the finished document just before it is turned into text, so it can change
        // any part of it.
        edit?.Invoke(doc);
        return doc.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>
    /// Pairs with the JSON only if nothing is added between the two calls, since both reflect the
    /// buffer as it stands.
    /// </summary>
    public byte[] Binary => PaddedBin();

    /// <summary>The whole model as one .glb: header, JSON chunk (space-padded), binary chunk (zero-padded).</summary>
    public byte[] ToGlb(Action<JsonObject>? edit = null)
    {
        // No uri on the buffer tells a reader to use the .glb's binary chunk.
        var doc = Document(null);
        edit?.Invoke(doc);
        var json = Encoding.UTF8.GetBytes(doc.ToJsonString());
        int jsonLen = (json.Length + 3) / 4 * 4;
        var bin = PaddedBin();
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write(0x46546C67u); // "glTF"
        w.Write(2u);
        // Total file length: 12 for the header, 8 per chunk header, and the padded chunks. JSON of
        // 1001 bytes and 100 binary bytes give 12 + 8 + 1004 + 8 + 100 = 1132.
        w.Write((uint)(12 + 8 + jsonLen + (bin.Length > 0 ? 8 + bin.Length : 0)));
        w.Write((uint)jsonLen);
        w.Write(0x4E4F534Au); // "JSON"
        w.Write(json);
        for (int i = json.Length; i < jsonLen; i++) w.Write((byte)' ');
        if (bin.Length > 0)
        {
            w.Write((uint)bin.Length);
            w.Write(0x004E4942u); // "BIN\0"
            w.Write(bin);
        }
        w.Flush();
        return ms.ToArray();
    }
}
