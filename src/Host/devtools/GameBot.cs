using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Lua;
using Vantor.Lua.Binding;

namespace Vantor;

/// <summary>
/// Plays the game from a Lua script the way a person would: it looks for texts on screen and presses buttons by
/// their labels with the mouse, through the event system (never by calling the game's scripts). The script runs
/// as a coroutine, one step per frame, once the game's Lua has started; its helpers (<c>bot.press</c>, <c>bot.pressContaining</c>,
/// <c>bot.wait</c>, <c>bot.find</c>, <c>bot.type</c>, <c>bot.frames</c>, <c>bot.say</c>, <c>bot.rounds</c>) wait their seconds in frames and
/// in real time, whichever is longer.
/// Everything it does and sees is logged with "bot: ".
/// </summary>
[LuaType("Vantor.GameBot")]
public sealed partial class GameBot : IDisposable
{
    readonly EngineLoop _loop;
    readonly string _source, _name;
    readonly Action _hook;
    LuaFunction? _step;
    bool _releaseNext;
    int _frames;

    /// <summary>How many times the script is asked to play its round (<c>bot.rounds</c>).</summary>
    public int rounds { get; }

    /// <summary>Buttons pressed so far.</summary>
    public int presses { get; private set; }

    /// <summary>Whether the script ran to its end.</summary>
    [LuaHidden] public bool Finished { get; private set; }

    /// <summary>The script's error, when it failed.</summary>
    [LuaHidden] public string? Failure { get; private set; }

    GameBot(EngineLoop loop, string source, string name, int rounds)
    {
        _loop = loop;
        _source = source;
        _name = name;
        this.rounds = Math.Max(1, rounds);
        _hook = Frame;
        loop.AddHook(FramePhase.EndOfFrame, _hook);
    }

    /// <summary>Runs the script in <paramref name="path"/> on the loop from the frame the game's Lua is up.</summary>
    [LuaHidden]
    public static GameBot Start(EngineLoop loop, string path, int rounds = 1) =>
        new(loop, File.ReadAllText(path), Path.GetFileName(path), rounds);

    /// <summary>Runs a script given as text (tests).</summary>
    [LuaHidden]
    public static GameBot FromSource(EngineLoop loop, string source, string name = "bot.lua", int rounds = 1) =>
        new(loop, source, name, rounds);

    void Frame()
    {
        if (Finished || Failure is not null) return;
        _frames++;
        if (_releaseNext)
        {
            Input.QueueMouseButton(0, false);
            _releaseNext = false;
        }
        if (_step is null && !TryBegin()) return;
        object?[] r;
        try { r = _step!.Call(Array.Empty<object?>()); }
        catch (LuaException e) { Fail(e.Message); return; }
        switch (r.Length > 0 ? r[0] : null)
        {
            case true:
                Finished = true;
                Log.Info($"bot: done after {_frames} frames, {presses} presses");
                break;
            case string error:
                Fail(error);
                break;
        }
    }

    void Fail(string error)
    {
        Failure = error;
        Log.Error($"bot: {error}");
    }

