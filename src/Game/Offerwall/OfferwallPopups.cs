using System.Globalization;
using Engine.Scenes;
using Tarnwick.UI;
using Tarnwick.UI.SmartText;
using Tarnwick.UI.Flow;

namespace KIV;

/// <summary>The offerwall's information popup: its button closes it and shows the offerwall.</summary>
internal sealed class OfferwallInfoPopup : KIVPopup
{
    public const string PopupViewName = "OfferwallInfoPopup";

    public void GoToOfferwall()
    {
        ClosePopup();
        if (KIVOfferwall.Exists)
            KIVOfferwall.Instance.ShowOfferwall();
    }
}

/// <summary>
/// A popup that shows the waiting offerwall amount and claims it: the amount flies up from its
/// button, then the popup closes. A failed spend leaves it open with its claim button hidden.
/// </summary>
internal sealed class OfferwallRewardPopup : KIVPopup
{
    public const string PopupViewName = "OfferwallRewardPopup";
    public const string AmountFormat = "+{0}";

    public FlyUpSource? m_flyUpSource;
    public SmartText? m_balanceText;
    public SceneObject? m_nextButton;

    private OfferwallClaim? m_claim;

    internal OfferwallClaim? Claim => m_claim;

    public int m_balance => m_claim?.Balance ?? 0;

    public override void OnViewEnter(ViewEnterParams? viewEnterParams)
    {
        base.OnViewEnter(viewEnterParams);
        int balance = KIVOfferwall.Exists ? KIVOfferwall.Instance.m_offerwallBalance : 0;
        if (m_balanceText.IsAlive())
            m_balanceText!.text = string.Format(CultureInfo.InvariantCulture, AmountFormat, balance);
        m_nextButton.OrNull()?.SetActive(true);
    }

    public void ClaimOfferwallRewards()
    {
        int balance = KIVOfferwall.Exists ? KIVOfferwall.Instance.m_offerwallBalance : 0;
        if (balance < 1)
        {
            FlowManager.For(Host)?.ClosePopup();
            return;
        }
        m_claim ??= new OfferwallClaim(Host, () => m_flyUpSource, () => FlowManager.For(Host)?.ClosePopup());
        m_claim.Begin(balance, () => m_nextButton.OrNull()?.SetActive(false));
    }

    public override void OnViewExit()
    {
        m_claim?.Release();
        base.OnViewExit();
    }
}

/// <summary>The offerwall frame's component; it has no behaviour of its own.</summary>
internal sealed class OfferwallFrameController : Component
{
}
