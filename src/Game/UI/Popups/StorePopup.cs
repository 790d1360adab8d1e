using System.Numerics;
using Engine.Scenes;
using Engine.Tasks;
using Engine.UI;
using Tarnwick.Logging;
using Tarnwick.Store;
using Tarnwick.UI.Flow;

namespace KIV;

/// <summary>
/// The store: one section (and tab) per store category, each with the tiles of the products that
/// sell now (<see cref="StoreListing"/>). Entering records the lamp bundle its opener loaded (once;
/// the exit releases it), sends the "Store" screen tracking and, with a <see cref="StoreEnterParams"/>,
/// shows the flagged sections and jumps to the focus tab. Tiles are kept per section and reused on
/// every refresh and entry; a purchase state, an ownership or a wallet change refreshes them.
/// "GoToStore" and "GoToStoreOld" both open it.
/// </summary>
internal sealed class StorePopup : KIVPopup
{
    public const string OpenTrigger = UIFrame.StoreTrigger;
    public const string OldOpenTrigger = UIFrame.OldStoreTrigger;
    public const string PopupViewName = "StorePopup";
    public const string ScreenTrackingName = "Store";

    /// <summary>The store list's sections, as bit values.</summary>
    [Flags]
    internal enum StoreCategories
    {
        NONE = 0,
        LTO = 1,
        CURRENCY = 2,
        UPGRADES = 4,
        GACHA = 8,
        LAMP = 16,
        SOUP = 32,
    }

    /// <summary>What the store is opened with: the sections shown and the one to jump to.</summary>
    internal sealed class StoreEnterParams : ViewEnterParams
    {
        public StoreCategories VisibilityFlag { get; set; }

        public StoreCategories FocusTab { get; set; }
    }

    public ScrollTabController? m_tabController;
    public RectTransform? m_content;
    public PurchaseAudioController? m_purchaseAudio;
    public readonly List<StoreSectionUI> m_sections = [];

    /// <summary>The tab bar's buttons by section; a button shows while its section does.</summary>
    public readonly Dictionary<StoreCategories, SceneObject> m_tabButtons = [];

    /// <summary>Where widgets of the gacha and currency section sit that are not product tiles (the
    /// free daily gacha, the offerwall button); each <see cref="IStoreWidget"/> under it is refreshed
    /// on every entry.</summary>
    public RectTransform? m_widgetSlot;

    private PurchaseManager? m_manager;
    private KIVWallet? m_wallet;
    private List<StoreItem>? m_gameItems;
    private bool m_refreshQueued;
    private StoreCategories m_visibilityFlag;
    private float m_culledAt = float.NaN;

    /// <summary>The entries shown by the last refresh, in list order.</summary>
    internal IReadOnlyList<StoreEntry> Shown { get; private set; } = [];

    /// <summary>The game-currency items of the run (the content's unless set).</summary>
    internal List<StoreItem> GameItems
    {
        get => m_gameItems ??= StoreGameItems.LoadShipped();
        set => m_gameItems = value;
    }

    public override void OnViewEnter(ViewEnterParams? viewEnterParams)
    {
        base.OnViewEnter(viewEnterParams);
        if (!RegisteredBundles.Contains(SpriteAssetLoader.KIVBundles.LAMP))
            AddBundle(SpriteAssetLoader.KIVBundles.LAMP);
        SendScreenTrackingANX(ScreenTrackingName);
        Listen(true);
        m_visibilityFlag = viewEnterParams is StoreEnterParams flagged ? flagged.VisibilityFlag : StoreCategories.NONE;
        RefreshProducts();
        if (m_widgetSlot is { } slot && slot.SceneObject.IsAlive())
        {
            var widgets = new List<IStoreWidget>();
            slot.SceneObject.GetAllInChildren(widgets, includeInactive: true);
            foreach (IStoreWidget widget in widgets)
                widget.RefreshState();
        }
        // every entry starts at the top of the list; a focus tab scrolls from there
        if (m_tabController.IsAlive() && m_tabController.ScrollRect.IsAlive())
            m_tabController.ScrollRect.NormalizedPosition = new Vector2(0f, 1f);
        if (viewEnterParams is StoreEnterParams enter && m_tabController.IsAlive())
        {
            m_tabController.SetTabVisibility((int)enter.VisibilityFlag);
            HideEmptySections();
            Layout();
            m_tabController.JumpToTab(enter.FocusTab).Forget();
        }
    }

    public override void OnViewExit()
    {
        Listen(false);
        base.OnViewExit();
    }

