/*
 * Keeps a growable list of points and, at each Draw, turns neighbouring pairs into flat quads
 * appended to the DrawList. Points are stored as given and only World applies the transform, at
 * draw time, so switching useWorldSpace reinterprets points already stored. positionCount has to
 * cover an index before SetPosition accepts it, while SetPositions sets the count itself.
 */
using System.Numerics;

namespace Vantor.Engine;

/// <summary>
/// A polyline in the 3D world, drawn through <see cref="Camera.main"/>: each segment becomes a screen-space quad
/// whose thickness is <see cref="widthMultiplier"/> world units at the segment's depth. Points behind the camera
/// cut their segments out. Points are in world space, or in the object's space without <see cref="useWorldSpace"/>.
/// </summary>
public sealed class LineRenderer : ScreenDrawable
{
    /// <summary>
    /// Capacity buffer: only the first _count entries are live, and later slots may hold old
    /// points.
    /// </summary>
    Vector3[] _positions = [];
    int _count;

    public bool useWorldSpace = true;
    public float widthMultiplier = 0.1f;
    public Color startColor = Color.white;
    public Color endColor = Color.white;
    public Material? sharedMaterial;

    public int positionCount
    {
        get => _count;
        set
        {
            value = Math.Max(0, value);
            // At least doubles on growth, so going from 4 to 5 points allocates 8 slots; shrinking
            // keeps the array.
            if (value > _positions.Length) Array.Resize(ref _positions, Math.Max(value, _positions.Length * 2));
            // Clears slots that come back into use: going from 5 points to 2 and back to 5 yields
            // zeros at indices 2 to 4.
            for (int i = _count; i < value; i++) _positions[i] = Vector3.Zero;
            _count = value;
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), $"index {index} is outside the {_count} positions");
        _positions[index] = position;
    }

    public Vector3 GetPosition(int index) =>
        (uint)index < (uint)_count ? _positions[index] : throw new ArgumentOutOfRangeException(nameof(index), $"index {index} is outside the {_count} positions");

    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        positionCount = positions.Length;
        positions.CopyTo(_positions);
    }

    public void SetPositions(Vector3[] positions) => SetPositions(positions.AsSpan());

    public int GetPositions(Vector3[] into)
    {
        int n = Math.Min(into.Length, _count);
        Array.Copy(_positions, into, n);
        return n;
    }

    Vector3 World(int i) => useWorldSpace ? _positions[i] : Vector3.Transform(_positions[i], transform.localToWorldMatrix);

    public override void Draw(DrawList list)
    {
        if (_count < 2 || Camera.main is not { } cam) return;
        var state = BaseState();
        // Perspective gives the scale at depth 1, divided by depth below; PI / 360 turns the full
        // angle in degrees into half of it in radians.
        float pixelsPerUnit = cam.orthographic
            ? Screen.height / (2f * cam.orthographicSize)
            : Screen.height / (2f * MathF.Tan(cam.fieldOfView * MathF.PI / 360f));
        for (int i = 0; i + 1 < _count; i++)
        {
            var a = cam.WorldToScreenPoint(World(i));
            var b = cam.WorldToScreenPoint(World(i + 1));
            // Written as negated comparisons so that NaN depths are skipped too.
            if (!(a.Z > cam.nearClipPlane) || !(b.Z > cam.nearClipPlane)) continue;
            var d = new Vector2(b.X - a.X, b.Y - a.Y);
            float len = d.Length();
            if (!(len > 1e-4f)) continue;
            var n = new Vector2(-d.Y, d.X) / len;
            float ha = 0.5f * widthMultiplier * (cam.orthographic ? pixelsPerUnit : pixelsPerUnit / a.Z);
            float hb = 0.5f * widthMultiplier * (cam.orthographic ? pixelsPerUnit : pixelsPerUnit / b.Z);
            // Colour follows the point index, not the distance: of three points, the middle one is
            // always halfway.
            Color32 ca = Color.Lerp(startColor, endColor, i / (float)(_count - 1));
            Color32 cb = Color.Lerp(startColor, endColor, (i + 1) / (float)(_count - 1));
            var q = list.AddQuads(1, state);
            q[0] = new DrawVertex(a.X - n.X * ha, a.Y - n.Y * ha, ca, 0, 0);
            q[1] = new DrawVertex(b.X - n.X * hb, b.Y - n.Y * hb, cb, 1, 0);
            q[2] = new DrawVertex(b.X + n.X * hb, b.Y + n.Y * hb, cb, 1, 1);
            q[3] = new DrawVertex(a.X + n.X * ha, a.Y + n.Y * ha, ca, 0, 1);
        }
    }
}
