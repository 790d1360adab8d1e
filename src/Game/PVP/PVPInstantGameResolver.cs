namespace KIV;

/// <summary>
/// Plays the remaining rounds of a skipped match at once. Both sides' inputs ask it instead of the
/// driver; each resolved round is scored, cleared and refilled as a played round is, and resolution
/// stops where the driver would end the match. A skip that comes after the current round was scored
/// finishes that round first without scoring it again.
/// </summary>
internal sealed class PVPInstantGameResolver : IPVPControllerInterface
{
    private PVPPlayer? m_localPlayer;
    private PVPPlayer? m_otherPlayer;
    private PVPPlayer? m_currentPlayer;
    private int m_currentRound;
    private int m_maxRounds;
    private PVPStatType m_selectedStatType = PVPStatType.Unknown;
    private PVPToyController? m_toyController;

    public bool SkipAnimations => true;

    /// <summary>The rounds finished when resolution stopped.</summary>
    public int CurrentRound => m_currentRound;

    /// <summary>Rounds scored by the resolver.</summary>
    public int RoundsResolved { get; private set; }

    /// <summary>
    /// Resolves from <paramref name="currentRound"/> rounds finished, <paramref name="currentPlayer"/>
    /// choosing. <paramref name="roundScored"/>: the current round was scored already and not ended.
    /// </summary>
    public void InstantResolve(PVPPlayer localPlayer, PVPPlayer otherPlayer, PVPPlayer currentPlayer, int currentRound, PVPToyController toy, bool roundScored)
    {
        ArgumentNullException.ThrowIfNull(localPlayer);
        ArgumentNullException.ThrowIfNull(otherPlayer);
        ArgumentNullException.ThrowIfNull(currentPlayer);
        ArgumentNullException.ThrowIfNull(toy);
        m_localPlayer = localPlayer;
        m_otherPlayer = otherPlayer;
        m_currentPlayer = currentPlayer;
        m_currentRound = currentRound;
        m_toyController = toy;
        m_maxRounds = toy.MaxRounds;
        RoundsResolved = 0;
        if (localPlayer is PVPPlayerLocal local)
            local.UseAutoInput();
        localPlayer.Input?.ChangeControllerInterface(this);
        otherPlayer.Input?.ChangeControllerInterface(this);
        m_selectedStatType = toy.GetSelectedStat();
        if (roundScored)
            EndRound();
        while (m_currentRound < m_maxRounds && !localPlayer.NoDucks() && !otherPlayer.NoDucks())
        {
            if (m_selectedStatType == PVPStatType.Unknown)
                m_currentPlayer.Input?.PromptStatSelect();
            otherPlayer.Input?.PromptDuckSelect(m_selectedStatType);
            localPlayer.Input?.PromptDuckSelect(m_selectedStatType);
            StartNextRound();
        }
    }

    public int GetRoundsRemaining() => m_maxRounds - m_currentRound;

    public int GetCurrentRound() => m_currentRound;

    public PVPPlayer GetOpponent(PVPPlayer.PlayerType playerType) =>
        (playerType == PVPPlayer.PlayerType.LOCAL ? m_otherPlayer : m_localPlayer) ?? throw new InvalidOperationException("Nothing is being resolved.");

    public List<PVPDuckInfo> GetOpponentHand(PVPPlayer.PlayerType playerType) => GetOpponent(playerType).Hand;

    public PVPStatType GetSelectedStat() => m_selectedStatType;

    public void SetSelectedStat(PVPStatType stat)
    {
        m_selectedStatType = stat;
        m_toyController?.SetSelectedStat(stat);
    }

    public void SetPreviewStat(PVPStatType stat)
    {
    }

    public bool PlayerCanChangeStat(PVPPlayer player) => true;

    /// <summary>Scores the round on the placed ducks, then ends it.</summary>
    public void StartNextRound()
    {
        if (m_toyController == null)
            return;
        m_toyController.ScoreRoundWinner();
        RoundsResolved++;
        EndRound();
    }

    private void EndRound()
    {
        PVPToyController toy = m_toyController!;
        m_selectedStatType = PVPStatType.Unknown;
        toy.ClearSelectedDucks();
        m_localPlayer!.FillHand();
        m_otherPlayer!.FillHand();
        toy.SetSelectedStat(PVPStatType.Unknown);
        m_currentPlayer = ReferenceEquals(m_currentPlayer, m_localPlayer) ? m_otherPlayer : m_localPlayer;
        m_currentRound++;
    }
}
