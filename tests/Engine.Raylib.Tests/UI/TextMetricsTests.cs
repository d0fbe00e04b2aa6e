/*
 * Checks the text system's advances, ink boxes and preferred width against values parsed
 * independently from the same font file. The constructor opens the file twice, once through the
 * Skia rasterizer behind the engine's Font and once through the small table reader below. The
 * reader maps a character to a glyph index and returns metrics in font units, which the tests
 * scale by size / units per em.
 */
using System.Buffers.Binary;
using System.Numerics;
using Vantor.Engine.TestKit;
using Vantor.Engine.UI;

namespace Vantor.Engine.Raylib.Tests.UI;

/// <summary>
/// The UI text's glyph metrics, headless, against numbers read straight from the font file's own tables
/// (units per em, horizontal metrics, glyph boxes), for a few characters and sizes.
/// </summary>
public sealed class TextMetricsTests : IDisposable
{
    readonly string _path = SkiaFontRasterizer.FindDefaultFont() ?? throw new InvalidOperationException("no default font installed");
    readonly Font _font;
    readonly SfntTables _file;

    public TextMetricsTests()
    {
        // The instance is dropped: only what its constructor sets up matters here.
        _ = new FrameDriver();
        _font = new Font(new SkiaFontRasterizer().Open(_path));
        _file = SfntTables.Read(File.ReadAllBytes(_path));
    }

    public void Dispose() => _font.face.Dispose();

    [Theory]
    [InlineData('A', 16)]
    [InlineData('g', 24)]
    [InlineData('W', 33)]
    [InlineData('中', 20)]
    [InlineData('文', 48)]
    public void AdvancesAndInkBoxesMatchTheFontFile(char ch, int size)
    {
        var (advance, xMin, yMin, xMax, yMax) = _file.Glyph(ch);
        float k = size / (float)_file.UnitsPerEm;
        // The character has to be requested at this size before its info can be looked up.
        _font.RequestCharactersInTexture(ch.ToString(), size);
        Assert.True(_font.GetCharacterInfo(ch, out var ci, size));
        // Half a pixel of slack lets the engine round advances to whole pixels.
        Assert.True(MathF.Abs(ci.advance - advance * k) <= 0.5f + 1e-3f, $"advance {ci.advance} vs {advance * k}");
        // the bitmap covers the outline's box with at most a pixel of antialiasing room on each side
        Assert.InRange(ci.minX, MathF.Floor(xMin * k) - 2, MathF.Floor(xMin * k) + 0.01f);
        // For example, a scaled edge of 10.3 has the ceiling 11 and accepts 10.99 to 13.
        Assert.InRange(ci.maxX, MathF.Ceiling(xMax * k) - 0.01f, MathF.Ceiling(xMax * k) + 2);
        Assert.InRange(ci.minY, MathF.Floor(yMin * k) - 2, MathF.Floor(yMin * k) + 0.01f);
        Assert.InRange(ci.maxY, MathF.Ceiling(yMax * k) - 0.01f, MathF.Ceiling(yMax * k) + 2);
    }

    [Fact]
    public void TextWidthIsTheSumOfTheFilesAdvances()
    {
        Screen.SetSize(800, 600);
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var so = new SceneObject("Label");
        var rt = so.AddComponent<RectTransform>();
        rt.SetParent(canvas.transform, false);
        var text = so.AddComponent<Text>();
        text.font = _font;
        text.fontSize = 30;
        text.text = "Vantor 中文";
        float expected = 0;
        // Each advance is rounded before adding, which differs from rounding the sum: 15.4 twice
        // makes 30, not 31.
        foreach (var c in text.text) expected += MathF.Round(_file.Glyph(c).advance * 30f / _file.UnitsPerEm);
        Assert.Equal(expected, text.preferredWidth, 0);
    }

    /// <summary>Just enough of the sfnt format: the first face of a file or collection, head, hhea, hmtx, cmap, loca, glyf.</summary>
    sealed class SfntTables
    {
        byte[] _data = [];
        int _hmtx, _loca, _glyf, _cmap, _metrics;
        bool _longLoca;
        public int UnitsPerEm;

