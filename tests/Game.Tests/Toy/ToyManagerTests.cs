/*
 * Checks the colony limit, the tutorial locks on battles and the pit, and what the toy manager
 * does at game start. The limit tests count real ducks and eggs in a StorageRig, and the lock
 * tests need only a WorldRig whose run answers which tutorial steps are done. The start tests use
 * a ProfileRig, call OnGameStart themselves and then raise hatch events on the egg manager, which
 * the toy manager turns into a count of hatches without a mutation. That count is also read from
 * GeneticsRun, where breeding finds it.
 */
using Engine.Scenes;
using Game.Tests.Profile;
using Game.Tests.Toy.Storage;
using KIV;

namespace Game.Tests.Toy;

[Collection(nameof(WorldCollection))]
public class ToyManagerTests
{
    // ducks + eggs against the balancing limit of 25, with and without the population increase
    [Theory]
    [InlineData(20, 5, false, 25, true)] // at the limit is full
    [InlineData(20, 4, false, 25, false)]
    [InlineData(20, 5, true, 50, false)]
    [InlineData(45, 5, true, 50, true)]
    public void The_colony_is_full_at_or_above_its_limit_of_ducks_and_eggs(int ducks, int eggs, bool population, int limit, bool full)
    {
        // Owning the population increase raises the limit from 25 to 50; the product id is the
        // enum member's name.
        using var rig = new StorageRig(colonyLimit: 25, owned: population ? [nameof(KIVPurchasing.PurchasesType.PopulationIncrease1)] : []);
        // The keeper may already exist, so one is made only when there is none.
        if (!KIVTimeKeeper.Exists)
            new SceneObject("Time").Add<KIVTimeKeeper>(); // the eggs read their time from it
        for (int id = 1; id <= ducks; id++)
            rig.ColonyDuck(id);
        for (int i = 0; i < eggs; i++)
            rig.Eggs.CreateEgg<RegularEgg>();

        // Ducks and eggs count alike: 20 + 5 reaches 25 and is full, 20 + 4 is not, and with the
        // increase the same 25 is only half of 50.
        Assert.Equal((limit, full), (ToyManager.GetMaxDuckLimit(), rig.Toys.IsColonyFull));
    }

    // the two tutorial steps done -> battles unlocked, pit locked
    [Theory]
    [InlineData(false, false, false, true)]
    [InlineData(true, false, true, true)] // battles open while the pit is still locked
    [InlineData(false, true, false, false)]
    [InlineData(true, true, true, false)]
    public void Battles_and_the_pit_follow_their_own_tutorial_steps(bool unlock, bool ready, bool battles, bool pitLocked)
    {
        using var rig = new WorldRig();
        // Answers for the two steps separately and says false for any other, so a lock tied to the
        // wrong step shows up in the mixed rows.
        StorageRun.For(rig.Host).FtueStepCompleted = step => (step == FTUE_Step.PVP_unlock && unlock) || (step == FTUE_Step.PVP_ready && ready);
        WorldNeighbours world = WorldNeighbours.For(rig.Host);

        Assert.Equal((battles, pitLocked), (ToyManager.IsPvpUnlocked(rig.Host), ToyManager.IsPitLocked(rig.Host)));
        // The world neighbours must give the same answers as the static methods.
        Assert.Equal((battles, pitLocked), (world.IsPvpUnlocked(), world.IsPitLocked()));
    }

    [Fact]
    public void A_run_that_keeps_no_tutorial_steps_leaves_the_pit_open_and_battles_locked()
    {
        using var rig = new WorldRig();
        WorldNeighbours world = WorldNeighbours.For(rig.Host);

        // Having no step lookup differs from a lookup that answers false: the latter locks the
        // pit, as the first row above shows.
        Assert.Equal((false, false), (world.IsPvpUnlocked(), world.IsPitLocked()));
    }

    /// <summary>
    /// Makes an egg with a bred child, which is what lets its hatch count; a mutation badge on the
    /// body alone marks the child as mutated.
    /// </summary>
    private static BaseEgg Hatched(EggManager eggs, bool mutated)
    {
        RegularEgg egg = eggs.CreateEgg<RegularEgg>();
        var child = new DuckDNA();
        if (mutated)
            child.m_bodyBadgeType = PartBadgeType.Mutation;
        egg.GeneratedChild = child;
        return egg;
    }

    [Fact]
    public void Hatches_count_up_without_a_mutation_and_a_second_start_counts_each_hatch_once()
    {
        using var rig = new ProfileRig();
        int initialised = 0;
        rig.Toys.OnInitialised += () => initialised++;
        rig.Toys.OnGameStart();
        rig.Host.Log.Expect("Could not load"); // the rig's store keeps only some of the profile's objects
        rig.Toys.OnGameStart(); // a reboot on the same component
        Assert.Equal(2, initialised);
        // Set after both starts, so the counts below begin at a known zero.
        rig.Toys.SuccessiveDucksWithNoMutations = 0;

        rig.Eggs.RaiseEggHatched(Hatched(rig.Eggs, mutated: false));
        rig.Eggs.RaiseEggHatched(Hatched(rig.Eggs, mutated: false));
        // Had the second start added another hatch handler, two hatches would give 4.
        Assert.Equal(2, rig.Toys.SuccessiveDucksWithNoMutations);
        Assert.Equal(2, GeneticsRun.For(rig.Host).SuccessiveDucksWithNoMutations); // what the next bred egg reads

        RegularEgg unbred = rig.Eggs.CreateEgg<RegularEgg>();
        rig.Eggs.RaiseEggHatched(unbred); // no bred child: no change
        Assert.Equal(2, rig.Toys.SuccessiveDucksWithNoMutations);

        rig.Eggs.RaiseEggHatched(Hatched(rig.Eggs, mutated: true));
        Assert.Equal(0, rig.Toys.SuccessiveDucksWithNoMutations);

        // gone with the component
        EngineObject.Destroy(rig.Toys.SceneObject);
        // Steps a frame so that the destroyed component is gone before the next hatch.
        rig.Host.Step();
        rig.Eggs.RaiseEggHatched(Hatched(rig.Eggs, mutated: false));
        // The mutated hatch left the count at 0, so a handler still listening would make it 1.
        Assert.Equal(0, GeneticsRun.For(rig.Host).SuccessiveDucksWithNoMutations);
    }

    [Fact]
    public void A_start_without_a_profile_is_reported_and_runs_nothing_else()
    {
        using var rig = new ProfileRig();
        // The profile must be gone before the start, hence the frame stepped after destroying it.
        EngineObject.Destroy(rig.Profile.SceneObject);
        rig.Host.Step();
        int initialised = 0;
        rig.Toys.OnInitialised += () => initialised++;
        rig.Host.Log.Expect("Player is missing Player profile object");

        rig.Toys.OnGameStart();

        Assert.Contains(rig.Crashes.NonFatals, m => m.Contains("Player is missing Player profile object", StringComparison.Ordinal));
        Assert.Equal(0, initialised);
        Assert.DoesNotContain("Init reproduction...", rig.Lines);
        // With no initialised event, no reproduction line in the log and no queue, the start is
        // shown to stop before reproduction is set up.
        Assert.Null(rig.Ducks.Reproduction.GlobalReproductionQueue);
    }
}
