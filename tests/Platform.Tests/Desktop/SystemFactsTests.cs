/*
 * Checks how system facts are read: the user's culture from locale variables, and the system and
 * device names from files. SystemFacts takes two functions, one reading a file by path and one
 * reading an environment variable, so the tests supply both and do not depend on the machine. Null
 * from either means the value is missing.
 */
using System.Globalization;
using Platform.Desktop;

namespace Platform.Tests.Desktop;

public class SystemFactsTests
{
    /// <summary>
    /// A null expectation means refusal, while an empty one means the invariant culture, whose name
    /// is empty. Encoding and modifier are cut off, as in sr_RS@latin. xx_YY has the right form but
    /// is still refused.
    /// </summary>
    [Theory]
    [InlineData("de_DE.UTF-8", "de-DE")]
    [InlineData("pt_BR", "pt-BR")]
    [InlineData("fr", "fr")]
    [InlineData("sr_RS@latin", "sr-RS")]
    [InlineData("C", "")]
    [InlineData("POSIX", "")]
    [InlineData("C.UTF-8", "")]
    [InlineData("xx_YY", null)]
    [InlineData("en_US;rm -rf", null)]
    [InlineData("../../etc", null)]
    [InlineData("", null)]
    public void Posix_locale_names_read_as_cultures(string value, string? expected)
    {
        bool ok = SystemFacts.TryParseLocale(value, out CultureInfo? culture);
        Assert.Equal(expected != null, ok);
        if (ok)
            Assert.Equal(expected, culture!.Name);
    }

    [Fact]
    public void The_first_usable_locale_variable_wins()
    {
        // LC_ALL is set but unusable and LC_MESSAGES is missing, so the search must go on to LANG
        // and not stop at the first variable present.
        var env = new Dictionary<string, string?> { ["LC_ALL"] = "garbage!", ["LC_MESSAGES"] = null, ["LANG"] = "it_IT.UTF-8" };
        var facts = new SystemFacts(_ => null, name => env.GetValueOrDefault(name));

        Assert.Equal("it-IT", facts.UserCulture.Name);
        Assert.Equal("it_IT", SystemFacts.LocaleName(facts.UserCulture));
    }

    [Fact]
    public void Os_release_and_firmware_facts_are_read_and_cleaned()
    {
        var files = new Dictionary<string, string>
        {
            ["/etc/os-release"] = "NAME=\"Ubuntu\"\nID=ubuntu\nVERSION_ID=\"24.04\"\n",
            ["/sys/class/dmi/id/sys_vendor"] = "LENOVO\n",
            ["/sys/class/dmi/id/product_name"] = "20XW\u0007" + new string('x', 100) + "\n",
        };
        var facts = new SystemFacts(path => files.GetValueOrDefault(path), _ => null);

        // The name comes from ID, not from NAME, and the quotes around the version are removed.
        Assert.Equal("ubuntu", facts.OsName);
        Assert.Equal("24.04", facts.OsVersion);
        // The control character is dropped, so the x's follow 20XW directly, and the long rest is
        // cut at MaxFactLength.
        Assert.StartsWith("20XWxxx", facts.DeviceShortName, StringComparison.Ordinal);
        Assert.Equal(SystemFacts.MaxFactLength, facts.DeviceShortName!.Length);
        Assert.StartsWith("LENOVO 20XW", facts.DeviceName, StringComparison.Ordinal);
    }

    [Fact]
    public void Missing_files_give_the_fallbacks()
    {
        var facts = new SystemFacts(_ => null, _ => null);

        Assert.Equal("linux", facts.OsName);
        // The version has a fallback even without a release file, whereas the device names stay
        // null.
        Assert.NotNull(facts.OsVersion);
        Assert.Null(facts.DeviceName);
        Assert.Null(facts.DeviceShortName);
    }
}
