/*
 * Compares a grouped scroll grid with a flat one, both living in one engine host and using the
 * same item template. Setup builds the scene, steps the host, checks that both grids hold their
 * items and then scrolls to warm up. The build benchmarks reset the grids that Setup filled, and
 * the frame benchmark moves the grouped grid through the sweep, so they all depend on the state
 * Setup leaves behind.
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
/// Building a grouped grid of 50 groups of 40 items (a 40-long header each, three columns) against
/// building a flat grid of the same 2,000 items (the ratio is reported, no goal), and one host frame
/// of scrolling the grouped grid by a fixed step, which should allocate nothing once warm.
/// </summary>
[MemoryDiagnoser]
public class GroupedScrollGridBenchmark
{
    private const int Groups = 50;
    private const int ItemsPerGroup = 40;
    private const float Step = 37f;

    private EngineHost m_host = null!;
    private GroupedScrollGrid m_grouped = null!;
    private ScrollGrid m_flat = null!;
    private Sweep m_sweep;

    /// <summary>
    /// Gives the flat grid a fixed count, one template for every index and empty callbacks, so its
    /// build time holds no cost for filling items.
    /// </summary>
    private sealed class FlatProvider : IScrollGridProvider
    {
        public ScrollGridObject Item = null!;

        public int ScrollGridItemCount() => Groups * ItemsPerGroup;

        public ScrollGridObject ScrollGridTemplate(int itemIndex) => Item;

        public void UpdateScrollGridObject(ScrollGridObject obj, int itemIndex)
        {
        }

        public void ScrollGridObjectHidden(ScrollGridObject obj)
        {
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        m_host = ScrollBench.Host("groups");
        new SceneObject("Pools").Add<ObjectPoolManager>();
        RectTransform canvas = RectTransform.Create("Canvas");
        canvas.SceneObject.Add<Canvas>();
        var templates = new SceneObject("Templates", canvas);
        // Switched off before the templates are created beneath it, so they start out in an
        // inactive hierarchy.
        templates.SetActive(false);
        RectTransform itemRect = RectTransform.Create("Item", templates.Transform);
        itemRect.SizeDelta = new Vector2(300f, 100f);
        ScrollGridObject item = itemRect.SceneObject.Add<ScrollGridObject>();
        ScrollGridGroup group = RectTransform.Create("Group", templates.Transform).SceneObject.Add<ScrollGridGroup>();
        group.HeaderHeight = 40f;

        m_grouped = ScrollBench.ScrollView<GroupedScrollGrid>(canvas, "Grouped", new Vector2(900f, 1000f), out RectTransform content);
        m_sweep = new Sweep(content);
        m_grouped.ScrollRect = m_grouped.SceneObject.Get<ScrollRect>();
        m_grouped.m_columnProfiles = new[] { new GroupedScrollGrid.ColumnProfile(0f, ScrollBench.Columns(3, () => new GroupedScrollGrid.ColumnPreference(1, false))) };
        m_grouped.m_groupSpacing = 20f;
        // Scroll rect, columns and spacing are set before activation, and the provider comes last,
        // once the grid is configured.
        m_grouped.SceneObject.SetActive(true);
        m_grouped.Provider = new PlainGroups(Groups, ItemsPerGroup, group, item);

        m_flat = ScrollBench.ScrollView<ScrollGrid>(canvas, "Flat", new Vector2(900f, 1000f), out _);
        m_flat.ScrollRect = m_flat.SceneObject.Get<ScrollRect>();
        m_flat.m_columnProfiles = new[] { new ScrollGrid.ColumnProfile(0f, ScrollBench.Columns(3, () => new ScrollGrid.ColumnPreference(1, false))) };
        m_flat.SceneObject.SetActive(true);
        m_flat.Provider = new FlatProvider { Item = item };
        m_host.Step(3);
        // Both counts must be 50 * 40 = 2,000 by now; otherwise the benchmarks would quietly time
        // empty or partly filled grids.
        if (m_grouped.NumObjects != Groups * ItemsPerGroup || m_flat.NumObjects != Groups * ItemsPerGroup)
            throw new InvalidOperationException("The grids were not built.");
        // Needs the built grid, because the number of warming frames is worked out from its
        // scrollable distance. The loop runs the measured method itself, with the same step.
        int frames = Sweep.WarmFrames(m_grouped.ScrollableDistance, Step);
        for (int i = 0; i < frames; i++)
            ScrollFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => m_host.Dispose();

    /// <summary>
    /// No host step follows the reset, so only work done inside the call is timed.
    /// </summary>
    [Benchmark(Description = "build grouped 50 x 40")]
    public void BuildGrouped() => m_grouped.ResetAll(false);

    [Benchmark(Baseline = true, Description = "build flat 2,000")]
    public void BuildFlat() => m_flat.ResetAll(false);

    [Benchmark(Description = "grouped scroll frame")]
    public void ScrollFrame() => m_sweep.Frame(m_host, m_grouped.ScrollableDistance, Step);
}
