/*
 * Follows the book's rewards from queueing to payment. A Manager helper sets up the rig's
 * achievement manager with seven reward rows whose amounts all differ, so an amount alone tells
 * which row was used. Tests then queue a duck or part reward, read it with the Check methods,
 * where -1 means none, and pay it with CollectDuckReward, where 0 means nothing was paid. SaveOf
 * and Restart carry the queue into a new manager. The book's tutorial must be finished before the
 * Check methods show an amount, so Manager finishes it unless told otherwise.
 */
using Engine.Hosting;
using Engine.Scenes;
using Game.Tests.Ducktionary;
using KIV;
using Tarnwick.Analytics;
using static Game.Tests.Achievements.AchievementTextsTests;

namespace Game.Tests.Achievements;

/// <summary>
/// The book's rewards: queued from a hatched full duck at its set's tier or a newly found part,
/// their amounts from the reward rows, kept through a save and a load, and paid once each.
/// </summary>
[Collection(nameof(Game.Tests.Toy.WorldCollection))] // the book's records are one per process
public class BookRewardsTests
{
    // duck rows by tier and part rows by rarity, the amounts telling them apart
    private static readonly (string, long)[] s_rows =
    [
        (BookRewardFixture.DuckRow(0), 50), (BookRewardFixture.DuckRow(1), 80), (BookRewardFixture.DuckRow(2), 120),
        (BookRewardFixture.PartRow(DuckRarity.Common), 10), (BookRewardFixture.PartRow(DuckRarity.Rare), 20),
        (BookRewardFixture.PartRow(DuckRarity.Epic), 40), (BookRewardFixture.PartRow(DuckRarity.Cursed), 150),
    ];

    /// <summary>
    /// Can be called again on the same rig, which Restart relies on: it takes whichever manager the
    /// rig currently has and sets its database and table anew.
    /// </summary>
    private static KIVAchievementManager Manager(MarkRig rig, bool tutorialDone = true)
    {
        if (tutorialDone)
            rig.FinishBookTutorial();
        KIVAchievementManager achievements = rig.Achievements;
        achievements.Database = Database(Row("hatch", "HatchEggs", 5));
        achievements.RewardsTable = BookRewardFixture.Table(s_rows);
        return achievements;
    }

    /// <summary>The pending duck rewards of red_a over tiers 0 to 2, as "tier=amount".</summary>
    private static string RedA(KIVAchievementManager achievements) => string.Join(" ",
        Enumerable.Range(0, 3).Select(t => achievements.CheckForDuckReward("red_a", t)).Select((a, t) => t + "=" + a));

    /// <summary>
    /// Set tier, the three part tiers, whether the duck was collected before, and the expected RedA
    /// string. With the set at tier 1, parts (1, 0, 1) queue nothing because one part falls short,
    /// and parts (2, 2, 2) queue tier 1 for 80, not tier 2 for 120.
    /// </summary>
    public static TheoryData<int, (int, int, int), bool, string> DuckCases() => new()
    {
        { 1, (0, 0, 0), false, "0=-1 1=-1 2=-1" }, // below the set's tier
        { 1, (1, 0, 1), false, "0=-1 1=-1 2=-1" }, // one part below
        { 1, (1, 1, 1), false, "0=-1 1=80 2=-1" }, // at it
        { 1, (2, 2, 2), false, "0=-1 1=80 2=-1" }, // above it: the set's tier is the one rewarded
        { 0, (0, 0, 0), false, "0=50 1=-1 2=-1" },
        { 1, (1, 1, 1), true, "0=-1 1=-1 2=-1" }, // already collected at that tier
    };

