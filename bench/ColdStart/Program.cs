using System.Diagnostics;
using static Vantor.Bench.Shared.WholeProcess;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Vantor.ColdStart;

/// <summary>
/// Whole-process start-up figures. Runs each program N times, alternating them, and prints the median
/// (with min and max) of: start to first frame, Vantor beside LÖVE; the Lua registration time the game
/// logs ("Register lua type cost time"); and start to "加载游戏了" (Game.OnInitOK) with nothing to update.
/// Times run from the moment the process is started to the moment its line arrives on stdout; the runs are
/// verbose, since a quiet run's console keeps only the start-up stages and would hide the last two lines.
/// Needs an X display (run it under xvfb-run) and, for the peer, bench/setup-love. With --baseline another
/// build's vantor.dll (an earlier commit, say) takes its turn in every round as well, for before/after ratios.
/// </summary>
public static partial class Program
{
    const string FirstFrameLine = "vantor: 1 frames";  // logged as the loop ends after its last frame
    const string InitOkLine = "加载游戏了";
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    public static int Main(string[] args)
    {
        int runs = 10;
        string? vantor = null, baseline = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--runs": runs = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--vantor": vantor = args[++i]; break;
                case "--baseline": baseline = args[++i]; break;
                default:
                    Console.Error.WriteLine("usage: ColdStart [--runs N] [--vantor path/to/vantor.dll] [--baseline other/vantor.dll]");
                    return 2;
            }
        }
        vantor ??= FindVantor();
        if (vantor is null || !File.Exists(vantor))
        {
            Console.Error.WriteLine("ColdStart: vantor.dll not found; build src/App -c Release or pass --vantor");
            return 2;
        }
        if (baseline is not null && !File.Exists(baseline))
        {
            Console.Error.WriteLine($"ColdStart: no baseline build at {baseline}");
            return 2;
        }
        if (Environment.GetEnvironmentVariable("DISPLAY") is null or "")
        {
            Console.Error.WriteLine("ColdStart: needs an X display (xvfb-run -a -s \"-screen 0 1280x720x24\" ...)");
            return 2;
        }
        var love = Which("love");
        var loveGame = Path.Combine(AppContext.BaseDirectory, "love", "first-frame");
        if (love is null) Console.WriteLine("ColdStart: love is not installed (bench/setup-love); the peer column stays empty");

        var data = Directory.CreateTempSubdirectory("vantor-coldstart").FullName;
        try
        {
            // the first boot publishes and downloads the content; later boots find nothing to update
            var warm = Boot(vantor, data);
            if (warm.InitOk is null) { Console.Error.WriteLine("ColdStart: the warm-up boot never reached " + InitOkLine); return 1; }
            if (love is not null) Time(love, [loveGame], data, "first frame", untilExit: true);

            var vantorFirst = new List<double>();
            var baselineFirst = new List<double>();
            var baselineInitOk = new List<double>();
            var baselineRegister = new List<double>();
            var loveFirst = new List<double>();
            var register = new List<double>();
            var initOk = new List<double>();
            var fade = new List<double>();
            var baselineFade = new List<double>();
            for (int i = 0; i < runs; i++)
            {
                var f = Time("dotnet", [vantor, "run", "--verbose", "--frames", "1"], data, FirstFrameLine, untilExit: true);
                if (f.Seen is { } ms) vantorFirst.Add(ms);
                if (love is not null && Time(love, [loveGame], data, "first frame", untilExit: true).Seen is { } l) loveFirst.Add(l);
                var b = Boot(vantor, data);
                if (b.InitOk is { } ok) initOk.Add(ok);
                if (b.Register is { } r) register.Add(r);
                if (b.Fade is { } fd) fade.Add(fd);
                if (baseline is not null)
                {
                    if (Time("dotnet", [baseline, "run", "--verbose", "--frames", "1"], data, FirstFrameLine, untilExit: true).Seen is { } bf) baselineFirst.Add(bf);
                    var bb = Boot(baseline, data);
                    if (bb.InitOk is { } bok) baselineInitOk.Add(bok);
                    if (bb.Register is { } br) baselineRegister.Add(br);
                    if (bb.Fade is { } bfd) baselineFade.Add(bfd);
                }
                Console.Error.Write('.');
            }
            Console.Error.WriteLine();
            Console.WriteLine($"whole-process start-up, {runs} alternating runs (ms: median [min..max])");
            Console.WriteLine($"  start to first frame, Vantor  {Summary(vantorFirst)}");
            Console.WriteLine($"  start to first frame, LÖVE    {Summary(loveFirst)}");
            if (vantorFirst.Count > 0 && loveFirst.Count > 0)
                Console.WriteLine($"  first frame ratio Vantor/LÖVE {Median(vantorFirst) / Median(loveFirst):F2}×");
            Console.WriteLine($"  Lua registration (logged)     {Summary(register)}");
            Console.WriteLine($"  start to Game.OnInitOK        {Summary(initOk)}");
            // builds that log their start-up stages also show how much of that is the logo scene's fade
            if (fade.Count > 0) Console.WriteLine($"    of which the logo's fade    {Summary(fade)}");
            if (baseline is not null)
            {
                Console.WriteLine($"  baseline: start to first frame {Summary(baselineFirst)}");
                Console.WriteLine($"  baseline: Lua registration     {Summary(baselineRegister)}");
                Console.WriteLine($"  baseline: start to OnInitOK    {Summary(baselineInitOk)}");
                if (baselineFade.Count > 0) Console.WriteLine($"    of which the logo's fade     {Summary(baselineFade)}");
                if (vantorFirst.Count > 0 && baselineFirst.Count > 0)
                    Console.WriteLine($"  first frame ratio this/baseline {Median(vantorFirst) / Median(baselineFirst):F2}×");
                if (initOk.Count > 0 && baselineInitOk.Count > 0)
                    Console.WriteLine($"  OnInitOK ratio this/baseline    {Median(initOk) / Median(baselineInitOk):F2}×");
            }
            return 0;
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <param name="Fade">The logo scene's own pacing: from its start to the end of the logo's fade (the run's start-up marks).</param>
    record struct BootFigures(double? InitOk, double? Register, double? Fade);

    /// <summary>A whole run of the game until it logs Game.OnInitOK; then it is asked to stop (SIGTERM).</summary>
    static BootFigures Boot(string vantor, string data)
    {
        double? register = null, logoAt = null, fadedAt = null;
        var r = Time("dotnet", [vantor, "run", "--verbose"], data, InitOkLine, untilExit: false, line =>
        {
            var m = RegisterLine().Match(line);
            if (m.Success) register = double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
            var mark = MarkLine().Match(line);
            if (mark.Success && mark.Groups[1].Value == "logo scene") logoAt = double.Parse(mark.Groups[2].Value, CultureInfo.InvariantCulture);
            if (mark.Success && mark.Groups[1].Value == "logo faded in") fadedAt = double.Parse(mark.Groups[2].Value, CultureInfo.InvariantCulture);
        });
        return new BootFigures(r.Seen, register, logoAt is { } a && fadedAt is { } b ? b - a : null);
    }

    record struct Timing(double? Seen);

    static Timing Time(string program, string[] args, string data, string marker, bool untilExit, Action<string>? each = null)
    {
        var psi = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["XDG_DATA_HOME"] = data;
        double? seen = null;
        var found = new ManualResetEventSlim();
        var clock = Stopwatch.StartNew();
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            var at = clock.Elapsed.TotalMilliseconds;
            each?.Invoke(e.Data);
            if (seen is null && e.Data.Contains(marker, StringComparison.Ordinal)) { seen = at; found.Set(); }
        };
        p.ErrorDataReceived += (_, _) => { };
        clock.Restart();
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (untilExit)
        {
            if (!p.WaitForExit(Timeout)) p.Kill(entireProcessTree: true);
            p.WaitForExit();
        }
        else
        {
            found.Wait(Timeout);
            if (!p.HasExited) _ = Kill(p.Id, SIGTERM);
            if (!p.WaitForExit(TimeSpan.FromSeconds(20))) p.Kill(entireProcessTree: true);
            p.WaitForExit();
        }
        return new Timing(seen);
    }

    static string Summary(List<double> v) => v.Count == 0 ? "-" :
        $"{Median(v),7:F1} [{v.Min():F1}..{v.Max():F1}] (n={v.Count})";

    const int SIGTERM = 15;

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Kill(int pid, int signal);

    [GeneratedRegex(@"Register lua type cost time: ([0-9.]+)")]
    private static partial Regex RegisterLine();

    [GeneratedRegex(@"start-up: (.+) at ([0-9]+) ms")]
    private static partial Regex MarkLine();
}
