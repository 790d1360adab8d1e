using System.Collections;
using Engine.Hosting;
using Engine.Scenes;
using Game;

namespace KIV;

/// <summary>
/// The first-spirits tutorial's action: waits, a frame at a time, until the spirit event is
/// registered and then lets it start a spawning pass; it ends in that same frame.
/// </summary>
internal sealed class LaunchFairyAction
{
    private readonly EngineHost m_host;

    public LaunchFairyAction(EngineHost? host = null) => m_host = host ?? EngineHost.Current;

    public IEnumerator PerformRoutine()
    {
        SpiritEvent? spirits;
        while ((spirits = GameContext.For(m_host)?.SpiritEvent.OrNull()) is null)
            yield return null;
        spirits.TryLaunchSpirit();
    }
}
