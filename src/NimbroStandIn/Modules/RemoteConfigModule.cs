using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using NimbroStandIn.Routing;
using NimbroStandIn.Seeding;
using NimbroStandIn.Storage;
using NimbroStandIn.Wire;

namespace NimbroStandIn.Modules;

/// <summary>
/// Remote configuration: "get" of version 1 (app version as text) and of version 0.1 (app version
/// as an integer), signed, without a session. Every resource is answered; one whose version the
/// client says it holds comes without "key_values" (the client keeps its settings) but with its
/// "payload"; the others in full, and all of them when the client names no versions. Payload
/// files are served by GET below <see cref="FilesPrefix"/>.
/// </summary>
public sealed class RemoteConfigModule : IStandInModule, IStandInSeedImporter
{
    public const string GetPath = "/remote_app_config/v1/get";
    public const string GetPathV0_1 = "/app_config/get";
    public const string FilesPrefix = "/remote_config/files/";

    /// <summary>The module's sub-folder of a seed folder.</summary>
    public const string SeedFolderName = "RemoteConfig";

    /// <summary>The seed file of the module's sub-folder; the payload files lie beside it.</summary>
    public const string SeedFileName = "resources.json";

    public void CreateSchema(SqliteConnection connection) => RemoteConfigStore.CreateSchema(connection);

    public void MapRoutes(StandInServer server, StandInRouter routes)
    {
        var store = new RemoteConfigStore(server.Database);
        routes.Map(GetPath, call => ValueTask.FromResult(Get(server, store, call, integerVersion: false)));
        routes.Map(GetPathV0_1, call => ValueTask.FromResult(Get(server, store, call, integerVersion: true)));
        routes.MapGet(FilesPrefix, (path, _) => ValueTask.FromResult(ServeFile(store, path)));
    }

    /// <summary>The address a file is served at.</summary>
    public static string FileUrl(StandInServer server, string name) => server.BaseUrl + FilesPrefix + Uri.EscapeDataString(name);

    private static StandInReply Get(StandInServer server, RemoteConfigStore store, StandInCall call, bool integerVersion)
    {
        JsonElement? appVersion = call.Get("app_version_num");
        bool versionOk = integerVersion
            ? appVersion is { ValueKind: JsonValueKind.Number } n && n.TryGetInt32(out _)
            : appVersion is { ValueKind: JsonValueKind.String };
        if (!versionOk)
            return BadArgument(integerVersion ? "\"app_version_num\" must be an integer." : "\"app_version_num\" must be a text.");
        if (call.GetString("platform") is null)
            return BadArgument("\"platform\" must be a text.");
        var held = new Dictionary<string, string>(StringComparer.Ordinal);
        if (call.Get("resource_versions") is { } versions)
        {
            if (versions.ValueKind != JsonValueKind.Object)
                return BadArgument("\"resource_versions\" must be an object.");
            foreach (JsonProperty entry in versions.EnumerateObject())
            {
                if (entry.Value.ValueKind != JsonValueKind.String)
                    return BadArgument("\"resource_versions\" must map names to version texts.");
                held[entry.Name] = entry.Value.GetString()!;
            }
        }

        var list = new JsonArray();
        foreach (RemoteConfigResourceRow row in store.Resources())
        {
            var item = new JsonObject
            {
                ["resource_name"] = row.Name,
                ["resource_version"] = row.Version,
            };
            if (!held.TryGetValue(row.Name, out string? version) || !string.Equals(version, row.Version, StringComparison.Ordinal))
                item["key_values"] = JsonNode.Parse(row.KeyValuesJson);
            if (row.PayloadFile is { } fileName && store.GetFile(fileName) is { } file)
            {
                item["payload"] = new JsonObject
                {
                    ["guid"] = file.Guid,
                    ["id"] = file.Id,
                    ["url"] = FileUrl(server, file.Name),
                    ["hash"] = file.Sha256,
                    ["alias"] = file.Alias,
                    ["crc"] = file.Crc,
                    ["version"] = file.Version,
                };
            }
            list.Add(item);
        }
        return StandInReply.Ok(new JsonObject { ["resources"] = list });
    }

    private static StandInReply ServeFile(RemoteConfigStore store, string path)
    {
        // the server hands the path over decoded
        string name = path[FilesPrefix.Length..];
        if (store.GetFile(name) is not { } file)
            return StandInReply.Error(ErrorCodes.Unknown, "No such file.", 404);
        return StandInReply.Raw(200, "application/octet-stream", file.Bytes);
    }

    /// <summary>
    /// Reads "RemoteConfig/resources.json" of the seed folder: {"files": [{"name", "version",
    /// "alias"?}], "resources": [{"name", "version", "key_values": {...}, "payload"?: file name}]},
    /// the files' bytes lying beside it under their names. Bad entries are logged and skipped.
    /// </summary>
    public void ImportSeed(StandInServer server, SeedFolder seed)
    {
        JsonObject? root = seed.ReadObject(SeedFolderName, SeedFileName);
        if (root is null)
            return;
        var store = new RemoteConfigStore(server.Database);
        var files = new HashSet<string>(StringComparer.Ordinal);
        foreach (JsonObject entry in Objects(root["files"]))
        {
            string? name = Text(entry["name"]);
            int? version = entry["version"] is JsonValue v && v.TryGetValue(out int n) ? n : null;
            if (name is null || version is null || !SeedFolder.IsPlainName(name))
            {
                seed.Warn("a remote-configuration file needs a plain \"name\" and an integer \"version\"; skipped.");
                continue;
            }
            if (seed.ReadBytes(SeedFolderName, name) is not { } bytes)
                continue;
            store.SetFile(name, bytes, version.Value, Text(entry["alias"]));
            files.Add(name);
        }
        foreach (JsonObject entry in Objects(root["resources"]))
        {
            string? name = Text(entry["name"]);
            string? version = Text(entry["version"]);
            if (string.IsNullOrEmpty(name) || version is null || entry["key_values"] is not JsonObject settings)
            {
                seed.Warn("a remote-configuration resource needs a \"name\", a text \"version\" and a \"key_values\" object; skipped.");
                continue;
            }
            string? payload = Text(entry["payload"]);
            if (payload is not null && !files.Contains(payload) && store.GetFile(payload) is null)
            {
                seed.Warn($"the resource {name} names the payload file \"{payload}\", which is not there; skipped.");
                continue;
            }
            store.SetResource(name, version, (JsonObject)settings.DeepClone(), payload);
        }
    }

    private static IEnumerable<JsonObject> Objects(JsonNode? node) =>
        node is JsonArray array ? array.OfType<JsonObject>() : [];

    private static string? Text(JsonNode? node) =>
        node is JsonValue value && value.TryGetValue(out string? text) ? text : null;

    private static StandInReply BadArgument(string message) => StandInReply.Error(ErrorCodes.Unknown, message);
}
