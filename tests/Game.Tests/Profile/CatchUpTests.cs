using System.Collections;
using Engine.Scenes;
using Game.Tests.Timer;
using KIV;

namespace Game.Tests.Profile;

[Collection(nameof(ClockCollection))]
public class CatchUpTests
{
    /// <summary>The rig with <paramref name="ducks"/> ducks, the last save <paramref name="away"/> seconds ago, and the breeding intervals scripted.</summary>
    private static ProfileRig Away(long away, int ducks, params float[] intervals)
    {
        var rig = new ProfileRig(nests: 3);
        for (int i = 0; i < ducks; i++)
            rig.Ducks.SpawnDuck(new DuckDNA());
        rig.Store.SetLong("TimeProcessed", ClockRig.StartSeconds - away);
        foreach (float interval in intervals)
            rig.Random.Floats.Enqueue(interval);
        return rig;
    }

    private static void Run(ProfileRig rig, IEnumerator routine)
    {
        rig.Profile.StartRoutine(routine);
        rig.Host.Step();
        rig.Host.Step();
    }

    [Fact]
    public void Eggs_are_laid_while_the_summed_intervals_stay_below_the_time_away_each_advanced_by_what_remained()
    {
        using ProfileRig rig = Away(3600, ducks: 2, 1000f, 1500f, 1400f);

        Run(rig, rig.Profile.ProcessTime());

        Assert.Equal([2600L, 1100L], rig.Eggs.Eggs.Select(e => e.SkippedSeconds));
        Assert.NotNull(rig.Nests.Nests[0]!.Egg);
        Assert.NotNull(rig.Nests.Nests[1]!.Egg);
        Assert.Null(rig.Nests.Nests[2]!.Egg);
        Assert.All(rig.Eggs.Eggs, e => Assert.False(e.Ready));
        Assert.All(rig.Eggs.Eggs, e => Assert.Equal(1f, e.AnimatorSeconds));
        Assert.Same(rig.Ducks.DuckList[0].DNA, rig.Eggs.Eggs[0].Mother);
        Assert.Same(rig.Ducks.DuckList[1].DNA, rig.Eggs.Eggs[0].Father);
        // reset, then written again by the save of the new eggs
        Assert.Equal(ClockRig.StartSeconds, rig.Store.GetLong("TimeProcessed"));
    }

    [Fact]
    public void The_eggs_of_the_time_away_are_saved_with_the_time_they_caught_up_at_the_next_tick()
    {
        using ProfileRig rig = Away(3600, ducks: 2, 1000f, 1500f, 1400f);

        Run(rig, rig.Profile.ProcessTime());

        // what a restart reads: the two eggs, and a time from which nothing more is caught up
        var reread = new Tarnwick.Core.KVS.KeyValueSave(rig.Store.FileStream);
        Assert.True(reread.Load());
        var eggManager = (Dictionary<string, object?>)Tarnwick.Core.JSON.Deserialise(reread.GetString("EM"))!;
        Assert.Equal(2, ((List<object?>)Tarnwick.Core.JSON.Deserialise((string)eggManager["EL"]!)!).Count);
        Assert.Equal(ClockRig.StartSeconds, reread.GetLong("TimeProcessed"));
    }

    [Fact]
    public void Only_available_nests_take_an_interval()
    {
        using ProfileRig rig = Away(3600, ducks: 2, 1000f, 1500f);
        rig.Nests.Nests[0]!.Built = false;
        rig.Nests.Nests[1]!.AddEgg(new SceneObject("Egg").Add<RegularEgg>());

        Run(rig, rig.Profile.ProcessTime());

        Assert.Single(rig.Eggs.Eggs);
        Assert.Same(rig.Eggs.Eggs[0], rig.Nests.Nests[2]!.Egg);
        Assert.Equal(2600, rig.Eggs.Eggs[0].SkippedSeconds);
    }

    public static TheoryData<string, int, long, int> NothingLaid => new()
    {
        { "no ducks", 0, 3600, 0 },
        { "a full colony", ProfileRig.ColonyLimit, 3600, 0 },
        { "a stored 0", 2, ClockRig.StartSeconds, 0 },
        { "a save time ahead of the clock", 2, -50, 0 },
    };

    [Theory]
    [MemberData(nameof(NothingLaid))]
    public void Nothing_is_laid_and_the_stored_time_becomes_zero(string name, int ducks, long away, int eggs)
    {
        using ProfileRig rig = Away(away, ducks, 10f, 10f, 10f);

        Run(rig, rig.Profile.ProcessTime());

        Assert.True(eggs == rig.Eggs.Eggs.Count, name);
        Assert.Equal(0L, rig.Store.GetLong("TimeProcessed"));
    }

    [Fact]
    public void A_lone_duck_lays_without_a_partner()
    {
        using ProfileRig rig = Away(100, ducks: 1, 10f, 500f);

        Run(rig, rig.Profile.ProcessTime());

        BaseEgg egg = Assert.Single(rig.Eggs.Eggs);
        Assert.Same(rig.Ducks.DuckList[0].DNA, egg.Mother);
        Assert.Null(egg.Father);
    }

    [Fact]
    public void An_old_integer_time_is_reset_to_a_64_bit_zero_with_the_error_and_lays_nothing()
    {
        using ProfileRig rig = Away(100, ducks: 2, 10f);
        rig.Store.RemoveKey("TimeProcessed");
        rig.Store.SetInt("TimeProcessed", 5);
        rig.Host.Log.Expect("Tried to read in KVS value at ProfileConstants.TimeProcessed unsuccessfully");

        Run(rig, rig.Profile.ProcessTime());

        Assert.Empty(rig.Eggs.Eggs);
        Assert.Equal(0L, rig.Store.GetLong("TimeProcessed"));
        Assert.Contains(PlayerProfile.TimeProcessedTypeError, rig.Crashes.Breadcrumbs);
        Assert.Single(rig.Crashes.NonFatals);
    }

    [Fact]
    public void Two_catch_ups_without_a_save_between_them_lay_once()
    {
        using ProfileRig rig = Away(3600, ducks: 2, 1000f, 9000f, 9000f, 10f, 10f, 10f);

        Run(rig, rig.Profile.ProcessTime());
        Run(rig, rig.Profile.ProcessTime());

        Assert.Single(rig.Eggs.Eggs);
    }

    [Fact]
    public void Without_the_colony_managers_after_one_frame_the_catch_up_ends_with_a_warning_and_keeps_the_stored_time()
    {
        using ProfileRig rig = Away(3600, ducks: 2, 1000f);
        Engine.Scenes.EngineObject.DestroyNow(rig.Eggs.SceneObject);
        // the rig's quit saves the profile without the egg manager
        rig.Host.Log.Expect("Failed to save ID: EM");

        Run(rig, rig.Profile.ProcessTime());

        Assert.Equal(ClockRig.StartSeconds - 3600, rig.Store.GetLong("TimeProcessed"));
        Assert.Contains(rig.Warnings, w => w.Contains("The offline time was not caught up", StringComparison.Ordinal));
    }

    [Fact]
    public void The_catch_up_waits_one_frame_for_managers_that_appear_late()
    {
        using ProfileRig rig = Away(3600, ducks: 2, 1000f, 9000f, 9000f);
        EggManager eggs = rig.Eggs;
        rig.Context.EggManager = null;
        IEnumerator routine = rig.Profile.ProcessTime();
        rig.Profile.StartRoutine(routine);
        rig.Context.EggManager = eggs;

        rig.Host.Step();
        rig.Host.Step();

        Assert.Single(eggs.Eggs);
    }
}
