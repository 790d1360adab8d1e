using Tarnwick.UI.SmartText;

namespace Tarnwick.UI.Tests.TextLayout;

public class WalkTests
{
    /// <summary>
    /// Uses a fresh engine for each call, so no state passes between walks. The default width of
    /// 1000 is far wider than the texts here, leaving line feeds as the only cause of a new line.
    /// </summary>
    private static List<WalkedLine> Walk(string text, float width = 1000f, HorizontalWrapMode overflow = HorizontalWrapMode.Wrap,
        LayoutMode mode = LayoutMode.Rendering, bool richText = true)
    {
        var engine = new FakeEngine();
        engine.Use(text, new FakeSettings(width, overflow) { richText = richText });
        return engine.Walk(mode);
    }

    private static string[] Codes(List<WalkedLine> lines) => lines.Select(l => l.Codes).ToArray();

    /// <summary>
    /// The text is 10 + 10 + 10 = 30 wide. At 30 it fits exactly, so only a width above the box
    /// counts as overflow.
    /// </summary>
    [Theory]
    [InlineData(30f, new[] { "a b\u2029" })]
    [InlineData(29f, new[] { "a ", "b\u2029" })]
    public void Two_one_letter_words_fit_in_a_box_just_wide_enough_and_wrap_one_unit_narrower(float width, string[] expected)
    {
        List<WalkedLine> lines = Walk("a b", width);
        Assert.Equal(expected, Codes(lines));
        if (lines.Count == 2)
        {
            // The space that ends the line is an entry of it but is left out of the width.
            Assert.Equal(10f, lines[0].Width);
            Assert.Equal(new[] { 0, 1 }, lines[0].RawIndexes);   // the space is the first line's line-end entry
            Assert.Equal(new[] { 2, 3 }, lines[1].RawIndexes);
            Assert.Equal(10f, lines[1].Width);
        }
        else
        {
            Assert.Equal(30f, lines[0].Width);
        }
    }

    [Fact]
    public void The_space_before_a_wrapped_word_ends_the_previous_line_as_an_entry_of_advance_two()
    {
        var engine = new FakeEngine();
        engine.Use("ab cd ef", new FakeSettings(45f));
        List<WalkedLine> lines = engine.Walk();
        // "ab cd" would be 50 wide in a box of 45. A space together with its word is 30 and fits
        // the box, and in such cases the line end keeps the space as its code; where the pair is
        // wider than the box, the tests below expect a line feed there instead.
        Assert.Equal(new[] { "ab ", "cd ", "ef\u2029" }, Codes(lines));
        Assert.All(lines, l => Assert.NotEqual(' ', l.Codes[0]));
        // every raw index of the text belongs to exactly one line
        Assert.Equal(Enumerable.Range(0, 9), lines.SelectMany(l => l.RawIndexes));
        Assert.Equal(new[] { 20f, 20f, 20f }, lines.Select(l => l.Width));
    }

    [Fact]
    public void Line_feeds_end_lines_in_both_walks_and_a_trailing_one_leaves_an_empty_line_of_the_font_height()
    {
        // Wrapping and not wrapping are checked separately because both must treat a line feed the
        // same way.
        foreach (HorizontalWrapMode mode in new[] { HorizontalWrapMode.Wrap, HorizontalWrapMode.Overflow })
        {
            List<WalkedLine> lines = Walk("ab\ncd\n", 1000f, mode);
            Assert.Equal(new[] { "ab\n", "cd\n", "\u2029" }, Codes(lines));
            Assert.Equal(new[] { 20f, 20f, 0f }, lines.Select(l => l.Width));
            Assert.Equal(new[] { 15f, 15f, 15f }, lines.Select(l => l.Height));
            // Six characters fill raw indexes 0 to 5; the empty last line holds only the end
            // entry, at 6.
            Assert.Equal(new[] { 6 }, lines[2].RawIndexes);
        }
    }

