/*
 * Shows a banner for the current game state and runs the intro that belongs to it. PVPBannerUI
 * closes the active variant and initialises the first live one whose state matches; Initialise
 * switches the variant's objects and then calls its InternalShow, where each kind adds its own
 * behaviour. Play starts an intro through the variant's animation wrapper and cuts it short when
 * the driver skips animations. The round result is split: InternalShow settles the outcome, and
 * PlayAnim and PlayCrownFlyup, called later, use what it stored.
 */
using Engine.Animation;
using Engine.Scenes;
using Engine.Tasks;
using Game;
using KIV.Localisation;
using Tarnwick.UI;
using Tarnwick.Logging;

namespace KIV;

/// <summary>The battle's state banner: entering a game state shows the variant authored for that state (at most one at a time).</summary>
internal sealed class PVPBannerUI : Component
{
    public static readonly int s_reset = Animator.StringToHash("Reset");
    public static readonly int s_hideBanner = Animator.StringToHash("HideBanner");

    public List<PVPBannerStateVariantUI> m_variantUIs = [];
    public Animator? m_bannerAnimator;
    /// <summary>The drawn banner, hidden while a charm popup covers it.</summary>
    public SceneObject? m_bannerVisual;
    /// <summary>
    /// Stays at the last launched state after CloseBanner, so it does not tell whether a banner is
    /// open.
    /// </summary>
    private GameState m_activeState;
    private PVPBannerStateVariantUI? m_activeUI;

    public GameState ActiveState => m_activeState;

    public PVPBannerStateVariantUI? ActiveUI => m_activeUI;

    public bool Hidden { get; private set; }

    public void LaunchBanner(GameState state)
    {
        m_activeState = state;
        // Closed before the search, because the same variant may be launched again, and closing it
        // afterwards would undo its Initialise.
        m_activeUI?.Close();
        m_activeUI = null;
        SceneObject.SetActive(true);
        // When several variants serve the state, the first in the list wins; when none does, the
        // banner object is active with no active variant.
        foreach (PVPBannerStateVariantUI variant in m_variantUIs)
        {
            if (variant.IsAlive() && variant.BannerState == state)
            {
                m_activeUI = variant;
                variant.Initialise();
                break;
            }
        }
    }

    public void CloseBanner()
    {
        if (m_bannerAnimator.IsAlive())
            m_bannerAnimator!.SetTrigger(s_reset);
        SceneObject.SetActive(false);
        m_activeUI?.Close();
        m_activeUI = null;
    }

    public void Hide() => SetHidden(true);

    public void Show() => SetHidden(false);

    private void SetHidden(bool hidden)
    {
        Hidden = hidden;
        if (m_bannerAnimator.IsAlive())
            m_bannerAnimator!.SetBool(s_hideBanner, hidden);
        EngineUtils.SetActiveSafe(m_bannerVisual, !hidden);
    }
}

/// <summary>One banner look, serving one game state: its objects to show and hide, and its own intro.</summary>
internal abstract class PVPBannerStateVariantUI : Component
{
    public GameState m_bannerState;
    public List<SceneObject?> m_enabledObjects = [];
    public List<SceneObject?> m_disabledObjects = [];
    /// <summary>The battle driver (the skip flag, the round's winner).</summary>
    public PVPToyController? m_pvpToy;
    protected readonly PVPAnimationWrapper m_animationWrapper = new();

    public GameState BannerState => m_bannerState;

    public PVPAnimationWrapper AnimationWrapper => m_animationWrapper;

    /// <summary>The intro last played (empty before any).</summary>
    public string PlayedAnimation { get; protected set; } = string.Empty;

    public void Initialise()
    {
        SceneObject.SetActive(true);
        // An object in both lists ends up hidden, as the second loop runs last.
        foreach (SceneObject? o in m_enabledObjects)
            EngineUtils.SetActiveSafe(o, true);
        foreach (SceneObject? o in m_disabledObjects)
            EngineUtils.SetActiveSafe(o, false);
        // Runs last, so that a variant starts its intro with its objects already switched.
        InternalShow();
    }

