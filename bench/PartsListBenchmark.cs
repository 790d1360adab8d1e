using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using KIV;
using Tarnwick.AssetBundles;
using Tarnwick.Core.SceneObjectPool;
using Tarnwick.UI;

namespace Bench;

/// <summary>
/// One host frame of scrolling the collection book's parts list (300 parts in six rarity groups,
/// four columns, every sprite already in the list's cache, part cells and rarity headers) against
/// the same grouped grid with plain cells and headers that fill nothing. Goal: within 1.5x, and
/// 0 B per frame once warm.
/// </summary>
[MemoryDiagnoser]
public class PartsListBenchmark
{
    private const int PerRarity = 50;
    private const float Step = 37f;

    private EngineHost m_host = null!;
    private (GroupedScrollGrid Grid, RectTransform Content, float Position, float Direction) m_parts, m_plain;

    private sealed class PlainProvider(ScrollGridGroup group, ScrollGridObject item) : IGroupedScrollGridProvider
    {
        public int ScrollGridGroupCount() => 6;

        public int ScrollGridItemCount(int groupIndex) => PerRarity;

        public ScrollGridGroup ScrollGridGroupTemplate(int groupIndex) => group;

        public ScrollGridObject ScrollGridObjectTemplate(int groupIndex, int itemIndex) => item;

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

    private static GroupedScrollGrid Grid(RectTransform canvas, string name, out RectTransform content)
    {
        RectTransform view = RectTransform.Create(name, canvas);
        view.SetLayout(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(880f, 1100f), Vector2.Zero);
        content = RectTransform.Create("Content", view);
        view.SceneObject.SetActive(false);
        ScrollRect scroll = view.SceneObject.Add<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.Inertia = false;
        scroll.Movement = ScrollRect.MovementType.Unrestricted;
        GroupedScrollGrid grid = view.SceneObject.Add<GroupedScrollGrid>();
        grid.ScrollRect = scroll;
        grid.m_columnProfiles = [new GroupedScrollGrid.ColumnProfile(0f, [.. Enumerable.Range(0, 4).Select(_ => new GroupedScrollGrid.ColumnPreference(1, false))])];
        grid.m_groupSpacing = 20f;
        grid.m_cellSpacing = new Vector2(10f, 10f);
        return grid;
    }

    [GlobalSetup]
    public void Setup()
    {
        m_host = EngineHost.CreateHeadless(new HostOptions
        {
            DataPath = Path.Combine(Path.GetTempPath(), "bench-parts-" + Guid.NewGuid().ToString("N")),
            RecordLog = false,
            EchoLog = false,
        });
        new SceneObject("Pools").Add<ObjectPoolManager>();
        RectTransform canvas = RectTransform.Create("Canvas");
        canvas.SceneObject.Add<Canvas>();
        var templates = new SceneObject("Templates", canvas);
        templates.SetActive(false);

        // the parts list's templates: a part cell with its icon and a rarity header with its title
        RectTransform cellRect = RectTransform.Create("Part", templates.Transform);
        cellRect.SizeDelta = new Vector2(200f, 200f);
        DuctionaryImage cell = cellRect.SceneObject.Add<DuctionaryImage>();
        cell.m_image = RectTransform.Create("Icon", cellRect).SceneObject.Add<Image>();
        RectTransform headerRect = RectTransform.Create("Header", templates.Transform);
        DuckPartGroupUI header = headerRect.SceneObject.Add<DuckPartGroupUI>();
        header.HeaderHeight = 70f;
        header.m_title = RectTransform.Create("Title", headerRect).SceneObject.Add<Text>();
        // the plain grid's: the same sizes, nothing to fill
        RectTransform plainRect = RectTransform.Create("Plain", templates.Transform);
        plainRect.SizeDelta = new Vector2(200f, 200f);
        ScrollGridObject plainCell = plainRect.SceneObject.Add<ScrollGridObject>();
        ScrollGridGroup plainHeader = RectTransform.Create("PlainHeader", templates.Transform).SceneObject.Add<ScrollGridGroup>();
        plainHeader.HeaderHeight = 70f;

        var pool = new List<VisualTrait>();
        for (int r = 0; r < 6; r++)
        {
            for (int i = 0; i < PerRarity; i++)
            {
                string id = "part_" + r + "_" + i;
                var field = new SpriteResourceField("duckparts", "heads", id);
                BundleResourceField<Sprite>.s_sharedReferences[field.GetSharedReferenceKey()] =
                    new AssetReference<Sprite> { ReferenceCount = 1, Resource = Sprite.Create(new Texture2D(4, 4), name: id) };
                pool.Add(new VisualTrait { m_stringID = id, m_rarity = (DuckRarity)r, m_traitSpriteResource = field });
            }
        }
        var provider = new GrimoirePartListProvider();
        provider.Initialise(header, cell, [.. pool], (_, _) => { }, new CancellationTokenSource());
        m_host.RunUntilDone(provider.Preload);
        if (provider.SpriteCache.Count != pool.Count)
            throw new InvalidOperationException("The sprites were not cached.");

        GroupedScrollGrid parts = Grid(canvas, "Parts", out RectTransform partsContent);
        parts.SceneObject.SetActive(true);
        parts.Provider = provider;
        GroupedScrollGrid plain = Grid(canvas, "Plain grid", out RectTransform plainContent);
        plain.SceneObject.SetActive(true);
        plain.Provider = new PlainProvider(plainHeader, plainCell);
        m_parts = (parts, partsContent, 0f, 1f);
        m_plain = (plain, plainContent, 0f, 1f);
        m_host.Step(3);
        if (parts.NumObjects != pool.Count || plain.NumObjects != pool.Count)
            throw new InvalidOperationException("The grids were not built.");
        // one sweep down and back each, so every list and pool has its size
        int frames = (int)(2f * parts.ScrollableDistance / Step) + 4;
        for (int i = 0; i < frames; i++)
        {
            ScrollParts();
            ScrollPlain();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => m_host.Dispose();

    private void Scroll(ref (GroupedScrollGrid Grid, RectTransform Content, float Position, float Direction) g)
    {
        float end = g.Grid.ScrollableDistance;
        g.Position += Step * g.Direction;
        if (g.Position >= end)
        {
            g.Position = end;
            g.Direction = -1f;
        }
        else if (g.Position <= 0f)
        {
            g.Position = 0f;
            g.Direction = 1f;
        }
        g.Content.AnchoredPosition = new Vector2(0f, g.Position);
        m_host.Step();
    }

    [Benchmark(Description = "parts list scroll frame (300 cached parts)")]
    public void ScrollParts() => Scroll(ref m_parts);

    [Benchmark(Baseline = true, Description = "grouped grid scroll frame, plain cells")]
    public void ScrollPlain() => Scroll(ref m_plain);
}
