namespace KIV;

internal sealed partial class PlayerProfile
{
    /// <summary>
    /// The game is closing (the window closed, the quit popup, a quit signal): the profile is saved,
    /// as a phone's game is when it goes to the background before it is closed, so a save still
    /// waiting for the next tick is made and the clock's record and "TimeProcessed" hold the
    /// moment of leaving, not that of the last change (an offline start after the machine restarted
    /// goes on from the saved clock, and the catch-up counts the time away from it).
    /// </summary>
    protected override void OnApplicationQuit()
    {
        SaveSafely();
        m_dirty = false;
        m_lowPriorityDirty = false;
    }
}
