/*
 * Checks which catcher the world's touch router tells about a tap, a drag, an end or a cancel, by
 * playing pointer gestures frame by frame and comparing the log. A test builds its own InputRig,
 * places catchers under the press point, plays a script through Run (or injects the mouse by hand
 * when there is no camera), then reads Calls or Summary. Catchers made through the rig share one
 * log, so the order of lines across catchers counts too. GestureRunning is read at the end of many
 * tests to show that the router has let go of the gesture.
 */
using System.Globalization;
using System.Numerics;
using Engine.Scenes;
using KIV;

namespace Game.Tests.Toy;

/// <summary>
/// The rig takes its router from the static InputSorter.Instance, and xUnit runs the tests of one
/// collection one after another, so two rigs in this collection do not drive the router at the same
/// time.
/// </summary>
[Collection(nameof(WorldCollection))]
public class InputSorterTests
{
    /// <summary>
    /// Stacks the catchers of a named scene at the press point. The camera stands at z = -10 and
    /// looks toward the origin, so a catcher at z = -1 is hit before one at z = 1.
    /// </summary>
    private static void Setup(InputRig rig, string setup)
    {
        switch (setup)
        {
            case "duck on camera area":
                rig.Catcher("C", tap: IInputCatcher.MAX_DRAG_PRIORITY, drag: IInputCatcher.CAMERA_DRAG_PRIORITY, consume: true, z: 1f);
                rig.Catcher("D", tap: 99, drag: IInputCatcher.DUCK_DRAG_PRIORITY, consume: true, z: -1f);
                break;
            // With consume false a long hold stays a tap: 15 still frames end in "T tap", while
            // the duck, which consumes, is dragged after 12.
            case "tappable":
                rig.Catcher("T", tap: 10, drag: 99, consume: false);
                break;
            case "tappable on camera area":
                rig.Catcher("C", tap: IInputCatcher.MAX_DRAG_PRIORITY, drag: IInputCatcher.CAMERA_DRAG_PRIORITY, consume: true, z: 1f);
                rig.Catcher("T", tap: 10, drag: 99, consume: false, z: -1f);
                break;
            case "no taps":
                rig.Catcher("N", tap: 99, drag: 0, consume: false, usesTap: false);
                break;
            // A misspelt setup name fails here; otherwise rows that expect an empty log would pass
            // with no catcher in the scene.
            default:
                throw new ArgumentException(setup);
        }
    }

    // "@" is the press position as OnDragged receives it ("#" 300 pixels right of it, where the pointer
    // rested before a press in the frame of a move); a frame is 33 ms, the mouse picks up after 0.35 s
    public static TheoryData<string, string, string> Gestures => new()
    {
        { "duck on camera area", "p r", "D tap | D end" }, // pressed and released in one frame
        { "duck on camera area", "p w1 r", "D tap | D end" },
        { "duck on camera area", "p w6 r", "D tap | D end" }, // a 0.2 s click: longer than a finger's tap
        { "duck on camera area", "p w10 r", "D tap | D end" },
        { "duck on camera area", "p w12 r", "D drag @ | D end" }, // held still: picked up
        { "duck on camera area", "p m15,0 w1 r", "D drag @ | D end" },
        { "duck on camera area", "p m15,0 r", "D drag @ | D end" }, // picked up in the frame it moved
        { "duck on camera area", "p m200,0 m400,0 r", "D drag @ | D end" }, // fast: already far off the duck
        { "duck on camera area", "p m0,-10.01 w1 r", "D drag @ | D end" },
        { "duck on camera area", "p m10,0 r", "D tap | D end" },
        { "duck on camera area", "p m6,8 r", "D tap | D end" }, // exactly 10 pixels away
        { "duck on camera area", "p w6 m6,8 w2 r", "D tap | D end" },
        { "tappable", "p w15 r", "T tap | T end" },
        { "tappable", "p w15 m1000,0 r", "" }, // held still, then released off it
        { "tappable", "p m15,0 w1 r", "T drag @ | T end" },
        { "tappable", "p m10.01,0 w10 r", "T drag @ | T end" },
        { "tappable on camera area", "p m15,0 w5 r", "T drag @ | T end" },
        { "tappable on camera area", "p w8 r", "T tap | T end" },
        { "duck on camera area", "f0,0 q300,0 m400,0 m500,0 r", "D drag @ | D end" }, // pressed on the duck, off it in the same frame
        { "duck on camera area", "f0,0 q300,0 w2 r", "" }, // that frame's move alone is no drag, and the release is off the duck
        { "duck on camera area", "f300,0 q0,0 r", "D tap | D end" }, // moved onto the duck and pressed in one frame: a click
        { "duck on camera area", "f300,0 q0,0 m40,0 w2 r", "D drag # | D end" },
        { "no taps", "p w1 r", "N drag @ | N end" },
        { "no taps", "p r", "N drag @ | N end" },
    };

