using System.Runtime.CompilerServices;

namespace Tarnwick.Core;

/// <summary>
/// Texts of JSON kept inside JSON, written straight at the depth where they end up. A text held
/// in a JSON string is escaped once; that string's JSON held in another string is escaped again,
/// and so on. Compact JSON is printable ASCII, and escaping printable ASCII touches only quotation
/// marks and backslashes, so the text at depth d is known in one pass: each backslash becomes 2^d
/// of them, each quotation mark 2^d − 1 backslashes and the mark, everything else stays. And the
/// escaped form of a concatenation is the concatenation of the escaped forms: a record nested six
/// deep is written from its own text, with no text made for any level in between.
/// <para>
/// Depth 0 is the text itself. A text that is not all printable ASCII is escaped once the way
/// <see cref="JSON.Serialise"/> escapes it (\u escapes, control characters) and that ASCII form goes
/// on from depth 1; an unpaired surrogate raises <see cref="ArgumentException"/> as it does there.
/// </para>
/// Writing goes in two passes with the same calls: <see cref="Measure"/> adds up the length, then
/// <see cref="Into"/> fills a string of exactly that length. Or the calls are kept once
/// (<see cref="Record"/>): the texts they name and their depths, not their characters, make a
/// <see cref="JSONNestedText"/>, which writes the text (or its UTF-8) whenever asked.
/// </summary>
public ref struct JSONNestedWriter
{
    /// <summary>Deeper than this, a backslash alone would need more than a 32-bit count.</summary>
    public const int MaxDepth = 30;

    private readonly Span<char> m_destination;
    private readonly bool m_measuring;
    private readonly List<JSONNestedText.Piece>? m_pieces;
    private long m_length;
    private int m_at;

    private JSONNestedWriter(Span<char> destination, bool measuring)
    {
        m_destination = destination;
        m_measuring = measuring;
        m_pieces = null;
        m_length = 0;
        m_at = 0;
    }

    private JSONNestedWriter(List<JSONNestedText.Piece> pieces)
    {
        m_destination = default;
        m_measuring = true;
        m_pieces = pieces;
        m_length = 0;
        m_at = 0;
    }

    /// <summary>A writer that only counts.</summary>
    public static JSONNestedWriter Measure() => new(Span<char>.Empty, true);

    /// <summary>A writer into <paramref name="destination"/>, which must hold exactly what the measuring pass counted.</summary>
    public static JSONNestedWriter Into(Span<char> destination) => new(destination, false);

    /// <summary>What has been counted (measuring) or written.</summary>
    public readonly long Length => m_measuring ? m_length : m_at;

    /// <summary>Writes <paramref name="text"/> as it reads once escaped <paramref name="depth"/> times.</summary>
    public void Write(string text, int depth)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentOutOfRangeException.ThrowIfNegative(depth);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(depth, MaxDepth);
        if (m_pieces is not null)
        {
            if (text.Length > 0)
                m_pieces.Add(new JSONNestedText.Piece(text, depth));
            return;
        }
        ReadOnlySpan<char> span = text;
        if (depth > 0 && span.ContainsAnyExceptInRange(' ', '~'))
        {
            // the general writer's escapes make it printable ASCII; from there on it goes as any
            string once = JSON.Serialise(text);
            span = once.AsSpan(1, once.Length - 2);
            depth--;
        }
        if (m_measuring)
        {
            m_length += depth == 0 ? span.Length : EscapedLength(span, depth);
            return;
        }
        if (depth == 0)
        {
            span.CopyTo(m_destination[m_at..]);
            m_at += span.Length;
            return;
        }
        PutEscaped(span, depth);
    }

    /// <summary>Writes a short piece of the enclosing JSON (brackets, commas, keys with their marks) at <paramref name="depth"/>.</summary>
    public void Raw(string ascii, int depth) => Write(ascii, depth);

    /// <summary>The length of printable ASCII escaped <paramref name="depth"/> (1 or more) times.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static long EscapedLength(ReadOnlySpan<char> ascii, int depth)
    {
        long grown = (1L << depth) - 1;
        return ascii.Length + grown * (ascii.Count('"') + ascii.Count('\\'));
    }

    private void PutEscaped(ReadOnlySpan<char> source, int depth)
    {
        Span<char> destination = m_destination;
        int at = m_at;
        int slashesPerMark = (1 << depth) - 1;
        int i = 0;
        while (i < source.Length)
        {
            int special = source[i..].IndexOfAny('"', '\\');
            if (special < 0)
            {
                source[i..].CopyTo(destination[at..]);
                at += source.Length - i;
                break;
            }
            if (special > 0)
            {
                source.Slice(i, special).CopyTo(destination[at..]);
                at += special;
                i += special;
            }
            if (source[i] == '"')
            {
                destination.Slice(at, slashesPerMark).Fill('\\');
                at += slashesPerMark;
                destination[at++] = '"';
                i++;
                continue;
            }
            int slashes = source[i..].IndexOfAnyExcept('\\');
            if (slashes < 0)
                slashes = source.Length - i;
            int filled = slashes << depth;
            destination.Slice(at, filled).Fill('\\');
            at += filled;
            i += slashes;
        }
        m_at = at;
    }

    /// <summary>
    /// Runs <paramref name="layout"/> once to measure and once to write, and returns the text: the
    /// layout must make the same calls both times.
    /// </summary>
    public static string Build<TState>(TState state, JSONNestedLayout<TState> layout)
    {
        ArgumentNullException.ThrowIfNull(layout);
        JSONNestedWriter measure = Measure();
        layout(ref measure, state);
        if (measure.m_length > Array.MaxLength)
            throw new InvalidOperationException("The nested JSON text exceeds the longest string.");
        return string.Create((int)measure.m_length, (state, layout), static (destination, s) =>
        {
            JSONNestedWriter write = Into(destination);
            s.layout(ref write, s.state);
            if (write.m_at != destination.Length)
                throw new InvalidOperationException("The nested JSON layout wrote another length than it measured.");
        });
    }

    /// <summary>
    /// Runs <paramref name="layout"/> once and keeps its calls: the texts it wrote and at what
    /// depth (texts never change), so the result writes the very text <see cref="Build"/> makes
    /// from the same calls, for as long as it is kept. A long text written deep is escaped into its
    /// bytes once: given the text the same layout recorded last time (<paramref name="previous"/>),
    /// every such text object it also wrote at the same depth takes the bytes from there.
    /// </summary>
    public static JSONNestedText Record<TState>(TState state, JSONNestedLayout<TState> layout, JSONNestedText? previous = null)
    {
        ArgumentNullException.ThrowIfNull(layout);
        var pieces = new List<JSONNestedText.Piece>(Math.Max(previous?.PieceCount ?? 16, 1));
        var record = new JSONNestedWriter(pieces);
        layout(ref record, state);
        return new JSONNestedText(pieces, previous);
    }
}

/// <summary>The calls that lay out one nested JSON text (see <see cref="JSONNestedWriter.Build"/>).</summary>
public delegate void JSONNestedLayout<in TState>(ref JSONNestedWriter writer, TState state);
