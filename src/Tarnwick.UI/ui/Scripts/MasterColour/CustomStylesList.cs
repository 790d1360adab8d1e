using Engine.Hosting;
using System.Globalization;
using System.Text.Json.Serialization;
using Engine.Rendering;
using Tarnwick.Core;
using Tarnwick.UI.SmartText;

namespace Tarnwick.UI;

/// <summary>
/// The interface's named text styles, a configuration asset (content/Config/CustomStylesList.json):
/// style keys to a font style, a size factor of the text's base size and a colour, the colour
/// written as an HTML colour or as a palette key. Texts name them in their custom style tags.
/// </summary>
public sealed class CustomStylesList : AConfigAsset, IKeyedConfigAsset, IJsonOnDeserialized
{
    /// <summary>Font styles: normal 0, bold 1, italic 2, bold and italic 3.</summary>
    public const int Normal = 0;

    /// <summary>What a style tag applies: font style, size factor, colour and whether the colour's alpha replaces the text's.</summary>
    public readonly record struct StyleInfo(int FontStyle, float FontScale, Color Colour, bool OverrideAlpha);

    /// <summary>One style. Its colour is resolved on first use in each run and kept there until that
    /// run's palette set changes.</summary>
    public sealed class CustomStyle
    {
        [JsonInclude, JsonPropertyName("key")]
        internal string? m_key;

        [JsonInclude, JsonPropertyName("fontStyle")]
        internal int m_fontStyle;

        [JsonInclude, JsonPropertyName("fontScale")]
        internal float m_fontScale = 1f;

        [JsonInclude, JsonPropertyName("colour")]
        internal string? m_colour;

        // with no host (tools, library tests) the style keeps its own resolved colour
        internal PaletteRunState.StyleColour? m_colourCache;

        public CustomStyle()
        {
        }

        internal CustomStyle(string? key, int fontStyle, float fontScale, string? colour)
        {
            m_key = key;
            m_fontStyle = fontStyle;
            m_fontScale = fontScale;
            m_colour = colour;
        }

        public string Key => m_key ?? string.Empty;

        /// <summary>Normal 0, bold 1, italic 2, bold and italic 3.</summary>
        public int FontStyle => m_fontStyle;

        public float FontScale => m_fontScale;

        /// <summary>Whether the resolved colour's alpha replaces the text's (in the calling code's run).</summary>
        public bool OverrideAlpha => Resolved().OverrideAlpha;

        /// <summary>The style's colour: an HTML colour as written (its alpha not overriding), else the
        /// palette's colour of the key in the calling code's run (with the entry's alpha rule), else magenta.</summary>
        public Color Colour => Resolved().Colour;

        internal PaletteRunState.StyleColour Resolved()
        {
            PaletteRunState? run = PaletteRunState.For(EngineHost.CurrentOrNull);
            if (run == null && m_colourCache is { } own)
                return own;
            if (run != null && run.TryGetStyleColour(this, out PaletteRunState.StyleColour kept))
                return kept;
            PaletteRunState.StyleColour resolved;
            if (HtmlColour.TryParse(m_colour, out Color colour))
            {
                resolved = new PaletteRunState.StyleColour(colour, false);
            }
            else if (MasterColourList.Instance is { } palette)
            {
                MasterColourList.MasterColour entry = palette.GetColour(m_colour);
                resolved = new PaletteRunState.StyleColour(entry.Colour, entry.OverrideAlpha);
            }
            else
            {
                resolved = new PaletteRunState.StyleColour(MasterColourList.MissingColour, false);
            }
            if (run != null)
                run.KeepStyleColour(this, resolved);
            else
                m_colourCache = resolved;
            return resolved;
        }

        public override string ToString() => Key;
    }

    [JsonInclude, JsonPropertyName("customStyles")]
    internal List<CustomStyle?> m_customStyles = [];

    private static readonly Lock s_instanceLock = new();
    private static volatile bool s_tryGetInstance = true;
    private static CustomStylesList? s_instance;

