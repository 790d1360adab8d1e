/*
 * Checks how a scroll grid reaches a position and which object it finds from there: jumps, tweens,
 * snapping to a row after a fling, the middle row, and stepping between neighbours. Most scrolling
 * tests start from Column, whose round sizes let a position be worked out by hand, and read the
 * result from the viewport's start after stepping the host. Requests made before the first refresh
 * are kept and carried out by it, so the order of filling, asking and stepping matters. Looping
 * grids get worlds of their own, because their positions wrap and their targets are not clamped.
 */
using System.Numerics;
using Engine.Tweening;
using Engine.UI;
using Direction = Tarnwick.UI.AScrollGridBase.Direction;
using WrapAround = Tarnwick.UI.AScrollGridBase.WrapAround;

namespace Tarnwick.UI.Tests.ScrollGrid;

/// <summary>Jumps, tweens, kept requests, spring snap, the middle row and navigation.</summary>
[Collection(ScrollGridCollection.Name)]
public class ScrollingTests
{
    /// <summary>One column of 100 rows 100 tall in a 400 view: 9,600 to scroll.</summary>
    private static GridWorld Column(out ListProvider provider, Action<TestGrid>? author = null, bool fill = true)
    {
        var w = new GridWorld(author: author);
        ScrollGridObject cell = w.Cell(300, 100);
        provider = new ListProvider(100, _ => cell);
        // With fill off the test assigns the provider itself, so it can make requests before the
        // grid has refreshed.
        if (fill)
            w.Fill(provider);
        return w;
    }

    // ---- kept requests ----

    [Fact]
    public void A_jump_asked_for_before_the_first_refresh_is_kept_and_a_later_one_replaces_it()
    {
        using GridWorld w = Column(out ListProvider p, fill: false);
        w.Grid.Provider = p;
        w.Grid.MoveToIndex(50, 0f);
        // Only the last request survives: 80 rows of 100 give 8000, where the first one would have
        // given 5000.
        w.Grid.MoveToIndex(80, 0f);
        Assert.False(w.Grid.IsInitialised);
        w.Host.Step(2);
        Assert.True(w.Grid.IsInitialised);
        Assert.Equal(8000f, w.Grid.GetViewportStartPos(), 1);
        Assert.InRange(80, w.Grid.FirstVisibleObjIndex, w.Grid.LastVisibleObjIndex);
        Assert.True(p.Shown.ContainsValue(80));
    }

    [Fact]
    public void A_tween_asked_for_before_the_first_refresh_runs_from_it()
    {
        using GridWorld w = Column(out ListProvider p, fill: false);
        w.Grid.Provider = p;
        w.Grid.MoveToIndex(50, 0f);
        // The tween replaces the jump to 50. It counts as scrolling straight away, although it
        // can't move until the grid has refreshed.
        w.Grid.TweenScrollToIndex(30, 0f, 0.5f, Ease.Linear);
        Assert.True(w.Grid.IsTweenScrolling);
        w.Host.Step(2);
        Assert.True(w.Grid.IsTweenScrolling);
        // Half a second is 15 frames at 30 a second, so 20 are enough to finish.
        w.Host.Step(20);
        Assert.False(w.Grid.IsTweenScrolling);
        Assert.Equal(3000f, w.Grid.GetViewportStartPos(), 1);
        Assert.True(p.Shown.ContainsValue(30));
    }

    // ---- jumps and tweens ----

    [Fact]
    public void A_jump_shows_the_object_at_its_alignment()
    {
        using GridWorld w = Column(out ListProvider p);
        // Row 30 starts at 3000. Alignment 0.5 leaves half of the spare 400 - 100 above it: 3000 -
        // 150 = 2850.
        w.Grid.MoveToIndex(30, 0.5f);
        w.Host.Step();
        Assert.Equal(2850f, w.Grid.GetViewportStartPos(), 1);
        Assert.InRange(30, w.Grid.FirstVisibleObjIndex, w.Grid.LastVisibleObjIndex);
        Assert.True(p.Shown.ContainsValue(30));
    }

