using Engine.Scenes;
using Game;
using Tarnwick.Logging;
using Tarnwick.UI.Flow;

namespace KIV;

/// <summary>
/// After a won battle: the rival's team, of which the player takes one duck for the reward egg
/// (the list is <see cref="SelectDuckUI"/>); confirming goes on to the exit screen with the bundle.
/// </summary>
internal sealed class SelectRewardDuckScene : KIVScreen
{
    public const string ViewName = "SelectRewardDuckScreen";

    /// <summary>The rival team as it started the battle and the battle's bundle so far; also the
    /// player's own starting team and rounds won, which the reward egg is made from.</summary>
    public sealed class SelectRewardDuckSceneEnterParams : ViewEnterParams
    {
        public List<PVPDuckInfo> DuckSelection { get; set; } = [];

        public RewardInfo? PlayerReward { get; set; }

        public List<PVPDuckInfo> LocalTeam { get; set; } = [];

        public int RoundsWon { get; set; }
    }

    public SelectDuckUI? m_selectDucks;
    public SelectRewardDuckSceneEnterParams? m_enterParams;

    public override void OnViewEnter(ViewEnterParams? viewEnterParams)
    {
        base.OnViewEnter(viewEnterParams);
        m_enterParams = viewEnterParams as SelectRewardDuckSceneEnterParams;
        if (m_enterParams == null)
        {
            Log.Error(LogID.GAME_PVP, "The reward duck choice was entered without its record; on to the exit screen.");
            RewardChosen(null);
            return;
        }
        m_selectDucks.OrNull()?.Show(m_enterParams);
    }

    /// <summary>The back key does nothing: the player confirms a duck.</summary>
    public override void PerformCustomBackBehaviour()
    {
    }

    /// <summary>On to the exit screen with the bundle.</summary>
    public void RewardChosen(RewardInfo? reward) =>
        Trigger(PVPScreen.ExitScreenTrigger, new RewardsPopupBase.RewardEnterParams { RewardInfo = reward, OverrideShowDarkenator = false });
}

/// <summary>The panel describing the duck under the finger in the reward choice: portrait at the
/// reward's tiers, its parts, and a warning when its head is cursed.</summary>
internal sealed class RewardDuckInfoUI : Component
{
    public UIDuckImage? m_duckImage;
    public DuckTraitsUI? m_traits;
    public SceneObject? m_cursedDuckWarning;
    private PVPDuckInfo? m_duckInfo;

    public PVPDuckInfo? Shown => m_duckInfo;

    public void Show(PVPDuckInfo duckInfo, (int head, int body, int wing) rewardTiers)
    {
        ArgumentNullException.ThrowIfNull(duckInfo);
        SceneObject.SetActive(true);
        m_duckInfo = duckInfo;
        DuckRarity rarity = BattleDuckUI.HeadRarity(duckInfo);
        if (m_duckImage.IsAlive())
        {
            m_duckImage!.Initialize(duckInfo);
            m_duckImage.InitializeTiers(rewardTiers.head, rewardTiers.body, rewardTiers.wing, rarity);
        }
        m_traits.OrNull()?.Populate(duckInfo, rewardTiers.head, rewardTiers.body, rewardTiers.wing);
        m_cursedDuckWarning.OrNull()?.SetActive(rarity == DuckRarity.Cursed);
    }

    public void Hide() => SceneObject.SetActive(false);

    public void OnDuckImageTapped()
    {
        if (m_duckInfo is { } card)
            GameContext.For(Host)?.AudioManager?.PlayQuack((int)card.QuackType, (int)card.QuackPitch);
        m_duckImage.OrNull()?.OnTap();
    }
}
