/*
 * Checks how named text styles and markup tags turn into a font style, size factor, colour and
 * alpha rule. Each test starts with a fresh palette and style list installed as the static
 * instances, which the styles and MarkupColours consult. A style's colour is either an HTML colour
 * or a palette key; resolved colours are cached until the palette announces an override change.
 * Several tests therefore read a style first, to fill that cache, and only then alter the palette.
 */
using Engine.Rendering;
using Tarnwick.UI.SmartText;
using static Tarnwick.UI.Tests.Markup.PaletteFixture;

namespace Tarnwick.UI.Tests.Markup;

/// <summary>
/// The palette and style list are installed statically, so these tests share a collection: xUnit
/// runs the tests of one collection one after another.
/// </summary>
[Collection(nameof(PaletteCollection))]
public sealed class CustomStylesTests : IDisposable
{
    private static readonly Color s_magenta = new(1f, 0f, 1f, 1f);

    private readonly PaletteFixture m_fixture = new();

    /// <summary>
    /// The base set has "text", which overrides alpha, and "soft", which does not. The "dark"
    /// override redefines only "text", at index 0.
    /// </summary>
    private readonly MasterColourList m_palette = Palette(
        string.Join(", ", Entry("text", "#101010"), Entry("soft", "#20202080", overrideAlpha: false)),
        ("dark", Entry("text", "#EEEEEE")));

