/*
 * Checks reward eggs, which are spawned around a finished genome and have no incubation. They are
 * opened in two ways: TryLaunchRewardEggFlow passes them to RevealListHandler, or hatches them
 * itself when no handler is set, and RewardManager.CheckUnclaimedRewards hatches those that Load
 * restored. The save test uses two rigs in turn and carries just the saved dictionary between
 * them.
 */
using Engine.Scenes;
using KIV;

namespace Game.Tests.Toy.Eggs;

/// <summary>Reward eggs: ready with their genome's look, never priced, launched into the reveal together, and hatched on the next start.</summary>
[Collection(nameof(WorldCollection))]
public class RewardEggTests
{
    /// <summary>
    /// The parts are the same rare ones used elsewhere; StoredRarity is what makes the genome
    /// Legendary, so a "Gold" look shows that the egg follows it. The head can be varied to tell
    /// two eggs apart.
    /// </summary>
    private static DuckDNA Legendary(EggRig rig, string head = "h_rare")
    {
        DuckDNA dna = rig.Dna(head, "b_rare", "w_rare");
        dna.StoredRarity = DuckRarity.Legendary;
        return dna;
    }

    [Fact]
    public void A_reward_egg_is_ready_when_it_starts_with_its_rarity_look_and_name_and_no_price()
    {
        using var rig = new EggRig();
        var spawned = new List<BaseEgg>();
        rig.Eggs.OnEggSpawned += spawned.Add;

        RewardEgg egg = rig.Eggs.SpawnRewardEggGivenDNA(Legendary(rig));
        rig.Host.Step();

        Assert.Equal(BaseEgg.EggState.Ready, egg.State);
        Assert.Equal(0f, egg.TotalIncubationTime);
        Assert.Equal(("Gold", "general.duck_rarity_legendary", -1, 3), (egg.CurrentSprites!.Name, egg.GetNameKey(), egg.CalculateTimeSkipPCCost(), egg.AnalyticsRarity));
        // A reward egg is not announced through OnEggSpawned, unlike regular and clone eggs.
        Assert.Empty(spawned);
    }

    [Fact]
    public void Reward_eggs_are_cut_to_the_genomes_given_with_a_warning()
    {
        using var rig = new EggRig();

        // Three eggs are asked for with two genomes, so the smaller number wins and a warning is
        // logged.
        List<BaseEgg> eggs = rig.Eggs.SpawnRewardEggs([Legendary(rig), rig.Dna()], 3);

        Assert.Equal(2, eggs.Count);
        Assert.Contains(rig.World.Log.Warnings, w => w.Contains("Asked for 3 reward eggs of 2 genomes", StringComparison.Ordinal));
    }

    [Fact]
    public void The_reward_flow_hands_every_reward_egg_in_list_order_to_the_reveal_and_forgets_the_cached_purchase()
    {
        using var rig = new EggRig();
        // With no reward egg in the list the flow does not start and returns false.
        Assert.False(rig.Eggs.TryLaunchRewardEggFlow());
        RewardEgg first = rig.Eggs.SpawnRewardEggGivenDNA(rig.Dna());
        // This egg lies between the two reward eggs and must be missing from the handed list.
        rig.Eggs.SpawnRegularEgg(default, null, null, false);
        RewardEgg second = rig.Eggs.SpawnRewardEggGivenDNA(Legendary(rig));
        IReadOnlyList<BaseEgg>? handed = null;
        rig.Eggs.RevealListHandler = list => handed = list;

        Assert.True(rig.Eggs.TryLaunchRewardEggFlow());

        Assert.Equal([first, second], handed);
        // Handing the eggs over does not remove them: all three are still there, since hatching is
        // left to the handler.
        Assert.Equal(3, rig.Eggs.EggCount);
    }

    [Fact]
    public void Without_a_reveal_the_reward_eggs_hatch_into_the_colony()
    {
        using var rig = new EggRig();
        rig.Eggs.SpawnRewardEggGivenDNA(Legendary(rig));
        rig.Eggs.SpawnRewardEggGivenDNA(Legendary(rig, "h_common"));

        // No RevealListHandler is set, so the call hatches the eggs itself in spawn order and
        // still returns true.
        Assert.True(rig.Eggs.TryLaunchRewardEggFlow());

        Assert.Equal(["h_rare", "h_common"], rig.World.Ducks.DuckList.Select(d => d.DNA!.HeadTrait!.StringID));
        Assert.Equal(0, rig.Eggs.EggCount);
    }

    [Fact]
    public void A_saved_reward_egg_hatches_its_genome_once_the_boot_claims_the_rewards()
    {
        Dictionary<string, string> saved = new(StringComparer.Ordinal);
        using (var rig = new EggRig())
        {
            rig.Eggs.SpawnRewardEggGivenDNA(Legendary(rig));
            rig.Eggs.Save(saved, true);
        }
        Dictionary<string, object?> record = Records.Parse(Assert.Single(Records.Of(saved["EL"])));
        Assert.Equal("7", record["ET"]);
        Assert.True(record.ContainsKey("REHead"));

        using var next = new EggRig();
        RewardManager rewards = new SceneObject("Rewards").Add<RewardManager>();
        next.Eggs.Load(Records.Loaded(saved));
        BaseEgg egg = Assert.Single(next.Eggs.Eggs);
        // Load restores the genome, so the look is right before any claim, while the duck waits
        // for CheckUnclaimedRewards.
        Assert.Equal("Gold", egg.CurrentSprites!.Name);
        Assert.Empty(next.World.Ducks.DuckList);

        // The second claim finds nothing left, so there must be one duck and not two.
        rewards.CheckUnclaimedRewards();
        rewards.CheckUnclaimedRewards();

        DuckV2 duck = Assert.Single(next.World.Ducks.DuckList);
        Assert.Equal("h_rare", duck.DNA!.HeadTrait!.StringID);
        Assert.Equal(0, next.Eggs.EggCount);
    }

    [Fact]
    public void A_saved_reward_egg_without_its_genome_reports_it_and_waits_ready()
    {
        using var rig = new EggRig();
        RewardManager rewards = new SceneObject("Rewards").Add<RewardManager>();
        // This type "7" record has no genome fields. The egg still loads, and the claim reports
        // the gap without making a duck or removing the egg.
        rig.Eggs.Load(new Dictionary<string, object?> { ["EL"] = Records.List(Records.Json(("ET", "7"), ("T", """{"TC":"True","TTC":"0"}"""))) });
        rig.World.Log.Expect("Tried to load Reward Egg but Reward Egg Data was not found");

        rewards.CheckUnclaimedRewards();

        BaseEgg egg = Assert.Single(rig.Eggs.Eggs);
        Assert.Equal(BaseEgg.EggState.Ready, egg.State);
        Assert.Empty(rig.World.Ducks.DuckList);
    }
}
