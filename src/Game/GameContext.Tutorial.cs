namespace Game;

internal sealed partial class GameContext
{
    /// <summary>The running battle as the tutorials see it; none outside a battle.</summary>
    public KIV.Tutorial.IBattleGameState? BattleGameState { get => GetEntry<KIV.Tutorial.IBattleGameState>(); set => SetEntry(value); }
}
