using Engine.Rendering;
using Engine.Scenes;
using KIV;
using Tarnwick.Logging;

namespace KIV
{
    /// <summary>
    /// The five upgradable buildings: each one's level and timed upgrade, the temple's caps on the
    /// others, collecting, skipping and the saved form. Saved under "ubm" as the buildings' records
    /// ("id!level!end!True") joined by "#", in the order the buildings were first asked for.
    /// </summary>
    internal sealed class UpgradeableBuildingManager : Component, ISavable
    {
        public const string DELIMITER = "#";

        private readonly Dictionary<UpgraedableBuildingID, UpgradableBuildingData> m_buildings = [];
        private readonly List<UpgraedableBuildingID> m_order = [];

        /// <summary>The scene's art and texts of the buildings.</summary>
        public BuildingInternalData? m_buildingInternalData;

        /// <summary>Raised when a building's state changed (an upgrade finished, a load).</summary>
        public event Action? OnStatesUpdated;

        /// <summary>Raised when a finished upgrade was collected (the achievements count them).</summary>
        public event Action<UpgraedableBuildingID>? OnUpgradeCollected;

        /// <summary>The buildings in the order they were first asked for or loaded.</summary>
        public IEnumerable<UpgradableBuildingData> Buildings => m_order.Select(id => m_buildings[id]);

        protected override void Awake()
        {
            if (Game.GameContext.For(Host) is { } context)
                context.UpgradeableBuildingManager = this;
            // every collected upgrade counts towards the building achievements
            OnUpgradeCollected += static id => { if (KIVAchievementManager.Exists) KIVAchievementManager.Instance.OnUpgradeCollected(id); };
        }

        protected override void OnDestroy()
        {
            foreach (UpgradableBuildingData data in m_buildings.Values)
                data.Timer.CancelTimer();
        }

        private static long Now() => KIVTimeKeeper.Instance.GetReliableTime();

        private BuildingLevelingBalancingData? Levels => Game.GameContext.For(Host)?.BalancingManager?.Get<BuildingLevelingBalancingData>();

        /// <summary>The building's record; one never seen is made at level 0 and kept (so it is saved).</summary>
        public UpgradableBuildingData GetData(UpgraedableBuildingID id)
        {
            if (!m_buildings.TryGetValue(id, out UpgradableBuildingData? data))
                Put(data = new UpgradableBuildingData(id));
            return data;
        }

        private void Put(UpgradableBuildingData data)
        {
            data.Host = Host;
            if (m_buildings.TryGetValue(data.BuildingID, out UpgradableBuildingData? old))
                old.Timer.CancelTimer();
            else
                m_order.Add(data.BuildingID);
            m_buildings[data.BuildingID] = data;
        }

        /// <summary>The temple's level lets the building reach <paramref name="targetLevel"/> (without the temple table nothing caps it).</summary>
        public bool CanUpgradeBuilding(UpgraedableBuildingID id, int targetLevel)
        {
            TempleBuildingBalancingData? temple = Game.GameContext.For(Host)?.BalancingManager?.Get<TempleBuildingBalancingData>();
            if (temple == null)
                return true;
            int cap = temple.GetMaxLevelForBuilding(id, GetData(UpgraedableBuildingID.Temple).BuildingLevel);
            return cap >= targetLevel;
        }

        /// <summary>
        /// Starts the upgrade to the next level when the temple allows it and the levels table has it
        /// (the caller has paid); a first build sends its funnel step. Marks the profile dirty.
        /// False when it did not start: the temple's cap, no such level, or an upgrade already started.
        /// </summary>
        public bool UpgradeBuilding(UpgraedableBuildingID id)
        {
            UpgradableBuildingData data = GetData(id);
            if (data.UpgradeEndTime >= 0 || !CanUpgradeBuilding(id, data.BuildingLevel + 1))
                return false;
            if (Levels?.GetDataForLevel(id, data.BuildingLevel + 1) is not { } row)
            {
                Log.Warning(LogID.BUILDINGS, "{0} has no level {1} to upgrade to", id.ToString(), data.BuildingLevel + 1);
                return false;
            }
            if (data.BuildingLevel == 0)
                data.SendFunnel(AnalyticsFunnelDatabase.FunnelEventCategory.BuildingStart);
            data.StartLevelUp(row, Now(), UpdateStates);
            MarkDirty();
            return true;
        }

        /// <summary>
        /// Collects the building's finished upgrade: the level goes up, the profile is marked dirty and
        /// <see cref="UpgradeCollected"/> follows. Not started or not finished: logged, nothing changes.
        /// </summary>
        public bool TryCollectUpgrade(UpgraedableBuildingID id)
        {
            if (!GetData(id).TryClaimLevelUp())
                return false;
            MarkDirty();
            UpgradeCollected(id);
            return true;
        }

