/*
 * Keeps the provider's view of each ad format in step with the mediation SDK. Requests from the
 * game check the state held here, call the SDK and hand out unit objects; the SDK's callbacks
 * later move that state on, update the units and raise the provider's events. Videos are kept by
 * placement name in m_activeVideos, while the interstitial and the banner have a single slot each.
 * When a slot is emptied, it is cleared before the unit is told, so code reacting to the change no
 * longer finds the old unit.
 */
using System.Globalization;
using Platform.AdMediation;
using Tarnwick.Logging;
using static Tarnwick.MediationLog.LogID;

namespace Tarnwick.Advertising;

// Placements, rewarded videos, interstitials, the banner and impressions, with the SDK's callbacks.
public sealed partial class MediationProvider
{
    // ---- placements -----------------------------------------------------------------------

    /// <summary>The SDK's placement record for the id (asked once and kept, even when unknown), else,
    /// with <paramref name="allowFallback"/>, the default placement's record, kept under the id.
    /// None before the SDK has reported videos available.</summary>
    public AdMediationPlacement? GetPlacement(string? placementId, bool allowFallback)
    {
        // Leaving before the lookup matters because answers are kept: an unknown result stored too
        // early would never be asked for again.
        if (m_videoAvailable != true)
            return null;
        string id = placementId ?? string.Empty;
        if (!m_placements.TryGetValue(id, out AdMediationPlacement? placement))
        {
            placement = Sdk.GetPlacementInfo(id);
            // A null answer is stored too, so an unknown id costs one SDK query and later calls go
            // straight to the fallback.
            m_placements[id] = placement;
            Log.Verbose(MEDIATION, "GetPlacement create {0}:[{1}]", id, placement);
        }
        if (placement != null)
            return placement;
        // For the default placement the fallback would only repeat the lookup that has just given
        // nothing.
        if (!allowFallback || id == DEFAULT_PLACEMENT)
            return null;
        placement = GetPlacementDefault();
        // Replaces the stored null with the default's record. From then on the id resolves to it
        // at the first lookup, even for a call with allowFallback false.
        m_placements[id] = placement;
        Log.Verbose(MEDIATION, "GetPlacement fallback {0}:[{1}]", id, placement);
        return placement;
    }

    /// <summary>
    /// Asks the SDK once and keeps the answer, null included. It does not look at m_videoAvailable
    /// itself; GetPlacement has done so before calling it.
    /// </summary>
    public AdMediationPlacement? GetPlacementDefault()
    {
        if (m_placements.TryGetValue(DEFAULT_PLACEMENT, out AdMediationPlacement? placement))
            return placement;
        placement = Sdk.GetPlacementInfo(DEFAULT_PLACEMENT);
        m_placements[DEFAULT_PLACEMENT] = placement;
        Log.Verbose(MEDIATION, "GetPlacement create {0}:[{1}]", DEFAULT_PLACEMENT, placement);
        return placement;
    }

    // ---- rewarded videos ------------------------------------------------------------------

    public override bool IsVideoAvailable(string? placementId)
        => m_videoAvailable == true && !Sdk.IsRewardedVideoPlacementCapped(placementId ?? string.Empty);

    /// <summary>The SDK loads videos by itself: cached when available, else still in progress.</summary>
    public override CacheAdResponse CacheVideo(string? placementId)
        => IsVideoAvailable(placementId) ? CacheAdResponse.AdAlreadyCached : CacheAdResponse.RequestStillInProgress;

    /// <summary>One video per placement while it is ready; a new one once it has been shown.</summary>
    public override Video? GetVideo(string? placementId)
    {
        if (GetPlacement(placementId, allowFallback: true) is not { } placement)
            return null;
        // The resolved name is the key, not the id asked for. If "shop" is unknown and falls back
        // to the default placement, it shares the default placement's video.
        string name = placement.PlacementName;
        // A ready video is returned again without asking the SDK about capping; the availability
        // test below guards only new ones.
        if (m_activeVideos.TryGetValue(name, out MediationVideo? active) && active.State == Video.AdState.Ready)
            return active;
        if (!IsVideoAvailable(name))
            return null;
        var video = new MediationVideo(this) { State = Video.AdState.Ready, PlacementId = name };
        // Takes the place of an earlier video of this name that is no longer ready.
        m_activeVideos[name] = video;
        LogStateChange(video);
        return video;
    }

    /// <summary>Records the video and asks the SDK to show its placement.</summary>
    internal void ShowVideo(MediationVideo video)
    {
        // Showing is only requested here. The outcome arrives later through the show error,
        // rewarded and closed callbacks, which find the video in m_activeVideos.
        LogStateChange(video);
        Sdk.ShowRewardedVideo(video.PlacementId);
    }

