using System.Numerics;
using Engine.Audio;
using Engine.Scenes;
using Engine.Tasks;
using KIV;
using Tarnwick.Core.KVS;
using Tarnwick.Logging;
using Tarnwick.UI.Flow;

namespace KIV
{
    /// <summary>
    /// Moves a duck's record between the main colony, the storage lamps and the pit: the colony
    /// limit and the lamps' capacities are enforced here, the registry's lists and the breeding
    /// queue are kept in step, and the storage views read their limits from here. Every move goes
    /// through <see cref="MoveDuckToArea(DuckV2, AreaTags, AreaTags, int, bool)"/>.
    /// </summary>
    internal sealed partial class DuckMoveManager : Component
    {
        public const int MainArea = (int)AreaTags.MainArea;
        public const int StorageArea = (int)AreaTags.StorageArea;
        public const int NoArea = (int)AreaTags.None;

        /// <summary>The help page the first-use storage tour opens (the lamp help).</summary>
        public const int StorageTourHelpId = 13;

        public EventReference m_removeFromDuckStorageEvent;
        private IDuckStorage? m_storageScreen;
        private AreaManager? m_areaManager;
        private readonly List<DuckV2> m_stored = [];

        /// <summary>The duck last sent to the pit: (genome, id, name); (none, -1, none) at first.</summary>
        public (DuckDNA? Dna, int Id, string? Name) LastKilledDuck { get; private set; } = (null, -1, null);

        /// <summary>Forgets the last duck sent to the pit (the store brought it back).</summary>
        internal void ForgetLastKilledDuck() => LastKilledDuck = (null, -1, null);

        /// <summary>The ducks moved into storage during this run, in order.</summary>
        public IReadOnlyList<DuckV2> StoredDucks => m_stored;

        /// <summary>The storage the mover fills (the storage screen by default; tests set their own).</summary>
        public IDuckStorage? Storage
        {
            get => m_storageScreen ??= DefaultStorage();
            set => m_storageScreen = value;
        }

        private Game.GameContext? Context => Game.GameContext.For(Host);

        private AreaDataController Records => AreaDataController.Instance;

        protected override void Awake()
        {
            if (Context is { } context)
            {
                context.DuckMoveManager = this;
                m_areaManager = context.AreaManager;
            }
        }

        private IDuckStorage? DefaultStorage() => Context?.StorageScreen is StorageScreen screen ? new StorageScreenLamps(screen) : null;

        // ---- storage limits ----

        /// <summary>Ducks per lamp: the trial lamp's limit while no lamp is owned and the trial is on, else the balancing's.</summary>
        public int GetMaxStorageLimit()
        {
            WorldNeighbours world = WorldNeighbours.For(Host);
            if (world.OwnedLamps() == 0 && world.LampFreeTrialEnabled())
                return world.LampFreeTrialLimit();
            return StorageRun.For(Host).MaxStorageLimit;
        }

        public int MaxStorageLimitPerLamp => GetMaxStorageLimit();

        /// <summary>1 for the trial lamp while no lamp is owned and the trial is on, else the lamps owned.</summary>
        public int GetTotalOwnedLamps()
        {
            WorldNeighbours world = WorldNeighbours.For(Host);
            int owned = world.OwnedLamps();
            return owned == 0 && world.LampFreeTrialEnabled() ? 1 : owned;
        }

        public int MaxTotalStorageLimit => GetMaxStorageLimit() * GetTotalOwnedLamps();

        // ---- moves ----

        /// <summary>The numbered form of the move (the older callers' area numbers).</summary>
        public bool MoveDuckToArea(DuckV2 duck, int targetArea, int originArea, int lampIndex, bool allowOverflow)
            => MoveDuckToArea(duck, (AreaTags)targetArea, (AreaTags)originArea, lampIndex, allowOverflow);

        /// <summary>Moves the duck into <paramref name="targetArea"/> (lamp -1: the mover chooses); false when refused.</summary>
        public bool MoveDuckToArea(DuckV2 duck, AreaTags targetArea, AreaTags originArea, int lampIndex, bool allowOverflow)
        {
            ArgumentNullException.ThrowIfNull(duck);
            m_storageScreen ??= DefaultStorage();
            switch (targetArea)
            {
                case AreaTags.MainArea:
                    if (!MoveDuckToMain(duck, originArea, allowOverflow))
                        return false;
                    break;
                case AreaTags.StorageArea:
                    if (!MoveDuckToStorage(duck, originArea, lampIndex))
                        return false;
                    break;
                case AreaTags.PitArea:
                    MoveDuckToPit(duck, originArea);
                    break;
                default:
                    // a duck out of the soup: recorded in the colony, no save needed for it yet
                    AddDuckDataToArea(duck, AreaTags.MainArea, 0);
                    return true;
            }
            duck.Area = (int)targetArea;
            DuckManager? registry = Context?.DuckManager.OrNull();
            // the registry's list is the colony's while the main area is active, or before any area is
            if (targetArea != AreaTags.MainArea && (Areas?.ActiveAreaTag ?? AreaTags.None) is AreaTags.MainArea or AreaTags.None)
                registry?.RemoveDuckFromGlobalQueue(duck);
            registry?.MoveDuck(duck);
            Context?.PlayerProfile.OrNull()?.MarkAsDirty();
            return true;
        }

