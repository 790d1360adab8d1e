using System.Globalization;
using System.Text;
using Tarnwick.Core;
using Tarnwick.Localisation;
using Tarnwick.UI.SmartText;

namespace Tarnwick.UI;

/// <summary>
/// Upper-cases a rich text for the current culture while leaving its markup as written, so palette,
/// style and image keys inside tags keep their case. A text whose markup does not nest is upper-cased
/// whole, tags included (it has no markup to keep).
/// </summary>
internal static class RichTextCapitalise
{
    [ThreadStatic] private static List<SmartTextParser.Tag>? t_tags;

    private static List<SmartTextParser.Tag> s_tags => t_tags ??= [];

    public static string ToUpperRichText(string text)
    {
        if (string.IsNullOrEmpty(text))
            return text;
        List<SmartTextParser.Tag> tags = s_tags;
        SmartTextParser.Parse(text, tags);
        if (tags.Count == 0)
            return CulturedCapitaliseFormatter.ToUpper(text);
        return CulturedCapitaliseFormatter.IsGreekCulture(CultureInfo.CurrentCulture)
            ? Walk(text, s_greekSegment)
            : Walk(text, s_segment);
    }

    /// <summary>Upper-cases the text between its tags by the culture's rules, the tags as written.</summary>
    public static string CapitaliseRichText(string text)
    {
        SmartTextParser.Parse(text, s_tags);
        return Walk(text, s_segment);
    }

    /// <summary>As <see cref="CapitaliseRichText"/>, each segment by the modern Greek rule.</summary>
    public static string CapitaliseRichTextModernGreek(string text)
    {
        SmartTextParser.Parse(text, s_tags);
        return Walk(text, s_greekSegment);
    }

    private static readonly Action<string, int, int, StringBuilder> s_segment = static (t, start, end, builder) =>
    {
        TextInfo rules = CultureInfo.CurrentCulture.TextInfo;
        for (int i = start; i < end; i++)
            builder.Append(rules.ToUpper(t[i]));
    };

    private static readonly Action<string, int, int, StringBuilder> s_greekSegment = CulturedCapitaliseFormatter.CapitaliseModernGreek;

    // walks the tags of the last parse
    private static string Walk(string text, Action<string, int, int, StringBuilder> segment)
    {
        if (string.IsNullOrEmpty(text))
            return text;
        List<SmartTextParser.Tag> tags = s_tags;
        using var scope = new SharedStringBuilderScope();
        StringBuilder builder = scope.Builder;
        int at = 0;
        foreach (SmartTextParser.Tag tag in tags)
        {
            if (tag.TagStart > at)
                segment(text, at, tag.TagStart, builder);
            int tagStart = Math.Max(tag.TagStart, at);
            builder.Append(text, tagStart, tag.ContentStart - tagStart);
            at = tag.ContentStart;
        }
        if (at < text.Length)
            segment(text, at, text.Length, builder);
        return builder.ToString();
    }
}
