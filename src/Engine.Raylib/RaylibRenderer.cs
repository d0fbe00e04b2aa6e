using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Vantor.Engine.Raylib;

/// <summary>
/// Draws draw lists through rlgl's immediate batch. Engine screen space has its origin at the
/// bottom-left with y up; raylib's 2D projection is top-left with y down, so y flips here and
/// nowhere else. Every GL state change (texture aside, which rlgl batches itself) flushes the batch
/// first, or the already-queued vertices would be drawn with the new state.
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderBackend, IDisposable
{
    readonly int[] _released = new int[64];
    readonly RaylibShaders _shaders = new();
    readonly RaylibDirectDraw _direct = new();
    bool _inFrame;
    int _screenHeight;
    bool _clipOn;
    Rect _clip;
    StencilState _stencil = StencilState.Disabled;

    /// <summary>Bits of stencil the window's framebuffer has (0 would make masks draw unmasked).</summary>
    public int StencilBits { get; private set; }

    public void BeginFrame(Engine.Color clearColor)
    {
        if (_inFrame) throw new InvalidOperationException("BeginFrame twice without EndFrame");
        _inFrame = true;
        ReleaseDestroyedTextures();
        RL.BeginDrawing();
        RL.ClearBackground(ToRl(clearColor));
        Gl.StencilMask(0xFF);
        Gl.ClearStencil(0);
        Gl.Clear(Gl.STENCIL_BUFFER_BIT);
        if (StencilBits == 0)
        {
            int bits;
            Gl.GetIntegerv(Gl.STENCIL_BITS, &bits);
            StencilBits = bits;
        }
        _screenHeight = RL.GetScreenHeight();
        _clipOn = false;
        _stencil = StencilState.Disabled;
    }

    public void Draw(DrawList list)
    {
        if (!_inFrame) throw new InvalidOperationException("Draw outside BeginFrame/EndFrame");
        list.Finish();
        var batches = list.Batches;
        foreach (ref readonly var b in batches) Upload(b.state.texture);

        var vertices = list.Vertices;
        var indices = list.BatchIndices;
        var cameras = list.Cameras;
        float flip = _screenHeight;
        // a mirrored canvas turns its triangles around; 2D must show either winding
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        foreach (ref readonly var b in batches)
        {
            ApplyClip(b.state.clip, b.state.clipRect);
            ApplyStencil(b.state.stencil);
            var program = b.kind == DrawKind.Lines ? null : _shaders.For(b.state.material);
            if (program is not null)
            {
                RL.BeginShaderMode(program.shader);
                RaylibShaders.Apply(program, b.state.material!);
            }
            switch (b.kind)
            {
                case DrawKind.Canvas when b.camera < 0 && program is not null:
                    _direct.Draw(program, b.state.material!, vertices, indices.Slice(b.indexStart, b.indexCount), TextureId(b.state.texture), flip);
                    break;
                case DrawKind.Canvas when b.camera < 0:
                    EmitTriangles(vertices, indices.Slice(b.indexStart, b.indexCount), TextureId(b.state.texture), flip, program is not null);
                    break;
                case DrawKind.Lines when b.camera < 0:
                    EmitLines(vertices, indices.Slice(b.indexStart, b.indexCount), flip);
                    break;
                case DrawKind.Mesh:
                    DrawMesh(b.mesh!, b.transform, b.state, cameras[b.camera], program is not null);
                    break;
                default:
                    DrawWorldGeometry(vertices, indices.Slice(b.indexStart, b.indexCount), b, cameras[b.camera], program is not null);
                    break;
            }
            if (program is not null)
            {
                // uniforms belong to the program, not the batch: draw before the next material sets them
                Rlgl.DrawRenderBatchActive();
                RL.EndShaderMode();
            }
        }
        ApplyClip(false, default);
        ApplyStencil(StencilState.Disabled);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    public void SaveScreenshot(string pngPath)
    {
        if (!_inFrame) throw new InvalidOperationException("SaveScreenshot outside a frame");
        Rlgl.DrawRenderBatchActive();
        var dir = Path.GetDirectoryName(Path.GetFullPath(pngPath));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // TakeScreenshot would drop the directory and write after presenting; read the back buffer now
        var image = RL.LoadImageFromScreen();
        try
        {
            if (!RL.ExportImage(image, pngPath)) throw new IOException($"could not write the screenshot '{pngPath}'");
        }
        finally { RL.UnloadImage(image); }
    }

    public Texture2D? CaptureScreen()
    {
        if (!_inFrame) throw new InvalidOperationException("CaptureScreen outside a frame");
        Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var t = new Texture2D(image.Width, image.Height) { name = "screen capture" };
            var dst = t.pixels;
            var src = new ReadOnlySpan<Color32>(image.Data, image.Width * image.Height);
            // the screen reads top row first; textures hold the bottom row first
            for (int y = 0; y < image.Height; y++)
                src.Slice(y * image.Width, image.Width).CopyTo(dst.Slice((image.Height - 1 - y) * image.Width, image.Width));
            t.Apply();
            return t;
        }
        finally { RL.UnloadImage(image); }
    }

    public void EndFrame()
    {
        if (!_inFrame) throw new InvalidOperationException("EndFrame without BeginFrame");
        _inFrame = false;
        RL.EndDrawing();
    }

    // rlgl keeps one draw mode per batch entry and resets the texture when the mode changes, so
    // everything goes through RL_QUADS, the mode raylib itself textures with: a quad-shaped run of
    // six indices (b, b+1, b+2, b+2, b+3, b) becomes one quad, any other triangle a degenerate quad.
    static void EmitTriangles(ReadOnlySpan<DrawVertex> vertices, ReadOnlySpan<int> indices, uint texture, float flipHeight, bool uv1)
    {
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        int i = 0;
        while (i + 3 <= indices.Length)
        {
            int b = indices[i];
            if (i + 6 <= indices.Length && indices[i + 1] == b + 1 && indices[i + 2] == b + 2 &&
                indices[i + 3] == b + 2 && indices[i + 4] == b + 3 && indices[i + 5] == b)
            {
                Emit(vertices[b], flipHeight, uv1); Emit(vertices[b + 1], flipHeight, uv1);
                Emit(vertices[b + 2], flipHeight, uv1); Emit(vertices[b + 3], flipHeight, uv1);
                i += 6;
            }
            else
            {
                Emit(vertices[b], flipHeight, uv1); Emit(vertices[indices[i + 1]], flipHeight, uv1);
                Emit(vertices[indices[i + 2]], flipHeight, uv1); Emit(vertices[indices[i + 2]], flipHeight, uv1);
                i += 3;
            }
        }
        Rlgl.End();
    }

    /// <summary>
    /// A flip height of 0 means world space: the position goes through as it is. rlgl's batch has no
    /// second texture coordinate, so for project shaders uv1 rides in the normal as (u, v, 1); rlgl
    /// normalises normals, and the default vertex shader divides by z to undo it.
    /// </summary>
    static void Emit(in DrawVertex v, float flipHeight, bool uv1)
    {
        Rlgl.Color4ub(v.color.r, v.color.g, v.color.b, v.color.a);
        if (uv1) Rlgl.Normal3f(v.uv1.X, v.uv1.Y, 1);
        Rlgl.TexCoord2f(v.uv0.X, v.uv0.Y);
        if (flipHeight > 0) Rlgl.Vertex2f(v.position.X, flipHeight - v.position.Y);
        else Rlgl.Vertex3f(v.position.X, v.position.Y, v.position.Z);
    }

    static void EmitLines(ReadOnlySpan<DrawVertex> vertices, ReadOnlySpan<int> indices, float flipHeight)
    {
        Rlgl.Begin(DrawMode.Lines);
        foreach (int i in indices)
        {
            ref readonly var v = ref vertices[i];
            Rlgl.Color4ub(v.color.r, v.color.g, v.color.b, v.color.a);
            // through pixel centres, so a one-pixel line lands on the pixel it names
            if (flipHeight > 0) Rlgl.Vertex2f(v.position.X + 0.5f, flipHeight - v.position.Y - 0.5f);
            else Rlgl.Vertex3f(v.position.X, v.position.Y, v.position.Z);
        }
        Rlgl.End();
    }

    static void DrawWorldGeometry(ReadOnlySpan<DrawVertex> vertices, ReadOnlySpan<int> indices, in DrawBatch b, in DrawCamera camera, bool uv1)
    {
        Begin3D(camera, Matrix4x4.Identity, cull: false);
        if (b.kind == DrawKind.Lines) EmitLines(vertices, indices, 0);
        else EmitTriangles(vertices, indices, TextureId(b.state.texture), 0, uv1);
        End3D();
    }

    static void DrawMesh(Mesh mesh, in Matrix4x4 model, in DrawState state, in DrawCamera camera, bool projectShader)
    {
        var tex = state.texture ?? state.material?.mainTexture;
        Upload(tex);
        // the built-in shader has no colour uniform; a project shader reads _Color itself
        var tint = !projectShader && state.material is { } m && m.HasProperty("_Color") ? (Color32)m.color : new Color32(255, 255, 255, 255);
        Begin3D(camera, model, cull: true);
        Rlgl.SetTexture(TextureId(tex));
        Rlgl.Begin(DrawMode.Quads);
        var verts = mesh.vertices;
        var uvs = mesh.uv;
        var colours = mesh.colors;
        var normals = mesh.normals;
        var tris = mesh.triangles;
        for (int t = 0; t + 3 <= tris.Length; t += 3)
        {
            for (int k = 0; k < 4; k++)
            {
                int i = tris[t + System.Math.Min(k, 2)];
                var c = colours.Length == verts.Length ? Multiply(colours[i], tint) : tint;
                Rlgl.Color4ub(c.r, c.g, c.b, c.a);
                if (uvs.Length == verts.Length) Rlgl.TexCoord2f(uvs[i].X, uvs[i].Y);
                if (normals.Length == verts.Length) Rlgl.Normal3f(normals[i].X, normals[i].Y, normals[i].Z);
                Rlgl.Vertex3f(verts[i].X, verts[i].Y, verts[i].Z);
            }
        }
        Rlgl.End();
        End3D();
    }

    static Color32 Multiply(Color32 a, Color32 b) =>
        new((byte)(a.r * b.r / 255), (byte)(a.g * b.g / 255), (byte)(a.b * b.b / 255), (byte)(a.a * b.a / 255));

    // System.Numerics matrices are row-vector and row-major, which in memory is exactly the
    // column-major column-vector layout GL (and rlMultMatrixf) expects: pass them as they are.
    static void Begin3D(in DrawCamera camera, in Matrix4x4 model, bool cull)
    {
        Rlgl.DrawRenderBatchActive();
        var projection = camera.projection;
        var modelView = model * camera.view;
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)Unsafe.AsPointer(ref projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)Unsafe.AsPointer(ref modelView));
        Rlgl.EnableDepthTest();
        if (cull) Rlgl.EnableBackfaceCulling();
    }

    static void End3D()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
    }

    void ApplyClip(bool on, Rect r)
    {
        if (on == _clipOn && (!on || r == _clip)) return;
        if (on)
        {
            int x0 = (int)MathF.Floor(r.xMin), x1 = (int)MathF.Ceiling(r.xMax);
            int yTop = (int)MathF.Floor(_screenHeight - r.yMax), yBottom = (int)MathF.Ceiling(_screenHeight - r.yMin);
            RL.BeginScissorMode(x0, yTop, System.Math.Max(0, x1 - x0), System.Math.Max(0, yBottom - yTop));
        }
        else RL.EndScissorMode();
        _clipOn = on;
        _clip = r;
    }

    void ApplyStencil(in StencilState s)
    {
        if (s == _stencil) return;
        Rlgl.DrawRenderBatchActive();
        if (s.IsDisabled) Gl.Disable(Gl.STENCIL_TEST);
        else
        {
            Gl.Enable(Gl.STENCIL_TEST);
            Gl.StencilFunc(Gl.Compare(s.compare), s.reference, s.readMask);
            Gl.StencilOp(Gl.KEEP, Gl.KEEP, Gl.Op(s.pass));
            Gl.StencilMask(s.writeMask);
        }
        byte c = s.colorWrite ? (byte)1 : (byte)0;
        Gl.ColorMask(c, c, c, c);
        _stencil = s;
    }

    static uint TextureId(Texture2D? t) =>
        t is null || ReferenceEquals(t, Texture2D.white) || t.backendId == 0 ? Rlgl.GetTextureIdDefault() : (uint)t.backendId;

    /// <summary>Puts a texture's dirty rows on the GPU, creating or re-creating the GPU copy when new or resized.</summary>
    public static void Upload(Texture2D? t)
    {
        if (t is null || !t.isDirty || t.isDestroyed || ReferenceEquals(t, Texture2D.white)) return;
        fixed (Color32* p = t.pixels)
        {
            if (t.backendId == 0 || t.backendWidth != t.width || t.backendHeight != t.height)
            {
                if (t.backendId != 0) Rlgl.UnloadTexture((uint)t.backendId);
                uint id = Rlgl.LoadTexture(p, t.width, t.height, PixelFormat.UncompressedR8G8B8A8, 1);
                if (id == 0) throw new InvalidOperationException($"the GPU refused {t}");
                int filter = t.filterMode == FilterMode.Point ? Rlgl.TEXTURE_FILTER_NEAREST : Rlgl.TEXTURE_FILTER_LINEAR;
                int wrap = t.wrapMode == TextureWrapMode.Repeat ? Rlgl.TEXTURE_WRAP_REPEAT : Rlgl.TEXTURE_WRAP_CLAMP;
                Rlgl.TextureParameters(id, Rlgl.TEXTURE_MIN_FILTER, filter);
                Rlgl.TextureParameters(id, Rlgl.TEXTURE_MAG_FILTER, filter);
                Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_S, wrap);
                Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_T, wrap);
                t.backendId = (int)id;
                t.backendWidth = t.width;
                t.backendHeight = t.height;
            }
            else
            {
                int y0 = t.dirtyRowMin, rows = t.dirtyRowMax - t.dirtyRowMin;
                Rlgl.UpdateTexture((uint)t.backendId, 0, y0, t.width, rows, PixelFormat.UncompressedR8G8B8A8, p + y0 * t.width);
            }
        }
        t.ClearDirty();
    }

    void ReleaseDestroyedTextures()
    {
        int n;
        while ((n = Texture2D.TakePendingReleases(_released)) > 0)
            for (int i = 0; i < n; i++) Rlgl.UnloadTexture((uint)_released[i]);
    }

    public void Dispose()
    {
        _shaders.Dispose();
        _direct.Dispose();
    }

    static RlColor ToRl(Engine.Color c)
    {
        Color32 b = c;
        return new RlColor(b.r, b.g, b.b, b.a);
    }
}
