using System.Globalization;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Tarnwick.UI;
using Engine.Tasks;
using Tarnwick.UI.SmartText;

namespace KIV;

/// <summary>An icon and an amount for one reward type ("+250" or "250").</summary>
internal sealed class GenericRewardCounter : Component
{
    /// <summary>What one counter shows.</summary>
    internal readonly record struct RewardCounterData(long Amount, REWARD_TYPE RewardType, bool ShowPlus);

    public SmartText? m_quantityText;
    public Image? m_rewardImage;

    /// <summary>The sprite of a reward type, when the counter's owner gives its own.</summary>
    internal Func<REWARD_TYPE, Sprite?>? IconMapper { get; set; }

    public void DisplayCounter(RewardCounterData counterData)
    {
        UpdateImage(counterData.RewardType);
        UpdateCounterValue(counterData.Amount, counterData.ShowPlus);
    }

    /// <summary>The image takes the reward type's sprite from the main game manager's generic icons
    /// (or the owner's <see cref="IconMapper"/>); without either it keeps its sprite.</summary>
    public void UpdateImage(REWARD_TYPE rewardType)
    {
        if (!m_rewardImage.IsAlive())
            return;
        if (IconMapper != null)
            m_rewardImage.Sprite = IconMapper(rewardType);
        else if (Game.GameContext.For(Host)?.ToyManager?.GenericRewardIconMapper is { } icons)
            m_rewardImage.Sprite = icons.GetSpriteForRewardType(rewardType);
    }

    public void UpdateCounterValue(long amount, bool showPlus)
    {
        if (!m_quantityText.IsAlive())
            return;
        string value = amount.ToString(CultureInfo.InvariantCulture);
        m_quantityText.text = showPlus ? "+" + value : value;
    }
}

/// <summary>A tooltip with an optional picture and a localised text; shown by its popup body.</summary>
internal sealed class GenericToolTip : Component
{
    /// <summary>The authored content of a tooltip.</summary>
    internal sealed class ToolTipData
    {
        public ToolTipData()
        {
        }

        public ToolTipData(string text, Sprite? sprite)
        {
            LocalisedTextKey = text;
            Image = sprite;
        }

        public Sprite? Image { get; set; }
        public string LocalisedTextKey { get; set; } = string.Empty;
    }

    public LocaliseSmartText? m_localisedText;
    public Image? m_image;
    public ToolTipData m_toolTipData = new();
    public ToolTipPopupBehaviour? m_toolTipPopupBehaviour;

    protected override void Awake() => PopulateData(m_toolTipData);

    public void PopulateData(ToolTipData? toolTipData)
    {
        if (toolTipData == null)
            return;
        PopulateImage(toolTipData.Image);
        PopulateLocalisedText(toolTipData.LocalisedTextKey);
    }

    public void PopulateImage(Sprite? sprite)
    {
        if (sprite != null && m_image.IsAlive())
        {
            EngineUtils.SetActiveSafe(m_image.SceneObject, true);
            m_image.Sprite = sprite;
            return;
        }
        if (m_image.IsAlive())
            EngineUtils.SetActiveSafe(m_image.SceneObject, false);
    }

    public void PopulateLocalisedText(string? text)
    {
        if (!m_localisedText.IsAlive())
            return;
        if (string.IsNullOrEmpty(text))
        {
            EngineUtils.SetActiveSafe(m_localisedText.SceneObject, false);
            return;
        }
        EngineUtils.SetActiveSafe(m_localisedText.SceneObject, true);
        m_localisedText.SetText(text);
    }

    public void ToggleToolTip() => m_toolTipPopupBehaviour.OrNull()?.ShowToolTip();
}

/// <summary>
/// The badge that marks new offers: on the store button (no product) it follows the set of the week
/// and the egg offers; on a store product it follows that product's mark and clears it once shown.
/// </summary>
internal sealed class NewBadgeController : Component
{
    /// <summary>The name of the store product the badge sits on; empty for the store button's badge.
    /// The store's product element is not built yet, so the badge takes its product's name.</summary>
    public string m_purchasableProductUI = string.Empty;

    private bool HasProduct => !string.IsNullOrEmpty(m_purchasableProductUI);

    private bool IsDuckOffer => m_purchasableProductUI.Contains("LTO", StringComparison.Ordinal);

    protected override void OnEnable()
    {
        Refresh();
        TryClear();
    }

