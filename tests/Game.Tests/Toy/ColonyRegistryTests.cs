/*
 * Checks how DuckManager turns saved area records into live ducks, moves them on each tick, drops
 * destroyed ones and removes duplicate records. ColonyRig prepares the world: it wraps a
 * LiveDuckRig, starts the records and installs a display that counts refreshes. A test calls
 * LoadRecords with plain ids, drives the manager, then looks at its lists and at the records. The
 * manager and an area hold the same list object, so a duck added through one is seen by the other
 * at once.
 */
using System.Numerics;
using Engine.Scenes;
using Game.Tests.Genes;
using KIV;
using static KIV.DuckBase;

namespace Game.Tests.Toy;

/// <summary>The live duck rig with the template's built-in numbers, the records started and a counting display.</summary>
internal sealed class ColonyRig : IDisposable
{
    public ColonyRig(RecordingRandom? random = null)
    {
        // Live comes first because World and Ducks are read through it. Display is already set at
        // this point, since property initialisers run before the constructor's body.
        Live = new LiveDuckRig(random);
        Live.Host.SetService(new DuckTemplateSettings());
        World.Records.Init();
        World.Catalogue.Context.HeadsUpDisplay = Display;
    }

    /// <summary>
    /// Owned by this rig and released in Dispose; World and Ducks are views into it and need no
    /// disposal of their own.
    /// </summary>
    public LiveDuckRig Live { get; }
    public WorldRig World => Live.World;
    public DuckManager Ducks => World.Ducks;
    public CountingDisplay Display { get; } = new();

    /// <summary>Loads saved records: (area tag, sub-area, duck ids) for each place.</summary>
    public void LoadRecords(params (AreaTags tag, int sub, string[] ids)[] places)
    {
        var areas = new List<string>();
        // Places with the same tag are gathered into one saved area, so a caller may list
        // sub-areas separately and in any order.
        foreach (IGrouping<AreaTags, (AreaTags tag, int sub, string[] ids)> area in places.GroupBy(p => p.tag))
        {
            // The highest sub-area number decides the size, and gaps become empty sub-areas.
            // Storage 3 and storage 1 give four entries, with 0 and 2 empty.
            int count = area.Max(p => p.sub) + 1;
            var subs = new string[count];
            for (int i = 0; i < count; i++)
            {
                string[] ids = area.Where(p => p.sub == i).SelectMany(p => p.ids).ToArray();
                // An id that starts with a brace is taken as a finished record and passed on as it
                // is; anything else is an id for which a record is built.
                subs[i] = SavedAreas.SubArea(ids.Select(id => id.StartsWith('{') ? id : SavedAreas.Record(id)).ToArray());
            }
            areas.Add(SavedAreas.Area((int)area.Key, subs));
        }
        World.Records.Load(SavedAreas.Store([.. areas]));
    }

    public void Dispose() => Live.Dispose();
}

[Collection(nameof(WorldCollection))]
public class ColonyRegistryTests
{
    /// <summary>
    /// Keeps the list's order, so the comparisons check the order of the ducks as well as which
    /// ones are there.
    /// </summary>
    private static int[] Ids(IEnumerable<DuckV2> ducks) => ducks.Select(d => d.ID).ToArray();

