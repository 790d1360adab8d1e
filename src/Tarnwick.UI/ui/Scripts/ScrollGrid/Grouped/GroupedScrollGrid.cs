/*
 * Turns a provider's groups into lists of rows, blocks and item records, measured along the scroll
 * axis, then binds pooled objects to the part in view. CreateGrid reads the counts, lets
 * AddGridRows fill the three lists and sizes both pools. PopulateGrid finds the visible rows and
 * hands index ranges to the pools, whose handlers call back into the grid to position objects and
 * into the provider to fill them. Records point to rows and rows to blocks by index, so the lists
 * must be rebuilt together. Scroll requests made before initialisation are kept and run from
 * RefreshScrollPosition.
 */
using System.Numerics;
using Engine.Tweening;
using Engine.UI;

namespace Tarnwick.UI;

/// <summary>
/// A recycling grid over groups of items. Each group is a block: an optional header row, its items
/// packed into rows as the flat grid packs them, an optional footer row (the block's end margin
/// included), framed by the group margins; blocks are a group spacing apart. Every block also has a
/// group object spanning it behind its items, from a second pool.
/// </summary>
internal class GroupedScrollGrid : AScrollGrid<GroupedScrollGrid, IGroupedScrollGridProvider>
{
    /// <summary>Margins inside a block: along the scroll axis before and after its items, across it added to the grid's.</summary>
    public struct FloatRectOffset
    {
        public float Left;
        public float Right;
        public float Top;
        public float Bottom;

        public FloatRectOffset(float left, float right, float top, float bottom)
        {
            Left = left;
            Right = right;
            Top = top;
            Bottom = bottom;
        }
    }

    /// <summary>An authored group: its group object and its items' templates.</summary>
    public struct StaticGroup
    {
        public ScrollGridGroup Group;
        /// <summary>
        /// May be null; GroupedDefaultProvider then reports zero items for the group.
        /// </summary>
        public ScrollGridObject[] Objects;
    }

    public struct GroupedRowInfo
    {
        /// <summary>
        /// Positions run along the scroll axis, so in a horizontal grid StartY and EndY are
        /// distances from the left.
        /// </summary>
        public float StartY;
        public float EndY;
        /// <summary>
        /// Index into m_groupMeta, not the provider's group index; under infinite scrolling the two
        /// differ for repeated copies.
        /// </summary>
        public int GroupMetaIdx;
        /// <summary>
        /// Set on rows that carry no item records; the visible item range and the closest-row
        /// search step over them.
        /// </summary>
        public bool IsHeaderFooter;

        public GroupedRowInfo(float startY, float endY, int groupMetaIdx, bool isHeaderFooter)
        {
            StartY = startY;
            EndY = endY;
            GroupMetaIdx = groupMetaIdx;
            IsHeaderFooter = isHeaderFooter;
        }
    }

    public struct GroupMeta
    {
        public float StartY;
        public float EndY;
        /// <summary>
        /// The provider's group index. For blocks of the first pass it equals the block's own
        /// index, which lets the scroll methods look up a block by group.
        /// </summary>
        public int GroupIdx;

        public GroupMeta(float startY, float endY, int groupIdx)
        {
            StartY = startY;
            EndY = endY;
            GroupIdx = groupIdx;
        }
    }

    /// <summary>An item's record with its group; <see cref="AScrollGrid{TSelf,TProvider}.ObjMeta.ItemIndex"/> is the index inside the group.</summary>
    public sealed class GroupedObjMeta : ObjMeta
    {
        /// <summary>
        /// GroupOfObject casts records to this type, so whatever is added to m_objMetas must be a
        /// GroupedObjMeta.
        /// </summary>
        public int GroupIdx;
    }

    internal StaticGroup[] m_defaultGroups = Array.Empty<StaticGroup>();
    /// <summary>
    /// Gap between blocks; it also leads the first block under infinite scrolling and is kept
    /// around a block when scrolling to a group.
    /// </summary>
    internal float m_groupSpacing;
    internal FloatRectOffset m_groupPadding;
    protected List<GroupedRowInfo> m_groupedRowInfo = new();
    protected List<GroupMeta> m_groupMeta = new();
    protected ScrollGridPool<ScrollGridGroup>? m_scrollGridGroupsPool;
    /// <summary>
    /// Item counts read once per build. Layout, index conversion and range checks share them, so
    /// they agree with the built lists even if the provider's counts change before the next build.
    /// </summary>
    private int[] m_itemCounts = Array.Empty<int>();
    /// <summary>
    /// One entry per column, telling for how many rows, from the one being filled, the column is
    /// still taken. Reused between groups and builds.
    /// </summary>
    private int[] m_rowUsage = Array.Empty<int>();

    public StaticGroup[] StaticGroups => m_defaultGroups;

    internal IReadOnlyList<GroupedRowInfo> Rows => m_groupedRowInfo;

    internal IReadOnlyList<GroupMeta> Blocks => m_groupMeta;

    internal IReadOnlyList<ObjMeta> Records => m_objMetas;

