/*
 * Remembers, for one animator, how to tween and how to restore every property its phases touch. At
 * creation the transitions and toggles register their properties here under a key of object and
 * name; later a property is looked up by that key and its CreateTween makes the tween for an
 * entry. ResetProperties writes the remembered values back before a replay. The first registration
 * of a key decides its reset value and its delegates, so the order in which phases are bound
 * matters.
 */
using Engine.Scenes;
using Engine.Tweening;

namespace Tarnwick.UI.TweenAnimator;

/// <summary>A phase could not be built: an entry without a bound property, or of another value kind.</summary>
internal sealed class TweenBuildException : Exception
{
    /// <summary>
    /// The problem text becomes Message, while the transition and property stay separate so that
    /// the animator can name them in its log line.
    /// </summary>
    public TweenBuildException(string transition, string property, string problem)
        : base(problem)
    {
        Transition = transition;
        Property = property;
    }

    public string Transition { get; }

    public string Property { get; }
}

/// <summary>
/// The registry of every property an animator's phases animate: each bound once, at the animator's
/// creation, with how to make its tween, how to write a value back and the value a reset restores.
/// </summary>
internal sealed class TweenPropertyHandler
{
    public delegate Tween TweenBuilderDelegate<T>(float duration, bool useStartValue, T start, T end);

    public delegate void ResetStateDelegate<T>(T value);

    /// <summary>
    /// Unlike the absolute builder, this one also receives the base value, to which the start and
    /// end are relative.
    /// </summary>
    public delegate Tween RelativeTweenBuilderDelegate<T>(float duration, bool useStartValue, T defaultValue, T relativeStart, T relativeEnd);

    public delegate void RelativeResetStateDelegate<T>(T defaultValue, T relativeStart);

    /// <summary>Names one property of one object; equal for the same object and equal names.</summary>
    public readonly struct TweenPropertyKey : IEquatable<TweenPropertyKey>
    {
        public TweenPropertyKey(object target, string propertyName)
        {
            Target = target;
            PropertyName = propertyName;
        }

        public object Target { get; }

        public string PropertyName { get; }

        public bool Equals(TweenPropertyKey other) =>
            ReferenceEquals(Target, other.Target) && string.Equals(PropertyName, other.PropertyName, StringComparison.Ordinal);

        public override bool Equals(object? obj) => obj is TweenPropertyKey k && Equals(k);

        /// <summary>
        /// Hashes the object by identity to agree with Equals, so a target type that overrides its
        /// own equality or hash cannot merge two objects or lose a key.
        /// </summary>
        public override int GetHashCode() =>
            HashCode.Combine(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(Target), StringComparer.Ordinal.GetHashCode(PropertyName));
    }

    public interface ITweenProperty
    {
        /// <summary>
        /// Lets a caller compare kinds before CreateTween, whose cast throws InvalidCastException
        /// for an entry of another kind.
        /// </summary>
        Type ValueType { get; }

        void ResetState();

        Tween? CreateTween(float duration, ATweenTransition.APropertyTransition entry);
    }

    /// <summary>A bound absolute property (a toggle property has no builder).</summary>
    public sealed class TweenProperty<T> : ITweenProperty
    {
        internal readonly T m_defaultValue;
        private readonly TweenBuilderDelegate<T>? m_tweenBuilder;
        private readonly ResetStateDelegate<T> m_resetState;

        public TweenProperty(T defaultValue, TweenBuilderDelegate<T>? builder, ResetStateDelegate<T> resetState)
        {
            m_defaultValue = defaultValue;
            m_tweenBuilder = builder;
            m_resetState = resetState;
        }

        public Type ValueType => typeof(T);

        public T DefaultValue => m_defaultValue;

        public void ResetState() => m_resetState(m_defaultValue);

        public Tween? CreateTween(float duration, ATweenTransition.APropertyTransition entry)
        {
            // Toggle properties are registered without a builder: they take part in resets only,
            // and their switching is done by sequence callbacks.
            if (m_tweenBuilder == null)
                return null;
            var typed = (ATweenTransition.PropertyTransition<T>)entry;
            return m_tweenBuilder(duration, typed.UseStartValue, typed.StartValue, typed.EndValue);
        }
    }

    /// <summary>A bound relative property: a base value and a relative start restored on reset.</summary>
    public sealed class TweenPropertyRelative<T> : ITweenProperty
    {
        internal readonly T m_defaultValue;
        internal readonly T m_startValue;
        private readonly RelativeTweenBuilderDelegate<T> m_tweenBuilder;
        private readonly RelativeResetStateDelegate<T> m_resetState;

        public TweenPropertyRelative(T defaultValue, T startValue, RelativeTweenBuilderDelegate<T> builder, RelativeResetStateDelegate<T> resetState)
        {
            m_defaultValue = defaultValue;
            m_startValue = startValue;
            m_tweenBuilder = builder;
            m_resetState = resetState;
        }

        public Type ValueType => typeof(T);

