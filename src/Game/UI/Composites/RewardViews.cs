using Engine.Scenes;
using Engine.UI;
using Game;
using Tarnwick.Core;
using Tarnwick.UI;
using Tarnwick.UI.SmartText;

namespace KIV;

/// <summary>
/// A premium-currency reward: of a bundle, of a league band, or a plain amount. The amount text shows
/// thousands groups and the localised text takes the amount as its one parameter; no premium currency
/// hides the view.
/// </summary>
internal sealed class PCRewardInformationView : Component, IInformationView<RewardInfo>, IInformationView<KIVLeaderboard.LeaderboardRewardInfo>
{
    public SmartText? m_pcAmount;
    public LocaliseSmartText? m_localiseTextBase;

    public void Show(int amount)
    {
        SceneObject.SetActive(true);
        if (m_pcAmount.IsAlive())
            m_pcAmount.text = StringUtils.FormatThousandSeperator(amount);
        if (m_localiseTextBase.IsAlive())
            m_localiseTextBase.SetText(m_localiseTextBase.Key, amount);
    }

    /// <summary>Shows a positive amount; hides the view for none or a non-positive one.</summary>
    public void Show(long? amount)
    {
        if (amount is > 0)
            Show((int)Math.Min(amount.Value, int.MaxValue));
        else
            Hide();
    }

    /// <summary>The bundle's premium currency, or hidden without any.</summary>
    public void Show(RewardInfo value) => Show(value?.GetRewardData<PCRewardData>()?.PCCount);

    /// <summary>The band's premium currency, or hidden without a band or an amount.</summary>
    public void Show(KIVLeaderboard.LeaderboardRewardInfo value) => Show(value?.m_pcRewardAmount);

    public void Hide() => SceneObject.SetActive(false);
}

/// <summary>A league entry's premium reward: its localised text takes the band's amount (no band: unchanged).</summary>
internal sealed class PCRewardDisplayComponent : Component, IInformationView<KIVLeaderboardEntry>
{
    public LocaliseSmartText? m_pcRewardText;

    public void Show(KIVLeaderboardEntry value)
    {
        if (value?.m_currentReward is { } band && m_pcRewardText.IsAlive())
            m_pcRewardText.SetText(m_pcRewardText.Key, band.m_pcRewardAmount);
    }
}

/// <summary>A rewards-table row's premium reward: shown with its quantity, hidden when the row has none.</summary>
internal sealed class PCRewardBalancingDataView : Component, IInformationView<RewardsBalancingData.RewardBalancingData>
{
    public LocaliseText? m_localiseTextBase;

    public void Show(RewardsBalancingData.RewardBalancingData value)
    {
        if (value?.GetRewardOfType(REWARD_TYPE.PC) is not { } pc)
        {
            SceneObject.SetActive(false);
            return;
        }
        SceneObject.SetActive(true);
        if (m_localiseTextBase.IsAlive())
            m_localiseTextBase.SetText(m_localiseTextBase.Key, pc.Quantity);
    }
}

/// <summary>The views of one rewards-table row.</summary>
internal sealed class RewardBalancingDataComposite : AInformationComposite<RewardsBalancingData.RewardBalancingData>
{
}

/// <summary>The picture of a league band's reward box, by its gacha id; hidden without one.</summary>
internal sealed class RewardContainerInformationView : Component, IInformationView<KIVLeaderboard.LeaderboardRewardInfo>
{
    public Image? m_image;

    public void Show(KIVLeaderboard.LeaderboardRewardInfo value)
    {
        if (value == null || string.IsNullOrEmpty(value.m_gachaID))
        {
            SceneObject.SetActive(false);
            return;
        }
        SceneObject.SetActive(true);
        if (m_image.IsAlive() && GameContext.For(Host)?.ToyManager?.RewardIconMapper is { } icons)
            m_image.Sprite = icons.GetSpriteForRewardID(value.m_gachaID);
    }

    /// <summary>What resetting the component in the authoring tool does: it takes its own object's image.</summary>
    public void Reset() => m_image = Get<Image>();
}

/// <summary>The quantity of one reward item, as its localised text's one parameter.</summary>
internal sealed class RewardQuantityInfoView : Component, IInformationView<RewardData>
{
    public LocaliseSmartText? m_charmRewardQuantity;

    public void Show(RewardData value)
    {
        if (value != null && m_charmRewardQuantity.IsAlive())
            m_charmRewardQuantity.SetText(m_charmRewardQuantity.Key, value.GetQuantity());
    }
}

/// <summary>The views of one reward bundle.</summary>
internal sealed class RewardComposite : AInformationComposite<RewardInfo>
{
}

/// <summary>The views of one reward item.</summary>
internal sealed class RewardDataComposite : AInformationComposite<RewardData>
{
}
