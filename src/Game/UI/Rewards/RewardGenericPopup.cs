/*
 * Shows one reward on its own and settles what follows when the player continues past it, with two
 * independent helpers: an info button that hides itself and a timed reveal of several transforms.
 * The popup receives its graphic and an optional extra reward id on entering, clones the graphic,
 * and on continue destroys the clone, claims the extra if it is a gacha, then closes. The popup
 * and the info button each hold a cancellation source, and their async methods check its token
 * after every await, so work overtaken by an exit or a newer request stops without touching state.
 */
using Engine.Animation;
using Engine.Scenes;
using Engine.Tasks;
using Game;
using Tarnwick.Logging;
using Tarnwick.UI.Flow;

namespace KIV;

/// <summary>The base of a reward graphic the generic reward popup shows.</summary>
internal abstract class RewardTemplate : Component
{
}

/// <summary>A building's upgrade graphic: its level text always reads level 1.</summary>
internal sealed class RewardGraphicBuildingUpgrade : RewardTemplate
{
    public Tarnwick.UI.LocaliseText? m_levelText;

    /// <summary>
    /// The key already on the text is kept and only its argument is supplied. When the text is
    /// missing the whole call is skipped, argument included, so Key is not read from null.
    /// </summary>
    protected override void OnEnable() => m_levelText.OrNull()?.SetText(m_levelText!.Key, 1);
}

/// <summary>
/// A reward graphic (a template, or the default one) with a continue button. Continuing grants the
/// extra reward id when that reward is a gacha (drawn, paid and revealed) before it closes;
/// <see cref="OnClose"/> is raised on the paths that looked at an extra reward.
/// </summary>
internal sealed class RewardGenericPopup : KIVPopup
{
    public const string OpenTrigger = "GoToGenericRewardPopup";
    public const string ViewName = "GenericRewardPopup";

    internal sealed class EnterParams : ViewEnterParams
    {
        /// <summary>
        /// Null shows the popup's default reward object instead.
        /// </summary>
        public RewardTemplate? RewardTemplate { get; set; }

        /// <summary>
        /// Looked up in the rewards table on continue; empty means there is nothing more to grant.
        /// </summary>
        public string ExtraReward { get; set; } = string.Empty;
    }

    public SceneObject? m_defaultReward;
    public Transform? m_contentTransform;

    private EnterParams? m_enterParams;
    private RewardTemplate? m_rewardTemplate;
    /// <summary>
    /// Lives from entering to leaving the view; its token tells a continue still waiting on a claim
    /// that the view has gone.
    /// </summary>
    private CancellationTokenSource? m_destroyToken;

    /// <summary>
    /// Not raised when there is no extra reward, nor when the view exits during the claim.
    /// </summary>
    public event Action? OnClose;

    public RewardTemplate? ShownTemplate => m_rewardTemplate.OrNull();

    /// <summary>The rewards table: the reward manager's.</summary>
    private RewardsBalancingData? RewardsTable => GameContext.For(Host)?.RewardManager?.RewardsTable;

    protected override void Awake()
    {
        base.Awake();
        // Publishes this popup on the game context, where other code can reach it to listen to
        // OnClose.
        if (GameContext.For(Host) is { } context)
            context.RewardGenericPopup = this;
    }

    public override void OnViewEnter(ViewEnterParams? viewEnterParams)
    {
        base.OnViewEnter(viewEnterParams);
        m_destroyToken?.Dispose();
        m_destroyToken = new CancellationTokenSource();
        m_enterParams = viewEnterParams as EnterParams;
        EngineUtils.SetActiveSafe(m_defaultReward, m_enterParams?.RewardTemplate == null);
        // The popup works on its own clone, so destroying it on continue leaves the caller's
        // template intact. Without a content transform the clone goes under the popup itself.
        if (m_enterParams?.RewardTemplate is { } template)
            m_rewardTemplate = SceneObject.Clone(template, m_contentTransform ?? Transform);
    }

