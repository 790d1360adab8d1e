/*
 * Checks what the layout engine writes when it draws: vertices, inline image rectangles, material
 * changes and the caches for an input field. Most tests give a FakeEngine a text and settings with
 * Use, run Walk, then read the stores left on the engine; the quad test builds its line by hand
 * with SetLine and OrderOf and calls Draw itself. A later Use and Walk on the same engine replaces
 * those stores. Expected positions rest on glyphs that advance the pen by 10 and have ink from 1
 * to 9 across and -2 to 7 up, so a corner tells where the pen stood.
 */
using System.Numerics;
using Engine.Rendering;
using Tarnwick.Localisation;
using Tarnwick.UI.SmartText;
using static Tarnwick.UI.SmartText.AInlineImageSet;

namespace Tarnwick.UI.Tests.TextLayout;

public class OutputTests
{
    private static readonly Texture2D s_atlas = new(256, 128);
    /// <summary>
    /// No test passes this colour through its settings, so the checks hold only while the default
    /// colour of FakeSettings has the same value.
    /// </summary>
    private static readonly Color32 s_colour = new(10, 20, 30, 200);

    [Fact]
    public void A_line_of_two_glyphs_and_a_line_end_makes_eight_vertices_and_counts_three_characters()
    {
        var engine = new FakeEngine();
        engine.Use("ab", new FakeSettings());
        engine.Walk();
        // Four vertices for each of the two glyphs; the line end adds no vertex but is counted,
        // which gives 8 and 3.
        Assert.Equal(8, engine.Verts.Length);
        Assert.Equal(3, engine.CharacterCount);
        Engine.UI.UIVertex[] v = engine.Verts.Items;
        Assert.Equal(new[] { 0f, 0f, 0f, 0f, 1f, 1f, 1f, 1f }, v.Take(8).Select(x => x.UV1.X));
        Assert.All(v.Take(8), x => Assert.Equal(s_colour, x.Color));
    }

    /// <summary>
    /// First corner: pen 100 + ink left 1 + top shear 0.5 = 101.5, and pen 50 + ink top 7 = 57. The
    /// bottom left corner takes the other shear and the ink bottom: 100 + 1 - 0.5 = 100.5 and 50 -
    /// 2 = 48. The scale of 2 moves no corner; it only arrives in UV0.W.
    /// </summary>
    [Fact]
    public void A_glyph_is_a_quad_at_the_pen_with_its_box_shear_and_texture_corners()
    {
        var engine = new FakeEngine();
        engine.Use("x", new FakeSettings());
        engine.BeginDrawing();
        TextLayoutCharData plain = FakeEngine.Glyph('a', 0, s_colour, 10);
        plain.ShearTop = 0.5f;
        plain.ShearBottom = -0.5f;
        plain.Scale = 2f;
        TextLayoutCharData flipped = FakeEngine.Glyph('F', 1, s_colour, 10);
        engine.SetLine(plain, flipped);
        engine.OrderOf(0, 2);
        // whatever the vertex store held before is overwritten whole
        engine.Verts.EnsureCapacity(8);
        var stale = new Engine.UI.UIVertex
        {
            Position = new Vector3(9f), Normal = new Vector3(9f), Tangent = new Vector4(9f), Color = new Color32(9, 9, 9, 9),
            UV0 = new Vector4(9f), UV1 = new Vector4(9f), UV2 = new Vector4(9f), UV3 = new Vector4(9f),
        };
        Array.Fill(engine.Verts.Items, stale);
        engine.Draw(new Vector2(100f, 50f));

        Engine.UI.UIVertex[] v = engine.Verts.Items;
        (float X, float Y, float U, float V)[] expected =
        [
            (101.5f, 57f, 0.1f, 0.4f), (109.5f, 57f, 0.3f, 0.4f), (108.5f, 48f, 0.3f, 0.2f), (100.5f, 48f, 0.1f, 0.2f),
            // flipped: top left and bottom right exchange their corners; the pen moved by the first advance
            (111f, 57f, 0.3f, 0.2f), (119f, 57f, 0.3f, 0.4f), (119f, 48f, 0.1f, 0.4f), (111f, 48f, 0.1f, 0.2f),
        ];
        for (int i = 0; i < 8; i++)
        {
            (float x, float y, float u, float w) = expected[i];
            // Whole vertices are compared, so a 9 left over in a channel that should be zero fails
            // the test as surely as a wrong position.
            var whole = new Engine.UI.UIVertex
            {
                Position = new Vector3(x, y, 0f),
                Color = s_colour,
                UV0 = new Vector4(u, w, 0f, i < 4 ? 2f : 1f),
                // the character number; normal, tangent and the other channels stay zero
                UV1 = new Vector4(i < 4 ? 0f : 1f, 0f, 0f, 0f),
            };
            Assert.Equal(whole, v[i]);
        }
    }

