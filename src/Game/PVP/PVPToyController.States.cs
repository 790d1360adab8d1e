using Engine.Tasks;
using Tarnwick.Logging;

namespace KIV;

internal sealed partial class PVPToyController
{
    /// <summary>
    /// Changes state once the active state's blockers have ended (not awaited: returns at once). When
    /// they have not ended after the state's time-out in game time, the blockers are skipped with a
    /// warning naming them, and the change goes on.
    /// </summary>
    public void ChangeState(GameState newState) => ChangeStateTask(newState).Forget();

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
        SwitchState(newState);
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
