using System.Runtime.InteropServices;
using Engine.Audio;
using Engine.Input;
using Engine.Rendering;
using Engine.Timing;
using Raylib_cs;

namespace Engine.Hosting;

/// <summary>
/// The desktop window over raylib: a resizable window (540x960 by default) showing the game's
/// screen (1080x1920 by default, drawn into a render texture) letterboxed; real time; the frame-rate
/// target with vsync off while a target is set; Escape left to the game as its back key; closing,
/// focus and minimising reported to the host (quit; focus; focus and pause). Raylib's window is one
/// per process: a second window back end cannot open while one is open.
/// <code>
/// using var host = EngineHost.Create(new WindowBackend());
/// host.Run(); // until the window is closed
/// </code>
/// </summary>
public sealed class WindowBackend : IHostBackend
{
    /// <summary>The time a frame has before the rasteriser gets more cores (a higher frame-rate target
    /// than 30 runs as fast as it goes, without asking for more cores than 30 frames need).</summary>
    private const double FrameBudgetSeconds = 1.0 / 30.0;

    /// <summary>How often a minimised window looks at its events.</summary>
    private const double MinimisedPollSeconds = 0.1;

    private static readonly object s_lock = new();
    private static bool s_open;

    private readonly WindowOptions m_options;
    private readonly SpriteRenderPipeline m_pipeline = new();
    private readonly WindowLifecycle m_lifecycle = new();
    private readonly RaylibInputSource m_inputSource = new();
    private RaylibRenderBackend? m_renderer;
    private RenderWorld? m_world;
    private InputSystem? m_input;
    private int m_appliedFrameRate = int.MinValue;
    private bool m_closeRequested;
    private bool m_quitPosted;
    private bool m_audioStarted;
    private ConsoleLog? m_audioLog;
    private bool m_presented;
    private bool m_disposed;
    private RasterThreads? m_rasterThreads;
    private long m_frameStart;
    private long m_framePeriodTicks;
    private long m_nextFrameDue;

    public WindowBackend(WindowOptions? options = null)
    {
        m_options = options ?? new WindowOptions();
        if (m_options.Width <= 0 || m_options.Height <= 0)
            throw new ArgumentOutOfRangeException(nameof(options), "The window needs a positive size.");
    }

    public bool IsWindowed => true;

    public IClockSource Clock { get; } = new SystemClock();

    public IRenderer Renderer => m_pipeline;

    /// <summary>The raylib drawing back end while the window is open.</summary>
    internal RaylibRenderBackend? RenderBackend => m_renderer;

    /// <summary>The software rasteriser's threads, when the GL draws with them.</summary>
    internal RasterThreads? RasterThreads => m_rasterThreads;

    /// <summary>Raised once, on the main thread, right after the first frame reached the window.</summary>
    public event Action? FirstFramePresented;

    /// <summary>How the screen sits in the window right now.</summary>
    public Letterbox Letterbox => new(m_world?.Screen.Width ?? m_options.ScreenWidth, m_world?.Screen.Height ?? m_options.ScreenHeight,
        Raylib.IsWindowReady() ? Raylib.GetScreenWidth() : m_options.Width, Raylib.IsWindowReady() ? Raylib.GetScreenHeight() : m_options.Height);

