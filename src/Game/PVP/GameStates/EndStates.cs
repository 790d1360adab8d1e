/*
 * Covers the closing steps of a round and of the match, as states that the battle's controller
 * enters and that ask it for the next one. CompareGameState scores the round, plays its result and
 * then has the controller start the next round, while DiscardDucksGameState brings the refilled
 * hands in and moves on to the stat show. At the end of the match DisplayWinnerGameState pauses
 * and hands over to ExitGameState, which shows the result and leads to the reward flow. The states
 * share the controller through Toy, and its SkipAnimations flag makes the first three do their
 * work without the waits.
 */
using Engine.Scenes;
using Engine.Tasks;
using Engine.Rendering;
using Engine.UI;
using Game;
using KIV.Localisation;
using Tarnwick.Logging;
using Tarnwick.UI;

namespace KIV;

/// <summary>Scores the round, plays the compare and return animations, clears and refills the hands, ends the round.</summary>
internal sealed class CompareGameState : GameStateBase
{
    /// <summary>
    /// Clip names handed to the compare animator through PVPAnimationWrapper, so they have to match
    /// its clips.
    /// </summary>
    public const string s_win = "WinAnimation";
    public const string s_tie = "TieAnimation";
    public const string s_lose = "LoseAnimation";

    /// <summary>The arena's compare animator (its win, tie and lose clips).</summary>
    public Engine.Animation.Animator? m_compareAnimator;
    /// <summary>The losing duck's swim away.</summary>
    public FollowPathAnimationController? m_pathFollowAnim;
    public ChosenStatUI? m_chosenStatUI;
    /// <summary>The round result's banner (its clip and crown).</summary>
    public PVPBannerVariantRoundOver? m_roundOverBannerState;
    private readonly PVPAnimationWrapper m_compareAnimation = new();

    public PVPAnimationWrapper CompareAnimation => m_compareAnimation;
    /// <summary>
    /// Set once on entry; the compare task, the charm records and RoundResult read it from here, so
    /// the round is not scored again.
    /// </summary>
    private PVPToyController.Results m_roundResult = PVPToyController.Results.TIE;

    /// <summary>The compare clip last played.</summary>
    public string LastClip { get; private set; } = string.Empty;

    public PVPToyController.Results RoundResult => m_roundResult;

    /// <summary>Raised before the placed ducks are taken off.</summary>
    public event Action? PreDucksCleared;

    public override GameState GetGameState() => GameState.COMPARE;

    /// <summary>
    /// Scores first, because both paths depend on the result. The skipping path ends the round
    /// within this call, with no clip, banner or PreDucksCleared event; the other leaves that to
    /// CompareTask.
    /// </summary>
    protected override void OnEnterStateInternal()
    {
        PVPToyController toy = Toy;
        m_chosenStatUI?.Hide();
        m_roundResult = toy.ScoreRoundWinner();
        if (toy.SkipAnimations)
            EndRound(toy);
        else
            CompareTask(LifeToken).Forget();
        // Each side is given the result that means a win for it, so a LOCAL_WIN records 1 for the
        // local player and 0 for the other.
        RecordCharm(toy.LocalPlayer, m_roundResult, PVPToyController.Results.LOCAL_WIN);
        RecordCharm(toy.OtherPlayer, m_roundResult, PVPToyController.Results.OTHER_WIN);
    }

    /// <summary>
    /// Stores how the round went for the side's active ability: 2 for a tie, 1 for a win, 0 for a
    /// loss. A negative index means no ability was active and nothing is written.
    /// </summary>
    private static void RecordCharm(PVPPlayer side, PVPToyController.Results result, PVPToyController.Results won)
    {
        int index = side.ActiveAbilityIndex;
        if (index < 0)
            return;
        // An index past the end of the list is not recorded, but it is still reset below.
        if (index < side.AbilityRoundWinForAnx.Count)
            side.AbilityRoundWinForAnx[index] = result == PVPToyController.Results.TIE ? 2 : result == won ? 1 : 0;
        // Reset so that a later round without an ability does not overwrite this entry.
        side.ActiveAbilityIndex = -1;
    }

