/*
 * Holds the tuning values of one client version and A/B version as 21 category objects that are
 * made with the block. BalancingSettings finds or creates the block by its A/B version and passes
 * one flat key map to Load, which hands that same map to each category so that it can pick out its
 * own keys. ToDict runs the other way and gathers the categories' keys into one flat map, which
 * Serialize stores beside the A/B version. No two categories use the same key, and that is what
 * lets a single map serve them all. Categories, Load and ToDict each list the categories by hand,
 * so a new one has to be added in all three places.
 */
namespace KIV;

internal sealed partial class BalancingSettings
{
    /// <summary>
    /// One settings block: the values of one client version and A/B version, in 21 categories.
    /// A new block holds every category's new-block values.
    /// </summary>
    internal sealed class BalancingSettingsABVersion
    {
        /// <summary>
        /// LoadFromCSV finds the block by this text and Sort orders by it, so it stays fixed for
        /// the life of the block.
        /// </summary>
        private readonly string m_abVersion;
        /// <summary>
        /// The category objects are never replaced; Load overwrites their values in place. A
        /// reference kept to a category therefore shows the new values after a reload of this
        /// block, but not those of a new block made when the settings are cleared.
        /// </summary>
        private readonly BreedingSettings m_breedingSettings = new();
        private readonly IVISettings m_iviSettings = new();
        private readonly DuckSettings m_duckSettings = new();
        private readonly ReproductionTimeSettings m_reproductionTimesSettings = new();
        private readonly DuckStorageSettings m_duckStorageSettings = new();
        private readonly ToySettings m_toySettings = new();
        private readonly GeneSettings m_geneSettings = new();
        private readonly NotificationSettings m_notificationSettings = new();
        private readonly PVPSettings m_pVPSettings = new();
        private readonly AISettings m_aISettings = new();
        private readonly CloudSaveSettings m_cloudSaveSettings = new();
        private readonly DuckSoupSettings m_duckSoupSettings = new();
        private readonly PCCost m_pcCostSettings = new();
        private readonly SetOfTheWeekSettings m_sotwSettings = new();
        private readonly LTOSettings m_LTOSettings = new();
        private readonly FTOSettings m_FTOSettings = new();
        private readonly BuildingSettings m_buildingSetting = new();
        private readonly UISettings m_uiSettings = new();
        private readonly FTUESettings m_ftueSettings = new();
        private readonly EggOfferSettings m_eggOfferSettings = new();
        private readonly FairySettings m_fairySettings = new();

        /// <summary>
        /// A null version is stored as empty text, so ABVersion is never null.
        /// </summary>
        public BalancingSettingsABVersion(string abVersion) => m_abVersion = abVersion ?? string.Empty;

        public string ABVersion => m_abVersion;

        public BreedingSettings BreedingSettings => m_breedingSettings;
        public IVISettings IVISettings => m_iviSettings;
        public DuckSettings DuckSettings => m_duckSettings;
        public ReproductionTimeSettings ReproductionTimesSettings => m_reproductionTimesSettings;
        public DuckStorageSettings DuckStorageSettings => m_duckStorageSettings;
        public ToySettings ToySettings => m_toySettings;
        public GeneSettings GeneSettings => m_geneSettings;
        public NotificationSettings NotificationSettings => m_notificationSettings;
        public PVPSettings PVPSettings => m_pVPSettings;
        public AISettings AISettings => m_aISettings;
        public CloudSaveSettings CloudSaveSettings => m_cloudSaveSettings;
        public DuckSoupSettings DuckSoupSettings => m_duckSoupSettings;
        /// <summary>
        /// GetCategory compares class names, not property names: this category is found as
        /// "PCCost", and ReproductionTimesSettings as "ReproductionTimeSettings".
        /// </summary>
        public PCCost PCCostSettings => m_pcCostSettings;
        public SetOfTheWeekSettings SetOfTheWeek => m_sotwSettings;
        public LTOSettings LtoSettings => m_LTOSettings;
        public FTOSettings FTOSettings => m_FTOSettings;
        public BuildingSettings BuildingSetting => m_buildingSetting;
        public UISettings UISettings => m_uiSettings;
        public FTUESettings FTUESettings => m_ftueSettings;
        public EggOfferSettings EggOfferSettings => m_eggOfferSettings;
        public FairySettings FairySettings => m_fairySettings;

