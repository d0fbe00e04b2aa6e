using System.Numerics;

namespace Vantor.Engine;

/// <summary>What a camera does to its view rectangle before drawing.</summary>
public enum CameraClearFlags { Skybox = 1, SolidColor = 2, Depth = 3, Nothing = 4 }

/// <summary>Extra textures a camera is asked to produce; kept as data (effects read the flags).</summary>
[Flags]
public enum DepthTextureMode { None = 0, Depth = 1, DepthNormals = 2, MotionVectors = 4 }

/// <summary>
/// A view into the world: it looks along its transform's forward (+z), x to the right, y up. Every enabled
/// camera draws the renderers whose layer is in <see cref="cullingMask"/>, cameras in <see cref="depth"/>
/// order, into its <see cref="rect"/> of the screen (or of <see cref="targetTexture"/>). Screen points are
/// pixels from the bottom left of the screen; viewport points run 0..1 over the camera's rectangle; the z of
/// either is the distance in front of the camera. Position and rotation place the view; scale is ignored.
/// </summary>
public sealed class Camera : Behaviour
{
    static readonly List<Camera> Enabled = [];

    static Camera() => EngineLoop.Created += _ => Enabled.Clear();

    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public bool orthographic;
    /// <summary>Half the view's height in world units when <see cref="orthographic"/>.</summary>
    public float orthographicSize = 5f;
    public float depth;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f, 1f);
    public CameraClearFlags clearFlags = CameraClearFlags.Skybox;
    /// <summary>Bit i set: objects on layer i are drawn.</summary>
    public int cullingMask = -1;
    /// <summary>The part of the screen (or target) drawn into, as fractions: (0, 0, 1, 1) is all of it.</summary>
    public Rect rect = new(0, 0, 1, 1);
    /// <summary>When set, the camera draws into this texture instead of the screen.</summary>
    public RenderTexture? targetTexture;
    public DepthTextureMode depthTextureMode;

    /// <summary>The first enabled camera named "Main Camera", else the first enabled camera, else null.</summary>
    public static Camera? main
    {
        get
        {
            Camera? first = null;
            foreach (var c in Enabled)
            {
                if (!c.isActiveAndEnabled) continue;
                if (c.sceneObject.name == "Main Camera") return c;
                first ??= c;
            }
            return first;
        }
    }

    public static int allCamerasCount => Enabled.Count;

    /// <summary>The enabled cameras (a copy).</summary>
    public static Camera[] allCameras => [.. Enabled];

    /// <summary>Fills <paramref name="into"/> with the enabled cameras; returns how many.</summary>
    public static int GetAllCameras(List<Camera> into)
    {
        into.Clear();
        into.AddRange(Enabled);
        return into.Count;
    }

    /// <summary>Enabled cameras in drawing order: by depth, then in the order they were enabled.</summary>
    internal static void GetDrawOrder(List<Camera> into)
    {
        into.Clear();
        foreach (var c in Enabled) into.Add(c);
        // insertion sort: stable, no allocation, and there are few cameras
        for (int i = 1; i < into.Count; i++)
        {
            var item = into[i];
            int j = i - 1;
            while (j >= 0 && into[j].depth > item.depth) { into[j + 1] = into[j]; j--; }
            into[j + 1] = item;
        }
    }

    /// <summary>Width and height of what the camera draws into: its target texture or the screen.</summary>
    public Vector2 targetSize => targetTexture is { } t ? new Vector2(t.width, t.height) : new Vector2(Screen.width, Screen.height);

    /// <summary>The camera's rectangle in pixels of its target (the normalised <see cref="rect"/> clamped to 0..1).</summary>
    public Rect pixelRect
    {
        get
        {
            var size = targetSize;
            float x0 = Mathf.Clamp01(rect.xMin), y0 = Mathf.Clamp01(rect.yMin);
            float x1 = Mathf.Clamp01(rect.xMax), y1 = Mathf.Clamp01(rect.yMax);
            return Rect.MinMaxRect(x0 * size.X, y0 * size.Y, x1 * size.X, y1 * size.Y);
        }
        set
        {
            var size = targetSize;
            rect = new Rect(value.x / size.X, value.y / size.Y, value.width / size.X, value.height / size.Y);
        }
    }

    public int pixelWidth => (int)MathF.Round(pixelRect.width);
    public int pixelHeight => (int)MathF.Round(pixelRect.height);

    /// <summary>Width over height of the view rectangle (1 when it has no height).</summary>
    public float aspect
    {
        get
        {
            var r = pixelRect;
            return r.height > 0 ? r.width / r.height : 1f;
        }
    }

    protected internal override void OnEnable() => Enabled.Add(this);
    protected internal override void OnDisable() => Enabled.Remove(this);

    /// <summary>World to view space: the camera at the origin looking along +z, x right, y up (no scale).</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var t = transform;
            var m = Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(t.rotation));
            m.Translation = t.position;
            Matrix4x4.Invert(m, out var inv);
            return inv;
        }
    }

    public Matrix4x4 cameraToWorldMatrix
    {
        get
        {
            var t = transform;
            var m = Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(t.rotation));
            m.Translation = t.position;
            return m;
        }
    }

    /// <summary>
    /// View space to clip space, ready for GL: <c>clip = Vector4.Transform(view, projectionMatrix)</c> with
    /// x, y, z in −w..w (near plane at −1, far at +1). View space looks along +z, so w is the distance.
    /// </summary>
    public Matrix4x4 projectionMatrix => Projection(orthographic, fieldOfView, orthographicSize, aspect, nearClipPlane, farClipPlane);

    /// <summary>The projection the camera uses, from its parameters (see <see cref="projectionMatrix"/>).</summary>
    public static Matrix4x4 Projection(bool orthographic, float fieldOfView, float orthographicSize, float aspect, float near, float far)
    {
        float depth = far - near;
        if (depth == 0) depth = 1e-6f;
        if (orthographic)
        {
            float h = orthographicSize == 0 ? 1e-6f : orthographicSize;
            var o = new Matrix4x4();
            o.M11 = 1f / (h * aspect);
            o.M22 = 1f / h;
            o.M33 = 2f / depth;
            o.M43 = -(far + near) / depth;
            o.M44 = 1f;
            return o;
        }
        float f = 1f / MathF.Tan(fieldOfView * MathF.PI / 360f);
        var p = new Matrix4x4();
        p.M11 = f / aspect;
        p.M22 = f;
        p.M33 = (far + near) / depth;
        p.M34 = 1f;
        p.M43 = -2f * far * near / depth;
        return p;
    }

    // half extents of the view at distance z (perspective) or in world units (orthographic)
    Vector2 HalfExtent(float z)
    {
        float h = orthographic ? orthographicSize : MathF.Tan(fieldOfView * MathF.PI / 360f) * z;
        return new Vector2(h * aspect, h);
    }

    /// <summary>0..1 over the camera's rectangle; z is the distance in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var v = Vector3.Transform(world, worldToCameraMatrix);
        var half = HalfExtent(v.Z);
        if (half.Y == 0) return new Vector3(float.NaN, float.NaN, v.Z);
        return new Vector3((v.X / half.X + 1f) * 0.5f, (v.Y / half.Y + 1f) * 0.5f, v.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = pixelRect;
        return new Vector3(r.x + viewport.X * r.width, r.y + viewport.Y * r.height, viewport.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = pixelRect;
        return new Vector3(r.width != 0 ? (screen.X - r.x) / r.width : 0f, r.height != 0 ? (screen.Y - r.y) / r.height : 0f, screen.Z);
    }

    /// <summary>The world point under the viewport point at distance <c>viewport.Z</c> in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var half = HalfExtent(viewport.Z);
        var v = new Vector3((viewport.X * 2f - 1f) * half.X, (viewport.Y * 2f - 1f) * half.Y, viewport.Z);
        return Vector3.Transform(v, cameraToWorldMatrix);
    }

    /// <summary>The world point under the screen point at distance <c>screen.Z</c> in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Ray ViewportPointToRay(Vector3 viewport)
    {
        if (orthographic)
        {
            var origin = ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, nearClipPlane));
            return new Ray(origin, transform.forward);
        }
        var far = ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, 1f));
        var eye = transform.position;
        return new Ray(eye, far - eye);
    }

    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0));

    /// <summary>The six planes bounding what the camera sees (left, right, bottom, top, near, far), normals inward.</summary>
    public void CalculateFrustumPlanes(Span<Plane> planes) =>
        GeometryUtility.CalculateFrustumPlanes(worldToCameraMatrix * projectionMatrix, planes);
}

