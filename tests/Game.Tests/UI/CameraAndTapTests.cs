/*
 * Drives the world camera with injected touches, wheel, keys and mouse, and opens duck cards by
 * tapping ducks. CameraRig builds a camera, its region and a PinchZoom on a TransitionRig; Drag
 * and Pinch queue input and step the host, and the tests then compare the camera's size and
 * position with worked-out values. The tap tests use a bare TransitionRig with TapDuck and Tap and
 * read the open popups from its Stack. Work given to Host.Post takes effect during a step, so each
 * change is followed by stepping before it is checked.
 */
using System.Numerics;
using Engine.Input;
using Engine.Physics2D;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Game.Tests.Toy;
using KIV;

namespace Game.Tests.UI;

/// <summary>The heads-up display's reset button as the camera shows it.</summary>
internal sealed class ResetButton : ICameraResetButton
{
    /// <summary>
    /// Keeps the whole call history: an empty list means the button was never touched, and the last
    /// entry is its present state.
    /// </summary>
    public readonly List<bool> Shown = [];

    public void SetCameraResetButtonActive(bool active) => Shown.Add(active);
}

/// <summary>
/// The world camera and duck taps over the real flow manager: the hub screen is "MainScreen", the
/// camera (at the origin, size 10, aspect 0.5) has a region 20 x 30 around the origin, so it may
/// sit 5 to the sides and 5 up and down at size 10; an event system exists.
/// </summary>
[Collection(nameof(WorldCollection))]
public class CameraAndTapTests
{
    private sealed class CameraRig : IDisposable
    {
        public readonly TransitionRig Flow = new(hubName: WorldControls.HubViewName);
        public readonly ResetButton Button = new();
        public PinchZoom Zoom = null!;
        public Camera Camera = null!;
        public BoxCollider2D Region = null!;

        /// <summary>
        /// The fields are filled by posted work, so they stay null until the Step(2) at the end has
        /// run it.
        /// </summary>
        public CameraRig()
        {
            Flow.Host.Post(() =>
            {
                var events = new SceneObject("EventSystem");
                events.Add<EventSystem>();
                events.KeepAlive();
                var o = new SceneObject("Camera");
                o.KeepAlive();
                o.Transform.Position = new Vector3(0f, 0f, -10f);
                Camera = o.Add<Camera>();
                // Size is half the view's height, so the view is 10 up and down and 10 x 0.5 = 5
                // to the sides. Half the region is 10 by 15, which leaves 10 - 5 = 5 sideways and
                // 15 - 10 = 5 vertically.
                Camera.OrthographicSize = 10f;
                Camera.Aspect = 0.5f;
                var region = new SceneObject("Region");
                region.KeepAlive();
                Region = region.Add<BoxCollider2D>();
                Region.Size = new Vector2(20f, 30f);
                // The region still supplies the limits through m_regionBounds while its collider
                // is disabled.
                Region.Enabled = false;
                Zoom = o.Add<PinchZoom>();
                (Zoom.m_targetCamera, Zoom.m_regionBounds, Zoom.m_validSceneName) = (Camera, Region, WorldControls.HubViewName);
                (Zoom.m_defaultZoom, Zoom.m_minZoom, Zoom.m_maxZoom) = (10f, 5f, 15f);
                (Zoom.CanZoom, Zoom.CanPan) = (true, true);
                // Routes the camera's show and hide calls into the recorder that the reset test
                // reads.
                Flow.Context.CameraResetButton = Button;
            });
            Host.Step(2);
        }

        public Engine.Hosting.EngineHost Host => Flow.Host;

        public InputInjector Inject => Engine.Input.Input.For(Host).Inject;

        /// <summary>
        /// Drops the depth of -10, so tests can compare with plain 2D points.
        /// </summary>
        public Vector2 Position => new(Camera.Transform.Position.X, Camera.Transform.Position.Y);

        /// <summary>One finger down at <paramref name="from"/>, moved by <paramref name="by"/> in <paramref name="steps"/> frames, held.</summary>
        public void Drag(Vector2 from, Vector2 by, int steps = 4, bool lift = true)
        {
            // Began gets a frame of its own, so the movement that follows is measured from a
            // finger already down.
            Inject.Touch(0, TouchPhase.Began, from.X, from.Y);
            Host.Step();
            for (int i = 1; i <= steps; i++)
            {
                // Computed from the start point each time, so rounding does not add up and the
                // last move lands on the end point: -100 in 4 steps gives -25, -50, -75, -100.
                Vector2 p = from + by * i / steps;
                Inject.Touch(0, TouchPhase.Moved, p.X, p.Y);
                Host.Step();
            }
            // With lift false the finger stays down, and a caller that wants the release has to
            // send Ended itself.
            if (!lift)
                return;
            Vector2 end = from + by;
            Inject.Touch(0, TouchPhase.Ended, end.X, end.Y);
            Host.Step();
        }

