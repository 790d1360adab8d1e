using Engine.Hosting;
using KIV;
using Tarnwick.UI.Flow;
using static App.Tests.TourSteps;

namespace App.Tests;

/// <summary>
/// A whole battle headless against the built-in backend, from the hub through the pit, the search and
/// the choice of a rival found by match-making: won on auto-play, a rival duck picked, the exit chain
/// answered to the hub. The battle egg, the experience,
/// the soft coins and the league score are there after a restart, and nothing of the battle is left
/// behind: no scene, no bundle use, no routine.
/// </summary>
[Collection(PlaceholderCollection.Name)]
public sealed class BattleRoundTripTests() : BackendFolderTest("app-battle-trip-")
{
    private static readonly string[] BattleScenes = [PVPBattleScene.SceneName, BattleExitScenes.SelectRewardDuckSceneName, BattleExitScenes.ExitSceneName,
        BattlePopupScenes.PauseScene, BattlePopupScenes.ConfirmationScene, LookingForOpponentScreen.ViewName, OpponentSelectPopup.ViewName];

    private static readonly string[] BattleTypes = ["PVP", "Battle", "SelectDuck", "RewardDuck", "PausePopup", "ConfirmationPopup", "ScrollAnimation",
        "LookingForOpponent", "OpponentSelect"];

    private long m_scoreBefore;

    /// <summary>The owners of the frame loop's waiting routines (the types their conditions belong to).</summary>
    private static List<string> PendingRoutines(EngineHost host)
    {
        const System.Reflection.BindingFlags Fields = System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance;
        var entries = (System.Collections.IEnumerable)host.Tasks.GetType().GetField("m_entries", Fields)!.GetValue(host.Tasks)!;
        var owners = new List<string>();
        foreach (object entry in entries)
        {
            foreach (System.Reflection.FieldInfo field in entry.GetType().GetFields(Fields))
            {
                if (field.GetValue(entry) is Delegate condition)
                    owners.Add(condition.Method.DeclaringType?.FullName ?? condition.Method.Name);
            }
        }
        return owners;
    }

    private static int BattleEggs(Game.GameContext context) => context.EggManager!.Eggs.Count(e => e is PVPEgg);

    [Fact]
    public async Task A_won_battle_pays_its_egg_experience_coins_and_league_score_which_survive_a_restart_and_leaves_nothing_behind()
    {
        long coins;
        int eggs, level, xp;
        List<string> seen;
        using (EngineHost host = EngineHost.CreateHeadless(new HostOptions { DataPath = m_folder, RecordLog = true, EchoLog = false }))
        {
            (FlowManager flow, Game.GameContext context) = await BootToQuietHub(host, withInbox: true);
            KIVLeaderboardManager leagues = BattleTour.PrepareLeague(host);
            KIVWallet wallet = KIVWallet.For(host);
            long coinsBefore = wallet.GetCurrencyValue(CurrencyTypes.SOFT);
            int eggsBefore = BattleEggs(context);
            (int levelBefore, int xpBefore) = (PlayerXPManager.Instance.CurrentLevel, PlayerXPManager.Instance.CurrentXP);
            long scoreBefore = leagues.m_attendingLeaderboard!.m_myUserScore!.Score;
            m_scoreBefore = scoreBefore;
            Dictionary<SpriteAssetLoader.KIVBundles, int> usesBefore = new(SpriteAssetLoader.Instance.UseCounts);
            host.Step(60);

            // from the hub into the pit, its battle button, the search and the first rival's panel
            PitJourney.ReadyThePit(host, context.BalancingSettings!.PVPSettings.DucksPerMatch);
            KIVLeaderboardEntry rival = PitJourney.FromHubToBattle(host, flow);
            PVPToyController toy = BattleTour.Settle(host, flow);
            Assert.Same(rival, MainScreen.GetOtherTeamEntry());
            // the hub's set-of-the-week ball stays off the battle (it would sit over the rival's row)
            SOTWHubIcon ball = context.UIFrame!.m_sotwIcon!;
            Assert.False(ball.IsShown);
            BattleTour.Strengthen(host, toy);
            BattleTour.PlayOut(host, toy);
            Assert.Equal(PVPToyController.Results.LOCAL_WIN, toy.GetGameResults());
            SelectDuckUI list = BattleTour.PickRewardDuck(host, flow);
            PVPDuckInfo picked = list.Selected!.DuckInfo!;
            seen = BattleTour.ExitChain(host, flow, context);
            Assert.Equal(RewardsPopup.ViewName, seen[0]);
            Assert.Contains(LeaderboardPopup.PopupViewName, seen);

            // back at the hub with the battle's pay
            coins = wallet.GetCurrencyValue(CurrencyTypes.SOFT);
            Assert.True(coins > coinsBefore, $"coins {coinsBefore} -> {coins}");
            (level, xp) = (PlayerXPManager.Instance.CurrentLevel, PlayerXPManager.Instance.CurrentXP);
            Assert.True(level > levelBefore || xp > xpBefore, $"level {levelBefore}/{xpBefore} -> {level}/{xp}");
            eggs = BattleEggs(context);
            Assert.Equal(eggsBefore + 1, eggs);
            PVPEgg egg = context.EggManager!.Eggs.OfType<PVPEgg>().Last();
            Assert.Equal(picked.m_headID, egg.m_enemyDuck?.m_headTrait?.m_stringID);
            Assert.NotNull(leagues.m_currentLeaderboard);
            Assert.False(ball.Suppressed);

            // nothing of the battle is left
            host.Step(120);
            Assert.DoesNotContain(host.Scenes.Loaded, s => BattleScenes.Contains(s.Name));
            Assert.Null(host.Scenes.FindFirst<PVPToyController>(includeInactive: true));
            Assert.False(BattleBundles.For(host).Held);
            Assert.Equal(usesBefore, new Dictionary<SpriteAssetLoader.KIVBundles, int>(SpriteAssetLoader.Instance.UseCounts));
            // what still waits belongs to the hub and the new egg (its timers), none of it to the battle
            List<string> waiting = PendingRoutines(host);
            Assert.DoesNotContain(waiting, w => BattleTypes.Any(t => w.Contains(t, StringComparison.Ordinal)));
            host.AssertNoErrors();
        }

        using (EngineHost host = EngineHost.CreateHeadless(new HostOptions { DataPath = m_folder, RecordLog = true, EchoLog = false }))
        {
            OnlineGameWindow.Boot(host, m_backend!, () => host.Post(OnlineServices.AddInbox));
            (_, Game.GameContext context) = Storage.StorageTour.WaitForHub(host);
            host.Step(30);
            Assert.Equal(coins, KIVWallet.For(host).GetCurrencyValue(CurrencyTypes.SOFT));
            Assert.Equal((level, xp), (PlayerXPManager.Instance.CurrentLevel, PlayerXPManager.Instance.CurrentXP));
            Assert.Equal(eggs, BattleEggs(context));
            KIVLeaderboardManager leagues = KIVLeaderboardManager.Instance;
            host.RunUntil(() => leagues.m_currentLeaderboard != null, 3000);
            Assert.True(host.RunUntilDone(host.Invoke(() => leagues.RefreshLeaderboardEntries(leagues.m_currentLeaderboard!))));
            long score = leagues.m_currentLeaderboard!.m_myUserScore?.Score ?? 0;
            Assert.True(score > m_scoreBefore, $"league score {m_scoreBefore} -> {score}");
            host.AssertNoErrors();
        }
    }
}
