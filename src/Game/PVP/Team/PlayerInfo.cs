using System.Globalization;
using Game;
using Tarnwick.Core;
using Tarnwick.Logging;

namespace KIV;

/// <summary>
/// A battle profile: the team's cards, the two charms taken into battle, the levels of the three
/// battle buildings and of the temple, the avatar duck and the power level match-making compares.
/// Its public form is the JSON text a player stores for others ("Ducks", "Charms", "BA", "BB",
/// "BC", "BT"); the same text is written here and read back from a rival's storage
/// (<see cref="PublicStateReader"/>). Cards naming parts this build does not know are repaired
/// (<see cref="UnknownPartReplacer"/>) and join the team last.
/// </summary>
internal sealed partial class PlayerInfo
{
    public const string DucksKey = "Ducks";
    public const string CharmsKey = "Charms";
    public const string BuildingAKey = "BA";
    public const string BuildingBKey = "BB";
    public const string BuildingCKey = "BC";
    public const string TempleKey = "BT";

    /// <summary>Who the warnings of a text read without a named owner name.</summary>
    public const string UnnamedOwner = "(unnamed)";

    public List<PVPDuckInfo> m_team = [];

    /// <summary>The charms taken into battle as (id, level).</summary>
    public List<(int ID, int Level)> m_abilityList = DefaultCharms();

    public DuckDNA? m_playerVisualDNA;

    public int BuildingALevel { get; private set; }
    public int BuildingBLevel { get; private set; }
    public int BuildingCLevel { get; private set; }
    public int TempleLevel { get; private set; }

    public long m_powerLevel = -1;

    /// <summary>The set-of-the-week points were distributed (once in a profile's life).</summary>
    public bool m_SOTWApplied;

    public PlayerInfo()
    {
    }

    /// <summary>A profile of a team: the default charms without a list, the computed avatar without one, and the computed power.</summary>
    public PlayerInfo(List<PVPDuckInfo> team, List<(int ID, int Level)>? abilityList, DuckDNA? playerVisualDNA)
    {
        m_team = team ?? [];
        m_abilityList = abilityList ?? DefaultCharms();
        m_playerVisualDNA = playerVisualDNA ?? CalculateVisualDNA();
        m_powerLevel = PVPUtils.CalculatePowerLevel(this);
    }

    /// <summary>A profile read from a stored public text, its power computed.</summary>
    public PlayerInfo(string playerStateJson)
    {
        Load(playerStateJson);
        m_powerLevel = PVPUtils.CalculatePowerLevel(this);
    }

    /// <summary>A rival's profile: the given power level (its league score), then the stored text; not recomputed.</summary>
    public PlayerInfo(string playerStateJson, long powerLevel)
    {
        m_powerLevel = powerLevel;
        Load(playerStateJson);
    }

    /// <summary>The team; setting it recomputes the avatar (not the power).</summary>
    public List<PVPDuckInfo> Team
    {
        get => m_team;
        set
        {
            m_team = value ?? [];
            m_playerVisualDNA = CalculateVisualDNA();
        }
    }

    public List<(int ID, int Level)> AbilityList => m_abilityList;

    public DuckDNA? PlayerVisualDNA => m_playerVisualDNA;

    public VisualTrait? PlayerHeadTrait => m_playerVisualDNA?.GetTrait(PartType.Head);
    public VisualTrait? PlayerBodyTrait => m_playerVisualDNA?.GetTrait(PartType.Body);
    public VisualTrait? PlayerWingTrait => m_playerVisualDNA?.GetTrait(PartType.Wing);

    public long PowerLevel => m_powerLevel;

    /// <summary>The two charms every profile has without a list of its own.</summary>
    public static List<(int ID, int Level)> DefaultCharms() => [(1, 1), (2, 1)];

    public void GenerateCharmsIfNull() => m_abilityList = DefaultCharms();

    /// <summary>
    /// A rival's profile from its stored text, with its league score as power: a bot of that score
    /// when the text is not a JSON object or holds no usable duck (the league never fails a search
    /// because of another player's text).
    /// </summary>
    public static PlayerInfo ReadRival(string? storageText, long score, string owner)
    {
        PublicStateReader.State? state = PublicStateReader.Read(storageText, owner);
        if (state == null || state.Ducks.Count == 0)
        {
            if (state != null)
                Log.Warning(LogID.GAME_PVP, "The battle profile of user {0}: {1} holds no usable duck; a bot of power {2} stands in", owner, DucksKey, score);
            return PVPUtils.GetBotPlayerInfo(score);
        }
        var info = new PlayerInfo { m_powerLevel = score };
        info.Take(state, owner);
        return info;
    }

    public void UpdateProperties(DuckDNA? visualDNA) => m_playerVisualDNA = visualDNA ?? CalculateVisualDNA();

    /// <summary>Sets the four building levels, then recomputes the power.</summary>
    public void AddBuildingData(int a, int b, int c, int temple)
    {
        BuildingALevel = a;
        BuildingBLevel = b;
        BuildingCLevel = c;
        TempleLevel = temple;
        m_powerLevel = PVPUtils.CalculatePowerLevel(this);
    }