    private void OnVideoAvailable(AdMediationAdInfo? info) => OnVideoAvailabilityChanged(true, info);

    private void OnVideoUnavailable() => OnVideoAvailabilityChanged(false, null);

    /// <summary>
    /// Both SDK availability callbacks end here. A gain raises VideoReady; a loss raises no event
    /// but withdraws the videos not yet shown.
    /// </summary>
    private void OnVideoAvailabilityChanged(bool available, AdMediationAdInfo? info)
    {
        string flag = available ? "True" : "False";
        string network = info?.AdNetwork ?? "null";
        string line = string.Format(CultureInfo.InvariantCulture, "VIDEO - isAvailable:{0}, adNetwork:{1}", flag, network);
        Log.Verbose(MEDIATION, line);
        Crash.Log(line);
        Crash.SetCustomKey("VIDEO", string.Format(CultureInfo.InvariantCulture, "isAvailable:{0}, adNetwork:{1}", flag, network));
        Log.Verbose(MEDIATION, "OnRewardedVideoAvailabilityChange {0}", flag);
        // Set before VideoReady is raised, so a listener that asks for a video at once finds it
        // available.
        m_videoAvailable = available;
        if (available)
        {
            VideoReady?.Invoke(true);
            return;
        }
        // Only ready videos go: one that is showing stays in the map so that its reward and close
        // callbacks can still find it.
        WithdrawVideos(v => v.State == Video.AdState.Ready, record: false, clearNetwork: true);
    }

    /// <summary>Sets the chosen active videos <see cref="Video.AdState.Invalid"/> and forgets them after the walk.</summary>
    private void WithdrawVideos(Func<MediationVideo, bool> chosen, bool record, bool clearNetwork)
    {
        var gone = new List<string>();
        foreach ((string name, MediationVideo video) in m_activeVideos)
        {
            if (!chosen(video))
                continue;
            if (clearNetwork)
                video.AdNetwork = string.Empty;
            video.State = Video.AdState.Invalid;
            if (record)
                LogStateChange(video);
            gone.Add(name);
        }
        // Until this loop the withdrawn videos are still in the map, but GetVideo does not return
        // them because they are no longer ready.
        foreach (string name in gone)
            m_activeVideos.Remove(name);
    }

    private void OnRewardedVideoShowError(AdMediationError error, AdMediationAdInfo? info)
    {
        Log.Verbose(MEDIATION, "OnRewardedVideoShowError {0}:{1}, [{2}]", error.Code, error.Description, info);
        // A listed code condemns every active video, any other code just those showing. With "a"
        // ready and "b" showing, an unlisted code withdraws "b" and a listed one withdraws both.
        bool all = m_errorCodesForVideoInvalidation.Contains(error.Code);
        WithdrawVideos(v => all || v.State == Video.AdState.Showing, record: true, clearNetwork: false);
    }

    /// <summary>
    /// Marks the showing videos as shown but leaves them in the map, where a reward that comes
    /// after the close can still find them. GetVideo replaces such an entry when a new video is
    /// wanted.
    /// </summary>
    private void OnRewardedVideoClosed(AdMediationAdInfo? info)
    {
        Log.Verbose(MEDIATION, "OnRewardedVideoClosed [{0}]", info);
        foreach (MediationVideo video in m_activeVideos.Values)
        {
            if (video.State != Video.AdState.Showing)
                continue;
            video.State = Video.AdState.Shown;
            LogStateChange(video);
        }
    }

    private void OnRewardedVideoRewarded(AdMediationPlacement placement, AdMediationAdInfo? info)
    {
        Log.Verbose(MEDIATION, placement.ToString());
        // Found by name whatever its state, so the reward may come before or after the close.
        if (m_activeVideos.TryGetValue(placement.PlacementName, out MediationVideo? video))
        {
            Log.Verbose(MEDIATION, "Video Skip Set placementId: {0}", placement.PlacementName);
            video.Skipped(false);
            LogStateChange(video);
        }
        // Raised even when no active video matches, so the reward is still reported to listeners.
        RewardedVideoRewarded?.Invoke(placement.PlacementName, placement.RewardName, placement.RewardAmount);
    }

    // ---- interstitials --------------------------------------------------------------------

    public override bool IsInterstitialReady(string? placementId)
        => m_interstitialstate == InterstitialRequestState.Ready && !Sdk.IsInterstitialPlacementCapped(placementId ?? string.Empty);