    public override void OnViewExit()
    {
        base.OnViewExit();
        // Cancelled before it is disposed, so a token already taken by OnContinueAsync reads as
        // cancelled after its await.
        m_destroyToken?.Cancel();
        m_destroyToken?.Dispose();
        m_destroyToken = null;
    }

    public override void ClosePopup() => FlowManager.For(Host)?.ClosePopup();

    public void OnContinue() => OnContinueAsync().Forget();

    public async Task OnContinueAsync()
    {
        // The graphic goes first, so it is no longer there while a gacha is being revealed.
        if (m_rewardTemplate.IsAlive())
            SceneObject.Destroy(m_rewardTemplate.SceneObject);
        m_rewardTemplate = null;
        string extra = m_enterParams?.ExtraReward ?? string.Empty;
        if (extra.Length == 0)
        {
            ClosePopup();
            return;
        }
        // Only the first item of the row decides. An unknown id, a row without items or a first
        // item of another type grants nothing here and goes straight to closing.
        if (RewardsTable?.GetRewardData(extra) is not { } row || row.Data.Count == 0 || row.Data[0].Type != REWARD_TYPE.GACHA)
        {
            OnClose?.Invoke();
            ClosePopup();
            return;
        }
        // Taken before the await because OnViewExit sets the field to null. With no source the
        // token starts out cancelled, so the method ends right after the claim.
        CancellationToken token = m_destroyToken?.Token ?? new CancellationToken(true);
        if (GameContext.For(Host)?.RewardManager is { } rewards)
            await rewards.ClaimAndShowRewards(extra, null).ConfigureAwait(true);
        else
            Log.Error(LogID.REWARDS, "The generic reward popup has no reward manager to grant \"{0}\"", extra);
        // If the view exited during the claim, closing now would ask the flow to close a popup
        // when this one has already gone.
        if (token.IsCancellationRequested)
            return;
        // Listeners run before the flow is asked to close the popup.
        OnClose?.Invoke();
        ClosePopup();
    }
}

/// <summary>
/// The rewards popup's info button: a press shows the info (its intro clip), which hides itself
/// after <see cref="m_infoButtonWaitTime"/>; a press while it changes is ignored, a newer request
/// cancels an older one.
/// </summary>
internal sealed class RewardInfoButtonUI : Component
{
    public const string openClipName = "InfoButtonIntro";
    public const string closeClipName = "InfoButtonExit";

    internal enum RewardInfoButtonStates
    {
        UNKNOWN = 0,
        SHOWN = 1,
        HIDDEN = 2,
        TRANSITIONING = 3,
    }

    public Animator? m_infoButtonAnimator;
    public float m_infoButtonWaitTime = 1f;

    private CancellationTokenSource? m_infoButtonCancellationToken;
    private RewardInfoButtonStates m_currentState = RewardInfoButtonStates.HIDDEN;
    private readonly AnimatorClipTracker m_clipTracker = new();

    public RewardInfoButtonStates CurrentState => m_currentState;

    public void OnInfoButtonClicked()
    {
        if (m_currentState == RewardInfoButtonStates.TRANSITIONING)
            return;
        // Renew also cancels the pending auto-hide of a shown info, so an early second press hides
        // it once and not again when the wait runs out.
        ShowInfoPopUp(Renew(), GetOppositeState(m_currentState)).Forget();
    }

    public void HideButton()
    {
        // Unlike a press, this also acts during a transition: an intro still playing is cancelled
        // and the exit clip starts.
        if (m_currentState == RewardInfoButtonStates.HIDDEN)
            return;
        ShowInfoPopUp(Renew(), RewardInfoButtonStates.HIDDEN).Forget();
    }

