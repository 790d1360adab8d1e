using System.Text.Json.Serialization;
using Engine.Hosting;
using Tarnwick.Core;

namespace Tarnwick.Advertising;

/// <summary>
/// The desktop sandbox provider: simulated adverts made of the game's own interface, so that every
/// advert path runs without an ad network. It answers at once from its enabled ad units: a banner
/// strip cycling test texts, interstitials and rewarded videos that count down and let the tester
/// decide, and an offerwall whose balance is kept in the preference store. Of the provider events it
/// raises only the offerwall ones. Its videos fail as the host's <see cref="AdvertisingDebugSettings"/> say.
/// </summary>
public sealed class FakeProvider : AdvertisingProvider
{
    [JsonInclude, JsonPropertyName("enabledAdUnit")]
    public AdUnit m_enabledAdUnit = AdUnit.All;

    [JsonInclude, JsonPropertyName("fakeOfferwallTemplate")]
    public AConfigAsset? m_fakeOfferwallTemplate;

    [JsonInclude, JsonPropertyName("fakeBannerAdTemplateDP")]
    public AConfigAsset? m_fakeBannerAdTemplateDP;

    [JsonInclude, JsonPropertyName("fakeAdTemplate")]
    public AConfigAsset? m_fakeAdTemplate;

    [JsonInclude, JsonPropertyName("fakeInterstitialDuration")]
    public SecondsRange m_fakeInterstitialDuration = new(5, 10);

    [JsonInclude, JsonPropertyName("fakeVideoDuration")]
    public SecondsRange m_fakeVideoDuration = new(20, 30);

    public override event Action? InterstitialReady { add { } remove { } }
    public override event VideoReadyDelegate? VideoReady { add { } remove { } }
    public override event Advertising.RewardedVideoRewardedDelegate? RewardedVideoRewarded { add { } remove { } }
    public override event Action? OfferwallOpened;
    public override event Action? OfferwallClosed;
    public override event OfferwallAdCreditedDelegate? OfferwallAdCredited;

    private FakeAdTemplate AdTemplate => m_fakeAdTemplate as FakeAdTemplate ?? s_defaultAd;
    private FakeBannerTemplate BannerTemplate => m_fakeBannerAdTemplateDP as FakeBannerTemplate ?? s_defaultBanner;
    private FakeOfferwallTemplate OfferwallTemplate => m_fakeOfferwallTemplate as FakeOfferwallTemplate ?? s_defaultOfferwall;

    private static readonly FakeAdTemplate s_defaultAd = new();
    private static readonly FakeBannerTemplate s_defaultBanner = new();
    private static readonly FakeOfferwallTemplate s_defaultOfferwall = new();

    private static AdvertisingDebugSettings Settings => AdvertisingDebugSettings.For(EngineHost.Current);

    private bool Enabled(AdUnit unit) => (m_enabledAdUnit & unit) == unit;

    public override bool ValidOnCurrentPlatform => false;

    public override string GetVersion() => "1.0";

    public override void StartSession()
    {
    }

    public override void EndSession()
    {
    }

    public override void SetUserId(string userId)
    {
    }

    public override void SetConsentedToPersonalisedAds(bool consented)
    {
    }

    public override void SetDoNotSell(bool doNotSell)
    {
    }

    /// <summary>True when every bit of the unit is enabled.</summary>
    public override bool IsAdUnitEnabled(AdUnit adUnit) => Enabled(adUnit);

    public override Banner? LoadBanner(Banner.AdPosition position, Banner.AdSize size, string? placementId)
        => Enabled(AdUnit.Banner) ? FakeBanner.New(position, size, BannerTemplate) : null;

    public override Banner? GetExistingBanner() => FakeBanner.Instance;

    public override CacheAdResponse CacheInterstitial(string? placementId)
        => Enabled(AdUnit.Interstitial) ? CacheAdResponse.AdAlreadyCached : CacheAdResponse.NotSupported;

    public override bool IsInterstitialReady(string? placementId) => Enabled(AdUnit.Interstitial);

    public override Interstitial? GetInterstitial(string? placementId)
        => Enabled(AdUnit.Interstitial) ? FakeInterstitial.Get(placementId, AdTemplate, Settings.InterstitialDuration ?? m_fakeInterstitialDuration) : null;

    public override bool CanRequestVideos() => Enabled(AdUnit.RewardedVideo);

    /// <summary>Without fill a video is still being looked for, as with a real network.</summary>
    public override CacheAdResponse CacheVideo(string? placementId)
    {
        if (!Enabled(AdUnit.RewardedVideo))
            return CacheAdResponse.NotSupported;
        return NoFill ? CacheAdResponse.RequestStillInProgress : CacheAdResponse.AdAlreadyCached;
    }

    public override Video? GetVideo(string? placementId)
    {
        if (!Enabled(AdUnit.RewardedVideo) || NoFill)
            return null;
        return FakeVideo.Get(placementId, AdTemplate, Settings.VideoDuration ?? m_fakeVideoDuration);
    }

    public override bool IsVideoAvailable(string? placementId) => Enabled(AdUnit.RewardedVideo) && !NoFill;

    private static bool NoFill => Settings.VideoFailure == SandboxVideoFailure.NoFill;

    public override bool IsOfferwallAvailable(string? placementId) => Enabled(AdUnit.OfferWall);

    public override Offerwall? GetOfferwall(string? placementId)
    {
        if (!Enabled(AdUnit.OfferWall))
            return null;
        var events = new FakeOfferwallEvents
        {
            OfferwallOpened = OnOfferwallOpened,
            OfferwallClosed = OnOfferwallClosed,
            CreditsLoaded = OnCreditsLoaded,
        };
        return FakeOfferwall.Get(placementId, OfferwallTemplate, events);
    }

    public override void LoadOfferCredits(string? placementId)
    {
        if (GetOfferwall(placementId) is not { } offerwall)
            return;
        offerwall.LoadCredits();
        OfferwallAdCredited?.Invoke(0, offerwall.Credits);
    }

    public override void SpendOfferCredits(int amount, string? placementId)
    {
        if (GetOfferwall(placementId) is not { } offerwall)
            return;
        offerwall.SpendCredits(amount);
        OfferwallAdCredited?.Invoke(0, offerwall.Credits);
    }

    /// <summary>Shows the default placement's offerwall, whatever placement is asked.</summary>
    public override bool ShowOfferwall(string? placementId)
    {
        if (GetOfferwall(null) is not { } offerwall)
            return false;
        offerwall.Show();
        return true;
    }

    public void OnOfferwallOpened() => OfferwallOpened?.Invoke();

    public void OnOfferwallClosed() => OfferwallClosed?.Invoke();

    public void OnCreditsLoaded(int newCredits, int totalCredits) => OfferwallAdCredited?.Invoke(newCredits, totalCredits);
}

/// <summary>Debug commands for a developer menu: they reach the offerwall through the facade.</summary>
public static class AdvertisingCheats_Offerwall
{
    public static void ShowOfferwall() => Advertising.ShowOfferwall(null);

    public static bool IsOfferwallReady() => Advertising.IsOfferwallAvailable(null);
}
