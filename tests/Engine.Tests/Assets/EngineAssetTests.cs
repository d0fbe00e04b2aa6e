/*
 * Tests the loaders for textures, sprites, atlases, audio, shaders, materials and fonts, each over
 * files written to a temporary content folder. A test writes its files, loads by path and checks
 * the result, or checks that a bad file gives a Failed handle whose error names the cause. Several
 * tests also follow ownership: a sprite or material holds what it depends on, and releasing the
 * last handle destroys or disposes the whole chain. Asynchronous loads need PumpUntilDone, since
 * no frame loop runs here.
 */
using System.Numerics;

namespace Vantor.Engine.Tests.Assets;

public class EngineAssetTests : IDisposable
{
    readonly ContentFixture _c = new();

    public void Dispose() => _c.Dispose();

    /// <summary>
    /// Declares one property of each type the tests use, and no vertex section, so that
    /// vertexSource can be checked for null. Two tests rely on these values.
    /// </summary>
    const string GrayShader = """
        // @shader Test/Gray
        // @queue 3100
        // @property _MainTex texture white
        // @property _Color color 1 0.5 0.25 1
        // @property _Slider float 0.75
        // @property _Center vector 1 2 3 4
        // @keywords GRAY_ON
        #fragment
        #version 330
        void main() {}
        """;

    [Fact]
    public void PngLoadsAsTextureByDefaultAndAsSpriteWhenAskedSharingTheTexture()
    {
        _c.Write("Assets/Sprites/rgb.png", Fixtures.Bytes("rgba-direct.png"));
        // Asking for plain object leaves the choice of type to the file, and a PNG then gives a
        // texture.
        var asObject = _c.Assets.LoadAsset("Assets/Sprites/rgb", typeof(object));
        var tex = Assert.IsType<Texture2D>(asObject.AssetObject);
        Assert.Equal((5, 3, "rgb"), (tex.width, tex.height, tex.name));

        var sprite = _c.Assets.LoadAsset<Sprite>("Assets/Sprites/rgb").GetAsset<Sprite>()!;
        Assert.Same(tex, sprite.texture);
        Assert.Equal(new Rect(0, 0, 5, 3), sprite.rect);
        // Without a settings file the sprite covers the whole picture and its pivot is the centre.
        Assert.Equal(new Vector2(0.5f), sprite.pivot);
        // One reference is this handle's and one the sprite's, so releasing the handle alone would
        // not unload the texture.
        Assert.Equal(2, asObject.RefCount); // the sprite holds the texture too
    }

    [Fact]
    public void SpriteSettingsFileSetsBorderPivotAndRect()
    {
        _c.Write("Assets/UI/panel.png", Fixtures.Bytes("big.png"));
        // The settings file is found by adding ".sprite" to the picture's full name, extension
        // included.
        _c.Write("Assets/UI/panel.png.sprite", """{ "border": [4, 5, 6, 7], "pivot": [0, 1], "pixelsPerUnit": 50, "rect": [1, 2, 30, 20] }""");
        var h = _c.Assets.LoadAsset<Sprite>("Assets/UI/panel.png");
        var s = h.GetAsset<Sprite>()!;
        Assert.Equal((new Vector4(4, 5, 6, 7), new Vector2(0, 1), 50f, new Rect(1, 2, 30, 20)), (s.border, s.pivot, s.pixelsPerUnit, s.rect));
        // The left edge in texture coordinates is the rect's x over the texture's width, 1 / 37,
        // compared to five decimals.
        Assert.Equal(1f / 37f, s.uv.X, 5);

        _c.Write("Assets/UI/bad.png", Fixtures.Bytes("big.png"));
        // A border needs four numbers. The picture itself is good, so the error has to name the
        // settings file.
        _c.Write("Assets/UI/bad.png.sprite", """{ "border": [4, 5] }""");
        var bad = _c.Assets.LoadAsset<Sprite>("Assets/UI/bad.png");
        Assert.Equal(AssetOperationStatus.Failed, bad.Status);
        Assert.Contains("bad.png.sprite", bad.Error);
    }

    [Fact]
    public void SpriteSheetsLoadAsAtlasesOverTheSharedTexture()
    {
        _c.Write("Assets/UI/icons.png", Fixtures.Bytes("big.png"));
        _c.Write("Assets/UI/icons.png.sheet", """{ "sprites": [ { "name": "a", "rect": [0, 0, 10, 10] }, { "name": "b", "rect": [10, 0, 5, 5], "border": [1, 1, 1, 1] } ] }""");
        var h = _c.Assets.LoadAsset<Vantor.Engine.UI.SpriteAtlas>("Assets/UI/icons.png");
        var atlas = h.GetAsset<Vantor.Engine.UI.SpriteAtlas>()!;
        Assert.Equal(2, atlas.spriteCount);
        // Loading the picture separately gives the very object the atlas uses, so the pixels are
        // not loaded twice.
        Assert.Same(_c.Assets.LoadAsset<Texture2D>("Assets/UI/icons.png").AssetObject, atlas.GetSprite("b")!.texture);

        _c.Write("Assets/UI/loose.png", Fixtures.Bytes("big.png"));
        // A picture without a sheet fails as an atlas instead of giving an empty one, and the
        // error names the file that was looked for.
        var missing = _c.Assets.LoadAsset<Vantor.Engine.UI.SpriteAtlas>("Assets/UI/loose.png");
        Assert.Equal(AssetOperationStatus.Failed, missing.Status);
        Assert.Contains("loose.png.sheet", missing.Error);
    }

