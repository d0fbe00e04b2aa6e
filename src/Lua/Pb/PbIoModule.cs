/*
 * Gives Lua scripts whole-file and standard-stream access to raw bytes. Open registers three
 * functions: one reads everything into a single string, and two pass their arguments to WriteArgs,
 * which writes to standard output or a named file. Exceptions caught by their handlers go through
 * Fail, which turns them into nil plus a message, so scripts can test the first result.
 */
using static Vantor.Lua.LuaApi;

namespace Vantor.Lua.Pb;

/// <summary>"pb.io": whole-file binary reads and writes for schema tools.</summary>
internal static class PbIoModule
{
    public static int Open(LuaState s, IntPtr L)
    {
        lua_createtable(L, 0, 3);
        PbModules.Add(s, L, "read", Read);
        PbModules.Add(s, L, "write", Write);
        PbModules.Add(s, L, "dump", Dump);
        return 1;
    }

    private static int Fail(IntPtr L, Exception e)
    {
        lua_pushnil(L);
        PushString(L, e.Message);
        return 2;
    }

    private static int Read(IntPtr L)
    {
        try
        {
            byte[] data;
            if (lua_isnoneornil(L, 1))
            {
                using var input = Console.OpenStandardInput();
                using var ms = new MemoryStream();
                input.CopyTo(ms);
                data = ms.ToArray();
            }
            else data = File.ReadAllBytes(LuaApi.ToString(L, 1) ?? throw new LuaArgumentException("bad argument #1 to 'read' (string expected)"));
            PushBytes(L, data);
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Fail(L, e);
        }
    }

    /// <summary>
    /// Writes the arguments from index `from` to the top back to back, with no separator. Numbers
    /// go out in Lua's text form, while nil or a table makes CheckString throw.
    /// </summary>
    private static void WriteArgs(IntPtr L, int from, Stream to)
    {
        int top = lua_gettop(L);
        for (int i = from; i <= top; i++) to.Write(PbContext.CheckString(L, i, "write"));
    }

    private static int Write(IntPtr L)
    {
        try
        {
            using var output = Console.OpenStandardOutput();
            WriteArgs(L, 1, output);
            output.Flush();
            lua_pushboolean(L, 1);
            return 1;
        }
        catch (IOException e)
        {
            return Fail(L, e);
        }
    }

    private static int Dump(IntPtr L)
    {
        string name = LuaApi.ToString(L, 1) ?? throw new LuaArgumentException("bad argument #1 to 'dump' (string expected)");
        try
        {
            // The inner using closes the file before true is pushed, so an I/O error raised while
            // closing still reaches the catch and is reported as nil plus a message.
            using (var f = File.Create(name)) WriteArgs(L, 2, f);
            lua_pushboolean(L, 1);
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Fail(L, e);
        }
    }
}
