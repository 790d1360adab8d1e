using KIV;
using Tarnwick.Core.KVS;
using Tarnwick.Core.KVS.IO;

namespace Game.Tests.AnalyticsEvents;

/// <summary>Funnel tables whose record of sent steps is a store of their own, so no test sees another's steps.</summary>
internal static class FunnelFixture
{
    private static readonly string s_root = Directory.CreateTempSubdirectory("funnel-").FullName;

    static FunnelFixture() => AppDomain.CurrentDomain.ProcessExit += (_, _) =>
    {
        try
        {
            Directory.Delete(s_root, recursive: true);
        }
        catch (IOException)
        {
        }
    };

    /// <summary>A fresh store in a folder of its own (the folder, to open it again as a restart would).</summary>
    public static (KeyValueSave Store, string Folder) Store()
    {
        string folder = Directory.CreateDirectory(Path.Combine(s_root, Guid.NewGuid().ToString("N"))).FullName;
        return (Open(folder), folder);
    }

    /// <summary>The store of a folder, loaded as the game loads it at start.</summary>
    public static KeyValueSave Open(string folder)
    {
        var store = new KeyValueSave(new KeyValueSaveFileStream("CoreSave", folder));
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
