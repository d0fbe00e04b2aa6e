/*
 * Tests the preference file store and the static PlayerPrefs in front of it, each test in its own
 * temporary folder. A store reads its file when constructed, keeps changes in memory and writes
 * them on Save, so most tests save with one instance and check with a second on the same path. The
 * rest damage the file, make a write fail or leave temporary files behind, and check what is kept
 * and what is logged.
 */
using Vantor.Engine.TestKit;

namespace Vantor.Engine.Tests.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance per test, so each gets a fresh folder name. The folder isn't
    /// created here, which is why Dispose checks that it exists.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "vantor-prefs-" + Guid.NewGuid().ToString("N"));
    string FilePath => Path.Combine(_dir, "prefs.json");

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void TemporaryFilesOfSavesThatDiedAreRemovedAtTheNextStartAndThoseOfARunningSaveStay()
    {
        Directory.CreateDirectory(_dir);
        var keep = new PreferenceStore(FilePath);
        keep.SetInt("kept", 1);
        Assert.True(keep.Save());

        // Processes killed in the middle of a save left their temporary files behind.
        int Exited()
        {
            using var p = System.Diagnostics.Process.Start("true")!;
            p.WaitForExit();
            return p.Id;
        }
        var dead = new[] { Exited(), Exited() }.Select(pid => $"{FilePath}.{pid}.tmp").ToList();
        foreach (var d in dead) File.WriteAllBytes(d, new byte[1 << 20]);
        // This id belongs to a running process, namely the test's own, yet the file must go: a
        // file named after the opening process counts as a leftover.
        var mine = $"{FilePath}.{Environment.ProcessId}.tmp";
        File.WriteAllBytes(mine, [1]);
        using var running = System.Diagnostics.Process.Start("sleep", "30")!;
        var live = $"{FilePath}.{running.Id}.tmp";
        File.WriteAllBytes(live, [1]);
        // Has "backup" where a save's temporary file has a process id, so the clean-up must pass
        // it by.
        var other = Path.Combine(_dir, "prefs.json.backup.tmp");
        File.WriteAllBytes(other, [1]);
        try
        {
            var store = new PreferenceStore(FilePath);
            Assert.Equal(1, store.GetInt("kept"));
            foreach (var d in dead) Assert.False(File.Exists(d), d);
            Assert.False(File.Exists(mine));
            Assert.True(File.Exists(live), "another process's save in progress is left alone");
            Assert.True(File.Exists(other), "files that are not a save's are left alone");
        }
        finally
        {
            // In the finally block so that a failed assertion doesn't leave the 30 s process
            // running.
            running.Kill();
            running.WaitForExit();
        }
    }

    [Fact]
    public void ValuesSurviveIntoANewInstance()
    {
        var a = new PreferenceStore(FilePath);
        a.SetInt("APP_VERSION", 7);
        a.SetFloat("volume", 0.25f);
        // JSON has no number form for NaN, so the store must write it some other way. The quoted
        // non-ASCII text below likewise tests escaping, in a key as well as a value.
        a.SetFloat("nan", float.NaN);
        a.SetString("RES_VERSION", "1.0.10");
        a.SetString("名字", "加载游戏了 \"quoted\"");
        a.SetInt("gone", 1);
        a.DeleteKey("gone");
        Assert.True(a.Save());

        var b = new PreferenceStore(FilePath);
        Assert.Equal(7, b.GetInt("APP_VERSION"));
        Assert.Equal(0.25f, b.GetFloat("volume"));
        Assert.True(float.IsNaN(b.GetFloat("nan")));
        Assert.Equal("1.0.10", b.GetString("RES_VERSION"));
        Assert.Equal("加载游戏了 \"quoted\"", b.GetString("名字"));
        Assert.False(b.HasKey("gone"));

        b.DeleteAll();
        // DeleteAll changes memory, and the save carries the removal to the file that the third
        // store reads.
        b.Save();
        var c = new PreferenceStore(FilePath);
        Assert.False(c.HasKey("APP_VERSION"));
    }

    [Fact]
    public void UnsavedChangesAreNotOnDisk()
    {
        var a = new PreferenceStore(FilePath);
        a.SetInt("k", 1);
        Assert.True(a.IsDirty);
        Assert.False(new PreferenceStore(FilePath).HasKey("k"));
    }

    // A key holds one kind at a time; reading it as another kind gives the caller's default.
    [Theory]
    [InlineData("int", "GetInt")]
    [InlineData("int", "GetFloat")]
    [InlineData("int", "GetString")]
    [InlineData("float", "GetInt")]
    [InlineData("string", "GetInt")]
    [InlineData("string", "GetFloat")]
    [InlineData("missing", "GetInt")]
    public void ReadingAnotherKindGivesTheDefault(string stored, string read)
    {
        var s = new PreferenceStore(FilePath);
        switch (stored)
        {
            case "int": s.SetInt("k", 5); break;
            case "float": s.SetFloat("k", 2.5f); break;
            case "string": s.SetString("k", "12"); break;
        }
        // "GetInt" without its first three letters is "Int", then "int", which matches the stored
        // kind. For int read by GetFloat it is false, so -1 is expected. The string "12" isn't
        // converted to a number either, and "missing" stores nothing.
        var sameKind = stored == read.Substring(3).ToLowerInvariant();
        switch (read)
        {
            case "GetInt": Assert.Equal(sameKind ? 5 : -1, s.GetInt("k", -1)); break;
            case "GetFloat": Assert.Equal(sameKind ? 2.5f : -1f, s.GetFloat("k", -1f)); break;
            case "GetString": Assert.Equal(sameKind ? "12" : "dflt", s.GetString("k", "dflt")); break;
        }
        Assert.Equal(stored != "missing", s.HasKey("k"));
    }

    [Fact]
    public void SettingAnotherKindReplacesTheValue()
    {
        var s = new PreferenceStore(FilePath);
        s.SetInt("k", 3);
        // The int must vanish from the file too, or the reopened store would give 3 instead of
        // GetInt's default of 0.
        s.SetString("k", "three");
        s.Save();
        var t = new PreferenceStore(FilePath);
        Assert.Equal(0, t.GetInt("k"));
        Assert.Equal("three", t.GetString("k"));
    }

    [Theory]
    [InlineData("{\"int\": {\"a\": 1")]                 // cut off mid-write by something else
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"int\": {\"a\": \"one\"}}")]
    [InlineData("{\"ints\": {}}")]
    [InlineData("{\"int\": {\"a\": 1.5}}")]
    [InlineData("\0\0\0\0")]
    public void ADamagedFileIsReportedOnceAndTreatedAsEmpty(string content)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(FilePath, content);
        using var log = new TestLog();

        var s = new PreferenceStore(FilePath);

        Assert.False(s.HasKey("a"));
        // The path in the message identifies the store's own warning. The same count at the end,
        // after a save and a reopening, shows that the damaged file was replaced by one that reads
        // without a warning.
        Assert.Equal(1, log.Sink.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.Contains(FilePath)));
        s.SetInt("a", 2);
        Assert.True(s.Save());
        Assert.Equal(2, new PreferenceStore(FilePath).GetInt("a"));
        Assert.Equal(1, log.Sink.Count(FilePath));
    }

    [Fact]
    public void AWriteThatFailsMidwayLeavesTheOldFileIntact()
    {
        var s = new PreferenceStore(FilePath);
        s.SetString("RES_VERSION", "1.0.0");
        s.Save();
        var before = File.ReadAllBytes(FilePath);

        s.SetString("RES_VERSION", "2.0.0");
        // Half of the bytes really reach the stream before the exception. The old file can stay
        // intact only if the new content goes to a temporary file first.
        s.WriteContent = static (stream, bytes) =>
        {
            stream.Write(bytes, 0, bytes.Length / 2);
            stream.Flush();
            throw new IOException("disk full");
        };
        using var log = new TestLog();
        Assert.False(s.Save());

        Assert.Equal(before, File.ReadAllBytes(FilePath));
        Assert.Equal("1.0.0", new PreferenceStore(FilePath).GetString("RES_VERSION"));
        Assert.Single(Directory.GetFiles(_dir));                  // no temporary file left behind
        Assert.True(log.Sink.Contains("disk full", LogLevel.Error));

        // The value is kept in memory and the next save writes it.
        Assert.True(s.IsDirty);
        // Replaces the failing writer with one that writes everything, so the retry on the same
        // instance can succeed.
        s.WriteContent = static (stream, bytes) => stream.Write(bytes);
        Assert.True(s.Save());
        Assert.Equal("2.0.0", new PreferenceStore(FilePath).GetString("RES_VERSION"));
    }

    [Fact]
    public void AFolderThatCannotBeMadeIsLoggedNotThrown()
    {
        Directory.CreateDirectory(_dir);
        // A regular file stands where the store needs a folder, so creating that folder must fail.
        // Save has to answer with false and an error in the log.
        var blocker = Path.Combine(_dir, "file");
        File.WriteAllText(blocker, "x");
        var s = new PreferenceStore(Path.Combine(blocker, "prefs.json"));
        s.SetInt("k", 1);
        using var log = new TestLog();
        Assert.False(s.Save());
        Assert.True(log.Sink.Contains("could not be written", LogLevel.Error));
    }
}

/// <summary>
/// PlayerPrefs is static, so the folder chosen last stays in use after the test, although Dispose
/// deletes it from disk.
/// </summary>
public sealed class PlayerPrefsTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "vantor-pp-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void UseFolderSavesTheCurrentStoreAndOpensTheOther()
    {
        var first = Path.Combine(_dir, "a");
        var second = Path.Combine(_dir, "b");
        PlayerPrefs.UseFolder(first);
        PlayerPrefs.SetInt("APP_VERSION", 3);
        // The test doesn't call Save, yet the 3 must be there when the first folder is opened
        // again; the switch itself has to keep it.
        PlayerPrefs.UseFolder(second);
        Assert.False(PlayerPrefs.HasKey("APP_VERSION"));
        PlayerPrefs.UseFolder(first);
        Assert.Equal(3, PlayerPrefs.GetInt("APP_VERSION"));
        Assert.Equal(Path.Combine(first, PlayerPrefs.FileName), PlayerPrefs.Store.FilePath);
    }
}
