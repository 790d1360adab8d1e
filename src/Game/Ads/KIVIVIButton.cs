using Engine.Scenes;
using Engine.Tasks;
using Tarnwick.Analytics;
using Tarnwick.Core;
using Tarnwick.UI;
using Tarnwick.UI.Flow;

namespace KIV;

/// <summary>
/// The one button of the game that offers a rewarded video: an active look while a video can be
/// offered for its placement (or the ad removal is owned), an inactive look otherwise with wording
/// for no videos or for being offline. After the network comes back it looks for a video for a few
/// seconds; an override forces a look. It sends its call to action's impression when set up and
/// its click when pressed, plays the video through <see cref="IVIPopup.WatchAd"/> and raises
/// <see cref="OnAdComplete"/> once per press with the answer.
/// </summary>
internal sealed class KIVIVIButton : Component
{
    public const string NO_INTERNET_ERROR = Localisation.AdvertisingKeys.NoInternet;
    public const string NO_VIDEOS_ERROR = Localisation.AdvertisingKeys.NoVideos;

    /// <summary>A forced look: which look, its label, the extra line and the cloning line.</summary>
    internal sealed record IVIButtonStateOverride(bool ButtonEnabled, string ButtonText = "", string ExtraInfoText = "", bool Cloning = false);

    /// <summary>Raised once a video started from the button has ended, with whether the reward was earned.</summary>
    public event Action<bool>? OnAdComplete;

    /// <summary>Raised when the inactive look is pressed.</summary>
    public event Action? OnClickedWithNoAd;

    public string m_buttonTextKey = string.Empty;
    public string m_dissabledButtonTextKey = string.Empty;
    public string m_curAdvertisingPlacement = string.Empty;
    public float m_reConnectRetryTime = 5f;
    public SceneObject? m_activeButton;
    public SceneObject? m_inactiveButton;
    public LocaliseTextBase? m_activeButtonText;
    public LocaliseTextBase? m_inactiveButtonText;
    public SceneObject? m_activeButtonIVIIcon;
    public SceneObject? m_inActiveButtonIVIIcon;
    public LocaliseTextBase? m_IVIErrorText;
    public SceneObject? m_cloningText;

    private CancellationTokenSource? m_adsRetryToken;
    private CancellationTokenSource? m_destroyToken;
    private object?[]? m_activeTextParams;
    private object?[]? m_inactiveTextParams;
    private CtaEvent? m_ctaEvent;
    private IVIButtonStateOverride? m_currentOverride;
    private IVIPopup.VideoParams m_videoParams = new();
    private bool m_networkSubscribed;

    public static bool InternetAvailable => NetworkState.CurrentState == NetworkState.Status.Online;

    public bool IVIAvailable => VideoUtility.HasVideo(m_curAdvertisingPlacement);

    public static bool UserOwnsNoAds => KIVPurchasing.Exists && KIVPurchasing.Instance.OwnsGrandFatherAdRemoval;

    protected override void Awake()
    {
        m_destroyToken = new CancellationTokenSource();
        NetworkState.NetworkStateChanged += OnNetworkChanged;
        m_networkSubscribed = true;
        m_videoParams = new IVIPopup.VideoParams();
        UpdateText();
    }

    protected override void OnEnable()
    {
        UpdateIVIStatus();
        UpdateIVIIcons();
    }

    protected override void OnDestroy()
    {
        if (m_networkSubscribed && NetworkState.Exists)
            NetworkState.NetworkStateChanged -= OnNetworkChanged;
        m_networkSubscribed = false;
        m_currentOverride = null;
        CancelRetry();
        if (m_destroyToken != null)
        {
            m_destroyToken.Cancel();
            m_destroyToken.Dispose();
            m_destroyToken = null;
        }
    }

    /// <summary>Sets the placement (refreshing the look when it changed) and a new call to action, whose impression is
    /// sent at once; an empty name makes none.</summary>
    public void SetANXInfo(string placement, string eventName, string subCategory, string location)
    {
        placement ??= string.Empty;
        if (!string.Equals(placement, m_curAdvertisingPlacement, StringComparison.Ordinal))
        {
            m_curAdvertisingPlacement = placement;
            UpdateIVIStatus();
        }
        // a call to action needs a name: without one there is nothing to count
        m_ctaEvent = string.IsNullOrEmpty(eventName) ? null : new CtaEvent(eventName, CTACategory.IVI, subCategory ?? string.Empty, location ?? string.Empty);
        m_ctaEvent?.Impression();
    }

    public void SetVideoParams(IVIPopup.VideoParams videoParams) => m_videoParams = videoParams ?? new IVIPopup.VideoParams();

    public void SetActiveButtonText(string key, params object?[]? parameters)
    {
        m_buttonTextKey = key ?? string.Empty;
        m_activeTextParams = parameters;
        UpdateText();
    }

    public void SetInactiveButtonText(string key, params object?[]? parameters)
    {
        m_dissabledButtonTextKey = key ?? string.Empty;
        m_inactiveTextParams = parameters;
        UpdateText();
    }

    /// <summary>Forces a look; none gives the normal look back.</summary>
    public void SetStateOverride(IVIButtonStateOverride? stateOverride)
    {
        m_currentOverride = stateOverride;
        if (stateOverride != null)
        {
            UpdateOverrideState();
            return;
        }
        UpdateText();
        UpdateIVIStatus();
    }

