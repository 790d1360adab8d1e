/*
 * Pairs, for each reminder, a test of whether it applies with the UTC moment it falls due. Both
 * are computed on every read from the live game state behind Context, and nothing is cached, so
 * two reads can differ as timers run. A missing manager turns the test false, and a missing delay,
 * egg or timer yields a time at or before now, which is not scheduled. PopulateNotifications
 * creates the instances, so a new reminder type has no effect until it is added there and given
 * its own NotificationID.
 */
using Engine.Scenes;
using KIV.Tutorial;
using Tarnwick.Core;
using Tarnwick.Localisation;
using Tarnwick.Notifications;
using Keys = KIV.Localisation.NotificationKeys;

namespace KIV;

internal sealed partial class KIVNotif
{
    /// <summary>An egg waits in the colony.</summary>
    internal sealed class EggReadyNotification() : KeyedNotification(NotificationID.EggReady,
        Keys.EggsReadyTitle, Keys.EggsReadyBody)
    {
        public override bool ShouldShow => Context?.EggManager.OrNull()?.HasRegularNotificationEgg() ?? false;

        /// <summary>
        /// Without a settings block the delay is -1: read at 12:00 it gives 11:59, already past, so
        /// no reminder is scheduled.
        /// </summary>
        public override DateTime NotificationTimeUTC => InMinutes(Delays?.EggsReadyNotificationDelay ?? -1);
    }

    /// <summary>The later reminder of the same waiting egg.</summary>
    internal sealed class EggReadyReminderNotification() : KeyedNotification(NotificationID.EggReadyReminder,
        Keys.EggsReadyReminderTitle, Keys.EggsReadyReminderBody)
    {
        /// <summary>
        /// The same test as the first egg reminder, so one waiting egg can qualify both; only their
        /// configured delays set them apart.
        /// </summary>
        public override bool ShouldShow => Context?.EggManager.OrNull()?.HasRegularNotificationEgg() ?? false;

        public override DateTime NotificationTimeUTC => InMinutes(Delays?.EggsReadyReminderNotificationDelay ?? -1);
    }

    /// <summary>Ducks and eggs fill the colony.</summary>
    internal sealed class ColonyFullNotification() : KeyedNotification(NotificationID.ColonyFull,
        Keys.ColonyFullTitle, Keys.ColonyFullBody)
    {
        public override bool ShouldShow => Context?.ToyManager.OrNull()?.IsColonyFull ?? false;

        public override DateTime NotificationTimeUTC => InMinutes(Delays?.ColonyFullNotificationDelay ?? -1);
    }

    /// <summary>The battle egg hatches.</summary>
    internal sealed class BattleEggReadyNotification() : KeyedNotification(NotificationID.BattleEggReady,
        Keys.BattleEggTitle, Keys.BattleEggBody)
    {
        /// <summary>
        /// Looked up again on each read, so the test and the due time don't share a result; if the
        /// egg is gone in between, the time falls back to now.
        /// </summary>
        private static PVPEgg? Egg => Context?.EggManager.OrNull()?.GetPVPEgg();

        public override bool ShouldShow => Egg != null;

        public override DateTime NotificationTimeUTC => InSeconds(Egg?.GetTimeRemaining() ?? 0f);
    }

    /// <summary>The league the player scored in ends.</summary>
    internal sealed class LeaderboardFinishedNotification() : KeyedNotification(NotificationID.LeaderboardFinished,
        Keys.LeagueTitle, Keys.LeagueBody)
    {
        /// <summary>
        /// LeagueMinutesToEnd gives -1 when there is nothing to announce and otherwise at least 1,
        /// since it rounds a positive remainder up.
        /// </summary>
        public override bool ShouldShow => LeagueMinutesToEnd() > 0;

        /// <summary>
        /// Rounding up puts the reminder after the league's end, not before it: 90.2 minutes left
        /// becomes 91, about 48 seconds late.
        /// </summary>
        public override DateTime NotificationTimeUTC => InMinutes(LeagueMinutesToEnd());
    }

    /// <summary>The soup opens for the first time once its first cooldown is over.</summary>
    internal sealed class SoupUnlockedNotification() : KeyedNotification(NotificationID.SoupUnlockedNotification,
        Keys.SoupIntroTitle, Keys.SoupIntroBody)
    {
        /// <summary>
        /// Needs a cooldown still running, because its end is the due time. Requiring a locked soup
        /// keeps this apart from SoupAvailableNotification, which reads the same cooldown but needs
        /// an unlocked one.
        /// </summary>
        public override bool ShouldShow => Context is { } context && context.SoupManager.OrNull() is { } soup
            && !soup.IsSoupUnlocked()
            && ShowSoupFirstTimeCondition.IsSoupSacrificeConditionMet(context)
            && !ShowSoupFirstTimeCondition.IsSoupCooldownComplete(soup);

        public override DateTime NotificationTimeUTC => InSeconds(SoupCooldownRemaining());
    }

