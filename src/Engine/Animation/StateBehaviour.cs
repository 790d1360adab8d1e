namespace Engine.Animation;

/// <summary>What a state behaviour is told about its state.</summary>
public readonly record struct AnimatorStateInfo(string Name, int NameHash, int Layer, float NormalizedTime, float Length, float Speed, bool Loop)
{
    /// <summary>True when the state has this name.</summary>
    public bool IsName(string name) => string.Equals(Name, name, StringComparison.Ordinal);
}

/// <summary>A clip playing on a layer, with its share of the blend and its normalised time.</summary>
public readonly record struct AnimatorClipInfo(AnimationClip Clip, float Weight, float NormalizedTime);

/// <summary>
/// Code attached to one state of an animator: told when the state is entered and left (and after
/// each step while it is current). A controller names behaviours by the names they were registered
/// with (<see cref="Register"/>); every animator gets its own instances. Code can also attach one
/// with <see cref="Animator.AddBehaviour"/>.
/// </summary>
public abstract class StateBehaviour
{
    private static readonly Dictionary<string, Func<StateBehaviour>> s_factories = new(StringComparer.Ordinal);

    /// <summary>Makes behaviours of <paramref name="name"/> with <paramref name="factory"/> for controllers that name it.</summary>
    public static void Register(string name, Func<StateBehaviour> factory)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(factory);
        lock (s_factories)
            s_factories[name] = factory;
    }

    public static void Register<T>() where T : StateBehaviour, new() => Register(typeof(T).Name, static () => new T());

    internal static StateBehaviour? Create(string name)
    {
        Func<StateBehaviour>? factory;
        lock (s_factories)
            s_factories.TryGetValue(name, out factory);
        return factory?.Invoke();
    }

    /// <summary>The state was entered (for a blended change: when the blend begins).</summary>
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo state, int layer) { }

    /// <summary>After each step while the state is the layer's current or next state.</summary>
    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo state, int layer) { }

    /// <summary>The state was left (for a blended change: when the blend ends).</summary>
    public virtual void OnStateExit(Animator animator, AnimatorStateInfo state, int layer) { }
}