    /// <summary>Writes the public player state into the map.</summary>
    public void Save(IDictionary<string, object?> map)
    {
        ArgumentNullException.ThrowIfNull(map);
        var ducks = new List<object?>(m_team.Count);
        foreach (PVPDuckInfo card in m_team)
        {
            var duck = new Dictionary<string, object?>(StringComparer.Ordinal);
            card.Save(duck);
            ducks.Add(duck);
        }
        map[DucksKey] = ducks;
        map[CharmsKey] = m_abilityList.Select(c => (object?)string.Format(CultureInfo.InvariantCulture, "{0}:{1}", c.ID, c.Level)).ToList();
        map[BuildingAKey] = (long)BuildingALevel;
        map[BuildingBKey] = (long)BuildingBLevel;
        map[BuildingCKey] = (long)BuildingCLevel;
        map[TempleKey] = (long)TempleLevel;
    }

    /// <summary>The public player state as JSON text.</summary>
    public string ToJSON()
    {
        var map = new Dictionary<string, object?>(StringComparer.Ordinal);
        Save(map);
        return JSON.Serialise(map);
    }

    /// <summary>Reads a stored public text (outside input: faults are warned, never thrown); a text that is no JSON object gives an empty profile.</summary>
    public void Load(string? json) => Load(json, UnnamedOwner);

    public void Load(string? json, string owner)
    {
        m_team = [];
        m_abilityList = DefaultCharms();
        if (PublicStateReader.Read(json, owner) is { } state)
            Take(state, owner);
        else
            m_playerVisualDNA = CalculateVisualDNA();
    }

    private void Take(PublicStateReader.State state, string owner)
    {
        m_abilityList = state.Charms;
        BuildingALevel = state.BuildingA;
        BuildingBLevel = state.BuildingB;
        BuildingCLevel = state.BuildingC;
        TempleLevel = state.Temple;
        // the run's context looked up once for the whole team
        GameContext? context = GameContext.Instance;
        DuckPartPoolManager? pools = context?.DuckPartPoolManager;
        List<PVPDuckInfo>? incomplete = null;
        m_team.Capacity = Math.Max(m_team.Capacity, state.Ducks.Count);
        foreach (PVPDuckInfo card in state.Ducks)
        {
            if (card.HasUnknownParts(pools))
                (incomplete ??= []).Add(card);
            else
                m_team.Add(card);
        }
        if (incomplete != null)
        {
            long raw = PVPUtils.CalculateRawPowerLevel(m_team, m_abilityList, BuildingALevel, BuildingBLevel, BuildingCLevel, TempleLevel);
            long expected = PVPUtils.GetUnscaledPowerLevel(m_powerLevel, m_abilityList);
            long required = (long)MathF.Abs(raw - expected);
            m_team.AddRange(UnknownPartReplacer.Current.ReplaceMissingParts(incomplete, required));
        }
        ClampStatsToRarity(owner, pools, context?.BalancingManager?.Get<PVPStatsBalancingData>());
        m_playerVisualDNA = CalculateVisualDNA(context);
    }

    // a stored stat outside its duck's rarity range is clamped into it (the parts already repaired)
    private void ClampStatsToRarity(string owner, DuckPartPoolManager? pools, PVPStatsBalancingData? table)
    {
        if (pools == null || table is not { Data.Count: > 0 })
            return;
        for (int i = 0; i < m_team.Count; i++)
        {
            PVPDuckInfo card = m_team[i];
            (int min, int max) = PVPStats.GetRarityRange(pools, table, card.HeadID, card.WingID, card.BodyID);
            max = Math.Max(min, max);
            if (card.BaseStats.AllWithin(min, max))
                continue;
            var clamped = new List<KeyValuePair<PVPStatType, int>>(3);
            foreach ((PVPStatType stat, int value) in card.BaseStats.StatValues)
                clamped.Add(new(stat, Math.Clamp(value, min, max)));
            Log.Warning(LogID.GAME_PVP, string.Format(CultureInfo.InvariantCulture,
                "The battle profile of user {0}: {1}[{2}].{3} lies outside the duck's range {4}..{5}; it is clamped into it", owner, DucksKey, i, PVPStats.SaveKey, min, max));
            card.BaseStats.SetLoaded(clamped);
            card.ResetStatBoosts();
        }
    }

    /// <summary>
    /// The avatar: the parts of the rarest team head the local player has not found yet (else the
    /// rarest head), never a Cursed one; the settings' starting icons without a fitting head.
    /// </summary>
    public DuckDNA CalculateVisualDNA() => CalculateVisualDNA(GameContext.Instance);

