/*
 * Tests the funnel from the table of steps to the events sent. A step's key is its position in the
 * table, counted from zero and written as text; AnalyticsManager looks it up by category and
 * sub-category, sends the event if the store has no record of that key, and records it. The store
 * is separate from the table and must be assigned to it before sending, which
 * FunnelFixture.Database does and the restart test does by hand. The last class checks the
 * validation of the table's content.
 */
using Engine.Scenes;
using Game.Tests.Data.Balancing;
using KIV;
using Tarnwick.Analytics;
using Tarnwick.Core.KVS;
using Tarnwick.Core.KVS.Data;
using Tarnwick.Core.KVS.IO;
using Category = KIV.AnalyticsFunnelDatabase.FunnelEventCategory;

namespace Game.Tests.GameAnalytics;

/// <summary>The new-player funnel: a step per authored pair, sent once per player and kept across restarts.</summary>
public sealed class FunnelTests : IDisposable
{
    private readonly LogRig m_rig = new();
    private readonly List<AnalyticEvent> m_sent = [];

    /// <summary>
    /// Keeps only funnel events, so other events sent on the way, such as Progress, do not disturb
    /// the counts in m_sent.
    /// </summary>
    public FunnelTests() => Analytics.For(m_rig.Host).EventSent += e =>
    {
        if (e.Name == AnalyticsManager.FunnelEvent)
            m_sent.Add(e);
    };

    public void Dispose() => m_rig.Dispose();

    /// <summary>
    /// Can be null when no step has been recorded, so callers either fall back to a count of zero
    /// or assert that a record exists.
    /// </summary>
    private static KVSDictionary? Record(KeyValueSave store) => store.GetDictionary(AnalyticsFunnelDatabase.FUNNELSTEPSSAVE);

    [Fact]
    public void A_step_is_sent_once_per_player_with_its_key_category_detail_and_version_also_after_a_restart()
    {
        (KeyValueSave store, KeyValueSaveMemoryStream file) = FunnelFixture.Store();
        // Parses a new table at each call, so the manager after the restart shares no object with
        // the first one and can know the sent step only from the file.
        AnalyticsFunnelDatabase Table() => AnalyticsFunnelDatabase.Parse(
            """{ "analyticsVersion": 7, "funnelEvents": [ { "category": "DuckHatch", "subCategory": "1" }, { "category": "Tutorial", "subCategory": "hole_unlock" } ] }""", out _)!;
        var analytics = new AnalyticsManager(m_rig.Host) { FunnelDatabase = Table() };
        analytics.FunnelDatabase.Store = store;

        analytics.SendFunnelEvent(Category.Tutorial, "hole_unlock");
        analytics.SendFunnelEvent(Category.Tutorial, "hole_unlock");

        // The second call found key "1" in the record and sent nothing.
        AnalyticEvent step = Assert.Single(m_sent);
        Assert.True(step.IncludeCommonSegmentation);
        Assert.Equal(["Progression", "StepDetail", "Details", "Version"], step.Attributes.Keys.Take(4));
        // "hole_unlock" is the second entry, hence Progression "1". The key and the version 7 are
        // both sent as texts.
        Assert.Equal(["1", "Tutorial", "hole_unlock", "7"], step.Attributes.Values.Take(4));
        Assert.Single(m_rig.Lines, l => l.Contains("Funnel.Nuf ID=1 Category=Tutorial SubCategory=hole_unlock", StringComparison.Ordinal));

        // the game starts again on the saved file: the step stays sent, another one is new
        var restarted = new AnalyticsManager(m_rig.Host) { FunnelDatabase = Table() };
        // Opens a new store on the same file. The test never saves, so this works only if sending
        // a step also writes the record to the file.
        restarted.FunnelDatabase.Store = FunnelFixture.Open(file);
        restarted.SendFunnelEvent(Category.Tutorial, "hole_unlock");
        restarted.SendFunnelEvent(Category.DuckHatch, "1");

        // "1" was sent before the restart and "0" after it; the repeated Tutorial step after the
        // restart added nothing.
        Assert.Equal(["1", "0"], m_sent.Select(e => e.Attributes["Progression"]));
        // Reads the file through a third store, to check what was written and not what is in
        // memory. The keys are sorted and then reversed, so the order in the dictionary does not
        // matter.
        Assert.Equal(["1", "0"], Record(FunnelFixture.Open(file))!.Keys.Order(StringComparer.Ordinal).Reverse());
    }

