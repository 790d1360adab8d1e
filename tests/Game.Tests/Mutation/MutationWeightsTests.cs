/*
 * Tests the numbers that decide how mutations are drawn: the three pool chances and the weights of
 * candidate parts. WorldRig supplies the part catalogue, the areas and the ducks, and Weights adds
 * a manager with known chances of its own. The tests then add a remote component or change the
 * main colony, and read the result from the manager or from the pool it builds.
 */
using Engine.Scenes;
using Game.Tests.Toy;
using KIV;

namespace Game.Tests.Mutation;

[Collection(nameof(WorldCollection))]
public class MutationWeightsTests
{
    /// <summary>
    /// The chances are set while the object is inactive, so the manager has them when it wakes.
    /// They differ from one another and from the remote values, so a mix-up of source or order is
    /// visible.
    /// </summary>
    private static MutationWeightManager Weights(WorldRig w)
    {
        var sceneObject = new SceneObject("Mutation weights");
        sceneObject.SetActive(false);
        MutationWeightManager weights = sceneObject.Add<MutationWeightManager>();
        weights.m_SOTWWeighting = 0.1f;
        weights.m_ColonyWeighting = 0.2f;
        weights.m_DominantGeneWeighting = 0.3f;
        sceneObject.SetActive(true);
        return weights;
    }

    /// <summary>
    /// The second row is the one to remember: a remote component that has loaded nothing still
    /// takes over, so the chances are 0 and do not fall back to the manager's own.
    /// </summary>
    [Theory]
    [InlineData("no remote component", "0.1 0.2 0.3")]
    [InlineData("a remote component with nothing loaded", "0 0 0")]
    [InlineData("a remote component loaded from the save", "0.25 0.5 0.75")]
    public void The_pool_chances_are_the_remote_ones_once_the_remote_component_exists(string setting, string chances)
    {
        using var w = new WorldRig();
        MutationWeightManager weights = Weights(w);
        if (setting != "no remote component")
        {
            MutationRemoteConfig remote = new SceneObject("Set lock").Add<MutationRemoteConfig>();
            if (setting.EndsWith("save", StringComparison.Ordinal))
                remote.Load(new Dictionary<string, object?> { ["smpc"] = "0.25", ["cmpc"] = "0.5", ["dmpc"] = "0.75" });
        }

        string text = string.Join(" ", new[] { weights.SOTWWeighting, weights.ColonyWeighting, weights.DominantGeneWeighting }
            .Select(c => c.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Equal(chances, text);
        Assert.Same(weights, w.Catalogue.Context.MutationWeightManager);
    }

    [Fact]
    public void A_candidate_pool_holds_only_parts_of_sets_weighted_by_the_main_colonys_share_of_their_set()
    {
        using var w = new WorldRig();
        Area main = w.AddArea(AreaTags.MainArea);
        w.Populate(main, (1, "h_common", "b_common", "w_common"), (2, "h_rare", "b_rare", "w_epic")); // red 5 parts of 6, blue 1
        MutationWeightManager weights = Weights(w);
        List<VisualTrait> candidates = [w.Catalogue.Head("h_cursed"), w.Catalogue.Wing("w_rare"), w.Catalogue.Body("b_epic")];

        // The cursed head belongs to no set and is dropped from both pools. Without colony
        // weighting the other two weigh 1 each; with it, red's 5 of 6 parts give 83.33 and blue's
        // 1 of 6 gives 16.67.
        RandomWeightedPool<VisualTrait> flat = weights.GetWeightedPool(candidates, colonyWeighted: false)!;
        RandomWeightedPool<VisualTrait> colony = weights.GetWeightedPool(candidates, colonyWeighted: true)!;

        Assert.Equal(["w_rare=1", "b_epic=1"], Elements(flat));
        Assert.Equal(["w_rare=83.33", "b_epic=16.67"], Elements(colony));
        Assert.All(Enumerable.Range(0, colony.Count), i => Assert.Equal((1, ""), (colony[i].MissedRolls, colony[i].SaveKey)));

        // a set the colony lacks weighs 1; the distribution is recomputed for every pool
        main.GetDuckObjectsInArea().Clear();
        // The new colony has no red parts, and blue holds the whole share, hence 100 for b_epic.
        // Had the earlier distribution been reused, the weights would still be 83.33 and 16.67.
        w.Populate(main, (3, "h_zero", "b_epic", "w_epic"));
        Assert.Equal(["w_rare=1", "b_epic=100"], Elements(weights.GetWeightedPool(candidates, colonyWeighted: true)!));
    }

    /// <summary>
    /// Lists the elements in pool order, so the comparisons check order too. Weights are rounded to
    /// two places to keep a share such as 83.333 comparable as text.
    /// </summary>
    private static string[] Elements(RandomWeightedPool<VisualTrait> pool) =>
        Enumerable.Range(0, pool.Count).Select(i => pool[i].Object.StringID + "=" + Math.Round(pool[i].Weight, 2).ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    [Fact]
    public void No_list_gives_no_pool_and_a_list_without_set_parts_gives_an_empty_one()
    {
        using var w = new WorldRig();
        MutationWeightManager weights = Weights(w);

        // Null and an empty list both give no pool, so callers must expect null. A list whose
        // parts are all dropped gives a pool with a count of 0 instead.
        Assert.Null(weights.GetWeightedPool(null, true));
        Assert.Null(weights.GetWeightedPool([], false));
        RandomWeightedPool<VisualTrait> empty = weights.GetWeightedPool([w.Catalogue.Head("h_cursed")], true)!;
        Assert.Equal(0, empty.Count);

        // Announced before the draw, because drawing from an empty pool logs this message and
        // returns null.
        w.Log.Expect(RandomWeightedPool<VisualTrait>.EmptyPoolMessage);
        Assert.Null(empty.GetRandom(true));
        Assert.Empty(weights.ColonyDistribution); // no main area: no colony
    }
}
