using Engine.Hosting;
using Game;
using Tarnwick.Tutorial;

namespace KIV.Tutorial;

/// <summary>
/// A tutorial condition about the game: it reads the registry of its run (the host it was made
/// for, else the running one). Polled every frame while its tutorial waits, so an answer is a few
/// reads of game state.
/// </summary>
internal abstract class AGameTutorialCondition : ATutorialCondition
{
    private readonly EngineHost? m_host;

    protected AGameTutorialCondition(EngineHost? host) => m_host = host;

    /// <summary>The run's registry, or none.</summary>
    protected GameContext? Context => m_host != null ? GameContext.For(m_host) : GameContext.Instance;

    /// <summary>The run this condition reads, or none outside a run.</summary>
    protected EngineHost? Host => m_host ?? EngineHost.CurrentOrNull;
}
