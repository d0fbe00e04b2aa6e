/*
 * Animates one struct value between two endpoints, with the arithmetic for each supported type
 * kept in its own ops class. The base class calls Startup once to fix the start, end and change,
 * then Apply for every rendered point, which turns an eased fraction into a value and passes it to
 * the setter. The ops object is chosen once per value type and shared by its tweeners, so it must
 * hold no state.
 */
using System.Numerics;

namespace Vantor.Engine;

/// <summary>
/// Tweens one value of type <typeparamref name="T"/> from what <c>getter</c> returns at start to an end value,
/// writing every step through <c>setter</c>. Supported types: float, Vector2, Vector3, Vector4, Quaternion, Color.
/// </summary>
public sealed class Tweener<T> : Tween where T : struct
{
    /// <summary>
    /// Resolved once per closed T; an unsupported T surfaces as a TypeInitializationException
    /// wrapping the NotSupportedException from For.
    /// </summary>
    static readonly TweenValueOps<T> Ops = TweenValueOps.For<T>();

    readonly Func<T> _getter;
    readonly Action<T> _setter;
    /// <summary>
    /// Until Startup runs, _end holds the raw argument (an offset for relative tweens) and _change
    /// is still default.
    /// </summary>
    T _start, _end, _change;
    bool _hasFrom;

    internal Tweener(Func<T> getter, Action<T> setter, T endValue, float duration, Ease ease) : base(duration, ease)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _end = endValue;
    }

    public T StartValue => _start;
    public T EndValue => _end;

    /// <summary>Starts from <paramref name="from"/> instead of the value read at start.</summary>
    public Tweener<T> From(T from)
    {
        // Throws once the tween has rendered, because Startup has by then derived _end and _change
        // from _start.
        CheckNotStarted(nameof(From));
        _start = from;
        _hasFrom = true;
        return this;
    }

    protected override void Startup()
    {
        // Order matters: a relative end needs the start, and the change needs the resolved end.
        // Start 2 with relative end 3 gives end 5 and change 3.
        if (!_hasFrom) _start = _getter();
        if (relative) _end = Ops.Add(_start, _end);
        _change = Ops.Sub(_end, _start);
    }

    protected override void Apply(int loop, float local)
    {
        float f = EasedFraction(loop, local);
        if (loopType == LoopType.Incremental && loop > 0)
        {
            // Shifts both endpoints by the change of the finished loops. With start 0 and change
            // 10, loop 2 runs from 20 to 30, so f = 0.5 writes 25.
            T from = Ops.Add(_start, Ops.Scale(_change, loop));
            _setter(Ops.Lerp(from, Ops.Add(from, _change), f));
        }
        else
        {
            _setter(Ops.Lerp(_start, _end, f));
        }
    }
}

/// <summary>The arithmetic a tweened value needs; one instance per supported type, so tweening never boxes.</summary>
internal abstract class TweenValueOps<T>
{
    public abstract T Lerp(T a, T b, float t);
    public abstract T Add(T a, T b);
    public abstract T Sub(T a, T b);
    public abstract T Scale(T a, int k);
}

internal static class TweenValueOps
{
    public static TweenValueOps<T> For<T>()
    {
        // Held as object because the compiler cannot convert a concrete ops class to
        // TweenValueOps<T>; the cast below succeeds since each arm pairs T with its own ops.
        object ops = typeof(T) switch
        {
            var t when t == typeof(float) => new FloatOps(),
            var t when t == typeof(Vector2) => new Vector2Ops(),
            var t when t == typeof(Vector3) => new Vector3Ops(),
            var t when t == typeof(Vector4) => new Vector4Ops(),
            var t when t == typeof(Quaternion) => new QuaternionOps(),
            var t when t == typeof(Color) => new ColorOps(),
            _ => throw new NotSupportedException("cannot tween values of type " + typeof(T).Name),
        };
        return (TweenValueOps<T>)ops;
    }

