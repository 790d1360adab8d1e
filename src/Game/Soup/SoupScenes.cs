/*
 * Registers one builder per view name with the scene runtime; each builder lays out a canvas and
 * hands its parts to the popup or screen component that runs it. The builders share one order:
 * make the root, add the component and the children, fill the component's public fields and button
 * callbacks, and activate the root last. Those fields and callbacks are the link between layout
 * and behaviour, so a part that a component needs must be assigned here. Only constants and fixed
 * colours are held between builds, and the small helpers at the end give the views the same
 * buttons, captions and frames.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using KIV.Localisation;
using Tarnwick.UI;
using static KIV.SceneKit;

namespace KIV;

/// <summary>
/// The soup's views built in code: the start popup ("SoupIVIPopup": description, free, start and
/// greyed buttons, the error line, the soup buffet's badge or offer), the cancel popup
/// ("CancelSoupPopup") and the result screen ("CosmicSoupReward": a night sky where the soup's egg
/// rises under stars, the message and a continue button, played by its animator).
/// </summary>
internal static class SoupScenes
{
    public const string StartPopupScene = "SoupIVIPopup";
    public const string CancelPopupScene = "CancelSoupPopup";
    /// <summary>
    /// Taken from the screen's own constant because SoupTransition.ToResultScreen names the same
    /// view; a separate literal here could drift from the name the wipe waits for.
    /// </summary>
    public const string ResultScene = CosmicSoupRewardScreen.ViewName;
    public const string ResultController = "Controllers/SoupResult";
    /// <summary>
    /// Must equal the name of a state in the result controller's first layer, since
    /// BuildResultScreen finds the exit clip by this text.
    /// </summary>
    public const string ResultExitState = "SoupResultExit";

    private const int PopupSortingOrder = 210;

    // over the heads-up display (20), under the popups and the wipe
    private const int ScreenSortingOrder = 60;

    private static readonly Color Ink = new(0.2f, 0.14f, 0.08f);
    private static readonly Color Broth = new(0.55f, 0.78f, 0.42f);
    private static readonly Color Grey = new(0.72f, 0.72f, 0.74f);
    private static readonly Color Gold = new(0.98f, 0.8f, 0.3f);
    private static readonly Color Warning = new(0.65f, 0.22f, 0.12f);

    public static void Register(SceneRuntime scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        scenes.Register(StartPopupScene, BuildStartPopup);
        scenes.Register(CancelPopupScene, BuildCancelPopup);
        scenes.Register(ResultScene, BuildResultScreen);
    }

    private static void BuildStartPopup(Scene scene)
    {
        // The parameter is there for the shape of builder that Register takes; the view hangs on
        // the root made below instead.
        _ = scene;
        RectTransform root = ShutCanvasRoot(StartPopupScene, PopupSortingOrder, darkness: 0.55f);
        RectTransform panel = Panel(root, "Content", new Vector2(860f, 1180f));
        SoupIVIPopup popup = root.SceneObject.Add<SoupIVIPopup>();
        popup.BlockMainScreenInput = true;
        popup.m_contentRect = panel;

        Title(panel, "Title", new Vector2(0f, 490f), new Vector2(780f, 90f), 56, Ink, SoupViewKeys.PopupTitle);
        // the hub's soup bowl, not a green box (the box only when the sheet lacks the bowl)
        Image pot = Add<Image>("Pot", panel, new Vector2(0.5f, 0.5f), new Vector2(0f, 280f), new Vector2(300f, 220f));
        // An absent bowl yields null from the lookup and fails the pattern, so the popup still
        // gets a picture from the sliced panel sprite.
        if (GeneratedSheet.For(Engine.Hosting.EngineHost.Current, "Sprites/Hub").GetValueOrDefault("SoupBowl") is { } bowl)
        {
            pot.Sprite = bowl;
            pot.PreserveAspect = true;
        }
        else
        {
            pot.Sprite = PanelSprite();
            pot.Type = Image.ImageType.Sliced;
            pot.Color = Broth;
        }
        // The picture is decoration and should not catch taps.
        pot.RaycastTarget = false;
        // A null key leaves the text unset here; the popup holds the reference so that it can
        // supply the wording.
        popup.m_soupIVIText = Localised(panel, "Description", new Vector2(0f, 60f), new Vector2(760f, 160f), 36, Ink, null);

        // The free, start and greyed buttons occupy the same spot, so no more than one should be
        // active at a time. The start and greyed ones also share a label key and differ in colour
        // and in whether they take a tap.
        popup.m_freeIVIButton = Button(panel, "FreeButton", new Vector2(0f, -110f), Gold, SoupViewKeys.FreeSoup, popup.OnFreeIVIButtonPressed);
        popup.m_startSoupButton = Button(panel, "StartButton", new Vector2(0f, -110f), Broth, SoupViewKeys.StartSoup, popup.OpenSkipTimerPopup);
        SceneObject greyed = Button(panel, "DisabledStartButton", new Vector2(0f, -110f), Grey, SoupViewKeys.StartSoup, null);
        popup.m_dissabledSoupButton = greyed;
        // All three start hidden, so nothing can be pressed until one of them is activated.
        foreach (SceneObject button in new[] { popup.m_freeIVIButton, popup.m_startSoupButton, greyed })
            button.SetActive(false);
        LocaliseText error = Localised(panel, "ErrorText", new Vector2(0f, -230f), new Vector2(760f, 110f), 30, Warning, null);
        error.SceneObject.SetActive(false);
        popup.m_soupButtonErrorText = error;

        // the soup buffet: its badge when owned, its offer when not (the layout shortens when owned)
        LocaliseText badge = Localised(panel, "BuffetBadge", new Vector2(0f, -350f), new Vector2(700f, 60f), 30, Gold, SoupViewKeys.BuffetOwned);
        // The badge spans -320 to -380 and the offer below -325 to -555, so the two overlap and
        // are meant as alternatives. The whole object is stored, which lets it be switched on or
        // off.
        popup.m_soupIAPBadge = badge.SceneObject;
        // the offer: its line and the buffet's store tile, bought through the store's purchase flow
        RectTransform offer = Rect("BuffetOffer", panel, new Vector2(0.5f, 0.5f), new Vector2(0f, -440f), new Vector2(780f, 230f));
        offer.SceneObject.Add<SoupIAPController>();
        Localised(offer, "Line", new Vector2(0f, 80f), new Vector2(700f, 70f), 30, Ink, SoupViewKeys.BuffetOffer);
        PurchasableProductUI tile = StoreScenes.Tile(offer, DefaultFont, gameCurrency: false, odds: false);
        RectTransform tileRect = (RectTransform)tile.Transform;
        tileRect.LocalScale = new Vector3(0.84f, 0.84f, 1f);
        tileRect.AnchoredPosition = new Vector2(0f, -75f);
        popup.m_buffetTile = tile;
        // The offer's parent object is stored, so switching it takes the line, the tile and the
        // controller together.
        popup.m_iapCTA = offer.SceneObject;

        // Anchored to the panel's top right corner, so it stays there if the panel's size changes.
        Image close = Sliced("CloseButton", panel, PanelSprite(), new Vector2(1f, 1f), new Vector2(-55f, -55f), new Vector2(80f, 80f));
        close.Color = new Color(0.9f, 0.55f, 0.5f);
        Label(close.RectTransform!, DefaultFont, "Label", Vector2.Zero, new Vector2(80f, 80f), 40, Ink).text = "X";
        close.SceneObject.Add<KIVButton>().OnClick.AddListener(() => popup.Close());
        // Activated only now, when the component's fields and listeners are in place.
        root.SceneObject.SetActive(true);
    }

    private static void BuildCancelPopup(Scene scene)
    {
        _ = scene;
        // Two above the start popup's order, 212 against 210, so this one is drawn over it when
        // both are open.
        RectTransform root = ShutCanvasRoot(CancelPopupScene, PopupSortingOrder + 2, darkness: 0.55f);
        RectTransform panel = Panel(root, "Content", new Vector2(820f, 620f));
        CancelSoupPopup popup = root.SceneObject.Add<CancelSoupPopup>();
        popup.BlockMainScreenInput = true;
        Title(panel, "Title", new Vector2(0f, 210f), new Vector2(760f, 90f), 50, Ink, SoupViewKeys.CancelTitle);
        Localised(panel, "Description", new Vector2(0f, 80f), new Vector2(740f, 130f), 34, Ink, SoupViewKeys.CancelDescription);
        popup.m_countText = Localised(panel, "Count", new Vector2(0f, -40f), new Vector2(740f, 60f), 34, Ink, null);
        // The buttons are 340 wide with centres 380 apart, which leaves a gap of 40; a wider
        // button needs new positions here as well.
        Button(panel, "CancelSoupButton", new Vector2(-190f, -190f), new Color(0.92f, 0.6f, 0.5f), SoupViewKeys.CancelConfirm, popup.OnCancelSoupButtonPressed);
        Button(panel, "KeepButton", new Vector2(190f, -190f), Broth, SoupViewKeys.CancelKeep, popup.OnQuitButtonPressed);
        root.SceneObject.SetActive(true);
    }

    private static void BuildResultScreen(Scene scene)
    {
        _ = scene;
        RectTransform root = ShutCanvasRoot(ResultScene, ScreenSortingOrder);
        // the whole sky is the tap target that skips the intro or, once allowed, leaves
        Image sky = Add<Image>("Sky", root, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        // Anchors at opposite corners with zero size stretch the sky over the whole root,
        // replacing the centred layout it was created with.
        sky.RectTransform!.SetLayout(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        sky.Sprite = WhiteSprite();
        sky.Color = new Color(0.08f, 0.06f, 0.2f);
        CosmicSoupRewardScreen screen = root.SceneObject.Add<CosmicSoupRewardScreen>();
        // The sky is created before the panel and so lies beneath it. The stars, egg and message
        // turn off RaycastTarget so that a tap on them still reaches this button.
        sky.SceneObject.Add<KIVButton>().OnClick.AddListener(screen.OnScreenTapped);

        RectTransform panel = RectTransform.Create("Panel", root);
        panel.SetLayout(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        RectTransform stars = RectTransform.Create("Stars", panel);
        stars.SetLayout(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(1000f, 1000f), new Vector2(0f, 200f));
        // a fixed scatter, the same every visit
        var random = new Random(7);
        for (int i = 0; i < 28; i++)
        {
            // Each star draws four numbers in turn: size, x, y and opacity. Adding, removing or
            // reordering a draw changes the rest of the scatter, even with the same seed.
            float size = 6f + (float)random.NextDouble() * 12f;
            // Centres stay within 490 of the middle and a star's half size is below 9, so each one
            // fits inside the 1000 wide square.
            Image star = Add<Image>("Star " + i, stars, new Vector2(0.5f, 0.5f),
                new Vector2(((float)random.NextDouble() - 0.5f) * 980f, ((float)random.NextDouble() - 0.5f) * 980f), new Vector2(size, size));
            star.Sprite = WhiteSprite();
            star.Color = new Color(1f, 0.95f, 0.75f, 0.6f + (float)random.NextDouble() * 0.4f);
            star.RaycastTarget = false;
        }
        Title(panel, "Title", new Vector2(0f, 760f), new Vector2(960f, 100f), 52, new Color(0.95f, 0.9f, 1f), SoupViewKeys.ResultTitle);

        // 220 by 290 is the 176 by 232 texture enlarged 1.25 times, so the egg keeps its
        // proportions; change both sizes together.
        Image egg = Add<Image>("Egg", panel, new Vector2(0.5f, 0.5f), new Vector2(0f, 60f), new Vector2(220f, 290f));
        egg.Sprite = EggSprite();
        egg.Color = new Color(1f, 1f, 1f);
        egg.RaycastTarget = false;

        Image message = Sliced("Message", panel, PanelSprite(), new Vector2(0.5f, 0.5f), new Vector2(0f, -320f), new Vector2(900f, 220f));
        message.Color = new Color(0.96f, 0.93f, 1f);
        message.RaycastTarget = false;
        // Created without a key, because the message depends on the result and is left to the
        // screen.
        screen.m_duckGodFeedback = Localised(message.RectTransform!, "Feedback", Vector2.Zero, new Vector2(860f, 200f), 38, Ink, null);

        Button(panel, "ContinueButton", new Vector2(0f, -620f), Broth, SoupViewKeys.ResultContinue, screen.OnConfirmButtonPressed);

        Animator animator = root.SceneObject.Add<Animator>();
        animator.ControllerName = ResultController;
        screen.m_screenAnimator = animator;
        // Looked up after ControllerName is set, as the search goes through the controller.
        // Without a controller, or without a state of that name, the clip is null, so the screen
        // must cope with having none.
        screen.m_soupExitAnimClip = animator.Controller?.Layers[0].States.FirstOrDefault(s => s.Name == ResultExitState)?.Clip;
        root.SceneObject.SetActive(true);
    }

    /// <summary>A golden egg, wider below, with a few speckles and a shine.</summary>
    private static Sprite EggSprite()
    {
        const int w = 176, h = 232;
        var t = new Texture2D(w, h) { Name = "SoupResultEgg" };
        var shell = new Color32(250, 206, 80);
        var rim = new Color32(170, 110, 30);
        var speck = new Color32(215, 150, 45);
        var shine = new Color32(255, 245, 200);
        (float x, float y, float r)[] specks = [(60, 70, 9), (118, 96, 7), (84, 150, 8), (126, 160, 5), (50, 124, 5)];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                // y up from the bottom: the lower half is the rounder one
                float ny = (y + 0.5f - h * 0.5f) / (h * 0.5f);
                // Half the egg's width as a share of the texture, shrinking with height: about
                // 0.59 at the bottom, 0.5 in the middle and 0.41 at the top.
                float halfWidth = 0.5f * (1f - 0.18f * ny);
                // Dividing by the width at this height puts the sides at -1 and 1, so a plain
                // circle test below draws an egg.
                float nx = (x + 0.5f - w / 2f) / (w * halfWidth);
                float d = nx * nx + ny * ny;
                // Beyond 1 lies outside the egg and stays transparent. From 0.86 to 1 is the rim,
                // roughly the outer 7 percent of the radius, since the root of 0.86 is about 0.93.
                Color32 c = d > 1f ? default : d > 0.86f ? rim : shell;
                // Speckles and shine are limited to the inner shell, so they cannot paint over the
                // rim or outside the egg.
                if (d <= 0.86f)
                {
                    foreach ((float sx, float sy, float sr) in specks)
                    {
                        if ((x - sx) * (x - sx) + (y - sy) * (y - sy) <= sr * sr)
                            c = speck;
                    }
                    // An upright ellipse, 14 to each side and 30 up and down, at the upper left.
                    // It is tested after the speckles, so it wins where they meet.
                    if ((x - 58f) * (x - 58f) / 196f + (y - 168f) * (y - 168f) / 900f <= 1f)
                        c = shine;
                }
                t.SetPixel32(x, y, c);
            }
        }
        // Called once, after the last pixel is set and before the sprite is made from the texture.
        t.Apply();
        return Sprite.Create(t, 100f, "SoupResultEgg");
    }

    private static RectTransform Panel(RectTransform root, string name, Vector2 size)
        => PopupFrame(name, root, new Vector2(0.5f, 0.5f), Vector2.Zero, size).RectTransform!;

    private static LocaliseText Localised(RectTransform parent, string name, Vector2 position, Vector2 size, int fontSize, Color colour, string? key)
    {
        Text text = Caption(parent, DefaultFont, name, position, size, fontSize, colour);
        LocaliseText localised = text.SceneObject.Add<LocaliseText>();
        // With a null key the component is still added and returned, so the caller can set the
        // text later.
        if (key is not null)
            localised.SetText(key);
        return localised;
    }

    /// <summary>A rounded button with its text; without an action it is a greyed look that takes no tap.</summary>
    private static SceneObject Button(RectTransform parent, string name, Vector2 position, Color colour, string key, Action? onClick)
    {
        var size = new Vector2(340f, 110f);
        Image back = Sliced(name, parent, PanelSprite(), new Vector2(0.5f, 0.5f), position, size);
        back.Color = colour;
        Localised(back.RectTransform!, "Label", Vector2.Zero, size, 36, Ink, key);
        // Without an action no KIVButton is added, so the look stays but there is nothing to
        // press.
        if (onClick is not null)
            back.SceneObject.Add<KIVButton>().OnClick.AddListener(() => onClick());
        // The background is the label's parent, so switching the returned object shows or hides
        // both.
        return back.SceneObject;
    }
}
