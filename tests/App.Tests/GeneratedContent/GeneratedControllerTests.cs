/*
 * Loads the shipped animation controllers into a headless engine host and checks which states they
 * reach when parameters are set. Play does the common setup: it loads a controller, puts it on a
 * new Animator and advances the host once, so a test starts in the controller's first state. A
 * test then sets floats or bools, fires a trigger, steps the host and compares CurrentStateName.
 * Animators made in one test share m_host, so stepping for a later one moves time on for the
 * earlier ones too.
 */
using Engine.Animation;
using Engine.Hosting;
using Engine.Scenes;

namespace App.Tests.GeneratedContent;

/// <summary>The shipped controllers load through the engine's animator and answer the triggers the game fires.</summary>
public class GeneratedControllerTests : IDisposable
{
    /// <summary>
    /// The fixed frame of 0.05 s turns step counts into animation time: Step(2) is 0.1 s and
    /// Step(20) is one second. Changing it shifts where the animators stand at each assertion.
    /// xUnit builds a new instance for each test case, so no animator carries over from one case to
    /// the next.
    /// </summary>
    private readonly EngineHost m_host = EngineHost.CreateHeadless(new HostOptions { FrameSeconds = 0.05 });

    public void Dispose() => m_host.Dispose();

    /// <summary>
    /// Takes a name relative to the Controllers folder and returns an animator that has already run
    /// one step. That step comes after the controller is assigned, so CurrentStateName can be read
    /// straight after the call, as the Duck test does when it expects Hatch.
    /// </summary>
    private Animator Play(string controller)
    {
        AnimatorController? loaded = AnimationContent.LoadController("Controllers/" + controller, m_host.Log);
        Assert.NotNull(loaded);
        // A controller can come back non-null and still be faulted, so both are checked before it
        // is played; otherwise a load problem would show up later as a wrong state name.
        Assert.False(loaded.IsFaulted, controller + " is faulted");
        Animator animator = new SceneObject(controller).Add<Animator>();
        animator.Controller = loaded;
        m_host.Step();
        return animator;
    }

    /// <summary>
    /// Name and type must match on the same parameter, so a Bool called Walking does not satisfy an
    /// expected Trigger. Extra parameters in the controller pass unnoticed.
    /// </summary>
    private static void HasParameters(AnimatorController controller, params (string Name, AnimatorParameterType Type)[] expected)
    {
        foreach ((string name, AnimatorParameterType type) in expected)
            Assert.True(controller.Parameters.Any(p => p.Name == name && p.Type == type), controller.Name + " lacks the " + type + " " + name);
    }

    /// <summary>
    /// Looks in the first layer alone. Single throws when the state is missing or its name occurs
    /// twice, so a renamed state fails here and not in the event checks.
    /// </summary>
    private static AnimationClip ClipOf(AnimatorController controller, string state) =>
        controller.Layers[0].States.Single(s => s.Name == state).Clip!;

    [Fact]
    public void The_duck_controller_has_every_parameter_state_and_event_the_duck_drives()
    {
        Animator animator = Play("Duck");
        AnimatorController c = animator.Controller!;
        HasParameters(c, ("Walking", AnimatorParameterType.Trigger), ("Idle", AnimatorParameterType.Trigger), ("PickUp", AnimatorParameterType.Trigger),
            ("LayingEgg", AnimatorParameterType.Trigger), ("Fall", AnimatorParameterType.Trigger), ("Released", AnimatorParameterType.Trigger),
            ("SkipBirth", AnimatorParameterType.Trigger), ("Tap", AnimatorParameterType.Trigger), ("WalkRandom", AnimatorParameterType.Float),
            ("IdleRandom", AnimatorParameterType.Float), ("BestDuck", AnimatorParameterType.Bool));
        // State and clip names are kept equal in the first layer, so a state that plays another
        // state's clip fails even though its own name is right.
        Assert.All(c.Layers[0].States, s => Assert.Equal(s.Name, s.Clip!.Name));
        AnimationClip hatch = ClipOf(c, "Hatch");
        // The completion event must sit exactly at the clip's end; an event placed earlier in the
        // clip does not match.
        Assert.Contains(hatch.Events, e => e.FunctionName == "OnHatchAnimationComplete" && e.Time == hatch.Length);
        Assert.Contains(ClipOf(c, "LayEgg").Events, e => e.FunctionName == "LayEgg");
        Assert.Equal("Hatch", animator.CurrentStateName);
    }

