/*
 * Builds the daily calendar's object tree and fills the fields that DailyLoginRewardPopup and its
 * tile components read. Build makes the panel, one hidden day tile as a template, the big reward
 * tile and the collect button; no reward data is read here. When the view opens, the popup clones
 * the template per day and calls Init on the clones and the big tile, which sets their colours,
 * icons, amounts and texts. State is shared by both kinds of tile, so a change to it shows in
 * both.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Tarnwick.UI;
using static KIV.SceneKit;

namespace KIV;

/// <summary>
/// The daily login calendar's scene: a panel with the title, the day tiles in rows of three (each
/// with its backing, day text, currency icon, amount, tick and fly-up point), the big duck reward
/// under them and the collect button, which closes the popup (closing collects).
/// </summary>
internal static class DailyLoginRewardPopupScene
{
    /// <summary>
    /// Spelled the same as DailyLoginRewardPopup.PopupViewName; it also names the canvas root.
    /// </summary>
    public const string SceneName = "DailyLoginRewardPopup";

    private const int SortingOrder = 205;
    private static readonly Color Ink = new(0.12f, 0.16f, 0.3f);
    private static readonly Color Claimed = new(0.78f, 0.8f, 0.84f);
    private static readonly Color Today = new(1f, 0.85f, 0.35f);
    private static readonly Color ToCome = new(0.86f, 0.92f, 1f);

    public static void Register(SceneRuntime scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        scenes.Register(SceneName, Build);
    }

    public static void Build(Scene scene)
    {
        _ = scene;
        RectTransform root = ShutCanvasRoot(SceneName, SortingOrder, darkness: 0.6f);
        Font? font = DefaultFont;
        // Sprites are looked up by name in these sheets; where a frame or button sprite is
        // missing, PanelSprite stands in.
        Dictionary<string, Sprite> widgets = Sheet("Sprites/Widgets");
        Dictionary<string, Sprite> hud = Sheet("Sprites/Hud");
        Image panel = Sliced("Panel", root, widgets.GetValueOrDefault("PopupFrame") ?? PanelSprite(), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(940f, 1280f));
        RectTransform p = panel.RectTransform!;

        Title(p, "Title", new Vector2(0.5f, 1f), new Vector2(0f, -90f), new Vector2(800f, 100f), 60, Ink, Localisation.DailyKeys.Title);

        DailyLoginRewardPopup popup = root.SceneObject.Add<DailyLoginRewardPopup>();
        popup.BlockMainScreenInput = true;

        RectTransform grid = Rect("Days", p, new Vector2(0.5f, 1f), new Vector2(0f, -420f), new Vector2(820f, 520f));
        GridLayoutGroup layout = grid.SceneObject.Add<GridLayoutGroup>();
        // Three cells and two gaps take 3 * 250 + 2 * 20 = 790 of the 820 units, and a fourth
        // would need 1060. Two rows take 500 of the 520 in height, so the area holds six tiles: a
        // table of seven days, whose last goes to the big tile.
        layout.CellSize = new Vector2(250f, 240f);
        layout.Spacing = new Vector2(20f, 20f);
        layout.ChildAlignment = TextAnchor.UpperCenter;
        popup.m_parentTransform = grid;
        // The template sits in the grid itself but is inactive, and the popup puts its clones
        // under the same parent.
        popup.m_dailyRewardTemplate = DayTile(grid, font, widgets, hud);

        popup.m_bigDailyReward = BigTile(p, font, widgets);

        KIVButton collect = LabelButton(p, font, "CollectButton", widgets.GetValueOrDefault("ButtonCallToAction") ?? PanelSprite(), new Vector2(0.5f, 0f),
            new Vector2(0f, 90f), new Vector2(320f, 100f), Color.White, 44, new Color(0.1f, 0.25f, 0.1f), out Text label);
        Localise(label, Localisation.DailyKeys.Collect);
        // Only closes. OnViewExit already calls ClaimReward, so claiming here as well would ask
        // for the day twice.
        collect.OnClick.AddListener(popup.ClosePopup);
        // Last, so that the popup wakes with its template, big tile and button wired.
        root.SceneObject.SetActive(true);
    }

    private static DailyLoginClaimedStateComposite State(RectTransform tile, Image backing, Font? font, Dictionary<string, Sprite> widgets, float textY)
    {
        DailyLoginClaimedStateComposite state = tile.SceneObject.Add<DailyLoginClaimedStateComposite>();
        state.m_backing = backing;
        state.m_claimed = Claimed;
        state.m_claim = Today;
        state.m_toClaim = ToCome;
        // The key is only a starting text: Show replaces it with the claimed or claim wording, or
        // with the day's number for a day to come.
        state.m_text = Localise(Label(tile, font, "DayText", new Vector2(0.5f, 1f), new Vector2(0f, textY), new Vector2(230f, 50f), 34, Ink), Localisation.DailyKeys.Day);
        Image tick = Add<Image>("Claimed", tile, new Vector2(1f, 1f), new Vector2(-34f, -34f), new Vector2(48f, 48f));
        tick.Sprite = widgets.GetValueOrDefault("IconCheck");
        tick.Color = new Color(0.3f, 0.65f, 0.3f);
        state.m_claimedSceneObjects = [tick.SceneObject];
        Image glow = Add<Image>("TodayFrame", tile, new Vector2(0.5f, 0f), new Vector2(0f, 8f), new Vector2(200f, 10f));
        glow.Color = new Color(0.95f, 0.55f, 0.1f);
        // With day 2 to collect, the row with DayID 1 shows the tick, DayID 2 this bar, and DayID
        // 3 neither, since the list for days to come stays empty; its text is given the number 4.
        state.m_claimSceneObjects = [glow.SceneObject];
        return state;
    }

    private static DaliyRewardObject DayTile(RectTransform grid, Font? font, Dictionary<string, Sprite> widgets, Dictionary<string, Sprite> hud)
    {
        Image backing = Sliced("DayTemplate", grid, widgets.GetValueOrDefault("Panel") ?? PanelSprite(), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(250f, 240f));
        RectTransform tile = backing.RectTransform!;
        DaliyRewardObject day = tile.SceneObject.Add<DaliyRewardObject>();
        day.m_dailyLoginClaimedStateComposite = State(tile, backing, font, widgets, -36f);

        DailyLoginRewardInfoView icons = tile.SceneObject.Add<DailyLoginRewardInfoView>();
        Image pc = Add<Image>("PCIcon", tile, new Vector2(0.5f, 0.5f), new Vector2(0f, 0f), new Vector2(90f, 90f));
        pc.Sprite = hud.GetValueOrDefault("Flockcoin");
        pc.PreserveAspect = true;
        Image sc = Add<Image>("SCIcon", tile, new Vector2(0.5f, 0.5f), new Vector2(0f, 0f), new Vector2(90f, 90f));
        sc.Sprite = hud.GetValueOrDefault("Feather");
        sc.PreserveAspect = true;
        Image gacha = Add<Image>("GachaIcon", tile, new Vector2(0.5f, 0.5f), new Vector2(0f, 0f), new Vector2(90f, 90f));
        // A starting picture, kept when the icon mapper has no sprite for the reward.
        gacha.Sprite = widgets.GetValueOrDefault("IconInfo");
        gacha.PreserveAspect = true;
        icons.m_pcIcon = pc.SceneObject;
        icons.m_scIcon = sc.SceneObject;
        icons.m_gachaIcon = gacha;
        // The three icons share one spot, and Show returns early for a row without a reward, so
        // they must start hidden or such a tile would show them stacked.
        foreach (Image icon in new[] { pc, sc, gacha })
            icon.SceneObject.SetActive(false);
        day.m_dailyLoginRewardComposite = icons;

        day.m_FcText = Label(tile, font, "PCAmount", new Vector2(0.5f, 0f), new Vector2(0f, 44f), new Vector2(230f, 50f), 36, Ink);
        day.m_scText = Label(tile, font, "SCAmount", new Vector2(0.5f, 0f), new Vector2(0f, 44f), new Vector2(230f, 50f), 36, Ink);
        // Init turns on the one amount that matches the first reward's type; a gacha reward leaves
        // both hidden.
        day.m_FcText.SceneObject.SetActive(false);
        day.m_scText.SceneObject.SetActive(false);
        // The popup keeps the fly-up source of today's tile and passes it to ClaimReward on
        // closing, as the place the currency flies from.
        FlyUpSource flyUp = new SceneObject("FlyUp", tile).Add<FlyUpSource>();
        flyUp.m_canvasType = FlyUpSource.FlyUpSourceCanvasType.SCREEN_OVERLAY;
        day.FlyUpSource = flyUp;
        // The popup activates each clone only after its Init, so a tile never appears with the
        // template's unset look.
        tile.SceneObject.SetActive(false);
        return day;
    }

    private static BigDailyRewardObject BigTile(RectTransform p, Font? font, Dictionary<string, Sprite> widgets)
    {
        // Taking positions as centres, the tile spans 210 to 550 above the panel's bottom. The day
        // area ends at 600 and the collect button's top is at 140, so there is little room to
        // grow.
        Image backing = Sliced("BigReward", p, widgets.GetValueOrDefault("Panel") ?? PanelSprite(), new Vector2(0.5f, 0f), new Vector2(0f, 380f), new Vector2(820f, 340f));
        RectTransform tile = backing.RectTransform!;
        BigDailyRewardObject big = tile.SceneObject.Add<BigDailyRewardObject>();
        big.m_dailyLoginClaimedStateComposite = State(tile, backing, font, widgets, -36f);
        RectTransform duck = Rect("Duck", tile, new Vector2(0.5f, 0.5f), new Vector2(-200f, -20f), new Vector2(240f, 240f));
        big.m_duckUI = DuckPortraitTemplate.Create(duck, "DuckImage", Engine.Hosting.EngineHost.Current);
        // Init passes the translated duck name to this same key, but returns before that when the
        // duck's ID finds no definition, leaving the text as set here.
        big.m_duckName = Localise(Label(tile, font, "DuckName", new Vector2(0.5f, 0.5f), new Vector2(120f, -20f), new Vector2(480f, 80f), 40, Ink), Localisation.DailyKeys.BigReward);
        return big;
    }
}
