using System.Collections;
using Engine.Tasks;

namespace Tarnwick.Tutorial;

/// <summary>Waits until its condition is met, asking at once and then once per frame (a met condition costs no frame).</summary>
[TutorialTypeFolder("Wait")]
public sealed class WaitForConditionAction : ARoutineAction
{
    public ATutorialCondition? m_condition;

    protected override IEnumerator PerformRoutine()
    {
        // a missing condition never holds: the step waits for good, as an authored wait on nothing would
        while (m_condition == null || !m_condition.IsConditionMet())
            yield return null;
    }
}

/// <summary>Ends at once, at the end of this frame, or after one frame.</summary>
[TutorialTypeFolder("Wait")]
public sealed class SimpleRoutineAction : ARoutineAction
{
    public enum RoutineTypes
    {
        None = 0,
        WaitForEndOfFrame = 1,
        WaitForNextFrame = 2,
    }

    public RoutineTypes m_type;

    protected override IEnumerator PerformRoutine()
    {
        switch (m_type)
        {
            case RoutineTypes.WaitForEndOfFrame:
                yield return WaitEndOfFrame.Instance;
                break;
            case RoutineTypes.WaitForNextFrame:
                yield return null;
                break;
        }
    }
}

/// <summary>Waits a number of frames, one per step; none when 0 or less.</summary>
[TutorialTypeFolder("Wait")]
public sealed class WaitForFramesAction : ARoutineAction
{
    public int m_frames = 1;

    protected override IEnumerator PerformRoutine()
    {
        for (int i = 0; i < m_frames; i++)
            yield return null;
    }
}

/// <summary>Waits seconds of real time (counting on while the time scale is 0), or of game time.</summary>
[TutorialTypeFolder("Wait")]
public sealed class WaitForSecondsAction : ARoutineAction
{
    public float m_duration;
    public bool m_realtime = true;

    protected override IEnumerator PerformRoutine()
    {
        if (m_realtime)
            yield return new WaitSecondsRealtime(m_duration);
        else
            yield return new WaitSeconds(m_duration);
    }
}
