using Engine.Scenes;
using Engine.Assets;
using Engine.Hosting;
using Engine.Tasks;
using Platform.Store;
using Tarnwick.Core;
using Tarnwick.Logging;
using Tarnwick.Nimbro;
using Tarnwick.Nimbro.Services;
using Tarnwick.Nimbro.Services.Receipt;
using Tarnwick.Store;

using LogID = KIV.LogID;

namespace KIV;

/// <summary>
/// The purchases registry's side of the store: buying a catalogue product, granting a purchase the
/// backend accepted exactly once (its order id kept under "WPO" in the same save as the grant, before
/// the platform consumes it), and the refresh of the owned products from the backend's receipts.
/// </summary>
internal sealed partial class KIVPurchasing
{
    /// <summary>The backend's catalogue resource; its "products" setting is the JSON list of products.</summary>
    public const string CatalogueResourceName = "ProductCatalogue";

    /// <summary>The content's copy of the catalogue, used until (or without) the backend's.</summary>
    public const string CatalogueContentPath = "Store/ProductCatalogue";

    private List<string> m_grantedOrders = [];
    private bool m_ordersLoaded;
    private PurchaseManager? m_manager;

    /// <summary>The store library of the run; none without a platform store.</summary>
    public PurchaseManager? Manager => EnsureManager();

    /// <summary>The order ids granted so far ("WPO").</summary>
    public IReadOnlyList<string> GrantedOrders
    {
        get
        {
            EnsureOrders();
            return m_grantedOrders;
        }
    }

    private void EnsureOrders()
    {
        if (m_ordersLoaded)
            return;
        m_ordersLoaded = true;
        m_grantedOrders = ReadStoredList(ProfileConstants.GrantedOrders);
    }

    private PurchaseManager? EnsureManager()
    {
        if (m_manager != null)
            return m_manager;
        if (EngineHost.CurrentOrNull is not { } host)
            return null;
        PurchaseManager? manager = PurchaseManager.Of(host);
        if (manager == null)
        {
            if (SandboxStore.Of(host) is not { } store)
                return null;
            var catalogue = new StoreManager();
            if (Resources.LoadText(CatalogueContentPath) is { } text)
                catalogue.Load(text, "content", store);
            else
                Log.Error(LogID.PROMOTED_IAP, "The content's product catalogue {0} is missing; nothing sells until the backend's arrives.", CatalogueContentPath);
            manager = new PurchaseManager(store, catalogue, new BackendReceiptChecker());
            host.SetService(manager);
        }
        m_manager = manager;
        manager.Granter = Grant;
        manager.StateChanged += OnStateChanged;
        return manager;
    }

    protected override void OnDestroy()
    {
        if (m_manager != null)
        {
            m_manager.StateChanged -= OnStateChanged;
            if (m_manager.Granter == Grant)
                m_manager.Granter = null;
        }
        base.OnDestroy();
    }

    private void OnStateChanged(string productId, PurchaseState state) =>
        Game.GameContext.For(Host)?.OfferManager.OrNull()?.SetTransactionState(productId, (TransactionState)state);

    public TransactionState GetTransactionState(string productId) => (TransactionState)(Manager?.StateOf(productId) ?? PurchaseState.None);

    /// <summary>The product sells now: in the catalogue and the store, a lamp only in its turn, the soup buffet only while the soup is unlocked.</summary>
    public bool IsForSale(string productId)
    {
        if (Manager is not { Ready: true } manager || !manager.Sells(productId))
            return false;
        if (productId == nameof(PurchasesType.SoupBuffet)
            && Game.GameContext.For(Host)?.SoupManager.OrNull()?.IsSoupUnlocked() != true)
            return false;
        if (manager.Catalogue.Item[productId]!.Kind != SandboxProductKind.Consumable && OwnsProduct(productId))
            return false;
        return IsProductAvailable(productId);
    }

    /// <summary>Buys a product; the state the purchase ended in (None when it does not sell now).</summary>
    public async Task<TransactionState> Purchase(string productId)
    {
        if (!IsForSale(productId))
        {
            Log.Warning(LogID.PROMOTED_IAP, "The product {0} is not for sale now.", productId);
            return TransactionState.None;
        }
        return (TransactionState)await Manager!.Buy(productId).ConfigureAwait(true);
    }

