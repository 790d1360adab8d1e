using System.Text.Json.Serialization;
using Tarnwick.Core;

namespace Tarnwick.Advertising;

/// <summary>
/// Base of every ad provider: an authored configuration asset listed on the facade's template
/// (<see cref="AdvertisingTemplate"/>). The facade asks its providers in list order and relays their
/// six events. Main thread only.
/// </summary>
public abstract class AdvertisingProvider : AConfigAsset
{
    public delegate void VideoReadyDelegate(bool ready);

    public delegate void OfferwallAdCreditedDelegate(int credits, int totalCredits);

    /// <summary>The asset's name, as the facade logs it (the type's name unless authored).</summary>
    [JsonInclude, JsonPropertyName("name")]
    public string? m_name;

    public string Name => string.IsNullOrEmpty(m_name) ? GetType().Name : m_name;

    /// <summary>Nothing in the library consults it.</summary>
    public virtual bool ValidOnCurrentPlatform => true;

    public abstract event Action? InterstitialReady;

    public abstract event VideoReadyDelegate? VideoReady;

    public abstract event Advertising.RewardedVideoRewardedDelegate? RewardedVideoRewarded;

    public abstract event Action? OfferwallOpened;

    public abstract event Action? OfferwallClosed;

    public abstract event OfferwallAdCreditedDelegate? OfferwallAdCredited;

    public abstract void StartSession();

    public abstract void EndSession();

    public abstract string GetVersion();

    public abstract bool IsAdUnitEnabled(AdUnit adUnit);

    public abstract Banner? LoadBanner(Banner.AdPosition position, Banner.AdSize size, string? placementId);

    public abstract Banner? GetExistingBanner();

    public abstract CacheAdResponse CacheInterstitial(string? placementId);

    public abstract bool IsInterstitialReady(string? placementId);

    public abstract Interstitial? GetInterstitial(string? placementId);

    public abstract bool CanRequestVideos();

    public abstract CacheAdResponse CacheVideo(string? placementId);

    public abstract Video? GetVideo(string? placementId);

    public abstract bool IsVideoAvailable(string? placementId);

    public abstract bool ShowOfferwall(string? placementId);

    public abstract void LoadOfferCredits(string? placementId);

    public abstract void SpendOfferCredits(int amount, string? placementId);

    public abstract Offerwall? GetOfferwall(string? placementId);

    public abstract bool IsOfferwallAvailable(string? placementId);

    public abstract void SetUserId(string userId);

    public abstract void SetConsentedToPersonalisedAds(bool consented);

    public abstract void SetDoNotSell(bool doNotSell);

    /// <summary>Called once by the facade when it wakes, before any session.</summary>
    public virtual void Initialise()
    {
    }

    /// <summary>Nothing calls it; no provider overrides it.</summary>
    public virtual bool LaunchTestSuite() => false;
}

/// <summary>The authored facade: its ordered provider list (content/Advertising/AdvertisingTemplate.json).</summary>
public sealed class AdvertisingTemplate : AConfigAsset
{
    public const string ResourceName = "Advertising/AdvertisingTemplate";

    /// <summary>Declared as assets so that entries can be inline provider objects or file names; entries that are not providers are skipped.</summary>
    [JsonInclude, JsonPropertyName("providers")]
    public List<AConfigAsset?> m_providers = [];

    public IEnumerable<AdvertisingProvider> Providers => m_providers.OfType<AdvertisingProvider>();

    /// <summary>The shipped template, or an empty one (logged) when it is missing or unreadable.</summary>
    public static AdvertisingTemplate LoadShipped()
    {
        AdvertisingTemplate? template = ConfigAssetFile.Load<AdvertisingTemplate>(ResourceName, LogID.ADVERTISING);
        if (template != null)
            return template;
        Tarnwick.Logging.Log.Error(LogID.ADVERTISING, "The advertising template \"{0}\" is missing; advertising has no provider", ResourceName);
        return new AdvertisingTemplate();
    }
}
