/*
 * Holds the tunable look of the battle's stat views and reads it from a JSON object. Read starts
 * from a fresh instance and passes each field's current value as the fallback, so the field
 * initialisers are the only place where defaults are kept. Colours go through Colour, and times,
 * sizes and alphas through the number reader shared with StatRevelAnimationValues.
 */
using System.Text.Json;
using Engine.Rendering;
using Tarnwick.Logging;

namespace KIV;

/// <summary>
/// The colours, alphas, sizes and lerp times of the battle's stat views: the icon column's active and
/// inactive colours and sizes, a value label's default, charm-affected and highlighted colours and
/// alphas, and the set-of-the-week boost's colour and time. Authored in the arena layout
/// (content/UI/PVPArena.json, "preview"); colours are HTML colour texts.
/// </summary>
internal sealed class PVPAbilityPreviewDatabase
{
    public float m_lerpUpTime = 0.25f;
    public float m_lerpDownTime = 0.25f;
    public Color m_skillActiveIconColour = Color.White;
    public Color m_skillInactiveIconColour = new(0.55f, 0.55f, 0.6f, 0.6f);
    /// <summary>
    /// Size factors around 1: with these defaults a selected icon grows by a quarter and an
    /// unselected one shrinks by a fifth.
    /// </summary>
    public float m_selectedStatIconSizeMultiplier = 1.25f;
    public float m_unselectedStatIconSizeMultiplier = 0.8f;
    public float m_maximumBackgroundAlpha = 1f;
    public float m_minimumBackgroundAlpha = 0.75f;
    public float m_maximumTextAlpha = 1f;
    public float m_minimumTextAlpha = 0.8f;
    public float m_maximumSOTWHighlightAlpha = 1f;
    /// <summary>
    /// Has no initialiser, so the default is 0 and the highlight can vanish completely.
    /// </summary>
    public float m_minimumSOTWHighlightAlpha;
    public Color m_defaultTextColour = new(0.12f, 0.16f, 0.3f);
    public Color m_textOnHighlightColour = new(0.05f, 0.08f, 0.2f);
    public Color m_abilityAffectedTextColour = new(0.1f, 0.5f, 0.15f);
    public Color m_defaultBackgroundColour = Color.White;
    public Color m_abilityAffectedHighlightColour = new(0.8f, 1f, 0.75f);
    public float m_SOTWBoostTime = 0.6f;
    public Color m_SOTWColour = new(1f, 0.7f, 0.1f);

    /// <summary>
    /// The source text only names the origin in warnings; it has no effect on the values.
    /// </summary>
    public static PVPAbilityPreviewDatabase Read(JsonElement root, string source)
    {
        var d = new PVPAbilityPreviewDatabase();
        // Anything but an object gives the defaults without a warning. The check is needed because
        // TryGetProperty throws on other kinds.
        if (root.ValueKind != JsonValueKind.Object)
            return d;
        d.m_lerpUpTime = StatRevelAnimationValues.Seconds(root, "lerpUpTime", d.m_lerpUpTime, source);
        d.m_lerpDownTime = StatRevelAnimationValues.Seconds(root, "lerpDownTime", d.m_lerpDownTime, source);
        d.m_skillActiveIconColour = Colour(root, "skillActiveIconColour", d.m_skillActiveIconColour, source);
        d.m_skillInactiveIconColour = Colour(root, "skillInactiveIconColour", d.m_skillInactiveIconColour, source);
        // Despite its name, Seconds is used here for plain factors and alphas too, so any rule it
        // applies to times also applies to them.
        d.m_selectedStatIconSizeMultiplier = StatRevelAnimationValues.Seconds(root, "selectedStatIconSizeMultiplier", d.m_selectedStatIconSizeMultiplier, source);
        d.m_unselectedStatIconSizeMultiplier = StatRevelAnimationValues.Seconds(root, "unselectedStatIconSizeMultiplier", d.m_unselectedStatIconSizeMultiplier, source);
        d.m_maximumBackgroundAlpha = StatRevelAnimationValues.Seconds(root, "maximumBackgroundAlpha", d.m_maximumBackgroundAlpha, source);
        d.m_minimumBackgroundAlpha = StatRevelAnimationValues.Seconds(root, "minimumBackgroundAlpha", d.m_minimumBackgroundAlpha, source);
        d.m_maximumTextAlpha = StatRevelAnimationValues.Seconds(root, "maximumTextAlpha", d.m_maximumTextAlpha, source);
        d.m_minimumTextAlpha = StatRevelAnimationValues.Seconds(root, "minimumTextAlpha", d.m_minimumTextAlpha, source);
        d.m_maximumSOTWHighlightAlpha = StatRevelAnimationValues.Seconds(root, "maximumSOTWHighlightAlpha", d.m_maximumSOTWHighlightAlpha, source);
        d.m_minimumSOTWHighlightAlpha = StatRevelAnimationValues.Seconds(root, "minimumSOTWHighlightAlpha", d.m_minimumSOTWHighlightAlpha, source);
        d.m_defaultTextColour = Colour(root, "defaultTextColour", d.m_defaultTextColour, source);
        d.m_textOnHighlightColour = Colour(root, "textOnHighlightColour", d.m_textOnHighlightColour, source);
        d.m_abilityAffectedTextColour = Colour(root, "abilityAffectedTextColour", d.m_abilityAffectedTextColour, source);
        d.m_defaultBackgroundColour = Colour(root, "defaultBackgroundColour", d.m_defaultBackgroundColour, source);
        d.m_abilityAffectedHighlightColour = Colour(root, "abilityAffectedHighlightColour", d.m_abilityAffectedHighlightColour, source);
        // Property names are case sensitive: this key begins with a small \"sotw\", while the
        // highlight alphas above have \"SOTW\" in capitals.
        d.m_SOTWBoostTime = StatRevelAnimationValues.Seconds(root, "sotwBoostTime", d.m_SOTWBoostTime, source);
        d.m_SOTWColour = Colour(root, "sotwColour", d.m_SOTWColour, source);
        return d;
    }

    /// <summary>
    /// A missing property is normal and returns the fallback silently; one that is present but is
    /// no colour text also logs a warning. For example, a number such as 255 is refused before any
    /// parsing.
    /// </summary>
    internal static Color Colour(JsonElement root, string name, Color fallback, string source)
    {
        if (!root.TryGetProperty(name, out JsonElement v))
            return fallback;
        // The kind is tested first because GetString throws on numbers, objects and arrays.
        if (v.ValueKind == JsonValueKind.String && HtmlColour.TryParse(v.GetString(), out Color c))
            return c;
        Log.Warning(LogID.GAME_PVP, "{0}: \"{1}\" is not a colour text (#RRGGBB or #RRGGBBAA); the built-in colour is used", source, name);
        return fallback;
    }
}
