using Vantor.Engine.TestKit;

namespace Vantor.Engine.Raylib.Tests;

/// <summary>
/// xUnit runs the tests of one collection one after another, so classes marked with this name do
/// not have windows open at the same time.
/// </summary>
[Collection("Window")]
public class ShaderTests : IDisposable
{
    /// <summary>
    /// _Amount mixes from the textured vertex colour at 0 to _Tint at 1, so with the defaults the
    /// input colour vanishes and white comes out as 0, 255, 0. INVERT acts before the mix and
    /// therefore shows only when _Amount is below 1.
    /// </summary>
    const string Tint = """
        // @shader Test/Tint
        // @property _MainTex texture white
        // @property _Tint color 0 1 0 1
        // @property _Amount float 1
        // @keywords INVERT
        #fragment
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 _Tint;
        uniform float _Amount;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor;
        #ifdef INVERT
            c.rgb = vec3(1.0) - c.rgb;
        #endif
            finalColor = vec4(mix(c.rgb, _Tint.rgb, _Amount), 1.0);
        }
        """;

    /// <summary>
    /// Writes the second UV set out as red and green, which lets a screenshot read back what the
    /// vertices carried.
    /// </summary>
    const string Uv1 = """
        // @shader Test/Uv1
        #fragment
        in vec2 fragUv1;
        out vec4 finalColor;
        void main() { finalColor = vec4(fragUv1, 0.0, 1.0); }
        """;

    /// <summary>
    /// White is the neutral factor of the product, so with _Mask left at its default the main
    /// texture comes through unchanged.
    /// </summary>
    const string Mask = """
        // @shader Test/Mask
        // @property _Mask texture white
        #fragment
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform sampler2D _Mask;
        out vec4 finalColor;
        void main() { finalColor = vec4(texture(_Mask, fragTexCoord).rgb * texture(texture0, fragTexCoord).rgb, 1.0); }
        """;

    // decodes a packed glyph rectangle (min + floor(size × 8192) per axis) from the drawn vertices and compares it,
    // bit for bit, with what the vertices were given: green when exact, red otherwise
    const string Packed = """
        // @shader Test/Packed
        // @property _Expected vector 0 0 0 0
        // @property _Decoded vector 0 0 0 0
        #vertex
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec2 vertexTexCoord2;
        uniform mat4 mvp;
        flat out vec2 packedUv1;
        flat out vec2 packedUv1b;
        void main()
        {
            packedUv1 = vertexNormal.xy / vertexNormal.z;
            packedUv1b = vertexTexCoord2;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        #fragment
        flat in vec2 packedUv1;
        flat in vec2 packedUv1b;
        uniform vec4 _Expected;
        uniform vec4 _Decoded;
        out vec4 finalColor;
        void main()
        {
            vec2 mn = packedUv1 - floor(packedUv1);
            vec2 size = floor(packedUv1) / 8192.0;
            bool exact = packedUv1 == _Expected.xy && packedUv1b == _Expected.xy && mn == _Decoded.xy && size == _Decoded.zw;
            finalColor = exact ? vec4(0.0, 1.0, 0.0, 1.0) : vec4(1.0, 0.0, 0.0, 1.0);
        }
        """;

    /// <summary>
    /// Only the GLSL body is bad. The header is well formed, so the file still loads as an asset
    /// and the failure appears at compilation.
    /// </summary>
    const string Broken = """
        // @shader Test/Broken
        #fragment
        void main() { this is not glsl }
        """;

    /// <summary>
    /// xUnit builds a new instance for each test, so each one starts with an empty folder and the
    /// tests cannot see each other's shaders.
    /// </summary>
    readonly DirectoryInfo _content = Directory.CreateTempSubdirectory("vantor-shaders-");

    /// <summary>
    /// The delete is recursive because the folder holds the shader tree and the screenshot by then.
    /// </summary>
    public void Dispose() => _content.Delete(true);

