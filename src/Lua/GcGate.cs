using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Vantor.Lua.LuaApi;

namespace Vantor.Lua;

/// <summary>
/// Keeps the Lua collector from stepping while C# code runs on a state. A collection step can run any
/// finalizer, and a finalizer that raises inside a C API call made by C# (a push that allocates, say)
/// throws through C# frames, which LuaJIT cannot unwind: the process panics. However the finalizer was
/// installed, it runs only while Lua code runs, so its error is an ordinary Lua error.
/// </summary>
/// <remarks>
/// The collector is paused by setting its threshold out of reach and resumed by putting back the value it
/// had, so pausing costs the collector nothing (stopping and restarting through <c>lua_gc</c> would lose the
/// threshold and start a new cycle after every host call). The threshold's place in the global state is
/// found once per process and checked against what <c>lua_gc</c> and <c>lua_getallocf</c> report; when it
/// cannot be found, the gate falls back to <c>lua_gc</c> stop and restart.
///
/// Transitions nest strictly on the main thread. The outermost callback (<see cref="Enter"/>) parks the live
/// threshold in the state's cell and <see cref="Leave"/> puts it back; host code at the top level lets the
/// collector run for a protected call (<see cref="Resume"/>) and parks what Lua left afterwards
/// (<see cref="Park"/>). A loop that only calls C# collects at its next Lua allocation or at the frame's
/// collection step.
/// </remarks>
internal static unsafe class GcGate
{
    // where the threshold is: lua_State -> global state link, global state -> threshold
    static readonly int GlobalLink = -1, ThresholdAt;
    static readonly ulong Paused;
    static readonly bool Exact;

    static readonly ConcurrentDictionary<IntPtr, IntPtr> Cells = new();
    [ThreadStatic] static IntPtr _lastG;
    [ThreadStatic] static ulong* _lastCell;

    /// <summary>Whether the exact route is in use (false: lua_gc stop/restart).</summary>
    public static bool IsExact => Exact;

    static GcGate()
    {
        NativeLoader.EnsureLoaded();
        IntPtr L = luaL_newstate();
        if (L == IntPtr.Zero) return;
        try { (Exact, GlobalLink, ThresholdAt, Paused) = Probe(L); }
        catch { Exact = false; }
        finally { lua_close(L); }
    }

