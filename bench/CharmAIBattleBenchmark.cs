using BenchmarkDotNet.Attributes;
using Engine.Assets;
using Engine.Hosting;
using Engine.Scenes;
using Game;
using KIV;

namespace Bench;

/// <summary>
/// Seeded battles played to their end through the battle driver (animations skipped; the scene is
/// loaded and unloaded with each match): the AI on both sides with two charms each, beside the same
/// matches with both sides scripted. Five rounds, hands of three, six ducks a side. Goal: the AI within
/// 3x of the scripted input. <see cref="AIDecision"/> is one duck decision of the AI on a held hand
/// (the charm walk, the optimum, bluff, call and sacrifice candidates): goal 0 bytes after the first.
/// </summary>
[MemoryDiagnoser]
public class CharmAIBattleBenchmark
{
    private const int Rounds = 5;
    private EngineHost m_host = null!;
    private int m_seed;
    private PVPInputAdvancedAI? m_decider;

    [GlobalSetup]
    public void Setup()
    {
        m_host = EngineHost.CreateHeadless(new HostOptions { RecordLog = false, EchoLog = false });
        _ = new SceneObject("Registry").Add<GameContext>();
        var assets = new BalancingAssets
        {
            Data = new BalancingData([
                Table<PVPAbilityBalancing>("ability_id,ability_type,ability_status,ability_title,level_1", "int,string,string,string,string",
                    "1,BASIC_BOOST,Starting,t1,3", "2,CHAOS_BOOST,Starting,t2,1/4", "3,TARGETED_BOOST,Unlockable,t3,4"),
                Table<CharmLevelBalancingData>("parts,sc_cost,cost_fc,unlock", "int,int,int,int", "0,0,0,1"),
                Table<CurveBalancingData>("id,min_value,max_value,value_1,value_2,value_3", "string,float,float,float,float,float",
                    "ai_min_difficulty,0,1,0,0.5,1", "ai_max_difficulty,0,1,0,0.02,0.1", "ai_difficulty_affect_on_bluff,0,1,0.2,0.6,1",
                    "ai_bluff_round_remaining,0,1,0.2,0.6,1", "ai_bluff_duck_above_best,0,1,0,0.5,1", "ai_bluff_duck_reletive_strength,0,1,0.1,0.5,0.9",
                    "ai_difficulty_affect_on_call,0,1,0.2,0.6,1", "ai_call_round_remaining,0,1,0.3,0.6,1", "ai_call_duck_relative_strength,0,1,0.1,0.5,0.9"),
            ]),
            BotTeams = new BotTeamDatabase(),
        };
        assets.Settings.ImportFromCSV(string.Join("\n", "default,1.0.0", "key,value", "max_rounds," + Rounds, "max_hand_size,3",
            "leaderboard_xp_for_attending,5", "leaderboard_xp_per_round_win,10", "leaderboard_xp_for_winning,25", "games_before_bot_charms,0",
            "ai_bluffing_tendancy,0.3", "ai_calling_tendancy,0.3"), clearSettings: true);
        BalancingAssets.Install(m_host, assets);
        new SceneObject("Balancing").Add<BalancingManager>();
        new SceneObject("Leagues").Add<KIVLeaderboardManager>().m_attendingLeaderboard = new KIVLeaderboard { Name = "bench" };
        new SceneObject("Toys").Add<ToyManager>();
        new SceneObject("Hole").Add<HoleEventManager>().TimesPlayedPvP = 5;
        PVPBattleScene.Register(m_host.Scenes);
    }

    [GlobalSetup(Target = nameof(AIDecision))]
    public void SetupDecision()
    {
        Setup();
        PVPToyController toy = LoadScene().m_pvpToy!;
        m_host.RunUntilDone(m_host.Invoke(() =>
        {
            toy.InitialiseGame(Team("me"), Team("them"));
            toy.LocalPlayer.FillHand();
            toy.OtherPlayer.FillHand();
            toy.SetPreviewStat(PVPStatType.A);
            m_decider = (PVPInputAdvancedAI)toy.OtherPlayer.m_input!;
            return Task.CompletedTask;
        }));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_host.Dispose();
        CharmManager.Destroy();
    }

    private static T Table<T>(string header, string types, params string[] rows) where T : BalancingDataBase, new()
    {
        var table = new T();
        table.ImportFromCSV(BalancingDataBase.SplitLines(string.Join("\n", [table.CSVTitle + ",default,1.0.0", header, types, .. rows])), "default", "1.0.0", false);
        return table;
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
        return new KIVLeaderboardEntry { PlayerName = name, PlayerInfo = new PlayerInfo { m_team = team, m_abilityList = [(1, 1), (2, 1)], m_powerLevel = 10 } };
    }

    private int Play(bool ai)
    {
        int seed = m_seed;
        EngineRandom.Shared = new SeededRandomSource(seed);
        PVPScreen screen = LoadScene();
        PVPToyController toy = screen.m_pvpToy!;
        toy.m_skipAnimations = true;
        var local = (PVPPlayerLocal)toy.m_localPlayer!;
        if (!ai)
        {
            local.m_autoInput = local.SceneObject.Add<PVPInputScripted>();
            toy.m_otherPlayer!.m_input = toy.m_otherPlayer.SceneObject.Add<PVPInputScripted>();
        }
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
        // both kinds play the same teams in turn
        m_seed = seed + 2;
        return rounds;
    }

    /// <summary>A match with both sides scripted (the plain choices; no charm is played).</summary>
    [Benchmark(Baseline = true)]
    public int Scripted() => Play(ai: false);

    /// <summary>The same match with the AI on both sides and its charms.</summary>
    [Benchmark]
    public int AI() => Play(ai: true);

    /// <summary>One duck decision of the rival's AI on its held hand.</summary>
    [Benchmark]
    public int AIDecision()
    {
        PVPInputAdvancedAI ai = m_decider!;
        ai.TryActivateCharm(PVPStatType.A);
        PVPDuckInfo? optimum = ai.SelectOptimumDuck(PVPStatType.A);
        int picked = (optimum == null ? 0 : 1) + (ai.TryGetCallDuck(PVPStatType.A) == null ? 0 : 2) + (ai.GetSacrificeDuck() == null ? 0 : 4);
        if (optimum != null && ai.TryGetBluffDuck(PVPStatType.A, optimum) != null)
            picked += 8;
        ai.Player!.m_abilityUI!.SetLockedAbility(null);
        ai.Player.HandUI!.ClearAbilityModifiers();
        return picked;
    }
}
