/*
 * Tests the gacha manager, the reward bundle that draws through it, and the daily free pull, each
 * on a clock rig of its own. Pools are written as sheet rows and imported, and a scripted random
 * source both feeds the rolls and records the ranges asked for, so a draw can be checked roll by
 * roll. In each draw test the table and the random source are set before the draw. The timed tests
 * start something, advance or run the rig to just before its limit, assert that nothing has
 * changed, and then cross it.
 */
using Engine.Assets;
using Engine.Scenes;
using Game.Tests.Data.Balancing.Tables;
using Game.Tests.Timer;
using KIV;
using Tarnwick.UI.Flow;

namespace Game.Tests.Rewards;

/// <summary>
/// The charm-part gacha: draws from weighted pools on a scripted source, a gacha prize drawn when its
/// bundle is made, the reveal's launch given up when the reveal never opens, and the free daily pull
/// across 00:00 UTC on the manual clock.
/// </summary>
[Collection(nameof(ClockCollection))]
public class GachaTests
{
    /// <summary>Rolls from a script; records each range asked for.</summary>
    private sealed class ScriptedRolls(params int[] rolls) : IRandomSource
    {
        /// <summary>
        /// Taken in order and without a check against the range asked for. A draw beyond the script
        /// throws on the empty queue, so an extra roll fails the test.
        /// </summary>
        private readonly Queue<int> m_rolls = new(rolls);

        public List<(int Min, int Max)> Asked { get; } = [];

        public int Range(int minInclusive, int maxExclusive)
        {
            Asked.Add((minInclusive, maxExclusive));
            return m_rolls.Dequeue();
        }

        /// <summary>
        /// The float members return fixed values and are not recorded in Asked; the draws under
        /// test are judged by the integer rolls.
        /// </summary>
        public float Range(float minInclusive, float maxInclusive) => minInclusive;

        public float Value => 0f;

        public void InitState(int seed)
        {
        }
    }

    /// <summary>
    /// Puts the column names and types in front of the rows. The second column has two uses: the
    /// number of pulls on a row with a gacha ID, the charm on an entry row.
    /// </summary>
    private static GachaRewardsBalancingData Gachas(params string[] rows) => Sheet.Import<GachaRewardsBalancingData>(
        ["gacha_id,primary_data,tooltip_parts_count,Type,quantity_min,quantity_max,chance", "string,int,string,string,int,int,int", .. rows]);

    // pools: "name,pulls" then entries "charm or data,type,min,max,chance"
    private static readonly string[] s_pools =
    [
        "abc,3,,,,,", ",1,,CHARM_PARTS,1,1,0", ",2,,CHARM_PARTS,1,2,3", ",3,,CHARM_PARTS,1,3,1",
        "shared,2,,,,,", ",5,,CHARM_PARTS,1,4,2", ",5,,CHARM_PARTS,1,9,2",
        "eggs,3,,,,,", ",1,,CHARM_PARTS,1,6,1", ",8,,EGG,1,1,1",
        "range,1,,,,,", ",4,,CHARM_PARTS,1,5,1",
        "none,0,,,,,", ",4,,CHARM_PARTS,1,5,1",
        "negative,4,,,,,", ",1,,CHARM_PARTS,1,1,3", ",2,,CHARM_PARTS,1,1,-1", ",3,,CHARM_PARTS,1,1,2",
        "zero,2,,,,,", ",1,,CHARM_PARTS,1,1,0",
        "below,2,,,,,", ",1,,CHARM_PARTS,1,1,1", ",2,,CHARM_PARTS,1,1,-5",
    ];

    /// <summary>
    /// For "abc" the chances are 0, 3 and 1: rolls 0 to 2 fall on charm 2 and roll 3 on charm 3. In
    /// "shared" roll 3 lands in the second entry, whose maximum is 9, yet 4 is given: the quantity
    /// is that of the charm's first entry. In "eggs" a roll on the EGG entry uses up its pull and
    /// adds no item. In "negative" the -1 still lowers the total, 3 - 1 + 2 = 4, though its entry
    /// is not drawn.
    /// </summary>
    public static TheoryData<string, int[], string, int> Pools => new()
    {
        // gacha, rolls, items drawn (charm x quantity), the total chance rolled against (0: no roll)
        { "abc", [0, 2, 3], "2x2 2x2 3x3", 4 },
        { "shared", [0, 3], "5x4 5x4", 4 },
        { "eggs", [1, 0, 1], "1x6", 2 },
        { "range", [0], "4x5", 1 },
        { "none", [], "", 0 },
        { "negative", [0, 2, 3, 3], "1x1 1x1 3x1 3x1", 4 },
    };

