/*
 * Follows the text component from its settings to the mesh its renderer holds, covering font
 * lookup, canvas scale, snapping, preferred sizes, glyph requests, clipping and the vertex cap.
 * Typically a text is added through the fixture, a frame builds it, and the mesh is compared with
 * the layout kept in TextCache. That layout is in scaled pixels, while the mesh is in interface
 * units, so the two differ by pixelsPerUnit. Size questions are answered from a separate cache,
 * TextCacheForLayout. Tests that look at glyph requests assign RequestLog before the frame whose
 * requests they want to see.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Tarnwick.UI.SmartText;
using Tarnwick.UI.Tests.Markup;
using Font = Engine.UI.Font;
using FontStyle = Engine.UI.FontStyle;
using HorizontalWrapMode = Tarnwick.UI.SmartText.HorizontalWrapMode;
using SText = Tarnwick.UI.SmartText.SmartText;

namespace Tarnwick.UI.Tests.TextComponent;

/// <summary>The front end over the engine's fonts: fonts by key, scaling, snapping, sizes, glyph requests, clipping.</summary>
[Collection(nameof(PaletteCollection))]
public sealed class FrontEndTests : IDisposable
{
    private readonly TextFixture f = new();

    /// <summary>
    /// xUnit creates a new instance for every test case, so the fixture is not shared between them.
    /// </summary>
    public void Dispose() => f.Dispose();

    /// <summary>
    /// Counts glyph quads; inline images are in a second mesh and do not add to it.
    /// </summary>
    private static int QuadCount(SText text) => TextFixture.Quads(TextFixture.Mesh(text)).Count;

    [Fact]
    public void An_unknown_font_key_draws_nothing_with_the_lists_warning_until_an_override_set_has_the_key()
    {
        var list = new GlobalFontList();
        list.m_defaultFonts.Add(new GlobalFontList.GlobalFont("body", f.Noto));
        var set = new GlobalFontList.OverrideFontSet { m_name = "th" };
        // The key exists in the override set and not among the defaults, so whether it resolves
        // depends on the active override alone.
        set.m_overrideFonts.Add(new GlobalFontList.GlobalFont("mystery", f.Sans));
        list.m_overrideFontSets.Add(set);
        // Replaces the process-wide list before the text is added, so its key is looked up here.
        GlobalFontList.SetInstanceForTests(list);

        SText text = f.AddText("abc");
        text.globalFont = "mystery";
        f.Frame();
        Assert.Null(text.activeFont);
        Assert.Equal(0, QuadCount(text));
        Assert.Contains(f.Host.Log.Messages, m => m.Type == LogType.Warning && m.Text.EndsWith("Couldn't find global font: mystery", StringComparison.Ordinal));

        // The text itself is not touched: the change of override has to reach it and cause the
        // rebuild.
        list.SetActiveOverride("th");
        f.Frame();
        Assert.Same(f.Sans, text.activeFont);
        Assert.Equal(3, QuadCount(text));
        Assert.Equal([text], SmartTextRuntime.For(f.Host).m_fontTexts[f.Sans]);

        // back to the defaults: the key is unknown again, and the last mesh stays
        list.UnsetActiveOverride();
        f.Frame();
        Assert.Null(text.activeFont);
        Assert.Equal(3, QuadCount(text));
        // With no active font the text is tracked nowhere, and the font's emptied entry is gone
        // too.
        Assert.Empty(SmartTextRuntime.For(f.Host).m_fontTexts);
    }

    [Fact]
    public void Under_a_scaled_canvas_the_layout_gets_scaled_sizes_and_the_mesh_is_scaled_back()
    {
        using var scaled = new TextFixture(2f);
        SText text = scaled.AddText("Duck", w: 300f, h: 80f);
        text.resizeTextMinSize = 12;
        text.resizeTextMaxSize = 200;
        scaled.Frame();

        Assert.Equal(2f, text.pixelsPerUnit);
        var settings = text.TextCache.Settings!;
        // At scale 2 the font size 14 becomes 28 and the minimum 12 becomes 24; the maximum 200
        // would become 400 and is held at 300.
        Assert.Equal((28, 24, 300), (settings.fontSize, settings.resizeTextMinSize, settings.resizeTextMaxSize));
        // The 300 x 80 rectangle is doubled as well, so lines wrap where they would at scale 1.
        Assert.Equal(new Vector2(600f, 160f), settings.generationExtents);
        Vector3[] mesh = TextFixture.Mesh(text).Positions.ToArray();
        UIVertex[] verts = text.TextCache.Verts.Items;
        for (int i = 0; i < mesh.Length; i++)
            Assert.Equal(new Vector3(verts[i].Position.X / 2f, verts[i].Position.Y / 2f, 0f), mesh[i]);
    }

    [Fact]
    public void Outside_a_canvas_a_text_lays_out_at_one_unit_per_pixel()
    {
        RectTransform rt = RectTransform.Create("Loose");
        rt.SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(200f, 50f), Vector2.Zero);
        SText text = rt.SceneObject.Add<SText>();
        text.font = f.Noto;
        // The rectangle has no parent and so no canvas to take a scale from; the value is
        // available without a frame.
        Assert.Equal(1f, text.pixelsPerUnit);
    }

    [Theory]
    // a 400.4 x 50.6 rectangle at (100.3, 100.2): left edge 100.3, right 500.7, bottom 100.2, top 150.8
    [InlineData((int)TextAnchor.UpperLeft, -0.3f, 0.2f)]
    [InlineData((int)TextAnchor.UpperRight, 0.3f, 0.2f)]
    [InlineData((int)TextAnchor.MiddleCenter, -0.3f, 0.2f)]
    [InlineData((int)TextAnchor.LowerLeft, -0.3f, -0.2f)]
    [InlineData((int)TextAnchor.LowerRight, 0.3f, -0.2f)]
    public void On_a_pixel_perfect_canvas_the_aligned_corner_is_snapped_to_the_pixel_grid(int anchor, float dx, float dy)
    {
        // Rounding the edges gives the expected shifts: 100.3 to 100 is -0.3, 500.7 to 501 is 0.3,
        // 100.2 to 100 is -0.2 and 150.8 to 151 is 0.2. The centred case expects the upper-left
        // shift, so the centre at (300.5, 125.5) is not itself rounded.
        f.Canvas.PixelPerfect = true;
        SText text = f.AddText("Duck<img=k/>", x: 100.3f, y: 100.2f, w: 400.4f, h: 50.6f);
        text.alignment = (TextAnchor)anchor;
        Sprite sprite = TextFixture.Sprite(10, 10, "k");
        text.imageSet = TextFixture.Images(("k", sprite, false));
        f.Frame();

        Vector3 drawn = TextFixture.Mesh(text).Positions[0];
        Vector3 laid = text.TextCache.Verts.Items[0].Position;
        // Drawn minus laid out leaves the snapping shift alone; three decimals allow for float
        // error.
        Assert.Equal(dx, drawn.X - laid.X, 3);
        Assert.Equal(dy, drawn.Y - laid.Y, 3);
        // Vertex 3 is the image quad's bottom-left corner, the one that Offset places. The image
        // must shift exactly as the glyphs do, or it would drift from its line.
        Vector3 image = TextFixture.ImageMesh(text).Positions[3];
        Vector2 offset = text.TextCache.Images[0].MeshInfo.Offset;
        Assert.Equal(dx, image.X - offset.X, 3);
        Assert.Equal(dy, image.Y - offset.Y, 3);
    }

    [Fact]
    public void Without_pixel_perfect_nothing_is_snapped()
    {
        SText text = f.AddText("Duck", x: 100.3f, y: 100.2f, w: 400.4f, h: 50.6f);
        f.Frame();
        // The rectangle is just as far off the grid as in the snapping test, and the positions
        // must be exactly equal.
        Assert.Equal(text.TextCache.Verts.Items[0].Position, TextFixture.Mesh(text).Positions[0]);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    public void Preferred_sizes_come_from_the_layout_engine_in_interface_units(float scale)
    {
        using var fixture = new TextFixture(scale);
        SText text = fixture.AddText("Duck pond\nand eggs", w: 300f);
        fixture.Frame();

        float width = text.PreferredWidth;
        // Read before PreferredHeight is asked, because that question lays the text out anew in
        // the same cache.
        float laidWidth = text.TextCacheForLayout.ComputedDimension.X;
        // The width is rounded up to a whole unit: a laid width of 151 at scale 2 is 75.5 and
        // gives 76.
        Assert.Equal(MathF.Ceiling(laidWidth / scale), width);
        Assert.True(width >= laidWidth / scale && width - 1f < laidWidth / scale);

        float height = text.PreferredHeight;
        float laidHeight = text.TextCacheForLayout.ComputedDimension.Y;
        // The height is not rounded; it gets a tiny margin, repeated here because the comparison
        // is exact.
        Assert.Equal(laidHeight / scale + 0.00001f, height);
        // The height question keeps the rectangle's scaled width and passes no height: 600 x 0 at
        // scale 2.
        Assert.Equal(new Vector2(300f * scale, 0f), text.TextCacheForLayout.Settings!.generationExtents);
    }

    [Fact]
    public void Size_questions_leave_the_drawn_layout_cached()
    {
        SText text = f.AddText("Duck pond");
        f.Frame();
        _ = text.PreferredWidth;
        _ = text.PreferredHeight;
        // Assigned after the size questions, so their own requests are not in the log.
        text.TextCache.RequestLog = new();
        // Forces a rebuild with nothing changed. Had the size questions overwritten the drawn
        // layout, it would have to request its glyphs again.
        text.SetVerticesDirty();
        f.Frame();
        Assert.Empty(text.TextCache.RequestLog);
        // Nine characters, of which the space has no quad.
        Assert.Equal(8, QuadCount(text));
    }

    [Fact]
    public void Glyphs_are_requested_once_per_style_run_at_its_size_and_style()
    {
        SText text = f.AddText("ab<b>cd</b>ef<s=2>gh</s><lt/><i><gt/>x</i>", w: 900f);
        text.TextCache.RequestLog = new();
        f.Frame();
        // The size tag multiplies: 14 times 2 gives 28. The run with ef and the one with the
        // less-than sign share a style but are separated by gh, so they are two requests. In the
        // italic run the character written as a tag comes after the literal x, although it stands
        // first in the text.
        Assert.Equal(
            [("ab", 14, FontStyle.Normal), ("cd", 14, FontStyle.Bold), ("ef", 14, FontStyle.Normal), ("gh", 28, FontStyle.Normal),
             ("<", 14, FontStyle.Normal), ("x>", 14, FontStyle.Italic)],
            text.TextCache.RequestLog);
        Assert.Equal(11, QuadCount(text));
    }

    [Theory]
    [InlineData("<s=100>x</s>", 300)]
    [InlineData("<s=0>x</s>", 1)]
    public void A_tag_size_beyond_what_the_glyph_service_draws_is_clamped(string content, int size)
    {
        // The tag multiplies the size 14: 100 would give 1400 and is held at 300, and 0 is raised
        // to 1.
        SText text = f.AddText(content);
        text.TextCache.RequestLog = new();
        f.Frame();
        Assert.Equal(("x", size, FontStyle.Normal), text.TextCache.RequestLog![0]);
        // The size is clamped before the request is made, so the clamping leaves no warning.
        Assert.DoesNotContain(f.Host.Log.Messages, m => m.Type == LogType.Warning);
    }

    [Fact]
    public void Requested_characters_are_those_after_shaping()
    {
        SText text = f.AddText("\u0633\u0644\u0627\u0645", font: f.Sans);
        text.bidiSetting = SText.BidiSetting.DetectFromText;
        text.TextCache.RequestLog = new();
        f.Frame();
        // the ligature's second place is a filler the layout skips
        string requested = string.Concat(text.TextCache.RequestLog!.Select(r => r.Characters)).Replace("\uFFFF", "", StringComparison.Ordinal);
        Assert.Equal(3, requested.Length);
        // This range holds the Arabic presentation forms; the unshaped letters of the input lie at
        // U+06xx and would fail.
        Assert.All(requested, c => Assert.InRange(c, '\uFB50', '\uFEFF'));
        Assert.Equal(3, QuadCount(text)); // the lam-alef ligature is one glyph
    }

    [Fact]
    public void A_text_outside_its_rect_mask_is_culled_unless_culling_is_off_and_both_renderers_take_the_clip()
    {
        RectTransform maskRect = RectTransform.Create("Clip", f.Canvas.Transform);
        // The mask covers 0 to 200 on both axes: the first text lies wholly within it, the other
        // two wholly beyond it.
        maskRect.SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(200f, 200f), Vector2.Zero);
        maskRect.SceneObject.Add<RectMask2D>();
        SText inside = f.AddText("in<img=k/>", x: 10f, y: 10f, w: 150f, h: 50f, parent: maskRect);
        SText outside = f.AddText("out<img=k/>", x: 600f, y: 600f, w: 150f, h: 50f, parent: maskRect);
        SText kept = f.AddText("kept<img=k/>", x: 600f, y: 700f, w: 150f, h: 50f, parent: maskRect);
        InlineImageSet images = TextFixture.Images(("k", TextFixture.Sprite(10, 10, "k"), false));
        foreach (SText t in new[] { inside, outside, kept })
            t.imageSet = images;
        kept.disableCulling = true;
        f.Frame();
        f.Frame();

        Assert.False(inside.CanvasRenderer.Cull);
        Assert.True(outside.CanvasRenderer.Cull);
        Assert.False(kept.CanvasRenderer.Cull);
        Assert.True(kept.CanvasRenderer.HasMesh);
        foreach (SText t in new[] { inside, kept })
        {
            Assert.True(t.CanvasRenderer.HasRectClipping);
            Assert.True(t.InlineImageRenderer.HasRectClipping);
            // Equal rectangles cut glyphs and images along the same edge.
            Assert.Equal(t.CanvasRenderer.ClipRect, t.InlineImageRenderer.ClipRect);
        }

        // moved out from under the mask: no clipping on either renderer
        inside.Transform.SetParent(f.Canvas.Transform, false);
        f.Frame();
        Assert.False(inside.CanvasRenderer.HasRectClipping);
        Assert.False(inside.InlineImageRenderer.HasRectClipping);
    }

    [Fact]
    public void A_mesh_over_the_vertex_cap_is_logged_and_drawn_empty_while_other_texts_draw()
    {
        // At four vertices per glyph, 16,300 glyphs need 65,200 vertices, just over the cap of
        // 65,000.
        SText huge = f.AddText(new string('a', 16_300), w: 100f, h: 100f);
        // Both overflows are needed: a 100 x 100 rectangle would otherwise cut the text to far
        // fewer glyphs and the cap would not be reached.
        huge.horizontalOverflow = HorizontalWrapMode.Overflow;
        huge.verticalOverflow = VerticalWrapMode.Overflow;
        SText small = f.AddText("ok", y: 400f);
        // Announced before the frame that logs it.
        f.Host.Log.Expect("Mesh can not have more than 65000 verticies");
        f.Frame();
        Assert.False(huge.CanvasRenderer.HasMesh);
        // The failed mesh must not stop the canvas pass before the next text is built.
        Assert.Equal(2, QuadCount(small));
    }
}