        public void ResetState() => m_resetState(m_defaultValue, m_startValue);

        public Tween? CreateTween(float duration, ATweenTransition.APropertyTransition entry)
        {
            var typed = (ATweenTransition.PropertyTransition<T>)entry;
            // Passes the base value recorded at registration, not the property's present value, so
            // replays do not drift from where an earlier run ended.
            return m_tweenBuilder(duration, typed.UseStartValue, m_defaultValue, typed.StartValue, typed.EndValue);
        }
    }

    // Kept in registration order: resets run in that order.
    private readonly Dictionary<TweenPropertyKey, ITweenProperty> m_registeredTweenProperty = new();
    /// <summary>
    /// Holds the same properties as the dictionary, whose enumeration order is not guaranteed. Add
    /// and ClearProperties change both together.
    /// </summary>
    private readonly List<ITweenProperty> m_order = new();
    private TweenEngine? m_engine;

    public TweenPropertyHandler() { }

    public TweenPropertyHandler(TweenEngine engine) => m_engine = engine;

    /// <summary>The tween engine that builders make their tweens with.</summary>
    public TweenEngine Engine
    {
        // Falls back to TweenEngine.Current until an engine is set; the animator sets its own on
        // waking, before it binds any phase.
        get => m_engine ?? TweenEngine.Current;
        internal set => m_engine = value;
    }

    public int Count => m_order.Count;

    public void RegisterProperty<T>(object target, string name, ATweenTransition.APropertyTransition entry, T currentValue,
        TweenBuilderDelegate<T> builder, ResetStateDelegate<T> resetState)
    {
        var key = new TweenPropertyKey(target, name);
        // Later phases that animate the same property keep the first binding. If the entry phase
        // starts Opacity at 0 and the exit phase at 1, both with UseStartValue, a reset writes 0.
        if (m_registeredTweenProperty.ContainsKey(key))
            return;
        // Chooses what a reset restores: with a current value of 1 and a start of 0, it is 0 when
        // UseStartValue is set and 1 when it is not. An entry of another value kind also falls
        // back to the current value.
        T defaultValue = entry.UseStartValue && entry is ATweenTransition.PropertyTransition<T> typed ? typed.StartValue : currentValue;
        Add(key, new TweenProperty<T>(defaultValue, builder, resetState));
    }

    public void RegisterPropertyRelative<T>(object target, string name, ATweenTransition.APropertyTransition entry, T currentValue,
        RelativeTweenBuilderDelegate<T> builder, RelativeResetStateDelegate<T> resetState)
    {
        var key = new TweenPropertyKey(target, name);
        if (m_registeredTweenProperty.ContainsKey(key))
            return;
        // Here the current value always stays the base, and the entry supplies only the relative
        // start. Without UseStartValue that is the type's default, which is 0 for a float.
        T relativeStart = entry.UseStartValue && entry is ATweenTransition.PropertyTransition<T> typed ? typed.StartValue : default!;
        Add(key, new TweenPropertyRelative<T>(currentValue, relativeStart, builder, resetState));
    }

    public void RegisterToggleProperty<T>(object target, string name, T currentValue, ResetStateDelegate<T> resetState)
    {
        var key = new TweenPropertyKey(target, name);
        if (m_registeredTweenProperty.ContainsKey(key))
            return;
        // The state at binding time is what a reset restores, whatever states the toggles set
        // later.
        Add(key, new TweenProperty<T>(currentValue, null, resetState));
    }

    /// <summary>
    /// Gives null for a property that was not bound, which leaves the caller to decide whether that
    /// is an error.
    /// </summary>
    public ITweenProperty? GetProperty(object target, string name) =>
        m_registeredTweenProperty.TryGetValue(new TweenPropertyKey(target, name), out ITweenProperty? p) ? p : null;

    /// <summary>Writes every bound property back to its default, in registration order.</summary>
    public void ResetProperties()
    {
        foreach (ITweenProperty property in m_order)
            property.ResetState();
    }

    public void ClearProperties()
    {
        // Forgets the bindings without writing any value back; the properties stay as they are.
        m_registeredTweenProperty.Clear();
        m_order.Clear();
    }

    /// <summary>Whether an engine reference is unset or gone (a transform counts with its scene object).</summary>
    public static bool IsMissing(object? target) => target switch
    {
        null => true,
        EngineObject o => !o.IsAlive(),
        Transform t => TransformMissing(t),
        _ => false,
    };

    private static bool TransformMissing(Transform t)
    {
        try
        {
            // A transform has no check of its own here, so its scene object is asked, and reading
            // that throws when the transform is unattached.
            return !t.SceneObject.IsAlive();
        }
        catch (InvalidOperationException)
        {
            return true; // not attached to any object
        }
    }

    private void Add(TweenPropertyKey key, ITweenProperty property)
    {
        // Throws on a key already present, so callers test for it first; the list is then still
        // untouched.
        m_registeredTweenProperty.Add(key, property);
        m_order.Add(property);
    }
}