        public static SfntTables Read(byte[] data)
        {
            var t = new SfntTables { _data = data };
            int font = U32(data, 0) == 0x74746366 ? (int)U32(data, 12) : 0; // 'ttcf': the first face
            // The table count is followed, 12 bytes into the face, by records of 16 bytes: tag,
            // checksum, offset, length. Offsets count from the start of the file, also within a
            // collection.
            int tables = U16(data, font + 4);
            var at = new Dictionary<string, int>();
            for (int i = 0; i < tables; i++)
            {
                int rec = font + 12 + i * 16;
                at[System.Text.Encoding.ASCII.GetString(data, rec, 4)] = (int)U32(data, rec + 8);
            }
            t.UnitsPerEm = U16(data, at["head"] + 18);
            t._longLoca = U16(data, at["head"] + 50) == 1;
            t._metrics = U16(data, at["hhea"] + 34);
            // A font lacking one of these tables, such as one without glyf outlines, fails here
            // with a KeyNotFoundException.
            t._hmtx = at["hmtx"]; t._loca = at["loca"]; t._glyf = at["glyf"]; t._cmap = at["cmap"];
            return t;
        }

        public (int advance, int xMin, int yMin, int xMax, int yMax) Glyph(char ch)
        {
            int g = GlyphIndex(ch);
            // Glyphs past the last full metric share its advance: with 3 metrics, glyph 10 reads
            // entry 2.
            int advance = U16(_data, _hmtx + 4 * System.Math.Min(g, _metrics - 1));
            // The short form stores half the offset, hence the doubling.
            int start = _longLoca ? (int)U32(_data, _loca + 4 * g) : U16(_data, _loca + 2 * g) * 2;
            int end = _longLoca ? (int)U32(_data, _loca + 4 * g + 4) : U16(_data, _loca + 2 * g + 2) * 2;
            // Equal offsets mean no outline, as for a space: it has an advance but no box.
            if (end == start) return (advance, 0, 0, 0, 0);
            int o = _glyf + start;
            return (advance, I16(_data, o + 2), I16(_data, o + 4), I16(_data, o + 6), I16(_data, o + 8));
        }

        int GlyphIndex(char ch)
        {
            int n = U16(_data, _cmap + 2);
            for (int i = 0; i < n; i++)
            {
                int rec = _cmap + 4 + i * 8;
                // Only the Windows Unicode BMP map in format 4 is read; other records are passed
                // over.
                if (U16(_data, rec) != 3 || U16(_data, rec + 2) != 1) continue;
                int sub = _cmap + (int)U32(_data, rec + 4);
                if (U16(_data, sub) != 4) continue;
                int segX2 = U16(_data, sub + 6);
                int ends = sub + 14, starts = ends + segX2 + 2, deltas = starts + segX2, offsets = deltas + segX2;
                for (int s = 0; s < segX2 / 2; s++)
                {
                    // Segments are sorted by end code, so the first one ending at or after the
                    // character is the only candidate. If it starts later, the character falls in
                    // a gap and gets glyph 0.
                    if (ch > U16(_data, ends + 2 * s)) continue;
                    int first = U16(_data, starts + 2 * s);
                    if (ch < first) return 0;
                    int delta = I16(_data, deltas + 2 * s), ro = U16(_data, offsets + 2 * s);
                    // The sum wraps at 16 bits: character 65 with delta -29 gives glyph 36.
                    if (ro == 0) return (ch + delta) & 0xFFFF;
                    // The range offset counts in bytes from its own position in the array, not
                    // from the start of the table.
                    int gi = U16(_data, offsets + 2 * s + ro + 2 * (ch - first));
                    return gi == 0 ? 0 : (gi + delta) & 0xFFFF;
                }
            }
            throw new InvalidDataException("the font has no Unicode BMP character map");
        }

        /// <summary>
        /// Font files are big-endian whatever the machine's own byte order.
        /// </summary>
        static uint U32(byte[] d, int o) => BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(o));
        static int U16(byte[] d, int o) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(o));
        static int I16(byte[] d, int o) => BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(o));
    }
}
