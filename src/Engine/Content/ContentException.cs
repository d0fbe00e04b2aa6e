namespace Vantor.Engine;

/// <summary>A content file that cannot be read at all (malformed JSON, wrong top-level shape). The message names the file and the place.</summary>
public sealed class ContentException(string message, Exception? inner = null) : Exception(message, inner);
