// Typed invokers for the common shapes: arguments are read and results pushed without boxing.
// Generated shapes: instance/static × action/function × 0..4 parameters.

namespace Vantor.Lua.Binding;

/// <summary>Calls one host member with arguments already checked against its parameters.</summary>
internal abstract class Invoker
{
    public abstract int Invoke(LuaBinder b, IntPtr L);
}

internal sealed class InstanceAction0<T>(Action<T> f) : Invoker where T : class
{
    public override int Invoke(LuaBinder b, IntPtr L)
    {
        f(b.Self<T>(L));
        return 0;
    }
}

internal sealed class InstanceFunc0<T, R>(Func<T, R> f) : Invoker where T : class
{
    public override int Invoke(LuaBinder b, IntPtr L)
    {
        b.Result(L, f(b.Self<T>(L)));
        return 1;
    }
}

internal sealed class StaticAction0(Action f) : Invoker
{
    public override int Invoke(LuaBinder b, IntPtr L)
    {
        f();
        return 0;
    }
}

internal sealed class StaticFunc0<R>(Func<R> f) : Invoker
{
    public override int Invoke(LuaBinder b, IntPtr L)
    {
        b.Result(L, f());
        return 1;
    }
}

internal sealed class InstanceAction1<T, A1>(Action<T, A1> f) : Invoker where T : class
{
    public override int Invoke(LuaBinder b, IntPtr L)
    {
        f(b.Self<T>(L), b.Arg<A1>(L, 2));
        return 0;
    }
}

internal sealed class InstanceFunc1<T, A1, R>(Func<T, A1, R> f) : Invoker where T : class
{
    public override int Invoke(LuaBinder b, IntPtr L)
    {
        b.Result(L, f(b.Self<T>(L), b.Arg<A1>(L, 2)));
        return 1;
    }
}

internal sealed class StaticAction1<A1>(Action<A1> f) : Invoker
{
    public override int Invoke(LuaBinder b, IntPtr L)
    {
        f(b.Arg<A1>(L, 1));
        return 0;
    }
}

internal sealed class StaticFunc1<A1, R>(Func<A1, R> f) : Invoker
{
    public override int Invoke(LuaBinder b, IntPtr L)
    {
        b.Result(L, f(b.Arg<A1>(L, 1)));
        return 1;
    }
}

internal sealed class InstanceAction2<T, A1, A2>(Action<T, A1, A2> f) : Invoker where T : class
{
    public override int Invoke(LuaBinder b, IntPtr L)
    {
        f(b.Self<T>(L), b.Arg<A1>(L, 2), b.Arg<A2>(L, 3));
        return 0;
    }
}

internal sealed class InstanceFunc2<T, A1, A2, R>(Func<T, A1, A2, R> f) : Invoker where T : class
{
    public override int Invoke(LuaBinder b, IntPtr L)
    {
        b.Result(L, f(b.Self<T>(L), b.Arg<A1>(L, 2), b.Arg<A2>(L, 3)));
        return 1;
    }
}

internal sealed class StaticAction2<A1, A2>(Action<A1, A2> f) : Invoker
{
    public override int Invoke(LuaBinder b, IntPtr L)
    {
        f(b.Arg<A1>(L, 1), b.Arg<A2>(L, 2));
        return 0;
    }
}

internal sealed class StaticFunc2<A1, A2, R>(Func<A1, A2, R> f) : Invoker
{
    public override int Invoke(LuaBinder b, IntPtr L)
    {
        b.Result(L, f(b.Arg<A1>(L, 1), b.Arg<A2>(L, 2)));
        return 1;
    }
}

internal sealed class InstanceAction3<T, A1, A2, A3>(Action<T, A1, A2, A3> f) : Invoker where T : class
{
    public override int Invoke(LuaBinder b, IntPtr L)
    {
        f(b.Self<T>(L), b.Arg<A1>(L, 2), b.Arg<A2>(L, 3), b.Arg<A3>(L, 4));
        return 0;
    }
}

internal sealed class InstanceFunc3<T, A1, A2, A3, R>(Func<T, A1, A2, A3, R> f) : Invoker where T : class
{
    public override int Invoke(LuaBinder b, IntPtr L)
    {
        b.Result(L, f(b.Self<T>(L), b.Arg<A1>(L, 2), b.Arg<A2>(L, 3), b.Arg<A3>(L, 4)));
        return 1;
    }
}

internal sealed class StaticAction3<A1, A2, A3>(Action<A1, A2, A3> f) : Invoker
{
    public override int Invoke(LuaBinder b, IntPtr L)
    {
        f(b.Arg<A1>(L, 1), b.Arg<A2>(L, 2), b.Arg<A3>(L, 3));
        return 0;
    }
}

internal sealed class StaticFunc3<A1, A2, A3, R>(Func<A1, A2, A3, R> f) : Invoker
{
    public override int Invoke(LuaBinder b, IntPtr L)
    {
        b.Result(L, f(b.Arg<A1>(L, 1), b.Arg<A2>(L, 2), b.Arg<A3>(L, 3)));
        return 1;
    }
}

internal sealed class InstanceAction4<T, A1, A2, A3, A4>(Action<T, A1, A2, A3, A4> f) : Invoker where T : class
{
    public override int Invoke(LuaBinder b, IntPtr L)
    {
        f(b.Self<T>(L), b.Arg<A1>(L, 2), b.Arg<A2>(L, 3), b.Arg<A3>(L, 4), b.Arg<A4>(L, 5));
        return 0;
    }
}

internal sealed class InstanceFunc4<T, A1, A2, A3, A4, R>(Func<T, A1, A2, A3, A4, R> f) : Invoker where T : class
{
    public override int Invoke(LuaBinder b, IntPtr L)
    {
        b.Result(L, f(b.Self<T>(L), b.Arg<A1>(L, 2), b.Arg<A2>(L, 3), b.Arg<A3>(L, 4), b.Arg<A4>(L, 5)));
        return 1;
    }
}

internal sealed class StaticAction4<A1, A2, A3, A4>(Action<A1, A2, A3, A4> f) : Invoker
{
    public override int Invoke(LuaBinder b, IntPtr L)
    {
        f(b.Arg<A1>(L, 1), b.Arg<A2>(L, 2), b.Arg<A3>(L, 3), b.Arg<A4>(L, 4));
        return 0;
    }
}

internal sealed class StaticFunc4<A1, A2, A3, A4, R>(Func<A1, A2, A3, A4, R> f) : Invoker
{
    public override int Invoke(LuaBinder b, IntPtr L)
    {
        b.Result(L, f(b.Arg<A1>(L, 1), b.Arg<A2>(L, 2), b.Arg<A3>(L, 3), b.Arg<A4>(L, 4)));
        return 1;
    }
}
