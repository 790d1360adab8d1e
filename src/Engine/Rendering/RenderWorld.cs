using Engine.Hosting;
using Engine.Scenes;

namespace Engine.Rendering;

/// <summary>
/// One host's drawing state: its screen, its drawing back end (raylib in the window, the recorder
/// headless), the cameras and sprite renderers that are enabled, the active render target and the
/// pool of temporary render textures. The frame's render step draws every enabled camera by depth
/// (then creation), each through the same culling and sorting, then runs queued screenshots.
/// Installed on every host by <see cref="EngineModules"/>; without a window it records.
/// </summary>
public sealed class RenderWorld
{
    private readonly List<Camera> m_cameras = new();
    private readonly List<SpriteRenderer> m_renderers = new();
    private readonly List<Camera> m_cameraScratch = new();
    private readonly List<SpriteInstance> m_instances = new();
    private readonly List<SpriteDraw> m_draws = new();
    private readonly DrawListBuilder m_builder = new();
    private readonly List<RenderTexture> m_freeTemporaries = new();
    private readonly List<(string Path, Action<string?>? Done)> m_screenshotRequests = new();
    private readonly List<Action<RenderWorld>> m_endOfFrameReads = new();
    private int m_drawnReads;
    private readonly List<(int Order, IRenderOverlay Overlay)> m_overlays = new();
    private IRenderBackend m_backend;
    private RecordingRenderBackend? m_trace;
    private bool m_frameBegun;
    private int m_frame;

    internal RenderWorld(EngineHost? host, IRenderBackend? backend = null, ScreenSettings? screen = null)
    {
        Host = host;
        m_backend = backend ?? new RecordingRenderBackend();
        Screen = screen ?? new ScreenSettings();
    }

    public EngineHost? Host { get; }

    public ScreenSettings Screen { get; }

