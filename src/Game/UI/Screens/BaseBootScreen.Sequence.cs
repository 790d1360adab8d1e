using System.Collections;
using System.Globalization;
using Tarnwick.UI;
using Engine.Hosting;
using Engine.Tasks;
using Engine.UI;
using Game;
using KIV;
using Tarnwick.Core;
using Tarnwick.Logging;
using Tarnwick.UI.Flow;
using LogID = KIV.LogID;

namespace Game.UI.Screens;

/// <summary>
/// What the boot and the reboot share: the loading stages with their label, the loading bar that
/// eases towards the current stage, the version and backend-id labels, and the frame-stepped
/// routines both sequences run (hand-over to the main screen, consent, backend cloud-save
/// synchronisation, game start and the offline catch-up).
/// </summary>
internal abstract partial class BaseBootScreen
{
    /// <summary>The stages of start-up; the bar's target for a stage is its number over 11.</summary>
    public enum LoadingStage
    {
        Initializing = 0,
        PlatformCloudSave = 1,
        InitialiseCrashReport = 2,
        Localisation = 3,
        Audio = 4,
        OnlineServices = 5,
        WaitingForRemoteConfig = 6,
        LoadingMainScene = 7,
        WaitingForConsent = 8,
        NimbroCloudSave = 9,
        OnGameStart = 10,
        Ready = 11,
    }

    public const float TWEEN_TIME = 3f;
    public const string MAIN_SCREEN_TRIGGER = "GoToMainScreen";
    public const float MAX_TRIGGER_FAIL_LOGS = 5;
    public const string LoadingGameKey = KIV.Localisation.BootKeys.LoadingGame;
    public const string BackendIdKey = KIV.Localisation.BootKeys.OnlineId;
    public const string CloudSaveKey = KIV.Localisation.BootKeys.CloudSave;

    private const float LastStage = (float)LoadingStage.Ready;

    private LoadingStage m_currentState = LoadingStage.Initializing;
    private int m_triggerFailLogs;
    private float m_timeToWaitForOnlineConnection = 2f;

    /// <summary>The stage label (its key replaced at every stage change).</summary>
    public LocaliseText? LoadingText { get; set; }

    /// <summary>The percentage label.</summary>
    public Text? LoadedPercentageText { get; set; }

    /// <summary>The loading bar (fill 0 to 1).</summary>
    public Image? LoadingBar { get; set; }

    public Text? VersionInfo { get; set; }

    public LocaliseText? NimbroID { get; set; }

    /// <summary>Seconds to wait for reachability (2 when not set).</summary>
    public float TimeToWaitForOnlineConnection
    {
        get => m_timeToWaitForOnlineConnection;
        set => m_timeToWaitForOnlineConnection = value > 0f && float.IsFinite(value) ? value : 2f;
    }

    public LoadingStage CurrentStage => m_currentState;

    /// <summary>The bar's fill now.</summary>
    public float BarValue { get; private set; }

    /// <summary>The services the sequences ask (the run's).</summary>
    protected BootServices Services => BootServices.For(Host);

    protected override void Awake()
    {
        base.Awake();
        if (VersionInfo != null)
        {
            VersionInfo.text = string.Format(CultureInfo.InvariantCulture, "v{0} ({1})", Parameters.AppVersion, Parameters.BuildNumber);
            VersionInfo.SceneObject.SetActive(true);
        }
        if (NimbroID != null)
        {
            long? stored = Services.StoredBackendId;
            if (stored is { } id)
                NimbroID.SetText(BackendIdKey, id.ToString(CultureInfo.InvariantCulture));
            NimbroID.SceneObject.SetActive(stored.HasValue);
        }
        SetLoadingBar(0f);
        m_triggerFailLogs = 0;
    }

    public override void OnViewEnter(ViewEnterParams? viewEnterParams)
    {
        base.OnViewEnter(viewEnterParams);
        StartBoot();
    }

    /// <summary>Starts the sequence; each kind of boot screen supplies its own.</summary>
    public abstract void StartBoot();

    /// <summary>A sequence's refused hand-overs are counted from 0 again.</summary>
    protected void ResetTriggerFailLogs() => m_triggerFailLogs = 0;

    public void SetLoadingStage(LoadingStage state, string localiseString)
    {
        m_currentState = state;
        LoadingText?.SetText(localiseString);
    }