    public static RewardInfoButtonStates GetOppositeState(RewardInfoButtonStates state)
    {
        switch (state)
        {
            case RewardInfoButtonStates.SHOWN:
                return RewardInfoButtonStates.HIDDEN;
            case RewardInfoButtonStates.HIDDEN:
                return RewardInfoButtonStates.SHOWN;
            // UNKNOWN and TRANSITIONING have no opposite. The click handler turns TRANSITIONING
            // away before asking.
            default:
                Log.Error(LogID.KIV_UI, "Reward info tried to get opposite state for " + state);
                return RewardInfoButtonStates.UNKNOWN;
        }
    }

    public async Task ShowInfoPopUp(CancellationToken token, RewardInfoButtonStates target)
    {
        // Set before the first await, so a second press in the same frame is already ignored.
        m_currentState = RewardInfoButtonStates.TRANSITIONING;
        string clip = target == RewardInfoButtonStates.SHOWN ? openClipName : closeClipName;
        // Without a live animator there is no clip to wait for and the target state is reached at
        // once.
        if (m_infoButtonAnimator.IsAlive())
            await m_clipTracker.StartAndWaitForAnimation(m_infoButtonAnimator, clip, token).ConfigureAwait(true);
        // A cancelled run leaves the state alone, since the newer request has set it by now.
        if (token.IsCancellationRequested)
            return;
        m_currentState = target;
        if (target != RewardInfoButtonStates.SHOWN)
            return;
        // The wait is in seconds. With the default of 1, a press while hidden plays the intro,
        // stays SHOWN for one second, then runs this method again for HIDDEN on the same token.
        // That second run returns at the check above, so it goes no deeper.
        await FrameTask.Delay(m_infoButtonWaitTime, token: token).ConfigureAwait(true);
        if (!token.IsCancellationRequested)
            ShowInfoPopUp(token, RewardInfoButtonStates.HIDDEN).Forget();
    }

    private CancellationToken Renew()
    {
        // The old run must be cancelled before the new source replaces it; otherwise two runs
        // would both write the state.
        m_infoButtonCancellationToken?.Cancel();
        m_infoButtonCancellationToken?.Dispose();
        m_infoButtonCancellationToken = new CancellationTokenSource();
        return m_infoButtonCancellationToken.Token;
    }

    protected override void OnDestroy()
    {
        m_infoButtonCancellationToken?.Cancel();
        m_infoButtonCancellationToken?.Dispose();
        m_infoButtonCancellationToken = null;
    }
}

/// <summary>Reveals its transforms one by one with a bounce; scenes may use it.</summary>
internal sealed class RewardPopupSequencer : Component
{
    public Transform[] m_transforms = [];
    public float m_tweenTime = 0.5f;
    public float m_tweenDelay = 0.25f;
    private bool m_complete;

    public bool Complete => m_complete;

    public void Setup()
    {
        // Has to run before PlayRevealSequence, which only scales up to 1: transforms not shrunk
        // to zero would already be visible.
        foreach (Transform t in m_transforms)
            t.LocalScale = System.Numerics.Vector3.Zero;
        m_complete = false;
    }

    /// <summary>
    /// Reveals the transforms in array order, each starting after the previous tween and its pause.
    /// With the defaults that is 0.5 + 0.25 = 0.75 seconds apiece, so four take 3 seconds, the last
    /// pause included. An empty array completes at once. If the component's life ends midway,
    /// neither the callback nor Complete follows.
    /// </summary>
    public async Task PlayRevealSequence(Action? onComplete)
    {
        foreach (Transform t in m_transforms)
        {
            if (LifeToken.IsCancellationRequested)
                return;
            Engine.Tweening.TransformTweens.TweenScale(t, 1f, m_tweenTime).SetEase(Engine.Tweening.Ease.OutBounce).SetLink(t.SceneObject);
            await FrameTask.Delay(m_tweenTime + m_tweenDelay, token: LifeToken).ConfigureAwait(true);
        }
        if (LifeToken.IsCancellationRequested)
            return;
        // The callback runs before the flag is set, so after a Setup it still reads Complete as
        // false.
        onComplete?.Invoke();
        m_complete = true;
    }
}
