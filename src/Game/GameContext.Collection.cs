using KIV;

namespace Game;

internal sealed partial class GameContext
{
    /// <summary>
    /// Before a reboot loads another player's profile: the managers whose loads merge (the
    /// collection book, the set tiers) forget what they hold, so the new profile holds only its own;
    /// so do the item inventory and the nests' skins, and every nest's curse is lifted; the wallet,
    /// the unclaimed rewards and the free gacha's day are emptied too, and so are the daily calendar,
    /// the timed boosts with the free-spin wait, and the buildings; the player's XP and level reset, and the charms are forgotten.
    /// </summary>
    public void ResetMergingManagersForOtherProfile()
    {
        CollectionManager?.ResetForOtherProfile();
        SetTierManager?.ResetForOtherProfile();
        Inventory.Current(null)?.ResetForOtherProfile();
        ActiveInventoryManager?.ResetForOtherProfile();
        NestManager?.ResetForOtherProfile();
        KIVWallet.For(Host).ResetForOtherProfile();
        RewardManager?.ResetForOtherProfile();
        DailyGachaManager?.ResetForOtherProfile();
        DailyRewardManager?.ResetForOtherProfile();
        LimitedTimeBoostManager?.ResetForOtherProfile();
        UpgradeableBuildingManager?.ResetForOtherProfile();
        if (PlayerXPManager.Exists)
            PlayerXPManager.Instance.ResetForOtherProfile();
        if (CharmManager.Exists)
            CharmManager.Instance.ResetForOtherProfile();
    }
}