    [Fact]
    public void A_tween_from_a_start_object_first_jumps_there()
    {
        using GridWorld w = Column(out _);
        w.Grid.TweenScrollToIndex(60, 0f, 1f, Ease.Linear, fromObjIndex: 20);
        // The jump to row 20 happens inside the call, before a frame has passed.
        Assert.Equal(2000f, w.Grid.GetViewportStartPos(), 1);
        Assert.True(w.Grid.IsTweenScrolling);
        // 15 frames are half of the second, so a linear tween from 2000 to 6000 is near 4000. The
        // range allows for a few frames more or less.
        w.Host.Step(15);
        Assert.InRange(w.Grid.GetViewportStartPos(), 3800f, 4200f);
        w.Host.Step(17);
        Assert.Equal(6000f, w.Grid.GetViewportStartPos(), 1);
        Assert.False(w.Grid.IsTweenScrolling);
        Assert.InRange(60, w.Grid.FirstVisibleObjIndex, w.Grid.LastVisibleObjIndex);
    }

    [Fact]
    public void A_tween_without_a_start_object_starts_where_the_grid_is()
    {
        using GridWorld w = Column(out _);
        w.Grid.MoveToIndex(10, 0f);
        w.Host.Step();
        w.Grid.TweenScrollToIndex(20, 0f, 1f, Ease.Linear);
        Assert.Equal(1000f, w.Grid.GetViewportStartPos(), 1);
        // About a quarter of the way from 1000 to 2000. The lower bound shows that it moved, the
        // upper that it did not jump to its end.
        w.Host.Step(8);
        Assert.InRange(w.Grid.GetViewportStartPos(), 1000.5f, 1500f);
    }

    [Fact]
    public void A_drag_stops_a_tween()
    {
        using GridWorld w = Column(out _);
        w.Grid.TweenScrollToIndex(60, 0f, 1f, Ease.Linear);
        w.Host.Step(3);
        // Calls the drag handler directly, without a pointer, so nothing but a surviving tween
        // could move the grid afterwards.
        w.Grid.OnBeginDrag();
        float at = w.Grid.GetViewportStartPos();
        w.Host.Step(5);
        Assert.False(w.Grid.IsTweenScrolling);
        Assert.Equal(at, w.Grid.GetViewportStartPos(), 1);
    }

    [Fact]
    public void A_jump_or_tween_to_an_object_outside_the_records_is_ignored_with_a_warning()
    {
        using GridWorld w = Column(out _);
        // Starts away from 0, so a request that is ignored can be told from one that sends the
        // grid back to its start.
        w.Grid.MoveToIndex(10, 0f);
        w.Host.Step();
        w.Grid.MoveToIndex(500, 0f);
        w.Grid.TweenScrollToIndex(-3, 0f, 1f);
        w.Host.Step(2);
        Assert.Equal(1000f, w.Grid.GetViewportStartPos(), 1);
        Assert.False(w.Grid.IsTweenScrolling);
        Assert.Contains(w.Warnings, m => m.Contains("cannot move to object 500, it has 100 objects", StringComparison.Ordinal));
        Assert.Contains(w.Warnings, m => m.Contains("cannot tween to object -3", StringComparison.Ordinal));
        w.Host.AssertNoErrors();
    }

    // ---- positions ----

    [Theory]
    [InlineData(0f, 340f)]
    [InlineData(0.5f, 200f)]
    [InlineData(1f, 60f)]
    public void A_row_s_position_puts_it_with_a_spacing_around_at_the_alignment(float alignment, float expected)
    {
        using GridWorld w = Column(out _, g =>
        {
            // Row 3 starts at 20 + 3 x 110 = 350. With a spacing on both sides it takes up 340 to
            // 460, which is 120 tall. Alignment 0 gives 340, 1 gives 460 - 400 = 60, and 0.5 gives
            // 340 - 0.5 x 280 = 200.
            g.m_cellSpacing = new Vector2(0, 10);
            g.m_paddingTop = 20;
        });
        // row 3 runs from 350 to 450
        Assert.Equal(expected, w.Grid.AbsolutePositionForRow(3, alignment), 2);
        Assert.Equal(expected / w.Grid.ScrollableDistance, w.Grid.ScrollPositionForRow(3, alignment), 4);
    }

