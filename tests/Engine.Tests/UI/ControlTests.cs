/*
 * Drives buttons, toggles, sliders, input fields, a scroll view and drop-downs with simulated
 * pointer and key input, and checks the state and events that come out. The constructor gives the
 * fixture's canvas a raycaster and creates an event system, which the pointer input needs to reach
 * a control. Tests build their control with the helpers, tick once, then feed the driver. Press,
 * MoveMouse, Release and Type are followed by a Tick that lets the input take effect, while the
 * results of Click, TapKey and Drag are read straight after the call.
 */
using System.Numerics;
using Vantor.Engine.UI;

namespace Vantor.Engine.Tests.UI;

public class ControlTests
{
    readonly UiFixture _ui = new(800, 600);
    readonly EventSystem _es;
    /// <summary>
    /// The middle of the 800 by 600 screen, where an element placed at zero on the canvas lies.
    /// Offsets from it are in pixels, with y pointing up.
    /// </summary>
    static readonly Vector2 Centre = new(400, 300);

    public ControlTests()
    {
        _ui.Canvas.sceneObject.AddComponent<GraphicRaycaster>();
        _es = new SceneObject("EventSystem").AddComponent<EventSystem>();
    }

    /// <summary>
    /// Puts an Image on the object before the control, so that the control has a graphic of its own
    /// for ray casts to hit. The button test also counts on this order, as it reads targetGraphic
    /// without ever assigning it.
    /// </summary>
    T Control<T>(string name, Vector2 pos, Vector2 size, Transform? parent = null) where T : Component
    {
        var img = UiFixture.Add<Image>(parent ?? _ui.Canvas.transform, name, pos, size);
        return img.sceneObject.AddComponent<T>();
    }

    [Fact]
    public void ButtonsClickUnlessDisabledAndTintByState()
    {
        var b = Control<Button>("B", Vector2.Zero, new Vector2(100, 40));
        // With no fade the tint takes the state's colour at once, so it can be compared exactly
        // instead of somewhere along a blend.
        b.colors = b.colors with { fadeDuration = 0, pressedColor = Color.red, disabledColor = Color.gray };
        int clicks = 0;
        b.onClick.AddListener(() => clicks++);
        var d = _ui.Driver;
        d.Tick();
        d.Press(Centre); d.Tick();
        d.Tick();
        Assert.Equal(Color.red, b.targetGraphic!.tint);
        d.Release(Centre); d.Tick();
        Assert.Equal(1, clicks);

        b.interactable = false;
        d.Click(Centre);
        Assert.Equal(1, clicks);
        Assert.Equal(Color.gray, b.targetGraphic.tint);

        b.interactable = true;
        // The group sits on the canvas, above the button. The button's own interactable is true
        // again here, so a click that does nothing shows that a parent's group can disable it too.
        var group = _ui.Canvas.sceneObject.AddComponent<CanvasGroup>();
        group.interactable = false;
        d.Click(Centre);
        Assert.Equal(1, clicks);
        group.interactable = true;
        d.Click(Centre);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void ToggleGroupKeepsOneOnAndClicksOnTheOnToggleKeepItOn()
    {
        var group = new SceneObject("Group").AddComponent<ToggleGroup>();
        var toggles = new Toggle[3];
        var changes = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            var t = Control<Toggle>("T" + i, new Vector2(-100 + 100 * i, 0), new Vector2(80, 40));
            t.group = group;
            // Each listener needs its own copy. A lambda that captured i would see 3 once the loop
            // is over, and each entry would read T3.
            int k = i;
            t.onValueChanged.AddListener(on => changes.Add($"T{k}={on}"));
            toggles[i] = t;
        }
        toggles[0].isOn = true;
        var d = _ui.Driver;
        d.Tick();
        // The toggles are centred at x 300, 400 and 500, so this click lands on T2.
        d.Click(Centre + new Vector2(100, 0));
        Assert.Equal([false, false, true], toggles.Select(t => t.isOn));
        // The toggle that gives way reports first: T0=False comes before T2=True. T1 was off
        // throughout and raises nothing.
        Assert.Equal(["T0=True", "T0=False", "T2=True"], changes);
        // T2 is already on and the group must keep one on, so a click that would normally turn it
        // off leaves it as it is.
        d.Click(Centre + new Vector2(100, 0));
        Assert.True(toggles[2].isOn);
        Assert.Same(toggles[2], group.GetFirstActiveToggle());

        group.allowSwitchOff = true;
        d.Click(Centre + new Vector2(100, 0));
        Assert.False(group.AnyTogglesOn());
        // Allowing none to be on does not allow two: turning T0 on from code still turns T1 off.
        toggles[1].isOn = true;
        toggles[0].isOn = true;
        Assert.Equal([true, false, false], toggles.Select(t => t.isOn));
    }

