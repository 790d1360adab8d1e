/*
 * Drives the event system, key queue and on-screen keyboard through injected input and checks what
 * comes out. The pointer tests build overlapping images on an event fixture, attach recorders to
 * the objects of interest, and compare the shared log with an exact or partial event sequence.
 * Several clear the log between steps so that each assertion covers one action. The key and
 * keyboard tests work on a bare host and read its input services directly.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Input;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;

namespace Engine.Tests.UI;

public class EventSystemTests
{
    [Fact]
    public void Entering_and_leaving_sends_enter_and_exit_up_to_the_common_parent()
    {
        using var f = new EventFixture();
        Image panel = f.Image("Panel", null, 0, 0, 400, 400);
        Image a = f.Image("A", panel.Transform, 0, 0, 100, 100);
        Image b = f.Image("B", panel.Transform, 200, 0, 100, 100);
        f.Record(panel);
        f.Record(a);
        f.Record(b);

        f.Move(50, 50);
        Assert.Equal(new[] { "A:enter", "Panel:enter" }, f.Log);
        Assert.True(f.EventSystem.IsPointerOverGameObject());
        f.Log.Clear();

        // Panel contains both A and B, so moving between them sends it neither exit nor enter;
        // only the objects below the common parent are told.
        f.Move(250, 50);
        Assert.Equal(new[] { "A:exit", "B:enter" }, f.Log);
        f.Log.Clear();

        f.Move(900, 900);
        Assert.Equal(new[] { "B:exit", "Panel:exit" }, f.Log);
        Assert.False(f.EventSystem.IsPointerOverGameObject());
        f.Host.AssertNoErrors();
    }

    [Fact]
    public void Press_and_release_on_the_same_object_is_one_click_and_a_quick_second_counts_two()
    {
        using var f = new EventFixture();
        Image a = f.Image("A", null, 0, 0, 100, 100);
        Recorder r = f.Record(a);

        f.Click(50, 50);
        Assert.Equal(new[] { "A:enter", "A:down", "A:init-drag", "A:up", "A:click1" }, f.Log);
        Assert.Equal(new Vector2(50, 50), r.Last!.PressPosition);
        f.Log.Clear();

        // Two pixels away and soon after, this still counts as the second click of a pair. No
        // enter is logged because the pointer never left A.
        f.Click(52, 50);
        Assert.Equal(new[] { "A:down", "A:init-drag", "A:up", "A:click2" }, f.Log);
        f.Log.Clear();

        // Past the double-click time the count starts again.
        f.Frames(30);
        f.Click(50, 50);
        Assert.Equal("A:click1", f.Log[^1]);
    }

    [Fact]
    public void A_release_over_another_object_is_no_click()
    {
        using var f = new EventFixture();
        f.Record(f.Image("A", null, 0, 0, 100, 100));
        f.Record(f.Image("B", null, 300, 0, 100, 100));
        f.Move(50, 50);
        f.Inject.PressMouse();
        f.Host.Step();
        // The move and the release fall in the same frame. The release still goes to A, which took
        // the press, although the pointer is now over B.
        f.Inject.MoveMouse(350, 50).ReleaseMouse();
        f.Host.Step();

        Assert.DoesNotContain(f.Log, e => e.Contains("click"));
        Assert.Contains("A:up", f.Log);
    }

    [Fact]
    public void Events_bubble_to_the_nearest_parent_with_a_handler()
    {
        using var f = new EventFixture();
        Image parent = f.Image("Parent", null, 0, 0, 200, 200);
        // Child is what the pointer hits, but it has no recorder, so each event climbs to Parent.
        f.Image("Child", parent.Transform, 0, 0, 100, 100);
        f.Record(parent);

        f.Click(50, 50);
        Assert.Equal(new[] { "Parent:enter", "Parent:down", "Parent:init-drag", "Parent:up", "Parent:click1" }, f.Log);
    }

    [Fact]
    public void A_drag_starts_only_past_the_pixel_threshold_and_cancels_the_click()
    {
        using var f = new EventFixture();
        f.EventSystem.PixelDragThreshold = 10;
        f.Record(f.Image("A", null, 0, 0, 300, 300));
        f.Move(50, 50);
        f.Inject.PressMouse();
        f.Host.Step();
        // The distance from the press point is sqrt(5² + 6²) = 7.8 pixels, under the threshold of
        // 10, so no drag event is sent yet.
        f.Move(55, 56);
        Assert.Equal(new[] { "A:enter", "A:down", "A:init-drag" }, f.Log);
        f.Log.Clear();

        // Now sqrt(8² + 7²) = 10.6 pixels, past the threshold. The begin event and the first drag
        // arrive in the same frame.
        f.Move(58, 57);
        Assert.Equal(new[] { "A:begin-drag", "A:drag" }, f.Log);
        f.Log.Clear();
        f.Move(70, 57);
        f.Inject.ReleaseMouse();
        f.Host.Step();
        // The up event comes before the end of the drag, and no click follows even though the
        // release is still over A.
        Assert.Equal(new[] { "A:drag", "A:up", "A:end-drag" }, f.Log);
    }

    public static TheoryData<string, float, string> BlockingCases => new()
    {
        // case, pointer x, the object that takes the press
        { "group not blocking passes through to the back", 50, "Back:down" },
        { "inside the rect mask hits the front", 150, "Front:down" },
        { "outside the rect mask misses the clipped part", 250, "Back:down" },
    };

    [Theory]
    [MemberData(nameof(BlockingCases))]
    public void Canvas_groups_and_masks_decide_what_is_hit(string name, float x, string expected)
    {
        // The name only labels the case in the test output.
        _ = name;
        using var f = new EventFixture();
        f.Record(f.Image("Back", null, 0, 0, 400, 100));
        // Left: a front image under a group that does not block rays.
        Image glass = f.Image("Glass", null, 0, 0, 100, 100);
        glass.SceneObject.Add<CanvasGroup>().BlocksRaycasts = false;
        f.Record(f.Image("Front", glass.Transform, 0, 0, 100, 100));
        // Right: a rect mask over 100..200 holding an image that reaches to 300.
        RectTransform clip = CanvasFixtures.AddRect("Clip", f.Canvas.Transform, 100, 0, 100, 100);
        clip.SceneObject.Add<RectMask2D>();
        // Spans x 100 to 300, but the mask ends at 200, so a press at 250 falls through to Back.
        // Both front images share a name; the x position tells which one is being tested.
        f.Record(f.Image("Front", clip, 0, 0, 200, 100));
        f.Host.Step();

        f.Move(x, 50);
        f.Inject.PressMouse();
        f.Host.Step();
        Assert.Contains(expected, f.Log);
        // Exactly one object may take the press, so a hit on the front must not also reach the
        // back.
        Assert.Single(f.Log, e => e.EndsWith(":down"));
    }

    [Fact]
    public void A_stencil_masks_graphic_bounds_the_hits_below_it()
    {
        using var f = new EventFixture();
        f.Record(f.Image("Back", null, 0, 0, 400, 100));
        Image maskImage = f.Image("Mask", null, 0, 0, 100, 100);
        // The mask's image is no target itself, yet its 100 pixel width still limits where Inner
        // can be hit: at 50 Inner wins, at 250 the pointer reaches Back.
        maskImage.RaycastTarget = false;
        maskImage.SceneObject.Add<Mask>();
        f.Record(f.Image("Inner", maskImage.Transform, 0, 0, 300, 100));
        f.Host.Step();

        f.Move(50, 50);
        Assert.Equal("Inner:enter", f.Log[0]);
        f.Log.Clear();
        f.Move(250, 50);
        Assert.Equal(new[] { "Inner:exit", "Back:enter" }, f.Log);
    }

    [Fact]
    public void The_front_canvas_by_sort_order_wins_and_non_targets_are_ignored()
    {
        using var f = new EventFixture();
        f.Record(f.Image("Low", null, 0, 0, 100, 100));
        Canvas top = CanvasFixtures.AddCanvas("Top", order: 5);
        // The second canvas needs a raycaster of its own for its graphics to be hit.
        top.SceneObject.Add<GraphicRaycaster>();
        Image high = CanvasFixtures.AddGraphic<Image>("High", top.Transform, 0, 0, 100, 100);
        f.Record(high);
        Image overlay = CanvasFixtures.AddGraphic<Image>("Decor", top.Transform, 0, 0, 100, 100);
        // Decor covers High exactly and was added after it, so it would take the hit if it were a
        // raycast target.
        overlay.RaycastTarget = false;
        f.Host.Step();

        f.Move(50, 50);
        Assert.Equal(new[] { "High:enter" }, f.Log);
    }

    [Fact]
    public void A_switched_off_event_system_delivers_nothing()
    {
        using var f = new EventFixture();
        f.Record(f.Image("A", null, 0, 0, 100, 100));
        // Disabling also clears the host's current event system, as asserted below, so the whole
        // click passes without an event.
        f.EventSystem.Enabled = false;

        f.Click(50, 50);
        Assert.Empty(f.Log);
        Assert.Null(EventSystemRegistry.For(f.Host).Current);

        f.EventSystem.Enabled = true;
        f.Click(50, 50);
        // The count is 1 because the click made while the system was off was not counted.
        Assert.Contains("A:click1", f.Log);
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_next_handler_still_runs()
    {
        using var f = new EventFixture();
        Image a = f.Image("A", null, 0, 0, 100, 100);
        // Added before the recorder on the same object, so the recorder's entry shows that the
        // exception did not stop the handlers after it.
        a.SceneObject.Add<Thrower>();
        f.Record(a);
        // Announces the error before the move that raises it.
        f.Host.Log.Expect("Thrower");

        f.Move(50, 50);
        Assert.Equal(new[] { "A:enter" }, f.Log);
        Assert.Contains(f.Host.Log.Errors, m => m.Text.Contains("boom"));
    }

    [Fact]
    public void Wheel_turns_reach_the_scroll_handler_above_the_hit()
    {
        using var f = new EventFixture();
        Image parent = f.Image("List", null, 0, 0, 200, 200);
        f.Image("Row", parent.Transform, 0, 0, 100, 100);
        f.Record(parent);
        f.Move(50, 50);
        f.Log.Clear();
        // Row lies under the pointer but handles no scroll, so the event climbs to List.
        f.Inject.Scroll(2);
        f.Host.Step();
        Assert.Equal(new[] { "List:scroll 2" }, f.Log);
    }

    private sealed class Thrower : UIBehaviour, IPointerEnterHandler
    {
        public void OnPointerEnter(PointerEventData eventData) => throw new InvalidOperationException("boom");
    }
}

public class KeyQueueTests
{
    [Fact]
    public void The_frames_key_events_keep_their_order_and_the_modifiers_of_their_moment()
    {
        using EngineHost host = CanvasFixtures.Host();
        InputSystem input = Engine.Input.Input.For(host);
        // No key is released along the way, so shift marks every event from LeftShift on, and
        // control joins it later. Typed text arrives as separate events with key None, and control
        // with A adds a SelectAll command after its key event.
        input.Inject.PressKey(KeyCode.B).Type("b").PressKey(KeyCode.LeftShift).PressKey(KeyCode.C).Type("C")
            .PressKey(KeyCode.LeftControl).PressKey(KeyCode.A);
        host.Step();

        Assert.Equal(new[]
        {
            "KeyDown B ''", "KeyDown None 'b'", "KeyDown LeftShift '' shift", "KeyDown C '' shift", "KeyDown None 'C' shift",
            "KeyDown LeftControl '' shift ctrl", "KeyDown A '' shift ctrl", "Command SelectAll",
        }, input.KeyEvents.Select(e => e.ToString()));

        // A frame without new input leaves the list empty, so events must be read in the frame
        // they belong to.
        host.Step();
        Assert.Empty(input.KeyEvents);
    }

    [Fact]
    public void The_input_source_pops_each_event_once_per_frame_and_keeps_composition_settings()
    {
        using EngineHost host = CanvasFixtures.Host();
        var source = new BaseInput(host);
        Engine.Input.Input.For(host).Inject.PressKey(KeyCode.X).RepeatKey(KeyCode.X);
        host.Step();

        Assert.True(source.PopKeyEvent(out KeyEvent first));
        // A repeat is queued as an event of its own, not merged with the press, so two pops
        // succeed and the third fails.
        Assert.True(source.PopKeyEvent(out KeyEvent repeat));
        Assert.False(source.PopKeyEvent(out _));
        Assert.Equal((KeyCode.X, KeyCode.X), (first.Key, repeat.Key));

        Assert.Equal(string.Empty, source.CompositionString);
        Assert.False(source.TouchSupported);
        source.ImeCompositionMode = ImeCompositionMode.On;
        source.CompositionCursorPos = new Vector2(3, 4);
        Assert.Equal((ImeCompositionMode.On, new Vector2(3, 4)), (source.ImeCompositionMode, source.CompositionCursorPos));
    }
}

public class OnScreenKeyboardTests
{
    [Fact]
    public void The_desktop_has_no_on_screen_keyboard_and_a_host_can_be_given_one()
    {
        using EngineHost host = CanvasFixtures.Host();
        IOnScreenKeyboard desktop = OnScreenKeyboard.For(host);
        Assert.False(desktop.IsSupported);
        // An unsupported keyboard returns null instead of a session, so callers have to check the
        // result.
        Assert.Null(desktop.Open("x", TouchKeyboardKind.Default, TouchKeyboardFlags.None, 0));

        var fake = new FakeKeyboard();
        OnScreenKeyboard.Set(host, fake);
        // The keyboard is looked up again after the replacement, since the earlier variable still
        // refers to the desktop one.
        ITouchKeyboardSession session = OnScreenKeyboard.For(host).Open("Duck", TouchKeyboardKind.EmailAddress, TouchKeyboardFlags.Secure, 12)!;
        Assert.Equal(("Duck", TouchKeyboardKind.EmailAddress, TouchKeyboardFlags.Secure, 12), (session.Text, fake.Kind, fake.Flags, session.CharacterLimit));
    }

    /// <summary>
    /// Keeps the kind and flags of the latest Open call, while the text and limit go into the
    /// returned session; the test therefore reads its four values from both objects.
    /// </summary>
    private sealed class FakeKeyboard : IOnScreenKeyboard
    {
        public TouchKeyboardKind Kind;
        public TouchKeyboardFlags Flags;
        public bool IsSupported => true;
        public bool IsInPlaceEditingAllowed => true;

        public ITouchKeyboardSession? Open(string text, TouchKeyboardKind kind, TouchKeyboardFlags flags, int characterLimit)
        {
            Kind = kind;
            Flags = flags;
            return new Session { Text = text, CharacterLimit = characterLimit };
        }
    }

    private sealed class Session : ITouchKeyboardSession
    {
        public string Text { get; set; } = "";
        public TouchKeyboardStatus Status => TouchKeyboardStatus.Visible;
        public (int Start, int Length) Selection { get; set; }
        /// <summary>
        /// Can be set only while the session is being created, so the limit passed to Open stays
        /// fixed.
        /// </summary>
        public int CharacterLimit { get; init; }
        public bool Active { get; set; } = true;
    }
}
