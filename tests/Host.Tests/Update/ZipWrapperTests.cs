/*
 * Checks ZipWrapper in both directions against Debian's zip and unzip, so that a mistake shared by
 * its packing and unpacking sides cannot hide, and then once against itself. Tests build a source
 * in a TempFolder, pack or unpack it, and compare folder trees, entry names, the callback log and
 * the boolean result. Archives with unusual names or damaged data come from Handmade instead of a
 * tool. Where a failure should be reported, a TestLog is opened before the call and searched
 * afterwards. Failures inside ZipWrapper are expected as a false result with a closing "finished
 * False", whereas exceptions thrown by a callback must reach the caller.
 */
using System.Text;
using System.Text.RegularExpressions;
using ICSharpCode.SharpZipLib.Zip;
using Vantor.Engine;
using Vantor.Engine.TestKit;
using Vantor.Host.Tests.Boot;
using static Vantor.Host.Tests.Update.ZipTestKit;

namespace Vantor.Host.Tests.Update;

public class ZipWrapperTests
{
    // A folder "pack" with a text file, a ".meta" file, a binary file and a nested folder, plus a file
    // "single.txt" beside it. Returns (folder, single file).
    static (string Folder, string Single) MakeSource(string root)
    {
        var pack = Path.Combine(root, "pack");
        // Creating the deepest folder creates "pack" and "sub" as well, so the files below can be
        // written in any order.
        Directory.CreateDirectory(Path.Combine(pack, "sub", "deeper"));
        File.WriteAllText(Path.Combine(pack, "a.txt"), "hello, 世界\n");
        File.WriteAllText(Path.Combine(pack, "a.txt.meta"), "guid: 1234");
        var noise = new byte[70_000];
        // The fixed seed gives the same bytes on every run. Random data hardly compresses, while
        // repeat.txt below is 8 × 5000 = 40,000 very repetitive characters, so both extremes pass
        // through the compressor.
        new Random(7).NextBytes(noise);
        File.WriteAllBytes(Path.Combine(pack, "sub", "noise.bin"), noise);
        File.WriteAllText(Path.Combine(pack, "sub", "deeper", "repeat.txt"), string.Concat(Enumerable.Repeat("abcdefgh", 5000)));
        // An empty file has no data to write at all, yet its entry must still be packed and
        // extracted.
        File.WriteAllBytes(Path.Combine(pack, "sub", "empty.dat"), []);
        var single = Path.Combine(root, "single.txt");
        File.WriteAllText(single, "just one file");
        return (pack, single);
    }

