/*
 * Drives the text input field through simulated clicks, keys and typed characters, and checks its
 * content, caret, label and events. Most of the tests build a Field, which sets up a canvas with
 * one input and its label, focus it with a click, then send input and tick the frame loop so the
 * component can react. Others call the validation methods directly, without a canvas. The
 * clipboard, the composition string and the keyboard opener are static state that the tests write
 * to.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.TestKit;
using Vantor.Engine.UI;
using static Vantor.Host.Tests.RichText.RichTextFixture;

namespace Vantor.Host.Tests.RichText;

public class TInputFieldTests
{
    /// <summary>
    /// One input field on its own canvas, with its label stretched over it. Changes and Ends record
    /// what the two events report, in order, so a test can check how often an event fired as well
    /// as the last text.
    /// </summary>
    sealed class Field
    {
        public readonly RichUi Ui = new();
        public readonly TInputField Input;
        public readonly TText Label;
        public readonly List<string> Changes = [], Ends = [];

        public Field(TInputField.ContentType type = TInputField.ContentType.Standard, Vector2? size = null)
        {
            var so = new SceneObject("field");
            var rt = so.AddComponent<RectTransform>();
            rt.SetParent(Ui.Canvas.transform, false);
            rt.sizeDelta = size ?? new Vector2(300, 40);
            so.AddComponent<RawImage>();
            Input = so.AddComponent<TInputField>();
            var lso = new SceneObject("label");
            var lrt = lso.AddComponent<RectTransform>();
            lrt.SetParent(rt, false);
            lrt.anchorMin = Vector2.Zero;
            lrt.anchorMax = Vector2.One;
            lrt.sizeDelta = Vector2.Zero;
            Label = lso.AddComponent<TText>();
            Label.font = RichFont;
            Label.fontSize = 20;
            // With raycasts off on the label, a click over it goes to the RawImage on the field's
            // own object.
            Label.raycastTarget = false;
            Input.textComponent = Label;
            Input.contentType = type;
            Input.onValueChange.AddListener(Changes.Add);
            Input.onEndEdit.AddListener(Ends.Add);
            // One frame runs before any test step, so the new components have been through the
            // loop before the first click or key.
            Ui.Driver.Tick();
        }

        /// <summary>
        /// Clicks the point where the field's centre sits on screen. The caret test adds label
        /// coordinates to this same point. The assertion stops a test early if the click missed,
        /// instead of letting later key presses go nowhere.
        /// </summary>
        public void Focus()
        {
            Ui.Driver.Click(new Vector2(400, 300));
            Ui.Driver.Tick();
            Assert.True(Input.isFocused);
        }

        public void Type(string s)
        {
            Ui.Driver.Type(s);
            Ui.Driver.Tick();
        }

        /// <summary>
        /// Modifiers go down before the key and come up after it, so the key is tapped while they
        /// are held. The closing tick gives the field a frame to act on it.
        /// </summary>
        public void Key(KeyCode k, bool shift = false, bool ctrl = false)
        {
            if (shift) Ui.Driver.KeyDown(KeyCode.LeftShift);
            if (ctrl) Ui.Driver.KeyDown(KeyCode.LeftControl);
            Ui.Driver.TapKey(k);
            if (shift) Ui.Driver.KeyUp(KeyCode.LeftShift);
            if (ctrl) Ui.Driver.KeyUp(KeyCode.LeftControl);
            Ui.Driver.Tick();
        }
    }

    [Fact]
    public void Typing_edits_at_the_caret_with_keys_and_ends_on_return()
    {
        var f = new Field();
        f.Focus();
        f.Type("helo");
        Assert.Equal("helo", f.Input.text);
        Assert.Equal("helo", f.Label.text);
        // Moves the caret from 4 to 3, so the next "l" goes between "l" and "o", giving "hello"
        // with the caret at 4.
        f.Key(KeyCode.LeftArrow);
        f.Type("l");
        Assert.Equal("hello", f.Input.text);
        Assert.Equal(4, f.Input.caretPosition);
        f.Key(KeyCode.End);
        // Backspace arrives as a typed character, not as a key tap, and two of them turn "hello"
        // into "hel".
        f.Type("\b\b");
        Assert.Equal("hel", f.Input.text);
        f.Key(KeyCode.Home);
        f.Key(KeyCode.Delete);
        Assert.Equal("el", f.Input.text);
        // Shift keeps the anchor at 0 and moves the focus to 1, which selects the "e"; the typed
        // "E" then replaces it instead of being inserted.
        f.Key(KeyCode.RightArrow, shift: true);
        Assert.Equal((0, 1), (f.Input.selectionAnchorPosition, f.Input.selectionFocusPosition));
        f.Type("E");
        Assert.Equal("El", f.Input.text);
        Assert.Contains("El", f.Changes);
        // In a single-line field a line feed ends the edit and is not added to the text, so Ends
        // receives "El".
        f.Type("\n");
        Assert.False(f.Input.isFocused);
        Assert.Equal(["El"], f.Ends);
    }

    [Fact]
    public void Escape_restores_the_text_and_reports_the_cancel()
    {
        var f = new Field();
        f.Input.text = "keep";
        f.Focus();
        f.Key(KeyCode.End);
        f.Type("XYZ");
        Assert.Equal("keepXYZ", f.Input.text);
        f.Key(KeyCode.Escape);
        Assert.False(f.Input.isFocused);
        Assert.True(f.Input.wasCanceled);
        Assert.Equal("keep", f.Input.text);
        // The end event still fires on a cancel, and it carries the restored text, not "keepXYZ".
        Assert.Equal(["keep"], f.Ends);
    }

    /// <summary>
    /// Columns: the rule, the text so far, the caret position, the typed character and the expected
    /// result, where '\0' means refused. A rule may also change the character: for Name, 'j' at the
    /// start becomes 'J', and 'O' after "J" becomes 'o'. Position matters as well: '-' passes at 0
    /// in an empty Integer field but is refused at 1 in "12".
    /// </summary>
    public static TheoryData<TInputField.CharacterValidation, string, int, char, char> Rules => new()
    {
        { TInputField.CharacterValidation.Integer, "", 0, '5', '5' },
        { TInputField.CharacterValidation.Integer, "", 0, '-', '-' },
        { TInputField.CharacterValidation.Integer, "12", 1, '-', '\0' },
        { TInputField.CharacterValidation.Integer, "-12", 0, '3', '\0' },   // nothing in front of a leading minus
        { TInputField.CharacterValidation.Integer, "1", 1, '.', '\0' },
        { TInputField.CharacterValidation.Integer, "1", 1, 'a', '\0' },
        { TInputField.CharacterValidation.Decimal, "1", 1, '.', '.' },
        { TInputField.CharacterValidation.Decimal, "1.5", 3, '.', '\0' },
        { TInputField.CharacterValidation.Alphanumeric, "", 0, 'Z', 'Z' },
        { TInputField.CharacterValidation.Alphanumeric, "", 0, '9', '9' },
        { TInputField.CharacterValidation.Alphanumeric, "", 0, '_', '\0' },
        { TInputField.CharacterValidation.Alphanumeric, "", 0, '中', '\0' },
        { TInputField.CharacterValidation.Name, "", 0, 'j', 'J' },
        { TInputField.CharacterValidation.Name, "J", 1, 'O', 'o' },
        { TInputField.CharacterValidation.Name, "John", 4, ' ', ' ' },
        { TInputField.CharacterValidation.Name, "John ", 5, ' ', '\0' },
        { TInputField.CharacterValidation.Name, "", 0, ' ', '\0' },
        { TInputField.CharacterValidation.Name, "O", 1, '\'', '\'' },
        { TInputField.CharacterValidation.Name, "O'", 2, 'N', 'N' },         // after an apostrophe capitals stay
        { TInputField.CharacterValidation.Name, "O'N", 3, '\'', '\0' },
        { TInputField.CharacterValidation.Name, "ab", 1, 'C', 'c' },         // the character before the caret decides
        { TInputField.CharacterValidation.Name, "a b", 2, 'x', 'X' },
        { TInputField.CharacterValidation.Name, "", 0, '1', '\0' },
        { TInputField.CharacterValidation.EmailAddress, "a", 1, '@', '@' },
        { TInputField.CharacterValidation.EmailAddress, "a@b", 3, '@', '\0' },
        { TInputField.CharacterValidation.EmailAddress, "a", 1, '.', '.' },
        { TInputField.CharacterValidation.EmailAddress, "a.", 2, '.', '\0' },
        { TInputField.CharacterValidation.EmailAddress, "", 0, '.', '.' },
        { TInputField.CharacterValidation.EmailAddress, "", 0, '~', '~' },
        { TInputField.CharacterValidation.EmailAddress, "", 0, ' ', '\0' },
        { TInputField.CharacterValidation.None, "", 0, '中', '中' },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void Validation_rules(TInputField.CharacterValidation rule, string text, int pos, char added, char expected)
    {
        var so = new SceneObject("v");
        var f = so.AddComponent<TInputField>();
        f.characterValidation = rule;
        Assert.Equal(expected, f.Validate(text, pos, added));
        // A disabled field applies no rule and returns the character as given, so even the rows
        // that expect '\0' must now give back the typed one.
        f.enabled = false;
        Assert.Equal(added, f.Validate(text, pos, added));
    }

    [Fact]
    public void A_name_field_capitalises_words_and_a_pin_shows_asterisks()
    {
        var f = new Field(TInputField.ContentType.Name);
        f.Focus();
        f.Type("john smith");
        Assert.Equal("John Smith", f.Input.text);

        var p = new Field(TInputField.ContentType.Pin);
        // Setting the content type alone also sets the input type and the keyboard type; the test
        // assigns neither.
        Assert.Equal(TInputField.InputType.Password, p.Input.inputType);
        Assert.Equal(TouchScreenKeyboardType.NumberPad, p.Input.keyboardType);
        p.Focus();
        // The two letters are refused one by one while the digits around them are kept. The label
        // then shows one asterisk for each of the four digits, and the field's text keeps the real
        // ones.
        p.Type("12ab34");
        Assert.Equal("1234", p.Input.text);
        Assert.Equal("****", p.Label.text);
    }

    [Fact]
    public void The_limit_holds_for_typing_paste_and_emoji()
    {
        var f = new Field();
        f.Input.characterLimit = 5;
        f.Focus();
        f.Type("abcdefg");
        Assert.Equal("abcde", f.Input.text);
        // The field already holds five of five characters, so the insertion changes nothing.
        f.Input.InsertEmoji("\uE400", 0);
        Assert.Equal("abcde", f.Input.text);

        var g = new Field();
        g.Input.text = "abc";
        g.Input.caretPosition = 1;
        g.Input.InsertEmoji("\uE401", 0);
        Assert.Equal("abc\uE401", g.Input.text);   // appended at the end, wherever the caret was
        Assert.Equal(4, g.Input.caretPosition);
        g.Input.characterLimit = 5;
        // Four characters are held and the limit is five, so only the first of the two emoji fits;
        // the insertion is cut short, not refused as a whole.
        g.Input.InsertEmoji("\uE402\uE403", 0);
        Assert.Equal("abc\uE401\uE402", g.Input.text);
        // Each insertion reports one change, with the finished text. Moving the caret or setting
        // the limit reports none.
        Assert.Equal(["abc", "abc\uE401", "abc\uE401\uE402"], g.Changes);

        // emoji insertion goes through the validation too
        var n = new Field(TInputField.ContentType.IntegerNumber);
        n.Input.text = "12";
        n.Input.InsertEmoji("\uE400", 0);
        Assert.Equal("12", n.Input.text);
    }

    [Fact]
    public void Pasting_lines_into_a_single_line_field_joins_them_and_copy_takes_the_selection()
    {
        var f = new Field();
        f.Focus();
        // Both kinds of line break are removed with nothing put in their place, so the words run
        // together.
        GUIUtility.systemCopyBuffer = "one\r\ntwo\nthree";
        f.Key(KeyCode.V, ctrl: true);
        Assert.Equal("onetwothree", f.Input.text);
        f.Key(KeyCode.A, ctrl: true);
        f.Key(KeyCode.C, ctrl: true);
        Assert.Equal("onetwothree", GUIUtility.systemCopyBuffer);
        f.Key(KeyCode.Home);
        // Three shifted steps from the start select "one"; the cut then moves it to the clipboard
        // and leaves "twothree".
        f.Key(KeyCode.RightArrow, shift: true);
        f.Key(KeyCode.RightArrow, shift: true);
        f.Key(KeyCode.RightArrow, shift: true);
        f.Key(KeyCode.X, ctrl: true);
        Assert.Equal("one", GUIUtility.systemCopyBuffer);
        Assert.Equal("twothree", f.Input.text);

        var m = new Field(size: new Vector2(300, 120));
        // With this line type the same paste keeps its line feed.
        m.Input.lineType = TInputField.LineType.MultiLineNewline;
        m.Focus();
        GUIUtility.systemCopyBuffer = "a\nb";
        m.Key(KeyCode.V, ctrl: true);
        Assert.Equal("a\nb", m.Input.text);
    }

    [Fact]
    public void Caret_and_selection_come_from_the_glyph_layout()
    {
        var f = new Field();
        f.Input.text = "abcdef";
        f.Focus();
        f.Ui.Driver.Tick();
        var xs = new List<float>();
        // Six characters have seven caret positions, 0 to 6, and each must lie to the right of the
        // one before. The tick after each move lets the field update before the rectangle is read.
        for (int i = 0; i <= 6; i++)
        {
            f.Input.caretPosition = i;
            f.Ui.Driver.Tick();
            xs.Add(f.Input.CaretRect()!.Value.xMin);
        }
        for (int i = 1; i < xs.Count; i++) Assert.True(xs[i] > xs[i - 1], string.Join(",", xs));
        var gen = f.Label.cachedTextGenerator;
        // The generator lays out in pixels, so dividing by Scale turns the pen position into the
        // label's units. The caret before character 3 stands exactly at that character's pen.
        Assert.Equal(gen.characters[3].PenX / gen.Scale, xs[3], 0.01f);
        var r = f.Input.CaretRect()!.Value;
        // The loop left the caret at 6, after the last character, and even there it is as tall as
        // the font size of 20.
        Assert.Equal(20, r.height, 0.01f);
        Assert.Equal(1, r.width, 0.01f);

        // a click lands between the glyphs it is nearest
        var c = gen.characters[2];
        var line = gen.lines[0];
        // Takes a point 90% across character 2, which is nearer its right edge, so the caret goes
        // to 3. The second click is 0.6 of an advance further left, at 30%, and gives 2. Adding 5
        // to the baseline puts the point inside the line, not on its lower edge.
        var local = new Vector2((c.PenX + c.Advance * 0.9f) / gen.Scale, (line.BaseLine + 5) / gen.Scale);
        f.Ui.Driver.Click(new Vector2(400, 300) + local);
        Assert.Equal(3, f.Input.caretPosition);
        f.Ui.Driver.Click(new Vector2(400, 300) + local - new Vector2(c.Advance * 0.6f / gen.Scale, 0));
        Assert.Equal(2, f.Input.caretPosition);
    }

    [Fact]
    public void A_long_line_scrolls_to_keep_the_caret_in_view()
    {
        var f = new Field(size: new Vector2(120, 40));
        f.Focus();
        f.Type(new string('w', 40));
        // Forty letters do not fit in 120 units, so the label holds only the part of the text that
        // starts at drawStart. It must still end with the last letter, because the caret is there.
        Assert.True(f.Input.drawStart > 0);
        Assert.True(f.Label.text.Length < 40);
        Assert.EndsWith("w", f.Label.text);
        var r = f.Input.CaretRect()!.Value;
        // The rectangle is measured from the field's centre, so a width of 120 spans -60 to 60.
        Assert.InRange(r.xMin, -60, 60);
        f.Key(KeyCode.Home);
        Assert.Equal(0, f.Input.drawStart);
    }

    [Fact]
    public void Composition_text_shows_at_the_caret_without_entering_the_content()
    {
        var f = new Field();
        f.Input.text = "ab";
        f.Focus();
        f.Key(KeyCode.End);
        // Stands for text an input method is still composing. It appears in the label at the
        // caret, but the content stays "ab" until the finished character is typed.
        Input.compositionString = "zhong";
        f.Ui.Driver.Tick();
        Assert.Equal("abzhong", f.Label.text);
        Assert.Equal("ab", f.Input.text);
        // Cleared before the character is typed, since the string is static and would otherwise
        // still show in the label.
        Input.compositionString = "";
        f.Type("中");
        Assert.Equal("ab中", f.Label.text);
    }

    [Fact]
    public void The_on_screen_keyboard_feeds_the_field_when_the_platform_has_one()
    {
        TouchScreenKeyboard? opened = null;
        // Must be set before the field takes focus, since that is when the keyboard is opened. The
        // lambda keeps the instance so the test can play the user's part.
        TouchScreenKeyboard.opener = (text, type, auto, multi, secure) => opened = new TouchScreenKeyboard { text = text };
        try
        {
            var f = new Field(TInputField.ContentType.IntegerNumber);
            f.Input.characterLimit = 4;
            f.Focus();
            Assert.NotNull(opened);
            // The integer rule drops the 'a' and the limit of 4 cuts the '5', leaving "1234". The
            // filtered text is written back to the keyboard, so both sides show the same.
            opened!.text = "1a2345";
            f.Ui.Driver.Tick();
            Assert.Equal("1234", f.Input.text);
            Assert.Equal("1234", opened.text);
            Assert.Equal(4, f.Input.caretPosition);
            // Closing the keyboard ends the edit just as return does, with one end event.
            opened.status = TouchScreenKeyboard.Status.Done;
            f.Ui.Driver.Tick();
            Assert.False(f.Input.isFocused);
            // The opener is static, so it is cleared even when an assertion fails; otherwise later
            // tests would open a keyboard too.
            Assert.Equal(["1234"], f.Ends);
        }
        finally { TouchScreenKeyboard.opener = null; }
    }

    [Fact]
    public void OkInputText_allows_names_and_Chinese_punctuation()
    {
        using var log = new TestLog();
        var f = new Field();
        var ok = f.Input.sceneObject.AddComponent<OkInputText>();
        ok.tinput = f.Input;
        ok.Install();
        f.Focus();
        // The underscore and the ASCII exclamation mark are refused, while the Chinese comma and
        // full stop pass. The refused underscore must also show up in the log.
        f.Type("_，a!中。");
        Assert.Equal("，a中。", f.Input.text);
        Assert.True(log.Sink.Contains("_"));
        var engineField = new SceneObject("plain").AddComponent<InputField>();
        var ok2 = new SceneObject("ok2").AddComponent<OkInputText>();
        // The same component can serve the engine's plain InputField. Install puts the rule in its
        // onValidateInput, so the delegate can be called here without a canvas or focus.
        ok2.input = engineField;
        ok2.Install();
        Assert.Equal('\0', engineField.onValidateInput!("", 0, '!'));
        Assert.Equal('b', engineField.onValidateInput!("", 0, 'b'));
    }

    [Fact]
    public void EmojiFilter_removes_emoji_and_punctuation_but_keeps_letters()
    {
        using var log = new TestLog();
        var filter = new SceneObject("filter").AddComponent<EmojiFilter>();
        // Spaces go as well as punctuation, so the words close up.
        Assert.Equal("Hello世界abc", filter.FilterEmoji("Hello 世界, abc!"));
        Assert.Equal("ab", filter.FilterEmoji("a😀\uE400b"));
        // Validation sees one UTF-16 unit at a time, so the first half of an emoji pair has to be
        // refused by itself.
        Assert.Equal('\0', filter.Validate("", 0, '\uD83D'));
        Assert.Equal('\0', filter.Validate("", 0, '\uE400'));
        Assert.Equal('\0', filter.Validate("", 0, '-'));
        Assert.Equal('x', filter.Validate("", 0, 'x'));
        Assert.Equal('中', filter.Validate("", 0, '中'));
        Assert.True(log.Sink.Contains(EmojiFilter.DefaultPatterns[0] + "=x"));
        // The patterns alone decide what is refused: once the list is empty, the U+E400 that was
        // refused above passes.
        filter.patterns.Clear();
        Assert.Equal('\uE400', filter.Validate("", 0, '\uE400'));
    }
}
