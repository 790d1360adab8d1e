/*
 * The cost of starting and ending a live event is measured against loading all balancing tables
 * again. Setup runs a headless engine in a temporary folder, adds the context and the two
 * managers, and prepares both inputs: the event's dictionary and one JSON text of the tables.
 * ApplyAndUndo ends the event it starts, so runs can follow one another on the same managers.
 */
using BenchmarkDotNet.Attributes;
using Engine.Hosting;
using Engine.Scenes;
using Game;
using KIV;
using Tarnwick.Core;

namespace Bench;

/// <summary>
/// A live event of 20 patches (settings, table rows, charm levels, conversion values) and a skin
/// sale applied over the shipped balancing and undone again, against one reload of the balancing
/// (an override naming every shipped table). Goal: within 1.5x of the reload.
/// </summary>
[MemoryDiagnoser]
public class LiveEventBenchmark
{
    private EngineHost m_host = null!;
    private string m_dataPath = null!;
    private BalancingManager m_balancing = null!;
    private LiveEventManager m_live = null!;
    private Dictionary<string, object?> m_event = null!;
    /// <summary>
    /// A JSON object that maps each table's name to its text.
    /// </summary>
    private string m_reload = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_dataPath = Directory.CreateTempSubdirectory("bench-live-").FullName;
        m_host = EngineHost.CreateHeadless(new HostOptions { DataPath = m_dataPath, RecordLog = false });
        GameContext context = new SceneObject("Registry").Add<GameContext>();
        m_balancing = new SceneObject("Balancing").Add<BalancingManager>();
        m_live = new SceneObject("Live").Add<LiveEventManager>();
        // A fixed clock of 0, with the end at long.MaxValue in ApplyAndUndo, keeps the event from
        // running out during the measurement.
        m_live.Now = () => 0;
        m_host.Step();
        // These three patches name no row; the ones added below pick a table row by its key.
        var patches = new List<object?>
        {
            Patch("DuckSoupSettings", null, "duck_soup_time", "multiply", 0.5),
            Patch("ToySettings", null, "min_hole_sacrifices_for_monster_event", "set", 3L),
            Patch("FairySettings", null, "fairy_reward_max", "multiply", 2.0),
        };
        foreach (string rarity in (string[])["Common", "Rare", "Epic", "Legendary", "Exotic", "Cursed"])
            patches.Add(Patch("PartConversion", rarity, "value", "multiply", 2.0));
        foreach (string level in (string[])["2", "3", "4"])
            patches.Add(Patch("PVPAbilityLevel", level, "sc_cost", "multiply", 0.8));
        foreach (string charm in (string[])["1", "2", "3", "4"])
            patches.Add(Patch("PVPAbilities", charm, "level_1", "set", "9/9"));
        foreach (string skin in (string[])["2", "3", "4", "5"])
            patches.Add(Patch("CustomisableData", skin, "sc_cost", "multiply", 1.5));
        // 3 settings, 6 rarities, 3 levels, 4 charms and 4 skins make 20. The check stops the run
        // if an edit to the lists changes the size of the measured event.
        if (patches.Count != 20)
            throw new InvalidOperationException("The fixture event should hold 20 patches.");
        m_event = new Dictionary<string, object?>(StringComparer.Ordinal) { ["patches"] = patches, ["skin_sale"] = 0.25 };
        BalancingAssets assets = BalancingAssets.For(m_host);
        m_reload = JSON.Serialise(assets.TableTexts.ToDictionary(p => p.Key, p => (object?)p.Value, StringComparer.Ordinal));
        // One full pass before measuring keeps first-use work out of the results.
        ApplyAndUndo();
        if (context.BalancingManager != m_balancing)
            throw new InvalidOperationException("The balancing manager did not register.");
    }

    /// <summary>
    /// The row key is present even when its value is null, so all patches have the same five keys.
    /// </summary>
    private static Dictionary<string, object?> Patch(string target, string? row, string key, string op, object value) =>
        new(StringComparer.Ordinal) { ["target"] = target, ["row"] = row, ["key"] = key, ["op"] = op, ["value"] = value };

    [GlobalCleanup]
    public void Cleanup()
    {
        // The host goes first, so that it is no longer using the folder when that is deleted.
        m_host.Dispose();
        Directory.Delete(m_dataPath, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void ReloadBalancing() => m_balancing.LoadABTestBalancing(m_reload);

    [Benchmark]
    public bool ApplyAndUndo()
    {
        // ChangesApplied is read between start and end, while the event is still on.
        m_live.StartEvent("bench", long.MaxValue, m_event);
        bool applied = m_live.ChangesApplied;
        m_live.EndEvent();
        return applied;
    }
}
