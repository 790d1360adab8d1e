/*
 * Checks small helpers around the scene and UI: guarded activation, waits with a time limit,
 * draggable elements, the camera drag area and components that correct a layout. Small recording
 * classes note each callback, so that tests can compare both the order and the number of calls.
 * Tests create their rig first and then the scene objects, step the host where a result needs a
 * frame, and read the outcome from the objects. Components that work on being enabled are set up
 * on an inactive object, which is then switched on.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Game.Tests.Data.Balancing;
using Game.Tests.Toy;
using KIV;

namespace Game.Tests.UI;

/// <summary>
/// Counts how often the component really becomes enabled. Added to an active object it starts at 1,
/// added to an inactive one at 0 until that object is shown.
/// </summary>
internal sealed class EnableCounter : Component
{
    public int Enables;

    protected override void OnEnable() => Enables++;
}

/// <summary>
/// Logs each hook of the base class as text, so one list comparison covers order, count and
/// positions. Numbers are written culture-independently, because a decimal comma would change the
/// expected strings.
/// </summary>
internal sealed class TestMoveable : MoveableUI
{
    public List<string> Log = [];

    public bool HoldOffset
    {
        set => m_useHoldOffset = value;
    }

    protected override void OnHeld() => Log.Add("held");

    protected override void OnDragging(Vector2 holdPos) => Log.Add(FormattableString.Invariant($"drag {holdPos.X},{holdPos.Y}"));

    protected override void OnRelease(Vector2 releasePos) => Log.Add(FormattableString.Invariant($"release {releasePos.X},{releasePos.Y}"));

    protected override void OnClick() => Log.Add("click");
}

internal sealed class RecordingPanSwitch : ICameraPanSwitch
{
    public List<bool> Calls = [];

    public void ToggleCameraPan(bool enable) => Calls.Add(enable);
}

public class EngineUtilsTests
{
    /// <summary>
    /// The counter on the visible object stands at 1 from being added; the hidden one reaches 1 in
    /// the array call. The component call after it finds both active and changes nothing, hence (1,
    /// 1). Only after a real hide does showing again raise the count to 2.
    /// </summary>
    [Fact]
    public void Showing_safely_never_sets_an_unchanged_state_and_skips_missing_objects()
    {
        using var rig = new LogRig();
        var shown = new SceneObject("Shown");
        EnableCounter counter = shown.Add<EnableCounter>();
        var hidden = new SceneObject("Hidden");
        hidden.SetActive(false);
        EnableCounter hiddenCounter = hidden.Add<EnableCounter>();
        var gone = new SceneObject("Gone");
        EngineObject.DestroyNow(gone);

        EngineUtils.SetActiveSafe(shown, true);
        EngineUtils.SetActiveSafe(gone, true);
        // The cast tells the compiler which overload the null is meant for.
        EngineUtils.SetActiveSafe((SceneObject?)null, false);
        EngineUtils.SetActiveSafe(new SceneObject?[] { shown, null, hidden, gone }, true);
        EngineUtils.SetActiveSafe(new EnableCounter?[] { counter, hiddenCounter, null }, true);

        Assert.Equal((1, 1), (counter.Enables, hiddenCounter.Enables));
        EngineUtils.SetActiveSafe(new List<EnableCounter?> { counter, hiddenCounter }, false);
        Assert.False(shown.ActiveSelf || hidden.ActiveSelf);
        EngineUtils.SetActiveSafe(shown, true);
        Assert.Equal(2, counter.Enables);
    }

    public static TheoryData<bool, float, bool> AtOnce => new()
    {
        // the condition at the call, the limit, done within the call
        { true, 5f, true },
        { true, 0f, true },
        { false, 0f, true },
        { false, -1f, true },
        { false, 0.5f, false },
    };

    /// <summary>
    /// Completion is read inside the invoked call, before the host can run another frame. With a
    /// limit of 0 or less the wait is over at once even though the condition is false. The task
    /// still runs to its end afterwards, so the 0.5 s case leaves no wait behind.
    /// </summary>
    [Theory]
    [MemberData(nameof(AtOnce))]
    public void A_wait_completes_within_the_call_when_the_condition_holds_or_there_is_no_time(bool holds, float limit, bool done)
    {
        using var rig = new LogRig();
        bool doneInCall = false;
        Task wait = rig.Host.Invoke(() =>
        {
            Task inner = EngineUtils.WaitUntilOrExpire(() => holds, limit);
            doneInCall = inner.IsCompleted;
            return inner;
        });
        rig.Host.RunUntilDone(wait, maxFrames: 100);
        Assert.Equal(done, doneInCall);
    }

    /// <summary>
    /// The condition counts its own checks and turns true at the fourth, so a final count of 4
    /// shows that checking stops there.
    /// </summary>
    [Fact]
    public void A_wait_ends_at_the_frame_the_condition_holds_or_when_the_game_time_runs_out()
    {
        using var rig = new LogRig();
        int frames = 0;
        Task byCondition = rig.Host.Invoke(() => EngineUtils.WaitUntilOrExpire(() => ++frames >= 4, 10f));
        rig.Host.RunUntilDone(byCondition, maxFrames: 20);
        Assert.Equal(4, frames);

        float start = 0f, end = 0f;
        Task byTime = rig.Host.Invoke(async () =>
        {
            start = rig.Host.Time.Time;
            await EngineUtils.WaitUntilOrExpire(() => false, 0.5f);
            end = rig.Host.Time.Time;
        });
        rig.Host.RunUntilDone(byTime, maxFrames: 100);
        // The wait ends on a frame, so it may run past the limit by up to one; 0.034 s allows for
        // a frame of a thirtieth of a second.
        Assert.InRange(end - start, 0.5f, 0.5f + 0.034f);
    }
}

public class MoveableUITests
{
    private static PointerEventData At(EventSystem events, float x, float y, float pressX, float pressY) =>
        new(events) { Position = new Vector2(x, y), PressPosition = new Vector2(pressX, pressY) };

    private sealed class Rig : IDisposable
    {
        public readonly LogRig Log = new();
        public readonly TestMoveable Element;
        public readonly EventSystem Events;

        /// <summary>
        /// The element starts at (100, 200), which the expected drag positions below are computed
        /// from.
        /// </summary>
        public Rig(bool holdOffset)
        {
            Events = new SceneObject("Events").Add<EventSystem>();
            Element = new SceneObject("Duck to drag").Add<TestMoveable>();
            Element.HoldOffset = holdOffset;
            Element.Transform.Position = new Vector3(100f, 200f, 0f);
        }

        public void Down(float x, float y) => Element.OnPointerDown(At(Events, x, y, x, y));

        /// <summary>
        /// The press position is left at zero here, so a grip offset has to be remembered from the
        /// pointer-down event.
        /// </summary>
        public void Move(float x, float y) => Element.OnDrag(At(Events, x, y, 0f, 0f));

        public void Up(float x, float y) => Element.OnPointerUp(At(Events, x, y, 0f, 0f));

        public void Dispose() => Log.Dispose();
    }

    /// <summary>
    /// Pressing at (90, 190) on an element at (100, 200) gives a grip offset of (10, 10), so the
    /// pointer at (120, 200) puts it at (130, 210), or at (120, 200) without the offset. The
    /// release reports the raw pointer (50, 10) but does not move the element there, and input
    /// after it is ignored.
    /// </summary>
    [Theory]
    [InlineData(true, "click | held | drag 130,210 | release 50,10", 130f, 210f)]
    [InlineData(false, "click | held | drag 120,200 | release 50,10", 120f, 200f)]
    public void A_held_element_follows_the_finger_with_or_without_its_grip_offset(bool holdOffset, string expected, float x, float y)
    {
        using var rig = new Rig(holdOffset);
        rig.Down(90f, 190f);
        Assert.True(rig.Element.Held);
        rig.Move(120f, 200f);
        rig.Up(50f, 10f);
        rig.Move(500f, 500f);
        rig.Up(500f, 500f);
        Assert.Equal(expected, string.Join(" | ", rig.Element.Log));
        Assert.Equal(new Vector3(x, y, 0f), rig.Element.Transform.Position);
    }

    /// <summary>
    /// The click belongs to the press and does not depend on being moveable; holding, dragging and
    /// releasing do.
    /// </summary>
    [Fact]
    public void An_element_that_may_not_move_is_clicked_but_never_held()
    {
        using var rig = new Rig(holdOffset: true);
        rig.Element.SetMoveable(false);
        rig.Down(100f, 200f);
        rig.Move(300f, 300f);
        rig.Up(300f, 300f);
        Assert.Equal(["click"], rig.Element.Log);
        Assert.Equal(new Vector3(100f, 200f, 0f), rig.Element.Transform.Position);
    }

    /// <summary>
    /// The forced release reports the element's place, (140, 260), at once. The later pointer-up
    /// must not add a second release, since the element is no longer held.
    /// </summary>
    [Fact]
    public void Switching_dragging_off_mid_drag_releases_once_where_the_element_is()
    {
        using var rig = new Rig(holdOffset: false);
        rig.Down(100f, 200f);
        rig.Move(140f, 260f);
        rig.Element.SetMoveable(false);
        rig.Move(400f, 400f);
        rig.Up(400f, 400f);
        Assert.Equal(["click", "held", "drag 140,260", "release 140,260"], rig.Element.Log);
        Assert.False(rig.Element.Held);
        Assert.Equal(new Vector3(140f, 260f, 0f), rig.Element.Transform.Position);
    }
}

[Collection(nameof(WorldCollection))]
public class DraggableAreaTests
{
    /// <summary>
    /// Panning is switched on when the area's own drag begins and off when it ends. The duck at z
    /// -1 lies in front of the area at z 1 and takes the press, so no call of either kind may reach
    /// the switch, even when the pointer leaves the duck quickly.
    /// </summary>
    [Fact]
    public void The_camera_area_pans_only_during_its_own_drag_and_loses_a_duck_lying_on_it()
    {
        using var rig = new InputRig();
        var pan = new RecordingPanSwitch();
        rig.Context.CameraPanSwitch = pan;
        var areaObject = new SceneObject("Camera drag area");
        areaObject.Transform.Position = new Vector3(0f, 0f, 1f);
        areaObject.Add<Engine.Physics2D.BoxCollider2D>().Size = new Vector2(20f, 20f);
        areaObject.Add<KIVDraggableArea>();

        // The calls are cleared afterwards because a tap may record a switch-off, which would
        // spoil the next check for an empty list.
        rig.Run("p r"); // a tap: the area ends its input without ever panning
        Assert.DoesNotContain(true, pan.Calls);
        pan.Calls.Clear();
        rig.Run("p w10"); // held still: the mouse picks up after 0.35 s
        Assert.Empty(pan.Calls);
        rig.Run("w2");
        Assert.All(pan.Calls, Assert.True);
        // Assert.All also passes on an empty list, so this makes sure that panning was switched
        // on.
        Assert.NotEmpty(pan.Calls);
        rig.Run("r");
        Assert.False(pan.Calls[^1]);

        pan.Calls.Clear();
        rig.Body<TestMovable>("Duck", z: -1f);
        rig.Run("p m20,0 w3 r");
        Assert.Empty(pan.Calls);
        rig.Run("p m300,0 m600,0 w3 r"); // fast, already off the duck in the first frames
        Assert.Empty(pan.Calls);
    }
}

public class LayoutFixerTests
{
    /// <summary>
    /// The order is the height times -1000, cut towards zero, plus the offset. For 0.0019 that is
    /// -1.9, cut to -1, plus 3, giving 2; rounding would give 1. For -2.0009 it is 2000.9, cut to
    /// 2000, less 10, giving 1990.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 0, -1500)]
    [InlineData(-0.25f, 0, 250)]
    [InlineData(0.0019f, 3, 2)]
    [InlineData(-2.0009f, -10, 1990)]
    public void Sprite_layer_orders_come_from_the_height_a_thousand_per_unit_truncated(float y, int offset, int order)
    {
        using var rig = new LogRig();
        var o = new SceneObject("Sign");
        o.SetActive(false);
        o.Transform.Position = new Vector3(3f, y, 0f);
        SpriteRenderer a = new SceneObject("a", o.Transform).Add<SpriteRenderer>();
        SpriteRenderer b = new SceneObject("b", o.Transform).Add<SpriteRenderer>();
        SpriteLayerAssigner assigner = o.Add<SpriteLayerAssigner>();
        // The null entry checks that a gap in the list is skipped without stopping the others.
        assigner.m_spriteRenderers = [a, b, null];
        assigner.m_offset = offset;
        o.SetActive(true);
        Assert.Equal((order, order), (a.SortingOrder, b.SortingOrder));
    }

    /// <summary>
    /// The height becomes half the content's height less the buffer: 300 / 2 - 20 = 130, and 500 /
    /// 2 - 20 = 230. X is kept and Z is set to 0. The value appears one frame after enabling, so a
    /// changed content height needs the object switched off and on again.
    /// </summary>
    [Fact]
    public void The_popup_resizer_lifts_its_container_after_layout_each_time_it_is_enabled()
    {
        using var rig = new LogRig();
        RectTransform container = RectTransform.Create("Container");
        container.Position = new Vector3(12f, 0f, 5f);
        RectTransform content = RectTransform.Create("Content");
        content.SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(10f, 300f), Vector2.Zero);
        var o = new SceneObject("Resizer");
        o.SetActive(false);
        DynamicPopupResizer resizer = o.Add<DynamicPopupResizer>();
        (resizer.m_containerRect, resizer.m_trueHeight, resizer.m_buffer) = (container, content, 20f);
        o.SetActive(true);
        Assert.Equal(0f, container.Position.Y);
        rig.Host.Step();
        Assert.Equal(new Vector3(12f, 130f, 0f), container.Position);

        content.SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(10f, 500f), Vector2.Zero);
        o.SetActive(false);
        o.SetActive(true);
        rig.Host.Step();
        Assert.Equal(230f, container.Position.Y);
    }

    /// <summary>
    /// Only the lower edge of the area moves: it goes to the screen height of the limit's top edge,
    /// while the left offset of 7 stays. When the limit is out of view, the viewport's bottom is
    /// used instead.
    /// </summary>
    [Fact]
    public void The_bottom_clamp_keeps_the_area_above_the_limit_and_inside_the_viewport()
    {
        using var rig = new LogRig();
        var camObject = new SceneObject("Camera");
        camObject.Transform.Position = new Vector3(0f, 0f, -10f);
        Camera camera = camObject.Add<Camera>();
        RectTransform area = RectTransform.Create("Area");
        area.OffsetMin = new Vector2(7f, 0f);
        RectTransform limit = RectTransform.Create("Limit");
        limit.SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(1f, 1f), Vector2.Zero);
        var o = new SceneObject("Clamp");
        AreaBottomClamp clamp = o.Add<AreaBottomClamp>();
        (clamp.m_rectTransform, clamp.m_bottomLimit) = (area, limit);

        limit.Position = new Vector3(0f, -1f, 0f);
        clamp.RescaleArea(camera);
        float top = limit.Position.Y + limit.Rect.YMax;
        float expected = camera.WorldToScreenPoint(new Vector3(0f, top, 0f)).Y;
        Assert.Equal(new Vector2(7f, expected), area.OffsetMin);

        limit.Position = new Vector3(0f, -50f, 0f); // far below the view: the viewport's bottom wins
        clamp.RescaleArea(camera);
        Assert.Equal(new Vector2(7f, camera.Rect.Y), area.OffsetMin);
    }

    /// <summary>
    /// The scale is the image's width over the sprite's width times the multiplier, equal on all
    /// axes: 300 / 150 * 1.5 = 3.
    /// </summary>
    [Fact]
    public void Scale_to_fit_matches_the_image_width_to_its_sprite_and_sits_on_the_pivot()
    {
        using var rig = new LogRig();
        RectTransform imageRect = RectTransform.Create("Image");
        imageRect.SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(300f, 100f), Vector2.Zero);
        Image image = imageRect.SceneObject.Add<Image>();
        image.Sprite = Sprite.Create(new Texture2D(150, 50));
        RectTransform pivot = RectTransform.Create("Pivot");
        pivot.SetLayout(Vector2.Zero, Vector2.Zero, new Vector2(0.25f, 0.75f), new Vector2(40f, 40f), new Vector2(8f, 9f));
        var o = new SceneObject("Fitted");
        ScaleToFit fit = o.Add<ScaleToFit>();
        (fit.m_targetImage, fit.m_pivotRect, fit.m_multiplier) = (image, pivot, 1.5f);
        rig.Host.Step();
        Assert.Equal(new Vector3(3f, 3f, 3f), o.Transform.LocalScale);
        Assert.Equal(pivot.TransformPoint(new Vector3(0.25f, 0.75f, 0f)), o.Transform.Position);
    }
}
