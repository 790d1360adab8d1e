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

    /// <summary>The sprite of a reward type. The game's reward icon mapper is not built yet: until it is,
    /// the counter's owner sets this; without it the image keeps its sprite.</summary>
    internal Func<REWARD_TYPE, Sprite?>? IconMapper { get; set; }

    public void DisplayCounter(RewardCounterData counterData)
    {
        UpdateImage(counterData.RewardType);
        UpdateCounterValue(counterData.Amount, counterData.ShowPlus);
    }

    public void UpdateImage(REWARD_TYPE rewardType)
    {
        if (m_rewardImage.IsAlive() && IconMapper != null)
            m_rewardImage.Sprite = IconMapper(rewardType);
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
/// The banner across the display: a given text, or the text for the number of nests, shown (its own
/// animation plays from there) with a whoosh each time it is enabled.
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

    /// <summary>The number of available nests. The nest manager does not count them yet: until it
    /// does, the display sets this; without it no nest banner shows.</summary>
    internal Func<int>? AvailableNestCount { get; set; }

    /// <summary>Whether the main screen's view is the current view (the flow manager's unless a test sets its own).</summary>
    internal Func<bool>? MainScreenIsCurrent { get; set; }

    protected override void OnEnable() => UISound.PlayOneShot(Host, WhooshEvent, System.Numerics.Vector3.Zero);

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

    private void Show() => SceneObject.SetActive(true);
}
