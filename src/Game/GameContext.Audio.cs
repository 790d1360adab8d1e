using KIV;

namespace Game;

internal sealed partial class GameContext
{
    /// <summary>The audio front of the scene that carries it (the main scene's once it exists).</summary>
    public AudioManager? AudioManager { get => GetEntry<AudioManager>(); set => SetEntry(value); }
}
