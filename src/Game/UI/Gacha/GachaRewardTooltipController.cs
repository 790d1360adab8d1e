using Engine.Hosting;
using Engine.Scenes;

namespace KIV;

/// <summary>
/// The tooltip that describes a gacha reward. Least form: the reward row it is to show, kept for
/// the run by whoever names it (the XP widget names the reward of the level being filled).
/// </summary>
internal sealed class GachaRewardTooltipController : Component
{
    // one per run, beside the run's other services
    private sealed class Cache
    {
        public RewardsBalancingData.RewardBalancingData? Row;
    }

    /// <summary>Keeps the row the tooltip is to show (none clears it).</summary>
    public static void CacheRewardData(EngineHost host, RewardsBalancingData.RewardBalancingData? row)
    {
        ArgumentNullException.ThrowIfNull(host);
        CacheOf(host).Row = row;
    }

    /// <summary>The row kept for the tooltip, none until one is named.</summary>
    public static RewardsBalancingData.RewardBalancingData? CachedRewardData(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.GetService<Cache>()?.Row;
    }

    private static Cache CacheOf(EngineHost host)
    {
        Cache? cache = host.GetService<Cache>();
        if (cache == null)
        {
            cache = new Cache();
            host.SetService(cache);
        }
        return cache;
    }
}
