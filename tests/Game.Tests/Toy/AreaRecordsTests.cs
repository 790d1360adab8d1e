/*
 * Checks the records of which duck is in which area and sub-area: their saved form, loading of
 * damaged saves, and how changes to them reach the live duck objects. SavedAreas builds the nested
 * save text independently, so loading isn't tested only against the game's own output. Most tests
 * create a WorldRig, fill the records through Init or Load, act on them, and compare ids in order,
 * since order is part of the contract. Records and scene objects are separate: an area can have
 * records without being in the scene, and a live duck can lack a record. Tests on live ducks step
 * the host before asking whether a duck is alive.
 */
using Engine.Scenes;
using System.Text.Json;
using KIV;
using Platform.CrashReporting;
using Tarnwick.Core;

namespace Game.Tests.Toy;

/// <summary>The saved "adb" form, built here with another JSON writer than the game's.</summary>
internal static class SavedAreas
{
    /// <summary>A duck record's text: its parts, "dnaIndex" and, when given, "ID".</summary>
    public static string Record(string dnaIndex, string? id = null, string head = "h_common")
    {
        // The values are texts, numbers included. "ID" is left out unless given, as it matters for
        // a record whose "dnaIndex" is -1.
        var map = new Dictionary<string, string> { ["Head"] = head, ["Body"] = "b_common", ["Wing"] = "w_common", ["QType"] = "0", ["QPitch"] = "0", ["dnaIndex"] = dnaIndex };
        if (id != null)
            map["ID"] = id;
        return JsonSerializer.Serialize(map);
    }

    /// <summary>
    /// "sd" is a JSON text holding a list whose elements are JSON texts themselves, so each level
    /// escapes the one inside it. Without an order the "sdo" key is absent, which is not the same
    /// as an empty list.
    /// </summary>
    public static string SubArea(string[] records, string[]? order = null)
    {
        var map = new Dictionary<string, string> { ["sd"] = JsonSerializer.Serialize(records) };
        if (order != null)
            map["sdo"] = JsonSerializer.Serialize(order);
        return JsonSerializer.Serialize(map);
    }

    /// <summary>
    /// The tag is written as a number in text form, so a test can also pass one that names no area.
    /// </summary>
    public static string Area(int tag, params string[] subAreas) =>
        JsonSerializer.Serialize(new Dictionary<string, string> { ["adt"] = tag.ToString(System.Globalization.CultureInfo.InvariantCulture), ["adu"] = JsonSerializer.Serialize(subAreas) });

    public static Dictionary<string, object?> Store(params string[] areas) => new() { ["ad"] = JsonSerializer.Serialize(areas) };

    /// <summary>The profile's view of a saved map: the JSON text of the map, parsed.</summary>
    public static IReadOnlyDictionary<string, object?> AsProfileReads(IDictionary<string, string> saved) =>
        (Dictionary<string, object?>)JSON.Deserialise(JSON.Serialise(saved))!;
}

[Collection(nameof(WorldCollection))]
public class AreaRecordsTests
{
    /// <summary>
    /// Returns the whole saved map, so two saves can be compared text for text.
    /// </summary>
    private static Dictionary<string, string> Save(AreaDataController records)
    {
        var values = new Dictionary<string, string>();
        records.Save(values, true);
        return values;
    }