    [Fact]
    public void Tags_read_as_placeholders_with_the_rest_of_their_markup_skipped()
    {
        // "<b>x</b>": raw 0-2 the opening tag, 3 the letter, 4-7 the closing tag
        foreach (HorizontalWrapMode mode in new[] { HorizontalWrapMode.Wrap, HorizontalWrapMode.Overflow })
        {
            List<WalkedLine> lines = Walk("<b>x</b>", 1000f, mode);
            WalkedLine line = Assert.Single(lines);
            Assert.Equal("x\u2029", line.Codes);
            // Together with the raw indexes below, the skips account for each place from 0 to 8
            // exactly once.
            Assert.Equal(new[] { 0, 1, 2, 4, 5, 6, 7 }, line.Skips);
            Assert.Equal(new[] { 3, 8 }, line.RawIndexes);
        }
        // without rich text the same characters are glyphs
        Assert.Equal("<b>x</b>\u2029", Assert.Single(Walk("<b>x</b>", richText: false)).Codes);
    }

    [Fact]
    public void Entity_tags_give_their_characters_and_invisible_ones_and_missing_glyphs_are_skipped()
    {
        // Raw places: "a" 0, the first tag 1 to 5, "b" 6, the second tag 7 to 13, the mark 14, "c"
        // 15, "#" 16, "d" 17. Six glyphs remain, hence a width of 60.
        List<WalkedLine> lines = Walk("a<lt/>b<nbsp/>\u200Ec#d");
        WalkedLine line = Assert.Single(lines);
        Assert.Equal("a<b\u00A0cd\u2029", line.Codes);
        Assert.Contains(14, line.Skips);   // the mark
        Assert.Contains(16, line.Skips);   // the missing glyph
        Assert.Equal(60f, line.Width);
    }

