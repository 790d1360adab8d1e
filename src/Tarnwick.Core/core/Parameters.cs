using Tarnwick.Logging;

namespace Tarnwick.Core;

/// <summary>
/// Facts about the device and the app build. The device facts come from the platform source,
/// gathered once when the first fact is asked for and never refreshed; the build facts come from
/// the project configuration. Main thread only.
/// </summary>
public sealed class Parameters
{
    public const string UnknownParamString = "unknown";
    public const int UnknownParamInt = 0;

    [LogCategory]
    public static readonly int LogCategoryID = ConsoleLog.CreateCategory("Parameters");

    private static Parameters? s_instance;
    private static ProjectConfig? s_projectConfigOverride;

    private readonly ProjectConfig m_projectConfig;
    private readonly ParametersPlatform m_parameters;

    private Parameters()
    {
        m_projectConfig = s_projectConfigOverride ?? ProjectConfig.Instance;
        m_parameters = CorePlatform.Current.CreateParametersSource();
    }

    private static Parameters Instance => s_instance ??= new Parameters();

    private static ParametersPlatform Platform => Instance.m_parameters;

    private static ProjectConfig Project => Instance.m_projectConfig;

    public static string OS => Platform.OS;
    public static string OsVersion => Platform.OsVersion;
    public static string DeviceName => Platform.DeviceName;
    public static string DeviceShortName => Platform.DeviceShortName;
    public static string DeviceType => Platform.DeviceType;
    public static bool IsTablet => Platform.IsTablet;
    public static string Carrier => Platform.Carrier;
    public static string Locale => Platform.Locale;
    public static string Language => Platform.Language;
    public static string UDID => Platform.UDID;
    public static string BundleIdentifier => Platform.BundleIdentifier;
    public static string AppVersionCode => Platform.AppVersionCode;
    public static string AdvertisingID => Platform.AdvertisingID;
    public static string AdvertisingIDType => Platform.AdvertisingIDType;
    public static bool IsAdvertisingTrackingEnabled => Platform.IsAdvertisingTrackingEnabled;

    public static int SecurityScore
    {
        get => Platform.SecurityScore;
        set => Platform.SecurityScore = value;
    }

    public static string AppName => Project.AppName;
    public static string AppShortName => Project.AppShortName;
    public static string AppVersion => Project.BuildVersion;
    public static string BuildNumber => Project.BuildNumber;
    public static string BuildTime => Project.BuildTime;
    public static string IosStoreApplicationId => Project.IosStoreApplicationIdentifier;
    public static string PlatformStoreProjectId => Project.PlatformStoreProjectIdentifier;

    /// <summary>The number of sessions: 1 at the first start, one more at every return from the background.</summary>
    public static int SessionCount => SessionManager.Instance.SessionCount;

    /// <summary>"v1.4.0 (123)", or "v1.4.0 (local-build)" without a build number.</summary>
    public static string GetFormattedVersionString() => FormatVersion(AppVersion, BuildNumber);

    internal static string FormatVersion(string version, string buildNumber)
    {
        return string.IsNullOrEmpty(buildNumber)
            ? "v" + version + " (local-build)"
            : "v" + version + " (" + buildNumber + ")";
    }

    /// <summary>
    /// The device id as log lines show it: a short digest, never the id itself, so a shared log
    /// file does not identify the player's device.
    /// </summary>
    public static string LoggableId(string? id)
    {
        return string.IsNullOrEmpty(id) ? "none" : LogFingerprint.Of("id", id);
    }

    /// <summary>Logs every fact in one Info line (the device id as its digest only).</summary>
    public static void LogAll()
    {
        Log.Info(LogCategoryID,
            "Paramaters: AppName: {0}, AppShortName: {1}, AppVersion: {2}, AppVersionCode: {3}, BuildNumber: {4}, BuildTime: {5}, Carrier: {6}, DeviceName: {7}, DeviceShortName: {8}, DeviceType: {9}, IsTablet: {10}, Language: {11}, Locale: {12}, OS: {13}, OsVersion: {14}, UDID: {15}",
            new object?[]
            {
                AppName, AppShortName, AppVersion, AppVersionCode, BuildNumber, BuildTime, Carrier, DeviceName,
                DeviceShortName, DeviceType, IsTablet, Language, Locale, OS, OsVersion, LoggableId(UDID),
            });
    }

    /// <summary>For tests: forgets the instance, so the next fact reads the sources again (and the given project configuration).</summary>
    internal static void Reset(ProjectConfig? projectConfig = null)
    {
        s_instance = null;
        s_projectConfigOverride = projectConfig;
    }
}
