using Engine.Hosting;
using Engine.Scenes;

namespace Tarnwick.Nimbro.Tasks;

/// <summary>
/// Advances every machine begun with a system run once a frame and drops the machines that ended.
/// One per process, kept across scene loads.
/// </summary>
public class ServerTaskMachineRunner : Component
{
    public const string ObjectName = "Server Task Machine Runner";

    private static ServerTaskMachineRunner? s_instance;

    private readonly List<ServerTaskMachine> m_machines = [];

    /// <summary>The runner: the one known, else one found in the loaded scenes, else a new one; kept across scene loads.</summary>
    public static ServerTaskMachineRunner Instance
    {
        get
        {
            if (IsCurrent(s_instance))
                return s_instance;
            EngineHost host = EngineHost.Current;
            ServerTaskMachineRunner? found = host.Scenes.FindFirst<ServerTaskMachineRunner>();
            s_instance = found.IsAlive() ? found : new SceneObject(ObjectName).Add<ServerTaskMachineRunner>();
            host.Scenes.KeepAlive(s_instance.SceneObject);
            return s_instance;
        }
    }

    /// <summary>The machines the runner advances.</summary>
    public IReadOnlyList<ServerTaskMachine> Machines => m_machines;

    public void RunTaskMachine(ServerTaskMachine machine)
    {
        ArgumentNullException.ThrowIfNull(machine);
        m_machines.Add(machine);
    }

    /// <summary>
    /// One pass over the machines; the count is read again after each one, so machines begun during
    /// the pass are advanced in it too. The machines that ended are removed after the pass.
    /// </summary>
    protected override void Update()
    {
        bool anyEnded = false;
        for (int i = 0; i < m_machines.Count; i++)
        {
            ServerTaskMachine machine = m_machines[i];
            machine.Update();
            if (machine.TaskResult != ServerTaskMachine.Result.Undetermined)
                anyEnded = true;
        }
        if (anyEnded)
            m_machines.RemoveAll(static m => m.TaskResult != ServerTaskMachine.Result.Undetermined);
    }

    /// <summary>Alive, and of the host running now (a manager of an ended run is not reused).</summary>
    private static bool IsCurrent([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] ServerTaskMachineRunner? candidate) =>
        candidate.IsAlive() && ReferenceEquals(candidate.Host, EngineHost.CurrentOrNull);

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_instance, this))
            s_instance = null;
    }
}
