/*
 * Exercises purchases, timed events, offers, leagues and achievements against a headless host with
 * an in-memory store and no network. Most tests build a manager directly, feed it through the
 * store or through Load, and then compare its answers, its saved text or the log lines. The
 * achievement tests share SavedRecordTests.Database(), so their counts follow from the values in
 * that table. The rig must exist first, because it supplies the store and the log that the
 * managers use.
 */
using KIV;
using Tarnwick.Core;
using static Game.Tests.Online.ServicesRig;

namespace Game.Tests.Online;

[Collection(nameof(ServicesCollection))]
public class StoreEventsAchievementsTests
{
    /// <summary>
    /// The owned list is written under "WP" before the manager is created, so its first query
    /// already finds it; null skips the write. The order of StorageIAPIDs is the order in which
    /// lamps become available.
    /// </summary>
    private static KIVPurchasing Purchasing(ServicesRig rig, string? owned)
    {
        if (owned != null)
            rig.Store.SetString("WP", owned);
        return new KIVPurchasing { StorageIAPIDs = ["Lamp1", "Lamp2", "Lamp3"] };
    }

    [Fact]
    public void Ownership_queries_read_the_stored_list_and_lamps_go_in_their_order()
    {
        using var rig = new ServicesRig();
        KIVPurchasing store = Purchasing(rig, """["Lamp1","PopulationIncrease1","FTO_Nest","RemoveAds"]""");

        Assert.True(store.OwnsProduct("Lamp1"));
        Assert.Equal(1, store.TotalOwnedLamps());
        Assert.True(store.OwnsAnyStorage);
        Assert.Equal(25, store.ExtraPopulationCap());
        Assert.True(store.IsExtraNestActive());
        Assert.True(store.OwnsGrandFatherAdRemoval);
        Assert.False(store.OwnsBannerAdRemoval);
        Assert.False(store.OwnsSoupBuffet);
        // Lamp1 is owned and so no longer on offer, Lamp2 is next in line, and Lamp3 stays
        // unavailable until Lamp2 is owned. SoupBuffet is outside this sequence and only has to be
        // unowned.
        Assert.Equal([false, true, false], store.StorageIAPIDs.Select(store.IsProductAvailable));
        Assert.True(store.IsProductAvailable("SoupBuffet"));
        Assert.False(store.CanPurchase);
    }

    /// <summary>
    /// The stored text lacks its closing bracket. Reading it gives an empty list and a warning but
    /// leaves the text in place. The first purchase then writes a list built from that empty one,
    /// so Lamp1 from the damaged text is not carried over.
    /// </summary>
    [Fact]
    public void An_unreadable_owned_list_owns_nothing_and_is_not_rewritten_until_a_purchase_changes_it()
    {
        using var rig = new ServicesRig();
        KIVPurchasing store = Purchasing(rig, "[\"Lamp1\"");

        Assert.False(store.OwnsProduct("Lamp1"));
        Assert.Equal(0, store.ExtraPopulationCap());
        Assert.Contains(rig.Warnings, w => w.Contains("'WP'", StringComparison.Ordinal));
        Assert.Equal("[\"Lamp1\"", rig.Store.GetString("WP"));

        store.AddOwnedProduct("Lamp2");
        Assert.Equal("[\"Lamp2\"]", rig.Store.GetString("WP"));
        Assert.Equal([false, true, false], store.StorageIAPIDs.Select(store.OwnsProduct));
    }

    [Fact]
    public async Task Refreshing_ownership_offline_reads_the_stored_list_and_a_call_during_one_returns_at_once()
    {
        using var rig = new ServicesRig();
        KIVPurchasing store = Purchasing(rig, "[]");
        // Asked before the stored text changes, so the answer is seen to go from false to true
        // across the refresh.
        Assert.False(store.OwnsProduct("SoupBuffet"));
        rig.Store.SetString("WP", "[\"SoupBuffet\"]");

        await store.UpdateOwnedProducts(true);

        Assert.True(store.OwnsSoupBuffet);
        // The busy flag has to be down again even though the refresh ended offline.
        Assert.False(store.UpdatingOwnership);
        Assert.Single(rig.Lines, l => l.Contains("Network is Offline", StringComparison.Ordinal));
    }

