namespace KIV;

/// <summary>The kinds of node of the AI's decision tree.</summary>
internal enum AI_DECISIONS
{
    INIT = 0,
    CHARM_SELECTION = 1,
    DUCK_SELECTION = 2,
    SELECT_OPIMUM_DUCK = 3,
    SACRIFICE_WORST_DUCK = 4,
    BLUFF_DUCK = 5,
    CALL_DUCK = 6,
    STAT_SELECTION = 7,
    DIFFICULY_DECISION = 8,
}

/// <summary>A node of the AI's decision tree: its outcome picks the positive or the negative child.</summary>
internal class AIDecision
{
    public delegate bool DecisionOutcome();

    public DecisionOutcome? OutcomeFunction;
    public AI_DECISIONS m_decisionType = AI_DECISIONS.DUCK_SELECTION;
    public AIDecision? m_positiveOutcome;
    public AIDecision? m_negitiveOutcome;

    public AIDecision()
    {
    }

    public AIDecision(AI_DECISIONS type, DecisionOutcome outcome)
    {
        m_decisionType = type;
        OutcomeFunction = outcome;
    }

    public void SetChildren(AIDecision? positive, AIDecision? negative)
    {
        m_positiveOutcome = positive;
        m_negitiveOutcome = negative;
    }

    /// <summary>Evaluates the outcome and goes on with the child it picks (nothing without one).</summary>
    public virtual void CheckDecision() => CheckDecision(OutcomeFunction?.Invoke() ?? false);

    /// <summary>Goes on with the child for <paramref name="decision"/>, without evaluating.</summary>
    public void CheckDecision(bool decision) => (decision ? m_positiveOutcome : m_negitiveOutcome)?.CheckDecision();
}

/// <summary>Decorates a node: after its outcome, runs the action for that value, then goes on with the node's child.</summary>
internal sealed class AIFinalDecisionDecorator : AIDecision
{
    public Action? m_positiveAction;
    public Action? m_negativeAction;
    public AIDecision m_Base;

    public AIFinalDecisionDecorator(AIDecision decorated, Action? positiveAction, Action? negativeAction)
    {
        m_Base = decorated ?? throw new ArgumentNullException(nameof(decorated));
        m_positiveAction = positiveAction;
        m_negativeAction = negativeAction;
        m_decisionType = decorated.m_decisionType;
    }

    public override void CheckDecision()
    {
        bool outcome = m_Base.OutcomeFunction?.Invoke() ?? false;
        (outcome ? m_positiveAction : m_negativeAction)?.Invoke();
        m_Base.CheckDecision(outcome);
    }
}
