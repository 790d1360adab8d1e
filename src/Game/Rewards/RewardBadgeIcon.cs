using System.Globalization;
using Engine.Scenes;
using Engine.UI;

namespace KIV;

/// <summary>
/// The claimable-amount sticker on a collection-book entry (a full duck at a tier). Least form: it
/// shows "+amount" once the book's button tutorial is done and, tapped, claims the reward through
/// the achievement manager, hides and raises <see cref="RewardClaimed"/>.
/// </summary>
internal sealed class RewardBadgeIcon : Component
{
    public const string GrimoireTutorial = "GrimoireButtonUnlock";

    public Text? m_rewardTotal;

    private string m_ID = string.Empty;
    private int m_tier;
    private long m_rewardAmount;

    /// <summary>Raised once the amount has been collected.</summary>
    public event Action? RewardClaimed;

    public string ID => m_ID;

    public int Tier => m_tier;

    public long RewardAmount => m_rewardAmount;

    /// <summary>Shows the sticker for the full duck at that tier with the amount, once the tutorial step is complete.</summary>
    public void Init(string id, int tier, long amount)
    {
        m_ID = id;
        m_tier = tier;
        m_rewardAmount = amount;
        if (m_rewardTotal.IsAlive())
            m_rewardTotal.text = "+" + amount.ToString(CultureInfo.InvariantCulture);
        EngineUtils.SetActiveSafe(SceneObject, TutorialDone());
    }

    private bool TutorialDone()
        => ProfileStore.For(Host).Store is { } store
            && ProfileStore.GetInt(store, KIVAchievementManager.TutorialStatePrefix + GrimoireTutorial) > 0;

    /// <summary>Claims the full duck's reward; the sticker hides and tells its owner when something was paid.</summary>
    public void CollectReward()
    {
        long paid = KIVAchievementManager.Exists ? KIVAchievementManager.Instance.CollectDuckReward(m_ID, m_tier) : 0;
        TurnOffSticker();
        if (paid > 0)
            RewardClaimed?.Invoke();
    }

    public void TurnOffSticker() => EngineUtils.SetActiveSafe(SceneObject, false);
}
