using Engine.Hosting;
using Engine.Scenes;
using Game;
using Tarnwick.Tutorial;

namespace KIV;

/// <summary>
/// The soup's first-time gate: met once enough ducks went down the hole and the soup's first
/// cooldown has run out. Asking it when met clears the soup's first-appearance flag.
/// </summary>
internal sealed class ShowSoupFirstTimeCondition : ATutorialCondition
{
    private readonly EngineHost? m_host;

    public ShowSoupFirstTimeCondition(EngineHost? host = null) => m_host = host;

    public override bool IsConditionMet()
    {
        GameContext? context = m_host != null ? GameContext.For(m_host) : GameContext.Instance;
        if (!SafeToCheck(context))
            return false;
        SoupManager soup = context!.SoupManager!;
        if (!IsSoupCooldownComplete(soup) || !IsSoupSacrificeConditionMet(context)) // the cheap question first: asked each frame
            return false;
        soup.FirstAppearanceTimerRunning = false;
        return true;
    }

    private static bool SafeToCheck(GameContext? context) =>
        context is { HoleEventManager: not null, BalancingSettings: not null, SoupManager: not null };

    /// <summary>The sacrifices step of the first-time gates is completed (false when it is not safe to ask).</summary>
    public static bool IsSoupSacrificeConditionMet(GameContext? context = null)
    {
        context ??= GameContext.Instance;
        return SafeToCheck(context)
            && context!.FtueManager is { } gates && gates.IsFTUEConditionCompleted(FTUE_Step.soup_unlock_condition_1);
    }

    /// <summary>The soup's cooldown is over; the caller makes sure the soup manager exists.</summary>
    public static bool IsSoupCooldownComplete(SoupManager soup) => soup.SoupEvent?.IsTimerReady() ?? false;
}

/// <summary>
/// The soup's first-time tutorial, in the form the game has until the tutorial engine plays
/// authored tutorials: once its condition is met it completes at once (its pages are the soup's
/// paged help, shown at the first tap on the bowl) and shows the soup's button. Its completion is
/// stored as the tutorial engine stores it, "tutorial.FirstTimeSoup" = 1 in the default store.
/// </summary>
internal sealed class FirstTimeSoupTutorial : Component
{
    private ShowSoupFirstTimeCondition? m_condition;

    protected override void Awake() => m_condition = new ShowSoupFirstTimeCondition(Host);

    protected override void Update()
    {
        if (GameContext.For(Host)?.TutorialManager is not KIVTutorialManager tutorials
            || tutorials.IsTutorialFinished(SoupManager.SOUP_TUTORIAL_ID)
            || !m_condition!.IsConditionMet())
            return;
        tutorials.CompleteTutorial(SoupManager.SOUP_TUTORIAL_ID);
        GameContext.For(Host)?.SoupManager?.SoupTutorialComplete();
    }
}
