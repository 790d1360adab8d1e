/*
 * Checks the bidirectional analysis at two depths: whole texts go through ProcessRTL by way of the
 * helper Analyse, and single steps run on a context from Classified, whose classes are still
 * unresolved. The step tests repeat the call order the steps depend on: FindIsolatingRunSequences
 * finds the runs, DetermineSosAndEos gives them boundary classes, and ResolveWeakTypes and
 * ResolveBracketPairs then rewrite classes in the context. Runs and pairs are read back from
 * static members of BidiEmbedding, so a new segment needs its runs found again before the later
 * steps. Results are mostly compared as short strings of paragraphs, levels, classes or display
 * order.
 */
using Tarnwick.Localisation;
using Tarnwick.UI.SmartText;
using static Tarnwick.UI.Tests.SmartText.Bidi;

namespace Tarnwick.UI.Tests.SmartText;

// Texts use the shorthand of Bidi.T: A, B, G Hebrew letters (R), H Arabic beh (AL), N Arabic one (AN);
// Latin letters are lower case.
public class BidiEmbeddingTests
{
    [Fact]
    public void Mode_off_copies_the_text_and_analyses_nothing()
    {
        BidiContext context = Analyse(T("AB(H)"), BidiMode.Off, reformatting: false);
        Assert.False(context.IsBidi);
        Assert.Equal(T("AB(H)"), Drawn(context));
        Assert.Empty(context.Paragraphs);
        Assert.Equal(0, context.GetParagraphLevel(0));
        Assert.Equal(0, context.GetParagraphLevel(99));
    }

    /// <summary>
    /// The expected text lists start-end:level with the end exclusive, and a separator belongs to
    /// the paragraph it closes. Thus "a\n" is the single paragraph 0-2 with no empty one after it,
    /// and an empty text has none.
    /// </summary>
    public static TheoryData<string, string, string> ParagraphCases => new()
    {
        { "", "DetectFromText", "" },
        { "abc", "DetectFromText", "0-3:0" },
        { "ABG", "DetectFromText", "0-3:1" },
        { "a\nA", "DetectFromText", "0-2:0 2-3:1" },
        { "A\na", "DetectFromText", "0-2:1 2-3:0" },
        { "a A", "DetectFromText", "0-3:1" },          // any right-to-left letter, not the first strong one
        { "1 H", "DetectFromText", "0-3:1" },
        { "a\n", "DetectFromText", "0-2:0" },
        { "\n\n", "DetectFromText", "0-1:0 1-2:0" },
        { "a\r\nA", "DetectFromText", "0-2:0 2-3:0 3-4:1" }, // CR and LF each end a paragraph
        { "a\u2029A\u001Cb", "DetectFromText", "0-2:0 2-4:1 4-5:0" },
        { "a\nb", "RightToLeft", "0-2:1 2-3:1" },
        { "A\nB", "LeftToRight", "0-2:0 2-3:0" },
    };

    [Theory]
    [MemberData(nameof(ParagraphCases))]
    public void Paragraphs_and_their_levels_by_mode(string text, string mode, string expected)
    {
        BidiContext context = Analyse(T(text), Enum.Parse<BidiMode>(mode));
        // The flag follows the mode and not the content: it is set even for the empty and the
        // purely Latin rows.
        Assert.True(context.IsBidi);
        Assert.Equal(expected, Paragraphs(context));
    }

    [Fact]
    public void Paragraph_level_at_an_index_at_the_end_and_beyond()
    {
        BidiContext context = Analyse(T("a\nA"), BidiMode.DetectFromText);
        // An index inside no paragraph, whether past the end or negative, gets the level of the
        // last paragraph, here 1.
        Assert.Equal(new sbyte[] { 0, 0, 1, 1, 1, 1 },
            new[] { 0, 1, 2, 3, 100, -1 }.Select(context.GetParagraphLevel).ToArray());

        BidiContext ltrLast = Analyse(T("A\na"), BidiMode.DetectFromText);
        Assert.Equal(0, ltrLast.GetParagraphLevel(3));
        Assert.Equal(1, ltrLast.GetParagraphLevel(1));

        // With no paragraph to fall back on the level is 0, even though the mode asks for right to
        // left.
        BidiContext empty = Analyse("", BidiMode.RightToLeft);
        Assert.Equal(0, empty.GetParagraphLevel(0));
    }

