/*
 * Checks a duck colony's breeding queue with the shuffle and waits fixed, so exact orders and
 * timer values can be asserted. Tests build a colony, call InitReproduction to create the queue,
 * then advance it with UpdateDucks(seconds) and read back the duck ids and m_reproductionTimer.
 * The timer counts down only while a nest is free and the colony is below its limit; when it runs
 * out, the head duck leaves to lay. The closing theory covers DuckCanClone, which reports one
 * reason for refusal even when several apply.
 */
using Engine.Scenes;
using KIV;
using static KIV.DuckBase;

namespace Game.Tests.Toy;

[Collection(nameof(WorldCollection))]
public class BreedingQueueTests
{
    /// <summary>A colony of main-area ducks 1..n (the given ones clone next), 10 s intervals, a limit of 25 and one nest far away.</summary>
    private static ColonyRig Colony(int ducks, int[]? cloneNext = null, bool nest = true)
    {
        var rig = new ColonyRig();
        GeneticsRun genetics = GeneticsRun.For(rig.Live.Host);
        var times = new ReproductionTimeSettings();
        // Minimum and maximum are equal, so a drawn wait is 10 s and the timer can be compared
        // exactly.
        times.Load(new Dictionary<string, object?> { ["min_duck_reproduction_time"] = 10f, ["max_duck_reproduction_time"] = 10f });
        genetics.ReproductionSettings = times;
        genetics.MaxDuckLimit = 25;
        _ = rig.Live.Eggs;
        rig.LoadRecords((AreaTags.MainArea, 0, Enumerable.Range(1, ducks).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray()));
        foreach (DuckV2 duck in rig.Ducks.DuckList)
        {
            // With a null cloneNext the comparison is null == true, which is false, so no duck is
            // flagged. The flag has to be set before InitReproduction, which uses it for the
            // starting order and the first wait.
            duck.NextEggIsClone = cloneNext?.Contains(duck.ID) == true;
            duck.ChangeState(DuckState.Walking);
        }
        if (nest)
            rig.Live.Nest(9f, 4f);
        return rig;
    }

    /// <summary>
    /// Call only after InitReproduction: until then the queue is null and Select would throw.
    /// </summary>
    private static int[] Queue(ColonyRig rig) => rig.Ducks.Reproduction.GlobalReproductionQueue!.Select(d => d.ID).ToArray();

    [Fact]
    public void The_queue_is_shuffled_at_start_with_clone_ducks_first_and_a_one_second_wait()
    {
        // the rig's random source always draws the lowest: the shuffle gives 2 3 4 1 from 1 2 3 4
        using ColonyRig plain = Colony(4);
        plain.Ducks.InitReproduction();
        Assert.Equal([2, 3, 4, 1], Queue(plain));
        Assert.Equal(10f, plain.Ducks.Reproduction.m_reproductionTimer);

        using ColonyRig clones = Colony(4, cloneNext: [2, 4]);
        // From the shuffled 2 3 4 1, moving 2 to the front changes nothing and moving 4 there next
        // gives 4 2 3 1.
        clones.Ducks.InitReproduction();
        Assert.Equal([4, 2, 3, 1], Queue(clones)); // the clone met later ends up first
        Assert.Equal(1f, clones.Ducks.Reproduction.m_reproductionTimer);
    }

    [Fact]
    public void The_timer_is_frozen_without_a_free_nest_or_room_and_runs_on_from_where_it_stood()
    {
        using ColonyRig rig = Colony(3, nest: false);
        rig.Ducks.InitReproduction();
        rig.Ducks.UpdateDucks(4f);
        Assert.Equal(10f, rig.Ducks.Reproduction.m_reproductionTimer);

        Nest nest = rig.Live.Nest(9f, 4f);
        // The 4 s spent without a nest are not made up for: 10 - 4 = 6.
        rig.Ducks.UpdateDucks(4f);
        Assert.Equal(6f, rig.Ducks.Reproduction.m_reproductionTimer);

        GeneticsRun.For(rig.Live.Host).MaxDuckLimit = 3; // ducks + eggs = limit: full
        rig.Ducks.UpdateDucks(4f);
        Assert.Equal(6f, rig.Ducks.Reproduction.m_reproductionTimer);
        Assert.True(nest.IsAvailable);
    }

    [Fact]
    public void When_the_time_is_up_the_head_goes_to_lay_and_rejoins_at_the_end_a_clone_at_the_head()
    {
        using ColonyRig rig = Colony(3);
        rig.Ducks.InitReproduction();
        Assert.Equal([2, 3, 1], Queue(rig));
        DuckV2 head = rig.Ducks.GetDuckById(2)!;

        // One step of exactly 10 s ends the wait. Duck 2 rejoins at the back as it leaves, not
        // after laying, and a new 10 s wait starts.
        rig.Ducks.UpdateDucks(10f);

        Assert.Equal(DuckState.FindingNest, head.CurrentState);
        Assert.Contains(head, rig.Ducks.LayingDucks);
        Assert.Equal([3, 1, 2], Queue(rig));
        Assert.Equal(10f, rig.Ducks.Reproduction.m_reproductionTimer);

        DuckV2 clone = rig.Ducks.GetDuckById(1)!;
        clone.NextEggIsClone = true;
        // Duck 1 is already queued, so this moves it instead of adding a second entry: 3 1 2
        // becomes 1 3 2.
        rig.Ducks.AddDuckToReproductionQueue(clone);
        Assert.Equal([1, 3, 2], Queue(rig));
        rig.Ducks.SetDuckLayAsap(rig.Ducks.GetDuckById(3)!);
        Assert.Equal([3, 1, 2], Queue(rig));
        Assert.Equal(0f, rig.Ducks.Reproduction.m_reproductionTimer);
    }

