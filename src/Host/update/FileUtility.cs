using System.Text;

namespace Vantor;

/// <summary>Path joining, folder copies and in-place text replacement for tools.</summary>
public static class FileUtility
{
    /// <summary>Joins the non-empty parts onto <paramref name="path"/> in order; a rooted part starts afresh.</summary>
    public static string PathCombine(string? path, params string?[]? parts)
    {
        if (string.IsNullOrEmpty(path)) return "";
        if (parts is null || parts.Length == 0) return path;
        var result = path;
        foreach (var part in parts)
            if (!string.IsNullOrEmpty(part)) result = Path.Combine(result, part);
        return result;
    }

    /// <summary>Copies a folder tree, overwriting, and leaving out every file whose name ends with ".meta".</summary>
    public static void DirectoryCopy(string source, string destination)
    {
        var from = new DirectoryInfo(source);
        if (!from.Exists) return;
        Directory.CreateDirectory(destination);
        foreach (var file in from.GetFiles())
        {
            if (file.FullName.EndsWith(".meta", StringComparison.Ordinal)) continue;
            file.CopyTo(Path.Combine(destination, file.Name), overwrite: true);
        }
        foreach (var sub in from.GetDirectories())
        {
            // A link to a folder would otherwise be walked as if it were part of the tree, and a link
            // back up the tree would recurse without end.
            if (sub.LinkTarget is not null) continue;
            DirectoryCopy(sub.FullName, Path.Combine(destination, sub.Name));
        }
    }

    /// <summary>Replaces every occurrence of <paramref name="oldText"/> in a UTF-8 text file.</summary>
    public static void ReplaceContent(string path, string oldText, string newText)
    {
        if (!File.Exists(path)) return;
        var text = File.ReadAllText(path, Encoding.UTF8);
        File.WriteAllText(path, text.Replace(oldText, newText, StringComparison.Ordinal), new UTF8Encoding(false));
    }
}
