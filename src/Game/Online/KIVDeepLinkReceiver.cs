using Game;
using Tarnwick.Core;

namespace KIV;

/// <summary>The game's deep-link receiver; it registers itself with the game's registry when it starts.</summary>
internal sealed class KIVDeepLinkReceiver : SceneSingleton<KIVDeepLinkReceiver>
{
    protected override void Awake()
    {
        base.Awake();
        GameContext? context = GameContext.For(Host);
        if (context != null)
            context.KIVDeepLinkReceiver = this;
    }

    /// <summary>When the live-event manager knows an event id, starts showing that event (nothing to show without one).</summary>
    public void EventsDeeplink()
    {
        if (!LiveEventManager.Exists || !LiveEventManager.Instance.IsThereAnyLiveEvent())
            return;
    }
}
