using Engine.Scenes;
using Engine.Tasks;
using Engine.UI;
using Game;
using Tarnwick.Localisation;
using Tarnwick.UI.Flow;

namespace KIV;

/// <summary>
/// The row of one marked duck: its three parts, its name after the mark's inline image, a check
/// for each part a colony or storage duck carries at the mark's tier, and the sticker of the
/// duck's pending completion reward. The mark goes away by itself once no colony or storage duck
/// carries any of its parts at its tier, or once its reward is claimed.
/// </summary>
internal sealed class DuckTraitSetUI : Component
{
    public const string RevealPopupName = "DuckRevealPopup";

    public DuckTraitUI? m_headTrait;
    public DuckTraitUI? m_bodyTrait;
    public DuckTraitUI? m_wingTrait;
    public Text? m_setText;
    public SceneObject? m_headCheck;
    public SceneObject? m_bodyCheck;
    public SceneObject? m_wingCheck;
    public string m_imgInLine = "<img=Grimark/>";
    public RewardBadgeIcon? m_rewardSticker;

    private DuckSetDatabase.FullDuckDefinition? m_currentDef;
    private int m_tier = -1;
    private KIVAchievementManager? m_achievements;
    private DuckManager? m_ducks;

    /// <summary>The name of the view on top; the flow manager's unless a fixture sets it.</summary>
    internal Func<string?>? CurrentViewName { get; set; }

    public DuckSetDatabase.FullDuckDefinition? CurrentDefinition => m_currentDef;

    public int Tier => m_tier;

    private GameContext? Context => GameContext.For(Host);

    private GrimarkDuckManager? Marks => Context?.GrimarDucksManager;

    protected override void OnEnable()
    {
        m_achievements = KIVAchievementManager.Exists ? KIVAchievementManager.Instance : null;
        if (m_achievements != null)
            m_achievements.OnCheevoCollected += PartAvailable;
        m_ducks = Context?.DuckManager.OrNull();
        if (m_ducks != null)
            m_ducks.OnDuckMoved += PartAvailable;
        if (m_rewardSticker.IsAlive())
            m_rewardSticker.RewardClaimed += RemoveDuckFromList;
    }

    protected override void OnDisable()
    {
        if (m_achievements != null)
            m_achievements.OnCheevoCollected -= PartAvailable;
        if (m_ducks != null)
            m_ducks.OnDuckMoved -= PartAvailable;
        if (m_rewardSticker.IsAlive())
            m_rewardSticker.RewardClaimed -= RemoveDuckFromList;
        m_achievements = null;
        m_ducks = null;
        m_currentDef = null;
        m_tier = -1;
    }

    public void Show(DuckSetDatabase.FullDuckDefinition duckDef, int tier)
    {
        ArgumentNullException.ThrowIfNull(duckDef);
        if (ReferenceEquals(duckDef, m_currentDef) && tier == m_tier)
            return;
        m_currentDef = duckDef;
        m_tier = tier;
        m_headTrait.OrNull()?.ShowPart(duckDef.HeadPartId, false, PartBadgeType.None).Forget();
        m_bodyTrait.OrNull()?.ShowPart(duckDef.BodyPartId, false, PartBadgeType.None).Forget();
        m_wingTrait.OrNull()?.ShowPart(duckDef.WingPartId, false, PartBadgeType.None).Forget();
        if (m_setText.IsAlive())
        {
            string name = LocalisationRuntime.For(Host).Manager?.Translate(duckDef.Name) ?? duckDef.Name;
            m_setText.text = m_imgInLine + name;
        }
        PartAvailable();
    }

    /// <summary>Unmarks the duck once the colony holds none of its parts at the tier; else checks each part and the reward.</summary>
    public void PartAvailable()
    {
        if (m_currentDef == null || Marks is not GrimarkDuckManager marks)
            return;
        if (!marks.PartsOnColony(m_currentDef, m_tier))
        {
            marks.RemoveGrimarkDuck(m_currentDef.Id, m_tier);
            return;
        }
        EngineUtils.SetActiveSafe(m_headCheck, marks.PartsOnColony(m_currentDef.HeadPartId, m_tier));
        EngineUtils.SetActiveSafe(m_bodyCheck, marks.PartsOnColony(m_currentDef.BodyPartId, m_tier));
        EngineUtils.SetActiveSafe(m_wingCheck, marks.PartsOnColony(m_currentDef.WingPartId, m_tier));
        SetPartMaterial(PartType.Head, m_tier);
        SetPartMaterial(PartType.Body, m_tier);
        SetPartMaterial(PartType.Wing, m_tier);
        CheckReward(null);
    }

    /// <summary>Shows the sticker while a completion reward waits for the duck at the tier (never over the reveal popup).</summary>
    public void CheckReward(BaseEgg? egg)
    {
        _ = egg;
        if (m_currentDef == null)
            return;
        string? top = CurrentViewName != null ? CurrentViewName() : FlowManager.For(Host)?.CurrentView?.ViewDefinition?.ViewName;
        if (string.Equals(top, RevealPopupName, StringComparison.Ordinal))
            return;
        long amount = m_achievements?.CheckForDuckReward(m_currentDef.Id, m_tier) ?? -1;
        if (!m_rewardSticker.IsAlive())
            return;
        if (amount > 0)
            m_rewardSticker.Init(m_currentDef.Id, m_tier, amount);
        else
            m_rewardSticker.TurnOffSticker();
    }

    /// <summary>The reward was claimed: the mark is done.</summary>
    public void RemoveDuckFromList()
    {
        if (m_currentDef == null)
            return;
        Marks?.RemoveGrimarkDuck(m_currentDef.Id, m_tier);
        Context?.UIFrame.OrNull()?.Refresh();
    }

    /// <summary>Opens the set helper on this full duck, its set and tier.</summary>
    public void OpenSelectHelper()
    {
        if (m_currentDef == null)
            return;
        FlowManager.For(Host)?.Trigger(SetHelperPopup.OpenTrigger, new SetHelperPopup.SetGrimoirHelperParams
        {
            EntireDuck = m_currentDef,
            Set = Context?.CollectionManager?.DuckSetDatabase.GetDuckSetWithDefinition(m_currentDef),
            Tier = m_tier,
        });
    }

    /// <summary>The part's cell takes the tier's interface material, whatever the shiny setting.</summary>
    public void SetPartMaterial(PartType part, int tier)
    {
        DuckTraitUI? cell = part switch
        {
            PartType.Head => m_headTrait,
            PartType.Body => m_bodyTrait,
            PartType.Wing => m_wingTrait,
            _ => null,
        };
        if (cell.IsAlive() && Context?.ToyManager.OrNull()?.PartTierMaterials is PartTierMaterialMapper mapper)
            cell.SetMaterial(mapper.GetMaterial(tier, PartTierMaterialMapper.MaterialType.UI, true));
    }
}
