/*
 * Builds the canvases of three reward popups in code and registers each builder under its popup's
 * view name. Every builder follows the same path: Shell makes an inactive root with backdrop and
 * popup component, TitledPanel and the other helpers add the visible parts, the popup's fields and
 * button listeners are wired, and only then is the root activated. Sprites come from generated
 * sheets, with a drawn panel standing in where a frame or button sprite is missing. Positions are
 * offsets from an anchor to an element's centre, so heights reach half to each side.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Tarnwick.UI;
using static KIV.SceneKit;
using Keys = KIV.Localisation.RewardKeys;

namespace KIV;

/// <summary>
/// The reward popups' scenes: the rewards popup (a row of item cards, the experience bar and the
/// claim button, with a tap-anywhere skip while the reveal runs), the charm unlocked popup and the
/// generic reward popup. The item cards are built from the reward views lookup
/// (content/UI/RewardViews.json): a card per view kind, kept hidden as the templates.
/// </summary>
internal static class RewardsPopupScene
{
    public const string ViewsResource = "UI/RewardViews";

    /// <summary>
    /// Shared by the three popups, so none of them is sorted above another by this value.
    /// </summary>
    private const int SortingOrder = 212;
    private static readonly Color Ink = new(0.12f, 0.16f, 0.3f);

    /// <summary>
    /// The registered name is also the name each builder gives its root object, so both come from
    /// the popup's ViewName constant.
    /// </summary>
    public static void Register(SceneRuntime scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        scenes.Register(RewardsPopup.ViewName, BuildRewardsPopup);
        scenes.Register(RewardUnlockedPopup.ViewName, BuildUnlockedPopup);
        scenes.Register(RewardGenericPopup.ViewName, BuildGenericPopup);
    }

    /// <summary>A reward popup's shut canvas root with its dimming backdrop and the popup on it (blocking the world).</summary>
    internal static (RectTransform Root, Image Dark, T Popup) Shell<T>(string name, int sortingOrder, float darkness) where T : KIVPopup, new()
    {
        // Called without a darkness on purpose of the return value: ShutCanvasRoot would add the
        // backdrop itself but not hand back its Image, which the builders need.
        RectTransform root = ShutCanvasRoot(name, sortingOrder);
        // Added before anything else, so it is the first child of the root and lies beneath the
        // panel that follows.
        Image dark = Darkenator(root, darkness);
        T popup = root.SceneObject.Add<T>();
        popup.BlockMainScreenInput = true;
        return (root, dark, popup);
    }

    /// <summary>The green claim or continue button at the bottom of a panel, calling <paramref name="press"/>.</summary>
    private static KIVButton BottomButton(RectTransform p, Font? font, Dictionary<string, Sprite> widgets, string name, string key, Action press)
    {
        // Centred 100 above the panel's lower edge and 100 high, so it takes the strip from 50 to
        // 150 above that edge.
        KIVButton button = LabelButton(p, font, name, widgets.GetValueOrDefault("ButtonCallToAction") ?? PanelSprite(), new Vector2(0.5f, 0f),
            new Vector2(0f, 100f), new Vector2(320f, 100f), Color.White, 44, new Color(0.1f, 0.25f, 0.1f), out Text label);
        Localise(label, key);
        button.OnClick.AddListener(press);
        return button;
    }

    /// <summary>The panel of a reward popup with its title.</summary>
    private static RectTransform TitledPanel(RectTransform root, Font? font, Dictionary<string, Sprite> widgets, Vector2 size, string titleKey, int titleSize)
    {
        Image panel = Sliced("Panel", root, widgets.GetValueOrDefault("PopupFrame") ?? PanelSprite(), new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        RectTransform p = panel.RectTransform!;
        // The width leaves 60 free on each side: a 940 wide panel gets a title 820 wide.
        Text title = Label(p, font, "Title", new Vector2(0.5f, 1f), new Vector2(0f, -80f), new Vector2(size.X - 120f, 90f), titleSize, Ink);
        title.FontStyle = FontStyle.Bold;
        Localise(title, titleKey);
        return p;
    }

    /// <summary>
    /// The panel is 900 high and its parts are stacked without overlap. Measured down from its top
    /// edge, the title takes 35 to 125, the card row 170 to 450, the experience bar 535 to 685 and
    /// the claim button 750 to 850. Changing one height or offset means checking its neighbours.
    /// </summary>
    public static void BuildRewardsPopup(Scene scene)
    {
        _ = scene;
        (RectTransform root, Image dark, RewardsPopup popup) = Shell<RewardsPopup>(RewardsPopup.ViewName, SortingOrder, 0.6f);
        Font? font = DefaultFont;
        Dictionary<string, Sprite> widgets = Sheet("Sprites/Widgets");
        popup.m_darkenator = dark.SceneObject;

        // a tap on the backdrop skips the reveal (the hint shows while it runs); the claim button sits above it
        dark.SceneObject.Add<KIVButton>().OnClick.AddListener(popup.TrySkipBarStateOrClose);
        // A caption takes no touches, so a tap on the hint's words goes through to the backdrop
        // button.
        Text skipHint = Caption(root, font, "TapToSkip", new Vector2(0.5f, 0f), new Vector2(0f, 140f), new Vector2(600f, 60f), 36, Color.White);
        Localise(skipHint, Keys.TapToSkip);
        popup.m_tapToSkipButton = skipHint.SceneObject;

        RectTransform p = TitledPanel(root, font, widgets, new Vector2(940f, 900f), Keys.Title, 58);
        RectTransform content = Rect("Rewards", p, new Vector2(0.5f, 1f), new Vector2(0f, -310f), new Vector2(880f, 280f));
        // The row centres its cards and keeps their own sizes, so the cards have to bring a size
        // with them.
        Row(content, 24f);
        popup.m_rewardContent = content;
        RectTransform templates = Rect("Templates", p, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        // Hides the templates through their parent. The popup clones them into the Rewards row
        // instead, so the copies are not under this inactive object.
        templates.SceneObject.SetActive(false);
        // Handed the popup's own linker, the lookup in which CreateRewardDataUI later searches for
        // a template by reward type.
        RewardViewTemplates.Build(templates, font, widgets, popup.m_rewardLinker, RewardViewTemplates.LoadShippedKinds());

        popup.m_rewardXpUi = XpBar(p, font, widgets);
        popup.m_claimButton = BottomButton(p, font, widgets, "ClaimButton", Keys.Claim, popup.Claim);
        // Last step: the root was shut by Shell and opens only now that the popup's fields are
        // assigned.
        root.SceneObject.SetActive(true);
    }

    /// <summary>The experience bar: a back, a fill, the counter and the level reached.</summary>
    private static XpUIBase XpBar(RectTransform p, Font? font, Dictionary<string, Sprite> widgets)
    {
        RectTransform holder = Rect("XPBar", p, new Vector2(0.5f, 0f), new Vector2(0f, 290f), new Vector2(760f, 150f));
        // Shut while its components are added, because they refer to each other and the references
        // are set only further down.
        holder.SceneObject.SetActive(false);
        XpUIBase xp = holder.SceneObject.Add<XpUIBase>();
        xp.m_animDuration = 1f;
        Text level = Label(holder, font, "Level", new Vector2(0.5f, 1f), new Vector2(0f, -25f), new Vector2(700f, 50f), 36, Ink);
        LocaliseText levelText = level.SceneObject.Add<LocaliseText>();
        // Shows at least level 1: without an experience manager it is 1, a current level of 0
        // becomes 1, and 7 stays 7.
        levelText.SetText(Keys.Level, Math.Max(PlayerXPManager.Exists ? PlayerXPManager.Instance.CurrentLevel : 1, 1));
        XPTextInfoView levelView = level.SceneObject.Add<XPTextInfoView>();
        levelView.m_xpLevelText = levelText;
        Image back = Sliced("Back", holder, widgets.GetValueOrDefault("ProgressBar") ?? PanelSprite(), new Vector2(0.5f, 0.5f), new Vector2(0f, -15f), new Vector2(700f, 44f));
        back.Color = new Color(0.8f, 0.84f, 0.9f);
        // Eight smaller than the back in both directions and centred on it, which leaves a rim of
        // 4 all round.
        Image fill = Add<Image>("Fill", back.RectTransform!, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(692f, 36f));
        fill.Sprite = widgets.GetValueOrDefault("ProgressFill");
        fill.Color = new Color(0.42f, 0.8f, 0.35f);
        // The bar's progress is drawn by FillAmount along the horizontal, starting empty at 0, and
        // not by resizing the rectangle.
        fill.Type = Image.ImageType.Filled;
        fill.FillMethod = Image.FillMethods.Horizontal;
        fill.FillAmount = 0f;
        XPProgressBarInfoView bar = fill.SceneObject.Add<XPProgressBarInfoView>();
        bar.m_XpBar = fill;
        // the fill ticks as the wallet's counters do and a full bar rings the reward chime (ours)
        bar.m_charmsXPBarTickup = Engine.Audio.EventReference.FromPath("event:/UI/CurrencyCountSoft");
        bar.m_charmsXPBarFull = Engine.Audio.EventReference.FromPath("event:/UI/Reward");
        Text count = Label(holder, font, "Counter", new Vector2(0.5f, 0f), new Vector2(0f, 20f), new Vector2(700f, 40f), 30, Ink);
        LocaliseText counterText = count.SceneObject.Add<LocaliseText>();
        XpGoalCounterInformationView counter = count.SceneObject.Add<XpGoalCounterInformationView>();
        // Joins the three views to the component that drives them; the popup itself only talks to
        // that component.
        counter.m_XpPoints = counterText;
        (xp.m_progressBarInfoView, xp.m_goalCounterInformationView, xp.m_xpLevelText) = (bar, counter, levelView);
        XpComposite composite = holder.SceneObject.Add<XpComposite>();
        RewardXPBar wrapper = holder.SceneObject.Add<RewardXPBar>();
        wrapper.m_xpBarTweens = xp;
        wrapper.m_XPComposite = composite;
        // Active again in itself, but still hidden by the inactive root until BuildRewardsPopup
        // opens it.
        holder.SceneObject.SetActive(true);
        return xp;
    }

    public static void BuildUnlockedPopup(Scene scene)
    {
        _ = scene;
        (RectTransform root, Image dark, RewardUnlockedPopup popup) = Shell<RewardUnlockedPopup>(RewardUnlockedPopup.ViewName, SortingOrder, 0.6f);
        Font? font = DefaultFont;
        Dictionary<string, Sprite> widgets = Sheet("Sprites/Widgets");
        popup.m_darkenator = dark.SceneObject;
        RectTransform p = TitledPanel(root, font, widgets, new Vector2(800f, 700f), Keys.CharmUnlocked, 54);
        // Raised 40 above the middle of the 700 high panel, the 300 high card spans 160 to 460
        // from the top, between the title's end at 125 and the button's start at 550.
        popup.m_abilityComposite = CharmCard(p, font, new Vector2(0f, 40f));
        popup.m_claimButton = BottomButton(p, font, widgets, "ClaimButton", Keys.Claim, popup.Claim);
        root.SceneObject.SetActive(true);
    }

    /// <summary>A charm's card: its picture, name and level on one composite.</summary>
    internal static AbilityComposite CharmCard(RectTransform parent, Font? font, Vector2 position)
    {
        // Within the 300 high card the picture takes 15 to 165 from the top, the name 190 to 250
        // and the level 253 to 297, so the two text lines have only 3 between them.
        RectTransform card = Rect("Charm", parent, new Vector2(0.5f, 0.5f), position, new Vector2(420f, 300f));
        AbilityComposite composite = card.SceneObject.Add<AbilityComposite>();
        Image icon = Add<Image>("Icon", card, new Vector2(0.5f, 1f), new Vector2(0f, -90f), new Vector2(150f, 150f));
        // A general picture to start with; a missing sheet or entry gives null here and does not
        // stop the build.
        icon.Sprite = Sheet("Sprites/Rewards").GetValueOrDefault("CharmParts");
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        icon.SceneObject.Add<AbilitySpriteComposite>().m_abilityIcon = icon;
        Text name = Caption(card, font, "Name", new Vector2(0.5f, 0f), new Vector2(0f, 80f), new Vector2(420f, 60f), 40, Ink);
        name.FontStyle = FontStyle.Bold;
        AbilityNameInformationView nameView = name.SceneObject.Add<AbilityNameInformationView>();
        nameView.m_abilityName = name.SceneObject.Add<LocaliseText>();
        nameView.m_changeStateIfLocked = false;
        Text level = Caption(card, font, "Level", new Vector2(0.5f, 0f), new Vector2(0f, 25f), new Vector2(420f, 44f), 30, Ink);
        level.SceneObject.Add<CharmLevelInformationView>().m_levelText = level;
        return composite;
    }

    public static void BuildGenericPopup(Scene scene)
    {
        // The backdrop is discarded from the tuple because this popup is given no reference to it;
        // it keeps the state Shell built it in.
        _ = scene;
        (RectTransform root, _, RewardGenericPopup popup) = Shell<RewardGenericPopup>(RewardGenericPopup.ViewName, SortingOrder, 0.6f);
        Font? font = DefaultFont;
        Dictionary<string, Sprite> widgets = Sheet("Sprites/Widgets");
        RectTransform p = TitledPanel(root, font, widgets, new Vector2(800f, 700f), Keys.GenericTitle, 54);
        RectTransform content = Rect("Content", p, new Vector2(0.5f, 0.5f), new Vector2(0f, 30f), new Vector2(400f, 300f));
        popup.m_contentTransform = content;
        Image gift = Add<Image>("DefaultReward", content, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(220f, 220f));
        gift.Sprite = Sheet("Sprites/Rewards").GetValueOrDefault("GachaBox");
        gift.PreserveAspect = true;
        // The popup gets both the container and this default picture inside it, so it can address
        // the picture apart from other content.
        popup.m_defaultReward = gift.SceneObject;
        // The button is not stored on the popup; its listener is the only link between them.
        BottomButton(p, font, widgets, "ContinueButton", Keys.Continue, popup.OnContinue);
        root.SceneObject.SetActive(true);
    }
}