        /// <summary>The funnel step of a collected upgrade, then <see cref="OnUpgradeCollected"/>.</summary>
        public void UpgradeCollected(UpgraedableBuildingID id)
        {
            GetData(id).SendFunnel(AnalyticsFunnelDatabase.FunnelEventCategory.BuildingCollected);
            OnUpgradeCollected?.Invoke(id);
        }

        /// <summary>
        /// Skips the building's running upgrade: all of it when <paramref name="skipAll"/> is true, then
        /// <paramref name="seconds"/> more in every case. The saved end moves with the countdown, so the
        /// skip survives a restart; the profile is marked dirty.
        /// </summary>
        public void SkipUpgrade(UpgraedableBuildingID id, bool? skipAll, long seconds)
        {
            UpgradableBuildingData data = GetData(id);
            if (data.UpgradeEndTime < 0)
            {
                Log.Error(LogID.BUILDINGS, "Tried to skip the upgrade of {0}, but none was started", id.ToString());
                return;
            }
            long now = Now();
            if (skipAll == true)
            {
                data.Timer.CompleteTimer();
                data.UpgradeEndTime = Math.Min(data.UpgradeEndTime, now);
            }
            data.Timer.ReduceTimer(seconds);
            data.UpgradeEndTime = Math.Max(1L, data.UpgradeEndTime - seconds);
            MarkDirty();
        }

        /// <summary>Tells the listeners the buildings changed, then the boosts (the wheel's level picks its rows).</summary>
        public void UpdateStates()
        {
            OnStatesUpdated?.Invoke();
            Game.GameContext.For(Host)?.LimitedTimeBoostManager.OrNull()?.UpdateBoosts();
        }

        /// <summary>Sets the building's level directly, within the levels table (the developer menu).</summary>
        public void ForceBuildingLevel(UpgraedableBuildingID id, int level)
        {
            GetData(id).ForceSetLevel(level);
            MarkDirty();
        }

        /// <summary>The localisation key of the stat the building raises (the wheel: its hatch-time boost; none for an unknown building).</summary>
        public string GetBuildingType(UpgraedableBuildingID id) => id == UpgraedableBuildingID.BonusWheel
            ? KIV.Localisation.ToastKeys.HatchTimeBoosted
            : BuildingInternalData.GetBuildingType(id) ?? string.Empty;

        public string? GetBuildingTitleKey(UpgraedableBuildingID id) => BuildingInternalData.GetLocationTitleKey(id);

        /// <summary>The description key of the building's level; none without the scene's building data.</summary>
        public string? GetBuildingDescKey(UpgraedableBuildingID id)
            => InternalData?.GetLocationDescKey(id, GetData(id).BuildingLevel);

        /// <summary>The sprite of the building's level; none without the scene's building data.</summary>
        public Sprite? GetBuildingSprite(UpgraedableBuildingID id)
            => InternalData?.GetBuildingIconState(id, GetData(id).BuildingLevel);

        // the colony's art and texts, looked up once when the scene did not hand them over
        private BuildingInternalData? InternalData
            => m_buildingInternalData.OrNull() ?? (m_buildingInternalData = Host.Scenes.FindAll<BuildingInternalData>(includeInactive: true).FirstOrDefault());

        private void MarkDirty() => Game.GameContext.For(Host)?.PlayerProfile.OrNull()?.MarkAsDirty();

        /// <summary>Forgets every building (a reboot into another profile, before it loads: loads merge).</summary>
        internal void ResetForOtherProfile()
        {
            foreach (UpgradableBuildingData data in m_buildings.Values)
                data.Timer.CancelTimer();
            m_buildings.Clear();
            m_order.Clear();
        }

        // ---- save form ----

        public void Save(IDictionary<string, string> values, bool optimisedSave)
        {
            ArgumentNullException.ThrowIfNull(values);
            values[ProfileConstants.UpgradeableBuildingManager] = string.Join(DELIMITER, Buildings.Select(b => b.SaveToString()));
        }

        /// <summary>
        /// Each readable record replaces or adds its building (an unreadable one is dropped with its
        /// error); a running upgrade gets the completion handlers of a started one. Then the states
        /// are announced. An empty or non-text value loads nothing and announces nothing.
        /// </summary>
        public void Load(IReadOnlyDictionary<string, object?> values)
        {
            ArgumentNullException.ThrowIfNull(values);
            if (values.TryGetValue(ProfileConstants.UpgradeableBuildingManager, out object? saved))
            {
                if (saved is not string text || text.Length == 0)
                    return;
                long now = Now();
                foreach (string piece in text.Split(DELIMITER))
                {
                    if (piece.Length == 0 || UpgradableBuildingData.LoadFromString(piece, now) is not { } data)
                        continue;
                    Put(data);
                    if (data.UpgradeInProgress())
                        data.AttachCompletion(UpdateStates);
                }
            }
            UpdateStates();
        }
    }
}

namespace Game
{
    internal sealed partial class GameContext
    {
        public UpgradeableBuildingManager? UpgradeableBuildingManager { get => GetEntry<UpgradeableBuildingManager>(); set => SetEntry(value); }
    }
}
