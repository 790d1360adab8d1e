namespace KIV;

/// <summary>
/// A secret achievement's condition: while not met it listens for what meets it; once met the
/// secret achievements are counted again and it stops listening. Made again after each load, it
/// starts met when its achievement is already finished.
/// </summary>
internal abstract class ASecretCondition : IDisposable
{
    private readonly AchievementRequirements m_requirement;
    private bool m_listening;

    protected ASecretCondition(KIVAchievementManager achievements, AchievementRequirements requirement)
    {
        Achievements = achievements ?? throw new ArgumentNullException(nameof(achievements));
        m_requirement = requirement;
        Met = achievements.HasFinishedAchievmentSet(requirement);
    }

    protected KIVAchievementManager Achievements { get; }

    public bool Met { get; private set; }

    public bool Listening => m_listening;

    /// <summary>Starts listening while not met (called by the condition once it is made).</summary>
    protected void Start()
    {
        if (Met || m_listening)
            return;
        Subscribe();
        m_listening = true;
    }

    protected abstract void Subscribe();

    protected abstract void Unsubscribe();

    /// <summary>Records the condition as met, counts the secrets again and stops listening.</summary>
    protected void MarkMet()
    {
        if (Met)
            return;
        Met = true;
        Achievements.EvaluateSecretRequirements();
        Dispose();
    }

    internal void EvaluateInto(KIVAchievementManager achievements)
    {
        if (Met)
            achievements.SetProgress(m_requirement, 1, true);
    }

    public void Dispose()
    {
        if (!m_listening)
            return;
        Unsubscribe();
        m_listening = false;
    }
}