    /// <summary>
    /// An index is parsed only from currency ids; the others return -1. The number must come right
    /// after the first underscore, so PCPack_12_Sale gives 12, while LTO_PCPack_2 has "PCPack"
    /// there and throws. The -1 in that row is therefore never compared.
    /// </summary>
    [Theory]
    [InlineData("PCPack_3", true, false, 3)]
    [InlineData("PCPack_12_Sale", true, false, 12)]
    [InlineData("LTO_PCPack_2", true, true, -1)]
    [InlineData("LTO_SingleDuck", false, true, -1)]
    [InlineData("DuckStorage", false, false, -1)]
    public void Product_ids_name_their_kind_and_currency_pack_index(string id, bool currency, bool lto, int index)
    {
        Assert.Equal(currency, KIVPurchasing.ProductIsCurrency(id));
        Assert.Equal(lto, KIVPurchasing.ProductIsLTO(id));
        if (id == "LTO_PCPack_2")
            Assert.Throws<FormatException>(() => KIVPurchasing.GetPCPackIndex(id));
        else
            Assert.Equal(index, KIVPurchasing.GetPCPackIndex(id));
    }

    /// <summary>
    /// A currency id with a missing, empty or non-numeric index throws instead of returning -1,
    /// which is kept for ids that are not currency packs.
    /// </summary>
    [Theory]
    [InlineData("PCPack")]
    [InlineData("PCPack_")]
    [InlineData("PCPack_x")]
    public void A_malformed_currency_pack_id_raises_the_parse_failure(string id) =>
        Assert.Throws<FormatException>(() => KIVPurchasing.GetPCPackIndex(id));

    [Fact]
    public async Task With_no_event_the_set_of_the_week_leagues_offers_and_inbox_answer_none()
    {
        using var rig = new ServicesRig();
        var sotw = new SOTWManager();
        sotw.Load(Parse("{}"));
        // Without an event the remaining time is -1, whereas the inactive offers below report 0.
        // Callers cannot test both in the same way.
        Assert.Equal((false, false, false, "", -1L), (sotw.SOTWEventAvailable, sotw.CanJoinSOTW, sotw.SOTWActive, sotw.SetOfTheWeekID, sotw.SOTWEventTimeRemaining));
        Assert.False(sotw.PartIsInSOTW("head_1", false));

        var offers = new OfferManager();
        Assert.Equal((false, false, 0L, 0L), (offers.LampFTOActive, offers.NestFTOActive, offers.LampTimeRemaining, offers.NestTimeRemaining));
        Assert.Equal(KIVPurchasing.TransactionState.None, offers.GetTransactionState("FTO_Lamp"));
        var e = new AnalyticEvent("e");
        offers.AttachCommonSegmentationParams(e);
        // The lamp offer's id is attached even though neither offer is active.
        Assert.Equal("FTO_Lamp", e.Attributes["fto_id"]);

        var leagues = new KIVLeaderboardManager();
        var league = new KIVLeaderboard { Name = "League A", IsLeagueEvent = true };
        Assert.False(await leagues.SubmitScore(league, 40));
        // A false return does not mean the score is lost: the manager holds it with its league
        // name for a later attempt.
        Assert.Equal((40L, "League A"), (leagues.m_unsubmittedResult!.Score, leagues.m_unsubmittedResult.LeagueName));
        Assert.False(leagues.HasActiveLeaderboard());

        Assert.False(await new InboxManager().RefreshMessages(true));
        var achievements = new KIVAchievementManager { Database = SavedRecordTests.Database() };
        // -1 is the answer when no achievement rewards the given part or duck.
        Assert.Equal((-1L, -1L), (achievements.CheckForPartReward("head_1", 0), achievements.CheckForDuckReward("duck_1", 1)));
    }

    [Fact]
    public void The_set_of_the_week_status_is_added_only_while_the_manager_exists()
    {
        using var rig = new ServicesRig();
        var before = new AnalyticEvent("e");
        SOTWManager.TryAddSOTWStatus(before);
        Assert.Empty(before.Attributes);

        // Make adds the manager to a scene object as a component, and from then on the static call
        // finds it. Before that the call leaves the event untouched instead of failing.
        rig.Make<SOTWManager>();
        var during = new AnalyticEvent("e");
        SOTWManager.TryAddSOTWStatus(during);
        // The text ends at the tilde because no event has been loaded.
        Assert.Equal("False~", during.Attributes["SotWStatus"]);
    }

    [Fact]
    public void The_1_18_0_step_marks_the_current_event_entered_or_logs_that_there_is_none()
    {
        using var rig = new ServicesRig();
        var none = new SOTWManager();
        none.Load(Parse("{}"));
        none.Migrate_1_18_0();
        Assert.Contains(rig.Lines, l => l.Contains("Cannot migrate SOTW data, current is null", StringComparison.Ordinal));
        Assert.False(none.m_sotwActive);

        var current = new SOTWManager();
        // The map holds only the event's id and times, so both flags checked below are set by the
        // migration step.
        current.Load(Parse("""{"sdID":"sotw_1","sdst":"1","sdet":"2"}"""));
        current.Migrate_1_18_0();
        Assert.Equal((true, true), (current.m_sotwActive, current.m_enteredCurrentEvent));
    }

