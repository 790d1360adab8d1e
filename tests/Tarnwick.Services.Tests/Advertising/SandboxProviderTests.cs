/*
 * Checks the sandbox advert provider, mostly through the static advertising facade, on a host
 * whose frames the tests step by hand. A test usually calls Sandbox first, which instantiates the
 * facade with one FakeProvider and hooks its events into a shared list, then adjusts durations or
 * a failure mode in the host's debug settings before asking for an advert. The advert's screen is
 * then driven by calling its button handlers, by injected clicks or by stepped time. The two tests
 * of the banner view alone build it from a template and leave the facade out.
 */
using Engine.Input;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Tarnwick.Advertising;
using Facade = Tarnwick.Advertising.Advertising;

namespace Tarnwick.Services.Tests.Advertising;

/// <summary>
/// xUnit builds a new instance for each test case, so the host and the event list start fresh and
/// Dispose ends that host after the case.
/// </summary>
public class SandboxProviderTests : IDisposable
{
    private readonly AdTestHost m_test = new();
    private readonly List<string> m_events = [];

    public void Dispose() => m_test.Dispose();

    /// <summary>
    /// Call this before any other use of the facade in a test. The handlers are hooked after
    /// Instantiate, so an event raised during instantiation would not reach the list.
    /// </summary>
    private FakeProvider Sandbox(AdUnit units = AdUnit.All)
    {
        var provider = new FakeProvider { m_enabledAdUnit = units };
        Facade.Instantiate([provider]);
        Facade.InterstitialReady += () => m_events.Add("interstitial ready");
        Facade.VideoReady += r => m_events.Add("video ready");
        Facade.RewardedVideoRewarded += (p, r, n) => m_events.Add("rewarded");
        Facade.OfferwallOpened += () => m_events.Add("opened");
        Facade.OfferwallClosed += () => m_events.Add("closed");
        Facade.OfferwallAdCredited += (c, t) => m_events.Add($"credited {c} {t}");
        return provider;
    }

    private AdvertisingDebugSettings Settings => AdvertisingDebugSettings.For(m_test.Host);

    /// <summary>Short videos: two seconds, failing after one.</summary>
    private void ShortVideos(SandboxVideoFailure failure = SandboxVideoFailure.None)
    {
        // The top of a range is excluded, so (2, 3) can only give 2.
        Settings.VideoDuration = new SecondsRange(2, 3);
        Settings.FailAfterSeconds = 1f;
        Settings.VideoFailure = failure;
    }

    /// <summary>
    /// Counts a frame as a thirtieth of a second and adds one to pass the mark: 2.5 seconds gives
    /// 75 + 1 = 76 steps.
    /// </summary>
    private void RunSeconds(float seconds) => m_test.Host.Step((int)MathF.Ceiling(seconds * 30f) + 1);

    [Fact]
    public void Units_are_served_by_the_enabled_flags()
    {
        FakeProvider provider = Sandbox(AdUnit.RewardedVideo);

        Assert.True(provider.IsAdUnitEnabled(AdUnit.RewardedVideo));
        // A combined request needs all its flags enabled, so RewardedVideo alone does not satisfy
        // RewardedVideo with Banner.
        Assert.False(provider.IsAdUnitEnabled(AdUnit.RewardedVideo | AdUnit.Banner));
        // Units left out of the flags answer with null, NotSupported or false; none of these calls
        // throws.
        Assert.Null(Facade.LoadBanner(Banner.AdPosition.Top, Banner.AdSize.Size_320x50));
        Assert.Equal(CacheAdResponse.NotSupported, Facade.CacheInterstitial("i"));
        Assert.Null(Facade.GetInterstitial("i"));
        Assert.False(Facade.IsOfferwallAvailable(null));
        Assert.False(Facade.ShowOfferwall(null));
        // The first request already answers as cached, with no earlier call to fetch the video.
        Assert.Equal(CacheAdResponse.AdAlreadyCached, Facade.CacheVideo("v"));
        Assert.True(Facade.CanRequestVideos());
        Assert.IsType<FakeVideo>(Facade.GetVideo("v"));
        // False although the provider has just served a video: Instantiate accepted it all the
        // same.
        Assert.False(provider.ValidOnCurrentPlatform);
        Assert.Equal("1.0", provider.GetVersion());
    }

