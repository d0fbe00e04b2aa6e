using System.Globalization;
using System.Text;
using Vantor.Engine;
using Vantor.Lua;

namespace Vantor;

/// <summary>The figures the diagnostics overlay shows and <see cref="LuaProfiler"/> hands to scripts, read on demand.</summary>
public static class Diagnostics
{
    const int History = 120;
    static readonly float[] _frameMs = new float[History];
    static int _next, _filled;
    static EngineLoop? _loop;

    /// <summary>Keeps the frame-time history (one store per frame).</summary>
    public static void Install(EngineLoop loop)
    {
        _loop?.RemoveHook(FramePhase.EndOfFrame, Record);
        _loop = loop;
        _next = _filled = 0;
        loop.AddHook(FramePhase.EndOfFrame, Record);
    }

    static void Record()
    {
        _frameMs[_next] = Time.unscaledDeltaTime * 1000f;
        _next = (_next + 1) % History;
        if (_filled < History) _filled++;
    }

    /// <summary>The last frames' times in milliseconds, oldest first.</summary>
    public static float[] FrameTimes()
    {
        var r = new float[_filled];
        for (int i = 0; i < _filled; i++) r[i] = _frameMs[(_next - _filled + i + History) % History];
        return r;
    }

    /// <summary>Mean frame time over the last second of frames, in milliseconds (0 before the first frame).</summary>
    public static double FrameMilliseconds
    {
        get
        {
            if (_filled == 0) return 0;
            double sum = 0;
            int n = 0;
            for (int i = 1; i <= _filled && sum < 1000; i++, n++) sum += _frameMs[(_next - i + History) % History];
            return sum / n;
        }
    }

    public static double FramesPerSecond => FrameMilliseconds > 0 ? 1000.0 / FrameMilliseconds : 0;

    /// <summary>Batches (draw calls) and commands of the last frame drawn, not counting the overlay's own.</summary>
    static (int, int) _lastDraw;
    static (int, long, string) _lastTextures = (0, 0, "");

    public static (int Batches, int Commands) DrawFigures()
    {
        if (FrameRenderer.current is not { } r) return (0, 0);
        if (!r.drawList.IsFinished) return _lastDraw; // the frame is being built: the last one drawn
        int batches = 0, commands = 0;
        foreach (ref readonly var b in r.drawList.DrawBatches)
        {
            if (b.state.sortKey >= DiagnosticsOverlay.OverlaySortKey) continue;
            batches++;
            commands += b.commandCount;
        }
        return _lastDraw = (batches, commands);
    }

    /// <summary>The distinct textures the last frame drew: count, bytes (RGBA) and the largest sizes.</summary>
    public static (int Count, long Bytes, string Largest) TextureFigures()
    {
        if (FrameRenderer.current is not { } r) return (0, 0, "");
        if (!r.drawList.IsFinished) return _lastTextures;
        var seen = new HashSet<Texture2D>(ReferenceEqualityComparer.Instance);
        foreach (ref readonly var b in r.drawList.DrawBatches)
            if (b.state.texture is { } t && b.state.sortKey < DiagnosticsOverlay.OverlaySortKey) seen.Add(t);
        long bytes = 0;
        foreach (var t in seen) bytes += 4L * t.width * t.height;
        var largest = string.Join(", ", seen.OrderByDescending(t => (long)t.width * t.height).Take(3)
            .Select(t => $"{(t.name.Length > 0 ? t.name : "?")} {t.width}×{t.height}"));
        return _lastTextures = (seen.Count, bytes, largest);
    }

    public static long ManagedMemory => GC.GetTotalMemory(false);

