/*
 * Measures how much queuing a reward for each found part and hatched duck adds to the achievement
 * manager's collection recount. Setup builds the parts, ducks, sets, unlocked book and reward
 * table once, and the benchmarks share them. Each benchmark first loads an empty save into the one
 * manager, then queues parts, ducks, both or neither. Only RecountAlone and QueueAndRecount go on
 * to the recount, so PartsOnly and DucksOnly show the cost of queuing by itself.
 */
using BenchmarkDotNet.Attributes;
using Engine.Hosting;
using Engine.Scenes;
using Game;
using KIV;

namespace Bench;

/// <summary>
/// The book telling the achievements of everything it holds at a first load: 500 parts found
/// and 100 full ducks hatched, each reward queued from its row, then the collection recount;
/// against the recount alone. Both start from an emptied manager. Goal: within 2x.
/// </summary>
[MemoryDiagnoser]
public class BookRewardsBenchmark
{
    /// <summary>
    /// Keep this a multiple of five, since sets are built in fives, and no higher than 166: each
    /// duck takes its own wing, and 500 parts dealt over three types leave 166 wings.
    /// </summary>
    private const int Ducks = 100;

    private EngineHost m_host = null!;
    private KIVAchievementManager m_achievements = null!;
    private readonly List<(string Id, PartType Type)> m_parts = [];
    private readonly List<DuckV2> m_ducks = [];
    /// <summary>
    /// Passed to Load as a save with no entries; nothing here adds to it.
    /// </summary>
    private readonly Dictionary<string, object?> m_empty = [];

    [GlobalSetup]
    public void Setup()
    {
        m_host = ScrollBench.Host("book-rewards");
        GameContext context = new SceneObject("Shell").Add<GameContext>();
        DuckPartPoolManager pools = new SceneObject("Parts").Add<DuckPartPoolManager>();
        var legacy = new VisualtraitLegacyIDDataBase();
        var byType = new Dictionary<PartType, List<VisualTrait>> { [PartType.Head] = [], [PartType.Body] = [], [PartType.Wing] = [] };
        PartType[] types = [PartType.Head, PartType.Body, PartType.Wing];
        for (int i = 0; i < 500; i++)
        {
            // Types go round in threes and rarities in sixes, so heads only get rarity values 0
            // and 3, bodies 1 and 4, and wings 2 and 5.
            PartType type = types[i % 3];
            var part = new VisualTrait { m_stringID = "part_" + i, m_rarity = (DuckRarity)(i % 6) };
            byType[type].Add(part);
            m_parts.Add((part.m_stringID, type));
        }
        pools.m_headPool = new VisualTraitPool(PartType.Head, [.. byType[PartType.Head]], legacy);
        pools.m_bodyPool = new VisualTraitPool(PartType.Body, [.. byType[PartType.Body]], legacy);
        pools.m_wingPool = new VisualTraitPool(PartType.Wing, [.. byType[PartType.Wing]], legacy);
        context.DuckPartPoolManager = pools;

        // 100 full ducks in 20 sets of five, each made of its own head, body and wing
        var sets = new DuckSetDatabase();
        for (int s = 0; s < Ducks / 5; s++)
        {
            var set = new DuckSetDatabase.DuckSet { Id = "set_" + s };
            for (int d = 0; d < 5; d++)
            {
                // Numbers the ducks across all sets: s = 3, d = 2 gives 17, which uses part_51,
                // part_52 and part_53.
                int n = s * 5 + d;
                VisualTrait head = byType[PartType.Head][n], body = byType[PartType.Body][n], wing = byType[PartType.Wing][n];
                // The definition names the same three parts as the duck's DNA below, which is what
                // makes the duck a full one of its set.
                set.DuckCombinations.Add(new DuckSetDatabase.FullDuckDefinition { Id = "duck_" + n, HeadPartId = head.m_stringID, BodyPartId = body.m_stringID, WingPartId = wing.m_stringID });
                DuckV2 duck = new SceneObject("Duck " + n).Add<DuckV2>();
                duck.DNA = new DuckDNA(head, body, wing, (0, 0, 0));
                m_ducks.Add(duck);
            }
            sets.Sets.Add(set);
        }
        var book = new CollectionManager(sets) { IsUsingGrimoireProgression = false };
        context.CollectionManager = book;
        context.SetTierManager = new SetTierManager(sets) { MaxTier = 3 };
        // All 500 parts are unlocked in the book, not just the 300 that the ducks use, so the
        // recount has the whole collection to go through.
        foreach ((string id, PartType type) in m_parts)
            book.UnlockPartsByString(id, type, 0);

        // Title, column names and column types come first. Each reward then takes two rows: one
        // with its id and sprite, and one with a blank id that carries the type and quantity.
        var lines = new List<string> { "Rewards,default,1.0.0", "reward_id,sprite_id,Type,primary_data,secondary_data,quantity", "string,string,string,string,int,int" };
        for (int t = 0; t < 4; t++)
            lines.AddRange(["grimoire_duck_" + t + ",s,,,,", ",,SC,,0,50"]);
        foreach (DuckRarity rarity in Enum.GetValues<DuckRarity>())
            lines.AddRange(["grimoire_part_" + rarity.ToString().ToLowerInvariant() + ",s,,,,", ",,SC,,0,10"]);
        // Reward ids hold the rarity name in lower case, made without regard to the machine's
        // culture.
        var table = new RewardsBalancingData();
        table.ImportFromCSV(BalancingDataBase.SplitLines(string.Join("\n", lines)), "default", "1.0.0", false);

        m_achievements = new SceneObject("Achievements").Add<KIVAchievementManager>();
        m_achievements.Book = book;
        m_achievements.RewardsTable = table;
    }

    [GlobalCleanup]
    public void Cleanup() => m_host.Dispose();

    [Benchmark(Baseline = true)]
    public void RecountAlone()
    {
        // The reload is part of the timed work in all four benchmarks. Without it, a call would
        // start from what the previous call left in the manager. The book stays filled.
        m_achievements.Load(m_empty);
        m_achievements.UpdateCollectionAchievements();
    }

    [Benchmark]
    public bool QueueAndRecount()
    {
        m_achievements.Load(m_empty);
        foreach ((string id, PartType type) in m_parts)
            m_achievements.AddPartCheevo(id, type);
        foreach (DuckV2 duck in m_ducks)
            m_achievements.AddDuckCheevo(duck);
        // Runs after the queuing, so it meets a manager that already holds the rewards, unlike in
        // the baseline.
        m_achievements.UpdateCollectionAchievements();
        return m_achievements.ShouldBadgeGrimoire;
    }

    [Benchmark]
    public void PartsOnly()
    {
        m_achievements.Load(m_empty);
        foreach ((string id, PartType type) in m_parts)
            m_achievements.AddPartCheevo(id, type);
    }

    [Benchmark]
    public void DucksOnly()
    {
        m_achievements.Load(m_empty);
        foreach (DuckV2 duck in m_ducks)
            m_achievements.AddDuckCheevo(duck);
    }
}
