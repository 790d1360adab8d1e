using Tarnwick.UI.Flow;

namespace KIV;

/// <summary>The view of a plain loading popup; it adds nothing to the game popup.</summary>
internal sealed class LoadingPopup : KIVPopup
{
}

/// <summary>The view of the flow's loading screen, shown during phase changes; it adds nothing to the screen.</summary>
internal sealed class LoadingScreen : UIScreen
{
}
