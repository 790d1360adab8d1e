/*
 * Runs a battle from its opening to the placing of both ducks, as a chain of states:
 * INTO_ANIMATION, STATS_SHOW, SELECTING_STAT, SELECTING_DUCKS, then on to COMPARE. Each state does
 * its setup on entry and hands over by calling ChangeState on the shared toy, which also holds
 * both players and the selected stat. Waits run on the state's LifeToken, and SkipAnimations
 * shortens or removes the pauses. Charm prompts span two states: they open with the stat choice
 * and close when the duck choice exits.
 */
using Engine.Scenes;
using Engine.Tasks;
using Game;

namespace KIV;

/// <summary>The first-battle help frame, then the hands' and teams' fly-in; on to the stat show.</summary>
internal sealed class IntroAnimationGameState : GameStateBase
{
    /// <summary>The first-battle help tutorial (none: no help frame).</summary>
    public string m_intoNuf = string.Empty;
    public SceneObject? m_introFrame;
    /// <summary>
    /// Seconds the help frame stays up at least; 0 when no frame is shown.
    /// </summary>
    public float m_waitTime;
    private static readonly int IntroTrigger = Engine.Animation.Animator.StringToHash("Intro");
    /// <summary>The arena's intro animator (its "Intro" trigger), when the arena has one.</summary>
    public Engine.Animation.Animator? m_introAnim;
    /// <summary>
    /// An animation that was never attached already reads as complete, so AllAnimationsComplete can
    /// be true before the fly-ins begin.
    /// </summary>
    private DuckMoveToPositionAnimation m_teamDuckAnimation = new();
    private List<(BattleDuck Duck, System.Numerics.Vector3 Target)>? m_teamDucks;
    private float m_timeEntered;

    public DuckMoveToPositionAnimation TeamDuckAnimation => m_teamDuckAnimation;

    /// <summary>The ducks standing for both teams during the intro (none outside it).</summary>
    public IReadOnlyList<(BattleDuck Duck, System.Numerics.Vector3 Target)>? TeamDucks => m_teamDucks;

    public override GameState GetGameState() => GameState.INTO_ANIMATION;

    protected override void OnEnterStateInternal()
    {
        // With both values at 0 the time test in Intro passes at once, and only an open
        // how-to-play popup can hold the intro back.
        m_timeEntered = 0f;
        m_waitTime = 0f;
        var tutorials = Host.Scenes.FindFirst<KIVTutorialManager>();
        if (m_intoNuf.Length > 0 && tutorials != null && !tutorials.IsTutorialComplete(m_intoNuf))
        {
            EngineUtils.SetActiveSafe(m_introFrame, true);
            m_waitTime = 0.5f;
            m_timeEntered = Host.Time.Time;
        }
        Intro(LifeToken).Forget();
    }

    /// <summary>The three fly-ins have finished.</summary>
    public bool AllAnimationsComplete() => (Toy.LocalPlayer.HandUI?.DuckPositionAnimator.IsComplete ?? true)
        && (Toy.OtherPlayer.HandUI?.DuckPositionAnimator.IsComplete ?? true) && m_teamDuckAnimation.IsComplete;

    // the team ducks are not the colony's: the state steps them while it is shown, exiting or not
    protected override void Update()
    {
        // The list exists only from the start of the fly-ins until the exit.
        if (m_teamDucks == null)
            return;
        float dt = Host.Time.Delta;
        foreach ((BattleDuck duck, _) in m_teamDucks)
        {
            if (duck.IsAlive())
                duck.StepDuck(dt);
        }
    }

    /// <summary>
    /// Unlocks the charm buttons of both sides and destroys the team ducks that are still alive;
    /// clearing the list then stops Update from stepping them.
    /// </summary>
    protected override void OnExitStateInternal()
    {
        foreach (PVPPlayer side in new[] { Toy.LocalPlayer, Toy.OtherPlayer })
        {
            side.m_abilityUI?.SetAbilityButtonsClickable(true);
            side.m_abilityUI?.RefreshSkillButtons();
        }
        if (m_teamDucks == null)
            return;
        for (int i = m_teamDucks.Count - 1; i >= 0; i--)
        {
            if (m_teamDucks[i].Duck.IsAlive())
                EngineObject.Destroy(m_teamDucks[i].Duck.SceneObject);
        }
        m_teamDucks = null;
    }

