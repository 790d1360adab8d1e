using Tarnwick.Core;
using FontStyle = Engine.UI.FontStyle;

namespace Tarnwick.UI.SmartText;

internal abstract partial class ATextLayoutEngine<Font>
{
    private const char LineFeed = '\n';
    private const char EndOfText = '\u2029';

    protected void ResetCharTraversal(int baseFontSize)
    {
        s_currChar = 0;
        s_nextTagIndex = 0;
        s_nextTagStart = m_tagList.Count > 0 ? m_tagList[0].TagStart : m_text!.Length;
        ResetStyle(baseFontSize);
    }

    /// <summary>The next character, with markup applied: a tag gives its placeholder character.</summary>
    protected char GetNextChar(int baseFontSize)
    {
        if (s_currChar != s_nextTagStart)
            return m_bidiContext!.Text[s_currChar++];

        SmartTextParser.Tag tag = m_tagList[s_nextTagIndex];
        for (int i = s_currChar; i <= tag.ContentStart - 2; i++)
            s_skipList.Add(i);
        s_currChar = tag.ContentStart;
        s_nextTagIndex++;
        s_nextTagStart = s_nextTagIndex < m_tagList.Count ? m_tagList[s_nextTagIndex].TagStart : m_text!.Length;
        UpdateStyle(tag, baseFontSize);
        switch (tag.Type)
        {
            case SmartTextParser.TagType.Image:
                AInlineImageSet.InlineImageInfo? info = m_imageSet?.FindByKey(SmartTextParser.GetAttributeSpan(m_text!, tag));
                s_lastImageIndex = info?.Index ?? -1;
                return '\0';
            case SmartTextParser.TagType.LessThan:
                return '<';
            case SmartTextParser.TagType.GreaterThan:
                return '>';
            case SmartTextParser.TagType.ZeroWidthSpace:
                return '\u200B';
            case SmartTextParser.TagType.NonBreakingSpace:
                return '\u00A0';
            default:
                return '\r';
        }
    }

    /// <summary>Skips to just after the next line feed, applying no markup; false at the end of the text.</summary>
    protected bool FastForwardToNewLineChar()
    {
        int length = m_text!.Length;
        while (s_currChar < length)
        {
            if (s_currChar == s_nextTagStart)
            {
                s_currChar = m_tagList[s_nextTagIndex].ContentStart;
                s_nextTagIndex++;
                s_nextTagStart = s_nextTagIndex < m_tagList.Count ? m_tagList[s_nextTagIndex].TagStart : length;
                continue;
            }
            if (m_bidiContext!.Text[s_currChar++] == LineFeed)
                return true;
        }
        return false;
    }

    protected bool ProcessLineCallback(ProcessLineDelegate callback, float lineWidth, float lineHeight)
    {
        if (lineHeight == 0f)
            lineHeight = s_invLineHeightRatio * CurrentStyle.FontSize;
        return callback(lineWidth, lineHeight);
    }

    protected static void AddToDynamicArray(SimpleDynamicArray<TextLayoutCharData> array, in TextLayoutCharData charData)
    {
        int index = array.AddEmptyElement(out TextLayoutCharData[] items);
        items[index] = charData;
    }

    private static void AddLineEnd(int rawIndex, char code)
        => AddToDynamicArray(s_lineCharInfoCache, new TextLayoutCharData { CharIndex = rawIndex, Index = code, Advance = 2f });

    private static bool IsInvisible(char c) => c is '\r' or '\u061C' or '\u200C' or '\u200D' or '\u200E' or '\u200F' or '\uFFFF';

    private static bool IsBreak(char c) => c is '\t' or LineFeed or ' ' or '\u200B';

    /// <summary>Reads a glyph or an inline image in the current style; false (the raw index recorded as
    /// skipped) when there is nothing to place.</summary>
    private bool ReadGlyph(char c, int rawIndex, LayoutMode mode, out TextLayoutCharData entry, out float height)
    {
        Style style = CurrentStyle;
        height = s_invLineHeightRatio * style.FontSize;
        if (c != '\0')
        {
            bool found = mode == LayoutMode.Rendering
                ? GetCharData(rawIndex, c, style.Color, style.FontSize, style.FontStyle, out entry)
                : GetCharDataLayoutOnly(c, style.FontSize, style.FontStyle, out entry);
            if (!found)
            {
                s_skipList.Add(rawIndex);
                return false;
            }
            entry.Advance += style.CharacterSpacing;
            return true;
        }

        entry = default;
        if (s_lastImageIndex == -1 || m_imageSet == null)
        {
            s_skipList.Add(rawIndex);
            return false;
        }
        AInlineImageSet.InlineImageInfo info = m_imageSet[s_lastImageIndex];
        if (info.Image is { TightPacked: true })
        {
            // a tightly packed sprite cannot be drawn as a rectangle: skipped, so the line's display order still matches
            s_skipList.Add(rawIndex);
            return false;
        }
        entry.CharIndex = rawIndex;
        entry.Index = -s_lastImageIndex;
        entry.Size = style.GlyphHeight;
        entry.Advance = info.GetSpriteWidth(style.GlyphHeight) + style.CharacterSpacing;
        entry.Color = style.Color;
        return true;
    }

    private static void DropSkipsBelow(int rawIndex)
    {
        int count = 0;
        while (count < s_skipList.Count && s_skipList[count] < rawIndex)
            count++;
        s_skipList.RemoveRange(0, count);
    }

