namespace Vantor.Lua.Pb;

/// <summary>
/// A failure inside the pb modules. The Lua-facing layer turns it into a Lua error through the
/// embedding's error-safe path; nothing in here ever raises a Lua error itself.
/// </summary>
public sealed class PbException(string message, int offset = -1, bool located = false) : Exception(message)
{
    /// <summary>0-based byte offset of the failure in the data being read, or -1.</summary>
    public int Offset { get; } = offset;

    /// <summary>Set once the message names the type being decoded, so outer types do not add theirs.</summary>
    public bool Located { get; } = located;
}
