using Engine.Rendering;
using Tarnwick.UI.SmartText;

namespace Tarnwick.UI;

/// <summary>
/// What the colour and custom style tags do to the colour of the text they open, with their alpha
/// rules: an HTML colour brings its own alpha; a palette colour's alpha is used only when the entry
/// overrides alpha, else the enclosing alpha stays; without the palette or style list the tag
/// changes nothing.
/// </summary>
public static class MarkupColours
{
    /// <summary>The colour a colour tag with <paramref name="value"/> gives inside text of colour
    /// <paramref name="current"/>; false (and <paramref name="current"/>) when it changes nothing.</summary>
    public static bool TryGetTagColour(string value, Color32 current, out Color32 colour)
    {
        if (HtmlColour.TryParse(value, out colour))
            return true;
        if (MasterColourList.Instance is not { } palette)
        {
            colour = current;
            return false;
        }
        MasterColourList.MasterColour entry = palette.GetColour(value);
        colour = WithAlphaRule(entry.Colour, entry.OverrideAlpha, current);
        return true;
    }

    /// <summary><see cref="TryGetTagColour(string, Color32, out Color32)"/> for a tag's value as a part
    /// of the text: HTML colours and known palette keys make no string (a missing key does, for its warning).</summary>
    internal static bool TryGetTagColour(ReadOnlySpan<char> value, Color32 current, out Color32 colour)
    {
        if (HtmlColour.TryParse(value, out colour))
            return true;
        if (MasterColourList.Instance is not { } palette)
        {
            colour = current;
            return false;
        }
        MasterColourList.MasterColour entry = palette.TryGetColour(value, out MasterColourList.MasterColour found) ? found : palette.GetColour(value.ToString());
        colour = WithAlphaRule(entry.Colour, entry.OverrideAlpha, current);
        return true;
    }

    /// <summary>What a custom style tag with <paramref name="value"/> gives inside text of colour
    /// <paramref name="current"/>: its font style, size factor and colour; false when there is no style list.</summary>
    public static bool TryGetStyle(string value, Color32 current, out CustomStylesList.StyleInfo style, out Color32 colour)
    {
        if (CustomStylesList.Instance is not { } styles)
        {
            style = default;
            colour = current;
            return false;
        }
        style = styles.GetStyle(value);
        colour = WithAlphaRule(style.Colour, style.OverrideAlpha, current);
        return true;
    }

    /// <summary><paramref name="colour"/> with its own alpha when it overrides alpha, else with the alpha of <paramref name="current"/>.</summary>
    public static Color32 WithAlphaRule(Color colour, bool overrideAlpha, Color32 current)
    {
        Color32 c = colour.ToColor32();
        if (!overrideAlpha)
            c.A = current.A;
        return c;
    }
}
