/*
 * Turns a JSON list of layers into inactive template objects for the super buttons, and keeps the
 * result per host. For returns the stored configuration or calls Build, which parses the text,
 * reads the shared Style and passes each layer to BuildLayer. That method works out the button
 * types and hands over to the builder for the layer's kind. Missing or malformed text is logged
 * and gives an empty configuration instead of null. The small readers at the end replace absent or
 * unusable values with defaults.
 */
using System.Numerics;
using System.Text.Json;
using Engine.Assets;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Tarnwick.Logging;
using Tarnwick.UI;

namespace KIV;

/// <summary>
/// The game's look of its super buttons, from content/UI/SuperButtonLayers.json: per layer a name,
/// the button types it serves, and its kind: a "frame" (a sliced sprite tinted by type and grey
/// while disabled), an "overlay" (a colour shown in some states and not in others), an "icon" (the
/// button's icon content at its left) or a "label" (the button's text content across it). The
/// templates are built once per run under an inactive holder kept alive for the run; sprites come
/// from the lookup the caller gives. A bad file or a bad layer is logged and left out.
/// </summary>
internal static class SuperButtonLayers
{
    public const string ResourceName = "UI/SuperButtonLayers";

    /// <summary>
    /// The type under which the host stores the configuration. As it is private to this class, it
    /// cannot clash with a service registered by other code.
    /// </summary>
    private sealed class Built(SuperButtonConfig config)
    {
        public SuperButtonConfig Config { get; } = config;
    }

    /// <summary>The run's configuration, built on first use from the shipped file.</summary>
    public static SuperButtonConfig For(EngineHost host, Func<string, Sprite?> sprites)
    {
        ArgumentNullException.ThrowIfNull(host);
        // The cache belongs to the host, so another host builds its own. On a hit the sprites
        // argument is ignored: the lookup of the call that built the configuration has settled the
        // sprites.
        if (host.GetService<Built>() is { } built)
            return built.Config;
        SuperButtonConfig config = Build(Resources.LoadText(ResourceName), ResourceName, sprites);
        // An empty configuration is stored too, so a missing file is logged once per host and not
        // read again. If Build throws, nothing is stored and the next call starts over.
        host.SetService(new Built(config));
        return config;
    }

    /// <summary>Builds the layer templates of a layer file; an unreadable file gives an empty configuration.</summary>
    public static SuperButtonConfig Build(string? json, string source, Func<string, Sprite?> sprites)
    {
        ArgumentNullException.ThrowIfNull(sprites);
        var config = new SuperButtonConfig();
        if (json == null)
        {
            Log.Error(LogID.KIV_UI, "The button layers \"{0}\" are missing; buttons show no layers.", source);
            return config;
        }
        JsonDocument doc;
        // Only malformed JSON ends up in the handler below; comments and trailing commas are
        // accepted in the file.
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            Log.Error(LogID.KIV_UI, "The button layers \"{0}\" cannot be read ({1}); buttons show no layers.", source, e.Message);
            return config;
        }
        // Elements are views into the document and cannot be read after its disposal, so all
        // reading happens in this block. The templates keep strings, numbers and colours, but no
        // JsonElement.
        using (doc)
        {
            JsonElement root = doc.RootElement;
            // The kind of the root is tested first because TryGetProperty throws on an element
            // that is not an object. An empty list passes and gives no visuals.
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("layers", out JsonElement layers) || layers.ValueKind != JsonValueKind.Array)
            {
                Log.Error(LogID.KIV_UI, "The button layers \"{0}\" have no list of layers; buttons show no layers.", source);
                return config;
            }
            // Read once and shared by the layers, each value with its own default. The font comes
            // from FontService.Current, so that service must be ready before the first build.
            var style = new Style(
                FontService.Current.Get(Text(root, "font") ?? "NotoSans"),
                Number(root, "fontSize", 40f),
                Colour(root, "labelColour", new Color(0.12f, 0.16f, 0.3f), source),
                Number(root, "tweenDuration", 0.15f),
                Colour(root, "disabledColour", new Color(0.55f, 0.55f, 0.55f), source));

