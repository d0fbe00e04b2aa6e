using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Vantor.Engine;
using static Vantor.Lua.LuaApi;

namespace Vantor.Lua;

/// <summary>A C# function callable from Lua. It gets the calling thread's state, reads its arguments
/// from the stack and returns the number of results it pushed. It may throw: the trampoline turns the
/// exception into a Lua error raised on the Lua side.</summary>
public delegate int LuaCFunction(IntPtr L);

/// <summary>
/// The one entry point from Lua into C#. Each C# function is a C closure over the trampoline whose
/// first upvalue is its slot in a process-wide table. Nothing thrown in C# may leave the trampoline
/// (it would abort the process) and no Lua error may be raised while C# frames are on the native stack
/// (LuaJIT's unwinder cannot cross them), so a failure comes back as (sentinel, message) and the Lua
/// wrapper made by the start-up script raises it. For the same reason the collector is paused while a
/// C# function runs (<see cref="GcGate"/>): no finalizer can raise inside it.
/// </summary>
public static unsafe class LuaCallbacks
{
    static readonly object Gate = new();
    static LuaCFunction?[] _slots = new LuaCFunction?[1024];
    static int _used;
    static readonly Stack<int> Free = new();

    /// <summary>A unique address; compared by identity in Lua as a light userdata.</summary>
    public static readonly void* Sentinel = NativeMemory.Alloc(1);

    public static readonly IntPtr SafeEntry = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Safe;
    public static readonly IntPtr QuietEntry = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Quiet;

    /// <summary>Live slots; a test for leaks.</summary>
    public static int Count
    {
        get { lock (Gate) return _used - Free.Count; }
    }

    public static bool IsLive(int slot)
    {
        lock (Gate) return slot >= 0 && slot < _used && _slots[slot] is not null;
    }

    public static int Add(LuaCFunction fn)
    {
        lock (Gate)
        {
            int i;
            if (Free.Count > 0) i = Free.Pop();
            else
            {
                if (_used == _slots.Length)
                {
                    var grown = new LuaCFunction?[_slots.Length * 2];
                    Array.Copy(_slots, grown, _slots.Length);
                    _slots = grown;
                }
                i = _used++;
            }
            _slots[i] = fn;
            return i;
        }
    }

    public static void Remove(int slot)
    {
        lock (Gate)
        {
            if (_slots[slot] is null) return;
            _slots[slot] = null;
            Free.Push(slot);
        }
    }

    /// <summary>Pushes a bare C closure over the trampoline for the given slot (no Lua-side wrapper).</summary>
    public static void PushClosure(IntPtr L, int slot, bool quiet = false)
    {
        lua_pushinteger(L, slot);
        lua_pushcclosure(L, quiet ? QuietEntry : SafeEntry, 1);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Safe(IntPtr L)
    {
        ulong* gate = GcGate.Enter(L);
        // read before the try: a native call inside a protected region is not inlined
        int slot = (int)lua_tointeger(L, UpvalueIndex(1));
        int n;
        try
        {
            var slots = _slots;
            var fn = (uint)slot < (uint)slots.Length ? slots[slot] : null;
            if (fn is null) n = Fail(L, "the C# function behind this value was released");
            else
            {
                n = fn(L);
                if (n < 0) n = Fail(L, "a C# function returned a negative result count");
            }
        }
        catch (Exception e)
        {
            n = Fail(L, MessageOf(e));
        }
        GcGate.Leave(L, gate);
        return n;
    }

    /// <summary>For finalizers and other calls whose failure nobody could handle: logs and returns nothing.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Quiet(IntPtr L)
    {
        ulong* gate = GcGate.Enter(L);
        int n;
        try
        {
            var fn = _slots[(int)lua_tointeger(L, UpvalueIndex(1))];
            n = fn is null ? 0 : Math.Max(0, fn(L));
        }
        catch (Exception e)
        {
            try { Log.Error("Lua finalizer failed: " + MessageOf(e)); } catch { }
            try { lua_settop(L, 0); } catch { }
            n = 0;
        }
        GcGate.Leave(L, gate);
        return n;
    }

    static int Fail(IntPtr L, string message)
    {
        try
        {
            lua_settop(L, 0);
            lua_pushlightuserdata(L, Sentinel);
            PushString(L, message);
            return 2;
        }
        catch
        {
            lua_settop(L, 0);
            return 0;
        }
    }

    internal static string MessageOf(Exception e)
    {
        while (e is TargetInvocationException { InnerException: { } inner }) e = inner;
        return e.Message;
    }
}

/// <summary>Thrown by bound code to report bad arguments from Lua; the message reaches Lua as it is.</summary>
public class LuaArgumentException(string message) : Exception(message);