    [Theory]
    [MemberData(nameof(DuckCases))]
    public void A_hatched_full_duck_is_queued_at_its_sets_tier_once_when_its_parts_reach_it(int setTier, (int H, int B, int W) parts, bool collected, string expected)
    {
        using var rig = new MarkRig();
        KIVAchievementManager achievements = Manager(rig);
        rig.Tiers.SetSetTier("red", setTier);
        // Records red_a as collected at the set's tier before the hatch, so the hatch has nothing
        // new to reward.
        if (collected)
            rig.Tiers.UpdateSetDuckCount(rig.Duck("h_common", "b_common", "w_common", setTier, setTier, setTier), rig.Red, rig.Def("red_a"));
        DuckV2 duck = rig.Duck("h_common", "b_common", "w_common", parts.H, parts.B, parts.W);

        achievements.AddDuckCheevo(duck);
        achievements.AddDuckCheevo(duck); // told twice: queued once

        Assert.Equal(expected, RedA(achievements));
        // The all -1 string marks the cases where nothing is queued; the badges must agree with
        // the queue in both directions.
        Assert.Equal(expected != "0=-1 1=-1 2=-1", achievements.ShouldBadgeGrimoire);
        Assert.Equal(expected != "0=-1 1=-1 2=-1", achievements.IsSetBadged(rig.Red));
        // All ducks here belong to the red set, so a badge on blue would mean the set is not
        // looked at.
        Assert.False(achievements.IsSetBadged(rig.Blue));
        rig.Host.AssertNoErrors();
    }

    [Fact]
    public void The_book_hatch_queues_before_it_marks_the_duck_collected_so_a_second_hatch_adds_nothing()
    {
        using var rig = new MarkRig();
        KIVAchievementManager achievements = Manager(rig);
        // Goes through the book instead of calling AddDuckCheevo. Were the duck marked collected
        // first, it would count as already rewarded and the 50 would not be queued.
        rig.Book.UpdateGrimoireDucksCompleted(rig.Duck("h_common", "b_common", "w_common"));
        Assert.Equal(50, achievements.CheckForDuckReward("red_a", 0));
        Assert.Equal(50, achievements.CollectDuckReward("red_a", 0));

        // The first reward has been paid and has left the queue, so what keeps this hatch from
        // queueing again is the collected mark alone.
        rig.Book.UpdateGrimoireDucksCompleted(rig.Duck("h_common", "b_common", "w_common"));

        Assert.Equal(-1, achievements.CheckForDuckReward("red_a", 0));
        rig.Host.AssertNoErrors();
    }

    [Theory]
    [InlineData("h_common", (int)PartType.Head, 10L)]
    [InlineData("w_rare", (int)PartType.Wing, 20L)]
    [InlineData("b_epic", (int)PartType.Body, 40L)]
    [InlineData("h_cursed", (int)PartType.Head, 150L)]
    [InlineData("h_nope", (int)PartType.Head, -1L)] // a part the pools do not know
    public void A_newly_found_part_is_queued_once_with_its_raritys_amount(string part, int typeNumber, long amount)
    {
        var type = (PartType)typeNumber;
        using var rig = new MarkRig();
        KIVAchievementManager achievements = Manager(rig);

        achievements.AddPartCheevo(part, type);
        achievements.AddPartCheevo(part, type);

        Assert.Equal(amount, achievements.CheckForPartReward(part, (int)type));
        // An expected amount of -1 stands for a part that must not be queued, hence a count of 0;
        // known parts count 1 although they were added twice.
        Assert.Equal(amount > 0 ? 1 : 0, achievements.GetPendingPartRewards().Count);
        Assert.Equal(amount > 0, achievements.ShouldPartBadgeGrimoire);
        // Parts and ducks have separate badges: a pending part must not light the one for ducks.
        Assert.False(achievements.ShouldBadgeGrimoire);
        rig.Host.AssertNoErrors();
    }

    [Fact]
    public void A_missing_row_queues_nothing_and_is_reported_once_by_name()
    {
        using var rig = new MarkRig();
        KIVAchievementManager achievements = Manager(rig);
        // Replaces the seven rows with a single duck row, so no part has an amount.
        achievements.RewardsTable = BookRewardFixture.Table([(BookRewardFixture.DuckRow(0), 50)]);
        // Announced before the calls that log it.
        rig.Host.Log.Expect("grimoire_part_epic is missing");

        achievements.AddPartCheevo("b_epic", PartType.Body);
        // A different part of the same rarity needs the same missing row, so it must not log a
        // second error.
        achievements.AddPartCheevo("w_epic", PartType.Wing);

        Assert.Empty(achievements.GetPendingPartRewards());
        Assert.Single(rig.Host.Log.Errors, e => e.Text.Contains("grimoire_part_epic", StringComparison.Ordinal));
    }

