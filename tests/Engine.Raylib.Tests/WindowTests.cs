/*
 * Tests the renderer at its lowest level, by filling a DrawList by hand and reading back the
 * pixels, and defines what the window tests share. WindowCollection keeps those tests from running
 * in parallel, WindowFactAttribute skips them without a display, and Screenshot turns a saved
 * picture into colour checks with y up. The test here draws two frames with one renderer: the
 * first covers 2D quads, clipping, stencil and text, the second a 3D mesh and a texture changed
 * after its first upload.
 */
using System.Numerics;
using SkiaSharp;

namespace Vantor.Engine.Raylib.Tests;

/// <summary>Tests that open the one native window: they run one at a time, never in parallel.</summary>
[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection;

/// <summary>A screenshot, read with y up from the bottom-left like engine screen space.</summary>
sealed class Screenshot
{
    readonly SKBitmap _bmp;

    /// <summary>
    /// The picture is decoded in full here, so callers may delete the file once the constructor
    /// returns. A file that does not decode throws InvalidDataException.
    /// </summary>
    public Screenshot(string path)
    {
        _bmp = SKBitmap.Decode(path) ?? throw new InvalidDataException($"not a picture: {path}");
    }

    public int Width => _bmp.Width;
    public int Height => _bmp.Height;

    /// <summary>
    /// Bitmap rows run from the top, so y is flipped: in a picture 240 high, y = 0 reads row 239
    /// and y = 239 reads row 0.
    /// </summary>
    public SKColor At(int x, int y) => _bmp.GetPixel(x, _bmp.Height - 1 - y);

    /// <summary>
    /// Each channel is compared on its own and a difference equal to the tolerance still passes:
    /// 200 with a tolerance of 8 accepts 192 to 208. Alpha is not compared.
    /// </summary>
    public void AssertColour(int x, int y, byte r, byte g, byte b, string what, int tolerance = 8)
    {
        var c = At(x, y);
        if (Math.Abs(c.Red - r) > tolerance || Math.Abs(c.Green - g) > tolerance || Math.Abs(c.Blue - b) > tolerance)
            Assert.Fail($"{what}: pixel ({x},{y}) is ({c.Red},{c.Green},{c.Blue}), expected ({r},{g},{b})");
    }

    /// <summary>
    /// Counts near-white pixels: all three channels must be above the threshold, so pure green or
    /// cyan does not count. The upper edges are excluded, so Rect(150, 115, 40, 20) covers x 150 to
    /// 189 and y 115 to 134.
    /// </summary>
    public int CountBright(Rect r, int threshold = 200)
    {
        int n = 0;
        for (int y = (int)r.yMin; y < (int)r.yMax; y++)
            for (int x = (int)r.xMin; x < (int)r.xMax; x++)
            {
                var c = At(x, y);
                if (c.Red > threshold && c.Green > threshold && c.Blue > threshold) n++;
            }
        return n;
    }
}

/// <summary>A test that needs a display; skipped, saying why, when DISPLAY is unset.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        // xUnit skips a test whose Skip is not null, so with a display the property is left alone.
        if (!RaylibBackend.HasDisplay) Skip = "no DISPLAY: window tests run under scripts/test, which provides Xvfb";
    }
}

[Collection("Window")]
public class WindowTests(DefaultFace font) : IClassFixture<DefaultFace>
{
    static readonly Color32 White = new(255, 255, 255, 255);
    const byte BgR = 20, BgG = 30, BgB = 80;

