/*
 * Checks how the static advertising facade passes calls to a list of providers and merges what
 * they answer. Two scripted providers write each call into one shared journal, so a test can
 * assert who was asked, in what order, and where a walk over the providers stopped. A typical test
 * builds the pair through TwoProviders, sets their scripted answers, calls the facade and compares
 * the journal. The facade is static, so its state lives with the current engine host, which each
 * test creates and disposes. User id and consent given early are held there until the first
 * StartSession.
 */
using Engine.Hosting;
using Tarnwick.Advertising;
using Facade = Tarnwick.Advertising.Advertising;

namespace Tarnwick.Services.Tests.Advertising;

public class AdvertisingFacadeTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test, so each one starts with a fresh
    /// host and therefore a facade that holds nothing yet.
    /// </summary>
    private readonly AdTestHost m_test = new();
    /// <summary>
    /// Both providers append to this one list, which is what makes the order between them visible.
    /// </summary>
    private readonly List<string> m_journal = [];

    public void Dispose() => m_test.Dispose();

    /// <summary>
    /// Instantiate makes each provider log its Initialise call, so the journal is cleared
    /// afterwards. Without that, every exact journal comparison would have to begin with those two
    /// entries.
    /// </summary>
    private (ScriptedProvider First, ScriptedProvider Second) TwoProviders()
    {
        var first = new ScriptedProvider("first", m_journal);
        var second = new ScriptedProvider("second", m_journal);
        Facade.Instantiate([first, second]);
        m_journal.Clear();
        return (first, second);
    }

    /// <summary>
    /// Sets State from inside a subclass, so a video can be put in a given state without going
    /// through showing and closing it.
    /// </summary>
    private sealed class StateVideo : Video
    {
        public StateVideo(AdState state) => State = state;
    }

    [Fact]
    public void Waking_subscribes_and_initialises_each_provider_in_order_and_logs_them()
    {
        var first = new ScriptedProvider("first", m_journal);
        var second = new ScriptedProvider("second", m_journal);
        Facade facade = Facade.Instantiate([first, second]);

        // The journal follows the order of the list given to Instantiate, which is also the order
        // in which later calls walk the providers.
        Assert.Equal(["first.Initialise", "second.Initialise"], m_journal);
        Assert.Contains("Platform is Android, num providers = 2, providers = [first, second]", m_test.Lines);
        Assert.Same(facade, Facade.Instance);
        Assert.Same(first, Facade.GetProvider<ScriptedProvider>());
        Assert.Null(Facade.GetProvider<FakeProvider>());
        m_test.Host.AssertNoErrors();
    }

    [Fact]
    public void Without_providers_every_query_answers_its_empty_value()
    {
        Facade.Instantiate([]);

        // With nobody to ask, caching answers SendingRequest and not NotSupported. The latter only
        // comes out when providers were asked and each of them declined.
        Assert.Equal(CacheAdResponse.SendingRequest, Facade.CacheVideo("p"));
        Assert.Equal(CacheAdResponse.SendingRequest, Facade.CacheInterstitial("p"));
        Assert.Null(Facade.GetVideo("p"));
        Assert.Null(Facade.GetInterstitial("p"));
        Assert.Null(Facade.GetOfferwall("p"));
        Assert.Null(Facade.LoadBanner(Banner.AdPosition.Top, Banner.AdSize.Size_320x50));
        Assert.Null(Facade.GetExistingBanner());
        Assert.False(Facade.IsVideoAvailable("p"));
        Assert.False(Facade.IsInterstitialReady("p"));
        Assert.False(Facade.IsOfferwallAvailable("p"));
        Assert.False(Facade.CanRequestVideos());
        Assert.False(Facade.IsAdUnitEnabled(AdUnit.Banner));
        Assert.False(Facade.ShowOfferwall("p"));
    }

    /// <summary>
    /// The rows fix the ranking SendingRequest, AdAlreadyCached, RequestStillInProgress,
    /// NotSupported, highest first. The second and third rows hold the same pair swapped, to show
    /// that the provider's position does not matter. For example, a cached ad at the first provider
    /// and a new request at the second merge to SendingRequest.
    /// </summary>
    [Theory]
    [InlineData(CacheAdResponse.NotSupported, CacheAdResponse.RequestStillInProgress, CacheAdResponse.RequestStillInProgress)]
    [InlineData(CacheAdResponse.SendingRequest, CacheAdResponse.AdAlreadyCached, CacheAdResponse.SendingRequest)]
    [InlineData(CacheAdResponse.AdAlreadyCached, CacheAdResponse.SendingRequest, CacheAdResponse.SendingRequest)]
    [InlineData(CacheAdResponse.AdAlreadyCached, CacheAdResponse.RequestStillInProgress, CacheAdResponse.AdAlreadyCached)]
    [InlineData(CacheAdResponse.RequestStillInProgress, CacheAdResponse.NotSupported, CacheAdResponse.RequestStillInProgress)]
    [InlineData(CacheAdResponse.NotSupported, CacheAdResponse.NotSupported, CacheAdResponse.NotSupported)]
    [InlineData(CacheAdResponse.NotSupported, CacheAdResponse.AdAlreadyCached, CacheAdResponse.AdAlreadyCached)]
    public void Cache_answers_of_every_provider_merge_by_precedence(CacheAdResponse first, CacheAdResponse second, CacheAdResponse merged)
    {
        (ScriptedProvider a, ScriptedProvider b) = TwoProviders();
        a.CacheAnswer = first;
        b.CacheAnswer = second;

        Assert.Equal(merged, Facade.CacheVideo("p"));
        Assert.Equal(merged, Facade.CacheInterstitial("p"));
        // The second provider is asked even when the first already gave the highest answer,
        // because the call itself is what makes a provider start loading.
        Assert.Equal(["first.CacheVideo", "second.CacheVideo", "first.CacheInterstitial", "second.CacheInterstitial"], m_journal);
    }

    [Fact]
    public void An_answer_outside_the_four_is_logged_and_merges_to_not_supported()
    {
        // The expected error is announced before the call that logs it. The merge does not throw
        // on the unknown value 7; it falls back to NotSupported.
        m_test.Host.Log.Expect("Unexpected combination of responses");
        Assert.Equal(CacheAdResponse.NotSupported, Facade.GetBestResponse((CacheAdResponse)7, CacheAdResponse.NotSupported));
    }

    [Fact]
    public void Getters_pass_over_units_that_are_not_ready_and_stop_at_the_first_ready_one()
    {
        (ScriptedProvider a, ScriptedProvider b) = TwoProviders();
        var showing = new StateVideo(Video.AdState.Showing);
        var ready = new StateVideo(Video.AdState.Ready);
        a.VideoAnswer = showing;
        b.VideoAnswer = ready;
        a.InterstitialAnswer = new Interstitial { State = Interstitial.AdState.Showing };
        var readyInterstitial = new Interstitial { State = Interstitial.AdState.Ready };
        b.InterstitialAnswer = readyInterstitial;

        // The first provider does answer, but with a unit that is Showing, so the walk has to
        // judge the unit's state and not just whether it is null.
        Assert.Same(ready, Facade.GetVideo("p"));
        Assert.Same(readyInterstitial, Facade.GetInterstitial("p"));

        // Now one video is Showing and the other Finished. With none ready the result is null, not
        // the last unit seen.
        b.VideoAnswer = new StateVideo(Video.AdState.Finished);
        Assert.Null(Facade.GetVideo("p"));

        // a ready first answer ends the walk
        a.VideoAnswer = ready;
        // The earlier GetVideo calls are in the journal too; clearing it leaves only the walk
        // under test.
        m_journal.Clear();
        Assert.Same(ready, Facade.GetVideo("p"));
        Assert.Equal(["first.GetVideo"], m_journal);
    }

    [Fact]
    public void Yes_no_questions_stop_at_the_first_yes_but_can_request_videos_asks_everyone()
    {
        (ScriptedProvider a, ScriptedProvider b) = TwoProviders();
        a.Yes = true;

        Assert.True(Facade.IsVideoAvailable("p"));
        Assert.True(Facade.IsInterstitialReady("p"));
        Assert.True(Facade.CanRequestVideos());
        // CanRequestVideos is the only question here that reaches the second provider after a yes
        // from the first. A short-circuiting rewrite would still return true but fail on this
        // journal.
        Assert.Equal(["first.IsVideoAvailable", "first.IsInterstitialReady", "first.CanRequestVideos", "second.CanRequestVideos"], m_journal);

        // With the answers swapped, a no from the first provider must not end the walk.
        a.Yes = false;
        b.Yes = true;
        Assert.True(Facade.IsOfferwallAvailable("p"));
        Assert.True(Facade.IsAdUnitEnabled(AdUnit.Banner));
    }

    [Fact]
    public void Banners_come_from_the_first_provider_that_gives_one()
    {
        (ScriptedProvider a, ScriptedProvider b) = TwoProviders();
        var banner = new Banner(Banner.AdPosition.Top, Banner.AdSize.Size_320x50);
        // The first provider keeps its unset answer, so it is asked, gives no banner, and the walk
        // moves on to the second.
        b.BannerAnswer = banner;

        Assert.Same(banner, Facade.LoadBanner(Banner.AdPosition.Top, Banner.AdSize.Size_320x50, "b"));
        Assert.Same(banner, Facade.GetExistingBanner());
        Assert.Equal(["first.LoadBanner", "second.LoadBanner", "first.GetExistingBanner", "second.GetExistingBanner"], m_journal);
    }

    [Fact]
    public void Credits_are_loaded_and_spent_on_every_provider_with_an_offerwall_and_only_the_first_is_shown()
    {
        (ScriptedProvider a, ScriptedProvider b) = TwoProviders();
        var first = new CountingOfferwall();
        var second = new CountingOfferwall();
        a.OfferwallAnswer = first;
        b.OfferwallAnswer = second;

        // Credits may sit with either provider, so spending and loading do not stop at the first
        // offerwall: 30 is taken from both. Showing and getting do stop there.
        Facade.SpendOfferCredits(30, "ow");
        Facade.LoadOfferCredits("ow");
        Assert.True(Facade.ShowOfferwall("ow"));

        Assert.Equal([30], first.Spent);
        Assert.Equal([30], second.Spent);
        Assert.Equal((1, 1), (first.Loads, second.Loads));
        // the offerwall's own false answer is ignored; the second provider is not asked
        Assert.Equal((1, 0), (first.Shows, second.Shows));
        Assert.Same(first, Facade.GetOfferwall("ow"));
    }

    [Fact]
    public void A_provider_error_stops_the_walk_and_reaches_the_caller()
    {
        (ScriptedProvider a, _) = TwoProviders();
        // The error is thrown by the first provider while the facade fetches its offerwall.
        // Assert.Throws wants the exact type, so the facade must neither swallow nor wrap it, and
        // the second provider is never reached.
        a.Throws = new NotImplementedException("no offerwall");

        Assert.Throws<NotImplementedException>(() => Facade.SpendOfferCredits(1, "ow"));
        Assert.Equal(["first.GetOfferwall"], m_journal);
    }

    [Fact]
    public void User_id_and_consent_are_held_before_the_first_session_then_applied_in_order_once()
    {
        // given before the facade exists: only held
        Facade.SetUserId("5");
        Facade.SetConsentedToPersonalisedAds(false);
        Facade.SetDoNotSell(true);
        Assert.Contains("UserId received. It will be applied in StartSession. [ID: 5]", m_test.Lines);
        (_, _) = TwoProviders();
        Assert.Empty(m_journal);

        // Each held value goes to both providers before the next value is sent, and the sessions
        // start last. A provider therefore knows the user id and both consent answers by the time
        // its session begins.
        Facade.StartSession();
        Assert.Equal(
        [
            "first.SetUserId 5", "second.SetUserId 5",
            "first.SetConsentedToPersonalisedAds False", "second.SetConsentedToPersonalisedAds False",
            "first.SetDoNotSell True", "second.SetDoNotSell True",
            "first.StartSession", "second.StartSession",
        ], m_journal);
        Assert.Contains("Applying consent settings.", m_test.Lines);
        Assert.True(Facade.IsInitialised);

        // The held values were used up by the first session, so a second StartSession only starts
        // sessions and does not send them again.
        m_journal.Clear();
        Facade.StartSession();
        Assert.Equal(["first.StartSession", "second.StartSession"], m_journal);

        // once initialised, a new value reaches the providers at once
        m_journal.Clear();
        Facade.SetUserId("6");
        Facade.SetDoNotSell(false);
        Assert.Equal(["first.SetUserId 6", "second.SetUserId 6", "first.SetDoNotSell False", "second.SetDoNotSell False"], m_journal);
        Assert.Contains("Applying UserId now. [ID: 6]", m_test.Lines);
    }

    [Fact]
    public void A_first_session_without_held_values_applies_nothing()
    {
        // No user id or consent was given, so the providers must not receive defaults in their
        // place; only the log mentions it.
        TwoProviders();
        Facade.StartSession();
        Assert.Equal(["first.StartSession", "second.StartSession"], m_journal);
        Assert.Contains("No consent settings to apply.", m_test.Lines);
    }

    [Fact]
    public void Pause_and_resume_end_and_start_sessions_only_after_the_first_session()
    {
        TwoProviders();
        // Before the first StartSession a pause or resume must not reach the providers, or a
        // resume would start a session ahead of the held user id and consent. The host is stepped
        // so that the posted changes are handled before the journal is checked.
        m_test.Host.PostPause(true);
        m_test.Host.PostPause(false);
        m_test.Host.Step(2);
        Assert.Empty(m_journal);

        Facade.StartSession();
        m_journal.Clear();
        m_test.Host.PostPause(true);
        m_test.Host.Step();
        Assert.Equal(["first.EndSession", "second.EndSession"], m_journal);
        m_test.Host.PostPause(false);
        m_test.Host.Step();
        Assert.Equal(["first.EndSession", "second.EndSession", "first.StartSession", "second.StartSession"], m_journal);
    }

    [Fact]
    public void Relays_are_silent_without_listeners_and_raise_with_them()
    {
        (ScriptedProvider a, ScriptedProvider b) = TwoProviders();
        // The relay writes its log line only when someone listens to the facade's event, so this
        // first reward leaves no trace. The same call is repeated below with a listener attached.
        a.RaiseRewarded("p", "coin", 3);
        Assert.DoesNotContain(m_test.Lines, l => l.Contains("Reward Generated", StringComparison.Ordinal));

        var heard = new List<string>();
        Facade.RewardedVideoRewarded += (p, r, n) => heard.Add($"reward {p} {r} {n}");
        Facade.VideoReady += ready => heard.Add("video " + ready);
        Facade.InterstitialReady += () => heard.Add("interstitial");
        Facade.OfferwallOpened += () => heard.Add("opened");
        Facade.OfferwallClosed += () => heard.Add("closed");
        Facade.OfferwallAdCredited += (c, t) => heard.Add($"credited {c} {t}");

        // The events are raised from a mix of both providers, so the facade has to be subscribed
        // to each of them and not just the first.
        a.RaiseRewarded("p", "coin", 3);
        b.RaiseVideoReady(true);
        a.RaiseInterstitialReady();
        b.RaiseOfferwallOpened();
        b.RaiseOfferwallClosed();
        // A spend arrives as a negative change; it is relayed as it is, next to the new total.
        a.RaiseCredited(-5, 10);

        Assert.Equal(["reward p coin 3", "video True", "interstitial", "opened", "closed", "credited -5 10"], heard);
        Assert.Contains("Advertising: Reward Generated - Placement p, Reward coin, Count 3", m_test.Lines);
    }

    [Fact]
    public void The_held_state_belongs_to_its_host()
    {
        Facade.SetUserId("5");
        TwoProviders();
        Facade.StartSession();
        Assert.True(Facade.IsInitialised);

        using EngineHost other = EngineHost.CreateHeadless(new HostOptions { EchoLog = false, RecordLog = true, DataPath = m_test.DataPath });
        // Creating the second host is enough to make the facade look untouched, since its state is
        // looked up through the host. Both hosts share one data path, so the difference does not
        // come from separate stored data.
        Assert.False(Facade.IsInitialised);
        Assert.False(Facade.Exists);
    }
}
