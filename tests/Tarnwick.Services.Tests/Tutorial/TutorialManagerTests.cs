/*
 * Drives the tutorial manager frame by frame and checks which tutorial holds the single active
 * slot, what state each one is in and what reaches the save system. Tests fill the rig with
 * tutorials made of flags, whose answer the test sets, and manual actions, which end only when the
 * test calls Finished. Host.Step lets the manager choose and start tutorials, while Finished,
 * ResetTutorial, Load and Skip act at once, between frames. Results are read from the manager,
 * from the counters on the fixtures and from the recorded save calls, whose order matters.
 */
using Tarnwick.Tutorial;

namespace Tarnwick.Services.Tests.Tutorial;

/// <summary>The manager's per-frame step on the real frame loop: which tutorial runs, the states and what is stored.</summary>
public sealed class TutorialManagerTests
{
    /// <summary>
    /// Puts the start conditions first because most tests need them, whereas the constructor takes
    /// the skip conditions before them. A list left out is passed on as null, not as an empty
    /// array.
    /// </summary>
    private static TutorialData Tutorial(string id, ATutorialCondition[]? start = null, ATutorialAction[]? actions = null,
        ATutorialCondition[]? skip = null, bool save = true, bool enabled = true) => new(id, skip, start, actions, save, enabled);

    // which start conditions hold ("1" = met, by list position) -> the tutorial that runs first, and the one after it ends
    [Theory]
    [InlineData("111", "T0", "T1")]
    [InlineData("011", "T1", "T2")]
    [InlineData("101", "T0", "T2")]
    [InlineData("001", "T2", null)]
    [InlineData("000", null, null)]
    public void Tutorials_run_one_at_a_time_in_list_order(string met, string? first, string? second)
    {
        using var rig = new TutorialRig();
        ManualAction[] steps = [rig.Manual("m0"), rig.Manual("m1"), rig.Manual("m2")];
        // Each character sets one start flag: "101" lets T0 and T2 start and holds T1 back.
        rig.Start([.. Enumerable.Range(0, 3).Select(i => Tutorial("T" + i, [rig.Flag("c" + i, met[i] == '1')], [steps[i]]))]);

        // The second frame gives the manager a chance to start another tutorial, so the sum of
        // performs below also proves that the slot stays taken.
        rig.Host.Step(2);
        Assert.Equal(first, rig.Active);
        Assert.Equal(first != null ? 1 : 0, steps.Sum(s => s.Performed));
        Assert.True(rig.Manager.IsInTutorial == (first != null));
        if (first == null)
            return;

        // The digit in the id is the index of its action: for "T1", '1' - '0' is 1, so steps[1] is
        // finished.
        steps[first[1] - '0'].Finished();
        Assert.Equal(TutorialStates.Completed, rig.State(first));
        // The slot empties inside Finished, but the next tutorial is chosen only by the following
        // step.
        Assert.Null(rig.Active);
        rig.Host.Step();
        Assert.Equal(second, rig.Active);
        // The second tutorial is still waiting on its manual action, so only the first has been
        // stored.
        Assert.Equal([first + "=1"], rig.Save.Calls);
    }

    [Fact]
    public void A_tutorial_that_ends_inside_its_own_start_frees_the_slot_in_the_same_frame()
    {
        using var rig = new TutorialRig();
        ManualAction last = rig.Manual("last");
        // The first tutorial's two actions end inside their own Perform and the second has no
        // actions, so one step has to pass through both and still start the third.
        rig.Start(
            Tutorial("Instant", actions: [new CommentAction(), new DebugLogAction { m_messageToLog = "step two" }]),
            Tutorial("Empty", save: false),
            Tutorial("Waits", actions: [last]));

        rig.Host.Step();

        Assert.Equal(TutorialStates.Completed, rig.State("Instant"));
        Assert.Equal(TutorialStates.UnsavedComplete, rig.State("Empty"));
        Assert.Equal(TutorialStates.Running, rig.State("Waits"));
        Assert.Equal("Waits", rig.Active);
        Assert.Equal(1, last.PerformFrame);
        // Completion without saving does write a flag, as 0, so "Empty" appears here and is not
        // left out.
        Assert.Equal(["Instant=1", "Empty=0"], rig.Save.Calls);
        Assert.Contains(rig.Host.Log.Messages, m => m.Text.Contains("step two", StringComparison.Ordinal));
    }

