/*
 * Moves a child out of its parent into another loaded scene, then unloads that scene to show that
 * the moved subtree now lives and dies with it.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Scenes;

namespace Engine.Tests.Scenes;

public class SceneMoveTests
{
    [Fact]
    public void A_child_moved_to_another_scene_becomes_its_root_with_its_subtree_and_keeps_its_world_place()
    {
        using EngineHost host = Hosts.Headless(out _);
        host.Scenes.Register("Other", _ => new SceneObject("other-root"));
        SceneOperation load = host.Scenes.LoadAsync("Other", LoadSceneMode.Additive);
        host.Step();
        Scene start = host.Scenes.Active!;
        Scene other = load.Scene!;
        var parent = new SceneObject("parent");
        parent.Transform.LocalPosition = new Vector3(10f, 0f, 0f);
        var moved = new SceneObject("moved", parent.Transform);
        moved.Transform.LocalPosition = new Vector3(1f, 2f, 0f);
        var below = new SceneObject("below", moved.Transform);

        moved.MoveToScene(other);

        Assert.Null(moved.Transform.Parent);
        Assert.Same(other, moved.Scene);
        Assert.Same(other, below.Scene);
        Assert.Equal(new[] { "other-root", "moved" }, other.RootObjects.Select(o => o.Name));
        Assert.DoesNotContain(moved, start.RootObjects);
        // The parent's (10,0,0) plus the child's (1,2,0) gives (11,2,0), which must survive the
        // loss of the parent.
        Assert.Equal(new Vector3(11f, 2f, 0f), moved.Transform.Position);

        // Moving to the scene it is already in must not list the object as a root twice.
        moved.MoveToScene(other);
        Assert.Equal(2, other.RootCount);

        host.Scenes.UnloadAsync(other);
        host.Step();
        Assert.False(below.IsAlive());
        Assert.True(parent.IsAlive());
        // The Scene reference outlives the unload, but a move into it is refused.
        Assert.Throws<ArgumentException>(() => parent.MoveToScene(other));
    }
}
