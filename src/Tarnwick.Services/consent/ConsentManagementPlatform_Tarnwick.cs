/*
 * Keeps one consent record, read live from the backend's consent service, and layers a few fields
 * over it: the request state, offline mode, the consent type and a choice not yet written back.
 * Initialise must run first, as it finds the service and sets offline mode.
 * RequestLatestConsentInformation then waits for the backend, asks for the record and decides
 * whether the player must be asked. DoConsentFlow stores the player's answer as the pending
 * action, and ReportConsentStatus sends it to the backend. ConsentStatus drives ConsentManager's
 * choice of platform and its form, while GetConsentStatus gives the answers it passes on.
 */
using System.Globalization;
using System.Text;
using Engine.Tasks;
using Tarnwick.Logging;
using Tarnwick.Nimbro;
using Tarnwick.Nimbro.Services;
using NimbroConsent = Tarnwick.Nimbro.Services.Consent;

namespace Tarnwick.Consent;

/// <summary>
/// The platform backed by the studio's backend consent service: the backend decides which privacy
/// regime applies and sends a consent record; this platform turns it into answers, has the game's
/// consent flow ask the player when they must opt in, and writes the player's choice back.
/// </summary>
public sealed class ConsentManagementPlatform_Tarnwick : AConsentManagementPlatform
{
    /// <summary>
    /// Applies to each of the four waits in BackendStagesPass separately, so a slow backend can
    /// hold a request for about 4 × 4 = 16 s.
    /// </summary>
    public const double StageLimitSeconds = 4;

    public enum ConsentRequestState
    {
        WaitingForNimbroConsentData = 0,
        /// <summary>
        /// Forces ConsentStatus to REQUIRED, whatever the record says, until DoConsentFlow or a new
        /// request moves the state on.
        /// </summary>
        WaitingForUserConsentAction = 1,
        ConsentGatheringCompleted = 2,
    }

    /// <summary>
    /// Two types share SetConsent, so a record covers both or neither. A type without an entry,
    /// other than Any, counts as not covered.
    /// </summary>
    private readonly Dictionary<ConsentType, ConsentAdsInteraction> m_bindingPairs = new()
    {
        [ConsentType.PersonalisedAds] = ConsentAdsInteraction.SetConsent,
        [ConsentType.DataUsage] = ConsentAdsInteraction.SetConsent,
        [ConsentType.DoNotSell] = ConsentAdsInteraction.SetDoNotSell,
    };

    /// <summary>
    /// A choice the backend has not yet confirmed; None means there is nothing to write. It is
    /// cleared only once a write succeeds or ClearPendingConsent is called.
    /// </summary>
    private ConsentAction m_pendingConsentAction = ConsentAction.None;
    private ConsentService? m_consentService;
    private ConsentRequestState m_requestState = ConsentRequestState.WaitingForNimbroConsentData;
    /// <summary>
    /// Once a backend stage fails this stays true until Initialise works it out again; a network
    /// that comes back does not clear it. While it is true, GetConsentStatus answers false.
    /// </summary>
    private bool m_offlineMode;
    private bool m_unansweredThisRun;
    /// <summary>
    /// One of "none", "gdpr", "do_not_sell", "att" or "unknown". The strings are compared literally
    /// here, and "do_not_sell" in ConsentManager too, so a changed spelling must change in each
    /// place.
    /// </summary>
    private string m_activeConsentType = "none";

    public ConsentManagementPlatform_Tarnwick(IConsentFlow consentFlow, IConsentLinkOpener? consentLinkOpener)
        : base(consentFlow, consentLinkOpener)
    {
    }

    public ConsentRequestState RequestState => m_requestState;

    public bool OfflineMode => m_offlineMode;

    public ConsentAction PendingConsentAction => m_pendingConsentAction;

    public bool HasPendingConsent => m_pendingConsentAction != ConsentAction.None;

    private NimbroConsent? CurrentConsent => m_consentService?.CurrentConsent;

    public bool IsIAPDisclosureEnabled => CurrentConsent is { } consent && consent.ExtraOptions.Contains(ConsentAdsInteraction.ShowIAPDisclosure);

    public override bool IsApprovedCMP => false;

    public override string ActiveConsentType => m_activeConsentType;