    public void UpdateText()
    {
        m_activeButtonText.OrNull()?.SetText(m_buttonTextKey, m_activeTextParams);
        if (m_dissabledButtonTextKey.Length > 0)
            m_inactiveButtonText.OrNull()?.SetText(m_dissabledButtonTextKey, m_inactiveTextParams ?? m_activeTextParams);
    }

    /// <summary>The look by availability, unless an override decides it.</summary>
    public void UpdateIVIStatus()
    {
        if (m_currentOverride != null)
        {
            UpdateOverrideState();
            return;
        }
        bool available = UserOwnsNoAds || IVIAvailable;
        ShowLook(available);
        m_IVIErrorText.OrNull()?.SceneObject.SetActive(false);
        if (!available && m_dissabledButtonTextKey.Length == 0)
            m_inactiveButtonText.OrNull()?.SetText(InternetAvailable ? NO_VIDEOS_ERROR : NO_INTERNET_ERROR);
    }

    private void ShowLook(bool active)
    {
        m_activeButton.OrNull()?.SetActive(active);
        m_inactiveButton.OrNull()?.SetActive(!active);
    }

    private void UpdateOverrideState()
    {
        if (m_currentOverride is not { } state)
            return;
        string key = state.ButtonText;
        if (key.Length == 0)
        {
            bool activeShown = m_activeButtonText.IsAlive() && m_activeButtonText!.SceneObject.ActiveSelf;
            key = (activeShown ? m_activeButtonText : m_inactiveButtonText).OrNull()?.Key ?? string.Empty;
            if (!state.ButtonEnabled)
            {
                if (!InternetAvailable)
                    key = NO_INTERNET_ERROR;
                else if (!IVIAvailable)
                    key = NO_VIDEOS_ERROR;
            }
        }
        ShowLook(state.ButtonEnabled);
        (state.ButtonEnabled ? m_activeButtonText : m_inactiveButtonText).OrNull()?.SetText(key);
        if (m_IVIErrorText.IsAlive())
        {
            m_IVIErrorText!.SceneObject.SetActive(state.ExtraInfoText.Length > 0);
            if (state.ExtraInfoText.Length > 0)
                m_IVIErrorText.SetText(state.ExtraInfoText);
        }
        m_cloningText.OrNull()?.SetActive(state.Cloning);
    }

    /// <summary>Both video icons show exactly when the ad removal is not owned.</summary>
    public void UpdateIVIIcons()
    {
        bool show = !UserOwnsNoAds;
        m_activeButtonIVIIcon.OrNull()?.SetActive(show);
        m_inActiveButtonIVIIcon.OrNull()?.SetActive(show);
    }

    /// <summary>The active look's press: the click is sent; a video starts when there is one.</summary>
    public void OnIVIButtonPressed()
    {
        m_ctaEvent?.Click();
        if (VideoUtility.HasVideo(m_curAdvertisingPlacement))
            ShowAdd().Forget();
    }

    /// <summary>Plays the video and raises <see cref="OnAdComplete"/> with the answer.</summary>
    public async Task ShowAdd()
    {
        await FrameTask.WaitUntil(() => FlowManager.Instance is not { IsTransitioning: true }).ConfigureAwait(true);
        m_videoParams.Placement = m_curAdvertisingPlacement;
        m_videoParams.Event = m_ctaEvent;
        bool answer = await IVIPopup.WatchAd(m_videoParams).ConfigureAwait(true);
        OnAdComplete?.Invoke(answer);
    }

    /// <summary>The inactive look's press.</summary>
    public void OnNoIVIButtonPressed() => OnClickedWithNoAd?.Invoke();

    public void OnNetworkChanged(NetworkState.Status state)
    {
        CancelRetry();
        if (!this.IsAlive())
            return;
        if (state != NetworkState.Status.Online)
        {
            UpdateIVIStatus();
            return;
        }
        m_adsRetryToken = new CancellationTokenSource();
        CancelAfter(m_adsRetryToken, MathF.Round(m_reConnectRetryTime * 1000f) / 1000f).Forget();
        LookForIVIAfterReconnect(m_adsRetryToken.Token, m_destroyToken?.Token ?? LifeToken).Forget();
    }

    // the time-out runs on the engine's real-time clock, so a test's manual clock drives it
    private static async Task CancelAfter(CancellationTokenSource source, float seconds)
    {
        CancellationToken token = source.Token;
        try
        {
            await FrameTask.Delay(seconds, realtime: true, token).ConfigureAwait(true);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        if (!token.IsCancellationRequested)
            source.Cancel();
    }

    /// <summary>Polls each frame until a video is there, the time is up or the button is gone; then refreshes the look.</summary>
    public async Task LookForIVIAfterReconnect(CancellationToken timeout, CancellationToken destroyed)
    {
        await FrameTask.WaitUntil(() => IVIAvailable || timeout.IsCancellationRequested || destroyed.IsCancellationRequested).ConfigureAwait(true);
        if (!destroyed.IsCancellationRequested && this.IsAlive())
            UpdateIVIStatus();
    }

    private void CancelRetry()
    {
        if (m_adsRetryToken == null)
            return;
        m_adsRetryToken.Cancel();
        m_adsRetryToken.Dispose();
        m_adsRetryToken = null;
    }
}
