using System.Collections;
using System.Globalization;
using Engine.Tasks;
using Game.Online;
using KIV;
using Tarnwick.Core;
using Tarnwick.Logging;
using Tarnwick.UI.Flow;
using LogID = KIV.LogID;

namespace Game.UI.Screens;

/// <summary>
/// The screen that restarts the game into another cloud profile without restarting the process:
/// it stores the chosen profile's identity, logs in again only when the backend user changes,
/// hands over to the main screen and reruns consent, the backend cloud-save synchronisation, a
/// purchase restore of bounded length, the game start and the offline catch-up. It unloads itself
/// at the end. Services that already run are not started again.
/// </summary>
internal partial class RebootScreen : BaseBootScreen
{
    /// <summary>The parameters of "GoToReBootScreen": the chosen profile's cloud metadata.</summary>
    public sealed class RebootEnterParams : ViewEnterParams
    {
        public RebootEnterParams()
        {
        }

        public RebootEnterParams(CloudSaveMetaData metaData) => MetaData = metaData;

        public CloudSaveMetaData? MetaData;
    }

    private float m_timeToWaitForPurchaseRestore = 5f;
    private RebootEnterParams? m_enterParams;
    private bool m_reLogIn;
    private bool m_newUserLoggedIn;
    private long m_newNimbroID;
    private long m_oldNimbroID;
    private Action? m_loginListener;

    /// <summary>Seconds the purchase restore may hold up the reboot (5 when not set).</summary>
    public float TimeToWaitForPurchaseRestore
    {
        get => m_timeToWaitForPurchaseRestore;
        set => m_timeToWaitForPurchaseRestore = value > 0f && float.IsFinite(value) ? value : 5f;
    }

    /// <summary>The chosen profile belongs to another backend user.</summary>
    public bool ReLogIn => m_reLogIn;

    /// <summary>The new backend user is logged in.</summary>
    public bool NewUserIsLoggedIn => m_newUserLoggedIn;

    public long NewNimbroID => m_newNimbroID;

    public long OldNimbroID => m_oldNimbroID;

    /// <summary>The reboot routine ran to its end.</summary>
    public bool Finished { get; private set; }

    public override void OnViewEnter(ViewEnterParams? viewEnterParams)
    {
        m_enterParams = viewEnterParams as RebootEnterParams;
        CloudSaveMetaData? metaData = m_enterParams?.MetaData;
        m_newNimbroID = metaData?.m_nimbroID ?? 0;
        m_oldNimbroID = GetCurrentNimbroID();
        // without the chosen profile there is no one to log in as: the reboot keeps the current user
        m_reLogIn = metaData != null && m_newNimbroID != m_oldNimbroID;
        base.OnViewEnter(viewEnterParams);
    }

    protected override void OnDestroy()
    {
        StopListeningForLogin();
        base.OnDestroy();
    }

    /// <summary>The stored "LastNimbroId"; else the authenticated backend user's id; else 0.</summary>
    public long GetCurrentNimbroID()
    {
        if (StoreValues.Store is { } store && store.ContainsKey(ProfileConstants.LastNimbroId))
            return StoreValues.GetLong(ProfileConstants.LastNimbroId);
        return Services.AuthenticatedUserId ?? 0;
    }

    public override void StartBoot()
    {
        Services.CrashReportBreadcrumb("Started re-boot");
        Finished = false;
        ResetTriggerFailLogs();
        StartRoutine(ReBootRoutine());
        StartRoutine(LoadingBarRoutine());
    }

    /// <summary>Stores the chosen profile's identity (backend id, initialised mark, session token) in the store.</summary>
    public void LoadCloudSaveData()
    {
        CloudSaveMetaData? metaData = m_enterParams?.MetaData;
        if (metaData == null)
            return;
        GameContext.For(Host)?.PlayerProfile?.CacheProfileMetaData();
        // the id only: the record's token is a credential and is never written to a log
        Utils.CrashReportLog(LogID.CLOUD_SAVE, string.Format(CultureInfo.InvariantCulture,
            "Loading platform cloud info to memory - Nimbro ID: {0}", metaData.m_nimbroID));
        metaData.LoadPlatformCloudSaveDataIntoMemory();
    }

    /// <summary>Listener of the account's logins: the new user counts once the current id is the chosen one.</summary>
    public void NewUserLoggedIn() => m_newUserLoggedIn = GetCurrentNimbroID() == m_newNimbroID;

