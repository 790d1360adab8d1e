/*
 * Shows one charm and runs its level-up from price to finished counter. OnViewEnter stores the
 * charm and its id, on which everything later depends, and RefreshCurrencyButton then chooses
 * between the upgrade button, the link to the store and the top level's text. A successful spend
 * raises the level, plays the animation or skips it, and starts an asynchronous count of the
 * remaining parts. That count is held by one cancellation source, which a newer count or leaving
 * the view cancels. When a count finishes it refreshes the button and the objects meant for charms
 * below the top level.
 */
using System.Globalization;
using Engine.Animation;
using Engine.Scenes;
using Engine.Tasks;
using Game;
using Tarnwick.Analytics;
using Tarnwick.Logging;
using Tarnwick.UI;
using Tarnwick.UI.Flow;
using Keys = KIV.Localisation.RewardKeys;

namespace KIV;

/// <summary>
/// One charm with its level and its parts toward the next level. With enough parts it offers the
/// level-up for soft currency (spent before the level rises; a refused spend changes nothing);
/// with too few it links to the store's charm boxes. After a level-up the bar counts from 0 to the
/// parts left: up to the next goal over <see cref="m_barLerpTime"/>, the excess over
/// <see cref="m_excessLerpTime"/>.
/// </summary>
internal sealed class CharmsInfoPopup : KIVPopup
{
    public const string OpenTrigger = "CharmInfoPopup";
    public const string ViewName = "CharmsInfoPopup";
    public const string CHARMS_REWARDS = "event:/SFX/Charms/Gatcha/GatchaAnimationCharmsReward";
    /// <summary>
    /// Takes the charm's id and the level being bought: charm 7 at level 3 gives CharmLevel~7~4.
    /// </summary>
    public const string CHARM_LEVEL_ANX = "CharmLevel~{0}~{1}";
    public const string UpgradeTrigger = "Upgrade";

    /// <summary>
    /// Must carry a charm; without one the popup logs an error and closes itself on entry.
    /// </summary>
    internal sealed class EnterParams : ViewEnterParams
    {
        public AbilityBase? AbilityBase { get; set; }
    }

    public AbilityComposite? m_abilityComposite;
    public CharmPartBar? m_charmPartBar;
    public KIVCurrencySpendButton? m_upgradeButton;
    public LocaliseTextBase? m_infoText;
    public SceneObject? m_gachaDeeplink;
    public SceneObject? m_insufficientCurrency;
    public Animator? m_animator;
    public float m_barLerpTime = 0.5f;
    public float m_excessLerpTime = 1.5f;
    public List<SceneObject>? m_preMaxLevelObjects;

    private int m_abilityID = -1;
    private AbilityBase? m_abilityBase;
    /// <summary>
    /// Written when the price is set and handed to the manager when the spend succeeds, so a
    /// level-up has to be priced before it is bought.
    /// </summary>
    private string m_anxSource = string.Empty;
    /// <summary>
    /// Belongs to the count now running and is null when there is none, which is what Counting
    /// reports.
    /// </summary>
    private CancellationTokenSource? m_lerp;

    public AbilityBase? Charm => m_abilityBase;

    public string AnxSource => m_anxSource;

    /// <summary>The part counter after a level-up is running.</summary>
    public bool Counting => m_lerp != null;

    /// <summary>
    /// Prefers the table the part bar already uses, so that price, goal and bar agree, and falls
    /// back to the shared one.
    /// </summary>
    private CharmLevelBalancingData? Levels => m_charmPartBar?.LevelTable ?? PVPUtils.Table<CharmLevelBalancingData>();

    public override void OnViewEnter(ViewEnterParams? viewEnterParams)
    {
        base.OnViewEnter(viewEnterParams);
        if ((viewEnterParams as EnterParams)?.AbilityBase is not { } charm)
        {
            Log.Error(LogID.KIV_UI, "The charms popup was opened without a charm; it closes");
            ClosePopup();
            return;
        }
        m_abilityBase = charm;
        m_abilityID = charm.AbilityID;
        m_abilityComposite.OrNull()?.Show(charm);
        CharmManager.Instance.ClearBadgeForCharm(m_abilityID);
        // Both calls look the charm up by m_abilityID, so they must come after it is set.
        RefreshCurrencyButton();
        ToggleMaxLevelObjects();
    }

    public override void OnViewExit()
    {
        // Stops the counter first, so that it no longer writes to the bar of a closed view.
        StopLerp();
        base.OnViewExit();
    }

    public override void ClosePopup() => FlowManager.For(Host)?.ClosePopup();

