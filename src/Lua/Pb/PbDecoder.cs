/*
 * Decodes wire bytes by pushing each value onto the Lua stack and storing it in the message table
 * below. DecodeMessage loops over the fields and calls PushValue, which comes back through
 * PushMessage for nested messages; FinishMessage then adds defaults and runs the decode hook. The
 * levels share one PbReader by reference, and each narrows its Pos and End to its own bytes and
 * moves them back afterwards. On entry to DecodeMessage the message table must be on top of the
 * stack, and the table of the repeated field being read sits just above it at msg + 1.
 */
using static Vantor.Lua.LuaApi;

namespace Vantor.Lua.Pb;

/// <summary>
/// Decoding straight onto the Lua stack: one table per message, fields set with raw access under
/// interned name strings, the array of a repeated field kept on the stack while its elements arrive.
/// </summary>
internal sealed unsafe partial class PbContext
{
    /// <summary>
    /// Types whose default messages are being built, outermost first. If A holds B and B holds A,
    /// building B finds A here and leaves that field out, which ends the recursion.
    /// </summary>
    private readonly List<PbType> _defaultChain = [];

    /// <summary>Decodes <paramref name="data"/> and leaves the message table (or its hook's result) on top.
    /// With <paramref name="into"/> (an absolute index) the fields go into that table.</summary>
    public void Decode(IntPtr L, PbType t, ReadOnlySpan<byte> data, int into)
    {
        if (!t.IsMessage) throw new LuaArgumentException($"'{t.Name}' is an enum, not a message");
        var r = new PbReader(data);
        if (into != 0)
        {
            // DecodeMessage works on the top of the stack, so the caller's table is copied there;
            // the copy refers to the same table and also becomes the result.
            lua_pushvalue(L, into);
            DecodeMessage(L, t, ref r, data.Length, 0, true);
        }
        else PushMessage(L, t, ref r, data.Length, 0);
    }

    /// <summary>Decodes a fresh message up to <paramref name="end"/> and pushes it.</summary>
    private void PushMessage(IntPtr L, PbType t, ref PbReader r, int end, int depth)
    {
        if (UsesConstructor(L, t)) DecodeFlat(L, t, ref r, end, depth);
        else
        {
            // The field count sizes the hash part in advance, so setting the fields does not make
            // the table grow step by step.
            lua_createtable(L, 0, t.Fields.Length);
            DecodeMessage(L, t, ref r, end, depth, false);
        }
    }

