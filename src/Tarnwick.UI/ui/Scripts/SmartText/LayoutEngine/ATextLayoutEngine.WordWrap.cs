namespace Tarnwick.UI.SmartText;

internal abstract partial class ATextLayoutEngine<Font>
{
    /// <summary>
    /// The walk for wrapped texts. A line break is decided at the end of each word: the word moves to
    /// the next line when the break after it (or the end of the text) finds the line and the word
    /// together wider than the box; a word wider than a whole line is cut where it overflows.
    /// </summary>
    protected void TextWalkerWordWrap(int baseFontSize, LayoutMode layoutMode, ProcessLineDelegate processLineCallback)
    {
        ATextLayoutSettings<Font> settings = m_settings!;
        if (settings.font == null)
            return;
        BeginWalk(baseFontSize);
        try
        {
            WordWrap(baseFontSize, layoutMode, processLineCallback);
        }
        finally
        {
            m_walking = false;
            ReleaseStyleStack();
        }
    }

    /// <summary>The word-wrap walk's state, handed to the word cutter.</summary>
    private struct WrapState
    {
        public float LineWidth;
        public float LineHeight;
        public float WordWidth;
        public float WordHeight;
        public int LineStart;
        public int LastBreak;
        public bool WordHasBreak;
        public int WordStart;
    }

