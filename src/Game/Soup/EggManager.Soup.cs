using System.Numerics;
using Engine.Hosting;
using Engine.Scenes;
using Platform.CrashReporting;
using Tarnwick.Logging;
using CosmicSoupOutcome = KIV.CosmicSoupRewardScreen.CosmicSoupOutcome;

namespace KIV;

/// <summary>The soup's egg as the egg manager makes it (kept with the soup until the egg manager's own lands).</summary>
internal partial class EggManager
{
    /// <summary>Where a soup egg lands when it has jumped out of the hole.</summary>
    public Vector3 SoupEggPosition { get; set; }

    /// <summary>
    /// A soup egg with the soup's genome and outcome. Without a genome the fault is logged and
    /// reported, and no second soup egg is made while one exists (the egg makes a placeholder genome).
    /// </summary>
    public SoupEgg? SpawnSoupEgg(DuckDNA? duckDna, CosmicSoupOutcome soupOutcome)
    {
        if (duckDna is null)
        {
            const string message = "Tried to spawn a Soup egg but did not have valid DNA for the egg!";
            Log.Error(LogID.KIV_SOUP, message);
            if (EngineHost.CurrentOrNull is EngineHost host)
                CrashReporter.For(host).RecordNonFatal(message);
            if (HasSoupEgg())
                return null;
        }
        SoupEgg egg = CreateEgg<SoupEgg>();
        Vector3 at = m_soupEggPosition != null && m_soupEggPosition.SceneObject.IsAlive() ? m_soupEggPosition.Position : SoupEggPosition;
        egg.Position = at;
        egg.Initialize(duckDna, soupOutcome);
        OnEggSpawned?.Invoke(egg);
        return egg;
    }
}
