using System.Text;
using Tarnwick.Core.KVS.Data;

namespace Tarnwick.Core;

/// <summary>
/// A nested JSON text kept as the calls that lay it out (<see cref="JSONNestedWriter.Record"/>):
/// the texts written and the depth of each, never the characters they make. It is immutable (the
/// texts it names never change), so it writes the same text however its maker's state moves on:
/// as UTF-8 straight into a buffer (the key-value store writes it into a save this way), or as the
/// string, made on first use and kept.
/// </summary>
/// <remarks>
/// Every piece written at depth 1 or more is printable ASCII once escaped (a text that was not is
/// escaped once by the general writer first), so it is one UTF-8 byte a character; a long one is
/// kept as those bytes. A piece at depth 0 is encoded as any string. The UTF-8 is that of the
/// whole string: a surrogate pair split between two pieces is written from the string itself.
/// </remarks>
public sealed class JSONNestedText : IKVSTextSource
{
    /// <summary>Texts this long or longer written at depth 1 or more keep their escaped bytes.</summary>
    internal const int KeptFrom = 32;

    private readonly List<Piece> m_pieces;
    private readonly Dictionary<string, Piece>? m_kept;
    private readonly bool m_splitsPair;
    private string? m_text;

    internal JSONNestedText(List<Piece> pieces, JSONNestedText? previous)
    {
        m_pieces = pieces;
        long chars = 0;
        long bytes = 0;
        for (int i = 0; i < pieces.Count; i++)
        {
            Piece piece = pieces[i];
            if (piece.Depth > 0 && piece.Text.Length >= KeptFrom)
            {
                // a record written deep is escaped once for as long as its text object is written at that depth
                m_kept ??= new Dictionary<string, Piece>(previous?.m_kept?.Count ?? 0, ReferenceEqualityComparer.Instance);
                if (!(m_kept.TryGetValue(piece.Text, out Piece kept) && kept.Depth == piece.Depth)
                    && !(previous?.m_kept is { } before && before.TryGetValue(piece.Text, out kept) && kept.Depth == piece.Depth))
                {
                    kept = piece with { Escaped = Escape(piece.Text, piece.Depth) };
                }
                m_kept[piece.Text] = kept;
                pieces[i] = kept;
                chars += kept.Escaped!.Length;
                bytes += kept.Escaped.Length;
            }
            else
            {
                if (piece.Depth > 0 && piece.Text.AsSpan().ContainsAnyExceptInRange(' ', '~'))
                {
                    // the general writer's escapes make it printable ASCII; from there on it goes as any
                    string once = JSON.Serialise(piece.Text);
                    pieces[i] = piece = new Piece(once.Substring(1, once.Length - 2), piece.Depth - 1);
                }
                ReadOnlySpan<char> text = piece.Text;
                if (piece.Depth > 0)
                {
                    long escaped = JSONNestedWriter.EscapedLength(text, piece.Depth);
                    chars += escaped;
                    bytes += escaped;
                }
                else if (text.Length > 0)
                {
                    chars += text.Length;
                    if (char.IsLowSurrogate(text[0]) || char.IsHighSurrogate(text[^1]))
                        m_splitsPair = true;
                    else
                        bytes += Encoding.UTF8.GetByteCount(text);
                }
            }
            if (chars > Array.MaxLength)
                throw new InvalidOperationException("The nested JSON text exceeds the longest string.");
        }
        Length = (int)chars;
        if (m_splitsPair)
            bytes = Encoding.UTF8.GetByteCount(Text);
        Utf8Length = (int)bytes;
    }

    /// <summary>The bytes of <paramref name="text"/> escaped <paramref name="depth"/> (1 or more) times.</summary>
    private static byte[] Escape(string text, int depth)
    {
        ReadOnlySpan<char> span = text;
        if (span.ContainsAnyExceptInRange(' ', '~'))
        {
            string once = JSON.Serialise(text);
            span = once.AsSpan(1, once.Length - 2);
            depth--;
        }
        long length = depth == 0 ? span.Length : JSONNestedWriter.EscapedLength(span, depth);
        if (length > Array.MaxLength)
            throw new InvalidOperationException("The nested JSON text exceeds the longest string.");
        byte[] escaped = new byte[length];
        if (depth == 0)
            Ascii.FromUtf16(span, escaped, out _);
        else
            PutEscaped(span, depth, escaped, 0);
        return escaped;
    }

