/*
 * Picks a duck up, puts it over some place and drops it, then checks its state, the sounds and
 * what the world and the storage were asked to do. HandRig wraps MoveRig and replaces the world's
 * neighbours: their questions are answered from its flags and their actions are written to Log.
 * The storage's own calls land in a separate list on the fake storage, and the tests join the two.
 * PickUp and Drop each send one input and step one frame, so a test sets the place between them.
 */
using System.Numerics;
using Engine.Audio;
using Engine.Scenes;
using KIV;

namespace Game.Tests.Toy;

/// <summary>
/// Shares a collection with the other world tests, so xUnit does not run them side by side; the
/// duck records they use belong to the whole process.
/// </summary>
[Collection(nameof(WorldCollection))]
public class DuckHandlingTests
{
    /// <summary>The move rig with world input on, a heard sound player, the duck's sounds named, and
    /// the world's neighbours answering as the test sets them (every action written to <see cref="Log"/>).</summary>
    private sealed class HandRig : IDisposable
    {
        public readonly MoveRig Move;
        public readonly List<string> Log = [];
        public readonly List<string> Sounds = [];
        /// <summary>
        /// Read through lambdas at the moment of the question, so a test may set them after the rig
        /// is built.
        /// </summary>
        public bool HoleOpen, SoupRunning, SoupTakes, InSoup;

        public HandRig(FakeStorage? storage = null)
        {
            Move = new MoveRig(storage);
            new SceneObject("Input").Add<InputManager>();
            new SceneObject("Trusted clock").Add<KIVTimeKeeper>(); // the eggs' timers read it
            // Records the path instead of playing it; Duck names its events after places, so the
            // list reads as words.
            UISound.For(Host).Player = (path, _) => Sounds.Add(path);
            WorldNeighbours n = Move.Neighbours;
            n.IsHoleVisuallyOpen = () => HoleOpen;
            n.SoupTakesDrops = () => SoupRunning;
            n.CanAddSoupDuck = _ => SoupTakes;
            n.IsSoupDuck = _ => InSoup;
            n.RemoveSoupDuck = d => Log.Add("out of soup " + d.ID);
            n.ForceHole = open => Log.Add("hole " + (open ? "open" : "closed"));
            n.ShowLampTrialBubble = on => Log.Add("bubble " + (on ? "on" : "off"));
            n.ShowFavouriteDuckError = () => Log.Add("favourite notice");
            n.UpdateHole = () => { };
            Zoom = Move.Live.Main.SceneObject.Add<PinchZoom>();
            Zoom.CanZoom = true;
            Host.Step();
        }

        public Engine.Hosting.EngineHost Host => Move.Host;

        public PinchZoom Zoom { get; }

        public DuckV2 Duck(int id = 7)
        {
            DuckV2 duck = Move.ColonyDuck(id);
            duck.m_dropGroundEvent = EventReference.FromPath("ground");
            duck.m_dropHoleEvent = EventReference.FromPath("hole");
            duck.m_dropStorageEvent = EventReference.FromPath("storage");
            duck.m_dropStorageEvict = EventReference.FromPath("evict");
            duck.ChangeState(DuckBase.DuckState.Walking);
            Host.Step();
            return duck;
        }

        public void PickUp(DuckV2 duck)
        {
            duck.OnDragged(Vector3.Zero);
            Host.Step();
        }

        public void Drop(DuckV2 duck)
        {
            duck.OnEndInput();
            Host.Step();
        }

        public void Dispose() => Move.Dispose();
    }

    [Theory]
    [InlineData("main", false, "bubble on")]
    [InlineData("main", true, "bubble on | hole closed")]
    [InlineData("storage", false, "menu on")]
    public void Picking_up_holds_the_duck_turns_zoom_off_and_shows_the_areas_help(string area, bool favourite, string heard)
    {
        using var rig = new HandRig();
        DuckV2 duck = rig.Duck();
        duck.IsFavourite = favourite;
        if (area == "storage")
            rig.Move.World.Areas.SetArea(rig.Move.Storage);

        rig.PickUp(duck);

        Assert.True(duck.IsHeld);
        Assert.Equal(DuckBase.DuckState.Held, duck.CurrentState);
        Assert.False(rig.Zoom.CanZoom);
        // Log comes first whatever the real order between the two lists was; a row fixes the order
        // only within each.
        Assert.Equal(heard, string.Join(" | ", rig.Log.Concat(rig.Move.Lamps.Calls)));
    }

