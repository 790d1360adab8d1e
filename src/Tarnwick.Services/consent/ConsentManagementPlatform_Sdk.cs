/*
 * Runs consent through a callback-based SDK and turns its callbacks into awaitable steps.
 * Initialise subscribes to status changes, RequestLatestConsentInformation asks whether consent is
 * needed, and ShowNativeConsentForm puts up the form. Each step sets a waiting flag, calls the
 * SDK, then waits on FrameTask until a callback clears the flag. The last status lives in
 * m_consentStatus, which decides whether the consent questions have an answer yet; the purpose and
 * vendor details are read from the SDK at each call.
 */
using System.Globalization;
using System.Text;
using Engine.Hosting;
using Engine.Tasks;
using Platform.Consent;
using Tarnwick.Logging;
using Tarnwick.Nimbro;

namespace Tarnwick.Consent;

/// <summary>
/// The platform that gathers consent with the consent-management SDK's own form (the IAB
/// framework's): the SDK keeps the player's choices on the device and this platform reads its
/// answers from the SDK. The SDK is the host's (<see cref="ConsentManagementSdk"/>), else the
/// desktop form, set on the host at the first request.
/// </summary>
public sealed class ConsentManagementPlatform_Sdk : AConsentManagementPlatform
{
    /// <summary>How long the SDK may take to answer the consent-information request.</summary>
    public const double InformationLimitSeconds = 10;

    /// <summary>How long the SDK may take to report a status once its form has closed.</summary>
    public const double StatusAfterFormLimitSeconds = 5;

    /// <summary>
    /// Length of the text CreatePurposeConsentString builds, and so the highest purpose number
    /// HasConsentFor can check.
    /// </summary>
    public const int PurposeCount = 10;

    /// <summary>A vendor of the debug table: its framework id and additional-consent id (0: none).</summary>
    public sealed record TCFVendor(string Name, int VendorId, int AdditionalConsentId)
    {
        public static int OrderByVendorId(TCFVendor a, TCFVendor b) => a.VendorId.CompareTo(b.VendorId);

        public static int OrderByAdditionalId(TCFVendor a, TCFVendor b) => a.AdditionalConsentId.CompareTo(b.AdditionalConsentId);
    }

    /// <summary>The advertising vendors the consent report lists.</summary>
    public static readonly IReadOnlyList<TCFVendor> Vendors =
    [
        new("Rewarded video network", 755, 0),
        new("Mediation exchange", 262, 0),
        new("Display ad exchange", 458, 0),
        new("Audience platform", 333, 0),
        new("Playable ad studio", 867, 0),
        new("Attribution service", 0, 1301),
        new("Offerwall network", 0, 1423),
        new("Interstitial network", 0, 2878),
        new("Banner network", 0, 2898),
        new("Video ad network", 0, 2577),
        new("Social network ads", 0, 3234),
        new("Search ads", 0, 89),
        new("Cross-promotion network", 0, 3100),
    ];

    /// <summary>The additional-consent ids of <see cref="Vendors"/>.</summary>
    public static IReadOnlyList<int> AdditionalConsentIds => [.. Vendors.Where(v => v.AdditionalConsentId > 0).Select(v => v.AdditionalConsentId)];

    /// <summary>
    /// Null until the constructor or the first use of Sdk fills it; go through the property, not
    /// the field.
    /// </summary>
    private IConsentManagementSdk? m_sdk;
    /// <summary>
    /// The SDK's raw status number. It starts at 0, which ConsentStatus shows as UNKNOWN, and is
    /// written by the information answer, by status events and by the failure paths of the request.
    /// </summary>
    private int m_consentStatus;
    private bool m_waitingForInitialize;
    private bool m_waitingForForm;
    private bool m_waitingForStatusChange;
    /// <summary>
    /// Number of the newest information request; a callback carrying an older number is ignored.
    /// </summary>
    private int m_request;

    public ConsentManagementPlatform_Sdk(IConsentFlow consentFlow, IConsentLinkOpener? consentLinkOpener, IConsentManagementSdk? sdk = null)
        : base(consentFlow, consentLinkOpener)
    {
        m_sdk = sdk;
    }

    private IConsentManagementSdk Sdk
    {
        get
        {
            if (m_sdk != null)
                return m_sdk;
            EngineHost host = EngineHost.Current;
            // An SDK already set on the host wins over the desktop form, so a desktop one is built
            // just when the host has none.
            IConsentManagementSdk? sdk = ConsentManagementSdk.For(host);
            if (sdk == null)
            {
                sdk = new DesktopConsentSdk(host, ConsentManager.CurrentSettings.FrameworkApplies, AdditionalConsentIds);
                ConsentManagementSdk.Use(host, sdk);
            }
            return m_sdk = sdk;
        }
    }

    /// <summary>The SDK's form is on the screen (the player is answering).</summary>
    public bool IsFormOpen => m_waitingForForm;

    public override bool IsApprovedCMP => true;

