using static Vantor.Lua.LuaApi;

namespace Vantor.Lua.Binding;

internal enum ArgKind : byte { Any, Number, Bool, String, Bytes, Value, Delegate, Function, Table, Object, TypeRef }

/// <summary>What a parameter accepts from Lua, decided once per parameter.</summary>
internal readonly struct ArgCheck
{
    public readonly ArgKind Kind;
    public readonly Type Type;
    // for integer parameters: the open range a Lua number must lie in (it is truncated toward zero)
    readonly double _below, _above;
    readonly bool _ranged;

    public ArgCheck(Type t)
    {
        if (t.IsByRef) t = t.GetElementType()!;
        Type = t;
        Kind = KindOf(t);
        _ranged = IntegerRange(t.IsEnum ? Enum.GetUnderlyingType(t) : t, out _below, out _above) && !t.IsEnum;
    }

    static bool IntegerRange(Type t, out double below, out double above)
    {
        (below, above) = Type.GetTypeCode(t) switch
        {
            TypeCode.SByte => (sbyte.MinValue - 1.0, sbyte.MaxValue + 1.0),
            TypeCode.Byte => (-1.0, byte.MaxValue + 1.0),
            TypeCode.Char => (-1.0, char.MaxValue + 1.0),
            TypeCode.Int16 => (short.MinValue - 1.0, short.MaxValue + 1.0),
            TypeCode.UInt16 => (-1.0, ushort.MaxValue + 1.0),
            TypeCode.Int32 => (int.MinValue - 1.0, int.MaxValue + 1.0),
            TypeCode.UInt32 => (-1.0, uint.MaxValue + 1.0),
            // 2^63 and 2^64 are the first doubles outside; -2^63 is the last one inside
            TypeCode.Int64 => (Math.BitDecrement(-9223372036854775808.0), 9223372036854775808.0),
            TypeCode.UInt64 => (-1.0, 18446744073709551616.0),
            _ => (double.NaN, double.NaN),
        };
        return !double.IsNaN(below);
    }

    /// <summary>Any Lua number will do (a float or double parameter): the type test alone decides.</summary>
    public bool AnyNumber => Kind == ArgKind.Number && !_ranged;

    /// <summary>For an integer parameter: whether the number fits once truncated toward zero (NaN never does).</summary>
    public bool InRange(double v) => !_ranged || (v > _below && v < _above);

    static ArgKind KindOf(Type t)
    {
        if (t == typeof(object)) return ArgKind.Any;
        if (t.IsEnum) return ArgKind.Number;
        switch (Type.GetTypeCode(t))
        {
            case TypeCode.Boolean: return ArgKind.Bool;
            case TypeCode.String: return ArgKind.String;
            case TypeCode.Char:
            case TypeCode.SByte: case TypeCode.Byte:
            case TypeCode.Int16: case TypeCode.UInt16:
            case TypeCode.Int32: case TypeCode.UInt32:
            case TypeCode.Int64: case TypeCode.UInt64:
            case TypeCode.Single: case TypeCode.Double: case TypeCode.Decimal:
                return ArgKind.Number;
        }
        if (t == typeof(byte[]) || t == typeof(LuaByteBuffer)) return ArgKind.Bytes;
        if (ValueTypes.IsValueTable(t)) return ArgKind.Value;
        if (t == typeof(LuaFunction)) return ArgKind.Function;
        if (t == typeof(LuaTable)) return ArgKind.Table;
        if (t == typeof(Type)) return ArgKind.TypeRef;
        if (typeof(Delegate).IsAssignableFrom(t)) return ArgKind.Delegate;
        return ArgKind.Object;
    }

    /// <summary>How general the parameter is; overloads with more specific parameters are tried first.</summary>
    public int Generality => Kind switch
    {
        ArgKind.Any => 4,
        ArgKind.String => 1,
        ArgKind.Delegate => 1, // a LuaFunction parameter takes a function as it is: preferred
        ArgKind.Object => Type.IsInterface || Type.IsAbstract ? 2 : 1,
        _ => 0,
    };

    public bool Accepts(LuaBinder b, IntPtr L, int idx)
    {
        int lt = LuaSlots.Type(L, idx);
        switch (Kind)
        {
            case ArgKind.Any: return true;
            case ArgKind.Number: return lt == LUA_TNUMBER && (!_ranged || InRange(LuaSlots.Number(L, idx)));
            case ArgKind.Bool: return lt == LUA_TBOOLEAN;
            case ArgKind.String: return lt is LUA_TSTRING or LUA_TNUMBER or LUA_TNIL;
            case ArgKind.Bytes: return lt is LUA_TSTRING or LUA_TNIL;
            case ArgKind.Value: return lt == LUA_TTABLE;
            case ArgKind.Function: return lt is LUA_TFUNCTION or LUA_TNIL;
            case ArgKind.Table: return lt is LUA_TTABLE or LUA_TNIL;
            case ArgKind.Delegate:
                return lt is LUA_TFUNCTION or LUA_TNIL || (lt == LUA_TUSERDATA && Type.IsInstanceOfType(b.GetObject(L, idx)));
            case ArgKind.TypeRef:
                return lt is LUA_TNIL or LUA_TTABLE || (lt == LUA_TUSERDATA && b.GetObject(L, idx) is Type);
            default:
                if (lt == LUA_TTABLE) return Type.IsArray;
                if (lt == LUA_TNIL) return !Type.IsValueType || Nullable.GetUnderlyingType(Type) is not null;
                if (lt == LUA_TUSERDATA) return Type.IsInstanceOfType(b.GetObject(L, idx));
                return false;
        }
    }
}
