/*
 * Edits one string, _text, and keeps a label, a caret graphic and the listeners in step with it.
 * Activation is deferred: selecting, clicking or submitting sets a flag that LateUpdate turns into
 * focus. From then on input comes either from the on-screen keyboard, polled in LateUpdate, or
 * from the hardware keys in OnUpdateSelected. Typed and pasted characters pass through Check,
 * while assigned text skips it. UpdateLabel then chooses the visible part of the content, and the
 * nested caret graphic draws from the label's glyph layout. Deactivation keeps or restores the
 * text and raises onEndEdit last.
 */
using System.Numerics;
using System.Text;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Lua.Binding;

/// <summary>
/// The game's text entry over a <see cref="TText"/>: content types and per-character validation, a character limit,
/// password masking, the caret and selection from the text's glyph layout, the on-screen keyboard where the platform
/// has one and the hardware keys elsewhere (typed text, backspace, delete, arrows, home/end, shift selection,
/// copy/cut/paste through the clipboard, return, escape), input-method composition shown in the label, and
/// <see cref="InsertEmoji"/> for the private-use emoji characters the text draws as images.
/// </summary>
[LuaType("TInputField")]
public class TInputField : Selectable, IUpdateSelectedHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, ISubmitHandler
{
    /// <summary>
    /// Presets that the contentType setter expands into input type, keyboard and validation. Custom
    /// has no case there, so it leaves those settings as they are.
    /// </summary>
    public enum ContentType { Standard = 0, Autocorrected = 1, IntegerNumber = 2, DecimalNumber = 3, Alphanumeric = 4, Name = 5, EmailAddress = 6, Password = 7, Pin = 8, Custom = 9 }
    /// <summary>
    /// Return ends editing for SingleLine and MultiLineSubmit and inserts a line feed for
    /// MultiLineNewline. Both multi-line kinds keep line feeds that are assigned, or pasted and
    /// accepted by the character rule.
    /// </summary>
    public enum LineType { SingleLine = 0, MultiLineSubmit = 1, MultiLineNewline = 2 }
    public enum InputType { Standard = 0, AutoCorrect = 1, Password = 2 }
    public enum CharacterValidation { None = 0, Integer = 1, Decimal = 2, Alphanumeric = 3, Name = 4, EmailAddress = 5 }

    /// <summary>Decides an added character: the character to insert, or 0 to refuse it.</summary>
    public delegate char OnValidateInput(string text, int charIndex, char addedChar);

    public const string EmailSpecialCharacters = "!#$%&'*+-/=?^_`{|}~";

    public TText? textComponent;
    public Graphic? placeholder;
    [SerializeField] string _text = "";
    [SerializeField] ContentType _contentType = ContentType.Standard;
    public LineType lineType = LineType.SingleLine;
    public InputType inputType = InputType.Standard;
    public TouchScreenKeyboardType keyboardType = TouchScreenKeyboardType.Default;
    public CharacterValidation characterValidation = CharacterValidation.None;
    /// <summary>
    /// Counted in UTF-16 units, so a surrogate pair uses two; zero or less means no limit.
    /// </summary>
    public int characterLimit;
    public char asteriskChar = '*';
    /// <summary>
    /// Blink cycles per second of unscaled time; zero or less keeps the caret steadily visible.
    /// </summary>
    public float caretBlinkRate = 0.85f;
    public Color caretColor = new(0.2f, 0.2f, 0.2f, 1);
    public Color selectionColor = new(0.65882355f, 0.80784315f, 1f, 0.7529412f);
    public bool shouldHideMobileInput;

    public UIEvent<string> onEndEdit { get; set; } = new();
    public UIEvent<string> onValueChange { get; set; } = new();
    /// <summary>
    /// When set, this replaces the built-in Validate instead of running in addition to it.
    /// </summary>
    public OnValidateInput? onValidateInput { get; set; }

    /// <summary>
    /// Indices into _text, kept within 0 and its length: _caret is the end that moves, _anchor the
    /// end that stays, and equal values mean no selection. _drawStart is the index of the first
    /// character the label shows.
    /// </summary>
    int _caret, _anchor, _drawStart;
    bool _focused, _activateNext, _wasCanceled;
    /// <summary>
    /// The content as it was when editing began, put back if editing is cancelled.
    /// </summary>
    string _original = "";
    float _blinkStart;
    TouchScreenKeyboard? _keyboard;
    TInputCaret? _caretGraphic;
    TTextGenerator? _measure;
    /// <summary>
    /// Scratch buffer shared by SetText, KeyboardFrame, Replace and InsertEmoji. Each clears it
    /// first and copies the result to a string before raising onValueChange, because a listener
    /// that assigns text reuses the buffer.
    /// </summary>
    readonly StringBuilder _edit = new();

