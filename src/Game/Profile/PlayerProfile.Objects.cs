/*
 * Decides which objects a profile save visits after the version, lamps and nests, and finds the
 * live object behind a key. SaveAllState walks s_saveOrder from top to bottom, passes each key to
 * FindSavable and hands the result to SaveObjectData, which writes the object's text under that
 * same key into both the store and the profile map. Nothing found is kept here between calls, so a
 * manager that is created or replaced is picked up by the next save. A new single object therefore
 * needs its key in s_saveOrder as well as a way to be found, by registration or by a switch arm.
 */
using Game;
using Game.Online;

namespace KIV;

internal sealed partial class PlayerProfile
{
    /// <summary>The single saved objects in save order (after "SV", the lamps and the nests).</summary>
    private static readonly string[] s_saveOrder =
    [
        ProfileConstants.SoupManager, ProfileConstants.EggManager, ProfileConstants.Hole, ProfileConstants.Ducktionary,
        ProfileConstants.AudioSettings, ProfileConstants.Achievements, ProfileConstants.Settings, ProfileConstants.LeaderBoardManager,
        ProfileConstants.User, ProfileConstants.RewardManager, ProfileConstants.CloudSaveManager, ProfileConstants.AreaDataDatabase,
        ProfileConstants.CharmManager, ProfileConstants.PlayerXPManager, ProfileConstants.TimeKeeper, ProfileConstants.Wallet,
        ProfileConstants.Inventory, ProfileConstants.SOTWManager, ProfileConstants.SOTWLTOManager, ProfileConstants.EggOfferManager,
        ProfileConstants.UnrankedEventManager, ProfileConstants.ActiveInventoryManager, ProfileConstants.OfferManager,
        ProfileConstants.DailyGachaManager, ProfileConstants.SetTierManager, ProfileConstants.DailyRewardManager,
        ProfileConstants.TempBoostManager, ProfileConstants.UpgradeableBuildingManager, ProfileConstants.MutationWeightManager,
        ProfileConstants.MutationRemoteConfig, ProfileConstants.TipManager, ProfileConstants.GrimarkDucks,
    ];

    /// <summary>What loading logs before each object.</summary>
    private static readonly Dictionary<string, string> s_loggedNames = new(StringComparer.Ordinal)
    {
        [ProfileConstants.Lamps] = "Lamps",
        [ProfileConstants.Nests] = "Nest",
        [ProfileConstants.SoupManager] = "SoupManager",
        [ProfileConstants.Hole] = "HoleEventManager",
        [ProfileConstants.Ducktionary] = "CollectionManager",
        [ProfileConstants.AudioSettings] = "AudioManager",
        [ProfileConstants.Achievements] = "KIVAchievementManager",
        [ProfileConstants.Settings] = "SettingsManager",
        [ProfileConstants.LeaderBoardManager] = "LeaderboardManager",
        [ProfileConstants.User] = "UserManager",
        [ProfileConstants.RewardManager] = "RewardManager",
        [ProfileConstants.CloudSaveManager] = "CloudSaveManager",
        [ProfileConstants.AreaDataDatabase] = "AreaDataDatabase",
        [ProfileConstants.CharmManager] = "CharmManager",
        [ProfileConstants.PlayerXPManager] = "PlayerXPManager",
        [ProfileConstants.TimeKeeper] = "Time keeper",
        [ProfileConstants.Wallet] = "PlayerWallet",
        [ProfileConstants.Inventory] = "Inventory",
        [ProfileConstants.SOTWManager] = "SOTWManager",
        [ProfileConstants.SOTWLTOManager] = "SOTWLTOManager",
        [ProfileConstants.EggOfferManager] = "EggOfferManager",
        [ProfileConstants.UnrankedEventManager] = "UnrankedEvent manager",
        [ProfileConstants.ActiveInventoryManager] = "ActiveInventoryManager",
        [ProfileConstants.OfferManager] = "Offer Manager",
        [ProfileConstants.DailyGachaManager] = "Daily Gacha Manager",
        [ProfileConstants.SetTierManager] = "Set Tier Manager",
        [ProfileConstants.DailyRewardManager] = "Daily Reward Manager",
        [ProfileConstants.TempBoostManager] = "Temp Boosts",
        [ProfileConstants.UpgradeableBuildingManager] = "Upgrade Building Manager",
        [ProfileConstants.MutationWeightManager] = "Mutation Weight Manager",
        [ProfileConstants.MutationRemoteConfig] = "Mutation Remote Config",
        [ProfileConstants.TipManager] = "Tip Manager",
        [ProfileConstants.GrimarkDucks] = "GrimarDucks",
    };

