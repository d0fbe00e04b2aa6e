using Vantor.Engine;
using Vantor.Engine.TestKit;

namespace Vantor.Host.Tests.Boot;

public sealed class VersionRuleTests
{
    [Theory]
    // stored, package major.minor.build, expected stored afterwards, logged as not a version
    [InlineData(null, 1, 0, 0, "1.0.0", false)]
    [InlineData("", 1, 0, 0, "1.0.0", false)]
    [InlineData("1.0.9", 1, 0, 10, "1.0.10", false)]     // numeric, not text, comparison
    [InlineData("1.0.10", 1, 0, 9, "1.0.10", false)]
    [InlineData("2.0.0", 1, 5, 0, "2.0.0", false)]       // downloaded resources newer than the package stay
    [InlineData("1.5.0", 1, 5, 0, "1.5.0", false)]
    [InlineData("1.4.99", 1, 5, 0, "1.5.0", false)]
    [InlineData("1.5", 1, 5, 0, "1.5.0", false)]         // a missing third field is lower than any present one
    [InlineData("0.9.9", 1, 0, 0, "1.0.0", false)]
    [InlineData("res_ver_1.0.0", 0, 0, 1, "0.0.1", true)]
    [InlineData("1.x.0", 3, 0, 0, "3.0.0", true)]
    [InlineData("-1.0.0", 0, 0, 0, "0.0.0", true)]
    [InlineData("7", 0, 0, 0, "0.0.0", true)]
    public void ResourceVersionToStore(string? stored, int major, int minor, int build, string after, bool logged)
    {
        using var log = new TestLog();
        var toStore = VersionRules.ResVersionToStore(stored, major, minor, build);
        Assert.Equal(after, toStore ?? stored);
        Assert.Equal(toStore is null, after == stored);
        Assert.Equal(logged, log.Sink.Lines.Any(l => l.Level == LogLevel.Warning && l.Message.Contains($"\"{stored}\"")));
    }

    [Theory]
    [InlineData(2, 1, true)]
    [InlineData(1, 0, true)]     // nothing stored yet reads as 0
    [InlineData(1, 1, false)]
    [InlineData(1, 2, false)]    // only a newer package clears downloaded content
    public void PackageIsNewer(int app, int stored, bool newer) =>
        Assert.Equal(newer, VersionRules.PackageIsNewer(app, stored));
}