    [WindowFact]
    public void Screen_draws_with_a_project_shader_carry_uv1_exactly()
    {
        var shaders = Path.Combine(_content.FullName, "Assets", "Shaders", "Test");
        Directory.CreateDirectory(shaders);
        File.WriteAllText(Path.Combine(shaders, "Packed.shader"), Packed);
        // The sources must be on disk before this point, since the asset system is initialised
        // over the folder as it stands.
        var assets = new DevelopmentAssetSystem(_content.FullName);
        Assert.Equal(AssetOperationStatus.Success, assets.InitializeAsync().Status);
        Assert.True(assets.LoadAsset<Shader>("Assets/Shaders/Test/Packed.shader").IsValid);

        // Disposal runs in reverse order of declaration, so the renderer goes while its window is
        // still open.
        using var window = new RaylibWindow(320, 240, "uv1 test", resizable: false);
        using var renderer = new RaylibRenderer();
        var list = new DrawList();
        var white = new Color32(255, 255, 255, 255);
        // glyph rectangles of a 4096 atlas, packed the way the rich text packs them
        var rects = new (float u0, float v0, float u1, float v1)[]
        {
            (1234f / 4096, 3001f / 4096, 1301f / 4096, 3090f / 4096),
            (4000f / 4096, 17f / 4096, 4093f / 4096, 61f / 4096),
            (1f / 4096, 4001f / 4096, 129f / 4096, 4095f / 4096),
            (0.333333f, 0.777777f, 0.3456789f, 0.8123457f),
        };
        for (int k = 0; k < rects.Length; k++)
        {
            var (u0, v0, u1, v1) = rects[k];
            // The whole part of each float carries the size and the fraction the minimum. For the
            // first rectangle u is 1234/4096 = 0.30127 and the width 67/4096 × 8192 = 134, giving
            // 134.30127. This needs a minimum below 1, or it would spill into the size.
            var packed = new System.Numerics.Vector2(u0 + MathF.Floor((u1 - u0) * 8192), v0 + MathF.Floor((v1 - v0) * 8192));
            var whole = new System.Numerics.Vector2(MathF.Floor(packed.X), MathF.Floor(packed.Y));
            var m = new Material("Test/Packed");
            m.SetVector("_Expected", new System.Numerics.Vector4(packed, 0, 0));
            // The expected minimum is taken back out of the packed float, not from u0 and v0. In
            // the last rectangle 0.333333 + 101 rounds away low bits of the fraction, so a bitwise
            // comparison with the original u0 would fail although the decoding is right.
            m.SetVector("_Decoded", new System.Numerics.Vector4(packed.X - whole.X, packed.Y - whole.Y, whole.X / 8192f, whole.Y / 8192f));
            // Each rectangle has its own material, because the expected values are uniforms and
            // differ from quad to quad.
            var q = list.AddQuads(1, new DrawState(null, m));
            float x = 10 + k * 70;
            // The corners run (0, 0), (50, 0), (50, 50), (0, 50). All four carry the same packed
            // value, which the shader passes on flat, so no interpolation can disturb its bits.
            for (int i = 0; i < 4; i++)
                q[i] = new DrawVertex(new(x + (i is 1 or 2 ? 50 : 0), 20 + (i >= 2 ? 50 : 0), 0), white, default, packed);
        }

        var shot = Path.Combine(_content.FullName, "packed.png");
        renderer.BeginFrame(Color.black);
        renderer.Draw(list);
        // The picture has to be taken after the draw and before the frame ends.
        renderer.SaveScreenshot(shot);
        renderer.EndFrame();
        var s = new Screenshot(shot);
        // Quad k spans x from 10 + 70k to 60 + 70k and y from 20 to 70, so the sample is its
        // centre. A single differing bit turns the whole quad red.
        for (int k = 0; k < rects.Length; k++) s.AssertColour(35 + k * 70, 45, 0, 255, 0, $"packed rectangle {k} decoded exactly");
    }

