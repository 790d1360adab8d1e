using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using NimbroStandIn.Routing;
using NimbroStandIn.Seeding;
using NimbroStandIn.Storage;
using NimbroStandIn.Wire;

namespace NimbroStandIn.Modules;

/// <summary>
/// The hosted remote-configuration service (a service of its own, not the backend's): one plain
/// JSON call, unsigned and without a session. The client sends {"environment_id", "user_id",
/// "user_attributes", "app_attributes"} and is answered {"environment_id", "values": {key: value}},
/// each value a JSON text, object or other JSON value: the environment's defaults with the user's
/// own values in their place. An environment nobody seeded is an error reply.
/// </summary>
public sealed class HostedConfigModule : IStandInModule, IStandInSeedImporter
{
    public const string FetchPath = "/hosted_config/v1/fetch";

    /// <summary>The module's sub-folder of a seed folder.</summary>
    public const string SeedFolderName = "HostedConfig";

    /// <summary>The seed file: {"environments": {"&lt;id&gt;": {"key": value, ...}}}.</summary>
    public const string SeedFileName = "values.json";

    public void CreateSchema(SqliteConnection connection) => HostedConfigStore.CreateSchema(connection);

    public void MapRoutes(StandInServer server, StandInRouter routes)
    {
        var store = new HostedConfigStore(server.Database);
        routes.Map(FetchPath, call => ValueTask.FromResult(Fetch(store, call)), Verification.None);
    }

    /// <summary>The store behind the route of <paramref name="server"/> (test controls).</summary>
    public static HostedConfigStore Store(StandInServer server) => new(server.Database);

    private static StandInReply Fetch(HostedConfigStore store, StandInCall call)
    {
        string? environment = call.GetString("environment_id");
        if (string.IsNullOrEmpty(environment))
            return StandInReply.Error(ErrorCodes.Unknown, "\"environment_id\" must be a text.", 400);
        string? userId = call.GetString("user_id");
        if (userId is null)
            return StandInReply.Error(ErrorCodes.Unknown, "\"user_id\" must be a text.", 400);
        foreach (string record in new[] { "user_attributes", "app_attributes" })
        {
            if (call.Get(record) is { } value && value.ValueKind != JsonValueKind.Object)
                return StandInReply.Error(ErrorCodes.Unknown, $"\"{record}\" must be an object.", 400);
        }
        if (!store.HasEnvironment(environment))
            return StandInReply.Error(ErrorCodes.Unknown, "No such environment.", 404);

        var values = new JsonObject();
        foreach ((string key, string json) in store.ValuesFor(environment, userId))
            values[key] = JsonNode.Parse(json);
        return StandInReply.Ok(new JsonObject
        {
            ["environment_id"] = environment,
            ["values"] = values,
        });
    }

    public void ImportSeed(StandInServer server, SeedFolder seed)
    {
        if (seed.PathOf(SeedFolderName, SeedFileName) is not { } path || !File.Exists(path))
            return;
        if (seed.ReadObject(SeedFolderName, SeedFileName) is not { } root)
            return;
        if (root["environments"] is not JsonObject environments)
        {
            seed.Warn($"{SeedFolderName}/{SeedFileName} needs an \"environments\" object; skipped.");
            return;
        }
        var store = new HostedConfigStore(server.Database);
        foreach ((string environment, JsonNode? values) in environments)
        {
            if (string.IsNullOrEmpty(environment) || values is not JsonObject map)
            {
                seed.Warn($"the hosted environment \"{environment}\" needs an object of values; skipped.");
                continue;
            }
            foreach ((string key, JsonNode? value) in map)
            {
                if (!string.IsNullOrEmpty(key))
                    store.SetDefault(environment, key, value?.DeepClone());
            }
        }
    }
}
