using Engine.Hosting;
using Engine.Scenes;
using Game;

namespace KIV;

/// <summary>
/// The achievement surfaced on the heads-up display. Least form until the achievements' own work
/// replaces it: one per run, with the surfaced achievement (none until that work picks one).
/// </summary>
internal sealed class SurfacedAchievementManager
{
    public static SurfacedAchievementManager For(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        SurfacedAchievementManager? manager = host.GetService<SurfacedAchievementManager>();
        if (manager == null)
        {
            manager = new SurfacedAchievementManager();
            host.SetService(manager);
        }
        return manager;
    }

    public AchievementDatabase.AchievementData? CurrentSurfacedCheevo { get; set; }
}

/// <summary>
/// The achievement callout of the heads-up display. Least form until the achievements' own work
/// replaces it: shown when allowed and holding an achievement; pressing it opens the book on its
/// achievements tab.
/// </summary>
internal sealed class CheevoDisplayUI : Component
{
    /// <summary>The collection book's tab of achievements.</summary>
    public int m_cheevoTab = 2;

    private bool m_allowed;

    public AchievementDatabase.AchievementData? Cheevo { get; private set; }

    public void SetState(bool state)
    {
        m_allowed = state;
        Apply();
    }

    /// <summary>Re-checks the achievement it shows: without one it hides.</summary>
    public void OnCheevoRefresh() => Apply();

    public void UpdateCheevo(AchievementDatabase.AchievementData? achievement)
    {
        Cheevo = achievement;
        Apply();
    }

    public void OnPressed() => GameContext.For(Host)?.UIFrame?.GoToDuctionary(m_cheevoTab);

    private void Apply()
    {
        bool shown = m_allowed && Cheevo != null;
        if (SceneObject.ActiveSelf != shown)
            SceneObject.SetActive(shown);
    }
}
