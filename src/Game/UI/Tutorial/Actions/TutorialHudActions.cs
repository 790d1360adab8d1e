using System.Collections;
using Engine.Hosting;
using Engine.Scenes;

namespace KIV.Tutorial;

/// <summary>Sets the game's time scale, waits one frame and ends; the scale stays until something sets it again.</summary>
internal sealed class SetTimeScaleAction(EngineHost? host = null) : AGameRoutineAction(host)
{
    public float m_timeScale = 1f;

    protected override IEnumerator PerformRoutine()
    {
        if (Host is { } run)
            run.Time.Scale = m_timeScale;
        yield return null;
    }
}

/// <summary>
/// Waits for the heads-up display, then shows its banner with a localised text, when its feature
/// flag is on or ignored.
/// </summary>
internal sealed class BannerTextSwipeAction(EngineHost? host = null) : AGameRoutineAction(host)
{
    public string m_textKey = string.Empty;
    public bool m_ignoreFeatureFlag;
    public FeatureFlag m_featureFlag;

    protected override IEnumerator PerformRoutine() => WaitFor(() => Context?.UIFrame.OrNull(), frame =>
    {
        if (m_ignoreFeatureFlag || TutorialFeatureFlags.IsOn(Context, m_featureFlag))
            frame.LaunchBanner(m_textKey);
    });
}
