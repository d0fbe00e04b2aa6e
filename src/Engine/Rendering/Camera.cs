using System.Numerics;

namespace Vantor.Engine;

/// <summary>
/// A view into the world: it looks along its transform's forward (+z), x to the right, y up, and maps
/// world points onto the screen (pixels from the bottom left; z of a screen point is the distance in
/// front of the camera). Canvases drawn through a camera and pointer rays use it; it covers the whole screen.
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

    public Rect pixelRect => new(0, 0, Screen.width, Screen.height);
    public int pixelWidth => Screen.width;
    public int pixelHeight => Screen.height;
    public float aspect => (float)Screen.width / Screen.height;

    protected internal override void OnEnable() => Enabled.Add(this);
    protected internal override void OnDisable() => Enabled.Remove(this);

    /// <summary>World to view space: the camera at the origin looking along +z.</summary>
    public Matrix4x4 worldToCameraMatrix => transform.worldToLocalMatrix;

    // half extents of the view at distance 1 (perspective) or in world units (orthographic)
    Vector2 HalfExtent(float z)
    {
        float h = orthographic ? orthographicSize : MathF.Tan(fieldOfView * MathF.PI / 360f) * z;
        return new Vector2(h * aspect, h);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = Vector3.Transform(world, transform.worldToLocalMatrix);
        var half = HalfExtent(v.Z);
        if (half.Y == 0) return new Vector3(float.NaN, float.NaN, v.Z);
        var r = pixelRect;
        return new Vector3(r.x + (v.X / half.X + 1f) * 0.5f * r.width, r.y + (v.Y / half.Y + 1f) * 0.5f * r.height, v.Z);
    }

    /// <summary>The world point under the screen point at distance <c>screen.Z</c> in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var r = pixelRect;
        var half = HalfExtent(screen.Z);
        var v = new Vector3(((screen.X - r.x) / r.width * 2f - 1f) * half.X, ((screen.Y - r.y) / r.height * 2f - 1f) * half.Y, screen.Z);
        return Vector3.Transform(v, transform.localToWorldMatrix);
    }

    public Ray ScreenPointToRay(Vector3 screen)
    {
        if (orthographic)
        {
            var origin = ScreenToWorldPoint(new Vector3(screen.X, screen.Y, nearClipPlane));
            return new Ray(origin, transform.forward);
        }
        var far = ScreenToWorldPoint(new Vector3(screen.X, screen.Y, 1f));
        var eye = transform.position;
        return new Ray(eye, far - eye);
    }

    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0));
}