    Slider MakeSlider(Slider.Direction direction, float min = 0, float max = 1)
    {
        // a 200-wide track at x 300..500, with a fill and a handle inside it
        var slider = Control<Slider>("Slider", Vector2.Zero, new Vector2(200, 20));
        var area = UiFixture.Add<RectTransform>(slider.transform, "Area", Vector2.Zero, Vector2.Zero);
        // Anchors on opposite corners together with a zero size make the area as large as the
        // slider. The handle's centre can therefore travel the full track, from x 300 at one end
        // to x 500 at the other.
        area.anchorMin = Vector2.Zero; area.anchorMax = Vector2.One;
        var fill = UiFixture.Add<Image>(area, "Fill", Vector2.Zero, Vector2.Zero);
        var handle = UiFixture.Add<Image>(area, "Handle", Vector2.Zero, new Vector2(10, 20));
        slider.fillRect = fill.rectTransform;
        slider.handleRect = handle.rectTransform;
        slider.direction = direction;
        slider.minValue = min;
        slider.maxValue = max;
        return slider;
    }

    /// <summary>
    /// A point x on the track stands for (x - 300) / 200, so 450 gives 0.75, or 1 - 0.75 = 0.25
    /// from right to left. The drags to 700 and 250 leave the track and must clamp to 1 and 0.
    /// </summary>
    [Theory]
    [InlineData(Slider.Direction.LeftToRight, 350, 450, 0.75f)]
    [InlineData(Slider.Direction.LeftToRight, 350, 700, 1f)]
    [InlineData(Slider.Direction.RightToLeft, 350, 450, 0.25f)]
    [InlineData(Slider.Direction.LeftToRight, 450, 250, 0f)]
    public void SliderValueFollowsAPressAndDrag(Slider.Direction direction, float pressX, float dragX, float expected)
    {
        var s = MakeSlider(direction);
        var values = new List<float>();
        s.onValueChanged.AddListener(values.Add);
        var d = _ui.Driver;
        d.Tick();
        d.Press(new Vector2(pressX, 300)); d.Tick();
        float atPress = (pressX - 300) / 200;
        Assert.Equal(direction == Slider.Direction.RightToLeft ? 1 - atPress : atPress, s.value, 3);
        // The drag takes two moves, by way of the midpoint, and ends 10 pixels higher; the change
        // in y must not affect a horizontal slider.
        d.MoveMouse(new Vector2((pressX + dragX) / 2, 300)); d.Tick();
        d.MoveMouse(new Vector2(dragX, 310)); d.Tick();
        d.Release(new Vector2(dragX, 310)); d.Tick();
        Assert.Equal(expected, s.value, 3);
        Assert.Equal(expected, values[^1], 3);
        _ui.Draw();
        // the fill reaches the value and the handle sits on it
        Span<Vector3> c = stackalloc Vector3[4];
        s.handleRect!.GetWorldCorners(c);
        // Corners 0 and 2 lie diagonally opposite, so the mean of their x is the handle's centre.
        // For RightToLeft at 0.25 that is 500 - 50 = 450, which is where the drag ended.
        float handleX = (c[0].X + c[2].X) / 2;
        Assert.Equal(direction == Slider.Direction.RightToLeft ? 500 - 200 * expected : 300 + 200 * expected, handleX, 2);
    }

    [Fact]
    public void WholeNumberSlidersRoundAndClamp()
    {
        var s = MakeSlider(Slider.Direction.LeftToRight, 0, 10);
        s.wholeNumbers = true;
        // 3.6 goes to the nearest whole number, 4, and is not cut to 3. Further down, 42 is held
        // to the maximum of 10, which is 1 when normalised.
        s.value = 3.6f;
        Assert.Equal(4, s.value);
        s.value = 42;
        Assert.Equal(10, s.value);
        Assert.Equal(1, s.normalizedValue);
    }

