/*
 * Checks how PVPUtils adds up a team, its charms, three building levels and a temple level to a
 * raw power, scales that onto a power level and goes back again, and how PVPEggHelper grades a
 * reward egg by rounds won. The helpers are static, so the tests that need tables or settings
 * first build a BattleRig and then call them. Expected values are written as sums of table
 * entries, which shows the term at fault when one changes. The random source, EngineRandom.Shared,
 * is global state; the xUnit collection keeps the classes that share it from running in parallel.
 */
using Engine.Assets;
using KIV;
using Tarnwick.Nimbro.Services;

namespace Game.Tests.PVP;

/// <summary>The power level's raw terms, its scaling and inverse, its failures, and the reward egg's rules.</summary>
[Collection(nameof(SharedRandomCollection))]
public class PowerLevelTests
{
    /// <summary>
    /// Charms 1 and 2, both at level 1, worth 2 + 1 raw points. The list is built without a rig and
    /// shared by the tests, so no test may change it.
    /// </summary>
    private static readonly List<(int ID, int Level)> s_defaults = PlayerInfo.DefaultCharms();

    [Fact]
    public void Each_raw_term_adds_what_its_table_says()
    {
        using var rig = new BattleRig();
        List<PVPDuckInfo> team = BattleRig.Team(); // (25 + 35 + 25 + 3 x 5) + (15 + 15 + 15)

        Assert.Equal(100 + 45, PVPUtils.CalculateRawDuckPowerLevel(team));
        Assert.Equal(2 + 1, PVPUtils.CalculateRawCharmPowerLevel(s_defaults));
        Assert.Equal(5 + 6, PVPUtils.CalculateRawCharmPowerLevel([(3, 2), (1, 3)]));
        Assert.Equal(0, PVPUtils.CalculateRawCharmPowerLevel([(99, 1)])); // no such charm
        Assert.Equal(6 + 3, PVPUtils.CalculateRawCharmPowerLevelForLevel(s_defaults, 3));
        // A level without a row in the table, here 7, adds 0 instead of failing.
        Assert.Equal((4, 0), (PVPUtils.CalculateBonusBuildingPowerLevel(2), PVPUtils.CalculateBonusBuildingPowerLevel(7)));
        Assert.Equal(6, PVPUtils.CalculateTemplePowerLevel(2));
        // Building levels 1, 2 and 0 add 2, 4 and 0 and temple level 1 adds 3, which makes 157.
        Assert.Equal(145 + 3 + 2 + 4 + 0 + 3, PVPUtils.CalculateRawPowerLevel(team, s_defaults, 1, 2, 0, 1));
        // Two ducks of three parts: 55 for an Exotic part and 10 for its tier 2 give 2 x 195 =
        // 390, the figure the maximum below starts from.
        Assert.Equal(2 * (3 * 55 + 3 * 10), PVPUtils.CalculateDuckTeamPowerLevelForRarity(DuckRarity.Exotic, 2));
        // min: two Common ducks and the charms at level 1; max: two Exotic ducks of tier 2, the charms at 3, buildings and temple at 2
        Assert.Equal(90 + 3, PVPUtils.CalculateMinPowerLevel(s_defaults));
        Assert.Equal(390 + 9 + 3 * 4 + 6, PVPUtils.CalculateMaxPowerLevel(s_defaults));
    }

    /// <summary>
    /// The building and temple rows tell cutting off from rounding, since 1.8 and 7.5 would round
    /// to 2 and 8.
    /// </summary>
    [Fact]
    public void Multipliers_truncate_each_term()
    {
        using var rig = new BattleRig(settings: new Dictionary<string, object?> { ["charm_raw_power_multiplier"] = 1.5, ["building_raw_power_multiplier"] = 0.9, ["temple_raw_power_multiplier"] = 2.5 });

        Assert.Equal(3 + 1, PVPUtils.CalculateRawCharmPowerLevel(s_defaults)); // 3.0 + 1.5 -> 3 + 1
        Assert.Equal(1, PVPUtils.CalculateBonusBuildingPowerLevel(1)); // 1.8 -> 1
        Assert.Equal(7, PVPUtils.CalculateTemplePowerLevel(1)); // 7.5 -> 7
    }

    public static TheoryData<int, int, int, int, int> Scaled => new()
    {
        // buildings A/B/C and temple of the two-duck team -> power level (raw 148 + buildings; min 93, max 417, range 1..100)
        { 0, 0, 0, 0, 18 },   // ceiling(55 / 324 x 99 + 1) = ceiling(17.8)
        { 2, 2, 2, 2, 24 },   // raw 166: ceiling(23.3)
        { 1, 0, 0, 0, 19 },   // raw 150: ceiling(18.4)
    };