    [Fact]
    public void Normalised_targets_are_clamped_except_in_a_looping_grid_and_are_0_with_nothing_to_scroll()
    {
        using (GridWorld w = Column(out _))
        {
            // Object 0 at the bottom of the view would need -300, and object 99 at the top 9900 of
            // 9600, so both targets are clamped.
            Assert.Equal(0f, w.Grid.GetScrollPositionForIndex(0, 1f));
            Assert.Equal(1f, w.Grid.GetScrollPositionForIndex(99, 0f));
            Assert.Equal(0f, w.Grid.ScrollPositionForRow(0, 1f));
        }
        using (var looping = new GridWorld(height: 150, looping: true))
        {
            // The expected value is about 1.23. A looping grid must keep it above 1, since the
            // target lies past the end and is wrapped later.
            looping.Fill(6, looping.Cell(300, 100));
            // object 8 (a third pass) starts at 800; 650 to scroll
            Assert.Equal(800f / 650f, looping.Grid.GetScrollPositionForIndex(8, 0f), 4);
        }
        using (var short_ = new GridWorld())
        {
            // Two rows of 100 fit into the view, so the scrollable distance is 0. Dividing by it
            // would give NaN or infinity, hence the check for a finite position.
            short_.Fill(2, short_.Cell(300, 100));
            Assert.Equal(0f, short_.Grid.GetScrollPositionForIndex(1, 0f));
            short_.Grid.MoveToIndex(1, 0f);
            short_.Host.Step();
            Assert.Equal(0f, short_.Content.AnchoredPosition.Y);
            Assert.True(float.IsFinite(short_.Grid.NormalisedScrollPosition));
        }
    }

    [Fact]
    public void A_looping_spring_snap_grid_starts_with_its_first_row_in_the_middle()
    {
        using var w = new GridWorld(height: 150, looping: true, author: g => g.m_springSnap = true);
        w.Fill(6, w.Cell(300, 100));
        // row 0 from 0 to 100 centred in 150: -25, wrapped into 600
        Assert.Equal(575f, w.Looping.GetScrollAbsolutePosition(), 2);
    }

    // ---- spring snap ----

    [Fact]
    public void A_fast_fling_snaps_only_once_it_has_slowed_and_comes_to_rest_on_a_row()
    {
        using GridWorld w = Column(out _, g => g.m_springSnap = true);
        w.Scroll.Inertia = true;
        // Sets the speed by hand and then reports the end of a drag, which leaves a snap pending
        // instead of starting one at 3000 a second.
        w.Scroll.Velocity = new Vector2(0, 3000);
        w.Grid.OnEndDrag();
        w.Host.Step();
        Assert.True(w.Grid.IsSnapPending);
        Assert.True(w.Scroll.Velocity.Y >= 500f);
        int frames = 0;
        // The frame limit keeps a snap that never starts from hanging the test. Inside the loop, a
        // pending snap must mean that the speed is still at least 500.
        while (w.Grid.IsSnapPending && frames++ < 300)
        {
            Assert.True(w.Scroll.Velocity.Y >= 500f || !w.Grid.IsSnapPending);
            w.Host.Step();
        }
        Assert.False(w.Grid.IsSnapPending);
        Assert.True(w.Grid.IsTweenScrolling);
        // 12 frames are 0.4 seconds, longer than the snap's curve of 0.3.
        w.Host.Step(12);
        Assert.False(w.Grid.IsTweenScrolling);
        // every row's middle sits in the viewport's middle at a multiple of 100
        float start = w.Grid.GetViewportStartPos();
        // Spring snap puts 150 before the first row, half of the 400 - 100 to spare. Row r then
        // has its middle at 200 + 100r, and the view's middle is at start + 200, so start is 100r.
        Assert.Equal(0f, start % 100f, 1);
        Assert.True(start > 1000f);
        w.Host.AssertNoErrors();
    }

