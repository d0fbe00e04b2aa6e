/*
 * Moves single values between C# and Lua stack slots, choosing the route by the static type T.
 * Push adds one value on top, and To reads a slot without removing it, so the caller cleans up.
 * Both try the built-in types first, then a converter registered in ValuePush or ValueRead, then
 * enums by their underlying integer, and last the state's general conversion. TypeFacts holds the
 * per-type answers these choices need.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Vantor.Lua.LuaApi;

namespace Vantor.Lua;

/// <summary>
/// Typed pushes and reads. The type tests fold away when the JIT compiles each value-type
/// instantiation, so numbers and booleans cross without boxing; other types go through the state's
/// general conversion (and the binding runtime's, for host objects and value types).
/// </summary>
public static class LuaMarshal
{
    /// <summary>
    /// The order of tests is the priority: a registered converter wins over the enum route, and
    /// types not listed, such as ulong or char, end in the state's boxed Push. Lua numbers are
    /// doubles, so a long beyond 2^53 can lose its last digits: 9007199254740993 arrives as
    /// 9007199254740992.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push<T>(LuaState state, IntPtr L, T value)
    {
        // Unsafe.As only reinterprets the reference, which is valid here because the test beside
        // it has proven T to be that exact type.
        if (typeof(T) == typeof(double)) lua_pushnumber(L, Unsafe.As<T, double>(ref value));
        else if (typeof(T) == typeof(float)) lua_pushnumber(L, Unsafe.As<T, float>(ref value));
        else if (typeof(T) == typeof(int)) lua_pushnumber(L, Unsafe.As<T, int>(ref value));
        else if (typeof(T) == typeof(long)) lua_pushnumber(L, Unsafe.As<T, long>(ref value));
        else if (typeof(T) == typeof(uint)) lua_pushnumber(L, Unsafe.As<T, uint>(ref value));
        else if (typeof(T) == typeof(short)) lua_pushnumber(L, Unsafe.As<T, short>(ref value));
        else if (typeof(T) == typeof(byte)) lua_pushnumber(L, Unsafe.As<T, byte>(ref value));
        else if (typeof(T) == typeof(bool)) lua_pushboolean(L, Unsafe.As<T, bool>(ref value) ? 1 : 0);
        else if (typeof(T) == typeof(string)) PushString(L, Unsafe.As<T, string>(ref value));
        else if (typeof(T) == typeof(LuaByteBuffer)) PushByteBuffer(L, Unsafe.As<T, LuaByteBuffer>(ref value));
        else if (ValuePush<T>.Fn is { } fn) fn(state, L, value);
        else if (TypeFacts<T>.EnumSize != 0) lua_pushnumber(L, EnumToNumber(ref value));
        else state.Push(L, value);
    }

    // A byte string result (a received frame's body) reaches Lua as a string without a box on the way.
    static void PushByteBuffer(IntPtr L, LuaByteBuffer b)
    {
        // A null buffer becomes nil, as in the boxed route through LuaState.Push.
        if (b.buffer is null) lua_pushnil(L);
        else PushBytes(L, b.buffer);
    }

    /// <summary>
    /// Integer targets are cast from the Lua double, which drops the fraction: 2.9 read as int
    /// gives 2.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T? To<T>(LuaState state, IntPtr L, int idx)
    {
        if (typeof(T) == typeof(double)) { double d = LuaSlots.Number(L, idx); return Unsafe.As<double, T>(ref d); }
        if (typeof(T) == typeof(float)) { float f = (float)LuaSlots.Number(L, idx); return Unsafe.As<float, T>(ref f); }
        if (typeof(T) == typeof(int)) { int i = (int)LuaSlots.Number(L, idx); return Unsafe.As<int, T>(ref i); }
        if (typeof(T) == typeof(long)) { long l = (long)LuaSlots.Number(L, idx); return Unsafe.As<long, T>(ref l); }
        if (typeof(T) == typeof(bool)) { bool b = lua_toboolean(L, idx) != 0; return Unsafe.As<bool, T>(ref b); }
        if (typeof(T) == typeof(string)) { string? s = LuaApi.ToString(L, idx); return Unsafe.As<string?, T>(ref s); }
        if (typeof(T) == typeof(uint)) { uint u = (uint)LuaSlots.Number(L, idx); return Unsafe.As<uint, T>(ref u); }
        if (typeof(T) == typeof(short)) { short h = (short)LuaSlots.Number(L, idx); return Unsafe.As<short, T>(ref h); }
        if (typeof(T) == typeof(byte)) { byte y = (byte)LuaSlots.Number(L, idx); return Unsafe.As<byte, T>(ref y); }
        if (typeof(T) == typeof(ulong)) { ulong z = (ulong)LuaSlots.Number(L, idx); return Unsafe.As<ulong, T>(ref z); }
        if (ValueRead<T>.Fn is { } fn) return fn(state, L, idx);
        // lua_tonumber gives 0 for a value that is not a number, so nil reads as the enum's zero
        // value.
        if (TypeFacts<T>.EnumSize != 0) return NumberToEnum<T>(lua_tonumber(L, idx));
        if (typeof(T) == typeof(byte[])) { byte[]? b = LuaApi.ToBytes(L, idx); return Unsafe.As<byte[]?, T>(ref b); }
        // Only a Lua function is turned into a delegate; nil falls through and comes back as null.
        if (TypeFacts<T>.IsDelegate && state.DelegateMaker is { } maker && lua_type(L, idx) == LUA_TFUNCTION)
            return (T)(object)maker(L, idx, typeof(T));
        // For a table or function this may take a new registry reference, owned by the LuaRef it
        // returns.
        object? o = state.ToObject(L, idx);
        if (o is null) return default;
        if (o is T t) return t;
        // The binder reads the slot again with the wanted type in hand, so the conversion below
        // runs only for a state without a binder.
        if (state.Binder is { } binder) return (T?)binder.ReadArg(L, idx, typeof(T));
        // Serves types with no branch of their own, such as ushort. Unlike the casts above it
        // rounds, halves to even: 3.5 gives 4. A value out of range, such as 70000 for ushort,
        // surfaces as InvalidCastException.
        try { return (T)Convert.ChangeType(o, typeof(T), System.Globalization.CultureInfo.InvariantCulture); }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
        {
            throw new InvalidCastException($"cannot convert a Lua {LuaApi.TypeName(L, idx)} to {typeof(T).Name}");
        }
    }

    /// <summary>
    /// Reads the enum's own bits at its width. Signedness matters because the same byte 0xFF is -1
    /// in an sbyte enum and 255 in a byte enum.
    /// </summary>
    static double EnumToNumber<T>(ref T value) => TypeFacts<T>.EnumSize switch
    {
        1 => TypeFacts<T>.Signed ? Unsafe.As<T, sbyte>(ref value) : Unsafe.As<T, byte>(ref value),
        2 => TypeFacts<T>.Signed ? Unsafe.As<T, short>(ref value) : Unsafe.As<T, ushort>(ref value),
        4 => TypeFacts<T>.Signed ? Unsafe.As<T, int>(ref value) : Unsafe.As<T, uint>(ref value),
        _ => TypeFacts<T>.Signed ? Unsafe.As<T, long>(ref value) : Unsafe.As<T, ulong>(ref value),
    };

    static T NumberToEnum<T>(double d)
    {
        // Signedness needs no check in this direction: narrowing keeps the low bits, so -1 becomes
        // 0xFF, which an sbyte enum reads as -1 again.
        long v = (long)d;
        T result = default!;
        switch (TypeFacts<T>.EnumSize)
        {
            case 1: Unsafe.As<T, byte>(ref result) = (byte)v; break;
            case 2: Unsafe.As<T, short>(ref result) = (short)v; break;
            case 4: Unsafe.As<T, int>(ref result) = (int)v; break;
            default: Unsafe.As<T, long>(ref result) = v; break;
        }
        return result;
    }

    /// <summary>Facts about T computed once per instantiation.</summary>
    public static class TypeFacts<T>
    {
        /// <summary>
        /// Width in bytes of the underlying integer (1, 2, 4 or 8); 0 marks a type that is not an
        /// enum.
        /// </summary>
        public static readonly int EnumSize = typeof(T).IsEnum ? Marshal.SizeOf(Enum.GetUnderlyingType(typeof(T))) : 0;
        public static readonly bool Signed = typeof(T).IsEnum && Type.GetTypeCode(Enum.GetUnderlyingType(typeof(T))) is TypeCode.SByte or TypeCode.Int16 or TypeCode.Int32 or TypeCode.Int64;
        public static readonly bool IsDelegate = typeof(Delegate).IsAssignableFrom(typeof(T));
    }

    /// <summary>Typed converters for value types that the binding runtime marshals as tables.</summary>
    public static class ValuePush<T>
    {
        /// <summary>
        /// Shared by all states, which is why the state is passed in; null means T has no converter
        /// and Push moves on to its next test.
        /// </summary>
        public static Action<LuaState, IntPtr, T>? Fn;
    }

    public static class ValueRead<T>
    {
        /// <summary>
        /// Receives the stack index to read, and is tried before the enum and general routes of To.
        /// </summary>
        public static Func<LuaState, IntPtr, int, T>? Fn;
    }
}
