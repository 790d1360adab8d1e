using System.Text.Json.Serialization;
using Engine.Hosting;
using Engine.Rendering;
using Tarnwick.Core;
using Tarnwick.Logging;

namespace Tarnwick.UI;

/// <summary>
/// The interface's named colour palette, a configuration asset (content/Config/MasterColourList.json):
/// colour keys to colours, with named override sets that replace some of the keys (another theme,
/// say). Texts name these keys in their colour tags; palette colour appliers colour graphics by key.
/// Keys are exact (ordinal, case-sensitive); a key that reads as an HTML colour is refused, since a
/// colour tag would read it as that colour and never ask the palette.
/// </summary>
public sealed class MasterColourList : AConfigAsset, IKeyedConfigAsset, IJsonOnDeserialized
{
    /// <summary>The colour of a missing key: magenta, so the fault shows on screen.</summary>
    internal static readonly Color MissingColour = new(1f, 0f, 1f, 1f);

    /// <summary>One palette entry: a key, its colour and whether the colour's alpha replaces the text's.</summary>
    public struct MasterColour
    {
        [JsonInclude, JsonPropertyName("key")]
        internal string? m_key;

        [JsonInclude, JsonPropertyName("colour"), JsonConverter(typeof(HtmlColourJsonConverter))]
        internal Color m_colour;

        [JsonInclude, JsonPropertyName("overrideAlpha")]
        internal bool m_overrideAlpha;

        public MasterColour(string? key, Color colour)
        {
            m_key = key;
            m_colour = colour;
            m_overrideAlpha = true;
        }

        internal MasterColour(string? key, Color colour, bool overrideAlpha)
        {
            m_key = key;
            m_colour = colour;
            m_overrideAlpha = overrideAlpha;
        }

        public readonly string Key => m_key ?? string.Empty;

        public readonly Color Colour => m_colour;

        public readonly bool OverrideAlpha => m_overrideAlpha;

        public override readonly string ToString() => Key;
    }

    /// <summary>A named set of replacement colours: only the keys it replaces.</summary>
    public sealed class OverrideColourList
    {
        [JsonInclude, JsonPropertyName("name")]
        internal string m_name = string.Empty;

        [JsonInclude, JsonPropertyName("overrideColours")]
        internal List<MasterColour> m_overrideColours = [];

        internal Dictionary<string, MasterColour> m_overrideColourDictionaryCache = new(StringComparer.Ordinal);

        public string Name => m_name ?? string.Empty;

        public IReadOnlyList<MasterColour> OverrideColours => m_overrideColours;
    }

    [JsonInclude, JsonPropertyName("masterColours")]
    internal List<MasterColour> m_masterColours = [];

    [JsonInclude, JsonPropertyName("overrideColourSets")]
    internal List<OverrideColourList?> m_overrideColourSets = [];

    private static readonly Lock s_instanceLock = new();
    private static volatile bool s_tryGetInstance = true;
    private static MasterColourList? s_instance;

    // the palette is one asset shared by every run of the process (parallel test hosts read it from
    // their own threads): the maps are built aside and published whole, never filled in place
    private readonly Lock m_cacheLock = new();
    private volatile Dictionary<string, MasterColour>? m_masterColoursDictionaryCache;

    // with no host (tools, library tests) the palette keeps its own active set
    private readonly PaletteRunState.ActiveSet m_withoutHost = new();

    /// <summary>Raised whenever an override set is made active or unset in the calling code's run,
    /// also when nothing changed; a listener hears only the run it subscribed in.</summary>
    public event Action? OverrideSetChanged
    {
        add => AddOverrideSetChanged(EngineHost.CurrentOrNull, value);
        remove => RemoveOverrideSetChanged(EngineHost.CurrentOrNull, value);
    }

    /// <summary>Listens for a change of the active set in <paramref name="host"/>'s run.</summary>
    public void AddOverrideSetChanged(EngineHost? host, Action? listener) => SetIn(host).m_changed += listener;

    public void RemoveOverrideSetChanged(EngineHost? host, Action? listener) => SetIn(host).m_changed -= listener;

    private PaletteRunState.ActiveSet SetIn(EngineHost? host) => PaletteRunState.For(host)?.SetOf(this) ?? m_withoutHost;