    [Fact]
    public void The_records_round_trip_through_the_profile_in_the_nested_text_form()
    {
        using var w = new WorldRig();
        w.Records.Init(); // the main game manager starts before the area scenes load
        w.AddArea(AreaTags.StorageArea, subAreas: 3);
        w.Records.AddDuckToArea(AreaTags.MainArea, w.Duck(7), 0);
        w.Records.AddDuckToArea(AreaTags.MainArea, w.Duck(2, head: "h_rare"), 0);
        w.Records.AddDuckToArea(AreaTags.StorageArea, w.Duck(4), 2);
        // Keeps the record's text from before the save, to compare with what loading gives back.
        string mainRecordOf2 = w.Records.GetActiveDucks(AreaTags.MainArea, 0)![2];

        Dictionary<string, string> saved = Save(w.Records);

        // the form older versions wrote: texts of JSON inside texts of JSON, one level per area and sub-area
        List<object?> areas = (List<object?>)JSON.Deserialise(saved["ad"])!;
        // There is one element for each area tag, in tag order, which is why the tag can serve as
        // the index below.
        Assert.Equal(Enum.GetValues<AreaTags>().Length, areas.Count);
        var storage = (Dictionary<string, object?>)JSON.Deserialise((string)areas[(int)AreaTags.StorageArea]!)!;
        Assert.Equal("1", storage["adt"]);
        List<object?> lamps = (List<object?>)JSON.Deserialise((string)storage["adu"]!)!;
        Assert.Equal(3, lamps.Count);
        var lamp2 = (Dictionary<string, object?>)JSON.Deserialise((string)lamps[2]!)!;
        // Duck 4 went into sub-area 2, so the third lamp holds its id in the order list and one
        // record.
        Assert.Equal(["4"], (List<object?>)JSON.Deserialise((string)lamp2["sdo"]!)!);
        Assert.Single((List<object?>)JSON.Deserialise((string)lamp2["sd"]!)!);

        // Clears the records first, so what is found afterwards can only have come from Load.
        w.Records.DeleteAllDucks();
        w.Records.Load(SavedAreas.AsProfileReads(saved));

        // Ducks 7 and 2 come back in the order they were added, not sorted by id.
        Assert.Equal([7, 2], w.Records.GetActiveDucks(AreaTags.MainArea, 0)!.Keys);
        Assert.Equal(mainRecordOf2, w.Records.GetActiveDucks(AreaTags.MainArea, 0)![2]);
        Assert.Equal((AreaTags.StorageArea, 2), w.Records.FindAreaWithDuck(4));
        Assert.Equal(3, w.Records.GetSubAreaCount(AreaTags.StorageArea));
        // A second save gives the same text, so loading neither loses nor reorders anything that
        // is saved.
        Assert.Equal(saved, Save(w.Records));
    }

    [Fact]
    public void A_saved_sub_area_is_read_by_its_ids_with_the_first_record_of_an_id_winning()
    {
        using var w = new WorldRig();
        w.Records.Load(SavedAreas.Store(SavedAreas.Area(0, SavedAreas.SubArea(
        [
            SavedAreas.Record("-1", id: "12"), // no genome index: filed under "ID"
            SavedAreas.Record("5", head: "h_rare"),
            SavedAreas.Record("5", head: "h_zero"), // the same id again: dropped
            SavedAreas.Record("3"),
        ]))));

        var ducks = w.Records.GetActiveDucks(AreaTags.MainArea, 0)!;
        Assert.Equal([12, 5, 3], ducks.Keys);
        // The record with h_rare came first and survives; the later h_zero one is dropped without
        // a warning.
        Assert.Contains("h_rare", ducks[5], StringComparison.Ordinal);
        // without "sdo" the order follows the records
        Assert.Equal([12, 5, 3], Enumerable.Range(0, 3).Select(i => w.Records.GetAreaData(AreaTags.MainArea)!.SubAreaDuckDict[0].GetDuckIDAtIndex(i)));
        Assert.Empty(w.Log.Warnings);
    }

    [Fact]
    public void A_saved_order_is_kept_until_validation_drops_the_ids_without_a_record()
    {
        using var w = new WorldRig();
        // The saved order is 9, 2, x, 1, but only ducks 1 and 2 have records. Tag 3 is the pit.
        w.Records.Load(SavedAreas.Store(SavedAreas.Area(3, SavedAreas.SubArea([SavedAreas.Record("1"), SavedAreas.Record("2")], ["9", "2", "x", "1"]))));
        var pit = w.Records.GetAreaData(AreaTags.PitArea)!.SubAreaDuckDict[0];

        // This has to be read before the lookup below, because GetDuckIDAtIndex itself changes the
        // list: it drops 9, which has no record, and then answers 2 for index 0. Two ids remain,
        // so index 2 gives -1.
        Assert.Equal([9, 2, 1], pit.DuckOrder); // an element that is not a number is skipped
        Assert.Equal(2, pit.GetDuckIDAtIndex(0));
        Assert.Equal([2, 1], pit.DuckOrder);
        Assert.Equal(-1, pit.GetDuckIDAtIndex(2));
    }

