/*
 * Checks the saved text of the area records against a reference that is built here by serialising
 * each level to a string and placing that string in the level above. The main test runs a list of
 * changes over one shared world, so each step starts from what the earlier ones left. After each
 * step AssertTextsMatch compares Save, SavedText and SavedJson with the reference, and the loop
 * also checks that the text taken before the step still reads as it did. Two shorter tests cover
 * records without areas and a record that goes through saving and loading.
 */
using System.Globalization;
using System.Text;
using KIV;
using Tarnwick.Core;

namespace Game.Tests.Toy;

/// <summary>
/// The area records' saved texts, written in one pass, against the nested maps and lists serialised
/// level by level with the general writer, after every kind of change.
/// </summary>
[Collection(nameof(WorldCollection))]
public class AreaSavedTextTests
{
    private static string General(object value) => Encoding.UTF8.GetString(JSON.SerialiseToUtf8(value));

    /// <summary>"ad" as the levels serialise one inside the other.</summary>
    private static string AreaList(AreaDataController records) =>
        General(records.AreaDatas!.Select(a => (object?)General(AreaMap(a))).ToList());

    /// <summary>
    /// Each sub-area becomes a string, the list of those strings becomes another, and that one is a
    /// value of this map, so quotes and backslashes are escaped again at every level. An area
    /// without sub-areas has no "adu" key at all, not an empty list.
    /// </summary>
    private static Dictionary<string, string> AreaMap(AreaDataController.AreaData area)
    {
        var map = new Dictionary<string, string> { ["adt"] = ((int)area.AreaDataTag).ToString(CultureInfo.InvariantCulture) };
        if (area.SubAreaDuckDict.Count > 0)
            map["adu"] = General(area.SubAreaDuckDict.Values.Select(s => (object?)General(SubAreaMap(s))).ToList());
        return map;
    }

    /// <summary>
    /// "sd" follows the order of the record dictionary while "sdo" follows DuckOrder, so the two
    /// lists can differ in order and even in length. The ids are written as strings,
    /// culture-independently.
    /// </summary>
    private static Dictionary<string, string> SubAreaMap(AreaDataController.SubAreaData sub) => new()
    {
        ["sd"] = General(sub.GetDuckList().Values.Select(r => (object?)r).ToList()),
        ["sdo"] = General(sub.DuckOrder.Select(id => (object?)id.ToString(CultureInfo.InvariantCulture)).ToList()),
    };

    /// <summary>What a kept text writes as UTF-8 (the store's way of writing it).</summary>
    private static byte[] Utf8(JSONNestedText text)
    {
        // The buffer has exactly the announced length, and the returned count must equal it, so a
        // Utf8Length that is larger than what gets written fails here.
        byte[] bytes = new byte[text.Utf8Length];
        Assert.Equal(bytes.Length, text.WriteUtf8(bytes));
        return bytes;
    }

    /// <summary>
    /// The saved map and its stored JSON match the level-by-level texts, the kept text writes that
    /// text's UTF-8, and the stored text (the same kept text object) stands when asked again.
    /// </summary>
    private static string AssertTextsMatch(AreaDataController records, string after)
    {
        var values = new Dictionary<string, string>();
        records.Save(values, true);
        string areaList = AreaList(records);
        Assert.True(areaList == values["ad"], "the saved \"ad\" after " + after);
        JSONNestedText kept = records.SavedText();
        Assert.True(Encoding.UTF8.GetBytes(General(new Dictionary<string, string> { ["ad"] = areaList })).AsSpan().SequenceEqual(Utf8(kept)), "the kept text's UTF-8 after " + after);
        string stored = records.SavedJson();
        Assert.True(General(new Dictionary<string, string> { ["ad"] = areaList }) == stored, "the stored text after " + after);
        // Serialising the whole map that Save filled must give the same text, which shows that
        // Save put in no key besides "ad".
        Assert.Equal(JSON.Serialise(values), stored);
        Assert.Equal(stored, records.SavedJson());
        // Nothing changed since the first call, so the same object has to come back. A text
        // rebuilt with equal content would fail here.
        Assert.Same(kept, records.SavedText());
        Assert.Same(stored, kept.Text);
        return stored;
    }

    private static AreaDataController.SubAreaData Sub(AreaDataController records, AreaTags tag, int index) =>
        records.GetAreaData(tag)!.SubAreaDuckDict[index];

