/*
 * Turns one manifest into two key lookups, for texts and for sprites, and answers translation
 * requests from them. LoadAsync and Load follow the same path: check the language, load a cloned
 * manifest, copy its entries into the dictionaries, fill sprite gaps from English, then move the
 * real manifest to the language. Lookups read only the dictionaries, so the manifests can drop
 * their table data after each load. CleanUp releases what the manifests hold but leaves the
 * dictionaries filled.
 */
using Tarnwick.Core;
using Tarnwick.Localisation.Definitions;
using Tarnwick.Logging;

namespace Tarnwick.Localisation;

/// <summary>
/// One manifest and the tables of the current language loaded from it. Sprites the language lacks
/// are filled from the English sprite table. A load is tried on a copy of the manifest, so one that
/// fails leaves the manifest, its bundle and both tables as they were.
/// </summary>
internal sealed class LocalisationSet : IComparable<LocalisationSet>
{
    public const string DEFAULT_SPRITE_LANGUAGE = "english";

    /// <summary>
    /// Null until a first load succeeds, which is what StringsLoaded reports. Later loads clear and
    /// refill the same dictionary.
    /// </summary>
    private Dictionary<string, StringTableEntry>? m_stringTable;
    private Dictionary<string, ISpriteTableEntry>? m_spriteTable;
    /// <summary>
    /// Kept after a load only when it supplied at least one sprite, because those entries may refer
    /// lazily to sprites in the bundle this copy holds.
    /// </summary>
    private LocalisationManifest? m_defaultManifest;

    public LocalisationSet(LocalisationManifest? manifest) => Manifest = manifest;

    public LocalisationManifest? Manifest { get; }

    public bool StringsLoaded => m_stringTable is not null;

    public int SortingOrder => Manifest?.SortingOrder ?? 1;

    /// <summary>The English copy filling the sprite gaps, while one is kept.</summary>
    internal LocalisationManifest? DefaultManifest => m_defaultManifest;

    /// <summary>
    /// Reversed on purpose, so that sorting puts the highest order first: a set of order 5 compared
    /// with one of order 1 gives -1.
    /// </summary>
    public int CompareTo(LocalisationSet? other)
    {
        if (other is null)
            return -1;
        return SortingOrder > other.SortingOrder ? -1 : SortingOrder < other.SortingOrder ? 1 : 0;
    }

    /// <summary>
    /// Adds to the caller's list without clearing it, so calling it on several sets with one list
    /// gives their union, in order of first appearance.
    /// </summary>
    public void GetSupportedLanguages(List<string> languages)
    {
        if (Manifest is null)
            return;
        foreach (string language in Manifest.SupportedLanguages)
        {
            if (!languages.Contains(language, StringComparer.Ordinal))
                languages.Add(language);
        }
    }

    public async Task<bool> LoadAsync(string language)
    {
        Log.Verbose(LogID.Localisation, "Starting to load {0}", language ?? string.Empty);
        if (Manifest is null)
        {
            Log.Warning(LogID.Localisation, "Manifest is null");
            return false;
        }
        if (string.IsNullOrEmpty(language))
        {
            Log.Warning(LogID.Localisation, "No language specified for manifest : {0}", Manifest);
            return false;
        }
        if (!MayLoad(language))
        {
            Log.Warning(LogID.Localisation, "Unable to load language resource : {0} for {1}", language, Manifest);
            return false;
        }
        LocalisationManifest trial = Manifest.Clone();
        trial.SetActiveLanguage(language);
        await trial.LoadAsync();
        // Only the string table decides success; a missing sprite table is tolerated. The failed
        // copy must still be cleaned up, since setting its language may have made it hold a
        // bundle.
        if (trial.LoadedData is null)
        {
            trial.CleanUp();
            Log.Warning(LogID.Localisation, "Unable to load language resource : {0} for {1}", language, Manifest);
            return false;
        }
        // From here the lookups answer in the new language, while Manifest keeps its old active
        // language until Adopt.
        Populate(trial);
        if (!string.Equals(language, DEFAULT_SPRITE_LANGUAGE, StringComparison.Ordinal))
        {
            // A copy kept from an earlier load is reused, but its tables must be read again
            // because FillFromEnglish unloads them.
            m_defaultManifest ??= MakeEnglishCopy();
            await m_defaultManifest.LoadAsync();
            FillFromEnglish();
        }
        Adopt(trial, language);
        return true;
    }

