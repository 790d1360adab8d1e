using Engine.Scenes;
using Tarnwick.UI.Flow;

namespace KIV;

/// <summary>
/// Screenshot-and-share of what a view shows: its least form. It keeps the call-to-action
/// parameters the view sets and shows its share button only while some view takes the share
/// trigger.
/// </summary>
internal sealed class ShareLogic : Component
{
    public const string ShareTrigger = "GoToDuckShare";

    public SceneObject? m_shareButton;

    public (string Placement, string Id, string SceneName) CtaParams { get; private set; } = (string.Empty, string.Empty, string.Empty);

    public void SetCtaParams(string placement, string id, string sceneName)
    {
        CtaParams = (placement ?? string.Empty, id ?? string.Empty, sceneName ?? string.Empty);
        m_shareButton.OrNull()?.SetActive(CanShare());
    }

    /// <summary>Some view of the flow takes the share trigger.</summary>
    public static bool CanShare() => FlowTakes(FlowManager.Instance, ShareTrigger);

    /// <summary>Some view of the flow's definitions takes the trigger.</summary>
    public static bool FlowTakes(FlowManager? manager, string trigger)
    {
        if (manager?.FlowDefinitions is not { } flow)
            return false;
        IEnumerable<UIViewTrigger> triggers = flow.GlobalTriggers
            .Concat(flow.Screens.SelectMany(s => s.Triggers))
            .Concat(flow.Popups.SelectMany(p => p.Triggers));
        return triggers.Any(t => string.Equals(t.Trigger, trigger, StringComparison.Ordinal));
    }
}
