using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Color = Engine.Rendering.Color;
using Texture2D = Engine.Rendering.Texture2D;

namespace Bench;

/// <summary>
/// The canvas's frame, headless (rebuilds and the recorded draw list; no GPU): 1,000 images on one
/// texture whose colour changed, rebuilt and drawn, against building the same 1,000 quads (corners
/// through each image's transform, colour, texture coordinates, two triangles) into arrays by hand.
/// Goal: within 2x. And a steady frame of 500 unchanged graphics: nothing rebuilt, 0 B allocated.
/// The canvas batches the 1,000 images into one draw of a shared mesh; the recorder still lists one
/// draw per image.
/// </summary>
[MemoryDiagnoser]
public class CanvasBenchmark
{
    private const int Changed = 1_000;
    private const int Steady = 500;

    private EngineHost m_host = null!;
    private CanvasSystem m_system = null!;
    private RenderWorld m_world = null!;
    private Image[] m_images = null!;
    private UIVertex[] m_vertices = null!;
    private int[] m_indices = null!;
    private Sprite m_sprite = null!;
    private bool m_flip;

    private EngineHost m_steadyHost = null!;
    private CanvasSystem m_steadySystem = null!;
    private RenderWorld m_steadyWorld = null!;

    [GlobalSetup]
    public void Setup()
    {
        string data = Path.Combine(Path.GetTempPath(), "engine-bench-" + Guid.NewGuid().ToString("N"));
        m_host = EngineHost.CreateHeadless(new HostOptions { DataPath = data, RecordLog = false, EchoLog = false });
        m_system = CanvasModule.Install(m_host);
        m_world = RenderWorld.For(m_host);
        var texture = new Texture2D(64, 64) { Name = "atlas" };
        texture.Fill(new Color32(255, 255, 255, 255));
        texture.Apply();
        m_sprite = Sprite.Create(texture, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f));
        m_images = BuildImages(Changed, m_sprite);
        m_host.Step(2);
        m_vertices = new UIVertex[Changed * 4];
        m_indices = new int[Changed * 6];

        m_steadyHost = EngineHost.CreateHeadless(new HostOptions { DataPath = data, RecordLog = false, EchoLog = false });
        m_steadySystem = CanvasModule.Install(m_steadyHost);
        m_steadyWorld = RenderWorld.For(m_steadyHost);
        BuildImages(Steady, m_sprite);
        m_steadyHost.Step(3);
        if (CanvasSystem.For(m_steadyHost).LastRebuildCount != 0)
            throw new InvalidOperationException("The steady scene still rebuilds.");
    }

    private static Image[] BuildImages(int count, Sprite sprite)
    {
        RectTransform root = RectTransform.Create("Canvas");
        root.SceneObject.Add<Canvas>();
        var images = new Image[count];
        for (int i = 0; i < count; i++)
        {
            RectTransform rt = RectTransform.Create("Image" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), root);
            rt.SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(30, 30), new Vector2(i % 30 * 34, i / 30 * 34));
            Image image = rt.SceneObject.Add<Image>();
            image.Sprite = sprite;
            images[i] = image;
        }
        return images;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_host.Dispose();
        m_steadyHost.Dispose();
    }

    /// <summary>The same quads built by hand: each image's corners through its transform, colour and UVs.</summary>
    [Benchmark(Baseline = true)]
    public int HandBuiltQuads()
    {
        m_flip = !m_flip;
        Color32 c = m_flip ? new Color32(255, 0, 0, 255) : new Color32(0, 255, 0, 255);
        Vector4 uv = SpriteUtility.GetOuterUV(m_sprite);
        for (int i = 0; i < m_images.Length; i++)
        {
            RectTransform rt = (RectTransform)m_images[i].Transform;
            Rect r = rt.Rect;
            Matrix4x4 m = rt.WorldMatrix;
            int v = i * 4;
            Put(ref m_vertices[v], Vector3.Transform(new Vector3(r.XMin, r.YMin, 0f), m), c, new Vector4(uv.X, uv.Y, 0f, 0f));
            Put(ref m_vertices[v + 1], Vector3.Transform(new Vector3(r.XMin, r.YMax, 0f), m), c, new Vector4(uv.X, uv.W, 0f, 0f));
            Put(ref m_vertices[v + 2], Vector3.Transform(new Vector3(r.XMax, r.YMax, 0f), m), c, new Vector4(uv.Z, uv.W, 0f, 0f));
            Put(ref m_vertices[v + 3], Vector3.Transform(new Vector3(r.XMax, r.YMin, 0f), m), c, new Vector4(uv.Z, uv.Y, 0f, 0f));
            int k = i * 6;
            m_indices[k] = v;
            m_indices[k + 1] = v + 1;
            m_indices[k + 2] = v + 2;
            m_indices[k + 3] = v + 2;
            m_indices[k + 4] = v + 3;
            m_indices[k + 5] = v;
        }
        return m_indices[^1];
    }

    private static void Put(ref UIVertex v, Vector3 p, Color32 c, Vector4 uv)
    {
        v.Position = p;
        v.Color = c;
        v.UV0 = uv;
        v.Normal = UIVertex.DefaultNormal;
        v.Tangent = UIVertex.DefaultTangent;
    }

    /// <summary>A canvas frame of 1,000 images whose colour changed: rebuilt, then drawn (recorded).</summary>
    [Benchmark]
    public int ChangedImagesFrame()
    {
        m_flip = !m_flip;
        Color c = m_flip ? Color.Red : Color.Green;
        for (int i = 0; i < m_images.Length; i++)
            m_images[i].Color = c;
        m_system.RunUpdates();
        m_world.RenderFrame();
        return m_system.LastRebuildCount;
    }

    /// <summary>The changed frame's rebuild alone (no drawing), to see where the time goes.</summary>
    [Benchmark]
    public int ChangedImagesRebuildOnly()
    {
        m_flip = !m_flip;
        Color c = m_flip ? Color.Red : Color.Green;
        for (int i = 0; i < m_images.Length; i++)
            m_images[i].Color = c;
        m_system.RunUpdates();
        return m_system.LastRebuildCount;
    }

    /// <summary>A canvas frame of 500 unchanged images: nothing rebuilt, everything drawn.</summary>
    [Benchmark]
    public int SteadyFrame500()
    {
        m_steadySystem.RunUpdates();
        m_steadyWorld.RenderFrame();
        return m_steadySystem.LastRebuildCount;
    }
}
