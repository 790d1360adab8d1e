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
        // ApplyResource takes plain strings, so every seeded value must be a JSON string; the cast
        // throws on a bare number.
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
        // Chances are fractions with both ends allowed: 0.25 passes, while a percentage written as
        // 25 fails.
        Assert.All(chances, c => Assert.InRange(c, 0f, 1f));
    }

    [Fact]
    public void The_shipped_sets_carry_pitches_a_mascot_an_icon_and_both_offer_lists()
    {
        using EngineHost host = EngineHost.CreateHeadless(new HostOptions { EchoLog = false });
        PartCatalogue catalogue = PartCatalogue.LoadFromFolder(Path.Combine(Engine.Assets.Resources.ContentRoot, PartCatalogue.FolderName));

        host.AssertNoErrors();
        Assert.NotEmpty(catalogue.Sets.Sets);
        foreach (DuckSetDatabase.DuckSet set in catalogue.Sets.Sets)
        {
            // Spare pitches are allowed, but a set with fewer pitches than duck combinations
            // fails, with its id as the message.
            Assert.True(set.DuckPitches.Count >= set.DuckCombinations.Count, set.Id);
            Assert.NotNull(set.GetDuckMascotForSet());
            // The event icon must be named after the head part of the mascot's combination. With a
            // MascotIndex of 2, that is the head of the third combination.
            Assert.Equal(set.DuckCombinations[set.MascotIndex].HeadPartId, set.SOTWEventIcon.m_subAssetName);
            Assert.NotNull(set.GetReservedBestDuck());
            Assert.NotEmpty(set.GetAvailableDucksForSOTWLTO());
        }
        Assert.Contains(catalogue.Sets.Sets, s => s.DefaultUnlockSet);
    }
}
