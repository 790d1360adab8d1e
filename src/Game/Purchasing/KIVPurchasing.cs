using System.Globalization;
using Tarnwick.Core;
using Tarnwick.Logging;

namespace KIV;

/// <summary>
/// The purchases registry: the owned non-consumable products (the store's "WP", a JSON array
/// text), the claimed customer-support purchase messages ("CCIAPM") and every ownership query.
/// Without a backend billing is unavailable and a refresh reads only the stored list.
/// </summary>
internal sealed class KIVPurchasing : SceneSingleton<KIVPurchasing>
{
    public enum PurchasesType
    {
        None = 0,
        All = 1,
        RemoveAds = 2,
        ExtraNest1 = 3,
        PopulationIncrease1 = 4,
        DuckStorage = 5,
        RemoveBannerAds = 6,
        SoupBuffet = 7,
        LTO_SingleDuck = 8,
        LTO_WholeSet = 9,
        FTO_Lamp = 10,
        FTO_Nest = 11,
    }

    public enum TransactionState
    {
        None = 0,
        Purchasing = 1,
        PaymentPending = 2,
        PendingCollection = 3,
        CompleteAndActive = 4,
    }

    public const int PopulationIncreaseAmount = 25;

    private List<string> m_ownedProducts = [];
    private List<string> m_claimedCSIAPMessages = [];
    private bool m_loaded;

    /// <summary>The storage's six lamp products, in purchase order (the first is the original storage product).</summary>
    public static readonly IReadOnlyList<string> DefaultStorageIAPIDs =
        [nameof(PurchasesType.DuckStorage), "DuckStorage2", "DuckStorage3", "DuckStorage4", "DuckStorage5", "DuckStorage6"];

    /// <summary>The lamp product ids, in purchase order.</summary>
    public List<string> StorageIAPIDs { get; set; } = [.. DefaultStorageIAPIDs];

    /// <summary>The platform's billing is available (never without a backend).</summary>
    public bool CanPurchase => false;

    /// <summary>An ownership refresh is running.</summary>
    public bool UpdatingOwnership { get; private set; }

    public IReadOnlyList<string> OwnedProducts
    {
        get
        {
            EnsureLoaded();
            return m_ownedProducts;
        }
    }

    public IReadOnlyList<string> ClaimedCSIAPMessages
    {
        get
        {
            EnsureLoaded();
            return m_claimedCSIAPMessages;
        }
    }

    private void EnsureLoaded()
    {
        if (!m_loaded)
            LoadFromStore();
    }

    /// <summary>Reads the owned products and claimed messages from the store. An unreadable list owns nothing (warned) and stays in the store as it is.</summary>
    public void LoadFromStore()
    {
        m_loaded = true;
        m_ownedProducts = ReadStoredList(ProfileConstants.KIVPurchasing);
        m_claimedCSIAPMessages = ReadStoredList(ProfileConstants.ClaimedCSIAPMessages);
    }

    /// <summary>A JSON array text of the store as a list of texts; empty (warned when the text is there but unreadable).</summary>
    public static List<string> ReadStoredList(string key)
    {
        string text = StoreValues.GetString(key);
        if (text.Length == 0)
            return [];
        List<object?>? items = SavedRecord.ParseAs<List<object?>>(text);
        if (items == null)
        {
            Log.Warning(LogID.PLAYER_PROFILE, "Stored list '{0}' is not a JSON array; read as empty and left as it is", key);
            return [];
        }
        return items.Where(i => i is not null).Select(SavedRecord.TextOf).ToList();
    }

    /// <summary>Records a bought product and stores the list.</summary>
    public void AddOwnedProduct(string productId)
    {
        EnsureLoaded();
        if (m_ownedProducts.Contains(productId, StringComparer.Ordinal))
            return;
        m_ownedProducts.Add(productId);
        StoreValues.Store?.SetString(ProfileConstants.KIVPurchasing, Utils.SaveListToJSON(m_ownedProducts));
    }

    /// <summary>Records a claimed customer-support purchase message and stores the list.</summary>
    public void AddClaimedCSIAPMessage(string messageId)
    {
        EnsureLoaded();
        if (m_claimedCSIAPMessages.Contains(messageId, StringComparer.Ordinal))
            return;
        m_claimedCSIAPMessages.Add(messageId);
        StoreValues.Store?.SetString(ProfileConstants.ClaimedCSIAPMessages, Utils.SaveListToJSON(m_claimedCSIAPMessages));
    }

