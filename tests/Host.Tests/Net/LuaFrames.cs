using Vantor.Engine;
using Vantor.Engine.TestKit;
using Vantor.Host.Tests.Boot;
using Vantor.Lua;

namespace Vantor.Host.Tests.Net;

/// <summary>What one call of <c>ClientSocket.OnSocket</c> saw, recorded by the script itself.</summary>
/// <param name="Frame">the engine frame in which the call happened</param>
/// <param name="Arg">"nil"; for a received frame "len/proto/seq/err/player/BODYHEX"; for another buffer the
/// hex of its bytes; for text "text:" and the string</param>
public readonly record struct Seen(int Frame, int Code, string Arg);

/// <summary>
/// The start path's pieces that socket events travel through: an engine loop, "GameManager" with the
/// network manager and a real <see cref="LuaManager"/> whose Main.lua defines a recording
/// <c>ClientSocket.OnSocket</c>, and "DispatchMessage" → <see cref="SocketCommand"/>. Each frame the
/// manager dispatches the queued events through the host's Lua call bridge.
/// </summary>
sealed class LuaFrames : IDisposable
{
    readonly BootFixture _boot = new();
    public readonly LuaManager LuaManager;
    public readonly LNetworkManager Manager;
    int _frame;

    public LuaState Lua => LuaManager.State!;
    public FrameDriver Driver => _boot.Driver;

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
        function Main() end
        """;

    public LuaFrames()
    {
        _boot.WriteContent("Assets/AssetBundle/LuaBytes/Lua/Main.lua.bytes", Recorder);
        _boot.InitAssets();
        new SceneObject("GameManager");
        var facade = AppFacade.Instance;
        facade.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));
        facade.AddManager<ResourceManager>(ManagerName.Resource);
        Manager = facade.AddManager<LNetworkManager>(ManagerName.Network);
        LuaManager = facade.AddManager<LuaManager>(ManagerName.Lua);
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
        LuaManager.Close();
        _boot.Dispose();
    }
}
