/*
 * Builds the settings popup entirely in code: widgets are created under one canvas root and their
 * references and click handlers are handed to the SettingsPopup component, which holds the
 * behaviour. Build lays out the main panel and calls one helper per sub-page. Each sub-page starts
 * hidden, is shown by a button on the panel and hides itself with its own Back button. Row-based
 * pages build a single template row and give it, with its container, to the page's component.
 * Creation order matters throughout, because later siblings draw over earlier ones.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Tarnwick.UI;
using Tarnwick.UI.SmartText;
using KIV.Localisation;
using static KIV.SceneKit;

namespace KIV;

/// <summary>The settings popup's scene: a panel with the volume rows, the dark-mode and shiny
/// switches, the test quack, the links and the version line, over a dark overlay.</summary>
internal static class SettingsPopupScene
{
    public const string SceneName = "SettingsPopup";

    /// <summary>
    /// Handed to CanvasRoot as the canvas's place in the drawing order; canvases with a lower value
    /// are drawn beneath this one.
    /// </summary>
    private const int SortingOrder = 200;
    private static readonly Color Ink = new(0.12f, 0.16f, 0.3f);
    /// <summary>The tint of a switch that is on.</summary>
    internal static readonly Color SwitchOn = new(0.35f, 0.75f, 0.45f);

    // the faint ink of the version line and the pages' notes, on the palette with the others (darker in dark mode)
    private static readonly Color VersionInk = PopupInks.SoftInk;

    /// <summary>
    /// Creates the popup's whole object tree and wires it. The order is overlay, panel, component,
    /// controls, pages and finally the loading cover. A new control needs its reference or listener
    /// connected here, since the popup's fields are filled by this method.
    /// </summary>
    public static void Build(Scene scene)
    {
        // The argument is not used: everything made below hangs from the root that CanvasRoot
        // returns.
        _ = scene;
        RectTransform root = CanvasRoot(SceneName, SortingOrder);
        Darkenator(root, 0.6f);
        // Made after the overlay so that it is drawn on top of it. Its size sets the space for the
        // offsets below, which are measured from the centre: x runs from -450 to 450 and y from
        // -690 to 690.
        Image panel = PopupFrame("Panel", root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900f, 1380f));
        RectTransform p = panel.RectTransform!;
        // dark mode dims the panel as every popup's face (not to slate, under which the navy ink was lost)

        Font? font = DefaultFont;
        Title(p, "Title", new Vector2(0f, 600f), new Vector2(800f, 90f), 60, Ink, ViewKeys.Settings.Title);

        // The component sits on the canvas root, not on the panel, so it covers the overlay as
        // well as the controls.
        SettingsPopup popup = root.SceneObject.Add<SettingsPopup>();
        popup.BlockMainScreenInput = true;

        (popup.m_musicSlider, popup.m_musicSliderFill, popup.m_musicMute) = VolumeRow(p, font, "Music", ViewKeys.Settings.Music, 460f);
        (popup.m_sfxSlider, popup.m_sfxSliderFill, popup.m_sfxMute) = VolumeRow(p, font, "Sound", ViewKeys.Settings.Sounds, 330f);
        (popup.m_quackSlider, popup.m_quackSliderFill, popup.m_quackMute) = VolumeRow(p, font, "Quacks", ViewKeys.Settings.Quacks, 200f);
        // The listeners are added after VolumeRow has finished setting each slider's range, so
        // setting up the slider does not report a volume change to the popup.
        popup.m_musicSlider.OnValueChanged.AddListener(popup.OnMusicVolumeChanged);
        popup.m_sfxSlider.OnValueChanged.AddListener(popup.OnSFXVolumeChanged);
        popup.m_quackSlider.OnValueChanged.AddListener(popup.OnQuackVolumeChanged);
        // Switch returns the MuteToggle, but the value event belongs to the Toggle. Both are added
        // to the same scene object, which is why Get finds one here and the result is taken as
        // non-null.
        popup.m_musicMute.SceneObject.Get<Toggle>()!.OnValueChanged.AddListener(popup.OnMusicMuteToggled);
        popup.m_sfxMute.SceneObject.Get<Toggle>()!.OnValueChanged.AddListener(popup.OnSFXMuteToggled);
        popup.m_quackMute.SceneObject.Get<Toggle>()!.OnValueChanged.AddListener(popup.OnQuackMuteToggled);

        Localise(Label(p, font, "DarkModeLabel", new Vector2(-200f, 70f), new Vector2(360f, 80f), 40, Ink), ViewKeys.Settings.DarkMode);
        // Uses the default showsMute of false, so green stands for a toggle that is on, the
        // reverse of the mute switches above.
        popup.m_darkModeToggle = Switch(p, "DarkModeToggle", new Vector2(230f, 70f));
        popup.m_darkModeToggle.SceneObject.Get<Toggle>()!.OnValueChanged.AddListener(popup.ToggleDarkMode);

        Button("TestQuack", p, font, ViewKeys.Settings.TestQuack, new Vector2(-210f, -50f)).OnClick.AddListener(popup.PlayRandomQuack);
        KIVButton alias = Button("ChangeName", p, font, ViewKeys.Settings.ChangeName, new Vector2(210f, -50f));
        alias.OnClick.AddListener(popup.OnChangeUserAlias);
        popup.m_changeNameButton = alias;
        // The pages are made before the buttons that open them because the click handlers below
        // capture these variables. That puts them too early in the sibling order, which is
        // corrected further down.
        SceneObject languages = LanguagePage(p, font);
        SceneObject stats = StatsPage(p, font);
        SceneObject inbox = InboxPage(p, font);
        // Hands the popup all three pages as one list. A further page has to be added here too, as
        // well as to the sibling moves below.
        popup.Pages.AddRange([languages, stats, inbox]);
        KIVButton inboxButton = LabelButton(p, font, "Inbox", PanelSprite(), new Vector2(0.5f, 0.5f), new Vector2(-330f, 600f), new Vector2(190f, 80f),
            new Color(0.75f, 0.86f, 1f), 32, Ink, out Text inboxLabel);
        Localise(inboxLabel, ViewKeys.Settings.Inbox);
        inboxButton.OnClick.AddListener(() => inbox.SetActive(true));
        // Anchored to the button's top right corner and moved 6 in on both axes. At 34 wide it
        // reaches 11 past the edge, so it straddles the corner.
        Image badge = Sliced("Badge", inboxButton.RectTransform!, PanelSprite(), new Vector2(1f, 1f), new Vector2(-6f, -6f), new Vector2(34f, 34f));
        badge.Color = new Color(0.92f, 0.3f, 0.25f);
        // Taps on the badge must pass through to the inbox button underneath it.
        badge.RaycastTarget = false;
        popup.m_inboxMessagesBadge = badge.SceneObject;
        Button("Language", p, font, ViewKeys.Settings.Language, new Vector2(-210f, -160f)).OnClick.AddListener(() => languages.SetActive(true));
        Button("Stats", p, font, ViewKeys.Settings.Stats, new Vector2(210f, -160f)).OnClick.AddListener(() => stats.SetActive(true));
        Button("Support", p, font, ViewKeys.Settings.Support, new Vector2(-210f, -270f)).OnClick.AddListener(popup.OnCustomerSupport);
        Button("Terms", p, font, ViewKeys.Settings.TermsOfUse, new Vector2(210f, -270f)).OnClick.AddListener(popup.OnTermsOfUse);
        Button("Privacy", p, font, ViewKeys.Settings.Privacy, new Vector2(-210f, -380f)).OnClick.AddListener(popup.OnPrivacyPolicy);
        Button("Credit", p, font, ViewKeys.Settings.Credits, new Vector2(210f, -380f)).OnClick.AddListener(popup.OnCreditsPressed);
        KIVButton restore = Button("RestorePurchases", p, font, ViewKeys.Settings.RestorePurchases, new Vector2(-210f, -490f));
        // This field takes the scene object, so the popup can show or hide the whole button, while
        // m_changeNameButton above keeps the button component itself.
        popup.m_restorePurchasesButton = restore.SceneObject;
        restore.OnClick.AddListener(popup.OnRestorePurchases);
        Button("RefreshEvents", p, font, ViewKeys.Settings.RefreshEvents, new Vector2(210f, -490f)).OnClick.AddListener(popup.OnRefreshLeaderboardCache);

        Button("Close", p, font, ViewKeys.Button.Close, new Vector2(0f, -600f)).OnClick.AddListener(popup.ClosePopup);
        popup.m_dailyLogin = DailyLogin(p, font);

        Text version = Label(p, font, "Version", new Vector2(0f, -660f), new Vector2(800f, 44f), 26, VersionInk);
        popup.m_versionText = version;
        // the player's backend id at the end of the version line
        root.SceneObject.Add<NimbroIDDisplay>().m_nimbroIDText = SmartLabel(p, font, "NimbroID", new Vector2(340f, -660f), new Vector2(180f, 44f), 24, VersionInk);
        // the pages draw over the panel's controls
        languages.Transform.SetAsLastSibling();
        stats.Transform.SetAsLastSibling();
        // Moved last, so the inbox ends up above the other two pages if more than one is active.
        inbox.Transform.SetAsLastSibling();

        // Created after the pages have been moved to the end, so this cover lies over them too. An
        // element added to the panel after it would show through on top.
        RectTransform loading = RectTransform.Create("Loading", p);
        // Anchors at opposite corners with zero size and offset stretch the cover to exactly the
        // panel's size, whatever that is.
        loading.SetLayout(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        loading.SceneObject.Add<Image>().Color = new Color(0f, 0f, 0f, 0.4f);
        popup.m_loading = loading.SceneObject;
    }

    // A page over the whole panel with its title and a back button; shut until its button opens it.
    private static (SceneObject Page, RectTransform Area) Page(RectTransform panel, Font? font, string name, string titleKey)
    {
        Image page = Add<Image>(name, panel, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        // Replaces the zero size given on creation with a stretch over the panel. The area
        // therefore has the panel's 900 by 1380 and the same centre, and page contents can use the
        // same offsets as the panel.
        page.RectTransform!.SetLayout(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        page.Sprite = PanelSprite();
        page.Type = Image.ImageType.Sliced;
        RectTransform area = page.RectTransform;
        Title(area, "Title", new Vector2(0f, 600f), new Vector2(800f, 90f), 60, Ink, titleKey);
        SceneObject shown = page.SceneObject;
        // Back only hides the page: its objects stay and are shown again at the next opening.
        Button("Back", area, font, ViewKeys.Hud.Back, new Vector2(0f, -600f)).OnClick.AddListener(() => shown.SetActive(false));
        // The page is inactive before the caller adds its contents and its component, so those
        // references are all in place by the time a button first shows it.
        shown.SetActive(false);
        return (shown, area);
    }

    // The language page: the current language's native title, then one row a supported language
    // with a check mark on the current one.
    private static SceneObject LanguagePage(RectTransform panel, Font? font)
    {
        (SceneObject page, RectTransform area) = Page(panel, font, "LanguagePage", ViewKeys.Settings.Language);
        SmartText current = NativeTitle(area, font, "Current", new Vector2(0f, 500f), new Vector2(700f, 70f), 44);
        RectTransform list = RectTransform.Create("Languages", area);
        // Hung from the area's top edge, 250 down: it spans y 440 to -540, between the current
        // title and the Back button. Rows of 66 with gaps of 10 fit up to 13 times (978 of 980); a
        // fourteenth would run over, as this list does not scroll.
        list.SetLayout(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(640f, 980f), new Vector2(0f, -250f));
        Rows(list, 10f);

        // The template row, which LanguageSelectPopup receives below along with the list that is
        // its parent.
        Image row = Sliced("Item", list, PanelSprite(), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(620f, 66f));
        row.Color = new Color(0.86f, 0.9f, 0.98f);
        LanguageListItem item = row.SceneObject.Add<LanguageListItem>();
        // Shifted left to leave room for the check mark: the name ends at x 230 and the mark
        // begins at 250.
        item.m_languageName = NativeTitle(row.RectTransform!, font, "Name", new Vector2(-30f, 0f), new Vector2(520f, 60f), 36);
        Image check = Sliced("Check", row.RectTransform!, PanelSprite(), new Vector2(0.5f, 0.5f), new Vector2(270f, 0f), new Vector2(40f, 40f));
        check.Color = new Color(0.35f, 0.75f, 0.45f);
        check.RaycastTarget = false;
        item.m_checkBox = check.SceneObject;
        // The button is on the row itself, so the whole row can be tapped. The check mark ignores
        // raycasts for that reason.
        row.SceneObject.Add<KIVButton>().OnClick.AddListener(item.OnLanguageSelected);

        LanguageSelectPopup languages = page.Add<LanguageSelectPopup>();
        languages.m_currentLanguage = current;
        languages.m_languageParent = list;
        languages.m_template = item;
        return page;
    }

    // The inbox page: a scrolling list of the messages, each a card of its title, its text and a
    // collect button (or the collected mark), and a note when there is none.
    private static SceneObject InboxPage(RectTransform panel, Font? font)
    {
        (SceneObject page, RectTransform area) = Page(panel, font, "InboxPage", ViewKeys.Settings.Inbox);
        RectTransform view = RectTransform.Create("Messages", area);
        // The pivot is at the top edge, so the view spans y 530 down to -470, clear of the title
        // above and the Back button below.
        view.SetLayout(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 1f), new Vector2(780f, 1000f), new Vector2(0f, 530f));
        // Clips the cards to the view; without it, scrolled cards would be drawn over the title
        // and the Back button.
        view.SceneObject.Add<RectMask2D>();
        RectTransform content = RectTransform.Create("Content", view);
        // Stretches to the view's width and is pinned at its top, so added height grows downwards.
        // The height of 1000 is only a start, as the fitter below replaces it.
        content.SetLayout(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, 1000f), Vector2.Zero);
        Rows(content, 14f);
        // Takes the height from the layout group's cards and gaps, which gives the scroll rect its
        // range. Six cards of 170 with five gaps of 14 make 1090, so a view of 1000 scrolls by 90.
        content.SceneObject.Add<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        ScrollRect scroll = view.SceneObject.Add<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;

        Image card = Sliced("Message", content, PanelSprite(), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(760f, 170f));
        card.Color = new Color(0.86f, 0.9f, 0.98f);
        RectTransform c = card.RectTransform!;
        InboxMessageCard row = card.SceneObject.Add<InboxMessageCard>();
        // The text column runs from x -360 to 140, and the collect button starts at 165. Widening
        // either one means moving the other.
        row.m_title = Label(c, font, "Title", new Vector2(-110f, 45f), new Vector2(500f, 56f), 36, Ink);
        row.m_title.FontStyle = FontStyle.Bold;
        row.m_title.Alignment = TextAnchor.MiddleLeft;
        row.m_body = Label(c, font, "Text", new Vector2(-110f, -25f), new Vector2(500f, 90f), 28, Ink);
        row.m_body.Alignment = TextAnchor.UpperLeft;
        KIVButton collect = LabelButton(c, font, "Collect", PanelSprite(), new Vector2(0.5f, 0.5f), new Vector2(265f, 0f), new Vector2(200f, 80f),
            new Color(0.45f, 0.8f, 0.5f), 32, Ink, out Text collectLabel);
        Localise(collectLabel, ViewKeys.Settings.InboxCollect);
        row.m_collectButton = collect;
        // Has the same place and size as the collect button, so the card must show only one of the
        // two at a time; it gets references to both.
        Text collected = Label(c, font, "Collected", new Vector2(265f, 0f), new Vector2(200f, 80f), 30, VersionInk);
        Localise(collected, ViewKeys.Settings.InboxCollected);
        row.m_collected = collected.SceneObject;

        // Its parent is the page area rather than the content, so the note is neither laid out as
        // a row nor scrolled or clipped.
        Text empty = Label(area, font, "Empty", new Vector2(0f, 300f), new Vector2(700f, 80f), 38, VersionInk);
        Localise(empty, ViewKeys.Settings.InboxEmpty);
        // As a type argument, InboxPage means the component class, not this method of the same
        // name. StatsPage below works the same way.
        InboxPage messages = page.Add<InboxPage>();
        messages.m_template = row;
        messages.m_container = content;
        messages.m_empty = empty.SceneObject;
        return page;
    }

    // The stats page: six rows of a name and a count.
    private static SceneObject StatsPage(RectTransform panel, Font? font)
    {
        (SceneObject page, RectTransform area) = Page(panel, font, "StatsPage", ViewKeys.Settings.Stats);
        RectTransform list = RectTransform.Create("Rows", area);
        // Starts 220 below the area's top. Rows of 70 with gaps of 16 fit up to eight times in the
        // 700 (672); six take 500.
        list.SetLayout(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(700f, 700f), new Vector2(0f, -220f));
        Rows(list, 16f);
        RectTransform row = RectTransform.Create("Row", list);
        row.SetLayout(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), new Vector2(700f, 70f), Vector2.Zero);
        StatChild child = row.SceneObject.Add<StatChild>();
        child.m_nameText = Label(row, font, "Name", new Vector2(-110f, 0f), new Vector2(480f, 70f), 40, Ink);
        child.m_nameText.Alignment = TextAnchor.MiddleLeft;
        child.m_valueText = Label(row, font, "Value", new Vector2(250f, 0f), new Vector2(200f, 70f), 40, Ink);
        child.m_valueText.Alignment = TextAnchor.MiddleRight;
        child.m_valueText.FontStyle = FontStyle.Bold;
        StatsPage stats = page.Add<StatsPage>();
        stats.m_childTemplate = child;
        stats.m_container = list;
        return page;
    }

    // the rows of a page's list, one under the other from the top, each keeping its own size
    private static void Rows(RectTransform list, float spacing)
    {
        // Positions the rows, so a template's own offset in the list does not matter, while its
        // size does.
        VerticalLayoutGroup rows = list.SceneObject.Add<VerticalLayoutGroup>();
        rows.Spacing = spacing;
        rows.ChildAlignment = TextAnchor.UpperCenter;
        // With control of width and height off, the sizes given to the template rows stand; the
        // group would otherwise set them itself.
        rows.ChildControlWidth = false;
        rows.ChildControlHeight = false;
        rows.ChildForceExpandWidth = false;
        // With expansion on, spare height would be shared out among the rows, and a short list
        // would be spread over its whole area instead of staying packed at the top.
        rows.ChildForceExpandHeight = false;
    }

    private static SmartText NativeTitle(RectTransform parent, Font? font, string name, Vector2 position, Vector2 size, int fontSize)
        => SmartLabel(parent, font, name, position, size, fontSize, Ink);

    /// <summary>
    /// Builds one volume line at height y: the label left of the slider and the mute switch right
    /// of it, from x -430 to 420 in all. The name prefixes the scene objects and the key picks the
    /// label's text. The caller stores the returned parts and adds the listeners.
    /// </summary>
    internal static (Slider Slider, Image Fill, MuteToggle Mute) VolumeRow(RectTransform parent, Font? font, string name, string key, float y)
    {
        Localise(Label(parent, font, name + "Label", new Vector2(-330f, y), new Vector2(200f, 80f), 38, Ink), key);
        Image back = Add<Image>(name + "Slider", parent, new Vector2(0.5f, 0.5f), new Vector2(20f, y), new Vector2(400f, 36f));
        back.Sprite = WhiteSprite();
        back.Color = new Color(0.82f, 0.85f, 0.9f);
        RectTransform fillArea = back.RectTransform!;
        Image fill = Add<Image>("Fill", fillArea, new Vector2(0f, 0.5f), Vector2.Zero, Vector2.Zero);
        fill.Sprite = WhiteSprite();
        // Starts stretched over the whole track. The slider then moves the fill's right anchor
        // with its value: at 0.25 it covers the left 100 of the 400.
        fill.RectTransform!.SetLayout(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        // A press on the filled part has to reach the track behind it, which carries the slider.
        fill.RaycastTarget = false;
        Image handle = Sliced("Handle", fillArea, PanelSprite(), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(44f, 64f));
        // The anchors span the track's height, so 28 is added to its 36 and the handle is 64 high.
        // The slider moves its horizontal anchors with the value.
        handle.RectTransform!.SetLayout(Vector2.Zero, new Vector2(0f, 1f), new Vector2(0.5f, 0.5f), new Vector2(44f, 28f), Vector2.Zero);
        Slider slider = back.SceneObject.Add<Slider>();
        slider.FillRect = fill.RectTransform;
        slider.HandleRect = handle.RectTransform;
        slider.MinValue = 0f;
        // The range is 0 to 1, so listeners receive the volume as a fraction. No starting value is
        // set here.
        slider.MaxValue = 1f;
        // on while the sound plays: the switch shows "off" once it is muted
        MuteToggle mute = Switch(parent, name + "Mute", new Vector2(350f, y), showsMute: true);
        return (slider, fill, mute);
    }

    /// <summary>
    /// A switch of the widget sheet over one toggle: its knob left and grey when off, right and green
    /// when on. A mute switch (<paramref name="showsMute"/>) reads as the sound itself: on while the
    /// sound plays, off once the toggle mutes it.
    /// </summary>
    private static MuteToggle Switch(RectTransform parent, string name, Vector2 position, bool showsMute = false)
    {
        var size = new Vector2(140f, 70f);
        Image back = Add<Image>(name, parent, new Vector2(0.5f, 0.5f), position, size);
        // A child of the same size as the back, so it hides the back completely whenever it is
        // shown. The switch's two looks come from showing or hiding this one image.
        Image face = Add<Image>("On", back.RectTransform!, new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        face.RaycastTarget = false;
        (Image playing, Image silent) = showsMute ? (back, face) : (face, back);
        // Without the widget sprite both states fall back to the plain panel, and the green tint
        // alone tells them apart. With showsMute the green goes to the back: an unmuted toggle is
        // off, the face is hidden and the green shows; muting brings up the grey face.
        playing.Sprite = Widget("ToggleOn") ?? PanelSprite();
        playing.Color = SwitchOn;
        silent.Sprite = Widget("ToggleOff") ?? PanelSprite();
        Toggle toggle = back.SceneObject.Add<Toggle>();
        // The toggle's own transition is turned off, leaving the change of picture to MuteToggle.
        toggle.ToggleTransitionMode = Toggle.ToggleTransition.None;
        MuteToggle mute = back.SceneObject.Add<MuteToggle>();
        mute.imageOn = face;
        // No off image is needed, because the back stays in place and is seen once the face is
        // hidden.
        mute.imageOff = null;
        return mute;
    }

    /// <summary>The small daily rewards button at the panel's top right (the inbox keeps the top left), with its badge.</summary>
    private static DailyLoginBadge DailyLogin(RectTransform p, Font? font)
    {
        KIVButton button = LabelButton(p, font, "DailyLogin", PanelSprite(), new Vector2(0.5f, 0.5f), new Vector2(330f, 600f), new Vector2(190f, 70f),
            new Color(1f, 0.85f, 0.35f), 24, Ink, out Text text);
        Localise(text, KIV.Localisation.DailyKeys.Title);
        Image dot = Add<Image>("Badge", button.RectTransform!, new Vector2(1f, 1f), new Vector2(-6f, -6f), new Vector2(30f, 30f));
        dot.Color = new Color(0.9f, 0.2f, 0.2f);
        // Sits on the button's own object and gets both the dot and the button, so the popup needs
        // only this one reference for daily rewards.
        DailyLoginBadge badge = button.SceneObject.Add<DailyLoginBadge>();
        badge.m_badge = dot.SceneObject;
        badge.m_button = button;
        button.OnClick.AddListener(badge.OpenDailyLoginScreen);
        return badge;
    }

    /// <summary>
    /// The panel's standard button, 380 by 90. Columns at x -210 and 210 leave a gap of 40 between
    /// them, and rows 110 apart leave 20. Buttons of another size, such as the inbox one, call
    /// LabelButton directly.
    /// </summary>
    private static KIVButton Button(string name, RectTransform parent, Font? font, string key, Vector2 position)
    {
        KIVButton button = LabelButton(parent, font, name, PanelSprite(), new Vector2(0.5f, 0.5f), position, new Vector2(380f, 90f), new Color(0.75f, 0.86f, 1f), 38, Ink, out Text text);
        Localise(text, key);
        return button;
    }
}