    internal ScrollGridPool<ScrollGridGroup>? GroupPool => m_scrollGridGroupsPool;

    internal ScrollGridPool<ScrollGridObject>? ItemPool => m_scrollGridPool;

    protected override void Awake()
    {
        base.Awake();
        // The authored groups become the content only when they are not mere placeholders and no
        // provider has been set already.
        if (!m_defaultObjectsOnlyPlaceholders && m_provider == null)
            m_provider = new GroupedDefaultProvider(this);
    }

    // ---- the margins ----

    private float BlockStartMargin => m_isHorizontal ? m_groupPadding.Left : m_groupPadding.Top;

    /// <summary>
    /// AddGridRows adds this to the footer's length, so a group with a footer of 0 still gets a
    /// footer row when the margin is above zero.
    /// </summary>
    private float BlockEndMargin => m_isHorizontal ? m_groupPadding.Right : m_groupPadding.Bottom;

    protected override (float Spacing, float Start, float End) GetColumnSpacing()
    {
        (float s, float a, float b) = base.GetColumnSpacing();
        // Columns run across the scroll axis, so a horizontal grid takes the top and bottom
        // margins here and a vertical one left and right. The start and end margins of the other
        // axis are applied in AddGridRows.
        return m_isHorizontal
            ? (s, a + m_groupPadding.Top, b + m_groupPadding.Bottom)
            : (s, a + m_groupPadding.Left, b + m_groupPadding.Right);
    }

    protected override float GetRowStartY(int idx) => m_groupedRowInfo[idx].StartY;

    protected override float GetRowEndY(int idx) => m_groupedRowInfo[idx].EndY;

    /// <summary>
    /// The group pool is null until the first CreateGrid.
    /// </summary>
    protected override void OnResetAll() => m_scrollGridGroupsPool?.Reset();

    protected override void OnGridDestroyed()
    {
        base.OnGridDestroyed();
        if (m_despawnPooledObjectsOnDestroy)
            m_scrollGridGroupsPool?.DespawnAllObjects();
    }

    // ---- building ----

    protected override float CreateGrid()
    {
        IGroupedScrollGridProvider provider = m_provider!;
        int groups = Math.Max(0, provider.ScrollGridGroupCount());
        // A negative count from the provider is treated as zero, here for groups and below for
        // items.
        if (m_itemCounts.Length != groups)
            m_itemCounts = new int[groups];
        int total = 0;
        for (int g = 0; g < groups; g++)
        {
            m_itemCounts[g] = Math.Max(0, provider.ScrollGridItemCount(g));
            total += m_itemCounts[g];
        }
        int cols = Math.Max(1, m_columnPreferences.Length);
        List<GroupedRowInfo>? rows = m_groupedRowInfo;
        // The row figure is only an estimate: headers, footers, part-filled rows and tall items
        // add more. The lists go through locals because PrepareList takes them by reference and
        // may assign another list.
        PrepareList(ref rows, total / cols);
        m_groupedRowInfo = rows!;
        List<ObjMeta>? metas = m_objMetas;
        PrepareList(ref metas, total);
        m_objMetas = metas!;
        List<GroupMeta>? blocks = m_groupMeta;
        PrepareList(ref blocks, groups);
        m_groupMeta = blocks!;

        // An infinite grid starts with a group spacing instead of the grid's margin, so the gap at
        // the seam between two passes equals the gap between blocks.
        float next = m_infiniteScrolling ? m_groupSpacing : RowStartMargin;
        float rowHeight = 0f;
        // With float.MaxValue as the limit this pass places the whole content once, in provider
        // order. Index conversion and the scroll methods rely on that first full copy.
        AddGridRows(ref next, groups, ref rowHeight, float.MaxValue, out float lastFooter);
        // Taken before any repeated copies are added, so it counts the rows of one pass only.
        m_trueRowCount = m_groupedRowInfo.Count;
        if (m_infiniteScrolling && m_groupedRowInfo.Count > 0 && m_loopingScrollRect != null)
        {
            // The wrap length is the end of the first pass, leading spacing included. With a
            // spacing of 10 and one block 100 long, the block lies at 10 to 110, the wrap length
            // is 110 and the copy starts at 120, exactly one wrap length later.
            m_loopingScrollRect.SetWrappingRules(m_isHorizontal, next);
            next += m_groupSpacing;
            // Copies are laid out for one more viewport length, so the view stays filled while it
            // crosses the seam. Short content may take several passes.
            float limit = next + m_viewportHeight;
            while (next < limit)
            {
                float before = next;
                AddGridRows(ref next, groups, ref rowHeight, limit, out _);
                // blocks of no length never reach the limit
                if (!(next > before))
                    break;
            }
        }
        else if (!m_infiniteScrolling)
        {
            // A spring-snap grid ends with just enough room to centre its last row. With a
            // viewport of 500, a last row of 100 and a footer of 40 it adds 160: footer and extra
            // together give the 200 needed after the row.
            next += m_springSnap ? (m_viewportHeight - rowHeight) / 2f - lastFooter : RowEndMargin;
        }
        // Needs the finished lists, since it is sized from their final counts, repeated copies
        // included.
        CreateMetaIdxLookupGrid(m_objMetas.Count, cols, m_groupedRowInfo.Count);
        RectTransform content = m_scrollRect!.Content!;
        // Pools are created at the first build and only resized afterwards. Their sizes count
        // records and blocks, repeated copies included, because the pools are indexed by those.
        if (m_scrollGridPool == null)
            m_scrollGridPool = new ScrollGridPool<ScrollGridObject>(m_objMetas.Count, content, new ScrollGridPoolGroupObjectHandler(this));
        else
            m_scrollGridPool.ResizeVisibleArray(m_objMetas.Count);
        if (m_scrollGridGroupsPool == null)
            m_scrollGridGroupsPool = new ScrollGridPool<ScrollGridGroup>(m_groupMeta.Count, content, new ScrollGridPoolGroupHandler(this));
        else
            m_scrollGridGroupsPool.ResizeVisibleArray(m_groupMeta.Count);
        return next;
    }

