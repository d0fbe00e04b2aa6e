/*
 * Checks the URLs and version text that GameSettings derives from its fields. Each row of Rules
 * gives a urlType and seven expected strings, and For builds settings around the one shared Hosts
 * instance, so rows differ in input only by urlType. Everything is built in memory, without the
 * engine fixture.
 */
namespace Vantor.Host.Tests.Boot;

public sealed class UrlRuleTests
{
    /// <summary>
    /// The hosts all differ, so a URL built from the wrong field shows in the assertion. Each base
    /// ends in a slash, and the expected URLs append a relative path straight to it.
    /// </summary>
    static readonly DeploymentSettings Hosts = new()
    {
        INTRA_URL = "http://intra/",
        OUTER_URL = "http://1.2.3.4/",
        INTRA_Tap = "http://intra-tap:8090/",
        OUTER_Tap = "https://game.tap/",
        ResourceHost = "https://res.tap/",
        PatchAdminHost = "http://admin.tap/",
    };

    /// <summary>
    /// C# casts any int to an enum unchecked, which lets rows 0 and 5 through.
    /// </summary>
    static GameSettings For(int urlType) => new() { urlType = (ServerURLType)urlType, Hosts = Hosts };

    /// <summary>
    /// Type 4 mixes hosts: area and login use OUTER_Tap, version file and Lua fix use ResourceHost,
    /// upload uses PatchAdminHost. Types 2 and 3 expect empty version and upload URLs.
    /// </summary>
    public static TheoryData<int, string, string, string, string, string, string, string> Rules => new()
    {
        // urlType, server address, bundles, area, login, version file, upload, lua fix
        { 1, "http://intra/", "http://intra/ver/update/Bundles/", "http://intra/orvane_server.php", "http://intra/login",
             "http://intra/gm/patch/version.dat", "http://intra/gm/patch", "http://intra/gm/upload/HotLuaFix.lua" },
        { 2, "http://1.2.3.4/", "http://1.2.3.4/ver/update/Bundles/", "http://1.2.3.4/orvane_server.php", "http://1.2.3.4/login",
             "", "", "http://1.2.3.4/gm/upload/HotLuaFix.lua" },
        { 3, "http://intra-tap:8090/", "http://intra-tap:8090/ver/update/Bundles/", "http://intra-tap:8090/orvane_server.php",
             "http://intra-tap:8090/login", "", "", "http://intra-tap:8090/gm/upload/HotLuaFix.lua" },
        { 4, "https://game.tap/", "https://game.tap/ver/update/Bundles/", "https://game.tap/orvane_server.php", "https://game.tap/login",
             "https://res.tap/patch/version.dat", "http://admin.tap/api/patch", "https://res.tap/upload/HotLuaFix.lua" },
        // an unknown type has no base address, so every derived URL is relative and fails when used
        { 0, "", "ver/update/Bundles/", "orvane_server.php", "login", "", "", "gm/upload/HotLuaFix.lua" },
        { 5, "", "ver/update/Bundles/", "orvane_server.php", "login", "", "", "gm/upload/HotLuaFix.lua" },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void UrlsOfEveryType(int urlType, string address, string bundles, string area, string login,
        string versionFile, string upload, string luaFix)
    {
        var s = For(urlType);
        Assert.Equal(address, s.GetServerAddress());
        Assert.Equal(bundles, s.GetDownloadBundlesURL());
        Assert.Equal(area, s.GetServerAreaURL());
        Assert.Equal(login, s.GetLoginWebUrl());
        Assert.Equal(versionFile, s.GetServerVersionURL());
        Assert.Equal(upload, s.GetUploadHotupURL());
        Assert.Equal(luaFix, s.GetLuaFixUrl("HotLuaFix.lua"));
    }

    /// <summary>
    /// Parts are joined unpadded: 1, 0 and 10 give 1.0.10.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, "0.0.0")]
    [InlineData(1, 0, 10, "1.0.10")]
    [InlineData(12, 345, 6789, "12.345.6789")]
    public void VersionTextJoinsTheThreeNumbers(int major, int minor, int build, string expected) =>
        Assert.Equal(expected, new GameSettings { major = major, minor = minor, build = build }.GetVersion());
}
