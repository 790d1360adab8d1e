/*
 * Exercises the catalogue class BalancingData, which hands a CSV import, a map load, validation,
 * reports and culling on to the tables it holds. Tests build tables either from CSV text through
 * ImportFromCSV or from short tuples through the Table helper, then look at the rows left in those
 * tables. A LogRig is opened first in each test, because disposing it asserts that the log has no
 * unexpected errors; a test that provokes one must call Expect before the step that logs it.
 */
using KIV;
using static Game.Tests.Data.Balancing.BalancingCsvTests;

namespace Game.Tests.Data.Balancing;

public class BalancingDataTests
{
    /// <summary>
    /// A lone title may have blanks around it and gives empty version texts, but in a header with
    /// commas the leading blank counts, so " Items" is unknown. The error quotes the whole line
    /// when the cell count is wrong ('Items,b') and only the first cell when the title is unknown
    /// ('items'). An empty first cell gets a message of its own, without the file name.
    /// </summary>
    public static TheoryData<string, string?, string?> Headers() => new()
    {
        // first line, the table that receives it as "id@min/ab" (none), the error
        { "Items,b,1.2.0", "x@1.2.0/b", null },
        { "  Items  ", "x@/", null },
        { "Items,b", null, "Malformed Balancing CSV: f.csv. Required format: [TableName, ABVersion, MinClientVersion]. Got: 'Items,b'" },
        { "items,default,1.0.0", null, "Malformed Balancing CSV: f.csv. Required format: [TableName, ABVersion, MinClientVersion]. Got: 'items'" },
        { " Items,default,1.0.0", null, "Malformed Balancing CSV: f.csv. Required format: [TableName, ABVersion, MinClientVersion]. Got: ' Items'" },
        { ",default,1.0.0", null, "Malformed or unknown Balancing CSV. Required format: [TableName, ABVersion, MinClientVersion]. Got: ''" },
    };

    [Theory]
    [MemberData(nameof(Headers))]
    public void The_first_cell_chooses_the_table_by_exact_title(string header, string? received, string? error)
    {
        using var rig = new LogRig();
        // Twenty characters reach just past the words that tell the two messages apart, "Malformed
        // Balancing " or "Malformed or unknown"; the full text is compared at the end.
        if (error != null)
            rig.Expect(error[..20]);
        var items = new ItemTable();
        // The tool table stands first, so the import has to pass a table that does not match
        // before it reaches the items.
        var catalogue = new BalancingData([new ToolTable(), items]);

        catalogue.ImportFromCSV("f.csv", header + "\nid\nstring\nx", false);

        Assert.Equal(received == null ? [] : [received], items.Data.Select(r => r.MinClientVersion == "" ? r.Id + "@/" + r.ABVersion : r.ToString()));
        Assert.Equal(error == null ? [] : [error], rig.ErrorMessages);
    }

    [Fact]
    public void A_missing_table_in_the_catalogue_stops_the_walk()
    {
        using var rig = new LogRig();
        rig.Expect("balancingData == null");
        var items = new ItemTable();
        // The null entry comes before the table the header names, so the empty item table below
        // proves that the walk ends there instead of skipping the gap.
        var catalogue = new BalancingData([null, items]);

        catalogue.ImportFromCSV("f.csv", "Items,default,1.0.0\nid\nstring\nx", false);

        Assert.Empty(items.Data);
        Assert.Equal(["balancingData == null"], rig.ErrorMessages);
    }

    [Fact]
    public void The_catalogue_map_carries_every_table_by_its_key_and_loads_back()
    {
        using var rig = new LogRig();
        var source = new BalancingData([Table<ItemTable>(("a", "1.2.3", "default")), Table<ToolTable>(("t", "1.0.0", "b"))]);
        var target = new BalancingData([new ItemTable(), new ToolTable()]);

        Dictionary<string, object?> map = source.ToDict();
        // Going through JSON text means Load sees the types a parsed document yields, not the
        // objects ToDict made.
        target.Load(Tarnwick.Core.JSON.Deserialise(Tarnwick.Core.JSON.Serialise(map)) as Dictionary<string, object?> ?? []);

        Assert.Equal(["items", "tools"], map.Keys);
        Assert.Equal(["a@1.2.3/default"], ((ItemTable)target.Data[0]!).Data.Select(r => r.ToString()));
        Assert.Equal(["t@1.0.0/b"], ((ToolTable)target.Data[1]!).Data.Select(r => r.ToString()));
        Assert.Same(target.Data[1], target.GetDataOfType(typeof(ToolTable)));
        // The lookup wants the exact class: both tables derive from this base, yet asking for it
        // gives null.
        Assert.Null(target.GetDataOfType(typeof(BalancingTable<ItemRow>)));
    }