    protected void AddRowInfo(float startY, float endY, int groupMetaIdx, bool isHeaderFooter) =>
        m_groupedRowInfo.Add(new GroupedRowInfo(startY, endY, groupMetaIdx, isHeaderFooter));

    protected void ClearFreeRowBuffer()
    {
        int cols = Math.Max(1, m_columnPreferences.Length);
        // A new array starts zeroed, so only a reused one has to be cleared.
        if (m_rowUsage.Length != cols)
            m_rowUsage = new int[cols];
        else
            Array.Clear(m_rowUsage);
    }

    /// <summary>
    /// One pass over the groups, adding blocks, rows and records; with a stop position the pass ends
    /// inside the group where an item would open a row after the row begun past it. Returns the
    /// items placed and the groups processed; <paramref name="lastFooter"/> is the last footer's length.
    /// </summary>
    protected (int Items, int Groups) AddGridRows(ref float nextYPos, int groupObjCount, ref float rowHeight, float stopAfterYPos, out float lastFooter)
    {
        // For example, from 0 with a header of 30, margins of 10, two rows of 100 spaced by 5 and
        // a footer of 20: the header row is 0 to 30, the item rows are 40 to 140 and 145 to 245,
        // the footer row is 245 to 275, and the block is 0 to 275.
        IGroupedScrollGridProvider provider = m_provider!;
        int cols = Math.Max(1, m_columnPreferences.Length);
        float s = GetRowSpacing();
        float b = BlockStartMargin, c = BlockEndMargin;
        int placed = 0;
        lastFooter = 0f;
        for (int g = 0; g < groupObjCount; g++)
        {
            if (g > 0)
                nextYPos += m_groupSpacing;
            ScrollGridGroup template = provider.ScrollGridGroupTemplate(g);
            // The index this block will get. Rows store it before the block is added, so each way
            // out of a group must add exactly one GroupMeta.
            int blockIdx = m_groupMeta.Count;
            float blockStart = nextYPos;
            // The provider's preferred length wins over the template's; a length of zero or less
            // adds no header row.
            float header = provider.TryGetPreferredScrollGridGroupHeaderHeight(g, out float preferredHeader) ? preferredHeader : template.HeaderHeight;
            int headerRow = -1;
            if (header > 0f)
            {
                headerRow = m_groupedRowInfo.Count;
                AddRowInfo(nextYPos, nextYPos + header, blockIdx, true);
                nextYPos += header;
            }
            nextYPos += b;
            // Packing starts afresh for each group, so no item shares a row with another group.
            // The array must be fetched after this call, which may replace it.
            ClearFreeRowBuffer();
            int[] usage = m_rowUsage;
            int firstItemRow = m_groupedRowInfo.Count;
            // closed is the first row without a stored height and r the row being filled, both
            // indices into m_groupedRowInfo. Header and footer rows use up indices too, so closed
            // has to stay equal to the list's count or the records' Y would point to wrong rows.
            int closed = firstItemRow, r = firstItemRow;
            // smallestSpan starts at the maximum so that the group's first item sets the row
            // height, replacing the one left from the previous group.
            int smallestSpan = int.MaxValue, largestSpan = 1, stopRow = -1, rowsNeeded = r + 1;
            // the first item row of the first block of a spring-snap grid is centred in the view
            bool centreFirstRow = m_springSnap && !m_infiniteScrolling && blockIdx == 0;
            int count = g < m_itemCounts.Length ? m_itemCounts[g] : 0;
            for (int i = 0; i < count; i++)
            {
                ScrollGridObject item = provider.ScrollGridObjectTemplate(g, i);
                int span = item.ColumnSpan;
                // A span below 1 or above the column count means the full width: with 3 columns, 0
                // and 5 both become 3. A wider span would never find room and the search below
                // would not end.
                if (span < 1 || span > cols)
                    span = cols;
                int k = Math.Max(1, item.RowSpan);
                float z = PreferredLength(provider, g, i, item);
                int col;
                // Moves down a row at a time until enough adjacent columns are free; each step
                // uses up one row of the tall items still reaching down.
                while ((col = FindFreeColInRowUsage(usage, span)) < 0)
                {
                    SubtractFromRowUsage(usage);
                    r++;
                }
                // Checked before the item is recorded, so the item that would open another row
                // past the limit is left out and the rows in progress are still closed.
                if (stopRow >= 0 && r > stopRow)
                {
                    // nextYPos keeps the end of the last row closed in the loop. That is already
                    // past the limit, which ends the loop in CreateGrid.
                    float end = AddFinalRows(closed, Math.Max(largestSpan, rowsNeeded - closed), s, rowHeight, nextYPos, firstItemRow, blockIdx);
                    m_groupMeta.Add(new GroupMeta(blockStart, end, g));
                    return (placed + i, g + 1);
                }
                AddToRowUsage(usage, col, span, k);
                m_objMetas.Add(new GroupedObjMeta { X = col, Y = r, ColSpan = span, RowSpan = k, ItemIndex = i, GroupIdx = g });
                // Remembers how far down the tallest item reaches, which may be beyond the last
                // row in which an item starts.
                rowsNeeded = Math.Max(rowsNeeded, r + k);
                if (r > closed)
                {
                    // The height of a row is known only when an item opens a later one, so rows
                    // are closed afterwards. When tall items make r jump by several rows, the
                    // skipped rows all get the same height.
                    for (int j = closed; j < r; j++)
                    {
                        float start;
                        if (j == firstItemRow && centreFirstRow)
                        {
                            // The first row's place depends on its final height, so centring waits
                            // until here and then moves the block's start and header to match.
                            start = (m_viewportHeight - rowHeight) / 2f;
                            blockStart = CentreBlockOn(start, b, header, headerRow);
                        }
                        else
                        {
                            start = j == firstItemRow ? nextYPos : nextYPos + s;
                        }
                        AddRowInfo(start, start + rowHeight, blockIdx, false);
                        nextYPos = start + rowHeight;
                    }
                    closed = r;
                    // The first item of the new row sets its height, as its length divided by its
                    // row span. The spacing between spanned rows is not taken off.
                    rowHeight = z / k;
                    smallestSpan = k;
                    largestSpan = k;
                    // Only the closed rows are measured against the limit; the row just opened may
                    // still be filled.
                    if (nextYPos > stopAfterYPos)
                        stopRow = r;
                }
                else
                {
                    // Items with the smallest row span decide the height, and among equals the
                    // longest. An item of 200 over 2 rows gives 100; a following one of 80 over 1
                    // row lowers it to 80, and one of 90 over 1 row raises it to 90.
                    if (k == smallestSpan && z / smallestSpan > rowHeight)
                    {
                        rowHeight = z / smallestSpan;
                    }
                    else if (k < smallestSpan)
                    {
                        rowHeight = z / k;
                        smallestSpan = k;
                    }
                    largestSpan = Math.Max(largestSpan, k);
                }
            }
            if (count > 0)
            {
                // No row was closed in the loop, so the first item row is still open and has to be
                // centred here.
                if (centreFirstRow && closed == firstItemRow)
                {
                    nextYPos = (m_viewportHeight - rowHeight) / 2f;
                    blockStart = CentreBlockOn(nextYPos, b, header, headerRow);
                }
                // Closes the open row and those that tall items still reach into. If an item
                // covers rows 0 to 2 and the last item opens row 1, rowsNeeded is 3 and closed is
                // 1, so two rows are added.
                nextYPos = AddFinalRows(closed, Math.Max(largestSpan, rowsNeeded - closed), s, rowHeight, nextYPos, firstItemRow, blockIdx);
            }
            float footer = c + (provider.TryGetPreferredScrollGridGroupFooterHeight(g, out float preferredFooter) ? preferredFooter : template.FooterHeight);
            lastFooter = footer > 0f ? footer : 0f;
            if (footer > 0f)
            {
                AddRowInfo(nextYPos, nextYPos + footer, blockIdx, true);
                nextYPos += footer;
            }
            m_groupMeta.Add(new GroupMeta(blockStart, nextYPos, g));
            placed += count;
        }
        return (placed, groupObjCount);
    }

