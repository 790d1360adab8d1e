/*
 * Builds the catalogue popup's object tree in code and wires its parts to the popup component.
 * Register hands Build to the scene runtime, and Build creates the canvas root and panel, then
 * calls CellTemplate, Grid and Control, storing the component each returns in a field of the
 * popup. The private Tag, Label and Button helpers give the pieces a common look, with sprites
 * looked up by name in the Art sheet. The root is activated only as Build's last step, once the
 * fields and listeners are in place.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using KIV.Localisation;
using Tarnwick.Core.SceneObjectPool;
using Tarnwick.UI;
using static KIV.SceneKit;

namespace KIV;

/// <summary>The catalogue popup's scene: the preview, the slot's name between the arrows, the grid of skins and the buy-or-equip control.</summary>
internal static class CustomisableCataloguePopupScene
{
    public const string SceneName = "CustomisationCataloguePopup";
    // skins are bought with feathers: the popup lies under the currency canvas's place above the
    // dark overlays (its frame state asks for it), so the feather counter shows over its darkening
    private const int PopupSortingOrder = UIFrame.CURRENCY_CANVAS_ABOVE_DARKENATOR - 10;
    // the panel's top edge stays below the feather counter in the screen's top right corner
    private static readonly Vector2 s_panelPosition = new(0f, -150f);
    /// <summary>
    /// The default text colour; the in-use and regular-price labels replace it with white because
    /// they sit on coloured tags.
    /// </summary>
    private static readonly Color s_ink = new(0.12f, 0.16f, 0.3f);

    public static void Register(SceneRuntime scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        scenes.Register(SceneName, Build);
    }

    private static void Build(Scene scene)
    {
        // The runtime's build signature supplies the scene, but nothing below needs it.
        _ = scene;
        // the grid's cells come from the object pools; their manager lives in the scene
        if (!ObjectPoolManager.Exists)
            new SceneObject("Pools").Add<ObjectPoolManager>();
        RectTransform root = ShutCanvasRoot(SceneName, PopupSortingOrder, darkness: 0.6f);
        Image panelImage = PopupFrame("Panel", root, new Vector2(0.5f, 0.5f), s_panelPosition, new Vector2(960f, 1500f));
        RectTransform panel = panelImage.RectTransform!;
        Font? font = DefaultFont;
        CustomisableCataloguePopup popup = root.SceneObject.Add<CustomisableCataloguePopup>();
        popup.BlockMainScreenInput = true;
        popup.FrameStateOverride = new FrameStateOverride([new("DrawPCOverDarkenator", true)]);

        // the slot's name between the two arrows, the preview below
        Text name = SceneKit.Label(panel, font, "SlotName", new Vector2(0f, 660f), new Vector2(560f, 90f), 52, s_ink);
        name.FontStyle = FontStyle.Bold;
        CustomisablesNameInformationView nameView = name.SceneObject.Add<CustomisablesNameInformationView>();
        nameView.m_name = name.SceneObject.Add<LocaliseText>();
        popup.m_highlightName = nameView;
        // The arrows pass a step of -1 or 1 to OnArrowPress. They hang from the panel's top edge,
        // the name from its centre: with a panel 1500 high, 750 - 90 = 660, so all three share one
        // height. Changing the panel's height moves the arrows away from the name.
        Button(panel, font, "PreviousSlot", new Vector2(0.5f, 1f), new Vector2(-300f, -90f), new Vector2(110f, 90f), "<", null).OnClick.AddListener(() => popup.OnArrowPress(-1));
        Button(panel, font, "NextSlot", new Vector2(0.5f, 1f), new Vector2(300f, -90f), new Vector2(110f, 90f), ">", null).OnClick.AddListener(() => popup.OnArrowPress(1));
        Image preview = Add<Image>("Preview", panel, new Vector2(0.5f, 0.5f), new Vector2(0f, 440f), new Vector2(384f, 224f));
        preview.RaycastTarget = false;
        CustomisableSpriteInformationView previewView = preview.SceneObject.Add<CustomisableSpriteInformationView>();
        previewView.m_spriteRenderer = preview;
        popup.m_highlightSprite = previewView;

        popup.m_customisableOptionTemplate = CellTemplate(panel, font);
        popup.m_scroller = Grid(panel);
        popup.m_purchaseButtonState = Control(panel, font);

        Button(panel, font, "CloseButton", new Vector2(1f, 1f), new Vector2(-50f, -50f), new Vector2(80f, 80f), "X", null).OnClick.AddListener(popup.OnClosePopup);
        // Must stay last, so that the popup comes alive with its template, scroller, control and
        // views already assigned.
        root.SceneObject.SetActive(true);
    }

    private static CustomisableOption CellTemplate(RectTransform panel, Font? font)
    {
        var templates = new SceneObject("Cell templates", panel);
        // The holder is switched off, not the cell. The template therefore stays hidden and
        // asleep, while a copy put under an active parent shows without a separate SetActive on
        // it.
        templates.SetActive(false);
        RectTransform cell = RectTransform.Create("Cell", templates.Transform);
        cell.SizeDelta = new Vector2(270f, 250f);
        Image frame = cell.SceneObject.Add<Image>();
        frame.Sprite = Art.GetValueOrDefault("CellFrame") ?? PanelSprite();
        frame.Type = Image.ImageType.Sliced;
        // The marker is 282 by 262 around a cell of 270 by 250, which leaves a rim of 6 units on
        // each side. Resize both together.
        Image selected = Sliced("Selected", cell, Art.GetValueOrDefault("SelectedMarker") ?? PanelSprite(), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(282f, 262f));
        selected.RaycastTarget = false;
        Image sprite = Add<Image>("Skin", cell, new Vector2(0.5f, 0.5f), new Vector2(0f, 30f), new Vector2(192f, 112f));
        sprite.RaycastTarget = false;
        CustomisableSpriteInformationView spriteView = sprite.SceneObject.Add<CustomisableSpriteInformationView>();
        spriteView.m_spriteRenderer = sprite;

        CustomisablesAvailabilityStateInfoView availability = cell.SceneObject.Add<CustomisablesAvailabilityStateInfoView>();
        // The quantity, the in-use tag and the price all sit at (0, -70), so no two of them can be
        // shown at once without overlapping. The availability view receives all three below.
        Text quantity = Label(cell, font, "Quantity", new Vector2(0f, -70f), 30, NestKeys.FreeCopies);
        Image inUseTag = Tag(cell, "InUse", "InUseTag", new Vector2(0f, -70f), new Vector2(200f, 56f));
        Text inUse = Label(inUseTag.RectTransform!, font, "Label", new Vector2(8f, 0f), 28, NestKeys.InUse);
        inUse.Color = new Color(1f, 1f, 1f);
        Text price = Label(cell, font, "Price", new Vector2(0f, -70f), 30, NestKeys.Price);
        // during a sale a red tag in the cell's corner carries the regular price
        Image saleTag = Tag(cell, "Sale", "SaleTag", new Vector2(40f, 100f), new Vector2(200f, 50f));
        Text regular = Label(saleTag.RectTransform!, font, "RegularPrice", new Vector2(8f, 0f), 22, NestKeys.RegularPrice);
        regular.Color = new Color(1f, 1f, 1f);
        // Get finds a LocaliseText here because the local Label adds one to each text it makes;
        // the same holds for the regular price and the quantity.
        price.SceneObject.Add<CustomisePriceDisplayInfoView>().m_buttonText = price.SceneObject.Get<LocaliseText>();
        CustomiseSalePriceDisplayInfoView sale = saleTag.SceneObject.Add<CustomiseSalePriceDisplayInfoView>();
        sale.m_priceText = regular.SceneObject.Get<LocaliseText>();
        sale.m_gameObject = saleTag.SceneObject;
        // A fresh cell starts with only the price showing; the quantity and both tags wait for
        // their views to turn them on.
        quantity.SceneObject.SetActive(false);
        inUseTag.SceneObject.SetActive(false);
        saleTag.SceneObject.SetActive(false);
        availability.m_quantityText = quantity.SceneObject;
        availability.m_displayText = quantity.SceneObject.Get<LocaliseText>();
        availability.m_inUseText = inUseTag.SceneObject;
        availability.m_requiresPurchase = [price.SceneObject];
        // Left empty because this layout has no extra object for that state: the free copies are
        // shown through the quantity text above.
        availability.m_available = [];

        CustomisableOption option = cell.SceneObject.Add<CustomisableOption>();
        option.m_customisableDataComposite = cell.SceneObject.Add<CustomisableDataComposite>();
        option.m_spriteInfo = [spriteView];
        option.m_selected = selected.SceneObject;
        // each cell binds its own button when it wakes (a copy of the template is its own cell)
        cell.SceneObject.Add<KIVButton>();
        return option;
    }

    private static ScrollGrid Grid(RectTransform panel)
    {
        RectTransform viewRect = RectTransform.Create("Grid view", panel);
        // With its centre at -120 and a height of 760, the view spans 260 down to -500. Taking the
        // other positions as centres too, the preview ends at 440 - 112 = 328 and the bottom
        // buttons start at -590, so a taller grid soon runs into one or the other.
        viewRect.SetLayout(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(880f, 760f), new Vector2(0f, -120f));
        // Off while it is assembled, so that the scroller and its two listeners wake with the
        // scroll rect, the column profile and the grid already set.
        viewRect.SceneObject.SetActive(false);
        Image view = viewRect.SceneObject.Add<Image>();
        view.Sprite = WhiteSprite();
        view.Color = new Color(0.86f, 0.9f, 0.96f);
        viewRect.SceneObject.Add<RectMask2D>();
        RectTransform content = RectTransform.Create("Content", viewRect);
        ScrollRect scroll = viewRect.SceneObject.Add<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;
        ScrollGrid grid = viewRect.SceneObject.Add<ScrollGrid>();
        grid.ScrollRect = scroll;
        // The paddings leave 880 - 32 = 848 units of width. Three cells of 270 with two gaps of 16
        // need 842, so a wider cell or gap would no longer fit three across.
        grid.m_columnProfiles = new[] { new ScrollGrid.ColumnProfile(0f, new ScrollGrid.ColumnPreference(1, false), new ScrollGrid.ColumnPreference(1, false), new ScrollGrid.ColumnPreference(1, false)) };
        grid.m_cellSpacing = new Vector2(16f, 16f);
        grid.m_paddingLeft = 16f;
        grid.m_paddingRight = 16f;
        viewRect.SceneObject.Add<ScrollGridDragListener>().SetScrollGrid(grid);
        viewRect.SceneObject.Add<ScrollGridTransformChangeListener>().SetScrollGrid(grid);
        viewRect.SceneObject.SetActive(true);
        return grid;
    }

    private static CustomisablesPurchaseButtonState Control(RectTransform panel, Font? font)
    {
        // The control has an object of its own beside the buy button, the equip button and the
        // in-use label, so hiding any of those does not switch off the component that holds them.
        CustomisablesPurchaseButtonState control = RectTransform.Create("BuyOrEquip", panel).SceneObject.Add<CustomisablesPurchaseButtonState>();
        RectTransform spendRect = RectTransform.Create("SpendButton", panel);
        // Stretched over the whole panel with no margin, so the buy buttons' bottom anchor and
        // offset of 110 land exactly where the equip button sits.
        spendRect.SetLayout(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        KIVCurrencySpendButton spend = spendRect.SceneObject.Add<KIVCurrencySpendButton>();
        KIVButton active = Button(spendRect, font, "BuyActive", new Vector2(0.5f, 0f), new Vector2(0f, 110f), new Vector2(420f, 100f), null, new Color(0.55f, 0.8f, 0.5f));
        KIVButton inactive = Button(spendRect, font, "BuyInactive", new Vector2(0.5f, 0f), new Vector2(0f, 110f), new Vector2(420f, 100f), null, new Color(0.78f, 0.8f, 0.84f));
        spend.ActiveButton = active;
        // The buttons were made with a null mark, which is what makes Button add a LocaliseText
        // for this search to find. Inactive objects are included because the popup is still being
        // built.
        spend.ActiveCostText = active.SceneObject.GetInChildren<LocaliseText>(includeInactive: true);
        spend.InactiveButton = inactive;
        spend.InactiveCostText = inactive.SceneObject.GetInChildren<LocaliseText>(includeInactive: true);
        spend.SetTextKeyOverride(NestKeys.Buy);
        // without the feathers the grey button says so instead of offering the skin
        spend.InactiveTextKey = NestKeys.NotEnoughFeathers;
        // Only the active button spends; the inactive one gets no listener here.
        active.OnClick.AddListener(spend.OnSpendCurrency_Pressed);
        spend.SceneObject.SetActive(false);
        control.m_currencySpendButton = spend;

        KIVButton equip = Button(panel, font, "EquipButton", new Vector2(0.5f, 0f), new Vector2(0f, 110f), new Vector2(420f, 100f), null, new Color(0.55f, 0.75f, 0.95f));
        equip.SceneObject.GetInChildren<LocaliseText>(includeInactive: true)!.SetText(NestKeys.Equip);
        equip.OnClick.AddListener(control.OnEquipButtonPressed);
        // The spend button, the equip button and the in-use label all start hidden, since they
        // share the bottom of the panel and the skin's state is not known yet.
        equip.SceneObject.SetActive(false);
        control.m_canEquip = equip.SceneObject;
        Image inUseTag = Tag(panel, "InUseLabel", "InUseTag", new Vector2(0f, -620f), new Vector2(320f, 84f));
        Text inUse = Label(inUseTag.RectTransform!, font, "Label", new Vector2(10f, 0f), 40, NestKeys.InUse);
        inUse.Color = new Color(1f, 1f, 1f);
        inUseTag.SceneObject.SetActive(false);
        control.m_inUse = inUseTag.SceneObject;
        return control;
    }

    public const string ArtSheet = "Sprites/Catalogue";

    /// <summary>
    /// Looked up again on each read for the host current at that moment, so no sheet is kept in a
    /// static field after the host changes.
    /// </summary>
    private static IReadOnlyDictionary<string, Sprite> Art => GeneratedSheet.For(Engine.Hosting.EngineHost.Current, ArtSheet);

    private static Image Tag(RectTransform parent, string name, string sprite, Vector2 position, Vector2 size)
    {
        Image tag = Sliced(name, parent, Art.GetValueOrDefault(sprite), new Vector2(0.5f, 0.5f), position, size);
        // A tag is decoration: without raycasts, a press on it goes through to the cell or panel
        // behind.
        tag.RaycastTarget = false;
        return tag;
    }

    /// <summary>
    /// Makes a localised label 260 wide, its height following the font size: size 30 gives 48.
    /// Callers rely on the LocaliseText being on the same object as the text.
    /// </summary>
    private static Text Label(RectTransform parent, Font? font, string name, Vector2 position, int size, string key)
    {
        Text text = SceneKit.Label(parent, font, name, position, new Vector2(260f, size * 1.6f), size, s_ink);
        text.RaycastTarget = false;
        text.SceneObject.Add<LocaliseText>().Key = key;
        return text;
    }

    /// <summary>
    /// A mark is written as it stands, for signs such as the arrows; with null the label gets a
    /// LocaliseText and the caller must supply its key. A null colour gives the yellow default.
    /// </summary>
    private static KIVButton Button(RectTransform parent, Font? font, string name, Vector2 anchor, Vector2 position, Vector2 size, string? mark, Color? colour)
    {
        Image image = Sliced(name, parent, PanelSprite(), anchor, position, size);
        image.Color = colour ?? new Color(0.98f, 0.85f, 0.4f);
        Text label = SceneKit.Label(image.RectTransform!, font, "Label", Vector2.Zero, size, 38, s_ink);
        label.RaycastTarget = false;
        if (mark != null)
            label.text = mark;
        else
            label.SceneObject.Add<LocaliseText>();
        return image.SceneObject.Add<KIVButton>();
    }
}
