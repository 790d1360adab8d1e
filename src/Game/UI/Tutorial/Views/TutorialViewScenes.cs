using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using KIV.Localisation;
using Tarnwick.UI;
using static KIV.SceneKit;

namespace KIV;

/// <summary>
/// The tutorials' views of the hub (the text panel over everything, the hole's tutorial voice with
/// its way to the pit) and the "NUFPVPPopup" scene of the first battle's help.
/// </summary>
internal static class TutorialViewScenes
{
    public const string PanelRootName = "TutorialPanel";
    public const string HoleViewName = "HoleTutorialView";
    public const string PitBoxName = "Pit transition box";

    /// <summary>Above the hub and its heads-up display, under the popups: a popup opened over a
    /// panel (the quit question on the back key) takes its own taps.</summary>
    public const int PanelSortingOrder = 150;

    /// <summary>How many pages the first battle's help has (the string tables hold one text per page).</summary>
    public const int BattleHelpPages = 3;

    private static readonly Color Ink = new(0.12f, 0.16f, 0.3f);
    private static readonly Vector2 Middle = new(0.5f, 0.5f);

    public static void Register(SceneRuntime scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        scenes.Register(NUFPVPPopup.ViewName, _ => BuildBattleHelp(BattleHelpPages));
    }

    /// <summary>Builds the panel and the hole's tutorial view with the pit's transition box (each its own root).</summary>
    public static void BuildHubViews()
    {
        BuildPanel();
        // the arrows and the darkening the tutorial steps point with, and the first egg to point at
        // (kept across scene loads, like the tutorial manager: built once per run)
        if (!Tarnwick.Tutorial.TutorialViewController.Exists)
            Tarnwick.Tutorial.TutorialViewsScene.Build(null);
        RectTransform overlay = RectTransform.Create("Tutorial targets canvas");
        overlay.SceneObject.Add<Canvas>().SortingOrder = WorldOverlayOrder.EggCountdowns;
        RectTransform egg = RectTransform.Create(FirstEggTutorialTarget.TargetTag, overlay);
        egg.SetLayout(Vector2.Zero, Vector2.Zero, Middle, new Vector2(140f, 140f), new Vector2(-4000f, -4000f));
        egg.SceneObject.Add<Tarnwick.Tutorial.TutorialTarget>().m_targetTag = FirstEggTutorialTarget.TargetTag;
        egg.SceneObject.Add<FirstEggTutorialTarget>().m_follower = egg.SceneObject.Add<WorldPointFollower>();
        var holeObject = new SceneObject(HoleViewName);
        holeObject.SetActive(false);
        KIVHoleTutorialView hole = holeObject.Add<KIVHoleTutorialView>();
        // pressed by the bubble's button only: no collider, so the world's taps never reach it
        var boxObject = new SceneObject(PitBoxName, holeObject.Transform);
        AreaTransitionBox box = boxObject.Add<AreaTransitionBox>();
        box.m_targetArea = AreaTags.PitArea;
        // down behind the wipe, as the pit's entrance goes: the pit screen opens (and closes the bubble)
        box.m_launchTransitionAnim = true;
        box.m_enterPosition = TransitionAnimationPopup.EnterPosition.Bottom;
        box.m_blockInputAfterTransition = true;
        hole.m_targetTransitionBox = box;
        holeObject.SetActive(true);
    }

    internal static KIVTutorialView BuildPanel()
    {
        Font? font = DefaultFont;
        RectTransform root = CanvasRoot(PanelRootName, PanelSortingOrder);
        root.SceneObject.SetActive(false);
        KIVTutorialView view = root.SceneObject.Add<KIVTutorialView>();

        // the whole screen takes the tap that closes the panel
        Image blocker = Darkenator(root, 0.55f);
        blocker.SceneObject.Add<KIVButton>().OnClick.AddListener(view.OnClicked);
        view.m_hitBlocker = blocker.SceneObject;

        Image panel = Sliced("Panel", root, PanelSprite(), Middle, new Vector2(0f, -420f), new Vector2(900f, 380f));
        panel.RaycastTarget = false;
        Text text = Label(panel.RectTransform!, font, "Text", new Vector2(0f, 40f), new Vector2(820f, 240f), 44, Ink);
        text.RaycastTarget = false;
        view.m_text = text.SceneObject.Add<LocaliseText>();
        Text tap = Label(panel.RectTransform!, font, "TapToContinue", new Vector2(0f, -140f), new Vector2(820f, 60f), 32, Ink);
        tap.RaycastTarget = false;
        tap.SceneObject.Add<LocaliseText>().SetText(TutorialViewKeys.TapToContinue);
        view.m_tapToContinue = tap.SceneObject;
        view.m_parent = panel.SceneObject;
        root.SceneObject.SetActive(true);
        return view;
    }

