using Engine.Audio;
using Engine.Hosting;
using Engine.Tasks;
using Tarnwick.Core.KVS;
using Platform.CrashReporting;
using Tarnwick.AssetBundles;
using Tarnwick.Core;
using Tarnwick.Localisation;
using Tarnwick.Nimbro;
using Tarnwick.Nimbro.Services;

namespace KIV;

/// <summary>
/// What the boot and the hub ask of the services around them: the crash reporter, the account,
/// the online services, remote configuration, bundles, localisation, audio, the inbox, consent,
/// cloud save, purchases, rewards and offers. One per run (a service of its host); tests set a
/// recording subclass on their host before the boot screen is entered. Each member reaches the
/// run's managers where they exist and does nothing (or answers "not there") where they do not.
/// </summary>
internal class BootServices
{
    /// <summary>The services of <paramref name="host"/>, made on first use.</summary>
    public static BootServices For(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        BootServices? services = host.GetService<BootServices>();
        if (services == null)
        {
            services = new BootServices();
            host.SetService(services);
        }
        return services;
    }

    /// <summary>Sets <paramref name="services"/> as the run's (tests).</summary>
    public static void Use(EngineHost host, BootServices services)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.SetService(services ?? throw new ArgumentNullException(nameof(services)));
    }

    /// <summary>The engine's reachability: false when the run is offline (no backend address).</summary>
    public bool Offline { get; set; }

    // ---- crash reporter ----

    /// <summary>The crash reporter is set up: the boot scene's <see cref="CrashReportInit"/> has started.</summary>
    public virtual bool CrashReportInitialised => CrashReportInit.CrashReportInitialised;

    public virtual void CrashReportBreadcrumb(string message) => CrashReporter.Current.Log(message);

    public virtual void CrashReportNonFatal(string message) => CrashReporter.Current.RecordNonFatal(message);

    // ---- account and online services ----

    public virtual void InitialiseCloudSave()
    {
        if (KIVCloudSaveManager.Exists)
            KIVCloudSaveManager.Instance.Initialise();
    }

    public virtual void BeginLogin()
    {
        if (UserManager.Exists)
            UserManager.Instance.BeginNimbroLogin();
    }

    public virtual bool LoggedIn => UserManager.Exists && UserManager.Instance.LoggedIn;

    public virtual bool OnlineServicesReady => Game.GameContext.Instance?.OnlineServicesManager?.Ready == true;

    /// <summary>The current backend user's id, or none.</summary>
    public virtual long? CurrentUserId => Game.GameContext.Instance?.OnlineServicesManager?.CurrentUser?.NimbroID;

    public virtual void AddLoginListener(Action listener)
    {
        if (UserManager.Exists)
            UserManager.Instance.OnUserLoggedIn += listener;
    }

    public virtual void RemoveLoginListener(Action listener)
    {
        if (UserManager.Exists)
            UserManager.Instance.OnUserLoggedIn -= listener;
    }

    /// <summary>The id of the backend user the user service reports as authenticated, or none.</summary>
    public virtual long? AuthenticatedUserId =>
        CoreObjectManager.ServiceManager?.GetService<UserService>() is { IsCurrentUserAuthenticated: true } users
            ? users.CurrentUser!.NimbroID : null;

    public virtual void LogOutCurrentUser()
    {
        if (UserManager.Exists)
            UserManager.Instance.LogOutCurrentUser();
    }

    /// <summary>Starts the online services again for a new backend user.</summary>
    public virtual void RebootOnlineServices() => Game.GameContext.Instance?.OnlineServicesManager?.Reboot();

    /// <summary>The stored "LastNimbroId", or none when the store has no such key.</summary>
    public virtual long? StoredBackendId
    {
        get
        {
            KeyValueSave store = DefaultSave.Instance;
            return store.ContainsKey(ProfileConstants.LastNimbroId) ? store.GetLong(ProfileConstants.LastNimbroId) : null;
        }
    }

    /// <summary>The device can reach the network.</summary>
    public virtual bool Reachable => !Offline && NetworkState.CurrentState != NetworkState.Status.Offline;

    /// <summary>The network state is online.</summary>
    public virtual bool NetworkOnline => !Offline && NetworkState.CurrentState == NetworkState.Status.Online;

    public virtual void SetAppVersion(string version)
    {
        if (NimbroManager.Exists && NimbroManager.Instance.GetService<RemoteConfigService>() is { } config)
            config.SetAppVersionNumber(version);
    }

    public virtual bool ForceUpgradeNeeded => KIVForceUpgradeHandler.ForceUpgradeNeeded;

    // ---- remote configuration ----

    public virtual void RequestRemoteConfig(string userId)
    {
        if (Game.GameContext.Instance?.RemoteConfigManager is { } manager)
            manager.RequestRemoteConfig(userId).Forget();
    }

    public virtual bool RemoteConfigComplete => Game.GameContext.Instance?.RemoteConfigManager?.Complete ?? true;

    // ---- content ----

    public virtual Task<bool> InitialiseAssetBundles() => AssetBundleManager.Initialise(null, null);

    /// <summary>Starts the game's localisation manager on the tables shipped with the app, so the
    /// boot's first labels read before the localisation stage loads the rest; a run that has a
    /// manager already keeps it.</summary>
    public virtual void StartLocalisation()
    {
        if (LocalisationRuntime.For(EngineHost.Current).Manager == null)
            KIV.Localisation.KIVLocalisationManager.EnsureStarted(out _);
    }

    public virtual Task InitialiseLocalisation(LocalisationAssetManifest? manifest)
    {
        // the game's manager (with the old language setting's move and the script font lists)
        // unless one was started before the boot
        LocalisationManager manager = KIV.Localisation.KIVLocalisationManager.EnsureStarted(out _);
        return manager.InitialiseAsync(manifest);
    }

    public virtual bool AudioBanksLoaded => AudioSystem.For(EngineHost.Current).AllBanksLoaded;

    public virtual Task InitialiseSprites() => SpriteAssetLoader.Instance.Initialise();

    public virtual void AddSceneUnloadTarget(Tarnwick.UI.Flow.UIView view) => SpriteAssetLoader.Instance.AddSceneUnloadTarget(view);

    /// <summary>The problems of the shipped balancing and catalogue, errors only, in the order found.</summary>
    public virtual IReadOnlyList<string> ValidateContent()
    {
        var problems = new List<string>();
        Version version = ContentVersion();
        foreach (ContentProblem p in BalancingValidator.ValidateShipped(version).Errors)
            problems.Add(p.ToString());
        string root = Engine.Assets.Resources.ContentRoot;
        foreach (ContentProblem p in CatalogueValidator.ValidateWithBalancing(Path.Combine(root, PartCatalogue.FolderName), Path.Combine(root, BalancingAssets.FolderName)).Errors)
            problems.Add(p.ToString());
        problems.AddRange(NestContentChecks.ValidateShipped(root).Errors.Select(p => p.ToString()));
        problems.AddRange(AnalyticsFunnelDatabase.ValidateShipped(root).Errors.Select(p => p.ToString()));
        problems.AddRange(HintsMessageDataBase.ValidateShipped(root).Errors.Select(p => p.ToString()));
        problems.AddRange(TipMessageDataBase.ValidateShipped(root).Errors.Select(p => p.ToString()));
        return problems;
    }

    private static Version ContentVersion()
    {
        string text = Parameters.AppVersion;
        return Version.TryParse(text, out Version? v) ? v : new Version(1, 0, 0);
    }

    // ---- inbox ----

    public virtual bool InboxExists => InboxManager.Exists;

    public virtual Task RefreshInbox() => InboxManager.Instance.RefreshMessages(true);

    // ---- consent, cloud save, start of play ----

    /// <summary>Shows the consent form when one is required and passes consent on (bounded in time).</summary>
    public virtual Task ShowConsentIfRequired() => KIVConsentManager.Instance.ShowFormIfRequired();

    public virtual bool CloudSaveExists => Game.GameContext.Instance?.CloudSaveManager != null;

    public virtual bool CloudSaveInitialised => Game.GameContext.Instance?.CloudSaveManager?.m_initialised == true;

    public virtual Task CloudSaveSynchronise() => Game.GameContext.Instance!.CloudSaveManager!.NimbroCloudSaveSynchronise();

    public virtual Task LoadPlatformCloud() => Game.GameContext.Instance?.CloudSaveManager?.LoadPlatform() ?? Task.CompletedTask;

    public virtual void CheckUnclaimedRewards() => Game.GameContext.Instance?.RewardManager?.CheckUnclaimedRewards();

    public virtual void UpdateOwnedProducts()
    {
        if (KIVPurchasing.Exists)
            KIVPurchasing.Instance.UpdateOwnedProducts(false).Forget();
    }

    /// <summary>Restores the owned products from the store's receipts.</summary>
    public virtual Task RestorePurchases() => KIVPurchasing.Exists ? KIVPurchasing.Instance.UpdateOwnedProducts(true) : Task.CompletedTask;

    /// <summary>Grants the customer-support purchases waiting in the inbox.</summary>
    public virtual void CheckSupportPurchases()
    {
        if (KIVPurchasing.Exists)
            KIVPurchasing.Instance.CheckForCSIAPMessages();
    }

    public virtual void RaiseFTOStatusChanged() => Game.GameContext.Instance?.OfferManager?.RaiseFTOStatusChanged();
}
