/*
 * Runs the tutorial library's ready-made actions and conditions through the real manager and
 * checks the frame in which each lets the tutorial go on. A TutorialRig gives each test its own
 * host, manager, recorded saves and trace. Most tests put a manual marker action after the one
 * under test, start the tutorial, step the host by whole frames and read when the marker was
 * performed. Flags act as conditions that count how often they were asked. Timing is exact, so the
 * number of steps between changes is part of each test.
 */
using Engine.Scenes;
using Engine.UI;
using Tarnwick.Tutorial;

namespace Tarnwick.Services.Tests.Tutorial;

/// <summary>The library's waits, state actions and conditions, run by the manager on the frame loop.</summary>
public sealed class LibraryActionTests
{
    /// <summary>Runs a tutorial of <paramref name="action"/> then a marker action; answers the frame the marker was performed in, or -1.</summary>
    private static int FrameOfNextStep(TutorialRig rig, ATutorialAction action, int frames)
    {
        // Actions run in order, so the marker is performed in the frame in which the action before
        // it ended.
        ManualAction marker = rig.Manual("marker");
        rig.Start(new TutorialData("T", actions: [action, marker]));
        rig.Host.Step(frames);
        return marker.PerformFrame;
    }

    // the tutorial starts in frame 1
    [Theory]
    [InlineData(0, 1)]
    [InlineData(-2, 1)]
    [InlineData(1, 2)]
    [InlineData(3, 4)]
    public void Frame_waits_end_after_their_count_of_frames(int frames, int nextStepFrame)
    {
        using var rig = new TutorialRig();
        // A wait of 3 begun in frame 1 lets the marker run in frame 4. Zero and negative counts
        // cost no frame, so the marker runs in frame 1 itself. Eight steps are more than the
        // longest row needs.
        Assert.Equal(nextStepFrame, FrameOfNextStep(rig, new WaitForFramesAction { m_frames = frames }, 8));
    }

    // the type -> the frame the next step starts in, and whether that was before the frame's late update
    [Theory]
    [InlineData(SimpleRoutineAction.RoutineTypes.None, 1, true)]
    [InlineData((SimpleRoutineAction.RoutineTypes)7, 1, true)]
    [InlineData(SimpleRoutineAction.RoutineTypes.WaitForEndOfFrame, 1, false)]
    [InlineData(SimpleRoutineAction.RoutineTypes.WaitForNextFrame, 2, true)]
    public void Simple_routines_end_at_once_at_the_end_of_the_frame_or_a_frame_later(SimpleRoutineAction.RoutineTypes type, int frame, bool beforeLateUpdate)
    {
        using var rig = new TutorialRig();
        LateProbe probe = new SceneObject("Probe").Add<LateProbe>();
        ManualAction marker = rig.Manual("marker");
        // The frame number alone can't tell an action that ended at once from one that ended at
        // the end of the same frame. The probe's late update falls between the two, so it can.
        probe.Watch = () => marker.Performed > 0;

        rig.Start(new TutorialData("T", actions: [new SimpleRoutineAction { m_type = type }, marker]));
        rig.Host.Step(3);

        Assert.Equal(frame, marker.PerformFrame);
        // With WaitForEndOfFrame the marker runs in frame 1 but after that frame's late update, so
        // the probe first sees it in frame 2. The undefined value 7 behaves as None.
        Assert.Equal(beforeLateUpdate ? frame : frame + 1, probe.FirstSeen);
    }

    /// <summary>Notes the first frame whose late update sees its watch hold.</summary>
    private sealed class LateProbe : Component
    {
        public Func<bool> Watch { get; set; } = () => false;

        public int FirstSeen { get; private set; } = -1;

        protected override void LateUpdate()
        {
            // The first test keeps the earliest frame: once the watch holds it goes on holding,
            // and later frames would overwrite the number.
            if (FirstSeen < 0 && Watch())
                FirstSeen = Host.Time.Frame;
        }
    }