    /// <summary>
    /// Builds a field whose label uses BoxFace, so the text metrics are fixed and no installed font
    /// is needed. At size 20 a Latin glyph advances 10 pixels. The field writes what it displays
    /// into textComponent, which is not always its text, as the Pin case shows.
    /// </summary>
    InputField Field(InputField.LineType line = InputField.LineType.SingleLine)
    {
        var field = Control<InputField>("Field", Vector2.Zero, new Vector2(300, 40));
        var label = UiFixture.Add<Text>(field.transform, "Text", Vector2.Zero, new Vector2(300, 40));
        label.font = new Font(new BoxFace(), "Box");
        label.fontSize = 20;
        field.textComponent = label;
        field.lineType = line;
        return field;
    }

    [Fact]
    public void InputFieldEditsWithTypingBackspaceArrowsAndEndsOnReturn()
    {
        var f = Field();
        var changes = new List<string>();
        var ended = new List<string>();
        f.onValueChanged.AddListener(changes.Add);
        f.onEndEdit.AddListener(ended.Add);
        var d = _ui.Driver;
        d.Tick();
        d.Click(Centre);
        Assert.True(f.isFocused);
        d.Type("helo"); d.Tick();
        // The caret steps back from 4 to 3, so the next l goes in before the o and "helo" becomes
        // "hello".
        d.TapKey(KeyCode.LeftArrow);
        d.Type("l"); d.Tick();
        d.TapKey(KeyCode.End);
        // The \b acts as a backspace within the typed text: two marks go in and the second is
        // taken out again, which leaves six characters with the caret behind the last.
        d.Type("!!\b"); d.Tick();
        Assert.Equal("hello!", f.text);
        Assert.Equal("hello!", f.textComponent!.text);
        Assert.Equal(6, f.caretPosition);
        // The event comes once per character and not once per frame: "helo" was typed in a single
        // frame and gives four entries. The backspace counts as a change as well.
        Assert.Equal(["h", "he", "hel", "helo", "hello", "hello!", "hello!!", "hello!"], changes);

        d.TapKey(KeyCode.Home);
        // Holding shift while the caret moves right twice from the start selects "he". The J then
        // replaces the selection, so "hello!" becomes "Jllo!".
        d.KeyDown(KeyCode.LeftShift);
        d.TapKey(KeyCode.RightArrow);
        d.TapKey(KeyCode.RightArrow);
        d.KeyUp(KeyCode.LeftShift);
        d.Type("J"); d.Tick();
        Assert.Equal("Jllo!", f.text);

        // In a single-line field a return is not inserted but ends the edit: onEndEdit gets the
        // text once, focus is lost, and the typing that follows goes nowhere.
        d.Type("\n"); d.Tick();
        Assert.False(f.isFocused);
        Assert.Equal(["Jllo!"], ended);
        d.Type("zzz"); d.Tick();
        Assert.Equal("Jllo!", f.text);
    }

    /// <summary>
    /// The number is the character limit, where 0 means no limit. Unfit characters are dropped one
    /// by one and the rest kept: "-12a3-4" loses the letter and the minus that is not in front, and
    /// "1.2.3x" loses its second point and the x.
    /// </summary>
    [Theory]
    [InlineData(InputField.ContentType.IntegerNumber, 0, "-12a3-4", "-1234")]
    [InlineData(InputField.ContentType.DecimalNumber, 0, "1.2.3x", "1.23")]
    [InlineData(InputField.ContentType.Alphanumeric, 0, "ab c_1!", "abc1")]
    [InlineData(InputField.ContentType.Standard, 4, "abcdefg", "abcd")]
    [InlineData(InputField.ContentType.Pin, 0, "12ab34", "1234")]
    public void InputFieldKeepsToItsContentTypeAndLimit(InputField.ContentType type, int limit, string typed, string expected)
    {
        var f = Field();
        f.contentType = type;
        f.characterLimit = limit;
        var d = _ui.Driver;
        d.Tick();
        d.Click(Centre);
        d.Type(typed); d.Tick();
        Assert.Equal(expected, f.text);
        // The field's text keeps the real digits, while the label shows one star for each.
        if (type == InputField.ContentType.Pin) Assert.Equal(new string('*', expected.Length), f.textComponent!.text);
    }

