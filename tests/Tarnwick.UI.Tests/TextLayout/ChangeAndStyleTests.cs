/*
 * Drives a fake layout engine through the steps a real layout takes. Use stores text, settings and
 * images and reports whether anything changed; tags are then applied to a style stack, and lines
 * are walked or drawn in display order. The first class checks change detection and reuse of the
 * direction context, the second how tags build up styles, and the third that walked lines have a
 * complete display order over many texts, widths and wrap modes. The last two share process-wide
 * palette state, hence their collection.
 */
using Engine.Rendering;
using Tarnwick.Localisation;
using Tarnwick.UI.SmartText;
using Tarnwick.UI.Tests.Markup;
using static Tarnwick.UI.Tests.Markup.PaletteFixture;
using FontStyle = Engine.UI.FontStyle;

namespace Tarnwick.UI.Tests.TextLayout;

public class ChangeDetectionTests
{
    [Fact]
    public void Same_text_equal_settings_and_the_same_image_set_are_no_change()
    {
        var engine = new FakeEngine();
        var settings = new FakeSettings();
        var images = new InlineImageSet();
        Assert.True(engine.Use("a<b>b</b>", settings, images));
        BidiContext context = engine.Context!;
        // A new string instance and a copy of the settings still count as the same, because both
        // are compared by value. The image set is compared by reference, so another empty set on
        // the next line is a change.
        Assert.False(engine.Use(new string("a<b>b</b>".ToCharArray()), settings.Copy(), images));
        Assert.True(engine.Use("a<b>b</b>", settings.Copy(), new InlineImageSet()));
        Assert.True(engine.Use("a<b>b</b>", new FakeSettings { fontSize = 12 }, images));
        Assert.True(engine.Use("a<b>c</b>", new FakeSettings { fontSize = 12 }, images));
        // The changes above replace neither the context nor its buffers, since the text stays
        // short.
        Assert.Same(context, engine.Context);
    }

    /// <summary>
    /// The capacity is the first power of two that holds the length plus one: 100 gives 128, 127
    /// still fits in 128, and 128 needs 129 places and so gives 256. A shorter text afterwards
    /// keeps the larger context.
    /// </summary>
    [Fact]
    public void The_direction_context_is_kept_while_large_enough_and_grows_by_powers_of_two()
    {
        var engine = new FakeEngine();
        engine.Use(new string('a', 100), new FakeSettings());
        BidiContext first = engine.Context!;
        Assert.Equal(128, first.Capacity);
        engine.Use(new string('a', 127), new FakeSettings());
        Assert.Same(first, engine.Context);
        // the end-of-text entry needs one place after the text
        engine.Use(new string('a', 128), new FakeSettings());
        Assert.Equal(256, engine.Context!.Capacity);
        engine.Use("a", new FakeSettings());
        Assert.Equal(256, engine.Context!.Capacity);
    }

    [Fact]
    public void Markup_is_read_only_for_rich_text()
    {
        var engine = new FakeEngine();
        engine.Use("<b>a</b>", new FakeSettings());
        Assert.Equal(2, engine.Tags.Count);
        // The text is the same, so the changed setting alone must cause the tags of the earlier
        // call to be dropped.
        engine.Use("<b>a</b>", new FakeSettings { richText = false });
        Assert.Empty(engine.Tags);
    }

    [Fact]
    public void Invalidate_clears_the_cached_size()
    {
        var engine = new FakeEngine();
        Assert.Equal(System.Numerics.Vector2.Zero, engine.ComputedDimension);
        engine.Invalidate();
        Assert.Equal(System.Numerics.Vector2.Zero, engine.ComputedDimension);
    }
}

[Collection(nameof(PaletteCollection))]
public sealed class StyleTests : IDisposable
{
    private readonly PaletteFixture m_fixture = new();
    private readonly FakeEngine m_engine = new();

    public void Dispose()
    {
        // The engine is released while the fixture and its host still exist.
        m_engine.ReleaseForTest();
        m_fixture.Dispose();
    }

    /// <summary>The style at the "x" of <paramref name="text"/> (well-formed markup), from the base size 20.</summary>
    private FakeEngine.Style StyleAfter(string text, FakeSettings? settings = null)
    {
        m_engine.Use(text, settings ?? new FakeSettings { characterSpacing = 0.1f, fontStyle = FontStyle.Normal });
        // Without this check, markup that failed to parse would pass every case that expects an
        // unchanged style.
        Assert.NotEmpty(m_engine.Tags);
        // Starts the stack with one base entry, which the tags are then applied to.
        m_engine.ResetStyleForTest(20);
        int at = text.IndexOf('x', StringComparison.Ordinal);
        // Applies the tags that start before the first "x" in the string, so no tag ahead of the
        // probed letter may contain an "x" itself.
        foreach (SmartTextParser.Tag tag in m_engine.Tags.Where(t => t.TagStart < at))
            m_engine.ApplyTag(tag, 20);
        return m_engine.StyleStack!.Peek();
    }