    /// <summary>
    /// In each row but the last the broken element comes first and a good one with duck 1 follows
    /// it. Getting [1] back shows that loading went on past the damage. In the last row the list
    /// can't be read at all, so no duck loads.
    /// </summary>
    public static TheoryData<string, string, int[]> DamagedSaves => new()
    {
        // what is damaged, the saved "ad" elements (joined with |), the main area's ids that load
        { "an area element that is not text", "[5, " + JsonSerializer.Serialize(SavedAreas.Area(0, SavedAreas.SubArea([SavedAreas.Record("1")]))) + "]", [1] },
        { "an area text that is not a map", JsonSerializer.Serialize(new[] { "[1,2]", SavedAreas.Area(0, SavedAreas.SubArea([SavedAreas.Record("1")])) }), [1] },
        { "an area tag that is no number", JsonSerializer.Serialize(new[] { "{\"adt\":\"main\"}", SavedAreas.Area(0, SavedAreas.SubArea([SavedAreas.Record("1")])) }), [1] },
        { "an area tag that names no area", JsonSerializer.Serialize(new[] { "{\"adt\":\"42\"}", SavedAreas.Area(0, SavedAreas.SubArea([SavedAreas.Record("1")])) }), [1] },
        { "a sub-area that is not a map", JsonSerializer.Serialize(new[] { SavedAreas.Area(0, "not json", SavedAreas.SubArea([SavedAreas.Record("1")])) }), [1] },
        { "a record that is not a map", JsonSerializer.Serialize(new[] { SavedAreas.Area(0, SavedAreas.SubArea(["{oops", SavedAreas.Record("1")])) }), [1] },
        { "the whole list is not JSON", "{not a list", [] },
    };

    [Theory]
    [MemberData(nameof(DamagedSaves))]
    public void A_damaged_element_is_skipped_with_a_warning_naming_it_and_the_rest_loads(string damage, string savedAreas, int[] mainIds)
    {
        using var w = new WorldRig();

        w.Records.Load(new Dictionary<string, object?> { ["ad"] = savedAreas });

        Assert.Equal(mainIds, w.Records.GetActiveDucks(AreaTags.MainArea).Keys);
        // One damaged element gives exactly one warning. The position is checked only for
        // elements, as an unreadable list has none to name.
        string warning = Assert.Single(w.Log.Warnings);
        if (damage != "the whole list is not JSON")
            Assert.Contains("position 0", warning, StringComparison.Ordinal);
        Assert.Empty(w.Log.Errors);
    }

    [Fact]
    public void An_empty_or_missing_save_holds_no_area_data_and_init_then_builds_every_area()
    {
        using var w = new WorldRig();
        // An empty text counts as loaded: the list exists but has no areas. That differs from the
        // state before any Load, where asking for area data logs an error.
        w.Records.Load(new Dictionary<string, object?> { ["ad"] = "" });
        Assert.Empty(w.Records.AreaDatas!);
        Assert.Null(w.Records.GetAreaData(AreaTags.MainArea)); // loaded, so no error

        // Init fills in the areas because the loaded list is empty. Each area starts with sub-area
        // 0 alone, and the duck registry isn't told of any area.
        w.Records.Init();

        Assert.Equal(Enum.GetValues<AreaTags>(), w.Records.AreaDatas!.Select(a => a.AreaDataTag));
        Assert.All(w.Records.AreaDatas!, a => Assert.Equal([0], a.SubAreaDuckDict.Keys));
        Assert.Equal(AreaTags.None, w.Ducks.LastInitialisedArea);
    }

