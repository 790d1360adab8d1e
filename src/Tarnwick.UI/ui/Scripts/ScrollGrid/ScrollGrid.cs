using Engine.Scenes;

namespace Tarnwick.UI;

/// <summary>What a flat grid asks of the list it shows.</summary>
internal interface IScrollGridProvider
{
    int ScrollGridItemCount();

    /// <summary>The template of an item: its spans, anchors and measured size are read from it.</summary>
    ScrollGridObject ScrollGridTemplate(int itemIndex);

    /// <summary>The item's length along the scroll axis of a horizontal grid, when it has its own.</summary>
    bool TryGetPreferredScrollGridObjectWidth(int itemIndex, out float width)
    {
        width = 0f;
        return false;
    }

    /// <summary>The item's length along the scroll axis of a vertical grid, when it has its own.</summary>
    bool TryGetPreferredScrollGridObjectHeight(int itemIndex, out float height)
    {
        height = 0f;
        return false;
    }

    /// <summary>Fills a bound object with the item's data.</summary>
    void UpdateScrollGridObject(ScrollGridObject obj, int itemIndex);

    /// <summary>An object became idle.</summary>
    void ScrollGridObjectHidden(ScrollGridObject obj);
}

/// <summary>
/// The flat recycling grid over one list of items: packed in provider order into rows of the
/// current column set, honouring each item's spans and its length along the scroll axis. A row's
/// height follows the items with the smallest row span on it, the tallest of them deciding.
/// </summary>
internal class ScrollGrid : AScrollGrid<ScrollGrid, IScrollGridProvider>
{
    /// <summary>One row's extent along the scroll axis.</summary>
    public struct RowInfo
    {
        public float StartY;
        public float EndY;

        public RowInfo(float startY, float endY)
        {
            StartY = startY;
            EndY = endY;
        }
    }

    internal ScrollGridObject[] m_defaultObjects = Array.Empty<ScrollGridObject>();
    protected List<RowInfo> m_rowInfo = new();
    private int[] m_rowUsage = Array.Empty<int>();

    public ScrollGridObject[] DefaultObjects => m_defaultObjects;

    internal IReadOnlyList<RowInfo> Rows => m_rowInfo;

    internal IReadOnlyList<ObjMeta> Records => m_objMetas;

    internal ScrollGridPool<ScrollGridObject>? Pool => m_scrollGridPool;

    internal int TrueRowCount => m_trueRowCount;

    protected override void Awake()
    {
        base.Awake();
        if (!m_defaultObjectsOnlyPlaceholders && m_provider == null)
            m_provider = new DefaultProvider(this);
    }

    protected override float GetRowStartY(int idx) => m_rowInfo[idx].StartY;

    protected override float GetRowEndY(int idx) => m_rowInfo[idx].EndY;

    protected override float CreateGrid()
    {
        IScrollGridProvider provider = m_provider!;
        int n = Math.Max(0, provider.ScrollGridItemCount());
        int cols = m_columnPreferences.Length;
        float s = GetRowSpacing();
        float next = m_infiniteScrolling ? s : RowStartMargin;
        List<RowInfo>? rows = m_rowInfo;
        PrepareList(ref rows, n / Math.Max(1, cols));
        m_rowInfo = rows!;
        List<ObjMeta>? metas = m_objMetas;
        PrepareList(ref metas, n);
        m_objMetas = metas!;
        float rowHeight = 0f;
        AddGridRows(n, s, ref next, ref rowHeight, float.MaxValue);
        m_trueRowCount = m_rowInfo.Count;
        if (m_infiniteScrolling && m_objMetas.Count > 0 && m_loopingScrollRect != null)
        {
            m_loopingScrollRect.SetWrappingRules(m_isHorizontal, next);
            float limit = next + m_viewportHeight;
            while (next < limit)
            {
                float before = next;
                AddGridRows(n, s, ref next, ref rowHeight, limit);
                // items of no length never reach the limit
                if (!(next > before))
                    break;
            }
        }
        CreateMetaIdxLookupGrid(m_objMetas.Count, cols, m_rowInfo.Count);
        if (m_scrollGridPool == null)
            m_scrollGridPool = new ScrollGridPool<ScrollGridObject>(m_objMetas.Count, m_scrollRect!.Content!, new ScrollGridPoolHandler(this));
        else
            m_scrollGridPool.ResizeVisibleArray(m_objMetas.Count);
        if (m_infiniteScrolling)
            return next;
        if (m_springSnap)
        {
            float lastRowHeight = m_rowInfo.Count > 0 ? m_rowInfo[^1].EndY - m_rowInfo[^1].StartY : 0f;
            return next + (m_viewportHeight - lastRowHeight) / 2f;
        }
        return next + RowEndMargin;
    }

