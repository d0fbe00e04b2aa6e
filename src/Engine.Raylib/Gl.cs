using System.Runtime.InteropServices;

namespace Vantor.Engine.Raylib;

/// <summary>The few GL entry points raylib does not wrap: stencil state, colour mask and clears.</summary>
static partial class Gl
{
    const string Lib = "libGL.so.1";

    public const uint STENCIL_TEST = 0x0B90;
    public const uint STENCIL_BUFFER_BIT = 0x0400;
    public const uint KEEP = 0x1E00, ZERO = 0, REPLACE = 0x1E01, INCR = 0x1E02, DECR = 0x1E03, INVERT = 0x150A;
    public const uint INCR_WRAP = 0x8507, DECR_WRAP = 0x8508;
    public const uint NEVER = 0x0200, LESS = 0x0201, EQUAL = 0x0202, LEQUAL = 0x0203, GREATER = 0x0204;
    public const uint NOTEQUAL = 0x0205, GEQUAL = 0x0206, ALWAYS = 0x0207;
    public const uint STENCIL_BITS = 0x0D57;

    [LibraryImport(Lib, EntryPoint = "glEnable")] public static partial void Enable(uint cap);
    [LibraryImport(Lib, EntryPoint = "glDisable")] public static partial void Disable(uint cap);
    [LibraryImport(Lib, EntryPoint = "glStencilFunc")] public static partial void StencilFunc(uint func, int reference, uint mask);
    [LibraryImport(Lib, EntryPoint = "glStencilOp")] public static partial void StencilOp(uint sfail, uint dpfail, uint dppass);
    [LibraryImport(Lib, EntryPoint = "glStencilMask")] public static partial void StencilMask(uint mask);
    [LibraryImport(Lib, EntryPoint = "glClearStencil")] public static partial void ClearStencil(int s);
    [LibraryImport(Lib, EntryPoint = "glClear")] public static partial void Clear(uint mask);
    [LibraryImport(Lib, EntryPoint = "glColorMask")] public static partial void ColorMask(byte r, byte g, byte b, byte a);
    [LibraryImport(Lib, EntryPoint = "glGetIntegerv")] public static unsafe partial void GetIntegerv(uint pname, int* data);

    public static uint Compare(StencilCompare c) => c switch
    {
        StencilCompare.Never => NEVER,
        StencilCompare.Less => LESS,
        StencilCompare.LessEqual => LEQUAL,
        StencilCompare.Equal => EQUAL,
        StencilCompare.GreaterEqual => GEQUAL,
        StencilCompare.Greater => GREATER,
        StencilCompare.NotEqual => NOTEQUAL,
        _ => ALWAYS,
    };

    public static uint Op(Engine.StencilOp o) => o switch
    {
        Engine.StencilOp.Zero => ZERO,
        Engine.StencilOp.Replace => REPLACE,
        Engine.StencilOp.IncrementSaturate => INCR,
        Engine.StencilOp.DecrementSaturate => DECR,
        Engine.StencilOp.Invert => INVERT,
        Engine.StencilOp.IncrementWrap => INCR_WRAP,
        Engine.StencilOp.DecrementWrap => DECR_WRAP,
        _ => KEEP,
    };
}