    // (real time?, time scale) -> ends within the 2 s of real time the test runs
    [Theory]
    [InlineData(true, 1f, true)]
    [InlineData(true, 0f, true)]
    [InlineData(false, 1f, true)]
    [InlineData(false, 0f, false)]
    public void Second_waits_count_real_time_through_a_stopped_clock_and_game_time_only_while_it_runs(bool realtime, float scale, bool ends)
    {
        using var rig = new TutorialRig();
        // Set before the start, so the wait runs under this scale from its first frame.
        rig.Host.Time.Scale = scale;
        ManualAction marker = rig.Manual("marker");
        rig.Start(new TutorialData("T", actions: [new WaitForSecondsAction { m_duration = 1f, m_realtime = realtime }, marker]));
        rig.Host.Step(60); // about 2 s at the manual clock's frame

        Assert.Equal(ends, marker.Performed == 1);
        if (ends)
        {
            // Sixty frames are about 2 s, so one second is near frame 30; the range leaves room
            // for rounding.
            Assert.InRange(marker.PerformFrame, 25, 40); // about a second in, not at once
            return;
        }
        // No game time was counted in the first 60 frames, so the full second is still to come: 60
        // plus about 30 gives frame 90, inside the range below.
        rig.Host.Time.Scale = 1f;
        rig.Host.Step(40);
        Assert.InRange(marker.PerformFrame, 85, 100); // a second of game time once the clock runs again
    }

    [Fact]
    public void A_condition_wait_costs_no_frame_when_met_and_otherwise_asks_once_a_frame()
    {
        using var rig = new TutorialRig();
        Flag met = rig.Flag("met", met: true), later = rig.Flag("later");
        ManualAction marker = rig.Manual("marker");
        rig.Start(new TutorialData("T", actions: [new WaitForConditionAction { m_condition = met }, new WaitForConditionAction { m_condition = later }, marker]));

        rig.Host.Step(4);
        // The condition that is met is asked once and passed in frame 1, which is why the next one
        // can already be asked in that same frame.
        Assert.Equal(1, met.Asked);
        Assert.Equal(4, later.Asked); // at once in frame 1, then in frames 2 to 4
        later.Met = true;
        rig.Host.Step();
        Assert.Equal(5, marker.PerformFrame);
        rig.Host.Step(2);
        // The fifth question, in frame 5, was answered yes and ended the wait; the two frames
        // after it must not ask again.
        Assert.Equal(5, later.Asked);
    }

    [Fact]
    public void A_routine_that_outlives_its_tutorial_s_clean_up_moves_it_on_only_when_it_started_again_meanwhile()
    {
        using var rig = new TutorialRig();
        Flag start = rig.Flag("start", met: true);
        var wait = new WaitForFramesAction { m_frames = 3 };
        ManualAction after = rig.Manual("after");
        rig.Start(new TutorialData("T", conditions: [start], actions: [wait, after]));
        rig.Host.Step(); // frame 1: the first wait starts, to end in frame 4
        // Cleared before the reset, or the tutorial would start again in the next frame and the
        // old wait would find a new run to move on.
        start.Met = false;
        rig.Manager.ResetTutorial("T");
        // Frames 2 to 6, which take in frame 4, where the abandoned wait runs out.
        rig.Host.Step(5);
        Assert.Equal(0, after.Performed); // its routine ran out unheard
        Assert.Equal(TutorialStates.Idle, rig.State("T"));

        start.Met = true;
        rig.Host.Step(); // frame 7: a new wait, to end in frame 10
        // This time the start condition still holds, so the reset tutorial starts again in frame 8
        // while the wait of frame 7 is still running.
        rig.Manager.ResetTutorial("T");
        rig.Host.Step(); // frame 8: started again, a third wait to end in frame 11
        rig.Host.Step(2);
        // Frame 10 is 7 plus 3; had only the new run's own wait counted, it would be 8 plus 3,
        // frame 11.
        Assert.Equal(10, after.PerformFrame); // the wait of frame 7 moved the new run on
        rig.Host.Step(3);
        Assert.Equal(1, after.Performed); // and the latest one, no longer listened to, did not again
    }

