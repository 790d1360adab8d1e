/*
 * Gives the profile its vocabulary of string keys; there is no behaviour here, and each value is
 * fixed before any code reads it. ProfileSavables builds its lookup table from four of these
 * texts, and ProfileSaveState holds a save's JSON under such keys. Both compare ordinally, so
 * letter case and every character count. Two texts in the same map must differ, since
 * ProfileSaveState.Add throws on a repeated key while Set silently replaces the earlier text.
 * Texts used in different maps may look alike without clashing, so check which map a key lives in
 * before adding one.
 */
namespace KIV;

/// <summary>
/// The short texts under which the game persists its state: the profile's keys in the key-value
/// store, the keys inside each saved object's map, keys that features read and write directly, and
/// the prefixes and suffixes keys are composed from ("ls" + 0, "ls" + "Count", "SetPart_" + set id).
/// Saves of earlier versions and the cloud payload use these texts: they are a persisted format, so
/// a text is never renamed and never reused for something else, and retired keys stay listed.
/// A key marked with <see cref="VersionAttribute"/> is always present only from that save version on.
/// </summary>
internal static class ProfileConstants
{
    // Retired: no longer written, still read by the save migrations and the first-time and corruption checks
    public const string DuckStorage = "DuckStorage";
    /// <summary>
    /// An ordinary word as a key: "Time" is a whole text of its own, unrelated to "TimeProcessed"
    /// below, and an exact lookup of one never finds the other.
    /// </summary>
    public const string EggTimer = "Time";
    public const string SoupUnlocked = "spu";
    public const string DuckPurgatory = "DuckPurgatory";
    /// <summary>
    /// LTODuckID "ldi" and LTODuckOfferEndTime "ldo" also begin with "ld". Code that looks for this
    /// retired key must match the whole text, because a prefix test would take those two for it.
    /// </summary>
    public const string LampDucks = "ld";
    public const string LampPlacement = "LampPlacement";
    /// <summary>
    /// One letter away from CurrentPlayerXP "CPX", which is not among the retired keys. Swapping
    /// the two compiles without complaint, as both are plain strings, and would read a different
    /// value.
    /// </summary>
    public const string TotalPlayerXP = "TPX";
    /// <summary>
    /// The first-time offer end times further down have their own texts, "ft" and "fl". This one
    /// stays apart from them so that an old value is not read as one of theirs.
    /// </summary>
    public const string FTOEndTime = "fet";

    // Profile-level keys of the store
    public const string SaveVersion = "SV";
    public const string PreMigratedSaveVersion = "MSV";
    public const string TimeProcessed = "TimeProcessed";
    public const string ProfileInitialisedKey = "ProfileInitialised";
    /// <summary>
    /// Serves as a suffix as well as a word. Numbered entries end in digits, as "ls0" does, so the
    /// composed "lsCount" can't be mistaken for one of them, whatever the index.
    /// </summary>
    public const string Count = "Count";
    public const string UnSubmittedResult = "UnSubR";
    public const string Reward = "Reward";
    public const string MetaData = "MD";
    public const string Zipped = "Zip";
    public const string DuckIDCounter = "DuckIDCounter";
    public const string CollectOldParts = "Oldcollect";
    /// <summary>
    /// Several other texts start with these four letters, among them "DuckStorage",
    /// "DuckIDCounter", "Ducktionary" and "Ducks". A test for keys that start with "Duck" therefore
    /// matches far more than this key.
    /// </summary>
    public const string Duck = "Duck";
    public const string Egg = "Egg";

