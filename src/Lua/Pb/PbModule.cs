/*
 * Exposes the current type database to Lua: loading and clearing schemas, encoding and decoding
 * messages, listing types and fields, and setting defaults, hooks and options. Open builds the
 * module table, and its closures share one PbContext, which holds the current database, the
 * interned names and the scratch buffer. Handlers read arguments by stack position, work through
 * the context, push their results and return how many there are. Those that drop or reshape types
 * must also have the context release the registry references kept for them.
 */
using System.Text;
using static Vantor.Lua.LuaApi;

namespace Vantor.Lua.Pb;

/// <summary>"pb": schemas and messages.</summary>
internal static class PbModule
{
    public static int Open(PbContext c, IntPtr L)
    {
        var s = c.Lua;
        lua_createtable(L, 0, 24);
        PbModules.Add(s, L, "load", l => Load(c, l));
        PbModules.Add(s, L, "clear", l => Clear(c, l), true);
        PbModules.Add(s, L, "encode", l => Encode(c, l), true);
        PbModules.Add(s, L, "decode", l => Decode(c, l), true);
        PbModules.Add(s, L, "pack", l => Pack(c, l), true);
        PbModules.Add(s, L, "unpack", l => Unpack(c, l));
        s.PushFunction(L, l => NextType(c, l));
        int nextType = c.Ref(L);
        s.PushFunction(L, l => NextField(c, l));
        int nextField = c.Ref(L);
        // Returns the triple a generic for expects: iterator, state, first control value. Lua then
        // calls the iterator with (state, control), which is why NextType looks for the previous
        // type name at index 2.
        PbModules.Add(s, L, "types", l =>
        {
            lua_rawgeti(l, LUA_REGISTRYINDEX, nextType);
            lua_pushnil(l);
            lua_pushnil(l);
            return 3;
        });
        PbModules.Add(s, L, "type", l => TypeInfo(c, l));
        // The type name itself is the loop state, so NextField finds it at index 1 on each step.
        // Checking it here makes an unknown type an error at the call rather than an empty loop.
        PbModules.Add(s, L, "fields", l =>
        {
            c.CheckType(l, 1, "fields");
            lua_rawgeti(l, LUA_REGISTRYINDEX, nextField);
            lua_pushvalue(l, 1);
            lua_pushnil(l);
            return 3;
        });
        PbModules.Add(s, L, "field", l => Field(c, l));
        PbModules.Add(s, L, "typefmt", TypeFmt, true);
        PbModules.Add(s, L, "enum", l => Enum(c, l), true);
        PbModules.Add(s, L, "defaults", l => Defaults(c, l), true);
        PbModules.Add(s, L, "hook", l => Hook(c, l, encode: false), true);
        PbModules.Add(s, L, "encode_hook", l => Hook(c, l, encode: true), true);
        PbModules.Add(s, L, "option", l => Option(c, l), true);
        PbModules.Add(s, L, "state", l => State(c, l), true);
        PbModules.Add(s, L, "tohex", l =>
        {
            PushString(l, PbBuffer.ToHex(c.CheckData(l, 1, "tohex")));
            return 1;
        }, true);
        return 1;
    }

    private static int Load(PbContext c, IntPtr L)
    {
        var data = c.CheckData(L, 1, "load");
        // A copy is taken before loading because the load can drop types from the live list. The
        // Dropped flag then picks out those whose names, hooks and defaults still hold registry
        // references.
        var before = c.Schema.Types.ToArray();
        bool ok = c.Schema.Load(data, out int pos, out string? unsound);
        // Runs whether or not the load succeeded, since both steps go by what the schema reports
        // as dropped or reshaped, not by `ok`.
        c.ReleaseTypes(L, before.Where(t => t.Dropped));
        c.ForgetLayouts(L, c.Schema.Reshaped);
        lua_pushboolean(L, ok ? 1 : 0);
        // bytes that do not parse: false and the position; a schema that cannot be used: false and why
        if (unsound != null) PushString(L, unsound);
        else lua_pushnumber(L, pos);
        return 2;
    }

