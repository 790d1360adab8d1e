using Engine.Scenes;

namespace Platform.AdMediation;

/// <summary>An ad-mediation placement: its name and the reward it gives.</summary>
public sealed record AdMediationPlacement(string PlacementName, string RewardName, int RewardAmount)
{
    public override string ToString() => $"placementName: {PlacementName}, rewardName: {RewardName}, rewardAmount: {RewardAmount}";
}

/// <summary>An error the SDK reports.</summary>
public sealed record AdMediationError(int Code, string Description);

/// <summary>What the SDK tells of the advert behind a callback.</summary>
public sealed record AdMediationAdInfo(string AdNetwork)
{
    public override string ToString() => "adNetwork: " + AdNetwork;
}

/// <summary>One impression: the ad unit ("rewarded_video", "interstitial", "banner", ...), the placement and the network.</summary>
public sealed record AdMediationImpression(string AdUnit, string Placement, string AdNetwork);

/// <summary>The SDK's standard banner sizes.</summary>
public enum AdMediationBannerSize
{
    Banner = 0,
    Large = 1,
    MediumRectangle = 2,
}

public enum AdMediationBannerPosition
{
    Top = 0,
    Bottom = 1,
}

/// <summary>
/// The ad-mediation SDK as the game's mediation provider uses it: the calls it makes and the
/// callbacks it relies on. The callbacks arrive on the main thread, through the SDK's event
/// receiver (<see cref="AdMediationEventReceiver"/>) on a scene object.
/// </summary>
public interface IAdMediationSdk
{
    string PluginVersion { get; }

    void SetAdaptersDebug(bool enabled);

    void SetMetaData(string key, string value);

    /// <summary>Starts the SDK with an application key and the ad-unit names to start.</summary>
    void Init(string appKey, IReadOnlyList<string> adUnits);

    void ShouldTrackNetworkState(bool track);

    void ValidateIntegration();

    /// <summary>Tells the SDK that the app was paused (true) or resumed (false).</summary>
    void OnApplicationPause(bool paused);

    void SetDynamicUserId(string userId);

    void SetConsent(bool consent);

    void LoadBanner(AdMediationBannerSize size, AdMediationBannerPosition position, string? placementName);

    void DestroyBanner();

    bool IsBannerPlacementCapped(string placementName);

    void LoadInterstitial();

    bool IsInterstitialPlacementCapped(string placementName);

    void ShowInterstitial(string placementName);

    bool IsRewardedVideoPlacementCapped(string placementName);

    void ShowRewardedVideo(string placementName);

    /// <summary>The placement of that name, or null when the SDK does not know it.</summary>
    AdMediationPlacement? GetPlacementInfo(string placementName);

    event Action<AdMediationAdInfo?>? RewardedVideoOnAdAvailable;
    event Action? RewardedVideoOnAdUnavailable;
    event Action<AdMediationError, AdMediationAdInfo?>? RewardedVideoOnAdShowFailed;
    event Action<AdMediationPlacement, AdMediationAdInfo?>? RewardedVideoOnAdRewarded;
    event Action<AdMediationAdInfo?>? RewardedVideoOnAdClosed;

    event Action? InterstitialOnAdClicked;
    event Action<AdMediationError>? InterstitialOnAdLoadFailed;
    event Action? InterstitialOnAdReady;
    event Action? InterstitialOnAdOpened;
    event Action? InterstitialOnAdClosed;
    event Action<AdMediationError, AdMediationAdInfo?>? InterstitialOnAdShowFailed;
    event Action? InterstitialOnAdShowSucceeded;

    event Action? BannerOnAdLoaded;
    event Action<AdMediationError>? BannerOnAdLoadFailed;
    event Action? BannerOnAdClicked;

    event Action<AdMediationImpression>? ImpressionDataReady;
}

/// <summary>The scene component through which the SDK delivers its callbacks on the main thread.</summary>
public sealed class AdMediationEventReceiver : Component
{
}
