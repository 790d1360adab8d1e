/*
 * Runs the popup that presents one duck set at a chosen tier, with the tiles and tier badges it
 * contains. Opening the popup tries to raise the set's tier, reads the resulting tier, then either
 * starts the unlock animation or draws the tier directly; the tier tabs later redraw through the
 * same helpers. A redraw fills the tiles first, because that pass counts the completed ducks which
 * the counter and texts then show. Each tile turns its duck's collected state into a portrait
 * brightness and asks the achievement manager for a waiting reward. The badge controller needs its
 * set before it can evaluate, and listens for collected rewards while enabled.
 */
using System.Globalization;
using Engine.Animation;
using Engine.Scenes;
using Engine.Tasks;
using Engine.UI;
using Game;
using Tarnwick.Localisation;
using Tarnwick.UI.Flow;

namespace KIV;

/// <summary>
/// The popup that shows one duck set at one of its tiers: the mascot, one tile per full duck with
/// its portrait greyed by how much of it the player has, the counter or the completion text, the
/// tier badges and, when the set has just gone up a tier, the unlock animation. Opening it raises
/// the set's tier when every full duck is collected at the current one.
/// </summary>
internal class SetInfoPopup : KIVPopup
{
    public const string UnlockParameter = "Unlock";
    public const string TierNameKey = KIV.Localisation.BookKeys.TierName;

    /// <summary>The record of "GoToSetInfo".</summary>
    internal sealed class EnterParams : ViewEnterParams
    {
        /// <summary>The set to show (none allowed).</summary>
        public DuckSetDatabase.DuckSet? Set { get; set; }

        /// <summary>Play the unlock animation even when no upgrade badge is pending.</summary>
        public bool PlayUnlockAnim { get; set; }
    }

    public UIDuckImage? m_heroDuck;
    public Text? m_setNameText;
    public Text? m_setEventText;
    public SceneObject? m_SetEventBorder;
    public SetDuckIcon? m_template;
    public RectTransform? m_content;
    public ScrollRect? m_scrollRect;
    public SceneObject? m_scrollbar;
    public SetsPopupBadgeController? m_setsPopupBadgeController;
    /// <summary>The tier tabs' marks: (current tier, shown tier).</summary>
    public TierComposite? m_tierComposite;
    public SceneObject? m_progressTextParent;
    public Text? m_progressText;
    public SceneObject? m_completedTextParent;
    public Text? m_completedDescription;
    public SceneObject? m_lockedTier;
    public Text? m_lockedText;
    public Animator? m_unlockAnim;
    /// <summary>
    /// Seconds to wait before the unlock animation starts; the wait is cut to whole milliseconds.
    /// </summary>
    public float m_animDelay = 0.5f;
    public SceneObject? m_completedObject;
    public Text? m_counterText;

    /// <summary>
    /// The set's tier as read at opening, after the upgrade attempt. A shown tier above it is drawn
    /// as locked.
    /// </summary>
    private int m_highestTier;
    private int m_quackType;
    /// <summary>
    /// Belongs to the tier shown last, not to the set as a whole: it restarts from zero whenever
    /// the tiles are filled for a tier.
    /// </summary>
    private int m_completedCount;
    private DuckSetDatabase.DuckSet? m_set;
    private CollectionManager? m_collectionManager;
    private readonly List<SetDuckIcon> m_duckIcons = [];
    private bool m_playUnlockAnim;

    public DuckSetDatabase.DuckSet? Set => m_set;

    public int HighestTier => m_highestTier;

    public int CompletedCount => m_completedCount;

    public IReadOnlyList<SetDuckIcon> DuckIcons => m_duckIcons;

    /// <summary>Whether this opening played the unlock animation.</summary>
    public bool PlayedUnlock { get; private set; }

    /// <summary>The tier shown last.</summary>
    public int ShownTier { get; private set; }

