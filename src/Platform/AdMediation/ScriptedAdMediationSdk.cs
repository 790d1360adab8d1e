using System.Globalization;
using Engine.Hosting;

namespace Platform.AdMediation;

/// <summary>The host's ad-mediation SDK: the one set on the host, else a scripted one that serves nothing
/// (this machine has no ad network).</summary>
public static class AdMediationSdk
{
    public static IAdMediationSdk For(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        // The host is asked first, so an SDK of one's own has to be set before the first lookup to
        // be used from the start.
        IAdMediationSdk? sdk = host.GetService<IAdMediationSdk>();
        if (sdk == null)
        {
            sdk = new ScriptedAdMediationSdk();
            // Registering the new instance lets the script and the game's code share one call log
            // and one set of listeners.
            host.SetService(sdk);
        }
        return sdk;
    }
}

/// <summary>
/// An ad-mediation SDK that a script drives: it records every call in order (<see cref="Calls"/>),
/// knows the placements and caps it is given, and raises each callback when told to. With nothing
/// scripted it knows no placement and never reports an advert.
/// </summary>
public sealed class ScriptedAdMediationSdk : IAdMediationSdk
{
    /// <summary>
    /// An entry is the method name, then its arguments after a space, with booleans as "True" or
    /// "False". Cap queries and reads of PluginVersion leave no entry.
    /// </summary>
    public List<string> Calls { get; } = [];

    /// <summary>
    /// Names are matched by exact case, here and in Capped.
    /// </summary>
    public Dictionary<string, AdMediationPlacement> Placements { get; } = new(StringComparer.Ordinal);

    /// <summary>Placement names the SDK reports as capped (banner, interstitial and video alike).</summary>
    public HashSet<string> Capped { get; } = new(StringComparer.Ordinal);

    public string PluginVersion { get; set; } = "0.0-desktop";

    /// <summary>
    /// Matches the start of an entry, so "SetConsent" counts both values and "SetConsent True" only
    /// one. A name that begins another also matches it: "ShowInterstitial a" counts
    /// "ShowInterstitial ab" too.
    /// </summary>
    public int CallCount(string prefix) => Calls.Count(c => c.StartsWith(prefix, StringComparison.Ordinal));

    private void Record(string call) => Calls.Add(call);

    public void SetAdaptersDebug(bool enabled) => Record("SetAdaptersDebug " + enabled);

    public void SetMetaData(string key, string value) => Record("SetMetaData " + key + "=" + value);

    /// <summary>
    /// Gives for example "Init key [rewarded_video,banner]", or "Init key []" for an empty list;
    /// the order of the ad units is kept.
    /// </summary>
    public void Init(string appKey, IReadOnlyList<string> adUnits) => Record("Init " + appKey + " [" + string.Join(",", adUnits) + "]");

    public void ShouldTrackNetworkState(bool track) => Record("ShouldTrackNetworkState " + track);

    public void ValidateIntegration() => Record("ValidateIntegration");

    public void OnApplicationPause(bool paused) => Record("OnApplicationPause " + paused);

    public void SetDynamicUserId(string userId) => Record("SetDynamicUserId " + userId);

    public void SetConsent(bool consent) => Record("SetConsent " + consent);

    /// <summary>
    /// A null placement adds nothing, not even a space: "LoadBanner Banner Top" against "LoadBanner
    /// Large Bottom home".
    /// </summary>
    public void LoadBanner(AdMediationBannerSize size, AdMediationBannerPosition position, string? placementName)
        => Record("LoadBanner " + size + " " + position + (placementName == null ? string.Empty : " " + placementName));

    public void DestroyBanner() => Record("DestroyBanner");

    /// <summary>
    /// Reads the same set as the other two cap queries, so capping a name caps it for all three
    /// kinds of advert.
    /// </summary>
    public bool IsBannerPlacementCapped(string placementName) => Capped.Contains(placementName);

    public void LoadInterstitial() => Record("LoadInterstitial");

    public bool IsInterstitialPlacementCapped(string placementName) => Capped.Contains(placementName);

    /// <summary>
    /// Shows nothing and does not look at Capped; opened, closed or failed callbacks come only from
    /// the matching Raise calls.
    /// </summary>
    public void ShowInterstitial(string placementName) => Record("ShowInterstitial " + placementName);

    public bool IsRewardedVideoPlacementCapped(string placementName) => Capped.Contains(placementName);

    public void ShowRewardedVideo(string placementName) => Record("ShowRewardedVideo " + placementName);

    public AdMediationPlacement? GetPlacementInfo(string placementName)
    {
        // Recorded before the lookup, so a query for an unknown placement, which returns null, is
        // logged too.
        Record("GetPlacementInfo " + placementName);
        return Placements.GetValueOrDefault(placementName);
    }

    /// <summary>Makes a placement known, rewarding one coin unless told otherwise.</summary>
    public AdMediationPlacement AddPlacement(string name, string rewardName = "coin", int rewardAmount = 1)
    {
        var placement = new AdMediationPlacement(name, rewardName, rewardAmount);
        // Adding a name again replaces its earlier placement. The returned record can be passed on
        // to RaiseVideoRewarded.
        Placements[name] = placement;
        return placement;
    }

