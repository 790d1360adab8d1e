/*
 * Tests the player XP manager against a small level table and a two-reward table. XPRig builds a
 * profile rig, registers the real manager in it and exposes wallet balances and analytics events,
 * so a test can add XP and then read level, currency, log and store. The manager is a process-wide
 * singleton: tests share it through Instance, and Dispose destroys it so that no level leaks into
 * the next test. One test runs two rigs over the same store to act out a restart.
 */
using Engine.Tasks;
using Game.Tests.Data.Balancing.Tables;
using Game.Tests.Profile;
using Game.Tests.Timer;
using KIV;
using Tarnwick.Core;
using Tarnwick.Core.KVS;

namespace Game.Tests.PVP;

/// <summary>
/// Player XP: levels over the table and beyond it, the level reward claimed once in the gain's frame
/// (so a kill before any popup keeps it), the saved keys and their faults.
/// Levels: 1 -> 2 takes 100 XP (reward lvl_2: 50 soft), 2 -> 3 150 (no reward), 3 -> 4 200 (lvl_4: 5 premium), then 200 a level (lvl_4 again).
/// </summary>
[Collection(nameof(ClockCollection))]
public sealed class PlayerXPTests : IDisposable
{
    /// <summary>
    /// Accepts an existing store so that a second rig can start from what the first one saved;
    /// without one, the profile rig is left to its own default.
    /// </summary>
    private sealed class XPRig : IDisposable
    {
        public XPRig(KeyValueSave? store = null)
        {
            Rig = new ProfileRig(store: store);
            // the rig keeps "xpM" as a plain map: the real manager takes its place
            ProfileSavables.For(Rig.Host).Register(ProfileConstants.PlayerXPManager, PlayerXPManager.Instance);
            BattleRig.InstallTables(Rig.Host, Rig.Context, new BotTeamDatabase());
            // After the header and type rows, a reward takes two lines: one with its id and a
            // following one with currency type and quantity. Thus lvl_2 pays 50 soft and lvl_4
            // pays 5 premium.
            Rig.Context.RewardManager!.RewardsTable = Sheet.Import<RewardsBalancingData>(
                ["reward_id,sprite_id,Type,primary_data,secondary_data,quantity", "string,string,string,string,int,int", "lvl_2,icon,,,,", ",,SC,,,50", "lvl_4,icon,,,,", ",,PC,,,5"]);
            Rig.Host.Step();
        }

        public ProfileRig Rig { get; }

        public PlayerXPManager XP => PlayerXPManager.Instance;

        public long Soft => KIVWallet.For(Rig.Host).GetCurrencyValue(CurrencyTypes.SOFT);

        public long Premium => KIVWallet.For(Rig.Host).GetCurrencyValue(CurrencyTypes.PREMIUM);

        /// <summary>
        /// Stays empty until a test subscribes it to the analytics event.
        /// </summary>
        public List<AnalyticEvent> Sent { get; } = [];

        public void Dispose() => Rig.Dispose();
    }

    /// <summary>
    /// Disposing the rig does not remove the singleton, so the test class does it after the test.
    /// </summary>
    public void Dispose() => PlayerXPManager.Destroy();

    /// <summary>
    /// The 650 row runs 650 - 200 = 450 at level 4, 250 at level 5 and 50 at level 6, with one
    /// event per level passed. A loss is not clamped: 10 - 30 leaves -20 XP, and the level does not
    /// drop.
    /// </summary>
    public static TheoryData<int, int, int, int, int, string> Gains => new()
    {
        // start level, start XP, gain -> level, XP, the levels whose analytics went out
        { 1, 80, 15, 1, 95, "" },
        { 1, 80, 20, 2, 0, "2" },           // exactly filling the level
        { 1, 80, 200, 3, 30, "2,3" },       // 100 to level 2, 180 left, 150 to level 3
        { 3, 0, 650, 6, 50, "4,5,6" },      // beyond the table every level costs the last row's 200
        { 2, 10, 0, 2, 10, "" },
        { 2, 10, -30, 2, -20, "" },
    };

