using KIV;
using Tarnwick.Core.KVS;
using Tarnwick.Core.KVS.IO;

namespace Game.Tests.GameAnalytics;

/// <summary>Funnel tables whose record of sent steps is a store of their own, so no test sees another's steps.</summary>
internal static class FunnelFixture
{
    /// <summary>A store over its own file in memory; the file, to open it again as a restart would.</summary>
    public static (KeyValueSave Store, KeyValueSaveMemoryStream File) Store()
    {
        var file = new KeyValueSaveMemoryStream("CoreSave");
        return (Open(file), file);
    }

    /// <summary>The store of a file, loaded as the game loads it at start.</summary>
    public static KeyValueSave Open(KeyValueSaveMemoryStream file)
    {
        var store = new KeyValueSave(file);
        store.Load();
        return store;
    }

    /// <summary>A table of the steps, in order, with a fresh store.</summary>
    public static AnalyticsFunnelDatabase Database(params (AnalyticsFunnelDatabase.FunnelEventCategory Category, string SubCategory)[] steps)
    {
        var database = new AnalyticsFunnelDatabase { Store = Store().Store };
        foreach ((AnalyticsFunnelDatabase.FunnelEventCategory category, string sub) in steps)
            database.AddStep(category, sub);
        return database;
    }
}
