namespace KIV;

/// <summary>The states of a battle. <see cref="USING_ABILITY"/> is kept for its number and never entered.</summary>
internal enum GameState
{
    UNKNOWN = 0,
    INTO_ANIMATION = 1,
    SELECTING_STAT = 2,
    SELECTING_DUCKS = 3,
    USING_ABILITY = 4,
    COMPARE = 5,
    DISPLAY_WINNER = 6,
    ENDGAME_FLOW = 7,
    DISCARD_DUCKS = 8,
    STATS_SHOW = 9,
}

/// <summary>Something a battle state waits for before it is left (an animation); it removes itself by
/// raising <see cref="OnBlockerComplete"/> with itself.</summary>
internal interface IGameStateBlocker
{
    delegate void BlockerFinished(IGameStateBlocker blocker);

    event BlockerFinished? OnBlockerComplete;

    /// <summary>Completes when the blocker is done.</summary>
    Task<bool> Blocker(CancellationToken token);

    /// <summary>Finishes the blocker at once.</summary>
    void SkipBlocker();

    /// <summary>The blocker has finished.</summary>
    bool IsComplete { get; }
}
