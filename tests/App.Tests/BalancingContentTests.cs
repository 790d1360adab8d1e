using Engine.Assets;
using Engine.Hosting;
using Engine.Scenes;
using KIV;

namespace App.Tests;

/// <summary>The shipped balancing: its catalogue, tables and settings sheets load without a problem.</summary>
public class BalancingContentTests
{
    [Fact]
    public void The_shipped_balancing_loads_cleanly_and_the_manager_publishes_its_first_block()
    {
        using var host = EngineHost.CreateHeadless(new HostOptions { EchoLog = false });
        string folder = Path.Combine(Resources.ContentRoot, BalancingAssets.FolderName);

        BalancingAssets assets = BalancingAssets.For(host);
        var context = new SceneObject("Shell").Add<Game.GameContext>();
        var manager = new SceneObject("Balancing").Add<BalancingManager>();
        host.Step();

        Assert.True(File.Exists(Path.Combine(folder, BalancingAssets.CatalogueFileName)));
        Assert.True(Directory.Exists(Path.Combine(folder, BalancingAssets.TablesFolderName)));
        Assert.NotEmpty(assets.Settings.ClientVersions);
        Assert.True(manager.Initialised);
        Assert.Same(assets.Settings.ClientVersions[0].AbVersions[0], context.BalancingSettings);
        // every table file is named by a catalogue entry
        foreach (string file in Directory.GetFiles(Path.Combine(folder, BalancingAssets.TablesFolderName), "*.csv"))
            Assert.Contains(assets.Data.Data, t => t!.CSVTitle == Path.GetFileNameWithoutExtension(file));
        foreach (string file in Directory.GetFiles(folder, "*.csv", SearchOption.AllDirectories))
            Assert.False(File.ReadAllText(file).EndsWith('\n'), file + " ends with a line feed");
        host.AssertNoErrors();
    }

    [Fact]
    public void Ducks_of_the_shipped_settings_fall_down_into_the_hole_and_the_soup()
    {
        // the world's y grows upwards and a falling duck adds its rate to y, so the rates must be negative
        using var host = EngineHost.CreateHeadless(new HostOptions { EchoLog = false });
        var context = new SceneObject("Shell").Add<Game.GameContext>();
        _ = new SceneObject("Balancing").Add<BalancingManager>();
        host.Step();

        DuckSettings? ducks = context.BalancingSettings?.DuckSettings;
        Assert.NotNull(ducks);
        Assert.True(ducks.DuckFallRate < 0f, "duck_fall_rate " + ducks.DuckFallRate);
        Assert.True(ducks.DuckSoupFallRate < 0f, "duck_soup_fall_rate " + ducks.DuckSoupFallRate);
        host.AssertNoErrors();
    }
}
