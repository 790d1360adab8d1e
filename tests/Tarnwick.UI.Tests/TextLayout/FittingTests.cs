using System.Numerics;
using Tarnwick.UI.SmartText;
using TextAnchor = Engine.UI.TextAnchor;
using VerticalWrapMode = Engine.UI.VerticalWrapMode;

namespace Tarnwick.UI.Tests.TextLayout;

// Fake glyphs advance their size and lines are 1.5 x the size high.
public class FittingTests
{
    private static FakeSettings Box(float width, float height, HorizontalWrapMode overflow = HorizontalWrapMode.Wrap)
        => new(width, overflow) { generationExtents = new Vector2(width, height), lineSpacing = 1f, verticalOverflow = VerticalWrapMode.Overflow };

    [Theory]
    // text, box width, mode: preferred width (longest unwrapped line), preferred height
    [InlineData("abc\nd", 1000f, "Wrap", 30f, 30f)]
    [InlineData("abc\nd", 10f, "Wrap", 30f, 60f)]   // "abc" cut into three lines
    [InlineData("ab cd ef", 1000f, "Wrap", 80f, 15f)]
    [InlineData("ab cd ef", 25f, "Wrap", 80f, 45f)]
    // without wrapping the height is that of the unwrapped lines, whatever the width
    [InlineData("ab cd ef", 25f, "Clip", 80f, 15f)]
    [InlineData("", 25f, "Wrap", 0f, 15f)]
    public void Preferred_width_is_the_longest_unwrapped_line_and_height_the_wrapped_text(string text, float width, string mode, float preferredWidth, float preferredHeight)
    {
        var engine = new FakeEngine();
        FakeSettings settings = Box(width, 5f, Enum.Parse<HorizontalWrapMode>(mode));
        Assert.Equal(preferredWidth, engine.GetPreferredWidth(text, settings, null));
        Assert.Equal(preferredHeight, engine.GetPreferredHeight(text, settings, null));
    }

    [Fact]
    public void Preferred_sizes_are_measured_once_until_a_change()
    {
        var engine = new FakeEngine();
        FakeSettings settings = Box(25f, 5f);
        engine.GetPreferredWidth("ab cd", settings, null);
        int walks = engine.Walks;
        Assert.Equal(30f, engine.GetPreferredHeight("ab cd", settings.Copy(), null));
        Assert.Equal(walks, engine.Walks);

        FakeSettings wider = settings.Copy();
        wider.generationExtents.X = 100f;
        Assert.Equal(15f, engine.GetPreferredHeight("ab cd", wider, null));
        Assert.True(engine.Walks > walks);
        Assert.Equal(0, engine.MeshPasses);   // measuring draws nothing
    }

    [Fact]
    public void Without_a_font_measurement_gives_nothing_and_the_wrapping_search_gives_max()
    {
        var engine = new FakeEngine();
        FakeSettings settings = Box(100f, 100f);
        settings.font = null;
        settings.resizeTextMinSize = 5;
        settings.resizeTextMaxSize = 40;
        Assert.Equal(0f, engine.GetPreferredWidth("ab", settings, null));
        Assert.Equal(0f, engine.GetPreferredHeight("ab", settings, null));
        Assert.Equal(40, engine.BestFitSize());
    }

    [Theory]
    // text, box, range: the size chosen
    // one line at 20 (5 x 20 wide, 30 high), not at 21; two lines would need 10 or less
    [InlineData("ab cd", 100f, 30f, 5, 40, 20)]
    [InlineData("ab cd", 100f, 30f, 1, 15, 15)]      // every size fits: max
    [InlineData("ab cd", 100f, 5f, 10, 20, 10)]      // nothing fits: min
    [InlineData("ab cd", 100f, 30f, 30, 20, 30)]     // max below min: min
    [InlineData("a\nb\nc", 1000f, 90f, 1, 78, 20)]   // line feeds: three lines of 1.5 x size
    // the long word would have to be cut above 5 (8 x size in 40): those sizes are too large
    [InlineData("abcdefgh", 40f, 1000f, 1, 20, 5)]
    public void Best_fit_takes_the_largest_size_whose_wrapped_height_fits(string text, float width, float height, int min, int max, int size)
    {
        var engine = new FakeEngine();
        FakeSettings settings = Box(width, height);
        settings.resizeTextMinSize = min;
        settings.resizeTextMaxSize = max;
        engine.Use(text, settings);
        Assert.Equal(size, engine.BestFitSize());
    }

    [Fact]
    public void Populate_lays_a_best_fit_text_out_whole_at_the_size_chosen()
    {
        var engine = new FakeEngine();
        FakeSettings settings = Box(40f, 1000f);
        settings.resizeTextForBestFit = true;
        settings.resizeTextMinSize = 1;
        settings.resizeTextMaxSize = 20;
        settings.unruntWordFit = true;   // not run with best fit
        settings.unruntRatio = 0.5f;
        engine.Populate("abcdefgh", settings, null);

        Assert.Equal(32, engine.Verts.Length);
        Assert.Single(Enumerable.Range(0, 8).Select(i => engine.Verts.Items[4 * i].Position.Y).Distinct());
        Assert.Equal(new Vector2(40f, 7.5f), engine.ComputedDimension);
        Assert.Equal(40f, settings.generationExtents.X);
    }

