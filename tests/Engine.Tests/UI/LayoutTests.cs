/*
 * Checks the UI layout components by building small hierarchies under a canvas in a hosted engine,
 * stepping a frame and reading back where the rectangles ended up. Groups and fitters are applied
 * during host.Step, so a test that changes a property steps again before it measures. Box turns
 * world corners into insets from the parent's top left, the form the expected values are written
 * in. Child makes a rectangle whose LayoutElement carries the sizes under test, and
 * CountingElement sits beside a group only to count layout passes.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using static Engine.Tests.UI.CanvasFixtures;

namespace Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>A child's box as (left inset, top inset, width, height) within its parent.</summary>
    internal static (float X, float Y, float W, float H) Box(RectTransform child)
    {
        // The corners are used as 0 bottom left, 1 top left and 2 top right.
        Span<Vector3> c = stackalloc Vector3[4];
        Span<Vector3> p = stackalloc Vector3[4];
        child.GetWorldCorners(c);
        ((RectTransform)child.Parent!).GetWorldCorners(p);
        // World Y grows upwards, so the top inset is the parent's top minus the child's top, while
        // the left inset is child minus parent. Rounding to two decimals lets the tests compare
        // floats exactly.
        return (R(c[0].X - p[0].X), R(p[1].Y - c[1].Y), R(c[2].X - c[0].X), R(c[1].Y - c[0].Y));
        static float R(float v) => MathF.Round(v, 2);
    }

    /// <summary>
    /// A size left at -1 means the element has no opinion on it, so a test names only the values it
    /// cares about. The rectangle starts at 10x10, which differs from the expected results and so
    /// shows whether layout touched it.
    /// </summary>
    private static RectTransform Child(Transform parent, string name, float minW = -1, float prefW = -1, float flexW = -1,
        float minH = -1, float prefH = -1, float flexH = -1)
    {
        RectTransform rt = AddRect(name, parent, 0, 0, 10, 10);
        LayoutElement e = rt.SceneObject.Add<LayoutElement>();
        e.MinWidth = minW;
        e.PreferredWidth = prefW;
        e.FlexibleWidth = flexW;
        e.MinHeight = minH;
        e.PreferredHeight = prefH;
        e.FlexibleHeight = flexH;
        return rt;
    }

    /// <summary>
    /// Padding takes 10 and the two gaps take 20, so 370 of 400 is left for children whose
    /// preferred widths sum to 220; the spare 150 is split 0:1:2 into 0, 50 and 100. At width 200,
    /// 170 is left between a minimum of 120 and a preferred 220, so each child goes halfway: 50 to
    /// 75. At 100 only 70 is left, below the minimum, so the row runs past its edge. Force expand
    /// raises a flexible weight of 0 to 1, and 150 splits 1:1:2.
    /// </summary>
    public static TheoryData<string, float, bool, string> RowCases => new()
    {
        // case, group width, force expand, expected boxes "x,w;x,w;..."
        { "preferred fits, spare shared by flexible", 400, false, "5,100;115,150;275,120" },
        { "between min and preferred, sizes interpolate", 200, false, "5,75;90,75;175,20" },
        { "below min, min sizes overflow", 100, false, "5,50;65,50;125,20" },
        { "force expand shares the spare to every child", 400, true, "5,137.5;152.5,137.5;300,95" },
    };

    [Theory]
    [MemberData(nameof(RowCases))]
    public void A_horizontal_group_sizes_children_from_min_preferred_and_flexible(string name, float width, bool expand, string expected)
    {
        // The name only labels the case; nothing below depends on it.
        _ = name;
        using EngineHost host = Host();
        Canvas canvas = AddCanvas();
        RectTransform group = AddRect("Row", canvas.Transform, 0, 0, width, 50);
        var row = group.SceneObject.Add<HorizontalLayoutGroup>();
        row.Padding = new RectOffset(5, 5, 3, 3);
        row.Spacing = 10;
        row.ChildForceExpandWidth = expand;
        row.ChildForceExpandHeight = false;
        RectTransform a = Child(group, "A", minW: 50, prefW: 100);
        RectTransform b = Child(group, "B", minW: 50, prefW: 100, flexW: 1);
        RectTransform c = Child(group, "C", minW: 20, prefW: 20, flexW: 2);
        host.Step();

        // Left inset and width together pin down both the sizes and the padding and spacing
        // between them.
        string actual = string.Join(";", new[] { a, b, c }.Select(r => $"{Box(r).X},{Box(r).W}"));
        Assert.Equal(expected, actual);
        host.AssertNoErrors();
    }

    /// <summary>
    /// The second child is created 90 wide, so the row measures 50 + 10 + 90 = 150 by 40. That
    /// leaves 150 by 160 spare in the group: MiddleCenter takes half of it as inset (75, 80) and
    /// LowerRight all of it (150, 160).
    /// </summary>
    public static TheoryData<TextAnchor, float, float> AlignmentCases => new()
    {
        // alignment, first child's left inset, its top inset (group 300x200, two 50x40 children, spacing 10)
        { TextAnchor.UpperLeft, 0, 0 },
        { TextAnchor.MiddleCenter, 75, 80 },
        { TextAnchor.LowerRight, 150, 160 },
    };

    [Theory]
    [MemberData(nameof(AlignmentCases))]
    public void Children_that_do_not_fill_the_group_sit_at_its_alignment(TextAnchor alignment, float x, float y)
    {
        using EngineHost host = Host();
        Canvas canvas = AddCanvas();
        RectTransform group = AddRect("Row", canvas.Transform, 0, 0, 300, 200);
        var row = group.SceneObject.Add<HorizontalLayoutGroup>();
        // Without child control the group only positions the children and keeps the sizes they
        // were created with, so no LayoutElement is needed.
        row.ChildControlWidth = row.ChildControlHeight = false;
        row.ChildForceExpandWidth = row.ChildForceExpandHeight = false;
        row.Spacing = 10;
        row.ChildAlignment = alignment;
        RectTransform a = AddRect("A", group, 0, 0, 50, 40);
        RectTransform b = AddRect("B", group, 0, 0, 90, 40);
        host.Step();

        Assert.Equal((x, y, 50f, 40f), Box(a));
        // The second child starts after the first one's 50 and the gap of 10, whatever the
        // alignment.
        Assert.Equal(x + 60, Box(b).X);
    }

    /// <summary>
    /// Place 0 is where the child already stands, so that case checks that assigning the same index
    /// leaves the row intact.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(0)]
    public void A_child_moved_to_another_sibling_place_is_laid_out_at_it(int place)
    {
        // a page indicator moves its active pip along a row this way
        using EngineHost host = Host();
        Canvas canvas = AddCanvas();
        RectTransform group = AddRect("Row", canvas.Transform, 0, 0, 300, 50);
        var row = group.SceneObject.Add<HorizontalLayoutGroup>();
        row.ChildControlWidth = row.ChildControlHeight = false;
        row.ChildForceExpandWidth = row.ChildForceExpandHeight = false;
        row.Spacing = 10;
        RectTransform active = AddRect("Active", group, 0, 0, 50, 40);
        RectTransform[] others = [AddRect("B", group, 0, 0, 50, 40), AddRect("C", group, 0, 0, 50, 40)];
        host.Step();
        // Confirms the starting place, so the later check measures the effect of the move and not
        // of the first layout.
        Assert.Equal(0f, Box(active).X);

        active.SiblingIndex = place;
        host.Step();

        // Slots are 60 apart: a width of 50 plus the spacing of 10.
        Assert.Equal(place * 60f, Box(active).X);
        // The other two must fill the remaining slots in their old order, as the sequences are
        // compared element by element. For place 1 that means B at 0 and C at 120.
        Assert.Equal(new[] { 0f, 60f, 120f }.Where(x => x != place * 60f), others.Select(o => Box(o).X));
        host.AssertNoErrors();
    }

    [Fact]
    public void A_vertical_group_stacks_top_down_and_stretches_across_with_control()
    {
        using EngineHost host = Host();
        Canvas canvas = AddCanvas();
        RectTransform group = AddRect("Column", canvas.Transform, 0, 0, 200, 300);
        var column = group.SceneObject.Add<VerticalLayoutGroup>();
        // The first two values are the side paddings and the third the top one, as the expected
        // boxes show: left inset 10, width 200 - 20 = 180, first top inset 20.
        column.Padding = new RectOffset(10, 10, 20, 0);
        column.Spacing = 5;
        // Only the height expansion is turned off; the width keeps its default, which is why the
        // children stretch to the full 180 instead of staying at 10.
        column.ChildForceExpandHeight = false;
        RectTransform a = Child(group, "A", prefH: 40);
        RectTransform b = Child(group, "B", prefH: 60);
        // The inactive child and the one with IgnoreLayout both ask for 500. If either took part,
        // the column would want more than its 300 and A and B could not keep their preferred 40
        // and 60.
        RectTransform hidden = Child(group, "Hidden", prefH: 500);
        hidden.SceneObject.SetActive(false);
        RectTransform ignored = Child(group, "Ignored", prefH: 500);
        ignored.SceneObject.Get<LayoutElement>()!.IgnoreLayout = true;
        host.Step();

        Assert.Equal((10f, 20f, 180f, 40f), Box(a));
        // B starts at the top padding 20 plus A's 40 plus the spacing 5.
        Assert.Equal((10f, 65f, 180f, 60f), Box(b));
        // An ignored child is not resized, so it keeps the width Child gave it.
        Assert.Equal(10f, Box(ignored).W);
    }

    /// <summary>
    /// Cells repeat every 50 across and 35 down. Three columns take 3 * 40 + 2 * 10 = 140 of the
    /// 150. The upper right corner reverses the columns inside that 140 block, so the first cell
    /// sits at 100 and not at 110 against the group's edge. With the vertical axis and two rows,
    /// the third cell opens a new column at 50.
    /// </summary>
    public static TheoryData<string, GridLayoutGroup.Constraint, int, GridLayoutGroup.Corner, GridLayoutGroup.Axis, string> GridCases => new()
    {
        // 5 cells of 40x30, spacing 10x5, in a 150-wide group: three fit per row
        { "flexible fills rows from the upper left", GridLayoutGroup.Constraint.Flexible, 0, GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Horizontal, "0,0;50,0;100,0;0,35;50,35" },
        { "two fixed columns", GridLayoutGroup.Constraint.FixedColumnCount, 2, GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Horizontal, "0,0;50,0;0,35;50,35;0,70" },
        { "upper right corner mirrors the columns", GridLayoutGroup.Constraint.Flexible, 0, GridLayoutGroup.Corner.UpperRight, GridLayoutGroup.Axis.Horizontal, "100,0;50,0;0,0;100,35;50,35" },
        { "vertical start axis with two rows fills columns", GridLayoutGroup.Constraint.FixedRowCount, 2, GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Vertical, "0,0;0,35;50,0;50,35;100,0" },
    };

    [Theory]
    [MemberData(nameof(GridCases))]
    public void A_grid_places_cells_by_constraint_corner_and_axis(string name, GridLayoutGroup.Constraint constraint, int count,
        GridLayoutGroup.Corner corner, GridLayoutGroup.Axis axis, string expected)
    {
        _ = name;
        using EngineHost host = Host();
        Canvas canvas = AddCanvas();
        RectTransform group = AddRect("Grid", canvas.Transform, 0, 0, 150, 200);
        var grid = group.SceneObject.Add<GridLayoutGroup>();
        grid.CellSize = new Vector2(40, 30);
        grid.Spacing = new Vector2(10, 5);
        grid.ConstraintMode = constraint;
        // The flexible cases pass 0, and for them the component keeps its own default count.
        if (count > 0)
            grid.ConstraintCount = count;
        grid.StartCorner = corner;
        grid.StartAxis = axis;
        // The cells begin at 5x5, so the 40x30 checked at the end can only come from CellSize.
        var cells = Enumerable.Range(0, 5).Select(i => AddRect("Cell" + i, group, 0, 0, 5, 5)).ToArray();
        host.Step();

        Assert.Equal(expected, string.Join(";", cells.Select(c => $"{Box(c).X},{Box(c).Y}")));
        Assert.All(cells, c => Assert.Equal((40f, 30f), (Box(c).W, Box(c).H)));
    }

    /// <summary>
    /// The inner row must be measured before the outer column can be: it wants 30 + 2 + 50 = 82 by
    /// max(20, 25) = 25. The column then wants max(82, 60) = 82 by 25 + 4 + 10 = 39, and the fitter
    /// gives it that size.
    /// </summary>
    [Fact]
    public void A_fitter_over_a_nested_group_takes_the_inner_groups_preferred_size()
    {
        using EngineHost host = Host();
        Canvas canvas = AddCanvas();
        RectTransform outer = AddRect("Outer", canvas.Transform, 0, 0, 10, 10);
        var column = outer.SceneObject.Add<VerticalLayoutGroup>();
        column.Spacing = 4;
        column.ChildForceExpandHeight = column.ChildForceExpandWidth = false;
        var fitter = outer.SceneObject.Add<ContentSizeFitter>();
        fitter.HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        RectTransform row = AddRect("Row", outer, 0, 0, 10, 10);
        var rowGroup = row.SceneObject.Add<HorizontalLayoutGroup>();
        rowGroup.Spacing = 2;
        rowGroup.ChildForceExpandWidth = rowGroup.ChildForceExpandHeight = false;
        Child(row, "A", prefW: 30, prefH: 20);
        Child(row, "B", prefW: 50, prefH: 25);
        RectTransform last = Child(outer, "Last", prefW: 60, prefH: 10);
        host.Step();

        Assert.Equal(new Vector2(82, 39), outer.Rect.Size);
        Assert.Equal((0f, 0f, 82f, 25f), Box(row));
        // The last child starts below the row's 25 and the spacing of 4, and keeps its own 60
        // because width expansion is off.
        Assert.Equal((0f, 29f, 60f, 10f), Box(last));

        // No child states a minimum height, so only the spacing of 4 remains. The horizontal fit
        // is untouched and stays at 82.
        fitter.VerticalFit = ContentSizeFitter.FitMode.MinSize;
        host.Step();
        Assert.Equal(new Vector2(82, 4), outer.Rect.Size);
    }

    /// <summary>
    /// Equal priorities give the larger width, and a higher priority wins even with a smaller one
    /// (50 over 80). A negative width is no opinion, so the lower priority is asked next; when
    /// nobody has one the result is 0.
    /// </summary>
    public static TheoryData<int, float, int, float, float> PriorityCases => new()
    {
        // element A priority and preferred width, element B priority and preferred width, expected
        { 1, 100, 1, 80, 100 },
        { 2, 50, 1, 80, 50 },
        { 1, -1, 0, 80, 80 },
        { 3, -1, 3, -1, 0 },
    };

    [Theory]
    [MemberData(nameof(PriorityCases))]
    public void The_highest_priority_with_an_opinion_wins_and_the_largest_among_equals(int pa, float wa, int pb, float wb, float expected)
    {
        using EngineHost host = Host();
        Canvas canvas = AddCanvas();
        RectTransform rt = AddRect("Item", canvas.Transform, 0, 0, 10, 10);
        LayoutElement a = rt.SceneObject.Add<LayoutElement>();
        a.LayoutPriority = pa;
        a.PreferredWidth = wa;
        LayoutElement b = rt.SceneObject.Add<LayoutElement>();
        b.LayoutPriority = pb;
        b.PreferredWidth = wb;

        // The value is computed from the components on request, so no frame is stepped first.
        Assert.Equal(expected, LayoutUtility.GetPreferredWidth(rt));
    }

    /// <summary>
    /// Nested groups make the count meaningful: a leaf change must queue one rebuild, started at
    /// the outer group, and reach the counter on the inner group once, not once per group.
    /// </summary>
    [Fact]
    public void Only_a_change_queues_layout_and_the_outermost_group_is_rebuilt()
    {
        using EngineHost host = Host();
        Canvas canvas = AddCanvas();
        RectTransform outer = AddRect("Outer", canvas.Transform, 0, 0, 200, 200);
        outer.SceneObject.Add<VerticalLayoutGroup>();
        RectTransform inner = AddRect("Inner", outer, 0, 0, 10, 10);
        inner.SceneObject.Add<HorizontalLayoutGroup>();
        LayoutElement leaf = Child(inner, "Leaf", prefW: 20).SceneObject.Get<LayoutElement>()!;
        var counter = inner.SceneObject.Add<CountingElement>();
        // Two frames let the work queued by building the hierarchy drain, so the count taken next
        // is a stable baseline.
        host.Step();
        host.Step();
        CanvasSystem canvases = CanvasSystem.For(host);
        int afterSettle = counter.Calls;
        host.Step();
        host.Step();
        // Frames without a change must not run layout at all.
        Assert.Equal(afterSettle, counter.Calls);

        leaf.PreferredWidth = 40;
        // The setter queues the rebuild at once, before any frame runs, and the next step empties
        // the queue.
        Assert.Equal(1, canvases.LayoutQueueCount);
        host.Step();
        Assert.Equal(afterSettle + 1, counter.Calls);
        Assert.Equal(0, canvases.LayoutQueueCount);
        host.AssertNoErrors();
    }

    [Fact]
    public void An_image_reports_its_sprites_size_and_a_sprite_change_lays_the_group_out_again()
    {
        using EngineHost host = Host();
        Canvas canvas = AddCanvas();
        RectTransform group = AddRect("Row", canvas.Transform, 0, 0, 400, 100);
        var row = group.SceneObject.Add<HorizontalLayoutGroup>();
        row.ChildForceExpandWidth = row.ChildForceExpandHeight = false;
        Image image = AddGraphic<Image>("Icon", group, 0, 0, 5, 5);
        image.Sprite = Sprite.Create(Texture(40, 20, new Engine.Rendering.Color32(255, 255, 255)), new Engine.Rendering.Rect(0, 0, 40, 20), new Vector2(0.5f, 0.5f), 100f, default, "icon");
        host.Step();
        // The image has no LayoutElement and started at 5x5, so this size comes from the sprite's
        // own rectangle.
        Assert.Equal((40f, 20f), (Box(image.RectTransform!).W, Box(image.RectTransform!).H));

        // Assigning the sprite is the only change here, so the new size appears only if the setter
        // itself marks the layout as dirty.
        image.Sprite = Sprite.Create(Texture(60, 30, new Engine.Rendering.Color32(255, 255, 255)), new Engine.Rendering.Rect(0, 0, 60, 30), new Vector2(0.5f, 0.5f), 100f, default, "bigger");
        host.Step();
        Assert.Equal((60f, 30f), (Box(image.RectTransform!).W, Box(image.RectTransform!).H));
    }

    /// <summary>
    /// Takes part in the layout passes of the object it is added to without influencing the result:
    /// its sizes are all -1, which counts as no opinion.
    /// </summary>
    private sealed class CountingElement : UIBehaviour, ILayoutElement
    {
        public int Calls;
        /// <summary>
        /// Only the horizontal half is counted, so one full pass over both axes adds one.
        /// </summary>
        public void CalculateLayoutInputHorizontal() => Calls++;
        public void CalculateLayoutInputVertical() { }
        public float MinWidth => -1;
        public float PreferredWidth => -1;
        public float FlexibleWidth => -1;
        public float MinHeight => -1;
        public float PreferredHeight => -1;
        public float FlexibleHeight => -1;
        public int LayoutPriority => -5;
    }
}