    /// <summary>
    /// Levels have one character per position. In "A12" from left to right, the letter rises from 0
    /// to 1 and the digits from 0 to 2; from right to left the letter stays at 1 and the digits
    /// rise to 2, so both rows read 122.
    /// </summary>
    public static TheoryData<string, string, string, string> LevelCases => new()
    {
        // text, mode, levels, text as drawn (brackets mirrored)
        { "abc", "DetectFromText", "000", "abc" },
        { "ABG", "DetectFromText", "111", "ABG" },
        { "A12", "LeftToRight", "122", "A12" },
        { "A12", "RightToLeft", "122", "A12" },
        { "ab12", "RightToLeft", "2222", "ab12" },       // numbers after L become L
        { "ab", "RightToLeft", "22", "ab" },
        { "H12", "LeftToRight", "122", "\uFE8F12" },     // numbers after Arabic letters are Arabic numbers
        { "N", "LeftToRight", "2", "N" },
        { "A A", "LeftToRight", "111", "A A" },          // one neutral between equal strong classes
        { "A  A", "LeftToRight", "1001", "A  A" },       // a row of neutrals takes the embedding direction
        { "a b", "RightToLeft", "222", "a b" },
        { "a  b", "RightToLeft", "2112", "a  b" },
        { "a A", "LeftToRight", "001", "a A" },          // unequal neighbours: the embedding direction
        { "A 1", "LeftToRight", "102", "A 1" },          // numbers do not count as R for neutrals
        { " a", "RightToLeft", "12", " a" },             // the run's start class (R) and L disagree
        { "a!", "LeftToRight", "00", "a!" },
        { "A!", "RightToLeft", "11", "A!" },
        { "a\u200Bb", "RightToLeft", "2-2", "a\u200Bb" }, // a boundary neutral is removed
        { "\u200Ba", "RightToLeft", "12", "\u200Ba" },    // ... but not as the paragraph's first character
        { "A(A)", "RightToLeft", "1111", "A)A(" },
        { "a(b)", "LeftToRight", "0000", "a(b)" },
        { "A(A)", "LeftToRight", "1111", "A)A(" },       // pair against the embedding, with R before it
        { "a(A)", "LeftToRight", "0010", "a(A)" },       // pair against the embedding, with L before it
        { "A(a)", "LeftToRight", "1000", "A(a)" },       // the embedding direction inside decides
        { "A(Aa)", "LeftToRight", "10100", "A(Aa)" },    // ... even after a letter against it
        { "A(", "RightToLeft", "11", "A)" },             // unpaired, at an odd level: mirrored
        { "a)", "LeftToRight", "00", "a)" },
        { "a(b", "RightToLeft", "222", "a(b" },          // unpaired, resolved L at an even level: kept
        { "A[a(b]A", "LeftToRight", "1000001", "A[a(b]A" },
        { "A[A(A]a", "LeftToRight", "1111110", "A]A)A[a" }, // the ( stays unpaired; at level 1 it is mirrored too
        { "\n\t", "RightToLeft", "11", "\n\t" },
    };

    [Theory]
    [MemberData(nameof(LevelCases))]
    public void Levels_and_mirrored_brackets(string text, string mode, string levels, string drawn)
    {
        BidiContext context = Analyse(T(text), Enum.Parse<BidiMode>(mode));
        Assert.Equal(levels, Levels(context));
        // The expected text goes through T as well, so Hebrew can be written in shorthand; the
        // shaped beh FE8F is not a shorthand letter and passes unchanged. It appears because
        // Analyse shapes Arabic by default.
        Assert.Equal(T(drawn), Drawn(context));
    }

    // The weak-type passes alone, on one run at the paragraph level.
    private static string Weak(string text, sbyte level)
    {
        BidiContext context = Classified(T(text), level);
        var segment = new BidiContextSegment(context, 0, context.Length);
        BidiEmbedding.FindIsolatingRunSequences(segment);
        // The level decides the class assumed before the first character: L for 0 and R for 1.
        // That is why a lone "1" resolves to L at level 0 but stays EN at level 1.
        BidiEmbedding.DetermineSosAndEos(segment, level);
        BidiEmbedding.ResolveWeakTypes(segment);
        return Types(context);
    }

