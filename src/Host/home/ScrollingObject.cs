using System.Numerics;
using Vantor.Engine;
using Vantor.Lua.Binding;

namespace Vantor;

/// <summary>Slides its object for ever: on its first run and on every activation its 2D body's velocity is set to (<see cref="scrollSpeed"/>, 0).</summary>
[LuaType("ScrollingObject")]
public sealed class ScrollingObject : Behaviour
{
    public float scrollSpeed = -35f;

    protected override void OnEnable() => Apply();

    protected override void Start() => Apply();

    void Apply()
    {
        if (GetComponent<Rigidbody2D>() is { } body) body.velocity = new Vector2(scrollSpeed, 0);
        else Log.Warning($"ScrollingObject on '{sceneObject.GetPath()}' has no 2D body to move");
    }
}
