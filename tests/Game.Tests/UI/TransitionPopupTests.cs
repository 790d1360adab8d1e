/*
 * Runs the wipe popups through whole transitions: a launch trigger opens the popup with a record,
 * the wipe covers the screen, area and screen change underneath, and the wipe uncovers and hides.
 * TransitionRig supplies the host, the flow, the areas and a recorder that notes each animation
 * step as state@screen/area, so a test can tell what had already changed at that step. The failure
 * tests check the logged error, the view stack and the current screen. The bundle test adds a
 * sprite loader and removes it again, because that loader is shared by the process.
 */
using Engine.Hosting;
using Engine.Scenes;
using Game.Tests.Toy;
using KIV;
using Tarnwick.UI.Flow;
using static KIV.TransitionAnimationPopup;

namespace Game.Tests.UI;

/// <summary>The wipe popups on the real flow manager and area manager (the area records are process-wide).</summary>
[Collection(nameof(WorldCollection))]
public class TransitionPopupTests
{
    /// <summary>
    /// A record that leads to the storage screen and its area; tests change the side, the input
    /// block or single fields to make their case.
    /// </summary>
    private static TransitionEnterParams ToStorage(EnterPosition position = EnterPosition.Top, bool block = false) => new()
    {
        TriggerToFire = "GoToStorageScreen",
        ViewName = "StorageScreen",
        TargetArea = AreaTags.StorageArea,
        TransitionStartPosition = position,
        BlockInputAfterComplete = block,
    };

    /// <summary>
    /// The side's name is built into both the triggers and the animation states. The "Mid" step
    /// still shows the hub and the "Out" step already shows the storage screen and area, so both
    /// switches happened while the picture was covered.
    /// </summary>
    [Theory]
    [InlineData(0, "Right")]
    [InlineData(1, "Left")]
    [InlineData(2, "Top")]
    [InlineData(3, "Bottom")]
    public void Each_side_covers_switches_area_and_screen_while_covered_then_uncovers_and_hides(int position, string side)
    {
        using var rig = new TransitionRig();
        rig.Fire(LaunchTrigger, ToStorage((EnterPosition)position));
        rig.RunUntilHidden(rig.Wipe);

        string w = "LiquidScreenWipe";
        Assert.Equal(
            [
                w + "Idle@Hub/MainArea",
                w + side + "In@Hub/MainArea",
                w + side + "Mid@Hub/MainArea",
                w + side + "Out@StorageScreen/StorageArea",
                w + "Idle@StorageScreen/StorageArea",
            ],
            rig.Recorder.WipeSteps);
        Assert.Equal((side + "Start", side + "Finish", w + side + "Mid"), (rig.Wipe.EnterTrigger, rig.Wipe.ExitTrigger, rig.Wipe.IdleAnim));
        // the area switch closed the popup; hiding set the reset trigger and the start time back
        Assert.Equal("", rig.Stack);
        Assert.True(rig.Wipe.m_animator!.IsTriggerSet(TransitionPopup.ANIM_RESET));
        Assert.Equal(0f, rig.Wipe.TransitionStartTime);

        // the second hide task that ran for this transition ends without effect, also past the waits' limit
        rig.Host.Step(350);
        Assert.False(rig.Wipe.SceneObject.ActiveSelf);
        Assert.Equal(5, rig.Recorder.WipeSteps.Count);
    }

