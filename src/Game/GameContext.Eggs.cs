using KIV;

namespace Game;

internal sealed partial class GameContext
{
    /// <summary>The colony's eggs.</summary>
    public EggManager? EggManager { get => GetEntry<EggManager>(); set => SetEntry(value); }

    /// <summary>The colony's nests.</summary>
    public NestManager? NestManager { get => GetEntry<NestManager>(); set => SetEntry(value); }
}
