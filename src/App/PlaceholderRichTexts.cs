/*
 * Builds a block of sample texts once, as children of a single full-size root, and hands that root
 * back hidden so that the caller can show or hide everything with one SetActive. The font comes
 * first, because every text needs it and nothing is created without it. The card's background is
 * made before the texts, since later siblings draw over earlier ones. Free-standing lines are
 * placed by Add in column coordinates, while NameField builds a nested input field whose two texts
 * are stretched over its viewport by Fill.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Tarnwick.Core;
using Tarnwick.UI;
using Tarnwick.UI.SmartText;
using HorizontalWrapMode = Tarnwick.UI.SmartText.HorizontalWrapMode;

namespace App;

/// <summary>
/// The placeholder's rich texts, under the controls: markup (bold, italic, a palette colour and an
/// HTML one), an inline clock icon, a wrapped right-aligned paragraph, a best-fit line, a name field, and Arabic,
/// Hebrew and Thai lines drawn in display order with their marks.
/// </summary>
internal static class PlaceholderRichTexts
{
    /// <summary>The card with its texts, hidden until the placeholder's "Texts" button shows it.</summary>
    public static SceneObject? Build(RectTransform parent)
    {
        Font? font = FontService.Current.Get(FontService.DefaultFontName);
        // Leaves before any object exists, so a missing font leaves no half-built card; the panel
        // checks for null and then adds no listener to the "Texts" button.
        if (font == null)
            return null; // the font's own error is logged
        RectTransform canvasRect = RectTransform.Create("Rich texts", parent);
        canvasRect.SetLayout(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        AInlineImageSet? icons = ConfigAssetFile.Load<KIV.UI.KIVInlineImageSet>("Config/InlineImageSet", Tarnwick.UI.LogID.UI);
        var ink = new Color(0.16f, 0.12f, 0.1f);

        // a light card behind the texts, so they read over the pond
        RectTransform cardRect = RectTransform.Create("Texts card", canvasRect);
        var top = new Vector2(0.5f, 1f);
        // Top centre serves as both anchors and the pivot, so y runs down from the parent's top
        // edge: the card covers -1300 to -1860, and the last line of text ends at -1780 - 56 =
        // -1836, inside it.
        cardRect.SetLayout(top, top, top, new Vector2(1000f, 560f), new Vector2(0f, -1300f));
        Image card = cardRect.SceneObject.Add<Image>();
        card.Color = new Color(0.96f, 0.95f, 0.9f);

        Add(canvasRect, font, "<b>Bold</b>, <i>italic</i> and <c=text_positive>palette green</c> with <c=#C03030>red</c>",
            new Vector2(60f, -1320f), new Vector2(960f, 50f), 34, ink);
        SmartText clock = Add(canvasRect, font, "Next egg in <img=Timer/> 04:59", new Vector2(60f, -1380f), new Vector2(960f, 50f), 34, ink);
        // Only this label contains an inline image, so only it needs the set in which the name
        // Timer is looked up.
        clock.imageSet = icons;

        // Shares its top with the best-fit line: that one spans x 60 to 520, this one 560 to 1020,
        // which is also the right edge of the 960-wide lines.
        SmartText paragraph = Add(canvasRect, font,
            "A right-aligned paragraph wraps inside its box, each line ending on the right edge while the ducks paddle on.",
            new Vector2(560f, -1440f), new Vector2(460f, 200f), 26, ink);
        paragraph.alignment = TextAnchor.UpperRight;

        SmartText fitted = Add(canvasRect, font, "Best fit shrinks this long line into its small box", new Vector2(60f, -1440f), new Vector2(460f, 44f), 40, ink);
        fitted.resizeTextForBestFit = true;
        fitted.resizeTextMinSize = 8;
        fitted.resizeTextMaxSize = 40;
        fitted.horizontalOverflow = HorizontalWrapMode.Overflow;

        NameField(canvasRect, font, ink);

        foreach ((string line, float y) in new[]
        {
            ("\u0627\u0644\u0628\u0637 \u0641\u064A \u0627\u0644\u0628\u0631\u0643\u0629 123", -1660f),
            ("\u05D4\u05D1\u05E8\u05D5\u05D5\u05D6\u05D9\u05DD \u05E9\u05D5\u05D7\u05D9\u05DD 42", -1720f),
            ("\u0E40\u0E1B\u0E47\u0E14\u0E19\u0E49\u0E2D\u0E22\u0E27\u0E48\u0E32\u0E22\u0E19\u0E49\u0E33", -1780f),
        })
        {
            // The rows are 60 apart and 56 high, so a taller box or larger step must be checked
            // against the card's bottom edge.
            SmartText script = Add(canvasRect, font, line, new Vector2(60f, y), new Vector2(960f, 56f), 34, ink);
            script.bidiSetting = SmartText.BidiSetting.DetectFromText;
            script.alignment = TextAnchor.UpperRight;
        }
        // Hidden only after all children are built; the caller flips ActiveSelf, so the first
        // click shows the card.
        canvasRect.SceneObject.SetActive(false);
        return canvasRect.SceneObject;
    }

    /// <summary>A name field: typing, mouse selection, the desktop clipboard, Escape restores, Enter submits.</summary>
    private static void NameField(RectTransform parent, Font font, Color ink)
    {
        RectTransform fieldRect = RectTransform.Create("Name field", parent);
        fieldRect.SetLayout(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, 1f), new Vector2(460f, 60f), new Vector2(60f - 540f, -1570f));
        Image background = fieldRect.SceneObject.Add<Image>();
        background.Color = new Color(1f, 1f, 1f);

        RectTransform viewport = RectTransform.Create("Viewport", fieldRect);
        // With stretched anchors the size is relative to the parent: 460 x 60 becomes 436 x 52, an
        // inset of 12 at the sides and 4 above and below.
        viewport.SetLayout(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(-24f, -8f), Vector2.Zero);
        viewport.SceneObject.Add<RectMask2D>();

        SmartText label = Fill(viewport, font, string.Empty, 30, ink);
        label.alignment = TextAnchor.MiddleLeft;
        SmartText hint = Fill(viewport, font, "<i>Your duck's name</i>", 30, new Color(0.55f, 0.5f, 0.45f));
        hint.alignment = TextAnchor.MiddleLeft;
        // Neither text takes pointer hits, so clicks land on the background image, which shares
        // its object with the input field.
        hint.RaycastTarget = false;
        label.RaycastTarget = false;

        SmartTextInputField field = fieldRect.SceneObject.Add<SmartTextInputField>();
        field.textViewport = viewport;
        field.textComponent = label;
        field.placeholder = hint;
        field.characterLimit = 24;
        field.customCaretColor = true;
        field.caretWidth = 2;
        // Must follow the assignments above, as the refresh works on the label they connect.
        field.ForceLabelUpdate();
    }

    private static SmartText Fill(RectTransform parent, Font font, string text, int fontSize, Color colour)
    {
        RectTransform rt = RectTransform.Create("SmartText", parent);
        rt.SetLayout(Vector2.Zero, Vector2.One, new Vector2(0f, 0.5f), Vector2.Zero, Vector2.Zero);
        SmartText label = rt.SceneObject.Add<SmartText>();
        label.font = font;
        label.fontSize = fontSize;
        label.Color = colour;
        label.text = text;
        return label;
    }

    /// <summary>
    /// Takes x from the left of a 1080-wide column and y from the top, negative downwards;
    /// subtracting half the width suits the centred anchor, so x 60 becomes -480 and 560 becomes
    /// 20.
    /// </summary>
    private static SmartText Add(RectTransform parent, Font font, string text, Vector2 position, Vector2 size, int fontSize, Color colour)
    {
        RectTransform rt = RectTransform.Create("SmartText", parent);
        // placed in a 1080-wide column centred on the canvas, like the other panels
        rt.SetLayout(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, 1f), size, position - new Vector2(540f, 0f));
        SmartText label = rt.SceneObject.Add<SmartText>();
        label.font = font;
        label.fontSize = fontSize;
        label.Color = colour;
        label.text = text;
        return label;
    }
}