    /// <summary>A new soup is ready; the title and body are picked at random at every read.</summary>
    internal sealed class SoupAvailableNotification : ANotification
    {
        private readonly List<string> m_titleKeys = [Keys.SoupReadyTitle];
        private readonly List<string> m_bodyKeys =
        [
            Keys.SoupReadyBody1, Keys.SoupReadyBody2,
            Keys.SoupReadyBody3, Keys.SoupReadyBody4,
        ];

        /// <summary>
        /// Supplied here because KeyedNotification, which does it for the others, holds just one
        /// fixed title key and body key.
        /// </summary>
        public override int NotificationId => (int)NotificationID.SoupAvailableNotification;

        /// <summary>
        /// Excludes SoupInProgressNotification through SoupEventActive: a soup that is cooking
        /// qualifies that one, a waiting one this.
        /// </summary>
        public override bool ShouldShow => !OwnsSoupBuffet() && Context?.SoupManager.OrNull() is { } soup
            && soup.IsSoupUnlocked() && !soup.SoupEventActive && soup.SoupEventWaiting;

        public override DateTime NotificationTimeUTC => InSeconds(SoupCooldownRemaining());

        public override string Title => new LocalisedValue(ListUtils.RandomItem(m_titleKeys) ?? string.Empty).ToString();

        public override string Body => new LocalisedValue(ListUtils.RandomItem(m_bodyKeys) ?? string.Empty).ToString();

        /// <summary>
        /// The product id is the enum member's name, so renaming SoupBuffet changes what is looked
        /// up. Exists is tested before Instance is touched; without purchasing the player counts as
        /// not owning it.
        /// </summary>
        private static bool OwnsSoupBuffet() => KIVPurchasing.Exists && KIVPurchasing.Instance.OwnsProduct(nameof(KIVPurchasing.PurchasesType.SoupBuffet));
    }

    /// <summary>A soup is cooking while the player is away.</summary>
    internal sealed class SoupInProgressNotification() : KeyedNotification(NotificationID.SoupInProgressNotification,
        Keys.SoupReturnTitle, Keys.SoupReturnBody)
    {
        public override bool ShouldShow => Context?.SoupManager.OrNull() is { } soup && soup.IsSoupUnlocked() && soup.SoupEventActive;

        /// <summary>
        /// Timed by a configured delay, not by the soup's remaining time as in the other two soup
        /// reminders.
        /// </summary>
        public override DateTime NotificationTimeUTC => InMinutes(Delays?.SoupInProgressNotifcationDelay ?? -1);
    }

    /// <summary>The login calendar's next day.</summary>
    internal sealed class DailyLoginNotification() : KeyedNotification(NotificationID.DailyLogin,
        Keys.DailyLoginTitle, Keys.DailyLoginBody)
    {
        public override bool ShouldShow => Context?.DailyRewardManager.OrNull()?.HasDailyUnlocked() ?? false;

        /// <summary>
        /// SpecifyKind only labels Rollover as UTC and shifts no hours, so Rollover must already
        /// hold UTC. MinValue lies in the past and schedules nothing.
        /// </summary>
        public override DateTime NotificationTimeUTC => Context?.DailyRewardManager.OrNull() is { } daily
            ? DateTime.SpecifyKind(daily.Rollover, DateTimeKind.Utc)
            : DateTime.MinValue;
    }

    /// <summary>The bonus wheel's free spin is back.</summary>
    internal sealed class WheelSpinNotification() : KeyedNotification(NotificationID.WheelSpin,
        Keys.WheelTitle, Keys.WheelBody)
    {
        private static KIVTimer? Timer => Context?.LimitedTimeBoostManager.OrNull()?.FreeSpinTimer;

        /// <summary>
        /// The pattern also fails on a null timer. A completed one has no future moment left to
        /// announce.
        /// </summary>
        public override bool ShouldShow => Timer is { Complete: false };

        public override DateTime NotificationTimeUTC => InSeconds(Timer?.GetSecondsRemaining() ?? 0);
    }

    /// <summary>The seconds left on the soup's cooldown (0 without a soup or its cooldown).</summary>
    private static float SoupCooldownRemaining() => Context?.SoupManager.OrNull()?.SoupEvent.OrNull()?.TimeRemaining() ?? 0f;
}
