/*
 * Loads glTF models into engine objects in two stages: Parse reads the bytes into the library's
 * model, fetching external buffers and images through a callback, and a Builder used for one
 * import turns that model into a tree. The Builder places the nodes first, converting meshes,
 * materials and textures on demand and caching them by their index in the file. Skins and
 * animations follow, because they name nodes by their path in the finished tree, and skin binding
 * comes last. GltfModelAssetLoader connects this to the asset system and, on unload, destroys the
 * tree and the textures it owns.
 */
using System.Numerics;
using SharpGLTF.Schema2;
using G = SharpGLTF.Schema2;

namespace Vantor.Engine;

/// <summary>
/// Turns a glTF 2.0 file (.gltf with its buffers, or .glb) into a detached object tree: one object per node
/// under a root named after the file, with mesh filters and renderers, materials ("_Color", "_MainTex",
/// "_EmissionColor", "_Cutoff" on the default lit shader), cameras, lights, skins and animation clips.
/// glTF is right-handed; the engine's world is left-handed with +z forward, so x is mirrored: positions and
/// normals (-x, y, z), rotations (x, -y, -z, w), matrices S·M·S, and every triangle's winding is reversed.
/// A mesh whose data is unusable (indices out of range, non-finite positions, short attributes) is left out
/// with one warning; the rest of the model still loads.
/// </summary>
public static class GltfImporter
{
    public const string DefaultShader = "Vantor/Lit";
    /// <summary>The shader of materials the file marks unlit (KHR_materials_unlit).</summary>
    public const string UnlitShader = "Vantor/Unlit";
    /// <summary>
    /// A limit per mesh, over all its primitives together: 16,777,216 vertices.
    /// </summary>
    const int MaxVertices = 1 << 24;

    /// <summary>Reads an external file the model names (a path relative to its folder, already checked); null = missing.</summary>
    public delegate byte[]? RelatedFileReader(string relativePath);

    /// <summary>Builds the model's tree. Throws <see cref="InvalidDataException"/> naming <paramref name="fileName"/> and the reason.</summary>
    public static SceneObject Import(byte[] data, string fileName, RelatedFileReader readRelated)
    {
        // The library's model is needed during building alone; the returned tree holds converted
        // data.
        var model = Parse(data, fileName, readRelated);
        return new Builder(model, fileName).Build();
    }

    /// <summary>Parses the file into the reader's model without building objects.</summary>
    public static ModelRoot Parse(byte[] data, string fileName, RelatedFileReader readRelated)
    {
        // Holds the first reason the callback gives for failing. The library may wrap the
        // callback's exception in its own, so the catch below prefers this text to whatever
        // arrives there.
        string? refusal = null;
        var context = ReadContext.Create(name =>
        {
            // The name is checked before the caller's reader sees it, so that reader receives
            // normalised relative paths.
            var rel = CheckRelativeName(name);
            if (rel is null)
            {
                refusal ??= $"buffer or image '{name}' lies outside the model's folder";
                throw new InvalidDataException(refusal);
            }
            var bytes = readRelated(rel);
            if (bytes is null)
            {
                refusal ??= $"buffer or image '{rel}' is missing";
                throw new FileNotFoundException(refusal);
            }
            return new ArraySegment<byte>(bytes);
        });
        // With the library's validation skipped, models that break the format's rules still reach
        // the Builder. Its own checks of counts, buffer ranges, indices and positions are
        // therefore the ones that keep bad data out of the meshes.
        context.Validation = SharpGLTF.Validation.ValidationMode.Skip;
        try
        {
            using var stream = new MemoryStream(data, writable: false);
            return context.ReadSchema2(stream);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A parse failure leaves as InvalidDataException with the file name in front, so
            // callers handle one type; running out of memory passes through unchanged.
            throw new InvalidDataException($"{fileName}: {refusal ?? "does not parse as glTF: " + Innermost(e)}", e);
        }
    }

    static string Innermost(Exception e)
    {
        while (e.InnerException is not null) e = e.InnerException;
        // The deepest exception usually states the actual cause, while the outer ones are
        // wrappers.
        return e.Message;
    }

    /// <summary>
    /// A name relative to the model's folder, or null when it could leave the folder: rooted names, drive letters or
    /// URI schemes, "." or ".." segments, empty segments, after percent-decoding. Backslashes count as separators.
    /// </summary>
    public static string? CheckRelativeName(string name)
    {
        // Works in a fixed order: decode, unify separators, then test. For example
        // "textures%5Cwood%201.png" becomes "textures/wood 1.png", while "a%2F..%2Fb" becomes
        // "a/../b" and gives null.
        if (string.IsNullOrWhiteSpace(name)) return null;
        // names are URI references: "%2E%2E" is "..", "%20" a space
        string n;
        // Decoding happens once, and the decoded text is both tested and returned, so the reader
        // opens exactly the name that was checked.
        try { n = Uri.UnescapeDataString(name); }
        catch (UriFormatException) { return null; }
        n = n.Replace('\\', '/');
        // Runs after the backslashes are replaced, so a name starting with a backslash is caught
        // as rooted too.
        if (n.StartsWith('/') || n.Contains(':')) return null;
        // Doubled and trailing slashes produce an empty segment, so "a//b" and "a/" give null.
        foreach (var seg in n.Split('/'))
            if (seg.Length == 0 || seg == "." || seg == "..") return null;
        return n;
    }

