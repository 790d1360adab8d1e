/*
 * Builds the object trees of the duck card and of the clone confirmation, and hands both builders
 * to the scene runtime under their scene names. Each builder makes a canvas root, adds the popup
 * component, lays out the widgets, hooks their clicks to the popup's methods and switches the root
 * on last. The card's widgets are also stored in the public fields of DuckInfoPopup, which fills
 * in texts, portrait and visibility once it is entered. That class guards its widget fields
 * against null, so one left unassigned here goes missing on screen without an error.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Audio;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Tarnwick.UI;
using Tarnwick.UI.SmartText;
using static KIV.SceneKit;

namespace KIV;

/// <summary>
/// The duck card's scene ("DuckInfoPopup"): the card frame (popping in and folding away through its
/// animator) over a fading darkening, portrait on its favourite pedestal, name with the rename
/// field over it, number, weight and description, the three part cells, the favourite switch, the
/// set banner (with the set-of-the-week backing), the clone button with its reason text, the
/// arrows, the share button with its result line and the close button; the card's own sprites
/// and sounds are generated (tools/ContentGen).
/// </summary>
internal static class DuckInfoPopupScene
{
    public const string SceneName = "DuckInfoPopup";
    /// <summary>
    /// The clone confirmation adds 30 to this, giving 235, so it sorts above the card.
    /// </summary>
    private const int SortingOrder = 205;
    // the card is 900 wide: the share button's right edge is 265 left of its middle, the close button's left edge 335 right of it
    private const float TitleWidth = 500f;

    private static readonly Color Ink = new(0.3f, 0.2f, 0.08f);
    private static readonly Color Paper = new(0.99f, 0.95f, 0.85f);
    private static readonly Color Gold = new(0.95f, 0.75f, 0.25f);

    /// <summary>
    /// Passes the builders as delegates and makes no scene object itself; a null runtime throws
    /// before either name is registered.
    /// </summary>
    public static void Register(SceneRuntime scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        scenes.Register(SceneName, Build);
        scenes.Register(CloneSceneName, BuildClone);
    }

    public const string CloneSceneName = "ClonePopup";

    // the clone confirmation over the colony list: a title, confirm and cancel
    private static void BuildClone(Scene scene)
    {
        _ = scene;
        RectTransform root = ShutCanvasRoot("ClonePopup", SortingOrder + 30, darkness: 0.5f);
        RectTransform panel = Sliced("Panel", root, "PopupFrame", Vector2.Zero, new Vector2(800f, 500f), Paper).RectTransform!;
        ClonePopup popup = root.SceneObject.Add<ClonePopup>();
        popup.BlockMainScreenInput = true;
        Text title = Label(panel, DefaultFont, "Title", new Vector2(0f, 120f), new Vector2(700f, 80f), 48, Ink);
        title.SceneObject.Add<LocaliseText>().SetText(KIV.Localisation.DuckKeys.Clone);
        KIVButton confirm = TextButton(panel, "Confirm", "\u2714", new Vector2(150f, -100f), new Vector2(240f, 100f));
        confirm.OnClick.AddListener(popup.CloneDuck);
        KIVButton cancel = TextButton(panel, "Cancel", "\u2716", new Vector2(-150f, -100f), new Vector2(240f, 100f));
        cancel.OnClick.AddListener(popup.CancelClone);
        root.SceneObject.SetActive(true);
    }

    /// <summary>
    /// Looked up at each use instead of being held in a static field, so the sheet goes with
    /// whichever host is current.
    /// </summary>
    private static IReadOnlyDictionary<string, Sprite> Widgets => GeneratedSheet.For(Engine.Hosting.EngineHost.Current, GrimarkDuckPanel.WidgetSheet);

    private static Image Sliced(string name, RectTransform parent, string sprite, Vector2 position, Vector2 size, Color? colour = null)
    {
        // The class name is needed: the local Sliced hides the one that "using static" brings in.
        // A sprite name the sheet lacks gives null here, not an exception.
        Image image = SceneKit.Sliced(name, parent, Widgets.GetValueOrDefault(sprite), new Vector2(0.5f, 0.5f), position, size);
        image.Color = colour ?? new Color(1f, 1f, 1f);
        return image;
    }

    private static KIVButton TextButton(RectTransform parent, string name, string text, Vector2 position, Vector2 size)
    {
        // The label is discarded, so a caller that wants the Text has to search the button's
        // children for it, as the card's clone button does.
        return LabelButton(parent, DefaultFont, name, Widgets.GetValueOrDefault("Button"), new Vector2(0.5f, 0.5f), position, size, new Color(1f, 1f, 1f), 34, Ink, out _, text);
    }

    public const string CardSheet = "Sprites/DuckCard";
    public const string CardController = "Controllers/DuckCard";

    private static IReadOnlyDictionary<string, Sprite> CardSprites => GeneratedSheet.For(Engine.Hosting.EngineHost.Current, CardSheet);

    private static Image CardImage(string name, RectTransform parent, string sprite, Vector2 position, Vector2 size)
    {
        Image image = Add<Image>(name, parent, new Vector2(0.5f, 0.5f), position, size);
        image.Sprite = CardSprites.GetValueOrDefault(sprite);
        // A sprite with a border is sliced, so its corners keep their size when the image is
        // stretched. A zero border, or no sprite because the sheet lacks the name, falls back to
        // Simple.
        image.Type = image.Sprite is { } s && s.Border != System.Numerics.Vector4.Zero ? Image.ImageType.Sliced : Image.ImageType.Simple;
        return image;
    }

    private static void Build(Scene scene)
    {
        _ = scene;
        RectTransform root = ShutCanvasRoot("DuckInfoPopup", SortingOrder);
        Image dark = Darkenator(root, 0.5f);
        // Positions on the card count from its middle: x runs from -450 to 450 and y from -710 to
        // 710.
        RectTransform panel = CardImage("Card", root, "CardFrame", new Vector2(0f, -20f), new Vector2(900f, 1420f)).RectTransform!;
        DuckInfoPopup popup = root.SceneObject.Add<DuckInfoPopup>();
        popup.BlockMainScreenInput = true;
        // The tween sits on the root but fades only the darkening; the card itself comes and goes
        // through its animator.
        AlphaTween darkening = root.SceneObject.Add<AlphaTween>();
        darkening.Target = dark;
        darkening.AnimTime = 0.2f;
        popup.m_darkenatorTween = darkening;
        Animator card = root.SceneObject.Add<Animator>();
        // The controller has to provide the "DuckCardIntro" state, the "Hide" trigger and the
        // "ExitIdleDuck" state. If the last is not reached, leaving the card takes the full two
        // seconds of ExitWaitLimit and logs a warning.
        card.ControllerName = CardController;
        popup.m_animator = card;
        // Refresh plays this one, so it sounds at each arrow step as well as on opening.
        popup.m_popupSFX = EventReference.FromPath("event:/UI/DuckCardOpen");
        popup.m_toggleOnSFX = EventReference.FromPath("event:/UI/FavouriteOn");
        popup.m_toggleOffSFX = EventReference.FromPath("event:/UI/FavouriteOff");

        Image pedestal = CardImage("Pedestal", panel, "Pedestal", new Vector2(0f, 268f), new Vector2(380f, 120f));
        pedestal.RaycastTarget = false;
        popup.m_favouritePedestal = pedestal.SceneObject;
        popup.m_staticDuck = DuckPortraitTemplate.Create(panel, "Duck", Engine.Hosting.EngineHost.Current, bypassShinyToggle: true);
        ((RectTransform)popup.m_staticDuck.Transform).AnchoredPosition = new Vector2(0f, 420f);
        // Fully transparent: it shows nothing and serves as the surface on which the portrait's
        // button is tapped.
        popup.m_staticDuck.SceneObject.Add<Image>().Color = new Color(1f, 1f, 1f, 0f);
        popup.m_staticDuck.SceneObject.Add<KIVButton>().OnClick.AddListener(popup.OnClickedDuck);
        // The portrait's own animator takes the "Tap" trigger, apart from the card's animator,
        // which takes "Hide".
        popup.m_duckAnimator = popup.m_staticDuck.m_animator;
        // ToggleFavourite jiggles the tween, so switching the favourite shakes the portrait, not
        // the switch.
        popup.m_favouriteTween.Init(popup.m_staticDuck.Transform);

        // the title's box lies between the share button (top left) and the close button (top
        // right); a long name shrinks to fit it, on two lines at the most
        popup.m_name = Label(panel, DefaultFont, "Name", new Vector2(0f, 640f), new Vector2(TitleWidth, 70f), 48, Ink);
        popup.m_name.ResizeTextForBestFit = true;
        popup.m_name.ResizeTextMinSize = 24;
        popup.m_name.ResizeTextMaxSize = 48;
        // Text that does not fit in the 70 units of height even at size 24 is cut off.
        popup.m_name.VerticalOverflow = VerticalWrapMode.Truncate;
        popup.m_name.SceneObject.Add<KIVButton>().OnClick.AddListener(popup.OnRename);
        popup.m_renameField = RenameField(panel);
        popup.m_count = Label(panel, DefaultFont, "Number", new Vector2(-250f, 180f), new Vector2(300f, 50f), 34, Ink);
        popup.m_weight = Label(panel, DefaultFont, "Weight", new Vector2(250f, 180f), new Vector2(300f, 50f), 34, Ink);
        popup.m_description = Label(panel, DefaultFont, "Description", new Vector2(0f, 115f), new Vector2(780f, 70f), 28, new Color(0.45f, 0.33f, 0.18f));

        (popup.m_headTrait, popup.m_bodyTrait, popup.m_wingTrait) = BookScenes.TraitCells(panel, -30f);

        KIVToggle toggle = BookScenes.Switch(panel, "FavouriteToggle", new Vector2(0.5f, 0.5f), new Vector2(330f, 268f), new Vector2(112f, 60f));
        // the switch says what it does
        Localise(Caption(panel, DefaultFont, "FavouriteLabel", new Vector2(330f, 318f), new Vector2(220f, 40f), 26, Ink), KIV.Localisation.ViewKeys.Button.Favourite);
        // Refresh sets the switch without notifying, so stepping to another duck does not come
        // back through this listener and play the toggle sound.
        toggle.OnValueChanged.AddListener(popup.ToggleFavourite);
        popup.m_favouriteToggle = toggle;

        Image banner = CardImage("SetBanner", panel, "Banner", new Vector2(0f, -250f), new Vector2(800f, 170f));
        RectTransform bannerRect = banner.RectTransform!;
        Image weekly = CardImage("SetOfTheWeek", bannerRect, "BannerWeek", new Vector2(0f, 6f), new Vector2(860f, 210f));
        weekly.RaycastTarget = false;
        // First among the banner's children, so the set and tier texts are drawn over it.
        weekly.RectTransform!.SetAsFirstSibling();
        popup.m_sotwBG = weekly.SceneObject;
        // UpdateSetBanner changes the alpha of the images in this list, so the weekly backing,
        // left out of it, does not turn half transparent with two matching parts.
        popup.m_banners = [banner];
        popup.m_banner = banner.SceneObject;
        popup.m_setText = Label(bannerRect, DefaultFont, "SetText", new Vector2(0f, 30f), new Vector2(600f, 56f), 32, new Color(1f, 1f, 1f));
        popup.m_tierText = Label(bannerRect, DefaultFont, "Tier", new Vector2(0f, -22f), new Vector2(300f, 44f), 30, Gold);
        // A child of the card, not of the banner, so hiding the banner does not hide it;
        // UpdateSetBanner switches it separately.
        popup.m_partCollectedText = Label(panel, DefaultFont, "PartCollected", new Vector2(0f, -370f), new Vector2(760f, 50f), 28, Ink);

        popup.m_cloneButton = TextButton(panel, "Clone", "Clone", new Vector2(0f, -480f), new Vector2(300f, 100f));
        // The search includes inactive children, as the root is not switched on yet. The component
        // replaces the literal "Clone" with the translated title.
        popup.m_cloneButton.GetInChildren<Text>(true)?.SceneObject.Add<LocaliseText>().SetText(DuckInfoPopup.CLONE_TITLE_KEY);
        popup.m_cloneButton.OnClick.AddListener(popup.CloneButtonClicked);
        popup.m_cannotCloneText = Label(panel, DefaultFont, "CannotClone", new Vector2(0f, -570f), new Vector2(760f, 50f), 28, new Color(0.6f, 0.25f, 0.15f));
        popup.m_shareResultText = Label(panel, DefaultFont, "ShareResult", new Vector2(0f, -635f), new Vector2(800f, 44f), 26, new Color(0.2f, 0.45f, 0.25f));

        var arrows = new List<SceneObject?>();
        for (int d = -1; d <= 1; d += 2)
        {
            // The lambda needs its own copy: a for loop has one shared variable, which ends at 3,
            // so both arrows would otherwise step by 3 instead of -1 and +1.
            int direction = d;
            Image arrow = CardImage(d < 0 ? "Previous" : "Next", panel, "Arrow", new Vector2(d * 370f, 420f), new Vector2(110f, 110f));
            // One arrow sprite serves both sides; the "Next" one is mirrored.
            if (d > 0)
                arrow.RectTransform!.LocalScale = new Vector3(-1f, 1f, 1f);
            arrow.SceneObject.Add<KIVButton>().OnClick.AddListener(() => popup.OnNextDuck(direction));
            arrows.Add(arrow.SceneObject);
        }
        popup.m_arrowButtons = [.. arrows];

        Image share = Sliced("ShareButton", panel, "Button", new Vector2(-330f, 640f), new Vector2(150f, 84f));
        // Replaces the position given above with one tied to the card's top left corner. The
        // centre lies 110 in from the left edge, at -340, and half the width of 150 puts the right
        // edge at -265, clear of the title, which starts at -250.
        share.RectTransform!.SetLayout(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0.5f, 0.5f), new Vector2(150f, 84f), new Vector2(110f, -80f));
        Image shareIcon = Add<Image>("Icon", share.RectTransform!, new Vector2(0.5f, 0.5f), new Vector2(-38f, 2f), new Vector2(50f, 50f));
        shareIcon.Sprite = CardSprites.GetValueOrDefault("IconShare");
        shareIcon.RaycastTarget = false;
        Localise(Caption(share.RectTransform!, DefaultFont, "Label", new Vector2(22f, 2f), new Vector2(90f, 60f), 26, Ink), KIV.Localisation.DuckKeys.Share);
        share.SceneObject.Add<KIVButton>().OnClick.AddListener(popup.OnShare);

        Image close = Add<Image>("CloseButton", panel, new Vector2(1f, 1f), new Vector2(-70f, -70f), new Vector2(90f, 90f));
        close.Sprite = Widgets.GetValueOrDefault("IconClose");
        close.SceneObject.Add<KIVButton>().OnClick.AddListener(popup.ClosePopup);
        // Last, so the popup becomes active with its fields and listeners already in place.
        root.SceneObject.SetActive(true);
    }

    /// <summary>
    /// Lies at the same place and width as the name. Its listeners are not added here: Refresh
    /// hooks the end of editing and the character check once, on the first duck shown.
    /// </summary>
    private static SmartTextInputField RenameField(RectTransform panel)
    {
        Image back = Sliced("RenameField", panel, "Panel", new Vector2(0f, 640f), new Vector2(TitleWidth, 80f));
        SmartTextInputField field = TextField(back.RectTransform!, DefaultFont, 44, Ink, new Vector2(-30f, -10f));
        field.customCaretColor = true;
        field.caretWidth = 2;
        // Hidden until OnRename shows it; OnSetName and Refresh hide it again.
        back.SceneObject.SetActive(false);
        return field;
    }
}
