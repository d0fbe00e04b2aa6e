using System.Numerics;

namespace Vantor.Engine;

public enum PrimitiveType { Cube, Sphere, Plane, Quad, HexPrism }

/// <summary>
/// Gives its object a mesh built in code (<see cref="MeshPrimitives"/>) when it wakes, adding the mesh filter
/// (and a mesh renderer) when missing, so content files can place simple shapes.
/// </summary>
public sealed class PrimitiveMesh : Behaviour
{
    public PrimitiveType type = PrimitiveType.Cube;
    /// <summary>Edge (cube, quad, plane), diameter (sphere) or corner-to-corner width (hex prism).</summary>
    public float size = 1f;
    /// <summary>Height of a hex prism.</summary>
    public float height = 0.2f;
    /// <summary>Cells along a plane's side.</summary>
    public int cells = 10;

    static readonly Dictionary<(PrimitiveType, float, float, int), Mesh> Shared = [];

    protected internal override void Awake()
    {
        var filter = GetComponent<MeshFilter>() ?? sceneObject.AddComponent<MeshFilter>();
        if (GetComponent<MeshRenderer>() is null) sceneObject.AddComponent<MeshRenderer>();
        var key = (type, size, height, type == PrimitiveType.Plane ? cells : 0);
        if (!Shared.TryGetValue(key, out var mesh))
        {
            mesh = type switch
            {
                PrimitiveType.Sphere => MeshPrimitives.Sphere(size * 0.5f),
                PrimitiveType.Plane => MeshPrimitives.Plane(size, cells),
                PrimitiveType.Quad => MeshPrimitives.Quad(size),
                PrimitiveType.HexPrism => MeshPrimitives.HexPrism(size * 0.5f, height),
                _ => MeshPrimitives.Cube(size),
            };
            Shared[key] = mesh;
        }
        filter.sharedMesh = mesh;
    }
}

public enum SpriteShape { Disc, Ring, Diamond, Star }

/// <summary>Draws a small texture in code (a shape with a colour fading from centre to edge) for its sprite renderer, or for its particle system's renderer.</summary>
public sealed class GeneratedSprite : Behaviour
{
    public SpriteShape shape = SpriteShape.Disc;
    public Color inner = Color.white;
    public Color outer = new(1, 1, 1, 0.6f);
    public int pixels = 64;
    public float pixelsPerUnit = 64f;

    protected internal override void Awake()
    {
        int n = System.Math.Clamp(pixels, 4, 512);
        var t = new Texture2D(n, n) { name = shape + " sprite" };
        var px = t.pixels;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float u = (x + 0.5f) / n * 2 - 1, v = (y + 0.5f) / n * 2 - 1;
                float r = MathF.Sqrt(u * u + v * v);
                float a = MathF.Atan2(v, u);
                bool inside = shape switch
                {
                    SpriteShape.Ring => r <= 1 && r >= 0.6f,
                    SpriteShape.Diamond => MathF.Abs(u) + MathF.Abs(v) <= 1,
                    SpriteShape.Star => r <= 0.45f + 0.55f * MathF.Pow(MathF.Abs(MathF.Cos(a * 2.5f)), 3),
                    _ => r <= 1,
                };
                px[y * n + x] = inside ? (Color32)Color.Lerp(inner, outer, Mathf.Clamp01(r)) : new Color32(0, 0, 0, 0);
            }
        t.Apply();
        // on a particle system the shape becomes each particle's texture
        if (GetComponent<ParticleSystemRenderer>() is { } particles) { particles.texture = t; return; }
        var sr = GetComponent<SpriteRenderer>() ?? sceneObject.AddComponent<SpriteRenderer>();
        sr.sprite = new Sprite(t, new Rect(0, 0, n, n), new Vector2(0.5f), pixelsPerUnit);
    }
}

/// <summary>
/// Turns the camera on its object around <see cref="target"/> while the pointer drags (mouse button 0 or one
/// finger), and moves it nearer or farther with the wheel, always looking at the target.
/// </summary>
public sealed class CameraOrbit : Behaviour
{
    public Vector3 target;
    public float distance = 12f;
    /// <summary>Degrees around the vertical axis and above the horizon.</summary>
    public float yaw;
    public float pitch = 30f;
    public float degreesPerPixel = 0.3f;
    public float minPitch = 5f, maxPitch = 85f;
    public float minDistance = 3f, maxDistance = 40f;
    /// <summary>Degrees per second it turns by itself while nobody drags (0: still).</summary>
    public float autoSpin;

    Vector2 _last;
    bool _dragging;

    protected internal override void Start() => Place();

    protected internal override void LateUpdate()
    {
        Vector2 pointer;
        bool held;
        if (Input.touchCount > 0) { var t = Input.GetTouch(0); pointer = t.position; held = t.phase is not (TouchPhase.Ended or TouchPhase.Canceled); }
        else { pointer = new Vector2(Input.mousePosition.X, Input.mousePosition.Y); held = Input.GetMouseButton(0); }
        if (held && _dragging)
        {
            var d = pointer - _last;
            yaw += d.X * degreesPerPixel;
            pitch = Math.Clamp(pitch - d.Y * degreesPerPixel, minPitch, maxPitch);
        }
        else if (!held && autoSpin != 0) yaw += autoSpin * Time.deltaTime;
        _dragging = held;
        _last = pointer;
        var wheel = Input.mouseScrollDelta.Y;
        if (wheel != 0) distance = Math.Clamp(distance * MathF.Pow(0.9f, wheel), minDistance, maxDistance);
        Place();
    }

    void Place()
    {
        var rot = Rotation.Euler(pitch, yaw, 0);
        var offset = Vector3.Transform(new Vector3(0, 0, -distance), rot);
        transform.position = target + offset;
        transform.rotation = rot;
    }
}

/// <summary>
/// Makes a render texture of <see cref="width"/> × <see cref="height"/> when it wakes, points
/// <see cref="camera"/> at it and shows it on <see cref="rawImage"/> (a 3D model in a UI panel).
/// </summary>
public sealed class RenderTextureView : Behaviour
{
    public Camera? camera;
    public UI.RawImage? rawImage;
    public int width = 256, height = 256;

    public RenderTexture? texture { get; private set; }

    protected internal override void Awake()
    {
        texture = new RenderTexture(System.Math.Max(1, width), System.Math.Max(1, height)) { name = sceneObject.name };
        if (camera is not null) camera.targetTexture = texture;
        if (rawImage is not null) rawImage.texture = texture;
    }

    protected internal override void OnDestroy()
    {
        if (camera is not null && ReferenceEquals(camera.targetTexture, texture)) camera.targetTexture = null;
        texture?.Release();
    }
}
