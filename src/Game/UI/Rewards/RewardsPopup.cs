/*
 * Shows the contents of a reward bundle in popups and closes them on claim. RewardsPopupLauncher
 * waits for the flow to settle, then fires the trigger with the bundle in a RewardEnterParams,
 * which the popup receives in OnViewEnter. The base class keeps valid params in m_enterParams and
 * nulls them otherwise, so a subclass calls it and stops when no bundle is left. RewardsPopup then
 * builds the item views, starts the payment and runs an async reveal whose cancellation source,
 * m_sequence, also decides whether a press skips or closes. RewardUnlockedPopup shows one charm
 * and delays its close for an exit animation.
 */
using System.Numerics;
using Engine.Scenes;
using Engine.Tasks;
using Engine.Tweening;
using Game;
using Tarnwick.Logging;
using Tarnwick.UI.Flow;

namespace KIV
{
    /// <summary>
    /// The base of the popups that show a reward bundle: entered with its bundle (without one it
    /// logs an error and closes), its claim button closes it, and the back key claims while the
    /// button takes presses.
    /// </summary>
    internal class RewardsPopupBase : KIVPopup
    {
        /// <summary>The bundle to show and whether the dimming backdrop shows (absent: it does).</summary>
        internal sealed class RewardEnterParams : ViewEnterParams
        {
            public RewardInfo? RewardInfo { get; set; }

            public bool? OverrideShowDarkenator { get; set; }
        }

        public KIVButton? m_claimButton;
        public SceneObject? m_darkenator;

        /// <summary>
        /// Non-null after an entry only when that entry brought a bundle; the subclasses read it to
        /// decide whether to go on.
        /// </summary>
        protected RewardEnterParams? m_enterParams;
        /// <summary>
        /// Kept in display order. Filling it only adds, so ClearRewardElements has to run before
        /// the next bundle is loaded.
        /// </summary>
        protected readonly List<RewardUIBase> m_rewardElements = [];

        public IReadOnlyList<RewardUIBase> RewardElements => m_rewardElements;

        /// <summary>The bundle shown; none when the popup was entered without one.</summary>
        public RewardInfo? Bundle => m_enterParams?.RewardInfo;

        public override void OnViewEnter(ViewEnterParams? viewEnterParams)
        {
            base.OnViewEnter(viewEnterParams);
            // The cast gives null both for missing params and for params of another type, so
            // either case ends in the error branch, as does a null bundle.
            m_enterParams = viewEnterParams as RewardEnterParams;
            if (m_enterParams?.RewardInfo == null)
            {
                Log.Error(LogID.REWARDS, "The {0} was opened without a reward bundle; it closes", SceneObject.Name);
                // Dropped so that an override, which gets control back after this early return,
                // finds no bundle and builds or pays nothing.
                m_enterParams = null;
                ClosePopup();
                return;
            }
            // Claim switches the button off, so a popup that is entered again has to switch it
            // back on.
            if (m_claimButton.IsAlive())
                m_claimButton.Interactable = true;
            EngineUtils.SetActiveSafe(m_darkenator, m_enterParams.OverrideShowDarkenator ?? true);
        }

        public override void ClosePopup() => FlowManager.For(Host)?.ClosePopup();

        public virtual void Claim()
        {
            // Switched off before closing: the base back-key handler tests this flag, so a back
            // press while the popup closes does not claim again.
            if (m_claimButton.IsAlive())
                m_claimButton.Interactable = false;
            ClosePopup();
        }

        public override void PerformCustomBackBehaviour()
        {
            if (m_claimButton.IsAlive() && m_claimButton.Interactable)
                Claim();
        }

        public void JiggleRewards()
        {
            foreach (RewardUIBase view in m_rewardElements)
                view.JiggleReward();
        }

        /// <summary>Destroys the item views of the last entry.</summary>
        protected void ClearRewardElements()
        {
            foreach (RewardUIBase view in m_rewardElements)
            {
                // A view can be gone before its popup clears it, so only live ones are destroyed;
                // the list drops both kinds.
                if (view.IsAlive())
                    SceneObject.Destroy(view.SceneObject);
            }
            m_rewardElements.Clear();
        }
    }