    /// <summary>
    /// Fills the table on top and leaves it, or the hook's replacement, in the same slot. With
    /// existing set, the table may hold fields that seen does not know of, so they have to be
    /// looked up in Lua.
    /// </summary>
    private void DecodeMessage(IntPtr L, PbType t, ref PbReader r, int end, int depth, bool existing)
    {
        if (depth >= PbReader.MaxDepth)
            throw new PbException($"decoding '{t.Name}': messages nested too deeply at offset {r.Pos}", r.Pos, true);
        // Every nesting level keeps its own table, array and pending name on the stack, so room is
        // requested once per level.
        if (lua_checkstack(L, 8) == 0) throw new PbException("Lua stack overflow");
        int msg = lua_gettop(L);
        int savedEnd = r.End;
        r.End = end;
        int n = t.Fields.Length;
        // Indexed by PbField.Index. Types with more than 256 fields use the heap, to limit the
        // stack taken at each recursion level.
        Span<bool> seen = n <= 256 ? stackalloc bool[n] : new bool[n];
        // The repeated field whose table is now at msg + 1, or null when msg is the top. A run of
        // elements of one field thus needs only one table lookup.
        PbField? arr = null;
        int arrCount = 0;
        try
        {
            while (r.Pos < end)
            {
                var f = r.ReadKnownField(t, out var wt);
                if (f == null) continue;
                if (f.Repeated)
                {
                    if (arr != f)
                    {
                        if (arr != null) lua_settop(L, msg);
                        // A field met before gets its table back and goes on from its length. If
                        // field 1 arrives twice, then field 2, then field 1 again, the last
                        // element is stored at index 3.
                        arrCount = OpenArray(L, f, msg, existing || seen[f.Index], SizeHint(f, wt, r));
                        arr = f;
                    }
                    seen[f.Index] = true;
                    int a = msg + 1;
                    if (f.IsMap)
                    {
                        if (wt == WireType.Bytes) DecodeMapEntry(L, f.Link!, ref r, a, depth);
                        else r.Skip(f.Number, wt);
                    }
                    else if (wt == f.WireTypeValue)
                    {
                        PushValue(L, f, ref r, depth);
                        lua_rawseti(L, a, NextIndex(ref arrCount));
                    }
                    else if (wt == WireType.Bytes && PbFieldTypes.IsPackable(f.Type))
                    {
                        // A packed run: the elements follow each other without tags, so r.End is
                        // set to the end of the run and values are read until it is reached.
                        // Strings, bytes and messages never get here, because their own wire type
                        // is already Bytes and matches the branch above.
                        int start = r.ReadLength(out int len);
                        int outer = r.End;
                        r.Pos = start;
                        r.End = start + len;
                        while (r.Pos < r.End)
                        {
                            PushValue(L, f, ref r, depth);
                            lua_rawseti(L, a, NextIndex(ref arrCount));
                        }
                        r.End = outer;
                    }
                    else r.Skip(f.Number, wt);
                    continue;
                }
                // A value with the wrong wire type is skipped without being marked as seen, so an
                // earlier value or a default still applies.
                if (wt != f.WireTypeValue)
                {
                    r.Skip(f.Number, wt);
                    continue;
                }
                if (arr != null)
                {
                    // The stack and arr must change together: with arr null, the next repeated
                    // element opens its table at msg + 1 again.
                    lua_settop(L, msg);
                    arr = null;
                }
                // Siblings are cleared before the new value is stored, so the last member on the
                // wire wins.
                if (f.OneofIndex >= 0) ClearOneof(L, f, msg, seen, existing);
                PushName(L, f);
                if (f.Type == PbFieldType.Message && (existing || seen[f.Index]))
                {
                    // a message field that occurs again merges into the table already there
                    lua_pushvalue(L, -1);
                    lua_rawget(L, msg);
                    // The stack is now msg, name, old value. A table is filled in place; anything
                    // else, nil included, is popped and a new message pushed. Either way the name
                    // lies below the value, as the rawset after this needs.
                    if (lua_type(L, -1) == LUA_TTABLE) DecodeNested(L, f, ref r, depth, true);
                    else
                    {
                        lua_settop(L, -2);
                        PushValue(L, f, ref r, depth);
                    }
                }
                else PushValue(L, f, ref r, depth);
                lua_rawset(L, msg);
                seen[f.Index] = true;
            }
        }
        catch (PbException e) when (!e.Located)
        {
            // The innermost message adds its type name and marks the error as located, so the
            // filters of the outer levels let it pass unchanged.
            throw new PbException($"decoding '{t.Name}': {e.Message}", e.Offset, true);
        }
        // FinishMessage expects the message table on top, so the open array is dropped first.
        if (arr != null) lua_settop(L, msg);
        r.End = savedEnd;
        FinishMessage(L, t, msg, seen, existing);
    }

    /// <summary>Pushes the array (or map) table of a repeated field at msg + 1 and returns its length.</summary>
    private int OpenArray(IntPtr L, PbField f, int msg, bool mayExist, int hint)
    {
        if (mayExist)
        {
            PushName(L, f);
            lua_rawget(L, msg);
            // For an array the length is where appending continues; maps are stored by key, so
            // their count is not used.
            if (lua_type(L, -1) == LUA_TTABLE) return f.IsMap ? 0 : (int)lua_objlen(L, -1);
            lua_settop(L, msg);
        }
        NewArray(L, f, hint);
        // The new table is stored in the message while still empty. The name and the copy are
        // popped by rawset, and the original stays at msg + 1 to receive the elements.
        PushName(L, f);
        lua_pushvalue(L, -2);
        lua_rawset(L, msg);
        return 0;
    }

