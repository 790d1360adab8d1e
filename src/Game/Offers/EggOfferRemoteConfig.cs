using Engine.Tasks;
using Game;
using Game.UI.Screens;
using Tarnwick.Core;
using Tarnwick.Logging;
using Tarnwick.Nimbro;
using Tarnwick.Nimbro.Services;

namespace KIV;

/// <summary>
/// The daily egg offer's values from the backend resource "daily_egg_offer", read once the boot is
/// complete: the same keys as an egg-offer event's data (the daily offer is its small bundle),
/// each missing one taken from the balancing settings (the eggs granted from
/// "egg_quantity_awarded"). Bad values leave no daily offer. Owned by the egg offer manager;
/// registers itself in the run's registry when created.
/// </summary>
internal sealed class EggOfferRemoteConfig
{
    public const string ResourceName = "daily_egg_offer";

    private readonly Engine.Hosting.EngineHost m_host;

    public EggOfferRemoteConfig(Engine.Hosting.EngineHost host)
    {
        m_host = host;
        if (GameContext.For(host) is { } context)
            context.EggOfferRemoteConfig = this;
    }

    /// <summary>The daily offer as last read; none before a good read.</summary>
    public EggOfferData? DailyOffer { get; private set; }

    /// <summary>Waits for the boot and the server's configuration, then reads the resource (offline: nothing, logged).</summary>
    public async Task Refresh(CancellationToken token)
    {
        if (!BaseBootScreen.BootComplete)
            await FrameTask.WaitUntil(static () => BaseBootScreen.BootComplete, token).ConfigureAwait(true);
        if (CoreObjectManager.ServiceManager?.GetService<ARemoteConfigService>() is not { } service)
        {
            Log.Info(LogID.ONLINE, "No backend remote configuration: no daily egg offer");
            return;
        }
        if (!service.ConfigLoadedFromServer)
            await FrameTask.WaitUntil(() => service.ConfigLoadedFromServer, token).ConfigureAwait(true);
        if (service.GetResource(ResourceName) is not { } resource)
        {
            Log.Warning(LogID.ONLINE, "Remote Config Resource '" + ResourceName + "' is missing: no daily egg offer");
            return;
        }
        Apply(resource.ResourceData);
    }

    /// <summary>Reads the resource's values; bad ones leave no daily offer.</summary>
    internal void Apply(IReadOnlyDictionary<string, string> data)
    {
        BalancingSettings.BalancingSettingsABVersion? settings = GameContext.For(m_host)?.BalancingManager?.Settings.CurrentVersion;
        EggOfferSettings eggs = settings?.EggOfferSettings ?? new EggOfferSettings();
        EggOfferData.Defaults defaults = EggOfferData.Defaults.Of(eggs) with
        {
            SmallQuantity = settings?.LtoSettings.EggRewardQuantity ?? 0,
            BigCost = 0,
            BigQuantity = 0,
        };
        DailyOffer = EggOfferData.Read(ResourceName, data.ToDictionary(p => p.Key, p => (object?)p.Value, StringComparer.Ordinal), defaults, GameContext.For(m_host));
    }
}
