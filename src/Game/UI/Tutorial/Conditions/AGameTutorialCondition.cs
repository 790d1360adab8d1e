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
    protected GameContext? Context => ContextOf(m_host);

    /// <summary>The run this condition reads, or none outside a run.</summary>
    protected EngineHost? Host => m_host ?? EngineHost.CurrentOrNull;

    /// <summary>The registry of the given run, else of the running one.</summary>
    internal static GameContext? ContextOf(EngineHost? host) => host != null ? GameContext.For(host) : GameContext.Instance;
}
