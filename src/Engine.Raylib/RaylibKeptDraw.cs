using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Vantor.Engine.Raylib;

/// <summary>
/// Batches of kept geometry (a canvas that did not change adds the list it built earlier, see
/// <see cref="DrawList.AddShared"/>) are drawn from GPU buffers of their own: the list's vertices and batch
/// indices go up once, when the list changed (its <see cref="DrawList.version"/>), and every later frame draws
/// each batch with one glDrawElements instead of sending its vertices through rlgl's batch again. The program is
/// the default UI one (texture × vertex colour); y flips in its matrix. Buffers of a list not drawn for a few
/// seconds are freed.
/// </summary>
sealed unsafe class RaylibKeptDraw : IDisposable
{
    const string Vertex = """
        #version 330
        layout(location = 0) in vec3 position;
        layout(location = 1) in vec4 colour;
        layout(location = 2) in vec2 uv;
        uniform mat4 mvp;
        out vec2 fragUv;
        out vec4 fragColour;
        void main() { fragUv = uv; fragColour = colour; gl_Position = mvp * vec4(position, 1.0); }
        """;

    const string Fragment = """
        #version 330
        in vec2 fragUv;
        in vec4 fragColour;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, fragUv) * fragColour; }
        """;

    sealed class Buffers
    {
        public uint vao, vbo, ebo;
        public int version = -1;
        public int vertexCapacity, indexCapacity;
        public int lastFrame;
    }

    readonly Dictionary<DrawList, Buffers> _buffers = new(ReferenceEqualityComparer.Instance);
    readonly List<DrawList> _stale = [];
    uint _program;
    int _mvp = -1, _sampler = -1;
    bool _failed;
    int _frame;

    /// <summary>Lists uploaded since start (tests and figures: a steady canvas uploads once).</summary>
    public int Uploads { get; private set; }

    /// <summary>False when the program could not be made (the caller then draws through rlgl's batch).</summary>
    public bool Available
    {
        get
        {
            if (_program != 0) return true;
            if (_failed) return false;
            var shader = RL.LoadShaderFromMemory(Vertex, Fragment);
            if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
            {
                _failed = true;
                Log.Warning("the kept-geometry program did not compile (raylib's log above says why); canvases draw through the immediate batch");
                return false;
            }
            _program = shader.Id;
            _mvp = Gl.GetUniformLocation(_program, "mvp");
            _sampler = Gl.GetUniformLocation(_program, "texture0");
            return true;
        }
    }

    public void BeginFrame()
    {
        _frame++;
        if ((_frame & 127) != 0) return;
        _stale.Clear();
        foreach (var (list, b) in _buffers)
            if (_frame - b.lastFrame > 240) _stale.Add(list);
        foreach (var list in _stale)
        {
            Free(_buffers[list]);
            _buffers.Remove(list);
        }
    }

    /// <summary>Draws one batch of a shared list; the caller has set clip and stencil and flushed rlgl's batch.</summary>
    public void Draw(in DrawBatch batch, uint texture, float flipHeight)
    {
        var list = batch.source!;
        var gpu = Upload(list);
        var m = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        // engine y-up pixels to raylib's top-left pixels, inside the 2D projection's depth range
        var flip = Raymath.MatrixMultiply(Raymath.MatrixScale(1, -1, 1), Raymath.MatrixTranslate(0, flipHeight, -0.5f));
        var mvp = Raymath.MatrixMultiply(flip, m);
        Gl.UseProgram(_program);
        var f = Raymath.MatrixToFloatV(mvp);
        Gl.UniformMatrix4fv(_mvp, 1, 0, (float*)Unsafe.AsPointer(ref f));
        Gl.Uniform1i(_sampler, 0);
        Gl.ActiveTexture(Gl.TEXTURE0);
        Gl.BindTexture(Gl.TEXTURE_2D, texture);
        Gl.BindVertexArray(gpu.vao);
        Gl.DrawElements(Gl.TRIANGLES, batch.indexCount, Gl.UNSIGNED_INT, (nint)batch.indexStart * 4);
        Gl.BindVertexArray(0);
        Gl.UseProgram(0);
    }

    Buffers Upload(DrawList list)
    {
        if (!_buffers.TryGetValue(list, out var gpu))
        {
            gpu = new Buffers();
            uint* ids = stackalloc uint[2];
            Gl.GenVertexArrays(1, ids);
            gpu.vao = ids[0];
            Gl.GenBuffers(2, ids);
            gpu.vbo = ids[0];
            gpu.ebo = ids[1];
            Gl.BindVertexArray(gpu.vao);
            Gl.BindBuffer(Gl.ARRAY_BUFFER, gpu.vbo);
            int stride = sizeof(DrawVertex);
            Gl.EnableVertexAttribArray(0);
            Gl.VertexAttribPointer(0, 3, Gl.FLOAT, 0, stride, 0);
            Gl.EnableVertexAttribArray(1);
            Gl.VertexAttribPointer(1, 4, Gl.UNSIGNED_BYTE, 1, stride, 12);
            Gl.EnableVertexAttribArray(2);
            Gl.VertexAttribPointer(2, 2, Gl.FLOAT, 0, stride, 16);
            Gl.BindBuffer(Gl.ELEMENT_ARRAY_BUFFER, gpu.ebo);
            Gl.BindVertexArray(0);
            _buffers[list] = gpu;
        }
        gpu.lastFrame = _frame;
        if (gpu.version == list.version) return gpu;
        gpu.version = list.version;
        Uploads++;
        var v = list.ListVertices;
        var idx = list.ListBatchIndices;
        Gl.BindVertexArray(gpu.vao);
        Gl.BindBuffer(Gl.ARRAY_BUFFER, gpu.vbo);
        fixed (DrawVertex* p = v)
        {
            if (v.Length > gpu.vertexCapacity)
            {
                gpu.vertexCapacity = System.Math.Max(v.Length, gpu.vertexCapacity * 2);
                Gl.BufferData(Gl.ARRAY_BUFFER, (nint)gpu.vertexCapacity * sizeof(DrawVertex), null, Gl.DYNAMIC_DRAW);
            }
            if (v.Length > 0) Gl.BufferSubData(Gl.ARRAY_BUFFER, 0, (nint)v.Length * sizeof(DrawVertex), p);
        }
        fixed (int* p = idx)
        {
            if (idx.Length > gpu.indexCapacity)
            {
                gpu.indexCapacity = System.Math.Max(idx.Length, gpu.indexCapacity * 2);
                Gl.BufferData(Gl.ELEMENT_ARRAY_BUFFER, (nint)gpu.indexCapacity * 4, null, Gl.DYNAMIC_DRAW);
            }
            if (idx.Length > 0) Gl.BufferSubData(Gl.ELEMENT_ARRAY_BUFFER, 0, (nint)idx.Length * 4, p);
        }
        Gl.BindVertexArray(0);
        return gpu;
    }

    static void Free(Buffers b)
    {
        uint* ids = stackalloc uint[2];
        ids[0] = b.vbo; ids[1] = b.ebo;
        Gl.DeleteBuffers(2, ids);
        ids[0] = b.vao;
        Gl.DeleteVertexArrays(1, ids);
    }

    public void Dispose()
    {
        foreach (var b in _buffers.Values) Free(b);
        _buffers.Clear();
        if (_program != 0) Rlgl.UnloadShaderProgram(_program);
        _program = 0;
    }
}