    /// <summary>
    /// Rows sit on both sides of two limits. Ten waiting frames are 330 ms and still a tap, twelve
    /// are 396 ms and a pick-up. A move of (6, 8) is exactly 10 pixels and still a tap, 10.01 is a
    /// drag. Boxes are 192 pixels wide, so the pointer leaves one beyond 96 pixels from its centre.
    /// </summary>
    [Theory]
    [MemberData(nameof(Gestures))]
    public void Each_gesture_reaches_the_winner_it_should(string setup, string script, string expected)
    {
        using var rig = new InputRig();
        Setup(rig, setup);
        Vector2 press = rig.Screen();

        rig.Run(script);

        // Must use the number format of TestCatcher.OnDragged, since positions are compared as
        // text.
        string at = string.Create(CultureInfo.InvariantCulture, $"{press.X:0.##},{press.Y:0.##}");
        Vector2 before = press + new Vector2(300f, 0f);
        string rested = string.Create(CultureInfo.InvariantCulture, $"{before.X:0.##},{before.Y:0.##}");
        // Summary folds repeated drag lines into one, so a row states the order of calls and not
        // how many frames the drag lasted.
        Assert.Equal(expected.Replace("@", at, StringComparison.Ordinal).Replace("#", rested, StringComparison.Ordinal), rig.Summary());
        Assert.False(rig.Router.GestureRunning);
    }

    [Fact]
    public void A_catcher_that_uses_no_taps_is_dragged_from_the_frame_of_the_press()
    {
        using var rig = new InputRig();
        Setup(rig, "no taps");
        rig.Run("p");
        Assert.Equal(InputSorter.INPUT_MODE.DRAG, rig.Router.CurrentMode);
        // One step has run, so a single line means the drag was told in the press frame itself and
        // told once.
        Assert.Single(rig.Calls);
        rig.Run("r");
    }

    /// <summary>
    /// The camera-area catcher still lies under the pointer when the duck goes. The unchanged count
    /// therefore also shows that the carry is not handed on to it.
    /// </summary>
    [Fact]
    public void A_carried_catcher_destroyed_during_its_drag_is_told_nothing_more()
    {
        using var rig = new InputRig();
        rig.Catcher("C", tap: IInputCatcher.MAX_DRAG_PRIORITY, drag: IInputCatcher.CAMERA_DRAG_PRIORITY, consume: true, z: 1f);
        TestCatcher duck = rig.Catcher("D", drag: 0, consume: true, z: -1f);
        rig.Run("p w5");
        int told = rig.Calls.Count;
        EngineObject.DestroyNow(duck.SceneObject);
        rig.Run("w2 r");
        Assert.Equal(told, rig.Calls.Count);
        Assert.False(rig.Router.GestureRunning);
    }

    [Fact]
    public void Every_drag_frame_is_given_the_press_position_however_far_the_pointer_went()
    {
        using var rig = new InputRig();
        Setup(rig, "duck on camera area");
        rig.Run("p m20,0 m200,50 m-300,400 w3");
        Vector2 press = rig.Screen();
        string expected = string.Create(CultureInfo.InvariantCulture, $"D drag {press.X:0.##},{press.Y:0.##}");
        // The moves and waits after the press make six frames. The raw log is checked instead of
        // Summary, so a single frame with another position would fail.
        Assert.True(rig.Calls.Count >= 5);
        Assert.All(rig.Calls, c => Assert.Equal(expected, c));
        rig.Run("r");
        Assert.Equal("D end", rig.Calls[^1]);
    }

    /// <summary>
    /// Back is made first but is 11 units from the camera, Front only 9, so order of creation and
    /// order of hits disagree.
    /// </summary>
    [Fact]
    public void Equal_priorities_go_to_the_catcher_hit_first_not_the_one_made_first()
    {
        using var rig = new InputRig();
        rig.Catcher("Back", tap: 5, drag: 5, z: 1f);
        rig.Catcher("Front", tap: 5, drag: 5, z: -1f);
        rig.Run("p r");
        Assert.Equal("Front tap | Front end", rig.Summary());
        rig.Calls.Clear();
        rig.Run("p m30,0 w1 r");
        Assert.StartsWith("Front drag", rig.Summary(), StringComparison.Ordinal);
    }