    /// <summary>
    /// The order of the tests decides the answer. An interstitial that is loaded but whose
    /// placement is capped fails the first test and, if the format is initialised, is answered as
    /// still in progress, with no second load.
    /// </summary>
    public override CacheAdResponse CacheInterstitial(string? placementId)
    {
        if (IsInterstitialReady(placementId) || m_interstitialstate == InterstitialRequestState.Showing)
            return CacheAdResponse.AdAlreadyCached;
        if (!m_adFormatsToInitialise.Contains(AdUnit.Interstitial))
            return CacheAdResponse.NotSupported;
        // Allows one request at a time; a failed load, a failed show or a close brings back
        // NoAdRequested.
        if (m_interstitialstate != InterstitialRequestState.NoAdRequested)
            return CacheAdResponse.RequestStillInProgress;
        Sdk.LoadInterstitial();
        m_interstitialstate = InterstitialRequestState.Requesting;
        return CacheAdResponse.SendingRequest;
    }

    public override Interstitial? GetInterstitial(string? placementId)
    {
        if (!IsInterstitialReady(placementId))
            return null;
        // One object serves whatever placement is asked: after a call for "a", a call for "b" gets
        // the same object with placement "a" while it is ready. If it is no longer ready the
        // answer is null, not a new object.
        if (m_cachedInterstitial != null)
            return m_cachedInterstitial.State == Interstitial.AdState.Ready ? m_cachedInterstitial : null;
        m_cachedInterstitial = new MediationInterstitial(this, placementId ?? string.Empty);
        return m_cachedInterstitial;
    }

    private void OnInterstitialReady()
    {
        Log.Verbose(MEDIATION, "OnInterstitialReady");
        // Set before the event, so a listener can fetch the interstitial straight away.
        m_interstitialstate = InterstitialRequestState.Ready;
        InterstitialReady?.Invoke();
    }

    /// <summary>
    /// Makes a new request possible but sends none; the next CacheInterstitial call does that.
    /// </summary>
    private void OnInterstitialLoadFailed(AdMediationError error)
    {
        Log.Verbose(MEDIATION, "OnInterstitialLoadFailed");
        m_interstitialstate = InterstitialRequestState.NoAdRequested;
    }

    private void OnInterstitialOpened()
    {
        Log.Verbose(MEDIATION, "OnInterstitialOpened");
        m_interstitialstate = InterstitialRequestState.Showing;
    }

    /// <summary>
    /// Sets the same state as OnInterstitialOpened, so it does not matter which of the two arrives
    /// first.
    /// </summary>
    private void OnInterstitialShowSucceeded()
    {
        Log.Verbose(MEDIATION, "OnInterstitialShowSucceeded");
        m_interstitialstate = InterstitialRequestState.Showing;
    }

    private void OnInterstitialShowFailed(AdMediationError error, AdMediationAdInfo? info)
    {
        Log.Verbose(MEDIATION, "OnInterstitialShowFailed");
        Log.Verbose(MEDIATION, "OnInterstitialShowFailed {0}:{1}", error.Code, error.Description);
        // State and slot are reset before the unit turns invalid, so code reacting to that can
        // already request another.
        m_interstitialstate = InterstitialRequestState.NoAdRequested;
        MediationInterstitial? cached = m_cachedInterstitial;
        m_cachedInterstitial = null;
        if (cached != null)
            cached.State = Interstitial.AdState.Invalid;
    }

    private void OnInterstitialClosed()
    {
        Log.Verbose(MEDIATION, "OnInterstitialClosed");
        // Frees the state for the next CacheInterstitial call, which would otherwise still answer
        // that an advert is cached.
        m_interstitialstate = InterstitialRequestState.NoAdRequested;
        MediationInterstitial? cached = m_cachedInterstitial;
        m_cachedInterstitial = null;
        // dropped before its listeners hear of the end, so a listener asking for the next one gets a new one
        if (cached != null)
            cached.State = Interstitial.AdState.Finished;
    }

    private void OnInterstitialClicked()
    {
        Log.Verbose(MEDIATION, "OnInterstitialClicked");
        m_cachedInterstitial?.OnClicked();
    }

    // ---- the banner -----------------------------------------------------------------------

