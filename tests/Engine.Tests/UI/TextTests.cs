/*
 * Checks how a text turns its string into laid-out lines and glyph quads, from alignment, wrapping
 * and best fit to markup and atlas rebuilds. The layout tests take a host, canvas and font from
 * Setup, configure a text and step the host so that its mesh is built. They then read the text's
 * lines and quads. Expected positions and widths come from the font's own metrics through Glyph
 * and Width, so they hold for whatever face Setup loads. The markup test needs no host and calls
 * the parser directly.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;
using static Engine.Tests.UI.CanvasFixtures;

namespace Engine.Tests.UI;

public class TextTests
{
    /// <summary>
    /// The caller owns the host. It arrives inside a tuple, so each test binds it to a using
    /// variable right after deconstructing, which disposes it even when an assertion fails.
    /// </summary>
    private static (EngineHost Host, Canvas Canvas, Font Font) Setup(string font = "NotoSans")
    {
        EngineHost host = Host();
        Font f = FontFixtures.Service(host).Get(font)!;
        return (host, AddCanvas(), f);
    }

    /// <summary>
    /// The default size of 20 is the size at which the tests compute their expected metrics, so the
    /// two must change together. The rectangle starts at 0, 0, which lets mesh positions be
    /// compared with plain widths and heights.
    /// </summary>
    private static Text AddText(Canvas canvas, Font font, string s, float w, float h, int size = 20)
    {
        Text t = AddGraphic<Text>("Text", canvas.Transform, 0, 0, w, h);
        t.Font = font;
        t.FontSize = size;
        t.text = s;
        return t;
    }

    /// <summary>
    /// The character is requested before it is looked up, at the same size and style, because the
    /// lookup finds what has been put into the atlas. The assertion makes a missing glyph fail here
    /// and not later as a puzzling width.
    /// </summary>
    private static CharacterInfo Glyph(Font font, char c, int size, FontStyle style = FontStyle.Normal)
    {
        font.RequestCharactersInTexture(c.ToString(), size, style);
        Assert.True(font.GetCharacterInfo(c, out CharacterInfo g, size, style));
        return g;
    }

    /// <summary>
    /// Adds up the advances in the normal style, so spaces count and no kerning between pairs
    /// enters the sum. "aaa" is three times the advance of 'a'.
    /// </summary>
    private static float Width(Font font, string s, int size) => s.Sum(c => (float)Glyph(font, c, size).Advance);

    /// <summary>
    /// End is exclusive. An empty line has Start equal to End and gives "", as the middle line of
    /// "aaa\n\nbbb" does.
    /// </summary>
    private static string[] LineTexts(Text t) => t.Lines.Select(l => t.text.Substring(l.Start, l.End - l.Start)).ToArray();

    /// <summary>
    /// The expected values rest on the numeric order of the anchors: the remainder by 3 is the
    /// column and the quotient the row. Value 5 gives column 2 and row 1, which is right and
    /// middle.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft)]
    [InlineData(TextAnchor.UpperCenter)]
    [InlineData(TextAnchor.UpperRight)]
    [InlineData(TextAnchor.MiddleLeft)]
    [InlineData(TextAnchor.MiddleCenter)]
    [InlineData(TextAnchor.MiddleRight)]
    [InlineData(TextAnchor.LowerLeft)]
    [InlineData(TextAnchor.LowerCenter)]
    [InlineData(TextAnchor.LowerRight)]
    public void Alignment_places_the_line_in_its_rectangle(TextAnchor anchor)
    {
        (EngineHost host, Canvas canvas, Font font) = Setup();
        using EngineHost _ = host;
        Text t = AddText(canvas, font, "Hi", 400, 200);
        t.Alignment = anchor;
        host.Step();

        float width = Width(font, "Hi", 20), lh = font.LineHeightAt(20), ascent = font.AscentAt(20);
        // The first quad starts at the ink of the 'H', not at the pen. Taking off the glyph's MinX
        // gives the position where the line itself starts.
        float lineX = Quads(t.CanvasRenderer.Mesh)[0].Min.X - Glyph(font, 'H', 20).MinX;
        float expectedX = ((int)anchor % 3) switch { 0 => 0f, 1 => (400 - width) / 2, _ => 400 - width };
        // Baselines are measured upwards from the bottom of the rectangle. With a line height of
        // 24 and an ascent of 18, for example, the rows give 182, 94 and 6.
        float expectedBaseline = ((int)anchor / 3) switch { 0 => 200 - ascent, 1 => 200 - (200 - lh) / 2 - ascent, _ => lh - ascent };
        Assert.Equal(expectedX, lineX, 3);
        Assert.Equal(expectedBaseline, t.Lines[0].Baseline, 3);
        Assert.Equal(2, Quads(t.CanvasRenderer.Mesh).Count);
        host.AssertNoErrors();
    }

    /// <summary>
    /// Each row holds the text, the text whose width sets the rectangle, the overflow mode and the
    /// expected lines. A newline breaks in both modes, a space just in Wrap, and the character
    /// broken at belongs to neither line.
    /// </summary>
    public static TheoryData<string, string, HorizontalWrapMode, string[]> WrapCases => new()
    {
        // width given as the text that just fits
        { "aaa bbb ccc", "aaa bbb", HorizontalWrapMode.Wrap, new[] { "aaa bbb", "ccc" } },
        { "aaa bbb ccc", "aaa bb", HorizontalWrapMode.Wrap, new[] { "aaa", "bbb", "ccc" } },
        { "abcdefgh", "abc", HorizontalWrapMode.Wrap, new[] { "abc", "def", "gh" } }, // a word wider than the line breaks within
        { "aaa\nbbb ccc", "aaa bbb ccc", HorizontalWrapMode.Wrap, new[] { "aaa", "bbb ccc" } },
        { "aaa bbb   ccc", "aaa bbb", HorizontalWrapMode.Wrap, new[] { "aaa bbb", "  ccc" } }, // the breaking space goes, the others stay
        { "aaa bbb ccc", "aaa", HorizontalWrapMode.Overflow, new[] { "aaa bbb ccc" } },
        { "aaa\n\nbbb", "a", HorizontalWrapMode.Overflow, new[] { "aaa", "", "bbb" } },
    };

    [Theory]
    [MemberData(nameof(WrapCases))]
    public void Wrapping_breaks_at_the_last_space_before_the_width(string s, string fits, HorizontalWrapMode mode, string[] lines)
    {
        (EngineHost host, Canvas canvas, Font font) = Setup();
        using EngineHost _ = host;
        // The extra half unit keeps rounding from pushing out text that should just fit, yet
        // leaves no room for another letter. The height of 1000 keeps vertical truncation out of
        // the result.
        Text t = AddText(canvas, font, s, Width(font, fits, 20) + 0.5f, 1000);
        t.HorizontalOverflow = mode;
        host.Step();
        Assert.Equal(lines, LineTexts(t));
        Assert.Equal(Width(font, lines[0].TrimEnd(), 20), t.Lines[0].Width, 3); // trailing spaces do not count
        // Baselines fall by one line height per line because y grows upwards.
        for (int i = 1; i < t.Lines.Count; i++)
            Assert.Equal(t.Lines[i - 1].Baseline - font.LineHeightAt(20), t.Lines[i].Baseline, 3);
        host.AssertNoErrors();
    }

    /// <summary>
    /// The rectangle is two and a half lines high. At normal spacing the third line would end at 3
    /// and is dropped. At half spacing three lines need no more than 2, so they stay, and at double
    /// spacing the second starts at 2 with just half a line left.
    /// </summary>
    [Theory]
    [InlineData(VerticalWrapMode.Truncate, 1f, 2)]
    [InlineData(VerticalWrapMode.Overflow, 1f, 3)]
    [InlineData(VerticalWrapMode.Truncate, 0.5f, 3)]
    [InlineData(VerticalWrapMode.Truncate, 2f, 1)]
    public void Lines_below_the_rectangle_are_dropped_when_truncating_and_line_spacing_scales_the_lines(VerticalWrapMode mode, float spacing, int kept)
    {
        (EngineHost host, Canvas canvas, Font font) = Setup();
        using EngineHost _ = host;
        float lh = font.LineHeightAt(20);
        Text t = AddText(canvas, font, "one\ntwo\nsix", 300, lh * 2.5f);
        t.VerticalOverflow = mode;
        t.LineSpacing = spacing;
        host.Step();
        Assert.Equal(kept, t.Lines.Count);
        // Every word has three letters, so three quads stand for one line. This shows that a
        // dropped line is missing from the mesh as well as from Lines.
        Assert.Equal(kept, Quads(t.CanvasRenderer.Mesh).Count / 3);
        // With one line kept there is no second baseline to measure the spacing against.
        if (kept > 1)
            Assert.Equal(lh * spacing, t.Lines[0].Baseline - t.Lines[1].Baseline, 3);
        host.AssertNoErrors();
    }

    /// <summary>
    /// An expected value of -1 means that the size depends on the font's metrics. Such rows are
    /// checked by the property itself: the chosen size fits and the next one does not.
    /// </summary>
    [Theory]
    [InlineData("Duck", 600f, 400f, HorizontalWrapMode.Wrap, 40)] // roomy: the largest size
    [InlineData("A long line of words that cannot fit", 30f, 10f, HorizontalWrapMode.Wrap, 10)] // nothing fits: the smallest
    [InlineData("Quack quack quack", 200f, 60f, HorizontalWrapMode.Wrap, -1)]
    [InlineData("Quack quack quack", 200f, 60f, HorizontalWrapMode.Overflow, -1)]
    [InlineData("Eggs\nand\nsoup", 400f, 90f, HorizontalWrapMode.Wrap, -1)]
    public void Best_fit_takes_the_largest_size_that_fits(string s, float w, float h, HorizontalWrapMode mode, int expected)
    {
        (EngineHost host, Canvas canvas, Font font) = Setup();
        using EngineHost _ = host;
        Text t = AddText(canvas, font, s, w, h);
        t.HorizontalOverflow = mode;
        t.ResizeTextForBestFit = true;
        t.ResizeTextMinSize = 10;
        t.ResizeTextMaxSize = 40;
        host.Step();
        int used = t.FontSizeUsed;
        if (expected > 0)
            Assert.Equal(expected, used);
        else
        {
            // Staying off both limits proves that the fit decided the size, not the clamp to 10 or
            // 40. It also keeps the next size, tried below, within the permitted range.
            Assert.InRange(used, 11, 39);
            // A second text without best fit is measured at sizes set by hand, so the text under
            // test keeps its own result.
            Text probe = AddText(canvas, font, s, w, h, used);
            probe.HorizontalOverflow = mode;
            // Height must fit in both modes. Width must fit too, except that a wrapped string with
            // a space may be wider unwrapped, since it can break there. "Eggs\nand\nsoup" has no
            // space, so its widest line counts even in Wrap.
            bool Fits(int size)
            {
                probe.FontSize = size;
                return probe.PreferredHeight <= h + 0.01f && (mode == HorizontalWrapMode.Wrap ? probe.PreferredWidth <= w + 0.01f || s.Contains(' ') : probe.PreferredWidth <= w + 0.01f);
            }
            Assert.True(Fits(used), "the chosen size fits");
            Assert.False(Fits(used + 1), "one size more does not");
        }
        Assert.Equal(used, t.Lines.Count > 0 ? t.FontSizeUsed : used);
        host.AssertNoErrors();
    }

    [Fact]
    public void Preferred_sizes_are_the_widest_unwrapped_line_and_the_wrapped_height()
    {
        (EngineHost host, Canvas canvas, Font font) = Setup();
        using EngineHost _ = host;
        // The rectangle has room for one "aaa", so the height counts a wrapped first line while
        // the preferred width ignores the wrap. No step runs before the reads, so both values must
        // be worked out from the text's current settings.
        Text t = AddText(canvas, font, "aaa aaa\nc", Width(font, "aaa", 20) + 0.5f, 10);
        Assert.Equal(Width(font, "aaa aaa", 20), t.PreferredWidth, 3);
        Assert.Equal(font.LineHeightAt(20) * 3, t.PreferredHeight, 3); // "aaa", "aaa", "c"
        host.AssertNoErrors();
    }

    [Fact]
    public void Markup_nests_and_anything_else_shows_as_written()
    {
        // The list is reused by each Parse below, which has to replace its contents: the checks
        // expect just the latest string.
        var chars = new List<StyledChar>();
        string Visible() => string.Concat(chars.Select(c => char.ConvertFromUtf32(c.Codepoint)));

        // Closing a tag restores what was in force outside it: 'f' goes back to the outer red
        // after the blue 'e'. The last two hex digits are alpha, 80 being 128, and a null colour
        // means that no colour tag applies.
        TextMarkup.Parse("<b>a<i>b<size=30>c</size></i></b><color=#ff000080>d<color=blue>e</color>f</color>g", true, 20, FontStyle.Normal, chars);
        Assert.Equal("abcdefg", Visible());
        Assert.Equal(
            new (FontStyle, int, Color32?)[]
            {
                (FontStyle.Bold, 20, null), (FontStyle.BoldAndItalic, 20, null), (FontStyle.BoldAndItalic, 30, null),
                (FontStyle.Normal, 20, new Color32(255, 0, 0, 128)), (FontStyle.Normal, 20, new Color32(0, 0, 255, 255)),
                (FontStyle.Normal, 20, new Color32(255, 0, 0, 128)), (FontStyle.Normal, 20, null),
            },
            chars.Select(c => (c.Style, c.Size, c.Color)).ToArray());

        // Unknown tags, unpaired tags and unreadable values stay visible character by character,
        // and none of them changes the style, size or colour.
        foreach (string written in new[] { "<u>x</u>", "a</b>", "<b>never closed", "<size=big>x</size>", "<color=#12>x</color>", "<color=nosuch>x</color>", "1 < 2 > 0", "<b>x</i>" })
        {
            TextMarkup.Parse(written, true, 20, FontStyle.Normal, chars);
            Assert.Equal(written, Visible());
            Assert.All(chars, c => Assert.Equal((FontStyle.Normal, 20, (Color32?)null), (c.Style, c.Size, c.Color)));
        }

        // the short forms read as the game's other colours do: a digit stands for itself twice
        TextMarkup.Parse("<color=#05F>x</color><color=#05F8>y</color>", true, 20, FontStyle.Normal, chars);
        // Doubling turns 0, 5 and F into 00, 55 and FF, which is 0, 85 and 255. The fourth digit,
        // 8, becomes 88, an alpha of 136.
        Assert.Equal("xy", Visible());
        Assert.Equal([new Color32(0, 85, 255, 255), new Color32(0, 85, 255, 136)], chars.Select(c => c.Color!.Value).ToArray());

        TextMarkup.Parse("<b><i>x</b></i>", true, 20, FontStyle.Normal, chars); // crossing: the italic pair holds, the bold tags show
        Assert.Equal("<b>x</b>", Visible());
        // Index 3 is the 'x', after the three characters of the opening bold tag that now show as
        // text.
        Assert.Equal(FontStyle.Italic, chars[3].Style);

        TextMarkup.Parse("<b>x</b>", false, 20, FontStyle.Italic, chars); // rich text off
        Assert.Equal("<b>x</b>", Visible());
        Assert.All(chars, c => Assert.Equal(FontStyle.Italic, c.Style));
    }

    [Fact]
    public void A_text_draws_its_markup_styles_from_their_faces_and_colours()
    {
        (EngineHost host, Canvas canvas, Font font) = Setup();
        using EngineHost _ = host;
        Text t = AddText(canvas, font, "W<b>W</b><color=#00ff00>W</color>", 400, 100);
        // Half alpha becomes 128 in the vertices. The green tag is opaque by itself, so the 128
        // expected on its quad shows that the text's alpha still applies to tagged characters.
        t.Color = new Color(1f, 1f, 1f, 0.5f);
        host.Step();
        Mesh mesh = t.CanvasRenderer.Mesh;
        var quads = Quads(mesh);
        Assert.Equal(3, quads.Count);
        Assert.Equal(Glyph(font, 'W', 20).GlyphWidth, quads[0].Max.X - quads[0].Min.X, 3);
        Assert.Equal(Glyph(font, 'W', 20, FontStyle.Bold).GlyphWidth, quads[1].Max.X - quads[1].Min.X, 3);
        Assert.Equal(new Color32(255, 255, 255, 128), mesh.Colors[0]);
        // With four vertices to a quad, index 8 is the first vertex of the third 'W'.
        Assert.Equal(new Color32(0, 255, 0, 128), mesh.Colors[8]);
        Assert.Same(font.Texture, t.CanvasRenderer.Texture);
        host.AssertNoErrors();
    }

    [Fact]
    public void A_rebuilt_atlas_rebuilds_the_texts_in_that_font_with_the_new_corners()
    {
        (EngineHost host, Canvas canvas, Font font) = Setup();
        using EngineHost _ = host;
        Text first = AddText(canvas, font, "duck", 400, 100);
        host.Step();
        Vector4 before = first.CanvasRenderer.Mesh.GetUVs(0)[0];
        Texture2D oldAtlas = font.Texture!;

        // Twenty-six capitals at size 90 need far more atlas room than "duck" at 20, which forces
        // the rebuild this test depends on.
        Text second = AddText(canvas, font, string.Concat(Enumerable.Range('A', 26).Select(c => (char)c)), 2000, 200, 90);
        host.Step(); // the second text's glyphs rebuild the atlas while the pass builds it
        host.Step(); // the first text, told of the rebuild, draws from the new atlas
        // Confirms that a rebuild really took place before the texts are compared with the new
        // atlas.
        Assert.NotSame(oldAtlas, font.Texture);
        Assert.Same(font.Texture, first.CanvasRenderer.Texture);
        Assert.Same(font.Texture, second.CanvasRenderer.Texture);
        // 'd' is the first letter of the first text and 20 its size, so its bottom left corner
        // must match the UV of that mesh's first vertex.
        font.GetCharacterInfo('d', out CharacterInfo d, 20);
        Vector4 after = first.CanvasRenderer.Mesh.GetUVs(0)[0];
        Assert.NotEqual(before, after);
        Assert.Equal(d.UVBottomLeft, new Vector2(after.X, after.Y));
        host.AssertNoErrors();
    }

    [Fact]
    public void A_text_without_a_font_set_uses_the_default_font()
    {
        (EngineHost host, Canvas canvas, Font _) = Setup();
        using EngineHost __ = host;
        // Added without AddText, which would set a font. The one from Setup is discarded for the
        // same reason.
        Text t = AddGraphic<Text>("Text", canvas.Transform, 0, 0, 200, 50);
        t.text = "ok";
        host.Step();
        Assert.Equal(FontService.DefaultFontName, t.Font!.Name);
        Assert.Equal(2, Quads(t.CanvasRenderer.Mesh).Count);
        host.AssertNoErrors();
    }
}