    public override string ActiveConsentType => "gdpr";

    /// <summary>
    /// The range check keeps a number outside 1 to 3 from being cast to an undefined enum value: 2
    /// becomes the member with value 2, while 0 or 7 becomes UNKNOWN.
    /// </summary>
    public override ConsentGatheringStatus ConsentStatus => m_consentStatus is >= 1 and <= 3 ? (ConsentGatheringStatus)m_consentStatus : ConsentGatheringStatus.UNKNOWN;

    public override void Initialise(NimbroManager? nimbroManager, string platform)
    {
        base.Initialise(nimbroManager, platform);
        IConsentManagementSdk sdk = Sdk;
        // Removing first keeps one subscription when Initialise runs again on the same SDK;
        // removing a handler that was not attached does nothing.
        sdk.StatusChanged -= OnStatusChanged;
        sdk.StatusChanged += OnStatusChanged;
    }

    private void OnStatusChanged(int status)
    {
        if (status == IConsentManagementSdk.StatusRequired)
            return; // required is only ever taken from the consent-information answer
        Log.Info(LogID.CONSENT, "[Sdk] OnConsentStatusChanged [from:{0} to:{1}]", m_consentStatus, status);
        // Ends the second wait of ShowNativeConsentForm. A "required" status returned above, so it
        // neither ends that wait nor replaces the stored status.
        m_waitingForStatusChange = false;
        m_consentStatus = status;
    }

    public override async Task<bool> RequestLatestConsentInformation()
    {
        Log.Info(LogID.CONSENT, "[Sdk] RequestLatestConsentInformation start [status:{0}]", m_consentStatus);
        IConsentManagementSdk sdk = Sdk;
        // Captured by the callback below. If request 1 is still open when request 2 starts, the
        // answer to 1 finds 1 != 2 and changes nothing.
        int request = ++m_request;
        // Set before the call, because an SDK that answers at once would otherwise have its
        // cleared flag overwritten, and the wait would run to its limit.
        m_waitingForInitialize = true;
        sdk.RequestConsentInfoUpdate(status =>
        {
            if (request != m_request || !m_waitingForInitialize)
                return; // a late answer of a request given up on
            m_consentStatus = status;
            m_waitingForInitialize = false;
        });
        // The flag is read once more after the wait, so an answer that arrived just as the limit
        // passed still counts.
        bool answered = await FrameTask.WaitUntil(() => !m_waitingForInitialize, realtimeLimit: InformationLimitSeconds) || !m_waitingForInitialize;
        if (!answered)
        {
            // Clearing the flag also closes this request: its number is still the newest, so the
            // flag is what makes the callback drop an answer arriving from now on.
            m_waitingForInitialize = false;
            m_consentStatus = IConsentManagementSdk.StatusNotRequired;
            RequestResult = false;
            ConsentManager.RanOutOfTime(string.Create(CultureInfo.InvariantCulture, $"the consent SDK gave no consent information within {InformationLimitSeconds} s"));
        }
        else if (!sdk.IsInitialised)
        {
            // An answer came but the SDK is not initialised, so the status it delivered is
            // overwritten and the request counts as failed.
            m_consentStatus = IConsentManagementSdk.StatusNotRequired;
            RequestResult = false;
        }
        else
        {
            RequestResult = true;
        }
        Log.Info(LogID.CONSENT, "[Sdk] RequestLatestConsentInformation end [status:{0}, success:{1}]", m_consentStatus, RequestResult);
        return RequestResult;
    }

    /// <summary>
    /// Hands over to the game's injected flow instead of opening the SDK's form directly.
    /// </summary>
    public override async Task DoConsentFlow() => await m_consentFlow.DoConsentFlow(new ConsentContext("GDPR", null, null));

    public override async Task ShowNativeConsentForm()
    {
        // Both flags go up before the form is loaded, so a close or status callback raised during
        // the call is not lost.
        m_waitingForForm = true;
        m_waitingForStatusChange = true;
        Log.Info(LogID.CONSENT, "[Sdk] ShowNativeConsentForm start [waitingForForm:{0}, waitingForStatusChange:{1}, status:{2}]", m_waitingForForm, m_waitingForStatusChange, m_consentStatus);
        Sdk.LoadAndShowConsentForm(() => m_waitingForForm = false);
        // the player takes the time they need; the SDK's status after the form is bounded
        await FrameTask.WaitUntil(() => !m_waitingForForm);
        // The status may arrive while the form is still open; the flag is then already down and no
        // timeout is reported. On a timeout m_consentStatus keeps its earlier value.
        if (!await FrameTask.WaitUntil(() => !m_waitingForStatusChange, realtimeLimit: StatusAfterFormLimitSeconds) && m_waitingForStatusChange)
        {
            m_waitingForStatusChange = false;
            ConsentManager.RanOutOfTime(string.Create(CultureInfo.InvariantCulture, $"the consent SDK reported no status within {StatusAfterFormLimitSeconds} s of its form closing"));
        }
        Log.Info(LogID.CONSENT, "[Sdk] ShowNativeConsentForm end [waitingForForm:{0}, waitingForStatusChange:{1}, status:{2}]", m_waitingForForm, m_waitingForStatusChange, m_consentStatus);
    }

