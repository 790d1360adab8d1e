namespace KIV;

/// <summary>What a side's input may ask of the match: the battle driver answers during play, the
/// instant resolver while a skipped match is played out.</summary>
internal interface IPVPControllerInterface
{
    /// <summary>Pauses and animations are skipped: an input answers its prompts in the same call.</summary>
    bool SkipAnimations { get; }

    int GetRoundsRemaining();

    int GetCurrentRound();

    /// <summary>The side playing against a side of that type.</summary>
    PVPPlayer GetOpponent(PVPPlayer.PlayerType playerType);

    PVPStatType GetSelectedStat();

    void SetSelectedStat(PVPStatType stat);

    void SetPreviewStat(PVPStatType stat);

    bool PlayerCanChangeStat(PVPPlayer player);

    void StartNextRound();

    /// <summary>The opponent's current hand (the list itself).</summary>
    List<PVPDuckInfo> GetOpponentHand(PVPPlayer.PlayerType playerType);
}
