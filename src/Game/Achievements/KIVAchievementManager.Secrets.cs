namespace KIV;

/// <summary>The secret achievements' conditions, listening while the manager lives.</summary>
internal sealed partial class KIVAchievementManager
{
    private SecretConditionViewCredits? m_viewCredits;

    internal SecretConditionViewCredits? ViewCreditsCondition => m_viewCredits;

    /// <summary>Starts the conditions not yet met (again after a load, which may have met them).</summary>
    public void StartSecretConditions()
    {
        m_viewCredits?.Dispose();
        m_viewCredits = new SecretConditionViewCredits(this);
    }

    /// <summary>Gives each secret achievement whose condition is met its progress.</summary>
    public void EvaluateSecretRequirements() => m_viewCredits?.EvaluateInto(this);

    protected override void OnEnable() => StartSecretConditions();

    protected override void OnDisable()
    {
        m_viewCredits?.Dispose();
        m_viewCredits = null;
    }
}