    [Fact]
    public void White_space_and_line_ends_draw_nothing_but_count_and_material_changes_are_announced()
    {
        var engine = new FakeEngine();
        engine.Use("a \u00A0\u3000\t€b\nc", new FakeSettings { horizontalOverflow = HorizontalWrapMode.Overflow });
        engine.Walk();
        Assert.Equal(4 * 4, engine.Verts.Length);   // a, €, b, c
        Assert.Equal(10, engine.CharacterCount);    // nine characters and the end of the text
        // The second number is the count of vertices already written: 0 before "a", 4 before "€",
        // 8 before "b". "c" follows "b" without a change of material, so there is no fourth entry.
        Assert.Equal(new[] { (-1, 0), (0, 4), (1, 8) }, engine.MaterialChanges);
        // Character numbers run on over the four blanks (1 to 4) and the line feed (7), so the
        // drawn glyphs carry 0, 5, 6 and 8.
        Assert.Equal(new[] { 0f, 5f, 6f, 8f }, Enumerable.Range(0, 4).Select(i => engine.Verts.Items[4 * i].UV1.X));
    }

    [Fact]
    public void An_inline_image_is_a_rectangle_at_the_pen_by_its_pivot_and_counts_as_a_character()
    {
        // The pivot is the left middle, so the offset is the pen less half the height: 0 - 0.5 x
        // 10 = -5. AdvanceOffset widens the step of the pen but not the picture: 20 + 2 = 22.
        var info = new InlineImageInfo { Key = "coin", Image = Sprite.Create(s_atlas, new Rect(0, 0, 20, 10), Vector2.Zero), MatchingGlyphHeight = 10, Pivot = new Vector2(0f, 0.5f), AdvanceOffset = 2 };
        var images = new InlineImageSet(info);
        var engine = new FakeEngine();
        engine.Use("a<img=coin/>b<img=none/>c", new FakeSettings { horizontalOverflow = HorizontalWrapMode.Overflow }, images);
        List<WalkedLine> lines = engine.Walk();

        InlineImageRect rect = Assert.Single(engine.Images);
        Assert.Same(info.Image, rect.Image);
        Assert.Equal(1, rect.CharIndex);
        Assert.Equal(s_colour, rect.ImageColour);
        // glyph height 10 = matching height: the image keeps its size, its left middle at the pen (10, 0)
        Assert.Equal(new Vector2(10f, -5f), rect.MeshInfo.Offset);
        Assert.Equal(new Vector2(20f, 10f), rect.MeshInfo.Size);
        Assert.Equal(12, engine.Verts.Length);   // three glyphs
        Assert.Equal(2f, engine.Verts.Items[4].UV1.X);   // "b" counts the image before it
        Assert.Equal(10f + 22f + 10f + 10f, lines[0].Width);   // the unknown key takes no space
        // The image shows as "@" in the codes; the unknown key leaves no entry at all, not even an
        // empty one.
        Assert.Equal("a@bc\u2029", lines[0].Codes);
    }

    /// <summary>
    /// The order must have one place for each remaining entry ("a", "b" and the end). A place kept
    /// for the skipped image would make the order point past the line's entries.
    /// </summary>
    [Fact]
    public void A_tightly_packed_sprite_is_skipped_and_the_line_order_still_matches()
    {
        Sprite tight = Sprite.CreatePacked(s_atlas, new Rect(0, 0, 16, 16), Vector2.Zero, new Vector2(16, 16), Vector2.Zero, tight: true);
        var images = new InlineImageSet(new InlineImageInfo { Key = "t", Image = tight });
        var engine = new FakeEngine();
        engine.Use("a<img=t/>b", new FakeSettings { bidiMode = BidiMode.LeftToRight }, images);
        WalkedLine line = Assert.Single(engine.Walk());
        Assert.Equal("ab\u2029", line.Codes);
        Assert.Equal(3, line.Order.Length);
        Assert.Empty(engine.Images);
    }

    [Fact]
    public void Without_a_direction_pass_lines_are_drawn_in_logical_order()
    {
        var engine = new FakeEngine();
        // The text holds Hebrew letters on purpose: without a direction mode they keep their
        // stored order and stay unflagged.
        engine.Use("אב c", new FakeSettings());
        WalkedLine line = Assert.Single(engine.Walk());
        Assert.Equal(new[] { (0, false), (1, false), (2, false), (3, false), (4, false) }, line.Order);
        Assert.False(engine.IsBaseDirectionRTL(0));
    }