    /// <summary>
    /// The order of the tests is the rule: the waiting state wins over the record, and a pending
    /// choice wins over the record's own status.
    /// </summary>
    public override ConsentGatheringStatus ConsentStatus
    {
        get
        {
            // A record with an unrecognised action type would otherwise end as UNKNOWN, and
            // ConsentManager would pass this platform over instead of showing the form.
            if (m_requestState == ConsentRequestState.WaitingForUserConsentAction)
                return ConsentGatheringStatus.REQUIRED;
            if (CurrentConsent is not { } consent)
                return ConsentGatheringStatus.NOT_REQUIRED;
            // The record may still say NoneProvided after the player has answered. Reporting
            // OBTAINED here lets ConsentManager go on to call ReportConsentStatus, which it does
            // only for that status, and so write the choice.
            if (HasPendingConsent)
                return ConsentGatheringStatus.OBTAINED;
            return consent.Status switch
            {
                Nimbro.Services.ConsentStatus.Pending or Nimbro.Services.ConsentStatus.Provided => ConsentGatheringStatus.OBTAINED,
                Nimbro.Services.ConsentStatus.NoneProvided => consent.UserActionType switch
                {
                    UserConsentActionType.UserMustOptIn => ConsentGatheringStatus.REQUIRED,
                    UserConsentActionType.UserCanOptOut => ConsentGatheringStatus.OBTAINED,
                    _ => ConsentGatheringStatus.UNKNOWN,
                },
                _ => ConsentGatheringStatus.UNKNOWN,
            };
        }
    }

    /// <summary>
    /// Drops the choice without writing it, after which ConsentStatus follows the record again.
    /// </summary>
    public void ClearPendingConsent()
    {
        Log.Info(LogID.CONSENT, "[Tarnwick] ClearPendingConsent");
        m_pendingConsentAction = ConsentAction.None;
    }

    public override void Initialise(NimbroManager? nimbroManager, string platform)
    {
        base.Initialise(nimbroManager, platform);
        m_activeConsentType = "none";
        m_consentService = nimbroManager?.GetService<ConsentService>();
        // without the backend's consent service the platform works without the backend
        m_offlineMode = NetworkState.CurrentState != NetworkState.Status.Online || m_consentService == null;
        Log.Info(LogID.CONSENT, "[Tarnwick] Initialise NetworkState.CurrentState: {0}", NetworkState.CurrentState);
    }

    public override async Task<bool> RequestLatestConsentInformation()
    {
        Log.Info(LogID.CONSENT, "[Tarnwick] RequestLatestConsentInformation start");
        // ConsentManager reads the stored RequestResult when it chooses a platform, and false
        // rules this one out.
        RequestResult = await Request();
        Log.Info(LogID.CONSENT, "[Tarnwick] RequestLatestConsentInformation end");
        return RequestResult;
    }

