using Engine.Hosting;
using Game;
using Tarnwick.Tutorial;

namespace KIV;

/// <summary>A tutorial's wait on one first-time gate: met while the gate is open.</summary>
internal sealed class FTUETutorialCondition : ATutorialCondition
{
    private readonly EngineHost? m_host;

    public FTUETutorialCondition(FTUE_Step step = FTUE_Step.UNKNOWN, EngineHost? host = null)
    {
        m_ftueStep = step;
        m_host = host;
    }

    /// <summary>The gate waited on.</summary>
    public FTUE_Step m_ftueStep;

    /// <summary>False while the run has no registry or no gate manager; otherwise whether the gate is open.</summary>
    public override bool IsConditionMet()
        => (m_host != null ? GameContext.For(m_host) : GameContext.Instance)?.FtueManager is { } gates && gates.IsFTUEConditionCompleted(m_ftueStep);
}
