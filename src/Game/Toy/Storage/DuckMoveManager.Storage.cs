using Engine.Scenes;
using Engine.Tasks;
using Game;
using Tarnwick.UI.Flow;

namespace KIV;

// The storage side of moving ducks: capacity and the moves into and out of the lamps.
internal sealed partial class DuckMoveManager
{
    /// <summary>Ducks per lamp (for views that have no move manager at hand).</summary>
    public static int PerLampLimitOfRun => StorageCapacity.PerLampLimit(null);

    /// <summary>The number of duck records in that lamp.</summary>
    public static int StoredDuckCount(AreaTags area, int subArea)
        => AreaDataController.Exists ? AreaDataController.Instance.GetDuckCount(area, subArea) : 0;

    /// <summary>
    /// Moves the duck into a lamp (<paramref name="lampIndex"/>, or -1 for the first lamp with room):
    /// a locked lamp refuses through the screen's hook; a full storage, a full lamp or no lamp plays
    /// the lamp house's full reaction and the duck's; a record that cannot move refuses silently.
    /// </summary>
    public bool StoreInLamp(DuckV2 duck, AreaTags origin, int lampIndex)
    {
        ArgumentNullException.ThrowIfNull(duck);
        GameContext? context = GameContext.For(Host);
        StorageScreen? storage = context?.StorageScreen;
        if (storage == null)
            return false;
        // the lamps' lock states and counts are caches: taken afresh, since the colony can store a
        // duck before the storage screen was ever shown
        storage.SyncLockStates();
        storage.UpdateDucksStoredCount(true);
        if (lampIndex >= 0 && storage.LampAt(lampIndex) is { IsLocked: true })
        {
            storage.ShowLockedLampToolTip();
            return false;
        }

        int perLamp = GetMaxStorageLimit();
        int destination = lampIndex;
        if (destination < 0)
        {
            for (int i = 0; i < storage.Lamps.Count; i++)
            {
                if (storage.LampAt(i) is Lamp lamp && !lamp.IsLocked && lamp.LampDucksCount < perLamp)
                {
                    destination = i;
                    break;
                }
            }
        }
        if (destination < 0 || storage.LampAt(destination) is not Lamp target
            || storage.TotalStoredDuckCount >= MaxTotalStorageLimit || target.LampDucksCount >= perLamp)
        {
            context!.DuckStorageLogic.OrNull()?.PlayDuckDrop(full: true);
            duck.LampFullEvent();
            return false;
        }

        if (!AreaDataController.Exists)
            return false;
        AreaDataController records = AreaDataController.Instance;
        if (!records.CanAddDuckToArea(AreaTags.StorageArea, duck, destination))
            return false;
        (AreaTags from, int fromSub) = records.FindAreaWithDuck(duck.ID);
        if (from != AreaTags.None)
            records.RemoveDuckFromArea(from, duck, fromSub);
        records.AddDuckToArea(AreaTags.StorageArea, duck, destination);
        duck.Area = (int)AreaTags.StorageArea;

        bool storageActive = context!.AreaManager?.IsInArea(AreaTags.StorageArea) == true;
        if (origin == AreaTags.StorageArea || storageActive)
            storage.RemoveDuckAndRedraw(duck, storage.CurrentLampIndex);
        context.DuckStorageLogic.OrNull()?.PlayDuckDrop(full: false);
        storage.AddDuckToLamp(duck, destination);

        if (!storage.IsTrialLampUsed() && !StorageScreen.OwnsAnyLamp())
            StorageTransitions.FirstLampUse(Host, LifeToken).Forget();

        // a colony duck leaves the colony's count and the breeding queue
        if (context.DuckManager.OrNull() is DuckManager colony && (origin == AreaTags.MainArea || from == AreaTags.MainArea || colony.DuckList.Contains(duck)))
            colony.RemoveDuckFromGlobalQueue(duck);
        context.DuckManager.OrNull()?.MoveDuck(duck);
        context.PlayerProfile.OrNull()?.MarkAsDirty();
        return true;
    }

    /// <summary>
    /// Moves a stored duck back to the colony: refused while the colony is full unless overflow is
    /// allowed; otherwise it joins the breeding queue, its record moves to the main area, it leaves
    /// its lamp with a feather puff and is placed in the main area at its genome's scale.
    /// </summary>
    public bool MoveDuckFromStorage(DuckV2 duck, bool allowOverflow)
    {
        ArgumentNullException.ThrowIfNull(duck);
        GameContext? context = GameContext.For(Host);
        if (!allowOverflow && context?.ToyManager.OrNull() is ToyManager toys && toys.IsColonyFull)
        {
            duck.LampFullEvent();
            return false;
        }
        if (!AreaDataController.Exists)
            return false;
        AreaDataController records = AreaDataController.Instance;
        if (!records.CanAddDuckToArea(AreaTags.MainArea, duck, 0))
            return false;
        (AreaTags from, int fromSub) = records.FindAreaWithDuck(duck.ID);
        if (from != AreaTags.None)
            records.RemoveDuckFromArea(from, duck, fromSub);
        records.AddDuckToArea(AreaTags.MainArea, duck, 0);
        duck.Area = (int)AreaTags.MainArea;
        // the main area's objects may be the colony's list itself: the record's event has added it there
        DuckManager? ducks = context?.DuckManager.OrNull();
        if (ducks != null)
        {
            if (!ducks.DuckList.Contains(duck))
                ducks.DuckList.Add(duck);
            ducks.AddDuckToReproductionQueue(duck);
        }

        StorageScreen? storage = context?.StorageScreen;
        if (storage != null && (from == AreaTags.StorageArea || context!.AreaManager?.IsInArea(AreaTags.StorageArea) == true))
        {
            storage.RemoveDuckAndRedraw(duck, -1);
            storage.PlayDuckPoofAnimationAtPosition(duck.Transform.Position);
        }
        if (context?.AreaManager?.GetArea(AreaTags.MainArea) is Area main)
        {
            duck.Transform.SetParent(main.ObjectLocation, false);
            duck.Transform.Position = main.RandomInBounds();
        }
        if (duck.DNA is DuckDNA dna)
            duck.Transform.LocalScale = new System.Numerics.Vector3(dna.Scale, dna.Scale, dna.Scale);
        ducks?.MoveDuck(duck);
        context?.PlayerProfile.OrNull()?.MarkAsDirty();
        return true;
    }
}
