using KIV;

namespace Game;

internal sealed partial class GameContext
{
    /// <summary>The spirits that rise from the hole.</summary>
    public SpiritEvent? SpiritEvent { get => GetEntry<SpiritEvent>(); set => SetEntry(value); }
}
