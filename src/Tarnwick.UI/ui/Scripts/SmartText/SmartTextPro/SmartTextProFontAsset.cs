using System.Text.Json;
using System.Text.Json.Serialization;
using Engine.Hosting;
using Engine.UI.Sdf;
using Tarnwick.Core;
using Tarnwick.Logging;

namespace Tarnwick.UI.SmartText;

/// <summary>A distance-field font of the game: it may name a system font fallback configuration,
/// through which glyph lookups reach the system's fonts.</summary>
public sealed class SmartTextProFontAsset : SdfFontAsset
{
    public SmartTextProFontAsset(string name, SdfFaceInfo faceInfo, int atlasWidth, int atlasHeight, int atlasPadding)
        : base(name, faceInfo, atlasWidth, atlasHeight, atlasPadding)
    {
    }

    internal OSFontFallbackConfig? m_osFontFallbackConfig;

    public OSFontFallbackConfig? OSFontFallbackConfig
    {
        get => m_osFontFallbackConfig;
        set => m_osFontFallbackConfig = value;
    }

    /// <summary>The configuration's fallback fonts for a language; null without a configuration.</summary>
    public List<SdfFontAsset>? GetOSFontFallbackList(string? language) => m_osFontFallbackConfig?.GetOSFontFallbackList(language);

    /// <summary>A font of the game over a font file, with the file's own metrics and glyphs.</summary>
    internal static SmartTextProFontAsset? FromFile(string name, string path, int samplingPointSize)
    {
        SdfFontAsset? read = CreateFromFile(path, samplingPointSize);
        if (read == null)
            return null;
        var asset = new SmartTextProFontAsset(name, read.FaceInfo, read.AtlasWidth, read.AtlasHeight, read.AtlasPadding);
        asset.CopyFileFrom(read);
        return asset;
    }
}

/// <summary>
/// The game's distance-field fonts, one asset per name, read from content/Fonts/Sdf/&lt;name&gt;.json:
/// the font file, optional bold / italic / bold-italic files, the sampling size, weights and spacing,
/// fallback fonts by name and whether the system font fallback configuration is used. A file that is
/// missing or bad gives no font and one warning. Per run (a host service).
/// </summary>
public sealed class SdfFontLibrary
{
    private sealed class Definition
    {
        [JsonPropertyName("file")] public string? File { get; set; }
        [JsonPropertyName("bold")] public string? Bold { get; set; }
        [JsonPropertyName("italic")] public string? Italic { get; set; }
        [JsonPropertyName("boldItalic")] public string? BoldItalic { get; set; }
        [JsonPropertyName("samplingPointSize")] public int SamplingPointSize { get; set; } = 90;
        [JsonPropertyName("normalWeight")] public float NormalWeight { get; set; }
        [JsonPropertyName("boldWeight")] public float BoldWeight { get; set; } = 0.75f;
        [JsonPropertyName("normalSpacingOffset")] public float NormalSpacingOffset { get; set; }
        [JsonPropertyName("boldSpacing")] public float BoldSpacing { get; set; } = 7f;
        [JsonPropertyName("italicStyle")] public int ItalicStyle { get; set; } = 35;
        [JsonPropertyName("fallbacks")] public List<string>? Fallbacks { get; set; }
        [JsonPropertyName("systemFallback")] public bool SystemFallback { get; set; }
    }

    private readonly Dictionary<string, SmartTextProFontAsset?> m_fonts = new(StringComparer.Ordinal);
    private readonly HashSet<string> m_loading = new(StringComparer.Ordinal);
    private OSFontFallbackConfig? m_config;
    private bool m_configRead;

    public static SdfFontLibrary For(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        SdfFontLibrary? library = host.GetService<SdfFontLibrary>();
        if (library == null)
        {
            library = new SdfFontLibrary();
            host.SetService(library);
            host.Quitting += library.Release;
        }
        return library;
    }

    /// <summary>Where definitions are read from (content/Fonts/Sdf); font files are beside them in content/Fonts.</summary>
    public string Folder { get; set; } = Path.Combine(Engine.Assets.Resources.ContentRoot, "Fonts", "Sdf");

