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
/// Every piece written at depth 1 or more is printable ASCII (a text that was not was escaped
/// once by the general writer when it was recorded), so it is one UTF-8 byte a character; a piece
/// at depth 0 is encoded as any string. The UTF-8 is that of the whole string: a surrogate pair
/// split between two pieces is written from the string itself.
/// </remarks>
public sealed class JSONNestedText : IKVSTextSource
{
    private readonly List<Piece> m_pieces;
    private readonly bool m_splitsPair;
    private string? m_text;

    internal JSONNestedText(List<Piece> pieces)
    {
        m_pieces = pieces;
        long chars = 0;
        long bytes = 0;
        foreach (Piece piece in pieces)
        {
            ReadOnlySpan<char> text = piece.Text;
            if (piece.Depth == 0)
            {
                chars += text.Length;
                if (char.IsLowSurrogate(text[0]) || char.IsHighSurrogate(text[^1]))
                    m_splitsPair = true;
                else
                    bytes += Encoding.UTF8.GetByteCount(text);
            }
            else
            {
                long escaped = JSONNestedWriter.EscapedLength(text, piece.Depth);
                chars += escaped;
                bytes += escaped;
            }
            if (chars > Array.MaxLength)
                throw new InvalidOperationException("The nested JSON text exceeds the longest string.");
        }
        Length = (int)chars;
        if (m_splitsPair)
            bytes = Encoding.UTF8.GetByteCount(Text);
        Utf8Length = (int)bytes;
    }

    /// <summary>One call of the layout: a text written at a depth (see <see cref="JSONNestedWriter.Write"/>).</summary>
    internal readonly record struct Piece(string Text, int Depth);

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
            JSONNestedWriter write = JSONNestedWriter.Into(destination);
            foreach (Piece piece in pieces)
                write.Write(piece.Text, piece.Depth);
            if (write.Length != destination.Length)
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
            if (piece.Depth == 0)
                at += Encoding.UTF8.GetBytes(piece.Text, destination[at..]);
            else
                at = PutEscaped(piece.Text, piece.Depth, destination, at);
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
