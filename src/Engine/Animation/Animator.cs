/*
 * Drives properties and sprites of an object and its children from a state machine of clips. Bind
 * resolves the controller's paths into slots and records the pose to fall back to. FrameStep,
 * Update and Play first go through EnsureStarted; Step then advances the layers, fires clip
 * events, follows transitions and runs hooks, and Sample mixes the layers into one value per
 * channel for WriteChannels and WriteSprites. Events and hooks run foreign code in the middle of a
 * step, so Step compares a layer's Epoch and the controller with what it saw at the start before
 * it goes on.
 */
using System.Numerics;
using System.Reflection;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.Animation;

/// <summary>
/// FrameStep takes its seconds as they come and does not look at the mode, so its caller has to
/// pick the clock that fits.
/// </summary>
public enum AnimatorUpdateMode
{
    /// <summary>Follows the scaled time (time scale 0 freezes it).</summary>
    Scaled,

    /// <summary>Runs on real time.</summary>
    Unscaled,
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object: each layer is in one state (or
/// blending from one to the next), its clip's curves drive local position, scale, rotation and the
/// sprite renderer's colour of the object and of children by path, sprite tracks swap sprites, and
/// clip events call methods of that name on the object's components, once per pass and in order.
///
/// <para>Each frame, in the animator and tween step: every layer advances by the frame's (scaled or
/// unscaled) time times the state's and the animator's speed; a layer that is not blending then
/// takes the first transition whose conditions hold (from any state first, then from its state;
/// triggers it used are reset); then the values are written. The frame an animator starts in it
/// shows its default states at time 0. Higher layers override lower ones by their weight; a
/// property no current clip drives goes back to the value it had when the controller was bound.</para>
///
/// <para>During a blend the layer's current state is still the one it leaves; the one it goes to
/// is the next state. Behaviours: the entered state's enter hooks run when a blend begins, the left
/// state's exit hooks when it ends; without a blend exit runs first, then enter.</para>
/// </summary>
public sealed class Animator : Component
{
    [NonSerialized] internal int m_systemIndex = -1;
    private AnimatorController? m_controller;
    /// <summary>
    /// Set and cleared together with m_controller in Bind, which is why Step and Sample may use it
    /// once the controller is known to be there.
    /// </summary>
    private ControllerBindings? m_bindings;
    private Layer[] m_layers = System.Array.Empty<Layer>();
    /// <summary>
    /// One number per parameter in the controller's order; bools and triggers are held as 0 or 1,
    /// so conditions can compare plain floats.
    /// </summary>
    private float[] m_values = System.Array.Empty<float>();
    /// <summary>
    /// Scratch for Sample, one entry per channel, refilled on each call so that a frame needs no
    /// new array.
    /// </summary>
    private float[] m_channelValues = System.Array.Empty<float>();
    /// <summary>
    /// What the object showed when the controller was bound, indexed like m_channelValues; Sample
    /// falls back to it where no curve applies.
    /// </summary>
    private float[] m_restValues = System.Array.Empty<float>();
    private Slot[] m_slots = System.Array.Empty<Slot>();
    private SpriteSlot[] m_spriteSlots = System.Array.Empty<SpriteSlot>();
    /// <summary>
    /// Keys of the warnings already given; Bind empties it, so a new controller can warn again
    /// about the same name.
    /// </summary>
    private readonly HashSet<string> m_warned = new(StringComparer.Ordinal);
    /// <summary>
    /// Delegates per event function name, filled on first use by Receivers and dropped in OnEnable.
    /// </summary>
    private Dictionary<string, Action<AnimationEvent>[]>? m_receivers;
    private AnimatorSystem? m_system;
    /// <summary>
    /// True once the default states' enter hooks have been started; Bind clears it so the next step
    /// enters the new controller's states.
    /// </summary>
    private bool m_playing;
    private float m_speed = 1f;

    private sealed class Layer
    {
        /// <summary>
        /// The state most recently entered. During a blend this is the target, whereas the public
        /// GetCurrentStateInfo then reports Previous.
        /// </summary>
        public int Current;
        /// <summary>
        /// The state being left, or -1 when the layer is not blending; this sign is the test for a
        /// blend throughout the class.
        /// </summary>
        public int Previous = -1;
        /// <summary>
        /// Seconds spent in the state at its own speed, not wrapped for loops, so that time over
        /// length also counts the passes.
        /// </summary>
        public float Time;
        /// <summary>
        /// Lower, exclusive end of the next event window. The value -1 lies before the clip's
        /// start, so an event at time 0 still falls inside the first window.
        /// </summary>
        public float EventFrom = -1f;
        public float PrevTime;
        public float PrevEventFrom;

        /// <summary>The clip time of the current and the previous state (time in state, wrapped for
        /// loops), kept step by step so sampling needs no division.</summary>
        public float Phase;
        public float PrevPhase;
        public float BlendElapsed;
        public float BlendDuration;
        public float Weight;
        /// <summary>
        /// Goes up whenever Play or a transition changes the layer. Code that calls out to events
        /// or hooks compares it afterwards to see whether its local copies are stale.
        /// </summary>
        public int Epoch;
        /// <summary>
        /// Lets Step skip the update hooks of a layer whose states have no behaviours; it has to be
        /// set whenever one is added.
        /// </summary>
        public bool HasBehaviours;
        public List<StateBehaviour>[] Behaviours = System.Array.Empty<List<StateBehaviour>>();
        /// <summary>
        /// Refilled by GetCurrentClips; two entries are enough because a blend has two sides.
        /// </summary>
        public readonly List<AnimatorClipInfo> Clips = new(2);
    }

    /// <summary>
    /// One animated object: its transform and renderer, and the run of channels, Count of them from
    /// First, that write to it.
    /// </summary>
    private struct Slot
    {
        public Transform? Transform;
        public SpriteRenderer? Renderer;
        public int First;
        public int Count;

        /// <summary>The channel of each property of this object, or -1 (ClipProperty order).</summary>
        public ChannelMap Map;
        /// <summary>
        /// The four flags let WriteChannels leave a whole group untouched, with neither a read nor
        /// a write, when the clips do not drive it.
        /// </summary>
        public bool HasPosition;
        public bool HasScale;
        public bool HasRotation;
        public bool HasColour;
    }

    /// <summary>
    /// Keeps the thirteen indices inside the slot instead of in an array of its own: three each for
    /// position, scale and rotation and four for colour. The length must match the loop in Bind
    /// that fills it with -1.
    /// </summary>
    [System.Runtime.CompilerServices.InlineArray(13)]
    private struct ChannelMap
    {
        /// <summary>
        /// An inline array declares exactly one field, which the runtime repeats; the entries are
        /// reached by indexing the struct.
        /// </summary>
        private int m_first;
    }

    private struct SpriteSlot
    {
        public SpriteRenderer? Renderer;
        /// <summary>
        /// The name applied last, compared by reference in WriteSprites so that an unchanged sprite
        /// is not set again.
        /// </summary>
        public string? Shown;
    }

    /// <summary>Scaled (default) or unscaled time.</summary>
    public AnimatorUpdateMode UpdateMode { get; set; }

    /// <summary>Multiplies every state's speed (0 holds; negative reads as 0).</summary>
    public float Speed
    {
        get => m_speed;
        // NaN and infinity become 0 as well. Time must not run backwards, because AdvancePhase
        // wraps a loop at its end and not at its start.
        set => m_speed = value > 0f && float.IsFinite(value) ? value : 0f;
    }

    /// <summary>Raised for every clip event, before the named methods are called.</summary>
    public event Action<AnimationEvent>? EventFired;

    /// <summary>The controller played; setting binds it and starts its default states on the next step.</summary>
    public AnimatorController? Controller
    {
        get => m_controller;
        // Setting the controller that is already bound also goes through Bind: parameters return
        // to their defaults and the states start over.
        set => Bind(value);
    }

    /// <summary>Sets the controller by its content name below content/Animation/ (read once per host).
    /// A refused controller leaves the animator without one (the error is logged once).</summary>
    public string? ControllerName
    {
        get => m_controller?.Name;
        set => Bind(value == null ? null : AnimatorSystem.For(Host).LoadController(value));
    }

    public int LayerCount => m_layers.Length;

    /// <summary>A stable id for a parameter or state name (the same number every run).</summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        // The product is meant to wrap at 32 bits. This is the FNV-1a scheme applied to UTF-16
        // units; string.GetHashCode would not do, since .NET seeds it differently in each process.
        // Ids can be negative.
        unchecked
        {
            uint hash = 2166136261;
            foreach (char c in name)
            {
                hash = (hash ^ c) * 16777619;
            }
            return (int)hash;
        }
    }

    protected override void OnEnable()
    {
        // Components may have come or gone while the animator was off, so the event receivers are
        // looked up afresh.
        m_receivers = null;
        (m_system ??= AnimatorSystem.For(Host)).Add(this);
    }

    protected override void OnDisable() => m_system?.Remove(this);

    // ---- binding -----------------------------------------------------------------------------

    private void Bind(AnimatorController? controller)
    {
        m_controller = controller;
        // With this cleared, the next step runs the enter hooks of the new default states before
        // it advances time.
        m_playing = false;
        m_warned.Clear();
        if (controller == null)
        {
            m_bindings = null;
            m_layers = System.Array.Empty<Layer>();
            m_values = m_channelValues = m_restValues = System.Array.Empty<float>();
            m_slots = System.Array.Empty<Slot>();
            m_spriteSlots = System.Array.Empty<SpriteSlot>();
            return;
        }
        m_bindings = controller.Bindings;
        m_values = new float[controller.Parameters.Count];
        for (int i = 0; i < m_values.Length; i++)
        {
            AnimatorParameter p = controller.Parameters[i];
            // A trigger starts unset whatever its default says; otherwise a transition could use
            // it up without anyone having set it.
            m_values[i] = p.Type == AnimatorParameterType.Trigger ? 0f : p.DefaultValue;
        }
        m_layers = new Layer[controller.Layers.Count];
        for (int l = 0; l < m_layers.Length; l++)
        {
            AnimatorLayer data = controller.Layers[l];
            // The bottom layer counts fully whatever weight its data gives, since there is nothing
            // below it but the rest values.
            var layer = new Layer { Current = data.DefaultState, Weight = l == 0 ? 1f : data.Weight };
            layer.Behaviours = new List<StateBehaviour>[data.States.Count];
            for (int s = 0; s < data.States.Count; s++)
            {
                // A state without behaviours still gets an empty list, so RunHooks and
                // AddBehaviour can index by state without a null check.
                var list = new List<StateBehaviour>();
                foreach (string name in data.States[s].Behaviours ?? System.Array.Empty<string>())
                {
                    StateBehaviour? b = StateBehaviour.Create(name);
                    if (b == null)
                        WarnOnce("behaviour:" + name, $"Animator on '{Name}': state '{data.States[s].Name}' names the behaviour '{name}', which is not registered; it is skipped.");
                    else
                        list.Add(b);
                }
                layer.Behaviours[s] = list;
                layer.HasBehaviours |= list.Count > 0;
            }
            m_layers[l] = layer;
        }

        // where each channel writes, and the values to go back to
        List<(string Path, ClipProperty Property)> channels = m_bindings.Channels;
        m_channelValues = new float[channels.Count];
        m_restValues = new float[channels.Count];
        var slots = new List<Slot>();
        for (int i = 0; i < channels.Count; i++)
        {
            // A new slot begins when the path differs from that of the last slot's first channel.
            // Channels of one path must therefore be neighbours in the list to share a slot.
            if (slots.Count == 0 || channels[slots[^1].First].Path != channels[i].Path)
            {
                Transform? t = Resolve(channels[i].Path);
                slots.Add(new Slot { Transform = t, Renderer = t?.SceneObject.Get<SpriteRenderer>(), First = i, Count = 0 });
            }
            // Slot is a struct, so the last entry is copied out, counted up and written back;
            // changing slots[^1].Count in place would not compile.
            Slot slot = slots[^1];
            slot.Count++;
            slots[^1] = slot;
            if (IsColour(channels[i].Property) && slot.Transform != null && slot.Renderer == null)
                WarnOnce("renderer:" + channels[i].Path, $"Animator on '{Name}': a clip tints '{channels[i].Path}', which has no sprite renderer.");
        }
        m_slots = slots.ToArray();
        for (int s = 0; s < m_slots.Length; s++)
        {
            ref Slot slot = ref m_slots[s];
            // A fresh map is filled with zeros, and 0 is a valid channel, so the entries are set
            // to -1 before the driven properties are entered.
            for (int p = 0; p < 13; p++)
                slot.Map[p] = -1;
            for (int i = slot.First; i < slot.First + slot.Count; i++)
            {
                ClipProperty property = channels[i].Property;
                slot.Map[(int)property] = i;
                // These range tests rely on the order of ClipProperty: position first, then scale
                // and rotation, with colour at the end. A property added elsewhere in the enum
                // would set the wrong flag.
                slot.HasPosition |= property <= ClipProperty.PositionZ;
                slot.HasScale |= property is >= ClipProperty.ScaleX and <= ClipProperty.ScaleZ;
                slot.HasRotation |= property is >= ClipProperty.RotationX and <= ClipProperty.RotationZ;
                slot.HasColour |= property >= ClipProperty.ColorR;
            }
        }
        // Rest values are read from the scene now, so the pose the object has at the moment of
        // binding is the one it goes back to.
        for (int s = 0; s < m_slots.Length; s++)
        {
            for (int i = m_slots[s].First; i < m_slots[s].First + m_slots[s].Count; i++)
                m_restValues[i] = Read(m_slots[s], channels[i].Property);
        }
        m_spriteSlots = new SpriteSlot[m_bindings.SpritePaths.Count];
        for (int i = 0; i < m_spriteSlots.Length; i++)
        {
            Transform? t = Resolve(m_bindings.SpritePaths[i]);
            m_spriteSlots[i].Renderer = t?.SceneObject.Get<SpriteRenderer>();
            if (t != null && m_spriteSlots[i].Renderer == null)
                WarnOnce("renderer:" + m_bindings.SpritePaths[i], $"Animator on '{Name}': a clip swaps sprites of '{m_bindings.SpritePaths[i]}', which has no sprite renderer.");
        }
    }

    /// <summary>
    /// An empty path means the animator's own object. A path that is not found gives null after one
    /// warning, and its slot stays in place so that channel indexes still line up.
    /// </summary>
    private Transform? Resolve(string path)
    {
        if (path.Length == 0)
            return Transform;
        Transform? t = Transform.Find(path);
        if (t == null)
            WarnOnce("path:" + path, $"Animator on '{Name}': a clip animates '{path}', which is not below the object; it is skipped.");
        return t;
    }

    private static bool IsColour(ClipProperty p) => p >= ClipProperty.ColorR;

    private static float Read(in Slot slot, ClipProperty p)
    {
        // The rest value of an unresolved path does not matter, because WriteChannels skips a slot
        // without a transform.
        if (slot.Transform == null)
            return 0f;
        if (IsColour(p))
        {
            // Without a renderer the rest colour is white, which just fills the entry; there is
            // nothing to tint.
            Color c = slot.Renderer?.Color ?? Color.White;
            return p switch { ClipProperty.ColorR => c.R, ClipProperty.ColorG => c.G, ClipProperty.ColorB => c.B, _ => c.A };
        }
        Transform t = slot.Transform;
        return p switch
        {
            ClipProperty.PositionX => t.LocalPosition.X,
            ClipProperty.PositionY => t.LocalPosition.Y,
            ClipProperty.PositionZ => t.LocalPosition.Z,
            ClipProperty.ScaleX => t.LocalScale.X,
            ClipProperty.ScaleY => t.LocalScale.Y,
            ClipProperty.ScaleZ => t.LocalScale.Z,
            ClipProperty.RotationX => SignedAngle(t.LocalEulerAngles.X),
            ClipProperty.RotationY => SignedAngle(t.LocalEulerAngles.Y),
            _ => SignedAngle(t.LocalEulerAngles.Z),
        };
    }

    /// <summary>
    /// Brings 330 degrees to -30, so mixing with a curve value of 30 passes through 0 instead of
    /// 180. Exactly 180 stays as it is.
    /// </summary>
    private static float SignedAngle(float degrees) => degrees > 180f ? degrees - 360f : degrees;

    // ---- parameters --------------------------------------------------------------------------

    public void SetTrigger(string name) => SetValue(StringToHash(name), name, 1f, AnimatorParameterType.Trigger);

    /// <summary>
    /// The overloads by id pass no name, so a warning shows the number instead; the ids come from
    /// StringToHash.
    /// </summary>
    public void SetTrigger(int id) => SetValue(id, null, 1f, AnimatorParameterType.Trigger);

    public void ResetTrigger(string name) => SetValue(StringToHash(name), name, 0f, AnimatorParameterType.Trigger);

    public void ResetTrigger(int id) => SetValue(id, null, 0f, AnimatorParameterType.Trigger);

    public void SetBool(string name, bool value) => SetValue(StringToHash(name), name, value ? 1f : 0f, AnimatorParameterType.Bool);

    public void SetBool(int id, bool value) => SetValue(id, null, value ? 1f : 0f, AnimatorParameterType.Bool);

    public void SetFloat(string name, float value) => SetValue(StringToHash(name), name, value, AnimatorParameterType.Float);

    public void SetFloat(int id, float value) => SetValue(id, null, value, AnimatorParameterType.Float);

    /// <summary>
    /// The value is stored as a float, which holds whole numbers exactly up to 16,777,216.
    /// </summary>
    public void SetInteger(string name, int value) => SetValue(StringToHash(name), name, value, AnimatorParameterType.Int);

    public void SetInteger(int id, int value) => SetValue(id, null, value, AnimatorParameterType.Int);

    public bool GetBool(string name) => GetValue(StringToHash(name), name, AnimatorParameterType.Bool) != 0f;

    public bool GetBool(int id) => GetValue(id, null, AnimatorParameterType.Bool) != 0f;

    public float GetFloat(string name) => GetValue(StringToHash(name), name, AnimatorParameterType.Float);

    public float GetFloat(int id) => GetValue(id, null, AnimatorParameterType.Float);

    /// <summary>
    /// The cast cuts towards zero: reading a float parameter that holds 2.7 gives 2.
    /// </summary>
    public int GetInteger(string name) => (int)GetValue(StringToHash(name), name, AnimatorParameterType.Int);

    public int GetInteger(int id) => (int)GetValue(id, null, AnimatorParameterType.Int);

    /// <summary>True while a trigger is set and not yet used by a transition.</summary>
    public bool IsTriggerSet(string name) => GetValue(StringToHash(name), name, AnimatorParameterType.Trigger) != 0f;

    private void SetValue(int id, string? name, float value, AnimatorParameterType type)
    {
        int i = ParameterIndex(id, name, type);
        if (i >= 0)
            m_values[i] = type == AnimatorParameterType.Int ? MathF.Round(value) : value;
    }

    private float GetValue(int id, string? name, AnimatorParameterType type)
    {
        int i = ParameterIndex(id, name, type);
        // A parameter that is missing or of the wrong type reads as 0, which GetBool and
        // IsTriggerSet turn into false.
        return i >= 0 ? m_values[i] : 0f;
    }

    /// <summary>
    /// Gives the parameter's place in m_values, or -1 after a warning when there is no controller,
    /// no such id, or a type that does not fit. Callers treat -1 as nothing to do.
    /// </summary>
    private int ParameterIndex(int id, string? name, AnimatorParameterType type)
    {
        if (m_controller == null)
        {
            WarnOnce("nocontroller", $"Animator on '{SafeObjectName()}' has no controller; parameter '{name ?? id.ToString(System.Globalization.CultureInfo.InvariantCulture)}' is ignored.");
            return -1;
        }
        int i = m_controller.ParameterIndex(id);
        if (i < 0)
        {
            WarnOnce("param:" + id.ToString(System.Globalization.CultureInfo.InvariantCulture), $"Animator on '{SafeObjectName()}': controller '{m_controller.Name}' has no parameter '{Label(id, name)}'; it is ignored.");
            return -1;
        }
        AnimatorParameterType actual = m_controller.Parameters[i].Type;
        // Floats and ints stand in for each other, so SetInteger may write to a float parameter.
        // Bools and triggers have to match exactly: SetBool on a trigger is refused.
        bool fits = actual == type || (type is AnimatorParameterType.Float or AnimatorParameterType.Int && actual is AnimatorParameterType.Float or AnimatorParameterType.Int);
        if (!fits)
        {
            WarnOnce("type:" + id.ToString(System.Globalization.CultureInfo.InvariantCulture), $"Animator on '{SafeObjectName()}': parameter '{Label(id, name)}' of controller '{m_controller.Name}' is a {actual.ToString().ToLowerInvariant()}, not a {type.ToString().ToLowerInvariant()}; it is ignored.");
            return -1;
        }
        return i;
    }

    // built only for a warning: a set or get by id allocates nothing
    private static string Label(int id, string? name) => name ?? "id " + id.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Parameters can still be set on a destroyed animator, so the warning must not depend on its
    /// name being readable.
    /// </summary>
    private string SafeObjectName() => IsAlive(this) ? Name : "(destroyed)";

    private static bool IsAlive(EngineObject o) => !o.m_destroyed;

    private void WarnOnce(string key, string message)
    {
        // Add returns false for a key already present, which makes the set both the test and the
        // record.
        if (!m_warned.Add(key))
            return;
        // The host's log is used while the animator has an owner and is alive; otherwise the
        // message goes to the static log.
        if (m_owner != null && IsAlive(this))
            Host.Log.Warning(message, this);
        else
            EngineLog.Warning(message, this);
    }

    // ---- playing -----------------------------------------------------------------------------

    /// <summary>
    /// Jumps to <paramref name="state"/> on <paramref name="layer"/> (-1: the first layer that has it)
    /// at <paramref name="normalizedTime"/> of its clip (0.99 shows the last frame of a non-looping
    /// clip), cutting any blend, and shows it at once. Events before that time do not fire. A faulted
    /// controller stays in its default state.
    /// </summary>
    public void Play(string state, int layer = -1, float normalizedTime = 0f) => Play(StringToHash(state), layer, normalizedTime, state);

    public void Play(int stateHash, int layer = -1, float normalizedTime = 0f) => Play(stateHash, layer, normalizedTime, null);

    /// <summary>
    /// Does the work for both public overloads. It changes the layer and samples at once, but fires
    /// no clip events itself; those wait for the next step.
    /// </summary>
    private void Play(int hash, int layer, float normalizedTime, string? name)
    {
        string label = name ?? "id " + hash.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (m_controller == null)
        {
            WarnOnce("nocontroller", $"Animator on '{SafeObjectName()}' has no controller; Play('{label}') is ignored.");
            return;
        }
        int stateIndex = -1;
        if (layer < 0)
        {
            for (int l = 0; l < m_layers.Length && stateIndex < 0; l++)
            {
                // The loop ends right after a hit, so layer is left at the index where the state
                // was found.
                stateIndex = m_controller.StateIndex(l, hash);
                layer = l;
            }
        }
        else if (layer < m_layers.Length)
        {
            stateIndex = m_controller.StateIndex(layer, hash);
        }
        if (stateIndex < 0)
        {
            WarnOnce("state:" + hash.ToString(System.Globalization.CultureInfo.InvariantCulture), $"Animator on '{SafeObjectName()}': controller '{m_controller.Name}' has no state '{label}'" + (layer >= 0 && layer < m_layers.Length ? "" : " on that layer") + "; Play is ignored.");
            return;
        }
        if (m_controller.IsFaulted && stateIndex != m_controller.Layers[layer].DefaultState)
        {
            WarnOnce("faulted", $"Animator on '{SafeObjectName()}': controller '{m_controller.Name}' has bad content and stays in its default state.");
            return;
        }
        // An animator not yet started first enters its default states, so the state left below
        // gets its exit hook after an enter hook and not without one.
        EnsureStarted();
        Layer ls = m_layers[layer];
        // Tells a Step or FireEvents further up the call stack, for instance when an event
        // receiver calls Play, that its view of this layer is out of date.
        ls.Epoch++;
        if (ls.Previous >= 0)
        {
            int prev = ls.Previous;
            // Cleared before the hook runs, so a behaviour that asks from its exit hook finds the
            // blend already over.
            ls.Previous = -1;
            RunHooks(layer, prev, ls.PrevTime, Hook.Exit);
        }
        // Playing the state the layer is already in runs neither exit nor enter; it just moves the
        // time.
        if (ls.Current != stateIndex)
        {
            int old = ls.Current;
            RunHooks(layer, old, ls.Time, Hook.Exit);
            ls.Current = stateIndex;
            ls.Time = 0f;
            RunHooks(layer, stateIndex, 0f, Hook.Enter);
        }
        float length = ClipLength(layer, stateIndex);
        if (!float.IsFinite(normalizedTime) || normalizedTime < 0f)
            normalizedTime = 0f;
        // The time is kept unwrapped while the phase is wrapped: 1.25 on a looping clip of 2
        // seconds gives a Time of 2.5 and a Phase of 0.5.
        ls.Time = normalizedTime * length;
        ls.Phase = ClipTime(m_controller.Layers[layer].States[stateIndex].Clip, ls.Time);
        // From the start, -1 lets events at time 0 fire on the next step. From a later point the
        // window opens after that time, so an event exactly there is passed over too.
        ls.EventFrom = normalizedTime <= 0f ? -1f : ls.Time;
        Sample();
    }

    /// <summary>Advances by <paramref name="seconds"/> now (state changes, events and values included).</summary>
    public void Update(float seconds)
    {
        if (m_controller == null)
            return;
        EnsureStarted();
        // Negative, NaN and infinite seconds count as 0; the step still checks transitions and
        // writes values.
        Step(float.IsFinite(seconds) && seconds > 0f ? seconds : 0f);
    }

    internal void FrameStep(float seconds)
    {
        if (m_controller == null)
            return;
        if (!m_playing)
        {
            // The first frame's seconds are dropped, so the default states are shown at time 0,
            // and events at time 0 still fire.
            EnsureStarted();
            Step(0f);
            return;
        }
        Step(seconds);
    }

    private void EnsureStarted()
    {
        if (m_playing || m_controller == null)
            return;
        // Set before the hooks run, so that a behaviour calling Play or Update from its enter hook
        // does not enter the default states a second time.
        m_playing = true;
        for (int l = 0; l < m_layers.Length; l++)
            RunHooks(l, m_layers[l].Current, 0f, Hook.Enter);
    }

    /// <summary>
    /// Needs a bound controller and a started animator. A dt of 0 is valid: time stands still, but
    /// transitions are tried and values written.
    /// </summary>
    private void Step(float dt)
    {
        AnimatorController controller = m_controller!;
        ControllerBindings bindings = m_bindings!;
        for (int l = 0; l < m_layers.Length; l++)
        {
            Layer ls = m_layers[l];
            // Remembered before foreign code can run; a different number later means that Play or
            // a transition took over the layer.
            int epoch = ls.Epoch;
            AnimatorState[] states = bindings.States[l];

            // the state it is in
            AnimatorState state = states[ls.Current];
            float from = ls.EventFrom;
            // With a dt of 0.1, a state speed of 2 and an animator speed of 0.5, the state moves
            // on by 0.1 seconds.
            float advance = dt * state.Speed * m_speed;
            float to = ls.Time + advance;
            // Time, window and phase are stored before the events fire, so a receiver that asks
            // the animator sees the new time, and a Play it makes is not overwritten.
            ls.Time = to;
            ls.EventFrom = to;
            ls.Phase = AdvancePhase(state.Clip, ls.Phase, to, advance);
            if (state.Clip is { EventArray.Length: > 0 })
            {
                FireEvents(state.Clip, from, to, ls, epoch);
                // A receiver called Play or changed the controller, so state, from and to no
                // longer describe this layer; the rest of its step is dropped.
                if (ls.Epoch != epoch || m_controller != controller)
                    continue;
            }

            if (ls.Previous >= 0)
            {
                AnimatorState prev = states[ls.Previous];
                // The state being left keeps its own window and goes on firing its events during
                // the blend, after those of the state being entered.
                float pfrom = ls.PrevEventFrom;
                float padvance = dt * prev.Speed * m_speed;
                float pto = ls.PrevTime + padvance;
                ls.PrevTime = pto;
                ls.PrevEventFrom = pto;
                ls.PrevPhase = AdvancePhase(prev.Clip, ls.PrevPhase, pto, padvance);
                FireEvents(prev.Clip, pfrom, pto, ls, epoch);
                if (ls.Epoch != epoch || m_controller != controller)
                    continue;
                // Blend time runs on dt alone; neither the states' speeds nor the animator's speed
                // shorten or stretch it.
                ls.BlendElapsed += dt;
                if (ls.BlendElapsed >= ls.BlendDuration)
                {
                    int left = ls.Previous;
                    // Cleared before the exit hook, so a Play made from that hook does not run the
                    // same exit again.
                    ls.Previous = -1;
                    RunHooks(l, left, ls.PrevTime, Hook.Exit);
                    if (ls.Epoch != epoch || m_controller != controller)
                        continue;
                }
            }
            else if (!controller.IsFaulted)
            {
                // Reached when the layer was not blending at this point, so a running blend is not
                // interrupted by another transition. The array's order is the order of preference.
                ControllerBindings.Transition[] outgoing = bindings.Outgoing[l][ls.Current];
                if (outgoing.Length > 0 && TryTransition(l, ls, outgoing, state.Clip, from, to))
                {
                    // Hooks run by the transition may have bound another controller; then there is
                    // nothing of this one left to step or to sample.
                    if (m_controller != controller)
                        return;
                    // The step that starts a transition runs no update hooks for the layer; they
                    // begin with the next step.
                    continue;
                }
            }
            if (ls.Epoch == epoch && ls.HasBehaviours)
            {
                RunHooks(l, ls.Current, ls.Time, Hook.Update);
                if (ls.Previous >= 0)
                    RunHooks(l, ls.Previous, ls.PrevTime, Hook.Update);
            }
        }
        // After a change of controller the layers belong to the new one, which shows its values on
        // its own first step.
        if (m_controller == controller)
            Sample();
    }

    /// <summary>
    /// Starts the first transition whose exit time and conditions both hold, and returns whether
    /// one was started.
    /// </summary>
    private bool TryTransition(int l, Layer ls, ControllerBindings.Transition[] transitions, AnimationClip? clip, float from, float to)
    {
        for (int i = 0; i < transitions.Length; i++)
        {
            ControllerBindings.Transition t = transitions[i];
            if (t.HasExitTime)
            {
                // A state without a clip has length 0, which Normalised reports as 1, so an exit
                // time of up to 1 counts as reached at once.
                float length = clip?.Length ?? 0f;
                if (!ExitReached(Normalised(from, length), Normalised(to, length), t.ExitTime, clip?.Loop ?? false))
                    continue;
            }
            if (!ConditionsHold(t.Conditions))
                continue;
            // Triggers are reset once the whole transition is known to go ahead; one that failed
            // on another condition leaves them set for later.
            for (int c = 0; c < t.Conditions.Length; c++)
            {
                if (t.UsesTrigger[c])
                    m_values[t.Conditions[c].Parameter] = 0f;
            }
            Begin(l, ls, t.To, t.Duration);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Takes times in clip lengths, before and after the step.
    /// </summary>
    private static bool ExitReached(float nFrom, float nTo, float exitTime, bool loop)
    {
        // In a loop the exit point comes round once per pass and holds just for the step that
        // crosses it. With 0.75, going from 1.7 to 1.8 moves the floor from 0 to 1 and passes,
        // while 1.8 to 1.9 does not.
        if (loop && exitTime < 1f)
            return nTo >= exitTime && MathF.Floor(nTo - exitTime) > MathF.Floor(nFrom - exitTime);
        // Held clips, and exit times from 1 upwards, stay reached from then on, so the transition
        // can still be taken later when its conditions come true.
        return nTo >= exitTime;
    }

    /// <summary>
    /// The conditions are joined by and; an empty list holds, which lets a transition depend on its
    /// exit time alone.
    /// </summary>
    private bool ConditionsHold(AnimatorCondition[] conditions)
    {
        for (int i = 0; i < conditions.Length; i++)
        {
            AnimatorCondition c = conditions[i];
            float v = m_values[c.Parameter];
            bool ok = c.Mode switch
            {
                ConditionMode.If => v != 0f,
                ConditionMode.IfNot => v == 0f,
                ConditionMode.Greater => v > c.Threshold,
                ConditionMode.Less => v < c.Threshold,
                ConditionMode.Equals => v == c.Threshold,
                _ => v != c.Threshold,
            };
            if (!ok)
                return false;
        }
        return true;
    }

    /// <summary>
    /// Enters the target at time 0, at once or through a blend. Time left over from the step is not
    /// carried into the new state.
    /// </summary>
    private void Begin(int l, Layer ls, int to, float duration)
    {
        ls.Epoch++;
        int old = ls.Current;
        if (duration <= 0f)
        {
            // Without a blend the old state's exit hook runs while Current still names it, and the
            // enter hook after the switch.
            RunHooks(l, old, ls.Time, Hook.Exit);
            ls.Current = to;
            ls.Time = 0f;
            ls.Phase = 0f;
            ls.EventFrom = -1f;
            RunHooks(l, to, 0f, Hook.Enter);
            return;
        }
        // The old state's clock, phase and event window move to the Prev fields before they are
        // reset, so its clip plays on without a jump during the blend.
        ls.Previous = old;
        ls.PrevTime = ls.Time;
        ls.PrevPhase = ls.Phase;
        ls.PrevEventFrom = ls.EventFrom;
        ls.Current = to;
        ls.Time = 0f;
        ls.Phase = 0f;
        ls.EventFrom = -1f;
        ls.BlendElapsed = 0f;
        ls.BlendDuration = duration;
        RunHooks(l, to, 0f, Hook.Enter);
    }

    private float ClipLength(int layer, int state) => m_controller!.Layers[layer].States[state].Clip?.Length ?? 0f;

    private static float Normalised(float time, float length)
    {
        if (length > 0f)
            return time / length;
        // Something without length counts as finished as soon as it is entered; the -1 that marks
        // a fresh event window gives 0.
        return time >= 0f ? 1f : 0f;
    }

    // ---- events and hooks --------------------------------------------------------------------

    private void FireEvents(AnimationClip? clip, float from, float to, Layer ls, int epoch)
    {
        // Also covers a held clock, where from equals to: with no time passed no event is due.
        if (clip == null || clip.EventArray.Length == 0 || !(to > from))
            return;
        AnimationEvent[] events = clip.EventArray;
        float length = clip.Length;
        if (!clip.Loop || length <= 0f)
        {
            for (int i = 0; i < events.Length; i++)
            {
                float t = events[i].Time;
                // The window leaves out its start and takes in its end. Steps from 0.1 to 0.2 and
                // from 0.2 to 0.3 thus fire an event at 0.2 once, in the first.
                if (from < t && t <= to)
                {
                    Fire(events[i]);
                    if (ls.Epoch != epoch)
                        return;
                }
            }
            return;
        }
        // The -1 of a fresh window would give pass -1, so it is read as pass 0.
        long firstPass = from < 0f ? 0 : (long)MathF.Floor(from / length);
        long lastPass = (long)MathF.Floor(to / length);
        // a huge step on a very short loop: keep the latest passes
        if (lastPass - firstPass > 1000)
            firstPass = lastPass - 1000;
        for (long pass = firstPass; pass <= lastPass; pass++)
        {
            // Puts the events of this pass on the unwrapped clock. For a clip of 1 second and a
            // step from 0.9 to 1.1, an event at 0.95 fires in pass 0 and then one at 0.05 in pass
            // 1, as 1.05.
            float passStart = pass * length;
            for (int i = 0; i < events.Length; i++)
            {
                float t = passStart + events[i].Time;
                if (from < t && t <= to)
                {
                    Fire(events[i]);
                    if (ls.Epoch != epoch)
                        return;
                }
            }
        }
    }

    /// <summary>
    /// Calls the EventFired subscribers and then the named methods. Exceptions are logged and go no
    /// further, so a faulty receiver does not stop the animation step.
    /// </summary>
    private void Fire(AnimationEvent e)
    {
        try
        {
            EventFired?.Invoke(e);
        }
        catch (Exception ex)
        {
            Host.Log.Exception(ex, this);
        }
        Action<AnimationEvent>[] receivers = Receivers(e.FunctionName);
        // A subscriber to EventFired counts as handling the event, so the missing method is
        // reported only when nobody listens in either way.
        if (receivers.Length == 0 && EventFired == null)
            WarnOnce("event:" + e.FunctionName, $"Animator on '{Name}': no component of the object has a method '{e.FunctionName}' for the clip event.");
        for (int i = 0; i < receivers.Length; i++)
        {
            // The try sits inside the loop, so one receiver that throws does not keep the next
            // from being called.
            try
            {
                receivers[i](e);
            }
            catch (Exception ex)
            {
                Host.Log.Exception(ex, this);
            }
        }
    }

    private Action<AnimationEvent>[] Receivers(string function)
    {
        m_receivers ??= new Dictionary<string, Action<AnimationEvent>[]>(StringComparer.Ordinal);
        // Empty results are kept as well, so a name without receivers is not searched for again. A
        // component added later is found once the animator has been enabled anew.
        if (m_receivers.TryGetValue(function, out Action<AnimationEvent>[]? found))
            return found;
        var list = new List<Action<AnimationEvent>>();
        foreach (Component component in SceneObject.Components)
        {
            // Animators are left out, so an event named Update or Play does not drive an animator
            // from inside its own step.
            if (component is Animator)
                continue;
            Action<AnimationEvent>? r = MakeReceiver(component, function);
            if (r != null)
                list.Add(r);
        }
        found = list.ToArray();
        m_receivers[function] = found;
        return found;
    }

    private static Action<AnimationEvent>? MakeReceiver(Component component, string function)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        // Walks from the component's own type up to, but not including, Component. Together with
        // DeclaredOnly this also finds private methods of base classes, and the most derived match
        // wins.
        for (Type? type = component.GetType(); type != null && type != typeof(Component); type = type.BaseType)
        {
            foreach (MethodInfo m in type.GetMethods(flags))
            {
                // The method must return nothing and take no argument or one of the four kinds
                // below; otherwise the search goes on. If several overloads fit, the first one
                // reflection lists is taken, so keep to one per name.
                if (m.Name != function || m.ReturnType != typeof(void) || m.IsGenericMethodDefinition)
                    continue;
                ParameterInfo[] ps = m.GetParameters();
                if (ps.Length == 0)
                {
                    // Binding a delegate once keeps reflection out of the later calls; the lambda
                    // then drops the event or picks the field the method asks for.
                    Action a = m.CreateDelegate<Action>(component);
                    return _ => a();
                }
                if (ps.Length != 1)
                    continue;
                Type p = ps[0].ParameterType;
                if (p == typeof(string))
                {
                    Action<string> a = m.CreateDelegate<Action<string>>(component);
                    return e => a(e.StringParameter);
                }
                if (p == typeof(float))
                {
                    Action<float> a = m.CreateDelegate<Action<float>>(component);
                    return e => a(e.FloatParameter);
                }
                if (p == typeof(int))
                {
                    Action<int> a = m.CreateDelegate<Action<int>>(component);
                    return e => a(e.IntParameter);
                }
                if (p == typeof(AnimationEvent))
                    return m.CreateDelegate<Action<AnimationEvent>>(component);
            }
        }
        return null;
    }

    private enum Hook
    {
        Enter,
        Update,
        Exit,
    }

    /// <summary>
    /// Takes the state and time as arguments because callers run it for the state being left as
    /// well as for the one being entered.
    /// </summary>
    private void RunHooks(int layer, int state, float time, Hook hook)
    {
        List<StateBehaviour> list = m_layers[layer].Behaviours[state];
        if (list.Count == 0)
            return;
        // Built once before the loop, so the behaviours get the same snapshot even if one of them
        // changes the animator.
        AnimatorStateInfo info = Info(layer, state, time);
        // Counting by index lets a hook add a behaviour to this list without breaking the loop;
        // the new one is then called in the same pass.
        for (int i = 0; i < list.Count; i++)
        {
            try
            {
                switch (hook)
                {
                    case Hook.Enter:
                        list[i].OnStateEnter(this, info, layer);
                        break;
                    case Hook.Update:
                        list[i].OnStateUpdate(this, info, layer);
                        break;
                    default:
                        list[i].OnStateExit(this, info, layer);
                        break;
                }
            }
            catch (Exception e)
            {
                Host.Log.Exception(e, this);
            }
        }
    }

    /// <summary>Attaches a behaviour in code to a state (after those its controller names).</summary>
    public void AddBehaviour(string state, StateBehaviour behaviour, int layer = 0)
    {
        ArgumentNullException.ThrowIfNull(behaviour);
        if (m_controller == null || (uint)layer >= (uint)m_layers.Length)
            throw new InvalidOperationException("The animator has no controller, or no such layer, to attach a behaviour to.");
        int index = m_controller.StateIndex(layer, StringToHash(state));
        if (index < 0)
            throw new ArgumentException($"Controller '{m_controller.Name}' has no state '{state}' on layer {layer}.", nameof(state));
        // The list belongs to the current binding. Setting a controller builds new lists, so
        // behaviours added in code have to be attached again. If the state is already active, no
        // enter hook is run for the newcomer.
        m_layers[layer].Behaviours[index].Add(behaviour);
        m_layers[layer].HasBehaviours = true;
    }

    /// <summary>The first behaviour of type <typeparamref name="T"/> on any state, or null.</summary>
    public T? GetBehaviour<T>() where T : StateBehaviour
    {
        // Searches layer by layer and state by state in the controller's order; within a state,
        // behaviours named by the controller come before added ones.
        foreach (Layer l in m_layers)
        {
            foreach (List<StateBehaviour> list in l.Behaviours)
            {
                foreach (StateBehaviour b in list)
                {
                    if (b is T t)
                        return t;
                }
            }
        }
        return null;
    }

    // ---- what is playing ---------------------------------------------------------------------

    private AnimatorStateInfo Info(int layer, int state, float time)
    {
        AnimatorState s = m_controller!.Layers[layer].States[state];
        float length = s.Clip?.Length ?? 0f;
        return new AnimatorStateInfo(s.Name, s.NameHash, layer, Normalised(time, length), length, s.Speed * m_speed, s.Clip?.Loop ?? false);
    }

    /// <summary>The layer's current state (during a blend, the one it leaves). Without a controller, a default value.</summary>
    public AnimatorStateInfo GetCurrentStateInfo(int layer = 0)
    {
        // The cast turns a negative index into a huge number, so one comparison rejects both ends
        // of the range.
        if (m_controller == null || (uint)layer >= (uint)m_layers.Length)
            return default;
        Layer ls = m_layers[layer];
        // Swaps the inner naming for the public one: while blending, the state being left is what
        // callers know as current.
        return ls.Previous >= 0 ? Info(layer, ls.Previous, ls.PrevTime) : Info(layer, ls.Current, ls.Time);
    }

    /// <summary>The state a blend goes to, or a default value (null name) when not blending.</summary>
    public AnimatorStateInfo GetNextStateInfo(int layer = 0)
    {
        if (m_controller == null || (uint)layer >= (uint)m_layers.Length || m_layers[layer].Previous < 0)
            return default;
        Layer ls = m_layers[layer];
        return Info(layer, ls.Current, ls.Time);
    }

    public bool IsInTransition(int layer = 0) => m_controller != null && (uint)layer < (uint)m_layers.Length && m_layers[layer].Previous >= 0;

    /// <summary>The name of layer 0's current state (null without a controller).</summary>
    public string? CurrentStateName => m_controller == null ? null : GetCurrentStateInfo(0).Name;

    /// <summary>True when the layer's current state has this name.</summary>
    public bool IsInState(string name, int layer = 0) => GetCurrentStateInfo(layer).IsName(name);

    /// <summary>The clips playing on the layer, the dominant one first (two while blending, none
    /// for a state without clip). The list is reused: read it before the next call.</summary>
    public IReadOnlyList<AnimatorClipInfo> GetCurrentClips(int layer = 0)
    {
        if (m_controller == null || (uint)layer >= (uint)m_layers.Length)
            return System.Array.Empty<AnimatorClipInfo>();
        Layer ls = m_layers[layer];
        List<AnimatorClipInfo> clips = ls.Clips;
        clips.Clear();
        AnimatorLayer data = m_controller.Layers[layer];
        AnimationClip? cur = data.States[ls.Current].Clip;
        // The entered state's share. At 0.1 seconds into a blend of 0.4 it is 0.25, and the left
        // clip is listed first with 0.75.
        float w = BlendWeight(ls);
        if (ls.Previous < 0)
        {
            if (cur != null)
                clips.Add(new AnimatorClipInfo(cur, 1f, Normalised(ls.Time, cur.Length)));
            return clips;
        }
        AnimationClip? prev = data.States[ls.Previous].Clip;
        var a = cur == null ? (AnimatorClipInfo?)null : new AnimatorClipInfo(cur, w, Normalised(ls.Time, cur.Length));
        var b = prev == null ? (AnimatorClipInfo?)null : new AnimatorClipInfo(prev, 1f - w, Normalised(ls.PrevTime, prev.Length));
        // The test is strict, so at equal weights the clip being left stays first. If one side has
        // no clip, the other is listed alone with its own weight, and the weights then do not add
        // up to 1.
        if (a is AnimatorClipInfo ca && (b is not AnimatorClipInfo cb0 || ca.Weight > cb0.Weight))
        {
            clips.Add(ca);
            if (b is AnimatorClipInfo cb)
                clips.Add(cb);
        }
        else
        {
            if (b is AnimatorClipInfo cb)
                clips.Add(cb);
            if (a is AnimatorClipInfo ca2)
                clips.Add(ca2);
        }
        return clips;
    }

    /// <summary>The dominant clip on layer 0, or null.</summary>
    public AnimationClip? CurrentClip
    {
        get
        {
            // Goes through GetCurrentClips and so refills the reused list of layer 0, including
            // one a caller still holds.
            IReadOnlyList<AnimatorClipInfo> clips = GetCurrentClips(0);
            return clips.Count > 0 ? clips[0].Clip : null;
        }
    }

    /// <summary>Time in the dominant clip's state over the clip's length on layer 0: past 1 while
    /// looping, at least 1 once a non-looping clip ended; 0 without a clip.</summary>
    public float CurrentClipNormalizedTime
    {
        get
        {
            IReadOnlyList<AnimatorClipInfo> clips = GetCurrentClips(0);
            return clips.Count > 0 ? clips[0].NormalizedTime : 0f;
        }
    }

    public float GetLayerWeight(int layer) => (uint)layer < (uint)m_layers.Length ? m_layers[layer].Weight : 0f;

    /// <summary>Sets a layer's weight (0 to 1; layer 0 always counts fully).</summary>
    public void SetLayerWeight(int layer, float weight)
    {
        // NaN and infinity become 0, and an unknown layer is ignored. Layer 0 may store another
        // weight here, but Sample and WriteSprites do not use it.
        if ((uint)layer < (uint)m_layers.Length)
            m_layers[layer].Weight = Math.Clamp(float.IsFinite(weight) ? weight : 0f, 0f, 1f);
    }

    /// <summary>
    /// 1 means the entered state alone. The clamp covers a time past the blend's end, and the last
    /// branch avoids dividing by a duration of 0.
    /// </summary>
    private static float BlendWeight(Layer ls) =>
        ls.Previous < 0 ? 1f : ls.BlendDuration > 0f ? Math.Clamp(ls.BlendElapsed / ls.BlendDuration, 0f, 1f) : 1f;

    // ---- writing values ----------------------------------------------------------------------

    /// <summary>The clip time after a step of <paramref name="advance"/> seconds that took the time
    /// in state to <paramref name="time"/>: a loop wraps by subtraction, a held clip stops at its end.</summary>
    private static float AdvancePhase(AnimationClip? clip, float phase, float time, float advance)
    {
        // Written as a negated comparison so that a NaN length also ends here.
        if (clip == null || !(clip.Length > 0f))
            return 0f;
        float length = clip.Length;
        // A held clip needs no running phase; the total time, cut off at the length, is the
        // answer.
        if (!clip.Loop)
            return time < length ? time : length;
        phase += advance;
        // One subtraction covers the usual step: length 1, phase 0.9 and advance 0.3 give 1.2 and
        // then 0.2.
        if (phase >= length)
        {
            phase -= length;
            // A step longer than the clip leaves the phase outside after one subtraction, so it is
            // worked out from the total time instead.
            if (phase >= length || phase < 0f)
                phase = ClipTime(clip, time);
        }
        return phase;
    }

    /// <summary>
    /// Maps the total time in a state to a time inside the clip from scratch. Play, WriteSprites
    /// and long steps use it, while AdvancePhase does the same job step by step.
    /// </summary>
    private static float ClipTime(AnimationClip? clip, float time)
    {
        if (clip == null)
            return 0f;
        float length = clip.Length;
        if (length <= 0f)
            return 0f;
        if (clip.Loop)
        {
            if (time < length && time >= 0f)
                return time;
            float t = time - MathF.Floor(time / length) * length;
            // Rounding in the line above can land on the length itself, which would show the end
            // of the loop instead of its start.
            return t < length ? t : 0f;
        }
        return time < length ? time : length;
    }

    /// <summary>
    /// Works out the channel values from the layers' present phases and writes them. It moves no
    /// time, so Play can call it directly.
    /// </summary>
    private void Sample()
    {
        ControllerBindings bindings = m_bindings!;
        AnimatorController controller = m_controller!;
        float[] values = m_channelValues;
        float[] rest = m_restValues;
        // A short cut for the common case; it gives what the general path below would give for a
        // single layer at full weight without a blend.
        if (m_layers.Length == 1 && m_layers[0].Previous < 0)
        {
            // one layer in one state: its curves, else the values to go back to
            Layer only = m_layers[0];
            AnimationCurve?[] curves = bindings.Curves[0][only.Current];
            float time = only.Phase;
            for (int ch = 0; ch < values.Length && ch < curves.Length && ch < rest.Length; ch++)
                values[ch] = curves[ch] is AnimationCurve c ? c.Evaluate(time) : rest[ch];
            WriteChannels(values);
            if (m_spriteSlots.Length > 0)
                WriteSprites(bindings, controller);
            return;
        }
        // The rest values are the bottom of the stack; each layer that counts is then laid over
        // what has been gathered so far.
        for (int i = 0; i < values.Length && i < rest.Length; i++)
            values[i] = rest[i];
        for (int l = 0; l < m_layers.Length; l++)
        {
            Layer ls = m_layers[l];
            float lw = l == 0 ? 1f : ls.Weight;
            if (lw <= 0f)
                continue;
            AnimatorState[] states = bindings.States[l];
            AnimationCurve?[] cur = bindings.Curves[l][ls.Current];
            float tc = ls.Phase;
            AnimationCurve?[]? prev = ls.Previous >= 0 ? bindings.Curves[l][ls.Previous] : null;
            float tp = ls.PrevPhase;
            float w = BlendWeight(ls);
            for (int ch = 0; ch < values.Length; ch++)
            {
                AnimationCurve? cc = cur[ch];
                AnimationCurve? pc = prev?[ch];
                // The layer says nothing about this channel, so the value from below passes
                // through even at full weight.
                if (cc == null && pc == null)
                    continue;
                float below = values[ch];
                float v = cc != null ? cc.Evaluate(tc) : below;
                if (prev != null)
                {
                    // A side of the blend without a curve stands for the value from below, so a
                    // property driven by one state alone fades in or out instead of jumping.
                    float pv = pc != null ? pc.Evaluate(tp) : below;
                    v = pv + (v - pv) * w;
                }
                // Mixes by layer weight: below 2, this layer 6 and weight 0.25 give 3. At full
                // weight the value is taken as it is, without rounding from the mix.
                values[ch] = lw >= 1f ? v : below + (v - below) * lw;
            }
        }
        WriteChannels(values);
        if (m_spriteSlots.Length > 0)
            WriteSprites(bindings, controller);
    }

    private void WriteChannels(float[] values)
    {
        for (int s = 0; s < m_slots.Length; s++)
        {
            ref Slot slot = ref m_slots[s];
            Transform? t = slot.Transform;
            // Children can be destroyed after the binding, so this is checked on each write and
            // the slot is passed over.
            if (t == null || t.m_owner == null || t.m_owner.m_destroyed)
                continue;
            ref ChannelMap map = ref slot.Map;
            if (slot.HasPosition)
            {
                // The vector is read first and written back whole, so a component that no channel
                // drives keeps the value other code gave it.
                Vector3 pos = t.LocalPosition;
                Set(ref pos.X, values, map[(int)ClipProperty.PositionX]);
                Set(ref pos.Y, values, map[(int)ClipProperty.PositionY]);
                Set(ref pos.Z, values, map[(int)ClipProperty.PositionZ]);
                t.LocalPosition = pos;
            }
            if (slot.HasScale)
            {
                Vector3 scale = t.LocalScale;
                Set(ref scale.X, values, map[(int)ClipProperty.ScaleX]);
                Set(ref scale.Y, values, map[(int)ClipProperty.ScaleY]);
                Set(ref scale.Z, values, map[(int)ClipProperty.ScaleZ]);
                t.LocalScale = scale;
            }
            if (slot.HasRotation)
            {
                // a turn about Z alone (the usual 2D case) needs no angle read-back
                Quaternion q = t.LocalRotation;
                Vector3 euler = q.X == 0f && q.Y == 0f ? Vector3.Zero : t.LocalEulerAngles;
                Set(ref euler.X, values, map[(int)ClipProperty.RotationX]);
                Set(ref euler.Y, values, map[(int)ClipProperty.RotationY]);
                Set(ref euler.Z, values, map[(int)ClipProperty.RotationZ]);
                t.LocalEulerAngles = euler;
            }
            // The renderer can be destroyed while its object lives on, so it is checked apart from
            // the transform.
            if (slot.HasColour && slot.Renderer is SpriteRenderer renderer && !renderer.m_destroyed)
            {
                Color colour = renderer.Color;
                Set(ref colour.R, values, map[(int)ClipProperty.ColorR]);
                Set(ref colour.G, values, map[(int)ClipProperty.ColorG]);
                Set(ref colour.B, values, map[(int)ClipProperty.ColorB]);
                Set(ref colour.A, values, map[(int)ClipProperty.ColorA]);
                renderer.Color = colour;
            }
        }
    }

    private static void Set(ref float target, float[] values, int channel)
    {
        // A channel of -1 marks a property that no clip of the controller drives; the target then
        // stays as read.
        if (channel >= 0)
            target = values[channel];
    }

    /// <summary>
    /// Sprites cannot be mixed, so one name is chosen per renderer: that of the highest layer that
    /// counts and has a track for it.
    /// </summary>
    private void WriteSprites(ControllerBindings bindings, AnimatorController controller)
    {
        for (int sp = 0; sp < m_spriteSlots.Length; sp++)
        {
            SpriteRenderer? renderer = m_spriteSlots[sp].Renderer;
            if (renderer == null || renderer.m_destroyed)
                continue;
            string? chosen = null;
            for (int l = 0; l < m_layers.Length; l++)
            {
                Layer ls = m_layers[l];
                if (l > 0 && ls.Weight <= 0f)
                    continue;
                // The picture changes over at the middle of the blend; from a weight of 0.5 on,
                // the entered state's track is used.
                bool previousDominates = ls.Previous >= 0 && BlendWeight(ls) < 0.5f;
                int state = previousDominates ? ls.Previous : ls.Current;
                SpriteTrack? track = bindings.Sprites[l][state][sp];
                if (track == null)
                    continue;
                float time = ClipTime(controller.Layers[l].States[state].Clip, previousDominates ? ls.PrevTime : ls.Time);
                IReadOnlyList<SpriteKey> keys = track.Keys;
                // The first key's sprite also stands for times before that key, and its time is
                // not looked at. Tracks need at least one key, in order of time.
                string name = keys[0].SpriteName;
                // Stops at the first key still to come, so the last one reached gives the name:
                // with keys at 0, 0.1 and 0.2, time 0.15 shows the second.
                for (int k = 1; k < keys.Count && keys[k].Time <= time; k++)
                    name = keys[k].SpriteName;
                chosen = name;
            }
            // Without a track the renderer keeps its sprite; sprites have no rest value to go back
            // to. With an unchanged name, a sprite set by other code stays until the track moves
            // to another name.
            if (chosen == null || ReferenceEquals(chosen, m_spriteSlots[sp].Shown))
                continue;
            // Noted before the lookup, so a name that yields no sprite is not looked up again on
            // each step; the renderer then keeps what it shows.
            m_spriteSlots[sp].Shown = chosen;
            Sprite? sprite = (m_system ??= AnimatorSystem.For(Host)).Sprite(chosen);
            if (sprite != null)
                renderer.Sprite = sprite;
        }
    }
}
