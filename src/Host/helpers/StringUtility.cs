using System.Text;

/// <summary>
/// String building without garbage, the fast case tables, display width, the private-use emoji
/// characters and the Chinese-to-pinyin conversions the scripts use for sorting and search.
/// </summary>
public static partial class StringUtility
{
    static readonly StringBuilder builder = new(512);
    static readonly Stack<StringBuilder> temp = new();

    /// <summary>The shared builder, emptied. Main thread only; valid until the next call.</summary>
    public static StringBuilder SingleBuilder()
    {
        builder.Clear();
        return builder;
    }

    /// <summary>An empty builder from the pool (any thread).</summary>
    public static StringBuilder PopBuilder()
    {
        lock (temp)
        {
            if (temp.Count > 0) return temp.Pop();
        }
        return new StringBuilder(64);
    }

    /// <summary>Returns a builder to the pool (any thread); it is emptied here.</summary>
    public static void PushBuilder(StringBuilder? b)
    {
        if (b is null) return;
        b.Clear();
        lock (temp) temp.Push(b);
    }

    static string Release(StringBuilder b)
    {
        var s = b.ToString();
        PushBuilder(b);
        return s;
    }

    public static string FormatEx(string? format, params object?[]? args) =>
        FormatEx(System.Globalization.CultureInfo.CurrentCulture, format, args);

    /// <summary>Composite formatting; a bad format or a throwing argument gives the empty string.</summary>
    public static string FormatEx(IFormatProvider? provider, string? format, params object?[]? args)
    {
        if (string.IsNullOrEmpty(format) || provider is null) return "";
        var b = PopBuilder();
        try
        {
            b.AppendFormat(provider, format, args ?? []);
            return b.ToString();
        }
        catch (Exception)
        {
            return "";
        }
        finally
        {
            PushBuilder(b);
        }
    }

    public static string Join(string? separator, params object?[]? args)
    {
        if (args is null) return "";
        var b = PopBuilder();
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                if (i > 0) b.Append(separator);
                b.Append(args[i]);
            }
            return b.ToString();
        }
        catch (Exception)
        {
            return "";
        }
        finally
        {
            PushBuilder(b);
        }
    }

    public static string Concat(params object?[]? args)
    {
        if (args is null) return "";
        var b = PopBuilder();
        foreach (var a in args) b.Append(a);
        return Release(b);
    }

    public static string[]? Split(string? value, char separator) =>
        string.IsNullOrEmpty(value) ? null : value.Split(separator);

    /// <summary>Display width: one column per ASCII code unit, two for every other.</summary>
    public static int AsciiLength(string? value)
    {
        if (value is null) return 0;
        int n = 0;
        foreach (char c in value) n += c < 128 ? 1 : 2;
        return n;
    }

    // Control characters, the quotes, the backslash and DEL map to "-" so that the result can be
    // dropped into Lua source or a file name without escaping.
    static readonly string[] lowerTable = CaseTable(upper: false);
    static readonly string[] upperTable = CaseTable(upper: true);

    static string[] CaseTable(bool upper)
    {
        var t = new string[128];
        for (int i = 0; i < 128; i++)
        {
            char c = (char)i;
            if (i < 32 || c == '"' || c == '\'' || c == '\\' || i == 127) t[i] = "-";
            else if (!upper && c is >= 'A' and <= 'Z') t[i] = ((char)(c + 32)).ToString();
            else if (upper && c is >= 'a' and <= 'z') t[i] = ((char)(c - 32)).ToString();
            else t[i] = c.ToString();
        }
        return t;
    }

    /// <summary>The lower-case table entry; defined for code units below 128 only.</summary>
    public static string ToLowerFast(char c) => lowerTable[c];

    public static string ToUpperFast(char c) => upperTable[c];

    public static string ToLowerASCIIFast(char c) => c < 128 ? lowerTable[c] : c.ToString();

    public static string ToUpperASCIIFast(char c) => c < 128 ? upperTable[c] : c.ToString();

    /// <summary>U+E400–U+E499 in steps that spell the index in decimal: entry 37 is U+E437.</summary>
    public static readonly char[] EmojiCode = MakeEmojiCode();

    static readonly string[] emojiStrings = Array.ConvertAll(EmojiCode, c => c.ToString());

    static char[] MakeEmojiCode()
    {
        var codes = new char[100];
        for (int i = 0; i < 100; i++) codes[i] = (char)(0xE400 + (i / 10) * 16 + i % 10);
        return codes;
    }

    public static string EmojiChar(int i) => emojiStrings[i];

    /// <summary>Replaces every <paramref name="repStr"/> in <paramref name="str"/> by a no-break space.</summary>
    internal static string NonBreaking(string? str, string? repStr) =>
        string.IsNullOrEmpty(str) || string.IsNullOrEmpty(repStr) ? str ?? "" : str.Replace(repStr, "\u00A0");
}
