/*
 * Declares OpenGL functions and constants for direct calls beside raylib, and translates the
 * engine's stencil enums into GL values. The functions act on the context current on the calling
 * thread, so one must exist before the first call. State set here, such as bindings, enabled tests
 * and masks, stays until it is changed and is shared with whatever else draws in that context,
 * raylib included. Buffer, texture and framebuffer calls take a target and work on the object
 * bound there, so binding comes first. Compare and Op supply the arguments for StencilFunc and
 * StencilOp.
 */
using System.Runtime.InteropServices;

namespace Vantor.Engine.Raylib;

/// <summary>The few GL entry points raylib does not wrap: stencil state, colour mask and clears.</summary>
static partial class Gl
{
    const string Lib = "libGL.so.1";

    public const uint STENCIL_TEST = 0x0B90;
    /// <summary>
    /// One bit of the mask for Clear, combined by OR with the colour and depth bits: 0x4000 |
    /// 0x0100 | 0x0400 is 0x4500.
    /// </summary>
    public const uint STENCIL_BUFFER_BIT = 0x0400;
    /// <summary>
    /// INCR and DECR stop at the ends of the range: with 8 stencil bits, 255 stays 255 and 0 stays
    /// 0.
    /// </summary>
    public const uint KEEP = 0x1E00, ZERO = 0, REPLACE = 0x1E01, INCR = 0x1E02, DECR = 0x1E03, INVERT = 0x150A;
    /// <summary>
    /// These go round instead: with 8 bits, 255 steps up to 0 and 0 steps down to 255.
    /// </summary>
    public const uint INCR_WRAP = 0x8507, DECR_WRAP = 0x8508;
    /// <summary>
    /// The reference is the left operand, so LESS passes where the reference is less than the
    /// stored value, not the other way round.
    /// </summary>
    public const uint NEVER = 0x0200, LESS = 0x0201, EQUAL = 0x0202, LEQUAL = 0x0203, GREATER = 0x0204;
    public const uint NOTEQUAL = 0x0205, GEQUAL = 0x0206, ALWAYS = 0x0207;
    public const uint STENCIL_BITS = 0x0D57;

    public const uint ARRAY_BUFFER = 0x8892, ELEMENT_ARRAY_BUFFER = 0x8893;
    public const uint STATIC_DRAW = 0x88E4, DYNAMIC_DRAW = 0x88E8, STREAM_DRAW = 0x88E0;
    public const uint FLOAT = 0x1406, UNSIGNED_BYTE = 0x1401, UNSIGNED_INT = 0x1405;
    public const uint TRIANGLES = 4, LINES = 1;
    /// <summary>
    /// Texture units are numbered upwards from TEXTURE0: unit 2 is TEXTURE0 + 2 for ActiveTexture,
    /// but plain 2 for a sampler uniform.
    /// </summary>
    public const uint TEXTURE_2D = 0x0DE1, TEXTURE0 = 0x84C0;
    public const uint DEPTH_TEST = 0x0B71, CULL_FACE = 0x0B44, BLEND = 0x0BE2, SCISSOR_TEST = 0x0C11;
    public const uint CW = 0x0900, CCW = 0x0901, BACK = 0x0405;
    public const uint COLOR_BUFFER_BIT = 0x4000, DEPTH_BUFFER_BIT = 0x0100;
    public const uint FRAMEBUFFER = 0x8D40, RENDERBUFFER = 0x8D41, COLOR_ATTACHMENT0 = 0x8CE0;
    /// <summary>
    /// DEPTH24_STENCIL8 packs both values into 32 bits, so one renderbuffer serves both through the
    /// combined attachment point.
    /// </summary>
    public const uint DEPTH_STENCIL_ATTACHMENT = 0x821A, DEPTH24_STENCIL8 = 0x88F0, FRAMEBUFFER_COMPLETE = 0x8CD5;
    public const uint SRC_ALPHA = 0x0302, ONE_MINUS_SRC_ALPHA = 0x0303;
    /// <summary>
    /// Names for GetIntegerv: VIEWPORT writes four ints (x, y, width, height), FRAMEBUFFER_BINDING
    /// one.
    /// </summary>
    public const uint VIEWPORT = 0x0BA2, FRAMEBUFFER_BINDING = 0x8CA6;

