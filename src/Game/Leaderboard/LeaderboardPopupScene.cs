/*
 * Builds the league popup's object tree in code and hands its views to the popup component.
 * Register ties the builder to the popup's view name; Build then lays out the backdrop, panel,
 * labels and close button, and calls Row for each table line. No league data is read here:
 * LeaderboardPopup fills the title, reward and rows when the view is entered.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Tarnwick.UI;
using static KIV.SceneKit;

namespace KIV;

/// <summary>The league popup's scene: a panel with the league's name, eight rows (rank, name, score, own-row band) and a close button.</summary>
internal static class LeaderboardPopupScene
{
    public const int RowCount = 8;

    private const int SortingOrder = 205;
    private static readonly Color Ink = new(0.12f, 0.16f, 0.3f);
    private static readonly Color Mine = new(1f, 0.86f, 0.45f);

    public static void Register(SceneRuntime scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        scenes.Register(LeaderboardPopup.PopupViewName, Build);
    }

    public static void Build(Scene scene)
    {
        _ = scene;
        RectTransform root = CanvasRoot(LeaderboardPopup.PopupViewName, SortingOrder);
        Darkenator(root, 0.6f);
        // Darkenator's object is picked up as the root's last child, so this must run before
        // PopupFrame adds the panel; otherwise ShowDarkenator would switch the wrong object.
        SceneObject darkenator = root.GetChild(root.ChildCount - 1).SceneObject;
        Image panel = PopupFrame("Panel", root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900f, 1300f));
        RectTransform p = panel.RectTransform!;

        Font? font = FontService.Current.Get("NotoSans");
        Tarnwick.UI.SmartText.SmartTextPro title = Title(p, "Title", new Vector2(0f, 560f), new Vector2(760f, 90f), 54, Ink);
        Text layout = Label(p, font, "Layout", new Vector2(360f, 560f), new Vector2(80f, 80f), 54, new Color(0.85f, 0.6f, 0.1f));
        Text reward = Label(p, font, "Reward", new Vector2(0f, -500f), new Vector2(780f, 50f), 34, new Color(0.55f, 0.35f, 0.05f));

        LeaderboardPopup popup = root.SceneObject.Add<LeaderboardPopup>();
        popup.m_titleText = title;
        popup.m_layoutText = layout;
        popup.m_rewardText = reward;
        popup.m_darkenator = darkenator;
        popup.m_shareLogic = root.SceneObject.Add<ShareLogic>();
        popup.BlockMainScreenInput = true;
        // LeaderboardPopup.Show pairs m_rows[i] with the i-th entry by rank, so rows are added
        // from the top down. Centres run from 420 to -420 in steps of 120, leaving 16 between rows
        // 104 high; a ninth at -540 would run into the reward line and the button.
        for (int i = 0; i < RowCount; i++)
            popup.m_rows.Add(Row(p, font, new Vector2(0f, 420f - i * 120f)));

        Image close = Add<Image>("CloseButton", p, new Vector2(0.5f, 0f), new Vector2(0f, 75f), new Vector2(260f, 90f));
        close.Sprite = PanelSprite();
        close.Type = Image.ImageType.Sliced;
        close.Color = new Color(0.55f, 0.8f, 0.5f);
        Text mark = Label(close.RectTransform!, font, "Label", Vector2.Zero, new Vector2(260f, 90f), 44, new Color(0.1f, 0.25f, 0.1f));
        mark.text = "OK";
        mark.RaycastTarget = false;
        // Closes through the same method as the back action, so both end in ClosePopup.
        close.SceneObject.Add<KIVButton>().OnClick.AddListener(popup.PerformCustomBackBehaviour);
    }

    private static LeaderboardEntryComposite Row(RectTransform parent, Font? font, Vector2 at)
    {
        Image back = Add<Image>("Row", parent, new Vector2(0.5f, 0.5f), at, new Vector2(800f, 104f));
        back.Sprite = PanelSprite();
        back.Type = Image.ImageType.Sliced;
        RectTransform rt = back.RectTransform!;
        Image band = Add<Image>("Mine", rt, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(790f, 94f));
        band.Sprite = WhiteSprite();
        band.Color = Mine;
        band.RaycastTarget = false;
        LeaderboardEntryComposite row = rt.SceneObject.Add<LeaderboardEntryComposite>();
        // LeaderboardEntryComposite.Show looks this component up on the row's own object and binds
        // the entry without a callback, so a click selects nothing until one is given.
        rt.SceneObject.Add<PlayerInfoUI>();
        row.m_localMark = band.SceneObject;
        row.m_rankText = Label(rt, font, "Rank", new Vector2(-330f, 0f), new Vector2(100f, 80f), 38, Ink);
        Text name = Label(rt, font, "Name", new Vector2(-30f, 0f), new Vector2(480f, 80f), 36, Ink);
        name.Alignment = TextAnchor.MiddleLeft;
        row.m_nameText = name;
        row.m_scoreText = Label(rt, font, "Score", new Vector2(300f, 0f), new Vector2(180f, 80f), 36, Ink);
        // With the labels and band ignoring raycasts, the row's background takes the pointer.
        foreach (Text text in (Text[])[row.m_rankText, name, row.m_scoreText])
            text.RaycastTarget = false;
        // Rows start hidden; Show activates those that have an entry.
        rt.SceneObject.SetActive(false);
        return row;
    }
}