    [Fact]
    public void A_bulk_save_pair_around_completions_writes_them_between_begin_and_end()
    {
        using var rig = new TutorialRig();
        // The first two tutorials have a condition that is never met, so they can be completed
        // only by the third one's actions.
        rig.Start(
            new TutorialData("Other1", conditions: [rig.Flag("never")]),
            new TutorialData("Other2", conditions: [rig.Flag("never")]),
            new TutorialData("Forcer", actions:
            [
                new TutorialBulkSaveAction(),
                new CompleteTutorialAction { m_tutorialId = "Other1" },
                new CompleteTutorialAction { m_tutorialId = "Other2" },
                new TutorialBulkSaveAction { m_isBegin = false },
                new ResetTutorialAction { m_tutorialId = "Other2" },
            ]));
        rig.Host.Step();

        // The order is the point: both completions fall inside the pair, while the reset comes
        // after its end and is saved by itself. The third tutorial's own completion is saved last,
        // once its actions are through.
        Assert.Equal(["begin", "Other1=1", "Other2=1", "end", "Other2=0", "Forcer=1"], rig.Save.Calls);
        Assert.Equal(TutorialStates.Completed, rig.State("Other1"));
        Assert.Equal(TutorialStates.Idle, rig.State("Other2"));
    }

    /// <summary>
    /// The third column proves the short circuit: "ask a" alone means the second condition was not
    /// asked. An OrCondition with neither side set answers false, and so does an unknown tutorial
    /// id.
    /// </summary>
    public static TheoryData<string, bool, string> Conditions => new()
    {
        // the description, the expected answer, the conditions asked in order
        { "or: first met", true, "ask a" },
        { "or: first not met", false, "ask b,ask c" },
        { "or: second met", true, "ask b,ask d" },
        { "invert: met", false, "ask a" },
        { "invert: not met", true, "ask b" },
        { "invert: comment", false, "" },
        { "or of nothing", false, "" },
        { "completed: finished", true, "" },
        { "completed: unfinished", false, "" },
        { "completed: unknown", false, "" },
    };

    [Theory]
    [MemberData(nameof(Conditions))]
    public void Combinators_short_circuit_and_tutorial_conditions_read_the_manager(string which, bool expected, string asked)
    {
        using var rig = new TutorialRig();
        Flag a = rig.Flag("a", met: true), b = rig.Flag("b"), c = rig.Flag("c"), d = rig.Flag("d", met: true);
        rig.Start(new TutorialData("Done", actions: []), new TutorialData("Waiting", conditions: [rig.Flag("never")]));
        // One frame is enough for "Done", which has no actions, to complete, while "Waiting" stays
        // held by its condition.
        rig.Host.Step();
        // The manager asked conditions of its own in that frame, and those entries would otherwise
        // mix with the ones compared below.
        rig.Trace.Clear();
        // The descriptions are the keys here, so the texts must match the table exactly: one that
        // matches no arm falls to the last, the unknown tutorial.
        ATutorialCondition condition = which switch
        {
            "or: first met" => new OrCondition { m_condition1 = a, m_condition2 = b },
            "or: first not met" => new OrCondition { m_condition1 = b, m_condition2 = c },
            "or: second met" => new OrCondition { m_condition1 = b, m_condition2 = d },
            "invert: met" => new InvertCondition { m_condition = a },
            "invert: not met" => new InvertCondition { m_condition = b },
            "invert: comment" => new InvertCondition { m_condition = new CommentCondition() },
            "or of nothing" => new OrCondition(),
            "completed: finished" => new TutorialCompletedCondition { m_tutorialId = "Done" },
            "completed: unfinished" => new TutorialCompletedCondition { m_tutorialId = "Waiting" },
            _ => new TutorialCompletedCondition { m_tutorialId = "NoSuchTutorial" },
        };

        Assert.Equal(expected, condition.IsConditionMet());
        Assert.Equal(asked, string.Join(",", rig.Trace));
    }

