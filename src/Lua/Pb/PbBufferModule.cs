/*
 * Builds the Lua function table that creates, fills, reads and empties a PbBuffer held behind a
 * userdata. Open registers each function as a closure over one PbContext, then hands the table to
 * ShareWithObjects for the buffer kind. Apart from New, the functions take their buffer from Lua
 * argument 1 through Self, so further arguments start at index 2. Each returns the number of
 * results it left on the Lua stack.
 */
using static Vantor.Lua.LuaApi;

namespace Vantor.Lua.Pb;

/// <summary>"pb.buffer": a writer of the wire format.</summary>
internal static class PbBufferModule
{
    public static int Open(PbContext c, IntPtr L)
    {
        var s = c.Lua;
        lua_createtable(L, 0, 10);
        PbModules.Add(s, L, "new", l => New(c, l), true);
        PbModules.Add(s, L, "pack", l => Pack(c, l), true);
        PbModules.Add(s, L, "result", l => Result(c, l), true);
        PbModules.Add(s, L, "tohex", l => ToHex(c, l), true);
        PbModules.Add(s, L, "reset", l => Reset(c, l), true);
        PbModules.Add(s, L, "delete", l => Delete(c, l), true);
        PbModules.Add(s, L, "len", l => Len(c, l), true);
        PbModules.Add(s, L, "tostring", l => ToStr(c, l), true);
        PbModules.ShareWithObjects(c, L, PbObjectKind.Buffer);
        return 1;
    }

    private static PbBuffer Self(PbContext c, IntPtr L, string fn) => c.CheckObject<PbBuffer>(L, 1, PbObjectKind.Buffer, fn);

    /// <summary>
    /// Copies the arguments from index from up to the stack top, in order and without length
    /// prefixes. With no arguments left the loop does not run, so new() gives an empty buffer.
    /// </summary>
    private static void Append(PbContext c, IntPtr L, PbBuffer b, int from, string fn)
    {
        int top = lua_gettop(L);
        for (int i = from; i <= top; i++) b.WriteRaw(c.CheckData(L, i, fn));
    }

    private static int New(PbContext c, IntPtr L)
    {
        var b = new PbBuffer();
        Append(c, L, b, 1, "new");
        c.PushObject(L, b, PbObjectKind.Buffer);
        return 1;
    }

    private static int Pack(PbContext c, IntPtr L)
    {
        var b = Self(c, L, "pack");
        var fmt = PbContext.CheckString(L, 2, "pack");
        var values = new LuaPackValues(L, lua_gettop(L), "pack");
        int length = b.Length;
        try
        {
            // Values start at index 3, after the buffer and the format string.
            PbFormat.Pack(b, fmt, ref values, 3);
        }
        catch
        {
            b.Truncate(length);   // a failed pack leaves nothing half-written
            throw;
        }
        // Pushing argument 1 again returns the same buffer, so calls can be chained.
        lua_pushvalue(L, 1);
        return 1;
    }

    private static int Result(PbContext c, IntPtr L)
    {
        var b = Self(c, L, "result");
        var (start, end) = PbModules.Range(L, 2, 3, b.Length, "result");
        PushBytes(L, b.Span[start..end]);
        return 1;
    }

    private static int ToHex(PbContext c, IntPtr L)
    {
        var b = Self(c, L, "tohex");
        var (start, end) = PbModules.Range(L, 2, 3, b.Length, "tohex");
        PushString(L, PbBuffer.ToHex(b.Span[start..end]));
        return 1;
    }

    private static int Reset(PbContext c, IntPtr L)
    {
        var b = Self(c, L, "reset");
        // Clear only sets the length to zero, so an array that has already grown is used again.
        b.Clear();
        Append(c, L, b, 2, "reset");
        lua_pushvalue(L, 1);
        return 1;
    }

    private static int Delete(PbContext c, IntPtr L)
    {
        Self(c, L, "delete").Shrink();
        return 0;
    }

    private static int Len(PbContext c, IntPtr L)
    {
        lua_pushnumber(L, Self(c, L, "len").Length);
        return 1;
    }

    private static int ToStr(PbContext c, IntPtr L)
    {
        // Called only for its check that argument 1 is a buffer.
        Self(c, L, "tostring");
        PbModules.PushAddress(L, "pb.Buffer", 1);
        return 1;
    }
}
