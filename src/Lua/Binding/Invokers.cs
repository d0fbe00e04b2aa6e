// Typed invokers for the common shapes: arguments are read and results pushed without boxing.
// Generated shapes: instance/static × action/function × 0..4 parameters.

namespace Vantor.Lua.Binding;

/// <summary>Calls one host member with arguments already checked against its parameters.</summary>
internal abstract class Invoker
{
    /// <summary>
    /// Lua stack index 1 holds the receiver, which Self&lt;T&gt; reads on its own, so the
    /// parameters of an instance member start at 2. Four entries cover the largest shape here.
    /// </summary>
    static readonly int[] InstancePositions = [2, 3, 4, 5];
    /// <summary>
    /// With no receiver, the first parameter sits at index 1.
    /// </summary>
    static readonly int[] StaticPositions = [1, 2, 3, 4];

    /// <summary>The stack index of each parameter: consecutive, unless value types arrive flattened
    /// into their numbers by the member's Lua glue.</summary>
    public int[] P;

    /// <summary>A value-type result goes back as its numbers, for the glue to rebuild.</summary>
    public bool Flat;

    /// <summary>
    /// The default arrays are shared by all invokers of the same kind. A member with another layout
    /// needs its own array assigned to P, because writing into the shared one would shift the
    /// arguments of the others. For instance, an instance member taking a Vector3 flattened to
    /// three numbers and then a float needs positions 2 and 5.
    /// </summary>
    protected Invoker(bool instance) => P = instance ? InstancePositions : StaticPositions;

    /// <summary>
    /// Returns how many values it left on the Lua stack for the caller: 0 for an action, or the
    /// count given by LuaBinder.Result for a function.
    /// </summary>
    public abstract int Invoke(LuaBinder b, IntPtr L);
}

/// <summary>
/// The class constraint on T is required by Self&lt;T&gt;, so a struct receiver cannot use the
/// instance shapes.
/// </summary>
internal sealed class InstanceAction0<T>(Action<T> f) : Invoker(true) where T : class
{
    public override int Invoke(LuaBinder b, IntPtr L)
    {
        // Self throws before f runs when index 1 holds a destroyed object, a revoked handle or an
        // object of another type.
        f(b.Self<T>(L));
        return 0;
    }
}

internal sealed class InstanceFunc0<T, R>(Func<T, R> f) : Invoker(true) where T : class
{
    public override int Invoke(LuaBinder b, IntPtr L)
    {
        // The result is pushed only after f returns, so an exception leaves no half-written
        // result. R stays generic down to Result, which pushes one value, or with Flat set returns
        // the count from ValueTypes.PushFlat.
        return b.Result(L, f(b.Self<T>(L)), Flat);
    }
}

internal sealed class StaticAction0(Action f) : Invoker(false)
{
    public override int Invoke(LuaBinder b, IntPtr L)
    {
        // Nothing is read from the stack, so P plays no part and surplus arguments are ignored.
        f();
        return 0;
    }
}

internal sealed class StaticFunc0<R>(Func<R> f) : Invoker(false)
{
    public override int Invoke(LuaBinder b, IntPtr L)
    {
        return b.Result(L, f(), Flat);
    }
}

internal sealed class InstanceAction1<T, A1>(Action<T, A1> f) : Invoker(true) where T : class
{
    public override int Invoke(LuaBinder b, IntPtr L)
    {
        var p = P;
        // C# evaluates arguments left to right: the receiver is checked first, then the parameter
        // is converted, and only then does f run.
        f(b.Self<T>(L), b.Arg<A1>(L, p[0]));
        return 0;
    }
}

internal sealed class InstanceFunc1<T, A1, R>(Func<T, A1, R> f) : Invoker(true) where T : class
{
    public override int Invoke(LuaBinder b, IntPtr L)
    {
        var p = P;
        return b.Result(L, f(b.Self<T>(L), b.Arg<A1>(L, p[0])), Flat);
    }
}

internal sealed class StaticAction1<A1>(Action<A1> f) : Invoker(false)
{
    public override int Invoke(LuaBinder b, IntPtr L)
    {
        var p = P;
        // Self is not called in the static shapes, so index 1 is converted like any other
        // parameter.
        f(b.Arg<A1>(L, p[0]));
        return 0;
    }
}

internal sealed class StaticFunc1<A1, R>(Func<A1, R> f) : Invoker(false)
{
    public override int Invoke(LuaBinder b, IntPtr L)
    {
        var p = P;
        return b.Result(L, f(b.Arg<A1>(L, p[0])), Flat);
    }
}

internal sealed class InstanceAction2<T, A1, A2>(Action<T, A1, A2> f) : Invoker(true) where T : class
{
    public override int Invoke(LuaBinder b, IntPtr L)
    {
        var p = P;
        // Entries of P are looked up by parameter number, not by stack index: p[1] is the second
        // parameter, at index 3 by default.
        f(b.Self<T>(L), b.Arg<A1>(L, p[0]), b.Arg<A2>(L, p[1]));
        return 0;
    }
}