    // Unclamped lerps: elastic and back curves overshoot past 0..1 on purpose.
    sealed class FloatOps : TweenValueOps<float>
    {
        public override float Lerp(float a, float b, float t) => a + (b - a) * t;
        public override float Add(float a, float b) => a + b;
        public override float Sub(float a, float b) => a - b;
        public override float Scale(float a, int k) => a * k;
    }

    sealed class Vector2Ops : TweenValueOps<Vector2>
    {
        public override Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * t;
        public override Vector2 Add(Vector2 a, Vector2 b) => a + b;
        public override Vector2 Sub(Vector2 a, Vector2 b) => a - b;
        public override Vector2 Scale(Vector2 a, int k) => a * k;
    }

    sealed class Vector3Ops : TweenValueOps<Vector3>
    {
        public override Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
        public override Vector3 Add(Vector3 a, Vector3 b) => a + b;
        public override Vector3 Sub(Vector3 a, Vector3 b) => a - b;
        public override Vector3 Scale(Vector3 a, int k) => a * k;
    }

    sealed class Vector4Ops : TweenValueOps<Vector4>
    {
        public override Vector4 Lerp(Vector4 a, Vector4 b, float t) => a + (b - a) * t;
        public override Vector4 Add(Vector4 a, Vector4 b) => a + b;
        public override Vector4 Sub(Vector4 a, Vector4 b) => a - b;
        public override Vector4 Scale(Vector4 a, int k) => a * k;
    }

    sealed class ColorOps : TweenValueOps<Color>
    {
        public override Color Lerp(Color a, Color b, float t) =>
            new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);
        public override Color Add(Color a, Color b) => a + b;
        public override Color Sub(Color a, Color b) => a - b;
        public override Color Scale(Color a, int k) => a * k;
    }

    /// <summary>Rotations: "add" composes, "sub" is the rotation from a to b, lerp is spherical.</summary>
    sealed class QuaternionOps : TweenValueOps<Quaternion>
    {
        public override Quaternion Lerp(Quaternion a, Quaternion b, float t) => SlerpUnclamped(a, b, t);
        /// <summary>
        /// The right operand applies first, so this turns by a and then by b; swapping them would
        /// change the result.
        /// </summary>
        public override Quaternion Add(Quaternion a, Quaternion b) => Quaternion.Normalize(b * a);
        /// <summary>
        /// Yields the rotation that takes b to a, so Add(b, Sub(a, b)) gives a back.
        /// </summary>
        public override Quaternion Sub(Quaternion a, Quaternion b) => Quaternion.Normalize(a * Quaternion.Inverse(b));
        public override Quaternion Scale(Quaternion a, int k)
        {
            // Composes a with itself k times, so 90 degrees with k = 3 gives 270; k = 0 leaves the
            // identity. Cost grows with the loop index on each Apply.
            var r = Quaternion.Identity;
            for (int i = 0; i < k; i++) r = a * r;
            return Quaternion.Normalize(r);
        }

        static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
        {
            if (t >= 0f && t <= 1f) return Quaternion.Slerp(a, b, t);
            // Overshooting curves: extrapolate along the same great circle.
            float dot = Quaternion.Dot(a, b);
            // A quaternion and its negation are the same rotation; flipping takes the shorter arc,
            // as Slerp does, so motion stays continuous when t crosses 0 or 1.
            if (dot < 0f) { b = Quaternion.Negate(b); dot = -dot; }
            // Rounding can push the dot just above 1, where Acos returns NaN.
            float theta = MathF.Acos(System.Math.Min(dot, 1f));
            // Nearly equal rotations would divide by a sine close to zero below.
            if (theta < 1e-5f) return Quaternion.Normalize(Quaternion.Lerp(a, b, t));
            float s = MathF.Sin(theta);
            // Outside 0..1 one weight turns negative: theta = 1 and t = 1.1 give wa about -0.12
            // and wb about 1.06, carrying the result past b.
            float wa = MathF.Sin((1f - t) * theta) / s, wb = MathF.Sin(t * theta) / s;
            return Quaternion.Normalize(new Quaternion(a.X * wa + b.X * wb, a.Y * wa + b.Y * wb, a.Z * wa + b.Z * wb, a.W * wa + b.W * wb));
        }
    }
}
