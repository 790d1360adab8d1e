using Engine.Hosting;
using Engine.Scenes;
using Engine.Tasks;
using Game;
using Tarnwick.Logging;
using Tarnwick.UI.Flow;

namespace KIV;

/// <summary>
/// Offers a skip for a rewarded video or a price. An owner of the advert removal who handed in a
/// completion is answered yes at once; everyone else sees the popup with its title, the video
/// option and, once the premium currency counter has been introduced, the currency option. The
/// caller takes one answer per opening: true after a watched video or a payment, false on close,
/// the back key, a refused payment or an unwatched video. A refused payment leaves the popup open;
/// after any answer a further video, payment or back key only closes it.
/// </summary>
internal sealed class SkipOptionsPopup : KIVPopup
{
    public const string FLOW_TRIGGER = "GoToSkipOptionsPopup";
    public const string SkipTrigger = FLOW_TRIGGER;
    public const string PopupViewName = "SkipOptionsPopup";

    internal sealed class SkipOptionEnterParams : ViewEnterParams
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
    public SceneObject? m_pcGroup;
    public SceneObject? m_orGroup;
    public SceneObject? m_adGroup;
    public KIVIVIButton? m_IVIButton;

    /// <summary>Played after a paid skip.</summary>
    public Engine.Audio.EventReference m_skipCB;

    private SkipOptionEnterParams? m_enterParams;
    private bool m_answered;

    /// <summary>The skip for an owner of the advert removal who awaits an answer, else the popup.</summary>
    public static void EvaluateSkip(SkipOptionEnterParams skip)
    {
        ArgumentNullException.ThrowIfNull(skip);
        if (KIVPurchasing.Exists && KIVPurchasing.Instance.OwnsGrandFatherAdRemoval && skip.OnSkipComplete is { } answer)
        {
            answer.TrySetResult(true);
            return;
        }
        if (FlowManager.Instance is not { } flow)
        {
            skip.OnSkipComplete?.TrySetResult(false);
            return;
        }
        flow.Trigger(FLOW_TRIGGER, skip);
    }

    /// <summary>Closes the popup when it is the topmost one (its skip ends as not taken).</summary>
    public static void CloseIfTopMostPopup()
    {
        if (FlowManager.Instance is { } flow && string.Equals(flow.GetTopmostPopupName(), PopupViewName, StringComparison.Ordinal))
            flow.ClosePopup();
    }

    public override void OnViewEnter(ViewEnterParams? viewEnterParams)
    {
        base.OnViewEnter(viewEnterParams);
        m_answered = false;
        m_enterParams = viewEnterParams as SkipOptionEnterParams;
        if (m_enterParams is null)
        {
            Log.Error(LogID.KIV_CORE, "Skip options opened without its parameters; closing");
            ClosePopup();
            return;
        }
        SkipOptionEnterParams skip = m_enterParams;
        SetupGroups();
        SetUpIVIButton(skip.IVIPlacement, skip.IVIName, skip.IVISubCategory, skip.IVILocation);
        m_payText?.SetText(Localisation.SkipOptionsKeys.Pay, skip.CostAmount.ToString("N0", System.Globalization.CultureInfo.InvariantCulture));
        if (m_IVIButton.IsAlive())
        {
            if (skip.VideoParams is { } video)
            {
                m_IVIButton!.SetVideoParams(video);
                m_IVIButton.SetStateOverride(new KIVIVIButton.IVIButtonStateOverride(VideoAllowed(skip), Cloning: true));
            }
            else
            {
                m_IVIButton!.SetVideoParams(new IVIPopup.VideoParams());
                m_IVIButton.SetStateOverride(null);
            }
        }
        m_titleText?.SetText(skip.SkipTitleKey);
    }

    /// <summary>The currency option and its separator once the premium currency counter has been introduced
    /// (never for a skip without a price); the video option always.</summary>
    public void SetupGroups()
    {
        bool currency = FTUEManager.IsCompleted(Host, FTUE_Step.premium_currency_counter) && m_enterParams is not { CostAmount: <= 0 };
        m_pcGroup.OrNull()?.SetActive(currency);
        m_orGroup.OrNull()?.SetActive(currency);
        m_adGroup.OrNull()?.SetActive(true);
    }

    public void SetUpIVIButton(string placement, string eventName, string subCategory, string location)
        => m_IVIButton.OrNull()?.SetANXInfo(placement, eventName, subCategory, location);

    /// <summary>The spend's analytics source: the record's own, else the payment placement, else the video placement.</summary>
    public static string SpendSource(SkipOptionEnterParams skip)
    {
        ArgumentNullException.ThrowIfNull(skip);
        if (skip.AnxSource.Length > 0)
            return skip.AnxSource;
        return skip.PCSkipPlacement.Length > 0 ? skip.PCSkipPlacement : skip.IVIPlacement;
    }

    /// <summary>A video about ducks is offered for one duck only (a duck, or a list of fewer than two);
    /// without a video record it always is.</summary>
    public static bool VideoAllowed(SkipOptionEnterParams skip)
    {
        ArgumentNullException.ThrowIfNull(skip);
        if (skip.VideoParams is not { } video)
            return true;
        return video.Duck != null || video.DuckList is { Count: < 2 };
    }

    /// <summary>The video option's press: the video button plays the video (after an answer it only closes).</summary>
    public void OnWatchClicked()
    {
        if (m_enterParams is null)
            return;
        if (m_answered)
        {
            ClosePopup();
            return;
        }
        if (!VideoAllowed(m_enterParams))
            return;
        m_IVIButton.OrNull()?.OnIVIButtonPressed();
    }

    /// <summary>The video button's answer: it answers the caller and closes.</summary>
    public void OnIVIWatch(bool watched)
    {
        if (m_enterParams is null)
            return;
        Answer(watched);
        ClosePopup();
    }

    /// <summary>Pays the price from the wallet.</summary>
    public void OnPayClicked()
    {
        if (m_enterParams is null)
            return;
        if (m_answered)
        {
            ClosePopup();
            return;
        }
        OnPCSpend(KIVWallet.For(Host).TrySpendValue(m_enterParams.CostAmount, m_enterParams.CostType, SpendSource(m_enterParams)));
    }

    /// <summary>The spend's result: a refused one answers false and stays open; a paid one answers true and closes.</summary>
    public void OnPCSpend(bool spent)
    {
        if (m_enterParams is null)
            return;
        if (!spent)
        {
            Answer(false);
            return;
        }
        m_enterParams.OnPCSpent?.Invoke();
        Answer(true);
        if (!m_skipCB.Equals(default(Engine.Audio.EventReference)) && Game.GameContext.For(Host)?.AudioManager.OrNull() is { } audio)
            audio.PlayOneShot(m_skipCB, System.Numerics.Vector3.Zero);
        ClosePopup();
    }

    public void OnCloseClicked()
    {
        Answer(false);
        ClosePopup();
    }

    public override void PerformCustomBackBehaviour() => OnCloseClicked();

    // the caller takes the first answer of an opening only
    private void Answer(bool result)
    {
        if (m_answered)
            return;
        m_answered = true;
        m_enterParams?.OnSkipComplete?.TrySetResult(result);
    }

    public override void OnViewExit()
    {
        base.OnViewExit();
        // closed from outside (another popup's close-all): the skip was not taken
        Answer(false);
        m_enterParams = null;
    }
}

