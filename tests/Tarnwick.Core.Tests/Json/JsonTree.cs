/*
 * Turns a parsed value tree into one line of text and builds raw input bytes from escaped text, so
 * a test can state both input and expected result as strings. Describe creates the StringBuilder,
 * and Append walks the tree depth first, calling itself for list items and map values and
 * AppendString for strings and map keys. Bytes stands apart from that walk. Nothing is kept
 * between calls.
 */
using System.Globalization;
using System.Text;

namespace Tarnwick.Core.Tests.Json;

/// <summary>
/// A compact, type-tagged text of a parsed tree, so expected trees fit in a table: integers as
/// digits, doubles as d:&lt;round-trip text&gt; (d:-0 for negative zero), strings quoted with every
/// character outside printable ASCII as \uXXXX, lists in brackets, maps in braces in their order.
/// </summary>
internal static class JsonTree
{
    public static string Describe(object? value)
    {
        var text = new StringBuilder();
        Append(text, value);
        return text.ToString();
    }

    private static void Append(StringBuilder text, object? value)
    {
        // Cases match the runtime type, so the text also pins which number type was produced: 1L
        // gives 1 and 1.0 gives d:1, while a boxed int reaches the default case and throws.
        switch (value)
        {
            case null:
                text.Append("null");
                break;
            case bool flag:
                text.Append(flag ? "true" : "false");
                break;
            case long number:
                text.Append(number.ToString(CultureInfo.InvariantCulture));
                break;
            case double number:
                text.Append("d:").Append(number.ToString("R", CultureInfo.InvariantCulture));
                break;
            case string s:
                AppendString(text, s);
                break;
            case List<object?> list:
                text.Append('[');
                for (int i = 0; i < list.Count; i++)
                {
                    if (i > 0)
                    {
                        text.Append(',');
                    }
                    Append(text, list[i]);
                }
                text.Append(']');
                break;
            case Dictionary<string, object?> map:
                text.Append('{');
                bool first = true;
                foreach (KeyValuePair<string, object?> member in map)
                {
                    if (!first)
                    {
                        text.Append(',');
                    }
                    first = false;
                    AppendString(text, member.Key);
                    text.Append(':');
                    Append(text, member.Value);
                }
                text.Append('}');
                break;
            default:
                throw new InvalidOperationException("The reader produced a value of kind " + value.GetType());
        }
    }

    private static void AppendString(StringBuilder text, string s)
    {
        text.Append('"');
        foreach (char c in s)
        {
            if (c >= 32 && c <= 126 && c != '"' && c != '\\')
            {
                text.Append(c);
            }
            else
            {
                text.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
            }
        }
        text.Append('"');
    }

    /// <summary>Bytes written as text with \xHH for single bytes, e.g. "[\"\xC3\xA9\"]".</summary>
    public static byte[] Bytes(string text)
    {
        var bytes = new List<byte>();
        for (int i = 0; i < text.Length; i++)
        {
            // Both hex digits must lie inside the text; a cut-off \x4 at the end is copied as
            // ordinary characters.
            if (text[i] == '\\' && i + 3 < text.Length && text[i + 1] == 'x')
            {
                bytes.Add(byte.Parse(text.AsSpan(i + 2, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture));
                // With the loop's own i++ this skips the four characters of \xHH.
                i += 3;
            }
            else
            {
                bytes.AddRange(Encoding.UTF8.GetBytes(text[i].ToString()));
            }
        }
        return bytes.ToArray();
    }
}
