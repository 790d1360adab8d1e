namespace KIV.Tutorial;

/// <summary>
/// What the tutorials read of a running battle: the id of its current game state. The battle's
/// driver registers itself under <see cref="Game.GameContext.BattleGameState"/> while a battle runs.
/// </summary>
internal interface IBattleGameState
{
    /// <summary>The battle's game state choosing the stat of a round.</summary>
    public const int SELECTING_STAT = 2;

    int CurrentGameStateID { get; }
}