    /// <summary>
    /// With no argument or nil, empties the whole database; with a name, removes that type alone. A
    /// name that is not found changes nothing and raises no error.
    /// </summary>
    private static int Clear(PbContext c, IntPtr L)
    {
        if (lua_isnoneornil(L, 1))
        {
            // Copied first, because after Clear the list could no longer supply the types whose
            // references need releasing.
            var all = c.Schema.Types.ToArray();
            c.Schema.Clear();
            c.ReleaseTypes(L, all);
            return 0;
        }
        if (c.FindType(L, 1) is { } t)
        {
            c.Schema.Remove(Encoding.UTF8.GetBytes(t.Name));
            c.ReleaseTypes(L, [t]);
            c.ForgetLayouts(L, c.Schema.Reshaped);
        }
        return 0;
    }

    private static int Encode(PbContext c, IntPtr L)
    {
        var t = c.CheckType(L, 1, "encode");
        if (lua_type(L, 2) != LUA_TTABLE) throw PbContext.BadArgument(L, 2, "encode", "table");
        if (!lua_isnoneornil(L, 3))
        {
            var target = c.CheckObject<PbBuffer>(L, 3, PbObjectKind.Buffer, "encode");
            // Encoding appends to the caller's buffer, so its starting length is the rollback
            // point. If it held 10 bytes and encoding throws at 25, it is cut back to 10 and the
            // exception goes on.
            int length = target.Length;
            try
            {
                c.Encode(L, t, 2, target);
            }
            catch
            {
                target.Truncate(length);
                throw;
            }
            lua_pushvalue(L, 3);
            return 1;
        }
        // The result must be pushed before the finally block returns the buffer, because the next
        // rent clears it. A nested encode from a hook gets a separate buffer.
        var b = c.RentScratch();
        try
        {
            c.Encode(L, t, 2, b);
            PushBytes(L, b.Span);
        }
        finally
        {
            c.ReturnScratch(b);
        }
        return 1;
    }

    /// <summary>
    /// Missing or nil data is decoded as an empty message. A table at index 3 is passed on as the
    /// target, with 0 standing for no table, and a PbException is rethrown as a Lua argument error
    /// with the same message.
    /// </summary>
    private static int Decode(PbContext c, IntPtr L)
    {
        var t = c.CheckType(L, 1, "decode");
        var data = lua_isnoneornil(L, 2) ? default : c.CheckData(L, 2, "decode");
        int into = 0;
        if (!lua_isnoneornil(L, 3))
        {
            if (lua_type(L, 3) != LUA_TTABLE) throw PbContext.BadArgument(L, 3, "decode", "table");
            into = 3;
        }
        try
        {
            c.Decode(L, t, data, into);
        }
        catch (PbException e)
        {
            throw new LuaArgumentException(e.Message);
        }
        return 1;
    }

    /// <summary>
    /// Matches arguments to fields by position in t.Fields, not by field number. A nil skips its
    /// field but still uses up the position: pack("T", nil, 5) writes only the second field.
    /// Arguments beyond the last field are ignored.
    /// </summary>
    private static int Pack(PbContext c, IntPtr L)
    {
        var t = c.CheckType(L, 1, "pack");
        if (!t.IsMessage) throw new LuaArgumentException($"'{t.Name}' is an enum, not a message");
        int top = lua_gettop(L);
        var b = c.RentScratch();
        try
        {
            for (int i = 0; i < t.Fields.Length && i + 2 <= top; i++)
            {
                int vt = lua_type(L, i + 2);
                if (vt == LUA_TNIL) continue;
                // The value is copied to a known slot, top + 1, for EncodeField; resetting the top
                // afterwards discards the copy and anything left above it, so the slot is right
                // for the next field.
                lua_pushvalue(L, i + 2);
                c.EncodeField(L, t.Fields[i], top + 1, vt, b, 0);
                lua_settop(L, top);
            }
            PushBytes(L, b.Span);
        }
        finally
        {
            c.ReturnScratch(b);
        }
        return 1;
    }

