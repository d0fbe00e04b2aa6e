/*
 * Checks the 3D camera pass by building small scenes, drawing them in a real window and comparing
 * pixels with colours worked out by hand. Each test makes a World, which holds the window, the
 * frame loop, the renderer and a main camera, then adds objects, mostly through MeshObject, and
 * calls Shoot to step one frame and read it back. Pixel projects a world point to the screen, so
 * probes follow the camera instead of fixed coordinates. Light and shader tests set
 * RenderSettings.ambientLight themselves, since their expected colours depend on it.
 */
using System.Numerics;
using Vantor.Engine.TestKit;
using Vantor.Engine.UI;
using Vantor.Engine;

namespace Vantor.Engine.Raylib.Tests;

/// <summary>The camera pass as the window draws it: lighting, depth, draw order and render textures.</summary>
[Collection("Window")]
public class WorldWindowTests(DefaultFace font) : IClassFixture<DefaultFace>
{
    sealed class World : IDisposable
    {
        /// <summary>
        /// Field initialisers run in the order written, so the window is open before the renderer
        /// is created. Dispose goes the other way round.
        /// </summary>
        public readonly RaylibWindow Window = new(320, 240, "world test", resizable: false);
        public readonly FrameDriver Driver = new();
        public readonly RaylibRenderer Backend = new();
        public readonly FrameRenderer Renderer;
        public readonly Camera Camera;

        /// <summary>
        /// The camera looks along lookAt - eye, so the two points must differ. It clears to black,
        /// which keeps unlit areas at zero unless a test picks another colour.
        /// </summary>
        public World(Vector3 eye, Vector3 lookAt)
        {
            Screen.SetSize(Window.Width, Window.Height);
            Renderer = new FrameRenderer(Backend) { clearColor = Color.black };
            Renderer.Attach(Driver.Loop);
            var so = new SceneObject("Main Camera");
            so.transform.position = eye;
            so.transform.rotation = Rotation.LookRotation(lookAt - eye);
            Camera = so.AddComponent<Camera>();
            Camera.clearFlags = CameraClearFlags.SolidColor;
            Camera.backgroundColor = Color.black;
        }

        /// <summary>
        /// Steps exactly one frame and returns its picture, so renderer counters read afterwards
        /// include that frame. The random part of the name keeps apart the several shots that one
        /// test may take.
        /// </summary>
        public Screenshot Shoot()
        {
            var shot = Path.Combine(Path.GetTempPath(), $"vantor-world-{Environment.ProcessId}-{Guid.NewGuid():N}.png");
            Renderer.RequestScreenshot(shot);
            Driver.Tick();
            var s = new Screenshot(shot);
            File.Delete(shot);
            return s;
        }

        /// <summary>
        /// The renderer goes first, while the window it draws to is still open.
        /// </summary>
        public void Dispose()
        {
            Backend.Dispose();
            Window.Dispose();
        }
    }

    /// <summary>
    /// With a null material the renderer keeps whatever it starts with. The renderer is returned so
    /// that tests can toggle it, set its layer or give it a property block.
    /// </summary>
    static MeshRenderer MeshObject(string name, Mesh mesh, Vector3 position, Material? material)
    {
        var so = new SceneObject(name);
        so.transform.position = position;
        so.AddComponent<MeshFilter>().sharedMesh = mesh;
        var r = so.AddComponent<MeshRenderer>();
        if (material is not null) r.sharedMaterial = material;
        return r;
    }

    /// <summary>
    /// Unlit colours reach the screen unchanged by lights, which makes exact checks possible. The
    /// glass quads pass their own queue to be drawn as transparent.
    /// </summary>
    static Material Unlit(Color c, int queue = -1) => new(Material.UnlitShader) { color = c, renderQueue = queue };

    /// <summary>
    /// Rounds the projected point to the nearest pixel, with y up as Screenshot.At expects. From
    /// (0, 0, -10) looking at the origin, the origin lands on (160, 120).
    /// </summary>
    static (int X, int Y) Pixel(Camera cam, Vector3 world)
    {
        var p = cam.WorldToScreenPoint(world);
        return ((int)MathF.Round(p.X), (int)MathF.Round(p.Y));
    }