        private AreaManager? Areas => m_areaManager.IsAlive() ? m_areaManager : m_areaManager = Context?.AreaManager;

        private bool MoveDuckToMain(DuckV2 duck, AreaTags originArea, bool allowOverflow)
        {
            // a duck leaving the storage screen's lamps goes home by their rules (the puff, its place in the colony)
            if ((m_storageScreen is null or StorageScreenLamps) && Context?.StorageScreen is StorageScreen
                && (originArea == AreaTags.StorageArea || duck.Area == (int)AreaTags.StorageArea))
            {
                if (!MoveDuckFromStorage(duck, allowOverflow))
                    return false;
                m_stored.Remove(duck);
                return true;
            }
            if (!allowOverflow && Context?.ToyManager.OrNull() is { IsColonyFull: true })
                return false;
            bool storageActive = originArea != AreaTags.StorageArea && Areas?.ActiveAreaTag == AreaTags.StorageArea;
            if (!TryMoveDuckDataToArea(duck, AreaTags.MainArea, 0))
                return false;
            // it joins the breeding queue only once its record is in the colony
            Context?.DuckManager.OrNull()?.AddDuckToReproductionQueue(duck);
            m_stored.Remove(duck);
            if (originArea == AreaTags.StorageArea || storageActive)
            {
                Storage?.RemoveDuckAndRedraw(duck, -1);
                Storage?.PlayDuckPoofAnimationAtPosition(duck.Transform.Position);
                if (!m_removeFromDuckStorageEvent.IsNull)
                    UISound.PlayOneShot(Host, m_removeFromDuckStorageEvent, duck.Transform.Position);
            }
            Area? main = Areas?.GetArea(AreaTags.MainArea);
            if (main != null)
                duck.Transform.SetParent(main.ObjectLocation, keepWorld: true);
            duck.Transform.Position = new Vector3(DuckWander.GetRandomTargetPoint(main), 0f);
            if (duck.DNA is DuckDNA dna)
                duck.Transform.LocalScale = new Vector3(dna.Scale, dna.Scale, dna.Scale);
            if (duck.CurrentState is DuckBase.DuckState.Held or DuckBase.DuckState.Flying)
                duck.ChangeState(DuckBase.DuckState.Walking);
            return true;
        }

        private bool MoveDuckToStorage(DuckV2 duck, AreaTags originArea, int lampIndex)
        {
            // the storage screen's lamps take the duck by their own rules (lock states, counts, the first-use tour)
            if ((m_storageScreen is null or StorageScreenLamps) && Context?.StorageScreen is StorageScreen)
            {
                if (!StoreInLamp(duck, originArea, lampIndex))
                    return false;
                m_stored.Add(duck);
                return true;
            }
            IDuckStorage? storage = Storage;
            if (storage == null)
            {
                Log.Warning(LogID.KIV_AREAS, "Duck {0} cannot go into storage: there is no storage", duck.ID);
                return false;
            }
            if (lampIndex >= 0 && lampIndex < storage.LampCount && storage.IsLampLocked(lampIndex))
            {
                storage.ShowLockedLampToolTip();
                return false;
            }
            int lamp = GetLampDestination(lampIndex);
            int perLamp = GetMaxStorageLimit();
            if (storage.TotalStoredDuckCount < perLamp * GetTotalOwnedLamps() && lamp >= 0 && lamp < storage.LampCount
                && storage.LampDucksCount(lamp) < perLamp)
            {
                if (!TryMoveDuckDataToArea(duck, AreaTags.StorageArea, lamp))
                    return false;
                if (originArea == AreaTags.StorageArea || Areas?.ActiveAreaTag == AreaTags.StorageArea)
                    storage.RemoveDuckAndRedraw(duck, storage.CurrentLampIndex);
                Context?.MainScreen.OrNull()?.AnimateHouse("DuckDrop");
                storage.AddDuckToLamp(duck, lamp);
                m_stored.Add(duck);
                if (!storage.IsTrialLampUsed() && !WorldNeighbours.For(Host).OwnsAnyStorage())
                    LoadStorageScreen().Forget();
                return true;
            }
            Context?.MainScreen.OrNull()?.AnimateHouse("DuckDropFull");
            duck.LampFullEvent();
            return false;
        }