    [Theory]
    [MemberData(nameof(Pools))]
    public void A_gacha_draws_its_pulls_from_the_entries_of_chance_one_or_more_at_their_maximum_quantity(string gacha, int[] rolls, string drawn, int total)
    {
        using var rig = new ClockRig();
        GachaManager manager = new SceneObject("Gacha").Add<GachaManager>();
        manager.GachaTable = Gachas(s_pools);
        var source = new ScriptedRolls(rolls);
        manager.Random = source;

        List<CharmPartRewardData> items = manager.GetGachaRewards(gacha);

        Assert.Equal(drawn, string.Join(' ', items.Select(i => i.CharmID + "x" + i.GetQuantity())));
        // Each roll is asked for from 0 up to but not including the total chance. With no pulls
        // nothing is recorded and this passes, so the count below is what proves that no roll was
        // made.
        Assert.All(source.Asked, a => Assert.Equal((0, total), a));
        Assert.Equal(rolls.Length, source.Asked.Count);
    }

    /// <summary>
    /// "below" has an entry of chance 1 that could be drawn, but the sum 1 - 5 = -4 decides, so the
    /// whole gacha gives nothing.
    /// </summary>
    [Theory]
    [InlineData("missing", "No gacha is called \"missing\"; it gives nothing")]
    [InlineData("zero", "The gacha \"zero\" has nothing to draw (total chance 0); it gives nothing")]
    [InlineData("below", "The gacha \"below\" has nothing to draw (total chance -4); it gives nothing")]
    public void A_gacha_that_cannot_be_drawn_gives_nothing_with_one_error(string gacha, string error)
    {
        using var rig = new ClockRig();
        GachaManager manager = new SceneObject("Gacha").Add<GachaManager>();
        manager.GachaTable = Gachas(s_pools);
        // The script is empty, so a roll made in spite of the bad total would throw.
        manager.Random = new ScriptedRolls();
        // The expected text is a pattern, and the messages contain parentheses, so they are
        // escaped to match literally.
        rig.Host.Log.Expect(System.Text.RegularExpressions.Regex.Escape(error));

        Assert.Empty(manager.GetGachaRewards(gacha));
        Assert.Single(rig.Host.Log.Messages, m => m.Type == Engine.Hosting.LogType.Error);
    }

    [Fact]
    public void A_gacha_prize_is_drawn_on_a_seeded_source_when_its_bundle_is_made_and_merges_by_charm()
    {
        using var rig = new ClockRig();
        Game.GameContext context = new SceneObject("Context").Add<Game.GameContext>();
        GachaManager manager = new SceneObject("Gacha").Add<GachaManager>();
        // Forty pulls over two equally likely charms with maximums 2 and 3. The PC entry has
        // chance 0, so the casts to charm parts below hold.
        manager.GachaTable = Gachas("many,40,,,,,", ",1,,CHARM_PARTS,1,2,1", ",2,,CHARM_PARTS,1,3,1", ",9,,PC,1,3,0");
        RewardsBalancingData rewards = RewardManagerTests.Rewards("chest,icon,,,,", ",,GACHA,many,,1");
        manager.Random = new SeededRandomSource(17);
        List<CharmPartRewardData> again = manager.GetGachaRewards("many");
        // The same seed again: the first draw used up numbers, and the bundle can only repeat it
        // from a fresh source.
        manager.Random = new SeededRandomSource(17);

        // The draw happens in this constructor, so the random source has to be in place by now.
        var bundle = new RewardInfo(rewards.GetRewardData("chest"));

        Assert.Same(manager, context.GachaManager);
        Assert.Equal([1, 2], bundle.Rewards.Cast<CharmPartRewardData>().Select(i => i.CharmID).Order());
        // The bundle holds one item per charm while the plain draw lists each pull, so charm 1
        // must have its number of pulls times 2.
        Assert.Equal(again.Count(i => i.CharmID == 1) * 2, bundle.Rewards.Cast<CharmPartRewardData>().Single(i => i.CharmID == 1).GetQuantity());
        Assert.Equal(again.Sum(i => i.GetQuantity()), bundle.Rewards.Sum(i => i.GetQuantity()));
    }