    /// <summary>The first battle's help with that many pages (a picture, a pip and a text key each).</summary>
    internal static NUFPVPPopup BuildBattleHelp(int pages)
    {
        Font? font = DefaultFont;
        Dictionary<string, Sprite> widgets = Sheet("Sprites/Widgets");
        var root = new SceneObject(NUFPVPPopup.ViewName);
        root.SetActive(false);
        NUFPVPPopup popup = root.Add<NUFPVPPopup>();
        popup.BlockMainScreenInput = true;
        RectTransform panel = PopupPanel(root, 310, widgets, new Vector2(900f, 1100f));

        Text body = Label(panel, font, "Tooltip text", new Vector2(0f, -180f), new Vector2(800f, 300f), 40, Ink);
        popup.m_tooltipTextObject = body.SceneObject.Add<LocaliseSmartText>();
        RectTransform pips = SceneKit.Rect("Pips", panel, Middle, new Vector2(0f, -380f), new Vector2(600f, 40f));
        Row(pips, 18f);
        for (int i = 0; i < pages; i++)
        {
            Image picture = Sliced("Tooltip " + (i + 1), panel, widgets.GetValueOrDefault("Tooltip"), Middle, new Vector2(0f, 220f), new Vector2(600f, 420f));
            Image icon = SceneKit.Add<Image>("Icon", picture.RectTransform!, Middle, Vector2.Zero, new Vector2(200f, 200f));
            icon.Sprite = widgets.GetValueOrDefault(i switch { 0 => "IconInfo", 1 => "IconBack", _ => "IconClose" });
            picture.SceneObject.SetActive(false);
            popup.m_tooltipsList.Add(picture.SceneObject);
            Image pip = Sliced("Pip " + (i + 1), pips, widgets.GetValueOrDefault("Panel"), Middle, Vector2.Zero, new Vector2(30f, 30f));
            pip.Color = new Color(0.95f, 0.55f, 0.15f);
            pip.SceneObject.SetActive(false);
            popup.m_pips.Add(pip.SceneObject);
        }
        popup.m_leftArrow = Arrow(panel, widgets, "Left", new Vector2(-340f, -470f), false, popup._OnLeftClick);
        popup.m_rightArrow = Arrow(panel, widgets, "Right", new Vector2(340f, -470f), true, popup._OnRightClick);
        KIVButton close = LabelButton(panel, font, "Close", widgets.GetValueOrDefault("ButtonDefault"), Middle, new Vector2(0f, -470f), new Vector2(240f, 100f),
            new Color(0.98f, 0.93f, 0.75f), 36, Ink, out Text closeLabel);
        closeLabel.SceneObject.Add<LocaliseText>().SetText(ViewKeys.PagedInfo.Done);
        close.OnClick.AddListener(popup._onClose);
        popup.m_closeButton = close.SceneObject;
        root.SetActive(true);
        return popup;
    }

    private static SceneObject Arrow(RectTransform parent, Dictionary<string, Sprite> widgets, string name, Vector2 position, bool mirrored, Action pressed)
    {
        Image image = Sliced(name, parent, widgets.GetValueOrDefault("ButtonDefault"), Middle, position, new Vector2(120f, 100f));
        Image glyph = SceneKit.Add<Image>("Icon", image.RectTransform!, Middle, Vector2.Zero, new Vector2(64f, 64f));
        glyph.Sprite = widgets.GetValueOrDefault("IconBack");
        glyph.RaycastTarget = false;
        if (mirrored)
            glyph.RectTransform!.LocalScale = new Vector3(-1f, 1f, 1f);
        image.SceneObject.Add<KIVButton>().OnClick.AddListener(pressed);
        return image.SceneObject;
    }
}
