/*
 * Tests fonts from the font service down to the pixels of their atlas. Expected metrics come from
 * Oracle and FontTables, which read the same font files directly, so the engine's figures are
 * compared with a second calculation. A test that uses a font starts its own host, gets the font
 * from the service, requests characters at a size and style, and then looks them up; a lookup
 * finds just what an earlier request put in the atlas. The later tests follow the atlas as it is
 * rebuilt, grown, reused and filled up, and count the warnings and errors logged for bad input.
 */
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;
using static Engine.Tests.UI.FontFixtures;

namespace Engine.Tests.UI;

public class FontTests
{
    /// <summary>
    /// Takes a new snapshot of the log at each call, so a test can compare the count before and
    /// after a further step.
    /// </summary>
    private static string[] Warnings(EngineHost host) =>
        host.Log.Messages.Where(m => m.Type == LogType.Warning).Select(m => m.Text).ToArray();

    /// <summary>
    /// Each row holds the font name, the file expected as its first face, and the font's own size.
    /// GameSans is a chain of several faces, and its line metrics still have to come from the first
    /// one.
    /// </summary>
    public static TheoryData<string, string, int> LineCases => new()
    {
        { "NotoSans", "NotoSans-Regular.ttf", 32 },
        { "Loma", "Loma.ttf", 32 },
        { "GameSans", "NotoSans-Regular.ttf", 32 },
    };

    /// <summary>
    /// The tables are in design units, so each expected value is units * size / units per em. With
    /// 1000 units per em and size 32 the scale is 0.032, and an ascender of 1000 gives 32 pixels.
    /// </summary>
    [Theory]
    [MemberData(nameof(LineCases))]
    public void Line_metrics_of_the_shipped_fonts_are_their_first_face_tables_at_the_font_size(string font, string face, int ownSize)
    {
        using EngineHost host = CanvasFixtures.Host();
        Font f = Service(host).Get(font)!;
        var t = new Oracle(Path.Combine(ShippedFonts, face));
        float scale = ownSize / (float)t.UnitsPerEm;
        Assert.Equal(ownSize, f.FontSize);
        Assert.True(f.Dynamic);
        Assert.Equal(t.Ascender * scale, f.Ascent, 3);
        Assert.Equal(t.Descender * scale, f.Descent, 3);
        // The descender is a signed value below the baseline, so subtracting it adds its depth to
        // the height.
        Assert.Equal((t.Ascender - t.Descender + t.LineGap) * scale, f.LineHeight, 3);
        // Line height grows linearly with the size: at 14 it is 14/32 of the height at the font's
        // own size of 32.
        Assert.Equal(f.LineHeight * 14 / ownSize, f.LineHeightAt(14), 4);
        host.AssertNoErrors();
    }

    /// <summary>
    /// The last column is the file that has to draw the glyph. It depends on both the style and the
    /// codepoint, because the chain is searched for a face that has the character.
    /// </summary>
    public static TheoryData<string, int, int, FontStyle, string> GlyphCases => new()
    {
        { "NotoSans", 'A', 12, FontStyle.Normal, "NotoSans-Regular.ttf" },
        { "NotoSans", 'g', 32, FontStyle.Normal, "NotoSans-Regular.ttf" },
        { "NotoSans", 'j', 64, FontStyle.Normal, "NotoSans-Regular.ttf" },
        { "NotoSans", 'Q', 20, FontStyle.Bold, "NotoSans-Bold.ttf" },
        { "NotoSans", 'f', 20, FontStyle.Italic, "NotoSans-Italic.ttf" },
        { "NotoSans", 'W', 27, FontStyle.BoldAndItalic, "NotoSans-BoldItalic.ttf" },
        { "NotoSans", 'Ж', 18, FontStyle.Normal, "NotoSans-Regular.ttf" },
        { "NotoSans", 'λ', 18, FontStyle.Normal, "NotoSans-Regular.ttf" },
        { "Loma", 0xF700, 24, FontStyle.Normal, "Loma.ttf" },
        { "Loma", 0x0E01, 24, FontStyle.Bold, "Loma-Bold.ttf" },
        // from later faces of the chain: the first face lacks them
        { "GameSans", 0x0E01, 24, FontStyle.Normal, "NotoSansThai-Regular.ttf" },
        { "GameSans", 0x0E01, 24, FontStyle.Bold, "NotoSansThai-Bold.ttf" },
        { "GameSans", 0x0E01, 24, FontStyle.BoldAndItalic, "NotoSansThai-Regular.ttf" }, // no bold italic face: the regular one
        { "GameSans", 0x05D0, 30, FontStyle.Normal, "NotoSansHebrew-Regular.ttf" },
        { "GameSans", 0x0628, 30, FontStyle.Normal, "NotoSansArabic-Regular.ttf" },
        { "GameSans", 0x0915, 30, FontStyle.Normal, "NotoSansDevanagari-Regular.ttf" },
        { "GameSans", 0xF70A, 30, FontStyle.Normal, "Loma.ttf" }, // Thai presentation forms: only Loma maps them
    };

