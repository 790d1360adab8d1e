/*
 * Serves leaderboard submissions and reads in three request versions, and loads boards and players
 * from a seed file. MapRoutes builds one Leaderboards store over the server's database and passes
 * it to static handlers, which keep no state of their own. A handler checks its arguments, finds
 * the board, works out the board's current period from the server clock, and only then writes or
 * reads entries. EntryShape and Meta turn entries into JSON; the match-making module uses both,
 * along with the argument readers. ImportSeed sets boards before players, because a player is
 * scored on a board that must already be known.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using NimbroStandIn.Routing;
using NimbroStandIn.Seeding;
using NimbroStandIn.Storage;
using NimbroStandIn.Wire;

namespace NimbroStandIn.Modules;

/// <summary>
/// Leaderboards: submissions and reads of versions 2 and 1.1 ("score/..." for event boards,
/// "static/score/..." for static ones) and the nested calls of version 1.0. Every call needs a
/// session. Boards are set through <see cref="Leaderboards.SetBoard"/> or the seed folder
/// ("Leaderboards/boards.json").
/// </summary>
public sealed class LeaderboardModule : IStandInModule, IStandInSeedImporter
{
    public const string V2Prefix = "/leaderboard/v2/";
    /// <summary>
    /// Version 1.1 lives under "v1"; the 1.0 calls use the separate plural paths below, so the two
    /// never share a route.
    /// </summary>
    public const string V1_1Prefix = "/leaderboard/v1/";
    public const string V1PostPath = "/leaderboards/post";
    public const string V1GetPath = "/leaderboards/get";

    public const string SeedFolderName = "Leaderboards";
    public const string SeedFileName = "boards.json";

    /// <summary>The most entries one read answers.</summary>
    public const int MaxResults = 1000;

    /// <summary>The reset date of a board that never resets.</summary>
    public const string NeverReset = "9999-12-31T23:59:59Z";

    /// <summary>
    /// MatchMakingModule makes this same call, so a change to the schema step reaches both modules.
    /// </summary>
    public void CreateSchema(SqliteConnection connection) => Leaderboards.CreateSchema(connection);

    public void MapRoutes(StandInServer server, StandInRouter routes)
    {
        var boards = new Leaderboards(server.Database);
        // The flag marks the versions that know the "..._with_user" shapes, which answer two lists
        // in one read. It reaches Get alone; submissions work the same under both prefixes.
        foreach ((string prefix, bool combined) in new[] { (V2Prefix, true), (V1_1Prefix, false) })
        {
            // The session rule is what lets the handlers use call.UserId!.Value without a check.
            // Dropping it here would make that expression throw for a caller without a user.
            routes.Map(prefix + "score/submit", call => Answer(Submit(server, boards, call, isStatic: false)), session: SessionRule.Required);
            routes.Map(prefix + "static/score/submit", call => Answer(Submit(server, boards, call, isStatic: true)), session: SessionRule.Required);
            routes.Map(prefix + "score/get", call => Answer(Get(server, boards, call, isStatic: false, combined)), session: SessionRule.Required);
            routes.Map(prefix + "static/score/get", call => Answer(Get(server, boards, call, isStatic: true, combined)), session: SessionRule.Required);
        }
        routes.Map(V1PostPath, call => Answer(PostV1(server, boards, call)), session: SessionRule.Required);
        routes.Map(V1GetPath, call => Answer(GetV1(server, boards, call)), session: SessionRule.Required);
    }

    /// <summary>
    /// The handlers run synchronously, so their finished reply is wrapped to fit the router's
    /// asynchronous signature.
    /// </summary>
    private static ValueTask<StandInReply> Answer(StandInReply reply) => ValueTask.FromResult(reply);

    /// <summary>
    /// Periods, seconds left and match expiry are all worked out from this clock, in Unix seconds,
    /// so they stay comparable with each other.
    /// </summary>
    internal static long Now(StandInServer server) => server.UnixNow;

    /// <summary>"score" (integer); "lb_name" and/or "event_id" (event boards) or "lb_name" and "partition" (static boards); "score_metadata".</summary>
    private static StandInReply Submit(StandInServer server, Leaderboards boards, StandInCall call, bool isStatic)
    {
        // A missing score fails here too, since WholeNumber treats its argument as required.
        if (!WholeNumber(call, "score", out long score))
            return StandInReply.Error(LeaderboardErrors.ScoreNotANumber, "\"score\" must be an integer.");
        // One variable carries two meanings: the partition on static paths, the event id on event
        // paths. The calls below pick it apart again by isStatic.
        if (!OptionalInt(call, isStatic ? "partition" : "event_id", out int? extra))
            return BadArgument(isStatic ? "\"partition\" must be a positive integer." : "\"event_id\" must be an integer.");
        // A missing partition is null, which this pattern lets through; 0 and negative numbers are
        // refused.
        if (isStatic && extra is <= 0)
            return BadArgument("\"partition\" must be a positive integer.");
        // On static paths the number must not be passed as an event id, or partition 3 would be
        // looked up as event 3.
        LeaderboardBoard? board = FindBoard(boards, call.GetString("lb_name"), isStatic ? null : extra, isStatic);
        if (board is null)
            return UnknownBoard();
        string? meta = null;
        if (call.Get("score_metadata") is { } m)
        {
            if (m.ValueKind != JsonValueKind.String)
                return BadArgument("\"score_metadata\" must be a text.");
            meta = m.GetString();
        }
        // The period is taken once and used for both the write and the read back. Asking the clock
        // twice could straddle a reset and look for the entry in a period that has none.
        long period = board.PeriodAt(Now(server));
        SubmissionOutcome outcome = boards.Submit(board, period, call.UserId!.Value, score, meta, isStatic ? extra : null);
        // Read back after the write because the rank depends on the other entries. The
        // null-forgiving mark relies on the submission having left an entry for this player and
        // period.
        LeaderboardEntry entry = boards.Entry(board, period, call.UserId.Value)!;
        return StandInReply.Ok(new JsonObject { ["submissions"] = new JsonArray(Submission(board, entry, outcome.IsHighScore)) });
    }

    /// <summary>
    /// The score written is the one that stands on the board after the submission, which need not
    /// be the number just sent. A board without a name is written with an empty one.
    /// </summary>
    private static JsonObject Submission(LeaderboardBoard board, LeaderboardEntry entry, bool high) => new()
    {
        ["name"] = board.Name ?? "",
        ["rank"] = entry.Rank,
        ["highscore"] = high,
        ["score"] = entry.Score,
        ["partition"] = entry.Partition,
    };

    private static StandInReply Get(StandInServer server, Leaderboards boards, StandInCall call, bool isStatic, bool combined)
    {
        string? type = call.GetString("lb_type");
        string[] known = combined
            ? ["all", "all_top", "ranks", "user", "user_and_friends", "all_top_with_user", "ranks_with_user"]
            : ["all", "all_top", "ranks", "user", "user_and_friends"];
        // This check also guards the switch further down, whose last arm takes whatever is left to
        // mean "user_and_friends". A new shape must be added in both places.
        if (type is null || Array.IndexOf(known, type) < 0)
            return BadArgument("\"lb_type\" is not a read shape of this version.");
        // On static paths even a well-formed event id is refused.
        if (!OptionalInt(call, "event_id", out int? eventId) || (isStatic && eventId is not null))
            return BadArgument("\"event_id\" must be an integer, and only for event boards.");
        if (!OptionalInt(call, "ranks_partition", out int? rankPartition))
            return BadArgument("\"ranks_partition\" must be an integer.");
        // The limit is required for every shape, though "user" and "user_and_friends" do not apply
        // it. The range check also makes the later casts to int lossless.
        if (!WholeNumber(call, "limit_results", out long limit) || limit is < 1 or > MaxResults)
            return BadArgument("\"limit_results\" must be an integer from 1 to 1000.");
        if (!Flag(call, "with_public_user_state", out bool withState) || !Flag(call, "score_metadata", out bool withMeta)
            || !Flag(call, "force_get_partition_data", out bool withPartition))
            return BadArgument("\"with_public_user_state\", \"score_metadata\" and \"force_get_partition_data\" must be booleans.");
        // Three states matter from here on: null leaves the size out of the reply, "full" counts
        // the whole period, and the empty text counts the caller's partition.
        string? size = null;
        if (call.Get("leaderboard_size") is { } sizeValue)
        {
            size = sizeValue.ValueKind == JsonValueKind.String ? sizeValue.GetString() : null;
            if (size is not ("full" or ""))
                return BadArgument("\"leaderboard_size\" must be \"full\" or empty.");
        }
        // The name and the event id go in together; a board of the wrong kind for the path counts
        // as unknown.
        LeaderboardBoard? board = FindBoard(boards, call.GetString("lb_name"), eventId, isStatic);
        if (board is null)
            return UnknownBoard();

        int user = call.UserId!.Value;
        long now = Now(server);
        long period = board.PeriodAt(now);
        LeaderboardEntry? me = boards.Entry(board, period, user);
        // A player with no entry this period is shown partition 1, so reads still have a partition
        // to answer from.
        int myPartition = me?.Partition ?? 1;
        var shape = new EntryShape(server, withState, withMeta, withPartition);
        // These three are local functions so that a shape runs just the queries it needs; the two
        // "..._with_user" shapes call AroundMe a second way, for their extra list.
        IReadOnlyList<LeaderboardEntry> AroundMe() => Around(boards.Partition(board.Id, period, myPartition), me, (int)limit);
        IReadOnlyList<LeaderboardEntry> Leaders() => boards.Period(board.Id, period).Take((int)limit).ToList();
        // The partition asked for wins over the caller's own. With "ranks_partition" 4 the list
        // comes from partition 4, while the reply's meta still describes the caller's.
        IReadOnlyList<LeaderboardEntry> Ranks() => boards.Partition(board.Id, period, rankPartition ?? myPartition).Take((int)limit).ToList();

        IReadOnlyList<LeaderboardEntry> scores = type switch
        {
            "all" => AroundMe(),
            "all_top" or "all_top_with_user" => Leaders(),
            "ranks" or "ranks_with_user" => Ranks(),
            "user" => me is null ? [] : [me],
            _ => WithFriends(server, boards, board, period, me, user),
        };
        var reply = new JsonObject
        {
            ["scores"] = shape.List(scores),
            ["meta"] = Meta(boards, board, period, now, size, myPartition),
        };
        // The combined shapes add the caller's surroundings beside the main list, under a key the
        // plain shapes never write.
        if (type is "all_top_with_user" or "ranks_with_user")
            reply["user_scores"] = shape.List(AroundMe());
        return StandInReply.Ok(reply);
    }

    /// <summary>The player and friends, by score then earlier submission, each ranked in their own partition.</summary>
    private static List<LeaderboardEntry> WithFriends(StandInServer server, Leaderboards boards, LeaderboardBoard board, long period, LeaderboardEntry? me, int user)
    {
        var list = new List<LeaderboardEntry>();
        // A player without an entry this period is left out, and so are friends without one, so
        // the list can be empty.
        if (me is not null)
            list.Add(me);
        foreach (StoredUser friend in server.Users.Friends(user))
        {
            if (boards.Entry(board, period, friend.Id) is { } entry)
                list.Add(entry);
        }
        // The ranks are not renumbered for this list. Two friends who lead different partitions
        // both keep rank 1, and the order comes from scores alone.
        return list.OrderByDescending(e => e.Score).ThenBy(e => e.Reached).ToList();
    }

    /// <summary>Up to <paramref name="limit"/> entries of the partition with the player's in the middle; the leaders when the player has none.</summary>
    internal static IReadOnlyList<LeaderboardEntry> Around(IReadOnlyList<LeaderboardEntry> partition, LeaderboardEntry? me, int limit)
    {
        // Matched by user id rather than by object, because the player's entry and the partition
        // list come from separate reads.
        int at = me is null ? -1 : partition.ToList().FindIndex(e => e.UserId == me.UserId);
        // The window is centred, then pushed back from the end, then from the start. With 20
        // entries and a limit of 5, index 10 starts at 8, index 19 at 15 rather than 17, and index
        // 1 at 0. A partition shorter than the limit gives a negative start, which also becomes 0.
        int start = at < 0 ? 0 : Math.Max(0, Math.Min(at - limit / 2, partition.Count - limit));
        return partition.Skip(start).Take(limit).ToList();
    }

    /// <summary>"reset_time" (ISO 8601 UTC), "reset_seconds" (seconds left), "num_partition", and "leaderboard_size" when asked.</summary>
    internal static JsonObject Meta(Leaderboards boards, LeaderboardBoard board, long period, long now, string? size, int myPartition)
    {
        // No end means the board never resets; the date then becomes NeverReset and the seconds
        // left the largest int. Otherwise the seconds are clamped, so a period already over gives
        // 0 instead of a negative number.
        long? end = board.PeriodEnd(period);
        var meta = new JsonObject
        {
            ["reset_time"] = end is { } e ? DateTimeOffset.FromUnixTimeSeconds(e).UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture) : NeverReset,
            ["reset_seconds"] = end is { } left ? (int)Math.Clamp(left - now, 0, int.MaxValue) : int.MaxValue,
            ["num_partition"] = boards.PartitionCount(board.Id, period),
        };
        // A null size matches neither branch, and the key stays out of the reply.
        if (size == "full")
            meta["leaderboard_size"] = boards.Period(board.Id, period).Count;
        else if (size == "")
            meta["leaderboard_size"] = boards.Partition(board.Id, period, myPartition).Count;
        return meta;
    }

    /// <summary>How the entries of one read are written.</summary>
    internal sealed class EntryShape(StandInServer server, bool withState, bool withMeta, bool withPartition, bool withStorage = false)
    {
        /// <summary>
        /// Both stores are built whichever flags are set, but AddPublic looks a player up in one
        /// only when its flag is on.
        /// </summary>
        private readonly PublicStates m_states = PublicStates.States(server.Database);
        private readonly PublicStates m_storage = PublicStates.Storage(server.Database);

        public JsonArray List(IEnumerable<LeaderboardEntry> entries) => new(entries.Select(e => (JsonNode)Entry(e)).ToArray());

        /// <summary>
        /// Passing an object in adds the entry's keys to it and returns that same object. Match
        /// offers use this to put the match and the opponent on one level.
        /// </summary>
        public JsonObject Entry(LeaderboardEntry entry, JsonObject? into = null)
        {
            JsonObject o = into ?? new JsonObject();
            o["user_id"] = entry.UserId;
            // An account that is no longer found still gets its row, with an empty alias.
            o["alias"] = server.Users.Find(entry.UserId)?.Alias ?? "";
            o["score"] = entry.Score;
            o["rank"] = entry.Rank;
            if (withPartition)
                o["partition"] = entry.Partition;
            AddPublic(o, entry.UserId);
            // Missing metadata leaves the key out instead of writing a null.
            if (withMeta && entry.Metadata is { } meta)
                o["score_metadata"] = meta;
            return o;
        }

        /// <summary>
        /// A player without a stored text gets no key, so a client can tell "none" from an empty
        /// text.
        /// </summary>
        public void AddPublic(JsonObject o, int userId)
        {
            if (withState && m_states.Get(userId) is { } state)
                o["public_state"] = state;
            if (withStorage && m_storage.Get(userId) is { } storage)
                o["public_user_storage"] = storage;
        }
    }

    /// <summary>"leaderboards" = {"name", "score", "score_metadata"?}: a submission to the board of that name.</summary>
    private static StandInReply PostV1(StandInServer server, Leaderboards boards, StandInCall call)
    {
        if (call.Get("leaderboards") is not { ValueKind: JsonValueKind.Object } args)
            return BadArgument("\"leaderboards\" must be an object.");
        // The score must fit a 64-bit integer: 1.5, "5" in quotes and larger numbers get the same
        // error as a missing score.
        if (!args.TryGetProperty("score", out JsonElement s) || s.ValueKind != JsonValueKind.Number || !s.TryGetInt64(out long score))
            return StandInReply.Error(LeaderboardErrors.ScoreNotANumber, "\"score\" must be an integer.");
        // Metadata that is not a text is dropped here and the score still counts, where the newer
        // versions refuse the call.
        string? meta = args.TryGetProperty("score_metadata", out JsonElement m) && m.ValueKind == JsonValueKind.String ? m.GetString() : null;
        // This version looks boards up by name alone and does not compare the board's kind, as the
        // newer paths do through the private FindBoard.
        LeaderboardBoard? board = Name(args) is { Length: > 0 } name ? boards.FindBoard(name, null) : null;
        if (board is null)
            return UnknownBoard();
        long period = board.PeriodAt(Now(server));
        SubmissionOutcome outcome = boards.Submit(board, period, call.UserId!.Value, score, meta);
        LeaderboardEntry entry = boards.Entry(board, period, call.UserId.Value)!;
        return StandInReply.Ok(new JsonObject { ["submissions"] = new JsonArray(Submission(board, entry, outcome.IsHighScore)) });
    }

    /// <summary>
    /// "leaderboards" = {"name", "type" ("all", "user_and_friends", "all_top" or "ranks"), "max_results"
    /// or "ranks", "with_states", "force_get_partition", "score_metadata"}: {"leaderboard", "meta", "user_partition"}.
    /// </summary>
    private static StandInReply GetV1(StandInServer server, Leaderboards boards, StandInCall call)
    {
        if (call.Get("leaderboards") is not { ValueKind: JsonValueKind.Object } args)
            return BadArgument("\"leaderboards\" must be an object.");
        string? type = args.TryGetProperty("type", out JsonElement t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
        LeaderboardBoard? board = Name(args) is { Length: > 0 } name ? boards.FindBoard(name, null) : null;
        if (board is null)
            return UnknownBoard();
        // Only a literal true switches the flag on. Other values read as false without an error,
        // unlike Flag, which refuses them.
        bool withState = args.TryGetProperty("with_states", out JsonElement ws) && ws.ValueKind == JsonValueKind.True;
        bool withMeta = args.TryGetProperty("score_metadata", out JsonElement wm) && wm.ValueKind == JsonValueKind.True;
        int user = call.UserId!.Value;
        long now = Now(server);
        long period = board.PeriodAt(now);
        LeaderboardEntry? me = boards.Entry(board, period, user);
        int myPartition = me?.Partition ?? 1;
        IReadOnlyList<LeaderboardEntry> partition = boards.Partition(board.Id, period, myPartition);
        IReadOnlyList<LeaderboardEntry> list;
        // "ranks" picks entries by rank number within the caller's partition and needs no
        // "max_results"; the other types need it.
        if (type == "ranks")
        {
            // Every element is checked before any is used, so the GetInt32 below cannot throw.
            if (!args.TryGetProperty("ranks", out JsonElement ranks) || ranks.ValueKind != JsonValueKind.Array
                || ranks.EnumerateArray().Any(r => r.ValueKind != JsonValueKind.Number || !r.TryGetInt32(out _)))
                return BadArgument("\"ranks\" must be an array of integers.");
            // A set drops repeated ranks, and the answer follows the partition's order, not the
            // request's. Asking for [3, 1, 3] gives ranks 1 and 3 once each; a rank nobody holds
            // is simply absent.
            var wanted = ranks.EnumerateArray().Select(r => r.GetInt32()).ToHashSet();
            list = partition.Where(e => wanted.Contains(e.Rank)).ToList();
        }
        else
        {
            if (!args.TryGetProperty("max_results", out JsonElement mr) || !mr.TryGetInt32(out int max) || max is < 1 or > MaxResults)
                return BadArgument("\"max_results\" must be an integer from 1 to 1000.");
            // An unknown or missing type comes out as null and is refused just after.
            // "user_and_friends" does not apply the maximum.
            list = type switch
            {
                "all" => Around(partition, me, max),
                "all_top" => boards.Period(board.Id, period).Take(max).ToList(),
                "user_and_friends" => WithFriends(server, boards, board, period, me, user),
                _ => null!,
            };
            if (list is null)
                return BadArgument("\"type\" is not a read shape of this version.");
        }
        // Entries carry their partition in this version without a flag being read.
        var shape = new EntryShape(server, withState, withMeta, withPartition: true);
        var reply = new JsonObject
        {
            ["leaderboard"] = shape.List(list),
            ["meta"] = Meta(boards, board, period, now, null, myPartition),
        };
        // Left out for a player with no entry, although the meta then describes partition 1.
        if (me is not null)
            reply["user_partition"] = me.Partition;
        return StandInReply.Ok(reply);
    }

    /// <summary>
    /// A name that is missing or not a text gives null; the callers treat an empty name the same
    /// way.
    /// </summary>
    private static string? Name(JsonElement args) =>
        args.TryGetProperty("name", out JsonElement n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null;

    /// <summary>The board a call names: static paths name static boards by name; event paths name the others by name, event id or both.</summary>
    private static LeaderboardBoard? FindBoard(Leaderboards boards, string? name, int? eventId, bool isStatic)
    {
        // With neither a name nor an event id there is nothing to look up, and the caller answers
        // that the board is unknown.
        if (string.IsNullOrEmpty(name) && eventId is null)
            return null;
        LeaderboardBoard? board = boards.FindBoard(name, eventId);
        // A board of the other kind is hidden, so asking for a static board on an event path gets
        // the same answer as asking for one that does not exist.
        return board is not null && board.IsStatic == isStatic ? board : null;
    }

    internal static StandInReply UnknownBoard() => StandInReply.Error(LeaderboardErrors.InvalidLeaderboard, "No such leaderboard.");

    /// <summary>
    /// Argument faults share one general error number and differ by message alone.
    /// </summary>
    internal static StandInReply BadArgument(string message) => StandInReply.Error(ErrorCodes.Unknown, message);

    /// <summary>
    /// For required arguments: false when missing, not a number, fractional or beyond 64 bits.
    /// </summary>
    internal static bool WholeNumber(StandInCall call, string name, out long value)
    {
        // The out value has to be set up front, because the test below may stop before TryGetInt64
        // assigns it.
        value = 0;
        return call.Get(name) is { ValueKind: JsonValueKind.Number } n && n.TryGetInt64(out value);
    }

    /// <summary>False when the argument is there but not a 32-bit integer.</summary>
    internal static bool OptionalInt(StandInCall call, string name, out int? value)
    {
        value = null;
        // Absent is a success with a null value, so callers must tell "not given" from "given" by
        // the value and not by the result.
        if (call.Get(name) is not { } v)
            return true;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int n))
            return false;
        value = n;
        return true;
    }

    /// <summary>
    /// For optional switches: absent succeeds as false, and only a value that is present but not a
    /// boolean fails.
    /// </summary>
    internal static bool Flag(StandInCall call, string name, out bool value)
    {
        value = false;
        if (call.Get(name) is not { } v)
            return true;
        if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
            return false;
        value = v.ValueKind == JsonValueKind.True;
        return true;
    }

    /// <summary>The sign-in type of seeded players: no client signs in with it.</summary>
    public const string SeedPlayerType = "seed";

    /// <summary>
    /// Reads "Leaderboards/boards.json": {"boards": [{"id", "name"?, "event_id"?, "static"?,
    /// "partition_size", "reset_seconds"?, "rule": "sum" | "best", "start"? (Unix seconds)}],
    /// "players"?: [{"token", "alias", "board", "score", "team"? (public storage text)}]}.
    /// A player is made once per token (an account nobody can sign in to) and scores once per
    /// board. Bad entries are logged and skipped; boards the seed does not name stay.
    /// </summary>
    public void ImportSeed(StandInServer server, SeedFolder seed)
    {
        JsonObject? root = seed.ReadObject(SeedFolderName, SeedFileName);
        if (root is null)
            return;
        var boards = new Leaderboards(server.Database);
        // A "boards" that is missing or no array counts as empty, so a seed may hold players
        // alone. Array items that are not objects are passed over without a warning.
        IEnumerable<JsonObject> items = root["boards"] is JsonArray array ? array.OfType<JsonObject>() : [];
        foreach (JsonObject item in items)
        {
            int? id = Int(item["id"]);
            string? rule = item["rule"] is JsonValue r && r.TryGetValue(out string? text) ? text : null;
            int? size = Int(item["partition_size"]);
            string? name = item["name"] is JsonValue n && n.TryGetValue(out string? nameText) ? nameText : null;
            bool isStatic = item["static"] is JsonValue st && st.TryGetValue(out bool b) && b;
            // The negated patterns are also true for null, so a missing or unreadable value is
            // caught along with zero and negative ones. That is what allows id.Value and
            // size.Value below.
            if (id is not > 0 || size is not > 0 || rule is not ("sum" or "best"))
            {
                seed.Warn("a leaderboard needs a positive \"id\" and \"partition_size\" and a \"rule\" of \"sum\" or \"best\"; skipped.");
                continue;
            }
            // A board that is refused by the store or the database is logged, and the loop goes on
            // to the next.
            try
            {
                boards.SetBoard(new LeaderboardBoard(id.Value, name, Int(item["event_id"]), isStatic, size.Value, Int(item["reset_seconds"]),
                    rule == "sum" ? ScoreRule.Sum : ScoreRule.Best, item["start"] is JsonValue s && s.TryGetValue(out long start) ? start : 0));
            }
            catch (Exception e) when (e is ArgumentException or SqliteException)
            {
                seed.Warn($"the leaderboard {id} cannot be set ({e.Message}); skipped.");
            }
        }
        // Runs after the boards so that a player can name a board set by the same seed.
        foreach (JsonObject player in root["players"] is JsonArray players ? players.OfType<JsonObject>() : [])
            ImportPlayer(server, boards, seed, player);
    }

    private static void ImportPlayer(StandInServer server, Leaderboards boards, SeedFolder seed, JsonObject player)
    {
        string? token = Text(player["token"]);
        string? alias = Text(player["alias"]);
        LeaderboardBoard? board = Int(player["board"]) is { } boardId ? boards.BoardById(boardId) : null;
        // Zero and negative scores become null and fail the check below like a missing one.
        long? score = player["score"] is JsonValue v && v.TryGetValue(out long n) && n > 0 ? n : null;
        if (token is not { Length: > 0 } || alias is not { Length: > 0 } || board is null || score is null)
        {
            seed.Warn("a player needs a \"token\", an \"alias\", a known \"board\" and a positive \"score\"; skipped.");
            return;
        }
        // Looking the token up first keeps a repeated import from making a second account for the
        // same player.
        int id = server.Users.FindByToken(SeedPlayerType, token) ?? server.Users.CreateAccount(SeedPlayerType, token)!.Id;
        // The alias is written on every import, so a changed alias in the seed takes effect on an
        // existing player.
        server.Users.SetAlias(id, alias);
        long period = board.PeriodAt(server.UnixNow);
        // The guard matters most on a sum board, where importing a score of 100 twice would
        // otherwise give 200. It looks at the current period only, so an import after a reset
        // scores the player again.
        if (boards.Entry(board, period, id) is null)
            boards.Submit(board, period, id, score.Value, null);
        // Public storage is what makes a seeded player eligible as an opponent in "find_matches".
        // A seed without a team leaves any stored text as it is.
        if (Text(player["team"]) is { Length: > 0 } team)
            PublicStates.Storage(server.Database).Set(id, team);
    }

    private static string? Text(JsonNode? node) => node is JsonValue v && v.TryGetValue(out string? text) ? text : null;

    /// <summary>
    /// Null covers a missing node, another type and a number outside 32 bits, so callers need one
    /// check for all three.
    /// </summary>
    private static int? Int(JsonNode? node) => node is JsonValue v && v.TryGetValue(out int n) ? n : null;
}

/// <summary>The error numbers of the leaderboard and match-making calls.</summary>
public static class LeaderboardErrors
{
    /// <summary>
    /// Also answered by "find_matches" when its optional score is not an integer.
    /// </summary>
    public const int ScoreNotANumber = 100001;
    public const int InvalidLeaderboard = 100002;
    /// <summary>
    /// Covers both a match that is unknown and one that has expired.
    /// </summary>
    public const int InvalidMatch = 80001;
    public const int InvalidMatchLeaderboard = 80002;
    public const int InvalidOpponent = 80003;
    /// <summary>
    /// Covers a result outside -1 to 1 and a second result for the same match.
    /// </summary>
    public const int InvalidResult = 80004;
    public const int IncorrectHost = 80005;
}
