using System.Globalization;

namespace Tarnwick.Nimbro.Services;

/// <summary>
/// Remote configuration, version 1.0: "/remote_app_config/v1/get", sending the app version as text
/// ("0" unless set).
/// </summary>
public class RemoteConfigService : ARemoteConfigService
{
    private string m_appVersionNumber = "0";

    public override string? ServiceURLName => "remote_app_config";

    public override string? ServiceVersionString => "v1";

    /// <summary>The app version sent, read as a 32-bit integer (0 when it is not one); set as decimal text.</summary>
    public int AppVersionForConfigs
    {
        get => int.TryParse(m_appVersionNumber, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : 0;
        set => m_appVersionNumber = value.ToString(CultureInfo.InvariantCulture);
    }

    public void SetAppVersionNumber(int version) => m_appVersionNumber = version.ToString(CultureInfo.InvariantCulture);

    public void SetAppVersionNumber(string version) => m_appVersionNumber = version ?? throw new ArgumentNullException(nameof(version));

    protected override string ConfigURL => GetServiceURL("get");

    protected override object AppVersionArgument => m_appVersionNumber;
}
