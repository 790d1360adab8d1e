using Engine.Hosting;
using Engine.Scenes;
using Game.UI.Screens;
using KIV;
using NimbroStandIn;
using Tarnwick.Consent;
using Tarnwick.Nimbro;
using Tarnwick.Nimbro.Services;
using Tarnwick.UI.Flow;
using AnalyticEvent = Tarnwick.Analytics.AnalyticEvent;
using Analytics = Tarnwick.Analytics.Analytics;

namespace App.Tests;

/// <summary>The boot's consent step against the stand-in's consent module, whose default scheme asks
/// new players to opt in.</summary>
public sealed partial class OnlineBootTests
{
    private const string ConsentUpdatePath = "/consent/v1/update";

    [Fact]
    public async Task A_login_and_an_accepted_consent_start_the_session_and_attribution_hears_of_the_app_opening()
    {
        await StartBackendAsync();
        string path;
        using (EngineHost host = Boot())
        {
            Storage.StorageTour.WaitForHub(host);
            host.RunUntil(() => Analytics.For(host).Session.CohortDate != null, 30 * 10);
            path = Path.Combine(host.DataPath, "Analytics", Platform.Attribution.DesktopAttributionSdk.FileName);
            Assert.True(Analytics.For(host).Session.IsReady);
            host.AssertNoErrors();
        }
        string[] names = File.ReadAllLines(path).Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()!).ToArray();
        Assert.Equal(["app_opening"], names);
    }

    [Theory]
    [InlineData(true, ConsentAction.OptIn)]
    [InlineData(false, ConsentAction.Rejected)]
    public async Task A_new_players_first_start_asks_for_consent_while_loading_and_the_next_start_asks_nothing(bool accept, ConsentAction stored)
    {
        StandInServer server = await StartBackendAsync();
        using (EngineHost host = Boot(acceptConsent: null))
        {
            host.RunUntil(() => m_consent.Open != null, 30 * 60);
            ConsentPopup popup = m_consent.Open!;
            Assert.Equal(BaseBootScreen.LoadingStage.WaitingForConsent, BootScreen(host)!.CurrentStage);
            Assert.Equal(NimbroStandIn.Storage.ConsentStore.DefaultMessage, popup.m_consentContext!.LocalisedBodyText);
            Assert.Equal(KIVConsentPopupContext.ConsentPlatform.Tarnwick, popup.m_consentContext.Platform);
            // the player takes longer than the boot step's limit: the time in the popup does not count
            host.Step(30 * 50);
            host.Post(accept ? popup.OnAcceptPressed : popup.OnDeclinePressed);
            Storage.StorageTour.WaitForHub(host);

            host.RunUntil(() => server.Requests.To(ConsentUpdatePath).Count == 1, 30 * 5);
            KIVAnalytics.ConsentState analytics = KIVAnalytics.ConsentOf(host);
            Assert.True(analytics.IsSet);
            Assert.Equal(accept, analytics.Consent);
            Assert.Equal("null", analytics.AdvertisingId); // the desktop does not allow tracking
            Assert.Equal(accept ? "OptIn~Authorized" : "OptIn~Rejected", analytics.UserStatus);
            Assert.True(KIVAdvertising.IsConsentDone(host));
            Assert.Equal(accept, ConsentManager.Instance.CanShowPersonalisedAds);
            // every analytics event with the common attributes carries the processed advertising id
            AnalyticEvent? sent = null;
            host.RunUntilDone(host.Invoke(() =>
            {
                Analytics.For(host).EventSent += e => sent ??= e.Name == "Consent check" ? e : null;
                Analytics.Event("Consent check", true).Send();
                return Task.CompletedTask;
            }));
            Assert.NotNull(sent);
            Assert.Equal("null", sent.Attributes["AdvertizingID"]);
            Assert.Equal("null", sent.Attributes["AdvertisingID"]);

            // the settings' privacy button and the popup's privacy-policy button open their pages
            var links = new KeptLinks();
            Tarnwick.Core.CorePlatform.For(host).UrlLauncher = links;
            host.RunUntilDone(host.Invoke(() =>
            {
                KIVConsentManager.OpenManageConsentLink();
                KIVConsentManager.OpenPrivacyPolicyLink();
                return Task.CompletedTask;
            }));
            long player = Game.GameContext.For(host)!.OnlineServicesManager!.CurrentUser!.NimbroID;
            Assert.Equal(2, links.Opened.Count);
            Assert.StartsWith("https://" + ConsentSettings.DefaultSupportHost + "/privacy?app=", links.Opened[0], StringComparison.Ordinal);
            Assert.EndsWith("&platform=android&advertisingid=null&currentid=" + player, links.Opened[0], StringComparison.Ordinal);
            Assert.Equal(ConsentSettings.DefaultPrivacyPolicy, links.Opened[1]);
            host.AssertNoErrors();
        }

        // the next start comes an hour later (the first run's session is booted and kept)
        using (EngineHost host = Boot(acceptConsent: null, clockStart: new DateTime(2024, 1, 1, 13, 0, 0, DateTimeKind.Utc)))
        {
            // the answer is already passed on when the boot reaches its consent step: it costs the one
            // frame any finished step costs
            int consentFrames = 0;
            host.RunUntil(() =>
            {
                if (host.Scenes.FindAll<BaseBootScreen>(includeInactive: false).FirstOrDefault() is { CurrentStage: BaseBootScreen.LoadingStage.WaitingForConsent })
                    consentFrames++;
                return BaseBootScreen.BootComplete;
            }, 1500);
            Storage.StorageTour.WaitForHub(host);
            Assert.Equal(1, consentFrames);
            Assert.Equal(0, m_consent.Asked);
            Assert.Equal(stored, NimbroManager.Instance.GetService<ConsentService>()!.CurrentConsent!.UserAction);
            Assert.Single(server.Requests.To(ConsentUpdatePath));
            host.AssertNoErrors();
        }
    }

    private static BaseBootScreen? BootScreen(EngineHost host) => host.Scenes.FindAll<BaseBootScreen>(includeInactive: false).FirstOrDefault();
}

