/*
 * Renders a short title movie and writes it as one MP4. The options set length, rate and size;
 * each frame is then drawn by DrawFrame on one reused surface, encoded as JPEG and added to an
 * Mp4Writer. Chord supplies the sound at the writer's own sample rate, and Write runs last, once
 * frames and sound are both set. Everything stays in memory until then.
 */
using SkiaSharp;
using Vantor.Engine;
using Vantor.Engine.Raylib;

// Writes the login scene's opening movie: Motion JPEG frames drawn here and a soft PCM chord.
// Usage: video-gen OUT.mp4 [--seconds S] [--fps N] [--size WxH]
if (args.Length < 1 || args[0].StartsWith('-'))
{
    Console.Error.WriteLine("usage: video-gen OUT.mp4 [--seconds 4] [--fps 20] [--size 480x270]");
    return 2;
}
string output = args[0];
double seconds = 4;
int fps = 20, width = 480, height = 270;
// Options follow the path as name and value pairs, hence the step of two: with --fps 30 --size
// 640x360, i is 1, then 3.
for (int i = 1; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--seconds": seconds = double.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture); break;
        case "--fps": fps = int.Parse(args[i + 1]); break;
        case "--size":
            var wh = args[i + 1].Split('x');
            width = int.Parse(wh[0]); height = int.Parse(wh[1]);
            break;
        default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
    }
}

var fontPath = SkiaFontRasterizer.FindDefaultFont();
// FromFile gives null for a font it cannot load, so both a missing path and an unreadable file end
// at the default typeface.
using var typeface = fontPath is null ? SKTypeface.Default : SKTypeface.FromFile(fontPath) ?? SKTypeface.Default;
var writer = new Mp4Writer { width = width, height = height, frameRate = fps };
int count = (int)System.Math.Round(seconds * fps);
using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
for (int f = 0; f < count; f++)
{
    // t is seconds and drives the motion; u is progress from 0 to exactly 1 on the last frame.
    // With 80 frames at 20 fps the last has t = 3.95, u = 79/79. Max keeps a single frame from
    // dividing zero by zero.
    double t = (double)f / fps, u = (double)f / System.Math.Max(1, count - 1);
    DrawFrame(surface.Canvas, width, height, t, u, typeface);
    using var image = surface.Snapshot();
    using var jpeg = image.Encode(SKEncodedImageFormat.Jpeg, 82);
    // ToArray copies the bytes out before jpeg is disposed at the end of this pass.
    writer.frames.Add(jpeg.ToArray());
}
writer.sound = Chord(seconds, writer.soundRate);
var bytes = writer.Write();
// GetFullPath comes first because a bare file name has an empty directory part, which
// CreateDirectory rejects.
Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(output))!);
File.WriteAllBytes(output, bytes);
Console.WriteLine($"{output}: {count} frames {width}x{height} at {fps} fps, {bytes.Length} bytes");
return 0;

// Paints back to front; the opaque sky covers the whole canvas, so the previous frame needs no
// clearing.
static void DrawFrame(SKCanvas c, int w, int h, double t, double u, SKTypeface typeface)
{
    // a slow sky from deep blue to dusk
    var top = SKColor.FromHsv((float)(220 + 40 * u), 70, (float)(25 + 20 * u));
    var bottom = SKColor.FromHsv((float)(260 + 60 * u), 60, (float)(45 + 25 * u));
    using (var sky = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h), [top, bottom], SKShaderTileMode.Clamp) })
        c.DrawRect(0, 0, w, h, sky);
    // orbiting lights
    using var glow = new SKPaint { IsAntialias = true };
    for (int i = 0; i < 7; i++)
    {
        // The lights start evenly spaced, but each turns 0.1 radians per second faster than the
        // one before, so the spacing drifts.
        double a = t * (0.6 + 0.1 * i) + i * System.Math.Tau / 7;
        float x = (float)(w / 2 + System.Math.Cos(a) * w * 0.36), y = (float)(h / 2 + System.Math.Sin(a) * h * 0.3);
        float r = (float)(6 + 4 * System.Math.Sin(t * 2 + i));
        glow.Color = SKColor.FromHsv((i * 50 + (float)(t * 40)) % 360, 60, 100).WithAlpha(200);
        c.DrawCircle(x, y, r, glow);
    }
    // the title grows in, then settles
    float appear = (float)System.Math.Clamp(u * 2.5, 0, 1);
    // appear reaches 1 at u = 0.4; at height 270 the text grows from 43.2 to 59.4.
    float size = h * (0.16f + 0.06f * appear);
    using var font = new SKFont(typeface, size);
    using var text = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha((byte)(255 * appear)) };
    // The y given is the baseline, so it sits 0.35 of the size below the middle to centre the
    // letters by eye.
    c.DrawText("Vantor", w / 2f, h / 2 + size * 0.35f, SKTextAlign.Center, font, text);
    // a progress line along the bottom
    using var bar = new SKPaint { Color = new SKColor(255, 210, 120) };
    c.DrawRect(0, h - 6, (float)(w * u), 6, bar);
}

static short[] Chord(double seconds, int rate)
{
    int n = (int)(seconds * rate);
    var s = new short[n];
    double[] notes = [220.0, 277.18, 329.63];
    for (int i = 0; i < n; i++)
    {
        double t = (double)i / rate;
        // Fades in over 0.5 s and out over the last 0.8 s; a 4 s chord is at full level from 0.5
        // to 3.2 s.
        double env = System.Math.Min(1, t / 0.5) * System.Math.Min(1, (seconds - t) / 0.8);
        double v = 0;
        foreach (var f in notes) v += System.Math.Sin(System.Math.Tau * f * t);
        // Dividing by the note count keeps the sum within ±1, so samples stay within ±8191 and the
        // cast cannot overflow.
        s[i] = (short)(v / notes.Length * env * 0.25 * short.MaxValue);
    }
    return s;
}