    /// <summary>
    /// Draws the button, the store link and the text from the current level and inventory. It is
    /// called on entry, after a refused spend and around the counter, so it must be repeatable.
    /// </summary>
    public void RefreshCurrencyButton()
    {
        if (m_abilityBase == null)
            return;
        CharmManager charms = CharmManager.Instance;
        // At the top level the button stays as a disabled label without a tooltip, and no parts or
        // price are looked up.
        if (!charms.CanIncreaseCharmLevel(m_abilityID))
        {
            if (m_upgradeButton.IsAlive())
            {
                m_upgradeButton.SetInteractable(false);
                m_upgradeButton.SetCanShowToolTip(false);
                m_upgradeButton.SetTextKeyOverride(Keys.MaxLevel);
            }
            m_infoText.OrNull()?.SetText(string.Empty);
            return;
        }
        int owned = Inventory.Current(Host)?.GetCharmDataCount(m_abilityID) ?? 0;
        int needed = Levels?.GetPartsRequiredForLevelUp(charms.GetCharmLevel(m_abilityID)) ?? -1;
        if (m_upgradeButton.IsAlive())
        {
            // A missing level table gives -1, which leaves the button disabled.
            m_upgradeButton.SetInteractable(needed > 0);
            m_upgradeButton.SetCanShowToolTip(true);
        }
        if (needed < 0)
            m_infoText.OrNull()?.SetText(Keys.MaxLevel);
        // Exactly enough parts is enough. With 10 needed, owning 10 offers the button, while
        // owning 4 shows the store link and the text with 4 and 10.
        bool offered = owned >= needed;
        EngineUtils.SetActiveSafe(m_gachaDeeplink, !offered);
        EngineUtils.SetActiveSafe(m_upgradeButton?.SceneObject, offered);
        if (offered && charms.GetAbility(m_abilityID) is { } charm)
            SetLevelUpCost(charm);
        else
            m_infoText.OrNull()?.SetText(Keys.NotEnoughParts, owned, needed);
    }

    public void SetLevelUpCost(AbilityBase charm)
    {
        ArgumentNullException.ThrowIfNull(charm);
        int level = charm.GetCharmLevel();
        // Set before SetCostData, because the button takes the source together with the price.
        m_anxSource = string.Format(CultureInfo.InvariantCulture, CHARM_LEVEL_ANX, charm.AbilityID, level + 1);
        int cost = Levels?.GetCostForLevelUp(level) ?? -1;
        m_upgradeButton.OrNull()?.SetCostData(CurrencyTypes.SOFT, cost, m_anxSource);
        long soft = KIVWallet.For(Host).GetCurrencyValue(CurrencyTypes.SOFT);
        m_infoText.OrNull()?.SetText(Localisation.GeneralKeys.InsufficientSoftCurrency, soft, cost);
    }

    public void ToggleMaxLevelObjects()
    {
        if (m_preMaxLevelObjects == null)
            return;
        bool more = CharmManager.Instance.CanIncreaseCharmLevel(m_abilityID);
        foreach (SceneObject o in m_preMaxLevelObjects)
            EngineUtils.SetActiveSafe(o, more);
    }

    /// <summary>The level-up button's press: the sound, and the button hides.</summary>
    public void OnLevelUpPressed()
    {
        UISound.PlayOneShot(Host, CHARMS_REWARDS, System.Numerics.Vector3.Zero);
        // Hidden while the spend is being answered; a refusal brings it back through
        // RefreshCurrencyButton.
        EngineUtils.SetActiveSafe(m_upgradeButton?.SceneObject, false);
    }

    /// <summary>The spend's answer: on success the charm levels up and the upgrade plays; a refused spend changes nothing.</summary>
    public void OnUpgradeButtonPressed(bool success)
    {
        if (!success)
        {
            RefreshCurrencyButton();
            return;
        }
        int before = CharmManager.Instance.GetCharmLevel(m_abilityID);
        CharmManager.Instance.IncreaseCharmLevel(m_abilityID, m_anxSource);
        // The level is compared before and after, so an increase the manager did not carry out
        // plays no upgrade and sends no events.
        if (CharmManager.Instance.GetCharmLevel(m_abilityID) == before)
            return;
        m_upgradeButton.OrNull()?.SetInteractable(false);
        m_infoText.OrNull()?.SetText(string.Empty);
        // Without an animation to play, the completion step is called directly, so the new level
        // and the counter still appear.
        if (m_animator.IsAlive() && m_animator.Controller != null)
            m_animator.SetTrigger(UpgradeTrigger);
        else
            OnLevelUpAnimationCompleted();
        SendCTAEvent();
        SendLevelUpEvent();
    }

    public void OnLevelUpAnimationCompleted()
    {
        m_abilityBase = CharmManager.Instance.GetAbility(m_abilityID);
        if (m_abilityBase != null)
            m_abilityComposite.OrNull()?.Show(m_abilityBase);
        m_charmPartBar.OrNull()?.UpdateCount(0);
        StopLerp();
        // Stored before the count starts, because a count with nothing to animate finishes within
        // the call and clears the field only if it finds its own source there.
        m_lerp = new CancellationTokenSource();
        LerpRewardNumbers(m_lerp).Forget();
        RefreshCurrencyButton();
    }

