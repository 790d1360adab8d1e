/*
 * Groups the keys of the game's views into one nested class per view or shared element, so that
 * short names such as Title or Close can recur without clashing. Code picks a constant, for
 * example ViewKeys.Quit.Title, and its string is what the translations are looked up by. Renaming
 * a member is therefore a matter for the compiler, while changing its string also needs the
 * translations to change. A LocalisationKey number states how many values the text takes, and a
 * key without the attribute declares none. The list attribute stands on the outer class only.
 */
using Tarnwick.Localisation;

namespace KIV.Localisation;

/// <summary>
/// The keys the game's views show, "view.element": the hub, the heads-up display, the settings,
/// rate, quit, consent and paged information popups, tooltips, the timer and reward views, and the
/// shared buttons, part cells and badges. (The loading views and the version-update popup are in
/// <see cref="StartupViewKeys"/>, since they show before the bundles load.)
/// </summary>
[LocalisationKeyList]
internal static class ViewKeys
{
    /// <summary>
    /// No key here declares a value, so a count or a time shown beside one of these names has to
    /// come from another key, such as Hud.ColonyCount or Timer.TimeLeft.
    /// </summary>
    internal static class Hub
    {
        public const string Title = "hub.title";
        public const string Settings = "hub.settings";
        public const string Colony = "hub.colony";
        public const string Store = "hub.store";
        public const string Collection = "hub.collection";
        public const string Battle = "hub.battle";
        public const string Soup = "hub.soup";
        public const string Customise = "hub.customise";
        public const string Leaderboard = "hub.leaderboard";
        public const string LiveEvent = "hub.live_event";
    }

    /// <summary>
    /// Counters that take values stand here beside fixed texts that take none. The order of the
    /// values is fixed by the key: with 12 ducks and eggs and a limit of 20, ColonyCount gets 12
    /// first and 20 second, whichever order a translation shows them in.
    /// </summary>
    internal static class Hud
    {
        /// <summary>{0}: ducks and eggs in the colony, {1}: its limit.</summary>
        [LocalisationKey(2)]
        public const string ColonyCount = "hud.colony_count";

        /// <summary>{0}: the feathers held.</summary>
        [LocalisationKey(1)]
        public const string SoftCurrency = "hud.soft_currency";

        /// <summary>{0}: the flockcoins held.</summary>
        [LocalisationKey(1)]
        public const string PremiumCurrency = "hud.premium_currency";

        public const string HoleHungry = "hud.hole_hungry";
        public const string HoleLockedTeaser = "hud.hole_locked_teaser";
        /// <summary>Over the hole's feather bubble while a duck is held above it.</summary>
        public const string HoleDropPrompt = "hud.hole_drop_prompt";
        public const string Back = "hud.back";
        public const string CameraReset = "hud.camera_reset";
    }

    /// <summary>
    /// The "settings." prefix is not confined to this group: RewardKeys.CustomDuck is
    /// "settings.inbox_custom_duck", so a change to the inbox texts has to take in that class too.
    /// </summary>
    internal static class Settings
    {
        public const string Title = "settings.title";
        public const string Music = "settings.music";
        public const string Sounds = "settings.sounds";
        public const string Notifications = "settings.notifications";
        public const string DarkMode = "settings.dark_mode";
        public const string Language = "settings.language";
        public const string Credits = "settings.credits";
        public const string Support = "settings.support";
        public const string Privacy = "settings.privacy";
        public const string RestorePurchases = "settings.restore_purchases";
        public const string Stats = "settings.stats";
        public const string On = "settings.on";
        public const string Off = "settings.off";
        public const string Quacks = "settings.quacks";
        public const string TestQuack = "settings.test_quack";
        public const string ChangeName = "settings.change_name";
        public const string TermsOfUse = "settings.terms_of_use";
        public const string RefreshEvents = "settings.refresh_events";
        public const string Inbox = "settings.inbox";
        public const string InboxEmpty = "settings.inbox_empty";
        public const string InboxCollect = "settings.inbox_collect";
        public const string InboxCollected = "settings.inbox_collected";

        /// <summary>{0}: the game's version, {1}: its build.</summary>
        [LocalisationKey(2)]
        public const string Version = "settings.version";

        /// <summary>{0}: the player's backend id.</summary>
        [LocalisationKey(1)]
        public const string PlayerId = "settings.player_id";

        /// <summary>
        /// The six statistics texts are labels without a declared value, so the number has to be
        /// shown apart from them.
        /// </summary>
        public const string StatsEggsHatched = "settings.stats_eggs_hatched";
        public const string StatsCursedEggsHatched = "settings.stats_cursed_eggs_hatched";
        public const string StatsSetsCompleted = "settings.stats_sets_completed";
        public const string StatsHeadsSeen = "settings.stats_heads_seen";
        public const string StatsBodiesSeen = "settings.stats_bodies_seen";
        public const string StatsWingsSeen = "settings.stats_wings_seen";
    }

    /// <summary>
    /// Close has its own key, "event_start.close", so rewording Button.Close does not change this
    /// popup.
    /// </summary>
    internal static class EventStart
    {
        public const string Title = "event_start.title";
        public const string Body = "event_start.body";
        public const string Help = "event_start.help";
        public const string Close = "event_start.close";
    }

    /// <summary>
    /// The strings of the six answers carry "button_" where the member names leave it out: Yes is
    /// "rate.button_yes". Copy the string when adding a translation; it can't be worked out from
    /// the member's name.
    /// </summary>
    internal static class Rate
    {
        public const string Title = "rate.title";
        public const string Body = "rate.body";
        public const string Yes = "rate.button_yes";
        public const string Later = "rate.button_later";
        public const string ThumbsUp = "rate.button_thumbs_up";
        public const string ThumbsDown = "rate.button_thumbs_down";
        public const string FeedbackBody = "rate.feedback_body";
        public const string Feedback = "rate.button_feedback";
        public const string NoFeedback = "rate.button_no_feedback";
    }

