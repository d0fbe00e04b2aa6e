using System.Collections;
using Vantor.Engine;

namespace Vantor;

/// <summary>
/// The scripts' way to the network: owns the game-server socket client and, once per frame on the main
/// thread, hands every queued event to Lua through "DispatchMessage" (→ <see cref="SocketCommand"/> →
/// <c>ClientSocket.OnSocket</c>).
/// </summary>
public partial class LNetworkManager : Manager
{
    /// <summary>The one socket client; made with the manager and kept for its whole life.</summary>
    public SocketClient socket = new();

    protected override void Awake() => socket.OnRegister();

    public void OnInit() { }

    public void Unload() { }

    public void SendConnect() => socket.SendConnect();

    public void SendMessage(ByteBuffer buffer) => socket.SendMessage(buffer);

    /// <summary>Text sending is not part of the game's protocol; the call has no effect.</summary>
    public void SendMessageWebgl(string text) { }

    public void Close() => socket.Close();

    /// <summary>
    /// Fire-and-forget JSON POST: the status and the body (or the error) are only logged; nothing
    /// reaches Lua, whatever the outcome.
    /// </summary>
    public void ReqJson(string url, string body) => StartRoutine(ReqJsonRoutine(url ?? "", body ?? ""));

    static IEnumerator ReqJsonRoutine(string url, string body)
    {
        var request = NetHttp.PostJsonAsync(url, body, "application/json");
        yield return request;
        var outcome = request.Result;
        Log.Info("Status Code: " + outcome.Status);
        if (outcome.Error is not null) Log.Error(outcome.Error);
        else Log.Info(outcome.Body);
    }

    protected override void Update() => DispatchEvents(AppFacade.Instance);

    protected override void OnDestroy()
    {
        socket.OnRemove();
        Log.Info("~LNetworkManager was destroy");
    }

    // Main thread only: how many more events this frame's dispatch takes from each queue.
    static int _bufferBudget, _textBudget;
    static bool _dispatching;

    /// <summary>
    /// Dispatches the events waiting when the frame's dispatch begins, oldest first, buffer events
    /// before text events, plus those the handler posts meanwhile on the main thread. Events that
    /// workers post during the dispatch wait for the next frame, and once the frame's time budget
    /// (<see cref="DispatchBudgetMilliseconds"/>) is spent the rest wait too, in order, so a peer that
    /// sends faster than the scripts handle cannot hold the frame loop. At least one event is taken per
    /// frame. An exception from the handler ends the call: the event in hand is dropped, the rest wait
    /// for the next frame.
    /// </summary>
    internal static void DispatchEvents(Facade facade)
    {
        lock (m_lockObject)
        {
            _bufferBudget = mEvents.Count;
            _textBudget = mGLEvents.Count;
        }
        if (_bufferBudget == 0 && _textBudget == 0) return;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        double budget = DispatchBudgetMilliseconds;
        bool Spent() => System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds >= budget;
        _dispatching = true;
        try
        {
            while (_bufferBudget > 0 || _textBudget > 0)
            {
                bool took = false;
                while (_bufferBudget > 0 && TryTakeEvent(out var e))
                {
                    took = true;
                    _bufferBudget--;
                    if (Direct(facade))
                    {
                        try { SocketCommand.Deliver(e.Key, e.Value); }
                        finally { ReleaseDelivered(e.Value); }
                    }
                    else facade.SendMessageCommand(NotiConst.DISPATCH_MESSAGE, e);
                    if (Spent()) return;
                }
                while (_textBudget > 0 && TryTakeTextEvent(out var t))
                {
                    took = true;
                    _textBudget--;
                    if (Direct(facade)) SocketCommand.Deliver(t.Key, t.Value);
                    else facade.SendMessageCommand(NotiConst.DISPATCH_MESSAGE, t);
                    if (Spent()) return;
                }
                if (!took) break;
            }
        }
        finally
        {
            _dispatching = false;
            _bufferBudget = _textBudget = 0;
        }
    }

    static readonly Vantor.Lua.Binding.RevokedHandle ReleasedFrame =
        new("ByteBuffer: this received frame was released when its dispatch ended; read what you need in OnSocket");

    // A received frame's buffer is used again for a later frame once OnSocket has returned: the scripts' handles
    // to it are revoked first, so one kept past the call fails instead of reading another frame. Buffers that
    // went to other commands as messages are never taken back (those may keep them), and one a handler posted
    // again is released after that later dispatch.
    static void ReleaseDelivered(ByteBuffer? b)
    {
        // a handler that posted the buffer again keeps it for that event's dispatch
        if (b?._lease is null || IsQueued(b)) return;
        AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.State?.Binder?.Revoke(b, ReleasedFrame);
        ReceivedFrames.Release(b);
    }

    // With the standard controller running SocketCommand, its work is done without a message, a boxed
    // pair and a command object per event; any other set-up gets the messages as before. Checked per
    // event, since a handler may register another command for the message meanwhile.
    static bool Direct(Facade facade) => facade.StandardCommandFor(NotiConst.DISPATCH_MESSAGE) == typeof(SocketCommand);

    static void CountMainThreadPost(ref int budget)
    {
        if (_dispatching && MainThread.isMainThread) budget++;
    }
}
