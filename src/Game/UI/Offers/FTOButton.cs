using Engine.Tasks;
using System.Globalization;
using Engine.Hosting;
using Engine.Scenes;
using Game;
using Tarnwick.UI.Flow;

namespace KIV;

/// <summary>What the first-time-offer popup opens with: the offer's id.</summary>
internal sealed class FTOPopupParams : ViewEnterParams
{
    public string OfferID { get; init; } = string.Empty;
}

/// <summary>Opening a first-time offer, from a world button or the storage screen's prompt alike.</summary>
internal static class FTOOffers
{
    public const string LampOfferID = nameof(KIVPurchasing.PurchasesType.FTO_Lamp);
    public const string NestOfferID = nameof(KIVPurchasing.PurchasesType.FTO_Nest);
    public const string PopupTrigger = "GoToFTOPopup";

    /// <summary>Sends "GoToFTOPopup" with the id and the call-to-action click "FTO~{id}".</summary>
    public static void Open(EngineHost host, string offerID)
    {
        FlowManager.For(host)?.Trigger(PopupTrigger, new FTOPopupParams { OfferID = offerID });
        CallToAction(offerID).Click();
    }

    /// <summary>The offer's call to action: "FTO~{id}", in-app purchase, sub-category "FTO", shown on "main".</summary>
    public static CtaEvent CallToAction(string offerID)
        => new(string.Format(CultureInfo.InvariantCulture, "FTO~{0}", offerID), Tarnwick.Analytics.CTACategory.IAP, "FTO", "main");
}

/// <summary>
/// A world button advertising a running first-time offer ("FTO_Lamp" unless set, "FTO_Nest" for the
/// nest): hidden while the offer is not active or is expired or claimed; shown with its countdown and
/// the timer, pending or collect text by the offer's purchase state, polled every second.
/// </summary>
internal sealed class FTOButton : InteractableWorldObject
{
    public string m_ftoID = FTOOffers.LampOfferID;
    public SceneObject? m_rootSceneObject;
    public KIVTimerComposite? m_timeComposite;
    public SceneObject? m_timerText;
    public SceneObject? m_pendingText;
    public SceneObject? m_collectText;

    private OptimisedTimeChecker<int>? m_timeChecker;
    private KIVPurchasing.TransactionState m_cachedTransactionState = KIVPurchasing.TransactionState.None;

    /// <summary>The poller runs.</summary>
    internal bool IsPolling => m_timeChecker?.IsAttached == true;

    private bool IsLamp => string.Equals(m_ftoID, FTOOffers.LampOfferID, StringComparison.Ordinal);

    protected override void OnDestroy() => m_timeChecker?.DettachTimer();

    public void SetState()
    {
        OfferManager? offers = OfferManager.Exists ? OfferManager.Instance : null;
        bool hidden = offers == null
            || (IsLamp && (!offers.LampFTOActive || offers.LampFTOExpiredOrClaimed))
            || (string.Equals(m_ftoID, FTOOffers.NestOfferID, StringComparison.Ordinal) && (!offers.NestFTOActive || offers.NestFTOExpiredOrClaimed))
            || (!IsLamp && !string.Equals(m_ftoID, FTOOffers.NestOfferID, StringComparison.Ordinal));
        if (hidden)
        {
            if (m_rootSceneObject.IsAlive())
                m_rootSceneObject.SetActive(false);
            m_timeChecker?.DettachTimer();
            return;
        }
        if (m_rootSceneObject.IsAlive())
            m_rootSceneObject.SetActive(true);
        SetTextState();
        KIVTimer? timer = IsLamp ? offers!.m_lampTimer : offers!.m_nestTimer;
        if (timer != null && m_timeComposite.IsAlive())
        {
            // a canvas in the world draws through the world's camera
            if (m_timeComposite.Get<Engine.UI.Canvas>() is { RenderMode: Engine.UI.RenderMode.WorldSpace, WorldCamera: null } canvas)
                canvas.WorldCamera = Engine.Rendering.Camera.Main;
            m_timeComposite.Show(timer);
        }
        if (m_timeChecker != null)
            m_timeChecker.DettachTimer();
        else
            m_timeChecker = new OptimisedTimeChecker<int>(GetRemainingTime, OnTimerUpdate);
        m_timeChecker.AttachTimer(1f);
    }

    public void SetTextState()
    {
        KIVPurchasing.TransactionState state = CurrentState();
        LampPageDot.Set(m_timerText, state is not (KIVPurchasing.TransactionState.PaymentPending or KIVPurchasing.TransactionState.PendingCollection));
        LampPageDot.Set(m_pendingText, state == KIVPurchasing.TransactionState.PaymentPending);
        LampPageDot.Set(m_collectText, state == KIVPurchasing.TransactionState.PendingCollection);
    }

    public int GetRemainingTime()
    {
        if (!OfferManager.Exists)
            return 0;
        long left = IsLamp ? OfferManager.Instance.LampTimeRemaining : OfferManager.Instance.NestTimeRemaining;
        return (int)Math.Clamp(left, 0, int.MaxValue);
    }

    public void OnTimerUpdate(int timeRemaining)
    {
        KIVPurchasing.TransactionState state = CurrentState();
        if (state == m_cachedTransactionState)
            return;
        SetTextState();
        m_cachedTransactionState = state;
    }

    public void OnButtonPressed() => FTOOffers.Open(Host, m_ftoID);

    protected override void OnPressed() => OnButtonPressed();

    private KIVPurchasing.TransactionState CurrentState()
        => OfferManager.Exists ? OfferManager.Instance.GetTransactionState(m_ftoID) : KIVPurchasing.TransactionState.None;
}

/// <summary>Refreshes the first-time-offer buttons whenever an offer's state changes.</summary>
internal sealed class FTOButtonController : Component
{
    public List<FTOButton> m_ftoButtons = [];

    private OfferManager? m_subscribed;

    protected override void Awake()
    {
        if (GameContext.For(Host) is { } context)
            context.FTOButtonController = this;
    }

    protected override void Start()
    {
        SetState();
        if (OfferManager.Exists)
        {
            m_subscribed = OfferManager.Instance;
            m_subscribed.OnFTOStatusChanged += SetState;
        }
    }

    protected override void OnDestroy()
    {
        if (m_subscribed.IsAlive() && GameContext.For(Host) != null)
            m_subscribed.OnFTOStatusChanged -= SetState;
        m_subscribed = null;
    }

    public void SetState()
    {
        foreach (FTOButton button in m_ftoButtons)
            button.OrNull()?.SetState();
    }
}

/// <summary>The storage screen's speech bubble that opens the lamp offer.</summary>
internal sealed class LampCTA : Component
{
    public string m_ftoID = FTOOffers.LampOfferID;
    public SpeechBubble? m_speechBubble;
    public SpeechBubble.SpeechBubbleData m_speechData = new();

    protected override void Start()
    {
        if (!m_speechBubble.IsAlive())
            return;
        m_speechData.OnClick ??= OpenLampFTO;
        m_speechBubble.SetData(m_speechData);
        m_speechBubble.LaunchIntro().Forget();
    }

    public void OpenLampFTO() => FTOOffers.Open(Host, m_ftoID);
}