    /// <summary>
    /// The events below are held as plain delegate fields, null while nobody listens. An event
    /// added here must also join the sum in ListenerCount.
    /// </summary>
    public event Action<AdMediationAdInfo?>? RewardedVideoOnAdAvailable;
    public event Action? RewardedVideoOnAdUnavailable;
    public event Action<AdMediationError, AdMediationAdInfo?>? RewardedVideoOnAdShowFailed;
    public event Action<AdMediationPlacement, AdMediationAdInfo?>? RewardedVideoOnAdRewarded;
    public event Action<AdMediationAdInfo?>? RewardedVideoOnAdClosed;
    public event Action? InterstitialOnAdClicked;
    public event Action<AdMediationError>? InterstitialOnAdLoadFailed;
    public event Action? InterstitialOnAdReady;
    public event Action? InterstitialOnAdOpened;
    public event Action? InterstitialOnAdClosed;
    public event Action<AdMediationError, AdMediationAdInfo?>? InterstitialOnAdShowFailed;
    public event Action? InterstitialOnAdShowSucceeded;
    public event Action? BannerOnAdLoaded;
    public event Action<AdMediationError>? BannerOnAdLoadFailed;
    public event Action? BannerOnAdClicked;
    public event Action<AdMediationImpression>? ImpressionDataReady;

    /// <summary>How many listeners the SDK's callbacks have in all (a subscription made twice shows here).</summary>
    public int ListenerCount =>
        Count(RewardedVideoOnAdAvailable) + Count(RewardedVideoOnAdUnavailable) + Count(RewardedVideoOnAdShowFailed)
        + Count(RewardedVideoOnAdRewarded) + Count(RewardedVideoOnAdClosed) + Count(InterstitialOnAdClicked)
        + Count(InterstitialOnAdLoadFailed) + Count(InterstitialOnAdReady) + Count(InterstitialOnAdOpened)
        + Count(InterstitialOnAdClosed) + Count(InterstitialOnAdShowFailed) + Count(InterstitialOnAdShowSucceeded)
        + Count(BannerOnAdLoaded) + Count(BannerOnAdLoadFailed) + Count(BannerOnAdClicked) + Count(ImpressionDataReady);

    /// <summary>
    /// Takes the base Delegate type so that events of different signatures fit. A handler
    /// subscribed twice stands twice in the invocation list and counts 2; an event with no listener
    /// counts 0.
    /// </summary>
    private static int Count(Delegate? d) => d?.GetInvocationList().Length ?? 0;

    /// <summary>
    /// Listeners run at once on the calling thread, before this returns, and with none the call
    /// does nothing. Passing null for the network hands them a null advert info, a case the event's
    /// type allows.
    /// </summary>
    public void RaiseVideoAvailable(string? adNetwork = "net") => RewardedVideoOnAdAvailable?.Invoke(adNetwork == null ? null : new AdMediationAdInfo(adNetwork));

    public void RaiseVideoUnavailable() => RewardedVideoOnAdUnavailable?.Invoke();

    /// <summary>
    /// The advert info is null here, so listeners get only the code and the description.
    /// </summary>
    public void RaiseVideoShowFailed(int code, string description = "failed") => RewardedVideoOnAdShowFailed?.Invoke(new AdMediationError(code, description), null);

    /// <summary>
    /// The placement goes to listeners as given; it need not be one that AddPlacement made known.
    /// </summary>
    public void RaiseVideoRewarded(AdMediationPlacement placement) => RewardedVideoOnAdRewarded?.Invoke(placement, null);

    /// <summary>
    /// Independent of the reward: a script that plays a whole video raises both callbacks, in the
    /// order it wants to try.
    /// </summary>
    public void RaiseVideoClosed() => RewardedVideoOnAdClosed?.Invoke(null);

    public void RaiseInterstitialClicked() => InterstitialOnAdClicked?.Invoke();

    /// <summary>
    /// The code is repeated in the description, so code 3 gives "load failed 3", written the same
    /// under any culture.
    /// </summary>
    public void RaiseInterstitialLoadFailed(int code = 1) => InterstitialOnAdLoadFailed?.Invoke(new AdMediationError(code, "load failed " + code.ToString(CultureInfo.InvariantCulture)));

    public void RaiseInterstitialReady() => InterstitialOnAdReady?.Invoke();

    public void RaiseInterstitialOpened() => InterstitialOnAdOpened?.Invoke();

    public void RaiseInterstitialClosed() => InterstitialOnAdClosed?.Invoke();

    /// <summary>
    /// Unlike the load failure, the description is the same for any code, and the advert info is
    /// null.
    /// </summary>
    public void RaiseInterstitialShowFailed(int code = 1) => InterstitialOnAdShowFailed?.Invoke(new AdMediationError(code, "show failed"), null);

    public void RaiseInterstitialShowSucceeded() => InterstitialOnAdShowSucceeded?.Invoke();

    public void RaiseBannerLoaded() => BannerOnAdLoaded?.Invoke();

    /// <summary>
    /// The error code is fixed at 1; only the description can be chosen.
    /// </summary>
    public void RaiseBannerLoadFailed(string description) => BannerOnAdLoadFailed?.Invoke(new AdMediationError(1, description));

    public void RaiseBannerClicked() => BannerOnAdClicked?.Invoke();

    /// <summary>
    /// The three texts are passed on unchecked against Placements, so an impression can name any ad
    /// unit, placement or network.
    /// </summary>
    public void RaiseImpression(string adUnit, string placement, string adNetwork) => ImpressionDataReady?.Invoke(new AdMediationImpression(adUnit, placement, adNetwork));
}
