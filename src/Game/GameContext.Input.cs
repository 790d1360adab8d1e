using KIV;

namespace Game;

internal sealed partial class GameContext
{
    /// <summary>What switches the world camera's panning on and off (the main screen registers here).</summary>
    public ICameraPanSwitch? CameraPanSwitch { get => GetEntry<ICameraPanSwitch>(); set => SetEntry(value); }
}
