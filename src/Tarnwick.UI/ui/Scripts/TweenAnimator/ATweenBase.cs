using Engine.Scenes;
using Engine.Tweening;
using Engine.UI;

namespace Tarnwick.UI.TweenAnimator;

/// <summary>One item of an animator layer: a transition, a toggle, a delay or an event.</summary>
internal abstract class ATweenBase
{
    /// <summary>An empty item contributes nothing and is skipped when phases are bound and built.</summary>
    public virtual bool IsEmpty => false;

    /// <summary>The time the item occupies in its layer, in seconds.</summary>
    public abstract float Duration();

    /// <summary>Registers the properties the item animates with the animator's handler.</summary>
    public virtual void IntialisePropertyBindings(TweenPropertyHandler handler) { }

    /// <summary>Inserts the item's tweens or callbacks into <paramref name="sequence"/> at <paramref name="position"/> seconds.</summary>
    public abstract void ApplyTweens(Sequence sequence, float position, TweenPropertyHandler handler);

    /// <summary>Resolves authored listeners the item holds against the animator's object.</summary>
    internal virtual void ResolveAuthored(SceneObject root) { }
}

/// <summary>The common base of transitions and toggles; empty until a subclass says otherwise.</summary>
internal abstract class ATweenTransitionBase : ATweenBase
{
    public override bool IsEmpty => true;
}

/// <summary>Only takes time.</summary>
internal sealed class TweenDelay : ATweenBase
{
    public float m_duration;

    public TweenDelay() { }

    public TweenDelay(float duration) => m_duration = duration;

    public override float Duration() => m_duration;

    public override void ApplyTweens(Sequence sequence, float position, TweenPropertyHandler handler) { }
}

/// <summary>Calls its authored listeners when the playhead reaches it.</summary>
internal sealed class TweenEvent : ATweenBase
{
    public UIEvent m_onTrigger = new();

    /// <summary>Empty without authored listeners (run-time ones do not count).</summary>
    public override bool IsEmpty => m_onTrigger.AuthoredCount == 0;

    public override float Duration() => 0f;

    public override void ApplyTweens(Sequence sequence, float position, TweenPropertyHandler handler)
    {
        UIEvent onTrigger = m_onTrigger;
        sequence.InsertCallback(position, onTrigger.Invoke);
    }

    internal override void ResolveAuthored(SceneObject root) => m_onTrigger.ResolveAuthored(root);
}