    static (bool, int, int, ulong) Probe(IntPtr L)
    {
        void* ud;
        IntPtr allocf = lua_getallocf(L, &ud);
        byte* l = (byte*)L;
        // The main thread sits right before its global state in one block, so the link points a little past L.
        for (int link = 8; link <= 64; link += 8)
        {
            byte* g = *(byte**)(l + link);
            if (g <= l || g - l > 1024) continue;
            for (int at = 0; at <= 128; at += 8)
            {
                if (*(IntPtr*)(g + at) != allocf || *(void**)(g + at + 8) != ud) continue;
                int thr = at + 24; // after the allocator and its data: total, then threshold (64-bit sizes)
                ulong total = (ulong)lua_gc(L, LUA_GCCOUNT, 0) * 1024 + (ulong)lua_gc(L, LUA_GCCOUNTB, 0);
                if (*(ulong*)(g + at + 16) != total) continue;
                ulong before = *(ulong*)(g + thr);
                lua_gc(L, LUA_GCSTOP, 0);
                ulong paused = *(ulong*)(g + thr);
                *(ulong*)(g + thr) = before;
                if (paused == before || paused < (1UL << 31)) continue;
                lua_gc(L, LUA_GCRESTART, 0);
                bool ok = *(ulong*)(g + thr) == total;
                *(ulong*)(g + thr) = before;
                if (ok) return (true, link, thr, paused);
            }
        }
        return (false, -1, 0, 0);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static byte* GlobalOf(IntPtr L) => *(byte**)((byte*)L + GlobalLink);

    /// <summary>Makes the cell of a new state and pauses its collector (C# holds it from now on).</summary>
    public static void Open(IntPtr L)
    {
        if (!Exact) { lua_gc(L, LUA_GCSTOP, 0); return; }
        var g = (IntPtr)GlobalOf(L);
        // [0] the parked threshold, [1] C# callbacks in progress, [2] the threshold's address,
        // [3] a full collection was asked for inside a callback and is owed
        // A cell is kept for its address for the life of the process and reused by a later state that gets the
        // same global block: another thread may still hold it as its last-used cell (the cache below), so
        // freeing it would leave that thread writing into freed memory once the address comes back.
        ulong* cell = Cells.TryGetValue(g, out var kept) ? (ulong*)kept : (ulong*)NativeMemory.AllocZeroed(32);
        NativeMemory.Clear(cell, 32);
        ulong* thr = (ulong*)((byte*)g + ThresholdAt);
        cell[2] = (ulong)thr;
        *cell = *thr;
        *thr = Paused;
        Cells[g] = (IntPtr)cell;
    }

    /// <summary>The address of a state's cell (its second word counts the C# callbacks in progress), or zero.</summary>
    public static IntPtr CellAddress(IntPtr L) =>
        Exact && Cells.TryGetValue((IntPtr)GlobalOf(L), out var cell) ? cell : IntPtr.Zero;

    /// <summary>Whether host code runs inside a C# callback of the state (Lua is below it on the stack).</summary>
    public static bool InsideCallback(IntPtr cellAddress) => cellAddress != IntPtr.Zero && ((ulong*)cellAddress)[1] != 0;

    /// <summary>Leaves the mark of a full collection asked for inside a callback.</summary>
    public static void MarkOwedCollection(IntPtr cellAddress)
    {
        if (cellAddress != IntPtr.Zero) ((ulong*)cellAddress)[3] = 1;
    }

    /// <summary>Takes the mark a full collection asked for inside a callback left (true once).</summary>
    public static bool TakeOwedCollection(IntPtr cellAddress)
    {
        if (cellAddress == IntPtr.Zero) return false;
        var cell = (ulong*)cellAddress;
        if (cell[3] == 0) return false;
        cell[3] = 0;
        return true;
    }

    /// <summary>Clears a state's cell; call just before lua_close (which runs the finalizers protected). The cell
    /// stays allocated for the next state at the same address (see <see cref="Open"/>).</summary>
    public static void Close(IntPtr L)
    {
        if (!Exact) return;
        var g = (IntPtr)GlobalOf(L);
        if (Cells.TryGetValue(g, out var cell)) NativeMemory.Clear((void*)cell, 32);
        _lastG = IntPtr.Zero;
        _lastCell = null;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static ulong* CellOf(byte* g)
    {
        if ((IntPtr)g == _lastG) return _lastCell;
        if (!Cells.TryGetValue((IntPtr)g, out var cell)) return null;
        _lastG = (IntPtr)g;
        _lastCell = (ulong*)cell;
        return (ulong*)cell;
    }

    /// <summary>A C# callback starts: park the live threshold. Returns a token for <see cref="Leave"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ulong* Enter(IntPtr L)
    {
        if (!Exact)
        {
            // only a running collector is restarted on the way back (a script may have stopped it)
            return lua_gc(L, LUA_GCISRUNNING, 0) != 0 && lua_gc(L, LUA_GCSTOP, 0) >= 0 ? (ulong*)1 : null;
        }
        byte* g = GlobalOf(L);
        ulong* cell = CellOf(g);
        if (cell == null) return null;
        ulong* thr = (ulong*)(g + ThresholdAt);
        if (cell[1]++ == 0)
        {
            cell[0] = *thr;
            *thr = Paused;
        }
        return cell;
    }

    /// <summary>A C# callback returns to Lua: put back what was parked.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Leave(IntPtr L, ulong* token)
    {
        if (token == null) return;
        if (!Exact) { lua_gc(L, LUA_GCRESTART, 0); return; }
        if (--token[1] == 0) *(ulong*)(GlobalOf(L) + ThresholdAt) = token[0];
    }

    /// <summary>Host code is about to run Lua under a protected call: let the collector run, unless the
    /// call is nested inside a C# callback.</summary>
    /// Lua called back from inside a C# callback runs with the collector still paused: a finalizer error
    /// raised in such a nested call, from compiled code, breaks LuaJIT's unwinding. The collection resumes
    /// when the outer callback returns.
    public static bool Resume(IntPtr L, IntPtr cellAddress)
    {
        if (!Exact)
        {
            lua_gc(L, LUA_GCRESTART, 0);
            return true;
        }
        var cell = (ulong*)cellAddress;
        if (cell == null || cell[1] != 0) return false;
        *(ulong*)cell[2] = cell[0];
        return true;
    }

    /// <summary>The protected call returned to host code: park what Lua left.</summary>
    public static void Park(IntPtr L, IntPtr cellAddress, bool resumed)
    {
        if (!resumed) return;
        if (!Exact) { lua_gc(L, LUA_GCSTOP, 0); return; }
        var cell = (ulong*)cellAddress;
        ulong* thr = (ulong*)cell[2];
        cell[0] = *thr;
        *thr = Paused;
    }
}
