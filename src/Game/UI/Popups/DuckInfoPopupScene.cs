using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Tarnwick.UI;
using Tarnwick.UI.SmartText;
using static KIV.PopupScenes;

namespace KIV;

/// <summary>
/// The duck card's scene ("DuckInfoPopup"): portrait on its favourite pedestal, name with the
/// rename field over it, number and weight, the three part cells, the favourite switch, the set
/// banner (with the set-of-the-week background), the clone button with its reason text, the
/// arrows and the close button, drawn with the generated widget sprites.
/// </summary>
internal static class DuckInfoPopupScene
{
    public const string SceneName = "DuckInfoPopup";
    private const int SortingOrder = 205;

    private static readonly Color Ink = new(0.3f, 0.2f, 0.08f);
    private static readonly Color Paper = new(0.99f, 0.95f, 0.85f);
    private static readonly Color Gold = new(0.95f, 0.75f, 0.25f);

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
        RectTransform root = CanvasRoot("ClonePopup", SortingOrder + 30);
        root.SceneObject.SetActive(false);
        Darkenator(root, 0.5f);
        RectTransform panel = Sliced("Panel", root, "PopupFrame", Vector2.Zero, new Vector2(800f, 500f), Paper).RectTransform!;
        ClonePopup popup = root.SceneObject.Add<ClonePopup>();
        popup.BlockMainScreenInput = true;
        Text title = Label(panel, Font, "Title", new Vector2(0f, 120f), new Vector2(700f, 80f), 48, Ink);
        title.SceneObject.Add<LocaliseText>().SetText(KIV.Localisation.DuckKeys.Clone);
        KIVButton confirm = TextButton(panel, "Confirm", "\u2714", new Vector2(150f, -100f), new Vector2(240f, 100f));
        confirm.OnClick.AddListener(popup.CloneDuck);
        KIVButton cancel = TextButton(panel, "Cancel", "\u2716", new Vector2(-150f, -100f), new Vector2(240f, 100f));
        cancel.OnClick.AddListener(popup.CancelClone);
        root.SceneObject.SetActive(true);
    }

    private static IReadOnlyDictionary<string, Sprite> Widgets => GeneratedSheet.For(Engine.Hosting.EngineHost.Current, GrimarkDuckPanel.WidgetSheet);

    private static Font? Font => FontService.Current.Get("NotoSans");

    private static Image Sliced(string name, RectTransform parent, string sprite, Vector2 position, Vector2 size, Color? colour = null)
    {
        Image image = Add<Image>(name, parent, new Vector2(0.5f, 0.5f), position, size);
        image.Sprite = Widgets.GetValueOrDefault(sprite);
        image.Type = Image.ImageType.Sliced;
        image.Color = colour ?? new Color(1f, 1f, 1f);
        return image;
    }

    private static KIVButton TextButton(RectTransform parent, string name, string text, Vector2 position, Vector2 size)
    {
        Image back = Sliced(name, parent, "Button", position, size);
        Text label = Label(back.RectTransform!, Font, "Label", Vector2.Zero, size, 34, Ink);
        label.RaycastTarget = false;
        label.text = text;
        return back.SceneObject.Add<KIVButton>();
    }

    private static void Build(Scene scene)
    {
        _ = scene;
        RectTransform root = CanvasRoot("DuckInfoPopup", SortingOrder);
        root.SceneObject.SetActive(false);
        Darkenator(root, 0.5f);
        RectTransform panel = Sliced("Card", root, "PopupFrame", new Vector2(0f, -20f), new Vector2(900f, 1420f), Paper).RectTransform!;
        DuckInfoPopup popup = root.SceneObject.Add<DuckInfoPopup>();
        popup.BlockMainScreenInput = true;

        Image pedestal = Sliced("Pedestal", panel, "Panel", new Vector2(0f, 250f), new Vector2(360f, 60f), Gold);
        popup.m_favouritePedestal = pedestal.SceneObject;
        popup.m_staticDuck = DuckPortraitTemplate.Create(panel, "Duck", Engine.Hosting.EngineHost.Current, bypassShinyToggle: true);
        ((RectTransform)popup.m_staticDuck.Transform).AnchoredPosition = new Vector2(0f, 420f);
        popup.m_staticDuck.SceneObject.Add<Image>().Color = new Color(1f, 1f, 1f, 0f);
        popup.m_staticDuck.SceneObject.Add<KIVButton>().OnClick.AddListener(popup.OnClickedDuck);

        popup.m_name = Label(panel, Font, "Name", new Vector2(0f, 640f), new Vector2(640f, 70f), 48, Ink);
        popup.m_name.SceneObject.Add<KIVButton>().OnClick.AddListener(popup.OnRename);
        popup.m_renameField = RenameField(panel);
        popup.m_count = Label(panel, Font, "Number", new Vector2(-250f, 170f), new Vector2(300f, 50f), 34, Ink);
        popup.m_weight = Label(panel, Font, "Weight", new Vector2(250f, 170f), new Vector2(300f, 50f), 34, Ink);

        DuckTraitUI Cell(string name, float x)
        {
            Image back = Sliced(name, panel, "Panel", new Vector2(x, 0f), new Vector2(200f, 200f));
            DuckTraitUI cell = back.SceneObject.Add<DuckTraitUI>();
            Image icon = Add<Image>("Icon", back.RectTransform!, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(190f, 190f));
            icon.RaycastTarget = false;
            cell.m_icon = icon;
            return cell;
        }
        popup.m_headTrait = Cell("Head", -230f);
        popup.m_bodyTrait = Cell("Body", 0f);
        popup.m_wingTrait = Cell("Wing", 230f);

        Image toggleImage = Add<Image>("FavouriteToggle", panel, new Vector2(0.5f, 0.5f), new Vector2(320f, 250f), new Vector2(112f, 60f));
        toggleImage.Sprite = Widgets.GetValueOrDefault("ToggleOff");
        KIVToggle toggle = toggleImage.SceneObject.Add<KIVToggle>();
        Image on = Add<Image>("On", toggleImage.RectTransform!, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(112f, 60f));
        on.Sprite = Widgets.GetValueOrDefault("ToggleOn");
        toggle.Graphic = on;
        toggle.OnValueChanged.AddListener(popup.ToggleFavourite);
        popup.m_favouriteToggle = toggle;

        Image banner = Sliced("SetBanner", panel, "Panel", new Vector2(0f, -220f), new Vector2(760f, 150f), new Color(0.55f, 0.8f, 0.95f));
        RectTransform bannerRect = banner.RectTransform!;
        Image weekly = Sliced("SetOfTheWeek", bannerRect, "Panel", Vector2.Zero, new Vector2(780f, 170f), Gold);
        weekly.RaycastTarget = false;
        weekly.RectTransform!.SetAsFirstSibling();
        popup.m_sotwBG = weekly.SceneObject;
        popup.m_banners = [banner];
        popup.m_banner = banner.SceneObject;
        popup.m_setText = Label(bannerRect, Font, "SetText", new Vector2(0f, 20f), new Vector2(720f, 60f), 32, Ink);
        popup.m_tierText = Label(bannerRect, Font, "Tier", new Vector2(0f, -40f), new Vector2(300f, 44f), 30, Gold);
        popup.m_partCollectedText = Label(panel, Font, "PartCollected", new Vector2(0f, -330f), new Vector2(760f, 50f), 28, Ink);

        popup.m_cloneButton = TextButton(panel, "Clone", "Clone", new Vector2(0f, -470f), new Vector2(300f, 100f));
        popup.m_cloneButton.GetInChildren<Text>(true)?.SceneObject.Add<LocaliseText>().SetText(DuckInfoPopup.CLONE_TITLE_KEY);
        popup.m_cloneButton.OnClick.AddListener(popup.CloneButtonClicked);
        popup.m_cannotCloneText = Label(panel, Font, "CannotClone", new Vector2(0f, -560f), new Vector2(760f, 50f), 28, new Color(0.6f, 0.25f, 0.15f));

        var arrows = new List<SceneObject?>();
        for (int d = -1; d <= 1; d += 2)
        {
            int direction = d;
            Image arrow = Add<Image>(d < 0 ? "Previous" : "Next", panel, new Vector2(0.5f, 0.5f), new Vector2(d * 380f, 420f), new Vector2(90f, 90f));
            arrow.Sprite = Widgets.GetValueOrDefault("IconBack");
            if (d > 0)
                arrow.RectTransform!.LocalScale = new Vector3(-1f, 1f, 1f);
            arrow.SceneObject.Add<KIVButton>().OnClick.AddListener(() => popup.OnNextDuck(direction));
            arrows.Add(arrow.SceneObject);
        }
        popup.m_arrowButtons = [.. arrows];

        Image close = Add<Image>("CloseButton", panel, new Vector2(1f, 1f), new Vector2(-60f, -60f), new Vector2(90f, 90f));
        close.Sprite = Widgets.GetValueOrDefault("IconClose");
        close.SceneObject.Add<KIVButton>().OnClick.AddListener(popup.ClosePopup);
        root.SceneObject.SetActive(true);
    }

    private static SmartTextInputField RenameField(RectTransform panel)
    {
        Image back = Sliced("RenameField", panel, "Panel", new Vector2(0f, 640f), new Vector2(640f, 80f));
        RectTransform fieldRect = back.RectTransform!;
        RectTransform viewport = RectTransform.Create("Viewport", fieldRect);
        viewport.SetLayout(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(-30f, -10f), Vector2.Zero);
        viewport.SceneObject.Add<RectMask2D>();
        RectTransform labelRect = RectTransform.Create("Text", viewport);
        labelRect.SetLayout(Vector2.Zero, Vector2.One, new Vector2(0f, 0.5f), Vector2.Zero, Vector2.Zero);
        SmartText label = labelRect.SceneObject.Add<SmartText>();
        label.font = Font;
        label.fontSize = 44;
        label.Color = Ink;
        label.alignment = TextAnchor.MiddleLeft;
        label.RaycastTarget = false;
        SmartTextInputField field = fieldRect.SceneObject.Add<SmartTextInputField>();
        field.textViewport = viewport;
        field.textComponent = label;
        field.customCaretColor = true;
        field.caretWidth = 2;
        back.SceneObject.SetActive(false);
        return field;
    }
}
