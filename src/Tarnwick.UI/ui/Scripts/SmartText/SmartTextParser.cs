using System.Globalization;

namespace Tarnwick.UI.SmartText;

/// <summary>
/// Finds the markup tags of a text and checks that they nest. The result is a list of tag records
/// pointing into the text; the text itself is never copied or changed. Names are matched without
/// regard to case. Bad markup raises nothing: an unknown name is plain text, and a text with any
/// unmatched or unclosed tag has no markup at all.
/// </summary>
/// <remarks>
/// The scratch (the nesting stack and the current tag record) is kept per thread, so texts may be
/// parsed on several threads at once; a parse must not start another parse on the same thread.
/// </remarks>
public static class SmartTextParser
{
    public enum TagType
    {
        Bold = 0,
        Italic = 1,
        Scale = 2,
        Color = 3,
        Image = 4,
        CustomStyle = 5,
        LessThan = 6,
        GreaterThan = 7,
        ZeroWidthSpace = 8,
        NonBreakingSpace = 9,
    }

    public enum TagMode
    {
        Opening = 0,
        Closing = 1,
        SelfClosing = 2,
    }

    /// <summary>One tag: its type and mode, the index of its "&lt;", of the first character after its
    /// name (the "=" when it has a value) and of the first character after its "&gt;".</summary>
    public struct Tag : IEquatable<Tag>
    {
        public TagType Type;
        public TagMode Mode;
        public int TagStart;
        public int AttributeStart;
        public int ContentStart;

        public Tag(TagType type, TagMode mode, int tagStart, int attributeStart, int contentStart)
        {
            Type = type;
            Mode = mode;
            TagStart = tagStart;
            AttributeStart = attributeStart;
            ContentStart = contentStart;
        }

        public readonly bool Equals(Tag other) =>
            Type == other.Type && Mode == other.Mode && TagStart == other.TagStart
            && AttributeStart == other.AttributeStart && ContentStart == other.ContentStart;

        public override readonly bool Equals(object? obj) => obj is Tag other && Equals(other);

        public override readonly int GetHashCode() => HashCode.Combine(Type, Mode, TagStart, AttributeStart, ContentStart);

        public static bool operator ==(Tag left, Tag right) => left.Equals(right);

        public static bool operator !=(Tag left, Tag right) => !left.Equals(right);