    /// <summary>
    /// Plays the round's result in order: clip, banner, end-of-round prompts, swim away, then
    /// EndRound. The token ends the waiting when the state's life is over.
    /// </summary>
    private async Task CompareTask(CancellationToken token)
    {
        if (token.IsCancellationRequested)
            return;
        LastClip = m_roundResult switch
        {
            PVPToyController.Results.LOCAL_WIN => s_win,
            PVPToyController.Results.OTHER_WIN => s_lose,
            PVPToyController.Results.TIE => s_tie,
            _ => Unknown(m_roundResult),
        };
        // The animator is handed over again each round, before the clip is started on it.
        m_compareAnimation.Init(m_compareAnimator);
        m_compareAnimation.StartAnimationWithName(LastClip);
        PVPToyController toy = Toy;
        // Waits for the hands as well as the clip, so that ducks still moving to their places are
        // not cleared halfway.
        await FrameTask.WaitUntil(() => m_compareAnimation.IsComplete && HandsStill(toy), token);
        m_roundOverBannerState?.PlayAnim();
        // The prompt comes before the skill buttons are refreshed, and the finish after it; only
        // the local player's input takes part.
        toy.LocalPlayer.Input?.PromptEndRoundLogic();
        toy.LocalPlayer.m_abilityUI?.RefreshSkillButtons();
        toy.OtherPlayer.m_abilityUI?.RefreshSkillButtons();
        toy.LocalPlayer.Input?.FinishEndRoundLogic();
        if (m_pathFollowAnim != null)
        {
            // Read before EndRound, which clears the selected ducks. The loser swims away: the
            // other side's duck on a local win, the local one on a loss. On a tie both are passed,
            // and nothing plays if the other side has no duck.
            BattleDuck? local = toy.LocalPlayer.SelectedDuck, other = toy.OtherPlayer.SelectedDuck;
            if (m_roundResult == PVPToyController.Results.LOCAL_WIN && other != null)
                m_pathFollowAnim.PlayAnimation(other, null);
            else if (m_roundResult == PVPToyController.Results.OTHER_WIN && local != null)
                m_pathFollowAnim.PlayAnimation(local, null);
            else if (m_roundResult == PVPToyController.Results.TIE && other != null)
                m_pathFollowAnim.PlayAnimation(other, local);
        }
        // a skipped match has finished this round already
        if (toy.InstantResolution)
            return;
        // Raised only on this animated path, and while listeners can still find the placed ducks.
        PreDucksCleared?.Invoke();
        EndRound(toy);
    }

    /// <summary>
    /// A side without a hand view counts as still, so a missing view cannot hold up the round.
    /// </summary>
    private static bool HandsStill(PVPToyController toy) =>
        (toy.LocalPlayer.HandUI?.DuckPositionAnimator.IsComplete ?? true) && (toy.OtherPlayer.HandUI?.DuckPositionAnimator.IsComplete ?? true);

    /// <summary>
    /// Lets an unexpected result play the tie clip after logging it, so the wait that follows still
    /// has a clip to finish.
    /// </summary>
    private static string Unknown(PVPToyController.Results result)
    {
        Log.Error(LogID.GAME_PVP, "No trigger for result: {0} for the compare animation!", result);
        return s_tie;
    }

    /// <summary>
    /// Used by both paths. The selected ducks are cleared before the hands are filled, and
    /// StartNextRound comes last so that the next round begins with both hands refilled.
    /// </summary>
    private static void EndRound(PVPToyController toy)
    {
        toy.ClearSelectedDucks();
        toy.LocalPlayer.FillHand();
        toy.OtherPlayer.FillHand();
        toy.LocalPlayer.HandUI?.DuckStatsHide();
        toy.OtherPlayer.HandUI?.DuckStatsHide();
        toy.StartNextRound();
    }

    /// <summary>
    /// Repeats the end-of-round prompt for a new local input. The other side gets none here, just
    /// as CompareTask prompts only the local one.
    /// </summary>
    public override void PlayerInputSwapped(PVPPlayer player)
    {
        if (player.MyPlayerType == PVPPlayer.PlayerType.LOCAL)
            player.Input?.PromptEndRoundLogic();
    }

    /// <summary>
    /// Ability modifiers and the chosen stat belong to one round, so they are dropped here and the
    /// next round starts with no stat chosen.
    /// </summary>
    protected override void OnExitStateInternal()
    {
        PVPToyController toy = Toy;
        toy.LocalPlayer.HandUI?.ClearAbilityModifiers();
        toy.OtherPlayer.HandUI?.ClearAbilityModifiers();
        toy.SetSelectedStat(PVPStatType.Unknown);
    }
}

