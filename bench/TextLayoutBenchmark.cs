/*
 * Measures text layout with glyph metrics computed by Advance instead of read from a font, so both
 * sides see equal widths. BenchEngine hands those metrics to the layout engine, while GreedyWrap
 * uses them directly on the same paragraphs with their tags removed. Cold, BestFit and GreedyWrap
 * alternate between two texts through the shared counter m_next, and Warm repeats the first text.
 * Setup runs them all beforehand so that their buffers have grown.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Rendering;
using Tarnwick.Localisation;
using Tarnwick.UI.SmartText;
using FontStyle = Engine.UI.FontStyle;
using UIVertex = Engine.UI.UIVertex;

namespace Bench;

/// <summary>
/// The layout engine's Populate on a 2 KB wrapped paragraph with markup: cold (the text changed, so
/// markup, direction pass, wrapping and quads are all redone) against a plain greedy word wrap over
/// the same glyph advances writing the same quads; warm (unchanged text and settings); and best fit
/// over sizes 20 to 78. The glyph source is a fixed table, the same for both sides.
/// </summary>
[MemoryDiagnoser]
public class TextLayoutBenchmark
{
    internal sealed class BenchFont
    {
    }

    internal sealed class BenchSettings : ATextLayoutSettings<BenchFont>
    {
        public override float GetFontAscentRatio() => 0.8f;
        public override float GetFontSizeToLineHeightRatio() => 1.2f;
        public override float GetCapHeight(int size, FontStyle fontStyle) => 0.7f * size;
    }

    internal sealed class BenchEngine : ATextLayoutEngine<BenchFont>
    {
        /// <summary>
        /// The box and UV numbers are those GreedyWrap writes by hand, so change both together. At
        /// size 24 a glyph reaches from -4.8 to 16.8 in height. The font style is ignored, so bold
        /// text is as wide as plain text.
        /// </summary>
        protected override bool GetCharData(int charIndex, char index, Color32 color, int size, FontStyle fontStyle, out TextLayoutCharData charData)
        {
            // filled as the shipped font engine fills it: cleared, then field by field
            float advance = Advance(index, size);
            charData = default;
            charData.CharIndex = charIndex;
            charData.Index = index;
            charData.Size = size;
            charData.Advance = advance;
            charData.Color = color;
            charData.Scale = 1f;
            charData.MinX = 0.5f;
            charData.MaxX = advance - 0.5f;
            charData.MinY = -0.2f * size;
            charData.MaxY = 0.7f * size;
            charData.UVMin = new Vector2(0.1f, 0.2f);
            charData.UVMax = new Vector2(0.3f, 0.4f);
            return true;
        }

        protected override bool GetCharDataLayoutOnly(char index, int size, FontStyle fontStyle, out TextLayoutCharData charData)
        {
            charData = default;
            charData.Index = index;
            charData.Size = size;
            charData.Advance = Advance(index, size);
            return true;
        }

        /// <summary>
        /// Must agree with the advance in the two methods above, or measuring and placing a line
        /// would use different widths; all three call Advance.
        /// </summary>
        protected override bool GetCharAdvance(char index, int size, FontStyle fontStyle, out float advance)
        {
            advance = Advance(index, size);
            return true;
        }
    }

    /// <summary>
    /// A space takes 0.3 of the size, other characters 0.45 to 0.63 depending on their code. At
    /// size 24, 'a' (97 % 7 = 6) is 15.12 wide, 'b' (98 % 7 = 0) 10.8 and a space 7.2.
    /// </summary>
    internal static float Advance(char c, int size) => size * (c == ' ' ? 0.3f : 0.45f + (c % 7) * 0.03f);

    private const int Size = 24;
    private const float Width = 800f;

    private readonly BenchEngine m_engine = new();
    /// <summary>
    /// Best fit has an engine of its own, so its runs do not replace the text that Warm expects to
    /// find unchanged in m_engine.
    /// </summary>
    private readonly BenchEngine m_fitEngine = new();
    private readonly BenchSettings m_settings = Settings(false);
    private readonly BenchSettings m_fitSettings = Settings(true);
    private string[] m_texts = [];
    private string[] m_plain = [];
    /// <summary>
    /// Only the lowest bit is used, so the choice of text keeps alternating even when the counter
    /// overflows to a negative number.
    /// </summary>
    private int m_next;
    private UIVertex[] m_quads = new UIVertex[64];

    private static BenchSettings Settings(bool bestFit) => new()
    {
        font = new BenchFont(),
        generationExtents = new Vector2(Width, bestFit ? 1200f : 100000f),
        pivot = new Vector2(0.5f, 0.5f),
        horizontalOverflow = HorizontalWrapMode.Wrap,
        verticalOverflow = Engine.UI.VerticalWrapMode.Overflow,
        fontSize = Size,
        resizeTextForBestFit = bestFit,
        resizeTextMinSize = 20,
        resizeTextMaxSize = 78,
        lineSpacing = 1f,
        color = new Color32(255, 255, 255, 255),
        richText = true,
        bidiMode = BidiMode.Off,
    };

    internal static string Paragraph(char variant)
    {
        const string sentence = "The <b>ducklings</b> paddle round the <color=#FFCC00>old stone bridge</color> while Daisy sorts the reeds; ";
        var text = new System.Text.StringBuilder(2100);
        // Stopping at 2047 leaves room for at least one variant character, so the two texts always
        // differ. The sentence has 107 characters: 19 copies make 2033, and 15 variant characters
        // fill up to 2048.
        while (text.Length + sentence.Length <= 2047)
            text.Append(sentence);
        text.Append(variant, 2048 - text.Length);
        return text.ToString();
    }

    [GlobalSetup]
    public void Setup()
    {
        m_texts = [Paragraph('a'), Paragraph('b')];
        // GreedyWrap knows no markup and would otherwise lay out the tags as visible characters.
        m_plain = m_texts.Select(t => System.Text.RegularExpressions.Regex.Replace(t, "<[^>]*>", "")).ToArray();
        // grow every array once, so the measured calls reuse them
        for (int i = 0; i < 4; i++)
        {
            // Three calls a round move the shared counter by an odd number, so each method meets
            // both texts over the rounds.
            Cold();
            BestFit();
            GreedyWrap();
        }
        // Comes last so that m_engine already holds the first text when Warm is measured.
        Warm();
    }

    [Benchmark(Baseline = true, Description = "greedy word wrap, same advances and quads")]
    public int GreedyWrap()
    {
        string text = m_plain[m_next++ & 1];
        int quads = 0;
        float lineStart = -Width * 0.5f;
        float x = 0f, y = 0f, lineHeight = Size * 1.2f;
        int wordStart = 0, wordQuads = 0;
        float wordX = 0f;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            float advance = Advance(c, Size);
            if (c == ' ')
            {
                // A space takes width but writes no quad and is not checked against the line
                // width, so it may hang over the edge. The next word's start is noted in case that
                // word has to move.
                x += advance;
                wordStart = i + 1;
                wordQuads = quads;
                wordX = x;
                continue;
            }
            // The first word has no earlier break and stays put. Otherwise the quads already
            // written for this word move: if it starts at 780 and x is 795.12, another 'a' would
            // reach 810.24, so they shift left by 780 and down by 28.8, and x becomes 15.12.
            if (x + advance > Width && wordStart > 0)
            {
                // move the word to the next line
                float shift = wordX;
                for (int q = wordQuads; q < quads; q++)
                {
                    for (int k = 0; k < 4; k++)
                    {
                        m_quads[4 * q + k].Position.X -= shift;
                        m_quads[4 * q + k].Position.Y -= lineHeight;
                    }
                }
                x -= shift;
                wordX = 0f;
                y -= lineHeight;
            }
            // One quad needs four vertices, so a single doubling is enough. The array is a field
            // and keeps its size for later calls.
            if (4 * quads + 4 > m_quads.Length)
                Array.Resize(ref m_quads, m_quads.Length * 2);
            Color32 color = new(255, 255, 255, 255);
            float left = lineStart + x;
            // Corners go top left, top right, bottom right, bottom left, inset by 0.5 on either
            // side.
            m_quads[4 * quads] = new UIVertex { Position = new Vector3(left + 0.5f, y + 0.7f * Size, 0f), Color = color, UV0 = new Vector4(0.1f, 0.4f, 0f, 1f) };
            m_quads[4 * quads + 1] = new UIVertex { Position = new Vector3(left + advance - 0.5f, y + 0.7f * Size, 0f), Color = color, UV0 = new Vector4(0.3f, 0.4f, 0f, 1f) };
            m_quads[4 * quads + 2] = new UIVertex { Position = new Vector3(left + advance - 0.5f, y - 0.2f * Size, 0f), Color = color, UV0 = new Vector4(0.3f, 0.2f, 0f, 1f) };
            m_quads[4 * quads + 3] = new UIVertex { Position = new Vector3(left + 0.5f, y - 0.2f * Size, 0f), Color = color, UV0 = new Vector4(0.1f, 0.2f, 0f, 1f) };
            quads++;
            x += advance;
        }
        return quads;
    }

    [Benchmark(Description = "Populate, text changed")]
    public int Cold()
    {
        m_engine.Populate(m_texts[m_next++ & 1], m_settings, null);
        return m_engine.Verts.Length;
    }

    [Benchmark(Description = "Populate, unchanged")]
    public int Warm()
    {
        m_engine.Populate(m_texts[0], m_settings, null);
        return m_engine.Verts.Length;
    }

    [Benchmark(Description = "Populate with best fit 20..78, text changed")]
    public int BestFit()
    {
        m_fitEngine.Populate(m_texts[m_next++ & 1], m_fitSettings, null);
        return m_fitEngine.Verts.Length;
    }
}
