using Engine.Hosting;
using Engine.Scenes;
using Game.UI;
using Game.UI.Screens;
using KIV;
using Tarnwick.Localisation;
using Tarnwick.UI.Flow;

namespace Game.Tests.UI;

/// <summary>
/// Boot and hub services that record every call, in order, and answer from settable values: the
/// account, the network, the inbox, remote configuration, consent and cloud save. A forced upgrade
/// can be made to appear when a named call is made.
/// </summary>
internal sealed class RecordingBootServices : BootServices
{
    private readonly List<Action> m_loginListeners = [];

    public List<string> Calls { get; } = [];

    public bool CrashReady { get; set; } = true;
    public bool LoggedInValue { get; set; }
    public bool ServicesReady { get; set; }
    public long? UserId { get; set; }
    public long? Stored { get; set; }
    public bool ReachableValue { get; set; } = true;
    public bool OnlineValue { get; set; } = true;
    public bool Inbox { get; set; } = true;
    public bool ConfigComplete { get; set; }
    public bool Banks { get; set; } = true;
    public bool CloudExists { get; set; } = true;
    public bool CloudInitialised { get; set; }
    public List<string> Problems { get; } = [];
    public bool Upgrade { get; set; }

    /// <summary>The call after which a forced upgrade is needed.</summary>
    public string? UpgradeAfter { get; set; }

    /// <summary>Runs when the login is begun (a test can log in there).</summary>
    public Action? OnBeginLogin { get; set; }

    public TaskCompletionSource? Consent { get; set; }

    private void Record(string call)
    {
        Calls.Add(call);
        if (call == UpgradeAfter)
            Upgrade = true;
    }

    public void LogIn(long id)
    {
        LoggedInValue = true;
        ServicesReady = true;
        UserId = id;
        foreach (Action listener in m_loginListeners.ToArray())
            listener();
    }

    public int LoginListeners => m_loginListeners.Count;

    public override bool CrashReportInitialised => CrashReady;
    public override void InitialiseCloudSave() => Record("cloud init");
    public override void BeginLogin()
    {
        Record("login");
        OnBeginLogin?.Invoke();
    }
    public override bool LoggedIn => LoggedInValue;
    public override bool OnlineServicesReady => ServicesReady;
    public override long? CurrentUserId => UserId;
    public override void AddLoginListener(Action listener) => m_loginListeners.Add(listener);
    public override void RemoveLoginListener(Action listener) => m_loginListeners.Remove(listener);
    public override long? StoredBackendId => Stored;
    public override bool Reachable => ReachableValue;
    public override bool NetworkOnline => OnlineValue;
    public override void SetAppVersion(string version) => Record("app version");
    public override bool ForceUpgradeNeeded => Upgrade;
    public override void RequestRemoteConfig(string userId) => Record("remote config " + userId);
    public override bool RemoteConfigComplete => ConfigComplete;
    public override Task<bool> InitialiseAssetBundles()
    {
        Record("bundles");
        return Task.FromResult(true);
    }
    public override Task InitialiseLocalisation(LocalisationAssetManifest? manifest)
    {
        Record("localisation");
        return Task.CompletedTask;
    }
    public override bool AudioBanksLoaded => Banks;
    public override Task InitialiseSprites()
    {
        Record("sprites");
        return Task.CompletedTask;
    }
    public override void AddSceneUnloadTarget(UIView view) => Record("unload target " + view.SceneObject.Name);
    public override IReadOnlyList<string> ValidateContent() => Problems;
    public override bool InboxExists => Inbox;
    public override Task RefreshInbox()
    {
        Record("inbox refresh");
        return Task.CompletedTask;
    }
    public override Task ShowConsentIfRequired()
    {
        Record("consent");
        return Consent?.Task ?? Task.CompletedTask;
    }
    public override bool CloudSaveExists => CloudExists;
    public override bool CloudSaveInitialised => CloudInitialised;
    public override Task CloudSaveSynchronise()
    {
        Record("cloud sync");
        return Task.CompletedTask;
    }
    public override Task LoadPlatformCloud()
    {
        Record("platform cloud");
        return Task.CompletedTask;
    }
    public override void CheckUnclaimedRewards() => Record("unclaimed rewards");
    public override void UpdateOwnedProducts() => Record("owned products");
    public override void CheckSupportPurchases() => Record("support purchases");
    public override void RaiseFTOStatusChanged() => Record("fto status " + BaseBootScreen.BootComplete);

    /// <summary>The user the user service reports as authenticated (none: nobody).</summary>
    public long? Authenticated { get; set; }

    /// <summary>The purchase restore's task (none: it ends at once).</summary>
    public TaskCompletionSource? Restore { get; set; }

    /// <summary>The game time the purchase restore was asked at.</summary>
    public float RestoreAskedAt { get; private set; }

    public override long? AuthenticatedUserId => Authenticated;
    public override void LogOutCurrentUser()
    {
        Record("logout");
        LoggedInValue = false;
    }
    public override void RebootOnlineServices() => Record("online reboot");
    public override Task RestorePurchases()
    {
        Record("restore");
        RestoreAskedAt = Engine.Hosting.EngineHost.Current.Time.Time;
        return Restore?.Task ?? Task.CompletedTask;
    }
}

/// <summary>Hub neighbours that record their calls in one shared list.</summary>
internal sealed class RecordingHubServices(List<string> calls) : HubServices
{
    public bool PvpUnlocked { get; set; }
    public bool Online { get; set; } = true;
    public List<MainScreen> QueuesStarted { get; } = [];

