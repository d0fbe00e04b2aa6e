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
        var expected = Vector3.Transform(new Vector3(0.5f, 0, 0), elbow.localRotation) + new Vector3(1, 0, 0);
        Assert.True(Vector3.Distance(expected, forearm) < 1e-4f, forearm.ToString());
        Assert.Equal(new Vector3(0.5f, 0, 0), baked.vertices[0]);
        Assert.True(Vector3.Distance(new Vector3(1, 0, 0), baked.vertices[2]) < 1e-4f);
        Assert.True(Vector3.Distance(Vector3.Transform(Vector3.UnitY, elbow.localRotation), baked.normals[1]) < 1e-4f);
        var b = skin.bounds;
        Assert.True(b.size.Y > 0.4f, "the bounds grew with the raised forearm");
    }
}
