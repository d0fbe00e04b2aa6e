namespace Vantor.Engine;

/// <summary>
/// A source of input events. The frame's input phase calls <see cref="Poll"/>; it feeds what changed
/// since the last poll into <see cref="Input"/> through its Queue methods.
/// </summary>
public interface IInputBackend
{
    void Poll();
}
