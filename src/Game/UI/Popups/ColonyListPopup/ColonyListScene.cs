/*
 * Builds the colony list popup as a tree of scene objects and wires it by hand: each control is
 * created, given its listener, and stored in a field of the popup or of the helper component that
 * drives it. Register only hands Build to the scene runtime, and all the work happens when the
 * runtime calls it. Build makes the root inactive, fills every section from the title down to the
 * sacrifice confirmation, and activates the root last, when the references are in place. Row
 * builds the single list row used as a template, and the small helpers at the end place children
 * by offset from their parent's centre.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using KIV.Localisation;
using KIV.UI.ColonyList;
using KIV.UI.Popups.Components;
using Tarnwick.UI;
using Tarnwick.UI.SmartText;
using static KIV.SceneKit;

namespace KIV.UI.Popups;

/// <summary>
/// The "ColonyListPopup" scene: the panel with its title, the two tabs, the counters, the sorting
/// controls, the scrolling rows (each a name, a tick that also ticks by dragging, a heart and a
/// favourite's disabled tick) and the action elements with the sacrifice confirmation.
/// </summary>
internal static class ColonyListScene
{
    /// <summary>
    /// The root object takes the same name from ColonyListPopup.ViewName, so the scene and its root
    /// stay in step if that constant changes.
    /// </summary>
    public const string SceneName = ColonyListPopup.ViewName;

    private static readonly Color PanelInk = new(0.12f, 0.16f, 0.3f);
    private static readonly Color ButtonColour = new(0.98f, 0.93f, 0.75f);
    private static readonly Color ButtonInk = new(0.3f, 0.2f, 0.05f);
    private static readonly Color RowColour = new(0.95f, 0.96f, 1f);

    /// <summary>
    /// Top-to-bottom order of the dropdown's entries. Each type needs the key of its own caption,
    /// because that key is also what the header shows once the order is chosen. The dropdown's size
    /// and the spacing in the loop below are set for six entries.
    /// </summary>
    private static readonly (SortingType Type, string Key)[] s_orders =
    [
        (SortingType.Newest, ColonyListKeys.SortNewest), (SortingType.Name, ColonyListKeys.SortName), (SortingType.RarityOverall, ColonyListKeys.SortPower),
        (SortingType.RarityHead, ColonyListKeys.SortHead), (SortingType.RarityBody, ColonyListKeys.SortBody), (SortingType.RarityWing, ColonyListKeys.SortWing),
    ];

    /// <summary>
    /// Nothing is built here, so registering is cheap and needs no font or sprites yet. A null
    /// runtime throws at once.
    /// </summary>
    public static void Register(SceneRuntime scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        scenes.Register(SceneName, Build);
    }

    private static void Build(Scene scene)
    {
        _ = scene;
        Font? font = DefaultFont;
        Dictionary<string, Sprite> widgets = Sheet("Sprites/Widgets");
        var rootObject = new SceneObject(ColonyListPopup.ViewName);
        // The tree stays inactive while it is put together. Components are added first and get
        // their fields afterwards, and some, such as the sorting group, read those fields in
        // Awake, so activating earlier would let them start with empty references.
        rootObject.SetActive(false);
        ColonyListPopup popup = rootObject.Add<ColonyListPopup>();
        popup.BlockMainScreenInput = true;
        // Offsets below count from the panel's centre: with a size of 1000 by 1640, x runs from
        // -500 to 500 and y from -820 to 820, up being positive.
        RectTransform panel = PopupPanel(rootObject, 200, widgets, new Vector2(1000f, 1640f));

        // narrower than the panel: the close button sits in its top right corner
        // the lamps tab's title is a whole sentence: it shrinks to fit rather than lose its end
        SmartTextPro title = Title(panel, "Title", new Vector2(0f, 740f), new Vector2(760f, 90f), 54, PanelInk);
        title.resizeTextMinSize = 28;
        popup.m_titleText = title.SceneObject.Add<LocaliseSmartText>();
        KIVButton close = Button(panel, font, widgets, "Close", "X", new Vector2(440f, 760f), new Vector2(90f, 90f));
        close.OnClick.AddListener(popup.ClosePopup);

        // tabs and counters
        ColonyListTab tabs = panel.SceneObject.Add<ColonyListTab>();
        // The tab component sits on the panel and not on either button, since it looks after both.
        // It needs the popup reference to pass a tab change on.
        tabs.m_colonyListPopup = popup;
        KIVButton colonyTab = Button(panel, font, widgets, "Colony tab", "", new Vector2(-230f, 640f), new Vector2(420f, 90f), ViewKeys.Hub.Colony);
        KIVButton lampTab = Button(panel, font, widgets, "Storage tab", "", new Vector2(230f, 640f), new Vector2(420f, 90f), ColonyListKeys.StorageTab);
        // The tab index is fixed here: 0 is the colony and 1 is the lamps. The listeners are the
        // only link between a button and its index, so swapping the buttons' places doesn't change
        // what they select.
        colonyTab.OnClick.AddListener(() => tabs.OnTabSelected(0));
        lampTab.OnClick.AddListener(() => tabs.OnTabSelected(1));
        tabs.m_colonySelectedState = Underline(colonyTab);
        tabs.m_storageSelectedState = Underline(lampTab);
        // The lamp button is handed over twice: the tab component gets its scene object, the popup
        // gets the button itself. Both must refer to the same control.
        tabs.m_storageTab = lampTab.SceneObject;
        popup.m_lampTab = lampTab;
        Image padlock = Add<Image>("Lock", lampTab.RectTransform!, new Vector2(170f, 0f), new Vector2(56f, 56f));
        padlock.Sprite = widgets.GetValueOrDefault("IconLock");
        // The padlock lies on top of the tab button. With raycasts off, a press on it still
        // reaches the button beneath.
        padlock.RaycastTarget = false;
        popup.m_lampLockIcon = padlock.SceneObject;
        popup.m_colonyLimit = Counter(panel, font, "Colony count", new Vector2(-230f, 575f));
        // under its tab, so it hides with the tab while lamps can't be used
        popup.m_lampLimit = Counter(lampTab.RectTransform!, font, "Storage count", new Vector2(0f, -65f));

        // sorting
        RectTransform sortRow = Rect("Sorting", panel, new Vector2(0f, 500f), new Vector2(900f, 80f));
        // The group must sit on an ancestor of the order buttons, because each of them finds it by
        // walking up its parents. Moving the dropdown out of this row would leave the buttons
        // without a group, and their presses would do nothing.
        ColonyListSortingGroup sorting = sortRow.SceneObject.Add<ColonyListSortingGroup>();
        // The two refer to each other: the group sorts the popup's current ducks in place and then
        // asks the popup to redraw them.
        sorting.m_popup = popup;
        popup.m_sortingGroup = sorting;
        // The caption starts as "newest" to agree with the first order in ColonyListSortingData.
        // Change both together.
        KIVButton header = Button(sortRow, font, widgets, "Sort button", "", new Vector2(-120f, 0f), new Vector2(360f, 76f), ColonyListKeys.SortNewest);
        header.OnClick.AddListener(sorting.OnSortButtonPressed);
        // The search must include inactive objects, as the whole tree is still inactive here. It
        // finds a LocaliseText only because the button was given a key.
        sorting.m_sortButtonText = header.GetInChildren<LocaliseText>(true);
        KIVButton direction = Button(sortRow, font, widgets, "Direction", "", new Vector2(160f, 0f), new Vector2(120f, 76f));
        direction.OnClick.AddListener(sorting.AscendingButtonPressed);
        // Both arrows fill the same spot on the direction button. The group's Refresh leaves one
        // of them showing: up for ascending, down for descending.
        sorting.m_sortAscendingIcon = Label(direction.RectTransform!, font, "Up", Vector2.Zero, new Vector2(120f, 76f), 40, ButtonInk).SceneObject;
        sorting.m_sortAscendingIcon.Get<Text>()!.text = "^";
        sorting.m_sortDescendingIcon = Label(direction.RectTransform!, font, "Down", Vector2.Zero, new Vector2(120f, 76f), 40, ButtonInk).SceneObject;
        sorting.m_sortDescendingIcon.Get<Text>()!.text = "v";
        // The centre is 280 below the sort row's and the height is 480, so the top edge lies at
        // -280 + 240 = -40, exactly the bottom edge of the 80 high row. The list therefore opens
        // straight under the header and over the first rows.
        Image dropdown = Sliced("Dropdown", sortRow, widgets.GetValueOrDefault("Panel"), Middle, new Vector2(-120f, -280f), new Vector2(380f, 480f));
        for (int i = 0; i < s_orders.Length; i++)
        {
            // Entries step down by 78 from 200: 200, 122, 44, -34, -112, -190. The last one, 70
            // high, ends at -225, just inside the dropdown's lower edge at -240. A seventh would
            // be centred at -268 and fall outside, so a new order needs a taller dropdown or a
            // smaller step.
            KIVButton order = Button(dropdown.RectTransform!, font, widgets, "Order " + s_orders[i].Type, "", new Vector2(0f, 200f - i * 78f), new Vector2(340f, 70f), s_orders[i].Key);
            ColonyListSortingButton sortButton = order.SceneObject.Add<ColonyListSortingButton>();
            sortButton.m_sortingType = s_orders[i].Type;
            sortButton.m_textKey = s_orders[i].Key;
            sortButton.m_text = order.GetInChildren<LocaliseText>(true);
            sortButton.m_activeContent = Underline(order);
            // The button component is declared inside the loop, so each listener is bound to its
            // own entry.
            order.OnClick.AddListener(sortButton.OnButtonPressed);
            // The group's Awake collects the buttons under the dropdown again and replaces this
            // list when it finds any. A button placed elsewhere and only added here would be
            // dropped then.
            sorting.m_buttons.Add(sortButton);
        }
        sorting.m_sortDropdown = dropdown.SceneObject;
        dropdown.SceneObject.SetActive(false);

        // the rows
        RectTransform viewport = Rect("Viewport", panel, new Vector2(0f, -20f), new Vector2(900f, 940f));
        // Rows that scroll past the viewport's edges are clipped here, so they don't run over the
        // sorting controls or the action buttons.
        viewport.SceneObject.Add<RectMask2D>();
        // Almost invisible, but it gives the pointer something to hit in the gaps between rows, so
        // a drag that starts there can still scroll the list.
        viewport.SceneObject.Add<Image>().Color = new Color(1f, 1f, 1f, 0.01f);
        RectTransform content = RectTransform.Create("Content", viewport);
        // Stretched across the viewport's width and hung from its top edge, with the pivot at the
        // top, so added rows make the content grow downwards and the first row keeps its place.
        content.SetLayout(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, 0f), Vector2.Zero);
        VerticalLayoutGroup rows = content.SceneObject.Add<VerticalLayoutGroup>();
        rows.Spacing = 10f;
        rows.ChildControlWidth = true;
        // Rows keep their own height while the group sets their width. With the fitter below, the
        // content's height follows the active rows: ten rows take 10 * 160 + 9 * 10 = 1690,
        // against 940 visible.
        rows.ChildControlHeight = false;
        rows.ChildForceExpandWidth = true;
        content.SceneObject.Add<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        ScrollRect scroll = viewport.SceneObject.Add<ScrollRect>();
        scroll.Content = content;
        scroll.Viewport = viewport;
        scroll.Horizontal = false;
        popup.m_scrollRect = scroll;
        popup.m_contentParent = content;
        // The template lives in the content itself but is inactive, so the layout gives it no
        // space.
        popup.m_colonyListTemplate = Row(content, font, widgets);
        // the sort row's dropdown opens over the rows
        sortRow.SetAsLastSibling();

        // the action elements
        Text tip = Label(panel, font, "Tip", new Vector2(0f, -600f), new Vector2(860f, 70f), 36, PanelInk);
        tip.SceneObject.Add<LocaliseText>().SetText(ColonyListKeys.Tip);
        // The action elements reach the popup through this list, so a new one has to be added here
        // as well as built. The tip, the home button and the lamp button are all centred at (0,
        // -600) and would cover each other if shown together.
        popup.m_colonyListElements.Add(tip.SceneObject.Add<ColonyListTip>());

        KIVButton clone = Button(panel, font, widgets, "Clone button", "", new Vector2(-330f, -600f), new Vector2(260f, 100f), ColonyListKeys.CloneMain, "0", "3");
        ColonyListCloneButton cloneElement = clone.SceneObject.Add<ColonyListCloneButton>();
        cloneElement.m_button = clone;
        cloneElement.m_cloneText = clone.GetInChildren<LocaliseText>(true);
        // The element holds two captions, one for each tab. Both keys are set here, while the
        // button itself starts with the main one.
        cloneElement.m_keyMain = ColonyListKeys.CloneMain;
        cloneElement.m_keyLamp = ColonyListKeys.CloneLamp;
        cloneElement.m_textWrongColor = new Color(0.85f, 0.2f, 0.15f);
        // The tint is applied to the button's own background image. The null-forgiving Get relies
        // on the button helper putting that image on the same object as the button.
        cloneElement.m_tintGraphics.Add(clone.Get<Image>()!);
        clone.OnClick.AddListener(popup.OnClonePressed);
        popup.m_colonyListElements.Add(cloneElement);

        KIVButton home = Button(panel, font, widgets, "Colony button", "", new Vector2(0f, -600f), new Vector2(280f, 100f), ColonyListKeys.ToMain);
        ColonyListColonyButton homeElement = home.SceneObject.Add<ColonyListColonyButton>();
        homeElement.m_button = home;
        homeElement.m_tintGraphics.Add(home.Get<Image>()!);
        homeElement.m_duckLimitUI = Counter(home.RectTransform!, font, "Count", new Vector2(0f, -70f));
        // The home and lamp buttons share this handler and pass no direction, so where the ducks
        // go is for the popup to work out and not for the button.
        home.OnClick.AddListener(popup.MoveDuck);
        popup.m_colonyListElements.Add(homeElement);

        KIVButton lamp = Button(panel, font, widgets, "Lamp button", "", new Vector2(0f, -600f), new Vector2(280f, 100f), ColonyListKeys.ToLamp);
        ColonyListLampButton lampElement = lamp.SceneObject.Add<ColonyListLampButton>();
        lampElement.m_button = lamp;
        lampElement.m_tintGraphics.Add(lamp.Get<Image>()!);
        lampElement.m_duckLimitUI = Counter(lamp.RectTransform!, font, "Count", new Vector2(0f, -70f));
        KIVButton store = Button(lamp.RectTransform!, font, widgets, "Store link", "+", new Vector2(160f, 40f), new Vector2(70f, 70f));
        // The link is a child of the lamp button but a button of its own with its own listener,
        // leading to the store and not to MoveDuck.
        store.OnClick.AddListener(lampElement.DeeplinkToStore);
        lampElement.m_deeplink = store.SceneObject;
        Text full = Label(lamp.RectTransform!, font, "Full", new Vector2(0f, 70f), new Vector2(260f, 50f), 32, new Color(0.85f, 0.2f, 0.15f));
        full.SceneObject.Add<LocaliseText>().SetText(StorageKeys.Full);
        // The element keeps the label's scene object, not its text, since the wording is fixed
        // here and only its visibility has to change.
        lampElement.m_full = full.SceneObject;
        lamp.OnClick.AddListener(popup.MoveDuck);
        popup.m_colonyListElements.Add(lampElement);

        KIVButton sacrifice = Button(panel, font, widgets, "Sacrifice button", "", new Vector2(330f, -600f), new Vector2(260f, 100f), ColonyListKeys.Sacrifice);
        ColonyListSacrificeButton sacrificeElement = sacrifice.SceneObject.Add<ColonyListSacrificeButton>();
        sacrificeElement.m_sacraficeButton = sacrifice;
        // its caption says where the ticked ducks go: the hole, or the soup while one cooks
        Text holeCaption = sacrifice.GetInChildren<Text>(true)!;
        sacrificeElement.m_tooltip = holeCaption.SceneObject;
        // The caption object carries a LocaliseText because the button was made with a key. The
        // object is kept for switching it on and off, the text component for changing its words.
        sacrificeElement.m_tooltipText = holeCaption.SceneObject.Get<LocaliseText>();
        Text soupCaption = ShrinkToFit(Label(sacrifice.RectTransform!, font, "Soup caption", Vector2.Zero, new Vector2(240f, 90f), 34, ButtonInk), 20);
        LocaliseText soupText = soupCaption.SceneObject.Add<LocaliseText>();
        soupText.SetText(ColonyListKeys.SacrificeSoup, "0");
        sacrificeElement.m_soupTooltip = soupCaption.SceneObject;
        sacrificeElement.m_soupTooltipText = soupText;
        // Both captions are centred on the button, so just one may show at a time. The hole's
        // caption is the one that starts visible.
        soupCaption.SceneObject.SetActive(false);
        sacrificeElement.m_duckLimitUI = Counter(sacrifice.RectTransform!, font, "Count", new Vector2(0f, -70f));
        sacrificeElement.m_speechBubbleDuckSacrifice = FeatherBubble(sacrifice.RectTransform!, font, new Vector2(0f, 110f));
        sacrifice.OnClick.AddListener(popup.OnSacrifice);
        popup.m_colonyListElements.Add(sacrificeElement);
        popup.m_sacraficeButton = sacrifice.SceneObject;
        // the feathers of a sacrifice fly up from the button
        popup.m_currencyFlyUpSource = sacrifice.SceneObject.Add<FlyUpSource>();

        // above the feather value of the ticked ducks, which stays in sight while the player decides
        Image confirm = Sliced("Confirm", panel, widgets.GetValueOrDefault("Panel"), Middle, new Vector2(0f, -280f), new Vector2(700f, 220f));
        // The box spans y from -170 to -390. The feather bubble is centred at -600 + 110 = -490
        // and reaches up to -450, which leaves 60 between them. Keep that gap when moving either.
        Label(confirm.RectTransform!, font, "Question", new Vector2(0f, 50f), new Vector2(640f, 70f), 40, PanelInk).SceneObject.Add<LocaliseText>().SetText(ColonyListKeys.Confirm);
        KIVButton yes = Button(confirm.RectTransform!, font, widgets, "Yes", "", new Vector2(0f, -50f), new Vector2(240f, 90f), ColonyListKeys.Sacrifice);
        // Sacrificing takes two presses with separate handlers: the button below calls
        // OnSacrifice, and this one calls OnSacrificeConfirm.
        yes.OnClick.AddListener(popup.OnSacrificeConfirm);
        popup.m_confirmPopup = confirm.SceneObject;
        confirm.SceneObject.SetActive(false);

        Text eggs = Label(panel, font, "Too many eggs", new Vector2(0f, 440f), new Vector2(900f, 50f), 30, new Color(0.85f, 0.3f, 0.15f));
        popup.m_eggInfoMessage = eggs.SceneObject.Add<LocaliseText>();
        popup.m_eggInfoMessageContent = eggs.SceneObject;
        popup.m_eggTipMessage = eggs.SceneObject.Add<TipMessageUI>();
        // The message object carries both the localised text and the tip component. The tip is
        // pointed at that same text, so they share one label.
        popup.m_eggTipMessage.m_mainText = popup.m_eggInfoMessage;
        eggs.SceneObject.SetActive(false);
        // Must stay last: it starts the components, and by now their references are set. Parts
        // switched off on their own above stay hidden.
        rootObject.SetActive(true);
    }

    /// <summary>
    /// Builds one row, inactive, and returns its item component with the child references filled
    /// in. The order of creation matters, since later children are drawn over earlier ones.
    /// </summary>
    private static ColonyListItem Row(RectTransform content, Font? font, Dictionary<string, Sprite> widgets)
    {
        RectTransform row = RectTransform.Create("Row", content);
        row.SetLayout(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), new Vector2(880f, RowHeight), Vector2.Zero);
        row.SceneObject.SetActive(false);
        // The same constant sets the row's size, its preferred height and the highlight, so the
        // three can't drift apart.
        row.SceneObject.Add<LayoutElement>().PreferredHeight = RowHeight;
        Image background = row.SceneObject.Add<Image>();
        background.Sprite = widgets.GetValueOrDefault("Panel");
        background.Type = Image.ImageType.Sliced;
        background.Color = RowColour;
        ColonyListItem item = row.SceneObject.Add<ColonyListItem>();
        // Created before the other children so that the half-transparent highlight lies over the
        // background but under the portrait, the name and the controls.
        Image selected = Add<Image>("Selected", row, Vector2.Zero, new Vector2(880f, RowHeight));
        selected.Color = new Color(1f, 0.9f, 0.5f, 0.5f);
        selected.RaycastTarget = false;
        item.m_selectedBackground = selected.SceneObject;
        RectTransform portraitFrame = Rect("Portrait frame", row, new Vector2(-370f, 0f), new Vector2(130f, 140f));
        UIDuckImage portrait = DuckPortraitTemplate.Create(portraitFrame, "Portrait", Engine.Hosting.EngineHost.Current, bypassShinyToggle: true);
        portrait.Transform.LocalScale = new Vector3(0.42f, 0.42f, 1f);
        var graphics = new List<Graphic>();
        // The portrait is made of several graphics, and the row is inactive, hence the search
        // through inactive children. Any graphic left as a raycast target would catch presses and
        // drags meant for the row behind it.
        portrait.SceneObject.GetAllInChildren(graphics, includeInactive: true);
        foreach (Graphic g in graphics)
            g.RaycastTarget = false;
        item.m_duckImage = portrait;
        Text name = Label(row, font, "Name", new Vector2(-80f, 42f), new Vector2(400f, 56f), 36, PanelInk);
        name.Alignment = TextAnchor.MiddleLeft;
        // a long name shrinks to fit its box, on two lines at the most, above the part icons
        name.ResizeTextForBestFit = true;
        name.ResizeTextMinSize = 16;
        name.ResizeTextMaxSize = 36;
        // Below size 16 the text can't shrink further, so whatever still doesn't fit is cut off
        // and doesn't spill over the part icons.
        name.VerticalOverflow = VerticalWrapMode.Truncate;
        item.m_duckName = name;
        item.m_traits = DuckTraitsRowTemplate.Create(row, "Parts", new Vector2(-150f, -22f), 70f, widgets, font, names: false);

        Image tickBox = Add<Image>("Tick", row, new Vector2(370f, 0f), new Vector2(90f, 90f));
        tickBox.Sprite = widgets.GetValueOrDefault("ToggleOff");
        Toggle tick = tickBox.SceneObject.Add<Toggle>();
        Image check = Add<Image>("Check", tickBox.RectTransform!, Vector2.Zero, new Vector2(70f, 70f));
        check.Sprite = widgets.GetValueOrDefault("IconCheck");
        check.RaycastTarget = false;
        // The box sprite stays put and the toggle shows or hides just the check mark on it.
        tick.Graphic = check;
        tickBox.SceneObject.Add<DraggableToggleDetector>().m_toggle = tick;
        item.m_toggle = tick;
        Image disabled = Add<Image>("Disabled tick", row, new Vector2(370f, 0f), new Vector2(90f, 90f));
        disabled.Sprite = widgets.GetValueOrDefault("IconLock");
        disabled.SceneObject.Add<KIVButton>().OnClick.AddListener(item.OnPressedDisabledQueueButton);
        // It has the tick's position and size and is created after it, so while active it covers
        // the tick and takes the press itself.
        item.m_disabledToggle = disabled.SceneObject;

        Image heartBox = Add<Image>("Heart", row, new Vector2(260f, 0f), new Vector2(80f, 80f));
        heartBox.Sprite = widgets.GetValueOrDefault("ToggleOn");
        Toggle heartToggle = heartBox.SceneObject.Add<Toggle>();
        // Unlike the tick, the heart has no separate mark: one image is both the box and the
        // toggle's graphic.
        heartToggle.Graphic = heartBox;
        heartToggle.ToggleTransitionMode = Toggle.ToggleTransition.None;
        DuckFavouriteToggle heart = heartBox.SceneObject.Add<DuckFavouriteToggle>();
        heart.m_toggle = heartToggle;
        item.m_favouriteToggle = heart;
        return item;
    }

    private const float RowHeight = 160f;

    // the feather value of the ticked ducks over the sacrifice button, hidden at first
    private static SpeechBubbleDuckSacrifice FeatherBubble(RectTransform parent, Font? font, Vector2 position)
    {
        Image back = Add<Image>("Feather bubble", parent, position, new Vector2(220f, 80f));
        back.Color = new Color(1f, 0.97f, 0.88f, 1f);
        back.RaycastTarget = false;
        RectTransform counterText = RectTransform.Create("Counter text", back.RectTransform!);
        SmartText smart = counterText.SceneObject.Add<SmartText>();
        // This text is there to fill the counter's quantity field. It is inactive, so the amount
        // the player sees is the plain label added below.
        counterText.SceneObject.SetActive(false);
        GenericRewardCounter counter = back.SceneObject.Add<GenericRewardCounter>();
        counter.m_quantityText = smart;
        SpeechBubbleDuckSacrifice bubble = back.SceneObject.Add<SpeechBubbleDuckSacrifice>();
        bubble.m_rewardCounter = counter;
        bubble.m_amountLabel = Label(back.RectTransform!, font, "Amount", Vector2.Zero, new Vector2(210f, 76f), 36, ButtonInk);
        back.SceneObject.SetActive(false);
        return bubble;
    }

    /// <summary>
    /// Returns the bar's scene object, so that its owner can switch it on for the selected tab or
    /// the current order and off for the others.
    /// </summary>
    private static SceneObject Underline(KIVButton button)
    {
        Image line = Add<Image>("Selected", button.RectTransform!, new Vector2(0f, -40f), new Vector2(200f, 8f));
        line.Color = new Color(0.95f, 0.55f, 0.15f);
        line.RaycastTarget = false;
        return line.SceneObject;
    }

    private static DuckLimitUI Counter(RectTransform parent, Font? font, string name, Vector2 position)
    {
        // The limit component sits on the text's own object, so hiding that object hides the
        // counter as a whole.
        SmartText text = SmartLabel(parent, font, name, position, new Vector2(300f, 50f), 34, PanelInk);
        DuckLimitUI limit = text.SceneObject.Add<DuckLimitUI>();
        limit.m_currentText = text;
        return limit;
    }

    /// <summary>
    /// Used as the anchor by the helpers below, which makes a position of zero the centre of the
    /// parent.
    /// </summary>
    private static readonly Vector2 Middle = new(0.5f, 0.5f);

    private static RectTransform Rect(string name, RectTransform parent, Vector2 position, Vector2 size) => SceneKit.Rect(name, parent, Middle, position, size);

    private static T Add<T>(string name, RectTransform parent, Vector2 position, Vector2 size) where T : Graphic, new()
        => SceneKit.Add<T>(name, parent, Middle, position, size);

    private static Text Label(RectTransform parent, Font? font, string name, Vector2 position, Vector2 size, int fontSize, Color colour)
        => Caption(parent, font, name, position, size, fontSize, colour);

    private static KIVButton Button(RectTransform parent, Font? font, Dictionary<string, Sprite> widgets, string name, string label, Vector2 position, Vector2 size,
        string? key = null, params object?[] parameters)
    {
        // A key wins over the label: with a key the caption is created without text and a
        // LocaliseText fills it. Without one the label is used as it stands, such as "X" on the
        // close button.
        KIVButton button = LabelButton(parent, font, name, widgets.GetValueOrDefault("ButtonDefault"), Middle, position, size, ButtonColour, 34, ButtonInk, out Text text,
            key == null ? label : null);
        if (key != null)
        {
            LocaliseText localised = text.SceneObject.Add<LocaliseText>();
            if (parameters.Length > 0)
                localised.SetText(key, parameters);
            else
                localised.SetText(key);
        }
        return button;
    }
}