    /// <summary>
    /// Runs the same codepoint through the font and through the tables of the expected face. If the
    /// font picked another face of the chain, the advance or the box would normally differ.
    /// </summary>
    [Theory]
    [MemberData(nameof(GlyphCases))]
    public void Glyph_metrics_equal_what_the_drawing_face_tables_give(string font, int codepoint, int size, FontStyle style, string face)
    {
        using EngineHost host = CanvasFixtures.Host();
        Font f = Service(host).Get(font)!;
        // The request has to come before the lookup. ConvertFromUtf32 turns the codepoint into a
        // string and would throw for a surrogate value, so the rows must not contain one.
        f.RequestCharactersInTexture(char.ConvertFromUtf32(codepoint), size, style);
        Assert.True(f.GetCharacterInfo(codepoint, out CharacterInfo info, size, style));

        var t = new Oracle(Path.Combine(ShippedFonts, face));
        int glyph = FontTables.Read(File.ReadAllBytes(Path.Combine(ShippedFonts, face))).GlyphIndex(codepoint);
        // Glyph index 0 is the font format's missing-glyph entry, so a positive index proves that
        // the row names a face that really maps the codepoint.
        Assert.True(glyph > 0, face + " has the codepoint");
        (int advance, int minX, int maxX, int minY, int maxY) = t.Glyph(glyph, size);
        Assert.Equal((codepoint, size, style), (info.Index, info.Size, info.Style));
        Assert.Equal((advance, minX, maxX, minY, maxY), (info.Advance, info.MinX, info.MaxX, info.MinY, info.MaxY));
        // Raster gives the height from ascender to descender, and this turns it back into the
        // height of an em. With 1000 units per em, ascender 1100 and descender -300, size 27 needs
        // 37.8 pixels; a raster of 38 gives 38 * 1000 / 1400 = 27.1, within the half pixel that
        // rounding may cost.
        Assert.InRange(t.Raster(size) * t.UnitsPerEm / (float)(t.Ascender - t.Descender), size - 0.5f, size + 0.5f); // an em is the size
        // the atlas corners hold the glyph's pixels, the right way up
        Texture2D atlas = f.Texture!;
        // The differences are signed, so swapped corners would give a negative size and fail here.
        Assert.Equal((info.GlyphWidth, info.GlyphHeight),
            ((int)MathF.Round((info.UVTopRight.X - info.UVBottomLeft.X) * atlas.Width), (int)MathF.Round((info.UVTopRight.Y - info.UVBottomLeft.Y) * atlas.Height)));
        Assert.True(InkIn(atlas, info) > 0, "the glyph's atlas rectangle has ink");
        Assert.False(info.Rotated);
        host.AssertNoErrors();
    }

    /// <summary>
    /// Counts the pixels with any alpha inside the glyph's rectangle. The info must have been
    /// looked up after the last rebuild of this atlas, because a rebuild moves the corners. A glyph
    /// without a quad, such as a space, gives 0.
    /// </summary>
    private static int InkIn(Texture2D atlas, CharacterInfo info)
    {
        // Corners are fractions of the atlas, so 0.125 in an atlas of 256 is pixel 32. Rounding
        // absorbs the float error, where truncating could land one pixel too low.
        int x0 = (int)MathF.Round(info.UVBottomLeft.X * atlas.Width), y0 = (int)MathF.Round(info.UVBottomLeft.Y * atlas.Height);
        int ink = 0;
        for (int y = y0; y < y0 + info.GlyphHeight; y++)
            for (int x = x0; x < x0 + info.GlyphWidth; x++)
                if (atlas.GetPixel32(x, y).A > 0)
                    ink++;
        return ink;
    }

