/*
 * Reads the text one character at a time with markup applied, and collects the entries of one line
 * before handing that line to a callback that may end the walk. BeginWalk must come first: it
 * resets position, style and buffers. GetNextChar then supplies characters, ReadGlyph turns them
 * into entries, and whatever is not placed goes into SkipList by raw index. TextWalker is the loop
 * for texts that do not wrap; the word-wrap walk is built on the same helpers. In the drawing pass
 * the display order of a line is generated before its callback, and the line's buffers are cleared
 * only after it.
 */
using Tarnwick.Core;
using FontStyle = Engine.UI.FontStyle;

namespace Tarnwick.UI.SmartText;

internal abstract partial class ATextLayoutEngine<Font>
{
    private const char LineFeed = '\n';
    /// <summary>
    /// Code of the entry that closes the last line. It counts as white space, so alignment by
    /// geometry passes over it.
    /// </summary>
    private const char EndOfText = '\u2029';

    protected void ResetCharTraversal(int baseFontSize)
    {
        TextLayoutWalkState w = ThreadWalk;
        w.CurrChar = 0;
        w.NextTagIndex = 0;
        // With no tag left, the next tag start is the text's length, which no position inside the
        // text can equal.
        w.NextTagStart = m_tagList.Count > 0 ? m_tagList[0].TagStart : m_text!.Length;
        ResetStyle(baseFontSize);
    }

    /// <summary>The next character, with markup applied: a tag gives its placeholder character.</summary>
    protected char GetNextChar(int baseFontSize)
    {
        // Callers check that the position is before the end of the text first; at the end it would
        // equal the next tag start and a tag that does not exist would be looked up.
        TextLayoutWalkState w = m_walk!;
        if (w.CurrChar != w.NextTagStart)
            return m_bidiContext!.Text[w.CurrChar++];

        SmartTextParser.Tag tag = m_tagList[w.NextTagIndex];
        // Skips every raw index of the tag but its last, which stands for the character returned.
        // A tag at 4 to 6 with content from 7 records 4 and 5, and the caller gets 6 as the raw
        // index.
        for (int i = w.CurrChar; i <= tag.ContentStart - 2; i++)
            w.SkipList.Add(i);
        w.CurrChar = tag.ContentStart;
        w.NextTagIndex++;
        w.NextTagStart = w.NextTagIndex < m_tagList.Count ? m_tagList[w.NextTagIndex].TagStart : m_text!.Length;
        UpdateStyle(tag, baseFontSize);
        switch (tag.Type)
        {
            case SmartTextParser.TagType.Image:
                AInlineImageSet.InlineImageInfo? info = m_imageSet?.FindByKey(SmartTextParser.GetAttributeSpan(m_text!, tag));
                // An unknown key or a missing image set gives -1, which ReadGlyph turns into a
                // skip.
                w.LastImageIndex = info?.Index ?? -1;
                // Marks an inline image for ReadGlyph, which then reads LastImageIndex.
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
                // Tags that only change the style give an invisible character, so the walks record
                // it as skipped and place nothing.
                return '\r';
        }
    }

    /// <summary>Skips to just after the next line feed, applying no markup; false at the end of the text.</summary>
    protected bool FastForwardToNewLineChar()
    {
        // The style stays as it was where the line was cut, because tags passed here are not
        // applied.
        TextLayoutWalkState w = m_walk!;
        int length = m_text!.Length;
        while (w.CurrChar < length)
        {
            // Checked before reading, so a line feed inside a tag does not count as a line end.
            if (w.CurrChar == w.NextTagStart)
            {
                w.CurrChar = m_tagList[w.NextTagIndex].ContentStart;
                w.NextTagIndex++;
                w.NextTagStart = w.NextTagIndex < m_tagList.Count ? m_tagList[w.NextTagIndex].TagStart : length;
                continue;
            }
            if (m_bidiContext!.Text[w.CurrChar++] == LineFeed)
                return true;
        }
        return false;
    }

    protected bool ProcessLineCallback(ProcessLineDelegate callback, float lineWidth, float lineHeight)
    {
        TextLayoutWalkState w = m_walk!;
        // No glyph gave the line a height, as between two line feeds, so it takes that of the
        // current style: a ratio of 1.2 and size 20 give 24.
        if (lineHeight == 0f)
            lineHeight = w.InvLineHeightRatio * CurrentStyle.FontSize;
        return callback(lineWidth, lineHeight);
    }