    /// <summary>The block's start once its first item row starts at <paramref name="rowStart"/>; the header row runs up to that row.</summary>
    private float CentreBlockOn(float rowStart, float startMargin, float header, int headerRow)
    {
        // With a viewport of 500 and a row of 100 the row starts at 200; a margin of 10 and a
        // header of 30 then put the block's start at 160. The header row becomes 160 to 200,
        // taking in the margin.
        float blockStart = rowStart - startMargin - Math.Max(0f, header);
        if (headerRow >= 0)
            m_groupedRowInfo[headerRow] = new GroupedRowInfo(blockStart, rowStart, m_groupedRowInfo[headerRow].GroupMetaIdx, true);
        return blockStart;
    }

    /// <summary>Closes item rows of one height, each one spacing after the previous except the group's first; returns the last end.</summary>
    protected float AddFinalRows(int rowIdx, int highestRowSpanOnRow, float rowSpacing, float rowHeight, float nextYPos, int firstItemRow, int blockIdx)
    {
        for (int j = 0; j < highestRowSpanOnRow; j++)
        {
            float start = rowIdx + j == firstItemRow ? nextYPos : nextYPos + rowSpacing;
            AddRowInfo(start, start + rowHeight, blockIdx, false);
            nextYPos = start + rowHeight;
        }
        return nextYPos;
    }

