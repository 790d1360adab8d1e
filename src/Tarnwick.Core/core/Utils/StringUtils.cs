using System.Collections.Concurrent;
using System.Globalization;
using System.Text;

namespace Tarnwick.Core;

/// <summary>
/// Formatting on pooled string builders in the invariant culture, and character searches. The
/// builder pool is the only state here; it is safe to use from any thread and reuses builders in
/// first-in, first-out order, each keeping its grown capacity.
/// </summary>
public static class StringUtils
{
    private static readonly ConcurrentQueue<StringBuilder> s_builders = CreatePool();

    private static ConcurrentQueue<StringBuilder> CreatePool()
    {
        var pool = new ConcurrentQueue<StringBuilder>();
        pool.Enqueue(new StringBuilder());
        return pool;
    }

    /// <summary>The number of builders waiting in the pool.</summary>
    internal static int PooledCount => s_builders.Count;

    /// <summary>A builder from the pool, or a new empty one when the pool is empty.</summary>
    public static StringBuilder Pop() => s_builders.TryDequeue(out var builder) ? builder : new StringBuilder();

    /// <summary>Clears the builder and puts it at the back of the pool; null is ignored.</summary>
    public static void Push(StringBuilder? builder)
    {
        if (builder == null)
            return;
        builder.Clear();
        s_builders.Enqueue(builder);
    }

    public static string Format(string format, object? arg1)
    {
        using var scope = new SharedStringBuilderScope();
        return scope.Builder.AppendFormat(CultureInfo.InvariantCulture, format, arg1).ToString();
    }

    public static string Format(string format, object? arg1, object? arg2)
    {
        using var scope = new SharedStringBuilderScope();
        return scope.Builder.AppendFormat(CultureInfo.InvariantCulture, format, arg1, arg2).ToString();
    }

    public static string Format(string format, object? arg1, object? arg2, object? arg3)
    {
        using var scope = new SharedStringBuilderScope();
        return scope.Builder.AppendFormat(CultureInfo.InvariantCulture, format, arg1, arg2, arg3).ToString();
    }

    public static string Format(string format, params object?[] parameters)
    {
        using var scope = new SharedStringBuilderScope();
        return scope.Builder.AppendFormat(CultureInfo.InvariantCulture, format, parameters).ToString();
    }

    /// <summary>A whole number with digits grouped by three with commas: 1234567 gives "1,234,567".</summary>
    public static string FormatThousandSeperator(long value) => Format("{0:#,0}", value);

    /// <summary>The value rounded to a whole number, digits grouped by three with commas.</summary>
    public static string FormatThousandSeperator(float value) => Format("{0:#,0}", value);

    /// <summary>
    /// One byte per two hexadecimal characters of either case. A pair that is not hexadecimal
    /// throws <see cref="FormatException"/>; a lone last character throws <see cref="ArgumentException"/>.
    /// </summary>
    public static byte[] HexToByteArray(string hex)
    {
        ArgumentNullException.ThrowIfNull(hex);
        var bytes = new byte[hex.Length / 2];
        for (int i = 0; i < hex.Length; i += 2)
        {
            if (i + 1 >= hex.Length)
                throw new ArgumentException("Hexadecimal text needs an even number of characters.", nameof(hex));
            int hi = HexValue(hex[i]);
            int lo = HexValue(hex[i + 1]);
            if (hi < 0 || lo < 0)
                throw new FormatException(Format("\"{0}\" at index {1} is not a hexadecimal byte.", hex.Substring(i, 2), i));
            bytes[i / 2] = (byte)((hi << 4) | lo);
        }
        return bytes;
    }

    private static int HexValue(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };

    /// <summary>The first index at or after <paramref name="startIndex"/> whose character matches, else -1.</summary>
    public static int IndexOf(string text, int startIndex, Func<char, bool> match)
    {
        for (int i = startIndex; i < text.Length; i++)
        {
            if (match(text[i]))
                return i;
        }
        return -1;
    }

    /// <summary>The last index at or before <paramref name="startIndex"/> whose character matches, else -1.</summary>
    public static int LastIndexOf(string text, int startIndex, Func<char, bool> match)
    {
        for (int i = startIndex; i >= 0; i--)
        {
            if (match(text[i]))
                return i;
        }
        return -1;
    }

    public static int IndexNotOf(string text, char value) => IndexNotOf(text, value, 0);

    /// <summary>The first index at or after <paramref name="startIndex"/> whose character is not
    /// <paramref name="value"/>, else -1.</summary>
    public static int IndexNotOf(string text, char value, int startIndex)
    {
        int found = text.AsSpan(startIndex).IndexOfAnyExcept(value);
        return found < 0 ? -1 : startIndex + found;
    }

    public static int IndexNotOfAny(string text, char[] anyOf) => IndexNotOfAny(text, anyOf, 0);

    /// <summary>The first index at or after <paramref name="startIndex"/> whose character is not in
    /// <paramref name="anyOf"/>, else -1.</summary>
    public static int IndexNotOfAny(string text, char[] anyOf, int startIndex)
    {
        int found = text.AsSpan(startIndex).IndexOfAnyExcept(anyOf);
        return found < 0 ? -1 : startIndex + found;
    }

    public static int LastIndexNotOf(string text, char value) => LastIndexNotOf(text, value, text.Length - 1);

    /// <summary>The last index at or before <paramref name="startIndex"/> whose character is not
    /// <paramref name="value"/>, else -1.</summary>
    public static int LastIndexNotOf(string text, char value, int startIndex)
        => text.AsSpan(0, startIndex + 1).LastIndexOfAnyExcept(value);

    public static int LastIndexNotOfAny(string text, char[] anyOf) => LastIndexNotOfAny(text, anyOf, text.Length - 1);

    /// <summary>The last index at or before <paramref name="startIndex"/> whose character is not in
    /// <paramref name="anyOf"/>, else -1.</summary>
    public static int LastIndexNotOfAny(string text, char[] anyOf, int startIndex)
        => text.AsSpan(0, startIndex + 1).LastIndexOfAnyExcept(anyOf);
}

/// <summary>
/// Borrows a builder from the <see cref="StringUtils"/> pool at first use and gives it back,
/// cleared, when disposed: <c>using var scope = new SharedStringBuilderScope();</c>.
/// </summary>
public struct SharedStringBuilderScope : IDisposable
{
    private StringBuilder? m_builder;

    public StringBuilder Builder => m_builder ??= StringUtils.Pop();

    public void Dispose()
    {
        if (m_builder == null)
            return;
        StringUtils.Push(m_builder);
        m_builder = null;
    }

    public override string ToString() => Builder.ToString();
}