    [Theory]
    [MemberData(nameof(Scaled))]
    public void The_power_level_maps_the_raw_power_onto_the_normalised_range(int a, int b, int c, int temple, int expected)
    {
        using var rig = new BattleRig();
        // Null charms stand for the default pair, so the calls below may pass s_defaults and still
        // describe this profile.
        var info = new PlayerInfo(BattleRig.Team(), null, null);

        info.AddBuildingData(a, b, c, temple);

        Assert.Equal(expected, info.PowerLevel);
        // the inverse gives back a raw power that scales to the same level
        long raw = PVPUtils.GetUnscaledPowerLevel(info.PowerLevel, s_defaults);
        // One level covers 324 / 99 = 3.27 raw points and the scale rounds up, so the inverse can
        // land above its starting point. Raw 148 gives level 18, which goes back to 93 + 324 x 17
        // / 99 = 148.6. The 4 leaves room for one level and the rounding.
        Assert.InRange(raw, PVPUtils.CalculateRawPowerLevel(info.m_team, s_defaults, a, b, c, temple), PVPUtils.CalculateRawPowerLevel(info.m_team, s_defaults, a, b, c, temple) + 4);
    }

    /// <summary>
    /// A team of four exceeds the two ducks the maximum is built on: (503 - 93) / 324 x 99 + 1 =
    /// 126.3, rounded up to 127. Code that takes a power level must therefore not rely on 100 as
    /// its upper end.
    /// </summary>
    [Fact]
    public void The_scale_is_not_clamped_and_its_inverse_is()
    {
        using var rig = new BattleRig();
        List<PVPDuckInfo> strong = [BattleRig.Card("h_rare", "w_epic", "b_epic", 34, 34, 34, tier: 2), BattleRig.Card("h_rare", "w_epic", "b_epic", 34, 34, 34, tier: 2),
            BattleRig.Card("h_rare", "w_epic", "b_epic", 34, 34, 34, tier: 2), BattleRig.Card("h_rare", "w_epic", "b_epic", 34, 34, 34, tier: 2)];

        // raw (95 + 30) x 4 + 3 = 503 against max 417: above the normalised top
        Assert.Equal(127, PVPUtils.CalculatePowerLevel(strong, s_defaults, 0, 0, 0, 0));
        Assert.Equal((93, 417, 93), (PVPUtils.GetUnscaledPowerLevel(-1, s_defaults), PVPUtils.GetUnscaledPowerLevel(500, s_defaults), PVPUtils.GetUnscaledPowerLevel(1, s_defaults)));
        // 51 is half way less one ninety-ninth: 93 + 324 x 50 / 99 = 256.6 -> 257
        Assert.Equal(257, PVPUtils.GetUnscaledPowerLevel(51, s_defaults));
    }

    [Fact]
    public void The_three_failures_are_logged_and_answered_with_minus_one_or_zero()
    {
        using var rig = new BattleRig();
        // The messages are announced before the calls that log them.
        rig.Catalogue.Log.Expect("Team not initialised on PlayerInfo before trying to determine team's Power Level");
        rig.Catalogue.Log.Expect("Raw Power Level is below 0");
        rig.Catalogue.Log.Expect("Final Star Power is below 0");

        Assert.Equal(-1, PVPUtils.CalculatePowerLevel<PVPDuckInfo>(null, s_defaults, 0, 0, 0, 0));
        // With no ducks and no charms the raw sum is 0. The single Common duck below gets further:
        // 45 + 3 = 48 raw, then (48 - 93) / 324 x 99 + 1 = -12.75, and the negative level is
        // answered with 0.
        Assert.Equal(0, PVPUtils.CalculatePowerLevel(new List<PVPDuckInfo>(), [], 0, 0, 0, 0));
        // one Common duck is weaker than the weakest full team
        Assert.Equal(0, PVPUtils.CalculatePowerLevel([BattleRig.Card("h_common", "w_common", "b_common", 15, 15, 15)], s_defaults, 0, 0, 0, 0));
        Assert.Equal(3, rig.Errors.Length);
    }