    /// <summary>Moves the pending word into the (emptied) line, without its leading break character when
    /// it has one; gives the advance left out.</summary>
    private static float MoveWordToLine(bool withoutFirst)
    {
        int from = withoutFirst && s_wordCharInfoCache.Length > 0 ? 1 : 0;
        float dropped = from == 1 ? s_wordCharInfoCache.Items[0].Advance : 0f;
        s_lineCharInfoCache.AddRange(s_wordCharInfoCache, from, s_wordCharInfoCache.Length - from);
        s_wordCharInfoCache.Clear();
        return dropped;
    }

    private void BeginWalk(int baseFontSize)
    {
        PrepareAllCharactersInTexture(baseFontSize);
        ResetCharTraversal(baseFontSize);
        s_invLineHeightRatio = m_settings!.GetFontSizeToLineHeightRatio();
        s_skipList.Clear();
        s_lineCharInfoCache.Clear();
        s_wordCharInfoCache.Clear();
        s_displayOrder.Clear();
        s_lastImageIndex = -1;
    }

    /// <summary>The walk for texts that do not wrap: lines end only at line feeds; in the drawing pass a
    /// line wider than the box is clipped or ended with an ellipsis.</summary>
    protected void TextWalker(int baseFontSize, LayoutMode layoutMode, ProcessLineDelegate processLineCallback)
    {
        ATextLayoutSettings<Font> settings = m_settings!;
        if (settings.font == null)
            return;
        bool rendering = layoutMode == LayoutMode.Rendering;
        HorizontalWrapMode overflow = settings.horizontalOverflow;
        TextLayoutCharData ellipsis = default;
        bool hasEllipsis = false;
        if (overflow == HorizontalWrapMode.Ellipsis)
        {
            PrepareCharactersInTexture("\u2026", baseFontSize, settings.fontStyle);
            hasEllipsis = rendering
                ? GetCharData(-1, '\u2026', settings.color, baseFontSize, settings.fontStyle, out ellipsis)
                : GetCharDataLayoutOnly('\u2026', baseFontSize, settings.fontStyle, out ellipsis);
        }
        BeginWalk(baseFontSize);
        try
        {
            int length = m_text!.Length;
            float width = settings.generationExtents.X;
            int lineStart = 0;
            while (true)
            {
                float lineWidth = 0f;
                float lineHeight = 0f;
                bool endOfText = false;
                while (true)
                {
                    if (s_currChar >= length)
                    {
                        endOfText = true;
                        break;
                    }
                    char c = GetNextChar(baseFontSize);
                    int r = s_currChar - 1;
                    if (c == LineFeed)
                    {
                        if (rendering)
                        {
                            AddLineEnd(r, LineFeed);
                            GenerateDisplayOrder(lineStart, s_currChar);
                        }
                        break;
                    }
                    if (IsInvisible(c))
                    {
                        s_skipList.Add(r);
                        continue;
                    }
                    if (!ReadGlyph(c, r, layoutMode, out TextLayoutCharData entry, out float height))
                        continue;
                    lineWidth += entry.Advance;
                    if (rendering && lineWidth > width && overflow is HorizontalWrapMode.Clip or HorizontalWrapMode.Ellipsis)
                    {
                        lineWidth -= entry.Advance;
                        int displayEnd = r;
                        if (overflow == HorizontalWrapMode.Ellipsis && hasEllipsis)
                        {
                            float e = ellipsis.Advance;
                            int position = r;
                            int earliest = r;
                            while (lineWidth > width - e && s_lineCharInfoCache.Length > 0)
                            {
                                s_lineCharInfoCache.Length--;
                                lineWidth -= s_lineCharInfoCache.Items[s_lineCharInfoCache.Length].Advance;
                                position--;
                                while (position > lineStart && s_skipList.Contains(position))
                                    position--;
                                earliest = position;
                            }
                            ellipsis.CharIndex = earliest;
                            AddToDynamicArray(s_lineCharInfoCache, ellipsis);
                            lineWidth += e;
                            displayEnd = earliest + 1;
                            // the skip records past the ellipsis belong to no line
                            int past = s_skipList.Count;
                            while (past > 0 && s_skipList[past - 1] > earliest)
                                past--;
                            s_skipList.RemoveRange(past, s_skipList.Count - past);
                        }
                        if (FastForwardToNewLineChar())
                        {
                            GenerateDisplayOrder(lineStart, displayEnd);
                            break;
                        }
                        s_currChar = displayEnd;
                        endOfText = true;
                        break;
                    }
                    AddToDynamicArray(s_lineCharInfoCache, entry);
                    lineHeight = Math.Max(lineHeight, height);
                }

                if (endOfText)
                {
                    if (rendering)
                    {
                        AddLineEnd(s_currChar, EndOfText);
                        s_currChar++;
                        GenerateDisplayOrder(lineStart, s_currChar);
                    }
                    ProcessLineCallback(processLineCallback, lineWidth, lineHeight);
                    return;
                }
                lineStart = s_currChar;
                if (!ProcessLineCallback(processLineCallback, lineWidth, lineHeight))
                    return;
                s_skipList.Clear();
                s_lineCharInfoCache.Clear();
                s_displayOrder.Clear();
            }
        }
        finally
        {
            ReleaseStyleStack();
        }
    }
}
