using Engine.Scenes;
using Engine.Tasks;
using Game;
using Tarnwick.Logging;
using Tarnwick.UI;
using Tarnwick.UI.Flow;

namespace KIV;

/// <summary>
/// Asks before a battle is given up, skipped or retried. A forfeit needs only the exit button; a
/// skip or a retry goes through the skip options (a retry for premium currency or a video; a skip,
/// which has no price, for a video, or at once for an owner of the ad removal). A completed skip
/// resolves the battle at once, a completed retry restarts it; either way the confirmation and the
/// pause close, and an abandoned one leaves the battle as it was.
/// </summary>
internal sealed class ConfirmationPopup : KIVPopup
{
    public const string OpenTrigger = "GoToConfirmationPopup";
    public const string PopupViewName = "ConfirmationPopup";

    public const string BATTLE_EXIT_TEXT = Localisation.BattleExitKeys.ExitWarning;
    public const string BATTLE_SKIP_TEXT = Localisation.BattleExitKeys.SkipWarning;
    public const string BATTLE_RETRY_TEXT = Localisation.BattleExitKeys.RetryWarning;
    public const string BUTTON_EXIT_TEXT = Localisation.BattleExitKeys.ExitConfirm;
    public const string BUTTON_SKIP_TEXT = Localisation.ViewKeys.Button.Skip;
    public const string BUTTON_RETRY_TEXT = Localisation.StartupViewKeys.Retry;
    public const string RetrySubCategory = "retry";

    public enum PopupType
    {
        BattleExit = 0,
        BattleSkip = 1,
        BattleRetryMenu = 2,
        BattleRetryDefeat = 3,
        BattleRetryTie = 4,
    }

    /// <summary>What the popup asks about.</summary>
    public sealed class ConfirmEnterParams : ViewEnterParams
    {
        public PopupType PopupType { get; set; }
    }

    public LocaliseText? m_bodyText;
    public KIVButton? m_buttonObj;
    public LocaliseText? m_buttonLabel;
    public KIVButton? m_CTAbutton;
    public LocaliseText? m_CTAlabel;

    private ConfirmEnterParams? m_enterParams;
    private SkipOptionsPopup.SkipOptionEnterParams m_skipParams = new();
    private PopupType m_currentPopupType;

    /// <summary>Where the skip options go (tests answer here instead of the popup).</summary>
    internal Action<SkipOptionsPopup.SkipOptionEnterParams> EvaluateSkip { get; set; } = SkipOptionsPopup.EvaluateSkip;

    public PopupType CurrentPopupType => m_currentPopupType;

    public SkipOptionsPopup.SkipOptionEnterParams SkipParams => m_skipParams;

    public override void OnViewEnter(ViewEnterParams? viewEnterParams)
    {
        base.OnViewEnter(viewEnterParams);
        m_enterParams = viewEnterParams as ConfirmEnterParams;
        m_skipParams = new SkipOptionsPopup.SkipOptionEnterParams();
        if (m_enterParams == null)
        {
            Log.Error(LogID.GAME_PVP, "The confirmation popup was opened without its record; closing");
            ClosePopup();
            return;
        }
        Init(m_enterParams.PopupType);
    }

    public void Init(PopupType type)
    {
        m_currentPopupType = type;
        m_buttonObj.OrNull()?.SceneObject.SetActive(false);
        m_CTAbutton.OrNull()?.SceneObject.SetActive(false);
        string placement = GetAdvertisingPlacement(type);
        m_skipParams.IVIPlacement = placement;
        m_skipParams.IVIName = placement;
        m_skipParams.IVILocation = placement;
        switch (type)
        {
            case PopupType.BattleExit:
                m_bodyText?.SetText(BATTLE_EXIT_TEXT);
                m_buttonLabel?.SetText(BUTTON_EXIT_TEXT);
                m_buttonObj.OrNull()?.SceneObject.SetActive(true);
                break;
            case PopupType.BattleSkip:
                // a skip costs nothing: only the video (or the ad removal) lets it through
                m_skipParams.SkipTitleKey = BUTTON_SKIP_TEXT;
                m_skipParams.CostAmount = 0;
                m_CTAbutton.OrNull()?.SceneObject.SetActive(true);
                m_bodyText?.SetText(BATTLE_SKIP_TEXT);
                m_CTAlabel?.SetText(BUTTON_SKIP_TEXT);
                break;
            case PopupType.BattleRetryMenu or PopupType.BattleRetryDefeat or PopupType.BattleRetryTie:
                m_skipParams.SkipTitleKey = BUTTON_RETRY_TEXT;
                m_skipParams.IVISubCategory = RetrySubCategory;
                m_skipParams.CostType = CurrencyTypes.PREMIUM;
                m_skipParams.CostAmount = GameContext.For(Host)?.BalancingSettings?.PCCostSettings.PCToRetryPVP ?? 0;
                m_CTAbutton.OrNull()?.SceneObject.SetActive(true);
                m_bodyText?.SetText(BATTLE_RETRY_TEXT);
                m_CTAlabel?.SetText(BUTTON_RETRY_TEXT);
                break;
        }
    }

    public static string GetAdvertisingPlacement(PopupType type) => type switch
    {
        PopupType.BattleSkip => "pvp_skip",
        PopupType.BattleRetryMenu => "retry_pause_menu",
        PopupType.BattleRetryDefeat => "retry_defeat",
        PopupType.BattleRetryTie => "retry_tie",
        _ => string.Empty,
    };

    /// <summary>The exit button: the player gives the battle up and goes back to the hub.</summary>
    public void OnForfeitPVPPressed()
    {
        PVPToyController? toy = GameContext.For(Host)?.PVP_Toy;
        ClosePopup();
        PausePopup.ClosePausePopupIfExists(Host);
        if (toy?.m_localPlayer is { } local)
            toy.SetForfeit(local);
    }

    /// <summary>The call to action: the skip options, whose answer <see cref="OnBattleRetryAdComplete"/> waits for.</summary>
    public void OpenSkipOptionsPressed()
    {
        var completion = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        m_skipParams.OnSkipComplete = completion;
        OnBattleRetryAdComplete(completion).Forget();
        EvaluateSkip(m_skipParams);
    }

    public async Task OnBattleRetryAdComplete(TaskCompletionSource<bool> completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        bool done = await completion.Task.ConfigureAwait(true);
        PopupType type = m_currentPopupType;
        CloseWithPause();
        if (!done || GameContext.For(Host)?.PVP_Toy is not { } toy)
            return;
        if (type == PopupType.BattleSkip)
            toy.SetSkip();
        else
            toy.SetRetry();
    }

    // this popup, then the pause under it
    private void CloseWithPause()
    {
        if (FlowManager.For(Host) is { } flow && flow.PopupStack.Contains(this) && ReferenceEquals(flow.GetTopMostPopup(), this))
            flow.ClosePopup();
        PausePopup.ClosePausePopupIfExists(Host);
    }
}
