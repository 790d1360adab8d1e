/*
 * Follows a duck from StartReproduction to the egg in the nest: it claims the closest free nest,
 * walks there in FindingNest, sits down in LayingEgg, and LayEgg puts the egg into the nest. Other
 * tests break the path off, with no free nest, a lost nest or a full colony. Each test builds its
 * own LiveDuckRig and places its nests before the duck starts to look for one. Tests that lay also
 * create the egg manager beforehand.
 */
using System.Numerics;
using Engine.Scenes;
using Game.Tests.Genes;
using KIV;
using static KIV.DuckBase;

namespace Game.Tests.Toy;

[Collection(nameof(WorldCollection))]
public class NestAndEggTests
{
    /// <summary>
    /// Makes a walking duck that counts as part of the colony. It sets the genome and the mover and
    /// adds the duck to the list directly, so none of the duck's own Initialize calls is needed.
    /// </summary>
    private static DuckV2 ColonyDuck(LiveDuckRig rig, int id, float x = 5f, float y = 0f)
    {
        DuckV2 duck = rig.Duck(x, y);
        duck.DNA = rig.Dna(id);
        duck.m_wander!.Initialize(2f);
        duck.ChangeState(DuckState.Walking);
        rig.World.Ducks.DuckList.Add(duck);
        return duck;
    }

    [Fact]
    public void The_duck_takes_the_closest_free_nest_and_walks_to_it()
    {
        using var rig = new LiveDuckRig();
        // Seen from the duck at x = 5 the distances are 4, 0.5, 0.5 and 1.5. Both nests at 0.5 are
        // ruled out, one by a claim and one by an egg, so the one at 1.5 wins over the one at 4.
        Nest far = rig.Nest(9f, 0f);
        Nest taken = rig.Nest(5.5f, 0f);
        Nest full = rig.Nest(4.5f, 0f);
        Nest near = rig.Nest(6.5f, 0f);
        // a claim holds the nest only while its duck is on its way or laying
        DuckV2 claimer = ColonyDuck(rig, 1, x: 1f);
        rig.Nests!.AssignDuckToNest(claimer, taken);
        claimer.ChangeState(DuckState.FindingNest);
        full.AddEgg(new SceneObject("Old egg").Add<RegularEgg>());
        DuckV2 duck = ColonyDuck(rig, 2);

        duck.StartReproduction();

        Assert.Equal(DuckState.FindingNest, duck.CurrentState);
        Assert.Same(near, duck.TargetNest);
        Assert.Same(duck, near.m_layingDuck);
        Assert.Null(far.m_layingDuck);
    }

    [Fact]
    public void Without_a_free_nest_the_duck_keeps_walking()
    {
        using var rig = new LiveDuckRig();
        // The only nest is close by but not built, so it does not count as free and the state
        // stays as it was.
        rig.Nest(6f, 0f).m_isBuilt = false;
        DuckV2 duck = ColonyDuck(rig, 2);
        duck.StartReproduction();
        Assert.Equal(DuckState.Walking, duck.CurrentState);
        Assert.Null(duck.TargetNest);
    }

    [Theory]
    [InlineData("lost")]
    [InlineData("full")]
    public void A_lost_nest_or_a_full_colony_sends_the_duck_walking_without_its_clone_request(string what)
    {
        using var rig = new LiveDuckRig();
        Nest nest = rig.Nest(8f, 0f);
        DuckV2 duck = ColonyDuck(rig, 2);
        duck.NextEggIsClone = true;
        duck.StartReproduction();
        // The nest is 3 away, so the duck is still walking when this happens. A limit of 1 is
        // already reached by the duck itself, which leaves no room for an egg.
        if (what == "lost")
            EngineObject.DestroyNow(nest.SceneObject);
        else
            GeneticsRun.For(rig.Host).MaxDuckLimit = 1;

        duck.UpdateDuck(0.1f);

        Assert.Equal(DuckState.Walking, duck.CurrentState);
        Assert.False(duck.NextEggIsClone);
        Assert.Null(duck.TargetNest);
        // A full colony leaves the nest standing, so the duck's claim must be taken off it for
        // others to use.
        if (what == "full")
            Assert.Null(nest.m_layingDuck);
    }

    /// <summary>
    /// A father needs a second duck in the colony; a clone has none even when a partner is there.
    /// </summary>
    public static TheoryData<string, int, bool> Layings => new()
    {
        // what the duck lays, how many ducks the colony has, whether the egg has a father
        { "bred", 2, true },
        { "bred", 1, false },
        { "clone", 2, false },
    };

    [Theory]
    [MemberData(nameof(Layings))]
    public void Arriving_at_the_nest_sits_the_duck_down_and_its_egg_goes_into_the_nest(string kind, int ducks, bool father)
    {
        using var rig = new LiveDuckRig(new RecordingRandom(ints: [0, 0, 0]));
        Nest nest = rig.Nest(6f, 0f);
        // Reading the property creates the egg manager, so it exists before the duck lays.
        _ = rig.Eggs;
        DuckV2 duck = ColonyDuck(rig, 2);
        DuckV2? partner = ducks > 1 ? ColonyDuck(rig, 3, x: 1f) : null;
        duck.NextEggIsClone = kind == "clone";
        duck.StartReproduction();
        int frames = 0;
        while (duck.CurrentState == DuckState.FindingNest)
        {
            duck.UpdateDuck(0.1f);
            Assert.True(++frames < 100);
        }
        Assert.Equal(DuckState.LayingEgg, duck.CurrentState);
        Assert.Equal(new Vector3(6f, 0f, 0f), duck.Transform.Position);
        Assert.Same(nest, duck.TargetNest);

        duck.LayEgg(); // the laying clip's event

        BaseEgg egg = Assert.Single(rig.Eggs.Eggs);
        Assert.Same(egg, nest.m_egg);
        // One egg uses up the clone request, so the next one would be bred again.
        Assert.False(duck.NextEggIsClone);
        if (kind == "clone")
        {
            var clone = Assert.IsType<CloneEgg>(egg);
            Assert.Same(duck.DNA!.HeadTrait, clone.ClonedDNA!.HeadTrait);
        }
        else
        {
            var bred = Assert.IsType<RegularEgg>(egg);
            Assert.Same(duck.DNA, bred.m_motherDNA);
            // The partner is the only other duck, so the father's genome must be exactly its own.
            Assert.Equal(father ? partner!.DNA : null, bred.m_fatherDNA);
        }
        // Leaving the laying state ends the duck's tie to the nest.
        duck.ChangeState(DuckState.Walking);
        Assert.Null(duck.TargetNest);
    }

    [Fact]
    public void A_laying_duck_re_enabled_over_an_empty_nest_lays_and_walks()
    {
        using var rig = new LiveDuckRig();
        Nest nest = rig.Nest(5f, 0f);
        _ = rig.Eggs;
        DuckV2 duck = ColonyDuck(rig, 2);
        duck.StartReproduction();
        // The duck already stands on the nest, so a single tick is enough to arrive and sit down.
        duck.UpdateDuck(0.1f);
        Assert.Equal(DuckState.LayingEgg, duck.CurrentState);
        duck.Enabled = false;
        // Enabling a duck that is in LayingEgg over an empty nest completes the laying at once,
        // without the clip's event, so the duck cannot stay seated for good.
        duck.Enabled = true;
        Assert.Equal(DuckState.Walking, duck.CurrentState);
        Assert.Single(rig.Eggs.Eggs);
        Assert.True(nest.HasEgg);
    }
}
