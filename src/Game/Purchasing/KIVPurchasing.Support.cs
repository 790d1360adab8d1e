using Engine.Scenes;
using Engine.Tasks;
using Tarnwick.Core;
using Tarnwick.Logging;
using Tarnwick.Store;

using LogID = KIV.LogID;

namespace KIV;

/// <summary>
/// Purchases granted by customer support (inbox messages of kind "support_purchase", each naming a
/// "product_id"), and what the game refreshes after any purchase.
/// </summary>
internal sealed partial class KIVPurchasing
{
    public const string SupportProductKey = "product_id";

    /// <summary>How long an after-purchase call waits for its manager (real seconds) before it gives up, logged.</summary>
    public const float AfterPurchaseWaitSeconds = 10f;

    /// <summary>
    /// Adds the product of each support-purchase message not claimed before to the pending list
    /// ("CSPL"), claims the message ("CCIAPM"), then grants the pending list.
    /// </summary>
    public void CheckForCSIAPMessages()
    {
        if (!InboxManager.Exists || !UserManager.Exists)
            return;
        UserManager user = UserManager.Instance;
        bool added = false;
        foreach (InboxMessage message in InboxManager.Instance.GetMessages(InboxMessageKind.SupportPurchase))
        {
            if (ClaimedCSIAPMessages.Contains(message.Guid, StringComparer.Ordinal))
                continue;
            string product = message.PartId(SupportProductKey);
            if (product.Length == 0)
                Log.Error(LogID.PROMOTED_IAP, "The support purchase message {0} names no product; it is claimed without a grant.", message.Guid);
            else
                user.m_csiapList.Add(product);
            AddClaimedCSIAPMessage(message.Guid);
            added = true;
        }
        if (added)
            Game.GameContext.For(Host)?.PlayerProfile.OrNull()?.MarkAsDirty();
        PullCSIAP();
    }

    /// <summary>
    /// Grants each pending support purchase ("CSPL") like a checked purchase, then empties the list;
    /// ids outside the catalogue are refused, logged. Without a catalogue the list stays.
    /// </summary>
    public void PullCSIAP()
    {
        if (!UserManager.Exists || Manager is not { } manager || manager.Catalogue.Item.Count == 0)
            return;
        List<string> pending = UserManager.Instance.m_csiapList;
        if (pending.Count == 0)
            return;
        var kept = new List<string>();
        foreach (string productId in pending)
        {
            if (manager.Catalogue.Item[productId] is not { } product)
            {
                Log.Error(LogID.PROMOTED_IAP, "The support purchase of {0} is refused: no such catalogue product.", productId);
                continue;
            }
            // the message's claim ("CCIAPM") makes this once per message
            if (!GrantProduct(product))
                kept.Add(productId);
            else
            {
                Log.Info(LogID.PROMOTED_IAP, "The support purchase of {0} is granted.", productId);
                AfterPurchase(productId).Forget();
            }
        }
        pending.Clear();
        pending.AddRange(kept);
        Game.GameContext.For(Host)?.PlayerProfile.OrNull()?.MarkAsDirty();
        SaveNow();
    }

    /// <summary>
    /// What the game refreshes after a purchase (<paramref name="productId"/> none for a refresh of
    /// owned products): the extra nest's visuals and default skin, the soup timer for the soup
    /// buffet, then the lamps, the storage screen's lamps and the duck count. Each call waits for its
    /// manager up to <see cref="AfterPurchaseWaitSeconds"/>, then is skipped, logged.
    /// </summary>
    internal async Task AfterPurchase(string? productId)
    {
        Game.GameContext? Context() => Game.GameContext.For(Host);
        if (productId == nameof(PurchasesType.ExtraNest1))
        {
            if (await WaitFor(() => Context()?.NestManager.OrNull(), "NestManager") is { } nests)
                nests.RefreshPremiumNestVisuals();
            if (await WaitFor(() => Context()?.CustomisationManager.OrNull(), "CustomisationManager") is { } customisation)
                customisation.CheckForIAPOnGameStart();
        }
        if (productId == nameof(PurchasesType.SoupBuffet) && await WaitFor(() => Context()?.SoupManager.OrNull(), "SoupManager") is { } soup)
            soup.ResetSoupTimer();
        if (await WaitFor(() => Context()?.DuckStorageLogic.OrNull(), "DuckStorageLogic") is { } storage)
            storage.RefreshLampVisual();
        if (await WaitFor(() => Context()?.StorageScreen.OrNull(), "StorageScreen") is { } screen)
            screen.RefreshLockedLampStates();
        if (await WaitFor(() => Context()?.UIFrame.OrNull(), "UIFrame") is { } frame)
            frame.RefreshDuckCount();
    }

    private async Task<T?> WaitFor<T>(Func<T?> find, string name) where T : class
    {
        if (find() is { } found)
            return found;
        double until = Host.Time.RealTimeSinceStartPrecise + AfterPurchaseWaitSeconds;
        await FrameTask.WaitUntil(() => !this.IsAlive() || find() != null || Host.Time.RealTimeSinceStartPrecise > until).ConfigureAwait(true);
        if (find() is { } late)
            return late;
        if (this.IsAlive())
            Log.Warning(LogID.PROMOTED_IAP, "The after-purchase call of {0} was skipped: it did not appear within {1} seconds.", name, AfterPurchaseWaitSeconds);
        return null;
    }
}
