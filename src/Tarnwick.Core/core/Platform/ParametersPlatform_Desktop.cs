using System.Globalization;
using Engine.Hosting;
using Engine.Storage;
using Platform.Desktop;
using Tarnwick.Logging;

namespace Tarnwick.Core;

/// <summary>
/// The device facts of a Linux desktop, gathered once: the distribution and its version, the
/// machine's model, the user's locale and language (LC_ALL, LC_MESSAGES or LANG), the build's
/// identity from the project configuration. The device id and the advertising id are random ids
/// made on first start and kept in the preference store, never taken from the machine; ad
/// tracking stays off until the player's consent turns it on (<see cref="SetAdvertisingTrackingConsent"/>,
/// read at the next start like every fact).
/// </summary>
public sealed class ParametersPlatform_Desktop : ParametersPlatform
{
    public const string DeviceIdKey = "Tarnwick.Parameters.UDID";
    public const string AdvertisingIdKey = "Tarnwick.Parameters.AdvertisingID";
    public const string AdvertisingTrackingKey = "Tarnwick.Parameters.AdvertisingTracking";
    public const string DesktopDeviceType = "desktop";
    public const string RandomAdvertisingIdType = "random";

    public ParametersPlatform_Desktop(PreferenceStore preferences, SystemFacts facts, ProjectConfig project)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        ArgumentNullException.ThrowIfNull(facts);
        ArgumentNullException.ThrowIfNull(project);

        AdvertisingIDType = RandomAdvertisingIdType;
        AdvertisingID = KeptId(preferences, AdvertisingIdKey, "D");
        IsAdvertisingTrackingEnabled = preferences.GetInt(AdvertisingTrackingKey, 0) == 1;
        BundleIdentifier = OrUnknown(project.BuildBundleIdentifier);
        AppVersionCode = OrUnknown(project.BuildNumber);
        Carrier = Parameters.UnknownParamString;
        DeviceName = OrUnknown(facts.DeviceName);
        DeviceShortName = OrUnknown(facts.DeviceShortName);
        DeviceType = DesktopDeviceType;
        IsTablet = false;
        CultureInfo culture = facts.UserCulture;
        Language = SystemLanguages.FromCulture(culture).ToString();
        Locale = OrUnknown(SystemFacts.LocaleName(culture));
        OS = "linux";
        OsVersion = OrUnknown(SystemFacts.Clean(facts.OsName + " " + facts.OsVersion));
        UDID = KeptId(preferences, DeviceIdKey, "N");
        SecurityScore = Parameters.UnknownParamInt;
        if (preferences.IsDirty)
            preferences.Save();
    }

    /// <summary>
    /// Records the player's consent to ad tracking (the consent library calls it); the facts
    /// show it from the next start.
    /// </summary>
    public static void SetAdvertisingTrackingConsent(PreferenceStore preferences, bool consented)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        preferences.SetInt(AdvertisingTrackingKey, consented ? 1 : 0);
    }

    private static string KeptId(PreferenceStore preferences, string key, string format)
    {
        string stored = preferences.GetString(key, string.Empty);
        if (Guid.TryParseExact(stored, format, out Guid id) && id != Guid.Empty)
            return stored;
        if (stored.Length > 0)
            Log.Warning(Parameters.LogCategoryID, "The stored {0} is malformed; a new one is made", key);
        string made = Guid.NewGuid().ToString(format, CultureInfo.InvariantCulture);
        preferences.SetString(key, made);
        return made;
    }

    private static string OrUnknown(string? fact) => string.IsNullOrEmpty(fact) ? Parameters.UnknownParamString : fact;
}
