/*
 * Connects image effect components to the tween animator, so that their colours, angle and other
 * values can be animated by name. Every class holds one effect in m_target and, when given an
 * entry to bind, compares its kind and name with the pairs declared in the class's attributes. On
 * a match it passes a getter and a setter for that property to the Float or ColourValue helper. An
 * entry that matches no pair is passed over without an error here and gets no binding.
 */
using static Tarnwick.UI.TweenAnimator.TransitionBindings;

namespace Tarnwick.UI.TweenAnimator.ImageEffects;

[SupportedPropertyTransition(DESATURATE, TweenPropertyType.Float)]
internal sealed class UIDesaturateTweenTransition : ATweenTransition
{
    public UIDesaturate? m_target;

    public override object? Target => m_target;

    public override void InitialisePropertyBindings(TweenPropertyHandler handler, APropertyTransition entry)
    {
        // The lambdas below capture this local, not the field, so m_target has to be set before
        // binding, and assigning it later does not redirect a property already bound.
        UIDesaturate fx = m_target!;
        if (entry.PropertyType == TweenPropertyType.Float && entry.Name == DESATURATE)
            Float(handler, fx, entry, DESATURATE, () => fx.Desaturate, v => fx.Desaturate = v);
    }
}

[SupportedPropertyTransition(ANGLE, TweenPropertyType.Float)]
[SupportedPropertyTransition(START_COLOUR, TweenPropertyType.Color)]
[SupportedPropertyTransition(END_COLOUR, TweenPropertyType.Color)]
internal sealed class UIGradientTweenTransition : ATweenTransition
{
    public UIGradient? m_target;

    public override object? Target => m_target;

    public override void InitialisePropertyBindings(TweenPropertyHandler handler, APropertyTransition entry)
    {
        UIGradient fx = m_target!;
        // Kind and name must both match, and the chain binds at most one property per call: a
        // Float entry named START_COLOUR binds nothing.
        if (entry.PropertyType == TweenPropertyType.Float && entry.Name == ANGLE)
            Float(handler, fx, entry, ANGLE, () => fx.Angle, v => fx.Angle = v);
        else if (entry.PropertyType == TweenPropertyType.Color && entry.Name == START_COLOUR)
            ColourValue(handler, fx, entry, START_COLOUR, () => fx.StartColour, v => fx.StartColour = v);
        else if (entry.PropertyType == TweenPropertyType.Color && entry.Name == END_COLOUR)
            ColourValue(handler, fx, entry, END_COLOUR, () => fx.EndColour, v => fx.EndColour = v);
    }
}

[SupportedPropertyTransition(REPLACE_COLOUR, TweenPropertyType.Color)]
internal sealed class UIReplaceColourTweenTransition : ATweenTransition
{
    public UIReplaceColour? m_target;

    public override object? Target => m_target;

    public override void InitialisePropertyBindings(TweenPropertyHandler handler, APropertyTransition entry)
    {
        UIReplaceColour fx = m_target!;
        if (entry.PropertyType == TweenPropertyType.Color && entry.Name == REPLACE_COLOUR)
            ColourValue(handler, fx, entry, REPLACE_COLOUR, () => fx.ReplaceColour, v => fx.ReplaceColour = v);
    }
}

[SupportedPropertyTransition(SHEEN_VALUE, TweenPropertyType.Float)]
internal sealed class UISheenTweenTransition : ATweenTransition
{
    public UISheen? m_target;

    public override object? Target => m_target;

    public override void InitialisePropertyBindings(TweenPropertyHandler handler, APropertyTransition entry)
    {
        UISheen fx = m_target!;
        if (entry.PropertyType == TweenPropertyType.Float && entry.Name == SHEEN_VALUE)
            Float(handler, fx, entry, SHEEN_VALUE, () => fx.SheenValue, v => fx.SheenValue = v);
    }
}
