using System.Globalization;
using Game.Online;

namespace KIV;

/// <summary>The account's attributes on every analytics event (the manager registers itself when it wakes).</summary>
internal sealed partial class UserManager
{
    /// <summary>The event attribute of the backend id.</summary>
    public const string NimbroIDAttribute = "NimbroID";

    /// <summary>Adds the account's common attributes to an analytics event.</summary>
    public void AttachCommonSegmentationParams(AnalyticEvent e)
    {
        if (!e.Attributes.TryGetValue(NimbroIDAttribute, out object? id) || id is "null")
        {
            long lastId = StoreValues.GetLong(ProfileConstants.LastNimbroId);
            if (lastId > 0)
                e.AddString(NimbroIDAttribute, lastId.ToString(CultureInfo.InvariantCulture));
        }
        e.AddString("ov:IVIsCompleted", Int32Text(StoreValues.GetInt(ProfileConstants.IviWatchCount)));
        e.AddString("ov:TotalHatched", Int32Text(StoreValues.GetObjectEntry(ProfileConstants.EggManager, ProfileConstants.EggsHatched)));
        e.AddString("ov:Population", Int32Text(Population()));
        e.AddString("ov:DuctionaryUses", Int32Text(StoreValues.GetLong(ProfileConstants.DucktionaryViews)));
    }

    /// <summary>The ducks owned: those of the colony and those kept in the lamps (0 before the areas are loaded).</summary>
    private static long Population()
    {
        if (!AreaDataController.Exists || AreaDataController.Instance.AreaDatas is not { } areas)
            return 0;
        long ducks = 0;
        foreach (AreaDataController.AreaData area in areas)
        {
            if (area.AreaDataTag is not (AreaTags.MainArea or AreaTags.StorageArea))
                continue;
            foreach (AreaDataController.SubAreaData sub in area.SubAreaDuckDict.Values)
                ducks += sub.DuckCount;
        }
        return ducks;
    }

    private static string Int32Text(long value) =>
        ((int)Math.Clamp(value, int.MinValue, int.MaxValue)).ToString(CultureInfo.InvariantCulture);
}
