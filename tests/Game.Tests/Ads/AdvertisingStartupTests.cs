using Game.Tests.Purchasing;
using KIV;
using Tarnwick.Advertising;
using AdFacade = Tarnwick.Advertising.Advertising;

namespace Game.Tests.Ads;

/// <summary>
/// The advertising start-up on the manual clock, over the purchases rig (a backend stand-in, the
/// sandbox store, a network the test switches): it waits for the facade, the backend id and consent,
/// caches its two placements, shows the banner only online with purchases ready and no ad removal
/// owned, and takes it down (with the interface's padding) after a later purchase.
/// </summary>
[Collection(nameof(Game.Tests.Timer.ClockCollection))]
public class AdvertisingStartupTests
{
    private sealed class Startup : IDisposable
    {
        public Startup(bool online = true)
        {
            if (!online)
                Backend.Network.Report(false);
            Provider = new TestAdProvider { BannerAnswer = Banner };
            var template = new AdvertisingTemplate();
            template.m_providers.Add(Provider);
            Do(() => KIVAdvertising.Initialise(null, template));
        }

        public PurchaseBackend Backend { get; } = new();
        public Engine.Hosting.EngineHost Host => Backend.Rig.Host;
        public TestAdProvider Provider { get; }
        public TestBanner Banner { get; } = new(Tarnwick.Advertising.Banner.AdPosition.Bottom, Tarnwick.Advertising.Banner.AdSize.Size_320x50);
        public KIVAdvertising Ads => KIVAdvertising.For(Host);
        public List<Banner?> BannerChanges { get; } = [];

        public void Do(Action action)
        {
            Host.Post(action);
            Host.Step();
        }

        /// <summary>Frames (without time) until the banner sequence has refreshed the owned products over the backend.</summary>
        public void PastOwnership() => Host.RunUntil(() => Backend.Rig.Lines.Any(l => l.Contains("Updating Owned Products - end", StringComparison.Ordinal)), 3000);

        /// <summary>The backend id and consent arrive; the start-up runs through the banner's load (or its limit).</summary>
        public void ThroughTheBanner()
        {
            Do(() =>
            {
                KIVAdvertising.SetNimbroId(7);
                KIVAdvertising.SetConsentDone();
            });
            Seconds(1);
            PastOwnership();
            Seconds(3);
        }

        /// <summary>Real (and game) time passes, thirty frames a second.</summary>
        public void Seconds(int seconds) => Backend.Rig.Clock.Run(seconds, 30);

        public void Dispose() => Backend.Dispose();
    }

    [Fact]
    public void The_start_up_waits_for_the_backend_id_and_consent_then_starts_the_session_and_caches_two_placements()
    {
        using var s = new Startup();
        s.Do(() => KIVTitleSafeArea.OnKIVBannerChanged += () => s.BannerChanges.Add(KIVTitleSafeArea.GameBanner));
        s.Seconds(3);

        // the facade is made from the template, but nothing starts without the backend id
        Assert.True(AdFacade.Exists);
        Assert.Equal((0, 0, 0), (s.Provider.Sessions, s.Provider.Cached.Count, s.Provider.BannerRequests));
        Assert.Empty(s.Provider.UserIds);

        s.Do(() => KIVAdvertising.SetNimbroId(4_294_967_297));
        s.Seconds(3);
        // the id is held until the session applies it; still no session without consent
        Assert.Equal(0, s.Provider.Sessions);
        Assert.Empty(s.Provider.Cached);

        s.Do(KIVAdvertising.SetConsentDone);
        s.Seconds(1);
        Assert.Equal(1, s.Provider.Sessions);
        Assert.Equal(["hatch_skip", "egg_upgrade"], s.Provider.Cached);
        Assert.Equal("1", s.Provider.UserIds[0]);
        Assert.True(s.Ads.SessionStarted);

        // online, purchases ready, nothing owned: the banner shows and the interface makes room for it
        s.PastOwnership();
        s.Seconds(1);
        Assert.Same(s.Banner, s.Ads.GameBanner);
        Assert.Equal([s.Banner], s.BannerChanges);

        // a later login's id reaches the facade at once, without a second start
        s.Do(() => KIVAdvertising.SetNimbroId(2_147_483_648));
        Assert.Equal("-2147483648", s.Provider.UserIds[^1]);
        Assert.Equal(1, s.Provider.Sessions);
        Assert.Equal(2, s.Provider.Cached.Count);

        // an ad removal bought later takes the banner down within a tenth of a second of frame time
        s.Do(() => s.Backend.Purchasing.AddOwnedProduct(nameof(KIVPurchasing.PurchasesType.RemoveBannerAds)));
        for (int i = 0; i < 4; i++)
        {
            s.Backend.Rig.Clock.Clock.Advance(1.0 / 30.0);
            s.Host.Step();
        }
        Assert.Equal(1, s.Banner.Destroyed);
        Assert.Null(s.Ads.GameBanner);
        Assert.Equal([s.Banner, null], s.BannerChanges);
        s.Host.AssertNoErrors();
    }

