using Engine.Scenes;
using Game;
using KIV.Tutorial;

namespace KIV;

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