    /// <summary>The synchronous load used once at start-up; only the base manifest can load without waiting.</summary>
    public bool Load(string language)
    {
        if (Manifest is null)
        {
            Log.Error(LogID.Localisation, "Manifest is null, cannot load localisation");
            return false;
        }
        if (Manifest is not LocalisationBaseManifest)
        {
            Log.Warning(LogID.Localisation, "Cannot load streaming resource with blocking call : {0} for {1}", language ?? string.Empty, Manifest);
            return false;
        }
        if (string.IsNullOrEmpty(language) || !MayLoad(language))
        {
            Log.Warning(LogID.Localisation, "Unable to load language resource : {0} for {1}", language ?? string.Empty, Manifest);
            return false;
        }
        // Clone keeps the runtime type, so the cast holds after the type check above. On failure
        // this copy needs no CleanUp, as a base manifest holds no bundle.
        var trial = (LocalisationBaseManifest)Manifest.Clone();
        trial.SetActiveLanguage(language);
        trial.Load();
        if (trial.LoadedData is null)
        {
            Log.Warning(LogID.Localisation, "Unable to load language resource : {0} for {1}", language, Manifest);
            return false;
        }
        Populate(trial);
        if (!string.Equals(language, DEFAULT_SPRITE_LANGUAGE, StringComparison.Ordinal))
        {
            m_defaultManifest ??= MakeEnglishCopy();
            ((LocalisationBaseManifest)m_defaultManifest).Load();
            FillFromEnglish();
        }
        Adopt(trial, language);
        return true;
    }

    /// <summary>
    /// A false return comes with a null result, so callers must test it first. An entry whose text
    /// is null still counts as found and gives an empty string.
    /// </summary>
    public bool TryTranslate(string id, out string result)
    {
        if (m_stringTable is not null && !string.IsNullOrEmpty(id) && m_stringTable.TryGetValue(id, out StringTableEntry? entry))
        {
            result = entry.Value ?? string.Empty;
            return true;
        }
        result = null!;
        return false;
    }

    public bool TryTranslateSprite(string id, out ISpriteField? result)
    {
        if (m_spriteTable is not null && !string.IsNullOrEmpty(id) && m_spriteTable.TryGetValue(id, out ISpriteTableEntry? entry))
        {
            result = entry.Value;
            return true;
        }
        result = null;
        return false;
    }

    /// <summary>
    /// Returns false only when the id is not found. If formatting throws one of the two caught
    /// exceptions, the raw text with its placeholders is returned with true, so something can still
    /// be shown.
    /// </summary>
    public bool TryTranslateWithParameter(string id, out string result, params object?[]? parameters)
    {
        if (!TryTranslate(id, out string text))
        {
            result = null!;
            return false;
        }
        try
        {
            result = StringUtils.Format(text, parameters!);
        }
        catch (Exception ex) when (ex is FormatException or ArgumentNullException)
        {
            if (parameters is null)
                Log.Warning(LogID.Localisation, "Exception while formatting string id: {0}, format string: {1}, parameters: null. E: {2}", id, text, ex);
            else
                Log.Warning(LogID.Localisation, "Exception while formatting string id: {0}, format string: {1}, parameters: {2}. E: {3}", id, text, parameters.Length, ex);
            result = text;
        }
        return true;
    }

    public void CleanUp()
    {
        Manifest?.CleanUp();
        if (m_defaultManifest is not null)
        {
            m_defaultManifest.CleanUp();
            m_defaultManifest = null;
        }
    }

    /// <summary>
    /// The first entry of a repeated key wins: "a = 1" followed by "a = 2" keeps 1 and logs an
    /// error. Clearing first removes keys that only the previous language had.
    /// </summary>
    public static void PopulateStringTable(List<StringTableEntry> entries, ref Dictionary<string, StringTableEntry>? table)
    {
        table ??= new Dictionary<string, StringTableEntry>(StringComparer.Ordinal);
        table.Clear();
        foreach (StringTableEntry entry in entries)
        {
            if (!table.TryAdd(entry.Key, entry))
                Log.Error(LogID.Localisation, "Key {0} already in localisation dict", entry.Key);
        }
    }

    public static void PopulateSpriteTable(ASpriteTableData? data, ref Dictionary<string, ISpriteTableEntry>? table)
    {
        table ??= new Dictionary<string, ISpriteTableEntry>(StringComparer.Ordinal);
        table.Clear();
        // Null data leaves an empty dictionary, not a null one, so FillFromEnglish can still add
        // to it.
        if (data is null)
            return;
        for (int i = 0; i < data.Count; i++)
        {
            ISpriteTableEntry entry = data.GetEntry(i);
            if (!table.TryAdd(entry.Key, entry))
                Log.Error(LogID.Localisation, "Key {0} already in localisation sprite dict", entry.Key);
        }
    }

    /// <summary>
    /// Adds only the keys the table lacks and tells whether there were any. With "icon" in the
    /// table and "icon" and "flag" in the filler, only "flag" is added and the result is true. Keys
    /// already present are expected here, so they are not logged.
    /// </summary>
    public static bool FillMissingSpriteValues(ASpriteTableData? filler, Dictionary<string, ISpriteTableEntry> table)
    {
        if (filler is null || filler.Count < 1)
            return false;
        bool added = false;
        for (int i = 0; i < filler.Count; i++)
        {
            ISpriteTableEntry entry = filler.GetEntry(i);
            added |= table.TryAdd(entry.Key, entry);
        }
        return added;
    }

