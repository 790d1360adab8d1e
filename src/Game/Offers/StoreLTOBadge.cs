using Engine.Scenes;
using Tarnwick.Localisation;
using Tarnwick.UI.SmartText;

namespace KIV;

/// <summary>
/// The set-of-the-week offer badge on the store button: shown while the set of the week can be
/// joined, with a countdown to the week's end (written every second while shown), else hidden.
/// </summary>
internal sealed class StoreLTOBadge : Component
{
    /// <summary>The countdown text; the badge shows without one.</summary>
    public SmartText? m_timerText;

    private OptimisedTimeChecker<long>? m_timeChecker;

    /// <summary>The countdown is written every second.</summary>
    internal bool IsCounting => m_timeChecker?.IsAttached == true;

    public void RefreshSotW()
    {
        bool shown = SOTWManager.Exists && SOTWManager.Instance.CanJoinSOTW;
        if (SceneObject.ActiveSelf != shown)
            SceneObject.SetActive(shown);
        if (!shown || !m_timerText.IsAlive())
        {
            m_timeChecker?.DettachTimer();
            return;
        }
        m_timeChecker ??= new OptimisedTimeChecker<long>(static () => SOTWManager.Exists ? SOTWManager.Instance.SOTWEventTimeRemaining : 0, UpdateText);
        if (!m_timeChecker.IsAttached)
            m_timeChecker.AttachTimer(1f);
        m_timeChecker.ForceUpdate();
    }

    private void UpdateText(long remaining)
    {
        if (m_timerText.IsAlive())
            m_timerText.text = TimeSpanFormatter.ToFormattedString(TimeSpan.FromSeconds(Math.Max(0L, remaining)), false, "N3", useShort: true, keepZeros: true);
    }

    protected override void OnDisable() => m_timeChecker?.DettachTimer();
}
