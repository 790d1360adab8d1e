/*
 * Checks the whole path from text to mesh: "Duck pond" has nine characters and its space gets no
 * quad.
 */
using Tarnwick.UI.Tests.Markup;

namespace Tarnwick.UI.Tests.TextComponent;

[Collection(nameof(PaletteCollection))]
public sealed class SmokeTests
{
    [Fact]
    public void A_text_draws_one_quad_per_visible_character()
    {
        using var f = new TextFixture();
        var text = f.AddText("Duck pond");
        f.Frame();
        Assert.Equal(8, TextFixture.Quads(TextFixture.Mesh(text)).Count);
    }
}
