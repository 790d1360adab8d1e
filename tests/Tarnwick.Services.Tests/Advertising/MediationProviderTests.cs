/*
 * Runs the mediation provider against a scripted ad SDK that records each call and lets a test
 * raise the SDK's callbacks by hand. Most tests call Started, which takes the provider through the
 * facade, the first session and consent, then wipes the recorded calls so that only later ones
 * count. From there a test raises availability, reward, close or failure callbacks and checks the
 * ad object's state, the provider's events and the keys left in the crash reports. Order matters
 * throughout: the SDK starts only after consent, and videos exist only after an availability
 * report.
 */
using Platform.AdMediation;
using Tarnwick.Advertising;
using Facade = Tarnwick.Advertising.Advertising;

namespace Tarnwick.Services.Tests.Advertising;

public class MediationProviderTests : IDisposable
{
    private readonly AdTestHost m_test = new();
    private readonly ScriptedAdMediationSdk m_sdk;
    /// <summary>
    /// The app key reappears in the recorded Init call, which is how its way to the SDK is checked.
    /// </summary>
    private readonly MediationProvider m_provider = new() { m_appKey = "key" };

    /// <summary>
    /// Field initialisers run before this body, so the provider is built before the scripted SDK is
    /// installed. A provider that took hold of the SDK in its constructor would miss it.
    /// </summary>
    public MediationProviderTests() => m_sdk = m_test.UseScriptedSdk();

    public void Dispose() => m_test.Dispose();

    /// <summary>The facade over the provider, its SDK started after consent.</summary>
    private void Started(params MediationProvider.AdUnit[] formats)
    {
        // When no formats are passed, the provider keeps its own default list.
        if (formats.Length > 0)
            m_provider.m_adFormatsToInitialise = [.. formats];
        // The session is started before consent on purpose: SetConsentDone is the step that starts
        // the SDK, and it has to come last here for the recorded calls to be complete when they
        // are cleared.
        Facade.Instantiate([m_provider]);
        Facade.StartSession();
        m_provider.SetConsentDone();
        m_sdk.Calls.Clear();
    }

    /// <summary>
    /// Registers the placement, reports availability and fetches the video. GetVideo returns null
    /// if either of the first two is missing. It can be called again for another placement while an
    /// earlier video is showing or shown; those keep their state.
    /// </summary>
    private MediationVideo ReadyVideo(string placement = "hatch_skip")
    {
        m_sdk.AddPlacement(placement);
        m_sdk.RaiseVideoAvailable();
        return Assert.IsType<MediationVideo>(m_provider.GetVideo(placement));
    }

    [Fact]
    public void The_sdk_starts_once_after_consent_with_the_mapped_formats_and_no_test_suite_by_default()
    {
        // RewardedVideo is listed twice, yet the Init call below names it once, so repeated
        // formats are dropped while the order is kept.
        m_provider.m_adFormatsToInitialise = [MediationProvider.AdUnit.RewardedVideo, MediationProvider.AdUnit.Interstitial, MediationProvider.AdUnit.RewardedVideo];
        Facade.Instantiate([m_provider]);
        Facade.StartSession();
        // The session has begun but consent is still open, so neither Init nor the session's
        // resume call may have reached the SDK.
        Assert.Equal(0, m_sdk.CallCount("Init"));
        Assert.DoesNotContain("OnApplicationPause False", m_sdk.Calls);

        m_provider.SetConsentDone();
        // A second consent must not start the SDK again; the exact call list below would show a
        // repeated Init.
        m_provider.SetConsentDone();

        // The resume call held back before consent is sent at the end of start-up, after Init.
        Assert.Equal(["Init key [REWARDED_VIDEO,INTERSTITIAL]", "ShouldTrackNetworkState True", "ValidateIntegration", "OnApplicationPause False"], m_sdk.Calls);
        // The exact count also fails if the second SetConsentDone attaches the handlers again,
        // which would make each callback act twice.
        Assert.Equal(16, m_sdk.ListenerCount);
        // its event receiver hangs under the facade's object
        AdMediationEventReceiver receiver = Assert.Single(m_test.Host.Scenes.FindAll<AdMediationEventReceiver>());
        Assert.Same(Facade.Instance.Transform, receiver.Transform.Parent);
        Assert.True(m_provider.IsInitialised);
    }

