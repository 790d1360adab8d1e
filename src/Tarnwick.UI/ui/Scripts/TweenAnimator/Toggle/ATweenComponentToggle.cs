using Engine.Rendering;
using Engine.Scenes;
using Engine.Tweening;
using Tarnwick.Core.Collections;

namespace Tarnwick.UI.TweenAnimator.Toggle;

/// <summary>
/// Switches the objects it lists on or off when its phase reaches it; takes no time. Each listed
/// object is bound so that the animator's reset restores its state from the animator's creation.
/// </summary>
internal abstract class ATweenComponentToggle<T> : ATweenTransitionBase where T : EngineObject
{
    public const string ENABLED = "Enabled";

    public SerializableDictionary<T, bool> m_toggleSet = new();

    /// <summary>Empty only without pairs; pairs whose object is missing still count.</summary>
    public override bool IsEmpty => m_toggleSet.Count == 0;

    public override float Duration() => 0f;

    protected abstract bool ReadState(T target);

    protected abstract void WriteState(T target, bool state);

    public override void IntialisePropertyBindings(TweenPropertyHandler handler)
    {
        foreach (KeyValuePair<T, bool> pair in m_toggleSet)
        {
            T target = pair.Key;
            if (!target.IsAlive())
                continue;
            handler.RegisterToggleProperty(target, ENABLED, ReadState(target), state => Write(target, state));
        }
    }

    public override void ApplyTweens(Sequence sequence, float position, TweenPropertyHandler handler)
    {
        foreach (KeyValuePair<T, bool> pair in m_toggleSet)
        {
            T target = pair.Key;
            bool state = pair.Value;
            if (!target.IsAlive())
                continue;
            sequence.InsertCallback(position, () => Write(target, state));
        }
    }

    // An object destroyed after the phase was built is left alone.
    private void Write(T target, bool state)
    {
        if (target.IsAlive())
            WriteState(target, state);
    }
}

/// <summary>Switches components' enabled flags.</summary>
internal sealed class TweenComponentToggle : ATweenComponentToggle<Component>
{
    protected override bool ReadState(Component target) => target.Enabled;

    protected override void WriteState(Component target, bool state) => target.Enabled = state;
}

/// <summary>Switches sprite renderers' enabled flags.</summary>
internal sealed class TweenRendererToggle : ATweenComponentToggle<SpriteRenderer>
{
    protected override bool ReadState(SpriteRenderer target) => target.Enabled;

    protected override void WriteState(SpriteRenderer target, bool state) => target.Enabled = state;
}

/// <summary>Switches scene objects' own active flags.</summary>
internal sealed class TweenSceneObjectToggle : ATweenComponentToggle<SceneObject>
{
    protected override bool ReadState(SceneObject target) => target.ActiveSelf;

    protected override void WriteState(SceneObject target, bool state) => target.SetActive(state);
}
