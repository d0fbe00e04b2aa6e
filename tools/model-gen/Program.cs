/*
 * Generates every asset in one pass, from top to bottom, and returns 0 when done. The textures
 * come first because the box and ground models embed the tile and noise PNGs made there. Each
 * model then follows the same path: build shapes, add materials, add meshes, add nodes from the
 * leaves up, name the scene roots, and write the result. Local functions cover the repeated steps,
 * while each larger model has its own block with its own writer, so indices from one model must
 * not be used in another.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Tools.ModelGen;

// Writes the demo's procedural models and textures and the glTF fixtures of the engine tests:
//   content/Assets/Models/{HexPrism,Box,Cylinder,Cone,Ground,Humanoid}.glb
//   content/Assets/Textures/{Noise,Ramp,Tiles}.png      (through the engine's PNG writer)
//   tests/Engine.Tests/Models/Fixtures/...              (small models, good and deliberately broken)
// The output is committed; rerun after changing this tool. Same input, same bytes.
//
// usage: model-gen <repository root>

if (args.Length != 1 || !Directory.Exists(Path.Combine(args[0], "content", "Assets")))
{
    // Refuses to run unless the folder already holds content/Assets, so a wrong path creates no
    // stray directories.
    Console.Error.WriteLine("usage: model-gen <repository root>");
    return 2;
}
var root = args[0];
var models = Path.Combine(root, "content", "Assets", "Models");
var textures = Path.Combine(root, "content", "Assets", "Textures");
var fixtures = Path.Combine(root, "tests", "Engine.Tests", "Models", "Fixtures");
foreach (var d in new[] { models, textures, fixtures }) Directory.CreateDirectory(d);

void Write(string path, byte[] bytes)
{
    File.WriteAllBytes(path, bytes);
    Console.WriteLine($"{Path.GetRelativePath(root, path)}  {bytes.Length} bytes");
}

// ---- textures --------------------------------------------------------------------------------------------

byte[] Png(int w, int h, Func<int, int, Color32> pixel)
{
    // Calls the pixel function once per pixel, row by row, with integer coordinates from 0 to w -
    // 1 and h - 1.
    var t = new Texture2D(w, h);
    for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++) t.SetPixel(x, y, pixel(x, y));
    return t.EncodeToPNG();
}

// value noise over a 16-cell lattice, two octaves, tiling
float Lattice(int x, int y, int seed)
{
    // A hash of the cell and seed that relies on overflow. The x and y products wrap as int, the
    // seed's product is a long, and the cast keeps the low 32 bits. A checked build would throw
    // here.
    uint h = (uint)(x * 374761393 + y * 668265263 + seed * 2246822519u);
    h = (h ^ (h >> 13)) * 1274126177u;
    // Keeps 16 bits, 0 to 65535, so the result runs from 0 to 1 with both ends possible.
    return ((h ^ (h >> 16)) & 0xFFFF) / 65535f;
}
float Noise(float x, float y, int period, int seed)
{
    int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
    float fx = x - x0, fy = y - y0;
    // Smoothstep eases the fractions so the slope is zero at cell borders and the lattice doesn't
    // show as creases: 0.25 becomes 0.15625, 0.5 stays 0.5.
    fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
    // Wraps cell numbers into 0 to period - 1, negatives too: with a period of 8, cell 8 reads
    // cell 0 and -1 reads 7. This makes opposite edges of the texture meet.
    float L(int a, int b) => Lattice(((a % period) + period) % period, ((b % period) + period) % period, seed);
    float top = L(x0, y0) + (L(x0 + 1, y0) - L(x0, y0)) * fx;
    float bottom = L(x0, y0 + 1) + (L(x0 + 1, y0 + 1) - L(x0, y0 + 1)) * fx;
    return top + (bottom - top) * fy;
}
var noisePng = Png(128, 128, (x, y) =>
{
    // The periods must match the image width: 128 / 16 = 8 cells and 128 / 8 = 16 cells. Changing
    // the size or a divisor without its period breaks the tiling. The weights add up to 1, so n
    // stays within 0 to 1.
    float n = 0.65f * Noise(x / 16f, y / 16f, 8, 1) + 0.35f * Noise(x / 8f, y / 8f, 16, 2);
    // Maps the noise to grey levels from 80 to 230, which fits a byte without clamping.
    byte v = (byte)(80 + n * 150);
    return new Color32(v, v, v, 255);
});
var rampPng = Png(256, 8, (x, _) =>
{
    // Divides by 255 rather than 256 so that the last column reaches the end colour exactly; all 8
    // rows are alike.
    float t = x / 255f;
    var c = Color.Lerp(new Color(0.1f, 0.2f, 0.5f, 1), new Color(1f, 0.85f, 0.4f, 1), t);
    return (Color32)c;
});
var tilesPng = Png(128, 128, (x, y) =>
{
    // Grout fills the first two pixels of each 32-pixel cell, leaving 30 for the tile. Four cells
    // fit each way, an even number, so the light and dark pattern also continues across the edges.
    bool grout = x % 32 < 2 || y % 32 < 2;
    bool dark = ((x / 32) + (y / 32)) % 2 == 1;
    return grout ? new Color32(60, 60, 60, 255) : dark ? new Color32(170, 160, 140, 255) : new Color32(210, 200, 180, 255);
});
Write(Path.Combine(textures, "Noise.png"), noisePng);
Write(Path.Combine(textures, "Ramp.png"), rampPng);
Write(Path.Combine(textures, "Tiles.png"), tilesPng);

// ---- demo models -----------------------------------------------------------------------------------------

byte[] Single(string name, MeshPart part, Vector4 colour, byte[]? texture = null)
{
    var g = new GltfWriter();
    int tex = texture is null ? -1 : g.AddTexture(name + "Texture", texture);
    // The material is set before AddMesh runs, because AddMesh copies the index into the mesh.
    // This changes the part passed in.
    part.Material = g.AddMaterial(name, colour, tex);
    g.AddSceneRoot(g.AddNode(name, g.AddMesh(name, [part])));
    return g.ToGlb();
}

Write(Path.Combine(models, "HexPrism.glb"), Single("HexPrism", Shapes.Prism(6, 0.5f, 0.25f), new Vector4(0.45f, 0.75f, 0.35f, 1)));
Write(Path.Combine(models, "Box.glb"), Single("Box", Shapes.Box(Vector3.One), new Vector4(0.85f, 0.55f, 0.3f, 1), tilesPng));
Write(Path.Combine(models, "Cylinder.glb"), Single("Cylinder", Shapes.Prism(16, 0.5f, 1f), new Vector4(0.4f, 0.55f, 0.85f, 1)));
Write(Path.Combine(models, "Cone.glb"), Single("Cone", Shapes.Cone(16, 0.5f, 1f), new Vector4(0.9f, 0.35f, 0.3f, 1)));
// White as the base colour leaves the texture unchanged, since glTF multiplies the two.
Write(Path.Combine(models, "Ground.glb"), Single("Ground", Shapes.Plane(20f, 10), new Vector4(1, 1, 1, 1), noisePng));

// a low-poly figure 1.8 units tall, feet on y = 0, facing +z: one box per part in a joint hierarchy
{
    var g = new GltfWriter();
    int skin = g.AddMaterial("Skin", new Vector4(0.95f, 0.78f, 0.62f, 1));
    int shirt = g.AddMaterial("Shirt", new Vector4(0.25f, 0.45f, 0.8f, 1));
    int trousers = g.AddMaterial("Trousers", new Vector4(0.25f, 0.25f, 0.3f, 1));
    // The offset moves the box away from its node's origin, which is the point it turns about. An
    // arm 0.55 long with offset -0.275 hangs from its shoulder instead of turning about its
    // middle.
    int Part(string name, Vector3 size, Vector3 offset, int material)
    {
        var p = Shapes.Box(size, offset);
        p.Material = material;
        return g.AddMesh(name, [p]);
    }
    // Translations are relative to the parent. The top of the head is 0.9 (hips) + 0.1 (spine) +
    // 0.5 (head) + 0.3 (box) = 1.8.
    int head = g.AddNode("Head", Part("Head", new(0.28f, 0.3f, 0.28f), new(0, 0.15f, 0), skin), translation: new(0, 0.5f, 0));
    int armL = g.AddNode("ArmL", Part("ArmL", new(0.12f, 0.55f, 0.12f), new(0, -0.275f, 0), shirt), translation: new(0.26f, 0.45f, 0));
    int armR = g.AddNode("ArmR", Part("ArmR", new(0.12f, 0.55f, 0.12f), new(0, -0.275f, 0), shirt), translation: new(-0.26f, 0.45f, 0));
    // Head and arms exist by now, as children are given by index; turning the spine carries them
    // along.
    int spine = g.AddNode("Spine", Part("Torso", new(0.4f, 0.5f, 0.22f), new(0, 0.25f, 0), shirt), translation: new(0, 0.1f, 0), children: [head, armL, armR]);
    int legL = g.AddNode("LegL", Part("LegL", new(0.15f, 0.9f, 0.15f), new(0, -0.45f, 0), trousers), translation: new(0.1f, 0, 0));
    int legR = g.AddNode("LegR", Part("LegR", new(0.15f, 0.9f, 0.15f), new(0, -0.45f, 0), trousers), translation: new(-0.1f, 0, 0));
    // The hips carry the whole figure. Their height of 0.9 equals the leg length, which puts the
    // feet at y = 0.
    int hips = g.AddNode("Hips", Part("Pelvis", new(0.34f, 0.14f, 0.2f), new(0, 0.03f, 0), trousers), translation: new(0, 0.9f, 0), children: [spine, legL, legR]);
    g.AddSceneRoot(hips);

    // the figure's clips: rotations of its joints about their x axis (swing) or z axis (raise), in degrees,
    // at key times; every clip starts and ends at rest so looping and cross-fades stay smooth
    Vector4 Q(Vector3 axis, float degrees)
    {
        // Positive turns about x lean the upright spine forward, towards +z, but swing a hanging
        // arm or leg backward.
        var q = Quaternion.CreateFromAxisAngle(axis, degrees * MathF.PI / 180f);
        return new Vector4(q.X, q.Y, q.Z, q.W);
    }
    (int, string, float[], Vector4[]) Swing(int node, Vector3 axis, params (float T, float Deg)[] keys) =>
        (node, "rotation", [.. keys.Select(k => k.T)], [.. keys.Select(k => Q(axis, k.Deg))]);
    (int, string, float[], Vector4[]) Move(int node, params (float T, Vector3 P)[] keys) =>
        (node, "translation", [.. keys.Select(k => k.T)], [.. keys.Select(k => new Vector4(k.P, 0))]);
    var X = Vector3.UnitX;
    var Z = Vector3.UnitZ;
    // An animated translation replaces the node's own value instead of adding to it, so each hips
    // key starts from this rest position. It must match the translation given to the Hips node.
    Vector3 hip = new(0, 0.9f, 0);
    // Opposite signs about z move both arms outward. They sit 4 degrees out at both ends, so the
    // loop has no jump.
    g.AddAnimation("idle", [
        Swing(spine, X, (0, 0), (1, 3), (2, 0)),
        Swing(armL, Z, (0, 4), (1, 8), (2, 4)),
        Swing(armR, Z, (0, -4), (1, -8), (2, -4)),
    ]);
    // One stride per second: the legs swing against each other and each arm against the leg on its
    // side. The hips rise by 0.03 at 0.25 and 0.75, when the legs are furthest apart.
    g.AddAnimation("walk", [
        Swing(legL, X, (0, 0), (0.25f, 30), (0.5f, 0), (0.75f, -30), (1, 0)),
        Swing(legR, X, (0, 0), (0.25f, -30), (0.5f, 0), (0.75f, 30), (1, 0)),
        Swing(armL, X, (0, 0), (0.25f, -25), (0.5f, 0), (0.75f, 25), (1, 0)),
        Swing(armR, X, (0, 0), (0.25f, 25), (0.5f, 0), (0.75f, -25), (1, 0)),
        Move(hips, (0, hip), (0.25f, hip + new Vector3(0, 0.03f, 0)), (0.5f, hip), (0.75f, hip + new Vector3(0, 0.03f, 0)), (1, hip)),
    ]);
    // The same pattern in 0.6 seconds with wider swings; the spine leans forward 10 to 12 degrees
    // throughout, including the first and last key.
    g.AddAnimation("run", [
        Swing(legL, X, (0, 0), (0.15f, 50), (0.3f, 0), (0.45f, -50), (0.6f, 0)),
        Swing(legR, X, (0, 0), (0.15f, -50), (0.3f, 0), (0.45f, 50), (0.6f, 0)),
        Swing(armL, X, (0, 0), (0.15f, -45), (0.3f, 0), (0.45f, 45), (0.6f, 0)),
        Swing(armR, X, (0, 0), (0.15f, 45), (0.3f, 0), (0.45f, -45), (0.6f, 0)),
        Swing(spine, X, (0, 10), (0.3f, 12), (0.6f, 10)),
    ]);
    // At -130 degrees the arm is raised forward and up, then it swings down past the body to 40.
    // Keys must stay less than 180 degrees apart, because interpolation takes the shorter way
    // round; this step is 170.
    g.AddAnimation("attack", [
        Swing(armR, X, (0, 0), (0.3f, -130), (0.5f, 40), (0.8f, 0)),
        Swing(spine, X, (0, 0), (0.3f, -8), (0.5f, 12), (0.8f, 0)),
    ]);
    // The head is a child of the spine, so the angles add up: at 0.1 seconds it leans back 18 + 15
    // = 33 degrees.
    g.AddAnimation("hit", [
        Swing(spine, X, (0, 0), (0.1f, -18), (0.4f, 0)),
        Swing(head, X, (0, 0), (0.1f, -15), (0.4f, 0)),
    ]);
    // Turning the hips by -90 degrees lays the whole figure on its back while they sink from 0.9
    // to 0.2. The last key keeps it down, so this clip doesn't return to its first pose.
    g.AddAnimation("death", [
        Swing(hips, X, (0, 0), (0.6f, -70), (1.2f, -90)),
        Move(hips, (0, hip), (0.6f, new Vector3(0, 0.5f, 0)), (1.2f, new Vector3(0, 0.2f, 0))),
    ]);
    // Begins at rest but ends with the arms raised, at the same 150 degrees they reach at 0.4
    // seconds.
    g.AddAnimation("victory", [
        Swing(armL, Z, (0, 0), (0.4f, 150), (0.75f, 160), (1.5f, 150)),
        Swing(armR, Z, (0, 0), (0.4f, -150), (0.75f, -160), (1.5f, -150)),
        Move(hips, (0, hip), (0.4f, hip + new Vector3(0, 0.1f, 0)), (0.75f, hip), (1.5f, hip)),
    ]);
    Write(Path.Combine(models, "Humanoid.glb"), g.ToGlb());
}

// ---- test fixtures ---------------------------------------------------------------------------------------

// box.glb: one node, one red box (24 vertices, 12 triangles)
{
    var g = new GltfWriter();
    var p = Shapes.Box(Vector3.One);
    p.Material = g.AddMaterial("Red", new Vector4(1, 0, 0, 1));
    g.AddSceneRoot(g.AddNode("Box", g.AddMesh("BoxMesh", [p])));
    Write(Path.Combine(fixtures, "box.glb"), g.ToGlb());
}

// textured_box.gltf + .bin + checker.png: a separate buffer and a separate image
var checker = Png(4, 4, (x, y) => ((x + y) % 2 == 0) ? new Color32(255, 255, 255, 255) : new Color32(0, 0, 255, 255));
{
    var g = new GltfWriter();
    var p = Shapes.Box(new Vector3(2, 1, 1));
    // Passing a uri leaves the PNG out of the buffer, so checker.png has to be written separately
    // below.
    p.Material = g.AddMaterial("Checker", new Vector4(1, 1, 1, 1), g.AddTexture("checker", checker, uri: "checker.png"), emissive: new Vector3(0.1f, 0.2f, 0.3f));
    g.AddSceneRoot(g.AddNode("TexturedBox", g.AddMesh("TexturedBoxMesh", [p])));
    // The name given here is stored in the JSON and must equal that of the .bin file written next;
    // nothing is added in between, so the stored length fits too.
    File.WriteAllText(Path.Combine(fixtures, "textured_box.gltf"), g.ToGltfJson("textured_box.bin"));
    Write(Path.Combine(fixtures, "textured_box.bin"), g.Binary);
    Write(Path.Combine(fixtures, "checker.png"), checker);
}

// hierarchy.glb: a turned parent with a two-material child, a camera with a child, a light, a second root
{
    var g = new GltfWriter();
    int red = g.AddMaterial("Red", new Vector4(1, 0, 0, 1));
    int glass = g.AddMaterial("Glass", new Vector4(0.5f, 0.8f, 1, 0.5f), alphaMode: "BLEND");
    int leaf = g.AddMaterial("Leaf", new Vector4(0.2f, 0.8f, 0.2f, 1), alphaMode: "MASK", cutoff: 0.3f);
    var box = Shapes.Box(Vector3.One); box.Material = red;
    var cone = Shapes.Cone(8, 0.5f, 1f); cone.Material = glass;
    var plane = Shapes.Plane(1f, 1); plane.Material = leaf;
    // Two parts become two primitives of one mesh, each with its own material.
    int arm = g.AddNode("Arm", g.AddMesh("ArmMesh", [box, cone]), translation: new Vector3(2, 0, 0));
    int leafNode = g.AddNode("Leaf", g.AddMesh("LeafMesh", [plane]), translation: new Vector3(0, 1, 0), scale: new Vector3(2, 2, 2));
    int camChild = g.AddNode("CamChild", translation: new Vector3(0, 0, -1));
    // A glTF camera looks along its own -z, so the child at (0, 0, -1) lies one unit in front of
    // it.
    int cam = g.AddNode("Cam", camera: g.AddPerspectiveCamera("Lens", MathF.PI / 3, 0.5f, 200f), translation: new Vector3(0, 1, 5), children: [camChild]);
    int sun = g.AddNode("Sun", light: g.AddLight("SunLight", "directional", new Vector3(1, 0.9f, 0.8f), 2f));
    int lamp = g.AddNode("Lamp", light: g.AddLight("LampLight", "point", new Vector3(1, 0.5f, 0), 5f, 7f), translation: new Vector3(0, 3, 0));
    // The quarter turn about y takes the arm's local (2, 0, 0) to (0, 0, -2), so with the parent's
    // translation it ends at (1, 2, 1). The leaf lies on the axis and ends at (1, 3, 3).
    int parent = g.AddNode("Parent", translation: new Vector3(1, 2, 3), rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2), children: [arm, leafNode]);
    g.AddSceneRoot(parent); g.AddSceneRoot(cam); g.AddSceneRoot(sun); g.AddSceneRoot(lamp);
    Write(Path.Combine(fixtures, "hierarchy.glb"), g.ToGlb());
}

// skinned.glb: a two-joint strip bent by "Hips" and "Spine", with a clip moving both
{
    var g = new GltfWriter();
    var body = Shapes.Box(new Vector3(0.2f, 1f, 0.2f), new Vector3(0, 0.5f, 0));
    // The box spans y = 0 to 1, so its upper vertices follow joint 1 and its lower ones joint 0.
    // With the full weight on the first slot, the other three zeros have no effect.
    var joints = body.Positions.Select(p => p.Y > 0.5f ? ((byte)1, (byte)0, (byte)0, (byte)0) : ((byte)0, (byte)0, (byte)0, (byte)0)).ToList();
    var weights = body.Positions.Select(_ => new Vector4(1, 0, 0, 0)).ToList();
    body.Material = g.AddMaterial("Body", new Vector4(0.8f, 0.8f, 0.8f, 1));
    int spine = g.AddNode("Spine", translation: new Vector3(0, 0.5f, 0));
    int hips = g.AddNode("Hips", children: [spine]);
    // Each matrix undoes its joint's rest position: the hips are at the origin, the spine at y =
    // 0.5. A vertex at y = 1 becomes 0.5 in the spine's space and returns to 1 when the joint is
    // at rest.
    var ibm = new[] { Matrix4x4.Identity, Matrix4x4.CreateTranslation(0, -0.5f, 0) };
    // The order hips, spine must match the joint numbers 0 and 1 given to the vertices and the
    // order of the matrices.
    int skin = g.AddSkin("BodySkin", [hips, spine], ibm, skeleton: hips);
    int mesh = g.AddMesh("BodyMesh", [body], (_, prim) =>
    {
        var attrs = (System.Text.Json.Nodes.JsonObject)prim["attributes"]!;
        // Both lists were made from the body's positions, so they have one entry per vertex, as
        // glTF requires of all attributes in a primitive.
        attrs["JOINTS_0"] = g.JointsAccessor(joints);
        attrs["WEIGHTS_0"] = g.Vec4Accessor(weights);
    });
    int bodyNode = g.AddNode("Body", mesh: mesh, skin: skin);
    int figure = g.AddNode("Figure", children: [hips, bodyNode]);
    g.AddSceneRoot(figure);
    var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4);
    // The spine bends 45 degrees about z and comes back, while the hips slide one unit along x and
    // stay there; the fourth number of a translation is dropped.
    g.AddAnimation("Wave",
    [
        (spine, "rotation", [0f, 0.5f, 1f], [new(0, 0, 0, 1), new(turn.X, turn.Y, turn.Z, turn.W), new(0, 0, 0, 1)]),
        (hips, "translation", [0f, 1f], [new(0, 0, 0, 0), new(1, 0, 0, 0)]),
    ]);
    Write(Path.Combine(fixtures, "skinned.glb"), g.ToGlb());
}

// broken files: not glTF at all; a buffer outside the folder; indices out of range; a NaN position
File.WriteAllText(Path.Combine(fixtures, "not_gltf.gltf"), "{ \"asset\": { \"version\": \"2.0\" }, \"nodes\": [ { \"name\": ");
{
    var g = new GltfWriter();
    var p = Shapes.Box(Vector3.One);
    g.AddSceneRoot(g.AddNode("Box", g.AddMesh("BoxMesh", [p])));
    // Only the JSON is written, with a buffer path that climbs out of the fixture folder.
    File.WriteAllText(Path.Combine(fixtures, "outside.gltf"), g.ToGltfJson("../outside.bin"));
}
byte[] TwoBoxes(Action<MeshPart> spoil)
{
    var g = new GltfWriter();
    var good = Shapes.Box(Vector3.One);
    var bad = Shapes.Box(Vector3.One);
    // Spoiling has to come before AddMesh, which copies the lists into the buffer. The intact box
    // stays at the origin, and the spoiled one sits 2 units along x.
    spoil(bad);
    g.AddSceneRoot(g.AddNode("Good", g.AddMesh("GoodMesh", [good])));
    g.AddSceneRoot(g.AddNode("Bad", g.AddMesh("BadMesh", [bad]), translation: new Vector3(2, 0, 0)));
    return g.ToGlb();
}
// Entry 4 belongs to the second triangle, and 999 is far beyond the box's 24 vertices.
Write(Path.Combine(fixtures, "bad_indices.glb"), TwoBoxes(p => p.Indices[4] = 999));
// The NaN reaches the vertex data, but Vec3Accessor leaves that point out of min and max, so the
// bounds stay finite.
Write(Path.Combine(fixtures, "nan_positions.glb"), TwoBoxes(p => p.Positions[3] = new Vector3(float.NaN, 0, 0)));
return 0;
