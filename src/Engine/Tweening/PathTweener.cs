using System.Numerics;

namespace Vantor.Engine;

/// <summary>
/// Moves a point through waypoints along straight segments at constant speed: the eased fraction of time maps to
/// the same fraction of the path's length. The path begins at the value read at start, so path point 0 is the
/// start position and path point i (i ≥ 1) is waypoint i − 1. <see cref="OnWaypointChange"/> reports path point
/// indices: 0 when the tween starts, then each index as it is reached (in order, even when one frame passes several).
/// </summary>
public sealed class PathTweener : Tween
{
    readonly Func<Vector3> _getter;
    readonly Action<Vector3> _setter;
    readonly Vector3[] _points;
    readonly float[] _lengths; // cumulative length up to each point; _lengths[0] = 0
    int _lastPoint = -1;
    int _lastLoop;
    internal Action<int>? onWaypointChange;

    internal PathTweener(Func<Vector3> getter, Action<Vector3> setter, ReadOnlySpan<Vector3> waypoints, float duration, Ease ease)
        : base(duration, ease)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        if (waypoints.Length == 0) throw new ArgumentException("a path needs at least one waypoint", nameof(waypoints));
        _points = new Vector3[waypoints.Length + 1];
        waypoints.CopyTo(_points.AsSpan(1));
        _lengths = new float[_points.Length];
    }

    /// <summary>The path points (start position first) once the tween has started.</summary>
    public ReadOnlySpan<Vector3> PathPoints => _points;

    /// <summary>The path's length once the tween has started.</summary>
    public float PathLength => _lengths[^1];

    public PathTweener OnWaypointChange(Action<int> callback)
    {
        onWaypointChange = callback;
        return this;
    }

    protected override void Startup()
    {
        _points[0] = _getter();
        if (relative)
            for (int i = 1; i < _points.Length; i++) _points[i] += _points[0];
        float total = 0f;
        for (int i = 1; i < _points.Length; i++)
        {
            total += Vector3.Distance(_points[i - 1], _points[i]);
            _lengths[i] = total;
        }
    }

    protected override void Apply(int loop, float local)
    {
        float total = _lengths[^1];
        float distance = EasedFraction(loop, local) * total;
        int seg = SegmentAt(distance);
        float segLen = _lengths[seg + 1] - _lengths[seg];
        float k = segLen > 0f ? (distance - _lengths[seg]) / segLen : 1f;
        _setter(Vector3.Lerp(_points[seg], _points[seg + 1], k));

        // The point reached is the last one at or behind the travelled distance (the end point once travel is complete).
        int reached = distance >= total - 1e-5f * System.Math.Max(total, 1f) ? _points.Length - 1 : seg;
        if (loop != _lastLoop)
        {
            if (loopType != LoopType.Yoyo) _lastPoint = -1;
            _lastLoop = loop;
        }
        ReportWaypoints(reached);
    }

    void ReportWaypoints(int reached)
    {
        if (reached == _lastPoint) return;
        if (onWaypointChange is null) { _lastPoint = reached; return; }
        int step = reached > _lastPoint ? 1 : -1;
        // Forward travel reports every point passed; backward travel (yoyo) reports the points passed the other way.
        int from = step > 0 ? _lastPoint + 1 : _lastPoint - 1;
        for (int i = from; step > 0 ? i <= reached : i >= reached; i += step)
        {
            _lastPoint = i;
            onWaypointChange(i);
            if (!IsActive) return;
        }
    }

    int SegmentAt(float distance)
    {
        // Largest segment start not beyond the distance; the last segment also takes the end point.
        int lo = 0, hi = _points.Length - 2;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (_lengths[mid] <= distance) lo = mid; else hi = mid - 1;
        }
        return lo;
    }
}
