using System.Text;

public static partial class StringUtility
{
    /// <summary>First GB2312 code of each pinyin syllable minus 65536, ascending.</summary>
    public static readonly int[] pyValue;

    /// <summary>The syllables, capitalised, paired with <see cref="pyValue"/>.</summary>
    public static readonly string[] pyName;

    // the two second-level characters the scripts' names use, which the syllable runs cannot reach
    const int WeiCode = 57009, ZhenCode = 56282;

    static readonly Encoding gb2312;
    static readonly string[] lowerNames;

    // Ideographs U+4E00–U+9FA5: their GB2312 code (0 when not two bytes), filled on first use.
    const char FirstIdeograph = '\u4E00', LastIdeograph = '\u9FA5';
    static ushort[]? ideographCodes;

    static StringUtility()
    {
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
        gb2312 = Encoding.GetEncoding("GB2312");
        (pyValue, pyName) = LoadSyllables();
        lowerNames = Array.ConvertAll(pyName, n => n.ToLowerInvariant());
    }

    static (int[], string[]) LoadSyllables()
    {
        using var stream = typeof(StringUtility).Assembly.GetManifestResourceStream("Vantor.PinyinSyllables.txt")
            ?? throw new InvalidOperationException("the pinyin syllable table is missing from the assembly");
        using var reader = new StreamReader(stream, Encoding.UTF8);
        var values = new List<int>(396);
        var names = new List<string>(396);
        while (reader.ReadLine() is { } line)
        {
            if (line.Length == 0 || line[0] == '#') continue;
            int space = line.IndexOf(' ');
            values.Add(int.Parse(line.AsSpan(0, space), System.Globalization.CultureInfo.InvariantCulture));
            names.Add(line[(space + 1)..]);
        }
        return ([.. values], [.. names]);
    }

    static ushort[] IdeographCodes()
    {
        if (ideographCodes is { } known) return known;
        var codes = new ushort[LastIdeograph - FirstIdeograph + 1];
        for (int i = 0; i < codes.Length; i++) codes[i] = (ushort)EncodeTwoBytes((char)(FirstIdeograph + i));
        return ideographCodes = codes;
    }

    // GB2312 code of one character, or 0 when GB2312 has no code for it. The code page the platform
    // names "GB2312" is GBK, a superset: its extra characters (most traditional forms among them) have a
    // lead byte below 0xA1 or a trail byte below 0xA1, or sit in the user-defined rows; none of those are
    // GB2312 codes, and feeding them to the syllable runs would give unrelated syllables.
    static int EncodeTwoBytes(char c)
    {
        Span<byte> bytes = stackalloc byte[8];
        int n = gb2312.GetBytes(new ReadOnlySpan<char>(in c), bytes);
        if (n != 2) return 0;
        return IsGb2312(bytes[0], bytes[1]) ? bytes[0] * 256 + bytes[1] : 0;
    }

    // GB2312 uses rows 0xA1–0xA9 (symbols) and 0xB0–0xF7 (ideographs), cells 0xA1–0xFE.
    static bool IsGb2312(byte row, byte cell) =>
        cell is >= 0xA1 and <= 0xFE && row is (>= 0xA1 and <= 0xA9) or (>= 0xB0 and <= 0xF7);

    static int Gb2312Code(char c) =>
        c is >= FirstIdeograph and <= LastIdeograph ? IdeographCodes()[c - FirstIdeograph] : EncodeTwoBytes(c);

    static readonly (int first, string letter)[] initials =
    [
        (45217, "a"), (45253, "b"), (45761, "c"), (46318, "d"), (46826, "e"), (47010, "f"), (47297, "g"),
        (47614, "h"), (48119, "j"), (49062, "k"), (49324, "l"), (49896, "m"), (50371, "n"), (50614, "o"),
        (50622, "p"), (50906, "q"), (51387, "r"), (51446, "s"), (52218, "t"), (52698, "w"), (52980, "x"),
        (53689, "y"), (54481, "z"),
    ];
    const int LastInitialCode = 55289;

    /// <summary>The lower-case pinyin initial of a first-level GB2312 character; otherwise empty.</summary>
    public static string GetPYChar(char c)
    {
        int code = Gb2312Code(c);
        if (code < initials[0].first || code > LastInitialCode) return "";
        int i = initials.Length - 1;
        while (initials[i].first > code) i--;
        return initials[i].letter;
    }

    public static string GetPYChar(string? c) => string.IsNullOrEmpty(c) ? "" : GetPYChar(c[0]);

    /// <summary>Printable ASCII kept, every other code unit replaced by its initial (spaces vanish).</summary>
    public static string GetPYString(string? str)
    {
        if (string.IsNullOrEmpty(str)) return "";
        var b = PopBuilder();
        foreach (char c in str)
        {
            if (c is >= (char)33 and <= (char)126) b.Append(c);
            else b.Append(GetPYChar(c));
        }
        return Release(b);
    }

    /// <summary>The full pinyin of the ideographs, other characters as they are, all lower case.</summary>
    public static string GetQPPyConvert(string? hzString)
    {
        if (string.IsNullOrEmpty(hzString)) return "";
        var b = PopBuilder();
        var codes = IdeographCodes();
        foreach (char c in hzString)
        {
            if (c is < FirstIdeograph or > LastIdeograph)
            {
                b.Append(c);
                continue;
            }
            int code = codes[c - FirstIdeograph];
            if (code == 0) continue; // no GB2312 code: no syllable
            if (code == WeiCode) b.Append("wei");
            else if (code == ZhenCode) b.Append("zhen");
            else if (SyllableOf(code - 65536) is int s and >= 0) b.Append(lowerNames[s]);
        }
        // the syllables are lower case already; this folds what the string brought with it
        for (int i = 0; i < b.Length; i++)
        {
            char c = b[i];
            if (char.IsUpper(c)) b[i] = char.ToLowerInvariant(c);
        }
        return Release(b);
    }

    // the last boundary not above the value; -1 below the first
    static int SyllableOf(int value)
    {
        int i = Array.BinarySearch(pyValue, value);
        return i >= 0 ? i : ~i - 1;
    }
}
