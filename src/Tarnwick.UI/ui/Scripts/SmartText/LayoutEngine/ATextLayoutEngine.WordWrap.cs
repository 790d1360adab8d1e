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
            ReleaseStyleStack();
        }
    }

    private void WordWrap(int baseFontSize, LayoutMode layoutMode, ProcessLineDelegate callback)
    {
        TextLayoutWalkState w = m_walk!;
        int length = m_text!.Length;
        float width = m_settings!.generationExtents.X;
        bool orders = layoutMode == LayoutMode.Rendering && width > 0f;
        float lineWidth = 0f, lineHeight = 0f, wordWidth = 0f, wordHeight = 0f;
        int lineStart = 0, lastBreak = 0;
        // whether the pending word starts with the break character before it (it moves without it)
        bool wordHasBreak = false;

        char[] chars = m_bidiContext!.Text;
        SimpleDynamicArray<TextLayoutCharData> word = w.WordCharInfoCache;
        while (w.CurrChar < length)
        {
            // plain characters are read here; a tag goes through the markup step
            char c = w.CurrChar != w.NextTagStart ? chars[w.CurrChar++] : GetNextChar(baseFontSize);
            int r = w.CurrChar - 1;
            if (IsBreak(c))
            {
                float total = lineWidth + wordWidth;
                if (total > width && (wordHasBreak || w.LineCharInfoCache.Length > 0))
                {
                    if (orders)
                    {
                        AddBreakLineEnd(lastBreak, c);
                        GenerateDisplayOrder(lineStart, lastBreak + 1);
                    }
                    if (!ProcessLineCallback(callback, lineWidth, lineHeight))
                        return;
                    DropSkipsBelow(lastBreak);
                    w.LineCharInfoCache.Clear();
                    w.DisplayOrder.Clear();
                    total = wordWidth - MoveWordToLine(wordHasBreak);
                    lineStart = lastBreak + 1;
                    lineHeight = wordHeight;
                }
                else
                {
                    // a word without a break before it sits alone on its line even when wider than the box
                    MoveWordToLine(false);
                    lineHeight = Math.Max(lineHeight, wordHeight);
                }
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
                    w.LineCharInfoCache.Clear();
                    w.DisplayOrder.Clear();
                    lineWidth = lineHeight = wordWidth = wordHeight = 0f;
                    lastBreak = r;
                    continue;
                }
                wordWidth = 0f;
                lineWidth = total;
                lastBreak = r;
                if (ReadGlyph(c, r, layoutMode, out TextLayoutCharData breakEntry, out float breakHeight))
                {
                    AddToDynamicArray(w.WordCharInfoCache, breakEntry);
                    wordWidth += breakEntry.Advance;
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
            // the glyph is read straight into the word's next place, which it takes unless the word is cut first
            word.EnsureCapacity(word.Length + 1);
            ref TextLayoutCharData slot = ref word.Items[word.Length];
            if (!ReadGlyph(c, r, layoutMode, out slot, out float height))
                continue;
            float advance = slot.Advance;
            if (wordWidth + advance > width && word.Length > 0)
            {
                TextLayoutCharData entry = slot;
                if (!BreakInsideWord(c, r, layoutMode, callback, ref lineWidth, ref lineHeight, ref wordWidth, ref wordHeight,
                        ref lineStart, ref lastBreak, ref wordHasBreak, orders, advance, width))
                    return;
                AddToDynamicArray(word, entry);
            }
            else
            {
                word.Length++;
            }
            wordWidth += advance;
            wordHeight = Math.Max(wordHeight, height);
        }

        // end of the text
        float last = lineWidth + wordWidth;
        float lastHeight;
        if (last > width && (wordHasBreak || w.LineCharInfoCache.Length > 0))
        {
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
            w.LineCharInfoCache.Clear();
            w.DisplayOrder.Clear();
            DropSkipsBelow(lineStart);
            last = wordWidth - MoveWordToLine(wordHasBreak);
            lastHeight = wordHeight;
        }
        else
        {
            MoveWordToLine(false);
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
        ref float lineWidth, ref float lineHeight, ref float wordWidth, ref float wordHeight,
        ref int lineStart, ref int lastBreak, ref bool wordHasBreak, bool orders, float advance, float width)
    {
        TextLayoutWalkState w = m_walk!;
        if (lineWidth > 0f)
        {
            if (orders)
            {
                AddBreakLineEnd(lastBreak, LineFeed);
                GenerateDisplayOrder(lineStart, lastBreak + 1);
            }
            if (!ProcessLineCallback(callback, lineWidth, lineHeight))
                return false;
            DropSkipsBelow(lastBreak);
            w.LineCharInfoCache.Clear();
            w.DisplayOrder.Clear();
            lineStart = lastBreak + 1;
            lineWidth = 0f;
            lineHeight = 0f;
            if (wordHasBreak)
            {
                // the word starts the new line without the break character before it
                wordWidth -= w.WordCharInfoCache.Items[0].Advance;
                w.WordCharInfoCache.Length--;
                Array.Copy(w.WordCharInfoCache.Items, 1, w.WordCharInfoCache.Items, 0, w.WordCharInfoCache.Length);
                wordHasBreak = false;
            }
            // a word that fits the new line on its own is not cut
            if (wordWidth + advance <= width || w.WordCharInfoCache.Length == 0)
                return true;
        }
        MoveWordToLine(false);
        wordHasBreak = false;

        float carried = 0f;
        bool carries = false;
        int newLineStart = r;
        if (w.LineCharInfoCache.Length == 0)
        {
            wordHeight = 0f;
        }
        else
        {
            if (layoutMode == LayoutMode.BestFit && UnicodeData.IsWordSpacingCharacter(c))
            {
                // the best-fit search counts the size as too large rather than breaking a word
                callback(0f, float.PositiveInfinity);
                return false;
            }
            TextLayoutCharData lastEntry = w.LineCharInfoCache.Items[w.LineCharInfoCache.Length - 1];
            if (UnicodeData.IsWordSpacingCharacter((char)lastEntry.Index) || !UnicodeData.IsCJKPunctuation(c))
            {
                if (orders)
                    GenerateDisplayOrder(lineStart, r);
                if (!ProcessLineCallback(callback, wordWidth, wordHeight))
                    return false;
                wordHeight = 0f;
            }
            else
            {
                // CJK punctuation never starts a line: the character before it moves down with it
                w.LineCharInfoCache.Length--;
                carried = lastEntry.Advance;
                carries = true;
                newLineStart = lastEntry.CharIndex;
                if (orders)
                    GenerateDisplayOrder(lineStart, newLineStart);
                if (!ProcessLineCallback(callback, wordWidth - carried, wordHeight))
                    return false;
                wordHeight = w.InvLineHeightRatio * lastEntry.Size;
                w.WordCharInfoCache.Clear();
                AddToDynamicArray(w.WordCharInfoCache, lastEntry);
            }
        }
        if (!carries)
            w.WordCharInfoCache.Clear();
        // the skip records before the new line belong to the lines drawn
        DropSkipsBelow(newLineStart);
        w.LineCharInfoCache.Clear();
        w.DisplayOrder.Clear();
        lineWidth = 0f;
        lineHeight = 0f;
        lineStart = newLineStart;
        lastBreak = newLineStart;
        wordWidth = carried;
        return true;
    }
}
