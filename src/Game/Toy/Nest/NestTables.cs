using Engine.Hosting;
using Engine.Scenes;
using Game;

namespace KIV;

/// <summary>
/// The balancing tables the nests and their skins read: the balancing manager's run-time copy when
/// it runs, else the shipped table of the run's balancing (a hub started without the manager still
/// prices its nests and skins).
/// </summary>
internal static class NestTables
{
    public static T? Get<T>(EngineHost? host) where T : BalancingDataBase
    {
        host ??= EngineHost.CurrentOrNull;
        if (host == null)
            return null;
        if (GameContext.For(host)?.BalancingManager.OrNull() is { Initialised: true } balancing)
            return balancing.Get<T>();
        return BalancingAssets.For(host).Data.GetDataOfType(typeof(T)) as T;
    }
}
