using Vantor.Engine;
using Vantor.Engine.TestKit;
using Vantor.Lua;

namespace Vantor.Host.Tests.Net;

/// <summary>What one call of <c>ClientSocket.OnSocket</c> saw, recorded by the script itself.</summary>
/// <param name="Frame">the engine frame in which the call happened</param>
/// <param name="Arg">"nil"; for a received frame "len/proto/seq/err/player/BODYHEX"; for another buffer the
/// hex of its bytes; for text "text:" and the string</param>
public readonly record struct Seen(int Frame, int Code, string Arg);

/// <summary>
/// A real LuaJIT state with a recording <c>ClientSocket.OnSocket</c>, and engine frames in which the
/// network manager on "GameManager" dispatches through "DispatchMessage" and <see cref="SocketCommand"/>.
/// </summary>
sealed class LuaFrames : IDisposable
{
    public readonly LuaState Lua = new();
    public readonly FrameDriver Driver = new();
    public readonly LNetworkManager Manager;
    int _frame;

    const string Recorder = """
        seen = {}
        frame = 0
        local function hex(s)
          return (s:gsub(".", function(c) return string.format("%02X", c:byte()) end))
        end
        ClientSocket = {}
        function ClientSocket.OnSocket(code, arg)
          local t = type(arg)
          local text
          if t == "nil" then text = "nil"
          elseif t == "string" then text = "text:" .. arg
          elseif code == 104 then
            text = table.concat({ arg:ReadLength(), arg:ReadProtoID(), arg:ReadSeqNo(),
                                  arg:ReadErrorCode(), arg:ReadPlayerID(), hex(arg:ReadBuffer()) }, "/")
          else text = hex(arg:ToBytes()) end
          seen[#seen + 1] = { frame = frame, code = code, arg = text }
        end
        """;

    public LuaFrames()
    {
        AppFacade.Instance.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));
        Lua.DoString(Recorder, "recorder");
        ClientSocketBridge.State = Lua;
        Manager = new SceneObject("GameManager").AddComponent<LNetworkManager>();
    }

    /// <summary>Runs one frame's dispatch and returns what Lua saw in it.</summary>
    public List<Seen> Frame()
    {
        _frame++;
        Lua.DoString($"frame = {_frame}");
        Driver.Tick();
        var all = (object?[])Lua.DoString("""
            local out = {}
            for _, e in ipairs(seen) do out[#out + 1] = e.frame .. "|" .. e.code .. "|" .. e.arg end
            seen = {}
            return table.concat(out, "\n")
            """);
        var text = (string)all[0]!;
        return text.Length == 0 ? [] : text.Split('\n').Select(Parse).ToList();
    }

    /// <summary>Waits until the socket side has posted <paramref name="count"/> events, then runs a frame.</summary>
    public List<Seen> FrameAfter(int count)
    {
        Events.Until(() => LNetworkManager.PendingEvents >= count, $"{count} events to be posted");
        return Frame();
    }

    public int Number => _frame;

    static Seen Parse(string line)
    {
        var parts = line.Split('|', 3);
        return new Seen(int.Parse(parts[0]), int.Parse(parts[1]), parts[2]);
    }

    /// <summary>Runs frames until <paramref name="done"/> holds, waiting a little between frames for workers.</summary>
    public void FramesUntil(Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow + Events.Patience;
        while (!done())
        {
            if (DateTime.UtcNow > deadline) Assert.Fail("timed out waiting for " + what);
            _frame++;
            Driver.Tick();
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        EngineObject.DestroyImmediate(Manager.sceneObject);
        ClientSocketBridge.State = null;
        Lua.Dispose();
    }
}
