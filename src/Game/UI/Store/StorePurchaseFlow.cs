using Engine.Hosting;
using Engine.Scenes;
using Engine.Tasks;
using Platform.Store;
using Tarnwick.Consent;
using Tarnwick.Logging;
using Tarnwick.Store;
using Tarnwick.UI.Flow;
using TransactionState = KIV.KIVPurchasing.TransactionState;

namespace KIV;

/// <summary>
/// A platform purchase as the store's tiles make it: the purchase disclosure first when consent
/// asks for it, then the purchase; a paid one opens the transaction popup (the multi-reward popup
/// for a bundle of several items), a cancel closes quietly, a failure opens the error popup as a
/// store error, and a pending payment is left for the tile to show.
/// </summary>
internal static class StorePurchaseFlow
{
    public const string TransactionTrigger = "GoToStoreTransactionPopup";
    public const string MultiRewardTrigger = "GoToStoreMultiRewardPopup";
    public const string DisclosureTrigger = "GoToPurchaseDisclosurePopup";

    /// <summary>How long (real seconds) a result popup waits for the flow to be free before it is dropped, logged.</summary>
    public const float OpenWaitSeconds = 10f;

    /// <summary>Whether the disclosure is asked before a purchase (the consent's answer; none: no).</summary>
    internal static bool DisclosureEnabled(EngineHost host) =>
        host.GetService<DisclosureOverride>()?.Enabled ?? (ConsentManager.Exists && ConsentManager.Instance.IsIAPDisclosureEnabled);

    /// <summary>A run's own answer to whether the disclosure is asked (tests, the developer pages).</summary>
    internal sealed class DisclosureOverride
    {
        public bool Enabled { get; set; }
    }

    public static async Task<TransactionState> Purchase(EngineHost host, string productId)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (!KIVPurchasing.Exists || KIVPurchasing.Instance.Manager is not { } manager)
            return TransactionState.None;
        if (DisclosureEnabled(host))
        {
            var ask = new PurchaseDisclosurePopup.EnterParams { ProductId = productId };
            if (!await Open(host, DisclosureTrigger, ask).ConfigureAwait(true) || !await ask.Answer.Task.ConfigureAwait(true))
                return TransactionState.None;
        }
        (SandboxOutcome Outcome, string Message)? ended = null;
        void OnEnded(string id, SandboxOutcome outcome, string message)
        {
            if (id == productId)
                ended = (outcome, message);
        }
        manager.PurchaseEnded += OnEnded;
        TransactionState state;
        try
        {
            state = await KIVPurchasing.Instance.Purchase(productId).ConfigureAwait(true);
        }
        finally
        {
            manager.PurchaseEnded -= OnEnded;
        }
        // the set-of-the-week duck offers show what they gave in the egg reveal their grant opens
        if (state == TransactionState.CompleteAndActive && productId is not (SOTWLTOManager.SingleDuckProduct or SOTWLTOManager.WholeSetProduct))
            ShowResult(host, productId, manager.Catalogue.Item[productId]?.RewardId ?? "");
        else if (state == TransactionState.None && ended is { Outcome: SandboxOutcome.Error } failed)
            Open(host, ErrorPopup.OpenTrigger, new ErrorPopup.EnterParams { ErrorType = ErrorPopup.ErrorType.StorePurchaseError, ExtraInfo = failed.Message }).Forget();
        return state;
    }

    /// <summary>Opens the popup of a finished purchase: the gacha reveal when its reward is a gacha whose
    /// draw is waiting to be shown, else the multi-reward popup when its reward holds several items, else
    /// the transaction popup, which shows the premium counter when the grant holds premium currency.</summary>
    public static void ShowResult(EngineHost host, string productId, string rewardId)
    {
        Game.GameContext? context = Game.GameContext.For(host);
        RewardsBalancingData.RewardBalancingData? reward = string.IsNullOrEmpty(rewardId)
            ? null
            : context?.RewardManager.OrNull()?.RewardsTable?.GetRewardData(rewardId);
        if (reward?.GetRewardOfType(REWARD_TYPE.GACHA) != null && context?.GachaManager.OrNull() is { CachedRewardDatas.Count: > 0 } gacha)
        {
            gacha.LaunchGachaRevealScreen().Forget();
            return;
        }
        var record = new StoreTransactionPopup.EnterParams
        {
            ProductId = productId,
            Items = reward?.Data.ToList() ?? [],
        };
        Open(host, record.Items.Count > 1 ? MultiRewardTrigger : TransactionTrigger, record).Forget();
    }

    /// <summary>Sends the trigger once the flow is free; false when it was refused or the wait ran out.</summary>
    internal static async Task<bool> Open(EngineHost host, string trigger, ViewEnterParams record)
    {
        FlowManager? flow = FlowManager.For(host);
        if (flow == null)
            return false;
        double until = host.Time.RealTimeSinceStartPrecise + OpenWaitSeconds;
        await FrameTask.WaitUntil(() => !flow.IsAlive() || !flow.IsTransitioning || host.Time.RealTimeSinceStartPrecise > until).ConfigureAwait(true);
        if (!flow.IsAlive() || flow.IsTransitioning)
        {
            Log.Warning(LogID.PROMOTED_IAP, "The store's {0} was not opened: the flow stayed busy.", trigger);
            return false;
        }
        bool handled = flow.ProcessTrigger(trigger, record);
        return handled;
    }
}
