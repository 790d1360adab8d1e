using Engine.Scenes;
using Game;
using Tarnwick.Core;

namespace KIV;

/// <summary>Greets the player at the start of a live event; its help button opens the event's help pages.</summary>
internal sealed class EventStartPopup : KIVPopup
{
    public const string PopupViewName = "EventStartPopup";

    public void OnHelp()
    {
        ClosePopup();
        GameContext.For(Host)?.KIVDeepLinkReceiver.OrNull()?.EventsDeeplink();
    }
}
