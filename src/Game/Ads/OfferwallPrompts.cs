using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tweening;
using Engine.UI;
using KIV.Localisation;
using Tarnwick.Core;
using Tarnwick.UI;
using Tarnwick.UI.Flow;
using static KIV.SceneKit;

namespace KIV;

/// <summary>Shows and hides a heads-up prompt: pop in (scale 0.8 to 1, alpha 0 to 1) or pop out and deactivate, both with an in-bounce ease.</summary>
internal static class OfferwallPromptTweens
{
    public const float ShownScale = 1f;
    public const float HiddenScale = 0.8f;

    /// <param name="wasVisible">Whether the prompt was shown by the evaluation before: only a shown prompt pops out, any other is put away at once.</param>
    public static void Apply(SceneObject? target, CanvasGroup? group, bool visible, bool wasVisible, float time)
    {
        if (target == null || !target.IsAlive())
            return;
        Transform transform = target.Transform;
        Tweens.Kill(transform);
        if (group.IsAlive())
            Tweens.Kill(group!);
        if (visible)
        {
            target.SetActive(true);
            transform.LocalScale = new Vector3(HiddenScale, HiddenScale, 1f);
            transform.TweenScale(ShownScale, time).SetEase(Ease.InBounce).SetTarget(transform).SetLink(target);
            if (group.IsAlive())
            {
                group!.Alpha = 0f;
                Tweens.To(() => group.Alpha, a => group.Alpha = a, 1f, time).SetEase(Ease.InBounce).SetTarget(group).SetLink(target);
            }
            return;
        }
        if (!target.ActiveSelf)
            return;
        if (!wasVisible)
        {
            target.SetActive(false);
            return;
        }
        if (group.IsAlive())
            Tweens.To(() => group!.Alpha, a => group!.Alpha = a, 0f, time).SetEase(Ease.InBounce).SetTarget(group!).SetLink(target);
        transform.TweenScale(HiddenScale, time).SetEase(Ease.InBounce).SetTarget(transform).SetLink(target)
            .OnComplete(() => { if (target.IsAlive()) target.SetActive(false); });
    }

    public static bool NoPopupOpen(Component owner) =>
        FlowManager.For(owner.Host) is not { } flow || flow.GetTopMostPopup() == null;

    public static bool Online => NetworkState.CurrentState == NetworkState.Status.Online;
}

/// <summary>
/// The offerwall's call-out on the heads-up display: it invites the player to the offerwall while
/// nothing has been earned there, the offerwall is usable, the network is online, no popup is open
/// and the frame allows it; entering one of the listed views dismisses it for the rest of the run.
/// </summary>
internal sealed class OfferwallCallout : Component
{
    public const string InfoTrigger = "GoToOfferwallInfo";

    public List<string> m_dismissCalloutViews = [];
    public float m_tweenTime = 0.2f;
    public CanvasGroup? m_canvasGroup;
    public bool m_frameEnabled;
    public bool m_show = true;

    private bool m_viewAndBalanceSubscribed;
    private bool m_networkSubscribed;
    private KIVOfferwall? m_offerwall;

    public bool FrameEnabled => m_frameEnabled;

    public bool Initialised { get; private set; }

    /// <summary>Whether the last evaluation showed it.</summary>
    public bool Visible { get; private set; }

    /// <summary>Builds the call-out's content into the heads-up display's frame and adds the component.</summary>
    public static OfferwallCallout Build(Image frame, Font? font, Color ink)
    {
        ArgumentNullException.ThrowIfNull(frame);
        OfferwallCallout callout = frame.SceneObject.Add<OfferwallCallout>();
        callout.m_canvasGroup = frame.SceneObject.Add<CanvasGroup>();
        RectTransform rt = frame.RectTransform!;
        Localise(Label(rt, font, "Label", Vector2.Zero, new Vector2(260f, 90f), 26, ink), OfferwallKeys.Callout);
        Button button = frame.SceneObject.Add<Button>();
        button.TargetGraphic = frame;
        button.OnClick.AddListener(callout.GoToOfferwall);
        return callout;
    }

    public void Init()
    {
        if (Initialised)
            return;
        Initialised = true;
        if (FlowManager.For(Host) is { } flow)
            flow.OnViewEnterEvent += ViewEnterCallback;
        m_offerwall = KIVOfferwall.Instance;
        m_offerwall.OnOfferwallBalanceUpdated += SetState;
        m_viewAndBalanceSubscribed = true;
        NetworkState.NetworkStateChanged += OnNetworkStatusChanged;
        m_networkSubscribed = true;
    }

    public void SetState(bool frameEnabled)
    {
        m_frameEnabled = frameEnabled;
        SetState();
    }

    /// <summary>Shows or hides the call-out by its rule; each evaluation restarts its tweens.</summary>
    public void SetState()
    {
        KIVOfferwall? offerwall = KIVOfferwall.Exists ? KIVOfferwall.Instance : null;
        bool was = Visible;
        Visible = m_frameEnabled && OfferwallPromptTweens.Online && m_show
            && offerwall != null && offerwall.m_offerwallBalance < 1 && offerwall.OfferwallValid
            && OfferwallPromptTweens.NoPopupOpen(this);
        OfferwallPromptTweens.Apply(SceneObject, m_canvasGroup, Visible, was, m_tweenTime);
    }

