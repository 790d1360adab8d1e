using KIV;

namespace Game.Tests.Data.Balancing.Tables;

internal static class Sheet
{
    /// <summary>A table filled through the real reader from a title line's table name and the given lines.</summary>
    public static T Import<T>(params string[] lines) where T : BalancingDataBase, new()
    {
        var table = new T();
        string[] all = [table.CSVTitle + ",default,1.0.0", .. lines];
        table.ImportFromCSV(Csv.Lines(all), "default", "1.0.0", false);
        return table;
    }

    /// <summary>The warning lines logged so far.</summary>
    public static string[] Warnings(LogRig rig) =>
        rig.Host.Log.Messages.Where(m => m.Type == Engine.Hosting.LogType.Warning).Select(m => m.Text).ToArray();

    /// <summary>A table's export loaded into a fresh table of the same class.</summary>
    public static T RoundTrip<T>(T table) where T : BalancingDataBase, new()
    {
        var copy = new T();
        copy.Load(table.Save());
        return copy;
    }
}
