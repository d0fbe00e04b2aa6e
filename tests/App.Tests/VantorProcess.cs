using System.Diagnostics;

namespace Vantor.App.Tests;

/// <summary>Runs the built `vantor` program as a child process, the way a user does.</summary>
static class VantorProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr)
    {
        public override string ToString() => $"exit {ExitCode}\n--- stdout\n{Stdout}\n--- stderr\n{Stderr}";
    }

    /// <summary>The repository root: the folder holding Vantor.slnx above the test's output folder.</summary>
    public static string RepoRoot { get; } = FindRepoRoot();

    static string FindRepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Vantor.slnx"))) return d.FullName;
        throw new InvalidOperationException("cannot find the repository root above " + AppContext.BaseDirectory);
    }

    // the test's own output folder is tests/App.Tests/bin/<configuration>/<framework>/
    static string ProgramPath()
    {
        var framework = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd('/'));
        var configuration = framework.Parent!.Name;
        var dll = Path.Combine(RepoRoot, "src", "App", "bin", configuration, framework.Name, "vantor.dll");
        if (!File.Exists(dll)) throw new FileNotFoundException("build src/App first", dll);
        return dll;
    }

    public static Result Run(TimeSpan timeout, params string[] args) => Run(timeout, null, args);

    public static Result RunIn(TimeSpan timeout, string workingDirectory, params string[] args) =>
        Run(timeout, null, args, workingDirectory);

    public static Result Run(TimeSpan timeout, IDictionary<string, string?>? environment, params string[] args) =>
        Run(timeout, environment, args, Path.GetTempPath());

    /// <summary>Runs the program and, while it runs, <paramref name="during"/> on the calling thread (driving its window, say).</summary>
    public static Result RunWhile(TimeSpan timeout, IDictionary<string, string?>? environment, Action<Process> during, params string[] args) =>
        Run(timeout, environment, args, Path.GetTempPath(), during);

    static Result Run(TimeSpan timeout, IDictionary<string, string?>? environment, string[] args, string workingDirectory, Action<Process>? during = null)
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        var psi = new ProcessStartInfo(string.IsNullOrEmpty(host) ? "dotnet" : host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory,
        };
        psi.ArgumentList.Add(ProgramPath());
        foreach (var a in args) psi.ArgumentList.Add(a);
        // keep the user's preferences and downloads out of test runs
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(Path.GetTempPath(), "vantor-app-tests-data");
        if (environment is not null)
            foreach (var (k, v) in environment) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        try
        {
            during?.Invoke(p);
        }
        catch
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            throw;
        }
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"vantor {string.Join(' ', args)} did not finish in {timeout}");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}