    /// <summary>
    /// The place text is also the switch: the test looks for words in it and sets the flags to
    /// match. A duck refused at the hole goes flying, and in these rows the favourite notice comes
    /// only when the colony holds another duck or an egg.
    /// </summary>
    public static TheoryData<string, string, string, string> Drops => new()
    {
        // the place, the duck's state after the drop, the sounds, what the world heard
        { "ground", "Walking", "ground", "bubble off" },
        { "open hole", "Falling", "hole", "bubble off" },
        { "open hole, favourite, another duck", "Flying", "", "bubble off | favourite notice" },
        { "open hole, favourite, alone", "Flying", "", "bubble off" },
        { "closed hole", "Flying", "", "bubble off" },
        { "closed hole, an egg", "Flying", "", "bubble off | favourite notice" },
        { "soup taking it", "SoupFall", "", "bubble off" },
        { "soup, its own duck", "Walking", "", "bubble off | out of soup 7" },
        { "soup refusing it", "Flying", "", "bubble off" },
        { "unsafe zone", "Flying", "", "bubble off" },
        { "storage view", "Walking", "ground", "menu off" },
    };

    [Theory]
    [MemberData(nameof(Drops))]
    public void A_drop_does_what_its_place_asks(string place, string state, string sounds, string heard)
    {
        using var rig = new HandRig();
        DuckV2 duck = rig.Duck();
        if (place.StartsWith("storage", StringComparison.Ordinal))
            rig.Move.World.Areas.SetArea(rig.Move.Storage);
        rig.PickUp(duck);
        // The pick-up has written its own lines by now; clearing them leaves the drop's alone.
        rig.Log.Clear();
        rig.Move.Lamps.Calls.Clear();
        // Soup rows count as over the hole too, with HoleOpen false. For "closed hole, an egg" the
        // words give over the hole, not open, not a favourite, and one egg spawned.
        duck.IsOverDuckHole = place.Contains("hole", StringComparison.Ordinal) || place.StartsWith("soup", StringComparison.Ordinal);
        rig.HoleOpen = place.StartsWith("open hole", StringComparison.Ordinal);
        duck.IsFavourite = place.Contains("favourite", StringComparison.Ordinal);
        if (place.Contains("another duck", StringComparison.Ordinal))
            rig.Move.ColonyDuck(8);
        if (place.Contains("an egg", StringComparison.Ordinal))
            rig.Move.Live.Eggs.SpawnRegularEgg(Vector3.Zero, null, null, spawnReady: false);
        rig.SoupRunning = place.StartsWith("soup", StringComparison.Ordinal);
        rig.SoupTakes = place == "soup taking it";
        rig.InSoup = place == "soup, its own duck";
        if (place == "unsafe zone")
            duck.UnsafeZoneCounter = 1;

        rig.Drop(duck);

        Assert.False(duck.IsHeld);
        Assert.Equal(state, duck.CurrentState.ToString());
        // Sounds still holds whatever the pick-up played, so an empty expectation covers both
        // steps.
        Assert.Equal(sounds, string.Join(" | ", rig.Sounds));
        Assert.Equal(heard, string.Join(" | ", rig.Log.Concat(rig.Move.Lamps.Calls)));
        Assert.Equal(place.StartsWith("storage", StringComparison.Ordinal) ? false : true, rig.Zoom.CanZoom);
        if (place == "soup, its own duck")
            Assert.Equal("MainArea/0", rig.Move.Where(duck));
    }

    /// <summary>
    /// The storage has one lamp, and 10 ducks fill it. With -1 no lamp is named: an empty one takes
    /// the duck, a full one sends it flying. Index 1 lies past the only lamp, 0, and there the duck
    /// stays held with no sound and no storage call.
    /// </summary>
    [Theory]
    [InlineData(0, -1, "StorageArea/0", "Walking", "storage | ground", "add 7 to 0 | puff")]
    [InlineData(10, -1, "MainArea/0", "Flying", "", "")]
    [InlineData(0, 1, "MainArea/0", "Held", "", "")]
    public void A_drop_on_a_transport_box_moves_the_duck_or_sends_it_away(int inLamp, int boxLamp, string endsIn, string state, string sounds, string storageHeard)
    {
        using var rig = new HandRig(new FakeStorage(inLamp));
        DuckV2 duck = rig.Duck();
        rig.PickUp(duck);
        rig.Move.Lamps.Calls.Clear();
        duck.IsOverTransportBox = AreaTags.StorageArea;
        duck.SetGoToLampIndex(boxLamp);

        rig.Drop(duck);

        Assert.Equal(endsIn, rig.Move.Where(duck));
        Assert.Equal(state, duck.CurrentState.ToString());
        Assert.Equal(sounds, string.Join(" | ", rig.Sounds));
        Assert.Equal(storageHeard, string.Join(" | ", rig.Move.Lamps.Calls));
    }

    [Fact]
    public void A_laying_duck_cannot_be_picked_up()
    {
        using var rig = new HandRig();
        DuckV2 duck = rig.Duck();
        // Set after Duck has put it into Walking, so the drag meets a laying duck; neither the
        // held flag nor the state may change.
        duck.ChangeState(DuckBase.DuckState.LayingEgg);
        rig.PickUp(duck);
        Assert.False(duck.IsHeld);
        Assert.Equal(DuckBase.DuckState.LayingEgg, duck.CurrentState);
    }
}
