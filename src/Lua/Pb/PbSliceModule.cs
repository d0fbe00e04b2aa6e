/*
 * Builds the Lua table of slice functions and translates between Lua's 1-based inclusive positions
 * and the 0-based, end-exclusive ones of PbSlice. Open registers closures over the context; apart
 * from new, the handlers take the slice from argument 1 through Self, and they return the number
 * of results they pushed. new and reset share Load to fill a slice. The view stack lives in the
 * slice between calls, so a script must pair enter with leave to get back to an outer view.
 */
using static Vantor.Lua.LuaApi;

namespace Vantor.Lua.Pb;

/// <summary>"pb.slice": a reader of the wire format with nested views.</summary>
internal static class PbSliceModule
{
    public static int Open(PbContext c, IntPtr L)
    {
        var s = c.Lua;
        lua_createtable(L, 0, 12);
        PbModules.Add(s, L, "new", l => New(c, l), true);
        PbModules.Add(s, L, "unpack", l => Unpack(c, l));
        PbModules.Add(s, L, "enter", l => Enter(c, l), true);
        PbModules.Add(s, L, "leave", l => Leave(c, l));
        PbModules.Add(s, L, "level", l => Level(c, l));
        PbModules.Add(s, L, "result", l => Result(c, l), true);
        PbModules.Add(s, L, "reset", l => Reset(c, l), true);
        PbModules.Add(s, L, "delete", l => Delete(c, l), true);
        PbModules.Add(s, L, "len", l => Len(c, l), true);
        PbModules.Add(s, L, "tostring", l => ToStr(c, l), true);
        PbModules.ShareWithObjects(c, L, PbObjectKind.Slice);
        return 1;
    }

    private static PbSlice Self(PbContext c, IntPtr L, string fn) => c.CheckObject<PbSlice>(L, 1, PbObjectKind.Slice, fn);

    /// <summary>Points the slice at a copy of the data argument at <paramref name="arg"/>, limited to its i..j.</summary>
    private static void Load(PbContext c, IntPtr L, PbSlice s, int arg, string fn)
    {
        if (lua_isnoneornil(L, arg))
        {
            s.Reset([]);
            return;
        }
        // The slice holds this array after the call returns, so it needs its own copy rather than
        // a span over the argument.
        byte[] data = c.CheckData(L, arg, fn).ToArray();
        var (start, end) = PbModules.Range(L, arg + 1, arg + 2, data.Length, fn);
        s.Reset(data, start, end);
    }

    private static int New(PbContext c, IntPtr L)
    {
        var s = new PbSlice();
        Load(c, L, s, 1, "new");
        c.PushObject(L, s, PbObjectKind.Slice);
        return 1;
    }

    private static int Unpack(PbContext c, IntPtr L)
    {
        var s = Self(c, L, "unpack");
        var fmt = PbContext.CheckString(L, 2, "unpack");
        int top = lua_gettop(L);
        // Stack room is reserved from the format's length before anything is unpacked: a
        // 10-character format asks for 14 slots.
        if (lua_checkstack(L, fmt.Length + 4) == 0) throw new LuaArgumentException("format too long");
        var args = new LuaPackValues(L, top, "unpack");
        var sink = new LuaUnpackSink(c, L);
        // Kept so that a format failing halfway puts the position back where the call found it.
        int pos = s.Pos;
        try
        {
            return PbFormat.Unpack(s, fmt, ref args, ref sink, 3);
        }
        catch (PbException e)
        {
            s.Pos = pos;
            throw new LuaArgumentException($"unpack: {e.Message}");
        }
    }

    private static int Enter(PbContext c, IntPtr L)
    {
        var s = Self(c, L, "enter");
        try
        {
            if (lua_isnoneornil(L, 2)) s.Enter();
            else
            {
                // The range counts from the start of the current view, not from its position: in a
                // view of 10..20, enter(3, 5) gives 2..5 and enters 12..15. Unlike the form
                // without arguments, this leaves the outer view's position alone.
                var (start, end) = PbModules.Range(L, 2, 3, s.End - s.Start, "enter");
                s.Enter(s.Start + start, s.Start + end);
            }
        }
        catch (PbException e)
        {
            throw new LuaArgumentException($"enter: {e.Message}");
        }
        lua_pushvalue(L, 1);
        return 1;
    }

    private static int Leave(PbContext c, IntPtr L)
    {
        var s = Self(c, L, "leave");
        // Without a count one level is left. A negative count leaves none, and a large one stops
        // at the outermost view: leave(5) at level 3 returns level 1.
        int n = lua_isnoneornil(L, 2) ? 1 : (int)(long)PbContext.CheckInteger(L, 2, "leave");
        int level = s.Leave(n);
        lua_pushvalue(L, 1);
        lua_pushnumber(L, level);
        return 2;
    }

    private static int Level(PbContext c, IntPtr L)
    {
        var s = Self(c, L, "level");
        if (lua_isnoneornil(L, 2))
        {
            lua_pushnumber(L, s.Level);
            return 1;
        }
        // Negative levels count from the innermost: at depth 3, -1 means level 3 and -3 level 1.
        var (pos, start, end) = s.LevelInfo((int)(long)PbContext.CheckInteger(L, 2, "level"));
        lua_pushnumber(L, pos + 1);
        lua_pushnumber(L, start + 1);
        // An exclusive 0-based end equals the inclusive 1-based one, so it takes no +1: 4..9 is
        // reported as 5 and 9.
        lua_pushnumber(L, end);
        return 3;
    }

    private static int Result(PbContext c, IntPtr L)
    {
        var s = Self(c, L, "result");
        var unread = s.Unread;
        // The range is relative to the unread bytes, and reading them does not move the position.
        var (start, end) = PbModules.Range(L, 2, 3, unread.Length, "result");
        PushBytes(L, unread[start..end]);
        return 1;
    }

    private static int Reset(PbContext c, IntPtr L)
    {
        var s = Self(c, L, "reset");
        Load(c, L, s, 2, "reset");
        lua_pushvalue(L, 1);
        return 1;
    }

    private static int Delete(PbContext c, IntPtr L)
    {
        Self(c, L, "delete").Reset([]);
        return 0;
    }

    private static int Len(PbContext c, IntPtr L)
    {
        lua_pushnumber(L, Self(c, L, "len").Remaining);
        return 1;
    }

    private static int ToStr(PbContext c, IntPtr L)
    {
        // Called only for its type check; the slice itself is not needed.
        Self(c, L, "tostring");
        PbModules.PushAddress(L, "pb.Slice", 1);
        return 1;
    }
}
