/*
 * Keeps the catalogue and the awards in an AchievementStore, which both ways in share through the
 * server's database: ImportSeed fills the catalogue from the seed folder, and the three routes
 * read it or add awards. Listing shapes the reply of both lists, so they cannot drift apart. Add
 * finds the entry first and then lets Award decide whether it is new to the player.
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
/// Achievements for a signed-in player: "list" (the catalogue), "user/list" (the player's awards)
/// and "user/add" (an award by "achievement_id" or "achievement_name"). Both lists come under "data".
/// </summary>
public sealed class AchievementModule : IStandInModule, IStandInSeedImporter
{
    public const string Prefix = "/achievement/v2/";

    public const int AlreadyAwarded = 190000;
    public const int UnknownAchievement = 190001;

    public const string SeedFolderName = "Achievements";
    public const string SeedFileName = "achievements.json";

    public const int MaxNameLength = 128;

    public void CreateSchema(SqliteConnection connection) => AchievementStore.CreateSchema(connection);

    public void MapRoutes(StandInServer server, StandInRouter routes)
    {
        var store = new AchievementStore(server.Database);
        // Gives the three routes a required session, which the handlers rely on when they unwrap
        // call.UserId.
        void Map(string path, Func<StandInCall, StandInReply> handler) => routes.MapNow(path, handler, session: SessionRule.Required);

        Map(Prefix + "list", _ => Listing(store.All()));
        Map(Prefix + "user/list", call => Listing(store.Awarded(call.UserId!.Value)));
        Map(Prefix + "user/add", call => Add(store, call, server.UnixNow));
    }

    private static StandInReply Listing(IEnumerable<AchievementEntry> entries)
    {
        var data = new JsonArray();
        foreach (AchievementEntry e in entries)
        {
            var element = new JsonObject { ["id"] = e.Id, ["achievement_id"] = e.Id, ["name"] = e.Name, ["message_id"] = e.MessageId };
            // A JsonNode can have only one parent, so a copy goes into the reply and the entry's
            // own list stays free.
            if (e.Locales is not null)
                element["locales"] = e.Locales.DeepClone();
            data.Add(element);
        }
        return StandInReply.Ok(new JsonObject { ["data"] = data });
    }

    private static StandInReply Add(AchievementStore store, StandInCall call, long now)
    {
        AchievementEntry? entry;
        // An id takes precedence over a name, and a malformed one is refused even if a usable name
        // is there.
        if (call.Get("achievement_id") is not null)
        {
            if (call.GetInt64("achievement_id") is not { } id)
                return StandInReply.Error(ErrorCodes.Unknown, "\"achievement_id\" must be an integer.");
            // The range test keeps the cast from wrapping: 4294967297 would turn into 1 and could
            // award the wrong entry; here it is an unknown achievement.
            entry = id is >= int.MinValue and <= int.MaxValue ? store.FindById((int)id) : null;
        }
        else if (call.GetString("achievement_name") is { } name)
        {
            entry = store.FindByName(name);
        }
        else
        {
            return StandInReply.Error(ErrorCodes.Unknown, "\"user/add\" needs an \"achievement_id\" integer or an \"achievement_name\" text.");
        }
        if (entry is null)
            return StandInReply.Error(UnknownAchievement, "No such achievement.");
        return store.Award(call.UserId!.Value, entry.Id, now)
            ? StandInReply.Ok()
            : StandInReply.Error(AlreadyAwarded, "Awarded before.");
    }

    /// <summary>
    /// Reads "Achievements/achievements.json": {"achievements": [{"id", "name", "message_id"?, "locales"?}]}.
    /// An entry with a kept id replaces it; bad entries are logged and skipped.
    /// </summary>
    public void ImportSeed(StandInServer server, SeedFolder seed)
    {
        ArgumentNullException.ThrowIfNull(server);
        ArgumentNullException.ThrowIfNull(seed);
        JsonObject? root = seed.ReadObject(SeedFolderName, SeedFileName);
        if (root is null)
            return;
        var store = new AchievementStore(server.Database);
        // No list, or a value of another kind, counts as an empty list.
        foreach (JsonNode? node in root["achievements"] as JsonArray ?? [])
        {
            // An absent "message_id" or "locales" passes, but one of the wrong kind spoils the
            // entire entry; "message_id" is kept as 0 when absent.
            if (node is JsonObject e && Int(e["id"]) is { } id && e["name"] is JsonValue n && n.TryGetValue(out string? name)
                && name.Length is > 0 and <= MaxNameLength && (e["message_id"] is null || Int(e["message_id"]) is not null)
                && e["locales"] is null or JsonArray)
            {
                // Caught inside the loop, so an entry the database refuses does not stop the ones
                // after it.
                try
                {
                    store.Put(new AchievementEntry(id, name, Int(e["message_id"]) ?? 0, (JsonArray?)e["locales"]?.DeepClone()));
                }
                catch (SqliteException ex)
                {
                    seed.Warn($"the achievement {id} cannot be kept ({ex.Message}); skipped.");
                }
            }
            else
            {
                seed.Warn("an achievement needs an integer \"id\", a \"name\" text of 1 to " + MaxNameLength
                          + " characters, an integer \"message_id\" and a \"locales\" list when given; skipped.");
            }
        }
    }

    /// <summary>
    /// Null stands for both a missing node and one that is not a 32-bit integer: 7 gives 7, while
    /// "7", 7.5 and 3000000000 give null.
    /// </summary>
    private static int? Int(JsonNode? node) =>
        node is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out int n) ? n : null;
}