    /// <summary>The drawing back end; the window back end swaps in raylib's when it opens.</summary>
    public IRenderBackend Backend
    {
        get => m_backend;
        internal set => m_backend = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The recorder when drawing headless, else null.</summary>
    public RecordingRenderBackend? Recorder => m_backend as RecordingRenderBackend;

    /// <summary>Keeps a record of the draw calls even when drawing to the GPU (windowed tests compare it
    /// with a headless run of the same scene).</summary>
    public bool TraceDraws
    {
        get => m_trace != null;
        set => m_trace = value ? m_trace ?? new RecordingRenderBackend() : null;
    }

    /// <summary>The frame drawn last: recorded headless, or traced (see <see cref="TraceDraws"/>); else null.</summary>
    public RecordedFrame? LastFrame => Recorder?.LastFrame ?? m_trace?.LastFrame;

    internal RenderTexture? ActiveTarget { get; set; }

    /// <summary>The enabled cameras in enabling order.</summary>
    public IReadOnlyList<Camera> Cameras => m_cameras;

    /// <summary>The enabled sprite renderers (order not meaningful).</summary>
    public int RendererCount => m_renderers.Count;

    /// <summary>The render world of the running host.</summary>
    public static RenderWorld Current => For(EngineHost.Current);

    /// <summary>The render world of the running host, or null when no host runs.</summary>
    public static RenderWorld? CurrentOrNull => EngineHost.CurrentOrNull is EngineHost h ? For(h) : null;

    /// <summary>The host's render world (see <see cref="EngineModules"/>).</summary>
    /// <exception cref="InvalidOperationException">The engine's modules were not installed on the host.</exception>
    public static RenderWorld For(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.GetService<RenderWorld>() ?? throw EngineModules.NotInstalled(nameof(RenderWorld));
    }

    /// <summary>Makes the host's render world, recording until a back end swaps in its own drawing.</summary>
    internal static void Install(EngineHost host)
    {
        var world = new RenderWorld(host);
        host.SetService(world);
        host.AddSystem(FramePhase.AfterRender, new EndOfFrameStep(world), FrameOrder.EndOfFrame);
        // headless hosts draw nothing of their own: the world records its frame after the canvas work
        if (host.Backend.Renderer is NullRenderer)
            host.AddSystem(FramePhase.BeforeRender, new LateRenderStep(world), FrameOrder.RecordFrame);
    }

    // ---- registries (components call these from OnEnable and OnDisable) ----

    internal void Add(SpriteRenderer renderer)
    {
        if (renderer.m_worldIndex >= 0)
            return;
        renderer.m_worldIndex = m_renderers.Count;
        m_renderers.Add(renderer);
    }

    internal void Remove(SpriteRenderer renderer)
    {
        int i = renderer.m_worldIndex;
        if (i < 0 || i >= m_renderers.Count || !ReferenceEquals(m_renderers[i], renderer))
            return;
        int last = m_renderers.Count - 1;
        if (i != last)
        {
            m_renderers[i] = m_renderers[last];
            m_renderers[i].m_worldIndex = i;
        }
        m_renderers.RemoveAt(last);
        renderer.m_worldIndex = -1;
    }

    internal void Add(Camera camera)
    {
        if (!m_cameras.Contains(camera))
            m_cameras.Add(camera);
    }

    internal void Remove(Camera camera) => m_cameras.Remove(camera);

    // ---- drawing ----

    /// <summary>The frame's render step: every enabled camera by depth, then creation.</summary>
    public void RenderFrame()
    {
        // the reads asked for so far see this drawing; later ones wait for the next frame's
        m_drawnReads = m_endOfFrameReads.Count;
        BeginFrameIfNeeded();
        m_cameraScratch.Clear();
        m_cameraScratch.AddRange(m_cameras);
        m_cameraScratch.Sort(static (a, b) =>
        {
            int c = a.Depth.CompareTo(b.Depth);
            return c != 0 ? c : a.InstanceId.CompareTo(b.InstanceId);
        });
        if (m_cameraScratch.Count == 0)
        {
            var pass = new RenderPass(null, null, Screen.Width, Screen.Height, new Rect(0, 0, Screen.Width, Screen.Height), Color.Black);
            m_backend.BeginPass(pass);
            m_backend.EndPass();
        }
        foreach (Camera camera in m_cameraScratch)
        {
            if (camera.IsAlive() && camera.IsActiveAndEnabled)
                RenderCamera(camera);
        }
        for (int i = 0; i < m_overlays.Count; i++)
            m_overlays[i].Overlay.Render(this);
        m_frameBegun = false;
    }

    /// <summary>Draws <paramref name="overlay"/> after the cameras every frame (lower order first; the canvases).</summary>
    public void AddOverlay(IRenderOverlay overlay, int order = 0)
    {
        ArgumentNullException.ThrowIfNull(overlay);
        int index = m_overlays.Count;
        while (index > 0 && m_overlays[index - 1].Order > order)
            index--;
        m_overlays.Insert(index, (order, overlay));
    }

    public bool RemoveOverlay(IRenderOverlay overlay) => m_overlays.RemoveAll(o => ReferenceEquals(o.Overlay, overlay)) > 0;

    /// <summary>One pass of interface meshes into a target (the screen when the pass has none).</summary>
    public void DrawMeshes(in RenderPass pass, ReadOnlySpan<MeshDraw> draws)
    {
        BeginFrameIfNeeded();
        m_backend.BeginPass(pass);
        m_backend.DrawMeshes(draws);
        m_backend.EndPass();
        if (m_trace != null && !ReferenceEquals(m_trace, m_backend))
        {
            m_trace.BeginPass(pass);
            m_trace.DrawMeshes(draws);
            m_trace.EndPass();
        }
    }

    /// <summary>Draws one camera into its target now (also for cameras rendered on demand).</summary>
    internal void RenderCamera(Camera camera)
    {
        BeginFrameIfNeeded();
        OrthographicView view = camera.View;
        int mask = camera.CullingMask;
        m_instances.Clear();
        for (int i = 0; i < m_renderers.Count; i++)
        {
            SpriteRenderer r = m_renderers[i];
            if (r.Sprite == null || (mask & (1 << (r.SceneObject.Layer & 31))) == 0)
                continue;
            m_instances.Add(r.ToInstance());
        }
        m_builder.Build(view, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_instances), m_draws);

        RenderTexture? target = camera.TargetTexture;
        if (target != null && target.IsDestroyed)
            return;
        int w = target?.Width ?? Screen.Width, h = target?.Height ?? Screen.Height;
        Color? clear = camera.ClearFlags == CameraClearFlags.SolidColor ? camera.BackgroundColor : null;
        var pass = new RenderPass(camera, target, w, h, view.PixelRect, clear);
        ReadOnlySpan<SpriteDraw> draws = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_draws);
        m_backend.BeginPass(pass);
        m_backend.DrawSprites(draws);
        m_backend.EndPass();
        if (m_trace != null && !ReferenceEquals(m_trace, m_backend))
        {
            m_trace.BeginPass(pass);
            m_trace.DrawSprites(draws);
            m_trace.EndPass();
        }
        if (target != null)
        {
            // what draws into the camera's texture after its sprites (the camera's canvases)
            var over = new RenderPass(camera, target, w, h, new Rect(0, 0, w, h), null);
            for (int i = 0; i < m_overlays.Count; i++)
                m_overlays[i].Overlay.RenderInto(this, camera, over);
            target.MarkCreated();
        }
    }

    private void BeginFrameIfNeeded()
    {
        if (m_frameBegun)
            return;
        m_frameBegun = true;
        int frame = Host?.Time.Frame ?? ++m_frame;
        m_backend.BeginFrame(frame, Screen.Width, Screen.Height);
        m_trace?.BeginFrame(frame, Screen.Width, Screen.Height);
    }

    // ---- screenshots ----

    /// <summary>Queues a PNG of the drawn screen, written at the end of this frame (RGB, upright).
    /// <paramref name="done"/> gets the path, or null when writing failed (the failure is logged).</summary>
    public void RequestScreenshot(string path, Action<string?>? done = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        m_screenshotRequests.Add((path, done));
    }

    /// <summary>The drawn screen as an RGB24 texture (call it once the frame is drawn).</summary>
    public Texture2D CaptureScreen() => CaptureRect(new RectInt(0, 0, Screen.Width, Screen.Height));

    /// <summary>A rectangle of the drawn screen (pixels, origin lower left) as an RGB24 texture.</summary>
    public Texture2D CaptureRect(RectInt rect)
    {
        if (rect.Width <= 0 || rect.Height <= 0)
            throw new ArgumentOutOfRangeException(nameof(rect), $"A capture of {rect} has no pixels.");
        Color32[] pixels = m_backend.ReadPixels(null, rect);
        for (int i = 0; i < pixels.Length; i++)
            pixels[i].A = 255;
        return Texture2D.FromTopFirstPixels(rect.Width, rect.Height, pixels, TextureFormat.RGB24);
    }

    /// <summary>Calls <paramref name="read"/> once at the end of the first frame drawn after this
    /// call (this frame, unless it is drawn already), to read it (<see cref="CaptureRect"/>); a read
    /// that throws is logged.</summary>
    public void RequestEndOfFrameRead(Action<RenderWorld> read)
    {
        ArgumentNullException.ThrowIfNull(read);
        m_endOfFrameReads.Add(read);
    }

    internal void RunEndOfFrame()
    {
        if (m_drawnReads > 0)
        {
            Action<RenderWorld>[] reads = m_endOfFrameReads.GetRange(0, m_drawnReads).ToArray();
            m_endOfFrameReads.RemoveRange(0, m_drawnReads);
            m_drawnReads = 0;
            foreach (Action<RenderWorld> read in reads)
            {
                try
                {
                    read(this);
                }
                catch (Exception e)
                {
                    EngineLog.Exception(e);
                }
            }
        }
        if (m_screenshotRequests.Count == 0)
            return;
        var requests = m_screenshotRequests.ToArray();
        m_screenshotRequests.Clear();
        Texture2D? shot = null;
        foreach ((string path, Action<string?>? done) in requests)
        {
            string? written = null;
            try
            {
                shot ??= CaptureScreen();
                string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
                if (!string.IsNullOrEmpty(dir))
                    Directory.CreateDirectory(dir);
                shot.SavePng(path);
                written = path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                EngineLog.Error($"Screenshot '{path}' could not be written: {e.Message}");
            }
            done?.Invoke(written);
        }
        shot?.Destroy();
    }

    // ---- temporaries ----

    internal RenderTexture GetTemporary(int width, int height, int depthBits)
    {
        for (int i = m_freeTemporaries.Count - 1; i >= 0; i--)
        {
            RenderTexture rt = m_freeTemporaries[i];
            if (rt.Width == width && rt.Height == height && rt.DepthBits == depthBits && !rt.IsDestroyed)
            {
                m_freeTemporaries.RemoveAt(i);
                return rt;
            }
        }
        return new RenderTexture(width, height, depthBits) { IsTemporary = true, Name = "Temporary" };
    }

    internal void ReleaseTemporary(RenderTexture texture)
    {
        if (!texture.IsTemporary || texture.IsDestroyed || m_freeTemporaries.Contains(texture))
            return;
        if (ReferenceEquals(ActiveTarget, texture))
            ActiveTarget = null;
        m_freeTemporaries.Add(texture);
    }

    private sealed class LateRenderStep : IFrameSystem
    {
        private readonly RenderWorld m_world;

        public LateRenderStep(RenderWorld world) => m_world = world;

        public void Run(EngineHost host) => m_world.RenderFrame();
    }

    private sealed class EndOfFrameStep : IFrameSystem
    {
        private readonly RenderWorld m_world;

        public EndOfFrameStep(RenderWorld world) => m_world = world;

        public void Run(EngineHost host) => m_world.RunEndOfFrame();
    }
}

/// <summary>Something drawn after the cameras each frame (the canvases), through <see cref="RenderWorld.DrawMeshes"/>,
/// and into the target textures of cameras as they draw.</summary>
public interface IRenderOverlay
{
    void Render(RenderWorld world);

    /// <summary>Draws what belongs in <paramref name="camera"/>'s target texture, after the camera's
    /// sprites (also when the camera is rendered on demand); <paramref name="pass"/> covers the texture.</summary>
    void RenderInto(RenderWorld world, Camera camera, in RenderPass pass)
    {
    }
}

/// <summary>The host renderer that draws the render world (the window back end's renderer).</summary>
public sealed class SpriteRenderPipeline : IRenderer
{
    public void Render(EngineHost host) => RenderWorld.For(host).RenderFrame();
}
