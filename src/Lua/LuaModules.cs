namespace Vantor.Lua;

/// <summary>Opens a module on its first <c>require</c>: runs as a C# function called from Lua with the
/// module name as argument 1, and returns the number of values it pushed (normally the module table).</summary>
public delegate int LuaOpener(LuaState state, IntPtr L);

/// <summary>
/// Modules written in C# that states offer through <c>package.preload</c>. Register them before states
/// are created (a module initializer is the usual place); the names in <see cref="Reserved"/> are always
/// offered and raise a clear error until something registers them.
/// </summary>
public static class LuaModules
{
    static readonly object Gate = new();
    static readonly Dictionary<string, LuaOpener> Openers = [];

    /// <summary>The module names every state preloads, whether or not an implementation is present.</summary>
    public static readonly IReadOnlyList<string> Reserved = ["pb", "pb.io", "pb.conv", "pb.buffer", "pb.slice"];

    public static void RegisterPreload(string name, LuaOpener opener)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(opener);
        lock (Gate) Openers[name] = opener;
    }

    public static bool TryGetOpener(string name, out LuaOpener opener)
    {
        lock (Gate) return Openers.TryGetValue(name, out opener!);
    }

    /// <summary>Every preloaded name: the reserved ones and all registered ones.</summary>
    public static string[] Names
    {
        get
        {
            lock (Gate)
            {
                var all = new List<string>(Reserved);
                foreach (var k in Openers.Keys)
                    if (!all.Contains(k)) all.Add(k);
                return [.. all];
            }
        }
    }
}