    public void ViewEnterCallback(UIView? previous, UIView next)
    {
        _ = previous;
        string name = next?.ViewDefinition?.ViewName ?? string.Empty;
        if (!m_dismissCalloutViews.Contains(name, StringComparer.Ordinal))
            return;
        m_show = false;
        SetState();
        UnsubscribeViewAndBalance();
    }

    public void GoToOfferwall() => FlowManager.For(Host)?.Trigger(InfoTrigger);

    private void OnNetworkStatusChanged(NetworkState.Status status) => SetState();

    private void UnsubscribeViewAndBalance()
    {
        if (!m_viewAndBalanceSubscribed)
            return;
        m_viewAndBalanceSubscribed = false;
        if (FlowManager.For(Host) is { } flow)
            flow.OnViewEnterEvent -= ViewEnterCallback;
        if (m_offerwall != null)
            m_offerwall.OnOfferwallBalanceUpdated -= SetState;
    }

    protected override void OnDestroy()
    {
        UnsubscribeViewAndBalance();
        if (m_networkSubscribed)
            NetworkState.NetworkStateChanged -= OnNetworkStatusChanged;
        m_networkSubscribed = false;
    }
}

/// <summary>
/// The offerwall's claim button on the heads-up display: shown while offerwall currency waits, the
/// network is online, no popup is open and the frame allows it; pressing it claims the balance.
/// </summary>
internal sealed class OfferwallClaimButton : Component
{
    public SceneObject? m_claimButton;
    public FlyUpSource? m_flyUpSource;
    public LocaliseTextBase? m_localiseTextBase;
    public float m_tweenTime = 0.2f;
    public CanvasGroup? m_canvasGroup;
    public bool m_frameEnabled;

    private bool m_subscribed;
    private KIVOfferwall? m_offerwall;
    private OfferwallClaim? m_claim;

    public bool FrameEnabled => m_frameEnabled;

    public bool Initialised { get; private set; }

    public bool Visible { get; private set; }

    /// <summary>The claim under way, or none.</summary>
    internal OfferwallClaim? Claim => m_claim;

    /// <summary>The amount of the last claim.</summary>
    public int m_balance => m_claim?.Balance ?? 0;

    /// <summary>Builds the button's label and fly-up point into the heads-up display's frame and adds the component.</summary>
    public static OfferwallClaimButton Build(Image frame, Font? font, Color ink)
    {
        ArgumentNullException.ThrowIfNull(frame);
        OfferwallClaimButton claim = frame.SceneObject.Add<OfferwallClaimButton>();
        claim.m_claimButton = frame.SceneObject;
        claim.m_canvasGroup = frame.SceneObject.Add<CanvasGroup>();
        RectTransform rt = frame.RectTransform!;
        claim.m_localiseTextBase = Localise(Label(rt, font, "Label", Vector2.Zero, new Vector2(260f, 90f), 28, ink), OfferwallKeys.Claim);
        claim.m_flyUpSource = new SceneObject("ClaimFlyUp", frame.Transform).Add<FlyUpSource>();
        Button button = frame.SceneObject.Add<Button>();
        button.TargetGraphic = frame;
        button.OnClick.AddListener(claim.ClaimOfferwallPressed);
        return claim;
    }

    public void Init()
    {
        if (Initialised)
            return;
        Initialised = true;
        m_offerwall = KIVOfferwall.Instance;
        m_offerwall.OnOfferwallBalanceUpdated += OnOfferwallBalanceUpdated;
        NetworkState.NetworkStateChanged += OnNetworkStatusChanged;
        m_subscribed = true;
        OnOfferwallBalanceUpdated();
    }

    public void OnOfferwallBalanceUpdated()
    {
        int balance = KIVOfferwall.Exists ? KIVOfferwall.Instance.m_offerwallBalance : 0;
        m_localiseTextBase.OrNull()?.UpdateParameters(balance);
        SetState();
    }

    public void SetState(bool frameEnabled)
    {
        m_frameEnabled = frameEnabled;
        SetState();
    }

    public void SetState()
    {
        int balance = KIVOfferwall.Exists ? KIVOfferwall.Instance.m_offerwallBalance : 0;
        bool was = Visible;
        Visible = m_frameEnabled && balance > 0 && OfferwallPromptTweens.Online && OfferwallPromptTweens.NoPopupOpen(this);
        OfferwallPromptTweens.Apply(Target, m_canvasGroup, Visible, was, m_tweenTime);
    }

    public void ClaimOfferwallPressed() => ClaimOfferwallRewards();

    /// <summary>What shows and hides: the claim button, else this object.</summary>
    private SceneObject Target => m_claimButton.OrNull() ?? SceneObject;

    /// <summary>Claims the whole balance: input off, the button hidden, the spend asked; nothing when there is none.</summary>
    public void ClaimOfferwallRewards()
    {
        int balance = KIVOfferwall.Exists ? KIVOfferwall.Instance.m_offerwallBalance : 0;
        if (balance <= 0)
            return;
        m_claim ??= new OfferwallClaim(Host, () => m_flyUpSource, null);
        m_claim.Begin(balance, () =>
        {
            Visible = false;
            Target.OrNull()?.SetActive(false);
        });
    }

    private void OnNetworkStatusChanged(NetworkState.Status status) => SetState();

    protected override void OnDestroy()
    {
        m_claim?.Release();
        if (!m_subscribed)
            return;
        m_subscribed = false;
        if (m_offerwall != null)
            m_offerwall.OnOfferwallBalanceUpdated -= OnOfferwallBalanceUpdated;
        NetworkState.NetworkStateChanged -= OnNetworkStatusChanged;
    }
}
