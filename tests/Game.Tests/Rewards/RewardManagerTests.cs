/*
 * Checks RewardManager together with the state it changes: the wallet, the stored profile, the
 * gacha cache, the eggs and the inventory. Bundles enter the manager's list through CreateReward
 * or Load. They leave it through ClaimReward, one at a time, or CheckUnclaimedRewards, which works
 * through all that are left; ClaimRewards pays a reward id and leaves nothing behind in the list.
 * Profiled gives a test the manager within a whole profile, for saving and restarts, and Eggs puts
 * it into a world of eggs and ducks. Payouts show up without stepping the host, but the write to
 * the store needs the frame to end.
 */
using Engine.Scenes;
using Engine.Tasks;
using Game.Tests.Data.Balancing.Tables;
using Game.Tests.Profile;
using Game.Tests.Timer;
using Game.Tests.Toy.Eggs;
using KIV;
using Tarnwick.Core;
using Tarnwick.Core.KVS;

namespace Game.Tests.Rewards;

/// <summary>An item whose payout fails.</summary>
internal sealed class FailingRewardData : RewardData
{
    public override string GetSaveKey() => "RPC";

    /// <summary>
    /// Throws in place of paying, so a test can see how the bundle treats the items before and
    /// after it.
    /// </summary>
    public override void ClaimRewardData() => throw new InvalidOperationException("the payout broke");

    /// <summary>
    /// The bundle's error line names the item by this kind, as in "The CHARM item", and not by its
    /// save key.
    /// </summary>
    public override REWARD_TYPE GetRewardType() => REWARD_TYPE.CHARM;

    public override void Load(IReadOnlyDictionary<string, object?> map)
    {
    }

    public override void SaveData(IDictionary<string, string> map)
    {
    }
}

/// <summary>
/// The reward manager: a bundle is paid once whatever happens to it (a second claim, a failing
/// payout, a restart right after the claim), unknown ids, the duck egg, and the silent start-up claims.
/// </summary>
[Collection(nameof(ClockCollection))]
public class RewardManagerTests
{
    internal static RewardsBalancingData Rewards(params string[] rows) => Sheet.Import<RewardsBalancingData>(
        ["reward_id,sprite_id,Type,primary_data,secondary_data,quantity", "string,string,string,string,int,int", .. rows]);

    /// <summary>
    /// Two rewards with one item each: soft50 pays 50 soft and gem5 pays 5 premium. The amounts
    /// expected in the tests rest on these.
    /// </summary>
    private static readonly string[] s_rows = ["soft50,icon,,,,", ",,SC,,,50", "gem5,icon,,,,", ",,PC,,,5"];

    /// <summary>
    /// Takes the interface so that both rigs, Profiled and Eggs, can be asked for their soft
    /// currency.
    /// </summary>
    private static long Soft(EngineHostOwner rig) => KIVWallet.For(rig.Host).GetCurrencyValue(CurrencyTypes.SOFT);

    /// <summary>What a test rig offers these tests.</summary>
    private interface EngineHostOwner
    {
        Engine.Hosting.EngineHost Host { get; }
    }

    /// <summary>
    /// Passing the same store to a second instance plays a restart: the new rig has new managers
    /// and finds what the first one wrote.
    /// </summary>
    private sealed class Profiled(KeyValueSave? store = null) : EngineHostOwner, IDisposable
    {
        public ProfileRig Rig { get; } = new(store: store);

        public Engine.Hosting.EngineHost Host => Rig.Host;

        public RewardManager Manager
        {
            get
            {
                // The table is filled in at the first use, and one already set is kept. Tests
                // therefore reach the manager through this property and not through the context.
                RewardManager manager = Rig.Context.RewardManager!;
                manager.RewardsTable ??= Rewards(s_rows);
                return manager;
            }
        }

        public void Dispose()
        {
            // An error that the test did not expect fails it here, at its end, so a test that
            // provokes an error needs an Expect for it. The check comes first, while the host has
            // not been disposed.
            Rig.Host.AssertNoErrors();
            Rig.Dispose();
            CharmManager.Destroy();
        }
    }

