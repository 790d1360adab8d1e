using System.Text.Json.Serialization;
using Engine.Scenes;
using Tarnwick.Core;
using Tarnwick.UI.SmartText;

namespace KIV.Localisation;

/// <summary>The size categories of a role's font size ladder.</summary>
internal enum TextSizeCategory
{
    _3XS = 0,
    _2XS = 1,
    XS = 2,
    S = 3,
    M = 4,
    L = 5,
    XL = 6,
    _2XL = 7,
}

/// <summary>One rung of the ladder: the size (also the best-fit maximum) and the best-fit minimum.</summary>
internal struct FontSizeEntry
{
    [JsonInclude, JsonPropertyName("sizeCategory")]
    public TextSizeCategory sizeCategory;

    [JsonInclude, JsonPropertyName("fontSize")]
    public int fontSize;

    [JsonInclude, JsonPropertyName("minSize")]
    public int minSize;

    public FontSizeEntry(TextSizeCategory category, int size, int min)
    {
        sizeCategory = category;
        fontSize = size;
        minSize = min;
    }

    public readonly int maxSize => fontSize;
}

/// <summary>The settings many texts share: whether they take touches, and their inline image set.</summary>
internal sealed class StyleTokenTextBase : AConfigAsset
{
    [JsonInclude, JsonPropertyName("name")]
    public string name = string.Empty;

    [JsonInclude, JsonPropertyName("raycastTarget")]
    public bool raycastTarget;

    [JsonInclude, JsonPropertyName("imageSet")]
    public AConfigAsset? imageSetAsset;

    // the authored reference is read into the field above; this typed view of it is not a second property
    [JsonIgnore]
    public AInlineImageSet? imageSet => imageSetAsset as AInlineImageSet;
}

/// <summary>A text role's typography: line spacing, best fit, and a font size ladder by size category.</summary>
internal sealed class StyleTokenTextRole : AConfigAsset
{
    [JsonInclude, JsonPropertyName("name")]
    public string name = string.Empty;

    [JsonInclude, JsonPropertyName("lineSpacing")]
    public float lineSpacing = 1f;

    [JsonInclude, JsonPropertyName("bestFit")]
    public bool bestFit = true;

    [JsonInclude, JsonPropertyName("fontSizes")]
    public List<FontSizeEntry> fontSizes = DefaultLadder();

    /// <summary>The ladder a new role token carries.</summary>
    public static List<FontSizeEntry> DefaultLadder() =>
    [
        new(TextSizeCategory._3XS, 16, 16),
        new(TextSizeCategory._2XS, 20, 20),
        new(TextSizeCategory.XS, 25, 20),
        new(TextSizeCategory.S, 32, 20),
        new(TextSizeCategory.M, 40, 20),
        new(TextSizeCategory.L, 50, 20),
        new(TextSizeCategory.XL, 62, 20),
        new(TextSizeCategory._2XL, 78, 20),
    ];

    /// <summary>The first entry of the category; zeros when there is none.</summary>
    public FontSizeEntry GetFontSize(TextSizeCategory category)
    {
        foreach (FontSizeEntry entry in fontSizes ?? [])
        {
            if (entry.sizeCategory == category)
                return entry;
        }
        return default;
    }

    public List<TextSizeCategory> GetFontSizeCategories() => [.. (fontSizes ?? []).Select(e => e.sizeCategory)];
}

/// <summary>
/// Finds the style tokens by their name: among the configuration manager's assets first, else the
/// game's own token files of the configuration folder ("Config/TextBase", "Config/TextBaseTouchable",
/// "Config/TextRole" + the role's name), read at each look-up (a scene builds its texts once).
/// </summary>
internal static class StyleTokens
{
    public const string RoleFilePrefix = "TextRole";

    public static StyleTokenTextBase? Base(string name) => Find<StyleTokenTextBase>(t => t.name == name, name);

    public static StyleTokenTextRole? Role(string name) => Find<StyleTokenTextRole>(t => t.name == name, RoleFilePrefix + name);

    private static T? Find<T>(Func<T, bool> match, string file) where T : AConfigAsset
    {
        foreach (AConfigAsset? asset in ConfigManager.Instance.AllConfigs)
        {
            if (asset is T token && match(token))
                return token;
        }
        if (string.IsNullOrEmpty(file) || file.IndexOfAny(['/', '\\', '.']) >= 0)
            return null;
        return ConfigAssetFile.Load<T>(ConfigAssetLoaderFolder + file, LogID.LOCALISATION) is { } loaded && match(loaded) ? loaded : null;
    }

    private const string ConfigAssetLoaderFolder = "Config/";
}

/// <summary>
/// Gives the text on its object the typography of its tokens when it wakes: the base token's touch
/// flag and image set, and the role token's line spacing, best-fit switch and the size, minimum and
/// maximum of the text's size category. A text without tokens keeps its own settings.
/// </summary>
internal sealed class StyledSmartText : Component
{
    private StyleTokenTextBase? m_baseToken;
    private StyleTokenTextRole? m_roleToken;
    private TextSizeCategory m_size = TextSizeCategory.M;
    private IGameText? m_smartText;

    public StyleTokenTextBase? BaseToken
    {
        get => m_baseToken;
        set => m_baseToken = value;
    }

    public StyleTokenTextRole? RoleToken
    {
        get => m_roleToken;
        set => m_roleToken = value;
    }

    public TextSizeCategory Size
    {
        get => m_size;
        set => m_size = value;
    }

    /// <summary>Sets the tokens and the size as a scene's author does; a component already awake
    /// applies them at once.</summary>
    public void Configure(StyleTokenTextBase? baseToken, StyleTokenTextRole? roleToken, TextSizeCategory size = TextSizeCategory.M)
    {
        m_baseToken = baseToken;
        m_roleToken = roleToken;
        m_size = size;
        ApplyPreset();
    }

    protected override void Awake()
    {
        m_smartText = GameText.Find(SceneObject);
        ApplyPreset();
    }

    /// <summary>Applies the tokens; run it again after a token or the size category changed.</summary>
    public void ApplyPreset()
    {
        if (m_smartText is not { } text)
            return;
        if (m_baseToken is { } b)
        {
            text.RaycastTarget = b.raycastTarget;
            text.ImageSet = b.imageSet;
        }
        if (m_roleToken is { } r)
        {
            text.LineSpacing = r.lineSpacing;
            text.ResizeTextForBestFit = r.bestFit;
            FontSizeEntry e = r.GetFontSize(m_size);
            text.FontSize = e.fontSize;
            text.ResizeTextMinSize = e.minSize;
            text.ResizeTextMaxSize = e.maxSize;
        }
    }
}