    private static int Unpack(PbContext c, IntPtr L)
    {
        var data = c.CheckData(L, 1, "unpack");
        var t = c.CheckType(L, 2, "unpack");
        // Taken before decoding, so the decoded message is expected at top + 1 and the selectors
        // stay at index 3 onwards.
        int top = lua_gettop(L);
        try
        {
            c.Decode(L, t, data, 0);
        }
        catch (PbException e)
        {
            throw new LuaArgumentException(e.Message);
        }
        int msg = top + 1;
        if (lua_type(L, msg) != LUA_TTABLE) return 1;   // a hook replaced the message
        // Selectors after the type name choose the results; without them every field is returned
        // in order. For unpack(data, "T", "id", 3), top is 4, so two values are returned, from
        // indexes 3 and 4.
        int wanted = top > 2 ? top - 2 : t.Fields.Length;
        // Lua guarantees a C function only 20 free slots, and a message may have more fields than
        // that, so room is reserved before pushing.
        if (lua_checkstack(L, wanted + 2) == 0) throw new LuaArgumentException("too many results to unpack");
        for (int i = 0; i < wanted; i++)
        {
            PbField? f = top > 2 ? FieldArg(t, L, 3 + i) : t.Fields[i];
            if (f == null)
            {
                // An unknown selector still yields nil, which keeps later results lined up with
                // their selectors.
                lua_pushnil(L);
                continue;
            }
            c.PushName(L, f);
            lua_rawget(L, msg);
        }
        return wanted;
    }

    /// <summary>
    /// A string selects by name and a number by field number, not position; fractions are cut off,
    /// so 3.9 means field 3. Other Lua types give null.
    /// </summary>
    private static PbField? FieldArg(PbType t, IntPtr L, int idx) => lua_type(L, idx) switch
    {
        LUA_TSTRING => t.FieldByName(ToBytesSpan(L, idx)),
        LUA_TNUMBER => t.FieldByNumber((int)lua_tonumber(L, idx)),
        _ => null,
    };

    private static int PushTypeInfo(IntPtr L, PbType t)
    {
        PushString(L, t.Name);
        PushString(L, t.BaseName);
        PushString(L, t.Kind switch { PbTypeKind.Enum => "enum", PbTypeKind.Map => "map", _ => "message" });
        return 3;
    }

    /// <summary>
    /// Keeps no state between calls: the position is found again from the previous type's name. If
    /// that name no longer resolves, for instance because the type was cleared inside the loop, the
    /// iteration ends.
    /// </summary>
    private static int NextType(PbContext c, IntPtr L)
    {
        var types = c.Schema.Types;
        int next = 0;
        if (!lua_isnoneornil(L, 2))
        {
            var prev = c.FindType(L, 2);
            next = prev == null ? types.Count : IndexOf(types, prev) + 1;
        }
        if (next >= types.Count) return 0;
        return PushTypeInfo(L, types[next]);
    }

    /// <summary>
    /// Returns the count when the type is absent, so the caller's + 1 lands past the end and stops
    /// the iteration.
    /// </summary>
    private static int IndexOf(IReadOnlyList<PbType> types, PbType t)
    {
        for (int i = 0; i < types.Count; i++)
            if (types[i] == t) return i;
        return types.Count;
    }

    private static int TypeInfo(PbContext c, IntPtr L)
    {
        var t = c.FindType(L, 1);
        if (t == null) return 0;
        return PushTypeInfo(L, t);
    }

    private static int NextField(PbContext c, IntPtr L)
    {
        var t = c.FindType(L, 1);
        if (t == null) return 0;
        int next = 0;
        if (!lua_isnoneornil(L, 2))
        {
            var prev = FieldArg(t, L, 2);
            // Index is the field's place in t.Fields, so a previous field with Index 2 leads to
            // Fields[3]. An unknown field ends the loop.
            next = prev == null ? t.Fields.Length : prev.Index + 1;
        }
        if (next >= t.Fields.Length) return 0;
        return PushFieldInfo(c, L, t.Fields[next]);
    }

