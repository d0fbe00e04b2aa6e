/*
 * Turns a Lua table into protobuf bytes appended to a PbBuffer. Encode starts at depth 0;
 * EncodeMessage looks up the type's fields in the table and hands non-nil values to EncodeField,
 * which deals with arrays, maps and omitted zeros. EncodeValue writes a single value and calls
 * EncodeMessage again for nested messages. The methods share the Lua stack: values are addressed
 * by absolute index, and each step cuts the stack back to a known top before the next. Bad input
 * is reported as a LuaArgumentException, which may leave a partly written buffer behind.
 */
using static Vantor.Lua.LuaApi;

namespace Vantor.Lua.Pb;

/// <summary>
/// Encoding from Lua tables: the plan's fields are visited in number order and read with raw access
/// under their interned names, so the output is deterministic and keys that are not fields are ignored.
/// </summary>
internal sealed unsafe partial class PbContext
{
    /// <summary>
    /// The root has depth 0, so 100 levels can be encoded and the next one fails; this also ends
    /// the recursion for a table that contains itself.
    /// </summary>
    private const int MaxEncodeDepth = 100;

    /// <summary>Encodes the table at <paramref name="idx"/> (absolute) as a message of type <paramref name="t"/>.</summary>
    public void Encode(IntPtr L, PbType t, int idx, PbBuffer b)
    {
        if (!t.IsMessage) throw new LuaArgumentException($"'{t.Name}' is an enum, not a message");
        EncodeMessage(L, t, idx, b, 0);
    }

    /// <summary>
    /// Expects idx to be absolute, because pushes would shift a relative index. On normal return
    /// the stack top is what it was on entry.
    /// </summary>
    private void EncodeMessage(IntPtr L, PbType t, int idx, PbBuffer b, int depth)
    {
        if (depth >= MaxEncodeDepth) throw new LuaArgumentException($"encoding '{t.Name}': messages nested too deeply (does a table contain itself?)");
        // Reserved anew at every level, since the slots of the outer messages stay in use during
        // the recursion.
        if (lua_checkstack(L, 8) == 0) throw new LuaArgumentException("Lua stack overflow");
        int top = lua_gettop(L);
        if (Options.EncodeHooks && t.LuaData is PbTypeLua { EncodeHook: > 0 } tl)
        {
            // The hook receives the table and may return a replacement. A nil result keeps the
            // original; anything else becomes the source and must pass the table check below, and
            // the final settop removes it.
            lua_rawgeti(L, LUA_REGISTRYINDEX, tl.EncodeHook);
            lua_pushvalue(L, idx);
            Lua.PCall(L, 1, 1);
            if (lua_isnil(L, -1)) lua_settop(L, top);
            else idx = top + 1;
        }
        if (lua_type(L, idx) != LUA_TTABLE)
            throw new LuaArgumentException($"encoding '{t.Name}': table expected, got {TypeName(L, idx)}");
        // The name is pushed into this slot and the raw get overwrites it with the value, so one
        // index serves the whole loop, above a hook result if there is one.
        int value = lua_gettop(L) + 1;
        foreach (var f in t.Fields)
        {
            PushName(L, f);
            lua_rawget(L, idx);
            int vt = lua_type(L, value);
            if (vt != LUA_TNIL) EncodeField(L, f, value, vt, b, depth);
            lua_settop(L, value - 1);
        }
        lua_settop(L, top);
    }

    /// <summary>Writes one field whose value is at <paramref name="v"/>.</summary>
    internal void EncodeField(IntPtr L, PbField f, int v, int vt, PbBuffer b, int depth)
    {
        if (f.Repeated)
        {
            if (vt != LUA_TTABLE) throw BadField(L, f, v, "table");
            if (f.IsMap)
            {
                EncodeMap(L, f, v, b, depth);
                return;
            }
            int n = (int)lua_objlen(L, v);
            // An empty array writes nothing, not even a tag with length zero.
            if (n == 0) return;
            int e = v + 1;
            if (f.Packed)
            {
                // One tag and one length cover all elements: field 1 with the values 1 and 300
                // becomes 0A 03 01 AC 02. The length is settled by EndLength, once the values are
                // written.
                b.WriteVarint(f.PackedTag);
                int mark = b.BeginLength();
                for (int i = 1; i <= n; i++)
                {
                    lua_rawgeti(L, v, i);
                    EncodeValue(L, f, e, b, depth);
                    lua_settop(L, v);
                }
                b.EndLength(mark);
            }
            else
            {
                for (int i = 1; i <= n; i++)
                {
                    lua_rawgeti(L, v, i);
                    // Unpacked elements repeat the tag. The zero result of EncodeValue is ignored,
                    // because dropping an element would shift the ones after it.
                    b.WriteVarint(f.Tag);
                    EncodeValue(L, f, e, b, depth);
                    lua_settop(L, v);
                }
            }
            return;
        }
        // Whether the value is zero is known only after conversion, so tag and value are written
        // first and cut off again if need be. An int32 field 1 holding 0 writes 08 00, then goes
        // back to this length. A value of the wrong type is thus reported even where a zero would
        // be omitted.
        int before = b.Length;
        b.WriteVarint(f.Tag);
        bool zero = EncodeValue(L, f, v, b, depth);
        // implicit presence: a zero value is not written unless asked to be
        if (zero && !f.HasPresence && !Options.EncodeDefaultValues) b.Truncate(before);
    }