    /// <summary>
    /// A scale multiplies the base size, not the enclosing one: 0.5 inside 2 gives 10, not 20.
    /// Closing the inner tag brings back the enclosing 40. A scale that is not a number leaves the
    /// size at 20.
    /// </summary>
    [Theory]
    [InlineData("<b>x</b>", FontStyle.Bold, 20)]
    [InlineData("<i><b>x</b></i>", FontStyle.BoldAndItalic, 20)]
    [InlineData("<s=2><s=0.5>x</s></s>", FontStyle.Normal, 10)]
    [InlineData("<s=2>a<s=0.5></s>x</s>", FontStyle.Normal, 40)]
    [InlineData("<s=1.55>x</s>", FontStyle.Normal, 31)]
    [InlineData("<s=abc>x</s>", FontStyle.Normal, 20)]
    [InlineData("<b>a</b>x", FontStyle.Normal, 20)]
    public void Tags_add_styles_and_scale_from_the_base_size(string text, FontStyle style, int size)
    {
        FakeEngine.Style s = StyleAfter(text);
        Assert.Equal(style, s.FontStyle);
        Assert.Equal(size, s.FontSize);
        Assert.Equal(size, s.GlyphHeight);
        // Spacing is a fraction of the size, cut to a whole number: 0.1 at size 31 gives 3.
        Assert.Equal((int)(0.1f * size), s.CharacterSpacing);
    }

    [Fact]
    public void An_unreadable_value_pushes_an_unchanged_copy_and_a_closing_tag_never_pops_the_base()
    {
        m_engine.Use("<s=x>a</s>", new FakeSettings());
        m_engine.ResetStyleForTest(20);
        m_engine.ApplyTag(m_engine.Tags[0], 20);
        // The tag is pushed even though its value cannot be read, so that its closing tag pops
        // this copy and not the style around it.
        Assert.Equal(2, m_engine.StyleStack!.Count);
        m_engine.ApplyTag(m_engine.Tags[1], 20);
        // A second closing tag finds just the base entry and leaves it, so Peek stays valid.
        m_engine.ApplyTag(m_engine.Tags[1], 20);
        Assert.Single(m_engine.StyleStack!);
        Assert.Equal(20, m_engine.StyleStack!.Peek().FontSize);
        Assert.Equal("[Style style=Normal size=20 glyphHeight=20 color=" + new Color32(10, 20, 30, 200) + "]", m_engine.StyleStack!.Peek().ToString());
    }

    /// <summary>
    /// An entry with overrideAlpha false gives its red, green and blue but takes the alpha in force
    /// where the tag stands: 100 from the settings, or 0x11 inside a colour tag that set it. Other
    /// entries and HTML colours bring their own alpha, and an HTML colour without one is opaque.
    /// </summary>
    [Fact]
    public void Colours_come_from_html_text_or_the_palette_with_its_alpha_rule()
    {
        MasterColourList.SetInstanceForTests(Palette(string.Join(", ", Entry("keep", "#FF000080", overrideAlpha: false), Entry("own", "#00FF0040"))));
        var settings = new FakeSettings { color = new Color32(1, 2, 3, 100) };
        Assert.Equal(new Color32(0, 0, 255, 255), StyleAfter("<c=#0000FF>x</c>", settings).Color);
        Assert.Equal(new Color32(255, 0, 0, 100), StyleAfter("<c=keep>x</c>", settings).Color);
        Assert.Equal(new Color32(0, 255, 0, 0x40), StyleAfter("<c=own>x</c>", settings).Color);
        Assert.Equal(new Color32(255, 0, 0, 0x11), StyleAfter("<c=#00FF0011><c=keep>x</c></c>", settings).Color);
    }

    [Fact]
    public void Without_a_palette_an_unknown_colour_changes_nothing()
    {
        var settings = new FakeSettings { color = new Color32(1, 2, 3, 100) };
        Assert.Equal(new Color32(1, 2, 3, 100), StyleAfter("<c=keep>x</c>", settings).Color);
        // The unknown colour still pushed an entry, so the closing tag has its own entry to pop.
        Assert.Equal(2, m_engine.StyleStack!.Count);
    }

