using System.Numerics;
using Vantor;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Lua.Binding;

/// <summary>The shape of the hole a tutorial step cuts into the dark overlay.</summary>
[LuaType("GuideMaskType")]
public enum GuideMaskType : int { None = 0, Circle = 1, Rect = 2 }

/// <summary>A flag the tutorial scripts keep between steps.</summary>
[LuaType("GuideUIState")]
public sealed class GuideUIState : Behaviour
{
    [SerializeField] bool mIsMoveFinish;

    public bool IsMoveFinish
    {
        get => mIsMoveFinish;
        set => mIsMoveFinish = value;
    }
}

/// <summary>Placeholder the tutorial scripts call; both operations do nothing.</summary>
[LuaType("NewbieBridge")]
public sealed class NewbieBridge : Behaviour
{
    public void AddEventToGo(SceneObject? obj) { }
    public void AfterEvent(SceneObject? obj) { }
}

/// <summary>
/// What the two hole guides share: the target and its canvas, the mask material made from the guide's own
/// shader, the canvas geometry the shader needs to turn a pixel into a canvas point ("_CanvasOrigin", the
/// screen pixel of the canvas's local origin, and "_CanvasScale", screen pixels per canvas unit), and the
/// per-frame follow-and-shrink on unscaled time, so the hole moves while the game is paused.
/// </summary>
public abstract class GuideMaskBase : Behaviour
{
    public RectTransform? mTargetRect;
    public Canvas? canvas;
    public Vector3[] corners = new Vector3[4];
    public float shrinkTime = 0.1f;
    protected Material mMaskMaterial = null!;
    Vector2 _writtenOrigin = new(float.NaN);
    float _writtenScale = float.NaN;

    public Material MaskMaterial => mMaskMaterial;

    protected abstract string ShaderPath { get; }
    protected abstract string ShaderName { get; }

    protected override void Awake()
    {
        mMaskMaterial = new Material(ShaderName) { name = GetType().Name };
        // a missing shader asset leaves the material on a name nothing draws; no error from here
        try
        {
            if (AssetSystem.Current is { InitializeStatus: AssetOperationStatus.Success } assets)
                assets.LoadAsset<Shader>(ShaderPath);
        }
        catch (Exception e) { Log.Warning($"{GetType().Name}: shader '{ShaderPath}' did not load: {e.Message}"); }
    }

    protected override void OnDisable() => mTargetRect = null;

    protected Vector2 ToCanvas(Vector3 world) => GameUtility.WorldToCanvasPos(canvas, world);

    /// <summary>The canvas's origin on the screen and its pixels per canvas unit, written when they change.</summary>
    protected void WriteCanvasGeometry()
    {
        if (!EngineObject.IsAlive(canvas)) return;
        var rt = canvas.rectTransform;
        var cam = canvas.renderMode == RenderMode.ScreenSpaceOverlay ? null : canvas.worldCamera;
        var o = RectTransformUtility.WorldToScreenPoint(cam, rt.TransformPoint(Vector3.Zero));
        var x = RectTransformUtility.WorldToScreenPoint(cam, rt.TransformPoint(Vector3.UnitX));
        float scale = Vector2.Distance(o, x);
        if (o != _writtenOrigin)
        {
            _writtenOrigin = o;
            mMaskMaterial.SetVector("_CanvasOrigin", new Vector4(o.X, o.Y, 0, 0));
        }
        if (scale != _writtenScale)
        {
            _writtenScale = scale;
            mMaskMaterial.SetFloat("_CanvasScale", scale);
        }
    }

    /// <summary>The canvas rectangle's corners in canvas coordinates, or false when the canvas has no rectangle.</summary>
    protected bool CanvasCorners(Span<Vector2> canvasCorners)
    {
        if (!EngineObject.IsAlive(canvas) || canvas.transform is not RectTransform crt) return false;
        crt.GetWorldCorners(corners);
        for (int i = 0; i < 4; i++) canvasCorners[i] = ToCanvas(corners[i]);
        return true;
    }

    /// <summary>The target's corners (bottom-left, top-left, top-right, bottom-right) in canvas coordinates; writes "_Center".</summary>
    protected bool TargetCorners(out Vector2 bl, out Vector2 tl, out Vector2 tr, out Vector2 br)
    {
        bl = tl = tr = br = default;
        if (!EngineObject.IsAlive(mTargetRect) || !EngineObject.IsAlive(canvas)) return false;
        mTargetRect.GetWorldCorners(corners);
        bl = ToCanvas(corners[0]);
        tl = ToCanvas(corners[1]);
        tr = ToCanvas(corners[2]);
        br = ToCanvas(corners[3]);
        var centre = new Vector2(bl.X + (br.X - bl.X) * 0.5f, bl.Y + (tl.Y - bl.Y) * 0.5f);
        mMaskMaterial.SetVector("_Center", new Vector4(centre.X, centre.Y, 0, 0));
        return true;
    }

