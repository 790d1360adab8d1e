/*
 * Holds the battle's shared state and its round rules. Awake registers the controller and indexes
 * the scene's states by type; InitialiseGame must then prepare both teams before StartGame deals
 * the hands and asks for the first state. Each round picks a stat, compares the placed ducks
 * through ScoreRoundWinner and closes with CheckGameEnd, which counts the round and asks
 * ChangeState for either the next round or the winner display. m_rounds, m_mainPlayer and
 * m_selectedStat carry the round from step to step, while m_instantResolution cuts the normal flow
 * short after a skip.
 */
using Engine.Scenes;
using Game;
using Tarnwick.Logging;

namespace KIV;

/// <summary>
/// Drives one battle between the local team and a rival team: sets the match up, runs it as a machine
/// of game states (a state is left only once its blockers have ended, or after its time-out), holds
/// the round rules, locks the result in once and builds the reward bundle, and serves the player's
/// controls. A component of the battle scene, registered in the registry as <c>PVP_Toy</c> when
/// created. Its scene fields are set by the scene before the object is activated.
/// </summary>
internal sealed partial class PVPToyController : Component, IPVPControllerInterface, Tutorial.IBattleGameState
{
    /// <summary>
    /// These three ids are the keys AddPerformanceRewards looks up in RewardsBalancingData, so they
    /// must match the rows of that table.
    /// </summary>
    public const string GOD_PC = "PVP_best_reward";
    public const string DEMIGOD_PC = "PVP_better_reward";
    public const string CONSOLATION_PC = "PVP_good_reward";

    /// <summary>A match's result, seen from the local player.</summary>
    public enum Results
    {
        LOCAL_WIN = 0,
        OTHER_WIN = 1,
        TIE = 2,
    }

    /// <summary>
    /// The first argument is the number of rounds already finished, so it is 0 when the first round
    /// starts.
    /// </summary>
    public delegate void RoundChangeDelegate(int rounds, int maxRounds);

    public delegate void GameCompleteDelegate(Results result, int localPoints, int otherPoints, int drawCount);

    public PVPScreen? m_pvpScreen;
    public PVPPlayer? m_localPlayer;
    public PVPPlayer? m_otherPlayer;
    public List<GameStateBase> m_gameStates = [];
    /// <summary>
    /// Must never be empty while in use: Speed takes the index modulo the count, and ShowSpeed
    /// reads the entry at m_speedIndex. Awake adds a default step if the scene left the list empty.
    /// </summary>
    public List<SpeedUpEffect> m_speedUpAffects = [new()];
    public Engine.UI.Text? m_speedText;
    public PVPToggleButton? m_speedUpToggleButton;
    public PVPToggleButton? m_autoPlayButton;
    /// <summary>The state banner over the arena (handed to every state).</summary>
    public PVPBannerUI? m_bannerUi;
    public Tutorial.TimesPlayedPvPCondition? m_SpeedUpAutoplayUnlockCondition;
    public AnimationSkipController? m_animationSkipper;
    /// <summary>
    /// When set, ChangeState may enter the new state before it returns, so callers must finish
    /// their own changes before asking for one.
    /// </summary>
    public bool m_skipAnimations;

    private readonly Dictionary<GameState, GameStateBase> m_gameStateMap = [];
    private readonly Dictionary<PVPStatType, UserFacingStatTypes> m_userFacingStats = [];
    /// <summary>
    /// Reads SELECTING_STAT before any state has been entered; m_currentStateInterface is still
    /// null then, which tells the two situations apart.
    /// </summary>
    private GameState m_currentState = GameState.SELECTING_STAT;
    /// <summary>
    /// Null before the first change and after a change to a state missing from the map.
    /// </summary>
    private GameStateBase? m_currentStateInterface;
    /// <summary>
    /// The side that may choose the stat this round; CheckGameEnd passes the role to the other side
    /// between rounds.
    /// </summary>
    private PVPPlayer? m_mainPlayer;
    private PVPStatType m_selectedStat = PVPStatType.Unknown;
    /// <summary>
    /// Counts finished rounds, not the round in play. After a skip it is taken over from the
    /// instant resolver.
    /// </summary>
    private int m_rounds;
    private int m_speedIndex;
    /// <summary>
    /// Once SetSkip turns this on, SwitchState accepts only the winner display and the end flow,
    /// and CheckGameEnd does nothing.
    /// </summary>
    private bool m_instantResolution;
    private readonly PVPInstantGameResolver m_pvpInstantGameResolver = new();
    private int m_drawCount;
    private PVPSettings? m_pvpSettings;
    private RewardInfo? m_pvpReward;
    /// <summary>
    /// This flag and the next two each guard one step of LockInResults; m_lockedInResultsFlag
    /// guards the whole.
    /// </summary>
    private bool m_playCountIncrementedFlag;
    private bool m_endAnalyticsSentFlag;
    private bool m_submittedScoreFlag;
    private bool m_lockedInResultsFlag;
    private float m_matchMakingTime;
    /// <summary>
    /// True between scoring a round and counting it. SetSkip hands it to the resolver, which
    /// thereby knows that the round in progress already has its point or draw.
    /// </summary>
    private bool m_roundScored;
    /// <summary>
    /// True while SwitchStates is entering states; changes requested meanwhile go to
    /// m_queuedStates, so that one entry does not start inside another.
    /// </summary>
    private bool m_switching;
    private readonly Queue<GameState> m_queuedStates = new();