    // Keys of the saved objects (the profile's sections)
    public const string Lamps = "ls";
    public const string Nests = "Nests";
    public const string SoupManager = "spm";
    public const string EggManager = "EM";
    public const string Hole = "Hole";
    public const string Ducktionary = "Ducktionary";
    /// <summary>
    /// ProfileSavables maps this key to the AudioManager of the host's game context, asked for at
    /// each lookup rather than stored. Before a context exists TryFind still returns true but hands
    /// out null, so a caller has to test the object as well as the result.
    /// </summary>
    public const string AudioSettings = "AudioSettings";
    public const string Achievements = "Achievements";
    public const string Settings = "Settings";
    public const string LeaderBoardManager = "LeaderboardManager";
    public const string User = "User";
    public const string RewardManager = "RM";
    public const string CloudSaveManager = "CSM";
    /// <summary>
    /// The default source in ProfileSavables asks AreaDataController.Exists before touching
    /// Instance, and gives null when there is none. The area records' text can enter
    /// ProfileSaveState as an IKVSTextSource, so the string is made only when ToTexts is called,
    /// not at the moment of saving.
    /// </summary>
    public const string AreaDataDatabase = "adb";
    public const string CharmManager = "CM";
    public const string PlayerXPManager = "xpM";
    /// <summary>
    /// The attribute belongs to the one declaration that follows it. A constant inserted between
    /// the two would take over the version, and TimeKeeper would lose it.
    /// </summary>
    [Version(1, 12, 0)]
    public const string TimeKeeper = "TK";
    [Version(1, 12, 0)]
    public const string Wallet = "W";
    /// <summary>
    /// Example: a save of version 1.15 may lack "in" and still be whole, whereas one of 1.16.0 is
    /// expected to have it. Raising or lowering the number changes which saves count as complete.
    /// </summary>
    [Version(1, 16, 0)]
    public const string Inventory = "in";
    [Version(1, 14, 0)]
    public const string SOTWManager = "sw";
    /// <summary>
    /// Carries no version, and the 1.14.0 of its neighbour does not extend to it. Its absence from
    /// a save has to be tolerated at any version.
    /// </summary>
    public const string SOTWLTOManager = "swl";
    public const string EggOfferManager = "eom";
    [Version(1, 14, 0)]
    public const string UnrankedEventManager = "uem";
    [Version(1, 16, 0)]
    public const string ActiveInventoryManager = "IM";
    public const string OfferManager = "om";
    public const string DailyGachaManager = "dgm";
    public const string SetTierManager = "stm";
    public const string DailyRewardManager = "dlm";
    public const string TempBoostManager = "tbm";
    public const string UpgradeableBuildingManager = "ubm";
    /// <summary>
    /// Found through ProfileSavables, where a second hook under the same owner sets
    /// RefreshValuesOnMigrationFlag on this object. If the game context has no mutation weights at
    /// that moment, the hook logs a warning and the flag is not set.
    /// </summary>
    public const string MutationWeightManager = "mwm";
    /// <summary>
    /// Also resolved by ProfileSavables through the game context. The NewPlayerDuckCount hook reads
    /// the same object and answers 0 when it is missing, so a 0 there can mean either no
    /// configuration or a configured count of 0.
    /// </summary>
    public const string MutationRemoteConfig = "mrc";
    public const string TipManager = "tm";
    public const string GrimarkDucks = "GMDs";

    // Keys that features read and write directly in the store
    public const string DucktionaryViews = "DucktionaryViews";
    public const string RateGameBlocked = "RateGameBlocked";
    public const string LastRateGameIndex = "LastRateGame";
    public const string RateGameEggHatchCount = "RateGameEggHatchCount";
    public const string HasAskedForNotifsPermissions = "HasAskedNotif";
    public const string AskForNotifsPartCount = "NotifPartCount";
    public const string SeenInboxMessages = "SeenInboxMessages";
    public const string ReadInboxMessages = "ReadInboxMessages";
    public const string ClaimedCSIAPMessages = "CCIAPM";
    public const string KIVPurchasing = "WP";
    /// <summary>
    /// Extends the text above, "WP", by one letter. The two are separate keys under an exact
    /// lookup, but a prefix search for "WP" returns both.
    /// </summary>
    public const string GrantedOrders = "WPO";
    public const string IviWatchCount = "IviWatchCount";
    public const string LastNimbroId = "LastNimbroId";
    public const string SessionToken = "SessionToken";
    public const string TrialLampUsed = "TrialLampUsed";
    public const string SoupInfoUsed = "sipu";

    // Settings
    public const string DarkMode = "DarkMode";
    public const string Language = "L";