    [LibraryImport(Lib, EntryPoint = "glGenVertexArrays")] public static unsafe partial void GenVertexArrays(int n, uint* arrays);
    [LibraryImport(Lib, EntryPoint = "glDeleteVertexArrays")] public static unsafe partial void DeleteVertexArrays(int n, uint* arrays);
    /// <summary>
    /// The bound vertex array records the attribute setup and the ELEMENT_ARRAY_BUFFER binding, so
    /// binding an index buffer while it is bound changes it too.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glBindVertexArray")] public static partial void BindVertexArray(uint array);
    [LibraryImport(Lib, EntryPoint = "glGenBuffers")] public static unsafe partial void GenBuffers(int n, uint* buffers);
    [LibraryImport(Lib, EntryPoint = "glDeleteBuffers")] public static unsafe partial void DeleteBuffers(int n, uint* buffers);
    [LibraryImport(Lib, EntryPoint = "glBindBuffer")] public static partial void BindBuffer(uint target, uint buffer);
    /// <summary>
    /// Replaces the storage of the buffer bound to the target; the size is in bytes, and null data
    /// reserves the space without filling it.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glBufferData")] public static unsafe partial void BufferData(uint target, nint size, void* data, uint usage);
    /// <summary>
    /// Overwrites part of existing storage; offset plus size must stay within what BufferData
    /// reserved, or GL raises an error and writes nothing.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glBufferSubData")] public static unsafe partial void BufferSubData(uint target, nint offset, nint size, void* data);
    /// <summary>
    /// The pointer is a byte offset into the ARRAY_BUFFER bound at the time of this call. With
    /// three position floats followed by two texture floats, the stride is 20 and the second
    /// attribute starts at 12.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glVertexAttribPointer")] public static partial void VertexAttribPointer(uint index, int size, uint type, byte normalized, int stride, nint pointer);
    [LibraryImport(Lib, EntryPoint = "glEnableVertexAttribArray")] public static partial void EnableVertexAttribArray(uint index);
    [LibraryImport(Lib, EntryPoint = "glDisableVertexAttribArray")] public static partial void DisableVertexAttribArray(uint index);
    /// <summary>
    /// Divisor 0 advances the attribute per vertex, 1 per instance. A 4x4 matrix takes four
    /// attribute slots, and the divisor is set on each.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glVertexAttribDivisor")] public static partial void VertexAttribDivisor(uint index, uint divisor);
    /// <summary>
    /// Sets the constant a shader reads for this attribute while its array is disabled.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glVertexAttrib4f")] public static partial void VertexAttrib4f(uint index, float x, float y, float z, float w);
    /// <summary>
    /// The count is in indices, not triangles, and the last argument is a byte offset into the
    /// bound index buffer: starting at the seventh UNSIGNED_INT index means 24.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glDrawElements")] public static partial void DrawElements(uint mode, int count, uint type, nint indices);
    [LibraryImport(Lib, EntryPoint = "glDrawElementsInstanced")] public static partial void DrawElementsInstanced(uint mode, int count, uint type, nint indices, int instances);
    [LibraryImport(Lib, EntryPoint = "glUseProgram")] public static partial void UseProgram(uint program);
    /// <summary>
    /// Gives -1 for a name the linked program does not use; the Uniform calls silently ignore that
    /// location.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glGetUniformLocation", StringMarshalling = StringMarshalling.Utf8)] public static partial int GetUniformLocation(uint program, string name);
    /// <summary>
    /// Like the other Uniform calls, this writes to the program last passed to UseProgram, so that
    /// call must come first.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glUniform1i")] public static partial void Uniform1i(int location, int v);
    [LibraryImport(Lib, EntryPoint = "glUniform1f")] public static partial void Uniform1f(int location, float v);
    [LibraryImport(Lib, EntryPoint = "glUniform3f")] public static partial void Uniform3f(int location, float x, float y, float z);
    [LibraryImport(Lib, EntryPoint = "glUniform4f")] public static partial void Uniform4f(int location, float x, float y, float z, float w);
    [LibraryImport(Lib, EntryPoint = "glUniform4fv")] public static unsafe partial void Uniform4fv(int location, int count, float* v);
    /// <summary>
    /// The count is in matrices of 16 floats; with transpose 0 the floats are read column by
    /// column.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glUniformMatrix4fv")] public static unsafe partial void UniformMatrix4fv(int location, int count, byte transpose, float* v);
    [LibraryImport(Lib, EntryPoint = "glActiveTexture")] public static partial void ActiveTexture(uint texture);
    [LibraryImport(Lib, EntryPoint = "glBindTexture")] public static partial void BindTexture(uint target, uint texture);
    /// <summary>
    /// With flag 0, Clear leaves the depth buffer untouched as well, so writing must be on again
    /// before a depth clear.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glDepthMask")] public static partial void DepthMask(byte flag);
    [LibraryImport(Lib, EntryPoint = "glDepthFunc")] public static partial void DepthFunc(uint func);
    [LibraryImport(Lib, EntryPoint = "glFrontFace")] public static partial void FrontFace(uint mode);
    [LibraryImport(Lib, EntryPoint = "glCullFace")] public static partial void CullFace(uint mode);
    [LibraryImport(Lib, EntryPoint = "glViewport")] public static partial void Viewport(int x, int y, int width, int height);
    /// <summary>
    /// Measured from the lower left corner in pixels; while SCISSOR_TEST is enabled the rectangle
    /// limits Clear too.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glScissor")] public static partial void Scissor(int x, int y, int width, int height);
    [LibraryImport(Lib, EntryPoint = "glClearColor")] public static partial void ClearColor(float r, float g, float b, float a);
    [LibraryImport(Lib, EntryPoint = "glClearDepth")] public static partial void ClearDepth(double depth);
    [LibraryImport(Lib, EntryPoint = "glBlendFunc")] public static partial void BlendFunc(uint sfactor, uint dfactor);
    [LibraryImport(Lib, EntryPoint = "glBindFramebuffer")] public static partial void BindFramebuffer(uint target, uint framebuffer);
    [LibraryImport(Lib, EntryPoint = "glGenFramebuffers")] public static unsafe partial void GenFramebuffers(int n, uint* ids);
    [LibraryImport(Lib, EntryPoint = "glDeleteFramebuffers")] public static unsafe partial void DeleteFramebuffers(int n, uint* ids);
    [LibraryImport(Lib, EntryPoint = "glFramebufferTexture2D")] public static partial void FramebufferTexture2D(uint target, uint attachment, uint textarget, uint texture, int level);
    [LibraryImport(Lib, EntryPoint = "glGenRenderbuffers")] public static unsafe partial void GenRenderbuffers(int n, uint* ids);
    [LibraryImport(Lib, EntryPoint = "glDeleteRenderbuffers")] public static unsafe partial void DeleteRenderbuffers(int n, uint* ids);
    [LibraryImport(Lib, EntryPoint = "glBindRenderbuffer")] public static partial void BindRenderbuffer(uint target, uint id);
    [LibraryImport(Lib, EntryPoint = "glRenderbufferStorage")] public static partial void RenderbufferStorage(uint target, uint format, int width, int height);
    [LibraryImport(Lib, EntryPoint = "glFramebufferRenderbuffer")] public static partial void FramebufferRenderbuffer(uint target, uint attachment, uint rbTarget, uint rb);
    /// <summary>
    /// Compare the result with FRAMEBUFFER_COMPLETE after attaching and before drawing; other
    /// values mean the framebuffer cannot be drawn to.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glCheckFramebufferStatus")] public static partial uint CheckFramebufferStatus(uint target);