    [Fact]
    public void A_fling_that_slows_while_a_tween_plays_never_snaps()
    {
        using GridWorld w = Column(out _, g => g.m_springSnap = true);
        // Alignment 0.3 is chosen so that the tween ends at 4060, between two snap positions. A
        // snap would move the grid to a multiple of 100 and show up in the final check.
        w.Grid.TweenScrollToIndex(40, 0.3f, 1f, Ease.Linear);
        w.Host.Step(2);
        w.Grid.OnEndDrag();
        Assert.True(w.Grid.IsSnapPending);
        // A single frame drops the pending snap, because the tween is playing by the time the slow
        // speed is noticed.
        w.Host.Step();
        Assert.False(w.Grid.IsSnapPending);
        w.Host.Step(40);
        // object 40 starts at 150 + 4000; less 30% of the 300 the viewport leaves
        Assert.Equal(4060f, w.Grid.GetViewportStartPos(), 1);
        Assert.False(w.Grid.IsTweenScrolling);
    }

    [Fact]
    public void The_snap_curve_leaves_at_the_fling_s_speed_and_arrives_at_rest()
    {
        using GridWorld w = Column(out _);
        Engine.Animation.AnimationCurve curve = w.Grid.PrepareSpringSnapCurve(400f, 80f);
        // The curve runs from 0 to 1 over the distance, so the starting slope is speed divided by
        // distance: 400 / 80 = 5. For a backward snap the signs cancel: -100 / -50 = 2.
        Assert.Equal(5f, curve[0].OutTangent, 4);
        Assert.Equal((0f, 0f), (curve[0].Time, curve[0].Value));
        Assert.Equal((0.3f, 1f, 0f), (curve[1].Time, curve[1].Value, curve[1].InTangent));
        // the same curve, its keys replaced
        Assert.Same(curve, w.Grid.PrepareSpringSnapCurve(-100f, -50f));
        Assert.Equal(2f, curve[0].OutTangent, 4);
    }

    /// <summary>
    /// Row middles lie at 50, 150, 250 and so on. 200 is 50 from both row 1 and row 2 and goes to
    /// row 2, while 199 is nearer to row 1. Positions beyond either end give the first or last row
    /// of the range searched.
    /// </summary>
    [Theory]
    [InlineData(200f, 2)]
    [InlineData(199f, 1)]
    [InlineData(201f, 2)]
    [InlineData(-50f, 0)]
    [InlineData(20000f, 99)]
    public void The_row_at_a_position_is_the_one_whose_middle_is_nearest_and_a_tie_takes_the_later(float position, int row)
    {
        using GridWorld w = Column(out _);
        Assert.Equal(row, w.Grid.RowAt(position, 0, 99));
    }