    [Fact]
    public void Adapter_debugging_and_the_test_suite_come_only_with_the_debug_setting()
    {
        // No facade is needed for this: consent alone starts the SDK. Only the first two calls are
        // compared, as both debug settings must be made ahead of the rest of the start-up.
        m_provider.m_debug = true;
        m_provider.SetConsentDone();
        Assert.Equal(["SetAdaptersDebug True", "SetMetaData is_test_suite=enable"], m_sdk.Calls.Take(2));
    }

    [Fact]
    public void Sessions_reach_the_sdk_only_once_it_is_started_and_ids_and_consent_always_do()
    {
        // Before the SDK is started, session calls are dropped, while user id and consent are
        // passed on at once, since the SDK needs them before Init.
        m_provider.StartSession();
        m_provider.EndSession();
        m_provider.SetUserId("42");
        m_provider.SetConsentedToPersonalisedAds(true);
        m_provider.SetDoNotSell(false);
        Assert.Equal(["SetDynamicUserId 42", "SetConsent True", "SetMetaData do_not_sell=false"], m_sdk.Calls);

        Started();
        // Ending a session is sent to the SDK as a pause and starting one as a resume.
        m_provider.EndSession();
        m_provider.StartSession();
        Assert.Equal(["OnApplicationPause True", "OnApplicationPause False"], m_sdk.Calls);
    }

    [Fact]
    public void Before_any_availability_report_there_is_no_video()
    {
        // The placement is known to the SDK, but no availability has been reported. The provider
        // then answers from its own state and does not ask the SDK at all, which the empty call
        // list at the end proves.
        Started();
        m_sdk.AddPlacement("hatch_skip");
        Assert.Null(m_provider.GetVideo("hatch_skip"));
        Assert.False(m_provider.IsVideoAvailable("hatch_skip"));
        Assert.Equal(CacheAdResponse.RequestStillInProgress, m_provider.CacheVideo("hatch_skip"));
        Assert.Null(m_provider.GetPlacement("hatch_skip", allowFallback: true));
        Assert.Empty(m_sdk.Calls);
    }

    [Fact]
    public void An_unknown_placement_falls_back_to_the_default_and_the_mapping_is_kept()
    {
        Started();
        // Only the default placement is registered, so both names asked for below are unknown to
        // the SDK.
        m_sdk.AddPlacement(MediationProvider.DEFAULT_PLACEMENT);
        var ready = new List<bool>();
        m_provider.VideoReady += ready.Add;
        m_sdk.RaiseVideoAvailable();

        Video first = m_provider.GetVideo("hatch_skip")!;
        Video second = m_provider.GetVideo("egg_upgrade")!;

        // The video carries the default placement's id and not the requested name, and both names
        // share one video object.
        Assert.Equal(MediationProvider.DEFAULT_PLACEMENT, first.PlacementId);
        Assert.Same(first, second);
        Assert.Equal(CacheAdResponse.AdAlreadyCached, m_provider.CacheVideo("hatch_skip"));
        // each name asked of the SDK once; the default once, however many fall back to it
        m_provider.GetVideo("hatch_skip");
        // The failed lookup is remembered as well: hatch_skip is used three times here but asked
        // of the SDK once.
        Assert.Equal(1, m_sdk.CallCount("GetPlacementInfo hatch_skip"));
        Assert.Equal(1, m_sdk.CallCount("GetPlacementInfo " + MediationProvider.DEFAULT_PLACEMENT));
        Assert.Equal([true], ready);
    }

    [Fact]
    public void Without_a_default_placement_an_unknown_one_gets_no_video()
    {
        Started();
        m_sdk.RaiseVideoAvailable();
        Assert.Null(m_provider.GetVideo("hatch_skip"));
        // Asking for the default by name with fallback allowed must simply end in null when it
        // does not exist either.
        Assert.Null(m_provider.GetPlacement(MediationProvider.DEFAULT_PLACEMENT, allowFallback: true));
    }

    [Fact]
    public void One_video_per_placement_while_ready_then_a_new_one_after_it_was_shown()
    {
        Started();
        MediationVideo video = ReadyVideo();
        Assert.Same(video, m_provider.GetVideo("hatch_skip"));

        // Only a ready video can be shown, so the second Show returns false.
        Assert.True(video.Show());
        Assert.False(video.Show());
        Assert.Contains("ShowRewardedVideo hatch_skip", m_sdk.Calls);

        // The kept video is now Showing and cannot be handed out again. Availability still stands,
        // so the placement gets a new, ready one.
        Video next = m_provider.GetVideo("hatch_skip")!;
        Assert.NotSame(video, next);
        Assert.Equal(Video.AdState.Ready, next.State);
    }