    private IEnumerator ReBootRoutine()
    {
        Log.Info(LogID.KIV_CORE, "ReBootRoutine: Start");
        Engine.Rendering.Screen.SleepTimeout = Engine.Rendering.SleepTimeout.NeverSleep;
        SetBootCompleteStatus(false);
        SetMainScreenHasBeenLoaded(false);
        if (m_enterParams?.MetaData == null)
        {
            Log.Error(LogID.KIV_CORE, "ReBootRoutine: entered without the chosen profile's metadata; no identity is stored and no one is logged in again");
        }
        LoadCloudSaveData();

        if (m_reLogIn)
            yield return ReLogInRoutine();

        yield return LoadGameRoutine();
        // the managers whose loads merge forget the previous profile before anything loads the next
        GameContext.For(Host)?.ResetMergingManagersForOtherProfile();
        SetMainScreenHasBeenLoaded(true);
        yield return WaitForConsent();
        yield return CheckNimbroCloudSave();
        yield return RestorePurchases();
        yield return OnGameStart();
        yield return ProcessTime();

        Log.Info(LogID.KIV_CORE, "ReBootRoutine: End, unloading scene");
        SetLoadingStage(LoadingStage.Ready, LoadingGameKey);
        GameContext.For(Host)?.MainScreen?.ScreenOpened();
        SetBootCompleteStatus(true);
        Finished = true;
        if (FlowManager.For(Host) is { } flow)
            flow.UnloadScreen(this).Forget();
        yield return null;
    }

    /// <summary>Logs the current user out and the chosen one in, each wait bounded; reboots the online
    /// services once when the new user is confirmed.</summary>
    private IEnumerator ReLogInRoutine()
    {
        BootServices services = Services;
        NimbroID?.SceneObject.SetActive(false);
        Log.Info(LogID.KIV_CORE, "ReBootRoutine: Re-logging into services");
        SetLoadingStage(LoadingStage.OnlineServices, KIV.Localisation.BootKeys.OnlineLogin);
        m_newUserLoggedIn = false;

        Log.Info(LogID.KIV_CORE, "Logging out current user");
        services.LogOutCurrentUser();
        yield return WaitForCompleteOrTimeout(() => !services.LoggedIn, TimeToWaitForOnlineConnection);
        yield return null;

        StopListeningForLogin();
        m_loginListener = NewUserLoggedIn;
        services.AddLoginListener(m_loginListener);
        Log.Info(LogID.KIV_CORE, "Logging in new user");
        services.BeginLogin();
        yield return WaitForCompleteOrTimeout(() => m_newUserLoggedIn, TimeToWaitForOnlineConnection);

        if (m_newUserLoggedIn)
            services.RebootOnlineServices();

        StopListeningForLogin();
        long shown = StoreValues.GetLong(ProfileConstants.LastNimbroId);
        if (NimbroID != null)
        {
            NimbroID.SetText(BackendIdKey, shown.ToString(CultureInfo.InvariantCulture));
            NimbroID.SceneObject.SetActive(true);
        }
        Log.Info(LogID.KIV_CORE, "Relogging into online services done!");
    }

    private void StopListeningForLogin()
    {
        if (m_loginListener == null)
            return;
        Services.RemoveLoginListener(m_loginListener);
        m_loginListener = null;
    }

    /// <summary>The purchase restore, waited for at most <see cref="TimeToWaitForPurchaseRestore"/>.</summary>
    private IEnumerator RestorePurchases()
    {
        yield return RestorePurchaseAsync();
    }

    /// <summary>The first to end of the restore and its limit in game time; a slower restore goes on
    /// in the background.</summary>
    public async Task RestorePurchaseAsync()
    {
        Task restore = Services.RestorePurchases();
        // a failed restore is logged, whether it ended before the limit or after it
        restore.Forget();
        await WaitForCompleteOrTimeout(restore, TargetTime);
    }

    /// <summary>The limit in whole milliseconds, halves to even.</summary>
    private int TargetTime => (int)Math.Round(m_timeToWaitForPurchaseRestore * 1000.0, MidpointRounding.ToEven);

    /// <summary>True when <paramref name="awaitMethod"/> ended first, false when the limit (in game
    /// milliseconds, frame time) did. Never throws the task's failure.</summary>
    public static async Task<bool> WaitForCompleteOrTimeout(Task awaitMethod, int milliseconds)
    {
        ArgumentNullException.ThrowIfNull(awaitMethod);
        if (awaitMethod.IsCompleted)
            return true;
        Task first = await Task.WhenAny(awaitMethod, FrameTask.Delay(milliseconds / 1000.0));
        return ReferenceEquals(first, awaitMethod);
    }
}
