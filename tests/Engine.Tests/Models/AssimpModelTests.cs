/*
 * Copies the test models into a temporary content root, loads them through the asset system and
 * inspects the resulting object trees. Installing that system affects static state, so the values
 * of ContentLoader.assetResolver and AssetSystem.Current are saved in fields and put back in
 * Dispose. Import messages are collected in _log: a clean load must leave nothing above info
 * level, and a damaged model exactly one warning.
 */
using System.Numerics;
using Vantor.Engine.TestKit;
using Vantor.Engine.Tests.Assets;

namespace Vantor.Engine.Tests.Models;

/// <summary>
/// glTF files written by other tools: a few of Debian's assimp test models (BSD-3-clause, see
/// Fixtures/assimp/LICENSE), so the importer is not only checked against our own writer.
/// </summary>
public class AssimpModelTests : IDisposable
{
    readonly FrameDriver _driver = new();
    readonly ContentFixture _c = new();
    readonly TestLog _log = new();
    /// <summary>
    /// Read in a field initialiser, which runs before the constructor body calls Install.
    /// </summary>
    readonly IAssetResolver? _resolverWas = ContentLoader.assetResolver;
    readonly AssetSystem? _currentWas = AssetSystem.Current;

    public AssimpModelTests()
    {
        _c.Assets.Install(_driver.Loop);
        // The .bin and .png files are copied along with the models because a .gltf names its
        // buffers and images relative to itself.
        foreach (var f in new[] { "BoxTextured.gltf", "BoxTextured0.bin", "CesiumLogoFlat.png", "BoxTextured.glb", "IndexOutOfRange.gltf",
                     "IndexOutOfRange.bin", "RecursiveNodes.gltf", "simple_skin.gltf", "Cameras.gltf", "simpleSquare.bin" })
            _c.Write("Assets/Thirdparty/" + f, GltfModelTests.Fixture("assimp/" + f));
    }

    public void Dispose()
    {
        // The statics are restored before the content fixture goes away, so later tests do not
        // resolve assets through a disposed one.
        _log.Dispose();
        ContentLoader.assetResolver = _resolverWas;
        AssetSystem.Current = _currentWas;
        _c.Dispose();
    }

    /// <summary>
    /// A failed load stops the test here with the handle's own error text, so callers can use the
    /// result without a check.
    /// </summary>
    SceneObject Load(string path)
    {
        var h = _c.Assets.LoadAsset<SceneObject>(path);
        Assert.True(h.Status == AssetOperationStatus.Success, h.Error);
        return (SceneObject)h.AssetObject!;
    }