    [Fact]
    public void A_capped_placement_is_not_available()
    {
        Started();
        m_sdk.AddPlacement("hatch_skip");
        m_sdk.RaiseVideoAvailable();
        // The cap is set after the availability report, so it has to be checked when the question
        // is asked and cannot be taken from the report.
        m_sdk.Capped.Add("hatch_skip");
        Assert.False(m_provider.IsVideoAvailable("hatch_skip"));
        Assert.Null(m_provider.GetVideo("hatch_skip"));
    }

    [Fact]
    public void Lost_availability_withdraws_only_ready_videos_and_raises_nothing()
    {
        Started();
        // One video is left showing and one ready, because losing availability must treat them
        // differently: a running video goes on, a waiting one becomes Invalid.
        MediationVideo showing = ReadyVideo("a");
        showing.Show();
        MediationVideo ready = ReadyVideo("b");
        int raised = 0;
        // Subscribed only now, since the two ReadyVideo calls above report availability
        // themselves.
        m_provider.VideoReady += _ => raised++;

        m_sdk.RaiseVideoUnavailable();

        Assert.Equal(Video.AdState.Invalid, ready.State);
        Assert.Equal(Video.AdState.Showing, showing.State);
        Assert.Equal(0, raised);
        Assert.Null(m_provider.GetVideo("b"));
        // A missing ad network is written out as the word null in the crash key, and the same text
        // is left as a breadcrumb.
        Assert.Equal("isAvailable:False, adNetwork:null", m_test.Crash.Keys["VIDEO"]);
        Assert.Contains("VIDEO - isAvailable:False, adNetwork:null", m_test.Crash.Breadcrumbs);
    }

    /// <summary>
    /// Codes 509 and 520 withdraw every video; any other code only the one being shown. With code
    /// 1, video a stays Shown, b turns Invalid and c stays Ready. With 509 all three turn Invalid.
    /// </summary>
    [Theory]
    [InlineData(509, true)]
    [InlineData(520, true)]
    [InlineData(1, false)]
    public void A_show_error_withdraws_the_showing_video_or_every_video_for_the_two_codes(int code, bool all)
    {
        Started();
        MediationVideo shown = ReadyVideo("a");
        shown.Show();
        // The close callback names no placement and applies to the showing video, so a has to be
        // closed before b is shown.
        m_sdk.RaiseVideoClosed();
        MediationVideo showing = ReadyVideo("b");
        showing.Show();
        MediationVideo ready = ReadyVideo("c");

        m_sdk.RaiseVideoShowFailed(code);

        Assert.Equal(Video.AdState.Invalid, showing.State);
        Assert.Equal(all ? Video.AdState.Invalid : Video.AdState.Shown, shown.State);
        Assert.Equal(all ? Video.AdState.Invalid : Video.AdState.Ready, ready.State);
        // Each placement has its own crash key, made of VIDEO, a bar and the placement name, and
        // it is rewritten when the state changes.
        Assert.Equal("state:Invalid, rewardState:Undetermined, adNetwork:null", m_test.Crash.Keys["VIDEO|b"]);
        // the withdrawn are forgotten: a new one is handed out
        Assert.NotSame(showing, m_provider.GetVideo("b"));
    }

    /// <summary>
    /// The SDK may report the close and the reward in either order. Close first takes the video
    /// through Shown to Finished; reward first leaves it Showing until the close arrives. In both
    /// orders the reward is raised exactly once.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Closed_and_rewarded_in_either_order_end_finished_with_the_reward(bool closedFirst)
    {
        Started();
        MediationVideo video = ReadyVideo();
        var rewards = new List<string>();
        m_provider.RewardedVideoRewarded += (p, r, n) => rewards.Add($"{p} {r} {n}");
        int rewardedEvents = 0;
        video.Rewarded += _ => rewardedEvents++;
        video.Show();

        if (closedFirst)
            m_sdk.RaiseVideoClosed();
        m_sdk.RaiseVideoRewarded(m_sdk.Placements["hatch_skip"]);
        if (!closedFirst)
        {
            // A reward alone does not end the video, as it is still on the screen.
            Assert.Equal(Video.AdState.Showing, video.State);
            m_sdk.RaiseVideoClosed();
        }

        Assert.Equal(Video.AdState.Finished, video.State);
        Assert.Equal(Video.RewardState.Reward, video.RewardUserState);
        Assert.Equal(["hatch_skip coin 1"], rewards);
        Assert.Equal(1, rewardedEvents);
        Assert.Equal("state:Finished, rewardState:Reward, adNetwork:null", m_test.Crash.Keys["VIDEO|hatch_skip"]);
    }