    [Theory]
    [InlineData(0.2f, "Tap0")]
    [InlineData(0.8f, "Tap1")]
    public void The_portrait_idles_and_taps_in_the_variant_its_random_value_picks(float random, string tap)
    {
        Animator animator = Play("Portrait");
        HasParameters(animator.Controller!, ("Tap", AnimatorParameterType.Trigger), ("TapRandom", AnimatorParameterType.Float));
        Assert.Equal("Idle", animator.CurrentStateName);
        // The random value is set before the trigger so that it is in place when the transition is
        // chosen. The two rows, 0.2 and 0.8, pin one value on either side of the switch but not
        // the exact threshold.
        animator.SetFloat("TapRandom", random);
        animator.SetTrigger("Tap");
        m_host.Step(3);
        Assert.Equal(tap, animator.CurrentStateName);
        // No second trigger is fired: the tap state has to return to Idle by itself within one
        // more second.
        m_host.Step(20);
        Assert.Equal("Idle", animator.CurrentStateName);
    }

    /// <summary>
    /// The test sets a float for each row, so the rows for PickUp, LayingEgg, Fall and Tap pass
    /// IdleRandom at 0. The Idle and Walking rows come in pairs, with one low and one high value to
    /// reach both variants.
    /// </summary>
    public static TheoryData<string, string, float, string> DuckMoves => new()
    {
        // (trigger, random parameter, its value, the state reached)
        { "Idle", "IdleRandom", 0.2f, "Idle0" },
        { "Idle", "IdleRandom", 0.8f, "Idle1" },
        { "Walking", "WalkRandom", 0f, "Walk0" },
        { "Walking", "WalkRandom", 0.9f, "Walk1" },
        { "PickUp", "IdleRandom", 0f, "Held" },
        { "LayingEgg", "IdleRandom", 0f, "LayEgg" },
        { "Fall", "IdleRandom", 0f, "Fall" },
        { "Tap", "IdleRandom", 0f, "Tap" },
    };

    [Theory]
    [MemberData(nameof(DuckMoves))]
    public void A_duck_trigger_with_its_random_variant_reaches_its_state(string trigger, string parameter, float value, string state)
    {
        // Play leaves the duck in Hatch, so these triggers are fired while it is still hatching
        // and must lead out of that state within 8 steps, 0.4 s.
        Animator animator = Play("Duck");
        animator.SetFloat(parameter, value);
        animator.SetTrigger(trigger);
        m_host.Step(8);
        Assert.Equal(state, animator.CurrentStateName);
    }

    [Fact]
    public void A_held_duck_released_idles_and_the_best_duck_jumps_while_the_flag_holds()
    {
        Animator animator = Play("Duck");
        animator.SetTrigger("PickUp");
        m_host.Step(8);
        animator.SetTrigger("Released");
        m_host.Step(8);
        // IdleRandom is not set in this test, so the value the controller starts with has to pick
        // Idle0; a different default there would fail these assertions.
        Assert.Equal("Idle0", animator.CurrentStateName);
        // BestDuck is a bool, not a trigger: it stays set until cleared, and clearing it is what
        // sends the duck back to idling.
        animator.SetBool("BestDuck", true);
        m_host.Step(8);
        Assert.Equal("BestDuck", animator.CurrentStateName);
        animator.SetBool("BestDuck", false);
        m_host.Step(8);
        Assert.Equal("Idle0", animator.CurrentStateName);
        // a hatch that ends on its own idles too, and a skipped birth walks at once
        Animator other = Play("Duck");
        // Forty steps are two seconds, enough for the hatch to run out with no trigger fired.
        m_host.Step(40);
        Assert.Equal("Idle0", other.CurrentStateName);
        Animator skipped = Play("Duck");
        skipped.SetTrigger("SkipBirth");
        m_host.Step(4);
        Assert.Equal("Walk0", skipped.CurrentStateName);
    }