    /// <summary>
    /// Two conditions hold the cover: the target view has entered, and the least time since firing
    /// has passed. With 0 the entry alone decides, so both fall in the same frame; with 0.5 the
    /// time decides.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    public void The_uncovering_starts_when_the_target_enters_and_the_least_covering_time_has_passed(float least)
    {
        // The cast leaves popups of another kind as they are, since the setting belongs to this
        // popup type.
        using var rig = new TransitionRig(author: p => (p as TransitionAnimationPopup)?.m_timeBetweenTransitions = least);
        int enteredFrame = -1;
        float enteredTime = 0f;
        rig.Flow.OnViewEnterEvent += (_, view) =>
        {
            if (view.SceneObject.Name == "StorageScreen")
                (enteredFrame, enteredTime) = (rig.Host.Time.Frame, rig.Host.Time.Time);
        };
        rig.Fire(LaunchTrigger, ToStorage());
        float fired = 0f;
        // The start time is caught while the wipe runs, because hiding sets it back to 0.
        rig.Host.RunUntil(() => (fired = rig.Wipe.TransitionStartTime) > 0f, 100);
        rig.RunUntilHidden(rig.Wipe);

        int uncover = rig.Recorder.FrameOf("LiquidScreenWipeTopOut");
        Assert.True(enteredFrame > 0);
        if (least == 0f)
        {
            Assert.Equal(enteredFrame, uncover);
            return;
        }
        // the first frame at least 0.5 s of game time after the target was fired
        float frame = 1f / 30f;
        // The recorder gives a frame number, so the time is worked out from the entry: each frame
        // after it adds a thirtieth of a second.
        float uncoverTime = enteredTime + (uncover - enteredFrame) * frame;
        Assert.InRange(uncoverTime - fired, least - 0.001f, least + frame + 0.001f);
    }

    /// <summary>
    /// The popup's own entry is the only one seen. Waiting for the hub to enter would hold the wipe
    /// until its time limit, as it is already current.
    /// </summary>
    [Fact]
    public void A_target_already_current_uncovers_without_waiting_for_a_view_to_enter()
    {
        using var rig = new TransitionRig();
        var entered = new List<string>();
        rig.Flow.OnViewEnterEvent += (_, view) => entered.Add(view.SceneObject.Name);
        // the defaults: back to the hub ("MainSceneUI" is the hub's alias), which is current already
        rig.Fire(LaunchTrigger, new TransitionEnterParams { TransitionStartPosition = EnterPosition.Bottom });
        rig.RunUntilHidden(rig.Wipe);

        Assert.Equal(["PVPTransitionPopup"], entered);
        Assert.Equal(
            ["LiquidScreenWipeIdle", "LiquidScreenWipeBottomIn", "LiquidScreenWipeBottomMid", "LiquidScreenWipeBottomOut", "LiquidScreenWipeIdle"],
            rig.Recorder.WipeSteps.Select(s => s[..s.IndexOf('@')]));
        Assert.Equal("Hub", rig.Current);
    }