    /// <summary>
    /// The saved object of <paramref name="key"/>, looked up now: a registration of the run's
    /// <see cref="ProfileSavables"/> first, else the registry slot or singleton that owns the key.
    /// </summary>
    internal ISavable? FindSavable(string key)
    {
        // The registrations are asked before the switch, so a registered object wins even when its
        // key also has an arm below. For keys without an arm this is the one way to be found:
        // AudioSettings, for example, falls through to the default arm and gives null while
        // nothing is registered for it. SaveObjectData then throws and catches its own
        // InvalidOperationException, logs the key and reports it as non-fatal; the text already
        // stored under the key stays as it was, the returned profile map goes without the key, and
        // the save continues with the next one.
        if (ProfileSavables.For(Host).TryFind(key, out ISavable? registered))
            return registered;
        // The context can be null, in which case each arm that reads a slot through it gives null,
        // while the singleton arms and the wallet do not depend on it. The Exists tests let a
        // singleton that is not there count as not found instead of being asked for its Instance.
        // Keep null as the answer for a missing owner: SaveAllState calls this method while
        // building the arguments for SaveObjectData, outside that method's try block, so an
        // exception thrown here would end the whole save, where null costs one object.
        GameContext? c = Context;
        return key switch
        {
            ProfileConstants.SoupManager => c?.SoupManager,
            ProfileConstants.EggManager => c?.EggManager,
            ProfileConstants.Hole => c?.HoleEventManager,
            ProfileConstants.Ducktionary => c?.CollectionManager,
            ProfileConstants.Achievements => KIVAchievementManager.Exists ? KIVAchievementManager.Instance : null,
            ProfileConstants.Settings => SettingsManager.Exists ? SettingsManager.Instance : null,
            ProfileConstants.LeaderBoardManager => c?.LeaderboardManager,
            ProfileConstants.User => UserManager.Exists ? UserManager.Instance : null,
            ProfileConstants.RewardManager => c?.RewardManager,
            ProfileConstants.CloudSaveManager => c?.CloudSaveManager,
            ProfileConstants.CharmManager => CharmManager.Instance,
            ProfileConstants.PlayerXPManager => PlayerXPManager.Instance,
            ProfileConstants.TimeKeeper => KIVTimeKeeper.Exists ? KIVTimeKeeper.Instance : null,
            ProfileConstants.Wallet => KIVWallet.For(Host),
            ProfileConstants.Inventory => Inventory.Exists ? Inventory.Instance : null,
            ProfileConstants.SOTWManager => c?.SOTWManager,
            ProfileConstants.SOTWLTOManager => c?.SOTWLTOManager,
            ProfileConstants.EggOfferManager => c?.EggOfferManager,
            ProfileConstants.UnrankedEventManager => c?.KIVUnrankedEventManager,
            ProfileConstants.ActiveInventoryManager => c?.ActiveInventoryManager,
            ProfileConstants.OfferManager => c?.OfferManager,
            ProfileConstants.DailyGachaManager => c?.DailyGachaManager,
            ProfileConstants.SetTierManager => c?.SetTierManager,
            ProfileConstants.DailyRewardManager => c?.DailyRewardManager,
            ProfileConstants.TempBoostManager => c?.LimitedTimeBoostManager,
            ProfileConstants.UpgradeableBuildingManager => c?.UpgradeableBuildingManager,
            ProfileConstants.TipManager => c?.TipManager,
            ProfileConstants.GrimarkDucks => c?.GrimarDucksManager,
            // the audio front, the area records and the mutation weights register themselves
            _ => null,
        };
    }
}