    /// <summary>
    /// Leaves the enabled and disabled objects as Initialise set them; a variant that needs more
    /// undone does it in InternalHide.
    /// </summary>
    public void Close()
    {
        SceneObject.SetActive(false);
        InternalHide();
    }

    protected virtual void InternalShow()
    {
    }

    protected virtual void InternalHide()
    {
    }

    /// <summary>
    /// Looked up on first use and kept; while the lookup gives null, it is tried again on the next
    /// read.
    /// </summary>
    protected PVPToyController? Toy => m_pvpToy ??= GameContext.For(Host)?.PVP_Toy;

    /// <summary>Plays the intro on the animator; skipped at once when the battle skips its animations.</summary>
    protected void Play(Animator? animator, string name)
    {
        PlayedAnimation = name;
        m_animationWrapper.Init(animator);
        m_animationWrapper.StartAnimationWithName(name);
        // The skip comes after the start, since before it there is no running intro to cut short.
        if (Toy?.SkipAnimations == true)
            m_animationWrapper.SkipBlocker();
    }
}

/// <summary>The stat choice: the stat display shows, the intro plays, then the stat buttons come in.</summary>
internal sealed class PVPBannerVariantCategorySelect : PVPBannerStateVariantUI
{
    public const string s_chooseStat = "CategorySelectIntro";
    public Animator? m_bannerAnimator;
    public StatDisplay? m_statDisplay;
    private CancellationTokenSource? m_wait;

    protected override void InternalShow()
    {
        m_statDisplay?.Show();
        Play(m_bannerAnimator, s_chooseStat);
        // Not awaited, so showing the banner does not block on the intro; a relaunch renews the
        // source and with it the token.
        WaitForIntro(TokenSources.Renew(ref m_wait).Token).Forget();
    }

    private async Task WaitForIntro(CancellationToken token)
    {
        try
        {
            await FrameTask.WaitUntil(() => m_animationWrapper.IsComplete, token);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        if (m_statDisplay.IsAlive())
            m_statDisplay!.PlayAnim(true);
    }

    protected override void InternalHide()
    {
        // Ended first, so that a closed banner does not bring the stat buttons in when the intro
        // would have finished.
        TokenSources.End(ref m_wait);
        m_statDisplay?.HideInstant();
    }

    protected override void OnDestroy() => TokenSources.End(ref m_wait);
}

/// <summary>The duck choice: the intro plays and the spot's hint shows at once.</summary>
internal sealed class PVPBannerVariantDuckSelect : PVPBannerStateVariantUI
{
    public const string s_chooseDuckName = "DuckSelectIntro";
    public static readonly int s_duckPing = Animator.StringToHash("DuckSpot");
    public Animator? m_gameAnimator;
    public Animator? m_uiAnimator;

    protected override void InternalShow()
    {
        Play(m_gameAnimator, s_chooseDuckName);
        // Closing this variant leaves the flag set; DuckUISelectspot clears the parameter of the
        // same name when a non-autonomous local player's duck is placed.
        if (m_uiAnimator.IsAlive())
            m_uiAnimator!.SetBool(s_duckPing, true);
    }
}

/// <summary>The round's result: its intro, and the winner's crown flying to the score.</summary>
internal sealed class PVPBannerVariantRoundOver : PVPBannerStateVariantUI
{
    public const string s_winState = "RoundResultWin";
    public const string s_tieState = "RoundResultTie";
    public const string s_loseState = "RoundResultLoss";
    public const string UnresolvedWarning = "RoundOver banner could not resolve state for: {0}. Could not play correct animation";

    public Animator? m_gameAnimator;
    public FlyupAnimationUI? m_flyupAnimationWin;
    public FlyupAnimationUI? m_flyupAnimationLoss;
    public PVPAnimationBridge? m_animBridge;
    /// <summary>The banner's line: won, lost or tied.</summary>
    public LocaliseText? m_resultText;
    private string m_currenAnim = string.Empty;
    /// <summary>
    /// Stored by InternalShow so that PlayCrownFlyup launches the crown for the same result the
    /// text and intro show, without asking the driver again.
    /// </summary>
    private PVPToyController.Results m_result = PVPToyController.Results.TIE;

