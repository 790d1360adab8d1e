/*
 * Checks a scroll view whose content wraps round at a set length, and a variant that also drifts
 * by itself. LoopWorld builds a headless host with one view, feeds it mouse input through the
 * injector and counts the value changes and loops the view reports. Input only takes effect when
 * the host steps a frame, so the helpers pair the two. Some tests call the wrapping arithmetic
 * directly, others drag across the seam or read the drift's speed frame by frame. A world must be
 * disposed, which ends its host and removes its data folder.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Input;
using Engine.Scenes;
using Engine.UI;

namespace Tarnwick.UI.Tests.ScrollGrid;

/// <summary>A looping view that lets the tests move its content as the scroll view does.</summary>
internal class MovableLoopingScrollRect : LoopingScrollRect
{
    /// <summary>
    /// Passes the position straight to the inherited setter, so a test can place the content at an
    /// exact offset without a drag or a frame step.
    /// </summary>
    public void Move(Vector2 position) => SetContentAnchoredPosition(position);
}

/// <summary>
/// A headless host with an event system and a canvas holding one looping view of a kind (300x400,
/// at (100, 100) from the lower left), its content 1400 long and a wrap length of 1000.
/// </summary>
internal sealed class LoopWorld<T> : IDisposable where T : LoopingScrollRect, new()
{
    /// <summary>
    /// The GUID gives each world its own folder, so worlds alive at the same time don't share data
    /// and one's clean-up can't delete another's.
    /// </summary>
    private readonly string m_folder = Path.Combine(Path.GetTempPath(), "ui-loops-" + Guid.NewGuid().ToString("N"));

    public LoopWorld(bool horizontal = false)
    {
        Host = EngineHost.CreateHeadless(new HostOptions { DataPath = m_folder, EchoLog = false });
        RectTransform canvasRect = RectTransform.Create("Canvas");
        canvasRect.SceneObject.Add<Canvas>();
        canvasRect.SceneObject.Add<GraphicRaycaster>();
        var events = new SceneObject("EventSystem");
        events.Add<EventSystem>();
        events.Add<StandaloneInputModule>();
        RectTransform view = RectTransform.Create("View", canvasRect);
        // With anchors and pivot at zero the view covers x 100 to 400 and y 100 to 500, so the
        // drags that start at (250, 300) begin in its centre.
        view.SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(300, 400), new Vector2(100, 100));
        view.SceneObject.Add<Image>();
        Content = RectTransform.Create("Content", view);
        // Content hangs from the left edge here and from the top edge below. Scrolling forward
        // therefore makes the anchored X negative but the anchored Y positive, which is why the
        // axis test negates X.
        if (horizontal)
            Content.SetLayout(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(1400, 0), Vector2.Zero);
        else
            Content.SetLayout(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, 1400), Vector2.Zero);
        View = view.SceneObject.Add<T>();
        View.Content = Content;
        View.Horizontal = horizontal;
        View.Vertical = !horizontal;
        View.Movement = ScrollRect.MovementType.Unrestricted;
        // The rules are set before the listeners are attached, so nothing this call raises is
        // counted.
        View.SetWrappingRules(horizontal, 1000f);
        View.OnValueChanged.AddListener(_ => ValueChanges++);
        View.OnLoop += () => Loops++;
        // Parks the pointer outside the view before the first frame, so that a test starts with
        // nothing hovered or pressed.
        Inject.MoveMouse(900, 1800);
        Host.Step();
    }

    public EngineHost Host { get; }
    public T View { get; }
    public RectTransform Content { get; }
    public int ValueChanges;
    public int Loops;

    public InputInjector Inject => Engine.Input.Input.For(Host).Inject;

    public float Absolute => View.GetScrollAbsolutePosition();

    /// <summary>
    /// Steps one frame after the move, because the event system sees the new pointer position only
    /// when the host runs.
    /// </summary>
    public void Move(float x, float y)
    {
        Inject.MoveMouse(x, y);
        Host.Step();
    }

    /// <summary>Presses at a point and moves 15 up, past the drag threshold: the drag has begun there.</summary>
    public void BeginDrag(float x, float y)
    {
        // Arriving, pressing and moving take a frame each, so the press lands on the view before
        // the movement that turns it into a drag. Later moves are measured from y + 15, not from
        // y.
        Move(x, y);
        Inject.PressMouse();
        Host.Step();
        Move(x, y + 15);
    }

    /// <summary>
    /// The host goes first because it may still use the folder. A failed delete is swallowed, so a
    /// file still in use can't fail a test that passed.
    /// </summary>
    public void Dispose()
    {
        Host.Dispose();
        try
        {
            if (Directory.Exists(m_folder))
                Directory.Delete(m_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

public class LoopingScrollRectTests
{
    /// <summary>
    /// A wrapped position lies from 0 up to but not including the wrap length, so exactly 1000
    /// becomes 0. Whole passes are taken off in one call: 2500 loses 2000, and the drag start moves
    /// by the same -2000.
    /// </summary>
    public static TheoryData<float, float, float, float, bool> WrapCases => new()
    {
        // position, wrap length, wrapped, drag start after (from 0), raised
        { 250, 1000, 250, 0, false },
        { 1250, 1000, 250, -1000, true },
        { -100, 1000, 900, 1000, true },
        { 1000, 1000, 0, -1000, true },
        { 2500, 1000, 500, -2000, true },
        // a wrap of 0.1 or less is a rounding at the seam: nothing is raised
        { 0.07f, 0.05f, 0.02f, -0.05f, false },
        // no wrap length: nothing moves
        { 1250, 0, 1250, 0, false },
    };

    [Theory]
    [MemberData(nameof(WrapCases))]
    public void The_wrap_step_brings_a_position_into_one_pass_and_moves_the_drag_start_with_it(float pos, float max, float wrapped, float start, bool raised)
    {
        // The drag start goes in as 0, so what comes back is the shift itself.
        float p = pos, s = 0f;
        Assert.Equal(raised, LoopingScrollRect.DoLoopWrapping(ref p, ref s, max));
        Assert.Equal(wrapped, p, 3);
        Assert.Equal(start, s, 3);
    }

    [Theory]
    [InlineData(false, 1250f, 250f)]
    [InlineData(false, -100f, 900f)]
    [InlineData(true, 1250f, 250f)]
    [InlineData(true, -100f, 900f)]
    public void An_absolute_position_shows_its_wrapped_place_on_either_axis(bool horizontal, float position, float shown)
    {
        using var w = new LoopWorld<LoopingScrollRect>(horizontal);
        w.View.SetScrollAbsolutePosition(position);
        Assert.Equal(shown, w.Absolute, 3);
        Vector2 anchored = w.Content.AnchoredPosition;
        Assert.Equal(shown, horizontal ? -anchored.X : anchored.Y, 3);
    }

    // current position 100, wrap length 1000
    [Theory]
    [InlineData(900f, 0, -100f)]
    [InlineData(900f, -1, 900f)]
    [InlineData(900f, 1, -100f)]
    [InlineData(50f, 0, 50f)]
    [InlineData(50f, 1, 50f)]
    [InlineData(50f, -1, 1050f)]
    [InlineData(2300f, 0, 300f)]
    [InlineData(550f, 0, 550f)]
    [InlineData(1100f, 0, 100f)]
    // the way forward and the way back are both 500: the tie goes through the wrap
    [InlineData(600f, 0, -400f)]
    public void The_best_unwrapped_target_keeps_to_the_preferred_direction_or_the_nearer_copy(float target, int direction, float expected)
    {
        // From 100, a target of 900 is 800 ahead or 200 back, so direction 0 picks the copy at
        // -100. Direction -1 insists on the way ahead and keeps 900, while 1 goes back. A target
        // of 2300 is first reduced to 300.
        using var w = new LoopWorld<LoopingScrollRect>();
        w.View.SetScrollAbsolutePosition(100f);
        Assert.Equal(expected, w.View.GetBestUnwrappedPosition(target, direction), 3);
    }

    [Fact]
    public void A_tie_goes_through_the_wrap_and_a_horizontal_view_turns_the_direction_round()
    {
        using var v = new LoopWorld<LoopingScrollRect>();
        v.View.SetScrollAbsolutePosition(0f);
        Assert.Equal(-500f, v.View.GetBestUnwrappedPosition(500f, 0), 3);
        v.View.SetScrollAbsolutePosition(100f);
        Assert.Equal(-100f, v.View.GetBestUnwrappedPosition(900f, 1), 3);

        using var h = new LoopWorld<LoopingScrollRect>(horizontal: true);
        h.View.SetScrollAbsolutePosition(100f);
        // The same target and direction gave -100 in the vertical view above: the sign of the
        // direction has the opposite meaning on this axis.
        Assert.Equal(900f, h.View.GetBestUnwrappedPosition(900f, 1), 3);
        Assert.Equal(-100f, h.View.GetBestUnwrappedPosition(900f, -1), 3);
    }

    [Fact]
    public void Without_a_wrap_length_the_target_is_returned_unchanged()
    {
        using var w = new LoopWorld<LoopingScrollRect>();
        // A negative wrap length turns wrapping off, so even a target beyond the content comes
        // back as given.
        w.View.SetWrappingRules(false, -1f);
        Assert.Equal(2500f, w.View.GetBestUnwrappedPosition(2500f, 0));
    }

    [Fact]
    public void A_drag_across_the_seam_continues_under_the_pointer_with_one_loop_and_one_value_change()
    {
        using var w = new LoopWorld<LoopingScrollRect>();
        // Without inertia only the pointer moves the content, which makes the positions below
        // exact.
        w.View.Inertia = false;
        w.View.SetScrollAbsolutePosition(990f);
        w.Host.Step();
        w.BeginDrag(250, 300);
        Assert.Equal(990f, w.Absolute, 2);
        int changes = w.ValueChanges;

        // The drag began at y 315, so 335 is 20 further: 990 + 20 = 1010, shown as 10. The drag
        // start has to shift with the content, or the next move would jump by a whole pass.
        w.Move(250, 335);
        Assert.Equal(10f, w.Absolute, 2);
        Assert.Equal(1, w.Loops);
        Assert.Equal(changes + 1, w.ValueChanges);

        w.Move(250, 345);
        Assert.Equal(20f, w.Absolute, 2);
        // 305 is 10 below where the drag began, giving 990 - 10 = 980 and a second loop.
        w.Move(250, 305);
        // back over the seam the other way
        Assert.Equal(980f, w.Absolute, 2);
        Assert.Equal(2, w.Loops);
        w.Inject.ReleaseMouse();
        w.Host.Step();
        w.Host.AssertNoErrors();
    }

    [Fact]
    public void A_wrap_of_a_tenth_or_less_raises_nothing()
    {
        using var w = new LoopWorld<MovableLoopingScrollRect>();
        // The move to 0.07 wraps by 0.05 to 0.02. The content does move, but neither the loop
        // event nor the value listener fires.
        w.View.SetWrappingRules(false, 0.05f);
        int changes = w.ValueChanges;
        w.View.Move(new Vector2(0, 0.07f));
        Assert.Equal(0.02f, w.Absolute, 3);
        Assert.Equal(0, w.Loops);
        Assert.Equal(changes, w.ValueChanges);
    }

    [Fact]
    public void Setting_a_normalised_position_past_the_end_wraps_the_content()
    {
        using var w = new LoopWorld<LoopingScrollRect>();
        // a vertical position of 0 puts the content's end at the view's: 1000 from the start, one pass
        w.View.VerticalNormalizedPosition = 0f;
        Assert.Equal(0f, w.Absolute, 2);
        Assert.Equal(1, w.Loops);
    }

    // ---- the drift ----

    [Fact]
    public void Releasing_a_drag_eases_the_drift_back_from_0_to_full_speed_in_a_second()
    {
        using var w = new LoopWorld<AutoLoopingScrollRect>();
        Assert.Equal(100f, w.View.m_currentConstantVelocity, 3);
        w.BeginDrag(250, 300);
        Assert.True(w.View.m_dragging);
        Assert.Equal(0f, w.View.m_currentConstantVelocity);

        w.Inject.ReleaseMouse();
        w.Host.Step();
        Assert.False(w.View.m_dragging);
        // The host runs 30 frames a second, so 15 frames are half of the one-second ease. A linear
        // ease would give 50 here, not 75.
        w.Host.Step(15);
        // the default ease at half time
        Assert.Equal(75f, w.View.m_currentConstantVelocity, 0);
        // One frame more than the remaining 15, so the ease is certain to have ended.
        w.Host.Step(16);
        Assert.Equal(100f, w.View.m_currentConstantVelocity, 3);
        // the view moves by the drift
        float before = w.Absolute;
        // The content is still far from the seam at 1000, so a plain comparison is enough to show
        // forward movement.
        w.Host.Step(3);
        Assert.True(w.Absolute > before);
    }

    [Fact]
    public void A_directional_input_past_the_dead_zone_takes_over_until_it_drops_back()
    {
        using var w = new LoopWorld<AutoLoopingScrollRect>();
        w.Host.Step(2);
        // An input of 0.4 lies inside the dead zone and 0.6 beyond it: the first leaves the drift
        // alone, the second stops it.
        w.View.SetDirectionalControlInput(0.4f);
        w.Host.Step(5);
        Assert.Equal(100f, w.View.m_currentConstantVelocity, 3);
        Assert.Equal(0f, w.View.m_dragVelocity);

        float speed = w.View.Velocity.Y;
        // The switch happens within the call, with no frame between. The view's current speed
        // becomes the starting drag velocity, so the movement doesn't jerk.
        w.View.SetDirectionalControlInput(0.6f);
        Assert.Equal(0f, w.View.m_currentConstantVelocity);
        Assert.Equal(speed, w.View.m_dragVelocity, 3);
        w.Host.Step(10);
        // less by input x force per second, for a third of a second
        Assert.Equal(speed - 0.6f * 5f / 3f, w.View.m_dragVelocity, 2);
        Assert.Equal(0f, w.View.m_currentConstantVelocity);

        // A negative input pushes the velocity up. It stands near 99 after the step above, so the
        // lower limit cuts it to 50.
        w.View.m_directionalControlMaxVelocity = 50f;
        w.View.SetDirectionalControlInput(-1f);
        w.Host.Step(3);
        Assert.Equal(50f, w.View.m_dragVelocity, 3);

        w.View.SetDirectionalControlInput(0.2f);
        // Dropping back into the dead zone restarts the one-second ease from 0, and 31 frames
        // outlast it.
        w.Host.Step(31);
        Assert.Equal(100f, w.View.m_currentConstantVelocity, 3);
        w.Host.AssertNoErrors();
    }
}