    /// <summary>
    /// The shade expected of a white surface: ambient plus light times the cosine between normal
    /// and light, as a byte. A surface turned away has a negative cosine, which is cut to 0,
    /// leaving ambient only.
    /// </summary>
    static byte Lit(float ambient, float light, float lambert) => (byte)Math.Clamp(MathF.Round((ambient + light * MathF.Max(lambert, 0)) * 255f), 0, 255);

    [WindowFact]
    public void A_lit_cube_shows_three_shades_on_its_three_visible_faces()
    {
        // The eye is on the positive x, positive y and negative z side, so exactly those three
        // faces of the cube are in view.
        using var w = new World(new Vector3(1.8f, 1.6f, -2.6f), Vector3.Zero);
        RenderSettings.ambientLight = new Color(0.1f, 0.1f, 0.1f, 1f);
        var sun = new SceneObject("Sun");
        var dir = Vector3.Normalize(new Vector3(-0.3f, -1f, 0.6f));
        sun.transform.rotation = Rotation.LookRotation(dir);
        var light = sun.AddComponent<Light>();
        light.type = LightType.Directional;
        light.color = new Color(0.8f, 0.8f, 0.8f, 1f);
        MeshObject("Cube", MeshPrimitives.Cube(1f), Vector3.Zero, new Material(Material.LitShader) { color = Color.white });

        var s = w.Shoot();
        var top = Pixel(w.Camera, new Vector3(0, 0.5f, 0));
        var side = Pixel(w.Camera, new Vector3(0.5f, 0, 0));
        var front = Pixel(w.Camera, new Vector3(0, 0, -0.5f));
        // dir is the way the light travels, so it is negated to point at the light. With the
        // length of (-0.3, -1, 0.6) at about 1.204, the top face gets 0.1 + 0.8 * 0.83, or 195,
        // the side 76 and the front 127.
        byte Expected(Vector3 normal) => Lit(0.1f, 0.8f, Vector3.Dot(normal, -dir));
        s.AssertColour(top.X, top.Y, Expected(Vector3.UnitY), Expected(Vector3.UnitY), Expected(Vector3.UnitY), "the top face", 6);
        s.AssertColour(side.X, side.Y, Expected(Vector3.UnitX), Expected(Vector3.UnitX), Expected(Vector3.UnitX), "the +x face", 6);
        s.AssertColour(front.X, front.Y, Expected(-Vector3.UnitZ), Expected(-Vector3.UnitZ), Expected(-Vector3.UnitZ), "the -z face", 6);
        var shades = new[] { s.At(top.X, top.Y).Red, s.At(side.X, side.Y).Red, s.At(front.X, front.Y).Red };
        // Guards against faces that share one shade, whatever the tolerance of the checks above
        // lets through.
        Assert.Equal(3, shades.Distinct().Count());
        s.AssertColour(5, 5, 0, 0, 0, "the background the camera cleared to");
    }

    [WindowFact]
    public void Opaque_meshes_hide_by_depth_and_transparent_ones_blend_back_to_front_whatever_the_submission_order()
    {
        // The eye is at the origin looking along +z, so depth equals z. The ray through (-0.8, 0,
        // 3) meets z = 5 at x = -1.33, and the one through (1.2, 0, 3) at x = 2, both inside the
        // far quads, so each probe has two surfaces behind it.
        using var w = new World(Vector3.Zero, Vector3.UnitZ);
        var quad = MeshPrimitives.Quad(2f);
        // opaque pair on the left, transparent pair on the right
        var nearOpaque = MeshObject("near", quad, new Vector3(-0.8f, 0, 3), Unlit(Color.red));
        var farOpaque = MeshObject("far", quad, new Vector3(-0.8f, 0, 5), Unlit(Color.blue));
        var nearGlass = MeshObject("near glass", quad, new Vector3(1.2f, 0, 3), Unlit(new Color(1, 0, 0, 0.5f), 3000));
        var farGlass = MeshObject("far glass", quad, new Vector3(1.2f, 0, 5), Unlit(new Color(0, 0, 1, 0.5f), 3000));
        foreach (bool nearFirst in new[] { true, false })
        {
            // the renderers are submitted in the order they were enabled
            foreach (var r in new[] { nearOpaque, farOpaque, nearGlass, farGlass }) r.enabled = false;
            // The second order swaps near and far within both pairs, so a renderer that just
            // followed submission order would fail one of the two rounds.
            var order = nearFirst ? new[] { nearOpaque, farOpaque, nearGlass, farGlass } : new[] { farGlass, farOpaque, nearGlass, nearOpaque };
            foreach (var r in order) r.enabled = true;

            var s = w.Shoot();
            var left = Pixel(w.Camera, new Vector3(-0.8f, 0, 3));
            s.AssertColour(left.X, left.Y, 255, 0, 0, $"the near opaque quad (near enabled first: {nearFirst})");
            // Blended the wrong way round, the result would be (64, 0, 128), well outside the
            // tolerance.
            var right = Pixel(w.Camera, new Vector3(1.2f, 0, 3));
            // blue at half over black, then red at half over that
            s.AssertColour(right.X, right.Y, 128, 0, 64, $"the glass quads blended far then near (near enabled first: {nearFirst})", 6);
        }
    }

