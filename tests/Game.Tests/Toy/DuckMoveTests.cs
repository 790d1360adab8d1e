/*
 * Moves ducks between colony, storage, pit and soup and checks that records, colony list, breeding
 * queue, storage calls and announcements agree. MoveRig builds the world around a DuckMoveManager
 * whose storage is a FakeStorage, so a test sets lamp counts and locks and reads the calls back as
 * text. Ducks enter through ColonyDuck or RecordedDuck, a test calls MoveDuckToArea, and Where and
 * Queued read the outcome. The records outlive a rig, so they are emptied when it is built and
 * again when it is disposed. StorageTourTests follows the trial lamp's tour through its screen
 * change on a transition rig.
 */
using System.Numerics;
using Engine.Scenes;
using KIV;

namespace Game.Tests.Toy;

/// <summary>Lamps the test fills: their locks and counts, and what the storage screen is asked to do.</summary>
internal sealed class FakeStorage : IDuckStorage
{
    /// <summary>
    /// Locked and Counts are parallel: the index is the lamp, and both must keep the same length.
    /// </summary>
    public readonly List<bool> Locked = [];
    public readonly List<int> Counts = [];
    public readonly List<string> Calls = [];
    public bool TrialUsed;

    public FakeStorage(params int[] counts)
    {
        Counts.AddRange(counts);
        Locked.AddRange(counts.Select(_ => false));
    }

    public int LampCount => Counts.Count;

    public bool IsLampLocked(int lamp) => Locked[lamp];

    public int LampDucksCount(int lamp) => Counts[lamp];

    public int TotalStoredDuckCount => Counts.Sum();

    public int CurrentLampIndex => 0;

    /// <summary>
    /// Only the count and the call list change here; the duck's record is not touched, so a record
    /// in StorageArea is the work of the code under test.
    /// </summary>
    public void AddDuckToLamp(DuckV2 duck, int lamp)
    {
        Counts[lamp]++;
        Calls.Add($"add {duck.ID} to {lamp}");
    }

    /// <summary>
    /// Counts is left as it was, so a removal shows in Calls and in the records, not in
    /// LampDucksCount.
    /// </summary>
    public void RemoveDuckAndRedraw(DuckV2 duck, int lampDestination) => Calls.Add($"remove {duck.ID} ({lampDestination})");

    public void PlayDuckPoofAnimationAtPosition(Vector3 position) => Calls.Add("puff");

    public void ShowLockedLampToolTip() => Calls.Add("locked hint");

    public void ToggleRadialMenu(bool isHeld) => Calls.Add("menu " + (isHeld ? "on" : "off"));

    public bool IsTrialLampUsed() => TrialUsed;
}

/// <summary>
/// The live-duck rig with the world's three areas (storage with two lamps), the duck mover on a
/// fake storage, the hub screen (its house animations heard), balancing with 10 ducks a lamp and
/// 3 ducks in the pit, and the colony's breeding queue. The record store is process-wide.
/// </summary>
internal sealed class MoveRig : IDisposable
{
    public MoveRig(FakeStorage? storage = null, int colonyLimit = 0)
    {
        Live = new LiveDuckRig();
        ProfileStore.For(Host).Store = Game.Tests.Profile.ProfileRig.NewMemoryStore();
        World.Records.Init();
        // Ducks left by an earlier test would otherwise be found by Where and count toward the pit
        // or the colony.
        World.Records.DeleteAllDucks();
        Storage = World.AddArea(AreaTags.StorageArea, subAreas: 2);
        Pit = World.AddArea(AreaTags.PitArea);
        Temporary = World.AddArea(AreaTags.DuckObjectArea);
        World.Areas.SetArea(Live.Main);
        var settings = new BalancingSettings.BalancingSettingsABVersion("default");
        settings.Load(new Dictionary<string, object?> { ["max_storage_limit"] = 10, ["max_purgatory_ducks"] = 3 });
        World.Catalogue.Context.BalancingSettings = settings;
        // With 0 a duck can still return to the colony without overflow, as the test of the way
        // back from storage expects; 1 makes a colony of one duck full.
        GeneticsRun.For(Host).MaxDuckLimit = colonyLimit;
        Hub = new SceneObject("Hub").Add<MainScreen>();
        Hub.HouseAnimated += name => Heard.Add(name);
        Mover = new SceneObject("Mover").Add<DuckMoveManager>();
        Lamps = storage ?? new FakeStorage(0, 0);
        Mover.Storage = Lamps;
        // Two owned lamps match the two of the default storage and keep the trial lamp out of
        // play; tests of the trial replace these answers.
        Neighbours.OwnedLamps = () => 2;
        Neighbours.OwnsAnyStorage = () => true;
        World.Ducks.InitReproduction();
    }

