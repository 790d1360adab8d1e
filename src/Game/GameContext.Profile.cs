using KIV;

namespace Game;

internal sealed partial class GameContext
{
    /// <summary>The player profile, registered when it is created with the main scene.</summary>
    public PlayerProfile? PlayerProfile { get => GetEntry<PlayerProfile>(); set => SetEntry(value); }
}