/// <summary>A browser that keeps the addresses it is given.</summary>
internal sealed class KeptLinks : Platform.Desktop.IUrlLauncher
{
    public List<string> Opened { get; } = [];

    public bool TryOpen(string url, out string error)
    {
        error = "";
        Opened.Add(url);
        return true;
    }
}

/// <summary>Watches for the consent popup on top of the flow and answers it as set (none: leaves it to the test).</summary>
internal sealed class ConsentAnswerer : Component
{
    private readonly HashSet<KIVConsentPopupContext> m_seen = [];

    public bool? Accept { get; set; }

    /// <summary>How many consent questions were put to the player.</summary>
    public int Asked => m_seen.Count;

    /// <summary>The consent popup waiting for an answer, or none.</summary>
    public ConsentPopup? Open { get; private set; }

    public static ConsentAnswerer Install(EngineHost host, bool? accept)
    {
        return host.RunUntilDone(host.Invoke(() =>
        {
            var holder = new SceneObject("Consent answerer");
            holder.KeepAlive();
            ConsentAnswerer answerer = holder.Add<ConsentAnswerer>();
            answerer.Accept = accept;
            return Task.FromResult(answerer);
        }), 2);
    }

    protected override void Update()
    {
        Open = null;
        if (FlowManager.For(Host) is not { IsTransitioning: false } flow
            || flow.GetTopMostPopup() is not ConsentPopup { m_consentContext: { Result: null } context } popup)
            return;
        m_seen.Add(context);
        Open = popup;
        if (Accept is { } accept)
        {
            if (accept)
                popup.OnAcceptPressed();
            else
                popup.OnDeclinePressed();
        }
    }
}