    public override void OnViewEnter(ViewEnterParams? viewEnterParams)
    {
        GameContext? context = GameContext.For(Host);
        m_collectionManager = context?.CollectionManager;
        base.OnViewEnter(viewEnterParams);
        var enter = viewEnterParams as EnterParams;
        m_set = enter?.Set;
        m_playUnlockAnim = enter?.PlayUnlockAnim ?? false;
        PlayedUnlock = false;
        // Without a set or a collection manager nothing below runs, so the controls are left as
        // they were.
        if (m_set == null || m_collectionManager == null)
            return;
        // The context can't be null here, since the collection manager that was just checked came
        // from it.
        SetTierManager? tiers = context!.SetTierManager;
        // The attempt comes before the tier is read, so a tier gained by this very opening is
        // already the one shown and unlocked.
        tiers?.TryUpgradeSetTier(m_set.Id);
        m_highestTier = tiers?.GetSetTier(m_set.Id) ?? 0;
        bool unlock = m_playUnlockAnim;
        if (m_collectionManager.IsSetUpgradeBadged(m_set.Id))
        {
            // Clearing the pending badge makes it trigger the animation once; a later opening
            // animates only for a new badge or when its parameters ask for it.
            m_collectionManager.ClearBadgeForSetOrDuck(m_set.Id);
            unlock = true;
        }
        m_setsPopupBadgeController.OrNull()?.Init(m_set, m_highestTier, m_highestTier);
        m_quackType = m_set.DucksQuackType;
        m_duckIcons.Clear();
        if (BookMascot.Of(m_set, m_collectionManager) is { } mascot)
            m_heroDuck.OrNull()?.Initialize(mascot, 0);
        SOTWManager? sotw = context.SOTWManager.OrNull();
        EngineUtils.SetActiveSafe(m_SetEventBorder, sotw is { CanJoinSOTW: true } && string.Equals(sotw.SetOfTheWeekID, m_set.Id, StringComparison.Ordinal));
        string name = Translate(m_set.SetName);
        if (m_setEventText.IsAlive())
            m_setEventText.text = name;
        // The unlock path fills the tiles and texts itself and runs synchronously up to its delay,
        // so the content is in place before the rest of this method continues. Only the animator
        // start comes later.
        if (unlock)
            PlayUnlockAnim(m_highestTier).Forget();
        else
            UpdateOnTabChange(m_highestTier);
        if (m_setNameText.IsAlive())
            m_setNameText.text = name;
        // Nine full ducks stay fixed with no scrollbar; a tenth turns on both the scrolling and
        // the bar.
        bool scrolls = m_set.DuckCombinations.Count > 9;
        if (m_scrollRect.IsAlive())
            m_scrollRect.Vertical = scrolls;
        EngineUtils.SetActiveSafe(m_scrollbar, scrolls);
        ViewAnalytics.SendFunnelStep(Host, "DuckSetReward:" + m_set.Id);
    }

    /// <summary>
    /// Falls back to the key itself when there is no localisation manager or it returns null, so a
    /// label is never given null.
    /// </summary>
    private string Translate(string key) => LocalisationRuntime.For(Host).Manager?.Translate(key) ?? key;

    /// <summary>Shows the set at a tier (the tier tabs call it with their tier).</summary>
    public void UpdateOnTabChange(int tier)
    {
        if (m_set == null)
            return;
        int count = m_set.DuckCombinations.Count;
        // Must run before the comparison below, which reads the completed count that this call
        // rebuilds.
        UpdateDucksForTier(tier, count);
        UpdateTierLockedState(tier);
        bool completed = m_completedCount >= count;
        UpdateCounter(completed, count);
        UpdateText(completed, count);
    }