    [Fact]
    public void A_disabled_tutorial_never_starts_and_is_never_skipped_yet_reads_finished()
    {
        using var rig = new TutorialRig();
        // Both flags are met, so only the disabled setting can keep "Off" from being skipped or
        // started. Their Asked counts of 0 show that the conditions were not even evaluated.
        Flag skip = rig.Flag("skip", met: true), start = rig.Flag("start", met: true);
        ManualAction off = rig.Manual("off"), on = rig.Manual("on");
        rig.Start(Tutorial("Off", [start], [off], [skip], enabled: false), Tutorial("On", actions: [on]));

        rig.Host.Step(3);

        Assert.Equal(TutorialStates.Idle, rig.State("Off"));
        Assert.True(rig.Manager.IsTutorialFinished("Off"));
        Assert.Equal((0, 0, 0), (skip.Asked, start.Asked, off.Performed));
        Assert.Equal("On", rig.Active);
        Assert.Null(rig.Save.Stored("Off"));
    }

    [Fact]
    public void An_unsaved_completion_is_finished_for_the_run_stored_as_not_complete_and_idle_again_after_a_load()
    {
        using var rig = new TutorialRig();
        Flag start = rig.Flag("start", met: true);
        ManualAction step = rig.Manual("step");
        rig.Start(Tutorial("Hint", [start], [step], save: false));
        rig.Host.Step();

        step.Finished();
        // The start condition still holds during these frames, so a perform count that stays at 1
        // shows that an unsaved completion is not started again within the run.
        rig.Host.Step(2);
        Assert.Equal(TutorialStates.UnsavedComplete, rig.State("Hint"));
        Assert.True(rig.Manager.IsTutorialFinished("Hint"));
        Assert.Equal(0, rig.Save.Stored("Hint"));
        Assert.Equal(1, step.Performed);

        // The stored 0 is what Load applies, and it replaces the unsaved completion with Idle.
        rig.Manager.Load();
        Assert.Equal(TutorialStates.Idle, rig.State("Hint"));
        Assert.False(rig.Manager.IsTutorialFinished("Hint"));
        rig.Host.Step();
        Assert.Equal(2, step.Performed); // it runs again
    }

    [Fact]
    public void Skip_conditions_of_idle_tutorials_are_asked_while_another_runs_and_a_skip_is_stored_complete_whatever_the_save_flag()
    {
        using var rig = new TutorialRig();
        Flag runningSkip = rig.Flag("running skip"), laterSkip = rig.Flag("later skip");
        ManualAction running = rig.Manual("running"), later = rig.Manual("later"), unskippable = rig.Manual("unskippable");
        rig.Start(
            Tutorial("Running", actions: [running], skip: [runningSkip]),
            Tutorial("Later", [rig.Flag("never")], [later], [laterSkip], save: false),
            Tutorial("NoSkipList", [rig.Flag("never either")], [unskippable]));
        rig.Host.Step();
        Assert.Equal("Running", rig.Active);
        // Taken once the tutorial is running, since it may already have been asked while idle.
        // Comparing with this count avoids fixing how often that happened.
        int askedWhileIdle = runningSkip.Asked;

        runningSkip.Met = true;
        laterSkip.Met = true;
        rig.Host.Step();

        Assert.Equal(askedWhileIdle, runningSkip.Asked); // the running one is not asked
        Assert.Equal(TutorialStates.Running, rig.State("Running"));
        Assert.Equal(TutorialStates.Completed, rig.State("Later"));
        // Stored as 1 although this tutorial was built with save: false. Ending through its
        // actions would have stored 0.
        Assert.Equal(1, rig.Save.Stored("Later"));
        Assert.Equal(0, later.Performed);
        // Without a skip list a tutorial is not skipped: no conditions does not count as all
        // conditions met.
        Assert.Equal(TutorialStates.Idle, rig.State("NoSkipList"));
    }

