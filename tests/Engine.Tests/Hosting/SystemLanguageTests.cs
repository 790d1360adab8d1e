/*
 * Checks how culture names turn into SystemLanguage values and that a language set on one host
 * stays with that host. A host with no language set, and a null host, both fall back to the
 * installed UI culture.
 */
using System.Globalization;
using Engine.Hosting;

namespace Engine.Tests.Hosting;

public class SystemLanguageTests
{
    [Theory]
    [InlineData("en-US", SystemLanguage.English)]
    [InlineData("de-AT", SystemLanguage.German)]
    [InlineData("nb-NO", SystemLanguage.Norwegian)]
    [InlineData("nn", SystemLanguage.Norwegian)]
    [InlineData("sr-Latn-RS", SystemLanguage.SerboCroatian)]
    [InlineData("hr", SystemLanguage.SerboCroatian)]
    [InlineData("zh-CN", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hans", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-TW", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hant-HK", SystemLanguage.ChineseTraditional)]
    [InlineData("hi-IN", SystemLanguage.Hindi)]
    [InlineData("sw", SystemLanguage.Unknown)]
    [InlineData("", SystemLanguage.Unknown)]
    public void Cultures_map_to_system_languages(string culture, SystemLanguage expected)
    {
        // Several names may share a value: sr-Latn-RS and hr both give SerboCroatian. For Chinese
        // the region or the script decides, so zh-TW and zh-Hant-HK both give ChineseTraditional.
        Assert.Equal(expected, SystemLanguages.FromCulture(CultureInfo.GetCultureInfo(culture)));
    }

    [Fact]
    public void Two_hosts_keep_their_own_system_language()
    {
        using EngineHost french = EngineHost.CreateHeadless(new HostOptions { EchoLog = false });
        using EngineHost plain = EngineHost.CreateHeadless(new HostOptions { EchoLog = false });
        // Both hosts are alive at this point, so a language kept in one shared static would also
        // show up in plain.
        SystemLanguages.Set(french, SystemLanguage.French);

        Assert.Equal(SystemLanguage.French, SystemLanguages.For(french));
        // The expected value is worked out from the machine's own culture, so the test does not
        // depend on the language it runs under.
        Assert.Equal(SystemLanguages.FromCulture(CultureInfo.InstalledUICulture), SystemLanguages.For(plain));
        Assert.Equal(SystemLanguages.FromCulture(CultureInfo.InstalledUICulture), SystemLanguages.For(null));
    }
}
