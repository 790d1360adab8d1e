using Engine.Scenes;
using Game;

namespace KIV;

/// <summary>
/// Keeps the tutorials' "FirstEgg" target (a small interface rect for arrows to point at) over the
/// colony's first egg, wherever it lies; it stays off screen while the colony has no egg.
/// </summary>
internal sealed class FirstEggTutorialTarget : Component
{
    public const string TargetTag = "FirstEgg";

    public WorldPointFollower? m_follower;

    protected override void Update()
    {
        if (!m_follower.IsAlive())
            return;
        BaseEgg? egg = GameContext.For(Host)?.EggManager.OrNull()?.Eggs.FirstOrDefault(e => e.IsAlive());
        m_follower.m_worldAnchor = egg?.Transform;
    }
}