    public string text
    {
        // While the on-screen keyboard is editing, its text is returned raw, which may be ahead of
        // _text until KeyboardFrame has filtered it.
        get => _keyboard is { } k && _focused ? k.text : _text;
        set => SetText(value);
    }

    public ContentType contentType
    {
        get => _contentType;
        set
        {
            _contentType = value;
            switch (value)
            {
                // Standard and Autocorrected leave lineType alone, so they can be multi-line; the
                // presets that go through Single force a single line.
                case ContentType.Standard: inputType = InputType.Standard; keyboardType = TouchScreenKeyboardType.Default; characterValidation = CharacterValidation.None; break;
                case ContentType.Autocorrected: inputType = InputType.AutoCorrect; keyboardType = TouchScreenKeyboardType.Default; characterValidation = CharacterValidation.None; break;
                case ContentType.IntegerNumber: Single(InputType.Standard, TouchScreenKeyboardType.NumberPad, CharacterValidation.Integer); break;
                case ContentType.DecimalNumber: Single(InputType.Standard, TouchScreenKeyboardType.NumbersAndPunctuation, CharacterValidation.Decimal); break;
                case ContentType.Alphanumeric: Single(InputType.Standard, TouchScreenKeyboardType.ASCIICapable, CharacterValidation.Alphanumeric); break;
                case ContentType.Name: Single(InputType.Standard, TouchScreenKeyboardType.Default, CharacterValidation.Name); break;
                case ContentType.EmailAddress: Single(InputType.Standard, TouchScreenKeyboardType.EmailAddress, CharacterValidation.EmailAddress); break;
                case ContentType.Password: Single(InputType.Password, TouchScreenKeyboardType.Default, CharacterValidation.None); break;
                case ContentType.Pin: Single(InputType.Password, TouchScreenKeyboardType.NumberPad, CharacterValidation.Integer); break;
            }
            UpdateLabel();
        }
    }

    void Single(InputType input, TouchScreenKeyboardType keyboard, CharacterValidation validation)
    {
        lineType = LineType.SingleLine;
        inputType = input;
        keyboardType = keyboard;
        characterValidation = validation;
    }

    public bool isFocused => _focused;
    public bool wasCanceled => _wasCanceled;
    public bool multiLine => lineType != LineType.SingleLine;

    public int caretPosition
    {
        get => _caret;
        // Setting the position moves both ends and so drops any selection; the two properties
        // below move one end each.
        set { _caret = _anchor = Math.Clamp(value, 0, _text.Length); Changed(); }
    }

    public int selectionAnchorPosition { get => _anchor; set { _anchor = Math.Clamp(value, 0, _text.Length); Changed(); } }
    public int selectionFocusPosition { get => _caret; set { _caret = Math.Clamp(value, 0, _text.Length); Changed(); } }

    /// <summary>
    /// With the default rate of 0.85 a cycle lasts about 1.18 s and the caret shows for the first
    /// half, about 0.59 s. Changed resets _blinkStart, so the caret is visible right after an edit
    /// or a move.
    /// </summary>
    internal bool caretVisible => _focused && (caretBlinkRate <= 0 || ((Time.unscaledTime - _blinkStart) * caretBlinkRate) % 1f < 0.5f);

    /// <summary>The first content index the label shows (a long single line scrolls to keep the caret in view).</summary>
    public int drawStart => _drawStart;

