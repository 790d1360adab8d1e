using Engine.Hosting;
using Engine.Scenes;

namespace KIV;

/// <summary>
/// The tooltip that describes a gacha reward: a reward row shown on the tooltip's composite. The
/// row to show is kept for the run by whoever names it (the XP widget names the reward of the
/// level being filled); the tooltip that exists now (the run's last made) opens for a row, or for
/// the kept one from its button.
/// </summary>
internal sealed class GachaRewardTooltipController : Component
{
    public ToolTipPopupBehaviour? m_toolTipPopupBehaviour;
    public RewardBalancingDataComposite? m_rewardInfoComposite;

    // one per run, beside the run's other services
    private sealed class Cache
    {
        public RewardsBalancingData.RewardBalancingData? Row;
        public GachaRewardTooltipController? Instance;
    }

    /// <summary>The row last shown; none before.</summary>
    internal RewardsBalancingData.RewardBalancingData? Shown { get; private set; }

    protected override void Awake() => CacheOf(Host).Instance = this;

    protected override void OnDestroy()
    {
        if (Host.GetService<Cache>() is { } cache && ReferenceEquals(cache.Instance, this))
            cache.Instance = null;
        base.OnDestroy();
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

    /// <summary>The run's tooltip now; none while none exists.</summary>
    public static GachaRewardTooltipController? Current(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.GetService<Cache>()?.Instance.OrNull();
    }

    /// <summary>Opens the run's tooltip on the row; nothing while no tooltip exists.</summary>
    public static void ShowToolTip(EngineHost host, RewardsBalancingData.RewardBalancingData? row) => Current(host)?.Show(row);

    /// <summary>Opens this tooltip on the kept row (its button's call).</summary>
    public void ShowToolTip() => Show(CachedRewardData(Host));

    private void Show(RewardsBalancingData.RewardBalancingData? row)
    {
        if (row == null)
            return;
        m_toolTipPopupBehaviour.OrNull()?.ShowToolTip();
        m_rewardInfoComposite.OrNull()?.Show(row);
        Shown = row;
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
