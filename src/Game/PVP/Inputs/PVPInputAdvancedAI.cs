using Engine.Assets;
using Engine.Tasks;
using Game;
using Tarnwick.Logging;

namespace KIV;

/// <summary>
/// The input that plays a side without a person: the rival side always, and the local side in
/// auto-play and when a match is resolved at once. It sees both hands whole. It chooses the round's
/// stat when its side chooses, may arm one of its side's charms, and chooses the duck to place through a
/// small decision tree (best duck or bluff, call or sacrifice). Every choice among options ranked best
/// first goes through one difficulty roll over two designer curves and the difficulty in use; bluffing
/// and calling chances come from the AI settings' tendencies shaped by further curves. Its rolls come
/// from the engine's random source. The working lists are kept between decisions.
/// </summary>
internal sealed class PVPInputAdvancedAI : PVPInput
{
    public const string CurveBluffDifficulty = "ai_difficulty_affect_on_bluff";
    public const string CurveBluffRounds = "ai_bluff_round_remaining";
    public const string CurveBluffAboveBest = "ai_bluff_duck_above_best";
    public const string CurveBluffStrength = "ai_bluff_duck_reletive_strength";
    public const string CurveCallDifficulty = "ai_difficulty_affect_on_call";
    public const string CurveCallRounds = "ai_call_round_remaining";
    public const string CurveCallStrength = "ai_call_duck_relative_strength";
    public const string CurveMinDifficulty = "ai_min_difficulty";
    public const string CurveMaxDifficulty = "ai_max_difficulty";

    /// <summary>The nine curves the AI reads.</summary>
    public static readonly IReadOnlyList<string> CurveIds =
    [
        CurveBluffDifficulty, CurveBluffRounds, CurveBluffAboveBest, CurveBluffStrength, CurveCallDifficulty, CurveCallRounds, CurveCallStrength,
        CurveMinDifficulty, CurveMaxDifficulty,
    ];

    /// <summary>The local side's auto-play difficulty (it does not read the stored one).</summary>
    public const float AutoPlayDifficulty = 0.75f;

    /// <summary>Difficulty in use, expected in 0..1; higher leans towards "ai_max_difficulty".</summary>
    public float m_AiDifficulty;
    public float m_statSelectWaitTime;
    /// <summary>Chance of using no charm in a round.</summary>
    public float m_ignoreCharmChance = 0.5f;
    public float m_waitToProceed = 1.25f;

    private AISettings? m_aIBalancing;
    private readonly CurveBalancingData.CurveData?[] m_curves = new CurveBalancingData.CurveData?[9];
    private AIReplaySystem? m_replay;

    public AIDecision? HasBestDuck;
    public AIDecision? BluffOrBest;
    public AIDecision? CallOrWorst;
    public AIFinalDecisionDecorator? SelectBluffDuckDecorator;
    public AIFinalDecisionDecorator? SelectCallDuckDecorator;

    private static readonly PVPStatType[] s_stats = [PVPStatType.A, PVPStatType.B, PVPStatType.C];
    private PVPStatType m_decisionStat = PVPStatType.Unknown;
    private readonly List<PVPStatType> m_statOrder = new(3);
    private readonly int[] m_statScores = new int[4];
    private readonly List<PVPDuckInfo> m_options = new(8);
    private readonly List<PVPDuckInfo> m_candidates = new(8);
    private readonly List<PVPDuckInfo> m_empty = [];

    public float Difficulty => m_AiDifficulty;

    public override void Init(PVPPlayer player, IPVPControllerInterface? controller)
    {
        base.Init(player, controller);
        GameContext? context = GameContext.Instance;
        m_aIBalancing = context?.BalancingSettings?.AISettings;
        CurveBalancingData? curves = context?.BalancingManager?.Get<CurveBalancingData>();
        if (curves == null)
            Log.Warning(LogID.GAME_PVP, "The AI has no curve table; every curve counts 0");
        for (int i = 0; i < CurveIds.Count; i++)
        {
            m_curves[i] = curves?.GetFromID(CurveIds[i]);
            if (m_curves[i] == null && curves != null)
                Log.Error(LogID.GAME_PVP, "The AI curve \"{0}\" is missing; it counts 0", CurveIds[i]);
        }
        BuildDecisionTree();
        m_replay = AIReplaySystem.Instance;
        if (player?.MyPlayerType == PVPPlayer.PlayerType.OTHER && !m_replay.ReplayActive && UserManager.Exists)
            m_AiDifficulty = UserManager.Instance.PVPDifficulty;
        m_replay.CreateNewDecisionList(SideType);
        m_replay.SetAIDifficulty(m_AiDifficulty, SideType);
    }