    [Fact]
    public void Resetting_the_running_tutorial_stores_it_not_complete_tidies_its_action_and_starts_it_again_from_the_first()
    {
        using var rig = new TutorialRig();
        ManualAction first = rig.Manual("first"), second = rig.Manual("second");
        rig.Start(Tutorial("T", actions: [first, second]));
        rig.Host.Step();
        // Moves on to the second action at once, without a frame in between, which the next
        // assertion relies on.
        first.Finished();
        Assert.Equal(1, second.Performed);

        rig.Manager.ResetTutorial("T");

        Assert.Equal(TutorialStates.Idle, rig.State("T"));
        Assert.Null(rig.Active);
        Assert.Equal(0, rig.Save.Stored("T"));
        // Exactly one tidy-up, for the action that was current at the time of the reset.
        Assert.Equal(1, second.TidiedUp);
        rig.Host.Step();
        Assert.Equal(2, first.Performed);
        second.Finished(); // the step it left no longer moves it on
        Assert.Equal(first, rig.Manager.ActiveTutorial!.CurrentAction);
    }

    [Fact]
    public void Deactivate_answers_the_previous_flag_and_only_stops_the_step()
    {
        using var rig = new TutorialRig();
        ManualAction step = rig.Manual("step"), next = rig.Manual("next");
        rig.Start(Tutorial("T", actions: [step]), Tutorial("Next", actions: [next]));
        rig.Host.Step();

        // The first call answers true because the manager was active, the second false because it
        // no longer was.
        Assert.True(rig.Manager.Deactivate());
        Assert.False(rig.Manager.Deactivate());
        Assert.False(rig.Manager.IsInTutorial);
        step.Finished(); // the running action goes on and ends its tutorial
        rig.Host.Step(3);
        Assert.Equal(TutorialStates.Completed, rig.State("T"));
        // Three frames pass with the slot free and "Next" still does not start, since an inactive
        // manager chooses no tutorial.
        Assert.Equal(0, next.Performed);

        rig.Manager.Activate();
        rig.Host.Step();
        Assert.Equal("Next", rig.Active);
    }

    [Fact]
    public void Completing_the_running_tutorial_keeps_it_active_through_its_remaining_actions()
    {
        using var rig = new TutorialRig();
        ManualAction after = rig.Manual("after");
        // The first action completes the very tutorial it belongs to, which separates the state,
        // already Completed, from the active slot, still held until the last action ends.
        rig.Start(Tutorial("T", actions: [new CompleteTutorialAction { m_tutorialId = "T" }, after]));
        rig.Host.Step();

        Assert.Equal(TutorialStates.Completed, rig.State("T"));
        Assert.True(rig.Manager.IsTutorialFinished("T"));
        Assert.Equal("T", rig.Active);
        Assert.Equal(1, after.Performed);
        after.Finished();
        Assert.Null(rig.Active);
        // Stored twice: once by the completing action and once when the remaining action finishes.
        Assert.Equal(["T=1", "T=1"], rig.Save.Calls);
    }

    [Fact]
    public void An_id_no_tutorial_has_is_warned_about_and_stored_and_changes_no_state()
    {
        using var rig = new TutorialRig();
        ManualAction step = rig.Manual("step");
        rig.Start(Tutorial("T", actions: [step]));
        rig.Host.Step();

        rig.Manager.MarkAndSaveCompleted("Missing");
        rig.Manager.ResetTutorial("AlsoMissing");

        // The id is written even though no tutorial matches it, so a mistyped id leaves a flag in
        // the save data.
        Assert.Equal(1, rig.Save.Stored("Missing"));
        Assert.Equal(0, rig.Save.Stored("AlsoMissing"));
        Assert.Contains(rig.Warnings, w => w.Contains("\"Missing\"", StringComparison.Ordinal));
        Assert.Contains(rig.Warnings, w => w.Contains("\"AlsoMissing\"", StringComparison.Ordinal));
        Assert.Equal(("T", TutorialStates.Running, 0), (rig.Active, rig.State("T"), step.TidiedUp));
        // The answer comes from the manager's own tutorials, so the flag of 1 just stored for
        // "Missing" does not make it finished.
        Assert.False(rig.Manager.IsTutorialFinished("Missing"));
    }

