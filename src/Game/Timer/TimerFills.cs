using Engine.Scenes;

namespace KIV;

/// <summary>
/// The image a fill view drives: anything with a fill amount from 0 to 1 (the canvas's filled
/// image). Authors set it on the view.
/// </summary>
internal interface IFillImage
{
    float FillAmount { get; set; }
}

/// <summary>
/// Shows a timer's progress as an image fill, read once a second through a polled checker and
/// redrawn only when the whole-second value of the remaining time changes. A duration below a
/// millisecond leaves the image as it is. The checker is detached when the view is destroyed.
/// </summary>
internal abstract class ATimerFill : Component
{
    private const float MinimumDuration = 0.001f;

    private IFillImage? m_image;
    private KIVTimer? m_timer;
    private float m_originalTime;
    private int m_previousIntValue;
    private OptimisedTimeChecker<float>? m_checker;

    /// <summary>The image the view fills (authored).</summary>
    public IFillImage? Image
    {
        get => m_image;
        set => m_image = value;
    }

    /// <summary>
    /// Follows <paramref name="timer"/>, whose full duration is <paramref name="endTime"/> seconds:
    /// shows its state at once, then checks it every second.
    /// </summary>
    public void Initialize(KIVTimer timer, float endTime)
    {
        ArgumentNullException.ThrowIfNull(timer);
        m_timer = timer;
        m_originalTime = endTime;
        UpdateUI(timer.GetSecondsRemaining());
        m_checker?.DettachTimer();
        m_checker = new OptimisedTimeChecker<float>(() => timer.GetSecondsRemaining(), UpdateUI);
        m_checker.AttachTimer(1f);
    }

    /// <summary>Redraws when the ceiling of <paramref name="time"/> differs from the last one drawn.</summary>
    public void UpdateUI(float time)
    {
        int whole = (int)MathF.Ceiling(time);
        if (whole == m_previousIntValue)
            return;
        if (m_originalTime >= MinimumDuration && m_image != null)
            m_image.FillAmount = FillFor(time / m_originalTime);
        m_previousIntValue = whole;
    }

    /// <summary>Stops following the timer.</summary>
    public void StopTimer()
    {
        m_checker?.DettachTimer();
        m_checker = null;
    }

    /// <summary>The timer followed, if any.</summary>
    internal KIVTimer? Timer => m_timer;

    /// <summary>The fill for a remaining share of the duration (1 at the start, 0 at the end).</summary>
    protected abstract float FillFor(float remainingShare);

    protected override void OnDestroy() => StopTimer();
}

/// <summary>A bar that fills up as the timer runs: the elapsed share.</summary>
internal sealed class BarFill : ATimerFill
{
    /// <summary>Follows a building's upgrade over the build time of the level it goes to.</summary>
    public void Initialize(UpgradableBuildingData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Initialize(data.Timer, data.TotalBuildTime());
    }

    protected override float FillFor(float remainingShare) => 1f - remainingShare;
}

/// <summary>A radial fill that empties as the timer runs: the remaining share.</summary>
internal sealed class RadialFill : ATimerFill
{
    protected override float FillFor(float remainingShare) => (remainingShare - 1f) + 1f;
}

/// <summary>A canvas image filled by a timer fill view.</summary>
internal sealed class ImageFillTarget(Engine.UI.Image image) : IFillImage
{
    public float FillAmount
    {
        get => image.FillAmount;
        set => image.FillAmount = value;
    }
}