    public void SetDifficulty(float difficulty) => m_AiDifficulty = difficulty;

    private PVPPlayer.PlayerType SideType => m_player?.MyPlayerType ?? PVPPlayer.PlayerType.OTHER;

    private void BuildDecisionTree()
    {
        BluffOrBest = new AIDecision(AI_DECISIONS.BLUFF_DUCK, ChoiceBluffOrBest);
        CallOrWorst = new AIDecision(AI_DECISIONS.CALL_DUCK, ChoiceCallOrWorst);
        SelectBluffDuckDecorator = new AIFinalDecisionDecorator(BluffOrBest, UseBluffDuck, UseBestDuck);
        SelectCallDuckDecorator = new AIFinalDecisionDecorator(CallOrWorst, UseCallDuck, SacrificeDuck);
        HasBestDuck = new AIDecision(AI_DECISIONS.DUCK_SELECTION, PlayerHasBestDuck);
        HasBestDuck.SetChildren(SelectBluffDuckDecorator, SelectCallDuckDecorator);
    }

    // ---- the prompts ----

    public override void PromptStatSelect()
    {
        if (m_player == null || m_pvpinterface == null)
            return;
        List<PVPDuckInfo> own = m_player.Hand;
        List<PVPDuckInfo> other = OpponentHand();
        m_replay?.SetCurrentHandInfo(own, other, SideType);
        m_statOrder.Clear();
        foreach (PVPStatType stat in s_stats)
        {
            // the own ducks that reach the opponent's best; with no opponent duck above 0, the whole hand
            PVPDuckInfo? best = PVPHelper.GetHighestDuckWithStat(other, stat);
            m_statScores[(int)stat] = best == null ? own.Count : own.Count - GetNumberOfPossibleVictories(own, best, stat);
            int at = m_statOrder.Count;
            while (at > 0 && m_statScores[(int)m_statOrder[at - 1]] < m_statScores[(int)stat])
                at--;
            m_statOrder.Insert(at, stat);
        }
        PVPStatType chosen = MakeDifficultyDecision(m_statOrder, PVPStatType.Unknown);
        if (chosen != PVPStatType.Unknown)
            SelectStat(chosen);
    }

    public override void EndStatSelect()
    {
    }

    public override void PromptDuckSelect(PVPStatType chosenStat)
    {
        if (m_player == null || m_pvpinterface == null || m_player.SelectedDuck != null || m_player.Hand.Count == 0)
            return;
        if (chosenStat != PVPStatType.Unknown && !m_pvpinterface.PlayerCanChangeStat(m_player))
            m_replay?.SetPlayerStatChoice(chosenStat, SideType);
        TryActivateCharm(chosenStat);
        m_replay?.SetCurrentHandInfo(m_player.Hand, OpponentHand(), SideType);
        m_decisionStat = m_pvpinterface.GetSelectedStat();
        HasBestDuck?.CheckDecision();
    }

    public override void EndDuckSelect()
    {
    }

    public override void PromptAbilitySelect()
    {
    }

    public override void EndAbilitySelect()
    {
    }

    public override void DuckDropped(BattleDuck duck)
    {
    }

    public override void PromptEndRoundLogic()
    {
    }

    public override void FinishEndRoundLogic()
    {
        if (m_pvpinterface?.SkipAnimations != true)
            FrameTask.Delay(m_waitToProceed, false, LifeToken).Forget();
    }

    public override void AbilityUsed(AbilityBase charm) => RecordAbility(charm);

    // ---- the difficulty roll ----

