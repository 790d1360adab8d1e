using Engine.Hosting;
using Engine.Scenes;

namespace Tarnwick.Core.SceneObjectPool;

/// <summary>
/// Measures the time spent in the current frame, from the frame's first update phase: its calls run
/// before every other component's (execution order <see cref="ExecutionOrder.Min"/>). It takes part
/// in the frame loop only while captures are open (<see cref="BeginFrameTimeCapture"/>). The
/// stopwatch reads the host's clock, so a headless host's manual clock drives it in tests.
/// </summary>
[ExecutionOrderAttribute(Tarnwick.Core.ExecutionOrder.Min)]
public sealed class FrameTime : SingletonBehaviour<FrameTime>
{
    private ClockStopwatch m_stopwatch;
    private int m_lastFrameCount = -1;
    private int m_frameTimeStack;

    /// <summary>True once the stopwatch was restarted at the start of a frame while enabled.</summary>
    public bool IsReady { get; private set; }

    /// <summary>Whole milliseconds since the start of the current frame's first update phase.</summary>
    public long FrameElapsedMilliseconds => m_stopwatch.ElapsedMilliseconds(Host.Time.RealTimeSinceStartPrecise);

    /// <summary>Open captures.</summary>
    internal int CaptureCount => m_frameTimeStack;

    /// <summary>Opens a capture; the component runs while any is open.</summary>
    public void BeginFrameTimeCapture()
    {
        m_frameTimeStack++;
        Enabled = true;
    }

    /// <summary>Closes a capture; with none left the component stops.</summary>
    public void EndFrameTimeCapture()
    {
        if (m_frameTimeStack > 0)
            m_frameTimeStack--;
        Enabled = m_frameTimeStack > 0;
    }

    protected override void FixedUpdate() => Tick();

    protected override void Update() => Tick();

    protected override void OnDisable()
    {
        m_stopwatch.Reset();
        IsReady = false;
    }

    private void Tick()
    {
        int frame = Host.Time.Frame;
        if (frame == m_lastFrameCount)
            return;
        m_lastFrameCount = frame;
        m_stopwatch.Restart(Host.Time.RealTimeSinceStartPrecise);
        IsReady = true;
    }

    /// <summary>A stopwatch over the host clock's seconds, read in whole milliseconds.</summary>
    private struct ClockStopwatch
    {
        private double m_start;
        private bool m_running;

        public void Restart(double now)
        {
            m_start = now;
            m_running = true;
        }

        public void Reset()
        {
            m_start = 0;
            m_running = false;
        }

        // Rounded to clock ticks first, so that 0.033 s of summed float steps reads 33 ms, not 32.
        public readonly long ElapsedMilliseconds(double now)
        {
            if (!m_running)
                return 0;
            long ticks = (long)Math.Round((now - m_start) * TimeSpan.TicksPerSecond);
            return Math.Max(0, ticks / TimeSpan.TicksPerMillisecond);
        }
    }

    /// <summary>
    /// Lets work go on within a frame only while the frame time of a target rate is not spent:
    /// 1000 / targetFPS whole milliseconds (30 gives 33, 60 gives 16), at least 1 ms so that a rate
    /// above 1000 still lets work through; a rate of 0 sets no limit. Holds a capture of
    /// <see cref="FrameTime"/> from its making to its disposal.
    /// </summary>
    public sealed class RateLimiter : IDisposable
    {
        private readonly long m_tickInterval;
        private FrameTime? m_frameTime;

        public RateLimiter(uint targetFPS)
        {
            m_tickInterval = targetFPS == 0 ? -1 : Math.Max(1L, 1000L / targetFPS);
            m_frameTime = EngineHost.IsPlaying ? Instance : null;
            m_frameTime?.BeginFrameTimeCapture();
        }

        /// <summary>The interval in whole milliseconds; -1 for no limit.</summary>
        public long TickInterval => m_tickInterval;

        /// <summary>True with no limit; false until the frame timer is ready; otherwise whether the
        /// frame's elapsed time is still below the interval.</summary>
        public bool CanProcessMoreInThisFrame()
        {
            if (m_tickInterval < 0)
                return true;
            FrameTime? frameTime = m_frameTime.OrNull();
            if (frameTime == null || !frameTime.IsReady)
                return false;
            return frameTime.FrameElapsedMilliseconds < m_tickInterval;
        }

        public void Dispose()
        {
            FrameTime? frameTime = m_frameTime.OrNull();
            m_frameTime = null;
            frameTime?.EndFrameTimeCapture();
        }
    }
}
