using Engine.UI;
using Tarnwick.Logging;

namespace Tarnwick.Tutorial;

/// <summary>Shows or hides the target's scene object.</summary>
[TutorialTypeFolder("Targets")]
public sealed class SetActiveAction : ATutorialTargetAction
{
    public bool m_isActive = true;

    protected override void PerformInstant()
    {
        TutorialTarget? target = GetTarget();
        if (target == null)
        {
            Log.Warning(LogID.TUTORIAL, "SetActiveAction: no target \"{0}\" (index {1}); nothing is shown or hidden.", m_targetTag, m_targetIndex);
            return;
        }
        target.SceneObject.SetActive(m_isActive);
    }
}

/// <summary>Sets whether the target's selectable control can be used.</summary>
[TutorialTypeFolder("Targets")]
public sealed class SetInteractableAction : ATutorialTargetAction
{
    public bool m_isInteractable = true;

    protected override void PerformInstant()
    {
        TutorialTarget? target = GetTarget();
        Selectable? control = target?.Get<Selectable>();
        if (control == null)
        {
            Log.Warning(LogID.TUTORIAL, target == null
                ? "SetInteractableAction: no target \"{0}\" (index {1}); nothing changes."
                : "SetInteractableAction: the target \"{0}\" (index {1}) has no selectable control; nothing changes.", m_targetTag, m_targetIndex);
            return;
        }
        control.Interactable = m_isInteractable;
    }
}

/// <summary>Points an arrow of the view controller at the target from the authored side.</summary>
[TutorialTypeFolder("Views")]
public sealed class ShowArrowAction : ATutorialTargetAction
{
    public HighlightOrientation m_orientation;

    protected override void PerformInstant() =>
        TutorialViewController.Instance?.Arrows?.Show(m_orientation, m_targetTag, m_targetIndex);
}

/// <summary>Hides every arrow of the view controller.</summary>
[TutorialTypeFolder("Views")]
public sealed class HideArrowAction : AInstantAction
{
    protected override void PerformInstant() => TutorialViewController.Instance?.Arrows?.Hide();
}

/// <summary>Darkens the screen with its hole around the target (the whole screen when there is none).</summary>
[TutorialTypeFolder("Views")]
public sealed class ShowDarkenatorAction : ATutorialTargetAction
{
    protected override void PerformInstant()
    {
        if (TutorialViewController.Instance?.Darkenator is not { } darkenator)
            return;
        darkenator.SetTarget(m_targetTag, m_targetIndex);
        darkenator.ShowSolid();
    }
}

/// <summary>Hides the view controller's darkening.</summary>
[TutorialTypeFolder("Views")]
public sealed class HideDarkenatorAction : AInstantAction
{
    protected override void PerformInstant() => TutorialViewController.Instance?.Darkenator?.Hide();
}

/// <summary>Completes and stores a tutorial (the running one too: it goes on with its remaining actions).</summary>
[TutorialTypeFolder("State")]
public sealed class CompleteTutorialAction : AInstantAction
{
    [TutorialIDReference]
    public string m_tutorialId = string.Empty;

    protected override void PerformInstant() => TutorialManager.Instance.MarkAndSaveCompleted(m_tutorialId);
}

/// <summary>Makes a tutorial idle again and stores it as not complete.</summary>
[TutorialTypeFolder("State")]
public sealed class ResetTutorialAction : AInstantAction
{
    [TutorialIDReference]
    public string m_tutorialId = string.Empty;

    protected override void PerformInstant() => TutorialManager.Instance.ResetTutorial(m_tutorialId);
}

/// <summary>Opens (begin) or closes a bulk save, so several completions write the store once.</summary>
[TutorialTypeFolder("State")]
public sealed class TutorialBulkSaveAction : AInstantAction
{
    public bool m_isBegin = true;

    protected override void PerformInstant()
    {
        if (m_isBegin)
            TutorialManager.Instance.StartBulkSave();
        else
            TutorialManager.Instance.EndBulkSave();
    }
}

/// <summary>Does nothing: a note for authors.</summary>
[TutorialTypeFolder("Debug")]
public sealed class CommentAction : AInstantAction
{
    public string m_comment = string.Empty;

    protected override void PerformInstant()
    {
    }
}

/// <summary>Logs its message in the tutorial category.</summary>
[TutorialTypeFolder("Debug")]
public sealed class DebugLogAction : AInstantAction
{
    public string m_messageToLog = string.Empty;

    protected override void PerformInstant() => Log.Info(LogID.TUTORIAL, m_messageToLog);
}
