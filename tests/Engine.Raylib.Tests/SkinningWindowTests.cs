/*
 * Renders a two-bone arm in a real window and checks that bending it on the GPU and baking it on
 * the CPU give the same picture. The nested fixture builds window, renderer, camera, light and
 * skinned tube; a test then turns the elbow, has a frame drawn to a screenshot and reads the
 * pixels where chosen points of the arm should land. The backend's counters tell which path drew
 * the frame: SkinnedDraws for the shader, MeshUploads for meshes sent again. Project shaders are
 * covered too, with and without a vertex stage of their own.
 */
using System.Numerics;
using Vantor.Engine.TestKit;

namespace Vantor.Engine.Raylib.Tests;

/// <summary>Skinned meshes in a real window: bent by the skinning shader, against the same mesh baked on the CPU.</summary>
[Collection("Window")]
public class SkinningWindowTests
{
    /// <summary>
    /// Field initialisers run in textual order before the constructor body, so the window exists
    /// before the backend that draws into it. Keep that order when adding fields.
    /// </summary>
    sealed class Arm : IDisposable
    {
        public readonly RaylibWindow Window = new(320, 240, "skinning test", resizable: false);
        public readonly FrameDriver Driver = new();
        public readonly RaylibRenderer Backend = new();
        public readonly FrameRenderer Renderer;
        public readonly Camera Camera;
        public readonly SkinnedMeshRenderer Skin;
        public readonly Transform Elbow;

        public Arm()
        {
            // The screen size is set to the window's before the camera is used, as Pixel relies on
            // projected points matching screenshot pixels.
            Screen.SetSize(Window.Width, Window.Height);
            Renderer = new FrameRenderer(Backend) { clearColor = Color.black };
            Renderer.Attach(Driver.Loop);
            var cam = new SceneObject("Main Camera");
            // The camera looks along +Z from z = -4, so it sees the tube's -Z face. That is why
            // the tests' sample points have z = -0.15, the tube's half thickness.
            cam.transform.position = new Vector3(1, 0.6f, -4);
            cam.transform.rotation = Rotation.LookRotation(new Vector3(0, 0, 1));
            Camera = cam.AddComponent<Camera>();
            Camera.clearFlags = CameraClearFlags.SolidColor;
            Camera.backgroundColor = Color.black;
            // A little ambient light keeps faces turned from the sun distinguishable from the
            // black background.
            RenderSettings.ambientLight = new Color(0.15f, 0.15f, 0.15f, 1f);
            var sun = new SceneObject("Sun");
            sun.transform.rotation = Rotation.LookRotation(Vector3.Normalize(new Vector3(0.4f, -0.6f, 1f)));
            sun.AddComponent<Light>().type = LightType.Directional;

            var root = new SceneObject("Arm");
            var shoulder = new SceneObject("Shoulder").transform;
            shoulder.SetParent(root.transform, false);
            Elbow = new SceneObject("Elbow").transform;
            Elbow.SetParent(shoulder, false);
            Elbow.localPosition = new Vector3(1, 0, 0);
            Skin = root.AddComponent<SkinnedMeshRenderer>();
            Skin.sharedMesh = Tube();
            // The order must match the bone indices in the weights and the bind poses: 0 is the
            // shoulder, 1 the elbow.
            Skin.bones = [shoulder, Elbow];
            Skin.sharedMaterial = new Material(Material.LitShader) { color = new Color(0.9f, 0.6f, 0.2f, 1f) };
        }

