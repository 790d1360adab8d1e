/*
 * Tests caret and selection of a text input field by comparing them with the layout tables of its
 * label, not with fixed pixel values. The constructor builds an event system, a field, its
 * viewport and the label; Edit then sets a text, focuses the field through the event system and
 * runs frames until tables and caret mesh can be read. Visible and Line look into those tables,
 * and Quads turns the caret mesh back into rectangles. Changes to caret or selection reach the
 * mesh and the scroll position only with a following frame, while the position properties can be
 * read at once.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Tarnwick.UI.SmartText;
using Tarnwick.UI.Tests.Markup;
using Tarnwick.UI.Tests.TextComponent;
using Field = Tarnwick.UI.SmartTextInputField;
using SText = Tarnwick.UI.SmartText.SmartText;

namespace Tarnwick.UI.Tests.InputField;

/// <summary>The caret and selection from the layout tables: positions, moves, the mesh, the blink and scrolling.</summary>
[Collection(nameof(PaletteCollection))]
public sealed class CaretTests : IDisposable
{
    private readonly TextFixture f = new();
    private readonly EditField m_field;
    private readonly SText m_label;
    private readonly RectTransform m_viewport;
    private readonly EventSystem m_events;

    public CaretTests()
    {
        var es = new SceneObject("EventSystem");
        m_events = es.Add<EventSystem>();
        es.Add<StandaloneInputModule>();
        RectTransform rt = RectTransform.Create("Field", f.Canvas.Transform);
        // The field is 200 units wide, the width that the scrolling test subtracts from the
        // text's.
        rt.SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(200f, 200f), new Vector2(100f, 100f));
        m_viewport = RectTransform.Create("Viewport", rt);
        m_viewport.SetLayout(Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        m_label = f.AddText("", x: 0f, y: 0f, w: 200f, h: 200f, parent: m_viewport);
        m_field = rt.SceneObject.Add<EditField>();
        m_field.textViewport = m_viewport;
        m_field.textComponent = m_label;
        // After this frame the field has made its caret object, which the last test inspects
        // without any edit.
        f.Frame();
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Leaves the field focused with its layout ready. The line type goes in first, so the text is
    /// assigned under the type the test asks for.
    /// </summary>
    private void Edit(string text, Field.LineType line = Field.LineType.SingleLine)
    {
        m_field.lineType = line;
        m_field.text = text;
        m_events.SetSelectedObject(m_field.SceneObject);
        // Selecting the object is only a request; the field reports focus after a frame has run.
        f.Frame();
        Assert.True(m_field.isFocused);
        f.Frame();
    }

    /// <summary>
    /// The table exists only once the label has been laid out, so call this after Edit. A line
    /// break takes an index of its own.
    /// </summary>
    private InputFieldCharData Visible(int i) => m_label.TextCache.InputFieldVisibleTextOrderedChars!.Items[i];

    private InputFieldLineData Line(int i) => m_label.TextCache.InputFieldLines!.Items[i];

    /// <summary>
    /// Reads four vertices per rectangle, taking vertex 3 as the minimum corner and vertex 1 as the
    /// maximum corner.
    /// </summary>
    private static List<(Vector2 Min, Vector2 Max)> Quads(Mesh mesh)
    {
        var result = new List<(Vector2, Vector2)>();
        // A mesh that was never filled or was cleared gives an empty list, which tests read as no
        // caret drawn.
        if (mesh.SubMeshCount == 0)
            return result;
        ReadOnlySpan<Vector3> p = mesh.Positions;
        for (int q = 0; q + 3 < mesh.VertexCount; q += 4)
            result.Add((new Vector2(p[q + 3].X, p[q + 3].Y), new Vector2(p[q + 1].X, p[q + 1].Y)));
        return result;
    }

    [Fact]
    public void The_caret_stands_between_characters_over_the_full_line_height()
    {
        Edit("abc");
        m_field.caretPosition = 1;
        f.Frame();
        List<(Vector2 Min, Vector2 Max)> quads = Quads(m_field.CaretMesh!);
        Assert.Single(quads);
        // Position 1 lies between a and b, so the caret starts at the left edge of b and is one
        // unit wide.
        Assert.Equal(Visible(1).X1, quads[0].Min.X, 3);
        Assert.Equal(quads[0].Min.X + 1f, quads[0].Max.X, 3);
        Assert.Equal((Line(0).Y1, Line(0).Y2), (quads[0].Min.Y, quads[0].Max.Y));

        m_field.caretPosition = 0;
        f.Frame();
        Assert.Equal(Visible(0).X1, Quads(m_field.CaretMesh!)[0].Min.X, 3);
    }

    [Fact]
    public void A_selection_over_two_lines_draws_one_rectangle_per_line()
    {
        Edit("ab\ncd", Field.LineType.MultiLineNewline);
        // Positions 1 to 4 cover b, the line break and c.
        m_field.Select(1, 4);
        f.Frame();
        List<(Vector2 Min, Vector2 Max)> quads = Quads(m_field.CaretMesh!);
        Assert.Equal(2, quads.Count);
        Assert.Equal((Line(0).Y1, Line(0).Y2), (quads[0].Min.Y, quads[0].Max.Y));
        Assert.Equal((Line(1).Y1, Line(1).Y2), (quads[1].Min.Y, quads[1].Max.Y));
        Assert.Equal(Visible(1).X1, quads[0].Min.X, 3);
        // The break counts as character 2, so c is character 3 and its right edge ends the second
        // rectangle.
        Assert.Equal(Visible(3).X2, quads[1].Max.X, 3);
    }

    [Theory]
    // line type (0 single, 2 multi), text, caret, move, shift, anchor, focus
    [InlineData(0, "duck pond", 2, "up", false, 0, 0)]
    [InlineData(0, "duck pond", 2, "down", false, 9, 9)]
    [InlineData(2, "duck\npond", 2, "up", false, 0, 0)]
    [InlineData(2, "duck\npond", 7, "down", false, 9, 9)]
    [InlineData(2, "duck\npond", 2, "down", true, 2, 7)]
    [InlineData(2, "duck\npond", 7, "up", false, 2, 2)]
    [InlineData(0, "duck pond", 2, "right", true, 2, 3)]
    [InlineData(0, "duck pond", 2, "left", false, 1, 1)]
    [InlineData(0, "duck pond", 0, "left", false, 0, 0)]
    [InlineData(0, "duck pond", 1, "word right", false, 5, 5)]
    [InlineData(0, "duck pond", 7, "word left", false, 5, 5)]
    [InlineData(0, "duck pond", 2, "screen right", true, 2, 3)]
    [InlineData(0, "duck pond", 2, "screen left", false, 1, 1)]
    [InlineData(0, "duck pond", 0, "screen left", false, 0, 0)]
    [InlineData(2, "duck\npond", 7, "home", false, 5, 5)]
    [InlineData(2, "duck\npond", 7, "end", true, 7, 9)]
    [InlineData(2, "duck\npond", 7, "ctrl home", false, 0, 0)]
    public void Caret_moves_follow_lines_words_and_the_text_edges(int line, string text, int caret, string move, bool shift, int anchor, int focus)
    {
        // In the two-line text the break is index 4 and the second line starts at 5, so caret 2 is
        // column 2 of the first line and 7 the same column below. Up from the first line goes to
        // 0, and down from the last goes to the end, 9.
        Edit(text, (Field.LineType)line);
        // Sets anchor and focus together, so a move with shift leaves the anchor here and a move
        // without it takes both along.
        m_field.caretPosition = caret;
        f.Frame();
        switch (move)
        {
            case "up": m_field.Up(shift); break;
            case "down": m_field.Down(shift); break;
            case "left": m_field.Left(shift); break;
            case "right": m_field.Right(shift); break;
            // A word move left from 7, inside pond, stops at that word's start, 5. Going right
            // from 1 also gives 5, past the space and not at the end of duck.
            case "word left": m_field.Left(shift, Field.CaretMoveMode.Word); break;
            case "word right": m_field.Right(shift, Field.CaretMoveMode.Word); break;
            // In left-to-right text the screen direction agrees with the text order, so these
            // cases match plain left and right; the right-to-left test shows the difference.
            case "screen left": m_field.Left(shift, Field.CaretMoveMode.RenderOrder); break;
            case "screen right": m_field.Right(shift, Field.CaretMoveMode.RenderOrder); break;
            case "home": m_field.Home(shift); break;
            case "end": m_field.EndKey(shift); break;
            // Control widens the move from the line to the whole text: 0, where home alone stops
            // at 5.
            case "ctrl home": m_field.Home(shift, ctrl: true); break;
        }
        Assert.Equal((anchor, focus), (m_field.selectionAnchorPosition, m_field.selectionFocusPosition));
    }

    [Fact]
    public void A_selection_collapses_to_its_end_in_the_direction_moved()
    {
        Edit("duck pond");
        m_field.Select(2, 6);
        // With a selection, left goes to its lower end, 2, and not one step back from the focus at
        // 6.
        m_field.Left();
        Assert.Equal((2, 2), (m_field.selectionAnchorPosition, m_field.selectionFocusPosition));
        // Selected backwards, the focus is at 2, yet right still gives the higher end, 6. The
        // order of the positions decides, not which of them is the focus.
        m_field.Select(6, 2);
        m_field.Right();
        Assert.Equal((6, 6), (m_field.selectionAnchorPosition, m_field.selectionFocusPosition));
    }

    [Fact]
    public void Points_map_to_the_nearest_caret_position_and_words_are_selected_whole()
    {
        Edit("duck pond");
        float y = (Line(0).Y1 + Line(0).Y2) / 2f;
        // A point before the text clamps to the first position, and one beyond it, such as 190
        // below, to the last.
        Assert.Equal(0, m_field.IndexAt(new Vector2(-50f, y)));
        Assert.Equal(0, m_field.IndexAt(new Vector2(Visible(0).X1 + 0.1f, y)));
        // Just inside the right edge of the first character, position 1 is nearer than 0.
        Assert.Equal(1, m_field.IndexAt(new Vector2(Visible(0).X2 - 0.1f, y)));
        Assert.Equal(9, m_field.IndexAt(new Vector2(190f, y)));
        // Character 6 is the o of pond, and the selection grows to the whole word, from 5 to 9.
        m_field.WordAt(new Vector2((Visible(6).X1 + Visible(6).X2) / 2f, y));
        Assert.Equal((5, 9), (m_field.selectionAnchorPosition, m_field.selectionFocusPosition));
    }

    [Fact]
    public void A_point_left_of_a_right_to_left_line_is_its_logical_end()
    {
        m_label.font = f.Sans;
        m_label.bidiSetting = SText.BidiSetting.RightToLeft;
        Edit("\u05D0\u05D1\u05D2");
        float y = (Line(0).Y1 + Line(0).Y2) / 2f;
        // The line begins at its right edge, so the far left is the position after the third
        // letter.
        Assert.Equal(3, m_field.IndexAt(new Vector2(-50f, y)));
    }

    [Fact]
    public void In_a_right_to_left_line_screen_moves_run_against_the_text_order()
    {
        m_label.font = f.Sans;
        m_label.bidiSetting = SText.BidiSetting.RightToLeft;
        Edit("\u05D0\u05D1\u05D2\u05D3");
        m_field.caretPosition = 2;
        // Left on screen is forward in this text, so the caret goes from 2 to 3, and right brings
        // it back.
        m_field.Left(false, Field.CaretMoveMode.RenderOrder);
        Assert.Equal(3, m_field.caretPosition);
        m_field.Right(false, Field.CaretMoveMode.RenderOrder);
        Assert.Equal(2, m_field.caretPosition);
    }

    [Fact]
    public void The_caret_blinks_from_each_edit_and_stays_steady_at_rate_0()
    {
        Edit("duck");
        m_field.caretPosition = 4;
        // Typing restarts the blink, so the caret must be visible straight after it.
        m_field.TypeChar('s');
        m_field.ForceLabelUpdate();
        Assert.True(m_field.CaretVisible);
        // 0.85 blinks a second: visible for about 0.59 s, then hidden
        for (int i = 0; i < 22; i++)
            f.Frame();
        // One blink lasts about 1.18 s and its second half is hidden. The 22 frames have to end
        // between about 0.59 and 1.18 s after the typed character, so a different frame length
        // would need another count.
        Assert.False(m_field.CaretVisible);
        // The mesh is read one more frame on, so that it has followed the change of the flag.
        f.Frame();
        Assert.Empty(Quads(m_field.CaretMesh!));

        m_field.caretBlinkRate = 0f;
        // 40 frames are well past the 22 that hid the caret before, so a blink still running would
        // show.
        for (int i = 0; i < 40; i++)
        {
            f.Frame();
            Assert.True(m_field.CaretVisible);
        }
        Assert.Single(Quads(m_field.CaretMesh!));
    }

    [Fact]
    public void A_long_single_line_text_scrolls_left_at_most_its_overflow_and_never_right_of_home()
    {
        Edit(new string('w', 40));
        m_field.caretPosition = 40;
        f.Frame();
        f.Frame();
        // The overflow is the part of the text wider than the 200 units of the field, and so the
        // furthest the label may move left.
        float overflow = m_label.TextCache.ComputedDimension.X - 200f;
        Assert.True(overflow > 0f);
        Vector2 scrolled = m_label.RectTransform!.AnchoredPosition;
        // The label has to move left for the caret at the end to show, but by no more than the
        // overflow, with 0.01 allowed for rounding.
        Assert.True(scrolled.X < 0f && scrolled.X >= -overflow - 0.01f, "scrolled " + scrolled.X);

        m_field.caretPosition = 0;
        f.Frame();
        f.Frame();
        Assert.Equal(0f, m_label.RectTransform!.AnchoredPosition.X, 3);
    }

    [Fact]
    public void Ending_the_edit_clears_the_caret_and_puts_the_text_home()
    {
        Edit(new string('w', 40));
        m_field.caretPosition = 40;
        f.Frame();
        // Taking the selection away ends the edit; the text is left scrolled until then, so the
        // return to zero below comes from ending it.
        m_events.SetSelectedObject(null);
        f.Frame();
        Assert.Equal(0, m_field.CaretMesh!.VertexCount);
        Assert.Equal(Vector2.Zero, m_label.RectTransform!.AnchoredPosition);
    }

    [Fact]
    public void The_caret_object_sits_behind_the_text_where_the_text_is()
    {
        // Earlier siblings are drawn first. The label was added before the caret object, so the
        // caret must have been moved ahead of it to lie behind the text.
        Transform first = m_viewport.GetChild(0);
        Assert.Equal("Caret", first.SceneObject.Name);
        var caret = (RectTransform)first;
        // Caret rectangles use the label's own coordinates, so both objects need the same position
        // and size to line up.
        Assert.Equal(m_label.RectTransform!.AnchoredPosition, caret.AnchoredPosition);
        Assert.Equal(m_label.RectTransform.SizeDelta, caret.SizeDelta);
        Assert.NotNull(first.SceneObject.Get<LayoutElement>());
    }
}