    /// <summary>
    /// Each pair is written as a length-delimited entry message holding key and value, zeros
    /// included. Pairs follow the order of lua_next, which Lua leaves unspecified.
    /// </summary>
    private void EncodeMap(IntPtr L, PbField f, int v, PbBuffer b, int depth)
    {
        var entry = f.Link!;
        var kf = entry.MapKey;
        var vf = entry.MapValue;
        if (Options.EncodeHooks && vf.Type == PbFieldType.Message)
        {
            EncodeMapSnapshot(L, f, v, b, depth);
            return;
        }
        // lua_next puts the key and value in the first two slots; the third holds the key's copy.
        int key = v + 1, val = v + 2, copy = v + 3;
        lua_pushnil(L);
        while (lua_next(L, v) != 0)
        {
            b.WriteVarint(f.PackedTag);
            int mark = b.BeginLength();
            // the key is read through a copy: converting a number key in place would break lua_next
            lua_pushvalue(L, key);
            b.WriteVarint(kf.Tag);
            EncodeValue(L, kf, copy, b, depth);
            b.WriteVarint(vf.Tag);
            EncodeValue(L, vf, val, b, depth);
            b.EndLength(mark);
            // Drops the value and the copy but keeps the key, from which lua_next continues.
            lua_settop(L, key);
        }
    }

    /// <summary>
    /// A map whose values may run encode hooks: a hook could add keys to the map, and lua_next on a
    /// table changed that way raises a Lua error, which must never happen under a C# frame. The pairs
    /// are copied onto the stack first and encoded from there.
    /// </summary>
    private void EncodeMapSnapshot(IntPtr L, PbField f, int v, PbBuffer b, int depth)
    {
        var entry = f.Link!;
        var kf = entry.MapKey;
        var vf = entry.MapValue;
        int first = v + 1;
        lua_pushnil(L);
        // Each round leaves key and value in place and pushes the key again for lua_next to
        // consume. The last call pops that extra key, so the stack ends as k1, v1, k2, v2 and so
        // on; an empty map leaves nothing.
        while (lua_next(L, v) != 0)
        {
            // A pair takes two slots. With the map at index 10, 3495 pairs bring the top to 7000
            // and pass, and one more is refused, which leaves stack room for encoding the values.
            if (lua_checkstack(L, 4) == 0 || lua_gettop(L) > 7000)
                throw new LuaArgumentException($"encoding '{f.Owner.Name}': map '{f.Name}' is too large to encode with hooks enabled");
            lua_pushvalue(L, -2);   // the key again, to continue the traversal from
        }
        int top = lua_gettop(L);
        // Hooks run in this loop, when the traversal is over, so changes they make to the map no
        // longer matter to it.
        for (int k = first; k < top; k += 2)
        {
            b.WriteVarint(f.PackedTag);
            int mark = b.BeginLength();
            lua_pushvalue(L, k);
            b.WriteVarint(kf.Tag);
            EncodeValue(L, kf, top + 1, b, depth);
            lua_settop(L, top);
            b.WriteVarint(vf.Tag);
            EncodeValue(L, vf, k + 1, b, depth);
            b.EndLength(mark);
            lua_settop(L, top);
        }
        lua_settop(L, v);
    }