    [Fact]
    public void A_video_closed_without_a_reward_reads_shown_with_no_outcome()
    {
        Started();
        MediationVideo video = ReadyVideo();
        video.Show();
        m_sdk.RaiseVideoClosed();
        // Shown and Undetermined is not a final answer: a reward that comes after the close would
        // still turn this video to Finished.
        Assert.Equal(Video.AdState.Shown, video.State);
        Assert.Equal(Video.RewardState.Undetermined, video.RewardUserState);
    }

    [Fact]
    public void A_reward_without_a_video_is_still_raised_through_the_facade()
    {
        Started();
        var rewards = new List<string>();
        Facade.RewardedVideoRewarded += (p, r, n) => rewards.Add($"{p} {r} {n}");
        // No video was ever made for this placement. The name and amount come from the SDK's own
        // placement data, so the player's reward is not lost with the missing video.
        m_sdk.RaiseVideoRewarded(new AdMediationPlacement("nowhere", "gem", 5));
        Assert.Equal(["nowhere gem 5"], rewards);
    }

    [Fact]
    public void Interstitials_go_through_their_request_states()
    {
        // Interstitial has to be among the formats, or CacheInterstitial would answer
        // NotSupported.
        Started(MediationProvider.AdUnit.RewardedVideo, MediationProvider.AdUnit.Interstitial);
        int ready = 0;
        m_provider.InterstitialReady += () => ready++;

        // Getting an interstitial never requests one; the single LoadInterstitial recorded below
        // comes from the first CacheInterstitial. The second call finds the request running and
        // sends nothing.
        Assert.Null(m_provider.GetInterstitial("i"));
        Assert.Equal(CacheAdResponse.SendingRequest, m_provider.CacheInterstitial("i"));
        Assert.Equal(CacheAdResponse.RequestStillInProgress, m_provider.CacheInterstitial("i"));
        Assert.Equal(["LoadInterstitial"], m_sdk.Calls);

        m_sdk.RaiseInterstitialReady();
        Assert.Equal(1, ready);
        Assert.Equal(CacheAdResponse.AdAlreadyCached, m_provider.CacheInterstitial("i"));
        Interstitial interstitial = m_provider.GetInterstitial("i")!;
        Assert.Same(interstitial, m_provider.GetInterstitial("i"));
        int finished = 0;
        interstitial.Finished += _ => finished++;

        Assert.True(interstitial.Show());
        Assert.Contains("ShowInterstitial i", m_sdk.Calls);
        Assert.Null(m_provider.GetInterstitial("i")); // handed out, but no longer ready
        m_sdk.RaiseInterstitialOpened();
        // An interstitial on screen still counts as cached, although GetInterstitial no longer
        // hands it out. No new load is sent until it has closed.
        Assert.Equal(CacheAdResponse.AdAlreadyCached, m_provider.CacheInterstitial("i"));
        m_sdk.RaiseInterstitialClicked();
        Assert.True(interstitial.Clicked);

        // The close ends two things: the ad object turns Finished and raises its event, and the
        // provider's request state goes back to the start so that the next ad can be loaded.
        m_sdk.RaiseInterstitialClosed();
        Assert.Equal(Interstitial.AdState.Finished, interstitial.State);
        Assert.Equal(1, finished);
        Assert.Equal(MediationProvider.InterstitialRequestState.NoAdRequested, m_provider.InterstitialState);
    }