    /// <summary>
    /// The rewards of a bundle after a battle: it pays the bundle as it opens (closing at once still
    /// pays), then reveals the item views one by one with a bounce, fills the experience bar over
    /// the level-ups and offers the claim button. The first press (or back key) during the reveal
    /// jumps to its end; the next one closes.
    /// </summary>
    internal sealed class RewardsPopup : RewardsPopupBase
    {
        public const string OpenTrigger = "GoToRewardPopup";
        public const string ViewName = "RewardsPopup";

        public Transform? m_rewardContent;
        public RewardInfoButtonUI? m_infoButtonUI;
        public RewardDataUIMapper m_rewardLinker = new();
        public XpUIBase? m_rewardXpUi;
        /// <summary>
        /// These two times pace the reveal: one m_tweenDelay up front, then m_tweenTime plus
        /// m_tweenDelay per item. With the defaults and three items the experience bar starts after
        /// 0.25 + 3 × 0.75 = 2.5.
        /// </summary>
        public float m_tweenTime = 0.5f;
        public float m_tweenDelay = 0.25f;
        public Ease m_ease = Ease.OutBounce;
        public SceneObject? m_tapToSkipButton;

        /// <summary>
        /// Taken once per entry and used by both the reveal and Skip, so the bar ends on the same
        /// levels whichever way it gets there.
        /// </summary>
        private List<XpUIBase.LevelUpData> m_levelsGained = [];
        /// <summary>
        /// Lives from Awake to OnDestroy; each reveal's own source is linked to it.
        /// </summary>
        private CancellationTokenSource? m_destoryToken;
        /// <summary>
        /// Non-null exactly while a reveal counts as running. It serves as the flag for skip or
        /// close as well as the means to cancel.
        /// </summary>
        private CancellationTokenSource? m_sequence;

        /// <summary>The reveal is running.</summary>
        public bool RevealRunning => m_sequence != null;

        public IReadOnlyList<XpUIBase.LevelUpData> LevelsGained => m_levelsGained;

        protected override void Awake()
        {
            base.Awake();
            m_destoryToken = new CancellationTokenSource();
            if (GameContext.For(Host) is { } context)
                context.RewardPopup = this;
        }

        protected override void OnDestroy()
        {
            // The reveal is cancelled first, while the source it is linked to still exists.
            StopSequence();
            m_destoryToken?.Cancel();
            m_destoryToken?.Dispose();
            m_destoryToken = null;
            // Withdraws only its own registration: if another popup has registered since, that
            // entry stays.
            if (GameContext.For(Host) is { } context && ReferenceEquals(context.RewardPopup, this))
                context.RewardPopup = null;
            base.OnDestroy();
        }

        public override void OnViewEnter(ViewEnterParams? viewEnterParams)
        {
            // The old reveal must stop before its views are destroyed, and the old views must go
            // before LoadRewardInfoUI adds new ones. Both happen ahead of the base call, so an
            // entry without a bundle leaves no earlier views behind.
            StopSequence();
            ClearRewardElements();
            base.OnViewEnter(viewEnterParams);
            if (m_enterParams?.RewardInfo is not { } bundle)
                return;
            LoadRewardInfoUI(bundle);
            Log.Info(LogID.REWARDS, "Confirmed reward");
            // The payment is started but not awaited, so the reveal does not wait for it and
            // closing the popup early does not hold it back.
            if (GameContext.For(Host)?.RewardManager is { } rewards)
                rewards.ClaimReward(bundle, null).Forget();
            else
                Log.Error(LogID.REWARDS, "The rewards popup has no reward manager to pay its bundle");
            m_levelsGained = m_rewardXpUi.IsAlive() ? m_rewardXpUi.GetLevelDatas() : [];
            InitRewards(m_levelsGained);
            // Linked, so the reveal ends either through StopSequence or when the popup is
            // destroyed; without a lifetime source only StopSequence can end it.
            m_sequence = CancellationTokenSource.CreateLinkedTokenSource(m_destoryToken?.Token ?? CancellationToken.None);
            PlayRewardReveal(m_sequence).Forget();
        }

        public override void OnViewExit()
        {
            StopSequence();
            base.OnViewExit();
        }

