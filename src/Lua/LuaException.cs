namespace Vantor.Lua;

/// <summary>A Lua error that reached C#: a failed call, a script that did not compile, a failed load.</summary>
public sealed class LuaException : Exception
{
    /// <summary>The Lua error message, e.g. "Main.lua:3: attempt to call a nil value".</summary>
    public string LuaMessage { get; }

    /// <summary>The Lua stack at the point of the error ("stack traceback: ..."), or empty.</summary>
    public string LuaTraceback { get; }

    public LuaException(string message, string traceback = "", Exception? inner = null)
        : base(message, inner)
    {
        LuaMessage = message;
        LuaTraceback = traceback;
    }

    public override string ToString() =>
        LuaTraceback.Length == 0 ? "LuaException: " + LuaMessage : "LuaException: " + LuaMessage + "\n" + LuaTraceback.TrimStart('\n');
}
