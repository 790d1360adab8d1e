/*
 * Checks the tutorial's target registry, its arrows and its screen darkening on a headless host.
 * TargetRig makes the rectangles and targets, and Views() adds the view controller on a canvas. A
 * new TutorialRig becomes the current run, and the static lookups answer from that run, so the rig
 * has to exist before the canvas and the targets. Tests change a target or perform an action, step
 * the host so that the views follow, and then compare anchored positions, active children or
 * alpha.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Scenes;
using Engine.UI;
using Tarnwick.Tutorial;

namespace Tarnwick.Services.Tests.Tutorial;

/// <summary>Interface elements to point at, on an overlay canvas of the headless 1080 x 1920 screen.</summary>
internal static class TargetRig
{
    public static Canvas Canvas() => RectTransform.Create("Canvas").SceneObject.Add<Canvas>();

    /// <summary>A rectangle placed by its lower-left corner in its parent's space.</summary>
    public static RectTransform Rect(string name, Transform parent, float x = 0, float y = 0, float w = 100, float h = 100)
    {
        // With both anchors and the pivot at zero, AnchoredPosition is the lower-left corner
        // itself and SizeDelta the whole size. With the anchors apart, SizeDelta would only be
        // added to the stretch between them, and the tests could not compare plain numbers.
        RectTransform rect = RectTransform.Create(name, parent);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(x, y);
        rect.SizeDelta = new Vector2(w, h);
        return rect;
    }

    /// <summary>A target made inactive, set up, then enabled (so it registers with its settings).</summary>
    public static TutorialTarget Target(string name, Transform parent, string tag, bool array = false, TargetShape shape = TargetShape.Box,
        float x = 0, float y = 0, float w = 100, float h = 100)
    {
        RectTransform rect = Rect(name, parent, x, y, w, h);
        rect.SceneObject.SetActive(false);
        TutorialTarget target = rect.SceneObject.Add<TutorialTarget>();
        target.m_targetTag = tag;
        target.m_isArrayElement = array;
        target.m_shape = shape;
        rect.SceneObject.SetActive(true);
        return target;
    }
}

/// <summary>The target registries and the two highlight views, headless.</summary>
public sealed class TutorialViewTests
{
    /// <summary>
    /// Compares by distance, so rounding in the layout passes as long as both axes together are off
    /// by less than 0.01.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual, string what) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"{what}: expected {expected}, got {actual}");

    /// <summary>
    /// Compares the anchored values and not world ones, so the expected numbers are counted from
    /// the rectangle's own anchors.
    /// </summary>
    private static void Placed(RectTransform rect, Vector2 at, Vector2 size)
    {
        Near(at, rect.AnchoredPosition, rect.SceneObject.Name + " at");
        Near(size, rect.SizeDelta, rect.SceneObject.Name + " size");
    }

    [Fact]
    public void Array_targets_keep_their_enable_order_shift_down_when_one_goes_and_give_their_list_back_to_the_pool()
    {
        using var rig = new TutorialRig();
        Canvas canvas = TargetRig.Canvas();
        TutorialTarget a = TargetRig.Target("A", canvas.Transform, "slot", array: true);
        TutorialTarget b = TargetRig.Target("B", canvas.Transform, "slot", array: true);
        TutorialTarget c = TargetRig.Target("C", canvas.Transform, "slot", array: true);
        var registry = TutorialTarget.Registry.For(rig.Host);
        // The messages are announced before the lookups that log them. Only the two lookups that
        // pass false miss with an error; the miss at index 2 passes true and logs nothing, which
        // is why the error count at the end is 2.
        rig.Host.Log.Expect("Unable to find tutorial target with id slot and index -1");
        rig.Host.Log.Expect("Unable to find tutorial target with id slot and index 3");

        Assert.Equal([a, b, c], Enumerable.Range(0, 3).Select(i => TutorialTarget.GetTarget("slot", i, false)));
        Assert.Null(TutorialTarget.GetTarget("slot", -1, false)); // an array tag has no single target
        Assert.Null(TutorialTarget.GetTarget("slot", 3, false));

        // Removing A from index 0 moves B from 1 to 0 and C from 2 to 1. Enabling A again appends
        // it at index 2; it does not get its old place back.
        a.Enabled = false;
        Assert.Equal([b, c], Enumerable.Range(0, 2).Select(i => TutorialTarget.GetTarget("slot", i, true)));
        Assert.Null(TutorialTarget.GetTarget("slot", 2, true));
        a.Enabled = true;
        Assert.Equal(a, TutorialTarget.GetTarget("slot", 2, true));

        foreach (TutorialTarget t in new[] { a, b, c })
            t.SceneObject.SetActive(false);
        // The three targets shared one list, and it goes to the pool when the last of them leaves,
        // so the count is 1 and not 3.
        Assert.Equal(1, registry.PooledLists);
        TargetRig.Target("D", canvas.Transform, "other", array: true);
        Assert.Equal(0, registry.PooledLists); // the new tag took the pooled list
        Assert.Equal(2, rig.Host.Log.Errors.Count);
    }

    [Fact]
    public void A_second_single_target_on_a_tag_is_refused_and_disabling_it_leaves_the_first_registered()
    {
        using var rig = new TutorialRig();
        Canvas canvas = TargetRig.Canvas();
        TutorialTarget first = TargetRig.Target("First", canvas.Transform, "store");
        // Second registers inside TargetRig.Target, as it is made active, so the error has to be
        // expected before that call.
        rig.Host.Log.Expect("The tutorial target Second has the tag \"store\", which First holds already");
        TutorialTarget second = TargetRig.Target("Second", canvas.Transform, "store");

        Assert.Equal(first, TutorialTarget.GetTarget("store", -1, false));
        // Second never held the tag, so its removal must compare the target and not just the tag;
        // otherwise it would drop First's entry.
        second.SceneObject.SetActive(false);
        Assert.Equal(first, TutorialTarget.GetTarget("store", -1, false));
        first.SceneObject.SetActive(false);
        Assert.Null(TutorialTarget.GetTarget("store", -1, true));
        // HandlesInput accepts the target's own scene object even while that object is inactive,
        // and refuses another's.
        Assert.True(first.HandlesInput(first.SceneObject));
        Assert.False(first.HandlesInput(second.SceneObject));
    }

    [Fact]
    public void Two_runs_side_by_side_never_see_each_other_s_targets()
    {
        using var rigA = new TutorialRig();
        TutorialTarget inA = TargetRig.Target("InA", TargetRig.Canvas().Transform, "shared");
        using var rigB = new TutorialRig(); // now the current run
        Assert.Null(TutorialTarget.GetTarget("shared", -1, true));
        TutorialTarget inB = TargetRig.Target("InB", TargetRig.Canvas().Transform, "shared"); // no duplicate error
        Assert.Equal(inB, TutorialTarget.GetTarget("shared", -1, true));
        // The static lookup would answer from rigB here, so the first run's registry is reached
        // through its host.
        Assert.Equal(inA, TutorialTarget.Registry.For(rigA.Host).Find("shared", -1));
    }

    /// <summary>
    /// The caller owns the rig. A deconstructed tuple cannot be declared with using, so each test
    /// assigns the rig to a second local, which disposes it.
    /// </summary>
    private static (TutorialRig Rig, TutorialViewController Views, Canvas Canvas) Views()
    {
        var rig = new TutorialRig();
        Canvas canvas = TargetRig.Canvas();
        // The expected hole rectangles are worked out from this padding; changing it changes those
        // numbers too.
        var layout = new TutorialViewsLayout { BorderPadding = 10f };
        TutorialViewController views = TutorialViewsScene.Build(canvas.Transform, layout, new Dictionary<string, Engine.Rendering.Sprite>());
        return (rig, views, canvas);
    }

    /// <summary>
    /// Below picks the child named Up and Above the one named Down, while Left and Right pick the
    /// child of the same name.
    /// </summary>
    [Theory]
    [InlineData(HighlightOrientation.Below, "Up")]
    [InlineData(HighlightOrientation.Above, "Down")]
    [InlineData(HighlightOrientation.Left, "Left")]
    [InlineData(HighlightOrientation.Right, "Right")]
    public void An_arrow_shows_the_one_image_of_its_side_over_the_target_s_rectangle(HighlightOrientation side, string image)
    {
        (TutorialRig rig, TutorialViewController views, Canvas canvas) = Views();
        using TutorialRig owned = rig;
        TargetRig.Target("Button", canvas.Transform, "button", x: 200, y: 300, w: 120, h: 80);

        views.Arrows!.Show(side, "button", -1);
        rig.Host.Step(2); // the interface lays itself out as the first frame draws

        TutorialArrow arrow = views.Arrows.Instances[0];
        // Comparing the names of all active children with a list of one also proves that the other
        // images are off.
        Assert.Equal([image], arrow.SceneObject.Transform.Children.Where(c => c.SceneObject.ActiveSelf).Select(c => c.SceneObject.Name));
        Placed((RectTransform)arrow.Transform, new Vector2(200, 300), new Vector2(120, 80));
    }

    [Fact]
    public void Arrows_come_from_a_pool_that_grows_and_is_reused_from_the_template_and_follow_or_leave_their_targets()
    {
        (TutorialRig rig, TutorialViewController views, Canvas canvas) = Views();
        using TutorialRig owned = rig;
        TutorialTarget moving = TargetRig.Target("Moving", canvas.Transform, "moving", x: 10, y: 20);
        TutorialArrowController arrows = views.Arrows!;

        // Each Show without a Hide between takes another instance, even for a tag already pointed
        // at or one that nothing is registered under. Three calls therefore give three instances,
        // the first being the template itself.
        arrows.Show(HighlightOrientation.Above, "moving", -1);
        arrows.Show(HighlightOrientation.Below, "missing", -1);
        arrows.Show(HighlightOrientation.Left, "moving", -1);
        Assert.Equal(3, arrows.Instances.Count);
        Assert.Same(arrows.m_highlightTemplate, arrows.Instances[0]);

        ((RectTransform)moving.Transform).AnchoredPosition = new Vector2(400, 500);
        // The target moved after Show, so the new place can be right only if the arrow reads its
        // target again as frames run.
        rig.Host.Step(2);
        Placed((RectTransform)arrows.Instances[0].Transform, new Vector2(400, 500), new Vector2(100, 100));
        Placed((RectTransform)arrows.Instances[1].Transform, new Vector2(-1000, -1000), Vector2.Zero); // nothing under that tag
        moving.Enabled = false;
        rig.Host.Step();
        Placed((RectTransform)arrows.Instances[2].Transform, new Vector2(-1000, -1000), Vector2.Zero); // its target went away

        arrows.Hide();
        Assert.All(arrows.Instances, a => Assert.False(a.SceneObject.ActiveSelf));
        // After Hide the pool starts again from its first instance, so the count stays at 3 and
        // does not grow to 4.
        arrows.Show(HighlightOrientation.Right, "moving", -1);
        Assert.True(arrows.Instances[0].SceneObject.ActiveSelf);
        Assert.Equal(3, arrows.Instances.Count);
        rig.Host.AssertNoErrors();
    }

    // the target's shape -> the one hole active; no target: the box hole, off screen
    [Theory]
    [InlineData(TargetShape.Box, "BoxHole", true)]
    [InlineData(TargetShape.Circle, "CircleHole", true)]
    [InlineData(TargetShape.Box2, "BoxHole2", true)]
    [InlineData((TargetShape)9, "BoxHole", true)]
    [InlineData(TargetShape.Circle, "BoxHole", false)]
    public void The_darkening_cuts_one_hole_by_the_target_s_shape_padded_around_it_or_off_screen(TargetShape shape, string hole, bool registered)
    {
        (TutorialRig rig, TutorialViewController views, Canvas canvas) = Views();
        using TutorialRig owned = rig;
        // In the unregistered case the target sits under another tag, so its circle shape must not
        // be used and the box hole is expected. The shape value 9 ends at the box hole as well.
        TargetRig.Target("Target", canvas.Transform, registered ? "target" : "elsewhere", shape: shape, x: 300, y: 400, w: 200, h: 100);
        TutorialDarkenator dark = views.Darkenator!;

        new ShowDarkenatorAction { m_targetTag = "target" }.Perform();
        rig.Host.Step(2);

        RectTransform[] holes = [dark.m_darkenatorBoxHole!, dark.m_darkenatorCircleHole!, dark.m_darkenatorBoxHole2!];
        Assert.Equal([hole], holes.Where(h => h.SceneObject.ActiveSelf).Select(h => h.SceneObject.Name));
        // Single throws unless exactly one hole is active.
        RectTransform used = holes.Single(h => h.SceneObject.ActiveSelf);
        (Vector2 at, Vector2 size) = registered ? (new Vector2(290, 390), new Vector2(220, 120)) : (new Vector2(-1010, -1010), new Vector2(20, 20));
        // The padding of 10 goes on each side: 300 - 10 = 290, 400 - 10 = 390, 200 + 20 = 220 and
        // 100 + 20 = 120. With no target the rectangle is empty at (-1000, -1000) and is still
        // padded, which gives (-1010, -1010) and 20 x 20.
        Placed(used, at, size);
        Assert.Equal(1f, dark.Alpha);
        rig.Host.AssertNoErrors();
    }

    [Fact]
    public void Switching_the_darkening_from_a_circle_target_to_a_box_target_leaves_only_the_box_hole_and_hide_clears_everything()
    {
        (TutorialRig rig, TutorialViewController views, Canvas canvas) = Views();
        using TutorialRig owned = rig;
        TargetRig.Target("Round", canvas.Transform, "round", shape: TargetShape.Circle);
        TargetRig.Target("Square", canvas.Transform, "square");
        TutorialDarkenator dark = views.Darkenator!;

        // SetTarget switches the holes at once, so no step is needed before the checks.
        dark.SetTarget("round", -1);
        Assert.True(dark.m_darkenatorCircleHole!.SceneObject.ActiveSelf);
        dark.SetTarget("square", -1);
        Assert.True(dark.m_darkenatorBoxHole!.SceneObject.ActiveSelf);
        Assert.False(dark.m_darkenatorCircleHole.SceneObject.ActiveSelf);

        dark.ShowSolid();
        new HideDarkenatorAction().Perform();
        // Hide puts the index back to -1, the value single targets are looked up with, and turns
        // off the box hole that the last target had switched on.
        Assert.Equal((0f, string.Empty, -1, false), (dark.Alpha, dark.CurrentTargetTag, dark.CurrentTargetIndex, dark.m_darkenatorBoxHole.SceneObject.ActiveSelf));
        Assert.Null(dark.CurrentTarget);
    }

    [Fact]
    public void Pulses_start_at_most_once_a_period_fade_in_and_out_and_hide_resets_their_timing()
    {
        (TutorialRig rig, TutorialViewController views, _) = Views();
        using TutorialRig owned = rig;
        TutorialDarkenator dark = views.Darkenator!;
        var starts = new List<float>();
        float peak = 0f;
        for (int frame = 0; frame < 400; frame++) // about 13 s from a game time of 0
        {
            // Pulse is asked on every frame and returns true only on the frame where one starts,
            // so the list holds the start times.
            if (dark.Pulse())
                starts.Add(rig.Host.Time.Time);
            rig.Host.Step();
            peak = Math.Max(peak, dark.Alpha);
        }

        // The starts fall at about 3.5, 7 and 10.5 s; a fourth would need 14 s, which is past the
        // end of the loop.
        Assert.Equal(3, starts.Count);
        // A start can only fall on a frame, so a gap may overrun the period by up to about one
        // frame, hence the margin of 0.1 s.
        Assert.All(starts.Zip(starts.Skip(1)), p => Assert.InRange(p.Second - p.First, 3.5f, 3.6f));
        Assert.Equal(1f, peak, 2);

        // The last pulse counts as being at time 0, so even the first one waits a full period.
        Assert.InRange(starts[0], 3.5f, 3.6f);
        dark.Hide();
        // Less than a period has passed since the third start, so Pulse would refuse here if Hide
        // had not set the last pulse back to 0.
        Assert.True(dark.Pulse());
        rig.Host.Step(5); // inside a pulse
        Assert.InRange(dark.Alpha, 0.05f, 0.99f);
        dark.Hide();
        // The extra frames show that a pulse cut off by Hide does not go on fading afterwards.
        rig.Host.Step(3);
        Assert.Equal((0f, 0f), (dark.Alpha, dark.LastPulse));
        Assert.True(dark.Pulse()); // game time is past one period: at once
        // Sixty frames are about 2 s: longer than one pulse, yet shorter than the period.
        rig.Host.Step(60); // a full pulse: in, hold, out, then nothing
        Assert.Equal(0f, dark.Alpha);
    }

    [Fact]
    public void The_view_controller_starts_hidden_and_the_arrow_actions_drive_its_pool()
    {
        (TutorialRig rig, TutorialViewController views, Canvas canvas) = Views();
        using TutorialRig owned = rig;
        TargetRig.Target("Button", canvas.Transform, "button");

        Assert.Same(views, TutorialViewController.Instance);
        Assert.Equal(0f, views.Darkenator!.Alpha);
        Assert.All(views.Arrows!.Instances, a => Assert.False(a.SceneObject.ActiveSelf));
        // The actions are handed no view, so this also covers their way to the current run's
        // controller.
        new ShowArrowAction { m_targetTag = "button", m_orientation = HighlightOrientation.Left }.Perform();
        Assert.True(views.Arrows.Instances[0].SceneObject.ActiveSelf);
        new HideArrowAction().Perform();
        Assert.False(views.Arrows.Instances[0].SceneObject.ActiveSelf);
        rig.Host.AssertNoErrors();
    }
}
