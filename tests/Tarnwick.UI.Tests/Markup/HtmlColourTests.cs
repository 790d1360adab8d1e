/*
 * Pins down which strings HtmlColour accepts: hexadecimal forms after a # and a fixed list of
 * names in any case. Accepted strings are read through both the byte and the float overload, and
 * rejected ones must also fail IsHtmlColour.
 */
using Engine.Rendering;
using Tarnwick.UI.SmartText;

namespace Tarnwick.UI.Tests.Markup;

public class HtmlColourTests
{
    /// <summary>
    /// In the short forms each digit is doubled: #F80 is FF 88 00, or 255, 136, 0, and the last 8
    /// of #f808 gives alpha 136. Without alpha digits the colour is opaque.
    /// </summary>
    [Theory]
    [InlineData("#F80", 255, 136, 0, 255)]
    [InlineData("#f808", 255, 136, 0, 136)]
    [InlineData("#12AbEf", 0x12, 0xAB, 0xEF, 255)]
    [InlineData("#12abef80", 0x12, 0xAB, 0xEF, 0x80)]
    [InlineData("#00000000", 0, 0, 0, 0)]
    [InlineData("red", 255, 0, 0, 255)]
    [InlineData("RED", 255, 0, 0, 255)]
    [InlineData("DarkBlue", 0, 0, 160, 255)]
    [InlineData("lightblue", 173, 216, 230, 255)]
    [InlineData("grey", 128, 128, 128, 255)]
    [InlineData("magenta", 255, 0, 255, 255)]
    [InlineData("Aqua", 0, 255, 255, 255)]
    public void Numeric_forms_and_names_read_as_colours(string text, int r, int g, int b, int a)
    {
        Assert.True(HtmlColour.TryParse(text, out Color32 colour));
        Assert.Equal(new Color32((byte)r, (byte)g, (byte)b, (byte)a), colour);
        Assert.True(HtmlColour.TryParse(text, out Color floats));
        Assert.Equal(colour.ToColor(), floats);
    }

    /// <summary>
    /// Only 3, 4, 6 or 8 digits are accepted. "#-12" has a fitting length but a sign is no digit,
    /// spaces are not trimmed, and "gray" is not listed although "grey" is.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("#")]
    [InlineData("#12")]
    [InlineData("#12345")]
    [InlineData("#1234567")]
    [InlineData("#123456789")]
    [InlineData("#GGG")]
    [InlineData("#-12")]
    [InlineData("FF8800")]
    [InlineData(" red")]
    [InlineData("red ")]
    [InlineData("gray")]
    [InlineData("text_primary")]
    public void Everything_else_is_no_colour(string text)
    {
        Assert.False(HtmlColour.TryParse(text, out Color32 colour));
        Assert.Equal(default, colour);
        Assert.False(HtmlColour.IsHtmlColour(text));
    }

    [Fact]
    public void Every_name_the_game_knows_reads_in_any_case()
    {
        string[] names = ["red", "cyan", "blue", "darkblue", "lightblue", "purple", "yellow", "lime", "fuchsia", "white", "silver",
            "grey", "black", "orange", "brown", "maroon", "green", "olive", "navy", "teal", "aqua", "magenta"];
        // Compares the order as well as the content, so adding or moving a name needs a change
        // here.
        Assert.Equal(names, HtmlColour.Names);
        Assert.All(names, n => Assert.True(HtmlColour.IsHtmlColour(n.ToUpperInvariant())));
    }
}
