using Engine.Timing;
using Game;
using Engine.Scenes;
using Tarnwick.Core;
using Tarnwick.Localisation;
using Tarnwick.Notifications;

namespace KIV;

/// <summary>
/// The game's reminders: the local notifications a player finds after leaving the game. Each
/// reminder reads the state of its feature through the run's registry at the moment the game goes
/// to the background (or quits), and the manager schedules those due in the future. The game
/// starts it at game start (<see cref="ToyManager.OnGameStart"/>), which cancels what an earlier
/// run left scheduled.
/// </summary>
internal sealed partial class KIVNotif : NotificationManager<KIVNotif>
{
    /// <summary>The reminders' ids, also their platform ids.</summary>
    public enum NotificationID
    {
        EggReady = 1,
        EggReadyReminder = 2,
        ColonyFull = 3,
        BattleEggReady = 4,
        LeaderboardFinished = 5,
        DebugNotification = 6,
        SoupUnlockedNotification = 7,
        SoupAvailableNotification = 8,
        SoupInProgressNotification = 9,
        DailyLogin = 10,
        WheelSpin = 11,
    }

    /// <summary>Every reminder whose time lies in the future is scheduled.</summary>
    public override double MinNotificationDelay => 0;

    /// <summary>The host's UTC clock, which the scheduling pass measures lead times on.</summary>
    private static DateTime Now => WallClock.UtcNow;

    private static GameContext? Context => GameContext.Instance;

    protected override void PopulateNotifications()
    {
        m_allNotifications.Add(new EggReadyNotification());
        m_allNotifications.Add(new EggReadyReminderNotification());
        m_allNotifications.Add(new ColonyFullNotification());
        m_allNotifications.Add(new BattleEggReadyNotification());
        m_allNotifications.Add(new LeaderboardFinishedNotification());
        m_allNotifications.Add(new SoupUnlockedNotification());
        m_allNotifications.Add(new SoupAvailableNotification());
        m_allNotifications.Add(new SoupInProgressNotification());
        m_allNotifications.Add(new DailyLoginNotification());
        m_allNotifications.Add(new WheelSpinNotification());
    }

    /// <summary>The reminder delays of the active settings block; none when the registry has no settings.</summary>
    private static NotificationSettings? Delays => Context?.BalancingSettings?.NotificationSettings;

    /// <summary>Now plus <paramref name="minutes"/>; a delay of 0 or less is at or before now, so it is not scheduled.</summary>
    private static DateTime InMinutes(int minutes) => Now.AddMinutes(minutes);

    /// <summary>Now plus <paramref name="seconds"/>.</summary>
    private static DateTime InSeconds(double seconds) => Now.AddSeconds(seconds);

    /// <summary>
    /// Whole minutes until the league the player is in (else the current one) ends, rounded up from
    /// single precision; -1 with no league, no submitted score or a league already over.
    /// </summary>
    internal static int LeagueMinutesToEnd()
    {
        KIVLeaderboardManager? leagues = Context?.LeaderboardManager.OrNull();
        KIVLeaderboard? league = leagues?.m_attendingLeaderboard ?? leagues?.m_currentLeaderboard;
        if (league == null || !league.PlayerHasSubmittedAScore())
            return -1;
        double minutes = (league.EndTime - Now).TotalMinutes;
        if (minutes <= 0)
            return -1;
        return (int)MathF.Ceiling((float)minutes);
    }

    /// <summary>A reminder with fixed title and body keys, translated each time they are read.</summary>
    internal abstract class KeyedNotification : ANotification
    {
        private readonly NotificationID m_id;
        private readonly string m_titleKey;
        private readonly string m_bodyKey;

        protected KeyedNotification(NotificationID id, string titleKey, string bodyKey)
        {
            m_id = id;
            m_titleKey = titleKey;
            m_bodyKey = bodyKey;
        }

        public override int NotificationId => (int)m_id;

        public override string Title => new LocalisedValue(m_titleKey).ToString();

        public override string Body => new LocalisedValue(m_bodyKey).ToString();
    }
}
