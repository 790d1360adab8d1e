/*
 * Checks the layout engine without a host or canvas, first by single glyph records, then by the
 * vertex runs of whole texts. SdfGlyphLayoutTests asks an engine for one character at a time and
 * compares the record with numbers worked out from the hand-made glyph: bearing (2, 60), size 50 x
 * 60, advance 55. SdfMaterialRunTests has Populate lay out a whole text and reads the runs left in
 * the engine. A glyph's material index points into engine.Materials, a run's index into
 * engine.UsedMaterials.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI.Sdf;
using Tarnwick.UI.SmartText;
using FontStyle = Engine.UI.FontStyle;

namespace Tarnwick.UI.Tests.SdfText;

/// <summary>Glyph records of the distance-field layout: scales, paddings, boxes, shear, UVs, advances.</summary>
public sealed class SdfGlyphLayoutTests
{
    private const float Tolerance = 1e-4f;

    [Fact]
    public void A_plain_glyph_is_scaled_from_the_sampling_size_and_widened_by_its_material_padding()
    {
        SmartTextProFontAsset font = SdfFonts.Make("Main", 'A');
        var engine = new SmartTextProLayoutEngine();
        Assert.True(engine.GetGlyphRecord(SdfFonts.Settings(font, ppu: 2f), 'A', 30, FontStyle.Normal, out TextLayoutCharData d));

        // Positions and advance include pixels per unit, d.Scale does not. Here s is 2 / 3, so the
        // box runs from -1.33 to 37.33 across and from -2.67 to 42.67 upwards, while d.Scale stays
        // 30 / 90.
        float s = 2f / 90f * 30f;
        const float pad = 4f; // gradient scale 5 - 1, normal weight 0
        Assert.Equal(30f / 90f, d.Scale, Tolerance);
        Assert.Equal(s * 55f, d.Advance, Tolerance);
        Assert.Equal(s * (2f - pad), d.MinX, Tolerance);
        Assert.Equal(d.MinX + s * (50f + 2f * pad), d.MaxX, Tolerance);
        Assert.Equal(s * (pad + 60f), d.MaxY, Tolerance);
        Assert.Equal(d.MaxY - s * (2f * pad + 60f), d.MinY, Tolerance);
        Assert.Equal(0f, d.ShearTop);
        Assert.Equal(0f, d.ShearBottom);
        // texels (10 - 4, 20 - 4) to (10 + 50 + 4, 20 + 60 + 4), origin lower left
        Assert.Equal(new Vector2(6f / 1024f, 1f - 84f / 1024f), d.UVMin);
        Assert.Equal(new Vector2(64f / 1024f, 1f - 16f / 1024f), d.UVMax);
        Assert.Equal('A', d.Index);
        Assert.Equal(0, d.MaterialIndex);
    }

    /// <summary>
    /// A negative scale marks bold made without a bold face. Such bold also widens the padding by
    /// 0.75 / 4 * 5 = 0.9375 to 4.9375 and adds 7 to the advance, giving 62; a glyph from a real
    /// bold face gets none of this.
    /// </summary>
    public static TheoryData<string, FontStyle, bool, float, float, float, bool> StyleCases => new()
    {
        // name, style, font has alternative typefaces, scale sign, padding, advance in sampling pixels, sheared
        { "bold synthesised", FontStyle.Bold, false, -1f, 4f + 0.75f / 4f * 5f, 55f + 7f, false },
        { "bold from the bold face", FontStyle.Bold, true, 1f, 4f, 55f, false },
        { "italic synthesised", FontStyle.Italic, false, 1f, 4f, 55f, true },
        { "italic from the italic face", FontStyle.Italic, true, 1f, 4f, 55f, false },
        { "bold italic synthesised", FontStyle.BoldAndItalic, false, -1f, 4f + 0.75f / 4f * 5f, 62f, true },
    };

    [Theory]
    [MemberData(nameof(StyleCases))]
    public void Styles_take_an_alternative_typeface_or_are_synthesised(string name, FontStyle style, bool withFaces, float sign, float pad, float advance, bool sheared)
    {
        _ = name;
        SmartTextProFontAsset font = SdfFonts.Make("Main", 'A');
        if (withFaces)
        {
            // Bold is looked up in slot 7 and italic in slot 4; with both filled, the glyph comes
            // from that face and is neither thickened nor sheared.
            font.FontWeightTable[7].RegularTypeface = SdfFonts.Make("Bold", 'A');
            font.FontWeightTable[4].ItalicTypeface = SdfFonts.Make("Italic", 'A');
        }
        var engine = new SmartTextProLayoutEngine();
        Assert.True(engine.GetGlyphRecord(SdfFonts.Settings(font), 'A', 90, style, out TextLayoutCharData d));

        // ppu 1, size 90: scale 1
        Assert.Equal(sign, d.Scale, Tolerance);
        Assert.Equal(advance, d.Advance, Tolerance);
        Assert.Equal(2f - pad, d.MinX, Tolerance);
        Assert.Equal(pad + 60f, d.MaxY, Tolerance);
        if (sheared)
        {
            // With padding 4, top is 0.35 * 64 = 22.4 and bottom 0.35 * -4 = -1.4. Half their
            // difference, 11.9, is taken from both, which leaves 10.5 and -13.3.
            float k = 0.35f;
            float top = k * (pad + 60f), bottom = k * (60f - 60f - pad);
            Assert.Equal(top - (top - bottom) / 2f, d.ShearTop, Tolerance);
            Assert.Equal(bottom - (top - bottom) / 2f, d.ShearBottom, Tolerance);
        }
        else
        {
            Assert.Equal(0f, d.ShearTop);
            Assert.Equal(0f, d.ShearBottom);
        }
    }

    [Fact]
    public void A_zero_advance_stays_zero_while_positive_advances_get_the_spacing_offsets()
    {
        SmartTextProFontAsset font = SdfFonts.Make("Main", 'A');
        font.AddGlyph('\u0301', SdfFonts.Glyph(20f, 0f)); // a combining mark
        font.NormalSpacingOffset = 3f;
        var engine = new SmartTextProLayoutEngine();
        SmartTextProLayoutSettings settings = SdfFonts.Settings(font);

        // The offsets apply only to advances above zero. With them the mark would push the next
        // letter on by 3 + 7 = 10 pixels instead of taking no room.
        Assert.Equal(0f, engine.GetAdvance(settings, '\u0301', 90, FontStyle.Bold));
        Assert.Equal(55f + 3f + 7f, engine.GetAdvance(settings, 'A', 90, FontStyle.Bold), Tolerance);
        Assert.Equal(55f + 3f, engine.GetAdvance(settings, 'A', 90, FontStyle.Normal), Tolerance);
        // -1 tells a character without a glyph from one whose advance really is 0.
        Assert.Equal(-1f, engine.GetAdvance(settings, 'Z', 90, FontStyle.Normal)); // no glyph anywhere
        Assert.False(engine.GetGlyphRecord(settings, 'Z', 90, FontStyle.Normal, out _));
    }

    [Fact]
    public void Glyphs_of_a_later_atlas_or_a_fallback_font_get_materials_of_their_own()
    {
        SmartTextProFontAsset font = SdfFonts.Make("Main", 'A');
        SmartTextProFontAsset other = SdfFonts.Make("Other", 'B');
        font.FallbackFontAssetTable.Add(other);
        var engine = new SmartTextProLayoutEngine();
        SmartTextProLayoutSettings settings = SdfFonts.Settings(font);

        Assert.True(engine.GetGlyphRecord(settings, 'B', 90, FontStyle.Normal, out TextLayoutCharData b));
        // Read out at once: the call with other settings below puts another material at index 0,
        // so an index should be used only with the settings it came from.
        Material fallback = engine.Materials.Items[b.MaterialIndex];
        Assert.NotSame(font.Material, fallback);
        Assert.Same(other.Material.MainTexture, fallback.MainTexture);

        // the text's own material is the source for glyphs of the main font
        var own = new Material(font.Material) { Name = "Own" };
        Assert.True(engine.GetGlyphRecord(SdfFonts.Settings(font, material: own), 'A', 90, FontStyle.Normal, out _));
        Assert.Same(own, engine.Materials.Items[0]);
    }

    [Fact]
    public void Font_ratios_follow_the_face_and_pixels_per_unit()
    {
        SmartTextProLayoutSettings s = SdfFonts.Settings(SdfFonts.Make("Main"), ppu: 2f);
        // 2 / 90 * 72 * 30 = 48, so the cap height is taken from the face's ascent. The line
        // height ratio, 2.22, also includes pixels per unit, but the ascent ratio is plain 72 /
        // 100.
        Assert.Equal(2f / 90f * 72f * 30f, s.GetCapHeight(30, FontStyle.Normal), Tolerance);
        Assert.Equal(2f / 90f * 100f, s.GetFontSizeToLineHeightRatio(), Tolerance);
        Assert.Equal(0.72f, s.GetFontAscentRatio(), Tolerance);
    }

    [Fact]
    public void Settings_differ_by_material_pixels_per_unit_and_language()
    {
        SmartTextProFontAsset font = SdfFonts.Make("Main");
        var mat = new Material(font.Material);
        SmartTextProLayoutSettings a = SdfFonts.Settings(font, 1f, mat, "english");
        Assert.True(a.Equals(SdfFonts.Settings(font, 1f, mat, "english")));
        // A fresh copy with the same content still makes the settings differ, so materials are
        // compared by identity.
        Assert.False(a.Equals(SdfFonts.Settings(font, 1f, new Material(font.Material), "english")));
        Assert.False(a.Equals(SdfFonts.Settings(font, 2f, mat, "english")));
        Assert.False(a.Equals(SdfFonts.Settings(font, 1f, mat, "thai")));
        Assert.False(a.Equals(SdfFonts.Settings(SdfFonts.Make("Other"), 1f, mat, "english")));
        Assert.False(a.Equals(null));
    }
}

/// <summary>Runs of vertices sharing a material, from whole populations.</summary>
public sealed class SdfMaterialRunTests
{
    /// <summary>
    /// B is only in the fallback, so each change between A and B in the text changes the material.
    /// The space has a glyph of no width, which takes a lookup but gives no vertices.
    /// </summary>
    private static (SmartTextProLayoutEngine Engine, SmartTextProFontAsset Main, SmartTextProFontAsset Other) Populate(string text)
    {
        SmartTextProFontAsset main = SdfFonts.Make("Main", 'A', ' ');
        SmartTextProFontAsset other = SdfFonts.Make("Other", 'B');
        main.FallbackFontAssetTable.Add(other);
        var engine = new SmartTextProLayoutEngine();
        engine.Populate(text, SdfFonts.Settings(main), null);
        return (engine, main, other);
    }

    /// <summary>
    /// Gives each run as a pair of used material index and vertex count, in the order of the text.
    /// </summary>
    private static (int, int)[] Runs(SmartTextProLayoutEngine e) =>
        Enumerable.Range(0, e.MaterialSubMeshes.Length).Select(i => (e.MaterialSubMeshes.Items[i].UsedMaterialIndex, e.MaterialSubMeshes.Items[i].VertexCount)).ToArray();

    [Fact]
    public void One_material_gives_one_run_and_one_sub_mesh()
    {
        (SmartTextProLayoutEngine e, SmartTextProFontAsset main, _) = Populate("AAA");
        Assert.Equal(new[] { (0, 12) }, Runs(e));
        Assert.Equal(1, e.SubMeshCount);
        Assert.Same(main.Material, e.UsedMaterials.Items[0]);
    }

    [Fact]
    public void Interleaved_fonts_give_three_runs_over_two_used_materials()
    {
        (SmartTextProLayoutEngine e, _, _) = Populate("AABA");
        // Runs are not merged by material: the last A opens a third run although material 0 was
        // used before. Sub-meshes are counted by material, so there are two.
        Assert.Equal(new[] { (0, 8), (1, 4), (0, 4) }, Runs(e));
        Assert.Equal(2, e.SubMeshCount);
    }

    [Fact]
    public void A_first_drawn_glyph_of_another_material_leaves_an_empty_first_run()
    {
        // the space is looked up (material 0) but not drawn
        (SmartTextProLayoutEngine e, SmartTextProFontAsset main, _) = Populate(" BA");
        // The space opens run 0 for the main font and adds nothing to it; B then opens the second
        // run and A the third. Code that walks the runs must therefore accept a vertex count of 0.
        Assert.Equal(new[] { (0, 0), (1, 4), (0, 4) }, Runs(e));
        Assert.Equal(2, e.SubMeshCount);
        Assert.Same(main.Material, e.UsedMaterials.Items[0]);
    }

    [Fact]
    public void An_empty_text_records_no_run()
    {
        (SmartTextProLayoutEngine e, _, _) = Populate("");
        // Without a character there is no lookup, so not even an empty first run appears.
        Assert.Equal(0, e.SubMeshCount);
        Assert.Empty(Runs(e));
    }
}
