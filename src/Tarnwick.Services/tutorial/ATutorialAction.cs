namespace Tarnwick.Tutorial;

/// <summary>
/// One step of a tutorial: an authored asset the engine starts with <see cref="Perform"/> and that
/// ends its step by calling <see cref="Finished"/> once. Derive through <see cref="ARoutineAction"/>
/// (steps over several frames) or <see cref="AInstantAction"/> (steps done in one call). An asset
/// holds only its authored settings, so it can run again after it ended.
/// </summary>
public abstract class ATutorialAction
{
    private static readonly Action s_nothing = () => { };

    /// <summary>Raised by <see cref="Finished"/>; only the engine listens. Starts with a handler that does nothing.</summary>
    public event Action OnComplete = s_nothing;

    /// <summary>Starts the step.</summary>
    public abstract void Perform();

    /// <summary>Releases whatever the step set up.</summary>
    public abstract void TidyUp();

    /// <summary>Told the stored completion of its tutorial when the manager refreshes the states.</summary>
    public virtual void OnLoaded(bool isComplete)
    {
    }

    /// <summary>Ends the step: <see cref="TidyUp"/>, then <see cref="OnComplete"/>.</summary>
    public void Finished()
    {
        TidyUp();
        OnComplete();
    }
}