        /// <summary>A square tube from x = 0 to 2 in eight segments, the shoulder's at first, the elbow's from x = 1.25, blended between.</summary>
        static Mesh Tube()
        {
            // the engine's front-face winding, read off the cube primitive
            var cube = MeshPrimitives.Cube();
            var (a, b, c) = (cube.vertices[cube.triangles[0]], cube.vertices[cube.triangles[1]], cube.vertices[cube.triangles[2]]);
            // Records whether the cross product of a cube triangle's edges points out of the cube,
            // so the tube follows the engine's winding without hard-coding it.
            bool crossOutward = Vector3.Dot(Vector3.Cross(b - a, c - a), cube.normals[cube.triangles[0]]) > 0;
            const float h = 0.15f;
            Vector3[] normals = [Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
            var v = new List<Vector3>();
            var n = new List<Vector3>();
            var w = new List<BoneWeight>();
            var t = new List<int>();
            foreach (var o in normals)
            {
                // Swapping Y and Z gives the other cross axis: a face towards +Y gets a side along
                // Z, and one towards +Z a side along Y.
                var side = new Vector3(0, o.Z, o.Y) * h;  // along the face, across the tube
                // Faces share no vertices, because each needs its own normal. A face has nine
                // rings of two, 18 vertices, so the four start at 0, 18, 36 and 54.
                int first = v.Count;
                for (int k = 0; k <= 8; k++)
                {
                    float x = k * 0.25f;
                    // The weight moves over from x = 0.75 to 1.25: 0 at 0.75, 0.5 at the elbow's x
                    // = 1, 1 at 1.25. The two weights of a vertex sum to 1.
                    float blend = Math.Clamp((x - 0.75f) / 0.5f, 0, 1);
                    var bw = new BoneWeight { boneIndex0 = 0, weight0 = 1 - blend, boneIndex1 = 1, weight1 = blend };
                    v.Add(new Vector3(x, 0, 0) + o * h - side);
                    v.Add(new Vector3(x, 0, 0) + o * h + side);
                    n.Add(o); n.Add(o);
                    w.Add(bw); w.Add(bw);
                }
                for (int k = 0; k < 8; k++)
                {
                    // Goes round the quad: two corners on ring k, then two on ring k + 1 in
                    // reverse. For k = 0 these are first + 0, 1, 3 and 2.
                    int p0 = first + k * 2, p1 = p0 + 1, p2 = p0 + 3, p3 = p0 + 2;
                    // The test is needed per face, because swapping axes mirrors some of them:
                    // this order gives an outward cross product on the ±Y faces and an inward one
                    // on the ±Z faces.
                    bool outward = Vector3.Dot(Vector3.Cross(v[p1] - v[p0], v[p2] - v[p0]), o) > 0;
                    if (outward == crossOutward) t.AddRange([p0, p1, p2, p0, p2, p3]);
                    else t.AddRange([p0, p2, p1, p0, p3, p2]);
                }
            }
            // The elbow's bind pose moves the mesh by -1 in x, which puts the joint at the bone's
            // origin. With the elbow at local x = 1 and unrotated the two cancel, and the tube
            // keeps its modelled shape.
            return new Mesh
            {
                name = "arm", vertices = [.. v], normals = [.. n], triangles = [.. t], boneWeights = [.. w],
                bindposes = [Matrix4x4.Identity, Matrix4x4.CreateTranslation(-1, 0, 0)],
            };
        }

        /// <summary>
        /// The request must come before the tick, which draws the frame and writes the file. The
        /// picture is read before the file is deleted, and the name is unique, so repeated shots do
        /// not meet.
        /// </summary>
        public Screenshot Shoot()
        {
            var shot = Path.Combine(Path.GetTempPath(), $"vantor-skin-{Environment.ProcessId}-{Guid.NewGuid():N}.png");
            Renderer.RequestScreenshot(shot);
            Driver.Tick();
            var s = new Screenshot(shot);
            File.Delete(shot);
            return s;
        }

        public (int X, int Y) Pixel(Vector3 world)
        {
            var p = Camera.WorldToScreenPoint(world);
            return ((int)MathF.Round(p.X), (int)MathF.Round(p.Y));
        }

        /// <summary>
        /// The sum of the channels, 0 to 765. The background is black, so the tests take a value
        /// below 20 as empty and one above 100 as the arm.
        /// </summary>
        public int Brightness(Screenshot s, Vector3 world)
        {
            var (x, y) = Pixel(world);
            var c = s.At(x, y);
            return c.Red + c.Green + c.Blue;
        }

        /// <summary>
        /// The reverse of creation: the backend is released while the window is still there.
        /// </summary>
        public void Dispose()
        {
            Backend.Dispose();
            Window.Dispose();
        }
    }