        /// <summary>The level-up's reward was paid by the experience manager when the level was reached; the popup only shows the level.</summary>
        public void InitRewards(List<XpUIBase.LevelUpData> levelsGained) => _ = levelsGained;

        public void LoadRewardInfoUI(RewardInfo bundle)
        {
            ArgumentNullException.ThrowIfNull(bundle);
            foreach (RewardData item in bundle.Rewards)
            {
                // An experience item that grants nothing gets no card. It is left out of the
                // display only, since the whole bundle goes to the reward manager.
                if (item is PlayerXPRewardData { XPGained: <= 0 })
                    continue;
                if (CreateRewardDataUI(item) is not { } view)
                    continue;
                m_rewardElements.Add(view);
                view.RewardButtonClickedEvent += OnRewardClicked;
            }
            // highest first; a stable sort keeps the bundle's order among equals
            List<RewardUIBase> sorted = [.. m_rewardElements.OrderByDescending(v => v.UIPriority)];
            m_rewardElements.Clear();
            m_rewardElements.AddRange(sorted);
            // The sibling order follows the sorted list, so the cards stand in the same order in
            // which the reveal walks them. Items A, B and C with priorities 1, 3 and 3 end as B,
            // C, A.
            for (int i = 0; i < m_rewardElements.Count; i++)
                m_rewardElements[i].Transform.SiblingIndex = i;
        }

        public RewardUIBase? CreateRewardDataUI(RewardData item)
        {
            ArgumentNullException.ThrowIfNull(item);
            // A reward type without a template yields null, and the caller then leaves that item
            // off the display.
            if (m_rewardLinker.GetRewardUI(item.GetRewardType()) is not { } template)
                return null;
            RewardUIBase view = SceneObject.Clone(template, m_rewardContent ?? template.Transform.Parent);
            view.Show(item);
            return view;
        }

        /// <summary>
        /// Replaces the base claim entirely: during the reveal the button must stay pressable,
        /// because that press is the one that skips.
        /// </summary>
        public override void Claim() => TrySkipBarStateOrClose();

        public override void PerformCustomBackBehaviour() => TrySkipBarStateOrClose();

        public void TrySkipBarStateOrClose()
        {
            if (m_sequence != null)
            {
                // Stopped before Skip, or the reveal would go on scaling views that Skip has
                // already put in their final state. It also clears m_sequence, so the next press
                // takes the closing path.
                StopSequence();
                Skip();
                return;
            }
            if (m_claimButton.IsAlive())
                m_claimButton.Interactable = false;
            ClosePopup();
        }

        /// <summary>
        /// Puts everything the reveal would have animated straight into its end state: full scale,
        /// item animations triggered, bar at its last level, hint hidden. It does not cancel a
        /// reveal itself; the caller has to do that first.
        /// </summary>
        public void Skip()
        {
            foreach (RewardUIBase view in m_rewardElements)
            {
                SetScale(FirstChild(view), 1f);
                view.TriggerAnimation();
            }
            if (m_rewardXpUi.IsAlive())
            {
                SetScale(m_rewardXpUi.Transform, 1f);
                m_rewardXpUi.SkipToEnd(m_levelsGained);
            }
            if (m_claimButton.IsAlive())
                SetScale(m_claimButton.Transform, 1f);
            EngineUtils.SetActiveSafe(m_tapToSkipButton, false);
        }

        public void OnRewardClicked(RewardUIBase view)
        {
            m_infoButtonUI.OrNull()?.HideButton();
            // Closes the other cards' info before opening this one, so at most one card in the
            // list shows its info after a click.
            foreach (RewardUIBase other in m_rewardElements)
            {
                if (!ReferenceEquals(other, view))
                    other.HideRewardInfo();
            }
            view.ShowRewardInfo();
        }

