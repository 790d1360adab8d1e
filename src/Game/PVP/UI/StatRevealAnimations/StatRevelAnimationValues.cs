/*
 * Holds the timing and curves of a label's reveal and hide, with defaults that work without any
 * JSON. Read starts from those defaults and replaces them property by property, so a partial
 * object is enough. Lengths pass through Seconds, which rejects unusable numbers, and curves
 * through GenericPositionTweenData.Curve. StatCascade and StatDisplay take the offsets from the
 * result.
 */
using System.Globalization;
using System.Text.Json;
using Engine.Animation;
using Tarnwick.Logging;

namespace KIV;

/// <summary>
/// How a stat label is revealed and hidden: the lengths, the alpha and scale curves of each
/// direction and the delays between two labels of a cascade. Authored in the arena layout
/// (content/UI/PVPArena.json) as "reveal" and "fade".
/// </summary>
internal sealed class StatRevelAnimationValues
{
    public float m_timeToFadeIn = 0.2f;
    public AnimationCurve m_showAlphaCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    public AnimationCurve m_showSizeCurve = AnimationCurve.Linear(0f, 0.6f, 1f, 1f);
    /// <summary>
    /// In seconds; the cascades round it to whole milliseconds. As a float 0.08 lies slightly below
    /// its written value, so rounding gives 80 where cutting off would give 79.
    /// </summary>
    public float m_statShowTimeOffset = 0.08f;
    public float m_timeToFadeOut = 0.15f;
    public AnimationCurve m_hideAlphaCurve = AnimationCurve.Linear(0f, 1f, 1f, 0f);
    /// <summary>
    /// Mirrors the default show curve, from full size down to 0.6. Halfway through, both linear
    /// defaults give 0.8.
    /// </summary>
    public AnimationCurve m_hideSizeCurve = AnimationCurve.Linear(0f, 1f, 1f, 0.6f);
    public float m_statHideTimeOffset = 0.05f;

    public float TimeToFadeIn => m_timeToFadeIn;
    public AnimationCurve ShowAlphaCurve => m_showAlphaCurve;
    public AnimationCurve ShowSizeCurve => m_showSizeCurve;
    public float ShowStatTimeOffset => m_statShowTimeOffset;
    public float TimeToFadeOut => m_timeToFadeOut;
    public AnimationCurve HideAlphaCurve => m_hideAlphaCurve;
    public AnimationCurve HideSizeCurve => m_hideSizeCurve;
    public float HideStatTimeOffset => m_statHideTimeOffset;

    /// <summary>Reads the asset from a JSON object; a bad value keeps its default with a warning.</summary>
    public static StatRevelAnimationValues Read(JsonElement root, string source)
    {
        var d = new StatRevelAnimationValues();
        // Anything but an object yields the plain defaults without a warning. The check must come
        // first, because TryGetProperty throws on other kinds of element.
        if (root.ValueKind != JsonValueKind.Object)
            return d;
        d.m_timeToFadeIn = Seconds(root, "timeToFadeIn", d.m_timeToFadeIn, source);
        d.m_showAlphaCurve = GenericPositionTweenData.Curve(root, "showAlphaCurve", d.m_showAlphaCurve, source);
        d.m_showSizeCurve = GenericPositionTweenData.Curve(root, "showSizeCurve", d.m_showSizeCurve, source);
        d.m_statShowTimeOffset = Seconds(root, "statShowTimeOffset", d.m_statShowTimeOffset, source);
        d.m_timeToFadeOut = Seconds(root, "timeToFadeOut", d.m_timeToFadeOut, source);
        d.m_hideAlphaCurve = GenericPositionTweenData.Curve(root, "hideAlphaCurve", d.m_hideAlphaCurve, source);
        d.m_hideSizeCurve = GenericPositionTweenData.Curve(root, "hideSizeCurve", d.m_hideSizeCurve, source);
        d.m_statHideTimeOffset = Seconds(root, "statHideTimeOffset", d.m_statHideTimeOffset, source);
        return d;
    }

    internal static float Seconds(JsonElement root, string name, float fallback, string source)
    {
        // A missing property is normal and falls back silently; the warning is kept for one that
        // is present but unusable.
        if (!root.TryGetProperty(name, out JsonElement v))
            return fallback;
        // Zero is allowed and means no duration or delay. A negative number, a quoted "0.2" or a
        // number beyond the float range, such as 1e39, fails and leaves the fallback in place.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float s) && float.IsFinite(s) && s >= 0f)
            return s;
        Log.Warning(LogID.GAME_PVP, "{0}: \"{1}\" must be a number, 0 or more; {2} is used", source, name, fallback.ToString(CultureInfo.InvariantCulture));
        return fallback;
    }
}
