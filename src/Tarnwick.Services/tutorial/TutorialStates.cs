namespace Tarnwick.Tutorial;

/// <summary>Where one tutorial stands in this run.</summary>
public enum TutorialStates
{
    Idle = 0,
    Running = 1,

    /// <summary>Finished for the rest of the run, stored as not complete (it can run again after a load).</summary>
    UnsavedComplete = 2,
    Completed = 3,
}