    [Fact]
    public void A_bundle_claimed_twice_is_paid_once_and_a_bundle_never_listed_is_paid_with_the_error()
    {
        using var r = new Profiled();
        RewardInfo bundle = r.Manager.CreateReward(r.Manager.RewardsTable!.GetRewardData("soft50"));
        Assert.Single(r.Manager.RewardList);

        // The effects are checked with no frame in between, so the payout and the unlisting happen
        // within the call itself.
        r.Manager.ClaimReward(bundle, "test").Forget();
        Assert.Empty(r.Manager.RewardList);
        Assert.True(r.Rig.Profile.IsDirty);
        // One Expect serves both errors of this test. The bundle already claimed leaves the wallet
        // at 50, while the new one, equally unlisted, adds 7 and makes 57: what decides the payout
        // is whether the bundle was claimed, not whether it is listed.
        r.Rig.Host.Log.Expect(RewardManager.NotListedError);
        r.Manager.ClaimReward(bundle, "test").Forget();
        Assert.Equal(50, Soft(r));

        r.Manager.ClaimReward(new RewardInfo(new SCRewardData(7)), null).Forget();
        Assert.Equal(57, Soft(r));
        Assert.Equal(2, r.Rig.Errors.Count(e => e.Contains(RewardManager.NotListedError, StringComparison.Ordinal)));
        // The repeated claim ends without the bundle's own "claimed again" error; the manager's
        // error is the one logged for it.
        Assert.DoesNotContain(r.Rig.Errors, e => e.Contains("claimed again", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failing_payout_is_logged_with_its_kind_and_skipped_and_the_rest_of_the_bundle_is_paid_and_unlisted()
    {
        using var r = new Profiled();
        // With null, CreateReward gives an empty bundle that is already listed, without the error
        // that the RewardInfo constructor logs for a null row.
        RewardInfo bundle = r.Manager.CreateReward(null);
        bundle.Rewards.AddRange([new SCRewardData(10), new FailingRewardData(), new PCRewardData(3)]);
        r.Rig.Host.Log.Expect("The CHARM item of a reward bundle failed to pay out and is skipped");

        r.Manager.ClaimReward(bundle, null).Forget();

        Assert.Equal((10L, 3L), (Soft(r), KIVWallet.For(r.Host).GetCurrencyValue(CurrencyTypes.PREMIUM)));
        // The bundle leaves the list although one item failed, so a later start neither tries that
        // item again nor pays the other two twice.
        Assert.Empty(r.Manager.RewardList);
    }

    private static long StoredSoft(ProfileRig rig)
    {
        // Reads the store and not the live wallet, through three layers: the map under W, the JSON
        // text of its SCU entry, and in that the value CV, held as encoded decimal text.
        var record = (Dictionary<string, object?>)JSON.Deserialise((string)rig.StoredMap("W")["SCU"]!)!;
        return long.Parse(KIV.Utils.DecodeBase64((string)record["CV"]!), System.Globalization.CultureInfo.InvariantCulture);
    }

    private static int StoredBundles(ProfileRig rig) => ((List<object?>)JSON.Deserialise((string)rig.StoredMap("RM")["Reward"]!)!).Count;

    [Fact]
    public void A_claim_reaches_the_store_with_its_payout_in_the_frame_it_is_made_and_a_restart_then_pays_nothing_more()
    {
        KeyValueSave store = ProfileRig.NewMemoryStore();
        // The block disposes the first rig before the second one opens the same store below.
        using (var r = new Profiled(store))
        {
            r.Rig.Store.SetBool("ProfileInitialised", true);
            RewardInfo bundle = r.Manager.CreateReward(r.Manager.RewardsTable!.GetRewardData("soft50"));
            // One coin besides the bundle's 50 tells the steps apart: 1 before the claim, 51 after
            // it, and 101 if the bundle were paid twice.
            KIVWallet.For(r.Host).AddCurrencyValue(1, CurrencyTypes.SOFT, "x");
            r.Rig.Profile.SaveSafely();
            Assert.Equal((1L, 1), (StoredSoft(r.Rig), StoredBundles(r.Rig)));

            // killed inside the claim's frame, the store still holds the bundle unpaid: the next start pays it
            r.Rig.Host.Post(() =>
            {
                r.Manager.ClaimReward(bundle, "test").Forget();
                // Within the frame neither half of the claim has reached the store; after the step
                // both have. Coins stored while the bundle is still listed would mean a second
                // payout after a restart.
                Assert.Equal((1L, 1), (StoredSoft(r.Rig), StoredBundles(r.Rig)));
            });
            r.Rig.Host.Step();
            Assert.Equal((51L, 0), (StoredSoft(r.Rig), StoredBundles(r.Rig)));
        }

        using var next = new Profiled(store);
        // Loading brings back the 51 coins and the empty list, so the start-up claim that follows
        // has nothing to pay.
        next.Rig.Profile.LocalLoad();
        Assert.Empty(next.Manager.RewardList);
        next.Manager.CheckUnclaimedRewards();
        Assert.Equal(51, Soft(next));
    }

    [Fact]
    public void An_unknown_reward_id_grants_nothing_with_a_warning()
    {
        using var r = new Profiled();
        var sent = new List<AnalyticEvent>();
        Analytics.For(r.Host).EventSent += sent.Add;

        r.Manager.ClaimRewards("nothing", "Gacha~Store~nothing");

        Assert.Contains(r.Rig.Warnings, w => w == "No RewardBalancingData for Gacha Reward with ID nothing" || w.EndsWith("No RewardBalancingData for Gacha Reward with ID nothing", StringComparison.Ordinal));
        Assert.Empty(r.Manager.RewardList);
        Assert.Empty(sent);
        Assert.Equal(0, Soft(r));
    }

    [Fact]
    public void A_granted_reward_id_is_paid_at_once_and_leaves_the_list_as_it_was()
    {
        using var r = new Profiled();
        RewardInfo waiting = r.Manager.CreateReward(r.Manager.RewardsTable!.GetRewardData("gem5"));

        // ClaimRewards pays a bundle of its own and leaves the waiting ones alone. The same gem5
        // object is still listed afterwards, and the log counts it as the 1 remaining.
        r.Manager.ClaimRewards("soft50", "Gacha~LevelUp~soft50");

        Assert.Equal(50, Soft(r));
        Assert.Same(waiting, Assert.Single(r.Manager.RewardList));
        Assert.Contains(r.Rig.Lines, l => l.EndsWith("Player has 1 unclaimed rewards remaining", StringComparison.Ordinal));
    }

    [Fact]
    public void Three_bundles_left_unclaimed_are_paid_last_first_before_the_reward_eggs_are_told()
    {
        using var r = new Profiled();
        var amounts = new List<string>();
        Analytics.For(r.Host).EventSent += e => amounts.Add(e.Attributes["Amount"] + " " + e.Attributes.GetValueOrDefault("ExchangedFor"));
        foreach (int n in new[] { 1, 2, 3 })
        {
            var sc = new SCRewardData(n);
            // The source text is one higher than the argument, so 3 becomes daily_login~4. With it
            // an event can be matched to its bundle after the reload.
            sc.SetDailyLogin_ANX(n);
            r.Manager.CreateReward(null).AddRewardData(sc);
        }
        var saved = new Dictionary<string, string>(StringComparer.Ordinal);
        r.Manager.Save(saved, false);
        var fresh = new SceneObject("Fresh rewards").Add<RewardManager>();
        // Save writes text values and Load takes objects, hence the conversion. The loaded manager
        // does the paying, so the amounts and sources checked below have come through a save.
        fresh.Load(saved.ToDictionary(p => p.Key, p => (object?)p.Value, StringComparer.Ordinal));
        int claimedWhenTold = -1, told = 0;
        // Noting the number of payments at the moment of the call shows the order: 3 means that
        // listeners hear after the last payout. The start value -1 cannot be mistaken for a count.
        fresh.OnRewardsClaimed += () =>
        {
            told++;
            claimedWhenTold = amounts.Count;
        };

        fresh.CheckUnclaimedRewards();

        Assert.Equal(["3 daily_login~4", "2 daily_login~3", "1 daily_login~2"], amounts);
        Assert.Equal((1, 3), (told, claimedWhenTold));
        Assert.Empty(fresh.RewardList);
        Assert.Contains(r.Rig.Lines, l => l.EndsWith("Player has claimed all rewards! Clearing reward save", StringComparison.Ordinal));

        // With nothing left to claim the event is raised all the same, so a listener must cope
        // with a call that follows no payout.
        fresh.CheckUnclaimedRewards();
        Assert.Equal(2, told);
    }

    [Fact]
    public void Saved_unclaimed_rewards_that_do_not_read_are_dropped_with_an_error_and_the_rest_load()
    {
        using var r = new Profiled();
        // Text within text, four deep: the Reward list holds bundle texts, a bundle's RI is the
        // text of a list, and that list holds item texts with an encoded amount.
        string good = JSON.Serialise(new Dictionary<string, string> { ["RI"] = JSON.Serialise(new List<object> { JSON.Serialise(new Dictionary<string, string> { ["RIK"] = "SPC", ["SCU"] = KIV.Utils.EncodeBase64("5") }) }) });
        r.Rig.Host.Log.Expect("Unclaimed reward 1 is not an object; it is dropped");
        r.Rig.Host.Log.Expect("A saved reward bundle's \"RI\" is not a list; the bundle is dropped");
        string badList = JSON.Serialise(new Dictionary<string, string> { ["RI"] = "7" });

        // Positions count from 0, so "[1]" in second place is reported as reward 1. The third
        // entry is an object, but its RI is a number, so it fails one level deeper.
        r.Manager.Load(new Dictionary<string, object?> { ["Reward"] = JSON.Serialise(new List<object> { good, "[1]", badList }) });

        Assert.Equal(["SC 5 ''"], r.Manager.RewardList.SelectMany(b => b.Rewards).Select(RewardItemTests.Describe));
        r.Rig.Host.Log.Expect("The saved unclaimed rewards are not a list; none are loaded");
        // A value that is no list leaves the manager's list as it was: the bundle loaded just
        // before is still there.
        r.Manager.Load(new Dictionary<string, object?> { ["Reward"] = "{}" });
        Assert.Single(r.Manager.RewardList);
    }

    [Fact]
    public void A_reboot_into_another_profile_forgets_the_unclaimed_rewards_and_the_free_pull_before_it_loads()
    {
        using var r = new Profiled();
        r.Manager.CreateReward(r.Manager.RewardsTable!.GetRewardData("soft50"));
        DailyGachaManager daily = r.Rig.Context.DailyGachaManager!;
        // Uses up the free pull first; otherwise the checks after the reset would hold without it.
        daily.IVIWatched();
        Assert.False(daily.CanWatchIVI());

        r.Rig.Context.ResetMergingManagersForOtherProfile();

        Assert.Empty(r.Manager.RewardList);
        Assert.Equal((0L, true, true), (daily.LastWatchedDay, daily.CanWatchIVI(), daily.Timer.Complete));
    }

    /// <summary>The egg rig with the reward manager, the gacha manager and the inventory.</summary>
    private sealed class Eggs : EngineHostOwner, IDisposable
    {
        public Eggs()
        {
            Rig = new EggRig();
            Inventory = new SceneObject("Inventory").Add<Inventory>();
            Gacha = new SceneObject("Gacha").Add<GachaManager>();
            Manager = new SceneObject("Rewards").Add<RewardManager>();
            Manager.RewardsTable = Rewards(s_rows);
        }

        public EggRig Rig { get; }

        public Engine.Hosting.EngineHost Host => Rig.Host;

        public Inventory Inventory { get; }

        public GachaManager Gacha { get; }

        public RewardManager Manager { get; }

        public void Dispose()
        {
            // The inventory goes while the rig still stands, the reverse of the order in the
            // constructor.
            SceneObject.Destroy(Inventory.SceneObject);
            Rig.Dispose();
            CharmManager.Destroy();
        }
    }

    [Fact]
    public void A_duck_bundle_lays_an_auto_favourite_reward_egg_of_its_duck_and_hatches_no_duck_itself()
    {
        using var r = new Eggs();
        RewardInfo bundle = r.Manager.CreateReward(null);
        bundle.AddRewardData(new DuckRewardData(r.Rig.Dna("h_rare", "b_rare", "w_rare"), forceHatch: false));

        r.Manager.ClaimReward(bundle, null).Forget();

        // The payout makes an egg and no duck. The duck appears once the egg flow is launched, and
        // it is a favourite, as the egg's AutoFave asks.
        Assert.Empty(r.Rig.World.Ducks.DuckList);
        RewardEgg egg = Assert.IsType<RewardEgg>(Assert.Single(r.Rig.Eggs.Eggs));
        Assert.True(egg.AutoFave);
        Assert.True(r.Rig.Eggs.TryLaunchRewardEggFlow());
        DuckV2 duck = Assert.Single(r.Rig.World.Ducks.DuckList);
        Assert.Equal(("h_rare", true), (duck.DNA!.HeadTrait!.StringID, duck.IsFavourite));
    }

    [Fact]
    public void A_charm_part_bundle_is_kept_for_the_reveal_with_its_source_and_one_without_leaves_the_cache()
    {
        using var r = new Eggs();
        RewardInfo parts = r.Manager.CreateReward(null);
        parts.RewardID = "chest";
        // The two entries merge into one of 3 + 2 = 5, so the cache receives a single item and the
        // inventory gains 5.
        parts.AddRewardData([new CharmPartRewardData(5, 3), new CharmPartRewardData(5, 2)]);
        r.Manager.ClaimReward(parts, "Gacha~Store~chest").Forget();

        Assert.Equal(parts.Rewards, r.Gacha.CachedRewardDatas);
        Assert.Equal(("chest", 5), (r.Gacha.RewardID, r.Inventory.GetCharmDataCount(5)));

        // A bundle without charm parts neither replaces nor empties what waits for the reveal.
        r.Manager.ClaimReward(r.Manager.CreateReward(r.Manager.RewardsTable!.GetRewardData("gem5")), "x").Forget();
        Assert.Equal(parts.Rewards, r.Gacha.CachedRewardDatas);

        // a second charm-part bundle before the reveal (a level reward, then the battle's bundle): both are revealed
        RewardInfo more = r.Manager.CreateReward(null);
        more.AddRewardData([new CharmPartRewardData(6, 1)]);
        r.Manager.ClaimReward(more, "Gacha~LevelUp~more").Forget();
        Assert.Equal([.. parts.Rewards, .. more.Rewards], r.Gacha.CachedRewardDatas);
        (int first, int second) = (parts.Rewards.Count, more.Rewards.Count);
        // The counts were taken before this call. If the cache shared its list with a bundle,
        // clearing it would empty the bundle too. Comparing the second count with 1 rules out a
        // match of two zeros.
        r.Gacha.ClearRewardCache();
        Assert.Empty(r.Gacha.CachedRewardDatas);
        Assert.Equal((first, second, 1), (parts.Rewards.Count, more.Rewards.Count, second)); // the bundles keep their items
    }

    [Fact]
    public void Start_up_claims_are_silent_their_eggs_stay_ready_in_the_colony_and_the_shared_egg_list_is_emptied()
    {
        using var r = new Eggs();
        RewardInfo parts = r.Manager.CreateReward(null);
        parts.AddRewardData(new CharmPartRewardData(5, 3));
        RewardInfo eggs = r.Manager.CreateReward(null);
        eggs.AddRewardData(new EggRewardData(DuckRarity.Rare, 2));
        RewardInfo duck = r.Manager.CreateReward(null);
        // A duck is paid as an egg, so with the two eggs of the bundle before it the colony ends
        // up with 2 + 1 = 3.
        duck.AddRewardData(new DuckRewardData(r.Rig.Dna("h_rare"), forceHatch: false));

        r.Manager.CheckUnclaimedRewards();

        // Claimed through ClaimReward, these parts would wait here for the reveal. At start-up
        // they reach the inventory without being cached.
        Assert.Empty(r.Gacha.CachedRewardDatas);
        // This is static state shared by egg items, so eggs left in it would carry over to
        // whatever reads it next.
        Assert.False(EggRewardData.ShouldRewardEggs);
        Assert.Equal(3, r.Rig.Eggs.Eggs.Count);
        r.Host.Step();
        Assert.All(r.Rig.Eggs.Eggs, e => Assert.Equal(BaseEgg.EggState.Ready, e.State));
        Assert.Equal(3, r.Inventory.GetCharmDataCount(5));
        Assert.Empty(r.Manager.RewardList);
    }

    [Fact]
    public void A_claimed_ten_item_bundle_leaves_no_allocation_on_the_frames_after_it()
    {
        using var r = new Eggs();
        // These frames run first so that allocations made once while starting up do not raise the
        // first measurement and hide a later increase.
        for (int i = 0; i < 30; i++)
            r.Host.Step();
        long before = FrameBytes(r, 60);
        RewardInfo bundle = r.Manager.CreateReward(null);
        // Even steps add 1, 3, 5, 7 and 9 soft, 25 together; odd steps add one part each of charms
        // 1, 3, 5, 7 and 9.
        for (int i = 0; i < 10; i++)
            bundle.Rewards.Add(i % 2 == 0 ? new SCRewardData(i + 1) : new CharmPartRewardData(i, 1));

        r.Host.Post(() => r.Manager.ClaimReward(bundle, "x").Forget());
        // Gives the claim's own work time to end, so the second measurement covers what goes on in
        // the frames after it.
        for (int i = 0; i < 30; i++)
            r.Host.Step();
        long after = FrameBytes(r, 60);

        Assert.Equal(25, Soft(r));
        Assert.True(after <= before, $"the frames after the claim allocate {after} bytes, before it {before}");
    }

    private static long FrameBytes(Eggs r, int frames)
    {
        // The counter covers the calling thread, which is also the one that steps the host, so
        // allocations on other threads do not disturb the figure.
        long start = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
            r.Host.Step();
        return GC.GetAllocatedBytesForCurrentThread() - start;
    }
}