    /// <summary>
    /// Fills one tile per full duck and recounts the completed ones. The set's present tier is
    /// asked from the manager again and compared with the shown one: below it all ducks count as
    /// collected, at it each duck is checked, above it none is. With the set at tier 1, tab 0 shows
    /// a full count, tab 1 the real progress and tab 2 zero.
    /// </summary>
    private void UpdateDucksForTier(int tier, int count)
    {
        ShownTier = tier;
        m_completedCount = 0;
        int current = GameContext.For(Host)?.SetTierManager?.GetSetTier(m_set!.Id) ?? 0;
        for (int i = 0; i < count; i++)
        {
            DuckSetDatabase.FullDuckDefinition duck = m_set!.DuckCombinations[i];
            SetDuckIcon? icon = Tile(i);
            int pitch = 0;
            // The pitch list may be shorter than the duck list; the surplus ducks keep pitch 0 and
            // are logged instead of indexing past the end.
            if (i < m_set.DuckPitches.Count)
                pitch = m_set.DuckPitches[i];
            else
                Tarnwick.Logging.Log.Warning(LogID.KIV_UI, "The set \"{0}\" has no quack pitch for its full duck {1}; it quacks at pitch 0", m_set.Id, i);
            m_collectionManager!.ClearBadgeForSetOrDuck(duck.Id);
            bool collected = false;
            float share = 0f;
            if (current >= tier)
            {
                collected = tier < current || m_collectionManager.IsSetElementCollected(duck, m_set);
                if (collected)
                    m_completedCount++;
                else
                    share = ((m_collectionManager.HasObtainedPartAtTier(duck.HeadPartId, tier) ? 1 : 0)
                        + (m_collectionManager.HasObtainedPartAtTier(duck.BodyPartId, tier) ? 1 : 0)
                        + (m_collectionManager.HasObtainedPartAtTier(duck.WingPartId, tier) ? 1 : 0)) / 3f;
            }
            icon?.Initialize(duck, m_set, m_quackType, pitch, collected, share, tier, false);
        }
    }

    /// <summary>
    /// Reuses the tile already made for this index, so changing tabs refills tiles instead of
    /// adding more. A new one is appended to the list, which matches its index only because the
    /// caller asks for 0, 1, 2 in order. Returns null without a template; the caller still counts
    /// the duck.
    /// </summary>
    private SetDuckIcon? Tile(int index)
    {
        if (index < m_duckIcons.Count)
            return m_duckIcons[index];
        if (m_template == null)
            return null;
        SetDuckIcon icon = SceneObject.Clone(m_template, m_content ?? (Transform)Transform);
        icon.SceneObject.SetActive(true);
        m_duckIcons.Add(icon);
        return icon;
    }

    private void UpdateTierLockedState(int tier)
    {
        // Resets the animator's flag, so a tab change doesn't keep showing the unlocked state set
        // by an earlier animation.
        if (m_unlockAnim.IsAlive())
            m_unlockAnim.SetBool(UnlockParameter, false);
        EngineUtils.SetActiveSafe(m_lockedTier, tier > m_highestTier);
        m_tierComposite.OrNull()?.Show((m_highestTier, tier));
        if (tier > m_highestTier)
            SetLockedText(tier);
    }

    private void SetLockedText(int tier)
    {
        // Names the step into the tier: for tier 2 the text is the name of tier 1, an arrow and
        // the name of tier 2.
        if (m_lockedText.IsAlive())
            m_lockedText.text = TierName(tier - 1) + " \u2192 " + TierName(tier);
    }

    /// <summary>
    /// The number goes into the key first and the finished key is translated; the invariant culture
    /// keeps the key the same on every device language.
    /// </summary>
    public string TierName(int tier) => Translate(string.Format(CultureInfo.InvariantCulture, TierNameKey, tier));

    /// <summary>
    /// The completed mark and the counter exclude each other, so the counter's text is only written
    /// while it is visible.
    /// </summary>
    private void UpdateCounter(bool completed, int count)
    {
        EngineUtils.SetActiveSafe(m_completedObject, completed);
        EngineUtils.SetActiveSafe(m_counterText.OrNull()?.SceneObject, !completed);
        if (!completed && m_counterText.IsAlive())
            m_counterText.text = KIV.Localisation.LocalisationUtils.OutOf(m_completedCount, count);
    }

    private void UpdateText(bool completed, int count)
    {
        EngineUtils.SetActiveSafe(m_progressTextParent, !completed);
        EngineUtils.SetActiveSafe(m_completedTextParent, completed);
        if (!completed && m_progressText.IsAlive())
            m_progressText.text = KIV.Localisation.LocalisationUtils.OutOf(m_completedCount, count);
        if (completed && m_completedDescription.IsAlive())
            m_completedDescription.text = Translate(m_set!.CompletedDescription);
    }