    [Theory]
    [InlineData("")]
    [InlineData("s3cret pass")]
    public void ArchivesExtractWithDebianUnzip(string password)
    {
        using var tmp = new TempFolder();
        using var log = new TestLog();
        var (pack, single) = MakeSource(Path.Combine(tmp.Path, "src"));
        var archive = Path.Combine(tmp.Path, "out.zip");

        Assert.True(ZipWrapper.Zip([pack, single], archive, password, null));
        // The ".meta" file is left out with a warning, and the call still returns true. It is
        // therefore absent from the name list below.
        Assert.True(log.Sink.Contains(Path.Combine(pack, "a.txt.meta") + " not to zip", LogLevel.Warning));

        var names = RunOk("unzip", tmp.Path, "-Z1", archive).Out.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The names are sorted by ordinal value, so this test does not depend on the packing
        // order. Folders are entries of their own, ending in "/".
        Assert.Equal(
            ["pack/", "pack/a.txt", "pack/sub/", "pack/sub/deeper/", "pack/sub/deeper/repeat.txt", "pack/sub/empty.dat",
             "pack/sub/noise.bin", "single.txt"],
            names.Order(StringComparer.Ordinal));

        // zipinfo's verbose listing names the method, the deflate level class (level 6 is "normal")
        // and whether each entry is encrypted.
        var verbose = RunOk("unzip", tmp.Path, "-Zv", archive).Out;
        var methods = Regex.Matches(verbose, @"compression method:\s+(\S+)").Select(m => m.Groups[1].Value).ToList();
        // Five files and three folders are packed, so a minimum of four lets one file, such as the
        // empty one, use another method.
        Assert.True(methods.Count(m => m == "deflated") >= 4, verbose);
        var levels = Regex.Matches(verbose, @"compression sub-type \(deflation\):\s+(\S+)").Select(m => m.Groups[1].Value).ToList();
        // One sub-type line per deflated entry is required, otherwise the check that follows could
        // pass on an empty or partial list.
        Assert.Equal(methods.Count(m => m == "deflated"), levels.Count);
        Assert.All(levels, l => Assert.Equal("normal", l));
        // The piece before the first label is dropped, which leaves one piece per entry. An
        // unencrypted entry's text reads "not encrypted" and so fails the StartsWith test.
        var encrypted = verbose.Split("file security status:").Skip(1).Select(s => s.TrimStart().StartsWith("encrypted")).ToList();
        Assert.Equal(names.Length, encrypted.Count);
        // With a password every entry counts, folders included, and with an empty password none
        // may be encrypted.
        Assert.All(encrypted, e => Assert.Equal(password != "", e));

        var dest = Path.Combine(tmp.Path, "dest");
        string[] args = password == "" ? ["-q", archive, "-d", dest] : ["-q", "-P", password, archive, "-d", dest];
        RunOk("unzip", tmp.Path, args);

        var expect = Path.Combine(tmp.Path, "expect");
        Directory.CreateDirectory(expect);
        // The expected tree is made from the source itself: the skipped ".meta" file is removed
        // and the rest moved. This destroys the source, so it has to come after packing.
        File.Delete(Path.Combine(pack, "a.txt.meta"));
        Directory.Move(pack, Path.Combine(expect, "pack"));
        File.Copy(single, Path.Combine(expect, "single.txt"));
        AssertSameTree(expect, dest);

        if (password != "")
        {
            // The -o option makes unzip overwrite without asking, so the only thing left to stop
            // it is the password.
            var wrong = Run("unzip", tmp.Path, "-o", "-P", "not it", archive, "-d", Path.Combine(tmp.Path, "wrong"));
            Assert.NotEqual(0, wrong.Code);
            Assert.False(File.Exists(Path.Combine(tmp.Path, "wrong", "single.txt")));
        }
    }

    /// <summary>
    /// Selects which UnzipFile overload receives the archive: a path, an open stream or a byte
    /// array.
    /// </summary>
    public enum Form { File, Stream, Bytes }

    [Theory]
    [InlineData("", Form.File)]
    [InlineData("", Form.Bytes)]
    [InlineData("pw 密码", Form.File)]
    [InlineData("pw 密码", Form.Stream)]
    [InlineData("pw 密码", Form.Bytes)]
    public void ArchivesFromDebianZipExtract(string password, Form form)
    {
        using var tmp = new TempFolder();
        var (pack, _) = MakeSource(Path.Combine(tmp.Path, "src"));
        var archive = Path.Combine(tmp.Path, "debian.zip");
        string[] args = password == "" ? ["-q", "-r", archive, "pack"] : ["-q", "-r", "-P", password, archive, "pack"];
        // zip runs in the parent of "pack", so the entry names begin with "pack/" and not with a
        // longer path.
        RunOk("zip", Path.GetDirectoryName(pack)!, args);

        // None of these three nested folders exists yet, so the unzip call has to create the whole
        // chain.
        var dest = Path.Combine(tmp.Path, "out", "made", "here");
        var cb = new RecordingUnzipCallback();
        var ok = form switch
        {
            Form.File => ZipWrapper.UnzipFile(archive, dest, password, cb),
            Form.Stream => ZipWrapper.UnzipFile(File.OpenRead(archive), dest, password, cb),
            _ => ZipWrapper.UnzipFile(File.ReadAllBytes(archive), dest, password, cb),
        };

        Assert.True(ok);
        Assert.Equal("finished True", cb.Calls[^1]);
        // The closing call must come exactly once as well as last.
        Assert.Single(cb.Calls, c => c.StartsWith("finished"));
        // Post is called for files, not for folders.
        Assert.Contains("post pack/sub/noise.bin", cb.Calls);
        Assert.DoesNotContain("post pack/sub/", cb.Calls);
        Assert.Contains("pre pack/sub/", cb.Calls);
        Directory.CreateDirectory(Path.Combine(tmp.Path, "expect"));
        // Debian's zip packs the ".meta" file too, so unlike in the test above the source is moved
        // unchanged.
        Directory.Move(pack, Path.Combine(tmp.Path, "expect", "pack"));
        AssertSameTree(Path.Combine(tmp.Path, "expect"), dest);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("wrong")]
    public void EncryptedArchiveWithoutTheRightPasswordFails(string? password)
    {
        // Both a missing and a wrong password must end in a false result, a final "finished False"
        // and an error in the log.
        using var tmp = new TempFolder();
        using var log = new TestLog();
        var file = tmp.Write("x.txt", "secret contents");
        var archive = Path.Combine(tmp.Path, "x.zip");
        RunOk("zip", tmp.Path, "-q", "-P", "right", archive, "x.txt");

        var cb = new RecordingUnzipCallback();
        Assert.False(ZipWrapper.UnzipFile(archive, Path.Combine(tmp.Path, "out"), password, cb));
        Assert.Equal("finished False", cb.Calls[^1]);
        Assert.True(log.Sink.Contains("[ZipUtility.UnzipFile]: ", LogLevel.Error));
        var written = Path.Combine(tmp.Path, "out", "x.txt");
        // A file with partial or garbled contents is tolerated here. Only the readable original
        // text counts as a failure.
        Assert.False(File.Exists(written) && File.ReadAllText(written) == "secret contents");
    }

