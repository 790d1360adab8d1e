/*
 * Gives the layout tests an engine and settings whose metrics are simple enough to work out by
 * hand. The settings fix the line measures, and the engine answers the base class's glyph queries
 * from one table method, so that measuring and drawing see the same widths. The remaining engine
 * methods open protected stages of the base class to the tests. The text and settings have to be
 * handed over with Use (or a public call such as Populate) before Walk or DrawQuietly, since both
 * read the stored settings.
 */
using System.Numerics;
using Engine.Rendering;
using Tarnwick.Localisation;
using Tarnwick.UI.SmartText;
using FontStyle = Engine.UI.FontStyle;

namespace Tarnwick.UI.Tests.TextLayout;

/// <summary>
/// Holds nothing, because only the identity of an instance counts: the font list tests compare
/// fonts with Assert.Same.
/// </summary>
internal sealed class FakeFont
{
}

/// <summary>Line height 1.5 per unit of size, ascent 0.8 of the line, cap height = the size.</summary>
internal sealed class FakeSettings : ATextLayoutSettings<FakeFont>
{
    public FakeSettings(float width = 1000f, HorizontalWrapMode overflow = HorizontalWrapMode.Wrap)
    {
        font = new FakeFont();
        generationExtents = new Vector2(width, 100f);
        horizontalOverflow = overflow;
        fontSize = 10;
        color = new Color32(10, 20, 30, 200);
        richText = true;
        bidiMode = BidiMode.Off;
    }

    /// <summary>
    /// The copy is shallow: it shares the font instance, but the extents are a value, so a test can
    /// widen the copy and leave the first settings as they were.
    /// </summary>
    public FakeSettings Copy() => (FakeSettings)MemberwiseClone();

    public override float GetFontAscentRatio() => 0.8f;
    public override float GetFontSizeToLineHeightRatio() => 1.5f;
    public override float GetCapHeight(int size, FontStyle fontStyle) => size;
}

/// <summary>One line as the walk handed it over.</summary>
internal sealed record WalkedLine(float Width, float Height, string Codes, int[] RawIndexes, (int, bool)[] Order, int[] Skips);

/// <summary>
/// Fixed glyphs: every glyph advances its size (size 10: 10 units) with the box 1..advance-1 by -2..7;
/// "#" and the zero-width space are missing; "W" advances twice; "F" has flipped texture corners; "€" uses material 1.
/// </summary>
internal sealed class FakeEngine : ATextLayoutEngine<FakeFont>
{
    /// <summary>
    /// Grows with each reported change and is not emptied by ResetGeometry or the walks here, so a
    /// second drawing on the same engine adds to it.
    /// </summary>
    public readonly List<(int Last, int Vertex)> MaterialChanges = new();

    public bool Use(string text, FakeSettings settings, AInlineImageSet? images = null) => HandleTextAndSettingsChanged(text, settings, images);

    public BidiContext? Context => m_bidiContext;
    public List<SmartTextParser.Tag> Tags => m_tagList;
    public Stack<Style>? StyleStack => m_styleStackCache;

    /// <summary>Runs the settings' walk and records each line; in the drawing pass each line is drawn too, one below the other.</summary>
    public List<WalkedLine> Walk(LayoutMode mode = LayoutMode.Rendering, int? size = null, int stopAfter = int.MaxValue)
    {
        var lines = new List<WalkedLine>();
        ResetGeometry();
        float y = 0f;
        bool Callback(float w, float h)
        {
            // Items may be longer than the part in use, so only the first Length entries are
            // taken.
            var entries = s_lineCharInfoCache.Items.Take(s_lineCharInfoCache.Length).ToArray();
            // An index of zero or less is written as '@', which keeps Codes and RawIndexes the
            // same length: 'a', 0, 'b' reads "a@b".
            lines.Add(new WalkedLine(w, h, new string(entries.Select(e => e.Index <= 0 ? '@' : (char)e.Index).ToArray()),
                entries.Select(e => e.CharIndex).ToArray(), s_displayOrder.ToArray(), s_skipList.ToArray()));
            if (mode == LayoutMode.Rendering)
                DrawLine(new Vector2(0f, y), h, 2f);
            y -= h;
            // The line that reaches the limit has already been recorded, so stopAfter 1 still
            // returns that first line.
            return lines.Count < stopAfter;
        }
        int baseSize = size ?? m_settings!.fontSize;
        if (m_settings!.horizontalOverflow == HorizontalWrapMode.Wrap)
            TextWalkerWordWrap(baseSize, mode, Callback);
        else
            TextWalker(baseSize, mode, Callback);
        return lines;
    }

