using Engine.Scenes;
using KIV;

namespace Game.Tests.PVP;

/// <summary>
/// The battle scene the game loads, on a headless host with the battle tables (<see cref="BattleRig"/>),
/// a reward manager and hand size and rounds of the test's choosing. Both sides play from scripts (or,
/// asked, the scene's AI): the local side's active input is its automatic one, set before the match
/// starts. Every state entered is recorded.
/// </summary>
internal sealed class MatchRig : IDisposable
{
    public MatchRig(int seed = 1, int maxRounds = 3, int handSize = 3, bool skipAnimations = false, IDictionary<string, object?>? settings = null, bool useAI = false)
        : this(null, seed, maxRounds, handSize, skipAnimations, settings, useAI)
    {
    }

    /// <summary>On another rig's host and registry (<paramref name="on"/>), with the battle tables installed there.</summary>
    public MatchRig((Engine.Hosting.EngineHost Host, GameContext Context)? on, int seed = 1, int maxRounds = 3, int handSize = 3, bool skipAnimations = false,
        IDictionary<string, object?>? settings = null, bool useAI = false)
    {
        var values = new Dictionary<string, object?>
        {
            ["max_rounds"] = maxRounds, ["max_hand_size"] = handSize,
            ["leaderboard_xp_for_attending"] = 5, ["leaderboard_xp_per_round_win"] = 10, ["leaderboard_xp_for_winning"] = 25,
            ["battle_win_difficulty_modifier"] = 0.25, ["battle_lose_difficulty_modifier"] = -0.25, ["battle_tie_difficulty_modifier"] = 0,
            ["battle_egg_good_min_wins"] = 0, ["battle_egg_better_min_wins"] = 2, ["battle_egg_best_min_wins"] = 3,
        };
        foreach ((string key, object? value) in settings ?? new Dictionary<string, object?>())
            values[key] = value;
        if (on is { } other)
        {
            m_host = other.Host;
            m_context = other.Context;
            BattleRig.InstallTables(m_host, m_context, new BotTeamDatabase(), values, [RewardTable()]);
        }
        else
        {
            m_battle = new BattleRig(seed, settings: values, moreTables: [RewardTable()]);
            m_ownsBattle = true;
            m_host = Battle.Host;
            m_context = Battle.Context;
        }
        Rewards = new SceneObject("Rewards").Add<RewardManager>();
        Context.RewardManager = Rewards;
        Toys = new SceneObject("Toys").Add<ToyManager>();
        PVPBattleScene.Register(Host.Scenes);
        Host.Scenes.LoadAsync(PVPBattleScene.SceneName, LoadSceneMode.Additive);
        Host.RunUntil(() => Host.Scenes.FindFirst<PVPScreen>(includeInactive: true) != null, 30);
        Screen = Host.Scenes.FindFirst<PVPScreen>(includeInactive: true)!;
        Toy = Screen.m_pvpToy!;
        Toy.m_skipAnimations = skipAnimations;
        Toy.OnStateEntered += s => Entered.Add(s);
        Local = (PVPPlayerLocal)Toy.m_localPlayer!;
        LocalAI = (PVPInputAdvancedAI)Local.m_autoInput!;
        OtherAI = (PVPInputAdvancedAI)Toy.m_otherPlayer!.m_input!;
        // the scene's sides play the AI; the match tests script both unless they ask for the AI
        LocalScript = Local.SceneObject.Add<PVPInputScripted>();
        OtherScript = Toy.m_otherPlayer.SceneObject.Add<PVPInputScripted>();
        if (!useAI)
        {
            Local.m_autoInput = LocalScript;
            Toy.m_otherPlayer.m_input = OtherScript;
        }
        Screen.MatchStarting += _ =>
        {
            if (ScriptLocal)
                Local.m_input = Local.m_autoInput;
            Starting?.Invoke(Toy);
        };
    }

    private readonly Engine.Hosting.EngineHost m_host;
    private readonly GameContext m_context;
    private readonly bool m_ownsBattle;
    private readonly BattleRig? m_battle;

    /// <summary>The battle rig (none on another rig's host).</summary>
    public BattleRig Battle => m_battle ?? throw new InvalidOperationException("The match runs on another rig.");
    public Engine.Hosting.EngineHost Host => m_host;
    public GameContext Context => m_context;
    public RewardManager Rewards { get; }
    public ToyManager Toys { get; }
    public PVPScreen Screen { get; }
    public PVPToyController Toy { get; }
    public PVPPlayerLocal Local { get; }
    public PVPPlayer Other => Toy.OtherPlayer;
    public PVPInputScripted LocalScript { get; }
    public PVPInputAdvancedAI LocalAI { get; }
    public PVPInputAdvancedAI OtherAI { get; }
    public PVPInputScripted OtherScript { get; }
    public List<GameState> Entered { get; } = [];

    /// <summary>The local side plays its automatic input, scripted or the AI (else its manual one).</summary>
    public bool ScriptLocal { get; set; } = true;

    /// <summary>Runs after the match was set up, before it starts.</summary>
    public Action<PVPToyController>? Starting { get; set; }

    /// <summary>The three performance rows: 30, 20 and 10 soft coins.</summary>
    public static RewardsBalancingData RewardTable() => Data.Balancing.Tables.Sheet.Import<RewardsBalancingData>([
        "reward_id,sprite_id,Type,primary_data,secondary_data,quantity", "string,string,string,string,int,int",
        PVPToyController.GOD_PC + ",r,,,,", ",,SC,,0,30", PVPToyController.DEMIGOD_PC + ",r,,,,", ",,SC,,0,20", PVPToyController.CONSOLATION_PC + ",r,,,,", ",,SC,,0,10"]);

    public static KIVLeaderboardEntry Entry(string name, long power, params int[][] ducks) => new()
    {
        PlayerName = name,
        PlayerInfo = new PlayerInfo { m_team = [.. ducks.Select(d => BattleRig.Card("h_common", "w_common", "b_common", d[0], d[1], d[2]))], m_abilityList = [], m_powerLevel = power },
    };

    /// <summary>Enters the screen with the two teams on the loop.</summary>
    public void Enter(KIVLeaderboardEntry? local, KIVLeaderboardEntry? other)
    {
        var record = new PVPScreen.PVPEnterParams { LocalTeam = local, OtherTeam = other };
        Do(() => Screen.OnViewEnter(record));
    }

    /// <summary>Runs the call on the frame loop (where the battle's tasks resume) and waits for it.</summary>
    public void Do(Action call) => Host.RunUntilDone(Host.Invoke(() =>
    {
        call();
        return Task.CompletedTask;
    }));

    /// <summary>Runs the call on the frame loop and answers its result.</summary>
    public T Do<T>(Func<T> call)
    {
        T result = default!;
        Host.RunUntilDone(Host.Invoke(() =>
        {
            result = call();
            return Task.CompletedTask;
        }));
        return result;
    }

    /// <summary>Runs until the state is entered and active; the frames it took.</summary>
    public int RunTo(GameState state, int frames = 3000) => Host.RunUntil(() => Toy.CurrentGameState == state && Toy.CurrentGameStateInterface?.IsActiveState == true, frames);

    public void Expect(string text) => Host.Log.Expect(System.Text.RegularExpressions.Regex.Escape(text));

    public void Dispose()
    {
        Host.Time.Scale = 1f;
        if (m_ownsBattle)
            Battle.Dispose();
    }
}
