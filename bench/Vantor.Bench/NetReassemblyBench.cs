using BenchmarkDotNet.Attributes;

namespace Vantor.Bench;

/// <summary>
/// Reassembly of a stream of 1 KiB frames fed in reads of 8146 bytes (the client's read size), each
/// frame posted to the event queue as a read buffer, and the queue emptied as the frame loop's dispatch
/// does (each buffer released once its event is handled, so the pool hands it out again).
/// Target: at least 1 GB/s. The figure is per frame (8,192 frames of 1,024 bytes per invocation), so
/// GB/s = 1,024 / mean in ns (bytes per nanosecond are gigabytes per second).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class NetReassemblyBench
{
    const int FrameSize = 1024;
    const int Frames = 8192;
    byte[] _stream = [];
    readonly FrameReassembler _reassembler = new();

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
        _stream = b.ToBytes();
        LNetworkManager.ClearEvents();
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public int Reassemble8MiB()
    {
        int taken = 0;
        var data = _stream.AsSpan();
        for (int at = 0; at < data.Length; at += SocketClient.MAX_READ)
        {
            var read = data.Slice(at, Math.Min(SocketClient.MAX_READ, data.Length - at));
            if (_reassembler.Feed(read, SocketClient.DefaultMaxFrameSize) is { } fault) throw new InvalidOperationException(fault);
            while (LNetworkManager.TryTakeEvent(out var e))
            {
                ReceivedFrames.Release(e.Value);
                taken++;
            }
        }
        if (taken != Frames) throw new InvalidOperationException($"{taken} frames");
        return taken;
    }
}
