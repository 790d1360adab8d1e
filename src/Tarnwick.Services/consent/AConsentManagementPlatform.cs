using System.Globalization;
using Engine.Hosting;
using Tarnwick.Core;
using Tarnwick.Logging;
using Tarnwick.Nimbro;

namespace Tarnwick.Consent;

/// <summary>
/// A consent-management platform the consent manager can make active: what every platform shares
/// (the backend connection, the player's backend id, the platform text, the game's consent flow and
/// link opener), the privacy links, and the questions every platform answers.
/// </summary>
public abstract class AConsentManagementPlatform
{
    protected NimbroManager? m_nimbroManager;
    protected long m_nimbroId;
    protected string m_platform = "other";
    protected readonly IConsentFlow m_consentFlow;
    protected readonly IConsentLinkOpener? m_consentLinkOpener;

    protected AConsentManagementPlatform(IConsentFlow consentFlow, IConsentLinkOpener? consentLinkOpener)
    {
        m_consentFlow = consentFlow ?? throw new ArgumentNullException(nameof(consentFlow));
        m_consentLinkOpener = consentLinkOpener;
    }

    /// <summary>Whether the last request for consent information succeeded.</summary>
    public bool RequestResult { get; protected set; }

    /// <summary>The player's backend id: -1 without a current user, 0 until set.</summary>
    public long NimbroId => m_nimbroId;

    public string Platform => m_platform;

    public abstract bool IsApprovedCMP { get; }

    /// <summary>"gdpr", "do_not_sell", "att", "none" or "unknown".</summary>
    public abstract string ActiveConsentType { get; }

    public abstract ConsentGatheringStatus ConsentStatus { get; }

    public virtual string PrivacyPolicyLink => FixNimbroURL(ConsentManager.CurrentSettings.PrivacyPolicy);

    /// <summary>The support site's privacy page with the app, the platform, the processed advertising
    /// id and, for a player with a backend id, that id.</summary>
    public virtual string ManageConsentLink
    {
        get
        {
            string link = ConsentManager.CurrentSettings.PrivacyPage + "app=" + Uri.EscapeDataString(Parameters.AppShortName)
                + "&platform=" + Uri.EscapeDataString(m_platform) + "&advertisingid=" + Uri.EscapeDataString(ConsentManager.AdvertisingIDProcessed);
            if (ConsentManager.Exists && m_nimbroId > 0)
                link += "&currentid=" + m_nimbroId.ToString(CultureInfo.InvariantCulture);
            return FixNimbroURL(link);
        }
    }

    public virtual string ManageDataLink => ManageConsentLink;

    public virtual void OpenManageConsentLink() => Open(ManageConsentLink);

    public virtual void OpenPrivacyPolicyLink() => Open(PrivacyPolicyLink);

    public virtual void OpenManageDataLink() => Open(ManageDataLink);

    public virtual void Initialise(NimbroManager? nimbroManager, string platform)
    {
        m_nimbroManager = nimbroManager;
        m_platform = platform;
    }

    public abstract Task<bool> RequestLatestConsentInformation();

    /// <summary>Gathers consent through the platform.</summary>
    public abstract Task DoConsentFlow();

    public abstract Task ShowNativeConsentForm();

    /// <summary>Passes the gathered consent to where the platform keeps it.</summary>
    public abstract void ReportConsentStatus();

    public abstract string GetAnalyticsUserStatus();

    public abstract bool? GetConsentStatus(ConsentType type);

    public abstract bool GetGDPR();

    public abstract string GetAddtlConsent();

    public abstract string GetPurposeConsent();

    public abstract string GetVendorConsent();

    public abstract bool GetConsentForVendor(int vendorId);

    public abstract bool GetConsentForAdditional(int vendorId);

    /// <summary>The platform's lines of the consent report.</summary>
    public abstract string DebugOutput();

    public void SetNimbroId(long nimbroId) => m_nimbroId = nimbroId;

    /// <summary>
    /// While the backend is a test or staging server, the address with the support site's host
    /// replaced by that environment's ("test" wins over "staging"). Only the host right after "//"
    /// is looked at, so an address on another host is never changed.
    /// </summary>
    public static string FixNimbroURL(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        string server = ConfigManager.Instance.GetConfig<ConnectionConfig>()?.ServerURL ?? string.Empty;
        ConsentSettings settings = ConsentManager.CurrentSettings;
        string? replacement = server.Contains("test", StringComparison.Ordinal) ? settings.SupportTestHost
            : server.Contains("staging", StringComparison.Ordinal) ? settings.SupportStagingHost : null;
        if (replacement == null)
            return url;
        int start = url.IndexOf("//", StringComparison.Ordinal);
        if (start < 0)
            return url;
        start += 2;
        int end = url.IndexOfAny(['/', '?', '#', ':'], start);
        if (end < 0)
            end = url.Length;
        if (!string.Equals(url[start..end], settings.SupportHost, StringComparison.OrdinalIgnoreCase))
            return url;
        return url[..start] + replacement + url[end..];
    }

    private void Open(string url)
    {
        if (m_consentLinkOpener != null)
        {
            m_consentLinkOpener.OpenURL(url);
            return;
        }
        EngineHost? host = EngineHost.CurrentOrNull;
        if (host == null)
            return;
        if (!CorePlatform.For(host).UrlLauncher.TryOpen(url, out string error))
            Log.Warning(LogID.CONSENT, "Could not open {0}: {1}", url.Split('?')[0], error); // the query holds the ids
    }

    public override string ToString() => GetType().Name;
}
