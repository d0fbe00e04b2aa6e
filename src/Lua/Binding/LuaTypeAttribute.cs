namespace Vantor.Lua.Binding;

/// <summary>
/// Puts a host type on the Lua surface under the given name (its base is registered with it). Lets each
/// subsystem list its own types beside their code instead of in one shared table.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Enum | AttributeTargets.Interface, Inherited = false)]
public sealed class LuaTypeAttribute(string luaName) : Attribute
{
    public string LuaName { get; } = luaName;
}
