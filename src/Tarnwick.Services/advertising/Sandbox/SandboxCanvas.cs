/*
 * Builds sandbox screens from code, with no authored scene. A screen starts with Root, which makes
 * the inactive canvas; Rect and Stretch then add child areas, and Fill, Label and Button put
 * components on them. Nothing is stored here: each call returns what it made, and the caller keeps
 * it, fills it and activates the root.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;

namespace Tarnwick.Advertising;

/// <summary>The pieces the sandbox's screens are built from: an overlay canvas above every view, kept
/// across scene loads, and rectangles, images, labels and buttons placed from the middle of a parent.</summary>
internal static class SandboxCanvas
{
    /// <summary>Above every screen and popup of the game.</summary>
    public const int BannerOrder = 1000;
    public const int OfferwallOrder = 1010;
    /// <summary>
    /// With 1000, 1010 and 1020, an advert covers an open offerwall, and both cover the banner.
    /// </summary>
    public const int AdvertOrder = 1020;

    private static readonly Vector2 s_middle = new(0.5f, 0.5f);

    public static Color Backdrop => Color.FromBytes(16, 18, 28);
    public static Color Panel => Color.FromBytes(40, 46, 70);
    public static Color TextColour => Color.FromBytes(245, 245, 240);
    public static Color Accent => Color.FromBytes(250, 200, 40);
    public static Color Good => Color.FromBytes(60, 170, 90);
    public static Color Bad => Color.FromBytes(200, 70, 60);

    public static RectTransform Root(string name, int order)
    {
        RectTransform root = RectTransform.Create(name);
        // Switched off before its components are added and returned that way, so nothing shows
        // until the caller activates it.
        root.SceneObject.SetActive(false);
        root.SceneObject.Add<Canvas>().SortingOrder = order;
        root.SceneObject.Add<CanvasScaler>().UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        root.SceneObject.Add<GraphicRaycaster>();
        root.SceneObject.KeepAlive();
        return root;
    }

    /// <summary>
    /// The one anchor serves as both corners, so size is absolute and does not follow the parent.
    /// SetLayout takes size before position, the reverse of this method.
    /// </summary>
    public static RectTransform Rect(string name, RectTransform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        RectTransform rt = RectTransform.Create(name, parent);
        rt.SetLayout(anchor, anchor, s_middle, size, position);
        return rt;
    }

    public static RectTransform Rect(string name, RectTransform parent, Vector2 position, Vector2 size)
        => Rect(name, parent, s_middle, position, size);

    public static RectTransform Stretch(string name, RectTransform parent)
    {
        RectTransform rt = RectTransform.Create(name, parent);
        // Anchors at opposite corners with zero extra size make the area fill its parent.
        rt.SetLayout(Vector2.Zero, Vector2.One, s_middle, Vector2.Zero, Vector2.Zero);
        return rt;
    }

    public static Image Fill(RectTransform rt, Color colour)
    {
        Image image = rt.SceneObject.Add<Image>();
        image.Color = colour;
        return image;
    }

    public static Text Label(RectTransform rt, string text, int fontSize)
    {
        Text label = rt.SceneObject.Add<Text>();
        label.Font = FontService.For(rt.SceneObject.Host).Default;
        label.FontSize = fontSize;
        label.Alignment = TextAnchor.MiddleCenter;
        label.HorizontalOverflow = HorizontalWrapMode.Wrap;
        label.Color = TextColour;
        // Keeps the text from catching pointer hits, so a press on a caption reaches the button
        // image beneath it.
        label.RaycastTarget = false;
        label.text = text;
        return label;
    }

    public static Button Button(string name, RectTransform parent, Vector2 position, Vector2 size, Color colour, string label, int fontSize, Action onClick)
    {
        RectTransform rt = Rect(name, parent, position, size);
        Image image = Fill(rt, colour);
        Button button = rt.SceneObject.Add<Button>();
        button.TargetGraphic = image;
        button.OnClick.AddListener(onClick);
        Label(Stretch("Label", rt), label, fontSize);
        return button;
    }
}
