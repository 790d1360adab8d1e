namespace Tarnwick.Nimbro.Services.Deprecated.V0_1;

/// <summary>Remote configuration, version 0.1: "/app_config/get", sending the app version as an integer (0 unless set).</summary>
public class RemoteConfigService : ARemoteConfigService
{
    public const string ConfigPath = "/app_config/get";

    /// <summary>The app version sent.</summary>
    public int AppVersionForConfigs { get; set; }

    protected override string ConfigURL => ConfigPath;

    protected override object AppVersionArgument => AppVersionForConfigs;
}
