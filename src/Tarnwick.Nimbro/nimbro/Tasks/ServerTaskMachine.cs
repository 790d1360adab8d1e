using Tarnwick.Logging;
using Tarnwick.RequestManager;

namespace Tarnwick.Nimbro.Tasks;

/// <summary>
/// Runs a sign-in flow as a graph of <see cref="ServerTask"/>s: one task at a time, at most one
/// transition per <see cref="Update"/>, metadata shared by the tasks, and the outcome reported once
/// to a callback. A task that throws ends the machine with <see cref="Result.Failure"/>. Main
/// thread only.
/// </summary>
public class ServerTaskMachine
{
    public enum Result
    {
        Success = 0,
        Failure = 1,
        Undetermined = 2,
    }

    private readonly List<ServerTask> m_allTasks = [];
    private ServerTask? m_firstTask;
    private ServerTask? m_currentTask;
    private Action<ServerTaskMachine>? m_onFinished;

    public Result TaskResult { get; set; } = Result.Undetermined;

    /// <summary>Data the tasks share ("user", "service", "token").</summary>
    public Dictionary<string, object?> MachineMetaData { get; set; } = new(StringComparer.Ordinal);

    /// <summary>The status of the last backend reply a task reported.</summary>
    public ResponseStatus<Error>? RelevantResponseStatus { get; set; }

    /// <summary>The running task; none before <see cref="Begin"/> and after the end.</summary>
    public ServerTask? CurrentTask => m_currentTask;

    /// <summary>Every task added, in order.</summary>
    public IReadOnlyList<ServerTask> Tasks => m_allTasks;

    /// <summary>Adds a task; the first ever added is the one <see cref="Begin"/> starts.</summary>
    public void AddServerTask(ServerTask task)
    {
        ArgumentNullException.ThrowIfNull(task);
        m_firstTask ??= task;
        m_allTasks.Add(task);
    }

    public void AddServerTasks(params ServerTask[] tasks)
    {
        ArgumentNullException.ThrowIfNull(tasks);
        if (m_firstTask is null && tasks.Length > 0)
            m_firstTask = tasks[0];
        m_allTasks.AddRange(tasks);
    }

    /// <summary>Adds the tasks and links each one's success to the next; failures are left as they are.</summary>
    public void AddLinearSuccessServerTasks(params ServerTask[] tasks)
    {
        AddServerTasks(tasks);
        for (int i = 0; i < tasks.Length - 1; i++)
            tasks[i].OnSuccess = tasks[i + 1];
    }

    public static void LinkServerTask(ServerTask source, ServerTask? success, ServerTask? failure)
    {
        ArgumentNullException.ThrowIfNull(source);
        source.OnSuccess = success;
        source.OnFailure = failure;
    }

    /// <summary>
    /// Starts the first task. With <paramref name="systemRun"/> the runner advances the machine each
    /// frame; otherwise the owner calls <see cref="Update"/>. A machine without tasks, or whose first
    /// task throws, ends at once with <see cref="Result.Failure"/>.
    /// </summary>
    public void Begin(Action<ServerTaskMachine>? onFinished, Dictionary<string, object?>? machineMetaData, bool systemRun)
    {
        m_onFinished = onFinished;
        TaskResult = Result.Undetermined;
        MachineMetaData = machineMetaData ?? new Dictionary<string, object?>(StringComparer.Ordinal);
        if (m_firstTask is null)
        {
            End(Result.Failure);
            return;
        }
        try
        {
            m_firstTask.Start(this);
        }
        catch (Exception e)
        {
            Fail(m_firstTask, e);
            return;
        }
        m_currentTask = m_firstTask;
        if (systemRun)
            ServerTaskMachineRunner.Instance.RunTaskMachine(this);
    }

    /// <summary>Advances the machine by at most one transition.</summary>
    public void Update()
    {
        ServerTask? current = m_currentTask;
        if (current is null)
            return;
        try
        {
            if (current.CurrentState == ServerTask.State.Active)
                current.Update(this);
            ServerTask.State state = current.CurrentState;
            if (state is not (ServerTask.State.Success or ServerTask.State.Failure))
                return;
            ServerTask? next = state == ServerTask.State.Failure ? current.OnFailure : current.OnSuccess;
            if (next is not null)
            {
                current.Finish(this);
                m_currentTask = next;
                current = next;
                next.Start(this);
                return;
            }
            TaskResult = state == ServerTask.State.Failure ? Result.Failure : Result.Success;
            current.Finish(this);
            m_currentTask = null;
        }
        catch (Exception e)
        {
            Fail(current, e);
            return;
        }
        m_onFinished?.Invoke(this);
    }

    private void Fail(ServerTask task, Exception e)
    {
        Log.Error(LogID.NIMBRO, "The server task {0} failed and ends its machine: {1}", task.GetType().Name, e.Message);
        End(Result.Failure);
    }

    private void End(Result result)
    {
        TaskResult = result;
        m_currentTask = null;
        m_onFinished?.Invoke(this);
    }
}