/// <summary>The new hand ducks walk in; on to the next round's stat show.</summary>
internal sealed class DiscardDucksGameState : GameStateBase
{
    private readonly DuckWalkRefillAnimation m_playerRefill = new();
    private readonly DuckWalkRefillAnimation m_otherRefill = new();

    public DuckWalkRefillAnimation PlayerRefill => m_playerRefill;

    public DuckWalkRefillAnimation OtherRefill => m_otherRefill;

    public override GameState GetGameState() => GameState.DISCARD_DUCKS;

    protected override void OnEnterStateInternal()
    {
        // Each refill gets its player before it is attached or skipped below.
        m_playerRefill.Init(Toy.LocalPlayer);
        m_otherRefill.Init(Toy.OtherPlayer);
        if (Toy.SkipAnimations)
        {
            // skipped: the hands stand on their slots at once; no walk is started only to be cancelled
            m_otherRefill.SkipBlocker();
            m_playerRefill.SkipBlocker();
        }
        else
        {
            m_otherRefill.AttachAnimation();
            m_playerRefill.AttachAnimation();
        }
        // Asked for straight away on both paths. The driver waits for the blockers attached to a
        // state before leaving it, so a blocker still running delays the change, up to
        // MaxBlockTime.
        Toy.ChangeState(GameState.STATS_SHOW);
    }
}

/// <summary>A short pause at the end of the match (skipped with the animations).</summary>
internal sealed class DisplayWinnerGameState : GameStateBase
{
    public float m_timeToWait = 0.75f;

    public override GameState GetGameState() => GameState.DISPLAY_WINNER;

    protected override void OnEnterStateInternal() => Wait(LifeToken).Forget();

    private async Task Wait(CancellationToken token)
    {
        // Puts game time back to normal speed, so a sped-up match does not carry its speed into
        // the end screen.
        Host.Time.Scale = 1f;
        // Rounds the pause up to whole milliseconds: 0.75 stays 0.75, while 0.7501 gives 750.1,
        // then 751, and so 0.751 seconds. When animations are skipped there is no await, and the
        // state changes within the entry call.
        if (!Toy.SkipAnimations)
            await FrameTask.Delay(Math.Ceiling(m_timeToWait * 1000.0) / 1000.0, false, token);
        Toy.ChangeState(GameState.ENDGAME_FLOW);
    }
}

/// <summary>The end screen: the result's title and text, the AI difficulty change, a won match locked in; its button opens the reward flow.</summary>
internal sealed class ExitGameState : GameStateBase
{
    public const string WIN_ANIM = "WinResult";
    public const string LOSE_ANIM = "LoseResult";

    /// <summary>The end screen's texts (only the first entry is used).</summary>
    internal sealed class ExitFlowLocaliseStrings
    {
        public string Type { get; init; } = "Generic";
        public string WinTitle { get; init; } = BattleKeys.WinTitle;
        public string LoseTitle { get; init; } = BattleKeys.LoseTitle;
        public string TieTitle { get; init; } = BattleKeys.TieTitle;
        public string WinBody { get; init; } = BattleKeys.WinBody;
        public string TieBody { get; init; } = BattleKeys.TieBody;
        public string LoseBody { get; init; } = BattleKeys.LoseBody;
    }

    public SceneObject? m_gamePlayUI;
    public SceneObject? m_EndUI;
    public SceneObject? m_duckSpotParent;
    /// <summary>The end screen's result views: the victory one after a win, the defeat one after a loss or a tie.</summary>
    public SceneObject? m_victoryScreen;
    public SceneObject? m_defeatScreen;
    /// <summary>The end screen's animator ("WinResult", "LoseResult").</summary>
    public Engine.Animation.Animator? m_animator;
    public Text? m_title;
    public Text? m_description;
    public Color m_textWinColour = new(0.15f, 0.55f, 0.2f);
    public Color m_textLoseColour = new(0.65f, 0.2f, 0.2f);
    public List<ExitFlowLocaliseStrings> m_localiseStrings = [new()];
    /// <summary>
    /// True only for a local win. It picks the text colour and the result view, and is passed on to
    /// the reward flow; a tie counts as not won.
    /// </summary>
    private bool m_playerWon;

