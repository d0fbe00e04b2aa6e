using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Lua.Binding;

/// <summary>
/// An invisible clickable area: a graphic with no mesh that still takes pointer hits over its rectangle.
/// It bounces on game time when <see cref="ClickBounce"/> is set and plays the click sound of <see cref="eAudioId"/>.
/// </summary>
[LuaType("EmptyButton")]
public class EmptyButton : MaskableGraphic, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public UIEvent onClick { get; set; } = new();
    public bool ClickBounce;
    public string eAudioId = "";
    public bool musicPlayState = true;

    [NonSerialized] public Vector3 _localScale = Vector3.One;

    protected override void Awake()
    {
        base.Awake();
        _localScale = transform.localScale;
    }

    protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();

    public void SetAudioId(string audioId) => eAudioId = audioId;

    public void CloseMusic() => musicPlayState = false;

    public void OpenMusic() => musicPlayState = true;

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!ClickBounce) return;
        this.DOKill();
        transform.DOScale(_localScale * 0.9f, 0.06f);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (!ClickBounce) return;
        this.DOKill();
        Tweens.Sequence()
            .Append(transform.DOScale(_localScale * 1.1f, 0.12f))
            .Append(transform.DOScale(_localScale, 0.06f))
            .SetTarget(transform);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        onClick.Invoke();
        if (musicPlayState) ClickSound.Play(eAudioId);
    }

    protected override void OnDestroy()
    {
        this.DOKill();
        base.OnDestroy();
    }
}
