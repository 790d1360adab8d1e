using Engine.Scenes;
using Engine.Animation;
using Engine.Tasks;

namespace KIV;

/// <summary>
/// A clip played on an animator as a blocker (the compare clips, the banners). The clip counts as
/// complete once it played 99 % of its length, or once the animator has moved on from it after it
/// was seen playing; a missing animator or a layer without clip counts as complete.
/// </summary>
internal sealed class PVPAnimationWrapper : PVPToyAnimation
{
    public const float DoneAt = 0.99f;

    public Animator? m_targetAnimator;
    public string m_targetStateName = string.Empty;
    public bool m_prevTargetCorrect;
    private CancellationTokenSource? m_wait;

    public string TargetStateName => m_targetStateName;

    public void Init(Animator? animator) => m_targetAnimator = animator;

    public void StartAnimationWithName(string state)
    {
        m_targetStateName = state ?? string.Empty;
        if (m_targetAnimator.IsAlive())
            m_targetAnimator!.Play(m_targetStateName);
        m_prevTargetCorrect = false;
        AttachAnimation();
        Wait(Replace(ref m_wait).Token).Forget();
    }

    private async Task Wait(CancellationToken token)
    {
        try
        {
            await FrameTask.WaitUntil(IsAnimationComplete, token);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        FinishAnimation();
    }

    protected override void BeginAnimation()
    {
    }

    public override bool IsAnimationComplete()
    {
        m_animationComplete = Compute();
        return m_animationComplete;
    }

    private bool Compute()
    {
        if (!m_targetAnimator.IsAlive())
            return true;
        IReadOnlyList<AnimatorClipInfo> clips = m_targetAnimator!.GetCurrentClips(0);
        if (clips.Count == 0)
            return true;
        if (string.Equals(clips[0].Clip.Name, m_targetStateName, StringComparison.Ordinal) || m_targetAnimator.IsInState(m_targetStateName))
        {
            m_prevTargetCorrect = true;
            return clips[0].NormalizedTime >= DoneAt;
        }
        return m_prevTargetCorrect;
    }

    protected override void OnSkipPressed()
    {
        Drop(ref m_wait);
        if (m_targetAnimator.IsAlive())
            m_targetAnimator!.Play(m_targetStateName, -1, DoneAt);
    }
}