    [WindowFact]
    public void A_camera_draws_into_a_render_texture_that_a_raw_image_shows()
    {
        using var w = new World(new Vector3(0, 0, -10), Vector3.Zero);
        w.Camera.backgroundColor = new Color(0.1f, 0.1f, 0.1f, 1f);
        var rt = new RenderTexture(64, 64) { name = "model view" };
        var offscreen = new SceneObject("Model Camera");
        // The model and its camera sit 100 units to the side, far outside the main camera's view,
        // so the green quad can reach the screen only through the render texture.
        offscreen.transform.position = new Vector3(100, 0, -3);
        var cam = offscreen.AddComponent<Camera>();
        cam.targetTexture = rt;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(1, 0, 1, 1);
        // A low depth puts this camera early in the drawing order, so the texture is filled before
        // it is shown.
        cam.depth = -1;
        MeshObject("Model", MeshPrimitives.Quad(1f), new Vector3(100, 0, 0), Unlit(Color.green));

        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var so = new SceneObject("Portrait");
        var rect = so.AddComponent<RectTransform>();
        rect.SetParent(canvas.transform, false);
        rect.sizeDelta = new Vector2(128, 128);
        rect.anchoredPosition = Vector2.Zero;
        so.AddComponent<RawImage>().texture = rt;

        var s = w.Shoot();
        // Nothing in the test creates the texture explicitly; drawing into it has to.
        Assert.True(rt.IsCreated());
        s.AssertColour(160, 120, 0, 255, 0, "the model at the centre of the render texture");
        // The image covers x 96 to 224 and y 56 to 184, so this corner and the opposite one lie 9
        // pixels inside it.
        s.AssertColour(160 - 55, 120 + 55, 255, 0, 255, "the render texture's background, top left");
        s.AssertColour(160 + 55, 120 - 55, 255, 0, 255, "the render texture's background, bottom right");
        s.AssertColour(10, 10, 25, 25, 25, "the main camera's background outside the image");
        // the quad spans a third of the 64-pixel target's height at distance 3 with a 60° view: about 36 of 128 pixels
        s.AssertColour(160, 120 + 30, 255, 0, 255, "above the model inside the image");
        // The model reaches about 18 pixels above the centre, so 14 is still on it and 30 is past
        // it.
        s.AssertColour(160, 120 + 14, 0, 255, 0, "the model's upper part");
    }