    /// <summary>The end-screen trigger last played.</summary>
    public string LastTrigger { get; private set; } = string.Empty;

    /// <summary>
    /// The localisation key of the title, not the translated text; BodyKey holds the same for the
    /// description.
    /// </summary>
    public string TitleKey { get; private set; } = string.Empty;

    public string BodyKey { get; private set; } = string.Empty;

    public bool PlayerWon => m_playerWon;

    public override GameState GetGameState() => GameState.ENDGAME_FLOW;

    /// <summary>
    /// Hides the hands, works out the match result and sets up the end screen from it. The play
    /// field is switched off last.
    /// </summary>
    protected override void OnEnterStateInternal()
    {
        PVPToyController toy = Toy;
        Host.Time.Scale = 1f;
        toy.StopAllSpeedSounds();
        EngineUtils.SetActiveSafe(m_EndUI, true);
        toy.LocalPlayer.HandUI?.DissableHand();
        toy.OtherPlayer.HandUI?.DissableHand();
        PVPToyController.Results result = toy.GetGameResults();
        // Has to be set before the texts are shown, because Show takes their colour from it.
        m_playerWon = result == PVPToyController.Results.LOCAL_WIN;
        // An empty list falls back to the default keys.
        ExitFlowLocaliseStrings texts = m_localiseStrings.Count > 0 ? m_localiseStrings[0] : new ExitFlowLocaliseStrings();
        PVPSettings? settings = PVPUtils.Settings;
        // Change to the AI difficulty for this result; 0 when there are no settings.
        float modifier;
        (TitleKey, BodyKey, LastTrigger, modifier) = result switch
        {
            PVPToyController.Results.LOCAL_WIN => (texts.WinTitle, texts.WinBody, WIN_ANIM, settings?.BattleWinDifficultyModifier ?? 0f),
            PVPToyController.Results.TIE => (texts.TieTitle, texts.TieBody, LOSE_ANIM, settings?.BattleTieDifficultyModifier ?? 0f),
            _ => (texts.LoseTitle, texts.LoseBody, LOSE_ANIM, settings?.BattleLoseDifficultyModifier ?? 0f),
        };
        Show(m_title, TitleKey);
        Show(m_description, BodyKey);
        EngineUtils.SetActiveSafe(m_victoryScreen, m_playerWon);
        EngineUtils.SetActiveSafe(m_defeatScreen, !m_playerWon);
        if (m_animator.IsAlive())
            m_animator!.SetTrigger(LastTrigger);
        if (UserManager.Exists)
            UserManager.Instance.ChangeAIDifficulty(modifier);
        // Only a win is locked in at this point; after a tie or a loss nothing is.
        if (m_playerWon)
            toy.LockInResults();
        EngineUtils.SetActiveSafe(m_gamePlayUI, false);
        EngineUtils.SetActiveSafe(m_duckSpotParent, false);
    }

    /// <summary>
    /// Translates the key and colours the text; a text that is not set is passed over.
    /// </summary>
    private void Show(Text? text, string key)
    {
        if (text == null)
            return;
        text.text = LocalisedTexts.Translate(key);
        text.Color = m_playerWon ? m_textWinColour : m_textLoseColour;
    }

    /// <summary>The end screen's button.</summary>
    public void OnButtonPressed() => Toy.GoToRewardFlow(m_playerWon);

    /// <summary>
    /// Replaces the base behaviour of skipping blockers: a skip here does what the button does, and
    /// reports true because it was handled.
    /// </summary>
    public override bool CheckSkipState()
    {
        Toy.GoToRewardFlow(m_playerWon);
        return true;
    }

    /// <summary>
    /// Undoes the view changes made on entry: the end screen and both result views go off, and the
    /// play field and duck spots come back on.
    /// </summary>
    public override void OnGameRestart()
    {
        EngineUtils.SetActiveSafe(m_victoryScreen, false);
        EngineUtils.SetActiveSafe(m_defeatScreen, false);
        EngineUtils.SetActiveSafe(m_EndUI, false);
        EngineUtils.SetActiveSafe(m_gamePlayUI, true);
        EngineUtils.SetActiveSafe(m_duckSpotParent, true);
    }
}
