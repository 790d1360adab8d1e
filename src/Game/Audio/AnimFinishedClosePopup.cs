using Engine.Animation;
using Tarnwick.UI.Flow;

namespace KIV;

/// <summary>
/// On one state of a popup's animator: when the state's animation counts as finished (its entry,
/// or its exit, as <see cref="m_finishedOnStateEntry"/> says) the popup on top of the flow is
/// closed. A screen's view on top is left alone.
/// </summary>
internal sealed class AnimFinishedClosePopup : StateBehaviour
{
    public bool m_finishedOnStateEntry;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo state, int layer)
    {
        if (m_finishedOnStateEntry)
            CloseCurrentPopup(animator);
    }

    public override void OnStateExit(Animator animator, AnimatorStateInfo state, int layer)
    {
        if (!m_finishedOnStateEntry)
            CloseCurrentPopup(animator);
    }

    private static void CloseCurrentPopup(Animator animator)
    {
        if (FlowManager.For(animator.Host)?.CurrentView is UIPopup popup)
            popup.ClosePopup();
    }
}