    // ---- conversions to the engine's axes -------------------------------------------------------------------

    static Vector3 P(Vector3 v) => new(-v.X, v.Y, v.Z);
    /// <summary>
    /// Mirroring x keeps turns about the x axis and reverses those about y and z: 90 degrees about
    /// y, (0, 0.707, 0, 0.707), becomes (0, -0.707, 0, 0.707).
    /// </summary>
    static Quaternion Q(Quaternion q) => new(q.X, -q.Y, -q.Z, q.W);
    static Matrix4x4 M(Matrix4x4 m)
    {
        // The mirror is its own inverse, so the product undoes it, applies m and mirrors again. It
        // agrees with P: a translation of (2, 0, 0) becomes (-2, 0, 0).
        var s = Matrix4x4.CreateScale(-1f, 1f, 1f);
        return s * m * s;
    }

    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    sealed class Builder(ModelRoot model, string fileName)
    {
        /// <summary>
        /// Placed nodes by their index in the file. AddNode fills it; PathOf and BindSkin look
        /// nodes up in it, and a node missing here is not in the tree.
        /// </summary>
        readonly Dictionary<int, SceneObject> _objects = [];
        /// <summary>
        /// A null value records a refused mesh, so other nodes using it neither convert it again
        /// nor repeat the warning.
        /// </summary>
        readonly Dictionary<int, (Mesh Mesh, int[] MaterialIndices)?> _meshes = [];
        readonly Dictionary<int, Material> _materials = [];
        readonly Dictionary<int, Texture2D?> _textures = [];
        /// <summary>
        /// Decoded textures, destroyed explicitly on failure or on unload. ModelData receives this
        /// list so that the loader can find them later.
        /// </summary>
        readonly List<Texture2D> _owned = [];
        Material? _defaultMaterial;
        SceneObject _root = null!;

        public SceneObject Build()
        {
            _root = SceneObject.CreateDetached(System.IO.Path.GetFileNameWithoutExtension(fileName));
            try
            {
                // Without a default scene the first one is used; without any scene, the nodes that
                // have no parent.
                var scene = model.DefaultScene ?? (model.LogicalScenes.Count > 0 ? model.LogicalScenes[0] : null);
                IEnumerable<Node> roots = scene is not null
                    ? scene.VisualChildren
                    : model.LogicalNodes.Where(n => n.VisualParent is null);
                foreach (var n in roots) AddNode(n, _root.transform);

                // From here on the order matters: PathOf needs the nodes placed above, and
                // BindSkin reads both this component and its skins.
                var data = _root.AddComponent<ModelData>();
                data.source = fileName;
                data.ownedTextures = _owned;
                data.skins = [.. model.LogicalSkins.Select(ReadSkin)];
                data.animations = [.. model.LogicalAnimations.Select(ReadAnimation)];
                // A second pass, because a joint can come later in the hierarchy than the mesh it
                // moves. Nodes outside the chosen scene have no object and are passed over.
                foreach (var n in model.LogicalNodes)
                    if (n.Skin is not null && n.Mesh is not null && _objects.TryGetValue(n.LogicalIndex, out var o)) BindSkin(o, n.Skin);
                return _root;
            }
            catch (Exception e) when (e is not InvalidDataException and not OutOfMemoryException)
            {
                EngineObject.DestroyImmediate(_root);
                foreach (var t in _owned) t.Destroy();
                throw new InvalidDataException($"{fileName}: {Innermost(e)}", e);
            }
        }

        void AddNode(Node node, Transform parent)
        {
            if (_objects.TryGetValue(node.LogicalIndex, out var placed))
            {
                // a node listed twice (or inside itself): keep its first place, so the walk always ends
                Log.Warning($"{fileName}: node '{placed.name}' appears more than once in the hierarchy; kept at its first place");
                return;
            }
            var name = string.IsNullOrEmpty(node.Name) ? "node" + node.LogicalIndex : node.Name;
            var obj = SceneObject.CreateDetached(name);
            // Registered before the children are visited; a cycle then finds this entry and stops.
            _objects[node.LogicalIndex] = obj;
            var t = obj.transform;
            t.SetParent(parent, false);

            var local = node.LocalTransform;
            // A matrix that does not split into translation, rotation and scale is replaced by the
            // identity.
            if (local.IsMatrix && !local.TryDecompose(out local)) local = SharpGLTF.Transforms.AffineTransform.Identity;
            // Scale needs no conversion, since mirroring an axis twice leaves its factor
            // unchanged. A zero rotation normalises to NaN and is caught by the next test.
            var (pos, rot, scale) = (P(local.Translation), Q(Quaternion.Normalize(local.Rotation)), local.Scale);
            // One sum tests all four components, because a NaN or infinity in any of them makes it
            // non-finite.
            if (!Finite(pos) || !Finite(scale) || !float.IsFinite(rot.X + rot.Y + rot.Z + rot.W))
            {
                Log.Warning($"{fileName}: node '{name}' has a non-finite transform; it is placed at the origin");
                (pos, rot, scale) = (Vector3.Zero, Quaternion.Identity, Vector3.One);
            }

            // cameras and lights look along -z in glTF and along +z here: turn such a node half round y and
            // give its children the opposite turn, so they stay where the file puts them
            bool turn = node.Camera is not null || node.PunctualLight is not null;
            var half = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
            t.localPosition = pos;
            // The product applies the half turn first and the node's own rotation after it.
            t.localRotation = turn ? rot * half : rot;
            t.localScale = scale;

            if (node.Mesh is not null) AddRenderer(obj, node);
            if (node.Camera is not null) AddCamera(obj, node.Camera);
            if (node.PunctualLight is not null) AddLight(obj, node.PunctualLight);

            foreach (var child in node.VisualChildren)
            {
                AddNode(child, t);
                // A child kept at an earlier place under another parent must not receive this
                // correction.
                if (turn && _objects.TryGetValue(child.LogicalIndex, out var c) && c.transform.parent == t)
                {
                    // The parent now carries an extra half turn, so the child is put behind its
                    // inverse: a child at (1, 2, 3) is stored at (-1, 2, -3), and the parent's
                    // turn brings it back to (1, 2, 3).
                    var inv = Quaternion.Inverse(half);
                    c.transform.localPosition = Vector3.Transform(c.transform.localPosition, inv);
                    c.transform.localRotation = inv * c.transform.localRotation;
                }
            }
        }

        void AddRenderer(SceneObject obj, Node node)
        {
            var converted = MeshOf(node.Mesh);
            // With a refused mesh the node stays in the tree without a renderer, so its children
            // and any joints keep their place.
            if (converted is not { } m) return;
            // One material per submesh in the same order, which is how ConvertMesh returns them.
            var materials = Array.ConvertAll(m.MaterialIndices, MaterialOf);
            if (node.Skin is not null)
            {
                // The bones are not known yet; BindSkin fills them in once the whole tree exists.
                var smr = obj.AddComponent<SkinnedMeshRenderer>();
                smr.sharedMesh = m.Mesh;
                smr.sharedMaterials = materials;
            }
            else
            {
                obj.AddComponent<MeshFilter>().sharedMesh = m.Mesh;
                obj.AddComponent<MeshRenderer>().sharedMaterials = materials;
            }
        }

        (Mesh Mesh, int[] MaterialIndices)? MeshOf(G.Mesh gm)
        {
            // Nodes that use the same glTF mesh share one engine mesh.
            if (_meshes.TryGetValue(gm.LogicalIndex, out var done)) return done;
            var name = string.IsNullOrEmpty(gm.Name) ? "mesh" + gm.LogicalIndex : gm.Name;
            (Mesh, int[])? result;
            try { result = ConvertMesh(gm, name); }
            catch (MeshRefused r)
            {
                Log.Warning($"{fileName}: mesh '{name}' refused: {r.Message}");
                result = null;
            }
            catch (Exception e) when (e is ArgumentException or IndexOutOfRangeException or InvalidOperationException or InvalidDataException or NotSupportedException)
            {
                Log.Warning($"{fileName}: mesh '{name}' refused: its data cannot be read ({Innermost(e)})");
                result = null;
            }
            _meshes[gm.LogicalIndex] = result;
            return result;
        }

        /// <summary>
        /// Raised by the conversion helpers to give up on the current mesh; MeshOf catches it and
        /// uses the message in its warning.
        /// </summary>
        sealed class MeshRefused(string message) : Exception(message);

        // one primitive's vertex data, already in engine axes; null arrays: the primitive lacks that attribute
        sealed class Part
        {
            public Vector3[] Positions = [];
            public Vector3[]? Normals;
            public Vector4[]? Tangents;
            public Vector2[]? Uv0, Uv1;
            public Color32[]? Colors;
            public BoneWeight[]? Weights;
            /// <summary>
            /// Already shifted to the joined mesh's numbering and wound for the engine.
            /// </summary>
            public int[] Triangles = [];
            /// <summary>
            /// The material's index in the file, or -1 when the primitive names none.
            /// </summary>
            public int Material;
        }

        static T[] Copy<T>(IList<T> source)
        {
            // Gives the caller an array of its own, which the conversions then change in place.
            var a = new T[source.Count];
            source.CopyTo(a, 0);
            return a;
        }

        // Plain float attributes straight from the buffer bytes (the reader's element-by-element decoding is
        // slow); anything else (sparse, normalised integers, odd layouts) takes the reader's way.
        // a count from the file is checked before anything is allocated for it
        const int MaxElements = 1 << 26;

        static void CheckCount(Accessor a)
        {
            // The limit is 67,108,864 elements.
            if (a.Count < 0 || a.Count > MaxElements) throw new MeshRefused($"an accessor claims {a.Count} elements");
        }

        static T[] Floats<T>(Accessor a, DimensionType dims, Func<Accessor, IList<T>> slow) where T : unmanaged
        {
            // T must consist of exactly the floats that dims names, because the fast path copies
            // bytes straight into it. Both paths return a new array, so mirroring it in place
            // cannot alter a buffer that another primitive reads as well.
            CheckCount(a);
            int size = System.Runtime.CompilerServices.Unsafe.SizeOf<T>();
            // glTF stores numbers in little-endian order, so raw copying needs a machine with the
            // same order.
            if (BitConverter.IsLittleEndian && !a.IsSparse && !a.Normalized && a.Encoding == EncodingType.FLOAT && a.Dimensions == dims &&
                a.SourceBufferView is { } view && a.Count > 0)
            {
                var bytes = view.Content.AsSpan();
                // A stride of zero means tightly packed elements.
                int stride = view.ByteStride > 0 ? view.ByteStride : size;
                // The last element needs its own size, not a whole stride: offset 12, stride 24
                // and three Vector3 end at 12 + 48 + 12 = 72. The sum is done in long so that
                // large values from the file cannot wrap and pass the test.
                long end = (long)a.ByteOffset + (long)stride * (a.Count - 1) + size;
                if (a.ByteOffset < 0 || end > bytes.Length) throw new MeshRefused("an accessor reaches past the end of its buffer");
                // A stride shorter than the element is an odd layout and is left to the library's
                // reader.
                if (stride >= size)
                {
                    var result = new T[a.Count];
                    // Packed data is copied as one block; interleaved data is picked out element
                    // by element.
                    if (stride == size)
                        System.Runtime.InteropServices.MemoryMarshal.Cast<byte, T>(bytes.Slice(a.ByteOffset, a.Count * size)).CopyTo(result);
                    else
                        for (int i = 0; i < result.Length; i++)
                            result[i] = System.Runtime.InteropServices.MemoryMarshal.Read<T>(bytes.Slice(a.ByteOffset + i * stride, size));
                    return result;
                }
            }
            return Copy(slow(a));
        }

        static uint[] Indices(Accessor a)
        {
            CheckCount(a);
            if (BitConverter.IsLittleEndian && !a.IsSparse && a.SourceBufferView is { } view && a.Count > 0 && a.Dimensions == DimensionType.SCALAR)
            {
                var bytes = view.Content.AsSpan();
                // Size 0 marks an encoding not handled here, which falls through to the library's
                // reader below.
                int size = a.Encoding switch { EncodingType.UNSIGNED_INT => 4, EncodingType.UNSIGNED_SHORT => 2, EncodingType.UNSIGNED_BYTE => 1, _ => 0 };
                if (size > 0 && (a.ByteOffset < 0 || (long)a.ByteOffset + (long)a.Count * size > bytes.Length))
                    throw new MeshRefused("the index accessor reaches past the end of its buffer");
                if (size > 0)
                {
                    // The range check above guarantees that this slice fits.
                    var span = bytes.Slice(a.ByteOffset, a.Count * size);
                    var result = new uint[a.Count];
                    switch (size)
                    {
                        case 4: System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(span).CopyTo(result); break;
                        case 2:
                            // Narrow indices are widened, so the callers deal with uint alone.
                            var s16 = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, ushort>(span);
                            for (int i = 0; i < result.Length; i++) result[i] = s16[i];
                            break;
                        default:
                            for (int i = 0; i < result.Length; i++) result[i] = span[i];
                            break;
                    }
                    return result;
                }
            }
            return Copy(a.AsIndicesArray());
        }

        (Mesh, int[])? ConvertMesh(G.Mesh gm, string name)
        {
            // Each drawable primitive becomes a Part in engine axes; the parts are then joined
            // into one mesh with a submesh each. Any MeshRefused thrown on the way discards the
            // whole mesh, not just the primitive at fault.
            var parts = new List<Part>();
            // The vertices collected so far, which is also the number of the next part's first
            // vertex.
            int total = 0;
            foreach (var prim in gm.Primitives)
            {
                if (prim.DrawPrimitiveType is not (G.PrimitiveType.TRIANGLES or G.PrimitiveType.TRIANGLE_STRIP or G.PrimitiveType.TRIANGLE_FAN))
                {
                    Log.Warning($"{fileName}: mesh '{name}': a {prim.DrawPrimitiveType} primitive is not drawn (triangles only)");
                    continue;
                }
                var posAcc = prim.GetVertexAccessor("POSITION") ?? throw new MeshRefused("a primitive has no positions");
                var pos = Floats(posAcc, DimensionType.VEC3, x => x.AsVector3Array());
                int count = pos.Length;
                // An empty primitive adds neither a submesh nor a material, so the two lists stay
                // in step.
                if (count == 0) continue;
                // This sum cannot overflow: count is at most 2^26 and total at most 2^24.
                if (total + count > MaxVertices) throw new MeshRefused($"more than {MaxVertices} vertices");
                for (int i = 0; i < count; i++)
                {
                    // A reference into the array, so the mirroring below changes the stored vertex
                    // and not a copy.
                    ref var p = ref pos[i];
                    if (!Finite(p)) throw new MeshRefused($"vertex {i} has a non-finite position");
                    p.X = -p.X;
                }
                var part = new Part { Positions = pos, Material = prim.Material?.LogicalIndex ?? -1 };
                if (Attribute(prim, "NORMAL", count) is { } nAcc)
                {
                    var n = Floats(nAcc, DimensionType.VEC3, x => x.AsVector3Array());
                    // A bad normal affects shading, not shape, so it is replaced by up instead of
                    // refusing the mesh as a bad position does.
                    for (int i = 0; i < n.Length; i++) n[i] = Finite(n[i]) ? new Vector3(-n[i].X, n[i].Y, n[i].Z) : Vector3.UnitY;
                    part.Normals = n;
                }
                if (Attribute(prim, "TANGENT", count) is { } tAcc)
                {
                    var t = Floats(tAcc, DimensionType.VEC4, x => x.AsVector4Array());
                    // W gives the bitangent's sign. Mirroring reverses the cross product of normal
                    // and tangent, so W changes sign to keep the bitangent on the mirrored
                    // surface.
                    for (int i = 0; i < t.Length; i++) t[i] = new Vector4(-t[i].X, t[i].Y, t[i].Z, -t[i].W);
                    part.Tangents = t;
                }
                if (Attribute(prim, "TEXCOORD_0", count) is { } uAcc) part.Uv0 = FlipV(Floats(uAcc, DimensionType.VEC2, x => x.AsVector2Array()));
                if (Attribute(prim, "TEXCOORD_1", count) is { } u1Acc) part.Uv1 = FlipV(Floats(u1Acc, DimensionType.VEC2, x => x.AsVector2Array()));
                if (Attribute(prim, "COLOR_0", count) is { } cAcc)
                {
                    CheckCount(cAcc);
                    // The argument is the alpha used when the file stores colours without one.
                    var c = cAcc.AsColorArray(1f);
                    var colors = new Color32[count];
                    for (int i = 0; i < count; i++) { var v = c[i]; colors[i] = new Color(v.X, v.Y, v.Z, v.W); }
                    part.Colors = colors;
                }
                var jAcc = Attribute(prim, "JOINTS_0", count);
                var wAcc = Attribute(prim, "WEIGHTS_0", count);
                // Joints and weights mean nothing without each other, so a primitive with just one
                // of them counts as unskinned. Four influences per vertex are read.
                if (jAcc is not null && wAcc is not null)
                {
                    CheckCount(jAcc); CheckCount(wAcc);
                    var j = jAcc.AsVector4Array();
                    var w = wAcc.AsVector4Array();
                    var weights = new BoneWeight[count];
                    for (int i = 0; i < count; i++) weights[i] = Weight(j[i], w[i]);
                    part.Weights = weights;
                }
                // Must run before total grows, since total is this part's first vertex number.
                part.Triangles = Triangles(prim, count, total);
                parts.Add(part);
                total += count;
            }
            // Reached when each primitive was skipped as empty or as lines or points.
            if (parts.Count == 0) throw new MeshRefused("no triangles");

            // Join puts the parts one after another in list order, the same order in which total
            // numbered their vertices. It gives null for an attribute that no part has, which
            // becomes an empty array.
            var mesh = new Mesh { name = name, vertices = Join(parts, p => p.Positions, default, total)! };
            mesh.normals = Join(parts, p => p.Normals, Vector3.UnitY, total) ?? [];
            mesh.tangents = Join(parts, p => p.Tangents, new Vector4(1, 0, 0, 1), total) ?? [];
            mesh.uv = Join(parts, p => p.Uv0, Vector2.Zero, total) ?? [];
            mesh.uv2 = Join(parts, p => p.Uv1, Vector2.Zero, total) ?? [];
            mesh.colors = Join(parts, p => p.Colors, new Color32(255, 255, 255, 255), total) ?? [];
            // Parts without weights follow bone 0 at full weight once another part is skinned.
            mesh.boneWeights = Join(parts, p => p.Weights, new BoneWeight { weight0 = 1f }, total) ?? [];
            var triangles = parts.Count == 1 ? parts[0].Triangles : new int[parts.Sum(p => p.Triangles.Length)];
            var ranges = new SubMeshDescriptor[parts.Count];
            // The loop step adds the current part's length before i moves on. Parts with 6 and 9
            // indices get the ranges (0, 6) and (6, 9).
            for (int i = 0, at = 0; i < parts.Count; at += parts[i].Triangles.Length, i++)
            {
                if (parts.Count > 1) parts[i].Triangles.CopyTo(triangles, at);
                ranges[i] = new SubMeshDescriptor(at, parts[i].Triangles.Length);
            }
            mesh.triangles = triangles;
            mesh.subMeshes = ranges;
            // Used when no primitive brought normals; it must follow the assignment of the
            // triangles, whose faces define them.
            if (mesh.normals.Length == 0) mesh.RecalculateNormals();
            mesh.MarkChanged();
            return (mesh, [.. parts.Select(p => p.Material)]);
        }

        static Vector2[] FlipV(Vector2[] uv)
        {
            // glTF measures v from the top of the image; the flip measures it from the bottom, so
            // 0.25 becomes 0.75.
            for (int i = 0; i < uv.Length; i++) uv[i].Y = 1f - uv[i].Y;
            return uv;
        }

        // The primitive's triangles as indices into the whole mesh, winding reversed: the mirrored axis turns
        // every face inside out otherwise.
        static int[] Triangles(MeshPrimitive prim, int count, int baseVertex)
        {
            if (prim.DrawPrimitiveType == G.PrimitiveType.TRIANGLES)
            {
                uint[] idx;
                // Without indices the vertices are taken in order, three to a triangle: 7 vertices
                // give 6 indices.
                if (prim.IndexAccessor is { } ia) idx = Indices(ia);
                else { idx = new uint[count - count % 3]; for (int i = 0; i < idx.Length; i++) idx[i] = (uint)i; }
                // Leftover indices that do not complete a triangle are dropped.
                var tris = new int[idx.Length - idx.Length % 3];
                for (int i = 0; i < tris.Length; i += 3)
                {
                    uint a = idx[i], b = idx[i + 1], c = idx[i + 2];
                    // Compared as unsigned before the casts below, so an index above the int range
                    // is refused and does not turn negative.
                    if (a >= (uint)count || b >= (uint)count || c >= (uint)count)
                        throw new MeshRefused($"index {Math.Max(a, Math.Max(b, c))} is out of range for {count} vertices");
                    // Swapping the last two corners reverses the winding: 0, 1, 2 with base 100
                    // becomes 100, 102, 101.
                    tris[i] = baseVertex + (int)a; tris[i + 1] = baseVertex + (int)c; tris[i + 2] = baseVertex + (int)b;
                }
                return tris;
            }
            var list = new List<int>();
            // The library expands strips and fans into separate triangles, whose corners are
            // checked and swapped as above.
            foreach (var (a, b, c) in prim.GetTriangleIndices())
            {
                // The cast turns a negative index into a huge one, so a single comparison covers
                // both ends.
                if ((uint)a >= (uint)count || (uint)b >= (uint)count || (uint)c >= (uint)count)
                    throw new MeshRefused($"index {Math.Max(a, Math.Max(b, c))} is out of range for {count} vertices");
                list.Add(baseVertex + a); list.Add(baseVertex + c); list.Add(baseVertex + b);
            }
            return [.. list];
        }

        // One attribute over all parts; parts without it get the default. Null when no part has it.
        static T[]? Join<T>(List<Part> parts, Func<Part, T[]?> pick, T fallback, int total)
        {
            if (!parts.Exists(p => pick(p) is not null)) return null;
            if (parts.Count == 1) return pick(parts[0]); // the usual one-primitive mesh keeps its arrays
            var all = new T[total];
            int at = 0;
            foreach (var p in parts)
            {
                var a = pick(p);
                // The length comes from the positions, because the attribute may be absent;
                // Attribute has made sure that a present one is equally long.
                int n = p.Positions.Length;
                if (a is not null) a.CopyTo(all, at);
                else Array.Fill(all, fallback, at, n);
                at += n;
            }
            return all;
        }

        Accessor? Attribute(MeshPrimitive prim, string key, int count)
        {
            var a = prim.GetVertexAccessor(key);
            // An absent attribute is allowed and gives null, but a present one must have an entry
            // for each vertex, or later loops and copies would run past an end.
            if (a is not null && a.Count != count) throw new MeshRefused($"{key} has {a.Count} entries for {count} vertices");
            return a;
        }

        static BoneWeight Weight(Vector4 j, Vector4 w)
        {
            float sum = w.X + w.Y + w.Z + w.W;
            // Written as a negation so that NaN fails as well. Vertices without usable weights
            // hang entirely on their first joint.
            if (!(sum > 0f) || !float.IsFinite(sum)) { w = new Vector4(1, 0, 0, 0); sum = 1f; }
            // Dividing by the sum makes the weights add up to 1: (2, 1, 1, 0) becomes 0.5, 0.25,
            // 0.25, 0.
            return new BoneWeight
            {
                boneIndex0 = (int)j.X, boneIndex1 = (int)j.Y, boneIndex2 = (int)j.Z, boneIndex3 = (int)j.W,
                weight0 = w.X / sum, weight1 = w.Y / sum, weight2 = w.Z / sum, weight3 = w.W / sum,
            };
        }

        Material MaterialOf(int index)
        {
            // Primitives without a material share one default material, created on first use.
            if (index < 0) return _defaultMaterial ??= new Material(DefaultShader) { name = "Default", renderQueue = 2000 };
            if (_materials.TryGetValue(index, out var done)) return done;
            var gm = model.LogicalMaterials[index];
            var mat = new Material(gm.Unlit ? UnlitShader : DefaultShader) { name = string.IsNullOrEmpty(gm.Name) ? "material" + index : gm.Name };
            var baseColor = gm.FindChannel("BaseColor");
            // A missing base colour counts as white, while a missing emissive colour further down
            // counts as black.
            var c = baseColor?.Color ?? Vector4.One;
            mat.SetColor("_Color", new Color(c.X, c.Y, c.Z, c.W));
            // If the texture cannot be used, the material keeps its plain colour.
            if (baseColor?.Texture is { } tex && TextureOf(tex) is { } t2d) mat.SetTexture("_MainTex", t2d);
            var emissive = gm.FindChannel("Emissive");
            var e = emissive?.Color ?? Vector4.Zero;
            mat.SetColor("_EmissionColor", new Color(e.X, e.Y, e.Z, 1f));
            // The queue numbers rise from opaque (2000) through masked (2450) to blended (3000).
            switch (gm.Alpha)
            {
                case AlphaMode.MASK:
                    mat.SetFloat("_Cutoff", gm.AlphaCutoff);
                    mat.EnableKeyword("_ALPHATEST_ON");
                    mat.renderQueue = 2450;
                    break;
                case AlphaMode.BLEND:
                    mat.renderQueue = 3000;
                    break;
                default:
                    mat.renderQueue = 2000;
                    break;
            }
            if (gm.DoubleSided) mat.SetFloat("_Cull", 0f);
            _materials[index] = mat;
            return mat;
        }

        Texture2D? TextureOf(G.Texture tex)
        {
            if (_textures.TryGetValue(tex.LogicalIndex, out var done)) return done;
            Texture2D? result = null;
            var image = tex.PrimaryImage;
            var name = image is null || string.IsNullOrEmpty(image.Name) ? "texture" + tex.LogicalIndex : image.Name;
            // Unreadable images cost a warning and leave the result null; the import goes on.
            if (image is null || image.Content.IsEmpty) Log.Warning($"{fileName}: texture '{name}' has no image");
            else if (!image.Content.IsPng) Log.Warning($"{fileName}: texture '{name}' is {image.Content.MimeType}; only PNG images are read");
            else
            {
                try
                {
                    result = PngDecoder.DecodeTexture(image.Content.Content.Span, name);
                    // glTF samplers repeat unless they say otherwise
                    var sampler = tex.Sampler;
                    // One mode serves both directions and is taken from the horizontal one;
                    // mirrored repeat becomes plain repeat.
                    result.wrapMode = sampler is null || sampler.WrapS != G.TextureWrapMode.CLAMP_TO_EDGE ? Vantor.Engine.TextureWrapMode.Repeat : Vantor.Engine.TextureWrapMode.Clamp;
                    if (sampler?.MagFilter == TextureInterpolationFilter.NEAREST) result.filterMode = FilterMode.Point;
                    _owned.Add(result);
                }
                catch (InvalidDataException e) { Log.Warning($"{fileName}: texture '{name}': {e.Message}"); }
            }
            // A failure is cached as null too, so several materials using this texture cause one
            // warning.
            _textures[tex.LogicalIndex] = result;
            return result;
        }

        void AddCamera(SceneObject obj, G.Camera gc)
        {
            var cam = obj.AddComponent<Camera>();
            switch (gc.Settings)
            {
                case CameraPerspective p:
                    // The file gives radians: 0.7854 becomes 45 degrees.
                    cam.fieldOfView = p.VerticalFOV * 180f / MathF.PI;
                    cam.nearClipPlane = p.ZNear;
                    // A perspective camera may have no far limit in glTF; an infinite or unusable
                    // value becomes 1000.
                    cam.farClipPlane = float.IsFinite(p.ZFar) && p.ZFar > p.ZNear ? p.ZFar : 1000f;
                    break;
                case CameraOrthographic o:
                    cam.orthographic = true;
                    cam.orthographicSize = o.YMag;
                    cam.nearClipPlane = o.ZNear;
                    cam.farClipPlane = o.ZFar;
                    break;
            }
        }

        static void AddLight(SceneObject obj, PunctualLight pl)
        {
            var light = obj.AddComponent<Light>();
            light.type = pl.LightType switch
            {
                PunctualLightType.Directional => LightType.Directional,
                PunctualLightType.Point => LightType.Point,
                _ => LightType.Spot,
            };
            light.color = new Color(pl.Color.X, pl.Color.Y, pl.Color.Z, 1f);
            // The number is passed on without converting units.
            light.intensity = pl.Intensity;
            // A light without a finite positive range keeps the component's own default.
            if (pl.Range > 0f && float.IsFinite(pl.Range)) light.range = pl.Range;
            // glTF measures the cone from its axis to its edge, so the angle is doubled: 0.5236
            // radians becomes 60 degrees.
            if (pl.LightType == PunctualLightType.Spot) light.spotAngle = pl.OuterConeAngle * 2f * 180f / MathF.PI;
        }

        string PathOf(Node? node)
        {
            // An empty string stands for no node, or for one that was not placed in the tree.
            if (node is null || !_objects.TryGetValue(node.LogicalIndex, out var o)) return "";
            var parts = new List<string>();
            // Climbs from the node to just below the root, so the names arrive in reverse. The
            // result looks like "body/arm/hand", without the root's name.
            for (var t = o.transform; t is not null && t != _root.transform; t = t.parent) parts.Add(t.sceneObject.name);
            parts.Reverse();
            return string.Join('/', parts);
        }

        ModelSkinData ReadSkin(Skin skin)
        {
            var joints = new string[skin.JointsCount];
            var poses = new Matrix4x4[skin.JointsCount];
            for (int i = 0; i < skin.JointsCount; i++)
            {
                // Position i in both arrays is what the vertices' bone indices refer to, so the
                // order must stay as in the file.
                var (joint, ibm) = skin.GetJoint(i);
                joints[i] = PathOf(joint);
                // The inverse bind matrix is mirrored like the vertices and nodes, or the skinned
                // mesh would be distorted.
                poses[i] = M(ibm);
            }
            return new ModelSkinData { name = skin.Name ?? "", jointPaths = joints, bindPoses = poses, rootPath = PathOf(skin.Skeleton) };
        }

        void BindSkin(SceneObject obj, Skin skin)
        {
            var data = _root.GetComponent<ModelData>()!;
            // The skins were read in file order, so the file's index fits this array.
            var sd = data.skins[skin.LogicalIndex];
            var binding = obj.AddComponent<ModelSkin>();
            binding.skinIndex = skin.LogicalIndex;
            binding.bones = new Transform?[skin.JointsCount];
            // A joint outside the tree leaves a null entry; leaving it out would shift the bones
            // after it.
            for (int i = 0; i < skin.JointsCount; i++)
                binding.bones[i] = _objects.TryGetValue(skin.GetJoint(i).Joint.LogicalIndex, out var j) ? j.transform : null;
            binding.rootBone = skin.Skeleton is { } s && _objects.TryGetValue(s.LogicalIndex, out var r) ? r.transform : null;
            if (obj.GetComponent<SkinnedMeshRenderer>() is { } smr)
            {
                // A separate copy, so replacing entries in the renderer's array does not change
                // the binding's.
                smr.bones = (Transform?[])binding.bones.Clone();
                smr.rootBone = binding.rootBone;
                // Nodes can share a mesh, so its bind poses are set once, by the first node bound
                // to it.
                if (smr.sharedMesh is { } mesh && mesh.bindposes.Length == 0) mesh.bindposes = sd.bindPoses;
            }
        }

        ModelAnimationClip ReadAnimation(G.Animation anim)
        {
            var channels = new List<ModelAnimationChannel>();
            foreach (var ch in anim.Channels)
            {
                var target = PathOf(ch.TargetNode);
                if (ch.TargetNode is null) continue;
                var path = ch.TargetNodePath;
                // Other targets, such as morph weights, give null and are skipped.
                ModelAnimationChannel? c = path switch
                {
                    PropertyPath.translation => Channel(ch.GetTranslationSampler(), v => { var p = P(v); return new Vector4(p, 0); }),
                    PropertyPath.scale => Channel(ch.GetScaleSampler(), v => new Vector4(v, 0)),
                    PropertyPath.rotation => Channel(ch.GetRotationSampler(), q => { var r = Q(q); return new Vector4(r.X, r.Y, r.Z, r.W); }),
                    _ => null,
                };
                if (c is null) continue;
                c.targetPath = target;
                // Unsupported paths have been skipped by now, so the last case can be nothing but
                // scale.
                c.property = path switch
                {
                    PropertyPath.translation => ModelAnimationProperty.Translation,
                    PropertyPath.rotation => ModelAnimationProperty.Rotation,
                    _ => ModelAnimationProperty.Scale,
                };
                channels.Add(c);
            }
            return new ModelAnimationClip
            {
                name = string.IsNullOrEmpty(anim.Name) ? "animation" + anim.LogicalIndex : anim.Name,
                length = anim.Duration,
                channels = [.. channels],
            };
        }

        static ModelAnimationChannel? Channel<T>(IAnimationSampler<T>? sampler, Func<T, Vector4> convert)
        {
            if (sampler is null) return null;
            var times = new List<float>();
            var values = new List<Vector4>();
            ModelInterpolation mode;
            if (sampler.InterpolationMode == AnimationInterpolationMode.CUBICSPLINE)
            {
                mode = ModelInterpolation.CubicSpline;
                // Each key stores three values, incoming tangent, value and outgoing tangent, so 2
                // keys give 2 times and 6 values. The tangents can use the same conversion because
                // it merely changes signs.
                foreach (var (t, (a, v, b)) in sampler.GetCubicKeys()) { times.Add(t); values.Add(convert(a)); values.Add(convert(v)); values.Add(convert(b)); }
            }
            else
            {
                // Step keeps its mode; what remains is treated as linear, with one value per key.
                mode = sampler.InterpolationMode == AnimationInterpolationMode.STEP ? ModelInterpolation.Step : ModelInterpolation.Linear;
                foreach (var (t, v) in sampler.GetLinearKeys()) { times.Add(t); values.Add(convert(v)); }
            }
            return new ModelAnimationChannel { interpolation = mode, times = [.. times], values = [.. values] };
        }
    }
}