    [Fact]
    public void Before_the_books_tutorial_every_reward_reads_as_none_but_stays_queued()
    {
        using var rig = new MarkRig();
        KIVAchievementManager achievements = Manager(rig, tutorialDone: false);
        achievements.AddPartCheevo("h_rare", PartType.Head);
        achievements.AddDuckCheevo(rig.Duck("h_common", "b_common", "w_common"));

        // Both rewards are queued, yet each reads as -1 while the tutorial is open.
        Assert.Equal((-1L, -1L), (achievements.CheckForPartReward("h_rare", (int)PartType.Head), achievements.CheckForDuckReward("red_a", 0)));
        // The badges look at the queue itself and are not held back by the tutorial.
        Assert.True(achievements.ShouldBadgeGrimoire && achievements.ShouldPartBadgeGrimoire);

        rig.FinishBookTutorial();
        // Nothing was queued again in between: the same entries now show the rare part's 20 and
        // the tier 0 duck's 50.
        Assert.Equal((20L, 50L), (achievements.CheckForPartReward("h_rare", (int)PartType.Head), achievements.CheckForDuckReward("red_a", 0)));
    }

    /// <summary>
    /// Save writes string values while Load takes object values, so the dictionary is copied into
    /// the type Load expects.
    /// </summary>
    private static Dictionary<string, object?> SaveOf(KIVAchievementManager achievements)
    {
        var saved = new Dictionary<string, string>();
        achievements.Save(saved, false);
        return saved.ToDictionary(p => p.Key, p => (object?)p.Value);
    }

    /// <summary>A new manager of the run read from the saved values, as after a restart.</summary>
    private static KIVAchievementManager Restart(MarkRig rig, Dictionary<string, object?> saved)
    {
        // The old manager has to go first, so that the rig's manager fetched by the next line is a
        // new one with an empty queue. The rows are in place before Load runs.
        EngineObject.DestroyNow(rig.Achievements.SceneObject);
        KIVAchievementManager fresh = Manager(rig);
        fresh.Load(saved);
        return fresh;
    }

    [Fact]
    public void Pending_rewards_come_back_after_a_restart_and_each_is_paid_once_with_its_events()
    {
        using var rig = new MarkRig();
        KIVAchievementManager achievements = Manager(rig);
        rig.Tiers.SetSetTier("red", 1);
        // Rare parts make up red_b, and tier 1 on all three reaches the set's tier.
        achievements.AddDuckCheevo(rig.Duck("h_rare", "b_rare", "w_rare", 1, 1, 1));
        achievements.AddPartCheevo("h_rare", PartType.Head);
        achievements.AddPartCheevo("b_epic", PartType.Body);
        Dictionary<string, object?> saved = SaveOf(achievements);
        // An entry is the duck id and the tier joined by "~"; the amount is not saved but comes
        // from the reward rows.
        Assert.Equal("[\"red_b~1\"]", saved["DA"]);

        achievements = Restart(rig, saved);
        var events = new List<string>();
        achievements.OnCheevoCollected += () => events.Add("any");
        achievements.OnDuckCheevoCollected += () => events.Add("duck");
        achievements.OnPartCheevoCollected += () => events.Add("part");

        Assert.Equal(80, achievements.CheckForDuckReward("red_b", 1));
        Assert.True(achievements.IsTierBadged(rig.Red, 1) && !achievements.IsTierBadged(rig.Red, 0));
        // Sorted by part id because the order of the pending entries is not part of what is
        // tested.
        Assert.Equal([new PartGrimoireKey("b_epic", PartType.Body), new PartGrimoireKey("h_rare", PartType.Head)],
            achievements.GetPendingPartRewards().Keys.OrderBy(k => k.PartId, StringComparer.Ordinal));

        Assert.Equal(80, achievements.CollectDuckReward("red_b", 1));
        // A repeated collect returns 0 and raises no event, as the event list below confirms.
        Assert.Equal(0, achievements.CollectDuckReward("red_b", 1)); // paid once
        Assert.Equal(20, achievements.CollectDuckReward("h_rare", 0)); // no duck of that id: its part reward
        // The specific event comes before the general one for both payments.
        Assert.Equal(["duck", "any", "part", "any"], events);
        // 80 for the duck plus 20 for the part; the repeated collect added nothing.
        Assert.Equal(100, KIVWallet.For(rig.Host).GetCurrencyValue(CurrencyTypes.SOFT));

        // what was paid stays paid after another restart; the rest is still there
        achievements = Restart(rig, SaveOf(achievements));
        Assert.Equal(-1, achievements.CheckForDuckReward("red_b", 1));
        Assert.Equal(-1, achievements.CheckForPartReward("h_rare", (int)PartType.Head));
        Assert.Equal(40, achievements.CheckForPartReward("b_epic", (int)PartType.Body));
        // b_epic was the one part still pending, so clearing turns the part badge off.
        achievements.ClearAllPartData();
        Assert.False(achievements.ShouldPartBadgeGrimoire);
        rig.Host.AssertNoErrors();
    }

