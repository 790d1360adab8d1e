using Engine.Animation;
using Engine.Scenes;
using Engine.Tasks;

namespace KIV;

/// <summary>Plays an animator state and waits until its clip has finished.</summary>
internal sealed class AnimatorClipTracker
{
    /// <summary>A clip this far through counts as finished.</summary>
    internal const float CompleteThreshold = 0.99f;

    private Animator? m_targetAnimator;
    private string m_targetStateName = string.Empty;
    private bool m_prevTargetCorrect;

    public string TargetStateName => m_targetStateName;

    /// <summary>True when the tracked clip finished; false when the token was cancelled first.</summary>
    public async Task<bool> StartAndWaitForAnimation(Animator animator, string stateName, CancellationToken token)
    {
        m_targetAnimator = animator;
        m_targetStateName = stateName;
        animator.Play(stateName);
        m_prevTargetCorrect = false;
        while (true)
        {
            if (IsAnimationComplete())
                return true;
            if (token.IsCancellationRequested)
                return false;
            await FrameTask.NextFrame();
        }
    }

    public bool IsAnimationComplete()
    {
        if (m_targetAnimator == null || !m_targetAnimator.IsAlive())
            return true;
        AnimationClip? clip = m_targetAnimator.CurrentClip;
        return Check(clip?.Name, m_targetAnimator.GetCurrentStateInfo(0).NormalizedTime);
    }

    /// <summary>One check of layer 0: the clip playing (none: finished) and its state's normalised time.</summary>
    internal bool Check(string? currentClipName, float stateNormalizedTime)
    {
        if (currentClipName == null)
            return true;
        if (string.Equals(currentClipName, m_targetStateName, StringComparison.Ordinal))
        {
            m_prevTargetCorrect = true;
            return stateNormalizedTime >= CompleteThreshold;
        }
        // another clip: the target has ended when it was seen, else it has not started yet
        return m_prevTargetCorrect;
    }

    /// <summary>Tracks a state without an animator (the checks are fed by hand).</summary>
    internal void Track(string stateName)
    {
        m_targetStateName = stateName;
        m_prevTargetCorrect = false;
    }
}
