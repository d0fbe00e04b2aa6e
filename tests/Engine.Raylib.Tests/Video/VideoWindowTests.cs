/*
 * Plays two generated movies through VideoPlayer in a real window and checks from a screenshot
 * that both ways of showing a frame keep it upright. Movie builds the MP4 bytes with a white mark
 * in one corner, Screen puts a RawImage on the canvas, and the test gives one player a render
 * texture and the other a raw image. The frame decoder is static state, so it is swapped before
 * the clips are prepared and put back in the finally block.
 */
using System.Numerics;
using SkiaSharp;
using Vantor.Engine.TestKit;
using Vantor.Engine.UI;

namespace Vantor.Engine.Raylib.Tests.Video;

/// <summary>Movie frames on the screen through the desktop renderer: into a render texture shown by a raw image, and straight on a raw image.</summary>
[Collection("Window")]
public class VideoWindowTests
{
    static byte[] Movie(SKColor colour)
    {
        using var surface = SKSurface.Create(new SKImageInfo(64, 48));
        surface.Canvas.Clear(colour);
        using var paint = new SKPaint { Color = SKColors.White };
        surface.Canvas.DrawRect(0, 0, 16, 12, paint); // the picture's top-left corner
        using var image = surface.Snapshot();
        // JPEG loses a little colour, which is why the pixel checks allow 24 per channel.
        using var jpeg = image.Encode(SKEncodedImageFormat.Jpeg, 95);
        var w = new Mp4Writer { width = 64, height = 48, frameRate = 10 };
        // Both frames hold the same picture, so the checks do not depend on which one is showing.
        w.frames.Add(jpeg.ToArray());
        w.frames.Add(jpeg.ToArray());
        return w.Write();
    }

    static RawImage Screen(Canvas canvas, string name, Vector2 position)
    {
        var so = new SceneObject(name);
        var rt = so.AddComponent<RectTransform>();
        rt.SetParent(canvas.transform, false);
        // Twice the movie's 64x48, so the 16x12 mark covers 32x24 pixels on the screen.
        rt.sizeDelta = new Vector2(128, 96);
        rt.anchoredPosition = position;
        return so.AddComponent<RawImage>();
    }

    [WindowFact]
    public void Frames_reach_a_render_texture_and_a_raw_image_the_right_way_up()
    {
        var decoderWas = VideoPlayer.frameDecoder;
        VideoPlayer.frameDecoder = new SkiaJpegFrameDecoder();
        try
        {
            using var window = new RaylibWindow(320, 240, "video test", resizable: false);
            var driver = new FrameDriver();
            // The Engine prefix is needed because this class has a method called Screen, which
            // would hide the type of that name.
            Engine.Screen.SetSize(window.Width, window.Height);
            using var backend = new RaylibRenderer();
            var renderer = new FrameRenderer(backend) { clearColor = Color.black };
            renderer.Attach(driver.Loop);
            var canvas = new SceneObject("Canvas").AddComponent<Canvas>();

            // left: a render texture the player draws into, shown by a raw image; right: the player's own texture
            var target = new RenderTexture(64, 48, 0) { name = "video target" };
            var left = Screen(canvas, "Left", new Vector2(-80, 0));
            left.texture = target;
            var right = Screen(canvas, "Right", new Vector2(80, 0));

            var intoTexture = new SceneObject("a").AddComponent<VideoPlayer>();
            intoTexture.renderMode = VideoRenderMode.RenderTexture;
            intoTexture.targetTexture = target;
            intoTexture.clip = new VideoClip("Assets/a.mp4", Movie(new SKColor(30, 200, 60)));
            var onImage = new SceneObject("b").AddComponent<VideoPlayer>();
            onImage.renderMode = VideoRenderMode.RawImage;
            onImage.targetRawImage = right;
            onImage.clip = new VideoClip("Assets/b.mp4", Movie(new SKColor(40, 60, 220)));
            intoTexture.Prepare();
            onImage.Prepare();
            // Preparation may span many ticks, so this polls both players up to 5000 times with a
            // short sleep; the assert after it turns running out of tries into a failure.
            for (int i = 0; i < 5000 && !(intoTexture.isPrepared && onImage.isPrepared); i++) { driver.Tick(); Thread.Sleep(1); }
            Assert.True(intoTexture.isPrepared && onImage.isPrepared);
            driver.Tick();

            var shot = Path.Combine(Path.GetTempPath(), $"vantor-video-{Environment.ProcessId}.png");
            renderer.RequestScreenshot(shot);
            driver.Tick();
            var s = new Screenshot(shot);
            File.Delete(shot);

            // raw images of 128x96 centred at x = 80 and 240, y = 120 (y up): the mark is in each picture's top-left quarter
            s.AssertColour(80 + 30, 120 - 20, 30, 200, 60, "the render texture's picture", tolerance: 24);
            // The picture spans x 16 to 144 and y 72 to 168, so the mark covers x 16 to 48 and y
            // 144 to 168, and (25, 160) lies in it. An upside-down picture would have the mark at
            // y 72 to 96 instead.
            s.AssertColour(80 - 55, 120 + 40, 255, 255, 255, "the mark at the top-left of the render texture's picture", tolerance: 24);
            s.AssertColour(80 + 55, 120 - 40, 30, 200, 60, "no mark at its bottom-right", tolerance: 24);
            s.AssertColour(240 + 30, 120 - 20, 40, 60, 220, "the raw image's picture", tolerance: 24);
            s.AssertColour(240 - 55, 120 + 40, 255, 255, 255, "the mark at the top-left of the raw image's picture", tolerance: 24);
            // The players go while the renderer and window are still open; those two are disposed
            // when the try block ends.
            EngineObject.DestroyImmediate(intoTexture.sceneObject);
            EngineObject.DestroyImmediate(onImage.sceneObject);
        }
        finally { VideoPlayer.frameDecoder = decoderWas; }
    }
}
