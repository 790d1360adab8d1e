/*
 * Turns another player's state text into a State of battle cards, charms and building levels. The
 * static Read is the way in: it makes one reader for the user, parses the text and hands the
 * resulting map to ReadDucks, ReadCharms and Level in turn. The constructor looks up the balancing
 * manager, the PVP settings and the tier table, and a limit whose source is absent is left out.
 * Problems go through Warn and cost at most the section they stand in; only a text that is no JSON
 * object makes Read return null.
 */
using System.Globalization;
using Game;
using Tarnwick.Core;
using Tarnwick.Logging;

namespace KIV;

/// <summary>
/// Reads a public player state text (another player's, so outside input) without throwing. Each
/// fault is one warning naming the user and the key: a duck that is no object, lacks "Head",
/// "Wing", "Body" or a slot 1-3 of "pvpStats", or holds a number beyond 32 bits is skipped (other
/// "pvpStats" keys are ignored, at most the settings' purgatory ducks are read); tiers clamp into
/// the set-tier table and "BA".."BC", "BT" into the building and temple levels; a charm that is no
/// decimal "id:level" or not available is dropped and its level clamps to the level table, and
/// fewer than two charms left give the two defaults.
/// </summary>
internal sealed class PublicStateReader
{
    private const string StatsKey = PVPStats.SaveKey;

    private readonly string m_owner;

    // looked up once a read: the tables, the settings, the tier range and the quack curves
    private readonly BalancingManager? m_tables;
    private readonly PVPSettings? m_settings;
    private readonly SetTierBalancingData? m_tiers;
    private readonly PVPDuckInfo.QuackCurves m_quacks;

    // a duck's three slot values as read, copied into its card
    private readonly KeyValuePair<PVPStatType, int>[] m_slotValues = new KeyValuePair<PVPStatType, int>[3];

    /// <summary>
    /// GameContext.Instance may be null, and the manager, settings and tier table are then null
    /// too. The methods below take null as "no limit known", so a read without a context has no
    /// upper limits.
    /// </summary>
    private PublicStateReader(string owner)
    {
        m_owner = owner;
        GameContext? context = GameContext.Instance;
        m_tables = context?.BalancingManager;
        m_settings = context?.BalancingSettings?.PVPSettings;
        // Table reads m_tables, so this lookup has to follow that assignment.
        m_tiers = Table<SetTierBalancingData>();
        m_quacks = PVPDuckInfo.QuackCurves.Current();
    }

    private T? Table<T>() where T : BalancingDataBase => m_tables?.Get<T>();

    /// <summary>What a state text held; none when it is no JSON object.</summary>
    internal sealed class State(List<PVPDuckInfo> ducks)
    {
        public List<PVPDuckInfo> Ducks { get; } = ducks;
        public required List<(int ID, int Level)> Charms { get; init; }
        public int BuildingA { get; set; }
        public int BuildingB { get; set; }
        public int BuildingC { get; set; }
        public int Temple { get; set; }
    }

    /// <summary>Reads <paramref name="text"/>; <paramref name="owner"/> names the user in the warnings.</summary>
    public static State? Read(string? text, string owner)
    {
        var reader = new PublicStateReader(owner);
        // A null or empty text skips the parser and is reported like one that fails to parse,
        // since both leave a null that the type test below refuses.
        object? parsed = string.IsNullOrEmpty(text) ? null : SavedJson.ParseOrNull(text);
        if (parsed is not Dictionary<string, object?> map)
        {
            reader.Warn("the text", "is not a JSON object");
            return null;
        }
        var ducks = new List<PVPDuckInfo>();
        reader.ReadDucks(map, ducks);
        var state = new State(ducks) { Charms = reader.ReadCharms(map) };
        // Buildings A to C share the top level of one table, the temple has its own. An absent or
        // empty table gives int.MaxValue, so Level then stops only negative values.
        int boostTop = TopLevel(reader.Table<PVPPassiveBoostsBalancingData>());
        int templeTop = reader.Table<TempleBuildingBalancingData>() is { Data.Count: > 0 } temples ? temples.GetMaxLevel() : int.MaxValue;
        state.BuildingA = reader.Level(map, PlayerInfo.BuildingAKey, boostTop);
        state.BuildingB = reader.Level(map, PlayerInfo.BuildingBKey, boostTop);
        state.BuildingC = reader.Level(map, PlayerInfo.BuildingCKey, boostTop);
        state.Temple = reader.Level(map, PlayerInfo.TempleKey, templeTop);
        return state;
    }

