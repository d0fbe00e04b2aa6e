namespace Vantor.Bench.Shared;

/// <summary>What the whole-process harnesses share: medians, and finding the programs they run.</summary>
static class WholeProcess
{
    public static double Median(List<double> v)
    {
        var s = v.Order().ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    /// <summary>The built vantor.dll above the harness's own folder, or null.</summary>
    public static string? FindVantor()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "App", "bin", "Release", "net10.0", "vantor.dll");
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>The program of that name on the PATH, or null.</summary>
    public static string? Which(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);
}
