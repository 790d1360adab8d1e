using Engine.Scenes;
using Engine.UI;
using Tarnwick.Core;

namespace Tarnwick.UI;

/// <summary>
/// Sets the event system's drag threshold (on the same object) as a physical distance: the DPI times
/// <see cref="m_dragThresholdInInches"/>, in whole pixels. Follows render-resolution changes and resumes.
/// </summary>
internal class DPIDragThreshold : Component
{
    internal float m_dragThresholdInInches = 0.125f;

    protected override void Awake()
    {
        UpdateDragThreshold();
        ScreenUtils.OnScreenResolutionChanged -= UpdateDragThreshold;
        ScreenUtils.OnScreenResolutionChanged += UpdateDragThreshold;
    }

    protected override void OnDestroy() => ScreenUtils.OnScreenResolutionChanged -= UpdateDragThreshold;

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused)
            UpdateDragThreshold();
    }

    public void UpdateDragThreshold()
    {
        EventSystem? eventSystem = SceneObject.Get<EventSystem>();
        if (eventSystem.IsAlive())
            eventSystem.PixelDragThreshold = (int)(GetDpi() * m_dragThresholdInInches);
    }

    /// <summary>The core library's screen DPI.</summary>
    protected virtual float GetDpi() => ScreenUtils.DPI;
}
