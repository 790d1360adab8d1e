/*
 * Reads the look of the tutorial highlights from JSON and builds the scene objects that draw them.
 * Control runs one way: the layout is loaded or passed in, its sprite names are looked up in a
 * dictionary, and the object tree is assembled while its root is inactive. Activating the root
 * comes last, because the controllers' wake-up code uses the references set before it. The tree's
 * anchors and pivots form a contract with the views, which later write only a position and a size
 * to each hole or arrow.
 */
using System.Numerics;
using System.Text.Json;
using Engine.Assets;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Tarnwick.Logging;
using Tarnwick.UI;

namespace Tarnwick.Tutorial;

/// <summary>
/// The authored look of the tutorial highlights (content/UI/TutorialViews.json): the shade, the hole
/// and arrow sprites of a sprite sheet, sizes and the pulse timing. A missing or unreadable file
/// gives these defaults with a logged error.
/// </summary>
public sealed class TutorialViewsLayout
{
    public const string ResourceName = "UI/TutorialViews";

    /// <summary>
    /// Property names match in any letter case, and comments and trailing commas are accepted, so
    /// the layout file can be edited by hand. One shared instance lets the serializer reuse its
    /// cached type metadata.
    /// </summary>
    private static readonly JsonSerializerOptions s_json = new() { PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public string Sheet { get; set; } = "Sprites/Tutorial";
    public int SortingOrder { get; set; } = 900;
    public float[] Shade { get; set; } = [0f, 0f, 0f, 0.75f];
    public float BorderPadding { get; set; } = 50f;
    /// <summary>
    /// With the default timings, pulses start at least 2 × 0.5 + 0.5 + 2 = 3.5 seconds apart, as
    /// the darkening's PulsePeriod adds them up.
    /// </summary>
    public float PulseFadeDuration { get; set; } = 0.5f;
    public float PulseHoldDuration { get; set; } = 0.5f;
    public float PulseCooldown { get; set; } = 2f;
    public string HoleBox { get; set; } = "HoleBox";
    public string HoleCircle { get; set; } = "HoleCircle";
    public string HoleBox2 { get; set; } = "HoleBox2";
    public float[] ArrowSize { get; set; } = [150f, 150f];
    public float ArrowGap { get; set; } = 16f;
    public float[] ArrowColour { get; set; } = [1f, 1f, 1f, 1f];
    public string ArrowUp { get; set; } = "ArrowUp";
    public string ArrowDown { get; set; } = "ArrowDown";
    /// <summary>
    /// The two names are crossed on purpose: this image stands to the left of the target and must
    /// point right, towards it, so it takes the sprite ArrowRight. The next property mirrors this.
    /// </summary>
    public string ArrowLeft { get; set; } = "ArrowRight";
    public string ArrowRight { get; set; } = "ArrowLeft";

    /// <summary>The shipped layout, or the defaults with an error when it cannot be read.</summary>
    public static TutorialViewsLayout LoadShipped()
    {
        string? text = Resources.LoadText(ResourceName);
        if (text == null)
        {
            Log.Error(LogID.TUTORIAL, "The tutorial views' layout {0} is missing; the defaults are used.", ResourceName);
            return new TutorialViewsLayout();
        }
        return Parse(text);
    }

    public static TutorialViewsLayout Parse(string text)
    {
        try
        {
            // Properties absent from the text keep their initial values, so a partial layout is
            // valid. The JSON literal null deserializes to null and becomes the defaults here,
            // without an error.
            return JsonSerializer.Deserialize<TutorialViewsLayout>(text, s_json) ?? new TutorialViewsLayout();
        }
        catch (JsonException e)
        {
            // One malformed value discards the whole layout, including entries that were well
            // formed, because a fresh instance is returned.
            Log.Error(LogID.TUTORIAL, "The tutorial views' layout cannot be read ({0}); the defaults are used.", e.Message);
            return new TutorialViewsLayout();
        }
    }

    /// <summary>
    /// Three numbers give an opaque colour: [1, 0, 0] becomes red with alpha 1. Null or any other
    /// length gives the fallback without logging.
    /// </summary>
    internal static Color ColourOf(float[]? rgba, Color fallback) =>
        rgba is { Length: 3 or 4 } ? new Color(rgba[0], rgba[1], rgba[2], rgba.Length == 4 ? rgba[3] : 1f) : fallback;

    internal static Vector2 SizeOf(float[]? size, Vector2 fallback) => size is { Length: 2 } ? new Vector2(size[0], size[1]) : fallback;
}

/// <summary>
/// Builds the scene's tutorial highlights under an interface parent: a full-screen layer on its own
/// sorted canvas with the <see cref="TutorialViewController"/>, its darkening (the three holes, then the
/// shade that leaves them out) and its arrow pool. Everything starts hidden.
/// </summary>
public static class TutorialViewsScene
{
    /// <param name="parent">A transform under a canvas (or none: the layer is a canvas of its own).</param>
    /// <param name="layout">The look; the shipped one when none.</param>
    /// <param name="sprites">The sprites by name; the layout's sheet from content when none.</param>
    public static TutorialViewController Build(Transform? parent, TutorialViewsLayout? layout = null, IReadOnlyDictionary<string, Sprite>? sprites = null)
    {
        layout ??= TutorialViewsLayout.LoadShipped();
        // The layout must be settled first, since it names the sheet. Sprites passed by the caller
        // keep the sheet from being loaded.
        sprites ??= LoadSheet(layout.Sheet);
        Color shade = TutorialViewsLayout.ColourOf(layout.Shade, new Color(0f, 0f, 0f, 0.75f));

        RectTransform root = Stretched("TutorialViews", parent);
        root.SceneObject.SetActive(false); // wired up before anything wakes
        Canvas canvas = root.SceneObject.Add<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = layout.SortingOrder;

        RectTransform darkRoot = Stretched("Darkenator", root);
        CanvasGroup group = darkRoot.SceneObject.Add<CanvasGroup>();
        // Zero alpha is the hidden state of the darkening. The object itself stays active, and
        // ShowSolid and Pulse bring it into view through this group, which covers the holes and
        // the shade together.
        group.Alpha = 0f;
        group.Interactable = false;
        group.BlocksRaycasts = false;
        TutorialDarkenator darkenator = darkRoot.SceneObject.Add<TutorialDarkenator>();
        // Target rectangles are computed in the root's space but written to children of the
        // darkening's object. The two agree because that object is stretched over the root with no
        // offset.
        darkenator.m_bounds = root;
        darkenator.m_colourGroup = group;
        darkenator.m_borderPadding = layout.BorderPadding;
        darkenator.m_pulseFadeDuration = layout.PulseFadeDuration;
        darkenator.m_pulseHoldDuration = layout.PulseHoldDuration;
        darkenator.m_pulseCooldown = layout.PulseCooldown;
        darkenator.m_darkenatorBoxHole = Hole("BoxHole", darkRoot, sprites.GetValueOrDefault(layout.HoleBox), shade);
        darkenator.m_darkenatorCircleHole = Hole("CircleHole", darkRoot, sprites.GetValueOrDefault(layout.HoleCircle), shade);
        darkenator.m_darkenatorBoxHole2 = Hole("BoxHole2", darkRoot, sprites.GetValueOrDefault(layout.HoleBox2), shade);
        InverseStencilMaskFill fill = Stretched("Shade", darkRoot).SceneObject.Add<InverseStencilMaskFill>();
        fill.Color = shade;
        fill.RaycastTarget = false;

        RectTransform arrowsRoot = Stretched("Arrows", root);
        TutorialArrowController arrows = arrowsRoot.SceneObject.Add<TutorialArrowController>();
        // The template has to be set before the root is activated: the pool's Awake registers it
        // as the first arrow and deactivates it, and does nothing when it is null.
        arrows.m_highlightTemplate = Arrow(arrowsRoot, root, layout, sprites);

        TutorialViewController controller = root.SceneObject.Add<TutorialViewController>();
        controller.m_darkenator = darkenator;
        controller.m_arrows = arrows;
        // Waking the view controller calls HideAll, which reaches the darkening and the arrows
        // only through the fields assigned above.
        root.SceneObject.SetActive(true);
        return controller;
    }

