using System.Net.WebSockets;
using System.Text;
using Vantor.Engine;

namespace Vantor;

/// <summary>The record the WebSocket protocol's messages are described by; the host neither fills nor reads it.</summary>
public class WSBody
{
    public uint cmd;
    public uint error;
    public uint seq;
    public string? data;
}

/// <summary>
/// A second transport with the shape of <see cref="SocketClient"/>, over a WebSocket connection.
/// Text frames become text events (104, text) and connection changes (101, 102) go to the text queue;
/// binary frames become (104, read buffer) on the buffer queue, exactly like TCP frames.
/// </summary>
/// <remarks>
/// A connection that has been closed or replaced posts nothing more: <see cref="Close"/> ends a
/// connection without an event, and only the transport's own close or error reports 102, once.
/// </remarks>
public class WebSocketClient
{
    /// <summary>The largest message accepted; a bigger one is treated as a transport error.</summary>
    public int MaxMessageSize = SocketClient.DefaultMaxFrameSize;

    /// <summary>
    /// Milliseconds the opening handshake may take. A server that accepts the connection but never
    /// upgrades it is reported as a lost connection (102) once this has passed.
    /// </summary>
    public int ConnectTimeout = SocketClient.DefaultConnectTimeout;

    readonly object _gate = new();
    Connection? client; // under _gate

    /// <summary>Connects to <paramref name="address"/>, a complete WebSocket URL; the port is not used.</summary>
    public void ConnectServer(string address, int port)
    {
        lock (_gate) client = null;
        if (string.IsNullOrEmpty(address))
        {
            Log.Error("host invalid");
            return;
        }
        Connection? conn = null;
        try
        {
            conn = new Connection(this, new Uri(address));
            lock (_gate) client = conn;
            conn.Start();
        }
        catch (Exception e)
        {
            conn?.BeginClose();
            lock (_gate) client = null;
            Log.Error(e.Message);
        }
    }

    public void SendConnect() => ConnectServer(AppConst.SocketAddress, AppConst.SocketPort);

    /// <summary>Sends the text as one text frame. Without a connection nothing is sent.</summary>
    public void SendMessageStr(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        Current()?.Enqueue(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text);
    }

    /// <summary>Sends the buffer's bytes as one binary frame; the buffer stays open.</summary>
    public void SendMessage(ByteBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        Current()?.Enqueue(buffer.ToBytes(), WebSocketMessageType.Binary);
    }

    /// <summary>Begins closing the connection and forgets it; no event follows.</summary>
    public void Close()
    {
        Connection? conn;
        lock (_gate)
        {
            conn = client;
            client = null;
        }
        conn?.BeginClose();
    }

    Connection? Current()
    {
        lock (_gate) return client;
    }

    public void OnRemove() => Close();

    public void OnConnect() => LNetworkManager.AddEventWebGl(Protocal.Connect, "");

    // The operations of the TCP client that have no meaning for a message-based transport.
    public void OnRegister() { }
    public void WriteMessage(byte[] message) { }
    public void OnRead() { }
    public void OnWrite() { }
    public void OnReceive() { }
    public void OnReceivedMessage() { }
    public void SessionSend(byte[] bytes) { }
    public void PrintBytes() { }
    public int GetMessageLength() => 0;
    public int RemainingBytes() => 0;

    void OnOpen(Connection conn)
    {
        if (Current() == conn) LNetworkManager.AddEventWebGl(Protocal.Connect, null);
    }

    void OnMessage(Connection conn, WebSocketMessageType type, byte[] bytes, int count)
    {
        if (Current() != conn) return;
        if (type == WebSocketMessageType.Text)
        {
            string text = Encoding.UTF8.GetString(bytes, 0, count);
            Log.Info($"Receive: {text}");
            LNetworkManager.AddEventWebGl(104, text);
        }
        else if (type == WebSocketMessageType.Binary)
        {
            LNetworkManager.AddEvent(104, ReceivedFrames.Take(bytes.AsSpan(0, count)));
        }
    }

    void OnClosed(Connection conn, WebSocketCloseStatus? status, string? reason)
    {
        if (Current() != conn) return;
        Log.Info($"Closed: StatusCode: {(int?)status}, Reason: {reason}");
        OnDisconnected(conn, DisType.Exception, "12");
    }

    void OnError(Connection conn, string message)
    {
        if (Current() != conn) return;
        Log.Info($"Error: {message}");
        OnDisconnected(conn, DisType.Exception, "12");
    }

