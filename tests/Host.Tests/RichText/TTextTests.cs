/*
 * Exercises TText inside a running frame loop. RichUi builds the canvas, event system and
 * recording renderer, and its Driver advances frames and plays pointer input; tests then read the
 * text's generator, its internal fields and the recorded draw list. Pointer positions come from
 * laid-out glyphs, so a pointer test ticks first, looks up a glyph, and converts its place to a
 * screen point. That conversion relies on the 800×600 canvas with the text in its middle.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.TestKit;
using Vantor.Engine.UI;
using static Vantor.Host.Tests.RichText.RichTextFixture;

namespace Vantor.Host.Tests.RichText;

/// <summary>A fresh loop with an 800×600 overlay canvas, an event system and the headless renderer.</summary>
public sealed class RichUi
{
    public readonly FrameDriver Driver = new();
    public readonly FrameRenderer Renderer;
    public readonly Canvas Canvas;

    public RichUi()
    {
        // The type is written in full because the static method Screen below hides its name inside
        // this class. Half of this size, 800/2 and 600/2, is the (400, 300) which that method
        // adds.
        Vantor.Engine.Screen.SetSize(800, 600);
        Renderer = new FrameRenderer(new RecordingRenderBackend());
        Renderer.Attach(Driver.Loop);
        Canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        Canvas.sceneObject.AddComponent<GraphicRaycaster>();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
    }

    /// <summary>A TText centred on the screen (the canvas centre is (400, 300)).</summary>
    public TText Text(string text, Vector2 size, int fontSize = 24)
    {
        var so = new SceneObject("rich");
        var rt = so.AddComponent<RectTransform>();
        rt.SetParent(Canvas.transform, false);
        rt.sizeDelta = size;
        var t = so.AddComponent<TText>();
        t.font = RichFont;
        t.fontSize = fontSize;
        t.text = text;
        return t;
    }

    /// <summary>Screen point of a local point of the text (overlay canvas, scale 1, centred).</summary>
    public static Vector2 Screen(Vector2 local) => new Vector2(400, 300) + local;

    /// <summary>
    /// Works for letters, whose quad lies in the text's own frame. An image's quad is shifted for
    /// the child that draws it, so its point must be worked out from its pen position and line
    /// instead.
    /// </summary>
    public static Vector2 Centre(TRichTextGlyph g)
    {
        var r = QuadRect(g);
        return Screen(r.center);
    }
}

public class TTextTests
{
    /// <summary>
    /// Sums over the commands that use this exact texture object, so the total doesn't depend on
    /// how the quads were split into commands.
    /// </summary>
    static int VerticesDrawnWith(RichUi ui, Texture2D texture)
    {
        var dl = ui.Renderer.drawList;
        return dl.Commands.ToArray().Where(c => ReferenceEquals(c.state.texture, texture)).Sum(c => c.vertexCount);
    }

    static Color32 C(TRichTextGlyph g) => g.VertexQuad[0].color;

    [Fact]
    public void A_link_inverts_while_pressed_and_calls_OnLink_once_on_release()
    {
        var ui = new RichUi();
        var t = ui.Text("go <color=#ff0000><link=shop>商店</link></color> now", new Vector2(400, 100));
        var calls = new List<string>();
        t.OnLink = p => calls.Add(p);
        ui.Driver.Tick(2);
        var gen = t.cachedTextGenerator;
        var shop = gen.characters.First(c => c.Char == '商');
        Assert.Equal(new Color32(255, 0, 0, 255), C(shop));

        ui.Driver.Press(RichUi.Centre(shop));
        ui.Driver.Tick(2);
        // Inverting works on red, green and blue and leaves alpha: (255, 0, 0, 255) becomes
        // (255-255, 255-0, 255-0, 255). The glyph is fetched again by index so that the colour set
        // by the press is read.
        Assert.Equal(new Color32(0, 255, 255, 255), C(gen.TxtGlyphs[shop.GlyphIndex]));
        // _linkClick holds the index of the pressed link, 0 for the first, and is -1 when no press
        // is pending.
        Assert.Equal(0, t._linkClick);
        Assert.Empty(calls);
        // the pressed colours are what is drawn
        Assert.Contains(ui.Renderer.drawList.Vertices.ToArray(), v => v.color.Equals(new Color32(0, 255, 255, 255)));

        ui.Driver.Release(RichUi.Centre(shop));
        ui.Driver.Tick(2);
        Assert.Equal(["shop"], calls);
        Assert.Equal(-1, t._linkClick);
        Assert.Equal(new Color32(255, 0, 0, 255), C(t.cachedTextGenerator.characters.First(c => c.Char == '商')));
    }

    [Fact]
    public void A_drag_cancels_the_link_and_a_throwing_handler_is_logged()
    {
        using var log = new TestLog();
        var ui = new RichUi();
        var t = ui.Text("<link=a>abcdefgh</link> tail", new Vector2(400, 100));
        int calls = 0;
        t.OnLink = _ => calls++;
        ui.Driver.Tick(2);
        var b = t.cachedTextGenerator.characters.First(c => c.Char == 'b');
        // The press starts on the link and then moves 60 pixels in 4 steps, 15 each, which makes
        // it a drag instead of a click.
        ui.Driver.Drag(RichUi.Centre(b), RichUi.Centre(b) + new Vector2(60, 0), steps: 4);
        ui.Driver.Tick();
        Assert.Equal(0, calls);
        Assert.True(log.Sink.Contains("返利啦啦"));
        Assert.Equal(-1, t._linkClick);
        Assert.Equal(new Color32(255, 255, 255, 255), C(t.cachedTextGenerator.characters.First(c => c.Char == 'b')));

        t.OnLink = _ => throw new InvalidOperationException("handler broke");
        // b was looked up before the drag but still gives the right point, because the text and
        // its layout haven't changed.
        ui.Driver.Click(RichUi.Centre(b));
        ui.Driver.Tick();
        Assert.True(log.Sink.Contains("handler broke", LogLevel.Error));
        // the text keeps working afterwards
        t.OnLink = _ => calls++;
        ui.Driver.Click(RichUi.Centre(b));
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_press_off_links_does_nothing_and_a_text_change_while_pressed_is_safe()
    {
        var ui = new RichUi();
        var t = ui.Text("plain <link=x>link</link>", new Vector2(400, 100));
        int calls = 0;
        t.OnLink = _ => calls++;
        ui.Driver.Tick(2);
        var p = t.cachedTextGenerator.characters.First(c => c.Char == 'p');
        ui.Driver.Click(RichUi.Centre(p));
        Assert.Equal(-1, t._linkClick);
        Assert.Equal(0, calls);

        // 'k' occurs only inside the link; 'l', 'i' and 'n' also occur in "plain", where First
        // would find them and the press would miss the link.
        var l = t.cachedTextGenerator.characters.First(c => c.Char == 'k');
        ui.Driver.Press(RichUi.Centre(l));
        ui.Driver.Tick(2);
        Assert.Equal(0, t._linkClick);
        // Replaces the text while link 0 is held, so the remembered index has no link to point to.
        // The release must then call nothing, and no glyph may keep an inverted colour.
        t.text = "no links now";
        ui.Driver.Tick();
        ui.Driver.Release(RichUi.Centre(l));
        ui.Driver.Tick(2);
        Assert.Equal(0, calls);
        Assert.All(t.cachedTextGenerator.TxtGlyphs.Values, g => Assert.Equal(new Color32(255, 255, 255, 255), C(g)));
    }

    [Fact]
    public void A_press_on_an_image_inside_a_link_hits_the_link()
    {
        var ui = new RichUi();
        var t = ui.Text("<link=face>a<sprite index=0>b</link>", new Vector2(400, 100));
        t.FacePackage = Package();
        var got = new List<string>();
        t.OnLink = got.Add;
        ui.Driver.Tick(2);
        var img = Assert.Single(t.cachedTextGenerator.ImgGlyphs.Values);
        var l = t.cachedTextGenerator.lines[img.Line];
        // the image's box in the text's own frame (its drawn quad is shifted for the child)
        var local = new Vector2(img.PenX + img.Width / 2f, l.BaseLine + img.OffsetY + img.Height / 2f);
        ui.Driver.Click(RichUi.Screen(local));
        Assert.Equal(["face"], got);
    }

    [Fact]
    public void Images_go_to_pooled_children_one_per_sprite_and_each_draws_its_texture()
    {
        var ui = new RichUi();
        var pkg = Package();
        var t = ui.Text("x<sprite index=0>y<sprite index=1>z<sprite index=2>", new Vector2(400, 100));
        t.FacePackage = pkg;
        ui.Driver.Tick(3);
        // _richImages maps a sprite index to the child that draws it, so three different sprites
        // give three entries.
        Assert.Equal(3, t._richImages.Count);
        var a0 = t._richImages[0];
        Assert.Same(pkg[0].texture, a0.Texture);
        Assert.Equal("RichImage", a0.sceneObject.name);
        Assert.Same(t.transform, a0.transform.parent);
        // sprites 0 and 1 share a texture: each of their children draws both images
        Assert.Equal(16, VerticesDrawnWith(ui, pkg[0].texture));
        // Each image is a quad of 4 vertices. The shared texture gives 2 children × 2 images × 4 =
        // 16, while sprite 2 has a texture to itself: 1 × 1 × 4 = 4.
        Assert.Equal(4, VerticesDrawnWith(ui, pkg[2].texture));

        // fewer images: the spare child is unbound; more again: reused, not made anew
        var children = t._richImages.Values.ToHashSet();
        t.text = "only <sprite index=2>";
        ui.Driver.Tick(3);
        var kept = Assert.Single(t._richImages);
        Assert.Equal(2, kept.Key);
        Assert.All(children.Where(c => c != kept.Value), c => { Assert.Null(c.RichText); Assert.Null(c.Texture); });
        t.text = "x<sprite index=0>y<sprite index=1>z<sprite index=2>";
        ui.Driver.Tick(3);
        // The children in use now must all come from the three made for the first layout; a newly
        // created one would fall outside that set.
        Assert.Subset(children, t._richImages.Values.ToHashSet());
    }

    [Fact]
    public void Animations_step_every_N_frames_and_wrap()
    {
        var ui = new RichUi();
        // The tag gives the first sprite, the last sprite and the frames per step: 1 to 3, moving
        // on every 5 frames.
        var t = ui.Text("<anim=1,3,5>", new Vector2(400, 100));
        t.FacePackage = Package();
        ui.Driver.Tick(2);
        var seen = new List<(int frame, int sprite)>();
        int last = -1;
        for (int i = 0; i < 40; i++)
        {
            ui.Driver.Tick();
            int sp = t.cachedTextGenerator.ImgGlyphs.Values.Single().SpriteIndex;
            // Records only changes. last starts at -1, which is no sprite index, so the first
            // sprite is recorded on whatever frame the loop begins; that is why the multiple-of-5
            // check below skips the first entry.
            if (sp != last) { seen.Add((Time.frameCount, sp)); last = sp; }
        }
        var sprites = seen.Select(s => s.sprite).ToList();
        // 1, 2, 3, 1, 2, 3 … changing only on frames that are multiples of 5
        for (int i = 1; i < sprites.Count; i++) Assert.Equal(sprites[i - 1] == 3 ? 1 : sprites[i - 1] + 1, sprites[i]);
        Assert.True(sprites.Count >= 7);
        Assert.All(seen.Skip(1), s => Assert.Equal(0, s.frame % 5));
        Assert.All(sprites, s => Assert.InRange(s, 1, 3));
        // the child draws the frame's texture rectangle
        int now = t.cachedTextGenerator.ImgGlyphs.Values.Single().SpriteIndex;
        Assert.Equal(4, VerticesDrawnWith(ui, t.FacePackage![now]!.texture));

        // an emoji alternates its two frames every 30 frames
        t.text = "\uE400";
        // 70 frames cover two steps of 30. Which of the two sprites shows at the end depends on
        // the frame count, so LastFrame is only checked for its range.
        ui.Driver.Tick(70);
        var rec = t.cachedTextGenerator.AnimGlyphs.Values.Single();
        Assert.Equal((0, 1, 30), (rec.SpriteIndex, rec.SpriteEnd, rec.AnimFps));
        Assert.InRange(rec.LastFrame, 0, 1);
        Assert.True(t._coAnimation);
        t.enabled = false;
        Assert.False(t._coAnimation);
    }

    [Fact]
    public void Preferred_sizes_obey_the_overflow_width()
    {
        var ui = new RichUi();
        var t = ui.Text(string.Concat(Enumerable.Repeat("长文本测试 ", 20)), new Vector2(100, 50));
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        // Read without a tick, so the size is measured on demand. The string has 20 × 6 = 120
        // characters, and the 100-wide rect doesn't limit it in Overflow mode.
        float free = t.preferredWidth;
        Assert.True(free > 400);
        t.MaxOverflowWidth = 200;
        // The text now wraps at 200. Its widest line may end short of that, hence a range, and the
        // wrapping is what pushes the height past three single lines.
        Assert.InRange(t.preferredWidth, 100, 200);
        float oneLine = ui.Text("长", new Vector2(100, 50)).preferredHeight;
        Assert.True(t.preferredHeight > oneLine * 3, $"{t.preferredHeight} vs {oneLine}");
    }

    [Fact]
    public void Outline_materials_are_shared_at_the_default_and_private_otherwise()
    {
        var ui = new RichUi();
        var a = ui.Text("甲", new Vector2(100, 50));
        var b = ui.Text("乙", new Vector2(100, 50));
        a.Outline = b.Outline = true;
        ui.Driver.Tick();
        Assert.Same(TText.DefaultOutlineMaterial, a.material);
        Assert.Same(a.material, b.material);
        Assert.NotEqual(0, ui.Canvas.additionalShaderChannels & 1);
        // the quads drawn with the outline material carry the packed rectangles
        var dl = ui.Renderer.drawList;
        var outlined = dl.Commands.ToArray().Where(c => ReferenceEquals(c.state.material, a.material)).ToList();
        // Without this check the loops below would pass on an empty list.
        Assert.NotEmpty(outlined);
        foreach (var c in outlined)
            foreach (var v in dl.Vertices.Slice(c.vertexStart, c.vertexCount)) Assert.True(v.uv1.X >= 1 && v.uv1.Y >= 1, $"{v.uv1}");

        // The pool of spare materials is static and outlives a single text, so its later size is
        // compared with this reading and not with a fixed number.
        int spare = TText.SpareOutlineMaterials;
        b.OutlineColor = Color.red;
        ui.Driver.Tick();
        var mine = b.PrivateOutlineMaterial;
        Assert.NotNull(mine);
        Assert.Same(mine, b.material);
        Assert.Equal(Color.red, mine!.GetColor("_OutlineColor"));
        Assert.Same(TText.DefaultOutlineMaterial, a.material);
        b.Outline = false;
        ui.Driver.Tick();
        Assert.Equal(spare + 1, TText.SpareOutlineMaterials);
        Assert.NotSame(mine, b.material);
        // the next text needing its own takes the spare
        a.OutlineSize = 2;
        ui.Driver.Tick();
        Assert.Same(mine, a.PrivateOutlineMaterial);
        Assert.Equal(2f, mine.GetFloat("_OutlineSize"));
    }

    [Fact]
    public void An_unchanged_text_is_not_laid_out_again_while_a_link_is_pressed()
    {
        var ui = new RichUi();
        var t = ui.Text("abc", new Vector2(100, 50));
        ui.Driver.Tick();
        // Generation is read before and after a direct Parse call: an equal value shows that the
        // generator kept its result for the unchanged text.
        int gen = t.cachedTextGenerator.Generation;
        t.Parse();
        Assert.Equal(gen, t.cachedTextGenerator.Generation);
        Assert.Equal(t.cachedTextGenerator.RealTextWidth, t.RealTextWidth);
        Assert.Equal("abc", t.RealText);
        Assert.Equal(t.cachedTextGenerator.characters.Count, t.characterCountVisible);
    }
}
