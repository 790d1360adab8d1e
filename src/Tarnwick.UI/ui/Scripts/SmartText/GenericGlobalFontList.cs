using System.Text.Json.Serialization;
using Engine.Hosting;
using Tarnwick.Core;
using Tarnwick.Logging;

namespace Tarnwick.UI.SmartText;

/// <summary>
/// Font keys to fonts for the whole app, a configuration asset: texts name a font by key, and a named
/// override set swaps some of the keys at once (a language whose script the default fonts lack, say).
/// Keys are exact (ordinal). Fonts are authored by name and found through <see cref="ResolveFont"/>.
/// </summary>
/// <typeparam name="T">The concrete list, one configuration asset of that type per app.</typeparam>
/// <typeparam name="Font">The font type of the texts that use the list.</typeparam>
public abstract class GenericGlobalFontList<T, Font> : AConfigAsset, IKeyedConfigAsset, IJsonOnDeserialized
    where T : GenericGlobalFontList<T, Font>
    where Font : class
{
    /// <summary>A key and its font; the empty entry (no key, no font) answers a key found nowhere.</summary>
    public sealed class GlobalFont
    {
        [JsonInclude, JsonPropertyName("key")]
        internal string? m_key;

        /// <summary>The authored name of the font.</summary>
        [JsonInclude, JsonPropertyName("font")]
        internal string? m_fontName;

        [JsonIgnore]
        internal Font? m_font;

        public GlobalFont()
        {
        }

        internal GlobalFont(string key, Font? font)
        {
            m_key = key;
            m_font = font;
        }

        public string? Key => m_key;
        public Font? Font => m_font;
        public string? FontName => m_fontName;

        public override string ToString() => m_key ?? string.Empty;
    }

    /// <summary>A named set of replacement fonts.</summary>
    public sealed class OverrideFontSet
    {
        [JsonInclude, JsonPropertyName("name")]
        internal string m_name = string.Empty;

        [JsonInclude, JsonPropertyName("overrideFonts")]
        internal List<GlobalFont> m_overrideFonts = [];

        [JsonIgnore]
        internal Dictionary<string, GlobalFont> m_overrideFontDictionaryCache = new(StringComparer.Ordinal);

        public string Name => m_name;
        public IReadOnlyList<GlobalFont> OverrideFonts => m_overrideFonts;
    }

    [JsonInclude, JsonPropertyName("defaultFonts")]
    internal List<GlobalFont> m_defaultFonts = [];

    [JsonInclude, JsonPropertyName("overrideFontSets")]
    internal List<OverrideFontSet> m_overrideFontSets = [];

    private static readonly Lock s_instanceLock = new();
    private static volatile bool s_tryGetInstance = true;
    private static T? s_instance;

    // the list is one asset shared by every run of the process (parallel test hosts read it from their
    // own threads): the maps are built aside and published whole, never filled in place
    private readonly Lock m_cacheLock = new();
    private volatile Dictionary<string, GlobalFont>? m_globalFontDictionaryCache;

    /// <summary>Raised whenever an override set is set or unset.</summary>
    public event Action? OverrideSetChanged;

    /// <summary>The app's list: the configuration manager's first asset of this type, asked for once
    /// (an answer of none is kept too).</summary>
    public static T? Instance
    {
        get
        {
            if (s_tryGetInstance)
                LookUpInstance();
            return s_instance;
        }
    }

    // the flag drops only once the instance is in place: hosts on other threads reading it meanwhile
    // wait for the lookup instead of finding none
    private static void LookUpInstance()
    {
        lock (s_instanceLock)
        {
            if (!s_tryGetInstance)
                return;
            s_instance = ConfigManager.Instance.GetConfig<T>();
            s_tryGetInstance = false;
        }
    }

    /// <summary>Tests: the instance from now on, or (with <paramref name="lookUpAgain"/>) asked for again at next use.</summary>
    internal static void SetInstanceForTests(T? list, bool lookUpAgain = false)
    {
        lock (s_instanceLock)
        {
            s_instance = list;
            s_tryGetInstance = lookUpAgain;
        }
    }

    public IReadOnlyList<GlobalFont> DefaultFonts => m_defaultFonts;
    public int OverrideSetsCount => m_overrideFontSets.Count;
    public IReadOnlyList<OverrideFontSet> OverrideFontSets => m_overrideFontSets;

    /// <summary>The active override set, -1 for none. Writing it tells no listener.</summary>
    public int ActiveOverrideIndex { get; set; } = -1;

    /// <summary>The font of an authored name, or none.</summary>
    protected abstract Font? ResolveFont(string name);

    /// <summary>Builds the key maps, unless (not forced) the default map already holds an entry.</summary>
    public void InitDictionaryCache(bool forced)
    {
        if (!forced && m_globalFontDictionaryCache != null)
            return;
        lock (m_cacheLock)
        {
            if (!forced && m_globalFontDictionaryCache != null)
                return;
            FillCaches(null);
        }
    }

    public void SetActiveOverride(int index)
    {
        if (index < 0 || index >= OverrideSetsCount)
        {
            Log.Warning(LogID.UI, "Requested colour set override outside bounds.");
            return;
        }
        ActiveOverrideIndex = index;
        OverrideSetChanged?.Invoke();
    }

    public void SetActiveOverride(string overrideName)
    {
        for (int i = 0; i < m_overrideFontSets.Count; i++)
        {
            if (string.Equals(m_overrideFontSets[i].m_name, overrideName, StringComparison.Ordinal))
            {
                SetActiveOverride(i);
                return;
            }
        }
        Log.Warning(LogID.UI, "Couldn't find colour override set with name '{0}'", overrideName ?? string.Empty);
    }

    public void UnsetActiveOverride()
    {
        ActiveOverrideIndex = -1;
        OverrideSetChanged?.Invoke();
    }

    /// <summary>The font of a key: the active override set's, else the default; the empty entry (with a
    /// warning while the app runs) when neither has the key.</summary>
    public GlobalFont GetFont(string key)
    {
        InitDictionaryCache(false);
        if (key != null)
        {
            int active = ActiveOverrideIndex;
            if (active >= 0 && active < m_overrideFontSets.Count && m_overrideFontSets[active].m_overrideFontDictionaryCache.TryGetValue(key, out GlobalFont? found))
                return Resolved(found);
            if (m_globalFontDictionaryCache!.TryGetValue(key, out found))
                return Resolved(found);
        }
        if (EngineHost.IsPlaying)
            Log.Warning(LogID.UI, "Couldn't find global font: " + key);
        return new GlobalFont();
    }

    /// <summary>Whether a font found for an entry is kept in the entry. A list whose fonts belong to a
    /// run (loaded by that run's host) keeps none: the list is shared by every run of the process.</summary>
    protected virtual bool KeepsResolvedFonts => true;

    // the font is found on the first lookup of its entry, so a list may name fonts it never loads
    private GlobalFont Resolved(GlobalFont entry)
    {
        if (!KeepsResolvedFonts && !string.IsNullOrEmpty(entry.m_fontName))
            return new GlobalFont(entry.m_key ?? string.Empty, ResolveFont(entry.m_fontName)) { m_fontName = entry.m_fontName };
        if (entry.m_font == null && !string.IsNullOrEmpty(entry.m_fontName))
            entry.m_font = ResolveFont(entry.m_fontName);
        return entry;
    }

    public IReadOnlyList<string> FindKeyProblems()
    {
        var problems = new List<string>();
        lock (m_cacheLock)
            FillCaches(problems);
        string name = typeof(T).Name;
        foreach (GlobalFont font in m_defaultFonts.Concat(m_overrideFontSets.SelectMany(set => set.m_overrideFonts)))
        {
            if (string.IsNullOrEmpty(font.m_fontName) && font.m_font == null)
                problems.Add(name + ": the key \"" + font.m_key + "\" names no font.");
        }
        return problems;
    }

    // a repeated key keeps its first entry (reported), so one authoring slip does not break every lookup
    // (under the cache lock) the default map is published last: a reader that finds it finds the override maps too
    private void FillCaches(List<string>? problems)
    {
        string name = typeof(T).Name;
        var defaults = new Dictionary<string, GlobalFont>(StringComparer.Ordinal);
        foreach (GlobalFont font in m_defaultFonts)
            ConfigKeys.TryAdd(defaults, font.m_key, font, name, refuseHtmlColour: false, problems);
        foreach (OverrideFontSet set in m_overrideFontSets)
        {
            var overrides = new Dictionary<string, GlobalFont>(StringComparer.Ordinal);
            string where = name + " override set '" + set.m_name + "'";
            foreach (GlobalFont font in set.m_overrideFonts)
                ConfigKeys.TryAdd(overrides, font.m_key, font, where, refuseHtmlColour: false, problems);
            set.m_overrideFontDictionaryCache = overrides;
        }
        m_globalFontDictionaryCache = defaults;
    }

    void IJsonOnDeserialized.OnDeserialized()
    {
        m_defaultFonts ??= [];
        m_overrideFontSets ??= [];
        m_defaultFonts.RemoveAll(font => font == null);
        m_overrideFontSets.RemoveAll(set => set == null);
        foreach (OverrideFontSet set in m_overrideFontSets)
        {
            set.m_name ??= string.Empty;
            set.m_overrideFonts ??= [];
            set.m_overrideFonts.RemoveAll(font => font == null);
        }
    }
}
