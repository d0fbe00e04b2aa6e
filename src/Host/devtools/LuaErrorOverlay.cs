using System.Text;
using System.Text.RegularExpressions;
using Vantor.Engine;

namespace Vantor;

/// <summary>
/// Development mode's error screen: every error the log receives (a Lua error from start-up, a frame event, a
/// routine, a UI callback or a network handler, a script that failed to reload, a stopped endless loop) is shown
/// over the game, headed by the script's file and line rather than the host routine that called it, with the
/// traceback beneath and a count when the same error repeats. The game keeps running under it. Any key or click
/// dismisses it; Ctrl+C copies its text to the clipboard.
/// </summary>
public sealed partial class LuaErrorOverlay : ILogSink, IDisposable
{
    /// <summary>One distinct error: where, what, the Lua stack, the host part that reported it, and how often.</summary>
    public sealed class Entry(string location, string message, string traceback, string reporter)
    {
        public string Location { get; } = location;
        public string Message { get; } = message;
        public string Traceback { get; } = traceback;
        public string Reporter { get; } = reporter;
        public int Count { get; internal set; } = 1;

        /// <summary>The first line: "file.lua:12: message" (the location once, even when the message starts with it).</summary>
        public string Heading => Location.Length == 0 || Message.StartsWith(Location, StringComparison.Ordinal)
            ? Message
            : Location + ": " + Message;
    }

    const int MaxEntries = 8;
    const int MaxTracebackLines = 12;
    readonly object _gate = new();
    readonly List<Entry> _entries = [];
    EngineLoop? _loop;
    FrameRenderer? _renderer;

    public static LuaErrorOverlay? Current { get; private set; }

    /// <summary>The errors shown now, oldest first.</summary>
    public IReadOnlyList<Entry> Entries
    {
        get { lock (_gate) return [.. _entries]; }
    }

    public bool Visible
    {
        get { lock (_gate) return _entries.Count > 0; }
    }

    /// <summary>Characters of text drawn in the last frame (0 when hidden or without a font); tests read it.</summary>
    public int LastDrawnGlyphs { get; private set; }

    /// <summary>Starts listening to the log and drawing over <paramref name="renderer"/>'s frames.</summary>
    public static LuaErrorOverlay Install(EngineLoop loop, FrameRenderer renderer)
    {
        Current?.Dispose();
        var o = new LuaErrorOverlay { _loop = loop, _renderer = renderer };
        Log.AddSink(o);
        loop.AddHook(FramePhase.Update, o.HandleInput);
        renderer.drawing += o.Draw;
        Current = o;
        return o;
    }

    public void Dispose()
    {
        Log.RemoveSink(this);
        _loop?.RemoveHook(FramePhase.Update, HandleInput);
        if (_renderer is not null) _renderer.drawing -= Draw;
        if (Current == this) Current = null;
    }

    public void Write(LogLevel level, string message)
    {
        if (level != LogLevel.Error) return;
        var e = Parse(message);
        lock (_gate)
        {
            var same = _entries.Find(x => x.Heading == e.Heading && x.Traceback == e.Traceback);
            if (same is not null)
            {
                same.Count++;
                return;
            }
            _entries.Add(e);
            if (_entries.Count > MaxEntries) _entries.RemoveAt(0);
        }
    }

    public void Dismiss()
    {
        lock (_gate) _entries.Clear();
    }

    /// <summary>Drops the errors a later success made stale (a module that reloads cleanly after a syntax error).</summary>
    public void Forget(Func<Entry, bool> stale)
    {
        lock (_gate) _entries.RemoveAll(e => stale(e));
    }

    /// <summary>Everything shown, as plain text (what Ctrl+C copies).</summary>
    public string Text
    {
        get
        {
            var sb = new StringBuilder();
            foreach (var e in Entries)
            {
                if (sb.Length > 0) sb.Append('\n');
                sb.Append(e.Heading);
                if (e.Count > 1) sb.Append("  (×").Append(e.Count).Append(')');
                sb.Append('\n');
                if (e.Reporter.Length > 0) sb.Append("reported by: ").Append(e.Reporter).Append('\n');
                if (e.Traceback.Length > 0) sb.Append(e.Traceback).Append('\n');
            }
            return sb.ToString();
        }
    }