    [WindowFact]
    public void A_sprite_and_world_text_in_front_of_a_mesh_and_a_sprite_behind_it_hidden_by_depth()
    {
        using var w = new World(new Vector3(0, 0, -10), Vector3.Zero);
        // The wall stands at z = 2, between the red sprite at z = 0 and the blue one at z = 4, so
        // one scene covers both sides of the depth test.
        MeshObject("Wall", MeshPrimitives.Quad(8f), new Vector3(0, 0, 2), Unlit(Color.green));
        // One texel at one pixel per unit gives a sprite one unit wide, so localScale is its size
        // in world units.
        Sprite Solid(Color32 c) => new(Texture2D.CreateSolid(c), new Rect(0, 0, 1, 1), new Vector2(0.5f), 1f);
        var front = new SceneObject("Front sprite");
        front.transform.position = new Vector3(-2, 0, 0);
        front.transform.localScale = new Vector3(1.5f, 1.5f, 1);
        front.AddComponent<SpriteRenderer>().sprite = Solid(new Color32(255, 0, 0, 255));
        var back = new SceneObject("Hidden sprite");
        back.transform.position = new Vector3(0, -2, 4);
        back.transform.localScale = new Vector3(2, 2, 1);
        back.AddComponent<SpriteRenderer>().sprite = Solid(new Color32(0, 0, 255, 255));
        var label = new SceneObject("Label");
        label.transform.position = new Vector3(2, 0, 0);
        var text = label.AddComponent<TextMesh>();
        text.font = new Font(font.Face);
        text.fontSize = 48;
        text.characterSize = 1.5f;
        text.color = Color.white;
        text.text = "加载";

        var s = w.Shoot();
        var sp = Pixel(w.Camera, new Vector3(-2, 0, 0));
        s.AssertColour(sp.X, sp.Y, 255, 0, 0, "the sprite in front of the wall");
        // Aimed at the wall's own depth. The same ray reaches z = 4 at y = -2.33, inside the blue
        // sprite's span from -3 to -1, so blue would show here if depth were ignored.
        var hidden = Pixel(w.Camera, new Vector3(0, -2, 2));
        s.AssertColour(hidden.X, hidden.Y, 0, 255, 0, "the wall over the sprite behind it");
        var tl = w.Camera.WorldToScreenPoint(new Vector3(2 - 1.5f, -0.75f, 0));
        var br = w.Camera.WorldToScreenPoint(new Vector3(2 + 1.5f, 0.75f, 0));
        // The wall behind the text is pure green, which CountBright ignores, so only the white
        // glyphs are counted.
        int ink = s.CountBright(Rect.MinMaxRect(tl.X, tl.Y, br.X, br.Y));
        Assert.True(ink > 100, $"the world text put down only {ink} bright pixels");
        var wall = Pixel(w.Camera, new Vector3(0, 2.5f, 2));
        s.AssertColour(wall.X, wall.Y, 0, 255, 0, "the wall elsewhere");
    }

