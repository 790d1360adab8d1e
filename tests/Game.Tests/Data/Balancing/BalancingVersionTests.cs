/*
 * Pins down the version rules of a balancing table: which rows a client gets, which rows culling
 * and deleting remove, and how a row's version survives export and load. Tables are filled through
 * Load with row maps, and the results are read from Data or from the query methods. Two orders
 * matter throughout: Data is sorted by version as text, while the version operations compare
 * parsed values. A version text that does not parse is therefore accepted by Load and only shows
 * up in a later operation.
 */
using KIV;
using static Game.Tests.Data.Balancing.BalancingCsvTests;

namespace Game.Tests.Data.Balancing;

public class BalancingVersionTests
{
    private static ItemTable Table(params (string Id, string Min, string Ab)[] rows)
    {
        var table = new ItemTable();
        table.Load(rows.Select(r => (object?)Row(r.Id, r.Min, r.Ab)).ToList());
        return table;
    }

    /// <summary>
    /// Sorted by id, so the comparisons do not depend on the table's own order.
    /// </summary>
    private static string[] Ids(ItemTable table) => table.Data.Select(r => r.Id!).Order(StringComparer.Ordinal).ToArray();

    /// <summary>
    /// The version is settled before the A/B name. At 2.0.0 the chosen version is 2.0.0, which has
    /// no b rows, so its default d2 is used and the older b1 is not. Below the lowest version the
    /// result is empty.
    /// </summary>
    [Theory]
    [InlineData("1.5.0", "b", new[] { "b1" })]
    [InlineData("1.5.0", "c", new[] { "d1" })]
    [InlineData("2.0.0", "b", new[] { "d2" })]
    [InlineData("0.9.0", "b", new string[0])]
    public void The_rows_for_a_version_are_those_of_the_highest_version_not_above_it_falling_back_to_default(string client, string ab, string[] expected)
    {
        using var rig = new LogRig();
        ItemTable table = Table(("d1", "1.0.0", "default"), ("b1", "1.0.0", "b"), ("d2", "2.0.0", "default"));

        Assert.Equal(expected, table.GetDataForVersions(Version.Parse(client), ab).Select(r => r.Id));
    }

    [Fact]
    public void Version_operations_order_versions_by_value_while_rows_sort_by_text()
    {
        using var rig = new LogRig();
        ItemTable table = Table(("old", "1.9.0", "default"), ("new", "1.10.0", "default"));

        Assert.Equal("1.10.0", table.Data[0].MinClientVersion); // text order
        Assert.Equal(["new"], table.GetDataForVersions(new Version(1, 10, 5), "default").Select(r => r.Id));
        Assert.Equal(["old"], table.GetDataForVersions(new Version(1, 9, 9), "default").Select(r => r.Id));
        Assert.Equal([new Version(1, 10, 0), new Version(1, 9, 0)], table.GetClientVersions()); // first seen
    }

    /// <summary>
    /// Culling keeps the highest version not above the given one and all later ones; if none is
    /// that low, nothing goes. Keeping 1.5.0 prefers the highest 1.5.x, here 1.5.3, then the
    /// nearest lower version, and if there is none the lowest one above, 1.6.2. Deleting needs an
    /// exact match, and 1.2 differs from 1.2.0 because Version treats a missing third part as
    /// unset.
    /// </summary>
    public static TheoryData<string, string, string[]> Removals() => new()
    {
        { "cull 1.5.0", "1.0.0,1.2.0,2.0.0", ["1.2.0", "2.0.0"] },
        { "cull 0.5.0", "1.0.0,1.2.0", ["1.0.0", "1.2.0"] },
        { "keep 1.5.0", "1.2.0,1.5.0,1.5.3,1.7.0,2.5.0", ["1.5.3"] },
        { "keep 1.5.0", "1.2.0,1.4.1,1.7.0,2.5.0", ["1.4.1"] },
        { "keep 1.5.0", "1.7.0,1.6.2,2.5.0", ["1.6.2"] },
        { "delete 1.2.0", "1.0.0,1.2.0,1.2", ["1.0.0", "1.2"] },
    };

