using Engine.Rendering;
using Engine.UI;
using Font = Engine.UI.Font;
using FontStyle = Engine.UI.FontStyle;

namespace Tarnwick.UI.SmartText;

/// <summary>The layout settings over the engine's dynamic fonts: the font's own proportions.</summary>
internal sealed class SmartTextLayoutSettings : ATextLayoutSettings<Font>
{
    public override float GetFontAscentRatio() => m_font == null || m_font.LineHeight <= 0f ? 0.8f : m_font.Ascent / m_font.LineHeight;

    public override float GetFontSizeToLineHeightRatio() => m_font == null || m_font.FontSize <= 0 ? 1f : m_font.LineHeight / m_font.FontSize;

    public override float GetCapHeight(int size, FontStyle fontStyle) => size;
}

/// <summary>
/// The layout engine over the engine's dynamic fonts: before each walk it asks the font's atlas for
/// the characters of every style run (one request per run, at the run's size and style), and it
/// reads glyph metrics and atlas corners from the font.
/// </summary>
internal sealed class SmartTextLayoutEngine : ATextLayoutEngine<Font>
{
    // the run being requested (an entity tag adds its character); per engine, so that a request
    // that rebuilds another text inside this one's walk leaves it alone
    private char[] m_requestBuffer = new char[64];

    public SmartTextLayoutEngine()
    {
    }

    public SmartTextLayoutEngine(int vertexCapacity) : base(vertexCapacity)
    {
    }

    /// <summary>The settings record of the last layout (the engine keeps the record it was given).</summary>
    internal ATextLayoutSettings<Font>? Settings => m_settings;

    /// <summary>Glyph requests made by the last walks, for checks: (characters, size, style).</summary>
    internal List<(string Characters, int Size, FontStyle Style)>? RequestLog { get; set; }

    protected override void PrepareAllCharactersInTexture(int baseFontSize)
    {
        Font? font = m_settings?.font;
        BidiContext? context = m_bidiContext;
        if (font == null || context == null)
            return;
        ResetStyle(baseFontSize);
        try
        {
            // the characters drawn are those after the direction pass (shaped Arabic, reordered Thai)
            char[] text = context.Text;
            int length = context.Length;
            List<SmartTextParser.Tag> tags = m_tagList;
            int end = tags.Count > 0 ? Math.Min(tags[0].TagStart, length) : length;
            Style style = CurrentStyle;
            if (end > 0)
                Request(font, text.AsSpan(0, end), style);
            for (int i = 0; i < tags.Count; i++)
            {
                SmartTextParser.Tag tag = tags[i];
                UpdateStyle(tag, baseFontSize);
                int start = Math.Min(tag.ContentStart, length);
                end = i + 1 < tags.Count ? Math.Min(tags[i + 1].TagStart, length) : length;
                int run = Math.Max(end - start, 0);
                char entity = EntityCharacter(tag.Type);
                style = CurrentStyle;
                if (entity == '\0')
                {
                    if (run > 0)
                        Request(font, text.AsSpan(start, run), style);
                    continue;
                }
                // an entity's character is requested even when no text follows it before the next tag
                if (m_requestBuffer.Length < run + 1)
                    m_requestBuffer = new char[Math.Max(run + 1, m_requestBuffer.Length * 2)];
                text.AsSpan(start, run).CopyTo(m_requestBuffer);
                m_requestBuffer[run] = entity;
                Request(font, m_requestBuffer.AsSpan(0, run + 1), style);
            }
        }
        finally
        {
            ReleaseStyleStack();
        }
    }

    private void Request(Font font, ReadOnlySpan<char> characters, in Style style)
    {
        RequestLog?.Add((characters.ToString(), style.FontSize, style.FontStyle));
        font.RequestCharactersInTexture(characters, style.FontSize, style.FontStyle);
    }

    private static char EntityCharacter(SmartTextParser.TagType type) => type switch
    {
        SmartTextParser.TagType.LessThan => '<',
        SmartTextParser.TagType.GreaterThan => '>',
        SmartTextParser.TagType.ZeroWidthSpace => '\u200B',
        SmartTextParser.TagType.NonBreakingSpace => '\u00A0',
        _ => '\0',
    };

    protected override void PrepareCharactersInTexture(string characters, int size, FontStyle style)
    {
        ArgumentNullException.ThrowIfNull(characters);
        Font? font = m_settings?.font;
        if (font == null)
            return;
        RequestLog?.Add((characters, size, style));
        font.RequestCharactersInTexture(characters, size, style);
    }

    protected override bool GetCharAdvance(char index, int size, FontStyle fontStyle, out float advance)
    {
        if (m_settings?.font is Font font && font.GetCharacterInfo(index, out CharacterInfo info, size, fontStyle))
        {
            advance = info.Advance;
            return true;
        }
        advance = 0f;
        return false;
    }

    protected override bool GetCharData(int charIndex, char index, Color32 color, int size, FontStyle fontStyle, out TextLayoutCharData charData)
    {
        charData = default;
        if (m_settings?.font is not Font font || !font.GetCharacterInfo(index, out CharacterInfo info, size, fontStyle))
            return false;
        charData.CharIndex = charIndex;
        charData.Index = info.Index;
        charData.Size = info.Size;
        charData.Advance = info.Advance;
        charData.MinX = info.MinX;
        charData.MaxX = info.MaxX;
        charData.MinY = info.MinY;
        charData.MaxY = info.MaxY;
        charData.UVMin = info.UVBottomLeft;
        charData.UVMax = info.UVTopRight;
        charData.Flipped = info.Rotated;
        charData.Color = color;
        return true;
    }

    protected override bool GetCharDataLayoutOnly(char index, int size, FontStyle fontStyle, out TextLayoutCharData charData)
    {
        charData = default;
        if (m_settings?.font is not Font font || !font.GetCharacterInfo(index, out CharacterInfo info, size, fontStyle))
            return false;
        charData.Index = info.Index;
        charData.Size = info.Size;
        charData.Advance = info.Advance;
        return true;
    }
}
