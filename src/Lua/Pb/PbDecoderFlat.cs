/*
 * Decodes a protobuf message from a PbReader into a new Lua table by way of a compiled
 * constructor. UsesConstructor tells whether a type qualifies and stores the registry reference
 * that DecodeFlat fetches, so it has to run first. DecodeFlat lays the constructor and its
 * argument slots on the Lua stack, fills slots while reading, has FillSlots supply defaults for
 * unseen fields, then makes the call. A field's position in t.Fields, its Index and its
 * constructor parameter must agree, because all three address the same slot.
 */
using System.Text;
using static Vantor.Lua.LuaApi;

namespace Vantor.Lua.Pb;

/// <summary>
/// The fast path for fresh messages: field values are decoded into stack slots, one per field, and a
/// constructor made in Lua once per type (<c>function(a1, ..., an) return { f1 = a1, ... } end</c>)
/// builds the table. Table stores done by Lua's own code cost a fraction of a raw set through the C API.
/// </summary>
internal sealed unsafe partial class PbContext
{
    private const int MinConstructorFields = 2;
    private const int MaxConstructorFields = 120;

    /// <summary>
    /// The answer is cached in the type data's Constructor: above zero it is a registry reference,
    /// below zero the type was found unsuitable, and zero means undecided.
    /// </summary>
    private bool UsesConstructor(IntPtr L, PbType t)
    {
        if (t.Fields.Length < MinConstructorFields) return false;
        var tl = TypeData(t);
        if (tl.Constructor > 0) return true;
        if (tl.Constructor < 0) return false;
        // Names are pasted into Lua source between quotes, so a quote, backslash or non-ASCII byte
        // would corrupt the chunk. The field cap matters because Lua limits the local variables of
        // a function, parameters included.
        if (t.Fields.Length > MaxConstructorFields || !t.Fields.All(f => IsIdentifier(f.NameUtf8)))
        {
            tl.Constructor = -1;
            return false;
        }
        // Fields id and name give: return function(a0, a1) return { ["id"] = a0, ["name"] = a1, }
        // end. The quoted keys let a reserved word such as "end" serve as a field name.
        var code = new StringBuilder("return function(");
        for (int i = 0; i < t.Fields.Length; i++) code.Append(i == 0 ? "a0" : $", a{i}");
        code.Append(") return { ");
        for (int i = 0; i < t.Fields.Length; i++) code.Append($"[\"{t.Fields[i].Name}\"] = a{i}, ");
        code.Append("} end");
        // Running the chunk yields the inner function, and it is that function, not the chunk,
        // whose reference is kept.
        Lua.Load(L, Encoding.ASCII.GetBytes(code.ToString()), "=pb constructor " + t.Name);
        Lua.PCall(L, 0, 1);
        tl.Constructor = Ref(L);
        return true;
    }

    /// <summary>
    /// Looser than a Lua identifier: a leading digit passes, so "2d" is accepted, which the quoted
    /// keys of the constructor allow. An empty name is refused.
    /// </summary>
    private static bool IsIdentifier(byte[] name)
    {
        if (name.Length == 0) return false;
        foreach (byte b in name)
            if (!(b == '_' || (b >= 'a' && b <= 'z') || (b >= 'A' && b <= 'Z') || (b >= '0' && b <= '9'))) return false;
        return true;
    }

