using System.Globalization;
using Tarnwick.Core;

namespace KIV;

/// <summary>
/// The player's battle charms. Least form until its own work replaces it: the plain-object singleton writes back
/// unchanged the map it was loaded with ("CM"); it reads the unlocked charms and their levels from that map's
/// "PUC" entry ("id:level" joined by ","), and keeps the badged charms of this run (none until a level-up rule badges one).
/// </summary>
internal sealed class CharmManager : SimpleSingleton<CharmManager>, ISavable
{
    public const string UnlockedCharmsKey = "PUC";

    private readonly KeptSavedMap m_saved = new();
    private readonly List<int> m_activeBadges = [];

    /// <summary>Raised when a badge is cleared or badges are added.</summary>
    public event Action? OnNewCharm;

    /// <summary>The kept saved map.</summary>
    public KeptSavedMap SavedMap => m_saved;

    /// <summary>Some charm carries a badge.</summary>
    public bool ShouldBadgeGrimoire => m_activeBadges.Count > 0;

    /// <summary>The map of a profile that never had one: empty.</summary>
    public static Dictionary<string, string> GetDefaultValues() => new(StringComparer.Ordinal);

    public void Save(IDictionary<string, string> values, bool optimisedSave) => m_saved.Save(values, optimisedSave);

    public void Load(IReadOnlyDictionary<string, object?> values)
    {
        m_saved.Load(values);
        // the achievements load first: their charm count follows the charms just read
        if (KIVAchievementManager.Exists)
            KIVAchievementManager.Instance.UpdateCharmCount();
    }

    /// <summary>Re-evaluates the badges of the unlocked charms. The least form has no level-up rule: the badges stay as they are.</summary>
    public void UpdateCharmeBadge()
    {
    }

    public bool IsCharmBadged(int id) => m_activeBadges.Contains(id);

    /// <summary>Badges the charms, then tells the listeners (so that they see the new badges).</summary>
    public void AddCharmBadges(IEnumerable<int> ids)
    {
        ArgumentNullException.ThrowIfNull(ids);
        m_activeBadges.AddRange(ids);
        OnNewCharm?.Invoke();
    }

    public void ClearBadgeForCharm(int id)
    {
        m_activeBadges.Remove(id);
        OnNewCharm?.Invoke();
    }

    /// <summary>A charm's own power at a level, from the charm table; 0 without the table or the charm.</summary>
    public static int GetCharmPowerLevel(int charmID, int level) => PVPUtils.Table<PVPAbilityBalancing>()?.GetCharmPowerForLevel(charmID, level) ?? 0;

    public bool IsCharmUnlocked(int id) => Unlocked().ContainsKey(id);

    /// <summary>Unlocks the charms at level 1; a charm already unlocked keeps its level.</summary>
    public void ForceUnlockCharms(IEnumerable<int> ids)
    {
        ArgumentNullException.ThrowIfNull(ids);
        Dictionary<int, int> unlocked = Unlocked();
        int before = unlocked.Count;
        foreach (int id in ids)
            unlocked.TryAdd(id, 1);
        if (unlocked.Count == before)
            return;
        m_saved.Set(UnlockedCharmsKey, string.Join(",", unlocked.Select(e =>
            e.Key.ToString(CultureInfo.InvariantCulture) + ":" + e.Value.ToString(CultureInfo.InvariantCulture))));
    }

    /// <summary>How many charms the player has unlocked.</summary>
    public int GetCharmCount() => Unlocked().Count;

    /// <summary>The unlocked charm's level; 1 for a charm not unlocked.</summary>
    public int GetCharmLevel(int id) => Unlocked().TryGetValue(id, out int level) ? level : 1;

    // "id:level" entries; an entry that does not read as two whole numbers is passed over
    private Dictionary<int, int> Unlocked()
    {
        var unlocked = new Dictionary<int, int>();
        if (!m_saved.Values.TryGetValue(UnlockedCharmsKey, out string? text) || string.IsNullOrEmpty(text))
            return unlocked;
        foreach (string entry in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            string[] parts = entry.Split(':');
            if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int id)
                && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int level))
                unlocked.TryAdd(id, Math.Max(level, 1));
        }
        return unlocked;
    }
}
