using System.Text.Json;
using Engine.Assets;
using Engine.Rendering;
using Game;
using Tarnwick.Logging;

namespace KIV;

/// <summary>
/// An authored id-to-entry lookup built on first use. A miss answers the default entry and warns
/// once per id, so a screen that asks every frame does not flood the log.
/// </summary>
internal sealed class DefaultedLookup<TKey, TEntry>(Func<TEntry, TKey> keyOf, string missText, IEqualityComparer<TKey>? comparer = null)
    where TKey : notnull
{
    private readonly IEqualityComparer<TKey> m_comparer = comparer ?? EqualityComparer<TKey>.Default;
    private Dictionary<TKey, TEntry>? m_lookupDict;
    private HashSet<TKey>? m_warned;

    /// <summary>The entries, in authored order (ids are expected to be unique; the first one counts).</summary>
    public List<TEntry> Entries { get; } = [];

    /// <summary>Forgets the built lookup (after the entries changed).</summary>
    public void Rebuild() => m_lookupDict = null;

    public TEntry Get(TKey key, TEntry fallback)
    {
        if (m_lookupDict == null)
        {
            m_lookupDict = new Dictionary<TKey, TEntry>(m_comparer);
            foreach (TEntry entry in Entries)
                m_lookupDict.TryAdd(keyOf(entry), entry);
        }
        if (m_lookupDict.TryGetValue(key, out TEntry? hit))
            return hit;
        m_warned ??= new HashSet<TKey>(m_comparer);
        if (m_warned.Add(key))
            Log.Warning(LogID.REWARDS, missText, key.ToString() ?? string.Empty);
        return fallback;
    }
}

/// <summary>The generic icon of each reward type, with a default for a type it lacks.</summary>
internal sealed class GenericRewardIconMapper
{
    public const string ResourceName = "UI/GenericRewardIcons";

    internal sealed class GenericRewardIconData
    {
        public REWARD_TYPE RewardType { get; set; }

        public Sprite? Sprite { get; set; }
    }

    private readonly DefaultedLookup<REWARD_TYPE, GenericRewardIconData> m_lookup = new(e => e.RewardType, "Cannot find generic reward data for {0}");

    public List<GenericRewardIconData> m_genericRewardIconData => m_lookup.Entries;

    public GenericRewardIconData m_defaultData = new();

    /// <summary>The type's sprite, set in place (an authoring shortcut over the entries).</summary>
    public RewardTypeSprites Sprites => new(this);

    public GenericRewardIconData GetData(REWARD_TYPE type) => m_lookup.Get(type, m_defaultData);

    public Sprite? GetSpriteForRewardType(REWARD_TYPE type) => GetData(type).Sprite;

    /// <summary>Sets one type's sprite.</summary>
    public sealed class RewardTypeSprites(GenericRewardIconMapper owner)
    {
        public Sprite? this[REWARD_TYPE type]
        {
            get => owner.GetData(type).Sprite;
            set
            {
                owner.m_lookup.Entries.RemoveAll(e => e.RewardType == type);
                owner.m_lookup.Entries.Add(new GenericRewardIconData { RewardType = type, Sprite = value });
                owner.m_lookup.Rebuild();
            }
        }
    }

    /// <summary>The shipped lookup: {"default": "Sheet/Sprite", "icons": [{"type", "sprite"}]}.</summary>
    public static GenericRewardIconMapper LoadShipped() => Load(Resources.LoadText(ResourceName), ResourceName);

    public static GenericRewardIconMapper Load(string? json, string source)
    {
        var mapper = new GenericRewardIconMapper();
        var sheets = new Dictionary<string, Dictionary<string, Sprite>>(StringComparer.Ordinal);
        List<JsonElement> entries = RewardLookupJson.Entries(json, source, "icons", out JsonElement root);
        foreach (JsonElement entry in entries)
        {
            string type = RewardLookupJson.Text(entry, "type");
            if (!Enum.TryParse(type, false, out REWARD_TYPE parsed) || !Enum.IsDefined(parsed) || int.TryParse(type, out _))
            {
                Log.Warning(LogID.REWARDS, "The reward icons \"{0}\" name an unknown reward type \"{1}\"; the entry is passed over.", source, type);
                continue;
            }
            mapper.m_lookup.Entries.Add(new GenericRewardIconData { RewardType = parsed, Sprite = RewardLookupJson.Sprite(RewardLookupJson.Text(entry, "sprite"), sheets) });
        }
        if (root.ValueKind == JsonValueKind.Object)
            mapper.m_defaultData.Sprite = RewardLookupJson.Sprite(RewardLookupJson.Text(root, "default"), sheets);
        return mapper;
    }
}

/// <summary>
/// The picture and sound of each reward icon id (a reward row's sprite id), with a default entry
/// for an id it lacks.
/// </summary>
internal sealed class RewardIconMapper
{
    public const string ResourceName = "UI/RewardIcons";

    internal sealed class RewardIconData
    {
        public string RewardIconId { get; set; } = string.Empty;

        public Sprite? Sprite { get; set; }

        /// <summary>The sound event played with the icon; empty for none.</summary>
        public string AudioEvent { get; set; } = string.Empty;
    }

    private readonly DefaultedLookup<string, RewardIconData> m_lookup = new(e => e.RewardIconId, "Cannot find reward reward data for {0}", StringComparer.Ordinal);
    private RewardsBalancingData? m_rewardsTable;