    // LuaJIT raises "table overflow" past 2^27 array slots; that must be refused here, not raised
    private const int MaxArrayLength = 1 << 26;

    /// <summary>
    /// Turns the element count into the next Lua index, which starts at 1. The check comes before
    /// the increment, so 67,108,864 is the highest index given out.
    /// </summary>
    private static int NextIndex(ref int count)
    {
        if (count >= MaxArrayLength) throw new PbException($"more than {MaxArrayLength} elements in one array");
        return ++count;
    }

    /// <summary>How many elements a packed run holds (sizes the array once), else a small guess.</summary>
    private static int SizeHint(PbField f, WireType wt, PbReader r)
    {
        if (wt != WireType.Bytes || f.IsMap || !PbFieldTypes.IsPackable(f.Type)) return 4;
        // The length is read through a copy, so the caller's reader does not move.
        var peek = r;
        int start = peek.ReadLength(out int len);
        // Fixed kinds divide by their width. For varints, each value has exactly one byte without
        // the high bit, so length minus continuation bytes is the count: 96 01 05 has length 3 and
        // one such byte, giving 2. Only the first 65,536 bytes are scanned, so for longer runs the
        // result may be too high.
        int n = f.WireTypeValue switch
        {
            WireType.Fixed32 => len / 4,
            WireType.Fixed64 => len / 8,
            _ => len - CountContinuation(r.Data.Slice(start, Math.Min(len, 1 << 16))),
        };
        // The cap stops a long run from reserving more than 65,536 slots at once; the table grows
        // as further elements are stored.
        return Math.Clamp(n, 0, 1 << 16);
    }

    /// <summary>
    /// The shift gives 1 for a byte with its high bit set and 0 otherwise.
    /// </summary>
    private static int CountContinuation(ReadOnlySpan<byte> bytes)
    {
        int n = 0;
        foreach (byte b in bytes) n += b >> 7;
        return n;
    }

    /// <summary>
    /// Pushes an empty table, with the map or array metatable if the registry reference for it is
    /// above zero. The hint sizes arrays only.
    /// </summary>
    private void NewArray(IntPtr L, PbField f, int hint = 0)
    {
        var d = SchemaData();
        if (f.IsMap)
        {
            lua_createtable(L, 0, 4);
            if (d.MapMeta > 0)
            {
                lua_rawgeti(L, LUA_REGISTRYINDEX, d.MapMeta);
                lua_setmetatable(L, -2);
            }
        }
        else
        {
            lua_createtable(L, hint, 0);
            if (d.ArrayMeta > 0)
            {
                lua_rawgeti(L, LUA_REGISTRYINDEX, d.ArrayMeta);
                lua_setmetatable(L, -2);
            }
        }
    }

    private void ClearOneof(IntPtr L, PbField f, int msg, Span<bool> seen, bool existing)
    {
        foreach (var g in f.OneofSiblings)
        {
            // In a new table only a sibling already seen can be present; in an existing table any
            // sibling may be, so each is set to nil. Resetting seen also keeps a message sibling
            // that occurs again from merging into its old value.
            if (!existing && !seen[g.Index]) continue;
            PushName(L, g);
            lua_pushnil(L);
            lua_rawset(L, msg);
            seen[g.Index] = false;
        }
    }