    [Fact]
    public void Loading_the_records_spawns_the_main_areas_ducks_into_one_shared_list_that_the_tick_moves()
    {
        using var rig = new ColonyRig();
        int moved = 0;
        // Subscribed before the load, because the spawning itself is expected to raise the event.
        rig.Ducks.OnDuckMoved += () => moved++;

        rig.LoadRecords((AreaTags.MainArea, 0, ["7", "9"]), (AreaTags.StorageArea, 0, ["4"]));

        Assert.Equal([7, 9], Ids(rig.Ducks.DuckList));
        Assert.Same(rig.Live.Main.GetDuckObjectsInArea(), rig.Ducks.DuckList);
        Assert.Same(rig.Ducks.DuckList, rig.Ducks.ActiveDuckList);
        Assert.True(moved >= 1);
        Assert.All(rig.Ducks.DuckList, d => Assert.Equal(DuckState.Walking, d.CurrentState));
        Assert.True(rig.Ducks.HasThisDuckBeenSpawned(9));
        Assert.False(rig.Ducks.HasThisDuckBeenSpawned(4)); // stored ducks stay records

        // a duck the area gains is seen by the lookups and the tick at once
        DuckV2 added = rig.World.Duck(11);
        // Adding to the area's list is all that is done; no call tells the manager, so the lookup
        // works only because the list is shared.
        rig.Live.Main.GetDuckObjectsInArea().Add(added);
        Assert.Same(added, rig.Ducks.GetDuckById(11));

        // the rig's random source puts the ducks on their first target: move them off it
        foreach (DuckV2 duck in rig.Ducks.DuckList.Take(2))
            duck.Transform.Position = new Vector3(5f, 0f, 0f);
        // ToArray reads the positions now. A lazy query would be evaluated after the ticks and
        // compare the new positions with themselves.
        Vector3[] before = rig.Ducks.DuckList.Take(2).Select(d => d.Transform.Position).ToArray();
        for (int i = 0; i < 30; i++)
            rig.Ducks.UpdateDucks(0.1f);
        Vector3[] after = rig.Ducks.DuckList.Take(2).Select(d => d.Transform.Position).ToArray();
        // The arrays differ as soon as one of the two ducks has moved, so this does not prove that
        // both did.
        Assert.NotEqual(before, after);
    }

    [Fact]
    public void The_game_manager_ticks_the_colony_each_frame_unless_paused()
    {
        using var rig = new ColonyRig();
        rig.LoadRecords((AreaTags.MainArea, 0, ["7"]));
        DuckV2 duck = rig.Ducks.DuckList[0];
        duck.Transform.Position = new Vector3(5f, 0f, 0f);

        // The same number of steps runs paused and then unpaused, so the pause is the only
        // difference between the two outcomes.
        rig.Live.Toy.Pause(true);
        rig.Live.Host.Step(20);
        Assert.Equal(new Vector3(5f, 0f, 0f), duck.Transform.Position);

        rig.Live.Toy.Pause(false);
        rig.Live.Host.Step(20);
        Assert.NotEqual(new Vector3(5f, 0f, 0f), duck.Transform.Position);
    }

    [Theory]
    [InlineData("7 9", "7 9", "")] // same ids: nothing spawned
    [InlineData("7 8", "7 9", "9")] // same count, other ids: the missing record still gets its duck
    [InlineData("7", "7 9 3", "9 3")] // in the records' order
    [InlineData("", "5", "5")]
    public void Showing_an_area_spawns_a_duck_for_every_record_without_a_live_one(string live, string recorded, string spawned)
    {
        using var rig = new ColonyRig();
        Area storage = rig.World.AddArea(AreaTags.StorageArea);
        rig.LoadRecords((AreaTags.StorageArea, 0, recorded.Split(' ')));
        // Splitting an empty text gives one empty entry, which int.Parse would reject, so a row
        // without live ducks is handled apart.
        int[] liveIds = live.Length == 0 ? [] : live.Split(' ').Select(int.Parse).ToArray();
        List<DuckV2> existing = liveIds.Select(id => rig.World.Duck(id)).ToList();
        storage.GetDuckObjectsInArea().AddRange(existing);

        List<DuckV2> active = rig.Ducks.SetActiveDuckList(AreaTags.StorageArea);

        // Live ducks stay at the front in their old order and new ones follow. In the second row
        // duck 8 has no record, yet it is kept.
        Assert.Equal(existing, active.Take(existing.Count));
        string made = string.Join(" ", active.Skip(existing.Count).Select(d => d.ID));
        Assert.Equal(spawned, made);
        Assert.Same(active, storage.GetDuckObjectsInArea());
        Assert.Same(active, rig.Ducks.ActiveDuckList);
    }

