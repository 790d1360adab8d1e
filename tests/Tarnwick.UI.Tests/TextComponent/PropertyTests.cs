/*
 * Checks what setting a property of a text does to its dirty marks, its cached layout and its
 * place in the font tracker, along with some plain mappings such as alignment to pivot and
 * direction setting to layout mode. Tests on a live text start from CleanText, which steps one
 * frame first, so a mark seen later comes from the change under test. The large theory joins two
 * tables by a string key: s_changes holds the action and Changes the expected marks, so a new case
 * needs an entry in both.
 */
using System.Numerics;
using System.Text.Json;
using Engine.UI;
using Tarnwick.Localisation;
using Tarnwick.UI.SmartText;
using Tarnwick.UI.Tests.Markup;
using HorizontalWrapMode = Tarnwick.UI.SmartText.HorizontalWrapMode;
using SText = Tarnwick.UI.SmartText.SmartText;

namespace Tarnwick.UI.Tests.TextComponent;

/// <summary>What each property change marks dirty on a built, clean text.</summary>
[Collection(nameof(PaletteCollection))]
public sealed class PropertyTests : IDisposable
{
    private readonly TextFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The callback is registered after the first frame, so marks made while building the text are
    /// not counted. The returned function reads the live counter and must be called after the
    /// change, not before it.
    /// </summary>
    private (SText Text, Func<int> LayoutMarks) CleanText(string content = "abc")
    {
        SText text = f.AddText(content);
        f.Frame();
        int layoutMarks = 0;
        text.RegisterDirtyLayoutCallback(() => layoutMarks++);
        Assert.False(text.IsVerticesDirty);
        Assert.False(text.IsMaterialDirty);
        return (text, () => layoutMarks);
    }

    /// <summary>
    /// The actions are looked up by name so that the theory rows carry plain strings and booleans.
    /// The two "same" entries rely on the starting state: "abc" is the default content of CleanText
    /// and 14 the default font size. Changing either default turns them into real changes.
    /// </summary>
    private static readonly Dictionary<string, Action<SText>> s_changes = new()
    {
        ["new text"] = t => t.text = "xyz",
        ["null text over a text"] = t => t.text = null!,
        ["empty text over a text"] = t => t.text = "",
        ["the same text"] = t => t.text = "abc",
        ["direction"] = t => t.bidiSetting = SText.BidiSetting.RightToLeft,
        ["rich text"] = t => t.supportRichText = false,
        ["best fit"] = t => t.resizeTextForBestFit = true,
        ["minimum size"] = t => t.resizeTextMinSize = 12,
        ["maximum size"] = t => t.resizeTextMaxSize = 50,
        ["alignment"] = t => t.alignment = TextAnchor.MiddleCenter,
        ["font size"] = t => t.fontSize = 20,
        ["the same font size"] = t => t.fontSize = 14,
        ["horizontal overflow"] = t => t.horizontalOverflow = HorizontalWrapMode.Overflow,
        ["vertical overflow"] = t => t.verticalOverflow = VerticalWrapMode.Overflow,
        ["line spacing"] = t => t.lineSpacing = 1.5f,
        ["font style"] = t => t.fontStyle = FontStyle.Bold,
        ["align by geometry"] = t => t.alignByGeometry = true,
        ["culling switch"] = t => t.disableCulling = true,
        ["input-field tables"] = t => t.cacheForInputField = true,
        ["image set"] = t => t.imageSet = new InlineImageSet(),
    };

