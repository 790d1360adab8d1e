/*
 * Checks the point and ray queries of Physics2DWorld against box, circle and polygon colliders.
 * The tests build colliders in a headless host, query the world and compare the hits, their order
 * and their distances. They also cover how shape changes, moves, clones and destruction reach the
 * world, that warmed-up queries allocate nothing, and that bad shape values are refused. Size
 * changes show up in queries at once, while a moved transform needs SyncTransforms or a new frame
 * first.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Physics2D;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.Tests.Physics;

public sealed class ColliderQueryTests : IDisposable
{
    private readonly EngineHost m_host = EngineHost.CreateHeadless(new HostOptions { DataPath = Path.GetTempPath() });
    private readonly Physics2DWorld m_world;

    /// <summary>
    /// Field initialisers run before the constructor body, so the host exists by the time the
    /// module is installed in it.
    /// </summary>
    public ColliderQueryTests() => m_world = Physics2DModule.Install(m_host);

    public void Dispose() => m_host.Dispose();

    /// <summary>
    /// The setup action runs after Add, so it changes a collider that is already attached to its
    /// object, and the queries have to pick up those changes.
    /// </summary>
    private static T Make<T>(string name, Vector3 position, Action<T>? setup = null) where T : Collider2D, new()
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        T c = obj.Add<T>();
        setup?.Invoke(c);
        return c;
    }

    public static TheoryData<string, float, float, bool> Shapes => new()
    {
        // a 2 x 1 box turned by 90 degrees stands 1 wide and 2 tall
        { "turned box", 0.4f, 0.9f, true },
        { "turned box", 0.9f, 0.4f, false },
        // a circle of radius 0.5 scaled by (2, 1) takes the larger axis: radius 1
        { "scaled circle", 0.95f, 0f, true },
        { "scaled circle", 0.8f, 0.8f, false },
        // an L: the notch at the upper right is outside although it lies within the bounds
        { "L polygon", 0.5f, 1.5f, true },
        { "L polygon", 1.5f, 1.5f, false },
        { "L polygon", 1.5f, 0.5f, true },
        // the offset moves the shape, not the object
        { "offset box", 3f, 0f, true },
        { "offset box", 0f, 0f, false },
        // edges count as inside
        { "offset box", 3.5f, 0.5f, true },
    };

    /// <summary>
    /// Builds the shape that a row of Shapes names, and throws on an unknown name so that a
    /// mistyped row fails. For the turned box, turning the point back by 90 degrees shows the
    /// result: (0.4, 0.9) becomes (0.9, -0.4), inside the half size (1, 0.5), while (0.9, 0.4)
    /// becomes (0.4, -0.9), outside. The offset box covers x 2.5 to 3.5 and y -0.5 to 0.5, so (3.5,
    /// 0.5) is its corner.
    /// </summary>
    private Collider2D Shape(string kind) => kind switch
    {
        "turned box" => Make<BoxCollider2D>(kind, Vector3.Zero, b =>
        {
            b.Size = new Vector2(2f, 1f);
            b.Transform.LocalAngle = 90f;
        }),
        "scaled circle" => Make<CircleCollider2D>(kind, Vector3.Zero, c => c.Transform.LocalScale = new Vector3(2f, 1f, 1f)),
        "L polygon" => Make<PolygonCollider2D>(kind, Vector3.Zero, p => p.SetPath(new Vector2[] { new(0, 0), new(2, 0), new(2, 1), new(1, 1), new(1, 2), new(0, 2) })),
        "offset box" => Make<BoxCollider2D>(kind, Vector3.Zero, b => b.Offset = new Vector2(3f, 0f)),
        _ => throw new ArgumentException(kind),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_point_is_inside_exactly_when_the_shape_covers_it(string kind, float x, float y, bool inside)
    {
        Collider2D c = Shape(kind);
        Assert.Equal(inside, c.OverlapPoint(new Vector2(x, y)));
        // The world holds just this collider, so a point outside makes the query return null and
        // the comparison false.
        Assert.Equal(inside, m_world.OverlapPoint(new Vector2(x, y)) == c);
    }

    [Fact]
    public void Hits_come_nearest_first_then_drawn_on_top_then_newest_and_skip_disabled_and_masked_colliders()
    {
        // These shapes all cover (0.1, 0.1), so z, sorting order and age alone decide the order.
        // The two boxes without a SpriteRenderer come after the one with sorting order 1, and
        // between them the later one wins.
        BoxCollider2D far = Make<BoxCollider2D>("far", new Vector3(0, 0, 5));
        BoxCollider2D lowOrder = Make<BoxCollider2D>("low order", Vector3.Zero);
        lowOrder.SceneObject.Add<SpriteRenderer>().SortingOrder = 1;
        BoxCollider2D highOrder = Make<BoxCollider2D>("high order", Vector3.Zero);
        highOrder.SceneObject.Add<SpriteRenderer>().SortingOrder = 7;
        BoxCollider2D older = Make<BoxCollider2D>("older", Vector3.Zero);
        BoxCollider2D newer = Make<BoxCollider2D>("newer", Vector3.Zero);
        CircleCollider2D near = Make<CircleCollider2D>("near", new Vector3(0, 0, -1));
        BoxCollider2D disabled = Make<BoxCollider2D>("disabled", Vector3.Zero, b => b.Enabled = false);
        BoxCollider2D masked = Make<BoxCollider2D>("masked", Vector3.Zero, b => b.SceneObject.Layer = 5);
        BoxCollider2D inactive = Make<BoxCollider2D>("inactive", Vector3.Zero, b => b.SceneObject.SetActive(false));

        var results = new Collider2D[16];
        // The mask ~(1 << 5) takes in every layer but 5, which leaves out "masked". The return
        // value says how many slots were filled, so the rest of the buffer must not be read.
        int count = m_world.OverlapPointAll(new Vector2(0.1f, 0.1f), results, ~(1 << 5));
        Assert.Equal(new[] { "near", "high order", "low order", "newer", "older", "far" }, results.Take(count).Select(c => c.Name));

        // a short buffer keeps the front-most
        var two = new Collider2D[2];
        // The result is the number written, 2, not the 6 colliders under the point.
        Assert.Equal(2, m_world.OverlapPointAll(new Vector2(0.1f, 0.1f), two, ~(1 << 5)));
        Assert.Equal(new[] { "near", "high order" }, two.Select(c => c.Name));

        // the masked layer alone
        Assert.Equal("masked", m_world.OverlapPoint(Vector2.Zero, 1 << 5)?.Name);

        // the camera ray sees the same order, with distances from the camera
        var cameraObject = new SceneObject("camera");
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        Camera camera = cameraObject.Add<Camera>();
        var hits = new List<RaycastHit2D>();
        // The world point is turned into pixels and back into a ray, so the ray passes through x =
        // 0.1, y = 0.1 like the point queries above.
        Vector3 screen = camera.WorldToScreenPoint(new Vector3(0.1f, 0.1f, 0));
        m_world.GetRayIntersectionAll(camera.ScreenPointToRay(new Vector2(screen.X, screen.Y)), hits, layerMask: ~(1 << 5));
        Assert.Equal(new[] { "near", "high order", "low order", "newer", "older", "far" }, hits.Select(h => h.Collider!.Name));
        // Distance is z measured from the camera at -10: -1 gives 9, 0 gives 10 and 5 gives 15. A
        // limit of 12 therefore keeps five of the six.
        Assert.Equal(new[] { 9f, 10f, 10f, 10f, 10f, 15f }, hits.Select(h => h.Distance));
        Assert.Equal(0.1f, hits[0].Point.X, 4);

        // a limited distance stops before the far one
        Assert.Equal(5, m_world.GetRayIntersectionAll(camera.ScreenPointToRay(new Vector2(screen.X, screen.Y)), hits, 12f, ~(1 << 5)));
        // Keeps these objects reachable up to here, including those whose variables are not read
        // after creation.
        GC.KeepAlive((far, lowOrder, older, newer, near, disabled, inactive));
    }

    [Fact]
    public void Resizing_or_moving_a_collider_moves_its_bounds_and_its_hits()
    {
        // The default size of 1 x 1 around (1, 2) gives 0.5 to 1.5 and 1.5 to 2.5.
        BoxCollider2D box = Make<BoxCollider2D>("box", new Vector3(1, 2, 0));
        Assert.Equal(Bounds.FromMinMax(new Vector3(0.5f, 1.5f, 0), new Vector3(1.5f, 2.5f, 0)), box.Bounds);

        // Half of the new size is (2, 1), so the bounds become (-1, 1) to (3, 3). The point (2.5,
        // 2) was outside the old box and is found without a sync, as a new size takes effect at
        // once.
        box.Size = new Vector2(4f, 2f);
        Assert.Equal(Bounds.FromMinMax(new Vector3(-1f, 1f, 0), new Vector3(3f, 3f, 0)), box.Bounds);
        Assert.Same(box, m_world.OverlapPoint(new Vector2(2.5f, 2f)));

        // a move is read at the next frame's first query (or at once through SyncTransforms)
        box.Transform.Position = new Vector3(10, 0, 0);
        m_world.SyncTransforms();
        // The old place must be empty as well as the new one filled. The box now covers x 8 to 12.
        Assert.Null(m_world.OverlapPoint(new Vector2(2.5f, 2f)));
        Assert.Same(box, m_world.OverlapPoint(new Vector2(11f, 0f)));

        box.Transform.Position = new Vector3(20, 0, 0);
        // The frame step stands in for SyncTransforms here. The box then covers x 18 to 22.
        m_host.Step();
        Assert.Same(box, m_world.OverlapPoint(new Vector2(21f, 0f)));
        Assert.Equal(new Vector3(20, 0, 0), box.Bounds.Center);
    }

    [Fact]
    public void A_cloned_collider_has_its_own_shape_and_is_found_on_its_own()
    {
        PolygonCollider2D original = Make<PolygonCollider2D>("original", Vector3.Zero, p => p.SetPath(new Vector2[] { new(0, 0), new(2, 0), new(0, 2) }));
        // Cloning through the collider copies its whole object and returns the matching collider
        // of the copy, placed at x = 10.
        PolygonCollider2D copy = SceneObject.Clone(original, null, new Vector3(10, 0, 0));
        Assert.Equal(2, m_world.ColliderCount);
        Assert.Same(copy, m_world.OverlapPoint(new Vector2(10.5f, 0.5f)));
        Assert.Same(original, m_world.OverlapPoint(new Vector2(0.5f, 0.5f)));
        copy.SetPath(new Vector2[] { new(0, 0), new(1, 0), new(0, 1) });
        // If the two shared their points, the copy's new path would have turned this one into (1,
        // 0).
        Assert.Equal(new Vector2(2, 0), original.Points[1]);
        EngineObject.DestroyNow(original.SceneObject);
        // The copy must outlive the original in the world, with its smaller triangle: (0.2, 0.2)
        // in local terms is still inside it.
        Assert.Same(copy, m_world.OverlapPoint(new Vector2(10.2f, 0.2f)));
        Assert.Equal(1, m_world.ColliderCount);
    }

    [Fact]
    public void Queries_allocate_nothing_once_warm()
    {
        for (int i = 0; i < 50; i++)
            Make<BoxCollider2D>("b" + i, new Vector3(i * 0.1f, 0, i % 3));
        Make<PolygonCollider2D>("p", Vector3.Zero);
        Make<CircleCollider2D>("c", Vector3.Zero);
        var buffer = new Collider2D[8];
        // Room for 64 exceeds the 52 colliders in the world, so filling the list once does not
        // make it grow.
        var list = new List<Collider2D>(64);
        var hits = new RaycastHit2D[8];
        var ray = new Ray(new Vector3(0.2f, 0, -10), Vector3.UnitZ);
        // One call of each query before measuring, so that work done on first use, such as buffers
        // growing, is not counted.
        m_world.OverlapPointAll(new Vector2(0.2f, 0), buffer);
        m_world.OverlapPointAll(new Vector2(0.2f, 0), list);
        m_world.GetRayIntersectionAll(ray, hits);

        // the least of three rounds: the runtime's own work (tiering up a method) can land on the
        // thread in one of them on a busy machine
        long allocated = long.MaxValue;
        int found = 0;
        for (int round = 0; round < 3; round++)
        {
            // The counter covers the current thread, so allocations on other threads do not
            // disturb the result.
            long before = GC.GetAllocatedBytesForCurrentThread();
            found = 0;
            for (int i = 0; i < 100; i++)
            {
                found += m_world.OverlapPointAll(new Vector2(0.2f, 0), buffer);
                found += m_world.OverlapPointAll(new Vector2(0.2f, 0), list);
                found += m_world.GetRayIntersectionAll(ray, hits);
            }
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        // A round makes 300 queries, so a sum above 300 means more than one hit per query on
        // average. Without this check, queries that find nothing could pass as free of allocation.
        Assert.True(found > 300);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Bad_shape_values_are_refused_and_leave_the_shape_as_it_was()
    {
        BoxCollider2D box = Make<BoxCollider2D>("box", Vector3.Zero);
        Assert.Throws<ArgumentOutOfRangeException>(() => box.Size = new Vector2(-1f, 1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => box.Size = new Vector2(float.NaN, 1f));
        CircleCollider2D circle = Make<CircleCollider2D>("circle", Vector3.Zero);
        Assert.Throws<ArgumentOutOfRangeException>(() => circle.Radius = float.PositiveInfinity);
        PolygonCollider2D poly = Make<PolygonCollider2D>("poly", Vector3.Zero);
        Assert.Throws<ArgumentException>(() => poly.SetPath(new Vector2[] { new(0, 0), new(1, 0) }));
        // These are the default values. They show that a refused value was not stored before the
        // exception was thrown.
        Assert.Equal(Vector2.One, box.Size);
        Assert.Equal(0.5f, circle.Radius);
        Assert.Equal(4, poly.PointCount);
    }
}