    /// <summary>
    /// Returns true when there is a record to act on, even if the player has still to be asked, and
    /// false when a backend stage failed or no record came.
    /// </summary>
    private async Task<bool> Request()
    {
        // When already offline the stages are skipped, which saves their waits, but the service is
        // still asked if there is one. A failed stage returns before the request state is touched.
        if (!m_offlineMode && !await BackendStagesPass())
        {
            m_offlineMode = true;
            return false;
        }
        string asking = "[Tarnwick] m_consentService.CheckConsentStatus() | ConsentPlatformIdentifier: " + m_platform;
        Log.Info(LogID.CONSENT, asking);
        // Leaves any state from an earlier request, so that ConsentStatus does not go on forcing
        // REQUIRED during this one.
        m_requestState = ConsentRequestState.WaitingForNimbroConsentData;
        await Check();
        Log.Info(LogID.CONSENT, asking + ", done");

        NimbroConsent? consent = CurrentConsent;
        m_activeConsentType = ConsentTypeOf(consent);
        Log.Info(LogID.CONSENT, "[Tarnwick] [m_activeConsentType:" + m_activeConsentType + "]");
        Log.Info(LogID.CONSENT, "[Tarnwick] currentConsent {0}", consent?.ToString() ?? "null");
        if (consent == null)
        {
            Log.Info(LogID.CONSENT, "[Tarnwick] No consent. Stop");
            m_requestState = ConsentRequestState.ConsentGatheringCompleted;
            return false;
        }
        Log.Info(LogID.CONSENT, "[Tarnwick] [HasPendingConsent:{0}, UserConsentActionType.{1}, ConsentAction.{2}, ConsentStatus.{3}]",
            HasPendingConsent, consent.UserActionType, consent.UserAction, consent.Status);
        bool known = consent.UserActionType is UserConsentActionType.UserMustOptIn or UserConsentActionType.UserCanOptOut;
        // Tested first so that a choice still waiting to be written is neither asked for again nor
        // replaced by the automatic opt-in. With Rejected pending and a must-opt-in record without
        // an action, the request completes and no form is needed.
        if (HasPendingConsent)
        {
            Log.Info(LogID.CONSENT, "[Tarnwick] PropagateConsentStatusToOtherSystems - Has Pending Consent");
        }
        else if (!known || (consent.UserActionType == UserConsentActionType.UserMustOptIn && consent.UserAction == ConsentAction.None))
        {
            // An unrecognised action type is treated like a required opt-in, even when the record
            // holds an action, so the player is asked rather than assumed to agree.
            m_requestState = ConsentRequestState.WaitingForUserConsentAction;
            await FrameTask.NextFrame();
            return true;
        }
        else if (consent.UserActionType == UserConsentActionType.UserCanOptOut && consent.UserAction == ConsentAction.None)
        {
            Log.Info(LogID.CONSENT, "[Tarnwick] PropagateConsentStatusToOtherSystems - Auto OptIn");
            // Where the player can opt out, silence counts as consent. The opt-in is only queued
            // here; ReportConsentStatus writes it.
            m_pendingConsentAction = ConsentAction.OptIn;
        }
        else
        {
            Log.Info(LogID.CONSENT, "[Tarnwick] PropagateConsentStatusToOtherSystems - Already received setting");
        }
        m_requestState = ConsentRequestState.ConsentGatheringCompleted;
        return true;
    }

    /// <summary>Asks the backend; a reply it cannot read is logged and counts as no reply.</summary>
    private async Task Check()
    {
        // Only reached without a service in offline mode, since Initialise goes offline when the
        // service is missing.
        if (m_consentService == null)
            return;
        try
        {
            // Exceptions of other types pass through to the caller, and RequestResult then keeps
            // its earlier value.
            await m_consentService.CheckConsentStatus();
        }
        catch (Exception e) when (e is FormatException or OverflowException or NotSupportedException)
        {
            Log.Error(LogID.CONSENT, "[Tarnwick] The consent reply could not be read: {0}", e.Message);
        }
    }

    /// <summary>
    /// Each stage needs the one before it: manager ready, user service present, user present, user
    /// id positive. Every wait is followed by a fresh test, which decides the outcome and gives the
    /// value for the next stage.
    /// </summary>
    private async Task<bool> BackendStagesPass()
    {
        NimbroManager? backend = m_nimbroManager;
        await WaitUntilTimed(() => backend != null && backend.IsReady, StageLimitSeconds);
        Log.Info(LogID.CONSENT, "[Tarnwick] NimbroManager.Instance.IsReady: {0}", backend != null && backend.IsReady);
        if (backend == null || !backend.IsReady)
        {
            Log.Info(LogID.CONSENT, "[Tarnwick] set offline mode - nimbro not ready");
            return false;
        }
        await WaitUntilTimed(() => backend.GetService<UserService>() != null, StageLimitSeconds);
        if (backend.GetService<UserService>() is not { } users)
        {
            Log.Info(LogID.CONSENT, "[Tarnwick] set offline mode - user service null");
            return false;
        }
        await WaitUntilTimed(() => users.CurrentUser != null, StageLimitSeconds);
        if (users.CurrentUser is not { } user)
        {
            Log.Info(LogID.CONSENT, "[Tarnwick] set offline mode - user null");
            return false;
        }
        Log.Info(LogID.CONSENT, "[Tarnwick] UserService.CurrentUser: {0}", user);
        // A user can exist before it has a usable id: an id of 0 or -1 keeps waiting, 1 passes.
        // The user is read anew each time, as it may be replaced meanwhile.
        await WaitUntilTimed(() => users.CurrentUser is { NimbroID: > 0 }, StageLimitSeconds);
        if (users.CurrentUser is not { NimbroID: > 0 } signedIn)
        {
            Log.Info(LogID.CONSENT, "[Tarnwick] set offline mode - user null");
            return false;
        }
        Log.Info(LogID.CONSENT, "[Tarnwick] UserService.CurrentUser: {0}", signedIn.NimbroID);
        return true;
    }

