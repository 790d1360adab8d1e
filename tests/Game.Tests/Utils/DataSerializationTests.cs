/*
 * Pins down how DataSerialization moves fields between objects and string-keyed maps, where one
 * call per field serves both import and export, chosen by a flag. Prize and Reward are small
 * records built on those calls, one with plain fields and one with a nested record and a list. The
 * tests cover values of the wrong kind, missing keys, enumeration names, repeated exports, and a
 * round trip through JSON text.
 */
using KIV;

namespace Game.Tests.Utils;

public class DataSerializationTests
{
    /// <summary>
    /// The gap at 1 is deliberate input for the tests: "0" names a member by number, while "1"
    /// names none.
    /// </summary>
    private enum Kind
    {
        Coins = 0,
        Gems = 2,
    }

    /// <summary>
    /// The starting values differ from the type defaults, so a field reset to 0 or null can be told
    /// from one left untouched.
    /// </summary>
    private sealed class Prize : IDeserializable
    {
        public Kind Type = Kind.Gems;
        public string? Primary = "unset";
        public int Secondary = 99;
        public long Quantity = 99;
        public double Share = 9;

        public void Import(IDictionary<string, object?> data) => ProcessData(data, false);

        public Dictionary<string, object?> Export()
        {
            var map = new Dictionary<string, object?>();
            ProcessData(map, true);
            return map;
        }

        /// <summary>
        /// Both directions share this list of keys, so an exported field is read back under the
        /// same name. When importing, the ref arguments are overwritten; when exporting, the map is
        /// filled from them.
        /// </summary>
        private void ProcessData(IDictionary<string, object?> values, bool exporting)
        {
            DataSerialization.ProcessValueEnum(values, exporting, "Type", ref Type);
            DataSerialization.ProcessValue(values, exporting, "primary_data", ref Primary);
            DataSerialization.ProcessValue(values, exporting, "secondary_data", ref Secondary);
            DataSerialization.ProcessValue(values, exporting, "quantity", ref Quantity);
            DataSerialization.ProcessValue(values, exporting, "share", ref Share);
        }
    }

    /// <summary>
    /// Covers the overloads for a nested record and for a list of records, both of which rest on
    /// Prize's own Import and Export.
    /// </summary>
    private sealed class Reward : IDeserializable
    {
        public Prize? Main;
        public List<Prize>? Prizes;

        public void Import(IDictionary<string, object?> data)
        {
            DataSerialization.ProcessValue(data, false, "main", ref Main);
            DataSerialization.ProcessValue(data, false, "prizes", ref Prizes);
        }

        public Dictionary<string, object?> Export()
        {
            var map = new Dictionary<string, object?>();
            DataSerialization.ProcessValue(map, true, "main", ref Main);
            DataSerialization.ProcessValue(map, true, "prizes", ref Prizes);
            return map;
        }
    }

    /// <summary>
    /// Numbers convert between kinds and lose their fraction (2.5 gives 2), but text is not parsed
    /// for a number field: "5" gives 0. A number given to a text field gives null. An enumeration
    /// differs: it takes a name or a defined number as text, and otherwise keeps its old value, as
    /// "1" and 0L show.
    /// </summary>
    public static TheoryData<string, object?, string> Imports() => new()
    {
        // key, value in the map (absent: the key is left out), the prize afterwards
        { "secondary_data", null, "Gems|unset|0|99|9" },
        { "secondary_data", 5L, "Gems|unset|5|99|9" },
        { "secondary_data", 2.5, "Gems|unset|2|99|9" },
        { "secondary_data", "5", "Gems|unset|0|99|9" },
        { "quantity", 7, "Gems|unset|99|7|9" },
        { "share", 3L, "Gems|unset|99|99|3" },
        { "primary_data", 12L, "Gems|null|99|99|9" },
        { "primary_data", "x", "Gems|x|99|99|9" },
        { "Type", "Coins", "Coins|unset|99|99|9" },
        { "Type", "0", "Coins|unset|99|99|9" },
        { "Type", "1", "Gems|unset|99|99|9" },
        { "Type", 0L, "Gems|unset|99|99|9" },
    };

