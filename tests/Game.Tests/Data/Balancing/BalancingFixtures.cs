using Engine.Hosting;
using KIV;
using Tarnwick.Nimbro;

namespace Game.Tests.Data.Balancing;

/// <summary>A row of the fixture table: a name, a count, a weight and a switch.</summary>
internal sealed class ItemRow : BalancingDataBase.BalancingDataBaseData
{
    public string? Id;
    public int Count;
    public double Weight;
    public bool On;
    public bool WeightGiven;

    public override void Load(IDictionary<string, object?> map)
    {
        base.Load(map);
        Helpers.TryGetTypedValue(map, "id", out Id);
        Helpers.TryGetTypedValue(map, "count", -99, out Count);
        WeightGiven = Helpers.TryGetTypedValue(map, "weight", -99.0, out Weight);
        Helpers.TryGetTypedValue(map, "on", false, out On);
    }

    public override Dictionary<string, object?> ToDict() => new(StringComparer.Ordinal)
    {
        ["id"] = Id, ["count"] = Count, ["weight"] = Weight, ["on"] = On,
    };

    public override string ToString() => Id + "@" + MinClientVersion + "/" + ABVersion;
}

/// <summary>One row per line, sorted by id after the versions.</summary>
internal sealed class ItemTable : BalancingTable<ItemRow>
{
    public override string SQLTableName => "items";

    public override string CSVTitle => "Items";

    protected override int CompareRows(ItemRow a, ItemRow b) => string.CompareOrdinal(a.Id, b.Id);
}

/// <summary>The same rows under another title (a second table class).</summary>
internal sealed class ToolTable : BalancingTable<ItemRow>
{
    public override string SQLTableName => "tools";

    public override string CSVTitle => "Tools";
}

/// <summary>A table whose own checks refuse a negative count.</summary>
internal sealed class StockTable : BalancingTable<ItemRow>
{
    public override string SQLTableName => "stock";

    public override string CSVTitle => "Stock";

    public override bool ValidateData(IReadOnlyList<BalancingDataBase> tables, Version clientVersion, string abVersion) =>
        Data.All(r => r.Count >= 0);
}

/// <summary>A table class that keeps only "default" rows.</summary>
internal sealed class PlainTable : BalancingTable<ItemRow>
{
    public override bool SupporstABTesting => false;

    public override string SQLTableName => "plain";

    public override string CSVTitle => "Plain";
}

/// <summary>A prize under a reward: a member row.</summary>
internal sealed class PrizeRow : BalancingDataBase.BalancingDataBaseData, IDeserializable
{
    public string? Type;
    public int Quantity;

    public override void Load(IDictionary<string, object?> map)
    {
        base.Load(map);
        Helpers.TryGetTypedValue(map, "type", out Type);
        Helpers.TryGetTypedValue(map, "quantity", out Quantity);
    }

    public override Dictionary<string, object?> ToDict() => new(StringComparer.Ordinal) { ["type"] = Type, ["quantity"] = Quantity };

    public void Import(IDictionary<string, object?> data) => Load(data);

    public Dictionary<string, object?> Export() => ToDict();
}

/// <summary>A reward with its prizes on the lines below it.</summary>
internal sealed class RewardRow : BalancingDataBase.BalancingDataBaseData
{
    public string? Id;
    public List<PrizeRow>? Prizes;

    public RewardRow() => m_memberClassListName = "prizes";

    public override void Load(IDictionary<string, object?> map)
    {
        base.Load(map);
        Helpers.TryGetTypedValue(map, "id", out Id);
        DataSerialization.ProcessValue(map, false, "prizes", ref Prizes);
    }

    public override Dictionary<string, object?> ToDict()
    {
        var map = new Dictionary<string, object?>(StringComparer.Ordinal) { ["id"] = Id };
        DataSerialization.ProcessValue(map, true, "prizes", ref Prizes);
        return map;
    }

    public string Describe() => Id + ":" + string.Join("+", (Prizes ?? []).Select(p => p.Type + "x" + p.Quantity));
}

internal sealed class RewardTable : BalancingTable<RewardRow, PrizeRow>
{
    public override string SQLTableName => "rewards";

    public override string CSVTitle => "Rewards";
}

/// <summary>A headless host whose log the test reads; errors a test provokes are expected first.</summary>
internal sealed class LogRig : IDisposable
{
    public LogRig(string? dataPath = null, Engine.Timing.ManualClock? clock = null)
    {
        Host = EngineHost.CreateHeadless(new HostOptions { EchoLog = false, DataPath = dataPath, Clock = clock });
    }

    public EngineHost Host { get; }

    /// <summary>The texts of every line logged so far.</summary>
    public string[] Lines => Host.Log.Messages.Select(m => m.Text).ToArray();

    /// <summary>The texts of the error lines.</summary>
    public string[] Errors => Host.Log.Messages.Where(m => m.Type is LogType.Error or LogType.Exception).Select(m => m.Text).ToArray();

    /// <summary>The error lines without their category and time stamp.</summary>
    public string[] ErrorMessages => Errors.Select(e => e.IndexOf("> ", StringComparison.Ordinal) is int at and >= 0 ? e[(at + 2)..] : e).ToArray();

    /// <summary>Error lines that contain <paramref name="text"/>, after marking them expected.</summary>
    public void Expect(string text) => Host.Log.Expect(System.Text.RegularExpressions.Regex.Escape(text));

    public void Dispose()
    {
        Host.AssertNoErrors();
        Host.Dispose();
    }
}

internal static class Csv
{
    /// <summary>Lines joined with line feeds (no final one).</summary>
    public static string Text(params string[] lines) => string.Join("\n", lines);

    public static string[] Lines(params string[] lines) => BalancingDataBase.SplitLines(Text(lines));
}
