/*
 * Loads the chat demo scene, opens its Lua module and clicks through it as a user would. A click
 * on a link glyph must reach the log and the status text, and a click on a face button must put an
 * emoji in the input field. Input and layout advance only when the driver ticks, so ticks separate
 * each action from its check.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Host.Tests.Boot;

namespace Vantor.Host.Tests.RichText;

/// <summary>The shipped chat demo scene with its Lua module, driven through the event system.</summary>
[Collection(EngineCollection.Name)]
public sealed class RichTextDemoTests : IDisposable
{
    readonly BootFixture _f = new(Path.Combine(SettingsTests.RepoRoot(), "content"));
    /// <summary>
    /// Font.defaultFont is global; its value is kept here before the test replaces it, and Dispose
    /// puts it back.
    /// </summary>
    readonly Font? _font = Font.defaultFont;
    LuaManager? _lua;

    public void Dispose()
    {
        _lua?.Close();
        Font.defaultFont = _font;
        _f.Dispose();
    }

    /// <summary>
    /// Takes the centre of the glyph's quad in the text's local space and moves it to world space.
    /// X and Y then serve directly as the click position, with no camera projection.
    /// </summary>
    static Vector2 ScreenOf(TText t, TRichTextGlyph g)
    {
        var r = RichTextFixture.QuadRect(g);
        var w = Vector3.Transform(new Vector3(r.center, 0), t.transform.localToWorldMatrix);
        return new Vector2(w.X, w.Y);
    }

    [Fact]
    public void The_link_logs_and_the_face_buttons_insert_emoji()
    {
        Font.defaultFont = RichTextFixture.RichFont;
        _f.InitAssets();
        Screen.SetSize(1280, 720);
        var renderer = new FrameRenderer(new RecordingRenderBackend());
        renderer.Attach(_f.Driver.Loop);
        Assert.NotNull(SceneManager.LoadScene("Assets/Scenes/RichTextDemo.scene"));
        _f.Driver.Tick(3);
        new SceneObject("GameManager");
        AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource);
        _lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        // Opens only the entry whose module is RichTextDemo. If the list lacks it, nothing fails
        // here; the missing link log shows it later.
        _lua.DoString("local demos = require 'Demos' for _, d in ipairs(demos) do if d.module == 'RichTextDemo' then require(d.module).Open() end end");
        _f.Driver.Tick(2);

        var line = SceneObject.Find("RichText Canvas")!.transform.Find("Panel/Line3")!.sceneObject.GetComponent<TText>()!;
        // Needs the glyphs generated by the earlier ticks. Any character inside the link would do
        // as a click target.
        var shop = line.cachedTextGenerator.characters.First(c => c.Char == '商');
        _f.Driver.Click(ScreenOf(line, shop));
        _f.Driver.Tick();
        Assert.True(_f.Log.Sink.Contains("点击了链接：shop"), string.Join("\n", _f.Log.Sink.Lines.Select(l => l.Message).TakeLast(20)));
        var status = SceneObject.Find("RichText Canvas")!.transform.Find("Panel/LinkLog")!.sceneObject.GetComponent<TText>()!;
        Assert.Equal("你点击了链接：shop", status.RealText);

        var button = SceneObject.Find("RichText Canvas")!.transform.Find("Panel/Emoji1")!.sceneObject;
        var centre = Vector3.Transform(Vector3.Zero, button.transform.localToWorldMatrix);
        _f.Driver.Click(new Vector2(centre.X, centre.Y));
        _f.Driver.Tick();
        var input = SceneObject.Find("RichText Canvas")!.transform.Find("Panel/ChatInput")!.sceneObject.GetComponent<TInputField>()!;
        // The emoji is stored as one private-use character, not as markup.
        Assert.Equal("\uE402", input.text);
        // the label draws it as an image of the package
        _f.Driver.Tick(3);
        Assert.Single(input.textComponent!.cachedTextGenerator.ImgGlyphs);
    }
}
