/*
 * Checks the eggs tied to a duck set: MultiEgg gives the set's ducks one per hatch, while
 * RewardSpotlightEgg holds one duck, drawn from the set or given as a genome. Rig() supplies every
 * test with a world that has the extra set "green" and a reward look. The save tests run two rigs
 * in turn: the first writes its eggs under "EL" and is disposed, the second loads that text, and
 * RewardManager.CheckUnclaimedRewards then hatches what was loaded. CachedPurchase adds the offer
 * data that a claim or a reveal must clear.
 */
using Engine.Scenes;
using KIV;

namespace Game.Tests.Toy.Eggs;

/// <summary>
/// Set offer eggs: the multi egg's ducks one per hatch in set order, its end, its record and its
/// hatch on the next start; the spotlight egg's duck drawn once from its set, saved and hatched
/// on the next start as a favourite.
/// </summary>
[Collection(nameof(WorldCollection))]
public class MultiAndSpotlightEggTests
{
    private static readonly Dictionary<string, string> s_looks = WithRewardLook();

    private static Dictionary<string, string> WithRewardLook()
    {
        Dictionary<string, string> looks = EggRig.Looks;
        // Replace needs an exact match of the mapper's text. If that entry were written
        // differently nothing would change, m_rewardEggSprite would not be named, and the tests
        // expecting the sprites "Present" would fail.
        looks[EggLooks.MapperFile] = looks[EggLooks.MapperFile].Replace("\"m_cloneEggSprite\": \"Copy\"", "\"m_cloneEggSprite\": \"Copy\", \"m_rewardEggSprite\": \"Present\"", StringComparison.Ordinal);
        looks["Present"] = EggRig.Set("present");
        return looks;
    }

    private static EggRig Rig()
    {
        var rig = new EggRig(s_looks);
        // Each tuple is a duck's id, head, body and wing. The order a, b, c is the order in which
        // the multi egg must hatch them, and no two ducks share a head, so a skipped or repeated
        // duck shows in the compared text.
        rig.World.Catalogue.AddSet("green", ("green_a", "h_rare", "b_common", "w_common"), ("green_b", "h_common", "b_rare", "w_common"), ("green_c", "h_zero", "b_epic", "w_epic"));
        return rig;
    }

    /// <summary>
    /// Leaves m_sotwData filled, so that a null found later proves the claim or the reveal cleared
    /// it. Call it after the rig is built and before the claim.
    /// </summary>
    private static SOTWLTOManager CachedPurchase()
    {
        SOTWLTOManager lto = new SceneObject("Lto").Add<SOTWLTOManager>();
        lto.m_sotwData = new SOTWEventData("week", "hash", 0, 1);
        return lto;
    }

    /// <summary>
    /// Joins the head, body and wing ids with spaces, as in "h_rare b_common w_common". A null
    /// genome gives "none" and a null part leaves its place empty, so a bad duck fails the
    /// comparison instead of throwing here.
    /// </summary>
    private static string Parts(DuckDNA? dna) => dna == null ? "none" : dna.HeadTrait?.StringID + " " + dna.BodyTrait?.StringID + " " + dna.WingTrait?.StringID;

    [Fact]
    public void A_multi_egg_hatches_one_duck_of_the_set_per_hatch_in_set_order_then_ends_counted_once()
    {
        using EggRig rig = Rig();
        var spawned = new List<BaseEgg>();
        var hatched = new List<BaseEgg>();
        rig.Eggs.OnEggSpawned += spawned.Add;
        rig.Eggs.OnEggHatched += hatched.Add;
        // the parts' sets (each part counts for the first set holding it)
        rig.World.Catalogue.Tiers.SetSetTier("red", 2);
        rig.World.Catalogue.Tiers.SetSetTier("blue", 2);

        MultiEgg egg = rig.Eggs.SpawnMultiEgg("green");
        int onHatched = 0;
        egg.OnHatched += () => onHatched++;
        rig.Host.Step();

        Assert.Equal(BaseEgg.EggState.Ready, egg.State);
        Assert.Equal(("Present", "sotw.egg_rarity_epic", -1, true), (egg.CurrentSprites!.Name, egg.GetNameKey(), egg.CalculateTimeSkipPCCost(), egg.IsMultiEgg));
        // The handler was attached before the spawn, so an empty list shows that a multi egg is
        // not announced through OnEggSpawned.
        Assert.Empty(spawned);

        // Three hatches use up green's three ducks, yet afterwards the egg is still in the list
        // and nothing is counted as hatched: the end comes with the next call.
        var ducks = new List<DuckV2?> { egg.Hatch(), egg.Hatch(), egg.Hatch() };
        Assert.Equal(["h_rare b_common w_common", "h_common b_rare w_common", "h_zero b_epic w_epic"], ducks.Select(d => Parts(d!.DNA)));
        // the set's tiers, not the definitions' 0
        Assert.All(ducks, d => Assert.Equal((2, 2, 2), (d!.DNA!.HeadTier, d.DNA.BodyTier, d.DNA.WingTier)));
        Assert.Equal(1, rig.Eggs.EggCount);
        Assert.Equal(0, rig.Eggs.TotalEggsHatched);

        // The fourth call finds no duck left, returns null and ends the egg, which takes the egg
        // count from 1 to 0 and the hatched total from 0 to 1.
        Assert.Null(egg.Hatch());

        Assert.Equal(0, rig.Eggs.EggCount);
        // The manager's OnEggHatched is raised once for the whole egg, while the egg's own
        // OnHatched is not raised, so onHatched stays 0.
        Assert.Equal((1, 0), (rig.Eggs.TotalEggsHatched, onHatched));
        Assert.Equal([egg], hatched);
        Assert.Equal(3, rig.World.Ducks.DuckList.Count);
    }

