/*
 * Decodes one JPEG-compressed video frame into RGBA pixels that the caller owns, checking buffer,
 * header and image size first so that a bad frame throws before any pixel is written.
 */
using System.Runtime.InteropServices;
using SkiaSharp;

namespace Vantor.Engine.Raylib;

/// <summary>Motion JPEG frames decoded by SkiaSharp straight into the player's frame buffer (RGBA, rows from the top).</summary>
public sealed class SkiaJpegFrameDecoder : IVideoFrameDecoder
{
    public bool Decodes(string codec) => codec is "jpeg" or "mjpa" or "mjpb";

    public unsafe void Decode(ReadOnlySpan<byte> data, int width, int height, Span<Color32> into)
    {
        if (into.Length < width * height) throw new ArgumentException("frame buffer is too small");
        if (data.Length < 4 || data[0] != 0xFF || data[1] != 0xD8) throw new VideoFormatException("not a JPEG image");
        // The codec reads from this native copy, so it needs no pin on the caller's span.
        using var bytes = SKData.CreateCopy(data);
        using var codec = SKCodec.Create(bytes) ?? throw new VideoFormatException("the JPEG image cannot be read");
        var size = codec.Info;
        if (size.Width != width || size.Height != height)
            throw new VideoFormatException($"the JPEG image is {size.Width}x{size.Height}, the track {width}x{height}");
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        // Pinned because Skia writes through a raw pointer, and the collector must not move the
        // array meanwhile.
        fixed (Color32* p = &MemoryMarshal.GetReference(into))
        {
            var result = codec.GetPixels(info, (IntPtr)p);
            // A frame cut short counts as decoded, with whatever pixels Skia could produce.
            if (result is not (SKCodecResult.Success or SKCodecResult.IncompleteInput))
                throw new VideoFormatException($"the JPEG image cannot be decoded ({result})");
        }
    }
}
