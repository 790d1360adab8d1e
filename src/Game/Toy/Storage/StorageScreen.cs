using KIV;
using System.Numerics;
using Engine.Audio;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tasks;
using Engine.UI;
using Game;
using Tarnwick.UI.Flow;

namespace KIV
{
    /// <summary>
    /// The storage screen: the view of the storage area, one lamp at a time, and the registry of the
    /// lamps the rest of the game uses (counts, adding and removing ducks, lock refreshes). Its object
    /// exists from the start of the game phase; entering it makes the storage area the active area.
    /// An entry of <see cref="Lamps"/> is none where the scene's lamp is gone.
    /// </summary>
    internal sealed partial class StorageScreen : KIVScreen
    {
        public const string ViewName = "StorageScreen";
        public const string EnterTrigger = "GoToStorageScreen";
        public const string LampNamePopupTrigger = "GoToLampNamePopup";

        public Camera? m_screenCamera;
        public Area? m_area;
        public LampPagingLogic? m_lampPagingLogic;
        public StorageOnDuckMoveLogic? m_storageOnDuckMoveLogic;
        public RadialDropboxMenu? m_radialDropboxMenu;

        /// <summary>Scale of the duck objects inside lamps.</summary>
        public float DuckScaling = 1f;

        public LampCTA? m_lampCTA;
        public List<SceneObject> m_safeAreas = [];

        /// <summary>Played on every page change.</summary>
        public EventReference m_outroEvent;

        private CancellationTokenSource? m_cancelOnDestroy;

        /// <summary>The lamps in page order.</summary>
        public List<Lamp?> Lamps { get; } = [];

        /// <summary>The lamp on show (0 on entry).</summary>
        public int CurrentLampIndex { get; private set; }

        public Lamp? CurrentLamp => CurrentLampIndex >= 0 && CurrentLampIndex < Lamps.Count ? Lamps[CurrentLampIndex].OrNull() : null;

        /// <summary>The stored ducks: the sum of the lamps' counts, so it holds from the moment the lamps load
        /// (a restart) without waiting for the storage screen or a move to sum it.</summary>
        public int TotalStoredDuckCount
        {
            get
            {
                int total = 0;
                foreach (Lamp? entry in Lamps)
                    total += entry.OrNull()?.LampDucksCount ?? 0;
                return total;
            }
        }

        /// <summary>The storage area: the authored one, else the area manager's.</summary>
        public Area? StorageArea => m_area.OrNull() ?? GameContext.For(Host)?.AreaManager?.GetArea(AreaTags.StorageArea);

        /// <summary>Raised by <see cref="ShowLockedLampToolTip"/> (a duck dropped on a locked lamp).</summary>
        internal event Action? LockedLampToolTipShown;

        private CancellationToken DestroyToken => m_cancelOnDestroy?.Token ?? LifeToken;

        protected override void Awake()
        {
            base.Awake();
            if (GameContext.For(Host) is { } context)
                context.StorageScreen = this;
            m_cancelOnDestroy = new CancellationTokenSource();
            foreach (Lamp? lamp in Lamps)
                lamp.OrNull()?.Init();
        }

        protected override void OnDestroy()
        {
            m_cancelOnDestroy?.Cancel();
            m_cancelOnDestroy?.Dispose();
            m_cancelOnDestroy = null;
            base.OnDestroy();
        }

        // ---- lamp operations ----

        public void AddDuckToLamp(DuckV2 duck, int lampIndex)
        {
            ArgumentNullException.ThrowIfNull(duck);
            if (LampAt(lampIndex) is not Lamp lamp)
                return;
            if (StorageArea is Area area && lamp.AreaObjectLocation is RectTransform location && location.SceneObject.IsAlive())
                area.SetObjectLocation(location);
            lamp.AddDuckAndRedraw(duck);
            UpdateStorageCounts(lampIndex);
        }

        public void RemoveDuckAndRedraw(DuckV2 duck, int lampDestination)
        {
            ArgumentNullException.ThrowIfNull(duck);
            if (lampDestination >= 0 && LampAt(lampDestination)?.AreaObjectLocation is { } location && location.SceneObject.IsAlive())
                duck.Transform.SetParent(location, true);
            CurrentLamp?.RemoveDuckAndRedraw(duck);
            UpdateStorageCounts(lampDestination);
            UpdateStorageCounts(CurrentLampIndex);
        }

        public void UpdateStorageCounts(int lampIndex)
        {
            if (lampIndex >= 0)
                LampAt(lampIndex)?.SetLampDuckCount();
            UpdateCapacityText();
            UpdateDucksStoredCount(false);
        }

        /// <summary>With <paramref name="recalculate"/>, every lamp counts its ducks in the area records again.</summary>
        public void UpdateDucksStoredCount(bool recalculate)
        {
            if (!recalculate)
                return;
            foreach (Lamp? entry in Lamps)
                entry.OrNull()?.SetLampDuckCount();
        }

        /// <summary>Every lamp gathers its ducks again.</summary>
        public void Refresh()
        {
            foreach (Lamp? lamp in Lamps)
                lamp.OrNull()?.GetLampDucks();
        }

        public void RefreshLockedLampStates()
        {
            for (int i = 0; i < Lamps.Count; i++)
            {
                if (Lamps[i].OrNull() is not Lamp lamp)
                    continue;
                if (i == CurrentLampIndex)
                    lamp.MainLampRefresh();
                else
                    lamp.RefreshIsLockedState();
            }
            m_lampPagingLogic.OrNull()?.RefreshPageLockedStates(CurrentLampIndex);
            UpdateCapacityText();
        }

        /// <summary>Every lamp takes its lock state by the lock rule, without touching its looks.</summary>
        internal void SyncLockStates()
        {
            foreach (Lamp? lamp in Lamps)
                lamp.OrNull()?.SyncIsLocked();
        }

        /// <summary>The key-value flag "TrialLampUsed" (false when unset or unreadable).</summary>
        public bool IsTrialLampUsed() => ProfileStore.GetBool(ProfileStore.For(Host).Store, ProfileConstants.TrialLampUsed);

        /// <summary>A duck was dropped on a locked lamp.</summary>
        public void ShowLockedLampToolTip() => LockedLampToolTipShown?.Invoke();

        public void ToggleRadialMenu(bool isHeld) => m_storageOnDuckMoveLogic.OrNull()?.ToggleRadialMenu(isHeld);

        public void PlayDuckPoofAnimationAtPosition(Vector3 position) => m_storageOnDuckMoveLogic.OrNull()?.PlayDuckPoofAnimationAtPosition(position);

        /// <summary>The lamp at that index, none outside the list or where the lamp is gone.</summary>
        public Lamp? LampAt(int index) => index >= 0 && index < Lamps.Count ? Lamps[index].OrNull() : null;

        /// <summary>Whether any lamp product of the store's list is owned.</summary>
        internal static bool OwnsAnyLamp() => StorageCapacity.OwnedLamps() > 0;
    }
}

namespace Game
{
    internal sealed partial class GameContext
    {
        public StorageScreen? StorageScreen { get => GetEntry<StorageScreen>(); set => SetEntry(value); }
    }
}
