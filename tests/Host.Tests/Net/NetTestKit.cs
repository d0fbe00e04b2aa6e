/*
 * Gives the socket tests control of both ends of a connection. TcpPeer accepts the client under
 * test and hands back a raw socket, Events.Frame and Events.Bytes make the bytes to push through
 * it, and the rest of Events reads what the client posted to LNetworkManager's static queues. The
 * waiting helpers poll under one shared limit of ten seconds. The queues outlive a test, so they
 * need a Clear before and after it.
 */
using System.Net;
using System.Net.Sockets;

namespace Vantor.Host.Tests.Net;

/// <summary>The network manager's queues are process-wide, so every test that posts to them runs alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class NetCollection
{
    public const string Name = "net";
}

/// <summary>Reads what the socket side posted to the network manager's queues.</summary>
static class Events
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    public static void Clear() => LNetworkManager.ClearEvents();

    /// <summary>
    /// Returns at once with whatever is queued by now, possibly nothing; Take is the one that
    /// waits.
    /// </summary>
    public static List<KeyValuePair<int, ByteBuffer?>> TakeAll()
    {
        var list = new List<KeyValuePair<int, ByteBuffer?>>();
        while (LNetworkManager.TryTakeEvent(out var e)) list.Add(e);
        return list;
    }

    public static List<KeyValuePair<int, string?>> TakeAllText()
    {
        var list = new List<KeyValuePair<int, string?>>();
        while (LNetworkManager.TryTakeTextEvent(out var e)) list.Add(e);
        return list;
    }

    /// <summary>Takes events until <paramref name="count"/> have arrived; fails after the patience runs out.</summary>
    public static List<KeyValuePair<int, ByteBuffer?>> Take(int count)
    {
        var list = new List<KeyValuePair<int, ByteBuffer?>>();
        var deadline = DateTime.UtcNow + Patience;
        while (list.Count < count)
        {
            // The time limit is looked at only when the queue is empty, so events already posted
            // are still collected after it has passed.
            if (LNetworkManager.TryTakeEvent(out var e)) list.Add(e);
            else if (DateTime.UtcNow > deadline)
                Assert.Fail($"expected {count} events, got {list.Count}: {string.Join(", ", list.Select(x => x.Key))}");
            else Thread.Sleep(1);
        }
        return list;
    }

    public static List<KeyValuePair<int, string?>> TakeText(int count)
    {
        var list = new List<KeyValuePair<int, string?>>();
        var deadline = DateTime.UtcNow + Patience;
        while (list.Count < count)
        {
            if (LNetworkManager.TryTakeTextEvent(out var e)) list.Add(e);
            else if (DateTime.UtcNow > deadline)
                Assert.Fail($"expected {count} text events, got {list.Count}: {string.Join(", ", list.Select(x => x.Key))}");
            else Thread.Sleep(1);
        }
        return list;
    }

    /// <summary>
    /// Tests the condition before the clock, so one that already holds passes without a sleep. The
    /// condition runs again each round, and so do its side effects.
    /// </summary>
    public static void Until(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) Assert.Fail("timed out waiting for " + what);
            Thread.Sleep(1);
        }
    }

    public static string Hex(byte[]? bytes) => bytes is null ? "nil" : Convert.ToHexString(bytes);

    public static byte[] Bytes(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    /// <summary>A frame with the given header words and body.</summary>
    public static byte[] Frame(int protoId, int seqNo, int errorCode, byte[] body)
    {
        var b = new ByteBuffer();
        // The length word counts the whole frame, itself included: four words make 16 bytes, so a
        // two byte body gives 18.
        b.WriteInt(16 + body.Length);
        b.WriteInt(protoId);
        b.WriteInt(seqNo);
        b.WriteInt(errorCode);
        b.WriteBytes(body);
        return b.ToBytes();
    }

    /// <summary>A port on 127.0.0.1 with nothing listening on it.</summary>
    public static int ClosedPort()
    {
        // Port 0 lets the system pick a free port, which has to be read while the listener is
        // still bound.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}

/// <summary>A game-server stand-in on 127.0.0.1: accepts connections and lets the test write raw bytes.</summary>
sealed class TcpPeer : IDisposable
{
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);

    public TcpPeer() => _listener.Start();

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public Socket Accept()
    {
        var task = _listener.AcceptSocketAsync();
        Assert.True(task.Wait(Events.Patience), "no client connected");
        var s = task.Result;
        // Without this the stack may hold back small writes and join them, while tests that cut a
        // frame in pieces need each piece to leave at once.
        s.NoDelay = true;
        return s;
    }

    public void Dispose() => _listener.Stop();
}
