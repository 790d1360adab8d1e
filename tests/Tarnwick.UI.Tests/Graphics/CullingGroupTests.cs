/*
 * Tests the culling group, which reports when points enter or leave a camera's view, and the k-d
 * tree query, which finds points inside planes and a radius. `BoxView` builds six planes whose
 * normals point inwards, so a point is inside where its dot product with the normal plus D is not
 * negative. `Watched` wraps a group and turns its events into strings such as "+0" and "-2", one
 * list per frame. Points and a count go in through `SetPoints`, `ProcessFrame` then raises the
 * notices, and an owner that moves points between slots has to correct the flags before the next
 * frame.
 */
using System.Numerics;
using Tarnwick.Graphics;

namespace Tarnwick.UI.Tests.Graphics;

/// <summary>Visibility notices per change, padding and far distance, stamp wrapping, growth and renumbering.</summary>
public class CullingGroupTests
{
    /// <summary>A box view around the camera looking down +z: x and y within 5, z from 0 to 100.</summary>
    private static Plane[] BoxView(Vector3 camera) =>
    [
        new(new Vector3(1, 0, 0), 5 - camera.X),
        new(new Vector3(-1, 0, 0), 5 + camera.X),
        new(new Vector3(0, 1, 0), 5 - camera.Y),
        new(new Vector3(0, -1, 0), 5 + camera.Y),
        new(new Vector3(0, 0, 1), -camera.Z),
        new(new Vector3(0, 0, -1), 100 + camera.Z),
    ];

    /// <summary>
    /// "+i" means point i became visible and "-i" that it became invisible, in the order the group
    /// raised them.
    /// </summary>
    private sealed class Watched
    {
        public readonly KDCullingGroup Group = new();
        public readonly List<string> Notices = [];

        public Watched(float padding, float far)
        {
            Group.UpdateCullSettings(padding, far);
            Group.OnBecomeVisible += i => Notices.Add("+" + i);
            Group.OnBecomeInvisible += i => Notices.Add("-" + i);
        }

        /// <summary>
        /// Runs one frame and returns only that frame's notices. The result is a copy, so the clear
        /// at the next call leaves lists returned earlier untouched.
        /// </summary>
        public List<string> Frame(Vector3 camera)
        {
            Notices.Clear();
            Group.ProcessFrame(camera, BoxView(camera));
            return [.. Notices];
        }
    }

