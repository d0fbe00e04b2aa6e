/*
 * Checks skinned meshes both ways they can be drawn: baked to posed vertices on the CPU, or sent
 * as the shared mesh with a bone palette to a backend that skins by itself. Hand-built bone chains
 * give poses whose results can be worked out on paper, and BakeMesh serves as the reference for
 * what the renderer and the bounds must agree with. A backend's MaxSkinBones decides which path a
 * skin takes.
 */
using System.Numerics;
using Vantor.Engine.TestKit;

namespace Vantor.Engine.Tests.Animation;

public sealed class SkinningTests
{
    readonly FrameDriver _driver = new();

    [Fact]
    public void Vertices_follow_their_bones_by_weight_and_the_bounds_follow_the_pose()
    {
        // an arm: the shoulder at the origin, the elbow at x = 1; vertices at x = 0.5 (shoulder), 1.5 (forearm) and 1 (shared)
        var root = new SceneObject("Body");
        // Both bones are parented without keeping their world position, so local positions alone
        // place them: the shoulder at x = 0 and the elbow at x = 1.
        var shoulder = new SceneObject("Shoulder").transform;
        shoulder.SetParent(root.transform, false);
        var elbow = new SceneObject("Elbow").transform;
        elbow.SetParent(shoulder, false);
        elbow.localPosition = new Vector3(1, 0, 0);
        var mesh = new Mesh
        {
            vertices = [new(0.5f, 0, 0), new(1.5f, 0, 0), new(1f, 0, 0)],
            normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY],
            triangles = [0, 1, 2],
            boneWeights =
            [
                new BoneWeight { boneIndex0 = 0, weight0 = 1 },
                new BoneWeight { boneIndex0 = 1, weight0 = 1 },
                new BoneWeight { boneIndex0 = 0, weight0 = 0.5f, boneIndex1 = 1, weight1 = 0.5f },
            ],
            // bind poses: mesh space → each bone's space as bound (the inverse of the bone's world matrix then)
            bindposes = [Matrix4x4.Identity, Matrix4x4.CreateTranslation(-1, 0, 0)],
        };
        var skin = root.AddComponent<SkinnedMeshRenderer>();
        skin.sharedMesh = mesh;
        skin.bones = [shoulder, elbow];
        var baked = new Mesh();
        skin.BakeMesh(baked);
        Assert.Equal(mesh.vertices, baked.vertices);            // the bind pose shows the mesh as it is