    [Fact]
    public void MultiLineFieldsTakeReturnsAndEscapeDropsTheEdit()
    {
        var f = Field(InputField.LineType.MultiLineNewline);
        f.text = "start";
        var d = _ui.Driver;
        d.Tick();
        d.Click(Centre);
        // the first press selects everything: typing replaces it
        d.Type("a\nb"); d.Tick();
        Assert.Equal("a\nb", f.text);
        // The edit has already changed text to "a\nb", so escape has to bring back the value from
        // before the field got focus.
        d.TapKey(KeyCode.Escape);
        Assert.Equal("start", f.text);
        Assert.False(f.isFocused);
    }

    [Fact]
    public void ScrollRectDragsItsContentSpringsBackAndCoasts()
    {
        var view = Control<ScrollRect>("View", Vector2.Zero, new Vector2(200, 200));
        view.sceneObject.AddComponent<RectMask2D>();
        var content = UiFixture.Add<RectTransform>(view.transform, "Content", Vector2.Zero, new Vector2(200, 600));
        // Anchoring the top middle of the content to the top middle of the view makes y 0 the
        // position where both top edges meet. Larger y shows lower parts, up to 600 - 200 = 400,
        // where the bottom edges meet.
        content.anchorMin = content.anchorMax = new Vector2(0.5f, 1);
        content.pivot = new Vector2(0.5f, 1);
        content.anchoredPosition = Vector2.Zero;
        view.content = content;
        view.horizontal = false;
        var d = _ui.Driver;
        d.Tick();
        // pull down past the top: elastic, so it moves less than the pointer and springs back
        d.Drag(Centre, Centre - new Vector2(0, 100), steps: 4);
        Assert.InRange(content.anchoredPosition.Y, -99, -1);
        d.Tick(60);
        Assert.Equal(0, content.anchoredPosition.Y, 0);

        // fling up: the content keeps moving after release, then stops within its range
        d.Press(Centre); d.Tick();
        // Four moves of 30 pixels, one per frame, give the content the speed that should carry it
        // on after the release.
        for (int i = 1; i <= 4; i++) { d.MoveMouse(Centre + new Vector2(0, 30 * i)); d.Tick(); }
        d.Release(Centre + new Vector2(0, 120)); d.Tick();
        float atRelease = content.anchoredPosition.Y;
        d.Tick(5);
        Assert.True(content.anchoredPosition.Y > atRelease + 5, $"{content.anchoredPosition.Y} after {atRelease}");
        d.Tick(300);
        Assert.InRange(content.anchoredPosition.Y, 0, 400.5f);
        Assert.Equal(Vector2.Zero, view.velocity);
        view.verticalNormalizedPosition = 0;   // the bottom of the content in view
        Assert.Equal(400, content.anchoredPosition.Y, 1);
    }

