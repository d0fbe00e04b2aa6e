using System.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using EngineShader = Vantor.Engine.Shader;
using RlShader = Raylib_cs.Shader;
using RlTexture = Raylib_cs.Texture2D;

namespace Vantor.Engine.Raylib;

/// <summary>
/// Compiles the project's shader assets (found by the material's shader name) into GL programs, one
/// per set of enabled keywords (each keyword the shader declares becomes a #define), and feeds a
/// material's properties to them as uniforms of the same names, the shader's declared defaults
/// standing in for what the material does not set. The batch texture is <c>texture0</c>, which is
/// also <c>_MainTex</c>. Without a vertex section a shader gets <see cref="DefaultVertex"/>, which
/// passes the second texture coordinate as <c>fragUv1</c> (a vertex section of its own finds it as
/// <c>vertexNormal.xy / vertexNormal.z</c>).
/// </summary>
sealed class RaylibShaders : IDisposable
{
    public const string DefaultVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec2 fragUv1;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragUv1 = vertexNormal.xy / vertexNormal.z;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>Shader names that mean the built-in vertex-colour-times-texture shader.</summary>
    static readonly HashSet<string> BuiltIn = new(StringComparer.Ordinal) { "", "UI/Default", "UI/Text", "Default", "Sprites/Default" };

    public sealed class Program(RlShader shader, EngineShader source)
    {
        public readonly RlShader shader = shader;
        public readonly EngineShader source = source;
        public readonly int[] locations = new int[source.properties.Count];
    }

    readonly Dictionary<(EngineShader, ulong), Program?> _programs = [];
    readonly HashSet<string> _warned = new(StringComparer.Ordinal);

    /// <summary>The program for the material, or null for the built-in shader (also when its shader cannot be had).</summary>
    public Program? For(Material? material)
    {
        if (material is null || BuiltIn.Contains(material.shaderName)) return null;
        var source = EngineShader.Find(material.shaderName);
        if (source is null)
        {
            var who = material.name.Length > 0 ? $"material '{material.name}'" : "its material";
            WarnOnce(material.shaderName, $"shader '{material.shaderName}' is not loaded; {who} draws with the default shader");
            return null;
        }
        ulong keywords = 0;
        for (int i = 0; i < source.keywords.Count && i < 64; i++)
            if (material.IsKeywordEnabled(source.keywords[i])) keywords |= 1UL << i;
        if (_programs.TryGetValue((source, keywords), out var p)) return p;
        p = Compile(source, keywords);
        _programs[(source, keywords)] = p;
        return p;
    }

    Program? Compile(EngineShader source, ulong keywords)
    {
        var defines = new StringBuilder();
        for (int i = 0; i < source.keywords.Count && i < 64; i++)
            if ((keywords & (1UL << i)) != 0) defines.Append("#define ").Append(source.keywords[i]).Append('\n');
        var vs = WithDefines(source.vertexSource ?? DefaultVertex, defines);
        var fs = WithDefines(source.fragmentSource, defines);
        var shader = RL.LoadShaderFromMemory(vs, fs);
        // raylib answers a failed compile with its default program
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            WarnOnce(source.name + "#" + keywords, $"shader '{source.name}' did not compile (raylib's log above says why); drawing with the default shader");
            return null;
        }
        var p = new Program(shader, source);
        for (int i = 0; i < source.properties.Count; i++) p.locations[i] = RL.GetShaderLocation(shader, source.properties[i].Name);
        return p;
    }

    internal static string WithDefines(string glsl, StringBuilder defines)
    {
        var text = glsl.TrimStart();
        if (text.StartsWith("#version", StringComparison.Ordinal))
        {
            int eol = text.IndexOf('\n');
            return eol < 0 ? text + "\n" + defines : text[..(eol + 1)] + defines + text[(eol + 1)..];
        }
        return "#version 330\n" + defines + text;
    }

    /// <summary>Sets the material's values (or the shader's defaults) on the bound program. Call with the program active.</summary>
    public static unsafe void Apply(Program p, Material material)
    {
        var props = p.source.properties;
        for (int i = 0; i < props.Count; i++)
        {
            int loc = p.locations[i];
            if (loc < 0) continue;
            var prop = props[i];
            switch (prop.Type)
            {
                case ShaderPropertyType.Float:
                {
                    float f = material.TryGetFloat(prop.Name, out var v) ? v : prop.DefaultValue.X;
                    RL.SetShaderValue(p.shader, loc, &f, ShaderUniformDataType.Float);
                    break;
                }
                case ShaderPropertyType.Color:
                case ShaderPropertyType.Vector:
                {
                    var v = material.TryGetVector(prop.Name, out var m) ? m : prop.DefaultValue;
                    RL.SetShaderValue(p.shader, loc, &v, ShaderUniformDataType.Vec4);
                    break;
                }
                case ShaderPropertyType.Texture:
                {
                    if (prop.Name == "_MainTex") break; // the batch's texture, bound as texture0
                    material.TryGetTexture(prop.Name, out var t);
                    RaylibRenderer.Upload(t);
                    uint id = t is null || t.backendId == 0 ? Rlgl.GetTextureIdDefault() : (uint)t.backendId;
                    RL.SetShaderValueTexture(p.shader, loc, new RlTexture { Id = id, Width = t?.width ?? 1, Height = t?.height ?? 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
                    break;
                }
            }
        }
    }

    void WarnOnce(string key, string message)
    {
        if (_warned.Add(key)) Log.Warning(message);
    }

    public void Dispose()
    {
        foreach (var p in _programs.Values)
            if (p is not null) RL.UnloadShader(p.shader);
        _programs.Clear();
    }
}
