using System.Numerics;
using Engine.Hosting;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Engine.Rendering;

/// <summary>
/// Immediate drawing over the finished frame, for the few things the host itself puts on top of
/// the game (the system's modal dialogs): filled rectangles and text in the built-in font, in
/// screen pixels with the origin at the top left. On the window it draws into the screen before
/// screenshots are taken; headless it records what it would draw.
/// </summary>
public interface IOverlayCanvas
{
    int Width { get; }

    int Height { get; }

    void FillRect(float x, float y, float width, float height, Color32 colour);

    void DrawText(string text, float x, float y, int size, Color32 colour);

    /// <summary>The width of the text at that size.</summary>
    float MeasureText(string text, int size);
}

/// <summary>The painters drawn over a host's frames, in the order added.</summary>
public sealed class ScreenOverlay
{
    private readonly EngineHost m_host;
    private readonly List<Action<IOverlayCanvas>> m_painters = new();
    private readonly RecordingOverlayCanvas m_recorder = new();

    private ScreenOverlay(EngineHost host) => m_host = host;

    /// <summary>What the last headless frame drew over the game.</summary>
    public RecordingOverlayCanvas LastRecorded => m_recorder;

    /// <summary>The host's overlay (see <see cref="EngineModules"/>).</summary>
    /// <exception cref="InvalidOperationException">The engine's modules were not installed on the host.</exception>
    public static ScreenOverlay For(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.GetService<ScreenOverlay>() ?? throw EngineModules.NotInstalled(nameof(ScreenOverlay));
    }

    internal static void Install(EngineHost host)
    {
        var overlay = new ScreenOverlay(host);
        host.SetService(overlay);
        // after the renderer, before the end-of-frame step that takes screenshots
        host.AddSystem(FramePhase.AfterRender, new DrawStep(overlay), FrameOrder.Overlay);
    }

    public void Add(Action<IOverlayCanvas> painter)
    {
        ArgumentNullException.ThrowIfNull(painter);
        m_painters.Add(painter);
    }

    public bool Remove(Action<IOverlayCanvas> painter) => m_painters.Remove(painter);

    private void Draw()
    {
        RenderWorld world = RenderWorld.For(m_host);
        int width = world.Screen.Width, height = world.Screen.Height;
        m_recorder.Begin(width, height);
        if (m_painters.Count == 0)
            return;
        if (world.Backend is RaylibRenderBackend gpu)
        {
            gpu.BeginPass(new RenderPass(null, null, width, height, new Rect(0, 0, width, height), null));
            try
            {
                var canvas = new RaylibOverlayCanvas(width, height);
                foreach (Action<IOverlayCanvas> painter in m_painters.ToArray())
                    Paint(painter, canvas);
            }
            finally
            {
                gpu.EndPass();
            }
            return;
        }
        foreach (Action<IOverlayCanvas> painter in m_painters.ToArray())
            Paint(painter, m_recorder);
    }

    private void Paint(Action<IOverlayCanvas> painter, IOverlayCanvas canvas)
    {
        try
        {
            painter(canvas);
        }
        catch (Exception e)
        {
            m_host.Log.Exception(e);
        }
    }

    private sealed class DrawStep : IFrameSystem
    {
        private readonly ScreenOverlay m_overlay;

        public DrawStep(ScreenOverlay overlay) => m_overlay = overlay;

        public void Run(EngineHost host) => m_overlay.Draw();
    }

    private sealed class RaylibOverlayCanvas : IOverlayCanvas
    {
        public RaylibOverlayCanvas(int width, int height)
        {
            Width = width;
            Height = height;
        }

        public int Width { get; }

        public int Height { get; }

        public void FillRect(float x, float y, float width, float height, Color32 colour)
            => Raylib.DrawRectangleRec(new Rectangle(x, y, width, height), new RlColor(colour.R, colour.G, colour.B, colour.A));

        public void DrawText(string text, float x, float y, int size, Color32 colour)
            => Raylib.DrawTextEx(Raylib.GetFontDefault(), text, new Vector2(x, y), size, Spacing(size), new RlColor(colour.R, colour.G, colour.B, colour.A));

        public float MeasureText(string text, int size)
            => Raylib.MeasureTextEx(Raylib.GetFontDefault(), text, size, Spacing(size)).X;

        private static float Spacing(int size) => MathF.Max(1f, size / 10f);
    }
}

/// <summary>Keeps the overlay's draws of a frame; text widths are a fixed share of the size per character.</summary>
public sealed class RecordingOverlayCanvas : IOverlayCanvas
{
    public readonly record struct Op(string Kind, float X, float Y, float Width, float Height, string Text, Color32 Colour);

    private readonly List<Op> m_ops = new();

    public int Width { get; private set; }

    public int Height { get; private set; }

    public IReadOnlyList<Op> Ops => m_ops;

    public IEnumerable<string> Texts => m_ops.Where(o => o.Kind == "text").Select(o => o.Text);

    internal void Begin(int width, int height)
    {
        Width = width;
        Height = height;
        m_ops.Clear();
    }

    public void FillRect(float x, float y, float width, float height, Color32 colour)
        => m_ops.Add(new Op("rect", x, y, width, height, string.Empty, colour));

    public void DrawText(string text, float x, float y, int size, Color32 colour)
        => m_ops.Add(new Op("text", x, y, MeasureText(text, size), size, text, colour));

    public float MeasureText(string text, int size) => text.Length * size * 0.6f;
}