        /// <summary>Two fingers 400 pixels apart, then spread by <paramref name="spread"/> pixels of distance.</summary>
        public void Pinch(float spread)
        {
            // The spread is split between the fingers, so their midpoint stays at x 400. A spread
            // of 40 moves them to 180 and 620, 440 apart; -400 brings both to 400, a distance of
            // 0.
            Inject.Touch(0, TouchPhase.Began, 200f, 300f).Touch(1, TouchPhase.Began, 600f, 300f);
            Host.Step();
            Inject.Touch(0, TouchPhase.Moved, 200f - spread / 2f, 300f).Touch(1, TouchPhase.Moved, 600f + spread / 2f, 300f);
            Host.Step();
            Inject.Touch(0, TouchPhase.Ended, 200f - spread / 2f, 300f).Touch(1, TouchPhase.Ended, 600f + spread / 2f, 300f);
            Host.Step();
        }

        public void Dispose() => Flow.Dispose();
    }

    /// <summary>
    /// 40 pixels change the size by 2, that is 0.05 per pixel, and spreading makes it smaller. 400
    /// pixels would give 10 - 20 = -10 and stop at the minimum 5; -400 would give 30 and stop at
    /// the maximum 15.
    /// </summary>
    [Theory]
    [InlineData(40f, 8f)]
    [InlineData(-40f, 12f)]
    [InlineData(400f, 5f)]
    [InlineData(-400f, 15f)]
    public void A_pinch_zooms_by_the_change_of_spread_within_the_zoom_limits(float spread, float size)
    {
        using var rig = new CameraRig();
        rig.Pinch(spread);
        Assert.Equal(size, rig.Camera.OrthographicSize, 3);
    }

    [Fact]
    public void A_pan_keeps_the_grabbed_point_under_the_finger()
    {
        using var rig = new CameraRig();
        var from = new Vector2(300f, 400f);
        // Taken before the drag: the same world point must later lie under the finger's new screen
        // position, seen from the moved camera.
        Vector3 grabbed = rig.Camera.ScreenToWorldPoint(new Vector3(from, 0f));
        rig.Drag(from, new Vector2(-30f, 20f), lift: false);

        Vector3 under = rig.Camera.ScreenToWorldPoint(new Vector3(from + new Vector2(-30f, 20f), 0f));
        Assert.Equal(grabbed.X, under.X, 3);
        Assert.Equal(grabbed.Y, under.Y, 3);
        Assert.NotEqual(Vector2.Zero, rig.Position);
    }

    [Fact]
    public void A_pan_past_the_edge_stops_a_unit_beyond_and_glides_back_within_a_quarter_second_after_release()
    {
        using var rig = new CameraRig();
        // a long drag to the left pulls the camera right, far past x 5
        rig.Drag(new Vector2(800f, 400f), new Vector2(-5000f, 0f), lift: false);
        // The sideways limit of 5 plus the one unit a held pan may go beyond it.
        Assert.Equal(6f, rig.Position.X, 3);

        // The drag left the finger down so that the overshoot could be read; the glide back begins
        // only with this release.
        rig.Inject.Touch(0, TouchPhase.Ended, 0f, 400f);
        rig.Host.Step();
        Assert.True(rig.Zoom.Gliding);
        // Nine more frames have to cover the quarter second of the glide.
        rig.Host.Step(9);
        Assert.False(rig.Zoom.Gliding);
        Assert.Equal(5f, rig.Position.X, 3);
    }

    [Fact]
    public void A_region_narrower_than_the_view_keeps_the_camera_at_its_lower_limit()
    {
        using var rig = new CameraRig();
        rig.Region.Size = new Vector2(2f, 30f);
        // Takes the size from 10 to 12, as in the pinch theory. The view is then wider than the
        // region, so the limits cross: the lower one is 5, the upper one -5.
        rig.Pinch(-40f);
        // h = 6 at size 12: the lower limit -1 + 6 wins over the upper 1 - 6
        Assert.Equal(5f, rig.Position.X, 3);
    }