    // The pending word is kept at the end of the line buffer, from index wordStart on: a word that
    // stays on its line costs nothing to commit, and only the word that starts a new line is moved.
    private void WordWrap(int baseFontSize, LayoutMode layoutMode, ProcessLineDelegate callback)
    {
        TextLayoutWalkState w = m_walk!;
        int length = m_text!.Length;
        float width = m_settings!.generationExtents.X;
        bool orders = layoutMode == LayoutMode.Rendering && width > 0f;
        float lineWidth = 0f, lineHeight = 0f, wordWidth = 0f, wordHeight = 0f;
        int lineStart = 0, lastBreak = 0, wordStart = 0;
        // whether the pending word starts with the break character before it (it moves without it)
        bool wordHasBreak = false;

        char[] chars = m_bidiContext!.Text;
        SimpleDynamicArray<TextLayoutCharData> line = w.LineCharInfoCache;
        while (w.CurrChar < length)
        {
            char c;
            int r;
            float height;
            // a run of plain glyphs inside a word is read by a loop of its own; it stops before anything
            // else, or just after a glyph that overflows the word (read into the line's next place)
            if (w.CurrChar != w.NextTagStart && IsPlainGlyph(chars[w.CurrChar]))
            {
                PlainRun run = ReadPlainRun(layoutMode, width, wordStart, wordWidth, wordHeight);
                wordWidth = run.WordWidth;
                wordHeight = run.WordHeight;
                if (run.Overflows)
                {
                    r = w.CurrChar - 1;
                    c = chars[r];
                    height = w.InvLineHeightRatio * CurrentStyle.FontSize;
                    goto PlaceGlyph;
                }
                if (w.CurrChar >= length)
                    break;
            }

            // plain characters are read here; a tag goes through the markup step
            c = w.CurrChar != w.NextTagStart ? chars[w.CurrChar++] : GetNextChar(baseFontSize);
            r = w.CurrChar - 1;
            if (IsBreak(c))
            {
                float total = lineWidth + wordWidth;
                if (total > width && (wordHasBreak || wordStart > 0))
                {
                    int waiting = DetachWord(wordStart, wordHasBreak, out int wordLength, out float dropped);
                    if (orders)
                    {
                        AddBreakLineEnd(lastBreak, c);
                        GenerateDisplayOrder(lineStart, lastBreak + 1);
                    }
                    if (!ProcessLineCallback(callback, lineWidth, lineHeight))
                        return;
                    DropSkipsBelow(lastBreak);
                    w.DisplayOrder.Clear();
                    total = wordWidth - dropped;
                    ReattachWord(waiting, wordLength);
                    lineStart = lastBreak + 1;
                    lineHeight = wordHeight;
                }
                else
                {
                    // a word without a break before it sits alone on its line even when wider than the box
                    lineHeight = Math.Max(lineHeight, wordHeight);
                }
                wordStart = line.Length;
                wordHeight = 0f;
                wordHasBreak = false;

                if (c == LineFeed)
                {
                    if (orders)
                    {
                        AddLineEnd(r, LineFeed);
                        GenerateDisplayOrder(lineStart, w.CurrChar);
                    }
                    lineStart = w.CurrChar;
                    if (!ProcessLineCallback(callback, total, lineHeight))
                        return;
                    w.SkipList.Clear();
                    line.Clear();
                    w.DisplayOrder.Clear();
                    wordStart = 0;
                    lineWidth = lineHeight = wordWidth = wordHeight = 0f;
                    lastBreak = r;
                    continue;
                }
                wordWidth = 0f;
                lineWidth = total;
                lastBreak = r;
                line.EnsureCapacity(line.Length + 1);
                if (ReadGlyph(c, r, layoutMode, out line.Items[line.Length], out float breakHeight))
                {
                    wordWidth += line.Items[line.Length].Advance;
                    line.Length++;
                    wordHeight = Math.Max(wordHeight, breakHeight);
                    wordHasBreak = true;
                }
                continue;
            }
            if (IsInvisible(c))
            {
                w.SkipList.Add(r);
                continue;
            }
            // the glyph is read straight into the line's next place, which it takes unless the word is cut first
            line.EnsureCapacity(line.Length + 1);
            if (!ReadGlyph(c, r, layoutMode, out line.Items[line.Length], out height))
                continue;
        PlaceGlyph:
            ref TextLayoutCharData slot = ref line.Items[line.Length];
            float advance = slot.Advance;
            if (wordWidth + advance > width && line.Length > wordStart)
            {
                TextLayoutCharData entry = slot;
                // the walk's state goes through a record: locals passed by reference would live in memory for the whole walk
                var state = new WrapState
                {
                    LineWidth = lineWidth, LineHeight = lineHeight, WordWidth = wordWidth, WordHeight = wordHeight,
                    LineStart = lineStart, LastBreak = lastBreak, WordHasBreak = wordHasBreak, WordStart = wordStart,
                };
                bool goesOn = BreakInsideWord(c, r, layoutMode, callback, ref state, orders, advance, width);
                lineWidth = state.LineWidth;
                lineHeight = state.LineHeight;
                wordWidth = state.WordWidth;
                wordHeight = state.WordHeight;
                lineStart = state.LineStart;
                lastBreak = state.LastBreak;
                wordHasBreak = state.WordHasBreak;
                wordStart = state.WordStart;
                if (!goesOn)
                    return;
                AddToDynamicArray(line, entry);
            }
            else
            {
                line.Length++;
            }
            wordWidth += advance;
            // heights are never NaN here: a plain comparison is cheaper than Math.Max
            if (height > wordHeight)
                wordHeight = height;
        }

        // end of the text
        float last = lineWidth + wordWidth;
        float lastHeight;
        if (last > width && (wordHasBreak || wordStart > 0))
        {
            int waiting = DetachWord(wordStart, wordHasBreak, out int wordLength, out float dropped);
            if (orders)
            {
                AddBreakLineEnd(lastBreak, m_bidiContext!.Text[lastBreak]);
                GenerateDisplayOrder(lineStart, lastBreak + 1);
                lineStart = lastBreak + 1;
            }
            else
            {
                lineStart = lastBreak;
            }
            if (!ProcessLineCallback(callback, lineWidth, lineHeight))
                return;
            w.DisplayOrder.Clear();
            DropSkipsBelow(lineStart);
            last = wordWidth - dropped;
            ReattachWord(waiting, wordLength);
            lastHeight = wordHeight;
        }
        else
        {
            lastHeight = Math.Max(lineHeight, wordHeight);
        }
        if (orders)
        {
            AddLineEnd(w.CurrChar, EndOfText);
            w.CurrChar++;
            GenerateDisplayOrder(lineStart, w.CurrChar);
        }
        ProcessLineCallback(callback, last, lastHeight);
    }

