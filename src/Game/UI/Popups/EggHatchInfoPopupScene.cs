/*
 * Builds the egg timer popup's object tree in code and wires it to the components that run it.
 * Build creates the root, popup component and panel first, then fills the panel with the egg
 * views, the incubating panel and the ready panel, storing references in the popup's fields as it
 * goes. Activating the root comes last, after the fields and listeners are set. The private
 * helpers make the repeated pieces, and sprites come by name from one generated sheet, with a
 * plain substitute or a hidden image where a name is missing.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tasks;
using Engine.UI;
using Tarnwick.UI;
using KIV.Localisation;
using KIV.UI;
using Tarnwick.Core;
using Tarnwick.Logging;
using SmartTextPro = Tarnwick.UI.SmartText.SmartTextPro;
using static KIV.SceneKit;

namespace KIV;

/// <summary>
/// The egg timer popup's scene: a panel with the egg's name, the rival label, the countdown with
/// its bar and skip badge, the video skip, the premium or free skip with its badge, close, and the
/// ready panel with its hatch button.
/// </summary>
internal static class EggHatchInfoPopupScene
{
    public const string SceneName = "EggHatchInfoPopup";

    public const string InlineImageSetResource = "Config/InlineImageSet";
    /// <summary>
    /// Looked up only for the check in TimerIcons; a missing key costs a warning, not the popup.
    /// </summary>
    public const string TimerIconKey = "TIMER_ICON";

    /// <summary>The popup's animator controller, below content/Animation/ (its clips move "Panel").</summary>
    public const string ControllerName = "Controllers/EggTimerPopup";

    /// <summary>Popups whose launch closes the egg timer (they take the player elsewhere).</summary>
    public static readonly string[] CloseTargets = ["DuckRevealPopup", "DuckInfoPopup"];

    private static readonly Color Ink = new(0.12f, 0.16f, 0.3f);

    public const string TimerSheet = "Sprites/EggTimer";

    /// <summary>
    /// Looked up again on each access for the host current at that moment, so no sprite is held in
    /// a static field across hosts.
    /// </summary>
    private static IReadOnlyDictionary<string, Sprite> TimerSprites => GeneratedSheet.For(Engine.Hosting.EngineHost.Current, TimerSheet);

    public static void Build(Scene scene)
    {
        _ = scene;
        RectTransform root = ShutCanvasRoot(SceneName, 205);
        Image dimmer = Darkenator(root, 0.6f);
        // The object name "Panel" is a contract with the animator's clips, which move it by that
        // name; renaming it here would leave them without their target.
        Image panel = Sliced("Panel", root, TimerSprites.GetValueOrDefault("TimerPanel") ?? PanelSprite(), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(860f, 900f));
        RectTransform p = panel.RectTransform!;
        Font? font = DefaultFont;
        EggHatchInfoPopup popup = root.SceneObject.Add<EggHatchInfoPopup>();
        popup.BlockMainScreenInput = true;
        AlphaTween fade = dimmer.SceneObject.Add<AlphaTween>();
        fade.Target = dimmer;
        fade.AnimTime = 0.2f;
        popup.m_darkenatorTween = fade;
        // The spread makes a new collection, so a popup that changes its own list leaves the
        // shared CloseTargets untouched.
        popup.m_closeTargetPopups = [.. CloseTargets];
        Engine.Animation.Animator animator = root.SceneObject.Add<Engine.Animation.Animator>();
        animator.ControllerName = ControllerName;
        popup.m_animator = animator;

        Text name = Label(p, font, "EggName", new Vector2(0f, 360f), new Vector2(760f, 90f), 52, Ink);
        // Unlike the rival label below, no key is given here; the popup receives the component and
        // with it the choice of text.
        popup.m_rarityText = name.SceneObject.Add<LocaliseText>();
        Text rival = Label(p, font, "Rival", new Vector2(0f, 290f), new Vector2(400f, 50f), 32, new Color(0.85f, 0.3f, 0.3f));
        rival.SceneObject.Add<LocaliseText>().Key = RevealKeys.Rival;
        popup.m_rivalText = rival.SceneObject;

        // the egg and its parents
        RectTransform views = RectTransform.Create("EggViews", p);
        // Anchors from zero to one with no extra size stretch this holder over the panel, so
        // centre-anchored children count from the panel's centre: the egg at (0, 200) sits 200
        // units above it.
        views.SetLayout(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        popup.m_eggComposite = views.SceneObject.Add<EggComposite>();
        Image eggImage = Add<Image>("Egg", views, new Vector2(0.5f, 0.5f), new Vector2(0f, 200f), new Vector2(150f, 150f));
        eggImage.PreserveAspect = true;
        eggImage.RaycastTarget = false;
        eggImage.SceneObject.Add<EggSpriteInformationView>().m_eggImage = eggImage;
        ParentView(views, "Mother", new Vector2(-280f, 200f), isFather: false);
        ParentView(views, "Father", new Vector2(280f, 200f), isFather: true);

        // the incubating panel: countdown, bar and the three skips
        RectTransform incubating = RectTransform.Create("Incubating", p);
        incubating.SetLayout(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        popup.m_incubatingPanel = incubating.SceneObject;
        Image barBack = Add<Image>("Bar", incubating, new Vector2(0.5f, 0.5f), new Vector2(0f, 60f), new Vector2(640f, 50f));
        // The track sprite keeps its own colours and is stretched as a sliced image; only the
        // white substitute needs a grey tint.
        if (TimerSprites.GetValueOrDefault("SkipTrack") is { } track)
        {
            barBack.Sprite = track;
            barBack.Type = Image.ImageType.Sliced;
        }
        else
        {
            barBack.Sprite = WhiteSprite();
            barBack.Color = new Color(0.8f, 0.82f, 0.86f);
        }
        // Same size as the track behind it, so a full bar covers the track exactly.
        Image bar = Add<Image>("BarFill", barBack.RectTransform!, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640f, 50f));
        Sprite? fillSprite = TimerSprites.GetValueOrDefault("SkipFill");
        bar.Sprite = fillSprite ?? WhiteSprite();
        // Filled makes the visible width follow the fill amount: a quarter fill shows 160 of the
        // 640 units.
        bar.Type = Image.ImageType.Filled;
        bar.FillMethod = Image.FillMethods.Horizontal;
        if (fillSprite == null)
            bar.Color = new Color(0.55f, 0.8f, 0.5f);
        SmartTextPro countdown = Countdown(incubating);
        EggPopupUIIncubation timer = incubating.SceneObject.Add<EggPopupUIIncubation>();
        timer.m_timerText = countdown.SceneObject.Add<SmartTextLocaliser>();
        timer.m_barFill = bar;
        popup.m_incubatingTimer = timer;
        // An empty object that shares its name with the sheet's "SkipFill" sprite but draws
        // nothing; the visible bar is "BarFill".
        var fill = new SceneObject("SkipFill", incubating);
        popup.m_skipFill = fill;

        KIVIVIButton ivi = AdScenes.VideoButton(incubating, "VideoSkip", new Vector2(-190f, -160f), new Vector2(340f, 100f), new Color(0.55f, 0.75f, 0.95f), EggTimerKeys.SkipForward);
        ivi.m_curAdvertisingPlacement = KIVAdvertising.HatchSkipPlacement;
        popup.m_skipButton = ivi.SceneObject;
        // The cast relies on VideoButton having assigned a LocaliseText; another text type would
        // throw here while the scene is built.
        popup.m_skipButtonText = (LocaliseText)ivi.m_activeButtonText!;
        ivi.OnAdComplete += popup.OnAdWatched;

        var spendObject = new SceneObject("PremiumSkip", incubating);
        KIVCurrencySpendButton spend = spendObject.Add<KIVCurrencySpendButton>();
        (KIVButton pay, LocaliseText payText) = Button(incubating, font, "PremiumSkipButton", new Vector2(190f, -160f), new Color(0.95f, 0.8f, 0.4f), EggTimerKeys.SkipForward);
        // The button is first built under the incubating panel, then moved below the object
        // holding the spend component. Passing false keeps its local placement, so it stays at
        // (190, -160).
        pay.Transform.SetParent(spendObject.Transform, false);
        spend.ActiveButton = pay;
        spend.ActiveButtonText = payText;
        // the price under the button (the coin is an inline image of the cost text), shown and hidden with it
        spend.ActiveCostText = CostLine(pay);
        // A press goes to the spend component, not the popup; the popup hears of it only through
        // OnPurchaseCallback.
        pay.OnClick.AddListener(spend.OnSpendCurrency_Pressed);
        spend.OnPurchaseCallback += popup.OnPCSpent;
        popup.m_PCSpendButton = spend;
        // the "free" rosette over the video skip's corner
        Image rosette = Add<Image>("FreeBadge", incubating, new Vector2(0.5f, 0.5f), new Vector2(300f, -100f), new Vector2(120f, 120f));
        rosette.Sprite = TimerSprites.GetValueOrDefault("FreeBadge");
        // Without its sprite the image is switched off rather than drawn as a blank square; the
        // child label stays and takes a brighter green to be read without the rosette.
        rosette.Enabled = rosette.Sprite != null;
        rosette.RaycastTarget = false;
        Text badge = Label(rosette.RectTransform!, font, "Label", Vector2.Zero, new Vector2(110f, 50f), 28,
            rosette.Sprite != null ? new Color(0.1f, 0.3f, 0.12f) : new Color(0.2f, 0.6f, 0.25f));
        badge.SceneObject.Add<LocaliseText>().Key = CostKeys.Free;
        // The popup gets the whole object, so hiding the badge hides the image and label together.
        popup.m_badgeFreeSkip = rosette.SceneObject;

        // the ready panel
        RectTransform ready = RectTransform.Create("Ready", p);
        ready.SetLayout(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        EggPopupUIReady readyPanel = ready.SceneObject.Add<EggPopupUIReady>();
        popup.m_readyPanel = readyPanel;
        (KIVButton hatch, _) = Button(ready, font, "HatchButton", new Vector2(0f, -60f), new Color(0.55f, 0.8f, 0.5f), EggTimerKeys.Hatch);
        hatch.OnClick.AddListener(readyPanel.OnHatchEgg);
        // Ready and incubating panels cover the same area, so this one starts hidden and the popup
        // opens on the countdown layout.
        ready.SceneObject.SetActive(false);

        (KIVButton close, _) = Button(p, font, "CloseButton", new Vector2(0f, -360f), new Color(0.8f, 0.82f, 0.86f), ViewKeys.Button.Close);
        // Close hangs on the panel itself, so it stays available whichever of the two inner panels
        // shows.
        close.OnClick.AddListener(popup.ClosePopup);
        // Must stay last: whatever starts on activation then finds its references and listeners in
        // place.
        root.SceneObject.SetActive(true);
    }

    private static void ParentView(RectTransform parent, string name, Vector2 position, bool isFather)
    {
        RectTransform rt = RectTransform.Create(name, parent);
        rt.SetLayout(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(170f, 170f), position);
        RevealDuckPortrait portrait = rt.SceneObject.Add<RevealDuckPortrait>();
        // Three images of equal size at the same spot overlay into one portrait; each goes to the
        // field matching its name, and any name other than "Body" or "Wing" lands in m_head.
        foreach (string part in new[] { "Body", "Wing", "Head" })
        {
            Image image = Add<Image>(part, rt, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(170f, 170f));
            image.PreserveAspect = true;
            image.RaycastTarget = false;
            // Zero alpha keeps the parts invisible while they have no sprite, instead of showing
            // white squares.
            image.Color = new Color(1f, 1f, 1f, 0f);
            if (part == "Body")
                portrait.m_body = image;
            else if (part == "Wing")
                portrait.m_wing = image;
            else
                portrait.m_head = image;
        }
        EggParentInformationView view = rt.SceneObject.Add<EggParentInformationView>();
        view.m_isFather = isFather;
        view.m_duckImage = portrait;
    }

    internal static SmartTextLocaliser CostLine(KIVButton button)
    {
        RectTransform rt = RectTransform.Create("Cost", (RectTransform)button.Transform);
        // Anchored to the button's bottom edge with the pivot at its own top, the line starts 8
        // units below: under a 100-unit button it spans 58 to 114 units below the centre.
        rt.SetLayout(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 1f), new Vector2(320f, 56f), new Vector2(0f, -8f));
        IconText(rt, 36);
        return rt.SceneObject.Add<SmartTextLocaliser>();
    }

    // the countdown's text carries the clock icon as an inline image, so it is a distance-field text with the game's image set
    private static SmartTextPro Countdown(RectTransform parent)
    {
        RectTransform rt = RectTransform.Create("Countdown", parent);
        rt.SetLayout(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(640f, 70f), new Vector2(0f, 110f));
        return IconText(rt, 44);
    }

    /// <summary>A centred smart text of the popup's ink that can show the game's inline icons (coin, clock).</summary>
    private static SmartTextPro IconText(RectTransform rt, int size)
    {
        SmartTextPro text = CounterOn(rt, size, Ink);
        text.text = string.Empty;
        text.imageSet = TimerIcons();
        return text;
    }

    /// <summary>
    /// Returns null when no set loads, and returns a set lacking the clock all the same, so its
    /// other icons still work. It runs once per icon text, so one Build can log the warning twice:
    /// for the countdown and for the cost line.
    /// </summary>
    internal static KIVInlineImageSet? TimerIcons()
    {
        KIVInlineImageSet? icons = ConfigAssetFile.Load<KIVInlineImageSet>(InlineImageSetResource, LogID.KIV_UI);
        if (icons?.GetByKey(TimerIconKey) is null)
            Log.Warning(LogID.KIV_UI, "The inline image set \"{0}\" has no \"{1}\"; the egg countdown shows no clock icon", InlineImageSetResource, TimerIconKey);
        return icons;
    }

    /// <summary>
    /// Returns the text beside the button so a caller can hand it on, as the premium skip does;
    /// click listeners are left to the caller.
    /// </summary>
    private static (KIVButton, LocaliseText) Button(RectTransform parent, Font? font, string name, Vector2 position, Color colour, string key)
    {
        Image image = Sliced(name, parent, PanelSprite(), new Vector2(0.5f, 0.5f), position, new Vector2(340f, 100f));
        image.Color = colour;
        Text label = Caption(image.RectTransform!, font, "Label", Vector2.Zero, new Vector2(330f, 100f), 34, Ink);
        LocaliseText text = label.SceneObject.Add<LocaliseText>();
        text.Key = key;
        return (image.SceneObject.Add<KIVButton>(), text);
    }
}
