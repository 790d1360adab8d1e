using BenchmarkDotNet.Attributes;
using Engine.Hosting;
using Engine.Scenes;
using Game;
using KIV;
using Tarnwick.Core.KVS;
using Tarnwick.Core.KVS.IO;

namespace Bench;

/// <summary>
/// A first-time gate asked as features ask it every frame: a met gate whose funnel step the player
/// has already sent (the row search, the condition, the funnel key and the record look-up), against
/// an unmet gate (the row search and the condition only). Both should allocate 0 B per question.
/// </summary>
[MemoryDiagnoser]
public class FTUEGateBenchmark
{
    private EngineHost m_host = null!;
    private string m_dataPath = null!;
    private FTUEManager m_gates = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_dataPath = Directory.CreateTempSubdirectory("bench-ftue-").FullName;
        m_host = EngineHost.CreateHeadless(new HostOptions { DataPath = m_dataPath, RecordLog = false });
        GameContext context = new SceneObject("Registry").Add<GameContext>();
        new SceneObject("UnlockConditionManager").Add<UnlockConditionManager>();
        m_gates = new SceneObject("FTUEManager").Add<FTUEManager>();
        new SceneObject("Hole").Add<HoleEventManager>();
        new SceneObject("Balancing").Add<BalancingManager>();
        m_host.Step();
        context.BalancingManager!.Get<FTUEUnlockBalancingData>()!.ImportFromCSV(
            ["FTUE,default,1.0.0", "ftue_id,unlock_condition,requirement", "string,string,int",
             "daily_login_unlock,DucksSacrificed,50", "PVP_unlock,PVPsPlayed,3", "hole_unlock,None,0"], "default", "1.0.0", false);
        var funnel = new AnalyticsFunnelDatabase { Store = new KeyValueSave(new KeyValueSaveMemoryStream("bench")) };
        funnel.AddStep(AnalyticsFunnelDatabase.FunnelEventCategory.Tutorial, "daily_login_unlock");
        funnel.AddStep(AnalyticsFunnelDatabase.FunnelEventCategory.Tutorial, "hole_unlock");
        context.AnalyticsManagerInstance = new AnalyticsManager(m_host) { FunnelDatabase = funnel };
        // the first open answer sends and records the step; every later one finds it recorded
        if (!m_gates.IsFTUEConditionCompleted(FTUE_Step.hole_unlock) || m_gates.IsFTUEConditionCompleted(FTUE_Step.PVP_unlock))
            throw new InvalidOperationException("The fixture gates do not answer as set up.");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_host.Dispose();
        Directory.Delete(m_dataPath, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public bool UnmetGate() => m_gates.IsFTUEConditionCompleted(FTUE_Step.PVP_unlock);

    [Benchmark]
    public bool MetGateAlreadyRecorded() => m_gates.IsFTUEConditionCompleted(FTUE_Step.hole_unlock);
}
