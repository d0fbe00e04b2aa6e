using System.Net;
using System.Net.Sockets;
using Vantor.Engine;

namespace Vantor;

/// <summary>
/// The TCP client of the game server. Connecting, reading and writing are asynchronous; every result
/// is posted to <see cref="LNetworkManager.AddEvent"/> and reaches Lua on the next frame:
/// 101 connected, 102 connection lost or never made, 103 send without a connection, 104 a frame.
/// </summary>
/// <remarks>
/// Each connection is its own <see cref="Connection"/>. Completions of a connection that has been
/// closed or replaced post nothing, so a script that calls <see cref="Close"/> and connects again never
/// sees a late 102 of the old connection after the new one's 101, and a late failure of the old
/// connection never closes the new one. <see cref="_gate"/> is held while a completion cuts frames and
/// while <see cref="Close"/> runs: once Close returns, the old connection posts nothing more.
/// </remarks>
public class SocketClient
{
    public const int MAX_READ = 8146;
    public const int DefaultMaxFrameSize = 16 << 20;
    public const int DefaultConnectTimeout = 10_000;
    const int IoTimeout = 1000;

    /// <summary>The largest frame accepted; a length word above it is treated as a broken stream.</summary>
    public int MaxFrameSize = DefaultMaxFrameSize;

    /// <summary>Milliseconds a connection attempt may take before it is reported as failed (102).</summary>
    public int ConnectTimeout = DefaultConnectTimeout;

    readonly object _gate = new();
    volatile Connection? _current;
    // The receive array and reassembly buffer of the last finished connection, reused by the next one.
    byte[]? _spareReceive;
    FrameReassembler? _spareReassembler;
    bool _registered;

    public SocketClient() => _spareReceive = new byte[MAX_READ];

    /// <summary>True while a connection has been established and reports itself connected.</summary>
    public bool IsConnected => _current is { Stream: not null } c && c.Socket!.Connected;

    /// <summary>Bytes of the current connection received but not yet cut into a frame.</summary>
    internal int PendingBytes
    {
        get { lock (_gate) return _current?.Reassembler?.Buffered ?? 0; }
    }

    /// <summary>Whether the current connection still has its read outstanding.</summary>
    internal bool IsReading
    {
        get { lock (_gate) return _current is { ReadLoopRunning: true }; }
    }

    /// <summary>Prepares the reassembly buffer.</summary>
    public void OnRegister()
    {
        lock (_gate)
        {
            _registered = true;
            _spareReassembler ??= new FrameReassembler();
        }
    }

    /// <summary>Closes the connection and releases the buffers.</summary>
    public void OnRemove()
    {
        lock (_gate)
        {
            CloseLocked();
            _registered = false;
            _spareReassembler = null;
        }
    }

    /// <summary>Connects to the server the scripts configured in <see cref="AppConst"/>.</summary>
    public void SendConnect() => ConnectServer(AppConst.SocketAddress, AppConst.SocketPort);

    /// <summary>
    /// Starts connecting. Success posts 101; a refused, unreachable or timed-out attempt posts 102
    /// once. A host that resolves to nothing logs "host invalid", a lookup error logs its message;
    /// neither posts an event.
    /// </summary>
    public void ConnectServer(string host, int port)
    {
        Connection conn;
        lock (_gate)
        {
            CloseLocked();
            if (string.IsNullOrEmpty(host))
            {
                // An empty name would resolve to this machine's own addresses.
                Log.Error("host invalid");
                return;
            }
            conn = new Connection(host, port);
            _current = conn;
        }
        _ = Task.Run(() => ConnectAsync(conn));
    }