    private float PreferredLength(IGroupedScrollGridProvider provider, int group, int item, ScrollGridObject template)
    {
        if (m_isHorizontal)
            return provider.TryGetPreferredScrollGridObjectWidth(group, item, out float w) ? w : template.Width;
        return provider.TryGetPreferredScrollGridObjectHeight(group, item, out float h) ? h : template.Height;
    }

    // ---- refreshing ----

    protected override void PopulateGrid()
    {
        if ((m_groupMeta.Count > 0 || m_objMetas.Count > 0) && m_scrollGridPool != null && m_scrollGridGroupsPool != null)
        {
            // Comes first because a kept request or a running scroll can change the position from
            // which the visible rows are found.
            RefreshScrollPosition();
            bool reposition = (m_dirty & DirtyState.LayoutChanged) != 0;
            if (NumRows > 0)
            {
                FindFirstAndLastVisibleRowIndexes(out int firstRow, out int lastRow);
                UpdateVisibleGroupedObjects(firstRow, lastRow, reposition);
                PopulateGroups(firstRow, lastRow, reposition);
            }
            else
            {
                // Without rows there is nothing to show, so both pools get an empty range.
                m_scrollGridPool.UpdateVisibleObjects(INVALID_INDEX, INVALID_INDEX, reposition);
                // Blocks may exist without rows, when their groups have no header, items or
                // footer.
                m_scrollGridGroupsPool.UpdateVisibleObjects(INVALID_INDEX, INVALID_INDEX, reposition);
            }
            m_firstIndexOnVisibleMiddleRow = NOT_SET;
            m_lastIndexOnVisibleMiddleRow = NOT_SET;
            // Passing a start after the group objects keeps the items drawn in front of them.
            if (m_maintainZOrder || m_infiniteScrolling)
                UpdateZOrderOfVisibleObjects(m_scrollGridGroupsPool.NumObjs + 1);
        }
        Initialise();
    }

    /// <summary>Binds the group objects of the blocks from the first visible row's to the last's.</summary>
    protected void PopulateGroups(int firstVisibleRowIdx, int lastVisibleRowIdx, bool reposition = false) =>
        m_scrollGridGroupsPool!.UpdateVisibleObjects(m_groupedRowInfo[firstVisibleRowIdx].GroupMetaIdx, m_groupedRowInfo[lastVisibleRowIdx].GroupMetaIdx, reposition);

    /// <summary>Binds the items of the visible rows, header and footer rows skipped at both ends.</summary>
    protected void UpdateVisibleGroupedObjects(int firstVisibleIdx, int lastVisibleIdx, bool reposition = false)
    {
        int first = firstVisibleIdx, last = lastVisibleIdx;
        // If only header and footer rows are in view, first passes last and the item pool gets the
        // invalid range. Such rows between two item rows stay in the range.
        while (first <= last && m_groupedRowInfo[first].IsHeaderFooter)
            first++;
        while (last >= first && m_groupedRowInfo[last].IsHeaderFooter)
            last--;
        int firstObj = INVALID_INDEX, lastObj = INVALID_INDEX;
        if (first <= last)
        {
            firstObj = FindFirstVisibleObj(first, last);
            lastObj = FindLastVisibleObj(first, last);
            if (firstObj < 0 || lastObj < firstObj)
                firstObj = lastObj = INVALID_INDEX;
        }
        m_scrollGridPool!.UpdateVisibleObjects(firstObj, lastObj, reposition);
    }

    public override void RefreshVisibleObjects()
    {
        if (m_provider == null)
            return;
        if (m_scrollGridGroupsPool != null)
        {
            for (int i = m_scrollGridGroupsPool.FirstVisibleIdx; i <= m_scrollGridGroupsPool.LastVisibleIdx; i++)
            {
                // The pool is indexed by block while the provider expects its own group index,
                // hence the lookup.
                if (m_scrollGridGroupsPool.GetVisibleObjectAtIndex(i) is ScrollGridGroup group)
                    m_provider.UpdateScrollGridGroup(group, m_groupMeta[i].GroupIdx);
            }
        }
        if (m_scrollGridPool != null)
        {
            for (int i = FirstVisibleObjIndex; i <= LastVisibleObjIndex; i++)
            {
                if (m_scrollGridPool.GetVisibleObjectAtIndex(i) is ScrollGridObject obj)
                    m_provider.UpdateScrollGridObject(obj, GroupOfObject(i), m_objMetas[i].ItemIndex);
            }
        }
    }

