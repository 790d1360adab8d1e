/*
 * Runs the layout engine on real font metrics, where the other layout tests use fixed ones.
 * ServiceEngine answers the glyph queries from the font's character info, and the settings derive
 * their ratios from the font's own measures. One test draws a single unwrapped line and compares
 * pen positions and texture corners with the glyph data; the other lays out whole paragraphs in
 * several scripts and checks that they stay in their box. Both set up the host's font service
 * before asking it for a font, and hand text and settings to the engine before reading its
 * vertices.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;
using Tarnwick.UI.SmartText;
using Font = Engine.UI.Font;
using FontStyle = Engine.UI.FontStyle;
using Tarnwick.Localisation;
using HorizontalWrapMode = Tarnwick.UI.SmartText.HorizontalWrapMode;

namespace Tarnwick.UI.Tests.TextLayout;

/// <summary>The layout over the engine's glyph service, with the shipped Noto Sans.</summary>
public sealed class GlyphServiceTests : IDisposable
{
    private sealed class ServiceSettings : ATextLayoutSettings<Font>
    {
        /// <summary>
        /// Both ratios are free of the size the font was measured at; a line height of 30 at font
        /// size 20, for instance, gives 1.5 per unit, hence 36 at size 24.
        /// </summary>
        public override float GetFontAscentRatio() => font!.Ascent / font.LineHeight;
        public override float GetFontSizeToLineHeightRatio() => font!.LineHeight / font.FontSize;
        public override float GetCapHeight(int size, FontStyle fontStyle) => size;
    }

    private sealed class ServiceEngine : ATextLayoutEngine<Font>
    {
        public bool Use(string text, ServiceSettings settings) => HandleTextAndSettingsChanged(text, settings, null);

        /// <summary>
        /// Walks without wrapping at the settings' own size, so Use must have been called first.
        /// </summary>
        public List<(float Width, float Height, int[] Raw, int[] Skips)> Draw()
        {
            var lines = new List<(float, float, int[], int[])>();
            ResetGeometry();
            TextWalker(m_settings!.fontSize, LayoutMode.Rendering, (w, h) =>
            {
                // Copied inside the callback, while the caches still describe this line.
                lines.Add((w, h, s_lineCharInfoCache.Items.Take(s_lineCharInfoCache.Length).Select(e => e.CharIndex).ToArray(), s_skipList.ToArray()));
                // The pen starts at the origin for each line, so in a text of one line a vertex
                // position can be compared directly with sums of advances.
                DrawLine(Vector2.Zero, h, 0f);
                return true;
            });
            return lines;
        }

        public Vector2 Box => m_settings!.generationExtents;

        // the characters drawn are those after the direction pass (shaped Arabic forms, Thai reformatting)
        protected override void PrepareAllCharactersInTexture(int baseFontSize) =>
            m_settings!.font!.RequestCharactersInTexture(new string(m_bidiContext!.Text, 0, m_bidiContext.Length), baseFontSize, m_settings.fontStyle);

        protected override bool GetCharData(int charIndex, char index, Color32 color, int size, FontStyle fontStyle, out TextLayoutCharData charData)
        {
            bool found = m_settings!.font!.GetCharacterInfo(index, out CharacterInfo info, size, fontStyle);
            charData = new TextLayoutCharData
            {
                CharIndex = charIndex, Index = index, Size = size, Advance = info.Advance, Color = color, Scale = 1f,
                MinX = info.MinX, MaxX = info.MaxX, MinY = info.MinY, MaxY = info.MaxY,
                UVMin = info.UVBottomLeft, UVMax = info.UVTopRight, Flipped = info.Rotated,
            };
            // False marks a glyph the font lacks; the layout then lists its raw index among the
            // skips, as the first test shows.
            return found;
        }

        protected override bool GetCharDataLayoutOnly(char index, int size, FontStyle fontStyle, out TextLayoutCharData charData)
        {
            // Goes through GetCharAdvance so that the two measuring queries cannot disagree.
            bool found = GetCharAdvance(index, size, fontStyle, out float advance);
            charData = new TextLayoutCharData { Index = index, Size = size, Advance = advance };
            return found;
        }

        protected override bool GetCharAdvance(char index, int size, FontStyle fontStyle, out float advance)
        {
            // The same lookup as in GetCharData, with the same size and style, so measured and
            // drawn widths match.
            bool found = m_settings!.font!.GetCharacterInfo(index, out CharacterInfo info, size, fontStyle);
            advance = info.Advance;
            return found;
        }
    }

    /// <summary>
    /// Each test gets a host of its own, and with it a font service whose folder and lookup it can
    /// change without touching the other tests.
    /// </summary>
    private readonly EngineHost m_host = EngineHost.CreateHeadless(new HostOptions { EchoLog = false });

    public void Dispose() => m_host.Dispose();

    [Fact]
    public void Real_glyphs_are_placed_by_their_advances_and_a_glyph_the_font_lacks_is_skipped()
    {
        FontService service = FontService.For(m_host);
        service.FontFolder = Path.Combine(Resources.ContentRoot, "Fonts");
        // Leaves the result to the shipped fonts: a font installed on the machine could otherwise
        // supply the letter that is meant to be missing.
        service.SystemFontLookup = null;
        Font font = service.Get("NotoSans")!;
        var settings = new ServiceSettings { font = font, fontSize = 24, horizontalOverflow = HorizontalWrapMode.Overflow, generationExtents = new Vector2(1000f, 100f), color = new Color32(255, 255, 255, 255) };
        var engine = new ServiceEngine();
        // Noto Sans has no Arabic letters: the beh is skipped and takes no space
        engine.Use("Hi\u0628!", settings);
        var line = Assert.Single(engine.Draw());

        // Looked up at 24, the size of the settings, because advances and boxes depend on it.
        Assert.True(font.GetCharacterInfo('H', out CharacterInfo h, 24));
        Assert.True(font.GetCharacterInfo('i', out CharacterInfo i, 24));
        Assert.True(font.GetCharacterInfo('!', out CharacterInfo bang, 24));
        // The width is exactly the three advances: nothing is added between glyphs or for the
        // missing letter.
        Assert.Equal(h.Advance + i.Advance + bang.Advance, line.Width);
        // "H", "i" and "!" keep their places 0, 1 and 3 in the raw text; 4 is the text's length,
        // an end entry that adds neither width nor a quad.
        Assert.Equal(new[] { 0, 1, 3, 4 }, line.Raw);
        Assert.Equal(new[] { 2 }, line.Skips);
        // Compared to three decimals, as the layout may round its floats in another order than
        // this expression.
        Assert.Equal(font.LineHeight / font.FontSize * 24, line.Height, 3);

        // the "i" quad starts at the pen after "H", its corners the glyph's box and atlas corners
        Engine.UI.UIVertex topLeft = engine.Verts.Items[4];
        // Four vertices make a quad, so index 4 is the first corner of the second glyph; its
        // height is measured from a baseline at 0.
        Assert.Equal(new Vector3(h.Advance + i.MinX, i.MaxY, 0f), topLeft.Position);
        // The engine was given only the bottom-left and top-right corners and the rotation flag,
        // so this checks that it works out the other corners properly.
        Assert.Equal(i.UVTopLeft, new Vector2(topLeft.UV0.X, topLeft.UV0.Y));
        // Three visible glyphs of four vertices each; the skipped letter leaves no empty quad.
        Assert.Equal(12, engine.Verts.Length);
    }

    /// <summary>
    /// The first value only names the case in failure messages; the second is laid out. The Latin
    /// text carries bold and colour tags, which needs rich text switched on.
    /// </summary>
    public static TheoryData<string, string> Paragraphs => new()
    {
        { "latin", "The <b>ducklings</b> paddle round the <color=#FFCC00>old stone bridge</color> while Daisy sorts the reeds by the pond." },
        { "greek", "Τα παπάκια κολυμπούν γύρω από την παλιά πέτρινη γέφυρα, ενώ η Ντέιζι τακτοποιεί τα καλάμια." },
        { "cyrillic", "Утята плавают вокруг старого каменного моста, пока Дейзи перебирает камыши у пруда." },
        { "arabic", "تسبح البطات الصغيرة حول الجسر الحجري القديم بينما ترتب ديزي القصب قرب البركة." },
        // Thai goes through the direction pass (its reformatting) like every text here
        { "thai", "ลูกเป็ดว่ายน้ำรอบสะพานหินเก่า ขณะที่เดซี่จัดต้นกกริมบ่อน้ำ" },
    };

    [Theory]
    [MemberData(nameof(Paragraphs))]
    public void Real_paragraphs_wrap_inside_their_box_in_every_script(string script, string text)
    {
        FontService service = FontService.For(m_host);
        service.FontFolder = Path.Combine(Resources.ContentRoot, "Fonts");
        service.SystemFontLookup = null;
        // With the pivot in the middle, the box of 240 by 400 runs from -120 to 120 across and
        // from -200 to 200 upwards, the limits used below.
        var settings = new ServiceSettings
        {
            font = service.Get("GameSans")!, fontSize = 20, horizontalOverflow = HorizontalWrapMode.Wrap,
            verticalOverflow = VerticalWrapMode.Truncate, lineSpacing = 1f, textAnchor = TextAnchor.MiddleCenter,
            pivot = new Vector2(0.5f, 0.5f), generationExtents = new Vector2(240f, 400f), color = new Color32(255, 255, 255, 255),
            richText = true, bidiMode = BidiMode.DetectFromText,
        };
        var engine = new ServiceEngine();
        engine.Populate(text, settings, null);

        // At least 20 glyphs must be drawn, so that a font lacking the script, whose letters would
        // be skipped, cannot pass the box checks with next to nothing on screen.
        Assert.True(engine.Verts.Length >= 4 * 20, script + ": " + engine.Verts.Length + " vertices");
        Vector2 size = engine.ComputedDimension;
        // The lower limit is 40, twice the font size; the upper one is the height of the box.
        Assert.True(size.Y > 2f * 20f && size.Y <= 400f, script + ": wrapped into several lines");
        // Needs no allowance, unlike the quads below, whose ink may pass the advance.
        Assert.True(size.X <= 240f, script);
        // every quad lies inside the box (a glyph's ink may reach a pixel or two past its advance)
        for (int v = 0; v < engine.Verts.Length; v++)
        {
            Vector3 p = engine.Verts.Items[v].Position;
            Assert.InRange(p.X, -120f - 3f, 120f + 3f);
            // No allowance vertically, so ink above the first line or below the last must also
            // stay inside the box.
            Assert.InRange(p.Y, -200f, 200f);
        }
        // centred vertically: the ink is spread about the middle of the box
        float top = Enumerable.Range(0, engine.Verts.Length).Max(v => engine.Verts.Items[v].Position.Y);
        float bottom = Enumerable.Range(0, engine.Verts.Length).Min(v => engine.Verts.Items[v].Position.Y);
        // The sum is 0 when the ink is exactly centred; a top of 60 and a bottom of -50 give 10,
        // well within the 55 allowed for a height of 110. The margin leaves room for ink that does
        // not fill its lines evenly.
        Assert.InRange(top + bottom, -size.Y * 0.5f, size.Y * 0.5f);
    }
}
