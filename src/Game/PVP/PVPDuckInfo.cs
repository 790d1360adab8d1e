using Game;

namespace KIV;

/// <summary>The parts of a battle duck as power-level code reads them.</summary>
internal interface IPVPDuckInfo
{
    string HeadID { get; }
    string WingID { get; }
    string BodyID { get; }
    int HeadTier { get; }
    int BodyTier { get; }
    int WingTier { get; }
}

/// <summary>
/// A battle duck card: the part ids (text or compact numeric) and tiers, the quack, the base stat
/// card (generated or loaded values plus the match-time bonuses) and the active card the battle
/// changes, a copy of the base card. Cards of other players may name parts this build does not
/// know; the slots of those parts are kept in <see cref="m_unknownPartsCache"/>.
/// </summary>
internal class PVPDuckInfo : IPVPDuckInfo
{
    public const string HeadKey = "Head";
    public const string WingKey = "Wing";
    public const string BodyKey = "Body";
    public const string HeadTierKey = "HT";
    public const string WingTierKey = "WT";
    public const string BodyTierKey = "BT";

    public PVPStats m_stats = new();
    public PVPStats? m_activeStats;
    public string m_headID = string.Empty;
    public string m_wingID = string.Empty;
    public string m_bodyID = string.Empty;
    public float m_quackType;
    public float m_quackPitch;
    public int m_headTier;
    public int m_bodyTier;
    public int m_wingTier;
    public List<string> m_unknownPartsCache = [];

    public PVPStats BaseStats => m_stats;

    /// <summary>The active card; none until the base card was first copied.</summary>
    public PVPStats? Stats => m_activeStats;

    public string HeadID => m_headID;
    public string WingID => m_wingID;
    public string BodyID => m_bodyID;
    public int HeadTier => m_headTier;
    public int BodyTier => m_bodyTier;
    public int WingTier => m_wingTier;
    public float QuackType => m_quackType;
    public float QuackPitch => m_quackPitch;

    /// <summary>The card of a colony duck: its parts, tiers and quack; the stats wait for the team's generation.</summary>
    public static PVPDuckInfo CreateWrapperInfo(DuckV2 duck)
    {
        ArgumentNullException.ThrowIfNull(duck);
        DuckDNA? dna = duck.DNA;
        return new PVPDuckInfo
        {
            m_headID = dna?.HeadTrait?.m_stringID ?? string.Empty,
            m_bodyID = dna?.BodyTrait?.m_stringID ?? string.Empty,
            m_wingID = dna?.WingTrait?.m_stringID ?? string.Empty,
            m_headTier = dna?.HeadTier ?? 0,
            m_bodyTier = dna?.BodyTier ?? 0,
            m_wingTier = dna?.WingTier ?? 0,
            m_quackType = dna?.QuackType ?? 0,
            m_quackPitch = dna?.QuackPitch ?? 0,
        };
    }

    /// <summary>One card per duck, padded with random cards up to the ducks of a match when asked.</summary>
    public static List<PVPDuckInfo> CreateWrapperInfo(List<DuckV2> ducks, bool populateWithAutomaticDucks)
    {
        ArgumentNullException.ThrowIfNull(ducks);
        List<PVPDuckInfo> cards = [.. ducks.Select(CreateWrapperInfo)];
        int wanted = PVPUtils.Settings?.DucksPerMatch ?? 0;
        while (populateWithAutomaticDucks && cards.Count < wanted)
            cards.Add(CreateRandomDuckInfo(DuckRarity.Unknown));
        return cards;
    }

    /// <summary>Pads the list in place with random cards of the cards' average part rarity, up to the ducks of a match.</summary>
    public static List<PVPDuckInfo> CreateWrapperInfo(List<PVPDuckInfo> currentDucks)
    {
        ArgumentNullException.ThrowIfNull(currentDucks);
        DuckPartPoolManager? pools = GameContext.Instance?.DuckPartPoolManager;
        int sum = 0;
        if (pools != null)
        {
            foreach (PVPDuckInfo card in currentDucks)
                sum += (int)PVPStats.RarityOf(pools.HeadPool, card.HeadID) + (int)PVPStats.RarityOf(pools.WingPool, card.WingID) + (int)PVPStats.RarityOf(pools.BodyPool, card.BodyID);
        }
        var average = (DuckRarity)(currentDucks.Count == 0 ? 0 : sum / (3 * currentDucks.Count));
        int wanted = PVPUtils.Settings?.DucksPerMatch ?? 0;
        while (currentDucks.Count < wanted)
            currentDucks.Add(CreateRandomDuckInfo(average));
        return currentDucks;
    }

