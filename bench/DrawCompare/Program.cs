using System.Diagnostics;
using static Vantor.Bench.Shared.WholeProcess;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Vantor.DrawCompare;

/// <summary>
/// Whole-process drawing figures, Vantor beside LÖVE on the same content (Vantor's DrawBench demo scene and
/// love/draw, the same sprites, textures, font and text): per-frame time of 10,000 textured sprites and of 50 lines
/// of 100 ideographs, frames drawn as fast as they come (no vsync, no pacing), and the process CPU time of an idle
/// screen (the ideographs, nothing changing) held at 30 fps. Each program runs N times, alternating, and medians
/// are printed with min and max. Frame times run between the programs' "DRAWBENCH start" and "DRAWBENCH end"
/// lines (after warm-up frames) as they arrive on stdout; idle CPU is the user and system time the process used
/// over the idle seconds (/proc), divided by them. The peer runs twice: drawing every sprite and line itself
/// each frame (as a LÖVE game usually does), and retained (a SpriteBatch, Text objects).
/// Needs an X display (xvfb-run) and bench/setup-love.
/// </summary>
public static partial class Program
{
    const string Start = "DRAWBENCH start", End = "DRAWBENCH end";
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);

    public static int Main(string[] args)
    {
        int runs = 10, idleRuns = 3, warm = 60, frames = 300;
        double idleSeconds = 10;
        string? vantor = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--runs": runs = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--idle-runs": idleRuns = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--idle-seconds": idleSeconds = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--frames": frames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--vantor": vantor = args[++i]; break;
                default:
                    Console.Error.WriteLine("usage: DrawCompare [--runs N] [--frames N] [--idle-runs N] [--idle-seconds S] [--vantor path/to/vantor.dll]");
                    return 2;
            }
        }
        vantor ??= FindVantor();
        if (vantor is null || !File.Exists(vantor)) { Console.Error.WriteLine("DrawCompare: vantor.dll not found; build src/App -c Release or pass --vantor"); return 2; }
        if (Environment.GetEnvironmentVariable("DISPLAY") is null or "") { Console.Error.WriteLine("DrawCompare: needs an X display (xvfb-run -a -s \"-screen 0 1280x720x24\" ...)"); return 2; }
        var love = Which("love");
        if (love is null) { Console.Error.WriteLine("DrawCompare: love is not installed (bench/setup-love)"); return 2; }
        var loveGame = Path.Combine(AppContext.BaseDirectory, "love", "draw");
        var data = Directory.CreateTempSubdirectory("vantor-drawcompare").FullName;
        try
        {
            var results = new Dictionary<string, List<double>>();
            void Add(string key, double? v) { if (v is { } x) (results.TryGetValue(key, out var l) ? l : results[key] = []).Add(x); }

            static string S(int v) => v.ToString(CultureInfo.InvariantCulture);
            (string, string[], Dictionary<string, string>) Vantor(string mode, int fps, int w, int n) => ("dotnet",
                [vantor, "run", "--no-update-server", "--no-sdk", "--no-error-overlay", "--scene", "Assets/Scenes/DrawBench.scene", "--fps", S(fps), "--frames", S(w + n + 5)],
                new() { ["VANTOR_DRAW_BENCH"] = $"{mode}:{w}:{n}" });
            (string, string[], Dictionary<string, string>) Love(string mode, int fps, bool retained, int w, int n) => (love,
                [loveGame, mode, S(w), S(n), S(fps), retained ? "retained" : "immediate"], []);

            // a first run of each warms the disk cache
            Frame(Vantor("sprites", 0, warm, frames), data, frames);
            Frame(Love("sprites", 0, false, warm, frames), data, frames);
            for (int r = 0; r < runs; r++)
            {
                foreach (var mode in new[] { "sprites", "glyphs" })
                {
                    Add($"{mode} vantor", Frame(Vantor(mode, 0, warm, frames), data, frames));
                    Add($"{mode} love", Frame(Love(mode, 0, false, warm, frames), data, frames));
                    Add($"{mode} love retained", Frame(Love(mode, 0, true, warm, frames), data, frames));
                }
                Console.Error.Write('.');
            }
            int idleFrames = (int)(idleSeconds * 30);
            for (int r = 0; r < idleRuns; r++)
            {
                // the measured span is idleSeconds of 30 fps frames after a second of warm-up
                Add("idle vantor", Idle(Vantor("idle", 30, 30, idleFrames), data));
                Add("idle love", Idle(Love("idle", 30, false, 30, idleFrames), data));
                Add("idle love retained", Idle(Love("idle", 30, true, 30, idleFrames), data));
                Console.Error.Write('i');
            }
            Console.Error.WriteLine();

            Console.WriteLine($"whole-process drawing, {runs} alternating runs, {frames} frames after {warm} (ms per frame: median [min..max])");
            foreach (var mode in new[] { "sprites", "glyphs" })
            {
                string what = mode == "sprites" ? "10,000 sprites (16x16, 2x2)" : "50 lines x 100 ideographs, size 14";
                Console.WriteLine($"  {what}");
                Row("Vantor", results, $"{mode} vantor");
                Row("LÖVE (drawn each frame)", results, $"{mode} love");
                Row("LÖVE (retained)", results, $"{mode} love retained");
                Ratio(results, $"{mode} vantor", $"{mode} love", "Vantor/LÖVE");
                Ratio(results, $"{mode} vantor", $"{mode} love retained", "Vantor/LÖVE retained");
            }
            Console.WriteLine($"  idle screen (the ideographs) at 30 fps, CPU % of one core over {idleSeconds:F0} s, {idleRuns} runs");
            Row("Vantor", results, "idle vantor", "%");
            Row("LÖVE (drawn each frame)", results, "idle love", "%");
            Row("LÖVE (retained)", results, "idle love retained", "%");
            Ratio(results, "idle vantor", "idle love", "Vantor/LÖVE");
            Ratio(results, "idle vantor", "idle love retained", "Vantor/LÖVE retained");
            return 0;
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    static void Row(string name, Dictionary<string, List<double>> r, string key, string unit = "ms") =>
        Console.WriteLine($"    {name,-26} {(r.TryGetValue(key, out var v) ? Summary(v) : "-")} {unit}");

    static void Ratio(Dictionary<string, List<double>> r, string a, string b, string label)
    {
        if (r.TryGetValue(a, out var x) && r.TryGetValue(b, out var y) && x.Count > 0 && y.Count > 0)
            Console.WriteLine($"    {label,-26} {Median(x) / Median(y):F2}×");
    }

    /// <summary>Milliseconds per frame between the start and end lines.</summary>
    static double? Frame((string program, string[] args, Dictionary<string, string> env) p, string data, int frames)
    {
        var (start, end, _) = Watch(p, data, cpuAtMarkers: false);
        return start is { } s && end is { } e ? (e - s) / frames : null;
    }

    /// <summary>CPU percent of one core between the start and end lines.</summary>
    static double? Idle((string program, string[] args, Dictionary<string, string> env) p, string data)
    {
        var (start, end, cpu) = Watch(p, data, cpuAtMarkers: true);
        return start is { } s && end is { } e && cpu is { } c ? 100.0 * c / ((e - s) / 1000.0) : null;
    }

    static (double? start, double? end, double? cpuSeconds) Watch((string program, string[] args, Dictionary<string, string> env) p, string data, bool cpuAtMarkers)
    {
        var psi = new ProcessStartInfo(p.program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in p.args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in p.env) psi.Environment[k] = v;
        psi.Environment["XDG_DATA_HOME"] = data;
        double? start = null, end = null;
        double cpuStart = 0, cpuEnd = 0;
        var clock = Stopwatch.StartNew();
        using var proc = new Process { StartInfo = psi };
        proc.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            var at = clock.Elapsed.TotalMilliseconds;
            if (start is null && e.Data.Contains(Start, StringComparison.Ordinal)) { if (cpuAtMarkers) cpuStart = CpuSeconds(proc.Id); start = at; }
            else if (end is null && e.Data.Contains(End, StringComparison.Ordinal)) { if (cpuAtMarkers) cpuEnd = CpuSeconds(proc.Id); end = at; }
        };
        proc.ErrorDataReceived += (_, _) => { };
        clock.Restart();
        proc.Start();
        proc.BeginOutputReadLine();
        proc.BeginErrorReadLine();
        if (!proc.WaitForExit(Timeout)) proc.Kill(entireProcessTree: true);
        proc.WaitForExit();
        return (start, end, cpuAtMarkers && start is not null && end is not null ? cpuEnd - cpuStart : null);
    }

    /// <summary>User plus system time of the process (all its threads) so far, from /proc.</summary>
    static double CpuSeconds(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            // after the name: state is field 3, utime 14 and stime 15 (1-based in proc(5))
            long ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
            return ticks / (double)ClockTicks();
        }
        catch (IOException) { return double.NaN; }
    }

    static long ClockTicks() => Sysconf(SC_CLK_TCK) is > 0 and var t ? t : 100;

    const int SC_CLK_TCK = 2;

    [LibraryImport("libc", EntryPoint = "sysconf")]
    private static partial long Sysconf(int name);

    static string Summary(List<double> v) => v.Count == 0 ? "-" : $"{Median(v),8:F3} [{v.Min():F3}..{v.Max():F3}] (n={v.Count})";
}
