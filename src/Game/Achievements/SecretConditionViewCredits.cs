namespace KIV;

/// <summary>The secret achievement of having looked at the credits: met when the run opens the credits popup.</summary>
internal sealed class SecretConditionViewCredits : ASecretCondition
{
    public SecretConditionViewCredits(KIVAchievementManager achievements)
        : base(achievements, AchievementRequirements.Secret_ViewCredits) => Start();

    protected override void Subscribe() => KIVPopup.OnPopupOpened += OnPopupOpened;

    protected override void Unsubscribe() => KIVPopup.OnPopupOpened -= OnPopupOpened;

    private void OnPopupOpened(KIVPopup popup)
    {
        if (popup is CreditsPopup)
            MarkMet();
    }
}