    [Fact]
    public void UnloadingATextureDestroysIt()
    {
        _c.Write("Assets/a.png", Fixtures.Bytes("rgb.png"));
        var h = _c.Assets.LoadAsset<Texture2D>("Assets/a.png");
        var tex = h.GetAsset<Texture2D>()!;
        h.Release();
        Assert.True(tex.isDestroyed);
    }

    [Fact]
    public void CorruptPngGivesAFailedHandleNamingTheFault()
    {
        var png = Fixtures.Bytes("rgb.png");
        // XOR with 0xFF flips every bit, so the stored checksum is sure to differ. IEND is the
        // last chunk and carries no pixels, which shows that the whole file is checked.
        png[^2] ^= 0xFF; // inside IEND's CRC
        _c.Write("Assets/broken.png", png);
        var h = _c.Assets.LoadAsset<Texture2D>("Assets/broken.png");
        Assert.Equal(AssetOperationStatus.Failed, h.Status);
        Assert.Contains("PNG: CRC mismatch in chunk IEND", h.Error);
    }

    [Fact]
    public void AudioClipsLoadByPathWithTheNameIncludingItsExtension()
    {
        _c.Write("Assets/AssetBundle/Sound/click.wav", Fixtures.Bytes("sine16.wav"));
        _c.Write("Assets/AssetBundle/Sound/bgm.ogg", Fixtures.Bytes("tone.ogg"));
        var wav = _c.Assets.LoadAsset<AudioClip>("Assets/AssetBundle/Sound/click.wav");
        var ogg = _c.Assets.LoadAssetAsync<AudioClip>("Assets/AssetBundle/Sound/bgm.ogg");
        // The asynchronous load completes only while Update is called, which this helper does
        // until the handle is done.
        _c.PumpUntilDone(ogg);
        // The path needs no special form, and the clip's name is the file name without its
        // extension.
        Assert.Equal((80L, "click"), (wav.GetAsset<AudioClip>()!.samples, wav.GetAsset<AudioClip>()!.name));
        Assert.Equal(0.25f, ogg.GetAsset<AudioClip>()!.length, 4);
        // A sound asked for as a text asset is just its bytes.
        Assert.Equal(Fixtures.Bytes("sine16.wav").Length,
            _c.Assets.LoadAsset<TextAsset>("Assets/AssetBundle/Sound/click.wav").GetAsset<TextAsset>()!.bytes.Length);
    }

    [Fact]
    public void ShaderHeaderDeclaresNamePropertiesQueueAndKeywords()
    {
        _c.Write("Assets/Shaders/UI/Gray.shader", GrayShader);
        var h = _c.Assets.LoadAsset<Shader>("Assets/Shaders/UI/Gray.shader");
        var s = h.GetAsset<Shader>()!;
        Assert.Equal(("Test/Gray", 3100), (s.name, s.renderQueue));
        // Properties keep the order in which the header declares them.
        Assert.Equal(["_MainTex", "_Color", "_Slider", "_Center"], s.properties.Select(p => p.Name));
        Assert.Equal(new Vector4(1, 0.5f, 0.25f, 1), s.FindProperty("_Color")!.DefaultValue);
        Assert.Equal("white", s.FindProperty("_MainTex")!.DefaultTexture);
        Assert.Null(s.vertexSource);
        Assert.Contains("void main", s.fragmentSource);
        // Loading makes the shader findable by its declared name; releasing the last handle,
        // below, takes it out again.
        Assert.Same(s, Shader.Find("Test/Gray"));
        h.Release();
        Assert.Null(Shader.Find("Test/Gray"));
    }

    /// <summary>
    /// Each source has a single fault. The first three include a #fragment section, so the header
    /// line is what fails; the last has a good header and no section.
    /// </summary>
    [Theory]
    [InlineData("// @property _X banana\n#fragment\nx", "unknown property type banana")]
    [InlineData("// @property _X float one\n#fragment\nx", "\"one\" is not a number")]
    [InlineData("// @colour\n#fragment\nx", "unknown directive @colour")]
    [InlineData("// @shader A\nvoid main(){}", "no #fragment section")]
    public void BadShaderHeadersAreReportedWithTheirLine(string source, string error)
    {
        _c.Write("Assets/bad.shader", source);
        var h = _c.Assets.LoadAsset<Shader>("Assets/bad.shader");
        Assert.Equal(AssetOperationStatus.Failed, h.Status);
        Assert.Contains(error, h.Error);
    }

