/*
 * Checks the static Parameters class, which joins device facts from a platform source with texts
 * from the project settings, and the stub source that answers defaults. Most tests install a
 * DeviceFacts fixture and then read through Parameters. Because that state is shared by the whole
 * process, the class belongs to a collection whose tests do not run side by side, and each fixture
 * is disposed when its test ends.
 */
using Engine.Hosting;
using Tarnwick.Core.Tests.Fixtures;

namespace Tarnwick.Core.Tests;

[Collection(CoreGlobalsCollection.Name)]
public sealed class ParametersTests
{
    [Theory]
    [InlineData("1.4.0", "123", "v1.4.0 (123)")]
    [InlineData("1.4.0", "", "v1.4.0 (local-build)")]
    [InlineData("2.0", "7-rc", "v2.0 (7-rc)")]
    public void Version_texts(string version, string build, string text)
    {
        // An empty build number is shown as local-build; other texts, such as 7-rc, go between the
        // brackets unchanged.
        using var facts = new DeviceFacts(version: version, buildNumber: build);
        Assert.Equal(text, Parameters.GetFormattedVersionString());
    }

    [Fact]
    public void Facts_come_from_the_platform_source_and_the_project_and_are_read_once()
    {
        using var facts = new DeviceFacts();
        int created = 0;
        // The factory has to be replaced before the first read of Parameters, since the source is
        // made then and kept; the counter would reveal a second creation.
        CorePlatform.For(facts.Host).CreateParametersSource = () => { created++; return facts.Platform; };

        Assert.Equal("linux", Parameters.OS);
        Assert.Equal("de_DE", Parameters.Locale);
        Assert.Equal("Foo Game", Parameters.AppName);
        Assert.Equal("Foo", Parameters.AppShortName);
        Assert.Equal("1.4.0", Parameters.AppVersion);
        Assert.Equal("2025-01-02 03:04", Parameters.BuildTime);
        Assert.Equal("ios-1", Parameters.IosStoreApplicationId);
        Assert.Equal("play-1", Parameters.PlatformStoreProjectId);
        facts.Platform.OS = "changed later";
        Assert.Equal("changed later", Parameters.OS); // the one source, not copies
        Assert.Equal(1, created);

        // The setter writes through to the same source object.
        Parameters.SecurityScore = 7;
        Assert.Equal(7, facts.Platform.SecurityScore);
    }

    [Fact]
    public void The_stand_alone_source_answers_the_defaults()
    {
        using EngineHost host = EngineHost.CreateHeadless(new HostOptions { EchoLog = false });
        // Language is the one text besides the bundle identifier that the stub does not answer
        // with unknown: it follows the host's system language.
        SystemLanguages.Set(host, SystemLanguage.French);
        {
            var stub = new ParametersPlatform_Stub("com.example.id");

            Assert.All(new[] { stub.AppVersionCode, stub.Carrier, stub.DeviceName, stub.DeviceShortName, stub.DeviceType,
                stub.Locale, stub.OS, stub.OsVersion, stub.UDID, stub.AdvertisingID, stub.AdvertisingIDType },
                fact => Assert.Equal("unknown", fact));
            Assert.Equal("com.example.id", stub.BundleIdentifier);
            Assert.Equal("French", stub.Language);
            Assert.False(stub.IsTablet);
            Assert.False(stub.IsAdvertisingTrackingEnabled);
            Assert.Equal(0, stub.SecurityScore);
        }
    }

    [Fact]
    public void LogAll_writes_the_sixteen_facts_in_one_line()
    {
        using var facts = new DeviceFacts();
        // Attached before LogAll, as it can record only lines written from now on.
        var log = new CategoryRecorder(Parameters.LogCategoryID);

        Parameters.LogAll();

        Assert.Equal(new[]
        {
            "Paramaters: AppName: Foo Game, AppShortName: Foo, AppVersion: 1.4.0, AppVersionCode: 123, BuildNumber: 123, " +
            "BuildTime: 2025-01-02 03:04, Carrier: unknown, DeviceName: ACME Box 9, DeviceShortName: Box 9, DeviceType: desktop, " +
            "IsTablet: False, Language: German, Locale: de_DE, OS: linux, OsVersion: 24.04, UDID: " + Parameters.LoggableId("udid-1"),
        }, log.Lines);
        // The device id appears only as LoggableId's text, id# and eight hex digits, never in its
        // raw form.
        Assert.DoesNotContain("udid-1", log.Lines[0]);
        Assert.Matches("^id#[0-9a-f]{8}$", Parameters.LoggableId("udid-1"));
    }
}
