/*
 * Pins the rules by which balancing CSV text becomes table rows. A text has a title line with the
 * variant and minimum version, a line of column names, a line of types, then the data; an import
 * replaces the rows of one variant and version, or the whole table when told to clear. Faults end
 * in one of two ways: some are logged through the LogRig and leave what could be read, others
 * throw InvalidDataException to the caller. The small probe classes at the end expose the raw row
 * map, so a column left out can be told from one with a value.
 */
using KIV;

namespace Game.Tests.Data.Balancing;

public class BalancingCsvTests
{
    /// <summary>
    /// The variant and version are passed separately from the title line, so a caller must keep the
    /// two in agreement.
    /// </summary>
    private static ItemTable Import(string abVersion, string min, bool clear, params string[] lines)
    {
        var table = new ItemTable();
        table.ImportFromCSV(Csv.Lines(lines), abVersion, min, clear);
        return table;
    }

    [Fact]
    public void Rows_are_read_with_their_header_versions_and_every_column_type()
    {
        using var rig = new LogRig();
        // The empty column name ends the columns: "ignored" has the unknown type junk and still
        // raises no error, and row b may stop after four cells. Spaces around 12 are trimmed, and
        // TRUE and 0 are both valid bools.
        ItemTable table = Import("default", "1.2.0", false,
            "Items,default,1.2.0",
            "id,count,weight,on,,ignored",
            "string,int,float,bool,,junk",
            "a, 12 ,2.5e1,TRUE,,x",
            "b,-3,-0.5,0");

        Assert.Equal(["a@1.2.0/default", "b@1.2.0/default"], table.Data.Select(r => r.ToString()));
        ItemRow a = table.Data[0], b = table.Data[1];
        Assert.Equal((12, 25.0, true), (a.Count, a.Weight, a.On));
        Assert.Equal((-3, -0.5, false), (b.Count, b.Weight, b.On));
        Assert.Empty(rig.Errors);
    }

    /// <summary>
    /// Empty cells differ by type: -1 for int and float, an empty text for string, an error for
    /// bool. The word null in any casing shown gives null, and quotes are kept as plain characters.
    /// In the errors, 3 is the zero-based line index, after title, names and types.
    /// </summary>
    public static TheoryData<string, string, string, object?> Cells() => new()
    {
        // column type, cell, expected value in the row (or the error text)
        { "int", "", "-1", null },
        { "int", "+7", "7", null },
        { "int", "NULL", "null", null },
        { "int", "1.5", "error", "[Items 3] Invalid int (1.5) in column: v" },
        { "int", "1,000", "1", null }, // a comma cuts the cell: only 1 is under the column
        { "float", "", "-1", null },
        { "float", "-1e2", "-100", null },
        { "float", "abc", "error", "[Items 3] Invalid float (abc) in column: v" },
        { "bool", "True", "True", null },
        { "bool", "false", "False", null },
        { "bool", "1", "True", null },
        { "bool", "yes", "error", "[Items 3] Invalid bool (yes) in column: v" },
        { "bool", "", "error", "[Items 3] Invalid bool () in column: v" },
        { "string", "", "", null },
        { "string", "Null", "null", null },
        { "string", "\"q\"", "\"q\"", null },
    };

    [Theory]
    [MemberData(nameof(Cells))]
    public void Each_cell_rule_gives_its_value_or_leaves_the_column_out_with_an_error(string type, string cell, string expected, object? error)
    {
        using var rig = new LogRig();
        if (error is string message)
            rig.Expect(message);
        var table = new ProbeTable();
        table.ImportFromCSV(Csv.Lines("Items,default,1.0.0", "id,v", "string," + type, "r," + cell), "default", "1.0.0", false);

        ProbeRow row = Assert.Single(table.Data); // a bad cell keeps the row
        if (error is string text)
        {
            // The key is missing altogether rather than holding null or -1, so a failed cell
            // cannot be mistaken for a real value.
            Assert.False(row.Map.ContainsKey("v"));
            Assert.Equal([text], rig.ErrorMessages);
        }
        else
        {
            object? value = row.Map["v"];
            // Doubles are formatted with the invariant culture so that the comparison does not
            // depend on the machine's decimal separator.
            Assert.Equal(expected, value switch { null => "null", double d => d.ToString(System.Globalization.CultureInfo.InvariantCulture), _ => value.ToString() });
            Assert.Empty(rig.Errors);
        }
    }

    /// <summary>
    /// The text after the last line feed is an empty sixth line, index 5. It splits into one cell
    /// where two are needed, hence the error, but the rows already read stay.
    /// </summary>
    [Fact]
    public void A_final_line_feed_ends_the_table_with_a_not_enough_values_error_on_its_line_index()
    {
        using var rig = new LogRig();
        rig.Expect("[Items 5] Not enough values found: 1");
        var table = new ItemTable();
        table.ImportFromCSV(BalancingDataBase.SplitLines("Items,default,1.0.0\nid,count\nstring,int\na,1\nb,2\n"), "default", "1.0.0", false);

        Assert.Equal(["a", "b"], table.Data.Select(r => r.Id));
        Assert.Single(rig.Errors);
    }