    /// <summary>
    /// Pins down the facts about the font files that the GameSans rows of GlyphCases rely on. If a
    /// shipped font is replaced by one with other coverage, this test shows the cause directly.
    /// </summary>
    [Fact]
    public void The_face_maps_say_which_face_has_the_thai_presentation_forms()
    {
        FontTables loma = FontTables.Read(File.ReadAllBytes(Path.Combine(ShippedFonts, "Loma.ttf")));
        FontTables thai = FontTables.Read(File.ReadAllBytes(Path.Combine(ShippedFonts, "NotoSansThai-Regular.ttf")));
        FontTables latin = FontTables.Read(File.ReadAllBytes(Path.Combine(ShippedFonts, "NotoSans-Regular.ttf")));
        // Both ends are included, which makes 27 codepoints.
        for (int cp = 0xF700; cp <= 0xF71A; cp++)
        {
            Assert.True(loma.HasCodepoint(cp), $"Loma maps U+{cp:X4}");
            Assert.False(thai.HasCodepoint(cp), $"Noto Sans Thai does not map U+{cp:X4}");
        }
        Assert.True(thai.HasCodepoint(0x0E01));
        Assert.False(latin.HasCodepoint(0x0E01));
        Assert.True(latin.HasCodepoint('A'));
        Assert.True(latin.HasCodepoint(0x20AC)); // euro sign, beyond the first segment
        Assert.False(latin.HasCodepoint(0x1F600));
        Assert.Equal(1, latin.FaceCount);
    }

    /// <summary>
    /// Follows one font through three rebuilds. Metrics belong to the glyph and stay the same,
    /// while corners belong to the atlas, so callers have to look them up again after each
    /// AtlasRebuilt event.
    /// </summary>
    [Fact]
    public void A_request_that_adds_codepoints_rebuilds_once_and_earlier_glyphs_keep_resolving_with_new_corners()
    {
        using EngineHost host = CanvasFixtures.Host();
        FontService service = Service(host);
        Font font = service.Get("NotoSans")!;
        var events = new List<Font>();
        // Subscribed before the first request, so that the first build of the atlas is counted
        // too.
        service.AtlasRebuilt += events.Add;

        font.RequestCharactersInTexture("Hello", 24);
        // Five characters, four of them distinct, still raise one event, because a request is
        // packed as a whole.
        Assert.Equal(new[] { font }, events);
        Assert.True(font.GetCharacterInfo('H', out CharacterInfo before, 24));
        Texture2D firstAtlas = font.Texture!;
        Assert.Equal(256, firstAtlas.Width);
        Assert.Same(firstAtlas, font.Material.MainTexture);

        font.RequestCharactersInTexture("olleH", 24); // all there already
        font.RequestCharactersInTexture("Hello", 0); // size 0 is the font's own (32): new glyphs
        Assert.Equal(2, events.Count);
        Assert.False(firstAtlas.IsDestroyed, "the atlas before stays one rebuild longer");
        // Size 0 has already stored these glyphs under 32, so naming 32 outright adds nothing and
        // the count stays at 2.
        font.RequestCharactersInTexture("Hello", 32);
        Assert.Equal(2, events.Count);

        // enough new glyphs at a large size that the atlas must double (at least once)
        string many = new(Enumerable.Range(0x21, 0x5E).Select(c => (char)c).ToArray());
        // The string runs from U+0021 to U+007E, 94 characters. However often the atlas has to
        // grow to hold them, the request counts as one rebuild.
        font.RequestCharactersInTexture(many, 60, FontStyle.Bold);
        Assert.Equal(3, events.Count);
        Texture2D atlas = font.Texture!;
        // A power of two shares no bit with the number below it: 512 & 511 is 0, while 768 & 767
        // is 512.
        Assert.True(atlas.Width >= 512 && (atlas.Width & (atlas.Width - 1)) == 0 && atlas.Height == atlas.Width, "the atlas doubled: " + atlas.Width);
        Assert.True(firstAtlas.IsDestroyed, "the atlas before the last is released");
        Assert.Same(atlas, font.Material.MainTexture);

        Assert.True(font.GetCharacterInfo('H', out CharacterInfo after, 24));
        Assert.Equal((before.Advance, before.MinX, before.MaxX, before.MinY, before.MaxY), (after.Advance, after.MinX, after.MaxX, after.MinY, after.MaxY));
        // The same glyph now lies in a larger atlas, so its corners as fractions must have
        // changed.
        Assert.NotEqual(before.UVTopRight, after.UVTopRight);
        foreach (char c in "Hello" + many)
        {
            // H, e, l and o are looked up at 24 in the normal style, and the other characters at
            // 60 in bold, which is how they were requested. 'A', for example, is checked at 60
            // bold.
            int size = "Hello".Contains(c) && c < 'p' ? 24 : 60;
            FontStyle style = size == 24 ? FontStyle.Normal : FontStyle.Bold;
            if (size == 24 && !"Helo".Contains(c))
                continue;
            Assert.True(font.GetCharacterInfo(c, out CharacterInfo g, size, style), $"'{c}' at {size}");
            Assert.True(InkIn(atlas, g) > 0, $"'{c}' at {size} has its pixels under its new corners");
        }
        // 'z' is in the atlas at 60 bold only. Size and style are part of a glyph's key, so the
        // lookup at 24 has to fail.
        Assert.False(font.GetCharacterInfo('z', out _, 24), "never requested at that size");
        host.AssertNoErrors();
    }