    /// <summary>
    /// Reads up to end and leaves the finished table at the stack index fn, one above the top on
    /// entry.
    /// </summary>
    private void DecodeFlat(IntPtr L, PbType t, ref PbReader r, int end, int depth)
    {
        // Thrown as located, so the enclosing DecodeFlat calls let it through without adding their
        // own type names.
        if (depth >= PbReader.MaxDepth)
            throw new PbException($"decoding '{t.Name}': messages nested too deeply at offset {r.Pos}", r.Pos, true);
        int n = t.Fields.Length;
        // Room for the constructor, n slots and a few temporaries; the slots alone can exceed the
        // stack space Lua guarantees by default.
        if (lua_checkstack(L, n + 8) == 0) throw new PbException("Lua stack overflow");
        int fn = lua_gettop(L) + 1;
        lua_rawgeti(L, LUA_REGISTRYINDEX, TypeData(t).Constructor);
        lua_settop(L, fn + n);   // one nil slot per field
        int slot0 = fn + 1;
        int savedEnd = r.End;
        r.End = end;
        // seen marks slots holding a decoded value; counts holds the last array index used per
        // repeated field, so elements split over several runs keep appending.
        Span<bool> seen = n <= 128 ? stackalloc bool[n] : new bool[n];
        Span<int> counts = n <= 128 ? stackalloc int[n] : new int[n];
        try
        {
            while (r.Pos < end)
            {
                var f = r.ReadKnownField(t, out var wt);
                // A null field leaves nothing to store; the loop condition then looks at the
                // reader's position again.
                if (f == null) continue;
                int slot = slot0 + f.Index;
                if (f.Repeated)
                {
                    // The table is made at the first occurrence, before any element is read, so an
                    // empty packed run still yields an empty table.
                    if (!seen[f.Index])
                    {
                        NewArray(L, f, SizeHint(f, wt, r));
                        lua_replace(L, slot);
                        seen[f.Index] = true;
                    }
                    if (f.IsMap)
                    {
                        if (wt == WireType.Bytes) DecodeMapEntry(L, f.Link!, ref r, slot, depth);
                        else r.Skip(f.Number, wt);
                    }
                    else if (wt == f.WireTypeValue)
                    {
                        PushValue(L, f, ref r, depth);
                        lua_rawseti(L, slot, NextIndex(ref counts[f.Index]));
                    }
                    else if (wt == WireType.Bytes && PbFieldTypes.IsPackable(f.Type))
                    {
                        // A packed run: the reader's end is narrowed to the payload so the loop
                        // stops there, then widened again for the fields that follow.
                        int start = r.ReadLength(out int len);
                        int outer = r.End;
                        r.Pos = start;
                        r.End = start + len;
                        ref int count = ref counts[f.Index];
                        while (r.Pos < r.End)
                        {
                            PushValue(L, f, ref r, depth);
                            lua_rawseti(L, slot, NextIndex(ref count));
                        }
                        r.End = outer;
                    }
                    else r.Skip(f.Number, wt);
                    continue;
                }
                if (wt != f.WireTypeValue)
                {
                    r.Skip(f.Number, wt);
                    continue;
                }
                if (f.OneofIndex >= 0)
                {
                    // The last member of a oneof on the wire wins. Resetting a sibling's slot to
                    // nil keeps it out of the table, and clearing its seen flag makes a later
                    // occurrence start afresh instead of merging.
                    foreach (var g in f.OneofSiblings)
                    {
                        if (!seen[g.Index]) continue;
                        lua_pushnil(L);
                        lua_replace(L, slot0 + g.Index);
                        seen[g.Index] = false;
                    }
                }
                if (f.Type == PbFieldType.Message && seen[f.Index] && lua_type(L, slot) == LUA_TTABLE)
                {
                    // a message field that occurs again merges into the table already decoded
                    lua_pushvalue(L, slot);
                    DecodeNested(L, f, ref r, depth, true);
                }
                else PushValue(L, f, ref r, depth);
                lua_replace(L, slot);
                seen[f.Index] = true;
            }
        }
        catch (PbException e) when (!e.Located)
        {
            // The innermost message names its type and marks the error located. A failure in B
            // nested in A therefore reads "decoding 'B': ..." with the original offset, and A's
            // filter does not match.
            throw new PbException($"decoding '{t.Name}': {e.Message}", e.Offset, true);
        }
        r.End = savedEnd;
        FillSlots(L, t, slot0, seen);
        // The call takes the function and exactly n arguments, so nothing may be left above the
        // slots. A Lua error comes back as a status here instead of unwinding through C# frames.
        // The result lands at fn, where the function was.
        if (lua_pcall(L, n, 1, 0) != LUA_OK)
        {
            string message = LuaApi.ToString(L, -1) ?? "constructor failed";
            throw new PbException($"decoding '{t.Name}': {message}", -1, true);
        }
        if (Options.Defaults == DefaultsMode.Metatable)
        {
            PushDefaults(L, t, forMetatable: true);
            lua_setmetatable(L, fn);
        }
        // Runs last, so the hook is given a table with its fields, defaults and metatable in
        // place.
        RunDecodeHook(L, t.LuaData as PbTypeLua, fn);
    }

    /// <summary>The defaults of absent fields, as the options ask, put into their slots.</summary>
    private void FillSlots(IntPtr L, PbType t, int slot0, Span<bool> seen)
    {
        var o = Options;
        if (o.Defaults == DefaultsMode.Metatable || !o.FillDefaults(t))
        {
            if (!o.DecodeDefaultArray && !o.DecodeDefaultMessage) return;
        }
        // Recomputed because the early return above lets calls through that want only default
        // arrays or messages; scalars are then left nil.
        bool fill = o.Defaults != DefaultsMode.Metatable && o.FillDefaults(t);
        var tl = t.LuaData as PbTypeLua;
        int custom = 0;
        if (fill && tl is { Defaults: > 0 })
        {
            // The type's own defaults table sits above the slots during the loop and is looked up
            // by field name.
            lua_rawgeti(L, LUA_REGISTRYINDEX, tl.Defaults);
            custom = lua_gettop(L);
        }
        foreach (var f in t.Fields)
        {
            if (seen[f.Index]) continue;
            if (f.Repeated)
            {
                if (!o.DecodeDefaultArray) continue;
                NewArray(L, f);
            }
            else if (f.Type == PbFieldType.Message)
            {
                // Skipping types already in the chain stops endless expansion: if A holds a B and
                // B holds an A, A's default B is built without a default A inside.
                if (!o.DecodeDefaultMessage || f.OneofIndex >= 0 || f.Link == null || f.Link == t || _defaultChain.Contains(f.Link)) continue;
                _defaultChain.Add(t);
                try
                {
                    PushDefaultMessage(L, f.Link);
                }
                finally
                {
                    _defaultChain.RemoveAt(_defaultChain.Count - 1);
                }
            }
            else
            {
                // Oneof members get no default, since that would make an unset member look chosen.
                // In Auto mode a field with presence stays nil too, so absence remains visible.
                if (!fill || f.OneofIndex >= 0 || (o.Defaults == DefaultsMode.Auto && f.HasPresence)) continue;
                if (custom != 0)
                {
                    PushName(L, f);
                    lua_rawget(L, custom);
                }
                else PushDefault(L, f, false);
            }
            lua_replace(L, slot0 + f.Index);
        }
        // Drops the defaults table so that the constructor's arguments are on top again.
        if (custom != 0) lua_settop(L, custom - 1);
    }
}