    public event Action? OnSelectedStatChanged;

    /// <summary>
    /// Raised after the registry references have been cleared, so a handler no longer finds this
    /// controller there.
    /// </summary>
    public event Action? OnDestroyed;

    public event RoundChangeDelegate? OnRoundChange;

    /// <summary>Raised once per match when its result is locked in.</summary>
    public static event GameCompleteDelegate? OnGameComplete;

    /// <summary>Every state entered, in order (what the match went through).</summary>
    public event Action<GameState>? OnStateEntered;

    /// <summary>
    /// The scene must set both sides before use; a missing one throws here instead of surfacing
    /// later as a null reference.
    /// </summary>
    public PVPPlayer LocalPlayer => m_localPlayer ?? throw new InvalidOperationException("The battle has no local side.");

    public PVPPlayer OtherPlayer => m_otherPlayer ?? throw new InvalidOperationException("The battle has no rival side.");

    public AnimationSkipController? AnimationSkipper => m_animationSkipper;

    public IReadOnlyDictionary<GameState, GameStateBase> GameStates => m_gameStateMap;

    public GameState CurrentGameState => m_currentState;

    public GameStateBase? CurrentGameStateInterface => m_currentStateInterface;

    public PVPPlayer? MainPlayer => m_mainPlayer;

    public int NumRounds => m_rounds;

    public bool SkipAnimations => m_skipAnimations;

    public int DrawCount => m_drawCount;

    /// <summary>
    /// Zero without settings, in which case the first CheckGameEnd ends the match.
    /// </summary>
    public int MaxRounds => m_pvpSettings?.MaxRounds ?? 0;

    public int SpeedIndex => m_speedIndex;

    public bool LockedIn => m_lockedInResultsFlag;

    /// <summary>The reward bundle of this match, once built.</summary>
    public RewardInfo? Reward => m_pvpReward;

    public PVPInstantGameResolver InstantResolver => m_pvpInstantGameResolver;

    /// <summary>The match is being resolved at once (after a skip).</summary>
    public bool InstantResolution => m_instantResolution;

    int Tutorial.IBattleGameState.CurrentGameStateID => (int)m_currentState;

    protected override void Awake()
    {
        if (GameContext.For(Host) is { } context)
        {
            context.PVP_Toy = this;
            context.PVPToyController = this;
            context.BattleGameState = this;
        }
        m_pvpSettings = PVPUtils.Settings;
        foreach (GameStateBase state in m_gameStates)
        {
            // States are initialised before being indexed. When two share a type, the first keeps
            // its place in the map and the later one is initialised but not reachable through it.
            state.Init(this);
            if (!m_gameStateMap.TryAdd(state.GetGameState(), state))
                Log.Warning(LogID.GAME_PVP, "Trying to add multiple game states the same state type");
        }
        // Has to come before ShowSpeed, which reads the step at index 0.
        if (m_speedUpAffects.Count == 0)
            m_speedUpAffects.Add(new SpeedUpEffect());
        ShowSpeed();
    }

    /// <summary>
    /// Each reference is cleared only if it still points here, so a newer battle that registered
    /// itself before this one was destroyed keeps its entry.
    /// </summary>
    protected override void OnDestroy()
    {
        if (GameContext.For(Host) is { } context)
        {
            if (ReferenceEquals(context.PVP_Toy, this))
                context.PVP_Toy = null;
            if (ReferenceEquals(context.PVPToyController, this))
                context.PVPToyController = null;
            if (ReferenceEquals(context.BattleGameState, this))
                context.BattleGameState = null;
        }
        OnDestroyed?.Invoke();
    }

    protected override void Update()
    {
        // A state that is waiting to be left gets no more updates, but both sides' inputs go on
        // being updated below.
        if (m_currentStateInterface is { Exiting: false } state)
            state.StateUpdate();
        m_localPlayer?.Input?.UpdateInput();
        m_otherPlayer?.Input?.UpdateInput();
    }

