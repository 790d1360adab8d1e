using Engine.Scenes;
using Game.Tests.Toy.Storage;
using KIV;

namespace Game.Tests.Toy;

[Collection(nameof(WorldCollection))]
public class ColonyListsTests
{
    private static int[] Ids(IEnumerable<DuckV2> ducks) => ducks.Select(d => d.ID).ToArray();

    /// <summary>A colony with a duck mover, storage (two lamps) and the temporary objects' area, and these records.</summary>
    private static (ColonyRig Rig, Area Storage, Area Temporary) Colony(params (AreaTags tag, int sub, string[] ids)[] records)
    {
        var rig = new ColonyRig();
        _ = new SceneObject("Mover").Add<DuckMoveManager>();
        Area storage = rig.World.AddArea(AreaTags.StorageArea, subAreas: 2);
        Area temporary = rig.World.AddArea(AreaTags.DuckObjectArea);
        rig.LoadRecords([(AreaTags.DuckObjectArea, 0, []), .. records]);
        return (rig, storage, temporary);
    }

    [Fact]
    public void Temporary_ducks_load_every_record_of_an_area_without_a_live_duck_and_go_with_their_records()
    {
        (ColonyRig rig, _, Area temporary) = Colony((AreaTags.StorageArea, 0, ["4", "5"]), (AreaTags.StorageArea, 1, ["6"]));
        using ColonyRig owned = rig;
        DuckV2 live = rig.World.Duck(5);

        List<DuckV2> temps = rig.Ducks.GetTempDucks(AreaTags.StorageArea, [live]);

        Assert.Equal([4, 6], Ids(temps)); // every lamp's records, the live duck's skipped
        Assert.All(temps, d => Assert.Equal((int)AreaTags.DuckObjectArea, d.Area));
        Assert.All(temps, d => Assert.True(d.Transform.IsChildOf(temporary.ObjectLocation)));
        Assert.DoesNotContain(temps, rig.Ducks.DuckList.Contains); // not colony ducks

        // once recorded among the temporary objects they leave the records and the area's list when destroyed
        foreach (DuckV2 temp in temps)
            rig.World.Records.AddDuckToArea(AreaTags.DuckObjectArea, temp, 0);
        Assert.Equal(temps, temporary.GetDuckObjectsInArea());
        rig.Ducks.DestroyTempDucks([.. temps, live]);
        rig.Live.Host.Step();

        Assert.All(temps, d => Assert.False(d.IsAlive()));
        Assert.Empty(temporary.GetDuckObjectsInArea());
        Assert.Equal(0, rig.World.Records.GetDuckCount(AreaTags.DuckObjectArea, 0));
        Assert.Equal(2, rig.World.Records.GetDuckCount(AreaTags.StorageArea, 0)); // the stored records stay
    }

    [Fact]
    public void Without_a_duck_mover_there_are_no_temporary_ducks()
    {
        using var rig = new ColonyRig();
        rig.World.AddArea(AreaTags.StorageArea);
        rig.LoadRecords((AreaTags.StorageArea, 0, ["4"]));

        Assert.Empty(rig.Ducks.GetTempDucks(AreaTags.StorageArea, null));
    }

    [Fact]
    public void The_marked_duck_hunt_sees_the_main_ducks_then_every_stored_duck_and_closing_the_book_keeps_the_live_ones()
    {
        (ColonyRig rig, Area storage, _) = Colony((AreaTags.MainArea, 0, ["1", "2"]), (AreaTags.StorageArea, 0, ["4", "5"]), (AreaTags.StorageArea, 1, ["6"]));
        using ColonyRig owned = rig;
        DuckV2 shown = rig.World.Duck(5);
        storage.GetDuckObjectsInArea().Add(shown);

        Assert.Empty(rig.Ducks.GetDuckFromArea(AreaTags.PitArea)); // no pit in this world
        Assert.Same(rig.Live.Main.GetDuckObjectsInArea(), rig.Ducks.GetDuckFromArea(AreaTags.MainArea));

        // one live stored duck for three records: copies of the others, then the live one
        List<DuckV2> stored = rig.Ducks.GetDuckFromArea(AreaTags.StorageArea);
        Assert.Equal([4, 6, 5], Ids(stored));
        Assert.Same(shown, stored[^1]);
        Assert.Same(stored, rig.Ducks.GetDuckFromArea(AreaTags.StorageArea)); // kept while it matches the records
        Assert.Equal([1, 2, 4, 6, 5], Ids(rig.Ducks.GrimarkDucksAval()));

        DuckV2[] copies = [stored[0], stored[1]];
        rig.Ducks.RemoveTempGD(AreaTags.StorageArea);
        rig.Live.Host.Step();

        Assert.Empty(rig.Ducks.TempGrimarkDucks);
        Assert.All(copies, d => Assert.False(d.IsAlive()));
        Assert.True(shown.IsAlive());

        // storage's own objects once they match its records
        storage.GetDuckObjectsInArea().AddRange([rig.World.Duck(4), rig.World.Duck(6)]);
        Assert.Same(storage.GetDuckObjectsInArea(), rig.Ducks.GetDuckFromArea(AreaTags.StorageArea));
    }

    // owned lamp, lamp house shown, ducks in the first lamp -> the bubble follows the carried duck
    [Theory]
    [InlineData(false, true, false, true)]
    [InlineData(true, true, false, false)]
    [InlineData(false, false, false, false)]
    [InlineData(false, true, true, false)]
    public void The_lamp_trial_bubble_follows_a_carried_duck_only_before_any_lamp_is_owned_or_used(bool owned, bool shown, bool stored, bool follows)
    {
        using var rig = new StorageRig(owned: owned ? ["Lamp1"] : []);
        var lamp = new SceneObject("Lamp house");
        lamp.SetActive(shown);
        rig.House.m_duckStorageObject = lamp;
        var bubble = new SceneObject("Bubble");
        bubble.SetActive(false);
        rig.World.Ducks.m_bubbleLampTrial = bubble;
        if (stored)
            rig.World.Records.AddDuckToArea(AreaTags.StorageArea, rig.World.Duck(3), 0);
        WorldNeighbours world = WorldNeighbours.For(rig.Host);

        world.ShowLampTrialBubble(true); // a colony duck picked up
        Assert.Equal(follows, bubble.ActiveSelf);

        bubble.SetActive(true);
        world.ShowLampTrialBubble(false); // put down; a refused change leaves the bubble as it is
        Assert.Equal(!follows, bubble.ActiveSelf);
    }
}
