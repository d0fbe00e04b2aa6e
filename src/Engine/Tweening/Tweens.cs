using System.Numerics;

namespace Vantor.Engine;

/// <summary>
/// The process-wide tween manager that the frame loop advances and the DO… shortcuts use, with static
/// forwarders so callers write <c>Tweens.To(...)</c> or <c>Tweens.Sequence()</c>.
/// </summary>
public static class Tweens
{
    public static TweenManager Default { get; set; } = new();

    /// <summary>The library-wide default easing (out-quad unless changed).</summary>
    public static Ease DefaultEase
    {
        get => Default.DefaultEase;
        set => Default.DefaultEase = value;
    }

    public static Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) => Default.To(getter, setter, endValue, duration);
    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) => Default.To(getter, setter, endValue, duration);
    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) => Default.To(getter, setter, endValue, duration);
    public static Tweener<Vector4> To(Func<Vector4> getter, Action<Vector4> setter, Vector4 endValue, float duration) => Default.To(getter, setter, endValue, duration);
    public static Tweener<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration) => Default.To(getter, setter, endValue, duration);
    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) => Default.To(getter, setter, endValue, duration);
    public static PathTweener ToPath(Func<Vector3> getter, Action<Vector3> setter, ReadOnlySpan<Vector3> waypoints, float duration) => Default.ToPath(getter, setter, waypoints, duration);
    public static Sequence Sequence() => Default.Sequence();
    public static int Kill(object target, bool complete = false) => Default.Kill(target, complete);
    public static int KillAll(bool complete = false) => Default.KillAll(complete);
    public static bool IsTweening(object target) => Default.IsTweening(target);
}

/// <summary>Fluent settings; each returns the tween itself with its own type so chains keep their type.</summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T t, Ease ease) where T : Tween
    {
        t.ease = ease == Ease.Unset ? (t.Manager ?? Tweens.Default).DefaultEase : ease;
        return t;
    }

    public static T SetDelay<T>(this T t, float delay) where T : Tween
    {
        t.CheckTimingOpen(nameof(SetDelay));
        t.delay = System.Math.Max(delay, 0f);
        return t;
    }

    /// <summary>Number of loops; -1 loops forever.</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        t.CheckTimingOpen(nameof(SetLoops));
        t.loops = loops < 0 ? -1 : System.Math.Max(loops, 1);
        t.loopType = loopType;
        return t;
    }

    /// <summary>With <paramref name="unscaled"/> the tween ignores the time scale (it also runs while the game is paused with time scale 0).</summary>
    public static T SetUpdate<T>(this T t, bool unscaled) where T : Tween
    {
        t.unscaled = unscaled;
        return t;
    }

    /// <summary>Treats the end value (or waypoints) as offsets from the start value.</summary>
    public static T SetRelative<T>(this T t, bool relative = true) where T : Tween
    {
        t.CheckNotStarted(nameof(SetRelative));
        t.relative = relative;
        return t;
    }

    public static T SetTarget<T>(this T t, object? target) where T : Tween { t.Target = target; return t; }
    public static T SetId<T>(this T t, object? id) where T : Tween { t.Id = id; return t; }
    public static T OnStart<T>(this T t, Action? callback) where T : Tween { t.onStart = callback; return t; }
    public static T OnUpdate<T>(this T t, Action? callback) where T : Tween { t.onUpdate = callback; return t; }
    public static T OnStepComplete<T>(this T t, Action? callback) where T : Tween { t.onStepComplete = callback; return t; }
    public static T OnComplete<T>(this T t, Action? callback) where T : Tween { t.onComplete = callback; return t; }
    public static T OnKill<T>(this T t, Action? callback) where T : Tween { t.onKill = callback; return t; }
}
