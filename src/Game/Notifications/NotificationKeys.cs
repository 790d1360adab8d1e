/*
 * Holds localisation keys, not wording, as compile-time constants with no state or logic. The
 * nested Permission keys are passed by NotificationsPopupScene.Build to Title and Localise when it
 * lays out the popup. Renaming a constant touches code only, while changing its string points the
 * lookup at a different entry.
 */
using Tarnwick.Localisation;

namespace KIV.Localisation;

/// <summary>The texts of the game's reminders and of the notification permission popup.</summary>
[LocalisationKeyList]
internal static class NotificationKeys
{
    public const string EggsReadyTitle = "notifications.eggs_ready_title";
    public const string EggsReadyBody = "notifications.eggs_ready_desc";
    public const string EggsReadyReminderTitle = "notifications.eggs_ready_reminder_title";
    public const string EggsReadyReminderBody = "notifications.eggs_ready_reminder_desc";
    public const string ColonyFullTitle = "notifications.colony_full_title";
    public const string ColonyFullBody = "notifications.colony_full_desc";
    /// <summary>
    /// Constant and key wording part ways here: BattleEgg maps to duck_off_egg_ready and League to
    /// new_leaderboard, so trace a text by its string, not by the constant's name.
    /// </summary>
    public const string BattleEggTitle = "notifications.duck_off_egg_ready_title";
    public const string BattleEggBody = "notifications.duck_off_egg_ready_desc";
    public const string LeagueTitle = "notifications.new_leaderboard_title";
    public const string LeagueBody = "notifications.new_leaderboard_desc";
    public const string SoupIntroTitle = "notifications.soup.intro.title";
    public const string SoupIntroBody = "notifications.soup.intro.desc";
    public const string SoupReadyTitle = "notifications.soup.ready.title";
    /// <summary>
    /// Four bodies share the single SoupReadyTitle; the digit belongs to the key, so each is an
    /// entry of its own.
    /// </summary>
    public const string SoupReadyBody1 = "notifications.soup.ready.desc1";
    public const string SoupReadyBody2 = "notifications.soup.ready.desc2";
    public const string SoupReadyBody3 = "notifications.soup.ready.desc3";
    public const string SoupReadyBody4 = "notifications.soup.ready.desc4";
    public const string SoupReturnTitle = "notifications.soup.return.title";
    public const string SoupReturnBody = "notifications.soup.return.desc";
    public const string DailyLoginTitle = "notifications.daily_login_calendar_title";
    public const string DailyLoginBody = "notifications.daily_login_calendar_desc";
    public const string WheelTitle = "notifications.wheel.refresh.title";
    public const string WheelBody = "notifications.wheel.refresh.desc";

    internal static class Permission
    {
        /// <summary>
        /// These keys end in _body where the reminder keys end in desc, so a key cannot be derived
        /// from its constant's name.
        /// </summary>
        public const string Title = "notifications.permission_title";
        public const string Body = "notifications.permission_body";
        public const string Next = "notifications.permission_next";
    }
}
