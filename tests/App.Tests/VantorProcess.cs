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
        // a window run's console is quiet by default; these tests read the whole log from it
        if (args.Length > 0 && args[0] == "run" && !args.Contains("--quiet-test")) psi.ArgumentList.Add("--verbose");
        psi.ArgumentList.Remove("--quiet-test");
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

    /// <summary>A `vantor` child process that keeps running: its output is read as it comes, and it can be sent signals.</summary>
    public sealed class Running : IDisposable
    {
        readonly Process _p;
        readonly System.Text.StringBuilder _out = new(), _err = new();
        readonly object _gate = new();

        internal Running(Process p)
        {
            _p = p;
            p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (_gate) _out.AppendLine(e.Data); };
            p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_gate) _err.AppendLine(e.Data); };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
        }

        public int Id => _p.Id;

        public string Stdout { get { lock (_gate) return _out.ToString(); } }

        public override string ToString() { lock (_gate) return $"--- stdout\n{_out}\n--- stderr\n{_err}"; }

        /// <summary>Waits until the output holds <paramref name="text"/>; false when the process ended or the time ran out first.</summary>
        public bool WaitFor(string text, TimeSpan timeout)
        {
            var until = DateTime.UtcNow + timeout;
            while (DateTime.UtcNow < until)
            {
                if (Stdout.Contains(text, StringComparison.Ordinal)) return true;
                if (_p.HasExited) return Stdout.Contains(text, StringComparison.Ordinal);
                Thread.Sleep(20);
            }
            return false;
        }

        /// <summary>Sends a signal ("TERM", "INT") with the system's kill command.</summary>
        public void Signal(string name)
        {
            using var kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-" + name, _p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) } })!;
            kill.WaitForExit();
        }

        /// <summary>The exit code, or null when the process did not end in time.</summary>
        public int? WaitForExit(TimeSpan timeout)
        {
            if (!_p.WaitForExit(timeout)) return null;
            _p.WaitForExit();
            return _p.ExitCode;
        }

        public void Dispose()
        {
            if (!_p.HasExited) _p.Kill(entireProcessTree: true);
            _p.Dispose();
        }
    }

    public static Running Start(IDictionary<string, string?>? environment, params string[] args)
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        var psi = new ProcessStartInfo(string.IsNullOrEmpty(host) ? "dotnet" : host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetTempPath(),
        };
        psi.ArgumentList.Add(ProgramPath());
        foreach (var a in args) psi.ArgumentList.Add(a);
        // a window run's console is quiet by default; these tests read the whole log from it
        if (args.Length > 0 && args[0] == "run" && !args.Contains("--quiet-test")) psi.ArgumentList.Add("--verbose");
        psi.ArgumentList.Remove("--quiet-test");
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(Path.GetTempPath(), "vantor-app-tests-data");
        if (environment is not null)
            foreach (var (k, v) in environment) psi.Environment[k] = v;
        return new Running(Process.Start(psi)!);
    }
}
