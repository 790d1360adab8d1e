/*
 * Gives the game's scene runtime a builder for each popup scene, so that a popup can be made from
 * code under its scene name. Register pairs the names with the private Build methods and passes
 * the runtime on to other popup classes that register their own. A builder makes a canvas root and
 * a dimming layer, adds labels and buttons, puts the popup component on the root and connects the
 * button clicks to that component's methods. The small helpers further down keep size, anchoring
 * and localisation alike across popups, and the two loading scenes share one ring drawn in code.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Tarnwick.UI;
using static KIV.SceneKit;

namespace KIV;

/// <summary>
/// The scenes of the generic popups: the error popup, the loading spinner and the plain loading
/// popup, each a canvas over everything below it on a root object that carries the view.
/// </summary>
internal static class PopupScenes
{
    /// <summary>
    /// These names are the keys the scenes are registered under. Apart from the event start popup,
    /// the builders pass the root's name as a separate literal, so changing a constant here changes
    /// the key and leaves the root's name as it was.
    /// </summary>
    public const string ErrorPopupScene = "ErrorPopup";
    public const string LoadingSpinnerScene = "LoadingSpinnerPopup";
    public const string LoadingPopupScene = "LoadingPopup";
    public const string QuitGamePopupScene = "QuitGamePopup";
    public const string CreditsPopupScene = "CreditsPopup";
    public const string RateGamePopupScene = "RateGamePopup";
    public const string EventStartPopupScene = "EventStartPopup";
    public const string ConsentPopupScene = "ConsentPopup";
    public const string VersionUpdatePopupScene = "VersionUpdatePopup";
    public const string ProfileConflictPopupScene = "ProfileConflictPopup";

    // popups draw above the screens' canvases, the spinner above every popup
    private const int PopupSortingOrder = 200;
    private const int SpinnerSortingOrder = 400;

    /// <summary>
    /// Only method references are handed over here, so no popup is put together by this class until
    /// the runtime calls its builder. A null runtime throws before anything is registered. A new
    /// popup built in this class needs a name constant, a Build method and a line here.
    /// </summary>
    public static void Register(SceneRuntime scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        scenes.Register(ErrorPopupScene, BuildErrorPopup);
        scenes.Register(LoadingSpinnerScene, BuildLoadingSpinner);
        scenes.Register(LoadingPopupScene, BuildLoadingPopup);
        // The settings popup supplies its name and builder and is registered from here, while the
        // classes called at the end of the method take the runtime and register themselves.
        scenes.Register(SettingsPopupScene.SceneName, SettingsPopupScene.Build);
        scenes.Register(QuitGamePopupScene, BuildQuitGamePopup);
        scenes.Register(CreditsPopupScene, BuildCreditsPopup);
        scenes.Register(RateGamePopupScene, BuildRateGamePopup);
        scenes.Register(EventStartPopupScene, BuildEventStartPopup);
        scenes.Register(ConsentPopupScene, BuildConsentPopup);
        scenes.Register(VersionUpdatePopupScene, BuildVersionUpdatePopup);
        scenes.Register(ProfileConflictPopupScene, BuildProfileConflictPopup);
        // From here on the scene names and builders belong to the classes called, so a change to
        // one of those popups is made there.
        DuckRevealPopupScene.Register(scenes);
        DailyLoginRewardPopupScene.Register(scenes);
        LeaderboardPopupScene.Register(scenes);
        NotificationsPopupScene.Register(scenes);
        StoreScenes.Register(scenes);
        RewardsPopupScene.Register(scenes);
        GachaRevealScene.Register(scenes);
        CharmsInfoPopupScene.Register(scenes);
    }

    private static void BuildErrorPopup(Scene scene)
    {
        // The parameter is there to fit the builder signature that Register hands over. The
        // objects hang from the root that CanvasRoot returns, so the scene itself is not needed;
        // the other builders discard it in the same way.
        _ = scene;
        RectTransform root = CanvasRoot("ErrorPopup", PopupSortingOrder);
        // The dimming layer is made before the panel, so the panel is the later child of the root
        // and is drawn over it. The other builders with a panel keep this order too.
        Darkenator(root, 0.6f);

        RectTransform p = Panel(root, new Vector2(880f, 720f));
        Font? font = DefaultFont;
        Tarnwick.UI.SmartText.SmartTextPro title = Title(p, "Title", new Vector2(0f, 250f), new Vector2(780f, 90f), 56, new Color(0.12f, 0.16f, 0.3f));
        Text body = Label(p, font, "Body", new Vector2(0f, 80f), new Vector2(780f, 220f), 38, new Color(0.2f, 0.24f, 0.36f));
        Text code = Label(p, font, "ErrorCode", new Vector2(0f, -60f), new Vector2(780f, 50f), 32, new Color(0.7f, 0.25f, 0.2f));
        // room for a long line (an address the browser could not open wraps over several)
        Text extra = Label(p, font, "ExtraInfo", new Vector2(0f, -150f), new Vector2(780f, 150f), 24, new Color(0.2f, 0.24f, 0.36f));
        Text debug = Label(p, font, "Debug", new Vector2(0f, -200f), new Vector2(780f, 50f), 24, new Color(0.45f, 0.45f, 0.45f));

        KIVButton button = OkButton(p, font);

        ErrorPopup popup = root.SceneObject.Add<ErrorPopup>();
        // The title is a SmartTextPro and the body a Text, so each gets the localising component
        // of its own kind. No key is set in this builder: the popup receives the components and
        // the text depends on the error shown. The code, extra and debug labels are handed over as
        // bare Text, without localisation.
        popup.TitleText = title.SceneObject.Add<LocaliseSmartText>();
        popup.BodyText = body.SceneObject.Add<LocaliseText>();
        popup.ErrorCodeText = code;
        popup.ExtraInfoText = extra;
        popup.DebugText = debug;
        popup.BlockMainScreenInput = true;
        // the button does what the back key does: close, or go back to the main screen
        button.OnClick.AddListener(popup.PerformCustomBackBehaviour);
    }

    private static void BuildQuitGamePopup(Scene scene)
    {
        _ = scene;
        RectTransform root = CanvasRoot("QuitGamePopup", PopupSortingOrder);
        Darkenator(root, 0.6f);
        RectTransform p = Panel(root, new Vector2(820f, 560f));
        Font? font = DefaultFont;
        Text title = Label(p, font, "Title", new Vector2(0f, 180f), new Vector2(740f, 90f), 56, new Color(0.12f, 0.16f, 0.3f));
        title.FontStyle = FontStyle.Bold;
        Text body = Label(p, font, "Body", new Vector2(0f, 40f), new Vector2(740f, 160f), 36, new Color(0.2f, 0.24f, 0.36f));
        Localise(title, KIV.Localisation.ViewKeys.Quit.Title);
        Localise(body, KIV.Localisation.ViewKeys.Quit.Body);

        // The popup is added before the buttons because their listeners are bound to this
        // instance. The title and body keys are fixed, so the popup needs no reference to those
        // labels.
        QuitGamePopup popup = root.SceneObject.Add<QuitGamePopup>();
        popup.BlockMainScreenInput = true;
        Button(p, font, "StayButton", new Vector2(-170f, 75f), new Color(0.55f, 0.8f, 0.5f), KIV.Localisation.ViewKeys.Quit.Stay).OnClick.AddListener(popup.Resume);
        Button(p, font, "QuitButton", new Vector2(170f, 75f), new Color(0.95f, 0.6f, 0.5f), KIV.Localisation.ViewKeys.Quit.Confirm).OnClick.AddListener(popup.Quit);
    }

    private static void BuildCreditsPopup(Scene scene)
    {
        _ = scene;
        RectTransform root = CanvasRoot("CreditsPopup", PopupSortingOrder);
        Darkenator(root, 0.6f);
        RectTransform p = Panel(root, new Vector2(900f, 1100f));
        Font? font = DefaultFont;
        CreditsRoll.Build(p, font, new Vector2(0f, 170f), new Vector2(820f, 660f));
        Text credits = Label(p, font, "Credits", new Vector2(0f, -300f), new Vector2(820f, 200f), 26, new Color(0.2f, 0.24f, 0.36f));
        KIVButton button = OkButton(p, font);
        // the text is set while the popup is made, so it must know its label before it wakes
        root.SceneObject.SetActive(false);
        CreditsPopup popup = root.SceneObject.Add<CreditsPopup>();
        popup.m_creditsText = credits;
        popup.BlockMainScreenInput = true;
        // Switching the root on again is what wakes the popup, and by then m_creditsText is set.
        // Anything else the popup reads while waking has to be assigned above this line; the click
        // listener can follow, as it is used only once the button is pressed.
        root.SceneObject.SetActive(true);
        button.OnClick.AddListener(popup.ClosePopup);
    }

    private static void BuildRateGamePopup(Scene scene)
    {
        _ = scene;
        RectTransform root = CanvasRoot("RateGamePopup", PopupSortingOrder);
        Darkenator(root, 0.6f);
        RectTransform p = Panel(root, new Vector2(820f, 560f));
        Font? font = DefaultFont;
        // Added ahead of the three states because their buttons bind to its methods. The state
        // fields can be filled only at the end of the method, once the states exist, so they are
        // still unset while the component is being added.
        RateGamePopup popup = root.SceneObject.Add<RateGamePopup>();
        popup.BlockMainScreenInput = true;
        var green = new Color(0.55f, 0.8f, 0.5f);
        var grey = new Color(0.8f, 0.82f, 0.86f);

        // The three states are full-size children of the same panel and lie on top of one another,
        // with their buttons in the same two places. This method switches none of them off; the
        // popup gets all three objects and has to have one showing at a time.
        RectTransform ask = State(p, "DefaultState");
        Title(ask, "Title", new Vector2(0f, 180f), new Vector2(760f, 56f * 2f), 56, new Color(0.12f, 0.16f, 0.3f), KIV.Localisation.ViewKeys.Rate.Title);
        Button(ask, font, "ThumbsDown", new Vector2(-170f, 75f), grey, KIV.Localisation.ViewKeys.Rate.ThumbsDown).OnClick.AddListener(popup.OnThumbsDownClicked);
        Button(ask, font, "ThumbsUp", new Vector2(170f, 75f), green, KIV.Localisation.ViewKeys.Rate.ThumbsUp).OnClick.AddListener(popup.OnThumbsUpClicked);

        RectTransform happy = State(p, "HappyState");
        LocalisedLabel(happy, font, "Body", new Vector2(0f, 60f), 38, KIV.Localisation.ViewKeys.Rate.Body);
        Button(happy, font, "NoThanks", new Vector2(-170f, 75f), grey, KIV.Localisation.ViewKeys.Rate.Later).OnClick.AddListener(popup.OnNoThanks);
        Button(happy, font, "RateNow", new Vector2(170f, 75f), green, KIV.Localisation.ViewKeys.Rate.Yes).OnClick.AddListener(popup.OnRateNow);

        RectTransform sad = State(p, "SadState");
        LocalisedLabel(sad, font, "Body", new Vector2(0f, 60f), 38, KIV.Localisation.ViewKeys.Rate.FeedbackBody);
        Button(sad, font, "NoFeedback", new Vector2(-170f, 75f), grey, KIV.Localisation.ViewKeys.Rate.NoFeedback).OnClick.AddListener(popup.OnNoFeedback);
        Button(sad, font, "Feedback", new Vector2(170f, 75f), green, KIV.Localisation.ViewKeys.Rate.Feedback).OnClick.AddListener(popup.OnFeedback);

        // These references must match the states built above: a thumbs-up or thumbs-down click
        // reaches the popup only as a method call, and the popup knows the layouts only through
        // these fields.
        popup.m_defaultState = ask.SceneObject;
        popup.m_happyState = happy.SceneObject;
        popup.m_sadState = sad.SceneObject;
    }

    private static void BuildEventStartPopup(Scene scene)
    {
        _ = scene;
        RectTransform root = CanvasRoot(EventStartPopupScene, PopupSortingOrder);
        Darkenator(root, 0.6f);
        RectTransform p = Panel(root, new Vector2(820f, 520f));
        Font? font = DefaultFont;
        EventStartPopup popup = root.SceneObject.Add<EventStartPopup>();
        popup.BlockMainScreenInput = true;
        Title(p, "Title", new Vector2(0f, 170f), new Vector2(760f, 52f * 2f), 52, new Color(0.12f, 0.16f, 0.3f), KIV.Localisation.ViewKeys.EventStart.Title);
        LocalisedLabel(p, font, "Body", new Vector2(0f, 50f), 34, KIV.Localisation.ViewKeys.EventStart.Body);
        Button(p, font, "Help", new Vector2(-170f, 75f), new Color(0.8f, 0.82f, 0.86f), KIV.Localisation.ViewKeys.EventStart.Help).OnClick.AddListener(popup.OnHelp);
        // Close goes straight to the popup's ClosePopup, while Help has a handler of its own.
        Button(p, font, "Close", new Vector2(170f, 75f), new Color(0.55f, 0.8f, 0.5f), KIV.Localisation.ViewKeys.EventStart.Close).OnClick.AddListener(popup.ClosePopup);
    }

    private static void BuildConsentPopup(Scene scene)
    {
        _ = scene;
        RectTransform root = CanvasRoot("ConsentPopup", PopupSortingOrder);
        Darkenator(root, 0.6f);
        RectTransform p = Panel(root, new Vector2(900f, 720f));
        Font? font = DefaultFont;
        ConsentPopup popup = root.SceneObject.Add<ConsentPopup>();
        popup.BlockMainScreenInput = true;
        var green = new Color(0.55f, 0.8f, 0.5f);
        var grey = new Color(0.8f, 0.82f, 0.86f);

        Title(p, "Title", new Vector2(0f, 270f), new Vector2(760f, 56f * 2f), 56, new Color(0.12f, 0.16f, 0.3f), KIV.Localisation.ViewKeys.Consent.Title);
        // room for a backend message of several lines
        popup.m_bodyText = Localise(Label(p, font, "Body", new Vector2(0f, 100f), new Vector2(780f, 200f), 32, new Color(0.12f, 0.16f, 0.3f)),
            KIV.Localisation.ViewKeys.Consent.Body);
        // Kept on the popup, like the body text, so that it can change the wording after the scene
        // is built; the keys given here are the starting texts.
        popup.m_buttonHeaderText = LocalisedLabel(p, font, "ButtonHeader", new Vector2(0f, -60f), 30, KIV.Localisation.ViewKeys.Consent.Body);

        // Two layouts for the same choice, one with accept alone and one with decline and accept.
        // Both accept buttons call the same handler, so the popup need not know which layout was
        // pressed. The layouts overlap at height 175, so just one of them should be visible.
        RectTransform one = State(p, "OneButton");
        Button(one, font, "Continue", new Vector2(0f, 175f), green, KIV.Localisation.ViewKeys.Consent.Accept).OnClick.AddListener(popup.OnAcceptPressed);
        RectTransform two = State(p, "TwoButtons");
        Button(two, font, "Decline", new Vector2(-170f, 175f), grey, KIV.Localisation.ViewKeys.Consent.Decline).OnClick.AddListener(popup.OnDeclinePressed);
        Button(two, font, "Accept", new Vector2(170f, 175f), green, KIV.Localisation.ViewKeys.Consent.Accept).OnClick.AddListener(popup.OnAcceptPressed);
        // The popup receives each layout as a list of objects. An object that belongs to a single
        // layout has to be put in that layout's list to be shown and hidden with it.
        popup.m_objectsForOneButtonConfig = [one.SceneObject];
        popup.m_objectsForTwoButtonConfig = [two.SceneObject];

        // These two sit on the panel itself and not in a layout, so they stay whichever layout is
        // shown. At height 70 they are 105 below the layout buttons, which are 90 high, leaving a
        // gap of 15.
        Button(p, font, "Manage", new Vector2(-170f, 70f), grey, KIV.Localisation.ViewKeys.Consent.Manage).OnClick.AddListener(popup.OnManageConsentPressed);
        Button(p, font, "Privacy", new Vector2(170f, 70f), grey, KIV.Localisation.ViewKeys.Consent.Privacy).OnClick.AddListener(popup.OnPrivacyPolicyPressed);
    }

    private static void BuildVersionUpdatePopup(Scene scene)
    {
        _ = scene;
        RectTransform root = CanvasRoot("VersionUpdatePopup", PopupSortingOrder);
        Darkenator(root, 0.6f);
        RectTransform p = Panel(root, new Vector2(820f, 520f));
        Font? font = DefaultFont;
        VersionUpdatePopup popup = root.SceneObject.Add<VersionUpdatePopup>();
        popup.BlockMainScreenInput = true;
        Title(p, "Title", new Vector2(0f, 160f), new Vector2(760f, 56f * 2f), 56, new Color(0.12f, 0.16f, 0.3f), KIV.Localisation.StartupViewKeys.UpdateTitle);
        LocalisedLabel(p, font, "Body", new Vector2(0f, 30f), 36, KIV.Localisation.StartupViewKeys.UpdateBody);
        // The single button leads to OnButtonPressed, and no button built here calls ClosePopup.
        Button(p, font, "Update", new Vector2(0f, 75f), new Color(0.55f, 0.8f, 0.5f), KIV.Localisation.StartupViewKeys.UpdateButton).OnClick.AddListener(popup.OnButtonPressed);
    }

    private static void BuildProfileConflictPopup(Scene scene)
    {
        _ = scene;
        RectTransform root = CanvasRoot("ProfileConflictPopup", PopupSortingOrder);
        Darkenator(root, 0.6f);
        RectTransform p = Panel(root, new Vector2(960f, 860f));
        Font? font = DefaultFont;
        ProfileConflictPopup popup = root.SceneObject.Add<ProfileConflictPopup>();
        popup.BlockMainScreenInput = true;
        Title(p, "Title", new Vector2(0f, 330f), new Vector2(760f, 52f * 2f), 52, new Color(0.12f, 0.16f, 0.3f), KIV.Localisation.CloudSaveKeys.ConflictTitle);
        LocalisedLabel(p, font, "Body", new Vector2(0f, 240f), 34, KIV.Localisation.CloudSaveKeys.ConflictBody);
        // The cards are 420 wide and their positions 460 apart, which leaves 40 between them. The
        // button below each card uses the same offset of 230, so a card and its button must be
        // moved together.
        popup.m_localSide = ProfileSide(p, font, "LocalSide", -230f, KIV.Localisation.CloudSaveKeys.ThisDevice);
        popup.m_otherSide = ProfileSide(p, font, "OtherSide", 230f, KIV.Localisation.CloudSaveKeys.OtherProfile);
        Color green = new(0.55f, 0.8f, 0.5f);
        // Both buttons carry the same "keep" text, so the player tells them apart only by the card
        // above. The local card and OnLocalSelected must therefore stay on the same side, and
        // likewise the other pair.
        Button(p, font, "KeepLocal", new Vector2(-230f, 80f), green, KIV.Localisation.CloudSaveKeys.Keep).OnClick.AddListener(popup.OnLocalSelected);
        Button(p, font, "TakeOther", new Vector2(230f, 80f), green, KIV.Localisation.CloudSaveKeys.Keep).OnClick.AddListener(popup.OnOtherSelected);
    }

    /// <summary>One side of the profile choice: a card with its heading and the summary's counters.</summary>
    private static CloudSaveMetaDataComposite ProfileSide(RectTransform panel, Font? font, string name, float x, string headingKey)
    {
        Image card = Sliced(name, panel, PanelSprite(), new Vector2(0.5f, 0.5f), new Vector2(x, -40f), new Vector2(420f, 420f));
        card.Color = new Color(0.9f, 0.93f, 0.97f);
        RectTransform side = card.RectTransform!;
        // The composite sits on the card and the counter views on labels beneath it. This method
        // passes the composite no list of views, so the hierarchy is the only link made here
        // between them; keep the rows under the card.
        CloudSaveMetaDataComposite composite = side.SceneObject.Add<CloudSaveMetaDataComposite>();
        Text heading = Label(side, font, "Heading", new Vector2(0f, 150f), new Vector2(380f, 60f), 38, new Color(0.12f, 0.16f, 0.3f));
        heading.FontStyle = FontStyle.Bold;
        Localise(heading, headingKey);
        (CloudSaveMetaDataCounterView.Counter Counter, string Key)[] rows =
        [
            (CloudSaveMetaDataCounterView.Counter.EggsHatched, KIV.Localisation.CloudSaveKeys.EggsHatched),
            (CloudSaveMetaDataCounterView.Counter.PartsFound, KIV.Localisation.CloudSaveKeys.PartsFound),
            (CloudSaveMetaDataCounterView.Counter.SetsCompleted, KIV.Localisation.CloudSaveKeys.SetsCompleted),
            (CloudSaveMetaDataCounterView.Counter.PlayerId, KIV.Localisation.CloudSaveKeys.PlayerId),
        ];
        // Rows step down by 70 from 70, so the four stand at 70, 0, -70 and -140. Each is 56 high,
        // which leaves 14 between neighbours. A further row would land at -210, half the card's
        // height of 420 below its middle, so the card would have to grow first.
        for (int i = 0; i < rows.Length; i++)
        {
            Text text = Label(side, font, rows[i].Counter.ToString(), new Vector2(0f, 70f - i * 70f), new Vector2(380f, 56f), 32, new Color(0.2f, 0.24f, 0.36f));
            CloudSaveMetaDataCounterView view = text.SceneObject.Add<CloudSaveMetaDataCounterView>();
            view.m_text = text;
            view.m_counter = rows[i].Counter;
            // The key is given to the view as a pattern and not to Localise, because the row's
            // text also depends on the counter's value, which is not known while the scene is
            // built.
            view.m_patternKey = rows[i].Key;
        }
        return composite;
    }

    /// <summary>A full-size child of the panel that one layout or state of a popup lives on.</summary>
    private static RectTransform State(RectTransform panel, string name) => Stretch(name, panel);

    /// <summary>The green "OK" button at the bottom of the panel.</summary>
    internal static KIVButton OkButton(RectTransform panel, Font? font)
        => LabelButton(panel, font, "CloseButton", PanelSprite(), new Vector2(0.5f, 0f), new Vector2(0f, 75f), new Vector2(260f, 90f),
            new Color(0.55f, 0.8f, 0.5f), 44, new Color(0.1f, 0.25f, 0.1f), out _, "OK");

    /// <summary>
    /// The box is 760 wide, which leaves 30 on either side in the narrowest panel here, 820. Its
    /// height is four times the font size, so size 38 gives 152 and a longer translation has room
    /// to wrap. The component is returned for callers that change the key later; the others ignore
    /// it.
    /// </summary>
    private static LocaliseText LocalisedLabel(RectTransform parent, Font? font, string name, Vector2 position, int fontSize, string key)
    {
        Text text = Label(parent, font, name, position, new Vector2(760f, fontSize * 4f), fontSize, new Color(0.12f, 0.16f, 0.3f));
        return Localise(text, key);
    }

    /// <summary>
    /// Centres the popup's frame on the root and returns its transform, which the builders use as
    /// the parent for everything inside the popup.
    /// </summary>
    internal static RectTransform Panel(RectTransform root, Vector2 size)
    {
        Image panel = PopupFrame("Panel", root, new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        return panel.RectTransform!;
    }

    /// <summary>
    /// The anchor is the middle of the parent's bottom edge, so a height of 75 means the same
    /// distance from the bottom in a panel of any size, and also in a state, which fills its panel.
    /// Buttons are 280 wide, so a pair at -170 and 170 stands 340 apart with a gap of 60.
    /// </summary>
    internal static KIVButton Button(RectTransform parent, Font? font, string name, Vector2 position, Color colour, string key)
    {
        KIVButton button = LabelButton(parent, font, name, PanelSprite(), new Vector2(0.5f, 0f), position, new Vector2(280f, 90f), colour, 40, new Color(0.12f, 0.16f, 0.2f), out Text label);
        Localise(label, key);
        return button;
    }

    private static void BuildLoadingSpinner(Scene scene)
    {
        _ = scene;
        RectTransform root = CanvasRoot("LoadingSpinnerPopup", SpinnerSortingOrder);
        LoadingSpinnerPopup popup = root.SceneObject.Add<LoadingSpinnerPopup>();
        // The dimming layer and the ring share this child, which is handed to the popup as one
        // object. Switching it off hides both while the root, and with it the popup component,
        // stays active.
        RectTransform spinner = Stretch("Spinner", root);
        Darkenator(spinner, 0.35f);
        AddRing(spinner);
        popup.LoadingSpinner = spinner.SceneObject;
    }

    private static void BuildLoadingPopup(Scene scene)
    {
        _ = scene;
        RectTransform root = CanvasRoot("LoadingPopup", PopupSortingOrder);
        // Here the dimming layer and the ring hang directly from the root, so they are visible for
        // as long as the root is; the popup gets no separate object to hide.
        Darkenator(root, 0.5f);
        AddRing(root);
        root.SceneObject.Add<LoadingPopup>().BlockMainScreenInput = true;
    }

    /// <summary>A turning three-quarter ring in the middle of <paramref name="parent"/>.</summary>
    private static void AddRing(RectTransform parent)
    {
        Image ring = Add<Image>("Ring", parent, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(180f, 180f));
        ring.Sprite = RingSprite();
        ring.Color = new Color(1f, 0.85f, 0.3f);
        // FillAmount only has an effect on a filled image. The missing quarter is what makes the
        // turning visible, since a full ring of one colour looks the same at every angle.
        ring.Type = Image.ImageType.Filled;
        ring.FillMethod = Image.FillMethods.Radial360;
        ring.FillAmount = 0.75f;
        // The ring is decoration, so it is kept from catching pointer input.
        ring.RaycastTarget = false;
        ring.SceneObject.Add<Spinner>().Speed = -270f; // clockwise
    }

    /// <summary>
    /// Draws the ring in white, so that the image's colour decides how it looks. On the 180-wide
    /// image the band of 10 texture pixels out of 64 comes out about 28 wide.
    /// </summary>
    private static Sprite RingSprite()
    {
        const int size = 64;
        var t = new Texture2D(size, size) { Name = "SpinnerRing" };
        float h = size / 2f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Half a pixel is added to measure from the pixel's middle, which keeps the ring
                // symmetrical about the texture's centre at 32.
                float dx = x + 0.5f - h, dy = y + 0.5f - h;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                // A pixel is part of the ring when its distance from the centre is from 22 to 32.
                // Pixel (63, 32) is about 31.5 away and is drawn; the corner (0, 0), about 44.5
                // away, and the middle (32, 32), about 0.7 away, stay clear. Clear pixels are
                // still white, with alpha 0, so smoothing at the edge does not blend in a dark
                // colour.
                t.SetPixel32(x, y, d <= h && d >= h - 10f ? new Color32(255, 255, 255) : new Color32(255, 255, 255, 0));
            }
        }
        t.Apply();
        return Sprite.Create(t, 100f, "SpinnerRing");
    }
}
