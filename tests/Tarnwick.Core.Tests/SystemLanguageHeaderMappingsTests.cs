/*
 * Pins, for SystemLanguageHeaderMappings, the language header string and the short code returned
 * for each listed SystemLanguage. Table feeds the first theory, which compares the whole header
 * and then cuts the expected code out of that same string, so one row covers both lookups. The
 * second theory states a few codes literally, which keeps a check on the codes that does not
 * depend on the cutting.
 */
using Engine.Hosting;
using Tarnwick.Core;

namespace Tarnwick.Core.Tests;

public class SystemLanguageHeaderMappingsTests
{
    /// <summary>
    /// Rows follow one pattern: the language's own tag without a weight, English at 0.7, then any
    /// language at 0.5. English drops the middle entry because it would only repeat the first.
    /// Chinese and ChineseSimplified share zh-CN, while ChineseTraditional gets zh-TW. The cast 999
    /// stands for a number outside the named values and must fall back like Hindi, not throw.
    /// </summary>
    public static TheoryData<SystemLanguage, string> Table => new()
    {
        { SystemLanguage.Afrikaans, "af,en;q=0.7,*;q=0.5" },
        { SystemLanguage.Arabic, "ar,en;q=0.7,*;q=0.5" },
        { SystemLanguage.Basque, "eu,en;q=0.7,*;q=0.5" },
        { SystemLanguage.Belarusian, "be,en;q=0.7,*;q=0.5" },
        { SystemLanguage.Bulgarian, "bg,en;q=0.7,*;q=0.5" },
        { SystemLanguage.Catalan, "ca,en;q=0.7,*;q=0.5" },
        { SystemLanguage.Chinese, "zh-CN,en;q=0.7,*;q=0.5" },
        { SystemLanguage.ChineseSimplified, "zh-CN,en;q=0.7,*;q=0.5" },
        { SystemLanguage.ChineseTraditional, "zh-TW,en;q=0.7,*;q=0.5" },
        { SystemLanguage.Czech, "cs,en;q=0.7,*;q=0.5" },
        { SystemLanguage.Danish, "da,en;q=0.7,*;q=0.5" },
        { SystemLanguage.Dutch, "nl,en;q=0.7,*;q=0.5" },
        { SystemLanguage.English, "en,*;q=0.5" },
        { SystemLanguage.Estonian, "et,en;q=0.7,*;q=0.5" },
        { SystemLanguage.Faroese, "fo,en;q=0.7,*;q=0.5" },
        { SystemLanguage.Finnish, "fi,en;q=0.7,*;q=0.5" },
        { SystemLanguage.French, "fr,en;q=0.7,*;q=0.5" },
        { SystemLanguage.German, "de,en;q=0.7,*;q=0.5" },
        { SystemLanguage.Greek, "el,en;q=0.7,*;q=0.5" },
        { SystemLanguage.Hebrew, "he,en;q=0.7,*;q=0.5" },
        { SystemLanguage.Hungarian, "hu,en;q=0.7,*;q=0.5" },
        { SystemLanguage.Icelandic, "is,en;q=0.7,*;q=0.5" },
        { SystemLanguage.Indonesian, "id,en;q=0.7,*;q=0.5" },
        { SystemLanguage.Italian, "it,en;q=0.7,*;q=0.5" },
        { SystemLanguage.Japanese, "ja,en;q=0.7,*;q=0.5" },
        { SystemLanguage.Korean, "ko,en;q=0.7,*;q=0.5" },
        { SystemLanguage.Latvian, "lv,en;q=0.7,*;q=0.5" },
        { SystemLanguage.Lithuanian, "lt,en;q=0.7,*;q=0.5" },
        { SystemLanguage.Norwegian, "no,en;q=0.7,*;q=0.5" },
        { SystemLanguage.Polish, "pl,en;q=0.7,*;q=0.5" },
        { SystemLanguage.Portuguese, "pt,en;q=0.7,*;q=0.5" },
        { SystemLanguage.Romanian, "ro,en;q=0.7,*;q=0.5" },
        { SystemLanguage.Russian, "ru,en;q=0.7,*;q=0.5" },
        { SystemLanguage.SerboCroatian, "sh,en;q=0.7,*;q=0.5" },
        { SystemLanguage.Slovak, "sk,en;q=0.7,*;q=0.5" },
        { SystemLanguage.Slovenian, "sl,en;q=0.7,*;q=0.5" },
        { SystemLanguage.Spanish, "es,en;q=0.7,*;q=0.5" },
        { SystemLanguage.Swedish, "sv,en;q=0.7,*;q=0.5" },
        { SystemLanguage.Thai, "th,en;q=0.7,*;q=0.5" },
        { SystemLanguage.Turkish, "tr,en;q=0.7,*;q=0.5" },
        { SystemLanguage.Ukrainian, "uk,en;q=0.7,*;q=0.5" },
        { SystemLanguage.Vietnamese, "vi,en;q=0.7,*;q=0.5" },
        { SystemLanguage.Unknown, "en,*;q=0.5" },
        // no entry: Unknown's value
        { SystemLanguage.Hindi, "en,*;q=0.5" },
        { (SystemLanguage)999, "en,*;q=0.5" },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void Every_language_has_its_header_and_code(SystemLanguage language, string header)
    {
        Assert.Equal(header, SystemLanguageHeaderMappings.GetHeaderStringFromSystemLanguage(language));
        // The code is whatever precedes the first comma: in "zh-TW,en;q=0.7,*;q=0.5" the comma is
        // at index 5, which leaves "zh-TW". A row without a comma would give -1 here and make the
        // slice throw.
        Assert.Equal(header[..header.IndexOf(',')], SystemLanguageHeaderMappings.GetCodeFromSystemLanguage(language));
    }

    /// <summary>
    /// The cases cover a tag with a region, whose hyphen must survive, a plain two-letter tag, and
    /// a language with no entry, which ends up as "en".
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.ChineseTraditional, "zh-TW")]
    [InlineData(SystemLanguage.Chinese, "zh-CN")]
    [InlineData(SystemLanguage.English, "en")]
    [InlineData(SystemLanguage.Hindi, "en")]
    public void Codes_stop_at_the_first_comma(SystemLanguage language, string code)
    {
        Assert.Equal(code, SystemLanguageHeaderMappings.GetCodeFromSystemLanguage(language));
    }
}
