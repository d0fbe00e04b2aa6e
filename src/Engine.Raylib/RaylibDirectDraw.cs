using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Vantor.Engine.Raylib;

/// <summary>
/// Screen-space draws with a project shader go through a vertex buffer of our own instead of rlgl's batch: the batch
/// has no second texture coordinate and normalises normals, so uv1 carried there came back with rounding error (up
/// to half a texel of a 4096 atlas in a packed glyph rectangle). Here each vertex carries uv1 exactly, both as
/// <c>vertexTexCoord2</c> and as the normal (u, v, 1) the default vertex section reads.
/// </summary>
sealed unsafe class RaylibDirectDraw : IDisposable
{
    [StructLayout(LayoutKind.Sequential)]
    struct Vertex
    {
        public float x, y, z, u, v, nx, ny, nz, u1, v1;
        public uint color;
    }

    const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;
    const int LocPosition = 0, LocTexCoord = 1, LocTexCoord2 = 2, LocNormal = 3, LocColor = 5, LocMvp = 6, LocDiffuse = 15;

    Vertex[] _vertices = new Vertex[1024];
    uint _vao, _vbo;
    int _vboCapacity;
    readonly List<uint> _samplers = [];

    /// <summary>Draws the triangles of <paramref name="indices"/> with the program, its material and the batch texture.</summary>
    public void Draw(RaylibShaders.Program program, Material material, ReadOnlySpan<DrawVertex> vertices, ReadOnlySpan<int> indices, uint texture, float flipHeight)
    {
        int n = indices.Length / 3 * 3;
        if (n == 0) return;
        Rlgl.DrawRenderBatchActive();
        if (_vertices.Length < n) Array.Resize(ref _vertices, System.Math.Max(n, _vertices.Length * 2));
        for (int i = 0; i < n; i++)
        {
            ref readonly var s = ref vertices[indices[i]];
            ref var d = ref _vertices[i];
            d.x = s.position.X;
            d.y = flipHeight - s.position.Y;
            d.z = -0.5f; // inside the 2D projection's depth range
            d.u = s.uv0.X; d.v = s.uv0.Y;
            d.nx = s.uv1.X; d.ny = s.uv1.Y; d.nz = 1;
            d.u1 = s.uv1.X; d.v1 = s.uv1.Y;
            d.color = (uint)(s.color.r | s.color.g << 8 | s.color.b << 16 | s.color.a << 24);
        }

        if (_vao == 0) _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        int stride = sizeof(Vertex);
        fixed (Vertex* p = _vertices)
        {
            if (_vbo == 0 || n > _vboCapacity)
            {
                if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
                _vboCapacity = _vertices.Length;
                _vbo = Rlgl.LoadVertexBuffer(p, _vboCapacity * stride, true);
            }
            else
            {
                Rlgl.EnableVertexBuffer(_vbo);
                Rlgl.UpdateVertexBuffer(_vbo, p, n * stride, 0);
            }
        }
        Rlgl.EnableVertexBuffer(_vbo);
        var locs = program.shader.Locs;
        Attribute(locs[LocPosition], 3, GlFloat, false, stride, 0);
        Attribute(locs[LocTexCoord], 2, GlFloat, false, stride, 12);
        Attribute(locs[LocNormal], 3, GlFloat, false, stride, 20);
        Attribute(locs[LocTexCoord2], 2, GlFloat, false, stride, 32);
        Attribute(locs[LocColor], 4, GlUnsignedByte, true, stride, 40);

        Rlgl.EnableShader(program.shader.Id);
        RaylibShaders.Apply(program, material);
        if (locs[LocMvp] >= 0) Rlgl.SetUniformMatrix(locs[LocMvp], Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection()));
        // the material's samplers took units 1, 2, … in the order they were set (a texture met again keeps its unit)
        _samplers.Clear();
        foreach (var prop in program.source.properties)
        {
            if (prop.Type != ShaderPropertyType.Texture || prop.Name == "_MainTex") continue;
            material.TryGetTexture(prop.Name, out var t);
            uint id = t is null || t.backendId == 0 ? Rlgl.GetTextureIdDefault() : (uint)t.backendId;
            if (!_samplers.Contains(id)) _samplers.Add(id);
        }
        for (int i = 0; i < _samplers.Count; i++)
        {
            Rlgl.ActiveTextureSlot(1 + i);
            Rlgl.EnableTexture(_samplers[i]);
        }
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(texture);
        if (locs[LocDiffuse] >= 0)
        {
            int zero = 0;
            Rlgl.SetUniform(locs[LocDiffuse], &zero, (int)ShaderUniformDataType.Int, 1);
        }
        Rlgl.DrawVertexArray(0, n);

        foreach (int loc in new[] { locs[LocPosition], locs[LocTexCoord], locs[LocNormal], locs[LocTexCoord2], locs[LocColor] })
            if (loc >= 0) Rlgl.DisableVertexAttribute((uint)loc);
        for (int i = 0; i < _samplers.Count; i++)
        {
            Rlgl.ActiveTextureSlot(1 + i);
            Rlgl.DisableTexture();
        }
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
    }

    static void Attribute(int loc, int size, int type, bool normalized, int stride, int offset)
    {
        if (loc < 0) return;
        Rlgl.SetVertexAttribute((uint)loc, size, type, normalized, stride, offset);
        Rlgl.EnableVertexAttribute((uint)loc);
    }

    public void Dispose()
    {
        if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
        if (_vao != 0) Rlgl.UnloadVertexArray(_vao);
        _vbo = _vao = 0;
    }
}