        private void MoveDuckToPit(DuckV2 duck, AreaTags originArea)
        {
            if (originArea == AreaTags.None)
                originArea = Areas?.ActiveAreaTag ?? AreaTags.MainArea;
            LastKilledDuck = (duck.DNA, duck.DNA != null ? duck.ID : -1, duck.DNA != null ? duck.DuckName : null);
            // the record leaves wherever it is kept, also a lamp other than the first
            (AreaTags recordedIn, int subArea) = Records.FindAreaWithDuck(duck.ID);
            if (recordedIn != AreaTags.None)
                Records.RemoveDuckFromArea(recordedIn, duck, subArea);
            else
                Records.RemoveDuckFromArea(originArea, duck, 0);
            m_stored.Remove(duck);
            DuckManager? registry = Context?.DuckManager.OrNull();
            registry?.RaiseDuckSacrificed(duck);
            if (originArea == AreaTags.StorageArea)
                Storage?.RemoveDuckAndRedraw(duck, -1);
            if (WorldNeighbours.For(Host).IsPvpUnlocked())
            {
                int max = Context?.BalancingSettings?.PVPSettings.MaxPurgatoryDucks ?? 0;
                if (Records.GetDuckCount(AreaTags.PitArea, 0) >= max)
                    Records.DestroyDuck(null, 0);
                AddDuckDataToArea(duck, AreaTags.PitArea, 0);
                registry?.RaiseDuckAddedToPurgatoryList(duck);
                WorldNeighbours.For(Host).CheckLeaderboardClaimableReward();
            }
            else
            {
                Records.DestroyDuck(duck, 0);
            }
        }

        /// <summary>Records the duck in the sub-area; a duck of the temporary objects (or of an area not
        /// in the world) goes under the temporary objects' parent. Raises the registry's move event.</summary>
        public void AddDuckDataToArea(DuckV2 duck, AreaTags areaTag, int subAreaIndex)
        {
            ArgumentNullException.ThrowIfNull(duck);
            Records.AddDuckToArea(areaTag, duck, subAreaIndex);
            AreaManager? areas = Areas;
            if ((areaTag == AreaTags.DuckObjectArea || areas?.GetArea(areaTag) == null)
                && areas?.GetArea(AreaTags.DuckObjectArea) is Area temporary)
                duck.Transform.SetParent(temporary.ObjectLocation, keepWorld: false);
            Context?.DuckManager.OrNull()?.MoveDuck(duck);
        }

        public void RemoveDuckDataFromArea(DuckV2 duck, AreaTags area, int subAreaIndex) => Records.RemoveDuckFromArea(area, duck, subAreaIndex);

        /// <summary>Moves the duck's record from wherever it is kept into the sub-area; false when the
        /// target is missing or holds it already, or the old record cannot be released.</summary>
        public bool TryMoveDuckDataToArea(DuckV2 duck, AreaTags newArea, int newSubAreaIndex)
        {
            ArgumentNullException.ThrowIfNull(duck);
            (AreaTags area, int subArea) = Records.FindAreaWithDuck(duck.ID);
            if (!Records.CanAddDuckToArea(newArea, duck, newSubAreaIndex))
                return false;
            if (area != AreaTags.None)
            {
                if (!Records.CanRemoveDuckFromArea(area, duck, subArea))
                    return false;
                Records.RemoveDuckFromArea(area, duck, subArea);
            }
            AddDuckDataToArea(duck, newArea, newSubAreaIndex);
            Context?.DuckManager.OrNull()?.MoveDuck(duck);
            return true;
        }

        public OrderedDictionary<int, string> GetDuckDataForArea(AreaTags areaTag, int subAreaIndex) =>
            subAreaIndex < 0 ? Records.GetActiveDucks(areaTag) : Records.GetActiveDucks(areaTag, subAreaIndex) ?? [];

        public int GetDuckCountForArea(AreaTags areaTag, int subAreaIndex) => Records.GetDuckCount(areaTag, subAreaIndex);