    public LiveDuckRig Live { get; }
    public WorldRig World => Live.World;
    public Engine.Hosting.EngineHost Host => Live.Host;
    public Area Storage { get; }
    public Area Pit { get; }
    public Area Temporary { get; }
    public MainScreen Hub { get; }
    public DuckMoveManager Mover { get; }
    public FakeStorage Lamps { get; }
    public List<string> Heard { get; } = [];
    public WorldNeighbours Neighbours => WorldNeighbours.For(Host);

    /// <summary>A colony duck with a record in the main area, in the registry's list.</summary>
    public DuckV2 ColonyDuck(int id)
    {
        // The id comes with the DNA, so Initialize runs before the record, which is looked up by
        // that id. Record, list and queue are filled here by hand, so a test can see each of them
        // undone.
        DuckV2 duck = Live.Duck();
        duck.Initialize(Live.Dna(id));
        World.Records.AddDuckToArea(AreaTags.MainArea, duck, 0);
        World.Ducks.DuckList.Add(duck);
        World.Ducks.AddDuckToReproductionQueue(duck);
        return duck;
    }

    /// <summary>A duck recorded in a sub-area of another area (not in the colony's list).</summary>
    public DuckV2 RecordedDuck(int id, AreaTags area, int subArea = 0)
    {
        // Leaves the colony's list and queue alone: a later Queued that answers true is then the
        // mover's doing.
        DuckV2 duck = Live.Duck();
        duck.Initialize(Live.Dna(id));
        World.Records.AddDuckToArea(area, duck, subArea);
        return duck;
    }

    /// <summary>
    /// Formats as area and sub-area, for instance StorageArea/1 for the second lamp; an id without
    /// a record gives nowhere.
    /// </summary>
    public string Where(DuckV2 duck)
    {
        (AreaTags area, int sub) = World.Records.FindAreaWithDuck(duck.ID);
        return area == AreaTags.None ? "nowhere" : area + "/" + sub;
    }

    public bool Queued(DuckV2 duck) => World.Ducks.Reproduction.GlobalReproductionQueue?.Contains(duck) == true;

    public void Dispose()
    {
        World.Records.DeleteAllDucks();
        Live.World.Dispose();
    }
}

[Collection(nameof(WorldCollection))]
public class DuckMoveTests
{
    /// <summary>
    /// With no lamp owned, the trial counts as one lamp with its own limit, 1 x 10 = 10, or as none
    /// when it is off. With 2 owned, the trial limit of 4 no longer matters: each lamp takes the 10
    /// from balancing, 2 x 10 = 20.
    /// </summary>
    [Theory]
    // owned lamps, trial on, trial limit: per lamp, lamps, total
    [InlineData(0, true, 10, 10, 1, 10)]
    [InlineData(0, false, 10, 10, 0, 0)]
    [InlineData(2, true, 4, 10, 2, 20)]
    [InlineData(3, false, 4, 10, 3, 30)]
    public void Storage_limits_come_from_the_trial_lamp_until_a_lamp_is_owned(int owned, bool trial, int trialLimit, int perLamp, int lamps, int total)
    {
        using var rig = new MoveRig();
        (rig.Neighbours.OwnedLamps, rig.Neighbours.LampFreeTrialEnabled, rig.Neighbours.LampFreeTrialLimit) = (() => owned, () => trial, () => trialLimit);
        Assert.Equal((perLamp, lamps, total), (rig.Mover.GetMaxStorageLimit(), rig.Mover.GetTotalOwnedLamps(), rig.Mover.MaxTotalStorageLimit));
    }

    /// <summary>
    /// A lamp of -1 leaves the choice to the mover, which takes the first one that is open and has
    /// room: "10,0" gives lamp 1. A named lamp is tried alone, so "10,0" with lamp 0 is refused
    /// although lamp 1 is empty. A locked one answers with the hint and no house animation.
    /// </summary>
    public static TheoryData<string, int, string, string, string> StorageDrops => new()
    {
        // lamps (count, L = locked), named lamp: where the duck ends, what the storage heard, the house
        { "10,0", -1, "StorageArea/1", "add 7 to 1", "DuckDrop" },
        { "10,0", 0, "MainArea/0", "", "DuckDropFull" },
        { "10,0", 1, "StorageArea/1", "add 7 to 1", "DuckDrop" },
        { "0,L", 1, "MainArea/0", "locked hint", "" },
        { "0,0", -1, "StorageArea/0", "add 7 to 0", "DuckDrop" },
        { "10,10", -1, "MainArea/0", "", "DuckDropFull" },
        { "L,0", -1, "StorageArea/1", "add 7 to 1", "DuckDrop" },
    };