    public void Refresh()
    {
        bool ltoNew = SOTWLTOManager.Exists && SOTWLTOManager.Instance.m_ltoBadgedNew;
        bool shown;
        if (!HasProduct)
        {
            bool canJoin = SOTWManager.Exists && SOTWManager.Instance.CanJoinSOTW;
            shown = canJoin && (ltoNew || (EggOfferManager.Exists && EggOfferManager.Instance.ShouldBadgeNew()));
        }
        else
        {
            shown = IsDuckOffer ? ltoNew : EggOfferManager.Exists && EggOfferManager.Instance.GetBadge(m_purchasableProductUI);
        }
        if (SceneObject.ActiveSelf != shown)
            SceneObject.SetActive(shown);
    }

    public void TryClear()
    {
        if (!HasProduct)
            return;
        if (IsDuckOffer)
        {
            if (SOTWLTOManager.Exists)
                SOTWLTOManager.Instance.ClearBadge();
        }
        else if (EggOfferManager.Exists)
        {
            EggOfferManager.Instance.ClearBadge(m_purchasableProductUI);
        }
    }
}

/// <summary>
/// The banner across the display: a building's new bonus, the text for the number of nests, or a
/// given text, shown with a whoosh each time it is enabled, and hidden again after its display time.
/// </summary>
internal sealed class BannerMessage : Component
{
    public const string WHEEL_TEXT = KIV.Localisation.ToastKeys.HatchTimeBoosted;
    public const string NORMAL_TEXT = KIV.Localisation.ToastKeys.StatsBoosted;
    public const string NEST_2_APPEARS = KIV.Localisation.ToastKeys.Nest2Unlocked;
    public const string NEST_2_BUILT = KIV.Localisation.ToastKeys.Nest2Finished;
    public const string NEST_3_BUILT = KIV.Localisation.ToastKeys.Nest3Finished;
    public const string NEST_4_BUILT = KIV.Localisation.ToastKeys.Nest4Finished;
    public const string WhooshEvent = "event:/UI/Animations/BannerMessageWhoosh";
    public const string MainScreenName = "MainScreen";

    public LocaliseSmartText? m_bannerText;

    /// <summary>Seconds of game time the banner stays once shown; 0 or less keeps it until hidden.</summary>
    public float m_displayTime = 3f;

    private int m_shownGeneration;

    /// <summary>The number of available nests. The nest manager does not count them yet: until it
    /// does, the display sets this; without it no nest banner shows.</summary>
    internal Func<int>? AvailableNestCount { get; set; }

    /// <summary>Whether the main screen's view is the current view (the flow manager's unless a test sets its own).</summary>
    internal Func<bool>? MainScreenIsCurrent { get; set; }

    protected override void OnEnable() => UISound.PlayOneShot(Host, WhooshEvent, System.Numerics.Vector3.Zero);

