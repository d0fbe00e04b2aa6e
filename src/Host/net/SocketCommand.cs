using Vantor;

/// <summary>
/// Runs for every "DispatchMessage": hands one socket event to <c>ClientSocket.OnSocket</c> through the
/// host's Lua call bridge (which skips the call when there is no Lua manager or no such function). The
/// body is a (code, buffer) pair, or a (code, text) pair from the text queue, whose text reaches Lua as
/// a string so the scripts can tell it from a buffer.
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
                Deliver(e.Key, e.Value);
                return;
            case KeyValuePair<int, string?> t:
                Deliver(t.Key, t.Value);
                return;
            default:
                throw new InvalidCastException($"SocketCommand: a (code, buffer) pair expected, not {message.Body.GetType().Name}");
        }
    }

    /// <summary>What <see cref="Execute"/> does with a buffer event; the network dispatch calls it directly.</summary>
    internal static void Deliver(int code, ByteBuffer? buffer) => Util.CallLuaMethod("ClientSocket", "OnSocket", code, buffer);

    /// <summary>What <see cref="Execute"/> does with a text event.</summary>
    internal static void Deliver(int code, string? text) => Util.CallLuaMethod("ClientSocket", "OnSocket", code, text);
}
