/*
 * Answers match queries from public fields; no method here advances the round or loads a record,
 * so both change only when code outside writes those fields.
 */
using Engine.Scenes;

namespace KIV;

/// <summary>Answers the match interface while an AI side is played back from its record (nothing drives it yet).</summary>
internal sealed class ReplayScene : Component, IPVPControllerInterface
{
    public PVPInputAdvancedAI? m_advancedAI;
    public PVPPlayer? m_mockPlayer;
    public AIReplaySystem.Decision? m_currentDecision;
    public int m_currentRound;
    public PVPStatType m_selectedStatType = PVPStatType.Unknown;

    public bool SkipAnimations => true;

    /// <summary>
    /// Not clamped: a limit of 5 at round 2 gives 3, but without settings the limit is 0 and gives
    /// -2.
    /// </summary>
    public int GetRoundsRemaining() => (PVPUtils.Settings?.MaxRounds ?? 0) - m_currentRound;

    public int GetCurrentRound() => m_currentRound;

    public PVPPlayer GetOpponent(PVPPlayer.PlayerType playerType) => null!;

    public PVPStatType GetSelectedStat() => m_selectedStatType;

    public void SetSelectedStat(PVPStatType stat) => m_selectedStatType = stat;

    /// <summary>
    /// Shares the selection's field, so a preview replaces the selected stat.
    /// </summary>
    public void SetPreviewStat(PVPStatType stat) => m_selectedStatType = stat;

    public bool PlayerCanChangeStat(PVPPlayer player) => true;

    public void StartNextRound()
    {
    }

    /// <summary>
    /// Ignores the side and hands out the record's own list, so edits reach the record.
    /// </summary>
    public List<PVPDuckInfo> GetOpponentHand(PVPPlayer.PlayerType playerType) => m_currentDecision?.OpponentHand ?? [];

    public void StartReplay(PVPPlayer.PlayerType type) => _ = type;
}
