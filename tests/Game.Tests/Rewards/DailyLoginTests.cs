/*
 * Runs the daily reward manager inside a profile rig, with small balancing sheets built in memory
 * for the rewards, the calendar days and the allowed ducks. Most tests go through the nested
 * Calendar, which fills in the tables, the random source and the unlock gate before a test touches
 * the manager. A test then sets the next start or advances the clock, claims a day in one frame,
 * and reads the wallet, day index, next start and sent events. Disposing the Calendar is a check
 * too, so a test that provokes an error announces it to the log first. The quit tests build two
 * Calendars in turn on one store, and the reveal timeout uses a plain clock rig.
 */
using System.Globalization;
using Engine.Assets;
using Engine.Scenes;
using Engine.Tasks;
using Game.Tests.Data.Balancing.Tables;
using Game.Tests.Profile;
using Game.Tests.Timer;
using KIV;
using Tarnwick.Core.KVS;

namespace Game.Tests.Rewards;

/// <summary>
/// The daily login calendar on the manual clock: when the next day starts, a return after days away,
/// each day kind paid once, the wrap and the offered duck, the badge, the saved form, and a quit right
/// after a collection paying nothing twice.
/// </summary>
[Collection(nameof(ClockCollection))]
public class DailyLoginTests
{
    // the set of the week began on a Thursday at 10:00 UTC; the clock starts on the Monday after at 09:00
    private static readonly DateTime s_weekStart = new(2026, 5, 28, 10, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// A row with an ID opens a reward, and the rows after it with an empty ID are its items. So
    /// day_duck holds two items, one duck and 3 PC, which lets a test see the PC paid when the duck
    /// cannot be. The amounts 40, 50 and 3 differ so that a wallet total tells which days were
    /// paid.
    /// </summary>
    private static readonly string[] s_rewardRows =
    [
        "day_sc,icon,,,,", ",,SC,,0,40",
        "day_pc,icon,,,,", ",,PC,,0,50",
        "day_duck,icon,,,,", ",,Duck,,0,1", ",,PC,,0,3",
        "day_gacha,icon,,,,", ",,GACHA,parts,0,1",
    ];

    /// <summary>
    /// Owns a ProfileRig and sets it up for the calendar. The tests change the state through Daily,
    /// Unlocked and the clock, and the rig goes when the Calendar is disposed.
    /// </summary>
    private sealed class Calendar : IDisposable
    {
        /// <summary>
        /// With no days given, the calendar has three: day_sc, day_pc and day_duck. Pass a store to
        /// share saved data between two Calendars; pass sotw as false to leave the set of the week
        /// unset by this constructor.
        /// </summary>
        public Calendar(KeyValueSave? store = null, bool sotw = true, params string[] days)
        {
            Rig = new ProfileRig(store: store);
            Rig.Context.RewardManager!.RewardsTable = RewardManagerTests.Rewards(s_rewardRows);
            // The first two rows are the column names and their types. Days are numbered from 0 in
            // the order given, so the default rows read "0,day_sc", "1,day_pc", "2,day_duck".
            Daily.Rewards = Sheet.Import<DailyRewardBalancingData>(["consecutive_day,reward_ID", "int,string",
                .. (days.Length > 0 ? days : ["day_sc", "day_pc", "day_duck"]).Select((id, i) => i.ToString(CultureInfo.InvariantCulture) + "," + id)]);
            Daily.Greenlist = Sheet.Import<DuckGreenlistBalancingData>("Duck_ID", "string", "duck_a", "duck_b", "duck_c");
            Daily.Random = new SeededRandomSource(7);
            // The lambda reads the property at each call, so a test can close the gate after the
            // Calendar is built.
            Daily.UnlockedOverride = () => Unlocked;
            if (sotw)
                SOTWLTOManager.Instance.m_sotwData = new SOTWEventData("week", "hash", KIV.Utils.UTCTimeToEpochTime(s_weekStart), KIV.Utils.UTCTimeToEpochTime(s_weekStart.AddDays(7)));
            Analytics.For(Rig.Host).EventSent += e => Events.Add(e);
        }

        public ProfileRig Rig { get; }

        public bool Unlocked { get; set; } = true;

        public List<AnalyticEvent> Events { get; } = [];

        public DailyRewardManager Daily => Rig.Context.DailyRewardManager!;

        public long Wallet(CurrencyTypes type) => KIVWallet.For(Rig.Host).GetCurrencyValue(type);

        public DateTime Now => KIVTimeKeeper.Instance.GetReliableDateTime();

        /// <summary>Collects today's day as the popup's closing does, inside one frame.</summary>
        public void Collect(FlyUpSource? source = null)
        {
            // The claim's task is not awaited: whatever a test asserts next must have been done
            // within this single step.
            Rig.Host.Post(() => Daily.ClaimReward(source).Forget());
            Rig.Host.Step();
        }

        /// <summary>
        /// Only moves the clock; no frame runs until the next Collect or step.
        /// </summary>
        public void Advance(TimeSpan span) => Rig.Clock.Clock.Advance(span.TotalSeconds);

        public void Dispose()
        {
            // Checked before the rig goes, while its log can still be read. A test that causes an
            // error on purpose has to call Log.Expect before the act that logs it.
            Rig.Host.AssertNoErrors();
            Rig.Dispose();
        }
    }

    [Theory]
    [InlineData(0, "2026-06-01 10:00")]     // 09:00, four days after the week's start: today at 10:00
    [InlineData(7200, "2026-06-02 10:00")]  // 11:00: tomorrow at 10:00
    [InlineData(3600, "2026-06-02 10:00")]  // exactly on a start: the next one, so one sitting never collects two days
    public void The_next_day_starts_on_the_first_day_start_after_the_collection(int secondsAfterNine, string next)
    {
        using var c = new Calendar();
        c.Advance(TimeSpan.FromSeconds(secondsAfterNine));
        Assert.True(c.Daily.ReadyToCollect); // never started: the first day is due at once

        c.Collect();

        // Both styles are needed: the text carries no zone, so AssumeUniversal reads it as UTC,
        // and AdjustToUniversal stops the parse from turning the result into the machine's local
        // time.
        Assert.Equal(DateTime.Parse(next, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal), c.Daily.Rollover);
        // The index names the day to be collected next: day 0 has just been paid, so it stands at
        // 1.
        Assert.Equal(1, c.Daily.ConsecutiveDay);
        Assert.False(c.Daily.ReadyToCollect);
    }

    [Fact]
    public void Without_the_set_of_the_week_the_last_start_gives_the_day_starts()
    {
        using var c = new Calendar(sotw: false);
        // Only the hour of this old start matters to the result. It is now 1 June 09:00, today's
        // 08:00 has gone by, and so the next start is 2 June 08:00.
        c.Daily.Rollover = new DateTime(2026, 5, 30, 8, 0, 0, DateTimeKind.Utc);
        c.Collect();
        Assert.Equal(new DateTime(2026, 6, 2, 8, 0, 0, DateTimeKind.Utc), c.Daily.Rollover);
    }

    [Fact]
    public void A_return_after_five_days_collects_exactly_the_next_day()
    {
        using var c = new Calendar();
        c.Collect();
        Assert.Equal(40, c.Wallet(CurrencyTypes.SOFT));

        // The first collection put the start at 1 June 10:00. Five days on it is 6 June 09:00, so
        // the start lies 428,400 seconds back.
        c.Advance(TimeSpan.FromDays(5));
        Assert.True(c.Daily.TimeRemaining() < 0);
        c.Collect();

        // The days away are neither paid nor skipped, and they do not reset the run: day 1 pays
        // its 50 and the index goes to 2. The next start is the coming 10:00, an hour away, not a
        // catch-up from the old one.
        Assert.Equal((2, 50L), (c.Daily.ConsecutiveDay, c.Wallet(CurrencyTypes.PREMIUM)));
        Assert.Equal(new DateTime(2026, 6, 6, 10, 0, 0, DateTimeKind.Utc), c.Daily.Rollover);
        Assert.False(c.Daily.ReadyToCollect);
    }

    [Fact]
    public void A_currency_day_pays_once_with_its_source_and_event_and_leaves_no_bundle()
    {
        using var c = new Calendar(days: ["day_pc", "day_sc"]);
        // A start one second in the past makes the day due without moving the clock.
        c.Daily.Rollover = c.Now.AddSeconds(-1);
        SceneObject tile = new("Tile");
        FlyUpSource source = tile.Add<FlyUpSource>();

        c.Collect(source);

        Assert.Equal(50, c.Wallet(CurrencyTypes.PREMIUM));
        // The payout must not leave its bundle in the list, where it would still be waiting after
        // the currency has been credited.
        Assert.Empty(c.Rig.Context.RewardManager!.RewardList);
        AnalyticEvent gained = Assert.Single(c.Events, e => e.Name == AnalyticsManager.CurrencyEvent);
        // The source counts days from 1 while the index counts from 0, so the payout of day 0 is
        // reported as "daily_login~1".
        Assert.Equal(("PREMIUM", (object)50, "daily_login~1"), (gained.Attributes["CurrencyType"], gained.Attributes["Amount"], gained.Attributes["ExchangedFor"]));
        AnalyticEvent earned = Assert.Single(c.Events, e => e.Name == "Progress");
        Assert.Equal(("Collect_Daily", "1", "FCs", "50"), (earned.Attributes["Type"], earned.Attributes["Subject"], earned.Attributes["SubjectType"], earned.Attributes["SubjectID"]));

        // the same day asked again pays nothing: the calendar has moved on and the start is tomorrow
        Assert.False(c.Daily.ReadyToCollect);
        Assert.Equal(1, c.Daily.ConsecutiveDay);
    }

    [Fact]
    public void A_duck_day_without_a_full_duck_for_its_offer_grants_the_rows_other_items_and_says_so()
    {
        using var c = new Calendar(days: ["day_duck"]);
        // The missing duck is logged as an error, which Dispose would otherwise turn into a
        // failure.
        c.Rig.Host.Log.Expect("which no full duck has");
        c.Collect();
        Assert.Equal(3, c.Wallet(CurrencyTypes.PREMIUM));
        // Day 0 is also the last row here, so moving on leads back to 0 instead of 1.
        Assert.Equal(0, c.Daily.ConsecutiveDay); // a one-day table wraps at once
        Assert.Empty(c.Rig.Eggs.Eggs);
    }

    [Fact]
    public void After_the_last_day_the_calendar_wraps_and_a_show_on_the_first_day_offers_a_new_uncollected_duck()
    {
        using var c = new Calendar(days: ["day_sc", "day_pc", "day_sc"]);
        c.Daily.TryShowDailyPopup(true); // no flow here: it rolls the duck and ends the show
        Assert.False(c.Daily.Collecting);
        string first = c.Daily.DuckID;
        Assert.Contains(first, new[] { "duck_a", "duck_b", "duck_c" });
        // Each pass makes the next day due and collects it: 40 SC, 50 PC, then 40 SC again. That
        // gives 80 and 50, and the index is back at 0, which the next show needs in order to roll
        // a new duck.
        for (int day = 0; day < 3; day++)
        {
            c.Daily.Rollover = c.Now.AddSeconds(-1);
            c.Collect();
        }
        Assert.Equal((0, 80L, 50L), (c.Daily.ConsecutiveDay, c.Wallet(CurrencyTypes.SOFT), c.Wallet(CurrencyTypes.PREMIUM)));

        Collected(c, "duck_b");
        c.Daily.TryShowDailyPopup(true);
        // Holds whichever duck came first. If it was duck_a, only duck_c is left; if it was
        // duck_b, either of the others will do.
        Assert.NotEqual(first, c.Daily.DuckID);
        Assert.NotEqual("duck_b", c.Daily.DuckID);
    }

    /// <summary>
    /// Marks ducks as collected by loading the collection manager with entries in its saved form,
    /// the prefix and the duck's ID mapped to "1", so no egg or reveal is needed.
    /// </summary>
    private static void Collected(Calendar c, params string[] ducks)
        => c.Rig.Context.CollectionManager!.Load(ducks.ToDictionary(d => CollectionManager.SetPartPrefix + d, object? (_) => "1"));

    [Theory]
    [InlineData(new[] { "duck_a" }, "duck_a", "duck_a")]            // one allowed duck is offered again
    [InlineData(new[] { "duck_a", "duck_b" }, "duck_a", "duck_b")]  // both collected: not the current one
    public void With_every_allowed_duck_collected_the_offer_still_moves_on_where_it_can(string[] ducks, string current, string offered)
    {
        using var c = new Calendar();
        c.Daily.Greenlist = Sheet.Import<DuckGreenlistBalancingData>(["Duck_ID", "string", .. ducks]);
        Collected(c, ducks);
        // Sets the duck now on offer through the saved key, so the roll below starts from a known
        // one and not from a random draw.
        c.Daily.Load(new Dictionary<string, object?> { ["ddu"] = current });

        c.Daily.RollForDuck();

        // With two ducks and the current one ruled out, a single answer is left, so the result
        // does not hang on the random source.
        Assert.Equal(offered, c.Daily.DuckID);
    }

    [Theory]
    [InlineData(1, true, false)]
    [InlineData(0, true, false)]   // due now, so a show opens it, but the badge waits for a second past
    [InlineData(-1, true, true)]
    [InlineData(-1, false, false)] // the calendar's gate is closed
    public void The_badge_lights_only_once_the_start_is_past_and_the_calendar_open(int secondsLeft, bool unlocked, bool ready)
    {
        using var c = new Calendar();
        c.Unlocked = unlocked;
        c.Daily.Rollover = c.Now.AddSeconds(secondsLeft);
        // The remaining time is signed: negative once the start is past. The badge needs it below
        // zero, so exactly 0 is still dark.
        Assert.Equal(secondsLeft, c.Daily.TimeRemaining());
        Assert.Equal(ready, c.Daily.ReadyToCollect);
    }

    [Fact]
    public void Never_started_and_without_the_set_of_the_week_the_calendar_runs_on_utc_midnights_and_says_why()
    {
        using var c = new Calendar(sotw: false);
        // Asking for the popup is enough to bring out the missing start: it is reported both as a
        // warning and as a crash breadcrumb, before anything is collected.
        c.Daily.TryShowDailyPopup(false);
        Assert.Contains(c.Rig.Warnings, w => w.Contains(DailyRewardManager.NoStartError, StringComparison.Ordinal));
        Assert.Contains(DailyRewardManager.NoStartError, c.Rig.Crashes.Breadcrumbs);
        Assert.False(c.Daily.Collecting); // no flow here: nothing opened
        Assert.True(c.Daily.ReadyToCollect);

        c.Collect();
        // Collected on 1 June at 09:00 with no hour to go by, so the next start is the midnight
        // that follows.
        Assert.Equal(new DateTime(2026, 6, 2, 0, 0, 0, DateTimeKind.Utc), c.Daily.Rollover);
    }

    [Fact]
    public void The_calendar_is_saved_in_the_invariant_form_and_a_start_that_does_not_read_begins_again_at_day_0()
    {
        using var c = new Calendar();
        // The 18 in second place can only be a day, so a parse or a save that put the day before
        // the month would show up here.
        c.Daily.Load(new Dictionary<string, object?> { ["dld"] = "2", ["ddu"] = "duck_c", ["dlt"] = "12/18/2026 08:34:52" });
        var saved = new Dictionary<string, string>(StringComparer.Ordinal);
        c.Daily.Save(saved, false);
        Assert.Equal(new Dictionary<string, string> { ["dld"] = "2", ["ddu"] = "duck_c", ["dlt"] = "12/18/2026 08:34:52" }, saved);
        Assert.Equal(DateTimeKind.Utc, c.Daily.Rollover.Kind);

        // The day is saved as 2, yet an unreadable start discards it and the index begins at 0.
        c.Daily.Load(new Dictionary<string, object?> { ["dld"] = "2", ["ddu"] = "duck_c", ["dlt"] = "soon" });
        Assert.Equal(0, c.Daily.ConsecutiveDay);
        Assert.Contains(c.Rig.Warnings, w => w.Contains("\"soon\" does not read", StringComparison.Ordinal));
    }

    [Fact]
    public void A_quit_right_after_the_collection_keeps_the_day_collected_and_a_restart_pays_nothing_more()
    {
        // One store outlives both rigs. The first Calendar is disposed before the second is built,
        // which stands for the quit and the restart.
        KeyValueSave store = ProfileRig.NewMemoryStore();
        using (var c = new Calendar(store))
        {
            c.Rig.Store.SetBool("ProfileInitialised", true);
            c.Collect();
            Assert.Equal(40, c.Wallet(CurrencyTypes.SOFT));
            // what the store holds after the payout's frame: the day moved on with the payout
            Assert.Equal("1", (string)c.Rig.StoredMap("dlm")["dld"]!);
        }

        using var next = new Calendar(store);
        next.Rig.Profile.LocalLoad();
        Assert.Equal(40, next.Wallet(CurrencyTypes.SOFT));
        Assert.Equal(1, next.Daily.ConsecutiveDay);
        // The second rig's clock is at 09:00 again and the loaded start is 10:00, so a day that
        // had been lost in the quit would show as ready here.
        Assert.False(next.Daily.ReadyToCollect);
        Assert.Empty(next.Rig.Context.RewardManager!.RewardList);
    }

    [Fact]
    public void A_gacha_day_draws_its_gacha_once_leaves_no_bundle_and_a_quit_during_its_reveal_pays_nothing_twice()
    {
        KeyValueSave store = ProfileRig.NewMemoryStore();
        // The second day keeps the index at 1 after the first payout; a table of one day would
        // wrap to 0 and look uncollected. The restart below must use the same days.
        using (var c = new Calendar(store, true, "day_gacha", "day_sc"))
        {
            c.Rig.Store.SetBool("ProfileInitialised", true);
            GachaManager gacha = c.Rig.Context.GachaManager!;
            gacha.GachaTable = Sheet.Import<GachaRewardsBalancingData>(["gacha_id,primary_data,tooltip_parts_count,Type,quantity_min,quantity_max,chance",
                "string,int,string,string,int,int,int", "parts,1,,,,,", ",4,,CHARM_PARTS,1,5,1"]);
            // this rig has no views: the reveal never opens and is not waited for
            c.Rig.Host.Log.Expect("The gacha reveal did not open");
            c.Collect();

            // One pull on a pool whose only entry is charm 4 with a maximum of 5 gives exactly 5.
            // A second draw, now or after the restart, would make it 10.
            Assert.Equal(5, Inventory.Current(c.Rig.Host)!.GetCharmDataCount(4));
            Assert.Empty(c.Rig.Context.RewardManager!.RewardList);
            Assert.Equal("1", (string)c.Rig.StoredMap("dlm")["dld"]!);
            Assert.Contains(c.Events, e => e.Name == "Progress" && (string)e.Attributes["SubjectType"] == "Charms_Gacha" && (string)e.Attributes["SubjectID"] == "daily_login~1");
        }

        using var next = new Calendar(store, true, "day_gacha", "day_sc");
        next.Rig.Profile.LocalLoad();
        Assert.Equal(5, Inventory.Current(next.Rig.Host)!.GetCharmDataCount(4));
        Assert.Equal(1, next.Daily.ConsecutiveDay);
        Assert.False(next.Daily.ReadyToCollect);
    }

    [Fact]
    public void A_duck_reveal_that_does_not_open_within_ten_real_seconds_is_no_longer_waited_for()
    {
        using var rig = new ClockRig();
        // a flow manager of no views: nothing takes the reveal's trigger
        rig.Host.Log.Expect("Scene launched that isn't in FlowManager.m_flowDefinitions");
        new SceneObject("Shell").Add<Tarnwick.UI.Flow.FlowManager>();
        DailyRewardManager daily = new SceneObject("Daily").Add<DailyRewardManager>();
        RegularEgg egg = new SceneObject("Egg").Add<RegularEgg>();
        rig.Host.Log.Expect("Trigger GoToDuckRevealPopup ignored");

        // Starts as a completed task, so the check after nine seconds also proves that the posted
        // call ran and replaced it.
        Task reveal = Task.CompletedTask;
        rig.Host.Post(() => reveal = daily.SetEggReward(egg, CancellationToken.None));
        rig.Run(9);
        Assert.False(reveal.IsCompleted);
        // Eleven seconds in all, one beyond the limit.
        rig.Run(2);

        Assert.True(reveal.IsCompletedSuccessfully, reveal.Status + " " + reveal.Exception);
        Assert.Contains(rig.Host.Log.Messages, m => m.Text.Contains("The duck reveal did not open within 10 s", StringComparison.Ordinal));
    }

    [Fact]
    public void A_reboot_into_another_profile_forgets_the_calendar()
    {
        using var c = new Calendar();
        c.Collect();
        c.Rig.Context.ResetMergingManagersForOtherProfile();
        // This is the never-started state: the index is -1, not 0, and the earliest possible date
        // stands for no start.
        Assert.Equal((-1, string.Empty, DateTime.MinValue), (c.Daily.ConsecutiveDay, c.Daily.DuckID, c.Daily.Rollover));
    }
}
