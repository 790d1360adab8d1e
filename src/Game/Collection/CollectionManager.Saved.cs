/*
 * Flattens the collection book into string pairs for the profile and reads them back. Save writes
 * the state shared with the recording and unlocking halves into the caller's dictionary. Load
 * takes entries in whatever order they come, tells them apart by key, and hands a key it does not
 * recognise to LoadPart. The unlocked-part lists are not stored, so Load ends by rebuilding them
 * from what it has read. When changing profile, ResetForOtherProfile has to run before Load,
 * because records without an incoming entry otherwise stay.
 */
using System.Globalization;
using Tarnwick.Logging;

namespace KIV;

/// <summary>
/// The book's saved map ("Ducktionary"). Parts are keyed by their compact save string; the other
/// records carry a prefix ("SetPart_", "SetMascot_", "Monster_", "k_", "GrimoireBadges_", "GD_")
/// or are single keys ("SU", "UPU", "GDS", "GUP", "DPC", "SC", "tc"). A load merges into what
/// the book holds; only the badges are cleared first.
/// </summary>
internal partial class CollectionManager : ISavable
{
    /// <summary>
    /// These strings are the save format. If one changed, entries already saved under it would fall
    /// through to LoadPart: "SetPart_x" holding "3" would become a part seen three times.
    /// </summary>
    public const string SetPartPrefix = "SetPart_";
    public const string SetMascotPrefix = "SetMascot_";
    public const string MonsterPrefix = "Monster_";
    public const string KillPrefix = "k_";
    public const string BadgePrefix = "GrimoireBadges_";
    public const string CompletedPrefix = "GD_";
    public const string UnlockedSetsKey = "SU";
    public const string UniquePartsKey = "UPU";
    public const string DucksSinceSetKey = "GDS";
    public const string ProgressionKey = "GUP";
    public const string PartCountKey = "DPC";
    public const string SetCountKey = "SC";
    public const string TotalSetsKey = "tc";

    private static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static string Text(bool b) => b ? "True" : "False";

    public void Save(IDictionary<string, string> values, bool optimisedSave)
    {
        ArgumentNullException.ThrowIfNull(values);
        DuckPartPoolManager? pools = Context?.DuckPartPoolManager;
        // PartData writes itself as "seen:tier", so a part seen 12 times at tier 2 is stored as
        // "12:2", the form LoadPart splits.
        foreach ((string id, PartData data) in m_partsUnlocked)
            values[PartKey(pools, id)] = data.ToString();
        foreach ((string id, int count) in m_setPartsUnlocked)
            values[SetPartPrefix + id] = Text(count);
        foreach ((string set, string duck) in m_setMascots)
            values[SetMascotPrefix + set] = duck;
        foreach ((string id, int count) in m_monstersSeen)
            values[MonsterPrefix + id] = Text(count);
        foreach ((string id, uint count) in m_monstersDefeated)
            values[KillPrefix + id] = count.ToString(CultureInfo.InvariantCulture);
        // Presence of the key is the record; Load ignores the value.
        foreach (string id in m_activeBadges)
            values[BadgePrefix + id] = "true";
        foreach ((string id, int count) in m_grimoireDucksCompleted)
            values[CompletedPrefix + id] = Text(count);
        // The comma is the separator, so set ids must not contain one. With no sets the key is
        // left out, and a later Load then leaves the held list as it is.
        if (UnlockedSets.Count > 0)
            values[UnlockedSetsKey] = string.Join(",", UnlockedSets);
        values[UniquePartsKey] = Text(m_unlockedUniqueParts);
        values[DucksSinceSetKey] = Text(m_grimoireDucksSinceNewSet);
        values[ProgressionKey] = Text(IsUsingGrimoireProgression);
        values[PartCountKey] = Text(m_partsUnlocked.Count);
        values[SetCountKey] = Text(m_setPartsUnlocked.Count);
        // Stores the catalogue's present size, not the TotalSets property, which keeps the number
        // read by the last Load.
        values[TotalSetsKey] = Text(SetDatabase.Sets.Count);
    }

    // The part's compact save string; a part the catalogue cannot resolve keeps its text id, so
    // the rest of the book is still written.
    private static string PartKey(DuckPartPoolManager? pools, string id)
    {
        // The id comparison guards against a lookup that answers with a different part, whose save
        // string would file this record under the wrong key.
        VisualTrait? part = pools?.GetTrait(id);
        if (part is not null && part.m_stringID == id)
            return part.GetPartSaveString(true);
        Log.Warning(LogID.PLAYER_PROFILE, "The collection book's part {0} is not in the part catalogue; it is saved under its text id", id);
        return id;
    }

