namespace Tarnwick.UI.SmartText;

/// <summary>One paragraph of an analysed text: [Start, End) and its base level (0 or 1).</summary>
internal readonly record struct Paragraph(int Start, int End, sbyte ParagraphLevel);

/// <summary>A range [Start, End) of a context, the unit every analysis step works on.</summary>
internal readonly record struct BidiContextSegment(BidiContext Context, int Start, int End);

/// <summary>
/// The direction analysis buffers of one layout engine, reused for every text: the text as it is
/// drawn (shaped and with mirrored brackets), the class and resolved level of each character, and the
/// paragraphs. The layout engine reads the characters it draws from <see cref="Text"/>.
/// </summary>
internal sealed class BidiContext
{
    /// <summary>The smallest capacity a context is made with.</summary>
    public const int MinimumCapacity = 128;

    /// <summary>The longest text the context holds.</summary>
    public readonly int Capacity;

    /// <summary>The length of the current text.</summary>
    public int Length;

    /// <summary>The current text after shaping and mirroring, <see cref="Capacity"/> long.</summary>
    public readonly char[] Text;

    /// <summary>The resolved level of each character; -1 for a removed character.</summary>
    public readonly sbyte[] EmbeddingLevels;

    /// <summary>The class of each character, replaced by the resolved class; the entry at
    /// <see cref="Length"/> is Unknown.</summary>
    public readonly BidiType[] BidiTypes;

    /// <summary>Whether the analysis ran for the current text (its mode was not Off).</summary>
    public bool IsBidi;

    public readonly List<Paragraph> Paragraphs = new();

    public BidiContext(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(capacity);
        Capacity = capacity;
        Text = new char[capacity];
        EmbeddingLevels = new sbyte[capacity + 1];
        BidiTypes = new BidiType[capacity + 1];
    }

    /// <summary>The capacity for a text of this length: the next power of two at or above it, at
    /// least <see cref="MinimumCapacity"/>.</summary>
    public static int CapacityFor(int textLength)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(textLength);
        return textLength <= MinimumCapacity ? MinimumCapacity : (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)textLength);
    }

    /// <summary>The context itself when it can hold the text, else a new one of
    /// <see cref="CapacityFor"/> the text's length (as the layout engine keeps its context).</summary>
    public static BidiContext Ensure(BidiContext? context, int textLength)
        => context != null && context.Capacity >= textLength ? context : new BidiContext(CapacityFor(textLength));

    /// <summary>The base level (0 or 1) of the paragraph holding the index: 0 without analysis; the
    /// last paragraph's level for an index at or beyond the text's end or in no paragraph.</summary>
    public sbyte GetParagraphLevel(int charIndex)
    {
        if (!IsBidi || Paragraphs.Count == 0)
            return 0;
        if (charIndex >= 0 && charIndex < Length)
        {
            foreach (Paragraph paragraph in Paragraphs)
            {
                if (charIndex >= paragraph.Start && charIndex < paragraph.End)
                    return paragraph.ParagraphLevel;
            }
        }
        return Paragraphs[^1].ParagraphLevel;
    }
}
