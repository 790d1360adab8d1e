/*
 * Checks how charms are unlocked, picked for battles, levelled up, badged, saved and reported to
 * analytics. A test builds a CharmRig, which installs the battle tables and a seeded random
 * source, then drives CharmManager and reads back its state, the inventory, the warnings and the
 * events sent. CharmManager.Instance and EngineRandom.Shared are static, so disposing the rig puts
 * the random source back and destroys the manager. The shared xUnit collection keeps its tests
 * from running in parallel with each other.
 */
using Engine.Assets;
using Game.Tests.Profile;
using Game.Tests.Timer;
using KIV;
using Tarnwick.Analytics;

namespace Game.Tests.PVP;

/// <summary>
/// The charm collection on the battle rig's tables: charms 1 (basic boost) and 2 (middling) start,
/// 3 (decoy) is earned, 4 is switched off; level 2 takes 5 parts and 1 coin, level 3 10 parts and 2 coins
/// (the top). Battles take at most two charms; a new charm goes into the next two.
/// </summary>
[Collection(nameof(ClockCollection))]
public sealed class CharmCollectionTests : IDisposable
{
    private sealed class CharmRig : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so this holds the source that was
        /// shared before the seeded one replaces it.
        /// </summary>
        private readonly IRandomSource m_random = EngineRandom.Shared;

        public CharmRig(int seed = 3)
        {
            Rig = new ProfileRig();
            BattleRig.InstallTables(Rig.Host, Rig.Context, new BotTeamDatabase(), new Dictionary<string, object?> { ["max_abilities"] = 2, ["new_charms_round_priority"] = 2 });
            Rig.Host.Step();
            // Seeded only after the tables and the first step, so random draws made during setup
            // do not use up the sequence a test's picks come from.
            EngineRandom.Shared = new SeededRandomSource(seed);
            Analytics.For(Rig.Host).EventSent += Sent.Add;
        }

        public ProfileRig Rig { get; }

        public CharmManager Charms => CharmManager.Instance;

        public Inventory Inventory => Inventory.Current(Rig.Host)!;

        public List<AnalyticEvent> Sent { get; } = [];

        public void Played(int battles) => Rig.Context.HoleEventManager!.TimesPlayedPvP = battles;

        /// <summary>
        /// Joins the pick as id:level pairs, such as "3:1 2:1". A call is not a plain read: it uses
        /// up one remaining battle of each recent charm it serves.
        /// </summary>
        public string Pick() => string.Join(" ", Charms.GetCharmsForPVP());

