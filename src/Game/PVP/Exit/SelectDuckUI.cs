/*
 * Runs the choice of one rival duck after a won battle and keeps the reward egg item in step with
 * it. Show makes one BattleDuckUI per rival duck, each of which counts its own badges and works
 * out its tiers, then sorts them and adds one PVPEggRewardData to the bundle. A tap on an entry
 * goes to SetSelectedDuck, which rewrites that same egg item, fills the info panel, scrolls the
 * list and enables the confirm button. ConfirmButtonPressed passes the bundle to
 * SelectRewardDuckScene. BattleDuckUI.Init has to run before SetTierForRewardDuck, which reads the
 * stored duck.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Scenes;
using Engine.Tasks;
using Engine.UI;
using Game;
using Tarnwick.Core;
using Tarnwick.Logging;
using Tarnwick.UI;

namespace KIV;

/// <summary>
/// The scrolling list of the rival's ducks after a won battle. The list is ordered by the parts each
/// duck would bring that the player never had; the reward egg item holds the first entry's duck
/// until the player picks one, and every pick rebuilds it at the tiers the duck's parts would have.
/// Confirming hands the bundle back to the screen.
/// </summary>
internal sealed class SelectDuckUI : Component
{
    public float m_scrollToTime = 3f;
    public AnimationCurve? m_scrollToSelectedEase;
    public SelectRewardDuckScene? m_rewardScreen;
    public ScrollRect? m_scrollRect;
    public RectTransform? m_content;

    /// <summary>Makes one entry under the content (the scene's template).</summary>
    public Func<RectTransform, BattleDuckUI>? m_duckUITemplate;
    public KIVButton? m_confirmButton;
    public RewardDuckInfoUI? m_rewardDuckInfoUI;
    public SceneObject? m_lightRay;

    private readonly List<BattleDuckUI> m_enemyDuckOptions = [];
    private BattleDuckUI? m_selectedOption;
    private RewardInfo? m_reward;
    /// <summary>
    /// The one egg item put in the bundle by Show. Picks replace its EnemyDNA instead of adding
    /// another item, and it stays null when there were no rival ducks.
    /// </summary>
    private PVPEggRewardData? m_eggRewardData;
    private DuckDNA? m_myTeamDuck;
    private CancellationTokenSource? m_scrollToSelectedDuckTween;

    public IReadOnlyList<BattleDuckUI> Options => m_enemyDuckOptions;

    public BattleDuckUI? Selected => m_selectedOption;

    public RewardInfo? Reward => m_reward;

    public PVPEggRewardData? EggReward => m_eggRewardData;

    /// <summary>
    /// Builds the list from the enter parameters and prepares the bundle. The bundle passed in is
    /// used if there is one; otherwise the reward manager makes it, and m_reward stays null if no
    /// manager is found.
    /// </summary>
    public void Show(SelectRewardDuckScene.SelectRewardDuckSceneEnterParams rewardInfo)
    {
        ArgumentNullException.ThrowIfNull(rewardInfo);
        SceneObject.SetActive(true);
        m_lightRay.OrNull()?.SetActive(false);
        m_reward = rewardInfo.PlayerReward;
        foreach (PVPDuckInfo card in rewardInfo.DuckSelection)
        {
            if (m_content == null || m_duckUITemplate == null)
                break;
            BattleDuckUI entry = m_duckUITemplate(m_content);
            // Init fills the part counts that the sort below reads, and stores the duck that
            // SetTierForRewardDuck needs.
            entry.Init(card, this);
            entry.SetTierForRewardDuck();
            m_enemyDuckOptions.Add(entry);
        }
        // most new parts first; equal counts keep the team's order
        List<BattleDuckUI> ordered = [.. m_enemyDuckOptions.OrderByDescending(e => e.TotalNewParts)];
        // The field takes the sorted order too, so that the index stepping in ScrollDuck matches
        // the sibling order on screen.
        m_enemyDuckOptions.Clear();
        m_enemyDuckOptions.AddRange(ordered);
        for (int i = 0; i < ordered.Count; i++)
            ordered[i].Transform.SiblingIndex = i;
        // One random duck of the player's own team goes into the egg as the second parent record.
        // When none is returned, TeamDuckDNA is left without a new value.
        if (ListUtils.RandomItem(rewardInfo.LocalTeam) is { } mine)
            m_myTeamDuck = DuckDNA.GetDNAFromPVPInfo(mine);
        // Confirming stays blocked until an entry is selected.
        if (m_confirmButton.IsAlive())
            m_confirmButton!.Interactable = false;
        if (m_enemyDuckOptions.Count == 0)
        {
            // With no entry to select, nothing would ever enable the confirm button, so it is
            // enabled here and the player can still leave with the bundle, without an egg.
            Log.Error(LogID.GAME_PVP, "The reward duck choice was shown without rival ducks; no reward egg is added");
            m_reward ??= GameContext.For(Host)?.RewardManager?.CreateReward(null);
            if (m_confirmButton.IsAlive())
                m_confirmButton!.Interactable = true;
            return;
        }
        // The egg starts with the first sorted duck as its battle record gives it. The reward
        // tiers are written only when an entry is picked.
        m_eggRewardData = new PVPEggRewardData
        {
            EnemyDNA = DuckDNA.GetDNAFromPVPInfo(m_enemyDuckOptions[0].DuckInfo!),
            TeamDuckDNA = m_myTeamDuck,
            WonPVP = true,
            RoundsWon = rewardInfo.RoundsWon,
        };
        m_reward ??= GameContext.For(Host)?.RewardManager?.CreateReward(null);
        m_reward?.AddRewardData(m_eggRewardData);
        Log.Info(LogID.REWARDS, "Created premium duck pvp reward");
    }

    /// <summary>Selects the entry; the selected one again deselects it.</summary>
    public void SetSelectedDuck(BattleDuckUI entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        if (ReferenceEquals(entry, m_selectedOption))
        {
            DeselectDuck();
            return;
        }
        m_selectedOption = entry;
        (int head, int body, int wing) = entry.RewardTiers;
        // The DNA is made afresh from the battle record on each pick, so tiers set for an earlier
        // pick do not carry over to this one.
        if (m_eggRewardData != null && entry.DuckInfo is { } card)
        {
            DuckDNA dna = DuckDNA.GetDNAFromPVPInfo(card);
            dna.SetPartTier(PartType.Head, head);
            dna.SetPartTier(PartType.Body, body);
            dna.SetPartTier(PartType.Wing, wing);
            m_eggRewardData.EnemyDNA = dna;
            Log.Info(LogID.REWARDS, "Updated reward info");
        }
        if (entry.DuckInfo is { } shown)
            m_rewardDuckInfoUI.OrNull()?.Show(shown, entry.RewardTiers);
        // The scroll runs under a token tied to this field, which OnDestroy cancels.
        CancellationToken token = ScrollAnimation.Restart(ref m_scrollToSelectedDuckTween);
        ScrollTo(entry, token).Forget();
        if (m_lightRay.IsAlive())
        {
            // The single light ray is moved from entry to entry; it becomes the first child of the
            // picked one and sits at its origin.
            m_lightRay!.Transform.SetParent(entry.Transform, false);
            m_lightRay.Transform.SiblingIndex = 0;
            m_lightRay.Transform.LocalPosition = Vector3.Zero;
            m_lightRay.SetActive(true);
        }
        if (m_confirmButton.IsAlive())
            m_confirmButton!.Interactable = true;
    }

    /// <summary>
    /// Clears the selection and what shows it. The egg item is not touched and keeps the last
    /// picked duck, which the next pick overwrites.
    /// </summary>
    public void DeselectDuck()
    {
        m_selectedOption = null;
        m_rewardDuckInfoUI.OrNull()?.Hide();
        m_lightRay.OrNull()?.SetActive(false);
        if (m_confirmButton.IsAlive())
            m_confirmButton!.Interactable = false;
    }

    /// <summary>The previous or next entry, wrapping at both ends; nothing without a selection.</summary>
    public void ScrollDuck(int dir)
    {
        if (m_selectedOption == null || m_enemyDuckOptions.Count == 0)
            return;
        // Math.Sign makes any distance a single step. With 3 entries and the first one selected,
        // dir -5 gives 0 - 1 = -1, which wraps to index 2; from index 2, dir 1 gives 3, which
        // wraps to 0.
        int index = m_enemyDuckOptions.IndexOf(m_selectedOption) + Math.Sign(dir);
        if (index < 0)
            index = m_enemyDuckOptions.Count - 1;
        else if (index >= m_enemyDuckOptions.Count)
            index = 0;
        SetSelectedDuck(m_enemyDuckOptions[index]);
    }

    /// <summary>
    /// Does nothing without a bundle. It does not check the selection itself; the state of the
    /// button guards that.
    /// </summary>
    public void ConfirmButtonPressed()
    {
        if (m_reward == null)
            return;
        Log.Info(LogID.REWARDS, "Confirmed reward");
        m_rewardScreen.OrNull()?.RewardChosen(m_reward);
    }

    private async Task ScrollTo(BattleDuckUI entry, CancellationToken token)
    {
        // the layout places the entries in the frame after they were made
        await FrameTask.NextFrame(token);
        if (token.IsCancellationRequested || m_scrollRect is not { } view || ScrollAnimation.Measure(view, entry.Transform) is not { } m)
            return;
        // The distance the content can travel, which turns positions into the 0 to 1 scroll value.
        // With content 1000 wide and a viewport of 400 it is 600.
        float range = m.ContentSize.X - m.ViewportSize.X;
        // Sets the scroll value from where the content stands now, so the animation starts from
        // the visible position.
        view.HorizontalNormalizedPosition = ScrollAnimation.Clamp01(-m.Content.X / range);
        // Centres the entry. With a range of 600, content at 0 and the entry at 500, (500 - 0 -
        // 200) / 600 gives 0.5. An entry at 100 gives a negative value, which is clamped to 0, so
        // the list never aims past its ends.
        float target = ScrollAnimation.Clamp01((m.Child.X - m.Content.X - m.ViewportSize.X / 2f) / range);
        await ScrollAnimation.Scroll(view, new Vector2(target, view.VerticalNormalizedPosition), m_scrollToSelectedEase, m_scrollToTime, token);
    }

    /// <summary>
    /// Stops a running scroll before the component goes, since the task would otherwise keep using
    /// the view.
    /// </summary>
    protected override void OnDestroy()
    {
        ScrollAnimation.Cancel(ref m_scrollToSelectedDuckTween);
        base.OnDestroy();
    }
}

/// <summary>
/// One rival duck of the reward choice: its portrait at the tiers the reward would give its parts
/// and badges counting its parts new to the collection, in the set of the week, and wanted by a
/// marked duck.
/// </summary>
internal sealed class BattleDuckUI : Component
{
    public const string newBadgeKey = Localisation.BattleExitKeys.NewPartsBadge;

    public UIDuckImage? m_duckImage;
    public SceneObject? m_newPartsBadge;
    public SceneObject? m_sotwPartsBadge;
    public LocaliseText? m_newText;
    public LocaliseText? m_sotwText;
    public SceneObject? m_grimarkPartsGO;
    public Text? m_grimarkText;
    private PVPDuckInfo? m_duckInfo;
    private SelectDuckUI? m_parentUI;
    private int m_totalNewParts;
    private int m_totalSotwParts;
    private int m_totalGrimarkParts;

    public PVPDuckInfo? DuckInfo => m_duckInfo;

    public int TotalNewParts => m_totalNewParts;

    public int TotalSotwParts => m_totalSotwParts;

    public int TotalGrimarkParts => m_totalGrimarkParts;

    /// <summary>
    /// Tiers in the order head, body, wing; all 0 until SetTierForRewardDuck has run.
    /// </summary>
    public (int Head, int Body, int Wing) RewardTiers { get; private set; } = (0, 0, 0);

    /// <summary>
    /// Stores the duck and counts its parts for the badges. A badge is shown only when its count is
    /// above 0.
    /// </summary>
    public void Init(PVPDuckInfo info, SelectDuckUI parent)
    {
        m_duckInfo = info ?? throw new ArgumentNullException(nameof(info));
        m_parentUI = parent;
        m_duckImage.OrNull()?.Initialize(info);
        GameContext? context = GameContext.For(Host);
        (PartType Slot, string Id)[] parts = [(PartType.Body, info.m_bodyID), (PartType.Wing, info.m_wingID), (PartType.Head, info.m_headID)];
        CollectionManager? book = context?.CollectionManager;
        bool cursedHead = HeadRarity(info) == DuckRarity.Cursed;
        // A cursed head is not counted as new. A duck with a cursed head and no part obtained
        // counts 2, and an ordinary one with only its wing obtained also counts 2. Without a
        // collection manager, parts count as not obtained.
        m_totalNewParts = parts.Count(p => !(p.Slot == PartType.Head && cursedHead) && !(book?.HasObtainedPart(p.Id) ?? false));
        m_newPartsBadge.OrNull()?.SetActive(m_totalNewParts > 0);
        m_newText?.SetText(newBadgeKey, m_totalNewParts);
        SOTWManager? sotw = context?.SOTWManager;
        // An empty set ID means there is no set this week, and the count is then 0 without asking
        // for the parts.
        m_totalSotwParts = sotw == null || sotw.SetOfTheWeekID.Length == 0 ? 0 : parts.Count(p => sotw.PartIsInSOTW(p.Id, checkActive: true));
        m_sotwPartsBadge.OrNull()?.SetActive(m_totalSotwParts > 0);
        m_sotwText?.SetText(m_sotwText.Key, m_totalSotwParts);
    }

    /// <summary>Each part at the current tier of the duck set that holds it (0 outside every set).</summary>
    public void SetTierForRewardDuck()
    {
        if (m_duckInfo is not { } card)
            return;
        SetTierManager? tiers = GameContext.For(Host)?.SetTierManager;
        int Tier(string id) => tiers?.GetTierForPart(id) ?? 0;
        // Has to be set before the marked parts are counted below, because a mark is checked
        // against the part together with its tier.
        RewardTiers = (Tier(card.m_headID), Tier(card.m_bodyID), Tier(card.m_wingID));
        m_duckImage.OrNull()?.InitializeTiers(RewardTiers.Head, RewardTiers.Body, RewardTiers.Wing, HeadRarity(card));
        // the marked ducks' parts counted at the tiers the reward gives them
        GrimarkDuckManager? marks = GameContext.For(Host)?.GrimarDucksManager;
        m_totalGrimarkParts = marks == null ? 0
            : (marks.DuckPartMarked(card.m_headID, RewardTiers.Head) ? 1 : 0) + (marks.DuckPartMarked(card.m_bodyID, RewardTiers.Body) ? 1 : 0)
              + (marks.DuckPartMarked(card.m_wingID, RewardTiers.Wing) ? 1 : 0);
        if (m_grimarkText.IsAlive())
            m_grimarkText!.text = m_totalGrimarkParts.ToString(System.Globalization.CultureInfo.InvariantCulture);
        m_grimarkPartsGO.OrNull()?.SetActive(m_totalGrimarkParts > 0);
    }

    /// <summary>
    /// The quack plays for a tap that deselects the entry as well.
    /// </summary>
    public void OnTapped()
    {
        m_parentUI.OrNull()?.SetSelectedDuck(this);
        if (m_duckInfo is { } card)
            GameContext.For(Host)?.AudioManager?.PlayQuack((int)card.QuackType, (int)card.QuackPitch);
    }

    /// <summary>
    /// Unknown when the pool or the head's trait cannot be found, so such a head is not treated as
    /// cursed. RewardDuckInfoUI uses it as well for its warning.
    /// </summary>
    internal static DuckRarity HeadRarity(PVPDuckInfo card) =>
        GameContext.Instance?.DuckPartPoolManager?.GetTrait(PartType.Head, card.m_headID)?.m_rarity ?? DuckRarity.Unknown;
}
