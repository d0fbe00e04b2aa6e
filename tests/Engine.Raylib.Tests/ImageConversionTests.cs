/*
 * Checks that a Texture2D survives being encoded as PNG: once through the engine's own decoder,
 * once through SkiaSharp as an outside reader, and once through LoadImage, which must also turn
 * down other data.
 */
using SkiaSharp;
using Vantor.Engine.TestKit;

namespace Vantor.Engine.Raylib.Tests;

public class ImageConversionTests
{
    /// <summary>
    /// No channel overflows a byte (red and green reach 200, blue 80, alpha runs from 255 down to
    /// 95), and red and green together make each pixel unique, so a flipped or swapped axis shows.
    /// </summary>
    static Texture2D Sample()
    {
        var t = new Texture2D(5, 3);
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 5; x++)
                t.SetPixel(x, y, new Color32((byte)(x * 50), (byte)(y * 100), (byte)(x * y * 10), (byte)(255 - x * 40)));
        return t;
    }

    [Fact]
    public void Encoded_pngs_decode_to_the_same_pixels_with_the_top_row_first_in_the_file()
    {
        var t = Sample();
        var png = t.EncodeToPNG();

        var back = PngDecoder.DecodeTexture(png);
        Assert.Equal(t.pixels.ToArray(), back.pixels.ToArray());

        // an independent reader sees the texture's top row (y = 2) at the top; unpremultiplied alpha kept
        using var bmp = SKBitmap.Decode(png, new SKImageInfo(5, 3, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        Assert.NotNull(bmp);
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 5; x++)
            {
                var c = bmp.GetPixel(x, 2 - y);
                var e = t.GetPixel(x, y);
                Assert.Equal((e.r, e.g, e.b, e.a), (c.Red, c.Green, c.Blue, c.Alpha));
            }
    }

    [Fact]
    public void LoadImage_resizes_to_the_picture_and_refuses_what_is_not_a_png()
    {
        using var log = new TestLog();
        var t = new Texture2D(1, 1);
        Assert.True(t.LoadImage(Sample().EncodeToPNG()));
        Assert.Equal((5, 3), (t.width, t.height));
        Assert.Equal(Sample().GetPixel(4, 2), t.GetPixel(4, 2));
        Assert.True(t.isDirty);

        Assert.False(t.LoadImage("not a picture"u8));
        // Refused data must leave the texture at the size of the last good picture.
        Assert.Equal((5, 3), (t.width, t.height));
        Assert.True(log.Sink.Contains("not a PNG", LogLevel.Warning));
    }
}