    /// <summary>
    /// The order of the passes shows in "H1" and "A1": the digit becomes AN only while the letter
    /// before it is still AL. If AL turned into R first, both rows would end as R EN.
    /// </summary>
    public static TheoryData<string, sbyte, string> WeakCases => new()
    {
        // marks
        { "A\u0300", 1, "R R" },
        { "\u0300a", 1, "R L" },          // a mark at the run start takes the start class
        { "\u0300a", 0, "L L" },
        { "H\u0300", 1, "R R" },          // after AL, then AL -> R
        { "\u2066\u0300", 0, "LRI ON" },
        { "1\u0300", 1, "EN EN" },
        // European numbers after Arabic letters
        { "H1", 1, "R AN" },
        { "H 1", 1, "R WS AN" },
        { "Ha1", 1, "R L L" },
        { "A1", 1, "R EN" },
        // separators
        { "1,2", 1, "EN EN EN" },
        { "N,N", 1, "AN AN AN" },
        { "1,N", 1, "EN ON AN" },
        { ",1", 1, "ON EN" },
        { "1,", 1, "EN ON" },
        { "1+2", 1, "EN EN EN" },
        { "N+N", 1, "AN ON AN" },
        { "1+", 1, "EN ON" },
        { "1,,2", 1, "EN ON ON EN" },
        // terminators: the nearest number backward over any class, else forward
        { "1A$", 1, "EN R EN" },
        { "$1", 1, "EN EN" },
        { "$$1", 1, "EN EN EN" },
        { "1$$", 1, "EN EN EN" },
        { "N$", 1, "AN ON" },
        { "$N", 1, "ON AN" },
        { "N$1", 1, "AN EN EN" },
        { "$", 1, "ON" },
        { "a$", 0, "L ON" },
        // European numbers after L, or at an L start
        { "1", 0, "L" },
        { "1", 1, "EN" },
        { "a1", 1, "L L" },
        { "A1", 0, "R EN" },
        { "1a$", 0, "L L L" },
    };

    [Theory]
    [MemberData(nameof(WeakCases))]
    public void Weak_types(string text, sbyte level, string expected) => Assert.Equal(expected, Weak(text, level));

    [Fact]
    public void Bracket_pairs_are_found_with_a_stack_and_sorted_by_their_opening()
    {
        string Pairs(string text)
        {
            BidiContext context = Classified(text, 0);
            var segment = new BidiContextSegment(context, 0, context.Length);
            BidiEmbedding.FindIsolatingRunSequences(segment);
            // All levels are equal, so the first sequence spans the whole text. Pairing does not
            // need the boundary classes, so that step is left out.
            BidiEmbedding.FindBracketPairs(segment, BidiEmbedding.CurrentSequences[0]);
            return string.Join(" ", BidiEmbedding.CurrentPairs.Select(p => $"{p.Open}-{p.Close}"));
        }

        // The inner pair 1-3 closes first but is listed second, so this row fails if the sort by
        // opening index is lost.
        Assert.Equal("0-4 1-3", Pairs("[(b)]"));
        Assert.Equal("0-2 3-7 4-6", Pairs("(a)[(b)]"));
        Assert.Equal("0-4", Pairs("(a[b)c]"));      // the closing ( pops the [ above it
        // The closing bracket at 0 finds nothing open and the opening one at 3 is never closed;
        // neither disturbs the pair between them.
        Assert.Equal("1-2", Pairs(")()("));
        Assert.Equal("", Pairs("(]"));
        Assert.Equal("0-1", Pairs("\u2983\u2984"));
        Assert.Equal("", Pairs("<>"));            // not paired brackets
    }

    [Fact]
    public void Bracket_pairs_without_strong_characters_stay_neutral_until_the_neutral_pass()
    {
        BidiContext context = Classified("a(1)b", 1);
        var segment = new BidiContextSegment(context, 0, context.Length);
        BidiEmbedding.FindIsolatingRunSequences(segment);
        BidiEmbedding.DetermineSosAndEos(segment, 1);
        BidiEmbedding.ResolveWeakTypes(segment);
        BidiEmbedding.ResolveBracketPairs(segment);
        Assert.Equal("L L L L L", Types(context));   // the number counts as strong once the weak pass made it L
        context = Classified("a( )b", 1);
        segment = new BidiContextSegment(context, 0, context.Length);
        // The runs have to be found again because the static list still describes the previous
        // context.
        BidiEmbedding.FindIsolatingRunSequences(segment);
        BidiEmbedding.DetermineSosAndEos(segment, 1);
        BidiEmbedding.ResolveWeakTypes(segment);
        BidiEmbedding.ResolveBracketPairs(segment);
        // Only a space lies inside, so the pair has no strong class to take and both brackets keep
        // ON, even with L on either side.
        Assert.Equal("L ON WS ON L", Types(context));
    }