    /// <summary>
    /// Assigns content from code: line feeds in a single line, carriage returns and null characters
    /// are dropped and the limit applies, but Check is not called. Dropped characters do not count:
    /// with a limit of 3, a single line given "a", a line feed and "bcd" becomes "abc". Null counts
    /// as empty.
    /// </summary>
    void SetText(string? value)
    {
        value ??= "";
        _edit.Clear();
        foreach (char c in value)
        {
            if (characterLimit > 0 && _edit.Length >= characterLimit) break;
            char ch = c == '\r' ? '\0' : c;
            if (ch == '\n' && !multiLine) continue;
            if (ch != '\0') _edit.Append(ch);
        }
        var s = _edit.ToString();
        // The keyboard gets the same string, so the next KeyboardFrame finds no difference and
        // does not overwrite the assignment.
        if (_keyboard is { } k && _focused) k.text = s;
        // An unchanged value raises no event, so a listener that assigns the same text back does
        // not loop.
        if (s == _text) { UpdateLabel(); return; }
        _text = s;
        _caret = Math.Min(_caret, s.Length);
        _anchor = Math.Min(_anchor, s.Length);
        UpdateLabel();
        onValueChange.Invoke(_text);
    }

    // ---- validation ------------------------------------------------------------------------------------

    /// <summary>The built-in rule for adding <paramref name="ch"/> at <paramref name="pos"/> of <paramref name="text"/> (0 refuses it).</summary>
    public char Validate(string text, int pos, char ch)
    {
        // A disabled field lets the character through unfiltered, just as validation None does.
        if (characterValidation == CharacterValidation.None || !enabled) return ch;
        pos = Math.Clamp(pos, 0, text.Length);
        // the characters either side of the caret; an empty text counts as a space before and a line feed after
        char l = pos > 0 ? text[pos - 1] : ' ';
        char n = pos < text.Length ? text[pos] : '\n';
        switch (characterValidation)
        {
            case CharacterValidation.Integer:
            case CharacterValidation.Decimal:
                // Nothing may go in front of a leading minus: with "-5", typing 3 at position 0 is
                // refused, while typing a minus at position 0 of "5" gives "-5".
                if (pos == 0 && text.Length > 0 && text[0] == '-') return '\0';
                if (char.IsAsciiDigit(ch)) return ch;
                if (ch == '-' && pos == 0) return ch;
                if (ch == '.' && characterValidation == CharacterValidation.Decimal && !text.Contains('.')) return ch;
                return '\0';
            case CharacterValidation.Alphanumeric:
                return char.IsAsciiLetterOrDigit(ch) ? ch : '\0';
            case CharacterValidation.Name:
                // Letters are recased, not refused. The first letter and one after a space become
                // upper case, and other capitals become lower case unless they follow an
                // apostrophe: typing "aNNA o'Brien" gives "Anna O'Brien".
                if (char.IsLetter(ch))
                {
                    if (l == ' ') return char.ToUpperInvariant(ch);
                    if (char.IsUpper(ch) && l != '\'') return char.ToLowerInvariant(ch);
                    return ch;
                }
                // Position 0 counts as following a space, so a leading space or apostrophe is
                // refused. A space may not touch another space or an apostrophe, and the text
                // holds at most one typed apostrophe.
                if (ch == ' ') return l is not (' ' or '\'') && n is not (' ' or '\'') ? ch : '\0';
                if (ch == '\'') return l is not (' ' or '\'') && n != '\'' && !text.Contains('\'') ? ch : '\0';
                return '\0';
            case CharacterValidation.EmailAddress:
                if (char.IsAsciiLetterOrDigit(ch)) return ch;
                if (ch == '@') return text.Contains('@') ? '\0' : ch;
                if (EmailSpecialCharacters.Contains(ch)) return ch;
                // Dots may not be adjacent, so both neighbours are checked in case the caret sits
                // in the middle of the text.
                if (ch == '.') return text.Length == 0 || (l != '.' && n != '.') ? ch : '\0';
                return '\0';
        }
        return ch;
    }

    char Check(string text, int pos, char ch) => onValidateInput is { } v ? v(text, pos, ch) : Validate(text, pos, ch);

