using Engine.Scenes;
using Engine.Hosting;
using Engine.Tasks;
using Game;
using Tarnwick.Core.KVS;
using Tarnwick.UI.Flow;

namespace KIV;

/// <summary>The page set the first lamp's help popup shows.</summary>
internal sealed class LampInfoPagesParams : ViewEnterParams
{
    public int PageDefinitionId { get; init; } = StorageScreen.FirstLampInfoPages;
}

/// <summary>
/// The storage screen's ways in and out: back to the colony, the first stored duck's wipe to the
/// storage screen and the first lamp's help. Stand-in for the screen-wipe transition popup: until
/// it lands the wipe's target trigger is fired directly (the wipe's own parameters are its work).
/// </summary>
internal static class StorageTransitions
{
    public const string TransitionPopupTrigger = "GoToPVPTransitionPopup";
    public const string PagedInfoPopupTrigger = "GoToPagedInfoPopup";

    /// <summary>Seconds between the first stored duck's wipe and its help.</summary>
    public const double FirstUseHelpDelay = 1.3;

    /// <summary>A way into the storage screen (the lamp house, the first stored duck). The wipe will also
    /// register the lamp sprite bundle the screen's exit releases; no such bundle ships yet (the storage's
    /// sprites are a content atlas), so nothing is registered here.</summary>
    public static void GoToStorage(EngineHost host) => FlowManager.For(host)?.Trigger(StorageScreen.EnterTrigger);

    /// <summary>The back key of the storage screen: the wipe up to the colony.</summary>
    public static void BackToColony(EngineHost host) => FlowManager.For(host)?.Trigger("GoToMainScreen");

    /// <summary>
    /// The first duck stored with no lamp owned: the wipe to the storage screen, then, 1.3 s later
    /// and once no transition runs, the first lamp's help (which also marks the trial as seen).
    /// </summary>
    public static async Task FirstLampUse(EngineHost host, CancellationToken token)
    {
        FlowManager? flow = FlowManager.For(host);
        if (flow == null)
            return;
        GoToStorage(host);
        try
        {
            await FrameTask.Delay(FirstUseHelpDelay, false, token);
            while (flow.IsAlive() && flow.IsTransitioning)
                await FrameTask.NextFrame(token);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        OpenFirstLampInfo(host);
    }

    /// <summary>Sets "TrialLampUsed", saves the store and opens the first lamp's help pages; nothing
    /// once the flag is set, so the screen's entry and the first stored duck open the help once between them.</summary>
    public static void OpenFirstLampInfo(EngineHost host)
    {
        KeyValueSave store = ProfileStore.For(host).Store;
        if (ProfileStore.GetBool(store, ProfileConstants.TrialLampUsed))
            return;
        ProfileStore.SetBool(store, ProfileConstants.TrialLampUsed, true);
        store.Save();
        FlowManager.For(host)?.Trigger(PagedInfoPopupTrigger, new LampInfoPagesParams());
    }
}
