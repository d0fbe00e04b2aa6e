/*
 * Gives components derived from Base lazy access to the sound manager.
 */
using Vantor;

public partial class Base
{
    /// <summary>
    /// Find refills this when null or destroyed.
    /// </summary>
    SoundManager? m_SoundMgr;

    protected SoundManager? SoundManager => Find(ref m_SoundMgr, ManagerName.Sound);
}