    /// <summary>
    /// Separates two cases that both draw nothing: a space is a known glyph with an advance and an
    /// empty box, while a codepoint without a face cannot be looked up at all.
    /// </summary>
    [Fact]
    public void A_space_advances_without_a_quad_and_a_codepoint_no_face_has_gets_no_glyph_and_no_rebuild()
    {
        using EngineHost host = CanvasFixtures.Host();
        FontService service = Service(host);
        Font font = service.Get("NotoSans")!;
        int rebuilds = 0;
        service.AtlasRebuilt += _ => rebuilds++;
        font.RequestCharactersInTexture(" \u00A0", 20);
        Assert.True(font.GetCharacterInfo(' ', out CharacterInfo space, 20));
        Assert.True(space.Advance > 0);
        Assert.Equal(0, space.GlyphWidth);
        Assert.True(font.GetCharacterInfo(0xA0, out CharacterInfo nbsp, 20));
        Assert.Equal(space.Advance, nbsp.Advance);

        // The first character is a surrogate pair in the string, but it is looked up as the single
        // codepoint 0x1F600. The count of 1 comes from the request for the spaces.
        font.RequestCharactersInTexture("\U0001F600\u0E01", 20); // neither is in Noto Sans, no system lookup
        Assert.Equal(1, rebuilds);
        Assert.False(font.GetCharacterInfo(0x1F600, out _, 20));
        Assert.False(font.GetCharacterInfo(0x0E01, out _, 20));
        host.AssertNoErrors();
    }

