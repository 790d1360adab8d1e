namespace KIV;

/// <summary>
/// The secret achievement of a soup that would not give what was asked: met when the soup's result
/// screen opens on too many of that full duck, or on a result with the full duck in it.
/// </summary>
internal sealed class SecretConditionAntiSoup : ASecretCondition
{
    public SecretConditionAntiSoup(KIVAchievementManager achievements)
        : base(achievements, AchievementRequirements.Secret_AntiSoup) => Start();

    protected override void Subscribe() => CosmicSoupRewardScreen.OnEnterCosmicSoupRewardScreen += OnEnterSoupResult;

    protected override void Unsubscribe() => CosmicSoupRewardScreen.OnEnterCosmicSoupRewardScreen -= OnEnterSoupResult;

    private void OnEnterSoupResult(CosmicSoupRewardScreen.CosmicSoupOutcome outcome, bool includedFullDuck)
    {
        // the screen's event is one per process: only this run's soups count
        if (Achievements.IsOfCurrentRun && (outcome == CosmicSoupRewardScreen.CosmicSoupOutcome.RANDOM_TOOMANY || includedFullDuck))
            MarkMet();
    }
}
