using System.Runtime.InteropServices;

namespace Tarnwick.Core;

/// <summary>
/// The saved maps of the profile and the records nested in them are maps and lists of texts, and
/// their texts are mostly JSON kept inside JSON: printable ASCII thick with quotation marks and long
/// runs of backslashes. Such a value is written straight into its string: one pass counts what the
/// escapes add, a second copies the plain runs and doubles the backslash runs in bulk, with no
/// UTF-8 buffer in between. Anything else (other values, other characters, formatting) goes the
/// general way; the text comes out the same either way.
/// </summary>
internal partial struct JSONWriter
{
    /// <summary>
    /// The compact JSON of a map of texts (string keys; values that are texts or null) or a list of
    /// texts (or nulls), when every text is printable ASCII; false for anything else.
    /// </summary>
    public static bool TryWriteTexts(object? value, out string json)
    {
        json = string.Empty;
        long length;
        switch (value)
        {
            case Dictionary<string, string?> map when map.GetType() == typeof(Dictionary<string, string?>):
                length = 2 + Math.Max(0, map.Count - 1);
                foreach (KeyValuePair<string, string?> member in map)
                {
                    if (!AddText(member.Key, ref length) || !AddText(member.Value, ref length))
                        return false;
                    length++;
                }
                break;
            case Dictionary<string, object?> map when map.GetType() == typeof(Dictionary<string, object?>):
                length = 2 + Math.Max(0, map.Count - 1);
                foreach (KeyValuePair<string, object?> member in map)
                {
                    if (member.Value is not (string or null) || !AddText(member.Key, ref length) || !AddText((string?)member.Value, ref length))
                        return false;
                    length++;
                }
                break;
            case List<object?> list when list.GetType() == typeof(List<object?>):
                length = 2 + Math.Max(0, list.Count - 1);
                foreach (object? item in CollectionsMarshal.AsSpan(list))
                {
                    if (item is not (string or null) || !AddText((string?)item, ref length))
                        return false;
                }
                break;
            case List<string?> list when list.GetType() == typeof(List<string?>):
                length = 2 + Math.Max(0, list.Count - 1);
                foreach (string? item in CollectionsMarshal.AsSpan(list))
                {
                    if (!AddText(item, ref length))
                        return false;
                }
                break;
            default:
                return false;
        }
        if (length > Array.MaxLength)
            return false;
        json = string.Create((int)length, value, static (destination, value) =>
        {
            int at = 0;
            bool first = true;
            switch (value)
            {
                case Dictionary<string, string?> map:
                    destination[at++] = '{';
                    foreach (KeyValuePair<string, string?> member in map)
                        PutMember(destination, ref at, ref first, member.Key, member.Value);
                    destination[at++] = '}';
                    break;
                case Dictionary<string, object?> map:
                    destination[at++] = '{';
                    foreach (KeyValuePair<string, object?> member in map)
                        PutMember(destination, ref at, ref first, member.Key, (string?)member.Value);
                    destination[at++] = '}';
                    break;
                case List<object?> list:
                    destination[at++] = '[';
                    foreach (object? item in CollectionsMarshal.AsSpan(list))
                        PutElement(destination, ref at, ref first, (string?)item);
                    destination[at++] = ']';
                    break;
                case List<string?> list:
                    destination[at++] = '[';
                    foreach (string? item in CollectionsMarshal.AsSpan(list))
                        PutElement(destination, ref at, ref first, item);
                    destination[at++] = ']';
                    break;
            }
        });
        return true;
    }

    /// <summary>Adds what a text (or null) writes; false when it holds anything but printable ASCII.</summary>
    private static bool AddText(string? text, ref long length)
    {
        if (text is null)
        {
            length += 4;
            return true;
        }
        ReadOnlySpan<char> span = text;
        if (span.ContainsAnyExceptInRange(' ', '~'))
            return false;
        length += 2 + span.Length + span.Count('"') + span.Count('\\');
        return true;
    }

    private static void PutMember(Span<char> destination, ref int at, ref bool first, string key, string? value)
    {
        if (!first)
            destination[at++] = ',';
        first = false;
        PutText(destination, ref at, key);
        destination[at++] = ':';
        PutText(destination, ref at, value);
    }

    private static void PutElement(Span<char> destination, ref int at, ref bool first, string? item)
    {
        if (!first)
            destination[at++] = ',';
        first = false;
        PutText(destination, ref at, item);
    }

    /// <summary>
    /// A text in quotation marks, its quotation marks and backslashes escaped. Records nested in
    /// records put an escape every few characters, so the text is walked character by character;
    /// a run of plain characters past a few is finished with one search and copy, and a run of
    /// backslashes is doubled in one fill.
    /// </summary>
    private static void PutText(Span<char> destination, ref int at, string? text)
    {
        if (text is null)
        {
            "null".CopyTo(destination[at..]);
            at += 4;
            return;
        }
        destination[at++] = '"';
        ReadOnlySpan<char> source = text;
        int i = 0;
        while (i < source.Length)
        {
            char c = source[i];
            if (c == '"')
            {
                destination[at] = '\\';
                destination[at + 1] = '"';
                at += 2;
                i++;
                continue;
            }
            if (c == '\\')
            {
                int slashes = source[i..].IndexOfAnyExcept('\\');
                if (slashes < 0)
                    slashes = source.Length - i;
                destination.Slice(at, 2 * slashes).Fill('\\');
                at += 2 * slashes;
                i += slashes;
                continue;
            }
            int start = i++;
            while (i < source.Length && i - start < 8)
            {
                char next = source[i];
                if (next == '"' || next == '\\')
                    break;
                i++;
            }
            if (i - start == 8)
            {
                int special = source[i..].IndexOfAny('"', '\\');
                i = special < 0 ? source.Length : i + special;
            }
            source[start..i].CopyTo(destination[at..]);
            at += i - start;
        }
        destination[at++] = '"';
    }
}
