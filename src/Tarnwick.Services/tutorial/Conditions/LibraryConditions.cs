namespace Tarnwick.Tutorial;

/// <summary>Met when its inner condition is not (a missing inner condition counts as not met).</summary>
[TutorialTypeFolder("Logic")]
public sealed class InvertCondition : ATutorialCondition
{
    public ATutorialCondition? m_condition;

    public override bool IsConditionMet() => !(m_condition?.IsConditionMet() ?? false);
}

/// <summary>Met when the first is met (the second is then not asked), else the second's answer.</summary>
[TutorialTypeFolder("Logic")]
public sealed class OrCondition : ATutorialCondition
{
    public ATutorialCondition? m_condition1;
    public ATutorialCondition? m_condition2;

    public override bool IsConditionMet() =>
        (m_condition1?.IsConditionMet() ?? false) || (m_condition2?.IsConditionMet() ?? false);
}

/// <summary>Met when the tutorial manager reports the tutorial finished (never for an id it does not know).</summary>
[TutorialTypeFolder("State")]
public sealed class TutorialCompletedCondition : ATutorialCondition
{
    [TutorialIDReference]
    public string m_tutorialId = string.Empty;

    public override bool IsConditionMet() => TutorialManager.Instance?.IsTutorialFinished(m_tutorialId) ?? false;
}

/// <summary>Always met: a note for authors.</summary>
[TutorialTypeFolder("Debug")]
public sealed class CommentCondition : ATutorialCondition
{
    public string m_comment = string.Empty;

    public override bool IsConditionMet() => true;
}
