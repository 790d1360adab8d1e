using Engine.Hosting;
using Engine.Scenes;
using Tarnwick.UI.Flow;

namespace KIV;

/// <summary>
/// The wipe launched by "GoToScreenTransitionPopup", into and out of the edit mode screen: one
/// direction (from the right), its covering and resting state names authored, no bundle and no
/// minimum covering time; it starts uncovering as soon as the target has been fired.
/// </summary>
internal sealed class ScreenTransitionPopup : TransitionPopup
{
    public const string LaunchTrigger = "GoToScreenTransitionPopup";
    public const string PopupViewName = "ScreenTransitionPopup";
    public const string RIGHT_ENTER_ANIM_TRIGGER = "RightStart";
    public const string RIGHT_EXIT_ANIM_TRIGGER = "RightFinish";

    /// <summary>The record sent with <see cref="LaunchTrigger"/>; fires nothing by default.</summary>
    internal sealed class TransitionEnterParams : TransitionRecord
    {
    }

    /// <summary>The covering idle state (authored).</summary>
    public string m_rightIdleTransiton = string.Empty;

    /// <summary>The uncovered resting state (authored).</summary>
    public string m_baseIdleName = string.Empty;

    protected override string RestingState => m_baseIdleName;

    protected override string NoSceneWarning => "No scene was provided for the TransitionPopup";

    protected override TransitionRecord? AsOwnRecord(ViewEnterParams? viewEnterParams)
    {
        EngineLog.Log("Launch Transition", this);
        return viewEnterParams as TransitionEnterParams;
    }

    protected override void ChooseAnimations(TransitionRecord record)
    {
        m_enterTrigger = RIGHT_ENTER_ANIM_TRIGGER;
        m_exitTrigger = RIGHT_EXIT_ANIM_TRIGGER;
        m_idleAnim = m_rightIdleTransiton;
    }

    // the uncovering starts right after the area switch, while the target is being fired
    protected override void AfterAreaSwitch()
    {
        if (m_animator.IsAlive())
            m_animator.SetTrigger(m_exitTrigger);
    }
}