    /// <summary>
    /// The block is measured from the frame in which the popup hides. It may last up to one frame
    /// longer than configured, because input is checked once per frame; without the block the wait
    /// ends at once and the time is 0.
    /// </summary>
    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 1f)]
    [InlineData(true, 0.5f)]
    public void Input_stays_blocked_for_the_configured_game_time_after_hiding_only_when_asked(bool block, float duration)
    {
        using var rig = new TransitionRig(author: p => p.m_blockInputDuration = duration);
        rig.Fire(LaunchTrigger, ToStorage(block: block));
        rig.RunUntilHidden(rig.Wipe);
        float hidden = rig.Host.Time.Time;
        Assert.Equal(!block, EnableInputScope.EvaluateCurrentInputState());

        rig.Host.RunUntil(EnableInputScope.EvaluateCurrentInputState, 100);
        float blockedFor = rig.Host.Time.Time - hidden;
        if (block)
            Assert.InRange(blockedFor, duration - 0.001f, duration + 1f / 30f + 0.001f);
        else
            Assert.Equal(0f, blockedFor);
    }

    /// <summary>
    /// The area is switched although no screen change was fired, which leaves the hub with the
    /// storage area. Firing the screen's trigger by hand then brings the awaited view, and the
    /// covered wipe finishes normally.
    /// </summary>
    [Fact]
    public void An_empty_target_trigger_is_logged_and_the_wipe_stays_covered_until_the_view_comes_some_other_way()
    {
        using var rig = new TransitionRig();
        var record = ToStorage();
        record.TriggerToFire = "";
        rig.Fire(LaunchTrigger, record);
        rig.Host.Step(60);

        Assert.Contains(rig.Host.Log.Messages, m => m.Type == LogType.Warning && m.Text.Contains("No scene was provided for the PVPTransitionPopup", StringComparison.Ordinal));
        Assert.True(rig.Wipe.SceneObject.ActiveSelf);
        Assert.Equal("LiquidScreenWipeTopMid", rig.Wipe.m_animator!.CurrentStateName);
        Assert.Equal(("Hub", AreaTags.StorageArea), (rig.Current, rig.Areas.ActiveAreaTag));

        rig.Fire("GoToStorageScreen");
        rig.RunUntilHidden(rig.Wipe);
        Assert.Equal("StorageScreen", rig.Current);
        // The last step is the return to idle, so the uncovering is the one before it.
        Assert.Equal("LiquidScreenWipeTopOut@StorageScreen/StorageArea", rig.Recorder.WipeSteps[^2]);
    }

    /// <summary>
    /// Covers both a missing record and one of the wrong type. The popup logs one error, keeps no
    /// parameters and stays idle, so neither the screen nor the area changes.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_record_of_another_kind_starts_nothing(bool none)
    {
        using var rig = new TransitionRig();
        rig.Host.Log.Expect("TransitionAnimationPopup was opened with .* instead of its own transition record");
        // Both popups have a nested TransitionEnterParams; the unqualified name in this file means
        // the one of TransitionAnimationPopup, so the other has to be qualified.
        ViewEnterParams? wrong = none ? null : new ScreenTransitionPopup.TransitionEnterParams { TriggerToFire = "GoToStorageScreen", ViewName = "StorageScreen" };
        rig.Fire(LaunchTrigger, wrong);
        rig.Host.Step(30);

        Assert.Single(rig.Host.Log.Errors);
        Assert.Null(rig.Wipe.EnterParams);
        Assert.Equal(["LiquidScreenWipeIdle"], rig.Recorder.WipeSteps.Select(s => s[..s.IndexOf('@')]));
        Assert.Equal(("Hub", AreaTags.MainArea), (rig.Current, rig.Areas.ActiveAreaTag));
    }

    [Fact]
    public void The_screen_wipe_uncovers_right_after_the_area_switch_and_writes_its_console_line_at_each_entry()
    {
        using var rig = new TransitionRig();
        var record = new ScreenTransitionPopup.TransitionEnterParams
        {
            TriggerToFire = "GoToStorageScreen", ViewName = "StorageScreen", TargetArea = AreaTags.StorageArea,
        };
        rig.Fire(ScreenTransitionPopup.LaunchTrigger, record);
        rig.RunUntilHidden(rig.ScreenWipe);

        // The prefix test keeps the other popup's steps out, since those begin with
        // "LiquidScreenWipe".
        var steps = rig.Recorder.Steps.Where(s => s.StartsWith("Wipe", StringComparison.Ordinal)).ToList();
        // the uncovering began while the hub was still current: it does not wait for the target
        Assert.Equal(["WipeIdle@Hub/MainArea", "WipeRightIn@Hub/MainArea", "WipeRightMid@Hub/MainArea", "WipeRightOut@Hub/StorageArea"], steps.Take(4));
        Assert.Equal("StorageScreen", rig.Current);
        Assert.False(rig.ScreenWipe.SceneObject.ActiveSelf);

        // The same record is sent back the other way, so the console line is expected twice, once
        // per entry.
        record.TriggerToFire = "GoToMainScreen";
        record.ViewName = "MainSceneUI";
        record.TargetArea = AreaTags.MainArea;
        rig.Fire(ScreenTransitionPopup.LaunchTrigger, record);
        rig.RunUntilHidden(rig.ScreenWipe);
        Assert.Equal("Hub", rig.Current);
        Assert.Equal(2, rig.Host.Log.Messages.Count(m => m.Text == "Launch Transition"));
    }

    /// <summary>
    /// Without an animator no state is ever reached. After 30 frames the popup is still on the
    /// stack; after the limit it has to take itself off. The target was not fired, so screen and
    /// area are unchanged.
    /// </summary>
    [Fact]
    public void A_wipe_whose_animation_never_plays_gives_up_after_ten_seconds_uncovered_and_off_the_stack()
    {
        using var rig = new TransitionRig(withAnimator: false);
        rig.Host.Log.Expect("TransitionAnimationPopup gave up after 10 s: the animator never reached its resting state");
        rig.Fire(LaunchTrigger, ToStorage());
        rig.Host.Step(30);
        Assert.Equal("PVPTransitionPopup", rig.Stack);

        rig.RunUntilHidden(rig.Wipe);
        rig.Host.Step(3);
        Assert.InRange(rig.Host.Time.RealTimeSinceStart, 10f, 12f);
        Assert.Single(rig.Host.Log.Errors);
        Assert.Equal("", rig.Stack);
        Assert.Equal(("Hub", AreaTags.MainArea), (rig.Current, rig.Areas.ActiveAreaTag));
    }

    /// <summary>
    /// The trigger leads to no view, so the wipe is still covered after 60 frames and ends at the
    /// time limit with one error. The second wipe shows that the popup can be used again, and the
    /// error count stays at 1.
    /// </summary>
    [Fact]
    public void A_target_view_that_never_enters_ends_the_wipe_after_ten_seconds()
    {
        using var rig = new TransitionRig();
        rig.Host.Log.Expect("gave up after 10 s: the view \"Nowhere\" never entered");
        rig.Fire(LaunchTrigger, new TransitionEnterParams { TriggerToFire = "GoToNowhere", ViewName = "Nowhere", TargetArea = AreaTags.StorageArea });
        rig.Host.Step(60);
        Assert.True(rig.Wipe.SceneObject.ActiveSelf);

        rig.RunUntilHidden(rig.Wipe);
        Assert.Single(rig.Host.Log.Errors);
        Assert.False(rig.Wipe.SceneObject.ActiveSelf);
        Assert.Equal("", rig.Stack);
        // a later wipe works as before
        rig.Fire(LaunchTrigger, ToStorage());
        rig.RunUntilHidden(rig.Wipe);
        Assert.Equal("StorageScreen", rig.Current);
        Assert.Single(rig.Host.Log.Errors);
    }
}