    /// <summary>
    /// Reads one value at r.Pos and pushes exactly one Lua value. The caller must have matched the
    /// wire type already, as it is not checked here.
    /// </summary>
    private void PushValue(IntPtr L, PbField f, ref PbReader r, int depth)
    {
        switch (f.Type)
        {
            case PbFieldType.Double: lua_pushnumber(L, BitConverter.UInt64BitsToDouble(r.ReadFixed64())); break;
            case PbFieldType.Float: lua_pushnumber(L, BitConverter.UInt32BitsToSingle(r.ReadFixed32())); break;
            // The cast keeps the low 32 bits, so a negative number sent as a 64-bit varint comes
            // back right: ten bytes for -1 give -1.
            case PbFieldType.Int32: lua_pushnumber(L, (int)r.ReadVarint()); break;
            case PbFieldType.UInt32: lua_pushnumber(L, (uint)r.ReadVarint()); break;
            case PbFieldType.SInt32: lua_pushnumber(L, PbWire.UnZigZag32((uint)r.ReadVarint())); break;
            case PbFieldType.Bool: lua_pushboolean(L, r.ReadVarint() != 0 ? 1 : 0); break;
            case PbFieldType.Enum: PushEnum(L, f.Link, (int)r.ReadVarint()); break;
            case PbFieldType.Int64: PushInt64(L, r.ReadVarint(), false); break;
            case PbFieldType.UInt64: PushInt64(L, r.ReadVarint(), true); break;
            case PbFieldType.SInt64: PushInt64(L, (ulong)PbWire.UnZigZag64(r.ReadVarint()), false); break;
            case PbFieldType.Fixed32: lua_pushnumber(L, r.ReadFixed32()); break;
            case PbFieldType.SFixed32: lua_pushnumber(L, (int)r.ReadFixed32()); break;
            case PbFieldType.Fixed64: PushInt64(L, r.ReadFixed64(), true); break;
            case PbFieldType.SFixed64: PushInt64(L, r.ReadFixed64(), false); break;
            case PbFieldType.String:
            case PbFieldType.Bytes: PushBytes(L, r.ReadBytes()); break;
            case PbFieldType.Message:
                if (f.Link == null) throw new PbException($"type '{f.TypeName}' of field '{f.Name}' is not loaded", r.Pos);
                int start = r.ReadMessage(f, out int len);
                // ReadMessage leaves r.Pos where reading continues after the message. It is saved
                // because the content is then read from start.
                int after = r.Pos;
                r.Pos = start;
                PushMessage(L, f.Link, ref r, start + len, depth + 1);
                r.Pos = after;
                break;
            default: throw new PbException($"field '{f.Name}' has an unsupported type", r.Pos);
        }
    }

    /// <summary>Decodes a length-delimited message into the table on top.</summary>
    private void DecodeNested(IntPtr L, PbField f, ref PbReader r, int depth, bool existing)
    {
        int start = r.ReadMessage(f, out int len);
        int after = r.Pos;
        r.Pos = start;
        // Works directly on the table on top, so unlike PushMessage it creates no table and takes
        // no constructor path.
        DecodeMessage(L, f.Link!, ref r, start + len, depth + 1, existing);
        r.Pos = after;
    }

    private void PushEnum(IntPtr L, PbType? e, int value)
    {
        // A number without a name in the enum is pushed as a number, so unknown values are kept.
        if (!Options.EnumAsValue && e != null && e.ValueByNumber(value) is { } v) PushName(L, v);
        else lua_pushnumber(L, value);
    }

    /// <summary>
    /// Works in two passes, because rawset needs the key below the value while the wire may hold
    /// them in either order, repeated or not at all. The first pass only notes where the last key
    /// and value start, and the second decodes them or pushes defaults.
    /// </summary>
    private void DecodeMapEntry(IntPtr L, PbType entry, ref PbReader r, int map, int depth)
    {
        int start = r.ReadLength(out int len);
        int end = start + len, outer = r.End;
        var kf = entry.MapKey;
        var vf = entry.MapValue;
        int keyAt = -1, valueAt = -1;
        r.Pos = start;
        r.End = end;
        while (r.Pos < end)
        {
            r.ReadTag(out int number, out WireType wt);
            // After ReadTag, r.Pos is at the value itself, so the position must be taken before
            // Skip moves on.
            if (number == 1 && wt == kf.WireTypeValue) keyAt = r.Pos;
            else if (number == 2 && wt == vf.WireTypeValue) valueAt = r.Pos;
            r.Skip(number, wt);
        }
        if (keyAt >= 0)
        {
            r.Pos = keyAt;
            PushValue(L, kf, ref r, depth);
        }
        else PushDefault(L, kf, false);
        // a hand-made schema could declare a key kind Lua cannot index by; raising that in Lua is not an option
        int kt = lua_type(L, -1);
        // Nil can come from an absent key of message type, for which PushDefault pushes nil when
        // messages is false.
        if (kt == LUA_TNIL || (kt == LUA_TNUMBER && double.IsNaN(lua_tonumber(L, -1))))
            throw new PbException($"map entry '{entry.Name}' has a key Lua cannot index by", start);
        if (valueAt >= 0)
        {
            r.Pos = valueAt;
            PushValue(L, vf, ref r, depth + 1);
        }
        else PushDefault(L, vf, true);
        lua_rawset(L, map);
        // Decoding moved r.Pos back to the key and value, so it is set to the end of the entry
        // explicitly.
        r.Pos = end;
        r.End = outer;
    }