    /// <summary>
    /// Measures what a rebuild allocates once there is a released atlas to reuse. The three
    /// requests before the measurement are needed, since an old atlas is kept for one rebuild and
    /// only the third request frees the first one.
    /// </summary>
    [Fact]
    public void Rebuilds_at_the_same_side_refill_a_released_atlas_instead_of_allocating_a_new_one()
    {
        // a hub with changing texts rebuilt its atlases every few minutes, each time a fresh
        // side-by-side pixel array on the large-object heap: the heap grew and fragmented
        using EngineHost host = CanvasFixtures.Host();
        Font font = Service(host).Get("NotoSans")!;
        font.RequestCharactersInTexture("Hello", 24);
        font.RequestCharactersInTexture("abc", 24);
        font.RequestCharactersInTexture("def", 24); // the first atlas is released here
        int side = font.Texture!.Width;
        // Four bytes per pixel: a side of 256 gives 262144 bytes, so each rebuild below must stay
        // under 65536. The cast to long keeps the product from overflowing for large sides.
        long atlasBytes = (long)side * side * 4;
        // No letter here was requested before or appears in two batches, so every batch forces a
        // rebuild.
        string[] batches = { "gij", "kmn", "pqr", "stu", "vwx" };
        foreach (string batch in batches)
        {
            // This counter covers the current thread only, so work on other threads does not
            // disturb the measurement.
            long before = GC.GetAllocatedBytesForCurrentThread();
            font.RequestCharactersInTexture(batch, 24);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            // A larger side would need a new pixel array, and the limit on allocation would no
            // longer test reuse.
            Assert.Equal(side, font.Texture!.Width);
            Assert.True(allocated < atlasBytes / 4, $"adding '{batch}' allocated {allocated} bytes (an atlas is {atlasBytes})");
        }
        // the refilled pixels are the new packing's, with nothing left from the atlas they were
        Texture2D atlas = font.Texture!;
        foreach (char c in "Helloabcdef" + string.Concat(batches))
        {
            Assert.True(font.GetCharacterInfo(c, out CharacterInfo g, 24), $"'{c}'");
            Assert.True(InkIn(atlas, g) > 0, $"'{c}' has its pixels under its corners");
        }
        Assert.False(font.Texture.IsDestroyed);
        host.AssertNoErrors();
    }

    /// <summary>
    /// The lookup is the last resort, after the font's own faces. Its answer is kept for each
    /// codepoint, whether or not the named font turns out to have the character.
    /// </summary>
    [Fact]
    public void A_codepoint_no_listed_face_has_comes_from_the_system_font_named_for_it()
    {
        using EngineHost host = CanvasFixtures.Host();
        FontService service = Service(host);
        var asked = new List<int>();
        string thai = Path.Combine(ShippedFonts, "NotoSansThai-Regular.ttf");
        // Returns a file and a face index. For U+0E02 it deliberately names Noto Sans, which has
        // no Thai, to test an answer that does not help.
        service.SystemFontLookup = cp => { asked.Add(cp); return cp == 0x0E01 ? (thai, 0) : (Path.Combine(ShippedFonts, "NotoSans-Regular.ttf"), 0); };
        Font font = service.Get("NotoSans")!;
        font.RequestCharactersInTexture("A\u0E01\u0E02", 20);
        // A second size needs new glyphs but must not ask again, which the list of asked
        // codepoints shows below.
        font.RequestCharactersInTexture("\u0E01\u0E02", 22);
        Assert.True(font.GetCharacterInfo(0x0E01, out _, 20));
        Assert.False(font.GetCharacterInfo(0x0E02, out _, 20), "the named font lacks it: no glyph");
        Assert.Equal(new[] { 0x0E01, 0x0E02 }, asked); // asked once per codepoint, never for what the faces have
        host.AssertNoErrors();
    }

    /// <summary>
    /// Sizes are held to the range 1 to 300: 5000 becomes 300 and -3 becomes 1. Zero is not clamped
    /// in this way, since it stands for the font's own size.
    /// </summary>
    [Fact]
    public void Oversized_requests_are_clamped_with_one_warning()
    {
        using EngineHost host = CanvasFixtures.Host();
        Font font = Service(host).Get("NotoSans")!;
        font.RequestCharactersInTexture("I", 5000);
        font.RequestCharactersInTexture("I", 5000);
        font.RequestCharactersInTexture("I", -3);
        // The lookup clamps like the request does, so a caller can pass the same size to both and
        // still find the glyph.
        Assert.True(font.GetCharacterInfo('I', out CharacterInfo big, 5000));
        Assert.Equal(300, big.Size);
        Assert.True(font.GetCharacterInfo('I', out CharacterInfo small, -3));
        Assert.Equal(1, small.Size);
        Assert.True(font.Texture!.Width <= 512, "a huge size makes no huge atlas");
        string[] warnings = Warnings(host);
        Assert.Single(warnings, w => w.Contains("size 5000") && w.Contains("NotoSans"));
        Assert.Single(warnings, w => w.Contains("size -3"));
        host.AssertNoErrors();
    }

