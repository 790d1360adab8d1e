using System.Globalization;
using System.Text;
using Tarnwick.Core;

namespace Tarnwick.Localisation;

/// <summary>
/// Upper-cases text by the current culture's rules. Modern Greek has a rule of its own: capitals
/// inside a word carry no accent, so every Greek letter after another Greek letter loses its
/// accent while the first letter of each word is upper-cased as the culture does it.
/// </summary>
internal static class CulturedCapitaliseFormatter
{
    public const string GreekCultureName = "el-GR";

    private static readonly Dictionary<char, char> s_greekDiacriticsToReplace = BuildGreekMap();

    private static Dictionary<char, char> BuildGreekMap()
    {
        var map = new Dictionary<char, char>();
        void Add(char capital, params char[] accented)
        {
            foreach (char c in accented)
                map[c] = capital;
        }
        Add('\u0391', '\u0386', '\u03AC');
        Add('\u0395', '\u0388', '\u03AD');
        Add('\u0397', '\u0389', '\u03AE');
        Add('\u0399', '\u038A', '\u03AF', '\u03AA', '\u03CA', '\u0390');
        Add('\u039F', '\u038C', '\u03CC');
        Add('\u03A5', '\u038E', '\u03CD', '\u03AB', '\u03CB', '\u03B0');
        Add('\u03A9', '\u038F', '\u03CE');
        return map;
    }

    /// <summary>The text in capitals for the current culture; none or empty comes back unchanged.</summary>
    public static string ToUpper(string text)
    {
        if (string.IsNullOrEmpty(text))
            return text;
        CultureInfo culture = CultureInfo.CurrentCulture;
        if (!IsGreekCulture(culture))
            return text.ToUpper(culture);
        using var scope = new SharedStringBuilderScope();
        CapitaliseModernGreek(text, 0, text.Length, scope.Builder);
        return scope.Builder.ToString();
    }

    internal static bool IsGreekCulture(CultureInfo culture) => string.Equals(culture.Name, GreekCultureName, StringComparison.Ordinal);

    /// <summary>Appends the Greek capitals of text[start..end) to the builder; the first character
    /// counts as following a non-Greek one.</summary>
    public static void CapitaliseModernGreek(string text, int start, int end, StringBuilder builder)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(builder);
        TextInfo rules = CultureInfo.CurrentCulture.TextInfo;
        bool previousGreek = false;
        for (int i = start; i < end; i++)
        {
            char c = text[i];
            bool greek = IsGreekChar(c);
            builder.Append(greek && !previousGreek ? rules.ToUpper(c) : CapitaliseModernGreek(c, rules));
            previousGreek = greek;
        }
    }

    /// <summary>One character through the accent map, else upper-cased by the rules.</summary>
    public static char CapitaliseModernGreek(char character, TextInfo textInfo)
    {
        ArgumentNullException.ThrowIfNull(textInfo);
        return s_greekDiacriticsToReplace.TryGetValue(character, out char plain) ? plain : textInfo.ToUpper(character);
    }

    /// <summary>A letter of the Greek block (U+0370..U+03FF), its punctuation and lone accents excepted.</summary>
    public static bool IsGreekChar(int code) =>
        code is >= 0x0370 and <= 0x03FF and not (0x0374 or 0x0375 or 0x037A or 0x037E or 0x0384 or 0x0385 or 0x0387);
}
