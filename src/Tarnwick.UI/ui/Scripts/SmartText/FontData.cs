/*
 * Keeps the font, size, alignment, wrapping and spacing settings of a text in one record that is
 * read from and written to JSON. The fields carry the JSON names and the default values, and the
 * properties over them give code access through IFontData without adding to the JSON. After a JSON
 * read, OnDeserialized hands over to OnAfterDeserialize, which pulls sizes, ratio and spacings
 * back to usable values; a record built in code gets that treatment only if OnAfterDeserialize is
 * called. FontData closes the generic base over the engine's font type and holds the limits the
 * base clamps with.
 */
using System.Text.Json.Serialization;
using Tarnwick.Core;
using Font = Engine.UI.Font;
using FontStyle = Engine.UI.FontStyle;
using TextAnchor = Engine.UI.TextAnchor;
using VerticalWrapMode = Engine.UI.VerticalWrapMode;

namespace Tarnwick.UI.SmartText;

/// <summary>
/// The font and paragraph settings of a text, over a font of type <typeparamref name="TFont"/>.
/// The setters store as given; a record read from authored data has its sizes clamped to 0..300
/// and its anti-orphan ratio to 0..0.9 after the read.
/// </summary>
internal abstract class FontDataBase<TFont> : IFontData, ISerializationCallbacks, IJsonOnDeserialized where TFont : class
{
    /// <summary>
    /// JsonInclude is what brings these fields into the JSON, since System.Text.Json skips fields
    /// by default. A name absent from the JSON leaves the initialiser's value standing.
    /// </summary>
    [JsonInclude, JsonPropertyName("globalFont")] public string? m_globalFont;
    /// <summary>
    /// Not part of the JSON, so a record fresh from a read has null here until the font is set;
    /// only the key in m_globalFont is stored.
    /// </summary>
    [JsonIgnore] public TFont? m_font;
    [JsonInclude, JsonPropertyName("fontSize")] public int m_fontSize = 14;
    [JsonInclude, JsonPropertyName("fontStyle")] public FontStyle m_fontStyle = FontStyle.Normal;
    [JsonInclude, JsonPropertyName("bestFit")] public bool m_bestFit;
    [JsonInclude, JsonPropertyName("minSize")] public int m_minSize = 10;
    [JsonInclude, JsonPropertyName("maxSize")] public int m_maxSize = 40;
    [JsonInclude, JsonPropertyName("alignByGeometry")] public bool m_alignByGeometry;
    [JsonInclude, JsonPropertyName("alignment")] public TextAnchor m_alignment = TextAnchor.UpperLeft;
    [JsonInclude, JsonPropertyName("richText")] public bool m_richText = true;
    [JsonInclude, JsonPropertyName("horizontalOverflow")] public HorizontalWrapMode m_horizontalOverflow = HorizontalWrapMode.Wrap;
    [JsonInclude, JsonPropertyName("verticalOverflow")] public VerticalWrapMode m_verticalOverflow = VerticalWrapMode.Truncate;
    [JsonInclude, JsonPropertyName("lineSpacing")] public float m_lineSpacing = 1f;
    [JsonInclude, JsonPropertyName("characterSpacing")] public float m_characterSpacing;
    [JsonInclude, JsonPropertyName("unruntWordFit")] public bool m_unruntWordFit;
    [JsonInclude, JsonPropertyName("unruntRatio")] public float m_unruntRatio = 0.2f;

    [JsonIgnore] public TFont? font { get => m_font; set => m_font = value; }
    /// <summary>
    /// Without JsonIgnore this property and its field would both claim the JSON name "globalFont",
    /// a collision System.Text.Json answers with an exception. The same holds for the pairs below.
    /// </summary>
    [JsonIgnore] public string? globalFont { get => m_globalFont; set => m_globalFont = value; }
    [JsonIgnore] public int fontSize { get => m_fontSize; set => m_fontSize = value; }
    [JsonIgnore] public FontStyle fontStyle { get => m_fontStyle; set => m_fontStyle = value; }
    [JsonIgnore] public bool bestFit { get => m_bestFit; set => m_bestFit = value; }
    [JsonIgnore] public int minSize { get => m_minSize; set => m_minSize = value; }
    [JsonIgnore] public int maxSize { get => m_maxSize; set => m_maxSize = value; }
    [JsonIgnore] public bool alignByGeometry { get => m_alignByGeometry; set => m_alignByGeometry = value; }
    [JsonIgnore] public TextAnchor alignment { get => m_alignment; set => m_alignment = value; }
    [JsonIgnore] public bool richText { get => m_richText; set => m_richText = value; }
    [JsonIgnore] public HorizontalWrapMode horizontalOverflow { get => m_horizontalOverflow; set => m_horizontalOverflow = value; }
    [JsonIgnore] public VerticalWrapMode verticalOverflow { get => m_verticalOverflow; set => m_verticalOverflow = value; }
    [JsonIgnore] public float lineSpacing { get => m_lineSpacing; set => m_lineSpacing = value; }
    [JsonIgnore] public float characterSpacing { get => m_characterSpacing; set => m_characterSpacing = value; }
    [JsonIgnore] public bool unruntWordFit { get => m_unruntWordFit; set => m_unruntWordFit = value; }
    [JsonIgnore] public float unruntRatio { get => m_unruntRatio; set => m_unruntRatio = value; }

    /// <summary>
    /// Nothing to prepare: the fields are written as they stand, including a value outside the
    /// ranges that a setter stored.
    /// </summary>
    public void OnBeforeSerialize()
    {
    }

    /// <summary>Keeps authored sizes and the ratio inside what the glyph service and the layout take.</summary>
    public void OnAfterDeserialize()
    {
        // An authored size of 500 becomes 300 and one of -5 becomes 0.
        m_fontSize = Math.Clamp(m_fontSize, 0, FontData.MaxFontSize);
        m_minSize = Math.Clamp(m_minSize, 0, FontData.MaxFontSize);
        m_maxSize = Math.Clamp(m_maxSize, 0, FontData.MaxFontSize);
        // a ratio that is not a number reads as the lowest
        m_unruntRatio = float.IsNaN(m_unruntRatio) ? 0f : Math.Clamp(m_unruntRatio, 0f, FontData.MaxUnruntRatio);
        // NaN and both infinities fall back to the field's default; finite values pass unchanged,
        // negative ones included.
        if (!float.IsFinite(m_lineSpacing))
            m_lineSpacing = 1f;
        if (!float.IsFinite(m_characterSpacing))
            m_characterSpacing = 0f;
    }

    /// <summary>
    /// System.Text.Json calls this once the members are filled in, so the clamping sees the values
    /// that were read.
    /// </summary>
    void IJsonOnDeserialized.OnDeserialized() => OnAfterDeserialize();
}

/// <summary>The font and paragraph settings of a text over the engine's fonts.</summary>
internal sealed class FontData : FontDataBase<Font>
{
    public const int MaxFontSize = 300;
    public const float MaxUnruntRatio = 0.9f;

    /// <summary>A fresh record with the defaults.</summary>
    public static FontData defaultFontData => new();
}