    // the conditions' answers -> all met, any met, and how many were asked by each
    [Theory]
    [InlineData("", true, false, 0, 0)]
    [InlineData("1", true, true, 1, 1)]
    [InlineData("011", false, true, 1, 2)]
    [InlineData("110", false, true, 3, 1)]
    [InlineData("000", false, false, 1, 3)]
    public void Condition_lists_stop_as_soon_as_their_answer_is_known(string answers, bool all, bool any, int askedByAll, int askedByAny)
    {
        using var rig = new TutorialRig();
        Flag[] flags = [.. answers.Select((c, i) => rig.Flag("f" + i, c == '1'))];

        Assert.Equal(all, TutorialListUtils.AllConditionsMet(flags));
        Assert.Equal(askedByAll, flags.Sum(f => f.Asked));
        Assert.Equal(any, TutorialListUtils.AnyConditionMet(flags));
        // The counters are not reset between the two calls, so the second check is on the sum. For
        // "011" the first call stops at the leading 0 after one question, the second needs two to
        // reach a 1, and the total is 3. With no conditions, all are met and none is.
        Assert.Equal(askedByAll + askedByAny, flags.Sum(f => f.Asked));
    }

    [Fact]
    public void Target_actions_change_a_registered_target_and_only_warn_and_finish_without_one()
    {
        using var rig = new TutorialRig();
        RectTransform panel = RectTransform.Create("Panel");
        panel.SceneObject.Add<Canvas>();
        TutorialTarget button = TargetRig.Target("Button", panel, "button");
        // Only this target gets a control; the ones made for the labels get none, which is what
        // the warning about "label-again" relies on.
        Button control = button.SceneObject.Add<Button>();
        TutorialTarget label = TargetRig.Target("Label", panel, "label");
        ManualAction marker = rig.Manual("marker");
        // The two lookups of "missing" differ in their index, -1 when none is set and 0 when
        // given, so each has a text of its own.
        rig.Host.Log.Expect("Unable to find tutorial target with id missing and index -1");
        rig.Host.Log.Expect("Unable to find tutorial target with id missing and index 0");
        rig.Start(new TutorialData("T", actions:
        [
            new SetInteractableAction { m_targetTag = "button", m_isInteractable = false },
            new SetActiveAction { m_targetTag = "label", m_isActive = false },
            new SetActiveAction { m_targetTag = "missing" },
            new SetInteractableAction { m_targetTag = "missing", m_targetIndex = 0 },
            new SetInteractableAction { m_targetTag = "label-again" },
            new SetActiveAction(), // no tag: nothing to look up
            marker,
        ]));
        // Made after the start but before the first frame: the action still finds it, as targets
        // are looked up when an action runs and not when the tutorial is started.
        TargetRig.Target("Label2", panel, "label-again");

        rig.Host.Step();

        Assert.False(control.Interactable);
        Assert.False(label.SceneObject.ActiveSelf);
        // All the actions ended in this one frame, so a missing target never holds the tutorial
        // up.
        Assert.Equal(1, marker.Performed);
        string[] warnings = [.. rig.Warnings];
        Assert.Contains(warnings, w => w.Contains("SetActiveAction: no target \"missing\"", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("SetInteractableAction: no target \"missing\"", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("\"label-again\" (index -1) has no selectable control", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("SetActiveAction: no target \"\"", StringComparison.Ordinal));
        // Just the two failed lookups count as errors. The action without a tag and the target
        // without a control give warnings only.
        Assert.Equal(2, rig.Host.Log.Errors.Count);
    }
}
