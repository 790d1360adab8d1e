/*
 * Builds the placeholder world under a hand-made registry and camera, then follows its ducks
 * through two phases. First they walk freely for sixty steps and are checked for movement, area
 * and sorting; then injected mouse input picks one up, carries it and drops it. The camera turns
 * world positions into pointer positions and back.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scenes;
using KIV;

namespace App.Tests;

[Collection("Placeholder")]
public class PlaceholderWorldTests
{
    [Fact]
    public void The_placeholder_ducks_wander_inside_their_area_sort_by_height_and_can_be_carried()
    {
        string folder = Path.Combine(Path.GetTempPath(), "placeholder-world-" + Guid.NewGuid().ToString("N"));
        using EngineHost host = EngineHost.CreateHeadless(new HostOptions { DataPath = folder });
        new SceneObject("Registry").Add<Game.GameContext>();
        var cameraObject = new SceneObject("Main Camera");
        cameraObject.Transform.Position = new Vector3(0f, 0f, -10f);
        Camera camera = cameraObject.Add<Camera>();
        camera.IsMain = true;
        camera.OrthographicSize = 9.6f;
        PlaceholderWorld.Build();
        host.Step(2);

        List<PlaceholderDuck> ducks = host.Scenes.FindAll<PlaceholderDuck>();
        Assert.Equal(6, ducks.Count);
        // Vector3 is a value type, so this array keeps the starting positions while the ducks move
        // on.
        Vector3[] before = ducks.Select(d => d.Transform.Position).ToArray();
        host.Step(60);
        Area area = Game.GameContext.For(host)!.AreaManager!.ActiveArea!;
        for (int i = 0; i < ducks.Count; i++)
        {
            Vector3 p = ducks[i].Transform.Position;
            Assert.NotEqual(before[i], p);
            Assert.True(area.Contains(p.X, p.Y), ducks[i].SceneObject.Name + " left the area at " + p);
            SpriteRenderer body = ducks[i].SpriteAssigner.BodySprite!;
            // The body's order is the one for the duck's height plus 2, so it changes as the duck
            // walks up or down.
            Assert.Equal(SpriteLayerAssigner.OrderForHeight(p.Y) + 2, body.SortingOrder);
            Assert.Equal("DuckNormal", body.SortingLayerName);
            Assert.NotNull(body.Sprite);
        }

        PlaceholderDuck carried = ducks[0];
        // Read only now, after the walk, because the press must land where the duck currently
        // stands.
        Vector3 at = camera.WorldToScreenPoint(carried.Transform.Position);
        var inject = Engine.Input.Input.For(host).Inject;
        inject.MoveMouse(at.X, at.Y).PressMouse();
        // held still, the mouse picks up after its pick-up time
        host.RunUntil(() => ducks.Any(d => d.Held), 120);
        Assert.True(ducks.Count(d => d.Held) == 1);
        // Ducks may overlap under the pointer, so the checks follow whichever one was picked up,
        // not necessarily the first in the list.
        PlaceholderDuck held = ducks.Single(d => d.Held);
        Assert.Equal(KIV.DuckBase.DuckState.Held, held.CurrentState);
        inject.MoveMouse(540f, 1500f);
        host.Step(2);
        Vector3 target = camera.ScreenToWorldPoint(new Vector3(540f, 1500f, 0f));
        // The held duck sits exactly under the pointer, with its depth set to zero instead of the
        // converted point's own.
        Assert.Equal(new Vector3(target.X, target.Y, 0f), held.Transform.Position);
        Assert.Equal("DuckHeld", held.SpriteAssigner.BodySprite!.SortingLayerName);
        inject.ReleaseMouse();
        host.Step(2);
        Assert.False(held.Held);
        Assert.Equal(KIV.DuckBase.DuckState.Walking, held.CurrentState);
        Assert.Equal("DuckNormal", held.SpriteAssigner.BodySprite!.SortingLayerName);
        host.AssertNoErrors();
    }
}
