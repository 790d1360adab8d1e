using KIV;

namespace Game;

internal sealed partial class GameContext
{
    /// <summary>The world's areas and the active one.</summary>
    public AreaManager? AreaManager { get => GetEntry<AreaManager>(); set => SetEntry(value); }

    /// <summary>The colony's live duck registry.</summary>
    public DuckManager? DuckManager { get => GetEntry<DuckManager>(); set => SetEntry(value); }

    /// <summary>The mutation pool chances and candidate pools.</summary>
    public MutationWeightManager? MutationWeightManager { get => GetEntry<MutationWeightManager>(); set => SetEntry(value); }

    /// <summary>The breeding and set-lock values of the backend resource "set_lock".</summary>
    public MutationRemoteConfig? MutationRemoteConfig { get => GetEntry<MutationRemoteConfig>(); set => SetEntry(value); }

    /// <summary>Where the areas read dark mode from (the player's settings register here).</summary>
    public IDarkModeSettings? DarkModeSettings { get => GetEntry<IDarkModeSettings>(); set => SetEntry(value); }

    /// <summary>The heads-up display, refreshed after an area switch.</summary>
    public IHeadsUpDisplay? HeadsUpDisplay { get => GetEntry<IHeadsUpDisplay>(); set => SetEntry(value); }

    /// <summary>The scripted early eggs.</summary>
    public ForcedEggManager? ForcedEggManager { get => GetEntry<ForcedEggManager>(); set => SetEntry(value); }

    /// <summary>The hole's fed ducks and monster events.</summary>
    public HoleEventManager? HoleEventManager { get => GetEntry<HoleEventManager>(); set => SetEntry(value); }

    /// <summary>The A/B test component.</summary>
    public ABTestingManager? ABTestingManager { get => GetEntry<ABTestingManager>(); set => SetEntry(value); }
}
