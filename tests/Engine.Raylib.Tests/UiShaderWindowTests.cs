/*
 * Checks shaders by drawing them in a 320x240 window and sampling screenshot pixels on both sides
 * of each expected edge. Each test first calls Assets, which copies just the shaders it needs into
 * a temporary content folder and loads them; materials then find them by shader name. The frame
 * renderer is attached to the driver's loop, so a screenshot is requested first and the next Tick
 * draws and writes it. Dispose removes the folder with the shaders and the pictures.
 */
using System.Numerics;
using Vantor.Engine.TestKit;
using Vantor.Engine.UI;

namespace Vantor.Engine.Raylib.Tests;

/// <summary>
/// The content's particle clip shader and the guide's hole shaders, drawn by the desktop renderer through the frame
/// path: an effect in a canvas cut at the world rectangle its material names (no mask around it), and an overlay
/// whose rectangular and round holes, given in canvas units, leave what is beneath untouched.
/// </summary>
[Collection("Window")]
public class UiShaderWindowTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each test has its own folder and the
    /// screenshots cannot collide.
    /// </summary>
    readonly DirectoryInfo _content = Directory.CreateTempSubdirectory("vantor-uishaders-");

    public void Dispose() => _content.Delete(true);

    /// <summary>
    /// The content folder beside Vantor.slnx, searched for upwards from the test binaries; it
    /// throws when no parent holds that file.
    /// </summary>
    static string RepoContent
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Vantor.slnx"))) return Path.Combine(d.FullName, "content");
            throw new InvalidOperationException("repository root not found");
        }
    }

    /// <summary>
    /// Copies the shaders under the same relative paths, because they are loaded again by those
    /// paths. Copying comes before the asset system is initialised over the folder. Naming a shader
    /// twice throws, as File.Copy does not overwrite.
    /// </summary>
    AssetSystem Assets(params string[] shaders)
    {
        foreach (var s in shaders)
        {
            var to = Path.Combine(_content.FullName, s);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(Path.Combine(RepoContent, s), to);
        }
        var assets = new DevelopmentAssetSystem(_content.FullName);
        Assert.Equal(AssetOperationStatus.Success, assets.InitializeAsync().Status);
        foreach (var s in shaders) Assert.True(assets.LoadAsset<Shader>(s).IsValid, s);
        return assets;
    }

    /// <summary>
    /// Makes a child with a RectTransform and then the wanted component. Position and size are set
    /// after parenting, in the parent's canvas units; with a scale factor of 2, a size of 40x20
    /// covers 80x40 pixels.
    /// </summary>
    static T Add<T>(Transform parent, string name, Vector2 position, Vector2 size) where T : Component
    {
        var so = new SceneObject(name);
        var rt = so.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return so.AddComponent<T>();
    }

    [WindowFact]
    public void The_particle_clip_shader_cuts_an_effect_at_its_world_rectangle()
    {
        Assets("Assets/Shaders/Particles/ClipRect.shader");
        using var window = new RaylibWindow(320, 240, "clip test", resizable: false);
        var driver = new FrameDriver();
        Screen.SetSize(window.Width, window.Height);
        using var backend = new RaylibRenderer();
        var renderer = new FrameRenderer(backend) { clearColor = Color.black };
        // From here a Tick of the driver also renders, so the test never calls Render itself.
        renderer.Attach(driver.Loop);
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        driver.Tick();

        // one big square particle at the centre (160, 120), 200 across, clipped to x 100..220, y 90..200
        var fx = new SceneObject("Fx");
        fx.transform.SetParent(canvas.transform, false);
        var ps = fx.AddComponent<ParticleSystem>();
        // No speed, no emission over time and a long life: the one particle emitted below stays at
        // the centre and covers x 60..260, y 20..220. The outside samples are within that square,
        // so black there can only come from the clipping.
        ps.main.startSpeed = 0;
        ps.main.startSize = 200;
        ps.main.startLifetime = 100;
        ps.emission.rateOverTime = 0;
        ps.shape.shapeType = ParticleSystemShapeType.Point;
        var r = fx.AddComponent<ParticleSystemRenderer>();
        r.sharedMaterial = new Material("Vantor/ParticleClip");
        r.material!.SetFloat("_MinX", 100);
        r.material.SetFloat("_MinY", 90);
        r.material.SetFloat("_MaxX", 220);
        r.material.SetFloat("_MaxY", 200);
        ps.Emit(1);

        var shot = Path.Combine(_content.FullName, "clip.png");
        renderer.RequestScreenshot(shot);
        driver.Tick();
        var s = new Screenshot(shot);
        s.AssertColour(160, 120, 255, 255, 255, "inside the rectangle");
        // Sample y grows upwards: this point is 5 pixels right of and above the corner (100, 90).
        s.AssertColour(105, 95, 255, 255, 255, "just inside its bottom-left corner");
        s.AssertColour(90, 120, 0, 0, 0, "left of it, inside the particle");
        s.AssertColour(230, 120, 0, 0, 0, "right of it");
        s.AssertColour(160, 80, 0, 0, 0, "below it");
        s.AssertColour(160, 210, 0, 0, 0, "above it");

        // "_Area" cuts as well: the right half goes
        r.material.SetVector("_Area", new Vector4(0, 0, 160, 240));
        renderer.RequestScreenshot(shot);
        driver.Tick();
        s = new Screenshot(shot);
        s.AssertColour(150, 120, 255, 255, 255, "left of the area's edge");
        s.AssertColour(170, 120, 0, 0, 0, "right of the area's edge");
    }

    [WindowFact]
    public void The_guide_holes_leave_the_target_unchanged_and_darken_the_rest()
    {
        Assets("Assets/Shaders/Guide/Guide_Rect.shader", "Assets/Shaders/Guide/Guide_Circle.shader");
        using var window = new RaylibWindow(320, 240, "guide test", resizable: false);
        var driver = new FrameDriver();
        Screen.SetSize(window.Width, window.Height);
        using var backend = new RaylibRenderer();
        var renderer = new FrameRenderer(backend) { clearColor = Color.black };
        renderer.Attach(driver.Loop);
        // a scale of 2: the canvas is 160x120 units, the target 40x20 units at 30 units right of the centre
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        canvas.scaleFactor = 2f;
        var back = Add<Image>(canvas.transform, "Back", Vector2.Zero, new Vector2(160, 120));
        back.color = new Color(0.8f, 0.8f, 0.8f, 1);
        var target = Add<Image>(canvas.transform, "Target", new Vector2(30, 0), new Vector2(40, 20));
        target.color = new Color(0, 1, 0, 1);
        // Added after the back and the target, so it is blended over both; what stays bright is
        // what the hole lets through.
        var overlay = Add<Image>(canvas.transform, "Overlay", Vector2.Zero, new Vector2(160, 120));
        var material = new Material("Guide/Rect");
        // The hole is given as a centre and half sizes in canvas units, and origin plus units
        // times scale gives pixels. The centre is 160 + 30 * 2 = 220; the half width 20 * 2 = 40
        // gives x 180..260 and the half height 10 * 2 = 20 gives y 100..140, the same as the
        // target.
        material.SetVector("_Center", new Vector4(30, 0, 0, 0));
        material.SetFloat("_SliderX", 20);
        material.SetFloat("_SliderY", 10);
        material.SetVector("_CanvasOrigin", new Vector4(160, 120, 0, 0));
        material.SetFloat("_CanvasScale", 2);
        overlay.material = material;
        overlay.color = new Color(0, 0, 0, 0.5f);

        var shot = Path.Combine(_content.FullName, "guide.png");
        renderer.RequestScreenshot(shot);
        driver.Tick();
        var s = new Screenshot(shot);
        // the target covers screen x 180..260, y 100..140
        s.AssertColour(220, 120, 0, 255, 0, "the target inside the hole");
        s.AssertColour(183, 103, 0, 255, 0, "inside the hole's corner");
        // The back is 0.8 * 255 = 204, and half-transparent black over it leaves 102.
        s.AssertColour(176, 120, 102, 102, 102, "left of the hole, darkened", 3);
        s.AssertColour(220, 145, 102, 102, 102, "above the hole, darkened", 3);
        s.AssertColour(40, 40, 102, 102, 102, "far from the hole, darkened", 3);

        // a round hole of radius 10 units (20 pixels) around the same centre
        var circle = new Material("Guide/Circle");
        circle.SetVector("_Center", new Vector4(30, 0, 0, 0));
        circle.SetFloat("_Slider", 10);
        circle.SetVector("_CanvasOrigin", new Vector4(160, 120, 0, 0));
        circle.SetFloat("_CanvasScale", 2);
        // Only the overlay's material changes; the back and the target stay as they were for the
        // second picture.
        overlay.material = circle;
        renderer.RequestScreenshot(shot);
        driver.Tick();
        s = new Screenshot(shot);
        s.AssertColour(220, 120, 0, 255, 0, "the target at the circle's centre");
        // 16 pixels from the centre at x 220, within the radius of 20.
        s.AssertColour(236, 120, 0, 255, 0, "inside the radius");
        // This point is 36 pixels left of and 17 below the centre, about 40 away, so it is outside
        // the circle though inside the old rectangle. Green 255 under half black becomes 128.
        s.AssertColour(184, 103, 0, 128, 0, "the target's corner outside the circle, darkened", 3);
    }
}
