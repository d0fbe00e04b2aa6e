/*
 * Turns per-frame input, pointer events and assigned strings into one validated string, with a
 * caret and an anchor as indices into it. Typing, pasting and deleting end in ReplaceWith, which
 * stores the text, collapses the selection, refreshes the label and then raises the change event;
 * assignments go through SetText, which filters the whole value. Keys are handled only between
 * ActivateInputField and DeactivateInputField. Hit testing and caret drawing read the text
 * component's cached layout, and a nested graphic, created on first need under that component,
 * draws the caret or selection.
 */
using System.Numerics;
using System.Text;

namespace Vantor.Engine.UI;

/// <summary>
/// The standard text entry: selected by a press, it takes typed characters from the window each frame
/// (backspace and delete, arrows and home/end with shift to select, ctrl+A/C/X/V through the clipboard,
/// return to end a single line or break a multi-line one, escape to drop the edit), keeps to its content
/// type and character limit, shows the caret and selection over its text component, and raises
/// <see cref="onValueChanged"/> on every change and <see cref="onEndEdit"/> when editing ends.
/// </summary>
public class InputField : Selectable, IUpdateSelectedHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, ISubmitHandler
{
    public enum ContentType { Standard, Autocorrected, IntegerNumber, DecimalNumber, Alphanumeric, Name, EmailAddress, Password, Pin }
    /// <summary>
    /// MultiLineSubmit keeps line breaks that are pasted or assigned, but Return ends the edit;
    /// only MultiLineNewline inserts a break on Return.
    /// </summary>
    public enum LineType { SingleLine, MultiLineSubmit, MultiLineNewline }

    /// <summary>
    /// Returns the character to store, which may differ from the one added, or '\0' to reject it.
    /// When set, it replaces the contentType rules entirely.
    /// </summary>
    public delegate char OnValidateInput(string text, int charIndex, char addedChar);

    [SerializeField] string _text = "";
    public Text? textComponent;
    public Graphic? placeholder;
    public ContentType contentType = ContentType.Standard;
    public LineType lineType = LineType.SingleLine;
    /// <summary>
    /// Zero or less means no limit.
    /// </summary>
    public int characterLimit;
    public bool readOnly;
    public char asteriskChar = '*';
    public float caretBlinkRate = 0.85f;
    public int caretWidth = 1;
    public Color caretColor = new(0.2f, 0.2f, 0.2f, 1);
    public Color selectionColor = new(0.66f, 0.8f, 1f, 0.75f);

    public UIEvent<string> onValueChanged { get; set; } = new();
    public UIEvent<string> onEndEdit { get; set; } = new();
    public OnValidateInput? onValidateInput { get; set; }

    /// <summary>
    /// The caret is the end that moves and the anchor the end that stays; equal values mean no
    /// selection. Both must stay within 0.._text.Length, or taking the selected substring throws.
    /// </summary>
    int _caret, _anchor;
    bool _focused;
    /// <summary>
    /// The text when editing began, which Escape puts back.
    /// </summary>
    string _original = "";
    float _blinkStart;
    InputCaret? _caretGraphic;
    readonly StringBuilder _edit = new();