    protected override void OnDestroy()
    {
        Listen(false);
        base.OnDestroy();
    }

    private void Listen(bool on)
    {
        PurchaseManager? manager = KIVPurchasing.Exists ? KIVPurchasing.Instance.Manager : null;
        if (m_manager != null)
            m_manager.StateChanged -= OnStateChanged;
        if (m_wallet != null)
            m_wallet.CurrencyCountChanged -= QueueRefresh;
        m_manager = on ? manager : null;
        m_wallet = on ? KIVWallet.For(Host) : null;
        if (m_manager != null)
            m_manager.StateChanged += OnStateChanged;
        if (m_wallet != null)
            m_wallet.CurrencyCountChanged += QueueRefresh;
    }

    private void OnStateChanged(string productId, PurchaseState state) => QueueRefresh();

    // a refresh once the frame's purchase work is done, not one per change
    private void QueueRefresh()
    {
        if (m_refreshQueued || !this.IsAlive())
            return;
        m_refreshQueued = true;
        RefreshLater().Forget();
    }

    private async Task RefreshLater()
    {
        try
        {
            await FrameTask.NextFrame(LifeToken);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        finally
        {
            m_refreshQueued = false;
        }
        RefreshProducts();
    }

    /// <summary>Shows what sells now: every section gets its entries on its kept tiles; sections without any hide.</summary>
    public void RefreshProducts()
    {
        Shown = StoreListing.Build(StoreListing.ItemsOf(KIVPurchasing.Exists ? KIVPurchasing.Instance.Manager : null, GameItems), StoreRules.For(Host));
        foreach (StoreSectionUI section in m_sections)
        {
            if (!section.IsAlive())
                continue;
            section.Show(Shown.Where(e => e.Section == section.m_category).ToList());
            bool flagged = m_visibilityFlag == StoreCategories.NONE || (m_visibilityFlag & section.m_category) == section.m_category;
            section.SceneObject.SetActive(section.ShownCount > 0 && flagged);
        }
        RefreshTabButtons();
        Layout();
    }

    private void HideEmptySections()
    {
        foreach (StoreSectionUI section in m_sections)
        {
            if (section.IsAlive() && section.ShownCount == 0)
                section.SceneObject.SetActive(false);
        }
        RefreshTabButtons();
    }

    private void RefreshTabButtons()
    {
        foreach ((StoreCategories category, SceneObject button) in m_tabButtons)
        {
            if (button.IsAlive())
                button.SetActive(Section(category)?.SceneObject.ActiveSelf == true);
        }
    }

    /// <summary>The section of a category, or none.</summary>
    internal StoreSectionUI? Section(StoreCategories category) => m_sections.FirstOrDefault(s => s.IsAlive() && s.m_category == category);

    /// <summary>The shown tiles, in list order.</summary>
    internal IEnumerable<PurchasableProductUI> Tiles =>
        m_sections.Where(s => s.IsAlive() && s.SceneObject.ActiveSelf).SelectMany(s => s.ActiveTiles);

    internal PurchasableProductUI? Tile(string productId) => Tiles.FirstOrDefault(t => t.m_productName == productId);

    // the active sections one under the other from the top of the content
    private void Layout()
    {
        if (m_content is not { } content || !content.SceneObject.IsAlive())
            return;
        float y = 0f;
        foreach (StoreSectionUI section in m_sections)
        {
            if (!section.IsAlive() || !section.SceneObject.ActiveSelf || section.Transform is not RectTransform rt)
                continue;
            float height = section.Height;
            rt.SizeDelta = new Vector2(rt.SizeDelta.X, height);
            rt.AnchoredPosition = new Vector2(0f, -y);
            y += height + StoreSectionUI.Spacing;
        }
        content.SizeDelta = new Vector2(content.SizeDelta.X, MathF.Max(y, 1f));
        m_culledAt = float.NaN;
        Cull();
    }

    // only the tiles in or next to the view are drawn; the others stay bound but inactive
    protected override void LateUpdate()
    {
        base.LateUpdate();
        if (m_content is { } content && content.AnchoredPosition.Y != m_culledAt)
            Cull();
    }

    private void Cull()
    {
        if (m_content is not { } content || m_tabController?.ScrollRect?.Transform is not RectTransform view)
            return;
        float top = content.AnchoredPosition.Y;
        m_culledAt = top;
        const float margin = 0f;
        foreach (StoreSectionUI section in m_sections)
        {
            if (section.IsAlive() && section.SceneObject.ActiveSelf)
                section.Cull(top - margin, top + view.SizeDelta.Y + margin);
        }
    }

    /// <summary>Plays the purchase sound of a product (the store's own controller).</summary>
    internal void PlayPurchaseSound(string productId) => m_purchaseAudio.OrNull()?.HandleUniqueAudio(productId);
}

/// <summary>A widget of the store that is not a product tile and refreshes its state when the store opens.</summary>
internal interface IStoreWidget
{
    void RefreshState();
}

/// <summary>
/// One section of the store's list: its header (the tab's marker) and its tiles, one under the
/// other. Tiles are made on demand by the section's factory and kept: a refresh shows the entries
/// on the first tiles of their kind and hides the rest.
/// </summary>
internal sealed class StoreSectionUI : Component
{
    public const float HeaderHeight = 90f;
    public const float TileHeight = 150f;
    public const float TileSpacing = 12f;
    public const float Spacing = 30f;

