using Engine.Tasks;
using Game;
using Tarnwick.UI;
using Tarnwick.UI.Flow;

namespace KIV;

internal sealed partial class PVPToyController
{
    /// <summary>The speed-up button: the next speed step (back to the first after the last).</summary>
    public void Speed()
    {
        if (m_currentState is GameState.ENDGAME_FLOW or GameState.DISPLAY_WINNER)
            return;
        AudioManager? audio = GameContext.For(Host)?.AudioManager;
        m_speedUpAffects[m_speedIndex].StopRepeatingSound(audio);
        m_speedIndex = (m_speedIndex + 1) % m_speedUpAffects.Count;
        SpeedUpEffect step = m_speedUpAffects[m_speedIndex];
        step.PlayRepeatingSound(audio);
        if (step.SpeedOnClick.Length > 0)
            audio?.PlayOneShot(step.SpeedOnClick, System.Numerics.Vector3.Zero);
        Host.Time.Scale = step.SpeedIncreaseAmount;
        ShowSpeed();
        m_speedUpToggleButton?.SetToggle(m_speedIndex != 0);
    }

    private void ShowSpeed()
    {
        if (m_speedText != null)
            m_speedText.text = LocalisedTexts.TranslateWithParameter(Localisation.BattleKeys.Speed, [(int)m_speedUpAffects[m_speedIndex].SpeedIncreaseAmount]);
    }

    public void StopAllSpeedSounds()
    {
        AudioManager? audio = GameContext.For(Host)?.AudioManager;
        foreach (SpeedUpEffect step in m_speedUpAffects)
            step.StopRepeatingSound(audio);
    }

    /// <summary>The side gives up: the match counts as lost for it; nothing is locked in or rewarded.</summary>
    public void SetForfeit(PVPPlayer player)
    {
        ArgumentNullException.ThrowIfNull(player);
        player.Forfeit();
        SendLevelEnd(AnalyticsManager.CompletionForfeit);
        ReturnToMainWithTransition();
    }

    /// <summary>The skip-match button (and the pause's skip): the remaining rounds are played at once.</summary>
    public void SetSkip()
    {
        if (m_instantResolution)
            return;
        m_instantResolution = true;
        m_pvpInstantGameResolver.InstantResolve(LocalPlayer, OtherPlayer, m_mainPlayer ?? LocalPlayer, m_rounds, this, m_roundScored);
        m_roundScored = false;
        m_rounds = m_pvpInstantGameResolver.CurrentRound;
        ChangeState(GameState.DISPLAY_WINNER);
    }

    /// <summary>Restarts the battle screen (after the retry's rewarded video).</summary>
    public void SetRetry()
    {
        SendLevelEnd(AnalyticsManager.CompletionRetry);
        Retry().Forget();
    }

    private async Task Retry()
    {
        FlowManager? flow = FlowManager.For(Host);
        if (flow == null)
            return;
        await FrameTask.WaitUntil(() => !flow.IsTransitioning);
        StopAllSpeedSounds();
        await flow.ReloadCurrentScreen();
    }

    /// <summary>The retry button: the confirmation, while the result is not locked in.</summary>
    public void OnRetryPressed()
    {
        if (!m_lockedInResultsFlag)
            m_pvpScreen?.OpenRetryPopup();
    }

    public void ReturnToMainWithTransition() => m_pvpScreen?.ReturnToMainWithTransition();
}