    [Fact]
    public void One_banner_stays_where_it_was_first_asked_for_whatever_later_requests_ask()
    {
        Sandbox();
        Banner first = Facade.LoadBanner(Banner.AdPosition.Bottom, Banner.AdSize.Size_320x90)!;
        // Differs from the first request in both position and size, so a banner that followed
        // either would fail below.
        Banner second = Facade.LoadBanner(Banner.AdPosition.Top, Banner.AdSize.Size_300x250)!;

        Assert.Same(first, second);
        Assert.Same(first, Facade.GetExistingBanner());
        Assert.Equal((Banner.AdPosition.Bottom, Banner.AdState.Showing), (first.Position, first.State));
        // The view holds a top and a bottom strip and activates only the one asked for.
        FakeBannerAdUI ui = ((FakeBanner)first).UI!;
        Assert.True(ui.m_bottomBanner!.SceneObject.ActiveSelf);
        Assert.False(ui.m_topBanner!.SceneObject.ActiveSelf);
        Assert.Equal(new System.Numerics.Vector2(320, 90), ui.m_bottomBanner.SizeDelta);
        Assert.Contains(ui.m_currentBannerText!.text, ui.m_fakeBannerText); // a text at once

        first.Hide();
        Assert.Equal(Banner.AdState.Hidden, first.State);
        first.Destroy();
        Assert.Equal(Banner.AdState.Invalid, first.State);
        // Destroy makes the facade forget the banner, which is why the next request builds a new
        // object instead of reviving the invalid one.
        Assert.Null(Facade.GetExistingBanner());
        Assert.NotSame(first, Facade.LoadBanner(Banner.AdPosition.Top, Banner.AdSize.Size_320x50));
        Assert.Empty(m_events);
    }

    [Fact]
    public void The_banner_cycles_its_texts_and_an_idle_frame_allocates_nothing()
    {
        var template = new FakeBannerTemplate { m_bannerRefreshTime = 1f, m_fakeBannerText = ["a", "b", "c"] };
        FakeBannerAdUI ui = FakeBannerAdUI.Create(template);
        ui.Show(Banner.AdPosition.Top, Banner.AdSize.Size_320x50);
        var seen = new List<string> { ui.m_currentBannerText!.text };
        // Each step equals the refresh time, so it brings one new text; with the first text that
        // makes six, two passes of three.
        for (int i = 0; i < 5; i++)
        {
            ui.Step(1f);
            seen.Add(ui.m_currentBannerText.text);
        }
        // every text once in each pass of three
        Assert.Equal(["a", "b", "c"], seen.Take(3).Order());
        // Sorting leaves the order within a pass free, so only a repeated or missing text fails.
        Assert.Equal(["a", "b", "c"], seen.Skip(3).Take(3).Order());

        // One step runs before the measurement so that first-call costs are not counted. The steps
        // then total about 0.51 seconds, short of the 1 second refresh, so no text change falls
        // inside the measured part.
        ui.Step(0.01f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++)
            ui.Step(0.01f);
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }

    [Fact]
    public void An_unknown_banner_size_is_refused()
    {
        FakeBannerAdUI ui = FakeBannerAdUI.Create(new FakeBannerTemplate());
        m_test.Host.Log.Expect("could not fetch banner size");
        // The size lookup answers zero for an unknown value, whereas Show refuses it with an
        // exception naming its parameter.
        Assert.Equal(System.Numerics.Vector2.Zero, FakeBannerAdUI.GetBannerSize((Banner.AdSize)9));
        ArgumentOutOfRangeException refused = Assert.Throws<ArgumentOutOfRangeException>(() => ui.Show(Banner.AdPosition.Top, (Banner.AdSize)9));
        Assert.Equal("adSize", refused.ParamName);
    }

    [Fact]
    public void Durations_are_whole_seconds_in_range_with_the_top_excluded()
    {
        Sandbox();
        var videos = new HashSet<int>();
        var interstitials = new HashSet<int>();
        // Relies on each Get drawing a new duration even though nothing is shown. If the draws are
        // even, 400 of them miss one of ten values with a chance of about 10 × 0.9^400, far below
        // one in a billion.
        for (int i = 0; i < 400; i++)
        {
            videos.Add(((FakeVideo)Facade.GetVideo("v")!).Duration);
            interstitials.Add(((FakeInterstitial)Facade.GetInterstitial("i")!).Duration);
        }
        Assert.Equal(Enumerable.Range(20, 10), videos.Order());
        Assert.Equal(Enumerable.Range(5, 5), interstitials.Order());

        // A changed setting applies from the next Get. InRange includes both ends, so 2 and 3 are
        // the values allowed.
        Settings.VideoDuration = new SecondsRange(2, 4);
        Assert.InRange(((FakeVideo)Facade.GetVideo("v")!).Duration, 2, 3);
    }

