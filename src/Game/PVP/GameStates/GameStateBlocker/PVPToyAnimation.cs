using Engine.Audio;
using Engine.Hosting;
using Engine.Tasks;
using Game;
using Tarnwick.Logging;

namespace KIV;

/// <summary>
/// A battle animation that a game state waits for. <see cref="AttachAnimation"/> resets it, makes
/// it the bridge's attached animation, adds it as a blocker of the active state and begins it; it
/// reports completion through <see cref="OnBlockerComplete"/>. Skipping stops its skippable sounds,
/// puts everything where the animation would have left it and finishes it at once. An animation
/// object is reused from one attach to the next.
/// </summary>
internal abstract class PVPToyAnimation : IGameStateBlocker
{
    protected bool m_animationComplete = true;
    protected readonly List<EventInstance> m_skipSoundEvents = [];

    public event IGameStateBlocker.BlockerFinished? OnBlockerComplete;

    /// <summary>The animation is running (attached and not yet complete).</summary>
    public bool IsRunning => !m_animationComplete;

    /// <summary>Complete (as <see cref="IsAnimationComplete"/>, without recomputing).</summary>
    public bool IsComplete => m_animationComplete;

    protected static EngineHost? Host => EngineHost.CurrentOrNull;

    protected static PVPToyController? Toy => Host is { } host ? GameContext.For(host)?.PVP_Toy : null;

    public void AttachAnimation()
    {
        m_skipSoundEvents.Clear();
        m_animationComplete = false;
        PVPAnimationBridge.SetAttachedAnimation(this);
        Toy?.CurrentGameStateInterface?.AddBlocker(this);
        BeginAnimation();
    }

    public virtual void SkipBlocker()
    {
        foreach (EventInstance sound in m_skipSoundEvents)
        {
            if (!sound.IsValid())
                continue;
            sound.Stop(StopMode.AllowFadeOut);
            sound.Release();
        }
        m_skipSoundEvents.Clear();
        m_animationComplete = true;
        OnSkipPressed();
        FinishAnimation();
    }

    public virtual void FinishAnimation()
    {
        m_animationComplete = true;
        OnBlockerComplete?.Invoke(this);
    }

    protected abstract void BeginAnimation();

    protected abstract void OnSkipPressed();

    public virtual bool IsAnimationComplete() => m_animationComplete;

    public virtual async Task<bool> Blocker(CancellationToken token)
    {
        try
        {
            await FrameTask.WaitUntil(IsAnimationComplete, token);
            return m_animationComplete;
        }
        catch (OperationCanceledException)
        {
            FinishAnimation();
            Log.Warning(LogID.GAME_PVP, "Animation was canceled: " + token.ToString());
            return false;
        }
    }

    /// <summary>Starts the sound and keeps it, so that skipping the animation stops it.</summary>
    public void AttachSkippableSound(string eventPath)
    {
        if (Host is not { } host || string.IsNullOrEmpty(eventPath))
            return;
        EventInstance sound = AudioSystem.For(host).CreateInstance(eventPath);
        sound.Start();
        m_skipSoundEvents.Add(sound);
    }

    /// <summary>The sounds skipping would stop (for tests and the bridge).</summary>
    public IReadOnlyList<EventInstance> SkippableSounds => m_skipSoundEvents;

    /// <summary>Replaces a cancellation source: the old one is cancelled and disposed.</summary>
    protected static CancellationTokenSource Replace(ref CancellationTokenSource? source) => TokenSources.Renew(ref source);

    protected static void Drop(ref CancellationTokenSource? source) => TokenSources.End(ref source);
}