    /// <summary>
    /// Lit pixels are counted in the first picture only. A pixel differs when its worst channel is
    /// off by more than 10. Both pictures must have the same size, since the loop takes its bounds
    /// from the first.
    /// </summary>
    static (int Differing, int Lit) Compare(Screenshot a, Screenshot b)
    {
        int differing = 0, lit = 0;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
            {
                var p = a.At(x, y);
                var q = b.At(x, y);
                if (p.Red + p.Green + p.Blue > 60) lit++;
                int d = Math.Max(Math.Abs(p.Red - q.Red), Math.Max(Math.Abs(p.Green - q.Green), Math.Abs(p.Blue - q.Blue)));
                if (d > 10) differing++;
            }
        return (differing, lit);
    }

    [WindowFact]
    public void An_arm_bent_by_its_elbow_draws_the_same_through_the_skinning_shader_as_baked_on_the_cpu()
    {
        using var arm = new Arm();
        // the forearm twisted about its length, then raised up and to the right: its front face turns towards the light
        arm.Elbow.localRotation = Rotation.Euler(0, 0, 60) * Rotation.AngleAxis(-35, Vector3.UnitX);
        arm.Shoot();
        var gpu = arm.Shoot();
        // Two frames have been drawn and the count is still one, so it stands for the latest frame
        // and not a running total.
        Assert.Equal(1, arm.Backend.SkinnedDraws);
        arm.Backend.GpuSkinning = false;
        arm.Shoot();
        var cpu = arm.Shoot();
        Assert.Equal(0, arm.Backend.SkinnedDraws);

        // Carries the rest point (1.6, 0, -0.15) along with the elbow: its offset from the joint
        // is rotated and the joint added back. The unbent point is that same spot without the
        // rotation.
        var forearm = new Vector3(1, 0, 0) + Vector3.Transform(new Vector3(0.6f, 0, -0.15f), arm.Elbow.localRotation);
        var unbent = new Vector3(1.6f, 0, -0.15f);
        foreach (var (s, name) in new[] { (gpu, "shader"), (cpu, "bake") })
        {
            Assert.True(arm.Brightness(s, forearm) > 100, $"{name}: the raised forearm is drawn");
            Assert.True(arm.Brightness(s, unbent) < 20, $"{name}: nothing where the straight forearm would be");
            Assert.True(arm.Brightness(s, new Vector3(0.4f, 0, -0.15f)) > 100, $"{name}: the upper arm is drawn");
        }
        // the twisted forearm's normals turned with it: it shades unlike the upper arm, in both pictures alike
        Assert.True(Math.Abs(arm.Brightness(gpu, forearm) - arm.Brightness(gpu, new Vector3(0.4f, 0, -0.15f))) > 30, "the forearm's shade changed");
        Assert.True(Math.Abs(arm.Brightness(gpu, forearm) - arm.Brightness(cpu, forearm)) <= 12, "the same shade either way");
        var (differing, lit) = Compare(gpu, cpu);
        // Without this floor two black pictures would agree perfectly and pass. The limit after it
        // allows one percent, for example 20 pixels of 2000.
        Assert.True(lit > 1500, $"{lit} lit pixels");
        Assert.True(differing <= lit / 100, $"{differing} of {lit} pixels differ between the shader and the bake");
    }