    [Fact]
    public void A_failed_interstitial_show_or_load_returns_the_request_to_the_start()
    {
        Started(MediationProvider.AdUnit.Interstitial);
        m_provider.CacheInterstitial("i");
        // After a failed load the request state must return to the start; otherwise each later
        // CacheInterstitial would answer that a request is still running.
        m_sdk.RaiseInterstitialLoadFailed();
        Assert.Equal(MediationProvider.InterstitialRequestState.NoAdRequested, m_provider.InterstitialState);

        m_provider.CacheInterstitial("i");
        m_sdk.RaiseInterstitialReady();
        Interstitial interstitial = m_provider.GetInterstitial("i")!;
        interstitial.Show();
        int finished = 0;
        interstitial.Finished += _ => finished++;
        m_sdk.RaiseInterstitialShowFailed();

        // A failed show makes the ad Invalid and does not raise Finished, so listeners cannot
        // mistake it for an ad the player has seen.
        Assert.Equal(Interstitial.AdState.Invalid, interstitial.State);
        Assert.Equal(0, finished);
        Assert.Equal(MediationProvider.InterstitialRequestState.NoAdRequested, m_provider.InterstitialState);
        Assert.Equal(CacheAdResponse.SendingRequest, m_provider.CacheInterstitial("i"));
    }

    [Fact]
    public void Interstitials_not_configured_are_not_supported_unless_one_is_ready_or_showing()
    {
        Started(MediationProvider.AdUnit.RewardedVideo);
        Assert.Equal(CacheAdResponse.NotSupported, m_provider.CacheInterstitial("i"));
        // The opened callback moves the request state although nothing was requested. The same
        // question then answers AdAlreadyCached, so the state is checked before the configured
        // formats.
        m_sdk.RaiseInterstitialOpened();
        Assert.Equal(CacheAdResponse.AdAlreadyCached, m_provider.CacheInterstitial("i"));
    }

    [Fact]
    public void One_banner_at_a_time_and_a_destroy_while_loading_waits_for_the_load()
    {
        Started();
        var events = new List<string>();
        Banner banner = m_provider.LoadBanner(Banner.AdPosition.Bottom, Banner.AdSize.Size_320x90, null)!;
        banner.OnShown += _ => events.Add("shown");
        banner.OnDestroyed += _ => events.Add("destroyed");
        // While a banner exists, a second load returns it and ignores the new position, size and
        // placement. The one recorded call still has the first request's values, with 320x90 sent
        // as Large.
        Assert.Same(banner, m_provider.LoadBanner(Banner.AdPosition.Top, Banner.AdSize.Size_300x250, "other"));
        Assert.Equal(["LoadBanner Large Bottom"], m_sdk.Calls);
        Assert.Equal(Banner.AdState.Loading, banner.State);

        // A destroy during loading is only remembered: no event is raised and the banner remains
        // the existing one. When the load completes, the banner is reported as shown and then
        // destroyed straight away, with one destroy call to the SDK.
        banner.Destroy();
        Assert.Empty(events);
        Assert.Same(banner, m_provider.GetExistingBanner());

        m_sdk.RaiseBannerLoaded();
        Assert.Equal(["shown", "destroyed"], events);
        Assert.Equal(Banner.AdState.Invalid, banner.State);
        Assert.Null(m_provider.GetExistingBanner());
        Assert.Equal(1, m_sdk.CallCount("DestroyBanner"));

        // a banner taken down takes no later banner with it
        Banner next = m_provider.LoadBanner(Banner.AdPosition.Top, Banner.AdSize.Size_320x50, null)!;
        // Destroying the old banner again must do nothing, as the SDK's destroy call names no
        // banner and would take down the new one.
        banner.Destroy();
        Assert.Same(next, m_provider.GetExistingBanner());
    }

    [Fact]
    public void A_banner_load_failure_clears_it_with_the_error_and_a_capped_placement_loads_nothing()
    {
        Started();
        // A capped placement is turned away before the SDK is called, which is why Single below
        // finds only the load for the free placement.
        m_sdk.Capped.Add("capped");
        Assert.Null(m_provider.LoadBanner(Banner.AdPosition.Top, Banner.AdSize.Size_320x50, "capped"));

        Banner banner = m_provider.LoadBanner(Banner.AdPosition.Top, Banner.AdSize.Size_320x50, "free")!;
        Assert.Equal("LoadBanner Banner Top free", m_sdk.Calls.Single());
        Banner? failed = null;
        banner.OnFailedToShow += b => failed = b;
        m_sdk.RaiseBannerLoadFailed("no fill");

        Assert.Same(banner, failed);
        // The error text and the Invalid state are both set on the banner, and the provider lets
        // go of it so that the next load can start.
        Assert.Equal(("no fill", Banner.AdState.Invalid), (banner.Error, banner.State));
        Assert.Null(m_provider.GetExistingBanner());
    }

