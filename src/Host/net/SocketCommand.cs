using Vantor;

/// <summary>
/// Runs for every "DispatchMessage": hands one socket event to <c>ClientSocket.OnSocket</c>. The body
/// is a (code, buffer) pair, or a (code, text) pair from the text queue, whose text reaches Lua as a
/// string so the scripts can tell it from a buffer.
/// </summary>
public class SocketCommand : ControllerCommand
{
    public override void Execute(IMessage message)
    {
        switch (message.Body)
        {
            case null:
                return;
            case KeyValuePair<int, ByteBuffer?> e:
                ClientSocketBridge.OnSocket(e.Key, e.Value);
                return;
            case KeyValuePair<int, string?> t:
                ClientSocketBridge.OnSocket(t.Key, t.Value);
                return;
            default:
                throw new InvalidCastException($"SocketCommand: a (code, buffer) pair expected, not {message.Body.GetType().Name}");
        }
    }
}
