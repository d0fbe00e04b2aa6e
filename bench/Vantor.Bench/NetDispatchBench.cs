using BenchmarkDotNet.Attributes;
using Vantor.Engine;

namespace Vantor.Bench;

/// <summary>
/// The per-frame dispatch of queued 104 events through "DispatchMessage", the socket command and the
/// host's Lua call bridge into a handler of a real Lua manager that reads ReadProtoID and ReadBuffer of
/// each buffer (and, with ReadBody, a copy of its body). Target: at least 500,000 events per second and
/// nothing allocated per event by the dispatch itself. Reported per event; posting is included.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class NetDispatchBench
{
    const int Events = 1000;
    const string Main = """
        received, bytes = 0, 0
        ClientSocket = {}
        function ClientSocket.OnSocket(code, buffer)
          local id = buffer:ReadProtoID()
          received = received + 1
          if readBody then
            local body = buffer:ReadBuffer()
            bytes = bytes + #body + id * 0
          end
        end
        function Main() end
        """;

    /// <summary>Whether the handler also takes a copy of each body (ReadBuffer), the handler's own allocation.</summary>
    [Params(true, false)]
    public bool ReadBody { get; set; }

    string _content = "";
    LuaManager _lua = null!;
    ByteBuffer[] _frames = [];
    byte[][] _wire = [];

    [GlobalSetup]
    public void Setup()
    {
        _content = Directory.CreateTempSubdirectory("vantor-net-bench").FullName;
        var script = Path.Combine(_content, "Assets/AssetBundle/LuaBytes/Lua/Main.lua.bytes");
        Directory.CreateDirectory(Path.GetDirectoryName(script)!);
        File.WriteAllText(script, Main);
        AppFolders.ContentRoot = _content;
        Log.Enabled = false;

        var loop = new EngineLoop();
        var assets = new DevelopmentAssetSystem(_content, Path.Combine(_content, "downloads"));
        HostStartup.Install(loop, assets);
        var init = assets.InitializeAsync();
        while (!init.IsDone) loop.Tick(1f / 60);
        new SceneObject("GameManager");
        var facade = AppFacade.Instance;
        facade.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));
        facade.AddManager<ResourceManager>(ManagerName.Resource);
        _lua = facade.AddManager<LuaManager>(ManagerName.Lua);
        _lua.DoString(ReadBody ? "readBody = true" : "readBody = false");

        LNetworkManager.ClearEvents();
        _frames = new ByteBuffer[Events];
        _wire = new byte[Events][];
        for (int i = 0; i < Events; i++)
        {
            var b = new ByteBuffer();
            b.WriteInt(64);
            b.WriteInt(1001);
            b.WriteInt(i);
            b.WriteInt(0);
            b.WriteBytes(new byte[48]);
            _wire[i] = b.ToBytes();
            _frames[i] = new ByteBuffer(_wire[i]);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if ((double)_lua.DoString("return received")[0]! == 0) throw new InvalidOperationException("the handler never ran");
        _lua.Close();
        Directory.Delete(_content, recursive: true);
    }

    [Benchmark(OperationsPerInvoke = Events)]
    public void Dispatch104()
    {
        foreach (var f in _frames) LNetworkManager.AddEvent(104, f);
        LNetworkManager.DispatchEvents(AppFacade.Instance);
    }

    /// <summary>
    /// One frame of received traffic: every frame copied into a read buffer as a transport posts it (from the
    /// received-frame pool, which the dispatch refills after each call), dispatched, then the frame's Lua
    /// collection step, sized to what the frame's events left (each dispatch hands Lua a new handle, so old
    /// ones are collected as in the game, where Lua's own allocations drive the collector).
    /// </summary>
    [Benchmark(OperationsPerInvoke = Events)]
    public void ReceiveAndDispatch104()
    {
        foreach (var f in _wire) LNetworkManager.AddEvent(104, ReceivedFrames.Take(f));
        LNetworkManager.DispatchEvents(AppFacade.Instance);
        _lua.State!.Step(64);
    }
}
