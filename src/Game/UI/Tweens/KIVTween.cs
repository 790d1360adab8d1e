using Engine.Scenes;
using Engine.Tasks;

namespace KIV;

/// <summary>
/// The base of the game's curve tweens: one play poses the element at normalised time 0 at its start
/// and 1 at its end, stepping once per frame on the engine's unscaled clock, so slowing or pausing
/// game time does not slow it. A new play replaces the running one (which stops after its next frame
/// without its completion hook); <see cref="CancelAnim"/> poses the completion at once. A cancelled
/// play ends quietly and its awaiting caller resumes.
/// </summary>
internal abstract class KIVTween : Component
{
    private float m_tweenTime = 0.3f;
    private bool m_playing;
    private CancellationTokenSource? m_source;

    /// <summary>The length of one play in seconds.</summary>
    public float TweenTime
    {
        get => m_tweenTime;
        set => m_tweenTime = value;
    }

    /// <summary>Set when a play starts; cleared when it completes or by <see cref="CancelAnim"/>.</summary>
    public bool IsPlaying => m_playing;

    /// <summary>Poses the element at normalised time <paramref name="perc"/>.</summary>
    public abstract void ApplyTweenAtTime(float perc);

    /// <summary>Called before every play.</summary>
    public abstract void SetDefualts();

    /// <summary>Called when a play reaches its end or is cancelled with <see cref="CancelAnim"/>.</summary>
    public virtual void OnTweenCompete()
    {
    }

    /// <summary>Starts a play without waiting for it.</summary>
    public void PlayTween() => AwaitPlayTween().Forget();

    /// <summary>Plays once from 0 to 1; completes when the play ends or is replaced.</summary>
    public Task AwaitPlayTween()
    {
        m_source?.Cancel();
        m_source?.Dispose();
        m_source = new CancellationTokenSource();
        SetDefualts();
        return RunFrames(this, m_tweenTime, ApplyTweenAtTime, m_source.Token, () =>
        {
            OnTweenCompete();
            m_playing = false;
        }, () => m_playing = true);
    }

    /// <summary>Stops the play in progress and runs the completion hook at once.</summary>
    public void CancelAnim()
    {
        m_source?.Cancel();
        OnTweenCompete();
        m_playing = false;
    }

    protected override void OnDestroy()
    {
        m_source?.Cancel();
        m_source?.Dispose();
        m_source = null;
        base.OnDestroy();
    }

    /// <summary>
    /// The frame loop of every curve tween: pose at the elapsed share of <paramref name="length"/>
    /// (0 in the frame it starts), wait a frame, stop quietly when cancelled meanwhile; once the time
    /// is up pose 1 and run <paramref name="completed"/>. A length of 0 completes within the call.
    /// </summary>
    internal static async Task RunFrames(Component owner, float length, Action<float> pose, CancellationToken token, Action? completed = null, Action? started = null)
    {
        started?.Invoke();
        float start = owner.Host.Time.UnscaledTime;
        while (true)
        {
            float elapsed = owner.Host.Time.UnscaledTime - start;
            if (elapsed >= length)
                break;
            pose(elapsed / length);
            await FrameTask.NextFrame();
            if (token.IsCancellationRequested || !owner.IsAlive())
                return;
        }
        pose(1f);
        completed?.Invoke();
    }
}
