using System.Numerics;
using Engine.Rendering;
using Engine.UI;
using Tarnwick.UI;
using Tarnwick.UI.SmartText;

namespace App;

/// <summary>
/// Distance-field texts under the list: a large title (named by its global font key) that stays
/// sharp at any window size, with a bold and an italic word, and a Georgian line the shipped fonts
/// lack, drawn from a system font when the machine has one; below them a rich text with its shadow.
/// </summary>
internal static class PlaceholderSdfTexts
{
    public static void Build(RectTransform parent)
    {
        SmartTextPro title = Add(parent, "Tarnwick <b>Ducks</b> <i>Pond</i>", new Vector2(0f, -1960f), new Vector2(1400f, 170f), 130);
        title.globalFont = "title";
        title.Color = new Color(0.98f, 0.96f, 0.88f);

        SmartTextPro georgian = Add(parent, "\u10D8\u10EE\u10D5\u10D4\u10D1\u10D8 \u10E2\u10D1\u10D0\u10E8\u10D8 \u00B7 Ducks 42", new Vector2(0f, -2250f), new Vector2(1400f, 90f), 64);
        georgian.globalFont = "title";
        georgian.Color = new Color(0.1f, 0.2f, 0.35f);

        // a rich text over the engine's fonts with the text shadow
        if (FontService.Current.Get("NotoSans") is Font noto)
        {
            RectTransform rt = RectTransform.Create("Shadowed text", parent);
            var top = new Vector2(0.5f, 1f);
            rt.SetLayout(top, top, top, new Vector2(1400f, 80f), new Vector2(0f, -2350f));
            SmartText shadowed = rt.SceneObject.Add<SmartText>();
            shadowed.font = noto;
            shadowed.fontSize = 56;
            shadowed.alignment = TextAnchor.MiddleCenter;
            shadowed.text = "Eggs hatch <b>soon</b>";
            shadowed.Color = new Color(1f, 0.95f, 0.7f);
            shadowed.RaycastTarget = false;
            SmartTextShadow shadow = rt.SceneObject.Add<Tarnwick.UI.SmartTextShadow>();
            shadow.EffectDistance = new Vector2(4f, -4f);
            shadow.EffectColor = new Color(0.1f, 0.15f, 0.25f, 0.8f);
        }
    }

    private static SmartTextPro Add(RectTransform parent, string content, Vector2 position, Vector2 size, int fontSize)
    {
        RectTransform rt = RectTransform.Create("Distance-field text", parent);
        var top = new Vector2(0.5f, 1f);
        rt.SetLayout(top, top, top, size, position);
        SmartTextPro text = rt.SceneObject.Add<SmartTextPro>();
        text.fontSize = fontSize;
        text.alignment = TextAnchor.MiddleCenter;
        text.horizontalOverflow = Tarnwick.UI.SmartText.HorizontalWrapMode.Overflow;
        text.text = content;
        // shown only: the controls above and below take the pointer
        text.RaycastTarget = false;
        return text;
    }
}
