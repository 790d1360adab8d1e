using Engine.Scenes;
using KIV;

namespace KIV
{
    /// <summary>
    /// The upgradable buildings. Least form until its own work replaces it: it registers itself, writes back
    /// unchanged the map it was loaded with ("ubm"), keeps a record per building (level 0 until set), names
    /// the stat each building raises, and lets a building go up to the level the temple's level allows.
    /// </summary>
    internal sealed class UpgradeableBuildingManager : Component, ISavable
    {
        private readonly KeptSavedMap m_saved = new();
        private readonly Dictionary<UpgraedableBuildingID, UpgradableBuildingData> m_buildings = [];

        /// <summary>The building's record; a level-0 record is made for an id without one.</summary>
        public UpgradableBuildingData GetData(UpgraedableBuildingID id)
        {
            if (!m_buildings.TryGetValue(id, out UpgradableBuildingData? data))
                m_buildings[id] = data = new UpgradableBuildingData(id);
            return data;
        }

        /// <summary>Sets the building's level directly.</summary>
        public void ForceBuildingLevel(UpgraedableBuildingID id, int level) => GetData(id).BuildingLevel = level;

        /// <summary>The localisation key of the stat the building raises (none for an unknown building).</summary>
        public string GetBuildingType(UpgraedableBuildingID id) => id switch
        {
            UpgraedableBuildingID.Temple => KIV.Localisation.ToastKeys.StatsAll,
            UpgraedableBuildingID.PVP_Body_Mid => KIV.Localisation.ToastKeys.StatsBody,
            UpgraedableBuildingID.PVP_Mind_Top => KIV.Localisation.ToastKeys.StatsMind,
            UpgraedableBuildingID.PVP_Spirit_Bot => KIV.Localisation.ToastKeys.StatsSpirit,
            UpgraedableBuildingID.BonusWheel => KIV.Localisation.ToastKeys.HatchTimeBoosted,
            _ => string.Empty,
        };

        /// <summary>The temple's level lets the building reach <paramref name="targetLevel"/> (without the
        /// temple table nothing caps it).</summary>
        public bool CanUpgradeBuilding(UpgraedableBuildingID id, int targetLevel)
        {
            TempleBuildingBalancingData? temple = Game.GameContext.For(Host)?.BalancingManager?.Get<TempleBuildingBalancingData>();
            if (temple == null)
                return true;
            int cap = temple.GetMaxLevelForBuilding(id, GetData(UpgraedableBuildingID.Temple).BuildingLevel);
            return cap < 0 || targetLevel <= cap;
        }

        /// <summary>The kept saved map.</summary>
        public KeptSavedMap SavedMap => m_saved;

        protected override void Awake()
        {
            if (Game.GameContext.For(Host) is { } context)
                context.UpgradeableBuildingManager = this;
        }

        public void Save(IDictionary<string, string> values, bool optimisedSave) => m_saved.Save(values, optimisedSave);

        public void Load(IReadOnlyDictionary<string, object?> values) => m_saved.Load(values);
    }
}

namespace Game
{
    internal sealed partial class GameContext
    {
        public UpgradeableBuildingManager? UpgradeableBuildingManager { get => GetEntry<UpgradeableBuildingManager>(); set => SetEntry(value); }
    }
}