    /// <summary>The tier just reached, with the names of the tier left and the tier reached; the animation starts after the delay.</summary>
    public async Task PlayUnlockAnim(int tier)
    {
        PlayedUnlock = true;
        // Shown although the tier is already reached, because the animation starts from the locked
        // look and its text.
        EngineUtils.SetActiveSafe(m_lockedTier, true);
        SetLockedText(tier);
        int count = m_set!.DuckCombinations.Count;
        UpdateDucksForTier(tier, count);
        bool completed = m_completedCount >= count;
        UpdateCounter(completed, count);
        UpdateText(completed, count);
        await FrameTask.Delay((int)(m_animDelay * 1000f) / 1000.0);
        // The popup may have been destroyed during the delay, so the animator is checked only
        // after it.
        if (m_unlockAnim.IsAlive())
        {
            m_unlockAnim.Enabled = true;
            m_unlockAnim.SetBool(UnlockParameter, true);
        }
    }
}

/// <summary>
/// A full duck's tile in the set info popup: its portrait (quacking and moving only once
/// collected, greyed by the share of its parts seen), its name, the mark toggle and the reward
/// sticker; a tap on the portrait opens the set helper.
/// </summary>
internal sealed class SetDuckIcon : Component
{
    public const string PopupName = "SetInfoPopup";

    public Text? m_nameText;
    public UIDuckImage? m_duckImage;
    public SceneObject? m_newBadge;
    public RewardBadgeIcon? m_rewardBadgeIcon;
    public GrimarkDuckToggleHelper? m_grimarkToggle;

    private DuckSetDatabase.FullDuckDefinition? m_def;
    private DuckSetDatabase.DuckSet? m_set;
    private int m_tier;
    /// <summary>
    /// Keeps the tap handler to one subscription. A tile is initialised again on each tab change,
    /// and without this flag one tap would open the helper several times.
    /// </summary>
    private bool m_tapBound;

    /// <summary>The name of the view on top; the flow manager's unless a fixture sets it.</summary>
    internal Func<string?>? CurrentViewName { get; set; }

    public DuckSetDatabase.FullDuckDefinition? Definition => m_def;

    public int Tier => m_tier;

    /// <summary>The brightness the portrait was given.</summary>
    public float Brightness { get; private set; }

    /// <summary>A tap on the portrait's button reaches the portrait (a copied tile wires its own copy).</summary>
    protected override void Awake()
    {
        if (m_duckImage.IsAlive() && m_duckImage.SceneObject.Get<Button>() is Button button)
            button.OnClick.AddListener(m_duckImage.OnTap);
    }

    public void Initialize(DuckSetDatabase.FullDuckDefinition def, DuckSetDatabase.DuckSet set, int quack, int pitch, bool isCollected, float percentageSeen, int tier, bool showBadge)
    {
        ArgumentNullException.ThrowIfNull(def);
        if (!m_tapBound && m_duckImage.IsAlive())
        {
            m_duckImage.OnTapped += OnClick;
            m_tapBound = true;
        }
        m_def = def;
        m_set = set;
        m_tier = tier;
        if (m_duckImage.IsAlive())
        {
            m_duckImage.Initialize(def.HeadPartId, def.BodyPartId, def.WingPartId, quack, pitch, isCollected);
            m_duckImage.SetAllDuckPartMaterial(tier, tier, tier, (DuckRarity)(-1));
            m_duckImage.SetAnimationState(isCollected);
        }
        if (m_nameText.IsAlive())
            m_nameText.text = LocalisationRuntime.For(Host).Manager?.Translate(def.Name) ?? def.Name;
        m_grimarkToggle.OrNull()?.Initialize(def, tier);
        // A collected duck is fully bright, an uncollected one at most half: two parts of three
        // give 0.667 * 0.5 = 0.333, and no part gives 0, a black silhouette.
        Brightness = isCollected ? 1f : percentageSeen > 0.0001f ? percentageSeen * 0.5f : 0f;
        m_duckImage.OrNull()?.ApplyColor(new Engine.Rendering.Color(Brightness, Brightness, Brightness, 1f));
        EngineUtils.SetActiveSafe(m_newBadge, showBadge);
        CheckForCollectionReward();
    }

