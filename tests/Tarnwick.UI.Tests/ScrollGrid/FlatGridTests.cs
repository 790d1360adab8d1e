/*
 * Checks the scroll grid with a flat list of items: how they are packed into rows and columns,
 * which get an object, where those objects are placed and when the grid rebuilds. Each test makes
 * a GridWorld, sets the grid's fields through the author callback and fills it with a
 * ListProvider, then reads the grid's records, rows and counters. "Along" means the scroll axis
 * and "cross" the other one. Unless a test says otherwise the view is 300 wide and 400 long with
 * one column. Builds counts packings and Refreshes counts updates of the visible range, which
 * tells a full rebuild from cheaper work.
 */
using System.Globalization;
using System.Numerics;
using Engine.UI;
using Anchor = Tarnwick.UI.ScrollGridObject.Anchor;

namespace Tarnwick.UI.Tests.ScrollGrid;

/// <summary>Packing, columns, visibility, placement and the grid's life cycle.</summary>
[Collection(ScrollGridCollection.Name)]
public class FlatGridTests
{
    /// <summary>
    /// Rows are 100 long and the view 400, so row 4 starts at exactly 400 and is included. The
    /// content is as long as all 500 rows, yet it has only five children.
    /// </summary>
    [Fact]
    public void Only_the_rows_that_meet_the_viewport_have_objects()
    {
        using var w = new GridWorld();
        ScrollGridObject cell = w.Cell(300, 100);
        ListProvider p = w.Fill(500, cell);
        Assert.True(w.Grid.IsInitialised);
        Assert.Equal(500, w.Grid.NumRows);
        // the row that starts exactly at the viewport's end counts as visible
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, w.VisibleItems());
        Assert.Equal(5, p.Shown.Count);
        Assert.Equal(5, w.Content.ChildCount);
        Assert.Equal(50000f, w.Content.Rect.Height);
        ScrollGridObject third = w.Grid.GetVisibleObjectAtIndex(2)!;
        // Index and object map both ways for visible items. An object the grid does not own gives
        // -1, and an index without an object gives null.
        Assert.Equal(2, w.Grid.FindObjIndexForVisibleSceneObject(third.SceneObject));
        Assert.Equal(-1, w.Grid.FindObjIndexForVisibleSceneObject(w.View.SceneObject));
        Assert.Null(w.Grid.GetVisibleObjectAtIndex(40));
        Assert.Equal((0, 2), w.Grid.GetObjectGridXY(2));
        w.Host.AssertNoErrors();
    }

    // items: "colSpan,rowSpan,length" separated by ';'; records: "x,y"; rows: "start-end"
    public static TheoryData<string, int, float, string, string, string> PackingCases => new()
    {
        { "the tallest of a row of single spans decides its height", 3, 0, "1,1,100;1,1,120;1,1,80", "0,0;1,0;2,0", "0-120" },
        { "a column span of 0 fills the row and the next item starts a new one", 3, 0, "0,1,50;1,1,60", "0,0;0,1", "0-50;50-110" },
        { "a column span above the count fills the row", 3, 10, "1,1,50;5,1,70;1,1,30", "0,0;0,1;0,2", "0-50;60-130;140-170" },
        { "a row's height follows its smallest row span", 3, 10, "1,2,200;1,1,80;1,1,80", "0,0;1,0;2,0", "0-80;90-170" },
        { "a two-column item after a single one moves to the next row", 2, 0, "1,1,40;2,1,40", "0,0;0,1", "0-40;40-80" },
        { "an earlier item's long span gets all the rows it reaches", 2, 0, "1,3,300;1,1,100;1,1,100", "0,0;1,0;1,1", "0-100;100-200;200-300" },
    };

    /// <summary>
    /// In the fourth case the row span of 1 sets the first row to 80, and the row below it is 80
    /// too, so the item asking for 200 does not stretch either row. In the last one the third row
    /// exists only because item 0 reaches into it.
    /// </summary>
    [Theory]
    [MemberData(nameof(PackingCases))]
    public void Items_pack_into_rows_by_their_spans(string name, int columns, float spacing, string items, string records, string rows)
    {
        // The name only labels the case in the test results.
        _ = name;
        using var w = new GridWorld(columns: columns, author: g => g.m_cellSpacing = new Vector2(0, spacing));
        var specs = items.Split(';').Select(i => i.Split(',').Select(float.Parse).ToArray()).ToArray();
        // The templates carry the spans, while each item's length along the scroll axis comes from
        // the provider's third argument, so the template height of 10 plays no part.
        var templates = specs.Select(x => w.Cell(50, 10, (int)x[0], (int)x[1])).ToArray();
        w.Fill(new ListProvider(specs.Length, i => templates[i], i => specs[i][2]));

        string gotRecords = string.Join(";", w.Grid.Records.Select(r => r.X + "," + r.Y));
        string gotRows = string.Join(";", w.Grid.Rows.Select(r => F(r.StartY) + "-" + F(r.EndY)));
        Assert.Equal(records, gotRecords);
        Assert.Equal(rows, gotRows);
        // every cell an item covers names it in the table
        for (int i = 0; i < w.Grid.Records.Count; i++)
        {
            var r = w.Grid.Records[i];
            // Uses the spans held in the record and not the requested ones: a request of 0 or 5 is
            // not the number of columns the item really covers.
            for (int x = r.X; x < r.X + r.ColSpan; x++)
            {
                for (int y = r.Y; y < r.Y + r.RowSpan; y++)
                    Assert.Equal(i, w.Grid.ObjectAt(x, y));
            }
        }
        w.Host.AssertNoErrors();
    }

    /// <summary>
    /// Formats with a decimal point on every machine, since the results are compared as text.
    /// </summary>
    private static string F(float v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Both rows are 80 long, set by the single-row items, so the tall one gets 80 + 10 + 80 = 170
    /// and not its own 200. Its vertical anchor expands it to that whole area.
    /// </summary>
    [Fact]
    public void An_item_over_two_rows_is_placed_over_both_and_the_spacing_between()
    {
        using var w = new GridWorld(columns: 3, author: g => g.m_cellSpacing = new Vector2(0, 10));
        ScrollGridObject tall = w.Cell(50, 10, rowSpan: 2, vertical: Anchor.ExpandSize);
        ScrollGridObject small = w.Cell(50, 10);
        w.Fill(new ListProvider(3, i => i == 0 ? tall : small, i => i == 0 ? 200 : 80));
        var placed = w.Placed(w.Grid.GetVisibleObjectAtIndex(0)!);
        Assert.Equal(0f, placed.Along, 3);
        Assert.Equal(170f, placed.AlongSize, 3);
    }

    /// <summary>
    /// The space before the first row is (400 - 100) / 2 = 150. Ten rows then end at 1150, and
    /// another 150 follows so that the last row can be centred as well.
    /// </summary>
    [Fact]
    public void A_spring_snap_grid_centres_its_first_row_and_leaves_half_a_viewport_after_the_last()
    {
        using (var w = new GridWorld(author: g => g.m_springSnap = true))
        {
            w.Fill(10, w.Cell(300, 100));
            Assert.Equal(150f, w.Grid.Rows[0].StartY, 3);
            Assert.Equal(1150f, w.Grid.Rows[^1].EndY, 3);
            Assert.Equal(1300f, w.Content.Rect.Height, 3);
        }

        // a single row is centred too
        using var one = new GridWorld(columns: 3, author: g => g.m_springSnap = true);
        // Two cells in three columns make one row, and the same 150 applies when that row is both
        // first and last.
        one.Fill(2, one.Cell(100, 100));
        Assert.Single(one.Grid.Rows);
        Assert.Equal(150f, one.Grid.Rows[0].StartY, 3);
    }

    /// <summary>
    /// One pass is 600 long and a full view of 150 must still be filled at the wrap, so rows are
    /// needed past 750. The content ends at 800, the first row end beyond that. TrueRowCount stays
    /// at the 6 rows of a single pass.
    /// </summary>
    [Fact]
    public void A_looping_grid_repeats_passes_until_a_viewport_past_the_wrap_length()
    {
        using var w = new GridWorld(height: 150, looping: true);
        w.Fill(6, w.Cell(300, 100));
        Assert.Equal(600f, w.Looping.MaxScrollPosition, 3);
        Assert.Equal(6, w.Grid.TrueRowCount);
        // the third pass stops at the first item that would open a row after the one begun past 750
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5, 0, 1, 2 }, w.Grid.Records.Select(r => r.ItemIndex).ToArray());
        Assert.Equal(9, w.Grid.NumRows);
        Assert.Equal(800f, w.Content.Rect.Height, 3);
        w.Host.AssertNoErrors();
    }

    /// <summary>
    /// Alignment 0 puts the object at the view's start, 1 at its end. Object 5 covers 570 to 670;
    /// with the spacing of 10 around it that is 560 to 680, so the targets are 560, 680 - 400 =
    /// 280, and 420 halfway between.
    /// </summary>
    [Fact]
    public void The_scroll_target_of_an_object_puts_it_at_the_alignment_with_a_spacing_around()
    {
        using var w = new GridWorld(author: g =>
        {
            g.m_cellSpacing = new Vector2(0, 10);
            g.m_paddingTop = 20;
        });
        w.Fill(50, w.Cell(300, 100));
        // object 5 starts at 20 + 5 x 110
        Assert.Equal(560f, w.Grid.GetAboslutePositionForIndex(5, 0f), 3);
        Assert.Equal(420f, w.Grid.GetAboslutePositionForIndex(5, 0.5f), 3);
        Assert.Equal(280f, w.Grid.GetAboslutePositionForIndex(5, 1f), 3);
    }

    // ---- columns ----

    [Theory]
    [InlineData(300f, 1)]
    [InlineData(301f, 2)]
    [InlineData(600f, 2)]
    [InlineData(601f, 3)]
    public void The_column_set_is_the_last_profile_whose_threshold_the_width_exceeds(float width, int columns)
    {
        // The threshold must be exceeded, not just met: 300 still gives the first profile and 301
        // the second. The first is the fallback, so its 5000 does not keep it from being used at a
        // width of 300.
        using var w = new GridWorld(width: width, author: g => g.m_columnProfiles = new[]
        {
            GridWorld.Profile(5000f, 1), // the first profile's threshold is never read
            GridWorld.Profile(300f, 1, 1),
            GridWorld.Profile(600f, 1, 1, 1),
        });
        w.Fill(10, w.Cell(50, 50));
        Assert.Equal(columns, w.Grid.NumCols);
    }

    /// <summary>
    /// The single column starts at the left margin of 10 and is 300 - 10 - 20 = 270 wide. The cell
    /// expands across, so its size shows the column width directly.
    /// </summary>
    [Fact]
    public void A_first_profile_without_columns_gives_one_column_filling_the_width_less_the_margins()
    {
        using var w = new GridWorld(author: g =>
        {
            g.m_columnProfiles = new[] { new TestGrid.ColumnProfile(0f) };
            g.m_paddingLeft = 10;
            g.m_paddingRight = 20;
        });
        w.Fill(3, w.Cell(50, 50, horizontal: Anchor.ExpandSize));
        Assert.Equal(new[] { 10f }, w.Grid.ColumnPositions);
        Assert.Equal(new[] { 270f }, w.Grid.ColumnWidths);
        Assert.Equal(270f, w.Placed(w.Grid.GetVisibleObjectAtIndex(0)!).CrossSize, 3);
    }

    /// <summary>
    /// With neither profiles nor preferences the grid has a provider but does not build. Setting
    /// preferences ends the wait at the next frame, yet the two given here do not become two
    /// columns: the result is one column over the full 300.
    /// </summary>
    [Fact]
    public void A_grid_without_profiles_waits_for_a_column_set_and_then_uses_the_default_column()
    {
        using var w = new GridWorld(columns: 0);
        w.Fill(10, w.Cell(50, 50));
        Assert.Equal(0, w.Grid.Builds);
        Assert.False(w.Grid.IsInitialised);

        w.Grid.SetColumnPreferences(new[] { new TestGrid.ColumnPreference(1, false), new TestGrid.ColumnPreference(1, false) });
        w.Host.Step();
        Assert.True(w.Grid.IsInitialised);
        Assert.Equal(1, w.Grid.NumCols);
        Assert.Equal(new[] { 300f }, w.Grid.ColumnWidths);
    }

    // weights: positive flexible, negative fixed pixels
    public static TheoryData<string, int[], float, float[], float[]> ColumnCases => new()
    {
        { "weights 1 and 2 share the width", new[] { 1, 2 }, 0, new[] { 0f, 100f }, new[] { 100f, 200f } },
        { "fixed columns leave the rest empty", new[] { -100, -50 }, 10, new[] { 0f, 110f }, new[] { 100f, 50f } },
        { "weights share what the fixed columns, spacing and margins leave", new[] { -100, 1, 2 }, 10, new[] { 20f, 130f, 316.6667f }, new[] { 100f, 176.6667f, 353.3333f } },
    };

    /// <summary>
    /// Third case: 700 less margins of 50, two spacings of 10 and the fixed 100 leaves 530. Weight
    /// 1 gets 530 / 3 = 176.67 and weight 2 gets 353.33. The starts are 20, then 20 + 100 + 10 =
    /// 130, then 130 + 176.67 + 10 = 316.67.
    /// </summary>
    [Theory]
    [MemberData(nameof(ColumnCases))]
    public void Columns_are_fixed_or_weighted(string name, int[] weights, float spacing, float[] positions, float[] widths)
    {
        _ = name;
        // Three weights are what marks the margin case, so any further case with three columns
        // also gets the 700 width and the margins of 20 and 30.
        bool margins = weights.Length == 3;
        using var w = new GridWorld(width: margins ? 700 : 300, author: g =>
        {
            g.m_columnProfiles = new[] { GridWorld.Profile(0f, weights) };
            g.m_cellSpacing = new Vector2(spacing, 0);
            if (margins)
            {
                g.m_paddingLeft = 20;
                g.m_paddingRight = 30;
            }
        });
        w.Fill(3, w.Cell(50, 50));
        Assert.Equal(positions, w.Grid.ColumnPositions.ToArray(), new Near());
        Assert.Equal(widths, w.Grid.ColumnWidths.ToArray(), new Near());
    }

    /// <summary>
    /// Compares column numbers within 0.01, since thirds of a width are not exact in floats.
    /// </summary>
    private sealed class Near : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 0.01f;

        /// <summary>
        /// One hash for all values, because two numbers that count as equal must not differ in
        /// hash.
        /// </summary>
        public int GetHashCode(float v) => 0;
    }

    /// <summary>
    /// A zero marks a free column, and the run must be unbroken: with usage 0, 1, 0 a span of 2
    /// finds nothing and gives -1, although two columns are free. A span of 1 takes the leftmost
    /// free one.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 0, 0 }, 1, 0)]
    [InlineData(new[] { 1, 0, 0 }, 2, 1)]
    [InlineData(new[] { 0, 1, 0 }, 2, -1)]
    [InlineData(new[] { 0, 1, 0 }, 1, 0)]
    [InlineData(new[] { 2, 2, 0 }, 1, 2)]
    public void A_free_run_is_the_first_run_of_enough_free_columns(int[] usage, int span, int column) =>
        Assert.Equal(column, TestGrid.FreeColumn(usage, span));

    // ---- visibility ----

    [Fact]
    public void The_visible_rows_are_found_by_the_viewport_start_and_end()
    {
        // The scrollable distance is the content's 10000 less the view's 400, so this puts the
        // view at 250 to 650. Row 2, from 200 to 300, is cut by its start, and row 6, from 600 to
        // 700, by its end.
        using var w = new GridWorld();
        w.Fill(100, w.Cell(300, 100));
        w.Grid.NormalisedScrollPosition = 250f / (10000f - 400f);
        w.Host.Step();
        Assert.Equal(250f, w.Grid.GetViewportStartPos(), 1);
        Assert.Equal(new[] { 2, 3, 4, 5, 6 }, w.VisibleItems());
    }

    /// <summary>
    /// The wide item does not fit beside the lower half of the tall one, so it opens row 3 and
    /// leaves column 1 of row 2 empty. The view ends at 250, inside row 2. Taking the last index
    /// from that row alone would give 2 and lose object 3, which is visible in row 1.
    /// </summary>
    [Fact]
    public void A_spanning_object_alone_on_the_last_visible_row_brings_the_objects_beside_it()
    {
        using var w = new GridWorld(height: 250, columns: 2);
        ScrollGridObject one = w.Cell(50, 100), tall = w.Cell(50, 200, rowSpan: 2), wide = w.Cell(50, 100, colSpan: 2);
        ScrollGridObject[] items = { one, one, tall, one, wide, one, one };
        w.Fill(new ListProvider(items.Length, i => items[i]));
        // row 2 holds only the lower half of object 2; object 3 beside its upper half is visible
        Assert.Equal(-1, w.Grid.ObjectAt(1, 2));
        Assert.Equal(0, w.Grid.FirstVisibleObjIndex);
        Assert.Equal(3, w.Grid.LastVisibleObjIndex);
    }

    // ---- placement ----

    public static TheoryData<bool, int, int, float, float, float, float> AnchorCases => new()
    {
        // horizontal grid, cross anchor, scroll anchor, expected cross start, cross size, scroll start, scroll size
        { false, (int)Anchor.AlignStart, (int)Anchor.AlignStart, 150, 60, 0, 40 },
        { false, (int)Anchor.AlignCenter, (int)Anchor.AlignCenter, 195, 60, 30, 40 },
        { false, (int)Anchor.AlignEnd, (int)Anchor.AlignEnd, 240, 60, 60, 40 },
        { false, (int)Anchor.ExpandSize, (int)Anchor.ExpandSize, 150, 150, 0, 100 },
        { true, (int)Anchor.AlignCenter, (int)Anchor.AlignEnd, 205, 40, 40, 60 },
        { true, (int)Anchor.ExpandSize, (int)Anchor.AlignCenter, 150, 150, 20, 60 },
    };

    /// <summary>
    /// Object 1 sits in the second column, which starts at 150 and is 150 wide, in a row 100 long.
    /// Centring a 60x40 cell gives 150 + (150 - 60) / 2 = 195 across and (100 - 40) / 2 = 30 along.
    /// </summary>
    [Theory]
    [MemberData(nameof(AnchorCases))]
    public void Objects_sit_in_their_cells_by_their_anchors(bool horizontal, int crossAnchor, int alongAnchor, float crossStart, float crossSize, float alongStart, float alongSize)
    {
        // The horizontal world is 300 high, so its cross length matches the vertical world's width
        // and both have columns of 150.
        using var w = horizontal ? new GridWorld(width: 400, height: 300, horizontal: true, columns: 2) : new GridWorld(columns: 2);
        Anchor cross = (Anchor)crossAnchor, along = (Anchor)alongAnchor;
        // The cell's anchors belong to the screen axes, so which of them is the cross anchor swaps
        // with the scroll direction.
        ScrollGridObject cell = horizontal
            ? w.Cell(60, 40, horizontal: along, vertical: cross)
            : w.Cell(60, 40, horizontal: cross, vertical: along);
        w.Fill(new ListProvider(4, _ => cell, _ => 100));
        var placed = w.Placed(w.Grid.GetVisibleObjectAtIndex(1)!);
        Assert.Equal(crossStart, placed.Cross, 2);
        Assert.Equal(crossSize, placed.CrossSize, 2);
        Assert.Equal(alongStart, placed.Along, 2);
        Assert.Equal(alongSize, placed.AlongSize, 2);
    }

    /// <summary>
    /// An object that loses its item is not deactivated but moved to -10000 on the cross axis,
    /// keeping its size, so it stays ready for reuse out of sight.
    /// </summary>
    [Fact]
    public void Idle_objects_are_parked_across_the_scroll_axis_and_get_no_updates()
    {
        using var w = new GridWorld();
        ListProvider p = w.Fill(10, w.Cell(300, 100));
        // Taken before the list shrinks, because afterwards the grid no longer gives these objects
        // by index.
        ScrollGridObject[] bound = Enumerable.Range(0, 5).Select(i => w.Grid.GetVisibleObjectAtIndex(i)!).ToArray();

        p.Count = 2;
        w.Grid.ResetAll(false);
        // Cleared after the reset, so that only updates from the following frames can fail the
        // check.
        p.Updates.Clear();
        w.Host.Step(3);
        Assert.Equal(new[] { 0, 1 }, w.VisibleItems());
        // An object that the provider no longer shows has been released, which leaves three of the
        // five.
        var parked = bound.Where(o => !p.Shown.ContainsKey(o)).ToArray();
        Assert.Equal(3, parked.Length);
        foreach (ScrollGridObject o in parked)
        {
            Assert.Equal(-10000f, w.Placed(o).Cross, 2);
            Assert.Equal(300f, w.Placed(o).CrossSize, 2);
            Assert.True(o.SceneObject.ActiveSelf);
            Assert.DoesNotContain(p.Updates, u => ReferenceEquals(u.Obj, o));
        }
    }

    /// <summary>
    /// Reusing objects leaves the siblings in an arbitrary order, and siblings decide what draws on
    /// top. With objects 2 to 6 visible, object 3 must be sibling 1, or sibling 3 when reversed.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Visible_objects_are_restacked_in_object_order_or_reversed(bool reverse)
    {
        using var w = new GridWorld(author: g =>
        {
            g.m_maintainZOrder = true;
            g.m_reverseZOrderOfRows = reverse;
        });
        w.Fill(20, w.Cell(300, 100));
        // a scroll of two rows hands the top rows' objects to the bottom rows
        w.Grid.NormalisedScrollPosition = 250f / (2000f - 400f);
        w.Host.Step();
        int first = w.Grid.FirstVisibleObjIndex, last = w.Grid.LastVisibleObjIndex;
        // Confirms that the view really moved on, since without a scroll no object would have
        // changed rows.
        Assert.Equal(2, first);
        for (int i = first; i <= last; i++)
        {
            int expected = reverse ? last - i : i - first;
            Assert.Equal(expected, w.Grid.GetVisibleObjectAtIndex(i)!.Transform.SiblingIndex);
        }
    }

    // ---- life cycle ----

    [Fact]
    public void A_scroll_of_a_tenth_of_a_unit_or_less_refreshes_nothing()
    {
        using var w = new GridWorld();
        w.Fill(100, w.Cell(300, 100));
        int refreshes = w.Grid.Refreshes;
        // A move of 0.05 stays under the limit of 0.1, while the further 0.2 goes over it and
        // causes exactly one refresh.
        w.Content.AnchoredPosition += new Vector2(0, 0.05f);
        w.Host.Step();
        Assert.Equal(refreshes, w.Grid.Refreshes);
        w.Content.AnchoredPosition += new Vector2(0, 0.2f);
        w.Host.Step();
        Assert.Equal(refreshes + 1, w.Grid.Refreshes);
        // The refresh clears the dirty state, so the next frame has nothing left to do.
        Assert.Equal(TestGrid.DirtyState.None, w.Grid.Dirty);
    }

    /// <summary>
    /// A dimension event alone is no reason to work: the grid must find a changed viewport before
    /// it builds or refreshes.
    /// </summary>
    [Fact]
    public void A_layout_pass_with_an_unchanged_viewport_does_nothing()
    {
        using var w = new GridWorld();
        w.Fill(100, w.Cell(300, 100));
        int builds = w.Grid.Builds, refreshes = w.Grid.Refreshes;
        w.Grid.OnDragListenerRectTransformDimensionsChange(null!);
        w.Host.Step(2);
        Assert.Equal(builds, w.Grid.Builds);
        Assert.Equal(refreshes, w.Grid.Refreshes);
    }

    /// <summary>
    /// The number of columns stays at one, so the rows remain valid. The cells only get their new
    /// width of 350, and the provider is not asked to update any of them.
    /// </summary>
    [Fact]
    public void A_resize_that_keeps_the_columns_repositions_without_packing_again()
    {
        using var w = new GridWorld();
        ListProvider p = w.Fill(100, w.Cell(300, 100, horizontal: Anchor.ExpandSize));
        int builds = w.Grid.Builds, updates = p.Updates.Count;
        w.View.SizeDelta = new Vector2(350, 400);
        w.Host.Step(2);
        Assert.Equal(builds, w.Grid.Builds);
        Assert.Equal(updates, p.Updates.Count);
        Assert.Equal(350f, w.Placed(w.Grid.GetVisibleObjectAtIndex(0)!).CrossSize, 2);
    }

    /// <summary>
    /// A width of 350 exceeds the second profile's 320, so two columns apply and the 100 items need
    /// 50 rows. This is the second build after the one from Fill, and the second column starts at
    /// 350 / 2 = 175.
    /// </summary>
    [Fact]
    public void A_resize_that_changes_the_column_count_packs_again()
    {
        using var w = new GridWorld(author: g => g.m_columnProfiles = new[] { GridWorld.Profile(0f, 1), GridWorld.Profile(320f, 1, 1) });
        w.Fill(100, w.Cell(100, 100));
        Assert.Equal(100, w.Grid.NumRows);
        w.View.SizeDelta = new Vector2(350, 400);
        w.Host.Step(2);
        Assert.Equal(2, w.Grid.Builds);
        Assert.Equal(50, w.Grid.NumRows);
        Assert.Equal(175f, w.Placed(w.Grid.GetVisibleObjectAtIndex(1)!).Cross, 2);
    }

    /// <summary>
    /// How far the repeated passes reach depends on the view's length, so a longer view needs a new
    /// packing even though the columns stay the same. Otherwise the content of 800 would end before
    /// the 1050 that the wrap now needs.
    /// </summary>
    [Fact]
    public void A_looping_grid_packs_again_when_its_viewport_length_changes()
    {
        using var w = new GridWorld(height: 150, looping: true);
        w.Fill(6, w.Cell(300, 100));
        Assert.Equal(9, w.Grid.NumObjects);
        w.View.SizeDelta = new Vector2(300, 450);
        w.Host.Step(2);
        Assert.Equal(2, w.Grid.Builds);
        // 600 + 450 covered: the second pass runs to its end, past 1050
        Assert.Equal(12, w.Grid.NumObjects);
        Assert.Equal(1200f, w.Content.Rect.Height, 3);
        w.Host.AssertNoErrors();
    }

    /// <summary>
    /// The listener is added before the first Fill because that call already initialises the grid.
    /// The second provider causes another build but no second event, so code waiting for the event
    /// cannot use it to notice a provider change.
    /// </summary>
    [Fact]
    public void Setting_a_new_provider_rebuilds_and_raises_the_initialised_event_once()
    {
        using var w = new GridWorld();
        int raised = 0;
        w.Grid.ScrollGridInitialised += g => raised++;
        ScrollGridObject cell = w.Cell(300, 100);
        w.Fill(10, cell);
        ListProvider second = w.Fill(3, cell);
        Assert.Equal(1, raised);
        Assert.Equal(2, w.Grid.Builds);
        Assert.Equal(new[] { 0, 1, 2 }, w.VisibleItems());
        Assert.Equal(3, second.Shown.Count);
    }

    /// <summary>
    /// An empty list still completes the initialisation, with no rows and no content length, unlike
    /// a grid that is waiting for its columns.
    /// </summary>
    [Fact]
    public void A_provider_without_items_initialises_an_empty_grid()
    {
        using var w = new GridWorld();
        w.Fill(0, w.Cell(300, 100));
        Assert.True(w.Grid.IsInitialised);
        Assert.Equal(0, w.Grid.NumRows);
        Assert.Equal(0f, w.Content.Rect.Height);
        w.Host.AssertNoErrors();
    }
}
