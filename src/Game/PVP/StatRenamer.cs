using System.Text.Json;
using Engine.Assets;
using Engine.Rendering;
using Tarnwick.Core;
using Tarnwick.Logging;
using Tarnwick.UI;

namespace KIV;

/// <summary>The 32 names under which a stat slot is shown in a match.</summary>
internal enum UserFacingStatTypes
{
    STRENGTH = 0, DEFENSE = 1, AGILITY = 2, CALLIGRAPHY = 3, FIRST_AID = 4, GRAFFITI = 5, KNITTING = 6, MAGNET = 7,
    MAGIC = 8, E_SPORTS = 9, DRIFTING = 10, TYPING = 11, LEADERSHIP = 12, SHOT_PUT = 13, BALL_SKILLS = 14, PARKOUR = 15,
    ROAR = 16, SMELL = 17, COURAGE = 18, CAPACITY = 19, ACIDITY = 20, DENSITY = 21, RESISTANCE = 22, BUOYANCY = 23,
    JUGGLING = 24, KARAOKE = 25, TRIVIA = 26, BASS = 27, STEALTH = 28, ARCANA = 29, PODCASTS = 30, MOISTURE = 31,
}

/// <summary>
/// Binds each user-facing stat name to the slot under which it may appear, its text key, its icon
/// and its inline-image markup (authored in content/UI/StatRenamer.json). A match draws each slot's
/// name among that slot's bindings after a shuffle.
/// </summary>
internal sealed class StatRenamer
{
    public const string ResourceName = "UI/StatRenamer";

    /// <summary>One binding.</summary>
    internal sealed class StatBind
    {
        public UserFacingStatTypes StatValue { get; init; }

        public string InlineText { get; init; } = string.Empty;

        public string LocaliseText { get; init; } = string.Empty;

        /// <summary>The icon's name in the stat icon sheet.</summary>
        public string SpriteName { get; init; } = string.Empty;

        public Sprite? Sprite { get; set; }

        public PVPStatType StatType { get; init; }
    }

    public List<StatBind> m_statBindList = [];

    public StatRenamer()
    {
    }

    public StatRenamer(IEnumerable<StatBind> binds) => m_statBindList = [.. binds];

    public string GetLocaliseKey(UserFacingStatTypes name) => Find(name)?.LocaliseText ?? string.Empty;

    public string GetLocalisedText(UserFacingStatTypes name) => LocalisedTexts.Translate(GetLocaliseKey(name));

    public Sprite? GetSprite(UserFacingStatTypes name) => Find(name)?.Sprite;

    public string GetInlineImageText(UserFacingStatTypes name) => Find(name)?.InlineText ?? string.Empty;

    public List<UserFacingStatTypes> GetListOfValidStats() => [.. m_statBindList.Select(b => b.StatValue)];

    public List<(Sprite? Sprite, string Key)> GetAllStatsOfType(PVPStatType slot) =>
        [.. m_statBindList.Where(b => b.StatType == slot).Select(b => (b.Sprite, b.LocaliseText))];

    /// <summary>The first name bound to the slot in the current order; <see cref="UserFacingStatTypes.STRENGTH"/> when none.</summary>
    public UserFacingStatTypes GetRandomStatForType(PVPStatType slot)
    {
        foreach (StatBind bind in m_statBindList)
        {
            if (bind.StatType == slot)
                return bind.StatValue;
        }
        return UserFacingStatTypes.STRENGTH;
    }

    public void Shuffle() => ListUtils.Shuffle(m_statBindList);

    /// <summary>Gives each binding its icon from a sheet of sprites by name.</summary>
    public void AttachSprites(IReadOnlyDictionary<string, Sprite> sheet)
    {
        ArgumentNullException.ThrowIfNull(sheet);
        foreach (StatBind bind in m_statBindList)
            bind.Sprite = sheet.TryGetValue(bind.SpriteName, out Sprite? sprite) ? sprite : null;
    }

    private StatBind? Find(UserFacingStatTypes name)
    {
        foreach (StatBind bind in m_statBindList)
        {
            if (bind.StatValue == name)
                return bind;
        }
        return null;
    }

    /// <summary>The shipped asset; a missing or unreadable file is an error and gives no bindings.</summary>
    public static StatRenamer LoadShipped() => Load(Resources.LoadText(ResourceName), ResourceName);

    /// <summary>
    /// Reads bindings ({"binds": [{"stat", "slot", "key", "icon", "inline"}]}). A binding naming an
    /// unknown stat or slot is passed over with a warning; a name bound twice keeps its first binding
    /// for lookups.
    /// </summary>
    public static StatRenamer Load(string? json, string source)
    {
        var renamer = new StatRenamer();
        if (json == null)
        {
            Log.Error(LogID.GAME_PVP, "The stat renamer \"{0}\" is missing; every slot shows as STRENGTH.", source);
            return renamer;
        }
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (!doc.RootElement.TryGetProperty("binds", out JsonElement binds) || binds.ValueKind != JsonValueKind.Array)
            {
                Log.Error(LogID.GAME_PVP, "The stat renamer \"{0}\" has no \"binds\" list.", source);
                return renamer;
            }
            foreach (JsonElement bind in binds.EnumerateArray())
            {
                string stat = Text(bind, "stat");
                string slot = Text(bind, "slot");
                if (!Enum.TryParse(stat, ignoreCase: false, out UserFacingStatTypes name) || !Enum.IsDefined(name) || int.TryParse(stat, out _)
                    || !Enum.TryParse(slot, ignoreCase: false, out PVPStatType type) || type == PVPStatType.Unknown || !Enum.IsDefined(type) || int.TryParse(slot, out _))
                {
                    Log.Warning(LogID.GAME_PVP, "The stat renamer \"{0}\" binds an unknown stat \"{1}\" or slot \"{2}\"; the binding is passed over.", source, stat, slot);
                    continue;
                }
                renamer.m_statBindList.Add(new StatBind
                {
                    StatValue = name, StatType = type, LocaliseText = Text(bind, "key"), SpriteName = Text(bind, "icon"), InlineText = Text(bind, "inline"),
                });
            }
        }
        catch (JsonException e)
        {
            Log.Error(LogID.GAME_PVP, "The stat renamer \"{0}\" does not read: {1}", source, e.Message);
        }
        return renamer;
    }

    private static string Text(JsonElement element, string name) =>
        element.ValueKind == JsonValueKind.Object && element.TryGetProperty(name, out JsonElement value) && value.ValueKind == JsonValueKind.String ? value.GetString() ?? string.Empty : string.Empty;
}
