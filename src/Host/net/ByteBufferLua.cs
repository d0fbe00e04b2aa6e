/*
 * Ties the lifetime of a managed buffer to a Lua value and routes script method calls back to it.
 * The first Push, Register or Self for a LuaState runs Create, which builds one shared metatable;
 * later calls find its registry reference in Bindings. A script call such as b:WriteInt(5) enters
 * a closure made in Create, which resolves argument 1 through Self and then runs the method body.
 * The GCHandle in the userdata keeps the buffer reachable until the finalizer frees it.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Vantor.Lua;
using static Vantor.Lua.LuaApi;

namespace Vantor;

/// <summary>
/// Hands <see cref="ByteBuffer"/> objects to Lua as userdata with the buffer's methods, and registers
/// <c>Vantor.ByteBuffer.New([bytes])</c>. This stands in for the binding runtime's registration of the
/// type until that registration covers it; it follows the same rules (a full userdata holding a handle,
/// a per-type metatable, a <c>__gc</c> that frees the handle, failures raised as Lua errors).
/// </summary>
internal static unsafe class ByteBufferLua
{
    sealed class Binding(int metatable)
    {
        /// <summary>
        /// Registry reference returned by luaL_ref, not a stack index, so it stays usable from one
        /// call to the next.
        /// </summary>
        public readonly int Metatable = metatable;
    }

    /// <summary>
    /// Keys are held weakly, so an entry here does not keep its LuaState alive.
    /// </summary>
    static readonly ConditionalWeakTable<LuaState, Binding> Bindings = new();

    /// <summary>Pushes the buffer, or nil for none.</summary>
    public static void Push(LuaState state, IntPtr L, ByteBuffer? buffer)
    {
        if (buffer is null)
        {
            lua_pushnil(L);
            return;
        }
        var binding = Bindings.GetValue(state, Create);
        // The handle is written before the metatable is attached, so the finalizer cannot meet an
        // unset slot. Each push allocates its own userdata and handle, even for a buffer pushed
        // before.
        var slot = (IntPtr*)lua_newuserdata(L, (nuint)sizeof(IntPtr));
        *slot = GCHandle.ToIntPtr(GCHandle.Alloc(buffer));
        lua_rawgeti(L, LUA_REGISTRYINDEX, binding.Metatable);
        lua_setmetatable(L, -2);
    }

    /// <summary>Makes the binding of the state now and registers the constructor in <c>Vantor.ByteBuffer</c>.</summary>
    public static void Register(LuaState state)
    {
        Bindings.GetValue(state, Create);
        state.RegisterFunction("Vantor.ByteBuffer.New", L =>
        {
            // A missing or nil argument gives null, while an empty string gives an empty array.
            byte[]? bytes = lua_isnoneornil(L, 1) ? null : Bytes(L, 1);
            Push(state, L, new ByteBuffer(bytes));
            return 1;
        }, singleResult: true);
    }

    static Binding Create(LuaState state)
    {
        var L = state.Handle;
        lua_createtable(L, 0, 4);
        // Taken as an absolute index because the pushes below would shift a relative one.
        int meta = lua_gettop(L);

        lua_createtable(L, 0, 24);
        void Method(string name, Func<IntPtr, ByteBuffer, int> body)
        {
            // Self runs on each call before the body, so script arguments start at index 2.
            state.PushFunction(L, l => body(l, Self(state, l)));
            RawSetField(L, -2, name);
        }
        Method("WriteByte", (l, b) => { b.WriteByte((byte)lua_tonumber(l, 2)); return 0; });
        Method("WriteShort", (l, b) => { b.WriteShort((short)lua_tonumber(l, 2)); return 0; });
        Method("WriteInt", (l, b) => { b.WriteInt((int)lua_tonumber(l, 2)); return 0; });
        // The number arrives as a double, so integers beyond 2^53 can lose their low bits.
        Method("WriteLong", (l, b) => { b.WriteLong((long)lua_tonumber(l, 2)); return 0; });
        Method("WriteFloat", (l, b) => { b.WriteFloat((float)lua_tonumber(l, 2)); return 0; });
        Method("WriteDouble", (l, b) => { b.WriteDouble(lua_tonumber(l, 2)); return 0; });
        Method("WriteString", (l, b) => { b.WriteString(LuaApi.ToString(l, 2) ?? throw new LuaArgumentException("WriteString: a string expected")); return 0; });
        Method("WriteBytes", (l, b) => { b.WriteBytes(Bytes(l, 2)); return 0; });
        Method("WriteBuffer", (l, b) => { b.WriteBuffer(Bytes(l, 2)); return 0; });
        Method("ReadByte", (l, b) => { lua_pushnumber(l, b.ReadByte()); return 1; });
        Method("ReadBytes", (l, b) => { PushBytes(l, b.ReadBytes()); return 1; });
        Method("ReadLength", (l, b) => { lua_pushnumber(l, b.ReadLength()); return 1; });
        Method("ReadProtoID", (l, b) => { lua_pushnumber(l, b.ReadProtoID()); return 1; });
        Method("ReadSeqNo", (l, b) => { lua_pushnumber(l, b.ReadSeqNo()); return 1; });
        Method("ReadErrorCode", (l, b) => { lua_pushnumber(l, b.ReadErrorCode()); return 1; });
        Method("ReadPlayerID", (l, b) => { lua_pushnumber(l, b.ReadPlayerID()); return 1; });
        Method("ReadBuffer", (l, b) => { PushBytes(l, b.ReadBuffer()); return 1; });
        Method("ToBytes", (l, b) => { PushBytes(l, b.ToBytes()); return 1; });
        Method("Flush", (l, b) => { b.Flush(); return 0; });
        Method("Close", (l, b) => { b.Close(); return 0; });
        RawSetField(L, meta, "__index");

        state.PushFinalizer(L, l =>
        {
            var slot = (IntPtr*)lua_touserdata(l, 1);
            // Zeroing the slot after the free keeps a second run from freeing the handle twice and
            // lets Self detect a finalized buffer.
            if (slot != null && *slot != IntPtr.Zero)
            {
                GCHandle.FromIntPtr(*slot).Free();
                *slot = IntPtr.Zero;
            }
            return 0;
        });
        RawSetField(L, meta, "__gc");
        PushString(L, "Vantor.ByteBuffer");
        RawSetField(L, meta, "__name");

        // luaL_ref pops the metatable, and its registry entry keeps the table from being
        // collected.
        return new Binding(luaL_ref(L, LUA_REGISTRYINDEX));
    }

    static ByteBuffer Self(LuaState state, IntPtr L)
    {
        var binding = Bindings.GetValue(state, Create);
        var slot = (IntPtr*)lua_touserdata(L, 1);
        bool ours = false;
        // The metatable is compared before the slot is read, so another type's userdata is never
        // taken for a handle.
        if (slot != null && lua_getmetatable(L, 1) != 0)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, binding.Metatable);
            ours = lua_rawequal(L, -1, -2) != 0;
            // Drops both metatables: with two arguments the top goes from 4 back to 2.
            lua_settop(L, -3);
        }
        if (!ours) throw new LuaArgumentException("a ByteBuffer expected (call methods with ':')");
        if (*slot == IntPtr.Zero) throw new ObjectDisposedException(nameof(ByteBuffer));
        return (ByteBuffer)GCHandle.FromIntPtr(*slot).Target!;
    }

    static byte[] Bytes(IntPtr L, int idx)
    {
        // Numbers are refused too, since lua_tolstring would convert them to strings in place.
        if (lua_type(L, idx) != LUA_TSTRING) throw new LuaArgumentException("a string of bytes expected");
        byte* p = lua_tolstring(L, idx, out nuint len);
        // Copied because Lua owns the memory; the explicit length preserves embedded zero bytes.
        return new ReadOnlySpan<byte>(p, (int)len).ToArray();
    }
}
