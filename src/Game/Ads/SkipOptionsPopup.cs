using Engine.Hosting;
using Engine.Scenes;
using Engine.Tasks;
using Game;
using Tarnwick.Logging;
using Tarnwick.UI.Flow;

namespace KIV;

/// <summary>
/// Offers a skip for a rewarded video or a price: its least form. An owner of the advert removal
/// gets the skip at once; everyone else sees the popup with its title, a watch button, a pay button
/// and close. The completion handed in ends exactly once: true after a watched video or a payment,
/// false on close, the back key, a refused payment or an unwatched video.
/// </summary>
internal sealed class SkipOptionsPopup : KIVPopup
{
    public const string SkipTrigger = "GoToSkipOptionsPopup";
    public const string PopupViewName = "SkipOptionsPopup";

    internal sealed class EnterParams : ViewEnterParams
    {
        public string SkipTitleKey { get; set; } = string.Empty;
        public string IVIPlacement { get; set; } = string.Empty;
        public string IVILocation { get; set; } = string.Empty;
        public string IVIName { get; set; } = string.Empty;
        public string IVISubCategory { get; set; } = string.Empty;

        /// <summary>Analytics source of the currency spend; empty falls back to <see cref="PCSkipPlacement"/>.</summary>
        public string AnxSource { get; set; } = string.Empty;

        /// <summary>Second choice for the spend's analytics source; empty falls back to <see cref="IVIPlacement"/>.</summary>
        public string PCSkipPlacement { get; set; } = string.Empty;

        /// <summary>What the video is for; with it set, the video option is open only for one duck.</summary>
        public IVIPopup.VideoParams? VideoParams { get; set; }

        public CurrencyTypes CostType { get; set; } = CurrencyTypes.PREMIUM;
        public long CostAmount { get; set; }
        public TaskCompletionSource<bool>? OnSkipComplete { get; set; }

        /// <summary>Told when the skip was paid for (before it completes), so a payer can tell a payment from a video.</summary>
        public Action? OnPCSpent { get; set; }
    }

    public Tarnwick.UI.LocaliseText? m_titleText;
    public Tarnwick.UI.LocaliseText? m_payText;
    public KIVButton? m_watchButton;
    private EnterParams? m_params;
    private bool m_busy;

    /// <summary>The skip for an owner of the advert removal, else the popup.</summary>
    public static void EvaluateSkip(EnterParams skip)
    {
        ArgumentNullException.ThrowIfNull(skip);
        if (KIVPurchasing.Exists && KIVPurchasing.Instance.OwnsGrandFatherAdRemoval)
        {
            skip.OnSkipComplete?.TrySetResult(true);
            return;
        }
        if (FlowManager.Instance is not { } flow)
        {
            skip.OnSkipComplete?.TrySetResult(false);
            return;
        }
        flow.Trigger(SkipTrigger, skip);
    }

    /// <summary>Closes the popup when it is the topmost one (its skip ends as not taken).</summary>
    public static void CloseIfTopMostPopup()
    {
        if (FlowManager.Instance is { } flow && flow.GetTopMostPopup() is SkipOptionsPopup)
            flow.ClosePopup();
    }

    public override void OnViewEnter(ViewEnterParams? viewEnterParams)
    {
        base.OnViewEnter(viewEnterParams);
        m_params = viewEnterParams as EnterParams;
        if (m_params is null)
        {
            Log.Error(LogID.KIV_CORE, "Skip options opened without its parameters; closing");
            ClosePopup();
            return;
        }
        m_titleText?.SetText(m_params.SkipTitleKey);
        m_payText?.SetText(Localisation.SkipOptionsKeys.Pay, m_params.CostAmount.ToString("N0", System.Globalization.CultureInfo.InvariantCulture));
        if (m_watchButton.IsAlive())
            m_watchButton.Interactable = VideoAllowed(m_params);
    }

    /// <summary>The spend's analytics source: the record's own, else the payment placement, else the video placement.</summary>
    public static string SpendSource(EnterParams skip)
    {
        ArgumentNullException.ThrowIfNull(skip);
        if (skip.AnxSource.Length > 0)
            return skip.AnxSource;
        return skip.PCSkipPlacement.Length > 0 ? skip.PCSkipPlacement : skip.IVIPlacement;
    }

    /// <summary>A video about ducks is offered for one duck only (a duck, or a list of fewer than two);
    /// without a video record it always is.</summary>
    public static bool VideoAllowed(EnterParams skip)
    {
        ArgumentNullException.ThrowIfNull(skip);
        if (skip.VideoParams is not { } video)
            return true;
        return video.Duck != null || video.DuckList is { Count: < 2 };
    }

    /// <summary>Plays a rewarded video through the advert stand-in; a watched one completes the skip.</summary>
    public void OnWatchClicked() => Watch().Forget();

    private async Task Watch()
    {
        if (m_busy || m_params is null || !VideoAllowed(m_params))
            return;
        m_busy = true;
        bool watched = await AdvertStandIn.For(Host).ShowRewardedVideo(m_params.IVIPlacement, LifeToken).ConfigureAwait(true);
        m_busy = false;
        if (watched)
            Finish(true);
    }

    /// <summary>Pays the price from the wallet; a refused payment ends the skip as not taken.</summary>
    public void OnPayClicked()
    {
        if (m_busy || m_params is null)
            return;
        bool paid = KIVWallet.For(Host).TrySpendValue(m_params.CostAmount, m_params.CostType, SpendSource(m_params));
        if (paid)
            m_params.OnPCSpent?.Invoke();
        Finish(paid);
    }

    public void OnCloseClicked() => Finish(false);

    public override void PerformCustomBackBehaviour() => Finish(false);

    private void Finish(bool result)
    {
        m_params?.OnSkipComplete?.TrySetResult(result);
        ClosePopup();
    }

    public override void OnViewExit()
    {
        base.OnViewExit();
        m_params?.OnSkipComplete?.TrySetResult(false);
        m_params = null;
        m_busy = false;
    }
}

/// <summary>
/// The desktop's rewarded videos: a per-run stand-in that reports each video watched a frame
/// later, unless a test or the developer panel sets <see cref="Player"/> to answer otherwise.
/// </summary>
internal sealed class AdvertStandIn
{
    /// <summary>Plays a video for a placement and answers whether it was watched.</summary>
    public Func<string, CancellationToken, Task<bool>>? Player { get; set; }

    /// <summary>Videos asked for so far, by placement.</summary>
    public List<string> Shown { get; } = [];

    public static AdvertStandIn For(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        AdvertStandIn? ads = host.GetService<AdvertStandIn>();
        if (ads is null)
        {
            ads = new AdvertStandIn();
            host.SetService(ads);
        }
        return ads;
    }

    public async Task<bool> ShowRewardedVideo(string placement, CancellationToken token)
    {
        Shown.Add(placement);
        if (Player is { } player)
            return await player(placement, token).ConfigureAwait(true);
        await FrameTask.NextFrame(token).ConfigureAwait(true);
        return true;
    }
}
