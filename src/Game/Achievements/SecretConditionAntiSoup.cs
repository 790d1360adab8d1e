namespace KIV;

/// <summary>
/// The secret achievement of a soup that would not give what was asked: while not met it listens to
/// the soup's result screen; a result of too many of that full duck, or one with the full duck in
/// it, meets it, the secret achievements are counted again and it stops listening.
/// </summary>
internal sealed class SecretConditionAntiSoup : IDisposable
{
    private readonly KIVAchievementManager m_achievements;
    private bool m_listening;

    public SecretConditionAntiSoup(KIVAchievementManager achievements)
    {
        m_achievements = achievements ?? throw new ArgumentNullException(nameof(achievements));
        Met = achievements.HasFinishedAchievmentSet(AchievementRequirements.Secret_AntiSoup);
        if (!Met)
        {
            CosmicSoupRewardScreen.OnEnterCosmicSoupRewardScreen += OnEnterSoupResult;
            m_listening = true;
        }
    }

    public bool Met { get; private set; }

    public bool Listening => m_listening;

    private void OnEnterSoupResult(CosmicSoupRewardScreen.CosmicSoupOutcome outcome, bool includedFullDuck)
    {
        // the screen's event is one per process: only this run's soups count
        if (!m_achievements.IsOfCurrentRun)
            return;
        if (Met || (outcome != CosmicSoupRewardScreen.CosmicSoupOutcome.RANDOM_TOOMANY && !includedFullDuck))
            return;
        Met = true;
        m_achievements.EvaluateSecretRequirements();
        Dispose();
    }

    internal void EvaluateInto(KIVAchievementManager achievements)
    {
        if (Met)
            achievements.SetProgress(AchievementRequirements.Secret_AntiSoup, 1, true);
    }

    public void Dispose()
    {
        if (!m_listening)
            return;
        CosmicSoupRewardScreen.OnEnterCosmicSoupRewardScreen -= OnEnterSoupResult;
        m_listening = false;
    }
}
