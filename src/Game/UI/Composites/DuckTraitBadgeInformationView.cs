using Engine.Scenes;
using Game;
using Tarnwick.UI;

namespace KIV;

/// <summary>
/// The badges of one part cell: how the part came into the duck (mutation, rival or soup), new,
/// the set-of-the-week event, a claimable part-found reward and the marked-part decoration at the
/// cell's tier. A cell left without a part shows none of them.
/// </summary>
internal sealed class DuckTraitBadgeInformationView : Component, IInformationView<DuckTraitUI>
{
    public SceneObject? m_mutationBadgeText;
    public SceneObject? m_rivalPartBadgeText;
    public SceneObject? m_soupPartBadgeText;
    public SceneObject? m_newPartBadge;
    public SceneObject? m_eventBadge;
    public RewardBadgeIcon? m_rewardBadgeIcon;
    public bool m_rewardVisible = true;
    public SceneObject? m_grimarkFront;
    public SceneObject? m_grimarkBack;

    private int m_currentTier;
    private VisualTrait? m_currentVisualDuck;
    private GrimarkDuckManager? m_marks;
    private readonly Action m_checkGrimark;

    public DuckTraitBadgeInformationView() => m_checkGrimark = CheckGrimark;

    public int CurrentTier
    {
        get => m_currentTier;
        set => m_currentTier = value;
    }

    public VisualTrait? Part => m_currentVisualDuck;

    private GameContext? Context => GameContext.For(Host);

    public void Show(DuckTraitUI cell)
    {
        ArgumentNullException.ThrowIfNull(cell);
        Init();
        m_currentVisualDuck = cell.Trait;
        if (m_currentVisualDuck == null)
        {
            EngineUtils.SetActiveSafe(m_newPartBadge, false);
            EngineUtils.SetActiveSafe(m_eventBadge, false);
            m_rewardBadgeIcon.OrNull()?.TurnOffSticker();
            EngineUtils.SetActiveSafe(m_grimarkFront, false);
            EngineUtils.SetActiveSafe(m_grimarkBack, false);
            return;
        }
        SceneObject? badge = cell.PartBadgeType switch
        {
            PartBadgeType.Mutation => m_mutationBadgeText,
            PartBadgeType.Rival => m_rivalPartBadgeText,
            PartBadgeType.Soup => m_soupPartBadgeText,
            _ => null,
        };
        EngineUtils.SetActiveSafe(badge, true);
        EngineUtils.SetActiveSafe(m_newPartBadge, cell.IsNewPart);
        EngineUtils.SetActiveSafe(m_eventBadge, cell.IsSOTWPart());
        CheckForPartReward(m_currentVisualDuck);
        CheckGrimark();
    }

    /// <summary>Every how-it-came badge and the new badge hidden; listening to the marked list afresh.</summary>
    public void Init()
    {
        EngineUtils.SetActiveSafe(m_mutationBadgeText, false);
        EngineUtils.SetActiveSafe(m_newPartBadge, false);
        EngineUtils.SetActiveSafe(m_soupPartBadgeText, false);
        EngineUtils.SetActiveSafe(m_rivalPartBadgeText, false);
        if (m_marks != null)
            m_marks.OnMarkDuckListUpdated -= m_checkGrimark;
        m_marks = Context?.GrimarDucksManager;
        if (m_marks != null)
            m_marks.OnMarkDuckListUpdated += m_checkGrimark;
    }

    /// <summary>The sticker with the part's claimable amount, hidden without one or where stickers are not wanted.</summary>
    public void CheckForPartReward(VisualTrait? trait)
    {
        if (!m_rewardBadgeIcon.IsAlive())
            return;
        if (!m_rewardVisible || trait == null)
        {
            m_rewardBadgeIcon.TurnOffSticker();
            return;
        }
        int type = (int)trait.PartType;
        long amount = KIVAchievementManager.Exists ? KIVAchievementManager.Instance.CheckForPartReward(trait.StringID, type) : 0;
        if (amount > 0)
            m_rewardBadgeIcon.Init(trait.StringID, type, amount);
        else
            m_rewardBadgeIcon.TurnOffSticker();
    }

    /// <summary>Both mark decorations exactly while the part is marked at the cell's tier.</summary>
    public void CheckGrimark()
    {
        bool marked = m_currentVisualDuck != null && (Context?.GrimarDucksManager?.DuckPartMarked(m_currentVisualDuck.StringID, m_currentTier) ?? false);
        EngineUtils.SetActiveSafe(m_grimarkFront, marked);
        EngineUtils.SetActiveSafe(m_grimarkBack, marked);
    }

    public void OnRewardCollected() => CheckForPartReward(m_currentVisualDuck);

    protected override void OnDestroy()
    {
        if (m_marks != null)
            m_marks.OnMarkDuckListUpdated -= m_checkGrimark;
        m_marks = null;
    }
}
