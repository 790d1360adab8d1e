using System.Numerics;
using System.Text.Json.Serialization;
using Engine.Animation;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tweening;

namespace Tarnwick.UI.TweenAnimator;

/// <summary>
/// An item that animates properties of one target: one duration and a list of property entries that
/// all start at the transition's place in its layer and last its duration.
/// </summary>
internal abstract class ATweenTransition : ATweenTransitionBase
{
    /// <summary>The custom-curve ease number: the entry's own curve over normalised time.</summary>
    public const int CustomEase = 37;

    public float m_duration;

    public List<APropertyTransition> m_transitions = new();

    /// <summary>The object whose properties the transition animates; may be unset or destroyed.</summary>
    public abstract object? Target { get; }

    public override bool IsEmpty => TweenPropertyHandler.IsMissing(Target) || m_transitions.Count == 0;

    public override float Duration() => m_duration;

    public override void IntialisePropertyBindings(TweenPropertyHandler handler)
    {
        foreach (APropertyTransition entry in m_transitions)
            InitialisePropertyBindings(handler, entry);
    }

    /// <summary>Binds one entry when its (kind, name) is one this class animates; others are ignored.</summary>
    public abstract void InitialisePropertyBindings(TweenPropertyHandler handler, APropertyTransition entry);

    public override void ApplyTweens(Sequence sequence, float position, TweenPropertyHandler handler)
    {
        object target = Target!;
        foreach (APropertyTransition entry in m_transitions)
        {
            TweenPropertyHandler.ITweenProperty? property = handler.GetProperty(target, entry.Name);
            if (property == null)
                throw new TweenBuildException(GetType().Name, entry.Name, "no property of that name is bound for its target");
            if (property.ValueType != entry.ValueType)
                throw new TweenBuildException(GetType().Name, entry.Name,
                    "the entry is a " + entry.PropertyType + " but the bound property is a " + TypeOf(property.ValueType));
            if (entry.Ease is < 1 or > CustomEase or 36)
                throw new TweenBuildException(GetType().Name, entry.Name, "the ease " + entry.Ease.ToString(System.Globalization.CultureInfo.InvariantCulture) + " is not one of 1 to 35 or 37");
            Tween? made = property.CreateTween(m_duration, entry);
            if (made is not Tween tween)
                continue;
            if (entry.Ease == CustomEase)
                tween.SetEase(entry.Curve);
            else
                tween.SetEase((Ease)entry.Ease);
            sequence.Insert(position, tween);
        }
    }

    internal static TweenPropertyType TypeOf(Type type) =>
        type == typeof(float) ? TweenPropertyType.Float
        : type == typeof(Vector2) ? TweenPropertyType.Vector2
        : type == typeof(Vector3) ? TweenPropertyType.Vector3
        : type == typeof(Color) ? TweenPropertyType.Color
        : type == typeof(Rect) ? TweenPropertyType.Rect
        : type == typeof(bool) ? TweenPropertyType.Bool
        : throw new ArgumentException("Property entries hold floats, vectors, colours, rectangles or flags, not " + type.Name + ".");

    /// <summary>One property entry: a name, an ease (or a custom curve) and an optional start value.</summary>
    internal abstract class APropertyTransition
    {
        [JsonPropertyName("Name")]
        public string Name = string.Empty;

        public AnimationCurve m_curve = AnimationCurve.Linear(0f, 0f, 1f, 1f);

        [TweenEaseWithCustomMode]
        public int m_ease = 1;

        public bool UseStartValue;

        /// <summary>The entry's value kind.</summary>
        public abstract TweenPropertyType PropertyType { get; }

        internal abstract Type ValueType { get; }

        public int Ease => m_ease;

        public AnimationCurve Curve => m_curve;

        /// <summary>The entry's start value as a <typeparamref name="T"/>; another kind is a type mismatch.</summary>
        public T GetStartValue<T>() =>
            this is PropertyTransition<T> typed
                ? typed.StartValue
                : throw new InvalidCastException("The entry '" + Name + "' holds a " + PropertyType + ", not a " + typeof(T).Name + ".");
    }

    /// <summary>A typed property entry.</summary>
    internal class PropertyTransition<T> : APropertyTransition
    {
        public T StartValue = default!;

        public T EndValue = default!;

        public PropertyTransition() { }

        public PropertyTransition(string name) => Name = name;

        public override TweenPropertyType PropertyType => TypeOf(typeof(T));

        internal override Type ValueType => typeof(T);
    }
}