    // one asset shared by every run of the process (parallel test hosts read it from their own
    // threads): the map is built aside and published whole, never filled in place
    private readonly Lock m_cacheLock = new();
    private volatile Dictionary<string, CustomStyle>? m_customStylesDictionaryCache;

    /// <summary>The style list among the project's configuration assets, looked up once and kept (also when there is none).</summary>
    public static CustomStylesList? Instance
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
            s_instance = ConfigManager.Instance.GetConfig<CustomStylesList>();
            s_tryGetInstance = false;
        }
    }

    /// <summary>Tests: the style list from now on (none: none at all, or looked up again at next use with <paramref name="lookUpAgain"/>).</summary>
    internal static void SetInstanceForTests(CustomStylesList? styles, bool lookUpAgain = false)
    {
        lock (s_instanceLock)
        {
            s_instance = styles;
            s_tryGetInstance = lookUpAgain;
        }
    }

    public IReadOnlyList<CustomStyle?> CustomStyles => m_customStyles;

    /// <summary>The style of <paramref name="key"/>; for an unknown key normal, size factor 1, magenta, alpha not overriding.</summary>
    public StyleInfo GetStyle(string? key)
    {
        InitDictionaryCache(false);
        if (key == null || !m_customStylesDictionaryCache!.TryGetValue(key, out CustomStyle? style))
            return new StyleInfo(Normal, 1f, MasterColourList.MissingColour, false);
        PaletteRunState.StyleColour colour = style.Resolved();
        return new StyleInfo(style.FontStyle, style.FontScale, colour.Colour, colour.OverrideAlpha);
    }

    /// <summary>Forgets every style's resolved colour in the calling code's run (its palette changed).</summary>
    public void InvalidateColourCache()
    {
        InitDictionaryCache(false);
        PaletteRunState.For(EngineHost.CurrentOrNull)?.ForgetStyleColours();
        foreach (CustomStyle? style in m_customStyles)
        {
            if (style != null)
                style.m_colourCache = null;
        }
    }

    /// <summary>Fills the key cache from the authored list (first use, or when forced): empty and
    /// repeated keys are skipped with an error each.</summary>
    public void InitDictionaryCache(bool forced)
    {
        if (!forced && m_customStylesDictionaryCache != null)
            return;
        lock (m_cacheLock)
        {
            if (!forced && m_customStylesDictionaryCache != null)
                return;
            FillCache(null);
        }
    }

    public IReadOnlyList<string> FindKeyProblems()
    {
        var problems = new List<string>();
        lock (m_cacheLock)
            FillCache(problems);
        foreach (CustomStyle? style in m_customStyles)
        {
            if (style == null)
            {
                problems.Add(nameof(CustomStylesList) + ": an entry of the list is empty.");
                continue;
            }
            if (style.m_fontStyle is < 0 or > 3)
                problems.Add(nameof(CustomStylesList) + ": the style \"" + style.Key + "\" has the font style " + style.m_fontStyle.ToString(CultureInfo.InvariantCulture) + " (0 to 3).");
            if (!(style.m_fontScale > 0f) || !float.IsFinite(style.m_fontScale))
                problems.Add(nameof(CustomStylesList) + ": the style \"" + style.Key + "\" has the size factor " + style.m_fontScale.ToString(CultureInfo.InvariantCulture) + " (a positive number).");
            if (string.IsNullOrEmpty(style.m_colour))
                problems.Add(nameof(CustomStylesList) + ": the style \"" + style.Key + "\" names no colour.");
        }
        return problems;
    }

    private void FillCache(List<string>? problems)
    {
        var styles = new Dictionary<string, CustomStyle>(StringComparer.Ordinal);
        foreach (CustomStyle? style in m_customStyles)
        {
            if (style != null)
                ConfigKeys.TryAdd(styles, style.m_key, style, nameof(CustomStylesList), refuseHtmlColour: false, problems);
        }
        m_customStylesDictionaryCache = styles;
    }

    void IJsonOnDeserialized.OnDeserialized() => m_customStyles ??= [];
}
