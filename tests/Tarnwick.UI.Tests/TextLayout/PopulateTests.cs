using System.Numerics;
using Engine.Rendering;
using Tarnwick.UI.SmartText;
using static Tarnwick.UI.SmartText.AInlineImageSet;
using TextAnchor = Engine.UI.TextAnchor;
using VerticalWrapMode = Engine.UI.VerticalWrapMode;

namespace Tarnwick.UI.Tests.TextLayout;

// Fake metrics at size 10: advance 10, ink 1..9 by -2..7, line height 15, ascent 12, descent 3.
public class PopulateTests
{
    private static readonly Texture2D s_atlas = new(256, 128);

    private static FakeSettings Box(float width, float height, TextAnchor anchor = TextAnchor.UpperLeft, float spacing = 1f,
        VerticalWrapMode vertical = VerticalWrapMode.Overflow, HorizontalWrapMode overflow = HorizontalWrapMode.Overflow)
        => new(width, overflow)
        {
            generationExtents = new Vector2(width, height),
            pivot = new Vector2(0.5f, 0.5f),
            textAnchor = anchor,
            lineSpacing = spacing,
            verticalOverflow = vertical,
        };

    private static Vector3 FirstCorner(FakeEngine engine, int glyph) => engine.Verts.Items[4 * glyph].Position;

