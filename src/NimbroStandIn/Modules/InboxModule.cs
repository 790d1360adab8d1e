/*
 * Serves a signed-in player's inbox in three wire versions from one store, and fills that store
 * from a seed folder. The route handlers check the raw JSON of a call, ask the store for what the
 * caller may see at the server's current time, and shape the rows into the reply of the version
 * called. Read flags and metadata are kept as marks per player and message guid, so a message to
 * every player can be read by one and unread for another. Handlers and seed import each build
 * their own store object, and share state through the server's database. Handlers rely on the
 * session rule set in MapRoutes, because they take the caller's id without checking that there is
 * one.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using NimbroStandIn.Routing;
using NimbroStandIn.Seeding;
using NimbroStandIn.Storage;
using NimbroStandIn.Wire;

namespace NimbroStandIn.Modules;

/// <summary>
/// The inbox, for a signed-in player, in three versions: 3.0 ("get", "set_read/user", "update"),
/// 1.1 ("get", "set_read/user", "set_read/alliance", "send_message/user") and 1.0 ("/inbox/get",
/// "/inbox/set_message_read", "/inbox/user_send_user_message"). A player sees the messages to every
/// player and their own, without the expired ones (by the server's clock). There are no alliances:
/// the "alliance" list is always empty and alliance marks are refused. Sending is refused unless
/// <see cref="InboxStore.SendingAllowed"/> is switched on: a player's message could otherwise pose
/// as one from the studio.
/// </summary>
public sealed class InboxModule : IStandInModule, IStandInSeedImporter
{
    /// <summary>
    /// The two newer versions are prefixes that MapRoutes completes with an action name, while the
    /// 1.0 constants below are whole paths.
    /// </summary>
    public const string V3 = "/inbox/v3/";
    public const string V1_1 = "/inbox/v1.1/";
    public const string V1GetPath = "/inbox/get";
    public const string V1SetReadPath = "/inbox/set_message_read";
    public const string V1SendPath = "/inbox/user_send_user_message";

    /// <summary>The inbox's error codes.</summary>
    public const int RecipientNotExist = 110001;
    /// <summary>
    /// Answers every mark that finds no message the caller may mark: an unknown or no longer
    /// visible id, a message to the player sent through "update", and any alliance mark.
    /// </summary>
    public const int InvalidMarkRead = 110002;
    public const int RecipientInvalid = 110003;

    public const int MaxJsonBytes = 16 * 1024;
    public const int MaxPushTitleLength = 128;
    public const int MaxPushMessageLength = 1024;
    public const int MaxDeeplinkLength = 2048;
    /// <summary>
    /// Applies to guids given in the seed file.
    /// </summary>
    public const int MaxGuidLength = 64;

    /// <summary>The module's sub-folder of a seed folder and its file there.</summary>
    public const string SeedFolderName = "Inbox";
    public const string SeedFileName = "messages.json";

    public void CreateSchema(SqliteConnection connection) => InboxStore.CreateSchema(connection);

    public void MapRoutes(StandInServer server, StandInRouter routes)
    {
        // One store is captured by all the handlers, while server.UnixNow is read inside each
        // lambda. Expiry is therefore judged at the time of the call, not at the time of mapping.
        var store = new InboxStore(server.Database);
        // Required is what lets the handlers use call.UserId!.Value; a route mapped without it
        // could reach them with no user id.
        void Map(string path, Func<StandInCall, StandInReply> handler) => routes.MapNow(path, handler, session: SessionRule.Required);

        Map(V3 + "get", call => Get(store, call, server.UnixNow, version3: true));
        Map(V3 + "set_read/user", call => SetReadUser(store, call, server.UnixNow));
        Map(V3 + "set_read/alliance", _ => NoAlliance());
        Map(V3 + "update", call => Update(store, call, server.UnixNow));
        Map(V1_1 + "get", call => Get(store, call, server.UnixNow, version3: false));
        Map(V1_1 + "set_read/user", call => SetReadUser(store, call, server.UnixNow));
        Map(V1_1 + "set_read/alliance", _ => NoAlliance());
        // The last two arguments name the expiry field and give its unit in seconds: "expiry_mins"
        // of 90 adds 90 * 60 = 5400 seconds. Version 1.0 below counts days instead, so 2 adds 2 *
        // 86400 = 172800.
        Map(V1_1 + "send_message/user", call => Send(server, store, call, server.UnixNow, "expiry_mins", 60));
        Map(V1GetPath, call => GetV1(store, call, server.UnixNow));
        Map(V1SetReadPath, call => SetReadUser(store, call, server.UnixNow));
        Map(V1SendPath, call => Send(server, store, call, server.UnixNow, "expiry_days", 86400));
    }

    private static StandInReply Get(InboxStore store, StandInCall call, long now, bool version3)
    {
        // The value is only checked for its kind and does not filter the messages; a call without
        // it passes.
        if (version3 && call.Get("platform") is { } platform && platform.ValueKind != JsonValueKind.String)
            return BadArgument("\"platform\" must be a text.");
        int me = call.UserId!.Value;
        var app = new JsonArray();
        var user = new JsonArray();
        // A row without a user id is addressed to every player and goes to "app", one with a user
        // id to "user". The mark is looked up by guid for the caller, even for shared messages.
        foreach (InboxMessageRow row in store.Visible(me, now))
            (row.UserId is null ? app : user).Add(Element(row, store.MarkOf(me, row.Guid)));
        return StandInReply.Ok(new JsonObject { ["app"] = app, ["user"] = user, ["alliance"] = new JsonArray() });
    }

    /// <summary>One message as versions 3.0 and 1.1 list it.</summary>
    private static JsonObject Element(InboxMessageRow row, InboxMark mark)
    {
        var element = new JsonObject
        {
            ["guid"] = row.Guid,
            ["id"] = row.Id,
            ["type"] = row.Type,
        };
        // Optional fields are left out when unset rather than sent as null.
        if (row.UserMessageId is { } typed)
            element["user_message_id"] = typed;
        if (row.Expires is { } expires)
            element["expires"] = expires;
        if (row.Starts is { } starts)
            element["starts"] = starts;
        // Zero stands for no event, which is also what the seed import stores when "event_id" is
        // missing.
        if (row.EventId != 0)
            element["event_id"] = row.EventId;
        AddJson(element, "data", row.DataJson);
        AddJson(element, "payload", row.PayloadJson);
        AddJson(element, "localisation", row.LocalisationJson);
        var meta = new JsonObject { ["read"] = mark.Read };
        AddJson(meta, "json_data", mark.MetaJson);
        // The metadata goes out as a list, here always holding exactly one object.
        element["message_meta"] = new JsonArray(meta);
        return element;
    }

    private static StandInReply GetV1(InboxStore store, StandInCall call, long now)
    {
        // Version 1.0 gets one flat list instead of three. The read flag sits directly on the
        // message, the typed id is called "msg_id", and the start time, event id, localisation and
        // metadata are not sent.
        int me = call.UserId!.Value;
        var messages = new JsonArray();
        foreach (InboxMessageRow row in store.Visible(me, now))
        {
            var element = new JsonObject
            {
                ["guid"] = row.Guid,
                ["type"] = row.Type,
                ["read"] = store.MarkOf(me, row.Guid).Read,
            };
            if (row.UserMessageId is { } typed)
                element["msg_id"] = typed;
            if (row.Expires is { } expires)
                element["expires"] = expires;
            AddJson(element, "data", row.DataJson);
            AddJson(element, "payload", row.PayloadJson);
            messages.Add(element);
        }
        return StandInReply.Ok(new JsonObject { ["messages"] = messages });
    }

    /// <summary>
    /// Marks one message addressed to the caller as read, for all three versions. The id is looked
    /// up among the caller's own visible messages, so another player's message or an expired one is
    /// refused.
    /// </summary>
    private static StandInReply SetReadUser(InboxStore store, StandInCall call, long now)
    {
        if (call.GetInt64("id") is not { } id)
            return BadArgument("\"id\" must be an integer.");
        int me = call.UserId!.Value;
        if (store.VisibleUserMessage(me, id, now) is not { } row)
            return StandInReply.Error(InvalidMarkRead, "No such message of yours.");
        // The mark is written under the guid, the key by which the listings look it up.
        store.SetRead(me, row.Guid, true);
        return StandInReply.Ok();
    }

    /// <summary>"update": the read flag of a message to every player, and the metadata object of any message.</summary>
    private static StandInReply Update(InboxStore store, StandInCall call, long now)
    {
        // All checks come before the first write, so a refused call changes neither the flag nor
        // the metadata, even when only one of the two was wrong.
        if (call.GetInt64("message_id") is not { } id)
            return BadArgument("\"message_id\" must be an integer.");
        JsonElement? read = call.Get("read");
        JsonElement? meta = call.Get("json_data");
        if (read is null && meta is null)
            return BadArgument("\"update\" needs \"read\" or \"json_data\".");
        // False is accepted too, so this route can set a message back to unread, which
        // set_read/user cannot.
        if (read is { } r && r.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
            return BadArgument("\"read\" must be true or false.");
        if (meta is { } m && (m.ValueKind != JsonValueKind.Object || m.GetRawText().Length > MaxJsonBytes))
            return BadArgument($"\"json_data\" must be an object of at most {MaxJsonBytes} bytes.");
        int me = call.UserId!.Value;
        if (store.VisibleById(me, id, now) is not { } row)
            return StandInReply.Error(InvalidMarkRead, "No such message.");
        // a player's own messages are marked read by their typed id
        if (read is not null && row.UserId is not null)
            return StandInReply.Error(InvalidMarkRead, "A message to you is marked read through set_read/user.");
        if (read is { } flag)
            store.SetRead(me, row.Guid, flag.ValueKind == JsonValueKind.True);
        // The cast holds because the kind was checked to be an object above. Parsing the raw text
        // turns the read-only element into the node type the store takes.
        if (meta is { } json)
            store.SetMeta(me, row.Guid, (JsonObject)JsonNode.Parse(json.GetRawText())!);
        return StandInReply.Ok();
    }

    /// <summary>
    /// Stores a message from the caller to another player, and a push request beside it if one was
    /// given. Everything is checked before anything is stored, and the switch for sending comes
    /// first, so with sending off the rest of the call is not looked at.
    /// </summary>
    private static StandInReply Send(StandInServer server, InboxStore store, StandInCall call, long now, string expiryName, long unitSeconds)
    {
        if (!store.SendingAllowed)
            return StandInReply.Error(RecipientInvalid, "Players cannot send messages here.");
        if (call.Get("content") is not { ValueKind: JsonValueKind.Object } content || content.GetRawText().Length > MaxJsonBytes)
            return BadArgument($"\"content\" must be an object of at most {MaxJsonBytes} bytes.");
        if (call.Get("type") is not { ValueKind: JsonValueKind.Number } typeNode || !typeNode.TryGetInt32(out int type))
            return BadArgument("\"type\" must be a 32-bit integer.");
        if (call.GetInt64("user_id") is not { } recipient)
            return BadArgument("\"user_id\" must be an integer.");
        // At least 1, so that a message never expires at the moment it is sent. The product with
        // the long unitSeconds is computed as a long: even int.MaxValue days is about 1.86e14
        // seconds and does not overflow.
        if (call.Get(expiryName) is not { ValueKind: JsonValueKind.Number } expiryNode || !expiryNode.TryGetInt32(out int expiry) || expiry < 1)
            return BadArgument($"\"{expiryName}\" must be a positive 32-bit integer.");
        (string Title, string Message, string? Deeplink)? push = null;
        if (call.Get("push_notification") is { } pushNode)
        {
            if (ReadPush(pushNode) is not { } read)
                return BadArgument($"\"push_notification\" must hold a \"title\" (at most {MaxPushTitleLength} characters), a \"message\" (at most "
                                   + $"{MaxPushMessageLength}) and optionally a \"deeplink\" (at most {MaxDeeplinkLength}), all texts.");
            push = read;
        }
        // The range test must stay in front of the cast: an id such as 4294967297 would otherwise
        // wrap to 1 and reach the wrong player.
        if (recipient is < 1 or > int.MaxValue || server.Users.Find((int)recipient) is null)
            return StandInReply.Error(RecipientNotExist, "No such player.");

        int sender = call.UserId!.Value;
        InboxMessageRow row = store.Put(new InboxMessage
        {
            UserId = (int)recipient,
            Type = type,
            Expires = now + expiry * unitSeconds,
            Data = (JsonObject)JsonNode.Parse(content.GetRawText())!,
            SenderId = sender,
        });
        // Recorded only after Put, because the request refers to the message by the guid of the
        // stored row.
        if (push is { } p)
            store.RecordPush(new InboxPushRequest(row.Guid, (int)recipient, sender, p.Title, p.Message, p.Deeplink));
        return StandInReply.Ok();
    }

    /// <summary>
    /// Null means the whole notification is refused, not that there is none; Send calls this only
    /// when the field was given.
    /// </summary>
    private static (string Title, string Message, string? Deeplink)? ReadPush(JsonElement node)
    {
        if (node.ValueKind != JsonValueKind.Object)
            return null;
        string? title = Text(node, "title", MaxPushTitleLength);
        string? message = Text(node, "message", MaxPushMessageLength);
        string? deeplink = null;
        // A missing deeplink is fine, but one that is present and unusable, such as a number, null
        // or an empty text, refuses the notification instead of being dropped.
        if (node.TryGetProperty("deeplink", out _) && (deeplink = Text(node, "deeplink", MaxDeeplinkLength)) is null)
            return null;
        return title is null || message is null ? null : (title, message, deeplink);
    }

    /// <summary>
    /// Gives the text only if it is non-empty, within maxLength UTF-16 units and free of control
    /// characters other than a line feed; a tab or carriage return makes it null.
    /// </summary>
    private static string? Text(JsonElement node, string name, int maxLength) =>
        node.TryGetProperty(name, out JsonElement value) && value.ValueKind == JsonValueKind.String
        && value.GetString() is { Length: > 0 } text && text.Length <= maxLength && !text.Any(ch => char.IsControl(ch) && ch != '\n')
            ? text
            : null;

    private static StandInReply NoAlliance() => StandInReply.Error(InvalidMarkRead, "There are no alliances here.");

    /// <summary>
    /// Takes stored JSON text and leaves the property out when there is none. Each call parses a
    /// new node, as a JsonNode can have only one parent.
    /// </summary>
    private static void AddJson(JsonObject target, string name, string? json)
    {
        if (json is not null)
            target[name] = JsonNode.Parse(json);
    }

    /// <summary>
    /// Reads "Inbox/messages.json" of the seed folder: {"messages": [{"guid", "type", "user"?, "starts"?,
    /// "expires"?, "data"?, "payload"?, "localisation"?, "event_id"?}]}. A message is kept by its guid:
    /// a changed seed replaces it in place. A message without "user" is to every player; "user" names
    /// an existing player. Bad entries are logged and skipped.
    /// </summary>
    public void ImportSeed(StandInServer server, SeedFolder seed)
    {
        ArgumentNullException.ThrowIfNull(server);
        ArgumentNullException.ThrowIfNull(seed);
        JsonObject? root = seed.ReadObject(SeedFolderName, SeedFileName);
        if (root is null)
            return;
        var store = new InboxStore(server.Database);
        // A missing "messages", or one that is not a list, counts as an empty list.
        foreach (JsonNode? node in root["messages"] as JsonArray ?? [])
        {
            // The reader returns either a message or a problem text, never both; the text
            // continues the sentence of the warning. One bad entry does not stop those after it.
            if (ReadSeedMessage(server, node, out string? problem) is { } message)
                store.Put(message);
            else
                seed.Warn("an inbox message " + problem + "; skipped.");
        }
    }

    private static InboxMessage? ReadSeedMessage(StandInServer server, JsonNode? node, out string? problem)
    {
        problem = null;
        if (node is not JsonObject entry)
        {
            problem = "is not an object";
            return null;
        }
        string? guid = entry["guid"] is JsonValue g && g.TryGetValue(out string? text) ? text : null;
        if (guid is null || guid.Length is 0 or > MaxGuidLength || guid.Any(char.IsControl))
        {
            problem = $"needs a \"guid\" of 1 to {MaxGuidLength} characters";
            return null;
        }
        // Int and Long accept a missing field and yield null, so "type", the one required number,
        // needs its own null test. A "type" of 3000000000 is refused as too large for an int,
        // while the same number is valid for "starts" or "expires".
        if (!Int(entry, "type", out int? type) || type is null || !Int(entry, "user", out int? user) || !Int(entry, "event_id", out int? eventId)
            || !Long(entry, "starts", out long? starts) || !Long(entry, "expires", out long? expires))
        {
            problem = $"{guid} needs an integer \"type\" and integer \"user\", \"event_id\", \"starts\" and \"expires\" when given";
            return null;
        }
        // Runs only when a user is named; without one the message is to every player.
        if (user is { } id && server.Users.Find(id) is null)
        {
            problem = $"{guid} names the player {id}, who does not exist";
            return null;
        }
        // A missing field and an explicit JSON null both read as null here, and both pass. A
        // localisation list is refused as a whole if one element is not an object.
        if (entry["data"] is not (null or JsonObject) || entry["payload"] is not (null or JsonObject)
            || entry["localisation"] is not (null or JsonArray) || (entry["localisation"] as JsonArray)?.Any(e => e is not JsonObject) == true)
        {
            problem = $"{guid} needs \"data\" and \"payload\" objects and a \"localisation\" list of objects when given";
            return null;
        }
        // The JSON parts are cloned because the seed's nodes still belong to their entry, and a
        // node with a parent cannot be placed in another tree.
        return new InboxMessage
        {
            Guid = guid,
            UserId = user,
            Type = type.Value,
            Starts = starts,
            Expires = expires,
            Data = (JsonObject?)entry["data"]?.DeepClone(),
            Payload = (JsonObject?)entry["payload"]?.DeepClone(),
            Localisation = (JsonArray?)entry["localisation"]?.DeepClone(),
            EventId = eventId ?? 0,
        };
    }

    /// <summary>
    /// The result says whether the field is acceptable, not whether it is there: missing gives true
    /// with null, 5 gives true with 5, and "5" or 5.5 gives false.
    /// </summary>
    private static bool Int(JsonObject entry, string name, out int? value)
    {
        value = null;
        if (entry[name] is null)
            return true;
        if (entry[name] is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out int n))
        {
            value = n;
            return true;
        }
        return false;
    }

    /// <summary>
    /// The same rule as Int with the 64-bit range, for times in seconds.
    /// </summary>
    private static bool Long(JsonObject entry, string name, out long? value)
    {
        value = null;
        if (entry[name] is null)
            return true;
        if (entry[name] is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out long n))
        {
            value = n;
            return true;
        }
        return false;
    }

    /// <summary>
    /// Malformed calls share the general error code, so only the message tells a client which field
    /// was wrong.
    /// </summary>
    private static StandInReply BadArgument(string message) => StandInReply.Error(ErrorCodes.Unknown, message);
}