    /// <summary>A card of random parts of one rarity (a random one from Common to Exotic for Unknown); tiers and quack 0.</summary>
    public static PVPDuckInfo CreateRandomDuckInfo(DuckRarity avRarity)
    {
        if (avRarity == DuckRarity.Unknown)
            avRarity = (DuckRarity)GeneticsRun.Current.Random.Range((int)DuckRarity.Common, (int)DuckRarity.Exotic + 1);
        DuckPartPoolManager? pools = GameContext.Instance?.DuckPartPoolManager;
        var card = new PVPDuckInfo();
        if (pools == null)
            return card;
        card.m_bodyID = pools.BodyPool.RandomTraitOfRarity(avRarity)?.m_stringID ?? string.Empty;
        card.m_headID = pools.HeadPool.RandomTraitOfRarity(avRarity)?.m_stringID ?? string.Empty;
        card.m_wingID = pools.WingPool.RandomTraitOfRarity(avRarity)?.m_stringID ?? string.Empty;
        return card;
    }

    /// <summary>The card of a bot duck: its stored stats, ids and tiers, and a fresh quack.</summary>
    public static PVPDuckInfo CreateDebugWrapperInfo(BotTeamDatabase.BotDuckInfo botDuck)
    {
        ArgumentNullException.ThrowIfNull(botDuck);
        var card = new PVPDuckInfo
        {
            m_stats = PVPStats.FromBotDuckInfo(botDuck),
            m_headID = botDuck.HeadID,
            m_wingID = botDuck.WingID,
            m_bodyID = botDuck.BodyID,
            m_headTier = botDuck.HeadTier,
            m_bodyTier = botDuck.BodyTier,
            m_wingTier = botDuck.WingTier,
        };
        card.ResetStatBoosts();
        card.DrawQuack();
        return card;
    }

    /// <summary>Sets base values (the defaults are not touched), then copies the base card into the active one.</summary>
    public void SetStats(IReadOnlyDictionary<PVPStatType, int> stats)
    {
        ArgumentNullException.ThrowIfNull(stats);
        foreach ((PVPStatType stat, int value) in stats)
            m_stats.SetStatValue(stat, value);
        ResetStatBoosts();
    }

    /// <summary>The active card becomes a copy of the base card.</summary>
    public void ResetStatBoosts() => m_activeStats = new PVPStats(m_stats);

    /// <summary>Writes the public duck object (the stats as a nested map).</summary>
    public void Save(IDictionary<string, object?> map)
    {
        ArgumentNullException.ThrowIfNull(map);
        map[PVPStats.SaveKey] = m_stats.ToMap();
        map[HeadKey] = m_headID;
        map[WingKey] = m_wingID;
        map[BodyKey] = m_bodyID;
        map[HeadTierKey] = (long)m_headTier;
        map[WingTierKey] = (long)m_wingTier;
        map[BodyTierKey] = (long)m_bodyTier;
    }

    /// <summary>
    /// Reads a duck object written by <see cref="Save"/>: the part ids as text, the tiers and the three
    /// stats as whole numbers; a missing or malformed value keeps what the card holds. The active card
    /// becomes a copy of the base card.
    /// </summary>
    public void Load(IReadOnlyDictionary<string, object?> map)
    {
        ArgumentNullException.ThrowIfNull(map);
        if (map.GetValueOrDefault(HeadKey) is string head)
            m_headID = head;
        if (map.GetValueOrDefault(WingKey) is string wing)
            m_wingID = wing;
        if (map.GetValueOrDefault(BodyKey) is string body)
            m_bodyID = body;
        m_headTier = PublicStateReader.Int32Of(map.GetValueOrDefault(HeadTierKey)) ?? m_headTier;
        m_wingTier = PublicStateReader.Int32Of(map.GetValueOrDefault(WingTierKey)) ?? m_wingTier;
        m_bodyTier = PublicStateReader.Int32Of(map.GetValueOrDefault(BodyTierKey)) ?? m_bodyTier;
        if (map.GetValueOrDefault(PVPStats.SaveKey) is IReadOnlyDictionary<string, object?> stats)
        {
            var values = new List<KeyValuePair<PVPStatType, int>>(3);
            foreach (PVPStatType stat in EnumExtensions.GetStatList())
            {
                if (PublicStateReader.Int32Of(stats.GetValueOrDefault(((int)stat).ToString(System.Globalization.CultureInfo.InvariantCulture))) is { } value)
                    values.Add(new(stat, value));
            }
            if (values.Count == 3)
                m_stats.SetLoaded(values);
        }
        ResetStatBoosts();
    }