    [Fact]
    public void Before_init_or_load_every_query_answers_empty_and_the_area_data_asks_for_initialisation()
    {
        using var w = new WorldRig();
        DuckV2 duck = w.Duck(1);
        var moves = w.RecordMoves();

        // With neither Init nor Load called, the queries give 0, an empty map, None with -1, or
        // false instead of throwing. The add is ignored and raises no move.
        Assert.Equal(0, w.Records.GetDuckCount(AreaTags.MainArea, 0));
        Assert.Empty(w.Records.GetActiveDucks(AreaTags.MainArea));
        Assert.Equal((AreaTags.None, -1), w.Records.FindAreaWithDuck(1));
        Assert.False(w.Records.CanAddDuckToArea(AreaTags.MainArea, duck, 0));
        w.Records.AddDuckToArea(AreaTags.MainArea, duck, 0);
        Assert.Empty(moves);

        // The expected error is announced before the call that logs it.
        w.Log.Expect("AreaData hasn't been initialised!");
        Assert.Null(w.Records.GetAreaData(AreaTags.MainArea));
    }

    [Fact]
    public void Init_after_a_load_keeps_the_loaded_records()
    {
        using var w = new WorldRig();
        w.Records.Load(SavedAreas.Store(SavedAreas.Area(0, SavedAreas.SubArea([SavedAreas.Record("8")]))));

        w.Records.Init();

        // Init leaves a list that already has areas as it is: only the saved main area is there,
        // and the others aren't added.
        Assert.Equal([AreaTags.MainArea], w.Records.AreaDatas!.Select(a => a.AreaDataTag));
        Assert.True(w.Records.DoesAreaContainDuck(8, AreaTags.MainArea, 0));
    }

    [Fact]
    public void A_storage_area_that_gained_lamps_gets_empty_ones_and_its_lamps_keep_their_ducks()
    {
        using var w = new WorldRig();
        // Duck 1 is in lamp 0 and duck 2 in lamp 1. Growing to four lamps must add the new ones at
        // the end, or these ducks would change lamps.
        Dictionary<string, object?> twoLamps = SavedAreas.Store(SavedAreas.Area(1,
            SavedAreas.SubArea([SavedAreas.Record("1")]), SavedAreas.SubArea([SavedAreas.Record("2")])));
        w.Records.Load(twoLamps);
        Assert.Equal(2, w.Records.GetSubAreaCount(AreaTags.StorageArea));

        // created with more lamps than were saved
        w.AddArea(AreaTags.StorageArea, subAreas: 4);
        Assert.Equal(4, w.Records.GetSubAreaCount(AreaTags.StorageArea));
        Assert.True(w.Records.DoesAreaContainDuck(2, AreaTags.StorageArea, 1));

        // and loaded again with the area registered
        w.Records.Load(twoLamps);
        Assert.Equal(4, w.Records.GetSubAreaCount(AreaTags.StorageArea));
        Assert.Equal((AreaTags.StorageArea, 0), w.Records.FindAreaWithDuck(1));
        Assert.Equal((AreaTags.StorageArea, 1), w.Records.FindAreaWithDuck(2));
    }

