using System.Buffers;
using System.Text;

namespace Tarnwick.Core;

/// <summary>
/// The game's JSON reader and writer.
/// <para>
/// Values in memory: an object is a <see cref="Dictionary{TKey, TValue}"/> of string to value in
/// the order its members were read (a later duplicate key replaces the value and keeps the first
/// position); an array is a <see cref="List{T}"/> of values; a string is text; a number without a
/// decimal point or exponent is a <see cref="long"/> (wrapping modulo 2^64), any other number a
/// <see cref="double"/>; true and false are booleans; null is null.
/// </para>
/// <para>
/// Reading is lenient: a malformed object or array reads as null and reading goes on after it;
/// stray tokens where a value belongs are null values. Only <see cref="JSONException"/> is raised:
/// for a number or word that runs into the end of the input (so a bare 123, or input cut off right
/// after a number), for a bad \u escape, and for nesting deeper than <see cref="MaxDepth"/>.
/// Callers that read outside input catch it and treat the input as no data.
/// </para>
/// <para>
/// Writing accepts the same kinds, any other map (keys through their text form), any indexable
/// list, characters, all integer types, float and decimal; anything else is written as the string
/// of its text form. With re-encoding on (the default) the output is pure ASCII (\u escapes for the
/// rest); with <c>disableCharacterReEncoding</c> text is raw UTF-8. Writing raises
/// <see cref="ArgumentException"/> for an unpaired surrogate inside a text, or for a tree deeper
/// than <see cref="MaxDepth"/> (which includes a container that holds itself).
/// </para>
/// Calls on different threads are independent; each thread keeps one spare output buffer.
/// </summary>
public static class JSON
{
    /// <summary>The deepest nesting of objects and arrays that reading and writing accept.</summary>
    public const int MaxDepth = 512;

    /// <summary>Parses JSON text (encoded as UTF-8 first; an unpaired surrogate becomes U+FFFD). Null gives null.</summary>
    /// <exception cref="JSONException">The input is cut off inside a number or word, holds a bad \u escape, or nests too deep.</exception>
    public static object? Deserialise(string? jsonString)
    {
        if (jsonString is null)
        {
            return null;
        }
        int capacity = jsonString.Length <= 1 << 20 ? Encoding.UTF8.GetMaxByteCount(jsonString.Length) : Encoding.UTF8.GetByteCount(jsonString);
        byte[] bytes = ArrayPool<byte>.Shared.Rent(capacity);
        try
        {
            int length = Encoding.UTF8.GetBytes(jsonString, bytes);
            return JSONReader.Parse(bytes.AsSpan(0, length));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(bytes);
        }
    }

    /// <summary>Parses the whole array as UTF-8 JSON. Null gives null.</summary>
    /// <exception cref="JSONException">The input is cut off inside a number or word, holds a bad \u escape, or nests too deep.</exception>
    public static object? Deserialise(byte[]? utf8JsonString)
    {
        return utf8JsonString is null ? null : JSONReader.Parse(utf8JsonString);
    }

    /// <summary>Parses the <paramref name="count"/> bytes that begin at <paramref name="offset"/>. Null gives null.</summary>
    /// <exception cref="JSONException">The input is cut off inside a number or word, holds a bad \u escape, or nests too deep.</exception>
    /// <exception cref="ArgumentOutOfRangeException">The range does not lie inside the array.</exception>
    public static object? Deserialise(byte[]? utf8JsonString, int offset, int count)
    {
        if (utf8JsonString is null)
        {
            return null;
        }
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, utf8JsonString.Length - offset);
        return JSONReader.Parse(utf8JsonString.AsSpan(offset, count));
    }

    /// <summary>Writes the value as JSON text.</summary>
    /// <exception cref="ArgumentException">A text holds an unpaired surrogate, or the tree nests too deep.</exception>
    public static string Serialise(object? obj, bool applyFormatting = false, bool disableCharacterReEncoding = false)
    {
        // maps and lists of plain texts (the saved records) go straight into their string
        if (!applyFormatting && JSONWriter.TryWriteTexts(obj, out string texts))
            return texts;
        JSONWriter writer = JSONWriter.OverSpareBuffer(applyFormatting, !disableCharacterReEncoding);
        try
        {
            writer.WriteValue(obj, 0);
            return Encoding.UTF8.GetString(writer.Written);
        }
        finally
        {
            writer.Release();
        }
    }

    /// <summary>Writes the value as JSON and returns exactly the UTF-8 bytes written.</summary>
    /// <exception cref="ArgumentException">A text holds an unpaired surrogate, or the tree nests too deep.</exception>
    public static byte[] SerialiseToUtf8(object? obj, bool applyFormatting = false, bool disableCharacterReEncoding = false)
    {
        JSONWriter writer = JSONWriter.OverSpareBuffer(applyFormatting, !disableCharacterReEncoding);
        try
        {
            writer.WriteValue(obj, 0);
            return writer.Written.ToArray();
        }
        finally
        {
            writer.Release();
        }
    }

    /// <summary>
    /// Writes the value as UTF-8 JSON into <paramref name="buffer"/> from <paramref name="offset"/>,
    /// without growing it, and returns the offset after the last byte written.
    /// </summary>
    /// <exception cref="IndexOutOfRangeException">The buffer has no room for the output.</exception>
    /// <exception cref="ArgumentException">A text holds an unpaired surrogate, or the tree nests too deep.</exception>
    public static int SerialiseToUtf8(object? obj, byte[] buffer, int offset, bool applyFormatting = false, bool disableCharacterReEncoding = false)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(offset, buffer.Length);
        JSONWriter writer = JSONWriter.OverCallerBuffer(buffer, offset, applyFormatting, !disableCharacterReEncoding);
        writer.WriteValue(obj, 0);
        return writer.Offset;
    }
}
