/*
 * Holds the values behind the static properties of Parameters, which keeps one instance from
 * CorePlatform.CreateParametersSource until Reset.
 */
namespace Tarnwick.Core;

/// <summary>The device facts a platform source gathers once, when it is created. No logic.</summary>
public class ParametersPlatform
{
    public string AppVersionCode { get; set; } = string.Empty;
    public string BundleIdentifier { get; set; } = string.Empty;
    public string Carrier { get; set; } = string.Empty;
    public string DeviceName { get; set; } = string.Empty;
    public string DeviceShortName { get; set; } = string.Empty;
    public string DeviceType { get; set; } = string.Empty;
    public bool IsTablet { get; set; }
    public string Language { get; set; } = string.Empty;
    public string Locale { get; set; } = string.Empty;
    public string OS { get; set; } = string.Empty;
    public string OsVersion { get; set; } = string.Empty;
    /// <summary>
    /// LogAll passes this through Parameters.LoggableId, so the empty default is logged as "none"
    /// and a set id as a digest.
    /// </summary>
    public string UDID { get; set; } = string.Empty;
    /// <summary>
    /// Parameters.SecurityScore also writes here, so a score is lost when Parameters.Reset drops
    /// the instance.
    /// </summary>
    public int SecurityScore { get; set; }
    public string AdvertisingID { get; set; } = string.Empty;
    public bool IsAdvertisingTrackingEnabled { get; set; }
    public string AdvertisingIDType { get; set; } = string.Empty;
}
