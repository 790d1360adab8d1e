/*
 * Checks how world objects react to the pointer: taps, holds, carries, cancelled carries and the
 * states in which input is refused. Each test places test objects in an InputRig, plays a short
 * pointer script or injects mouse events, and steps frames so that they are handled. The two test
 * classes write their callbacks to a Log, so asserting on it proves both the order of the
 * callbacks and that no other came. The last test leaves objects out and looks at the input
 * manager and the event system alone.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using KIV;

namespace Game.Tests.Toy;

/// <summary>
/// Logs the four callbacks of a movable object and opens its protected movable flag to the tests.
/// </summary>
internal sealed class TestMovable : MovableObject
{
    public List<string> Log = [];

    public bool Moveable
    {
        get => m_isMoveable;
        set => m_isMoveable = value;
    }

    protected override void OnHeld() => Log.Add("held");

    protected override void OnRelease() => Log.Add("release");

    protected override void OnClick() => Log.Add("click");

    protected override void OnPutBack() => Log.Add("put back");
}

internal sealed class TestButton : InteractableWorldObject
{
    public List<string> Log = [];

    protected override void OnPressed() => Log.Add("pressed");
}

[Collection(nameof(WorldCollection))]
public class WorldObjectBaseTests
{
    /// <summary>
    /// An immovable duck is silent while the button still answers, because that condition belongs
    /// to the one object; the other refusals silence both.
    /// </summary>
    public static TheoryData<string, string, string> Conditions => new()
    {
        // condition, what the movable heard from a tap then a hold, what the button heard from a tap
        { "open", "click | held | release", "pressed" },
        { "paused", "", "" },
        { "input off", "", "" },
        { "over the interface", "", "" },
        { "immovable", "", "pressed" },
    };

    [Theory]
    [MemberData(nameof(Conditions))]
    public void Taps_and_pick_ups_are_refused_while_the_world_does_not_take_input(string condition, string movableHeard, string buttonHeard)
    {
        using var rig = new InputRig();
        rig.AddEventSystem();
        TestMovable duck = rig.Body<TestMovable>("Duck");
        // Placed at x = 2, away from the duck, so each object gets its own presses.
        TestButton button = rig.Body<TestButton>("Button", x: 2f);
        switch (condition)
        {
            case "paused":
                rig.Toy.Pause(true);
                break;
            case "input off":
                rig.Input.EnableInput(false);
                break;
            case "over the interface":
                rig.CoverWithInterface();
                break;
            case "immovable":
                duck.Moveable = false;
                break;
        }
        // Lets the chosen condition take effect for a frame before any pointer input arrives.
        rig.Host.Step();
        Assert.Equal(condition != "input off", KIV.Utils.InputEnabled());
        Assert.Equal(condition == "over the interface", KIV.Utils.IsPointerOverUI());

        // A quick press and release is the tap, then a press kept down for 12 frames is the hold;
        // in the open case they log click, held and release.
        rig.Run("p r p w12 r");
        Vector2 buttonAt = rig.Screen(2f, 0f);
        rig.Inject.MoveMouse(buttonAt).PressMouse();
        rig.Host.Step();
        rig.Inject.ReleaseMouse();
        rig.Host.Step();

        Assert.Equal(movableHeard, string.Join(" | ", duck.Log));
        Assert.Equal(buttonHeard, string.Join(" | ", button.Log));
        Assert.False(duck.Held);
    }

    [Fact]
    public void A_carried_object_follows_the_pointer_through_its_camera_at_depth_zero_until_put_down()
    {
        using var rig = new InputRig();
        TestMovable duck = rig.Body<TestMovable>("Duck", z: -2f);
        // Holding still for 12 frames is enough to lift the duck; no movement is needed.
        rig.Run("p w12");
        Assert.True(duck.Held);
        Assert.Equal(["held"], duck.Log);

        var to = new Vector2(700f, 1300f);
        rig.Inject.MoveMouse(to);
        rig.Host.Step(2);
        Vector3 expected = rig.Camera.ScreenToWorldPoint(new Vector3(to, 0f));
        // The duck started at z = -2, so the zero here shows that carrying sets the depth and
        // doesn't keep the old one.
        Assert.Equal(new Vector3(expected.X, expected.Y, 0f), duck.Transform.Position);

        rig.Run("r");
        Assert.Equal(["held", "release"], duck.Log);
        // Moves the pointer after the release; the duck must stay where it was dropped.
        rig.Inject.MoveMouse(100f, 100f);
        rig.Host.Step(2);
        Assert.Equal(new Vector3(expected.X, expected.Y, 0f), duck.Transform.Position);
    }

    [Theory]
    [InlineData("a popup opens")]
    [InlineData("the pointer leaves the screen")]
    [InlineData("a second button")]
    public void A_cancelled_carry_puts_the_object_back_where_it_was_lifted(string why)
    {
        using var rig = new InputRig();
        TestMovable duck = rig.Body<TestMovable>("Duck", x: 0.3f);
        // Read before the press, since the carry moves the object and this is the place it must
        // return to.
        Vector3 lifted = duck.Transform.Position;
        rig.Run("p m60,0 m300,200 w2");
        Assert.True(duck.Held, why);
        Assert.NotEqual(lifted, duck.Transform.Position);

        switch (why)
        {
            case "a popup opens":
                rig.Toy.AddInputBlocker(rig.BlockingPopup());
                break;
            case "the pointer leaves the screen":
                rig.Run("m-4000,0");
                break;
            default:
                rig.Run("right");
                break;
        }
        // The button is let go only after the cancel; that late release must add neither a release
        // nor a click to the log.
        rig.Run("w2 r w2");

        Assert.Equal(["held", "put back"], duck.Log);
        Assert.False(duck.Held);
        Assert.Equal(lifted, duck.Transform.Position);
    }

    [Fact]
    public void A_carried_object_lands_where_the_pointer_was_released_in_the_release_frame()
    {
        using var rig = new InputRig();
        TestMovable duck = rig.Body<TestMovable>("Duck");
        rig.Run("p m40,0 w2");
        var to = rig.Screen(1.5f, 0.8f);
        // The move and the release share one frame, so the duck lands right only if the drop uses
        // this frame's pointer and not the last carried position.
        rig.Inject.MoveMouse(to).ReleaseMouse();
        rig.Host.Step();
        Assert.Equal(["held", "release"], duck.Log);
        // Compared to three decimals, as the point goes from world to screen and back.
        Assert.Equal(1.5f, duck.Transform.Position.X, 3);
        Assert.Equal(0.8f, duck.Transform.Position.Y, 3);
    }

    [Fact]
    public void An_object_that_cannot_move_leaves_hit_tests_until_it_can_again()
    {
        using var rig = new InputRig();
        TestMovable duck = rig.Body<TestMovable>("Duck");
        duck.Moveable = false;
        // The collider follows the movable flag only after a frame has run, so a step is needed
        // after each change.
        rig.Host.Step();
        Assert.False(duck.m_collider!.Enabled);
        rig.Run("p w5 r");
        Assert.Empty(duck.Log);
        // A press on the disabled collider must leave no catcher cached in the router.
        Assert.Equal(0, rig.Router.CachedCatcherCount);

        duck.Moveable = true;
        rig.Host.Step();
        Assert.True(duck.m_collider.Enabled);
        rig.Run("p r");
        Assert.Equal(["click"], duck.Log);
    }

    [Fact]
    public void The_input_manager_switches_the_event_system_itself()
    {
        using var rig = new InputRig();
        EventSystem events = rig.AddEventSystem();
        rig.Input.EnableInput(false);
        Assert.False(events.Enabled);
        Assert.False(rig.Input.InputEnabled);
        // Bypasses the manager: a manager that kept its own flag would still report false here.
        events.Enabled = true; // switched elsewhere: the manager reports the system's own state
        Assert.True(rig.Input.InputEnabled);
        Assert.True(KIV.Utils.InputEnabled());
    }
}
