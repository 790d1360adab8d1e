namespace KIV;

internal sealed partial class PlayerProfile
{
    /// <summary>
    /// The game is closing (the window closed, the quit popup, a quit signal): whatever is still
    /// waiting for the next save tick, a low-priority mark among them, is saved now.
    /// </summary>
    protected override void OnApplicationQuit()
    {
        SaveSafely();
        m_dirty = false;
        m_lowPriorityDirty = false;
    }
}
