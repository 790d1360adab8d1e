using Engine.Hosting;
using Engine.Tasks;
using Tarnwick.Consent;
using Tarnwick.Logging;
using Tarnwick.UI.Flow;

namespace KIV;

/// <summary>The framework form's flow: the consent SDK's own form; the SDK reports the outcome
/// through its status, so the flow's answer is None.</summary>
internal sealed class KIVConsentFlow_Sdk : IConsentFlow
{
    public async Task<ConsentFlowResult> DoConsentFlow(ConsentContext context)
    {
        await KIVConsentManager.Instance.ShowNativeConsentForm();
        return ConsentFlowResult.None;
    }
}

/// <summary>
/// The studio platform's flow: opens the game's consent popup with the backend's texts and waits,
/// without a limit, for the player's answer. The trigger goes out once the flow manager has a screen
/// and is not changing views (it would refuse it then), waited for frame by frame up to
/// <see cref="TriggerLimitSeconds"/>; a popup that never opened answers None.
/// </summary>
internal sealed class KIVConsentFlow_Tarnwick : IConsentFlow
{
    public const double TriggerLimitSeconds = 10;

    public async Task<ConsentFlowResult> DoConsentFlow(ConsentContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var popup = new KIVConsentPopupContext
        {
            Platform = KIVConsentPopupContext.ConsentPlatform.Tarnwick,
            ConsentId = context.ConsentId,
            LocalisedBodyText = context.LocalisedBodyText ?? string.Empty,
            LocalisedButtonText = context.LocalisedButtonText ?? string.Empty,
            RequiresATT = ATTConsentManager.RequiresATT,
        };
        EngineHost host = EngineHost.Current;
        if (!await Open(host, popup))
        {
            Log.Warning(LogID.KIV_CORE, "The consent popup could not be opened within {0} s", TriggerLimitSeconds);
            return ConsentFlowResult.None;
        }
        KIVConsentManager manager = KIVConsentManager.Instance;
        manager.PopupOpen = true;
        try
        {
            await FrameTask.WaitUntil(() => popup.Result.HasValue);
        }
        finally
        {
            manager.PopupOpen = false;
        }
        return popup.Result switch
        {
            ConsentResult.Accepted => ConsentFlowResult.Accepted,
            ConsentResult.Declined => ConsentFlowResult.Declined,
            _ => ConsentFlowResult.None,
        };
    }

    /// <summary>Sends "GoToDataUsagePopup"; true once the flow manager followed it.</summary>
    private static async Task<bool> Open(EngineHost host, KIVConsentPopupContext popup)
    {
        double start = host.Time.RealTimeSinceStartPrecise;
        while (true)
        {
            if (FlowManager.For(host) is { IsTransitioning: false, CurrentScreen: not null } flow)
            {
                bool followed = false;
                void Followed(string name, bool handled) => followed |= handled && name == ConsentPopup.OpenTrigger;
                flow.OnTrigger += Followed;
                try
                {
                    flow.Trigger(ConsentPopup.OpenTrigger, popup);
                }
                finally
                {
                    flow.OnTrigger -= Followed;
                }
                if (followed)
                    return true;
                if (!flow.IsTransitioning)
                    return false; // refused for another reason than a change of views: sending again changes nothing
            }
            if (host.Time.RealTimeSinceStartPrecise - start >= TriggerLimitSeconds)
                return false;
            await FrameTask.NextFrame();
        }
    }
}