    /// <summary>
    /// Confirm is "quit.button_quit", not "quit.button_confirm", so a search by member name misses
    /// it.
    /// </summary>
    internal static class Quit
    {
        public const string Title = "quit.title";
        public const string Body = "quit.body";
        public const string Confirm = "quit.button_quit";
        public const string Stay = "quit.button_stay";
    }

    /// <summary>
    /// Privacy here is "consent.button_privacy", a different text from Settings.Privacy, which is
    /// "settings.privacy".
    /// </summary>
    internal static class Consent
    {
        public const string Title = "consent.title";
        public const string Body = "consent.body";
        public const string Accept = "consent.button_accept";
        public const string Manage = "consent.button_manage";
        public const string Decline = "consent.button_decline";
        public const string Privacy = "consent.button_privacy";
    }

    /// <summary>
    /// Page needs both numbers in order: on the second of five pages, 2 is the first value and 5
    /// the second.
    /// </summary>
    internal static class PagedInfo
    {
        /// <summary>{0}: the page shown, {1}: the pages.</summary>
        [LocalisationKey(2)]
        public const string Page = "paged_info.page";

        public const string Next = "paged_info.button_next";
        public const string Previous = "paged_info.button_previous";
        public const string Done = "paged_info.button_done";
    }

    /// <summary>
    /// SoftCurrency and PremiumCurrency share their member names with Hud, but Hud's take the
    /// amount held and these take no value, so the two pairs can't be swapped.
    /// </summary>
    internal static class Tooltip
    {
        public const string SoftCurrency = "tooltip.soft_currency";
        public const string PremiumCurrency = "tooltip.premium_currency";
        public const string Grimark = "tooltip.grimark";
        /// <summary>
        /// Departs from the group's prefix: the string starts with "reveal.", so a search for
        /// "tooltip." keys doesn't find it.
        /// </summary>
        public const string Sacrifice = "reveal.tooltip_hole";
    }

    /// <summary>
    /// EventTimer sits here with the other time texts although its string starts with "sotw."; it
    /// and TimeLeft each take one value, the time, which the caller supplies.
    /// </summary>
    internal static class Timer
    {
        /// <summary>{0}: the time left.</summary>
        [LocalisationKey(1)]
        public const string TimeLeft = "timer.time_left";

        /// <summary>
        /// Takes no value, so it stands in place of the whole TimeLeft text and is not passed into
        /// it.
        /// </summary>
        public const string Ready = "timer.ready";

        /// <summary>{0}: the time left of the set of the week.</summary>
        [LocalisationKey(1)]
        public const string EventTimer = "sotw.event_timer";
    }

    /// <summary>
    /// The prefix is "reward.", one letter short of the "rewards." in RewardKeys: "reward.title"
    /// and "rewards.title" are two separate texts. The rival part texts come in pairs by number,
    /// because the singular is a sentence of its own and not the plural filled with 1.
    /// </summary>
    internal static class Reward
    {
        public const string Title = "reward.title";
        public const string Claim = "reward.button_claim";

        /// <summary>{0}: the amount.</summary>
        [LocalisationKey(1)]
        public const string Amount = "reward.amount";

        /// <summary>A battle egg's parts, {0}: how many of the rival duck's parts it takes.</summary>
        [LocalisationKey(1)]
        public const string RandomRivalMultipleParts = "reward.random_rival_multiple_parts";

        /// <summary>
        /// For exactly one part, with no value to pass; three parts would use
        /// RandomRivalMultipleParts with 3 as its {0}.
        /// </summary>
        public const string RandomRivalOnePart = "reward.random_rival_one_part";

        /// <summary>{0}: how many parts of the rival duck the winner chose.</summary>
        [LocalisationKey(1)]
        public const string ChosenRivalMultipleParts = "reward.chosen_rival_multiple_parts";

        /// <summary>
        /// The singular of ChosenRivalMultipleParts, again with no value. Keep it apart from
        /// RandomRivalOnePart, since here the winner chose the part.
        /// </summary>
        public const string ChosenRivalOnePart = "reward.chosen_rival_one_part";
    }

    /// <summary>
    /// Shared captions; a view with a key of its own, such as Consent.Accept or EventStart.Close,
    /// doesn't follow changes made here.
    /// </summary>
    internal static class Button
    {
        public const string Ok = "button.ok";
        public const string Close = "button.close";
        public const string Cancel = "button.cancel";
        public const string Skip = "button.skip";
        /// <summary>
        /// The member and the string are spelled differently: "favorite" in the key, and likewise
        /// "favorited" below. The string's spelling is the one the translations must match.
        /// </summary>
        public const string Favourite = "button.favorite";
        public const string Favourited = "button.favorited";
        public const string DuckOffNow = "button.duck_off_now";
    }

    /// <summary>
    /// The part names are fixed texts, while Tier takes the tier as its one value.
    /// </summary>
    internal static class Part
    {
        public const string Head = "part.head";
        public const string Body = "part.body";
        public const string Wing = "part.wing";
        public const string Unique = "part.unique";

        /// <summary>{0}: the part's tier.</summary>
        [LocalisationKey(1)]
        public const string Tier = "part.tier";
    }

    /// <summary>
    /// Free is "badge.free", separate from "nest.badge_free" in NestKeys and "store.free" in
    /// StoreKeys, so a new wording has to be made in all three to stay alike.
    /// </summary>
    internal static class Badge
    {
        public const string New = "badge.new";
        public const string Sale = "badge.sale";
        public const string Free = "badge.free";
    }
}
