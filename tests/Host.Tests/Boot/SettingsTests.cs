/*
 * Checks how game settings, deployment addresses and the server's version data are read from JSON,
 * and what comes back when the input is missing or unusable. Tests write a file into a temporary
 * folder, load it and compare the result with the defaults in code, while TestLog collects the
 * warnings. One test loads the files shipped in the repository instead, which it finds through
 * RepoRoot.
 */
using Vantor.Engine;
using Vantor.Engine.TestKit;

namespace Vantor.Host.Tests.Boot;

public sealed class SettingsTests
{
    [Fact]
    public void AMissingResourceGivesTheCodeDefaultsSilently()
    {
        using var dir = new TempFolder();
        using var log = new TestLog();
        // Takes the folder and looks for GameSettings.json in it, whereas DeploymentSettings.Load
        // takes the path of the file itself.
        var s = GameUtility.LoadGameSettings(dir.Path);
        Assert.False(s.logMode);
        Assert.False(s.gmMode);
        Assert.Equal(30, s.GameFrameRate);
        Assert.Equal(ServerURLType.OUTER_URL, s.urlType);
        Assert.Equal(ChannelPlatform.None, s.platform);
        Assert.Equal(1, s.AppVersion);
        Assert.Equal("0.0.0", s.GetVersion());
        // A missing file is a normal case, so no line of any level may mention the folder.
        // Filtering by its path keeps unrelated log lines out of the check.
        Assert.DoesNotContain(log.Sink.Lines, l => l.Message.Contains(dir.Path));
    }

    /// <summary>
    /// A number is taken as it stands: 99 becomes (ServerURLType)99 with no range check, so code
    /// that switches on the value must cope with unnamed ones. A field left out keeps its default.
    /// </summary>
    [Theory]
    [InlineData("""{"urlType": 4, "platform": 3}""", ServerURLType.OUTER_Tap, ChannelPlatform.ANDROID_TAP)]
    [InlineData("""{"urlType": "INTRA_URL", "platform": "IOS_Kw"}""", ServerURLType.INTRA_URL, ChannelPlatform.IOS_Kw)]
    [InlineData("""{"urlType": 99}""", (ServerURLType)99, ChannelPlatform.None)]
    public void EnumsAreReadByNumberOrName(string json, ServerURLType url, ChannelPlatform platform)
    {
        using var dir = new TempFolder();
        dir.Write("GameSettings.json", json);
        var s = GameUtility.LoadGameSettings(dir.Path);
        Assert.Equal(url, s.urlType);
        Assert.Equal(platform, s.platform);
    }

    [Fact]
    public void EveryFieldIsReadAndEachLoadReadsTheFileAgain()
    {
        using var dir = new TempFolder();
        // The comment and the comma after the last field are not strict JSON, so the reader has to
        // be set to accept both.
        dir.Write("GameSettings.json", """
            // build data
            {"logMode": true, "gmMode": true, "GameFrameRate": 45, "urlType": 1, "platform": 2,
             "AppVersion": 12, "major": 1, "minor": 2, "build": 30,}
            """);
        var s = GameUtility.LoadGameSettings(dir.Path);
        Assert.True(s.logMode && s.gmMode);
        Assert.Equal((45, ServerURLType.INTRA_URL, ChannelPlatform.ANDROID_Kw, 12), (s.GameFrameRate, s.urlType, s.platform, s.AppVersion));
        // Joined from major, minor and build, 1, 2 and 30; AppVersion 12 is a separate number and
        // plays no part.
        Assert.Equal("1.2.30", s.GetVersion());

        // Overwrites the same file, so a cached result would still give 12.
        dir.Write("GameSettings.json", """{"AppVersion": 13}""");
        Assert.Equal(13, GameUtility.LoadGameSettings(dir.Path).AppVersion);
    }

    /// <summary>
    /// The rows are a cut-off text, a wrong value type, an unknown enum name, and two valid JSON
    /// texts that hold no settings object. The literal null parses without an exception, so it
    /// needs a check of its own.
    /// </summary>
    [Theory]
    [InlineData("{\"AppVersion\": ")]
    [InlineData("{\"AppVersion\": \"twelve\"}")]
    [InlineData("{\"urlType\": \"NOWHERE\"}")]
    [InlineData("null")]
    [InlineData("[]")]
    public void AResourceThatDoesNotParseGivesDefaultsAndOneWarning(string json)
    {
        using var dir = new TempFolder();
        var file = dir.Write("GameSettings.json", json);
        using var log = new TestLog();
        var s = GameUtility.LoadGameSettings(dir.Path);
        Assert.Equal(1, s.AppVersion);
        Assert.Equal(ServerURLType.OUTER_URL, s.urlType);
        // Filters by the full file path, so the warning must name the file for whoever has to mend
        // it.
        var lines = log.Sink.Lines.Where(l => l.Message.Contains(file)).ToList();
        Assert.Single(lines);
        Assert.Equal(LogLevel.Warning, lines[0].Level);
    }