    /// <summary>Loads a banner when there is none and the placement (if named) is not capped; answers
    /// the current banner whatever was asked.</summary>
    public override Banner? LoadBanner(Banner.AdPosition position, Banner.AdSize size, string? placementId)
    {
        // An unnamed placement skips the capping test. With no current banner and a capped
        // placement nothing is loaded, and the answer is null.
        if (m_currentBanner == null && (string.IsNullOrEmpty(placementId) || !Sdk.IsBannerPlacementCapped(placementId)))
        {
            // Stored before the SDK is called, because the load callbacks find the banner only
            // through this field.
            m_currentBanner = new MediationBanner(this, position, size);
            AdMediationBannerPosition where = position == Banner.AdPosition.Top ? AdMediationBannerPosition.Top : AdMediationBannerPosition.Bottom;
            // A size without an entry in the table loads as the standard banner, and an empty
            // placement is passed as null.
            Sdk.LoadBanner(MEDIATION_SIZES.GetValueOrDefault(size, AdMediationBannerSize.Banner), where, string.IsNullOrEmpty(placementId) ? null : placementId);
        }
        return m_currentBanner;
    }

    /// <summary>
    /// May be a banner still loading, including one already marked to be destroyed.
    /// </summary>
    public override Banner? GetExistingBanner() => m_currentBanner;

    /// <summary>Takes the current banner down; one still loading goes once it has loaded.</summary>
    public void DestroyBanner() => DestroyBanner(m_currentBanner);

    internal void DestroyBanner(MediationBanner? banner)
    {
        // a banner already taken down is not the current one: it takes nothing else with it
        if (banner == null || !ReferenceEquals(banner, m_currentBanner))
            return;
        // A loading banner is only marked and stays current, so LoadBanner starts no second one
        // meanwhile. OnBannerLoaded completes the removal.
        if (banner.State == Banner.AdState.Loading)
        {
            banner.SetDestroyOnShow();
            return;
        }
        // The SDK call names no banner, which is why the check for the current one has to come
        // first.
        Sdk.DestroyBanner();
        m_currentBanner = null;
        banner.SetDestroyed();
    }

    private void OnBannerLoaded()
    {
        Log.Verbose(MEDIATION, "OnBannerLoaded");
        if (m_currentBanner is not { } banner)
            return;
        // Must come before the pending check: DestroyBanner would only postpone again for a banner
        // still in the loading state.
        banner.SetShown();
        if (banner.DestroyPending)
            DestroyBanner(banner);
    }

    private void OnBannerLoadFailed(AdMediationError error)
    {
        Log.Verbose(MEDIATION, "OnBannerLoadFailed");
        MediationBanner? banner = m_currentBanner;
        // Dropping the banner also settles a pending destroy, and lets the next LoadBanner call
        // try again.
        m_currentBanner = null;
        banner?.SetFailed(error.Description);
    }

    private void OnBannerClicked()
    {
        Log.Verbose(MEDIATION, "OnBannerClicked");
        m_currentBanner?.OnClicked();
    }

    // ---- impressions ----------------------------------------------------------------------

    private void OnImpressionDataReady(AdMediationImpression impression)
    {
        Log.Info(MEDIATION, "OnImpressionDataReadyEvent");
        // The unit name picks the branch without regard to case. A missing name becomes empty and
        // matches none, so such an impression is only logged.
        string unit = impression.AdUnit ?? string.Empty;
        if (unit.Equals("rewarded_video", StringComparison.OrdinalIgnoreCase))
        {
            // Needs the impression's placement to be the name the video is kept under; otherwise
            // the network is not recorded.
            if (m_activeVideos.TryGetValue(impression.Placement ?? string.Empty, out MediationVideo? video))
            {
                video.AdNetwork = impression.AdNetwork ?? string.Empty;
                LogStateChange(video);
            }
        }
        else if (unit.Equals("offerwall", StringComparison.OrdinalIgnoreCase))
        {
        }
        else if (unit.Equals("interstitial", StringComparison.OrdinalIgnoreCase))
        {
            Log.Verbose(MEDIATION, "OnInterstitialImpression");
            // The placement comes from the cached interstitial, not from the impression. For
            // placement "menu" and network "n1" the line reads "INTERSTITIAL|menu - adNetwork:n1",
            // and the crash key is "INTERSTITIAL|menu".
            if (m_cachedInterstitial is { } interstitial)
            {
                string line = string.Format(CultureInfo.InvariantCulture, "INTERSTITIAL|{0} - adNetwork:{1}", interstitial.PlacementId, impression.AdNetwork);
                Log.Verbose(MEDIATION, line);
                Crash.Log(line);
                Crash.SetCustomKey("INTERSTITIAL|" + interstitial.PlacementId, "adNetwork:" + impression.AdNetwork);
            }
        }
        else if (unit.Equals("banner", StringComparison.OrdinalIgnoreCase) && m_currentBanner != null)
        {
            Crash.SetCustomKey("BANNER", "adNetwork:" + impression.AdNetwork);
        }
    }
}