    // Rewards and reward items
    public const string RewardInfo = "RI";
    public const string RewardTypeKey = "RIK";
    public const string RewardDNA = "RewardDNA";
    public const string RewardPlayerXP = "RPXP";
    public const string XPReward_XPGained = "xpXG";
    public const string RewardCharmKey = "RCK";
    public const string RewardCharmPartKey = "RCP";
    public const string RewardPCKey = "RPC";
    /// <summary>
    /// Starts with S where RewardPCKey has "RPC", so the text can't be worked out from the pattern
    /// of its neighbours. Use the constant instead of typing the text: "RSC" would find nothing in
    /// a saved reward.
    /// </summary>
    public const string RewardSCKey = "SPC";
    public const string RewardCustomisationKey = "RCC";
    public const string RewardDuck = "RD";
    public const string RewardSpecialEggKey = "RSE";
    public const string RewardEggKey = "REK";
    public const string RewardGachaKey = "RG";
    /// <summary>
    /// The text has no visible link to the member's name, so when reading a raw save search for
    /// "PRAT". Only the text is persisted; the C# name does not appear in the data.
    /// </summary>
    public const string RewardSourceANX = "PRAT";
    public const string CharmIDKey = "CidK";
    public const string CustomisationItem = "CI";
    public const string CustomisationData = "CD";
    public const string CustomisationQuantity = "CQ";
    public const string CharmPartItem = "CPI";
    public const string CharmPartQuantity = "CPQ";
    /// <summary>
    /// A static readonly field, unlike the const members around it: its value is loaded at run
    /// time. It can't serve as a case label, an attribute argument or part of another const, and
    /// using it so fails to compile.
    /// </summary>
    public static readonly string DNAList = "DL";

    // League
    public const string LeaderBoardName = "LBName";
    public const string LeaderBoardResult = "LBResult";
    public const string LeaderBoardScoreId = "LBSid";
    public const string LeaderBoardMoreResults = "LBMore";
    public const string LeaderboardRewardClaims = "LRC";
    public const string LeaderBoardEverSubmittedToLB = "EverSubmittedToLB";

    // User account
    public const string DupeIDCounter = "DID";
    public const string HybridIDCounter = "HID";
    public const string HasCustomUserAlias = "HasCustomUserAlias";
    public const string CustomUserAlias = "CustomUserAlias";
    public const string PVPDifficulty = "PVPD";
    public const string CSIAPList = "CSPL";
    public const string SaveCheckedForCorruption = "SCC";

    // Eggs
    public const string EggList = "EL";
    public const string EggType = "ET";
    public const string EggRarity = "Rarity";
    /// <summary>
    /// The capital K in "TimesSKippedIVI" is part of the key. Lookups that compare ordinally treat
    /// "TimesSkippedIVI" as a different key, so evening out the spelling would leave the saved
    /// counts unread.
    /// </summary>
    public const string EggTimerIVISkips = "TimesSKippedIVI";
    public const string EggMum = "Mum";
    public const string EggDad = "Dad";
    public const string PVPEggType = "EPT";
    public const string SourceHoleEvent = "SourceHoleEvent";
    public const string HasUpgraded = "HasUpgraded";
    public const string SoupEggData = "SDE";
    public const string SoupEggType = "ST";
    public const string EggsHatched = "EggsHatched";
    public const string KIVTimer = "T";
    /// <summary>
    /// This field and the two after it are static readonly, with the same limits as DNAList: a
    /// switch over egg keys has to compare them with == or Equals rather than list them as constant
    /// cases.
    /// </summary>
    public static readonly string EggSource = "ES";
    public static readonly string RewardEggData = "RE";
    public static readonly string MultiEggData = "ME";
    public const string EggSpecial = "EggSpecial";

    // Nests
    public const string CursedNests = "CursedNests";
    public const string EggIndex = "Index";
    public const string NestAvailable = "na";

    // Positions
    public const string PositionX = "PosX";
    public const string PositionY = "PosY";

    // Ducks
    public const string ID = "ID";
    public const string Favourite = "Fav";
    public const string DuckShouldClone = "CloneNext";
    public const string DuckName = "DuckName";
    public const string DNAHatchLabel = "DHL";