    private static Dictionary<string, Sprite> LoadSheet(string name)
    {
        Dictionary<string, Sprite>? sprites = SpriteSheet.LoadSprites(name, out string? failure);
        if (sprites == null)
            Log.Error(LogID.TUTORIAL, "The tutorial views' sprites {0} are {1}; the highlights draw as plain shapes.", name, failure == null ? "missing" : "unreadable (" + failure + ")");
        // An empty dictionary lets building go on: each lookup then gives a null sprite, which
        // Hole and Side accept.
        return sprites ?? new Dictionary<string, Sprite>(StringComparer.Ordinal);
    }

    private static RectTransform Stretched(string name, Transform? parent)
    {
        RectTransform rect = RectTransform.Create(name, parent);
        // With anchors at opposite corners, the size is measured relative to the parent's, so a
        // zero SizeDelta fills the parent and follows its resizing.
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        rect.AnchoredPosition = Vector2.Zero;
        return rect;
    }

    // placed by its lower-left corner in the layer's space, as the views place it
    private static RectTransform Corner(string name, Transform parent)
    {
        RectTransform rect = RectTransform.Create(name, parent);
        // Coinciding anchors make SizeDelta the full size, which is what Place writes. A target at
        // (100, 200) sized 300 × 80 with padding 50 gives a hole at (50, 150) sized 400 × 180.
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        return rect;
    }