    async Task ConnectAsync(Connection conn)
    {
        IPAddress[] addresses;
        Socket socket;
        try
        {
            addresses = IPAddress.TryParse(conn.Host, out var literal)
                ? [literal]
                : await Dns.GetHostAddressesAsync(conn.Host).ConfigureAwait(false);
            if (addresses.Length == 0)
            {
                Abandon(conn, "host invalid");
                return;
            }
            var family = addresses[0].AddressFamily == AddressFamily.InterNetworkV6
                ? AddressFamily.InterNetworkV6 : AddressFamily.InterNetwork;
            socket = new Socket(family, SocketType.Stream, ProtocolType.Tcp);
            if (family == AddressFamily.InterNetworkV6) socket.DualMode = true;
            socket.SendTimeout = IoTimeout;
            socket.ReceiveTimeout = IoTimeout;
            socket.NoDelay = true;
        }
        catch (Exception e)
        {
            Abandon(conn, e.Message);
            return;
        }

        lock (_gate)
        {
            if (_current != conn)
            {
                socket.Dispose();
                return;
            }
            conn.Socket = socket;
        }

        try
        {
            using var timeout = new CancellationTokenSource(ConnectTimeout);
            try
            {
                await socket.ConnectAsync(addresses, conn.Port, timeout.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (timeout.IsCancellationRequested)
            {
                throw new TimeoutException($"connect to {conn.Host}:{conn.Port} timed out after {ConnectTimeout} ms");
            }
        }
        catch (Exception e)
        {
            OnDisconnected(conn, DisType.Exception, e.Message);
            return;
        }

        lock (_gate)
        {
            if (_current != conn) return; // closed meanwhile; Close disposed the socket
            conn.Stream = new NetworkStream(socket, ownsSocket: false);
            TakeBuffers(conn);
            // 101 goes out before the first read starts, so it always precedes the first 104.
            LNetworkManager.AddEvent(Protocal.Connect, new ByteBuffer());
        }
        await ReadLoop(conn).ConfigureAwait(false);
    }

    // The lookup failed: logged as an error, the client closed, no event.
    void Abandon(Connection conn, string message)
    {
        lock (_gate)
        {
            if (_current != conn) return;
            CloseLocked();
            Log.Error(message);
        }
    }

    async Task ReadLoop(Connection conn)
    {
        var receive = conn.Receive!;
        try
        {
            while (true)
            {
                int n = await conn.Stream!.ReadAsync(receive.AsMemory(0, MAX_READ)).ConfigureAwait(false);
                lock (_gate)
                {
                    if (_current != conn) return;
                    // The peer closed its side: reading stops, nothing is posted, and the client keeps
                    // reporting itself connected until a send fails.
                    if (n < 1) return;
                    if (conn.Reassembler!.Feed(receive.AsSpan(0, n), MaxFrameSize) is { } fault)
                    {
                        LoseLocked(conn, DisType.Exception, fault);
                        return;
                    }
                    Array.Clear(receive);
                }
                // Back-pressure: while the scripts have more queued than the limit, stop reading. The
                // peer's bytes wait in the socket's buffers and TCP flow control slows the peer.
                await LNetworkManager.WaitForRoomAsync(conn.Closed).ConfigureAwait(false);
                if (conn.Closed.IsCompleted) return;
            }
        }
        catch (Exception e)
        {
            OnDisconnected(conn, DisType.Exception, e.Message);
        }
        finally
        {
            lock (_gate)
            {
                conn.ReadLoopRunning = false;
                ReturnBuffers(conn);
            }
        }
    }

    /// <summary>Sends the buffer's bytes, then closes the buffer; a buffer cannot be sent twice.</summary>
    public void SendMessage(ByteBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        Send(buffer.ToBytes());
        buffer.Close();
    }

    /// <summary>Sends the bytes as they are; without a connected client it posts 103 with no buffer.</summary>
    public void WriteMessage(byte[] message)
    {
        ArgumentNullException.ThrowIfNull(message);
        Send((byte[])message.Clone()); // the caller may reuse its array; the wire gets these bytes
    }

    public void SessionSend(byte[] bytes) => WriteMessage(bytes);

    void Send(byte[] bytes)
    {
        var conn = _current;
        if (conn is { Stream: not null } && conn.Socket!.Connected)
            conn.Enqueue(bytes);
        else
            LNetworkManager.AddEvent(Protocal.Disconnect, null);
    }

    /// <summary>Closes the connection (or the attempt in progress) and forgets it. No event is posted.</summary>
    public void Close()
    {
        lock (_gate) CloseLocked();
    }

    void CloseLocked()
    {
        var conn = _current;
        if (conn is null) return;
        _current = null;
        conn.Shut();
        ReturnBuffers(conn);
    }

    void OnDisconnected(Connection conn, DisType kind, string message)
    {
        lock (_gate) LoseLocked(conn, kind, message);
    }

    void LoseLocked(Connection conn, DisType kind, string message)
    {
        if (_current != conn) return;
        CloseLocked();
        conn.Reassembler?.Reset();
        Log.Info("msg OnDisconnected ==" + message);
        int code = kind == DisType.Exception ? Protocal.Exception : Protocal.Disconnect;
        var buffer = new ByteBuffer();
        buffer.WriteShort((short)code);
        LNetworkManager.AddEvent(code, buffer);
    }

    // A new connection starts with an empty reassembly buffer, reusing the arrays of a finished one.
    void TakeBuffers(Connection conn)
    {
        conn.Receive = _spareReceive ?? new byte[MAX_READ];
        conn.Reassembler = _spareReassembler ?? new FrameReassembler();
        conn.Reassembler.Reset();
        _spareReceive = null;
        _spareReassembler = null;
        conn.ReadLoopRunning = true;
    }

    // The arrays go to the next connection only once no read of this one can still fill them.
    void ReturnBuffers(Connection conn)
    {
        if (conn.Reassembler is null || conn.ReadLoopRunning) return;
        conn.Reassembler.Reset();
        _spareReceive ??= conn.Receive;
        if (_registered) _spareReassembler ??= conn.Reassembler;
        conn.Receive = null;
        conn.Reassembler = null;
    }

    sealed class Connection(string host, int port)
    {
        public readonly string Host = host;
        public readonly int Port = port;
        public Socket? Socket;
        public NetworkStream? Stream;
        public byte[]? Receive;
        public FrameReassembler? Reassembler;
        public bool ReadLoopRunning; // under the client's gate

        readonly TaskCompletionSource _closed = new(TaskCreationOptions.RunContinuationsAsynchronously);
        /// <summary>Completes when the connection is shut.</summary>
        public Task Closed => _closed.Task;

        readonly Queue<byte[]> _outgoing = new();
        bool _sending;

        public void Shut()
        {
            _closed.TrySetResult();
            try { Socket?.Shutdown(SocketShutdown.Both); } catch (SocketException) { } catch (ObjectDisposedException) { }
            Socket?.Dispose();
            lock (_outgoing) _outgoing.Clear();
        }

        /// <summary>Writes go out one at a time in the order sent, so frames never interleave on the wire.</summary>
        public void Enqueue(byte[] bytes)
        {
            lock (_outgoing)
            {
                _outgoing.Enqueue(bytes);
                if (_sending) return;
                _sending = true;
            }
            _ = SendLoop();
        }

        async Task SendLoop()
        {
            while (true)
            {
                byte[]? next;
                lock (_outgoing)
                {
                    if (!_outgoing.TryDequeue(out next))
                    {
                        _sending = false;
                        return;
                    }
                }
                try
                {
                    await Stream!.WriteAsync(next).ConfigureAwait(false);
                }
                catch (Exception)
                {
                    // A failed write is not reported; the socket now reports itself disconnected, so
                    // the next send posts 103. What was still queued cannot reach the peer either.
                    lock (_outgoing)
                    {
                        _outgoing.Clear();
                        _sending = false;
                    }
                    return;
                }
            }
        }
    }
}
