/*
 * Builds the consent report as one string and logs it, followed by the active platform's own
 * details as a second entry. ConsentManager calls it at the end of a propagation and when consent
 * is declined for the run. Both set m_isInitialised first, which matters because the advertising
 * id and analytics status read here give only "null" and "None" before that.
 */
using System.Globalization;
using System.Text;
using Tarnwick.Core;
using Tarnwick.Logging;

namespace Tarnwick.Consent;

public sealed partial class ConsentManager
{
    /// <summary>Logs the consent report: the platform, the build, the privacy states and the links,
    /// then the platform's own lines. Device and advertising ids appear as their log fingerprints.</summary>
    public void OutputConsentReport()
    {
        Log.Info(LogID.CONSENT, BuildReport());
        Log.Info(LogID.CONSENT, (m_activePlatform?.DebugOutput() ?? string.Empty) + "\n");
    }

    /// <summary>
    /// Works without an active platform too: the name and type read "none" and the links are empty.
    /// </summary>
    internal string BuildReport()
    {
        string platformName = m_activePlatform?.GetType().Name ?? "none";
        // Keeps what follows the last underscore, so ConsentManagementPlatform_Tarnwick becomes
        // "Tarnwick". Without an underscore the index is -1 + 1 = 0 and the whole name stays.
        platformName = platformName[(platformName.LastIndexOf('_') + 1)..];
        string processedId = AdvertisingIDProcessed;
        string manage = ManageConsentLink;
        int query = manage.IndexOf('?', StringComparison.Ordinal);
        var text = new StringBuilder();
        // Ends lines with '\n' on every system, which AppendLine would not.
        void Line(string line) => text.Append(line).Append('\n');
        Line(string.Empty);
        Line("===Tarnwick Consent Report===");
        Line("Active Platform: " + platformName + " (" + (m_activePlatform?.ActiveConsentType ?? "none") + ")");
        Line(string.Create(CultureInfo.InvariantCulture, $"NetworkState: {NetworkState.CurrentState}"));
        Line("Build: " + Parameters.AppShortName + " " + Parameters.AppVersion + " (" + Parameters.BuildNumber + ")");
        Line("Device: " + Parameters.DeviceName + " (" + Parameters.OS + " " + Parameters.OsVersion + ")");
        Line("UDID: " + Parameters.LoggableId(Parameters.UDID));
        Line(string.Empty);
        Line("===Privacy States===");
        Line("Has User Consent: " + NullableToString(GetConsentStatus(ConsentType.PersonalisedAds)));
        // Already inverted by GetConsentStatus: "True" means the data must not be sold.
        Line("Do Not Sell: " + NullableToString(GetConsentStatus(ConsentType.DoNotSell)));
        Line("Social network limited data use: " + NullableToString(SocialNetworkConsentManager.SetLDU));
        Line("ATT: n/a");
        Line("Social network ATT: n/a");
        Line(string.Empty);
        Line(string.Create(CultureInfo.InvariantCulture, $"IsAdvertisingTrackingEnabled: {Parameters.IsAdvertisingTrackingEnabled}"));
        // The "null" marker is printed as it is, since a fingerprint of it would look like a real
        // id.
        Line("AdvertisingID: " + (processedId == NoAdvertisingId ? NoAdvertisingId : Parameters.LoggableId(processedId)) + " (" + Parameters.AdvertisingIDType + ")");
        Line("ANX PrivacyStatus: " + AnalyticsUserStatus);
        Line(string.Empty);
        Line("===Links===");
        Line("Privacy Policy: " + PrivacyPolicyLink);
        // the query holds the ids: the page only
        Line("Manage Consent: " + (query < 0 ? manage : manage[..query]));
        Line(string.Empty);
        return text.ToString();
    }

    /// <summary>
    /// Keeps "no answer" apart from a refusal, which "False" alone would hide.
    /// </summary>
    public static string NullableToString(bool? value) => value switch
    {
        true => "True",
        false => "False",
        null => "no value set",
    };
}
