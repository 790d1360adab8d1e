/*
 * Checks how a RectTransform turns anchors, pivot, size and anchored position into a rectangle and
 * a position, and which notices it sends when they change. The tests build small trees with plain
 * numbers and no canvas, change one value, and compare the derived ones straight away without
 * stepping a frame. NoticeProbe components write the notices they receive into a list that several
 * probes share, so their order can be compared too. A last test covers the tracker that marks
 * properties as driven by another object.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;
using static Engine.Tests.UI.CanvasFixtures;

namespace Engine.Tests.UI;

public class RectTransformTests
{
    // parent 200x100 with pivot at its lower left: its rectangle is (0, 0, 200, 100)
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect, Vector2> Layouts => new()
    {
        // anchorMin, anchorMax, pivot, sizeDelta, anchoredPosition -> rect, local position
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(20, 10), Vector2.Zero, new Rect(-10, -5, 20, 10), new(100, 50) },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new Rect(-100, -50, 200, 100), new(100, 50) },
        { Vector2.Zero, Vector2.One, Vector2.Zero, new(-20, -10), new(10, 5), new Rect(0, 0, 180, 90), new(10, 5) },
        { new(1, 1), new(1, 1), new(1, 1), new(30, 30), new(-5, -5), new Rect(-30, -30, 30, 30), new(195, 95) },
        { new(0, 0.5f), new(1, 0.5f), new(0, 0), new(0, 40), new(0, 0), new Rect(0, 0, 200, 40), new(0, 50) },
    };

    /// <summary>
    /// The size is the anchor span times the parent's size plus sizeDelta, and the rectangle starts
    /// at minus pivot times size. The local position is the anchor point, taken at the pivot's
    /// share of the anchor span, plus the anchored position. In the third row the anchors span the
    /// whole parent, so the size is (200 - 20, 100 - 10) = (180, 90), and with a zero pivot the
    /// position is just (10, 5). In the fourth both anchors sit at (200, 100), and (-5, -5) brings
    /// the position to (195, 95).
    /// </summary>
    [Theory]
    [MemberData(nameof(Layouts))]
    public void Anchors_pivot_and_size_give_the_rectangle_and_local_position(Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 size, Vector2 pos, Rect rect, Vector2 local)
    {
        using EngineHost host = Host();
        RectTransform parent = RectTransform.Create("Parent");
        parent.SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(200, 100), Vector2.Zero);
        RectTransform child = RectTransform.Create("Child", parent);
        child.SetLayout(aMin, aMax, pivot, size, pos);

        Assert.Equal(rect, child.Rect);
        // Only x and y are compared, because the layout works in the plane.
        Assert.Equal(local, new Vector2(child.LocalPosition.X, child.LocalPosition.Y));
    }

    [Fact]
    public void Offsets_move_the_corners_and_keep_the_other_corner()
    {
        using EngineHost host = Host();
        RectTransform parent = RectTransform.Create("Parent");
        parent.SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(200, 100), Vector2.Zero);
        RectTransform child = RectTransform.Create("Child", parent);
        child.SetLayout(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);

        // Each offset is the distance of a corner from its own anchor: the lower left goes to (10,
        // 20) and the upper right to (200 - 30, 100 - 5) = (170, 95). That leaves a size of
        // 160x75, and the centre pivot puts the rectangle's start at (-80, -37.5).
        child.OffsetMin = new Vector2(10, 20);
        child.OffsetMax = new Vector2(-30, -5);

        Assert.Equal(new Vector2(10, 20), child.OffsetMin);
        Assert.Equal(new Vector2(-30, -5), child.OffsetMax);
        Assert.Equal(new Rect(-80, -37.5f, 160, 75), child.Rect);
        var corners = new Vector3[4];
        child.GetWorldCorners(corners);
        // Corner 0 is the lower left and corner 2 the upper right, in world space. The parent sits
        // at the origin, so its local coordinates are world coordinates here.
        Assert.Equal(new Vector3(10, 20, 0), corners[0]);
        Assert.Equal(new Vector3(170, 95, 0), corners[2]);
    }

    [Fact]
    public void A_parent_resize_stretches_children_and_tells_their_components()
    {
        using EngineHost host = Host();
        RectTransform parent = RectTransform.Create("Parent");
        parent.SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(200, 100), Vector2.Zero);
        RectTransform child = RectTransform.Create("Child", parent);
        child.SetLayout(Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        RectTransform grandchild = RectTransform.Create("Grandchild", child);
        grandchild.SetLayout(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(10, 10), Vector2.Zero);
        var seen = new List<string>();
        // Both probes write to one list, which is what makes the order of their notices visible.
        child.SceneObject.Add<NoticeProbe>().Seen = seen;
        grandchild.SceneObject.Add<NoticeProbe>().Seen = seen;
        // Drops whatever was noted during the setup, so that the list holds the notices of the
        // resize alone.
        seen.Clear();

        parent.SizeDelta = new Vector2(400, 300);

        Assert.Equal(new Rect(0, 0, 400, 300), child.Rect);
        Assert.Equal(new Vector3(200, 150, 0), grandchild.Position);
        // The outer object is told before the inner one. The grandchild keeps its 10x10 size and
        // is told all the same, since the rectangle it hangs from has changed.
        Assert.Equal(new[] { "Child.dimensions", "Grandchild.dimensions" }, seen);
    }

    [Fact]
    public void Setting_the_local_position_moves_the_anchored_position_and_reparenting_sends_notices()
    {
        using EngineHost host = Host();
        RectTransform a = RectTransform.Create("A");
        a.SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 100), Vector2.Zero);
        RectTransform b = RectTransform.Create("B");
        b.SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(500, 0));
        RectTransform child = RectTransform.Create("Child", a);
        child.AnchoredPosition = new Vector2(5, 5);
        // Writing the local position has to work backwards to the anchored one: (60, 70) - (50,
        // 50) = (10, 20).
        child.LocalPosition = new Vector3(60, 70, 0);
        Assert.Equal(new Vector2(10, 20), child.AnchoredPosition); // centre anchors of a 100x100 parent sit at (50, 50)

        var seen = new List<string>();
        child.SceneObject.Add<NoticeProbe>().Seen = seen;
        a.SceneObject.Add<NoticeProbe>().Seen = seen;
        b.SceneObject.Add<NoticeProbe>().Seen = seen;
        seen.Clear();
        // With keepWorld the child stays at (60, 70) in the world, so its anchored position has to
        // absorb the move to B: 60 - 550 = -490 and 70 - 50 = 20.
        child.SetParent(b, keepWorld: true);

        Assert.Equal(new Vector3(60, 70, 0), child.Position);
        Assert.Equal(new Vector2(-490, 20), child.AnchoredPosition); // B's centre anchors sit at world (550, 50)
        // The child hears of its new parent, and both the old and the new parent hear of changed
        // children. Contains leaves the order and any further notices open.
        Assert.Contains("Child.parent", seen);
        Assert.Contains("A.children", seen);
        Assert.Contains("B.children", seen);
    }

    [Fact]
    public void The_driven_tracker_marks_and_releases_properties()
    {
        using EngineHost host = Host();
        RectTransform rt = RectTransform.Create("Driven");
        var tracker = new DrivenRectTransformTracker();
        object driver = new();
        tracker.Add(driver, rt, DrivenTransformProperties.SizeDelta);
        // A second Add for the same rectangle joins its flag to the first instead of replacing it.
        tracker.Add(driver, rt, DrivenTransformProperties.AnchoredPositionX);
        Assert.Equal(DrivenTransformProperties.SizeDelta | DrivenTransformProperties.AnchoredPositionX, rt.DrivenProperties);
        Assert.Same(driver, rt.DrivenBy);
        // One Clear releases both additions and also drops the reference to the driver.
        tracker.Clear();
        Assert.Equal(DrivenTransformProperties.None, rt.DrivenProperties);
        Assert.Null(rt.DrivenBy);
    }

    /// <summary>
    /// Turns each callback into a string of object name and kind of notice, such as "Child.parent".
    /// Seen starts with a list of its own, so a callback that comes before a test assigns the
    /// shared list has somewhere to write.
    /// </summary>
    public sealed class NoticeProbe : UIBehaviour
    {
        public List<string> Seen = new();

        protected internal override void OnRectTransformDimensionsChange() => Seen.Add(SceneObject.Name + ".dimensions");
        protected internal override void OnTransformParentChanged() => Seen.Add(SceneObject.Name + ".parent");
        protected internal override void OnTransformChildrenChanged() => Seen.Add(SceneObject.Name + ".children");
    }
}