    [Fact]
    public void The_middle_row_s_first_and_last_objects_follow_the_scroll()
    {
        using (var w = new GridWorld(height: 450, columns: 3))
        {
            // 14 objects in three columns make five rows, the last with two objects. That is 500
            // of content in a view of 450, so only 50 can be scrolled.
            w.Fill(14, w.Cell(100, 100));
            // the middle at 225: row 2 (middle 250)
            Assert.Equal(6, w.Grid.FirstIndexOnVisibleMiddleRow);
            Assert.Equal(8, w.Grid.LastIndexOnVisibleMiddleRow);
            w.Grid.NormalisedScrollPosition = 1f;
            w.Host.Step();
            // the middle at 275 of rows 0..4: row 2 still nearer than row 3's 350
            Assert.Equal(6, w.Grid.FirstIndexOnVisibleMiddleRow);
        }

        // A lower view leaves 250 to scroll, enough for the middle to pass from one row to
        // another.
        using var rows = new GridWorld(height: 250, columns: 3);
        rows.Fill(14, rows.Cell(100, 100));
        // Turns a wanted start of 200 into the normalised position by dividing by the scrollable
        // distance: 200 / 250 = 0.8.
        rows.Grid.NormalisedScrollPosition = 200f / (500f - 250f);
        rows.Host.Step();
        // the middle at 325: row 3, objects 9 to 11
        Assert.Equal(9, rows.Grid.FirstIndexOnVisibleMiddleRow);
        Assert.Equal(11, rows.Grid.LastIndexOnVisibleMiddleRow);
        rows.Grid.NormalisedScrollPosition = 0f;
        rows.Host.Step();
        // the middle at 125: row 1
        Assert.Equal(3, rows.Grid.FirstIndexOnVisibleMiddleRow);
        Assert.Equal(5, rows.Grid.LastIndexOnVisibleMiddleRow);
    }

    // ---- navigation ----

    // a three-column grid of nine objects: object = row x 3 + column
    [Theory]
    [InlineData(2, (int)Direction.Right, (int)WrapAround.SameRowOrColumn, 0)]
    [InlineData(2, (int)Direction.Right, (int)WrapAround.IncrementDecrement, 3)]
    [InlineData(2, (int)Direction.Right, (int)WrapAround.None, -1)]
    [InlineData(4, (int)Direction.Right, (int)WrapAround.None, 5)]
    [InlineData(0, (int)Direction.Left, (int)WrapAround.SameRowOrColumn, 2)]
    [InlineData(0, (int)Direction.Left, (int)WrapAround.IncrementDecrement, -1)]
    [InlineData(3, (int)Direction.Left, (int)WrapAround.IncrementDecrement, 2)]
    [InlineData(3, (int)Direction.Up, (int)WrapAround.None, 0)]
    [InlineData(0, (int)Direction.Up, (int)WrapAround.None, -1)]
    [InlineData(0, (int)Direction.Up, (int)WrapAround.SameRowOrColumn, 6)]
    [InlineData(6, (int)Direction.Down, (int)WrapAround.IncrementDecrement, 1)]
    [InlineData(8, (int)Direction.Down, (int)WrapAround.IncrementDecrement, -1)]
    [InlineData(1, (int)Direction.Down, (int)WrapAround.None, 4)]
    public void Navigation_steps_to_the_neighbour_in_each_direction_and_wrap_mode(int from, int direction, int wrap, int expected)
    {
        // From object 2, at the end of row 0, a step right gives 0 when it wraps in the row, 3
        // when it carries on into the next, and -1 without wrapping. Down from 6 carries on at the
        // top of the next column, object 1. Carrying on stops at the grid's corners: left from 0
        // and down from 8 give -1.
        using var w = new GridWorld(columns: 3);
        w.Fill(9, w.Cell(100, 100));
        Assert.Equal(expected, w.Grid.FindNextObjIndex(from, (Direction)direction, (WrapAround)wrap));
    }

    [Fact]
    public void Navigation_off_the_grid_or_back_to_the_start_gives_no_object()
    {
        using (var w = new GridWorld(columns: 3))
        {
            w.Fill(9, w.Cell(100, 100));
            // The pair is column first, then row, so (2, 0) is object 2. When the step leaves the
            // grid, both the index and the cell come back as -1.
            Assert.Equal(-1, w.Grid.FindNextIndex((2, 0), Direction.Right, WrapAround.None, out var cell));
            Assert.Equal((-1, -1), cell);
            // The flag allows wrapping within the row: from 2 it leads to 0, and without it there
            // is no neighbour.
            Assert.Equal(0, w.Grid.FindIndexOnRight(2, true));
            Assert.Equal(-1, w.Grid.FindIndexOnRight(2, false));
            Assert.Equal(7, w.Grid.FindIndexOnDown(4, false));
            Assert.Equal(3, w.Grid.FindIndexOnLeft(4, false));
            Assert.Equal(1, w.Grid.FindIndexOnUp(4, false));
            Assert.Throws<NotImplementedException>(() => w.Grid.FindNextObjIndex(0, Direction.None, WrapAround.None));
        }
        using var single = new GridWorld();
        single.Fill(3, single.Cell(300, 100));
        // With one column the step wraps onto the cell it left. The index is -1, but the cell is
        // still reported as (0, 1), so the two results have to be read separately.
        Assert.Equal(-1, single.Grid.FindNextIndex((0, 1), Direction.Right, WrapAround.SameRowOrColumn, out var back));
        Assert.Equal((0, 1), back);
    }