    [Theory]
    [InlineData("Assets/Thirdparty/BoxTextured.gltf")]
    [InlineData("Assets/Thirdparty/BoxTextured.glb")]
    public void The_textured_box_loads_the_same_from_gltf_and_glb(string path)
    {
        var root = Load(path);
        var mesh = root.transform.Find("node0/node1")!.GetComponent<MeshFilter>()!.sharedMesh!;
        // Six faces with four corners of their own make 24 vertices, and two triangles a face make
        // 36 indices.
        Assert.Equal((24, 36, 24, 24), (mesh.vertexCount, mesh.triangles.Length, mesh.normals.Length, mesh.uv.Length));
        var mat = root.transform.Find("node0/node1")!.GetComponent<MeshRenderer>()!.sharedMaterial!;
        Assert.Equal("Texture", mat.name);
        var tex = mat.mainTexture!;
        var png = GltfModelTests.Fixture("assimp/CesiumLogoFlat.png");
        // A PNG header holds width and height as big-endian integers at bytes 16 and 20, so the
        // expected size comes from the image itself.
        Assert.Equal((System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20))), (tex.width, tex.height));
        // the file's root turns z up into y up (a matrix node): the box ends up one unit on each axis
        var b = new Bounds(Vector3.Transform(mesh.vertices[0], root.transform.Find("node0/node1")!.localToWorldMatrix), Vector3.Zero);
        // The bounds begin at the first vertex and not at the origin, which would otherwise count
        // as part of the box.
        foreach (var v in mesh.vertices) b.Encapsulate(Vector3.Transform(v, root.transform.Find("node0/node1")!.localToWorldMatrix));
        Assert.Equal(1f, b.size.X, 3); Assert.Equal(1f, b.size.Y, 3); Assert.Equal(1f, b.size.Z, 3);
        Assert.DoesNotContain(_log.Sink.Lines, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void A_mesh_with_indices_out_of_range_is_refused_with_a_warning()
    {
        var root = Load("Assets/Thirdparty/IndexOutOfRange.gltf");
        // The load as a whole succeeds and the node is kept; only its mesh is left out.
        Assert.Null(root.transform.Find("node0/node1")!.GetComponent<MeshFilter>());
        var w = Assert.Single(_log.Sink.Lines, l => l.Level == LogLevel.Warning);
        Assert.Contains("out of range", w.Message);
    }

    [Fact]
    public void Nodes_that_contain_each_other_load_once_each_with_a_warning()
    {
        var root = Load("Assets/Thirdparty/RecursiveNodes.gltf");
        Assert.NotNull(root.transform.Find("node0/node1"));
        // The model's root, node0 and node1: the loop is cut where node0 would come up again.
        Assert.Equal(3, root.GetComponentsInChildren<Transform>(true).Length);
        var w = Assert.Single(_log.Sink.Lines, l => l.Level == LogLevel.Warning);
        Assert.Contains("'node0' appears more than once", w.Message);
    }

    [Fact]
    public void Perspective_and_orthographic_cameras_come_through()
    {
        var root = Load("Assets/Thirdparty/Cameras.gltf");
        var cams = root.GetComponentsInChildren<Camera>(true);
        Assert.Equal(2, cams.Length);
        var persp = cams.Single(c => !c.orthographic);
        // The file gives the angle in radians and the engine uses degrees: 0.7 is about 40.1.
        Assert.Equal(0.7f * 180f / MathF.PI, persp.fieldOfView, 3);
        Assert.Equal((0.01f, 100f), (persp.nearClipPlane, persp.farClipPlane));
        // x has the opposite sign to the file, because the importer mirrors that axis.
        Assert.True(Vector3.Distance(new Vector3(-0.5f, 0.5f, 3f), persp.transform.position) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(0, 0, -1), persp.transform.forward) < 1e-4f); // looking at the square
        Assert.Equal(1f, cams.Single(c => c.orthographic).orthographicSize);
    }

    [Fact]
    public void The_simple_skin_gives_its_joints_weights_and_clip()
    {
        var root = Load("Assets/Thirdparty/simple_skin.gltf");
        var data = root.GetComponent<ModelData>()!;
        var skin = Assert.Single(data.skins);
        // Joints are named by their paths below the model's root, in the skin's own order; weights
        // and bones refer to them by index.
        Assert.Equal(["node0/node1", "node0/node1/node2"], skin.jointPaths);
        var body = root.transform.Find("node0")!;
        var mesh = body.GetComponent<SkinnedMeshRenderer>()!.sharedMesh!;
        Assert.Equal(10, mesh.boneWeights.Length);
        Assert.Equal(2, mesh.bindposes.Length);
        // Weights that do not add up to one would pull a vertex away from its joints.
        Assert.All(mesh.boneWeights, w => Assert.Equal(1f, w.weight0 + w.weight1 + w.weight2 + w.weight3, 4));
        var bones = body.GetComponent<ModelSkin>()!.bones;
        // bones follows the order of jointPaths, so index 1 is the second path.
        Assert.Same(root.transform.Find("node0/node1/node2"), bones[1]);
        var clip = Assert.Single(data.animations);
        var channel = Assert.Single(clip.channels);
        Assert.Equal(("node0/node1/node2", ModelAnimationProperty.Rotation, 12), (channel.targetPath, channel.property, channel.times.Length));
        // The clip lasts until its last key.
        Assert.Equal(channel.times[^1], clip.length, 4);
    }
}