    public string text
    {
        get => _text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    public bool isFocused => _focused;
    public bool multiLine => lineType != LineType.SingleLine;

    public int caretPosition
    {
        get => _caret;
        // Moves both ends, so any selection is dropped; the two selection properties below move
        // one end each.
        set { _caret = _anchor = System.Math.Clamp(value, 0, _text.Length); Changed(); }
    }

    public int selectionAnchorPosition { get => _anchor; set { _anchor = System.Math.Clamp(value, 0, _text.Length); Changed(); } }
    public int selectionFocusPosition { get => _caret; set { _caret = System.Math.Clamp(value, 0, _text.Length); Changed(); } }

    /// <summary>
    /// At the default rate of 0.85 a full blink lasts 1 / 0.85, about 1.18 s, with the caret shown
    /// for the first half. A rate of zero or less keeps it steadily visible.
    /// </summary>
    internal bool caretVisible => _focused && (caretBlinkRate <= 0 || ((Time.unscaledTime - _blinkStart) * caretBlinkRate * 2) % 2 < 1);

    /// <summary>
    /// Filters one character at a time against what has been accepted so far. As a DecimalNumber,
    /// "1.2.3" becomes "1.23": the second point is refused because the text already holds one. Null
    /// counts as empty, and readOnly does not block assignment.
    /// </summary>
    void SetText(string? value, bool notify)
    {
        value ??= "";
        var filtered = new StringBuilder(value.Length);
        foreach (char c in value)
        {
            if (characterLimit > 0 && filtered.Length >= characterLimit) break;
            char ok = Validate(filtered.ToString(), filtered.Length, c);
            if (ok != '\0') filtered.Append(ok);
        }
        var s = filtered.ToString();
        // An unchanged value still refreshes the label, because contentType and textComponent are
        // plain fields whose changes trigger nothing themselves.
        if (s == _text) { UpdateLabel(); return; }
        _text = s;
        // Both ends are pulled inside the shorter text before the event is raised, so a listener
        // sees valid indices.
        _caret = System.Math.Min(_caret, s.Length);
        _anchor = System.Math.Min(_anchor, s.Length);
        UpdateLabel();
        if (notify) onValueChanged.Invoke(_text);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateLabel();
    }

    protected internal override void OnDisable()
    {
        // Ends the edit, and so raises onEndEdit, before the base class handles the disable.
        if (_focused) DeactivateInputField();
        base.OnDisable();
    }

    void UpdateLabel()
    {
        // The mask has one character per text character, so caret indices fit the label and the
        // real text alike.
        if (textComponent is { } t)
            t.text = contentType is ContentType.Password or ContentType.Pin ? new string(asteriskChar, _text.Length) : _text;
        if (placeholder is not null) placeholder.enabled = _text.Length == 0;
        Changed();
    }

    void Changed()
    {
        _blinkStart = Time.unscaledTime;
        EnsureCaret()?.SetVerticesDirty();
    }

    InputCaret? EnsureCaret()
    {
        // Without a text component there is nothing to attach to, so this returns null and a later
        // call tries again.
        if (_caretGraphic is not null || textComponent is null) return _caretGraphic;
        var so = new SceneObject(sceneObject.name + " Input Caret");
        var rt = so.AddComponent<RectTransform>();
        rt.SetParent(textComponent.transform, false);
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
        // Stretched anchors, no size difference and the same pivot give the caret the text's own
        // local space, so layout positions can be drawn without conversion.
        rt.pivot = textComponent.rectTransform.pivot;
        rt.anchoredPosition = Vector2.Zero;
        _caretGraphic = so.AddComponent<InputCaret>();
        _caretGraphic.field = this;
        // Keeps the overlay from taking presses meant for what lies under it.
        _caretGraphic.raycastTarget = false;
        return _caretGraphic;
    }

    public void ActivateInputField()
    {
        // Selection and click can both arrive here for one press; the second call must not select
        // everything again or overwrite _original.
        if (_focused || !IsInteractable()) return;
        _focused = true;
        _original = _text;
        _anchor = 0;
        _caret = _text.Length;
        Changed();
    }

    public void DeactivateInputField()
    {
        // Gives one onEndEdit per activation. The flag is cleared before the event is raised, so a
        // listener that disables or deselects the field does not raise it again.
        if (!_focused) return;
        _focused = false;
        _anchor = _caret;
        Changed();
        onEndEdit.Invoke(_text);
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        // Read before the base call, which may select the field and so focus it through OnSelect.
        bool wasFocused = _focused;
        base.OnPointerDown(eventData);
        if (!_focused || eventData.button != PointerEventData.InputButton.Left) return;
        if (!wasFocused) return; // the first press selects everything
        int at = CharIndexAt(eventData.position, eventData.pressEventCamera);
        _caret = at;
        if (!Input.GetKey(KeyCode.LeftShift) && !Input.GetKey(KeyCode.RightShift)) _anchor = at;
        Changed();
    }

    public virtual void OnPointerClick(PointerEventData eventData) => ActivateInputField();

    public virtual void OnBeginDrag(PointerEventData eventData) { }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_focused) return;
        // Only the caret follows the pointer; the anchor stays where the press put it, which makes
        // the selection.
        _caret = CharIndexAt(eventData.position, eventData.pressEventCamera);
        Changed();
    }

    public virtual void OnEndDrag(PointerEventData eventData) { }

    public virtual void OnSubmit(BaseEventData eventData)
    {
        if (!_focused) ActivateInputField();
    }

    /// <summary>The character index nearest to a screen point, from the text's last layout.</summary>
    int CharIndexAt(Vector2 screen, Camera? cam)
    {
        if (textComponent is not { } t) return _text.Length;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(t.rectTransform, screen, cam, out var local)) return _caret;
        var gen = t.cachedTextGenerator;
        if (gen.lineCount == 0) return 0;
        int line = gen.lineCount - 1;
        for (int l = 0; l < gen.lineCount; l++)
            if (local.Y >= gen.lines[l].topY - gen.lines[l].height - gen.lines[l].leading) { line = l; break; }
        int start = gen.lines[line].startCharIdx;
        int end = line + 1 < gen.lineCount ? gen.lines[line + 1].startCharIdx : _text.Length;
        for (int i = start; i < end && i < gen.characterCount; i++)
        {
            var ch = gen.characters[i];
            // The character's midpoint decides: with cursorPos.X 100 and width 10, x = 104 returns
            // this index and x = 106 moves on to the next.
            if (local.X < ch.cursorPos.X + ch.charWidth / 2) return i;
        }
        // past the end of a wrapped line the caret goes before its break
        return end > start && end <= _text.Length && end < _text.Length && _text[end - 1] == '\n' ? end - 1 : end;
    }

    /// <summary>
    /// Returns the character to store, or '\0' to drop it. The caller passes the text with the
    /// selection already removed, and pos is where c would go in.
    /// </summary>
    char Validate(string current, int pos, char c)
    {
        if (onValidateInput is { } v) return v(current, pos, c);
        switch (contentType)
        {
            case ContentType.IntegerNumber:
                if (char.IsAsciiDigit(c)) return c;
                // A minus is accepted only at the front and only once, so typing '-' before "-5"
                // is refused.
                return c == '-' && pos == 0 && !current.Contains('-') ? c : '\0';
            case ContentType.DecimalNumber:
                if (char.IsAsciiDigit(c)) return c;
                if (c == '-' && pos == 0 && !current.Contains('-')) return c;
                return c == '.' && !current.Contains('.') ? c : '\0';
            case ContentType.Pin:
                return char.IsAsciiDigit(c) ? c : '\0';
            case ContentType.Alphanumeric:
                return char.IsAsciiLetterOrDigit(c) ? c : '\0';
            case ContentType.Name:
                return char.IsLetter(c) || c == ' ' || c == '\'' ? c : '\0';
            case ContentType.EmailAddress:
                return char.IsAsciiLetterOrDigit(c) || "@.!#$%&'*+-/=?^_`{|}~".Contains(c) ? c : '\0';
            default:
                // Breaks are dropped from single lines, so pasting "a\nb" gives "ab"; other
                // control characters except tab are dropped in either mode.
                if (c == '\n' && !multiLine) return '\0';
                return c < ' ' && c != '\n' && c != '\t' ? '\0' : c;
        }
    }

    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
        if (!_focused) return;
        bool ctrl = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
        bool shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            // Restoring before deactivating makes onEndEdit carry the restored text;
            // onValueChanged comes first if the text had changed. The return below skips
            // characters typed in the same frame.
            SetText(_original, true);
            DeactivateInputField();
            eventData.Use();
            return;
        }
        if (ctrl && Input.GetKeyDown(KeyCode.A)) { _anchor = 0; _caret = _text.Length; Changed(); }
        // Copying works in a read-only field, while cutting does not; masked content types allow
        // neither.
        if (ctrl && Input.GetKeyDown(KeyCode.C) && HasSelection && !IsSecret) GUIUtility.systemCopyBuffer = Selected;
        if (ctrl && Input.GetKeyDown(KeyCode.X) && HasSelection && !readOnly && !IsSecret) { GUIUtility.systemCopyBuffer = Selected; Replace(""); }
        // Removing '\r' turns "\r\n" into a single '\n', which Validate then keeps or drops.
        if (ctrl && Input.GetKeyDown(KeyCode.V) && !readOnly) Replace(GUIUtility.systemCopyBuffer.Replace("\r", ""));
        if (Input.GetKeyDown(KeyCode.Delete) && !readOnly)
        {
            // With no selection, the next character is selected and replaced by nothing: "abc"
            // with the caret at 1 sets the anchor to 2 and leaves "ac".
            if (HasSelection) Replace("");
            else if (_caret < _text.Length) { _anchor = _caret + 1; Replace(""); }
        }
        // Without shift, an arrow collapses a selection to its edge on that side instead of
        // stepping: for a selection from 2 to 5, left goes to 2 and right to 5.
        if (Input.GetKeyDown(KeyCode.LeftArrow)) MoveCaret(HasSelection && !shift ? System.Math.Min(_caret, _anchor) : _caret - 1, shift);
        if (Input.GetKeyDown(KeyCode.RightArrow)) MoveCaret(HasSelection && !shift ? System.Math.Max(_caret, _anchor) : _caret + 1, shift);
        if (Input.GetKeyDown(KeyCode.Home)) MoveCaret(0, shift);
        if (Input.GetKeyDown(KeyCode.End)) MoveCaret(_text.Length, shift);

        foreach (char c in Input.inputString)
        {
            // A change listener can end the edit in the middle of the loop; the remaining
            // characters are then discarded.
            if (!_focused) break;
            if (c == '\b')
            {
                if (readOnly) continue;
                if (HasSelection) Replace("");
                else if (_caret > 0) { _anchor = _caret - 1; Replace(""); }
                continue;
            }
            if (c is '\n' or '\r')
            {
                // The break still passes through Validate, so a digits-only field refuses it. A
                // read-only field falls through and ends the edit.
                if (lineType == LineType.MultiLineNewline && !readOnly) { Insert('\n'); continue; }
                DeactivateInputField();
                break;
            }
            // Held ctrl marks a shortcut, whose letter must not be typed as well.
            if (!readOnly && !ctrl) Insert(c);
        }
        eventData.Use();
    }

    bool HasSelection => _caret != _anchor;
    bool IsSecret => contentType is ContentType.Password or ContentType.Pin;
    string Selected => _text.Substring(System.Math.Min(_caret, _anchor), System.Math.Abs(_caret - _anchor));

    void MoveCaret(int to, bool extend)
    {
        // Callers may pass one step past either end, such as -1 from the left arrow at the start.
        _caret = System.Math.Clamp(to, 0, _text.Length);
        if (!extend) _anchor = _caret;
        Changed();
    }

    void Insert(char c)
    {
        int start = System.Math.Min(_caret, _anchor);
        var without = _text.Remove(start, System.Math.Abs(_caret - _anchor));
        // The limit is checked after the selection is removed, so a full field can be typed over:
        // with limit 5 and "ell" selected in "hello", 'x' gives "hxo". A refused character returns
        // early and leaves text and selection as they were.
        if (characterLimit > 0 && without.Length >= characterLimit) return;
        char ok = Validate(without, start, c);
        if (ok == '\0') return;
        ReplaceWith(without.Insert(start, ok.ToString()), start + 1);
    }

    void Replace(string insert)
    {
        int start = System.Math.Min(_caret, _anchor);
        var without = _text.Remove(start, System.Math.Abs(_caret - _anchor));
        _edit.Clear();
        foreach (char c in insert)
        {
            if (characterLimit > 0 && without.Length + _edit.Length >= characterLimit) break;
            // Each character is checked against the text including those accepted before it. With
            // limit 5, pasting "xyz" at index 2 of "abcd" takes only 'x', giving "abxcd" and caret
            // 3. Unlike Insert, the selection goes even if nothing is accepted.
            char ok = Validate(without.Insert(start, _edit.ToString()), start + _edit.Length, c);
            if (ok != '\0') _edit.Append(ok);
        }
        ReplaceWith(without.Insert(start, _edit.ToString()), start + _edit.Length);
    }

    void ReplaceWith(string value, int caret)
    {
        // Compared before the text is overwritten. Text, caret and label are all updated before
        // the event, so a listener may read or assign the text; replacing "a" with "a" moves the
        // caret but raises nothing.
        bool changed = value != _text;
        _text = value;
        _caret = _anchor = caret;
        UpdateLabel();
        if (changed) onValueChanged.Invoke(_text);
    }

    /// <summary>Draws the caret (or the selection) of its field over the field's text, from the text's layout.</summary>
    internal sealed class InputCaret : MaskableGraphic
    {
        internal InputField? field;
        /// <summary>
        /// The blink state drawn in the last mesh; LateUpdate compares against it so that the mesh
        /// is rebuilt only when the caret turns on or off.
        /// </summary>
        bool _shown;

        protected internal override void LateUpdate()
        {
            // blinking changes the picture without any other change
            if (field is not null && field.caretVisible != _shown) SetVerticesDirty();
        }

        protected override void OnPopulateMesh(VertexHelper vh)
        {
            _shown = field?.caretVisible ?? false;
            if (field is not { isFocused: true, textComponent: { } t } f) return;
            var gen = t.cachedTextGenerator;
            // Cursor needs at least one laid-out character, since its clamp throws when the upper
            // bound is -1; an empty layout is handled here without it.
            if (gen.characterCount == 0)
            {
                if (!_shown) return;
                var r = t.rectTransform.rect;
                float h = t.fontSize;
                float x = (int)t.alignment % 3 switch { 0 => r.xMin, 1 => r.center.X, _ => r.xMax };
                float top = (int)t.alignment / 3 switch { 0 => r.yMax, 1 => r.center.Y + h / 2, _ => r.yMin + h };
                vh.AddRect(x, top - h, x + f.caretWidth, top, f.caretColor);
                return;
            }
            // The caret may lie before the anchor, so the ends are put in order first.
            int a = System.Math.Min(f._caret, f._anchor), b = System.Math.Max(f._caret, f._anchor);
            if (a == b)
            {
                // Only the caret blinks; a selection is drawn throughout.
                if (!_shown) return;
                var (pos, height) = Cursor(gen, a);
                vh.AddRect(pos.X, pos.Y - height, pos.X + f.caretWidth, pos.Y, f.caretColor);
                return;
            }
            // one rectangle per line the selection touches
            for (int l = 0; l < gen.lineCount; l++)
            {
                int ls = gen.lines[l].startCharIdx, le = l + 1 < gen.lineCount ? gen.lines[l + 1].startCharIdx : gen.characterCount - 1;
                // Cuts the selection to this line. With lines starting at 0, 8 and 20, a selection
                // from 3 to 12 gives 3..8, then 8..12, and the third line is skipped because 20 >=
                // 12.
                int s = System.Math.Max(a, ls), e = System.Math.Min(b, le);
                if (s >= e) continue;
                var (p0, h) = Cursor(gen, s);
                var (p1, _) = Cursor(gen, e);
                float x1 = e == le && l + 1 < gen.lineCount ? p0.X + MathF.Max(p1.X - p0.X, 0) : p1.X;
                if (x1 <= p0.X) x1 = p0.X + 2;
                vh.AddRect(p0.X, p0.Y - h, x1, p0.Y, f.selectionColor);
            }
        }

        static (Vector2 pos, float height) Cursor(TextGenerator gen, int index)
        {
            // An index beyond the laid-out characters uses the last entry.
            index = System.Math.Clamp(index, 0, gen.characterCount - 1);
            var c = gen.characters[index];
            float height = 0;
            // Searching from the last line finds the one containing the index: with starts 0 and
            // 8, index 8 belongs to the second line and 7 to the first. The height stays 0 if no
            // line matches.
            for (int l = gen.lineCount - 1; l >= 0; l--)
                if (gen.lines[l].startCharIdx <= index) { height = gen.lines[l].height; break; }
            return (c.cursorPos, height);
        }
    }
}
