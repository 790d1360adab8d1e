/*
 * Checks the order in which a ServerTaskMachine starts, updates and finishes its tasks, and how
 * the runner drives machines frame by frame. ScriptedTask writes each call into a journal shared
 * by the tasks of a test and ends, waits or throws as told. Tests link tasks, begin a machine and
 * advance it, either by calling Update or by stepping the host, and compare the journal after each
 * move. A task ends by changing its state, and the machine acts on that at its next update.
 */
using Engine.Hosting;
using Tarnwick.Logging;
using Tarnwick.Nimbro.Tasks;
using Tarnwick.Nimbro.Tests.Requests;

namespace Tarnwick.Nimbro.Tests.Tasks;

/// <summary>A task that writes its calls to a shared journal and ends as the test says.</summary>
internal sealed class ScriptedTask(string name, List<string> journal) : ServerTask
{
    /// <summary>The state <see cref="Start"/> ends in (Active: the test ends it later with <see cref="End"/>).</summary>
    public State EndsInStart { get; set; } = State.Active;

    /// <summary>
    /// Names the method that throws, "start" or "update"; with null neither does.
    /// </summary>
    public string? ThrowIn { get; set; }

    public override void Start(ServerTaskMachine machine)
    {
        base.Start(machine);
        // Written before the throw, so a start that fails still leaves its entry in the journal.
        journal.Add("start " + name);
        if (ThrowIn == "start")
            throw new InvalidOperationException(name + " cannot start");
        // Set last, because base.Start runs first and must not overwrite the scripted end state. A
        // throw above skips it.
        CurrentState = EndsInStart;
    }

    public override void Update(ServerTaskMachine machine)
    {
        journal.Add("update " + name);
        if (ThrowIn == "update")
            throw new InvalidOperationException(name + " cannot update");
    }

    public override void Finish(ServerTaskMachine machine)
    {
        base.Finish(machine);
        journal.Add("finish " + name);
        // Leaves a trace in the machine's metadata, which shows that Finish ran and that tasks
        // write to the dictionary given to Begin.
        machine.MachineMetaData["last"] = name;
    }

    /// <summary>
    /// Changes only the state. Finish and the successor's Start wait for the machine's next update.
    /// </summary>
    public void End(bool success) => CurrentState = success ? State.Success : State.Failure;
}

/// <summary>
/// The log recorder and the runner are reached through static instances. xUnit does not run tests
/// of one collection in parallel, so these do not disturb each other.
/// </summary>
[Collection(nameof(BackendCollection))]
public sealed class ServerTaskMachineTests : IDisposable
{
    private readonly EngineHost m_host = EngineHost.CreateHeadless();
    private readonly List<string> m_journal = [];
    private readonly List<ServerTaskMachine> m_finished = [];

    public ServerTaskMachineTests()
    {
        m_host.Step();
        // The recorder outlives a single test, and one test expects exactly one error line. Lines
        // left from startup or an earlier test would break that.
        LogRecorder.Instance.Lines.Clear();
    }

    public void Dispose() => m_host.Dispose();

    /// <summary>
    /// Since this method is called Task, code in this class has to write
    /// System.Threading.Tasks.Task in full.
    /// </summary>
    private ScriptedTask Task(string name, ServerTask.State endsInStart = ServerTask.State.Active) => new(name, m_journal) { EndsInStart = endsInStart };

    /// <summary>
    /// Empties the journal as it reads it, so each check sees only the calls since the previous
    /// one.
    /// </summary>
    private List<string> Take()
    {
        List<string> taken = [.. m_journal];
        m_journal.Clear();
        return taken;
    }

