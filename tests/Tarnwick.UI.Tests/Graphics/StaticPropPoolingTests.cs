/*
 * Exercises the pooling of static scenery: collectors hand their placement collections to a
 * manager, which sorts them into one culling group per id and lends real prop objects only to the
 * instances its camera can see. Each test builds a manager and collectors through the helpers
 * below, moves the camera where needed and steps the headless host, because placing and culling
 * happen in that step. The results are read from two lists that share an index: InstancePoints
 * says where an instance stands, InstanceReferences which prop it holds, with null for none. The
 * test framework makes a new instance of the class per test, so host, camera and source hierarchy
 * start fresh.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scenes;
using Tarnwick.Graphics;

namespace Tarnwick.UI.Tests.Graphics;

/// <summary>Groups per culling id, placements, pooled props, template slots, removal and the camera rule.</summary>
public sealed class StaticPropPoolingTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host exists by the time the first
    /// scene object is made.
    /// </summary>
    private readonly EngineHost m_host = EngineHost.CreateHeadless(new HostOptions { EchoLog = false });
    private readonly Camera m_camera;
    private readonly SceneObject m_source;
    private readonly Transform m_bedSource;

    public StaticPropPoolingTests()
    {
        var cameraObject = new SceneObject("PropCamera");
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        m_camera = cameraObject.Add<Camera>();
        // The camera stays disabled in all tests; the manager is handed the reference and culls by
        // it all the same.
        m_camera.Enabled = false;
        // This is half the view height. With an aspect of 1 the view is 10 units wide, so a camera
        // at x = 0 sees x from -5 to 5; the placements below are chosen around those edges.
        m_camera.OrthographicSize = 5f;
        m_camera.Aspect = 1f;

        // the hierarchy the collections were authored from: a root and a flower bed below it
        m_source = new SceneObject("GardenSource");
        // Collector builds the same shape, a root with one child called Bed, and an anchor on this
        // transform lands on that child.
        m_bedSource = new SceneObject("Bed", m_source.Transform).Transform;
    }

    public void Dispose() => m_host.Dispose();

    /// <summary>
    /// Without a camera the manager still wakes and makes its groups, but places nothing until one
    /// is assigned.
    /// </summary>
    private StaticPropPoolingManager AddManager(bool withCamera = true)
    {
        var holder = new SceneObject("Props");
        holder.SetActive(false); // authored values are in place before it wakes
        StaticPropPoolingManager manager = holder.Add<StaticPropPoolingManager>();
        var database = new StaticPropCullingGroupDatabase();
        database.SetCullingGroupData(0, new CullingGroupData { Name = "Rocks", CullDistance = 50f });
        // The gap between 0 and 3 keeps ids apart from list positions, and the empty name brings
        // out the fallback name checked in the first test.
        database.SetCullingGroupData(3, new CullingGroupData { Name = "", CullDistance = 30f });
        manager.CullingGroupDatabase = database;
        if (withCamera)
            manager.Camera = m_camera;
        holder.SetActive(true);
        return manager;
    }

    /// <summary>
    /// The template object itself is left inactive; what appears on screen are props made from it
    /// under the group's root. Only a template with a sprite has a renderer.
    /// </summary>
    private static StaticProp Template(string name, int id, bool withSprite = false)
    {
        var obj = new SceneObject(name);
        obj.SetActive(false);
        if (withSprite)
        {
            var renderer = obj.Add<SpriteRenderer>();
            renderer.Sprite = Sprite.Create(new Texture2D(200, 100), pixelsPerUnit: 100f); // 2 x 1 units
        }
        StaticProp prop = obj.Add<StaticProp>();
        prop.CullingGroupID = id;
        return prop;
    }

    private static Placement At(float x, float y = 0f, float scale = 1f) =>
        new() { LocalPosition = new Vector3(x, y, 0), LocalScale = new Vector3(scale), LocalRotation = Quaternion.Identity };

    /// <summary>
    /// Anchors consume the placements in order, so a single anchor has to count all of them.
    /// </summary>
    private StaticPropGroup Group(StaticProp template, params Placement[] placements) => new()
    {
        Template = template,
        AnchorTransforms = [new AnchorTransform { Anchor = m_source.Transform, PlacementCount = placements.Length }],
        Placements = placements,
    };

    private static StaticPropCollector Collector(string name, StaticPropCollection collection, Vector3 position = default, bool enable = true)
    {
        var obj = new SceneObject(name);
        // The object sleeps until the collection is assigned, as enabling the collector is what
        // registers it with the manager.
        obj.SetActive(false);
        obj.Transform.Position = position;
        // The source's bed has no offset while this one sits one unit to the right, so a placement
        // computed from the source hierarchy would come out one unit off.
        new SceneObject("Bed", obj.Transform).Transform.LocalPosition = new Vector3(1, 0, 0);
        StaticPropCollector collector = obj.Add<StaticPropCollector>();
        collector.Collection = collection;
        if (enable)
            obj.SetActive(true);
        return collector;
    }

    private void LookAt(float x) => m_camera.Transform.Position = new Vector3(x, 0, -10);

    /// <summary>
    /// Takes a copy, so an array fetched before a step does not follow later changes.
    /// </summary>
    private static SceneObject?[] Shown(StaticPropCullingGroup group) => group.InstanceReferences.ToArray();

    [Fact]
    public void Each_culling_id_gets_one_group_named_from_the_database()
    {
        StaticPropPoolingManager manager = AddManager();
        var collection = new StaticPropCollection([Group(Template("Rock", 0), At(0)), Group(Template("Fern", 3), At(1))]);
        // Each id sets the bit of its own number: 0 gives 1 and 3 gives 8, together binary 1001.
        Assert.Equal(0b1001, collection.GetCullingGroupIDFlags());
        Collector("Garden", collection);

        // No step has run yet: enabling the collector is enough for the group objects to exist.
        string[] names = [.. manager.Transform.Children.Select(c => c.SceneObject.Name)];
        Assert.Equal(["Rocks (50)", "Undefined 3 (30)"], names);
        Assert.Same(manager.GetGroup(3)!.Root, manager.Transform.Children[1]);
        // Id 1 has no props, so asking for it gives null and not an empty group.
        Assert.Null(manager.GetGroup(1));
        Assert.IsType<KDCullingGroup>(manager.GetGroup(0)!.CullingGroupHandler);
        Assert.Equal(50f, manager.GetGroup(0)!.CullingGroupHandler!.FarCullingPlane);
    }

    [Fact]
    public void The_first_update_places_the_instances_and_shows_the_ones_in_view()
    {
        StaticPropPoolingManager manager = AddManager();
        StaticProp rock = Template("Rock", 0);
        var group = new StaticPropGroup
        {
            Template = rock,
            // each anchor takes exactly its count: the collector, its bed (at x + 1, scaled 2), the collector again
            AnchorTransforms =
            [
                new AnchorTransform { Anchor = m_source.Transform, PlacementCount = 1 },
                new AnchorTransform { Anchor = m_bedSource, PlacementCount = 1 },
                new AnchorTransform { Anchor = m_source.Transform, PlacementCount = 1 },
            ],
            Placements = [At(0), At(1, scale: 2), At(100)],
        };
        StaticPropCollector garden = Collector("Garden", new StaticPropCollection([group]), position: new Vector3(0, 1, 0));
        // This is set after the collector was enabled and still counts below, because transforms
        // are read when the step places the instances, not at registration.
        garden.Transform.Find("Bed")!.LocalScale = new Vector3(2);
        StaticPropCullingGroup rocks = manager.GetGroup(0)!;
        Assert.Equal(0, rocks.InstanceCount);

        m_host.Step();

        Assert.Equal(3, rocks.InstanceCount);
        InstancePoint[] points = rocks.InstancePoints.ToArray();
        // The second point is the collector's 0, plus the bed's offset of 1, plus the placement's
        // 1 times the bed's scale of 2, which makes 3. The third is measured from the collector
        // again, and all inherit its y of 1.
        Assert.Equal([new Vector3(0, 1, 0), new Vector3(3, 1, 0), new Vector3(100, 1, 0)], points.Select(p => p.Position));
        Assert.Equal(new Vector3(4), points[1].Scale); // the placement's 2 on the bed's 2
        Assert.All(points, p => Assert.Equal(garden.InstanceId, p.CollectorID));

        SceneObject?[] shown = Shown(rocks);
        Assert.NotNull(shown[0]);
        // x = 100 lies far outside the view, so the instance has a point but no prop.
        Assert.Null(shown[2]);
        Assert.Equal(new Vector3(3, 1, 0), shown[1]!.Transform.Position);
        // The prop hangs under the group's root and not under the bed, so its local scale has to
        // carry the whole product.
        Assert.Equal(new Vector3(4), shown[1]!.Transform.LocalScale);
        Assert.Same(rocks.Root, shown[0]!.Transform.Parent);
    }

    [Fact]
    public void A_prop_leaving_the_view_is_reused_by_one_entering_in_the_same_frame()
    {
        StaticPropPoolingManager manager = AddManager();
        // 20 apart: the 10 wide view holds one of them at a time
        Collector("Garden", new StaticPropCollection([Group(Template("Rock", 0), At(0), At(20))]));
        m_host.Step();
        StaticPropCullingGroup rocks = manager.GetGroup(0)!;
        SceneObject first = Shown(rocks)[0]!;
        Assert.Null(Shown(rocks)[1]);

        // The view now spans 15 to 25: instance 0 drops out and instance 1 comes in during one
        // step.
        LookAt(20);
        m_host.Step();
        Assert.Null(Shown(rocks)[0]);
        Assert.Same(first, Shown(rocks)[1]);
        Assert.Equal(new Vector3(20, 0, 0), first.Transform.Position);
        // A single child proves the prop was handed over. Props must therefore be returned before
        // new ones are requested within a step, or a second would be made.
        Assert.Single(rocks.Root.Children);

        LookAt(500);
        m_host.Step();
        Assert.All(Shown(rocks), Assert.Null);
        // With no taker the prop is kept in its template's pool, not destroyed.
        Assert.Same(first, Assert.Single(rocks.RegisteredTemplates[0].CulledInstances));
    }

    [Fact]
    public void The_cull_distance_and_the_template_size_decide_what_is_shown()
    {
        StaticPropPoolingManager manager = AddManager();
        // a 2 x 1 sprite: radius of the half extents (1, 0.5, 0)
        StaticProp big = Template("Boulder", 0, withSprite: true);
        // The radius is the root of 1.25, about 1.118, which widens the view edge from 5 to about
        // 6.118. So 5.9 is still shown and 7 is not.
        Collector("Garden", new StaticPropCollection([Group(big, At(5.9f), At(7f))]));
        m_host.Step();
        StaticPropCullingGroup rocks = manager.GetGroup(0)!;
        float radius = new Vector3(1f, 0.5f, 0f).Length();
        Assert.Equal(radius, rocks.LargestRadius, 4);
        Assert.Equal(radius, rocks.CullingGroupHandler!.FrustumPadding, 4);
        SceneObject?[] shown = Shown(rocks);
        Assert.NotNull(shown[0]); // 0.9 past the side, within the padding
        Assert.Null(shown[1]);
    }

    [Fact]
    public void Removing_a_collector_returns_its_props_renumbers_the_rest_and_frees_unused_templates()
    {
        StaticPropPoolingManager manager = AddManager();
        StaticProp rock = Template("Rock", 0);
        StaticProp shell = Template("Shell", 0);
        StaticPropCollector first = Collector("First", new StaticPropCollection([Group(rock, At(-1), At(1))]));
        // The rocks hold indices 0 and 1 and the shells 2 to 4. The shell at 40 is out of view and
        // has no prop.
        StaticPropCollector second = Collector("Second", new StaticPropCollection([Group(shell, At(2), At(3), At(40))]));
        m_host.Step();
        StaticPropCullingGroup rocks = manager.GetGroup(0)!;
        Assert.Equal(5, rocks.InstanceCount);
        SceneObject shellAt2 = Shown(rocks)[2]!;
        SceneObject shellAt3 = Shown(rocks)[3]!;
        int childrenBefore = rocks.Root.ChildCount;

        // Removal takes effect at once, before any step; only the destruction of the objects
        // waits.
        first.SceneObject.SetActive(false);
        Assert.Equal(3, rocks.InstanceCount);
        Assert.All(rocks.InstancePoints.ToArray(), p => Assert.Equal(second.InstanceId, p.CollectorID));
        // The slot is emptied but stays in the list, so the shells' slot index of 1 remains valid.
        Assert.Null(rocks.RegisteredTemplates[0].Template); // the rock's slot is free
        m_host.Step(); // the rock props are destroyed at the end of the frame
        Assert.Equal(childrenBefore - 2, rocks.Root.ChildCount);

        // the shells kept their props through the move: nothing new was made, nothing was told
        SceneObject?[] shown = Shown(rocks);
        // The remaining instances may have changed places, so the props are looked up by identity
        // and not by index.
        Assert.Equal(2, shown.Count(s => s != null));
        Assert.Contains(shellAt2, shown);
        Assert.Contains(shellAt3, shown);
        Assert.Equal(childrenBefore - 2, rocks.Root.ChildCount);
        LookAt(500);
        m_host.Step();
        Assert.Equal(2, rocks.RegisteredTemplates[1].CulledInstances.Count);

        // a later template takes the freed slot
        StaticProp fern = Template("Fern", 0);
        // The camera already looks at x = 500, so the fern is shown in the step that places it.
        Collector("Third", new StaticPropCollection([Group(fern, At(500))]));
        m_host.Step();
        Assert.Same(fern, rocks.RegisteredTemplates[0].Template);
        Assert.Equal(2, rocks.RegisteredTemplates.Count);
        // New instances are appended, which makes the last entry the fern's.
        Assert.NotNull(Shown(rocks)[^1]);
    }

    [Fact]
    public void Removing_a_collector_before_it_was_placed_only_drops_it()
    {
        StaticPropPoolingManager manager = AddManager();
        StaticPropCollector garden = Collector("Garden", new StaticPropCollection([Group(Template("Rock", 0), At(0))]));
        garden.SceneObject.SetActive(false);
        m_host.Step();
        Assert.Equal(0, manager.GetGroup(0)!.InstanceCount);
        // Templates are registered when instances are placed, so a collector that leaves before
        // the first step leaves no slot behind.
        Assert.Empty(manager.GetGroup(0)!.RegisteredTemplates);
    }

    [Fact]
    public void Without_a_camera_nothing_is_updated()
    {
        StaticPropPoolingManager manager = AddManager(withCamera: false);
        Collector("Garden", new StaticPropCollection([Group(Template("Rock", 0), At(0))]));
        m_host.Step();
        Assert.Equal(0, manager.GetGroup(0)!.InstanceCount);

        // The collector was kept waiting, not dropped, so the next step places it without
        // registering again.
        manager.Camera = m_camera;
        m_host.Step();
        Assert.NotNull(Shown(manager.GetGroup(0)!)[0]);
    }

    [Fact]
    public void A_collector_enabled_before_the_manager_is_placed_when_the_manager_wakes()
    {
        Collector("Early", new StaticPropCollection([Group(Template("Rock", 0), At(0))]));
        // A collection without groups has to be passed over without keeping the other collector
        // from being placed.
        Collector("Uninitialised", new StaticPropCollection(null));
        StaticPropPoolingManager manager = AddManager();
        m_host.Step();
        Assert.Equal(1, manager.GetGroup(0)!.InstanceCount);
        Assert.NotNull(Shown(manager.GetGroup(0)!)[0]);
    }
}