    [Fact]
    public void A_multi_egg_of_a_set_without_full_ducks_is_reported_and_ends_at_its_first_hatch()
    {
        using EggRig rig = Rig();
        rig.World.Log.Expect("calculatedDNAList in reward egg was null | Set ID: nowhere");

        MultiEgg egg = rig.Eggs.SpawnMultiEgg("nowhere");
        rig.Host.Step();

        // With no ducks, the first Hatch behaves like the fourth one of a three-duck egg: it
        // returns null, and the egg is removed and still counted as hatched.
        Assert.Null(egg.Hatch());
        Assert.Equal((0, 1), (rig.Eggs.EggCount, rig.Eggs.TotalEggsHatched));
        Assert.Empty(rig.World.Ducks.DuckList);
    }

    [Fact]
    public void A_multi_egg_saved_with_two_ducks_left_hatches_exactly_those_as_favourites_after_the_boots_claim()
    {
        Dictionary<string, string> saved = new(StringComparer.Ordinal);
        // The first rig is disposed at the end of this block, before the second is built, so the
        // text in saved is what carries the egg over.
        using (EggRig rig = Rig())
        {
            MultiEgg egg = rig.Eggs.SpawnMultiEgg("green");
            rig.Host.Step();
            // Hatching green_a leaves green_b and green_c, the two entries "ME" must hold.
            egg.Hatch();
            rig.Eggs.Save(saved, true);
        }
        Dictionary<string, object?> record = Records.Parse(Assert.Single(Records.Of(saved["EL"])));
        Assert.Equal("6", record["ET"]);
        // "ME" is itself a list stored as text inside the record, so it needs its own pass through
        // Records.Of.
        Assert.Equal(2, Records.Of((string)record["ME"]!).Count);

        using EggRig next = Rig();
        RewardManager rewards = new SceneObject("Rewards").Add<RewardManager>();
        SOTWLTOManager lto = CachedPurchase();
        next.Eggs.Load(Records.Loaded(saved));
        // saved again before the claim, the kept ducks are written back as they were
        Dictionary<string, string> again = new(StringComparer.Ordinal);
        next.Eggs.Save(again, true);
        Assert.Equal(saved["EL"], again["EL"]);
        Assert.Empty(next.World.Ducks.DuckList);

        // A second claim must add nothing: there are still two ducks, no egg, and a total of one,
        // since the egg is counted and not its ducks.
        rewards.CheckUnclaimedRewards();
        rewards.CheckUnclaimedRewards();

        Assert.Equal(["h_common b_rare w_common", "h_zero b_epic w_epic"], next.World.Ducks.DuckList.Select(d => Parts(d.DNA)));
        Assert.All(next.World.Ducks.DuckList, d => Assert.True(d.IsFavourite));
        Assert.Equal((0, 1), (next.Eggs.EggCount, next.Eggs.TotalEggsHatched));
        Assert.Null(lto.m_sotwData);
    }

    [Fact]
    public void A_multi_egg_record_without_its_ducks_reports_it_at_the_claim_and_the_egg_stays()
    {
        using EggRig rig = Rig();
        RewardManager rewards = new SceneObject("Rewards").Add<RewardManager>();
        // A type "6" record with "T" but no "ME" still loads as a MultiEgg; the missing ducks come
        // to light at the claim.
        rig.Eggs.Load(new Dictionary<string, object?> { ["EL"] = Records.List(Records.Json(("ET", "6"), ("T", """{"TC":"True","TTC":"0"}"""))) });
        rig.World.Log.Expect("Tried to load Multi Egg but Multi Egg Data was not found");

        rewards.CheckUnclaimedRewards();

        // The failed claim neither removes the egg nor makes a duck.
        Assert.IsType<MultiEgg>(Assert.Single(rig.Eggs.Eggs));
        Assert.Empty(rig.World.Ducks.DuckList);
    }

