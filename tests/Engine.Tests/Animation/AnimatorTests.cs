/*
 * Runs the duck controller of AnimatorFixture on a headless host and checks what the Animator
 * shows: states, blends, clip events, parameters, layers and behaviours. Most tests call MakeDuck,
 * which leaves the default state at time 0, and then advance it with Animator.Update for exact
 * seconds or with host steps of 0.25 s. Results are read from the animator, from the transform and
 * sprites it drives, from DuckVoice for clip events and from the static Hooks list for state
 * changes. The constructor empties that list and sets the sprite lookup before any duck is made.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.Tests.Animation;

public class AnimatorTests : IDisposable
{
    private readonly EngineHost m_host = EngineHost.CreateHeadless(new HostOptions { FrameSeconds = 0.25 });
    private readonly Dictionary<string, Sprite> m_sprites = new();

    /// <summary>
    /// Hooks lives in the static fixture and so outlasts this instance; it is cleared here so that
    /// the exact lists compared below start empty. Clips hold sprites only by name, and the lookup
    /// turns these into the instances that the Same checks compare.
    /// </summary>
    public AnimatorTests()
    {
        AnimatorFixture.Hooks.Clear();
        foreach (string name in new[] { "Egg0", "Egg1", "Egg2" })
            m_sprites[name] = AnimatorFixture.MakeSprite(name);
        AnimatorSystem.For(m_host).SpriteLookup = name => m_sprites.GetValueOrDefault(name);
    }

    public void Dispose() => m_host.Dispose();

    /// <summary>
    /// Builds the object tree the clips address: the root carries the animated transform, the body
    /// sprite and the event receiver, and the child must be called "Shell" because the Hatch clip
    /// fades it by that path. The closing step matters to the callers: it enters Idle, which adds
    /// "Idle.enter" to the hooks and fires the event at 0.
    /// </summary>
    private (Animator Animator, DuckVoice Voice, SpriteRenderer Body, SpriteRenderer Shell) MakeDuck(string? json = null)
    {
        var duck = new SceneObject("Duck");
        SpriteRenderer body = duck.Add<SpriteRenderer>();
        var shell = new SceneObject("Shell", duck.Transform);
        SpriteRenderer shellRenderer = shell.Add<SpriteRenderer>();
        DuckVoice voice = duck.Add<DuckVoice>();
        Animator animator = duck.Add<Animator>();
        animator.Controller = AnimatorFixture.Parse(json ?? AnimatorFixture.Controller, m_host.Log);
        Assert.NotNull(animator.Controller);
        m_host.Step(); // the first frame shows the default states at time 0
        return (animator, voice, body, shellRenderer);
    }

    [Fact]
    public void The_default_state_plays_and_its_normalised_time_runs_past_1_while_looping()
    {
        var (animator, _, _, _) = MakeDuck();
        Assert.Equal("Idle", animator.CurrentStateName);
        Assert.Equal("Idle", animator.CurrentClip?.Name);
        Assert.Equal(0f, animator.CurrentClipNormalizedTime);
        animator.Update(0.5f);
        Assert.Equal(0.5f, animator.CurrentClipNormalizedTime, 5);
        animator.Update(1f);
        // Idle lasts 1 s, so normalised time equals seconds: 0.5 + 1 = 1.5, and two frames more
        // make 2. It counts passes and does not wrap.
        Assert.Equal(1.5f, animator.CurrentClipNormalizedTime, 5);
        Assert.Equal(1.5f, animator.GetCurrentStateInfo().NormalizedTime, 5);
        m_host.Step(2); // 0.25 s frames
        Assert.Equal(2f, animator.CurrentClipNormalizedTime, 5);
        m_host.AssertNoErrors();
    }

    [Fact]
    public void A_trigger_blends_to_the_next_state_for_the_transition_duration_and_is_used_up()
    {
        var (animator, _, _, _) = MakeDuck();
        animator.SetTrigger("Go");
        // The update that takes the transition uses up the trigger but does not move the blend, so
        // the scale below is still Idle's 1 after 0.05 s.
        animator.Update(0.05f);
        Assert.False(animator.IsTriggerSet("Go"));
        Assert.True(animator.IsInTransition());
        Assert.Equal("Idle", animator.GetCurrentStateInfo().Name);
        Assert.Equal("Walk", animator.GetNextStateInfo().Name);
        Assert.Equal(1f, animator.Transform.LocalScale.Y, 5);

        animator.Update(0.15f); // three quarters through the blend: 1 + (2 - 1) * 0.75
        Assert.Equal(1.75f, animator.Transform.LocalScale.Y, 4);
        IReadOnlyList<AnimatorClipInfo> clips = animator.GetCurrentClips();
        Assert.Equal(new[] { "Walk", "Idle" }, clips.Select(c => c.Clip.Name));
        Assert.Equal(0.75f, clips[0].Weight, 4);

        // Completes the 0.2 s (0.15 + 0.05). Only now does Walk become the current state; until
        // here it was reported as the next one.
        animator.Update(0.05f);
        Assert.False(animator.IsInTransition());
        Assert.Equal("Walk", animator.CurrentStateName);
        Assert.Equal(2f, animator.Transform.LocalScale.Y, 5);
        // Walk is entered before Idle is left, since both states are alive during a blend.
        Assert.Equal(new[] { "Idle.enter", "Walk.enter", "Idle.exit" }, AnimatorFixture.Hooks);
        m_host.AssertNoErrors();
    }

    /// <summary>
    /// Rows without Play start in Idle. The transitions used here have no duration, so 0.01 s is
    /// enough to see the new state. Hatch lasts 1 s, which puts its exit time of 1.5 between the
    /// 1.4 and 1.6 s rows. "greater" is strict, so Heat at exactly 0.5 stays in Idle. No transition
    /// out of Walk reads "Go", so the trigger has no effect there.
    /// </summary>
    public static TheoryData<string, Action<Animator>, float, string> ConditionCases => new()
    {
        // (what, set up, seconds to run, state after)
        { "bool true leaves Walk", a => { a.Play("Walk"); a.SetBool("Stop", true); }, 0.01f, "Idle" },
        { "bool false stays in Walk", a => { a.Play("Walk"); a.SetBool("Stop", false); }, 0.01f, "Walk" },
        { "float above the threshold", a => a.SetFloat("Heat", 0.6f), 0.01f, "Hatch" },
        { "float at the threshold", a => a.SetFloat("Heat", 0.5f), 0.01f, "Idle" },
        { "exit time not reached", a => a.Play("Hatch"), 1.4f, "Hatch" },
        { "exit time reached", a => a.Play("Hatch"), 1.6f, "Idle" },
        { "unused trigger waits", a => { a.Play("Walk"); a.SetTrigger("Go"); }, 0.5f, "Walk" },
    };

    [Theory]
    [MemberData(nameof(ConditionCases))]
    public void States_change_on_bools_floats_and_exit_time(string what, Action<Animator> setUp, float seconds, string expected)
    {
        var (animator, _, _, _) = MakeDuck();
        setUp(animator);
        animator.Update(seconds);
        Assert.True(expected == animator.CurrentStateName, $"{what}: {animator.CurrentStateName}");
    }

    [Fact]
    public void A_non_looping_clip_holds_its_last_frame_and_reads_at_least_1_once_ended()
    {
        var (animator, _, body, shell) = MakeDuck();
        animator.Play("Hatch");
        animator.Update(0.5f);
        Assert.Equal(0.5f, animator.Transform.LocalPosition.Y, 4);
        // A sprite key counts from its own time on: at exactly 0.5 the second sprite already
        // shows.
        Assert.Same(m_sprites["Egg1"], body.Sprite);
        Assert.Equal(0.5f, shell.Color.A, 4);
        animator.Update(0.7f);
        // The time runs on to 1.2 while position, alpha and sprite stay at their values for 1.
        Assert.Equal(1.2f, animator.CurrentClipNormalizedTime, 4);
        Assert.Equal(1f, animator.Transform.LocalPosition.Y, 5);
        Assert.Equal(0f, shell.Color.A, 5);
        Assert.Same(m_sprites["Egg2"], body.Sprite);
    }

    [Fact]
    public void Play_jumps_to_a_normalised_time_and_0_99_lands_on_the_last_frame()
    {
        var (animator, voice, body, _) = MakeDuck();
        animator.Play("Walk");
        AnimatorFixture.Hooks.Clear();
        // Play cuts without a blend and applies the pose at once: the sprite and position are
        // checked before any Update. Hatch names no behaviour, so the hooks hold only the exit
        // from Walk.
        animator.Play("Hatch", 0, 0.99f);
        Assert.Equal("Hatch", animator.CurrentStateName);
        Assert.Equal(0.99f, animator.CurrentClipNormalizedTime, 4);
        Assert.Same(m_sprites["Egg2"], body.Sprite);
        Assert.Equal(0.99f, animator.Transform.LocalPosition.Y, 3);
        Assert.Equal(new[] { "Walk.exit" }, AnimatorFixture.Hooks);
        animator.Update(0.1f);
        Assert.DoesNotContain("crack", voice.Heard); // skipped by the jump, not fired late
        Assert.True(animator.CurrentClipNormalizedTime >= 1f);
    }

    [Fact]
    public void Clip_events_fire_once_per_pass_in_order_also_when_a_step_skips_several_passes()
    {
        var (animator, voice, _, _) = MakeDuck();
        Assert.Equal(new[] { "start" }, voice.Heard); // the event at 0 fires when the state starts
        animator.Update(2.6f);
        // 2.6 s make two full passes and 0.6 of a third. The fixture lists the event at 0.75
        // first, so this order also shows that events fire by time and not as written.
        Assert.Equal(new[] { "start", "early", "late", "start", "early", "late", "start", "early" }, voice.Heard);
        animator.Update(0.15f); // up to 2.75 s: the event at 0.75 of the third pass
        Assert.Equal("late", voice.Heard[^1]);
        Assert.Equal(9, voice.Heard.Count);
        // The clock stands on the event at 2.75 s, and a step of zero must not fire it again.
        animator.Update(0f);
        Assert.Equal(9, voice.Heard.Count);

        var fired = new List<string>();
        animator.EventFired += e => fired.Add(e.FunctionName);
        animator.Play("Hatch");
        // Crosses the event at 0.5. The next update brings the total to 1.4, short of the exit
        // time 1.5; a return to Idle would add "Quack" to the list.
        animator.Update(1.2f);
        animator.Update(0.2f);
        Assert.Equal(1, voice.Heard.Count(h => h == "crack")); // a private method with no argument
        Assert.Equal(new[] { "Crack" }, fired);
    }

    /// <summary>
    /// Seven wrong calls must leave three warnings: one for "Fly", shared by SetTrigger and
    /// SetFloat, one for using "Go" as a bool, and one for "Swim". Had SetBool set the trigger, the
    /// three frames would have taken the duck out of Idle.
    /// </summary>
    [Fact]
    public void Unknown_parameters_triggers_and_states_are_one_warning_each_and_change_nothing()
    {
        var (animator, _, _, _) = MakeDuck();
        animator.SetTrigger("Fly");
        animator.SetTrigger("Fly");
        animator.SetFloat("Fly", 2f);
        animator.SetBool("Go", true);   // a trigger, not a bool
        animator.SetBool("Go", true);
        animator.Play("Swim");
        animator.Play("Swim");
        m_host.Step(3);
        Assert.Equal("Idle", animator.CurrentStateName);
        string[] warnings = m_host.Log.Messages.Where(m => m.Type == LogType.Warning).Select(m => m.Text).ToArray();
        Assert.Equal(3, warnings.Length);
        Assert.Contains(warnings, w => w.Contains("'Fly'", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("'Go'", StringComparison.Ordinal) && w.Contains("trigger", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("'Swim'", StringComparison.Ordinal));
        m_host.AssertNoErrors();
    }

    [Fact]
    public void Parameter_ids_from_names_reach_the_same_parameters()
    {
        var (animator, _, _, _) = MakeDuck();
        // Ids follow case. One is used to write what is read by name, then the other way round, so
        // both must reach the same parameter.
        int heat = Animator.StringToHash("Heat");
        Assert.Equal(heat, Animator.StringToHash("Heat"));
        Assert.NotEqual(heat, Animator.StringToHash("heat"));
        animator.SetFloat(heat, 0.75f);
        Assert.Equal(0.75f, animator.GetFloat("Heat"));
        animator.SetInteger("Count", 3);
        Assert.Equal(3, animator.GetInteger(Animator.StringToHash("Count")));
        animator.Update(0.01f);
        Assert.Equal("Hatch", animator.CurrentStateName);
    }

    [Fact]
    public void Time_scale_0_freezes_a_scaled_animator_while_an_unscaled_one_runs()
    {
        var (scaled, _, _, _) = MakeDuck();
        var (unscaled, _, _, _) = MakeDuck();
        unscaled.UpdateMode = AnimatorUpdateMode.Unscaled;
        m_host.Time.Scale = 0f;
        // The starting values differ: making the second duck stepped the host, which moved the
        // first one on by a frame. So each animator is compared with its own earlier time.
        float before = scaled.CurrentClipNormalizedTime;
        float unscaledBefore = unscaled.CurrentClipNormalizedTime;
        m_host.Step(2);
        Assert.Equal(before, scaled.CurrentClipNormalizedTime);
        Assert.Equal(unscaledBefore + 0.5f, unscaled.CurrentClipNormalizedTime, 4);
    }

    [Fact]
    public void A_higher_layer_overrides_the_base_by_its_weight()
    {
        const string json = """
            { "clips": { "Idle": "Clips/Idle", "Big": "Clips/Big" },
              "layers": [ { "name": "Base", "states": [ { "name": "Idle", "clip": "Idle" } ] },
                          { "name": "Mood", "weight": 0.5, "states": [ { "name": "Big", "clip": "Big" } ] } ] }
            """;
        var clips = new Dictionary<string, string>(AnimatorFixture.Clips)
        {
            ["Clips/Big"] = """{ "loop": true, "length": 1, "curves": [ { "property": "scale.y", "keys": [ [0, 3, 0, 0], [1, 3, 0, 0] ] } ] }""",
        };
        var duck = new SceneObject("Duck");
        duck.Add<DuckVoice>();
        Animator animator = duck.Add<Animator>();
        animator.Controller = AnimatorFixture.Parse(json, m_host.Log, clips);
        m_host.Step();
        // Weight 0.5 goes half way from the base value to the layer's: 1 + (3 - 1) * 0.5 = 2. At
        // weight 1 the layer's 3 replaces it.
        Assert.Equal(2f, duck.Transform.LocalScale.Y, 5);
        animator.SetLayerWeight(1, 1f);
        animator.Update(0.1f);
        Assert.Equal(3f, duck.Transform.LocalScale.Y, 5);
        Assert.Equal(2, animator.LayerCount);
    }

    [Fact]
    public void Behaviours_attached_in_code_run_with_those_the_controller_names()
    {
        var (animator, _, _, _) = MakeDuck();
        var log = new List<string>();
        animator.AddBehaviour("Hatch", new Recorder(log));
        animator.Play("Hatch");
        animator.Update(1.6f); // leaves at exit time 1.5
        // The exit reports the time the state had really reached, 1.6, and not the exit time of
        // 1.5 that released it.
        Assert.Equal(new[] { "enter Hatch 0", "exit Hatch 1.6" }, log);
        Assert.Equal(new[] { "Idle.enter", "Idle.exit", "Idle.enter" }, AnimatorFixture.Hooks);
        // An unknown state throws here, unlike Play, which only warns.
        Assert.Throws<ArgumentException>(() => animator.AddBehaviour("Swim", new Recorder(log)));
    }

    /// <summary>
    /// Logs the state's name and time as the hook receives them. The format rounds to two decimals
    /// to hide float noise, and the invariant culture keeps the decimal point on machines that
    /// write a comma.
    /// </summary>
    private sealed class Recorder(List<string> log) : StateBehaviour
    {
        public override void OnStateEnter(Animator animator, AnimatorStateInfo state, int layer) =>
            log.Add("enter " + state.Name + " " + state.NormalizedTime.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture));

        public override void OnStateExit(Animator animator, AnimatorStateInfo state, int layer) =>
            log.Add("exit " + state.Name + " " + state.NormalizedTime.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void A_destroyed_animator_or_a_missing_child_path_is_no_error()
    {
        const string json = """
            { "clips": { "Lost": "Clips/Lost" }, "layers": [ { "states": [ { "name": "A", "clip": "Lost" } ] } ] }
            """;
        var clips = new Dictionary<string, string>
        {
            ["Clips/Lost"] = """{ "loop": true, "length": 1, "curves": [ { "path": "Wing", "property": "rotation", "keys": [ [0, 0], [1, 90] ] } ] }""",
        };
        var duck = new SceneObject("Duck");
        Animator animator = duck.Add<Animator>();
        animator.Controller = AnimatorFixture.Parse(json, m_host.Log, clips);
        m_host.Step(3);
        // The clip turns a child "Wing" that the duck does not have. Three frames give a single
        // warning.
        Assert.Single(m_host.Log.Messages, m => m.Type == LogType.Warning && m.Text.Contains("'Wing'", StringComparison.Ordinal));
        EngineObject.Destroy(duck);
        m_host.Step(3);
        // Steps run after the destruction, and by then the system must have let go of the
        // animator.
        Assert.Equal(0, AnimatorSystem.For(m_host).Count);
        m_host.AssertNoErrors();
    }
}
