using KIV;

namespace Game;

internal sealed partial class GameContext
{
    /// <summary>The balancing manager, once it has started.</summary>
    public BalancingManager? BalancingManager { get => GetEntry<BalancingManager>(); set => SetEntry(value); }

    /// <summary>The settings block features read, published by the balancing manager at start-up.</summary>
    public BalancingSettings.BalancingSettingsABVersion? BalancingSettings
    {
        get => GetEntry<BalancingSettings.BalancingSettingsABVersion>();
        set => SetEntry(value);
    }
}