    /// <summary>
    /// A bad face costs a warning and the rest of the font still works; a font left with no face at
    /// all, or with an unreadable description, gives null and an error.
    /// </summary>
    [Fact]
    public void Unknown_faces_and_faces_above_the_first_of_a_collection_are_skipped_with_one_warning_each()
    {
        // Patchy has three faults, one for each expected warning: a missing file, a face index
        // above 0, and a missing bold file beside a usable regular one.
        string folder = Folder(
            ("Patchy", """
                { "size": 20, "faces": [
                    { "regular": "Missing.ttf" },
                    { "regular": { "file": "NotoSans-Regular.ttf", "index": 1 } },
                    { "regular": "NotoSansThai-Regular.ttf", "bold": "Gone-Bold.ttf" },
                    { "regular": "NotoSans-Regular.ttf" }
                ] }
                """),
            ("Empty", """{ "faces": [ { "regular": "Nothing.ttf" } ] }"""),
            ("Broken", "{ not json"));
        // The file exists but holds plain text, so Empty fails on its content and not on a missing
        // file.
        File.WriteAllText(Path.Combine(folder, "Nothing.ttf"), "not a font");
        using EngineHost host = CanvasFixtures.Host();
        FontService service = Service(host);
        service.FontFolder = folder;

        Font font = service.Get("Patchy")!;
        // The warnings are there right after Get, before any character has been requested.
        Assert.Equal(3, Warnings(host).Length);
        Assert.Single(Warnings(host), w => w.Contains("Missing.ttf"));
        Assert.Single(Warnings(host), w => w.Contains("face 1 of NotoSans-Regular.ttf"));
        Assert.Single(Warnings(host), w => w.Contains("Gone-Bold.ttf"));
        font.RequestCharactersInTexture("A\u0E01", 20, FontStyle.Bold);
        Assert.True(font.GetCharacterInfo('A', out _, 20, FontStyle.Bold)); // from the last face
        Assert.True(font.GetCharacterInfo(0x0E01, out _, 20, FontStyle.Bold)); // the Thai regular face stands in for the missing bold
        // Get returns the font it already loaded, so the faces are not read again and the warnings
        // are not repeated.
        Assert.Same(font, service.Get("Patchy"));
        Assert.Equal(3, Warnings(host).Length);

        host.Log.Expect("Font 'Empty' has no face");
        host.Log.Expect("Font 'Broken' could not be loaded");
        host.Log.Expect("Font 'Absent' could not be loaded");
        Assert.Null(service.Get("Empty"));
        Assert.Null(service.Get("Broken"));
        Assert.Null(service.Get("Absent"));
        // Failures are remembered too: the second Get gives null again without a fourth error.
        Assert.Null(service.Get("Absent"));
        Assert.Equal(3, host.Log.Errors.Count); // once each
    }

    /// <summary>
    /// Overflowing the largest atlas drops the characters that do not fit and keeps the others,
    /// including glyphs from earlier requests.
    /// </summary>
    [Fact]
    public void Characters_that_do_not_fit_the_largest_atlas_log_one_error_and_get_no_glyph()
    {
        using EngineHost host = CanvasFixtures.Host();
        FontService service = Service(host);
        service.MaxAtlasSize = 256;
        Font font = service.Get("NotoSans")!;
        font.RequestCharactersInTexture("Ab", 20);
        // The expected text is a pattern, because the number of characters left out depends on how
        // the glyphs pack.
        host.Log.Expect("Font 'NotoSans': \\d+ characters do not fit its 256x256 atlas");
        string many = new(Enumerable.Range('A', 26).Select(c => (char)c).ToArray());
        font.RequestCharactersInTexture(many, 120);
        Assert.Single(host.Log.Errors);
        Assert.Equal(256, font.Texture!.Width);
        int fitted = many.Count(c => font.GetCharacterInfo(c, out _, 120));
        // At least one letter has to fit and at least one has to be left out; 0 or 26 would mean
        // that the limit was not really tested.
        Assert.InRange(fitted, 1, 25);
        Assert.True(font.GetCharacterInfo('A', out CharacterInfo a, 20), "the glyphs that fit still resolve");
        Assert.True(InkIn(font.Texture, a) > 0);
    }
}
