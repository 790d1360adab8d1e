/*
 * Checks which down, up and click calls a collider's object receives when the mouse is pressed and
 * released over the scene. Mouse input is injected into a headless host, and stepping the host
 * turns it into calls that PointerLog records in order. World positions go through the camera to
 * become screen pixels, so the camera has to exist before a test aims the mouse.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Input;
using Engine.Physics2D;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.Tests.Physics;

public sealed class PointerLog : Component, IColliderPointerHandler
{
    public readonly List<string> Calls = new();

    public void OnColliderPointerDown(Collider2D collider) => Calls.Add("down");

    public void OnColliderPointerUp(Collider2D collider) => Calls.Add("up");

    public void OnColliderPointerUpAsButton(Collider2D collider) => Calls.Add("click");
}

public sealed class ColliderPointerTests : IDisposable
{
    private readonly EngineHost m_host = EngineHost.CreateHeadless(new HostOptions { DataPath = Path.GetTempPath() });
    private readonly InputSystem m_input;
    private readonly Camera m_camera;

    public ColliderPointerTests()
    {
        Physics2DModule.Install(m_host);
        m_input = Engine.Input.Input.For(m_host);
        var cam = new SceneObject("camera");
        cam.Transform.Position = new Vector3(0, 0, -10);
        m_camera = cam.Add<Camera>();
    }

    public void Dispose() => m_host.Dispose();

    /// <summary>
    /// The box keeps its default size of 1 x 1, so one at x = 2 covers 1.5 to 2.5. The log sits on
    /// the same object as the collider, which is how it gets that collider's calls.
    /// </summary>
    private PointerLog Box(string name, float x, float z = 0f)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = new Vector3(x, 0, z);
        obj.Add<BoxCollider2D>();
        return obj.Add<PointerLog>();
    }

    /// <summary>
    /// Drops the depth that WorldToScreenPoint returns in Z, since the mouse needs just the pixel
    /// position.
    /// </summary>
    private Vector2 Screen(float x, float y)
    {
        Vector3 s = m_camera.WorldToScreenPoint(new Vector3(x, y, 0));
        return new Vector2(s.X, s.Y);
    }

    public static TheoryData<string, float, string, string> Releases => new()
    {
        // where the press is released (world x), and what the pressed box and the other box heard
        { "over the pressed box", 0.2f, "down up click", "" },
        { "over another box", 2f, "down up", "" },
        { "over nothing", -3f, "down up", "" },
    };

    [Theory]
    [MemberData(nameof(Releases))]
    public void The_release_is_a_click_only_over_the_pressed_collider(string where, float releaseX, string pressed, string other)
    {
        PointerLog a = Box("a", 0f);
        PointerLog b = Box("b", 2f);
        // Press and release go into separate frames. A release at 0.2 is still within box a (-0.5
        // to 0.5), one at 2 is within box b, and one at -3 is in neither.
        m_input.Inject.MoveMouse(Screen(0f, 0f)).PressMouse();
        m_host.Step();
        m_input.Inject.MoveMouse(Screen(releaseX, 0f)).ReleaseMouse();
        m_host.Step();
        Assert.True(pressed == string.Join(" ", a.Calls), where + ": " + string.Join(" ", a.Calls));
        Assert.Equal(other, string.Join(" ", b.Calls));
    }

    [Fact]
    public void Only_the_front_most_collider_is_pressed_and_a_disabled_one_is_passed_over()
    {
        // The camera is at z = -10 and looks towards +z, so the box at z = -1 is 9 away and the
        // one at z = 1 is 11 away. The nearer one must take the click.
        PointerLog back = Box("back", 0f, 1f);
        PointerLog front = Box("front", 0f, -1f);
        m_input.Inject.Click(Screen(0f, 0f).X, Screen(0f, 0f).Y);
        m_host.Step(2);
        Assert.Equal(new[] { "down", "up", "click" }, front.Calls);
        Assert.Empty(back.Calls);

        front.SceneObject.Get<BoxCollider2D>()!.Enabled = false;
        m_input.Inject.Click(Screen(0f, 0f).X, Screen(0f, 0f).Y);
        m_host.Step(2);
        // This log was empty after the first click, so these three calls come from the second
        // click alone.
        Assert.Equal(new[] { "down", "up", "click" }, back.Calls);
        m_host.AssertNoErrors();
    }
}