    /// <summary>The palette among the project's configuration assets, looked up once and kept (also when there is none).</summary>
    public static MasterColourList? Instance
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
            s_instance = ConfigManager.Instance.GetConfig<MasterColourList>();
            s_tryGetInstance = false;
        }
    }

    /// <summary>Tests: the palette from now on (none: none at all, or looked up again at next use with <paramref name="lookUpAgain"/>).</summary>
    internal static void SetInstanceForTests(MasterColourList? palette, bool lookUpAgain = false)
    {
        lock (s_instanceLock)
        {
            s_instance = palette;
            s_tryGetInstance = lookUpAgain;
        }
    }

    public IReadOnlyList<MasterColour> MasterColours => m_masterColours;

    public int OverrideSetsCount => m_overrideColourSets.Count;

    /// <summary>The active override set of the calling code's run, -1 for none. The setter only
    /// stores: it neither checks the bound nor raises the event (an index outside the sets then reads
    /// as no override).</summary>
    public int ActiveOverrideIndex
    {
        get => SetIn(EngineHost.CurrentOrNull).m_index;
        set => SetIn(EngineHost.CurrentOrNull).m_index = value;
    }

    /// <summary>The entry of <paramref name="colourKey"/>: the active override set's when it has the key,
    /// else the base palette's; for a missing key (with a warning while playing) a magenta entry
    /// without a key.</summary>
    public MasterColour GetColour(string? colourKey)
    {
        InitDictionaryCache(false);
        if (colourKey != null)
        {
            int active = ActiveOverrideIndex;
            if (active >= 0 && active < m_overrideColourSets.Count
                && m_overrideColourSets[active] is { } set
                && set.m_overrideColourDictionaryCache.TryGetValue(colourKey, out MasterColour overridden))
                return overridden;
            if (m_masterColoursDictionaryCache!.TryGetValue(colourKey, out MasterColour colour))
                return colour;
        }
        if (EngineHost.IsPlaying)
            Log.Warning(LogID.UI, "Couldn't find Colour: {0}", colourKey ?? string.Empty);
        return new MasterColour(null, MissingColour, true);
    }

    /// <summary>The entry of a key given as a part of a text (a tag's value), found as <see cref="GetColour"/>
    /// finds it, without making a string; false for a key found nowhere (nothing logged).</summary>
    internal bool TryGetColour(ReadOnlySpan<char> colourKey, out MasterColour colour)
    {
        InitDictionaryCache(false);
        int active = ActiveOverrideIndex;
        if (active >= 0 && active < m_overrideColourSets.Count
            && m_overrideColourSets[active] is { } set
            && set.m_overrideColourDictionaryCache.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(colourKey, out colour))
            return true;
        return m_masterColoursDictionaryCache!.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(colourKey, out colour);
    }

    /// <summary>Makes the override set at <paramref name="index"/> active; an index outside the sets is
    /// refused with a warning and nothing changes.</summary>
    public void SetActiveOverride(int index)
    {
        if (index < 0 || index >= OverrideSetsCount)
        {
            Log.Warning(LogID.UI, "Requested colour set override outside bounds.");
            return;
        }
        Activate(index);
    }

    /// <summary>Makes the first override set of that name active; an unknown name is refused with a warning.</summary>
    public void SetActiveOverride(string? overrideName)
    {
        for (int i = 0; i < m_overrideColourSets.Count; i++)
        {
            if (m_overrideColourSets[i] is { } set && string.Equals(set.m_name, overrideName, StringComparison.Ordinal))
            {
                Activate(i);
                return;
            }
        }
        Log.Warning(LogID.UI, "Couldn't find colour override set with name '{0}'", overrideName ?? string.Empty);
    }

    /// <summary>Goes back to the base palette; the event is raised also when no set was active.</summary>
    public void UnsetActiveOverride() => Activate(-1);

    // within the calling code's run only: the other runs keep their sets, caches and listeners
    private void Activate(int index)
    {
        EngineHost? host = EngineHost.CurrentOrNull;
        PaletteRunState.ActiveSet set = SetIn(host);
        set.m_index = index;
        CustomStylesList.Instance?.InvalidateColourCache();
        set.m_changed?.Invoke();
    }

    /// <summary>Fills the lookup caches from the authored lists (first use, or when forced): empty,
    /// repeated and HTML-colour keys are skipped with an error each.</summary>
    public void InitDictionaryCache(bool forced)
    {
        if (!forced && m_masterColoursDictionaryCache != null)
            return;
        lock (m_cacheLock)
        {
            if (!forced && m_masterColoursDictionaryCache != null)
                return;
            FillCaches(null);
        }
    }

    void IJsonOnDeserialized.OnDeserialized()
    {
        m_masterColours ??= [];
        m_overrideColourSets ??= [];
        foreach (OverrideColourList? set in m_overrideColourSets)
        {
            if (set != null)
            {
                set.m_name ??= string.Empty;
                set.m_overrideColours ??= [];
            }
        }
    }

    public IReadOnlyList<string> FindKeyProblems()
    {
        var problems = new List<string>();
        lock (m_cacheLock)
            FillCaches(problems);
        return problems;
    }

    // (under the cache lock) the base map is published last: a reader that finds it finds the override maps too
    private void FillCaches(List<string>? problems)
    {
        var colours = new Dictionary<string, MasterColour>(StringComparer.Ordinal);
        foreach (MasterColour colour in m_masterColours)
            ConfigKeys.TryAdd(colours, colour.m_key, colour, nameof(MasterColourList), refuseHtmlColour: true, problems);
        for (int i = 0; i < m_overrideColourSets.Count; i++)
        {
            OverrideColourList? set = m_overrideColourSets[i];
            if (set == null)
            {
                string problem = nameof(MasterColourList) + ": override set " + i + " is empty.";
                if (problems != null)
                    problems.Add(problem);
                else
                    Log.Error(LogID.UI, problem);
                continue;
            }
            var overrides = new Dictionary<string, MasterColour>(StringComparer.Ordinal);
            string where = nameof(MasterColourList) + " override set '" + set.Name + "'";
            foreach (MasterColour colour in set.m_overrideColours)
                ConfigKeys.TryAdd(overrides, colour.m_key, colour, where, refuseHtmlColour: true, problems);
            set.m_overrideColourDictionaryCache = overrides;
        }
        m_masterColoursDictionaryCache = colours;
    }
}