    protected static void AddToDynamicArray(SimpleDynamicArray<TextLayoutCharData> array, in TextLayoutCharData charData)
    {
        int index = array.AddEmptyElement(out TextLayoutCharData[] items);
        items[index] = charData;
    }

    /// <summary>
    /// The entry's advance is not added to the line width passed to the callback.
    /// </summary>
    private void AddLineEnd(int rawIndex, char code)
        => AddToDynamicArray(m_walk!.LineCharInfoCache, new TextLayoutCharData { CharIndex = rawIndex, Index = code, Advance = 2f });

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static bool IsInvisible(char c) => c is '\r' or '\u061C' or '\u200C' or '\u200D' or '\u200E' or '\u200F' or '\uFFFF';

    /// <summary>
    /// Places where the word-wrap walk may end a line. The no-break space is absent, so it holds
    /// its neighbours together.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static bool IsBreak(char c) => c is '\t' or LineFeed or ' ' or '\u200B';

    /// <summary>Reads a glyph or an inline image in the current style; false (the raw index recorded as
    /// skipped) when there is nothing to place.</summary>
    private bool ReadGlyph(char c, int rawIndex, LayoutMode mode, out TextLayoutCharData entry, out float height)
    {
        TextLayoutWalkState w = m_walk!;
        Style style = CurrentStyle;
        height = w.InvLineHeightRatio * style.FontSize;
        if (c != '\0')
        {
            // Only the drawing pass needs the raw index and colour; measuring asks for the layout
            // data alone.
            bool found = mode == LayoutMode.Rendering
                ? GetCharData(rawIndex, c, style.Color, style.FontSize, style.FontStyle, out entry)
                : GetCharDataLayoutOnly(c, style.FontSize, style.FontStyle, out entry);
            if (!found)
            {
                w.SkipList.Add(rawIndex);
                return false;
            }
            if (style.CharacterSpacing != 0)
                entry.Advance += style.CharacterSpacing;
            return true;
        }

        entry = default;
        if (w.LastImageIndex == -1 || m_imageSet == null)
        {
            w.SkipList.Add(rawIndex);
            return false;
        }
        AInlineImageSet.InlineImageInfo info = m_imageSet[w.LastImageIndex];
        if (info.Image is { TightPacked: true })
        {
            // a tightly packed sprite cannot be drawn as a rectangle: skipped, so the line's display order still matches
            w.SkipList.Add(rawIndex);
            return false;
        }
        entry.CharIndex = rawIndex;
        // Zero or below marks an image, glyphs being above zero. The first image gives 0, so tests
        // must use <= 0.
        entry.Index = -w.LastImageIndex;
        entry.Size = style.GlyphHeight;
        entry.Advance = info.GetSpriteWidth(style.GlyphHeight) + style.CharacterSpacing;
        entry.Color = style.Color;
        return true;
    }

    /// <summary>
    /// Relies on SkipList being in ascending order: with 3, 4 and 9 recorded, dropping below 5
    /// leaves 9. Without it, records of a line already handed over would count towards the next.
    /// </summary>
    private void DropSkipsBelow(int rawIndex)
    {
        TextLayoutWalkState w = m_walk!;
        int count = 0;
        while (count < w.SkipList.Count && w.SkipList[count] < rawIndex)
            count++;
        w.SkipList.RemoveRange(0, count);
    }

    private void BeginWalk(int baseFontSize)
    {
        TextLayoutWalkState w = ThreadWalk;
        PrepareAllCharactersInTexture(baseFontSize);
        ResetCharTraversal(baseFontSize);
        w.InvLineHeightRatio = m_settings!.GetFontSizeToLineHeightRatio();
        w.SkipList.Clear();
        w.LineCharInfoCache.Clear();
        w.DisplayOrder.Clear();
        w.LastImageIndex = -1;
        // The calling walk clears this flag and releases the style stack in its finally block.
        m_walking = true;
    }