    public const string DNAHead = "Head";
    public const string DNABody = "Body";
    public const string DNAWing = "Wing";
    public const string DNAQuackType = "QType";
    public const string DNAQuackPitch = "QPitch";
    public const string DNAWeight = "Weight";
    public const string DNADesc = "desc";
    public const string DNAIndex = "dnaIndex";
    public const string DNASeenIndex = "DSI";
    public const string DNAParent = "dnaParent";
    public const string DNAHeadTier = "HT";
    public const string DNABodyTier = "BT";
    public const string DNAWingTier = "WT";

    // Battle records
    public const string PVP_Stats = "pvpStats";
    /// <summary>
    /// Differs from the profile-level "Duck" by its final s alone, and is a fixed key, not that
    /// text with a suffix.
    /// </summary>
    public const string PVP_Ducks = "Ducks";
    public const string PVP_Charms = "Charms";

    // Hole
    public const string PVP_TimesPlayedPvp = "TimesPlayedPvP";
    public const string PVP_EnteredHole = "EnteredHole";
    public const string KillCount = "KillCount";
    public const string CountSinceFullPurgetory = "KCPurg";
    public const string LastCount = "LastCount";
    public const string CurrentFeed = "CurrentFeed";

    // Charms
    public const string PVP_UnlockedCharms = "PUC";
    public const string CharmBadges = "CB";
    public const string CharmRecentlyUnlockedKeys = "Cpk";
    public const string CharmRecentlyUnlockedValues = "Cpv";

    // Collection book
    public const string SetMarker = "SetPart_";
    /// <summary>
    /// The trailing underscore separates the prefix from the id, so set 12 gives "SetPart_12". It
    /// also keeps such keys apart from "SetMascot_12", which would share the id but not the prefix.
    /// </summary>
    public const string MonsterMarker = "Monster_";
    public const string GrimoireDuckCount = "GD_";
    public const string SetMascot = "SetMascot_";
    public const string GrimoireBadges = "GrimoireBadges_";
    /// <summary>
    /// The shortest prefix here, two characters long. A new fixed key beginning with "k_" in the
    /// same map could equal a composed one, for example "k_5" for id 5.
    /// </summary>
    public const string MonsterDefeatedPrefix = "k_";
    public const string GrimoireUsingProgression = "GUP";
    public const string SetUnlocked = "SU";
    public const string GrimoireDucksSinceLastSet = "GDS";
    public const string UniquePartsUnlocked = "UPU";
    public const string SetCount = "SC";
    public const string PartCount = "DPC";
    /// <summary>
    /// Equal to TimeCompleted "TC" except for case. The two stay distinct only while keys are
    /// compared case-sensitively, as StringComparer.Ordinal does; in a map that ignores case they
    /// would be one key.
    /// </summary>
    public const string TotalSets = "tc";

    // Area data
    public const string AreaDatas = "ad";
    public const string AreaDataTag = "adt";
    public const string AreaDucks = "adu";
    public const string SubAreaDucks = "sd";
    public const string SubAreaDuckOrder = "sdo";

    // Marked ducks
    public const string GrimarkId = "GMID";
    public const string GrimarkTier = "GMTR";

    // Audio
    public const string AudioMusicVolume = "MusicVolume";
    public const string AudioSFXVolume = "SFXVolume";
    public const string AudioQuackVolume = "QuackVolume";
    public const string AudioMusicMute = "MusicMute";
    public const string AudioSFXMute = "SFXMute";
    public const string AudioQuackMute = "QuackMute";

    // Lamps
    public const string LampName = "ln";

    // Live events
    public const string LEEndTime = "leEndTime";
    public const string LEEventId = "leEventId";
    public const string LEFirstShown = "leFirstShown";

    // Soup
    public const string SoupDucks = "spd";
    public const string SoupState = "sps";
    public const string SoupTimer = "spt";
    public const string HasMadeSoup = "sph";
    public const string SoupFirstTime = "spf";
    public const string SoupTypeId = "sptid";

    // Cloud save and its metadata
    public const string LastCloudSaveTime = "LC";
    public const string CloudSaveProfileResolvedServer = "CSARS";
    public const string CloudSaveConflictOpen = "CSCO";
    public const string MetaDataTimeStamp = "MTS";
    public const string CloudSaveEggCount = "CSEC";
    public const string CloudSaveDuckCount = "CSDC";

