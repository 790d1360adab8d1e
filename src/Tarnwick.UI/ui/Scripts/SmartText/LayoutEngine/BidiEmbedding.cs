using Tarnwick.Localisation;
using Tarnwick.Logging;

namespace Tarnwick.UI.SmartText;

/// <summary>
/// The direction analysis of a text, run once per text: paragraphs, shaping, a base level per
/// paragraph and a resolved level per character, and mirrored brackets. A reduced form of the
/// bidirectional algorithm: no explicit embeddings, overrides or isolates; numbers, brackets and
/// neutrals resolved as the steps below describe.
/// The scratch lists are per thread and valid during one call only: the entry points are not
/// reentrant.
/// </summary>
internal static class BidiEmbedding
{
    /// <summary>A level run of a paragraph: [StartIndex, LastIndex] with its boundary classes.</summary>
    public struct IsolatingRunSequence
    {
        public int StartIndex;
        public int LastIndex;
        public BidiType SOS;
        public BidiType EOS;

        public IsolatingRunSequence(int start, int end)
        {
            StartIndex = start;
            LastIndex = end - 1;
            SOS = BidiType.Unknown;
            EOS = BidiType.Unknown;
        }
    }

    /// <summary>A bracket character of class ON met in a run, with its partner.</summary>
    public readonly record struct BracketElement(int Index, char MatchingBracket);

    public readonly record struct BracketStackElement(char Char, int Index);

    public readonly record struct BracketPosElement(int Open, int Close);

    [ThreadStatic]
    private static List<IsolatingRunSequence>? s_isolatingSequences;
    [ThreadStatic]
    private static List<BracketStackElement>? s_tmpBracketStack;
    [ThreadStatic]
    private static List<BracketPosElement>? s_tmpBracketPositions;
    [ThreadStatic]
    private static List<BracketElement>? s_bracketElements;

    private static List<IsolatingRunSequence> IsolatingSequences => s_isolatingSequences ??= new(16);
    private static List<BracketStackElement> BracketStack => s_tmpBracketStack ??= new(16);
    private static List<BracketPosElement> BracketPositions => s_tmpBracketPositions ??= new(16);
    private static List<BracketElement> BracketElements => s_bracketElements ??= new(16);

    // a cached comparison: sorting with it allocates nothing
    private static readonly Comparison<BracketPosElement> s_byOpening = (a, b) => a.Open.CompareTo(b.Open);

    /// <summary>The runs found by the last <see cref="FindIsolatingRunSequences"/> on this thread.</summary>
    internal static IReadOnlyList<IsolatingRunSequence> CurrentSequences => IsolatingSequences;

    /// <summary>The bracket pairs found by the last <see cref="FindBracketPairs"/> on this thread.</summary>
    internal static IReadOnlyList<BracketPosElement> CurrentPairs => BracketPositions;

