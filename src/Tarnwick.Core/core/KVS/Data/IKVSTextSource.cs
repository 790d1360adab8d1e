namespace Tarnwick.Core.KVS.Data;

/// <summary>
/// A text the store holds without holding its characters: the store writes its UTF-8 straight
/// into the save, and asks for the string only when someone reads the value. The text never
/// changes; the store treats two sources as the same value only when they are the same object.
/// </summary>
/// <remarks>
/// A source stands for exactly the string <see cref="Text"/> gives: <see cref="Length"/> is that
/// string's length, and <see cref="WriteUtf8"/> writes the bytes <see cref="System.Text.Encoding.UTF8"/>
/// gives for it (an unpaired surrogate becomes U+FFFD, as it does for any string the store writes),
/// <see cref="Utf8Length"/> of them. The store checks the count it is told against the count written.
/// </remarks>
public interface IKVSTextSource
{
    /// <summary>The number of UTF-16 characters of the text.</summary>
    int Length { get; }

    /// <summary>The number of UTF-8 bytes of the text.</summary>
    int Utf8Length { get; }

    /// <summary>Writes the text's UTF-8 into the start of <paramref name="destination"/> (at least <see cref="Utf8Length"/> bytes); the number of bytes written.</summary>
    int WriteUtf8(Span<byte> destination);

    /// <summary>The text, made on the first call and the same string object from then on.</summary>
    string Text { get; }
}