    [Fact]
    public void The_egg_controller_lays_readies_hatches_and_enters_from_the_hole()
    {
        Animator egg = Play("Egg");
        HasParameters(egg.Controller!, ("Lay", AnimatorParameterType.Trigger), ("Ready", AnimatorParameterType.Trigger), ("Hatch", AnimatorParameterType.Trigger),
            ("ForceEntry", AnimatorParameterType.Trigger), ("IdleCycleOffset", AnimatorParameterType.Float), ("IsMonsterEgg", AnimatorParameterType.Bool));
        // The egg is driven in sequence, each trigger fired from the state the previous assertion
        // confirmed. Lay falls back to Idle by itself within a second, while Ready and Hatch are
        // each reached by their own trigger.
        egg.SetTrigger("Lay");
        m_host.Step(2);
        Assert.Equal("Lay", egg.CurrentStateName);
        m_host.Step(20);
        Assert.Equal("Idle", egg.CurrentStateName);
        egg.SetTrigger("Ready");
        m_host.Step(4);
        Assert.Equal("Ready", egg.CurrentStateName);
        egg.SetTrigger("Hatch");
        m_host.Step(4);
        Assert.Equal("Hatch", egg.CurrentStateName);

        Animator monster = Play("Egg");
        // The flag is set before ForceEntry so that it is already true when the entry state is
        // chosen.
        monster.SetBool("IsMonsterEgg", true);
        monster.SetTrigger("ForceEntry");
        m_host.Step(2);
        Assert.Equal("MonsterEntry", monster.CurrentStateName);
        m_host.Step(30);
        Assert.Equal("Idle", monster.CurrentStateName);
    }

    [Theory]
    [InlineData("Right")]
    [InlineData("Left")]
    [InlineData("Top")]
    [InlineData("Bottom")]
    public void The_wipe_covers_on_its_start_trigger_holds_mid_and_uncovers_on_its_finish_trigger(string direction)
    {
        Animator wipe = Play("LiquidScreenWipe");
        Assert.Equal("LiquidScreenWipeIdle", wipe.CurrentStateName);
        wipe.SetTrigger(direction + "Start");
        m_host.Step(2);
        Assert.Equal("LiquidScreenWipe" + direction + "In", wipe.CurrentStateName);
        m_host.Step(20);
        Assert.Equal("LiquidScreenWipe" + direction + "Mid", wipe.CurrentStateName);
        // A second further second in Mid shows that the cover holds until the finish trigger and
        // does not time out.
        m_host.Step(20);
        Assert.Equal("LiquidScreenWipe" + direction + "Mid", wipe.CurrentStateName);
        wipe.SetTrigger(direction + "Finish");
        m_host.Step(2);
        Assert.Equal("LiquidScreenWipe" + direction + "Out", wipe.CurrentStateName);
        m_host.Step(20);
        Assert.Equal("LiquidScreenWipeIdle", wipe.CurrentStateName);
        // a reset from the covering state uncovers at once
        wipe.SetTrigger(direction + "Start");
        m_host.Step(20);
        wipe.SetTrigger("Reset");
        // Two steps are 0.1 s. The wipe must be back in its idle state by then, with no finish
        // trigger fired.
        m_host.Step(2);
        Assert.Equal("LiquidScreenWipeIdle", wipe.CurrentStateName);
    }
}