    /// <summary>Per key, the longest text of every supported language, loaded one at a time from a copy of the base manifest.</summary>
    public static Dictionary<string, StringTableEntry> GenerateLongestLanguage(LocalisationBaseManifest manifest)
    {
        var result = new Dictionary<string, StringTableEntry>(StringComparer.Ordinal);
        var copy = (LocalisationBaseManifest)manifest.Clone();
        foreach (string language in copy.SupportedLanguages.ToList())
        {
            copy.SetActiveLanguage(language);
            copy.Load();
            CheckForLongestStrings(copy.LoadedData, result);
            copy.Unload();
            copy.CleanUp();
        }
        return result;
    }

    /// <summary>
    /// Works for any kind of manifest because it awaits each load. Cleaning up after each language
    /// releases its bundle before the next one is requested, and the caller's manifest is untouched
    /// as only the copy changes language.
    /// </summary>
    public static async Task<Dictionary<string, StringTableEntry>> GenerateLongestLanguageAsync(LocalisationManifest manifest)
    {
        var result = new Dictionary<string, StringTableEntry>(StringComparer.Ordinal);
        LocalisationManifest copy = manifest.Clone();
        foreach (string language in copy.SupportedLanguages.ToList())
        {
            copy.SetActiveLanguage(language);
            await copy.LoadAsync();
            CheckForLongestStrings(copy.LoadedData, result);
            copy.Unload();
            copy.CleanUp();
        }
        return result;
    }

    /// <summary>Keeps, per key, the strictly longer text (in UTF-16 units); of equal lengths the earlier one stays.</summary>
    public static Dictionary<string, StringTableEntry> CheckForLongestStrings(StringTableData? data, Dictionary<string, StringTableEntry> map)
    {
        if (data is null)
            return map;
        foreach (StringTableEntry entry in data.Strings)
        {
            string value = entry.Value ?? string.Empty;
            // With "OK" held, "Okay" replaces it (2 < 4), and a later "Gut!" does not (4 < 4 is
            // false). A new key is stored even when its text is empty. Repeats within one table
            // also compete by length, unlike in PopulateStringTable. The new entry keeps the
            // result independent of the loaded table.
            if (!map.TryGetValue(entry.Key, out StringTableEntry? held) || (held.Value ?? string.Empty).Length < value.Length)
                map[entry.Key] = new StringTableEntry(entry.Key, value);
        }
        return map;
    }

    /// <summary>Only a language of the language table (or the pseudo-language) that the manifest lists may name a resource or bundle.</summary>
    private bool MayLoad(string language)
    {
        // Both conditions are needed: a language the manifest lists is still refused when the
        // language table does not know it. Callers must have checked that Manifest is not null.
        bool known = LocalisationManager.ValidLanguageDetails.ContainsKey(language)
            || string.Equals(language, LocalisationManager.LONGEST_STRING_LANGUAGE, StringComparison.Ordinal);
        return known && Manifest!.SupportedLanguages.Contains(language, StringComparer.Ordinal);
    }

    /// <summary>
    /// Setting the language can make the copy hold the English bundle in its own name, so whoever
    /// drops the copy must call CleanUp on it.
    /// </summary>
    private LocalisationManifest MakeEnglishCopy()
    {
        LocalisationManifest copy = Manifest!.Clone();
        copy.SetActiveLanguage(DEFAULT_SPRITE_LANGUAGE);
        return copy;
    }

    /// <summary>
    /// The caller must have checked that LoadedData is not null; the sprite data may be null.
    /// </summary>
    private void Populate(LocalisationManifest loaded)
    {
        PopulateStringTable(loaded.LoadedData!.Strings, ref m_stringTable);
        PopulateSpriteTable(loaded.LoadedSpriteData, ref m_spriteTable);
    }

    /// <summary>
    /// Must run after Populate, which creates and clears the sprite table, and after the English
    /// copy has loaded. The added entries stay in the dictionary when the copy's table is unloaded.
    /// </summary>
    private void FillFromEnglish()
    {
        LocalisationManifest english = m_defaultManifest!;
        bool filled = FillMissingSpriteValues(english.LoadedSpriteData, m_spriteTable!);
        english.Unload();
        // Nothing was taken from English, so the copy and any bundle it holds are released; the
        // next load that needs English makes a new one.
        if (!filled)
        {
            english.CleanUp();
            m_defaultManifest = null;
        }
    }

    /// <summary>The tried copy loaded: the manifest moves to the language (its new bundle asked before the old one goes) and the copy lets go.</summary>
    private void Adopt(LocalisationManifest trial, string language)
    {
        trial.Unload();
        Manifest!.SetActiveLanguage(language);
        // Comes last so that the copy still holds the new language's bundle while the manifest
        // asks for it.
        trial.CleanUp();
    }
}