    [Theory]
    [MemberData(nameof(StorageDrops))]
    public void A_duck_goes_into_the_first_open_lamp_with_room_or_stays_with_the_storage_full_reaction(string lamps, int lamp, string endsIn, string storageHeard, string house)
    {
        string[] layout = lamps.Split(',');
        var storage = new FakeStorage(layout.Select(s => s == "L" ? 0 : int.Parse(s, System.Globalization.CultureInfo.InvariantCulture)).ToArray());
        for (int i = 0; i < layout.Length; i++)
            storage.Locked[i] = layout[i] == "L";
        using var rig = new MoveRig(storage);
        DuckV2 duck = rig.ColonyDuck(7);

        bool moved = rig.Mover.MoveDuckToArea(duck, AreaTags.StorageArea, AreaTags.None, lamp, false);

        Assert.Equal(endsIn.StartsWith("Storage", StringComparison.Ordinal), moved);
        Assert.Equal(endsIn, rig.Where(duck));
        Assert.Equal(storageHeard, string.Join(" | ", storage.Calls));
        Assert.Equal(house, string.Join(" | ", rig.Heard));
        // a stored duck has left the colony's list and the breeding queue; a refused one has not
        Assert.Equal(!moved, rig.World.Ducks.DuckList.Contains(duck));
        Assert.Equal(!moved, rig.Queued(duck));
    }

    /// <summary>
    /// The tour needs both an unused trial lamp and no storage owned; each other row breaks one of
    /// the two.
    /// </summary>
    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void The_first_drop_into_the_unused_trial_lamp_starts_the_storage_tour_once(bool trialUsed, bool ownsStorage, bool tour)
    {
        using var rig = new MoveRig(new FakeStorage(0) { TrialUsed = trialUsed });
        (rig.Neighbours.OwnedLamps, rig.Neighbours.OwnsAnyStorage) = (() => 0, () => ownsStorage);
        (rig.Neighbours.LampFreeTrialEnabled, rig.Neighbours.LampFreeTrialLimit) = (() => true, () => 10);
        Tarnwick.Core.KVS.KeyValueSave store = ProfileStore.For(rig.Host).Store;
        // Written as false so that a later true can only come from the tour; the used trial lamp
        // of the second row is known to the fake storage alone.
        store.SetBool(ProfileConstants.TrialLampUsed, false);

        DuckV2 duck = rig.ColonyDuck(7);
        bool moved = false;
        // on the frame loop, as a drop is: the tour's waits resume there
        rig.Host.Post(() => moved = rig.Mover.MoveDuckToArea(duck, AreaTags.StorageArea, AreaTags.None, -1, false));
        // After these 30 frames the duck is stored but the flag is still false: the move does not
        // wait for the tour.
        rig.Host.Step(30);
        Assert.True(moved);
        Assert.False(store.GetBool(ProfileConstants.TrialLampUsed));
        // the tour marks the trial lamp used once the wipe had its 1.3 s
        rig.Host.Step(15);
        Assert.Equal(tour, store.GetBool(ProfileConstants.TrialLampUsed));
    }

