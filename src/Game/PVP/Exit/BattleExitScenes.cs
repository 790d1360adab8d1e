/*
 * Builds the two after-battle screens in code and registers their builders under fixed scene
 * names. Each builder makes a canvas root, adds a backdrop and the screen component, and activates
 * the root as its final step. The exit screen needs nothing more, because PVPExitScreen starts its
 * popup chain on view entry. The reward screen is wired by assigning fields: the list component
 * receives the screen, the scroll parts, the info panel, the confirm button and a factory that
 * makes one duck entry per call. The class itself keeps no state between builds.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Tarnwick.UI;
using static KIV.SceneKit;

namespace KIV;

/// <summary>
/// The screens after a battle: the reward duck choice (the rival ducks in a horizontal list with
/// their badges, the panel of the picked duck, previous and next, confirm) and the exit screen,
/// a plain backdrop under the popups of its chain.
/// </summary>
internal static class BattleExitScenes
{
    public const string SelectRewardDuckSceneName = "SelectRewardDuckScreen";
    /// <summary>
    /// Holds the same text as PVPExitScreen.ViewName, but as a separate constant: renaming one does
    /// not rename the other.
    /// </summary>
    public const string ExitSceneName = "PVPExitScreen";
    private const int SortingOrder = 20;
    /// <summary>
    /// Sizes the entries, the light ray and the scroll width together, so a change here carries
    /// through to all three.
    /// </summary>
    private const float EntryWidth = 300f;
    private const float EntrySpacing = 30f;
    private static readonly Color Ink = new(0.12f, 0.16f, 0.3f);
    private static readonly Color Backdrop = new(0.62f, 0.8f, 0.9f);
    private static readonly Color Badge = new(0.98f, 0.82f, 0.3f);

    /// <summary>
    /// Passes the builders as delegates. A null runtime throws before either name is registered.
    /// </summary>
    public static void Register(SceneRuntime scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        scenes.Register(SelectRewardDuckSceneName, BuildSelectRewardDuck);
        scenes.Register(ExitSceneName, BuildExit);
    }

    /// <summary>
    /// Builds a new FrameState on each call, so the two screens do not share one. The back button
    /// is hidden along with the rest, which on the exit screen matches PVPExitScreen's empty back
    /// handling.
    /// </summary>
    private static FrameState BareFrame() => new()
    {
        ShowColonyCount = false, ShowGrimoirButton = false, ShowStoreButtons = false, ShowSettingsButton = false, ShowColonyButton = false,
        ShowLeaderboardButton = false, ShowLiveEventButton = false, ShowEditModeButton = false, ShowBackButton = false, ShowHoleText = false,
        ShowPremiumCurrency = false, ShowSoftCurrency = false, CanShowToastNotifications = false,
    };

    private static void BuildExit(Scene scene)
    {
        // The parameter is there to fit the builder signature; the content hangs from the canvas
        // root instead.
        _ = scene;
        RectTransform root = ShutCanvasRoot(ExitSceneName, SortingOrder);
        Stretch<Image>("Backdrop", root).Color = Backdrop;
        PVPExitScreen screen = root.SceneObject.Add<PVPExitScreen>();
        screen.OwnFrameState = BareFrame();
        root.SceneObject.SetActive(true);
    }

    private static void BuildSelectRewardDuck(Scene scene)
    {
        _ = scene;
        // Read once at build time and captured by the entry factory below, so entries made later
        // still use this host even if the current one has changed.
        EngineHost host = EngineHost.Current;
        RectTransform root = ShutCanvasRoot(SelectRewardDuckSceneName, SortingOrder);
        Stretch<Image>("Backdrop", root).Color = Backdrop;
        Font? font = DefaultFont;
        SelectRewardDuckScene screen = root.SceneObject.Add<SelectRewardDuckScene>();
        screen.OwnFrameState = BareFrame();
        Localise(Label(root, font, "Title", new Vector2(0.5f, 1f), new Vector2(0f, -160f), new Vector2(1000f, 120f), 56, Ink), Localisation.BattleExitKeys.RewardDuckTitle);

        RectTransform view = Rect("Ducks", root, new Vector2(0.5f, 0.5f), new Vector2(0f, 330f), new Vector2(1000f, 420f));
        view.SceneObject.Add<RectMask2D>();
        RectTransform content = RectTransform.Create("Content", view);
        // Anchor and pivot sit on the left edge, so the content grows rightwards from the view's
        // left side. Its width starts at 0 and is set by Entry as ducks are added.
        content.SetLayout(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 420f), Vector2.Zero);
        Row(content, EntrySpacing);
        ScrollRect scroll = view.SceneObject.Add<ScrollRect>();
        scroll.Content = content;
        scroll.Vertical = false;
        scroll.Movement = ScrollRect.MovementType.Clamped;

        SelectDuckUI list = root.SceneObject.Add<SelectDuckUI>();
        list.m_rewardScreen = screen;
        list.m_scrollRect = scroll;
        list.m_content = content;
        list.m_scrollToTime = 0.4f;
        // Parented to the view and not to the content: as a child of the content it would be
        // counted as a duck when Entry computes the width. It is 320 wide, 20 more than an entry,
        // and ignores raycasts so that taps reach the duck beneath.
        Image ray = Add<Image>("LightRay", view, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(EntryWidth + 20f, 400f));
        ray.Color = new Color(1f, 0.95f, 0.6f, 0.8f);
        ray.RaycastTarget = false;
        list.m_lightRay = ray.SceneObject;
        // A factory stands in for a template object. The parent it is given must be the scroll
        // content, since Entry resizes that parent.
        list.m_duckUITemplate = parent => Entry(parent, font, host);
        screen.m_selectDucks = list;

        // the picked duck's panel
        RectTransform panel = Rect("RewardDuckInfo", root, new Vector2(0.5f, 0.5f), new Vector2(0f, -180f), new Vector2(900f, 520f));
        Image face = panel.SceneObject.Add<Image>();
        face.Sprite = PanelSprite();
        face.Type = Image.ImageType.Sliced;
        RewardDuckInfoUI info = panel.SceneObject.Add<RewardDuckInfoUI>();
        info.m_duckImage = DuckPortraitTemplate.Create(panel, "Portrait", host);
        ((RectTransform)info.m_duckImage.Transform).AnchoredPosition = new Vector2(-250f, 20f);
        info.m_duckImage.SceneObject.Add<KIVButton>().OnClick.AddListener(info.OnDuckImageTapped);
        info.m_traits = DuckTraitsRowTemplate.Create(panel, "Traits", new Vector2(170f, 40f), 150f, GeneratedSheet.For(host, WidgetSheet), font);
        Text cursed = Label(panel, font, "CursedWarning", new Vector2(0f, -210f), new Vector2(840f, 70f), 32, new Color(0.6f, 0.15f, 0.2f));
        Localise(cursed, Localisation.BattleExitKeys.CursedWarning);
        info.m_cursedDuckWarning = cursed.SceneObject;
        list.m_rewardDuckInfoUI = info;
        // Starts hidden; the list holds the panel's component through m_rewardDuckInfoUI.
        panel.SceneObject.SetActive(false);

        LabelButton(root, font, "Previous", PanelSprite(), new Vector2(0.5f, 0.5f), new Vector2(-420f, -560f), new Vector2(140f, 120f), Color.White, 56, Ink, out _, "<")
            .OnClick.AddListener(() => list.ScrollDuck(-1));
        LabelButton(root, font, "Next", PanelSprite(), new Vector2(0.5f, 0.5f), new Vector2(420f, -560f), new Vector2(140f, 120f), Color.White, 56, Ink, out _, ">")
            .OnClick.AddListener(() => list.ScrollDuck(1));
        // The label is taken out here to be localised, whereas the arrow buttons discard theirs
        // because their text is a plain symbol.
        KIVButton confirm = LabelButton(root, font, "Confirm", PanelSprite(), new Vector2(0.5f, 0.5f), new Vector2(0f, -560f), new Vector2(520f, 130f),
            new Color(0.55f, 0.8f, 0.5f), 44, Ink, out Text confirmLabel);
        Localise(confirmLabel, Localisation.BattleExitKeys.RewardDuckConfirm);
        confirm.OnClick.AddListener(list.ConfirmButtonPressed);
        list.m_confirmButton = confirm;
        // Activation comes last, so code that runs on it finds the references between screen, list
        // and panel already set.
        root.SceneObject.SetActive(true);
    }

    /// <summary>One rival duck: the portrait, the badges above it, a button over the whole entry.</summary>
    private static BattleDuckUI Entry(RectTransform content, Font? font, EngineHost host)
    {
        RectTransform rt = RectTransform.Create("RivalDuck", content);
        rt.SetLayout(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(EntryWidth, 400f), Vector2.Zero);
        Image back = rt.SceneObject.Add<Image>();
        back.Sprite = PanelSprite();
        back.Type = Image.ImageType.Sliced;
        BattleDuckUI entry = rt.SceneObject.Add<BattleDuckUI>();
        entry.m_duckImage = DuckPortraitTemplate.Create(rt, "Portrait", host);
        ((RectTransform)entry.m_duckImage.Transform).AnchoredPosition = new Vector2(0f, -20f);
        (entry.m_newPartsBadge, entry.m_newText) = BadgeRow(rt, font, "NewParts", new Vector2(0f, 170f), BattleDuckUI.newBadgeKey);
        (entry.m_sotwPartsBadge, entry.m_sotwText) = BadgeRow(rt, font, "SotwParts", new Vector2(0f, 120f), Localisation.BattleExitKeys.SotwPartsBadge);
        Image mark = Add<Image>("MarkedParts", rt, new Vector2(0.5f, 0.5f), new Vector2(110f, -160f), new Vector2(70f, 70f));
        // Falls back to the panel sprite when the widget lookup gives null, so the mark still has
        // a sprite behind its count.
        mark.Sprite = Widget("IconCheck") ?? PanelSprite();
        mark.RaycastTarget = false;
        entry.m_grimarkText = Caption(mark.RectTransform!, font, "Count", Vector2.Zero, new Vector2(70f, 70f), 34, Ink);
        entry.m_grimarkPartsGO = mark.SceneObject;
        rt.SceneObject.Add<KIVButton>().OnClick.AddListener(entry.OnTapped);
        // the content grows with its entries so that the list scrolls over all of them
        int count = content.SceneObject.Transform.ChildCount;
        // The count includes the entry just created. Each takes 330 and one extra spacing is
        // added: one duck gives 360, three give 3 * 330 + 30 = 1020, which is wider than the 1000
        // view and so scrolls. The height is kept.
        content.SizeDelta = new Vector2(count * (EntryWidth + EntrySpacing) + EntrySpacing, content.SizeDelta.Y);
        return entry;
    }

    /// <summary>
    /// Returns the badge object for switching visibility and its text component for changing the
    /// wording. The badge starts inactive, which hides the text too as its child.
    /// </summary>
    private static (SceneObject Badge, LocaliseText Text) BadgeRow(RectTransform parent, Font? font, string name, Vector2 position, string key)
    {
        Image badge = Sliced(name, parent, PanelSprite(), new Vector2(0.5f, 0.5f), position, new Vector2(260f, 44f));
        badge.Color = Badge;
        badge.RaycastTarget = false;
        Text text = Caption(badge.RectTransform!, font, "Text", Vector2.Zero, new Vector2(250f, 44f), 28, Ink);
        LocaliseText localised = Localise(text, key);
        badge.SceneObject.SetActive(false);
        return (badge.SceneObject, localised);
    }
}