    /// <summary>True when an X or Wayland display is there to open a window on.</summary>
    public static bool HasDisplay =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public void Attach(EngineHost host)
    {
        if (!HasDisplay)
            throw new InvalidOperationException("No display to open the game window on (DISPLAY is not set). Run under a desktop session, or with xvfb-run.");
        lock (s_lock)
        {
            if (s_open)
                throw new InvalidOperationException("A game window is already open; raylib allows one per process.");
            s_open = true;
        }

        IntPtr probe = IntPtr.Zero;
        try
        {
            // raylib crashes when it cannot reach the display, so reach it first; holding this
            // connection also keeps the X server from resetting while raylib connects
            probe = DisplayProbe.Connect();
            RasterThreads.Prepare(m_options.SoftwareRasterThreads);
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            ConfigFlags flags = 0;
            if (m_options.Resizable)
                flags |= ConfigFlags.ResizableWindow;
            if (m_options.Hidden)
                flags |= ConfigFlags.HiddenWindow;
            // raylib's own wait while minimised starts inside its event poll, before the game has
            // seen the window minimised (so no pause would reach it) and deaf to a quit asked for by
            // a signal: the window always runs, and BeginFrame does the waiting
            flags |= ConfigFlags.AlwaysRunWindow;
            if (m_options.TargetFrameRate <= 0)
                flags |= ConfigFlags.VSyncHint;
            Raylib.SetConfigFlags(flags);
            Raylib.InitWindow(m_options.Width, m_options.Height, m_options.Title);
            if (!Raylib.IsWindowReady())
                throw new InvalidOperationException("The game window could not be opened (no usable display or OpenGL 3.3).");
            // Escape is the game's back key, not raylib's quit key
            Raylib.SetExitKey(KeyboardKey.Null);
            if (m_options.Resizable)
                Raylib.SetWindowMinSize(90, 160);

            m_renderer = new RaylibRenderBackend();
            m_rasterThreads = RasterThreads.Find(m_options.SoftwareRasterThreads);
            m_world = RenderWorld.For(host);
            m_world.Backend = m_renderer;
            if (m_world.Screen.Width != m_options.ScreenWidth || m_world.Screen.Height != m_options.ScreenHeight)
                m_world.Screen.SetResolution(m_options.ScreenWidth, m_options.ScreenHeight, false);
            int monitor = Raylib.GetCurrentMonitor();
            m_world.Screen.Dpi = ScreenSettings.DpiFromMonitor(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorPhysicalWidth(monitor));
            m_world.Screen.TargetFrameRate = m_options.TargetFrameRate;
            ApplyFrameRate(m_world.Screen.TargetFrameRate);

            m_input = Engine.Input.Input.For(host);
            m_input.Clipboard = new RaylibClipboard();

            if (m_options.Audio)
            {
                AudioDevice.Start(silent: false, host.Log);
                m_audioStarted = true;
                m_audioLog = host.Log;
            }
        }
        catch
        {
            Close();
            throw;
        }
        finally
        {
            DisplayProbe.Disconnect(probe);
        }
    }

    /// <summary>Acts as if the window's close button was pressed (tools and tests).</summary>
    public void RequestClose() => m_closeRequested = true;

    public void BeginFrame(EngineHost host)
    {
        if (m_renderer == null || m_world == null || m_input == null)
            return;
        m_frameStart = System.Diagnostics.Stopwatch.GetTimestamp();
        if (m_world.Screen.TargetFrameRate != m_appliedFrameRate)
            ApplyFrameRate(m_world.Screen.TargetFrameRate);
        if (m_lifecycle.Paused && !m_options.RunWhileMinimised)
            WaitWhileMinimised(host);

        if ((m_closeRequested || Raylib.WindowShouldClose()) && !m_quitPosted)
        {
            m_quitPosted = true;
            host.RequestQuit();
        }
        WindowLifecycle.Post(host, m_lifecycle.Update(Raylib.IsWindowFocused(), Raylib.IsWindowMinimized()));
        m_inputSource.Poll(m_input, Letterbox);
    }

    /// <summary>
    /// Runs no frames while the window stays minimised after its pause was delivered, like a phone
    /// app in the background, looking at the window's events a few times a second: restoring it,
    /// closing it or a quit asked for from another thread (a signal) ends the wait. The host's
    /// suspended systems run at each look (notifications falling due are shown meanwhile).
    /// </summary>
    private void WaitWhileMinimised(EngineHost host)
    {
        while (Raylib.IsWindowMinimized() && !m_closeRequested && !host.QuitRequested && !Raylib.WindowShouldClose())
        {
            Raylib.WaitTime(MinimisedPollSeconds);
            Raylib.PollInputEvents();
            host.RunSuspendedSystems();
        }
    }