    /// <summary>The system font fallback configuration fonts with "systemFallback" use (the configuration asset, when set).</summary>
    public OSFontFallbackConfig? FallbackConfig
    {
        get
        {
            if (!m_configRead)
            {
                m_configRead = true;
                m_config ??= ConfigManager.Instance.GetConfig<OSFontFallbackConfig>();
            }
            return m_config;
        }
        set
        {
            m_config = value;
            m_configRead = true;
        }
    }

    public SmartTextProFontAsset? Get(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (m_fonts.TryGetValue(name, out SmartTextProFontAsset? known))
            return known;
        if (!m_loading.Add(name))
            return null; // a fallback naming itself
        try
        {
            SmartTextProFontAsset? font = Load(name);
            m_fonts[name] = font;
            return font;
        }
        finally
        {
            m_loading.Remove(name);
        }
    }

    private SmartTextProFontAsset? Load(string name)
    {
        if (name.AsSpan().IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || name.Contains("..", StringComparison.Ordinal))
        {
            Log.Warning(LogID.UI, "Distance-field font name '" + name + "' is not a plain name.");
            return null;
        }
        string file = Path.Combine(Folder, name + ".json");
        Definition? def;
        try
        {
            def = JsonSerializer.Deserialize<Definition>(File.ReadAllText(file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warning(LogID.UI, "Distance-field font '" + name + "' could not be read: " + e.Message);
            return null;
        }
        if (def?.File == null)
        {
            Log.Warning(LogID.UI, "Distance-field font '" + name + "' names no font file.");
            return null;
        }
        int size = Math.Clamp(def.SamplingPointSize, 8, 256);
        SmartTextProFontAsset? font = FromFontFile(name, def.File, size);
        if (font == null)
            return null;
        font.NormalWeight = def.NormalWeight;
        font.BoldWeight = def.BoldWeight;
        font.NormalSpacingOffset = def.NormalSpacingOffset;
        font.BoldSpacing = def.BoldSpacing;
        font.ItalicStyle = def.ItalicStyle;
        if (FromFontFile(name + " Italic", def.Italic, size) is SmartTextProFontAsset italic)
            font.FontWeightTable[4].ItalicTypeface = italic;
        if (FromFontFile(name + " Bold", def.Bold, size) is SmartTextProFontAsset bold)
            font.FontWeightTable[7].RegularTypeface = bold;
        if (FromFontFile(name + " Bold Italic", def.BoldItalic, size) is SmartTextProFontAsset boldItalic)
            font.FontWeightTable[7].ItalicTypeface = boldItalic;
        m_fonts[name] = font; // fallbacks may name this font back
        foreach (string fallback in def.Fallbacks ?? [])
        {
            if (Get(fallback) is SmartTextProFontAsset f && !ReferenceEquals(f, font))
                font.FallbackFontAssetTable.Add(f);
        }
        if (def.SystemFallback)
            font.OSFontFallbackConfig = FallbackConfig;
        return font;
    }

    private SmartTextProFontAsset? FromFontFile(string name, string? fileName, int size)
    {
        if (string.IsNullOrEmpty(fileName))
            return null;
        if (fileName.AsSpan().IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
        {
            Log.Warning(LogID.UI, "Distance-field font file '" + fileName + "' is not a plain file name.");
            return null;
        }
        string path = Path.Combine(Path.GetDirectoryName(Folder) ?? Folder, fileName);
        return SmartTextProFontAsset.FromFile(name, path, size);
    }

    /// <summary>Frees the fonts and the system fonts of the fallback configuration.</summary>
    public void Release()
    {
        foreach (SmartTextProFontAsset? font in m_fonts.Values)
        {
            if (font == null)
                continue;
            font.Release();
            foreach (SdfWeightPair pair in font.FontWeightTable)
            {
                pair.RegularTypeface?.Release();
                pair.ItalicTypeface?.Release();
            }
        }
        m_fonts.Clear();
        m_config?.ReleaseFonts();
    }
}
