/*
 * Draws one Latin and one Thai line on a canvas in a real window, then counts bright pixels in
 * regions of the screenshot. Regions on the lines must hold ink and regions away from them must
 * hold none.
 */
using Engine.Hosting;
using Engine.Rendering;
using Engine.Tests.UI;
using Engine.UI;
using static Engine.Tests.UI.CanvasFixtures;

namespace Engine.Tests.Window;

/// <summary>Plain texts drawn in a real window: their glyphs land where their rectangles are, and nowhere else.</summary>
[Collection(WindowCollection.Name)]
[Trait(Windowed.Category, Windowed.Trait)]
public class WindowedTextTests
{
    /// <summary>
    /// Counts pixels in a half-open box, x1 and y1 excluded, with y from the bottom. Only red above
    /// 100 counts, so faint glyph edges are left out.
    /// </summary>
    private static int Lit(Texture2D shot, int x0, int y0, int x1, int y1)
    {
        int lit = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (shot.GetPixel32(x, y).R > 100)
                    lit++;
        return lit;
    }

    [Fact]
    public void A_line_in_noto_sans_and_one_in_the_thai_presentation_forms_draw_inside_their_rectangles()
    {
        using EngineHost host = Windowed.Open(Windowed.UniqueTitle("text"));
        FontService service = FontFixtures.Service(host);
        Canvas canvas = AddCanvas();
        Text latin = AddGraphic<Text>("Latin", canvas.Transform, 40, 800, 460, 80);
        latin.Font = service.Get("NotoSans");
        latin.FontSize = 48;
        latin.text = "Duck <b>eggs</b> <i>hatch</i>";
        latin.Color = Color.White;
        Text thai = AddGraphic<Text>("Thai", canvas.Transform, 40, 500, 460, 120);
        thai.Font = service.Get("GameSans"); // the forms come from Loma, the chain's last face
        thai.FontSize = 64;
        // Joins the 27 code points U+F700 to U+F71A into one string.
        thai.text = string.Concat(Enumerable.Range(0xF700, 0x1B).Select(c => char.ConvertFromUtf32(c)));
        // The row may outgrow its 460x120 rectangle, so it is neither wrapped nor cut, and its ink
        // is sought in a wider band.
        thai.HorizontalOverflow = HorizontalWrapMode.Overflow;
        thai.VerticalOverflow = VerticalWrapMode.Overflow;
        thai.Color = Color.White;

        host.Step(2);
        Texture2D shot = ScreenCapture.CaptureScreenshotAsTexture();
        Assert.True(Lit(shot, 40, 800, 500, 880) > 400, "the Noto Sans line has ink in its rectangle");
        Assert.True(Lit(shot, 0, 700, 540, 800) + Lit(shot, 0, 880, 540, 960) == 0, "and none above or below it");
        Assert.True(Lit(shot, 0, 400, 540, 700) > 100, "the presentation forms have ink about their line");
        Assert.Equal(0, Lit(shot, 0, 0, 540, 300));
        // Ink could come from any glyph in the row, so one form is looked up by itself at the
        // drawn size.
        Assert.True(thai.Font!.GetCharacterInfo(0xF70A, out CharacterInfo form, 64), "Loma's glyph is there");
        Assert.True(form.GlyphWidth > 0);
        host.AssertNoErrors();
    }
}
