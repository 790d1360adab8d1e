using System.Numerics;
using Engine.Animation;
using Engine.Assets;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Tarnwick.Logging;
using Tarnwick.UI;
using Tarnwick.UI.SmartText;

namespace KIV;

/// <summary>
/// The pieces the scenes written in code build their canvases from: a canvas root, rectangles and
/// graphics placed by anchor, position and size (pivot in the middle), centred labels, sliced
/// images, buttons with a label, the rename field, the generated atlases and the plain sprites.
/// Each piece sets only what the scenes set by hand, in the same order, and leaves the rest at the
/// engine's defaults, so a scene built from them is the scene it was.
/// </summary>
internal static class SceneKit
{
    private static readonly Vector2 s_middle = new(0.5f, 0.5f);

    /// <summary>The font every scene's texts use.</summary>
    public static Font? DefaultFont => FontService.Current.Get("NotoSans");

    /// <summary>A canvas scaled with the screen and taking touches, drawn at that order; a root
    /// object of its own unless a parent is given.</summary>
    public static RectTransform CanvasRoot(string name, int sortingOrder, Transform? parent = null)
    {
        RectTransform root = RectTransform.Create(name, parent);
        Canvas canvas = root.SceneObject.Add<Canvas>();
        canvas.SortingOrder = sortingOrder;
        root.SceneObject.Add<CanvasScaler>().UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        root.SceneObject.Add<GraphicRaycaster>();
        return root;
    }

    /// <summary>
    /// A <see cref="CanvasRoot"/> shut until its scene is built (its caller opens it), with a
    /// <see cref="Darkenator"/> of that darkness first when one is given.
    /// </summary>
    public static RectTransform ShutCanvasRoot(string name, int sortingOrder, float? darkness = null)
    {
        RectTransform root = CanvasRoot(name, sortingOrder);
        root.SceneObject.SetActive(false);
        if (darkness is { } alpha)
            Darkenator(root, alpha);
        return root;
    }

    /// <summary>A row that lays its children out side by side from the middle, at their own sizes.</summary>
    public static HorizontalLayoutGroup Row(RectTransform rt, float spacing)
    {
        HorizontalLayoutGroup row = rt.SceneObject.Add<HorizontalLayoutGroup>();
        row.Spacing = spacing;
        row.ChildAlignment = TextAnchor.MiddleCenter;
        row.ChildControlWidth = false;
        row.ChildControlHeight = false;
        row.ChildForceExpandWidth = false;
        row.ChildForceExpandHeight = false;
        return row;
    }

    /// <summary>A rectangle of that size at a point of its parent, its pivot in its middle.</summary>
    public static RectTransform Rect(string name, RectTransform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        RectTransform rt = RectTransform.Create(name, parent);
        rt.SetLayout(anchor, anchor, s_middle, size, position);
        return rt;
    }

    /// <summary>A rectangle covering the whole of its parent.</summary>
    public static RectTransform Stretch(string name, Transform parent)
    {
        RectTransform rt = RectTransform.Create(name, parent);
        rt.SetLayout(Vector2.Zero, Vector2.One, s_middle, Vector2.Zero, Vector2.Zero);
        return rt;
    }

    /// <summary>A graphic covering the whole of its parent.</summary>
    public static T Stretch<T>(string name, RectTransform parent) where T : Graphic, new()
        => Stretch(name, (Transform)parent).SceneObject.Add<T>();

    /// <summary>A graphic on a <see cref="Rect"/>.</summary>
    public static T Add<T>(string name, RectTransform parent, Vector2 anchor, Vector2 position, Vector2 size) where T : Graphic, new()
        => Rect(name, parent, anchor, position, size).SceneObject.Add<T>();

    /// <summary>A wrapping label centred in its rectangle.</summary>
    public static Text Label(RectTransform parent, Font? font, string name, Vector2 anchor, Vector2 position, Vector2 size, int fontSize, Color colour)
    {
        Text text = Add<Text>(name, parent, anchor, position, size);
        text.Font = font;
        text.FontSize = fontSize;
        text.Alignment = TextAnchor.MiddleCenter;
        text.HorizontalOverflow = Engine.UI.HorizontalWrapMode.Wrap;
        text.Color = colour;
        return text;
    }

    /// <summary>A wrapping label centred in its rectangle, placed from the middle of its parent.</summary>
    public static Text Label(RectTransform parent, Font? font, string name, Vector2 position, Vector2 size, int fontSize, Color colour)
        => Label(parent, font, name, s_middle, position, size, fontSize, colour);

