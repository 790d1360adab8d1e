using Engine.Hosting;
using Engine.Scenes;
using Tarnwick.Tutorial;

namespace Tarnwick.Services.Tests.Tutorial;

/// <summary>
/// A headless run with a tutorial manager on a recording save system, on a temporary data folder.
/// The trace collects what the fixture conditions and actions were asked to do, in order.
/// </summary>
internal sealed class TutorialRig : IDisposable
{
    private readonly string m_folder = Directory.CreateTempSubdirectory("tutorial-").FullName;

    public TutorialRig()
    {
        Host = EngineHost.CreateHeadless(new HostOptions { DataPath = m_folder, EchoLog = false });
        Manager = new SceneObject("TutorialManager").Add<TutorialManager>();
    }

    public EngineHost Host { get; }

    public string Folder => m_folder;

    public TutorialManager Manager { get; }

    public RecordingSaveSystem Save { get; } = new();

    public List<string> Trace { get; } = [];

    /// <summary>The warnings logged so far.</summary>
    public IEnumerable<string> Warnings => Host.Log.Messages.Where(m => m.Type == LogType.Warning).Select(m => m.Text);

    /// <summary>Gives the manager these tutorials and the recording save system, and activates it.</summary>
    public TutorialRig Start(params TutorialData[] tutorials)
    {
        Manager.Initialise(new TutorialDataFile(tutorials), Save);
        Manager.Activate();
        return this;
    }

    public TutorialStates State(string id) => Manager.GetTutorial(id)!.CurrentState;

    public string? Active => Manager.ActiveTutorial?.TutorialId;

    public Flag Flag(string name, bool met = false) => new(this, name) { Met = met };

    public ManualAction Manual(string name) => new(this, name);

    public void Dispose()
    {
        try
        {
            Host.Dispose();
        }
        finally
        {
            try
            {
                Directory.Delete(m_folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}

/// <summary>A condition the test sets, tracing each time it is asked.</summary>
internal sealed class Flag(TutorialRig rig, string name) : ATutorialCondition
{
    public bool Met { get; set; }

    public int Asked { get; private set; }

    public override bool IsConditionMet()
    {
        Asked++;
        rig.Trace.Add("ask " + name);
        return Met;
    }
}

/// <summary>An action that finishes when the test says so; it traces its calls with the frame they came in.</summary>
internal sealed class ManualAction(TutorialRig rig, string name) : ATutorialAction
{
    public int Performed { get; private set; }

    public int TidiedUp { get; private set; }

    public List<bool> Loaded { get; } = [];

    /// <summary>The frame of the last perform.</summary>
    public int PerformFrame { get; private set; } = -1;

    /// <summary>Finish inside <see cref="Perform"/>, like an instant action.</summary>
    public bool FinishAtOnce { get; set; }

    public override void Perform()
    {
        Performed++;
        PerformFrame = rig.Host.Time.Frame;
        rig.Trace.Add("perform " + name);
        if (FinishAtOnce)
            Finished();
    }

    public override void TidyUp()
    {
        TidiedUp++;
        rig.Trace.Add("tidy " + name);
    }

    public override void OnLoaded(bool isComplete) => Loaded.Add(isComplete);
}

/// <summary>A save system in memory that records every call.</summary>
internal sealed class RecordingSaveSystem : ITutorialSaveSystem
{
    public Dictionary<string, int> Flags { get; } = new(StringComparer.Ordinal);

    public List<string> Calls { get; } = [];

    public void SaveTutorialState(string tutorialId, bool isComplete)
    {
        Flags[tutorialId] = isComplete ? 1 : 0;
        Calls.Add(tutorialId + "=" + (isComplete ? 1 : 0));
    }

    public void BeginBulkSave() => Calls.Add("begin");

    public void EndBulkSave() => Calls.Add("end");

    public bool IsTutorialCompleted(string tutorialId) => Flags.GetValueOrDefault(tutorialId) > 0;

    /// <summary>The stored flag, or null when never stored.</summary>
    public int? Stored(string id) => Flags.TryGetValue(id, out int v) ? v : null;
}
