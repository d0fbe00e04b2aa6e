using System.Numerics;
using Vantor.Engine;

namespace Vantor;

public static partial class Util
{
    /// <summary>
    /// Moves the transform through the waypoints in straight segments at constant speed. With
    /// <paramref name="face"/>, each time a path point is reached the object turns (about z) toward the
    /// next waypoint: angle = atan((p.y − pos.y) / dx), dx = p.x − pos.x, 0.001 when exactly 0.
    /// </summary>
    public static PathTweener DOPath(Transform transform, Vector3[] waypoints, float duration, bool face = true)
    {
        var tween = transform.DOPath(waypoints, duration).SetEase(Ease.Linear);
        if (face)
        {
            tween.OnWaypointChange(index =>
            {
                // path point 0 is the start; the next target is waypoint `index` of the caller's array
                if (index >= waypoints.Length || !EngineObject.IsAlive(transform)) return;
                transform.localRotation = Rotation.Euler(new Vector3(0, 0, FacingAngle(waypoints[index], transform.position)));
            });
        }
        return tween;
    }

    /// <summary>The facing angle in degrees from <paramref name="pos"/> toward <paramref name="p"/>.</summary>
    public static float FacingAngle(Vector3 p, Vector3 pos)
    {
        float dx = p.X - pos.X;
        if (dx == 0) dx = 0.001f;
        return MathF.Atan((p.Y - pos.Y) / dx) * (180f / MathF.PI);
    }
}