        public void Dispose()
        {
            EngineRandom.Shared = m_random;
            Rig.Dispose();
            CharmManager.Destroy();
        }
    }

    /// <summary>
    /// xUnit disposes the test class after each test, when the test's rig has already destroyed the
    /// manager, so Destroy has to accept a second call.
    /// </summary>
    public void Dispose() => CharmManager.Destroy();

    [Fact]
    public void The_first_parts_unlock_a_charm_at_level_one_and_queue_it_for_the_next_battles()
    {
        using var r = new CharmRig();
        r.Charms.IncrementCharmParts(3, 4);
        // The first 4 parts already unlock the charm. These 6 only add to the count, 4 + 6 = 10,
        // and the level stays 1 although level 2 takes 5.
        r.Charms.IncrementCharmParts(3, 6);

        Assert.Equal(("3:1", 10), (string.Join(" ", r.Charms.UnlockedCharms), r.Inventory.GetCharmDataCount(3)));
        Assert.Equal([(3, 2)], r.Charms.RecentlyUnlockedCharms);
        Assert.Equal([1, 2], r.Charms.PlayerLockedCharms);
        AnalyticEvent unlock = Assert.Single(r.Sent, e => e.Name == "Progress");
        Assert.Equal(("Unlock", "Charms", "1", "DECOY"), ((string)unlock.Attributes["Type"]!, (string)unlock.Attributes["Subject"]!, (string)unlock.Attributes["SubjectType"]!, (string)unlock.Attributes["SubjectID"]!));
        Assert.True(r.Rig.Profile.IsDirty);
    }

    [Fact]
    public void A_new_charm_goes_into_the_next_two_battles_then_the_pick_is_a_seeded_shuffle()
    {
        string[] Picks(int seed)
        {
            using var r = new CharmRig(seed);
            r.Played(1);
            r.Charms.ForceUnlockCharms([1, 2]);
            r.Charms.IncrementCharmParts(3, 1);
            return [r.Pick(), r.Pick(), r.Pick(), r.Pick(), r.Pick(), r.Pick()];
        }

        string[] picks = Picks(5);
        Assert.StartsWith("3:1 ", picks[0], StringComparison.Ordinal);
        Assert.StartsWith("3:1 ", picks[1], StringComparison.Ordinal);
        Assert.All(picks, p => Assert.Equal(2, p.Split(' ').Distinct().Count()));
        Assert.Equal(picks, Picks(5));
        // later picks are the seeded shuffle's: over a few battles the charm is left out at least once
        Assert.Contains(picks[2..], p => !p.Contains("3:1", StringComparison.Ordinal));
    }

    [Fact]
    public void Recent_charms_go_most_remaining_first_and_leave_the_list_once_served()
    {
        using var r = new CharmRig();
        r.Played(4);
        r.Charms.ForceUnlockCharms([1, 2, 3]);
        // Set in the order 1, 3, 2, so the expected pick of 3 and then 2 cannot be merely the
        // order of the calls.
        r.Charms.SetRecentlyUnlockedCharmTimesToShow(1, 1);
        r.Charms.SetRecentlyUnlockedCharmTimesToShow(3, 3);
        r.Charms.SetRecentlyUnlockedCharmTimesToShow(2, 2);

        Assert.Equal("3:1 2:1", r.Pick());
        // Serving 3 and 2 takes one off each, 3 to 2 and 2 to 1. Charm 1 found no slot, so its
        // single battle is still owed.
        Assert.Equal([(3, 2), (2, 1), (1, 1)], r.Charms.RecentlyUnlockedCharms);
        r.Charms.SetRecentlyUnlockedCharmTimesToShow(2, 0);
        Assert.Equal([(3, 2), (1, 1)], r.Charms.RecentlyUnlockedCharms);
    }

    [Fact]
    public void Before_the_first_battle_the_pick_is_the_starting_charms_unless_the_recent_charms_fill_it()
    {
        using var r = new CharmRig();
        r.Charms.Load(new Dictionary<string, object?> { [CharmManager.UnlockedCharmsKey] = "1:3,3:2" });
        // With no battle played the saved charms are passed over, and charm 1 comes at level 1
        // rather than its saved 3.
        Assert.Equal("1:1 2:1", r.Pick());
        r.Charms.SetRecentlyUnlockedCharmTimesToShow(1, 1);
        r.Charms.SetRecentlyUnlockedCharmTimesToShow(3, 1);
        // Two recent charms fill the limit of two, so the starting charms are not needed and the
        // saved levels count.
        Assert.Equal("1:3 3:2", r.Pick());
    }

    [Fact]
    public void A_saved_charm_the_table_no_longer_has_stays_unlocked_but_is_not_taken_into_battles()
    {
        using var r = new CharmRig();
        r.Played(2);
        r.Charms.Load(new Dictionary<string, object?> { [CharmManager.UnlockedCharmsKey] = "99:2,1:1" });

        Assert.Equal("1:1", r.Pick());
        Assert.True(r.Charms.IsCharmUnlocked(99));
        Assert.Contains(r.Rig.Warnings, w => w.Contains("charm 99 is not in the charm table", StringComparison.Ordinal));
        var saved = new Dictionary<string, string>();
        r.Charms.Save(saved, true);
        Assert.Equal("99:2,1:1", saved[CharmManager.UnlockedCharmsKey]);
    }

    /// <summary>(level, parts, coins) to badged: level 2 takes 5 parts and 1 coin, level 3 10 and 2; 3 is the top.</summary>
    [Theory]
    [InlineData(1, 5, 1, true)]
    [InlineData(1, 4, 1, false)]
    [InlineData(1, 5, 0, false)]
    [InlineData(2, 10, 2, true)]
    [InlineData(3, 99, 99, false)]
    public void A_charm_badges_when_its_parts_and_the_coins_reach_the_next_level(int level, int parts, int coins, bool badged)
    {
        using var r = new CharmRig();
        r.Charms.Load(new Dictionary<string, object?> { [CharmManager.UnlockedCharmsKey] = "1:" + level });
        r.Inventory.IncrementCharmData(1, parts);
        KIVWallet.For(r.Rig.Host).AddValue(coins, CurrencyTypes.SOFT);

        r.Charms.UpdateCharmeBadge();

        // Reaching the price exactly is enough, 5 parts and 1 coin at level 1, while 4 parts or no
        // coin fails. At level 3 even 99 of each gives no badge, as there is no next level. One
        // badged charm is enough to badge the grimoire.
        Assert.Equal((badged, badged), (r.Charms.ShouldBadgeGrimoire, r.Charms.IsCharmBadged(1)));
    }

    [Fact]
    public void A_level_up_takes_the_next_levels_parts_through_the_inventory_and_tells_the_listeners()
    {
        using var r = new CharmRig();
        r.Charms.ForceUnlockCharms([1]);
        r.Inventory.IncrementCharmData(1, 7);
        int heard = 0;
        r.Charms.OnNewCharm += () => heard++;

        r.Charms.IncreaseCharmLevel(1, "CharmLevel~1~2");
        r.Charms.IncreaseCharmLevel(2, "CharmLevel~2~2");   // not unlocked: nothing

        Assert.Equal((2, 2, 1), (r.Charms.GetCharmLevel(1), r.Inventory.GetCharmDataCount(1), heard));
        r.Charms.IncreaseCharmLevel(1, "CharmLevel~1~3");   // takes 10 parts whatever the count: the count stays at its floor
        r.Charms.IncreaseCharmLevel(1, "CharmLevel~1~4");   // level 3 is the table's top: nothing, warned
        // From 2 parts the charge of 10 stops at 0 rather than -8. The refused step past level 3
        // did not call the listener, so the count is 2.
        Assert.Equal((3, 0, 2), (r.Charms.GetCharmLevel(1), r.Inventory.GetCharmDataCount(1), heard));
        Assert.Contains(r.Rig.Warnings, w => w.Contains("has no next level", StringComparison.Ordinal));
        Assert.Equal((1, false), (r.Charms.GetCharmLevel(2), r.Charms.CanIncreaseCharmLevel(2)));
        // First takes the earliest CharmParts~1 event, that of the step to level 2: 5 spent, 2
        // left. ExchangedFor is the string passed to IncreaseCharmLevel.
        AnalyticEvent spent = r.Sent.First(e => Equals(e.Attributes.GetValueOrDefault("CurrencyType"), "CharmParts~1"));
        Assert.Equal(("Spent", 5, 2, "CharmLevel~1~2"), ((string)spent.Attributes["Type"]!, (int)spent.Attributes["Amount"]!, (int)spent.Attributes["Balance"]!, (string)spent.Attributes["ExchangedFor"]!));
    }

    [Fact]
    public void The_saved_charms_load_with_their_rules_and_write_back_with_what_a_newer_game_kept()
    {
        using var r = new CharmRig();
        int warnings = r.Rig.Warnings.Length;
        r.Charms.ForceUnlockCharms([2]);
        r.Charms.Load(new Dictionary<string, object?>
        {
            [CharmManager.UnlockedCharmsKey] = "3:2,7:11,x:1,4:0,2:3,,5",
            [CharmManager.BadgesKey] = "1,y",
            [CharmManager.RecentCharmsKey] = "3,q,4",
            [CharmManager.RecentTimesKey] = "2,1",
            ["later"] = "kept",
        });

        // already unlocked 2 stays at level 1; 7 reads the top level 3; 4 at 0 reads 1; "x:1", "5", "y" and the pair "q/1" are skipped, warned
        Assert.Equal("2:1 3:2 7:3 4:1", string.Join(" ", r.Charms.UnlockedCharms));
        Assert.Equal([1], r.Charms.ActiveBadges);
        // Ids and times pair up by position: 3 takes 2, q takes 1, and 4 has no time left, so it
        // is dropped.
        Assert.Equal([(3, 2)], r.Charms.RecentlyUnlockedCharms);
        // The four warnings are for the malformed entries. The empty entry, the clamped levels and
        // the charm without a time are handled silently.
        Assert.Equal(4, r.Rig.Warnings.Length - warnings);
        var saved = new Dictionary<string, string>();
        r.Charms.Save(saved, true);
        Assert.Equal(("2:1,3:2,7:3,4:1", "1", "3", "2", "kept"), (saved["PUC"], saved["CB"], saved["Cpk"], saved["Cpv"], saved["later"]));

        // Drops what the first profile loaded, including the unknown "later" entry, so it does not
        // reach the next save.
        r.Rig.Context.ResetMergingManagersForOtherProfile();
        r.Charms.Load(new Dictionary<string, object?> { [CharmManager.UnlockedCharmsKey] = "1:2" });
        saved.Clear();
        r.Charms.Save(saved, true);
        Assert.Equal(["PUC"], saved.Keys);
        Assert.Equal("1:2", saved["PUC"]);
    }

    [Fact]
    public void Charm_parts_won_as_a_reward_unlock_the_charm_and_a_granted_reward_reports_the_parts_before_another_kind()
    {
        using var r = new CharmRig();
        var parts = new RewardInfo(new CharmPartRewardData(3, 4), new SCRewardData(10));
        CharmPartANXController.GainANXEvent("Gacha~x~y", parts);
        // Here coins come before the parts, and the call reports no parts. The empty id below
        // reports none either.
        CharmPartANXController.GainANXEvent("Gacha~x~y", new RewardInfo(new SCRewardData(10), new CharmPartRewardData(3, 4)));
        CharmPartANXController.GainANXEvent("", parts);
        foreach (RewardData item in parts.Rewards)
            item.ClaimRewardData();

        Assert.True(r.Charms.IsCharmUnlocked(3));
        Assert.Equal(4, r.Inventory.GetCharmDataCount(3));
        AnalyticEvent gained = Assert.Single(r.Sent, e => Equals(e.Attributes.GetValueOrDefault("CurrencyType"), "CharmParts~3"));
        // The balance of 4 already counts the 4 parts being reported, although they are claimed
        // only afterwards.
        Assert.Equal(("Gained", 4, 4), ((string)gained.Attributes["Type"]!, (int)gained.Attributes["Amount"]!, (int)gained.Attributes["Balance"]!));
    }
}