    /// <summary>Sets a match up between the two teams.</summary>
    public void InitialiseGame(KIVLeaderboardEntry localTeam, KIVLeaderboardEntry opposingTeam, float matchMakingTime = 0f)
    {
        ArgumentNullException.ThrowIfNull(localTeam);
        ArgumentNullException.ThrowIfNull(opposingTeam);
        m_matchMakingTime = matchMakingTime;
        DrawSlotNames();
        PlayerInfo? local = localTeam.PlayerInfo;
        PlayerInfo? other = opposingTeam.PlayerInfo;
        // The order matters: stats are reset first, then the bonuses are applied, and only then do
        // the sides receive their teams through InitPlayer. Both teams get the same kinds of
        // bonus.
        local?.ResetStatValues();
        other?.ResetStatValues();
        if (SOTWManager.Exists && SOTWManager.Instance.CanJoinSOTW)
        {
            local?.ApplySOTWBonus();
            other?.ApplySOTWBonus();
        }
        local?.ApplyTierBonus();
        other?.ApplyTierBonus();
        local?.ApplyBuildingBonus();
        other?.ApplyBuildingBonus();
        LocalPlayer.InitPlayer(localTeam);
        OtherPlayer.InitPlayer(opposingTeam);
        m_mainPlayer = LocalPlayer;
        // Without a condition the speed-up and autoplay buttons count as unlocked.
        bool unlocked = m_SpeedUpAutoplayUnlockCondition?.IsConditionMet() ?? true;
        EngineUtils.SetActiveSafe(m_speedUpToggleButton?.SceneObject, unlocked);
        EngineUtils.SetActiveSafe(m_autoPlayButton?.SceneObject, unlocked);
    }

    /// <summary>
    /// Gives each stat slot its displayed name for this match. A forced list takes precedence and
    /// is used up by one match; otherwise the renamer is shuffled and asked once per slot, with
    /// STRENGTH standing in when there is no renamer.
    /// </summary>
    private void DrawSlotNames()
    {
        m_userFacingStats.Clear();
        ToyManager? toys = GameContext.For(Host)?.ToyManager;
        List<UserFacingStatTypes>? forced = toys?.ForceDuckStats;
        if (forced is { Count: > 0 })
        {
            List<PVPStatType> slots = EnumExtensions.GetStatList();
            // Stops at the shorter list. With three slots and two forced names, the third slot
            // stays unmapped, and GetFacingStat logs an error and answers STRENGTH for it.
            for (int i = 0; i < slots.Count && i < forced.Count; i++)
                m_userFacingStats[slots[i]] = forced[i];
            forced.Clear();
            return;
        }
        StatRenamer? renamer = toys?.m_statRenamer;
        renamer?.Shuffle();
        foreach (PVPStatType slot in EnumExtensions.GetStatList())
            m_userFacingStats[slot] = renamer?.GetRandomStatForType(slot) ?? UserFacingStatTypes.STRENGTH;
    }

    /// <summary>This match's name of a slot.</summary>
    public UserFacingStatTypes GetFacingStat(PVPStatType slot)
    {
        if (m_userFacingStats.TryGetValue(slot, out UserFacingStatTypes name))
            return name;
        Log.Error(LogID.KIV_UI, "Toy controler had no mapping for pvpStatType: {0}", slot);
        return UserFacingStatTypes.STRENGTH;
    }

    /// <summary>Fills both hands and starts with the intro.</summary>
    public void StartGame()
    {
        // Hands are filled before the state change because, with animations skipped, the intro can
        // be entered within that call.
        LocalPlayer.FillHand();
        OtherPlayer.FillHand();
        ChangeState(GameState.INTO_ANIMATION);
    }

    // ---- the round rules ----

    public int GetRoundsRemaining() => MaxRounds - m_rounds;

    public int GetCurrentRound() => m_rounds;

    /// <summary>
    /// Any type other than LOCAL is treated as the rival, whose opponent is the local side.
    /// </summary>
    public PVPPlayer GetOpponent(PVPPlayer.PlayerType playerType) => playerType == PVPPlayer.PlayerType.LOCAL ? OtherPlayer : LocalPlayer;

    public List<PVPDuckInfo> GetOpponentHand(PVPPlayer.PlayerType playerType) => GetOpponent(playerType).Hand;

    public PVPStatType GetSelectedStat() => m_selectedStat;

    public bool PlayerCanChangeStat(PVPPlayer player) => ReferenceEquals(player, m_mainPlayer);

