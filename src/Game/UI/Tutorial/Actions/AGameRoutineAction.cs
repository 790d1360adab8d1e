using System.Collections;
using Engine.Hosting;
using Game;
using Tarnwick.Tutorial;

namespace KIV.Tutorial;

/// <summary>
/// A routine step of the game's tutorials: it reads the registry of its run (the host it was made
/// for, else the running one). A service counts as there when the registry exists and holds it.
/// </summary>
internal abstract class AGameRoutineAction : ARoutineAction
{
    private readonly EngineHost? m_host;

    protected AGameRoutineAction(EngineHost? host) => m_host = host;

    /// <summary>The run's registry, or none.</summary>
    protected GameContext? Context => m_host != null ? GameContext.For(m_host) : GameContext.Instance;

    /// <summary>The run this action works on, or none outside a run.</summary>
    protected EngineHost? Host => m_host ?? EngineHost.CurrentOrNull;

    /// <summary>The step's routine on its own, for a caller that steps it frame by frame.</summary>
    internal IEnumerator Routine() => PerformRoutine();

    /// <summary>Yields a frame at a time until <paramref name="read"/> gives the service, then hands it to <paramref name="then"/>.</summary>
    protected static IEnumerator WaitFor<T>(Func<T?> read, Action<T> then) where T : class
    {
        T? service;
        while ((service = read()) == null)
            yield return null;
        then(service);
    }
}