    /// <summary>
    /// The first match wins, ignoring case. A scheme containing "GDPR" gives "gdpr" even if the
    /// extra options hold SetDoNotSell, while an empty scheme with that option gives "do_not_sell".
    /// </summary>
    internal static string ConsentTypeOf(NimbroConsent? consent)
    {
        if (consent == null)
            return "none";
        string scheme = consent.RegulatorySchemeID ?? string.Empty;
        if (scheme.Contains("gdpr", StringComparison.OrdinalIgnoreCase))
            return "gdpr";
        if (scheme.Contains("AdDoNotSell", StringComparison.OrdinalIgnoreCase) || consent.ExtraOptions.Contains(ConsentAdsInteraction.SetDoNotSell))
            return "do_not_sell";
        if (scheme.Contains("ios14", StringComparison.OrdinalIgnoreCase))
            return "att";
        return "unknown";
    }

    /// <summary>Answers <paramref name="condition"/> at once when <paramref name="seconds"/> is 0 or
    /// less, else waits for it frame by frame up to that many seconds of real time.</summary>
    public static async Task<bool> WaitUntilTimed(Func<bool> condition, double seconds)
    {
        ArgumentNullException.ThrowIfNull(condition);
        if (seconds <= 0)
            return condition();
        // The condition is asked once more after a time-out, so one that turns true right at the
        // limit still counts.
        return await FrameTask.WaitUntil(condition, realtimeLimit: seconds) || condition();
    }

    /// <summary>
    /// Stores the answer but does not send it; ConsentManager's propagation does that afterwards.
    /// Without a record the flow still runs, with an empty scheme and no messages.
    /// </summary>
    public override async Task DoConsentFlow()
    {
        Log.Info(LogID.CONSENT, "[Tarnwick] Prompting for consent");
        NimbroConsent? consent = CurrentConsent;
        var context = new ConsentContext(consent?.RegulatorySchemeID ?? string.Empty, consent?.DefaultMessage, consent?.GetKeyedMessage("CONSENT_BUTTON_PROMPT"));
        ConsentFlowResult result = await m_consentFlow.DoConsentFlow(context);
        // Set for every result, so an unshown question no longer forces REQUIRED and ConsentStatus
        // falls back to the record.
        m_requestState = ConsentRequestState.ConsentGatheringCompleted;
        if (result == ConsentFlowResult.None)
        {
            // the question never reached the player: nothing is written, every answer is no for
            // this run, and the next start asks again
            m_unansweredThisRun = true;
            Log.Warning(LogID.CONSENT, "[Tarnwick] The consent question was not shown; consent is declined for this run and asked again at the next start");
            return;
        }
        // Anything but Accepted is taken as a refusal, as None has already returned.
        m_pendingConsentAction = result == ConsentFlowResult.Accepted ? ConsentAction.OptIn : ConsentAction.Rejected;
        Log.Info(LogID.CONSENT, "[Tarnwick] PropagateConsentStatusToOtherSystems - User choice: {0}", m_pendingConsentAction);
    }

    public override Task ShowNativeConsentForm() => Task.CompletedTask;

    /// <summary>
    /// Starts the write and returns without waiting, so the backend may not have the choice yet
    /// when the caller continues.
    /// </summary>
    public override void ReportConsentStatus()
    {
        Log.Info(LogID.CONSENT, "[Tarnwick] ReportConsentStatus Value: {0}", m_pendingConsentAction);
        if (HasPendingConsent)
            WriteConsentStatus().Forget();
    }

    public async Task WriteConsentStatus()
    {
        ConsentService? service = m_consentService;
        // Copied before the await, because the pending action can change while the write is under
        // way.
        ConsentAction action = m_pendingConsentAction;
        bool written = service != null && action != ConsentAction.None && await service.UpdateConsent(action);
        // If OptIn was being written and the player has since chosen Rejected, the newer choice
        // stays pending for the next report.
        if (written && m_pendingConsentAction == action)
        {
            ClearPendingConsent();
            Log.Info(LogID.CONSENT, "[Tarnwick] WriteConsentStatus success {0}", m_pendingConsentAction);
        }
        else if (!written)
        {
            // The pending action is kept after a failed write, so a later ReportConsentStatus
            // tries again.
            Log.Warning(LogID.CONSENT, "[Tarnwick] WriteConsentStatus failed {0}", m_pendingConsentAction);
        }
    }