    protected static bool Step(ref float current, float target, ref float velocity, float smoothTime)
    {
        float dt = Time.unscaledDeltaTime;
        if (dt <= 0f) return false;
        float next = Mathf.SmoothDamp(current, target, ref velocity, smoothTime, float.PositiveInfinity, dt);
        if (Mathf.Approximately(next, current)) return false;
        current = next;
        return true;
    }

    public abstract void RefreshMask();
    public abstract void PlayGuideAnimation();
}

/// <summary>A rectangular hole: half-width "_SliderX" and half-height "_SliderY" around "_Center", in canvas units.</summary>
[LuaType("RectGuide")]
public sealed class RectGuide : GuideMaskBase
{
    public const string ShaderAsset = "Assets/Shaders/Guide/Guide_Rect.shader";
    public float offsetX, offsetY;
    public float targetOffsetX, targetOffsetY;
    public float currentOffsetX, currentOffsetY;
    public float shrinkVelocityX, shrinkVelocityY;

    protected override string ShaderPath => ShaderAsset;
    protected override string ShaderName => "Guide/Rect";

    public void Guide(Canvas? canvas, RectTransform? target, float offsetX, float offsetY)
    {
        this.canvas = canvas;
        mTargetRect = target;
        this.offsetX = offsetX;
        this.offsetY = offsetY;
        RefreshMask();
        PlayGuideAnimation();
    }

    public override void RefreshMask()
    {
        if (!TargetCorners(out var bl, out var tl, out _, out var br)) return;
        targetOffsetX = Vector2.Distance(bl, br) * 0.5f + offsetX * 0.5f;
        targetOffsetY = Vector2.Distance(bl, tl) * 0.5f + offsetY * 0.5f;
        WriteCanvasGeometry();
    }

    public override void PlayGuideAnimation()
    {
        Span<Vector2> c = stackalloc Vector2[4];
        if (CanvasCorners(c))
        {
            for (int i = 0; i < 4; i++)
            {
                float d = c[i].Length();
                if (i % 2 == 0) currentOffsetX = MathF.Max(currentOffsetX, d);
                else currentOffsetY = MathF.Max(currentOffsetY, d);
            }
        }
        mMaskMaterial.SetFloat("_SliderX", currentOffsetX);
        mMaskMaterial.SetFloat("_SliderY", currentOffsetY);
    }

    protected override void Update()
    {
        if (!EngineObject.IsAlive(mTargetRect)) return;
        RefreshMask();
        if (Step(ref currentOffsetX, targetOffsetX, ref shrinkVelocityX, shrinkTime)) mMaskMaterial.SetFloat("_SliderX", currentOffsetX);
        if (Step(ref currentOffsetY, targetOffsetY, ref shrinkVelocityY, shrinkTime)) mMaskMaterial.SetFloat("_SliderY", currentOffsetY);
    }
}

/// <summary>A circular hole of radius "_Slider" around "_Center", in canvas units.</summary>
[LuaType("CircleGuide")]
public sealed class CircleGuide : GuideMaskBase
{
    public const string ShaderAsset = "Assets/Shaders/Guide/Guide_Circle.shader";
    public float offsetRadius;
    public float radius;
    public float currentRadius;
    public float shrinkVelocity;

    protected override string ShaderPath => ShaderAsset;
    protected override string ShaderName => "Guide/Circle";

    public void Guide(Canvas? canvas, RectTransform? target, float offset)
    {
        this.canvas = canvas;
        mTargetRect = target;
        offsetRadius = offset;
        RefreshMask();
        PlayGuideAnimation();
    }

    public override void RefreshMask()
    {
        if (!TargetCorners(out var bl, out _, out var tr, out _)) return;
        radius = Vector2.Distance(bl, tr) * 0.5f + offsetRadius * 0.5f;
        WriteCanvasGeometry();
    }

    /// <summary>Opens the hole to the canvas's half-diagonal, measured in canvas coordinates as the rectangle guide does.</summary>
    public override void PlayGuideAnimation()
    {
        Span<Vector2> c = stackalloc Vector2[4];
        if (CanvasCorners(c))
            for (int i = 0; i < 4; i++) currentRadius = MathF.Max(currentRadius, c[i].Length());
        mMaskMaterial.SetFloat("_Slider", currentRadius);
    }