    /// <summary>A fresh quack from the gene settings' curves (0 without them).</summary>
    public void DrawQuack() => DrawQuack(QuackCurves.Current());

    public void DrawQuack(QuackCurves curves)
    {
        m_quackType = curves.Type?.GetRandomIntValue(curves.Random) ?? 0f;
        m_quackPitch = curves.Pitch?.GetRandomIntValue(curves.Random) ?? 0f;
    }

    /// <summary>The gene settings' quack curves and the random source they draw from, looked up once for many cards.</summary>
    internal readonly record struct QuackCurves(CurveBalancingData.CurveData? Type, CurveBalancingData.CurveData? Pitch, Engine.Assets.IRandomSource Random)
    {
        public static QuackCurves Current()
        {
            GeneticsRun genetics = GeneticsRun.Current;
            GeneSettings? settings = genetics.GeneSettings;
            string? type = settings?.QuackTypeCurveID, pitch = settings?.QuackPitchCurveID;
            // the curve table is asked for only when a curve is named
            CurveBalancingData? curves = string.IsNullOrEmpty(type) && string.IsNullOrEmpty(pitch) ? null : genetics.CurveTable;
            return new QuackCurves(Curve(curves, type), Curve(curves, pitch), genetics.Random);
        }

        private static CurveBalancingData.CurveData? Curve(CurveBalancingData? curves, string? id) => string.IsNullOrEmpty(id) ? null : curves?.GetFromID(id);
    }

    /// <summary>Some part id is unknown to its pool (without running pools nothing can be told unknown).</summary>
    public bool HasUnknownParts() => HasUnknownParts(GameContext.Instance?.DuckPartPoolManager);

    /// <summary>The same against pools at hand.</summary>
    public bool HasUnknownParts(DuckPartPoolManager? pools)
        => pools != null && (!Known(pools.HeadPool, m_headID) || !Known(pools.WingPool, m_wingID) || !Known(pools.BodyPool, m_bodyID));

    /// <summary>The count of unknown parts, listing their slots ("Head", "Wing", "Body") when the list is empty.</summary>
    public int CacheUnknownPartCount()
    {
        if (m_unknownPartsCache.Count > 0)
            return m_unknownPartsCache.Count;
        DuckPartPoolManager? pools = GameContext.Instance?.DuckPartPoolManager;
        if (pools == null)
            return 0;
        if (!Known(pools.HeadPool, m_headID))
            m_unknownPartsCache.Add(HeadKey);
        if (!Known(pools.WingPool, m_wingID))
            m_unknownPartsCache.Add(WingKey);
        if (!Known(pools.BodyPool, m_bodyID))
            m_unknownPartsCache.Add(BodyKey);
        return m_unknownPartsCache.Count;
    }

    public int ClearAndCheckUnknownParts()
    {
        m_unknownPartsCache.Clear();
        return CacheUnknownPartCount();
    }

    public string GetUnknownPartType(int index) => m_unknownPartsCache[index];

    /// <summary>Sets the id of the "Head", "Wing" or "Body" slot; any other key is ignored.</summary>
    public void SetPartType(string partKey, string newID)
    {
        switch (partKey)
        {
            case HeadKey:
                m_headID = newID;
                break;
            case WingKey:
                m_wingID = newID;
                break;
            case BodyKey:
                m_bodyID = newID;
                break;
        }
    }

    private static bool Known(VisualTraitPool pool, string id) => id.Length != 0 && pool.GetTrait(id) != null;
}