    public void Present(EngineHost host)
    {
        if (m_renderer == null)
            return;
        bool measure = m_rasterThreads is { Adaptive: true };
        long drawn = m_renderer.PresentToWindow(Letterbox, finishFirst: measure);
        if (measure && m_frameStart != 0)
        {
            // the frame's cost is its work and drawing, not its wait for the next frame
            int target = m_world?.Screen.TargetFrameRate ?? 0;
            double budget = target > 0 ? Math.Max(1.0 / target, FrameBudgetSeconds) : FrameBudgetSeconds;
            m_rasterThreads!.Observe(System.Diagnostics.Stopwatch.GetElapsedTime(m_frameStart, drawn).TotalSeconds, budget);
        }
        if (!m_presented)
        {
            m_presented = true;
            FirstFramePresented?.Invoke();
        }
        WaitForNextFrame(System.Diagnostics.Stopwatch.GetTimestamp());
    }

    /// <summary>
    /// Paces the frames to the target: sleeps until the next frame is due, counted from when the last
    /// was due, so the frames average the target however the sleeps round; a late frame starts the
    /// next at once, without a burst to catch up. (raylib's own pacing spins through the last
    /// twentieth of every wait: at the idle hub, a twentieth of a core for nothing.)
    /// </summary>
    private void WaitForNextFrame(long now)
    {
        if (m_framePeriodTicks <= 0)
            return;
        long due = m_nextFrameDue + m_framePeriodTicks;
        if (m_nextFrameDue == 0 || due < now)
            due = now;
        m_nextFrameDue = due;
        long wait = due - now;
        if (wait * 1000 < System.Diagnostics.Stopwatch.Frequency)
            return;
#pragma warning disable RS0030 // the frame loop's own pacing: nothing is due before the next frame
        Thread.Sleep(TimeSpan.FromSeconds(wait / (double)System.Diagnostics.Stopwatch.Frequency));
#pragma warning restore RS0030
    }

    private void ApplyFrameRate(int target)
    {
        m_appliedFrameRate = target;
        // the window paces itself (WaitForNextFrame): raylib's own wait stays off
        Raylib.SetTargetFPS(0);
        m_nextFrameDue = 0;
        if (target > 0)
        {
            Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            m_framePeriodTicks = System.Diagnostics.Stopwatch.Frequency / target;
        }
        else
        {
            Raylib.SetWindowState(ConfigFlags.VSyncHint);
            m_framePeriodTicks = 0;
        }
    }

    /// <summary>
    /// Reaches the X display before raylib does. An X server resets when its last client leaves and
    /// refuses connections for a moment while it does (a window closed and another opened at once);
    /// this waits that out, up to a second, and reports a display that stays unreachable clearly.
    /// </summary>
    private static class DisplayProbe
    {
        public static IntPtr Connect()
        {
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
                return IntPtr.Zero; // a Wayland session: nothing to probe
            for (int attempt = 0; ; attempt++)
            {
                IntPtr display;
                try
                {
                    display = XOpenDisplay(IntPtr.Zero);
                }
                catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
                {
                    return IntPtr.Zero; // no Xlib here: leave it to raylib
                }
                if (display != IntPtr.Zero)
                    return display;
                if (attempt >= 20)
                    throw new InvalidOperationException("Cannot connect to the display '" + Environment.GetEnvironmentVariable("DISPLAY") + "' to open the game window.");
#pragma warning disable RS0030 // before the first frame, waiting out the display server's reset is all there is to do
                Thread.Sleep(50);
#pragma warning restore RS0030
            }
        }

        public static void Disconnect(IntPtr display)
        {
            if (display != IntPtr.Zero)
                XCloseDisplay(display);
        }

        [DllImport("libX11.so.6")]
        private static extern IntPtr XOpenDisplay(IntPtr name);

        [DllImport("libX11.so.6")]
        private static extern int XCloseDisplay(IntPtr display);
    }

    public void Dispose()
    {
        if (m_disposed)
            return;
        m_disposed = true;
        Close();
    }

    private void Close()
    {
        m_inputSource.Dispose();
        m_renderer?.Dispose();
        m_renderer = null;
        m_rasterThreads = null;
        if (m_audioStarted)
        {
            AudioDevice.Stop(m_audioLog);
            m_audioStarted = false;
            m_audioLog = null;
        }
        if (m_input != null && m_input.Clipboard is RaylibClipboard)
            m_input.Clipboard = new MemoryClipboard();
        if (Raylib.IsWindowReady())
            Raylib.CloseWindow();
        lock (s_lock)
            s_open = false;
    }
}