            // Switched off before any child is added, so templates are not shown themselves, and
            // kept alive because the stored configuration goes on pointing at its children.
            var holder = new SceneObject("Button layer templates");
            holder.SetActive(false);
            holder.KeepAlive();
            // Visuals are appended in file order and nothing here sorts them, so the order of
            // SortedVisuals is set by the file. A null result skips that layer and the loop goes
            // on.
            foreach (JsonElement layer in layers.EnumerateArray())
            {
                SuperButtonVisual? visual = BuildLayer(layer, holder, style, sprites, source);
                if (visual != null)
                    config.SortedVisuals.Add(visual);
            }
        }
        return config;
    }

    private sealed record Style(Font? Font, float FontSize, Color LabelColour, float TweenDuration, Color DisabledColour);

    private static SuperButtonVisual? BuildLayer(JsonElement layer, SceneObject holder, Style style, Func<string, Sprite?> sprites, string source)
    {
        string name = Text(layer, "name") ?? "(unnamed)";
        // One bit per button type: types with the values 0 and 2 give 1 | 4 = 5. A repeated name
        // sets the same bit again, and an unknown one is dropped without losing the layer.
        int mask = 0;
        if (layer.TryGetProperty("types", out JsonElement types) && types.ValueKind == JsonValueKind.Array)
        {
            foreach (JsonElement t in types.EnumerateArray())
            {
                if (t.ValueKind == JsonValueKind.String && Enum.TryParse(t.GetString(), ignoreCase: false, out SuperButtonType type))
                    mask |= 1 << (int)type;
                else
                    Log.Warning(LogID.KIV_UI, "The button layer {0} in \"{1}\" names an unknown button type {2}; it is ignored.", name, source, t.ToString());
            }
        }
        string kind = Text(layer, "kind") ?? string.Empty;
        // Tested before any object is created, so a refused layer leaves nothing under the holder.
        // The mask is 0 when the types are absent, empty or all unknown.
        if (mask == 0 || kind is not ("frame" or "overlay" or "icon" or "label"))
        {
            Log.Error(LogID.KIV_UI, "The button layer {0} in \"{1}\" needs button types and a kind (frame, overlay, icon, label); it is left out.", name, source);
            return null;
        }

        RectTransform rt = RectTransform.Create(name, holder.Transform);
        Stretch(rt, 0f, 0f);
        SuperButtonVisual visual = rt.SceneObject.Add<SuperButtonVisual>();
        visual.ButtonTypeMask = mask;
        switch (kind)
        {
            case "frame":
                Frame(rt, layer, style, sprites, name, source);
                break;
            case "overlay":
                Overlay(rt, layer, sprites, name, source);
                break;
            case "icon":
                Icon(rt, layer);
                break;
            // Only "label" gets here, because the check above admits four kinds. A new kind needs
            // a case as well as a place in that check, or it would be built as a label.
            default:
                Label(rt, layer, style);
                break;
        }
        return visual;
    }

    private static void Frame(RectTransform rt, JsonElement layer, Style style, Func<string, Sprite?> sprites, string name, string source)
    {
        Image image = rt.SceneObject.Add<Image>();
        string spriteName = Text(layer, "sprite") ?? string.Empty;
        image.Sprite = sprites(spriteName);
        if (image.Sprite == null)
            Log.Warning(LogID.KIV_UI, "The button layer {0} in \"{1}\" names a missing sprite {2}; it draws a plain box.", name, source, spriteName);
        // Slicing needs a border, so a sprite with a zero border, or no sprite, is drawn as
        // Simple.
        image.Type = image.Sprite is { Border: var b } && b != Vector4.Zero ? Image.ImageType.Sliced : Image.ImageType.Simple;
        // A bad entry is skipped and the others are kept. A type without an entry gets no record,
        // which leaves its colour to the tint visual.
        var records = new List<ButtonTypeGraphicTintVisual.TintColour>();
        if (layer.TryGetProperty("tints", out JsonElement tints) && tints.ValueKind == JsonValueKind.Object)
        {
            foreach (JsonProperty tint in tints.EnumerateObject())
            {
                if (Enum.TryParse(tint.Name, ignoreCase: false, out SuperButtonType type) && tint.Value.ValueKind == JsonValueKind.String
                    && HtmlColour.TryParse(tint.Value.GetString(), out Color colour))
                    records.Add(new((int)type, colour));
                else
                    Log.Warning(LogID.KIV_UI, "The button layer {0} in \"{1}\" has a bad tint {2}; it is ignored.", name, source, tint.Name);
            }
        }
        ButtonTypeGraphicTintVisual tintVisual = rt.SceneObject.Add<ButtonTypeGraphicTintVisual>();
        tintVisual.Graphics = [image];
        tintVisual.ButtonTypeColourSet = records.ToArray();
        tintVisual.TweenDuration = style.TweenDuration;
        tintVisual.HandleDisabledColour = true;
        tintVisual.DisabledColour = style.DisabledColour;
    }

    private static void Overlay(RectTransform rt, JsonElement layer, Func<string, Sprite?> sprites, string name, string source)
    {
        RectTransform overlayRect = RectTransform.Create("Overlay", rt);
        Stretch(overlayRect, 10f, 10f);
        Image overlay = overlayRect.SceneObject.Add<Image>();
        // The sprite name is fixed; a layer can choose only the colour and the states.
        overlay.Sprite = sprites("Panel");
        overlay.Type = overlay.Sprite is { Border: var b } && b != Vector4.Zero ? Image.ImageType.Sliced : Image.ImageType.Simple;
        overlay.Color = Colour(layer, "colour", new Color(0f, 0f, 0f, 0.3f), source);
        overlay.RaycastTarget = false;
        overlayRect.SceneObject.SetActive(false);
        // Sits on the layer's root, not on the overlay it switches, so hiding the overlay does not
        // switch off the toggle too.
        ButtonStateToggleVisual toggle = rt.SceneObject.Add<ButtonStateToggleVisual>();
        toggle.ToggleStateSets = [new(States(layer, "states", name, source), States(layer, "off", name, source), overlayRect.SceneObject)];
    }

    /// <summary>
    /// Anchor and pivot are both the middle of the left edge, so the inset is the distance from
    /// that edge: the defaults put a 64-unit square from 24 to 88. No sprite is set here; the
    /// handler gets the image.
    /// </summary>
    private static void Icon(RectTransform rt, JsonElement layer)
    {
        float size = Number(layer, "size", 64f), inset = Number(layer, "inset", 24f);
        RectTransform iconRect = RectTransform.Create("Icon", rt);
        iconRect.SetLayout(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(size, size), new Vector2(inset, 0f));
        Image icon = iconRect.SceneObject.Add<Image>();
        icon.RaycastTarget = false;
        icon.PreserveAspect = true;
        SuperButtonImageHandler handler = rt.SceneObject.Add<SuperButtonImageHandler>();
        handler.Image = icon;
    }

    private static void Label(RectTransform rt, JsonElement layer, Style style)
    {
        RectTransform textRect = RectTransform.Create("Text", rt);
        Stretch(textRect, 20f, 0f);
        Text text = textRect.SceneObject.Add<Text>();
        text.Font = style.Font;
        // The cast drops the fraction, so 40.9 becomes 40.
        text.FontSize = (int)style.FontSize;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = style.LabelColour;
        text.RaycastTarget = false;
        SuperButtonTextHandler handler = textRect.SceneObject.Add<SuperButtonTextHandler>();
        handler.Text = text;
        // Goes on the layer's root, so the preferred size is that of the whole layer and not of
        // the inset text.
        LayoutElement size = rt.SceneObject.Add<LayoutElement>();
        size.PreferredWidth = Number(layer, "width", 360f);
        size.PreferredHeight = Number(layer, "height", 100f);
    }

    /// <summary>
    /// The anchors span the parent, so the size is a difference from it: an inset of 10 becomes
    /// -20, which leaves 340 by 80 of a 360 by 100 parent.
    /// </summary>
    private static void Stretch(RectTransform rt, float insetX, float insetY) =>
        rt.SetLayout(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(-2f * insetX, -2f * insetY), Vector2.Zero);

    /// <summary>
    /// Joins the named states as flags. An absent list gives None without a warning, while None
    /// written in the list is refused like an unknown name.
    /// </summary>
    private static SuperButtonVisual.SelectionState States(JsonElement layer, string property, string name, string source)
    {
        SuperButtonVisual.SelectionState states = SuperButtonVisual.SelectionState.None;
        if (!layer.TryGetProperty(property, out JsonElement list) || list.ValueKind != JsonValueKind.Array)
            return states;
        foreach (JsonElement s in list.EnumerateArray())
        {
            if (s.ValueKind == JsonValueKind.String && Enum.TryParse(s.GetString(), ignoreCase: false, out SuperButtonVisual.SelectionState state) && state != SuperButtonVisual.SelectionState.None)
                states |= state;
            else
                Log.Warning(LogID.KIV_UI, "The button layer {0} in \"{1}\" names an unknown state {2}; it is ignored.", name, source, s.ToString());
        }
        return states;
    }

    /// <summary>
    /// A value of another kind, such as a number, counts as absent, so callers need only a null
    /// test.
    /// </summary>
    private static string? Text(JsonElement e, string name) =>
        e.TryGetProperty(name, out JsonElement v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// Falls back without a log entry when the value is absent, not a number, infinite or negative.
    /// Zero is accepted: 0 is used as written, -5 gives the fallback.
    /// </summary>
    private static float Number(JsonElement e, string name, float fallback) =>
        e.TryGetProperty(name, out JsonElement v) && v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f) && float.IsFinite(f) && f >= 0f ? f : fallback;

    /// <summary>
    /// An absent or non-string value gives the fallback silently; only a string that does not parse
    /// is logged.
    /// </summary>
    private static Color Colour(JsonElement e, string name, Color fallback, string source)
    {
        string? text = Text(e, name);
        if (text == null)
            return fallback;
        if (HtmlColour.TryParse(text, out Color colour))
            return colour;
        Log.Warning(LogID.KIV_UI, "The button layers \"{0}\": {1} is not a colour ({2}); the default is used.", source, name, text);
        return fallback;
    }
}