    private static int Field(PbContext c, IntPtr L)
    {
        var t = c.FindType(L, 1);
        var f = t == null ? null : FieldArg(t, L, 2);
        if (f == null) return 0;
        return PushFieldInfo(c, L, f);
    }

    /// <summary>
    /// The name must come first, since a generic for passes the first result back to NextField as
    /// the control value. Fields in a oneof add its name and index, making seven results instead of
    /// five.
    /// </summary>
    private static int PushFieldInfo(PbContext c, IntPtr L, PbField f)
    {
        c.PushName(L, f);
        lua_pushnumber(L, f.Number);
        PushString(L, f.TypeDisplayName);
        PushDeclaredDefault(c, L, f);
        PushString(L, f.Label);
        if (f.OneofName is not { } oneof) return 5;
        PushString(L, oneof);
        lua_pushnumber(L, f.OneofIndex);
        return 7;
    }

    /// <summary>
    /// Must push exactly one value on every path, because PushFieldInfo returns a fixed count.
    /// </summary>
    private static void PushDeclaredDefault(PbContext c, IntPtr L, PbField f)
    {
        if (!f.HasDeclaredDefault)
        {
            lua_pushnil(L);
            return;
        }
        switch (f.Type)
        {
            case PbFieldType.Enum:
                // Gives the enum value's name when the linked type knows the number, else the
                // plain number.
                var v = f.Link?.ValueByNumber((int)f.DefaultBits);
                if (v != null) c.PushName(L, v);
                else lua_pushnumber(L, (int)f.DefaultBits);
                break;
            case PbFieldType.Double:
            case PbFieldType.Float: lua_pushnumber(L, f.DefaultNumber); break;
            case PbFieldType.Bool: lua_pushboolean(L, f.DefaultBits != 0 ? 1 : 0); break;
            case PbFieldType.String:
            case PbFieldType.Bytes: PushBytes(L, f.DefaultBytes ?? []); break;
            default:
                // 64-bit defaults follow the Int64 option and may arrive as "#" strings. Narrower
                // ones are cut to 32 bits and read by signedness: low bits 0xFFFFFFFF give
                // 4294967295 for UInt32 but -1 for a signed type.
                if (PbFieldTypes.Is64Bit(f.Type)) c.PushInt64(L, f.DefaultBits, PbFieldTypes.IsUnsigned64(f.Type));
                else if (f.Type is PbFieldType.UInt32 or PbFieldType.Fixed32) lua_pushnumber(L, (uint)f.DefaultBits);
                else lua_pushnumber(L, (int)f.DefaultBits);
                break;
        }
    }

    private static int TypeFmt(IntPtr L)
    {
        string name = LuaApi.ToString(L, 1) ?? throw PbContext.BadArgument(L, 1, "typefmt", "string");
        if (PbFieldTypes.FromName(name) is { } type)
        {
            PushString(L, PbFieldTypes.FormatLetter(type).ToString());
            return 1;
        }
        PushString(L, name.Length == 1 ? PbFieldTypes.TypeOfLetter(name[0]) : null);
        return 1;
    }

    /// <summary>
    /// Looks up in either direction: a number gives the value's name, a string gives its number. A
    /// miss returns no values rather than an error.
    /// </summary>
    private static int Enum(PbContext c, IntPtr L)
    {
        var t = c.FindType(L, 1);
        if (t == null || t.Kind != PbTypeKind.Enum) return 0;
        if (lua_type(L, 2) == LUA_TNUMBER)
        {
            var v = t.ValueByNumber((int)lua_tonumber(L, 2));
            if (v == null) return 0;
            c.PushName(L, v);
            return 1;
        }
        if (lua_type(L, 2) == LUA_TSTRING && t.ValueByName(ToBytesSpan(L, 2)) is { } byName)
        {
            lua_pushnumber(L, byName.Number);
            return 1;
        }
        return 0;
    }

