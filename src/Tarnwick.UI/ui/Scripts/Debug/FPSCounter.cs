using System.Collections;
using System.Globalization;
using Engine.Scenes;
using Engine.UI;

namespace Tarnwick.UI;

/// <summary>
/// A developer overlay that writes the measured frames per second (over real time, twice a second by
/// default) into the text on its own object. Measuring runs while the object is active.
/// </summary>
public class FPSCounter : Component
{
    internal float m_updateFrequency = 0.5f;

    [NonSerialized] private Text? m_text;

    /// <summary>Whether the counter's object is itself active.</summary>
    public bool IsEnabled => SceneObject.ActiveSelf;

    /// <summary>Shows or hides the counter (and starts or stops the measuring).</summary>
    public void ToggleDisplay(bool value) => SceneObject.SetActive(value);

    protected override void Awake() => m_text = SceneObject.Get<Text>();

    protected override void OnEnable() => StartRoutine(DoFPSRoutine());

    protected override void OnDisable() => StopAllRoutines();

    internal IEnumerator DoFPSRoutine()
    {
        float frequency = m_updateFrequency > 0f ? m_updateFrequency : 0.5f;
        float now = Host.Time.RealTimeSinceStart;
        float lastTime = now;
        float nextTime = now + frequency;
        int frames = 0;
        while (true)
        {
            yield return null;
            frames++;
            now = Host.Time.RealTimeSinceStart;
            if (now < nextTime)
                continue;

            float elapsed = now - lastTime;
            if (m_text.IsAlive() && elapsed > 0f)
                m_text.text = string.Format(CultureInfo.InvariantCulture, "{0:f2} fps", frames / elapsed);
            lastTime = now;
            // The next point of the schedule after now (a point exactly at now would end the next
            // interval after a single frame).
            nextTime += frequency * (MathF.Floor((now - nextTime) / frequency) + 1f);
            frames = 0;
        }
    }
}
