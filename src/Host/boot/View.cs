/// <summary>A component that receives frame messages; Lua-bound components derive from it.</summary>
public class View : Base, IView
{
    public virtual void OnMessage(IMessage message) { }
}
