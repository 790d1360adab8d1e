using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Tarnwick.UI;
using Texture2D = Engine.Rendering.Texture2D;

namespace Bench;

/// <summary>
/// A chain of four nested soft masks whose innermost serves 20 graphics with 20 different base
/// materials (so 20 replacement materials): the partial update a moved mask makes (rectangles,
/// matrices and the sliced segments) against the full update of the same chain (also textures,
/// keywords, modes and texture rectangles). 0 B per update either way.
/// </summary>
[MemoryDiagnoser]
public class SoftMaskBenchmark
{
    private EngineHost m_host = null!;
    private SoftMask m_inner = null!;

    [GlobalSetup]
    public void Setup()
    {
        string data = Path.Combine(Path.GetTempPath(), "softmask-bench-" + Guid.NewGuid().ToString("N"));
        m_host = EngineHost.CreateHeadless(new HostOptions { DataPath = data, RecordLog = false, EchoLog = false });
        RectTransform canvas = RectTransform.Create("Canvas");
        canvas.SceneObject.Add<Canvas>();
        var texture = new Texture2D(32, 32) { Name = "mask" };
        texture.Fill(new Color32(255, 255, 255, 255));
        texture.Apply();
        Sprite sliced = Sprite.Create(texture, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f), 100f, new Vector4(8, 8, 8, 8));
        Transform at = canvas;
        for (int i = 0; i < 4; i++)
        {
            RectTransform rt = RectTransform.Create("Mask " + i, at);
            rt.SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(800 - 50 * i, 800 - 50 * i), new Vector2(20, 20));
            SoftMask mask = rt.SceneObject.Add<SoftMask>();
            if (i == 3)
                mask.SpriteBorderMode = SoftMask.BorderMode.Sliced;
            mask.Sprite = sliced;
            m_inner = mask;
            at = rt;
        }
        for (int i = 0; i < 20; i++)
        {
            RectTransform rt = RectTransform.Create("Graphic " + i, at);
            rt.SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(40, 40), new Vector2(i * 20, 0));
            Image image = rt.SceneObject.Add<Image>();
            image.Material = new Material(ShaderLibrary.UIDefault) { Name = "Base " + i };
            rt.SceneObject.Add<SoftMaskable>();
        }
        m_host.Step(3);
        if (m_inner.ReplacementMaterials.Count != 20)
            throw new InvalidOperationException("Expected 20 replacement materials, found " + m_inner.ReplacementMaterials.Count + ".");
        // warm both paths
        m_inner.DoMaterialUpdate(isFullUpdate: true);
        m_inner.DoMaterialUpdate(isFullUpdate: false);
    }

    [GlobalCleanup]
    public void Cleanup() => m_host.Dispose();

    [Benchmark(Baseline = true)]
    public void FullUpdate() => m_inner.DoMaterialUpdate(isFullUpdate: true);

    [Benchmark]
    public void PartialUpdate() => m_inner.DoMaterialUpdate(isFullUpdate: false);
}
