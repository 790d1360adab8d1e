using System.Text.Json.Nodes;
using Engine.Hosting;
using Engine.Scenes;
using KIV;
using NimbroStandIn;
using NimbroStandIn.Storage;

namespace App.Tests;

public class SetLockContentTests
{
    [Fact]
    public async Task The_shipped_set_lock_resource_reads_whole_and_starts_the_book_on_shipped_sets()
    {
        await using StandInServer server = await StandInServer.StartAsync(new StandInOptions
        {
            SeedDirectory = Path.Combine(Engine.Assets.Resources.ContentRoot, "StandIn"),
        });
        var resources = new RemoteConfigStore(server.Database).Resources().ToDictionary(r => r.Name);
        JsonObject seeded = (JsonObject)JsonNode.Parse(resources[MutationRemoteConfig.ResourceName].KeyValuesJson)!;
        Dictionary<string, string> values = seeded.ToDictionary(p => p.Key, p => (string)p.Value!);
        PartCatalogue catalogue = PartCatalogue.LoadFromFolder(Path.Combine(Engine.Assets.Resources.ContentRoot, PartCatalogue.FolderName));

        using EngineHost host = EngineHost.CreateHeadless(new HostOptions { EchoLog = false });
        MutationRemoteConfig config = new SceneObject("Set lock").Add<MutationRemoteConfig>();
        config.ApplyResource(values);

        host.AssertNoErrors(); // every key there, every value readable
        Assert.NotEmpty(config.StartSets);
        Assert.All(config.StartSets, id => Assert.NotNull(catalogue.Sets.GetSetById(id)));
        Assert.True(config.DailyTimer > 0 && config.SetUnlockDuckCount > 0);
        float[] chances = [config.MutationChance, config.EvolvedChance, config.SOTW_MutationPoolChance, config.ColonyWeighting_MutationPoolChance, config.DominantGene_MutationPoolChance];
        Assert.All(chances, c => Assert.InRange(c, 0f, 1f));
    }
}
