/*
 * Makes a text fade's offset tweenable: an entry of the declared kind and name is bound with a
 * getter and a refreshing setter, and any other is passed over.
 */
using static Tarnwick.UI.TweenAnimator.TransitionBindings;

namespace Tarnwick.UI.TweenAnimator.SmartText;

/// <summary>Drives a text fade's offset; the fade is refreshed after every write.</summary>
[SupportedPropertyTransition(FADE_OFFSET, TweenPropertyType.Float)]
internal sealed class SmartTextFadeFXTweenTransition : ATweenTransition
{
    public SmartTextFadeFX? m_target;

    public override object? Target => m_target;

    public override void InitialisePropertyBindings(TweenPropertyHandler handler, APropertyTransition entry)
    {
        SmartTextFadeFX fx = m_target!;
        if (entry.PropertyType == TweenPropertyType.Float && entry.Name == FADE_OFFSET)
        {
            Float(handler, fx, entry, FADE_OFFSET, () => fx.FadeOffset, v =>
            {
                // Stored before the refresh, which would otherwise run with the previous offset.
                fx.FadeOffset = v;
                fx.Refresh();
            });
        }
    }
}