    /// <summary>
    /// Decides the reward sticker from the duck and tier stored by the last initialisation, so it
    /// can be called again on its own. The sticker shows only while this popup is the view on top
    /// and the amount is above zero.
    /// </summary>
    public void CheckForCollectionReward()
    {
        if (m_def == null || !m_rewardBadgeIcon.IsAlive())
            return;
        string? top = CurrentViewName != null ? CurrentViewName() : FlowManager.For(Host)?.CurrentView?.ViewDefinition?.ViewName;
        if (!string.Equals(top, PopupName, StringComparison.Ordinal))
        {
            m_rewardBadgeIcon.TurnOffSticker();
            return;
        }
        // Without an achievement manager the amount is -1, which takes the same path as no reward
        // and turns the sticker off.
        long amount = KIVAchievementManager.Exists ? KIVAchievementManager.Instance.CheckForDuckReward(m_def.Id, m_tier) : -1;
        if (amount > 0)
            m_rewardBadgeIcon.Init(m_def.Id, m_tier, amount);
        else
            m_rewardBadgeIcon.TurnOffSticker();
    }

    public void OnClick()
    {
        if (m_def == null)
            return;
        // Passes the tier this tile was last filled for, so the helper opens on the tier the
        // player was looking at.
        FlowManager.For(Host)?.Trigger(SetHelperPopup.OpenTrigger, new SetHelperPopup.SetGrimoirHelperParams { EntireDuck = m_def, Set = m_set, Tier = m_tier });
    }
}

/// <summary>The three tier badges of the set info popup: each shows while a duck-completion reward waits at its tier (and the set has reached it).</summary>
internal sealed class SetsPopupBadgeController : Component
{
    public SceneObject? m_badgeBasic;
    public SceneObject? m_badgeHolo;
    public SceneObject? m_badgeGilded;

    private DuckSetDatabase.DuckSet? m_set;
    /// <summary>
    /// Selects the one badge that is evaluated again after a reward is collected; a value outside 0
    /// to 2 leaves the badges alone.
    /// </summary>
    private int m_currentTier;
    private KIVAchievementManager? m_achievements;

    public void Init(DuckSetDatabase.DuckSet set, int highestTier, int currentTier)
    {
        // Stored before the evaluation, which reads it; without a set each tier counts as
        // unbadged.
        m_set = set;
        EvaluateBadge(highestTier);
        m_currentTier = currentTier;
    }

    private bool Badged(int tier) => m_set != null && KIVAchievementManager.Exists && KIVAchievementManager.Instance.IsTierBadged(m_set, tier);

    /// <summary>
    /// Sets the three badges for the highest tier reached. At 1 the basic and holo badges may show
    /// if a reward waits there, while gilded is off; a negative tier hides all three.
    /// </summary>
    public void EvaluateBadge(int highestTier)
    {
        if (highestTier < 0)
        {
            EngineUtils.SetActiveSafe(m_badgeBasic, false);
            EngineUtils.SetActiveSafe(m_badgeHolo, false);
            EngineUtils.SetActiveSafe(m_badgeGilded, false);
            return;
        }
        EngineUtils.SetActiveSafe(m_badgeBasic, Badged(0));
        EngineUtils.SetActiveSafe(m_badgeHolo, highestTier >= 1 && Badged(1));
        EngineUtils.SetActiveSafe(m_badgeGilded, highestTier >= 2 && Badged(2));
    }

    /// <summary>After a collected reward only the badge of the kept tier is evaluated again.</summary>
    public void EvaluateBadge()
    {
        switch (m_currentTier)
        {
            case 0:
                EngineUtils.SetActiveSafe(m_badgeBasic, Badged(0));
                break;
            case 1:
                EngineUtils.SetActiveSafe(m_badgeHolo, Badged(1));
                break;
            case 2:
                EngineUtils.SetActiveSafe(m_badgeGilded, Badged(2));
                break;
        }
    }

    protected override void OnEnable()
    {
        // The instance is kept so that disabling unsubscribes from the same object that was
        // subscribed to, even if the singleton has been replaced or is gone by then.
        m_achievements = KIVAchievementManager.Exists ? KIVAchievementManager.Instance : null;
        if (m_achievements != null)
            m_achievements.OnDuckCheevoCollected += EvaluateBadge;
    }

    protected override void OnDisable()
    {
        if (m_achievements != null)
            m_achievements.OnDuckCheevoCollected -= EvaluateBadge;
        m_achievements = null;
    }
}
