/*
 * Loads the shipped hole content on a headless host, where a failed load shows up in the host's
 * error log. One test reads the part catalogue and then the monster table; the other gives a bare
 * animator each controller name and looks for one state in it.
 */
using Engine.Animation;
using Engine.Hosting;
using KIV;

namespace App.Tests;

public class HoleContentTests
{
    private static string Catalogue => Path.Combine(Engine.Assets.Resources.ContentRoot, PartCatalogue.FolderName);

    [Fact]
    public void The_shipped_monster_table_loads_whole_with_cursed_egg_heads_and_a_monster_for_every_goal()
    {
        using EngineHost host = EngineHost.CreateHeadless(new HostOptions { EchoLog = false });
        PartCatalogue catalogue = PartCatalogue.LoadFromFolder(Catalogue);

        // The catalogue has to be loaded first, because its head pool is passed in here.
        HoleEventDatabase table = HoleEventDatabase.LoadFromFolder(Catalogue, catalogue.HeadPool);

        host.AssertNoErrors();
        Assert.Equal(3, table.HoleEvents.Count);
        // The fixed seed makes the draw the same on each run.
        Assert.NotNull(table.GetEvent(0, 0, new Engine.Assets.SeededRandomSource(7)));
        Assert.All(table.HoleEvents, row =>
        {
            Assert.True(table.Monsters.ContainsKey(row.Id), row.Id);
            Assert.NotEmpty(table.Monsters[row.Id].MonsterNameKey);
        });
    }

    [Theory]
    [InlineData("Controllers/DuckHole", "HoleOpen")]
    [InlineData("Controllers/HoleFeathers", "HolefeathersPoof")]
    [InlineData("Controllers/Monster", "MonsterOutro")]
    [InlineData("Controllers/Spirit", "SpiritCollected")]
    public void The_hole_controllers_load_with_the_states_the_hole_plays(string controller, string state)
    {
        using EngineHost host = EngineHost.CreateHeadless(new HostOptions { EchoLog = false });
        var o = new Engine.Scenes.SceneObject("Probe");
        Animator animator = o.Add<Animator>();
        animator.ControllerName = controller;

        host.AssertNoErrors();
        Assert.NotNull(animator.Controller);
        Assert.False(animator.Controller!.IsFaulted);
        // A negative index counts as a missing state, and the state's name becomes the failure
        // message.
        Assert.True(animator.Controller.StateIndex(0, Animator.StringToHash(state)) >= 0, state);
    }
}