    /// <summary>
    /// Near misses of the one listed step: another case, a trailing space, another category and an
    /// empty detail. Matching is exact, without trimming or ignoring case.
    /// </summary>
    [Theory]
    [InlineData((int)Category.Tutorial, "Hole_unlock")]
    [InlineData((int)Category.Tutorial, "hole_unlock ")]
    [InlineData((int)Category.FlowScreen, "hole_unlock")]
    [InlineData((int)Category.Tutorial, "")]
    public void A_pair_the_table_does_not_list_exactly_sends_and_records_nothing(int category, string subCategory)
    {
        AnalyticsFunnelDatabase table = FunnelFixture.Database((Category.Tutorial, "hole_unlock"));
        var analytics = new AnalyticsManager(m_rig.Host) { FunnelDatabase = table };

        analytics.SendFunnelEvent((Category)category, subCategory);

        Assert.Empty(m_sent);
        Assert.Equal(0, Record(table.Store!)?.Count ?? 0);
        // "0" is the key of the only step in the table, so a loose match would have marked it
        // complete.
        Assert.False(table.IsStepComplete("0"));
    }

    [Fact]
    public void The_first_entry_of_a_repeated_pair_holds_its_key()
    {
        // The third entry repeats the first. The lookup returns the first match, "0", so the
        // repeated entry's own position "2" is never given for this pair; an unlisted pair gives
        // null.
        AnalyticsFunnelDatabase table = FunnelFixture.Database((Category.Other, "a"), (Category.Other, "b"), (Category.Other, "a"));
        Assert.Equal(("0", "1", null), (table.GetFunnelEventKey(Category.Other, "a"), table.GetFunnelEventKey(Category.Other, "b"), table.GetFunnelEventKey(Category.Other, "c")));
    }

    [Fact]
    public void Without_a_table_the_error_is_said_once_and_nothing_is_sent()
    {
        m_rig.Expect("AnalyticsFunnelDatabase not found.");
        var analytics = new AnalyticsManager(m_rig.Host);
        // Callers may try again each frame, so three calls must leave one error in the log and not
        // three.
        for (int frame = 0; frame < 3; frame++)
            analytics.SendFunnelEvent(Category.Tutorial, "hole_unlock");

        Assert.Empty(m_sent);
        Assert.Single(m_rig.ErrorMessages, m => m == "AnalyticsFunnelDatabase not found.");
    }

    [Fact]
    public void A_damaged_record_reads_empty_is_warned_and_is_written_again_as_a_record()
    {
        AnalyticsFunnelDatabase table = FunnelFixture.Database((Category.HoleEvent, "MonsterAppears"));
        // Puts a plain text where the dictionary of sent steps belongs, as a damaged save would.
        table.Store!.SetString(AnalyticsFunnelDatabase.FUNNELSTEPSSAVE, "garbage");
        var analytics = new AnalyticsManager(m_rig.Host) { FunnelDatabase = table };

        analytics.SendFunnelEvent(Category.HoleEvent, "MonsterAppears");
        analytics.SendFunnelEvent(Category.HoleEvent, "MonsterAppears");

        Assert.Single(m_sent);
        // The first send treated the unreadable record as empty and replaced it with a dictionary
        // holding key "0". That is why the second send was dropped and the warning came only once.
        Assert.True(Record(table.Store)!.GetBool("0"));
        Assert.Single(m_rig.Lines, l => l.Contains("is not a dictionary", StringComparison.Ordinal));
    }

