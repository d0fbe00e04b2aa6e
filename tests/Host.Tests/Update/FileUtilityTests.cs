/*
 * Tests the FileUtility helpers for joining paths, copying folders and replacing text in files.
 * The file tests work in a temporary folder of their own and compare the resulting tree or bytes,
 * including for sources that do not exist.
 */
using System.Text;
using Vantor.Host.Tests.Boot;
using static Vantor.Host.Tests.Update.ZipTestKit;

namespace Vantor.Host.Tests.Update;

public class FileUtilityTests
{
    /// <summary>
    /// An empty path gives an empty result whatever the parts are, and missing or empty parts
    /// return the path as it is. Empty parts are skipped without a doubled slash. A rooted part
    /// drops all that came before it: root and a are lost at /abs, and c is added to that.
    /// </summary>
    [Theory]
    [InlineData("", new[] { "a" }, "")]
    [InlineData("root", new string[0], "root")]
    [InlineData("root", null, "root")]
    [InlineData("root", new[] { "", "a", "b.txt" }, "root/a/b.txt")]
    [InlineData("root", new[] { "a", "", "b" }, "root/a/b")]
    [InlineData("root/", new[] { "a" }, "root/a")]
    [InlineData("root", new[] { "a", "/abs", "c" }, "/abs/c")]
    public void PathCombine(string path, string[]? parts, string expected) =>
        Assert.Equal(expected, FileUtility.PathCombine(path, parts));

    [Fact]
    public void DirectoryCopyCopiesTheTreeWithoutMetaFilesAndOverwrites()
    {
        using var tmp = new TempFolder();
        var src = Path.Combine(tmp.Path, "src");
        Directory.CreateDirectory(Path.Combine(src, "sub", "deep"));
        Directory.CreateDirectory(Path.Combine(src, "emptysub"));
        File.WriteAllText(Path.Combine(src, "a.txt"), "new a");
        // Files are left out by their .meta extension, at the top and in subfolders; meta.txt
        // below only has the word in its name and must be copied.
        File.WriteAllText(Path.Combine(src, "a.txt.meta"), "meta");
        File.WriteAllText(Path.Combine(src, "sub", "b.meta"), "meta");
        File.WriteAllText(Path.Combine(src, "sub", "meta.txt"), "not a meta file");
        File.WriteAllBytes(Path.Combine(src, "sub", "deep", "c.bin"), [0, 1, 2, 255]);
        var dst = Path.Combine(tmp.Path, "dst");
        Directory.CreateDirectory(dst);
        // Longer than its replacement, so a copy that failed to cut the old file would leave a
        // tail behind.
        File.WriteAllText(Path.Combine(dst, "a.txt"), "old a, longer than the new one");
        File.WriteAllText(Path.Combine(dst, "kept.txt"), "already there");

        FileUtility.DirectoryCopy(src, dst);

        // The comparison depends on order. It also shows that empty folders are copied and that
        // files found only in the target survive.
        Assert.Equal(["a.txt", "emptysub/", "kept.txt", "sub/", "sub/deep/", "sub/deep/c.bin", "sub/meta.txt"], Tree(dst).Keys);
        Assert.Equal("new a", File.ReadAllText(Path.Combine(dst, "a.txt")));
        Assert.Equal([0, 1, 2, 255], File.ReadAllBytes(Path.Combine(dst, "sub", "deep", "c.bin")));
    }

    /// <summary>
    /// A missing source is no error, and the target folder must not be created either.
    /// </summary>
    [Fact]
    public void DirectoryCopyOfAMissingSourceDoesNothing()
    {
        using var tmp = new TempFolder();
        var dst = Path.Combine(tmp.Path, "dst");
        FileUtility.DirectoryCopy(Path.Combine(tmp.Path, "none"), dst);
        Assert.False(Directory.Exists(dst));
    }

    [Fact]
    public void DirectoryCopyDoesNotFollowALinkBackUpTheTree()
    {
        using var tmp = new TempFolder();
        var src = Path.Combine(tmp.Path, "src");
        Directory.CreateDirectory(src);
        File.WriteAllText(Path.Combine(src, "a.txt"), "a");
        // The link points at the folder that contains it, so following it would descend through
        // loop/loop without end. The copy leaves the link out altogether.
        Directory.CreateSymbolicLink(Path.Combine(src, "loop"), src);
        var dst = Path.Combine(tmp.Path, "dst");

        FileUtility.DirectoryCopy(src, dst);

        Assert.Equal(["a.txt"], Tree(dst).Keys);
    }

    [Fact]
    public void ReplaceContentReplacesEveryOccurrenceInUtf8()
    {
        using var tmp = new TempFolder();
        var file = tmp.Write("t.lua", "local v = \"版本 1.0\" -- 1.0 again 1.0");
        FileUtility.ReplaceContent(file, "1.0", "2.5");
        Assert.Equal("local v = \"版本 2.5\" -- 2.5 again 2.5", File.ReadAllText(file, Encoding.UTF8));
        // Comparing bytes catches a byte order mark, which ReadAllText above would silently strip.
        Assert.Equal("local v = \"版本 2.5\" -- 2.5 again 2.5"u8.ToArray(), File.ReadAllBytes(file));

        var missing = Path.Combine(tmp.Path, "missing.txt");
        // A missing file is passed over without an exception and is not created.
        FileUtility.ReplaceContent(missing, "a", "b");
        Assert.False(File.Exists(missing));
    }
}