    static LuaManager? Lua => AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);

    public static long LuaMemory => Lua?.State is { IsDisposed: false } s ? s.MemoryBytes : 0;

    /// <summary>Host objects Lua holds references to.</summary>
    public static int LiveHostObjects => Lua?.Binder?.LiveObjects ?? 0;

    public static int EngineRoutines => EngineLoop.Current.routineCount;

    public static int LuaRoutines
    {
        get
        {
            try { return Lua?.Binder?.RoutineCount ?? 0; }
            catch (LuaException) { return 0; }
        }
    }

    public static int Tweens => Vantor.Engine.Tweens.Default.ActiveCount;

    public static int NetworkQueue => LNetworkManager.PendingEvents;

    public static long NetworkQueueBytes => LNetworkManager.PendingEventBytes;

    public static string SceneName => SceneManager.GetActiveScene() is { isLoaded: true } s ? s.path : "";

    /// <summary>The overlay's text: every figure, one group per line.</summary>
    public static string Report()
    {
        var c = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        var (batches, commands) = DrawFigures();
        var (textures, textureBytes, largest) = TextureFigures();
        sb.Append(c, $"{FramesPerSecond:0.0} fps  {FrameMilliseconds:0.00} ms/frame\n");
        if (_loop is { measurePhases: true } loop)
        {
            sb.Append("phases ms:");
            foreach (var p in Enum.GetValues<FramePhase>())
            {
                var ms = loop.phaseMilliseconds[(int)p];
                if (ms >= 0.005) sb.Append(c, $" {p} {ms:0.00}");
            }
            sb.Append('\n');
        }
        sb.Append(c, $"draw calls {batches}  commands {commands}\n");
        sb.Append(c, $"textures {textures} ({textureBytes / 1024.0 / 1024.0:0.0} MB){(largest.Length > 0 ? ": " + largest : "")}\n");
        sb.Append(c, $"memory: managed {ManagedMemory / 1024.0 / 1024.0:0.0} MB, Lua {LuaMemory / 1024.0 / 1024.0:0.00} MB\n");
        sb.Append(c, $"host objects held by Lua {LiveHostObjects}  routines {EngineRoutines} + Lua {LuaRoutines}  tweens {Tweens}\n");
        sb.Append(c, $"network queue {NetworkQueue} ({NetworkQueueBytes} B)\n");
        sb.Append("scene ").Append(SceneName);
        return sb.ToString();
    }
}

/// <summary>
/// The diagnostics overlay (F3, or shown from the start): frame rate, a frame-time graph and the figures of
/// <see cref="Diagnostics.Report"/>, in a corner over the game. Hidden it costs one key test per frame.
/// </summary>
public sealed class DiagnosticsOverlay : IDisposable
{
    /// <summary>Draws at or above this sort key are the developer overlays' own and not counted as the game's.</summary>
    public const int OverlaySortKey = int.MaxValue - 4;

    readonly EngineLoop _loop;
    readonly FrameRenderer _renderer;
    string _text = "";
    int _textFrame = -1000;

    public bool Visible { get; private set; }

    public static DiagnosticsOverlay? Current { get; private set; }

    /// <summary>The text drawn in the last frame (refreshed four times a second).</summary>
    public string Text => _text;

    DiagnosticsOverlay(EngineLoop loop, FrameRenderer renderer)
    {
        _loop = loop;
        _renderer = renderer;
    }

    public static DiagnosticsOverlay Install(EngineLoop loop, FrameRenderer renderer, bool visible)
    {
        Current?.Dispose();
        Diagnostics.Install(loop);
        var o = new DiagnosticsOverlay(loop, renderer);
        loop.AddHook(FramePhase.Update, o.HandleInput);
        loop.AddHook(FramePhase.EndOfFrame, o.Refresh);
        renderer.drawing += o.Draw;
        o.SetVisible(visible);
        Current = o;
        return o;
    }

    public void SetVisible(bool visible)
    {
        Visible = visible;
        _loop.measurePhases = visible;
        _textFrame = -1000;
    }

    public void Dispose()
    {
        _loop.RemoveHook(FramePhase.Update, HandleInput);
        _loop.RemoveHook(FramePhase.EndOfFrame, Refresh);
        _renderer.drawing -= Draw;
        _loop.measurePhases = false;
        if (Current == this) Current = null;
    }

    void HandleInput()
    {
        if (Input.GetKeyDown(KeyCode.F3)) SetVisible(!Visible);
    }

    // after the frame is drawn, four times a second: the figures of the frame just finished
    void Refresh()
    {
        if (!Visible) return;
        if (Time.frameCount - _textFrame >= 15 || _textFrame > Time.frameCount)
        {
            _text = Diagnostics.Report();
            _textFrame = Time.frameCount;
        }
    }