    /// <summary>
    /// Commits a choice: the state hears of it only while stats are being selected, and listeners
    /// are told after the state. Unknown clears the selection, so no duck is made to jump for it.
    /// </summary>
    public void SetSelectedStat(PVPStatType stat)
    {
        m_selectedStat = stat;
        if (m_currentState == GameState.SELECTING_STAT && m_currentStateInterface is StatSelectGameState select && m_mainPlayer != null)
            select.StatSelected(m_mainPlayer, stat);
        OnSelectedStatChanged?.Invoke();
        if (stat != PVPStatType.Unknown)
            m_localPlayer?.Input?.SetBestDuckJump(stat);
    }

    /// <summary>
    /// Changes the same field as SetSelectedStat but does not tell the active state, so browsing
    /// stats does not count as choosing one.
    /// </summary>
    public void SetPreviewStat(PVPStatType stat)
    {
        m_selectedStat = stat;
        OnSelectedStatChanged?.Invoke();
        if (stat != PVPStatType.Unknown)
            m_localPlayer?.Input?.SetBestDuckJump(stat);
    }

    public void StartNextRound() => CheckGameEnd();

    /// <summary>Ends a round: the next one, or the end of the match.</summary>
    public void CheckGameEnd()
    {
        // After a skip the resolver does the round counting, so a late call from a state must not
        // add another round.
        if (m_instantResolution)
            return;
        m_roundScored = false;
        // Counted before the check: with a maximum of 5, the fifth call reaches 5 and ends the
        // match. It also ends early when either side has no ducks left.
        m_rounds++;
        GameContext.For(Host)?.AnalyticsManagerInstance?.SendFunnelEvent(AnalyticsFunnelDatabase.FunnelEventCategory.Other, "PVPRound" + m_rounds.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (m_rounds >= MaxRounds || LocalPlayer.NoDucks() || OtherPlayer.NoDucks())
        {
            ChangeState(GameState.DISPLAY_WINNER);
            return;
        }
        // The role changes hands only when the match goes on. The local side starts, so it chooses
        // in rounds one, three and five.
        m_mainPlayer = ReferenceEquals(m_mainPlayer, LocalPlayer) ? OtherPlayer : LocalPlayer;
        ChangeState(GameState.DISCARD_DUCKS);
    }

    /// <summary>Scores the round on the two placed ducks.</summary>
    public Results ScoreRoundWinner()
    {
        Results result = GetRoundWinner();
        // Left false during instant resolution, since the flag only serves a skip that comes after
        // normal scoring.
        m_roundScored = !m_instantResolution;
        switch (result)
        {
            case Results.TIE:
                m_drawCount++;
                break;
            case Results.LOCAL_WIN:
                LocalPlayer.AddPoints(1, false);
                break;
            default:
                OtherPlayer.AddPoints(1, false);
                break;
        }
        return result;
    }

    /// <summary>The round's result without scoring it.</summary>
    public Results GetRoundWinner()
    {
        // Pure comparison: 7 against 5 is a local win and 5 against 5 a tie. It changes nothing,
        // so it can be asked before or after scoring as long as the stat and the placed ducks stay
        // the same.
        int a = PlacedValue(LocalPlayer);
        int b = PlacedValue(OtherPlayer);
        return a == b ? Results.TIE : a > b ? Results.LOCAL_WIN : Results.OTHER_WIN;
    }

    /// <summary>
    /// A missing stat choice, duck, stat block or stat entry counts as 0. A side without a duck
    /// thus loses to a value of 4, and two sides without one tie at 0.
    /// </summary>
    private int PlacedValue(PVPPlayer side) =>
        m_selectedStat != PVPStatType.Unknown && side.SelectedDuck?.DuckStats is { } stats && stats.StatValues.ContainsKey(m_selectedStat) ? stats.GetStatValue(m_selectedStat) : 0;

    public static Results GetResults(int localScore, int otherScore) =>
        localScore == otherScore ? Results.TIE : otherScore > localScore ? Results.OTHER_WIN : Results.LOCAL_WIN;

    /// <summary>
    /// A forfeit outweighs the points: a local side leading 3:1 that gives up still gets OTHER_WIN.
    /// The local forfeit is checked first, so it decides if both sides have forfeited.
    /// </summary>
    public Results GetGameResults()
    {
        if (LocalPlayer.HasForfeited)
            return Results.OTHER_WIN;
        if (OtherPlayer.HasForfeited)
            return Results.LOCAL_WIN;
        return GetResults(LocalPlayer.Points, OtherPlayer.Points);
    }

    /// <summary>Takes both placed ducks out of the hands.</summary>
    public void ClearSelectedDucks()
    {
        LocalPlayer.RemoveSelectedDuckFromHand();
        OtherPlayer.RemoveSelectedDuckFromHand();
    }
}
