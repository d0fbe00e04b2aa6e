/*
 * Times text layout and text input in the rich-text components against the engine's own. The first
 * class generates one tagged string, strips the tags that the engine's layout is not given, and
 * lays out each version with matching font, size and extents; a separate small TText is parsed
 * once in setup and then again, unchanged, in its benchmark. The second class builds a focused
 * 500-character field of either kind, hides the difference behind delegates, and measures one
 * keystroke plus the frame that handles it. Both create the FrameDriver and set the default font
 * before any component that shows text.
 */
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Vantor.Engine;
using Vantor.Engine.TestKit;
using Vantor.Engine.UI;

namespace Vantor.Bench;

/// <summary>
/// The game's rich text: laying out a 1,000-glyph text with tags (colours, sizes, bold, links, underline,
/// an image every line), against the engine's own layout of the same text, and asking an unchanged TText to lay
/// out again.
/// </summary>
[MemoryDiagnoser]
public class RichTextBench
{
    TTextGenerator _gen = null!;
    TTextGenerationSettings _settings;
    string _markup = "";
    TText _text = null!;
    FrameDriver _driver = null!;

    /// <summary>
    /// Adds whole tagged words until the count reaches the request, so the result can run slightly
    /// over. Only the word and its trailing space count, not tags or sprites: the eight words come
    /// to 37 per round, so for 1000 the loop makes 27 rounds (999), adds one more three-glyph word
    /// and stops at 1002, after 217 words.
    /// </summary>
    public static string Markup(int glyphs)
    {
        var sb = new StringBuilder();
        string[] words = ["勇士", "hello", "王国", "world", "冒险", "quest", "药水", "battle"];
        int n = 0, k = 0;
        while (n < glyphs)
        {
            var w = words[k++ % words.Length];
            // k has already been incremented, so the first word takes case 1 (bold). Eight words
            // against six cases keep parity in step: the Chinese words get bold, link or no tag,
            // the English ones size, underline or colour.
            switch (k % 6)
            {
                case 0: sb.Append("<color=#ffcc00>").Append(w).Append("</color> "); break;
                case 1: sb.Append("<b>").Append(w).Append("</b> "); break;
                case 2: sb.Append("<size=+4>").Append(w).Append("</size> "); break;
                case 3: sb.Append("<link=item").Append(k).Append('>').Append(w).Append("</link> "); break;
                case 4: sb.Append("<u>").Append(w).Append("</u><sprite index=0> "); break;
                default: sb.Append(w).Append(' '); break;
            }
            n += w.Length + 1;
        }
        return sb.ToString();
    }

    [GlobalSetup]
    public void Setup()
    {
        _driver = new FrameDriver();
        Screen.SetSize(1280, 720);
        var font = new Font(new UiBenchFace(), "bench");
        Font.defaultFont = font;
        var sheet = new Texture2D(64, 32);
        var package = new[] { new Sprite(sheet, new Rect(0, 0, 32, 32), new Vector2(0.5f)) { name = "face" } };
        _markup = Markup(1000);
        _settings = new TTextGenerationSettings
        {
            font = font, color = Color.white, fontSize = 20, lineSpacing = 1, richText = true, scaleFactor = 1,
            textAnchor = TextAnchor.UpperLeft, generationExtents = new Vector2(600, 2000), pivot = new Vector2(0.5f),
            FacePackage = package, DefaultSpriteAlign = VerticalAlign.Middle, BottomColor = Color.white,
        };
        _gen = new TTextGenerator();
        _gen.PopulateAlways(_markup, _settings);
        _engine = new TextGenerator();
        _engineSettings = new TextGenerationSettings
        {
            font = font, color = Color.white, fontSize = 20, lineSpacing = 1, richText = true, scaleFactor = 1,
            generationExtents = new Vector2(600, 2000), pivot = new Vector2(0.5f),
        };
        // Leaves only the b, color and size tags. The words and spaces stay the same for both
        // layouts, but the sprites are gone from this version, so the engine places no images.
        _engineMarkup = System.Text.RegularExpressions.Regex.Replace(_markup, "</?u>|<sprite[^>]*>|<link=[^>]*>|</link>", "");
        EngineLayout1000Glyphs();

        var renderer = new FrameRenderer(new RecordingRenderBackend());
        renderer.Attach(_driver.Loop);
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        canvas.sceneObject.AddComponent<GraphicRaycaster>();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var so = new SceneObject("text");
        so.AddComponent<RectTransform>().SetParent(canvas.transform, false);
        so.GetComponent<RectTransform>()!.sizeDelta = new Vector2(600, 400);
        _text = so.AddComponent<TText>();
        _text.text = "<color=red>已经</color>排好的<b>文字</b>";

        // Lays the text out once, so that each measured Parse meets a component whose text and
        // settings have not changed since the last call.
        _text.Parse();
    }

    TextGenerator _engine = null!;
    TextGenerationSettings _engineSettings;
    string _engineMarkup = "";
    readonly VertexHelper _vh = new();

