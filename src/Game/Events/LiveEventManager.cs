using Game;
using Tarnwick.Core;

namespace KIV;

/// <summary>The current live event; none until the backend names one.</summary>
internal sealed class LiveEventManager : SceneSingleton<LiveEventManager>
{
    /// <summary>The current live event's id, empty for none.</summary>
    public string LiveEventId { get; set; } = "";

    protected override void Awake()
    {
        base.Awake();
        GameContext? context = GameContext.For(Host);
        if (context != null)
            context.LiveEventManager = this;
    }

    public bool IsThereAnyLiveEvent() => LiveEventId.Length > 0;
}