    /// <summary>
    /// Analyses a text into the context: copies it, and unless the mode is Off splits it into
    /// paragraphs, shapes each one (when <paramref name="characterReformatting"/> is set) and resolves
    /// its levels. Without the character data the text is kept as for mode Off and an error is logged.
    /// </summary>
    public static void ProcessRTL(string text, BidiMode bidiMode, bool characterReformatting, BidiContext context)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(context);
        if (text.Length > context.Capacity)
            throw new ArgumentException("The text (" + text.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) +
                " code units) is longer than the context's capacity (" + context.Capacity.ToString(System.Globalization.CultureInfo.InvariantCulture) +
                "); make the context with BidiContext.Ensure first.", nameof(context));

        text.CopyTo(0, context.Text, 0, text.Length);
        context.Length = text.Length;
        context.Paragraphs.Clear();
        context.IsBidi = bidiMode != BidiMode.Off;
        if (!context.IsBidi)
            return;

        UnicodeData? data = UnicodeData.Instance;
        if (data == null)
        {
            context.IsBidi = false;
            Log.Error(LogID.UI, "The character data \"{0}\" is missing: text is laid out left to right without shaping.", UnicodeData.AssetName);
            return;
        }

        int length = context.Length;
        BidiType[] types = context.BidiTypes;
        char[] chars = context.Text;
        types[length] = BidiType.Unknown;
        for (int i = 0; i < length; i++)
            types[i] = data.GetBidiType(chars[i]);

        int start = 0;
        for (int i = 0; i < length; i++)
        {
            if (types[i] != BidiType.B && i != length - 1)
                continue;
            var segment = new BidiContextSegment(context, start, i + 1);
            if (characterReformatting)
            {
                ArabicReformatting.LamAlefLigatures(segment);
                ArabicReformatting.InitialMedialFinal(segment);
                ThaiReformatting.Process(segment);
            }
            sbyte level = bidiMode switch
            {
                BidiMode.RightToLeft => 1,
                BidiMode.LeftToRight => 0,
                _ => CheckForRTLChars(segment) ? (sbyte)1 : (sbyte)0,
            };
            ResolveParagraph(segment, level);
            context.Paragraphs.Add(new Paragraph(start, i + 1, level));
            start = i + 1;
        }
    }

    /// <summary>
    /// Treats a whole string as one paragraph: copies and classifies it, shapes the Arabic when
    /// asked, takes the level of its first strong character and resolves it. Adds no paragraph.
    /// </summary>
    public static sbyte ResolveParagraph(string text, BidiContext context, bool arabicReformatting)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(context);
        if (text.Length > context.Capacity)
            throw new ArgumentException("The text is longer than the context's capacity; make the context with BidiContext.Ensure first.", nameof(context));

        text.CopyTo(0, context.Text, 0, text.Length);
        int length = context.Length = text.Length;
        context.Paragraphs.Clear();
        context.BidiTypes[length] = BidiType.Unknown;

        UnicodeData? data = UnicodeData.Instance;
        if (data == null)
        {
            Array.Fill(context.BidiTypes, BidiType.L, 0, length);
            Array.Fill(context.EmbeddingLevels, (sbyte)0, 0, length);
            Log.Error(LogID.UI, "The character data \"{0}\" is missing: text is laid out left to right without shaping.", UnicodeData.AssetName);
            return 0;
        }

        for (int i = 0; i < length; i++)
            context.BidiTypes[i] = data.GetBidiType(context.Text[i]);
        var segment = new BidiContextSegment(context, 0, length);
        if (arabicReformatting)
        {
            ArabicReformatting.LamAlefLigatures(segment);
            ArabicReformatting.InitialMedialFinal(segment);
        }
        return ResolveParagraph(segment, FindParagraphLevel(context));
    }

    /// <summary>The level resolution of one paragraph; gives the paragraph level back.</summary>
    public static sbyte ResolveParagraph(BidiContextSegment segment, sbyte paragraphLevel)
    {
        BidiContext context = segment.Context;
        Array.Fill(context.EmbeddingLevels, paragraphLevel, segment.Start, segment.End - segment.Start);
        BracketElements.Clear();

        FindIsolatingRunSequences(segment);
        DetermineSosAndEos(segment, paragraphLevel);
        ResolveWeakTypes(segment);
        ResolveBracketPairs(segment);
        ResolveNeutralTypes(segment);
        ResolveImplicitLevels(segment);

        // paired and unpaired brackets alike take their partner's shape at odd levels
        List<BracketElement> brackets = BracketElements;
        for (int i = 0; i < brackets.Count; i++)
        {
            BracketElement bracket = brackets[i];
            if ((context.EmbeddingLevels[bracket.Index] & 1) != 0)
                context.Text[bracket.Index] = bracket.MatchingBracket;
        }
        return paragraphLevel;
    }

    /// <summary>The level of the context's first strong character: 1 for R or AL, 0 for L or none.</summary>
    public static sbyte FindParagraphLevel(BidiContext context)
    {
        for (int i = 0; i < context.Length; i++)
        {
            BidiType type = context.BidiTypes[i];
            if (type == BidiType.L)
                return 0;
            if (type is BidiType.R or BidiType.AL)
                return 1;
        }
        return 0;
    }

    /// <summary>Whether any character of the range has the class R or AL.</summary>
    public static bool CheckForRTLChars(BidiContextSegment segment)
    {
        BidiType[] types = segment.Context.BidiTypes;
        for (int i = segment.Start; i < segment.End; i++)
        {
            if (types[i] is BidiType.R or BidiType.AL)
                return true;
        }
        return false;
    }

    /// <summary>Whether any character of the text's range is of class R or AL (false without character data).</summary>
    public static bool CheckForRTLChars(string text, int offset, int count)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(offset + count, text.Length, nameof(count));
        UnicodeData? data = UnicodeData.Instance;
        if (data == null)
            return false;
        for (int i = offset; i < offset + count; i++)
        {
            if (data.GetBidiType(text[i]) is BidiType.R or BidiType.AL)
                return true;
        }
        return false;
    }

    public static bool IsStrongType(BidiType type)
        => (int)type > BidiTypeConst.BIDI_STRONG_TYPE_RANGE_START && (int)type < BidiTypeConst.BIDI_STRONG_TYPE_RANGE_END;

    public static bool IsNeutralType(BidiType type)
        => (int)type > BidiTypeConst.BIDI_NEUTRAL_TYPE_RANGE_START && (int)type < BidiTypeConst.BIDI_NEUTRAL_TYPE_RANGE_END;

    public static bool IsExplicitFormatting(BidiType type)
        => type == BidiType.BN
           || ((int)type > BidiTypeConst.BIDI_EXPLICIT_FORMATTING_TYPE_RANGE_START && (int)type < BidiTypeConst.BIDI_EXPLICIT_FORMATTING_TYPE_RANGE_END);

    public static bool IsIsolateFormatting(BidiType type)
        => (int)type > BidiTypeConst.BIDI_ISOLATE_FORMATTING_TYPE_RANGE_START && (int)type < BidiTypeConst.BIDI_ISOLATE_FORMATTING_TYPE_RANGE_END;

    public static bool IsFormatting(BidiType type)
        => type is BidiType.BN or BidiType.B || (type >= BidiType.LRE && type <= BidiType.PDI);

    // L at even levels, R at odd ones; removed characters (-1) count as odd.
    private static BidiType EmbeddingDirection(sbyte level) => (level & 1) == 0 ? BidiType.L : BidiType.R;

    /// <summary>Splits the range into runs of equal level; explicit formatting characters after the
    /// first are removed (level -1) and stay in the run around them.</summary>
    public static void FindIsolatingRunSequences(BidiContextSegment segment)
    {
        List<IsolatingRunSequence> runs = IsolatingSequences;
        runs.Clear();
        if (segment.End <= segment.Start)
            return;
        sbyte[] levels = segment.Context.EmbeddingLevels;
        BidiType[] types = segment.Context.BidiTypes;
        int runStart = segment.Start;
        sbyte runLevel = levels[runStart];
        for (int i = segment.Start + 1; i < segment.End; i++)
        {
            if (IsExplicitFormatting(types[i]))
            {
                levels[i] = -1;
                continue;
            }
            if (levels[i] != runLevel)
            {
                runs.Add(new IsolatingRunSequence(runStart, i));
                runStart = i;
                runLevel = levels[i];
            }
        }
        runs.Add(new IsolatingRunSequence(runStart, segment.End));
    }

    /// <summary>The start and end classes of each run, from the higher of its edge level and the
    /// level beyond the edge (the paragraph level outside the paragraph).</summary>
    public static void DetermineSosAndEos(BidiContextSegment segment, sbyte paragraphLevel)
    {
        List<IsolatingRunSequence> runs = IsolatingSequences;
        sbyte[] levels = segment.Context.EmbeddingLevels;
        for (int k = 0; k < runs.Count; k++)
        {
            IsolatingRunSequence run = runs[k];
            int before = k == 0 ? paragraphLevel : levels[runs[k - 1].LastIndex];
            int after = k == runs.Count - 1 ? paragraphLevel : levels[runs[k + 1].StartIndex];
            run.SOS = (Math.Max(levels[run.StartIndex], before) & 1) == 0 ? BidiType.L : BidiType.R;
            run.EOS = (Math.Max(levels[run.LastIndex], after) & 1) == 0 ? BidiType.L : BidiType.R;
            runs[k] = run;
        }
    }

    /// <summary>Resolves marks, numbers, separators and terminators in four in-place passes per run.</summary>
    public static void ResolveWeakTypes(BidiContextSegment segment)
    {
        List<IsolatingRunSequence> runs = IsolatingSequences;
        BidiType[] types = segment.Context.BidiTypes;
        for (int k = 0; k < runs.Count; k++)
        {
            IsolatingRunSequence run = runs[k];
            int first = run.StartIndex;
            int last = run.LastIndex;

            // marks take the class before them; numbers after Arabic letters are Arabic numbers
            BidiType lastStrong = BidiType.Unknown;
            for (int i = first; i <= last; i++)
            {
                if (types[i] == BidiType.NSM)
                {
                    if (i == first)
                        types[i] = run.SOS;
                    else if (IsIsolateFormatting(types[i - 1]))
                        types[i] = BidiType.ON;
                    else
                        types[i] = types[i - 1];
                }
                else if (types[i] == BidiType.EN && lastStrong == BidiType.AL)
                {
                    types[i] = BidiType.AN;
                }
                if (IsStrongType(types[i]))
                    lastStrong = types[i];
            }

            for (int i = first; i <= last; i++)
            {
                if (types[i] == BidiType.AL)
                    types[i] = BidiType.R;
            }

            // separators between numbers, terminators next to numbers, the rest of both to ON
            BidiType lastNumber = BidiType.Unknown;
            int nextNumber = -1; // index of the nearest EN or AN ahead, last + 1 for none; valid while above i
            for (int i = first; i <= last; i++)
            {
                BidiType type = types[i];
                if (type == BidiType.CS)
                {
                    types[i] = i != first && i != last && types[i - 1] == types[i + 1] && types[i - 1] is BidiType.EN or BidiType.AN
                        ? types[i - 1]
                        : BidiType.ON;
                }
                else if (type == BidiType.ES)
                {
                    types[i] = i != first && i != last && types[i - 1] == BidiType.EN && types[i + 1] == BidiType.EN
                        ? BidiType.EN
                        : BidiType.ON;
                }
                else if (type == BidiType.ET)
                {
                    if (lastNumber == BidiType.EN)
                    {
                        types[i] = BidiType.EN;
                    }
                    else
                    {
                        if (nextNumber <= i)
                        {
                            nextNumber = i + 1;
                            while (nextNumber <= last && types[nextNumber] is not (BidiType.EN or BidiType.AN))
                                nextNumber++;
                        }
                        types[i] = nextNumber <= last && types[nextNumber] == BidiType.EN ? BidiType.EN : BidiType.ON;
                    }
                }
                if (types[i] is BidiType.EN or BidiType.AN)
                    lastNumber = types[i];
            }

            // European numbers after L (or at an L start) become L
            BidiType lastLR = run.SOS;
            for (int i = first; i <= last; i++)
            {
                if (types[i] == BidiType.EN)
                {
                    if (lastLR == BidiType.L)
                        types[i] = BidiType.L;
                }
                else if (types[i] is BidiType.L or BidiType.R)
                {
                    lastLR = types[i];
                }
            }
        }
    }

    /// <summary>Pairs the brackets of each run and gives each pair the direction of the strong
    /// characters inside it.</summary>
    public static void ResolveBracketPairs(BidiContextSegment segment)
    {
        List<IsolatingRunSequence> runs = IsolatingSequences;
        BidiType[] types = segment.Context.BidiTypes;
        sbyte[] levels = segment.Context.EmbeddingLevels;
        for (int k = 0; k < runs.Count; k++)
        {
            IsolatingRunSequence run = runs[k];
            FindBracketPairs(segment, run);
            List<BracketPosElement> pairs = BracketPositions;
            for (int p = 0; p < pairs.Count; p++)
            {
                BracketPosElement pair = pairs[p];
                BidiType embedding = EmbeddingDirection(levels[pair.Open]);
                BidiType context = BidiType.Unknown;
                for (int i = pair.Open + 1; i < pair.Close; i++)
                {
                    BidiType type = types[i];
                    if (type == BidiType.AL)
                        type = BidiType.R;
                    if (type == embedding)
                    {
                        types[pair.Open] = types[pair.Close] = embedding;
                        break;
                    }
                    if (type is not (BidiType.L or BidiType.R))
                        continue;
                    // a strong character against the embedding: the context before the pair decides
                    if (context == BidiType.Unknown)
                        context = StrongBefore(types, run, pair.Open);
                    types[pair.Open] = types[pair.Close] = context != embedding ? context : embedding;
                }
            }
        }
    }

    // The first L, R or AL (as R) before the index within the run, or the run's start class.
    private static BidiType StrongBefore(BidiType[] types, IsolatingRunSequence run, int index)
    {
        for (int i = index - 1; i >= run.StartIndex; i--)
        {
            if (types[i] == BidiType.L)
                return BidiType.L;
            if (types[i] is BidiType.R or BidiType.AL)
                return BidiType.R;
        }
        return run.SOS;
    }

    /// <summary>Collects the run's brackets of class ON and pairs them with a stack; the pairs end up
    /// sorted by their opening index.</summary>
    public static void FindBracketPairs(BidiContextSegment segment, IsolatingRunSequence run)
    {
        List<BracketStackElement> stack = BracketStack;
        List<BracketPosElement> pairs = BracketPositions;
        List<BracketElement> elements = BracketElements;
        stack.Clear();
        pairs.Clear();
        UnicodeData? data = UnicodeData.Instance;
        if (data == null)
            return;
        char[] text = segment.Context.Text;
        BidiType[] types = segment.Context.BidiTypes;
        for (int i = run.StartIndex; i <= run.LastIndex; i++)
        {
            if (types[i] != BidiType.ON || !data.TryGetBracketData(text[i], out BracketData bracket))
                continue;
            elements.Add(new BracketElement(i, bracket.MatchingBracket));
            if (bracket.Opening)
            {
                stack.Add(new BracketStackElement(text[i], i));
                continue;
            }
            int opening = FindOpeningBracket(bracket.MatchingBracket);
            if (opening < 0)
                continue;
            pairs.Add(new BracketPosElement(stack[opening].Index, i));
            stack.RemoveRange(opening, stack.Count - opening);
        }
        if (pairs.Count > 1)
            pairs.Sort(s_byOpening);
    }

    /// <summary>The position in the bracket stack, searched from the top, of the opening bracket
    /// with this character; -1 when none is open.</summary>
    public static int FindOpeningBracket(char openingBracket)
    {
        List<BracketStackElement> stack = BracketStack;
        for (int i = stack.Count - 1; i >= 0; i--)
        {
            if (stack[i].Char == openingBracket)
                return i;
        }
        return -1;
    }

    /// <summary>Each neutral takes the strong class on both its sides when they agree, else the
    /// embedding direction; character by character, so a row of neutrals takes the embedding direction.</summary>
    public static void ResolveNeutralTypes(BidiContextSegment segment)
    {
        List<IsolatingRunSequence> runs = IsolatingSequences;
        BidiType[] types = segment.Context.BidiTypes;
        sbyte[] levels = segment.Context.EmbeddingLevels;
        for (int k = 0; k < runs.Count; k++)
        {
            IsolatingRunSequence run = runs[k];
            for (int i = run.StartIndex; i <= run.LastIndex; i++)
            {
                if (!IsNeutralType(types[i]))
                    continue;
                BidiType before = i == run.StartIndex ? run.SOS : types[i - 1];
                BidiType after = i == run.LastIndex ? run.EOS : types[i + 1];
                types[i] = before == after && IsStrongType(before) ? before : EmbeddingDirection(levels[i]);
            }
        }
    }

    /// <summary>Raises the levels by the resolved classes: L at odd levels and R at even ones by one,
    /// numbers by two at even levels and by one at odd ones.</summary>
    public static void ResolveImplicitLevels(BidiContextSegment segment)
    {
        BidiType[] types = segment.Context.BidiTypes;
        sbyte[] levels = segment.Context.EmbeddingLevels;
        for (int i = segment.Start; i < segment.End; i++)
        {
            sbyte level = levels[i];
            if (level < 0)
                continue;
            bool even = (level & 1) == 0;
            switch (types[i])
            {
                case BidiType.L when !even:
                case BidiType.R when even:
                    levels[i] = (sbyte)(level + 1);
                    break;
                case BidiType.EN or BidiType.AN:
                    levels[i] = (sbyte)(level + (even ? 2 : 1));
                    break;
            }
        }
    }
}
