/*
 * Gives Parameters a fixed set of platform and project values for the length of a test. The
 * constructor registers the platform source on its own headless host, then resets Parameters with
 * a project loaded from inline JSON; Dispose resets them without that project and drops the host.
 */
namespace Tarnwick.Core.Tests.Fixtures;

/// <summary>Known device and build facts for <see cref="Parameters"/>, put back to the defaults on dispose.</summary>
internal sealed class DeviceFacts : IDisposable
{
    private readonly TestHost m_host = new();

    public DeviceFacts(string shortName = "Foo", string version = "1.4.0", string buildNumber = "123", ParametersPlatform? platform = null)
    {
        // A platform passed in replaces this whole set; nothing is merged. The buildNumber
        // argument reaches only the JSON, so "200" there still leaves AppVersionCode at "123".
        Platform = platform ?? new ParametersPlatform
        {
            OS = "linux",
            OsVersion = "24.04",
            DeviceName = "ACME Box 9",
            DeviceShortName = "Box 9",
            DeviceType = "desktop",
            Locale = "de_DE",
            Language = "German",
            UDID = "udid-1",
            AppVersionCode = "123",
            BundleIdentifier = "com.example.foo",
            Carrier = "unknown",
            AdvertisingID = "ad-1",
            AdvertisingIDType = "random",
        };
        // Arguments are inserted unescaped, so they must be valid inside a JSON string.
        string json = $$"""
            {
              "type": "Tarnwick.Core.ProjectConfig, Tarnwick.Core",
              "appName": "Foo Game",
              "appShortName": "{{shortName}}",
              "buildNumber": "{{buildNumber}}",
              "buildTime": "2025-01-02 03:04",
              "buildVersion": "{{version}}",
              "iosStoreApplicationIdentifier": "ios-1",
              "platformStoreProjectIdentifier": "play-1"
            }
            """;
        ProjectConfig project = ProjectConfig.Load(name => name.EndsWith("ProjectConfig", StringComparison.Ordinal) ? json : null, LogID.CORE);
        CorePlatform.For(m_host.Host).CreateParametersSource = () => Platform;
        Parameters.Reset(project);
    }

    public ParametersPlatform Platform { get; }

    /// <summary>The host whose platform gives the facts.</summary>
    public Engine.Hosting.EngineHost Host => m_host.Host;

    public void Dispose()
    {
        Parameters.Reset();
        m_host.Dispose();
    }
}