    [Theory]
    [MemberData(nameof(Imports))]
    public void A_field_imports_its_kind_and_otherwise_takes_its_default(string key, object? value, string expected)
    {
        var prize = new Prize();
        var map = new Dictionary<string, object?>();
        if (value != null)
            map[key] = value;

        // only the one field is processed, so the others show what they held
        switch (key)
        {
            case "Type": DataSerialization.ProcessValueEnum(map, false, key, ref prize.Type); break;
            case "primary_data": DataSerialization.ProcessValue(map, false, key, ref prize.Primary); break;
            case "secondary_data": DataSerialization.ProcessValue(map, false, key, ref prize.Secondary); break;
            case "quantity": DataSerialization.ProcessValue(map, false, key, ref prize.Quantity); break;
            default: DataSerialization.ProcessValue(map, false, key, ref prize.Share); break;
        }

        Assert.Equal(expected, string.Join("|", prize.Type, prize.Primary ?? "null", prize.Secondary, prize.Quantity, prize.Share));
    }

    [Fact]
    public void An_enumeration_name_it_lacks_fails_and_exporting_its_key_twice_fails()
    {
        var prize = new Prize();
        // An unknown name throws, unlike the undefined number "1", which is passed over and leaves
        // the field as it was.
        var map = new Dictionary<string, object?> { ["Type"] = "Rubies" };

        Assert.Throws<ArgumentException>(() => DataSerialization.ProcessValueEnum(map, false, "Type", ref prize.Type));

        Dictionary<string, object?> exported = prize.Export();
        Assert.Equal("Gems", exported["Type"]);
        // The map already holds "Type" from the export above, and the enumeration overload refuses
        // to write the key again.
        Assert.Throws<ArgumentException>(() => DataSerialization.ProcessValueEnum(exported, true, "Type", ref prize.Type));
        DataSerialization.ProcessValue(exported, true, "quantity", ref prize.Secondary); // other keys are replaced
        Assert.Equal(99, exported["quantity"]);
    }

    [Fact]
    public void Records_and_lists_of_records_round_trip_and_mixed_lists_keep_only_the_maps()
    {
        var reward = new Reward
        {
            Main = new Prize { Type = Kind.Coins, Primary = "p", Secondary = 1, Quantity = 2, Share = 0.5 },
            Prizes = [new Prize { Quantity = 3 }, new Prize { Quantity = 4 }],
        };
        // Going through text makes the import face the value kinds the JSON reader produces, not
        // the ones Export put in the map.
        object? json = Tarnwick.Core.JSON.Deserialise(Tarnwick.Core.JSON.Serialise(reward.Export()));

        var back = new Reward();
        back.Import((Dictionary<string, object?>)json!);

        Assert.Equal(("Coins", "p", 1, 2L, 0.5), (back.Main!.Type.ToString(), back.Main.Primary, back.Main.Secondary, back.Main.Quantity, back.Main.Share));
        Assert.Equal([3L, 4L], back.Prizes!.Select(p => p.Quantity));

        var mixed = new Reward();
        // A value that is not a map gives a null record. From the list of four, only the map
        // survives: the text, the number and the null are dropped without leaving empty places.
        mixed.Import(new Dictionary<string, object?>
        {
            ["main"] = "not a map",
            ["prizes"] = new List<object?> { new Dictionary<string, object?> { ["quantity"] = 5L }, "text", 3L, null },
        });
        Assert.Null(mixed.Main);
        Assert.Equal([5L], mixed.Prizes!.Select(p => p.Quantity));

        // Starts with an empty list, so the null afterwards shows that a missing key clears the
        // field and does not leave it alone.
        var absent = new Reward { Prizes = [] };
        absent.Import(new Dictionary<string, object?>());
        Assert.Null(absent.Prizes);
        // An empty list exports as an empty list, which keeps it distinct from a missing one.
        Assert.Empty(DataSerialization.ExportList(new List<Prize>()));
    }
}