    [Theory]
    [MemberData(nameof(Gains))]
    public void Xp_raises_the_level_as_often_as_it_allows(int level, int xp, int gain, int newLevel, int newXP, string events)
    {
        using var r = new XPRig();
        Analytics.For(r.Rig.Host).EventSent += r.Sent.Add;
        // Loading through the saved keys sets the starting point without a gain, so no level-up
        // event or reward precedes the call under test.
        r.XP.Load(new Dictionary<string, object?> { ["CPX"] = xp.ToString(System.Globalization.CultureInfo.InvariantCulture), ["CPL"] = level.ToString(System.Globalization.CultureInfo.InvariantCulture) });

        r.XP.AddPlayerXP(gain);

        // The previous values hold the state before the whole gain, not before the last of several
        // levels.
        Assert.Equal((newLevel, newXP, level, xp), (r.XP.CurrentLevel, r.XP.CurrentXP, r.XP.PreviousLevel, r.XP.PreviousXP));
        Assert.Equal(events, string.Join(",", r.Sent.Where(e => e.Name == "Progress").Select(e => e.Attributes["SubjectID"])));
        // Passes for rows without events, since Assert.All accepts an empty sequence; the line
        // above is what checks the count.
        Assert.All(r.Sent.Where(e => e.Name == "Progress"), e => Assert.Equal(("LevelUp", "User", "PVP"), ((string)e.Attributes["Type"]!, (string)e.Attributes["Subject"]!, (string)e.Attributes["SubjectType"]!)));
        Assert.Contains(r.Rig.Lines, l => l.EndsWith($"Gained {gain} XP. Player now has {newXP} XP at Level {newLevel}", StringComparison.Ordinal));
    }

    /// <summary>
    /// No rounds and a loss still give 10 XP for entering; three rounds and a win add 35 more. With
    /// -2 rounds nothing is gained and no item is shown.
    /// </summary>
    [Theory]
    [InlineData(3, true, 45, 1)]
    [InlineData(0, false, 10, 1)]
    [InlineData(-2, false, 0, 0)]
    public void A_match_gives_entry_round_and_win_xp_and_shows_it_as_one_item(int rounds, bool won, int gained, int items)
    {
        using var r = new XPRig();

        List<RewardData> shown = r.XP.AddXPFromPVPResult(rounds, won);

        Assert.Equal(items, shown.Count);
        Assert.Equal(gained, shown.OfType<PlayerXPRewardData>().Sum(x => x.XPGained));
        Assert.Equal(Math.Max(gained, 0), r.XP.CurrentXP);
        Assert.Equal(0, r.XP.PreviousXP);
    }

    [Fact]
    public void The_reward_of_the_level_reached_is_claimed_once_at_level_up()
    {
        using var r = new XPRig();

        // One XP short of the 100 needed, so the next call shows that the reward comes exactly at
        // the threshold.
        r.XP.AddPlayerXP(99);
        Assert.Equal((0L, 0L), (r.Soft, r.Premium));
        r.XP.AddPlayerXP(1);
        Assert.Equal(50, r.Soft);
        r.XP.AddPlayerXP(149); // inside level 2: nothing more
        Assert.Equal(50, r.Soft);
        // The 1 completes level 2's 150 and the 200 completes level 3. Soft currency stays at 50,
        // so lvl_2 is not paid a second time.
        r.XP.AddPlayerXP(1 + 200); // to level 3 (no reward) and on to 4: only the level reached is rewarded
        Assert.Equal((4, 50L, 5L), (r.XP.CurrentLevel, r.Soft, r.Premium));
        Assert.Contains(r.Rig.Lines, l => l.EndsWith("Player has 0 unclaimed rewards remaining", StringComparison.Ordinal) || l.EndsWith("Player has claimed all rewards! Clearing reward save", StringComparison.Ordinal));
    }

