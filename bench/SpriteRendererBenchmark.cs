using System.Numerics;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scenes;
using Raylib_cs;
using Color = Engine.Rendering.Color;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;
using Texture2D = Engine.Rendering.Texture2D;

namespace Bench;

/// <summary>
/// One frame of 5,000 sprites through the renderer (gather, cull, sort by layer and order, quads
/// through rlgl into the screen's render texture) against the same draws, in the same order, issued
/// straight to raylib with DrawTexturePro into a render texture of the same size. Both wait for the
/// GPU at the end (glFinish), so the GPU work is counted alike. Needs a display: run under xvfb-run.
/// Goal: the renderer within 1.3x of the direct draws.
/// </summary>
[MemoryDiagnoser]
public class SpriteRendererBenchmark
{
    private const int Count = 5_000;
    private const float PixelsPerUnit = 100f;

    private EngineHost m_host = null!;
    private RenderWorld m_world = null!;
    private RenderTexture2D m_direct;
    private RlTexture[] m_directTextures = null!;
    private DirectDraw[] m_directDraws = null!;
    private string m_dataPath = null!;

    private struct DirectDraw
    {
        public int Texture;
        public Rectangle Source;
        public Rectangle Dest;
        public Vector2 Origin;
        public float Rotation;
        public RlColor Tint;
    }

    [GlobalSetup]
    public void Setup()
    {
        m_dataPath = Path.Combine(Path.GetTempPath(), "engine-bench-" + Guid.NewGuid().ToString("N"));
        m_host = EngineHost.Create(new WindowBackend(new WindowOptions { Title = "sprite benchmark", Audio = false, TargetFrameRate = 1000 }),
            new HostOptions { DataPath = m_dataPath, RecordLog = false, EchoLog = false });
        m_world = RenderWorld.For(m_host);
        (Sprite[] sprites, Texture2D[] textures) = BuildScene();

        m_world.TraceDraws = true;
        m_host.Step(3); // wakes everything and uploads the textures
        IReadOnlyList<SpriteDraw> order = m_world.LastFrame!.AllDraws.ToArray();
        m_world.TraceDraws = false;
        BuildDirectDraws(order, sprites, textures);
        m_direct = Raylib.LoadRenderTexture(1080, 1920);
    }

    /// <summary>The benchmark's scene in the current host: a camera and 5,000 sprites of four textures
    /// on three layers, scattered, turned and scaled at random (fixed seed).</summary>
    internal static (Sprite[] Sprites, Texture2D[] Textures) BuildScene()
    {
        var cameraObject = new SceneObject("camera");
        cameraObject.Transform.Position = new Vector3(0f, 0f, -10f);
        Engine.Rendering.Camera camera = cameraObject.Add<Engine.Rendering.Camera>();
        camera.OrthographicSize = 9.6f;

        // four 32x32 textures, as the parts of a few duck kinds would be
        var textures = new Texture2D[4];
        var sprites = new Sprite[4];
        for (int t = 0; t < textures.Length; t++)
        {
            textures[t] = new Texture2D(32, 32) { Name = "part" + t, FilterMode = FilterMode.Point };
            for (int y = 0; y < 32; y++)
                for (int x = 0; x < 32; x++)
                    textures[t].SetPixel32(x, y, new Color32((byte)(x * 8), (byte)(y * 8), (byte)(t * 60), (byte)((x + y) % 3 == 0 ? 128 : 255)));
            textures[t].Apply();
            sprites[t] = Sprite.Create(textures[t], 32f, "part" + t);
        }

        var random = new Random(12345);
        string[] layers = { "Default", "DuckNormal", "DuckHeld" };
        var renderers = new SpriteRenderer[Count];
        for (int i = 0; i < Count; i++)
        {
            var o = new SceneObject("s" + i);
            o.Transform.Position = new Vector3(random.NextSingle() * 10.8f - 5.4f, random.NextSingle() * 19.2f - 9.6f, random.NextSingle() * 2f);
            o.Transform.LocalAngle = random.NextSingle() * 360f;
            float scale = 0.5f + random.NextSingle();
            o.Transform.LocalScale = new Vector3(scale, scale, 1f);
            SpriteRenderer r = o.Add<SpriteRenderer>();
            r.Sprite = sprites[random.Next(sprites.Length)];
            r.SortingLayerName = layers[random.Next(layers.Length)];
            r.SortingOrder = random.Next(-5, 6);
            r.Color = new Color(1f, 1f, 1f, 0.9f);
            renderers[i] = r;
        }
        return (sprites, textures);
    }