/// <summary>glTF 2.0 models (.gltf with the buffers and images beside it, or .glb) as template objects.</summary>
public sealed class GltfModelAssetLoader : AssetLoader
{
    public override Type AssetType => typeof(SceneObject);
    public override IReadOnlyList<string> Extensions { get; } = [".gltf", ".glb"];
    public override bool ThreadSafe => false;

    public override object Load(AssetLoadContext context)
    {
        // The folder part of the asset path: "models/car/car.gltf" gives "models/car", and a path
        // without a slash gives an empty string.
        var folder = context.Path.Contains('/') ? context.Path[..context.Path.LastIndexOf('/')] : "";
        return GltfImporter.Import(context.Data, context.Path, rel =>
        {
            var path = folder.Length > 0 ? folder + "/" + rel : rel;
            // Buffers and images are fetched as raw bytes through the asset system. A null result
            // makes Parse report the file as missing.
            return context.TryLoadDependency<TextAsset>(path)?.bytes;
        });
    }

    public override void Unload(object asset)
    {
        var root = (SceneObject)asset;
        // Read before the tree is destroyed, because the list is reached through a component on
        // the root.
        var owned = root.GetComponent<ModelData>()?.ownedTextures;
        EngineObject.DestroyImmediate(root);
        // The textures go after the tree whose materials use them.
        if (owned is not null) foreach (var t in owned) t.Destroy();
    }
}
