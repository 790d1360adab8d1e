using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using NimbroStandIn.Routing;
using NimbroStandIn.Storage;
using NimbroStandIn.Wire;

namespace NimbroStandIn.Modules;

/// <summary>
/// The user state calls: the signed-in user's private document (load, update, resolve), and the
/// public user state and public user storage (get for any users, update for the signed-in user).
/// </summary>
public sealed class UserStateModule : IStandInModule
{
    public const string LoadPath = "/user/state/load";
    public const string UpdatePath = "/user/state/update";
    public const string ResolvePath = "/user/state/resolve";
    public const string PublicStateGetPath = "/public/user/state/get";
    public const string PublicStateUpdatePath = "/public/user/state/update";
    public const string PublicStorageGetPath = "/public_user_storage/v1/public/storage/get";
    public const string PublicStorageUpdatePath = "/public_user_storage/v1/public/storage/update";

    private static readonly JsonSerializerOptions s_compact = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        WriteIndented = false,
    };

    public void CreateSchema(SqliteConnection connection)
    {
        PrivateStates.CreateSchema(connection);
        PublicStates.CreateSchema(connection);
    }

    public void MapRoutes(StandInServer server, StandInRouter routes)
    {
        var documents = new PrivateStates(server.Database);
        PublicStates states = PublicStates.States(server.Database);
        PublicStates storage = PublicStates.Storage(server.Database);

        routes.Map(LoadPath, call => Answer(Load(documents, call)), session: SessionRule.Required);
        routes.Map(UpdatePath, call => Answer(Write(documents, call)), session: SessionRule.Required);
        // the client resolves "keep mine" by writing its copy on top of the server's version it was shown
        routes.Map(ResolvePath, call => Answer(Write(documents, call)), session: SessionRule.Required);
        routes.Map(PublicStateGetPath, call => Answer(GetPublic(states, call)));
        routes.Map(PublicStateUpdatePath, call => Answer(SetPublic(states, call)), session: SessionRule.Required);
        routes.Map(PublicStorageGetPath, call => Answer(GetPublic(storage, call)));
        routes.Map(PublicStorageUpdatePath, call => Answer(SetPublic(storage, call)), session: SessionRule.Required);
    }

    private static ValueTask<StandInReply> Answer(StandInReply reply) => ValueTask.FromResult(reply);

    /// <summary>{"state": {"version", "data"}}, or {"state": {}} before the first write.</summary>
    private static StandInReply Load(PrivateStates documents, StandInCall call)
    {
        PrivateDocument? document = documents.Load(call.UserId!.Value);
        var state = new JsonObject();
        if (document is not null)
        {
            state["version"] = document.Version;
            state["data"] = JsonNode.Parse(document.Data);
        }
        return StandInReply.Ok(new JsonObject { ["state"] = state });
    }

    /// <summary>
    /// "state" = {"version": the version the copy was made from (text, or none), "data": object}.
    /// Accepted: {"state": {"version": new version}}; refused: {"conflict": {"version", "data"}}
    /// with the server's copy.
    /// </summary>
    private static StandInReply Write(PrivateStates documents, StandInCall call)
    {
        if (call.Get("state") is not { ValueKind: JsonValueKind.Object } state)
            return BadArgument("\"state\" must be an object.");
        string? version = null;
        if (state.TryGetProperty("version", out JsonElement v))
        {
            if (v.ValueKind == JsonValueKind.String)
                version = v.GetString();
            else if (v.ValueKind != JsonValueKind.Null)
                return BadArgument("\"state.version\" must be a text or null.");
        }
        if (!state.TryGetProperty("data", out JsonElement data) || data.ValueKind != JsonValueKind.Object)
            return BadArgument("\"state.data\" must be an object.");

        PrivateWriteOutcome outcome = documents.Write(call.UserId!.Value, version, Compact(data));
        if (outcome.Accepted)
            return StandInReply.Ok(new JsonObject { ["state"] = new JsonObject { ["version"] = outcome.Version } });
        return StandInReply.Ok(new JsonObject
        {
            ["conflict"] = new JsonObject
            {
                ["version"] = outcome.Version,
                ["data"] = JsonNode.Parse(outcome.Data),
            },
        });
    }

    /// <summary>"users" = array of integer ids; {"states": [{"id", "state"}]} for those that have a text, in the order asked.</summary>
    private static StandInReply GetPublic(PublicStates table, StandInCall call)
    {
        if (call.Get("users") is not { ValueKind: JsonValueKind.Array } users)
            return BadArgument("\"users\" must be an array of user ids.");
        var ids = new List<long>();
        foreach (JsonElement item in users.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetInt64(out long id))
                return BadArgument("\"users\" must hold whole numbers only.");
            ids.Add(id);
        }
        var list = new JsonArray();
        foreach ((long id, string text) in table.GetMany(ids))
            list.Add(new JsonObject { ["id"] = id, ["state"] = text });
        return StandInReply.Ok(new JsonObject { ["states"] = list });
    }

    /// <summary>"state" = the signed-in user's new text.</summary>
    private static StandInReply SetPublic(PublicStates table, StandInCall call)
    {
        string? text = call.GetString("state");
        if (text is null)
            return BadArgument("\"state\" must be a text.");
        table.Set(call.UserId!.Value, text);
        return StandInReply.Ok();
    }

    /// <summary>The object as compact JSON, the same text for the same document however it was spaced.</summary>
    private static string Compact(JsonElement element) => JsonNode.Parse(element.GetRawText())!.ToJsonString(s_compact);

    private static StandInReply BadArgument(string message) => StandInReply.Error(ErrorCodes.Unknown, message);
}
