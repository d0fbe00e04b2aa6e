/*
 * Gives derived classes nullable access to the network manager.
 */
using Vantor;

public partial class Base
{
    LNetworkManager? m_NetMgr;

    /// <summary>
    /// Passing the field by ref lets Find assign it.
    /// </summary>
    protected LNetworkManager? NetManager => Find(ref m_NetMgr, ManagerName.Network);
}