    /// <summary>
    /// The rows fit thresholds counted down from the top. For 5 rounds the shares are 1 and 2, so
    /// Best starts at 5 - 1 = 4 wins and Better at 4 - 2 = 2. The consolation minimum is one win
    /// below Better, which is why 0 rounds give -1.
    /// </summary>
    public static TheoryData<int, int[], int, int> Eggs => new()
    {
        // max rounds -> the grade (0 Good, 1 Better, 2 Best) for 0..R wins, fewest wins for Better, fewest for a consolation egg;
        // the shares 5 x 20 / 100, 10 x 40 / 100 and 25 x 20 / 100 land exactly on whole numbers in single precision
        { 5, [0, 0, 1, 1, 2, 2], 2, 1 },
        { 4, [0, 0, 0, 1, 2], 3, 2 },
        { 10, [0, 0, 0, 0, 1, 1, 1, 1, 2, 2, 2], 4, 3 },
        { 3, [0, 0, 1, 2], 2, 1 },       // 0.6 and 1.2 floor to 0 and 1: Best needs all three
        { 25, [.. Enumerable.Repeat(0, 10), .. Enumerable.Repeat(1, 10), .. Enumerable.Repeat(2, 6)], 10, 9 }, // 25 / 100 x 20 = 5.0 exactly in single precision
        { 0, [2], 0, -1 },
    };

    [Theory]
    [MemberData(nameof(Eggs))]
    public void Egg_grades_and_minimum_wins_follow_the_single_precision_shares(int rounds, int[] grades, int better, int min)
    {
        using var rig = new BattleRig(settings: new Dictionary<string, object?> { ["max_rounds"] = rounds });

        Assert.Equal(grades, Enumerable.Range(0, rounds + 1).Select(w => (int)PVPEggHelper.GetEggForRounds(w)));
        Assert.Equal((better, min), (PVPEggHelper.GetBetterWins(), PVPEggHelper.GetMinWins()));
    }

    /// <summary>
    /// The grade picks between the one-part and the multiple-parts key, and the result of the match
    /// between chosen and random. With a one-part key the count is -1, not 1.
    /// </summary>
    [Theory]
    [InlineData(5, true, "general.duck_rarity_best", "reward.chosen_rival_multiple_parts", 3)]
    [InlineData(5, false, "general.duck_rarity_best", "reward.random_rival_multiple_parts", 3)]
    [InlineData(3, true, "general.duck_rarity_better", "reward.chosen_rival_multiple_parts", 2)]
    [InlineData(0, true, "general.duck_rarity_good", "reward.chosen_rival_one_part", -1)]
    [InlineData(1, false, "general.duck_rarity_good", "reward.random_rival_one_part", -1)]
    public void The_egg_names_its_grade_and_the_parts_it_gives(int wins, bool won, string name, string key, int count)
    {
        using var rig = new BattleRig();

        Assert.Equal(name, PVPEggHelper.GetEggName(wins));
        Assert.Equal((key, count), PVPEggHelper.GetRewardInfoString(wins, won));
    }

    [Theory]
    [InlineData(0, 5, new[] { "c", "a", "b", "c", "a" })]
    [InlineData(0, 2, new[] { "c", "a" })]
    [InlineData(0, 0, new string[0])]
    public void Random_items_run_on_from_a_random_start_and_wrap(int _, int amount, string[] expected)
    {
        using var rig = new BattleRig();
        // Starting at index 2 makes the order predictable: c comes first, then the list wraps to
        // a. An amount above the list's length repeats items, while an empty list gives null
        // rather than an empty result.
        EngineRandom.Shared = new StartAt(2);

        Assert.Equal(expected, PVPUtils.RandomItems(["a", "b", "c"], amount));
        Assert.Null(PVPUtils.RandomItems(new List<string>(), 3));
    }

    /// <summary>
    /// Answers each integer draw with the same index and ignores the bounds, so the index must fit
    /// the list under test.
    /// </summary>
    private sealed class StartAt(int index) : IRandomSource
    {
        public int Range(int minInclusive, int maxExclusive) => index;
        public float Range(float minInclusive, float maxInclusive) => minInclusive;
        public float Value => 0f;
        public void InitState(int seed)
        {
        }
    }

    [Fact]
    public void A_league_events_type_and_version_come_from_its_data()
    {
        // The numbers are boxed as long, so the readers have to convert them; a direct unboxing to
        // int would throw.
        var ev = new LimitedTimeEvent { Data = new Dictionary<string, object?> { ["type"] = 2L, ["version"] = 7L } };
        var bare = new LimitedTimeEvent();

        Assert.Equal((KIVLeaderboardManager.LeaderboardEventType.MatchMaking, 7), (PVPUtils.GetLeaderboardType(ev), PVPUtils.GetLeaderboardVersion(ev)));
        Assert.Equal((KIVLeaderboardManager.LeaderboardEventType.Unknown, -1), (PVPUtils.GetLeaderboardType(bare), PVPUtils.GetLeaderboardVersion(bare)));
    }
}
