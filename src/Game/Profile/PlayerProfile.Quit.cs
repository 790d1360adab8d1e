namespace KIV;

internal sealed partial class PlayerProfile
{
    /// <summary>Where the quit save's failure is told to the player; standard error unless a test sets its own.</summary>
    internal TextWriter? QuitNotices { get; set; }

    /// <summary>
    /// The game is closing (the window closed, the quit popup, a quit signal): the profile is saved,
    /// as a phone's game is when it goes to the background before it is closed, so a save still
    /// waiting for the next tick is made and the clock's record and "TimeProcessed" hold the
    /// moment of leaving, not that of the last change (an offline start after the machine restarted
    /// goes on from the saved clock, and the catch-up counts the time away from it). A save that
    /// fails here is the last chance: the player is told on standard error.
    /// </summary>
    protected override void OnApplicationQuit()
    {
        bool saved = SaveSafelyChecked();
        m_dirty = false;
        m_lowPriorityDirty = false;
        if (saved)
            return;
        string where = Store.FileStream.Name;
        Tarnwick.Logging.Log.Error(LogID.PLAYER_PROFILE, "The save as the game closes failed too: the progress since the last save that worked is not on the disk ({0}).", where);
        try
        {
            (QuitNotices ?? Console.Error).WriteLine("DuckGame: progress was not saved: the save file " + where + " could not be written (see game.log); what was played since the last save is lost.");
        }
        catch (IOException)
        {
            // a closed standard error must not stop the quit
        }
    }
}