    [LibraryImport(Lib, EntryPoint = "glEnable")] public static partial void Enable(uint cap);
    [LibraryImport(Lib, EntryPoint = "glDisable")] public static partial void Disable(uint cap);
    /// <summary>
    /// The mask is applied to both the reference and the stored value before they are compared.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glStencilFunc")] public static partial void StencilFunc(uint func, int reference, uint mask);
    /// <summary>
    /// The three actions are for a failed stencil test, a passed stencil but failed depth test, and
    /// both passed.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glStencilOp")] public static partial void StencilOp(uint sfail, uint dpfail, uint dppass);
    /// <summary>
    /// Limits which stencil bits can be written, by Clear as well as by drawing; with mask 0 a
    /// stencil clear does nothing.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glStencilMask")] public static partial void StencilMask(uint mask);
    [LibraryImport(Lib, EntryPoint = "glClearStencil")] public static partial void ClearStencil(int s);
    [LibraryImport(Lib, EntryPoint = "glClear")] public static partial void Clear(uint mask);
    [LibraryImport(Lib, EntryPoint = "glColorMask")] public static partial void ColorMask(byte r, byte g, byte b, byte a);
    [LibraryImport(Lib, EntryPoint = "glGetIntegerv")] public static unsafe partial void GetIntegerv(uint pname, int* data);

    /// <summary>
    /// A value without its own arm becomes ALWAYS, so the stencil test then rejects nothing.
    /// </summary>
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

    /// <summary>
    /// The enum is qualified because the StencilOp method above hides its simple name here. A value
    /// without its own arm becomes KEEP, which leaves the stored stencil value as it was.
    /// </summary>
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
