using Engine.Audio;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scenes;
using Game.UI.Screens;
using KIV;
using NimbroStandIn.Storage;
using Tarnwick.Core;
using Tarnwick.Nimbro.Services;
using Tarnwick.UI.Flow;
using static App.Tests.TourSteps;

namespace App.Tests;

/// <summary>
/// The game in a real window against the built-in backend with the shipped seeds: the player
/// tops the shipped weekly league, the week ends, and the hub's league step shows the final
/// results with the band's reward, paid once.
/// </summary>
[Collection(PlaceholderCollection.Name)]
[Trait("Category", "Windowed")]
public sealed class LeagueResultsWindowTests() : BackendFolderTest("app-league-window-")
{
    private const int League = 9104;

    [Fact]
    public async Task After_the_week_ends_the_final_results_show_the_band_reward_and_pay_it_once()
    {
        AppOptions options = AppOptions.Parse(["--data-dir", m_folder], out _)!;
        m_backend = await EmbeddedBackend.StartAsync(options, m_folder);

        using EngineHost host = BackendWindow.Open("League", m_folder, m_backend);
        (FlowManager flow, Game.GameContext context) = Storage.StorageTour.WaitForHub(host);
        KIVLeaderboardManager leagues = context.LeaderboardManager!;
        MainScreen hub = (MainScreen)flow.CurrentView!;
        host.RunUntil(() => leagues.m_currentLeaderboard?.EventId == League && hub.ReadyToPlay, 3000);
        Assert.Equal(("weekly_league", "weekly_league_matches", 3), (leagues.m_currentLeaderboard!.Name, leagues.m_currentLeaderboard.MatchMakingName, leagues.TeamSize));

        // a good week: the player's battles put them above the seeded players
        Assert.True(host.RunUntilDone(host.Invoke(() => leagues.SubmitScore(leagues.m_currentLeaderboard, 400))));
        Assert.Null(leagues.GetNextRewardableLeaderboard()); // the week still runs

        // the week ends
        var events = new EventStore(m_backend.Server!.Database);
        long now = m_backend.Server.UnixNow;
        events.SetEvent(events.Event(League)! with { Start = now - 604_800, End = now - 5 });
        KIVWallet wallet = KIVWallet.For(host);
        long before = wallet.GetCurrencyValue(CurrencyTypes.PREMIUM);

        Task step = host.Invoke(() => hub.CheckLeaderboardClaimableReward());
        // the band's gacha is revealed over the results: a tap skips the show, the next closes it
        host.RunUntil(() => flow.GetTopmostPopupName() == GachaRevealScreen.ViewName && !flow.IsTransitioning, 1200);
        Assert.Equal(LeaderboardPopup.PopupViewName, flow.PopupStack[^2].ViewDefinition!.ViewName);
        var reveal = (GachaRevealScreen)flow.GetTopMostPopup()!;
        Assert.NotEmpty(reveal.RewardItems);
        OnLoop(host, reveal.SkipOrClose);
        OnLoop(host, reveal.SkipOrClose);
        host.RunUntil(() => flow.GetTopmostPopupName() == LeaderboardPopup.PopupViewName && !flow.IsTransitioning && !flow.IsClosingPopups, 1200);
        host.Step(30);
        var popup = (LeaderboardPopup)flow.GetTopMostPopup()!;
        Assert.Equal("weekly_league", popup.m_titleText!.text);
        Assert.Equal("Reward: +60 Flockcoins and a charm gacha", popup.m_rewardText!.text);
        host.RunUntil(() => popup.m_rows[0].SceneObject.ActiveSelf && popup.m_rows[0].m_localMark!.ActiveSelf, 600);
        Assert.Equal(("1", LeaderboardEntryComposite.YouName), (popup.m_rows[0].m_rankText!.text, popup.m_rows[0].m_nameText!.text));
        Assert.Equal("Marsh Mallard", popup.m_rows[1].m_nameText!.text);
        Assert.Equal(before + 60, wallet.GetCurrencyValue(CurrencyTypes.PREMIUM));
        Texture2D shot = ScreenCapture.CaptureScreenshotAsTexture();
        Assert.True(shot.Width > 0);

        OnLoop(host, popup.PerformCustomBackBehaviour);
        host.RunUntilDone(step);
        Assert.Equal(0, leagues.TotalLeaderboardRewards);
        Assert.Contains(InboxManager.Instance.ReadMessages, g => g == "league-reward-example");

        // the next league step finds nothing to pay
        host.RunUntilDone(host.Invoke(() => hub.CheckLeaderboardClaimableReward()));
        Assert.Equal(before + 60, wallet.GetCurrencyValue(CurrencyTypes.PREMIUM));
        Assert.Single(leagues.Claims, c => c.EventId == League && c.State == KIVLeaderboardManager.ClaimState.Granted);
        host.AssertNoErrors();
    }
}
