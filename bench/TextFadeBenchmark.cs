/*
 * Compares moving a fade through the component with writing its shader vector directly. Setup puts
 * 100 small texts with a fade component under one canvas and makes 100 separate materials for the
 * manual side. Each benchmark call stands for one frame: it advances the shared offset m_t, then
 * updates all 100 items.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Tarnwick.UI;

namespace Bench;

/// <summary>
/// Animating the fade offset of 100 texts (each frame: set the offset, refresh, which writes
/// "_fadeRange" into the text's live effect material) against setting the same vector on 100
/// materials by hand. Goal within 1.5x; neither rebuilds a mesh; 0 B per frame.
/// </summary>
[MemoryDiagnoser]
public class TextFadeBenchmark
{
    private const int Count = 100;
    private static readonly int FadeRange = Shader.PropertyToID("_fadeRange");

    private EngineHost m_host = null!;
    private SmartTextFadeFX[] m_fades = null!;
    private Material[] m_materials = null!;
    private float m_t;
    /// <summary>
    /// Ten repeats BenchText.CharacterCount; the manual side needs the same count and edge lengths
    /// as the fades to arrive at the same vector.
    /// </summary>
    private readonly float[] m_counts = Enumerable.Repeat(10f, Count).ToArray();
    private readonly float[] m_lengths = Enumerable.Repeat(4f, Count).ToArray();

    /// <summary>Ten characters, one quad each.</summary>
    private sealed class BenchText : MaskableGraphic, IFadeableText
    {
        public Graphic Graphic => this;

        public int CharacterCount => 10;

        protected override void OnPopulateMesh(VertexHelper vh)
        {
            vh.Clear();
            for (int i = 0; i < 10; i++)
            {
                // The vertex count before this character is the base of its indices: three
                // vertices are added per character, so character 2 uses 6, 7 and 8.
                int s = vh.CurrentVertCount;
                vh.AddVert(new Vector3(i * 10, 0, 0), new Color32(255, 255, 255, 255), Vector4.Zero, new Vector4(i, 0, 0, 0), UIVertex.DefaultNormal, UIVertex.DefaultTangent);
                vh.AddVert(new Vector3(i * 10, 10, 0), new Color32(255, 255, 255, 255), Vector4.Zero, new Vector4(i, 0, 0, 0), UIVertex.DefaultNormal, UIVertex.DefaultTangent);
                vh.AddVert(new Vector3(i * 10 + 8, 10, 0), new Color32(255, 255, 255, 255), Vector4.Zero, new Vector4(i, 0, 0, 0), UIVertex.DefaultNormal, UIVertex.DefaultTangent);
                vh.AddTriangle(s, s + 1, s + 2);
            }
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        m_host = EngineHost.CreateHeadless(new HostOptions { DataPath = Path.Combine(Path.GetTempPath(), "fade-bench"), RecordLog = false, EchoLog = false });
        RectTransform canvas = RectTransform.Create("Canvas");
        canvas.SceneObject.Add<Canvas>();
        m_fades = new SmartTextFadeFX[Count];
        m_materials = new Material[Count];
        for (int i = 0; i < Count; i++)
        {
            RectTransform rt = RectTransform.Create("Text " + i, canvas);
            // The object stays inactive until the fade has its Text, so the components first
            // become active fully wired.
            rt.SceneObject.SetActive(false);
            BenchText text = rt.SceneObject.Add<BenchText>();
            SmartTextFadeFX fade = rt.SceneObject.Add<SmartTextFadeFX>();
            fade.Text = text;
            rt.SceneObject.SetActive(true);
            m_fades[i] = fade;
            m_materials[i] = new Material(Shader.Find("Tarnwick/UI/TextFade")!);
        }
        // The live materials are checked only after the host has stepped; without one, Refresh
        // would have no material to write to and the timing would mean nothing.
        m_host.Step(2);
        if (m_fades[0].LiveMaterials.Count != 1)
            throw new InvalidOperationException("The texts have no live effect material.");
    }

    [GlobalCleanup]
    public void Cleanup() => m_host.Dispose();

    [Benchmark]
    public void AnimateFadeOffsets()
    {
        // The offset grows by 0.01 a call and restarts at 0 once past 0.9, so successive calls
        // never write the same value.
        m_t = m_t > 0.9f ? 0f : m_t + 0.01f;
        for (int i = 0; i < m_fades.Length; i++)
        {
            m_fades[i].FadeOffset = m_t;
            m_fades[i].Refresh();
        }
    }

    [Benchmark(Baseline = true)]
    public void SetVectorsByHand()
    {
        m_t = m_t > 0.9f ? 0f : m_t + 0.01f;
        // the same vector the fade computes, from each text's count and edge lengths
        for (int i = 0; i < m_materials.Length; i++)
        {
            float n = m_counts[i], a = m_lengths[i], b = m_lengths[i];
            // With n = 10 and a = b = 4, d is 1.8 and e is 2.8 times the offset. At offset 0.5, e
            // is 1.4 and the vector is (-0.4, 2.5, 1, 2.5).
            float d = (a + b) / n + 1f, e = m_t * (d + 1f);
            m_materials[i].SetVector(FadeRange, new Vector4(e - d, n / b, e - a / n, n / a));
        }
    }
}
