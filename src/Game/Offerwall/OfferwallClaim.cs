using Engine.Hosting;
using Engine.Scenes;
using Engine.Tasks;
using Game;

namespace KIV;

/// <summary>
/// One claim of the offerwall balance, shared by the heads-up claim button and the reward popup:
/// input off (with the spinner after half a second) and the currency counters held while the
/// spend is asked; on its answer input comes back, and after a confirmed spend the claimed premium
/// currency flies up from the source before the counters are let go. The wallet itself is paid by
/// <see cref="KIVOfferwall"/> before the spend-complete event.
/// </summary>
internal sealed class OfferwallClaim
{
    public const string InputMessage = "Display offerwall rewards";

    private readonly EngineHost m_host;
    private readonly Func<FlyUpSource?> m_flyUpSource;
    private readonly Action? m_afterFlyUp;
    private EnableInputScope? m_inputScope;
    private KIVOfferwall? m_offerwall;

    public OfferwallClaim(EngineHost host, Func<FlyUpSource?> flyUpSource, Action? afterFlyUp)
    {
        m_host = host;
        m_flyUpSource = flyUpSource;
        m_afterFlyUp = afterFlyUp;
    }

    /// <summary>The amount being claimed.</summary>
    public int Balance { get; private set; }

    /// <summary>A spend is asked and not answered.</summary>
    public bool Waiting => m_offerwall != null;

    /// <summary>Ends when the claim's fly-up has ended (completed at once when nothing flies).</summary>
    public Task? FlyUp { get; private set; }

    private WalletUIController? Counters => GameContext.For(m_host)?.UIFrame.OrNull()?.WalletUIController.OrNull();

    /// <summary>Claims <paramref name="balance"/>: false (nothing held) when another claim waits or the spend was refused.</summary>
    public bool Begin(int balance, Action hide)
    {
        if (Waiting || balance < 1 || !KIVOfferwall.Exists)
            return false;
        Balance = balance;
        m_inputScope = new EnableInputScope(false, InputMessage, true, EnableInputScope.DEFAULT_DELAY_BEFORE_SHOWING_SPINNER);
        RegisterCallbacks(KIVOfferwall.Instance);
        hide();
        if (KIVOfferwall.Instance.SpendCurrency(balance))
            return true;
        RemoveCallbacks(resume: true);
        DisposeInputScope();
        return false;
    }

    /// <summary>Lets go of everything held (the owner is leaving).</summary>
    public void Release()
    {
        RemoveCallbacks(resume: true);
        DisposeInputScope();
    }

    private void RegisterCallbacks(KIVOfferwall offerwall)
    {
        Counters?.PauseCurrencyRefresh(true);
        m_offerwall = offerwall;
        offerwall.OnOfferwallSpendFailed += OnOfferwallSpendFailed;
        offerwall.OnOfferwallSpendComplete += OnOfferwallSpendComplete;
    }

    private void RemoveCallbacks(bool resume)
    {
        if (resume)
            Counters?.PauseCurrencyRefresh(false);
        if (m_offerwall == null)
            return;
        m_offerwall.OnOfferwallSpendFailed -= OnOfferwallSpendFailed;
        m_offerwall.OnOfferwallSpendComplete -= OnOfferwallSpendComplete;
        m_offerwall = null;
    }

    private void DisposeInputScope()
    {
        m_inputScope?.Dispose();
        m_inputScope = null;
    }

    private void OnOfferwallSpendComplete(int newBalance)
    {
        _ = newBalance;
        DisposeInputScope();
        // the counters stay held until the currency has flown into them
        RemoveCallbacks(resume: false);
        FlyUp = ClaimOfferwallRewardsAsync(Balance);
    }

    private void OnOfferwallSpendFailed()
    {
        RemoveCallbacks(resume: true);
        DisposeInputScope();
    }

    private async Task ClaimOfferwallRewardsAsync(int amount)
    {
        try
        {
            if (GameContext.For(m_host)?.UIFrame.OrNull() is { } frame)
                await frame.PlayRewardAnimation(new CurrencyFlyUpController.FlyUpEnterParam(CurrencyTypes.PREMIUM, amount, m_flyUpSource().OrNull(), null)).ConfigureAwait(true);
            m_afterFlyUp?.Invoke();
        }
        finally
        {
            Counters?.PauseCurrencyRefresh(false);
            DisposeInputScope();
        }
    }
}
