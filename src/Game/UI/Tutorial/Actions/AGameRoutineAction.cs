using System.Collections;
using Engine.Hosting;
using Game;
using Tarnwick.Tutorial;

namespace KIV.Tutorial;

/// <summary>
/// A routine step of the game's tutorials, reading the registry of its run as the game's conditions
/// do. A service counts as there when the registry exists and holds it.
/// </summary>
internal abstract class AGameRoutineAction(EngineHost? host) : ARoutineAction
{
    protected GameContext? Context => AGameTutorialCondition.ContextOf(host);

    protected EngineHost? Host => host ?? EngineHost.CurrentOrNull;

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