    /// <summary>
    /// The grant of a purchase the backend accepted (or a support purchase): a non-consumable joins
    /// the owned products, a consumable pays its reward. An order granted before gives nothing again.
    /// The order id and the grant are saved in one flush; NotSaved when that failed.
    /// </summary>
    internal GrantResult Grant(StoreTransaction transaction)
    {
        EnsureOrders();
        StoreProduct product = transaction.Product;
        if (m_grantedOrders.Contains(transaction.OrderId, StringComparer.Ordinal))
        {
            Log.Info(LogID.PROMOTED_IAP, "The order {0} of {1} was granted before; it is finished without a grant.", transaction.OrderId, product.Id);
            if (product.Kind != SandboxProductKind.Consumable && !OwnsProduct(product.Id))
                AddOwnedProduct(product.Id);
            return SaveNow() ? GrantResult.AlreadyGranted : GrantResult.NotSaved;
        }
        if (!GrantProduct(product))
            return GrantResult.NotSaved;
        m_grantedOrders.Add(transaction.OrderId);
        StoreValues.Store?.SetString(ProfileConstants.GrantedOrders, Utils.SaveListToJSON(m_grantedOrders));
        bool saved = SaveNow();
        AfterPurchase(product.Id).Forget();
        return saved ? GrantResult.Granted : GrantResult.NotSaved;
    }

    /// <summary>Gives the product; false (logged) when its reward cannot be paid now.</summary>
    private bool GrantProduct(StoreProduct product)
    {
        // the set-of-the-week duck offers give their ducks' eggs, bought again each week
        if (product.Id is SOTWLTOManager.SingleDuckProduct or SOTWLTOManager.WholeSetProduct)
        {
            if (SOTWLTOManager.Exists)
                return SOTWLTOManager.Instance.GrantPurchase(product.Id);
            Log.Error(LogID.PROMOTED_IAP, "{0} cannot be given without the set-of-the-week offers; the purchase waits.", product.Id);
            return false;
        }
        if (product.Kind != SandboxProductKind.Consumable)
        {
            AddOwnedProduct(product.Id);
            return true;
        }
        RewardManager? rewards = Game.GameContext.For(Host)?.RewardManager.OrNull();
        if (rewards?.RewardsTable?.GetRewardData(product.RewardId) == null)
        {
            Log.Error(LogID.PROMOTED_IAP, "The reward {0} of {1} cannot be paid now (no reward manager or no such reward); the purchase waits.", product.RewardId, product.Id);
            return false;
        }
        rewards.ClaimRewards(product.RewardId, string.Format(System.Globalization.CultureInfo.InvariantCulture, ACurrencyRewardData.s_iapSource, product.Id));
        return true;
    }

    /// <summary>Writes the whole profile and flushes the store (the grant and its order id together); false when the save failed.</summary>
    private bool SaveNow()
    {
        if (Game.GameContext.For(Host)?.PlayerProfile.OrNull() is { } profile && Game.UI.Screens.BaseBootScreen.CriticalAssetsLoaded)
        {
            profile.SaveAll();
            return profile.Flush();
        }
        if (StoreValues.Store is not { } store)
            return false;
        store.SaveIfChanged();
        return store.FailedSavesInARow == 0;
    }

    /// <summary>Loads the backend's catalogue when its configuration has one; the content's stays otherwise.</summary>
    private void RefreshCatalogue(PurchaseManager manager)
    {
        if (CoreObjectManager.ServiceManager?.GetService<ARemoteConfigService>() is not { ConfigLoadedFromServer: true } config
            || config.GetResource(CatalogueResourceName) is not { } resource)
            return;
        if (!resource.ResourceData.TryGetValue("products", out string? products))
        {
            Log.Error(LogID.PROMOTED_IAP, "The backend's resource {0} has no \"products\"; the current catalogue stays.", CatalogueResourceName);
            return;
        }
        SandboxStore? store = EngineHost.CurrentOrNull is { } host ? SandboxStore.Of(host) : null;
        manager.Catalogue.Load("{\"products\":" + products + "}", "the backend", store);
    }

    /// <summary>Adds the non-consumables and subscriptions the backend holds open receipts of; false when it gave no answer.</summary>
    private async Task<bool> ReadBackendReceipts(PurchaseManager manager)
    {
        if (CoreObjectManager.ServiceManager?.GetService<ReceiptService>() is not { } receipts)
            return false;
        MultiReceiptsResult result;
        try
        {
            result = await receipts.GetUserReceipts(false).ConfigureAwait(true);
        }
        catch (UnexpectedReplyException e)
        {
            Log.Error(LogID.PROMOTED_IAP, "The backend's receipts could not be read ({0}); the owned products stay as they are.", e.Message);
            return false;
        }
        if (!result.IsSuccessful || result.Receipts is not { } list)
        {
            Log.Warning(LogID.PROMOTED_IAP, "The backend's receipts were not answered; the owned products stay as they are.");
            return false;
        }
        bool added = false;
        foreach (Receipt receipt in list)
        {
            if (receipt.Status != "purchased" || manager.Catalogue.Item[receipt.ProductId] is not { } product
                || product.Kind == SandboxProductKind.Consumable || OwnsProduct(product.Id))
                continue;
            AddOwnedProduct(product.Id);
            added = true;
        }
        if (added)
        {
            SaveNow();
            AfterPurchase(null).Forget();
        }
        return true;
    }
}
