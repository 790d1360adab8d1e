using KIV;

namespace Game;

internal sealed partial class GameContext
{
    /// <summary>The reader of the hosted remote configuration and the feature flags.</summary>
    public RemoteConfigManager? RemoteConfigManager { get => GetEntry<RemoteConfigManager>(); set => SetEntry(value); }
}