    private async Task Intro(CancellationToken token)
    {
        // Entered at 12.0 s with the help frame shown, this waits until 12.5 s, and longer while
        // the how-to-play popup is active.
        await FrameTask.WaitUntil(() => m_waitTime <= Host.Time.Time - m_timeEntered && !PagedInfoPopup.HowToPlayActive, token);
        EngineUtils.SetActiveSafe(m_introFrame, false);
        PVPToyController toy = Toy;
        m_teamDuckAnimation = new DuckMoveToPositionAnimation();
        // A side without a hand adds no ducks. If the list ends up empty, the team animation
        // finishes immediately.
        m_teamDucks = [.. toy.LocalPlayer.HandUI?.GetTeamDucks() ?? [], .. toy.OtherPlayer.HandUI?.GetTeamDucks() ?? []];
        toy.LocalPlayer.HandUI?.DuckPositionAnimator.StartIntoAnimation();
        toy.OtherPlayer.HandUI?.DuckPositionAnimator.StartIntoAnimation();
        if (m_introAnim.IsAlive())
            m_introAnim!.SetTrigger(IntroTrigger);
        m_teamDuckAnimation.StartTeamAntimation(m_teamDucks);
        // Comes after all three fly-ins are attached, so that they are already there when the skip
        // is checked.
        if (toy.SkipAnimations)
            CheckSkipState();
        // Requested without awaiting the fly-ins here; they were attached as blockers of the
        // active state.
        Toy.ChangeState(GameState.STATS_SHOW);
    }
}

/// <summary>The start of a round: charms' round start, the scores, the set-of-the-week boosts.</summary>
internal sealed class StatShowGameState : GameStateBase
{
    public float m_SOTWapplyDelay;
    public float m_SOTWdelayBetweenDucks = 0.5f;
    public float m_statShowTime = 0.5f;
    /// <summary>The prefix of the numbered boost sounds (authored; empty: the boosts play no sound).</summary>
    public string m_boostedStatReference = string.Empty;
    /// <summary>
    /// Hand entries due a boost, in playing order; the position in this list gives the sound
    /// number.
    /// </summary>
    private readonly List<PVPDuckInfo> m_boosted = [];

    public bool NeedToDisplayBoost { get; private set; }

    public override GameState GetGameState() => GameState.STATS_SHOW;

    protected override void OnEnterStateInternal()
    {
        PVPToyController toy = Toy;
        toy.LocalPlayer.RoundStarted();
        toy.OtherPlayer.RoundStarted();
        toy.LocalPlayer.HandUI?.DuckStatsAnimated(true);
        toy.OtherPlayer.HandUI?.DuckStatsAnimated(true);
        m_boosted.Clear();
        // The local hand goes in back to front, the other hand front to back. Local A, B, C and
        // opposing D give C, B, A, D; if B is not affected, C, A and D play sounds 1, 2 and 3.
        List<PVPDuckInfo> local = toy.LocalPlayer.Hand;
        for (int i = local.Count - 1; i >= 0; i--)
            m_boosted.Add(local[i]);
        m_boosted.AddRange(toy.OtherPlayer.Hand);
        // Runs from the end so that a removal does not shift entries still to be checked. Entries
        // without stats are removed too.
        for (int i = m_boosted.Count - 1; i >= 0; i--)
        {
            if (m_boosted[i].Stats is not { IsAffectedBySOTW: true, HasAppliedSOTWBonus: false })
                m_boosted.RemoveAt(i);
        }
        NeedToDisplayBoost = m_boosted.Count > 0;
        if (!NeedToDisplayBoost)
            toy.ChangeState(GameState.SELECTING_STAT);
        else
            Boost(LifeToken).Forget();
    }

    private async Task Boost(CancellationToken token)
    {
        // With the default values this is 0.5 * 3 + 0 = 1.5 s, each part rounded to whole
        // milliseconds.
        if (!Toy.SkipAnimations)
            await FrameTask.Delay(Math.Round(m_statShowTime * 3.0 * 1000.0, MidpointRounding.ToEven) / 1000.0 + Math.Round(m_SOTWapplyDelay * 1000.0, MidpointRounding.ToEven) / 1000.0, false, token);
        AudioManager? audio = GameContext.For(Host)?.AudioManager;
        for (int i = 0; i < m_boosted.Count; i++)
        {
            PVPStats? stats = m_boosted[i].Stats;
            // Checked again because the stats may have changed during the waits. A skipped entry
            // causes no pause, but its sound number stays used.
            if (stats == null || stats.HasAppliedSOTWBonus)
                continue;
            stats.ApplySOFTBonus();
            if (m_boostedStatReference.Length > 0)
                audio?.PlayOneShot(m_boostedStatReference + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), System.Numerics.Vector3.Zero);
            // Also waits after the last boost: three ducks at the defaults take 1.5 + 3 * 0.5 = 3
            // s. The flag is read on each pass, so skipping midway drops the remaining pauses.
            if (!Toy.SkipAnimations)
                await FrameTask.Delay(Math.Round(m_SOTWdelayBetweenDucks * 1000.0, MidpointRounding.ToEven) / 1000.0, false, token);
        }
        Toy.ChangeState(GameState.SELECTING_STAT);
    }
}

/// <summary>The main player chooses the round's slot; both sides may arm charms.</summary>
internal sealed class StatSelectGameState : GameStateBase
{
    public override GameState GetGameState() => GameState.SELECTING_STAT;

    protected override void OnEnterStateInternal()
    {
        PVPToyController toy = Toy;
        toy.LocalPlayer.Input?.PromptAbilitySelect();
        toy.OtherPlayer.Input?.PromptAbilitySelect();
        // Prompted last: with animations skipped an input answers within the call, and this answer
        // can move the match on, so the charm prompts must be out before it.
        toy.MainPlayer?.Input?.PromptStatSelect();
    }