        /// <summary>The colony limit of the balancing (ducks and eggs together).</summary>
        public int MaxDuckLimit => ToySettings.DuckMaxLimit;

        /// <summary>
        /// Read from the category on each call, so it follows a reload; it is -1 in a new block and
        /// after a load without max_storage_limit.
        /// </summary>
        public int MaxStorageLimit => DuckStorageSettings.MaxStorageLimit;

        /// <summary>The block's categories, each once.</summary>
        public IEnumerable<ABalancingSettingsCategory> Categories =>
        [
            m_breedingSettings, m_iviSettings, m_duckSettings, m_reproductionTimesSettings, m_duckStorageSettings,
            m_toySettings, m_geneSettings, m_notificationSettings, m_pVPSettings, m_aISettings, m_cloudSaveSettings,
            m_duckSoupSettings, m_pcCostSettings, m_sotwSettings, m_LTOSettings, m_buildingSetting, m_uiSettings,
            m_ftueSettings, m_eggOfferSettings, m_fairySettings, m_FTOSettings,
        ];

        /// <summary>The category of class name <paramref name="name"/>, or none.</summary>
        public ABalancingSettingsCategory? GetCategory(string name) =>
            Categories.FirstOrDefault(c => string.Equals(c.GetType().Name, name, StringComparison.Ordinal));

        /// <summary>Every category reads its keys from the map (missing keys give their missing-key values).</summary>
        public void Load(IDictionary<string, object?> data)
        {
            // Checked before the first category loads, so a null map leaves the block's values as
            // they were.
            ArgumentNullException.ThrowIfNull(data);
            // The order of these calls does not affect the result, because no key is read twice. A
            // partial map is not a patch: loading only max_rounds = 3 sets that value and puts the
            // other sheet values back to their missing-key values.
            m_breedingSettings.Load(data);
            m_iviSettings.Load(data);
            m_duckSettings.Load(data);
            m_reproductionTimesSettings.Load(data);
            m_duckStorageSettings.Load(data);
            m_toySettings.Load(data);
            m_geneSettings.Load(data);
            m_notificationSettings.Load(data);
            m_pVPSettings.Load(data);
            m_aISettings.Load(data);
            m_cloudSaveSettings.Load(data);
            m_duckSoupSettings.Load(data);
            m_pcCostSettings.Load(data);
            m_sotwSettings.Load(data);
            m_LTOSettings.Load(data);
            m_buildingSetting.Load(data);
            m_uiSettings.Load(data);
            m_ftueSettings.Load(data);
            m_eggOfferSettings.Load(data);
            m_fairySettings.Load(data);
            m_FTOSettings.Load(data);
        }

        /// <summary>Every category's keys in one new map.</summary>
        public Dictionary<string, object?> ToDict()
        {
            // Keys are case-sensitive, as in the map that ImportFromCSV builds. The categories
            // assign by key, so a name used by two of them would not fail: the later call would
            // overwrite the earlier value.
            var map = new Dictionary<string, object?>(StringComparer.Ordinal);
            m_breedingSettings.AddToDict(map);
            m_iviSettings.AddToDict(map);
            m_duckSettings.AddToDict(map);
            m_reproductionTimesSettings.AddToDict(map);
            m_duckStorageSettings.AddToDict(map);
            m_toySettings.AddToDict(map);
            m_geneSettings.AddToDict(map);
            m_notificationSettings.AddToDict(map);
            m_pVPSettings.AddToDict(map);
            m_aISettings.AddToDict(map);
            m_cloudSaveSettings.AddToDict(map);
            m_duckSoupSettings.AddToDict(map);
            m_pcCostSettings.AddToDict(map);
            m_sotwSettings.AddToDict(map);
            m_LTOSettings.AddToDict(map);
            m_buildingSetting.AddToDict(map);
            m_uiSettings.AddToDict(map);
            m_ftueSettings.AddToDict(map);
            m_eggOfferSettings.AddToDict(map);
            m_fairySettings.AddToDict(map);
            m_FTOSettings.AddToDict(map);
            return map;
        }
    }
}