        /// <summary>
        /// Runs synchronously up to the first await, so the items, the bar and the button are
        /// already at scale zero when OnViewEnter returns. The token is checked after the waits
        /// because the popup may have been skipped, left or entered again meanwhile.
        /// </summary>
        private async Task PlayRewardReveal(CancellationTokenSource sequence)
        {
            CancellationToken token = sequence.Token;
            EngineUtils.SetActiveSafe(m_tapToSkipButton, true);
            foreach (RewardUIBase view in m_rewardElements)
                SetScale(FirstChild(view), 0f);
            if (m_rewardXpUi.IsAlive())
                SetScale(m_rewardXpUi.Transform, 0f);
            if (m_claimButton.IsAlive())
                SetScale(m_claimButton.Transform, 0f);
            await FrameTask.Delay(m_tweenDelay, token: token).ConfigureAwait(true);
            // Walks a copy, since a new entry clears and refills the list during the awaits, and
            // moving on in a changed list would throw before the token check is reached.
            foreach (RewardUIBase view in m_rewardElements.ToArray())
            {
                if (token.IsCancellationRequested)
                    return;
                ScaleIn(FirstChild(view));
                await FrameTask.Delay(m_tweenTime, token: token).ConfigureAwait(true);
                if (token.IsCancellationRequested)
                    return;
                view.TriggerAnimation();
                await FrameTask.Delay(m_tweenDelay, token: token).ConfigureAwait(true);
            }
            // Covers the wait at the end of the last item, and the opening delay when there are no
            // items and the loop body never ran.
            if (token.IsCancellationRequested)
                return;
            if (m_rewardXpUi.IsAlive())
            {
                // Set while the bar is still at scale zero, so its starting values are in place
                // before it becomes visible.
                m_rewardXpUi.InitValues(m_levelsGained);
                ScaleIn(m_rewardXpUi.Transform);
                await FrameTask.Delay(m_tweenTime + m_tweenDelay, token: token).ConfigureAwait(true);
                if (token.IsCancellationRequested || !m_rewardXpUi.IsAlive())
                    return;
                m_rewardXpUi.ShowLerp(m_levelsGained);
                // Also ends when the bar is destroyed, since its LerpsComplete could then never be
                // relied on to turn true.
                await FrameTask.WaitUntil(() => !m_rewardXpUi.IsAlive() || m_rewardXpUi.LerpsComplete, token).ConfigureAwait(true);
            }
            if (token.IsCancellationRequested)
                return;
            EngineUtils.SetActiveSafe(m_tapToSkipButton, false);
            if (m_claimButton.IsAlive())
                ScaleIn(m_claimButton.Transform);
            // m_sequence stays set while the button scales in, so a press in that time still only
            // completes the reveal; closing needs a press after it.
            await FrameTask.Delay(m_tweenTime + m_tweenDelay, token: token).ConfigureAwait(true);
            // Only the current run may clear the field: if the popup was entered again, it already
            // holds the newer reveal's source.
            if (ReferenceEquals(m_sequence, sequence))
                m_sequence = null;
            sequence.Dispose();
        }

        private void StopSequence()
        {
            if (m_sequence == null)
                return;
            CancellationTokenSource running = m_sequence;
            // Cleared before Cancel, because cancelling can run callbacks at once and these should
            // already see the reveal as stopped.
            m_sequence = null;
            running.Cancel();
        }

        private void ScaleIn(Transform? target)
        {
            if (target == null || !target.SceneObject.IsAlive())
                return;
            target.TweenScale(1f, m_tweenTime).SetEase(m_ease).SetLink(target.SceneObject);
        }

        /// <summary>
        /// The scale goes on the first child, which leaves the card's root, the object ordered
        /// within the row, at its own scale. A view without children is scaled itself.
        /// </summary>
        private static Transform? FirstChild(RewardUIBase view) => view.Transform.ChildCount > 0 ? view.Transform.GetChild(0) : view.Transform;

        private static void SetScale(Transform? target, float scale)
        {
            if (target == null || !target.SceneObject.IsAlive())
                return;
            // A tween still running on the target would overwrite the scale set below, so it is
            // ended first.
            Tweens.Kill(target);
            target.LocalScale = new Vector3(scale, scale, scale);
        }
    }

    /// <summary>
    /// A bundle's charm, unlocked: the charm of its first charm-part item at level 1 with its
    /// sound. The claim plays the exit animation and closes after a tenth of its length.
    /// </summary>
    internal sealed class RewardUnlockedPopup : RewardsPopupBase
    {
        public const string ViewName = "RewardUnlockedPopup";
        public const string ExitTrigger = "Exit";

