/*
 * Checks three text helpers: TextTyper, which reveals a string in pieces, PlayWord, which steps
 * through a sequence of texts, and MeshTextLinkCall, which passes link clicks to a handler. The
 * first two run on a FrameDriver with a fixed frame length, so a number of ticks converts directly
 * to seconds. The third is called directly with hand-made pointer events. Where settings must be
 * in place before a component starts, the object is created detached and moved into the scene
 * last.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.TestKit;
using Vantor.Engine.UI;
using static Vantor.Host.Tests.RichText.RichTextFixture;

namespace Vantor.Host.Tests.RichText;

public class TextEffectsTests
{
    [Fact]
    public void The_typewriter_reveals_piece_by_piece_and_a_replay_starts_from_empty()
    {
        var driver = new FrameDriver(frameSeconds: 0.1f);
        var so = new SceneObject("typer");
        var text = so.AddComponent<Text>();
        var typer = so.AddComponent<TextTyper>();
        typer.content = "abc";
        typer.deltaTime = 0.25f;
        typer.spliteMethod = SplitMethod.ByChar;
        typer.Play();
        var seen = new List<string>();
        for (int i = 0; i < 15; i++)
        {
            driver.Tick();
            // Keeps only changes, so the list doesn't depend on how many 0.1 s frames each 0.25 s
            // step lasts. The count test comes first because seen[^1] would throw on an empty
            // list.
            if (seen.Count == 0 || seen[^1] != text.text) seen.Add(text.text);
        }
        Assert.Equal(["", "a", "ab", "abc"], seen);
        Assert.False(typer.isPlaying);
        typer.Play();
        // No tick in between: Play itself empties the text.
        Assert.Equal("", text.text);
        driver.Tick(12);
        Assert.Equal("abc", text.text);

        typer.spliteMethod = SplitMethod.BySpace;
        typer.content = "你好 世界";
        typer.Play();
        driver.Tick(12);
        // Splitting by space puts a space after each piece, the last one included, hence the
        // trailing space.
        Assert.Equal("你好 世界 ", text.text);
    }

    [Fact]
    public void The_typewriter_plays_itself_when_asked_to()
    {
        var driver = new FrameDriver(frameSeconds: 0.1f);
        var so = SceneObject.CreateDetached("auto");
        var text = so.AddComponent<Text>();
        var typer = so.AddComponent<TextTyper>();
        typer.content = "xy";
        typer.deltaTime = 0.1f;
        typer.AutoPlay = true;
        // Entering the scene is what starts the component, so content, deltaTime and AutoPlay have
        // to be set before this call.
        SceneManager.MoveObjectToScene(so, SceneManager.GetActiveScene());
        driver.Tick(5);
        Assert.Equal("xy", text.text);
    }

    /// <summary>
    /// Builds sequences of ten texts named by sequence number and letter, so "1c" is the third text
    /// of sequence 1.
    /// </summary>
    static WordData Words(int sequences) => new()
    {
        strList = Enumerable.Range(0, sequences).Select(s => new TalkList
        {
            a = $"{s}a", b = $"{s}b", c = $"{s}c", d = $"{s}d", e = $"{s}e", f = $"{s}f", g = $"{s}g", h = $"{s}h", i = $"{s}i", j = $"{s}j",
        }).ToList(),
    };

    [Fact]
    public void The_sequence_player_follows_the_whole_part_of_its_index()
    {
        using var log = new TestLog();
        var driver = new FrameDriver(frameSeconds: 0.02f, fixedSeconds: 0.02f);
        var so = SceneObject.CreateDetached("words");
        var text = so.AddComponent<Text>();
        var player = so.AddComponent<PlayWord>();
        player.data = Words(3);
        player.m_text = text;
        player.playDelta = 0.1f;
        SceneManager.MoveObjectToScene(so, SceneManager.GetActiveScene());
        driver.Tick(3);
        Assert.False(player.isPlaying);
        // The whole part of 1.7 selects sequence 1. A text is due every 0.1 / 0.02 = 5 frames, so
        // each group of 6 ticks below moves on by one text, and a restart would show up as "1a"
        // again.
        player.index = 1.7f;
        driver.Tick();
        Assert.True(player.isPlaying);
        driver.Tick(6);
        Assert.Equal("1a", text.text);
        Assert.True(log.Sink.Contains("strText1a"));
        player.index = 1.2f;             // same sequence: nothing new starts
        driver.Tick(6);
        Assert.Equal("1b", text.text);
        player.index = 9;                // outside the list: ignored
        driver.Tick(6);
        Assert.Equal("1c", text.text);
    }

    [Fact]
    public void A_sequence_is_cut_off_after_five_seconds_and_ends_after_ten_texts()
    {
        var driver = new FrameDriver(frameSeconds: 0.02f, fixedSeconds: 0.02f);
        var so = SceneObject.CreateDetached("words");
        var text = so.AddComponent<Text>();
        var player = so.AddComponent<PlayWord>();
        player.data = Words(1);
        player.m_text = text;
        player.playDelta = 1f;
        SceneManager.MoveObjectToScene(so, SceneManager.GetActiveScene());
        player.Play();
        // 400 × 0.02 = 8 s, well past the 5 s cut-off. The second run needs only 10 × 0.1 = 1 s
        // for its ten texts and so ends by itself within 2 s.
        driver.Tick(400);
        Assert.False(player.isPlaying);
        Assert.Equal("0d", text.text);  // texts at 1, 2, 3, 4 s; the fifth would be at 5 s

        player.playDelta = 0.1f;
        player.Play();
        driver.Tick(100);
        Assert.Equal("0j", text.text);
        Assert.False(player.isPlaying);
    }

    sealed class FakeMeshText : Behaviour, IMeshTextLinks
    {
        public string text => "go to <link=shop>shop</link>";
        public int linkCount => 1;
        /// <summary>
        /// Position and length refer to the text without tags: "go to " takes 6 characters and
        /// "shop" has 4.
        /// </summary>
        public MeshTextLink GetLink(int index) => new("shop", 6, 4);
        public Camera? seenCamera;
        public int FindIntersectingLink(Vector2 screenPosition, Camera? camera)
        {
            seenCamera = camera;
            return screenPosition.X > 400 ? 0 : -1;
        }
    }

    [Fact]
    public void Link_clicks_on_a_text_mesh_reach_the_handler_with_the_camera()
    {
        using var log = new TestLog();
        var ui = new RichUi();
        var cam = new SceneObject("cam").AddComponent<Camera>();
        ui.Canvas.worldCamera = cam;
        var so = new SceneObject("mesh text");
        so.AddComponent<RectTransform>().SetParent(ui.Canvas.transform, false);
        var mesh = so.AddComponent<FakeMeshText>();
        var call = so.AddComponent<MeshTextLinkCall>();
        var got = new List<string>();
        call.onClickHandler = got.Add;
        // The fake reports a hit only for x above 400, so 300 misses and 500 hits.
        call.OnPointerClick(new PointerEventData(null!) { position = new Vector2(300, 0) });
        Assert.Empty(got);
        Assert.Same(cam, call._camera);     // taken from the canvas above
        call.OnPointerClick(new PointerEventData(null!) { position = new Vector2(500, 0) });
        Assert.Equal(["shop"], got);
        Assert.Same(cam, mesh.seenCamera);
        Assert.True(log.Sink.Contains("回调信息=shop"));

        call.onClickHandler = _ => throw new InvalidOperationException("boom");
        // OnPointerClick is called directly, so an exception it let through would fail the test
        // here; it has to go to the log instead.
        call.OnPointerClick(new PointerEventData(null!) { position = new Vector2(500, 0) });
        Assert.True(log.Sink.Contains("boom", LogLevel.Error));

        var lone = new SceneObject("lone").AddComponent<MeshTextLinkCall>();
        lone.SetCamera(null);               // no canvas: nothing changes
        Assert.Null(lone._camera);
        lone.OnPointerClick(new PointerEventData(null!) { position = new Vector2(500, 0) }); // no text mesh: nothing
    }
}