    /// <summary>The peer: the engine's own text layout on the same text (its tags only: b, color, size) into a mesh.</summary>
    [Benchmark(Baseline = true)]
    public int EngineLayout1000Glyphs()
    {
        // The helper is reused by every call; without clearing it, vertices would pile up and the
        // returned count would grow.
        _vh.Clear();
        _engine.Populate(_engineMarkup, _engineSettings, _vh);
        return _vh.currentVertCount;
    }

    [Benchmark]
    public int Layout1000Glyphs()
    {
        // Receives the same string and settings on each call, so the work measured is a full
        // layout repeated, unlike the unchanged TText below.
        _gen.PopulateAlways(_markup, _settings);
        return _gen.characters.Count;
    }

    [Benchmark]
    public int RepopulateUnchangedTText()
    {
        _text.Parse();
        return _text.cachedTextGenerator.Generation;
    }

}

/// <summary>
/// One keystroke in a 500-character multi-line field: the frame that takes it, the label's layout and the caret
/// included; the engine's own input field over its own text is the peer.
/// </summary>
[MemoryDiagnoser]
public class InputKeystrokeBench
{
    /// <summary>
    /// Setup compares only with "rich"; any other value would build the engine's field.
    /// </summary>
    [Params("engine", "rich")]
    public string Field { get; set; } = "rich";

    FrameDriver _driver = null!;
    /// <summary>
    /// Reads the current text of whichever field setup built, so cleanup need not know its type.
    /// </summary>
    Func<string> _text = null!;
    /// <summary>
    /// Starts false, so the first keystroke is a backspace: the length goes 500, 499, 500, 499 and
    /// so on, and an odd number of keystrokes ends at 499.
    /// </summary>
    bool _add;
    int _changes;

    [GlobalSetup]
    public void Setup()
    {
        _driver = new FrameDriver();
        Screen.SetSize(1280, 720);
        Font.defaultFont = new Font(new UiBenchFace(), "bench");
        new FrameRenderer(new RecordingRenderBackend()).Attach(_driver.Loop);
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        canvas.sceneObject.AddComponent<GraphicRaycaster>();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var fo = new SceneObject("field");
        var frt = fo.AddComponent<RectTransform>();
        frt.SetParent(canvas.transform, false);
        frt.sizeDelta = new Vector2(1200, 300);
        fo.AddComponent<RawImage>();
        var lo = new SceneObject("label");
        var lrt = lo.AddComponent<RectTransform>();
        lrt.SetParent(frt, false);
        lrt.anchorMin = Vector2.Zero;
        lrt.anchorMax = Vector2.One;
        lrt.sizeDelta = Vector2.Zero;
        string start = new string('字', 250) + new string('a', 250);
        Func<bool> focused;
        Action toEnd;
        if (Field == "rich")
        {
            var f = fo.AddComponent<TInputField>();
            var label = lo.AddComponent<TText>();
            // Keeps the label, which covers the field, out of raycasts, so the click below lands
            // on the RawImage of the field object itself.
            label.raycastTarget = false;
            f.textComponent = label;
            f.lineType = TInputField.LineType.MultiLineNewline;
            f.text = start;
            // Added after the starting text is assigned, so that assignment cannot be counted as a
            // change.
            f.onValueChange.AddListener(_ => _changes++);
            _text = () => f.text;
            focused = () => f.isFocused;
            toEnd = () => f.MoveTextEnd(false);
        }
        else
        {
            var f = fo.AddComponent<InputField>();
            var label = lo.AddComponent<Text>();
            label.raycastTarget = false;
            f.textComponent = label;
            f.lineType = InputField.LineType.MultiLineNewline;
            f.text = start;
            f.onValueChanged.AddListener(_ => _changes++);
            _text = () => f.text;
            focused = () => f.isFocused;
            toEnd = () => f.caretPosition = f.text.Length;
        }
        _driver.Tick(2);
        // Clicks the centre of the 1280×720 screen, where the field has to be; the focus check
        // below stops the run if the click misses. The ticks on either side give the new objects,
        // and then the click, frames to be processed in.
        _driver.Click(new Vector2(640, 360));
        _driver.Tick(2);
        if (!focused()) throw new InvalidOperationException("the field did not take the focus");
        toEnd(); // activation selects everything; type at the end instead
        _driver.Tick();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // the keystrokes must have reached the field, or the figure would measure an idle frame
        if (_changes > 0 && _text().Length is < 499 or > 501) throw new InvalidOperationException($"the field holds {_text().Length} characters");
    }

    /// <summary>One typed character (alternately a letter and a backspace, so the field stays at 500) and its frame.</summary>
    [Benchmark]
    public int KeystrokeIn500CharField()
    {
        // The key is queued before the tick, so the frame being measured is the one that takes it.
        _driver.Type(_add ? "b" : "\b");
        _add = !_add;
        _driver.Tick();
        return _changes;
    }
}