    /// <summary>A label that lets touches through to what lies under it.</summary>
    public static Text Caption(RectTransform parent, Font? font, string name, Vector2 anchor, Vector2 position, Vector2 size, int fontSize, Color colour)
    {
        Text text = Label(parent, font, name, anchor, position, size, fontSize, colour);
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>A <see cref="Caption"/> placed from the middle of its parent.</summary>
    public static Text Caption(RectTransform parent, Font? font, string name, Vector2 position, Vector2 size, int fontSize, Color colour)
        => Caption(parent, font, name, s_middle, position, size, fontSize, colour);

    /// <summary>A rich text that lets touches through, aligned in its rectangle (centred unless told).</summary>
    public static SmartText SmartLabel(RectTransform parent, Font? font, string name, Vector2 anchor, Vector2 position, Vector2 size, int fontSize, Color colour,
        TextAnchor alignment = TextAnchor.MiddleCenter)
        => SmartOn(Rect(name, parent, anchor, position, size), font, fontSize, colour, alignment);

    /// <summary>A <see cref="SmartLabel"/> placed from the middle of its parent.</summary>
    public static SmartText SmartLabel(RectTransform parent, Font? font, string name, Vector2 position, Vector2 size, int fontSize, Color colour)
        => SmartLabel(parent, font, name, s_middle, position, size, fontSize, colour);

    /// <summary>A rich text that lets touches through, on a rectangle made already.</summary>
    public static SmartText SmartOn(RectTransform rt, Font? font, int fontSize, Color colour, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        SmartText text = rt.SceneObject.Add<SmartText>();
        text.font = font;
        text.fontSize = fontSize;
        text.Color = colour;
        text.alignment = alignment;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>The global font key of the titles' distance-field font.</summary>
    public const string TitleFontKey = "title";

    /// <summary>A title as a bold distance-field text over the titles' font (see <see cref="CounterOn"/>).
    /// With a key it is localised at once.</summary>
    public static SmartTextPro Title(RectTransform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, int fontSize, Color colour, string? key = null)
    {
        SmartTextPro text = CounterOn(Rect(name, parent, anchor, position, size), fontSize, colour);
        text.fontStyle = FontStyle.Bold;
        if (key is not null)
            text.SceneObject.Add<LocaliseSmartText>().SetText(key);
        return text;
    }

    /// <summary>A counter (a number, a countdown) as a distance-field text over the titles' font on a
    /// rectangle made already: sharp at every window size, shrinking to fit its rectangle down to half
    /// its size, letting touches through.</summary>
    public static SmartTextPro CounterOn(RectTransform rt, int fontSize, Color colour, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        SmartTextPro text = rt.SceneObject.Add<SmartTextPro>();
        text.globalFont = TitleFontKey;
        text.fontSize = fontSize;
        text.resizeTextMaxSize = fontSize;
        text.resizeTextMinSize = Math.Max(1, fontSize / 2);
        text.resizeTextForBestFit = true;
        text.alignment = alignment;
        text.Color = colour;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>A <see cref="Title"/> placed from the middle of its parent.</summary>
    public static SmartTextPro Title(RectTransform parent, string name, Vector2 position, Vector2 size, int fontSize, Color colour, string? key = null)
        => Title(parent, name, s_middle, position, size, fontSize, colour, key);

    /// <summary>Lets the text shrink to fit its rectangle, down to <paramref name="minSize"/>, instead of
    /// running past it (a translated or long caption on a button).</summary>
    public static Text ShrinkToFit(Text text, int minSize)
    {
        text.ResizeTextMaxSize = text.FontSize;
        text.ResizeTextMinSize = Math.Min(minSize, text.FontSize);
        text.ResizeTextForBestFit = true;
        return text;
    }

    /// <summary>Localises the text by that key at once.</summary>
    public static LocaliseText Localise(Text text, string key)
    {
        LocaliseText localised = text.SceneObject.Add<LocaliseText>();
        localised.SetText(key);
        return localised;
    }

    /// <summary>A nine-sliced image of that sprite. A sprite without borders cannot keep its corners:
    /// it draws stretched, with one warning per sprite name and run.</summary>
    public static Image Sliced(string name, RectTransform parent, Sprite? sprite, Vector2 anchor, Vector2 position, Vector2 size)
    {
        Image image = Add<Image>(name, parent, anchor, position, size);
        image.Sprite = sprite;
        image.Type = Image.ImageType.Sliced;
        if (sprite != null && sprite.Border == Vector4.Zero)
            SlicedWarnings.For(EngineHost.Current).Warn(sprite.Name);
        return image;
    }

    /// <summary>A sprite of the shipped widget sheet by name (read once per run); none when missing.</summary>
    public static Sprite? Widget(string name) => GeneratedSheet.For(EngineHost.Current, WidgetSheet).GetValueOrDefault(name);

    /// <summary>The sheet of the shared widgets (frames, buttons, switches, bars).</summary>
    public const string WidgetSheet = "Sprites/Widgets";

    /// <summary>
    /// A panel in the popups' one framed style: the widget sheet's popup frame, sliced so it keeps its
    /// corners at any size (the drawn panel when the sheet lacks it), tinted by <paramref name="face"/>
    /// (white unless given; the book's pages take their paper).
    /// </summary>
    public static Image PopupFrame(string name, RectTransform parent, Vector2 anchor, Vector2 position, Vector2 size, Color? face = null)
    {
        Image frame = Sliced(name, parent, Widget("PopupFrame") ?? PanelSprite(), anchor, position, size);
        frame.Color = face ?? Color.White;
        return face is null ? OnPalette(frame, PaletteKeys.PopupFace) : frame;
    }

    /// <summary>
    /// Colours <paramref name="graphic"/> from the named palette's <paramref name="key"/> now and again
    /// whenever the palette's active set changes (dark mode). Where the palette lacks the key the
    /// graphic keeps the colour it has (with one warning); an entry that does not override alpha
    /// keeps the graphic's own alpha.
    /// </summary>
    public static T OnPalette<T>(T graphic, string key) where T : Graphic
    {
        MasterColourUIGraphic applier = graphic.SceneObject.Add<MasterColourUIGraphic>();
        applier.Target = graphic;
        applier.SetColour(key, graphic.Color.A);
        applier.UpdateColour();
        return graphic;
    }

    /// <summary>
    /// Puts every text under <paramref name="root"/> (inactive ones too) written in one of the
    /// <paramref name="inks"/> on that ink's palette key (<see cref="OnPalette"/>); a text in another
    /// colour, or already on the palette, keeps its own. Returns how many were put on the palette.
    /// </summary>
    public static int InksOnPalette(SceneObject root, IReadOnlyList<(Color Ink, string Key)> inks)
    {
        var graphics = new List<Graphic>();
        root.GetAllInChildren(graphics, includeInactive: true);
        int placed = 0;
        foreach (Graphic graphic in graphics)
        {
            if (graphic is not (Text or ASmartText) || graphic.SceneObject.Get<MasterColourUIGraphic>() != null)
                continue;
            foreach ((Color ink, string key) in inks)
            {
                if (SameColour(graphic.Color, ink))
                {
                    OnPalette(graphic, key);
                    placed++;
                    break;
                }
            }
        }
        return placed;
    }

    // within a step of the 8-bit channels (a layout colour against its palette entry)
    private static bool SameColour(Color a, Color b) =>
        MathF.Abs(a.R - b.R) < 0.003f && MathF.Abs(a.G - b.G) < 0.003f && MathF.Abs(a.B - b.B) < 0.003f && MathF.Abs(a.A - b.A) < 0.003f;

    /// <summary>A button on a sliced back of that colour, with a centred label that lets touches
    /// through to it; the label holds the given text (or is left empty for its caller).</summary>
    public static KIVButton LabelButton(RectTransform parent, Font? font, string name, Sprite? back, Vector2 anchor, Vector2 position, Vector2 size,
        Color colour, int fontSize, Color ink, out Text label, string? text = null)
    {
        Image image = Sliced(name, parent, back, anchor, position, size);
        image.Color = colour;
        label = Caption(image.RectTransform!, font, "Label", Vector2.Zero, size, fontSize, ink);
        if (text != null)
            label.text = text;
        return image.SceneObject.Add<KIVButton>();
    }

    /// <summary>
    /// A one-line text field on <paramref name="fieldRect"/>: a masked viewport <paramref name="inset"/>
    /// smaller than the field and a left-aligned text in it.
    /// </summary>
    public static SmartTextInputField TextField(RectTransform fieldRect, Font? font, int fontSize, Color colour, Vector2 inset)
    {
        RectTransform viewport = RectTransform.Create("Viewport", fieldRect);
        viewport.SetLayout(Vector2.Zero, Vector2.One, s_middle, inset, Vector2.Zero);
        viewport.SceneObject.Add<RectMask2D>();
        RectTransform textRect = RectTransform.Create("Text", viewport);
        textRect.SetLayout(Vector2.Zero, Vector2.One, new Vector2(0f, 0.5f), Vector2.Zero, Vector2.Zero);
        SmartText label = SmartOn(textRect, font, fontSize, colour, TextAnchor.MiddleLeft);
        SmartTextInputField field = fieldRect.SceneObject.Add<SmartTextInputField>();
        field.textViewport = viewport;
        field.textComponent = label;
        return field;
    }

    /// <summary>
    /// A popup's canvas on its root object: a dark overlay reaching well past the screen's edges and,
    /// in the middle, a panel of that size on the widgets' popup frame (returned).
    /// </summary>
    public static RectTransform PopupPanel(SceneObject rootObject, int sortingOrder, IReadOnlyDictionary<string, Sprite> widgets, Vector2 size)
    {
        RectTransform canvas = CanvasRoot("Canvas", sortingOrder, rootObject.Transform);
        Image dim = Add<Image>("Darkenator", canvas, s_middle, Vector2.Zero, new Vector2(4000f, 4000f));
        dim.Color = new Color(0f, 0f, 0f, 0.6f);
        OnPalette(dim, PaletteKeys.PopupDim);
        return Sliced("Panel", canvas, widgets.GetValueOrDefault("PopupFrame") ?? PanelSprite(), s_middle, Vector2.Zero, size).RectTransform!;
    }

    /// <summary>A full-size dark overlay that also takes the touches meant for what lies below.</summary>
    public static Image Darkenator(RectTransform parent, float alpha)
    {
        Image dark = Stretch<Image>("Darkenator", parent);
        dark.Sprite = WhiteSprite();
        dark.Color = new Color(0f, 0f, 0f, alpha);
        return OnPalette(dark, PaletteKeys.PopupDim);
    }

    /// <summary>An animator with the shipped controller of that name; none when the content lacks it.</summary>
    public static Animator? WithController(SceneObject owner, string controller)
    {
        if (Resources.FindFile(AnimationContent.Folder + controller, ".json") is null)
            return null;
        Animator animator = owner.Add<Animator>();
        animator.ControllerName = controller;
        return animator;
    }

    /// <summary>A small plain white sprite, to be tinted.</summary>
    public static Sprite WhiteSprite(string name = "PopupWhite")
    {
        var t = new Texture2D(4, 4) { Name = name };
        t.Fill(new Color32(255, 255, 255));
        t.Apply();
        return Sprite.Create(t, 100f, name);
    }

    /// <summary>A light panel with a darker rim and rounded corners, sliced 16 pixels in.</summary>
    public static Sprite PanelSprite() => PanelSprite("PopupPanel", new Color32(245, 247, 252));

    /// <summary>A panel of that fill with a darker rim and rounded corners, sliced 16 pixels in.</summary>
    public static Sprite PanelSprite(string name, Color32 fill)
    {
        const int size = 48, r = 14;
        var t = new Texture2D(size, size) { Name = name };
        var rim = new Color32(70, 90, 130);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float cx = Math.Clamp(x + 0.5f, r, size - r), cy = Math.Clamp(y + 0.5f, r, size - r);
                float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
                Color32 c = d > r ? default : d > r - 5 || x < 5 || y < 5 || x >= size - 5 || y >= size - 5 ? rim : fill;
                t.SetPixel32(x, y, c);
            }
        }
        t.Apply();
        return Sprite.Create(t, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), 100f, new Vector4(16, 16, 16, 16), name);
    }