    [Fact]
    public void A_missing_achievement_state_is_made_from_the_database_and_an_unknown_id_gives_none_with_an_error()
    {
        using var rig = new ServicesRig();
        var achievements = new KIVAchievementManager { Database = SavedRecordTests.Database() };
        AchievementState state = achievements.GetAchievementState("hatch10eggs")!;
        Assert.Equal((0, AchievementState.RewardStates.Uncompleted), (state.m_currentProgress, state.m_rewardState));
        // The state created on the first request is kept, so progress written to it is seen by
        // later callers.
        Assert.Same(state, achievements.GetAchievementState("hatch10eggs"));

        rig.Host.Log.Expect("Requested invalid achievement! CommonID given was: nope");
        Assert.Null(achievements.GetAchievementState("nope"));
    }

    /// <summary>
    /// Progress runs 9, 10, 11 against the values 10 and 50. The call that reaches 10 completes
    /// hatch10eggs, and the one after it must not raise the event again. hatch50eggs counts the
    /// same eggs, so it stands at 11 and keeps the set unfinished until SetProgress puts it at 50.
    /// </summary>
    [Fact]
    public void Progress_calls_count_every_achievement_of_the_requirement_and_complete_each_at_its_value()
    {
        using var rig = new ServicesRig();
        var achievements = new KIVAchievementManager { Database = SavedRecordTests.Database() };
        var completed = new List<string>();
        achievements.OnAchievementCompleted += s => completed.Add(s.m_achievementData.m_commonID);

        achievements.IncrementProgress(AchievementRequirements.HatchEggs, 9);
        Assert.Empty(completed);
        achievements.IncrementProgress(AchievementRequirements.HatchEggs);
        achievements.IncrementProgress(AchievementRequirements.HatchEggs);
        Assert.Equal(["hatch10eggs"], completed);
        Assert.Equal(11, achievements.GetAchievementState("hatch50eggs")!.m_currentProgress);
        Assert.False(achievements.HasFinishedAchievmentSet(AchievementRequirements.HatchEggs));
        achievements.SetProgress(AchievementRequirements.HatchEggs, 50);
        Assert.True(achievements.HasFinishedAchievmentSet(AchievementRequirements.HatchEggs));
        // Both hatching rewards are still unclaimed at this point.
        Assert.True(achievements.ShouldBadgeCheevo());

        // A match won by the other side still counts towards PlayPVP.
        achievements.OnPVPGameComplete(PVPToyController.Results.OTHER_WIN);
        Assert.Equal(1, achievements.GetAchievementState("pvp3")!.m_currentProgress);
        Assert.True(KIVAchievementManager.IsSecretCheevo(AchievementRequirements.Secret_AntiSoup));
        Assert.Equal(24, (int)AchievementRequirements.Secret_AntiSoup);
    }

    /// <summary>
    /// The old form maps an id straight to its progress. The step compares that with the database
    /// value to pick the reward state: 12 of 10 gives ARS 1, which loads as Unclaimed, and 2 of 5
    /// gives 0. Text that cannot be parsed returns null.
    /// </summary>
    [Fact]
    public void The_1_12_0_achievements_become_states_and_unknown_ids_are_dropped_with_an_error()
    {
        using var rig = new ServicesRig();
        rig.Host.Log.Expect("AchievementData was null for common ID: retired_01! Unable to migrate data correctly for cheevos.");

        string migrated = KIVAchievementManager.Migrate_1_12_0("""{"hatch10eggs":"12","kill5":"2","retired_01":"3"}""", SavedRecordTests.Database())!;

        var outer = (Dictionary<string, object?>)JSON.Deserialise(migrated)!;
        // AS holds JSON text within the JSON, and each state inside it is text again, hence the
        // second parse and the comparison with strings.
        var states = (Dictionary<string, object?>)JSON.Deserialise((string)outer["AS"]!)!;
        Assert.Equal(["hatch10eggs", "kill5"], states.Keys);
        Assert.Equal("""{"AID":"hatch10eggs","AP":"12","ARS":"1"}""", states["hatch10eggs"]);
        Assert.Equal("""{"AID":"kill5","AP":"2","ARS":"0"}""", states["kill5"]);

        var achievements = new KIVAchievementManager { Database = SavedRecordTests.Database() };
        achievements.Load(Parse(migrated));
        Assert.Equal(AchievementState.RewardStates.Unclaimed, achievements.GetAchievementState("hatch10eggs")!.m_rewardState);
        Assert.Null(KIVAchievementManager.Migrate_1_12_0("not json", SavedRecordTests.Database()));
    }