    /// <summary>The walk for texts that do not wrap: lines end only at line feeds; in the drawing pass a
    /// line wider than the box is clipped or ended with an ellipsis.</summary>
    protected void TextWalker(int baseFontSize, LayoutMode layoutMode, ProcessLineDelegate processLineCallback)
    {
        TextLayoutWalkState w = ThreadWalk;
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
            // The ellipsis has the base style and colour, whatever tags surround the cut. Its raw
            // index of -1 is replaced once its place is known.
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
                    if (w.CurrChar >= length)
                    {
                        endOfText = true;
                        break;
                    }
                    char c = GetNextChar(baseFontSize);
                    // For a tag this is the raw index of the tag's last character.
                    int r = w.CurrChar - 1;
                    if (c == LineFeed)
                    {
                        if (rendering)
                        {
                            AddLineEnd(r, LineFeed);
                            GenerateDisplayOrder(lineStart, w.CurrChar);
                        }
                        break;
                    }
                    if (IsInvisible(c))
                    {
                        w.SkipList.Add(r);
                        continue;
                    }
                    if (!ReadGlyph(c, r, layoutMode, out TextLayoutCharData entry, out float height))
                        continue;
                    lineWidth += entry.Advance;
                    // A line exactly as wide as the box is kept. Measuring passes skip this cut
                    // and report the full width.
                    if (rendering && lineWidth > width && overflow is HorizontalWrapMode.Clip or HorizontalWrapMode.Ellipsis)
                    {
                        lineWidth -= entry.Advance;
                        // Plain clipping ends the display range just before the glyph that did not
                        // fit.
                        int displayEnd = r;
                        if (overflow == HorizontalWrapMode.Ellipsis && hasEllipsis)
                        {
                            float e = ellipsis.Advance;
                            int position = r;
                            int earliest = r;
                            // Takes entries off until the ellipsis fits. With width 50, glyphs of
                            // 10 and an ellipsis of 12, the sixth glyph overflows; entries 4 and 3
                            // go, the width falls to 30, and the ellipsis takes raw index 3 for a
                            // width of 42.
                            while (lineWidth > width - e && w.LineCharInfoCache.Length > 0)
                            {
                                w.LineCharInfoCache.Length--;
                                lineWidth -= w.LineCharInfoCache.Items[w.LineCharInfoCache.Length].Advance;
                                position--;
                                // Skipped raw indexes have no entry in the buffer, so they are
                                // stepped over to keep position on the entry just removed.
                                while (position > lineStart && w.SkipList.Contains(position))
                                    position--;
                                earliest = position;
                            }
                            ellipsis.CharIndex = earliest;
                            AddToDynamicArray(w.LineCharInfoCache, ellipsis);
                            lineWidth += e;
                            displayEnd = earliest + 1;
                            // the skip records past the ellipsis belong to no line
                            int past = w.SkipList.Count;
                            while (past > 0 && w.SkipList[past - 1] > earliest)
                                past--;
                            w.SkipList.RemoveRange(past, w.SkipList.Count - past);
                        }
                        if (FastForwardToNewLineChar())
                        {
                            GenerateDisplayOrder(lineStart, displayEnd);
                            break;
                        }
                        // No line follows, so the position goes back to the cut and the
                        // end-of-text entry comes directly after what is drawn.
                        w.CurrChar = displayEnd;
                        endOfText = true;
                        break;
                    }
                    AddToDynamicArray(w.LineCharInfoCache, entry);
                    lineHeight = Math.Max(lineHeight, height);
                }

                if (endOfText)
                {
                    if (rendering)
                    {
                        // For the text "ab" this entry has raw index 2, and the step after it
                        // makes the display range 0 to 3, which includes it.
                        AddLineEnd(w.CurrChar, EndOfText);
                        w.CurrChar++;
                        GenerateDisplayOrder(lineStart, w.CurrChar);
                    }
                    // Empty text still gives one line, and a text ending in a line feed gives an
                    // empty last one. The result is ignored because the walk is over.
                    ProcessLineCallback(processLineCallback, lineWidth, lineHeight);
                    return;
                }
                lineStart = w.CurrChar;
                if (!ProcessLineCallback(processLineCallback, lineWidth, lineHeight))
                    return;
                // Cleared only after the callback, which still reads the line's entries.
                w.SkipList.Clear();
                w.LineCharInfoCache.Clear();
                w.DisplayOrder.Clear();
            }
        }
        finally
        {
            // Runs on early returns and exceptions too, so the style stack is handed back however
            // the walk ends.
            m_walking = false;
            ReleaseStyleStack();
        }
    }
}
