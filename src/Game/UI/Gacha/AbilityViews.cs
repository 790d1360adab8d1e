using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Tarnwick.Logging;
using Tarnwick.UI;

namespace KIV;

/// <summary>The charm's description (its body text with the level's values).</summary>
internal sealed class AbilityDescriptionInformationView : Component, IInformationView<AbilityBase>
{
    public LocaliseText? m_abilityDescription;

    public void Show(AbilityBase value)
    {
        ArgumentNullException.ThrowIfNull(value);
        AbilityTexts.Set(m_abilityDescription, value.GetAbilityBody(), "m_abilityDescription component missing, could not display ability description!");
    }
}

/// <summary>The charm's description as the book words it.</summary>
internal sealed class AbilityDescGrimoireInformationView : Component, IInformationView<AbilityBase>
{
    public LocaliseText? m_abilityDescription;

    public void Show(AbilityBase value)
    {
        ArgumentNullException.ThrowIfNull(value);
        AbilityTexts.Set(m_abilityDescription, value.GetAbilityGrimoireBody(), "m_abilityDescription component missing, could not display ability description!");
    }
}

/// <summary>The charm's tip; a charm without one hides the tip's container.</summary>
internal sealed class AbilityTipInformationView : Component, IInformationView<AbilityBase>
{
    public LocaliseText? m_abilityTip;
    public SceneObject? m_abilityTipContainer;

    public void Show(AbilityBase value)
    {
        ArgumentNullException.ThrowIfNull(value);
        (string key, object[] parameters) = value.GetTip();
        if (string.IsNullOrEmpty(key))
        {
            EngineUtils.SetActiveSafe(m_abilityTipContainer, false);
            return;
        }
        EngineUtils.SetActiveSafe(m_abilityTipContainer, true);
        AbilityTexts.Set(m_abilityTip, (key, parameters), "m_abilityDescription component missing, could not display ability tip!");
    }
}

/// <summary>The unlocked and locked looks of a charm; with state changes off only the unlocked one shows.</summary>
internal sealed class AbilityLockedInformationView : Component, IInformationView<AbilityBase>
{
    public SceneObject? m_unlocked;
    public SceneObject? m_locked;
    public bool m_changeStateIfLocked = true;

    public void Show(AbilityBase value)
    {
        ArgumentNullException.ThrowIfNull(value);
        bool unlocked = CharmManager.Instance.IsCharmUnlocked(value.AbilityID);
        EngineUtils.SetActiveSafe(m_unlocked, unlocked || !m_changeStateIfLocked);
        if (m_changeStateIfLocked)
            EngineUtils.SetActiveSafe(m_locked, !unlocked);
    }
}

/// <summary>
/// The backing of a charm's button: the upgrade colour when the charm can level up now (parts and
/// soft currency both there), the default colour otherwise; a locked charm leaves it as it is.
/// </summary>
internal sealed class CharmButtonBackingInformationView : Component, IInformationView<AbilityBase>
{
    public Image? m_backingImage;
    public Color m_defaultColor = new(0f, 0f, 0f, 0f);
    public Color m_upgradeAvailableColor = new(0f, 0f, 0f, 0f);

    /// <summary>The level table (the run's unless a test gives its own).</summary>
    internal CharmLevelBalancingData? LevelTable { get; set; }

    public void Show(AbilityBase value)
    {
        ArgumentNullException.ThrowIfNull(value);
        int id = value.AbilityID;
        if (!m_backingImage.IsAlive() || !CharmManager.Instance.IsCharmUnlocked(id))
            return;
        m_backingImage.Color = CanLevelUpNow(id) ? m_upgradeAvailableColor : m_defaultColor;
    }

    private bool CanLevelUpNow(int id)
    {
        CharmManager charms = CharmManager.Instance;
        CharmLevelBalancingData? levels = LevelTable ?? PVPUtils.Table<CharmLevelBalancingData>();
        if (!charms.CanIncreaseCharmLevel(id) || levels == null)
            return false;
        int level = charms.GetCharmLevel(id);
        int owned = Inventory.Current(Host)?.GetCharmDataCount(id) ?? 0;
        return owned >= levels.GetPartsRequiredForLevelUp(level)
            && KIVWallet.For(Host).GetCurrencyValue(CurrencyTypes.SOFT) >= levels.GetCostForLevelUp(level);
    }
}

internal static class AbilityTexts
{
    /// <summary>Shows the (key, parameters) text, or warns when the text is missing.</summary>
    public static void Set(LocaliseText? text, (string Key, object[] Parameters) value, string missing)
    {
        if (!text.IsAlive())
        {
            Log.Warning(LogID.KIV_UI, missing);
            return;
        }
        text.SetText(value.Key, value.Parameters);
    }
}