    // Achievements
    public const string AchievementStates = "AS";
    public const string AchievementsRewardState = "ARS";
    public const string AchievementsProgress = "AP";
    public const string AchievementID = "AID";
    public const string DuckSetAchievement = "DA";
    public const string DuckPartAchievement = "DPA";

    // Set of the week and timed events
    public const string SOTWIsActive = "swa";
    public const string SOTWFirstTimeEntered = "swf";
    public const string SOTWSavedID = "ssi";
    public const string SOTWEnteredCurrentEvent = "SECE";
    public const string SOTWDataLTEID = "sdID";
    public const string SOTWDataLTEHash = "sdH";
    public const string SOTWDataStartTime = "sdst";
    public const string SOTWDataEndTime = "sdet";
    public const string CachedSOTWEvents = "sdC";
    public const string SOTWLeaderboardMap = "sdLBm";
    public const string SOTWLBID = "LBmI";
    public const string SOTWMappedID = "LBmSI";

    // Set-of-the-week duck offers
    public const string CachedSOTWData = "sdp";
    /// <summary>
    /// Begins with "ls", the text of Lamps. A scan for lamp entries by that prefix alone would also
    /// match "lsdp", so such a scan has to check that digits or "Count" follow.
    /// </summary>
    public const string CachedLeaderboardSOTWData = "lsdp";
    public const string CachedSOTWDuckData = "sdd";
    public const string LTODuckID = "ldi";
    public const string LTODuckOfferEndTime = "ldo";
    public const string SOTWLTODuckOffers = "SLD";
    public const string LTOBadge = "lb";

    // First-time offers
    public const string FTONestEndTime = "ft";
    public const string FTOLampEndTime = "fl";
    /// <summary>
    /// Contains the whole of FTOLampEndTime, "fl", with "cd" added. The end of the offer and the
    /// end of its cool-down are thus two values, each needing its own read and write.
    /// </summary>
    public const string FTOLampCoolDownEndTime = "flcd";
    /// <summary>
    /// The capital F is significant: "flo" would be another key. It does not follow the lower-case
    /// style of the three texts before it.
    /// </summary>
    public const string FTOisLTO = "Flo";

    // Player experience
    public const string CurrentPlayerXP = "CPX";
    public const string CurrentPlayerLevel = "CPL";

    // Trusted clock and timers
    public const string LastTimeOffset = "TO";
    public const string LastServerOffset = "SO";
    public const string LastSystemTime = "LST";
    public const string LastClockTime = "CT";
    public const string TimeOfCompletion = "TTC";
    public const string TimeCompleted = "TC";

    // Wallet
    public const string CurrencyValue = "CV";
    public const string CurrencyType = "CuT";
    public const string PremiumCurrency = "PC";
    public const string PremiumCurrencyLifetime = "PCL";
    /// <summary>
    /// The wallet's text for soft currency, which is not the "SPC" a reward uses for RewardSCKey;
    /// premium currency likewise has "PC" here and "RPC" there. Code that moves a reward into the
    /// wallet has to translate between the keys, not copy them across.
    /// </summary>
    public const string SoftCurrency = "SCU";
    public const string SoftCurrencyLifetime = "SCUL";

    // Inventory
    public const string InventoryItemData = "iid";
    public const string InventoryItemCount = "iic";
    public const string CustomisationInventory = "ic";
    public const string CharmInventory = "ich";
    public const string InventoryItem = "IT";
    public const string InventoryKey = "ik";
    public const string InventoryDataID = "ivd";

    // Daily login
    public const string DailyLoginDay = "dld";
    public const string DailyLoginDuck = "ddu";
    public const string DailyLoginTimer = "dlt";
    public const string SetTierData = "std";
    public const string ShinyEffectEnabledToggle = "seet";
    public const string DailyGachaDaystamp = "dgd";
    public const string TempBoostSpin = "tbs";