    [Fact]
    public void Merging_sub_areas_keeps_the_lower_one_of_a_duplicated_id_and_reports_it()
    {
        using var w = new WorldRig();
        var crashes = new CrashReportRecorder();
        // The sink is replaced before the merge, so the report lands in the recorder.
        CrashReporter.For(w.Host).Sink = crashes;
        w.Records.Load(SavedAreas.Store(SavedAreas.Area(1,
            SavedAreas.SubArea([SavedAreas.Record("1"), SavedAreas.Record("3")]),
            SavedAreas.SubArea([SavedAreas.Record("2")]),
            SavedAreas.SubArea([SavedAreas.Record("3", head: "h_rare")]))));
        w.Log.Expect("Multiple area's contained duck ID: 3");

        // Sub-areas 0, 1 and 2 hold 1 and 3, then 2, then 3 again. Merging in that order gives 1,
        // 3, 2, and the second 3 is reported instead of replacing the first.
        var merged = w.Records.GetActiveDucks(AreaTags.StorageArea);

        Assert.Equal([1, 3, 2], merged.Keys);
        Assert.DoesNotContain("h_rare", merged[3], StringComparison.Ordinal);
        Assert.Equal(["Multiple area's contained duck ID: 3"], crashes.NonFatals);
        Assert.True(w.Records.DoesAreaContainDuck(3, AreaTags.StorageArea, 0));
        Assert.False(w.Records.DoesAreaContainDuck(3, AreaTags.StorageArea, 2)); // the first sub-area holding it answers
    }

    [Fact]
    public void Adding_a_recorded_duck_keeps_its_old_record_silently_and_removing_an_unrecorded_one_still_raises()
    {
        using var w = new WorldRig();
        w.AddArea(AreaTags.MainArea);
        w.Records.Init();
        var moves = w.RecordMoves();
        DuckV2 duck = w.Duck(5);
        w.Records.AddDuckToArea(AreaTags.MainArea, duck, 0);
        string first = w.Records.GetActiveDucks(AreaTags.MainArea, 0)![5];

        // Changes the head so that a fresh record would differ from the first one, which makes a
        // replaced record visible.
        duck.DNA!.SetTrait(PartType.Head, w.Catalogue.Head("h_rare"));
        w.Records.AddDuckToArea(AreaTags.MainArea, duck, 0);
        w.Records.RemoveDuckFromArea(AreaTags.MainArea, w.Duck(77), 0);

        Assert.Equal(first, w.Records.GetActiveDucks(AreaTags.MainArea, 0)![5]);
        // A move holds the id, whether it is a removal, and the area. The second add of duck 5
        // raises nothing, while removing duck 77 raises a move though it was never recorded.
        Assert.Equal([(5, false, AreaTags.MainArea), (77, true, AreaTags.MainArea)], moves);
    }

    [Fact]
    public void A_duck_added_to_a_sub_area_that_does_not_exist_is_refused_with_a_warning()
    {
        using var w = new WorldRig();
        w.Records.Init();
        var moves = w.RecordMoves();

        // Init gave the storage area sub-area 0 only, so sub-area 3 is not there. The refusal must
        // leave neither a move nor a record behind.
        w.Records.AddDuckToArea(AreaTags.StorageArea, w.Duck(5), 3);

        Assert.Contains(w.Log.Warnings, l => l.Contains("tried to add duck to subarea that doesn't exist!", StringComparison.Ordinal));
        Assert.Empty(moves);
        Assert.Equal((AreaTags.None, -1), w.Records.FindAreaWithDuck(5));
    }

    [Fact]
    public void A_duck_added_to_an_area_not_in_the_scene_counts_as_a_temporary_object_and_goes_at_the_next_switch()
    {
        using var w = new WorldRig();
        Area main = w.AddArea(AreaTags.MainArea);
        Area temporary = w.AddArea(AreaTags.DuckObjectArea);
        w.Records.Init();
        var moves = w.RecordMoves();
        DuckV2 shown = w.Duck(6);

        // The record goes to the storage area, but the live object needs an area in the scene and
        // ends up in DuckObjectArea. That is also the area the first move names.
        w.Records.AddDuckToArea(AreaTags.StorageArea, shown, 0); // no storage area in the scene
        w.Records.AddDuckToArea(AreaTags.DuckObjectArea, w.Duck(6), 0);

        Assert.Equal((6, false, AreaTags.DuckObjectArea), moves[0]);
        Assert.Same(shown, temporary.GetDuckObjectsInArea()[0]);
        // Switching to the main area clears the temporary one, both its objects and its records.
        // The step after it lets the destruction take effect.
        Assert.True(w.Areas.SetArea(main));
        w.Host.Step();
        Assert.False(shown.IsAlive());
        Assert.Empty(temporary.GetDuckObjectsInArea());
        Assert.Equal(0, w.Records.GetDuckCount(AreaTags.DuckObjectArea, 0));
        Assert.True(w.Records.DoesAreaContainDuck(6, AreaTags.StorageArea)); // the real record stays
    }