    /// <summary>Fill = <paramref name="amount"/>; the label is its whole percent, truncated.</summary>
    public void SetLoadingBar(float amount)
    {
        BarValue = amount;
        if (LoadingBar != null)
            LoadingBar.FillAmount = amount;
        if (LoadedPercentageText != null)
            LoadedPercentageText.text = string.Format(CultureInfo.InvariantCulture, "{0}%", (int)(amount * 100f));
    }

    /// <summary>Logs in the boot flow's category, and as a crash-report breadcrumb once the reporter is set up.</summary>
    public void LogBootEvent(string message)
    {
        Log.Info(LogID.KIV_BOOT_FLOW, message);
        if (Services.CrashReportInitialised)
            Services.CrashReportBreadcrumb(string.Format(CultureInfo.InvariantCulture, "[KIV_BOOT_FLOW] {0}", message));
    }

    /// <summary>Eases the bar towards the current stage over <see cref="TWEEN_TIME"/>, from the previous
    /// stage's mark; full and ended at <see cref="LoadingStage.Ready"/>.</summary>
    protected IEnumerator LoadingBarRoutine()
    {
        LoadingStage remembered = LoadingStage.Initializing;
        float start = 0f, range = 0f, elapsed = 0f;
        while (remembered != LoadingStage.Ready)
        {
            yield return null;
            if (m_currentState == remembered)
            {
                elapsed = Math.Clamp(elapsed + Host.Time.Delta, 0f, TWEEN_TIME);
                float p = elapsed / TWEEN_TIME;
                SetLoadingBar(start + (p * (2f - p)) * range);
            }
            else
            {
                LoadingStage next = m_currentState;
                Log.Info(LogID.KIV_CORE, "New State: " + remembered + " -> " + next);
                start = (int)remembered / LastStage;
                range = (int)next / LastStage - start;
                elapsed = 0f;
                remembered = next;
                Log.Info(LogID.KIV_CORE, "New State LoadingBar: " + start.ToString(CultureInfo.InvariantCulture)
                    + " -> " + ((int)next / LastStage).ToString(CultureInfo.InvariantCulture));
                SetLoadingBar(start);
            }
        }
        SetLoadingBar(1f);
    }

    /// <summary>Ends at once when <paramref name="condition"/> holds, else when it holds (tested once a
    /// frame) or the real time since start passes the limit. The caller tests the condition again.</summary>
    public IEnumerator WaitForCompleteOrTimeout(Func<bool> condition, float timeToWait)
    {
        ArgumentNullException.ThrowIfNull(condition);
        if (condition())
            yield break;
        float t0 = Host.Time.RealTimeSinceStart;
        while (!condition() && !(Host.Time.RealTimeSinceStart > t0 + timeToWait))
            yield return null;
    }

    /// <summary>Hands over to the main screen and waits for it and for the main game manager.</summary>
    protected IEnumerator LoadGameRoutine()
    {
        LogBootEvent("Started load game routine");
        SetLoadingStage(LoadingStage.LoadingMainScene, LoadingGameKey);
        yield return null;
        Engine.Rendering.Screen.SleepTimeout = Engine.Rendering.SleepTimeout.SystemSetting;
        LogBootEvent("BootRoutine: Complete. Loading main game");
        if (FlowManager.For(Host) is { } flow)
            flow.OnTrigger += OnMainTrigger;
        yield return TriggerWhenReady();
        yield return WaitForCompleteOrTimeout(() => GameContext.For(Host)?.MainScreen != null, 10f);
        if (GameContext.For(Host)?.MainScreen == null)
        {
            const string message = "Main Screen failed to load after 10 seconds!";
            Services.CrashReportNonFatal(message);
            Log.Error(LogID.KIV_CORE, message);
        }
        LogBootEvent("BootRoutine: Main game open");
        while (GameContext.For(Host)?.ToyManager == null)
            yield return null;
        yield return null;
    }

    /// <summary>Once the flow manager is idle plus a frame (one more when the hub is current), fires the hand-over.</summary>
    protected IEnumerator TriggerWhenReady()
    {
        while (FlowManager.For(Host) is { IsTransitioning: true })
            yield return null;
        yield return null;
        UIScreen? current = FlowManager.For(Host)?.CurrentScreen;
        if (current != null && ReferenceEquals(current, GameContext.For(Host)?.MainScreen))
            yield return null;
        Trigger(MAIN_SCREEN_TRIGGER);
    }