    [Fact]
    public void Getting_a_shown_video_again_gives_the_same_object_ready_with_no_outcome()
    {
        Sandbox();
        ShortVideos();
        var video = (FakeVideo)Facade.GetVideo("hatch_skip")!;
        Assert.True(video.Show());
        Assert.False(video.Show());
        // Ends the video at once; no frame has to run before the state and outcome are set.
        video.UI!._OnForceSucceedButtonPressed();
        Assert.Equal((Video.AdState.Shown, Video.RewardState.Reward), (video.State, video.RewardUserState));

        Assert.Same(video, Facade.GetVideo("hatch_skip"));
        Assert.Equal((Video.AdState.Ready, Video.RewardState.Undetermined), (video.State, video.RewardUserState));
    }

    /// <summary>
    /// Values fill the test's parameters by position. NoFill hands out no video and the test
    /// returns early, so the last two values of its row are never compared.
    /// </summary>
    public static TheoryData<SandboxVideoFailure, bool, bool, Video.AdState, Video.RewardState> FailureModes() => new()
    {
        // failure, filled, show answer, state at the end, outcome
        { SandboxVideoFailure.None, true, true, Video.AdState.Shown, Video.RewardState.Reward },
        { SandboxVideoFailure.NoFill, false, false, Video.AdState.Invalid, Video.RewardState.Undetermined },
        { SandboxVideoFailure.ShowFailure, true, false, Video.AdState.Invalid, Video.RewardState.Undetermined },
        { SandboxVideoFailure.ClosedEarly, true, true, Video.AdState.Shown, Video.RewardState.Skipped },
        { SandboxVideoFailure.Withdrawn, true, true, Video.AdState.Invalid, Video.RewardState.Undetermined },
    };

    [Theory]
    [MemberData(nameof(FailureModes))]
    public void Each_failure_mode_ends_the_video_in_its_state_without_raising_any_event(
        SandboxVideoFailure failure, bool filled, bool shows, Video.AdState endState, Video.RewardState outcome)
    {
        Sandbox();
        ShortVideos(failure);

        Assert.Equal(filled, Facade.IsVideoAvailable("v"));
        // Without a fill, caching reports a request still in progress, not a failure.
        Assert.Equal(filled ? CacheAdResponse.AdAlreadyCached : CacheAdResponse.RequestStillInProgress, Facade.CacheVideo("v"));
        var video = (FakeVideo?)Facade.GetVideo("v");
        Assert.Equal(filled, video != null);
        if (video == null)
            return;
        // Counts the video's own event: even a Reward outcome is only stored in RewardUserState,
        // and the count must stay at zero.
        int rewarded = 0;
        video.Rewarded += _ => rewarded++;

        Assert.Equal(shows, video.Show());
        if (shows)
        {
            Assert.Equal(Video.AdState.Showing, video.State);
            RunSeconds(2.5f); // past the failure point and the count-down's end
            // a video that neither failed nor was decided waits on screen for the tester
            if (failure == SandboxVideoFailure.None)
            {
                Assert.Equal(Video.AdState.Showing, video.State);
                Assert.True(video.UI!.m_closeButton!.SceneObject.ActiveSelf);
                // Closing after the full count-down is what earns Reward in the None row.
                video.UI.m_closeButton.OnClick.Invoke();
            }
            // Gives the ending one more frame before the screen is checked to be gone.
            m_test.Host.Step();
        }

        Assert.Equal((endState, outcome), (video.State, video.RewardUserState));
        Assert.Null(video.UI);
        // Inactive objects are included so that a screen merely hidden, not removed, would be
        // caught.
        Assert.Empty(m_test.Host.Scenes.FindAll<FakeAdUI>(includeInactive: true));
        Assert.Equal(0, rewarded);
        Assert.Empty(m_events);
        m_test.Host.AssertNoErrors();
    }