    // ---- activation ------------------------------------------------------------------------------------

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateLabel();
    }

    protected override void OnDisable()
    {
        // Editing ends before the base class disables the field, so onEndEdit is still raised.
        // Clearing the flag afterwards also drops an activation that was waiting, which would
        // otherwise take effect once the field is enabled again.
        if (_focused) DeactivateInputField();
        _activateNext = false;
        base.OnDisable();
    }

    /// <summary>Starts editing on the next frame's late update.</summary>
    public void ActivateInputField()
    {
        if (textComponent is null || !IsInteractable()) return;
        // A field whose keyboard has already closed still counts as focused, and ActivateNow would
        // return at once; dropping the focus here lets it open a new keyboard.
        if (_focused && _keyboard is { active: false }) _focused = false;
        _activateNext = true;
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        if (_activateNext)
        {
            _activateNext = false;
            ActivateNow();
            // The keyboard is first polled on the frame after activation.
            return;
        }
        if (_focused && _keyboard is { } k) KeyboardFrame(k);
    }

    void ActivateNow()
    {
        if (_focused || !IsInteractable()) return;
        // Selecting the object can lead back through OnSelect to ActivateInputField, which sets
        // the flag again; by the time that is handled _focused is true, so the repeat does
        // nothing.
        if (EventSystem.current is { } es && es.currentSelectedObject != sceneObject) es.SetSelectedObject(sceneObject);
        _focused = true;
        _wasCanceled = false;
        _original = _text;
        if (TouchScreenKeyboard.isSupported)
        {
            TouchScreenKeyboard.hideInput = true;
            _keyboard = TouchScreenKeyboard.Open(_text, keyboardType, inputType == InputType.AutoCorrect, multiLine, inputType == InputType.Password);
            // With the on-screen keyboard the caret starts at the end; with hardware keys the
            // whole content starts selected, so the first accepted character replaces it.
            _anchor = _caret = _text.Length;
        }
        else
        {
            Input.imeCompositionMode = IMECompositionMode.On;
            _anchor = 0;
            _caret = _text.Length;
        }
        Changed();
        UpdateLabel();
    }

    /// <summary>
    /// Ends editing and raises onEndEdit once, since a call without focus returns early; a deselect
    /// that follows a submit therefore raises nothing more. All state is settled before the event,
    /// so a listener sees an unfocused field, the final text and a valid wasCanceled.
    /// </summary>
    public void DeactivateInputField()
    {
        _activateNext = false;
        if (!_focused) return;
        // Cancelling puts the starting text back without raising onValueChange; onEndEdit still
        // reports it.
        if (_wasCanceled) _text = _original;
        if (_keyboard is { } k)
        {
            k.active = false;
            _keyboard = null;
        }
        _focused = false;
        // OnSubmit compares this with the current frame to ignore the return key that ended the
        // editing.
        _endedFrame = Time.frameCount;
        _caret = _anchor = 0;
        Input.imeCompositionMode = IMECompositionMode.Auto;
        Changed();
        UpdateLabel();
        onEndEdit.Invoke(_text);
    }

    /// <summary>
    /// Polls the keyboard and, when its text differs, rebuilds the content from empty, passing each
    /// character through Check as if typed at the end. With Integer validation "1a2" becomes "12",
    /// which is written back to the keyboard so both agree on the next frame.
    /// </summary>
    void KeyboardFrame(TouchScreenKeyboard k)
    {
        if (k.text != _text)
        {
            _edit.Clear();
            bool submit = false;
            foreach (char raw in k.text)
            {
                // End-of-text and carriage return count as line feeds here, so the line-type rules
                // below have one character to test.
                char c = raw is (char)3 or (char)13 ? '\n' : raw;
                // The first line feed submits, and whatever follows it in the keyboard's text is
                // discarded.
                if (c == '\n' && lineType == LineType.MultiLineSubmit) { submit = true; break; }
                if (c == '\n' && lineType == LineType.SingleLine) continue;
                char ok = Check(_edit.ToString(), _edit.Length, c);
                if (ok != '\0') _edit.Append(ok);
            }
            if (characterLimit > 0 && _edit.Length > characterLimit) _edit.Length = characterLimit;
            var s = _edit.ToString();
            bool changed = s != _text;
            _text = s;
            _caret = _anchor = s.Length;
            if (k.text != s) k.text = s;
            if (changed) onValueChange.Invoke(_text);
            UpdateLabel();
            if (submit) { DeactivateInputField(); return; }
        }
        if (k.status is TouchScreenKeyboard.Status.Done or TouchScreenKeyboard.Status.Canceled)
        {
            // The flag must be set before deactivating, because DeactivateInputField reads it to
            // decide whether to restore the original text. A keyboard that is merely inactive
            // keeps the edited text.
            if (k.status == TouchScreenKeyboard.Status.Canceled) _wasCanceled = true;
            DeactivateInputField();
        }
        else if (!k.active) DeactivateInputField();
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

    public virtual void OnSubmit(BaseEventData eventData)
    {
        // the return that just ended editing arrives here too: it must not start it again
        if (!_focused && _endedFrame != Time.frameCount) ActivateInputField();
    }

    /// <summary>
    /// Frame in which editing last ended, or -1 before that has happened.
    /// </summary>
    int _endedFrame = -1;

    // ---- pointer ------------------------------------------------------------------------------------------

    public override void OnPointerDown(PointerEventData eventData)
    {
        // Focus is read before the base call, which may select the field. A press on an unfocused
        // field leaves the caret to activation; one on a focused field places it, and Shift keeps
        // the anchor so the selection extends.
        bool was = _focused;
        base.OnPointerDown(eventData);
        if (!was || eventData.button != PointerEventData.InputButton.Left) return;
        int at = IndexAt(eventData.position, eventData.pressEventCamera);
        _caret = at;
        if (!Input.GetKey(KeyCode.LeftShift) && !Input.GetKey(KeyCode.RightShift)) _anchor = at;
        Changed();
    }

    public virtual void OnPointerClick(PointerEventData eventData) => ActivateInputField();
    public virtual void OnBeginDrag(PointerEventData eventData) { }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_focused) return;
        // The anchor stays where the press put it, so dragging stretches the selection.
        _caret = IndexAt(eventData.position, eventData.pressEventCamera);
        Changed();
    }

    public virtual void OnEndDrag(PointerEventData eventData) { }

    /// <summary>A screen point in the text component's local space.</summary>
    public Vector2 ScreenToLocal(Vector2 screen)
    {
        if (textComponent is not { } t) return screen;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(t.rectTransform, screen, canvas?.worldCamera, out var local);
        return local;
    }

    Canvas? canvas => textComponent?.canvas;

    /// <summary>
    /// Maps a screen point to an index in _text. The layout covers just the visible part, so
    /// _drawStart is added: glyph 3 with _drawStart 12 gives 15. Without a text component the
    /// result is the end of the text, and if the point cannot be projected the caret stays put.
    /// </summary>
    int IndexAt(Vector2 screen, Camera? cam)
    {
        if (textComponent is not { } t) return _text.Length;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(t.rectTransform, screen, cam, out var local)) return _caret;
        int glyph = t.cachedTextGenerator.CaretIndexAt(local);
        return Math.Clamp(_drawStart + glyph, 0, _text.Length);
    }

    // ---- keys -------------------------------------------------------------------------------------------------

    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
        // With an on-screen keyboard open, input arrives through KeyboardFrame instead.
        if (!_focused || _keyboard is not null) return;
        bool ctrl = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
        bool shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            _wasCanceled = true;
            DeactivateInputField();
            eventData.Use();
            return;
        }
        if (ctrl && Input.GetKeyDown(KeyCode.A)) SelectAll();
        // Copy and cut are ignored for password input; paste still works.
        if (ctrl && Input.GetKeyDown(KeyCode.C) && HasSelection && !IsSecret) GUIUtility.systemCopyBuffer = Selected;
        if (ctrl && Input.GetKeyDown(KeyCode.X) && HasSelection && !IsSecret) { GUIUtility.systemCopyBuffer = Selected; Replace(""); }
        if (ctrl && Input.GetKeyDown(KeyCode.V)) Replace(GUIUtility.systemCopyBuffer ?? "");
        if (Input.GetKeyDown(KeyCode.Delete))
        {
            if (HasSelection) Replace("");
            else if (_caret < _text.Length) { _anchor = _caret + 1; Replace(""); }
        }
        // Without Shift, an arrow key collapses a selection to its edge instead of stepping: with
        // the caret at 2 and the anchor at 5, left goes to 2 and right to 5.
        if (Input.GetKeyDown(KeyCode.LeftArrow)) MoveCaret(HasSelection && !shift ? Math.Min(_caret, _anchor) : _caret - 1, shift);
        if (Input.GetKeyDown(KeyCode.RightArrow)) MoveCaret(HasSelection && !shift ? Math.Max(_caret, _anchor) : _caret + 1, shift);
        if (Input.GetKeyDown(KeyCode.Home)) MoveTextStart(shift);
        if (Input.GetKeyDown(KeyCode.End)) MoveTextEnd(shift);

        foreach (char c in Input.inputString)
        {
            // Insert and Replace raise onValueChange, and a listener may end the editing; the
            // remaining characters of this frame are then dropped.
            if (!_focused) break;
            if (c == '\b')
            {
                if (HasSelection) Replace("");
                else if (_caret > 0) { _anchor = _caret - 1; Replace(""); }
                continue;
            }
            if (c is '\n' or '\r')
            {
                if (lineType == LineType.MultiLineNewline) { Insert('\n'); continue; }
                DeactivateInputField();
                break;
            }
            // Skips control characters, and also letters typed with Ctrl held, so that a shortcut
            // such as Ctrl+V does not insert its own letter.
            if (c < ' ' || ctrl) continue;
            Insert(c);
        }
        // composition text changes the label without changing the content
        if (Input.compositionString != _shownComposition) UpdateLabel();
        eventData.Use();
    }

    /// <summary>
    /// Composition text last put in the label: OnUpdateSelected compares against it to notice a
    /// change, and CaretRect adds its length to the caret.
    /// </summary>
    string _shownComposition = "";

    bool HasSelection => _caret != _anchor;
    bool IsSecret => inputType == InputType.Password;
    string Selected => _text.Substring(Math.Min(_caret, _anchor), Math.Abs(_caret - _anchor));

    public void SelectAll()
    {
        _anchor = 0;
        _caret = _text.Length;
        Changed();
        UpdateLabel();
    }

    public void MoveTextStart(bool shift) => MoveCaret(0, shift);
    public void MoveTextEnd(bool shift) => MoveCaret(_text.Length, shift);

    void MoveCaret(int to, bool extend)
    {
        _caret = Math.Clamp(to, 0, _text.Length);
        if (!extend) _anchor = _caret;
        Changed();
        UpdateLabel();
    }

    /// <summary>
    /// Checks the character against the text without the selection, so replaced characters free up
    /// room: with a limit of 5, "hello" with "lo" selected accepts p and becomes "help". A refused
    /// character leaves the selection untouched, since the method returns before changing anything.
    /// </summary>
    void Insert(char c)
    {
        int start = Math.Min(_caret, _anchor);
        var without = _text.Remove(start, Math.Abs(_caret - _anchor));
        if (characterLimit > 0 && without.Length >= characterLimit) return;
        char ok = Check(without, start, c);
        if (ok == '\0') return;
        ReplaceWith(without.Insert(start, ok.ToString()), start + 1);
    }

    /// <summary>Replaces the selection with <paramref name="insert"/>, character by character through the rules and the limit.</summary>
    void Replace(string insert)
    {
        int start = Math.Min(_caret, _anchor);
        var without = _text.Remove(start, Math.Abs(_caret - _anchor));
        _edit.Clear();
        foreach (char raw in insert)
        {
            if (raw == '\r') continue;
            if (raw == '\n' && !multiLine) continue; // a single line takes pasted lines joined
            if (raw < ' ' && raw is not ('\n' or '\t')) continue;
            if (characterLimit > 0 && without.Length + _edit.Length >= characterLimit) break;
            // The rule sees the text as it stands with the characters accepted so far, so one that
            // allows a single dot also holds within a paste.
            char ok = Check(without.Insert(start, _edit.ToString()), start + _edit.Length, raw);
            if (ok != '\0') _edit.Append(ok);
        }
        ReplaceWith(without.Insert(start, _edit.ToString()), start + _edit.Length);
    }

    /// <summary>
    /// Commits an edit; caret must lie within value. It is set before UpdateLabel, which scrolls by
    /// it, and the event comes last so that listeners see matching text, caret and label.
    /// </summary>
    void ReplaceWith(string value, int caret)
    {
        bool changed = value != _text;
        _text = value;
        _caret = _anchor = caret;
        UpdateLabel();
        Changed();
        if (changed) onValueChange.Invoke(_text);
    }

    /// <summary>
    /// Appends <paramref name="emoji"/> at the end of the content (wherever the caret is; the anchor is not used) after
    /// deleting the selection, keeping to the character limit and the validation, and moves the caret to the end.
    /// </summary>
    public void InsertEmoji(string? emoji, int anchor = 0)
    {
        // Kept so that deleting the selection and appending raise one onValueChange between them,
        // and none if the content ends up the same.
        var original = _text;
        if (HasSelection)
        {
            int start = Math.Min(_caret, _anchor);
            _text = _text.Remove(start, Math.Abs(_caret - _anchor));
            _caret = _anchor = start;
        }
        // When the limit is already reached the emoji is dropped, but the deletion of the
        // selection stands.
        if (!string.IsNullOrEmpty(emoji) && (characterLimit <= 0 || _text.Length < characterLimit))
        {
            _edit.Clear().Append(_text);
            foreach (char c in emoji)
            {
                if (characterLimit > 0 && _edit.Length >= characterLimit) break;
                char ok = Check(_edit.ToString(), _edit.Length, c);
                if (ok != '\0') _edit.Append(ok);
            }
            _text = _edit.ToString();
        }
        _caret = _anchor = _text.Length;
        // Without this the next KeyboardFrame would see the keyboard's older text as an edit and
        // undo the insertion.
        if (_keyboard is { } k) k.text = _text;
        Changed();
        UpdateLabel();
        if (_text != original) onValueChange.Invoke(_text);
    }

    // ---- label, caret -------------------------------------------------------------------------------------------

    void Changed()
    {
        _blinkStart = Time.unscaledTime;
        EnsureCaret()?.SetVerticesDirty();
    }

    /// <summary>Shows the content (with any composition text at the caret, masked for passwords) in the text component.</summary>
    public void UpdateLabel()
    {
        if (placeholder is not null) placeholder.enabled = _text.Length == 0;
        if (textComponent is not { } t || t.font is null) return;
        t.supportRichText = false; // typed text is never markup
        string comp = _focused && _keyboard is null ? Input.compositionString ?? "" : "";
        _shownComposition = comp;
        int caret = Math.Clamp(_caret, 0, _text.Length);
        string shown = comp.Length > 0 ? _text.Insert(caret, comp) : _text;
        // Masking keeps the length, so caret and glyph indices still match the real content.
        if (inputType == InputType.Password) shown = new string(asteriskChar, shown.Length);
        // The caret is passed as the end of the composition text, so that what is being composed
        // stays in view.
        shown = VisibleRange(t, shown, caret + comp.Length);
        t.text = shown;
        EnsureCaret()?.SetVerticesDirty();
    }

    /// <summary>For a single line wider than its rectangle, the part that keeps the caret in view (and where it starts).</summary>
    string VisibleRange(TText t, string shown, int caret)
    {
        if (multiLine || shown.Length == 0) { _drawStart = 0; return shown; }
        var s = t.GetGenerationSettings(t.GetGenerationSettings(t.rectTransform.rect.size));
        s.richText = false;
        // The text is measured as one unwrapped line, so that its full width and each pen position
        // are known.
        s.horizontalOverflow = HorizontalWrapMode.Overflow;
        s.verticalOverflow = VerticalWrapMode.Overflow;
        s.ParagraphHeadOffset = 0;
        s.Ellipsis = false;
        var g = _measure ??= new TTextGenerator();
        g.Populate(shown, s);
        // Pen positions are in the generator's scaled units, so the rectangle's width is scaled to
        // match before comparing.
        float width = s.generationExtents.X * g.Scale;
        if (g.lines.Count == 0 || g.lines[0].Width <= width) { _drawStart = 0; return shown; }
        var chars = g.characters;
        int Pen(int i) => i < chars.Count ? chars[i].PenX : chars[^1].PenX;
        _drawStart = Math.Clamp(_drawStart, 0, shown.Length);
        if (caret < _drawStart) _drawStart = caret;
        while (_drawStart < caret && Pen(caret) - Pen(_drawStart) > width) _drawStart++;
        int end = _drawStart;
        while (end < shown.Length && Pen(end + 1) - Pen(_drawStart) <= width) end++;
        return shown.Substring(_drawStart, end - _drawStart);
    }

    /// <summary>
    /// Creates the caret object on first use and returns null while there is no text component,
    /// hence the null-conditional calls. It is a child stretched over the text with the same pivot,
    /// so glyph positions in the text's local space can be drawn directly.
    /// </summary>
    TInputCaret? EnsureCaret()
    {
        if (_caretGraphic is not null || textComponent is null) return _caretGraphic;
        var so = new SceneObject(sceneObject.name + " Input Caret") { layer = sceneObject.layer };
        var rt = so.AddComponent<RectTransform>();
        rt.SetParent(textComponent.transform, false);
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
        rt.pivot = textComponent.rectTransform.pivot;
        rt.anchoredPosition = Vector2.Zero;
        _caretGraphic = so.AddComponent<TInputCaret>();
        _caretGraphic.field = this;
        // Keeps the overlay from taking the pointer events meant for the field.
        _caretGraphic.raycastTarget = false;
        return _caretGraphic;
    }

    /// <summary>The caret's rectangle in the text component's local units, from its layout (null before one exists).</summary>
    public Rect? CaretRect()
    {
        if (textComponent is not { } t) return null;
        var gen = t.cachedTextGenerator;
        // Converts the content index to one in the visible part: caret 14, _drawStart 10 and two
        // composition characters give 6.
        int idx = Math.Clamp(_caret - _drawStart + (_focused ? _shownComposition.Length : 0), 0, Math.Max(0, gen.characters.Count - 1));
        return GlyphCaret(t, gen, idx);
    }

    /// <summary>
    /// Caret rectangle before the glyph at index, also used for the left edge and height of
    /// selection pieces. Layout values are divided by the scale: PenX 60, BaseLine 10 and Height 40
    /// at scale 2 give x 30 and top 25, and a font size of 20 makes it span 5 to 25. Null means
    /// there is no layout to measure.
    /// </summary>
    internal static Rect? GlyphCaret(TText t, TTextGenerator gen, int index)
    {
        if (gen.characters.Count == 0) return null;
        index = Math.Clamp(index, 0, gen.characters.Count - 1);
        var g = gen.characters[index];
        float scale = gen.Scale > 0 ? gen.Scale : 1;
        int lineIdx = g.Line >= 0 && g.Line < gen.lines.Count ? g.Line : gen.lines.Count - 1;
        if (lineIdx < 0) return null;
        var line = gen.lines[lineIdx];
        var rect = t.rectTransform.rect;
        // Holds the one-unit caret inside the right edge when the pen has run past it.
        float x = MathF.Min(g.PenX / scale, rect.xMax - 1);
        float top = (line.BaseLine + line.Height) / scale;
        return new Rect(x, top - t.fontSize, 1, t.fontSize);
    }

    /// <summary>Draws its field's caret (blinking) or selection over the field's text.</summary>
    internal sealed class TInputCaret : MaskableGraphic
    {
        internal TInputField? field;
        bool _shown;

        protected override void LateUpdate()
        {
            // Requests a new mesh when the blink state differs from the one last drawn, not on
            // each frame.
            if (field is not null && field.caretVisible != _shown) SetVerticesDirty();
        }

        protected override void OnPopulateMesh(VertexHelper vh)
        {
            _shown = field?.caretVisible ?? false;
            if (field is not { isFocused: true, textComponent: { } t } f) return;
            var gen = t.cachedTextGenerator;
            int a = Math.Min(f._caret, f._anchor), b = Math.Max(f._caret, f._anchor);
            if (a == b)
            {
                if (!_shown) return;
                if (f.CaretRect() is { } r) vh.AddRect(r.xMin, r.yMin, r.xMax, r.yMax, f.caretColor);
                return;
            }
            // Moves the selection into the visible part and cuts it to the glyphs there: 12 to 18
            // with _drawStart 15 becomes 0 to 3. A selection wholly out of view ends with both
            // equal and draws nothing.
            int from = Math.Max(0, a - f._drawStart), to = Math.Max(0, b - f._drawStart);
            int count = gen.characters.Count;
            if (count == 0) return;
            from = Math.Min(from, count - 1);
            to = Math.Min(to, count - 1);
            float scale = gen.Scale > 0 ? gen.Scale : 1;
            // one rectangle per line the selection touches
            int k = from;
            // Each pass covers the run of glyphs on one line. The glyph at k belongs to its own
            // line, so end moves at least one past k and the loop finishes.
            while (k < to)
            {
                var g = gen.characters[k];
                int line = g.Line;
                int end = k;
                while (end < to && gen.characters[end].Line == line) end++;
                if (GlyphCaret(t, gen, k) is { } r0)
                {
                    // The right edge is the pen of the next glyph on the same line; where the line
                    // ends, it is the last glyph's pen plus its advance.
                    float x1 = end < count && gen.characters[end].Line == line ? gen.characters[end].PenX / scale
                        : (gen.characters[end - 1].PenX + gen.characters[end - 1].Advance) / scale;
                    // A run without width, such as a lone line break, still gets a strip two units
                    // wide so that it shows as selected.
                    if (x1 <= r0.xMin) x1 = r0.xMin + 2;
                    vh.AddRect(r0.xMin, r0.yMin, x1, r0.yMax, f.selectionColor);
                }
                k = end;
            }
        }
    }
}