    [Fact]
    public void Runs_and_their_boundary_classes_follow_the_levels()
    {
        BidiContext context = Classified("ab\u200Bcd", 0);
        // Classified gives every character the same level, which would make a single run; these
        // hand-written levels split the text into three.
        sbyte[] levels = [0, 0, 0, 1, 2];
        levels.CopyTo(context.EmbeddingLevels, 0);
        var segment = new BidiContextSegment(context, 0, context.Length);
        BidiEmbedding.FindIsolatingRunSequences(segment);
        BidiEmbedding.DetermineSosAndEos(segment, 0);

        // Each boundary takes the higher of the two levels meeting there, odd giving R and even L,
        // with the paragraph level used at the ends of the text. Between index 2 (level 0) and
        // index 3 (level 1) the higher is 1, so the first run ends with R and the second starts
        // with R.
        Assert.Equal("0..2 L R; 3..3 R L; 4..4 L L",
            string.Join("; ", BidiEmbedding.CurrentSequences.Select(r => $"{r.StartIndex}..{r.LastIndex} {r.SOS} {r.EOS}")));
        // The zero-width space is marked as removed with -1, yet it still counts as the last index
        // of its run.
        Assert.Equal(-1, context.EmbeddingLevels[2]);
    }

    [Fact]
    public void Implicit_levels_raise_by_class_and_level()
    {
        // The letters only supply a length of eight; classes and levels are overwritten below.
        BidiContext context = Classified("aaaaaaaa", 0);
        BidiType[] types = [BidiType.L, BidiType.L, BidiType.R, BidiType.R, BidiType.EN, BidiType.AN, BidiType.EN, BidiType.ON];
        sbyte[] levels = [0, 1, 0, 1, 0, 0, 1, -1];
        types.CopyTo(context.BidiTypes, 0);
        levels.CopyTo(context.EmbeddingLevels, 0);
        BidiEmbedding.ResolveImplicitLevels(new BidiContextSegment(context, 0, 8));
        // At level 0, L stays, R rises by one and numbers by two; at level 1, R stays while L and
        // numbers rise by one. A removed character keeps its -1.
        Assert.Equal(new sbyte[] { 0, 2, 1, 1, 2, 2, 2, -1 }, context.EmbeddingLevels.Take(8).ToArray());
    }

    [Fact]
    public void First_strong_level_and_right_to_left_checks()
    {
        var context = new BidiContext(128);
        // The first strong letter decides here, so "a A" gives 0, while DetectFromText gives the
        // same text level 1 for containing any right-to-left letter.
        Assert.Equal(0, BidiEmbedding.ResolveParagraph(T("a A"), context, arabicReformatting: false));
        Assert.Equal(1, BidiEmbedding.ResolveParagraph(T("1 A a"), context, arabicReformatting: false));
        Assert.Equal(1, BidiEmbedding.ResolveParagraph(T("H"), context, arabicReformatting: false));
        Assert.Equal(0, BidiEmbedding.ResolveParagraph("123", context, arabicReformatting: false));
        // Analysed again because the calls in between have overwritten the context whose levels
        // are read next.
        BidiEmbedding.ResolveParagraph(T("1 A a"), context, arabicReformatting: false);
        Assert.Equal("21112", Levels(context));
        Assert.Empty(context.Paragraphs);

        Assert.True(BidiEmbedding.CheckForRTLChars(T("abcH"), 0, 4));
        Assert.False(BidiEmbedding.CheckForRTLChars(T("abcH"), 0, 3));
        Assert.True(BidiEmbedding.CheckForRTLChars(T("Abc"), 0, 1));
        Assert.False(BidiEmbedding.CheckForRTLChars(T("N1$"), 0, 3));
        // The last argument is a count and not an end index: two characters from index 1 run past
        // a text of length 2.
        Assert.Throws<ArgumentOutOfRangeException>(() => BidiEmbedding.CheckForRTLChars("ab", 1, 2));
        BidiContext classified = Classified(T("abAc"));
        // The segment form takes an exclusive end instead, so 1 to 3 covers "bA" and 3 to 4 only
        // "c".
        Assert.True(BidiEmbedding.CheckForRTLChars(new BidiContextSegment(classified, 1, 3)));
        Assert.False(BidiEmbedding.CheckForRTLChars(new BidiContextSegment(classified, 3, 4)));
    }