    void OnDisconnected(Connection conn, DisType kind, string text)
    {
        // Only the thread that still finds the connection current reports it, so a close and an
        // error of the same connection yield one event.
        lock (_gate)
        {
            if (client != conn) return;
            client = null;
        }
        conn.BeginClose();
        Log.Info("msg OnDisconnected ==" + text);
        LNetworkManager.AddEventWebGl(kind == DisType.Exception ? Protocal.Exception : Protocal.Disconnect, null);
    }

    sealed class Connection(WebSocketClient owner, Uri uri)
    {
        readonly ClientWebSocket _socket = new();
        readonly CancellationTokenSource _stop = new();
        readonly Queue<(byte[] Bytes, WebSocketMessageType Type)> _outgoing = new();
        bool _sending;
        int _closing;

        public void Start()
        {
            if (uri.Scheme is not ("ws" or "wss"))
                throw new ArgumentException($"not a WebSocket URL: {uri}");
            _ = Task.Run(RunAsync);
        }

        async Task RunAsync()
        {
            try
            {
                using var handshake = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
                handshake.CancelAfter(owner.ConnectTimeout);
                try
                {
                    await _socket.ConnectAsync(uri, handshake.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException) when (handshake.IsCancellationRequested && !_stop.IsCancellationRequested)
                {
                    throw new TimeoutException($"the WebSocket handshake with {uri} did not complete within {owner.ConnectTimeout} ms");
                }
            }
            catch (Exception e)
            {
                owner.OnError(this, e.Message);
                return;
            }
            owner.OnOpen(this);

            var buffer = new byte[Math.Clamp(owner.MaxMessageSize, 0, 8192)];
            int count = 0;
            try
            {
                while (true)
                {
                    if (count == buffer.Length)
                    {
                        if (buffer.Length >= owner.MaxMessageSize)
                            throw new WebSocketException($"message larger than {owner.MaxMessageSize} bytes");
                        Array.Resize(ref buffer, Math.Min(buffer.Length * 2, owner.MaxMessageSize));
                    }
                    var result = await _socket.ReceiveAsync(buffer.AsMemory(count), _stop.Token).ConfigureAwait(false);
                    if (result.MessageType == WebSocketMessageType.Close)
                    {
                        owner.OnClosed(this, _socket.CloseStatus, _socket.CloseStatusDescription);
                        return;
                    }
                    count += result.Count;
                    if (!result.EndOfMessage) continue;
                    owner.OnMessage(this, result.MessageType, buffer, count);
                    count = 0;
                    // Back-pressure, as for the TCP client: no further receive while the queues are full.
                    await LNetworkManager.WaitForRoomAsync(_closed.Task).ConfigureAwait(false);
                    if (_closed.Task.IsCompleted) return;
                }
            }
            catch (Exception e)
            {
                owner.OnError(this, e.Message);
            }
        }

        /// <summary>The platform client allows one send at a time: sends queue up and go out in order.</summary>
        public void Enqueue(byte[] bytes, WebSocketMessageType type)
        {
            lock (_outgoing)
            {
                _outgoing.Enqueue((bytes, type));
                if (_sending) return;
                _sending = true;
            }
            _ = Task.Run(SendLoop);
        }

        async Task SendLoop()
        {
            while (true)
            {
                (byte[] Bytes, WebSocketMessageType Type) next;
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
                    await _socket.SendAsync(next.Bytes, next.Type, endOfMessage: true, _stop.Token).ConfigureAwait(false);
                }
                catch (Exception)
                {
                    // Sending on a closed or failed connection drops the message; the receive side
                    // reports the failure.
                    lock (_outgoing)
                    {
                        _outgoing.Clear();
                        _sending = false;
                    }
                    return;
                }
            }
        }

        readonly TaskCompletionSource _closed = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public void BeginClose()
        {
            _closed.TrySetResult();
            if (Interlocked.Exchange(ref _closing, 1) != 0) return;
            _ = Task.Run(CloseAsync);
        }

        async Task CloseAsync()
        {
            try
            {
                if (_socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
                {
                    using var grace = new CancellationTokenSource(1000);
                    await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, grace.Token).ConfigureAwait(false);
                }
            }
            catch (Exception)
            {
                // the connection is being dropped either way
            }
            _stop.Cancel();
            _socket.Dispose();
            _stop.Dispose();
        }
    }
}