    /// <summary>A field's default: the declared one (proto2) or the zero value of its type.</summary>
    private void PushDefault(IntPtr L, PbField f, bool messages)
    {
        switch (f.Type)
        {
            case PbFieldType.Double:
            case PbFieldType.Float: lua_pushnumber(L, f.DefaultNumber); break;
            case PbFieldType.Bool: lua_pushboolean(L, f.DefaultBits != 0 ? 1 : 0); break;
            case PbFieldType.String:
            case PbFieldType.Bytes: PushBytes(L, f.DefaultBytes ?? []); break;
            case PbFieldType.Enum: PushEnum(L, f.Link, (int)f.DefaultBits); break;
            case PbFieldType.Int64:
            case PbFieldType.SInt64:
            case PbFieldType.SFixed64: PushInt64(L, f.DefaultBits, false); break;
            case PbFieldType.UInt64:
            case PbFieldType.Fixed64: PushInt64(L, f.DefaultBits, true); break;
            case PbFieldType.UInt32:
            case PbFieldType.Fixed32: lua_pushnumber(L, (uint)f.DefaultBits); break;
            case PbFieldType.Message:
                // Only an absent map value asks for a default message; elsewhere the default of a
                // message is nil.
                if (messages && f.Link != null) PushDefaultMessage(L, f.Link);
                else lua_pushnil(L);
                break;
            // The remaining 32-bit kinds, such as Int32 and SFixed32, are signed.
            default: lua_pushnumber(L, (int)f.DefaultBits); break;
        }
    }

    /// <summary>
    /// Finishes an empty table with nothing marked as seen, so the default options apply to it and
    /// the type's decode hook runs for it too.
    /// </summary>
    private void PushDefaultMessage(IntPtr L, PbType t)
    {
        lua_createtable(L, 0, t.Fields.Length);
        Span<bool> seen = t.Fields.Length <= 256 ? stackalloc bool[t.Fields.Length] : new bool[t.Fields.Length];
        FinishMessage(L, t, lua_gettop(L), seen, false);
    }