    [Fact]
    public void Of_two_tutorials_with_one_id_the_first_is_kept_with_a_warning()
    {
        using var rig = new TutorialRig();
        ManualAction first = rig.Manual("first"), second = rig.Manual("second");
        rig.Start(Tutorial("Same", actions: [first]), Tutorial("Same", actions: [second]));
        rig.Host.Step();

        Assert.Single(rig.Manager.AllTutorials);
        Assert.Equal((1, 0), (first.Performed, second.Performed));
        Assert.Contains(rig.Warnings, w => w.Contains("\"Same\"", StringComparison.Ordinal));
    }

    [Fact]
    public void Load_applies_the_stored_flags_and_cleans_up_the_running_tutorial()
    {
        using var rig = new TutorialRig();
        ManualAction running = rig.Manual("running"), stored = rig.Manual("stored");
        rig.Start(Tutorial("Running", actions: [running]), Tutorial("Stored", [rig.Flag("never")], [stored]));
        rig.Host.Step();
        // Written straight into the dictionary, as if left by an earlier run. The 2 checks that a
        // value above zero counts as complete, not only 1.
        rig.Save.Flags["Running"] = 1;
        rig.Save.Flags["Stored"] = 2;

        rig.Manager.Load();
        // "Running" has no start condition and would start again here if Load had left it idle, so
        // the empty slot below also proves its state.
        rig.Manager.UpdateTutorialStates();

        Assert.Null(rig.Active);
        Assert.Equal(TutorialStates.Completed, rig.State("Running"));
        Assert.Equal(TutorialStates.Completed, rig.State("Stored"));
        // Only a lower bound, so the test does not depend on how many times a load tidies the
        // action.
        Assert.True(running.TidiedUp >= 1);
        Assert.Equal([true], running.Loaded);
        Assert.Equal([true], stored.Loaded);
        rig.Save.Flags["Running"] = 0;
        // Load works in both directions: a stored 0 takes a completed tutorial back to Idle.
        rig.Manager.Load();
        Assert.Equal(TutorialStates.Idle, rig.State("Running"));
    }

    [Fact]
    public void Load_without_a_save_system_is_an_error_that_changes_nothing()
    {
        using var rig = new TutorialRig();
        // Calls Initialise directly because the rig's Start would pass its recording save system.
        rig.Manager.Initialise(new TutorialDataFile([Tutorial("T", actions: [rig.Manual("step")])]), null);
        rig.Manager.Activate();
        rig.Host.Step();
        rig.Host.Log.Expect("Unable to load state for TutorialManager - no SaveSystem linked!");

        rig.Manager.Load();

        Assert.Equal(("T", TutorialStates.Running), (rig.Active, rig.State("T")));
        Assert.Single(rig.Host.Log.Errors);
    }

    [Fact]
    public void Skip_and_reset_all_store_every_tutorial_in_one_bulk_save()
    {
        using var rig = new TutorialRig();
        ManualAction step = rig.Manual("step");
        // B can never start by itself, so its completion below can only come from Skip.
        rig.Start(Tutorial("A", actions: [step]), Tutorial("B", [rig.Flag("never")]));
        rig.Host.Step();

        rig.Manager.Skip();
        // The begin and end marks enclose one write for each tutorial, the running one included,
        // so skipping A does not store it a second time.
        Assert.Equal(["begin", "A=1", "B=1", "end"], rig.Save.Calls);
        Assert.Null(rig.Active);
        Assert.True(step.TidiedUp > 0);
        Assert.Equal(TutorialStates.Completed, rig.State("B"));

        rig.Save.Calls.Clear();
        // Without saving, the states return to Idle while the stored flags keep their 1.
        rig.Manager.ResetAll(save: false);
        Assert.Empty(rig.Save.Calls);
        Assert.Equal(TutorialStates.Idle, rig.State("A"));
        // Both tutorials are already idle, yet each is written again: the save does not depend on
        // a state having changed.
        rig.Manager.ResetAll(save: true);
        Assert.Equal(["begin", "A=0", "B=0", "end"], rig.Save.Calls);
    }
}