    /// <summary>Places a group object over its block, across the grid's own margins only.</summary>
    protected void PositionGroup(ScrollGridGroup group, int groupIdx)
    {
        // groupIdx is a block index here, so a repeated copy gets its own place.
        GroupMeta block = m_groupMeta[groupIdx];
        (_, float a, float b) = base.GetColumnSpacing();
        // Takes the base column margins, without the group's, so the group object also covers the
        // padding beside its items. m_viewportWidth is the length across the scroll axis in both
        // orientations.
        float crossStart = a, crossLength = m_viewportWidth - a - b;
        float along = block.StartY, alongLength = block.EndY - block.StartY;
        RectTransform rt = group.Rect;
        Vector2 pivot = rt.Pivot;
        var anchor = new Vector2(0f, 1f);
        (float x, float w, float y, float h) = m_isHorizontal ? (along, alongLength, crossStart, crossLength) : (crossStart, crossLength, along, alongLength);
        // The anchor is the top left corner and y grows upwards, hence the minus signs. A block
        // from 100 to 300 with its pivot at 0.5 is placed at -100 - 200 * 0.5 = -200.
        rt.SetLayout(anchor, anchor, pivot, new Vector2(w, h), new Vector2(x + w * pivot.X, -y - h * (1f - pivot.Y)));
    }

    // ---- indices and positions ----

    /// <summary>The object index of an item of a group; -1 when either index is out of range.</summary>
    public int GroupItemIndexToObjIndex(int groupIndex, int itemIndex)
    {
        if (groupIndex < 0 || itemIndex < 0 || groupIndex >= m_itemCounts.Length || itemIndex >= m_itemCounts[groupIndex])
            return INVALID_INDEX;
        // Records follow the groups in order, so the counts of the earlier groups are added up.
        // With counts 3, 0 and 4, item 1 of group 2 is object 4, always in the first copy.
        int index = itemIndex;
        for (int g = 0; g < groupIndex; g++)
            index += m_itemCounts[g];
        return index;
    }

    /// <summary>
    /// Also accepts objects of repeated copies, which give the same pair as the first copy. The
    /// index is not checked, so it must lie within m_objMetas.
    /// </summary>
    public (int GroupIdx, int ItemIndex) ObjIndexToGroupItemIndex(int objIndex) => (GroupOfObject(objIndex), m_objMetas[objIndex].ItemIndex);

    /// <summary>The record of an object with its group.</summary>
    internal int GroupOfObject(int objIndex) => ((GroupedObjMeta)m_objMetas[objIndex]).GroupIdx;

    /// <summary>The absolute position that shows a group's block (with a group spacing around it) at the alignment.</summary>
    public float GetAbsolutePositionForGroupIndex(int groupIndex, float alignment)
    {
        GroupMeta block = m_groupMeta[groupIndex];
        float g = m_groupSpacing;
        // A block from 300 to 500 with a spacing of 20 gives start 280 and length 240. In a
        // viewport of 400, alignment 0 yields 280, 0.5 yields 200 and 1 yields 120.
        float start = block.StartY - g;
        float length = block.EndY + g - start;
        return start - (m_viewportHeight - length) * alignment;
    }

    public float GetScrollPositionForGroupIndex(int groupIndex, float alignment)
    {
        // Written as a negated comparison so that NaN also gives 0, as does an empty content.
        if (!(m_scrollContentHeight > 0f))
            return 0f;
        return Math.Clamp(GetAbsolutePositionForGroupIndex(groupIndex, alignment) / m_scrollContentHeight, 0f, 1f);
    }