    // Egg offers
    public const string EggOfferIDs = "eo";
    public const string EggOfferPartIDs = "eop";
    public const string EventID = "ed";
    public const string EggOfferEndTime = "eet";
    public const string HasClaimedEggOffer = "he";
    public const string EggOffer = "ee";
    public const string EggOfferID = "ei";
    public const string RemoteEggBundleData = "rb";
    public const string RemoteEggDailyData = "ra";
    public const string EggOfferQuantity = "eq";
    public const string BigEggOfferQuantity = "be";
    public const string EggOfferCost = "ec";
    public const string EggBigOfferCost = "ebc";
    public const string EggOfferEnabled = "ef";
    public const string EggOfferBigBundleEnabled = "ebf";
    public const string EggOfferSmallBundleEnabled = "esf";
    public const string TrioBadged = "tb";
    public const string TrioBadgedTime = "tbt";
    public const string DailyBadged = "db";
    public const string DailyDuckTimer = "dt";

    // Mutations
    public const string NewPlayerMutations = "np";
    public const string MutationWeightTimer = "mwt";
    public const string SetLockStartSets = "sss";
    public const string MutationNewPlayerDucks = "mnpd";
    public const string SetLockDuckRequirement = "sdr";
    public const string MutationWeight = "mw";
    public const string MutationEvolvedChance = "mec";
    public const string MutationChance = "mc";
    /// <summary>
    /// This text and the next two, "smpc", "cmpc" and "dmpc", differ in their first letter alone. A
    /// mix-up would still find a valid chance, so it would show as odd odds and not as a missing
    /// key.
    /// </summary>
    public const string SOTWMutationPoolChance = "smpc";
    public const string ColonyMutationPoolChance = "cmpc";
    public const string DominantGeneMutationPoolChance = "dmpc";

    // Tips
    public const string TipsUnlocked = "tip";
    public const string LastTipSeen = "lts";
    public const string TipID = "tid";
    public const string TipPriority = "tp";

    // Read and written by nothing now; kept so that their texts stay reserved
    public const string UpgradeEgg_Manager = "UE_Manager";
    public const string UpgradeEgg_VideosWatched = "UE_VideosWatched";
    public const string UpgradeEgg_RewardsCollected = "UE_RewardsCollected";
    /// <summary>
    /// Because this is a prefix, it reserves a whole family of texts: "UE_RollRewardMarker_3" is as
    /// taken as the prefix itself. The next constant does the same for its own family.
    /// </summary>
    public const string UpgradeEgg_RollRewardMarker = "UE_RollRewardMarker_";
    public const string UpgradeEgg_RollRarityMarker = "UE_RollRarityMarker_";
    public const string Upgrades = "Upgrades";
    public const string UpgradePopulation = "UpgradePopulation";
    public const string UpgradeStorage = "UpgradeStorage";
    public const string UpgradeNestExpiration = "UpgradeNestExpiration";
    public const string UpgradeNestUsage = "UpgradeNestUsage";
    /// <summary>
    /// A common word that is easy to pick again for something new. An old save may still hold a
    /// value under "Area", and new code would then read that value as its own.
    /// </summary>
    public const string Area = "Area";
    public const string GrimoireFirstBadge = "GrimoireFirstBadge";
    public const string Charm_Latest_Unlocked_Key = "crK";
    public const string SpecialEggRarity = "SpecialRarity";
    public const string EggCompleteTime = "ECT";
    public const string EggRoundsWon = "RoundsWon";
    public const string PVPGameWon = "PGW";
    public const string EggTraitOverrides = "TraitOverrides";
    public const string LastTraitsFedToHole = "LastTraitsFedToHole";
    public const string TotalPVPPlays = "PVPlays";
    public const string SOTWSavedEndTime = "sset";
    public const string Advertising = "adv";
    public const string OfferwallBalance = "owb";
    public const string CurrentCharmXPRewardIndex = "crI";
    public const string CachedCharmXP = "CCxp";
    /// <summary>
    /// One letter short of DailyLoginDuck "ddu". Check both this reserved group and the groups
    /// above before choosing a short text, since the compiler does not report two constants with
    /// equal values.
    /// </summary>
    public const string DailyDuckDuck = "dd";
}