    /// <summary>Writes the value at <paramref name="v"/> without its tag; returns whether it is the zero value.</summary>
    private bool EncodeValue(IntPtr L, PbField f, int v, PbBuffer b, int depth)
    {
        switch (f.Type)
        {
            case PbFieldType.Double:
            {
                // Zero is judged by bit pattern: -0.0 has its sign bit set, so it does not count
                // as zero and is written.
                ulong bits = BitConverter.DoubleToUInt64Bits(FieldNumber(L, f, v));
                b.WriteFixed64(bits);
                return bits == 0;
            }
            case PbFieldType.Float:
            {
                // Tested after narrowing, so a number too small for a float, such as 1e-50, counts
                // as zero.
                uint bits = BitConverter.SingleToUInt32Bits((float)FieldNumber(L, f, v));
                b.WriteFixed32(bits);
                return bits == 0;
            }
            case PbFieldType.Int32:
            case PbFieldType.Enum:
            {
                // Keeps the low 32 bits, then sign-extends to 64 as the wire format wants for
                // negatives: -1 takes ten bytes as a varint.
                int x = f.Type == PbFieldType.Enum ? FieldEnum(L, f, v) : (int)FieldInteger(L, f, v);
                b.WriteVarint((ulong)(long)x);
                return x == 0;
            }
            case PbFieldType.UInt32:
            {
                // The low 32 bits are taken unsigned, so -1 is written as 4294967295.
                uint x = (uint)FieldInteger(L, f, v);
                b.WriteVarint(x);
                return x == 0;
            }
            case PbFieldType.SInt32:
            {
                // ZigZag keeps small negatives short: -1 becomes 1 and 1 becomes 2.
                uint x = PbWire.ZigZag32((int)FieldInteger(L, f, v));
                b.WriteVarint(x);
                return x == 0;
            }
            case PbFieldType.Int64:
            case PbFieldType.UInt64:
            {
                ulong x = FieldInteger(L, f, v);
                b.WriteVarint(x);
                return x == 0;
            }
            case PbFieldType.SInt64:
            {
                ulong x = PbWire.ZigZag64((long)FieldInteger(L, f, v));
                b.WriteVarint(x);
                return x == 0;
            }
            case PbFieldType.Fixed32:
            case PbFieldType.SFixed32:
            {
                uint x = (uint)FieldInteger(L, f, v);
                b.WriteFixed32(x);
                return x == 0;
            }
            case PbFieldType.Fixed64:
            case PbFieldType.SFixed64:
            {
                ulong x = FieldInteger(L, f, v);
                b.WriteFixed64(x);
                return x == 0;
            }
            case PbFieldType.Bool:
            {
                // Lua truthiness is not applied: a number is true unless it is 0, and strings are
                // rejected.
                int t = lua_type(L, v);
                bool x = t switch
                {
                    LUA_TBOOLEAN => lua_toboolean(L, v) != 0,
                    LUA_TNUMBER => lua_tonumber(L, v) != 0,
                    _ => throw BadField(L, f, v, "boolean"),
                };
                b.WriteVarint(x ? 1UL : 0UL);
                return !x;
            }
            case PbFieldType.String:
            case PbFieldType.Bytes:
            {
                int t = lua_type(L, v);
                if (t != LUA_TSTRING && t != LUA_TNUMBER) throw BadField(L, f, v, "string");
                // For a number, lua_tolstring converts the stack slot itself to a string. The
                // pointer belongs to that string, so the bytes are written while the slot still
                // holds it.
                byte* p = lua_tolstring(L, v, out nuint len);
                b.WriteBytes(new ReadOnlySpan<byte>(p, (int)len));
                return len == 0;
            }
            case PbFieldType.Message:
            {
                if (f.Link == null) throw new LuaArgumentException($"type '{f.TypeName}' of field '{f.Name}' is not loaded");
                if (f.IsGroup)
                {
                    // the start-group tag was written as the field's tag; the end-group tag closes it
                    EncodeMessage(L, f.Link, v, b, depth + 1);
                    b.WriteVarint(f.EndGroupTag);
                    return false;
                }
                // Returns false even for an empty table, so a present but empty message is kept
                // with length 0.
                int mark = b.BeginLength();
                EncodeMessage(L, f.Link, v, b, depth + 1);
                b.EndLength(mark);
                return false;
            }
            default:
                throw new LuaArgumentException($"field '{f.Name}' of '{f.Owner.Name}' has an unsupported type");
        }
    }

    /// <summary>
    /// lua_isnumber also accepts numeric strings, so "1.5" is encoded as 1.5.
    /// </summary>
    private static double FieldNumber(IntPtr L, PbField f, int v)
    {
        if (lua_isnumber(L, v) != 0) return lua_tonumber(L, v);
        throw BadField(L, f, v, "number");
    }

    /// <summary>
    /// Returns the 64-bit two's complement pattern, -1 being all ones; callers narrow it to the
    /// field's width. A number that TryInteger refuses gets a message of its own, as its type is
    /// not what is wrong.
    /// </summary>
    private static ulong FieldInteger(IntPtr L, PbField f, int v)
    {
        if (TryInteger(L, v, out ulong bits)) return bits;
        if (lua_type(L, v) == LUA_TNUMBER)
            throw new LuaArgumentException($"bad value for field '{f.Name}' of '{f.Owner.Name}' (number has no integer representation: {NumberToString(lua_tonumber(L, v))})");
        throw BadField(L, f, v, "integer");
    }

    /// <summary>
    /// A string is looked up as a value name first. If that fails but it parses as an integer, it
    /// goes on to FieldInteger like a plain number; numbers are not checked against the enum's
    /// values.
    /// </summary>
    private static int FieldEnum(IntPtr L, PbField f, int v)
    {
        if (lua_type(L, v) == LUA_TSTRING && f.Link != null)
        {
            var name = ToBytesSpan(L, v);
            if (f.Link.ValueByName(name) is { } ev) return ev.Number;
            if (!PbInt64.TryParse(name, out _))
                throw new LuaArgumentException($"bad value for field '{f.Name}' of '{f.Owner.Name}' (unknown value '{System.Text.Encoding.UTF8.GetString(name)}' of enum '{f.Link.Name}')");
        }
        return (int)FieldInteger(L, f, v);
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write throw, also inside a
    /// switch expression.
    /// </summary>
    private static LuaArgumentException BadField(IntPtr L, PbField f, int v, string expected) =>
        new($"bad value for field '{f.Name}' of '{f.Owner.Name}' ({expected} expected, got {TypeName(L, v)})");
}
