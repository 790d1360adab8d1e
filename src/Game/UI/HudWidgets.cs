using System.Globalization;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Tarnwick.UI;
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
