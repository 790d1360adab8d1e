using System.Numerics;
using Engine.Animation;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tweening;
using Engine.UI;
using Tarnwick.Core;
using Tarnwick.Core.SceneObjectPool;

namespace Tarnwick.UI;

/// <summary>What listeners and other components hold of a scroll grid.</summary>
internal abstract class AScrollGridBase : UIBehaviour
{
    public enum Direction
    {
        None = 0,
        Up = 1,
        Right = 2,
        Down = 3,
        Left = 4,
    }

    public enum WrapAround
    {
        None = 0,
        SameRowOrColumn = 1,
        IncrementDecrement = 2,
    }

    /// <summary>The rectangle that bounds the visible area.</summary>
    public abstract RectTransform? ViewRect { get; }

    public virtual void OnBeginDrag()
    {
    }

    public virtual void OnEndDrag()
    {
    }

    public virtual void OnDragListenerRectTransformDimensionsChange(ScrollGridTransformChangeListener listener)
    {
    }
}

/// <summary>
/// The base of the recycling scroll grids. It sits on a scroll view and shows a long list of items
/// as rows and columns of cells, but only the items that meet the viewport have scene objects,
/// borrowed from a per-template pool and given back when they scroll out. It owns the column set
/// chosen by the viewport's size, the row-usage packing rules for items with column and row spans,
/// the table of which object fills which cell, the content's size, the visible rows and objects,
/// placement, stacking, and the life cycle driven by layout, scroll and data changes; the scrolling
/// operations are in the other half of this class.
/// <para>Positions along the scroll axis run from the content's start edge (the top of a vertical
/// grid, the left of a horizontal one) into the content; cross positions from the other edge.</para>
/// </summary>
[ExecutionOrder(Tarnwick.Core.ExecutionOrder.ScrollGrid)]
internal abstract partial class AScrollGrid<TSelf, TProvider> : AScrollGridBase, ICanvasElement
    where TSelf : AScrollGrid<TSelf, TProvider>
    where TProvider : class
{
    public delegate void ScrollGridInitialisedDelegate(TSelf scrollGrid);

    public const float HIDDEN_OBJECT_POSITION = -10000f;
    public const int INVALID_INDEX = -1;
    public const int OUT_OF_BOUNDS = -2;
    public const int NOT_SET = -2;

    /// <summary>Smaller scroll moves than this between refreshes change nothing.</summary>
    internal const float ScrollRefreshThreshold = 0.1f;

    protected static readonly ColumnPreference[] DEFAULT_COLUMN_PREFERENCES = { new(1, false) };

    /// <summary>A column's width: pixels when fixed, otherwise a weight of the space left.</summary>
    public readonly struct ColumnPreference
    {
        public ColumnPreference(int width, bool isFixed)
        {
            Width = width;
            IsFixed = isFixed;
        }

        public int Width { get; }

        public bool IsFixed { get; }
    }

    /// <summary>A column set used once the viewport's cross size is strictly greater than the threshold.</summary>
    public struct ColumnProfile
    {
        public float WidthGreaterThan;
        public ColumnPreference[] ColumnPreferences;

        public ColumnProfile(float widthGreaterThan, params ColumnPreference[] columnPreferences)
        {
            WidthGreaterThan = widthGreaterThan;
            ColumnPreferences = columnPreferences;
        }
    }

    /// <summary>Where one object lies: its first column and row, its spans and its item.</summary>
    public class ObjMeta
    {
        public int X;
        public int Y;
        public int ColSpan = 1;
        public int RowSpan = 1;
        public int ItemIndex;
    }

    [Flags]
    public enum DirtyState
    {
        None = 0,
        ScrollOrDataChanged = 1,
        LayoutChanged = 2,
    }

    // ---- authored ----
    internal bool m_isHorizontal;
    internal ColumnProfile[] m_columnProfiles = Array.Empty<ColumnProfile>();
    internal bool m_springSnap;
    internal float m_springSnapVelocityBelow = 500f;
    internal float m_springSnapDuration = 0.3f;
    internal Vector2 m_cellSpacing;
    internal float m_paddingTop;
    internal float m_paddingBottom;
    internal float m_paddingLeft;
    internal float m_paddingRight;
    internal bool m_maintainZOrder;
    internal bool m_reverseZOrderOfRows;
    internal ScrollRect? m_scrollRect;
    internal bool m_despawnPooledObjectsOnDestroy = true;
    internal bool m_defaultObjectsOnlyPlaceholders = true;
    internal bool m_refreshOnLayoutChange;

    // ---- run time ----
    protected ColumnPreference[] m_columnPreferences = Array.Empty<ColumnPreference>();
    protected TProvider? m_provider;
    protected float[]? m_columnPositions;
    protected float[]? m_columnWidths;
    protected int[,] m_metaIdxLookup = new int[0, 0];
    protected List<ObjMeta> m_objMetas = new();
    protected bool m_isInitialised;
    protected bool m_beginSnapToMiddleRow;
    protected ScrollOnInit? m_scrollOnInit;
    protected DirtyState m_dirty;
    protected bool m_pendingLayout = true;
    protected float m_viewportWidth = -1f;
    protected float m_viewportHeight = -1f;
    protected float m_scrollContentHeight = -1f;
    protected Vector2 m_prevScrollPos;
    protected int m_firstIndexOnVisibleMiddleRow = NOT_SET;
    protected int m_lastIndexOnVisibleMiddleRow = NOT_SET;
    protected ScrollGridPool<ScrollGridObject>? m_scrollGridPool;
    protected int m_trueRowCount = -1;
    protected LoopingScrollRect? m_loopingScrollRect;
    protected bool m_infiniteScrolling;
    protected Tween m_currentTween;
    protected AnimationCurve? m_springSnapCurve;
    private RectTransform? m_viewRect;
    private Action<Vector2>? m_valueChangedHandler;
    private bool m_subscribed;
    private Vector2 m_lastReportedPosition;

    /// <summary>Raised once, when the grid has been populated the first time.</summary>
    public event ScrollGridInitialisedDelegate? ScrollGridInitialised;

    // ---- authoring accessors ----

    /// <summary>The scroll view the grid fills (authored).</summary>
    public ScrollRect? ScrollRect
    {
        get => m_scrollRect;
        set
        {
            if (ReferenceEquals(m_scrollRect, value))
                return;
            Unsubscribe();
            m_scrollRect = value;
            m_viewRect = null;
            CaptureLoopingView();
            if (m_started)
                Subscribe();
        }
    }

    private bool m_started;

    public TProvider? Provider
    {
        get => m_provider;
        set => SetProvider(value);
    }

    public void SetProvider(TProvider? provider)
    {
        if (ReferenceEquals(m_provider, provider))
            return;
        m_provider = provider;
        ResetAll(true);
    }

    public bool IsProviderSet() => m_provider != null;

    public void SetColumnPreferences(ColumnPreference[] columns)
    {
        ArgumentNullException.ThrowIfNull(columns);
        m_columnPreferences = columns;
        ResetAll(true);
    }

    public bool IsInitialised => m_isInitialised;

    public int NumCols => m_metaIdxLookup.GetLength(0);

    public int NumRows => m_metaIdxLookup.GetLength(1);

    /// <summary>The number of object records (for a looping grid, with the repeated passes).</summary>
    public int NumObjects => m_objMetas.Count;

    public bool DespawnPooledObjectsOnDestroy
    {
        get => m_despawnPooledObjectsOnDestroy;
        set => m_despawnPooledObjectsOnDestroy = value;
    }

    public override RectTransform? ViewRect
    {
        get
        {
            if (m_viewRect == null && m_scrollRect != null)
                m_viewRect = m_scrollRect.Viewport ?? m_scrollRect.RectTransform;
            return m_viewRect;
        }
    }

    public int FirstVisibleObjIndex => m_scrollGridPool?.FirstVisibleIdx ?? int.MaxValue;

    public int LastVisibleObjIndex => m_scrollGridPool?.LastVisibleIdx ?? int.MinValue;

    public int FirstVisibleIndex => FirstVisibleObjIndex;

    public int LastVisibleIndex => LastVisibleObjIndex;

    /// <summary>The content's length along the scroll axis less the viewport's.</summary>
    public float ScrollableDistance => m_scrollContentHeight;

    public ScrollGridObject? GetVisibleObjectAtIndex(int objIndex) => m_scrollGridPool?.GetVisibleObjectAtIndex(objIndex);

    /// <summary>The visible index whose object is, or holds, the scene object; -1 when none.</summary>
    public int FindObjIndexForVisibleSceneObject(SceneObject sceneObject)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        if (m_scrollGridPool == null)
            return INVALID_INDEX;
        for (int i = FirstVisibleObjIndex; i <= LastVisibleObjIndex; i++)
        {
            ScrollGridObject? obj = m_scrollGridPool.GetVisibleObjectAtIndex(i);
            if (obj != null && sceneObject.Transform.IsChildOf(obj.Transform))
                return i;
        }
        return INVALID_INDEX;
    }

    public (int X, int Y) GetObjectGridXY(int objIndex)
    {
        ObjMeta meta = m_objMetas[objIndex];
        return (meta.X, meta.Y);
    }

    // ---- what the concrete grids supply ----

    /// <summary>Asks the provider to fill every visible object again.</summary>
    public abstract void RefreshVisibleObjects();

    /// <summary>The absolute scroll position that shows the object at the alignment (0 start, 1 end).</summary>
    public abstract float GetAboslutePositionForIndex(int objIndex, float alignment);

    protected virtual void OnGridDestroyed()
    {
        if (m_despawnPooledObjectsOnDestroy)
            m_scrollGridPool?.DespawnAllObjects();
    }

    /// <summary>Column spacing, the margin before the first column and after the last.</summary>
    protected virtual (float Spacing, float Start, float End) GetColumnSpacing() =>
        m_isHorizontal ? (m_cellSpacing.Y, m_paddingTop, m_paddingBottom) : (m_cellSpacing.X, m_paddingLeft, m_paddingRight);

    protected virtual void OnResetAll()
    {
    }

    /// <summary>Packs every item, builds the rows, the lookup table and the pool; returns the content length.</summary>
    protected abstract float CreateGrid();

    protected abstract float GetRowStartY(int idx);

    protected abstract float GetRowEndY(int idx);

    /// <summary>Binds the visible objects.</summary>
    protected abstract void PopulateGrid();

    // ---- axes ----

    protected float GetRowSpacing() => m_isHorizontal ? m_cellSpacing.X : m_cellSpacing.Y;

    /// <summary>The margin before the first row.</summary>
    protected float RowStartMargin => m_isHorizontal ? m_paddingLeft : m_paddingTop;

    /// <summary>The margin after the last row.</summary>
    protected float RowEndMargin => m_isHorizontal ? m_paddingRight : m_paddingBottom;

    /// <summary>A template's size along the scroll axis.</summary>
    protected float ScrollLengthOf(ScrollGridObject template) => m_isHorizontal ? template.Width : template.Height;

    // ---- lists ----

    /// <summary>Empties a list, keeping its storage and growing it to the capacity, or makes one.</summary>
    protected static void PrepareList<T>(ref List<T>? list, int capacity)
    {
        capacity = Math.Max(0, capacity);
        if (list == null)
        {
            list = new List<T>(capacity);
            return;
        }
        list.Clear();
        ListUtils.EnsureCapacity(list, capacity);
    }

    // ---- column sets ----

    private void SelectColumnPreferences()
    {
        if (m_columnProfiles.Length == 0 || m_columnProfiles[0].ColumnPreferences is not { Length: > 0 })
        {
            m_columnPreferences = DEFAULT_COLUMN_PREFERENCES;
            return;
        }
        int chosen = 0;
        for (int i = 1; i < m_columnProfiles.Length; i++)
        {
            if (m_viewportWidth > m_columnProfiles[i].WidthGreaterThan)
                chosen = i;
        }
        ColumnPreference[]? set = m_columnProfiles[chosen].ColumnPreferences;
        m_columnPreferences = set is { Length: > 0 } ? set : DEFAULT_COLUMN_PREFERENCES;
    }

    /// <summary>Lays the columns out across the viewport; true when the number of columns changed.</summary>
    private bool UpdateColumnPositions()
    {
        int n = m_columnPreferences.Length;
        bool changed = false;
        if (m_columnPositions == null || m_columnPositions.Length != n)
        {
            m_columnPositions = new float[n];
            m_columnWidths = new float[n];
            changed = true;
        }
        float[] widths = m_columnWidths!;
        (float s, float a, float b) = GetColumnSpacing();
        float fixedSum = 0f, weights = 0f;
        foreach (ColumnPreference p in m_columnPreferences)
        {
            if (p.IsFixed)
                fixedSum += p.Width;
            else
                weights += p.Width;
        }
        float unit = weights < 1f ? 0f : (m_viewportWidth - (a + b + s * (n - 1)) - fixedSum) / weights;
        float pos = a;
        for (int i = 0; i < n; i++)
        {
            ColumnPreference p = m_columnPreferences[i];
            float w = p.IsFixed ? p.Width : unit * p.Width;
            m_columnPositions[i] = pos;
            widths[i] = w;
            pos += w + s;
        }
        return changed;
    }

    /// <summary>The start of each column across the scroll axis.</summary>
    internal IReadOnlyList<float> ColumnPositions => m_columnPositions ?? Array.Empty<float>();

    /// <summary>The width of each column across the scroll axis.</summary>
    internal IReadOnlyList<float> ColumnWidths => m_columnWidths ?? Array.Empty<float>();

    // ---- row usage ----

    /// <summary>The first column of the first run of <paramref name="colSpan"/> free columns, or -1.</summary>
    protected static int FindFreeColInRowUsage(int[] buffer, int colSpan)
    {
        int runStart = 0;
        for (int i = 0; i < buffer.Length; i++)
        {
            if (buffer[i] != 0)
            {
                runStart = i + 1;
                continue;
            }
            if (i - runStart + 1 >= colSpan)
                return runStart;
        }
        return -1;
    }

    /// <summary>Moves on to the next row.</summary>
    protected static void SubtractFromRowUsage(int[] buffer)
    {
        for (int i = 0; i < buffer.Length; i++)
        {
            if (buffer[i] > 0)
                buffer[i]--;
        }
    }

    protected static void AddToRowUsage(int[] buffer, int colIdx, int colSpan, int rowSpan)
    {
        for (int i = colIdx; i < colIdx + colSpan && i < buffer.Length; i++)
            buffer[i] += rowSpan;
    }

    /// <summary>The table of cells (column, row) to object indices, -1 for an empty cell.</summary>
    protected void CreateMetaIdxLookupGrid(int numObjs, int numCols, int numRows)
    {
        numCols = Math.Max(0, numCols);
        numRows = Math.Max(0, numRows);
        if (m_metaIdxLookup.GetLength(0) != numCols || m_metaIdxLookup.GetLength(1) != numRows)
            m_metaIdxLookup = new int[numCols, numRows];
        int[,] table = m_metaIdxLookup;
        for (int x = 0; x < numCols; x++)
        {
            for (int y = 0; y < numRows; y++)
                table[x, y] = INVALID_INDEX;
        }
        for (int i = 0; i < numObjs; i++)
        {
            ObjMeta m = m_objMetas[i];
            int xEnd = Math.Min(m.X + m.ColSpan, numCols), yEnd = Math.Min(m.Y + m.RowSpan, numRows);
            for (int x = m.X; x < xEnd; x++)
            {
                for (int y = m.Y; y < yEnd; y++)
                    table[x, y] = i;
            }
        }
    }

    /// <summary>The object index in a cell, -1 for an empty one.</summary>
    internal int ObjectAt(int column, int row) => m_metaIdxLookup[column, row];

    // ---- placement ----

    /// <summary>Places an object in its cells by its anchors.</summary>
    protected void PositionObj(ScrollGridObject obj, int objIndex)
    {
        ObjMeta m = m_objMetas[objIndex];
        RectTransform rt = obj.Rect;
        Vector2 size = rt.Rect.Size;
        float[] positions = m_columnPositions!, widths = m_columnWidths!;
        int cols = positions.Length;
        float crossStart = positions[Math.Clamp(m.X, 0, cols - 1)];
        float crossLength = m_isHorizontal ? size.Y : size.X;
        float scrollStart = GetRowStartY(m.Y);
        float available = GetRowEndY(Math.Min(m.Y + m.RowSpan - 1, NumRows - 1)) - scrollStart;
        float scrollLength = m_isHorizontal ? size.X : size.Y;
        ScrollGridObject.Anchor crossAnchor = m_isHorizontal ? obj.VerticalAnchor : obj.HorizontalAnchor;
        ScrollGridObject.Anchor scrollAnchor = m_isHorizontal ? obj.HorizontalAnchor : obj.VerticalAnchor;
        if (crossAnchor != ScrollGridObject.Anchor.AlignStart)
        {
            int endCol = Math.Clamp(m.X + Math.Min(m.ColSpan, cols) - 1, 0, cols - 1);
            float spanEnd = positions[endCol] + widths[endCol];
            switch (crossAnchor)
            {
                case ScrollGridObject.Anchor.AlignCenter:
                    crossStart += (spanEnd - crossStart - crossLength) / 2f;
                    break;
                case ScrollGridObject.Anchor.AlignEnd:
                    crossStart = spanEnd - crossLength;
                    break;
                case ScrollGridObject.Anchor.ExpandSize:
                    crossLength = spanEnd - crossStart;
                    break;
            }
        }
        CalculateObjYAndHeight(ref scrollStart, ref scrollLength, scrollAnchor, available);
        if (m_isHorizontal)
            PlaceFromLeftAndTop(rt, scrollStart, scrollLength, crossStart, crossLength);
        else
            PlaceFromLeftAndTop(rt, crossStart, crossLength, scrollStart, scrollLength);
    }

    /// <summary>The scroll-axis rule of an anchor within the available length.</summary>
    protected static void CalculateObjYAndHeight(ref float pos, ref float length, ScrollGridObject.Anchor anchor, float availableHeight)
    {
        switch (anchor)
        {
            case ScrollGridObject.Anchor.AlignCenter:
                pos += (availableHeight - length) / 2f;
                break;
            case ScrollGridObject.Anchor.AlignEnd:
                pos += availableHeight - length;
                break;
            case ScrollGridObject.Anchor.ExpandSize:
                length = availableHeight;
                break;
        }
    }

    /// <summary>Insets and sizes from the parent's left edge (x) and top edge (y) in one layout change.</summary>
    private static void PlaceFromLeftAndTop(RectTransform rt, float insetX, float sizeX, float insetY, float sizeY)
    {
        Vector2 pivot = rt.Pivot;
        var anchor = new Vector2(0f, 1f);
        rt.SetLayout(anchor, anchor, pivot, new Vector2(sizeX, sizeY),
            new Vector2(insetX + sizeX * pivot.X, -insetY - sizeY * (1f - pivot.Y)));
    }

    /// <summary>Parks an idle object off the view, across the scroll axis, keeping its size.</summary>
    protected void HideObject(Component obj)
    {
        if (obj.Transform is not RectTransform rt)
            return;
        if (m_isHorizontal)
            rt.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Top, HIDDEN_OBJECT_POSITION, rt.Rect.Height);
        else
            rt.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Left, HIDDEN_OBJECT_POSITION, rt.Rect.Width);
    }

    /// <summary>Consecutive sibling indices from <paramref name="nextZIndex"/> for the visible objects.</summary>
    protected void UpdateZOrderOfVisibleObjects(int nextZIndex)
    {
        if (m_scrollGridPool == null)
            return;
        int first = FirstVisibleObjIndex, last = LastVisibleObjIndex;
        if (first > last)
            return;
        if (m_reverseZOrderOfRows)
        {
            for (int i = last; i >= first; i--)
                Stack(i, ref nextZIndex);
        }
        else
        {
            for (int i = first; i <= last; i++)
                Stack(i, ref nextZIndex);
        }
    }

    private void Stack(int index, ref int next)
    {
        if (m_scrollGridPool!.GetVisibleObjectAtIndex(index) is ScrollGridObject obj)
            obj.Transform.SiblingIndex = next++;
    }

    // ---- content and visibility ----

    /// <summary>Sizes the content along the scroll axis (0 without records) and sets the scrollable distance.</summary>
    protected void UpdateContentSize(float length)
    {
        if (m_objMetas.Count == 0)
            length = 0f;
        if (m_scrollRect?.Content is RectTransform content)
            content.SizeDelta = m_isHorizontal ? new Vector2(length, 0f) : new Vector2(0f, length);
        m_scrollContentHeight = length - m_viewportHeight;
    }

    private float CurrentContentLength()
    {
        if (m_scrollRect?.Content is not RectTransform content)
            return 0f;
        Rect r = content.Rect;
        return m_isHorizontal ? r.Width : r.Height;
    }

    private void ReanchorContent()
    {
        if (m_scrollRect?.Content is not RectTransform content)
            return;
        content.LocalScale = Vector3.One;
        if (m_isHorizontal)
            content.SetLayout(new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(0f, 0.5f), Vector2.Zero, Vector2.Zero);
        else
            content.SetLayout(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, Vector2.Zero);
    }

    /// <summary>The first row whose end is not before the viewport's start and the last whose start is not after its end.</summary>
    protected void FindFirstAndLastVisibleRowIndexes(out int firstRow, out int lastRow)
    {
        int rows = NumRows;
        float start = m_scrollContentHeight * Math.Clamp(NormalisedScrollPosition, 0f, 1f);
        float end = start + m_viewportHeight;
        int lo = 0, hi = rows - 1;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (start > GetRowEndY(mid))
                lo = mid + 1;
            else
                hi = mid;
        }
        firstRow = lo;
        lo = 0;
        hi = rows - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (end < GetRowStartY(mid))
                hi = mid - 1;
            else
                lo = mid;
        }
        lastRow = lo;
    }

    /// <summary>The smallest object index on the first visible row that has one; -1 when none.</summary>
    protected int FindFirstVisibleObj(int firstRow, int lastRow)
    {
        int cols = NumCols;
        for (int y = Math.Max(0, firstRow); y <= lastRow && y < NumRows; y++)
        {
            int best = int.MaxValue;
            for (int x = 0; x < cols; x++)
            {
                int idx = m_metaIdxLookup[x, y];
                if (idx >= 0 && idx < best)
                    best = idx;
            }
            if (best != int.MaxValue)
                return best;
        }
        return INVALID_INDEX;
    }

    /// <summary>
    /// The largest object index on the last visible row that has one; when that object spans rows,
    /// the objects to its right over its rows count too (they were placed after it). -1 when none.
    /// </summary>
    protected int FindLastVisibleObj(int firstRow, int lastRow)
    {
        int cols = NumCols;
        for (int y = Math.Min(lastRow, NumRows - 1); y >= firstRow && y >= 0; y--)
        {
            int best = INVALID_INDEX;
            for (int x = 0; x < cols; x++)
                best = Math.Max(best, m_metaIdxLookup[x, y]);
            if (best < 0)
                continue;
            ObjMeta m = m_objMetas[best];
            if (m.RowSpan > 1)
            {
                for (int x = m.X + 1; x < cols; x++)
                {
                    for (int r = m.Y; r <= y; r++)
                        best = Math.Max(best, m_metaIdxLookup[x, r]);
                }
            }
            return best;
        }
        return INVALID_INDEX;
    }

    /// <summary>The first and last visible objects, (-1, -1) when none.</summary>
    protected void FindVisibleObjectRange(out int first, out int last)
    {
        first = last = INVALID_INDEX;
        if (m_objMetas.Count == 0 || NumRows == 0)
            return;
        FindFirstAndLastVisibleRowIndexes(out int firstRow, out int lastRow);
        first = FindFirstVisibleObj(firstRow, lastRow);
        last = FindLastVisibleObj(firstRow, lastRow);
        if (first < 0 || last < first)
            first = last = INVALID_INDEX;
    }

    /// <summary>The first refresh: the grid is ready and says so.</summary>
    protected void Initialise()
    {
        if (m_isInitialised)
            return;
        m_isInitialised = true;
        ScrollGridInitialised?.Invoke((TSelf)this);
    }

    // ---- life cycle ----

    protected override void OnEnable()
    {
        // the first layout pass measures the viewport
        RequestLayout();
    }

    protected override void OnDisable() => CanvasUpdateRegistry.UnRegisterCanvasElementForRebuild(this);

    protected override void Start()
    {
        m_started = true;
        CaptureLoopingView();
        Subscribe();
    }

    protected override void LateUpdate()
    {
        if (m_dirty != DirtyState.None)
        {
            PopulateGrid();
            m_dirty = DirtyState.None;
        }
        if (m_beginSnapToMiddleRow)
            SpringSnapToMiddleRow();
    }

    protected override void OnDestroy()
    {
        Unsubscribe();
        m_currentTween.Kill();
        OnGridDestroyed();
    }

    private void CaptureLoopingView()
    {
        m_loopingScrollRect = m_scrollRect as LoopingScrollRect;
        m_infiniteScrolling = m_loopingScrollRect != null;
    }

    private void Subscribe()
    {
        if (m_subscribed || m_scrollRect == null)
            return;
        m_valueChangedHandler ??= OnScrollValueChanged;
        m_scrollRect.OnValueChanged.AddListener(m_valueChangedHandler);
        m_subscribed = true;
    }

    private void Unsubscribe()
    {
        if (!m_subscribed || m_scrollRect == null || m_valueChangedHandler == null)
            return;
        m_scrollRect.OnValueChanged.RemoveListener(m_valueChangedHandler);
        m_subscribed = false;
    }

    private void RequestLayout()
    {
        if (Engine.Hosting.EngineHost.CurrentOrNull != null)
            CanvasUpdateRegistry.RegisterCanvasElementForLayoutRebuild(this);
    }

    public override void OnDragListenerRectTransformDimensionsChange(ScrollGridTransformChangeListener listener) => RequestLayout();

    private void OnScrollValueChanged(Vector2 normalised)
    {
        m_lastReportedPosition = normalised;
        if (m_provider == null || !m_isInitialised)
            return;
        Vector2 pos = normalised * m_scrollContentHeight;
        if (MathF.Abs(pos.X - m_prevScrollPos.X) > ScrollRefreshThreshold || MathF.Abs(pos.Y - m_prevScrollPos.Y) > ScrollRefreshThreshold)
            m_dirty |= DirtyState.ScrollOrDataChanged;
    }

    /// <summary>Rebuilds everything from the provider (skipped while the layout is pending, without columns or without a provider).</summary>
    public void ResetAll(bool resetScrollPosition)
    {
        if (m_pendingLayout || (m_columnPreferences.Length == 0 && m_columnProfiles.Length == 0) || m_provider == null)
            return;
        OnResetAll();
        m_scrollGridPool?.Reset();
        ResetGrid(resetScrollPosition, DirtyState.ScrollOrDataChanged);
    }

    protected void ResetGrid(bool resetScrollPosition, DirtyState targetDirtyState)
    {
        float previousLength = m_viewportHeight;
        m_firstIndexOnVisibleMiddleRow = NOT_SET;
        m_lastIndexOnVisibleMiddleRow = NOT_SET;
        CaptureLoopingView();
        MeasureViewport(out m_viewportHeight, out m_viewportWidth);
        SelectColumnPreferences();
        bool columnsChanged = UpdateColumnPositions();
        if (targetDirtyState == DirtyState.ScrollOrDataChanged || columnsChanged || (m_infiniteScrolling && previousLength != m_viewportHeight))
            UpdateContentSize(CreateGrid());
        else
            m_scrollContentHeight = CurrentContentLength() - m_viewportHeight;
        if (resetScrollPosition)
            ResetScrollPosition();
        m_dirty |= targetDirtyState;
    }

    private void MeasureViewport(out float length, out float cross)
    {
        if (ViewRect is not RectTransform view)
        {
            length = cross = -1f;
            return;
        }
        Vector2 size = view.Rect.Size;
        length = m_isHorizontal ? size.X : size.Y;
        cross = m_isHorizontal ? size.Y : size.X;
    }

    // ---- the canvas pass ----

    public void Rebuild(CanvasUpdate executing)
    {
    }

    /// <summary>After the layout pass: a changed viewport re-lays the grid out.</summary>
    public void LayoutComplete()
    {
        if (!this.IsAlive())
            return;
        MeasureViewport(out float length, out float cross);
        if (length == m_viewportHeight && cross == m_viewportWidth)
            return;
        if (m_pendingLayout)
        {
            ReanchorContent();
            m_pendingLayout = false;
        }
        if (m_scrollGridPool != null)
            ResetGrid(false, DirtyState.LayoutChanged);
        else
            ResetAll(true);
        if (m_refreshOnLayoutChange && m_scrollGridPool != null)
        {
            PopulateGrid();
            m_dirty = DirtyState.None;
        }
    }

    public void GraphicUpdateComplete()
    {
    }

    public bool IsDestroyed() => !this.IsAlive();
}
