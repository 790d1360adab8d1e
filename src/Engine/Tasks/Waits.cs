namespace Engine.Tasks;

/// <summary>Yield from a routine to wait some seconds of scaled time (or real time).</summary>
public sealed class WaitSeconds
{
    public WaitSeconds(float seconds, bool realtime = false)
    {
        Seconds = seconds;
        Realtime = realtime;
    }

    public float Seconds { get; }

    public bool Realtime { get; }
}

/// <summary>Yield from a routine to wait seconds of real time, unaffected by the time scale.</summary>
public sealed class WaitSecondsRealtime
{
    public WaitSecondsRealtime(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}

/// <summary>Yield from a routine to resume at the end of the frame, after drawing.</summary>
public sealed class WaitEndOfFrame
{
    public static readonly WaitEndOfFrame Instance = new();
}

/// <summary>Yield from a routine to wait until a condition holds (tested once per frame).</summary>
public sealed class WaitUntilTrue : IRoutineWait
{
    private readonly Func<bool> m_condition;

    public WaitUntilTrue(Func<bool> condition) => m_condition = condition ?? throw new ArgumentNullException(nameof(condition));

    public bool KeepWaiting => !m_condition();
}

/// <summary>Yield from a routine to wait while a condition holds (tested once per frame).</summary>
public sealed class WaitWhileTrue : IRoutineWait
{
    private readonly Func<bool> m_condition;

    public WaitWhileTrue(Func<bool> condition) => m_condition = condition ?? throw new ArgumentNullException(nameof(condition));

    public bool KeepWaiting => m_condition();
}