    public async Task LerpRewardNumbers(CancellationTokenSource run)
    {
        ArgumentNullException.ThrowIfNull(run);
        CancellationToken token = run.Token;
        int final = Inventory.Current(Host)?.GetCharmDataCount(m_abilityID) ?? 0;
        CharmPartBar? bar = m_charmPartBar.OrNull();
        // Without a next level or a bar there is no goal to count toward, so the final number is
        // written at once.
        if (!CharmManager.Instance.CanIncreaseCharmLevel(m_abilityID) || bar == null)
        {
            bar?.UpdateCount(final);
            Finish();
            return;
        }
        int goal = bar.Goal;
        int target = Math.Min(final, goal);
        // Keeps the speed of a full bar: with a goal of 10 and 0.5 seconds, 4 parts fill in 0.2
        // seconds. A goal of 0 skips this phase and avoids dividing by zero.
        float fillTime = goal <= 0 ? 0f : m_barLerpTime * target / goal;
        float t = 0f;
        while (t < fillTime)
        {
            bar.UpdateCount((int)(target * t / fillTime));
            await FrameTask.NextFrame(token).ConfigureAwait(true);
            // A cancelled count leaves without Finish, since a newer count or the closed view now
            // decides what the bar shows.
            if (token.IsCancellationRequested)
                return;
            t += Host.Time.Delta;
        }
        t = 0f;
        // Zero or negative when the parts do not pass the goal, which skips the second phase. With
        // 25 parts and a goal of 10 it is 15, and halfway through the bar shows 17, cut down from
        // 17.5.
        int excess = final - goal;
        while (t < m_excessLerpTime && excess > 0)
        {
            bar.UpdateCount((int)(target + excess * t / m_excessLerpTime));
            await FrameTask.NextFrame(token).ConfigureAwait(true);
            if (token.IsCancellationRequested)
                return;
            t += Host.Time.Delta;
        }
        // The loops cut fractions and stop at frame steps, so the exact number is written here.
        bar.UpdateCount(final);
        Finish();

        void Finish()
        {
            // Clears the field only for its own source, so an older count cannot drop a newer one.
            // This comes before Dispose so that StopLerp does not cancel a disposed source.
            if (ReferenceEquals(m_lerp, run))
                m_lerp = null;
            run.Dispose();
            RefreshCurrencyButton();
            ToggleMaxLevelObjects();
        }
    }

    private void StopLerp()
    {
        m_lerp?.Cancel();
        m_lerp = null;
    }

    /// <summary>The gacha link: the store on its charm boxes, once the lamp sprites are loaded.</summary>
    public void DeeplinkGacha() => GoToStoreLoadingBundles(StorePopup.StoreCategories.GACHA).Forget();

    public async Task GoToStoreLoadingBundles(StorePopup.StoreCategories focus)
    {
        // The loader is used only if it belongs to this popup's host; otherwise the store opens
        // without waiting for the bundle.
        SpriteAssetLoader? loader = SpriteAssetLoader.Exists && ReferenceEquals(SpriteAssetLoader.Instance.Host, Host) ? SpriteAssetLoader.Instance : null;
        if (loader?.RegisterAssetBundle(SpriteAssetLoader.KIVBundles.LAMP) is { } scope)
        {
            using (new EnableInputScope(false, "Loading bundle " + SpriteAssetLoader.KIVBundles.LAMP, false, EnableInputScope.DEFAULT_DELAY_BEFORE_SHOWING_SPINNER))
            {
                // Input stays disabled until the wait ends, on either way out of the block. If the
                // wait reports false, the store is not opened.
                bool loaded = await FrameTask.WaitUntil(() => scope.ScopeState == Tarnwick.AssetBundles.AssetBundlePreloadScope.State.Loaded, LifeToken).ConfigureAwait(true);
                if (!loaded)
                    return;
            }
        }
        GameContext.For(Host)?.UIFrame.OrNull()?.GoToStoreToggle(focus, StorePopup.StoreCategories.NONE);
    }

    /// <summary>
    /// Sent after the level has risen, so subtracting 1 names the level the charm came from: going
    /// from 3 to 4 sends LevelUp~3, while SendLevelUpEvent reports 4.
    /// </summary>
    public void SendCTAEvent()
        => CTAAnalytics.GenerateCTAEvent(
            string.Format(CultureInfo.InvariantCulture, "LevelUp~{0}", CharmManager.Instance.GetCharmLevel(m_abilityID) - 1),
            CTACategory.FeatureConsumption,
            string.Format(CultureInfo.InvariantCulture, "Charm~{0}", m_abilityBase?.GetType().Name ?? nameof(AbilityBase)),
            CountType.Conversion, FlowPlacement.Menus, "Grimoire", CtaEvent.NoGameMode).Send();

    public void SendLevelUpEvent()
        => Analytics.Event("Progress", true).Add("Type", "LevelUp").Add("Subject", "Charms")
            .Add("SubjectType", m_abilityID.ToString(CultureInfo.InvariantCulture))
            .Add("SubjectID", CharmManager.Instance.GetCharmLevel(m_abilityID).ToString(CultureInfo.InvariantCulture)).Send();
}