    [Fact]
    public void SingleFileIsStoredUnderItsBareName()
    {
        using var tmp = new TempFolder();
        var file = tmp.Write("only.txt", "x");
        var archive = Path.Combine(tmp.Path, "o.zip");
        Assert.True(ZipWrapper.Zip([file], archive, null, null));
        // The whole output is compared, so this also proves that there is one entry and that no
        // part of the temporary path got into its name.
        Assert.Equal("only.txt\n", RunOk("unzip", tmp.Path, "-Z1", archive).Out);

        // Entries carry the time of packing.
        using var zf = new ICSharpCode.SharpZipLib.Zip.ZipFile(archive);
        // The range is minutes wide because zip times are coarse and the machine may be slow, yet
        // narrow enough to notice a fixed or default date.
        Assert.InRange(zf[0].DateTime, DateTime.Now.AddMinutes(-2), DateTime.Now.AddMinutes(1));
    }

    [Fact]
    public void ZipCallbacksRunInPackingOrderAndRefusingAFolderLeavesItOut()
    {
        using var tmp = new TempFolder();
        var (pack, single) = MakeSource(Path.Combine(tmp.Path, "src"));
        var archive = Path.Combine(tmp.Path, "cb.zip");
        // Refuses one folder and one file, to show what a refusal does to the entries beneath it
        // and to the overall result.
        var cb = new RecordingZipCallback(e => e.Name != "pack/sub/" && e.Name != "single.txt");

        Assert.True(ZipWrapper.Zip([pack, single], archive, "", cb));

        Assert.Equal(["pack/", "pack/a.txt"], RunOk("unzip", tmp.Path, "-Z1", archive).Out.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // Refusing "pack/sub/" means its contents are never offered, and neither refused entry
        // gets a "post" call. "post pack/" comes only after the folder's contents have been
        // handled. Refusals are not failures, so the run ends with True.
        Assert.Equal(
            ["pre pack/", "pre pack/a.txt", "post pack/a.txt", "pre pack/sub/", "post pack/", "pre single.txt", "finished True"],
            cb.Calls);
    }

    [Fact]
    public void ZipDirectoryAndZipFilePackUnderTheGivenParent()
    {
        using var tmp = new TempFolder();
        var (pack, single) = MakeSource(Path.Combine(tmp.Path, "src"));
        var archive = Path.Combine(tmp.Path, "p.zip");
        // Here the caller owns the zip stream and passes it to several calls, so these methods
        // must not finish or close it.
        using (var zip = new ZipOutputStream(File.Create(archive)))
        {
            // The trailing slash must not empty the folder's own name: the entries still begin
            // with "top/mid/sub/".
            Assert.True(ZipWrapper.ZipDirectory(Path.Combine(pack, "sub") + "/", "top/mid", zip));
            Assert.True(ZipWrapper.ZipFile(single, "top", zip));
            // A missing file fails that file only; the stream stays usable.
            using var log = new TestLog();
            Assert.False(ZipWrapper.ZipFile(Path.Combine(tmp.Path, "nope.txt"), "top", zip));
            Assert.True(log.Sink.Contains("[ZipUtility.ZipFile]: ", LogLevel.Error));
            zip.Finish();
        }
        // The parents "top/" and "top/mid/" are only prefixes and get no entries of their own.
        Assert.Equal(
            ["top/mid/sub/", "top/mid/sub/deeper/", "top/mid/sub/deeper/repeat.txt", "top/mid/sub/empty.dat", "top/mid/sub/noise.bin", "top/single.txt"],
            RunOk("unzip", tmp.Path, "-Z1", archive).Out.Split('\n', StringSplitOptions.RemoveEmptyEntries).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void ZipStopsAtAPathThatIsNeitherFileNorFolder()
    {
        using var tmp = new TempFolder();
        using var log = new TestLog();
        var first = tmp.Write("first.txt", "1");
        var last = tmp.Write("last.txt", "3");
        var archive = Path.Combine(tmp.Path, "s.zip");
        var cb = new RecordingZipCallback();

        // The missing path stands between two good ones, so the callback log shows whether packing
        // stops there or carries on.
        Assert.False(ZipWrapper.Zip([first, Path.Combine(tmp.Path, "missing"), last], archive, "", cb));

        // first.txt was already complete, last.txt is never offered, and the closing call still
        // comes.
        Assert.Equal(["pre first.txt", "post first.txt", "finished False"], cb.Calls);
        Assert.True(log.Sink.Contains("[ZipUtility.Zip]: ", LogLevel.Error));
    }

    /// <summary>
    /// These labels are turned into arguments by the switch in the test below. The last one has no
    /// arm of its own and falls to the default, so a new label needs its own arm or it will repeat
    /// that case.
    /// </summary>
    public static TheoryData<string> BadZipArguments => ["no paths", "empty list", "empty output", "unwritable output"];

    [Theory]
    [MemberData(nameof(BadZipArguments))]
    public void ZipWithBadArgumentsReportsFalse(string which)
    {
        using var tmp = new TempFolder();
        using var _ = new TestLog();
        var file = tmp.Write("f.txt", "1");
        var cb = new RecordingZipCallback();
        var ok = which switch
        {
            "no paths" => ZipWrapper.Zip(null, Path.Combine(tmp.Path, "a.zip"), "", cb),
            "empty list" => ZipWrapper.Zip([], Path.Combine(tmp.Path, "a.zip"), "", cb),
            "empty output" => ZipWrapper.Zip([file], "", "", cb),
            _ => ZipWrapper.Zip([file], Path.Combine(tmp.Path, "no", "such", "dir", "a.zip"), "", cb),
        };
        Assert.False(ok);
        // No "pre" call may appear, which means the arguments are turned down before any entry is
        // offered, but the closing call is still made.
        Assert.Equal(["finished False"], cb.Calls);
    }

    /// <summary>
    /// As with the zip labels, "not an archive" is handled by the default arm, and a new label
    /// needs an arm of its own.
    /// </summary>
    public static TheoryData<string> BadUnzipArguments =>
        ["empty path", "empty output", "missing file", "null stream", "null bytes", "no bytes", "not an archive"];

    [Theory]
    [MemberData(nameof(BadUnzipArguments))]
    public void UnzipWithBadArgumentsReportsFalse(string which)
    {
        using var tmp = new TempFolder();
        using var log = new TestLog();
        var output = Path.Combine(tmp.Path, "out");
        var cb = new RecordingUnzipCallback();
        var ok = which switch
        {
            "empty path" => ZipWrapper.UnzipFile("", output, null, cb),
            "empty output" => ZipWrapper.UnzipFile(Handmade(("a", "b")), "", null, cb),
            "missing file" => ZipWrapper.UnzipFile(Path.Combine(tmp.Path, "none.zip"), output, null, cb),
            "null stream" => ZipWrapper.UnzipFile((Stream?)null, output, null, cb),
            "null bytes" => ZipWrapper.UnzipFile((byte[]?)null, output, null, cb),
            "no bytes" => ZipWrapper.UnzipFile(Array.Empty<byte>(), output, null, cb),
            _ => ZipWrapper.UnzipFile(Encoding.UTF8.GetBytes("PK\x03\x04 this is no archive at all, just text"), output, null, cb),
        };
        Assert.False(ok);
        // A damaged archive may get as far as offering its first (broken) entry.
        Assert.Equal(["finished False"], which == "not an archive" ? cb.Calls.Where(c => !c.StartsWith("pre ")) : cb.Calls);
        // The log is checked only for the two cases that get as far as opening or reading
        // something. The others are judged by result and callbacks alone.
        if (which is "missing file" or "not an archive") Assert.True(log.Sink.Contains("[ZipUtility.UnzipFile]: ", LogLevel.Error));
    }

    [Fact]
    public void RefusedUnzipEntriesAreNotWrittenAndRestAre()
    {
        using var tmp = new TempFolder();
        // Covers an accepted file, a refused one, a folder, a file within it and an entry with an
        // empty name.
        var bytes = Handmade(("keep.txt", "k"), ("skip.txt", "s"), ("dir/", ""), ("dir/in.txt", "i"), ("", "nameless"));
        var cb = new RecordingUnzipCallback(e => e.Name != "skip.txt");
        Assert.True(ZipWrapper.UnzipFile(bytes, tmp.Path, null, cb));
        // The refused file has a "pre" but no "post", the folder likewise, and the nameless entry
        // causes no call at all. None of this turns the result to False.
        Assert.Equal(["pre keep.txt", "post keep.txt", "pre skip.txt", "pre dir/", "pre dir/in.txt", "post dir/in.txt", "finished True"], cb.Calls);
        Assert.Equal(["dir/", "dir/in.txt", "keep.txt"], Tree(tmp.Path).Keys);
    }

    [Fact]
    public void UnzipOverwritesExistingFiles()
    {
        using var tmp = new TempFolder();
        // The old text is longer than the new, so writing without truncating would leave a tail
        // that the final comparison notices.
        var target = tmp.Write("same.txt", "an older and much longer text than the new one");
        Assert.True(ZipWrapper.UnzipFile(Handmade(("same.txt", "new")), tmp.Path));
        Assert.Equal("new", File.ReadAllText(target));
    }

    [Theory]
    [InlineData("../evil.txt")]
    [InlineData("a/../../evil.txt")]
    [InlineData("a/b/../../../evil.txt")]
    [InlineData("..\\evil.txt")]
    [InlineData("a\\..\\..\\evil.txt")]
    [InlineData("/ABS/evil.txt")]
    [InlineData("../out-sibling/evil.txt")]
    public void EntriesLeadingOutsideTheOutputFolderWriteNothing(string name)
    {
        using var tmp = new TempFolder();
        using var log = new TestLog();
        var output = Path.Combine(tmp.Path, "out");
        // The temporary folder is known only at run time, so "/ABS" marks where its rooted path
        // goes.
        name = name.Replace("/ABS", tmp.Path);
        var cb = new RecordingUnzipCallback();

        // The odd name sits between two good entries, and the result is still true: the entry is
        // skipped and the rest extracted. "a/../inside.txt" contains ".." but resolves to a place
        // within the output folder, so it must be written. The "../out-sibling" case matters
        // because that path begins with the same characters as "out", which a bare string prefix
        // test would accept.
        Assert.True(ZipWrapper.UnzipFile(Handmade(("fine.txt", "ok"), (name, "pwned"), ("a/../inside.txt", "in")), output, null, cb));

        Assert.Equal(["fine.txt", "inside.txt"], Tree(output).Keys);
        // Looking at the whole temporary folder catches a file written beside "out", which the
        // check on the output alone would miss.
        Assert.Equal(["out/", "out/fine.txt", "out/inside.txt"], Tree(tmp.Path).Keys.Select(k => k.Replace('\\', '/')));
        Assert.DoesNotContain("post " + name, cb.Calls);
        Assert.True(log.Sink.Contains("outside the output folder", LogLevel.Warning));
    }

    [Fact]
    public void UnzipDoesNotWriteThroughASymbolicLinkInTheOutputFolder()
    {
        using var tmp = new TempFolder();
        var output = Path.Combine(tmp.Path, "out");
        var elsewhere = Path.Combine(tmp.Path, "elsewhere");
        Directory.CreateDirectory(output);
        Directory.CreateDirectory(elsewhere);
        var victim = Path.Combine(elsewhere, "victim.txt");
        File.WriteAllText(victim, "original");
        // By its text alone, "link/victim.txt" lies under the output folder. Only following the
        // link shows that it leads elsewhere.
        Directory.CreateSymbolicLink(Path.Combine(output, "link"), elsewhere);
        File.CreateSymbolicLink(Path.Combine(output, "filelink.txt"), victim);

        // Three entries go through links: an existing file and a new file by way of a linked
        // folder, and a linked file. They are passed over without making the call fail.
        Assert.True(ZipWrapper.UnzipFile(Handmade(("link/victim.txt", "pwned"), ("link/new.txt", "pwned"), ("filelink.txt", "pwned"), ("ok.txt", "ok")), output));

        Assert.Equal("original", File.ReadAllText(victim));
        // The listing shows that new.txt was not created through the linked folder either.
        Assert.Equal(["victim.txt"], Directory.GetFiles(elsewhere).Select(Path.GetFileName));
        Assert.Equal("ok", File.ReadAllText(Path.Combine(output, "ok.txt")));
    }

    [Fact]
    public void AnErrorMidwayKeepsTheFilesAlreadyWritten()
    {
        using var tmp = new TempFolder();
        using var log = new TestLog();
        var bytes = Handmade(("first.txt", "1"), ("second.txt", string.Concat(Enumerable.Repeat("xy", 50_000))));
        // Damage the compressed data of the second entry so that reading it fails.
        var at = bytes.AsSpan().IndexOf("second.txt"u8) + "second.txt".Length + 20;
        for (var i = at; i < at + 40; i++) bytes[i] ^= 0x5A;
        var cb = new RecordingUnzipCallback();

        Assert.False(ZipWrapper.UnzipFile(bytes, tmp.Path, null, cb));

        // Extraction is not rolled back: what was complete before the error stays on disk.
        Assert.Equal("1", File.ReadAllText(Path.Combine(tmp.Path, "first.txt")));
        Assert.Equal("finished False", cb.Calls[^1]);
        Assert.True(log.Sink.Contains("[ZipUtility.UnzipFile]: ", LogLevel.Error));
    }

    sealed class ThrowingUnzip : UnzipCallback
    {
        /// <summary>
        /// An exception type that file and zip code has no reason to throw, so catching it in the
        /// test proves it came from here.
        /// </summary>
        public override void OnPostUnzip(ZipEntry entry) => throw new InvalidTimeZoneException("from the callback");
    }

    sealed class ThrowingZip : ZipCallback
    {
        public override bool OnPreZip(ZipEntry entry) => throw new InvalidTimeZoneException("from the callback");
    }

    [Fact]
    public void ExceptionsFromCallbacksEscape()
    {
        using var tmp = new TempFolder();
        var file = tmp.Write("f.txt", "1");
        Assert.Throws<InvalidTimeZoneException>(() => ZipWrapper.UnzipFile(Handmade(("a.txt", "a")), Path.Combine(tmp.Path, "o"), null, new ThrowingUnzip()));
        // Assert.Throws wants this exact type, so an exception that was wrapped or turned into a
        // false result fails the test.
        Assert.Throws<InvalidTimeZoneException>(() => ZipWrapper.Zip([file], Path.Combine(tmp.Path, "z.zip"), null, new ThrowingZip()));
    }

    [Fact]
    public void RoundTripThroughZipWrapperWithPassword()
    {
        using var tmp = new TempFolder();
        var (pack, single) = MakeSource(Path.Combine(tmp.Path, "src"));
        // Zip leaves out ".meta" files and only "pack" is packed, so both extras are removed to
        // let the source root equal the extracted tree.
        File.Delete(Path.Combine(pack, "a.txt.meta"));
        File.Delete(single);
        var archive = Path.Combine(tmp.Path, "rt.zip");
        Assert.True(ZipWrapper.Zip([pack], archive, "round trip", null));
        var dest = Path.Combine(tmp.Path, "dest");
        Assert.True(ZipWrapper.UnzipFile(archive, dest, "round trip", null));
        AssertSameTree(Path.GetDirectoryName(pack)!, dest);
    }
}