        public AbilityComposite? m_abilityComposite;
        public Engine.Animation.Animator? m_animator;

        /// <summary>The charm shown; none for a bundle without charm parts.</summary>
        public AbilityBase? Charm { get; private set; }

        public override void OnViewEnter(ViewEnterParams? viewEnterParams)
        {
            // Reset ahead of the base call, so an entry that fails does not keep the charm of the
            // one before.
            Charm = null;
            base.OnViewEnter(viewEnterParams);
            if (m_enterParams?.RewardInfo is not { } bundle)
                return;
            // Two cases lead to the warning: the bundle has no charm-part item, or the manager
            // returns no ability for its id at level 1. The popup stays open in both, and the
            // charm count below is still updated.
            if (bundle.GetRewardData<CharmPartRewardData>() is { } parts && CharmManager.Instance.GetAbility(parts.CharmID, 1) is { } charm)
                InitRewardUI(charm);
            else
                Log.Warning(LogID.REWARDS, "The charm unlocked popup's bundle holds no charm parts; it shows no charm");
            if (KIVAchievementManager.Exists)
                KIVAchievementManager.Instance.UpdateCharmCount();
        }

        public void InitRewardUI(AbilityBase charm)
        {
            Charm = charm;
            m_abilityComposite.OrNull()?.Show(charm);
            charm.InitCharmSfx();
        }

        public override void Claim() => LaunchExitAnim().Forget();

        public async Task LaunchExitAnim()
        {
            // Off at once, so that the back key, which tests this flag, cannot start a second exit
            // during the wait below.
            if (m_claimButton.IsAlive())
                m_claimButton.Interactable = false;
            double length = 0;
            if (m_animator.IsAlive())
            {
                m_animator.SetTrigger(ExitTrigger);
                length = m_animator.GetCurrentStateInfo(0).Length;
            }
            // A length of 1.5 gives a wait of 0.15; without an animator the length is 0 and there
            // is nothing to wait for.
            await FrameTask.Delay(length * 100.0 / 1000.0, token: LifeToken).ConfigureAwait(true);
            // If the life token was cancelled during the wait, there is no popup left to close.
            if (!LifeToken.IsCancellationRequested)
                base.Claim();
        }

        /// <summary>Plays the charm kind's sound (authored animation events may call it).</summary>
        public void InitCharmSFX(AbilityBase charm) => charm?.InitCharmSfx();
    }
}

namespace Game
{
    internal sealed partial class GameContext
    {
        /// <summary>
        /// RewardsPopup enters itself here in Awake and withdraws in OnDestroy, so readers must
        /// expect null outside that span.
        /// </summary>
        public KIV.RewardsPopup? RewardPopup { get => GetEntry<KIV.RewardsPopup>(); set => SetEntry(value); }

        public KIV.RewardGenericPopup? RewardGenericPopup { get => GetEntry<KIV.RewardGenericPopup>(); set => SetEntry(value); }
    }
}

namespace KIV
{
    /// <summary>Opens the rewards popup for a bundle once the flow has settled on another screen than the battle's.</summary>
    internal static class RewardsPopupLauncher
    {
        public static async Task OpenWhenSettled(FlowManager flow, RewardInfo bundle)
        {
            ArgumentNullException.ThrowIfNull(flow);
            ArgumentNullException.ThrowIfNull(bundle);
            CancellationToken token = flow.LifeToken;
            // One frame passes before the flow is tested, so a transition started later in the
            // calling frame is noticed.
            await FrameTask.NextFrame(token).ConfigureAwait(true);
            // Standing on the battle screen or moving between screens keeps this waiting; arriving
            // on another screen ends it. A destroyed flow ends it as well, which is why the flow
            // is checked again below before it is triggered.
            await FrameTask.WaitUntil(() => !flow.IsAlive() || (!flow.IsTransitioning && flow.CurrentScreen is not PVPScreen), token).ConfigureAwait(true);
            if (token.IsCancellationRequested || !flow.IsAlive())
                return;
            flow.Trigger(RewardsPopup.OpenTrigger, new RewardsPopupBase.RewardEnterParams { RewardInfo = bundle });
        }
    }
}