    private static int Defaults(PbContext c, IntPtr L)
    {
        // Counts arguments instead of testing for nil, so defaults("T") only reads while
        // defaults("T", nil) removes the stored table.
        bool set = lua_gettop(L) >= 2;
        if (set && !lua_isnil(L, 2) && lua_type(L, 2) != LUA_TTABLE) throw PbContext.BadArgument(L, 2, "defaults", "table or nil");
        var name = lua_type(L, 1) == LUA_TSTRING ? ToBytesSpan(L, 1) : default;
        if (name.SequenceEqual("*array"u8) || name.SequenceEqual("*map"u8))
        {
            var d = c.SchemaData();
            bool array = name[1] == (byte)'a';
            // The ref aliases the database's own field, so Unref zeroes it and the assignment
            // below stores the new reference there. The old value is pushed before Unref, after
            // which its registry slot may be reused.
            ref int slot = ref array ? ref d.ArrayMeta : ref d.MapMeta;
            if (slot > 0) lua_rawgeti(L, LUA_REGISTRYINDEX, slot);
            else lua_pushnil(L);
            if (set)
            {
                c.Unref(L, ref slot);
                if (!lua_isnil(L, 2))
                {
                    lua_pushvalue(L, 2);
                    slot = c.Ref(L);
                }
            }
            return 1;
        }
        var t = c.CheckType(L, 1, "defaults");
        if (!set)
        {
            c.PushDefaults(L, t, forMetatable: false);
            return 1;
        }
        var tl = PbContext.TypeData(t);
        if (tl.Defaults > 0) lua_rawgeti(L, LUA_REGISTRYINDEX, tl.Defaults);
        else lua_pushnil(L);
        c.Unref(L, ref tl.Defaults);
        if (!lua_isnil(L, 2))
        {
            lua_pushvalue(L, 2);
            tl.Defaults = c.Ref(L);
        }
        return 1;
    }

    private static int Hook(PbContext c, IntPtr L, bool encode)
    {
        string fn = encode ? "encode_hook" : "hook";
        var t = c.CheckType(L, 1, fn);
        var tl = PbContext.TypeData(t);
        ref int slot = ref encode ? ref tl.EncodeHook : ref tl.DecodeHook;
        if (slot > 0) lua_rawgeti(L, LUA_REGISTRYINDEX, slot);
        else lua_pushnil(L);
        // The previous hook is already on the stack, so 3 here means two arguments were passed:
        // hook("T") only reads, hook("T", nil) removes. The type check precedes Unref, so a bad
        // argument leaves the old hook in place.
        if (lua_gettop(L) >= 3)
        {
            if (!lua_isnil(L, 2) && lua_type(L, 2) != LUA_TFUNCTION) throw PbContext.BadArgument(L, 2, fn, "function or nil");
            c.Unref(L, ref slot);
            if (!lua_isnil(L, 2))
            {
                lua_pushvalue(L, 2);
                slot = c.Ref(L);
            }
        }
        return 1;
    }

    private static int Option(PbContext c, IntPtr L)
    {
        string name = LuaApi.ToString(L, 1) ?? throw PbContext.BadArgument(L, 1, "option", "string");
        // Options belong to the current database, so swapping it through `state` changes which
        // options apply.
        lua_pushboolean(L, c.Options.Set(name) ? 1 : 0);
        return 1;
    }

    private static int State(PbContext c, IntPtr L)
    {
        // Pushed before the swap so the old database is what gets returned, and the stack keeps
        // its userdata alive once Install drops the registry reference. With it pushed, a top of 2
        // means one argument was given; an explicit nil installs a fresh database.
        c.PushSchema(L);
        if (lua_gettop(L) >= 2) c.SwapSchema(L, 1);
        return 1;
    }
}
