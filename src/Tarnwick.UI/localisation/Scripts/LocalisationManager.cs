/*
 * Looks up keys in an ordered list of sets and switches all those sets between languages. Awake
 * registers the manager with its run and loads the base set synchronously; InitialiseAsync later
 * rebuilds the list around that same base set. Language loads after Awake pass through
 * LoadQueuedAsync, whose callers must hold m_loadQueue. A successful load updates
 * m_currentLanguage, then the details record, then raises the run's language event. Lookups read
 * the list without taking the queue. Changing the language does not store it: SaveLanguageSetting
 * is a separate call.
 */
using System.Globalization;
using System.Text;
using Engine.Hosting;
using Tarnwick.Core;
using Tarnwick.Logging;

namespace Tarnwick.Localisation;

/// <summary>
/// The one entry point of localisation: it chooses the language, keeps the sets in lookup order
/// (first one wins), turns keys into texts and sprites, and hands out the current language's
/// details. It loads the base tables when it is created; the boot initialises it again with the
/// game's asset manifest. Loads are queued one after another, so the last to complete is current.
/// </summary>
internal class LocalisationManager : Singleton<LocalisationManager>, ILocalisationManager
{
    /// <summary>
    /// The presence of this key in the save store marks a chosen language; its absence means the
    /// device decides.
    /// </summary>
    public const string LANGUAGE_KEY = "Tarnwick.Localisation.CurrentLanguage";
    public const string LONGEST_STRING_LANGUAGE = "longest";
    internal const string DEFAULT_LANGUAGE = "english";

    /// <summary>
    /// Built on first read, so the English date formats keep the device region found at that
    /// moment.
    /// </summary>
    private static readonly Lazy<Dictionary<string, LanguageDetails>> s_validLanguageDetails =
        new(() => LanguageTable.Build(GetEnglishDateFormat(), GetEnglishDayOfWeekDateFormat()));

    /// <summary>
    /// Null while InitialiseAsync reloads, and still null afterwards if neither the wanted language
    /// nor the default loads.
    /// </summary>
    private string? m_currentLanguage;
    /// <summary>
    /// Remembered so that ResetLanguageSetting can initialise again without being handed the
    /// manifest.
    /// </summary>
    private LocalisationAssetManifest? m_defaultLocalisationManifest;
    private readonly List<LocalisationSet> m_localisationSets = [];
    private LocalisationSet? m_baseLocSet;
    private List<string>? m_supportedLanguages;
    private LanguageDetails? m_currentLanguageDetails;
    /// <summary>
    /// One permit, and a SemaphoreSlim is not re-entrant: code holding it must call
    /// LoadQueuedAsync, because LoadAsync would wait for itself forever.
    /// </summary>
    private readonly SemaphoreSlim m_loadQueue = new(1, 1);

    /// <summary>Raised after a language load succeeded and after a set was added (per run).</summary>
    public static event Action? OnLanguageChangedEvent
    {
        // Handlers attach to the run that is current at this moment, so unsubscribing must happen
        // while the same run is current.
        add => LocalisationRuntime.Current.LanguageChanged += value;
        remove => LocalisationRuntime.Current.LanguageChanged -= value;
    }

    /// <summary>The language table, built once.</summary>
    public static Dictionary<string, LanguageDetails> ValidLanguageDetails => s_validLanguageDetails.Value;

    public static ILocalisationManager? EditorOrRuntimeInstance => LocalisationRuntime.Current.Manager;

    public string? CurrentLanguage => m_currentLanguage;

    public bool IsSystemDefault => !Runtime.Store.ContainsKey(LANGUAGE_KEY);

    /// <summary>
    /// Falls back to the English record until a first language has been set.
    /// </summary>
    public CultureInfo CultureInfo => (m_currentLanguageDetails ?? GetLanguageDetails(DEFAULT_LANGUAGE)).CultureInfo;

    public LanguageDetails? CurrentLanguageDetails => m_currentLanguageDetails;

    public BidiMode GlobalBidiMode => m_currentLanguageDetails?.BidiMode ?? BidiMode.Off;

    /// <summary>The sets in lookup order.</summary>
    internal IReadOnlyList<LocalisationSet> Sets => m_localisationSets;

    internal LocalisationSet? BaseSet => m_baseLocSet;