    [Fact]
    public void A_machine_makes_one_transition_per_update_and_finishes_each_task_before_its_successor_starts()
    {
        ScriptedTask a = Task("a", ServerTask.State.Success);
        ScriptedTask b = Task("b");
        ScriptedTask c = Task("c", ServerTask.State.Failure);
        ScriptedTask unused = Task("unused");
        var machine = new ServerTaskMachine();
        machine.AddServerTasks(a, b, c, unused);
        // The arguments are the task, its successor on success and its successor on failure. The
        // task called unused sits on each branch that should not be taken, so a wrong turn would
        // show in the journal as "start unused".
        ServerTaskMachine.LinkServerTask(a, b, unused);
        ServerTaskMachine.LinkServerTask(b, c, unused);
        ServerTaskMachine.LinkServerTask(c, unused, null);

        var metadata = new Dictionary<string, object?> { ["user"] = "seed" };
        machine.Begin(m_finished.Add, metadata, systemRun: false);
        // a task that ends inside Start is seen by the next update, not during Begin
        Assert.Equal(["start a"], Take());
        Assert.Same(a, machine.CurrentTask);
        // The machine keeps the caller's dictionary itself, so the caller can read what the tasks
        // write into it.
        Assert.Same(metadata, machine.MachineMetaData);
        Assert.Equal(ServerTaskMachine.Result.Undetermined, machine.TaskResult);

        machine.Update();
        // Starting b takes up the whole update: b is not updated until the next one.
        Assert.Equal(["finish a", "start b"], Take());
        Assert.Equal("a", machine.MachineMetaData["last"]);
        machine.Update();
        machine.Update();
        Assert.Equal(["update b", "update b"], Take());
        b.End(success: true);
        // Since b has already ended, it gets no further "update b" entry before it is finished.
        machine.Update();
        Assert.Equal(["finish b", "start c"], Take());
        Assert.Empty(m_finished);

        // Task c failed and has no successor for that case, so the machine ends and takes over the
        // failure as its own result.
        machine.Update();
        Assert.Equal(["finish c"], Take());
        Assert.Equal(ServerTaskMachine.Result.Failure, machine.TaskResult);
        Assert.Null(machine.CurrentTask);
        Assert.Equal([machine], m_finished);
        // Updating an ended machine does nothing and does not call back again. The finished task
        // is back to Inactive and no longer shows Failure.
        machine.Update();
        Assert.Empty(Take());
        Assert.Single(m_finished);
        Assert.Equal(ServerTask.State.Inactive, c.CurrentState);
    }

    [Fact]
    public void Linear_tasks_link_successes_only_and_an_empty_machine_ends_at_once()
    {
        ScriptedTask one = Task("one");
        var single = new ServerTaskMachine();
        single.AddLinearSuccessServerTasks(one);
        Assert.Null(one.OnSuccess);
        Assert.Null(one.OnFailure);

        ScriptedTask x = Task("x"), y = Task("y"), z = Task("z");
        // Set before the linear call to show that linking successes leaves an existing failure
        // link alone.
        x.OnFailure = z;
        var linear = new ServerTaskMachine();
        linear.AddLinearSuccessServerTasks(x, y, z);
        Assert.Equal((y, z, z, (ServerTask?)null), (x.OnSuccess, x.OnFailure, y.OnSuccess, z.OnSuccess));
        Assert.Equal([x, y, z], linear.Tasks);

        var empty = new ServerTaskMachine();
        empty.AddLinearSuccessServerTasks();
        empty.AddServerTasks();
        Assert.Empty(empty.Tasks);
        // With no task to start, Begin itself reports the failure and calls back; no update or
        // frame is needed. The null metadata is replaced by a dictionary, so readers need no null
        // check.
        empty.Begin(m_finished.Add, null, systemRun: true);
        Assert.Equal(ServerTaskMachine.Result.Failure, empty.TaskResult);
        Assert.Equal([empty], m_finished);
        Assert.NotNull(empty.MachineMetaData);

        // the first task added stays the first
        var later = new ServerTaskMachine();
        later.AddServerTask(one);
        later.AddServerTasks(x, y);
        // The callback may be null too.
        later.Begin(null, null, systemRun: false);
        Assert.Same(one, later.CurrentTask);
    }

