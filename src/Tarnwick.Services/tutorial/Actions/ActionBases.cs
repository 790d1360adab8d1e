using System.Collections;

namespace Tarnwick.Tutorial;

/// <summary>
/// A step that lasts several frames: <see cref="Perform"/> starts, on the tutorial manager's
/// component, a routine that runs <see cref="PerformRoutine"/> to its end and then calls
/// <see cref="ATutorialAction.Finished"/>. The routine belongs to the manager, not to the tutorial:
/// cleaning up the tutorial does not stop it, and when it ends later nobody listens any more unless
/// the same tutorial started again meanwhile.
/// </summary>
public abstract class ARoutineAction : ATutorialAction
{
    public sealed override void Perform() => TutorialManager.Instance.StartRoutine(Run());

    public override void TidyUp()
    {
    }

    /// <summary>The step's routine; its counters live in the enumerator, so the asset can run again.</summary>
    protected abstract IEnumerator PerformRoutine();

    private IEnumerator Run()
    {
        yield return PerformRoutine();
        Finished();
    }
}

/// <summary>A step done in one call: <see cref="PerformInstant"/>, then <see cref="ATutorialAction.Finished"/>.</summary>
public abstract class AInstantAction : ATutorialAction
{
    public sealed override void Perform()
    {
        PerformInstant();
        Finished();
    }

    public sealed override void TidyUp()
    {
    }

    protected abstract void PerformInstant();
}

/// <summary>An instant step aimed at a <see cref="TutorialTarget"/>: the single target of its tag (index -1) or one of an array.</summary>
public abstract class ATutorialTargetAction : AInstantAction
{
    public string m_targetTag = string.Empty;
    public int m_targetIndex = -1;

    /// <summary>None for an empty tag; else the registered target, the lookup logging an error when there is none.</summary>
    protected TutorialTarget? GetTarget() =>
        string.IsNullOrEmpty(m_targetTag) ? null : TutorialTarget.GetTarget(m_targetTag, m_targetIndex, false);
}
