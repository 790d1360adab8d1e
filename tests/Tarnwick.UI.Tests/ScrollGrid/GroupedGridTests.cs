/*
 * Tests a scroll grid whose items come in groups, each group a block with a header, item rows and
 * a footer, by running it in a headless host and comparing its layout, its bound objects and its
 * scroll positions with worked-out numbers. A world builds the scene and the templates, and a
 * provider answers the grid's questions and keeps a live record of which objects show which group
 * or item. A test usually builds a world, fills it with a provider, steps the host and then reads
 * the rows and blocks as text or the view's start as a number. Requests for jumps and tweens take
 * effect over later host steps, so most checks come after a step.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Scenes;
using Engine.Tweening;
using Engine.UI;
using Tarnwick.Core.SceneObjectPool;

namespace Tarnwick.UI.Tests.ScrollGrid;

/// <summary>Groups of given sizes, every item one template, with optional header lengths; records what it is asked.</summary>
internal sealed class GroupProvider : IGroupedScrollGridProvider
{
    /// <summary>
    /// One entry per group, holding its item count; a 0 makes a group without items, and the
    /// array's length is the group count.
    /// </summary>
    private readonly int[] m_sizes;
    private readonly ScrollGridGroup m_group;
    private readonly ScrollGridObject m_item;
    /// <summary>
    /// Optional header length by group index. When it is unset, or returns null for a group, the
    /// provider reports no preference and the template's header length applies.
    /// </summary>
    public Func<int, float?>? Header;
    /// <summary>
    /// Keyed by object identity and trimmed when an object is hidden, so its count is the number of
    /// groups bound at that moment and not a history.
    /// </summary>
    public readonly Dictionary<ScrollGridGroup, int> ShownGroups = new(ReferenceEqualityComparer.Instance);
    public readonly Dictionary<ScrollGridObject, (int Group, int Item)> ShownItems = new(ReferenceEqualityComparer.Instance);

    public GroupProvider(ScrollGridGroup group, ScrollGridObject item, params int[] sizes)
    {
        m_group = group;
        m_item = item;
        m_sizes = sizes;
    }

    public int ScrollGridGroupCount() => m_sizes.Length;

    /// <summary>
    /// Not range-checked: a group index outside the sizes throws here.
    /// </summary>
    public int ScrollGridItemCount(int groupIndex) => m_sizes[groupIndex];

    public ScrollGridGroup ScrollGridGroupTemplate(int groupIndex) => m_group;

    public ScrollGridObject ScrollGridObjectTemplate(int groupIndex, int itemIndex) => m_item;

    public bool TryGetPreferredScrollGridGroupHeaderHeight(int groupIndex, out float height)
    {
        float? h = Header?.Invoke(groupIndex);
        height = h ?? 0f;
        return h.HasValue;
    }

    public void UpdateScrollGridGroup(ScrollGridGroup obj, int groupIndex) => ShownGroups[obj] = groupIndex;

    /// <summary>
    /// The indexer overwrites, so an object reused for another item keeps one entry with its latest
    /// indices.
    /// </summary>
    public void UpdateScrollGridObject(ScrollGridObject obj, int groupIndex, int itemIndex) => ShownItems[obj] = (groupIndex, itemIndex);

    /// <summary>
    /// Removing an object that was not recorded does nothing, so a hide without an earlier update
    /// goes unnoticed here.
    /// </summary>
    public void ScrollGridGroupHidden(ScrollGridGroup group) => ShownGroups.Remove(group);

    public void ScrollGridObjectHidden(ScrollGridObject obj) => ShownItems.Remove(obj);
}

/// <summary>A grouped grid over a scroll view (300x400 unless told otherwise), as <see cref="GridWorld"/> for the flat one.</summary>
internal sealed class GroupWorld : IDisposable
{
    /// <summary>
    /// A fresh GUID gives each world its own data folder, so worlds alive at the same time do not
    /// share files and disposal deletes only this world's data.
    /// </summary>
    private readonly string m_folder = Path.Combine(Path.GetTempPath(), "ui-groups-" + Guid.NewGuid().ToString("N"));
    private readonly SceneObject m_templates;

    /// <summary>
    /// Asking for auto scroll takes precedence over looping when the scroll component is chosen.
    /// Both leave movement unrestricted, because a wrapping position must not be clamped, and only
    /// auto scroll turns inertia on.
    /// </summary>
    public GroupWorld(float width = 300f, float height = 400f, bool looping = false, int columns = 1, Action<GroupedScrollGrid>? author = null, bool autoScroll = false)
    {
        Host = EngineHost.CreateHeadless(new HostOptions { DataPath = m_folder, EchoLog = false });
        new SceneObject("Pools").Add<ObjectPoolManager>();
        RectTransform canvasRect = RectTransform.Create("Canvas");
        canvasRect.SceneObject.Add<Canvas>();
        m_templates = new SceneObject("Templates", canvasRect);
        m_templates.SetActive(false);
        View = RectTransform.Create("View", canvasRect);
        View.SetLayout(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(width, height), Vector2.Zero);
        Content = RectTransform.Create("Content", View);
        // The view stays inactive while its components are added, wired and adjusted, so it is
        // switched on only once the scroll rect, content and columns are set. Settings that must
        // be there from the first layout belong in the author callback, which runs just before
        // that.
        View.SceneObject.SetActive(false);
        Scroll = autoScroll ? View.SceneObject.Add<AutoLoopingScrollRect>() : looping ? View.SceneObject.Add<LoopingScrollRect>() : View.SceneObject.Add<ScrollRect>();
        Scroll.Content = Content;
        Scroll.Horizontal = false;
        Scroll.Movement = looping || autoScroll ? ScrollRect.MovementType.Unrestricted : ScrollRect.MovementType.Clamped;
        Scroll.Inertia = autoScroll;
        Grid = View.SceneObject.Add<GroupedScrollGrid>();
        Grid.ScrollRect = Scroll;
        // Gives the columns equal flexible weights, so they share the free width evenly. It is set
        // before the author callback, which can therefore replace it.
        Grid.m_columnProfiles = new[] { new GroupedScrollGrid.ColumnProfile(0f, Enumerable.Repeat(new GroupedScrollGrid.ColumnPreference(1, false), columns).ToArray()) };
        author?.Invoke(Grid);
        View.SceneObject.SetActive(true);
    }

    public EngineHost Host { get; }
    public RectTransform View { get; }
    public RectTransform Content { get; }
    public ScrollRect Scroll { get; }
    public GroupedScrollGrid Grid { get; }

    public SceneObject TemplateHolder => m_templates;

    public ScrollGridObject Cell(float w, float h)
    {
        RectTransform rt = RectTransform.Create("Cell", m_templates.Transform);
        // Anchored at the parent's top left with a centred pivot, so an anchored position is the
        // cell's middle and an edge is found by taking off size times pivot.
        rt.SetLayout(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0.5f, 0.5f), new Vector2(w, h), Vector2.Zero);
        return rt.SceneObject.Add<ScrollGridObject>();
    }

    /// <summary>
    /// The lengths given here are the template's own; a header length from the provider overrides
    /// the header for that group.
    /// </summary>
    public ScrollGridGroup Group(float header = 0f, float footer = 0f)
    {
        RectTransform rt = RectTransform.Create("Group", m_templates.Transform);
        ScrollGridGroup g = rt.SceneObject.Add<ScrollGridGroup>();
        g.HeaderHeight = header;
        g.FooterHeight = footer;
        return g;
    }

    /// <summary>
    /// Runs the first layout and the first refresh, so rows, blocks and bound objects can be read
    /// on return. A test that needs a request to arrive before the first refresh sets the provider
    /// directly instead.
    /// </summary>
    public GroupProvider Fill(GroupProvider provider)
    {
        Grid.Provider = provider;
        Host.Step(2);
        return provider;
    }

    /// <summary>The rows as "start-end" with "h" for a header or footer row.</summary>
    public string RowText() => string.Join(";", Grid.Rows.Select(r =>
        r.StartY.ToString(System.Globalization.CultureInfo.InvariantCulture) + "-" + r.EndY.ToString(System.Globalization.CultureInfo.InvariantCulture) + (r.IsHeaderFooter ? "h" : "")));

    /// <summary>
    /// Formats with the invariant culture so that the expected strings match whatever the machine's
    /// decimal separator is.
    /// </summary>
    public string BlockText() => string.Join(";", Grid.Blocks.Select(b =>
        b.StartY.ToString(System.Globalization.CultureInfo.InvariantCulture) + "-" + b.EndY.ToString(System.Globalization.CultureInfo.InvariantCulture)));

    public float ViewportStart => Grid.GetViewportStartPos();

    /// <summary>
    /// Evaluated anew at each enumeration, so it also includes warnings logged after it was
    /// obtained.
    /// </summary>
    public IEnumerable<string> Warnings => Host.Log.Messages.Where(m => m.Type == LogType.Warning).Select(m => m.Text);

    public void Dispose()
    {
        // The host goes first because its data path is the folder deleted next. A failed delete
        // with an IOException leaves the folder behind rather than failing the test.
        Host.Dispose();
        try
        {
            if (Directory.Exists(m_folder))
                Directory.Delete(m_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>
/// Sharing the collection with the flat grid's tests keeps xUnit from running the two in parallel
/// with each other.
/// </summary>
[Collection(ScrollGridCollection.Name)]
public class GroupedGridTests
{
    /// <summary>
    /// One column of 300x100 items with a margin of 10 before and after each group's item rows, so
    /// expected positions can be added up by hand. The caller disposes the returned world.
    /// </summary>
    private static GroupWorld Margins(out GroupProvider provider, float header, params int[] sizes)
    {
        var w = new GroupWorld(author: g => g.m_groupPadding = new GroupedScrollGrid.FloatRectOffset(0, 0, 10, 10));
        provider = w.Fill(new GroupProvider(w.Group(header), w.Cell(300, 100), sizes));
        return w;
    }

    [Fact]
    public void A_block_is_its_header_margins_item_rows_and_the_end_margin_as_a_footer_row()
    {
        using GroupWorld w = Margins(out _, 40f, 1);
        // The leading margin only shifts the item from 40 to 50, while the trailing margin becomes
        // a row of its own, 150-160.
        Assert.Equal("0-40h;50-150;150-160h", w.RowText());
        Assert.Equal("0-160", w.BlockText());
    }

    [Fact]
    public void Blocks_are_a_group_spacing_apart_and_a_header_of_0_adds_no_row()
    {
        using (var w = new GroupWorld(author: g =>
        {
            g.m_groupPadding = new GroupedScrollGrid.FloatRectOffset(0, 0, 10, 10);
            g.m_groupSpacing = 20f;
        }))
        {
            w.Fill(new GroupProvider(w.Group(40), w.Cell(300, 100), 1, 1));
            // Each block is 40 + 10 + 100 + 10 = 160 long, and the second starts at 160 + 20 =
            // 180. The spacing belongs to neither block.
            Assert.Equal("0-160;180-340", w.BlockText());
        }
        using GroupWorld bare = Margins(out _, 0f, 2);
        Assert.Equal("10-110;110-210;210-220h", bare.RowText());
        Assert.Equal("0-220", bare.BlockText());
    }

    [Fact]
    public void A_group_without_items_has_its_header_margins_and_footer_only()
    {
        using GroupWorld w = Margins(out GroupProvider p, 40f, 1, 0, 1);
        // The empty group starts at 160: its header ends at 200, the leading margin reaches 210
        // and the trailing one is the footer row 210-220. The next group follows directly at 220.
        Assert.Equal("0-40h;50-150;150-160h;160-200h;210-220h;220-260h;270-370;370-380h", w.RowText());
        Assert.Equal(2, w.Grid.NumObjects);
        Assert.Equal(3, w.Grid.Blocks.Count);
    }

    [Fact]
    public void Provider_header_lengths_and_template_footers_shape_the_blocks()
    {
        using var w = new GroupWorld();
        var p = new GroupProvider(w.Group(header: 40, footer: 15), w.Cell(300, 100), 1, 1) { Header = g => g == 0 ? 70f : null };
        w.Fill(p);
        // Group 0 takes the provider's 70. Group 1 gets null and falls back to the template's 40,
        // hence 185-225. The footer of 15 comes from the template in both.
        Assert.Equal("0-70h;70-170;170-185h;185-225h;225-325;325-340h", w.RowText());
    }

    [Fact]
    public void Group_margins_narrow_the_items_but_not_the_group_objects()
    {
        using var w = new GroupWorld(columns: 2, author: g =>
        {
            g.m_paddingLeft = 10;
            g.m_groupPadding = new GroupedScrollGrid.FloatRectOffset(15, 25, 0, 0);
        });
        w.Fill(new GroupProvider(w.Group(30), w.Cell(50, 100), 3));
        // The items start at 10 + 15 = 25, and the remaining 300 - 10 - 15 - 25 = 250 is split
        // into two columns of 125.
        Assert.Equal(new[] { 25f, 150f }, w.Grid.ColumnPositions);
        Assert.Equal(new[] { 125f, 125f }, w.Grid.ColumnWidths);
        ScrollGridGroup group = w.Grid.GroupPool!.GetVisibleObjectAtIndex(0)!;
        Vector2 pos = group.Rect.AnchoredPosition;
        Engine.Rendering.Rect r = group.Rect.Rect;
        Assert.Equal(10f, pos.X - r.Width * group.Rect.Pivot.X, 2);
        // Only the grid's own left padding narrows the group object: 300 - 10 = 290. Its height is
        // the header of 30 plus two rows of 100, since three items in two columns need two rows.
        Assert.Equal(290f, r.Width, 2);
        Assert.Equal(230f, r.Height, 2);
    }

    [Fact]
    public void A_spring_snap_grid_centres_the_first_item_row_with_its_header_right_above()
    {
        using var w = new GroupWorld(author: g =>
        {
            g.m_springSnap = true;
            g.m_groupPadding = new GroupedScrollGrid.FloatRectOffset(0, 0, 10, 10);
        });
        // Centring a row of 100 in a view of 400 puts it at 150. The header of 40 and the margin
        // of 10 form one row of 50 ending there, so the block starts at 100 instead of 0.
        w.Fill(new GroupProvider(w.Group(40), w.Cell(300, 100), 3));
        // the first item row from 150 (centred in 400), the header from the block's start to it
        Assert.Equal("100-150h;150-250;250-350;350-450;450-460h", w.RowText());
        Assert.Equal("100-460", w.BlockText());
        // half a view after the last item row
        Assert.Equal(450f + 150f, w.Content.Rect.Height, 2);
    }

    [Theory]
    [InlineData(1, 0, 3)]
    [InlineData(1, 4, 7)]
    [InlineData(0, 2, 2)]
    [InlineData(1, 5, -1)]
    [InlineData(2, 0, -1)]
    [InlineData(-1, 0, -1)]
    [InlineData(0, -1, -1)]
    public void Group_and_item_indices_convert_to_object_indices(int group, int item, int obj)
    {
        using GroupWorld w = Margins(out _, 0f, 3, 5);
        // Object indices count items only, across groups in order: with sizes 3 and 5, item 4 of
        // group 1 is 3 + 4 = 7. An index outside its range on either side gives -1, and only valid
        // pairs are converted back.
        Assert.Equal(obj, w.Grid.GroupItemIndexToObjIndex(group, item));
        if (obj >= 0)
            Assert.Equal((group, item), w.Grid.ObjIndexToGroupItemIndex(obj));
    }

    [Fact]
    public void Only_blocks_and_item_rows_that_meet_the_view_are_bound_and_items_sit_above_their_groups()
    {
        using var w = new GroupWorld(height: 300, author: g => g.m_maintainZOrder = true);
        GroupProvider p = w.Fill(new GroupProvider(w.Group(50, 50), w.Cell(300, 100), 2, 2, 2));
        // block 0: header 0-50, items 50-250, footer 250-300; block 1 starts at 300
        Assert.Equal("0-50h;50-150;150-250;250-300h;300-350h;350-450;450-550;550-600h;600-650h;650-750;750-850;850-900h", w.RowText());
        // the row starting at 300 meets the view's end: block 1 is bound, none of its items
        Assert.Equal((0, 1), (w.Grid.GroupPool!.FirstVisibleIdx, w.Grid.GroupPool.LastVisibleIdx));
        Assert.Equal((0, 1), (w.Grid.FirstVisibleObjIndex, w.Grid.LastVisibleObjIndex));
        Assert.Equal(2, p.ShownGroups.Count);
        int groupSiblings = p.ShownGroups.Keys.Max(g => g.Transform.SiblingIndex);
        // The items need higher sibling indices than every bound group, so the highest group index
        // is the one to beat.
        Assert.All(p.ShownItems.Keys, o => Assert.True(o.Transform.SiblingIndex > groupSiblings));

        // in the middle of block 1 its header and footer rows are out of the item range
        w.Grid.NormalisedScrollPosition = 325f / (900f - 300f);
        w.Host.Step();
        Assert.Equal((1, 2), (w.Grid.GroupPool.FirstVisibleIdx, w.Grid.GroupPool.LastVisibleIdx));
        Assert.Equal((2, 3), (w.Grid.FirstVisibleObjIndex, w.Grid.LastVisibleObjIndex));
        // a newly made group object goes to its block's sibling place
        ScrollGridGroup third = w.Grid.GroupPool.GetVisibleObjectAtIndex(2)!;
        Assert.Equal(2, p.ShownGroups[third]);
        w.Host.AssertNoErrors();
    }

    [Theory]
    [InlineData(240f, 2)]
    [InlineData(10f, 1)]
    [InlineData(320f, 5)]
    [InlineData(280f, 2)]
    public void The_closest_row_steps_off_header_and_footer_rows(float position, int row)
    {
        using var w = new GroupWorld(height: 300);
        // A header steps forward to the first item row after it (10 gives row 1, 320 gives row 5)
        // and a footer steps back to the last one before it (280 gives row 2). A position inside
        // an item row keeps that row.
        w.Fill(new GroupProvider(w.Group(50, 50), w.Cell(300, 100), 2, 2));
        // rows: 0 header 0-50, 1 50-150, 2 150-250, 3 footer, 4 header 300-350, 5 350-450
        Assert.Equal(row, w.Grid.RowAtPosition(position, 0, w.Grid.NumRows - 1));
    }

    // ---- jumps and tweens ----

    [Fact]
    public void A_jump_to_a_group_centres_its_block_and_a_tween_puts_it_at_the_alignment()
    {
        using var w = new GroupWorld(author: g => g.m_groupSpacing = 20f);
        w.Fill(new GroupProvider(w.Group(40), w.Cell(300, 100), 3, 3, 3, 3));
        // block 2 runs from 2 x 360 = 720 to 1060; with the spacing around it 700 to 1080
        w.Grid.MoveToGroupItemIndex(2, -1, 0f);
        w.Host.Step();
        Assert.Equal(700f - (400f - 380f) * 0.5f, w.ViewportStart, 1);

        // Unlike the jump, the tween does not centre the block: it ends at the block's start less
        // one spacing, 360 - 20 = 340. The step counts in these tests have to outlast the tween's
        // duration.
        w.Grid.TweenScrollToGroupItemIndex(1, -1, 0f, 0.5f, Ease.Linear);
        w.Host.Step(20);
        Assert.Equal(340f, w.ViewportStart, 1);

        // The from indices move the view to their item at once, which is why 40, the end of the
        // first header, is checked before any step.
        w.Grid.TweenScrollToGroupItemIndex(2, 1, 0f, 0.5f, Ease.Linear, fromGroupIndex: 0, fromItemIndex: 0);
        Assert.Equal(40f, w.ViewportStart, 1);
        w.Host.Step(20);
        // group 2 starts at 720; its item 1 at 720 + 40 + 100
        Assert.Equal(860f, w.ViewportStart, 1);
    }

    [Fact]
    public void A_jump_asked_for_before_the_first_refresh_lands_on_the_item_of_its_group()
    {
        using (var w = new GroupWorld())
        {
            w.Grid.Provider = new GroupProvider(w.Group(40), w.Cell(300, 100), 5, 5, 5);
            w.Grid.MoveToGroupItemIndex(2, 0, 0.3f);
            // Only the last request made before the first refresh counts; the earlier one to group
            // 2 is replaced, alignment included.
            w.Grid.MoveToGroupItemIndex(1, 3, 0f);
            w.Host.Step(2);
            // group 1 starts at 540; item 3 at 540 + 40 + 300
            Assert.Equal(880f, w.ViewportStart, 1);
        }

        using var tween = new GroupWorld();
        tween.Grid.Provider = new GroupProvider(tween.Group(40), tween.Cell(300, 100), 5, 5, 5);
        tween.Grid.TweenScrollToGroupItemIndex(2, -1, 0f, 0.3f, Ease.Linear);
        // The tween counts as running from the moment it is asked for, even though no layout
        // exists yet. Each group is 40 + 500 = 540 long, so group 2 starts at 1080.
        Assert.True(tween.Grid.IsTweenScrolling);
        tween.Host.Step(14);
        Assert.Equal(1080f, tween.ViewportStart, 1);
    }

    [Fact]
    public void Groups_and_items_out_of_range_are_ignored_with_a_warning()
    {
        using GroupWorld w = Margins(out _, 40f, 3, 5, 5, 5);
        // A valid jump comes first to give a settled position, which the three refused requests
        // must leave unchanged.
        w.Grid.MoveToGroupItemIndex(1, 2, 0f);
        w.Host.Step();
        float at = w.ViewportStart;
        w.Grid.MoveToGroupItemIndex(1, 9, 0f);
        w.Grid.MoveToGroupItemIndex(7, -1, 0f);
        // A group of -2 is refused outright; -1 has its whole-group meaning only as an item index.
        w.Grid.TweenScrollToGroupItemIndex(-2, 0, 0f, 0.5f);
        w.Host.Step(2);
        Assert.Equal(at, w.ViewportStart, 1);
        Assert.False(w.Grid.IsTweenScrolling);
        Assert.Contains(w.Warnings, m => m.Contains("cannot move to item 9 of group 1", StringComparison.Ordinal));
        Assert.Contains(w.Warnings, m => m.Contains("cannot move to group 7", StringComparison.Ordinal));
        Assert.Contains(w.Warnings, m => m.Contains("cannot tween to item 0 of group -2", StringComparison.Ordinal));
    }

    [Fact]
    public void A_looping_grouped_grid_wraps_after_one_pass_and_tweens_through_the_seam()
    {
        using var w = new GroupWorld(height: 150, looping: true, author: g => g.m_groupSpacing = 20f);
        w.Fill(new GroupProvider(w.Group(40), w.Cell(300, 100), 1, 1));
        var looping = (LoopingScrollRect)w.Scroll;
        // blocks at 20-160 and 180-320: one pass is 320 long
        Assert.Equal(320f, looping.MaxScrollPosition, 2);
        // Beyond one pass the content must hold the leading spacing and a full view, 320 + 20 +
        // 150, so the view still has something to show when it stands at the seam.
        Assert.True(w.Content.Rect.Height >= 320f + 20f + 150f);
        looping.SetScrollAbsolutePosition(300f);
        w.Host.Step();
        // The target is 20 - 20 = 0, which is also 320 after wrapping. From 300 that is 20 forward
        // against 300 back, so the tween goes forward and the position reads 0 again at its end.
        w.Grid.TweenScrollToGroupItemIndex(0, -1, 0f, 0.3f, Ease.Linear);
        w.Host.Step(12);
        // the block's start less a spacing, the nearer way: on through the seam
        Assert.Equal(0f, looping.GetScrollAbsolutePosition(), 1);
        w.Host.AssertNoErrors();
    }

    [Fact]
    public void A_new_group_object_takes_the_sibling_place_of_its_block()
    {
        using var w = new GroupWorld(height: 300);
        w.Fill(new GroupProvider(w.Group(50), w.Cell(300, 100), 1, 1, 1, 1));
        // Blocks are 150 long, so block 2 starts exactly at the view's end of 300, and touching it
        // is enough to be bound.
        Assert.Equal((0, 2), (w.Grid.GroupPool!.FirstVisibleIdx, w.Grid.GroupPool.LastVisibleIdx));
        for (int i = 0; i <= 2; i++)
            Assert.Equal(i, w.Grid.GroupPool.GetVisibleObjectAtIndex(i)!.Transform.SiblingIndex);
    }

    [Fact]
    public void A_looping_grouped_grid_jumps_to_an_item_of_a_later_group_without_clamping()
    {
        using var w = new GroupWorld(height: 150, looping: true);
        // The provider is set directly so that the jump is already waiting when the first refresh
        // comes.
        w.Grid.Provider = new GroupProvider(w.Group(40), w.Cell(300, 100), 2, 2);
        w.Grid.MoveToGroupItemIndex(1, 1, 0f);
        w.Host.Step(2);
        // group 1 starts at 240 + 0; its item 1 at 240 + 40 + 100
        Assert.Equal(380f, ((LoopingScrollRect)w.Scroll).GetScrollAbsolutePosition(), 1);
        Assert.True(w.Grid.GetScrollPositionForIndex(3, 0f) > 0f);
        w.Host.AssertNoErrors();
    }

    [Fact]
    public void Both_pools_are_reset_with_new_data_and_despawned_with_the_grid()
    {
        using var w = new GroupWorld();
        GroupProvider first = w.Fill(new GroupProvider(w.Group(40), w.Cell(300, 100), 2, 2));
        // The objects are copied out now because the provider drops them from its records once
        // they are hidden.
        var groups = first.ShownGroups.Keys.ToArray();
        var items = first.ShownItems.Keys.ToArray();
        GroupProvider second = w.Fill(new GroupProvider(w.Group(40), w.Cell(300, 100), 1));
        // The new provider records one group and one item, matching its single group of one.
        Assert.Single(second.ShownGroups);
        Assert.Single(second.ShownItems);

        EngineObject.Destroy(w.Grid);
        w.Host.Step();
        // Checks the objects bound for the first provider, groups and items alike, which must be
        // inactive whether or not the second fill used them again.
        Assert.All(groups.Concat<Poolable>(items), o => Assert.False(o.SceneObject.ActiveSelf));
        w.Host.AssertNoErrors();
    }
}
