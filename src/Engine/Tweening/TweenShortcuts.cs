using System.Numerics;

namespace Vantor.Engine;

public enum RotateMode
{
    /// <summary>The shortest way to the end rotation (a full turn is no turn).</summary>
    Fast,
    /// <summary>Through every degree between the start and end Euler angles, so 360 turns once around.</summary>
    FastBeyond360,
}

/// <summary>
/// The DO… shortcuts scripts use on transforms and components (UI ones in <see cref="UiTweenShortcuts"/>). Each
/// tween targets the transform, so <see cref="DOKill(Component, bool)"/> and kill-by-target find it, and it dies on its own when the
/// object is destroyed.
/// </summary>
public static class TweenShortcuts
{
    public static Tweener<Vector3> DOMove(this Transform t, Vector3 endValue, float duration) =>
        Tweens.To(() => t.position, v => t.position = v, endValue, duration).SetTarget(t);

    public static Tweener<Vector3> DOLocalMove(this Transform t, Vector3 endValue, float duration) =>
        Tweens.To(() => t.localPosition, v => t.localPosition = v, endValue, duration).SetTarget(t);

    public static Tweener<Vector3> DOMoveX(this Transform t, float endValue, float duration) =>
        DOMove(t, t.position with { X = endValue }, duration);

    public static Tweener<Vector3> DOMoveY(this Transform t, float endValue, float duration) =>
        DOMove(t, t.position with { Y = endValue }, duration);

    public static Tweener<Vector3> DOLocalMoveX(this Transform t, float endValue, float duration) =>
        DOLocalMove(t, t.localPosition with { X = endValue }, duration);

    public static Tweener<Vector3> DOLocalMoveY(this Transform t, float endValue, float duration) =>
        DOLocalMove(t, t.localPosition with { Y = endValue }, duration);

    /// <summary>Rotates to Euler angles (degrees) along the shortest way.</summary>
    public static Tweener<Quaternion> DORotate(this Transform t, Vector3 endEuler, float duration) =>
        Tweens.To(() => t.rotation, v => t.rotation = v, Rotation.Euler(endEuler), duration).SetTarget(t);

    public static Tweener<Quaternion> DOLocalRotate(this Transform t, Vector3 endEuler, float duration) =>
        Tweens.To(() => t.localRotation, v => t.localRotation = v, Rotation.Euler(endEuler), duration).SetTarget(t);

    /// <summary>Rotates to Euler angles; <see cref="RotateMode.FastBeyond360"/> turns through the angles themselves (spinners).</summary>
    public static Tween DORotate(this Transform t, Vector3 endEuler, float duration, RotateMode mode) =>
        mode == RotateMode.Fast ? DORotate(t, endEuler, duration)
            : Tweens.To(() => Rotation.ToEuler(t.rotation), v => t.rotation = Rotation.Euler(v), endEuler, duration).SetTarget(t);

    public static Tween DOLocalRotate(this Transform t, Vector3 endEuler, float duration, RotateMode mode) =>
        mode == RotateMode.Fast ? DOLocalRotate(t, endEuler, duration)
            : Tweens.To(() => Rotation.ToEuler(t.localRotation), v => t.localRotation = Rotation.Euler(v), endEuler, duration).SetTarget(t);

    public static Tweener<Quaternion> DORotateQuaternion(this Transform t, Quaternion endValue, float duration) =>
        Tweens.To(() => t.rotation, v => t.rotation = v, endValue, duration).SetTarget(t);

    public static Tweener<Vector3> DOScale(this Transform t, Vector3 endValue, float duration) =>
        Tweens.To(() => t.localScale, v => t.localScale = v, endValue, duration).SetTarget(t);

    public static Tweener<Vector3> DOScale(this Transform t, float endValue, float duration) =>
        DOScale(t, new Vector3(endValue), duration);

    /// <summary>Moves the world position through the waypoints (see <see cref="PathTweener"/>).</summary>
    public static PathTweener DOPath(this Transform t, Vector3[] waypoints, float duration) =>
        Tweens.ToPath(() => t.position, v => t.position = v, waypoints, duration).SetTarget(t);

    public static PathTweener DOLocalPath(this Transform t, Vector3[] waypoints, float duration) =>
        Tweens.ToPath(() => t.localPosition, v => t.localPosition = v, waypoints, duration).SetTarget(t);

    /// <summary>Kills the tweens of the component's transform (and of the component itself, e.g. a faded graphic).</summary>
    public static int DOKill(this Component c, bool complete = false)
    {
        int n = Tweens.Kill(c.transform, complete);
        if (!ReferenceEquals(c, c.transform)) n += Tweens.Kill(c, complete);
        return n;
    }

    /// <summary>Kills the tweens of the object's transform and of each of its components.</summary>
    public static int DOKill(this SceneObject o, bool complete = false)
    {
        int n = 0;
        foreach (var c in o.GetComponents<Component>()) n += Tweens.Kill(c, complete);
        return n;
    }

    public static int DOComplete(this Component c) => DOKill(c, complete: true);
}