    [WindowFact]
    public void Project_shaders_draw_meshes_with_properties_blocks_keywords_and_uv1_and_broken_ones_fall_back_to_lit()
    {
        // Opened before anything is loaded or drawn, so the messages counted at the end are all
        // caught.
        using var log = new TestLog();
        var content = Directory.CreateTempSubdirectory("vantor-mesh-shaders-");
        try
        {
            var folder = Path.Combine(content.FullName, "Assets", "Shaders");
            Directory.CreateDirectory(folder);
            // The default tint is green and INVERT flips the result, so the default, an override
            // and the keyword each give a different colour.
            File.WriteAllText(Path.Combine(folder, "Tint.shader"), """
                // @shader MeshTest/Tint
                // @property _Tint color 0 1 0 1
                // @keywords INVERT
                #fragment
                in vec4 fragColor;
                uniform vec4 _Tint;
                out vec4 finalColor;
                void main()
                {
                    vec3 c = _Tint.rgb * fragColor.rgb;
                #ifdef INVERT
                    c = vec3(1.0) - c;
                #endif
                    finalColor = vec4(c, 1.0);
                }
                """);
            File.WriteAllText(Path.Combine(folder, "Uv1.shader"), """
                // @shader MeshTest/Uv1
                #fragment
                in vec2 fragUv1;
                out vec4 finalColor;
                void main() { finalColor = vec4(fragUv1, 0.0, 1.0); }
                """);
            // Not valid GLSL on purpose. It must still load as an asset below; the failure belongs
            // to the moment a mesh is drawn with it.
            File.WriteAllText(Path.Combine(folder, "Broken.shader"), """
                // @shader MeshTest/Broken
                #fragment
                void main() { not glsl at all }
                """);
            var assets = new DevelopmentAssetSystem(content.FullName);
            Assert.Equal(AssetOperationStatus.Success, assets.InitializeAsync().Status);
            foreach (var name in new[] { "Tint", "Uv1", "Broken" })
                Assert.True(assets.LoadAsset<Shader>($"Assets/Shaders/{name}.shader").IsValid, name);

            using var w = new World(new Vector3(0, 0, -10), Vector3.Zero);
            // There is no light in this scene, so a white lit surface shows ambient alone: 0.5 *
            // 255, or 128. That grey is how the lit fallback is recognised.
            RenderSettings.ambientLight = new Color(0.5f, 0.5f, 0.5f, 1);
            var quad = MeshPrimitives.Quad(1.5f);
            var tint = new Material("MeshTest/Tint");
            var a = MeshObject("default tint", quad, new Vector3(-3, 1.5f, 0), tint);
            var b = MeshObject("block tint", quad, new Vector3(-1, 1.5f, 0), tint);
            // The block belongs to one renderer, so b turns blue while a, with the same material,
            // stays at the default green.
            var block = new MaterialPropertyBlock();
            block.SetColor("_Tint", Color.blue);
            b.SetPropertyBlock(block);
            // A second material is needed because its colour and keyword apply to every renderer
            // that uses it. Red (1, 0, 0) inverted is (0, 1, 1).
            var inverted = new Material("MeshTest/Tint");
            inverted.SetColor("_Tint", Color.red);
            inverted.EnableKeyword("INVERT");
            MeshObject("inverted", quad, new Vector3(1, 1.5f, 0), inverted);
            var withUv1 = MeshPrimitives.Quad(1.5f);
            // The four corners share one value, so the whole quad has the flat colour (1, 0.5, 0),
            // and the uv2 array is what the shader reads as fragUv1.
            withUv1.uv2 = [new(1, 0.5f), new(1, 0.5f), new(1, 0.5f), new(1, 0.5f)];
            MeshObject("uv1", withUv1, new Vector3(3, 1.5f, 0), new Material("MeshTest/Uv1"));
            MeshObject("broken", quad, new Vector3(-1, -1.5f, 0), new Material("MeshTest/Broken") { color = Color.white });
            MeshObject("missing", quad, new Vector3(1, -1.5f, 0), new Material("MeshTest/Nowhere") { color = Color.white });

            var s = w.Shoot();
            void At(float x, float y, byte r, byte g, byte bl, string what)
            {
                var p = Pixel(w.Camera, new Vector3(x, y, 0));
                s.AssertColour(p.X, p.Y, r, g, bl, what, 3);
            }
            At(-3, 1.5f, 0, 255, 0, "the shader's default tint");
            At(-1, 1.5f, 0, 0, 255, "the block's tint on the same material");
            At(1, 1.5f, 0, 255, 255, "red inverted by the keyword");
            At(3, 1.5f, 255, 128, 0, "uv1 reaches the fragment shader");
            At(-1, -1.5f, 128, 128, 128, "a broken shader draws lit (ambient only)");
            At(1, -1.5f, 128, 128, 128, "a missing shader draws lit (ambient only)");
            // Neither the shader's default nor the renderer's block may be written into the shared
            // material.
            Assert.False(tint.HasProperty("_Tint"));
            Assert.Equal(1, log.Sink.Count("shader 'MeshTest/Broken' did not compile for meshes"));
            Assert.Equal(1, log.Sink.Count("shader 'MeshTest/Nowhere' is not loaded"));
        }
        finally { content.Delete(true); }
    }

    [WindowFact]
    public void Meshes_upload_once_per_version_and_runs_sharing_mesh_and_material_draw_instanced()
    {
        using var w = new World(new Vector3(0, 0, -10), Vector3.Zero);
        var quad = MeshPrimitives.Quad(1f);
        var shared = Unlit(Color.red);
        // The quads sit at x = -3, -1.5, 0 and 1.5 and share mesh and material with no overrides,
        // which is what lets them go out as one instanced draw.
        for (int i = 0; i < 4; i++) MeshObject("q" + i, quad, new Vector3(i * 1.5f - 3, 1, 0), shared);
        var own = MeshObject("own", quad, new Vector3(0, -1.5f, 0), shared);
        var block = new MaterialPropertyBlock();
        block.SetColor("_Color", Color.blue);
        // Same mesh and material as the others, but the block gives it a colour of its own and so
        // takes it out of the instanced run.
        own.SetPropertyBlock(block);

        // Uploads are counted from here on, so the checks do not depend on what was uploaded
        // earlier. Five renderers with one mesh must add just 1.
        int before = w.Backend.MeshUploads;
        var s = w.Shoot();
        Assert.Equal(before + 1, w.Backend.MeshUploads);
        Assert.Equal(1, w.Backend.InstancedDraws);
        Assert.Equal(2, w.Backend.WorldDrawCalls); // four instances in one call, the overridden one alone
        for (int i = 0; i < 4; i++)
        {
            var p = Pixel(w.Camera, new Vector3(i * 1.5f - 3, 1, 0));
            s.AssertColour(p.X, p.Y, 255, 0, 0, $"instance {i}");
        }
        var o = Pixel(w.Camera, new Vector3(0, -1.5f, 0));
        s.AssertColour(o.X, o.Y, 0, 0, 255, "the renderer with its own colour");

        // An unchanged mesh must not be uploaded again in a later frame.
        w.Shoot();
        Assert.Equal(before + 1, w.Backend.MeshUploads);
        // a changed mesh goes up again, once
        quad.vertices = [.. quad.vertices.Select(v => v * 2f)];
        // Assigning the vertices is the only signal of the change; the next frame has to notice it
        // and upload once more.
        s = w.Shoot();
        Assert.Equal(before + 2, w.Backend.MeshUploads);
        // The quad first reached 0.5 from its centre and now reaches 1, so a point 0.8 to the side
        // is covered only if the new vertices were used.
        var wide = Pixel(w.Camera, new Vector3(0.8f, -1.5f, 0));
        s.AssertColour(wide.X, wide.Y, 0, 0, 255, "the grown quad");
        w.Shoot();
        Assert.Equal(before + 2, w.Backend.MeshUploads);
    }

