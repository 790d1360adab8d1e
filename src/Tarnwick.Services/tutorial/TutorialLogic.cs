using System.Runtime.CompilerServices;

namespace Tarnwick.Tutorial;

/// <summary>
/// The run-time state of one tutorial, owned by the <see cref="TutorialManager"/>: its state, and the
/// action it is performing. Actions run one after another; an action that finishes inside its own
/// <see cref="ATutorialAction.Perform"/> starts the next one inside that call.
/// </summary>
public sealed class TutorialLogic
{
    private static readonly Action s_nothing = () => { };

    private readonly TutorialData m_data;
    private readonly Action m_stepHandler;

    // the data's lists, asked every frame: kept as arrays (the data does not change once loaded)
    private readonly ATutorialCondition[] m_skipConditions;
    private readonly ATutorialCondition[] m_startConditions;
    private TutorialStates m_currentState = TutorialStates.Idle;
    private ATutorialAction? m_currentAction;
    private int m_actionIndex = -1;

    public TutorialLogic(TutorialData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        m_data = data;
        m_stepHandler = OnActionComplete;
        m_skipConditions = [.. data.SkipConditions];
        m_startConditions = [.. data.Conditions];
    }

    /// <summary>Raised when the last action finished. Starts with a handler that does nothing.</summary>
    public event Action OnComplete = s_nothing;

    public string TutorialId => m_data.TutorialId;

    public TutorialData Data => m_data;

    public TutorialStates CurrentState => m_currentState;

    /// <summary>The action being performed, or none.</summary>
    public ATutorialAction? CurrentAction => m_currentAction;

    /// <summary>Finished for this run (stored or not), or disabled.</summary>
    public bool IsCompleted => m_currentState is TutorialStates.UnsavedComplete or TutorialStates.Completed || !m_data.IsEnabled;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool CheckStartConditions() =>
        m_data.m_isEnabled && m_currentState == TutorialStates.Idle && AllMet(m_startConditions);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool CheckSkipConditions() =>
        m_data.m_isEnabled && m_currentState == TutorialStates.Idle && m_skipConditions.Length > 0 && AllMet(m_skipConditions);

    private static bool AllMet(ATutorialCondition[] conditions)
    {
        for (int i = 0; i < conditions.Length; i++)
        {
            if (!conditions[i].IsConditionMet())
                return false;
        }
        return true;
    }

    public void StartTutorial()
    {
        m_currentState = TutorialStates.Running;
        m_actionIndex = -1;
        NextAction();
    }

    public void MarkComplete() => m_currentState = TutorialStates.Completed;

    /// <summary>Completed, and the current action tidied up (it keeps its completion listener).</summary>
    public void MarkCompleteAndTidyUp()
    {
        m_currentState = TutorialStates.Completed;
        m_currentAction?.TidyUp();
    }

    /// <summary>Stops listening to the current action and tidies it up; the state stays as it is.</summary>
    public void TidyUp()
    {
        if (m_currentAction == null)
            return;
        m_currentAction.OnComplete -= m_stepHandler;
        m_currentAction.TidyUp();
    }

    public void OnLoaded(bool isComplete)
    {
        if (isComplete)
            MarkCompleteAndTidyUp();
        else
            m_currentState = TutorialStates.Idle;
    }

    /// <summary>Tells every action the stored completion of this tutorial.</summary>
    public void UpdateActionStates(bool isComplete)
    {
        IReadOnlyList<ATutorialAction> actions = m_data.Actions;
        for (int i = 0; i < actions.Count; i++)
            actions[i].OnLoaded(isComplete);
    }

    public void Reset() => m_currentState = TutorialStates.Idle;

    /// <summary>Completed when its data saves on completion, else finished for this run only; then <see cref="OnComplete"/>.</summary>
    public void CompleteTutorial()
    {
        if (m_currentState != TutorialStates.Completed)
            m_currentState = m_data.SaveOnComplete ? TutorialStates.Completed : TutorialStates.UnsavedComplete;
        OnComplete();
    }

    private void NextAction()
    {
        m_actionIndex++;
        IReadOnlyList<ATutorialAction> actions = m_data.Actions;
        if (m_actionIndex < actions.Count)
        {
            ATutorialAction action = actions[m_actionIndex];
            m_currentAction = action;
            action.OnComplete += m_stepHandler;
            action.Perform();
            return;
        }
        m_currentAction = null;
        CompleteTutorial();
    }

    private void OnActionComplete()
    {
        if (m_currentAction != null)
            m_currentAction.OnComplete -= m_stepHandler;
        NextAction();
    }

    public override string ToString() => m_data.TutorialId + " (" + m_currentState + ")";
}
