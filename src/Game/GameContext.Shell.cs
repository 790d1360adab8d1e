using KIV;

namespace Game;

internal sealed partial class GameContext
{
    /// <summary>The heads-up display, once created.</summary>
    public UIFrame? UIFrame { get => GetEntry<UIFrame>(); set => SetEntry(value); }

    /// <summary>The main game manager, once created.</summary>
    public ToyManager? ToyManager { get => GetEntry<ToyManager>(); set => SetEntry(value); }
}