    /// <summary>Defaults, default arrays and messages, the default metatable and the decode hook, as the
    /// options ask; the message table is at <paramref name="msg"/> (the top).</summary>
    private void FinishMessage(IntPtr L, PbType t, int msg, Span<bool> seen, bool existing)
    {
        var o = Options;
        var tl = t.LuaData as PbTypeLua;
        if (o.Defaults == DefaultsMode.Metatable)
        {
            // In this mode no scalar defaults are copied: absent fields are read through the
            // metatable, and a raw lookup still shows them as missing.
            PushDefaults(L, t, forMetatable: true);
            lua_setmetatable(L, msg);
        }
        else if (o.FillDefaults(t))
        {
            int custom = 0;
            if (tl is { Defaults: > 0 })
            {
                // Once the type has a defaults table, its entries are copied in place of the
                // schema's defaults, so changes made to that table take effect here.
                lua_rawgeti(L, LUA_REGISTRYINDEX, tl.Defaults);
                custom = lua_gettop(L);
            }
            foreach (var f in t.Fields)
            {
                if (seen[f.Index] || f.Repeated || f.Type == PbFieldType.Message || f.OneofIndex >= 0) continue;
                // Auto mode leaves out fields with presence, so Lua code can still tell that they
                // were not sent.
                if (o.Defaults == DefaultsMode.Auto && f.HasPresence) continue;
                if (existing && IsSet(L, msg, f)) continue;
                PushName(L, f);
                if (custom != 0)
                {
                    // The name is pushed twice: rawget replaces the upper one with the default,
                    // and the lower one is the key for the rawset.
                    PushName(L, f);
                    lua_rawget(L, custom);
                }
                else PushDefault(L, f, false);
                lua_rawset(L, msg);
            }
            if (custom != 0) lua_settop(L, msg);
        }
        if (o.DecodeDefaultArray)
        {
            foreach (var f in t.Fields)
            {
                if (!f.Repeated || seen[f.Index] || (existing && IsSet(L, msg, f))) continue;
                PushName(L, f);
                NewArray(L, f);
                lua_rawset(L, msg);
            }
        }
        if (o.DecodeDefaultMessage)
        {
            foreach (var f in t.Fields)
            {
                if (f.Type != PbFieldType.Message || f.Repeated || f.OneofIndex >= 0 || seen[f.Index] || f.Link == null) continue;
                // a type that contains itself gets its default message once, not without end
                if (f.Link == t || _defaultChain.Contains(f.Link) || (existing && IsSet(L, msg, f))) continue;
                _defaultChain.Add(t);
                try
                {
                    PushName(L, f);
                    PushDefaultMessage(L, f.Link);
                    lua_rawset(L, msg);
                }
                finally
                {
                    // Runs even when a hook fails, since a type left in the chain would lose its
                    // default message in later decodes with this context.
                    _defaultChain.RemoveAt(_defaultChain.Count - 1);
                }
            }
        }
        // The hook comes last so that it sees the table with its defaults filled in.
        RunDecodeHook(L, tl, msg);
    }

    private void RunDecodeHook(IntPtr L, PbTypeLua? tl, int msg)
    {
        if (!Options.Hooks || tl is not { DecodeHook: > 0 }) return;
        lua_rawgeti(L, LUA_REGISTRYINDEX, tl.DecodeHook);
        lua_pushvalue(L, msg);
        Lua.PCall(L, 1, 1);
        // A nil result keeps the table, perhaps changed in place. Any other result takes over the
        // slot at msg, so the caller finds a single value there in both cases.
        if (lua_isnil(L, -1)) lua_settop(L, msg);
        else lua_replace(L, msg);
    }

    /// <summary>
    /// Only nil counts as unset, so a stored false or 0 is kept. The raw lookup ignores defaults
    /// that a metatable would supply.
    /// </summary>
    private bool IsSet(IntPtr L, int msg, PbField f)
    {
        PushName(L, f);
        lua_rawget(L, msg);
        bool set = !lua_isnil(L, -1);
        lua_settop(L, -2);
        return set;
    }

    /// <summary>Pushes the defaults table of a type, making it from the plan on first use.</summary>
    public void PushDefaults(IntPtr L, PbType t, bool forMetatable)
    {
        // One defaults table per type is kept in the registry and used for all its messages.
        // Repeated and message fields are left out, because a table held there would be shared
        // between messages.
        var tl = TypeData(t);
        if (tl.Defaults <= 0)
        {
            lua_createtable(L, 0, t.Fields.Length + 1);
            foreach (var f in t.Fields)
            {
                if (f.Repeated || f.Type == PbFieldType.Message) continue;
                PushName(L, f);
                PushDefault(L, f, false);
                lua_rawset(L, -3);
            }
            // Ref consumes the copy, so the table itself remains on the stack as the result.
            lua_pushvalue(L, -1);
            tl.Defaults = Ref(L);
        }
        else lua_rawgeti(L, LUA_REGISTRYINDEX, tl.Defaults);
        if (forMetatable)
        {
            RawGetField(L, -1, "__index");
            bool has = !lua_isnil(L, -1);
            lua_settop(L, -2);
            // The table becomes its own __index, so one table serves as both metatable and source
            // of defaults. An __index already present is kept.
            if (!has)
            {
                lua_pushvalue(L, -1);
                RawSetField(L, -2, "__index");
            }
        }
    }
}
