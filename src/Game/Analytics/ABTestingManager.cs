using Engine.Scenes;
using Game;

namespace KIV;

/// <summary>The A/B test component, as far as breeding reads it: an authored flag that makes every bred egg mutate.</summary>
internal class ABTestingManager : Component
{
    /// <summary>Authored; never set by code.</summary>
    public bool IsForcingAMutation;

    /// <summary>Authored: common eggs need no incubation.</summary>
    public bool m_isInstantCommonEggs;

    protected override void Awake()
    {
        if (GameContext.For(Host) is GameContext context)
            context.ABTestingManager = this;
    }
}