    public List<RewardIconData> m_rewardIconData => m_lookup.Entries;

    public RewardIconData m_defaultData = new();

    /// <summary>The rewards table the reward ids are read from: the run's unless a test gives its own.</summary>
    internal RewardsBalancingData? RewardsTable
    {
        get => m_rewardsTable ?? PVPUtils.Table<RewardsBalancingData>();
        set => m_rewardsTable = value;
    }

    /// <summary>An icon id's sprite, set in place (an authoring shortcut over the entries).</summary>
    public IconSprites Sprites => new(this);

    public RewardIconData GetData(string? id) => m_lookup.Get(id ?? string.Empty, m_defaultData);

    public Sprite? GetSpriteForIconID(string? iconID) => GetData(iconID).Sprite;

    public Sprite? GetSpriteForReward(RewardsBalancingData.RewardBalancingData? row) => row == null ? null : GetData(row.SpriteID).Sprite;

    /// <summary>The sprite of the reward row's icon; none when the table lacks the row (the table says so).</summary>
    public Sprite? GetSpriteForRewardID(string? rewardID) => GetSpriteForReward(RewardsTable?.GetRewardData(rewardID));

    public string GetAudioEventForSpriteID(string? iconID) => GetData(iconID).AudioEvent;

    public string GetAudioEventForReward(RewardsBalancingData.RewardBalancingData? row)
    {
        if (row != null)
            return GetData(row.SpriteID).AudioEvent;
        Log.Warning(LogID.REWARDS, "Cannot find reward reward data for {0}, using default values", "no reward");
        return m_defaultData.AudioEvent;
    }

    public string GetAudioEventForRewardID(string? rewardID) => GetAudioEventForReward(RewardsTable?.GetRewardData(rewardID));

    /// <summary>Sets one icon id's sprite.</summary>
    public sealed class IconSprites(RewardIconMapper owner)
    {
        public Sprite? this[string id]
        {
            get => owner.GetData(id).Sprite;
            set
            {
                owner.m_lookup.Entries.RemoveAll(e => e.RewardIconId == id);
                owner.m_lookup.Entries.Add(new RewardIconData { RewardIconId = id, Sprite = value });
                owner.m_lookup.Rebuild();
            }
        }
    }

    /// <summary>The shipped lookup: {"default": {"sprite", "sound"}, "icons": [{"id", "sprite", "sound"}]}.</summary>
    public static RewardIconMapper LoadShipped() => Load(Resources.LoadText(ResourceName), ResourceName);

    public static RewardIconMapper Load(string? json, string source)
    {
        var mapper = new RewardIconMapper();
        var sheets = new Dictionary<string, Dictionary<string, Sprite>>(StringComparer.Ordinal);
        List<JsonElement> entries = RewardLookupJson.Entries(json, source, "icons", out JsonElement root);
        foreach (JsonElement entry in entries)
            mapper.m_lookup.Entries.Add(Entry(entry, RewardLookupJson.Text(entry, "id"), sheets));
        if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("default", out JsonElement fallback) && fallback.ValueKind == JsonValueKind.Object)
            mapper.m_defaultData = Entry(fallback, string.Empty, sheets);
        return mapper;
    }

    private static RewardIconData Entry(JsonElement e, string id, Dictionary<string, Dictionary<string, Sprite>> sheets) => new()
    {
        RewardIconId = id,
        Sprite = RewardLookupJson.Sprite(RewardLookupJson.Text(e, "sprite"), sheets),
        AudioEvent = RewardLookupJson.Text(e, "sound"),
    };
}

/// <summary>Reads the authored reward lookups (a missing or unreadable file is an error and gives none).</summary>
internal static class RewardLookupJson
{
    public static List<JsonElement> Entries(string? json, string source, string listName, out JsonElement root)
    {
        root = default;
        var entries = new List<JsonElement>();
        if (json == null)
        {
            Log.Error(LogID.REWARDS, "The reward lookup \"{0}\" is missing; every entry falls back to its default.", source);
            return entries;
        }
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            root = doc.RootElement.Clone();
            if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty(listName, out JsonElement list) && list.ValueKind == JsonValueKind.Array)
                entries.AddRange(list.EnumerateArray().Where(e => e.ValueKind == JsonValueKind.Object));
            else
                Log.Error(LogID.REWARDS, "The reward lookup \"{0}\" has no \"{1}\" list.", source, listName);
        }
        catch (JsonException e)
        {
            Log.Error(LogID.REWARDS, "The reward lookup \"{0}\" does not read: {1}", source, e.Message);
        }
        return entries;
    }

    public static string Text(JsonElement e, string name)
        => e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out JsonElement v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? string.Empty : string.Empty;

    /// <summary>A "Sheet/Sprite" name of the generated sprite sheets; none for an empty or unknown name.</summary>
    public static Sprite? Sprite(string name, Dictionary<string, Dictionary<string, Sprite>> sheets)
    {
        int slash = name.LastIndexOf('/');
        if (slash <= 0)
            return null;
        string sheet = name[..slash];
        if (!sheets.TryGetValue(sheet, out Dictionary<string, Sprite>? sprites))
            sheets[sheet] = sprites = SceneKit.Sheet("Sprites/" + sheet);
        return sprites.GetValueOrDefault(name[(slash + 1)..]);
    }
}
