using Tarnwick.UI.Flow;

namespace KIV;

/// <summary>
/// Asks whether the player wants to leave the game; the hub opens it on the back key. Quitting asks
/// the engine to end the run (the window closes at the end of the frame); resuming closes the popup.
/// </summary>
internal sealed class QuitGamePopup : KIVPopup
{
    public const string PopupViewName = "QuitGamePopup";

    /// <summary>Ends the game.</summary>
    public void Quit() => Host.RequestQuit();

    /// <summary>Back to the game.</summary>
    public void Resume() => ClosePopup();
}