    /// <summary>
    /// Splits a logged error into its parts. Host code logs Lua errors as "who: LuaException: file.lua:3: what"
    /// followed by "stack traceback:"; the script's position is the first "name.lua:N" in the message, else in
    /// the traceback.
    /// </summary>
    public static Entry Parse(string logged)
    {
        string reporter = "", body = logged;
        int marker = logged.IndexOf("LuaException: ", StringComparison.Ordinal);
        if (marker >= 0)
        {
            reporter = logged[..marker].TrimEnd(' ', ':');
            body = logged[(marker + "LuaException: ".Length)..];
        }
        string message, traceback = "";
        int tb = body.IndexOf("stack traceback:", StringComparison.Ordinal);
        if (tb >= 0)
        {
            message = body[..tb].TrimEnd();
            traceback = body[tb..].TrimEnd();
        }
        else
        {
            message = body.TrimEnd();
        }
        var m = ScriptPosition().Match(message);
        if (!m.Success && traceback.Length > 0) m = ScriptPosition().Match(traceback);
        string location = m.Success ? m.Groups[1].Value + ":" + m.Groups[2].Value : "";
        // a message that starts with its host part ("x: y.lua:3: z") is headed by the script position
        if (m.Success && marker < 0 && m.Index > 0 && message.AsSpan(m.Index).StartsWith(location))
        {
            reporter = message[..m.Index].TrimEnd(' ', ':');
            message = message[m.Index..];
        }
        var lines = traceback.Split('\n');
        if (lines.Length > MaxTracebackLines)
            traceback = string.Join('\n', lines[..MaxTracebackLines]) + $"\n\t… {lines.Length - MaxTracebackLines} more";
        return new Entry(location, message, traceback, reporter);
    }

    [GeneratedRegex(@"([\w./\-]+\.lua):(\d+)")]
    private static partial Regex ScriptPosition();

    void HandleInput()
    {
        if (!Visible) return;
        bool ctrl = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
        if (ctrl && Input.GetKeyDown(KeyCode.C))
        {
            GUIUtility.systemCopyBuffer = Text;
            Log.Info("error text copied to the clipboard");
            return;
        }
        if (ctrl || Input.GetKeyDown(KeyCode.LeftControl) || Input.GetKeyDown(KeyCode.RightControl)) return;
        if (Input.anyKeyDown || Input.GetMouseButtonDown(0) || Input.GetMouseButtonDown(1)) Dismiss();
    }

    void Draw(DrawList list)
    {
        LastDrawnGlyphs = 0;
        var entries = Entries;
        if (entries.Count == 0) return;
        float w = list.width, h = list.height;
        if (w <= 0 || h <= 0) return;
        var state = new DrawState(null) { sortKey = int.MaxValue - 2 };
        float panelH = MathF.Min(h * 0.6f, h - 20);
        var panel = new Rect(10, h - 10 - panelH, w - 20, panelH);
        list.AddRect(panel, new Color32(40, 6, 8, 225), state);
        list.AddRect(new Rect(panel.x, panel.y + panel.height - 4, panel.width, 4), new Color32(230, 60, 60, 255), state);
        var font = Font.defaultFont;
        if (font is null) return;
        var text = new StringBuilder();
        var e = entries[^1];
        text.Append(e.Heading);
        if (e.Count > 1) text.Append("  (×").Append(e.Count).Append(')');
        var heading = new TextSettings(font, 20, new Color32(255, 220, 120, 255),
            new Rect(panel.x + 14, panel.y, panel.width - 28, panel.height - 14)) { wrap = true, lineSpacing = 1f };
        LastDrawnGlyphs += TextLayout.Draw(list, text.ToString(), heading, state);
        var rest = new StringBuilder();
        if (e.Reporter.Length > 0) rest.Append("reported by: ").Append(e.Reporter).Append('\n');
        if (e.Traceback.Length > 0) rest.Append(e.Traceback.Replace("\t", "    ")).Append('\n');
        if (entries.Count > 1)
        {
            rest.Append('\n').Append(entries.Count - 1).Append(" earlier error(s):\n");
            for (int i = entries.Count - 2; i >= 0; i--)
                rest.Append("  ").Append(entries[i].Heading).Append(entries[i].Count > 1 ? $"  (×{entries[i].Count})" : "").Append('\n');
        }
        rest.Append("\nany key or click: dismiss    Ctrl+C: copy");
        var body = new TextSettings(font, 15, new Color32(235, 235, 235, 255),
            new Rect(panel.x + 14, panel.y + 8, panel.width - 28, panel.height - 60)) { wrap = true, lineSpacing = 1f };
        LastDrawnGlyphs += TextLayout.Draw(list, rest.ToString(), body, state);
    }
}