        /// <summary>A named lamp as it is; else the first unlocked lamp with room; -1 when none.</summary>
        public int GetLampDestination(int lampIndex)
        {
            if (lampIndex >= 0)
                return lampIndex;
            if (Storage is not IDuckStorage storage)
                return -1;
            int perLamp = GetMaxStorageLimit();
            for (int i = 0; i < storage.LampCount; i++)
            {
                if (!storage.IsLampLocked(i) && storage.LampDucksCount(i) < perLamp)
                    return i;
            }
            return -1;
        }

        public void ClearDuckList(AreaTags areaTag) => Records.ClearDuckList(areaTag, 0);

        public void InitSubAreas(AreaTags areaTag) => Records.InitSubAreas(areaTag);

        public void DeleteAllDucks()
        {
            Records.DeleteAllDucks();
            m_stored.Clear();
            Context?.DuckManager.OrNull()?.RaiseDuckMoved();
        }

        /// <summary>The first drop into the trial lamp: behind the wipe to the storage screen, then its help.</summary>
        private async Task LoadStorageScreen()
        {
            FlowManager.For(Host)?.Trigger(TransitionAnimationPopup.LaunchTrigger, new TransitionAnimationPopup.TransitionEnterParams
            {
                TargetArea = AreaTags.StorageArea,
                TransitionStartPosition = TransitionAnimationPopup.EnterPosition.Top,
                TriggerToFire = "GoToStorageScreen",
                ViewName = "StorageScreen",
                DependantBundles = SpriteAssetLoader.KIVBundles.LAMP,
                BlockInputAfterComplete = false,
            });
            await FrameTask.Delay(1.3);
            while (FlowManager.For(Host) is { IsTransitioning: true })
                await FrameTask.NextFrame();
            KeyValueSave store = ProfileStore.For(Host).Store;
            store.SetBool(ProfileConstants.TrialLampUsed, true);
            store.Save();
            FlowManager.For(Host)?.Trigger(PagedInfoPopup.OpenTrigger, new PagedInfoPopup.Params { PageInfoID = StorageTourHelpId });
        }
    }

    /// <summary>The storage lamps a move fills and the storage screen's reactions to it.</summary>
    internal interface IDuckStorage
    {
        int LampCount { get; }

        bool IsLampLocked(int lamp);

        int LampDucksCount(int lamp);

        int TotalStoredDuckCount { get; }

        /// <summary>The lamp the storage screen shows.</summary>
        int CurrentLampIndex { get; }

        void AddDuckToLamp(DuckV2 duck, int lamp);

        void RemoveDuckAndRedraw(DuckV2 duck, int lampDestination);

        void PlayDuckPoofAnimationAtPosition(Vector3 position);

        void ShowLockedLampToolTip();

        /// <summary>Shows or hides the lamp drop menu while a duck is held on the storage screen.</summary>
        void ToggleRadialMenu(bool isHeld);

        bool IsTrialLampUsed();
    }

    /// <summary>
    /// The storage screen's lamps as the mover sees them while the screen has no lamp views of its
    /// own: every lamp open, counts from the storage records, a stored duck put under the storage
    /// area's objects, the trial flag from the key-value store; the screen's reactions do nothing.
    /// </summary>
    internal sealed class StorageScreenLamps(StorageScreen screen) : IDuckStorage
    {
        public int LampCount => screen.IsAlive() ? screen.Lamps.Count : 0;

        public bool IsLampLocked(int lamp) => false;

        public int LampDucksCount(int lamp) => AreaDataController.Instance.GetDuckCount(AreaTags.StorageArea, lamp);

        public int TotalStoredDuckCount => Enumerable.Range(0, LampCount).Sum(LampDucksCount);

        public int CurrentLampIndex => 0;

        public void AddDuckToLamp(DuckV2 duck, int lamp)
        {
            if (Game.GameContext.For(screen.Host)?.AreaManager.OrNull()?.GetArea(AreaTags.StorageArea) is Area storage)
                duck.Transform.SetParent(storage.ObjectLocation, keepWorld: true);
        }

        public void RemoveDuckAndRedraw(DuckV2 duck, int lampDestination)
        {
        }

        public void PlayDuckPoofAnimationAtPosition(Vector3 position)
        {
        }

        public void ShowLockedLampToolTip()
        {
        }

        public void ToggleRadialMenu(bool isHeld)
        {
        }

        public bool IsTrialLampUsed() => ProfileStore.For(screen.Host).Store.GetBool(ProfileConstants.TrialLampUsed);
    }
}

namespace Game
{
    internal sealed partial class GameContext
    {
        public DuckMoveManager? DuckMoveManager { get => GetEntry<DuckMoveManager>(); set => SetEntry(value); }
    }
}