    [Fact]
    public void The_tick_drops_destroyed_ducks_with_one_count_refresh_each_and_keeps_laying_ducks_of_other_areas_going()
    {
        using var rig = new ColonyRig();
        rig.LoadRecords((AreaTags.MainArea, 0, ["1", "2", "3"]));
        // A copy, because the tick removes ducks from the active list. Destroying the objects
        // directly leaves them listed until that tick.
        List<DuckV2> ducks = [.. rig.Ducks.ActiveDuckList];
        EngineObject.DestroyNow(ducks[0].SceneObject);
        EngineObject.DestroyNow(ducks[2].SceneObject);
        DuckV2 elsewhere = rig.Live.Duck(2f, 0f);
        elsewhere.DNA = rig.Live.Dna(40);
        elsewhere.ChangeState(DuckState.Walking);
        elsewhere.m_wander!.Initialize(2f);
        // This duck is not in the active list, so being registered as laying is what lets the tick
        // move it.
        rig.Ducks.AddLayingDuck(elsewhere);
        Vector3 start = elsewhere.Transform.Position;

        for (int i = 0; i < 20; i++)
            rig.Ducks.UpdateDucks(0.1f);

        Assert.Equal([2], Ids(rig.Ducks.ActiveDuckList));
        // Two destroyed ducks give two refreshes over twenty ticks, so ticks that remove nothing
        // must not refresh the count.
        Assert.Equal(2, rig.Display.DuckCountRefreshes);
        Assert.NotEqual(start, elsewhere.Transform.Position);
    }

    /// <summary>
    /// Storage wins over main and main over pit, wherever they stand in the text. Within storage
    /// the lowest sub-area wins, so of 3 and 1 the record in 1 stays.
    /// </summary>
    [Theory]
    [InlineData("Storage2 Main0", "Storage2")]
    [InlineData("Pit0 Main0", "Main0")]
    [InlineData("Storage3 Storage1", "Storage1")]
    [InlineData("Main0 Pit0 Storage0", "Storage0")]
    public void The_duplicate_scan_keeps_one_record_by_area_then_lowest_sub_area(string places, string kept)
    {
        using var rig = new ColonyRig();
        rig.World.AddArea(AreaTags.StorageArea, subAreas: 4);
        rig.World.AddArea(AreaTags.PitArea);
        // The last character is the sub-area and the rest names the area: "Storage2" gives storage
        // and '2' - '0' = 2.
        static (AreaTags, int) Place(string p) => (p[..^1] switch { "Main" => AreaTags.MainArea, "Pit" => AreaTags.PitArea, _ => AreaTags.StorageArea }, p[^1] - '0');
        rig.LoadRecords([.. places.Split(' ').Select(Place).Select(p => (p.Item1, p.Item2, new[] { "5" })), (AreaTags.MainArea, 0, ["6"])]);

        rig.Ducks.ScanForDuplicates();

        var left = new List<(AreaTags, int)>();
        foreach (AreaTags tag in new[] { AreaTags.MainArea, AreaTags.StorageArea, AreaTags.PitArea })
        {
            for (int sub = 0; sub < rig.World.Records.GetSubAreaCount(tag); sub++)
            {
                // The comparison with true also covers a null result, which counts as not holding
                // the duck.
                if (rig.World.Records.GetActiveDucks(tag, sub)?.ContainsKey(5) == true)
                    left.Add((tag, sub));
            }
        }
        Assert.Equal([Place(kept)], left);
        Assert.True(rig.World.Records.DoesAreaContainDuck(6, AreaTags.MainArea)); // a single record is untouched
        bool keptInMain = Place(kept).Item1 == AreaTags.MainArea;
        // Records in the main area have live ducks, so when main loses its record the live duck 5
        // must be gone as well.
        Assert.Equal(keptInMain, rig.Ducks.DuckList.Any(d => d.IsAlive() && d.ID == 5));
        // The display has counted since the rig was built, so loading adds no refresh and the scan
        // adds a single one.
        Assert.Equal(1, rig.Display.DuckCountRefreshes);
    }
}