    public void StatSelected(PVPPlayer player, PVPStatType slot)
    {
        // The slot is not stored here; the next state reads it from the toy through
        // GetSelectedStat. Only the main player's choice advances the match.
        _ = slot;
        if (ReferenceEquals(player, Toy.MainPlayer))
            Toy.ChangeState(GameState.SELECTING_DUCKS);
    }

    public override void PlayerInputSwapped(PVPPlayer player)
    {
        // A replaced input has not seen the earlier prompt, so the main player's new one is asked
        // again.
        if (ReferenceEquals(player, Toy.MainPlayer))
            player.Input?.PromptStatSelect();
    }

    /// <summary>
    /// Ends the stat prompt only; charms can still be armed while the ducks are chosen.
    /// </summary>
    protected override void OnExitStateInternal() => Toy.MainPlayer?.Input?.EndStatSelect();
}

/// <summary>Both sides place a duck; after a short pause for an automatic local side the ducks move onto their spots.</summary>
internal sealed class DuckSelectGameState : GameStateBase
{
    public float m_autoPlayWaitTime = 1.5f;
    /// <summary>The chosen stat's label, shown while the ducks are chosen.</summary>
    public ChosenStatUI? m_chosenStatUI;
    /// <summary>
    /// Reused each round, so it still reads as complete from the last one until AttachAnimation
    /// resets it.
    /// </summary>
    private readonly DuckSelectSpotSetAnimation m_selectSpotanim = new();
    /// <summary>
    /// Set once the move has started, so that later updates do not attach the animation again. It
    /// must be cleared on entry, or the next round would see the old completion and go on without a
    /// move.
    /// </summary>
    private bool m_animPrompt;
    /// <summary>
    /// Seconds counted since both ducks were placed, for an automatic local side only.
    /// </summary>
    private float m_timer;

    /// <summary>Both ducks were placed and moved; the charms are locked in.</summary>
    public event Action? OnDucksSelected;

    public override GameState GetGameState() => GameState.SELECTING_DUCKS;

    protected override void OnEnterStateInternal()
    {
        PVPToyController toy = Toy;
        PVPStatType slot = toy.GetSelectedStat();
        toy.LocalPlayer.m_abilityUI?.SetAbilityButtonsClickable(true);
        toy.LocalPlayer.Input?.PromptDuckSelect(slot);
        toy.OtherPlayer.Input?.PromptDuckSelect(slot);
        m_chosenStatUI?.Show();
        m_animPrompt = false;
        m_timer = 0f;
        // with the animations skipped, ducks placed in answer to the prompts go on in this frame (an
        // automatic local side still has its pause, counted from the next frame)
        if (toy.SkipAnimations && !toy.LocalPlayer.AutoControlled)
            StateUpdate();
    }

    public override void StateUpdate()
    {
        PVPToyController toy = Toy;
        if (toy.LocalPlayer.SelectedDuck == null || toy.OtherPlayer.SelectedDuck == null)
            return;
        // With frames of 0.5 s and the default 1.5 s, three updates return here and the fourth
        // goes on.
        if (m_timer < m_autoPlayWaitTime && toy.LocalPlayer.AutoControlled)
        {
            m_timer += Host.Time.Delta;
            return;
        }
        if (!m_animPrompt)
        {
            toy.LocalPlayer.HandUI?.DuckStatsAnimated(false);
            toy.OtherPlayer.HandUI?.DuckStatsAnimated(false);
            m_animPrompt = true;
            toy.LocalPlayer.m_abilityUI?.SetAbilityButtonsClickable(false);
            m_selectSpotanim.Init(toy.LocalPlayer.PlayerSelectSpot, toy.OtherPlayer.PlayerSelectSpot);
            m_selectSpotanim.AttachAnimation();
            // The skip completes the animation within this call, so the check below passes in the
            // same update.
            if (toy.SkipAnimations)
                m_selectSpotanim.SkipBlocker();
        }
        if (m_selectSpotanim.IsComplete)
        {
            // Both charms are locked in before the listeners run and before the comparison is
            // requested.
            toy.LocalPlayer.LockInAbility();
            toy.OtherPlayer.LockInAbility();
            OnDucksSelected?.Invoke();
            toy.ChangeState(GameState.COMPARE);
        }
    }

    public override void PlayerInputSwapped(PVPPlayer player) => player.Input?.PromptDuckSelect(Toy.GetSelectedStat());

    /// <summary>
    /// Closes the duck prompts and also the charm prompts that StatSelectGameState opened.
    /// </summary>
    protected override void OnExitStateInternal()
    {
        PVPToyController toy = Toy;
        toy.LocalPlayer.m_abilityUI?.SetAbilityButtonsClickable(false);
        toy.LocalPlayer.Input?.EndDuckSelect();
        toy.OtherPlayer.Input?.EndDuckSelect();
        toy.LocalPlayer.Input?.EndAbilitySelect();
        toy.OtherPlayer.Input?.EndAbilitySelect();
    }
}