    /// <summary>Adds the overlay to the frame (nothing while hidden).</summary>
    public void Draw(DrawList list)
    {
        if (!Visible) return;
        if (_text.Length == 0) _text = "…";
        var state = new DrawState(null) { sortKey = OverlaySortKey };
        const float w = 560, h = 210;
        float top = list.height - 10;
        var box = new Rect(list.width - w - 10, top - h, w, h);
        list.AddRect(box, new Color32(0, 0, 0, 170), state);

        // frame-time graph: one bar per frame, 33 ms to the top, 16.7 ms marked
        var times = Diagnostics.FrameTimes();
        const float gh = 50;
        float gx = box.x + 8, gy = box.y + 8, bw = (w - 16) / 120f;
        list.AddRect(new Rect(gx, gy + gh * 16.7f / 33.3f, w - 16, 1), new Color32(90, 200, 90, 160), state);
        for (int i = 0; i < times.Length; i++)
        {
            float bh = MathF.Min(gh, gh * times[i] / 33.3f);
            var colour = times[i] > 17.5f ? new Color32(230, 90, 60, 230) : new Color32(120, 200, 255, 230);
            list.AddRect(new Rect(gx + i * bw, gy, MathF.Max(1, bw - 1), bh), colour, state);
        }
        if (Font.defaultFont is not { } font) return;
        var text = new TextSettings(font, 14, new Color32(240, 240, 240, 255),
            new Rect(box.x + 8, box.y + gh + 12, w - 16, h - gh - 18)) { wrap = true, lineSpacing = 1f };
        TextLayout.Draw(list, _text, text, state);
    }
}

/// <summary>
/// Diagnostics for scripts: the overlay's figures, and per-function timing of the host's calls into Lua, which
/// runs only between <see cref="Start"/> and <see cref="Stop"/>.
/// </summary>
[Vantor.Lua.Binding.LuaType("LuaProfiler")]
public static class LuaProfiler
{
    static LuaCallProfiler? _calls;
    static ILuaCallObserver? _before;

    public static double fps => Diagnostics.FramesPerSecond;
    public static double frameTime => Diagnostics.FrameMilliseconds;
    public static int drawCalls => Diagnostics.DrawFigures().Batches;
    public static int textureCount => Diagnostics.TextureFigures().Count;
    public static double managedMemory => Diagnostics.ManagedMemory;
    public static double luaMemory => Diagnostics.LuaMemory;
    public static int liveObjects => Diagnostics.LiveHostObjects;
    public static int routines => Diagnostics.EngineRoutines + Diagnostics.LuaRoutines;
    public static int tweens => Diagnostics.Tweens;
    public static int networkQueue => Diagnostics.NetworkQueue;
    public static double networkQueueBytes => Diagnostics.NetworkQueueBytes;
    public static string scene => Diagnostics.SceneName;

    /// <summary>Whether call timing is on.</summary>
    public static bool isRunning => _calls is not null;

    /// <summary>Every figure as text, as the overlay shows it.</summary>
    public static string Report() => Diagnostics.Report();

    static LuaState? State => AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.State;

    /// <summary>Starts timing the host's calls into Lua (from zero).</summary>
    public static void Start()
    {
        if (State is not { } s || _calls is not null) return;
        _calls = new LuaCallProfiler();
        _before = s.CallObserver;
        s.CallObserver = _before is null ? _calls : new LuaCallObservers(_before, _calls);
    }

    /// <summary>Stops timing; the figures so far stay readable with <see cref="CallReport"/> until the next Start.</summary>
    public static void Stop()
    {
        if (State is { } s && _calls is not null) s.CallObserver = _before;
        _last = _calls is not null && State is { } st ? _calls.Report(st) : _last;
        if (_calls is not null && State is { } s2) _calls.Clear(s2);
        _calls = null;
        _before = null;
    }

    static IReadOnlyList<LuaCallProfiler.Entry> _last = [];

    /// <summary>One line per Lua function the host called: "file:line  calls  total ms", the most expensive first.</summary>
    public static string CallReport(int top = 20)
    {
        var entries = _calls is not null && State is { } s ? _calls.Report(s) : _last;
        var sb = new StringBuilder();
        foreach (var e in entries.Take(Math.Max(1, top)))
            sb.Append(CultureInfo.InvariantCulture, $"{e.Function}\t{e.Calls}\t{e.TotalMilliseconds:0.000} ms\n");
        return sb.ToString();
    }
}
