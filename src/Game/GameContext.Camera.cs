using KIV;

namespace Game;

internal sealed partial class GameContext
{
    /// <summary>The world camera's pan and zoom.</summary>
    public PinchZoom? PinchZoom { get => GetEntry<PinchZoom>(); set => SetEntry(value); }

    /// <summary>The heads-up display's camera-reset button.</summary>
    public ICameraResetButton? CameraResetButton { get => GetEntry<ICameraResetButton>(); set => SetEntry(value); }
}
