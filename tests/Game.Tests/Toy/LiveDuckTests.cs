/*
 * Drives a colony duck's state machine through ChangeState and UpdateDuck, then checks what each
 * state leaves behind: animator triggers, sorting layer, shadow, position and the states raised
 * through OnStateChanged. Each test builds its own LiveDuckRig, whose animator controller has one
 * state and no transitions, so set triggers stay readable until a test resets them. Game time
 * reaches the duck only as the delta passed to UpdateDuck. Where a test depends on random values,
 * it scripts them in the order the duck draws them. The second class covers the initialise calls
 * that bring a duck into the colony.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using KIV;
using static KIV.DuckBase;

namespace Game.Tests.Toy;

/// <summary>
/// xUnit runs classes of one collection one after another, so the two classes here do not overlap.
/// </summary>
[Collection(nameof(WorldCollection))]
public class LiveDuckTests
{
    /// <summary>
    /// Expected triggers are joined in the order of LiveDuckRig.Triggers, not in the order they
    /// were set. Released belongs to leaving a held or flying state for the ground: Held to Walking
    /// gives "Walking Released", while Held to Flying keeps the duck in the air and gives only
    /// PickUp.
    /// </summary>
    public static TheoryData<string, string, string, string, string, bool> Changes => new()
    {
        // from, to, final state, triggers set after the change, sorting layer, shadow shown
        { "Walking", "Idle", "Idle", "Idle", "DuckNormal", true },
        { "Idle", "Walking", "Walking", "Walking", "DuckNormal", true },
        { "Walking", "Held", "Held", "PickUp", "DuckHeld", true },
        { "Held", "Walking", "Walking", "Walking Released", "DuckNormal", true },
        { "Held", "Flying", "Flying", "PickUp", "DuckHeld", true },
        { "Flying", "Idle", "Idle", "Idle Released", "DuckNormal", true },
        { "Walking", "Falling", "Falling", "Fall", "DuckFalling", true },
        { "Falling", "Walking", "Walking", "Walking", "DuckNormal", true },
        { "Walking", "SoupFall", "SoupFall", "Fall", "DuckFalling", false },
        { "SoupFall", "Idle", "Idle", "Idle", "DuckNormal", true },
        { "Walking", "FindingNest", "FindingNest", "Walking", "DuckNormal", true },
        { "Walking", "HeldInSoup", "HeldInSoup", "Idle", "DuckNormal", true },
        { "Idle", "ExitUnsafeArea", "Walking", "Walking", "DuckNormal", true },
        { "Walking", "CustomAnimation", "CustomAnimation", "", "DuckNormal", true },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Each_change_runs_the_old_states_exit_and_the_new_states_entry(string from, string to, string final, string triggers, string layer, bool shadow)
    {
        using var rig = new LiveDuckRig();
        DuckV2 duck = rig.Duck();
        // A new duck is in Hatching, so this change only brings it to the starting state. Its
        // triggers are cleared and the listener is added afterwards, which leaves just the second
        // change to be observed.
        duck.ChangeState(Enum.Parse<DuckState>(from));
        LiveDuckRig.ResetTriggers(duck);
        var heard = new List<DuckState>();
        duck.OnStateChanged += heard.Add;

        duck.ChangeState(Enum.Parse<DuckState>(to));

        Assert.Equal(Enum.Parse<DuckState>(final), duck.CurrentState);
        Assert.Equal(triggers, LiveDuckRig.SetTriggers(duck));
        Assert.Equal(layer, SortingLayer.IDToName(duck.CurrentSpriteLayer));
        Assert.Equal(shadow, duck.m_shadow!.ActiveSelf);
        // Looks at the last event and not at the number of events, because the ExitUnsafeArea row
        // raises Walking twice.
        Assert.Equal(Enum.Parse<DuckState>(final), heard[^1]);
        // Entering Walking draws WalkRandom from the random source; entering FindingNest uses the
        // same Walking trigger but must leave the value at 0.
        if (to == "FindingNest")
            Assert.Equal(0f, duck.m_animator!.GetFloat("WalkRandom"));
    }

    [Fact]
    public void A_change_to_the_current_state_does_nothing_and_raises_nothing()
    {
        using var rig = new LiveDuckRig();
        DuckV2 duck = rig.Duck();
        duck.ChangeState(DuckState.Walking);
        // With the triggers cleared, a second run of the Walking entry would show up as a set
        // Walking trigger.
        LiveDuckRig.ResetTriggers(duck);
        int heard = 0;
        duck.OnStateChanged += _ => heard++;
        duck.ChangeState(DuckState.Walking);
        Assert.Equal((0, ""), (heard, LiveDuckRig.SetTriggers(duck)));
    }

    [Fact]
    public void Leaving_unsafe_ground_reports_walking_for_the_nested_change_and_for_its_own()
    {
        using var rig = new LiveDuckRig();
        DuckV2 duck = rig.Duck();
        duck.ChangeState(DuckState.Idle);
        var heard = new List<DuckState>();
        duck.OnStateChanged += heard.Add;
        duck.ChangeState(DuckState.ExitUnsafeArea);
        // Entering ExitUnsafeArea itself changes the state to Walking, and that nested change
        // raises its event first. The outer change then reports the current state, which is
        // Walking by now, so listeners do not hear ExitUnsafeArea.
        Assert.Equal([DuckState.Walking, DuckState.Walking], heard);
    }

    [Theory]
    [InlineData(59, "Hatching")] // 59 frames of 1/30 s: not yet past 2 s
    [InlineData(61, "Walking")]
    public void A_hatching_duck_walks_only_after_more_than_two_seconds_without_its_clip(int frames, string state)
    {
        using var rig = new LiveDuckRig();
        DuckV2 duck = rig.Duck();
        for (int i = 0; i < frames; i++)
        {
            // Each step gives a delta of 1/30 s. No clip event arrives here, so only the time
            // limit can end the hatching: 59 frames make about 1.97 s and 61 about 2.03 s.
            rig.Host.Step();
            duck.UpdateDuck(rig.Host.Time.Delta);
        }
        Assert.Equal(Enum.Parse<DuckState>(state), duck.CurrentState);
    }

    [Fact]
    public void The_hatch_clips_end_walks_a_hatching_duck_and_nothing_else()
    {
        using var rig = new LiveDuckRig();
        DuckV2 duck = rig.Duck();
        duck.OnHatchAnimationComplete();
        Assert.Equal(DuckState.Walking, duck.CurrentState);
        duck.ChangeState(DuckState.Idle);
        // The clip's event counts only in Hatching; arriving in Idle it must not send the duck
        // walking.
        duck.OnHatchAnimationComplete();
        Assert.Equal(DuckState.Idle, duck.CurrentState);
    }

    [Fact]
    public void An_inactive_duck_entering_laying_lays_at_once_walks_and_reports_walking_twice()
    {
        using var rig = new LiveDuckRig();
        DuckV2 duck = rig.Duck();
        duck.ChangeState(DuckState.Walking);
        // Puts the duck on the laying list first, so that the empty list below proves that laying
        // took it off.
        rig.World.Ducks.AddLayingDuck(duck);
        duck.SceneObject.SetActive(false);
        var heard = new List<DuckState>();
        duck.OnStateChanged += heard.Add;
        duck.ChangeState(DuckState.LayingEgg);
        // On an inactive object the duck does not wait for the laying clip: the LayingEgg entry
        // lays and changes to Walking inside the outer change. Both changes then report Walking.
        Assert.Equal([DuckState.Walking, DuckState.Walking], heard);
        Assert.Empty(rig.World.Ducks.LayingDucks);
        // Removes Walking before comparing, so the check fails only if another trigger, such as
        // LayingEgg, is still set.
        Assert.Equal("", LiveDuckRig.SetTriggers(duck).Replace("Walking", "", StringComparison.Ordinal).Trim());
    }

    [Fact]
    public void A_disabled_duck_is_not_ticked_except_while_laying()
    {
        using var rig = new LiveDuckRig();
        DuckV2 duck = rig.Duck(y: 1.5f);
        duck.ChangeState(DuckState.Falling);
        duck.Enabled = false;
        // A ticked duck would fall 2 * 0.5 = 1 and end at 0.5. The unchanged height and the
        // sorting order of 0 show that the whole update was skipped.
        duck.UpdateDuck(0.5f);
        Assert.Equal(1.5f, duck.Transform.Position.Y);
        Assert.Equal(0, duck.SpriteAssigner.BodySprite!.SortingOrder);

        duck.ChangeState(DuckState.LayingEgg);
        duck.UpdateDuck(0.5f);
        // Height 1.5 gives -1500, and a laying duck is drawn 2 higher, at -1498. The order
        // changing at all shows that this tick ran although the duck is still disabled.
        Assert.Equal(-1500 + 2, duck.SpriteAssigner.BodySprite.SortingOrder);
        Assert.True(duck.Laying);
        Assert.False(duck.CanMove());
    }

    /// <summary>
    /// The expected change is the rig's rate times the half second: -2 * 0.5 = -1 for a fall and -1
    /// * 0.5 = -0.5 for a soup fall.
    /// </summary>
    [Theory]
    [InlineData("Falling", -1f)]
    [InlineData("SoupFall", -0.5f)]
    public void Falling_moves_the_duck_by_the_settings_rate(string state, float dy)
    {
        using var rig = new LiveDuckRig();
        DuckV2 duck = rig.Duck(x: 3f, y: 2f);
        duck.ChangeState(Enum.Parse<DuckState>(state));
        duck.UpdateDuck(0.5f);
        Assert.Equal(new Vector3(3f, 2f + dy, 0f), duck.Transform.Position);
        Assert.True(duck.CanBeKilled);
    }

    [Fact]
    public void A_flying_duck_below_the_holes_line_draws_on_the_held_layer_and_lands_on_the_normal_one()
    {
        // The last two draws become the x and y of the flight target; the first two are used up
        // before it is chosen.
        using var rig = new LiveDuckRig(new Genes.RecordingRandom(floats: [1f, 1f, 5f, -3f]));
        rig.Toy.DuckHoleY = 0f;
        DuckV2 duck = rig.Duck(x: 5f, y: -1f);
        duck.m_wander!.Initialize(1f);
        duck.ChangeState(DuckState.Flying); // the flight target: (5, -3)
        Assert.Equal(new Vector2(5f, -3f), duck.m_wander.CurrentTarget);
        duck.UpdateDuck(0.1f);
        Assert.Equal("DuckHeld", SortingLayer.IDToName(duck.CurrentSpriteLayer));
        int frames = 0;
        while (duck.CurrentState == DuckState.Flying)
        {
            // The frame limit turns a duck that never lands into a failed test instead of an
            // endless loop.
            duck.UpdateDuck(0.1f);
            Assert.True(++frames < 100);
        }
        Assert.Equal(DuckState.Idle, duck.CurrentState);
        Assert.Equal(new Vector3(5f, -3f, 0f), duck.Transform.Position);
        Assert.Equal("DuckNormal", SortingLayer.IDToName(duck.CurrentSpriteLayer));
    }

    /// <summary>
    /// The fraction is cut off, not rounded: -0.0009 gives 0.9 and so 0. Infinite heights end at
    /// the int limits with the sign turned round.
    /// </summary>
    [Theory]
    [InlineData(1.5f, -1500)]
    [InlineData(-0.25f, 250)]
    [InlineData(-0.0009f, 0)]
    [InlineData(float.PositiveInfinity, int.MinValue)]
    [InlineData(float.NegativeInfinity, int.MaxValue)]
    public void The_sorting_order_is_the_truncated_height_times_minus_a_thousand(float y, int order) =>
        Assert.Equal(order, DuckBase.SortingOrderForHeight(y));

    [Fact]
    public void A_display_only_duck_refuses_state_changes_and_keeps_its_idle_timer()
    {
        using var rig = new LiveDuckRig();
        DuckV2 duck = rig.Duck();
        duck.ChangeState(DuckState.Idle);
        duck.InitializeInUI(null);
        duck.ChangeState(DuckState.Held);
        // 300 ticks of 0.1 s are 30 s, far beyond the longest idle time of 4 s, so a running timer
        // would have ended Idle.
        for (int i = 0; i < 300; i++)
            duck.UpdateDuck(0.1f);
        Assert.Equal(DuckState.Idle, duck.CurrentState);
    }

    [Fact]
    public void Walking_and_idling_take_turns_by_their_timers()
    {
        // Draws in order: walk blend, walk time, idle time, idle blend; the rest is left for the
        // next walk. The times lie midway between ticks, so small float errors cannot change the
        // counts: 1.55 s ends on tick 16 and 3.55 s on tick 36.
        using var rig = new LiveDuckRig(new Genes.RecordingRandom(floats: [0.5f, 1.55f, 3.55f, 0.3f, 0.5f, 1f]));
        DuckV2 duck = rig.Duck();
        duck.ChangeState(DuckState.Walking); // walk random 0.5, walking for 1.55 s
        Assert.Equal(0.5f, duck.m_animator!.GetFloat("WalkRandom"));
        int walked = Count(duck, DuckState.Walking);
        Assert.Equal(16, walked);
        Assert.Equal(0.3f, duck.m_animator.GetFloat("IdleRandom")); // idle for 3.55 s
        Assert.Equal(36, Count(duck, DuckState.Idle));
        Assert.Equal(DuckState.Walking, duck.CurrentState);

        static int Count(DuckV2 duck, DuckState state)
        {
            int n = 0;
            while (duck.CurrentState == state && n < 1000)
            {
                // The tick that causes the change is counted too.
                duck.UpdateDuck(0.1f);
                n++;
            }
            return n;
        }
    }
}

/// <summary>
/// A duck from an egg waits in Hatching, while the other two ways of making one reach Walking
/// within the initialise call.
/// </summary>
[Collection(nameof(WorldCollection))]
public class HatchedDuckTests
{
    [Fact]
    public void A_hatched_duck_keeps_hatching_takes_the_next_duck_index_and_is_announced_with_its_egg()
    {
        using var rig = new LiveDuckRig();
        UserManager user = new SceneObject("User").Add<UserManager>();
        // Reading the counter also advances it, so the duck receives the number after the one
        // returned here.
        int next = user.GetIncrementedIDCounter() + 1;
        BaseEgg egg = new SceneObject("Egg").Add<RegularEgg>();
        var announced = new List<(DuckV2, BaseEgg?)>();
        rig.World.Ducks.OnNewDuckSpawned += (d, e) => announced.Add((d, e));
        DuckV2 duck = rig.Duck();
        var heard = new List<DuckState>();
        duck.OnStateChanged += heard.Add;

        // An index of -1 means the genome has none yet, so the duck takes a new one. The duck is
        // already hatching, so no state event is raised.
        duck.Initialize(rig.Dna(-1), egg);

        Assert.Equal(DuckState.Hatching, duck.CurrentState);
        Assert.Empty(heard);
        Assert.Equal(next, duck.ID);
        Assert.Equal([(duck, (BaseEgg?)egg)], announced);
        Assert.True(duck.m_wander!.Initialised);
    }

    [Fact]
    public void A_duck_made_from_a_genome_or_by_a_developer_walks()
    {
        using var rig = new LiveDuckRig();
        UserManager user = new SceneObject("User").Add<UserManager>();
        DuckV2 rebuilt = rig.Duck();
        rebuilt.Initialize(rig.Dna(40));
        DuckV2 debug = rig.Duck();
        // Read after the first duck is initialised and just before the second, so no other id is
        // taken in between. The first genome keeps its own index, 40.
        int next = user.GetIncrementedIDCounter() + 1;
        debug.InitializeFromDebug(rig.Dna(-1));
        Assert.Equal((DuckState.Walking, 40), (rebuilt.CurrentState, rebuilt.ID));
        Assert.Equal((DuckState.Walking, next), (debug.CurrentState, debug.ID));
    }
}
