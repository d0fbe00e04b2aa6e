namespace Vantor.Lua;

/// <summary>Bytes that reach Lua as a Lua string (the byte buffer of callbacks and loaders).</summary>
public readonly struct LuaByteBuffer(byte[]? buffer)
{
    public readonly byte[]? buffer = buffer;

    public int Length => buffer?.Length ?? 0;
}
