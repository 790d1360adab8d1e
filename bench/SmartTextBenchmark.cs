using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;
using Tarnwick.UI;
using Tarnwick.UI.SmartText;
using Font = Engine.UI.Font;

namespace Bench;

/// <summary>
/// The text component over the shipped Noto Sans, headless: rebuilding a 60-character text with
/// markup and one inline image (the canvas pass lays it out, fills the glyph mesh and the image
/// sub-mesh) against the layout engine populating the same text alone. The two texts alternate, so
/// every call lays out again on both sides. Goal: within 1.3x, 0 B per rebuild once warm. And a
/// canvas frame of 200 unchanged texts: nothing rebuilt, 0 B.
/// </summary>
[MemoryDiagnoser]
public class SmartTextBenchmark
{
    private const string First = "Next <b>egg</b> in <img=Timer/> <c=#C03030>04:59</c>, <i>hatch</i> it soon!";
    private const string Second = "Next <b>egg</b> in <img=Timer/> <c=#C03030>04:58</c>, <i>hatch</i> it soon!";
    private const int Steady = 200;

    private EngineHost m_host = null!;
    private CanvasSystem m_system = null!;
    private SmartText m_text = null!;
    private SmartTextLayoutEngine m_engine = null!;
    private SmartTextLayoutSettings m_settingsA = null!;
    private SmartTextLayoutSettings m_settingsB = null!;
    private InlineImageSet m_images = null!;
    private bool m_flip;

    private EngineHost m_steadyHost = null!;
    private CanvasSystem m_steadySystem = null!;

    [GlobalSetup]
    public void Setup()
    {
        MasterColourList.SetInstanceForTests(null);
        CustomStylesList.SetInstanceForTests(null);
        GlobalFontList.SetInstanceForTests(null);
        string data = Path.Combine(Path.GetTempPath(), "text-bench-" + Guid.NewGuid().ToString("N"));
        m_host = EngineHost.CreateHeadless(new HostOptions { DataPath = data, RecordLog = false, EchoLog = false });
        m_system = CanvasSystem.For(m_host);
        FontService.For(m_host).SystemFontLookup = null;
        Font font = FontService.For(m_host).Get("NotoSans")!;
        var texture = new Texture2D(32, 32) { Name = "Timer" };
        texture.Fill(new Color32(255, 255, 255, 255));
        texture.Apply();
        m_images = new InlineImageSet(new AInlineImageSet.InlineImageInfo
        {
            Key = "Timer",
            Image = Sprite.Create(texture, new Rect(0, 0, 32, 32), Vector2.Zero),
            MatchingGlyphHeight = 32,
        });
        if (First.Length < 60)
            throw new InvalidOperationException("The benchmark's text is shorter than 60 characters.");

        RectTransform canvas = RectTransform.Create("Canvas");
        canvas.SceneObject.Add<Canvas>();
        m_text = Add(canvas, font, First, 0);
        m_text.imageSet = m_images;
        m_host.Step(2);

        // the layout engine alone, over the same font, settings and image set
        m_engine = new SmartTextLayoutEngine();
        m_settingsA = m_text.GetGenerationSettings(new Vector2(600f, 200f));
        m_settingsB = m_text.GetGenerationSettings(new Vector2(600f, 200f));
        m_engine.Populate(First, m_settingsA, m_images);
        m_engine.Populate(Second, m_settingsB, m_images);

        m_steadyHost = EngineHost.CreateHeadless(new HostOptions { DataPath = data, RecordLog = false, EchoLog = false });
        m_steadySystem = CanvasSystem.For(m_steadyHost);
        FontService.For(m_steadyHost).SystemFontLookup = null;
        Font steadyFont = FontService.For(m_steadyHost).Get("NotoSans")!;
        RectTransform steadyCanvas = RectTransform.Create("Canvas");
        steadyCanvas.SceneObject.Add<Canvas>();
        for (int i = 0; i < Steady; i++)
            Add(steadyCanvas, steadyFont, "Text number " + i.ToString(System.Globalization.CultureInfo.InvariantCulture), i).imageSet = m_images;
        m_steadyHost.Step(3);
        if (m_steadySystem.LastRebuildCount != 0)
            throw new InvalidOperationException("The steady texts still rebuild.");
    }

    private static SmartText Add(RectTransform canvas, Font font, string content, int i)
    {
        RectTransform rt = RectTransform.Create("Text", canvas);
        rt.SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(600f, 200f), new Vector2(i % 2 * 500f, i / 2 * 20f));
        SmartText text = rt.SceneObject.Add<SmartText>();
        text.font = font;
        text.fontSize = 24;
        text.text = content;
        return text;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_host.Dispose();
        m_steadyHost.Dispose();
        MasterColourList.SetInstanceForTests(null, lookUpAgain: true);
        CustomStylesList.SetInstanceForTests(null, lookUpAgain: true);
        GlobalFontList.SetInstanceForTests(null, lookUpAgain: true);
    }

    /// <summary>The layout engine populating the text (the other of the two each time).</summary>
    [Benchmark(Baseline = true)]
    public int PopulateAlone()
    {
        m_flip = !m_flip;
        m_engine.Populate(m_flip ? First : Second, m_flip ? m_settingsA : m_settingsB, m_images);
        return m_engine.Verts.Length;
    }

    /// <summary>The component's rebuild in the canvas pass: layout, glyph mesh, image sub-mesh.</summary>
    [Benchmark]
    public int ComponentRebuild()
    {
        m_flip = !m_flip;
        m_text.text = m_flip ? First : Second;
        m_system.RunUpdates();
        return m_system.LastRebuildCount;
    }

    /// <summary>A canvas pass over 200 texts that did not change.</summary>
    [Benchmark]
    public int UnchangedTextsFrame()
    {
        m_steadySystem.RunUpdates();
        return m_steadySystem.LastRebuildCount;
    }
}