    [Fact]
    public void A_spotlight_egg_draws_its_duck_from_the_set_once_and_shows_the_reward_look()
    {
        using EggRig rig = Rig();

        List<BaseEgg> eggs = rig.Eggs.SpawnRandomSpotlightRewardEggs("blue", 1);
        var egg = (RewardSpotlightEgg)Assert.Single(eggs);
        rig.Host.Step();

        Assert.Equal(BaseEgg.EggState.Ready, egg.State);
        Assert.Equal(("Present", "sotw.egg_rarity_epic", -1, 0), (egg.CurrentSprites!.Name, egg.GetNameKey(), egg.CalculateTimeSkipPCCost(), egg.AnalyticsRarity));
        // An egg spawned from a set id leaves Genome null, so its drawn duck is observed through
        // the saves and the hatch instead.
        Assert.Null(egg.Genome);
        Dictionary<string, string> first = new(StringComparer.Ordinal), second = new(StringComparer.Ordinal);
        // Two saves in a row must be equal, because a duck drawn afresh for each save could differ
        // between them.
        rig.Eggs.Save(first, true);
        rig.Eggs.Save(second, true);
        Assert.Equal(first, second);
        DuckV2 duck = egg.Hatch()!;
        Assert.Equal("h_zero b_epic w_epic", Parts(duck.DNA));
    }

    [Fact]
    public void A_spotlight_egg_saved_before_its_reveal_hatches_its_drawn_duck_with_set_tiers_as_a_favourite_on_the_next_start()
    {
        Dictionary<string, string> saved = new(StringComparer.Ordinal);
        using (EggRig rig = Rig())
        {
            rig.World.Catalogue.Tiers.SetSetTier("blue", 1);
            // The rig is not stepped before the save, so the drawn duck and its tiers must reach
            // the record without that.
            rig.Eggs.SpawnRandomSpotlightRewardEggs("blue", 1);
            rig.Eggs.Save(saved, true);
        }
        Dictionary<string, object?> record = Records.Parse(Assert.Single(Records.Of(saved["EL"])));
        // the drawn duck (h_zero, saved by its index) is saved with the set's tiers
        Assert.Equal(("5", "0", "1", "1", "1"), (record["ET"], record["REHead"], record["REHT"], record["REBT"], record["REWT"]));

        using EggRig next = Rig();
        RewardManager rewards = new SceneObject("Rewards").Add<RewardManager>();
        SOTWLTOManager lto = CachedPurchase();
        next.Eggs.Load(Records.Loaded(saved));
        Assert.IsType<RewardSpotlightEgg>(Assert.Single(next.Eggs.Eggs));

        rewards.CheckUnclaimedRewards();

        DuckV2 duck = Assert.Single(next.World.Ducks.DuckList);
        Assert.Equal(("h_zero b_epic w_epic", true), (Parts(duck.DNA), duck.IsFavourite));
        Assert.Null(lto.m_sotwData);
    }

    [Fact]
    public void A_spotlight_egg_record_without_its_genome_still_forgets_the_cached_purchase()
    {
        using EggRig rig = Rig();
        RewardManager rewards = new SceneObject("Rewards").Add<RewardManager>();
        SOTWLTOManager lto = CachedPurchase();
        // This type "5" record lacks genome fields such as "REHead", so the claim has no duck to
        // hatch.
        rig.Eggs.Load(new Dictionary<string, object?> { ["EL"] = Records.List(Records.Json(("ET", "5"), ("T", """{"TC":"True","TTC":"0"}"""))) });
        rig.World.Log.Expect("Tried to load Reward Egg but Reward Egg Data was not found");

        rewards.CheckUnclaimedRewards();

        Assert.Single(rig.Eggs.Eggs);
        // The purchase is cleared although the egg stays, so clearing does not depend on a
        // successful hatch.
        Assert.Null(lto.m_sotwData);
    }

    [Fact]
    public void A_spotlight_egg_given_a_genome_takes_the_set_tiers_and_goes_to_the_reveal_with_the_reward_eggs()
    {
        using EggRig rig = Rig();
        rig.World.Catalogue.Tiers.SetSetTier("red", 2);
        RewardEgg reward = rig.Eggs.SpawnRewardEggGivenDNA(rig.Dna());
        // Spawned between the two others to show that the reveal list passes over multi eggs.
        rig.Eggs.SpawnMultiEgg("green");
        RewardSpotlightEgg spotlight = rig.Eggs.SpawnSpotlightRewardEggGivenDNA(rig.Dna("h_rare", "b_rare", "w_rare"));
        SOTWLTOManager lto = CachedPurchase();
        IReadOnlyList<BaseEgg>? handed = null;
        rig.Eggs.RevealListHandler = list => handed = list;

        // The red parts take red's tier 2 at the spawn itself, with no host step.
        Assert.Equal((2, 2, 2), (spotlight.Genome!.HeadTier, spotlight.Genome.BodyTier, spotlight.Genome.WingTier));
        Assert.True(rig.Eggs.TryLaunchRewardEggFlow());

        Assert.Equal([reward, spotlight], handed);
        Assert.Null(lto.m_sotwData);
    }
}
