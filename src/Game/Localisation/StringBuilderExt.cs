using System.Text;
using Tarnwick.Core;
using Tarnwick.Localisation;

namespace KIV.Localisation;

/// <summary>
/// Appends an emphasised line: bold, or in Chinese, Japanese and Korean (whose fonts draw no bold)
/// a line in a larger size. Lines end with "\n".
/// </summary>
internal static class StringBuilderExt
{
    /// <summary>Whether the current language is Chinese (either script), Japanese or Korean.</summary>
    public static bool IsCJK()
    {
        string? language = LocalisationManager.EditorOrRuntimeInstance?.CurrentLanguage;
        return language is not null
            && (language.Contains("chinese", StringComparison.Ordinal) || language == "korean" || language == "japanese");
    }

    /// <summary>The line in bold; in Chinese, Japanese and Korean the line as it is, so no text is lost.</summary>
    public static StringBuilder AppendLineBold(this StringBuilder builder, string line)
    {
        ArgumentNullException.ThrowIfNull(builder);
        return IsCJK() ? builder.Append(line).Append('\n') : builder.Append("<b>").Append(line).Append("</b>").Append('\n');
    }

    /// <summary>The line in bold; in Chinese, Japanese and Korean in the text's font size times
    /// <paramref name="scale"/>, rounded to the nearest whole size (halves to even).</summary>
    public static StringBuilder AppendLineBold(this StringBuilder builder, string line, IGameText text, float scale)
    {
        ArgumentNullException.ThrowIfNull(builder);
        ArgumentNullException.ThrowIfNull(text);
        if (!IsCJK())
            return builder.Append("<b>").Append(line).Append("</b>").Append('\n');
        int size = (int)Math.Round(text.FontSize * (double)scale, MidpointRounding.ToEven);
        return builder.Append(StringUtils.Format("<size={0}>{1}</size>", size, line)).Append('\n');
    }
}
