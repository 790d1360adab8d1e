/*
 * Runs eggs through incubation on the host's frames and checks when they become ready and what
 * that sets off. A test spawns or loads an egg, attaches a Watch to its events, then moves time
 * with Step for frames or Run for seconds. Becoming ready has two stages that the tests keep
 * apart: the state can be Ready right after a spawn or load, while the event and the sound follow
 * when the egg starts in a frame. The last two tests cover the egg's animator when it is hidden,
 * disabled or missing.
 */
using Engine.Scenes;
using KIV;
using static KIV.BaseEgg;

namespace Game.Tests.Toy.Eggs;

/// <summary>An egg's incubation on the real frame loop with the manual clock: its state, the ready sound, the ready animation and its events.</summary>
[Collection(nameof(WorldCollection))]
public class EggLifeTests
{
    /// <summary>What an egg did: its state changes seen each frame, ready events, skips.</summary>
    private sealed class Watch
    {
        /// <summary>
        /// Counts only from here on. Attached after the spawn or load, it misses whatever was
        /// raised during that call, so a count of 1 after the first step belongs to the egg's
        /// start.
        /// </summary>
        public Watch(BaseEgg egg)
        {
            Egg = egg;
            egg.OnEggReady += () => Ready++;
            // The value passed is the time left after the skip, not the amount skipped.
            egg.OnTimeSkipped += left => Skips.Add(left);
        }

        public BaseEgg Egg { get; }
        public int Ready { get; private set; }
        public List<float> Skips { get; } = [];
    }

    private static string? AnimatorState(BaseEgg egg) => egg.Visuals!.m_eggAnimator!.CurrentStateName;