    [Fact]
    public void Class_predicates_cover_their_groups()
    {
        // Names come out in the order of the enum's values, so a new or renumbered member can
        // change these strings.
        string Members(Func<BidiType, bool> test) => string.Join(" ", Enum.GetValues<BidiType>().Where(test));

        Assert.Equal("L R AL", Members(BidiEmbedding.IsStrongType));
        Assert.Equal("B S WS ON", Members(BidiEmbedding.IsNeutralType));
        Assert.Equal("BN LRE LRO RLE RLO PDF", Members(BidiEmbedding.IsExplicitFormatting));
        Assert.Equal("LRI RLI FSI PDI", Members(BidiEmbedding.IsIsolateFormatting));
        Assert.Equal("BN B LRE LRO RLE RLO PDF LRI RLI FSI PDI", Members(BidiEmbedding.IsFormatting));
    }

    [Fact]
    public void The_context_grows_in_powers_of_two_from_128()
    {
        Assert.Equal(new[] { 128, 128, 128, 256, 256, 512, 2048, 4096 },
            new[] { 0, 1, 128, 129, 256, 257, 2000, 2049 }.Select(BidiContext.CapacityFor).ToArray());

        BidiContext small = BidiContext.Ensure(null, 10);
        Assert.Equal(128, small.Capacity);
        Assert.Same(small, BidiContext.Ensure(small, 128));
        BidiContext larger = BidiContext.Ensure(small, 300);
        Assert.Equal(512, larger.Capacity);
        // The per-character arrays have one slot more than the capacity, which leaves room for the
        // Unknown mark after a text that fills the context completely.
        Assert.Equal(513, larger.EmbeddingLevels.Length);
        Assert.Equal(513, larger.BidiTypes.Length);
        Assert.Equal(512, larger.Text.Length);

        // Ensure returned a new context and left the small one at 128, so a caller must go on with
        // the returned object; a text of 129 characters is refused here.
        var error = Assert.Throws<ArgumentException>(() => BidiEmbedding.ProcessRTL(new string('a', 129), BidiMode.DetectFromText, true, small));
        Assert.Contains("capacity", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_reused_context_keeps_nothing_of_the_previous_text()
    {
        var context = new BidiContext(128);
        BidiEmbedding.ProcessRTL(T("AB(G) a\nA"), BidiMode.DetectFromText, true, context);
        BidiEmbedding.ProcessRTL("ab", BidiMode.DetectFromText, true, context);
        Assert.Equal("ab", Drawn(context));
        Assert.Equal("0-2:0", Paragraphs(context));
        Assert.Equal("00", Levels(context));
        // The slot just after the new text held the class of a bracket before; Unknown now marks
        // the end.
        Assert.Equal(BidiType.Unknown, context.BidiTypes[2]);
        // Index 5 lay in a level 1 paragraph of the previous text, so a leftover paragraph list
        // would give 1.
        Assert.Equal(0, context.GetParagraphLevel(5));
    }

    [Fact]
    public void Display_order_of_analysed_lines()
    {
        Assert.Equal("0f 1f 2f", LineOrder(Analyse("abc", BidiMode.DetectFromText)));
        Assert.Equal("2t 1t 0t", LineOrder(Analyse(T("ABG"), BidiMode.DetectFromText)));
        // The levels are 1 2 2. Reversing the digits gives 0 2 1, then reversing everything from
        // level 1 up gives 1 2 0, so the number still reads forwards to the left of the letter.
        // The flag is t at odd levels.
        Assert.Equal("1f 2f 0t", LineOrder(Analyse(T("A12"), BidiMode.LeftToRight)));
        // a Hebrew word inside Latin text, and Latin inside Hebrew
        Assert.Equal("0f 1f 3t 2t 4f 5f", LineOrder(Analyse(T("a AB b"), BidiMode.LeftToRight)));
        Assert.Equal("5t 4t 2f 3f 1t 0t", LineOrder(Analyse(T("A ab B"), BidiMode.RightToLeft)));
    }
}
