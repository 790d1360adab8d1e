using BenchmarkDotNet.Attributes;
using Engine.Hosting;
using Engine.Scenes;
using Tarnwick.Tutorial;

namespace Bench;

/// <summary>
/// The tutorial manager's per-frame step over 40 idle tutorials whose skip and start lists hold two
/// or three cheap conditions (none of which lets a tutorial skip or start), against a plain loop
/// asking the same conditions in the same order. The step should stay within 1.5x of the plain loop
/// and allocate 0 B.
/// </summary>
[MemoryDiagnoser]
public class TutorialStepBenchmark
{
    private const int Tutorials = 40;

    private EngineHost m_host = null!;
    private string m_dataPath = null!;
    private TutorialManager m_manager = null!;
    private ATutorialCondition[][] m_skips = null!;
    private ATutorialCondition[][] m_starts = null!;

    /// <summary>A read of game state: a field.</summary>
    private sealed class Cheap(bool met) : ATutorialCondition
    {
        private readonly bool m_met = met;

        public override bool IsConditionMet() => m_met;
    }

    [GlobalSetup]
    public void Setup()
    {
        m_dataPath = Directory.CreateTempSubdirectory("bench-tutorial-").FullName;
        m_host = EngineHost.CreateHeadless(new HostOptions { DataPath = m_dataPath, RecordLog = false });
        m_manager = new SceneObject("TutorialManager").Add<TutorialManager>();
        var data = new List<TutorialData>(Tutorials);
        m_skips = new ATutorialCondition[Tutorials][];
        m_starts = new ATutorialCondition[Tutorials][];
        for (int i = 0; i < Tutorials; i++)
        {
            // two or three conditions, the last one not met: every list is asked to its end
            int count = 2 + i % 2;
            m_skips[i] = [.. Enumerable.Range(0, count).Select(k => new Cheap(k < count - 1))];
            m_starts[i] = [.. Enumerable.Range(0, count).Select(k => new Cheap(k < count - 1))];
            data.Add(new TutorialData("Tutorial" + i, m_skips[i], m_starts[i]));
        }
        m_manager.Initialise(new TutorialDataFile(data), null);
        m_manager.Activate();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_host.Dispose();
        Directory.Delete(m_dataPath, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public int PlainLoop()
    {
        int started = 0;
        for (int i = 0; i < Tutorials; i++)
        {
            if (AllMet(m_skips[i]))
                started--;
            else if (AllMet(m_starts[i]))
                started++;
        }
        return started;
    }

    private static bool AllMet(ATutorialCondition[] conditions)
    {
        for (int i = 0; i < conditions.Length; i++)
        {
            if (!conditions[i].IsConditionMet())
                return false;
        }
        return true;
    }

    [Benchmark]
    public TutorialLogic? ManagerStep()
    {
        m_manager.Step();
        return m_manager.ActiveTutorial;
    }
}