    public string CurrentAnimation => m_currenAnim;

    protected override void InternalShow()
    {
        // Without a driver the round counts as a tie.
        m_result = Toy?.GetRoundWinner() ?? PVPToyController.Results.TIE;
        switch (m_result)
        {
            case PVPToyController.Results.LOCAL_WIN:
                m_currenAnim = s_winState;
                // Brings back the start image that the last LaunchFlyup hid, so the crown can be
                // seen leaving from it again.
                m_flyupAnimationWin?.ResetToPreAnimationVisuals();
                break;
            case PVPToyController.Results.OTHER_WIN:
                m_currenAnim = s_loseState;
                m_flyupAnimationLoss?.ResetToPreAnimationVisuals();
                break;
            case PVPToyController.Results.TIE:
                m_currenAnim = s_tieState;
                break;
            default:
                Log.Warning(LogID.GAME_PVP, UnresolvedWarning, m_result);
                m_currenAnim = s_tieState;
                break;
        }
        // An unresolved result has taken the tie animation above, so it gets the tie text too.
        m_resultText?.SetText(m_currenAnim switch
        {
            s_winState => BattleKeys.BannerRoundWin,
            s_loseState => BattleKeys.BannerRoundLoss,
            _ => BattleKeys.BannerRoundTie,
        });
        // skipped rounds fly no crown: the scores show at once
        if (Toy is { SkipAnimations: true } toy)
        {
            // In a round with animations the winner's score changes when the crown lands, through
            // FlyupAnimationUI.
            toy.LocalPlayer.UpdateScoreUI(false);
            toy.OtherPlayer.UpdateScoreUI(false);
        }
    }

    /// <summary>The compare state plays the result.</summary>
    public void PlayAnim()
    {
        m_animBridge?.FadeInUI();
        // Needs InternalShow to have run for this round, since the intro's name comes from it.
        Play(m_gameAnimator, m_currenAnim);
    }

    /// <summary>The result clip's crown event.</summary>
    public void PlayCrownFlyup()
    {
        switch (m_result)
        {
            case PVPToyController.Results.LOCAL_WIN:
                m_flyupAnimationWin?.Launch();
                break;
            case PVPToyController.Results.OTHER_WIN:
                m_flyupAnimationLoss?.Launch();
                break;
            case PVPToyController.Results.TIE:
                break;
            default:
                Log.Warning(LogID.GAME_PVP, UnresolvedWarning, m_result);
                break;
        }
    }
}

/// <summary>The set of the week's boost: shown once per battle screen, and only when a boost is to be shown.</summary>
internal sealed class PVPBannerVariantStatShow : PVPBannerStateVariantUI
{
    public const string s_setOfTheWeek = "SetoftheWeekIntro";
    public Animator? m_bannerAnimator;
    public SceneObject? m_banner;
    public string m_SOTWBannerSFX = string.Empty;
    public StatShowGameState? m_statShowGameState;
    /// <summary>
    /// Set once the intro has been started and not cleared afterwards, which limits it to one
    /// showing per component.
    /// </summary>
    private bool m_shown;

    public bool Shown => m_shown;

    protected override void InternalShow()
    {
        // A missing game state counts as no boost. Being turned away here does not set m_shown, so
        // a later launch can still show the intro.
        if (m_shown || m_statShowGameState is not { NeedToDisplayBoost: true })
        {
            EngineUtils.SetActiveSafe(m_banner, false);
            return;
        }
        EngineUtils.SetActiveSafe(m_banner, true);
        Play(m_bannerAnimator, s_setOfTheWeek);
        UISound.PlayOneShot(Host, m_SOTWBannerSFX, System.Numerics.Vector3.Zero);
        m_shown = true;
    }
}
