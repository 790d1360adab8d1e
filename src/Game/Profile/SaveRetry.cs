using Tarnwick.Logging;

namespace KIV;

/// <summary>
/// The back-off of the profile's saves while they fail: the first retry a second of game time
/// after the failure, each next one twice as late, at most <see cref="MaxDelay"/> apart. It follows
/// the store's count of failed saves in a row, so a save made anywhere (a manager's flush, the
/// focus-loss save) starts it or ends it. The first failure and the recovery are said once each.
/// </summary>
internal sealed class SaveRetry
{
    public const float FirstDelay = 1f;
    public const float MaxDelay = 30f;

    private float m_delay;
    private float m_left;
    private int m_seenFailures;

    /// <summary>True from a failed save to the next one that works.</summary>
    public bool Failing => m_delay > 0f;

    /// <summary>Takes in the store's failed saves in a row after a save attempt (or at a tick).</summary>
    public void Follow(int failedInARow)
    {
        if (failedInARow == 0)
        {
            if (Failing)
                Log.Info(LogID.PLAYER_PROFILE, "Progress is saved again.");
            m_delay = 0f;
            m_left = 0f;
            return;
        }
        if (!Failing)
        {
            Log.Warning(LogID.PLAYER_PROFILE, "Progress could not be saved; saving is tried again after {0} s, then at most every {1} s, until it works.", FirstDelay, MaxDelay);
            m_delay = FirstDelay;
            m_left = FirstDelay;
            m_seenFailures = failedInARow;
            return;
        }
        if (failedInARow != m_seenFailures)
        {
            // another attempt failed: the next waits twice as long
            m_seenFailures = failedInARow;
            m_delay = Math.Min(m_delay * 2f, MaxDelay);
            m_left = m_delay;
        }
    }

    /// <summary>Counts down <paramref name="seconds"/> of game time; true once the next attempt is due.</summary>
    public bool Wait(float seconds)
    {
        m_left -= seconds;
        return m_left <= 0f;
    }
}
