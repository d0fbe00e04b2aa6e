using Vantor.Lua;
using Vantor.Lua.Binding;

namespace Vantor;

/// <summary>
/// The call into the scripts' socket handler, <c>ClientSocket.OnSocket(code, arg)</c>. Without a Lua
/// state, or while the scripts define no such function, the call is skipped. The function reference
/// is cached once found.
/// </summary>
internal static class ClientSocketBridge
{
    const string Path = "ClientSocket.OnSocket";

    static LuaState? _state;
    static LuaFunction? _onSocket;

    /// <summary>The state the scripts run in; set by the owner of the Lua state, cleared on its disposal.</summary>
    public static LuaState? State
    {
        get => _state;
        set
        {
            if (ReferenceEquals(_state, value)) return;
            _onSocket?.Dispose();
            _onSocket = null;
            _state = value;
            if (value is not null) LuaBinder.Attach(value).Register(typeof(ByteBuffer));
        }
    }

    public static void OnSocket(int code, ByteBuffer? buffer) => Function()?.Call(code, buffer);

    /// <summary>Text events (WebSocket text frames and connection changes) pass their text as a Lua string.</summary>
    public static void OnSocket(int code, string? text) => Function()?.Call(code, text);

    static LuaFunction? Function()
    {
        var state = _state;
        if (state is null || state.IsDisposed) return null;
        if (_onSocket is { IsDisposed: false } cached) return cached;
        return _onSocket = state.GetFunction(Path);
    }
}
