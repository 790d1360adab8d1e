using Engine.Scenes;
using Game;

namespace KIV;

/// <summary>Plays the sounds an object's animations name in their clip events, where the object is.</summary>
internal sealed class AnimatorSoundBridge : Component
{
    private Transform? m_transform;

    protected override void OnEnable() => m_transform = Transform;

    /// <summary>Called by an animation event: a one-shot of <paramref name="eventPath"/> at the
    /// object's world position while the component is enabled; nothing while it is not.</summary>
    public void PlaySound(string eventPath)
    {
        if (!IsActiveAndEnabled || m_transform == null)
            return;
        GameContext.For(Host)?.AudioManager?.PlayOneShot(eventPath, m_transform.Position);
    }
}
