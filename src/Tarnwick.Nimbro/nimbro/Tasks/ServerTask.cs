namespace Tarnwick.Nimbro.Tasks;

/// <summary>
/// One step of a server task machine. It starts, ends later in <see cref="State.Success"/> or
/// <see cref="State.Failure"/> (inside <see cref="Start"/> or when an awaited call completes), and
/// names the task that follows each outcome. <see cref="Finish"/> runs before the successor's
/// start, so a task hands its results on through the machine's metadata.
/// </summary>
public abstract class ServerTask
{
    public enum State
    {
        Inactive = 0,
        Active = 1,
        Success = 2,
        Failure = 3,
    }

    public State CurrentState { get; set; } = State.Inactive;

    /// <summary>The task after a success; none ends the machine.</summary>
    public ServerTask? OnSuccess { get; set; }

    /// <summary>The task after a failure; none ends the machine.</summary>
    public ServerTask? OnFailure { get; set; }

    public virtual void Start(ServerTaskMachine machine) => CurrentState = State.Active;

    /// <summary>Called by the machine while the task is active.</summary>
    public virtual void Update(ServerTaskMachine machine)
    {
    }

    public virtual void Finish(ServerTaskMachine machine) => CurrentState = State.Inactive;

    public override string ToString() => "[" + GetType().Name + ": CurrentState=" + CurrentState + "]";
}
