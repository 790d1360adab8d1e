using Tarnwick.UI.Flow;

namespace KIV;

/// <summary>
/// The wipe record the soup sends with "GoToPVPTransitionPopup": fire the result screen's trigger
/// behind a wipe from the top and wait for its view, input free afterwards. Stand-in for the
/// transition popup's own enter record until the transitions are built; it carries the same fields.
/// </summary>
internal sealed class SoupTransition : ViewEnterParams
{
    /// <summary>Where the wipe starts (the transition popup's order).</summary>
    internal enum StartPosition
    {
        Right = 0,
        Left = 1,
        Top = 2,
        Bottom = 3,
    }

    public string TriggerToFire { get; init; } = "GoToMainScreen";

    public string ViewName { get; init; } = "MainSceneUI";

    public StartPosition TransitionStartPosition { get; init; }

    public bool BlockInputAfterComplete { get; init; }

    public ViewEnterParams? TriggerEnterParams { get; init; }

    /// <summary>The wipe into the result screen with its record.</summary>
    public static SoupTransition ToResultScreen(CosmicSoupRewardScreen.CosmicSoupRewardEnterParams record) => new()
    {
        BlockInputAfterComplete = false,
        TransitionStartPosition = StartPosition.Top,
        TriggerToFire = CosmicSoupRewardScreen.OpenTrigger,
        ViewName = CosmicSoupRewardScreen.ViewName,
        TriggerEnterParams = record,
    };
}