    [Fact]
    public void The_countdown_shows_whole_seconds_rounded_up_then_gives_way_to_the_close_button()
    {
        Sandbox();
        Settings.VideoDuration = new SecondsRange(3, 4);
        var video = (FakeVideo)Facade.GetVideo("v")!;
        video.Show();
        FakeAdUI ui = video.UI!;
        Assert.Equal("Video v", ui.m_headerText!.text);
        Assert.Equal("3", ui.m_timeText!.text);
        Assert.False(ui.m_closeButton!.SceneObject.ActiveSelf);

        // Steps the screen directly, with no host frames. From 3 seconds, 0.5 leaves 2.5, shown as
        // 3; 0.6 more leaves 1.9, shown as 2; 2 more passes zero and swaps the number for the
        // close button.
        ui.Step(0.5f);
        Assert.Equal("3", ui.m_timeText.text);
        ui.Step(0.6f);
        Assert.Equal("2", ui.m_timeText.text);
        ui.Step(2f);
        Assert.False(ui.m_timeText.SceneObject.ActiveSelf);
        Assert.True(ui.m_closeButton.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The labels also steer the test: the two button names are matched whole, and the others are
    /// searched for "right" or "left". Rewording one can change the input it produces.
    /// </summary>
    public static TheoryData<string, Video.RewardState> Decisions() => new()
    {
        { "watched button", Video.RewardState.Reward },
        { "skipped button", Video.RewardState.Skipped },
        { "release right of the middle", Video.RewardState.Reward },
        { "release on the middle", Video.RewardState.Skipped },
        { "release left of the middle", Video.RewardState.Skipped },
    };

    [Theory]
    [MemberData(nameof(Decisions))]
    public void The_outcome_comes_from_a_button_or_the_side_of_a_release_at_any_moment(string how, Video.RewardState outcome)
    {
        Sandbox();
        var video = (FakeVideo)Facade.GetVideo("v")!;
        video.Show();
        m_test.Host.Step(3); // well inside the count-down
        FakeAdUI ui = video.UI!;
        int half = RenderWorld.For(m_test.Host).Screen.Width / 2;
        InputInjector inject = Input.For(m_test.Host).Inject;
        switch (how)
        {
            case "watched button":
                ui._OnForceSucceedButtonPressed();
                ui._OnForceSucceedButtonPressed(); // a second press finds the callback spent
                break;
            case "skipped button":
                ui._OnForceFailButtonPressed();
                break;
            default:
                // Only a release strictly right of the middle counts as watched. On a screen 1080
                // wide, 541 gives Reward, while 540 and 340 give Skipped.
                float x = how.Contains("right", StringComparison.Ordinal) ? half + 1 : how.Contains("left", StringComparison.Ordinal) ? half - 200 : half;
                inject.Click(x, 900);
                // The injected click needs frames to play out, since its release is what decides
                // the outcome.
                m_test.Host.Step(3);
                break;
        }
        m_test.Host.Step();

        Assert.Equal((Video.AdState.Shown, outcome), (video.State, video.RewardUserState));
        Assert.Null(video.UI);
    }

    [Fact]
    public void With_an_event_system_active_a_release_is_left_to_the_buttons()
    {
        Sandbox();
        new SceneObject("Events").Add<EventSystem>();
        var video = (FakeVideo)Facade.GetVideo("v")!;
        video.Show();
        // This point is left of the middle, so without the event system the release would have
        // ended the video as Skipped.
        Input.For(m_test.Host).Inject.Click(10, 10);
        m_test.Host.Step(4);
        Assert.Equal(Video.AdState.Showing, video.State);
    }

    [Fact]
    public void An_interstitial_counts_down_and_ends_shown_whatever_the_outcome()
    {
        Sandbox();
        var interstitial = (FakeInterstitial)Facade.GetInterstitial("i")!;
        Assert.Equal(Interstitial.AdState.Ready, interstitial.State);
        int finished = 0;
        interstitial.Finished += _ => finished++;
        Assert.True(interstitial.Show());
        Assert.False(interstitial.Show());
        FakeAdUI ui = Assert.Single(m_test.Host.Scenes.FindAll<FakeAdUI>());
        Assert.Equal("Interstitial i", ui.m_headerText!.text);

        // The fail button still leads to Shown, as an interstitial has no reward to lose, and
        // Finished is not raised.
        ui._OnForceFailButtonPressed();
        Assert.Equal(Interstitial.AdState.Shown, interstitial.State);
        Assert.Equal(0, finished);
        Assert.Same(interstitial, Facade.GetInterstitial("i"));
        Assert.Equal(Interstitial.AdState.Ready, interstitial.State);
    }

    [Fact]
    public void The_screens_sit_above_every_view_and_survive_scene_loads()
    {
        Sandbox();
        Facade.LoadBanner(Banner.AdPosition.Top, Banner.AdSize.Size_320x50);
        Facade.GetVideo("v")!.Show();
        // All three screens are now up together, and Single below also proves that there is one of
        // each.
        Facade.ShowOfferwall(null);
        foreach (Component ui in new Component[]
        {
            Assert.Single(m_test.Host.Scenes.FindAll<FakeBannerAdUI>()),
            Assert.Single(m_test.Host.Scenes.FindAll<FakeAdUI>()),
            Assert.Single(m_test.Host.Scenes.FindAll<FakeOfferwallUI>()),
        })
        {
            Assert.True(ui.SceneObject.Get<Canvas>()!.SortingOrder >= 1000);
            // Belonging to the keep-alive scene is what carries a screen through a scene load; no
            // load is performed here.
            Assert.Same(m_test.Host.Scenes.KeepAliveScene, ui.SceneObject.Scene);
        }
    }
}
