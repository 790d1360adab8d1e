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
    private RectTransform m_content = null!;
    private float m_position;
    private float m_direction = 1f;

    private sealed class GroupProvider : IGroupedScrollGridProvider
    {
        public ScrollGridGroup Group = null!;
        public ScrollGridObject Item = null!;

        public int ScrollGridGroupCount() => Groups;

        public int ScrollGridItemCount(int groupIndex) => ItemsPerGroup;

        public ScrollGridGroup ScrollGridGroupTemplate(int groupIndex) => Group;

        public ScrollGridObject ScrollGridObjectTemplate(int groupIndex, int itemIndex) => Item;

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

    private static T AddGrid<T>(RectTransform canvas, string name, out RectTransform content) where T : Component, new()
    {
        RectTransform view = RectTransform.Create(name, canvas);
        view.SetLayout(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(900f, 1000f), Vector2.Zero);
        content = RectTransform.Create("Content", view);
        view.SceneObject.SetActive(false);
        ScrollRect scroll = view.SceneObject.Add<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.Inertia = false;
        scroll.Movement = ScrollRect.MovementType.Unrestricted;
        return view.SceneObject.Add<T>();
    }

    [GlobalSetup]
    public void Setup()
    {
        m_host = EngineHost.CreateHeadless(new HostOptions
        {
            DataPath = Path.Combine(Path.GetTempPath(), "bench-groups-" + Guid.NewGuid().ToString("N")),
            RecordLog = false,
            EchoLog = false,
        });
        new SceneObject("Pools").Add<ObjectPoolManager>();
        RectTransform canvas = RectTransform.Create("Canvas");
        canvas.SceneObject.Add<Canvas>();
        var templates = new SceneObject("Templates", canvas);
        templates.SetActive(false);
        RectTransform itemRect = RectTransform.Create("Item", templates.Transform);
        itemRect.SizeDelta = new Vector2(300f, 100f);
        ScrollGridObject item = itemRect.SceneObject.Add<ScrollGridObject>();
        ScrollGridGroup group = RectTransform.Create("Group", templates.Transform).SceneObject.Add<ScrollGridGroup>();
        group.HeaderHeight = 40f;

        m_grouped = AddGrid<GroupedScrollGrid>(canvas, "Grouped", out m_content);
        m_grouped.ScrollRect = m_grouped.SceneObject.Get<ScrollRect>();
        m_grouped.m_columnProfiles = new[] { new GroupedScrollGrid.ColumnProfile(0f, Three<GroupedScrollGrid.ColumnPreference>(() => new(1, false))) };
        m_grouped.m_groupSpacing = 20f;
        m_grouped.SceneObject.SetActive(true);
        m_grouped.Provider = new GroupProvider { Group = group, Item = item };

        m_flat = AddGrid<ScrollGrid>(canvas, "Flat", out _);
        m_flat.ScrollRect = m_flat.SceneObject.Get<ScrollRect>();
        m_flat.m_columnProfiles = new[] { new ScrollGrid.ColumnProfile(0f, Three<ScrollGrid.ColumnPreference>(() => new(1, false))) };
        m_flat.SceneObject.SetActive(true);
        m_flat.Provider = new FlatProvider { Item = item };
        m_host.Step(3);
        if (m_grouped.NumObjects != Groups * ItemsPerGroup || m_flat.NumObjects != Groups * ItemsPerGroup)
            throw new InvalidOperationException("The grids were not built.");
        // one sweep down and back, so every list and pool has its size
        int frames = (int)(2f * m_grouped.ScrollableDistance / Step) + 4;
        for (int i = 0; i < frames; i++)
            ScrollFrame();
    }

    private static T[] Three<T>(Func<T> make) => new[] { make(), make(), make() };

    [GlobalCleanup]
    public void Cleanup() => m_host.Dispose();

    [Benchmark(Description = "build grouped 50 x 40")]
    public void BuildGrouped() => m_grouped.ResetAll(false);

    [Benchmark(Baseline = true, Description = "build flat 2,000")]
    public void BuildFlat() => m_flat.ResetAll(false);

    [Benchmark(Description = "grouped scroll frame")]
    public void ScrollFrame()
    {
        float end = m_grouped.ScrollableDistance;
        m_position += Step * m_direction;
        if (m_position >= end)
        {
            m_position = end;
            m_direction = -1f;
        }
        else if (m_position <= 0f)
        {
            m_position = 0f;
            m_direction = 1f;
        }
        m_content.AnchoredPosition = new Vector2(0f, m_position);
        m_host.Step();
    }
}