        public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture,
            "[Tag type={0} mode={1} tagStart={2} attributeStart={3} contentStart={4}]", Type, Mode, TagStart, AttributeStart, ContentStart);
    }

    /// <summary>The tag names, indexed by <see cref="TagType"/>.</summary>
    private static readonly string[] s_tagNames = ["b", "i", "s", "c", "img", "cs", "lt", "gt", "zwsp", "nbsp"];

    /// <summary>Characters that end a tag name.</summary>
    private static readonly char[] s_nameDelimiters = [' ', '/', '>', '=', '\n', '\r', '\t'];

    /// <summary>Characters dropped from the end of a tag's value.</summary>
    private static readonly char[] s_trimChars = [' ', '\n', '\r', '\t'];

    // tried in this order for every tag; the entities and images only when self-closing
    private static readonly TagType[] s_styleTypes = [TagType.Bold, TagType.Italic, TagType.Scale, TagType.Color];
    private static readonly TagType[] s_selfClosingTypes = [TagType.Image, TagType.LessThan, TagType.GreaterThan, TagType.ZeroWidthSpace, TagType.NonBreakingSpace];

    private static readonly TagType[] s_longTypes = [.. s_selfClosingTypes, TagType.CustomStyle];
    private static readonly TagType[] s_longStyleTypes = [TagType.CustomStyle];
    private static readonly System.Buffers.SearchValues<char> s_nameDelimiterValues = System.Buffers.SearchValues.Create(s_nameDelimiters);

    [ThreadStatic] private static Stack<TagType>? t_typeStack;
    [ThreadStatic] private static Tag t_currentTag;

    /// <summary>The name that stands for a tag type ("b", "img" ...).</summary>
    public static string GetTagName(TagType type) => s_tagNames[(int)type];

    /// <summary>Clears <paramref name="result"/> and fills it with the tags of <paramref name="text"/> in
    /// text order; leaves it empty when the text has no valid markup.</summary>
    public static void Parse(string? text, List<Tag> result)
    {
        ArgumentNullException.ThrowIfNull(result);
        result.Clear();
        if (string.IsNullOrEmpty(text))
            return;

        int curr = 0;
        while (curr < text.Length && ParseTag(text, ref curr, result))
        {
        }
        if (result.Count == 0)
            return;

        Stack<TagType> stack = t_typeStack ??= new Stack<TagType>(8);
        stack.Clear();
        bool nested = true;
        foreach (Tag tag in result)
        {
            if (tag.Mode == TagMode.Opening)
            {
                stack.Push(tag.Type);
            }
            else if (tag.Mode == TagMode.Closing)
            {
                if (stack.Count == 0 || stack.Pop() != tag.Type)
                {
                    nested = false;
                    break;
                }
            }
        }
        if (!nested || stack.Count > 0)
            result.Clear();
        stack.Clear();
    }

    /// <summary>
    /// Finds the next tag at or after <paramref name="curr"/> and appends it. False when the text has
    /// no further "&lt;" or no "&gt;" after it (parsing ends); true otherwise, with <paramref name="curr"/>
    /// after the tag, or just after the "&lt;" (or "&lt;/") when the name is not a tag name.
    /// </summary>
    public static bool ParseTag(string text, ref int curr, List<Tag> result)
    {
        int tagStart = text.IndexOf('<', curr);
        if (tagStart < 0)
            return false;
        int close = text.IndexOf('>', tagStart + 1);
        if (close < 0)
            return false;

        TagMode mode;
        int nameStart;
        if (text[close - 1] == '/')
        {
            mode = TagMode.SelfClosing;
            nameStart = tagStart + 1;
        }
        else if (text[tagStart + 1] == '/')
        {
            mode = TagMode.Closing;
            nameStart = tagStart + 2;
        }
        else
        {
            mode = TagMode.Opening;
            nameStart = tagStart + 1;
        }

        // '>' is a delimiter, so the name always ends at or before close
        int count = text.AsSpan(nameStart).IndexOfAny(s_nameDelimiterValues);
        if (!TryMatchName(text, nameStart, count, mode, out TagType type))
        {
            curr = nameStart;
            return true;
        }
        result.Add(new Tag(type, mode, tagStart, nameStart + count, close + 1));
        curr = close + 1;
        return true;
    }

    // The first name that matches, in the order "b", "i", "s", "c", then (self-closing only) "img",
    // "lt", "gt", "zwsp", "nbsp", then "cs": the same answer as trying each in turn, without the tries.
    private static bool TryMatchName(string text, int start, int count, TagMode mode, out TagType type)
    {
        type = default;
        if (count is < 1 or > 4)
            return false;
        foreach (TagType candidate in count == 1 ? s_styleTypes : mode == TagMode.SelfClosing ? s_longTypes : s_longStyleTypes)
        {
            if (SubStrMatch(text, start, count, s_tagNames[(int)candidate]))
            {
                type = candidate;
                return true;
            }
        }
        return false;
    }

    /// <summary>When the <paramref name="count"/> characters from <paramref name="start"/> are the name
    /// of <paramref name="tagType"/>, fills the current tag record and gives true.</summary>
    public static bool ProcessStyleTag(TagType tagType, string text, int start, int count, TagMode mode, int tagStart, int contentStart)
    {
        string name = s_tagNames[(int)tagType];
        if (!SubStrMatch(text, start, count, name))
            return false;
        t_currentTag = new Tag(tagType, mode, tagStart, start + name.Length, contentStart);
        return true;
    }

    /// <summary>True when <paramref name="length"/> is the length of <paramref name="comparer"/> and the
    /// characters of <paramref name="text"/> from <paramref name="offset"/> equal it, ignoring case.</summary>
    public static bool SubStrMatch(string text, int offset, int length, string comparer)
    {
        if (length != comparer.Length || offset < 0 || offset > text.Length - length)
            return false;
        return text.AsSpan(offset, length).Equals(comparer, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>The value after the "=" that follows the tag's name, up to the end of the tag with
    /// trailing spaces, tabs and line breaks dropped (leading ones kept); empty without "=".</summary>
    public static string GetAttributeValue(string text, Tag tag)
    {
        ReadOnlySpan<char> value = GetAttributeSpan(text, tag);
        return value.IsEmpty ? string.Empty : value.ToString();
    }

    /// <summary>The value of <see cref="GetAttributeValue"/> as a part of the text, without a copy.</summary>
    public static ReadOnlySpan<char> GetAttributeSpan(string text, Tag tag)
    {
        int equals = tag.AttributeStart;
        if (equals < 0 || equals >= text.Length || text[equals] != '=')
            return ReadOnlySpan<char>.Empty;
        // the last character inside the tag: before ">" or before "/>"
        int last = tag.ContentStart - (tag.Mode == TagMode.SelfClosing ? 3 : 2);
        while (last > equals && Array.IndexOf(s_trimChars, text[last]) >= 0)
            last--;
        return last > equals ? text.AsSpan(equals + 1, last - equals) : ReadOnlySpan<char>.Empty;
    }
}

/// <summary>Makes outside text (names of players, teams and leagues, anything typed) safe to put into
/// a rich text or a localised string's parameters: it then shows exactly as typed, never as markup.</summary>
public static class SmartTextEscape
{
    /// <summary>The text with every "&lt;" written as the entity "&lt;lt/&gt;"; empty for none.</summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return string.Empty;
        return text.Contains('<', StringComparison.Ordinal) ? text.Replace("<", "<lt/>", StringComparison.Ordinal) : text;
    }
}
