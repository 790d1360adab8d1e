using System.Text;
using System.Text.Json.Nodes;
using KIV;
using NimbroStandIn;
using NimbroStandIn.Modules;
using NimbroStandIn.Storage;

namespace App.Tests;

public class RemoteConfigContentTests
{
    [Fact]
    public async Task The_shipped_seed_serves_the_games_environment_and_both_backend_resources()
    {
        string? environment = RemoteConfigConfig.Find()?.EnvironmentId;
        // The fetch below sends this id, so a missing config or a blank id stops the test here and
        // not as a puzzling reply.
        Assert.False(string.IsNullOrEmpty(environment));
        await using StandInServer server = await StandInServer.StartAsync(new StandInOptions
        {
            SeedDirectory = Path.Combine(Engine.Assets.Resources.ContentRoot, "StandIn"),
        });

        using var client = new HttpClient();
        using HttpResponseMessage reply = await client.PostAsync(server.BaseUrl + HostedConfigModule.FetchPath,
            new StringContent(new JsonObject { ["environment_id"] = environment, ["user_id"] = "1" }.ToJsonString(), Encoding.UTF8, "application/json"));
        JsonObject values = (JsonObject)JsonNode.Parse(await reply.Content.ReadAsStringAsync())!["values"]!;

        Assert.Equal("Default", (string?)values[RemoteConfigManager.TestGroupKey]!["TestGroup"]);
        Assert.IsType<JsonArray>(values[RemoteConfigManager.TestsKey]!["tests"]);
        var resources = new RemoteConfigStore(server.Database).Resources().ToDictionary(r => r.Name);
        JsonObject settings = (JsonObject)JsonNode.Parse(resources[RemoteConfigSettings.ResourceName].KeyValuesJson)!;
        Assert.Equal("EGGS:DUCK:SET", (string?)settings["sotw_lto"]);
        JsonObject lamp = (JsonObject)JsonNode.Parse(resources[LampOfferRemoteConfig.ResourceName].KeyValuesJson)!;
        // The numbers are stored as JSON strings: the cast throws on a bare JSON number, and the
        // parse throws on text that is no whole number.
        Assert.All(new[] { "FTO_Duration", "LTO_Cooldown", "LTO_Duration" }, k => Assert.True(long.Parse((string)lamp[k]!, System.Globalization.CultureInfo.InvariantCulture) > 0));
        JsonObject daily = (JsonObject)JsonNode.Parse(resources[EggOfferRemoteConfig.ResourceName].KeyValuesJson)!;
        var sets = JsonNode.Parse(File.ReadAllText(Path.Combine(Engine.Assets.Resources.ContentRoot, "Catalogue/Sets.json")))!["sets"]!.AsArray().Select(s => (string)s!["id"]!).ToHashSet();
        // One string holds the ids, parted by colons, and each piece has to be the id of a set in
        // the shipped catalogue.
        Assert.All(((string)daily["set_ids"]!).Split(':'), id => Assert.Contains(id, sets));
        Assert.Equal("SOFT", (string?)daily["currency_type"]);
    }
}
