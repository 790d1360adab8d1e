/*
 * Checks the facts ParametersPlatform_Desktop reports, with the system faked: file reads come from
 * a dictionary, environment lookups answer only LANG, and the project settings come from inline
 * JSON. Only the preferences are really on disk, in a temporary folder that belongs to one test
 * and is deleted after it. A program restart is played by opening the store again on the same
 * folder and building a new facts object, so the second object sees just what the first one saved.
 */
using Engine.Storage;
using Platform.Desktop;

namespace Tarnwick.Core.Tests;

public sealed class ParametersDesktopTests : IDisposable
{
    private readonly string m_folder = Directory.CreateTempSubdirectory("params-").FullName;

    public void Dispose() => Directory.Delete(m_folder, recursive: true);

    private static readonly Dictionary<string, string> s_files = new()
    {
        ["/etc/os-release"] = "ID=debian\nVERSION_ID=\"12\"\n",
        ["/sys/class/dmi/id/sys_vendor"] = "ACME\n",
        ["/sys/class/dmi/id/product_name"] = "Box 9\n",
    };

    /// <summary>
    /// A path outside the dictionary or a variable other than LANG answers null, so neither lookup
    /// reaches the machine that runs the tests.
    /// </summary>
    private static SystemFacts Facts(string lang) =>
        new(path => s_files.GetValueOrDefault(path), name => name == "LANG" ? lang : null);

    private static ProjectConfig Project => ProjectConfig.Load(_ =>
        """{ "type": "Tarnwick.Core.ProjectConfig, Tarnwick.Core", "buildNumber": "77", "buildBundleIdentifier": "com.example.duck" }""",
        LogID.CORE);

    /// <summary>
    /// Reads the folder anew on each call; a change made in one store shows up in the next only
    /// after Save.
    /// </summary>
    private PreferenceStore OpenPreferences() => PreferenceStore.Open(m_folder);

    [Fact]
    public void Facts_come_from_the_system_the_locale_and_the_project()
    {
        var facts = new ParametersPlatform_Desktop(OpenPreferences(), Facts("pt_BR.UTF-8"), Project);

        Assert.Equal("linux", facts.OS);
        // ID and VERSION_ID are joined by a blank and the quotes are dropped: debian and "12" give
        // debian 12.
        Assert.Equal("debian 12", facts.OsVersion);
        Assert.Equal("ACME Box 9", facts.DeviceName);
        Assert.Equal("Box 9", facts.DeviceShortName);
        Assert.Equal("desktop", facts.DeviceType);
        Assert.False(facts.IsTablet);
        Assert.Equal("pt_BR", facts.Locale);
        Assert.Equal("Portuguese", facts.Language);
        Assert.Equal("unknown", facts.Carrier);
        Assert.Equal("com.example.duck", facts.BundleIdentifier);
        Assert.Equal("77", facts.AppVersionCode);
        Assert.Equal(0, facts.SecurityScore);
    }

    [Fact]
    public void Ids_are_random_kept_across_starts_and_tracking_waits_for_consent()
    {
        var first = new ParametersPlatform_Desktop(OpenPreferences(), Facts("en_GB"), Project);
        Assert.True(Guid.TryParse(first.AdvertisingID, out _));
        // 32 characters is a Guid without its dashes, so the next check strips them from the
        // advertising id; otherwise the two would differ by format alone.
        Assert.Equal(32, first.UDID.Length);
        Assert.NotEqual(first.UDID, first.AdvertisingID.Replace("-", "", StringComparison.Ordinal));
        Assert.Equal("random", first.AdvertisingIDType);
        Assert.False(first.IsAdvertisingTrackingEnabled);

        // a later start reads the same ids from the saved preferences
        PreferenceStore preferences = OpenPreferences();
        var second = new ParametersPlatform_Desktop(preferences, Facts("en_GB"), Project);
        Assert.Equal(first.AdvertisingID, second.AdvertisingID);
        Assert.Equal(first.UDID, second.UDID);

        ParametersPlatform_Desktop.SetAdvertisingTrackingConsent(preferences, true);
        Assert.False(second.IsAdvertisingTrackingEnabled); // read once per start
        // Without this save the store opened on the next line would not hold the consent.
        preferences.Save();
        Assert.True(new ParametersPlatform_Desktop(OpenPreferences(), Facts("en_GB"), Project).IsAdvertisingTrackingEnabled);
    }

    [Fact]
    public void A_damaged_stored_id_is_replaced()
    {
        PreferenceStore preferences = OpenPreferences();
        preferences.SetString(ParametersPlatform_Desktop.AdvertisingIdKey, "not-an-id; drop table");
        preferences.Save();

        var facts = new ParametersPlatform_Desktop(OpenPreferences(), Facts("en_GB"), Project);

        Assert.True(Guid.TryParse(facts.AdvertisingID, out _));
        // A newly opened store proves that building the facts object also saved the replacement,
        // not just kept it in memory.
        Assert.Equal(facts.AdvertisingID, OpenPreferences().GetString(ParametersPlatform_Desktop.AdvertisingIdKey));
    }

    [Fact]
    public void Unknown_facts_read_as_unknown()
    {
        // The C locale names neither a language nor a region, so it counts as unknown, like a file
        // that is not there.
        var facts = new ParametersPlatform_Desktop(OpenPreferences(),
            new SystemFacts(_ => null, name => name == "LANG" ? "C" : null),
            ProjectConfig.Load(_ => null, LogID.CORE));

        Assert.Equal("unknown", facts.DeviceName);
        Assert.Equal("unknown", facts.Locale);
        Assert.Equal("Unknown", facts.Language);
        Assert.Equal("unknown", facts.BundleIdentifier);
        Assert.Equal("unknown", facts.AppVersionCode);
    }
}