    [Fact]
    public void A_spawn_ready_egg_is_ready_at_once_silently_and_its_start_finishes_it_again_with_the_sound()
    {
        using var rig = new EggRig();
        RegularEgg egg = rig.Eggs.SpawnRegularEgg(default, null, null, spawnReady: true);
        var watch = new Watch(egg);

        Assert.Equal(EggState.Ready, egg.State);
        // Together with the check after the step, this shows the sound comes from the start and
        // not from the spawn.
        Assert.Empty(rig.Played);
        rig.Host.Step();

        Assert.Equal(1, watch.Ready);
        Assert.Equal([EggRig.ReadySample], rig.Played);
        // The animator needs frames to work through its transitions before it rests in the Ready
        // state.
        rig.Host.Step(45);
        Assert.Equal("Ready", AnimatorState(egg));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_incubating_egg_becomes_ready_when_its_timer_ends_with_the_sound_only_over_the_main_area(bool mainShown)
    {
        using var rig = new EggRig();
        RegularEgg egg = rig.Eggs.SpawnRegularEgg(default, null, null, spawnReady: false);
        var watch = new Watch(egg);
        Assert.Equal(EggState.Incubating, egg.State);
        Assert.Equal(60f, egg.TotalIncubationTime);
        rig.Host.Step();
        // Changes the area before the timer ends, because what counts is the area shown at the
        // moment the egg becomes ready.
        if (!mainShown)
            rig.World.Areas.SetArea(rig.Pit);

        // Stops just short of the 60 seconds, so that the next two seconds cross the end and the
        // change can be pinned to it.
        rig.Run(58);
        Assert.Equal(EggState.Incubating, egg.State);
        Assert.Equal(0, watch.Ready);
        rig.Run(2);

        Assert.Equal(EggState.Ready, egg.State);
        Assert.Equal(1, watch.Ready);
        // The sounds are checked before the main area comes back; the animation is checked after
        // it, and must be reached in both cases.
        Assert.Equal(mainShown ? [EggRig.ReadySample] : [], rig.Played);
        rig.World.Areas.SetArea(rig.Main);
        rig.Host.Step(45);
        Assert.Equal("Ready", AnimatorState(egg));
        // Ten more minutes must not finish the egg a second time.
        rig.Run(600);
        Assert.Equal(1, watch.Ready);
    }

    /// <summary>
    /// Either sign of completion is enough: a time that has passed makes the egg ready though the
    /// record says it is not complete, and a complete record does so though 100 seconds remain.
    /// Only the last row, with neither, goes on incubating.
    /// </summary>
    public static TheoryData<long, bool, int, int> Loads => new()
    {
        // the saved completion time from now, whether the record says complete; the state after the load, ready events by its start
        { -30, false, (int)EggState.Ready, 1 },
        { 100, true, (int)EggState.Ready, 1 },
        { 100, false, (int)EggState.Incubating, 0 },
    };

    [Theory]
    [MemberData(nameof(Loads))]
    public void A_loaded_egg_takes_its_state_from_its_timer_silently_and_finishes_again_when_it_starts(long completesIn, bool complete, int loadedState, int readyAtStart)
    {
        using var rig = new EggRig();
        // The doubled braces insert values and the single ones belong to the JSON. The completion
        // time is absolute and counted from the rig's own clock, so the test does not depend on
        // the real time.
        string timer = $$"""{"TC":"{{complete}}","TTC":"{{rig.Now + completesIn}}"}""";
        rig.Eggs.Load(new Dictionary<string, object?> { ["EL"] = Records.List(Records.Json(("ET", "1"), ("T", timer), ("Rarity", "Common"))) });
        BaseEgg egg = Assert.Single(rig.Eggs.Eggs);
        var watch = new Watch(egg);
        var loaded = (EggState)loadedState;

        Assert.Equal(loaded, egg.State);
        Assert.Empty(rig.Played);
        rig.Host.Step();
        Assert.Equal(readyAtStart, watch.Ready);
        Assert.Equal(readyAtStart == 1 ? [EggRig.ReadySample] : [], rig.Played);

        if (loaded == EggState.Incubating)
        {
            // Runs the saved 100 seconds out, to show that a loaded timer still ends by itself and
            // raises the event once.
            rig.Run(100);
            Assert.Equal(EggState.Ready, egg.State);
            Assert.Equal(1, watch.Ready);
        }
    }

    [Fact]
    public void A_completion_notice_while_time_is_left_leaves_the_egg_incubating()
    {
        using var rig = new EggRig();
        RegularEgg egg = rig.Eggs.SpawnRegularEgg(default, null, null, false);
        rig.Host.Step();

        // The notice is sent by hand with the full time still left. The egg must check its own
        // timer and not trust the call, or a stray notice would finish it early.
        egg.OnTimerComplete();

        Assert.Equal(EggState.Incubating, egg.State);
        Assert.Empty(rig.Played);
    }

    [Fact]
    public void Skips_take_whole_seconds_off_and_a_skip_to_the_end_or_past_it_makes_the_egg_ready()
    {
        using var rig = new EggRig();
        RegularEgg egg = rig.Eggs.SpawnRegularEgg(default, null, null, false);
        var watch = new Watch(egg);
        rig.Host.Step();

        // From 60 seconds, 20.9 counts as 20 and leaves 40; rounding would have taken 21 and left
        // 39.
        egg.SkipTime(20.9f);
        Assert.Equal(40f, egg.GetTimeRemaining());
        egg.ReduceEggTimer(39f);
        rig.Host.Step();
        Assert.Equal(EggState.Incubating, egg.State);
        // One second is left, so skipping 5 passes the end by 4 and is reported as -4, while the
        // egg simply becomes ready.
        egg.SkipTime(5f);
        rig.Host.Step();

        Assert.Equal(EggState.Ready, egg.State);
        Assert.Equal(1, watch.Ready);
        // the skip that passes the end reports how far past it went, once
        Assert.Equal([40f, 1f, -4f], watch.Skips);
    }

    [Fact]
    public void Skipping_all_time_makes_a_rare_egg_ready_on_the_next_frame()
    {
        using var rig = new EggRig();
        RegularEgg egg = rig.Eggs.SpawnRegularEgg(default, rig.Dna("h_rare", "b_rare"), rig.Dna("h_rare", "b_rare", "w_rare"), false);
        var watch = new Watch(egg);
        rig.Host.Step();

        egg.SkipAllTime();
        rig.Host.Step();

        Assert.Equal(EggState.Ready, egg.State);
        Assert.True(egg.EggReadyToHatch());
        // Unlike a skip past the end, this takes off just the time left, so it reports 0 and no
        // negative value.
        Assert.Equal([0f], watch.Skips);
    }

    [Fact]
    public void A_hidden_egg_ignores_its_animation_and_shows_ready_again_when_enabled()
    {
        using var rig = new EggRig();
        RegularEgg egg = rig.Eggs.SpawnRegularEgg(default, null, null, true);
        rig.Host.Step(45);
        Engine.Animation.Animator animator = egg.Visuals!.m_eggAnimator!;
        Assert.Equal("Ready", animator.CurrentStateName);

        egg.SceneObject.SetActive(false);
        // Calls made while the egg is hidden are dropped, not kept for later, which is why neither
        // value is set afterwards.
        egg.Visuals.SetEggAnimationTrigger(HatchTrigger);
        egg.Visuals.SetEggAnimationBool(RegularEgg.IsMonsterEggBool, true);
        Assert.False(animator.IsTriggerSet(HatchTrigger));
        Assert.False(animator.GetBool(RegularEgg.IsMonsterEggBool));

        egg.SceneObject.SetActive(true);
        // Read before any frame runs, as the animator would use the trigger up. Enabling has to
        // set it again, or a ready egg would come back without its ready animation.
        Assert.True(animator.IsTriggerSet(ReadyTrigger));
    }

    [Fact]
    public void Animator_calls_reach_only_an_enabled_animator_with_a_controller()
    {
        using var rig = new EggRig();
        // The object is made active so that the missing controller is the only thing that can stop
        // the calls. There is nothing to assert on: the calls pass if they do not throw.
        EggVisuals none = EggVisuals.Create(null, controller: null);
        none.SceneObject.SetActive(true);
        none.SetEggAnimationTrigger(ReadyTrigger);
        none.UpdateAnim(1f);

        EggVisuals visuals = EggVisuals.Create(null);
        visuals.SceneObject.SetActive(true);
        // Disables the animator alone while its object stays active, then enables it again, so the
        // same call is seen first dropped and then accepted.
        visuals.m_eggAnimator!.Enabled = false;
        visuals.SetEggAnimationTrigger(ReadyTrigger);
        Assert.False(visuals.m_eggAnimator.IsTriggerSet(ReadyTrigger));
        visuals.m_eggAnimator.Enabled = true;
        visuals.SetEggAnimationTrigger(ReadyTrigger);
        Assert.True(visuals.m_eggAnimator.IsTriggerSet(ReadyTrigger));

        // The visuals still hold a reference to the destroyed animator, so these last calls must
        // notice that it is gone and return without throwing.
        EngineObject.DestroyNow(visuals.m_eggAnimator);
        visuals.SetEggAnimationTrigger(ReadyTrigger);
        visuals.UpdateEggIdleoffset(1f);
    }
}
