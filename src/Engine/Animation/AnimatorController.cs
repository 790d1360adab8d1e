namespace Engine.Animation;

public enum AnimatorParameterType
{
    Float,
    Int,
    Bool,
    Trigger,
}

public enum ConditionMode
{
    /// <summary>A trigger is set, or a bool is true.</summary>
    If,

    /// <summary>A bool is false.</summary>
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}

public sealed record AnimatorParameter(string Name, AnimatorParameterType Type, float DefaultValue = 0f)
{
    public int Id { get; } = Animator.StringToHash(Name);
}

public sealed record AnimatorCondition(int Parameter, ConditionMode Mode, float Threshold = 0f);

/// <summary>A transition of a layer. <see cref="From"/> is a state index, or -1 from any state (checked
/// first). It fires when every condition holds and, with <see cref="HasExitTime"/>, once the source
/// state's normalised time passes <see cref="ExitTime"/>; it blends over <see cref="Duration"/> seconds.</summary>
public sealed record AnimatorTransition(int From, int To, IReadOnlyList<AnimatorCondition> Conditions, bool HasExitTime = false, float ExitTime = 1f, float Duration = 0f);

/// <summary>A state: its clip, its speed (1 = the clip's own pace) and the names of its behaviours.</summary>
public sealed record AnimatorState(string Name, AnimationClip? Clip, float Speed = 1f, IReadOnlyList<string>? Behaviours = null)
{
    public int NameHash { get; } = Animator.StringToHash(Name);
}

public sealed record AnimatorLayer(string Name, float Weight, int DefaultState, IReadOnlyList<AnimatorState> States, IReadOnlyList<AnimatorTransition> Transitions);

/// <summary>
/// An animator controller: parameters and layers of states joined by transitions. Read-only once
/// made; animators share it. A faulted controller (one of its clips could not be read) plays its
/// default states and never changes state.
/// </summary>
public sealed class AnimatorController
{
    private readonly Dictionary<int, int> m_parameterById = new();
    private ControllerBindings? m_bindings;

    public AnimatorController(string name, IReadOnlyList<AnimatorParameter> parameters, IReadOnlyList<AnimatorLayer> layers, bool faulted = false)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(parameters);
        ArgumentNullException.ThrowIfNull(layers);
        if (layers.Count == 0)
            throw new ArgumentException($"Controller '{name}' has no layer.", nameof(layers));
        Name = name;
        Parameters = parameters;
        Layers = layers;
        IsFaulted = faulted;
        for (int i = 0; i < parameters.Count; i++)
        {
            if (!m_parameterById.TryAdd(parameters[i].Id, i))
                throw new ArgumentException($"Controller '{name}' has two parameters named '{parameters[i].Name}'.", nameof(parameters));
        }
        foreach (AnimatorLayer layer in layers)
        {
            if (layer.States.Count == 0)
                throw new ArgumentException($"Layer '{layer.Name}' of controller '{name}' has no state.", nameof(layers));
            if ((uint)layer.DefaultState >= (uint)layer.States.Count)
                throw new ArgumentException($"Layer '{layer.Name}' of controller '{name}' has no default state {layer.DefaultState}.", nameof(layers));
            foreach (AnimatorTransition t in layer.Transitions)
            {
                if (t.From < -1 || t.From >= layer.States.Count || (uint)t.To >= (uint)layer.States.Count)
                    throw new ArgumentException($"A transition of layer '{layer.Name}' of controller '{name}' names a state that does not exist.", nameof(layers));
                foreach (AnimatorCondition c in t.Conditions)
                {
                    if ((uint)c.Parameter >= (uint)parameters.Count)
                        throw new ArgumentException($"A condition of layer '{layer.Name}' of controller '{name}' names a parameter that does not exist.", nameof(layers));
                }
                if (!(t.Duration >= 0f) || !float.IsFinite(t.Duration))
                    throw new ArgumentException($"A transition of layer '{layer.Name}' of controller '{name}' has a negative duration.", nameof(layers));
            }
        }
    }

    public string Name { get; }

    public IReadOnlyList<AnimatorParameter> Parameters { get; }

    public IReadOnlyList<AnimatorLayer> Layers { get; }

    /// <summary>True when content was bad: the controller stays in its default states.</summary>
    public bool IsFaulted { get; }

    /// <summary>The index of the parameter with this id, or -1.</summary>
    public int ParameterIndex(int id) => m_parameterById.TryGetValue(id, out int i) ? i : -1;

    /// <summary>The index of the state named (or hashed) so in a layer, or -1.</summary>
    public int StateIndex(int layer, int nameHash)
    {
        IReadOnlyList<AnimatorState> states = Layers[layer].States;
        for (int i = 0; i < states.Count; i++)
        {
            if (states[i].NameHash == nameHash)
                return i;
        }
        return -1;
    }

    internal ControllerBindings Bindings => m_bindings ??= new ControllerBindings(this);
}

