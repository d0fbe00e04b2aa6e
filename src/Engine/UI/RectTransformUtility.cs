using System.Numerics;

namespace Vantor.Engine.UI;

/// <summary>Conversions between screen points, world points and rectangle-local points, through a camera (null for screen-pixel canvases).</summary>
public static class RectTransformUtility
{
    /// <summary>The point where the screen point's ray meets the rectangle's plane, in world space.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector3 worldPoint)
    {
        if (cam is null)
        {
            // a screen-pixel canvas: world space is screen space, the plane may still be tilted
            var ray = new Ray(new Vector3(screenPoint, -1e5f), Rotation.Forward);
            return IntersectPlane(rect, ray, out worldPoint);
        }
        return IntersectPlane(rect, cam.ScreenPointToRay(screenPoint), out worldPoint);
    }

    static bool IntersectPlane(RectTransform rect, Ray ray, out Vector3 point)
    {
        var m = rect.localToWorldMatrix;
        var origin = m.Translation;
        var normal = Vector3.Normalize(Vector3.TransformNormal(Rotation.Forward, m) is var n && n.LengthSquared() > 0 ? n : Rotation.Forward);
        float denom = Vector3.Dot(normal, ray.direction);
        if (MathF.Abs(denom) < 1e-8f) { point = default; return false; }
        float t = Vector3.Dot(origin - ray.origin, normal) / denom;
        point = ray.GetPoint(t);
        return true;
    }

    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector2 localPoint)
    {
        if (cam is null && IsFlat(rect))
        {
            // the fast path for screen canvases: no plane to intersect
            var p = Vector3.Transform(new Vector3(screenPoint, 0), rect.worldToLocalMatrix);
            localPoint = new Vector2(p.X, p.Y);
            return true;
        }
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, cam, out var world)) { localPoint = default; return false; }
        var local = rect.InverseTransformPoint(world);
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    static bool IsFlat(RectTransform rect)
    {
        var m = rect.localToWorldMatrix;
        return m.M13 == 0 && m.M23 == 0 && m.M31 == 0 && m.M32 == 0;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? cam = null) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, cam, out var local) && Contains(rect.rect, local);

    /// <summary>Inclusive on every edge, so a point on the border of a rectangle counts as inside.</summary>
    internal static bool Contains(Rect r, Vector2 p) => p.X >= r.xMin && p.X <= r.xMax && p.Y >= r.yMin && p.Y <= r.yMax;

    public static Vector2 WorldToScreenPoint(Camera? cam, Vector3 worldPoint) =>
        cam is null ? new Vector2(worldPoint.X, worldPoint.Y) : cam.WorldToScreenPoint(worldPoint) is var s ? new Vector2(s.X, s.Y) : default;

    /// <summary>The screen-space bounds of the rectangle's four corners.</summary>
    public static Rect ScreenBounds(RectTransform rect, Camera? cam)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rect.GetWorldCorners(c);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var w in c)
        {
            var s = WorldToScreenPoint(cam, w);
            x0 = MathF.Min(x0, s.X); y0 = MathF.Min(y0, s.Y); x1 = MathF.Max(x1, s.X); y1 = MathF.Max(y1, s.Y);
        }
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }
}