    /// <summary>
    /// A cut consumes no character, so unlike a wrap at a space it leaves no line-end entry: the
    /// first line has just 0, 1, 2, and the next starts at 3.
    /// </summary>
    [Fact]
    public void A_word_wider_than_the_box_is_cut_at_the_first_letter_that_overflows()
    {
        List<WalkedLine> lines = Walk("abcdefg", 30f);
        Assert.Equal(new[] { "abc", "def", "g\u2029" }, Codes(lines));
        Assert.Equal(new[] { 30f, 30f, 10f }, lines.Select(l => l.Width));
        Assert.Equal(new[] { 0, 1, 2 }, lines[0].RawIndexes);
        Assert.Equal(new[] { 3, 4, 5 }, lines[1].RawIndexes);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_cut_word_with_missing_glyphs_on_both_sides_of_the_cut_keeps_each_skip_with_its_own_line(bool drawing)
    {
        // Both modes are run because the lines must break alike whether they are measured or
        // drawn; only the end entry differs.
        LayoutMode mode = drawing ? LayoutMode.Rendering : LayoutMode.LayoutOnly;
        // "#" is missing: the cut falls after "c", and the skips after it belong to the second line only
        List<WalkedLine> lines = Walk("ab#cd#e#fg#", 30f, mode: mode);
        Assert.Equal(new[] { "abc", "def", drawing ? "g\u2029" : "g" }, Codes(lines));
        Assert.Equal(new[] { 30f, 30f, 10f }, lines.Select(l => l.Width));
        // Missing glyphs stand at raw 2, 5, 7 and 10 and add no width. The first cut falls before
        // "d" at raw 4, so 5 and 7 go with "def". A skip noted while the whole word was being read
        // must not be reported for two lines.
        Assert.Equal(new[] { 2 }, lines[0].Skips);
        Assert.Equal(new[] { 5, 7 }, lines[1].Skips);
        Assert.Equal(new[] { 10 }, lines[2].Skips);
        if (mode == LayoutMode.Rendering)
        {
            Assert.Equal(new[] { 0, 1, 3 }, lines[0].RawIndexes);
            Assert.Equal(new[] { 4, 6, 8 }, lines[1].RawIndexes);
            Assert.Equal(new[] { 9, 11 }, lines[2].RawIndexes);
        }
    }

    [Fact]
    public void A_word_that_fits_a_line_once_its_space_is_left_behind_is_not_cut()
    {
        // " cd" with its space is wider than the box, "cd" alone is not
        Assert.Equal(new[] { "ab\n", "cd\u2029" }, Codes(Walk("ab cd", 25f)));
    }

    [Fact]
    public void A_long_word_after_a_short_one_starts_a_new_line_then_is_cut()
    {
        // " cdefgh" is 70 wide and "cdefgh" 60, both more than the box of 40, so the word moves
        // down first and is then cut after four letters. The space, raw index 2, stays behind as
        // the line end of the first line.
        List<WalkedLine> lines = Walk("ab cdefgh", 40f);
        Assert.Equal(new[] { "ab\n", "cdef", "gh\u2029" }, Codes(lines));
        Assert.Equal(new[] { 0, 1, 2 }, lines[0].RawIndexes);
    }

    [Fact]
    public void In_the_best_fit_search_a_word_that_must_be_cut_makes_the_size_too_large()
    {
        var engine = new FakeEngine();
        engine.Use("abcdefg", new FakeSettings(30f));
        List<WalkedLine> lines = engine.Walk(LayoutMode.BestFit);
        // The walk gives up at the first forced cut and hands over a single line of infinite
        // height, which no box can hold, so the search has to reject the size.
        WalkedLine last = Assert.Single(lines);
        Assert.Equal(0f, last.Width);
        Assert.Equal(float.PositiveInfinity, last.Height);
        Assert.Null(engine.StyleStack);   // the walk gave its stack back
    }

    [Fact]
    public void Japanese_wraps_at_the_overflowing_character_and_a_full_stop_takes_the_ideograph_before_it()
    {
        // four ideographs fit; the fourth character overflows
        Assert.Equal(new[] { "日本語", "日本\u2029" }, Codes(Walk("日本語日本", 30f)));
        // At 10 each, three characters fill the box. The full stop would be the fourth but may not
        // begin a line, so the ideograph before it moves down too and the first line is left only
        // 20 wide.
        List<WalkedLine> lines = Walk("日本語。日本", 30f);
        Assert.Equal(new[] { "日本", "語。日", "本\u2029" }, Codes(lines));
        Assert.Equal(new[] { 20f, 30f, 10f }, lines.Select(l => l.Width));
        Assert.Equal(new[] { 2, 3, 4 }, lines[1].RawIndexes);
    }

    /// <summary>
    /// A line must take at least one glyph even when that glyph overflows, or the walk could not
    /// advance. The word "ab", 20 wide in a box of 15, is then cut into single letters by the same
    /// rule.
    /// </summary>
    [Fact]
    public void A_first_glyph_wider_than_the_box_stays_on_a_line_of_its_own()
    {
        // "W" is 20 wide in a box of 15: no empty line, nothing dropped
        List<WalkedLine> lines = Walk("W ab", 15f);
        Assert.Equal(new[] { "W\n", "a", "b\u2029" }, Codes(lines));
        Assert.Equal(20f, lines[0].Width);
        Assert.Equal(Enumerable.Range(0, 5), lines.SelectMany(l => l.RawIndexes));
        Assert.Equal(new[] { "W\u2029" }, Codes(Walk("W", 15f)));
    }

    [Fact]
    public void Clip_keeps_the_letters_that_fit_and_skips_the_rest_of_the_line()
    {
        List<WalkedLine> lines = Walk("abcdef\nxy", 30f, HorizontalWrapMode.Clip);
        Assert.Equal(new[] { "abc", "xy\u2029" }, Codes(lines));
        Assert.Equal(30f, lines[0].Width);
        Assert.Equal(new[] { 0, 1, 2 }, lines[0].RawIndexes);
        // Raw indexes 3 to 6, the clipped letters and the line feed, have no entry in either line;
        // the walk picks up again just after the line feed.
        Assert.Equal(new[] { 7, 8, 9 }, lines[1].RawIndexes);

        // at the end of the text the end entry takes the overflowing character's place
        WalkedLine only = Assert.Single(Walk("abcdef", 30f, HorizontalWrapMode.Clip));
        // The end entry carries index 3, the place of "d", and not 6, the length of the text.
        Assert.Equal(new[] { 0, 1, 2, 3 }, only.RawIndexes);
        Assert.Equal("abc\u2029", only.Codes);
    }

    [Fact]
    public void Ellipsis_ends_the_line_at_the_first_letter_removed()
    {
        // "abc" alone would fit in 35, but with the ellipsis it makes 40. So "c" goes as well, and
        // "ab" with the ellipsis is 30 wide. The ellipsis takes the raw index of the first letter
        // removed, 2.
        List<WalkedLine> lines = Walk("abcdef\nxy", 35f, HorizontalWrapMode.Ellipsis);
        Assert.Equal(new[] { "ab\u2026", "xy\u2029" }, Codes(lines));
        Assert.Equal(new[] { 0, 1, 2 }, lines[0].RawIndexes);
        Assert.Equal(30f, lines[0].Width);

        // markup between the letters is passed over when finding the removed letters' places
        WalkedLine tagged = Walk("ab<b>c</b>def\nxy", 35f, HorizontalWrapMode.Ellipsis)[0];
        Assert.Equal("ab\u2026", tagged.Codes);
        Assert.Equal(new[] { 0, 1, 5 }, tagged.RawIndexes);   // the place of the removed "c"
        // The order has to be cut back along with the entries, or it would still name letters that
        // are no longer drawn.
        Assert.Equal(new[] { 0, 1, 2 }, tagged.Order.Select(o => o.Item1));
    }

    [Fact]
    public void Overflow_mode_never_clips_and_measuring_adds_no_line_end_entries()
    {
        Assert.Equal("abcdef\u2029", Assert.Single(Walk("abcdef", 30f, HorizontalWrapMode.Overflow)).Codes);
        // Measuring leaves the order empty as well, since nothing is going to be drawn from it.
        List<WalkedLine> measured = Walk("ab cd", 25f, mode: LayoutMode.LayoutOnly);
        Assert.Equal(new[] { "ab", "cd" }, Codes(measured));
        Assert.Equal(new[] { 20f, 20f }, measured.Select(l => l.Width));
        Assert.All(measured, l => Assert.Empty(l.Order));
    }

    [Fact]
    public void A_callback_that_says_stop_ends_the_walk_at_once_and_the_style_stack_goes_back()
    {
        var engine = new FakeEngine();
        // The stop comes while the bold tag is still open, so the stack is handed back with a
        // style left on it.
        engine.Use("<b>ab\ncd\nef</b>", new FakeSettings());
        List<WalkedLine> lines = engine.Walk(stopAfter: 1);
        Assert.Single(lines);
        Assert.Null(engine.StyleStack);

        // The same demand for a stop at a line that ended by wrapping and not by a line feed.
        engine.Use("ab cd ef", new FakeSettings(25f));
        Assert.Single(engine.Walk(stopAfter: 1));
        Assert.Null(engine.StyleStack);
    }

    [Fact]
    public void A_style_stack_is_never_shared_by_engines_walking_on_two_threads()
    {
        // walks on two threads (test hosts side by side) must never share a stack
        static Stack<FakeEngine.Style> Borrow(FakeEngine engine)
        {
            // Taking and releasing the stack without a walk between them shows which stack this
            // thread is given.
            engine.ResetStyleForTest(10);
            Stack<FakeEngine.Style> stack = engine.StyleStack!;
            engine.ReleaseForTest();
            return stack;
        }
        var first = new FakeEngine();
        first.Use("a", new FakeSettings());
        Stack<FakeEngine.Style> given = Borrow(first);
        Stack<FakeEngine.Style>? other = null;
        var thread = new Thread(() =>
        {
            var second = new FakeEngine();
            second.Use("a", new FakeSettings());
            other = Borrow(second);
        });
        thread.Start();
        // Join makes sure the other thread has stored its stack before it is compared.
        thread.Join();
        Assert.NotNull(other);
        Assert.NotSame(given, other);
        // the engine's next walk takes its own stack back, emptied
        given.Push(default);
        Assert.Same(given, Borrow(first));
        first.ResetStyleForTest(10);
        // One entry is left, the base style: the style pushed by hand above did not outlive the
        // reset.
        Assert.Single(first.StyleStack!);
        first.ReleaseForTest();
    }

    [Fact]
    public void A_settings_record_without_a_font_gives_no_line()
    {
        var engine = new FakeEngine();
        var settings = new FakeSettings();
        settings.font = null;
        engine.Use("abc", settings);
        Assert.Empty(engine.Walk());
        // The record is altered in place and the engine told with Invalidate, so the second walk
        // also covers the mode that does not wrap.
        settings.horizontalOverflow = HorizontalWrapMode.Overflow;
        engine.Invalidate();
        Assert.Empty(engine.Walk());
    }

    [Fact]
    public void With_no_width_the_lines_are_still_handed_over_without_line_end_entries()
    {
        var engine = new FakeEngine();
        engine.Use("ab cd", new FakeSettings(0f));
        List<WalkedLine> lines = engine.Walk();
        Assert.DoesNotContain(lines, l => l.Codes.Contains('\u2029', StringComparison.Ordinal));
        // Where the lines break is left open here. The test only asks that no letter is lost or
        // moved, and takes spaces out because they may or may not remain as entries.
        Assert.Equal("abcd", string.Concat(lines.Select(l => l.Codes)).Replace(" ", string.Empty, StringComparison.Ordinal));
        // every entry drawn, in logical order
        Assert.Equal(lines.Sum(l => l.Codes.Length), engine.CharacterCount);
    }

    [Fact]
    public void A_closing_tag_after_a_clipped_line_keeps_the_base_style()
    {
        // the opening tag is skipped with the clipped rest of the first line; its closing tag is met later
        var engine = new FakeEngine();
        // "ab" fills the box of 20, so "c", the opening tag and "d" are passed over. The closing
        // tag then has no style of its own to remove and must not take the base style, which "xy"
        // still needs.
        engine.Use("abc<b>d\n</b>xy", new FakeSettings(20f, HorizontalWrapMode.Clip));
        List<WalkedLine> lines = engine.Walk();
        Assert.Equal(new[] { "ab", "xy\u2029" }, Codes(lines));
    }

    [Theory]
    [InlineData('\t')]
    [InlineData(' ')]
    [InlineData('\u200B')]
    public void Tab_space_and_zero_width_space_are_breaks_when_wrapping_and_glyphs_otherwise(char c)
    {
        // the fake font has no glyph for the zero-width space: it still breaks, and its place ends the line
        string text = "ab" + c + "cd";
        // "ab" and "cd" alone make 40, more than the box of 35, so the line has to break even when
        // the character between them has no width.
        List<WalkedLine> wrapped = Walk(text, 35f);
        Assert.Equal(new[] { "ab" + c, "cd\u2029" }, Codes(wrapped));
        Assert.Equal(new[] { 0, 1, 2 }, wrapped[0].RawIndexes);
        // The break character is an entry of the first line, at raw index 2, and so must not be
        // listed as skipped too.
        Assert.Empty(wrapped[0].Skips);
        Assert.Equal(c == '\u200B' ? "abcd\u2029" : text + "\u2029", Assert.Single(Walk(text, 35f, HorizontalWrapMode.Overflow)).Codes);
    }

    [Theory]
    [InlineData('\r')]
    [InlineData('\u061C')]
    [InlineData('\u200C')]
    [InlineData('\u200D')]
    [InlineData('\u200E')]
    [InlineData('\u200F')]
    [InlineData('\uFFFF')]
    public void Invisible_characters_are_skipped_in_both_walks(char c)
    {
        foreach (HorizontalWrapMode mode in new[] { HorizontalWrapMode.Wrap, HorizontalWrapMode.Overflow })
        {
            WalkedLine line = Assert.Single(Walk("a" + c + "b", 1000f, mode));
            Assert.Equal("ab\u2029", line.Codes);
            // The character leaves neither an entry nor any width, but its place is still
            // reported, so that raw indexes can be followed through the line.
            Assert.Equal(new[] { 1 }, line.Skips);
            Assert.Equal(20f, line.Width);
        }
    }

    /// <summary>
    /// The first drawing lets the stores grow to their full size; only the second is measured. The
    /// count is taken for the current thread, so tests running beside this one do not disturb it.
    /// The text mixes tags, a line feed, Japanese and a word too long for the box, to reach many
    /// paths of the walk.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_warm_drawing_pass_allocates_nothing(bool wrap)
    {
        HorizontalWrapMode mode = wrap ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Ellipsis;
        var engine = new FakeEngine();
        engine.Use("<b>Fine</b> words <s=2>wrap</s> here\nand 日本語。日本 abcdefghijklmnop", new FakeSettings(60f, mode));
        engine.DrawQuietly();
        int vertices = engine.Verts.Length;
        long before = GC.GetAllocatedBytesForCurrentThread();
        engine.DrawQuietly();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // An equal count shows that the second pass drew the same amount and replaced the vertices
        // instead of adding to them.
        Assert.Equal(vertices, engine.Verts.Length);
    }
}
