/*
 * Supplies the archive tests with four things: process runs of the zip and unzip tools, folder
 * snapshots that can be compared, hand-built archives, and callbacks that log their calls. A run
 * goes through Run, and RunOk adds a check that the exit code is zero. AssertSameTree takes two
 * Tree snapshots and compares names before contents. The recording callbacks append to an ordered
 * list that a test reads once the zip or unzip call has returned.
 */
using System.Diagnostics;
using ICSharpCode.SharpZipLib.Zip;

namespace Vantor.Host.Tests.Update;

/// <summary>Runs Debian's zip tools and records callback traffic for the archive tests.</summary>
static class ZipTestKit
{
    public static (int Code, string Out, string Err) Run(string exe, string workingDirectory, params string[] args)
    {
        var info = new ProcessStartInfo(exe)
        {
            WorkingDirectory = workingDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        // Closing standard input gives a tool that stops to ask something, such as a password, an
        // end of file instead of a wait until the timeout.
        p.StandardInput.Close();
        // Both reads start before the wait, because a child that fills one pipe's buffer blocks
        // until somebody drains it.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill();
            throw new TimeoutException(exe + " did not finish");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    public static (int Code, string Out, string Err) RunOk(string exe, string workingDirectory, params string[] args)
    {
        var r = Run(exe, workingDirectory, args);
        Assert.True(r.Code == 0, $"{exe} {string.Join(' ', args)} exited {r.Code}: {r.Out}{r.Err}");
        return r;
    }

    /// <summary>Every file under a folder as relative path → bytes, folders as relative path + "/".</summary>
    public static SortedDictionary<string, byte[]> Tree(string root)
    {
        var tree = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        // Folders enter the map with empty contents, so an empty folder that was not extracted
        // shows up as a missing key.
        foreach (var d in Directory.GetDirectories(root, "*", SearchOption.AllDirectories))
            tree[Path.GetRelativePath(root, d) + "/"] = [];
        foreach (var f in Directory.GetFiles(root, "*", SearchOption.AllDirectories))
            tree[Path.GetRelativePath(root, f)] = File.ReadAllBytes(f);
        return tree;
    }

    public static void AssertSameTree(string expectedRoot, string actualRoot)
    {
        var expected = Tree(expectedRoot);
        var actual = Tree(actualRoot);
        // The key lists must match first, so the lookup actual[k] below cannot miss.
        Assert.Equal(expected.Keys, actual.Keys);
        foreach (var (k, v) in expected) Assert.True(v.AsSpan().SequenceEqual(actual[k]), "contents differ: " + k);
    }

    /// <summary>An archive written entry by entry, for names no well-behaved packer would produce.</summary>
    public static byte[] Handmade(params (string Name, string Text)[] entries)
    {
        var ms = new MemoryStream();
        // The inner block has to end before ToArray, since closing the zip stream is what writes
        // the central directory.
        using (var zip = new ZipOutputStream(ms) { IsStreamOwner = false, NameTransform = new AsGiven() })
        {
            foreach (var (name, text) in entries)
            {
                zip.PutNextEntry(new ZipEntry(name));
                var bytes = System.Text.Encoding.UTF8.GetBytes(text);
                zip.Write(bytes, 0, bytes.Length);
                zip.CloseEntry();
            }
        }
        return ms.ToArray();
    }

    // The library cleans entry names on the way out; these archives need ".." and rooted names kept.
    sealed class AsGiven : ICSharpCode.SharpZipLib.Core.INameTransform
    {
        public string TransformFile(string name) => name;
        public string TransformDirectory(string name) => name;
    }
}

sealed class RecordingZipCallback(Func<ZipEntry, bool>? pre = null) : ZipCallback
{
    public List<string> Calls { get; } = [];

    public override bool OnPreZip(ZipEntry entry)
    {
        // The call is logged before the predicate answers, so a refused entry still leaves its
        // "pre" line. Without a predicate everything is accepted.
        Calls.Add("pre " + entry.Name);
        return pre?.Invoke(entry) ?? true;
    }

    public override void OnPostZip(ZipEntry entry) => Calls.Add("post " + entry.Name);

    public override void OnFinished(bool result) => Calls.Add("finished " + result);
}

sealed class RecordingUnzipCallback(Func<ZipEntry, bool>? pre = null) : UnzipCallback
{
    public List<string> Calls { get; } = [];

    public override bool OnPreUnzip(ZipEntry entry)
    {
        // As in the zip recorder, refused entries are logged too.
        Calls.Add("pre " + entry.Name);
        return pre?.Invoke(entry) ?? true;
    }

    public override void OnPostUnzip(ZipEntry entry) => Calls.Add("post " + entry.Name);

    public override void OnFinished(bool result) => Calls.Add("finished " + result);
}