        elbow.localRotation = Rotation.Euler(0, 0, 90);          // bend the forearm up
        skin.BakeMesh(baked);
        var forearm = baked.vertices[1];
        // The forearm vertex at x = 1.5 becomes 0.5 in the elbow's space through the bind pose,
        // turns there by 90 degrees, and is moved back out by the elbow's position, ending half a
        // unit off the arm's axis at x = 1.
        var expected = Vector3.Transform(new Vector3(0.5f, 0, 0), elbow.localRotation) + new Vector3(1, 0, 0);
        Assert.True(Vector3.Distance(expected, forearm) < 1e-4f, forearm.ToString());
        Assert.Equal(new Vector3(0.5f, 0, 0), baked.vertices[0]);
        // The shared vertex sits exactly on the elbow joint, so both bones put it at (1, 0, 0) and
        // the blend cannot move it.
        Assert.True(Vector3.Distance(new Vector3(1, 0, 0), baked.vertices[2]) < 1e-4f);
        // Normals take the bone's rotation only; the elbow's offset of one unit must not show up
        // in them.
        Assert.True(Vector3.Distance(Vector3.Transform(Vector3.UnitY, elbow.localRotation), baked.normals[1]) < 1e-4f);
        // In the bind pose the vertices all lie on the x axis and the height is zero, so a Y size
        // near 0.5 can come only from the bent pose.
        var b = skin.bounds;
        Assert.True(b.size.Y > 0.4f, "the bounds grew with the raised forearm");
    }

    /// <summary>A backend that skins while drawing, as the desktop one does, recording like the headless one.</summary>
    sealed class SkinningBackend(int bones) : IRenderBackend
    {
        /// <summary>
        /// Drawing is handed to the recording backend; what differs for the renderer is the bone
        /// limit reported below.
        /// </summary>
        readonly RecordingRenderBackend _inner = new();
        public void BeginFrame(Color clearColor) => _inner.BeginFrame(clearColor);
        public void Draw(DrawList list) => _inner.Draw(list);
        public void SaveScreenshot(string pngPath) => _inner.SaveScreenshot(pngPath);
        public Texture2D? CaptureScreen() => null;
        public void EndFrame() => _inner.EndFrame();
        /// <summary>
        /// The renderer compares a skin's bone count with this: a chain of 4 fits a limit of 64 and
        /// keeps its shared mesh, a chain of 70 does not and is baked.
        /// </summary>
        public int MaxSkinBones => bones;
    }

    /// <summary>A chain of <paramref name="count"/> bones one unit apart along x, a vertex pair on each bone, seen by a camera.</summary>
    static (SkinnedMeshRenderer Skin, Transform[] Bones) Chain(int count)
    {
        var cam = new SceneObject("Main Camera").AddComponent<Camera>();
        // Centred on the chain and set back in proportion to its length, so that longer chains
        // stay in view; 4 bones give (2, 0, -12).
        cam.transform.position = new Vector3(count * 0.5f, 0, -3 * count);
        var root = new SceneObject("Chain");
        var bones = new Transform[count];
        var vertices = new List<Vector3>();
        var weights = new List<BoneWeight>();
        var tris = new List<int>();
        var bind = new Matrix4x4[count];
        for (int i = 0; i < count; i++)
        {
            bones[i] = new SceneObject("b" + i).transform;
            // Each bone hangs from the one before, so turning one bone carries all the later ones
            // with it.
            bones[i].SetParent(i == 0 ? root.transform : bones[i - 1], false);
            bones[i].localPosition = i == 0 ? Vector3.Zero : Vector3.UnitX;
            // Bone i stands at x = i when bound, so the inverse of its bind matrix is a shift by
            // -i.
            bind[i] = Matrix4x4.CreateTranslation(-i, 0, 0);
            int v = vertices.Count;
            vertices.AddRange([new(i + 0.5f, -0.2f, 0), new(i + 0.5f, 0.2f, 0), new(i + 1, 0, 0)]);
            // The first two vertices follow bone i alone. The third, at x = i + 1, is split evenly
            // with the next bone, and the modulo makes the last bone share with bone 0 so that no
            // index runs past the array.
            weights.AddRange([new BoneWeight { boneIndex0 = i, weight0 = 1 }, new BoneWeight { boneIndex0 = i, weight0 = 1 },
                new BoneWeight { boneIndex0 = i, weight0 = 0.5f, boneIndex1 = (i + 1) % count, weight1 = 0.5f }]);
            tris.AddRange([v, v + 1, v + 2]);
        }
        var skin = root.AddComponent<SkinnedMeshRenderer>();
        skin.sharedMesh = new Mesh { name = "chain", vertices = [.. vertices], triangles = [.. tris], boneWeights = [.. weights], bindposes = bind };
        skin.bones = bones;
        return (skin, bones);
    }

    static DrawBatch OnlyMesh(FrameRenderer r)
    {
        r.Render();
        // Fails on no mesh batch as well as on two, so the scene may hold only the one skin.
        return Assert.Single(r.drawList.Batches.ToArray(), b => b.kind == DrawKind.Mesh);
    }

    [Fact]
    public void A_backend_that_skins_gets_the_shared_mesh_with_the_palette_and_a_headless_one_the_baked_mesh()
    {
        Screen.SetSize(320, 240);
        var (skin, bones) = Chain(4);
        // Bending a bone in the middle makes the posed mesh differ from the bound one, so the two
        // paths can be told apart.
        bones[2].localRotation = Rotation.Euler(0, 0, 70);
        var gpu = new FrameRenderer(new SkinningBackend(64));
        var b = OnlyMesh(gpu);
        Assert.Same(skin.sharedMesh, b.mesh);
        Assert.NotNull(b.bones);
        Assert.Equal(skin.BonePalette().ToArray(), b.bones);
        // Bone 3 was not turned itself; its matrix differs from the identity because its parent,
        // bone 2, was.
        Assert.NotEqual(Matrix4x4.Identity, b.bones![3]);

        var cpu = new FrameRenderer(new RecordingRenderBackend());
        var baked = OnlyMesh(cpu);
        Assert.NotSame(skin.sharedMesh, baked.mesh);
        Assert.Null(baked.bones);
        var expect = new Mesh();
        // A separate bake of the same pose is the reference for the vertices the renderer baked
        // for the headless backend.
        skin.BakeMesh(expect);
        Assert.Equal(expect.vertices, baked.mesh!.vertices);

        // the bounds hold the posed vertices without a bake
        var box = skin.bounds;
        foreach (var v in expect.vertices)
        {
            var w = Vector3.Transform(v, skin.transform.localToWorldMatrix);
            // Clamping a point to the box leaves it unchanged only if it was inside already; the
            // box is widened by 1e-4 on every side for rounding.
            Assert.True(Vector3.Max(Vector3.Min(w, box.max + new Vector3(1e-4f)), box.min - new Vector3(1e-4f)) == w, $"{w} outside {box.min}..{box.max}");
        }

        // steady frames of a moving skin on the skinning backend allocate nothing (no bake, the palette reused)
        for (int i = 0; i < 3; i++) gpu.Render();
        // The three renders before this let buffers reach their size first. The counter covers the
        // current thread only, so work on other threads does not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
        {
            // The pose changes every frame, from 0 to 45 degrees in steps of 5, so the palette
            // really has to be refilled while nothing is allocated.
            bones[1].localRotation = Rotation.Euler(0, 0, i * 5);
            gpu.Render();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_skin_with_more_bones_than_the_backend_takes_is_baked_with_one_warning()
    {
        using var log = new TestLog();
        Screen.SetSize(320, 240);
        var (skin, bones) = Chain(70);
        bones[30].localRotation = Rotation.Euler(0, 0, 40);
        var r = new FrameRenderer(new SkinningBackend(64));
        // Several frames are drawn because the baking must happen in each one while the warning
        // must come only once.
        for (int i = 0; i < 3; i++)
        {
            var b = OnlyMesh(r);
            Assert.NotSame(skin.sharedMesh, b.mesh);
            Assert.Null(b.bones);
        }
        var warnings = log.Sink.Lines.Where(l => l.Level == LogLevel.Warning && l.Message.Contains("70 bones")).ToList();
        Assert.Single(warnings);
        // The warning carries the mesh's name, so that the asset at fault can be found from the
        // log.
        Assert.Contains("'chain'", warnings[0].Message);
    }

    [Fact]
    public void Weights_naming_missing_bones_are_left_out_and_a_vertex_without_any_stays_put()
    {
        var root = new SceneObject("Body");
        var bone = new SceneObject("Bone").transform;
        bone.SetParent(root.transform, false);
        // The bone stands at y = 2 while its bind pose is the identity, so a vertex that follows
        // it fully rises by 2 and one that follows no bone keeps y = 0.
        bone.localPosition = new Vector3(0, 2, 0);
        var mesh = new Mesh
        {
            vertices = [new(1, 0, 0), new(2, 0, 0), new(3, 0, 0)],
            triangles = [],
            boneWeights =
            [
                new BoneWeight { boneIndex0 = 0, weight0 = 0.5f, boneIndex1 = 7, weight1 = 0.5f },   // bone 7 does not exist
                new BoneWeight { boneIndex0 = 9, weight0 = 1 },
                new BoneWeight { boneIndex0 = 0, weight0 = 0.25f, boneIndex1 = 0, weight1 = float.NaN },
            ],
            bindposes = [Matrix4x4.Identity],
        };
        var skin = root.AddComponent<SkinnedMeshRenderer>();
        skin.sharedMesh = mesh;
        skin.bones = [bone];
        var baked = new Mesh();
        skin.BakeMesh(baked);
        // The remaining weight of 0.5 is scaled up to 1; left as it was, the vertex would be
        // pulled halfway to the origin, to (0.5, 1, 0).
        Assert.Equal(new Vector3(1, 2, 0), baked.vertices[0]);   // all of it on the one bone there is
        Assert.Equal(new Vector3(2, 0, 0), baked.vertices[1]);
        Assert.Equal(new Vector3(3, 2, 0), baked.vertices[2]);   // the NaN weight left out, not the vertex lost
    }
}