    /// <summary>
    /// One of the options (best first): a roll picks a position between the two difficulty curves'
    /// values, weighted by the difficulty; the index is rounded half to even and kept within the list.
    /// An empty list gives <paramref name="none"/>.
    /// </summary>
    public T MakeDifficultyDecision<T>(List<T> options, T none)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.Count == 0)
            return none;
        float r = Roll();
        float low = Curve(CurveIndex.Min, r);
        float high = Curve(CurveIndex.Max, r);
        float t = low + (high - low) * Math.Clamp(m_AiDifficulty, 0f, 1f);
        float position = t * (options.Count - 1);
        int index = float.IsNaN(position) ? 0 : (int)Math.Clamp(MathF.Round(position, MidpointRounding.ToEven), 0, options.Count - 1);
        return options[index];
    }

    // ---- the charm ----

    /// <summary>
    /// Arms the first charm that puts the own best ahead of an opponent's best that reaches it; the walk
    /// stops at the first charm that does not act on the stat. Only after the battles before charms.
    /// </summary>
    public void TryActivateCharm(PVPStatType stat)
    {
        if (m_player == null)
            return;
        int played = GameContext.Instance?.HoleEventManager?.TimesPlayedPvP ?? 0;
        if (played < (PVPUtils.Settings?.GamesBeforeBotUseCharms ?? 0))
            return;
        if (Roll() < m_ignoreCharmChance)
            return;
        List<PVPDuckInfo> own = m_player.Hand;
        List<PVPDuckInfo> other = OpponentHand();
        foreach (AbilityBase charm in m_player.AbilityList)
        {
            if (!charm.DoesAbilityAffectStat(stat))
                return;
            foreach (PVPDuckInfo card in own)
            {
                if (card.Stats is { } stats)
                    charm.EstimateAbilityStats(stats, stat);
            }
            int m = Best(own, stat, estimated: false);
            int e = Best(own, stat, estimated: true);
            int o = other.Count == 0 ? 0 : Best(other, stat, estimated: false);
            if (m < e && o < e && o >= m)
            {
                m_playerHand?.AddAbilityModifierToDuckStats(charm);
                m_player.m_abilityUI?.SetLockedAbility(charm);
                return;
            }
            ClearEstimates(own);
            m_playerHand?.ClearAbilityModifiers();
        }
    }

    // ---- the tree ----

    private bool PlayerHasBestDuck() => m_player != null && PVPHelper.HasBestDuck(m_player.Hand, OpponentHand(), m_decisionStat);

    private bool ChoiceBluffOrBest()
    {
        List<PVPDuckInfo> own = m_player!.Hand;
        List<PVPDuckInfo> other = OpponentHand();
        float chance = (m_aIBalancing?.BluffingTendancy ?? 0f) * Curve(CurveIndex.BluffDifficulty, m_AiDifficulty)
            * Curve(CurveIndex.BluffRounds, RoundsShare()) * Curve(CurveIndex.BluffAboveBest, ShareReachingBest(own, other, m_decisionStat));
        return chance >= Roll();
    }

    private bool ChoiceCallOrWorst()
    {
        float chance = (m_aIBalancing?.CallingTendancy ?? 0f) * Curve(CurveIndex.CallDifficulty, m_AiDifficulty) * Curve(CurveIndex.CallRounds, RoundsShare());
        return chance >= Roll();
    }

    private void UseBestDuck() => Place(SelectOptimumDuck(m_decisionStat) ?? GetSacrificeDuck());

    private void UseBluffDuck()
    {
        PVPDuckInfo? optimum = SelectOptimumDuck(m_decisionStat);
        if (optimum == null)
        {
            Place(GetSacrificeDuck());
            return;
        }
        Place(TryGetBluffDuck(m_decisionStat, optimum) ?? optimum);
    }

    private void UseCallDuck() => Place(TryGetCallDuck(m_decisionStat) ?? GetSacrificeDuck());

    private void SacrificeDuck() => Place(GetSacrificeDuck());

    private void Place(PVPDuckInfo? card)
    {
        if (card != null)
            SelectDuck(card);
    }

    /// <summary>The cheapest own duck whose estimate beats every opponent duck (else ties all), through the difficulty roll.</summary>
    public PVPDuckInfo? SelectOptimumDuck(PVPStatType stat)
    {
        List<PVPDuckInfo> own = m_player?.Hand ?? m_empty;
        List<PVPDuckInfo> other = OpponentHand();
        m_options.Clear();
        foreach (PVPDuckInfo card in own)
        {
            if (BeatsAll(card, other, stat, tie: false))
                InsertByDuckValue(m_options, card);
        }
        if (m_options.Count == 0)
        {
            foreach (PVPDuckInfo card in own)
            {
                if (BeatsAll(card, other, stat, tie: true))
                    InsertByDuckValue(m_options, card);
            }
        }
        return m_options.Count == 0 ? null : MakeDifficultyDecision(m_options, m_options[0]);
    }

    /// <summary>A weaker duck than the optimum that the bluff curve accepts (the first candidate, or each with test-all).</summary>
    public PVPDuckInfo? TryGetBluffDuck(PVPStatType stat, PVPDuckInfo optimum)
    {
        ArgumentNullException.ThrowIfNull(optimum);
        List<PVPDuckInfo> other = OpponentHand();
        float limit = DuckValue(optimum);
        m_candidates.Clear();
        foreach (PVPDuckInfo card in m_player?.Hand ?? m_empty)
        {
            if (DuckValue(card) < limit)
                InsertByVictories(card, other, stat, truncate: false);
        }
        bool all = m_aIBalancing?.TestAllPotentialBluffs ?? false;
        foreach (PVPDuckInfo card in m_candidates)
        {
            float strength = Share(GetNumberOfPossibleVictories(other, card, stat), other.Count);
            if (Roll() <= Curve(CurveIndex.BluffStrength, strength))
                return card;
            if (!all)
                break;
        }
        return null;
    }

    /// <summary>The own duck with the most possible victories that the call curve accepts (the first, or each with test-all).</summary>
    public PVPDuckInfo? TryGetCallDuck(PVPStatType stat)
    {
        List<PVPDuckInfo> other = OpponentHand();
        m_candidates.Clear();
        foreach (PVPDuckInfo card in m_player?.Hand ?? m_empty)
            InsertByVictories(card, other, stat, truncate: true);
        bool all = m_aIBalancing?.TestAllPotentialCalls ?? false;
        foreach (PVPDuckInfo card in m_candidates)
        {
            float strength = Curve(CurveIndex.CallStrength, Share(GetNumberOfPossibleVictories(other, card, stat), other.Count));
            if (strength >= Roll())
                return card;
            if (!all)
                break;
        }
        return null;
    }

    /// <summary>The own ducks by duck value ascending, through the difficulty roll (the weakest is optimal).</summary>
    public PVPDuckInfo? GetSacrificeDuck()
    {
        m_options.Clear();
        foreach (PVPDuckInfo card in m_player?.Hand ?? m_empty)
            InsertByDuckValue(m_options, card);
        return m_options.Count == 0 ? null : MakeDifficultyDecision(m_options, m_options[0]);
    }

    // ---- helpers outside the decision flow ----

    /// <summary>The number of <paramref name="targets"/> whose current value is below the duck's estimate.</summary>
    public static int GetNumberOfPossibleVictories(List<PVPDuckInfo> targets, PVPDuckInfo duck, PVPStatType stat)
    {
        ArgumentNullException.ThrowIfNull(targets);
        ArgumentNullException.ThrowIfNull(duck);
        int estimate = Value(duck, stat, estimated: true);
        int count = 0;
        foreach (PVPDuckInfo target in targets)
        {
            if (Value(target, stat, estimated: false) < estimate)
                count++;
        }
        return count;
    }

    /// <summary>The own ducks' possible victories over the opponent's hand, as a share of all pairings.</summary>
    public float GetPossibleWinsAgainstOpponentTeam(PVPStatType stat)
    {
        List<PVPDuckInfo> own = m_player?.Hand ?? m_empty;
        List<PVPDuckInfo> other = OpponentHand();
        int sum = 0;
        foreach (PVPDuckInfo card in own)
            sum += GetNumberOfPossibleVictories(other, card, stat);
        return Share(sum, own.Count * other.Count);
    }

    /// <summary>Removes the ducks whose estimate exceeds the current value of any duck of <paramref name="compareList"/>.</summary>
    public static void StripWinningDucks(List<PVPDuckInfo> targetList, List<PVPDuckInfo> compareList, PVPStatType stat)
    {
        ArgumentNullException.ThrowIfNull(targetList);
        ArgumentNullException.ThrowIfNull(compareList);
        targetList.RemoveAll(card => compareList.Exists(other => Value(card, stat, estimated: true) > Value(other, stat, estimated: false)));
    }

    public void LogDecision(AI_DECISIONS decisionPoint, string message)
    {
        _ = decisionPoint;
        _ = message;
    }

    // ---- small pieces ----

    private enum CurveIndex
    {
        BluffDifficulty = 0,
        BluffRounds = 1,
        BluffAboveBest = 2,
        BluffStrength = 3,
        CallDifficulty = 4,
        CallRounds = 5,
        CallStrength = 6,
        Min = 7,
        Max = 8,
    }

    private float Curve(CurveIndex curve, float input) => m_curves[(int)curve]?.Evaluate(input) ?? 0f;

    private float Roll()
    {
        using var scope = new SeededRandomScope(m_replay?.GetRandomSeedInfo(SideType) ?? 0);
        return EngineRandom.Value;
    }

    private List<PVPDuckInfo> OpponentHand() => m_player != null && m_pvpinterface != null ? m_pvpinterface.GetOpponentHand(m_player.MyPlayerType) : m_empty;

    private float RoundsShare()
    {
        int max = PVPUtils.Settings?.MaxRounds ?? 0;
        return max <= 0 || m_pvpinterface == null ? 0f : m_pvpinterface.GetRoundsRemaining() / (float)max;
    }

    private static float Share(int part, int whole) => whole <= 0 ? 0f : part / (float)whole;

    // the opponent's best by current value (the last among equals); the share of own ducks reaching its estimate
    private static float ShareReachingBest(List<PVPDuckInfo> own, List<PVPDuckInfo> other, PVPStatType stat)
    {
        PVPDuckInfo? best = null;
        foreach (PVPDuckInfo card in other)
        {
            if (best == null || Value(card, stat, estimated: false) >= Value(best, stat, estimated: false))
                best = card;
        }
        int bar = best == null ? 0 : Value(best, stat, estimated: true);
        int reach = 0;
        foreach (PVPDuckInfo card in own)
        {
            if (Value(card, stat, estimated: false) >= bar)
                reach++;
        }
        return Share(reach, own.Count);
    }

    private static bool BeatsAll(PVPDuckInfo card, List<PVPDuckInfo> other, PVPStatType stat, bool tie)
    {
        int estimate = Value(card, stat, estimated: true);
        foreach (PVPDuckInfo o in other)
        {
            int current = Value(o, stat, estimated: false);
            if (tie ? estimate != current : estimate <= current)
                return false;
        }
        return true;
    }

    private static int Best(List<PVPDuckInfo> hand, PVPStatType stat, bool estimated)
    {
        int best = int.MinValue;
        foreach (PVPDuckInfo card in hand)
            best = Math.Max(best, Value(card, stat, estimated));
        return best;
    }

    private static void ClearEstimates(List<PVPDuckInfo> hand)
    {
        foreach (PVPDuckInfo card in hand)
            card.Stats?.ResetEstimatedStatValue();
    }

    private static PVPStats StatsOf(PVPDuckInfo card) => card.m_activeStats ?? card.m_stats;

    private static int Value(PVPDuckInfo card, PVPStatType stat, bool estimated)
    {
        PVPStats stats = StatsOf(card);
        if (!stats.StatValues.ContainsKey(stat))
            return 0;
        return estimated && stats.EstimatedStatValues.ContainsKey(stat) ? stats.GetEstimatedStatValue(stat) : stats.GetStatValue(stat);
    }

    private static float DuckValue(PVPDuckInfo card) => StatsOf(card).GetDuckValue();

    // a stable insertion by duck value ascending
    private static void InsertByDuckValue(List<PVPDuckInfo> list, PVPDuckInfo card)
    {
        float value = DuckValue(card);
        int at = list.Count;
        while (at > 0 && DuckValue(list[at - 1]) > value)
            at--;
        list.Insert(at, card);
    }

    // a stable insertion by possible victories descending, then duck value ascending (truncated for calls)
    private void InsertByVictories(PVPDuckInfo card, List<PVPDuckInfo> other, PVPStatType stat, bool truncate)
    {
        int wins = GetNumberOfPossibleVictories(other, card, stat);
        float value = truncate ? MathF.Truncate(DuckValue(card)) : DuckValue(card);
        int at = m_candidates.Count;
        while (at > 0)
        {
            PVPDuckInfo previous = m_candidates[at - 1];
            int previousWins = GetNumberOfPossibleVictories(other, previous, stat);
            float previousValue = truncate ? MathF.Truncate(DuckValue(previous)) : DuckValue(previous);
            if (previousWins > wins || (previousWins == wins && previousValue <= value))
                break;
            at--;
        }
        m_candidates.Insert(at, card);
    }
}
