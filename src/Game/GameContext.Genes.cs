using KIV;

namespace Game;

internal sealed partial class GameContext
{
    /// <summary>The scene's part catalogue.</summary>
    public DuckPartPoolManager? DuckPartPoolManager { get => GetEntry<DuckPartPoolManager>(); set => SetEntry(value); }

    /// <summary>The collection book.</summary>
    public CollectionManager? CollectionManager { get => GetEntry<CollectionManager>(); set => SetEntry(value); }

    /// <summary>Per-set tier progress.</summary>
    public SetTierManager? SetTierManager { get => GetEntry<SetTierManager>(); set => SetEntry(value); }
}