    [Fact]
    public void Unreadable_saved_items_are_dropped_with_a_warning_and_an_unknown_duck_is_removed_unpaid()
    {
        using var rig = new MarkRig();
        // Switched on before the load, because the warnings are looked up in the log afterwards.
        rig.Host.Log.Recording = true;
        // "nosplit" has no separator, "red_b~x" has no numeric tier and "~" has nothing on either
        // side. "ghost~0" is well formed, so it is found to be unknown by looking up the duck, not
        // by reading the text.
        var saved = new Dictionary<string, object?>
        {
            ["DA"] = "[\"red_a~0\",\"nosplit\",\"red_b~x\",\"ghost~0\"]",
            ["DPA"] = "[\"h_rare~0\",\"~\",\"b_epic~9\"]", // no part type 9
        };
        rig.Host.Log.Expect("ghost|b_epic");

        KIVAchievementManager achievements = Restart(rig, saved);

        Assert.Equal((50L, 20L), (achievements.CheckForDuckReward("red_a", 0), achievements.CheckForPartReward("h_rare", (int)PartType.Head)));
        Assert.Equal(-1, achievements.CheckForDuckReward("ghost", 0));
        // Each warning names the save key whose list held the bad item.
        Assert.Contains(rig.Host.Log.Messages, m => m.Type == LogType.Warning && m.Text.Contains("DA", StringComparison.Ordinal));
        Assert.Contains(rig.Host.Log.Messages, m => m.Type == LogType.Warning && m.Text.Contains("DPA", StringComparison.Ordinal));

        Assert.Equal(-1, achievements.CheckForPartReward("b_epic", 9));
        Assert.Equal(0, achievements.CollectDuckReward("ghost", 0));
        Assert.Equal(0, achievements.CollectDuckReward("b_epic", 0)); // through the part fallback
        // ghost was both checked and collected, yet it is reported once; the same goes for b_epic
        // below.
        Assert.Single(rig.Host.Log.Errors, e => e.Text.Contains("ghost", StringComparison.Ordinal));
        Assert.Single(rig.Host.Log.Errors, e => e.Text.Contains("b_epic", StringComparison.Ordinal));
        Dictionary<string, object?> saved2 = SaveOf(achievements);
        // After the collects the unknown entries are gone from the save too, so they cannot return
        // at the next load, while the two good ones remain.
        Assert.Equal(("[\"red_a~0\"]", "[\"h_rare~0\"]"), (saved2["DA"], saved2["DPA"]));
        // red_a and h_rare were read but not collected, and the two unknown items paid nothing.
        Assert.Equal(0, KIVWallet.For(rig.Host).GetCurrencyValue(CurrencyTypes.SOFT));
    }
}
