/*
 * Turns pointer, selection and interactability changes into one visual state and shows it on a
 * target graphic. The event handlers each record a flag and call EvaluateAndTransition, which
 * derives the state and calls DoStateTransition when it differs from the one shown. Update repeats
 * that check, because permission from a canvas group can change without an event reaching the
 * control. Enabling forces the state to be shown at once, and disabling clears flags and visuals.
 * Button builds on this and raises its event only while the control is active and interactable.
 */
using System.Numerics;

namespace Vantor.Engine.UI;

/// <summary>
/// A default instance has every colour and the multiplier at zero, so start from defaultColorBlock
/// and change single fields.
/// </summary>
public struct ColorBlock
{
    public Color normalColor, highlightedColor, pressedColor, selectedColor, disabledColor;
    public float colorMultiplier, fadeDuration;

    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.96f, 0.96f, 0.96f, 1),
        pressedColor = new Color(0.78f, 0.78f, 0.78f, 1),
        selectedColor = new Color(0.96f, 0.96f, 0.96f, 1),
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        colorMultiplier = 1,
        fadeDuration = 0.1f,
    };
}

/// <summary>
/// There is no sprite for the normal state: DoStateTransition clears the override for it, and a
/// slot left null has the same effect.
/// </summary>
public struct SpriteState
{
    public Sprite? highlightedSprite, pressedSprite, selectedSprite, disabledSprite;
}

/// <summary>
/// A control the pointer and keyboard can use: it tracks whether the pointer is inside and pressing and
/// whether it is selected, derives its visual state from that (normal, highlighted, pressed, selected,
/// disabled when not interactable or a canvas group above forbids it) and shows the state by tinting or
/// swapping the sprite of its target graphic. Subclasses hook <see cref="DoStateTransition"/>.
/// </summary>
public class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler, IMoveHandler
{
    public enum Transition { None, ColorTint, SpriteSwap }
    protected internal enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

    [SerializeField] bool _interactable = true;
    public Transition transition = Transition.ColorTint;
    public ColorBlock colors = ColorBlock.defaultColorBlock;
    public SpriteState spriteState;
    public Graphic? targetGraphic;

    protected bool isPointerInside { get; private set; }
    protected bool isPointerDown { get; private set; }
    protected bool hasSelection { get; private set; }
    /// <summary>
    /// -1 matches no real state, so the next evaluation after construction or disabling counts as a
    /// change.
    /// </summary>
    SelectionState _shown = (SelectionState)(-1);

    public bool interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            // A control that can no longer be used gives up the selection. The field is already
            // false at this point, so an evaluation triggered by the deselection sees Disabled.
            if (!value && EventSystem.current is { } es && ReferenceEquals(es.currentSelectedObject, sceneObject)) es.SetSelectedObject(null);
            EvaluateAndTransition(false);
        }
    }

    public Image? image { get => targetGraphic as Image; set => targetGraphic = value; }

    /// <summary>Interactable and allowed by every canvas group above.</summary>
    public virtual bool IsInteractable() => _interactable && CanvasGroup.AllowsInteraction(transform);

    /// <summary>
    /// The order of the tests is the priority. A selected control held under the pointer shows
    /// Pressed, and after release Selected rather than Highlighted, though the pointer is still
    /// inside.
    /// </summary>
    protected internal SelectionState currentSelectionState =>
        !IsInteractable() ? SelectionState.Disabled
        : isPointerDown ? SelectionState.Pressed
        : hasSelection ? SelectionState.Selected
        : isPointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    /// <summary>
    /// A graphic assigned beforehand is kept; otherwise the one on the same object is used, if
    /// there is one.
    /// </summary>
    protected internal override void Awake() => targetGraphic ??= GetComponent<Graphic>();

    protected internal override void OnEnable() => EvaluateAndTransition(true);

    /// <summary>
    /// Clearing the flags keeps a press or hover cut off by disabling from showing at the next
    /// enable. The tint returns to white without a fade, so the graphic is not left in a state
    /// colour.
    /// </summary>
    protected internal override void OnDisable()
    {
        isPointerDown = isPointerInside = hasSelection = false;
        _shown = (SelectionState)(-1);
        if (targetGraphic is { } g) g.CrossFadeColor(Color.white, 0, true, true);
        if (transition == Transition.SpriteSwap && targetGraphic is Image img) img.overrideSprite = null;
    }

    // a canvas group above may change at any time: look once a frame
    protected internal override void Update() => EvaluateAndTransition(false);

    protected void EvaluateAndTransition(bool instant)
    {
        // While inactive the handlers still record their flags, but nothing is drawn until
        // OnEnable evaluates them.
        if (!isActiveAndEnabled) return;
        var s = currentSelectionState;
        // An instant call goes through even when the state is unchanged, which lets OnEnable
        // reapply the look without a fade.
        if (s == _shown && !instant) return;
        _shown = s;
        DoStateTransition(s, instant);
    }

    protected internal virtual void DoStateTransition(SelectionState state, bool instant)
    {
        switch (transition)
        {
            case Transition.ColorTint:
                var c = state switch
                {
                    SelectionState.Highlighted => colors.highlightedColor,
                    SelectionState.Pressed => colors.pressedColor,
                    SelectionState.Selected => colors.selectedColor,
                    SelectionState.Disabled => colors.disabledColor,
                    _ => colors.normalColor,
                };
                targetGraphic?.CrossFadeColor(c * colors.colorMultiplier, instant ? 0 : colors.fadeDuration, true, true);
                break;
            // The sprite can only be swapped on an Image; with another kind of graphic this case
            // does not match and nothing changes.
            case Transition.SpriteSwap when targetGraphic is Image img:
                img.overrideSprite = state switch
                {
                    SelectionState.Highlighted => spriteState.highlightedSprite,
                    SelectionState.Pressed => spriteState.pressedSprite,
                    SelectionState.Selected => spriteState.selectedSprite,
                    SelectionState.Disabled => spriteState.disabledSprite,
                    _ => null,
                };
                break;
        }
    }

    public virtual void Select()
    {
        // Skipped while the event system is in the middle of changing the selection, so a
        // selection handler that calls this does not start a nested change.
        if (EventSystem.current is { alreadySelecting: false } es) es.SetSelectedObject(sceneObject);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        if (IsInteractable() && EventSystem.current is { } es) es.SetSelectedObject(sceneObject, eventData);
        // Recorded even when the control is not interactable. Disabled outranks Pressed, so the
        // press stays hidden, but it shows if the control becomes interactable while still held.
        isPointerDown = true;
        EvaluateAndTransition(false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        isPointerDown = false;
        EvaluateAndTransition(false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData) { isPointerInside = true; EvaluateAndTransition(false); }
    public virtual void OnPointerExit(PointerEventData eventData) { isPointerInside = false; EvaluateAndTransition(false); }
    public virtual void OnSelect(BaseEventData eventData) { hasSelection = true; EvaluateAndTransition(false); }
    public virtual void OnDeselect(BaseEventData eventData) { hasSelection = false; EvaluateAndTransition(false); }
    public virtual void OnMove(AxisEventData eventData) { }
}

/// <summary>A selectable that raises <see cref="onClick"/> when clicked (press and release on it) or submitted.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public UIEvent onClick { get; set; } = new();

    /// <summary>
    /// Shared by click and submit. The state is tested when the event arrives, so a button disabled
    /// between press and click does not fire.
    /// </summary>
    void Press()
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        onClick.Invoke();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        Press();
    }

    public virtual void OnSubmit(BaseEventData eventData) => Press();
}
