using System.Globalization;
using Engine.Hosting;
using Engine.Scenes;
using Engine.Tasks;
using Game;
using Platform.CrashReporting;
using Tarnwick.Analytics;
using Tarnwick.Logging;
using Tarnwick.UI.Flow;
using AdFacade = Tarnwick.Advertising.Advertising;
using MediationLog = Tarnwick.MediationLog.LogID;
using Video = Tarnwick.Advertising.Video;

namespace KIV;

/// <summary>
/// Every rewarded video of the game plays through this popup: <see cref="WatchAd"/> hands over what
/// the video is for and answers whether the reward was earned. While the video plays the colony is
/// paused and the audio muted. A video rewards when it says so, or when it ran longer than the grace
/// time (real time) and was not skipped. A video that is withdrawn while showing, or that has not
/// ended after <see cref="WAIT_LIMIT_SECONDS"/> of real time, answers no reward; either way the popup
/// closes and the colony and audio come back. Owners of the grandfathered ad removal are answered
/// with the reward at once, without the popup.
/// </summary>
internal sealed class IVIPopup : KIVPopup
{
    public const string FlowTrigger = "GoToIVIPopup";
    public const string PopupViewName = "IVIPopup";
    public const string CompletedEvent = "IVICompleted";
    public const string PurposeAttribute = "IVIPurpose";
    public const string ShowFailedMessage = "Video failed to show! Exiting..";

    /// <summary>Seconds of real time after which an undecided video counts as watched.</summary>
    public const float IVI_GRACE_TIME = 15f;

    /// <summary>The longest wait for a video's end, in real seconds.</summary>
    public const double WAIT_LIMIT_SECONDS = 300;

    /// <summary>What a rewarded video is for; every field is optional.</summary>
    internal sealed class VideoParams : ViewEnterParams
    {
        public BaseEgg? Egg { get; set; }

        public DuckV2? Duck { get; set; }

        public string Placement { get; set; } = string.Empty;

        /// <summary>The call to action whose conversion is sent when the video rewards.</summary>
        public CtaEvent? Event { get; set; }

        public List<DuckV2>? DuckList { get; set; }
    }

    /// <summary>The popup's record: the video and the caller's one answer.</summary>
    internal sealed class EnterParams : ViewEnterParams
    {
        public VideoParams IVIParams { get; set; } = new();

        public TaskCompletionSource<bool> OnCompletion { get; set; } = new();
    }

    private static readonly Dictionary<string, string> s_purposes = new(StringComparer.Ordinal)
    {
        ["retry_tie"] = "retry_tie",
        ["retry_pause_menu"] = "retry_pause_menu",
        ["retry_defeat"] = "retry_defeat",
        ["spawn_last_killed_duck"] = "spawn_last_killed_duck",
        ["spawn_common_duck"] = "spawn_common_duck",
        ["make_soup"] = "make_soup",
        ["rent_nest"] = "rent_nest",
        ["egg_upgrade"] = "rarity",
        ["clone_duck"] = "clone",
        ["hatch_skip"] = "skip_timer",
    };

    public SceneObject? m_fakeAdContainer;

    private BaseEgg? m_egg;
    private Video? m_video;
    private EnterParams? m_params;
    private bool m_gamePaused;
    private bool m_judged;

    private static bool OwnsNoAds => KIVPurchasing.Exists && KIVPurchasing.Instance.OwnsGrandFatherAdRemoval;

    /// <summary>Plays a rewarded video for these parameters; true when the reward was earned.</summary>
    public static async Task<bool> WatchAd(VideoParams videoParams)
    {
        ArgumentNullException.ThrowIfNull(videoParams);
        var completion = new TaskCompletionSource<bool>();
        await FrameTask.WaitUntil(() => FlowManager.Instance is not { IsTransitioning: true }).ConfigureAwait(true);
        if (OwnsNoAds)
        {
            Reward(completion);
            return await completion.Task.ConfigureAwait(true);
        }
        if (FlowManager.Instance is not { } flow)
        {
            Log.Warning(LogID.KIV_CORE, "No flow to show the rewarded video {0} in; no reward", videoParams.Placement);
            return false;
        }
        // an unhandled trigger opens nothing: the caller is answered at once
        void OnTrigger(string name, bool handled)
        {
            if (!handled && string.Equals(name, FlowTrigger, StringComparison.Ordinal))
                completion.TrySetResult(false);
        }
        flow.OnTrigger += OnTrigger;
        try
        {
            flow.Trigger(FlowTrigger, new EnterParams { IVIParams = videoParams, OnCompletion = completion });
        }
        finally
        {
            flow.OnTrigger -= OnTrigger;
        }
        return await completion.Task.ConfigureAwait(true);
    }

    /// <summary>Answers true, then marks the profile for saving.</summary>
    public static void Reward(TaskCompletionSource<bool> completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        completion.TrySetResult(true);
        GameContext.For(EngineHost.CurrentOrNull)?.PlayerProfile?.MarkAsDirty();
    }

    /// <summary>Answers the current caller false.</summary>
    public void NoReward() => m_params?.OnCompletion.TrySetResult(false);

