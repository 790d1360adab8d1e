namespace KIV;

/// <summary>The secret achievements' conditions, listening while the manager lives.</summary>
internal sealed partial class KIVAchievementManager
{
    private SecretConditionViewCredits? m_viewCredits;
    private SecretConditionAntiSoup? m_antiSoup;
    private bool m_secretsStarted;

    internal SecretConditionViewCredits? ViewCreditsCondition => m_viewCredits;

    internal SecretConditionAntiSoup? AntiSoupCondition => m_antiSoup;

    /// <summary>The run running now is this manager's (or it belongs to none).</summary>
    internal bool IsOfCurrentRun => RunHost is not { } host || ReferenceEquals(host, Engine.Hosting.EngineHost.CurrentOrNull);

    /// <summary>Starts the conditions not yet met (again after a load, which may have met them).</summary>
    public void StartSecretConditions()
    {
        StopSecretConditions();
        m_viewCredits = new SecretConditionViewCredits(this);
        m_antiSoup = new SecretConditionAntiSoup(this);
        m_secretsStarted = true;
    }

    /// <summary>Gives each secret achievement whose condition is met its progress.</summary>
    public void EvaluateSecretRequirements()
    {
        m_viewCredits?.EvaluateInto(this);
        m_antiSoup?.EvaluateInto(this);
    }

    private void StopSecretConditions()
    {
        m_viewCredits?.Dispose();
        m_viewCredits = null;
        m_antiSoup?.Dispose();
        m_antiSoup = null;
        m_secretsStarted = false;
    }

    protected override void OnEnable() => StartSecretConditions();

    protected override void OnDisable() => StopSecretConditions();
}
