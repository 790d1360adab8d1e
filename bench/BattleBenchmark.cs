using BenchmarkDotNet.Attributes;
using Engine.Assets;
using Engine.Hosting;
using Engine.Scenes;
using Game;
using KIV;

namespace Bench;

/// <summary>
/// Seeded battles played to their end: through the battle driver on the battle scene the game loads
/// (animations skipped, both sides scripted; the scene is loaded and unloaded with each match), side by
/// side with the instant resolver scoring the same matches at once on a scene kept loaded (the match
/// set up as the driver sets it up). Five rounds, hands of three, six ducks a side. Goal: the driver
/// within 20x of the resolver and at least 200 matches a second.
/// </summary>
[MemoryDiagnoser]
public class BattleBenchmark
{
    private const int Rounds = 5;
    private EngineHost m_host = null!;
    private int m_seed;
    private PVPToyController? m_resolverToy;

    [GlobalSetup]
    public void Setup()
    {
        m_host = EngineHost.CreateHeadless(new HostOptions { RecordLog = false, EchoLog = false });
        var context = new SceneObject("Registry").Add<GameContext>();
        // the tables a match reads (tier, building and temple bonuses), so that it plays without logging
        var assets = new BalancingAssets
        {
            Data = new BalancingData([
                Table<SetTierBalancingData>("tier,bonus,conversion_multiplier", "int,int,float", "0,0,1"),
                Table<PVPPassiveBoostsBalancingData>("level,boost", "int,int", "0,0"),
                Table<TempleBuildingBalancingData>("level,body_level,mind_level,spirit_level,wheel_level,pvp_bonus,rewardID", "int,int,int,int,int,int,string", "0,0,0,0,0,0,"),
            ]),
            BotTeams = new BotTeamDatabase(),
        };
        assets.Settings.ImportFromCSV(string.Join("\n", "default,1.0.0", "key,value", "max_rounds," + Rounds, "max_hand_size,3",
            "leaderboard_xp_for_attending,5", "leaderboard_xp_per_round_win,10", "leaderboard_xp_for_winning,25"), clearSettings: true);
        BalancingAssets.Install(m_host, assets);
        new SceneObject("Balancing").Add<BalancingManager>();
        // an inactive league to book the score against: nothing is sent
        new SceneObject("Leagues").Add<KIVLeaderboardManager>().m_attendingLeaderboard = new KIVLeaderboard { Name = "bench" };
        new SceneObject("Toys").Add<ToyManager>();
        _ = context;
        PVPBattleScene.Register(m_host.Scenes);
    }

    [GlobalSetup(Target = nameof(Resolver))]
    public void SetupResolver()
    {
        Setup();
        m_resolverToy = LoadScene().m_pvpToy!;
        Script(m_resolverToy);
    }

    [GlobalCleanup]
    public void Cleanup() => m_host.Dispose();

    private static T Table<T>(string header, string types, params string[] rows) where T : BalancingDataBase, new()
    {
        var table = new T();
        table.ImportFromCSV(BalancingDataBase.SplitLines(string.Join("\n", [table.CSVTitle + ",default,1.0.0", header, types, .. rows])), "default", "1.0.0", false);
        return table;
    }

    /// <summary>Both sides play their scripts (empty: each side's plain choice), the local one as its automatic input.</summary>
    private static void Script(PVPToyController toy)
    {
        var local = (PVPPlayerLocal)toy.m_localPlayer!;
        local.m_autoInput = local.SceneObject.Add<PVPInputScripted>();
        toy.m_otherPlayer!.m_input = toy.m_otherPlayer.SceneObject.Add<PVPInputScripted>();
    }

    private PVPScreen LoadScene()
    {
        m_host.Scenes.LoadAsync(PVPBattleScene.SceneName, LoadSceneMode.Additive);
        PVPScreen? screen = null;
        m_host.RunUntil(() => (screen = m_host.Scenes.FindFirst<PVPScreen>(includeInactive: true)) != null, 10);
        return screen!;
    }

    private KIVLeaderboardEntry Team(string name)
    {
        var random = new SeededRandomSource(m_seed++);
        var team = new List<PVPDuckInfo>(6);
        for (int i = 0; i < 6; i++)
        {
            var card = new PVPDuckInfo();
            card.BaseStats.SetLoaded([new(PVPStatType.A, random.Range(1, 40)), new(PVPStatType.B, random.Range(1, 40)), new(PVPStatType.C, random.Range(1, 40))]);
            team.Add(card);
        }
        return new KIVLeaderboardEntry { PlayerName = name, PlayerInfo = new PlayerInfo { m_team = team, m_abilityList = [], m_powerLevel = 10 } };
    }

    /// <summary>One match through the driver: load, enter, play every state on the frame loop, unload.</summary>
    [Benchmark]
    public int Driver()
    {
        EngineRandom.Shared = new SeededRandomSource(m_seed);
        PVPScreen screen = LoadScene();
        PVPToyController toy = screen.m_pvpToy!;
        toy.m_skipAnimations = true;
        Script(toy);
        var local = (PVPPlayerLocal)toy.m_localPlayer!;
        screen.MatchStarting += _ => local.m_input = local.m_autoInput;
        var record = new PVPScreen.PVPEnterParams { LocalTeam = Team("me"), OtherTeam = Team("them") };
        m_host.RunUntilDone(m_host.Invoke(() =>
        {
            screen.OnViewEnter(record);
            return Task.CompletedTask;
        }));
        m_host.RunUntil(() => toy.CurrentGameState == GameState.ENDGAME_FLOW, 400);
        int rounds = toy.NumRounds;
        m_host.Scenes.UnloadAsync(screen.SceneObject.Scene!);
        m_host.RunUntil(() => !screen.IsAlive(), 10);
        return rounds;
    }

    /// <summary>The scene alone, loaded and unloaded with no match: the share of <see cref="Driver"/> that is not the match.</summary>
    [Benchmark]
    public bool SceneOnly()
    {
        PVPScreen screen = LoadScene();
        m_host.Scenes.UnloadAsync(screen.SceneObject.Scene!);
        m_host.RunUntil(() => !screen.IsAlive(), 10);
        return screen.IsAlive();
    }

    /// <summary>
    /// The same kind of match scored by the instant resolver on a loaded scene's sides, set up as the
    /// driver sets a match up, in one frame (where the sides' old hand ducks are let go).
    /// </summary>
    [Benchmark(Baseline = true)]
    public int Resolver()
    {
        EngineRandom.Shared = new SeededRandomSource(m_seed);
        PVPToyController toy = m_resolverToy!;
        KIVLeaderboardEntry me = Team("me"), them = Team("them");
        m_host.RunUntilDone(m_host.Invoke(() =>
        {
            toy.InitialiseGame(me, them);
            var local = (PVPPlayerLocal)toy.LocalPlayer;
            local.m_input = local.m_autoInput;
            toy.LocalPlayer.FillHand();
            toy.OtherPlayer.FillHand();
            toy.InstantResolver.InstantResolve(toy.LocalPlayer, toy.OtherPlayer, toy.LocalPlayer, 0, toy, roundScored: false);
            return Task.CompletedTask;
        }));
        return toy.InstantResolver.CurrentRound;
    }
}