    public override void OnViewEnter(ViewEnterParams? viewEnterParams)
    {
        base.OnViewEnter(viewEnterParams);
        m_video = null;
        m_gamePaused = false;
        m_judged = false;
        try
        {
            m_params = viewEnterParams as EnterParams ?? throw new InvalidOperationException("The rewarded-video popup opened without its record");
            m_egg = m_params.IVIParams.Egg;
            m_fakeAdContainer.OrNull()?.SetActive(false);
            if (AdFacade.Exists)
                m_video = AdFacade.GetVideo(m_params.IVIParams.Placement);
            if (m_video != null && m_video.Show())
            {
                PauseGame(true);
                WaitAndCheckState().Forget();
                return;
            }
            Log.Error(MediationLog.MEDIATION, ShowFailedMessage);
            CrashReporter.For(Host).Log(ShowFailedMessage);
        }
        catch (Exception e)
        {
            CrashReporter.For(Host).RecordNonFatal(e.ToString());
            Log.Warning(LogID.KIV_CORE, "The rewarded video could not start: {0}", e.Message);
        }
        NoReward();
        ClosePopup();
    }

    /// <summary>Waits for the video's end (or its withdrawal, or the wait limit), judges it and answers.</summary>
    public async Task WaitAndCheckState()
    {
        EnterParams? entered = m_params;
        Video? video = m_video;
        if (entered == null || video == null)
            return;
        EngineHost host = Host;
        double start = host.Time.RealTimeSinceStartPrecise;
        Breadcrumb("Waiting for advertisement state to hit shown");
        bool withdrawn = false;
        bool inTime = await FrameTask.WaitUntil(() =>
        {
            withdrawn = video.State == Video.AdState.Invalid;
            return withdrawn || video.State >= Video.AdState.Shown || !this.IsAlive() || !ReferenceEquals(m_params, entered);
        }, realtimeLimit: WAIT_LIMIT_SECONDS).ConfigureAwait(true);
        if (!this.IsAlive() || !ReferenceEquals(m_params, entered))
            return;
        Breadcrumb("video state is: " + video.State);
        float elapsed = (float)(host.Time.RealTimeSinceStartPrecise - start);
        bool rewarded = inTime && !withdrawn && (video.RewardUserState == Video.RewardState.Reward
            || (elapsed > IVI_GRACE_TIME && video.RewardUserState != Video.RewardState.Skipped));
        if (!inTime)
            Log.Warning(LogID.KIV_CORE, "The rewarded video {0} did not end within {1} s; no reward", video.PlacementId, WAIT_LIMIT_SECONDS.ToString(CultureInfo.InvariantCulture));
        else if (withdrawn)
            Log.Info(MediationLog.MEDIATION, "The rewarded video {0} was withdrawn while showing; no reward", video.PlacementId);
        if (rewarded)
        {
            entered.IVIParams.Event?.Conversion();
            if (StoreValues.Store is { } store)
                ProfileStore.SetInt(store, ProfileConstants.IviWatchCount, StoreValues.GetInt(ProfileConstants.IviWatchCount) + 1);
            SendAnalyticsEvent();
        }
        // the popup closes before the caller hears the answer, so a caller that closes its own
        // popup on the answer closes that one and not this
        m_judged = true;
        Close();
        if (rewarded)
            Reward(entered.OnCompletion);
        else
            entered.OnCompletion.TrySetResult(false);
    }

    private void Breadcrumb(string message)
    {
        Log.Info(MediationLog.MEDIATION, message);
        CrashReporter.For(Host).Log(message);
    }

    /// <summary>The purpose sent with "IVICompleted" for a placement and egg, or none.</summary>
    public static string? PurposeOf(string placement, BaseEgg? egg)
    {
        if (!s_purposes.TryGetValue(placement ?? string.Empty, out string? purpose))
            return null;
        if (egg is PVPEgg pvp && string.Equals(placement, KIVAdvertising.HatchSkipPlacement, StringComparison.Ordinal))
            return string.Format(CultureInfo.InvariantCulture, "MultiplayerRewardSkip_{0}", pvp.GetANXStringForPVPEggType());
        return purpose;
    }

    /// <summary>Sends "IVICompleted", with its purpose when the placement has one.</summary>
    public void SendAnalyticsEvent()
    {
        AnalyticEvent e = Analytics.Event(CompletedEvent, includeCommonSegmentation: true);
        if (PurposeOf(m_params?.IVIParams.Placement ?? string.Empty, m_egg) is { } purpose)
            e.Add(PurposeAttribute, purpose);
        e.Send();
    }

    /// <summary>Closes the popup; the colony and audio come back.</summary>
    public void Close()
    {
        ClosePopup();
        PauseGame(false);
    }

    private void PauseGame(bool pause)
    {
        if (m_gamePaused == pause)
            return;
        m_gamePaused = pause;
        GameContext? context = GameContext.For(Host);
        context?.ToyManager.OrNull()?.Pause(pause);
        if (context?.AudioManager.OrNull() is not { } audio)
            return;
        audio.TempMuteAll(pause);
        if (!pause && !OwnsNoAds)
            audio.StartMusic();
    }

    public override void OnViewExit()
    {
        base.OnViewExit();
        // closed from outside while a video still plays: no reward, and the game comes back
        if (!m_judged)
            NoReward();
        PauseGame(false);
        m_params = null;
        m_video = null;
    }
}
