/*
 * Times two ways of scrolling the same long list. Each benchmark has its own setup, which builds
 * host, view and content through MakeView, attaches either the grid or the plain loop to the view,
 * and works out m_end, the distance the content can travel. The setup then calls Warm, which needs
 * m_host, m_sweep and m_end in place. Both benchmarks run the same Frame, so what differs between
 * them is the component that answers the moved content during the host's step. The fields hold one
 * setup's state at a time.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Hosting;
using Engine.Scenes;
using Engine.UI;
using Tarnwick.Core.SceneObjectPool;
using Tarnwick.UI;

namespace Bench;

/// <summary>
/// One frame of scrolling a 10,000-item, three-column list (rows 100 tall in a 1,000-tall view) by
/// a fixed step, down to the end and back: the recycling grid (scroll view, visible range by
/// bisection, cells rebound through its pool) against a plain loop that works out the visible rows
/// by arithmetic and places a ring of the same cells. Both frames are whole host frames. Goal: within
/// 2x, and 0 B a frame once warm.
/// </summary>
[MemoryDiagnoser]
public class ScrollGridBenchmark
{
    private const int Items = 10_000;
    private const int Columns = 3;
    private const float RowHeight = 100f;
    private const float ViewHeight = 1000f;
    private const float ViewWidth = 900f;
    /// <summary>
    /// Less than half a row, so the first visible row changes only every second or third frame, at
    /// varying offsets.
    /// </summary>
    private const float Step = 37f;

    private EngineHost m_host = null!;
    private RectTransform m_content = null!;
    /// <summary>
    /// Must not become readonly: Sweep is a mutable struct, and Frame would then advance a copy and
    /// leave the content where it was.
    /// </summary>
    private Sweep m_sweep;
    private float m_end;

    private sealed class Provider : IScrollGridProvider
    {
        public ScrollGridObject Template = null!;
        public int Bound;

        public int ScrollGridItemCount() => Items;

        public ScrollGridObject ScrollGridTemplate(int itemIndex) => Template;

        public void UpdateScrollGridObject(ScrollGridObject obj, int itemIndex) => Bound = itemIndex;

        public void ScrollGridObjectHidden(ScrollGridObject obj)
        {
        }
    }

    /// <summary>The plain loop: the rows in view by division, each visible item placed on cell item mod ring size.</summary>
    private sealed class PlainList : Component
    {
        public RectTransform Content = null!;
        public RectTransform[] Ring = Array.Empty<RectTransform>();
        public int Bound;

        protected override void LateUpdate()
        {
            float start = Content.AnchoredPosition.Y;
            int firstRow = Math.Max(0, (int)(start / RowHeight));
            // The view's lower edge can reach past the list, so the last row is capped: (10,000 -
            // 1) / 3 = 3333.
            int lastRow = Math.Min((Items - 1) / Columns, (int)((start + ViewHeight) / RowHeight));
            var anchor = new Vector2(0f, 1f);
            float width = ViewWidth / Columns;
            for (int row = firstRow; row <= lastRow; row++)
            {
                for (int col = 0; col < Columns; col++)
                {
                    int item = row * Columns + col;
                    // The last row is only part full: row 3333 holds item 9,999 in its first
                    // column and stops at 10,000.
                    if (item >= Items)
                        break;
                    // Visible items are consecutive and at most 11 rows (33 items) show at once,
                    // so with 36 cells no two of them share one.
                    RectTransform cell = Ring[item % Ring.Length];
                    // The position places the cell's pivot, so the pivot's share of the size is
                    // added to keep the cell's top left corner at (col * width, -row * RowHeight)
                    // whatever the pivot.
                    cell.SetLayout(anchor, anchor, cell.Pivot, new Vector2(width, RowHeight),
                        new Vector2(col * width + width * cell.Pivot.X, -row * RowHeight - RowHeight * (1f - cell.Pivot.Y)));
                    Bound = item;
                }
            }
        }
    }

    private RectTransform MakeView(out RectTransform content)
    {
        m_host = ScrollBench.Host("grids");
        RectTransform canvas = RectTransform.Create("Canvas");
        canvas.SceneObject.Add<Canvas>();
        RectTransform view = RectTransform.Create("View", canvas);
        view.SetLayout(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(ViewWidth, ViewHeight), Vector2.Zero);
        content = RectTransform.Create("Content", view);
        // Anchored and pivoted at the view's top edge, so a positive Y in AnchoredPosition is the
        // distance scrolled down.
        content.SetLayout(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, Vector2.Zero);
        m_sweep = new Sweep(content);
        return view;
    }

    [GlobalSetup(Target = nameof(RecyclingGrid))]
    public void SetupGrid()
    {
        RectTransform view = MakeView(out m_content);
        new SceneObject("Pools").Add<ObjectPoolManager>();
        var templates = new SceneObject("Templates", view);
        templates.SetActive(false);
        RectTransform cellRect = RectTransform.Create("Cell", templates.Transform);
        cellRect.SizeDelta = new Vector2(ViewWidth / Columns, RowHeight);
        var provider = new Provider { Template = cellRect.SceneObject.Add<ScrollGridObject>() };
        provider.Template.HorizontalAnchor = ScrollGridObject.Anchor.ExpandSize;

        // Switched off while the components are added, so they are already wired to each other
        // when the view comes on.
        view.SceneObject.SetActive(false);
        ScrollRect scroll = view.SceneObject.Add<ScrollRect>();
        scroll.Content = m_content;
        scroll.Horizontal = false;
        scroll.Inertia = false;
        scroll.Movement = ScrollRect.MovementType.Unrestricted;
        ScrollGrid grid = view.SceneObject.Add<ScrollGrid>();
        grid.ScrollRect = scroll;
        // One entry per column; keep the number equal to Columns, or the two benchmarks lay out
        // different lists.
        var prefs = new[] { new ScrollGrid.ColumnPreference(1, false), new ScrollGrid.ColumnPreference(1, false), new ScrollGrid.ColumnPreference(1, false) };
        grid.m_columnProfiles = new[] { new ScrollGrid.ColumnProfile(0f, prefs) };
        view.SceneObject.SetActive(true);
        grid.Provider = provider;
        m_host.Step(3);
        m_end = grid.ScrollableDistance;
        // Ten full rows of three cells fill the view, so fewer than 30 children would mean timing
        // a grid that shows too little.
        if (m_content.ChildCount < 30)
            throw new InvalidOperationException("The grid did not fill its view.");
        Warm();
    }

    [GlobalSetup(Target = nameof(PlainLoop))]
    public void SetupPlain()
    {
        RectTransform view = MakeView(out m_content);
        // Rounds up so the part-full last row counts: 10,002 / 3 = 3334 rows, which makes m_end
        // 333,400 - 1,000 = 332,400.
        int rows = (Items + Columns - 1) / Columns;
        m_content.SizeDelta = new Vector2(0f, rows * RowHeight);
        PlainList list = view.SceneObject.Add<PlainList>();
        list.Content = m_content;
        // the rows a view can meet at once, and one more
        int ring = ((int)(ViewHeight / RowHeight) + 2) * Columns;
        list.Ring = new RectTransform[ring];
        for (int i = 0; i < ring; i++)
            list.Ring[i] = RectTransform.Create("Cell", m_content);
        m_end = rows * RowHeight - ViewHeight;
        m_host.Step(2);
        Warm();
    }

    private void Warm()
    {
        // For an end of 332,400 this is 17,967 + 4 = 17,971 frames, enough to go down and back
        // once.
        int frames = Sweep.WarmFrames(m_end, Step);
        for (int i = 0; i < frames; i++)
            Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => m_host.Dispose();

    private void Frame() => m_sweep.Frame(m_host, m_end, Step);

    [Benchmark(Description = "recycling grid frame")]
    public void RecyclingGrid() => Frame();

    [Benchmark(Baseline = true, Description = "plain loop frame")]
    public void PlainLoop() => Frame();
}