    [Fact]
    public void Focus_glides_only_to_an_object_not_strictly_inside_the_view()
    {
        using var rig = new CameraRig();
        // A box one unit wide, so its edges lie half a unit to either side of x: 4.5 spans 4 to 5.
        BoxCollider2D Box(float x)
        {
            var o = new SceneObject("Object");
            o.KeepAlive();
            o.Transform.Position = new Vector3(x, 0f, 0f);
            BoxCollider2D box = o.Add<BoxCollider2D>();
            box.Size = new Vector2(1f, 1f);
            return box;
        }
        BoxCollider2D inside = Box(0f);
        // the view reaches x 5: this one's right edge is exactly on it
        BoxCollider2D edge = Box(4.5f);

        rig.Zoom.TryFocusCameraOnObject(inside);
        // Also makes sure no glide is left over, so the one seen after the next call belongs to
        // the edge box.
        Assert.False(rig.Zoom.Gliding);
        rig.Zoom.TryFocusCameraOnObject(edge);
        Assert.True(rig.Zoom.Gliding);
        rig.Host.Step(12);
        // Compared without tolerance: the glide has to end on the target itself. 4.5 is within the
        // sideways limit of 5, so it is not cut short.
        Assert.Equal(new Vector2(4.5f, 0f), rig.Position);
    }

    [Fact]
    public void Reset_does_nothing_at_the_default_view_jumps_when_asked_and_shows_the_button_away_from_it()
    {
        using var rig = new CameraRig();
        // At the default view, not even a call that hides the button may reach the recorder.
        rig.Zoom.ResetCamera(skipLerp: true);
        rig.Host.Step(2);
        Assert.Empty(rig.Button.Shown);

        rig.Pinch(40f);
        rig.Host.Step(2);
        Assert.True(rig.Button.Shown[^1]);
        rig.Zoom.ResetCamera(skipLerp: true);
        // Checked without a step in between, so the jump has to happen inside the call.
        Assert.Equal((10f, Vector2.Zero), (rig.Camera.OrthographicSize, rig.Position));
        // The jump raises this flag and the following frames clear it again, so it must be read
        // before stepping.
        Assert.True(rig.Zoom.m_refreshWalkableBounds);
        rig.Host.Step(2);
        Assert.False(rig.Zoom.m_refreshWalkableBounds);
        Assert.False(rig.Button.Shown[^1]);

        rig.Pinch(40f);
        // Without skipLerp the call only starts the glide; the default view is reached over the
        // next frames.
        rig.Zoom.ResetCamera(skipLerp: false);
        Assert.True(rig.Zoom.Gliding);
        rig.Host.Step(12);
        Assert.True(rig.Zoom.IsAtDefaultPosition);
    }

    [Fact]
    public void Touches_neither_pan_nor_zoom_outside_the_named_view()
    {
        using var rig = new CameraRig();
        // Opens another view over the hub. On the hub the same pinch would give size 8 and the
        // drag would move the camera, so unchanged values show that the touches were ignored.
        rig.Flow.Fire("GoLower");
        rig.Host.Step(3);
        rig.Pinch(40f);
        rig.Drag(new Vector2(300f, 400f), new Vector2(-100f, 0f));
        Assert.Equal((10f, Vector2.Zero), (rig.Camera.OrthographicSize, rig.Position));
    }

    [Fact]
    public void The_pointer_variant_zooms_by_wheel_steps_and_keys_and_pans_with_the_button_held()
    {
        using var rig = new CameraRig();
        // Turned off so that the wheel, keys and mouse below act as pointer input rather than as
        // touches.
        Engine.Input.Input.For(rig.Host).SimulateTouches = false;
        rig.Inject.Scroll(1f);
        rig.Host.Step();
        Assert.Equal(5f, rig.Camera.OrthographicSize, 3);
        rig.Inject.PressKey(KeyCode.X);
        // The key is down for two frames, yet the size must end at 10 and not run on to the
        // maximum of 15.
        rig.Host.Step(2);
        rig.Inject.ReleaseKey(KeyCode.X);
        rig.Host.Step();
        Assert.Equal(10f, rig.Camera.OrthographicSize, 3);

        rig.Inject.MoveMouse(300f, 400f).PressMouse();
        rig.Host.Step();
        // Moving the pointer 50 pixels left pulls the world left, so the camera goes right.
        rig.Inject.MoveMouse(250f, 400f);
        rig.Host.Step();
        Assert.True(rig.Position.X > 0f);
        rig.Inject.ReleaseMouse();
        rig.Host.Step();
        Assert.False(rig.Zoom.m_dragStarted);
    }