    /// <summary>The bonus of a building's new level: the temple's stat bonus or a battle building's
    /// boost, named by the stat it raises; the bonus wheel says eggs hatch faster. A level past the
    /// building's table shows nothing.</summary>
    public void InitText(UpgradableBuildingData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Game.GameContext? context = Game.GameContext.For(Host);
        int bonus;
        switch (data.BuildingID)
        {
            case UpgraedableBuildingID.Temple:
            {
                TempleBuildingBalancingData? temple = context?.BalancingManager?.Get<TempleBuildingBalancingData>();
                if (temple == null || data.BuildingLevel >= temple.Data.Count)
                    return;
                bonus = temple.GetPVPStatBonus(data.BuildingLevel);
                break;
            }
            case UpgraedableBuildingID.BonusWheel:
                InitText(WHEEL_TEXT);
                return;
            default:
            {
                PVPPassiveBoostsBalancingData? boosts = context?.BalancingManager?.Get<PVPPassiveBoostsBalancingData>();
                if (boosts == null || data.BuildingLevel < 0 || data.BuildingLevel >= boosts.Data.Count)
                    return;
                bonus = boosts.Data[data.BuildingLevel].Boost;
                break;
            }
        }
        string typeKey = context?.UpgradeableBuildingManager?.GetBuildingType(data.BuildingID) ?? string.Empty;
        string typeName = Tarnwick.Localisation.LocalisationManager.EditorOrRuntimeInstance?.Translate(typeKey) ?? typeKey;
        m_bannerText.OrNull()?.SetText(NORMAL_TEXT, typeName, bonus.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Show();
    }

    public void InitText(string textKey)
    {
        m_bannerText.OrNull()?.SetText(textKey);
        Show();
    }

    /// <summary>The banner for the number of nests, shown once the main screen is the current view.</summary>
    public void InitText()
    {
        int count = AvailableNestCount?.Invoke() ?? 0;
        string? key = count switch
        {
            1 => NEST_2_APPEARS,
            2 => NEST_2_BUILT,
            3 => NEST_3_BUILT,
            4 => NEST_4_BUILT,
            _ => null,
        };
        if (key == null)
            return;
        m_bannerText.OrNull()?.SetText(key);
        ShowOnMainScreen().Forget();
    }

    private async Task ShowOnMainScreen()
    {
        Func<bool> current = MainScreenIsCurrent ?? IsMainScreenCurrent;
        try
        {
            while (!current())
                await Engine.Tasks.FrameTask.NextFrame(LifeToken);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        Show();
    }

    private static bool IsMainScreenCurrent() =>
        Tarnwick.UI.Flow.FlowManager.Instance is { CurrentScreen: not null } flow && flow.CurrentView?.ViewDefinition?.IsNamed(MainScreenName) == true;

    /// <summary>Hides the banner now (one shown until hidden, or before its display time ends).</summary>
    public void Hide()
    {
        ++m_shownGeneration;
        SceneObject.SetActive(false);
    }

    private void Show()
    {
        SceneObject.SetActive(true);
        if (m_displayTime > 0f)
            HideLater(++m_shownGeneration).Forget();
    }

    // a newer banner restarts the display time
    private async Task HideLater(int generation)
    {
        try
        {
            await Engine.Tasks.FrameTask.Delay(m_displayTime, realtime: false, LifeToken);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        if (generation == m_shownGeneration && this.IsAlive())
            SceneObject.SetActive(false);
    }
}

/// <summary>
/// The level badge over an upgradable building: the collect callout while a finished upgrade waits,
/// the upgrade callout while the next level is affordable and allowed, else the badge with the level;
/// the whole icon hides at the building's top level.
/// </summary>
internal sealed class LevellingIconController : Component
{
    public SceneObject? m_upgradeCallout;
    public SceneObject? m_normalBadge;
    public SceneObject? m_tapCallout;
    public Text? m_levelTextUpgrade;
    public Text? m_levelTextCurrent;

    public void UpdateState(UpgradableBuildingData upgradableBuildingData)
    {
        ArgumentNullException.ThrowIfNull(upgradableBuildingData);
        UpgradableBuildingData b = upgradableBuildingData;
        EngineUtils.SetActiveSafe(SceneObject, true);
        if (b.UpgradeToCollect())
        {
            EngineUtils.SetActiveSafe(m_upgradeCallout, false);
            EngineUtils.SetActiveSafe(m_normalBadge, false);
            EngineUtils.SetActiveSafe(m_tapCallout, true);
            return;
        }
        Game.GameContext? context = Game.GameContext.For(Host);
        BuildingLevelingData? next = context?.BalancingManager?.Get<BuildingLevelingBalancingData>()?.GetDataForLevel(b.BuildingID, b.BuildingLevel + 1);
        if (next == null)
        {
            // the top level: nothing more to show
            EngineUtils.SetActiveSafe(SceneObject, false);
            return;
        }
        bool affordable = KIVWallet.For(Host).GetCurrencyValue(CurrencyTypes.SOFT) >= next.Cost && !b.UpgradeInProgress() && b.Unlocked;
        bool allowed = context?.UpgradeableBuildingManager is { } buildings && buildings.CanUpgradeBuilding(b.BuildingID, b.BuildingLevel + 1);
        bool upgrade = affordable && allowed;
        bool levelled = b.BuildingLevel > 0;
        EngineUtils.SetActiveSafe(m_upgradeCallout, upgrade);
        EngineUtils.SetActiveSafe(m_normalBadge, !upgrade && levelled);
        string level = b.BuildingLevel.ToString(CultureInfo.InvariantCulture);
        foreach (Text? text in new[] { m_levelTextUpgrade, m_levelTextCurrent })
        {
            if (!text.IsAlive())
                continue;
            EngineUtils.SetActiveSafe(text.SceneObject, levelled);
            if (levelled)
                text.text = level;
        }
        EngineUtils.SetActiveSafe(m_tapCallout, false);
    }
}

/// <summary>
/// The notice that progress cannot be saved: a banner shown, once, for as long as the profile's
/// saves fail, and hidden when a save works again. It sits on an object that stays active, as the
/// banner itself is inactive while hidden.
/// </summary>
internal sealed class SaveFailureNotice : Component
{
    public const string TextKey = KIV.Localisation.ToastKeys.ProgressNotSaved;

    public BannerMessage? m_banner;

    private bool m_shown;

    /// <summary>Whether saves fail now (the profile's unless a test sets its own).</summary>
    internal Func<bool>? SavesFailing { get; set; }

    /// <summary>True while the notice is up.</summary>
    public bool Shown => m_shown;

    protected override void Update()
    {
        bool failing = SavesFailing?.Invoke() ?? Game.GameContext.For(Host)?.PlayerProfile?.SavesFailing == true;
        if (failing == m_shown || !m_banner.IsAlive())
            return;
        m_shown = failing;
        if (failing)
            m_banner.InitText(TextKey);
        else
            m_banner.Hide();
    }
}
