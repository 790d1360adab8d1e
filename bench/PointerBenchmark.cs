using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;

namespace Bench;

/// <summary>
/// The interface's pointer processing over 500 raycast-target images (headless): the raycast of one
/// pointer, and the input module's whole step with the pointer resting over a target, against a
/// plain loop testing the same 500 rectangles (already in screen pixels) for the topmost hit.
/// Goal: within 2x, and 0 B per steady frame. The layout case: a frame of a laid-out column with
/// nothing changed, which must queue no layout work.
/// </summary>
[MemoryDiagnoser]
public class PointerBenchmark
{
    private const int Targets = 500;

    private EngineHost m_host = null!;
    private EventSystem m_events = null!;
    private StandaloneInputModule m_module = null!;
    private PointerEventData m_data = null!;
    private readonly List<RaycastResult> m_results = new();
    private Rect[] m_rects = null!;
    private Vector2 m_point;

    [GlobalSetup]
    public void Setup()
    {
        string data = Path.Combine(Path.GetTempPath(), "engine-bench-" + Guid.NewGuid().ToString("N"));
        m_host = EngineHost.CreateHeadless(new HostOptions { DataPath = data, RecordLog = false, EchoLog = false });
        RectTransform root = RectTransform.Create("Canvas");
        root.SceneObject.Add<Canvas>();
        root.SceneObject.Add<GraphicRaycaster>();
        m_rects = new Rect[Targets];
        for (int i = 0; i < Targets; i++)
        {
            RectTransform rt = RectTransform.Create("Target" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), root);
            var r = new Rect(i % 25 * 40, i / 25 * 40, 36, 36);
            rt.SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, r.Size, r.Min);
            rt.SceneObject.Add<Image>();
            m_rects[i] = r;
        }
        var es = new SceneObject("EventSystem");
        m_events = es.Add<EventSystem>();
        m_module = es.Add<StandaloneInputModule>();
        m_point = new Vector2(10 * 40 + 18, 7 * 40 + 18);
        Engine.Input.Input.For(m_host).Inject.MoveMouse(m_point);
        m_host.Step(3);
        m_data = new PointerEventData(m_events) { Position = m_point };
        if (!m_events.IsPointerOverGameObject())
            throw new InvalidOperationException("The pointer is over no target.");
    }

    [GlobalCleanup]
    public void Cleanup() => m_host.Dispose();

    [Benchmark(Baseline = true)]
    public int PlainRectangleLoop()
    {
        int top = -1;
        Rect[] rects = m_rects;
        for (int i = 0; i < rects.Length; i++)
        {
            if (rects[i].Contains(m_point))
                top = i;
        }
        return top;
    }

    [Benchmark]
    public int GraphicRaycast()
    {
        m_events.RaycastAll(m_data, m_results);
        return m_results.Count;
    }

    [Benchmark]
    public void SteadyPointerFrame() => m_module.Process();
}
