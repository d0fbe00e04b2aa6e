/// <summary>
/// One operation run for a message. A command object is made anew for every message and dropped after,
/// so commands keep no state between messages.
/// </summary>
public interface ICommand
{
    void Execute(IMessage message);
}

/// <summary>The base of every command; by itself it does nothing.</summary>
public class ControllerCommand : ICommand
{
    public virtual void Execute(IMessage message) { }
}