    [Fact]
    public void MaterialTakesShaderDefaultsThenItsOwnValuesAndHoldsItsDependencies()
    {
        _c.Write("Assets/Shaders/UI/Gray.shader", GrayShader);
        _c.Write("Assets/Textures/t.png", Fixtures.Bytes("rgb.png"));
        // Covers each way a value can be set: _Slider replaces the shader's 0.75, _Color and
        // _Center are left to their defaults, and _Tint is not declared by the shader but is kept
        // all the same.
        _c.Write("Assets/Materials/gray.mat", """
            { "shader": "Assets/Shaders/UI/Gray.shader",
              "properties": { "_Slider": 0.25, "_Tint": [0, 1, 0, 1], "_MainTex": "Assets/Textures/t.png" },
              "keywords": ["EXTRA"] }
            """);
        var h = _c.Assets.LoadAssetAsync<Material>("Assets/Materials/gray");
        _c.PumpUntilDone(h);
        var m = h.GetAsset<Material>()!;
        Assert.Equal(("Test/Gray", "gray", 3100), (m.shaderName, m.name, m.renderQueue));
        Assert.Equal(0.25f, m.GetFloat("_Slider"));
        Assert.Equal(new Color(1, 0.5f, 0.25f, 1), m.GetColor("_Color"));
        Assert.Equal(new Vector4(1, 2, 3, 4), m.GetVector("_Center"));
        Assert.Equal(new Vector4(0, 1, 0, 1), m.GetVector("_Tint"));
        Assert.Equal(3, m.mainTexture!.height);
        Assert.True(m.IsKeywordEnabled("GRAY_ON") && m.IsKeywordEnabled("EXTRA"));
        // The material, its shader and its texture.
        Assert.Equal(3, _c.Assets.LoadedCount);

        // Kept before the release, so the texture can be checked after the material has let go of
        // it.
        var tex = m.mainTexture;
        h.Release();
        Assert.Equal(0, _c.Assets.LoadedCount);
        Assert.True(tex.isDestroyed);
        Assert.Null(Shader.Find("Test/Gray"));
    }

    /// <summary>
    /// In the third row no file provides shader X, yet the error expected is the one about the
    /// property value, which must be a kind the loader accepts.
    /// </summary>
    [Theory]
    [InlineData("{ \"properties\": {} }", "needs a \"shader\" string")]
    [InlineData("{ \"shader\": \"Assets/none.shader\" }", "needs Assets/none.shader")]
    [InlineData("{ \"shader\": \"X\", \"properties\": { \"_A\": true } }", "property _A")]
    [InlineData("{ \"shader\": ", "material JSON")]
    public void BadMaterialsFailAndLeaveNothingLoaded(string json, string error)
    {
        _c.Write("Assets/m.mat", json);
        var h = _c.Assets.LoadAsset<Material>("Assets/m.mat");
        Assert.Equal(AssetOperationStatus.Failed, h.Status);
        Assert.Contains(error, h.Error);
        // A failed load must also give back any dependency it had begun to load.
        Assert.Equal(0, _c.Assets.LoadedCount);
    }

    [Fact]
    public void FontsAreOpenedFromTheirFileByTheRegisteredRasteriser()
    {
        var face = new BlankFace();
        var rasterizer = new OpeningRasterizer(face);
        _c.Assets.RegisterLoader(new FontAssetLoader(rasterizer));
        // Three bytes that are no font are enough, because the test rasteriser does not read the
        // file.
        var file = _c.Write("Assets/Fonts/ui.ttf", [1, 2, 3]);
        var h = _c.Assets.LoadAsset<Font>("Assets/Fonts/ui");
        Assert.Equal(AssetOperationStatus.Success, h.Status);
        // The rasteriser receives the full path on disk, not the asset path or the file's bytes.
        Assert.Equal(file, rasterizer.Opened);
        Assert.Equal("ui", h.GetAsset<Font>()!.name);
        h.Release();
        // The font owns the face it was opened with, so unloading the font disposes it.
        Assert.True(face.Disposed);
    }

    /// <summary>
    /// Records the path it is asked to open and hands back the face given by the test, which lets
    /// the test watch that face's disposal.
    /// </summary>
    sealed class OpeningRasterizer(IFontFace face) : IFontRasterizer
    {
        public string? Opened;
        public IFontFace Open(string path, int faceIndex = 0)
        {
            Opened = path;
            return face;
        }
    }

    /// <summary>
    /// A face with no glyphs and fixed metrics, there to record that Dispose was called.
    /// </summary>
    sealed class BlankFace : IFontFace
    {
        public bool Disposed;
        public string FamilyName => "Blank";
        public FontFaceMetrics Metrics => new(1000, 800, -200, 0);
        public bool HasGlyph(int codepoint) => false;
        public GlyphMetrics GetGlyphMetrics(int codepoint, int pixelSize, FontStyle style) => default;
        public GlyphBitmap Rasterize(int codepoint, int pixelSize, FontStyle style) => new(0, 0, 0, 0, []);
        public void Dispose() => Disposed = true;
    }
}