    [Fact]
    public void Every_kind_of_change_gives_the_texts_the_levels_serialise_to()
    {
        using var w = new WorldRig();
        w.Records.Init();
        w.AddArea(AreaTags.StorageArea, subAreas: 3);
        DuckV2 first = w.Duck(1);
        DuckV2 second = w.Duck(2, head: "h_rare");
        // The order of the steps matters: "first" has to be in the main area before it can move to
        // storage sub-area 1, and that move is what gives the later emptying step a duck to clear.
        var steps = new (string What, Action Change)[]
        {
            ("the empty areas", () => { }),
            ("a duck added", () => w.Records.AddDuckToArea(AreaTags.MainArea, first, 0)),
            ("more ducks added", () =>
            {
                w.Records.AddDuckToArea(AreaTags.MainArea, second, 0);
                w.Records.AddDuckToArea(AreaTags.StorageArea, w.Duck(3), 2);
            }),
            ("a duck's record replaced", () => Assert.True(w.Records.TryUpdateDuckDataInAreas(1, w.Duck(1, head: "h_zero")))),
            ("a duck renamed", () => second.SetDuckName("Ren\u00e9e \"the \\ one\"")),
            ("a record from an older save with raw characters", () => Sub(w.Records, AreaTags.PitArea, 0).AddDuck(9, "{\"DuckName\":\"Z\u00f6e\t\\u00e9\",\"ID\":\"9\"}")),
            ("a duck moved into a lamp", () =>
            {
                w.Records.RemoveDuckFromArea(AreaTags.MainArea, first, 0);
                w.Records.AddDuckToArea(AreaTags.StorageArea, first, 1);
            }),
            ("a duck removed", () => w.Records.RemoveDuckFromArea(AreaTags.MainArea, second, 0)),
            ("a lamp added", () => w.Records.GetAreaData(AreaTags.StorageArea)!.EnsureSubArea(3).AddDuck(4, JSON.Serialise(new Dictionary<string, string> { ["ID"] = "4" }))),
            ("a lamp emptied", () => w.Records.ClearDuckList(AreaTags.StorageArea, 1)),
            ("an order with an id that lost its record, validated", () =>
            {
                AreaDataController.SubAreaData lamp = Sub(w.Records, AreaTags.StorageArea, 2);
                lamp.AddDuck(5, "{}");
                // Taking the record straight out of the dictionary does not go through the
                // sub-area's own methods. The texts are checked in that state, before
                // ValidateOrder runs, and the loop checks them again afterwards.
                lamp.GetDuckList().Remove(5);
                AssertTextsMatch(w.Records, "a record dropped behind the order's back");
                lamp.ValidateOrder();
            }),
            ("the areas loaded from a save", () => w.Records.Load(SavedAreas.Store(
                SavedAreas.Area(0, SavedAreas.SubArea([SavedAreas.Record("7"), SavedAreas.Record("8")], ["8", "7"])),
                SavedAreas.Area(1, SavedAreas.SubArea([]), SavedAreas.SubArea([SavedAreas.Record("6")]))))),
            ("every duck deleted", () => w.Records.DeleteAllDucks()),
        };

        // Holds the text of the previous round, and stays null in the first round, where there is
        // nothing older to compare.
        JSONNestedText? taken = null;
        string takenText = "";
        foreach ((string what, Action change) in steps)
        {
            change();
            if (taken is not null)
            {
                // a text taken before the change writes and reads as it did then
                Assert.True(Encoding.UTF8.GetBytes(takenText).AsSpan().SequenceEqual(Utf8(taken)), "a text taken before " + what);
                Assert.Equal(takenText, taken.Text);
            }
            takenText = AssertTextsMatch(w.Records, what);
            taken = w.Records.SavedText();
        }
    }

    [Fact]
    public void Records_with_no_areas_save_nothing_and_store_an_empty_map()
    {
        // Init is not called here, unlike in the other tests, so the records have no areas to
        // write.
        using var w = new WorldRig();
        var values = new Dictionary<string, string>();

        w.Records.Save(values, true);

        Assert.Empty(values);
        Assert.Equal("{}", w.Records.SavedJson());
    }

    [Fact]
    public void A_duck_record_nested_six_deep_reads_back_unchanged_through_every_level()
    {
        using var w = new WorldRig();
        w.Records.Init();
        // The quotes, the backslash and the accented letter all need care at each nesting level,
        // so one missed or doubled escape changes the record that is read back.
        string record = JSON.Serialise(new Dictionary<string, string> { ["ID"] = "3", ["DuckName"] = "\"Q\" \\ \u00e9" });
        Sub(w.Records, AreaTags.MainArea, 0).AddDuck(3, record);

        var stored = (Dictionary<string, object?>)JSON.Deserialise(w.Records.SavedJson())!;
        // The ducks are deleted before loading, so the record found at the end can only have come
        // from the saved text.
        w.Records.DeleteAllDucks();
        w.Records.Load(SavedAreas.AsProfileReads(new Dictionary<string, string> { ["ad"] = (string)stored["ad"]! }));

        Assert.Equal(record, w.Records.GetActiveDucks(AreaTags.MainArea, 0)![3]);
    }
}