    private LocalisationRuntime Runtime => LocalisationRuntime.For(Host);

    public List<string> SupportedLanguages
    {
        get
        {
            if (m_supportedLanguages is null)
            {
                var languages = new List<string>();
                foreach (LocalisationSet set in m_localisationSets)
                    set.GetSupportedLanguages(languages);
                // Invariant comparison keeps the order independent of the device's culture.
                languages.Sort(StringComparer.InvariantCulture);
                m_supportedLanguages = languages;
            }
            return m_supportedLanguages;
        }
    }

    protected override void Awake()
    {
        base.Awake();
        LocalisationRuntime runtime = Runtime;
        runtime.Manager = this;
        LocalisationBaseManifest? manifest = LocalisationBaseManifest.LoadResource();
        m_baseLocSet = new LocalisationSet(manifest);
        string language = StoredOrSystemLanguage();
        m_currentLanguage = language;
        // The synchronous load lets texts be looked up as soon as Awake returns. When the wanted
        // language is not in the base set, the name is switched to the default along with the
        // load, so the details match the tables.
        if (!m_baseLocSet.Load(language))
        {
            m_currentLanguage = DEFAULT_LANGUAGE;
            m_baseLocSet.Load(DEFAULT_LANGUAGE);
        }
        m_localisationSets.Add(m_baseLocSet);
        LanguageUpdated();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        LocalisationRuntime runtime = Runtime;
        // Unregisters only itself; a manager that has registered since then stays in place.
        if (ReferenceEquals(runtime.Manager, this))
            runtime.Manager = null;
        foreach (LocalisationSet set in m_localisationSets)
            set.CleanUp();
    }

    public async Task InitialiseAsync(LocalisationAssetManifest? defaultLocManifest)
    {
        await m_loadQueue.WaitAsync();
        try
        {
            foreach (LocalisationSet set in m_localisationSets)
                set.CleanUp();
            m_localisationSets.Clear();
            if (defaultLocManifest is not null)
            {
                m_defaultLocalisationManifest = defaultLocManifest;
                m_localisationSets.Add(new LocalisationSet(defaultLocManifest));
            }
            // The base set was cleaned up above with the others but is kept as an object, and the
            // load below fills it again.
            if (m_baseLocSet is not null)
                m_localisationSets.Add(m_baseLocSet);
            SortSets();
            string language = StoredOrSystemLanguage();
            // Forces a real reload. If "malay" were both current and wanted, LoadQueuedAsync would
            // return false for an unchanged language, and the next line would then load English
            // instead.
            m_currentLanguage = null;
            if (!await LoadQueuedAsync(language))
                await LoadQueuedAsync(DEFAULT_LANGUAGE);
        }
        finally
        {
            m_loadQueue.Release();
        }
    }

    /// <summary>
    /// Drops the success flag; a caller that needs to know whether the language loaded uses
    /// LoadAsync.
    /// </summary>
    public async Task ChangeLanguage(string language) => await LoadAsync(language);

    public void SaveLanguageSetting()
    {
        KeyValueSaveStore().SetString(LANGUAGE_KEY, m_currentLanguage);
        KeyValueSaveStore().Save();
    }

    public void ResetLanguageSetting()
    {
        KeyValueSaveStore().RemoveKey(LANGUAGE_KEY);
        KeyValueSaveStore().Save();
        // Returns before the reload is done. With the key removed, InitialiseAsync picks the
        // system locale, and RunLogged logs a failure that nobody awaits.
        _ = RunLogged(InitialiseAsync(m_defaultLocalisationManifest));
    }