    [WindowFact]
    public void Project_shaders_take_material_properties_keywords_and_uv1()
    {
        // Listening starts before anything is loaded or drawn, so the counts at the end cover the
        // whole test.
        using var log = new TestLog();
        var shaders = Path.Combine(_content.FullName, "Assets", "Shaders", "Test");
        Directory.CreateDirectory(shaders);
        File.WriteAllText(Path.Combine(shaders, "Tint.shader"), Tint);
        File.WriteAllText(Path.Combine(shaders, "Uv1.shader"), Uv1);
        File.WriteAllText(Path.Combine(shaders, "Broken.shader"), Broken);
        File.WriteAllText(Path.Combine(shaders, "Mask.shader"), Mask);
        var assets = new DevelopmentAssetSystem(_content.FullName);
        Assert.Equal(AssetOperationStatus.Success, assets.InitializeAsync().Status);
        // Broken is expected to load as well: a valid handle says nothing about whether the GLSL
        // compiles.
        foreach (var name in new[] { "Tint", "Uv1", "Broken", "Mask" })
        {
            var h = assets.LoadAsset<Shader>($"Assets/Shaders/Test/{name}.shader");
            Assert.True(h.IsValid, $"{name}: {h.Error}");
        }

        using var window = new RaylibWindow(320, 240, "shader test", resizable: false);
        using var renderer = new RaylibRenderer();
        var list = new DrawList();
        var white = new Color32(255, 255, 255, 255);
        DrawState With(Material m) => new(null, m);

        var defaults = new Material("Test/Tint");
        var blue = new Material("Test/Tint");
        blue.SetColor("_Tint", Color.blue);
        var inverted = new Material("Test/Tint");
        // With _Amount at 0 the tint drops out and only the keyword's effect is left: red (255, 0,
        // 0) inverts to (0, 255, 255).
        inverted.SetFloat("_Amount", 0);
        inverted.EnableKeyword("INVERT");
        // the first two sit side by side with one program: each must keep its own uniforms
        list.AddRect(new Rect(10, 10, 40, 40), white, With(defaults));
        list.AddRect(new Rect(60, 10, 40, 40), white, With(blue));
        list.AddRect(new Rect(110, 10, 40, 40), new Color32(255, 0, 0, 255), With(inverted));
        var q = list.AddQuads(1, With(new Material("Test/Uv1")));
        for (int i = 0; i < 4; i++) q[i] = new DrawVertex(new(160 + (i is 1 or 2 ? 40 : 0), 10 + (i >= 2 ? 40 : 0), 0), white, default, new(1f, 0.5f));
        list.AddRect(new Rect(210, 10, 40, 40), white, With(new Material("Nope/Missing")));
        list.AddRect(new Rect(260, 10, 40, 40), white, With(new Material("Test/Broken")));
        // Guards against state left behind by the project shaders and the two fallbacks before it.
        list.AddRect(new Rect(10, 100, 40, 40), white, DrawState.Default); // after all that, the default shader again
        // a second texture through a sampler property, over a yellow main texture
        var masked = new Material("Test/Mask");
        masked.SetTexture("_Mask", Texture2D.CreateSolid(new Color32(255, 0, 255, 255)));
        // Magenta times yellow leaves only red, the one channel both have. Either texture missing
        // would let blue or green through.
        list.AddRect(new Rect(60, 100, 40, 40), white, new DrawState(Texture2D.CreateSolid(new Color32(255, 255, 0, 255)), masked));
        list.AddRect(new Rect(110, 100, 40, 40), white, new DrawState(null, new Material("Test/Mask")));

        var shot = Path.Combine(_content.FullName, "shaders.png");
        renderer.BeginFrame(Color.black);
        renderer.Draw(list);
        renderer.SaveScreenshot(shot);
        renderer.EndFrame();

        var s = new Screenshot(shot);
        s.AssertColour(30, 30, 0, 255, 0, "the shader's default tint");
        s.AssertColour(80, 30, 0, 0, 255, "the material's tint");
        s.AssertColour(130, 30, 0, 255, 255, "the INVERT keyword on red, no tint");
        // Half of 255 is 127.5, which may round either way, hence the tolerance.
        s.AssertColour(180, 30, 255, 128, 0, "uv1 as colour", tolerance: 2);
        s.AssertColour(230, 30, 255, 255, 255, "a missing shader draws with the default");
        s.AssertColour(280, 30, 255, 255, 255, "a broken shader draws with the default");
        s.AssertColour(30, 120, 255, 255, 255, "the default shader afterwards");
        s.AssertColour(80, 120, 255, 0, 0, "magenta mask times yellow texture");
        s.AssertColour(130, 120, 255, 255, 255, "an unset sampler is white");
        // A fallback still has to be reported, and exactly once for its one draw.
        Assert.Equal(1, log.Sink.Count("shader 'Nope/Missing' is not loaded"));
        Assert.Equal(1, log.Sink.Count("shader 'Test/Broken' did not compile"));
        // raylib's own account of the failure reaches the engine log too
        Assert.True(log.Sink.Contains("raylib: SHADER", LogLevel.Warning), string.Join("\n", log.Sink.Lines.Select(l => l.Message)));
    }
}
