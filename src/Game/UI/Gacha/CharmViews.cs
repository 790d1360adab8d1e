using System.Globalization;
using Engine.Scenes;
using Engine.UI;
using Game;
using Tarnwick.Logging;
using Tarnwick.UI;

namespace KIV;

/// <summary>The charm's name; with state changes on, the locked text shows exactly when the charm is locked.</summary>
internal sealed class AbilityNameInformationView : Component, IInformationView<AbilityBase>
{
    public LocaliseText? m_abilityName;
    public bool m_changeStateIfLocked = true;
    public SceneObject? m_lockedText;

    public void Show(AbilityBase value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (!m_abilityName.IsAlive())
        {
            Log.Warning(LogID.KIV_UI, "m_abilityName component missing, could not display ability name!");
            return;
        }
        m_abilityName.SetText(value.AbilityName);
        if (m_changeStateIfLocked)
            EngineUtils.SetActiveSafe(m_lockedText, !CharmManager.Instance.IsCharmUnlocked(value.AbilityID));
    }
}

/// <summary>The charm's level in decimal.</summary>
internal sealed class CharmLevelInformationView : Component, IInformationView<AbilityBase>
{
    public Text? m_levelText;

    public void Show(AbilityBase value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (m_levelText.IsAlive())
            m_levelText.text = value.GetCharmLevel().ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>The charm's values at its level and, when there is one, at the next level.</summary>
internal sealed class AbilityStatIncreaseInformationView : Component, IInformationView<AbilityBase>
{
    public Text? m_currentText;
    public Text? m_nextText;
    public SceneObject? m_seperator;

    public void Show(AbilityBase value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (CharmManager.Instance.GetAbilityData(value.AbilityID) is not { } row)
            return;
        int level = value.GetCharmLevel();
        if (m_currentText.IsAlive())
            m_currentText.text = LevelText(row.GetLevelValues(level));
        bool next = level < row.LevelValueLookup.Count;
        if (next && m_nextText.IsAlive())
            m_nextText.text = LevelText(row.GetLevelValues(level + 1));
        EngineUtils.SetActiveSafe(m_nextText?.SceneObject, next);
        EngineUtils.SetActiveSafe(m_seperator, next);
    }

    /// <summary>"low" when high is below 1, else "low-high".</summary>
    public static string LevelText((int Low, int High) values)
        => values.High < 1
            ? values.Low.ToString(CultureInfo.InvariantCulture)
            : string.Format(CultureInfo.InvariantCulture, "{0}-{1}", values.Low, values.High);
}

/// <summary>
/// The parts a charm owns against the parts its next level needs: the max-level bar at the top
/// level; otherwise "owned/needed", a fill, and the level-up look once both the parts and the soft
/// currency of the level-up are there.
/// </summary>
internal sealed class CharmPartBar : Component, IInformationView<AbilityBase>
{
    public SceneObject? m_levelUpBar;
    public SceneObject? m_maxLevelBar;
    public SceneObject? m_levelUpState;
    public SceneObject? m_defaultState;
    public Text? m_partsText;
    public Image? m_progressBar;

    private int m_goal;
    private int m_currentLevel;
    private CharmLevelBalancingData? m_charmBalancingData;

    /// <summary>The parts the next level needs; negative at the highest level.</summary>
    public int Goal => m_goal;

    /// <summary>The count shown last.</summary>
    public int Count { get; private set; }

    /// <summary>The level-up look shows.</summary>
    public bool Ready { get; private set; }

    /// <summary>The level table: the run's unless a test gives its own.</summary>
    internal CharmLevelBalancingData? LevelTable { get; set; }

    public void Show(AbilityBase value)
    {
        ArgumentNullException.ThrowIfNull(value);
        // a locked charm shows nothing, but keeps its level's goal for a count driven from outside (the gacha reveal's)
        m_currentLevel = value.GetCharmLevel();
        m_charmBalancingData = LevelTable ?? PVPUtils.Table<CharmLevelBalancingData>();
        m_goal = m_charmBalancingData?.GetPartsRequiredForLevelUp(m_currentLevel) ?? -1;
        if (CharmManager.Instance.IsCharmUnlocked(value.AbilityID))
            UpdateCount(Inventory.Current(Host)?.GetCharmDataCount(value.AbilityID) ?? 0);
    }

    public void UpdateCount(int count)
    {
        Count = count;
        if (m_goal < 0)
        {
            Ready = false;
            EngineUtils.SetActiveSafe(m_maxLevelBar, true);
            EngineUtils.SetActiveSafe(m_defaultState, true);
            EngineUtils.SetActiveSafe(m_levelUpBar, false);
            EngineUtils.SetActiveSafe(m_levelUpState, false);
            return;
        }
        EngineUtils.SetActiveSafe(m_maxLevelBar, false);
        long cost = m_charmBalancingData?.GetCostForLevelUp(m_currentLevel) ?? -1;
        Ready = KIVWallet.For(Host).GetCurrencyValue(CurrencyTypes.SOFT) >= cost && count >= m_goal;
        EngineUtils.SetActiveSafe(m_levelUpBar, Ready);
        EngineUtils.SetActiveSafe(m_levelUpState, Ready);
        EngineUtils.SetActiveSafe(m_defaultState, !Ready);
        if (m_partsText.IsAlive())
            m_partsText.text = KIV.Localisation.LocalisationUtils.OutOfPadded(count, m_goal);
        if (m_progressBar.IsAlive())
            m_progressBar.FillAmount = Fill(count, m_goal);
    }

    /// <summary>1 at or past the goal, 0 for none, else the share of the goal.</summary>
    public static float Fill(int count, int goal) => count >= goal ? 1f : count <= 0 ? 0f : (float)count / goal;
}

/// <summary>
/// A gacha's odds: one row per entry that can be drawn (chance 1 or more), in pool order, with its
/// share of the pool's total chance (entries below 1 count in the total) as "0.00%".
/// </summary>
internal sealed class GachaProbabilityInfoView : Component, IInformationView<GachaRewardBalancingData>
{
    public CharmOddsRow? m_itemTemplate;
    public Transform? m_container;

    private readonly List<CharmOddsRow> m_rows = [];

    public IReadOnlyList<CharmOddsRow> Rows => m_rows;

    public void Show(GachaRewardBalancingData value)
    {
        ArgumentNullException.ThrowIfNull(value);
        List<(int CharmId, float Percent)> odds = Odds(value);
        for (int i = 0; i < odds.Count; i++)
        {
            if (i == m_rows.Count)
            {
                if (m_itemTemplate == null)
                    break;
                m_rows.Add(SceneObject.Clone(m_itemTemplate, m_container ?? m_itemTemplate.Transform.Parent));
            }
            m_rows[i].SceneObject.SetActive(true);
            m_rows[i].Show(odds[i].CharmId, odds[i].Percent);
        }
        for (int i = odds.Count; i < m_rows.Count; i++)
            m_rows[i].SceneObject.SetActive(false);
    }

    public static List<(int CharmId, float Percent)> Odds(GachaRewardBalancingData gacha)
    {
        ArgumentNullException.ThrowIfNull(gacha);
        float sum = gacha.Pool.Sum(e => (float)e.Chance);
        return [.. gacha.Pool.Where(e => e.Chance >= 1).Select(e => (e.PrimaryData, e.Chance / sum * 100f))];
    }

    /// <summary>"{0:0.00}%".</summary>
    public static string Percent(float percent) => string.Format(CultureInfo.InvariantCulture, "{0:0.00}%", percent);
}

/// <summary>One charm's odds row: the charm's picture, its name and its percentage.</summary>
internal sealed class CharmOddsRow : Component
{
    public LocaliseText? m_name;
    public Text? m_percent;
    public AbilitySpriteComposite? m_icon;

    public int CharmId { get; private set; }

    public void Show(int charmId, float percent)
    {
        CharmId = charmId;
        if (m_icon.IsAlive() && CharmManager.Instance.GetAbility(charmId) is { } ability)
            m_icon.Show(ability);
        if (m_name.IsAlive())
            m_name.SetText(CharmManager.Instance.GetAbilityData(charmId)?.AbilityTitle ?? string.Empty);
        if (m_percent.IsAlive())
            m_percent.text = GachaProbabilityInfoView.Percent(percent);
    }
}

/// <summary>The views of one duck-part odds list: a part type and the part ids it offers.</summary>
internal sealed class OddsContainerComposite : AInformationComposite<(PartType Type, HashSet<int> Ids)>
{
}

/// <summary>A part-odds list's title by part type; another part type hides it.</summary>
internal sealed class CategoryTextInfoView : Component, IInformationView<(PartType Type, HashSet<int> Ids)>
{
    public LocaliseText? m_text;

    public void Show((PartType Type, HashSet<int> Ids) value)
    {
        string? key = value.Type switch
        {
            PartType.Head => Localisation.GeneralKeys.Heads,
            PartType.Body => Localisation.GeneralKeys.Bodies,
            PartType.Wing => Localisation.GeneralKeys.Wings,
            _ => null,
        };
        SceneObject.SetActive(key != null);
        if (key != null)
            m_text.OrNull()?.SetText(key);
    }
}
