using Engine.Hosting;
using Game;
using Tarnwick.Logging;

namespace KIV;

/// <summary>
/// Repairs rival cards that name parts this build does not know: every unknown part takes the
/// rarity whose typical stat value is closest to its card's average stat, one pass moves single
/// parts to their second-nearest rarity where that brings the parts' total closer to what the
/// rival's power promises, then each gets a random known part of its rarity. One per run.
/// </summary>
internal sealed class UnknownPartReplacer
{
    private readonly List<UnknownPartInfo> m_unknownParts = [];
    private Dictionary<DuckRarity, int>? m_cachedRarityScores;
    private long m_requiredScore;

    /// <summary>The replacer of the running host (a fresh one without a host).</summary>
    public static UnknownPartReplacer Current
    {
        get
        {
            EngineHost? host = EngineHost.CurrentOrNull;
            if (host == null)
                return new UnknownPartReplacer();
            UnknownPartReplacer? replacer = host.GetService<UnknownPartReplacer>();
            if (replacer == null)
            {
                replacer = new UnknownPartReplacer();
                host.SetService(replacer);
            }
            return replacer;
        }
    }

    /// <summary>The score the unknown parts together should reach in the last run.</summary>
    public long RequiredScore => m_requiredScore;

    /// <summary>The records of the last run, in card and slot order (emptied as the parts are handed out).</summary>
    public IReadOnlyList<UnknownPartInfo> UnknownParts => m_unknownParts;

    /// <summary>The same cards, every unknown part replaced by a known part; unchanged (logged) without the part pools or a full stat table.</summary>
    public List<PVPDuckInfo> ReplaceMissingParts(List<PVPDuckInfo> incompleteDucks, long requiredScore)
    {
        ArgumentNullException.ThrowIfNull(incompleteDucks);
        DuckPartPoolManager? pools = GameContext.Instance?.DuckPartPoolManager;
        if (pools == null || !BuildScores())
        {
            Log.Error(LogID.GAME_PVP, "Unknown battle parts cannot be replaced: the part pools or the stat table are not running");
            return incompleteDucks;
        }
        Dictionary<DuckRarity, int> scores = m_cachedRarityScores!;
        long known = 0;
        foreach (PVPDuckInfo card in incompleteDucks)
            known += PartScore(pools.HeadPool, card.HeadID) + PartScore(pools.BodyPool, card.BodyID) + PartScore(pools.WingPool, card.WingID);
        m_requiredScore = requiredScore - known;
        m_unknownParts.Clear();
        foreach (PVPDuckInfo card in incompleteDucks)
        {
            List<(DuckRarity Rarity, int Distance)> nearest = CacheNearestRarityList(card.Stats?.GetAverageStatValue() ?? card.BaseStats.GetAverageStatValue());
            int count = card.CacheUnknownPartCount();
            for (int i = 0; i < count; i++)
            {
                var record = new UnknownPartInfo { Type = Utils.GetPartTypeFromString(card.GetUnknownPartType(i)) };
                record.SetRarityList(nearest);
                record.CurrentRarity = record.RarityList[0].Rarity;
                m_unknownParts.Add(record);
            }
        }
        long current = ScoreRarity();
        if (current != m_requiredScore)
            TweakRaritiesSimple(current);
        OutputFinalDucks(incompleteDucks, pools);
        return incompleteDucks;

        int PartScore(VisualTraitPool pool, string id) => pool.GetTrait(id) is { } trait ? scores.GetValueOrDefault(trait.m_rarity) : 0;
    }

    // the six part rarities by distance of their score to the card's average stat, nearest first (equal distances keep rank order)
    private List<(DuckRarity Rarity, int Distance)> CacheNearestRarityList(int median) =>
        [.. EnumExtensions.PartOnlyRarities.Select(r => (r, Math.Abs(median - m_cachedRarityScores![r]))).OrderBy(p => p.Item2)];

    private long ScoreRarity() => m_unknownParts.Sum(p => (long)m_cachedRarityScores![p.CurrentRarity]);

