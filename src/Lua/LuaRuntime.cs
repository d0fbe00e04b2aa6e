namespace Vantor.Lua;

/// <summary>Facts about the embedded Lua runtime.</summary>
public static class LuaRuntime
{
    /// <summary>The shared library that carries the Lua 5.1 API.</summary>
    public const string LibraryName = "libluajit-5.1.so.2";
}