    /// <summary>
    /// Emptying a text marks its vertices but not its layout, unlike setting other new text. The
    /// input-field flag marks nothing by itself, so a caller that needs the tables has to ask for
    /// the rebuild.
    /// </summary>
    public static TheoryData<string, bool, bool> Changes => new()
    {
        // (what, vertices dirty, layout dirty)
        { "new text", true, true },
        { "null text over a text", true, false },
        { "empty text over a text", true, false },
        { "the same text", false, false },
        { "direction", true, true },
        { "rich text", true, true },
        { "best fit", true, true },
        { "minimum size", true, true },
        { "maximum size", true, true },
        { "alignment", true, true },
        { "font size", true, true },
        { "the same font size", false, false },
        { "horizontal overflow", true, true },
        { "vertical overflow", true, true },
        { "line spacing", true, true },
        { "font style", true, true },
        { "align by geometry", true, false },
        { "culling switch", false, false },
        { "input-field tables", false, false },
        { "image set", true, true },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_marks_exactly_what_it_affects(string what, bool vertices, bool layout)
    {
        (SText text, Func<int> layoutMarks) = CleanText();
        s_changes[what](text);
        // Comparing inside Assert.True lets the failure message name the case and which of the two
        // marks was wrong.
        Assert.True(vertices == text.IsVerticesDirty, what + ": vertices");
        Assert.True(layout == layoutMarks() > 0, what + ": layout");
    }

    [Fact]
    public void Null_text_is_stored_as_empty_and_marks_nothing_when_already_empty()
    {
        (SText text, Func<int> layoutMarks) = CleanText("abc");
        text.text = null!;
        Assert.Equal("", text.text);
        // Clears the vertex mark left by the first assignment; without this frame the second one
        // could not be shown to mark nothing.
        f.Frame();
        text.text = null!;
        Assert.False(text.IsVerticesDirty);
        // The counter covers both assignments, so this also shows that going from "abc" to empty
        // left the layout unmarked.
        Assert.Equal(0, layoutMarks());
    }

    [Fact]
    public void Changing_the_image_set_moves_its_change_subscription_and_marks_the_material_too()
    {
        (SText text, _) = CleanText("a<img=k/>");
        var first = new InlineImageSet();
        var second = new InlineImageSet();
        text.imageSet = first;
        Assert.True(text.IsMaterialDirty);
        text.imageSet = second;
        // Clears the marks made by the two assignments, so that those seen below come from the
        // image sets' own change events.
        f.Frame();

        text.TextCache.RequestLog = new();
        // The replaced set must no longer reach the text. A subscription left behind would mark
        // the vertices here.
        first.RebuildDictionary(triggerEvent: true);
        Assert.False(text.IsVerticesDirty);
        second.RebuildDictionary(triggerEvent: true);
        Assert.True(text.IsVerticesDirty);
        f.Frame();
        // The change event also has to defeat the layout cache: text and settings are the same as
        // before, yet a new layout is requested.
        Assert.NotEmpty(text.TextCache.RequestLog);
    }

    [Fact]
    public void The_input_field_flag_lays_the_same_text_out_again_and_keeps_its_tables()
    {
        (SText text, _) = CleanText("abc def");
        text.TextCache.RequestLog = new();
        // Marking the vertices forces a rebuild, but with equal text and settings the cached
        // layout is reused, so the request log stays empty.
        text.SetVerticesDirty();
        f.Frame();
        Assert.Empty(text.TextCache.RequestLog);
        Assert.Null(text.TextCache.InputFieldLines);

        text.cacheForInputField = true;
        // Needed because setting the flag marks nothing dirty. The rebuild then finds a changed
        // setting and lays the text out again, this time keeping the line table.
        text.SetVerticesDirty();
        f.Frame();
        Assert.NotEmpty(text.TextCache.RequestLog);
        Assert.Equal(1, text.TextCache.InputFieldLines!.Length);
    }

    [Fact]
    public void Setting_the_same_font_changes_nothing_and_another_font_moves_the_text_between_tracker_lists()
    {
        (SText text, _) = CleanText();
        SmartTextRuntime runtime = SmartTextRuntime.For(f.Host);
        // The fixture already gave the text this font, so the assignment is no change.
        text.font = f.Noto;
        Assert.False(text.IsVerticesDirty);

        text.font = f.Sans;
        Assert.True(text.IsVerticesDirty && text.IsMaterialDirty);
        // The old font's key goes away with its last text, rather than staying with an empty list.
        Assert.False(runtime.m_fontTexts.ContainsKey(f.Noto));
        Assert.Equal([text], runtime.m_fontTexts[f.Sans]);
        Assert.Same(f.Sans, text.activeFont);

        // Deactivating the last tracked text empties the tracker, which then drops its
        // subscription too.
        text.SceneObject.SetActive(false);
        Assert.Empty(runtime.m_fontTexts);
        Assert.False(runtime.IsSubscribed);
    }

    /// <summary>
    /// Anchors 0 to 8 run row by row from the top left. The remainder by 3 gives the column and the
    /// quotient the row, so 7 is column 1, row 2: x = 0.5, y = 0. A value outside that range gives
    /// the zero pivot, not an error.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, 1f)]
    [InlineData(4, 0.5f, 0.5f)]
    [InlineData(5, 1f, 0.5f)]
    [InlineData(7, 0.5f, 0f)]
    [InlineData(8, 1f, 0f)]
    [InlineData(9, 0f, 0f)]
    [InlineData(-1, 0f, 0f)]
    public void An_alignment_gives_the_pivot_of_its_column_and_row(int anchor, float x, float y) =>
        Assert.Equal(new Vector2(x, y), ASmartText.GetTextAnchorPivot((TextAnchor)anchor));

    [Fact]
    public void The_layout_element_answers_fixed_values()
    {
        (SText text, _) = CleanText();
        Assert.Equal((0f, -1f, 0f, -1f, 0), (text.MinWidth, text.FlexibleWidth, text.MinHeight, text.FlexibleHeight, text.LayoutPriority));
    }

    /// <summary>
    /// Sizes are held to 0 to 300 and the ratio to 0 to 0.9, each field by itself: the second row
    /// ends with a minimum of 300 above a maximum of 0. Fields missing from the JSON keep their
    /// defaults.
    /// </summary>
    [Theory]
    [InlineData("""{ "fontSize": 500, "unruntRatio": 1.5 }""", 300, 10, 40, 0.9f)]
    [InlineData("""{ "fontSize": -4, "minSize": 400, "maxSize": -1, "unruntRatio": -0.5 }""", 0, 300, 0, 0f)]
    [InlineData("""{ }""", 14, 10, 40, 0.2f)]
    public void Authored_font_data_is_clamped_after_it_is_read(string json, int size, int min, int max, float ratio)
    {
        FontData data = JsonSerializer.Deserialize<FontData>(json)!;
        Assert.Equal((size, min, max, ratio), (data.fontSize, data.minSize, data.maxSize, data.unruntRatio));
        Assert.True(data.richText);
        Assert.Equal(HorizontalWrapMode.Wrap, data.horizontalOverflow);
    }

    /// <summary>
    /// Quad n takes six indices over the vertices 4n to 4n + 3, in the order 0, 1, 2, 2, 3, 0. The
    /// tenth quad therefore starts at index 54 with vertex 36.
    /// </summary>
    [Fact]
    public void The_quad_index_buffer_grows_and_shrinks_at_its_end_only()
    {
        var buffer = new SText.QuadIndexBuffer(2);
        buffer.Resize(10);
        int[] ten = buffer.ToArray();
        Assert.Equal([0, 1, 2, 2, 3, 0, 4, 5, 6, 6, 7, 4], ten[..12]);
        Assert.Equal([36, 37, 38, 38, 39, 36], ten[54..]);
        buffer.Resize(4);
        // Shrinking to 4 quads leaves the first 4 x 6 = 24 indices as they were, and growing again
        // rebuilds the same tail.
        Assert.Equal(ten[..24], buffer);
        buffer.Resize(10);
        Assert.Equal(ten, buffer);
    }

    /// <summary>
    /// The global mode matters for UseGlobalFlag; the other settings listed here give the same
    /// result whatever it is. Value 1 maps to Off even while the global mode is right to left.
    /// </summary>
    [Theory]
    [InlineData((int)SText.BidiSetting.Off, (int)BidiMode.RightToLeft, (int)BidiMode.Off)]
    [InlineData((int)SText.BidiSetting.UseGlobalFlag, (int)BidiMode.RightToLeft, (int)BidiMode.RightToLeft)]
    [InlineData((int)SText.BidiSetting.UseGlobalFlag, (int)BidiMode.Off, (int)BidiMode.Off)]
    [InlineData((int)SText.BidiSetting.DetectFromText, (int)BidiMode.Off, (int)BidiMode.DetectFromText)]
    [InlineData((int)SText.BidiSetting.LeftToRight, (int)BidiMode.Off, (int)BidiMode.LeftToRight)]
    [InlineData((int)SText.BidiSetting.RightToLeft, (int)BidiMode.Off, (int)BidiMode.RightToLeft)]
    [InlineData(1, (int)BidiMode.RightToLeft, (int)BidiMode.Off)]
    public void A_direction_setting_maps_to_the_layout_mode(int setting, int global, int expected) =>
        Assert.Equal((BidiMode)expected, SText.ToBidiMode((SText.BidiSetting)setting, (BidiMode)global));
}