    private DuckDNA CalculateVisualDNA(GameContext? context)
    {
        PVPSettings? settings = context?.BalancingSettings?.PVPSettings;
        string head = settings?.ProfileStartingHeadIcon ?? string.Empty;
        string body = settings?.ProfileStartingBodyIcon ?? string.Empty;
        string wing = settings?.ProfileStartingWingIcon ?? string.Empty;
        DuckPartPoolManager? pools = context?.DuckPartPoolManager;
        PVPDuckInfo? chosen = null;
        if (m_team == null)
            Log.Error(LogID.GAME_PVP, "m_team not initialised on PlayerInfo before trying to determining team's profile head");
        else if (pools != null)
        {
            var candidates = new List<(PVPDuckInfo Card, VisualTrait Head)>(m_team.Count);
            foreach (PVPDuckInfo card in m_team)
            {
                if (pools.HeadPool.GetTrait(card.HeadID) is { } trait && trait.m_rarity is not (DuckRarity.Unknown or DuckRarity.Cursed))
                    candidates.Add((card, trait));
            }
            if (candidates.Count > 0)
            {
                CollectionManager? book = context?.CollectionManager;
                candidates.Sort((x, y) => SortByNotOwned(x, y, book));
                chosen = candidates[0].Card;
                (head, body, wing) = (chosen.HeadID, chosen.BodyID, chosen.WingID);
            }
        }
        var dna = new DuckDNA();
        if (pools != null)
        {
            dna.SetTrait(PartType.Head, pools.HeadPool.GetTrait(head));
            dna.SetTrait(PartType.Body, pools.BodyPool.GetTrait(body));
            dna.SetTrait(PartType.Wing, pools.WingPool.GetTrait(wing));
        }
        if (chosen != null)
        {
            dna.SetPartTier(PartType.Head, chosen.HeadTier);
            dna.SetPartTier(PartType.Body, chosen.BodyTier);
            dna.SetPartTier(PartType.Wing, chosen.WingTier);
        }
        return dna;
    }

    /// <summary>A head not obtained yet first, then the higher rarity, then the head id.</summary>
    public static int SortByNotOwned((PVPDuckInfo Card, VisualTrait Head) x, (PVPDuckInfo Card, VisualTrait Head) y)
        => SortByNotOwned(x, y, GameContext.Instance?.CollectionManager);

    private static int SortByNotOwned((PVPDuckInfo Card, VisualTrait Head) x, (PVPDuckInfo Card, VisualTrait Head) y, CollectionManager? book)
    {
        if (string.Equals(x.Card.HeadID, y.Card.HeadID, StringComparison.Ordinal))
            return 0;
        bool xOwned = book?.HasObtainedPart(x.Head.m_stringID) ?? false;
        bool yOwned = book?.HasObtainedPart(y.Head.m_stringID) ?? false;
        if (xOwned != yOwned)
            return xOwned ? 1 : -1;
        int byRarity = y.Head.m_rarity.CompareTo(x.Head.m_rarity);
        return byRarity != 0 ? byRarity : string.CompareOrdinal(x.Card.HeadID, y.Card.HeadID);
    }

    /// <summary>How many team parts the local player never obtained; -1 (logged) without a team.</summary>
    public int GetTotalUnownedParts()
    {
        if (m_team == null)
        {
            Log.Error(LogID.GAME_PVP, "m_team not initialised on PlayerInfo before trying to determine team's total unowned parts");
            return -1;
        }
        CollectionManager? book = GameContext.Instance?.CollectionManager;
        return Parts().Count(p => !(book?.HasObtainedPart(p.ID) ?? false));
    }

    /// <summary>How many team parts are in the running set of the week; 0 without one.</summary>
    public int GetNumberOfSOTWParts()
    {
        SOTWManager? sotw = GameContext.Instance?.SOTWManager;
        if (sotw == null || sotw.SetOfTheWeekID.Length == 0)
            return 0;
        return Parts().Count(p => sotw.PartIsInSOTW(p.ID, checkActive: true));
    }

    /// <summary>How many team parts, at their tier, are marked in the collection hunt.</summary>
    public int GetGrimarkParts()
    {
        GrimarkDuckManager? marks = GameContext.Instance?.GrimarDucksManager;
        return marks == null ? 0 : Parts().Count(p => marks.DuckPartMarked(p.ID, p.Tier));
    }

    /// <summary>Full duck id → how many of the parts belong to it, for full ducks of the set <paramref name="sotwID"/>.</summary>
    public static Dictionary<string, int> GetGDSetParts(IEnumerable<string> partIDs, string sotwID)
    {
        ArgumentNullException.ThrowIfNull(partIDs);
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        DuckSetDatabase? sets = GameContext.Instance?.CollectionManager?.SetDatabase;
        if (sets == null)
            return counts;
        foreach (string part in partIDs)
        {
            if (sets.GetGrimoireDuckWithPart(part) is { } def && sets.GetDuckSetWithDefinition(def)?.Id == sotwID)
                counts[def.Id] = counts.GetValueOrDefault(def.Id) + 1;
        }
        return counts;
    }

    // head, body and wing of every card, with their tiers
    private IEnumerable<(string ID, int Tier)> Parts() =>
        m_team.SelectMany(c => new[] { (c.HeadID, c.HeadTier), (c.BodyID, c.BodyTier), (c.WingID, c.WingTier) });
}
