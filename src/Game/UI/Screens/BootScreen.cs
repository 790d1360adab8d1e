using System.Collections;
using System.Globalization;
using Engine.Tasks;
using Game;
using KIV;
using Tarnwick.Core;
using Tarnwick.Core.KVS.Migration;
using Tarnwick.Localisation;
using Tarnwick.Logging;
using Tarnwick.UI.Flow;
using LogID = KIV.LogID;

namespace Game.UI.Screens;

/// <summary>
/// The first screen of the game. Made, it prepares the process (store migration, resolution cap,
/// frame rate, invariant culture); entered, it runs the boot: crash reporter, cloud save, login,
/// remote configuration, bundles, localisation, audio, the online services, the inbox, sprite
/// bundles, then the hand-over to the main screen and the start of the game. A forced upgrade found
/// between steps, or a content error, ends it on this screen. It unloads its own scene at the end.
/// </summary>
internal sealed class BootScreen : BaseBootScreen
{
    public const float MAX_INBOX_MESSAGE_WAIT_TIME = 5f;

    /// <summary>At most this many content problems are shown in the alert.</summary>
    public const int ContentProblemsShown = 10;

    private bool m_listening;
    private Action? m_lateLogin;

    /// <summary>The default string and sprite tables handed to localisation (none: the base tables only).</summary>
    public LocalisationAssetManifest? LocalisationAssetManifest { get; set; }

    /// <summary>The boot routine ran to its end.</summary>
    public bool Finished { get; private set; }

    /// <summary>The content problems that stopped the boot, empty when none did.</summary>
    public IReadOnlyList<string> ContentProblems { get; private set; } = [];

    protected override void Awake()
    {
        try
        {
            KVSMigration.Migrate();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a full or read-only disk: the older store stays where it is for a later start
            Log.Error(LogID.KIV_CORE, "The older store could not be migrated ({0}); the boot goes on without it.", e.Message);
        }
        // the manager reads the language the migration may just have moved into the store, and the
        // base's labels (the backend id) read through it
        Services.StartLocalisation();
        base.Awake();
        ScreenUtils.SetMaxWidthScreenResolution(1080);
        Engine.Rendering.Screen.TargetFrameRate = 30;
        Application.UseInvariantCulture();
    }

    protected override void Start()
    {
        base.Start();
        OnLanguageChanged();
        if (!m_listening)
        {
            LocalisationManager.OnLanguageChangedEvent += OnLanguageChanged;
            m_listening = true;
        }
    }

    protected override void OnDestroy()
    {
        if (m_listening)
            LocalisationManager.OnLanguageChangedEvent -= OnLanguageChanged;
        if (m_lateLogin != null)
            Services.RemoveLoginListener(m_lateLogin);
        base.OnDestroy();
    }

    /// <summary>The rich texts' global direction: right to left for "arabic", detected from the text otherwise.</summary>
    public void OnLanguageChanged()
    {
        string? language = LocalisationManager.EditorOrRuntimeInstance?.CurrentLanguage;
        Tarnwick.UI.SmartText.SmartText.SetGlobalBidiMode(string.Equals(language, "arabic", StringComparison.Ordinal)
            ? BidiMode.RightToLeft : BidiMode.DetectFromText);
    }

    public override void StartBoot()
    {
        SetBootCompleteStatus(false);
        SetCloudCompleteStatus(false);
        SetMainScreenHasBeenLoaded(false);
        Finished = false;
        StartRoutine(BootRoutine());
        StartRoutine(LoadingBarRoutine());
    }

    public void NimbroLogin() => Services.BeginLogin();

    public bool CanRequestInboxMesssage() => Services.OnlineServicesReady && Services.LoggedIn && Services.InboxExists;

    /// <summary>A login after the boot's request asks again with the real id, once.</summary>
    public void OnLateNimbroLogin()
    {
        if (Services.CurrentUserId is { } id)
            Services.RequestRemoteConfig(id.ToString(CultureInfo.InvariantCulture));
        if (m_lateLogin != null)
        {
            Services.RemoveLoginListener(m_lateLogin);
            m_lateLogin = null;
        }
    }

