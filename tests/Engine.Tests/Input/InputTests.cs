/*
 * Feeds injected mouse, wheel, key, touch and text input to a headless host and checks what game
 * code sees of it frame by frame. Make builds a host with a TouchWatcher in its scene, a test
 * queues events through input.Inject, and host.Step runs a frame in which the watcher's Update
 * records touches and events. Asserts read the watcher for what Update saw and the InputSystem for
 * the state left after the step. Events injected before one step may be spread over several
 * frames, so the number of steps matters as much as the injections.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Input;
using Engine.Scenes;
using InputFront = Engine.Input.Input;

namespace Engine.Tests.Input;

/// <summary>Writes down, frame by frame, the touches and keys that game code saw in Update.</summary>
public sealed class TouchWatcher : Component
{
    /// <summary>
    /// Gets one entry per Update, an empty array when there are no touches, so the index counts the
    /// frames since the watcher was added.
    /// </summary>
    public readonly List<Touch[]> Frames = new();
    /// <summary>
    /// Within a frame the entries follow the order of the checks in Update: mouse down, mouse up,
    /// back, text. Expected lists such as "back+text q" rely on it.
    /// </summary>
    public readonly List<string> Events = new();

    protected override void Update()
    {
        // Reads through the static front, so it sees the input of the current host.
        var touches = new Touch[InputFront.TouchCount];
        for (int i = 0; i < touches.Length; i++)
            touches[i] = InputFront.GetTouch(i);
        Frames.Add(touches);
        if (InputFront.GetMouseButtonDown(MouseButton.Left))
            Events.Add("mouse down");
        if (InputFront.GetMouseButtonUp(MouseButton.Left))
            Events.Add("mouse up");
        if (InputFront.BackKeyPressed)
            Events.Add("back");
        if (InputFront.InputString.Length > 0)
            Events.Add("text " + InputFront.InputString);
    }

    /// <summary>
    /// Needs at least one finished Update; with no frames recorded the index throws.
    /// </summary>
    public Touch[] Last => Frames[^1];

    /// <summary>The zoom amount a pinch gives this frame: the change of the fingers' distance.</summary>
    public static float PinchChange(Touch[] t)
    {
        // Taking each delta off its position gives where that finger was a frame ago. Fingers
        // going from x 400 and 600 to 380 and 620 have deltas of -20 and 20, so the result is 240
        // - 200 = 40; closing fingers give a negative number. The array must hold at least two
        // touches.
        Vector2 p0 = t[0].Position, p1 = t[1].Position;
        return Vector2.Distance(p0, p1) - Vector2.Distance(p0 - t[0].DeltaPosition, p1 - t[1].DeltaPosition);
    }
}

/// <summary>
/// Host, watcher and input come from the caller, so these steps can run on any kind of host. Click
/// compares the whole of Events, so it needs a watcher that has recorded none yet.
/// </summary>
public static class InputScenarios
{
    /// <summary>A click: the touch begins in one frame and ends in the next, where it was pressed.</summary>
    public static void Click(EngineHost host, TouchWatcher watcher, InputSystem input)
    {
        // Press and release are both queued here, yet the release shows only in the second step,
        // so game code gets a frame with the touch down.
        input.Inject.Click(300f, 1500f);
        host.Step();
        Touch began = Assert.Single(watcher.Last);
        Assert.Equal((0, TouchPhase.Began, new Vector2(300f, 1500f), Vector2.Zero), (began.FingerId, began.Phase, began.Position, began.DeltaPosition));
        host.Step();
        Touch ended = Assert.Single(watcher.Last);
        Assert.Equal((TouchPhase.Ended, new Vector2(300f, 1500f)), (ended.Phase, ended.Position));
        host.Step();
        Assert.Empty(watcher.Last);
        Assert.Equal(new[] { "mouse down", "mouse up" }, watcher.Events);
    }

    /// <summary>One wheel notch away from the user: two fingers go down about the pointer, spread by
    /// 20 pixels in the next frame, stay, and lift after six still frames.</summary>
    public static void WheelPinch(EngineHost host, TouchWatcher watcher, InputSystem input)
    {
        // The fingers start 100 pixels to each side of the pointer: 540 - 100 = 440 and 540 + 100
        // = 640.
        input.Inject.MoveMouse(540f, 960f).Scroll(1f);
        host.Step();
        Assert.Equal(new[] { TouchPhase.Began, TouchPhase.Began }, watcher.Last.Select(t => t.Phase));
        Assert.Equal(new[] { new Vector2(440f, 960f), new Vector2(640f, 960f) }, watcher.Last.Select(t => t.Position));
        // Fingers that have just begun have no delta, so the pinch changes nothing until the next
        // frame.
        Assert.Equal(0f, TouchWatcher.PinchChange(watcher.Last));

        host.Step();
        Assert.Equal(new[] { TouchPhase.Moved, TouchPhase.Moved }, watcher.Last.Select(t => t.Phase));
        Assert.Equal(20f, TouchWatcher.PinchChange(watcher.Last), 3);

        // Two notches back at 20 pixels each give -40. The same two fingers carry on, as they move
        // again instead of beginning anew.
        input.Inject.Scroll(-2f);
        host.Step();
        Assert.Equal(-40f, TouchWatcher.PinchChange(watcher.Last), 3);

        // Five frames without the wheel leave the fingers resting; the sixth, stepped after the
        // loop, is the one that lifts them.
        for (int i = 0; i < 5; i++)
        {
            host.Step();
            Assert.Equal(new[] { TouchPhase.Stationary, TouchPhase.Stationary }, watcher.Last.Select(t => t.Phase));
        }
        host.Step();
        Assert.Equal(new[] { TouchPhase.Ended, TouchPhase.Ended }, watcher.Last.Select(t => t.Phase));
        host.Step();
        Assert.Empty(watcher.Last);
    }
}

public class InputTests
{
    /// <summary>
    /// The caller owns the returned host and must dispose it, which the tests do with a using block
    /// around their steps.
    /// </summary>
    private static (EngineHost Host, TouchWatcher Watcher, InputSystem Input) Make()
    {
        EngineHost host = EngineHost.CreateHeadless(new HostOptions { DataPath = Path.Combine(Path.GetTempPath(), "engine-tests-unused") });
        // SceneObject is given no host and joins the current one, so the host has to be made
        // first.
        TouchWatcher watcher = new SceneObject("watcher").Add<TouchWatcher>();
        return (host, watcher, InputFront.For(host));
    }

    [Fact]
    public void A_click_is_touch_zero_beginning_then_ending_where_it_was_pressed()
    {
        var (host, watcher, input) = Make();
        using (host)
            InputScenarios.Click(host, watcher, input);
    }

    [Fact]
    public void A_press_keeps_where_the_pointer_was_when_the_button_went_down()
    {
        var (host, _, input) = Make();
        using (host)
        {
            // All three events fall into one frame: the press position stays at (100, 200), where
            // the button went down, while MousePosition gives the last move.
            input.Inject.MoveMouse(100f, 200f).PressMouse().MoveMouse(400f, 250f);
            host.Step();
            Assert.Equal(new Vector2(100f, 200f), input.GetMousePressPosition(MouseButton.Left));
            Assert.Equal(new Vector2(400f, 250f), input.MousePosition);
            // x = -50 is off the screen, but the button stays held because its press began on the
            // screen.
            input.Inject.MoveMouse(-50f, 250f);
            host.Step();
            Assert.False(input.PointerOnScreen);
            Assert.True(input.GetMouseButton(MouseButton.Left));
            input.Inject.ReleaseMouse();
            host.Step();
        }
    }

    [Fact]
    public void A_drag_begins_moves_with_its_delta_stays_and_ends()
    {
        var (host, watcher, input) = Make();
        using (host)
        {
            // The four steps trace one touch: begun at (100, 100), moved by (30, -40), then a step
            // with no input that leaves it stationary, then a move and a release in one frame,
            // which end it with a delta of (10, 0).
            input.Inject.MoveMouse(100f, 100f).PressMouse();
            host.Step();
            input.Inject.MoveMouse(130f, 60f);
            host.Step();
            host.Step();
            input.Inject.MoveMouse(140f, 60f).ReleaseMouse();
            host.Step();

            // Single inside the Select also fails the test if some frame held no touch or more
            // than one.
            Touch[] seen = watcher.Frames.Select(f => Assert.Single(f)).ToArray();
            Assert.Equal(new[] { TouchPhase.Began, TouchPhase.Moved, TouchPhase.Stationary, TouchPhase.Ended }, seen.Select(t => t.Phase));
            Assert.Equal(new[] { Vector2.Zero, new Vector2(30f, -40f), Vector2.Zero, new Vector2(10f, 0f) }, seen.Select(t => t.DeltaPosition));
            Assert.Equal(new Vector2(140f, 60f), seen[3].Position);
            Assert.True(input.GetMouseButtonUp(MouseButton.Left));
        }
    }

    /// <summary>
    /// The screen spans 1080 by 1920 with its centre at (540, 960), and y grows upwards: 1921 lies
    /// just above it and -0.5 just below. Each row is outside on one axis only.
    /// </summary>
    public static TheoryData<string, float, float> OffScreen => new()
    {
        { "left bar", -30f, 900f },
        { "right bar", 1110f, 900f },
        { "above the screen", 540f, 1921f },
        { "below the screen", 540f, -0.5f },
    };

    [Theory]
    [MemberData(nameof(OffScreen))]
    public void The_pointer_off_the_screen_presses_nothing_and_turns_no_wheel(string where, float x, float y)
    {
        var (host, watcher, input) = Make();
        using (host)
        {
            input.Inject.MoveMouse(x, y).PressMouse().PressMouse(MouseButton.Right).Scroll(2f);
            host.Step();
            // Brings the pointer back on screen with both buttons still down; a press that was
            // refused outside must not begin late here.
            input.Inject.MoveMouse(540f, 960f);
            host.Step();
            input.Inject.ReleaseMouse().ReleaseMouse(MouseButton.Right);
            // Eight frames outlast the six still ones after which a wheel pinch lifts, so a
            // delayed touch or pinch would have been recorded by the asserts below.
            host.Step(8);

            Assert.True(watcher.Frames.All(f => f.Length == 0), where + ": a touch was seen");
            Assert.True(watcher.Events.Count == 0, where + ": " + string.Join(", ", watcher.Events));
            Assert.False(input.GetMouseButton(MouseButton.Right), where);
            Assert.Equal(Vector2.Zero, input.MouseScrollDelta);
        }
    }

    [Fact]
    public void A_press_on_the_screen_is_followed_onto_the_bars_and_ends_there()
    {
        var (host, watcher, input) = Make();
        using (host)
        {
            input.Inject.MoveMouse(1000f, 900f).PressMouse();
            host.Step();
            // x = 1200 is past the right edge at 1080. The touch goes on because it began on
            // screen, and its position is not clamped to the edge.
            input.Inject.MoveMouse(1200f, 900f);
            host.Step();
            input.Inject.ReleaseMouse();
            host.Step();

            Touch[] seen = watcher.Frames.Select(f => Assert.Single(f)).ToArray();
            Assert.Equal(new[] { TouchPhase.Began, TouchPhase.Moved, TouchPhase.Ended }, seen.Select(t => t.Phase));
            Assert.Equal(new Vector2(1200f, 900f), seen[2].Position);
            Assert.Equal(new[] { "mouse down", "mouse up" }, watcher.Events);
        }
    }

    [Fact]
    public void A_wheel_notch_makes_a_two_finger_pinch_that_spreads_then_lifts()
    {
        var (host, watcher, input) = Make();
        using (host)
            InputScenarios.WheelPinch(host, watcher, input);
    }

    [Fact]
    public void A_press_during_a_wheel_pinch_lifts_the_pinch_first()
    {
        var (host, watcher, input) = Make();
        using (host)
        {
            input.Inject.Scroll(1f);
            host.Step();
            // The press comes while the two pinch fingers are down. This frame shows only their
            // lifting and the press waits for the next step, so game code never sees three touches
            // at once.
            input.Inject.MoveMouse(10f, 10f).PressMouse();
            host.Step();
            Assert.Equal(new[] { TouchPhase.Ended, TouchPhase.Ended }, watcher.Last.Select(t => t.Phase));
            host.Step();
            Touch t = Assert.Single(watcher.Last);
            Assert.Equal((0, TouchPhase.Began, new Vector2(10f, 10f)), (t.FingerId, t.Phase, t.Position));
        }
    }

    [Fact]
    public void A_control_drag_pinches_with_a_second_finger_mirrored_about_the_screen_centre()
    {
        var (host, watcher, input) = Make();
        using (host)
        {
            // The second finger's x is 2 * 540 - 640 = 440; y stays at 960 because the pointer is
            // level with the centre.
            input.Inject.PressKey(KeyCode.LeftControl).MoveMouse(640f, 960f).PressMouse();
            host.Step();
            Assert.Equal(new[] { new Vector2(640f, 960f), new Vector2(440f, 960f) }, watcher.Last.Select(t => t.Position));
            Assert.All(watcher.Last, t => Assert.Equal(TouchPhase.Began, t.Phase));

            // The mirrored finger goes the other way by the same amount, to 390, so the distance
            // grows from 200 to 300: twice the 50 pixels of the mouse.
            input.Inject.MoveMouse(690f, 960f);
            host.Step();
            Assert.Equal(new[] { new Vector2(50f, 0f), new Vector2(-50f, 0f) }, watcher.Last.Select(t => t.DeltaPosition));
            Assert.Equal(100f, TouchWatcher.PinchChange(watcher.Last), 3);

            input.Inject.ReleaseMouse().ReleaseKey(KeyCode.LeftControl);
            host.Step();
            Assert.All(watcher.Last, t => Assert.Equal(TouchPhase.Ended, t.Phase));
            host.Step();
            Assert.Empty(watcher.Last);
        }
    }

    [Fact]
    public void Injected_fingers_are_the_touches_while_any_is_down()
    {
        var (host, watcher, input) = Make();
        using (host)
        {
            // The mouse is pressed in the same frame, yet only fingers 0 and 1 are listed:
            // injected fingers take the place of the touch the mouse would make.
            input.Inject.Touch(0, TouchPhase.Began, 400f, 900f).Touch(1, TouchPhase.Began, 600f, 900f).MoveMouse(5f, 5f).PressMouse();
            host.Step();
            Assert.Equal(new[] { 0, 1 }, watcher.Last.Select(t => t.FingerId));
            input.Inject.Touch(0, TouchPhase.Moved, 380f, 900f).Touch(1, TouchPhase.Moved, 620f, 900f);
            host.Step();
            Assert.Equal(40f, TouchWatcher.PinchChange(watcher.Last), 3);
            // No finger event is injected for this step; fingers that are down stay down and turn
            // stationary.
            host.Step();
            Assert.All(watcher.Last, t => Assert.Equal(TouchPhase.Stationary, t.Phase));
            // Finger 0 is still listed in the frame it ends and is gone in the one after, while
            // finger 1 keeps its id instead of moving up to 0.
            input.Inject.Touch(0, TouchPhase.Ended, 380f, 900f);
            host.Step();
            Assert.Equal(new[] { TouchPhase.Ended, TouchPhase.Stationary }, watcher.Last.Select(t => t.Phase));
            host.Step();
            Assert.Equal(1, Assert.Single(watcher.Last).FingerId);
        }
    }

    [Fact]
    public void A_finger_down_and_up_in_one_frame_is_seen_beginning_then_ending()
    {
        var (host, watcher, input) = Make();
        using (host)
        {
            // Both events are queued before one step but are shown in two, so a tap shorter than a
            // frame is not lost.
            input.Inject.Touch(3, TouchPhase.Began, 1f, 2f).Touch(3, TouchPhase.Ended, 1f, 2f);
            host.Step();
            Assert.Equal(TouchPhase.Began, Assert.Single(watcher.Last).Phase);
            host.Step();
            Assert.Equal(TouchPhase.Ended, Assert.Single(watcher.Last).Phase);
            host.Step();
            Assert.Empty(watcher.Last);
        }
    }

    [Fact]
    public void Keys_go_down_repeat_and_come_up_in_separate_frames_and_escape_is_the_back_key()
    {
        var (host, watcher, input) = Make();
        using (host)
        {
            // TapKey queues the key's press and its release, and the release appears one step
            // later; Backspace is pressed with no release, so it stays held.
            input.Inject.TapKey(KeyCode.Escape).PressKey(KeyCode.Backspace);
            host.Step();
            Assert.True(input.GetKeyDown(KeyCode.Escape) && input.GetKey(KeyCode.Escape) && input.BackKeyPressed);
            // The frame of the press counts as a repeat too, so a reader of GetKeyRepeat alone
            // also acts on the first press.
            Assert.True(input.GetKeyRepeat(KeyCode.Backspace));
            host.Step();
            Assert.True(input.GetKeyUp(KeyCode.Escape) && !input.GetKey(KeyCode.Escape) && !input.BackKeyPressed);
            Assert.False(input.GetKeyRepeat(KeyCode.Backspace));
            Assert.True(input.GetKey(KeyCode.Backspace));
            // An injected repeat sets GetKeyRepeat for a key already held, without a second
            // GetKeyDown.
            input.Inject.RepeatKey(KeyCode.Backspace);
            host.Step();
            Assert.True(input.GetKeyRepeat(KeyCode.Backspace) && !input.GetKeyDown(KeyCode.Backspace));
            input.Inject.ReleaseKey(KeyCode.Backspace);
            host.Step();
            Assert.True(input.GetKeyUp(KeyCode.Backspace));
            Assert.Equal(new[] { "back" }, watcher.Events);
        }
    }

    [Fact]
    public void A_key_tapped_again_within_one_frame_is_pressed_again_in_the_next_with_what_followed()
    {
        var (host, watcher, input) = Make();
        using (host)
        {
            // A key can go down only once per frame, so the second Back waits for frame 2 and what
            // was queued behind it waits too. The "q" then arrives together with the second Back,
            // and the third Back goes to frame 3.
            input.Inject.Back().Back().Type("q").Back();
            var frames = new List<string>();
            for (int i = 0; i < 6; i++)
            {
                // The count before the step lets Skip leave only the events this frame added; a
                // frame with none gives an empty string.
                int before = watcher.Events.Count;
                host.Step();
                frames.Add(string.Join("+", watcher.Events.Skip(before)));
            }

            Assert.Equal(new[] { "back", "back+text q", "back", "", "", "" }, frames);
            Assert.False(input.GetKey(KeyCode.Escape));
        }
    }

    [Fact]
    public void Escape_is_not_the_back_key_while_a_text_editor_holds_it_nor_in_the_frame_it_gives_it_back()
    {
        var (host, _, input) = Make();
        using (host)
        {
            // Any object can stand as the holder; the same one is passed to hold the key and to
            // give it back.
            var editor = new object();
            input.HoldBackKey(editor);
            input.Inject.Back();
            host.Step();
            // Holding hides Escape from BackKeyPressed only; GetKeyDown still reports it, which is
            // how an editor can react to it.
            Assert.True(input.GetKeyDown(KeyCode.Escape) && !input.BackKeyPressed);
            // the editor ends its editing on that Escape: later readers in the frame do not see it either
            input.ReleaseBackKey(editor);
            Assert.False(input.BackKeyPressed);

            // These frames let the first Escape come up and the hold run out, so that the next
            // Back counts as a new press.
            host.Step(2);
            input.Inject.Back();
            host.Step();
            Assert.True(input.BackKeyPressed);
        }
    }

    [Fact]
    public void Typed_text_arrives_in_one_frame_without_control_characters()
    {
        var (host, watcher, input) = Make();
        using (host)
        {
            // The duck lies outside the basic plane and takes two UTF-16 units, which must both
            // survive while backspace, newline and bell are dropped.
            input.Inject.Type("Qu\u00e4ck \U0001F986\b\n\u0007");
            host.Step();
            Assert.Equal("Qu\u00e4ck \U0001F986", input.InputString);
            // Text lasts for one frame only, so a reader that skips a frame misses it.
            host.Step();
            Assert.Equal("", input.InputString);
            Assert.Equal(new[] { "text Qu\u00e4ck \U0001F986" }, watcher.Events);
        }
    }

    [Fact]
    public void The_clipboard_holds_text_and_modifiers_read_either_side()
    {
        var (host, _, input) = Make();
        using (host)
        {
            // Written through the static front and read from the instance, so both must share one
            // clipboard.
            InputFront.Clipboard = "duck #42";
            Assert.Equal("duck #42", input.Clipboard.Text);
            // One key of each pair is enough: the right shift sets Shift and the left control sets
            // Control.
            input.Inject.PressKey(KeyCode.RightShift).PressKey(KeyCode.LeftControl);
            host.Step();
            Assert.True(input.Shift && input.Control && !input.Alt);
        }
    }

    [Fact]
    public void The_wheel_does_not_pinch_while_touch_simulation_is_off()
    {
        var (host, watcher, input) = Make();
        using (host)
        {
            // Turns off only the touches made from mouse and wheel: the watcher sees none, while
            // the scroll delta and the button press can still be read directly.
            input.SimulateTouches = false;
            input.Inject.Scroll(1f).MoveMouse(1f, 1f).PressMouse();
            host.Step();
            Assert.Empty(watcher.Last);
            Assert.Equal(new Vector2(0f, 1f), input.MouseScrollDelta);
            Assert.True(input.GetMouseButtonDown(MouseButton.Left));
        }
    }
}
