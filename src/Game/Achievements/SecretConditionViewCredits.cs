namespace KIV;

/// <summary>
/// The secret achievement of having looked at the credits. While not met it listens to the popups
/// the run opens; when the credits open it is met, the secret achievements are counted again and it
/// stops listening.
/// </summary>
internal sealed class SecretConditionViewCredits : IDisposable
{
    private readonly KIVAchievementManager m_achievements;
    private bool m_listening;

    public SecretConditionViewCredits(KIVAchievementManager achievements)
    {
        m_achievements = achievements ?? throw new ArgumentNullException(nameof(achievements));
        Met = achievements.HasFinishedAchievmentSet(AchievementRequirements.Secret_ViewCredits);
        if (!Met)
        {
            KIVPopup.OnPopupOpened += OnPopupOpened;
            m_listening = true;
        }
    }

    public bool Met { get; private set; }

    public bool Listening => m_listening;

    private void OnPopupOpened(KIVPopup popup)
    {
        if (Met || popup is not CreditsPopup)
            return;
        Met = true;
        m_achievements.EvaluateSecretRequirements();
        Dispose();
    }

    internal void EvaluateInto(KIVAchievementManager achievements)
    {
        if (Met)
            achievements.SetProgress(AchievementRequirements.Secret_ViewCredits, 1, true);
    }

    public void Dispose()
    {
        if (!m_listening)
            return;
        KIVPopup.OnPopupOpened -= OnPopupOpened;
        m_listening = false;
    }
}
