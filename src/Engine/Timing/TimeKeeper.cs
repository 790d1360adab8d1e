namespace Engine.Timing;

/// <summary>
/// One host's frame times. The host stamps it at the start of every frame from its clock source;
/// game code reads it through <see cref="FrameClock"/> (or <c>host.Time</c> in tests).
/// All values are float32 seconds except <see cref="Frame"/>.
/// </summary>
public sealed class TimeKeeper
{
    private readonly IClockSource m_clock;
    private readonly double m_startSeconds;
    private double m_lastFrameSeconds;
    private double m_time;
    private double m_unscaledTime;
    private double m_fixedTime;
    private double m_fixedAccumulator;
    private float m_scale = 1f;
    private float m_fixedStep = 0.02f;
    private float m_maximumDelta = 1f / 3f;

    public TimeKeeper(IClockSource clock)
    {
        m_clock = clock ?? throw new ArgumentNullException(nameof(clock));
        m_startSeconds = clock.RealSeconds;
        m_lastFrameSeconds = m_startSeconds;
    }

    /// <summary>The clock this keeper reads (manual in headless hosts).</summary>
    public IClockSource Source => m_clock;

    /// <summary>Scaled seconds of this frame (the fixed step while fixed updates run).</summary>
    public float Delta => InFixedStep ? m_fixedStep : ScaledDelta;

    /// <summary>Scaled seconds since the first frame, stamped per frame (the fixed time while fixed updates run).</summary>
    public float Time => InFixedStep ? (float)m_fixedTime : (float)m_time;

    /// <summary>Real seconds of this frame, capped at <see cref="MaximumDelta"/>, not scaled.</summary>
    public float UnscaledDelta { get; private set; }

    /// <summary>Real seconds since the first frame, stamped per frame, not scaled.</summary>
    public float UnscaledTime => (float)m_unscaledTime;

    /// <summary>Real seconds since the host started, read now (moves within a frame on a real clock).</summary>
    public float RealTimeSinceStart => (float)(m_clock.RealSeconds - m_startSeconds);

    /// <summary>The same as <see cref="RealTimeSinceStart"/> in double precision, for timers.</summary>
    public double RealTimeSinceStartPrecise => m_clock.RealSeconds - m_startSeconds;

    /// <summary>Time scale: 0 freezes scaled time, scaled waits and fixed steps. Negative reads as 0.</summary>
    public float Scale
    {
        get => m_scale;
        set => m_scale = value > 0f && float.IsFinite(value) ? value : 0f;
    }

    /// <summary>Seconds of one fixed step (0.02 by default).</summary>
    public float FixedStep
    {
        get => m_fixedStep;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "The fixed step must be a positive number of seconds.");
            m_fixedStep = value;
        }
    }

    /// <summary>The longest frame the deltas report, so a stall does not leap the game forward.</summary>
    public float MaximumDelta
    {
        get => m_maximumDelta;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "The maximum delta must be a positive number of seconds.");
            m_maximumDelta = value;
        }
    }

    /// <summary>Frames begun since the host started; 1 during the first frame.</summary>
    public int Frame { get; private set; }

    /// <summary>Scaled seconds of fixed steps run so far.</summary>
    public float FixedTime => (float)m_fixedTime;

    /// <summary>True while the host runs fixed updates.</summary>
    public bool InFixedStep { get; internal set; }

    /// <summary>The current UTC time from the same clock source.</summary>
    public DateTime UtcNow => m_clock.UtcNow;

    /// <summary>The local zone's offset from UTC, from the same clock source.</summary>
    public TimeSpan UtcOffset => m_clock.UtcOffset;

    /// <summary>The local zone's standard offset from UTC, without daylight saving.</summary>
    public TimeSpan BaseUtcOffset => m_clock.BaseUtcOffset;

    /// <summary>Scaled seconds of this frame outside the fixed step.</summary>
    internal float ScaledDelta { get; private set; }

    /// <summary>Scaled seconds since start in double precision, for the frame loop's timers.</summary>
    internal double ScaledTimePrecise => m_time;

    /// <summary>Stamps a new frame from the clock source.</summary>
    internal void BeginFrame()
    {
        double now = m_clock.RealSeconds;
        double real = now - m_lastFrameSeconds;
        m_lastFrameSeconds = now;
        if (real < 0)
            real = 0;
        if (real > m_maximumDelta)
            real = m_maximumDelta;
        Frame++;
        UnscaledDelta = (float)real;
        m_unscaledTime += real;
        double scaled = real * m_scale;
        ScaledDelta = (float)scaled;
        m_time += scaled;
        m_fixedAccumulator += scaled;
    }

    /// <summary>Takes one fixed step when enough scaled time has gathered; false when none is due.</summary>
    internal bool TryTakeFixedStep()
    {
        // A tiny tolerance so that 0.1 s in steps of 0.02 s gives five steps, not four.
        if (m_fixedAccumulator + 1e-7 < m_fixedStep)
            return false;
        m_fixedAccumulator -= m_fixedStep;
        if (m_fixedAccumulator < 0)
            m_fixedAccumulator = 0;
        m_fixedTime += m_fixedStep;
        return true;
    }
}
