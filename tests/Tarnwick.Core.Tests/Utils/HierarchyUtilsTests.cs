/*
 * Exercises the helpers for scene hierarchies on a test host: transform paths, child destruction,
 * layers, component collection and colour scopes. Each test builds a small tree of scene objects,
 * calls the helpers and compares the outcome, including its order where that matters. xUnit
 * creates a new instance, and so a new host, for each test and disposes it afterwards. The shared
 * collection keeps these tests from running in parallel with others that belong to it.
 */
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Tarnwick.Core.Tests.Fixtures;

namespace Tarnwick.Core.Tests.Utils;

public sealed class Marker : Component
{
    /// <summary>
    /// Static, so it outlives a single test and is shared by the Marker instances. Names are
    /// appended as OnDestroy runs, which lets a test read the order of destruction from it.
    /// </summary>
    public static List<string> Destroyed { get; } = new();

    protected override void OnDestroy() => Destroyed.Add(Name);
}

public sealed class Other : Component
{
}

[Collection(CoreGlobalsCollection.Name)]
public sealed class HierarchyUtilsTests : IDisposable
{
    private readonly TestHost m_test = new();

    private EngineHost Host => m_test.Host;

    public void Dispose()
    {
        // Names left by one test would otherwise show up in the next one, where the deferred case
        // expects an empty list before the frame step.
        Marker.Destroyed.Clear();
        m_test.Dispose();
    }

    [Fact]
    public void Paths_run_from_the_root_or_from_below_a_given_ancestor()
    {
        var root = new SceneObject("Root");
        var panel = new SceneObject("Panel", root.Transform);
        var button = new SceneObject("Button", panel.Transform);
        var elsewhere = new SceneObject("Elsewhere");

        Assert.Equal("Root/Panel/Button", TransformUtils.GetFullPath(button.Transform));
        Assert.Equal("Root", TransformUtils.GetFullPath(root.Transform));
        // The given ancestor itself is left out of the path, so stopping at Panel leaves just the
        // button's own name.
        Assert.Equal("Button", TransformUtils.GetFullPathToRoot(button.Transform, panel.Transform));
        Assert.Equal("Panel/Button", TransformUtils.GetFullPathToRoot(button.Transform, root.Transform));
        // An object that is not an ancestor never ends the climb, so the path runs to the real
        // root, just as it does for null.
        Assert.Equal("Root/Panel/Button", TransformUtils.GetFullPathToRoot(button.Transform, elsewhere.Transform));
        Assert.Equal("Root/Panel/Button", TransformUtils.GetFullPathToRoot(button.Transform, null));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Children_are_destroyed_last_first_at_once_or_at_the_end_of_the_frame(bool immediate)
    {
        var parent = new SceneObject("Parent");
        foreach (string name in new[] { "A", "B", "C" })
            new SceneObject(name, parent.Transform).Add<Marker>();

        TransformUtils.DestroyChildren(parent.Transform, immediate);

        // Immediate destruction empties the parent before the call returns. Deferred destruction
        // leaves the three children attached, with no OnDestroy run, until the host steps a frame.
        Assert.Equal(immediate ? 0 : 3, parent.Transform.ChildCount);
        if (!immediate)
        {
            Assert.Empty(Marker.Destroyed);
            Host.Step();
            Assert.Equal(0, parent.Transform.ChildCount);
        }
        // Both modes give the reverse of creation order, and the parent itself survives.
        Assert.Equal(new[] { "C", "B", "A" }, Marker.Destroyed);
        Assert.True(parent.IsAlive());
    }

    [Fact]
    public void A_layer_reaches_every_descendant()
    {
        var root = new SceneObject("Root");
        var a = new SceneObject("A", root.Transform);
        var b = new SceneObject("B", a.Transform);
        var c = new SceneObject("C", root.Transform);
        // An inactive object checks that the layer walk does not skip disabled branches.
        c.SetActive(false);

        TransformUtils.SetLayerRecusively(root, 5);

        Assert.All(new[] { root, a, b, c }, o => Assert.Equal(5, o.Layer));
    }

    [Fact]
    public void Components_are_collected_from_roots_or_whole_trees_of_the_open_scenes()
    {
        var activeRoot = new SceneObject("ActiveRoot");
        Marker onActiveRoot = activeRoot.Add<Marker>();
        var inactiveChild = new SceneObject("InactiveChild", activeRoot.Transform);
        Marker onInactiveChild = inactiveChild.Add<Marker>();
        inactiveChild.SetActive(false);
        Marker onActiveChild = new SceneObject("ActiveChild", activeRoot.Transform).Add<Marker>();
        var inactiveRoot = new SceneObject("InactiveRoot");
        Marker onInactiveRoot = inactiveRoot.Add<Marker>();
        inactiveRoot.SetActive(false);
        var kept = new SceneObject("Kept");
        kept.Add<Marker>();
        kept.KeepAlive();
        var result = new List<Marker> { onActiveRoot };     // cleared first

        ComponentUtils.GetRootComponentsFromOpenScenes(result);
        // Kept is an active root with a Marker, yet it is missing here and from the later results:
        // KeepAlive takes it out of what the open-scene search covers.
        Assert.Equal(new[] { onActiveRoot }, result);
        ComponentUtils.GetRootComponentsFromOpenScenes(result, includeInactive: true);
        Assert.Equal(new[] { onActiveRoot, onInactiveRoot }, result);
        ComponentUtils.GetAllComponentsFromOpenScenes(result);
        Assert.Equal(new[] { onActiveRoot, onActiveChild }, result);
        ComponentUtils.GetAllComponentsFromOpenScenes(result, includeInactive: true);
        // The order is depth first: a root, then its children in sibling order, then the next
        // root. Without the inactive flag, the Marker on InactiveChild is dropped although its
        // root is active.
        Assert.Equal(new[] { onActiveRoot, onInactiveChild, onActiveChild, onInactiveRoot }, result);
    }

    [Fact]
    public void Components_of_a_listed_object_are_taken_once_however_often_it_is_listed()
    {
        var a = new SceneObject("A");
        Marker first = a.Add<Marker>();
        Marker second = a.Add<Marker>();
        a.Add<Other>();
        var child = new SceneObject("Child", a.Transform);
        Marker inChild = child.Add<Marker>();
        var b = new SceneObject("B");
        Marker onB = b.Add<Marker>();
        var result = new List<Marker>();

        // Listing a twice adds its two Markers once, at its first place in the list. Its Other
        // component does not match the type, and the Marker on its child is not reached because
        // this call looks only at the listed objects.
        ComponentUtils.GetComponentsFromSceneObjects(new[] { a, b, a }, result);
        Assert.Equal(new[] { first, second, onB }, result);

        // The child is reached through a and is also listed itself, but its Marker is still taken
        // once.
        ComponentUtils.GetComponentsInChildrenFromSceneObjects(new[] { a, child, b }, result);
        Assert.Equal(new[] { first, second, inChild, onB }, result);
    }

    [Fact]
    public void Colour_scopes_restore_the_colours_they_replaced()
    {
        Color before = ImmediateGui.Color;
        using (new GUIColourScope(Color.Red))
        {
            Assert.Equal(Color.Red, ImmediateGui.Color);
            using (new GUIContentColourScope(Color.Green))
                Assert.Equal(Color.Green, ImmediateGui.ContentColor);
            // Content colour is back to white while the outer red scope is still open, so the two
            // scopes act on separate colours.
            Assert.Equal(Color.White, ImmediateGui.ContentColor);
        }
        Assert.Equal(before, ImmediateGui.Color);
    }
}
