using Engine.Tasks;
using Tarnwick.Logging;

namespace KIV;

internal sealed partial class PVPToyController
{
    /// <summary>
    /// Changes state once the active state's blockers have ended (not awaited: returns at once). When
    /// they have not ended after the state's time-out in game time, the blockers are skipped with a
    /// warning naming them, and the change goes on. While animations are skipped, a change away from
    /// a state with nothing attached happens in the same frame: a change asked for while a state is
    /// being entered waits until that entry has finished, so entries never nest and keep their order.
    /// </summary>
    public void ChangeState(GameState newState)
    {
        if (!m_skipAnimations)
            ChangeStateTask(newState).Forget();
        else if (m_switching)
            m_queuedStates.Enqueue(newState);
        else if (CanChangeInFrame())
            SwitchStates(newState);
        else
            ChangeStateTask(newState).Forget();
    }

    /// <summary>Enters the state, then the states asked for meanwhile, in order, while each can be left at once.</summary>
    private void SwitchStates(GameState first)
    {
        m_switching = true;
        try
        {
            SwitchState(first);
            while (m_queuedStates.TryDequeue(out GameState next))
            {
                if (CanChangeInFrame())
                {
                    SwitchState(next);
                    continue;
                }
                // the state entered has something to wait for: the changes still asked for wait with it
                ChangeStateTask(next).Forget();
                while (m_queuedStates.TryDequeue(out GameState later))
                    ChangeStateTask(later).Forget();
            }
        }
        finally
        {
            m_switching = false;
        }
    }

    /// <summary>A change may happen at once: animations are skipped and the active state (if any) has no blocker and no change under way.</summary>
    private bool CanChangeInFrame() =>
        m_skipAnimations && m_currentStateInterface is not { Exiting: true } && (m_currentStateInterface?.Blockers.Count ?? 0) == 0;

    private async Task ChangeStateTask(GameState newState)
    {
        if (m_currentStateInterface is { } leaving)
        {
            UpdateSkippableState();
            float deadline = Host.Time.Time + leaving.MaxBlockTime;
            bool ended = await leaving.ExitStateTask(() => Host.Time.Time >= deadline, LifeToken);
            if (!ended)
            {
                Log.Warning(LogID.GAME_PVP, "The state {0} still had its blockers ({1}) after {2} s; they are skipped and the battle goes on to {3}.",
                    leaving.GetGameState(), string.Join(", ", leaving.Blockers), leaving.MaxBlockTime, newState);
                leaving.DropBlockers();
            }
            UpdateSkippableState();
        }
        if (!m_skipAnimations)
            SwitchState(newState);
        else if (m_switching)
            m_queuedStates.Enqueue(newState);
        else
            SwitchStates(newState);
    }

    private void SwitchState(GameState newState)
    {
        if (m_instantResolution && newState != GameState.DISPLAY_WINNER && newState != GameState.ENDGAME_FLOW)
            return;
        GameState previous = m_currentState;
        m_currentState = newState;
        if (m_currentStateInterface != null && !m_instantResolution)
            m_currentStateInterface.OnExitState();
        if (!m_gameStateMap.TryGetValue(newState, out GameStateBase? state))
        {
            Log.Error(LogID.GAME_PVP, "Game state is missing! Tried to transition from {0} to {1} m_gameStateMap does not contain {2}", previous, newState, newState);
            m_currentStateInterface = null;
            UpdateSkippableState();
            return;
        }
        m_currentStateInterface = state;
        if (newState is GameState.DISPLAY_WINNER or GameState.ENDGAME_FLOW)
            Host.Time.Scale = 1f;
        state.OnEnterState();
        OnStateEntered?.Invoke(newState);
        if (newState == GameState.SELECTING_STAT)
            OnRoundChange?.Invoke(m_rounds, MaxRounds);
        UpdateSkippableState();
    }

    /// <summary>Shows the skip button while the active state has blockers.</summary>
    public void UpdateSkippableState() => m_animationSkipper?.SetSkippable(m_currentStateInterface?.SkippableState() ?? false);

    /// <summary>Skips the active state's blockers (the end state opens the reward flow instead).</summary>
    public bool TrySkipAnimations()
    {
        if (m_currentStateInterface is not { } state)
            return false;
        if ((m_animationSkipper?.CanSkip ?? true) || m_currentState == GameState.ENDGAME_FLOW)
            return state.CheckSkipState();
        return false;
    }

    /// <summary>The back key: skips animations; false when there was nothing to skip (the screen then opens the pause).</summary>
    public bool PerformCustomBackBehaviour() => TrySkipAnimations();

    /// <summary>A side's input changed: the active state prompts the new input.</summary>
    public void OnInputModeSwapped(PVPPlayer player, bool usingAuto)
    {
        if (m_currentStateInterface is not { } state)
        {
            Log.Error(LogID.GAME_PVP, "Tried to trigger input swapped but no interface was loaded. Game state is: {0}", m_currentState);
            return;
        }
        state.PlayerInputSwapped(player);
        m_autoPlayButton?.SetToggle(usingAuto);
    }
}
