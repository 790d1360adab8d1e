using KIV;

namespace Game;

internal sealed partial class GameContext
{
    /// <summary>The game scene's paged help database holder.</summary>
    public PagedInfoPopupManager? PagedInfoPopupManager { get => GetEntry<PagedInfoPopupManager>(); set => SetEntry(value); }
}
