using Engine.Scenes;

namespace KIV;

// Stand-in for the egg component's incubation timer, as far as the egg timer popup needs it.
// The egg component's own work replaces every member of this file (delete the file when it lands).
internal abstract partial class BaseEgg
{
    private float m_timerStart = float.NaN;
    private bool m_readyRaised;

    /// <summary>Seconds the egg incubates from its first timer read (0: no timer; it waits to be made ready).</summary>
    public float IncubationSeconds { get; set; }

    /// <summary>Rewarded-video skips used on this egg.</summary>
    public int TimesSkippedIVI { get; set; }

    /// <summary>Raised once when incubation finishes.</summary>
    public event Action? OnEggReady;

    /// <summary>Raised when the egg hatched.</summary>
    public event Action? OnHatched;

    /// <summary>Seconds left: the incubation less the time run on the game clock and the time skipped, never below 0.</summary>
    public virtual float GetTimeRemaining()
    {
        if (Ready)
            return 0f;
        float now = Host.Time.Time;
        if (float.IsNaN(m_timerStart))
            m_timerStart = now;
        return Math.Max(0f, IncubationSeconds - (now - m_timerStart) - SkippedSeconds);
    }

    /// <summary>Ready, or its incubation (when it has one) has run out; an egg without one waits to be made ready.</summary>
    public virtual bool EggReadyToHatch() => Ready || (IncubationSeconds > 0f && GetTimeRemaining() <= 0f);

    /// <summary>The skip limit of the egg's balancing row; -1 without a row.</summary>
    public virtual int GetEggLimiter() => this is RegularEgg regular ? regular.GetEggData()?.Limiter ?? -1 : -1;

    /// <summary>The premium price of skipping the rest; -1 for kinds never skipped with currency.</summary>
    public virtual int CalculateTimeSkipPCCost()
    {
        if (this is not RegularEgg regular || regular.GetEggData() is not { } row || row.PCSkipTimeOffset <= 0f)
            return -1;
        return Math.Max(1, (int)Math.Ceiling(GetTimeRemaining() / row.PCSkipTimeOffset));
    }

    /// <summary>Skips the whole remaining time.</summary>
    public virtual void SkipAllTime() => SkipTime(MathF.Ceiling(GetTimeRemaining()));

    /// <summary>Tells the hatch listeners (the hatch calls it).</summary>
    protected void RaiseHatched() => OnHatched?.Invoke();

    protected override void Update()
    {
        if (m_readyRaised || !EggReadyToHatch())
            return;
        m_readyRaised = true;
        Ready = true;
        OnEggReady?.Invoke();
    }
}
