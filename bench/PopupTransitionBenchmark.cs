using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Hosting;
using Engine.Scenes;
using Engine.UI;
using KIV;
using Color = Engine.Rendering.Color;

namespace Bench;

/// <summary>
/// A popup's frames, headless (canvas rebuilds and the recorded draw list; no GPU): a panel of 40
/// labels and buttons over its dark overlay. Opening through the shared transition (the canvas fades
/// and the panel grows for 0.22 s, then a frame or two open) against the same popup shown at once as
/// before; and a steady frame once it is open. Goal: the steady frame allocates 0 B.
/// </summary>
[MemoryDiagnoser]
public class PopupTransitionBenchmark
{
    private const int FramesPerOpen = 9;

    private EngineHost m_host = null!;
    private KIVPopup m_animated = null!;
    private KIVPopup m_plain = null!;

    [GlobalSetup]
    public void Setup()
    {
        string data = Path.Combine(Path.GetTempPath(), "popup-bench-" + Guid.NewGuid().ToString("N"));
        m_host = EngineHost.CreateHeadless(new HostOptions { DataPath = data, RecordLog = false, EchoLog = false });
        CanvasModule.Install(m_host);
        FontService.For(m_host).SystemFontLookup = null;
        m_animated = Build("Animated", transition: true);
        m_plain = Build("Plain", transition: false);
        m_host.Step(3);
        m_plain.SceneObject.SetActive(false);
        m_host.Step(3);
    }

    [GlobalCleanup]
    public void Cleanup() => m_host.Dispose();

    private KIVPopup Build(string name, bool transition)
    {
        RectTransform root = SceneKit.CanvasRoot(name, 200);
        Image panel = SceneKit.PopupFrame("Panel", root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900f, 1300f));
        Font? font = FontService.For(m_host).Get("NotoSans");
        for (int i = 0; i < 20; i++)
        {
            SceneKit.Label(panel.RectTransform!, font, "Label " + i, new Vector2(-200f, 560f - i * 56f), new Vector2(360f, 50f), 30, new Color(0.12f, 0.16f, 0.3f)).text = "Line " + i;
            SceneKit.LabelButton(panel.RectTransform!, font, "Button " + i, SceneKit.PanelSprite(), new Vector2(0.5f, 0.5f), new Vector2(220f, 560f - i * 56f), new Vector2(300f, 50f),
                new Color(0.75f, 0.85f, 1f), 26, new Color(0.1f, 0.1f, 0.2f), out _, "Go " + i);
        }
        KIVPopup popup = root.SceneObject.Add<KIVPopup>();
        popup.PlaysTransition = transition;
        popup.OnViewEnter(null);
        return popup;
    }

    /// <summary>The popup shown at once, as before: enter, then the frames of one open.</summary>
    [Benchmark(Baseline = true)]
    public void OpenAtOnce() => OpenAndClose(m_plain);

    /// <summary>The popup opening through its transition: the same enter and frames.</summary>
    [Benchmark]
    public void OpenThroughTransition() => OpenAndClose(m_animated);

    private void OpenAndClose(KIVPopup popup)
    {
        popup.SceneObject.SetActive(true);
        popup.OnViewEnter(null);
        m_host.Step(FramesPerOpen);
        popup.OnViewExit();
        popup.SceneObject.SetActive(false);
    }

    /// <summary>A frame of the open popup once its transition has ended.</summary>
    [Benchmark]
    public void SteadyFrameOnceOpen()
    {
        if (!m_animated.SceneObject.ActiveSelf)
        {
            m_animated.SceneObject.SetActive(true);
            m_animated.OnViewEnter(null);
            m_host.Step(FramesPerOpen);
        }
        m_host.Step();
    }
}
