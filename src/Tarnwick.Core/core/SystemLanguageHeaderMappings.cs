/*
 * Turns a system language into an Accept-Language header value, or into just the leading language
 * tag of that value. Both lookups read one fixed table, and the tag is cut from the header instead
 * of being stored separately, so the two can't disagree. A language missing from the table is
 * treated as Unknown, which asks for English.
 */
using Engine.Hosting;

namespace Tarnwick.Core;

/// <summary>The Accept-Language header value for each system language.</summary>
public static class SystemLanguageHeaderMappings
{
    /// <summary>
    /// Starts with a comma because it is appended directly to a tag. The tag itself carries no q
    /// and so weighs 1, ahead of English at 0.7 and any other language at 0.5.
    /// </summary>
    private const string Others = ",en;q=0.7,*;q=0.5";

    /// <summary>
    /// The Unknown entry must stay, since the fallback indexes it directly. English and Unknown
    /// spell out their value because appending Others would list "en" twice.
    /// </summary>
    private static readonly Dictionary<SystemLanguage, string> s_headers = new()
    {
        [SystemLanguage.Afrikaans] = "af" + Others,
        [SystemLanguage.Arabic] = "ar" + Others,
        [SystemLanguage.Basque] = "eu" + Others,
        [SystemLanguage.Belarusian] = "be" + Others,
        [SystemLanguage.Bulgarian] = "bg" + Others,
        [SystemLanguage.Catalan] = "ca" + Others,
        [SystemLanguage.Chinese] = "zh-CN" + Others,
        [SystemLanguage.ChineseSimplified] = "zh-CN" + Others,
        [SystemLanguage.ChineseTraditional] = "zh-TW" + Others,
        [SystemLanguage.Czech] = "cs" + Others,
        [SystemLanguage.Danish] = "da" + Others,
        [SystemLanguage.Dutch] = "nl" + Others,
        [SystemLanguage.English] = "en,*;q=0.5",
        [SystemLanguage.Estonian] = "et" + Others,
        [SystemLanguage.Faroese] = "fo" + Others,
        [SystemLanguage.Finnish] = "fi" + Others,
        [SystemLanguage.French] = "fr" + Others,
        [SystemLanguage.German] = "de" + Others,
        [SystemLanguage.Greek] = "el" + Others,
        [SystemLanguage.Hebrew] = "he" + Others,
        [SystemLanguage.Hungarian] = "hu" + Others,
        [SystemLanguage.Icelandic] = "is" + Others,
        [SystemLanguage.Indonesian] = "id" + Others,
        [SystemLanguage.Italian] = "it" + Others,
        [SystemLanguage.Japanese] = "ja" + Others,
        [SystemLanguage.Korean] = "ko" + Others,
        [SystemLanguage.Latvian] = "lv" + Others,
        [SystemLanguage.Lithuanian] = "lt" + Others,
        [SystemLanguage.Norwegian] = "no" + Others,
        [SystemLanguage.Polish] = "pl" + Others,
        [SystemLanguage.Portuguese] = "pt" + Others,
        [SystemLanguage.Romanian] = "ro" + Others,
        [SystemLanguage.Russian] = "ru" + Others,
        [SystemLanguage.SerboCroatian] = "sh" + Others,
        [SystemLanguage.Slovak] = "sk" + Others,
        [SystemLanguage.Slovenian] = "sl" + Others,
        [SystemLanguage.Spanish] = "es" + Others,
        [SystemLanguage.Swedish] = "sv" + Others,
        [SystemLanguage.Thai] = "th" + Others,
        [SystemLanguage.Turkish] = "tr" + Others,
        [SystemLanguage.Ukrainian] = "uk" + Others,
        [SystemLanguage.Vietnamese] = "vi" + Others,
        [SystemLanguage.Unknown] = "en,*;q=0.5",
    };

    /// <summary>The header value of the language; a language without an entry gets Unknown's.</summary>
    public static string GetHeaderStringFromSystemLanguage(SystemLanguage language)
    {
        // Without an Unknown entry, the fallback would throw KeyNotFoundException for unmapped
        // languages only.
        return s_headers.TryGetValue(language, out string? header) ? header : s_headers[SystemLanguage.Unknown];
    }

    /// <summary>The header value up to its first comma ("zh-CN", "en").</summary>
    public static string GetCodeFromSystemLanguage(SystemLanguage language)
    {
        string header = GetHeaderStringFromSystemLanguage(language);
        // For ChineseTraditional the header is "zh-TW,en;q=0.7,*;q=0.5", so the comma is at 5 and
        // the result is "zh-TW".
        int comma = header.IndexOf(',', StringComparison.Ordinal);
        // IndexOf gives -1 for a header that is a bare tag, which is returned whole because
        // slicing to -1 would throw.
        return comma < 0 ? header : header[..comma];
    }
}
