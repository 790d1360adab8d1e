using Engine.Scenes;
using Engine.UI;
using Tarnwick.Logging;
using Tarnwick.UI;
using Tarnwick.UI.Flow;

namespace KIV;

/// <summary>
/// The game's own data-usage consent question. Opened by the consent flow with
/// "GoToDataUsagePopup" and a <see cref="KIVConsentPopupContext"/>, it shows the given texts as
/// they are, in the one-button layout when the platform's tracking question follows, else in the
/// two-button layout, and writes the player's answer into the context. Closed without an answer, it
/// answers <see cref="ConsentResult.Declined"/>, so the waiting flow always goes on.
/// </summary>
internal sealed class ConsentPopup : KIVPopup
{
    public const string OpenTrigger = "GoToDataUsagePopup";
    public const string PopupViewName = "ConsentPopup";

    internal KIVConsentPopupContext? m_consentContext;

    internal List<SceneObject> m_objectsForOneButtonConfig { get; set; } = [];

    internal List<SceneObject> m_objectsForTwoButtonConfig { get; set; } = [];

    internal LocaliseText? m_bodyText { get; set; }

    internal LocaliseText? m_buttonHeaderText { get; set; }

    public override void OnViewEnter(ViewEnterParams? viewEnterParams)
    {
        base.OnViewEnter(viewEnterParams);
        m_consentContext = viewEnterParams as KIVConsentPopupContext;
        if (m_consentContext == null)
        {
            Log.Error(LogID.KIV_CORE, "Consent popup entered without a consent context; closing it");
            ClosePopup();
            return;
        }
        bool oneButton = m_consentContext.RequiresATT;
        SetEnabled(m_objectsForTwoButtonConfig, !oneButton);
        SetEnabled(m_objectsForOneButtonConfig, oneButton);
        ShowAsGiven(m_bodyText, m_consentContext.LocalisedBodyText);
        ShowAsGiven(m_buttonHeaderText, m_consentContext.LocalisedButtonText);
    }

    public override void OnViewExit()
    {
        base.OnViewExit();
        if (m_consentContext is { Result: null } context)
            context.Result = ConsentResult.Declined;
    }

    public void OnAcceptPressed() => Answer(ConsentResult.Accepted);

    public void OnDeclinePressed() => Answer(ConsentResult.Declined);

    public void OnManageConsentPressed() => KIVConsentManager.OpenManageConsentLink();

    public void OnPrivacyPolicyPressed() => KIVConsentManager.OpenPrivacyPolicyLink();

    public static void SetEnabled(IEnumerable<SceneObject>? objects, bool enabled)
    {
        foreach (SceneObject o in objects ?? [])
            o.OrNull()?.SetActive(enabled);
    }

    private void Answer(ConsentResult result)
    {
        if (m_consentContext != null)
            m_consentContext.Result = result;
        ClosePopup();
    }

    /// <summary>The label shows <paramref name="text"/> unchanged, its own key switched off; an
    /// empty text leaves the label's own.</summary>
    private static void ShowAsGiven(LocaliseText? label, string text)
    {
        if (label.OrNull() is not { } l || string.IsNullOrEmpty(text))
            return;
        l.Enabled = false;
        if (l.SceneObject.Get<Text>() is { } shown)
            shown.text = text;
    }
}
