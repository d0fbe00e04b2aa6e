using BenchmarkDotNet.Attributes;
using Vantor.Lua;

namespace Vantor.Bench;

/// <summary>
/// The per-frame dispatch of queued 104 events through "DispatchMessage" and the socket command into
/// a Lua handler that reads ReadProtoID and ReadBuffer of each buffer. Target: at least 500,000
/// events per second. Reported per event; posting the event is included.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class NetDispatchBench
{
    const int Events = 1000;
    LuaState _lua = null!;
    ByteBuffer[] _frames = [];

    [GlobalSetup]
    public void Setup()
    {
        _lua = new LuaState();
        _lua.DoString("""
            received, bytes = 0, 0
            ClientSocket = {}
            function ClientSocket.OnSocket(code, buffer)
              local id = buffer:ReadProtoID()
              local body = buffer:ReadBuffer()
              received = received + 1
              bytes = bytes + #body + id * 0
            end
            """);
        ClientSocketBridge.State = _lua;
        AppFacade.Instance.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));
        LNetworkManager.ClearEvents();
        _frames = new ByteBuffer[Events];
        for (int i = 0; i < Events; i++)
        {
            var b = new ByteBuffer();
            b.WriteInt(64);
            b.WriteInt(1001);
            b.WriteInt(i);
            b.WriteInt(0);
            b.WriteBytes(new byte[48]);
            _frames[i] = new ByteBuffer(b.ToBytes());
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        ClientSocketBridge.State = null;
        _lua.Dispose();
    }

    [Benchmark(OperationsPerInvoke = Events)]
    public void Dispatch104()
    {
        foreach (var f in _frames) LNetworkManager.AddEvent(104, f);
        LNetworkManager.DispatchEvents(AppFacade.Instance);
    }
}