    [Fact]
    public void A_duck_back_from_storage_is_redrawn_out_of_its_lamp_and_walks_in_the_colony_at_its_scale()
    {
        using var rig = new MoveRig();
        DuckV2 duck = rig.RecordedDuck(9, AreaTags.StorageArea, 1);
        duck.ChangeState(DuckBase.DuckState.Flying);
        duck.Transform.LocalScale = Vector3.One;

        Assert.True(rig.Mover.MoveDuckToArea(duck, AreaTags.MainArea, AreaTags.StorageArea, -1, false));

        Assert.Equal("MainArea/0", rig.Where(duck));
        // The lamp's redraw comes before the puff, and the destination is -1 because no lamp is
        // named.
        Assert.Equal("remove 9 (-1) | puff", string.Join(" | ", rig.Lamps.Calls));
        Assert.Same(rig.Live.Main.ObjectLocation, duck.Transform.Parent);
        Assert.True(rig.Live.Main.Contains(duck.Transform.Position.X, duck.Transform.Position.Y));
        float scale = duck.DNA!.Scale;
        Assert.Equal(new Vector3(scale, scale, scale), duck.Transform.LocalScale);
        Assert.Equal(DuckBase.DuckState.Walking, duck.CurrentState);
        Assert.True(rig.Queued(duck));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_full_colony_refuses_a_duck_unless_overflow_is_allowed_and_a_refused_duck_is_not_queued(bool overflow, bool moved)
    {
        using var rig = new MoveRig(colonyLimit: 1);
        rig.ColonyDuck(1);
        // The one colony duck fills the limit of 1. Refused, the stored duck keeps its record in
        // StorageArea/0; with overflow the colony goes to two.
        DuckV2 stored = rig.RecordedDuck(2, AreaTags.StorageArea);

        Assert.Equal(moved, rig.Mover.MoveDuckToArea(stored, AreaTags.MainArea, AreaTags.StorageArea, -1, overflow));
        Assert.Equal(moved ? "MainArea/0" : "StorageArea/0", rig.Where(stored));
        Assert.Equal(moved, rig.Queued(stored));
    }

    /// <summary>
    /// The pit holds 3: with 2 inside the new duck makes 3, with 3 inside the oldest leaves first
    /// and the count stays 3. With battles locked nothing is kept, so the duck ends without a
    /// record.
    /// </summary>
    [Theory]
    [InlineData(true, 2, "PitArea/0", 3)]
    [InlineData(true, 3, "PitArea/0", 3)]
    [InlineData(false, 0, "nowhere", 0)]
    public void A_sacrificed_duck_is_kept_in_the_pit_dropping_the_oldest_at_capacity_or_destroyed_while_battles_are_locked(bool battles, int inPit, string endsIn, int pitAfter)
    {
        using var rig = new MoveRig();
        rig.Neighbours.IsPvpUnlocked = () => battles;
        // Ids from 100 up stay clear of 7, and ToList records the ducks at once in that order,
        // which makes pitDucks[0] the oldest.
        var pitDucks = Enumerable.Range(100, inPit).Select(id => rig.RecordedDuck(id, AreaTags.PitArea)).ToList();
        var heard = new List<string>();
        rig.World.Ducks.OnDuckSacrificed += d => heard.Add("sacrificed " + d.ID);
        rig.World.Ducks.OnDuckAddedToPurgatoryList += d => heard.Add("pit " + d.ID);
        DuckV2 duck = rig.ColonyDuck(7);

        Assert.True(rig.Mover.MoveDuckToArea(duck, AreaTags.PitArea, AreaTags.None, -1, false));
        // A destroyed duck is checked for life only after a frame has passed.
        rig.Host.Step();

        Assert.Equal(endsIn, rig.Where(duck));
        Assert.Equal(pitAfter, rig.World.Records.GetDuckCount(AreaTags.PitArea, 0));
        Assert.Equal((duck.DNA, 7), (rig.Mover.LastKilledDuck.Dna, rig.Mover.LastKilledDuck.Id));
        // The sacrifice is announced before the arrival in the pit, and the arrival only when
        // there is one.
        Assert.Equal(battles ? ["sacrificed 7", "pit 7"] : ["sacrificed 7"], heard);
        Assert.Equal(battles, duck.IsAlive());
        // at capacity the oldest pit duck went first
        if (inPit == 3)
            Assert.Equal("nowhere", rig.Where(pitDucks[0]));
        Assert.DoesNotContain(duck, rig.World.Ducks.DuckList);
    }

    [Fact]
    public void A_duck_sacrificed_from_a_later_lamp_leaves_that_lamps_record()
    {
        using var rig = new MoveRig();
        rig.Neighbours.IsPvpUnlocked = () => true;
        // Recorded in the second lamp, while the call below names only the area: the mover has to
        // find the sub-area from the record.
        DuckV2 duck = rig.RecordedDuck(5, AreaTags.StorageArea, 1);

        Assert.True(rig.Mover.MoveDuckToArea(duck, AreaTags.PitArea, AreaTags.StorageArea, -1, false));

        Assert.False(rig.World.Records.DoesAreaContainDuck(5, AreaTags.StorageArea));
        Assert.Equal("PitArea/0", rig.Where(duck));
        Assert.Equal("remove 5 (-1)", string.Join(" | ", rig.Lamps.Calls));
    }

    [Fact]
    public void A_duck_out_of_the_soup_is_recorded_in_the_colony_and_announced_once()
    {
        using var rig = new MoveRig();
        DuckV2 duck = rig.Live.Duck();
        duck.Initialize(rig.Live.Dna(11));
        int moves = 0;
        rig.World.Ducks.OnDuckMoved += () => moves++;

        // The duck starts without a record; a move to DuckObjectArea ends with one in MainArea.
        Assert.True(rig.Mover.MoveDuckToArea(duck, AreaTags.DuckObjectArea, AreaTags.None, -1, false));

        Assert.Equal("MainArea/0", rig.Where(duck));
        Assert.Equal(1, moves);
    }

    [Fact]
    public void A_record_move_the_store_refuses_changes_nothing_else()
    {
        using var rig = new MoveRig();
        DuckV2 duck = rig.RecordedDuck(3, AreaTags.StorageArea, 0);
        // the colony already records this id: the move to the colony is refused as a whole
        rig.World.Records.AddDuckToArea(AreaTags.MainArea, duck, 0);

        // The refusal has to come before the side effects: no lamp redraw, no puff, no place in
        // the queue.
        Assert.False(rig.Mover.MoveDuckToArea(duck, AreaTags.MainArea, AreaTags.StorageArea, -1, false));
        Assert.Empty(rig.Lamps.Calls);
        Assert.False(rig.Queued(duck));
    }
}

[Collection(nameof(WorldCollection))]
public class StorageTourTests
{
    [Fact]
    public void The_storage_tour_goes_behind_the_wipe_to_the_storage_screen_then_opens_the_lamp_help()
    {
        using var rig = new Game.Tests.UI.TransitionRig();
        AreaDataController records = AreaDataController.Instance;
        DuckMoveManager mover = null!;
        DuckV2 duck = null!;
        // Runs on the frame loop, so mover and duck stay null until the Step below has carried it
        // out.
        rig.Host.Post(() =>
        {
            records.Init();
            records.DeleteAllDucks();
            ProfileStore.For(rig.Host).Store = Game.Tests.Profile.ProfileRig.NewMemoryStore();
            var o = new SceneObject("Mover");
            // KeepAlive lets the object outlast the change from the hub to the storage screen,
            // during which the mover's tour is still running.
            o.KeepAlive();
            mover = o.Add<DuckMoveManager>();
            mover.Storage = new FakeStorage(0);
            // The same answers that start the tour in the first row of the trial lamp test:
            // nothing owned, trial on, one empty lamp.
            WorldNeighbours n = WorldNeighbours.For(rig.Host);
            (n.OwnedLamps, n.OwnsAnyStorage, n.LampFreeTrialEnabled, n.LampFreeTrialLimit) = (() => 0, () => false, () => true, () => 10);
            var d = new SceneObject("Duck");
            d.KeepAlive();
            duck = d.Add<DuckV2>();
            var dna = new DuckDNA(null, null, null, (0, 0, 0));
            dna.SetDuckIndex(21);
            duck.DNA = dna;
            records.AddDuckToArea(AreaTags.MainArea, duck, 0);
            var helps = new SceneObject("Helps");
            helps.KeepAlive();
            Game.Tests.UI.PagedInfoRig.AddHelp(helps.Add<PagedInfoPopupManager>(), DuckMoveManager.StorageTourHelpId, "FirstLampInfo", 1);
        });
        rig.Host.Step();
        try
        {
            rig.Host.Post(() => Assert.True(mover.MoveDuckToArea(duck, AreaTags.StorageArea, AreaTags.None, -1, false)));
            rig.Host.RunUntil(() => rig.Flow.PopupStack.Any(p => p.SceneObject.Name == "PagedInfoPopup"), 200);

            Assert.Equal(("StorageScreen", AreaTags.StorageArea), (rig.Current, rig.Areas.ActiveAreaTag));
            // The step carries Hub/MainArea, so the wipe started before the screen and the area
            // changed.
            Assert.Contains("LiquidScreenWipeTopMid@Hub/MainArea", rig.Recorder.WipeSteps);
            Assert.True(ProfileStore.For(rig.Host).Store.GetBool(ProfileConstants.TrialLampUsed));
            Assert.Equal(DuckMoveManager.StorageTourHelpId, rig.Host.Scenes.FindAll<PagedInfoPopup>(includeInactive: true).Single().PageInfoID);
        }
        finally
        {
            records.DeleteAllDucks();
        }
    }
}
