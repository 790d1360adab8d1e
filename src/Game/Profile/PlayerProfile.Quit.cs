namespace KIV;

internal sealed partial class PlayerProfile
{
    /// <summary>
    /// The game is closing (the window closed, the quit popup, a quit signal): a save still waiting
    /// for the next tick, a low-priority one among them, is made now.
    /// </summary>
    protected override void OnApplicationQuit()
    {
        if (!m_dirty && !m_lowPriorityDirty)
            return;
        SaveSafely();
        m_dirty = false;
        m_lowPriorityDirty = false;
    }
}