    /// <summary>
    /// The sprites of a generated atlas below content/ (PNG and sheet), by name, read afresh; none,
    /// with a warning, when it is missing or unreadable (the scene then shows plain shapes).
    /// </summary>
    public static Dictionary<string, Sprite> Sheet(string name)
    {
        Dictionary<string, Sprite>? sprites = SpriteSheet.LoadSprites(name, out string? failure);
        if (sprites != null)
            return sprites;
        if (failure == null)
            Log.Warning(LogID.KIV_UI, "The atlas {0} is missing; run tools/ContentGen", name);
        else
            Log.Warning(LogID.KIV_UI, "The atlas {0} could not be read: {1}", name, failure);
        return new Dictionary<string, Sprite>(StringComparer.Ordinal);
    }
}

/// <summary>The sprites of one run already warned about as sliced frames without borders.</summary>
internal sealed class SlicedWarnings
{
    private readonly HashSet<string> m_warned = new(StringComparer.Ordinal);

    public static SlicedWarnings For(EngineHost host)
    {
        SlicedWarnings? warnings = host.GetService<SlicedWarnings>();
        if (warnings == null)
        {
            warnings = new SlicedWarnings();
            host.SetService(warnings);
        }
        return warnings;
    }

    /// <summary>Warns once about <paramref name="sprite"/>; true when this call warned.</summary>
    public bool Warn(string sprite)
    {
        if (!m_warned.Add(sprite))
            return false;
        Log.Warning(LogID.KIV_UI, "The sprite {0} has no borders: sliced, it draws stretched and loses its corners", sprite);
        return true;
    }
}
