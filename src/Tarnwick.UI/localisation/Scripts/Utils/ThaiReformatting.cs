using Rules = Tarnwick.UI.SmartText.ThaiReformatting;

namespace Tarnwick.Localisation;

/// <summary>
/// The Thai mark placement of the text layout for plain strings and character arrays. The
/// constants, class tests and mappings are those of <see cref="Rules"/>; only the entry points differ.
/// </summary>
internal static class ThaiReformatting
{
    // The string form's buffer, per thread; grown to twice its size (or the string's length) when short.
    [ThreadStatic]
    private static char[]? s_tmpCharBuffer;

    private const int MinimumBufferLength = 128;

    /// <summary>Applies the rules in place to [start, end) of the array; the character at
    /// <paramref name="start"/> has no character before it.</summary>
    public static void FixThaiVowel(char[] textCharArray, int start, int end)
    {
        ArgumentNullException.ThrowIfNull(textCharArray);
        ArgumentOutOfRangeException.ThrowIfNegative(start);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(end, textCharArray.Length);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(start, end);
        Rules.Apply(textCharArray.AsSpan(start, end - start));
    }

    /// <summary>A new string with the rules applied over the whole text.</summary>
    public static string FixThaiVowel(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        char[] buffer = s_tmpCharBuffer ??= new char[Math.Max(MinimumBufferLength, text.Length)];
        if (buffer.Length < text.Length)
            s_tmpCharBuffer = buffer = new char[Math.Max(buffer.Length * 2, text.Length)];
        text.CopyTo(0, buffer, 0, text.Length);
        Rules.Apply(buffer.AsSpan(0, text.Length));
        return new string(buffer, 0, text.Length);
    }

    /// <summary>The current length of this thread's string buffer (0 before the first use).</summary>
    internal static int BufferLength => s_tmpCharBuffer?.Length ?? 0;
}