    // owned product -> whether a banner is shown (a rewarded video is still offered for the banner removal alone)
    [Theory]
    [InlineData(null, true)]
    [InlineData("RemoveBannerAds", false)]
    [InlineData("RemoveAds", false)]
    public void The_banner_shows_only_without_an_ad_removal(string? owned, bool banner)
    {
        using var s = new Startup();
        if (owned != null)
            s.Do(() => s.Backend.Purchasing.AddOwnedProduct(owned));
        s.ThroughTheBanner();

        Assert.Equal(banner, s.Ads.GameBanner != null);
        Assert.Equal(banner ? 1 : 0, s.Provider.BannerRequests);
        bool video = false;
        s.Do(() => video = VideoUtility.HasVideo("hatch_skip"));
        Assert.True(video);
        s.Host.AssertNoErrors();
    }

    [Fact]
    public void Offline_there_is_no_banner_until_the_network_first_comes_back()
    {
        using var s = new Startup(online: false);
        s.Do(() =>
        {
            KIVAdvertising.SetNimbroId(7);
            KIVAdvertising.SetConsentDone();
        });
        s.Seconds(10);
        Assert.Equal(1, s.Provider.Sessions);
        Assert.Equal(0, s.Provider.BannerRequests);

        s.Do(() => s.Backend.Network.Report(true));
        s.PastOwnership();
        s.Seconds(1);
        Assert.Same(s.Banner, s.Ads.GameBanner);
        s.Host.AssertNoErrors();
    }

    [Fact]
    public void A_banner_that_does_not_load_within_two_seconds_is_given_up_and_not_tried_again()
    {
        using var s = new Startup();
        s.Provider.BannerAnswer = null;
        s.ThroughTheBanner();
        int tries = s.Provider.BannerRequests;
        // a try every tenth of a second for two seconds of real time
        Assert.InRange(tries, 15, 25);
        Assert.Contains(s.Backend.Rig.Lines, l => l.Contains("Banner didn't load.", StringComparison.Ordinal));

        s.Provider.BannerAnswer = s.Banner;
        s.Seconds(10);
        Assert.Equal(tries, s.Provider.BannerRequests);
        Assert.Null(s.Ads.GameBanner);
        s.Host.AssertNoErrors();
    }

    [Fact]
    public void A_second_initialise_changes_nothing()
    {
        using var s = new Startup();
        var other = new AdvertisingTemplate();
        other.m_providers.Add(new TestAdProvider());
        bool answer = false;
        s.Do(() => answer = KIVAdvertising.Initialise(null, other).IsCompletedSuccessfully);
        s.Seconds(1);

        Assert.True(answer);
        IReadOnlyList<AdvertisingProvider> providers = [];
        s.Do(() => providers = AdFacade.Instance.Providers);
        Assert.Same(s.Provider, Assert.Single(providers));
    }

    // the backend id -> the ad user id (its low 32 bits, signed)
    [Theory]
    [InlineData(0L, "0")]
    [InlineData(1L, "1")]
    [InlineData(2_147_483_647L, "2147483647")]
    [InlineData(2_147_483_648L, "-2147483648")]
    [InlineData(4_294_967_297L, "1")]
    [InlineData(-1L, "-1")]
    [InlineData(-4_294_967_296L, "0")]
    public void The_ad_user_id_is_the_backend_id_narrowed_to_32_bits(long nimbroId, string userId)
        => Assert.Equal(userId, KIVAdvertising.UserIdText(nimbroId));
}