    [WindowFact]
    public void Cameras_clear_and_draw_their_viewports_in_depth_order()
    {
        using var w = new World(new Vector3(0, 0, -10), Vector3.Zero);
        w.Camera.backgroundColor = Color.red;
        var right = new SceneObject("Right").AddComponent<Camera>();
        right.transform.position = new Vector3(0, 0, -10);
        right.rect = new Rect(0.5f, 0, 0.5f, 1);
        right.clearFlags = CameraClearFlags.SolidColor;
        right.backgroundColor = Color.blue;
        right.depth = 1;
        // Draws no objects, so this camera contributes only its blue clear of the right half.
        right.cullingMask = 0;
        var overlay = new SceneObject("Overlay").AddComponent<Camera>();
        overlay.transform.position = new Vector3(0, 0, -10);
        // Clears depth but keeps colour, so red and blue from the earlier cameras must survive
        // around the green quad.
        overlay.clearFlags = CameraClearFlags.Depth;
        overlay.depth = 2;
        overlay.cullingMask = 1 << 9;
        overlay.orthographic = true;
        overlay.orthographicSize = 2f;
        var off = new SceneObject("Off").AddComponent<Camera>();
        off.clearFlags = CameraClearFlags.SolidColor;
        off.backgroundColor = Color.white;
        off.depth = 3;
        // With the highest depth it would paint the window white over everything, so each check
        // below also shows that a disabled camera is left out.
        off.enabled = false;
        // The main camera must not draw the badge's layer, or the green at the centre could come
        // from it and not from the overlay.
        w.Camera.cullingMask = ~(1 << 9);
        var q = MeshObject("Badge", MeshPrimitives.Quad(1f), new Vector3(0, 0, 5), Unlit(Color.green));
        q.sceneObject.layer = 9;

        var s = w.Shoot();
        s.AssertColour(40, 120, 255, 0, 0, "the first camera's clear, left");
        s.AssertColour(280, 120, 0, 0, 255, "the second camera's half, drawn later");
        // the orthographic overlay: the unit quad is a quarter of its 4-unit height
        s.AssertColour(160, 120, 0, 255, 0, "the overlay camera's quad over both");
        // Four units fill 240 pixels, so the quad covers x 130 to 190 and y 90 to 150. This point
        // is above it in the left half, and (200, 120) is beside it in the right half.
        s.AssertColour(150, 120 + 40, 255, 0, 0, "above the quad: the overlay cleared depth only");
        s.AssertColour(200, 120, 0, 0, 255, "right of the quad: the second camera's colour");
    }

