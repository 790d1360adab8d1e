using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Animation;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tweening;
using Game;
using KIV;

namespace Bench;

/// <summary>
/// One frame of a full arena: two hands of five battle ducks walking between their slots and a
/// point beside them, their stat panels following, and a stat-label cascade revealing or hiding one
/// panel, against the same scene with every duck idle and no cascade. The busy frame should stay
/// within 2x of the idle one; after the first frame no duck is made or destroyed and a cascade
/// borrows its list from the pool.
/// </summary>
[MemoryDiagnoser]
public class ArenaBenchmark
{
    private const int HandSize = 5;
    private EngineHost m_host = null!;
    private string m_dataPath = null!;
    private readonly List<PlayerHand> m_hands = [];
    private int m_frame;

    [Params(true, false)]
    public bool Busy { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        m_dataPath = Path.Combine(Path.GetTempPath(), "arena-bench-" + Guid.NewGuid().ToString("N"));
        m_host = EngineHost.CreateHeadless(new HostOptions { DataPath = m_dataPath, RecordLog = false });
        AnimationModule.Install(m_host);
        TweenModule.Install(m_host);
        var settings = new DuckSettings();
        settings.Load(new Dictionary<string, object?> { ["walk_time_min"] = 1f, ["walk_time_max"] = 2f, ["idle_time_min"] = 1f, ["idle_time_max"] = 2f });
        GeneticsRun.For(m_host).DuckSettings = settings;
        GeneticsRun.For(m_host).Random = new Engine.Assets.SeededRandomSource(7);
        new SceneObject("Registry").Add<GameContext>();
        var cameraObject = new SceneObject("Camera");
        Camera camera = cameraObject.Add<Camera>();
        camera.OrthographicSize = 7.5f;
        for (int h = 0; h < 2; h++)
        {
            var o = new SceneObject("Hand" + h.ToString(System.Globalization.CultureInfo.InvariantCulture));
            o.Transform.Position = new Vector3(0f, h == 0 ? -5f : 5f, 0f);
            PlayerHand hand = o.Add<PlayerHand>();
            hand.m_horizontalSpacing = 1.4f;
            hand.m_camera = camera;
            hand.InitialiseHand(HandSize, h == 0, null!);
            var cards = new List<PVPDuckInfo>();
            for (int i = 0; i < HandSize; i++)
            {
                var card = new PVPDuckInfo();
                card.BaseStats.SetLoaded([new(PVPStatType.A, 10 + i), new(PVPStatType.B, 12 + i), new(PVPStatType.C, 14 + i)]);
                card.ResetStatBoosts();
                cards.Add(card);
            }
            hand.ShowHand(cards);
            m_hands.Add(hand);
        }
        m_host.Step(3);
    }

    [Benchmark]
    public void Frame()
    {
        m_frame++;
        if (Busy)
        {
            foreach (PlayerHand hand in m_hands)
            {
                for (int i = 0; i < hand.ActiveDucks.Count; i++)
                {
                    BattleDuck duck = hand.ActiveDucks[i];
                    if (duck.CurrentState != DuckBase.DuckState.Idle)
                        continue;
                    Vector3 slot = hand.GetDuckPosition(i);
                    duck.SetWalkTarget(duck.Target == slot ? slot + new Vector3(0.6f, 0.4f, 0f) : slot);
                }
            }
            // a cascade every ten frames, alternating reveal and hide, on one panel of a hand
            if (m_frame % 10 == 0)
                m_hands[m_frame / 10 % 2].ActiveDucks[m_frame / 20 % HandSize].AnimateStats(m_frame / 10 % 4 < 2);
        }
        m_host.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_host.Dispose();
        try
        {
            Directory.Delete(m_dataPath, true);
        }
        catch (IOException)
        {
        }
    }
}