    /// <summary>
    /// "soft" and "lost" leave out font style and scale, which read as 0 and 1. "lost" points to a
    /// key the palette does not have.
    /// </summary>
    private readonly CustomStylesList m_styles = Read<CustomStylesList>(""""
        "customStyles": [
            { "key": "title", "fontStyle": 1, "fontScale": 1.5, "colour": "text" },
            { "key": "glass", "fontStyle": 2, "fontScale": 0.8, "colour": "#00FF0080" },
            { "key": "named", "fontStyle": 3, "fontScale": 1, "colour": "Orange" },
            { "key": "soft", "colour": "soft" },
            { "key": "lost", "colour": "no_such_key" }
        ]
        """");

    public CustomStylesTests()
    {
        MasterColourList.SetInstanceForTests(m_palette);
        CustomStylesList.SetInstanceForTests(m_styles);
    }

    public void Dispose() => m_fixture.Dispose();

    /// <summary>
    /// Asserts the parse, so a mistyped expected colour fails here and is not compared as a default
    /// value.
    /// </summary>
    private static Color Hex(string html)
    {
        Assert.True(HtmlColour.TryParse(html, out Color colour));
        return colour;
    }

    [Theory]
    [InlineData("title", 1, 1.5f, "#101010", true)]        // a palette key whose entry overrides alpha
    [InlineData("glass", 2, 0.8f, "#00FF0080", false)]     // an HTML colour never overrides alpha
    [InlineData("named", 3, 1f, "#FFA500", false)]
    [InlineData("soft", 0, 1f, "#20202080", false)]        // a palette entry that keeps the text's alpha
    public void A_style_gives_its_font_style_size_factor_colour_and_alpha_rule(string key, int fontStyle, float scale, string colour, bool overrideAlpha)
    {
        CustomStylesList.StyleInfo style = m_styles.GetStyle(key);

        Assert.Equal(new CustomStylesList.StyleInfo(fontStyle, scale, Hex(colour), overrideAlpha), style);
        Assert.Empty(m_fixture.TakeProblems());
    }

    [Fact]
    public void An_unknown_style_is_magenta_at_base_size_in_normal_style_without_a_message()
    {
        // "Title" is unknown because style keys are matched with their case; the list holds
        // "title".
        Assert.Equal(new CustomStylesList.StyleInfo(0, 1f, s_magenta, false), m_styles.GetStyle("Title"));
        Assert.Equal(new CustomStylesList.StyleInfo(0, 1f, s_magenta, false), m_styles.GetStyle(null));
        Assert.Empty(m_fixture.TakeProblems());
    }

    [Fact]
    public void A_style_naming_a_missing_palette_key_is_magenta_overriding_alpha_with_the_palette_warning_once()
    {
        // Alpha is overridden here, unlike for an unknown style: the style exists and the palette
        // supplies the magenta. The second call gives the same answer without a second warning.
        Assert.Equal(new CustomStylesList.StyleInfo(0, 1f, s_magenta, true), m_styles.GetStyle("lost"));
        Assert.Equal(new CustomStylesList.StyleInfo(0, 1f, s_magenta, true), m_styles.GetStyle("lost"));
        Assert.Equal(["Couldn't find Colour: no_such_key"], m_fixture.TakeProblems());   // resolved once, then kept
    }

    [Fact]
    public void Without_a_palette_a_palette_key_reads_as_magenta_not_overriding_alpha()
    {
        MasterColourList.SetInstanceForTests(null);
        // Only the colour falls back; font style 1 and factor 1.5 still come from the style.
        Assert.Equal(new CustomStylesList.StyleInfo(1, 1.5f, s_magenta, false), m_styles.GetStyle("title"));
        Assert.Equal(Hex("#00FF0080"), m_styles.GetStyle("glass").Colour);
    }

    [Fact]
    public void Style_colours_are_resolved_again_after_every_override_change()
    {
        Assert.Equal(Hex("#101010"), m_styles.GetStyle("title").Colour);

        // kept until the palette changes
        m_palette.ActiveOverrideIndex = 0;
        Assert.Equal(Hex("#101010"), m_styles.GetStyle("title").Colour);

        // The index is already 0, yet the call must still drop the cached colour.
        m_palette.SetActiveOverride(0);
        Assert.Equal(Hex("#EEEEEE"), m_styles.GetStyle("title").Colour);
        m_palette.UnsetActiveOverride();
        Assert.Equal(Hex("#101010"), m_styles.GetStyle("title").Colour);
        m_palette.SetActiveOverride("dark");
        Assert.Equal(Hex("#EEEEEE"), m_styles.GetStyle("title").Colour);

        // a refused switch keeps the cache
        m_palette.ActiveOverrideIndex = -1;
        // With one override, index 4 is out of bounds. The index was just set to -1, so resolving
        // again would give #101010; still reading #EEEEEE proves that the refusal left the cache
        // alone.
        m_palette.SetActiveOverride(4);
        Assert.Equal(Hex("#EEEEEE"), m_styles.GetStyle("title").Colour);
        Assert.Equal(["Requested colour set override outside bounds."], m_fixture.TakeProblems());
    }

    [Fact]
    public void A_repeated_or_empty_style_key_is_left_out_with_an_error_and_the_first_style_is_kept()
    {
        CustomStylesList styles = Read<CustomStylesList>("""
            "customStyles": [
                { "key": "a", "fontStyle": 1, "colour": "#FFF" }, { "key": "a", "colour": "#000" }, { "colour": "#000" }, null,
                { "key": "b", "fontStyle": 9, "fontScale": 0, "colour": "" } ]
            """);
        m_fixture.Host.Log.Expect("CustomStylesList");

        // The first lookup builds the key table, which logs the repeated and the empty key. The
        // first "a" wins, hence font style 1.
        Assert.Equal(1, styles.GetStyle("a").FontStyle);
        Assert.Equal(
            [
                "CustomStylesList: the key \"a\" is repeated; the first entry is kept.",
                "CustomStylesList: an entry has an empty key and is skipped.",
            ],
            m_fixture.TakeProblems());
        // The full check returns its findings as a list and goes further than the lookup: it also
        // names the null entry and the three bad values of "b".
        Assert.Equal(
            [
                "CustomStylesList: the key \"a\" is repeated; the first entry is kept.",
                "CustomStylesList: an entry has an empty key and is skipped.",
                "CustomStylesList: an entry of the list is empty.",
                "CustomStylesList: the style \"b\" has the font style 9 (0 to 3).",
                "CustomStylesList: the style \"b\" has the size factor 0 (a positive number).",
                "CustomStylesList: the style \"b\" names no colour.",
            ],
            styles.FindKeyProblems());
        Assert.Empty(m_styles.FindKeyProblems());
        styles.InvalidateColourCache();   // empty entries are passed over
    }

    /// <summary>
    /// The text's alpha is 0x40. "soft" is #20202080 but keeps that alpha, giving #20202040; "text"
    /// overrides it with FF, and "#00FF0080" brings its own 80.
    /// </summary>
    [Theory]
    // colour tags: an HTML colour brings its alpha; a palette colour brings it only when it overrides alpha
    [InlineData("#00FF0080", "#00FF0080")]
    [InlineData("lime", "#00FF00FF")]
    [InlineData("text", "#101010FF")]
    [InlineData("soft", "#20202040")]
    [InlineData("missing", "#FF00FFFF")]
    public void A_colour_tag_takes_the_alpha_of_an_HTML_colour_and_of_a_palette_entry_only_when_it_overrides(string value, string expected)
    {
        var current = new Color32(200, 200, 200, 0x40);
        Assert.True(MarkupColours.TryGetTagColour(value, current, out Color32 colour));
        Assert.True(HtmlColour.TryParse(expected, out Color32 want));
        Assert.Equal(want, colour);
        // The "missing" row can leave a palette warning; messages are collected here without being
        // compared.
        m_fixture.TakeProblems();
    }

    /// <summary>
    /// A style differs from a colour tag for HTML colours: "glass" names #00FF0080 but keeps the
    /// text's 0x40. An unknown style still succeeds, as magenta with the text's alpha.
    /// </summary>
    [Theory]
    [InlineData("title", "#101010FF")]
    [InlineData("glass", "#00FF0040")]
    [InlineData("soft", "#20202040")]
    [InlineData("unknown", "#FF00FF40")]
    public void A_style_tag_applies_the_same_alpha_rule(string key, string expected)
    {
        var current = new Color32(200, 200, 200, 0x40);
        Assert.True(MarkupColours.TryGetStyle(key, current, out _, out Color32 colour));
        Assert.True(HtmlColour.TryParse(expected, out Color32 want));
        Assert.Equal(want, colour);
    }

    /// <summary>
    /// On failure the out colour is the current one, so a caller can use it without checking the
    /// result.
    /// </summary>
    [Fact]
    public void Without_the_assets_the_tags_leave_the_colour_unchanged()
    {
        MasterColourList.SetInstanceForTests(null);
        CustomStylesList.SetInstanceForTests(null);
        var current = new Color32(1, 2, 3, 4);

        Assert.False(MarkupColours.TryGetTagColour("text", current, out Color32 colour));
        Assert.Equal(current, colour);
        Assert.False(MarkupColours.TryGetStyle("title", current, out _, out colour));
        Assert.Equal(current, colour);
        Assert.True(MarkupColours.TryGetTagColour("#0000", current, out colour));   // an HTML colour needs no palette
        Assert.Equal(new Color32(0, 0, 0, 0), colour);
    }
}
