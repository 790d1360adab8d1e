/*
 * Fills the device facts during construction from constants, the caller's bundle id and the system
 * language, without a preference store, so no id is generated or kept.
 */
using Engine.Hosting;

namespace Tarnwick.Core;

/// <summary>The stand-alone device facts: "unknown", false and 0, but for the bundle id and the system language.</summary>
public sealed class ParametersPlatform_Stub : ParametersPlatform
{
    public ParametersPlatform_Stub()
        : this(string.Empty)
    {
    }

    public ParametersPlatform_Stub(string applicationIdentifier)
    {
        AppVersionCode = Parameters.UnknownParamString;
        Carrier = Parameters.UnknownParamString;
        DeviceName = Parameters.UnknownParamString;
        DeviceShortName = Parameters.UnknownParamString;
        DeviceType = Parameters.UnknownParamString;
        Locale = Parameters.UnknownParamString;
        OS = Parameters.UnknownParamString;
        OsVersion = Parameters.UnknownParamString;
        // The same constant for each instance, so it cannot tell installations apart.
        UDID = Parameters.UnknownParamString;
        AdvertisingID = Parameters.UnknownParamString;
        AdvertisingIDType = Parameters.UnknownParamString;
        // Kept as given: an empty id, as the parameterless constructor passes, is not replaced by
        // the unknown text as on the desktop.
        BundleIdentifier = applicationIdentifier;
        Language = SystemLanguages.Current.ToString();
        IsTablet = false;
        IsAdvertisingTrackingEnabled = false;
        SecurityScore = Parameters.UnknownParamInt;
    }
}
