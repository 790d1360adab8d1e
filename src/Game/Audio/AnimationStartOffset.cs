using System.Numerics;
using Engine.Animation;
using Engine.Assets;
using Engine.Scenes;

namespace KIV;

/// <summary>Starts an animator at a random point, so that copies of one animation do not run in step.</summary>
internal sealed class AnimationStartOffset : Component
{
    public Animator? m_animator;

    /// <summary>The range of the offset in seconds: minimum x, maximum y (both included).</summary>
    public Vector2 m_timeOffset = new(0f, 10f);

    /// <summary>The draw's source (the engine's shared one unless set).</summary>
    internal IRandomSource? Random { get; set; }

    protected override void OnEnable()
    {
        if (!m_animator.IsAlive())
            return;
        float offset = (Random ?? EngineRandom.Shared).Range(m_timeOffset.X, m_timeOffset.Y);
        if (float.IsFinite(offset) && offset > 0f)
            m_animator!.Update(offset);
    }
}
