namespace Tarnwick.UI.SmartText;

/// <summary>
/// The visual order of one laid-out line: the levels of the characters it draws, whitespace and
/// separators reset to the paragraph level, then every maximal run at a level or above reversed,
/// from the highest level down to 1, produced as an index walk without moving any character.
/// The scratch lists are per thread and valid during one call only.
/// </summary>
internal static class BidiLineReordering
{
    /// <summary>A range [Start, End) of line positions, kept on the walk's stack.</summary>
    public readonly record struct LevelRun(int Start, int End);

    [ThreadStatic]
    private static List<sbyte>? s_lineEmbeddingLevels;
    [ThreadStatic]
    private static Stack<LevelRun>? s_levelRuns;

    /// <summary>The line levels of the last <see cref="ResolveDisplayOrder"/> on this thread.</summary>
    internal static IReadOnlyList<sbyte> LastLineLevels => s_lineEmbeddingLevels ??= new(128);

    /// <summary>
    /// Fills <paramref name="displayOrder"/> with the line's drawn characters in visual order: each
    /// entry is a position among the line's characters that are not in <paramref name="skipList"/>
    /// (ascending text indices), and whether the character reads right to left there.
    /// </summary>
    public static void ResolveDisplayOrder(BidiContextSegment contextSegment, sbyte paragraphLevel, IReadOnlyList<int> skipList,
                                           List<(int, bool)> displayOrder)
    {
        ArgumentNullException.ThrowIfNull(skipList);
        ArgumentNullException.ThrowIfNull(displayOrder);
        List<sbyte> levels = s_lineEmbeddingLevels ??= new(128);
        Stack<LevelRun> stack = s_levelRuns ??= new(16);
        levels.Clear();
        stack.Clear();
        displayOrder.Clear();

        BidiContext context = contextSegment.Context;
        UnicodeData? data = UnicodeData.Instance;
        int skip = 0;
        int whitespace = 0; // WS characters in a row just before the current one
        bool lastDrawn = false;
        for (int index = contextSegment.Start; index < contextSegment.End; index++)
        {
            while (skip < skipList.Count && skipList[skip] < index)
                skip++;
            if (skip < skipList.Count && skipList[skip] == index)
            {
                skip++;
                lastDrawn = false;
                continue;
            }
            lastDrawn = true;
            levels.Add(context.EmbeddingLevels[index]);
            BidiType own = data?.GetBidiType(context.Text[index]) ?? BidiType.L;
            if (own == BidiType.WS)
            {
                whitespace++;
            }
            else if (own is BidiType.B or BidiType.S)
            {
                ResetToParagraphLevel(levels, whitespace + 1, paragraphLevel);
                whitespace = 0;
            }
            else
            {
                whitespace = 0;
            }
        }
        // trailing whitespace of the line
        if (lastDrawn && whitespace > 0)
            ResetToParagraphLevel(levels, whitespace, paragraphLevel);

        Walk(levels, stack, displayOrder);
    }

    private static void ResetToParagraphLevel(List<sbyte> levels, int count, sbyte paragraphLevel)
    {
        for (int i = levels.Count - count; i < levels.Count; i++)
            levels[i] = paragraphLevel;
    }

    // Forward at even levels, backward at odd ones: a position above the current level opens a
    // nested walk over the run up to the next position at the current level, in the other direction;
    // the rest of the interrupted walk waits on the stack.
    private static void Walk(List<sbyte> levels, Stack<LevelRun> stack, List<(int, bool)> displayOrder)
    {
        int v = 0;
        int p = 0;          // forward: the next position; backward: the current one
        int stop = levels.Count; // forward: exclusive end; backward: exclusive lower stop
        bool forward = true;
        while (true)
        {
            if (forward)
            {
                if (p < stop)
                {
                    if (levels[p] > v)
                    {
                        int j = p + 1;
                        while (j < stop && levels[j] != v)
                            j++;
                        stack.Push(new LevelRun(j, stop));
                        v++;
                        forward = false;
                        stop = p - 1;
                        p = j - 1;
                    }
                    else
                    {
                        displayOrder.Add((p, false));
                        p++;
                    }
                    continue;
                }
                if (stack.Count == 0)
                    return;
                LevelRun rest = stack.Pop();
                v--;
                forward = false;
                p = rest.Start;
                stop = rest.End;
            }
            else
            {
                if (p > stop)
                {
                    if (levels[p] > v)
                    {
                        int j = p - 1;
                        while (j > stop && levels[j] != v)
                            j--;
                        stack.Push(new LevelRun(j, stop));
                        v++;
                        forward = true;
                        stop = p + 1;
                        p = j + 1;
                    }
                    else
                    {
                        displayOrder.Add((p, true));
                        p--;
                    }
                    continue;
                }
                LevelRun rest = stack.Pop();
                v--;
                forward = true;
                p = rest.Start;
                stop = rest.End;
            }
        }
    }
}
