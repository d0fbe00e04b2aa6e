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

    /// <summary>
    /// Dispatches every waiting event, oldest first, buffer events before text events; events the
    /// handler posts meanwhile are dispatched in the same call. An exception from the handler ends the
    /// call: the event in hand is dropped, the rest wait for the next frame.
    /// </summary>
    internal static void DispatchEvents(Facade facade)
    {
        bool more;
        do
        {
            while (TryTakeEvent(out var e))
                facade.SendMessageCommand(NotiConst.DISPATCH_MESSAGE, e);
            while (TryTakeTextEvent(out var t))
                facade.SendMessageCommand(NotiConst.DISPATCH_MESSAGE, t);
            more = PendingEvents > 0;
        } while (more);
    }
}