    [Theory]
    [InlineData("first start")]
    [InlineData("update")]
    [InlineData("next start")]
    public void A_task_that_throws_ends_the_machine_with_failure_and_logs_it(string where)
    {
        // Task first stays Active only in the "update" case, since a task that has ended is
        // finished without being updated. In the "next start" case it must succeed, so that next
        // gets started.
        ScriptedTask first = Task("first", where == "update" ? ServerTask.State.Active : ServerTask.State.Success);
        ScriptedTask next = Task("next");
        first.ThrowIn = where == "first start" ? "start" : where == "update" ? "update" : null;
        next.ThrowIn = where == "next start" ? "start" : null;
        var machine = new ServerTaskMachine();
        machine.AddLinearSuccessServerTasks(first, next);

        machine.Begin(m_finished.Add, null, systemRun: false);
        // One update is enough to reach each throw. The others check that the failed machine stays
        // ended and calls back only once.
        for (int i = 0; i < 3; i++)
            machine.Update();

        Assert.Equal(ServerTaskMachine.Result.Failure, machine.TaskResult);
        Assert.Null(machine.CurrentTask);
        Assert.Equal([machine], m_finished);
        string error = Assert.Single(LogRecorder.Instance.Lines, l => l.Level == LogLevel.Error).Text;
        Assert.Contains("cannot", error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_machine_begun_without_the_runner_only_moves_when_its_owner_updates_it()
    {
        ScriptedTask a = Task("a", ServerTask.State.Success);
        var machine = new ServerTaskMachine();
        machine.AddServerTask(a);
        m_host.Invoke(() =>
        {
            machine.Begin(m_finished.Add, null, systemRun: false);
            return System.Threading.Tasks.Task.CompletedTask;
        });
        // Five frames pass with task a already successful, and the machine still holds it, which
        // shows that the runner does not know this machine.
        m_host.Step(5);
        Assert.Same(a, machine.CurrentTask);
        machine.Update();
        Assert.Equal(ServerTaskMachine.Result.Success, machine.TaskResult);
        Assert.Equal([machine], m_finished);
    }

    [Fact]
    public void The_runner_advances_each_machine_once_a_frame_and_drops_those_that_ended()
    {
        // Collects the names of the machines in the order they ended.
        var frames = new List<string>();
        ServerTaskMachine Linear(string name, int tasks)
        {
            var machine = new ServerTaskMachine();
            // Each task succeeds inside Start and each update makes one transition, so a machine
            // with n tasks ends after n updates.
            machine.AddLinearSuccessServerTasks(Enumerable.Range(0, tasks).Select(i => (ServerTask)Task(name + i, ServerTask.State.Success)).ToArray());
            return machine;
        }
        ServerTaskMachine longer = Linear("long", 3);
        ServerTaskMachine shorter = Linear("short", 1);
        ServerTaskMachine chained = Linear("chained", 1);
        // the shorter machine's callback begins another one: it is advanced in the same pass
        m_host.Invoke(() =>
        {
            longer.Begin(m => frames.Add("long ended"), null, systemRun: true);
            shorter.Begin(m =>
            {
                frames.Add("short ended");
                chained.Begin(_ => frames.Add("chained ended"), null, systemRun: true);
            }, null, systemRun: true);
            return System.Threading.Tasks.Task.CompletedTask;
        });
        m_host.Step();
        ServerTaskMachineRunner runner = ServerTaskMachineRunner.Instance;
        Assert.Equal([longer, shorter], runner.Machines);
        Assert.Equal("Server Task Machine Runner", runner.SceneObject.Name);
        Assert.Same(m_host.Scenes.KeepAliveScene, runner.SceneObject.Scene);
        // Drops the two start entries. The first frame made no transition, so the journal for the
        // next one begins with long0 finishing.
        Take();

        m_host.Step();
        // one transition each: short ended, and chained, begun by its callback, moved (and ended) in the same pass
        Assert.Equal(["short ended", "chained ended"], frames);
        // The runner goes through its machines in the order they were begun. A machine begun
        // during the pass joins the end and is still reached, so the loop has to cope with
        // additions while it runs.
        Assert.Equal(["finish long0", "start long1", "finish short0", "start chained0", "finish chained0"], Take());
        Assert.Equal([longer], runner.Machines);
        Assert.Equal(ServerTaskMachine.Result.Success, chained.TaskResult);

        // The longer machine has two of its three transitions left, hence two more frames.
        m_host.Step();
        m_host.Step();
        Assert.Equal(["short ended", "chained ended", "long ended"], frames);
        Assert.Empty(runner.Machines);
        // The runner stays in place when it has no machines, ready for the next one.
        Assert.Same(runner, ServerTaskMachineRunner.Instance);
    }
}