    [WindowFact]
    public void Quads_textures_clipping_stencil_text_and_meshes_reach_the_screen()
    {
        var dir = Directory.CreateTempSubdirectory("vantor-window-");
        using var window = new RaylibWindow(320, 240, "window test", resizable: false);
        window.TargetFrameRate = 0;
        Assert.Equal(320, window.Width);
        Assert.Equal(240, window.Height);
        var renderer = new RaylibRenderer();
        var list = new DrawList { clearColor = new Color32(BgR, BgG, BgB, 255) };

        // a 2x2 texture with a colour per corner shows which way rows and v run
        var checker = new Texture2D(2, 2) { filterMode = FilterMode.Point };
        checker.SetPixel(0, 0, new Color32(0, 255, 0, 255));   // bottom-left
        checker.SetPixel(1, 0, new Color32(0, 0, 255, 255));   // bottom-right
        checker.SetPixel(0, 1, new Color32(255, 255, 0, 255)); // top-left
        checker.SetPixel(1, 1, new Color32(255, 0, 255, 255)); // top-right
        checker.Apply();

        var f = new Font(font.Face);

        list.AddRect(new Rect(10, 10, 100, 50), new Color32(255, 0, 0, 255), DrawState.Default);
        list.AddRect(new Rect(150, 10, 100, 100), White, new DrawState(checker));

        var clipped = DrawState.Default;
        clipped.clip = true;
        clipped.clipRect = new Rect(20, 150, 40, 50);
        // The quad reaches x = 150 but the clip ends at x = 60, so (100, 175) is background only
        // if clipping works.
        list.AddRect(new Rect(0, 150, 150, 50), White, clipped);

        // Writes 1 into the stencil without touching colour. The cyan quad drawn next is larger
        // and passes only where the stencil equals 1, so it shows just inside this 60x50 area; the
        // order of the two matters.
        var mask = DrawState.Default;
        mask.stencil = new StencilState { compare = StencilCompare.Always, pass = StencilOp.Replace, reference = 1, readMask = 0xFF, writeMask = 0xFF, colorWrite = false };
        list.AddRect(new Rect(200, 150, 60, 50), White, mask);
        var masked = DrawState.Default;
        masked.stencil = new StencilState { compare = StencilCompare.Equal, reference = 1, readMask = 0xFF, writeMask = 0, pass = StencilOp.Keep, colorWrite = true };
        list.AddRect(new Rect(180, 140, 120, 70), new Color32(0, 255, 255, 255), masked);

        var textBox = new Rect(10, 70, 135, 40);
        TextLayout.Draw(list, "加载游戏了", new TextSettings(f, 24, White, textBox, TextAnchor.MiddleLeft), DrawState.Default);

        // Nothing here creates the sub folder, so SaveScreenshot has to do it for the picture to
        // be readable below.
        var shot = Path.Combine(dir.FullName, "sub", "frame1.png");
        renderer.BeginFrame(list.clearColor);
        renderer.Draw(list);
        // Both readbacks come after Draw and before EndFrame, while the frame is still open.
        renderer.SaveScreenshot(shot);
        var captured = renderer.CaptureScreen();
        renderer.EndFrame();
        Assert.True(renderer.StencilBits > 0, "the window has no stencil buffer");
        // the capture holds the same picture, bottom row first like every texture
        Assert.NotNull(captured);
        Assert.Equal((320, 240), (captured.width, captured.height));
        Assert.Equal(new Color32(255, 0, 0, 255), captured.GetPixel(60, 35));
        Assert.Equal(new Color32(0, 255, 0, 255), captured.GetPixel(175, 35));
        Assert.Equal(new Color32(255, 255, 0, 255), captured.GetPixel(175, 85));
        Assert.False(f.texture.isDirty);
        Assert.NotEqual(0, f.texture.backendId);

        var s = new Screenshot(shot);
        Assert.Equal(320, s.Width);
        s.AssertColour(5, 5, BgR, BgG, BgB, "background");
        s.AssertColour(60, 35, 255, 0, 0, "red panel");
        s.AssertColour(112, 35, BgR, BgG, BgB, "right of the red panel");
        s.AssertColour(175, 35, 0, 255, 0, "texture bottom-left");
        s.AssertColour(225, 35, 0, 0, 255, "texture bottom-right");
        s.AssertColour(175, 85, 255, 255, 0, "texture top-left");
        s.AssertColour(225, 85, 255, 0, 255, "texture top-right");
        s.AssertColour(40, 175, 255, 255, 255, "inside the clip rectangle");
        s.AssertColour(100, 175, BgR, BgG, BgB, "clipped away");
        s.AssertColour(230, 175, 0, 255, 255, "inside the stencil mask");
        s.AssertColour(190, 175, BgR, BgG, BgB, "outside the stencil mask");
        s.AssertColour(280, 205, BgR, BgG, BgB, "outside the stencil mask, above");
        int ink = s.CountBright(textBox);
        Assert.True(ink > 150, $"the text put down only {ink} bright pixels");
        // A strip that no quad or text box covers, so a bright pixel here would be stray drawing.
        Assert.Equal(0, s.CountBright(new Rect(150, 115, 40, 20)));

        // second frame: a 3D quad through a perspective camera, and a texture changed in place
        list.Clear();
        list.clearColor = Color.black;
        // At distance 5 with a 60° view, 240 pixels span about 5.77 units, so one unit is about 42
        // pixels. The quad reaches 42 pixels from the centre, and the probes 60 pixels away see
        // background.
        var cam = list.AddCamera(Matrix4x4.CreateLookAt(new Vector3(0, 0, 5), Vector3.Zero, Vector3.UnitY),
            Matrix4x4.CreatePerspectiveFieldOfView(MathF.PI / 3, 320f / 240f, 0.1f, 100f));
        var quad = new Mesh
        {
            vertices = [new(-1, -1, 0), new(1, -1, 0), new(1, 1, 0), new(-1, 1, 0)],
            colors = [new(255, 128, 0, 255), new(255, 128, 0, 255), new(255, 128, 0, 255), new(255, 128, 0, 255)],
            triangles = [0, 1, 2, 2, 3, 0],
        };
        list.AddMesh(quad, Matrix4x4.CreateTranslation(0, 0, 0), DrawState.Default, cam);
        checker.SetPixel(0, 0, new Color32(255, 255, 255, 255));
        // Marks just the changed texel for upload. At 40x40 each texel covers 20 pixels, so (15,
        // 15) must turn white while (15, 45) keeps the old yellow.
        checker.MarkDirty(0, 0, 1, 1);
        list.AddRect(new Rect(10, 10, 40, 40), White, new DrawState(checker));
        var shot2 = Path.Combine(dir.FullName, "frame2.png");
        renderer.BeginFrame(list.clearColor);
        renderer.Draw(list);
        renderer.SaveScreenshot(shot2);
        renderer.EndFrame();

        var s2 = new Screenshot(shot2);
        s2.AssertColour(160, 120, 255, 128, 0, "the mesh at the centre");
        s2.AssertColour(160 + 60, 120, 0, 0, 0, "right of the mesh");
        s2.AssertColour(160, 120 + 60, 0, 0, 0, "above the mesh");
        s2.AssertColour(15, 15, 255, 255, 255, "the updated texel");
        s2.AssertColour(15, 45, 255, 255, 0, "an unchanged texel");
        // Reached only when the assertions above passed, so a failing run leaves its pictures to
        // look at.
        dir.Delete(true);
    }
}