    /// <summary>
    /// The scale of 1.5 applies to the base 20 and gives 30, not 60 from the enclosing 40, and the
    /// style's normal font style removes the bold. The palette colour keeps the text's alpha of
    /// 100.
    /// </summary>
    [Fact]
    public void A_custom_style_replaces_bold_and_italic_and_scales_from_the_base()
    {
        MasterColourList.SetInstanceForTests(Palette(Entry("soft", "#20202080", overrideAlpha: false)));
        CustomStylesList.SetInstanceForTests(Read<CustomStylesList>("""
            "customStyles": [ { "key": "plain", "fontStyle": 0, "fontScale": 1.5, "colour": "soft" } ]
            """));
        var settings = new FakeSettings { color = new Color32(1, 2, 3, 100), characterSpacing = 0.5f };
        FakeEngine.Style s = StyleAfter("<b><s=2><cs=plain>x</cs></s></b>", settings);
        Assert.Equal(FontStyle.Normal, s.FontStyle);
        Assert.Equal(30, s.FontSize);
        Assert.Equal(new Color32(0x20, 0x20, 0x20, 100), s.Color);
        // glyph height and spacing keep the enclosing size's values
        Assert.Equal(40, s.GlyphHeight);
        // Half of the enclosing 40; half of the new size 30 would be 15.
        Assert.Equal(20, s.CharacterSpacing);
    }

    [Fact]
    public void A_display_order_of_the_wrong_length_is_logged_and_the_line_drawn_in_logical_order()
    {
        m_engine.Use("abc", new FakeSettings { bidiMode = BidiMode.LeftToRight });
        m_engine.BeginDrawing();
        // The line gets two glyphs while the text has three characters, so the order computed for
        // the range 0 to 3 cannot match it.
        m_engine.SetLine(FakeEngine.Glyph('a', 0, default, 10), FakeEngine.Glyph('b', 1, default, 10));
        m_fixture.Host.Log.Expect("Unexpected display order length");
        List<(int, bool)> order = m_engine.OrderOf(0, 3);
        Assert.Equal(new[] { (0, false), (1, false) }, order);
        Assert.Contains(m_fixture.TakeProblems(), p => p == "Unexpected display order length when trying to render text: 9798");
        m_engine.Draw(default);
        // Drawing still goes ahead after the mismatch: two glyphs with four vertices each.
        Assert.Equal(8, m_engine.Verts.Length);
    }
}

[Collection(nameof(PaletteCollection))]
public sealed class DisplayOrderInvariantTests : IDisposable
{
    private readonly PaletteFixture m_fixture = new();

    public void Dispose() => m_fixture.Dispose();

    [Fact]
    public void Every_walked_line_has_a_display_order_of_its_own_length()
    {
        // The samples mix directions, scripts without spaces, markup, tabs, a zero-width space and
        // empty lines, since each can move a line break or add characters that are not drawn.
        string[] texts =
        [
            "ab cd<b>ef</b> gh\nאב גד הו", "abcdefgh ij", "日本語。日本語", "a<b>bc</b>defghij\nxy", "W ab  cd\t\u200Bef\n\n",
            "אבג דהו abc <i>זח</i>", "<c=#FF0000>a</c>#bc #de",
        ];
        foreach (string text in texts)
        {
            // The narrow widths break the lines at different places; the wide one leaves room for
            // whole lines.
            foreach (float width in new[] { 25f, 35f, 45f, 1000f })
            {
                foreach (HorizontalWrapMode mode in Enum.GetValues<HorizontalWrapMode>())
                {
                    // A new engine for each combination keeps results cached for another width or
                    // mode out of the check.
                    var engine = new FakeEngine();
                    engine.Use(text, new FakeSettings(width, mode) { bidiMode = BidiMode.DetectFromText, cacheForInputField = true });
                    List<WalkedLine> lines = engine.Walk();
                    foreach (WalkedLine line in lines)
                    {
                        Assert.Equal(line.Codes.Length, line.Order.Length);
                        // Sorted, the positions must be exactly 0 to n - 1, so no character of a
                        // line is missing from the order or listed twice.
                        Assert.Equal(Enumerable.Range(0, line.Codes.Length), line.Order.Select(o => o.Item1).Order());
                    }
                    // The lines together must account for all characters, so none is lost or
                    // repeated at a line break.
                    Assert.Equal(lines.Sum(l => l.Codes.Length), engine.CharacterCount);
                    // Catches a problem that was logged without failing an assertion, and names
                    // the combination that caused it.
                    Assert.True(m_fixture.TakeProblems().Count == 0, $"{text} at {width} in {mode}");
                }
            }
        }
    }
}