    [Fact]
    public void A_destroyed_head_is_dropped_and_the_next_duck_goes_at_the_next_tick_without_a_new_wait()
    {
        using ColonyRig rig = Colony(3);
        rig.Ducks.InitReproduction();
        EngineObject.DestroyNow(rig.Ducks.GetDuckById(2)!.SceneObject);

        // This tick is spent on dropping the destroyed duck 2: duck 3 is not sent yet, and the
        // timer stays run out instead of starting a new wait.
        rig.Ducks.UpdateDucks(10f);
        Assert.Equal([3, 1], Queue(rig));
        Assert.True(rig.Ducks.Reproduction.m_reproductionTimer <= 0f);

        rig.Ducks.UpdateDucks(0.01f);
        Assert.Equal(DuckState.FindingNest, rig.Ducks.GetDuckById(3)!.CurrentState);
        Assert.Equal([1, 3], Queue(rig));
    }

    [Fact]
    public void Ducks_join_only_once_the_queue_exists_and_a_pending_clone_at_the_head_is_sent_at_once()
    {
        using ColonyRig rig = Colony(2);
        DuckV2 early = rig.World.Duck(30);
        rig.Ducks.AddDuckToReproductionQueue(early);
        Assert.Null(rig.Ducks.Reproduction.GlobalReproductionQueue);

        rig.Ducks.InitReproduction();
        rig.Ducks.RaiseNewDuckSpawned(early, null);
        Assert.Equal(30, Queue(rig)[^1]);
        // No duck is flagged yet, so the check leaves the wait alone; the same call below clears
        // it once the head is flagged.
        rig.Ducks.Reproduction.CheckDucksPendingClone();
        Assert.Equal(10f, rig.Ducks.Reproduction.m_reproductionTimer);
        DuckV2 head = rig.Ducks.Reproduction.GlobalReproductionQueue![0];
        head.NextEggIsClone = true;
        rig.Ducks.Reproduction.CheckDucksPendingClone();
        Assert.Equal(0f, rig.Ducks.Reproduction.m_reproductionTimer);

        rig.Ducks.RemoveDuckFromGlobalQueue(head);
        Assert.DoesNotContain(head, rig.Ducks.Reproduction.GlobalReproductionQueue!);
        Assert.DoesNotContain(head, rig.Ducks.DuckList);
        rig.Ducks.DeleteAllDucks();
        Assert.Empty(rig.Ducks.Reproduction.GlobalReproductionQueue!);
        Assert.Empty(rig.World.Records.GetActiveDucks(AreaTags.MainArea));
    }

    /// <summary>
    /// The first rows meet several refusals at once, which pins their order: storage, cursed head,
    /// no space, busy. The second row is cursed, full and held, yet expects the cursed head. An
    /// empty text means cloning is allowed.
    /// </summary>
    [Theory]
    [InlineData(true, "h_cursed", true, (int)DuckState.Walking, DuckManager.CANNOT_CLONE_DUCK_IN_STORAGE)]
    [InlineData(false, "h_cursed", true, (int)DuckState.Held, DuckManager.CANNOT_CLONE_CURSED_HEAD)]
    [InlineData(false, "h_common", true, (int)DuckState.Held, DuckManager.CANNOT_CLONE_NO_SPACE)]
    [InlineData(false, "h_common", false, (int)DuckState.Held, DuckManager.CANNOT_CLONE_DUCK_BUSY)]
    [InlineData(false, "h_common", false, (int)DuckState.LayingEgg, DuckManager.CANNOT_CLONE_DUCK_BUSY)]
    [InlineData(false, "h_common", false, (int)DuckState.Idle, "")]
    [InlineData(false, "h_common", false, (int)DuckState.Walking, "")]
    [InlineData(false, "h_common", false, (int)DuckState.FindingNest, "")]
    public void Cloning_is_refused_with_the_first_failing_reason(bool inStorage, string head, bool full, int state, string expected)
    {
        using ColonyRig rig = Colony(2);
        DuckV2 duck = rig.World.Duck(50, head: head);
        duck.ChangeState((DuckState)state);
        // The two colony ducks alone reach this limit; otherwise the 25 from Colony leaves room.
        if (full)
            GeneticsRun.For(rig.Live.Host).MaxDuckLimit = 2;
        if (inStorage)
            rig.World.Areas.SetArea(rig.World.AddArea(AreaTags.StorageArea));

        bool allowed = rig.Ducks.DuckCanClone(duck, out string reason);

        Assert.Equal((expected.Length == 0, expected), (allowed, reason));
    }
}