    [Fact]
    public void DropdownShowsItsOptionsAndAChoiceSetsTheValue()
    {
        var dd = Control<Dropdown>("Dropdown", Vector2.Zero, new Vector2(160, 30));
        var caption = UiFixture.Add<Text>(dd.transform, "Label", Vector2.Zero, new Vector2(160, 30));
        caption.font = new Font(new BoxFace(), "Box");
        dd.captionText = caption;
        // The template is 90 high and centred 60 below the control, so it spans y -15 to -105 and
        // starts at the control's lower edge. Its item lies 30 above its middle, which puts the
        // first row at -30 and the next ones at -60 and -90.
        var template = UiFixture.Add<Image>(dd.transform, "Template", new Vector2(0, -60), new Vector2(160, 90)).rectTransform;
        var item = UiFixture.Add<Image>(template, "Item", new Vector2(0, 30), new Vector2(160, 30));
        var toggle = item.sceneObject.AddComponent<Toggle>();
        var itemLabel = UiFixture.Add<Text>(item.transform, "Item Label", Vector2.Zero, new Vector2(160, 30));
        itemLabel.font = caption.font;
        dd.template = template;
        dd.itemText = itemLabel;
        dd.AddOptions(["red", "green", "blue"]);
        // No option has index -1, so this value would remain if the event never came.
        int changed = -1;
        dd.onValueChanged.AddListener(v => changed = v);
        var d = _ui.Driver;
        d.Tick();
        // The template serves only as a pattern and is hidden by the first frame. Opening creates
        // a separate object named "Dropdown List" with one row per option.
        Assert.False(template.sceneObject.activeSelf);
        Assert.Equal("red", caption.text);

        d.Click(Centre);
        Assert.True(dd.isShown);
        var list = SceneObject.Find("Dropdown List")!;
        var labels = list.GetComponentsInChildren<Text>().Select(t => t.text).ToArray();
        Assert.Equal(["red", "green", "blue"], labels);
        // items stack downwards from the template's first: "blue" is the third row, 60 below "red"
        d.Click(Centre + new Vector2(0, -30 - 60));
        Assert.Equal(2, dd.value);
        Assert.Equal(2, changed);
        Assert.Equal("blue", caption.text);
        Assert.False(dd.isShown);
        // isShown turns false with the choice, but the list's object is only expected to be gone
        // after another frame.
        d.Tick();
        Assert.Null(SceneObject.Find("Dropdown List"));
        _ = toggle;
    }
    [Fact]
    public void ADropdownListStretchedToItsControlOpensUnderItAtItsWidthAndAboveLaterSiblings()
    {
        var dd = Control<Dropdown>("Dropdown", Vector2.Zero, new Vector2(160, 30));
        var font = new Font(new BoxFace(), "Box");
        var caption = UiFixture.Add<Text>(dd.transform, "Label", Vector2.Zero, new Vector2(160, 30));
        caption.font = font;
        dd.captionText = caption;
        // the template stretches across the control's width and hangs from its bottom edge
        var template = UiFixture.Add<Image>(dd.transform, "Template", new Vector2(0, -2), new Vector2(0, 90)).rectTransform;
        // With a width of 0 on stretched anchors the template takes the control's 160. The pivot
        // at its top and y -2 put its upper edge at -17, measured from the control's centre.
        template.anchorMin = new Vector2(0, 0);
        template.anchorMax = new Vector2(1, 0);
        template.pivot = new Vector2(0.5f, 1);
        // The row hangs from the template's top edge, with its centre 15 below it at -32. Rows are
        // 30 apart, so the third is at -92, the sum used for the last click.
        var item = UiFixture.Add<Image>(template, "Item", new Vector2(0, -15), new Vector2(0, 30));
        item.rectTransform.anchorMin = new Vector2(0, 1);
        item.rectTransform.anchorMax = new Vector2(1, 1);
        item.sceneObject.AddComponent<Toggle>();
        var itemLabel = UiFixture.Add<Text>(item.transform, "Item Label", Vector2.Zero, new Vector2(160, 30));
        itemLabel.font = font;
        dd.template = template;
        dd.itemText = itemLabel;
        dd.AddOptions(["red", "green", "blue"]);
        // a control after the drop-down, where its list opens
        var cover = Control<Button>("Cover", new Vector2(0, -60), new Vector2(300, 60));
        int covered = 0;
        cover.onClick.AddListener(() => covered++);
        var d = _ui.Driver;
        d.Tick();

        d.Click(Centre);
        var list = (RectTransform)SceneObject.Find("Dropdown List")!.transform;
        d.Tick();
        var corners = list.GetWorldCorners();
        var controlCorners = ((RectTransform)dd.transform).GetWorldCorners();
        Assert.Equal(controlCorners[0].X, corners[0].X, 1);    // left edges agree
        Assert.Equal(controlCorners[3].X, corners[3].X, 1);    // right edges agree: as wide as the control
        Assert.Equal(controlCorners[0].Y - 2, corners[1].Y, 1); // its top just under the control
        // the third row lies over the later sibling, and the click reaches the list, not the sibling
        d.Click(Centre + new Vector2(0, -15 - 2 - 15 - 60));
        Assert.Equal(2, dd.value);
        Assert.Equal(0, covered);
        Assert.Equal("blue", caption.text);
    }
}
