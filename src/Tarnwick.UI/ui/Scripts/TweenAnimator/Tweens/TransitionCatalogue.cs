/*
 * Defines the concrete transitions by pairing a target type with the properties that can be
 * animated on it. Each class exposes its object as Target and, for each entry, picks a
 * TransitionBindings helper by value type and name, passing that same object as the key
 * ApplyTweens will look up. Subclasses try their own properties first and hand the rest to their
 * base. Which entries bind is decided by these method bodies, not by the attributes on the
 * classes.
 */
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using static Tarnwick.UI.TweenAnimator.TransitionBindings;

namespace Tarnwick.UI.TweenAnimator;

/// <summary>A graphic's colour, transform and rectangle, all registered under the graphic.</summary>
[SupportedPropertyTransition(COLOR, TweenPropertyType.Color)]
[SupportedPropertyTransition(LOCAL_POSITION, TweenPropertyType.Vector3)]
[SupportedPropertyTransition(LOCAL_SCALE, TweenPropertyType.Vector3)]
[SupportedPropertyTransition(LOCAL_ROTATION, TweenPropertyType.Vector3)]
[SupportedPropertyTransition(ANCHOR_MAX, TweenPropertyType.Vector2)]
[SupportedPropertyTransition(ANCHOR_MIN, TweenPropertyType.Vector2)]
[SupportedPropertyTransition(PIVOT, TweenPropertyType.Vector2)]
[SupportedPropertyTransition(SIZE_DELTA, TweenPropertyType.Vector2)]
[SupportedPropertyTransition(SLIDE, TweenPropertyType.Vector2)]
internal abstract class AGraphicTweenTransition<T> : ATweenTransition where T : Graphic
{
    public T? m_target;

    public override object? Target => m_target;

    public override void InitialisePropertyBindings(TweenPropertyHandler handler, APropertyTransition entry)
    {
        // Needs a live target; SequenceLayer ensures this by skipping empty items before binding.
        // The closures capture this object, so a later change of m_target needs a new binding.
        T g = m_target!;
        if (entry.PropertyType == TweenPropertyType.Color)
        {
            if (entry.Name == COLOR)
                ColourValue(handler, g, entry, COLOR, () => g.Color, v => g.Color = v);
            // Colour entries end here even under an unknown name, since the binders below accept
            // only 3-vectors and 2-vectors.
            return;
        }
        if (BindTransform(handler, g, g.Transform, entry))
            return;
        // Without a RectTransform, 2-vector entries stay unbound, and building the phase then
        // fails for them.
        if (g.RectTransform is RectTransform r)
            BindRect(handler, g, r, entry);
    }
}

internal sealed class GraphicTweenTransition : AGraphicTweenTransition<Graphic>
{
}

/// <summary>A raw image's UV rectangle, then everything a graphic has.</summary>
[SupportedPropertyTransition(UV_RECT, TweenPropertyType.Rect)]
internal sealed class RawImageTweenTransition : AGraphicTweenTransition<RawImage>
{
    public override void InitialisePropertyBindings(TweenPropertyHandler handler, APropertyTransition entry)
    {
        RawImage image = m_target!;
        // Both type and name must match; a "UV Rect" entry of another type goes to the base, which
        // ignores it.
        if (entry.PropertyType == TweenPropertyType.Rect && entry.Name == UV_RECT)
        {
            RectValue(handler, image, entry, UV_RECT, () => image.UVRect, v => image.UVRect = v);
            return;
        }
        base.InitialisePropertyBindings(handler, entry);
    }
}

[SupportedPropertyTransition(OPACITY, TweenPropertyType.Float)]
internal sealed class CanvasGroupTweenTransition : ATweenTransition
{
    public CanvasGroup? m_canvasGroup;

    public override object? Target => m_canvasGroup;

    public override void InitialisePropertyBindings(TweenPropertyHandler handler, APropertyTransition entry)
    {
        CanvasGroup g = m_canvasGroup!;
        // Other entries are passed over silently here and only raise an error when ApplyTweens
        // finds no property for them.
        if (entry.PropertyType == TweenPropertyType.Float && entry.Name == OPACITY)
            Float(handler, g, entry, OPACITY, () => g.Alpha, v => g.Alpha = v);
    }
}

/// <summary>The local position, scale and rotation of a transform.</summary>
[SupportedPropertyTransition(LOCAL_POSITION, TweenPropertyType.Vector3)]
[SupportedPropertyTransition(LOCAL_SCALE, TweenPropertyType.Vector3)]
[SupportedPropertyTransition(LOCAL_ROTATION, TweenPropertyType.Vector3)]
internal abstract class ATransformTweenTransition<T> : ATweenTransition where T : Transform
{
    public T? m_target;

    public override object? Target => m_target;

    /// <summary>
    /// The target is both key and transform. The result is dropped, so an entry that matches
    /// nothing simply stays unbound.
    /// </summary>
    public override void InitialisePropertyBindings(TweenPropertyHandler handler, APropertyTransition entry) =>
        BindTransform(handler, m_target!, m_target!, entry);
}

/// <summary>
/// The target is a RectTransform, yet only position, scale and rotation bind; anchor, pivot or
/// slide entries need RectTransformTweenTransition.
/// </summary>
internal sealed class TransformTweenTransition : ATransformTweenTransition<RectTransform>
{
}

/// <summary>The rectangle's anchors, pivot and slide (and a stored "Size Delta", not offered), then the transform's.</summary>
[SupportedPropertyTransition(ANCHOR_MAX, TweenPropertyType.Vector2)]
[SupportedPropertyTransition(ANCHOR_MIN, TweenPropertyType.Vector2)]
[SupportedPropertyTransition(PIVOT, TweenPropertyType.Vector2)]
[SupportedPropertyTransition(SLIDE, TweenPropertyType.Vector2)]
internal sealed class RectTransformTweenTransition : ATransformTweenTransition<RectTransform>
{
    public override void InitialisePropertyBindings(TweenPropertyHandler handler, APropertyTransition entry)
    {
        // withSizeDelta keeps its default of true, which is what lets a stored "Size Delta" entry
        // bind.
        if (BindRect(handler, m_target!, m_target!, entry))
            return;
        base.InitialisePropertyBindings(handler, entry);
    }
}
