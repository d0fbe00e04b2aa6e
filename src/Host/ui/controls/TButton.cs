using System.Numerics;
using Vantor;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Lua.Binding;

/// <summary>
/// The game's standard button: it bounces when pressed and released (on real time, so it moves while the
/// game is paused), reports a long press after <see cref="LONGPRESS_TIME"/> seconds of real time, shows the
/// grey material while disabled and plays the click sound the scripts choose for <see cref="AudioId"/>.
/// A button that stops being interactable while held goes back to its rest scale and never reports the
/// long press.
/// </summary>
[LuaType("TButton")]
public class TButton : Button
{
    public const float LONGPRESS_TIME = 0.5f;
    public const string GrayShaderPath = "Assets/Shaders/UI/Gray.shader";

    public string AudioId = "1001";
    public bool ClickBounce = true;
    public float downSc = 0.96f;
    public float upSc = 1.05f;
    public bool musicPlayState = true;
    public bool DisableToGray = true;

    [NonSerialized] public Action? onPointerDown;
    [NonSerialized] public Action? onPointerUp;
    [NonSerialized] public Action? onLongClickHandler;

    [NonSerialized] public bool _isRunning;
    [NonSerialized] public Vector3 _localScale = Vector3.One;
    [NonSerialized] public Material? mGreyMaterial;

    // the pending long press, in real seconds since the loop started; negative when none
    double _longPressAt = -1;

    /// <summary>A long press is waiting for its time.</summary>
    public bool longPressPending => _longPressAt >= 0;

    protected override void Awake()
    {
        base.Awake();
        transition = Transition.None;
        _isRunning = false;
        _localScale = transform.localScale;
    }

    protected override void Update()
    {
        base.Update();
        if (_greyShaderPending) LoadGreyShader();
        if (_longPressAt < 0) return;
        if (!IsInteractable())
        {
            Rest();
            return;
        }
        if (Time.unscaledTimeAsDouble + 1e-6 >= _longPressAt)
        {
            _longPressAt = -1;
            executeLongClickHandler();
        }
    }

    protected override void DoStateTransition(SelectionState state, bool instant)
    {
        base.DoStateTransition(state, instant);
        if (state == SelectionState.Disabled) Rest();
        if (!DisableToGray || image is not { } img) return;
        img.material = state == SelectionState.Disabled ? EnsureGreyMaterial() : null;
    }

    // no long press, no hold, back to the rest scale
    void Rest()
    {
        bool wasHeld = _longPressAt >= 0 || _isRunning;
        _longPressAt = -1;
        _isRunning = false;
        if (wasHeld && ClickBounce)
        {
            this.DOKill();
            transform.localScale = _localScale;
        }
    }

    Material EnsureGreyMaterial()
    {
        if (mGreyMaterial is null)
        {
            mGreyMaterial = new Material("") { name = "Gray" };
            mGreyMaterial.SetFloat("_GrayAmount", 1f);
            _greyShaderPending = true;
        }
        LoadGreyShader();
        return mGreyMaterial;
    }

    // A button disabled in its scene turns grey while the scene loads, which may be before the asset system
    // is ready: the shader is then fetched once it is, instead of leaving the button without its grey.
    bool _greyShaderPending;

    void LoadGreyShader()
    {
        if (!_greyShaderPending || mGreyMaterial is null) return;
        if (AssetSystem.Current is not { InitializeStatus: AssetOperationStatus.Success } assets) return;
        _greyShaderPending = false;
        if (assets.LoadAsset(GrayShaderPath, typeof(Shader)).AssetObject is Shader shader)
        {
            mGreyMaterial.shaderName = shader.name;
            image?.SetMaterialDirty();
        }
    }

    /// <summary>True keeps the button grey whatever its state; false goes back to grey only while disabled.</summary>
    public void SetImageToGrey(bool value)
    {
        var grey = EnsureGreyMaterial();
        DisableToGray = !value;
        if (image is { } img) img.material = value ? grey : null;
    }

    public void SetAudioId(string audioId) => AudioId = audioId;

    public void CloseMusic() => musicPlayState = false;

    public void OpenMusic() => musicPlayState = true;

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!IsInteractable()) return;
        if (ClickBounce)
        {
            this.DOKill();
            transform.DOScale(_localScale * downSc, 0.06f).SetUpdate(true).SetTarget(transform);
        }
        _longPressAt = Time.unscaledTimeAsDouble + LONGPRESS_TIME;
        onPointerDown?.Invoke();
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        if (!IsInteractable()) return;
        if (ClickBounce)
        {
            this.DOKill();
            Tweens.Sequence()
                .Append(transform.DOScale(_localScale * upSc, 0.12f))
                .Append(transform.DOScale(_localScale, 0.06f))
                .SetUpdate(true).SetTarget(transform);
        }
        _isRunning = false;
        _longPressAt = -1;
        onPointerUp?.Invoke();
    }

    public override void OnPointerClick(PointerEventData eventData)
    {
        base.OnPointerClick(eventData);
        if (!IsInteractable() || !musicPlayState) return;
        ClickSound.Play(AudioId);
    }

    public override void OnPointerExit(PointerEventData eventData)
    {
        base.OnPointerExit(eventData);
        if (!_isRunning) return;
        _isRunning = false;
        _longPressAt = -1;
    }

    public void executeLongClickHandler()
    {
        _isRunning = true;
        onLongClickHandler?.Invoke();
    }

    protected override void OnDestroy()
    {
        this.DOKill();
        CancelInvoke();
        _longPressAt = -1;
        base.OnDestroy();
    }
}