    public StorePopup.StoreCategories m_category;
    public RectTransform? m_tileParent;

    /// <summary>Room kept under the header for the section's widgets (the free daily pull), above the tiles.</summary>
    public float m_widgetHeight;

    /// <summary>Makes a tile under the parent: a platform product's, or a game-currency item's when true.</summary>
    public Func<RectTransform, bool, PurchasableProductUI>? TileFactory { get; set; }

    private readonly List<PurchasableProductUI> m_platformTiles = [];
    private readonly List<PurchasableProductUI> m_gameTiles = [];
    private readonly List<PurchasableProductUI> m_active = [];

    public int ShownCount => m_active.Count;

    /// <summary>Tiles made so far (shown or kept).</summary>
    internal int TilesMade => m_platformTiles.Count + m_gameTiles.Count;

    internal IReadOnlyList<PurchasableProductUI> ActiveTiles => m_active;

    public float Height => HeaderHeight + m_widgetHeight + m_active.Count * (TileHeight + TileSpacing);

    public void Show(IReadOnlyList<StoreEntry> entries)
    {
        m_active.Clear();
        int platform = 0, game = 0;
        foreach (StoreEntry entry in entries)
        {
            List<PurchasableProductUI> pool = entry.Item.GameCurrency ? m_gameTiles : m_platformTiles;
            int index = entry.Item.GameCurrency ? game++ : platform++;
            PurchasableProductUI? tile = index < pool.Count ? pool[index] : Make(entry.Item.GameCurrency);
            if (tile == null)
                continue;
            if (index >= pool.Count)
                pool.Add(tile);
            m_active.Add(tile);
        }
        for (int i = 0; i < m_active.Count; i++)
        {
            PurchasableProductUI tile = m_active[i];
            if (tile.Transform is RectTransform rt)
                rt.AnchoredPosition = new Vector2(0f, -(HeaderHeight + m_widgetHeight + i * (TileHeight + TileSpacing)));
            tile.Show(entries[i]);
            if (tile.SceneObject.Get<GachaStoreOffer>() is { } odds)
                odds.SetProduct(entries[i].Item.Id);
        }
        foreach (PurchasableProductUI tile in m_platformTiles.Concat(m_gameTiles))
        {
            if (!m_active.Contains(tile))
                tile.SceneObject.SetActive(false);
        }
    }

    /// <summary>Shows the tiles that reach into the content's band from <paramref name="from"/> to
    /// <paramref name="to"/> (distances from the content's top) and hides the others.</summary>
    public void Cull(float from, float to)
    {
        float top = Transform is RectTransform rt ? -rt.AnchoredPosition.Y : 0f;
        for (int i = 0; i < m_active.Count; i++)
        {
            float tileTop = top + HeaderHeight + m_widgetHeight + i * (TileHeight + TileSpacing);
            bool seen = tileTop < to && tileTop + TileHeight > from;
            if (m_active[i].SceneObject.ActiveSelf != seen)
                m_active[i].SceneObject.SetActive(seen);
        }
    }

    private PurchasableProductUI? Make(bool gameCurrency)
    {
        if (TileFactory == null || m_tileParent is not { } parent || !parent.SceneObject.IsAlive())
        {
            Log.Warning(LogID.KIV_UI, "The store section {0} has no tile factory; its products are not shown.", m_category.ToString());
            return null;
        }
        PurchasableProductUI tile = TileFactory(parent, gameCurrency);
        // a new tile waits for the cull to show it in view
        tile.SceneObject.SetActive(false);
        return tile;
    }
}