    [Fact]
    public void Updating_a_duck_replaces_the_record_of_the_first_place_that_holds_it_only()
    {
        using var w = new WorldRig();
        w.Records.Init();
        DuckV2 duck = w.Duck(4);
        // The same duck is recorded in two places. Storage has the lower tag and is searched
        // before the pit, so only its record takes the new head.
        w.Records.AddDuckToArea(AreaTags.StorageArea, duck, 0);
        w.Records.AddDuckToArea(AreaTags.PitArea, duck, 0);
        string before = w.Records.GetActiveDucks(AreaTags.PitArea, 0)![4];
        duck.DNA!.SetTrait(PartType.Head, w.Catalogue.Head("h_rare"));

        Assert.True(w.Records.TryUpdateDuckDataInAreas(4, duck));
        // An id that is recorded nowhere gives false, and no record is created for it.
        Assert.False(w.Records.TryUpdateDuckDataInAreas(40, duck));

        Assert.Contains("\"Head\":\"11\"", w.Records.GetActiveDucks(AreaTags.StorageArea, 0)![4], StringComparison.Ordinal); // compact part ids
        Assert.Equal(before, w.Records.GetActiveDucks(AreaTags.PitArea, 0)![4]);
        Assert.False(w.Records.DoesAreaContainDuck(40, AreaTags.StorageArea));
    }