    public async Task AddLocalisationSetAsync(LocalisationDynamicManifest manifest)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        // Sets are matched by manifest reference, so two separate manifests with equal content
        // both get in.
        if (m_localisationSets.Exists(s => ReferenceEquals(s.Manifest, manifest)))
        {
            Log.Error(LogID.Localisation, "Unable to add '{0}' localisation set. Duplication found!", manifest);
            return;
        }
        var set = new LocalisationSet(manifest);
        m_localisationSets.Add(set);
        // Waiting first means m_currentLanguage is the outcome of the loads queued ahead. A load
        // already under way works on its own copy of the list and may have missed this set.
        await m_loadQueue.WaitAsync();
        try
        {
            // a rebuild of the list that ran first has already let this set go
            if (!m_localisationSets.Contains(set))
                return;
            await set.LoadAsync(m_currentLanguage!);
        }
        finally
        {
            m_loadQueue.Release();
        }
        SortSets();
        // Raised even when the new set lacks the current language, since the result of its load is
        // not checked.
        Runtime.RaiseLanguageChanged();
    }

    public void RemoveLocalisationSet(LocalisationDynamicManifest? manifest)
    {
        if (manifest is null)
            return;
        int index = m_localisationSets.FindIndex(s => ReferenceEquals(s.Manifest, manifest));
        if (index < 0)
            return;
        // Takes effect on the next lookup; no language event is raised here, so texts already
        // shown are not told to refresh.
        m_localisationSets[index].CleanUp();
        m_localisationSets.RemoveAt(index);
    }

    /// <summary>Loads the language in every set, after any load already running; false when no set has it.</summary>
    public async Task<bool> LoadAsync(string language)
    {
        await m_loadQueue.WaitAsync();
        try
        {
            return await LoadQueuedAsync(language);
        }
        finally
        {
            m_loadQueue.Release();
        }
    }

    public virtual string GetSystemLocale()
    {
        LocalisationRuntime runtime = Runtime;
        // A missing code becomes an empty string, which matches none of the tests in SystemLocale.
        return SystemLocale(runtime.DeviceLanguage() ?? string.Empty, runtime.DeviceRegion() ?? string.Empty, runtime.SystemLanguage());
    }

    /// <summary>The language a device starts in: its language and region codes, else its system language.</summary>
    internal static string SystemLocale(string language, string region, SystemLanguage systemLanguage)
    {
        static bool Is(string a, string b) => string.Equals(a, b, StringComparison.InvariantCultureIgnoreCase);
        static bool Starts(string a, string b) => a.StartsWith(b, StringComparison.InvariantCultureIgnoreCase);
        if (Starts(language, "ms"))
            return "malay";
        // Spanish needs the region too: "es" with "MX" gives spanish_mexican, while "es" with "ES"
        // falls through to the system language at the end.
        if (Is(language, "es") && (Is(region, "MX") || Is(region, "US")))
            return "spanish_mexican";
        if (Is(language, "mi") || Is(language, "mao") || Is(language, "mri"))
            return "maori";
        if (Is(language, "zh") && (Is(region, "TW") || Is(region, "HK") || Is(region, "MO")))
            return "chinese_traditional";
        if (Is(language, "fil"))
            return "filipino";
        // "in" is the older ISO code for Indonesian, which some platforms still report.
        if (Starts(language, "id") || Starts(language, "in"))
            return "indonesian";
        return LanguageTable.FromSystemLanguage(systemLanguage);
    }

    public string Translate(string id)
    {
        if (string.IsNullOrEmpty(id))
            return string.Empty;
        foreach (LocalisationSet set in m_localisationSets)
        {
            if (set.TryTranslate(id, out string text))
                return text;
        }
        // A miss shows up on screen as the marked key, whereas an empty id gives empty text with
        // no mark.
        return InvalidId(id);
    }

    public string TranslateWithParameter(string id, params object?[] parameters)
    {
        if (string.IsNullOrEmpty(id))
            return string.Empty;
        return TryTranslateWithParameter(id, out string text, parameters) ? text : InvalidId(id);
    }

    public bool TryTranslate(string id, out string result)
    {
        if (!string.IsNullOrEmpty(id))
        {
            foreach (LocalisationSet set in m_localisationSets)
            {
                if (set.TryTranslate(id, out result))
                    return true;
            }
        }
        // Overwrites whatever the last failed set left in result; callers must test the return
        // value before using the text.
        result = null!;
        return false;
    }

    public bool TryTranslateWithParameter(string id, out string result, params object?[] parameters)
    {
        if (!string.IsNullOrEmpty(id))
        {
            foreach (LocalisationSet set in m_localisationSets)
            {
                if (set.TryTranslateWithParameter(id, out result, parameters))
                    return true;
            }
        }
        result = null!;
        return false;
    }

    public ISpriteField? TranslateSprite(string id)
    {
        if (string.IsNullOrEmpty(id))
            return null;
        foreach (LocalisationSet set in m_localisationSets)
        {
            if (set.TryTranslateSprite(id, out ISpriteField? sprite))
                return sprite;
        }
        return null;
    }

    /// <summary>
    /// "menu.play" becomes "#menu.play". The id must not be null, as its length is read.
    /// </summary>
    public static string InvalidId(string id) => new StringBuilder(id.Length + 1).Append('#').Append(id).ToString();

    /// <summary>The record of a language; a name the table lacks gives a blank record titled with it (reported once per call).</summary>
    public static LanguageDetails GetLanguageDetails(string language)
    {
        // The null test comes first because a dictionary lookup throws on a null key. A found
        // record is the table's own shared object, not a copy.
        if (language is not null && ValidLanguageDetails.TryGetValue(language, out LanguageDetails? details))
            return details;
        EngineLog.Error("Can't find language detail: " + language);
        return new LanguageDetails
        {
            Title = language ?? string.Empty,
            DateFormat = new DateTimeFormat { LongDayOfWeeks = [], ShortDayOfWeeks = [] },
        };
    }

    public static string GetEnglishDateFormat() => EnglishDateFormat(SafeRegion());

    public static string GetEnglishDayOfWeekDateFormat() => "{3}, " + EnglishDateFormat(SafeRegion());

    /// <summary>
    /// With the arguments 7, May and 2030, "US" gives "May 07, 2030" and other regions, including
    /// an empty one, give "07 May, 2030".
    /// </summary>
    internal static string EnglishDateFormat(string region) =>
        string.Equals(region, "US", StringComparison.OrdinalIgnoreCase) ? "{1} {0:D2}, {2}" : "{0:D2} {1}, {2}";

    // the device facts need a running host; without one there is no region. The host found here
    // may be another thread's only live host, gone by the time the device facts look for it again:
    // that is no region either (the table built from it is kept for the process)
    private static string SafeRegion()
    {
        if (EngineHost.CurrentOrNull is not { } host)
            return string.Empty;
        // An exception escaping here would be cached by the Lazy table and thrown again on every
        // later read.
        try
        {
            return LocalisationRuntime.For(host).DeviceRegion() ?? string.Empty;
        }
        catch (InvalidOperationException)
        {
            return string.Empty;
        }
    }

    private Tarnwick.Core.KVS.KeyValueSave KeyValueSaveStore() => Runtime.Store;

    private string StoredOrSystemLanguage() => Runtime.Store.GetString(LANGUAGE_KEY) ?? GetSystemLocale();

    /// <summary>
    /// The caller must hold m_loadQueue. False means an empty name, a language that is already
    /// current, or no set that could load it; in each case the current language stays as it was.
    /// </summary>
    private async Task<bool> LoadQueuedAsync(string language)
    {
        if (string.IsNullOrEmpty(language) || string.Equals(language, m_currentLanguage, StringComparison.Ordinal))
            return false;
        int successCount = 0;
        // Iterates over a copy because sets can be added or removed during the awaits, and a
        // changed list would make the enumeration throw.
        foreach (LocalisationSet set in m_localisationSets.ToList())
        {
            if (await set.LoadAsync(language))
                successCount++;
        }
        // One success is enough to switch; sets that lack the language do not hold it back.
        if (successCount < 1)
        {
            Log.Warning(LogID.Localisation, "successCount < 1, no successes: {0}", successCount);
            return false;
        }
        m_currentLanguage = language;
        LanguageUpdated();
        return true;
    }

    private void LanguageUpdated()
    {
        // Set before the event so that handlers already read the new culture and text direction.
        m_currentLanguageDetails = GetLanguageDetails(m_currentLanguage!);
        Runtime.RaiseLanguageChanged();
    }

    private void SortSets()
    {
        // a stable sort: of equal orders, the set added first stays first
        List<LocalisationSet> sorted = [.. m_localisationSets.OrderBy(s => s, Comparer<LocalisationSet>.Create((a, b) => a.CompareTo(b)))];
        // The sorted list is complete before this clear. Refilling the same list object keeps
        // references handed out through Sets valid.
        m_localisationSets.Clear();
        m_localisationSets.AddRange(sorted);
    }

    private static async Task RunLogged(Task task)
    {
        try
        {
            await task;
        }
        catch (Exception ex)
        {
            Log.Error(LogID.Localisation, "Reloading the language failed: {0}", ex);
        }
    }
}