    [WindowFact]
    public void The_skinning_shader_moves_the_arm_without_uploading_the_mesh_again_while_the_bake_uploads_every_frame()
    {
        using var arm = new Arm();
        arm.Shoot();
        // Taken after the first frame, so the mesh's initial upload is already in the count.
        int uploads = arm.Backend.MeshUploads;
        var tip = new Vector3(1.85f, 0, -0.15f);
        var straight = arm.Shoot();
        Assert.True(arm.Brightness(straight, tip) > 100, "the straight forearm");
        Screenshot? bent = null;
        // Six poses from 15 to 90 degrees. At the last the forearm stands upright, well clear of
        // the tip's old place.
        for (int i = 1; i <= 6; i++)
        {
            arm.Elbow.localRotation = Rotation.Euler(0, 0, i * 15);
            bent = arm.Shoot();
            Assert.Equal(1, arm.Backend.SkinnedDraws);
        }
        Assert.Equal(uploads, arm.Backend.MeshUploads);
        var raised = new Vector3(1, 0, 0) + Vector3.Transform(new Vector3(0.85f, 0, -0.15f), arm.Elbow.localRotation);
        Assert.True(arm.Brightness(bent!, tip) < 20, "the forearm left its straight place");
        Assert.True(arm.Brightness(bent!, raised) > 100, "and is drawn raised");

        arm.Backend.GpuSkinning = false;
        arm.Shoot();
        // Counted after the first frame with baking on, so that the switch itself does not enter
        // the difference.
        int baked = arm.Backend.MeshUploads;
        for (int i = 0; i < 3; i++)
        {
            // The first pass keeps the 90 degrees already set and must still upload: baking sends
            // the mesh each frame, whether or not the pose changed.
            arm.Elbow.localRotation = Rotation.Euler(0, 0, 90 - i * 10);
            arm.Shoot();
        }
        Assert.Equal(baked + 3, arm.Backend.MeshUploads);
    }

    [WindowFact]
    public void Project_shaders_skin_in_the_built_in_vertex_stage_and_ones_with_their_own_get_the_baked_mesh()
    {
        var content = Directory.CreateTempSubdirectory("vantor-skin-shaders-");
        try
        {
            var folder = Path.Combine(content.FullName, "Assets", "Shaders");
            Directory.CreateDirectory(folder);
            File.WriteAllText(Path.Combine(folder, "Flat.shader"), """
                // @shader SkinTest/Flat
                #fragment
                out vec4 finalColor;
                void main() { finalColor = vec4(0.0, 1.0, 0.0, 1.0); }
                """);
            // This vertex stage reads only the position and mvp and knows nothing of bones, so it
            // can draw the bent arm only from vertices already bent on the CPU.
            File.WriteAllText(Path.Combine(folder, "OwnVertex.shader"), """
                // @shader SkinTest/OwnVertex
                #vertex
                layout(location = 0) in vec3 vertexPosition;
                uniform mat4 mvp;
                void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
                #fragment
                out vec4 finalColor;
                void main() { finalColor = vec4(0.0, 0.0, 1.0, 1.0); }
                """);
            var assets = new DevelopmentAssetSystem(content.FullName);
            Assert.Equal(AssetOperationStatus.Success, assets.InitializeAsync().Status);
            foreach (var name in new[] { "Flat", "OwnVertex" })
                Assert.True(assets.LoadAsset<Shader>($"Assets/Shaders/{name}.shader").IsValid, name);

            using var arm = new Arm();
            arm.Elbow.localRotation = Rotation.Euler(0, 0, 60);
            var forearm = new Vector3(1, 0, 0) + Vector3.Transform(new Vector3(0.6f, 0, -0.15f), arm.Elbow.localRotation);
            var unbent = new Vector3(1.6f, 0, -0.15f);
            // Each row gives the shader, the skinned draws expected, and its green and blue. Both
            // shaders write a constant colour, so unlike the lit tests these can compare exact
            // values.
            foreach (var (shader, skinned, g, b) in new[] { ("SkinTest/Flat", 1, 255, 0), ("SkinTest/OwnVertex", 0, 0, 255) })
            {
                arm.Skin.sharedMaterial = new Material(shader);
                arm.Shoot();
                var s = arm.Shoot();
                Assert.Equal(skinned, arm.Backend.SkinnedDraws);
                var p = arm.Pixel(forearm);
                s.AssertColour(p.X, p.Y, 0, (byte)g, (byte)b, shader + ": the raised forearm", 3);
                Assert.True(arm.Brightness(s, unbent) < 20, shader + ": nothing where the straight forearm would be");
            }
        }
        finally
        {
            // The static reference is cleared before its folder goes, so later tests do not find
            // an asset system over a deleted directory.
            AssetSystem.Current = null;
            content.Delete(true);
        }
    }
}
