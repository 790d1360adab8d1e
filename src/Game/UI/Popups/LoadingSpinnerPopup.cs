using Engine.Hosting;
using Engine.Scenes;

namespace KIV;

/// <summary>
/// The code-driven loading spinner, shown while input is blocked for asynchronous work, at once or
/// after a delay in game time. No trigger opens it: its view stays loaded and enabled, and the
/// spinner object inside it is switched on and off from code. With a custom back behaviour the back
/// key does nothing while it is the top view.
/// </summary>
internal sealed class LoadingSpinnerPopup : KIVPopup
{
    private SceneObject? m_loadingSpinner;

    // the game time at which a delayed show is due; none when no show is pending
    private float? m_pendingShowAt;

    // the spinner shows and hides from code, over everything and without a transition
    public LoadingSpinnerPopup()
    {
        IsModal = false;
        PlaysTransition = false;
    }

    /// <summary>The spinner of the running host (the last one created), or none.</summary>
    public static LoadingSpinnerPopup? Instance => For(EngineHost.CurrentOrNull);

    /// <summary>The spinner of <paramref name="host"/>, or none.</summary>
    public static LoadingSpinnerPopup? For(EngineHost? host) => host?.GetService<LoadingSpinnerPopup>().OrNull();

    /// <summary>The spinner's scene object (authored with the view; a bare popup makes an empty one).</summary>
    public SceneObject LoadingSpinner
    {
        get
        {
            if (!m_loadingSpinner.IsAlive())
                m_loadingSpinner = new SceneObject("Spinner", Transform);
            return m_loadingSpinner!;
        }
        set => m_loadingSpinner = value;
    }

    /// <summary>Whether the spinner object is active by its own flag (the component's own <c>Enabled</c> is the engine's).</summary>
    public bool SpinnerEnabled => m_loadingSpinner.IsAlive() && m_loadingSpinner!.ActiveSelf;

    /// <summary>Whether a delayed show is waiting.</summary>
    public bool IsShowPending => m_pendingShowAt.HasValue;

    protected override void Awake()
    {
        base.Awake();
        Host.SetService(this);
        Enable(false, 0f);
    }

    /// <summary>Stops a pending delayed show first; then shows the spinner after
    /// <paramref name="delayBeforeShowingSpinner"/> seconds of game time when showing with a positive
    /// delay, and otherwise shows or hides it at once.</summary>
    public void Enable(bool enable, float delayBeforeShowingSpinner)
    {
        m_pendingShowAt = null;
        if (enable && delayBeforeShowingSpinner > 0f)
        {
            m_pendingShowAt = Host.Time.Time + delayBeforeShowingSpinner;
            return;
        }
        LoadingSpinner.SetActive(enable);
    }

    /// <summary>The back key does nothing while the spinner is on top.</summary>
    public override void PerformCustomBackBehaviour()
    {
    }

    // the view stays enabled while loaded, so its frame step carries the delayed show
    protected override void Update()
    {
        if (m_pendingShowAt is not { } due || Host.Time.Time < due)
            return;
        m_pendingShowAt = null;
        LoadingSpinner.SetActive(true);
    }
}