    private static RectTransform Hole(string name, Transform parent, Sprite? sprite, Color shade)
    {
        RectTransform rect = Corner(name, parent);
        Image image = rect.SceneObject.Add<Image>();
        image.Sprite = sprite;
        // Slicing keeps a bordered sprite's corners undistorted when the hole is stretched to the
        // target's size.
        image.Type = sprite != null && sprite.Border != Vector4.Zero ? Image.ImageType.Sliced : Image.ImageType.Simple;
        // without its sprite a hole is a clear rectangle
        image.Color = sprite != null ? shade : new Color(shade.R, shade.G, shade.B, 0f);
        image.RaycastTarget = false;
        rect.SceneObject.Add<InverseStencilMaskHole>();
        // Position later activates the one hole that fits the target's shape.
        rect.SceneObject.SetActive(false);
        return rect;
    }

    private static TutorialArrow Arrow(Transform parent, RectTransform bounds, TutorialViewsLayout layout, IReadOnlyDictionary<string, Sprite> sprites)
    {
        RectTransform rect = Corner("Arrow", parent);
        TutorialArrow arrow = rect.SceneObject.Add<TutorialArrow>();
        arrow.m_rect = rect;
        arrow.m_bounds = bounds;
        Vector2 size = TutorialViewsLayout.SizeOf(layout.ArrowSize, new Vector2(150f, 150f));
        Color colour = TutorialViewsLayout.ColourOf(layout.ArrowColour, Color.White);
        float gap = layout.ArrowGap;
        // each image stands on its side of the target's rectangle
        arrow.m_upArrow = Side("Up", rect, sprites.GetValueOrDefault(layout.ArrowUp), size, colour, new Vector2(0.5f, 0f), new Vector2(0.5f, 1f), new Vector2(0f, -gap));
        // The anchor picks the target's edge and the pivot the image's facing edge. For a target
        // from y 200 to 280 and the default gap of 16 and size of 150, this image spans y 296 to
        // 446.
        arrow.m_downArrow = Side("Down", rect, sprites.GetValueOrDefault(layout.ArrowDown), size, colour, new Vector2(0.5f, 1f), new Vector2(0.5f, 0f), new Vector2(0f, gap));
        arrow.m_leftArrow = Side("Left", rect, sprites.GetValueOrDefault(layout.ArrowLeft), size, colour, new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-gap, 0f));
        arrow.m_rightArrow = Side("Right", rect, sprites.GetValueOrDefault(layout.ArrowRight), size, colour, new Vector2(1f, 0.5f), new Vector2(0f, 0.5f), new Vector2(gap, 0f));
        return arrow;
    }

    private static SceneObject Side(string name, Transform parent, Sprite? sprite, Vector2 size, Color colour, Vector2 anchor, Vector2 pivot, Vector2 offset)
    {
        RectTransform rect = RectTransform.Create(name, parent);
        // Both anchors sit on one point of the arrow's rectangle, so the image moves with that
        // edge but keeps its own size when the rectangle is resized to a target.
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        rect.Pivot = pivot;
        rect.AnchoredPosition = offset;
        rect.SizeDelta = size;
        Image image = rect.SceneObject.Add<Image>();
        image.Sprite = sprite;
        image.Color = colour;
        image.RaycastTarget = false;
        // TutorialArrow.Show turns on the image that matches the requested side.
        rect.SceneObject.SetActive(false);
        return rect.SceneObject;
    }
}
