/// <summary>Something that receives the messages it registered for (when they have no command).</summary>
public interface IView
{
    void OnMessage(IMessage message);
}