/// <summary>The wipe's feature bundle (the sprite loader is one per process).</summary>
[Collection(nameof(SpriteLoaderCollection))]
public class TransitionBundleTests
{
    /// <summary>
    /// The wipe waits in its covered state for the record's bundles before it fires the target. A
    /// start time of 0 shows that nothing was fired, and a use count of 1 that the bundle was
    /// registered once over 60 frames.
    /// </summary>
    [Fact]
    public void A_feature_bundle_is_registered_once_and_the_target_waits_until_it_has_loaded()
    {
        using var rig = new TransitionRig(withAreas: false);
        SpriteAssetLoader loader = null!;
        // The post runs when the host steps, so the loader variable is set only after the step
        // below.
        rig.Host.Post(() => loader = new SceneObject("Loader").Add<SpriteAssetLoader>());
        rig.Host.Step();
        try
        {
            var record = new TransitionEnterParams
            {
                TriggerToFire = "GoToStorageScreen", ViewName = "StorageScreen", DependantBundles = SpriteAssetLoader.KIVBundles.LAMP,
            };
            rig.Fire(LaunchTrigger, record);
            rig.Host.Step(60);

            // no bundle manager runs here, so the lamp bundle never loads: covered, nothing fired
            Assert.Same(SpriteAssetLoader.Scopes.m_lampScope, rig.Wipe.BundleScope);
            Assert.True(rig.Wipe.BundleScope!.Progress < 1f);
            Assert.Equal(1, loader.UseCounts[SpriteAssetLoader.KIVBundles.LAMP]);
            Assert.Equal("LiquidScreenWipeRightMid", rig.Wipe.m_animator!.CurrentStateName);
            Assert.Equal(("Hub", 0f), (rig.Current, rig.Wipe.TransitionStartTime));
        }
        finally
        {
            // The loader is removed even when a check fails, otherwise it would stay behind for
            // the next test that uses the process-wide one.
            rig.Host.Post(() => EngineObject.DestroyNow(loader.SceneObject));
            rig.Host.Step();
        }
    }
}
