using Engine.Hosting;
using Engine.Tasks;
using Engine.Scenes;
using Tarnwick.Advertising;
using Tarnwick.Analytics;
using AdFacade = Tarnwick.Advertising.Advertising;

namespace Game.Tests.Ads;

/// <summary>A rewarded video a test drives: it shows (or refuses), then ends with the outcome the test gives,
/// or is withdrawn. With <see cref="AutoOutcome"/> set it ends by itself a frame after it starts.</summary>
internal sealed class TestVideo : Video
{
    public bool RefuseShow { get; set; }

    public bool ThrowOnShow { get; set; }

    public RewardState? AutoOutcome { get; set; }

    public int ShowCalls { get; private set; }

    public override bool Show()
    {
        ShowCalls++;
        if (ThrowOnShow)
            throw new InvalidOperationException("the video's player broke");
        if (RefuseShow)
            return false;
        State = AdState.Showing;
        if (AutoOutcome is { } outcome)
            EndNextFrame(outcome).Forget();
        return true;
    }

    private async Task EndNextFrame(RewardState outcome)
    {
        await FrameTask.NextFrame().ConfigureAwait(true);
        End(outcome);
    }

    /// <summary>The video ends: the outcome is decided, then the state reaches <see cref="Video.AdState.Shown"/>.</summary>
    public void End(RewardState outcome)
    {
        State = AdState.Shown;
        RewardUserState = outcome;
    }

    public void Withdraw() => State = AdState.Invalid;
}

/// <summary>
/// A provider with one video per request, which a test scripts: fill or none, the video's way of
/// ending, and every placement asked to show. Install it as the host's whole facade with <see cref="Install"/>.
/// </summary>
internal sealed class TestAdProvider : AdvertisingProvider
{
    public bool Fill { get; set; } = true;

    /// <summary>How each new video ends by itself; none leaves it to the test.</summary>
    public Video.RewardState? AutoOutcome { get; set; } = Video.RewardState.Reward;

    public bool RefuseShow { get; set; }

    public bool ThrowOnShow { get; set; }

    public List<TestVideo> Videos { get; } = [];

    public List<string> Cached { get; } = [];

    public List<string> UserIds { get; } = [];

    public int Sessions { get; private set; }

    public Banner? BannerAnswer { get; set; }

    public int BannerRequests { get; private set; }

    /// <summary>The placements of the videos that started showing, in order.</summary>
    public IEnumerable<string> Shown => Videos.Where(v => v.ShowCalls > 0 && !v.RefuseShow).Select(v => v.PlacementId);

    /// <summary>The run's analytics with a storage, made when the run has none yet, so call-to-action counts
    /// (the video button's impressions) have somewhere to live.</summary>
    public static void AnalyticsWithStorage(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        foreach (Analytics made in host.Scenes.FindAll<Analytics>(includeInactive: true))
        {
            if (made.Storage != null)
                return;
            // made lazily without a storage: it makes way for one that has it
            EngineObject.DestroyNow(made.SceneObject);
        }
        var holder = new SceneObject(nameof(Analytics));
        holder.SetActive(false);
        holder.KeepAlive();
        // counts in memory: nothing written outside the test
        holder.Add<KIV.KIVKVSAnalyticsStorage>().Store = Game.Tests.Profile.ProfileRig.NewMemoryStore();
        holder.Add<Analytics>();
        holder.SetActive(true);
    }

    /// <summary>The facade over a new provider (and analytics with a storage).</summary>
    public static TestAdProvider Install(EngineHost host)
    {
        AnalyticsWithStorage(host);
        var provider = new TestAdProvider();
        AdFacade.Instantiate([provider]);
        return provider;
    }

    public override event Action? InterstitialReady { add { } remove { } }
    public override event VideoReadyDelegate? VideoReady { add { } remove { } }
    public override event AdFacade.RewardedVideoRewardedDelegate? RewardedVideoRewarded { add { } remove { } }
    public override event Action? OfferwallOpened { add { } remove { } }
    public override event Action? OfferwallClosed { add { } remove { } }
    public override event OfferwallAdCreditedDelegate? OfferwallAdCredited { add { } remove { } }

    public override void StartSession() => Sessions++;
    public override void EndSession() { }
    public override string GetVersion() => "test";
    public override bool IsAdUnitEnabled(AdUnit adUnit) => true;

    public override Banner? LoadBanner(Banner.AdPosition position, Banner.AdSize size, string? placementId)
    {
        BannerRequests++;
        return BannerAnswer;
    }

    public override Banner? GetExistingBanner() => BannerAnswer;
    public override CacheAdResponse CacheInterstitial(string? placementId) => CacheAdResponse.NotSupported;
    public override bool IsInterstitialReady(string? placementId) => false;
    public override Interstitial? GetInterstitial(string? placementId) => null;
    public override bool CanRequestVideos() => true;

    public override CacheAdResponse CacheVideo(string? placementId)
    {
        Cached.Add(placementId ?? string.Empty);
        return CacheAdResponse.SendingRequest;
    }

    public override Video? GetVideo(string? placementId)
    {
        if (!Fill)
            return null;
        var video = new TestVideo
        {
            PlacementId = placementId ?? string.Empty,
            State = Video.AdState.Ready,
            AutoOutcome = AutoOutcome,
            RefuseShow = RefuseShow,
            ThrowOnShow = ThrowOnShow,
        };
        Videos.Add(video);
        return video;
    }

    public override bool IsVideoAvailable(string? placementId) => Fill;
    public override bool ShowOfferwall(string? placementId) => false;
    public override void LoadOfferCredits(string? placementId) { }
    public override void SpendOfferCredits(int amount, string? placementId) { }
    public override Offerwall? GetOfferwall(string? placementId) => null;
    public override bool IsOfferwallAvailable(string? placementId) => false;
    public override void SetUserId(string userId) => UserIds.Add(userId);
    public override void SetConsentedToPersonalisedAds(bool consented) { }
    public override void SetDoNotSell(bool doNotSell) { }
}

/// <summary>A banner that records being taken down.</summary>
internal sealed class TestBanner(Banner.AdPosition position, Banner.AdSize size) : Banner(position, size)
{
    public int Destroyed { get; private set; }

    public override void Destroy() => Destroyed++;
}