    /// <summary>Where a run of plain glyphs ended: the word's width and height so far, and whether the
    /// run's last glyph (in the line's next place, not yet counted) overflows the word.</summary>
    private struct PlainRun
    {
        public float WordWidth;
        public float WordHeight;
        public bool Overflows;
    }

    /// <summary>A character a run reads as a glyph: no break, no invisible character, no image placeholder.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static bool IsPlainGlyph(char c) =>
        c > ' ' && (c < '\u061C' || (c != '\u061C' && (c < '\u200B' || c > '\u200F') && c != '\uFFFF'));

    /// <summary>Reads the plain glyphs from the current character on into the line buffer, up to the next
    /// tag, break, invisible character or the end of the text, as the word-wrap walk would one by one.
    /// A glyph that would make the word wider than the box is read but left for the walk to cut the word
    /// (<see cref="PlainRun.Overflows"/>). Kept apart from the walk so that its few values stay in registers.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private PlainRun ReadPlainRun(LayoutMode layoutMode, float width, int wordStart, float wordWidth, float wordHeight)
    {
        TextLayoutWalkState w = m_walk!;
        SimpleDynamicArray<TextLayoutCharData> line = w.LineCharInfoCache;
        char[] chars = m_bidiContext!.Text;
        int stop = Math.Min(w.NextTagStart, m_text!.Length);
        Style style = m_currentStyle;
        float height = w.InvLineHeightRatio * style.FontSize;
        bool rendering = layoutMode == LayoutMode.Rendering;
        TextLayoutCharData[] items = line.Items;
        int n = line.Length;
        int i = w.CurrChar;
        bool overflows = false;
        for (; i < stop; i++)
        {
            char c = chars[i];
            // a full buffer is grown by the walk
            if (!IsPlainGlyph(c) || n >= items.Length)
                break;
            ref TextLayoutCharData slot = ref items[n];
            bool found = rendering
                ? GetCharData(i, c, style.Color, style.FontSize, style.FontStyle, out slot)
                : GetCharDataLayoutOnly(c, style.FontSize, style.FontStyle, out slot);
            if (!found)
            {
                w.SkipList.Add(i);
                continue;
            }
            if (style.CharacterSpacing != 0)
                slot.Advance += style.CharacterSpacing;
            float advance = slot.Advance;
            if (wordWidth + advance > width && n > wordStart)
            {
                overflows = true;
                i++;
                break;
            }
            n++;
            wordWidth += advance;
            if (height > wordHeight)
                wordHeight = height;
        }
        w.CurrChar = i;
        line.Length = n;
        return new PlainRun { WordWidth = wordWidth, WordHeight = wordHeight, Overflows = overflows };
    }

    /// <summary>Ends the line buffer before the pending word (its entries from <paramref name="wordStart"/>
    /// on), so the line can be handed over with a line-end entry of its own; the word waits just past
    /// that place. A word that starts with its break character leaves that character behind (its
    /// advance is given in <paramref name="dropped"/>), and the line-end entry takes its place.
    /// Gives the index where the word's kept entries start.</summary>
    private int DetachWord(int wordStart, bool withoutFirst, out int wordLength, out float dropped)
    {
        SimpleDynamicArray<TextLayoutCharData> line = m_walk!.LineCharInfoCache;
        int length = line.Length - wordStart;
        dropped = 0f;
        if (withoutFirst && length > 0)
        {
            dropped = line.Items[wordStart].Advance;
            wordLength = length - 1;
        }
        else
        {
            // one free place before the word, for the line-end entry
            line.EnsureCapacity(line.Length + 1);
            TextLayoutCharData[] items = line.Items;
            items.AsSpan(wordStart, length).CopyTo(items.AsSpan(wordStart + 1));
            wordLength = length;
        }
        line.Length = wordStart;
        return wordStart + 1;
    }

    /// <summary>Starts the next line with the word kept at <paramref name="from"/> by <see cref="DetachWord"/>.</summary>
    private void ReattachWord(int from, int wordLength)
    {
        SimpleDynamicArray<TextLayoutCharData> line = m_walk!.LineCharInfoCache;
        TextLayoutCharData[] items = line.Items;
        items.AsSpan(from, wordLength).CopyTo(items);
        line.Length = wordLength;
    }