    /// <summary>
    /// An empty line has one empty cell, which is just enough for a one-column table, so it counts
    /// as a row of empty cells and ends the table without an error. A lone comma does the same for
    /// two columns. In both cases row b is never reached.
    /// </summary>
    [Fact]
    public void A_one_column_table_ends_silently_at_an_empty_line_and_a_line_of_empty_cells_ends_any_table()
    {
        using var rig = new LogRig();
        var single = new ItemTable();
        single.ImportFromCSV(BalancingDataBase.SplitLines("Items,default,1.0.0\nid\nstring\na\n\nb"), "default", "1.0.0", false);
        var commas = new ItemTable();
        commas.ImportFromCSV(Csv.Lines("Items,default,1.0.0", "id,count", "string,int", "a,1", ",", "b,2"), "default", "1.0.0", false);

        Assert.Equal(["a"], single.Data.Select(r => r.Id));
        Assert.Equal(["a"], commas.Data.Select(r => r.Id));
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void Every_bad_column_type_is_reported_and_the_import_changes_nothing()
    {
        using var rig = new LogRig();
        ItemTable table = Import("default", "1.0.0", false, "Items,default,1.0.0", "id,count", "string,int", "kept,1");
        rig.Expect("has invalid type");

        table.ImportFromCSV(Csv.Lines("Items,default,1.0.0", "id,count,on", "text,int,boolean", "new,2,1"), "default", "1.0.0", false);

        // Both columns are reported in one pass, so the check does not stop at the first bad type.
        Assert.Equal(["[Items] Column: id has invalid type: text", "[Items] Column: on has invalid type: boolean"],
            rig.ErrorMessages);
        // the slice this import would have replaced is still there
        Assert.Equal(["kept"], table.Data.Select(r => r.Id));
    }

    /// <summary>
    /// Covers a missing type and a surplus one. The check comes before the old slice is removed, so
    /// the row "kept" survives either way.
    /// </summary>
    [Theory]
    [InlineData("id,count", "string")]
    [InlineData("id", "string,int")]
    public void Names_and_types_of_different_counts_stop_the_import(string names, string types)
    {
        using var rig = new LogRig();
        ItemTable table = Import("default", "1.0.0", false, "Items,default,1.0.0", "id", "string", "kept");
        rig.Expect("Number of column names don't match number of column types");

        table.ImportFromCSV(Csv.Lines("Items,default,1.0.0", names, types, "new,2"), "default", "1.0.0", false);

        Assert.Equal(["[Items] Number of column names don't match number of column types"], rig.ErrorMessages);
        Assert.Equal(["kept"], table.Data.Select(r => r.Id));
    }

    /// <summary>
    /// These faults are thrown, not logged: a missing type line, a name used twice, and the names
    /// version and min_client_version, which the row map already uses for its own keys.
    /// </summary>
    [Theory]
    [InlineData("Items,default,1.0.0\nid,count")]
    [InlineData("Items,default,1.0.0\nid,id\nstring,string\na,b")]
    [InlineData("Items,default,1.0.0\nid,version\nstring,string\na,b")]
    [InlineData("Items,default,1.0.0\nid,min_client_version\nstring,string\na,b")]
    public void Short_texts_and_columns_that_clash_with_the_row_keys_fail_to_the_caller(string text)
    {
        using var rig = new LogRig();
        Assert.Throws<InvalidDataException>(() => new ItemTable().ImportFromCSV(BalancingDataBase.SplitLines(text), "default", "1.0.0", false));
    }

    [Fact]
    public void No_lines_is_reported_and_a_table_without_ab_testing_ignores_other_variants()
    {
        using var rig = new LogRig();
        rig.Expect("Balancing CSV has no lines in it");
        var table = new PlainTable();
        // An empty line list is logged and returns normally, so the imports after it still run.
        table.ImportFromCSV([], "default", "1.0.0", false);
        // The variant b is skipped without an error, because the single error allowed below is the
        // one for the empty list.
        table.ImportFromCSV(Csv.Lines("Plain,b,1.0.0", "id", "string", "x"), "b", "1.0.0", false);
        table.ImportFromCSV(Csv.Lines("Plain,,1.0.0", "id", "string", "y"), "", "1.0.0", false);

        Assert.Equal(["y"], table.Data.Select(r => r.Id));
        Assert.Equal("", table.Data[0].ABVersion); // the header's text, as given
        Assert.Single(rig.Errors);
    }

    /// <summary>
    /// A slice is the pair of variant and minimum version. Loading default 1.0.0 again swaps a for
    /// a2 but leaves b, which shares the version, and c, which shares the variant.
    /// </summary>
    [Fact]
    public void An_import_replaces_only_its_own_slice_unless_it_clears_everything()
    {
        using var rig = new LogRig();
        var table = new ItemTable();
        void Load(string ab, string min, string id, bool clear = false) =>
            table.ImportFromCSV(Csv.Lines($"Items,{ab},{min}", "id", "string", id), ab, min, clear);
        Load("default", "1.0.0", "a");
        Load("b", "1.0.0", "b");
        Load("default", "2.0.0", "c");

        Load("default", "1.0.0", "a2");
        Assert.Equal(["b@1.0.0/b", "a2@1.0.0/default", "c@2.0.0/default"], table.Data.Select(r => r.ToString()));

        // Clearing also drops the rows of other variants and versions, leaving d alone.
        Load("b", "2.0.0", "d", clear: true);
        Assert.Equal(["d@2.0.0/b"], table.Data.Select(r => r.ToString()));
    }

    [Fact]
    public void Rows_sort_by_version_text_then_by_the_table_key()
    {
        using var rig = new LogRig();
        var table = new ItemTable();
        table.Load(new List<object?>
        {
            Row("z", "1.9.0", "default"), Row("y", "1.10.0", "default"), Row("b", "1.9.0", "a"), Row("a", "1.9.0", "a"),
        });

        // Versions compare as text, so 1.10.0 comes before 1.9.0 because the character 1 sorts
        // before 9. Within 1.9.0 variant a precedes default, and within that variant the id
        // decides.
        Assert.Equal(["y@1.10.0/default", "a@1.9.0/a", "b@1.9.0/a", "z@1.9.0/default"], table.Data.Select(r => r.ToString()));
    }

    /// <summary>
    /// A line with an id starts a record and the lines with an empty id below it are its members.
    /// The bad quantity x is logged on its own line, index 4, and the prize stays with 0. The empty
    /// line is at index 6, but its error names 5, the line of record r2; the table ends there, so
    /// r3 is not read.
    /// </summary>
    [Fact]
    public void Records_take_their_member_lines_and_a_bad_member_line_ends_the_table_on_the_record_index()
    {
        using var rig = new LogRig();
        rig.Expect("[Rewards 5] Not enough values found: 1");
        rig.Expect("[Rewards 4] Invalid int (x) in column: quantity");
        var table = new RewardTable();
        table.ImportFromCSV(Csv.Lines(
            "Rewards,default,1.0.0",
            "id,type,quantity",
            "string,string,int",
            "r1,coins,5",
            ",gems,x",
            "r2,coins,1",
            "",
            "r3,coins,9"), "default", "1.0.0", false);

        // the record's own cells belong to the record; only the lines below it are prizes
        Assert.Equal(["r1:gemsx0", "r2:"], table.Data.Select(r => r.Describe()));
        Assert.Equal(2, rig.Errors.Length);
        // exported and loaded again, the members travel under the record's key
        var copy = new RewardTable();
        // Saving and loading again must keep gems under r1 and leave r2 without prizes.
        copy.Load(table.Save());
        Assert.Equal(["r1:gemsx0", "r2:"], copy.Data.Select(r => r.Describe()));
    }

    /// <summary>
    /// A short record line throws, whereas a short member line is logged and ends the table.
    /// </summary>
    [Fact]
    public void A_record_line_with_too_few_cells_fails_to_the_caller()
    {
        using var rig = new LogRig();
        Assert.Throws<InvalidDataException>(() => new RewardTable().ImportFromCSV(
            Csv.Lines("Rewards,default,1.0.0", "id,type,quantity", "string,string,int", "r1,coins"), "default", "1.0.0", false));
    }

    /// <summary>
    /// Builds a map as Load expects it, with the two version keys beside the id, so sorting can be
    /// tested without any CSV text.
    /// </summary>
    internal static Dictionary<string, object?> Row(string id, string min, string ab) =>
        new(StringComparer.Ordinal) { ["id"] = id, ["min_client_version"] = min, ["version"] = ab };
}

/// <summary>Keeps the row map it was loaded from.</summary>
internal sealed class ProbeRow : BalancingDataBase.BalancingDataBaseData
{
    public Dictionary<string, object?> Map = [];

    public override void Load(IDictionary<string, object?> map)
    {
        base.Load(map);
        // Copies the map, so later changes to the caller's dictionary do not reach the row under
        // test.
        Map = new Dictionary<string, object?>(map);
    }

    /// <summary>
    /// Returns a fresh dictionary, so a caller may add or remove keys without altering the row.
    /// </summary>
    public override Dictionary<string, object?> ToDict() => new(Map);
}

internal sealed class ProbeTable : BalancingTable<ProbeRow>
{
    public override string SQLTableName => "probe";

    /// <summary>
    /// Matches the title in the probe's CSV and gives the errors their [Items 3] prefix.
    /// </summary>
    public override string CSVTitle => "Items";
}
