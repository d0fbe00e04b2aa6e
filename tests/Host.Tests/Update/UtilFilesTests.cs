/*
 * Checks the file helpers of Util. The MD5 methods are compared with published digests and with
 * the system's md5sum command, which therefore has to be installed, and a missing file must give a
 * prefixed error. CheckRuntimeFileFor is run over small folder trees built in a temporary folder,
 * and its return codes are checked by platform and by which files are present.
 */
using System.Text;
using Vantor.Host.Tests.Boot;
using static Vantor.Host.Tests.Update.ZipTestKit;

namespace Vantor.Host.Tests.Update;

public class UtilFilesTests
{
    /// <summary>
    /// The digest of "abc" has 01 as its second byte, so a formatter that drops leading zeros would
    /// give "90150..." and fail.
    /// </summary>
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("The quick brown fox jumps over the lazy dog", "9e107d9d372bb6826bd81d3542a419d6")]
    public void Md5OfKnownTexts(string text, string expected)
    {
        Assert.Equal(expected, Util.md5(text));
        Assert.Equal(32, Util.md5(text).Length);
    }

    [Theory]
    [InlineData("")]
    [InlineData("abc")]
    [InlineData("中文与 emoji 🎮 mixed")]
    [InlineData("line\nbreaks\r\nand\ttabs")]
    public void Md5AgreesWithMd5sum(string text)
    {
        using var tmp = new TempFolder();
        var file = Path.Combine(tmp.Path, "t.txt");
        // Written as raw UTF-8 without a byte order mark, so the file holds just the bytes that
        // md5 must hash for the same string; the Chinese and emoji row fails under another
        // encoding.
        File.WriteAllBytes(file, Encoding.UTF8.GetBytes(text));
        // md5sum prints the digest followed by the file name, so only the first 32 characters are
        // kept.
        var expected = RunOk("md5sum", tmp.Path, file).Out[..32];
        Assert.Equal(expected, Util.md5(text));
        Assert.Equal(expected, Util.md5file(file));
    }

    [Fact]
    public void Md5fileOfALargeBinaryFileAgreesWithMd5sum()
    {
        using var tmp = new TempFolder();
        var file = Path.Combine(tmp.Path, "big.bin");
        // An odd length is no multiple of any even buffer size, so code that reads in such blocks
        // has to handle a short last one.
        var bytes = new byte[3_000_001];
        new Random(42).NextBytes(bytes);
        File.WriteAllBytes(file, bytes);
        Assert.Equal(RunOk("md5sum", tmp.Path, file).Out[..32], Util.md5file(file));
    }

    [Fact]
    public void Md5fileOfAMissingFileThrowsWithThePrefix()
    {
        using var tmp = new TempFolder();
        var e = Assert.ThrowsAny<Exception>(() => Util.md5file(Path.Combine(tmp.Path, "absent.bin")));
        Assert.StartsWith("md5file() fail, error:", e.Message);
        // Something must follow the prefix, so the message carries the cause as well.
        Assert.True(e.Message.Length > "md5file() fail, error:".Length);
        // IsType wants this exact type. The folder exists and only the file is absent, so the
        // cause is not a missing directory.
        Assert.IsType<FileNotFoundException>(e.InnerException);
    }

    /// <summary>
    /// Platforms outside the editor return 0 even with nothing in place. In the editor, -1 means
    /// StreamingAssets is absent or lacks files.txt, and -2 means that files.txt is there but the
    /// generated folder holds no file. The -1 rows do have generated files, so only the first
    /// condition can cause them.
    /// </summary>
    [Theory]
    [InlineData(HostPlatform.Desktop, "none", false, 0)]
    [InlineData(HostPlatform.Android, "none", false, 0)]
    [InlineData(HostPlatform.LinuxEditor, "none", true, -1)]
    [InlineData(HostPlatform.LinuxEditor, "empty", true, -1)]
    [InlineData(HostPlatform.LinuxEditor, "other file", true, -1)]
    [InlineData(HostPlatform.WindowsEditor, "files.txt", false, -2)]
    [InlineData(HostPlatform.OSXEditor, "files.txt", true, 0)]
    [InlineData(HostPlatform.LinuxEditor, "files.txt", true, 0)]
    public void CheckRuntimeFile(HostPlatform platform, string streaming, bool generatedFiles, int expected)
    {
        using var tmp = new TempFolder();
        var data = Path.Combine(tmp.Path, "Assets");
        var sa = Path.Combine(data, "StreamingAssets");
        if (streaming != "none") Directory.CreateDirectory(sa);
        if (streaming == "other file") File.WriteAllText(Path.Combine(sa, "other.txt"), "x");
        if (streaming == "files.txt") File.WriteAllText(Path.Combine(sa, "files.txt"), "x");
        var root = Path.Combine(data, "Vantor");
        var generated = Path.Combine(root, Util.GeneratedBindingFolder);
        // Created in every row, so a -2 here comes from an empty folder; the next test covers an
        // absent one.
        Directory.CreateDirectory(generated);
        if (generatedFiles) File.WriteAllText(Path.Combine(generated, "Bindings.cs"), "x");

        Assert.Equal(expected, Util.CheckRuntimeFileFor(platform, data, root));
    }

    [Fact]
    public void CheckRuntimeFileNeedsTheGeneratedFolderItself()
    {
        using var tmp = new TempFolder();
        var sa = Path.Combine(tmp.Path, "StreamingAssets");
        Directory.CreateDirectory(sa);
        File.WriteAllText(Path.Combine(sa, "files.txt"), "x");
        Assert.Equal(-2, Util.CheckRuntimeFileFor(HostPlatform.LinuxEditor, tmp.Path, Path.Combine(tmp.Path, "Vantor")));
        // Files only in a sub-folder of the generated folder do not count.
        var sub = Path.Combine(tmp.Path, "Vantor", Util.GeneratedBindingFolder, "nested");
        // This creates the generated folder as well, so the second call meets an existing folder
        // whose only content is a sub-folder.
        Directory.CreateDirectory(sub);
        File.WriteAllText(Path.Combine(sub, "x.cs"), "x");
        Assert.Equal(-2, Util.CheckRuntimeFileFor(HostPlatform.LinuxEditor, tmp.Path, Path.Combine(tmp.Path, "Vantor")));
    }

    /// <summary>
    /// GetMethod with a type list finds only a public overload taking exactly one string, and
    /// returns null once md5 is hidden or its parameter changes.
    /// </summary>
    [Fact]
    public void TheDigestsAreReachableFromLua() =>
        Assert.NotNull(typeof(Util).GetMethod(nameof(Util.md5), [typeof(string)]));
}