    /// <summary>The line-end entry at the break that ends a wrapped line. A break character the font
    /// lacks was recorded as skipped; the entry now stands for its place.</summary>
    private void AddBreakLineEnd(int lastBreak, char code)
    {
        TextLayoutWalkState w = m_walk!;
        int skipped = w.SkipList.BinarySearch(lastBreak);
        if (skipped >= 0)
            w.SkipList.RemoveAt(skipped);
        AddLineEnd(lastBreak, code);
    }

    /// <summary>Cuts a word wider than the line before character <paramref name="c"/> (raw index
    /// <paramref name="r"/>); false when the callback ended the walk.</summary>
    private bool BreakInsideWord(char c, int r, LayoutMode layoutMode, ProcessLineDelegate callback,
        ref WrapState s, bool orders, float advance, float width)
    {
        TextLayoutWalkState w = m_walk!;
        SimpleDynamicArray<TextLayoutCharData> line = w.LineCharInfoCache;
        if (s.LineWidth > 0f)
        {
            int waiting = DetachWord(s.WordStart, s.WordHasBreak, out int wordLength, out float dropped);
            if (orders)
            {
                AddBreakLineEnd(s.LastBreak, LineFeed);
                GenerateDisplayOrder(s.LineStart, s.LastBreak + 1);
            }
            if (!ProcessLineCallback(callback, s.LineWidth, s.LineHeight))
                return false;
            DropSkipsBelow(s.LastBreak);
            w.DisplayOrder.Clear();
            // the word starts the new line without the break character before it
            ReattachWord(waiting, wordLength);
            s.WordStart = 0;
            s.LineStart = s.LastBreak + 1;
            s.LineWidth = 0f;
            s.LineHeight = 0f;
            s.WordWidth -= dropped;
            s.WordHasBreak = false;
            // a word that fits the new line on its own is not cut
            if (s.WordWidth + advance <= width || wordLength == 0)
                return true;
        }
        // the word so far becomes the line
        s.WordStart = line.Length;
        s.WordHasBreak = false;

        float carried = 0f;
        bool carries = false;
        TextLayoutCharData lastEntry = default;
        int newLineStart = r;
        if (line.Length == 0)
        {
            s.WordHeight = 0f;
        }
        else
        {
            if (layoutMode == LayoutMode.BestFit && UnicodeData.IsWordSpacingCharacter(c))
            {
                // the best-fit search counts the size as too large rather than breaking a word
                callback(0f, float.PositiveInfinity);
                return false;
            }
            lastEntry = line.Items[line.Length - 1];
            if (UnicodeData.IsWordSpacingCharacter((char)lastEntry.Index) || !UnicodeData.IsCJKPunctuation(c))
            {
                if (orders)
                    GenerateDisplayOrder(s.LineStart, r);
                if (!ProcessLineCallback(callback, s.WordWidth, s.WordHeight))
                    return false;
                s.WordHeight = 0f;
            }
            else
            {
                // CJK punctuation never starts a line: the character before it moves down with it
                line.Length--;
                carried = lastEntry.Advance;
                carries = true;
                newLineStart = lastEntry.CharIndex;
                if (orders)
                    GenerateDisplayOrder(s.LineStart, newLineStart);
                if (!ProcessLineCallback(callback, s.WordWidth - carried, s.WordHeight))
                    return false;
                s.WordHeight = w.InvLineHeightRatio * lastEntry.Size;
            }
        }
        // the skip records before the new line belong to the lines drawn
        DropSkipsBelow(newLineStart);
        w.DisplayOrder.Clear();
        line.Clear();
        if (carries)
            AddToDynamicArray(line, lastEntry);
        s.WordStart = 0;
        s.LineWidth = 0f;
        s.LineHeight = 0f;
        s.LineStart = newLineStart;
        s.LastBreak = newLineStart;
        s.WordWidth = carried;
        return true;
    }
}
