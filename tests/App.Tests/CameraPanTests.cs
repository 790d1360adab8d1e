using System.Numerics;
using Engine.Hosting;
using Engine.Input;
using Engine.Rendering;
using Engine.Scenes;
using KIV;

namespace App.Tests;

/// <summary>
/// A drag on the hub's empty grass pans the camera inside its region, a little beyond it while
/// held: wherever it stops, the grass reaches past the bottom of the view.
/// </summary>
[Collection(PlaceholderCollection.Name)]
public sealed class CameraPanTests
{
    // world points the finger goes from and to: straight up, and up and across
    [Theory]
    [InlineData(0f, -8.8f, 0f, 4f)]
    [InlineData(-2.5f, -8.8f, 3.5f, 2f)]
    public void A_drag_as_far_as_the_camera_goes_shows_no_sky_below_the_grass(float fromX, float fromY, float toX, float toY)
    {
        using var run = new TourFolder("hub-pan-");
        using EngineHost host = Storage.StorageTour.Start(run.Path, windowed: false);
        (_, Game.GameContext context) = Storage.StorageTour.WaitForHub(host);
        InputInjector inject = Engine.Input.Input.For(host).Inject;
        Camera camera = Camera.Main!;
        Assert.Same(context.PinchZoom, camera.SceneObject.Get<PinchZoom>());
        List<SpriteRenderer> ground = [.. host.Scenes.FindAll<SpriteRenderer>().Where(r => r.SceneObject.Name.StartsWith("Ground ", StringComparison.Ordinal))];
        (float left, float right, float bottom) = (ground.Min(r => r.Bounds.Min.X), ground.Max(r => r.Bounds.Max.X), ground.Min(r => r.Bounds.Min.Y));
        // the view's left, right and bottom edges; above the grass is the sky
        (float Left, float Right, float Bottom) View()
        {
            Vector3 at = camera.Transform.Position;
            float h = camera.OrthographicSize, w = h * camera.Aspect;
            return (at.X - w, at.X + w, at.Y - h);
        }
        void OnGrass(string when, (float Left, float Right, float Bottom) view) =>
            Assert.True(view.Left >= left && view.Right <= right && view.Bottom >= bottom,
                $"{when} the view spans x {view.Left}..{view.Right} down to {view.Bottom}, the grass x {left}..{right} down to {bottom}");
        float restBottom = View().Bottom;

        (float, float, float) held = default;
        // the camera follows the finger the other way: down
        TourSteps.Drag(host, inject, new Vector3(fromX, fromY, 0f), new Vector3(toX, toY, 0f), () => held = View());
        Assert.True(held.Item3 < restBottom - 0.2f, $"the drag did not pan the camera down (view bottom {held.Item3}, {restBottom} before)");
        OnGrass("held at the limit", held);

        host.Step(30); // the glide back inside the region
        OnGrass("at rest", View());
        host.AssertNoErrors();
    }
}
