using Engine.Scenes;

namespace KIV;

/// <summary>
/// The tutorial's forced dark overlays over the main screen. Least form until the tutorials' own work
/// replaces it: the overlays' holder shown or hidden by the heads-up display; the overlays' own
/// conditions (checked on each refresh of the display) come with the tutorials.
/// </summary>
internal sealed class ForcedDarkenatorManager : Component
{
    public SceneObject? m_holder;

    private UIFrame? m_frame;

    /// <summary>The display's refreshes seen since <see cref="Init"/>.</summary>
    public int ConditionChecks { get; private set; }

    public void Init(UIFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (m_frame != null)
            m_frame.OnUIFrameRefresh -= CheckConditions;
        m_frame = frame;
        frame.OnUIFrameRefresh += CheckConditions;
    }

    /// <summary>An overlay holds the main screen (the daily calendar waits for it).</summary>
    public bool IsDarkenatorActive => m_holder.IsAlive() && m_holder!.ActiveSelf;

    public void SetState(bool state)
    {
        SceneObject holder = m_holder ?? SceneObject;
        if (holder.ActiveSelf != state)
            holder.SetActive(state);
    }

    private void CheckConditions() => ConditionChecks++;

    protected override void OnDestroy()
    {
        if (m_frame != null)
            m_frame.OnUIFrameRefresh -= CheckConditions;
        m_frame = null;
    }
}