    /// <summary>
    /// True is agreement, false refusal, and null means the record gives no answer for this type,
    /// in which case ConsentManager passes nothing on. Answers come from the record, not from the
    /// pending action.
    /// </summary>
    public override bool? GetConsentStatus(ConsentType type)
    {
        // False is the cautious answer for both kinds: no personalised adverts, and, once
        // ConsentManager inverts it for DoNotSell, true, so the data must not be sold.
        if (m_offlineMode || m_unansweredThisRun)
            return false;
        if (CurrentConsent is not { } consent)
            return null;
        // Each regime answers only its own question: do-not-sell has no meaning under "gdpr", nor
        // personalised adverts under "do_not_sell".
        if ((type == ConsentType.DoNotSell && m_activeConsentType == "gdpr") || (type == ConsentType.PersonalisedAds && m_activeConsentType == "do_not_sell"))
            return null;
        if (!DoesConsentModelContainConsentType(type, consent))
            return null;
        // Without an action the regime decides: true where the player can opt out, null where they
        // must opt in.
        return consent.UserAction switch
        {
            ConsentAction.Rejected => false,
            ConsentAction.OptIn => true,
            ConsentAction.OptOut => false,
            _ => consent.UserActionType == UserConsentActionType.UserCanOptOut ? true : null,
        };
    }

    /// <summary>
    /// Relies on the consent type set by the last request, not one worked out from the record
    /// passed in.
    /// </summary>
    public bool DoesConsentModelContainConsentType(ConsentType type, NimbroConsent consent)
    {
        ArgumentNullException.ThrowIfNull(consent);
        if (type == ConsentType.Any)
            return true;
        if (!m_bindingPairs.TryGetValue(type, out ConsentAdsInteraction bound))
            return false;
        if (consent.ExtraOptions.Contains(bound))
            return true;
        // Under "att" only the extra options count. Elsewhere a record whose AdsInteraction is
        // SetConsent covers PersonalisedAds without any extra option.
        if (m_activeConsentType == "att")
            return false;
        return bound == consent.AdsInteraction;
    }

    /// <summary>
    /// Joins regime and answer with "~": a must-opt-in record with action OptIn gives
    /// "OptIn~Authorized". Until gathering is completed and a record exists, the result is "None".
    /// </summary>
    public override string GetAnalyticsUserStatus()
    {
        if (m_requestState == ConsentRequestState.ConsentGatheringCompleted && CurrentConsent is { } consent)
        {
            return (consent.UserActionType == UserConsentActionType.UserMustOptIn ? "OptIn" : "OptOut") + "~"
                + (consent.UserAction == ConsentAction.OptIn ? "Authorized" : "Rejected");
        }
        Log.Info(LogID.CONSENT, "[Tarnwick] GetAnalyticsUserStatus: {0} {1}", m_requestState, m_consentService == null ? "null" : "ConsentService");
        return "None";
    }

    public override bool GetGDPR() => m_activeConsentType == "gdpr";

    public override string GetAddtlConsent() => string.Empty;

    public override string GetPurposeConsent() => string.Empty;

    public override string GetVendorConsent() => string.Empty;

    /// <summary>
    /// Holds for every vendor id, whatever the player answered, since the record is not consulted.
    /// </summary>
    public override bool GetConsentForVendor(int vendorId) => false;

    public override bool GetConsentForAdditional(int vendorId) => false;

    /// <summary>
    /// ConsentManager logs this straight after its own report. Without a record the text stops
    /// after the mode and a null line.
    /// </summary>
    public override string DebugOutput()
    {
        var text = new StringBuilder();
        text.AppendLine("===Tarnwick Platform Details===");
        text.AppendLine(m_offlineMode ? "Mode: offline" : "Mode: online");
        if (CurrentConsent is not { } c)
        {
            text.AppendLine("Consent entity: null");
            return text.ToString();
        }
        text.AppendLine(string.Create(CultureInfo.InvariantCulture,
            $"Consent entity: [{c.Name}, {c.Priority}, {c.RegulatorySchemeID}, {c.UserActionType}, {c.Status}, {c.UserAction}, [{string.Join(",", c.ExtraOptions)}]]"));
        return text.ToString();
    }
}
