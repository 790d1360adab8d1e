/*
 * Builds the store and its popups in code as object trees, and wires their buttons to the popup
 * components. Register hands the scene runtime a builder for each scene name. A builder makes a
 * canvas root, a dark overlay and a panel (Framed does this for the popups over the store), then
 * creates the children and stores them in the popup's m_ fields, which the popup relies on
 * afterwards. BuildStore goes through StoreSections.Order and makes a section and a tab per entry.
 * Store sections and the ad-removal popup get their product tiles from the same Tile method.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Tarnwick.UI;
using KIV.Localisation;
using static KIV.SceneKit;
using StoreCategories = KIV.StorePopup.StoreCategories;

namespace KIV;

/// <summary>
/// The scenes of the store and its popups: the store (a tab bar over a scrolling list of sections
/// of product tiles), the transaction and multi-reward popups, the restore report, the ad-removal
/// offer, the purchase disclosure and the gacha odds.
/// </summary>
internal static class StoreScenes
{
    /// <summary>
    /// Register files the builders under these names, so code that opens a scene has to use the
    /// same string. The PopupViewName constants are separate: they are passed to CanvasRoot.
    /// </summary>
    public const string StoreScene = "StorePopup";
    public const string TransactionScene = "StoreTransactionPopup";
    public const string MultiRewardScene = "StoreMultiRewardPopup";
    public const string RestoreScene = "RestorePurchasesPopup";
    public const string RemoveAdsScene = "RemoveAdsPopup";
    public const string DisclosureScene = "PurchaseDisclosurePopup";
    public const string GachaOddsScene = "GachaOddsPopup";

    private const int SortingOrder = 200;
    // the popups over the store draw above it
    private const int OverStoreSortingOrder = 220;
    /// <summary>
    /// Used in BuildStore both for the height of the widget slot and for the space its section
    /// reserves, so the two stay equal when it changes.
    /// </summary>
    private const float StoreIVIGachaHeight = 200f;
    private static readonly Color Ink = new(0.12f, 0.16f, 0.3f);
    private static readonly Color Green = new(0.55f, 0.8f, 0.5f);
    private static readonly Color Grey = new(0.8f, 0.82f, 0.86f);
    private static readonly Color TileColour = new(0.88f, 0.92f, 0.98f);

    /// <summary>
    /// BuildTransaction takes a flag instead of the scene, so two lambdas let one builder serve
    /// both the single and the multi-reward names. A null runtime throws before anything is
    /// registered.
    /// </summary>
    public static void Register(SceneRuntime scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        scenes.Register(StoreScene, BuildStore);
        scenes.Register(TransactionScene, _ => BuildTransaction(false));
        scenes.Register(MultiRewardScene, _ => BuildTransaction(true));
        scenes.Register(RestoreScene, BuildRestore);
        scenes.Register(RemoveAdsScene, BuildRemoveAds);
        scenes.Register(DisclosureScene, BuildDisclosure);
        scenes.Register(GachaOddsScene, BuildGachaOdds);
    }

    /// <summary>
    /// The popup, the scroll content and the tab controller are made first because the section loop
    /// adds to each of them. Framed is not used, as it applies the sorting order of the popups that
    /// lie over the store.
    /// </summary>
    private static void BuildStore(Scene scene)
    {
        _ = scene;
        RectTransform root = CanvasRoot(StorePopup.PopupViewName, SortingOrder);
        Darkenator(root, 0.6f);
        RectTransform p = PopupScenes.Panel(root, new Vector2(1000f, 1640f));
        Font? font = DefaultFont;
        StorePopup popup = root.SceneObject.Add<StorePopup>();
        popup.BlockMainScreenInput = true;
        popup.m_purchaseAudio = root.SceneObject.Add<PurchaseAudioController>();
        Text title = Label(p, font, "Title", new Vector2(0f, 740f), new Vector2(900f, 90f), 60, Ink);
        title.FontStyle = FontStyle.Bold;
        Localise(title, StoreKeys.Title);

        RectTransform view = RectTransform.Create("Sections", p);
        // The pivot is the top edge, so y 560 is the top of the viewport and its 1240 units reach
        // down to -680, measured from the panel's centre. The tab bar, centred at 640 and 80 high,
        // ends at 600 and stays clear of the list.
        view.SetLayout(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 1f), new Vector2(940f, 1240f), new Vector2(0f, 560f));
        // Clips the sections to the viewport; without it, scrolled sections would draw over the
        // tabs and the close button.
        view.SceneObject.Add<RectMask2D>();
        RectTransform content = RectTransform.Create("Content", view);
        // Anchored along the viewport's top edge with a width delta of 0, so the content is as
        // wide as the viewport and extends downwards from its top. The height starts at one
        // viewport, 1240.
        content.SetLayout(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, 1240f), Vector2.Zero);
        ScrollRect scroll = view.SceneObject.Add<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;
        popup.m_content = content;

        ScrollTabController tabs = view.SceneObject.Add<ScrollTabController>();
        tabs.ScrollRect = scroll;
        tabs.ScrollDuration = 0.4f;
        popup.m_tabController = tabs;

        RectTransform bar = RectTransform.Create("Tabs", p);
        bar.SetLayout(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(960f, 80f), new Vector2(0f, 640f));
        // Six sections give 960 / 6 = 160 units per tab. Another entry in StoreSections.Order
        // narrows the tabs without a change here.
        float tabWidth = 960f / StoreSections.Order.Count;
        for (int i = 0; i < StoreSections.Order.Count; i++)
        {
            // Declared inside the loop so that each tab's click listener captures its own
            // category. One variable shared by the passes would send every tab to the last
            // section.
            StoreCategories category = StoreSections.Order[i];
            StoreSectionUI section = Section(content, font, category);
            popup.m_sections.Add(section);
            tabs.AddTab(category, section.SceneObject.Add<ScrollTab>());
            if (category == StoreCategories.GACHA)
            {
                // the free daily pull sits under the gacha header, above the boxes
                RectTransform slot = RectTransform.Create("Widgets", (RectTransform)section.Transform);
                slot.SetLayout(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(900f, StoreIVIGachaHeight), new Vector2(0f, -StoreSectionUI.HeaderHeight));
                // The slot hangs from the bottom of the header, so the section is told to reserve
                // the slot's 200 units plus one tile gap. Keep this in step with the slot's size,
                // or the tiles and the widgets can overlap.
                section.m_widgetHeight = StoreIVIGachaHeight + StoreSectionUI.TileSpacing;
                StoreIVIGacha.Place(slot, Vector2.Zero);
                OfferwallButton.Place(slot, new Vector2(335f, 0f));
                popup.m_widgetSlot = slot;
            }
            // Centres are measured from the left end of the bar: i = 0 gives -480 + 160 * 0.5 =
            // -400 and i = 5 gives 400. Taking 8 off the width makes each tab 152 wide on a pitch
            // of 160, which leaves a gap between neighbours.
            KIVButton tab = LabelButton(bar, font, "Tab" + category, PanelSprite(), new Vector2(0.5f, 0.5f),
                new Vector2(-480f + tabWidth * (i + 0.5f), 0f), new Vector2(tabWidth - 8f, 70f), Grey, 26, Ink, out Text tabLabel);
            Localise(tabLabel, StoreSections.TabTitleKey(category));
            tab.OnClick.AddListener(() => tabs.ScrollToTab(category));
            popup.m_tabButtons[category] = tab.SceneObject;
        }

        KIVButton close = LabelButton(p, font, "Close", PanelSprite(), new Vector2(0.5f, 0f), new Vector2(0f, 70f), new Vector2(280f, 90f), Green, 40, Ink, out Text closeLabel);
        Localise(closeLabel, ViewKeys.Button.Close);
        close.OnClick.AddListener(popup.ClosePopup);
    }

    /// <summary>A section: its header and the factory of its tiles, full width one under the other.</summary>
    private static StoreSectionUI Section(RectTransform content, Font? font, StoreCategories category)
    {
        RectTransform rt = RectTransform.Create(category.ToString(), content);
        // Stretches across the content and hangs from its top. Each section is created at the same
        // position with the same height of 300; stacking them is not done here.
        rt.SetLayout(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, 300f), Vector2.Zero);
        Text header = Label(rt, font, "Header", new Vector2(0.5f, 1f), new Vector2(0f, -45f), new Vector2(900f, 80f), 44, Ink);
        header.FontStyle = FontStyle.Bold;
        // The same key as on the tab, so the header and the tab cannot show different names.
        Localise(header, StoreSections.TabTitleKey(category));
        // No tile is made here. The section gets a factory that remembers the font and the
        // category, and the caller of the factory supplies the parent and the gameCurrency choice.
        StoreSectionUI section = rt.SceneObject.Add<StoreSectionUI>();
        section.m_category = category;
        section.m_tileParent = rt;
        // gacha tiles have the odds button; the offers' tiles too, shown on the egg offers only
        section.TileFactory = (parent, gameCurrency) => Tile(parent, font, gameCurrency, category is StoreCategories.GACHA or StoreCategories.LTO, category == StoreCategories.LTO);
        return section;
    }

    /// <summary>A product tile: name, new badge, owned and pending marks, the buy button with the price, and an odds button on gacha tiles.</summary>
    internal static PurchasableProductUI Tile(RectTransform parent, Font? font, bool gameCurrency, bool odds, bool eggOffersOnly = false)
    {
        Image back = Sliced("Tile", parent, PanelSprite(), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(900f, StoreSectionUI.TileHeight));
        back.Color = TileColour;
        RectTransform t = back.RectTransform!;
        // With the pivot on the top edge, a tile's AnchoredPosition says where its top lies, so
        // tiles can be stacked by going down TileHeight plus a gap per step, as BuildRemoveAds
        // does.
        t.Pivot = new Vector2(0.5f, 1f);
        // Both kinds are handled through PurchasableProductUI, so all the wiring below, including
        // the buy listener, applies to either.
        PurchasableProductUI tile = gameCurrency ? back.SceneObject.Add<GameCurrencyPurchasableItem>() : back.SceneObject.Add<PurchasableProductUI>();
        Text name = Label(t, font, "Name", new Vector2(-160f, 0f), new Vector2(540f, 70f), 38, Ink);
        name.Alignment = TextAnchor.MiddleLeft;
        // The name gets a LocaliseText without a key because the product is not known here; the
        // fixed texts go through Localise with theirs.
        tile.m_nameText = name.SceneObject.Add<LocaliseText>();
        KIVButton buy = LabelButton(t, font, "Buy", PanelSprite(), new Vector2(0.5f, 0.5f), new Vector2(310f, 0f), new Vector2(240f, 90f), Green, 32, Ink, out Text price);
        tile.m_buyButton = buy;
        tile.m_priceText = price;
        buy.OnClick.AddListener(tile.OnBuyPressed);
        // Has the same centre and width as the buy button, so the two cover each other if both
        // show. Nothing here chooses between them; the tile has both as fields.
        Text owned = Label(t, font, "Owned", new Vector2(310f, 0f), new Vector2(240f, 80f), 34, new Color(0.25f, 0.55f, 0.3f));
        Localise(owned, StoreKeys.Owned);
        tile.m_ownedMark = owned.SceneObject;
        Text pending = Label(t, font, "Pending", new Vector2(-160f, -50f), new Vector2(540f, 40f), 26, new Color(0.7f, 0.45f, 0.15f));
        pending.Alignment = TextAnchor.MiddleLeft;
        Localise(pending, StoreKeys.PaymentPending);
        tile.m_pendingMark = pending.SceneObject;
        Image badge = Sliced("NewBadge", t, PanelSprite(), new Vector2(0f, 1f), new Vector2(20f, -20f), new Vector2(34f, 34f));
        badge.Color = new Color(0.92f, 0.3f, 0.25f);
        // The badge is decoration over the tile's corner and must not catch pointer input meant
        // for what lies below it.
        badge.RaycastTarget = false;
        tile.m_newBadge = badge.SceneObject.Add<NewBadgeController>();
        // The offer component goes on the tile's own object, beside the product component. Without
        // odds neither it nor the button exists, so code that looks for it must accept its
        // absence. Offer (LTO) tiles do get the button, together with the flag that limits it to
        // egg offers.
        if (odds)
        {
            GachaStoreOffer offer = back.SceneObject.Add<GachaStoreOffer>();
            KIVButton info = LabelButton(t, font, "Odds", PanelSprite(), new Vector2(0.5f, 0.5f), new Vector2(120f, 0f), new Vector2(120f, 70f), Grey, 26, Ink, out Text oddsLabel);
            Localise(oddsLabel, StoreKeys.Odds);
            info.OnClick.AddListener(offer.OnInfoPressed);
            (offer.m_infoButton, offer.m_eggOffersOnly) = (info.SceneObject, eggOffersOnly);
        }
        return tile;
    }

    /// <summary>
    /// One layout serves both popups because StoreMultiRewardPopup is also a StoreTransactionPopup.
    /// The flag chooses the component type, view name, panel size and title.
    /// </summary>
    private static void BuildTransaction(bool multi)
    {
        // Height of the title, from which the body is placed 110 lower: 300 puts the body at 190
        // in the 760-high panel, 170 puts it at 60 in the 520-high one.
        float top = multi ? 300f : 170f;
        (StoreTransactionPopup popup, RectTransform p, Font? font) = multi
            ? Framed<StoreMultiRewardPopup>(StoreMultiRewardPopup.PopupViewName, new Vector2(820f, 760f), StoreKeys.MultiRewardTitle, top)
            : Framed<StoreTransactionPopup>(StoreTransactionPopup.PopupViewName, new Vector2(820f, 520f), StoreKeys.TransactionTitle, top);
        popup.m_purchaseAudio = popup.SceneObject.Add<PurchaseAudioController>();
        popup.m_bodyText = Localise(Label(p, font, "Body", new Vector2(0f, top - 110f), new Vector2(740f, 100f), 36, Ink), StoreKeys.TransactionBody);
        // The test also yields the typed variable that the row fields need. The single popup has
        // no rows area.
        if (popup is StoreMultiRewardPopup bundle)
        {
            RectTransform rows = Rect("Rows", p, new Vector2(0.5f, 0.5f), new Vector2(0f, 60f), new Vector2(700f, 300f));
            bundle.m_rows = rows;
            bundle.m_rowTemplate = Label(rows, font, "Row", new Vector2(0.5f, 1f), new Vector2(0f, -30f), new Vector2(700f, 56f), 34, Ink);
        }
        PopupScenes.OkButton(p, font).OnClick.AddListener(popup.ClosePopup);
    }

    private static void BuildRestore(Scene scene)
    {
        _ = scene;
        (RestorePurchasesPopup popup, RectTransform p, Font? font) = Framed<RestorePurchasesPopup>(RestorePurchasesPopup.PopupViewName, new Vector2(820f, 760f), StoreKeys.RestoreTitle, 300f);
        // The list and the message for an empty result are both centred at y 40 and would
        // overprint each other if shown together, so the popup gets both as fields to pick from.
        popup.m_listText = Label(p, font, "Restored", new Vector2(0f, 40f), new Vector2(740f, 380f), 34, Ink);
        popup.m_noneText = Localise(Label(p, font, "None", new Vector2(0f, 40f), new Vector2(740f, 80f), 36, Ink), StoreKeys.RestoreNone);
        PopupScenes.OkButton(p, font).OnClick.AddListener(popup.ClosePopup);
    }

    private static void BuildRemoveAds(Scene scene)
    {
        _ = scene;
        (RemoveAdsPopup popup, RectTransform p, Font? font) = Framed<RemoveAdsPopup>(RemoveAdsPopup.PopupViewName, new Vector2(960f, 700f), StoreKeys.RemoveAdsTitle, 270f);
        RectTransform list = Rect("Products", p, new Vector2(0.5f, 0.5f), new Vector2(0f, 30f), new Vector2(900f, 330f));
        // Tiles are made at once, without a factory, because the products are a fixed array. They
        // are appended in its order, so m_tiles[i] lines up with Products[i]; keep that when
        // changing the loop.
        for (int i = 0; i < RemoveAdsPopup.Products.Length; i++)
        {
            PurchasableProductUI tile = Tile(list, font, gameCurrency: false, odds: false);
            ((RectTransform)tile.Transform).AnchoredPosition = new Vector2(0f, 165f - i * (StoreSectionUI.TileHeight + 20f));
            popup.m_tiles.Add(tile);
        }
        PopupScenes.OkButton(p, font).OnClick.AddListener(popup.ClosePopup);
    }

    /// <summary>
    /// Has no OK button: the ways out are OnCancel and OnContinue, so the popup learns which one
    /// the player chose.
    /// </summary>
    private static void BuildDisclosure(Scene scene)
    {
        _ = scene;
        (PurchaseDisclosurePopup popup, RectTransform p, Font? font) = Framed<PurchaseDisclosurePopup>(PurchaseDisclosurePopup.PopupViewName, new Vector2(820f, 560f), StoreKeys.DisclosureTitle, 180f);
        Localise(Label(p, font, "Body", new Vector2(0f, 40f), new Vector2(740f, 160f), 34, Ink), StoreKeys.DisclosureBody);
        PopupScenes.Button(p, font, "Cancel", new Vector2(-170f, 75f), Grey, StoreKeys.Cancel).OnClick.AddListener(popup.OnCancel);
        PopupScenes.Button(p, font, "Continue", new Vector2(170f, 75f), Green, StoreKeys.Continue).OnClick.AddListener(popup.OnContinue);
    }

    /// <summary>
    /// Lays out the contents line at the top, then the charm odds list, and over the same space the
    /// part odds. Rows are built once as templates, and each view gets a template and the container
    /// to fill.
    /// </summary>
    private static void BuildGachaOdds(Scene scene)
    {
        _ = scene;
        (GachaOddsPopup popup, RectTransform p, Font? font) = Framed<GachaOddsPopup>(GachaOddsPopup.PopupViewName, new Vector2(820f, 900f), StoreKeys.GachaOddsTitle, 370f);
        // Sprites by name. The GetValueOrDefault lookups below give null for an absent name, so a
        // sheet without CharmParts leaves an icon without a sprite instead of stopping the build
        // with an exception.
        Dictionary<string, Sprite> rewards = Sheet("Sprites/Rewards");

        // what the product gives: one line per egg or gacha line
        popup.m_contentsTitle = Localise(Label(p, font, "ContentsTitle", new Vector2(0f, 290f), new Vector2(700f, 50f), 30, Ink), RewardKeys.ContentsTitle).SceneObject;
        RectTransform contents = Rect("Contents", p, new Vector2(0.5f, 0.5f), new Vector2(0f, 225f), new Vector2(700f, 70f));
        Row(contents, 20f);
        RectTransform line = Rect("Line", contents, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420f, 70f));
        GachaContentUI content = line.SceneObject.Add<GachaContentUI>();
        Image charm = Add<Image>("CharmIcon", line, new Vector2(0.5f, 0.5f), new Vector2(-170f, 0f), new Vector2(64f, 64f));
        charm.Sprite = rewards.GetValueOrDefault("CharmParts");
        charm.PreserveAspect = true;
        content.m_charmIcon = charm.SceneObject;
        // Lies exactly over the charm icon, as a line is for one or the other. The charm's sprite
        // is fixed, so its object is enough to show or hide it; the egg has no sprite yet, so its
        // Image is kept to receive one.
        Image egg = Add<Image>("EggIcon", line, new Vector2(0.5f, 0.5f), new Vector2(-170f, 0f), new Vector2(64f, 64f));
        egg.PreserveAspect = true;
        content.m_eggIcon = egg;
        Text amount = Label(line, font, "Quantity", new Vector2(-60f, 0f), new Vector2(140f, 60f), 36, Ink);
        amount.FontStyle = FontStyle.Bold;
        content.m_quantity = Localise(amount, RewardKeys.SingleQuantity);
        Text kind = Label(line, font, "Type", new Vector2(100f, 0f), new Vector2(200f, 60f), 32, Ink);
        kind.Alignment = TextAnchor.MiddleLeft;
        content.m_type = Localise(kind, RewardKeys.Charms);
        popup.m_contentTemplate = content;
        popup.m_contents = contents;

        // the gacha's odds, one row per charm it can give
        popup.m_oddsTitle = Localise(Label(p, font, "OddsTitle", new Vector2(0f, 160f), new Vector2(700f, 50f), 30, Ink), RewardKeys.OddsChances);
        RectTransform rows = Rect("Odds", p, new Vector2(0.5f, 0.5f), new Vector2(0f, -95f), new Vector2(700f, 450f));
        // Stacks the rows without resizing or stretching them, so each keeps its own 700 by 48.
        // Nine rows need 432 of the 450 units; a tenth would pass the lower edge.
        VerticalLayoutGroup column = rows.SceneObject.Add<VerticalLayoutGroup>();
        column.ChildAlignment = TextAnchor.UpperCenter;
        (column.ChildControlWidth, column.ChildControlHeight, column.ChildForceExpandWidth, column.ChildForceExpandHeight) = (false, false, false, false);
        RectTransform rowRect = Rect("Row", rows, new Vector2(0.5f, 1f), new Vector2(0f, -24f), new Vector2(700f, 48f));
        CharmOddsRow row = rowRect.SceneObject.Add<CharmOddsRow>();
        Image charmIcon = Add<Image>("CharmIcon", rowRect, new Vector2(0.5f, 0.5f), new Vector2(-322f, 0f), new Vector2(46f, 46f));
        charmIcon.Sprite = rewards.GetValueOrDefault("CharmParts");
        charmIcon.PreserveAspect = true;
        charmIcon.RaycastTarget = false;
        row.m_icon = charmIcon.SceneObject.Add<AbilitySpriteComposite>();
        row.m_icon.m_abilityIcon = charmIcon;
        Text name = Label(rowRect, font, "Name", new Vector2(-90f, 0f), new Vector2(380f, 48f), 30, Ink);
        name.Alignment = TextAnchor.MiddleLeft;
        row.m_name = name.SceneObject.Add<LocaliseText>();
        row.m_percent = Label(rowRect, font, "Odds", new Vector2(230f, 0f), new Vector2(220f, 48f), 30, Ink);
        row.m_percent.Alignment = TextAnchor.MiddleRight;
        // Only a pattern for the view to work from; left active, it would show as an empty row.
        rowRect.SceneObject.SetActive(false);
        GachaProbabilityInfoView view = rows.SceneObject.Add<GachaProbabilityInfoView>();
        view.m_itemTemplate = row;
        view.m_container = rows;
        popup.m_odds = view;

        // or the part odds, in the same place: an egg offer's heads, or the set of the week's
        RectTransform parts = Rect("Parts", p, new Vector2(0.5f, 0.5f), new Vector2(0f, -80f), new Vector2(700f, 420f));
        popup.m_partSection = parts.SceneObject;
        (PartOddsInformationView offerParts, RectTransform offerColumn) = PartColumn<PartOddsInformationView>(parts, "OfferParts");
        (offerParts.m_itemTemplate, offerParts.m_container) = (PartRow(offerColumn, font), offerColumn);
        popup.m_offerParts = offerParts;
        (GachaOddsInfoView setParts, RectTransform setColumn) = PartColumn<GachaOddsInfoView>(parts, "SetParts");
        (setParts.m_itemTemplate, setParts.m_container) = (PartRow(setColumn, font), setColumn);
        popup.m_setParts = setParts;
        // Switches off both part columns together, as they are children of this object; the charm
        // odds stay active.
        parts.SceneObject.SetActive(false);
        PopupScenes.OkButton(p, font).OnClick.AddListener(popup.ClosePopup);
    }

    /// <summary>
    /// Both columns stretch over the same parent, so their rows share one area. The view is
    /// returned with its column because the caller still has to set the template and the container,
    /// and the template needs the column as its parent. Thirteen rows of 32 take 416 of the 420
    /// units.
    /// </summary>
    private static (T View, RectTransform Column) PartColumn<T>(RectTransform parent, string name) where T : Component, new()
    {
        RectTransform column = Stretch(name, parent);
        VerticalLayoutGroup layout = column.SceneObject.Add<VerticalLayoutGroup>();
        layout.ChildAlignment = TextAnchor.UpperCenter;
        (layout.ChildControlWidth, layout.ChildControlHeight, layout.ChildForceExpandWidth, layout.ChildForceExpandHeight) = (false, false, false, false);
        return (column.SceneObject.Add<T>(), column);
    }

    // one part's odds row: its name and its share
    private static SingleOddsUI PartRow(RectTransform column, Font? font)
    {
        RectTransform rowRect = Rect("Row", column, new Vector2(0.5f, 1f), new Vector2(0f, -16f), new Vector2(700f, 32f));
        SingleOddsUI row = rowRect.SceneObject.Add<SingleOddsUI>();
        // Neither label has a localising component, so whatever fills the row must supply finished
        // text.
        row.m_labelText = Label(rowRect, font, "Name", new Vector2(-110f, 0f), new Vector2(460f, 36f), 22, Ink);
        row.m_labelText.Alignment = TextAnchor.MiddleLeft;
        row.m_oddsText = Label(rowRect, font, "Odds", new Vector2(230f, 0f), new Vector2(220f, 36f), 22, Ink);
        row.m_oddsText.Alignment = TextAnchor.MiddleRight;
        // Inactive like the charm row, and for the same reason. Each column has its own template.
        rowRect.SceneObject.SetActive(false);
        return row;
    }

    /// <summary>A popup over the store: its canvas, dark overlay, panel and bold title; the view on the root.</summary>
    private static (T Popup, RectTransform Panel, Font? Font) Framed<T>(string viewName, Vector2 size, string titleKey, float titleY) where T : KIVPopup, new()
    {
        RectTransform root = CanvasRoot(viewName, OverStoreSortingOrder);
        Darkenator(root, 0.6f);
        RectTransform p = PopupScenes.Panel(root, size);
        Font? font = DefaultFont;
        T popup = root.SceneObject.Add<T>();
        popup.BlockMainScreenInput = true;
        // 80 less than the panel, which leaves 40 on each side: 740 in the 820-wide panels, the
        // width of their body texts.
        Text title = Label(p, font, "Title", new Vector2(0f, titleY), new Vector2(size.X - 80f, 90f), 56, Ink);
        title.FontStyle = FontStyle.Bold;
        Localise(title, titleKey);
        // No way out is wired here; each caller adds its buttons and connects them to the returned
        // popup.
        return (popup, p, font);
    }
}
