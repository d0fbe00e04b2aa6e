namespace Vantor;

/// <summary>
/// How boot code calls a Lua function by module and function name without knowing the Lua subsystem.
/// The Lua manager installs <see cref="Handler"/> when its state is up; until then (or when it is gone)
/// every call does nothing, as a call to a missing Lua manager should.
/// </summary>
public static class LuaCallBridge
{
    /// <summary>Calls module.function with no arguments; installed by the Lua manager.</summary>
    public static Action<string, string>? Handler;

    public static void Call(string module, string function) => Handler?.Invoke(module, function);
}