    [Theory]
    [MemberData(nameof(Removals))]
    public void Culling_keeping_one_version_and_deleting_remove_the_rows_they_name(string operation, string versions, string[] left)
    {
        using var rig = new LogRig();
        ItemTable table = Table(versions.Split(',').Select((v, i) => ("r" + i, v, "default")).ToArray());
        string[] parts = operation.Split(' ');
        var version = Version.Parse(parts[1]);
        switch (parts[0])
        {
            case "cull": table.CullDataForVersion(version); break;
            case "keep": table.RemoveDataNotForVersion(version); break;
            default: table.DeleteClientVersionData(version); break;
        }

        Assert.Equal(left.Order(StringComparer.Ordinal), table.Data.Select(r => r.MinClientVersion).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_version_that_does_not_parse_is_reported_and_kept_by_culling_but_fails_the_queries()
    {
        using var rig = new LogRig();
        // Two messages for two behaviours: culling reports the row and goes on, while the queries
        // log the second text and throw.
        rig.Expect("Data with invalid min client version: ItemTable index: ");
        rig.Expect("Unable to parse banana as version");
        ItemTable table = Table(("a", "1.0.0", "default"), ("b", "banana", "default"), ("c", "2.0.0", "default"));

        table.CullDataForVersion(new Version(2, 0, 0));

        // Row a goes because 2.0.0 is the highest version not above the limit; b cannot be
        // compared and so stays.
        Assert.Equal(["b", "c"], Ids(table));
        Assert.Equal(["Data with invalid min client version: ItemTable index: 2"], rig.ErrorMessages); // its place after sorting
        Assert.Throws<FormatException>(() => table.GetClientVersions());
        Assert.Throws<FormatException>(() => table.GetDataForVersions(new Version(2, 0, 0), "default"));
        Assert.Contains("Unable to parse banana as version", rig.Errors.Last());
    }

    [Fact]
    public void Deleting_an_ab_version_and_checking_for_default_rows()
    {
        using var rig = new LogRig();
        rig.Expect("ItemTable does not have any 'default' A/B data for version: 2.0.0");
        ItemTable table = Table(("a", "1.0.0", "default"), ("b", "1.0.0", "b"), ("c", "2.0.0", "b"));

        // Version 2.0.0 has only a b row, so the check fails with one error. Deleting b removes
        // that version altogether, and the check then passes, as it does for an empty table.
        Assert.False(table.ValidateABDefaultDataExists());
        Assert.Single(rig.Errors);
        table.DeleteBalancingABVersion("b");
        Assert.Equal(["a"], Ids(table));
        Assert.True(table.ValidateABDefaultDataExists());
        Assert.True(new ItemTable().ValidateABDefaultDataExists());
    }

    /// <summary>
    /// The exported number is major times 1000000 plus minor times 1000 plus the third part, so
    /// 1.27.3 becomes 1027003. A missing or unreadable part counts as 0, which turns x.2.3 into
    /// 2003, and an empty text stands for 1.0.0.
    /// </summary>
    [Theory]
    [InlineData("1.27.3", 1027003, "1.27.3")]
    [InlineData("2.0.0", 2000000, "2.0.0")]
    [InlineData("1.4", 1004000, "1.4.0")]
    [InlineData("", 1000000, "1.0.0")]
    [InlineData("x.2.3", 2003, "0.2.3")]
    public void A_row_exported_and_loaded_again_keeps_its_version(string min, int exported, string loaded)
    {
        var row = new ItemRow { MinClientVersion = min, Id = "a" };

        Dictionary<string, object?> map = row.GetDict();
        var again = new ItemRow();
        again.Load(map);

        Assert.Equal(exported, map["min_client_version"]);
        // No A/B name was set on the row, so the export supplies the base name.
        Assert.Equal("default", map["version"]);
        Assert.Equal(loaded, again.MinClientVersion);
    }

    [Fact]
    public void A_row_map_without_versions_loads_the_base_ones()
    {
        var row = new ItemRow();
        // Both keys are present but hold the wrong types, a boolean and a number, and are treated
        // as if they were absent.
        row.Load(new Dictionary<string, object?> { ["min_client_version"] = true, ["version"] = 3L });

        Assert.Equal(("1.0.0", "default"), (row.MinClientVersion, row.ABVersion));
    }

    [Fact]
    public void Loading_data_that_is_not_a_list_of_row_maps_fails_and_leaves_the_rows()
    {
        using var rig = new LogRig();
        ItemTable table = Table(("a", "1.0.0", "default"));

        Assert.Throws<InvalidDataException>(() => table.Load("rows"));
        // The first entry is a good row and the second is not a map. Since b does not appear
        // afterwards, the list is checked in full before the old rows are replaced.
        Assert.Throws<InvalidDataException>(() => table.Load(new List<object?> { Row("b", "1.0.0", "default"), 5L }));
        Assert.Equal(["a"], Ids(table));
    }

    [Fact]
    public void A_table_without_ab_testing_saves_only_its_base_rows()
    {
        var table = new PlainTable();
        table.Load(new List<object?> { Row("a", "1.0.0", "default"), Row("b", "1.0.0", "b") });

        // PlainTable turns A/B testing off, so the b row passed to Load is missing from what Save
        // returns.
        Assert.Equal(["a"], table.Save().Cast<Dictionary<string, object?>>().Select(m => m["id"]));
    }
}