    /// <summary>
    /// One packing pass over the items, appending records and closing rows. With a stop position,
    /// the pass ends at the first item that would open a row after the row that began past it.
    /// Returns the number of items placed.
    /// </summary>
    protected int AddGridRows(int numObjs, float rowSpacing, ref float nextYPos, ref float rowHeight, float stopAfterYPos)
    {
        IScrollGridProvider provider = m_provider!;
        int cols = m_columnPreferences.Length;
        if (m_rowUsage.Length != cols)
            m_rowUsage = new int[cols];
        else
            Array.Clear(m_rowUsage);
        int[] usage = m_rowUsage;
        int closed = m_rowInfo.Count;
        int r = closed;
        int smallestSpan = int.MaxValue;
        int largestSpan = 1;
        int stopRow = -1;
        // the first row past the open one that no record of this pass reaches into
        int rowsNeeded = r + 1;
        bool snapFirstRow = m_springSnap && !m_infiniteScrolling;
        for (int i = 0; i < numObjs; i++)
        {
            ScrollGridObject template = provider.ScrollGridTemplate(i);
            int c = template.ColumnSpan;
            if (c < 1 || c > cols)
                c = cols;
            int k = Math.Max(1, template.RowSpan);
            float z = PreferredLength(provider, i, template);
            int col;
            while ((col = FindFreeColInRowUsage(usage, c)) < 0)
            {
                SubtractFromRowUsage(usage);
                r++;
            }
            if (stopRow >= 0 && r > stopRow)
            {
                AddFinalRows(closed, Math.Max(largestSpan, rowsNeeded - closed), rowSpacing, rowHeight, nextYPos);
                return i;
            }
            AddToRowUsage(usage, col, c, k);
            m_objMetas.Add(new ObjMeta { X = col, Y = r, ColSpan = c, RowSpan = k, ItemIndex = i });
            rowsNeeded = Math.Max(rowsNeeded, r + k);
            if (r > closed)
            {
                for (int j = closed; j < r; j++)
                {
                    float start = j == 0 ? (snapFirstRow ? (m_viewportHeight - rowHeight) / 2f : nextYPos) : nextYPos + rowSpacing;
                    m_rowInfo.Add(new RowInfo(start, start + rowHeight));
                    nextYPos = start + rowHeight;
                }
                closed = r;
                rowHeight = z / k;
                smallestSpan = k;
                largestSpan = k;
                if (nextYPos > stopAfterYPos)
                    stopRow = r;
            }
            else
            {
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
        if (numObjs > 0)
        {
            if (snapFirstRow && closed == 0)
                nextYPos = (m_viewportHeight - rowHeight) / 2f;
            nextYPos = AddFinalRows(closed, Math.Max(largestSpan, rowsNeeded - closed), rowSpacing, rowHeight, nextYPos);
        }
        return numObjs;
    }

    private float PreferredLength(IScrollGridProvider provider, int itemIndex, ScrollGridObject template)
    {
        if (m_isHorizontal)
            return provider.TryGetPreferredScrollGridObjectWidth(itemIndex, out float w) ? w : template.Width;
        return provider.TryGetPreferredScrollGridObjectHeight(itemIndex, out float h) ? h : template.Height;
    }

    /// <summary>Closes rows of one height, each one spacing after the previous (none before row 0); returns the last end.</summary>
    protected float AddFinalRows(int rowIdx, int highestRowSpanOnRow, float rowSpacing, float rowHeight, float nextYPos)
    {
        for (int j = 0; j < highestRowSpanOnRow; j++)
        {
            float start = rowIdx + j == 0 ? nextYPos : nextYPos + rowSpacing;
            m_rowInfo.Add(new RowInfo(start, start + rowHeight));
            nextYPos = start + rowHeight;
        }
        return nextYPos;
    }

    protected override void PopulateGrid()
    {
        if (m_objMetas.Count > 0 && m_scrollGridPool != null)
        {
            RefreshScrollPosition();
            FindVisibleObjectRange(out int first, out int last);
            UpdateVisibleObjects(first, last);
            m_firstIndexOnVisibleMiddleRow = NOT_SET;
            m_lastIndexOnVisibleMiddleRow = NOT_SET;
            if (m_maintainZOrder)
                UpdateZOrderOfVisibleObjects(0);
        }
        Initialise();
    }

    /// <summary>Binds the range through the pool, placing the objects that stay again after a layout change.</summary>
    protected void UpdateVisibleObjects(int firstVisibleIdx, int lastVisibleIdx) =>
        m_scrollGridPool!.UpdateVisibleObjects(firstVisibleIdx, lastVisibleIdx, (m_dirty & DirtyState.LayoutChanged) != 0);

    public override void RefreshVisibleObjects()
    {
        if (m_scrollGridPool == null || m_provider == null)
            return;
        for (int i = FirstVisibleObjIndex; i <= LastVisibleObjIndex; i++)
        {
            if (m_scrollGridPool.GetVisibleObjectAtIndex(i) is ScrollGridObject obj)
                m_provider.UpdateScrollGridObject(obj, m_objMetas[i].ItemIndex);
        }
    }

    public override float GetAboslutePositionForIndex(int objIndex, float alignment)
    {
        ObjMeta meta = m_objMetas[objIndex];
        IScrollGridProvider provider = m_provider!;
        int count = provider.ScrollGridItemCount();
        ScrollGridObject template = provider.ScrollGridTemplate(count > 0 ? objIndex % count : objIndex);
        Engine.Rendering.Rect rect = template.Rect.Rect;
        float length = m_isHorizontal ? rect.Width : rect.Height;
        ScrollGridObject.Anchor anchor = m_isHorizontal ? template.HorizontalAnchor : template.VerticalAnchor;
        (float y, float height) = GetObjYPosAndHeight(meta, length, anchor);
        float s = GetRowSpacing();
        return y - s - (m_viewportHeight - height - 2f * s) * alignment;
    }

    /// <summary>An object's start and length along the scroll axis within its rows.</summary>
    public (float Y, float Height) GetObjYPosAndHeight(ObjMeta meta, float height, ScrollGridObject.Anchor anchor)
    {
        float y = GetRowStartY(meta.Y);
        float available = GetRowEndY(Math.Min(meta.Y + meta.RowSpan - 1, m_rowInfo.Count - 1)) - y;
        CalculateObjYAndHeight(ref y, ref height, anchor, available);
        return (y, height);
    }

    /// <summary>The default objects as the grid's own content.</summary>
    internal sealed class DefaultProvider : IScrollGridProvider
    {
        private readonly ScrollGrid m_grid;

        public DefaultProvider(ScrollGrid grid) => m_grid = grid;

        public int ScrollGridItemCount() => m_grid.m_defaultObjects.Length;

        public ScrollGridObject ScrollGridTemplate(int itemIndex) => m_grid.m_defaultObjects[itemIndex];

        public void UpdateScrollGridObject(ScrollGridObject obj, int itemIndex)
        {
        }

        public void ScrollGridObjectHidden(ScrollGridObject obj)
        {
        }
    }

    /// <summary>The pool's callbacks: templates by record, placement, filling and parking.</summary>
    internal sealed class ScrollGridPoolHandler : IScrollGridPoolHandler<ScrollGridObject>
    {
        private readonly ScrollGrid m_grid;

        public ScrollGridPoolHandler(ScrollGrid grid) => m_grid = grid;

        public ScrollGridObject ObjectTemplate(int index) => m_grid.m_provider!.ScrollGridTemplate(m_grid.m_objMetas[index].ItemIndex);

        public void UpdateObject(ScrollGridObject obj, int index, bool isReused)
        {
            m_grid.PositionObj(obj, index);
            m_grid.m_provider?.UpdateScrollGridObject(obj, m_grid.m_objMetas[index].ItemIndex);
        }

        public void RepositionObject(ScrollGridObject obj, int index) => m_grid.PositionObj(obj, index);

        public void HideObjects(List<ScrollGridObject> objects)
        {
            foreach (ScrollGridObject obj in objects)
            {
                m_grid.HideObject(obj);
                m_grid.m_provider?.ScrollGridObjectHidden(obj);
            }
        }
    }
}