    [Fact]
    public void The_pit_gives_up_its_oldest_duck_first_without_raising_a_move()
    {
        using var w = new WorldRig();
        Area pit = w.AddArea(AreaTags.PitArea);
        w.Records.Init();
        // Ids 5, 3, 9 are deliberately unsorted: the oldest duck is the first one added, not the
        // lowest id.
        var ducks = w.Populate(pit, (5, "h_common", "b_common", "w_common"), (3, "h_common", "b_common", "w_common"), (9, "h_common", "b_common", "w_common"));
        w.Ducks.DuckList.AddRange(ducks);
        foreach (int id in new[] { 5, 3, 9 })
            w.Records.GetAreaData(AreaTags.PitArea)!.SubAreaDuckDict[0].AddDuck(id, SavedAreas.Record(id.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        var moves = w.RecordMoves();

        // With no duck given, the pit picks its own: first 5, then 3. Each must vanish from the
        // records, the pit's objects and the duck registry alike.
        w.Records.DestroyDuck(null, 0);
        w.Records.DestroyDuck(null, 0);
        w.Host.Step();

        Assert.False(ducks[0].IsAlive());
        Assert.False(ducks[1].IsAlive());
        Assert.True(ducks[2].IsAlive());
        Assert.Equal([9], w.Records.GetActiveDucks(AreaTags.PitArea, 0)!.Keys);
        Assert.Equal([ducks[2]], pit.GetDuckObjectsInArea());
        Assert.Equal([ducks[2]], w.Ducks.DuckList);
        Assert.Empty(moves);

        // This takes the last duck, 9, so the call after it meets an empty pit.
        w.Records.DestroyDuck(null, 0);
        Assert.Null(w.Records.DestroyDuckInPit(0)); // empty: looks for −1 and finds nothing
    }

    [Fact]
    public void Validating_an_area_destroys_exactly_the_live_ducks_without_a_record()
    {
        using var w = new WorldRig();
        Area main = w.AddArea(AreaTags.MainArea);
        w.Records.Init();
        var ducks = w.Populate(main, (1, "h_common", "b_common", "w_common"), (2, "h_common", "b_common", "w_common"), (3, "h_common", "b_common", "w_common"));
        w.Ducks.DuckList = main.GetDuckObjectsInArea(); // the registry shares the main area's list
        // Only duck 2 gets a record, so the live ducks 1 and 3 are the ones validation has to
        // destroy.
        w.Records.GetAreaData(AreaTags.MainArea)!.SubAreaDuckDict[0].AddDuck(2, SavedAreas.Record("2"));
        var moves = w.RecordMoves();

        w.Areas.RefreshAllDucksObjects(AreaTags.MainArea);
        w.Host.Step();

        Assert.Equal([false, true, false], ducks.Select(d => d.IsAlive()));
        Assert.Equal([ducks[1]], w.Ducks.DuckList);
        Assert.Empty(moves);
    }

    [Fact]
    public void Destroying_a_duck_in_an_area_forgets_its_record_and_finds_its_object_there_or_among_the_temporary_ones()
    {
        using var w = new WorldRig();
        // Init makes the storage area with one sub-area, and adding the area with two lamps then
        // creates the second. The records below go into sub-area 1 and rely on that.
        w.Records.Init();
        Area storage = w.AddArea(AreaTags.StorageArea, subAreas: 2);
        Area temporary = w.AddArea(AreaTags.DuckObjectArea);
        DuckV2 inLamp = w.Populate(storage, (1, "h_common", "b_common", "w_common"))[0];
        DuckV2 shown = w.Populate(temporary, (2, "h_common", "b_common", "w_common"))[0];
        w.Records.GetAreaData(AreaTags.StorageArea)!.SubAreaDuckDict[1].AddDuck(1, SavedAreas.Record("1"));
        // Duck 2 is recorded in the lamp while its object is in the temporary area, so destroying
        // it by its record has to look for the object there as well.
        w.Records.GetAreaData(AreaTags.StorageArea)!.SubAreaDuckDict[1].AddDuck(2, SavedAreas.Record("2"));

        w.Records.DestroyDuckInArea(1, AreaTags.StorageArea, 1);
        w.Records.DestroyDuckInArea(2, AreaTags.StorageArea, 1);
        w.Host.Step();

        Assert.False(inLamp.IsAlive());
        Assert.False(shown.IsAlive());
        Assert.Equal(0, w.Records.GetDuckCount(AreaTags.StorageArea, 1));
        Assert.Empty(storage.GetDuckObjectsInArea());
        Assert.Empty(temporary.GetDuckObjectsInArea());
    }

    [Fact]
    public void A_lamp_shows_only_its_own_recorded_ducks_in_the_object_order()
    {
        using var w = new WorldRig();
        w.Records.Init();
        Area storage = w.AddArea(AreaTags.StorageArea, subAreas: 2);
        DuckV2 a = w.Duck(1), b = w.Duck(2), c = w.Duck(3);
        // The adds alternate between lamps: c to 1, b to 0, a to 1. The area's object list keeps
        // that order, c, b, a, and asking for lamp 1 filters it by the lamp's records to c, a.
        w.Records.AddDuckToArea(AreaTags.StorageArea, c, 1);
        w.Records.AddDuckToArea(AreaTags.StorageArea, b, 0);
        w.Records.AddDuckToArea(AreaTags.StorageArea, a, 1);

        Assert.Equal([c, b, a], storage.GetDuckObjectsInArea()); // kept in step with the records
        Assert.Equal([c, a], storage.GetDuckObjectsInArea(1));
        Assert.Equal([b], storage.GetDuckObjectsInArea(0));
        // A lamp that doesn't exist gives an empty list instead of failing.
        Assert.Empty(storage.GetDuckObjectsInArea(5));

        // Removing the record takes the object off the area's list too, without a separate call.
        w.Records.RemoveDuckFromArea(AreaTags.StorageArea, c, 1);
        Assert.Equal([b, a], storage.GetDuckObjectsInArea());
    }
}