    /// <summary>
    /// At x = 5.5 the right plane gives -5.5 + 5 = -0.5, within the padding of 1; at 6.5 it gives
    /// -1.5 and the point is out. The distance limit is 20 + 1 = 21, so 20.9 passes and 21.5 fails
    /// although the box reaches to 100.
    /// </summary>
    public static TheoryData<string, float, float, bool> Places() => new()
    {
        // case, point x, point z, (padding 1, far 20): visible
        { "inside", 0f, 10f, true },
        { "beyond a side plane within the padding", 5.5f, 10f, true },
        { "beyond a side plane past the padding", 6.5f, 10f, false },
        { "behind the near plane within the padding", 0f, -0.5f, true },
        { "within far plus padding", 0f, 20.9f, true },
        { "past far plus padding though inside the view", 0f, 21.5f, false },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void Padding_widens_the_view_and_the_far_distance_limits_it(string @case, float x, float z, bool visible)
    {
        var w = new Watched(padding: 1f, far: 20f);
        w.Group.SetPoints([new Vector3(x, 0, z)], 1);
        // A point that was not visible before raises no "-0" when it is out of view, so the
        // invisible cases expect an empty list.
        Assert.True((visible ? ["+0"] : new List<string>()).SequenceEqual(w.Frame(Vector3.Zero)), @case);
    }

    [Fact]
    public void Each_change_is_told_once_and_leavers_come_before_newcomers()
    {
        var w = new Watched(padding: 0f, far: 1000f);
        // The box spans 5 to either side of the camera: at x = 0 it holds points 0 and 2, at 20
        // only point 1, and at 100 none.
        w.Group.SetPoints([new Vector3(0, 0, 10), new Vector3(20, 0, 10), new Vector3(1, 0, 10)], 3);

        Assert.Equal(["+0", "+2"], w.Frame(Vector3.Zero));
        Assert.Empty(w.Frame(Vector3.Zero));
        // the camera slides right: 0 and 2 leave (told from the end of the flag list), 1 comes in
        Assert.Equal(["-2", "-0", "+1"], w.Frame(new Vector3(20, 0, 0)));
        Assert.Empty(w.Frame(new Vector3(20, 0, 0)));
        Assert.Equal(["-1"], w.Frame(new Vector3(100, 0, 0)));
    }

    [Fact]
    public void Visibility_keeps_working_after_the_stamps_wrap()
    {
        var w = new Watched(padding: 0f, far: 1000f);
        w.Group.SetPoints([new Vector3(0, 0, 10), new Vector3(50, 0, 10)], 2);
        var all = new List<string>();
        // The run is long enough for the frame stamps to wrap, and a stale stamp mistaken for a
        // current one would show up as an extra or missing notice. At x = 48 the box spans 43 to
        // 53, which swaps point 0 for point 1.
        for (int frame = 0; frame < 600; frame++)
        {
            // the second point is seen on frames 300 to 310 only
            Vector3 camera = frame is >= 300 and <= 310 ? new Vector3(48, 0, 0) : Vector3.Zero;
            // Frames without a change add nothing, so the final list holds just the four
            // transitions and the very first sighting.
            foreach (string n in w.Frame(camera))
                all.Add(frame + ":" + n);
        }
        Assert.Equal(["0:+0", "300:-0", "300:+1", "311:-1", "311:+0"], all);
    }

    [Fact]
    public void Points_added_within_the_same_array_stay_unseen_until_found()
    {
        var w = new Watched(padding: 0f, far: 1000f);
        var points = new Vector3[8];
        for (int i = 0; i < points.Length; i++)
            points[i] = new Vector3(i < 6 ? 0 : 50, 0, 10);
        // Only the first 3 of the 8 points count. Points 3 to 5 share their place and must still
        // not be reported.
        w.Group.SetPoints(points, 3);
        // Sorted, because the order in which newcomers are found is not under test.
        Assert.Equal(["+0", "+1", "+2"], w.Frame(Vector3.Zero).Order());

        // Same array, larger count: the flags of 0 to 2 must survive, so the next frame reports
        // only 3 to 5.
        w.Group.SetPoints(points, 8);
        Assert.False(w.Group.IsVisible(6));
        Assert.Equal(["+3", "+4", "+5"], w.Frame(Vector3.Zero).Order());
        Assert.False(w.Group.IsVisible(7));
        Assert.Equal(["-0", "-1", "-2", "-3", "-4", "-5", "+6", "+7"], w.Frame(new Vector3(50, 0, 0)).Order());
    }

    [Fact]
    public void Renumbered_points_raise_nothing_and_dropped_ones_are_forgotten_quietly()
    {
        var w = new Watched(padding: 0f, far: 1000f);
        // Eight points sit out of view at x = 50; only 2 and 9 are near the camera and get flags.
        var points = new Vector3[10];
        Array.Fill(points, new Vector3(50, 0, 10));
        points[9] = new Vector3(0, 0, 10);
        points[2] = new Vector3(1, 0, 10);
        w.Group.SetPoints(points, 10);
        Assert.Equal(["+2", "+9"], w.Frame(Vector3.Zero).Order());

        // the owner removes point 4 and 2 (2 quietly), moving 9 into 4's slot
        w.Group.DropVisibilityQuietly(2);
        // The last two slots fill the holes left by 2 and 4, which is why the count falls from 10
        // to 8 below.
        points[2] = points[8];
        points[4] = points[9];
        // Pairs read (old index, new index): the flag for 9 now belongs to slot 4, so its point is
        // not announced a second time.
        w.Group.FixVisibilityIndices([(9, 4)]);
        Assert.Contains(w.Group.VisibilityFlags, f => f.PointIndex == 4);
        Assert.DoesNotContain(w.Group.VisibilityFlags, f => f.PointIndex is 9 or 2);
        w.Group.FixVisibilityIndices([(7, 1)]); // 7 has no flag: nothing changes
        Assert.False(w.Group.IsVisible(1));

        w.Group.SetPoints(points, 8);
        Assert.Empty(w.Frame(Vector3.Zero));
        // Only "-4" is told. Point 2 was dropped quietly, so no leaving notice may appear for it
        // here.
        Assert.Equal(["-4"], w.Frame(new Vector3(200, 0, 0)));
    }

    [Fact]
    public void A_failing_handler_reaches_the_caller_and_the_flags_stay_consistent()
    {
        var group = new KDCullingGroup();
        group.UpdateCullSettings(0f, 1000f);
        group.SetPoints([new Vector3(0, 0, 10)], 1);
        // Makes point 0 visible before the throwing handler is attached, so the next frame has
        // something to report as leaving.
        group.ProcessFrame(Vector3.Zero, BoxView(Vector3.Zero));
        group.OnBecomeInvisible += _ => throw new InvalidOperationException("boom");
        Assert.Throws<InvalidOperationException>(() => group.ProcessFrame(new Vector3(100, 0, 0), BoxView(new Vector3(100, 0, 0))));
        // A handler runs before its flag is removed, so an exception leaves that flag in place.
        Assert.Single(group.VisibilityFlags); // the walk ended before the removal
    }

    public static TheoryData<int, int> Clouds() => new()
    {
        // points, seed
        { 0, 1 },
        { 31, 2 },
        { 33, 3 },
        { 5000, 4 },
        { 5000, 5 },
    };

    [Theory]
    [MemberData(nameof(Clouds))]
    public void The_tree_finds_exactly_the_points_a_plain_test_finds(int count, int seed)
    {
        var random = new Random(seed);
        // The 7 extra points lie beyond `count` and must not be found, although they hold real
        // coordinates. The first tenth is then overwritten with one shared point: for 5000 points
        // that makes 500 copies of point 2500.
        var points = new Vector3[count + 7];
        for (int i = 0; i < points.Length; i++)
            points[i] = new Vector3(random.NextSingle() * 200 - 100, random.NextSingle() * 200 - 100, random.NextSingle() * 200 - 100);
        // a few duplicates, which the median split must survive
        for (int i = 0; i < count / 10; i++)
            points[i] = points[count / 2];

        var tree = new KDTree();
        tree.Build(points, count);
        Vector3 centre = new(random.NextSingle() * 20, 0, 0);
        // Drops the far plane, since the radius limits distance here. Tilting the normals takes
        // the planes off the axes, normalising keeps D a true distance, and four times D widens
        // the side-to-side span from 10 to about 40.
        Plane[] planes = [.. BoxView(centre).Take(5).Select(p => new Plane(Vector3.Normalize(p.Normal + new Vector3(0.1f, 0.05f, 0)), p.D * 4))];
        float radius = 90f;

        var expected = new List<int>();
        for (int i = 0; i < count; i++)
        {
            // Uses the same plane test as the tree query, so a mismatch points to the tree's build
            // or walk and not to the geometry.
            if (Vector3.Distance(points[i], centre) <= radius && KDQuery.InsideAll(planes, points[i]))
                expected.Add(i);
        }
        var small = new KDQuery(queueSize: 1); // must grow rather than drop nodes
        var found = new List<int>();
        small.Query(tree, planes, centre, radius, found);
        // The tree returns points in its own order, so they are sorted before comparing; a missing
        // or repeated index fails.
        Assert.Equal(expected, found.Order());
        // A node with a negative `Left` is a leaf and must respect the size limit, even where the
        // duplicates leave nothing to split by position.
        Assert.All(tree.Nodes.ToArray(), n => Assert.True(n.Left >= 0 || n.Count <= KDTree.MaxPointsPerLeaf));
    }
}
