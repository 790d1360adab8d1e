using System.Collections;
using Engine.Hosting;
using Engine.Scenes;
using KIV.Tutorial;

namespace KIV;

/// <summary>
/// The first-spirits tutorial's action: waits, a frame at a time, until the spirit event is
/// registered and then lets it start a spawning pass; it ends in that same frame.
/// </summary>
internal sealed class LaunchFairyAction(EngineHost? host = null) : AGameRoutineAction(host)
{
    protected override IEnumerator PerformRoutine() => WaitFor(() => Context?.SpiritEvent.OrNull(), spirits => spirits.TryLaunchSpirit());
}
