/*
 * Covers the Util operations that act on scene objects, and sound loading with a Lua callback. The
 * tests build components in C#, hand them to Lua with SetGlobal, call the operation from a script
 * and inspect the same C# objects. Sound loads finish later, so those tests tick frames until the
 * callback has left its mark in a Lua global.
 */
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Host.Tests.Boot;

namespace Vantor.Host.Tests.LuaHost;

/// <summary>The scene-facing operations of Util and the Lua form of the sound load, driven from Lua.</summary>
[Collection(EngineCollection.Name)]
public sealed class UtilSceneTests : IDisposable
{
    readonly BootFixture _f = new();
    readonly LuaManager _lua;

    public UtilSceneTests()
    {
        _f.WriteContent("Assets/AssetBundle/LuaBytes/Lua/Main.lua.bytes", "function Main() end");
        // Sounds are looked up by file name in this folder. The clip holds 80 samples at 8000 Hz,
        // or 10 ms.
        File.WriteAllBytes(Path.Combine(_f.Dir("content/Assets/AssetBundle/Sound"), "click.wav"), Wav(8000, 80));
        // This file exists but holds no sound, which makes it a different failure from a missing
        // name.
        _f.WriteContent("Assets/AssetBundle/Sound/notes.txt", "not a sound");
        _f.InitAssets();
        new SceneObject("GameManager");
        AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource);
        _lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
    }

    public void Dispose()
    {
        _lua.Close();
        _f.Dispose();
    }

    [Fact]
    public void SetVCameraFOV_sets_the_lens_field_of_view()
    {
        var rig = new SceneObject("rig").AddComponent<VirtualCamera>();
        _lua.State!.SetGlobal("rig", rig);
        _lua.DoString("Vantor.Util.SetVCameraFOV(rig, 35.5)");
        Assert.Equal(35.5f, rig.m_Lens.FieldOfView);
    }

    [Theory]
    [InlineData("one", new[] { "one" })]
    [InlineData("a,b,c", new[] { "a", "b", "c" })]
    [InlineData("a,,b,", new[] { "a", "", "b", "" })]   // every comma splits, so indices follow the text
    public void DropDownAddOption_appends_the_comma_separated_pieces(string text, string[] added)
    {
        var dd = new SceneObject("dd").AddComponent<Dropdown>();
        // The option already present shows that new ones are appended and do not replace the list.
        dd.AddOptions(["kept"]);
        _lua.State!.SetGlobal("dd", dd);
        _lua.State.SetGlobal("text", text);
        _lua.DoString("Vantor.Util.DropDownAddOption(dd, text)");
        Assert.Equal(["kept", .. added], dd.options.Select(o => o.text));
    }

    [Fact]
    public void SetCharSelfShadowEnabled_switches_the_keyword_on_own_instances_of_materials_that_have_it()
    {
        var shared = new Material("Char/Body") { name = "body" };
        // Setting the float gives this material the _SelfShadow property; plain never gets it and
        // serves as the counterexample.
        shared.SetFloat("_SelfShadow", 1);
        var plain = new Material("Char/Plain");
        var hero = new SceneObject("hero");
        var body = new SceneObject("body");
        body.transform.SetParent(hero.transform, false);
        var hidden = new SceneObject("cape");
        // The cape hangs two levels below hero and is inactive, so the search must go through the
        // whole tree and include inactive objects.
        hidden.transform.SetParent(body.transform, false);
        hidden.SetActive(false);
        var r1 = body.AddComponent<SkinnedMeshRenderer>();
        r1.sharedMaterials = [shared, plain];
        var r2 = hidden.AddComponent<SkinnedMeshRenderer>();
        r2.sharedMaterials = [shared];
        _lua.State!.SetGlobal("hero", hero);

        _lua.DoString("Vantor.Util.SetCharSelfShadowEnabled(hero, true)");
        Assert.True(r1.materials[0].IsKeywordEnabled("_SelfShadow"));
        Assert.True(r2.materials[0].IsKeywordEnabled("_SelfShadow"));   // inactive renderers too
        Assert.False(r1.materials[1].IsKeywordEnabled("_SelfShadow"));  // no such property: untouched
        Assert.False(shared.IsKeywordEnabled("_SelfShadow"));           // the asset itself is not changed
        // Both renderers start from the same shared asset, yet each must own its instance, or
        // switching one would switch the other.
        Assert.NotSame(r1.materials[0], r2.materials[0]);

        // Switching off must reach the instances made by the first call.
        _lua.DoString("Vantor.Util.SetCharSelfShadowEnabled(hero, false)");
        Assert.False(r1.materials[0].IsKeywordEnabled("_SelfShadow"));
        Assert.False(r2.materials[0].IsKeywordEnabled("_SelfShadow"));
    }

    [Fact]
    public void LoadSoundAsync_calls_the_Lua_function_with_a_copy_or_nil_and_releases_it()
    {
        // This clip is the reference: the callback must get another object with equal samples.
        var loaded = LuaHelper.GetResManager()!.LoadSound("click.wav")!;
        // select('#', ...) counts the arguments passed, so a nil argument can be told from none.
        // Each call appends a table, which keeps #got correct even when clip is nil.
        _lua.DoString("""
            got = {}
            local rm = Vantor.LuaHelper.GetResManager()
            for _, name in ipairs({ "click.wav", "notes.txt", "missing.wav" }) do
              rm:LoadSoundAsync(name, function(...) got[#got + 1] = { name = name, n = select('#', ...), clip = ... } end)
            end
            """);
        _f.TickUntilWorkersFinish(() => Equals(_lua.DoString("return #got")[0], 3.0));
        // The loads may finish in any order, so the results are looked up by name.
        var r = _lua.DoString("""
            local by = {}
            for _, g in ipairs(got) do by[g.name] = g end
            return by["click.wav"].clip, by["click.wav"].n, by["notes.txt"].clip, by["missing.wav"].clip
            """);
        var clip = Assert.IsType<AudioClip>(r[0]);
        Assert.NotSame(loaded, clip);
        Assert.Equal(loaded.samples, clip.samples);
        Assert.Equal(1.0, r[1]);
        Assert.Null(r[2]);
        Assert.Null(r[3]);
    }

    [Fact]
    public void The_Lua_function_of_a_sound_load_is_released_after_its_call()
    {
        var fn = (Vantor.Lua.LuaFunction)_lua.DoString("return function(c) heard = c ~= nil end")[0]!;
        LuaHelper.GetResManager()!.LoadSoundAsync("click.wav", fn);
        // heard becomes true or false, never nil, once the function has run. Waiting for any value
        // means a nil clip fails the next assertion instead of stalling here.
        _f.TickUntilWorkersFinish(() => _lua.State!.GetGlobal("heard") is not null);
        Assert.Equal(true, _lua.State!.GetGlobal("heard"));
        Assert.True(fn.IsDisposed);
    }

    /// <summary>A mono 16-bit PCM WAV file of silence.</summary>
    static byte[] Wav(int rate, int samples)
    {
        using var m = new MemoryStream();
        using var w = new BinaryWriter(m);
        // The RIFF size counts everything after its own first 8 bytes: 36 bytes of header plus the
        // data, so 80 samples give 36 + 160 = 196.
        w.Write("RIFF"u8); w.Write(36 + samples * 2); w.Write("WAVE"u8);
        // The casts matter: format and channel count are two-byte fields, and a plain int would
        // write four bytes and shift the rest of the header. The byte rate is rate * 2, as one
        // mono sample takes 2 bytes.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2);
        w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples * 2); w.Write(new byte[samples * 2]);
        // Flushing before ToArray makes sure that nothing the writer may still hold is missing
        // from the copy.
        w.Flush();
        return m.ToArray();
    }
}
