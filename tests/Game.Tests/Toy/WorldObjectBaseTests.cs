using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using KIV;

namespace Game.Tests.Toy;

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
}

internal sealed class TestButton : InteractableWorldObject
{
    public List<string> Log = [];

    protected override void OnPressed() => Log.Add("pressed");
}

[Collection(nameof(WorldCollection))]
public class WorldObjectBaseTests
{
    /// <summary>Covers the whole screen with an interface image the event system finds under the pointer.</summary>
    private static void CoverWithInterface(InputRig rig)
    {
        RectTransform canvasRect = RectTransform.Create("Canvas");
        canvasRect.SceneObject.Add<Canvas>();
        canvasRect.SceneObject.Add<GraphicRaycaster>();
        RectTransform panel = RectTransform.Create("Panel", canvasRect);
        panel.SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(1080f, 1920f), Vector2.Zero);
        panel.SceneObject.Add<Image>();
    }

    private static EventSystem AddEventSystem(InputRig rig)
    {
        var o = new SceneObject("EventSystem");
        EventSystem events = o.Add<EventSystem>();
        o.Add<StandaloneInputModule>();
        rig.Input.m_eventSystem = events;
        return events;
    }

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
        AddEventSystem(rig);
        TestMovable duck = rig.Body<TestMovable>("Duck");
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
                CoverWithInterface(rig);
                break;
            case "immovable":
                duck.Moveable = false;
                break;
        }
        rig.Host.Step();
        Assert.Equal(condition != "input off", KIV.Utils.InputEnabled());
        Assert.Equal(condition == "over the interface", KIV.Utils.IsPointerOverUI());

        rig.Run("p r p w6 r");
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
        rig.Run("p w5");
        Assert.True(duck.Held);
        Assert.Equal(["held"], duck.Log);

        var to = new Vector2(700f, 1300f);
        rig.Inject.MoveMouse(to);
        rig.Host.Step(2);
        Vector3 expected = rig.Camera.ScreenToWorldPoint(new Vector3(to, 0f));
        Assert.Equal(new Vector3(expected.X, expected.Y, 0f), duck.Transform.Position);

        rig.Run("r");
        Assert.Equal(["held", "release"], duck.Log);
        rig.Inject.MoveMouse(100f, 100f);
        rig.Host.Step(2);
        Assert.Equal(new Vector3(expected.X, expected.Y, 0f), duck.Transform.Position);
    }

    [Fact]
    public void An_object_that_cannot_move_leaves_hit_tests_until_it_can_again()
    {
        using var rig = new InputRig();
        TestMovable duck = rig.Body<TestMovable>("Duck");
        duck.Moveable = false;
        rig.Host.Step();
        Assert.False(duck.m_collider!.Enabled);
        rig.Run("p w5 r");
        Assert.Empty(duck.Log);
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
        EventSystem events = AddEventSystem(rig);
        rig.Input.EnableInput(false);
        Assert.False(events.Enabled);
        Assert.False(rig.Input.InputEnabled);
        events.Enabled = true; // switched elsewhere: the manager reports the system's own state
        Assert.True(rig.Input.InputEnabled);
        Assert.True(KIV.Utils.InputEnabled());
    }
}