    [Fact]
    public void After_a_view_change_strayed_and_flying_ducks_of_the_colony_are_sent_back_at_the_next_fixed_step()
    {
        using var rig = new CameraRig();
        Area main = rig.Flow.Areas.GetArea(AreaTags.MainArea)!;
        var bounds = RectTransform.Create("Main bounds", main.Transform);
        // A 4 x 4 rectangle offset by -2, so x 0 and 0.5 lie inside the area and x 9 outside.
        bounds.SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(4f, 4f), new Vector2(-2f, -2f));
        main.m_boundaries = bounds;
        DuckV2 Duck(float x, DuckBase.DuckState state)
        {
            var o = new SceneObject("Duck");
            o.Transform.SetParent(main.Transform, keepWorld: false);
            o.Transform.Position = new Vector3(x, 0f, 0f);
            DuckV2 duck = o.Add<DuckV2>();
            duck.ChangeState(state);
            main.GetDuckObjectsInArea().Add(duck);
            return duck;
        }
        DuckV2 strayed = Duck(9f, DuckBase.DuckState.Walking);
        DuckV2 flying = Duck(0f, DuckBase.DuckState.Flying);
        DuckV2 home = Duck(0.5f, DuckBase.DuckState.Idle);
        var flyingStates = new List<string>();
        // Subscribed after Duck has set the first state, so only changes caused by the view change
        // are recorded.
        flying.OnStateChanged += s => flyingStates.Add(s.ToString());

        // The pinch takes the size from 10 to 9, which is the view change that triggers the check
        // on the ducks.
        rig.Pinch(20f);
        rig.Host.Step(2);

        Assert.Equal(DuckBase.DuckState.Flying, strayed.CurrentState);
        // This duck was flying already, so its current state would prove nothing. Passing through
        // Idle shows that the flight was started afresh.
        Assert.Equal(["Idle", "Flying"], flyingStates);
        Assert.Equal(DuckBase.DuckState.Idle, home.CurrentState);
    }

    // ---- taps ----

    private static DuckV2 TapDuck(TransitionRig rig, int id)
    {
        DuckV2 duck = null!;
        rig.Host.Post(() =>
        {
            // Added once and kept; a second duck in the same test finds it and reuses it.
            if (!InputManager.Exists)
                new SceneObject("Input").Add<InputManager>().SceneObject.KeepAlive();
            var o = new SceneObject("Duck " + id);
            o.KeepAlive();
            duck = o.Add<DuckV2>();
            var dna = new DuckDNA(null, null, null, (0, 0, 0));
            dna.SetDuckIndex(id);
            duck.DNA = dna;
        });
        rig.Host.Step();
        return duck;
    }

    private static void Tap(TransitionRig rig, DuckV2 duck)
    {
        rig.Host.Post(duck.OnTapped);
        // Runs the posted tap. Without this step the rig could still count as idle, and RunUntil
        // would return before the popup had begun to open.
        rig.Host.Step();
        rig.Host.RunUntil(() => rig.Idle, 100);
        rig.Host.Step(2);
    }

    [Fact]
    public void A_tap_on_the_hub_opens_the_ducks_card_and_a_tap_on_another_duck_switches_the_open_card()
    {
        using var rig = new TransitionRig(hubName: WorldControls.HubViewName);
        DuckV2 first = TapDuck(rig, 1), second = TapDuck(rig, 2);
        var entered = new List<string>();
        rig.Flow.OnViewEnterEvent += (_, view) => entered.Add(view.SceneObject.Name);

        Tap(rig, first);
        // Single also requires that one card object exists, which the second tap has to reuse.
        DuckInfoPopup card = rig.Host.Scenes.FindAll<DuckInfoPopup>(includeInactive: true).Single();
        Assert.Equal(("DuckInfoPopup", first), (rig.Stack, card.Duck));

        Tap(rig, second);
        Assert.Equal(("DuckInfoPopup", second), (rig.Stack, card.Duck));
        // One entry after two taps: the second one changed the card's duck without entering the
        // view again.
        Assert.Equal(["DuckInfoPopup"], entered);
    }

    [Fact]
    public void A_tap_over_other_popups_closes_them_all_before_opening_the_card()
    {
        using var rig = new TransitionRig(hubName: WorldControls.HubViewName);
        DuckV2 duck = TapDuck(rig, 3);
        rig.Fire("GoLower");
        // Waits for the first transition to finish before the next trigger is fired, so both
        // popups are on the stack when the duck is tapped.
        rig.Host.RunUntil(() => rig.Idle, 100);
        rig.Fire("GoUpper");
        rig.Host.RunUntil(() => rig.Idle, 100);
        Assert.Equal("Lower,Upper", rig.Stack);

        Tap(rig, duck);
        Assert.Equal("DuckInfoPopup", rig.Stack);
    }

    [Fact]
    public void A_duck_in_the_soup_ignores_taps()
    {
        using var rig = new TransitionRig(hubName: WorldControls.HubViewName);
        DuckV2 duck = TapDuck(rig, 4);
        // Matches this one duck by reference, so the refused tap is due to the soup and not to
        // some other state.
        WorldNeighbours.For(rig.Host).IsSoupDuck = d => ReferenceEquals(d, duck);
        Tap(rig, duck);
        Assert.Equal("", rig.Stack);
    }
}
