using System.Globalization;

namespace Vantor;

/// <summary>Byte counts as the download progress shows them: "0 B", "1.5 KB", "1 MB".</summary>
public static class SizeText
{
    static readonly (long Size, string Unit)[] Units =
    [
        (1073741824L, "GB"),
        (1048576L, "MB"),
        (1024L, "KB"),
        (1L, "B"),
    ];

    public static string Format(long bytes)
    {
        if (bytes == 0) return "0 B";
        foreach (var (size, unit) in Units)
        {
            if (size > bytes) continue;
            return string.Format(CultureInfo.InvariantCulture, "{0:##.##} {1}", (double)bytes / size, unit);
        }
        // Negative counts never come from a download; show them plainly rather than as an empty number.
        return bytes.ToString(CultureInfo.InvariantCulture) + " B";
    }
}

/// <summary>A coarse size formatter: picks MB, GB or TB by the length of the decimal text.</summary>
public static class ConvertDataSize
{
    public static string GetSize(long bytes)
    {
        int digits = bytes.ToString(CultureInfo.InvariantCulture).Length;
        if (digits <= 10) return GetMB(bytes);
        if (digits <= 12) return GetGB(bytes);
        return GetTB(bytes);
    }

    public static string GetMB(long bytes) => (bytes / 1024 / 1024).ToString(CultureInfo.InvariantCulture) + "MB";

    public static string GetGB(long bytes) => (bytes / 1024 / 1024 / 1024).ToString(CultureInfo.InvariantCulture) + "GB";

    public static string GetTB(long bytes) => (bytes / 1024 / 1024 / 1024 / 1024).ToString(CultureInfo.InvariantCulture) + "TB";
}