    private IEnumerator BootRoutine()
    {
        BootServices services = Services;
        Log.Info(LogID.KIV_CORE, "BootRoutine: Start");
        Engine.Rendering.Screen.SleepTimeout = Engine.Rendering.SleepTimeout.NeverSleep;

        yield return InitCrashReportRoutine();
        if (!ContentIsValid())
            yield break;
        services.InitialiseCloudSave();
        NimbroLogin();
        if (services.OnlineServicesReady && services.CurrentUserId is { } currentId)
        {
            services.RequestRemoteConfig(currentId.ToString(CultureInfo.InvariantCulture));
        }
        else
        {
            services.RequestRemoteConfig((services.StoredBackendId ?? 0).ToString(CultureInfo.InvariantCulture));
            m_lateLogin = OnLateNimbroLogin;
            services.AddLoginListener(m_lateLogin);
        }
        yield return services.InitialiseAssetBundles();
        yield return SetupAudioLocalisationRoutine();
        yield return SetupOnlineServices();
        yield return RequestInboxMessages();
        if (services.ForceUpgradeNeeded)
            yield break;
        yield return services.InitialiseSprites();
        yield return WaitForHostedRemoteConfig();
        yield return LoadGameRoutine();
        if (services.ForceUpgradeNeeded)
            yield break;
        SetMainScreenHasBeenLoaded(true);
        yield return WaitForConsent();
        if (services.ForceUpgradeNeeded)
            yield break;
        yield return CheckNimbroCloudSave();
        if (services.ForceUpgradeNeeded)
            yield break;
        yield return OnGameStart();
        yield return UpdatePurchases();
        yield return ProcessTime();

        Log.Info(LogID.KIV_CORE, "BootRoutine: End, unloading scene");
        SetLoadingStage(LoadingStage.Ready, LoadingGameKey);
        GameContext? context = GameContext.For(Host);
        context?.MainScreen?.ScreenOpened();
        services.RaiseFTOStatusChanged();
        LoadPlatformCloud(services).Forget();
        SetBootCompleteStatus(true);
        services.AddSceneUnloadTarget(this);
        Finished = true;
        if (FlowManager.For(Host) is { } flow)
            flow.UnloadScreen(this).Forget();
        yield return null;
    }

    private static async Task LoadPlatformCloud(BootServices services)
    {
        await services.LoadPlatformCloud();
        SetCloudCompleteStatus(true);
    }

    private IEnumerator InitCrashReportRoutine()
    {
        SetLoadingStage(LoadingStage.InitialiseCrashReport, KIV.Localisation.BootKeys.CrashReport);
        while (!Services.CrashReportInitialised)
            yield return null;
        Log.Info(LogID.KIV_CORE, "BootRoutine: CrashReport initialised");
    }

    /// <summary>Any balancing or catalogue error stops the boot with an alert listing the first ten.</summary>
    private bool ContentIsValid()
    {
        IReadOnlyList<string> problems = Services.ValidateContent();
        if (problems.Count == 0)
            return true;
        ContentProblems = problems;
        string shown = string.Join("\n", problems.Take(ContentProblemsShown));
        if (problems.Count > ContentProblemsShown)
            shown += string.Format(CultureInfo.InvariantCulture, "\n... and {0} more", problems.Count - ContentProblemsShown);
        Log.Error(LogID.KIV_CORE, "The game's content has {0} errors; the boot stops:\n{1}", problems.Count, shown);
        new AlertView(SceneObject).ShowAlways("The game's content is damaged", shown, "OK");
        return false;
    }

    private IEnumerator SetupAudioLocalisationRoutine()
    {
        SetLoadingStage(LoadingStage.Localisation, KIV.Localisation.BootKeys.Localisation);
        Log.Info(LogID.KIV_CORE, "BootRoutine: Starting localisation");
        yield return Services.InitialiseLocalisation(LocalisationAssetManifest);
        Log.Info(LogID.KIV_CORE, "BootRoutine: Localisation loaded");
        SetLoadingStage(LoadingStage.Audio, KIV.Localisation.BootKeys.Audio);
        while (!Services.AudioBanksLoaded)
            yield return null;
        Log.Info(LogID.KIV_CORE, "BootRoutine: Audio loaded");
    }

    private bool UserOnline() => Services.LoggedIn && Services.CurrentUserId.HasValue;

    private IEnumerator SetupOnlineServices()
    {
        BootServices services = Services;
        Log.Info(LogID.KIV_CORE, "BootRoutine: Logging into online services...");
        SetLoadingStage(LoadingStage.OnlineServices, KIV.Localisation.BootKeys.OnlineLogin);
        services.SetAppVersion(Parameters.AppVersion);
        yield return WaitForCompleteOrTimeout(() => services.Reachable, TimeToWaitForOnlineConnection);
        if (services.Reachable)
            yield return WaitForCompleteOrTimeout(UserOnline, 10f);
        Log.Info(LogID.KIV_CORE, UserOnline()
            ? "BootRoutine: Logging into online services done!"
            : "BootRoutine: Logged into online services timed out.");
    }

    private IEnumerator RequestInboxMessages()
    {
        yield return WaitForCompleteOrTimeout(CanRequestInboxMesssage, MAX_INBOX_MESSAGE_WAIT_TIME);
        if (CanRequestInboxMesssage())
            yield return Services.RefreshInbox();
    }

    private IEnumerator WaitForHostedRemoteConfig()
    {
        SetLoadingStage(LoadingStage.WaitingForRemoteConfig, LoadingGameKey);
        float deadline = Host.Time.RealTimeSinceStart + 5f;
        while (!Services.RemoteConfigComplete && Services.NetworkOnline && Host.Time.RealTimeSinceStart < deadline)
            yield return null;
    }

    private IEnumerator UpdatePurchases()
    {
        Services.UpdateOwnedProducts();
        yield return null;
        Services.CheckSupportPurchases();
    }
}
