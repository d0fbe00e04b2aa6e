using Vantor.Engine;
using Vantor.Lua;
using Vantor.Lua.Binding;

namespace Vantor;

/// <summary>Puts the helper library on a Lua state: the helper classes as global class tables, and the
/// placement and object helpers as methods of scene objects, components and transforms.</summary>
public static class HelperBindings
{
    public static void Register(LuaState state)
    {
        var b = LuaBinder.Attach(state);
        b.Register(typeof(StringUtility));
        b.Register(typeof(GameUtility));
        b.Register(typeof(UIUtil));
        // transforms get their own forms; every other component inherits the component forms
        b.AddExtensions(typeof(TransformExtensions), typeof(SceneObject), typeof(Component), typeof(Transform));
        b.AddExtensions(typeof(SceneObjectExtensions), typeof(SceneObject), typeof(Component));
    }
}