    /// <summary>One call of the layout: a text written at a depth (see <see cref="JSONNestedWriter.Write"/>), with its escaped bytes for a long one written deep.</summary>
    internal readonly record struct Piece(string Text, int Depth, byte[]? Escaped = null);

    /// <summary>The number of UTF-16 characters of the text.</summary>
    public int Length { get; }

    /// <summary>The number of UTF-8 bytes of the text.</summary>
    public int Utf8Length { get; }

    /// <summary>How many calls laid the text out (a capacity for the next recording of the same layout).</summary>
    public int PieceCount => m_pieces.Count;

    /// <summary>True once the string was made.</summary>
    public bool TextMade => Volatile.Read(ref m_text) is not null;

    /// <summary>The text, made on first use and kept.</summary>
    public string Text => Volatile.Read(ref m_text) ?? MakeText();

    public override string ToString() => Text;

    private string MakeText()
    {
        string made = string.Create(Length, m_pieces, static (destination, pieces) =>
        {
            int at = 0;
            foreach (Piece piece in pieces)
            {
                if (piece.Escaped is { } escaped)
                {
                    Ascii.ToUtf16(escaped, destination[at..], out int widened);
                    at += widened;
                    continue;
                }
                JSONNestedWriter write = JSONNestedWriter.Into(destination[at..]);
                write.Write(piece.Text, piece.Depth);
                at += (int)write.Length;
            }
            if (at != destination.Length)
                throw new InvalidOperationException("The nested JSON text wrote another length than it measured.");
        });
        return Interlocked.CompareExchange(ref m_text, made, null) ?? made;
    }

    /// <summary>Writes the text's UTF-8 into the start of <paramref name="destination"/>; the number of bytes written (<see cref="Utf8Length"/>).</summary>
    public int WriteUtf8(Span<byte> destination)
    {
        if (destination.Length < Utf8Length)
            throw new ArgumentException("The destination is shorter than the text's UTF-8.", nameof(destination));
        if (m_splitsPair)
            return Encoding.UTF8.GetBytes(Text, destination);
        int at = 0;
        foreach (Piece piece in m_pieces)
        {
            if (piece.Escaped is { } escaped)
            {
                escaped.CopyTo(destination[at..]);
                at += escaped.Length;
            }
            else if (piece.Depth == 0)
            {
                at += Encoding.UTF8.GetBytes(piece.Text, destination[at..]);
            }
            else
            {
                at = PutEscaped(piece.Text, piece.Depth, destination, at);
            }
        }
        return at;
    }

    /// <summary>Printable ASCII escaped <paramref name="depth"/> (1 or more) times, as bytes (see <see cref="JSONNestedWriter"/>).</summary>
    private static int PutEscaped(ReadOnlySpan<char> source, int depth, Span<byte> destination, int at)
    {
        int slashesPerMark = (1 << depth) - 1;
        int i = 0;
        while (i < source.Length)
        {
            int special = source[i..].IndexOfAny('"', '\\');
            int run = special < 0 ? source.Length - i : special;
            if (run > 0)
            {
                Narrow(source.Slice(i, run), destination[at..]);
                at += run;
                i += run;
            }
            if (special < 0)
                break;
            if (source[i] == '"')
            {
                destination.Slice(at, slashesPerMark).Fill((byte)'\\');
                at += slashesPerMark;
                destination[at++] = (byte)'"';
                i++;
                continue;
            }
            int slashes = source[i..].IndexOfAnyExcept('\\');
            if (slashes < 0)
                slashes = source.Length - i;
            int filled = slashes << depth;
            destination.Slice(at, filled).Fill((byte)'\\');
            at += filled;
            i += slashes;
        }
        return at;
    }

    /// <summary>ASCII characters as their bytes: short runs one by one, longer ones in one go.</summary>
    private static void Narrow(ReadOnlySpan<char> ascii, Span<byte> destination)
    {
        if (ascii.Length <= 16)
        {
            for (int k = 0; k < ascii.Length; k++)
                destination[k] = (byte)ascii[k];
            return;
        }
        Ascii.FromUtf16(ascii, destination, out _);
    }
}
