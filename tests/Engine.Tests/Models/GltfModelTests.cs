/*
 * Loads generated glTF files, and some that the tests write themselves, through the asset system
 * and checks the objects, meshes, materials, skins and clips that come out. The constructor
 * installs the system and copies the fixtures into a temporary content root; Dispose puts back the
 * static resolver and current system that were saved in fields. Files use right-handed axes and
 * the importer mirrors x, so many expected values have a negated x, a reversed winding or an
 * opposite turn. Damage to one mesh costs that mesh and gives one warning, while a bad file or
 * reference fails the whole handle.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Vantor.Engine.TestKit;
using Vantor.Engine.Tests.Assets;

namespace Vantor.Engine.Tests.Models;

/// <summary>glTF models through the asset system: fixtures written by tools/model-gen (see Fixtures/README.md).</summary>
public class GltfModelTests : IDisposable
{
    readonly FrameDriver _driver = new();
    readonly ContentFixture _c = new();
    readonly TestLog _log = new();
    readonly IAssetResolver? _resolverWas = ContentLoader.assetResolver;
    readonly AssetSystem? _currentWas = AssetSystem.Current;

    /// <summary>
    /// The compiler fills in the path of the file that contains the call. Fixture makes that call
    /// from here, so the folder is right even when another test class asks for a fixture, and files
    /// are read from the source tree rather than the build output.
    /// </summary>
    static string Dir([CallerFilePath] string here = "") => Path.Combine(Path.GetDirectoryName(here)!, "Fixtures");
    internal static byte[] Fixture(string name) => File.ReadAllBytes(Path.Combine(Dir(), name));
    /// <summary>
    /// Three steps up from the folder of the calling source file. A caller at another depth would
    /// get a different folder.
    /// </summary>
    internal static string RepositoryRoot([CallerFilePath] string here = "") => Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", ".."));

    public GltfModelTests()
    {
        _c.Assets.Install(_driver.Loop);
        // Copied for each test, so a test may delete or replace a file without touching the
        // fixtures.
        foreach (var f in new[] { "box.glb", "textured_box.gltf", "textured_box.bin", "checker.png", "hierarchy.glb", "skinned.glb",
                     "not_gltf.gltf", "outside.gltf", "bad_indices.glb", "nan_positions.glb" })
            _c.Write("Assets/Models/" + f, Fixture(f));
    }

    public void Dispose()
    {
        // The statics go back to their earlier values before the content fixture they might point
        // to is disposed.
        _log.Dispose();
        ContentLoader.assetResolver = _resolverWas;
        AssetSystem.Current = _currentWas;
        _c.Dispose();
    }

    /// <summary>
    /// Only for models that must load; tests of failing files call LoadAsset themselves to look at
    /// the handle.
    /// </summary>
    SceneObject Load(string path)
    {
        var h = _c.Assets.LoadAsset<SceneObject>(path);
        Assert.True(h.Status == AssetOperationStatus.Success, h.Error);
        return (SceneObject)h.AssetObject!;
    }

    /// <summary>
    /// Names the missing path in the failure, where the null from Find would only surface as a null
    /// reference later on.
    /// </summary>
    static Transform Child(SceneObject root, string path) => root.transform.Find(path) ?? throw new Xunit.Sdk.XunitException($"no '{path}' under {root.name}");

    /// <summary>
    /// Compares by distance, because rotated and mirrored coordinates are rarely exact.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    // every face's winding agrees with its normals, and the normals point away from the solid's centre
    static void AssertOutwardAndWound(Mesh mesh, Vector3 centre)
    {
        var v = mesh.vertices; var n = mesh.normals; var t = mesh.triangles;
        Assert.Equal(v.Length, n.Length);
        for (int i = 0; i < t.Length; i += 3)
        {
            // The cross product of two edges points to the side that the corner order makes the
            // front. A triangle without area gives zero and fails the check as well.
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            Assert.True(Vector3.Dot(face, n[t[i]]) > 0, $"triangle {i / 3} is wound against its normal");
            var mid = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f;
            // The direction from the centre to the triangle's middle serves as "outwards", which
            // holds for a convex solid around that centre, such as a box.
            Assert.True(Vector3.Dot(n[t[i]], mid - centre) > 0, $"triangle {i / 3} faces inwards");
        }
    }

    [Fact]
    public void A_box_loads_as_a_template_with_its_mesh_and_material()
    {
        var root = Load("Assets/Models/box.glb");
        // The root takes its name from the file name without the extension.
        Assert.Equal("box", root.name);
        Assert.False(root.activeInHierarchy); // a template: detached until instantiated
        var box = Child(root, "Box").sceneObject;
        var mesh = box.GetComponent<MeshFilter>()!.sharedMesh!;
        Assert.Equal(24, mesh.vertexCount);
        Assert.Equal(36, mesh.triangles.Length);
        Assert.Equal(24, mesh.uv.Length);
        Assert.Equal("BoxMesh", mesh.name);
        Near(new Vector3(1, 1, 1), mesh.bounds.size);
        AssertOutwardAndWound(mesh, Vector3.Zero);
        var mat = Assert.Single(box.GetComponent<MeshRenderer>()!.sharedMaterials);
        Assert.Equal("Red", mat.name);
        Assert.Equal("Vantor/Lit", mat.shaderName);
        Assert.Equal(new Color(1, 0, 0, 1), mat.GetColor("_Color"));
        Assert.Equal(2000, mat.renderQueue);
        Assert.Equal("Assets/Models/box.glb", root.GetComponent<ModelData>()!.source);
        // Info lines are allowed; any warning or error means that the importer disliked a good
        // file.
        Assert.DoesNotContain(_log.Sink.Lines, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void A_gltf_with_a_separate_buffer_and_image_gets_its_texture_and_flipped_uvs()
    {
        var root = Load("Assets/Models/textured_box.gltf");
        var obj = Child(root, "TexturedBox").sceneObject;
        var mesh = obj.GetComponent<MeshFilter>()!.sharedMesh!;
        Near(new Vector3(2, 1, 1), mesh.bounds.size);
        var mat = obj.GetComponent<MeshRenderer>()!.sharedMaterial!;
        var tex = mat.GetTexture("_MainTex");
        Assert.NotNull(tex);
        // The texture was found through the name in the .gltf, next to the model.
        Assert.Equal((4, 4), (tex!.width, tex.height));
        Assert.Equal(TextureWrapMode.Repeat, tex.wrapMode); // the file's sampler repeats
        // a checker: neighbours differ, diagonals agree
        Assert.NotEqual(tex.GetPixel(0, 0), tex.GetPixel(1, 0));
        // Together with the line above, this fails for an image that came out in one colour.
        Assert.Equal(tex.GetPixel(0, 0), tex.GetPixel(1, 1));
        var e = mat.GetColor("_EmissionColor");
        // Put into a vector so that Near can compare the three channels with its tolerance.
        Near(new Vector3(0.1f, 0.2f, 0.3f), new Vector3(e.r, e.g, e.b));
        // textures have v = 0 at the bottom row: on the +z face the lower corners take v = 0
        for (int i = 0; i < mesh.vertexCount; i++)
            if (mesh.normals[i].Z > 0.9f) Assert.Equal(mesh.vertices[i].Y < 0 ? 0f : 1f, mesh.uv[i].Y, 4);
    }

    [Fact]
    public void A_hierarchy_keeps_its_places_in_the_engine_axes_with_cameras_lights_and_sub_meshes()
    {
        var template = Load("Assets/Models/hierarchy.glb");
        // The template itself is inactive, so activity and world positions are checked on a copy.
        var root = EngineObject.Instantiate(template);
        Assert.True(root.activeInHierarchy);
        Assert.Equal(["Parent", "Cam", "Sun", "Lamp"], Enumerable.Range(0, root.transform.childCount).Select(i => root.transform.GetChild(i).sceneObject.name));

        // the file's parent sits at (1,2,3) turned 90° about y; its arm 2 along the parent's x.
        // In the file's right-handed axes that puts the arm at (1,2,1); mirrored in x: (-1,2,1).
        Near(new Vector3(-1, 2, 3), Child(root, "Parent").position);
        Near(new Vector3(-1, 2, 1), Child(root, "Parent/Arm").position);
        // lossyScale includes the parents' scale, so this is the size in the world.
        Near(new Vector3(2, 2, 2), Child(root, "Parent/Leaf").lossyScale);

        var arm = Child(root, "Parent/Arm").sceneObject;
        var mesh = arm.GetComponent<MeshFilter>()!.sharedMesh!;
        Assert.Equal(2, mesh.subMeshCount);
        // The first part is a box with 24 vertices. The second has 14 triangles with three corners
        // of their own each, so its 42 vertices equal its 42 indices.
        Assert.Equal(24 + 14 * 3, mesh.vertexCount);
        Assert.Equal(36, mesh.GetTriangles(0).Length);
        Assert.Equal(14 * 3, mesh.GetTriangles(1).Length);
        var mats = arm.GetComponent<MeshRenderer>()!.sharedMaterials;
        Assert.Equal(["Red", "Glass"], mats.Select(m => m.name));
        // The queue depends on the kind of material: 2000 for the solid red box, 2450 for the leaf
        // with its cutoff and 3000 for the half transparent glass.
        Assert.Equal(3000, mats[1].renderQueue);
        Assert.Equal(0.5f, mats[1].GetColor("_Color").a, 4);
        var leaf = Child(root, "Parent/Leaf").GetComponent<MeshRenderer>()!.sharedMaterial!;
        Assert.Equal(0.3f, leaf.GetFloat("_Cutoff"), 4);
        Assert.Equal(2450, leaf.renderQueue);

        // the camera looks along the file's -z, which stays -z after mirroring x; its child keeps its place
        var cam = Child(root, "Cam").GetComponent<Camera>()!;
        Near(new Vector3(0, 0, -1), cam.transform.forward);
        Near(new Vector3(0, 1, 4), Child(root, "Cam/CamChild").position);
        Assert.Equal(60f, cam.fieldOfView, 3);
        Assert.Equal(0.5f, cam.nearClipPlane, 4);
        Assert.Equal(200f, cam.farClipPlane, 3);
        var sun = Child(root, "Sun").GetComponent<Light>()!;
        Assert.Equal(LightType.Directional, sun.type);
        Near(new Vector3(0, 0, -1), sun.transform.forward);
        Assert.Equal(2f, sun.intensity);
        var lamp = Child(root, "Lamp").GetComponent<Light>()!;
        Assert.Equal((LightType.Point, 7f, 5f), (lamp.type, lamp.range, lamp.intensity));
    }

    [Fact]
    public void Skins_and_clips_are_read_into_plain_data_and_clones_bind_their_own_bones()
    {
        var template = Load("Assets/Models/skinned.glb");
        var data = template.GetComponent<ModelData>()!;
        var skin = Assert.Single(data.skins);
        Assert.Equal(["Figure/Hips", "Figure/Hips/Spine"], skin.jointPaths);
        Assert.Equal("Figure/Hips", skin.rootPath);
        // A bind pose undoes the joint's rest position, so a spine half a unit up has -0.5 here.
        Near(new Vector3(0, -0.5f, 0), skin.bindPoses[1].Translation);

        var body = Child(template, "Figure/Body");
        var smr = body.GetComponent<SkinnedMeshRenderer>()!;
        var mesh = smr.sharedMesh!;
        Assert.Equal(mesh.vertexCount, mesh.boneWeights.Length);
        // The border lies at the spine's height: vertices above 0.5 follow joint 1, the spine, and
        // the others joint 0, the hips.
        for (int i = 0; i < mesh.vertexCount; i++)
            Assert.Equal(mesh.vertices[i].Y > 0.5f ? 1 : 0, mesh.boneWeights[i].boneIndex0);
        Assert.Equal(2, mesh.bindposes.Length);

        var clip = Assert.Single(data.animations);
        Assert.Equal(("Wave", 1f), (clip.name, clip.length));
        var rot = clip.channels.Single(c => c.property == ModelAnimationProperty.Rotation);
        Assert.Equal("Figure/Hips/Spine", rot.targetPath);
        Assert.Equal([0f, 0.5f, 1f], rot.times);
        // a turn about z in the file is the opposite turn here (x mirrored)
        var s = MathF.Sin(MathF.PI / 8);
        // A quaternion holds the sine of half the angle, so sin(π/8), about 0.383, stands for a
        // turn of 45 degrees.
        Assert.Equal(-s, rot.values[1].Z, 4);
        var move = clip.channels.Single(c => c.property == ModelAnimationProperty.Translation);
        // A move along x changes its sign for the same reason.
        Near(new Vector3(-1, 0, 0), new Vector3(move.values[1].X, move.values[1].Y, move.values[1].Z));

        // The copy's bones have to be looked up in its own hierarchy. If they still pointed into
        // the template, moving the copy's joints would not deform its body.
        var copy = EngineObject.Instantiate(template);
        var bones = copy.transform.Find("Figure/Body")!.GetComponent<ModelSkin>()!.bones;
        Assert.Same(copy.transform.Find("Figure/Hips"), bones[0]);
        Assert.Same(copy.transform.Find("Figure/Hips/Spine"), bones[1]);
        Assert.Same(clip, copy.GetComponent<ModelData>()!.animations[0]); // clip data is shared, not copied
    }

    [Theory]
    [InlineData("Assets/Models/not_gltf.gltf", "does not parse")]
    [InlineData("Assets/Models/outside.gltf", "outside the model's folder")]
    public void A_file_that_does_not_parse_or_reaches_outside_its_folder_fails_its_handle(string path, string reason)
    {
        // The file really exists, so the failure cannot come from a missing file.
        _c.Write("outside.bin", new byte[1024]); // the file the bad model names, just outside Assets/Models
        var h = _c.Assets.LoadAsset<SceneObject>(path);
        Assert.Equal(AssetOperationStatus.Failed, h.Status);
        Assert.Null(h.AssetObject);
        Assert.Contains(path, h.Error);
        Assert.Contains(reason, h.Error);
    }

    /// <summary>
    /// The names climb out with plain, percent-escaped or backslash steps, or start from a root, a
    /// file URL or a drive letter.
    /// </summary>
    [Theory]
    [InlineData("../outside.bin")]
    [InlineData("%2E%2E/outside.bin")]
    [InlineData("/etc/hostname")]
    [InlineData("file:///etc/hostname")]
    [InlineData("C:/Windows/win.ini")]
    [InlineData("sub\\..\\..\\outside.bin")]
    public void Buffer_and_image_names_that_could_leave_the_folder_are_refused(string uri)
    {
        // This is where "../outside.bin" leads from Assets/Models, so the refusal must come from
        // the check of the name and not from a failed read.
        _c.Write("Assets/outside.bin", new byte[1024]);
        var json = System.Text.Encoding.UTF8.GetString(Fixture("textured_box.gltf"));
        // One reference is replaced at a time, first the buffer and then the image, so each is
        // shown to be checked by itself.
        foreach (var (file, target) in new[] { ("textured_box.bin", "bad_buffer"), ("checker.png", "bad_image") })
        {
            // The serializer adds the quotes and escapes the backslashes; put in raw, the last
            // name would break the JSON and the load would fail for another reason.
            _c.Write($"Assets/Models/{target}.gltf", json.Replace($"\"{file}\"", System.Text.Json.JsonSerializer.Serialize(uri)));
            var h = _c.Assets.LoadAsset<SceneObject>($"Assets/Models/{target}.gltf");
            Assert.Equal(AssetOperationStatus.Failed, h.Status);
            Assert.True(h.Error!.Contains("outside the model's folder"), h.Error);
        }
    }

    [Fact]
    public void Escaped_names_find_their_files()
    {
        _c.Write("Assets/Models/box data.bin", Fixture("textured_box.bin"));
        // The file on disk has a real space and the model writes it as %20, so the name must be
        // unescaped before the lookup.
        var json = System.Text.Encoding.UTF8.GetString(Fixture("textured_box.gltf")).Replace("\"textured_box.bin\"", "\"box%20data.bin\"");
        _c.Write("Assets/Models/spaced.gltf", json);
        Assert.NotNull(Child(Load("Assets/Models/spaced.gltf"), "TexturedBox").GetComponent<MeshFilter>()!.sharedMesh);
    }

    [Fact]
    public void A_missing_buffer_fails_the_handle_naming_it()
    {
        // The constructor has already copied the buffer, so it is taken away again here.
        File.Delete(Path.Combine(_c.Root, "Assets/Models/textured_box.bin"));
        var h = _c.Assets.LoadAsset<SceneObject>("Assets/Models/textured_box.gltf");
        Assert.Equal(AssetOperationStatus.Failed, h.Status);
        Assert.Contains("textured_box.bin", h.Error);
    }

    [Theory]
    [InlineData("Assets/Models/bad_indices.glb", "out of range")]
    [InlineData("Assets/Models/nan_positions.glb", "non-finite position")]
    public void A_mesh_with_broken_data_is_refused_with_one_warning_and_the_rest_loads(string path, string reason)
    {
        var root = Load(path);
        // The good mesh in the same file shows that the refusal does not spread.
        Assert.NotNull(Child(root, "Good").GetComponent<MeshFilter>()?.sharedMesh);
        var bad = Child(root, "Bad");
        // The node is still there, but it gets neither a filter nor a renderer, so nothing tries
        // to draw a missing mesh.
        Assert.Null(bad.GetComponent<MeshFilter>());
        Assert.Null(bad.GetComponent<MeshRenderer>());
        var warning = Assert.Single(_log.Sink.Lines, l => l.Level == LogLevel.Warning);
        Assert.Contains("BadMesh", warning.Message);
        Assert.Contains(reason, warning.Message);
        // The warning has to name the mesh, the reason and the file, so that someone can find the
        // culprit.
        Assert.Contains(path, warning.Message);
    }

    [Fact]
    public void Scenes_place_models_as_templates_and_release_frees_embedded_textures()
    {
        var alone = _c.Assets.LoadAsset<SceneObject>("Assets/Models/textured_box.gltf");
        var first = ((SceneObject)alone.AssetObject!).transform.Find("TexturedBox")!.GetComponent<MeshRenderer>()!.sharedMaterial!.GetTexture("_MainTex")!;
        // This handle was the only holder of the model, so releasing it destroys the texture that
        // was loaded with it.
        alone.Release();
        Assert.True(first.isDestroyed);

        _c.Write("Assets/Scenes/Yard.scene", """
            { "objects": [ { "name": "Crate", "template": "Assets/Models/textured_box.gltf", "transform": { "position": [5, 0, 0] } } ] }
            """);
        SceneManager.LoadScene("Assets/Scenes/Yard.scene");
        // One frame lets the scene finish loading before its objects are looked up.
        _driver.Tick();
        var crate = SceneObject.Find("Crate")!;
        Assert.True(crate.activeInHierarchy);
        Assert.Equal(5f, crate.transform.position.X);
        Assert.NotNull(crate.transform.Find("TexturedBox")!.GetComponent<MeshFilter>()!.sharedMesh);

        // A second hold on the model that the scene already uses. Releasing it gives back that one
        // hold only.
        var h = _c.Assets.LoadAsset<SceneObject>("Assets/Models/textured_box.gltf");
        var tex = ((SceneObject)h.AssetObject!).transform.Find("TexturedBox")!.GetComponent<MeshRenderer>()!.sharedMaterial!.GetTexture("_MainTex")!;
        h.Release();
        Assert.False(tex.isDestroyed); // the scene's reference still holds it
    }

    // one triangle: positions and normals interleaved (stride 24) after 8 bytes of padding; 16-bit indices
    string PackedTriangle(int positionCount = 3, int indexCount = 3)
    {
        // Both counts go only into the accessors' claims below; the bytes written stay the same,
        // which lets a test claim more than the buffer holds.
        var bin = new MemoryStream();
        var w = new BinaryWriter(bin);
        // Eight bytes of padding, the byteOffset of the first view; a reader that ignored the
        // offset would be caught.
        w.Write(0L);
        float[][] verts = [[0, 0, 0], [1, 0, 0], [0, 2, 0]];
        // Six floats make 24 bytes a vertex, the stride, and the three vertices fill the 72 bytes
        // of the first view. The normal begins 12 bytes in.
        foreach (var v in verts) { w.Write(v[0]); w.Write(v[1]); w.Write(v[2]); w.Write(0f); w.Write(0f); w.Write(1f); }
        // The indices begin at 8 + 72 = 80 and take six bytes. The fourth value is padding and
        // lies outside the view.
        w.Write((ushort)0); w.Write((ushort)1); w.Write((ushort)2); w.Write((ushort)0);
        var data = Convert.ToBase64String(bin.ToArray());
        return $$"""
            { "asset": { "version": "2.0" }, "scene": 0, "scenes": [ { "nodes": [0] } ],
              "nodes": [ { "name": "Tri", "mesh": 0 } ],
              "meshes": [ { "name": "TriMesh", "primitives": [ { "attributes": { "POSITION": 0, "NORMAL": 1 }, "indices": 2 } ] } ],
              "buffers": [ { "byteLength": {{bin.Length}}, "uri": "data:application/octet-stream;base64,{{data}}" } ],
              "bufferViews": [ { "buffer": 0, "byteOffset": 8, "byteLength": 72, "byteStride": 24 },
                               { "buffer": 0, "byteOffset": 80, "byteLength": 6 } ],
              "accessors": [ { "bufferView": 0, "componentType": 5126, "count": {{positionCount}}, "type": "VEC3", "min": [0,0,0], "max": [1,2,0] },
                             { "bufferView": 0, "byteOffset": 12, "componentType": 5126, "count": {{positionCount}}, "type": "VEC3" },
                             { "bufferView": 1, "componentType": 5123, "count": {{indexCount}}, "type": "SCALAR" } ] }
            """;
    }

    [Fact]
    public void Interleaved_vertices_short_indices_and_an_embedded_buffer_read_like_plain_ones()
    {
        _c.Write("Assets/Models/packed.gltf", PackedTriangle());
        var mesh = Child(Load("Assets/Models/packed.gltf"), "Tri").GetComponent<MeshFilter>()!.sharedMesh!;
        // The second vertex is (1, 0, 0) in the file; its x is mirrored.
        Assert.Equal([new Vector3(0, 0, 0), new Vector3(-1, 0, 0), new Vector3(0, 2, 0)], mesh.vertices);
        Assert.All(mesh.normals, n => Assert.Equal(Vector3.UnitZ, n));
        Assert.Equal([0, 2, 1], mesh.triangles); // winding reversed with the mirrored x
    }

    [Fact]
    public void An_unlit_material_names_the_unlit_shader()
    {
        // The replacements match the text of PackedTriangle to the letter, spaces included, so a
        // change to its layout would leave them without effect. The scene's own list reads
        // "nodes": [0] and is not matched.
        var json = PackedTriangle()
            .Replace("\"indices\": 2 }", "\"indices\": 2, \"material\": 0 }")
            .Replace("\"nodes\": [ {", "\"extensionsUsed\": [\"KHR_materials_unlit\"], \"materials\": [ { \"name\": \"Flat\", \"extensions\": { \"KHR_materials_unlit\": {} } } ], \"nodes\": [ {");
        _c.Write("Assets/Models/unlit.gltf", json);
        var mat = Child(Load("Assets/Models/unlit.gltf"), "Tri").GetComponent<MeshRenderer>()!.sharedMaterial!;
        Assert.Equal(("Flat", "Vantor/Unlit"), (mat.name, mat.shaderName));
    }

    /// <summary>
    /// The vertex view holds 72 / 24 = 3 positions, so a fourth lies past its end, and 400 million
    /// would need 9.6 billion bytes. Nine indices take 18 bytes, where the index view has 6.
    /// </summary>
    [Theory]
    [InlineData(4, 3, "past the end")]
    [InlineData(400_000_000, 3, "claims")]
    [InlineData(3, 9, "past the end")]
    public void Accessors_that_overrun_their_buffers_refuse_the_mesh(int positions, int indices, string reason)
    {
        _c.Write("Assets/Models/overrun.gltf", PackedTriangle(positions, indices));
        var root = Load("Assets/Models/overrun.gltf");
        // The model loads with its node, and only the mesh is left out.
        Assert.Null(Child(root, "Tri").GetComponent<MeshFilter>());
        var warning = Assert.Single(_log.Sink.Lines, l => l.Level == LogLevel.Warning);
        Assert.Contains("TriMesh", warning.Message);
        Assert.Contains(reason, warning.Message);
    }

    [Fact]
    public void The_demo_models_load_without_warnings()
    {
        var models = Path.Combine(RepositoryRoot(), "content", "Assets", "Models");
        // Triangles added up over all meshes of a model; the humanoid's 7 * 12 comes to 84.
        var expected = new Dictionary<string, int> { ["HexPrism"] = 20, ["Box"] = 12, ["Cylinder"] = 60, ["Cone"] = 30, ["Ground"] = 200, ["Humanoid"] = 7 * 12 };
        foreach (var (name, triangles) in expected)
        {
            _c.Write($"Assets/Demo/{name}.glb", File.ReadAllBytes(Path.Combine(models, name + ".glb")));
            var root = Load($"Assets/Demo/{name}.glb");
            // Inactive objects must be included, because a loaded template is not active and the
            // search would find nothing.
            var meshes = root.GetComponentsInChildren<MeshFilter>(true).Select(f => f.sharedMesh!).ToList();
            Assert.Equal(triangles, meshes.Sum(m => m.triangles.Length / 3));
            // The ground may be flat; any other mesh without height means lost geometry.
            foreach (var m in meshes) Assert.True(m.bounds.size.Y > 0 || name == "Ground", name);
        }
        // Checked once after the loop, so a warning from any of the models fails the test.
        Assert.DoesNotContain(_log.Sink.Lines, l => l.Level != LogLevel.Info);
    }
}
