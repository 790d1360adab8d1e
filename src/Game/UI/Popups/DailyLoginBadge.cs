using Engine.Scenes;
using Game;

namespace KIV;

/// <summary>The settings screen's way to the daily calendar: its badge lit and its button live exactly while a day waits.</summary>
internal sealed class DailyLoginBadge : Component
{
    public SceneObject? m_badge;
    public KIVButton? m_button;

    public void RefreshBadge()
    {
        bool ready = GameContext.For(Host)?.DailyRewardManager.OrNull() is { ReadyToCollect: true };
        EngineUtils.SetActiveSafe(m_badge, ready);
        if (m_button.IsAlive())
            m_button!.Interactable = ready;
    }

    /// <summary>The button: shows the calendar when a day waits.</summary>
    public void OpenDailyLoginScreen() => GameContext.For(Host)?.DailyRewardManager.OrNull()?.TryShowDailyPopup(false);
}