internal sealed class InstanceFunc2<T, A1, A2, R>(Func<T, A1, A2, R> f) : Invoker(true) where T : class
{
    public override int Invoke(LuaBinder b, IntPtr L)
    {
        var p = P;
        return b.Result(L, f(b.Self<T>(L), b.Arg<A1>(L, p[0]), b.Arg<A2>(L, p[1])), Flat);
    }
}

internal sealed class StaticAction2<A1, A2>(Action<A1, A2> f) : Invoker(false)
{
    public override int Invoke(LuaBinder b, IntPtr L)
    {
        var p = P;
        f(b.Arg<A1>(L, p[0]), b.Arg<A2>(L, p[1]));
        return 0;
    }
}

internal sealed class StaticFunc2<A1, A2, R>(Func<A1, A2, R> f) : Invoker(false)
{
    public override int Invoke(LuaBinder b, IntPtr L)
    {
        var p = P;
        // By default this reads indices 1 and 2; if the first parameter is flattened to two
        // numbers, p[1] must be 3.
        return b.Result(L, f(b.Arg<A1>(L, p[0]), b.Arg<A2>(L, p[1])), Flat);
    }
}

internal sealed class InstanceAction3<T, A1, A2, A3>(Action<T, A1, A2, A3> f) : Invoker(true) where T : class
{
    public override int Invoke(LuaBinder b, IntPtr L)
    {
        var p = P;
        f(b.Self<T>(L), b.Arg<A1>(L, p[0]), b.Arg<A2>(L, p[1]), b.Arg<A3>(L, p[2]));
        return 0;
    }
}

internal sealed class InstanceFunc3<T, A1, A2, A3, R>(Func<T, A1, A2, A3, R> f) : Invoker(true) where T : class
{
    public override int Invoke(LuaBinder b, IntPtr L)
    {
        var p = P;
        return b.Result(L, f(b.Self<T>(L), b.Arg<A1>(L, p[0]), b.Arg<A2>(L, p[1]), b.Arg<A3>(L, p[2])), Flat);
    }
}

internal sealed class StaticAction3<A1, A2, A3>(Action<A1, A2, A3> f) : Invoker(false)
{
    public override int Invoke(LuaBinder b, IntPtr L)
    {
        var p = P;
        // A failed conversion of a later argument still stops the call before f has had any
        // effect.
        f(b.Arg<A1>(L, p[0]), b.Arg<A2>(L, p[1]), b.Arg<A3>(L, p[2]));
        return 0;
    }
}

internal sealed class StaticFunc3<A1, A2, A3, R>(Func<A1, A2, A3, R> f) : Invoker(false)
{
    public override int Invoke(LuaBinder b, IntPtr L)
    {
        var p = P;
        return b.Result(L, f(b.Arg<A1>(L, p[0]), b.Arg<A2>(L, p[1]), b.Arg<A3>(L, p[2])), Flat);
    }
}

internal sealed class InstanceAction4<T, A1, A2, A3, A4>(Action<T, A1, A2, A3, A4> f) : Invoker(true) where T : class
{
    public override int Invoke(LuaBinder b, IntPtr L)
    {
        var p = P;
        f(b.Self<T>(L), b.Arg<A1>(L, p[0]), b.Arg<A2>(L, p[1]), b.Arg<A3>(L, p[2]), b.Arg<A4>(L, p[3]));
        return 0;
    }
}

internal sealed class InstanceFunc4<T, A1, A2, A3, A4, R>(Func<T, A1, A2, A3, A4, R> f) : Invoker(true) where T : class
{
    public override int Invoke(LuaBinder b, IntPtr L)
    {
        var p = P;
        // p[3] is the last default entry, index 5 here. A shape with five parameters would need
        // longer position arrays, or p[4] would throw IndexOutOfRangeException.
        return b.Result(L, f(b.Self<T>(L), b.Arg<A1>(L, p[0]), b.Arg<A2>(L, p[1]), b.Arg<A3>(L, p[2]), b.Arg<A4>(L, p[3])), Flat);
    }
}

internal sealed class StaticAction4<A1, A2, A3, A4>(Action<A1, A2, A3, A4> f) : Invoker(false)
{
    public override int Invoke(LuaBinder b, IntPtr L)
    {
        var p = P;
        f(b.Arg<A1>(L, p[0]), b.Arg<A2>(L, p[1]), b.Arg<A3>(L, p[2]), b.Arg<A4>(L, p[3]));
        return 0;
    }
}

internal sealed class StaticFunc4<A1, A2, A3, A4, R>(Func<A1, A2, A3, A4, R> f) : Invoker(false)
{
    public override int Invoke(LuaBinder b, IntPtr L)
    {
        var p = P;
        return b.Result(L, f(b.Arg<A1>(L, p[0]), b.Arg<A2>(L, p[1]), b.Arg<A3>(L, p[2]), b.Arg<A4>(L, p[3])), Flat);
    }
}
