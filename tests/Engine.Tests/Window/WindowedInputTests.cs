/*
 * Checks that input reaches scene components through a real window, both injected through the
 * engine's InputSystem and sent by a second X client. Each test opens a host, adds a TouchWatcher
 * to the scene and steps frames until the watcher has recorded the expected touches or "back"
 * events. The X client finds the window by its title, so each test asks for a unique one.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Input;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tests.Input;
using InputFront = Engine.Input.Input;

namespace Engine.Tests.Window;

[Collection(WindowCollection.Name)]
[Trait(Windowed.Category, Windowed.Trait)]
public class WindowedInputTests
{
    [Fact]
    public void An_injected_click_and_wheel_pinch_reach_components_in_the_window()
    {
        string title = Windowed.UniqueTitle("injected input");
        using EngineHost host = Windowed.Open(title);
        host.Step(3); // the window reports where the pointer is once it opens
        TouchWatcher watcher = new SceneObject("watcher").Add<TouchWatcher>();
        InputSystem input = InputFront.For(host);

        InputScenarios.Click(host, watcher, input);
        watcher.Frames.Clear();
        InputScenarios.WheelPinch(host, watcher, input);
    }

    [Fact]
    public void A_real_pointer_press_maps_through_the_letterbox_of_a_resized_window()
    {
        string title = Windowed.UniqueTitle("real pointer");
        using EngineHost host = Windowed.Open(title);
        TouchWatcher watcher = new SceneObject("watcher").Add<TouchWatcher>();
        using var x = new X11();
        ulong window = x.FindWindow(title);
        Assert.NotEqual(0ul, window);

        Raylib_cs.Raylib.SetWindowSize(800, 600);
        // The letterbox is read only once the new size is seen. If the 9:16 picture is centred at
        // full height, 800x600 gives a 337.5-wide picture at offset 231.25, so the press lands
        // near window pixel (316, 150).
        host.RunUntil(() => Raylib_cs.Raylib.GetScreenWidth() == 800 && Raylib_cs.Raylib.GetScreenHeight() == 600, 60);
        Letterbox box = Windowed.Backend(host).Letterbox;
        Assert.Equal(1080f / 1920f, box.PictureWidth / box.PictureHeight, 4);
        // a quarter of the way across the picture and a quarter of the way down from its top
        int wx = (int)MathF.Round(box.OffsetX + box.PictureWidth * 0.25f);
        int wy = (int)MathF.Round(box.OffsetY + box.PictureHeight * 0.25f);
        Vector2 expected = box.WindowToScreen(new Vector2(wx, wy));
        // Screen y counts from the bottom, so a quarter down from the top is 1440 of 1920. The
        // slack covers rounding to whole window pixels, each about 3.2 screen pixels here.
        Assert.True(Vector2.Distance(new Vector2(270f, 1440f), expected) < 4f, expected.ToString());

        x.MovePointer(window, wx, wy);
        x.Button(window, wx, wy, press: true);
        // The count is tested first, so Last is read only after a frame has been recorded.
        host.RunUntil(() => watcher.Frames.Count > 0 && watcher.Last.Length == 1 && watcher.Last[0].Phase == TouchPhase.Began, 60);
        Assert.True(Vector2.Distance(expected, watcher.Last[0].Position) < 0.01f, $"expected {expected}, touched {watcher.Last[0].Position}");

        x.Button(window, wx, wy, press: false);
        host.RunUntil(() => watcher.Last.Length == 1 && watcher.Last[0].Phase == TouchPhase.Ended, 60);
    }

    [Fact]
    public void Escape_is_the_back_key_and_does_not_close_the_window()
    {
        string title = Windowed.UniqueTitle("escape");
        using EngineHost host = Windowed.Open(title);
        TouchWatcher watcher = new SceneObject("watcher").Add<TouchWatcher>();
        using var x = new X11();
        ulong window = x.FindWindow(title);
        x.GiveFocus(window);

        x.Key(window, "Escape", press: true);
        host.RunUntil(() => watcher.Events.Contains("back"), 60);
        x.Key(window, "Escape", press: false);
        // Extra frames after the release let a second "back" or a late close show up. Raylib's
        // default exit key is Escape, hence the IsRunning check.
        host.Step(5);

        Assert.True(host.IsRunning);
        Assert.Equal(1, watcher.Events.Count(e => e == "back"));
    }

    [Fact]
    public void Escape_tapped_three_times_between_two_frames_is_the_back_key_three_times()
    {
        string title = Windowed.UniqueTitle("escape taps");
        using EngineHost host = Windowed.Open(title);
        TouchWatcher watcher = new SceneObject("watcher").Add<TouchWatcher>();
        using var x = new X11();
        ulong window = x.FindWindow(title);
        x.GiveFocus(window);
        host.Step(3);

        // No frame is stepped inside the loop, so comparing the key's state from frame to frame
        // would miss these taps.
        for (int i = 0; i < 3; i++)
        {
            x.Key(window, "Escape", press: true);
            x.Key(window, "Escape", press: false);
        }
        // Waiting for at least three, then stepping on, lets the exact count below catch a fourth.
        host.RunUntil(() => watcher.Events.Count(e => e == "back") >= 3, 60);
        host.Step(5);

        Assert.Equal(3, watcher.Events.Count(e => e == "back"));
    }
}