    [Fact]
    public void A_reveal_that_does_not_open_within_ten_real_seconds_is_given_up_and_the_cache_emptied()
    {
        using var rig = new ClockRig();
        // a flow manager of no views: nothing takes the reveal's trigger
        rig.Host.Log.Expect("Scene launched that isn't in FlowManager.m_flowDefinitions");
        new SceneObject("Shell").Add<FlowManager>();
        GachaManager manager = new SceneObject("Gacha").Add<GachaManager>();
        var bundle = new RewardInfo(new CharmPartRewardData(5, 3)) { RewardID = "chest" };
        manager.CacheGachaRewards(bundle, "Gacha~Store~chest");
        rig.Host.Log.Expect("Trigger GoToGachaRevealPopup ignored");

        // Completed at first, so the check after nine seconds fails if the posted launch never
        // ran.
        Task launch = Task.CompletedTask;
        rig.Host.Post(() => launch = manager.LaunchGachaRevealScreen());
        rig.Run(9);
        Assert.False(launch.IsCompleted);
        // While the launch is waiting, the cached reward is still held; it is cleared only on
        // giving up.
        Assert.Equal("chest", manager.RewardID);
        // the launch gives the flow a frame first (a popup its caller opens goes first), then waits the ten seconds
        rig.Run(3);

        Assert.True(launch.IsCompletedSuccessfully, launch.Status + " " + launch.Exception);
        Assert.Empty(manager.CachedRewardDatas);
        Assert.Equal("", manager.RewardID);
        Assert.Contains(rig.Host.Log.Messages, m => m.Text.Contains("The gacha reveal did not open within 10 s", StringComparison.Ordinal));
        // an empty cache launches nothing
        Assert.True(manager.LaunchGachaRevealScreen().IsCompletedSuccessfully);
    }

    /// <summary>
    /// One second before the midnight that reopens the pull, which lets the tests look at both
    /// sides of it.
    /// </summary>
    private static readonly DateTime s_lastSecond = new(2026, 6, 1, 23, 59, 59, DateTimeKind.Utc);

    [Fact]
    public void The_free_pull_is_closed_until_00_00_UTC_after_it_is_taken_and_its_countdown_ends_then()
    {
        using var rig = new ClockRig();
        rig.Reliable(0);
        DailyGachaManager daily = new SceneObject("Daily gacha").Add<DailyGachaManager>();
        // Counted, not just flagged, so that a completion fired twice would be seen.
        int completed = 0;
        daily.Timer.OnTimerComplete += () => completed++;
        Assert.True(daily.CanWatchIVI());

        daily.IVIWatched();
        Assert.False(daily.CanWatchIVI());
        rig.Clock.Advance((s_lastSecond - ClockRig.Start).TotalSeconds);
        rig.Host.Step();
        Assert.Equal((false, 0, 1L), (daily.CanWatchIVI(), completed, daily.Timer.GetSecondsRemaining()));

        rig.Run(1);
        Assert.Equal((true, 1), (daily.CanWatchIVI(), completed));
        var saved = new Dictionary<string, string>(StringComparer.Ordinal);
        daily.Save(saved, false);
        // The saved value is a whole day number, seconds divided by 86,400. The clock has already
        // passed midnight, yet the day saved is the one on which the pull was taken.
        Assert.Equal((ClockRig.StartSeconds / 86_400).ToString(System.Globalization.CultureInfo.InvariantCulture), Assert.Single(saved).Value);
    }

    [Theory]
    [InlineData("abc", true, "The free gacha's saved day \"abc\" is not a number; it reads 0")]
    [InlineData("today", false, null)]
    [InlineData("ahead", false, "is ahead of today")]
    public void A_saved_day_is_read_back_and_a_bad_or_later_day_is_warned(string stored, bool open, string? warning)
    {
        using var rig = new ClockRig();
        rig.Reliable(0);
        DailyGachaManager daily = new SceneObject("Daily gacha").Add<DailyGachaManager>();
        long today = ClockRig.StartSeconds / 86_400;
        // The day cases are worked out from the rig's start, so they stay right if it moves; other
        // text is loaded as it stands.
        string text = stored switch { "today" => today.ToString(System.Globalization.CultureInfo.InvariantCulture), "ahead" => (today + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), _ => stored };

        daily.Load(new Dictionary<string, object?> { ["dgd"] = text });

        // A day that does not read counts as 0, long past, so the pull is open. Today's day and a
        // later one both keep it closed.
        Assert.Equal(open, daily.CanWatchIVI());
        Assert.Equal(!open, !daily.Timer.Complete);
        string[] warnings = rig.Host.Log.Messages.Where(m => m.Type == Engine.Hosting.LogType.Warning).Select(m => m.Text).ToArray();
        if (warning == null)
            Assert.Empty(warnings);
        else
            Assert.Single(warnings, w => w.Contains(warning, StringComparison.Ordinal));
        if (stored != "ahead")
            return;
        // the day after the stored day opens it: two midnights from now
        rig.Clock.Advance((s_lastSecond - ClockRig.Start).TotalSeconds + 1);
        rig.Host.Step();
        // The first midnight only brings the clock to the stored day, which still counts as taken;
        // the pull opens when the day is greater than the stored one.
        Assert.False(daily.CanWatchIVI());
        rig.Clock.Advance(86_400);
        rig.Host.Step();
        Assert.True(daily.CanWatchIVI());
        Assert.True(daily.Timer.Complete);
    }
}