    /// <summary>
    /// A counter only raises progress: kill5 stays at its loaded 4 although KillCount is 2, while
    /// hatch10eggs rises from nothing to 14 and becomes Unclaimed. The counters are stored both as
    /// strings and as numbers, and both must be read. Tutorials without a value get 1, and one
    /// already at 2 keeps it.
    /// </summary>
    [Fact]
    public void Progress_for_saves_below_2_0_0_comes_from_the_counters_never_lowering_and_forces_the_tutorials()
    {
        using var rig = new ServicesRig();
        var store = rig.Store;
        store.SetString("EM", """{"EggsHatched":"14"}""");
        store.SetString("Hole", """{"KillCount":2,"TimesPlayedPvP":"3"}""");
        store.SetInt("tutorial.StoreButtonUnlock", 2);
        var achievements = new KIVAchievementManager { Database = SavedRecordTests.Database() };
        achievements.Load(Parse("""{"AS":{"kill5":{"AID":"kill5","AP":"4","ARS":"0"}}}"""));

        achievements.SetUpProgressForOldSave_1_26_0();

        Assert.Equal(14, achievements.GetAchievementState("hatch10eggs")!.m_currentProgress);
        Assert.Equal(AchievementState.RewardStates.Unclaimed, achievements.GetAchievementState("hatch10eggs")!.m_rewardState);
        Assert.Equal(4, achievements.GetAchievementState("kill5")!.m_currentProgress);
        Assert.Equal(3, achievements.GetAchievementState("pvp3")!.m_currentProgress);
        Assert.All(KIVAchievementManager.OldSaveTutorials, t =>
            Assert.Equal(t == "StoreButtonUnlock" ? 2 : 1, store.GetInt("tutorial." + t)));

        // HatchedSource takes precedence over the stored counter. Its 51 completes both hatching
        // achievements, while the stored 14 would leave hatch50eggs open.
        var fromManagers = new KIVAchievementManager { Database = SavedRecordTests.Database(), HatchedSource = () => 51 };
        fromManagers.SetUpProgressForOldSave_1_26_0();
        Assert.True(fromManagers.HasFinishedAchievmentSet(AchievementRequirements.HatchEggs));
    }

    /// <summary>
    /// Each value is itself a JSON text, so the name is saved with its surrounding quotes and with
    /// its inner quotes escaped. The score of 9000000000 is beyond the int range and must come back
    /// as a long.
    /// </summary>
    [Fact]
    public void An_unsubmitted_result_saves_its_name_and_score_as_json_texts()
    {
        var result = new KIVLeaderboardManager.UnsubmittedResult(9_000_000_000, "League \"A\"");
        Dictionary<string, string> saved = SaveOf(result);
        Assert.Equal("\"League \\\"A\\\"\"", saved["LBName"]);
        Assert.Equal("\"9000000000\"", saved["LBResult"]);
        var back = new KIVLeaderboardManager.UnsubmittedResult();
        back.Load(Parse(JSON.Serialise(saved)));
        Assert.Equal((9_000_000_000L, "League \"A\""), (back.Score, back.LeagueName));
    }

    /// <summary>
    /// A null row is skipped, so the first asset yields one row out of two entries. A null list is
    /// a valid empty database, but truncated text or a bare null is reported as an error. Even then
    /// Parse returns an empty database, never null.
    /// </summary>
    [Theory]
    [InlineData("{\"achievements\": [{\"id\": \"a\", \"requirement\": \"WinPVP\", \"value\": 2, \"rewardId\": \"r\", \"icon\": \"i\"}, null]}", 1, null)]
    [InlineData("{\"achievements\": null}", 0, null)]
    [InlineData("{\"achievements\": [", 0, "The achievement database cannot be read")]
    [InlineData("null", 0, "The achievement database cannot be read")]
    public void An_achievement_asset_reads_its_rows_and_an_unreadable_one_gives_none_with_an_error(string text, int rows, string? error)
    {
        using var rig = new ServicesRig();
        if (error != null)
            rig.Host.Log.Expect(error);
        AchievementDatabase database = AchievementDatabase.Parse(text);
        Assert.Equal(rows, database.m_achievements.Count);
        if (rows > 0)
            Assert.Equal((AchievementRequirements?)AchievementRequirements.WinPVP, database.Find("a")!.Requirement);
    }
}
