using Engine.Hosting;
using Engine.Scenes;

namespace KIV;

/// <summary>
/// The code-driven loading spinner. One per run (the first one created); <see cref="Instance"/> is
/// none until it exists and once its object is gone. A delayed show counts real (unscaled) time.
/// </summary>
internal sealed class LoadingSpinnerPopup : Component
{
    private float m_pendingDelay = -1f;

    /// <summary>The spinner of the running host, or none.</summary>
    public static LoadingSpinnerPopup? Instance => EngineHost.CurrentOrNull?.GetService<LoadingSpinnerPopup>().OrNull();

    /// <summary>Whether the spinner is showing.</summary>
    public bool IsShown { get; private set; }

    /// <summary>Whether a delayed show is waiting.</summary>
    public bool IsShowPending => m_pendingDelay >= 0f;

    protected override void Awake()
    {
        if (Host.GetService<LoadingSpinnerPopup>().OrNull() is { } existing && !ReferenceEquals(existing, this))
        {
            Destroy(SceneObject);
            return;
        }
        Host.SetService(this);
    }

    /// <summary>Shows the spinner (after <paramref name="delay"/> seconds when positive, a pending
    /// delayed show being cancelled first) or hides it (cancelling a pending show).</summary>
    public void Enable(bool show, float delay = 0f)
    {
        m_pendingDelay = -1f;
        if (!show)
        {
            IsShown = false;
            return;
        }
        if (delay > 0f)
            m_pendingDelay = delay;
        else
            IsShown = true;
    }

    protected override void Update()
    {
        if (m_pendingDelay < 0f)
            return;
        m_pendingDelay -= Host.Time.UnscaledDelta;
        if (m_pendingDelay <= 0f)
        {
            m_pendingDelay = -1f;
            IsShown = true;
        }
    }
}