    public static TheoryData<TextAnchor, float, float, float, float, float, float, float> Placements => new()
    {
        // anchor, width, spacing: top-left corner of "a" and of "d", total height
        { TextAnchor.UpperLeft, 100f, 1f, -49f, 45f, -49f, 30f, 30f },
        // right-aligned in an odd width: the pen is floored (19.5 -> 19, 39.5 -> 39)
        { TextAnchor.UpperRight, 99f, 1f, 20f, 45f, 40f, 30f, 30f },
        // centred lines, the block moved down by half the room left (35)
        { TextAnchor.MiddleCenter, 100f, 1f, -14f, 10f, -4f, -5f, 30f },
        // double spacing: the second baseline 30 below the first; the block moved down by the room left (55)
        { TextAnchor.LowerLeft, 100f, 2f, -49f, -10f, -49f, -40f, 45f },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Lines_are_placed_by_ascent_spacing_descent_pivot_and_alignment(TextAnchor anchor, float width, float spacing,
        float x1, float y1, float x2, float y2, float height)
    {
        var engine = new FakeEngine();
        engine.Populate("abc\nd", Box(width, 100f, anchor, spacing), null);

        Assert.Equal(new Vector3(x1, y1, 0f), FirstCorner(engine, 0));
        Assert.Equal(new Vector3(x2, y2, 0f), FirstCorner(engine, 3));
        Assert.Equal(new Vector2(30f, height), engine.ComputedDimension);
        Assert.Equal(6, engine.CharacterCount);   // four glyphs, the line feed and the end of the text
    }

    [Theory]
    [InlineData("ab", TextAnchor.UpperLeft, -50f)]
    [InlineData("ab", TextAnchor.UpperRight, 50f)]
    // the line's end entry and trailing white space have no ink: the last glyph still meets the edge
    [InlineData("ab  ", TextAnchor.UpperRight, 50f)]
    public void Alignment_by_geometry_puts_the_ink_on_the_box_edge(string text, TextAnchor anchor, float edge)
    {
        var engine = new FakeEngine();
        FakeSettings settings = Box(100f, 100f, anchor);
        settings.alignByGeometry = true;
        engine.Populate(text, settings, null);

        float left = FirstCorner(engine, 0).X;
        float right = engine.Verts.Items[5].Position.X;   // top-right corner of "b"
        Assert.Equal(edge, anchor == TextAnchor.UpperLeft ? left : right);
        Assert.Equal(18f, right - left);
    }

    public static TheoryData<float, float, int, float> Truncations => new()
    {
        // box height, spacing: glyphs drawn, total height
        { 45f, 1f, 3, 45f },
        { 40f, 1f, 2, 30f },
        { 14f, 1f, 0, 0f },
        // the first line is judged with the spacing too: 2 x 15 does not fit in 20
        { 20f, 2f, 0, 0f },
    };

    [Theory]
    [MemberData(nameof(Truncations))]
    public void Vertical_truncation_drops_every_line_that_does_not_fit(float boxHeight, float spacing, int glyphs, float height)
    {
        var engine = new FakeEngine();
        engine.Populate("a\nb\nc", Box(100f, boxHeight, spacing: spacing, vertical: VerticalWrapMode.Truncate), null);

        Assert.Equal(4 * glyphs, engine.Verts.Length);
        Assert.Equal(height, engine.ComputedDimension.Y);
    }

    [Theory]
    // box height, anchor: how far everything moves up from the upper-anchored layout (text 30 high)
    [InlineData(100f, TextAnchor.MiddleLeft, -35f)]
    [InlineData(100f, TextAnchor.LowerLeft, -70f)]
    [InlineData(20f, TextAnchor.MiddleLeft, 5f)]
    [InlineData(20f, TextAnchor.LowerLeft, 10f)]
    public void Middle_and_lower_anchoring_move_vertices_images_and_input_field_lines(float boxHeight, TextAnchor anchor, float up)
    {
        var info = new InlineImageInfo { Key = "coin", Image = Sprite.Create(s_atlas, new Rect(0, 0, 20, 10), Vector2.Zero), MatchingGlyphHeight = 10 };
        var images = new InlineImageSet(info);
        const string text = "a<img=coin/>\nb";

        FakeEngine Lay(TextAnchor a)
        {
            var engine = new FakeEngine();
            FakeSettings settings = Box(100f, boxHeight, a);
            settings.cacheForInputField = true;
            engine.Populate(text, settings, images);
            return engine;
        }
        FakeEngine upper = Lay(TextAnchor.UpperLeft);
        FakeEngine moved = Lay(anchor);

        Assert.Equal(8, moved.Verts.Length);
        for (int i = 0; i < 8; i++)
            Assert.Equal(upper.Verts.Items[i].Position + new Vector3(0f, up, 0f), moved.Verts.Items[i].Position);
        Assert.Equal(upper.Images[0].MeshInfo.Offset + new Vector2(0f, up), moved.Images[0].MeshInfo.Offset);
        Assert.Equal(2, moved.InputFieldLines!.Length);
        for (int i = 0; i < 2; i++)
        {
            Assert.Equal(upper.InputFieldLines!.Items[i].Y1 + up, moved.InputFieldLines.Items[i].Y1);
            Assert.Equal(upper.InputFieldLines!.Items[i].Y2 + up, moved.InputFieldLines.Items[i].Y2);
        }
        // one place per raw character and one for the end of the text
        Assert.Equal(text.Length + 1, moved.InputFieldRawToVisibleTextCharIndices!.Length);
    }

    [Fact]
    public void The_empty_text_has_one_line_of_the_font_height_and_the_end_of_text_entry()
    {
        var engine = new FakeEngine();
        engine.Populate("", Box(100f, 100f, vertical: VerticalWrapMode.Truncate, overflow: HorizontalWrapMode.Wrap), null);

        Assert.Equal(0, engine.Verts.Length);
        Assert.Equal(1, engine.CharacterCount);
        Assert.Equal(new Vector2(0f, 15f), engine.ComputedDimension);
    }

    [Fact]
    public void An_unchanged_call_keeps_the_outputs_and_Invalidate_lays_out_again()
    {
        var engine = new FakeEngine();
        FakeSettings settings = Box(100f, 100f, overflow: HorizontalWrapMode.Wrap);
        engine.Populate("ab cd", settings, null);
        Vector3 corner = FirstCorner(engine, 0);

        engine.Populate(new string("ab cd".AsSpan()), settings.Copy(), null);
        Assert.Equal(1, engine.MeshPasses);
        Assert.Equal(16, engine.Verts.Length);
        Assert.Equal(corner, FirstCorner(engine, 0));

        engine.Invalidate();
        engine.Populate("ab cd", settings, null);
        Assert.Equal(2, engine.MeshPasses);
        Assert.Equal(16, engine.Verts.Length);   // laid out afresh, not added to the last layout
        Assert.Equal(corner, FirstCorner(engine, 0));

        engine.Populate("ab", settings, null);
        Assert.Equal(3, engine.MeshPasses);
        Assert.Equal(8, engine.Verts.Length);
    }

    [Fact]
    public void A_settings_record_without_a_font_completes_with_nothing_drawn()
    {
        var engine = new FakeEngine();
        FakeSettings settings = Box(100f, 100f);
        settings.font = null;
        engine.Populate("ab", settings, null);

        Assert.Equal(0, engine.Verts.Length);
        Assert.Empty(engine.Images);
        Assert.Equal(0, engine.CharacterCount);
        Assert.Equal(Vector2.Zero, engine.ComputedDimension);
        engine.Populate("ab", settings, null);
        Assert.Equal(1, engine.MeshPasses);   // both flags set: the second call returns at once
    }

    [Fact]
    public void Lines_wrap_at_the_box_width_and_the_widest_drawn_line_is_the_computed_width()
    {
        var engine = new FakeEngine();
        engine.Populate("ab cd efg", Box(45f, 100f, overflow: HorizontalWrapMode.Wrap), null);

        float[] lineTops = Enumerable.Range(0, 7).Select(i => FirstCorner(engine, i).Y).Distinct().ToArray();
        Assert.Equal(3, lineTops.Length);
        Assert.Equal(new[] { 15f, 15f }, lineTops.Zip(lineTops.Skip(1), (a, b) => a - b));
        Assert.Equal(new Vector2(30f, 45f), engine.ComputedDimension);
    }
}