    public override void ReportConsentStatus()
    {
        // the SDK keeps the choice itself
    }

    /// <summary>The SDK's privacy-options form in place of a link.</summary>
    public override void OpenManageConsentLink() => Sdk.ShowPrivacyOptionsForm();

    public override bool? GetConsentStatus(ConsentType type)
    {
        // Null means "no answer yet" and differs from false, a refusal; callers must keep the two
        // apart.
        if (m_consentStatus != IConsentManagementSdk.StatusObtained)
            return null;
        // Data usage needs both purpose 1 and purpose 7, personalised ads follow the SDK's own
        // verdict, and other types stay null.
        return type switch
        {
            ConsentType.DataUsage => HasConsentFor(1, 7),
            ConsentType.PersonalisedAds => Sdk.CanShowPersonalisedAds,
            _ => null,
        };
    }

    /// <summary>Every given purpose is consented in the SDK's purpose text (a purpose past its end is not).</summary>
    public bool HasConsentFor(params int[] purposes)
    {
        // For purposes 1 and 7 this is "1000001000". A given text "1000001" passes although
        // shorter, as only the places holding "1" are compared; "100000" fails because place 7 is
        // past its end. With no purposes the answer is true.
        string required = CreatePurposeConsentString(purposes);
        string given = GetPurposeConsent() ?? string.Empty;
        for (int i = 0; i < required.Length; i++)
        {
            if (required[i] == '1' && (i >= given.Length || given[i] != '1'))
                return false;
        }
        return true;
    }

    /// <summary>Ten "0" with "1" at each given purpose's place.</summary>
    public static string CreatePurposeConsentString(params int[] purposes)
    {
        var text = new StringBuilder(new string('0', PurposeCount));
        foreach (int purpose in purposes)
        {
            // Purposes count from 1 and text from 0, so purpose 7 sets index 6. Numbers outside 1
            // to 10 are dropped, which means HasConsentFor does not check them.
            if (purpose >= 1 && purpose <= PurposeCount)
                text[purpose - 1] = '1';
        }
        return text.ToString();
    }

    public override string GetAnalyticsUserStatus()
    {
        // Tested first so that "None" stands for a player without an obtained status, apart from
        // the "OptIn" texts for one who has answered.
        if (m_consentStatus != IConsentManagementSdk.StatusObtained)
            return "None";
        return GetConsentStatus(ConsentType.PersonalisedAds) switch
        {
            true => "OptIn~Authorized",
            false => "OptIn~Rejected",
            null => "OptIn~None",
        };
    }

    public override bool GetGDPR() => Sdk.GdprApplies;

    public override string GetAddtlConsent() => Sdk.AdditionalConsent;

    public override string GetPurposeConsent() => Sdk.PurposeConsents;

    public override string GetVendorConsent() => Sdk.VendorConsents;

    public override bool GetConsentForVendor(int vendorId) => Sdk.HasConsentForVendor(vendorId);

    public override bool GetConsentForAdditional(int vendorId) => Sdk.HasConsentForAdditional(vendorId);

    public override string DebugOutput()
    {
        var text = new StringBuilder();
        text.AppendLine();
        text.AppendLine("===Sdk Platform IABTCF key/values===");
        text.AppendLine(string.Create(CultureInfo.InvariantCulture, $"IABTCF_gdprApplies: {GetGDPR()}"));
        text.AppendLine("IABTCF_PurposeConsents: " + GetPurposeConsent());
        text.AppendLine();
        text.AppendLine("IABTCF_VendorConsents:");
        // A new list, so sorting leaves the shared Vendors table in its own order. Entries with id
        // 0 have no framework id and are left out; the lines run 262, 333, 458, 755, 867.
        List<TCFVendor> vendors = [.. Vendors.Where(v => v.VendorId > 0)];
        vendors.Sort(TCFVendor.OrderByVendorId);
        foreach (TCFVendor v in vendors)
            text.AppendLine(string.Create(CultureInfo.InvariantCulture, $"{v.VendorId} {v.Name} {GetConsentForVendor(v.VendorId)}"));
        text.AppendLine();
        text.AppendLine("IABTCF_AddtlConsent:");
        // The same table filtered by the other id, so each vendor is listed under the scheme it
        // belongs to, here from 89 up to 3234.
        List<TCFVendor> additional = [.. Vendors.Where(v => v.AdditionalConsentId > 0)];
        additional.Sort(TCFVendor.OrderByAdditionalId);
        foreach (TCFVendor v in additional)
            text.AppendLine(string.Create(CultureInfo.InvariantCulture, $"{v.AdditionalConsentId} {v.Name} {GetConsentForAdditional(v.AdditionalConsentId)}"));
        return text.ToString();
    }
}
