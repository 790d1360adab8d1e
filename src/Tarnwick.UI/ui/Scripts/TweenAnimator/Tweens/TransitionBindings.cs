/*
 * Connects the typed, named entries of a transition to live object properties by registering each
 * with the TweenPropertyHandler as a default value, a tween factory and a reset setter.
 * Transitions call these helpers while binding; ATweenTransition.ApplyTweens later finds the
 * property by target and name and has its tween made. Binding must therefore come before building,
 * and the key passed in must be the object the transition returns as its Target, or the lookup
 * misses.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tweening;
using Engine.UI;
using static Tarnwick.UI.TweenAnimator.ATweenTransition;

namespace Tarnwick.UI.TweenAnimator;

/// <summary>
/// The bindings the catalogue's transitions share: a value read now as the default, a tween from the
/// value at the tween's start (or from the entry's start value when it asks) to the end, and a reset
/// that writes a value back; plus the transform and rectangle properties every element has.
/// </summary>
internal static class TransitionBindings
{
    /// <summary>
    /// These strings are matched exactly against an entry's serialised Name and are also the
    /// handler's lookup names. Changing one leaves stored entries with the old text unbound, and
    /// ApplyTweens then throws a TweenBuildException for them.
    /// </summary>
    public const string COLOR = "Color";
    public const string LOCAL_POSITION = "Local Position";
    public const string LOCAL_SCALE = "Local Scale";
    public const string LOCAL_ROTATION = "Local Rotation";
    public const string ANCHOR_MAX = "Anchor Max";
    public const string ANCHOR_MIN = "Anchor Min";
    public const string PIVOT = "Pivot";
    public const string SIZE_DELTA = "Size Delta";
    public const string SLIDE = "Slide";
    public const string UV_RECT = "UV Rect";
    public const string OPACITY = "Opacity";
    public const string DESATURATE = "Desaturate";
    public const string ANGLE = "Angle";
    public const string START_COLOUR = "Start Colour";
    public const string END_COLOUR = "End Colour";
    public const string REPLACE_COLOUR = "Replace Colour";
    public const string SHEEN_VALUE = "Sheen Value";
    public const string FADE_OFFSET = "Fade Offset";

    public static void Float(TweenPropertyHandler h, object key, APropertyTransition e, string name, Func<float> get, Action<float> set)
    {
        TweenEngine engine = h.Engine;
        // get() runs right here, so the default is whatever the property holds at binding time.
        // The tween receives the delegate instead and reads the value for itself later.
        h.RegisterProperty(key, name, e, get(), (d, useStart, start, end) =>
        {
            Tween t = engine.To(get, set, end, d);
            return useStart ? t.From(start) : t;
        }, v => set(v));
    }

    public static void Vector2Value(TweenPropertyHandler h, object key, APropertyTransition e, string name, Func<Vector2> get, Action<Vector2> set)
    {
        TweenEngine engine = h.Engine;
        h.RegisterProperty(key, name, e, get(), (d, useStart, start, end) =>
        {
            Tween t = engine.To(get, set, end, d);
            return useStart ? t.From(start) : t;
        }, v => set(v));
    }

    public static void Vector3Value(TweenPropertyHandler h, object key, APropertyTransition e, string name, Func<Vector3> get, Action<Vector3> set)
    {
        TweenEngine engine = h.Engine;
        h.RegisterProperty(key, name, e, get(), (d, useStart, start, end) =>
        {
            Tween t = engine.To(get, set, end, d);
            return useStart ? t.From(start) : t;
        }, v => set(v));
    }

    public static void ColourValue(TweenPropertyHandler h, object key, APropertyTransition e, string name, Func<Color> get, Action<Color> set)
    {
        TweenEngine engine = h.Engine;
        h.RegisterProperty(key, name, e, get(), (d, useStart, start, end) =>
        {
            Tween t = engine.To(get, set, end, d);
            return useStart ? t.From(start) : t;
        }, v => set(v));
    }

    public static void RectValue(TweenPropertyHandler h, object key, APropertyTransition e, string name, Func<Rect> get, Action<Rect> set)
    {
        TweenEngine engine = h.Engine;
        // The tween runs on a Vector4 holding x, y, width and height in that order, and these two
        // convert on each read and write. The property is still registered as a Rect, because
        // ApplyTweens compares its value type with the entry's.
        Vector4 Get() { Rect r = get(); return new Vector4(r.X, r.Y, r.Width, r.Height); }
        void Set(Vector4 v) => set(new Rect(v.X, v.Y, v.Z, v.W));
        h.RegisterProperty(key, name, e, get(), (d, useStart, start, end) =>
        {
            Tween t = engine.To(Get, Set, new Vector4(end.X, end.Y, end.Width, end.Height), d);
            return useStart ? t.From(new Vector4(start.X, start.Y, start.Width, start.Height)) : t;
        }, v => set(v));
    }

    /// <summary>Euler angles brought into 0 to 360 each.</summary>
    public static Vector3 Normalised(Vector3 euler)
    {
        static float N(float a)
        {
            // The remainder keeps the sign of its left operand, hence the second step: 450 gives
            // 90 directly, while -90 stays -90 and becomes 270.
            a %= 360f;
            return a < 0f ? a + 360f : a;
        }

        return new Vector3(N(euler.X), N(euler.Y), N(euler.Z));
    }

    /// <summary>The three transform properties of 3-vector entries, registered under <paramref name="key"/>.</summary>
    public static bool BindTransform(TweenPropertyHandler h, object key, Transform t, APropertyTransition e)
    {
        // False means nothing was registered, so the caller may try another binder. The key can
        // differ from the transform: a graphic registers its transform's properties under itself.
        if (e.PropertyType != TweenPropertyType.Vector3)
            return false;
        switch (e.Name)
        {
            case LOCAL_POSITION:
                Vector3Value(h, key, e, LOCAL_POSITION, () => t.LocalPosition, v => t.LocalPosition = v);
                return true;
            case LOCAL_SCALE:
                Vector3Value(h, key, e, LOCAL_SCALE, () => t.LocalScale, v => t.LocalScale = v);
                return true;
            case LOCAL_ROTATION:
                // Rotation does not go through Vector3Value, since tweening each angle as a plain
                // number from 350 to 10 would turn 340 degrees backwards instead of 20 forwards.
                // Only the default and the reset use Euler angles directly.
                h.RegisterProperty(key, LOCAL_ROTATION, e, Normalised(t.LocalEulerAngles), (d, useStart, start, end) =>
                {
                    Tween tween = t.TweenLocalRotation(end, d); // the shortest way round
                    return useStart ? tween.From(start) : tween;
                }, v => t.LocalEulerAngles = v);
                return true;
            default:
                return false;
        }
    }

    /// <summary>The rectangle properties of 2-vector entries ("Slide" relative to the rectangle's size).</summary>
    public static bool BindRect(TweenPropertyHandler h, object key, RectTransform r, APropertyTransition e, bool withSizeDelta = true)
    {
        if (e.PropertyType != TweenPropertyType.Vector2)
            return false;
        switch (e.Name)
        {
            case ANCHOR_MAX:
                Vector2Value(h, key, e, ANCHOR_MAX, () => r.AnchorMax, v => r.AnchorMax = v);
                return true;
            case ANCHOR_MIN:
                Vector2Value(h, key, e, ANCHOR_MIN, () => r.AnchorMin, v => r.AnchorMin = v);
                return true;
            case PIVOT:
                Vector2Value(h, key, e, PIVOT, () => r.Pivot, v => r.Pivot = v);
                return true;
            // With withSizeDelta false the guard fails and the name falls through to default, so
            // the entry is reported as not bound.
            case SIZE_DELTA when withSizeDelta:
                Vector2Value(h, key, e, SIZE_DELTA, () => r.SizeDelta, v => r.SizeDelta = v);
                return true;
            case SLIDE:
                TweenEngine engine = h.Engine;
                Vector2 Size() => new(r.Rect.Width, r.Rect.Height);
                // Start and end are multiples of the rectangle's own size, added to the default
                // anchored position and not to the current one. With a default of (100, 0) and a
                // size of 200 by 50, a start of (-1, 0) means (-100, 0) and an end of (1, 0) means
                // (300, 0).
                h.RegisterPropertyRelative(key, SLIDE, e, r.AnchoredPosition, (d, useStart, def, relStart, relEnd) =>
                {
                    Vector2 size = Size(); // the size when the phase is built
                    Tween t = engine.To(() => r.AnchoredPosition, v => r.AnchoredPosition = v, def + relEnd * size, d);
                    // The reset measures the size again when it runs, so it follows a rectangle
                    // resized since the tween was built.
                    return useStart ? t.From(def + relStart * size) : t;
                }, (def, relStart) => r.AnchoredPosition = def + relStart * Size());
                return true;
            default:
                return false;
        }
    }
}