    [Fact]
    public void A_shown_banner_is_destroyed_at_once_and_counts_its_click()
    {
        Started();
        Banner banner = m_provider.LoadBanner(Banner.AdPosition.Top, Banner.AdSize.Size_320x50, null)!;
        m_sdk.RaiseBannerLoaded();
        m_sdk.RaiseBannerClicked();
        Assert.True(banner.Clicked);
        Assert.Equal(Banner.AdState.Showing, banner.State);

        // Hiding is not supported for these banners: the call logs an error, announced here
        // beforehand, and leaves the banner showing.
        m_test.Host.Log.Expect("can only be loaded and destroyed");
        banner.Hide();
        Assert.Equal(Banner.AdState.Showing, banner.State);

        banner.Destroy();
        Assert.Equal(Banner.AdState.Invalid, banner.State);
        Assert.Equal(1, m_sdk.CallCount("DestroyBanner"));
        // The banner is already Invalid, so this second destroy must not reach the SDK.
        banner.Destroy();
        Assert.Equal(1, m_sdk.CallCount("DestroyBanner"));
    }

    [Fact]
    public void Impressions_name_the_network_in_the_crash_reports()
    {
        Started(MediationProvider.AdUnit.Interstitial);
        MediationVideo video = ReadyVideo();
        m_provider.CacheInterstitial("i");
        m_sdk.RaiseInterstitialReady();
        // The result is not needed, but the call hands out the interstitial, so that one exists
        // when its impression arrives.
        m_provider.GetInterstitial("i");
        m_provider.LoadBanner(Banner.AdPosition.Top, Banner.AdSize.Size_320x50, null);

        // The format names come in mixed case and are matched regardless of it. Videos and
        // interstitials get a key per placement, banners share the plain BANNER key, and the
        // offerwall impression is ignored.
        m_sdk.RaiseImpression("Rewarded_Video", "hatch_skip", "ducknet");
        m_sdk.RaiseImpression("INTERSTITIAL", "i", "pondads");
        m_sdk.RaiseImpression("banner", "b", "reedmedia");
        m_sdk.RaiseImpression("offerwall", "o", "none");

        Assert.Equal("ducknet", video.AdNetwork);
        // The impression fills in the network but leaves the video's state and reward as they
        // were.
        Assert.Equal("state:Ready, rewardState:Undetermined, adNetwork:ducknet", m_test.Crash.Keys["VIDEO|hatch_skip"]);
        Assert.Contains("VIDEO|hatch_skip - state:Ready, rewardState:Undetermined, adNetwork:ducknet", m_test.Crash.Breadcrumbs);
        Assert.Equal("adNetwork:pondads", m_test.Crash.Keys["INTERSTITIAL|i"]);
        Assert.Contains("INTERSTITIAL|i - adNetwork:pondads", m_test.Crash.Breadcrumbs);
        Assert.Equal("adNetwork:reedmedia", m_test.Crash.Keys["BANNER"]);
        Assert.DoesNotContain(m_test.Crash.Keys.Keys, k => k.Contains('o', StringComparison.Ordinal) && k.StartsWith("OFFER", StringComparison.Ordinal));
    }

    [Fact]
    public void The_offerwall_and_the_ad_unit_query_are_not_implemented()
    {
        Facade.Instantiate([m_provider]);
        // Showing an offerwall answers false without throwing, while the other offerwall calls
        // throw. Code that goes through the facade meets the exception already at GetOfferwall.
        Assert.False(m_provider.ShowOfferwall("o"));
        Assert.True(m_provider.CanRequestVideos());
        Assert.Throws<NotImplementedException>(() => Facade.GetOfferwall("o"));
        Assert.Throws<NotImplementedException>(() => m_provider.LoadOfferCredits("o"));
        Assert.Throws<NotImplementedException>(() => m_provider.IsOfferwallAvailable("o"));

        // This query logs an error before it throws, so the message has to be expected as well as
        // the exception.
        m_test.Host.Log.Expect("IsAdUnitEnabled was called although it was never implemented");
        Assert.Throws<NotImplementedException>(() => Facade.IsAdUnitEnabled(global::Tarnwick.Advertising.AdUnit.Banner));
    }
}
