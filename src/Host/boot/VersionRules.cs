using Vantor.Engine;

namespace Vantor;

/// <summary>
/// How package and resource versions are compared. Resource versions are major.minor.build compared
/// field by field, numerically ("1.0.10" is newer than "1.0.9"); a missing third field is lower than any
/// present one.
/// </summary>
public static class VersionRules
{
    /// <summary>The text form of a resource version: three numbers joined by ".".</summary>
    public static string Format(int major, int minor, int build) => major + "." + minor + "." + build;

    /// <summary>Parses "major.minor[.build[.revision]]" of non-negative numbers.</summary>
    public static bool TryParse(string? text, out Version version)
    {
        version = new Version();
        if (string.IsNullOrWhiteSpace(text)) return false;
        if (!Version.TryParse(text.Trim(), out var v)) return false;
        version = v;
        return true;
    }

    /// <summary>Whether a text is a version written plainly: two to four numbers joined by ".", nothing else (no blanks or signs).</summary>
    public static bool IsVersionText(string? text)
    {
        if (string.IsNullOrEmpty(text)) return false;
        var parts = text.Split('.');
        return parts.Length is >= 2 and <= 4 && parts.All(p => p.Length is > 0 and <= 9 && p.All(char.IsAsciiDigit));
    }

    /// <summary>A package newer than the one seen last discards the resources downloaded for that one.</summary>
    public static bool PackageIsNewer(int appVersion, int storedAppVersion) => appVersion > storedAppVersion;

    /// <summary>
    /// The resource version to store, or null to keep the stored one. A missing or empty stored value, or
    /// one older than the package's, is replaced; a stored value that is not a version counts as missing
    /// and is logged; a newer stored value is the version of resources already downloaded and stays.
    /// </summary>
    public static string? ResVersionToStore(string? stored, int major, int minor, int build)
    {
        var package = Format(major, minor, build);
        if (string.IsNullOrEmpty(stored)) return package;
        if (!TryParse(stored, out var storedVersion))
        {
            Log.Warning($"stored resource version \"{stored}\" is not a version; treating it as missing");
            return package;
        }
        var packageVersion = new Version(Math.Max(major, 0), Math.Max(minor, 0), Math.Max(build, 0));
        return packageVersion > storedVersion ? package : null;
    }
}