    [Fact]
    public void DeploymentSettingsComeFromTheirFile()
    {
        using var dir = new TempFolder();
        var file = dir.Write("Deployment.json", """{"INTRA_URL": "http://10.1.2.3:9000/", "ResourceHost": "https://res.example.test/"}""");
        var d = DeploymentSettings.Load(file);
        Assert.Equal("http://10.1.2.3:9000/", d.BaseAddress(ServerURLType.INTRA_URL));
        Assert.Equal("https://res.example.test/", d.ResourceHost);
        // Compares with a new instance and not with a literal, so changing the default in code
        // does not break the test.
        Assert.Equal(new DeploymentSettings().OUTER_URL, d.OUTER_URL);   // fields left out keep their default
    }

    /// <summary>
    /// An address must be absolute, end in "/" and not be null. The ftp row meets all of that, so
    /// there it is the scheme that is refused.
    /// </summary>
    [Theory]
    [InlineData("{\"INTRA_URL\": ")]
    [InlineData("{\"INTRA_URL\": \"http://10.1.2.3:9000\"}")]          // no trailing "/"
    [InlineData("{\"OUTER_Tap\": \"game.example.test/\"}")]            // not absolute
    [InlineData("{\"PatchAdminHost\": \"ftp://h/\"}")]
    [InlineData("{\"ResourceHost\": null}")]
    public void ADeploymentFileThatCannotBeUsedGivesDefaultsAndOneWarning(string json)
    {
        using var dir = new TempFolder();
        var file = dir.Write("Deployment.json", json);
        using var log = new TestLog();
        var d = DeploymentSettings.Load(file);
        var defaults = new DeploymentSettings();
        Assert.Equal(defaults.INTRA_URL, d.INTRA_URL);
        Assert.Equal(defaults.ResourceHost, d.ResourceHost);
        // Exactly one warning, and it must name the file.
        Assert.Single(log.Sink.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(file));
    }

    [Fact]
    public void TheShippedFilesParseAndPointAtLoopback()
    {
        var resources = Path.Combine(RepoRoot(), "content", "Resources");
        using var log = new TestLog();
        var d = DeploymentSettings.Load(Path.Combine(resources, DeploymentSettings.FileName));
        var s = GameUtility.LoadGameSettings(resources);
        // Falling back to defaults would log a line with the file's path, so silence shows that
        // both files were really read.
        Assert.DoesNotContain(log.Sink.Lines, l => l.Message.Contains(resources));
        // A real host entered in the shipped file fails here, with the address as the message.
        foreach (var url in new[] { d.INTRA_URL, d.OUTER_URL, d.INTRA_Tap, d.OUTER_Tap, d.ResourceHost, d.PatchAdminHost })
            Assert.True(new Uri(url).IsLoopback, url);
        // Settings and addresses come from separate files, so they have to be joined before the
        // version URL is asked for.
        s.Hosts = d;
        Assert.NotEqual("", s.GetServerVersionURL());   // the shipped build has an update path
    }

    /// <summary>
    /// Climbs from the test's output folder to the nearest folder that holds the solution file.
    /// Parent is null at the top of the drive, which ends the loop, and the throw then reports the
    /// cause instead of returning a wrong path.
    /// </summary>
    internal static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Vantor.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("repository root");
    }

    [Fact]
    public void TheVersionFileRoundTripsThroughJson()
    {
        var v = ServerVersions.FromJson("""
            {"big_version": 3, "big_version_url": {"IOS_Kw": "https://store/ios", "ANDROID_Kw": "https://store/android"},
             "res_version": "1.0.10", "web_res_url": "http://127.0.0.1:18080/ver/update"}
            """)!;
        Assert.Equal(3, v.big_version);
        Assert.Equal("https://store/android", v.big_version_url.ANDROID_Kw);
        Assert.Equal("1.0.10", v.res_version);
        // Writes the parsed object out and reads it again, so a field that is read under one name
        // and written under another would be lost here.
        var again = ServerVersions.FromJson(v.ToJson())!;
        // Tuples compare by value, which is needed because the two objects are different
        // instances.
        Assert.Equal((v.big_version, v.res_version, v.web_res_url, v.big_version_url.IOS_Kw),
            (again.big_version, again.res_version, again.web_res_url, again.big_version_url.IOS_Kw));
        // A web server may answer with an error page instead of JSON. That gives null and no
        // exception, so callers must check the result.
        Assert.Null(ServerVersions.FromJson("<html>404</html>"));
    }
}