    [WindowFact]
    public void Point_lights_fall_off_with_range_and_emission_and_cut_off_apply()
    {
        using var w = new World(new Vector3(0, 0, -10), Vector3.Zero);
        RenderSettings.ambientLight = new Color(0.1f, 0.1f, 0.1f, 1);
        // a wall facing the camera, lit by a white point light 1 unit in front of its left part, reaching 3 units
        MeshObject("Wall", MeshPrimitives.Quad(12f), new Vector3(0, 0, 1), new Material(Material.LitShader) { color = Color.white });
        var bulb = new SceneObject("Bulb");
        bulb.transform.position = new Vector3(-3, 0, 0);
        var light = bulb.AddComponent<Light>();
        light.type = LightType.Point;
        light.range = 3f;
        light.color = Color.white;
        // a glowing quad and a half-cut one (its texture's right half is transparent)
        MeshObject("Glow", MeshPrimitives.Quad(1f), new Vector3(2, 1.5f, 0), new Material(Material.LitShader)
        {
            color = Color.black,
        }).sharedMaterial!.SetColor("_EmissionColor", new Color(0, 0.5f, 1, 1));
        // Point filtering keeps a hard edge between the opaque and the transparent texel, so there
        // is no in-between alpha at the cutoff.
        var half = new Texture2D(2, 1) { filterMode = FilterMode.Point };
        half.SetPixel(0, 0, new Color32(255, 255, 0, 255));
        half.SetPixel(1, 0, new Color32(255, 255, 0, 0));
        half.Apply();
        var cut = new Material(Material.UnlitShader) { mainTexture = half, renderQueue = 2450 };
        // Pixels with alpha under 0.5 are dropped instead of blended, which leaves the wall
        // visible through the right half.
        cut.SetFloat("_Cutoff", 0.5f);
        MeshObject("Cut", MeshPrimitives.Quad(1f), new Vector3(2, -1.5f, 0), cut);

        var s = w.Shoot();
        // straight in front of the light: distance 1 of 3, facing it: 0.1 + (1 - 1/3)² ≈ 0.544
        var near = Pixel(w.Camera, new Vector3(-3, 0, 1));
        s.AssertColour(near.X, near.Y, 139, 139, 139, "the wall under the point light", 6);
        // About 5.1 units from the bulb, beyond its range of 3, so only ambient is left: 0.1 *
        // 255, or about 26.
        var far = Pixel(w.Camera, new Vector3(2, 0, 1));
        s.AssertColour(far.X, far.Y, 26, 26, 26, "the wall out of the light's range: ambient only", 4);
        // The base colour is black, so ambient and light add nothing and the emission (0, 0.5, 1)
        // shows alone.
        var glow = Pixel(w.Camera, new Vector3(2, 1.5f, 0));
        s.AssertColour(glow.X, glow.Y, 0, 128, 255, "emission on a black surface", 4);
        var kept = Pixel(w.Camera, new Vector3(1.75f, -1.5f, 0));
        s.AssertColour(kept.X, kept.Y, 255, 255, 0, "the opaque half of the cut-out quad");
        // The quad spans x 1.5 to 2.5 with its texels meeting at 2, so 1.75 and 2.25 are the
        // middles of the kept and the dropped half. The wall behind is out of the bulb's range.
        var gone = Pixel(w.Camera, new Vector3(2.25f, -1.5f, 0));
        s.AssertColour(gone.X, gone.Y, 26, 26, 26, "the cut-away half shows the wall behind", 4);
    }

    [WindowFact]
    public void A_spot_light_lights_only_inside_its_cone()
    {
        using var w = new World(new Vector3(0, 0, -10), Vector3.Zero);
        RenderSettings.ambientLight = new Color(0.1f, 0.1f, 0.1f, 1);
        MeshObject("Wall", MeshPrimitives.Quad(12f), new Vector3(0, 0, 1), new Material(Material.LitShader) { color = Color.white });
        var spot = new SceneObject("Spot");
        // The spot is never rotated and so faces +z, straight at the wall 2 units away.
        spot.transform.position = new Vector3(0, 0, -1);
        var light = spot.AddComponent<Light>();
        light.type = LightType.Spot;
        light.range = 6f;
        // The full opening of the cone, so light reaches 20° to each side of the axis.
        light.spotAngle = 40f;
        light.color = Color.white;

        var s = w.Shoot();
        // on the axis, 2 of 6 units away: 0.1 + (1 - 2/6)² ≈ 0.544
        var centre = Pixel(w.Camera, new Vector3(0, 0, 1));
        s.AssertColour(centre.X, centre.Y, 139, 139, 139, "inside the cone", 6);
        // 1.5 to the side is outside the 20° half angle (0.73 units at that distance) though within range
        var side = Pixel(w.Camera, new Vector3(1.5f, 0, 1));
        s.AssertColour(side.X, side.Y, 26, 26, 26, "outside the cone: ambient only", 4);
    }
}