    public override bool IsPvpUnlocked => PvpUnlocked;
    public override void RefreshWorldVisuals() => calls.Add("hub world visuals");
    public override void RefreshEventUI(bool showAnimation) => calls.Add("hub event ui " + showAnimation);
    public override void ShowPopupsSequential(MainScreen hub, CancellationToken token)
    {
        calls.Add("hub popup queue");
        QueuesStarted.Add(hub);
    }
    public override void TryShowSetDiscoveredPopup(CancellationToken token) => calls.Add("hub set discovered");
    public override void UpdateHole() => calls.Add("hub hole");
    public override void GoToStore() => calls.Add("hub store");
    public override void EnteringBattle() => calls.Add("hub entering battle");
    public override bool NetworkOnline => Online;
}

/// <summary>
/// A headless run of the shipped flow from the boot scene, with recording services: the registry
/// and flow manager on the keep-alive root, every game scene registered, the boot scene loaded as
/// the app loads it. The world scene builds the real colony managers.
/// </summary>
internal sealed class BootRig : IDisposable
{
    private readonly string m_folder;

    public BootRig(Action<BootRig>? before = null, bool start = true)
    {
        m_folder = Directory.CreateTempSubdirectory("boot-").FullName;
        Host = EngineHost.CreateHeadless(new HostOptions { DataPath = m_folder, EchoLog = false });
        // the colony's mutation settings ask a backend service that a headless run has not
        Host.Log.Expect("Remote Config Resource 'set_lock' is null");
        // the profile in memory, like the profile tests' (the process's default store outlives a test's folder)
        ProfileStore.For(Host).Store = Store;
        Platform.CrashReporting.CrashReporter.For(Host).Sink = Crashes;
        BootServices.Use(Host, Services);
        HubServices.Use(Host, Hub);
        before?.Invoke(this);
        GameScenes.Register(Host.Scenes);
        Host.Scenes.Register("DuckRevealScene", _ => new SceneObject("DuckRevealPopup").Add<KIVPopup>());
        var shell = new SceneObject("Shell");
        shell.KeepAlive();
        Context = shell.Add<GameContext>();
        Flow = shell.Add<FlowManager>();
        Flow.FlowDefinitions = WithDuckReveal(FlowDefinitions.Load());
        OnlineServices.AddTo(shell);
        Flow.OnTrigger += (name, handled) => Triggers.Add(name + (handled ? "" : " refused"));
        if (start)
            Start();
    }

    /// <summary>The shipped flow with its duck reveal popup, reached by "GoToDuckRevealPopup", swapped
    /// for a plain popup that stays open without an egg.</summary>
    private static FlowDefinitions WithDuckReveal(FlowDefinitions shipped) => new(
        shipped.LoadingScreenDefinition, shipped.Screens,
        shipped.Popups.Where(p => p.ViewName != "DuckRevealPopup").Append(new UIPopupDefinition("DuckRevealPopup").Set(sceneName: "DuckRevealScene")),
        shipped.GlobalTriggers.Where(t => t.Trigger != MainScreen.DuckRevealTrigger).Append(new UIViewTrigger(MainScreen.DuckRevealTrigger, "DuckRevealPopup")));

    public Tarnwick.Core.KVS.KeyValueSave Store { get; init; } = new(new Tarnwick.Core.KVS.IO.KeyValueSaveMemoryStream("boot-test"));

    public Platform.CrashReporting.CrashReportRecorder Crashes { get; } = new();

    public EngineHost Host { get; }
    public RecordingBootServices Services { get; } = new();
    public RecordingHubServices Hub => m_hub ??= new RecordingHubServices(Services.Calls);
    private RecordingHubServices? m_hub;
    public GameContext Context { get; }
    public FlowManager Flow { get; }
    public List<string> Triggers { get; } = [];

    public void Start() => Host.Scenes.LoadAsync(BootScenes.BootSceneName);

    /// <summary>The boot screen while it exists.</summary>
    public BootScreen? Boot => Host.Scenes.FindAll<BootScreen>(includeInactive: true).FirstOrDefault();

    public MainScreen? Main => Context.MainScreen;

    public bool Idle => !Flow.IsTransitioning && !Flow.IsClosingPopups && Flow.CurrentScreen != null;

    public bool HubCurrent => Idle && Main != null && ReferenceEquals(Flow.CurrentScreen, Main);

    /// <summary>The texts of the log lines without their category and time, in order.</summary>
    public string[] Lines => Host.Log.Messages.Select(m => Bare(m.Text)).ToArray();

    private static string Bare(string text)
    {
        int end = text.StartsWith('[') ? text.IndexOf("> ", StringComparison.Ordinal) : -1;
        return end >= 0 ? text[(end + 2)..] : text;
    }

    /// <summary>The lines that start with one of the prefixes, in order.</summary>
    public string[] LinesStarting(params string[] prefixes)
        => Lines.Where(l => prefixes.Any(p => l.StartsWith(p, StringComparison.Ordinal))).ToArray();

    /// <summary>Runs until the boot routine has finished and the boot scene is gone.</summary>
    public void RunBoot(int frames = 2000)
    {
        Host.RunUntil(() => BaseBootScreen.BootComplete && Boot == null && HubCurrent, frames);
        Host.Step(2);
    }

    public void Dispose()
    {
        try
        {
            Host.AssertNoErrors();
        }
        finally
        {
            Host.Dispose();
            try
            {
                Directory.Delete(m_folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
