/*
 * Runs a Lua script through the engine's script manager to check that the rich text components can
 * be created, set and read from scripts. The constructor swaps in the test font, writes a small
 * Main script and starts the managers; Dispose closes Lua before the fixture and puts the old font
 * back.
 */
using Vantor.Engine;
using Vantor.Host.Tests.Boot;

namespace Vantor.Host.Tests.RichText;

/// <summary>The rich text types as the scripts reach them.</summary>
[Collection(EngineCollection.Name)]
public sealed class RichTextLuaTests : IDisposable
{
    readonly BootFixture _f = new();
    readonly LuaManager _lua;
    /// <summary>
    /// Read by the field initialiser, which runs before the constructor body replaces the shared
    /// default.
    /// </summary>
    readonly Font? _font = Font.defaultFont;

    public RichTextLuaTests()
    {
        Font.defaultFont = RichTextFixture.RichFont;
        _f.WriteContent("Assets/AssetBundle/LuaBytes/Lua/Main.lua.bytes", "function Main() end");
        _f.InitAssets();
        new SceneObject("GameManager");
        AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource);
        _lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
    }

    public void Dispose()
    {
        _lua.Close();
        Font.defaultFont = _font;
        _f.Dispose();
    }

    [Fact]
    public void Scripts_lay_out_text_validate_input_and_insert_emoji()
    {
        // The bytes EE 90 80 are U+E400 in UTF-8, so four characters reach the callback and three
        // fit the limit.
        var r = _lua.DoString("""
            local go = Vantor.Engine.SceneObject.New("t")
            local t = go:AddComponent(typeof(TText))
            t.text = "<b>勇士</b><color=red>你好</color>"
            local real = t.RealText
            local fo = Vantor.Engine.SceneObject.New("f")
            local f = fo:AddComponent(typeof(TInputField))
            f.onValidateInput = function(text, pos, ch) seen = (seen or 0) + 1 if ch == 120 then return 0 end return ch end
            f.characterLimit = 3
            f:InsertEmoji("ax" .. string.char(0xEE, 0x90, 0x80) .. "b", 0)
            return real, f.text, seen
            """);
        Assert.Equal("勇士你好", r[0]);
        Assert.Equal("a\uE400b", r[1]);       // 'x' refused by the script's rule, then the limit
        Assert.Equal(4.0, r[2]);
    }
}
