using Engine.Scenes;
using Game;

namespace KIV;

/// <summary>
/// The heads-up display's forced dark overlays. The display shows or hides their holder (this
/// manager's object) with its frame state and, on every refresh, the overlays are checked in
/// authored order; while one shows, the hub camera is reset and its zoom and panning are locked.
/// </summary>
internal sealed class ForcedDarkenatorManager : Component
{
    /// <summary>The overlays, in authored order.</summary>
    public ForcedDarkenator[] m_darkenators = [];

    private UIFrame? m_frame;

    public void Init(UIFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (m_frame != null)
            m_frame.OnUIFrameRefresh -= CheckConditions;
        m_frame = frame;
        frame.OnUIFrameRefresh += CheckConditions;
    }

    /// <summary>Some overlay shows (the daily calendar and the set-found popup wait for it).</summary>
    public bool IsDarkenatorActive
    {
        get
        {
            foreach (ForcedDarkenator darkenator in m_darkenators)
            {
                if (darkenator.IsAlive() && darkenator.IsActiveAndEnabled)
                    return true;
            }
            return false;
        }
    }

    public void SetState(bool state) => EngineUtils.SetActiveSafe(SceneObject, state);

    private void CheckConditions()
    {
        foreach (ForcedDarkenator darkenator in m_darkenators)
        {
            if (darkenator.IsAlive())
                darkenator.CheckCondition();
        }
        if (!IsDarkenatorActive)
            return;
        m_frame.OrNull()?.ResetMainCamera();
        if (GameContext.For(Host)?.MainScreen.OrNull() is { } hub)
        {
            hub.ToggleCameraZoom(false);
            hub.ToggleCameraPan(false);
        }
    }

    protected override void OnDestroy()
    {
        if (m_frame != null)
            m_frame.OnUIFrameRefresh -= CheckConditions;
        m_frame = null;
    }
}