    [Fact]
    public void Validation_gives_the_lowest_version_every_table_has_rows_for()
    {
        using var rig = new LogRig();
        // At 1.0.0 the tools have no rows yet, so that version fails. At 1.5.0 items have b and
        // tools have t, which makes it the lowest version that works.
        var catalogue = new BalancingData([
            Table<ItemTable>(("a", "1.0.0", "default"), ("b", "1.5.0", "default"), ("c", "2.0.0", "default")),
            Table<ToolTable>(("t", "1.5.0", "default"), ("u", "1.5.0", "x"))]);

        Assert.Equal(new Version(1, 5, 0), catalogue.ValidateData());
        // The failed version is an ordinary log line: no error was expected here, so one would
        // fail the rig's disposal.
        Assert.Contains(rig.Lines, l => l.Contains("Version 1.0.0 failed on table ToolTable", StringComparison.Ordinal));
        Assert.Equal(new Version(3, 0), catalogue.GetLowestValidClientVersionFromList([new Version(3, 0)]));
        Assert.Throws<ArgumentException>(() => catalogue.GetLowestValidClientVersionFromList([]));
    }

    [Fact]
    public void Validation_fails_when_a_version_lacks_default_rows_or_a_table_check_fails()
    {
        using var rig = new LogRig();
        rig.Expect("does not have any 'default' A/B data");
        // Version 2.0.0 holds only an x row, and a version without default rows fails the whole
        // catalogue.
        var missingDefault = new BalancingData([Table<ItemTable>(("a", "1.0.0", "default"), ("b", "2.0.0", "x"))]);
        var refusing = new RefusingTable { RefuseAt = new Version(2, 0, 0) };
        refusing.Load(new List<object?> { Row("a", "1.0.0", "default"), Row("b", "2.0.0", "default") });

        Assert.Null(missingDefault.ValidateData());
        Assert.Null(new BalancingData([refusing]).ValidateData());
        // Version 1.0.0 is still asked and accepted after 2.0.0 was refused, yet the result is
        // null: a good version beneath a refused one is not returned.
        Assert.Equal([(new Version(2, 0, 0), "default"), (new Version(1, 0, 0), "default")], refusing.Asked); // from the highest down
    }

    [Fact]
    public void The_reports_group_table_names_by_version()
    {
        using var rig = new LogRig();
        string line = new('-', 37);
        var catalogue = new BalancingData([
            Table<ToolTable>(("a", "1.10.0", "default"), ("b", "1.10.0", "zeta")),
            Table<ItemTable>(("a", "1.9.0", "default"), ("b", "2.0.0", "alpha"), ("c", "2.0.0", "zeta"))]);

        // Versions are ordered by value, so 1.9.0 precedes 1.10.0, which text order would reverse.
        Assert.Equal($"1.9.0:\n{line}\nItemTable\n\n1.10.0:\n{line}\nToolTable\n\n", catalogue.GetLowestVersionPerSheet());
        Assert.Equal($"alpha:\n{line}\nItemTable\n\nzeta:\n{line}\nItemTable\nToolTable\n\n", catalogue.GetNonDefaultABVersionSheets());
        Assert.Equal("Only 'default' versions found", new BalancingData([Table<ItemTable>(("a", "1.0.0", "default"))]).GetNonDefaultABVersionSheets());
    }

    [Fact]
    public void Culling_and_deleting_an_ab_version_run_on_every_table()
    {
        using var rig = new LogRig();
        ItemTable items = Table<ItemTable>(("a", "1.0.0", "default"), ("b", "2.0.0", "x"));
        ToolTable tools = Table<ToolTable>(("c", "1.0.0", "x"), ("d", "1.5.0", "default"));
        var catalogue = new BalancingData([items, tools]);

        // Row a survives because 1.0.0 is the highest item version not above 1.6.0, and b because
        // 2.0.0 lies above it. Deleting x then takes b.
        catalogue.CullDataForVersion(new Version(1, 6, 0));
        catalogue.DeleteBalancingABVersion("x");

        Assert.Equal(["a"], items.Data.Select(r => r.Id));
        Assert.Equal(["d"], tools.Data.Select(r => r.Id));
    }

    /// <summary>
    /// Loads row maps directly, so the CSV reader plays no part in tests that use it.
    /// </summary>
    private static T Table<T>(params (string Id, string Min, string Ab)[] rows) where T : BalancingTable<ItemRow>, new()
    {
        var table = new T();
        table.Load(rows.Select(r => (object?)Row(r.Id, r.Min, r.Ab)).ToList());
        return table;
    }

    private sealed class RefusingTable : BalancingTable<ItemRow>
    {
        public Version? RefuseAt;
        public readonly List<(Version, string)> Asked = [];

        public override string SQLTableName => "refusing";

        public override string CSVTitle => "Refusing";

        /// <summary>
        /// Notes the question before answering, so refused versions are recorded too. Version
        /// compares by value, and a null RefuseAt refuses nothing.
        /// </summary>
        public override bool ValidateData(IReadOnlyList<BalancingDataBase> tables, Version clientVersion, string abVersion)
        {
            Asked.Add((clientVersion, abVersion));
            return clientVersion != RefuseAt;
        }
    }
}