/// <summary>Every (path, property) the controller's clips drive, and per state the curve of each.</summary>
internal sealed class ControllerBindings
{
    /// <summary>A transition as the animator's step reads it.</summary>
    internal sealed class Transition(AnimatorTransition t, AnimatorController controller)
    {
        public readonly int To = t.To;
        public readonly bool HasExitTime = t.HasExitTime;
        public readonly float ExitTime = t.ExitTime;
        public readonly float Duration = t.Duration;
        public readonly AnimatorCondition[] Conditions = t.Conditions.ToArray();
        public readonly bool[] UsesTrigger = t.Conditions.Select(c => controller.Parameters[c.Parameter].Type == AnimatorParameterType.Trigger).ToArray();
    }

    internal readonly List<(string Path, ClipProperty Property)> Channels = new();

    /// <summary>The property of each channel.</summary>
    internal readonly ClipProperty[] Properties;

    /// <summary>[layer][state].</summary>
    internal readonly AnimatorState[][] States;

    /// <summary>[layer][state] → the transitions it may take, those from any state first.</summary>
    internal readonly Transition[][][] Outgoing;
    internal readonly List<string> SpritePaths = new();

    /// <summary>[layer][state][channel] → curve or null.</summary>
    internal readonly AnimationCurve?[][][] Curves;

    /// <summary>[layer][state][sprite path] → track or null.</summary>
    internal readonly SpriteTrack?[][][] Sprites;

    internal ControllerBindings(AnimatorController controller)
    {
        var channelIndex = new Dictionary<(string, ClipProperty), int>();
        var spriteIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (AnimatorLayer layer in controller.Layers)
        {
            foreach (AnimatorState state in layer.States)
            {
                if (state.Clip == null)
                    continue;
                foreach (ClipCurve c in state.Clip.Curves)
                {
                    if (channelIndex.TryAdd((c.Path, c.Property), Channels.Count))
                        Channels.Add((c.Path, c.Property));
                }
                foreach (SpriteTrack s in state.Clip.SpriteTracks)
                {
                    if (spriteIndex.TryAdd(s.Path, SpritePaths.Count))
                        SpritePaths.Add(s.Path);
                }
            }
        }
        // group the channels by path so an animator writes each object once
        Channels.Sort((a, b) =>
        {
            int c = string.CompareOrdinal(a.Path, b.Path);
            return c != 0 ? c : a.Property.CompareTo(b.Property);
        });
        channelIndex.Clear();
        for (int i = 0; i < Channels.Count; i++)
            channelIndex[Channels[i]] = i;

        Properties = Channels.Select(c => c.Property).ToArray();
        States = controller.Layers.Select(l => l.States.ToArray()).ToArray();
        Outgoing = new Transition[controller.Layers.Count][][];
        for (int l = 0; l < controller.Layers.Count; l++)
        {
            AnimatorLayer layer = controller.Layers[l];
            var made = layer.Transitions.Select(t => new Transition(t, controller)).ToArray();
            Outgoing[l] = new Transition[layer.States.Count][];
            for (int s = 0; s < layer.States.Count; s++)
            {
                var list = new List<Transition>();
                for (int i = 0; i < made.Length; i++)
                {
                    if (layer.Transitions[i].From == -1 && layer.Transitions[i].To != s)
                        list.Add(made[i]);
                }
                for (int i = 0; i < made.Length; i++)
                {
                    if (layer.Transitions[i].From == s)
                        list.Add(made[i]);
                }
                Outgoing[l][s] = list.ToArray();
            }
        }

        Curves = new AnimationCurve?[controller.Layers.Count][][];
        Sprites = new SpriteTrack?[controller.Layers.Count][][];
        for (int l = 0; l < controller.Layers.Count; l++)
        {
            AnimatorLayer layer = controller.Layers[l];
            Curves[l] = new AnimationCurve?[layer.States.Count][];
            Sprites[l] = new SpriteTrack?[layer.States.Count][];
            for (int s = 0; s < layer.States.Count; s++)
            {
                var curves = new AnimationCurve?[Channels.Count];
                var sprites = new SpriteTrack?[SpritePaths.Count];
                AnimationClip? clip = layer.States[s].Clip;
                if (clip != null)
                {
                    foreach (ClipCurve c in clip.Curves)
                        curves[channelIndex[(c.Path, c.Property)]] = c.Curve;
                    foreach (SpriteTrack t in clip.SpriteTracks)
                        sprites[spriteIndex[t.Path]] = t;
                }
                Curves[l][s] = curves;
                Sprites[l][s] = sprites;
            }
        }
    }
}