    [Fact]
    public void An_object_over_two_columns_is_stepped_over_as_one_cell()
    {
        using var w = new GridWorld(columns: 3);
        // The wide cell fills columns 0 and 1 of the first row and object 1 takes column 2.
        // Objects 2, 3 and 4 make up the second row.
        ScrollGridObject wide = w.Cell(100, 100, colSpan: 2), one = w.Cell(100, 100);
        w.Fill(new ListProvider(5, i => i == 0 ? wide : one));
        Assert.Equal(1, w.Grid.FindIndexOnRight(0, false));
        Assert.Equal(0, w.Grid.FindIndexOnLeft(1, false));
        Assert.Equal(0, w.Grid.FindIndexOnRight(1, true));
        // Object 3 is in column 1, under the second half of the wide cell, so the step up must
        // find object 0 there too.
        Assert.Equal(0, w.Grid.FindIndexOnUp(3, false));
        Assert.Equal(3, w.Grid.FindIndexOnRight(2, false));
    }

    [Fact]
    public void A_looping_grid_navigates_within_one_pass_and_always_wraps_along_its_axis()
    {
        using var w = new GridWorld(height: 150, looping: true);
        w.Fill(6, w.Cell(300, 100));
        // Wrapping is refused by the flag, yet the step goes from 5 to 0, because the content
        // repeats along the scroll axis.
        Assert.Equal(0, w.Grid.FindIndexOnDown(5, false));
        Assert.Equal(5, w.Grid.FindIndexOnUp(0, false));
    }

    [Fact]
    public void A_horizontal_looping_tween_without_a_direction_moves_forward_and_a_vertical_one_the_nearer_way()
    {
        using (var h = new GridWorld(width: 150, height: 300, looping: true, horizontal: true))
        {
            h.Fill(6, h.Cell(100, 300));
            // One pass is 600 long. From 300, object 1 at 100 is 200 back, or 400 forward across
            // the seam.
            h.Looping.SetScrollAbsolutePosition(300f);
            h.Host.Step();
            h.Grid.TweenScrollToIndex(1, 0f, 0.5f, Ease.Linear);
            h.Host.Step(2);
            // Two of the 15 frames cover about 53 of the 400 forward, so the position has not
            // reached the seam and must still be above 300.
            Assert.True(h.Looping.GetScrollAbsolutePosition() > 300f);
            h.Host.Step(20);
            Assert.Equal(100f, h.Looping.GetScrollAbsolutePosition(), 1);
        }
        using var v = new GridWorld(height: 150, looping: true);
        v.Fill(6, v.Cell(300, 100));
        v.Looping.SetScrollAbsolutePosition(300f);
        v.Host.Step();
        v.Grid.TweenScrollToIndex(1, 0f, 0.5f, Ease.Linear);
        v.Host.Step(2);
        float first = v.Looping.GetScrollAbsolutePosition();
        // The vertical grid takes the 200 back. After two frames it is near 273, below its start
        // and not yet at 100.
        Assert.InRange(first, 100.5f, 299.5f);
        v.Host.Step(20);
        Assert.Equal(100f, v.Looping.GetScrollAbsolutePosition(), 1);
        v.Host.AssertNoErrors();
    }
}