    protected override void Update()
    {
        if (!EngineObject.IsAlive(mTargetRect)) return;
        RefreshMask();
        if (Step(ref currentRadius, radius, ref shrinkVelocity, shrinkTime)) mMaskMaterial.SetFloat("_Slider", currentRadius);
    }
}

/// <summary>
/// The tutorial overlay's entry point: dims the screen with its image, hands the hole to the rectangle or
/// circle guide on the same object, and filters touches so only those over the target pass through the
/// overlay. A guide whose target is destroyed ends with a warning and stops blocking the game.
/// </summary>
[LuaType("GuideController")]
public sealed class GuideController : Behaviour, ICanvasRaycastFilter
{
    public Image? mMaskImg;
    public CircleGuide? mCircleGuide;
    public RectGuide? mRectGuide;
    public RectTransform? mTarget;
    public bool mIsShowMask;
    // off after ResetMaskImage: the cleared overlay lets every touch through
    bool _filtering = true;
    bool _guiding;

    protected override void Awake()
    {
        mMaskImg = GetComponent<Image>();
        mCircleGuide = GetComponent<CircleGuide>();
        mRectGuide = GetComponent<RectGuide>();
        if (mMaskImg is null) Log.Error("mask初始化失败");
    }

    /// <summary>Points the overlay at <paramref name="target"/>: dims (or not), finds the target's canvas and starts the hole.</summary>
    public void Guide(Transform? target, GuideMaskType maskType, bool isShowMask, float offsetX, float offsetY)
    {
        if (mMaskImg is null) { Log.Error("mask初始化失败"); return; }
        if (target is not RectTransform rt || !EngineObject.IsAlive(rt))
        {
            Log.Warning($"GuideController: guide target '{(EngineObject.IsAlive(target) ? target.sceneObject.GetPath() : "none")}' is not a rectangle transform; the step is ignored");
            return;
        }
        mTarget = rt;
        mIsShowMask = isShowMask;
        _filtering = true;
        _guiding = true;
        mMaskImg.color = new Color(0, 0, 0, isShowMask ? 0.5f : 0f);
        var canvas = GameUtility.FindInParents<Canvas>(rt.sceneObject);
        switch (maskType)
        {
            case GuideMaskType.Rect:
                if (mRectGuide is null) { Log.Error($"GuideController: '{sceneObject.GetPath()}' has no RectGuide for a rectangular hole"); return; }
                mMaskImg.material = mRectGuide.MaskMaterial;
                mRectGuide.Guide(canvas, rt, offsetX, offsetY);
                break;
            case GuideMaskType.Circle:
                if (mCircleGuide is null) { Log.Error($"GuideController: '{sceneObject.GetPath()}' has no CircleGuide for a circular hole"); return; }
                mMaskImg.material = mCircleGuide.MaskMaterial;
                mCircleGuide.Guide(canvas, rt, offsetX);
                break;
        }
    }

    /// <summary>Dims the overlay and replays the shrink from the whole screen.</summary>
    public void PlayGuideAnimation(GuideMaskType maskType)
    {
        if (mMaskImg is null) return;
        mMaskImg.color = new Color(0, 0, 0, 0.5f);
        if (maskType == GuideMaskType.Rect) mRectGuide?.PlayGuideAnimation();
        else if (maskType == GuideMaskType.Circle) mCircleGuide?.PlayGuideAnimation();
    }

    /// <summary>Clears the overlay (transparent, no material) and stops it taking touches.</summary>
    public void ResetMaskImage()
    {
        _filtering = false;
        if (mMaskImg is null) return;
        mMaskImg.color = new Color(0, 0, 0, 0);
        mMaskImg.material = null;
    }

    /// <summary>True where the overlay takes the touch: everywhere without a target, outside the target's rectangle with one.</summary>
    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!_filtering) return false;
        if (!EngineObject.IsAlive(mTarget)) return true;
        return !RectTransformUtility.RectangleContainsScreenPoint(mTarget, screenPoint, eventCamera);
    }

    protected override void Update()
    {
        if (!_guiding || EngineObject.IsAlive(mTarget)) return;
        _guiding = false;
        Log.Warning($"GuideController: the guide target of '{sceneObject.GetPath()}' was destroyed; the guide step ends");
        mTarget = null;
        ResetMaskImage();
    }
}