    /// <summary>
    /// The callback is made once and kept, so the pen it moves has to be a field: a captured local
    /// would belong to the first call, and later resets would miss it.
    /// </summary>
    private ProcessLineDelegate? m_drawLine;
    private float m_penY;

    /// <summary>The drawing pass alone, with a kept callback (nothing recorded).</summary>
    public void DrawQuietly()
    {
        ResetGeometry();
        m_penY = 0f;
        m_drawLine ??= (w, h) =>
        {
            DrawLine(new Vector2(0f, m_penY), h, 2f);
            m_penY -= h;
            return true;
        };
        if (m_settings!.horizontalOverflow == HorizontalWrapMode.Wrap)
            TextWalkerWordWrap(m_settings.fontSize, LayoutMode.Rendering, m_drawLine);
        else
            TextWalker(m_settings.fontSize, LayoutMode.Rendering, m_drawLine);
    }

    // style and display order stages driven directly
    public void ResetStyleForTest(int size) => ResetStyle(size);
    public void ApplyTag(SmartTextParser.Tag tag, int size) => UpdateStyle(tag, size);
    public void ReleaseForTest() => ReleaseStyleStack();

    /// <summary>
    /// Clears the skip list too, so that skips left by an earlier walk do not mix with the
    /// hand-made line.
    /// </summary>
    public void SetLine(params TextLayoutCharData[] entries)
    {
        s_lineCharInfoCache.Clear();
        s_skipList.Clear();
        foreach (TextLayoutCharData e in entries)
            AddToDynamicArray(s_lineCharInfoCache, e);
    }

    /// <summary>
    /// Returns a copy, which stays as it is when a later call generates another order.
    /// </summary>
    public List<(int, bool)> OrderOf(int start, int end)
    {
        GenerateDisplayOrder(start, end);
        return s_displayOrder.ToList();
    }

    public void Draw(Vector2 start) => DrawLine(start, 15f, 2f);
    public void BeginDrawing() => ResetGeometry();

    protected override void MaterialIndexChanged(int lastMaterialIndex, int vertexIndex) => MaterialChanges.Add((lastMaterialIndex, vertexIndex));

    /// <summary>Drawing passes begun, and walks (or character scans) begun.</summary>
    public int MeshPasses, Walks;

    protected override void PrepareMeshGeneration() => MeshPasses++;
    protected override void PrepareAllCharactersInTexture(int baseFontSize) => Walks++;

    public int BestFitSize() => CalculateBestFitFontSize();
    public float SmallestCharWidth(int size) => GetSmallestCharWidth(size);

    /// <summary>
    /// The horizontal box follows the advance but the vertical one is the same at any size: "W" at
    /// size 20 advances 40 and spans 1 to 39, still from -2 to 7.
    /// </summary>
    public static TextLayoutCharData Glyph(char c, int raw, Color32 color, int size)
    {
        float advance = c == 'W' ? 2 * size : size;
        return new TextLayoutCharData
        {
            CharIndex = raw, Index = c, Size = size, Advance = advance, Color = color, Scale = 1f,
            MinX = 1f, MaxX = advance - 1f, MinY = -2f, MaxY = 7f,
            UVMin = new Vector2(0.1f, 0.2f), UVMax = new Vector2(0.3f, 0.4f), Flipped = c == 'F',
            MaterialIndex = (byte)(c == '€' ? 1 : 0),
        };
    }

    protected override bool GetCharData(int charIndex, char index, Color32 color, int size, FontStyle fontStyle, out TextLayoutCharData charData)
    {
        charData = Glyph(index, charIndex, color, size);
        // The data is filled in even for a missing glyph, so the return value alone tells whether
        // it may be used.
        return index is not ('#' or '\u200B');
    }

    protected override bool GetCharDataLayoutOnly(char index, int size, FontStyle fontStyle, out TextLayoutCharData charData)
    {
        // Only the code, size and advance are set; the box, colour, texture corners and raw index
        // stay at their defaults.
        charData = new TextLayoutCharData { Index = index, Size = size, Advance = Glyph(index, 0, default, size).Advance };
        return index is not ('#' or '\u200B');
    }

    protected override bool GetCharAdvance(char index, int size, FontStyle fontStyle, out float advance)
    {
        // Must agree with the advance in GetCharData, or a size chosen by measuring would not fit
        // when drawn.
        advance = Glyph(index, 0, default, size).Advance;
        return index is not ('#' or '\u200B');
    }
}
