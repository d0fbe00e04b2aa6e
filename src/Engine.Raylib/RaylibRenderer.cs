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
    readonly RaylibKeptDraw _kept = new();

    /// <summary>Kept canvas geometry uploaded to the GPU since start (a canvas that does not change uploads once).</summary>
    public int KeptUploads => _kept.Uploads;
    readonly RaylibWorld _world = new();
    readonly int[] _releasedTargets = new int[64];

    /// <summary>World draw calls and mesh uploads of the current or last frame (uploads count since start).</summary>
    public int WorldDrawCalls => _world.DrawCalls;
    public int InstancedDraws => _world.InstancedDraws;
    public int MeshUploads => _world.MeshUploads;
    /// <summary>Skinned draws the skinning program bent in the current or last frame.</summary>
    public int SkinnedDraws => _world.SkinnedDraws;

    /// <summary>Bend skinned meshes in the vertex shader (on by default); off, they are baked on the CPU each frame.</summary>
    public bool GpuSkinning { get; set; } = true;

    public int MaxSkinBones => GpuSkinning ? _world.SkinBones : 0;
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
        _world.BeginFrame();
        _kept.BeginFrame();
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
        var batches = list.DrawBatches;
        foreach (ref readonly var b in batches) Upload(b.state.texture);

        var cameras = list.Cameras;
        // a mirrored canvas turns its triangles around; 2D must show either winding
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        int bi = 0;
        for (int c = 0; c < cameras.Length; c++)
        {
            ref readonly var cam = ref cameras[c];
            int target = BeginCamera(cam);
            if (target < 0) // the target could not be made: skip what the camera would draw
            {
                while (bi < batches.Length && batches[bi].stage <= DrawList.WorldStage(c) + 1) bi++;
                continue;
            }
            int worldEnd = bi;
            while (worldEnd < batches.Length && batches[worldEnd].stage == DrawList.WorldStage(c)) worldEnd++;
            if (worldEnd > bi) _world.DrawStage(list, batches, bi, worldEnd, cam);
            bi = worldEnd;
            // the canvases seen through this camera, in its target
            Gl.Viewport(0, 0, _targetWidth, _targetHeight);
            while (bi < batches.Length && batches[bi].stage == DrawList.WorldStage(c) + 1)
                DrawScreenBatch(list, batches[bi++]);
            EndCamera();
        }
        while (bi < batches.Length) DrawScreenBatch(list, batches[bi++]);
        ApplyClip(false, default);
        ApplyStencil(StencilState.Disabled);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    int _targetWidth, _targetHeight;
    bool _inTarget;

    /// <summary>Binds the camera's target, sets its viewport and clears as asked; -1 when the target cannot be used.</summary>
    int BeginCamera(in DrawCamera cam)
    {
        Rlgl.DrawRenderBatchActive();
        ApplyClip(false, default);
        int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
        if (cam.target is { } rt)
        {
            if (!EnsureTarget(rt)) return -1;
            Gl.BindFramebuffer(Gl.FRAMEBUFFER, (uint)rt.backendTargetId);
            w = rt.width;
            h = rt.height;
            _inTarget = true;
            // canvases drawn into the target are laid out in its pixels
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.PushMatrix();
            Rlgl.LoadIdentity();
            Rlgl.Ortho(0, w, h, 0, 0, 1);
            Rlgl.MatrixMode(MatrixMode.ModelView);
        }
        _targetWidth = w;
        _targetHeight = h;
        _screenHeight = h;
        var r = cam.viewport;
        int x0 = 0, y0 = 0, vw = w, vh = h;
        if (r.width > 0 && r.height > 0)
        {
            x0 = (int)MathF.Round(r.xMin); y0 = (int)MathF.Round(r.yMin);
            vw = (int)MathF.Round(r.xMax) - x0; vh = (int)MathF.Round(r.yMax) - y0;
        }
        Gl.Viewport(x0, y0, vw, vh);
        if (cam.clearFlags != CameraClearFlags.Nothing)
        {
            Gl.Enable(Gl.SCISSOR_TEST);
            Gl.Scissor(x0, y0, vw, vh);
            Gl.DepthMask(1);
            uint bits = Gl.DEPTH_BUFFER_BIT;
            if (cam.clearFlags != CameraClearFlags.Depth)
            {
                var c = cam.clearColor;
                Gl.ClearColor(c.r, c.g, c.b, c.a);
                bits |= Gl.COLOR_BUFFER_BIT;
            }
            Gl.Clear(bits);
            Gl.Disable(Gl.SCISSOR_TEST);
        }
        return 0;
    }

    void EndCamera()
    {
        Rlgl.DrawRenderBatchActive();
        ApplyClip(false, default);
        ApplyStencil(StencilState.Disabled);
        if (_inTarget)
        {
            Gl.BindFramebuffer(Gl.FRAMEBUFFER, 0);
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.PopMatrix();
            Rlgl.MatrixMode(MatrixMode.ModelView);
            _inTarget = false;
        }
        _screenHeight = RL.GetScreenHeight();
        Gl.Viewport(0, 0, RL.GetScreenWidth(), RL.GetScreenHeight());
    }

    /// <summary>Makes (or re-makes, after a resize) the render texture's colour texture, depth buffer and framebuffer.</summary>
    bool EnsureTarget(RenderTexture rt)
    {
        if (rt.isDestroyed) return false;
        if (rt.backendTargetId != 0 && rt.backendWidth == rt.width && rt.backendHeight == rt.height) return true;
        if (rt.backendTargetId != 0) FreeTarget((uint)rt.backendTargetId, (uint)rt.backendId);
        uint colour = Rlgl.LoadTexture(null, rt.width, rt.height, PixelFormat.UncompressedR8G8B8A8, 1);
        if (colour == 0) { WarnTarget(rt); return false; }
        Rlgl.TextureParameters(colour, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        Rlgl.TextureParameters(colour, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        uint fb, depth = 0;
        Gl.GenFramebuffers(1, &fb);
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, fb);
        Gl.FramebufferTexture2D(Gl.FRAMEBUFFER, Gl.COLOR_ATTACHMENT0, Gl.TEXTURE_2D, colour, 0);
        if (rt.depth > 0)
        {
            Gl.GenRenderbuffers(1, &depth);
            Gl.BindRenderbuffer(Gl.RENDERBUFFER, depth);
            Gl.RenderbufferStorage(Gl.RENDERBUFFER, Gl.DEPTH24_STENCIL8, rt.width, rt.height);
            Gl.FramebufferRenderbuffer(Gl.FRAMEBUFFER, Gl.DEPTH_STENCIL_ATTACHMENT, Gl.RENDERBUFFER, depth);
            Gl.BindRenderbuffer(Gl.RENDERBUFFER, 0);
        }
        bool complete = Gl.CheckFramebufferStatus(Gl.FRAMEBUFFER) == Gl.FRAMEBUFFER_COMPLETE;
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, 0);
        if (!complete)
        {
            FreeTarget(fb, colour);
            if (depth != 0) Gl.DeleteRenderbuffers(1, &depth);
            WarnTarget(rt);
            return false;
        }
        _depthBuffers[fb] = depth;
        rt.backendTargetId = (int)fb;
        rt.backendId = (int)colour;
        rt.backendWidth = rt.width;
        rt.backendHeight = rt.height;
        return true;
    }

    readonly Dictionary<uint, uint> _depthBuffers = [];
    readonly HashSet<RenderTexture> _warnedTargets = new(ReferenceEqualityComparer.Instance);

    void WarnTarget(RenderTexture rt)
    {
        if (_warnedTargets.Add(rt)) Log.Warning($"render texture '{rt.name}' ({rt.width}x{rt.height}) could not be made; its camera draws nothing");
    }

    void FreeTarget(uint fb, uint colour)
    {
        if (_depthBuffers.Remove(fb, out var depth) && depth != 0) Gl.DeleteRenderbuffers(1, &depth);
        Gl.DeleteFramebuffers(1, &fb);
        if (colour != 0) Rlgl.UnloadTexture(colour);
    }

    void DrawScreenBatch(DrawList list, in DrawBatch b)
    {
        if (b.camera >= 0 || b.kind == DrawKind.Mesh) return; // world draws belong to their camera's stage
        // a canvas's kept geometry lives in its own list; the rest in the frame's
        var vertices = list.VerticesOf(b);
        var indices = list.IndicesOf(b);
        float flip = _screenHeight;
        ApplyClip(b.state.clip, b.state.clipRect);
        ApplyStencil(b.state.stencil);
        var program = b.kind == DrawKind.Lines ? null : _shaders.For(b.state.material);
        if (program is not null)
        {
            RL.BeginShaderMode(program.shader);
            RaylibShaders.Apply(program, b.state.material!);
        }
        if (b.kind == DrawKind.Lines) EmitLines(vertices, indices.Slice(b.indexStart, b.indexCount), flip);
        // project shaders get a vertex buffer of our own, so the second texture coordinate arrives exactly
        else if (program is not null) _direct.Draw(program, b.state.material!, vertices, indices.Slice(b.indexStart, b.indexCount), TextureId(b.state.texture), flip);
        // kept canvas geometry is already on the GPU: one draw call, no vertex sent again
        else if (b.source is not null && _kept.Available)
        {
            Rlgl.DrawRenderBatchActive();
            _kept.Draw(b, TextureId(b.state.texture), flip);
        }
        else EmitTriangles(vertices, indices.Slice(b.indexStart, b.indexCount), TextureId(b.state.texture), flip, false);
        if (program is not null)
        {
            // uniforms belong to the program, not the batch: draw before the next material sets them
            Rlgl.DrawRenderBatchActive();
            RL.EndShaderMode();
        }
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
        while ((n = RenderTexture.TakePendingTargetReleases(_releasedTargets)) > 0)
            for (int i = 0; i + 1 < n; i += 2) FreeTarget((uint)_releasedTargets[i], (uint)_releasedTargets[i + 1]);
    }

    public void Dispose()
    {
        _shaders.Dispose();
        _direct.Dispose();
        _kept.Dispose();
        _world.Dispose();
    }

    static RlColor ToRl(Engine.Color c)
    {
        Color32 b = c;
        return new RlColor(b.r, b.g, b.b, b.a);
    }
}
