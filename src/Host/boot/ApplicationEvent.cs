using Vantor.Engine;

namespace Vantor;

/// <summary>
/// Tells Lua when the application goes to the background and comes back. On the desktop the window
/// losing focus or being minimised is the application being paused; regaining focus is resuming.
/// </summary>
public class ApplicationEvent : Behaviour
{
    bool _paused;

    protected override void Update()
    {
        var paused = ApplicationState.IsPaused;
        if (paused == _paused) return;
        _paused = paused;
        LuaCallBridge.Call("Game", paused ? "OnToBackground" : "OnToForeground");
    }
}
