/*
 * Gives subclasses the Lua manager, looked up by name.
 */
using Vantor;

public partial class Base
{
    LuaManager? m_LuaMgr;

    /// <summary>
    /// Can be null; Find may set the field through the ref.
    /// </summary>
    protected LuaManager? LuaManager => Find(ref m_LuaMgr, ManagerName.Lua);
}