    bool TryBegin()
    {
        if (AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua) is not { State: { } state }) return false;
        state.SetGlobal("__bot_host", this);
        state.SetGlobal("__bot_source", _source);
        state.SetGlobal("__bot_name", "@" + _name);
        try
        {
            var made = state.DoString(Driver, "=bot");
            _step = made.Length > 0 ? made[0] as LuaFunction : null;
            if (_step is null) { Fail("the bot's driver did not start"); return false; }
        }
        catch (LuaException e) { Fail(e.Message); return false; }
        finally { state.DoString("__bot_source = nil __bot_host = nil __bot_name = nil", "=bot"); }
        Log.Info($"bot: playing {_name} ({rounds} round{(rounds == 1 ? "" : "s")})");
        return true;
    }

    const string Driver = """
        local host, source, name = __bot_host, __bot_source, __bot_name
        local body, err = load(source, name)
        if not body then error(err, 0) end
        local perSecond = 60
        local bot = { rounds = host.rounds }
        local function frames(n) for _ = 1, n or 1 do coroutine.yield() end end
        function bot.frames(n) frames(n) end
        function bot.say(text) host:Say(tostring(text)) end
        function bot.seen(text) return host:Seen(text) end
        function bot.find(text) return host:Find(text) end
        -- a wait lasts its seconds both in frames and in real time (headless frames may run far faster than
          -- the servers, sockets and loads they wait for)
        local function waiting(seconds)
          local frames, started = math.floor((seconds or 20) * perSecond), host:RealSeconds()
          local n = 0
          return function()
            n = n + 1
            return n <= frames or host:RealSeconds() - started < (seconds or 20)
          end
        end
        function bot.wait(text, seconds)
          local more = waiting(seconds)
          while more() do
            if host:Seen(text) then host:Say("saw " .. text) return true end
            coroutine.yield()
          end
          error(string.format("waited %gs for \"%s\" in vain; on screen: %s", seconds or 20, text, host:ScreenText()), 0)
        end
        function bot.press(label, seconds)
          local more = waiting(seconds)
          while more() do
            if host:Press(label) then frames(2) return true end
            coroutine.yield()
          end
          error(string.format("no button \"%s\" to press within %gs; on screen: %s", label, seconds or 20, host:ScreenText()), 0)
        end
        function bot.pressContaining(fragment, seconds)
          for _ = 1, math.floor((seconds or 20) * perSecond) do
            if host:PressContaining(fragment) then frames(2) return true end
            coroutine.yield()
          end
          error(string.format("no button holding \"%s\" to press within %gs; on screen: %s", fragment, seconds or 20, host:ScreenText()), 0)
        end
        function bot.type(text) host:Type(text) frames(1) end
        local co = coroutine.create(function() body(bot) end)
        return function()
          if coroutine.status(co) == "dead" then return true end
          local ok, e = coroutine.resume(co)
          if not ok then return debug.traceback(co, tostring(e)) end
          return coroutine.status(co) == "dead"
        end
        """;

    // ---- what a player sees and does ---------------------------------------------------------------

    [GeneratedRegex("<[^>]*>")]
    private static partial Regex Markup();

    static string Plain(string text) => Markup().Replace(text, "").Trim();

    static bool Visible(Graphic g) =>
        g.isActiveAndEnabled && g.color.a > 0.01f && g.canvas is not null && g.sceneObject.activeInHierarchy;

    IEnumerable<Text> Texts() => SceneObject.FindObjectsOfType<Text>().Where(t => Visible(t) && !string.IsNullOrEmpty(t.text));

    /// <summary>Whether a visible text on screen holds <paramref name="text"/>.</summary>
    public bool Seen(string text) => Texts().Any(t => Plain(t.text).Contains(text, StringComparison.Ordinal));

    readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();

    /// <summary>Real seconds since the bot was made: waits last their seconds in frames and in real time, whichever is longer.</summary>
    public double RealSeconds() => _clock.Elapsed.TotalSeconds;

    /// <summary>The first visible text holding <paramref name="fragment"/>, or null.</summary>
    public string? Find(string fragment) =>
        Texts().Select(t => Plain(t.text)).FirstOrDefault(t => t.Contains(fragment, StringComparison.Ordinal));

    /// <summary>The visible texts, for reports.</summary>
    public string ScreenText()
    {
        var sb = new StringBuilder();
        foreach (var t in Texts())
        {
            if (sb.Length > 600) { sb.Append(" …"); break; }
            if (sb.Length > 0) sb.Append(" | ");
            sb.Append(Plain(t.text).Replace('\n', ' '));
        }
        return sb.ToString();
    }

    /// <summary>
    /// Moves the mouse to the middle of the button labelled <paramref name="label"/> and presses (released next
    /// frame). False when no visible, clickable object has that label.
    /// </summary>
    public bool Press(string label) => Press(label, exact: true);

    /// <summary>
    /// Presses the first visible, clickable text that holds <paramref name="fragment"/> (a row of a list whose text
    /// is longer than what the player reads first). False when there is none.
    /// </summary>
    public bool PressContaining(string fragment) => Press(fragment, exact: false);

    bool Press(string label, bool exact)
    {
        if (_releaseNext) return false;
        foreach (var t in Texts())
        {
            var plain = Plain(t.text);
            if (exact ? plain != label : !plain.Contains(label, StringComparison.Ordinal)) continue;
            var target = Clickable(t.transform);
            if (target?.transform is not RectTransform rect) continue;
            if (target.GetComponent<Selectable>() is { } s && !s.IsInteractable()) continue;
            var at = ScreenCentre(rect, t.canvas);
            if (at.X < 0 || at.Y < 0 || at.X > Screen.width || at.Y > Screen.height) continue;
            Input.QueueMouseMove(at);
            Input.QueueMouseButton(0, true);
            _releaseNext = true;
            presses++;
            Say(exact ? $"pressed {label}" : $"pressed {plain.Replace('\n', ' ')}");
            return true;
        }
        return false;
    }

    /// <summary>Types text into whatever input field has the focus (press the field first).</summary>
    public void Type(string text)
    {
        Input.QueueText(text);
        Say($"typed {text}");
    }

    public void Say(string line) => Log.Info("bot: " + line);

    static SceneObject? Clickable(Transform? t)
    {
        for (int up = 0; t is not null && up < 4; t = t.parent, up++)
            foreach (var c in t.sceneObject.GetComponents<Component>())
                if (c is IPointerClickHandler && c is Behaviour { isActiveAndEnabled: true }) return t.sceneObject;
        return null;
    }

    static Vector2 ScreenCentre(RectTransform rect, Canvas? canvas)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        var centre = (corners[0] + corners[2]) / 2;
        var root = canvas?.rootCanvas;
        var cam = root is null || root.renderMode == RenderMode.ScreenSpaceOverlay ? null : root.worldCamera;
        return RectTransformUtility.WorldToScreenPoint(cam, centre);
    }

    [LuaHidden]
    public void Dispose()
    {
        _loop.RemoveHook(FramePhase.EndOfFrame, _hook);
        _step?.Dispose();
        _step = null;
    }
}