    // one pass: each part may move to its second-nearest rarity when that brings the total closer
    private void TweakRaritiesSimple(long current)
    {
        long bestDistance = Math.Abs(current - m_requiredScore);
        foreach (UnknownPartInfo record in m_unknownParts)
        {
            if (record.RarityList.Count <= 1)
                continue;
            record.SetRarity(record.RarityList[1].Rarity);
            long distance = Math.Abs(ScoreRarity() - m_requiredScore);
            if (distance == 0)
                return;
            if (distance < bestDistance)
                bestDistance = distance;
            else
                record.ReverRarityChange();
        }
    }

    private void OutputFinalDucks(List<PVPDuckInfo> cards, DuckPartPoolManager pools)
    {
        var queue = new Queue<UnknownPartInfo>(m_unknownParts);
        foreach (PVPDuckInfo card in cards)
        {
            int count = card.CacheUnknownPartCount();
            for (int i = 0; i < count && queue.Count > 0; i++)
            {
                UnknownPartInfo record = queue.Dequeue();
                string slot = card.GetUnknownPartType(i);
                VisualTrait? part = pools.GetPoolForType(Utils.GetPartTypeFromString(slot)).RandomTraitOfRarity(record.CurrentRarity);
                if (part != null)
                    card.SetPartType(slot, part.m_stringID);
            }
            card.ClearAndCheckUnknownParts();
        }
    }

    // the score of a rarity: its rows' average stat value; false (the run cannot go on) when a part rarity has no row
    private bool BuildScores()
    {
        if (m_cachedRarityScores != null)
            return true;
        PVPStatsBalancingData? table = PVPUtils.Table<PVPStatsBalancingData>();
        if (table == null)
            return false;
        var scores = new Dictionary<DuckRarity, int>();
        foreach (DuckRarity rarity in EnumExtensions.PartOnlyRarities)
        {
            if (table.GetDataFromRarity(rarity) is not { } row)
            {
                Log.Error(LogID.GAME_PVP, "The battle stat table has no row for {0}", rarity.ToString());
                return false;
            }
            scores[rarity] = row.GetAverageStatValue();
        }
        m_cachedRarityScores = scores;
        return true;
    }

    /// <summary>One unknown part of the current run.</summary>
    internal sealed class UnknownPartInfo
    {
        public PartType Type = PartType.Head;
        public DuckRarity CurrentRarity = DuckRarity.Unknown;
        public DuckRarity m_previousRarity = DuckRarity.Unknown;
        public List<(DuckRarity Rarity, int Distance)> RarityList = [];

        /// <summary>A copy of the list; only a head may turn Cursed, so other slots lose the Cursed entry.</summary>
        public void SetRarityList(IReadOnlyList<(DuckRarity Rarity, int Distance)> list)
        {
            RarityList = [.. list];
            if (Type != PartType.Head)
            {
                int cursed = RarityList.FindIndex(p => p.Rarity == DuckRarity.Cursed);
                if (cursed >= 0)
                    RarityList.RemoveAt(cursed);
            }
        }

        public void SetRarity(DuckRarity rarity)
        {
            m_previousRarity = CurrentRarity;
            CurrentRarity = rarity;
        }

        public void ReverRarityChange() => CurrentRarity = m_previousRarity;

        /// <summary>Drops, from the end, every other entry whose score is above (or below) the current rarity's.</summary>
        public void RemoveUnecessaryRarities(bool removeGreaterThan, IReadOnlyDictionary<DuckRarity, int> scores)
        {
            ArgumentNullException.ThrowIfNull(scores);
            int own = scores.GetValueOrDefault(CurrentRarity);
            for (int i = RarityList.Count - 1; i >= 0; i--)
            {
                DuckRarity rarity = RarityList[i].Rarity;
                int score = scores.GetValueOrDefault(rarity);
                if (rarity != CurrentRarity && (removeGreaterThan ? score > own : score < own))
                    RarityList.RemoveAt(i);
            }
        }

        public int GetSecondClosestDist() => RarityList.Count < 2 ? int.MaxValue : RarityList[1].Distance;
    }
}