    /// <summary>
    /// The lower number wins, separately for taps and drags: 1 beats 50 both times. The quick click
    /// goes to Tappy, and the hold of 12 frames, past 0.35 s, goes to Draggy.
    /// </summary>
    [Fact]
    public void The_tap_and_the_drag_may_go_to_different_catchers()
    {
        using var rig = new InputRig();
        rig.Catcher("Tappy", tap: 1, drag: 50, z: -1f);
        rig.Catcher("Draggy", tap: 50, drag: 1, consume: true, z: 1f);
        rig.Run("p r");
        Assert.Equal("Tappy tap | Tappy end", rig.Summary());
        rig.Calls.Clear();
        rig.Run("p w12 r");
        Assert.StartsWith("Draggy drag", rig.Summary(), StringComparison.Ordinal);
        Assert.EndsWith("Draggy end", rig.Summary(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Far stands 3 units away, 576 pixels from the press. The plain box is under the pointer but
    /// carries no catcher, so a collider alone must not start a gesture.
    /// </summary>
    [Fact]
    public void A_press_with_no_catcher_under_it_starts_nothing()
    {
        using var rig = new InputRig();
        rig.Catcher("Far", tap: 1, drag: 1, consume: true, x: 3f);
        var plain = new SceneObject("Plain box");
        plain.Add<Engine.Physics2D.BoxCollider2D>();
        rig.Run("p w5 r");
        Assert.Empty(rig.Calls);
        Assert.False(rig.Router.GestureRunning);
    }

    [Fact]
    public void Without_a_camera_presses_are_ignored_until_one_exists()
    {
        using var rig = new InputRig();
        Setup(rig, "tappable");
        // Read before the camera goes, because Screen needs the rig's camera. Run calls Screen as
        // well, so this test injects its input by hand.
        Vector2 origin = rig.Screen();
        rig.DestroyCamera();
        rig.Inject.MoveMouse(origin).PressMouse();
        rig.Host.Step();
        rig.Inject.ReleaseMouse();
        rig.Host.Step();
        Assert.Empty(rig.Calls);

        var again = new SceneObject("New camera");
        again.Transform.Position = new Vector3(0f, 0f, -10f);
        again.Add<Engine.Rendering.Camera>();
        // The pointer has not moved since the first press, and the new camera stands where the old
        // one did, so this press lands on the catcher again.
        rig.Inject.PressMouse();
        rig.Host.Step();
        rig.Inject.ReleaseMouse();
        rig.Host.Step();
        Assert.Equal("T tap | T end", rig.Summary());
    }

    [Theory]
    [InlineData("blocker")]
    [InlineData("cancel")]
    public void An_enabled_blocker_cancels_a_running_drag_at_once(string how)
    {
        using var rig = new InputRig();
        Setup(rig, "duck on camera area");
        var blocker = new SceneObject("Popup blocker");
        // Switched off before the blocker is added, so that it is first enabled in the middle of
        // the drag.
        blocker.SetActive(false);
        blocker.Add<InputSorterBlocker>();
        rig.Run("p w12");
        Assert.Equal(InputSorter.INPUT_MODE.DRAG, rig.Router.CurrentMode);
        rig.Calls.Clear();

        if (how == "blocker")
            blocker.SetActive(true);
        else
            rig.Router.CancelCurrentInputs();
        // No frame is stepped between the cancel and these checks, so the cancel must take effect
        // within the call. "D end" comes from OnCancelInput, which logs an end while CancelTold is
        // false.
        Assert.False(rig.Router.GestureRunning);
        Assert.Equal(["D end"], rig.Calls);
        // The button is still held here; neither the waiting frames nor the release may start or
        // end anything again.
        rig.Run("w3 r");
        Assert.Equal(["D end"], rig.Calls);
    }

    [Fact]
    public void A_cancelled_press_not_yet_sorted_taps_nothing()
    {
        using var rig = new InputRig();
        Setup(rig, "tappable");
        // Five waiting frames are 165 ms, short of the pick-up time, so the press could still
        // become a tap when it is cancelled.
        rig.Run("p w5");
        rig.Router.CancelCurrentInputs();
        rig.Run("w1 r w2");
        Assert.Empty(rig.Calls);
    }

    /// <summary>
    /// The 30 pixel move starts the carry before the cancelling event. The first text only names
    /// the case in the failure message.
    /// </summary>
    public static TheoryData<string, string> CarryCancels => new()
    {
        { "left the screen", "p m30,0 w2 m-5000,0 w2 r" },
        { "released off the screen", "p m30,0 w2 m-5000,0 r" },
        { "second button", "p m30,0 w2 right w2 r" },
    };

    [Theory]
    [MemberData(nameof(CarryCancels))]
    public void A_carry_that_leaves_the_screen_or_gets_a_second_button_is_cancelled_once(string why, string script)
    {
        using var rig = new InputRig();
        rig.Catcher("C", tap: IInputCatcher.MAX_DRAG_PRIORITY, drag: IInputCatcher.CAMERA_DRAG_PRIORITY, consume: true, z: 1f);
        TestCatcher duck = rig.Catcher("D", drag: 0, consume: true, z: -1f);
        // Makes a cancel log its own line; otherwise it would read "D end", just like a normal
        // release.
        duck.CancelTold = true;
        rig.Run(script);
        Assert.True(rig.Summary().EndsWith("D drag " + Press(rig) + " | D cancel", StringComparison.Ordinal), why + ": " + rig.Summary());
        Assert.False(rig.Router.GestureRunning);
    }

    [Theory]
    [InlineData("over the interface")]
    [InlineData("under a blocking popup")]
    public void A_press_the_world_does_not_own_starts_no_gesture(string where)
    {
        using var rig = new InputRig();
        Setup(rig, "duck on camera area");
        if (where == "over the interface")
            rig.CoverWithInterface();
        else
            rig.Toy.AddInputBlocker(rig.BlockingPopup());
        // A click and then a drag of 40 pixels, so both ways of winning a gesture are tried
        // against the cover.
        rig.Run("p r");
        rig.Run("p m40,0 w3 r");
        Assert.Empty(rig.Calls);
        Assert.False(rig.Router.GestureRunning);
    }

    /// <summary>
    /// Ownership is settled at the press: removing the cover before the release does not turn the
    /// old press into a tap. The last click shows that a fresh press does reach the catcher.
    /// </summary>
    [Theory]
    [InlineData("the interface it was on goes")]
    [InlineData("the popup it was under closes")]
    public void A_press_the_world_did_not_own_taps_nothing_when_what_covered_it_goes_before_the_release(string how)
    {
        using var rig = new InputRig();
        Setup(rig, "tappable");
        // Made in both cases, but it blocks only once it is handed to AddInputBlocker.
        KIVPopup popup = rig.BlockingPopup();
        SceneObject? cover = null;
        if (how == "the interface it was on goes")
            cover = rig.CoverWithInterface();
        else
            rig.Toy.AddInputBlocker(popup);
        rig.Run("p w2");
        // a button's click closes what covered the world, in the release frame, before the world hears it
        if (cover != null)
            EngineObject.DestroyNow(cover);
        else
            rig.Toy.RemoveInputBlocker(popup);
        rig.Run("r w2");
        Assert.Empty(rig.Calls);
        rig.Run("p r");
        Assert.Equal("T tap | T end", rig.Summary());
    }

    /// <summary>
    /// Gives the press point as the catcher's log writes it. The rig's camera must still exist.
    /// </summary>
    private static string Press(InputRig rig)
    {
        Vector2 press = rig.Screen();
        return string.Create(CultureInfo.InvariantCulture, $"{press.X:0.##},{press.Y:0.##}");
    }

    /// <summary>
    /// Both boxes lie under the first press, so two catchers are cached. The count is read again
    /// only after another press, which drops A and lets B, with tap priority 2, win.
    /// </summary>
    [Fact]
    public void Destroyed_catchers_leave_the_cache_at_the_next_press()
    {
        using var rig = new InputRig();
        TestCatcher a = rig.Catcher("A", tap: 1, z: -1f);
        rig.Catcher("B", tap: 2, z: 1f);
        rig.Run("p r");
        Assert.Equal(2, rig.Router.CachedCatcherCount);
        EngineObject.DestroyNow(a.SceneObject);
        rig.Calls.Clear();
        rig.Run("p r");
        Assert.Equal(1, rig.Router.CachedCatcherCount);
        Assert.Equal("B tap | B end", rig.Summary());
    }
}