    [Fact]
    public void Egg_steps_count_the_hatched_eggs_one_more_on_reveal_and_name_cursed_and_battle_eggs()
    {
        RegularEgg common = new SceneObject("Common").Add<RegularEgg>();
        common.m_rarity = DuckRarity.Common;
        RegularEgg cursed = new SceneObject("Cursed").Add<RegularEgg>();
        cursed.m_rarity = DuckRarity.Cursed;
        PVPEgg battle = new SceneObject("Battle").Add<PVPEgg>();

        // With a count of 4, a common egg gives "4" on hatch and "5" on reveal. Cursed and battle
        // eggs give a fixed name in both categories, whatever the count.
        string Sub(Category category, BaseEgg egg) => AnalyticsManager.EggFunnelSubCategory(category, egg, 4);
        Assert.Equal(["4", "5", "Cursed", "Cursed", "PVP", "PVP"],
            [Sub(Category.DuckHatch, common), Sub(Category.DuckReveal, common), Sub(Category.DuckHatch, cursed), Sub(Category.DuckReveal, cursed),
             Sub(Category.DuckHatch, battle), Sub(Category.DuckReveal, battle)]);

        // The table lists only "Cursed", so the count of 9 passed below would find no step if it
        // were used as the detail.
        var analytics = new AnalyticsManager(m_rig.Host) { FunnelDatabase = FunnelFixture.Database((Category.DuckReveal, "Cursed")) };
        analytics.SendEggFunnelEvent(Category.DuckReveal, cursed, 9);
        Assert.Equal("Cursed", Assert.Single(m_sent).Attributes["Details"]);
    }

    [Fact]
    public void A_completed_achievement_sends_its_progress_and_its_funnel_step()
    {
        // A second listener without the name filter, since this test also needs the Progress event
        // and the order of the two.
        var all = new List<AnalyticEvent>();
        Analytics.For(m_rig.Host).EventSent += all.Add;
        var analytics = new AnalyticsManager(m_rig.Host) { FunnelDatabase = FunnelFixture.Database((Category.Cheevo, "hatch10eggs")) };

        AnalyticsManager.SendAchievementCompleted(analytics, "HatchEggs", "hatch10eggs");

        Assert.Equal(["Progress", "funnel.nuf"], all.Select(e => e.Name));
        Assert.Equal(["Unlock", "Cheevos", "HatchEggs", "hatch10eggs"], all[0].Attributes.Values.Take(4));
        Assert.Equal(("Cheevo", "hatch10eggs"), (all[1].Attributes["StepDetail"], all[1].Attributes["Details"]));
    }
}

/// <summary>The content rule of the funnel table.</summary>
public sealed class FunnelTableContentTests
{
    [Fact]
    public void The_rule_refuses_a_repeated_pair_an_empty_detail_and_an_unreadable_table()
    {
        // Positions count from zero. Step 1 shares the detail "a" but has another category, so it
        // is no repeat; step 2 repeats step 0, and both faults are reported in one run.
        ContentValidation repeated = AnalyticsFunnelDatabase.Validate("""
            { "funnelEvents": [ { "category": "Tutorial", "subCategory": "a" }, { "category": "Other", "subCategory": "a" },
                                { "category": "Tutorial", "subCategory": "a" }, { "category": "Tutorial", "subCategory": "" } ] }
            """);
        Assert.Equal(["step 2 repeats (Tutorial, a) of step 0", "step 3 has no sub-category"], repeated.Errors.Select(e => e.Message));

        // One unknown category makes the whole table unreadable and gives a single error, not one
        // per step.
        Assert.Contains("cannot be read", Assert.Single(AnalyticsFunnelDatabase.Validate("""{ "funnelEvents": [ { "category": "Nope" } ] }""").Errors).Message, StringComparison.Ordinal);
        Assert.Equal("the funnel table is missing", Assert.Single(AnalyticsFunnelDatabase.Validate(null).Errors).Message);
    }
}
