/*
 * Checks dictionaries that are stored as two parallel lists, m_keys and m_values.
 * OnAfterDeserialize rebuilds the entries from the lists and, when it succeeds, empties them;
 * OnBeforeSerialize refills them, but only while IsListDirty is set. Most tests go through
 * JsonSerializer with Load and Save, some call the two callbacks directly, and the last ones load
 * a whole asset through ConfigManager. The small types at the top serve as stored values and as
 * that asset.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Tarnwick.Core.Collections;
using Tarnwick.Core.Tests.Fixtures;
using Tarnwick.Core.Tests.Logging;

namespace Tarnwick.Core.Tests.Collections;

public class Shape
{
    /// <summary>
    /// System.Text.Json skips public fields by default, so without this attribute the label would
    /// be neither written nor read.
    /// </summary>
    [JsonInclude]
    public string Label = string.Empty;
}

public sealed class Circle : Shape
{
    [JsonInclude]
    public float Radius;
}

/// <summary>
/// Has no relation to Shape, so it can stand in stored data as a real, loadable type that does not
/// fit the declared one.
/// </summary>
public sealed class NotAShape
{
    [JsonInclude]
    public int X;
}

/// <summary>A derived dictionary kind, like a product's text properties.</summary>
public sealed class TextProperties : SerializableDictionary<string, string>
{
}

/// <summary>
/// The field names are the property names that the content tests write in their JSON, so renaming
/// one here means changing those texts too.
/// </summary>
public sealed class DictionaryAsset : AConfigAsset
{
    [JsonInclude]
    public SerializableDictionary<string, int> Weights = new();

    [JsonInclude]
    public SerializableDictionaryReference<string, Shape> Shapes = new();

    [JsonInclude]
    public TextProperties Properties = new();
}

[Collection(nameof(GlobalLogCollection))]
public class SerializableDictionaryTests
{
    private static T Load<T>(string json) => JsonSerializer.Deserialize<T>(json)!;

    private static string Save<T>(T value) => JsonSerializer.Serialize(value);

    /// <summary>
    /// Taking the interface as the parameter gives access to the stored lists and lets the compiler
    /// infer K and E from the dictionary passed in.
    /// </summary>
    private static List<K> StoredKeys<K, E>(ISerializedDictionaryLists<K, E> d) => d.SerializedKeys;

    private static List<E> StoredValues<K, E>(ISerializedDictionaryLists<K, E> d) => d.SerializedValues;

    [Fact]
    public void A_repeated_key_keeps_its_first_place_and_its_last_value_and_is_written_once()
    {
        // The third pair finds "a" already present and overwrites its value, 1 becoming 3, without
        // moving it behind "b".
        var d = Load<SerializableDictionary<string, int>>("""{"m_keys":["a","b","a"],"m_values":[1,2,3]}""");

        Assert.Equal(new[] { KeyValuePair.Create("a", 3), KeyValuePair.Create("b", 2) }, d.ToArray());
        Assert.Equal("""{"m_keys":["a","b"],"m_values":[3,2]}""", Save(d));
    }

    [Fact]
    public void Keys_without_values_read_as_defaults_in_the_by_value_kind()
    {
        // Two of the three keys have no value, and each gets the default of its type: 0, false or
        // null. The other kinds stop at such a key instead, as a later test shows.
        var ints = Load<SerializableDictionary<string, int>>("""{"m_keys":["a","b","c"],"m_values":[1]}""");
        var flags = Load<SerializableDictionary<string, bool>>("""{"m_keys":["a","b","c"],"m_values":[true]}""");
        var texts = Load<SerializableDictionary<string, string>>("""{"m_keys":["a","b","c"],"m_values":["x"]}""");

        Assert.Equal(new[] { 1, 0, 0 }, ints.Values);
        Assert.Equal(new[] { true, false, false }, flags.Values);
        Assert.Equal(new[] { "x", null, null }, texts.Values);
        Assert.Equal(new[] { "a", "b", "c" }, ints.Keys);
    }

    [Fact]
    public void Values_beyond_the_last_key_are_ignored_and_not_written_again()
    {
        var d = Load<SerializableDictionary<string, int>>("""{"m_keys":["a"],"m_values":[1,2,3]}""");

        Assert.Equal(1, d["a"]);
        Assert.Single(d);
        // The two surplus values disappear because the lists are written from the entries, not
        // from what was read.
        Assert.Equal("""{"m_keys":["a"],"m_values":[1]}""", Save(d));
    }

    [Fact]
    public void After_a_load_the_lists_are_released_and_the_next_write_restores_them_in_stored_order()
    {
        var d = Load<SerializableDictionary<string, int>>("""{"m_keys":["z","a","m"],"m_values":[1,2,3]}""");

        Assert.Empty(StoredKeys(d));
        // A capacity of 0 shows that the backing array is gone as well, which clearing alone would
        // not do.
        Assert.Equal(0, StoredKeys(d).Capacity);
        Assert.Equal(0, StoredValues(d).Capacity);
        // The emptied lists no longer match the entries, so the flag must be set; with it clear,
        // the next write would store an empty dictionary.
        Assert.True(d.IsListDirty);

        d.OnBeforeSerialize();

        Assert.Equal(new[] { "z", "a", "m" }, StoredKeys(d));
        Assert.Equal(new[] { 1, 2, 3 }, StoredValues(d));
        Assert.False(d.IsListDirty);
    }

    [Fact]
    public void A_write_while_unchanged_leaves_the_lists_alone()
    {
        var fresh = new SerializableDictionary<string, int>();
        Assert.Equal("""{"m_keys":[],"m_values":[]}""", Save(fresh));

        // lists that differ from the entries stay as they are while nothing marked a change
        ISerializedDictionaryLists<string, int> lists = fresh;
        // Editing the lists directly does not set the flag, so the following write does nothing
        // and "stale" survives. Only the change through the indexer makes a write replace the
        // lists with the real entries.
        lists.SerializedKeys.Add("stale");
        lists.SerializedValues.Add(7);
        fresh.OnBeforeSerialize();
        Assert.Equal(new[] { "stale" }, lists.SerializedKeys);

        fresh["a"] = 1;
        fresh.OnBeforeSerialize();
        Assert.Equal(new[] { "a" }, lists.SerializedKeys);
        List<string> written = lists.SerializedKeys;
        written.Add("untouched");
        fresh.OnBeforeSerialize();
        Assert.Equal(new[] { "a", "untouched" }, lists.SerializedKeys);
    }

    /// <summary>
    /// The last column says whether the change must set the flag. Setting "a" to the 1 it already
    /// holds counts as a change, since values are not compared, while removals that find no match
    /// do not. In the row of reads each condition is true, so the chain evaluates them all.
    /// </summary>
    public static TheoryData<string, Action<SerializableDictionary<string, int>>, bool> FlagCases => new()
    {
        { "remove of an absent key", d => d.Remove("zz"), false },
        { "remove of a pair with another value", d => d.Remove(KeyValuePair.Create("a", 99)), false },
        { "remove of a present key", d => d.Remove("a"), true },
        { "remove of a matching pair", d => d.Remove(KeyValuePair.Create("a", 1)), true },
        { "setting the value it already has", d => d["a"] = 1, true },
        { "adding a new key", d => d.Add("b", 2), true },
        { "adding a pair", d => d.Add(KeyValuePair.Create("b", 2)), true },
        { "reads", d => _ = d.ContainsKey("a") && d.TryGetValue("a", out _) && d.Contains(KeyValuePair.Create("a", 1)) && d.Count == 1, false },
    };

    [Theory]
    [MemberData(nameof(FlagCases))]
    public void Only_completed_changes_mark_the_lists_out_of_date(string what, Action<SerializableDictionary<string, int>> change, bool marks)
    {
        var d = Load<SerializableDictionary<string, int>>("""{"m_keys":["a"],"m_values":[1]}""");
        // A load leaves the flag set, so one write clears it first; otherwise the rows that expect
        // no mark would fail.
        d.OnBeforeSerialize();
        Assert.False(d.IsListDirty);

        change(d);

        // Passes the row's description as the message, so a failure names the change that caused
        // it.
        Assert.True(marks == d.IsListDirty, what);
    }

    [Fact]
    public void Clear_of_an_empty_dictionary_marks_it_and_a_failed_add_does_not()
    {
        var d = new SerializableDictionary<string, int>();
        d.Clear();
        Assert.True(d.IsListDirty);

        d.Add("a", 1);
        d.OnBeforeSerialize();
        // The add throws on the duplicate key before anything is marked, and the stored 1 is not
        // replaced by 2.
        Assert.Throws<ArgumentException>(() => d.Add("a", 2));
        Assert.False(d.IsListDirty);
        Assert.Equal(1, d["a"]);
        Assert.Throws<KeyNotFoundException>(() => d["missing"]);
        Assert.False(d.IsReadOnly);
    }

    [Fact]
    public void An_entry_added_after_a_removal_takes_the_removed_place()
    {
        var d = new SerializableDictionary<string, int> { { "a", 1 }, { "b", 2 }, { "c", 3 } };

        // Removing "b" frees the middle place and the next new key takes it, so the order becomes
        // a, d, c. The written lists follow that order, so it shows up in saved data.
        d.Remove("b");
        d.Add("d", 4);

        Assert.Equal(new[] { "a", "d", "c" }, d.Keys);
        var copy = new KeyValuePair<string, int>[4];
        // Copying from index 1 leaves element 0 at its default, whose key is null. An array of 3
        // has only two places left from index 1 for three entries and is refused.
        d.CopyTo(copy, 1);
        Assert.Equal(new[] { null, "a", "d", "c" }, copy.Select(p => p.Key));
        Assert.Throws<ArgumentException>(() => d.CopyTo(new KeyValuePair<string, int>[3], 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => d.CopyTo(copy, -1));
        Assert.Equal("""{"m_keys":["a","d","c"],"m_values":[1,4,3]}""", Save(d));
    }

    [Fact]
    public void The_former_field_names_are_read_and_the_current_ones_written()
    {
        var legacy = Load<SerializableDictionary<string, int>>("""{"m_Keys":["a","b"],"m_Values":[1,2]}""");
        // Holds both spellings, each former name ahead of the current one; the lists under the
        // current names are the ones that end up in the dictionary.
        var both = Load<SerializableDictionary<string, int>>("""{"m_Keys":["old"],"m_keys":["new"],"m_Values":[1],"m_values":[2]}""");

        Assert.Equal(2, legacy["b"]);
        Assert.Equal("""{"m_keys":["a","b"],"m_values":[1,2]}""", Save(legacy));
        Assert.Equal(new[] { KeyValuePair.Create("new", 2) }, both.ToArray());
    }

    /// <summary>
    /// The loaders return the common callback interface because the three kinds have different
    /// value types and could not share one typed signature.
    /// </summary>
    public static TheoryData<string, Func<string, ISerializationCallbacks>> ShortValueKinds => new()
    {
        { "by reference", json => Load<SerializableDictionaryReference<string, Shape>>(json) },
        { "of lists", json => Load<SerializableDictionaryOfList<string, List<int>>>(json) },
        { "by reference of lists", json => Load<SerializableDictionaryReferenceOfList<string, List<int>>>(json) },
    };

    [Theory]
    [MemberData(nameof(ShortValueKinds))]
    public void The_other_kinds_stop_at_the_first_key_without_a_value_and_keep_the_stored_data(string kind, Func<string, ISerializationCallbacks> load)
    {
        // Builds one valid stored value in the form each kind uses: by reference it carries its
        // type name beside the value, a list is wrapped in an object with a Value property, and
        // the third kind combines both.
        string value = kind switch
        {
            "by reference" => """{"type":"Tarnwick.Core.Tests.Collections.Shape, Tarnwick.Core.Tests","value":{"Label":"one"}}""",
            "of lists" => """{"Value":[1]}""",
            _ => "{\"Value\":{\"type\":" + JsonSerializer.Serialize(TypeOf<List<int>>()) + ",\"value\":[1]}}",
        };
        string json = "{\"m_keys\":[\"a\",\"b\"],\"m_values\":[" + value + "]}";
        // Created before the load, because the error is logged while the load is running.
        var core = new CategoryRecorder(LogID.CORE);

        ISerializationCallbacks d = load(json);

        var dict = (System.Collections.IDictionary)ToDictionary(d);
        Assert.Equal(new object[] { "a" }, dict.Keys.Cast<object>());
        Assert.Contains(core.Entries, e => e.Level == Tarnwick.Logging.LogLevel.Error && e.Text.Contains("could not be rebuilt", StringComparison.Ordinal));
        // the stored lists are intact and the flag is clear, so writing again loses nothing
        string written = JsonSerializer.Serialize(d, d.GetType());
        // Compares the parsed trees rather than the texts, so differences in spacing or character
        // escapes do not matter.
        Assert.True(System.Text.Json.Nodes.JsonNode.DeepEquals(System.Text.Json.Nodes.JsonNode.Parse(json), System.Text.Json.Nodes.JsonNode.Parse(written)), written);
        // called directly, the rebuild raises the list's index error
        Assert.Throws<ArgumentOutOfRangeException>(d.OnAfterDeserialize);
    }

    /// <summary>
    /// Reads Key and Value by reflection, since the pairs have a different value type for each kind
    /// and can only be enumerated as plain objects here.
    /// </summary>
    private static Dictionary<object, object?> ToDictionary(ISerializationCallbacks d)
    {
        var result = new Dictionary<object, object?>();
        foreach (object pair in (System.Collections.IEnumerable)d)
        {
            Type t = pair.GetType();
            result[t.GetProperty("Key")!.GetValue(pair)!] = t.GetProperty("Value")!.GetValue(pair);
        }
        return result;
    }

    [Fact]
    public void A_null_key_stops_the_rebuild_with_the_dictionary_argument_error()
    {
        var d = new SerializableDictionary<string, int>();
        ISerializedDictionaryLists<string, int> lists = d;
        // Fills the lists by hand and calls the rebuild directly, so its exception arrives
        // unhandled. "a" is entered before the null key stops the loop and "c" is never reached.
        lists.SerializedKeys.AddRange(new[] { "a", null!, "c" });
        lists.SerializedValues.AddRange(new[] { 1, 2, 3 });

        Assert.Throws<ArgumentNullException>(d.OnAfterDeserialize);

        Assert.Equal(new[] { "a" }, d.Keys);
        Assert.Equal(3, lists.SerializedKeys.Count);
        // With the flag clear, a later write leaves the three stored keys alone instead of
        // replacing them with the single entry that was rebuilt.
        Assert.False(d.IsListDirty);
    }

    [Fact]
    public void Values_stored_by_reference_keep_their_concrete_types()
    {
        var d = new SerializableDictionaryReference<string, Shape>
        {
            ["plain"] = new Shape { Label = "p" },
            ["round"] = new Circle { Label = "c", Radius = 2.5f },
            ["none"] = null!,
        };

        // Both values are declared as Shape, so the Circle and its radius survive only because the
        // type is stored with each value. A null value comes back as null.
        var back = Load<SerializableDictionaryReference<string, Shape>>(Save(d));

        Assert.IsType<Shape>(back["plain"]);
        Circle circle = Assert.IsType<Circle>(back["round"]);
        Assert.Equal(2.5f, circle.Radius);
        Assert.Null(back["none"]);
    }

    [Fact]
    public void Lists_as_values_round_trip_in_both_list_kinds()
    {
        var byValue = new SerializableDictionaryOfList<string, List<int>> { ["a"] = new() { 1, 2 }, ["b"] = new() };
        var byReference = new SerializableDictionaryReferenceOfList<string, List<int>> { ["a"] = new() { 3 } };

        string valueJson = Save(byValue);
        var valueBack = Load<SerializableDictionaryOfList<string, List<int>>>(valueJson);
        var referenceBack = Load<SerializableDictionaryReferenceOfList<string, List<int>>>(Save(byReference));

        // Each list sits in an object of its own under Value, and an empty list is kept as an
        // empty one rather than as null.
        Assert.Equal("""{"m_keys":["a","b"],"m_values":[{"Value":[1,2]},{"Value":[]}]}""", valueJson);
        Assert.Equal(new[] { 1, 2 }, valueBack["a"]);
        Assert.Empty(valueBack["b"]);
        Assert.Equal(new[] { 3 }, referenceBack["a"]);
    }

    /// <summary>
    /// Gives the full type name and the simple assembly name, for example
    /// "Tarnwick.Core.Tests.Collections.Shape, Tarnwick.Core.Tests", without version or key. This
    /// is the form in which the stored data names its types.
    /// </summary>
    private static string TypeOf<T>() => typeof(T).FullName + ", " + typeof(T).Assembly.GetName().Name;

    /// <summary>
    /// Feeds ConfigManager from memory: the lookup maps a resource name to its text, and null means
    /// there is none. The manager's text lists "dict", which is then requested as "Config/dict" and
    /// answered with the asset under test.
    /// </summary>
    private static ConfigManager LoadAsset(string assetJson, LogCapture log)
    {
        string manager = "{ \"type\": \"" + TypeOf<ConfigManager>() + "\", \"allConfigs\": [\"dict\"] }";
        return ConfigManager.Load(name => name switch
        {
            "Config/ConfigManagerData" => manager,
            "Config/dict" => assetJson,
            _ => null,
        }, log.Id);
    }

    [Fact]
    public void Content_files_load_dictionaries_of_every_declared_and_derived_kind()
    {
        var log = new LogCapture();
        // Uses the former list names and a repeated key for Weights, so the rules tested above are
        // shown to hold on this path too: "Common" is read as 70, then overwritten with 80.
        string json = "{ \"type\": \"" + TypeOf<DictionaryAsset>() + "\","
            + "\"Weights\": {\"m_Keys\":[\"Common\",\"Rare\",\"Common\"],\"m_Values\":[70,20,80]},"
            + "\"Shapes\": {\"m_keys\":[\"ring\"],\"m_values\":[{\"type\":\"" + TypeOf<Circle>() + "\",\"value\":{\"Radius\":1}}]},"
            + "\"Properties\": {\"m_keys\":[\"sku\"],\"m_values\":[\"duck.pack\"]} }";

        DictionaryAsset? asset = LoadAsset(json, log).GetConfig<DictionaryAsset>();

        Assert.Empty(log.Errors);
        Assert.NotNull(asset);
        Assert.Equal(new[] { KeyValuePair.Create("Common", 80), KeyValuePair.Create("Rare", 20) }, asset.Weights.ToArray());
        Assert.Equal(1f, Assert.IsType<Circle>(asset.Shapes["ring"]).Radius);
        Assert.Equal("duck.pack", asset.Properties["sku"]);
    }

    /// <summary>
    /// Each row is placed as the single element of m_values; the last one is not even an object.
    /// </summary>
    public static TheoryData<string> RefusedReferences => new()
    {
        "{\"type\":\"" + TypeOf<NotAShape>() + "\",\"value\":{\"X\":1}}",     // not derived from the declared type
        "{\"type\":\"No.Such.Type, Nowhere\",\"value\":{}}",
        "{\"value\":{}}",                                                      // no type
        "{\"type\":\"" + TypeOf<Circle>() + "\"}",                             // no value
        "5",
    };

    [Theory]
    [MemberData(nameof(RefusedReferences))]
    public void A_by_reference_value_of_an_unfit_type_is_refused_with_a_logged_error(string element)
    {
        var log = new LogCapture();
        string json = "{ \"type\": \"" + TypeOf<DictionaryAsset>() + "\", \"Shapes\": {\"m_keys\":[\"x\"],\"m_values\":[" + element + "]} }";

        DictionaryAsset? asset = LoadAsset(json, log).GetConfig<DictionaryAsset>();

        // One unfit value costs the whole asset, not just its entry: nothing is returned for the
        // type, and exactly one error is logged.
        Assert.Null(asset);
        Assert.Single(log.Errors);
    }
}
