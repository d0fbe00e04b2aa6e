/*
 * Loads the humanoid model and its animator controller from the content folder, plays them in a
 * real window and compares two screenshots, one at rest and one with the arms raised. Shoot takes
 * a picture by requesting it and running one frame; B reads a pixel's brightness from it. World
 * points projected through the camera say where to look: pixels above the head must change, the
 * knee must not. The asset resolver is static, so it is swapped in for the test and restored at
 * the end.
 */
using System.Numerics;
using Vantor.Engine.TestKit;

namespace Vantor.Engine.Raylib.Tests;

/// <summary>The demo's figure, animated by its controller, drawn in a real window at two moments.</summary>
[Collection("Window")]
public class HumanoidPoseWindowTests
{
    /// <summary>
    /// The compiler fills in the path of the calling source file, so call this without an argument.
    /// The folder is found two levels up in the source tree, whatever the working directory.
    /// </summary>
    static string Content([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "content"));

    [WindowFact]
    public void The_figure_is_drawn_in_two_poses_where_its_arms_moved()
    {
        using var window = new RaylibWindow(320, 320, "pose test", resizable: false);
        var driver = new FrameDriver(frameSeconds: 0.05f);
        // Declared after the window so that it is disposed first, while the window is still open.
        using var backend = new RaylibRenderer();
        Screen.SetSize(window.Width, window.Height);
        var renderer = new FrameRenderer(backend) { clearColor = Color.black };
        renderer.Attach(driver.Loop);
        var assets = new DevelopmentAssetSystem(Content(), Path.Combine(Path.GetTempPath(), "vantor-pose-" + Guid.NewGuid().ToString("N")));
        Assert.Equal(AssetOperationStatus.Success, assets.InitializeAsync().Status);
        var resolverWas = ContentLoader.assetResolver;
        ContentLoader.assetResolver = assets;
        try
        {
            var model = (SceneObject)assets.LoadAsset("Assets/Models/Humanoid.glb", typeof(SceneObject)).AssetObject!;
            var controller = (AnimatorController)assets.LoadAsset("Assets/Animations/Humanoid.controller", typeof(AnimatorController)).AssetObject!;
            var hero = EngineObject.Instantiate(model);
            SceneManager.MoveObjectToScene(hero, SceneManager.GetActiveScene());
            hero.transform.rotation = Rotation.Euler(0, 180, 0);   // facing the camera
            var animator = hero.AddComponent<Animator>();
            animator.runtimeAnimatorController = controller;
            var cam = new SceneObject("Main Camera");
            cam.transform.position = new Vector3(0, 1.1f, -3.2f);
            var camera = cam.AddComponent<Camera>();
            camera.clearFlags = CameraClearFlags.SolidColor;
            camera.backgroundColor = Color.black;
            var sun = new SceneObject("Sun");
            sun.transform.rotation = Rotation.Euler(40, 20, 0);
            sun.AddComponent<Light>().type = LightType.Directional;

            // The next frame serves the request, so the tick must come before the file is read.
            // That tick also moves the animation on by 0.05 s.
            Screenshot Shoot()
            {
                var path = Path.Combine(Path.GetTempPath(), $"vantor-pose-{Guid.NewGuid():N}.png");
                renderer.RequestScreenshot(path);
                driver.Tick();
                var s = new Screenshot(path);
                File.Delete(path);
                return s;
            }

            static int B(Screenshot s, int px, int py)
            {
                // Points outside the picture read as 0, the same as black background, so the scan
                // below may run past an edge without counting a change there.
                if (px < 0 || py < 0 || px >= s.Width || py >= s.Height) return 0;
                var c = s.At(px, py);
                return c.Red + c.Green + c.Blue;
            }

            driver.Tick(3);
            var rest = Shoot();
            animator.SetBool("Victory", true);
            // 16 frames of 0.05 s give the controller 0.8 s to reach the raised pose.
            driver.Tick(16);                                           // both arms raised above the head
            var raised = Shoot();
            // above the head: dark at rest, the sleeves' blue when the arms are up
            var above = camera.WorldToScreenPoint(new Vector3(0.35f, 2.05f, 0));
            var (x, y) = ((int)above.X, (int)above.Y);
            int changed = 0;
            // Scans 121 x 25 = 3025 pixels around the point. A pixel counts as changed when its
            // channel sum, at most 765, differs by more than 30.
            for (int dy = -12; dy <= 12; dy++)
                for (int dx = -60; dx <= 60; dx++)
                    if (Math.Abs(B(rest, x + dx, y + dy) - B(raised, x + dx, y + dy)) > 30) changed++;
            Assert.True(changed > 40, $"{changed} pixels changed above the head");
            // the legs stand still between the two pictures
            var knee = camera.WorldToScreenPoint(new Vector3(0.1f, 0.45f, 0));
            var (kx, ky) = ((int)knee.X, (int)knee.Y);
            // The counterpart to the scan: a shift of the whole picture or its lighting would show
            // here as well.
            Assert.True(Math.Abs(B(rest, kx, ky) - B(raised, kx, ky)) < 30);
        }
        finally
        {
            ContentLoader.assetResolver = resolverWas;
            AssetSystem.Current = null;
        }
    }
}