    private void BuildDirectDraws(IReadOnlyList<SpriteDraw> order, Sprite[] sprites, Texture2D[] textures)
    {
        // the same draws, straight to raylib, in the order the renderer drew them
        m_directTextures = new RlTexture[textures.Length];
        for (int t = 0; t < textures.Length; t++)
        {
            Color32[] pixels = textures[t].GetPixels32();
            Color32[] topFirst = new Color32[pixels.Length];
            for (int y = 0; y < 32; y++)
                Array.Copy(pixels, y * 32, topFirst, (31 - y) * 32, 32);
            unsafe
            {
                fixed (Color32* p = topFirst)
                {
                    var image = new Image { Data = p, Width = 32, Height = 32, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    m_directTextures[t] = Raylib.LoadTextureFromImage(image);
                }
            }
        }
        m_directDraws = new DirectDraw[order.Count];
        for (int i = 0; i < order.Count; i++)
        {
            var r = (SpriteRenderer)order[i].Source!;
            Engine.Scenes.Transform tr = r.Transform;
            float size = 32f / 32f * PixelsPerUnit * tr.LocalScale.X;
            m_directDraws[i] = new DirectDraw
            {
                Texture = Array.IndexOf(sprites, r.Sprite),
                Source = new Rectangle(0, 0, 32, 32),
                Dest = new Rectangle(540f + tr.Position.X * PixelsPerUnit, 960f - tr.Position.Y * PixelsPerUnit, size, size),
                Origin = new Vector2(size / 2f, size / 2f),
                Rotation = -tr.LocalAngle,
                Tint = new RlColor((byte)255, (byte)255, (byte)255, (byte)230),
            };
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (RlTexture t in m_directTextures)
            Raylib.UnloadTexture(t);
        Raylib.UnloadRenderTexture(m_direct);
        m_host.Dispose();
        if (Directory.Exists(m_dataPath))
            Directory.Delete(m_dataPath, true);
    }

    [Benchmark(Baseline = true)]
    public void RaylibDirect()
    {
        Raylib.BeginTextureMode(m_direct);
        Raylib.ClearBackground(new RlColor((byte)48, (byte)77, (byte)120, (byte)255));
        DirectDraw[] draws = m_directDraws;
        for (int i = 0; i < draws.Length; i++)
        {
            ref DirectDraw d = ref draws[i];
            Raylib.DrawTexturePro(m_directTextures[d.Texture], d.Source, d.Dest, d.Origin, d.Rotation, d.Tint);
        }
        Raylib.EndTextureMode();
        glFinish();
    }

    [Benchmark]
    public void Renderer()
    {
        m_world.RenderFrame();
        glFinish();
    }

    [DllImport("libGL.so.1")]
    private static extern void glFinish();
}

/// <summary>
/// The renderer's own work for the same 5,000 sprites without a GPU: gather, cull, sort and hand the
/// list to the headless recorder. This is the CPU cost the window pays on top of raylib's.
/// </summary>
[MemoryDiagnoser]
public class SpriteDrawListBenchmark
{
    private EngineHost m_host = null!;
    private RenderWorld m_world = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_host = EngineHost.CreateHeadless(new HostOptions { DataPath = Path.Combine(Path.GetTempPath(), "engine-bench-unused"), RecordLog = false });
        m_world = RenderWorld.For(m_host);
        SpriteRendererBenchmark.BuildScene();
        m_host.Step(3);
    }

    [GlobalCleanup]
    public void Cleanup() => m_host.Dispose();

    [Benchmark]
    public void CullSortRecord() => m_world.RenderFrame();
}