    [Fact]
    public void With_a_direction_pass_a_right_to_left_run_is_drawn_reversed_and_flagged_for_the_input_field()
    {
        var engine = new FakeEngine();
        engine.Use("ab אבג", new FakeSettings { bidiMode = BidiMode.LeftToRight, cacheForInputField = true });
        WalkedLine line = Assert.Single(engine.Walk());
        // Entries 3 to 5 are the Hebrew letters and come out as 5, 4, 3; the space and the end
        // entry keep the direction of the left-to-right paragraph.
        Assert.Equal(new[] { (0, false), (1, false), (2, false), (5, true), (4, true), (3, true), (6, false) }, line.Order);

        // the pen walks the display order: "ג" (entry 5) is drawn at 30
        Assert.Equal(31f, engine.Verts.Items[8].Position.X);
        // The third quad drawn belongs to the sixth character: UV1 carries the logical number, not
        // the place on the screen.
        Assert.Equal(5f, engine.Verts.Items[8].UV1.X);

        SimpleDynamicArray<InputFieldCharData> chars = engine.InputFieldVisibleTextOrderedChars!;
        Assert.Equal(7, chars.Length);
        Assert.Equal(new[] { false, false, false, true, true, true, false }, chars.Items.Take(7).Select(c => c.IsRTL));
        Assert.Equal(new[] { 0, 1, 2, 5, 4, 3, 6 }, chars.Items.Take(7).Select(c => c.RenderOrderCharIndex));
        // Entry 3 is the first Hebrew letter and is drawn last of its run, after entries 5 and 4
        // at 30 and 40, so it covers 50 to 60.
        Assert.Equal((50f, 60f), (chars.Items[3].X1, chars.Items[3].X2));
        // This maps the other way, from drawn place to logical place. The numbers equal those
        // above because reversing a run twice restores it.
        Assert.Equal(new[] { 0, 1, 2, 5, 4, 3, 6 }, engine.InputFieldRenderToVisibleTextCharIndices!.Items.Take(7));
        InputFieldLineData lineData = Assert.Single(engine.InputFieldLines!.Items.Take(engine.InputFieldLines.Length));
        // End is one past the last entry, and the two heights lie 15 apart, the height of the
        // line.
        Assert.Equal((0, 7, -2f, 13f), (lineData.Start, lineData.End, lineData.Y1, lineData.Y2));

        // The base direction is now read from the text, which starts with a Hebrew letter. These
        // settings do not ask for the input field caches, so the ones from the layout before must
        // be gone.
        engine.Use("אבג", new FakeSettings { bidiMode = BidiMode.DetectFromText });
        engine.Walk();
        Assert.True(engine.IsBaseDirectionRTL(0));
        Assert.Null(engine.InputFieldLines);
    }

    [Fact]
    public void The_raw_index_map_passes_over_skipped_markup()
    {
        var engine = new FakeEngine();
        engine.Use("a<b>c</b>\nd", new FakeSettings { cacheForInputField = true, horizontalOverflow = HorizontalWrapMode.Overflow });
        List<WalkedLine> lines = engine.Walk();
        Assert.Equal(2, lines.Count);
        // raw 1-3 the opening tag (3 its placeholder, also skipped), 5-8 the closing tag, 9 the line feed, 10 "d", 11 the end
        int[] map = engine.InputFieldRawToVisibleTextCharIndices!.Items.Take(12).ToArray();
        // A skipped raw index takes the place of the next visible entry: the opening tag (1 to 3)
        // points at "c", entry 1, and the closing tag (5 to 8) at the line feed, entry 2.
        Assert.Equal(new[] { 0, 1, 1, 1, 1, 2, 2, 2, 2, 2, 3, 4 }, map);
        // every raw index of a drawn character finds that character in the visible cache
        SimpleDynamicArray<InputFieldCharData> visible = engine.InputFieldVisibleTextOrderedChars!;
        foreach (int raw in new[] { 0, 4, 9, 10, 11 })
            Assert.Equal(raw, visible.Items[map[raw]].RawCharIndex);
    }

    [Fact]
    public void Shaped_text_is_read_from_the_direction_context_and_an_absorbed_letter_is_skipped()
    {
        var engine = new FakeEngine();
        // The two letters join into one glyph, which stays at raw index 0; raw index 1 is then
        // reported as skipped, so no index of the text is lost.
        engine.Use("\u0644\u0627", new FakeSettings { bidiMode = BidiMode.DetectFromText });
        WalkedLine line = Assert.Single(engine.Walk());
        Assert.Equal("\uFEFB\u2029", line.Codes);   // lam and alef drawn as their ligature
        Assert.Equal(new[] { 1 }, line.Skips);
        Assert.Equal(new[] { (1, true), (0, true) }, line.Order);   // the end of a right-to-left paragraph is at its left
        Assert.True(engine.IsBaseDirectionRTL(0));
    }
}
