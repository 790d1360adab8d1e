/*
 * Drives a text's fade by moving the effect's FadeOffset a little each frame from a routine.
 * ShowFade and HideFade both stop a running fade, put the offset at its starting point and start
 * Run, which waits for the end of the frame, works out a duration and interpolates until the time
 * is up. StopFade jumps straight to shown or hidden instead. The effect must be set beforehand;
 * without one, these calls only stop what was running.
 */
using System.Collections;
using Engine.Scenes;
using Engine.Tasks;

namespace Tarnwick.UI;

/// <summary>Plays a text's fade in or out over time: by characters per second or in a number of seconds,
/// on game time or real time.</summary>
internal sealed class SmartTextFadeController : Component
{
    public enum TimingMode
    {
        CharactersPerSecond = 0,
        CompleteInSeconds = 1,
    }

    private SmartTextFadeFX? m_fadeFX;
    private TimingMode m_showTimingMode = TimingMode.CharactersPerSecond;
    private TimingMode m_hideTimingMode = TimingMode.CharactersPerSecond;
    private float m_showTiming = 5f;
    private float m_hideTiming = 5f;
    private bool m_useTimeScale = true;
    private Routine? m_runningRoutine;

    public SmartTextFadeFX? FadeFX { get => m_fadeFX; set => m_fadeFX = value; }
    public TimingMode ShowTimingMode { get => m_showTimingMode; set => m_showTimingMode = value; }
    public TimingMode HideTimingMode { get => m_hideTimingMode; set => m_hideTimingMode = value; }
    public float ShowTiming { get => m_showTiming; set => m_showTiming = value; }
    public float HideTiming { get => m_hideTiming; set => m_hideTiming = value; }
    public bool UseTimeScale { get => m_useTimeScale; set => m_useTimeScale = value; }

    internal bool IsRunning => m_runningRoutine != null;

    public void ShowFade()
    {
        // Two routines would otherwise both write FadeOffset each frame.
        Stop();
        if (m_fadeFX == null)
            return;
        m_fadeFX.FadeOffset = 0f;
        m_runningRoutine = StartRoutine(Run(m_fadeFX.FullyVisibleOffset, m_showTimingMode, m_showTiming));
    }

    public void HideFade()
    {
        Stop();
        if (m_fadeFX == null)
            return;
        m_fadeFX.FadeOffset = m_fadeFX.FullyVisibleOffset;
        // The sweep runs on from fully visible to 1, where nothing shows again, so hiding is not
        // showing played backwards.
        m_runningRoutine = StartRoutine(Run(1f, m_hideTimingMode, m_hideTiming));
    }

    public void StopFade(bool showAllText)
    {
        Stop();
        if (m_fadeFX == null)
            return;
        m_fadeFX.FadeOffset = showAllText ? m_fadeFX.FullyVisibleOffset : 0f;
        m_fadeFX.Refresh();
    }

    private void Stop()
    {
        if (m_runningRoutine != null)
            StopRoutine(m_runningRoutine);
        m_runningRoutine = null;
    }

    private float Now => m_useTimeScale ? Host.Time.Time : Host.Time.UnscaledTime;

    private IEnumerator Run(float target, TimingMode mode, float timing)
    {
        yield return WaitEndOfFrame.Instance; // this frame's mesh gives the character count
        SmartTextFadeFX fx = m_fadeFX!;
        float start = Now;
        // 50 characters at 5 per second take 10 seconds. A rate of zero or less gives duration 0,
        // so the fade ends on its first pass.
        float duration = mode == TimingMode.CompleteInSeconds ? timing : timing > 0f ? fx.CharacterCount / timing : 0f;
        float end = start + duration;
        float from = fx.FadeOffset;
        while (true)
        {
            float now = Now;
            if (now >= end)
            {
                fx.FadeOffset = target >= 1f ? 0f : target; // a hidden text is left at the hidden start
                fx.Refresh();
                // Cleared here because IsRunning only tests this field for null.
                m_runningRoutine = null;
                yield break;
            }
            // Duration is above zero here, since otherwise now would have reached end and the
            // branch above would have left.
            fx.FadeOffset = Math.Clamp(from + (target - from) * (now - start) / duration, 0f, 1f);
            fx.Refresh();
            yield return null;
        }
    }
}
