using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;

namespace Vantor.Bench;

/// <summary>
/// A real TCP peer on loopback sends 64-byte frames as fast as it can; measured is the time until all
/// of them have reached the network manager's event queue as read buffers (the main thread taking
/// them out as it goes). Target: at least 300,000 frames per second. Reported per frame.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class NetLoopbackBench
{
    const int FrameSize = 64;
    const int Frames = 200_000;
    TcpListener _listener = null!;
    Socket _server = null!;
    readonly SocketClient _client = new();
    byte[] _blob = [];

    [GlobalSetup]
    public void Setup()
    {
        var b = new ByteBuffer();
        for (int i = 0; i < Frames; i++)
        {
            b.WriteInt(FrameSize);
            b.WriteInt(1001);
            b.WriteInt(i);
            b.WriteInt(0);
            b.WriteBytes(new byte[FrameSize - 16]);
        }
        _blob = b.ToBytes();

        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        LNetworkManager.ClearEvents();
        _client.OnRegister();
        _client.ConnectServer("127.0.0.1", ((IPEndPoint)_listener.LocalEndpoint).Port);
        _server = _listener.AcceptSocket();
        _server.NoDelay = true;
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!LNetworkManager.TryTakeEvent(out var e) || e.Key != 101)
            if (DateTime.UtcNow > deadline) throw new InvalidOperationException("no connection");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _client.OnRemove();
        _server.Dispose();
        _listener.Stop();
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public int Receive64ByteFrames()
    {
        var send = Task.Run(() =>
        {
            for (int at = 0; at < _blob.Length;)
                at += _server.Send(_blob, at, Math.Min(65536, _blob.Length - at), SocketFlags.None);
        });
        int taken = 0;
        while (taken < Frames)
        {
            if (LNetworkManager.TryTakeEvent(out var e))
            {
                if (e.Key != 104) throw new InvalidOperationException($"event {e.Key}");
                taken++;
            }
            else Thread.SpinWait(20);
        }
        send.Wait();
        return taken;
    }
}