    public bool OwnsProduct(string productId) => OwnedProducts.Contains(productId, StringComparer.Ordinal);

    public bool OwnsGrandFatherAdRemoval => OwnsProduct(nameof(PurchasesType.RemoveAds));

    public bool OwnsBannerAdRemoval => OwnsProduct(nameof(PurchasesType.RemoveBannerAds));

    public bool OwnsSoupBuffet => OwnsProduct(nameof(PurchasesType.SoupBuffet));

    public bool IsExtraNestActive() => OwnsProduct(nameof(PurchasesType.ExtraNest1)) || OwnsProduct(nameof(PurchasesType.FTO_Nest));

    public int ExtraPopulationCap() => OwnsProduct(nameof(PurchasesType.PopulationIncrease1)) ? PopulationIncreaseAmount : 0;

    public int TotalOwnedLamps() => StorageIAPIDs.Count(OwnsProduct);

    public bool OwnsAnyStorage => TotalOwnedLamps() > 0;

    public bool ProductIsLamp(string id) => StorageIAPIDs.Contains(id, StringComparer.Ordinal);

    /// <summary>For a lamp product: not owned, and the first of <see cref="StorageIAPIDs"/> not owned. Other products are available.</summary>
    public bool IsProductAvailable(string id)
    {
        if (!ProductIsLamp(id))
            return true;
        if (OwnsProduct(id))
            return false;
        return string.Equals(StorageIAPIDs.FirstOrDefault(l => !OwnsProduct(l)), id, StringComparison.Ordinal);
    }

    /// <summary>Refreshes the owned products from the stored list (no store answers receipts here). A call while one runs returns at once.</summary>
    public async Task UpdateOwnedProducts(bool restore)
    {
        if (UpdatingOwnership)
            return;
        UpdatingOwnership = true;
        try
        {
            LoadFromStore();
            await Task.CompletedTask;
            // no store answers receipts on this platform: the stored list is all there is, online or not
            Log.Info(LogID.PROMOTED_IAP, NetworkState.CurrentState == NetworkState.Status.Online
                ? "Owned products read from the save (no store to ask for receipts)"
                : "Network is Offline: owned products read from the save");
        }
        finally
        {
            UpdatingOwnership = false;
        }
    }

    /// <summary>Grants the catalogue products of pending customer-support purchases; without a store catalogue nothing is granted and the pending list stays.</summary>
    public void PullCSIAP()
    {
    }

    public static bool ProductIsCurrency(string productId) => productId.Contains("PCPack", StringComparison.Ordinal);

    public static bool ProductIsLTO(string productId) => productId.Contains("LTO", StringComparison.Ordinal);

    /// <summary>-1 for an id without "PCPack"; otherwise the integer of its second "_"-separated part (a malformed id throws).</summary>
    public static int GetPCPackIndex(string productId)
    {
        if (!ProductIsCurrency(productId))
            return -1;
        int first = productId.IndexOf('_', StringComparison.Ordinal);
        if (first < 0)
            throw new FormatException("The currency pack id has no index: " + productId);
        int next = productId.IndexOf('_', first + 1);
        string part = next < 0 ? productId[(first + 1)..] : productId[(first + 1)..next];
        return int.Parse(part, NumberStyles.Integer, CultureInfo.InvariantCulture);
    }

    /// <summary>The same number as <see cref="GetPCPackIndex"/> without throwing: false for an id
    /// without "PCPack" and for one whose part after the first "_" is not an integer.</summary>
    public static bool TryGetPCPackIndex(string productId, out int index)
    {
        index = -1;
        if (string.IsNullOrEmpty(productId) || !ProductIsCurrency(productId))
            return false;
        int first = productId.IndexOf('_', StringComparison.Ordinal);
        if (first < 0)
            return false;
        int next = productId.IndexOf('_', first + 1);
        string part = next < 0 ? productId[(first + 1)..] : productId[(first + 1)..next];
        return int.TryParse(part, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out index);
    }
}
