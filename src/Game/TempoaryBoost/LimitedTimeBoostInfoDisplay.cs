/*
 * Subscribes to the run's boost manager at start and, on each of its updates, matches the
 * indicator's active state to whether a boost is current, until destruction unsubscribes.
 */
using Engine.Scenes;
using Game;

namespace KIV;

/// <summary>A small indicator shown exactly while a timed boost is current (hidden without a boost manager).</summary>
internal sealed class LimitedTimeBoostInfoDisplay : Component
{
    public SceneObject? m_infoObject;

    private LimitedTimeBoostManager? m_manager;

    protected override void Start()
    {
        m_manager = GameContext.For(Host)?.LimitedTimeBoostManager;
        if (m_manager != null)
            m_manager.OnBoostsUpdated += OnBoostsUpdated;
        // The event reports only later changes, so a boost already current is picked up here.
        UpdateBoostState();
    }

    public void OnBoostsUpdated() => UpdateBoostState();

    public void UpdateBoostState()
    {
        bool shown = m_manager.IsAlive() && m_manager!.CurrentBoost != null;
        if (m_infoObject.IsAlive() && m_infoObject!.ActiveSelf != shown)
            m_infoObject.SetActive(shown);
    }

    protected override void OnDestroy()
    {
        // The manager's event would otherwise keep a reference to this component and go on calling
        // it.
        if (m_manager != null)
            m_manager.OnBoostsUpdated -= OnBoostsUpdated;
    }
}