    [Fact]
    public void A_level_up_reaches_the_store_in_the_gains_frame_so_a_kill_before_any_popup_keeps_the_reward()
    {
        // Both rigs use this store, and it is all that survives the simulated kill.
        KeyValueSave store = ProfileRig.NewMemoryStore();
        using (var r = new XPRig(store))
        {
            // The profile is marked initialised and saved up front, so the checks after the next
            // step see what the gain itself wrote.
            r.Rig.Store.SetBool("ProfileInitialised", true);
            r.Rig.Profile.SaveSafely();
            // Posting runs the gain inside the host's frame; a single step must then both apply
            // and save it, which the clean dirty flag confirms.
            r.Rig.Host.Post(() => r.XP.AddXPFromPVPResult(3, true)); // 45 XP
            r.Rig.Host.Step();
            Assert.False(r.Rig.Profile.IsDirty);
            Assert.Equal("45", r.Rig.StoredMap("xpM")["CPX"]);

            // 45 + 55 fills the 100 exactly, so the store must hold level 2 with 0 XP.
            r.Rig.Host.Post(() => r.XP.AddPlayerXP(55));
            r.Rig.Host.Step();
            Assert.Equal(("0", "2"), (r.Rig.StoredMap("xpM")["CPX"], r.Rig.StoredMap("xpM")["CPL"]));
            Assert.Equal(50, r.Soft);
        }
        // Drops the level held in memory; otherwise the second rig could pass without reading the
        // store.
        PlayerXPManager.Destroy();

        // killed there, before any popup: the next start has the level and the reward, and pays nothing again
        using var next = new XPRig(store);
        next.Rig.Profile.LocalLoad();
        // Runs after the load, when the saved rewards are known; a reward still marked unclaimed
        // would raise the balance above 50 here.
        next.Rig.Context.RewardManager!.CheckUnclaimedRewards();
        Assert.Equal((2, 0, 50L), (next.XP.CurrentLevel, next.XP.CurrentXP, next.Soft));
        next.XP.AddPlayerXP(10);
        Assert.Equal(50, next.Soft);
    }

    /// <summary>
    /// The two keys fail independently: a bad XP leaves the level intact and the reverse, at one
    /// warning per bad value. "3.5" is refused as a level, not rounded.
    /// </summary>
    public static TheoryData<string, string, int, int, int> Saved => new()
    {
        // saved CPX, CPL -> XP, level, warnings
        { "45", "3", 45, 3, 0 },
        { "x", "3", 0, 3, 1 },
        { "45", "3.5", 45, 1, 1 },
        { "", "", 0, 1, 2 },
    };

    [Theory]
    [MemberData(nameof(Saved))]
    public void Saved_xp_and_level_read_back_and_a_value_that_is_not_decimal_keeps_its_default(string cpx, string cpl, int xp, int level, int warnings)
    {
        using var r = new XPRig();
        // Setup may have logged warnings already, so only the difference is compared.
        int before = r.Rig.Warnings.Length;

        // The unknown key "later" must survive the round trip through Save, so data this manager
        // does not read is not lost.
        r.XP.Load(new Dictionary<string, object?> { ["CPX"] = cpx, ["CPL"] = cpl, ["later"] = "kept" });

        Assert.Equal((xp, level, warnings), (r.XP.CurrentXP, r.XP.CurrentLevel, r.Rig.Warnings.Length - before));
        var saved = new Dictionary<string, string>();
        r.XP.Save(saved, true);
        Assert.Equal(("kept", xp.ToString(System.Globalization.CultureInfo.InvariantCulture)), (saved["later"], saved["CPX"]));
    }

    [Fact]
    public void A_reboot_into_another_profile_starts_it_at_level_one()
    {
        using var r = new XPRig();
        // 120 XP gives level 2 with 20 left, so both values differ from a fresh start.
        r.XP.AddPlayerXP(120);

        r.Rig.Context.ResetMergingManagersForOtherProfile();
        // An empty map supplies neither key, so nothing loaded can hide a leftover from the
        // earlier profile.
        r.XP.Load(new Dictionary<string, object?>());

        Assert.Equal((1, 0), (r.XP.CurrentLevel, r.XP.CurrentXP));
    }

    /// <summary>
    /// XP needed is the current level's cost minus the XP held: 150 - 30 = 120 at level 2 and 200 -
    /// 50 = 150 at level 3. From level 4 on it is 0, while the last goal stays 200 for all four
    /// rows.
    /// </summary>
    [Theory]
    [InlineData(2, 30, 120, "lvl_2")]
    [InlineData(3, 50, 150, "")]
    [InlineData(4, 0, 0, "lvl_4")]   // the last row's level: no further reward to reach
    [InlineData(9, 0, 0, "lvl_4")]
    public void The_next_reward_and_the_xp_still_needed(int level, int xp, int needed, string reward)
    {
        using var r = new XPRig();
        r.XP.Load(new Dictionary<string, object?> { ["CPX"] = xp.ToString(System.Globalization.CultureInfo.InvariantCulture), ["CPL"] = level.ToString(System.Globalization.CultureInfo.InvariantCulture) });

        Assert.Equal((needed, reward, 200), (r.XP.GetPlayerXpRequiredForNextReward(), r.XP.GetNextRewardInfo(), r.XP.GetLastXpGoalRaw()));
    }
}