    /// <summary>After every trigger: the hand-over's outcome, logged, and retried when refused.</summary>
    protected void OnMainTrigger(string triggerName, bool wasConsumed)
    {
        if (!string.Equals(triggerName, MAIN_SCREEN_TRIGGER, StringComparison.Ordinal))
            return;
        FlowManager? flow = FlowManager.For(Host);
        if (wasConsumed)
        {
            LogBootEvent("Main scene trigger event was successful");
            if (flow != null)
                flow.OnTrigger -= OnMainTrigger;
            return;
        }
        if (m_triggerFailLogs < MAX_TRIGGER_FAIL_LOGS)
        {
            int n = ++m_triggerFailLogs;
            LogBootEvent(n >= MAX_TRIGGER_FAIL_LOGS
                ? string.Format(CultureInfo.InvariantCulture, "Main scene trigger event failed...{0}. No longer reporting for spam", n)
                : string.Format(CultureInfo.InvariantCulture, "Main scene trigger event failed...{0}", n));
            LogBootEvent(string.Format(CultureInfo.InvariantCulture, "Current Screen: {0}", flow?.CurrentScreen?.SceneObject.Name ?? "null"));
            if (flow != null)
            {
                for (int i = 0; i < flow.PopupStack.Count; i++)
                    LogBootEvent(string.Format(CultureInfo.InvariantCulture, "Active popup {0}: {1}", i, flow.PopupStack[i].SceneObject.Name));
            }
        }
        StartRoutine(TriggerWhenReady());
    }

    protected IEnumerator WaitForConsent()
    {
        Log.Info(LogID.KIV_CORE, "BootRoutine: Logging into online services and waiting for consent");
        SetLoadingStage(LoadingStage.WaitingForConsent, LoadingGameKey);
        yield return Services.ShowConsentIfRequired();
    }

    protected IEnumerator CheckNimbroCloudSave()
    {
        SetLoadingStage(LoadingStage.NimbroCloudSave, CloudSaveKey);
        BootServices services = Services;
        if (!services.NetworkOnline)
        {
            Utils.CrashReportLog(LogID.CLOUD_SAVE, "Attempted to check cloud save, but user was offline");
        }
        else if (!services.LoggedIn)
        {
            Utils.CrashReportLog(LogID.CLOUD_SAVE, "User not logged in, cannot perform nimbro cloud saving");
        }
        else if (services.CloudSaveExists && services.CloudSaveInitialised)
        {
            yield return services.CloudSaveSynchronise();
        }
        else
        {
            Utils.CrashReportLog(LogID.CLOUD_SAVE, string.Format(CultureInfo.InvariantCulture,
                "Check for CloudSave timed out, CloudSaveManager was {0} and {1}",
                services.CloudSaveExists ? "not null" : "null", services.CloudSaveInitialised ? "initialised" : "not initialised"));
        }
    }

    /// <summary>Starts the profile, the colony and the unclaimed rewards once their managers are there.</summary>
    protected IEnumerator OnGameStart()
    {
        SetLoadingStage(LoadingStage.OnGameStart, LoadingGameKey);
        yield return null;
        while (!GameStartManagersPresent())
            yield return null;
        GameContext context = GameContext.For(Host)!;
        Log.Info(LogID.KIV_CORE, "OnGameStart: PlayerProfile");
        context.PlayerProfile!.OnGameStart();
        Log.Info(LogID.KIV_CORE, "OnGameStart: ToyManager is {0}", context.ToyManager == null ? "null" : "not null");
        context.ToyManager?.OnGameStart();
        Log.Info(LogID.KIV_CORE, "OnGameStart: CheckUnclaimedRewards");
        Services.CheckUnclaimedRewards();
        Log.Info(LogID.KIV_CORE, "OnGameStart: Done");
        context.UIFrame?.Refresh();
    }

    private bool GameStartManagersPresent()
        => GameContext.For(Host) is { } c && c.AudioManager != null && c.NestManager != null && c.StorageScreen != null
           && c.ToyManager != null && c.PlayerProfile != null;

    /// <summary>The offline catch-up, to its end.</summary>
    protected IEnumerator ProcessTime()
    {
        if (GameContext.For(Host)?.PlayerProfile is { } profile)
            yield return profile.ProcessTime();
    }
}