    public void Load(IReadOnlyDictionary<string, object?> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        // A removed badge simply has no entry in the save, so merging alone would leave it
        // showing.
        m_activeBadges.Clear();
        DuckPartPoolManager? pools = Context?.DuckPartPoolManager;
        foreach ((string key, object? raw) in values)
        {
            // Values may arrive typed rather than as text. A number is formatted culture-free, and
            // a bool, not being IFormattable, takes the last arm and gives "True" or "False",
            // which bool.TryParse accepts.
            string value = raw switch
            {
                null => string.Empty,
                string s => s,
                IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
                _ => raw.ToString() ?? string.Empty,
            };
            if (Behind(key, SetPartPrefix) is string setPart)
                SetCount(m_setPartsUnlocked, key, setPart, value);
            else if (Behind(key, SetMascotPrefix) is string mascot)
                m_setMascots[mascot] = value;
            else if (key == UnlockedSetsKey)
                ReplaceUnlockedSets(value);
            else if (Behind(key, CompletedPrefix) is string completed)
                SetCount(m_grimoireDucksCompleted, key, completed, value);
            else if (Behind(key, BadgePrefix) is string badge)
                m_activeBadges.Add(badge);
            else if (Behind(key, MonsterPrefix) is string monster)
                SetCount(m_monstersSeen, key, monster, value);
            else if (Behind(key, KillPrefix) is string killed)
            {
                // NumberStyles.None takes digits only, so "-1", "+5" or " 5" is reported and the
                // held count stays.
                if (uint.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out uint n))
                    m_monstersDefeated[killed] = n;
                else
                    Unreadable(key, value);
            }
            else if (key == DucksSinceSetKey)
            {
                if (ParseInt(value) is int n)
                    m_grimoireDucksSinceNewSet = n;
                else
                    Unreadable(key, value);
            }
            else if (key == UniquePartsKey)
            {
                if (bool.TryParse(value, out bool b))
                    m_unlockedUniqueParts = b;
                else
                    Unreadable(key, value);
            }
            else if (key == ProgressionKey)
            {
                if (bool.TryParse(value, out bool b))
                    IsUsingGrimoireProgression = b;
                else
                    Unreadable(key, value);
            }
            else if (key == TotalSetsKey)
            {
                if (ParseInt(value) is int n)
                    TotalSets = n;
                else
                    Unreadable(key, value);
            }
            else if (key is PartCountKey or SetCountKey)
            {
                // written for the cloud save's progress summary; the book counts its own records
            }
            else
            {
                LoadPart(pools, key, value);
            }
        }
        // Has to wait for the whole loop, since the set list and the unique-parts flag may come in
        // any order. It also adds default and remote start sets that the save lacks.
        UpdateUnlockedTraits();
        OnBadgeListUpdated?.Invoke();
    }

    // The id behind a prefix at the front of the key (taken off once), or none.
    private static string? Behind(string key, string prefix) => key.StartsWith(prefix, StringComparison.Ordinal) ? key[prefix.Length..] : null;

    /// <summary>
    /// Replaces instead of merging, keeping the saved unlock order. Splitting an empty text gives
    /// one empty id, which the filter drops.
    /// </summary>
    private void ReplaceUnlockedSets(string value)
    {
        UnlockedSets.Clear();
        UnlockedSets.AddRange(value.Split(',').Where(id => id.Length > 0));
    }

    private static int? ParseInt(string value) => int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : null;

    private static void Unreadable(string key, string value)
        => Log.Warning(LogID.PLAYER_PROFILE, "The collection book's entry {0} holds \"{1}\", which does not parse; it is skipped", key, value);

    /// <summary>
    /// The loaded number overwrites the held one and is not added to it: 3 loaded over 5 gives 3.
    /// </summary>
    private static void SetCount(Dictionary<string, int> map, string key, string id, string value)
    {
        if (ParseInt(value) is int n)
            map[id] = n;
        else
            Unreadable(key, value);
    }

    private void LoadPart(DuckPartPoolManager? pools, string key, string value)
    {
        string[] fields = value.Split(':');
        // The tier is optional: "12" reads as seen 12 at tier 0, while "12:x" and an empty value
        // are rejected whole. Fields after the second are ignored.
        if (ParseInt(fields[0]) is not int seen || (fields.Length > 1 && ParseInt(fields[1]) is null))
        {
            Unreadable(key, value);
            return;
        }
        int tier = fields.Length > 1 ? ParseInt(fields[1])!.Value : 0;
        // A key the catalogue does not know (a part a later update brings back, say) is kept as it stands.
        string id = pools?.GetTrait(key)?.m_stringID ?? key;
        // Unlike the counts, a part already held wins over the loaded one, so if a compact key and
        // a text id resolve to the same part, the first one read stays.
        if (!m_partsUnlocked.ContainsKey(id) && !m_setPartsUnlocked.ContainsKey(id))
            m_partsUnlocked[id] = new PartData(seen, tier);
    }
}
