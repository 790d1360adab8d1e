/*
 * Compares the frame cost of two grouped scroll grids that live in one headless host: one fed by
 * the real parts provider, the other by a provider of plain cells. Setup builds inactive
 * templates, makes 300 parts with ready sprites, preloads them into the provider's cache, then
 * builds both grids through the same helper. It stops with an exception if the cache or either
 * grid holds the wrong number of parts, so a half-built scene is never timed. Each benchmark then
 * moves its own grid's sweep by one frame, and the scroll position carries over from call to call.
 */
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
    /// <summary>
    /// Scroll distance handed to the sweep for each frame; the warm-up count is worked out from it
    /// too, so both follow a change here.
    /// </summary>
    private const float Step = 37f;

    private EngineHost m_host = null!;
    private GroupedScrollGrid m_parts = null!, m_plain = null!;
    private Sweep m_partsSweep, m_plainSweep;

    /// <summary>
    /// Builds one grid and the sweep that scrolls its content. Both grids come from here so that
    /// view size, columns and spacing match, leaving the provider and its templates as the
    /// difference being timed. The caller activates the grid and then sets its Provider.
    /// </summary>
    private static GroupedScrollGrid Grid(RectTransform canvas, string name, out Sweep sweep)
    {
        GroupedScrollGrid grid = ScrollBench.ScrollView<GroupedScrollGrid>(canvas, name, new Vector2(880f, 1100f), out RectTransform content);
        grid.ScrollRect = grid.SceneObject.Get<ScrollRect>();
        grid.m_columnProfiles = [new GroupedScrollGrid.ColumnProfile(0f, ScrollBench.Columns(4, () => new GroupedScrollGrid.ColumnPreference(1, false)))];
        grid.m_groupSpacing = 20f;
        // Four cells of 200 with three gaps of 10 take 830 of the 880 width asked for above.
        grid.m_cellSpacing = new Vector2(10f, 10f);
        sweep = new Sweep(content);
        return grid;
    }

    [GlobalSetup]
    public void Setup()
    {
        m_host = ScrollBench.Host("parts");
        new SceneObject("Pools").Add<ObjectPoolManager>();
        RectTransform canvas = RectTransform.Create("Canvas");
        canvas.SceneObject.Add<Canvas>();
        var templates = new SceneObject("Templates", canvas);
        // Switched off before the templates are made beneath it, so they serve only as models for
        // the grids' cells and headers.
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
        // Six groups of 50 give 300 parts, with ids such as part_2_7. The ids must stay distinct:
        // each one goes into the key of its sprite's shared reference.
        for (int r = 0; r < 6; r++)
        {
            for (int i = 0; i < PerRarity; i++)
            {
                string id = "part_" + r + "_" + i;
                var field = new SpriteResourceField("duckparts", "heads", id);
                // Puts a ready sprite under the field's own key, already counted as referenced
                // once. This has to happen before Preload, which is expected to fill the cache
                // from these entries.
                BundleResourceField<Sprite>.s_sharedReferences[field.GetSharedReferenceKey()] =
                    new AssetReference<Sprite> { ReferenceCount = 1, Resource = Sprite.Create(new Texture2D(4, 4), name: id) };
                pool.Add(new VisualTrait { m_stringID = id, m_rarity = (DuckRarity)r, m_traitSpriteResource = field });
            }
        }
        var provider = new GrimoirePartListProvider();
        provider.Initialise(header, cell, [.. pool], (_, _) => { }, new CancellationTokenSource());
        // Drives the host until the preload has ended; the cache count on the next line means
        // nothing before that.
        m_host.RunUntilDone(provider.Preload);
        if (provider.SpriteCache.Count != pool.Count)
            throw new InvalidOperationException("The sprites were not cached.");

        m_parts = Grid(canvas, "Parts", out m_partsSweep);
        m_parts.SceneObject.SetActive(true);
        m_parts.Provider = provider;
        m_plain = Grid(canvas, "Plain grid", out m_plainSweep);
        m_plain.SceneObject.SetActive(true);
        m_plain.Provider = new PlainGroups(6, PerRarity, plainHeader, plainCell);
        // The grids need a few frames after receiving their providers before their object counts
        // can be checked. Headers are not part of that count, which must be exactly 300 in each
        // grid.
        m_host.Step(3);
        if (m_parts.NumObjects != pool.Count || m_plain.NumObjects != pool.Count)
            throw new InvalidOperationException("The grids were not built.");
        // Runs both benchmark bodies over the scroll range before timing starts, so that cells and
        // headers first needed along the way are set up here and not in a measured frame. The
        // parts grid's distance sets the number of frames for both.
        int frames = Sweep.WarmFrames(m_parts.ScrollableDistance, Step);
        for (int i = 0; i < frames; i++)
        {
            ScrollParts();
            ScrollPlain();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => m_host.Dispose();

    [Benchmark(Description = "parts list scroll frame (300 cached parts)")]
    public void ScrollParts() => m_partsSweep.Frame(m_host, m_parts.ScrollableDistance, Step);

    [Benchmark(Baseline = true, Description = "grouped grid scroll frame, plain cells")]
    public void ScrollPlain() => m_plainSweep.Frame(m_host, m_plain.ScrollableDistance, Step);
}