/// <summary>Frustum planes from a view-projection matrix, and the box test culling uses.</summary>
public static class GeometryUtility
{
    public static Plane[] CalculateFrustumPlanes(Camera camera)
    {
        var planes = new Plane[6];
        camera.CalculateFrustumPlanes(planes);
        return planes;
    }

    /// <summary>
    /// Planes of <paramref name="worldToClip"/> (row vectors: clip = world × matrix, x, y, z in −w..w):
    /// left, right, bottom, top, near, far, each with its normal pointing into the volume.
    /// </summary>
    public static void CalculateFrustumPlanes(in Matrix4x4 worldToClip, Span<Plane> planes)
    {
        if (planes.Length < 6) throw new ArgumentException("six planes are needed", nameof(planes));
        var m = worldToClip;
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = Make(c4 + c1);
        planes[1] = Make(c4 - c1);
        planes[2] = Make(c4 + c2);
        planes[3] = Make(c4 - c2);
        planes[4] = Make(c4 + c3);
        planes[5] = Make(c4 - c3);
    }

    static Plane Make(Vector4 p)
    {
        var n = new Vector3(p.X, p.Y, p.Z);
        float len = n.Length();
        if (len == 0) return new Plane { normal = Vector3.Zero, distance = p.W };
        return new Plane { normal = n / len, distance = p.W / len };
    }

    /// <summary>True when the box is at least partly inside every plane (on the inner side of each).</summary>
    public static bool TestPlanesAABB(ReadOnlySpan<Plane> planes, in Bounds bounds)
    {
        var c = bounds.center;
        var e = bounds.extents;
        foreach (ref readonly var p in planes)
        {
            var n = p.normal;
            float r = MathF.Abs(n.X) * e.X + MathF.Abs(n.Y) * e.Y + MathF.Abs(n.Z) * e.Z;
            if (Vector3.Dot(n, c) + p.distance + r < 0f) return false;
        }
        return true;
    }

    public static bool TestPlanesAABB(Plane[] planes, Bounds bounds) => TestPlanesAABB(planes.AsSpan(), bounds);
}
