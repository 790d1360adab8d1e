using Engine.Scenes;
using Engine.Tasks;
using Game;
using Tarnwick.Logging;
using Tarnwick.Nimbro;
using Tarnwick.Nimbro.Services;

namespace KIV;

/// <summary>
/// Reads the backend resource "RemoteSettings" once when its scene starts and hands it on: the
/// set-of-the-week offer types, the soup's outcome rule set and the customisation sale. It sits
/// with the colony's managers in the world scene. A run without a backend, a backend that never
/// answered and no copy kept from an earlier run, or a resource without a key leave the receivers'
/// values as they were, with a note in the log: playing offline is normal.
/// </summary>
internal sealed class RemoteConfigSettings : Component
{
    public const string ResourceName = "RemoteSettings";
    public const string SotwKey = "sotw_lto";
    public const string SoupKey = "SoupConfig";
    public const string SaleKey = "CustomisationSale";

    /// <summary>Seconds of real time to wait for the backend's configuration and for each manager (authored).</summary>
    public float m_timeToWait = 10f;

    /// <summary>The run of this scene start (tests wait for it).</summary>
    public Task Reading { get; private set; } = Task.CompletedTask;

    /// <summary>The three setters once started.</summary>
    public Task Setters { get; private set; } = Task.CompletedTask;

    protected override void Start()
    {
        Reading = ReadAsync();
        Reading.Forget();
    }

    private async Task ReadAsync()
    {
        ARemoteConfigService? service = CoreObjectManager.ServiceManager?.GetService<ARemoteConfigService>();
        if (service == null)
        {
            Log.Info(LogID.ONLINE, "Remote Config Resource '" + ResourceName + "' is not read: no backend remote-configuration service; the defaults stay");
            return;
        }
        if (!service.ConfigLoadedFromServer)
            await FrameTask.WaitUntil(() => !this.IsAlive() || service.ConfigLoadedFromServer, realtimeLimit: m_timeToWait);
        if (!this.IsAlive())
            return;
        RemoteConfigResource? resource = service.GetResource(ResourceName);
        if (resource == null)
        {
            // offline with no copy from an earlier run is expected; a backend that answered without it is not
            if (service.ConfigLoadedFromServer)
                Log.Warning(LogID.ONLINE, "Remote Config Resource '" + ResourceName + "' is null; the defaults stay");
            else
                Log.Info(LogID.ONLINE, "Remote Config Resource '" + ResourceName + "' is not loaded (offline, no copy kept); the defaults stay");
            return;
        }
        IReadOnlyDictionary<string, string> data = resource.ResourceData;
        Task offers = SetOfferTypesAsync(data);
        Task soup = SetSoupAsync(data);
        Task sale = SetSaleAsync(data);
        offers.Forget();
        soup.Forget();
        sale.Forget();
        Setters = Task.WhenAll(offers, soup, sale);
    }

    private async Task<T?> WaitForManager<T>(Func<GameContext?, T?> entry, string name) where T : Component
    {
        T? manager = entry(GameContext.For(Host));
        if (manager == null)
        {
            await FrameTask.WaitUntil(() => entry(GameContext.For(Host)) != null, realtimeLimit: m_timeToWait);
            manager = entry(GameContext.For(Host));
        }
        if (manager == null)
            Log.Error(LogID.KIV_CORE, name + " failed to load after 10 seconds!");
        return manager;
    }

    private async Task SetOfferTypesAsync(IReadOnlyDictionary<string, string> data)
    {
        OfferManager? offers = await WaitForManager(c => c?.OfferManager, "OfferManager");
        if (offers == null)
            return;
        if (!data.TryGetValue(SotwKey, out string? text))
        {
            Log.Warning(LogID.ONLINE, "Unable to fetch SOTW offer data from Remote Config Resource; the offer types stay as they were");
            return;
        }
        offers.ValidSotWLTOs.Clear();
        foreach (string part in text.Replace(" ", string.Empty, StringComparison.Ordinal).Split(':'))
        {
            if (!Enum.GetNames<SOTWLTOManager.OfferType>().Contains(part, StringComparer.Ordinal))
            {
                Log.Error(LogID.ONLINE, "The SOTW offer type \"" + part + "\" of Remote Config Resource '" + ResourceName + "' is not an offer type; the types after it are left out");
                return;
            }
            SOTWLTOManager.OfferType type = Enum.Parse<SOTWLTOManager.OfferType>(part);
            if (!offers.ValidSotWLTOs.Contains(type))
                offers.ValidSotWLTOs.Add(type);
        }
    }

    private async Task SetSoupAsync(IReadOnlyDictionary<string, string> data)
    {
        SoupManager? soup = await WaitForManager(c => c?.SoupManager, "SoupManager");
        if (soup != null && data.TryGetValue(SoupKey, out string? id) && !LiveEventHolds(live => live.HoldRemoteSoupRuleSet(id)))
            soup.CreateSoupOutcomeController(id);
    }

    private async Task SetSaleAsync(IReadOnlyDictionary<string, string> data)
    {
        CustomisationManager? customisation = await WaitForManager(c => c?.CustomisationManager, "CustomisationManager");
        string? sale = data.GetValueOrDefault(SaleKey);
        if (customisation != null && !LiveEventHolds(live => live.HoldRemoteSkinSale(sale)))
            customisation.RemoteConfigUpdated(sale);
    }

    // a running live event keeps the remote value for its end instead
    private bool LiveEventHolds(Func<LiveEventManager, bool> hold) =>
        GameContext.For(Host)?.LiveEventManager is { } live && live.IsAlive() && hold(live);
}