    private bool CheckGroup(int groupIndex, string what)
    {
        // The item counts limit the index to real groups, since under infinite scrolling the block
        // list also holds copies.
        if (groupIndex >= 0 && groupIndex < m_itemCounts.Length && groupIndex < m_groupMeta.Count)
            return true;
        WarnIgnoredScroll(what, "group " + groupIndex.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return false;
    }

    /// <summary>The object of an item, or -1 with a warning when the group or item is out of range.</summary>
    private int CheckedObjIndex(int groupIndex, int itemIndex, string what)
    {
        int obj = GroupItemIndexToObjIndex(groupIndex, itemIndex);
        if (obj < 0)
            WarnIgnoredScroll(what, "item " + itemIndex.ToString(System.Globalization.CultureInfo.InvariantCulture) + " of group " + groupIndex.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return obj;
    }

    /// <summary>Jumps to an item of a group, or with a negative item index to the group's block centred.</summary>
    public void MoveToGroupItemIndex(int groupIndex, int itemIndex, float alignment)
    {
        if (!m_isInitialised)
        {
            m_scrollOnInit = new GroupedScrollOnInit { ToGroupIdx = groupIndex, ToIndex = itemIndex, Alignment = alignment };
            return;
        }
        JumpToGroupItem(groupIndex, itemIndex, alignment);
    }

    private void JumpToGroupItem(int groupIndex, int itemIndex, float alignment)
    {
        if (itemIndex < 0)
        {
            if (!CheckGroup(groupIndex, "move to"))
                return;
            NormalisedScrollPosition = GetScrollPositionForGroupIndex(groupIndex, 0.5f);
        }
        else
        {
            int obj = CheckedObjIndex(groupIndex, itemIndex, "move to");
            if (obj < 0)
                return;
            NormalisedScrollPosition = GetScrollPositionForIndex(obj, alignment);
        }
        // Marks the grid as scrolled so that the items at the new position get bound.
        m_dirty |= DirtyState.ScrollOrDataChanged;
    }

    /// <summary>Tweens to an item of a group, or with a negative item index to the group's block at the alignment.</summary>
    public void TweenScrollToGroupItemIndex(int groupIndex, int itemIndex, float alignment, float duration, Ease ease = Ease.OutCubic,
        int fromGroupIndex = -1, int fromItemIndex = -1, Direction direction = Direction.None)
    {
        if (!m_isInitialised)
        {
            m_scrollOnInit = new GroupedScrollOnInit
            {
                ToGroupIdx = groupIndex,
                ToIndex = itemIndex,
                Alignment = alignment,
                Duration = duration,
                Ease = ease,
                FromGroupIdx = fromGroupIndex,
                FromIndex = fromItemIndex,
                Direction = direction,
            };
            m_beginSnapToMiddleRow = false;
            return;
        }
        StartGroupedTween(groupIndex, itemIndex, alignment, duration, ease, fromGroupIndex, fromItemIndex, direction);
    }

    private void StartGroupedTween(int groupIndex, int itemIndex, float alignment, float duration, Ease ease, int fromGroupIndex, int fromItemIndex, Direction direction)
    {
        float target;
        if (itemIndex < 0)
        {
            if (!CheckGroup(groupIndex, "tween to"))
                return;
            target = GetAbsolutePositionForGroupIndex(groupIndex, alignment);
        }
        else
        {
            int obj = CheckedObjIndex(groupIndex, itemIndex, "tween to");
            if (obj < 0)
                return;
            target = GetAboslutePositionForIndex(obj, alignment);
        }
        // The target was worked out and checked first, so a bad target leaves the view where it
        // is. A bad starting point only warns, and the tween then runs from the current position.
        if (fromGroupIndex >= 0)
            JumpToGroupItem(fromGroupIndex, fromItemIndex, alignment);
        StartScrollTween(target, duration, ease, direction);
    }

    protected override void RefreshScrollPosition()
    {
        if (m_scrollOnInit is GroupedScrollOnInit request)
        {
            // Cleared before it runs, so the request is carried out once and the base method does
            // not see it. The private methods are called because the public ones would store the
            // request again while m_isInitialised is false.
            m_scrollOnInit = null;
            // A kept tween without a positive duration is carried out as a jump, and its starting
            // point is ignored.
            if (request.Duration > 0f)
                StartGroupedTween(request.ToGroupIdx, request.ToIndex, request.Alignment, request.Duration, request.Ease, request.FromGroupIdx, request.FromIndex, request.Direction);
            else
                JumpToGroupItem(request.ToGroupIdx, request.ToIndex, request.Alignment);
        }
        base.RefreshScrollPosition();
    }

    public override float GetAboslutePositionForIndex(int objIndex, float alignment)
    {
        ObjMeta meta = m_objMetas[objIndex];
        ScrollGridObject template = m_provider!.ScrollGridObjectTemplate(GroupOfObject(objIndex), meta.ItemIndex);
        Engine.Rendering.Rect rect = template.Rect.Rect;
        float length = m_isHorizontal ? rect.Width : rect.Height;
        ScrollGridObject.Anchor anchor = m_isHorizontal ? template.HorizontalAnchor : template.VerticalAnchor;
        (float y, float height) = GetObjYPosAndHeight(meta, length, anchor);
        float s = GetRowSpacing();
        // Keeps one row spacing free on either side. With y 300, height 100, spacing 10 and a
        // viewport of 400, alignment 0.5 gives 290 - 280 * 0.5 = 150, which centres the item.
        return y - s - (m_viewportHeight - height - 2f * s) * alignment;
    }

    public (float Y, float Height) GetObjYPosAndHeight(ObjMeta meta, float height, ScrollGridObject.Anchor anchor)
    {
        float y = GetRowStartY(meta.Y);
        // The space runs from the first spanned row's start to the last one's end, spacing
        // included: two rows of 100 spaced by 10 offer 210. The row index is held within the list.
        float available = GetRowEndY(Math.Min(meta.Y + meta.RowSpan - 1, m_groupedRowInfo.Count - 1)) - y;
        CalculateObjYAndHeight(ref y, ref height, anchor, available);
        return (y, height);
    }

    /// <summary>The row of a range nearest a position (the snap's and the middle row's search).</summary>
    internal int RowAtPosition(float position, int firstRow, int lastRow) => FindRowIndexAtPosition(position, firstRow, lastRow);

    /// <summary>The nearer of two rows, stepping off header and footer rows outwards first.</summary>
    protected override int PickClosestRowToPosition(int L, int R, float viewportMiddlePos)
    {
        int last = m_groupedRowInfo.Count - 1;
        // If L is a footer at row 4 and R the next header at row 5, they move to the item rows 3
        // and 6 when those hold items. A side that reaches the list's end still on a header or
        // footer loses to the other.
        while (L > 0 && m_groupedRowInfo[L].IsHeaderFooter)
            L--;
        while (R < last && m_groupedRowInfo[R].IsHeaderFooter)
            R++;
        if (m_groupedRowInfo[L].IsHeaderFooter)
            return R;
        if (m_groupedRowInfo[R].IsHeaderFooter)
            return L;
        return base.PickClosestRowToPosition(L, R, viewportMiddlePos);
    }

    // ---- providers and pool handlers ----

    /// <summary>The authored groups as the grid's own content.</summary>
    internal sealed class GroupedDefaultProvider : IGroupedScrollGridProvider
    {
        private readonly GroupedScrollGrid m_grid;

        public GroupedDefaultProvider(GroupedScrollGrid grid) => m_grid = grid;

        public int ScrollGridGroupCount() => m_grid.m_defaultGroups.Length;

        public int ScrollGridItemCount(int groupIndex) => m_grid.m_defaultGroups[groupIndex].Objects?.Length ?? 0;

        public ScrollGridGroup ScrollGridGroupTemplate(int groupIndex) => m_grid.m_defaultGroups[groupIndex].Group;

        public ScrollGridObject ScrollGridObjectTemplate(int groupIndex, int itemIndex) => m_grid.m_defaultGroups[groupIndex].Objects[itemIndex];

        public void UpdateScrollGridGroup(ScrollGridGroup obj, int groupIndex)
        {
        }

        public void UpdateScrollGridObject(ScrollGridObject obj, int groupIndex, int itemIndex)
        {
        }

        public void ScrollGridGroupHidden(ScrollGridGroup group)
        {
        }

        public void ScrollGridObjectHidden(ScrollGridObject obj)
        {
        }
    }

    /// <summary>The item pool's callbacks.</summary>
    internal sealed class ScrollGridPoolGroupObjectHandler : IScrollGridPoolHandler<ScrollGridObject>
    {
        private readonly GroupedScrollGrid m_grid;

        public ScrollGridPoolGroupObjectHandler(GroupedScrollGrid grid) => m_grid = grid;

        public ScrollGridObject ObjectTemplate(int index) =>
            m_grid.m_provider!.ScrollGridObjectTemplate(m_grid.GroupOfObject(index), m_grid.m_objMetas[index].ItemIndex);

        public void UpdateObject(ScrollGridObject obj, int index, bool isReused)
        {
            // Positioned before the provider is called, so the provider receives an object already
            // laid out.
            m_grid.PositionObj(obj, index);
            m_grid.m_provider?.UpdateScrollGridObject(obj, m_grid.GroupOfObject(index), m_grid.m_objMetas[index].ItemIndex);
        }

        public void RepositionObject(ScrollGridObject obj, int index) => m_grid.PositionObj(obj, index);

        public void HideObjects(List<ScrollGridObject> objects)
        {
            foreach (ScrollGridObject obj in objects)
            {
                // Hidden by the grid first, then reported to the provider if there still is one.
                m_grid.HideObject(obj);
                m_grid.m_provider?.ScrollGridObjectHidden(obj);
            }
        }
    }

    /// <summary>The group pool's callbacks, indexed by block.</summary>
    internal sealed class ScrollGridPoolGroupHandler : IScrollGridPoolHandler<ScrollGridGroup>
    {
        private readonly GroupedScrollGrid m_grid;

        public ScrollGridPoolGroupHandler(GroupedScrollGrid grid) => m_grid = grid;

        public ScrollGridGroup ObjectTemplate(int index) => m_grid.m_provider!.ScrollGridGroupTemplate(m_grid.m_groupMeta[index].GroupIdx);

        public void UpdateObject(ScrollGridGroup obj, int index, bool isReused)
        {
            m_grid.PositionGroup(obj, index);
            // Only an object that is not reused is given a sibling index, equal to its block's
            // index; a reused one keeps its place among the siblings.
            if (!isReused)
                obj.Transform.SiblingIndex = index;
            m_grid.m_provider?.UpdateScrollGridGroup(obj, m_grid.m_groupMeta[index].GroupIdx);
        }

        public void RepositionObject(ScrollGridGroup obj, int index) => m_grid.PositionGroup(obj, index);

        public void HideObjects(List<ScrollGridGroup> objects)
        {
            foreach (ScrollGridGroup group in objects)
            {
                m_grid.HideObject(group);
                m_grid.m_provider?.ScrollGridGroupHidden(group);
            }
        }
    }
}

/// <summary>A grouped grid's kept request: the item indices are inside the named groups.</summary>
internal class GroupedScrollOnInit : ScrollOnInit
{
    public int ToGroupIdx;
    /// <summary>
    /// A negative value means the tween starts from the current position, as StartGroupedTween
    /// jumps first only for 0 and above.
    /// </summary>
    public int FromGroupIdx = -1;
}