    [Theory]
    // text "abcd" at the trial size 20 is 80 wide and 30 high; box width, box height, min, max: size
    [InlineData("abcd", 40f, 100f, 10, 30, 10)]
    [InlineData("abcd", 200f, 15f, 10, 30, 10)]
    [InlineData("abcd", 1000f, 1000f, 10, 30, 30)]    // never above max
    [InlineData("abcd", 20f, 100f, 10, 30, 5)]        // may be below min
    [InlineData("abcd", 1f, 1000f, 10, 30, 1)]        // never below 1
    // a width measured as 0 is left out: only the height (30 at 20) counts
    [InlineData("", 100f, 15f, 10, 30, 10)]
    public void Best_fit_without_wrapping_scales_a_trial_size(string text, float width, float height, int min, int max, int size)
    {
        var engine = new FakeEngine();
        FakeSettings settings = Box(width, height, HorizontalWrapMode.Overflow);
        settings.fontSize = 12;
        settings.resizeTextMinSize = min;
        settings.resizeTextMaxSize = max;
        engine.Use(text, settings);
        Assert.Equal(size, engine.BestFitSize());
        Assert.Equal(12, settings.fontSize);   // the trial size is put back
    }

    [Fact]
    public void Best_fit_without_wrapping_and_nothing_measured_gives_the_trial_size()
    {
        var engine = new FakeEngine();
        FakeSettings settings = Box(100f, 100f, HorizontalWrapMode.Overflow);
        settings.font = null;
        settings.resizeTextMinSize = 10;
        settings.resizeTextMaxSize = 31;
        engine.Use("abcd", settings);
        Assert.Equal(21, engine.BestFitSize());
    }

    [Theory]
    // text, ratio: the width laid out at (box 100, narrowest character 10)
    [InlineData("aaaa bbbb cc", 0.3f, 80f)]          // "cc" alone until "bbbb" joins it at 80
    [InlineData("aaaa bbbb cc", 0f, 100f)]           // a ratio of 0 does nothing
    [InlineData("aaaaaaa b", 0.3f, 100f)]            // one line, no orphan
    [InlineData("aaaaaaaaa b", 0.15f, 90f)]          // the orphan stays: stopped above the floor of 85
    // the last line of a paragraph followed directly by another is not judged...
    [InlineData("aaaaaaaaa b\naaaaaaaaa", 0.3f, 100f)]
    // ...but one followed by an empty line is
    [InlineData("aaaaaaaaa b\n\naaaaaaaaa", 0.3f, 80f)]
    // no measurable character: nothing done
    [InlineData("\n\u200C\n\u200F", 0.3f, 100f)]
    public void Anti_orphan_fitting_narrows_the_width_while_a_paragraph_end_is_short(string text, float ratio, float width)
    {
        var engine = new FakeEngine();
        FakeSettings settings = Box(100f, 1000f);
        settings.unruntWordFit = true;
        settings.unruntRatio = ratio;
        engine.Populate(text, settings, null);
        Assert.Equal(width, settings.generationExtents.X);
    }

    [Fact]
    public void Anti_orphan_narrowing_governs_the_alignment_and_a_full_width_call_lays_out_again()
    {
        var engine = new FakeEngine();
        FakeSettings settings = Box(100f, 1000f);
        settings.pivot = new Vector2(0.5f, 0.5f);
        settings.textAnchor = TextAnchor.UpperRight;
        settings.unruntWordFit = true;
        settings.unruntRatio = 0.3f;
        FakeSettings full = settings.Copy();
        engine.Populate("aaaa bbbb cc", settings, null);

        Assert.Equal(80f, settings.generationExtents.X);
        // right-aligned in the narrowed width: the ink of "bbbb cc" (70) and of "aaaa" (40) ends at 39
        Assert.Equal(39f, engine.Verts.Items[4 * 9 + 1].Position.X);
        Assert.Equal(39f, engine.Verts.Items[4 * 3 + 1].Position.X);

        engine.Populate("aaaa bbbb cc", full, null);
        Assert.Equal(2, engine.MeshPasses);
        Assert.Equal(80f, full.generationExtents.X);
        Assert.Equal(39f, engine.Verts.Items[4 * 9 + 1].Position.X);
    }

    [Theory]
    [InlineData("ab", 10f)]
    [InlineData("WW a", 10f)]        // spaces are measured like any other character
    [InlineData("WW", 20f)]
    [InlineData("W<size=5>W</size>", 10f)]   // markup applied
    [InlineData("##\n", float.MaxValue)]    // missing glyphs and line feeds do not count
    [InlineData("", float.MaxValue)]
    public void The_smallest_character_width_is_the_narrowest_advance(string text, float width)
    {
        var engine = new FakeEngine();
        engine.Use(text, Box(100f, 100f));
        Assert.Equal(width, engine.SmallestCharWidth(10));
    }
}