    private static int TopLevel(PVPPassiveBoostsBalancingData? boosts)
    {
        // Without this return an empty table would give int.MinValue as the top, and Math.Clamp in
        // Level throws when its upper bound is below 0.
        if (boosts == null || boosts.Data.Count == 0)
            return int.MaxValue;
        int top = int.MinValue;
        foreach (PVPPassiveBoostsBalancingData.PVPPassiveBoostData row in boosts.Data)
            top = Math.Max(top, row.Level);
        return top;
    }

    /// <summary>A whole number within 32 bits: an integer, a finite number (its fraction dropped) or decimal text; none otherwise.</summary>
    public static int? Int32Of(object? value) => value switch
    {
        long l when l is >= int.MinValue and <= int.MaxValue => (int)l,
        double d when double.IsFinite(d) && d > int.MinValue - 1.0 && d < int.MaxValue + 1.0 => (int)d,
        string s when int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int i) => i,
        _ => null,
    };

    // a number that does not fit 32 bits: a duck holding one is not read
    private static bool IsBeyond32Bits(object? value) => value switch
    {
        long l => l is < int.MinValue or > int.MaxValue,
        double d => !double.IsFinite(d) || d <= int.MinValue - 1.0 || d >= int.MaxValue + 1.0,
        string s => long.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long l) ? l is < int.MinValue or > int.MaxValue
            : double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && double.IsFinite(d) && Math.Abs(d) > int.MaxValue,
        _ => false,
    };

    private void Warn(string key, string problem) =>
        Log.Warning(LogID.GAME_PVP, "The battle profile of user {0}: {1} {2}", m_owner, key, problem);

    private void ReadDucks(Dictionary<string, object?> map, List<PVPDuckInfo> ducks)
    {
        // A missing key leaves the team empty without a warning; a value of another type leaves it
        // empty with one.
        if (!map.TryGetValue(PlayerInfo.DucksKey, out object? value))
            return;
        if (value is not List<object?> list)
        {
            Warn(PlayerInfo.DucksKey, "is not a list; the team is empty");
            return;
        }
        // A limit counts only when it is above 0; missing settings or a 0 become int.MaxValue,
        // which is no limit.
        int limit = m_settings?.MaxPurgatoryDucks is > 0 and var max ? max : int.MaxValue;
        for (int i = 0; i < list.Count; i++)
        {
            // Compares the cards read, not the entries seen: with a limit of 3 and a broken entry
            // 1, entries 0, 2 and 3 fill the team and entry 4 ends the loop. As the test runs only
            // when a further entry exists, a list that just fills the team gives no warning.
            if (ducks.Count == limit)
            {
                Warn(DuckKey(i), "and the ducks after it are beyond the " + limit.ToString(CultureInfo.InvariantCulture) + " a team may hold; they are not read");
                return;
            }
            if (list[i] is not Dictionary<string, object?> duck)
                Warn(DuckKey(i), "is not an object; the duck is skipped");
            else if (ReadDuck(duck, i) is { } card)
                ducks.Add(card);
        }
    }

    // a duck's key in the warnings ("Ducks[2]", "Ducks[2].HT"), made only when one is given
    private static string DuckKey(int index, string? inner = null) =>
        PlayerInfo.DucksKey + "[" + index.ToString(CultureInfo.InvariantCulture) + "]" + (inner == null ? "" : "." + inner);

    /// <summary>
    /// In slot order: position s holds the key of stat type s + 1, and ReadDuck casts the index on
    /// that basis.
    /// </summary>
    private static readonly string[] s_slotKeys = ["1", "2", "3"];

    /// <summary>
    /// Checks the duck before building its card, so a refused duck returns null with nothing half
    /// made. A part key only has to be present here, because PartID deals with a value of the wrong
    /// type.
    /// </summary>
    private PVPDuckInfo? ReadDuck(Dictionary<string, object?> duck, int index)
    {
        foreach (string part in (ReadOnlySpan<string>)[PVPDuckInfo.HeadKey, PVPDuckInfo.WingKey, PVPDuckInfo.BodyKey])
        {
            if (!duck.ContainsKey(part))
            {
                Warn(DuckKey(index, part), "is missing; the duck is skipped");
                return null;
            }
        }
        if (!duck.TryGetValue(StatsKey, out object? statsValue) || statsValue is not Dictionary<string, object?> stats)
        {
            Warn(DuckKey(index, StatsKey), "is missing or not an object; the duck is skipped");
            return null;
        }
        // One buffer serves the reader's ducks in turn. A duck that gets as far as a card has
        // written all three entries, so no value of an earlier duck is left by then.
        KeyValuePair<PVPStatType, int>[] values = m_slotValues;
        for (int s = 0; s < s_slotKeys.Length; s++)
        {
            object? raw = stats.GetValueOrDefault(s_slotKeys[s]);
            // Tested before Int32Of, which gives null both for "too large" and for "no number", so
            // that each gets its own warning. The text "3000000000" stops here; the text "1.5"
            // passes and is refused by Int32Of, while the number 1.5 is accepted as 1.
            if (IsBeyond32Bits(raw))
            {
                Warn(DuckKey(index, StatsKey + "." + s_slotKeys[s]), "is a number beyond 32 bits; the duck is skipped");
                return null;
            }
            if (Int32Of(raw) is not { } stat)
            {
                Warn(DuckKey(index, StatsKey + "." + s_slotKeys[s]), "is missing or not a number; the duck is skipped");
                return null;
            }
            values[s] = new((PVPStatType)(s + 1), stat);
        }
        // A tier beyond 32 bits costs the whole duck, whereas one that is merely outside the table
        // is clamped by Tier. An absent tier is null here and passes.
        foreach (string tierKey in (ReadOnlySpan<string>)[PVPDuckInfo.HeadTierKey, PVPDuckInfo.WingTierKey, PVPDuckInfo.BodyTierKey])
        {
            if (IsBeyond32Bits(duck.GetValueOrDefault(tierKey)))
            {
                Warn(DuckKey(index, tierKey), "is a number beyond 32 bits; the duck is skipped");
                return null;
            }
        }
        var card = new PVPDuckInfo
        {
            m_headID = PartID(duck, index, PVPDuckInfo.HeadKey),
            m_wingID = PartID(duck, index, PVPDuckInfo.WingKey),
            m_bodyID = PartID(duck, index, PVPDuckInfo.BodyKey),
            m_headTier = Tier(duck, index, PVPDuckInfo.HeadTierKey),
            m_wingTier = Tier(duck, index, PVPDuckInfo.WingTierKey),
            m_bodyTier = Tier(duck, index, PVPDuckInfo.BodyTierKey),
        };
        card.BaseStats.SetLoaded(values);
        card.ResetStatBoosts();
        card.DrawQuack(m_quacks);
        return card;
    }

    // a part id that is no text is empty, so it counts as unknown and is replaced
    private string PartID(Dictionary<string, object?> duck, int index, string part)
    {
        // The indexer cannot miss, because ReadDuck has already refused a duck without this key. A
        // null stored under the key does get here and ends in the warning.
        if (duck[part] is string id)
            return id;
        Warn(DuckKey(index, part), "is not text; the part is unknown");
        return string.Empty;
    }

    private int Tier(Dictionary<string, object?> duck, int index, string tierKey)
    {
        // An absent tier is 0 without a warning. This 0, like the one for a value that is no
        // number, is returned without a look at the tier table.
        if (!duck.TryGetValue(tierKey, out object? value))
            return 0;
        if (Int32Of(value) is not { } tier)
        {
            Warn(DuckKey(index, tierKey), "is not a number; tier 0 is used");
            return 0;
        }
        SetTierBalancingData? tiers = m_tiers;
        if (tiers == null || tiers.Data.Count == 0)
            return tier;
        // The range comes from the first and last rows, so the table must be in ascending order;
        // Math.Clamp throws when low is above high. With tiers 1 to 5, a 9 becomes 5 and a -2
        // becomes 1.
        int low = tiers.Data[0].Tier, high = tiers.Data[^1].Tier;
        if (tier >= low && tier <= high)
            return tier;
        int clamped = Math.Clamp(tier, low, high);
        Warn(DuckKey(index, tierKey), "is " + tier.ToString(CultureInfo.InvariantCulture) + ", outside the tiers; " + clamped.ToString(CultureInfo.InvariantCulture) + " is used");
        return clamped;
    }

    /// <summary>
    /// Unlike a duck's numbers, a level too large for 32 bits is clamped and not refused. The top
    /// must not be negative.
    /// </summary>
    private int Level(Dictionary<string, object?> map, string key, int top)
    {
        if (!map.TryGetValue(key, out object? value))
            return 0;
        // A long keeps the side on which a value leaves the range: with a top of 10, the number
        // 3000000000 gives 10 and -3000000000 gives 0. Doubles that Int32Of refused are too large,
        // too small or infinite, so their sign alone picks an extreme. NaN has no side and becomes
        // level 0, as does the text "3000000000".
        long level;
        if (Int32Of(value) is { } small)
            level = small;
        else if (value is long big)
            level = big;
        else if (value is double d && !double.IsNaN(d))
            level = d > 0 ? long.MaxValue : long.MinValue;
        else
        {
            Warn(key, "is not a number; level 0 is used");
            return 0;
        }
        if (level >= 0 && level <= top)
            return (int)level;
        int clamped = (int)Math.Clamp(level, 0, top);
        Warn(key, "is " + level.ToString(CultureInfo.InvariantCulture) + ", outside the levels; " + clamped.ToString(CultureInfo.InvariantCulture) + " is used");
        return clamped;
    }

    /// <summary>
    /// An empty list makes each id unavailable. A list that is null never gets here, as ReadCharms
    /// then skips the check.
    /// </summary>
    private static bool IsAvailable(List<PVPAbilityBalancing.PVPCharmData> charms, int id)
    {
        foreach (PVPAbilityBalancing.PVPCharmData charm in charms)
        {
            if (charm.AbilityID == id)
                return true;
        }
        return false;
    }

    /// <summary>
    /// Gives the first two usable charms in list order, or the defaults for both; a single usable
    /// charm is not paired with a default one. Nothing compares the two ids, so the same charm may
    /// come twice.
    /// </summary>
    private List<(int ID, int Level)> ReadCharms(Dictionary<string, object?> map)
    {
        if (!map.TryGetValue(PlayerInfo.CharmsKey, out object? value))
            return PlayerInfo.DefaultCharms();
        if (value is not List<object?> charms)
        {
            Warn(PlayerInfo.CharmsKey, "is not a list; the two default charms are used");
            return PlayerInfo.DefaultCharms();
        }
        List<PVPAbilityBalancing.PVPCharmData>? available = Table<PVPAbilityBalancing>()?.GetAvailableCharms();
        // A top level below 1 counts as unknown. That keeps the upper bound at 1 or more, as
        // Math.Clamp from 1 needs below.
        int topLevel = Table<CharmLevelBalancingData>()?.GetMaxLevel() is > 0 and var top ? top : int.MaxValue;
        var read = new List<(int, int)>(2);
        // Stops at the second usable charm, so later entries are neither checked nor warned about.
        for (int i = 0; i < charms.Count && read.Count < 2; i++)
        {
            string Key() => PlayerInfo.CharmsKey + "[" + i.ToString(CultureInfo.InvariantCulture) + "]";
            string text = charms[i] is string s ? s : SavedRecord.TextOf(charms[i]);
            int split = text.IndexOf(':', StringComparison.Ordinal);
            // "12:5" splits at 2 into id 12 and level 5. A missing or leading colon fails, as does
            // an empty level, and NumberStyles.None refuses signs and spaces. "12:5:1" fails on
            // the level text "5:1". A level too large for an int drops the charm, while level 0
            // parses and is raised to 1 below.
            if (split <= 0
                || !int.TryParse(text.AsSpan(0, split), NumberStyles.None, CultureInfo.InvariantCulture, out int id)
                || !int.TryParse(text.AsSpan(split + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int level))
            {
                Warn(Key(), "is not a decimal 'id:level'; the charm is dropped");
                continue;
            }
            if (available != null && !IsAvailable(available, id))
            {
                Warn(Key(), "names charm " + id.ToString(CultureInfo.InvariantCulture) + ", which is not available; the charm is dropped");
                continue;
            }
            int clamped = Math.Clamp(level, 1, topLevel);
            if (clamped != level)
                Warn(Key(), "has level " + level.ToString(CultureInfo.InvariantCulture) + ", outside the levels; " + clamped.ToString(CultureInfo.InvariantCulture) + " is used");
            read.Add((id, clamped));
        }
        if (read.Count < 2)
        {
            // A list of one entry or none takes the defaults without this warning; an entry that
            // was dropped has had its own.
            if (charms.Count >= 2)
                Warn(PlayerInfo.CharmsKey, "holds fewer than two usable charms; the two default charms are used");
            return PlayerInfo.DefaultCharms();
        }
        return read;
    }
}
