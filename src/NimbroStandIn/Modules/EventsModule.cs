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
/// Limited-time events ("/event/v1/..."): the hash check and the fetch by id for a signed-in
/// player; the current, upcoming and between lists unsigned and without a session, by the
/// stand-in's clock; score submission onto the event's board (the leaderboard module's board of
/// that event id, with its rule for resent submissions); and the ranked reward, whose band and
/// GUID are given once the event has ended. Events are set through <see cref="EventStore.SetEvent"/>
/// or the seed folder ("Events/events.json").
/// </summary>
public sealed class EventsModule : IStandInModule, IStandInSeedImporter
{
    public const string Prefix = "/event/v1/";
    public const string SeedFolderName = "Events";
    public const string SeedFileName = "events.json";

    /// <summary>No such event, or one that is not running for a submission.</summary>
    public const int EventNotFound = 130001;

    public void CreateSchema(SqliteConnection connection) => EventStore.CreateSchema(connection);

    public void MapRoutes(StandInServer server, StandInRouter routes)
    {
        var events = new EventStore(server.Database);
        var boards = new Leaderboards(server.Database);
        var rewards = new RewardStore(server.Database);
        routes.Map(Prefix + "hashes/valid", call => Answer(Hashes(events, boards, call)), session: SessionRule.Required);
        routes.Map(Prefix + "ids/get", call => Answer(Ids(events, boards, call)), session: SessionRule.Required);
        routes.Map(Prefix + "current", _ => Answer(List(events, boards, events.Current(Now(server)))), Verification.Unsigned);
        routes.Map(Prefix + "upcoming", _ => Answer(List(events, boards, events.Upcoming(Now(server)))), Verification.Unsigned);
        routes.Map(Prefix + "between", call => Answer(Between(events, boards, call)), Verification.Unsigned);
        routes.Map(Prefix + "submit_score", call => Answer(Submit(server, events, boards, call)), session: SessionRule.Required);
        routes.Map(Prefix + "get_ranked_reward", call => Answer(RankedReward(server, events, boards, rewards, call)), session: SessionRule.Required);
    }

    private static ValueTask<StandInReply> Answer(StandInReply reply) => ValueTask.FromResult(reply);

    private static long Now(StandInServer server) => server.UnixNow;

    private static JsonObject Describe(EventStore events, Leaderboards boards, StoredEvent e) => events.Describe(e, boards.FindBoard(null, e.Id));

    /// <summary>"hashes": {id text: hash}; answers the ids whose hash differs or whose event no longer exists.</summary>
    private static StandInReply Hashes(EventStore events, Leaderboards boards, StandInCall call)
    {
        if (call.Get("hashes") is not { ValueKind: JsonValueKind.Object } hashes)
            return BadArgument("\"hashes\" must be an object.");
        var changed = new JsonArray();
        foreach (JsonProperty member in hashes.EnumerateObject())
        {
            if (!int.TryParse(member.Name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int id))
                return BadArgument("the names of \"hashes\" must be event ids.");
            string? held = member.Value.ValueKind == JsonValueKind.String ? member.Value.GetString() : null;
            StoredEvent? stored = events.Event(id);
            if (stored is null || !string.Equals((string?)Describe(events, boards, stored)["hash"], held, StringComparison.Ordinal))
                changed.Add(id);
        }
        return StandInReply.Ok(new JsonObject { ["changed_hashes"] = changed });
    }

    /// <summary>"ids": [id, ...]; answers the events that exist, in the order asked, each once.</summary>
    private static StandInReply Ids(EventStore events, Leaderboards boards, StandInCall call)
    {
        if (call.Get("ids") is not { ValueKind: JsonValueKind.Array } ids)
            return BadArgument("\"ids\" must be an array.");
        var seen = new HashSet<int>();
        var list = new JsonArray();
        foreach (JsonElement element in ids.EnumerateArray())
        {
            if (element.ValueKind != JsonValueKind.Number || !element.TryGetInt32(out int id))
                return BadArgument("\"ids\" must hold 32-bit integers.");
            if (seen.Add(id) && events.Event(id) is { } stored)
                list.Add(Describe(events, boards, stored));
        }
        return StandInReply.Ok(new JsonObject { ["events"] = list });
    }

    private static StandInReply List(EventStore events, Leaderboards boards, IEnumerable<StoredEvent> found) =>
        StandInReply.Ok(new JsonObject { ["events"] = new JsonArray(found.Select(e => (JsonNode)Describe(events, boards, e)).ToArray()) });

    /// <summary>"start_time" and "end_time", each optional: the events that ran at some time between them.</summary>
    private static StandInReply Between(EventStore events, Leaderboards boards, StandInCall call)
    {
        if (!Optional(call, "start_time", out long? from) || !Optional(call, "end_time", out long? to))
            return BadArgument("\"start_time\" and \"end_time\" must be integers.");
        return List(events, boards, events.Between(from ?? long.MinValue, to ?? long.MaxValue));
    }

    /// <summary>"score", "event_id", "score_metadata": lands on the event's board while the event runs.</summary>
    private static StandInReply Submit(StandInServer server, EventStore events, Leaderboards boards, StandInCall call)
    {
        if (call.Get("score") is not { ValueKind: JsonValueKind.Number } s || !s.TryGetInt64(out long score))
            return StandInReply.Error(LeaderboardErrors.ScoreNotANumber, "\"score\" must be an integer.");
        if (!EventId(call, out int eventId))
            return BadArgument("\"event_id\" must be a 32-bit integer.");
        string? meta = null;
        if (call.Get("score_metadata") is { } m)
        {
            if (m.ValueKind != JsonValueKind.String)
                return BadArgument("\"score_metadata\" must be a text.");
            meta = m.GetString();
        }
        long now = Now(server);
        if (events.Event(eventId) is not { } stored || now < stored.Start || now >= stored.End)
            return StandInReply.Error(EventNotFound, "No such event is running.");
        var submissions = new JsonArray();
        if (boards.FindBoard(null, eventId) is { IsStatic: false } board)
        {
            long period = board.PeriodAt(now);
            SubmissionOutcome outcome = boards.Submit(board, period, call.UserId!.Value, score, meta);
            LeaderboardEntry entry = boards.Entry(board, period, call.UserId.Value)!;
            submissions.Add(new JsonObject
            {
                ["name"] = board.Name ?? "",
                ["rank"] = entry.Rank,
                ["highscore"] = outcome.IsHighScore,
                ["score"] = entry.Score,
                ["partition"] = entry.Partition,
            });
        }
        return StandInReply.Ok(new JsonObject { ["submissions"] = submissions });
    }

    /// <summary>
    /// "event_id": the player's score, rank and partition on the event's board (of the period the
    /// event ended in); once it has ended, the band holding the rank with the player's GUID for it.
    /// </summary>
    private static StandInReply RankedReward(StandInServer server, EventStore events, Leaderboards boards, RewardStore rewards, StandInCall call)
    {
        if (!EventId(call, out int eventId))
            return BadArgument("\"event_id\" must be a 32-bit integer.");
        if (events.Event(eventId) is not { } stored)
            return StandInReply.Error(EventNotFound, "No such event.");
        int user = call.UserId!.Value;
        long now = Now(server);
        var reply = new JsonObject();
        if (boards.FindBoard(null, eventId) is not { IsStatic: false } board)
            return StandInReply.Ok(reply);
        long period = board.PeriodAt(Math.Max(stored.Start, Math.Min(now, stored.End - 1)));
        if (boards.Entry(board, period, user) is not { } entry)
            return StandInReply.Ok(reply);
        reply["score"] = entry.Score;
        reply["rank"] = entry.Rank;
        reply["partition"] = entry.Partition;
        if (entry.Metadata is not null)
            reply["meta"] = entry.Metadata;
        if (now < stored.End)
            return StandInReply.Ok(reply);
        RewardBand? band = stored.Rewards.FirstOrDefault(b => b.MinRank <= entry.Rank && entry.Rank <= b.MaxRank
                                                              && (b.Partition is null || b.Partition == entry.Partition));
        if (band is null)
            return StandInReply.Ok(reply);
        JsonObject granted = (JsonObject)EventStore.BandsJson([band])[0]!.DeepClone();
        string guid = events.RankedRewardGuid(eventId, user);
        rewards.Grant(guid, user, granted);
        granted["guid"] = guid;
        reply["reward"] = granted;
        return StandInReply.Ok(reply);
    }

    private static bool EventId(StandInCall call, out int id)
    {
        id = 0;
        return call.Get("event_id") is { ValueKind: JsonValueKind.Number } e && e.TryGetInt32(out id);
    }

    private static bool Optional(StandInCall call, string name, out long? value)
    {
        value = null;
        if (call.Get(name) is not { } v)
            return true;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out long n))
            return false;
        value = n;
        return true;
    }

    private static StandInReply BadArgument(string message) => StandInReply.Error(ErrorCodes.Unknown, message);

    /// <summary>
    /// Events/events.json: {"events": [{"id", "type", "start", "end" (or "every", "from", "length"),
    /// "data"?, "rewards"?: [{"lb_min_rank", "lb_max_rank", "lb_partition"?, "items"}]}]}.
    /// </summary>
    public void ImportSeed(StandInServer server, SeedFolder seed)
    {
        JsonObject? root = seed.ReadObject(SeedFolderName, SeedFileName);
        if (root is null)
            return;
        var events = new EventStore(server.Database);
        IEnumerable<JsonObject> items = root["events"] is JsonArray array ? array.OfType<JsonObject>() : [];
        foreach (JsonObject item in items)
        {
            try
            {
                int id = item["id"]!.GetValue<int>();
                var bands = (item["rewards"] as JsonArray ?? []).OfType<JsonObject>().Select(b => new RewardBand(
                    b["lb_min_rank"]!.GetValue<int>(), b["lb_max_rank"]!.GetValue<int>(), (int?)b["lb_partition"],
                    EventStore.ReadItems(b["items"] as JsonArray))).ToList();
                (long start, long end) = SeedTimes(item, server.UnixNow);
                events.SetEvent(new StoredEvent(id, item["type"]?.GetValue<int>() ?? 0, start, end,
                    (item["data"] as JsonObject)?.ToJsonString() ?? "{}", bands));
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or FormatException or NullReferenceException or SqliteException)
            {
                seed.Warn("an event needs an \"id\", a \"start\" and an \"end\" (numbers), or an \"every\", a \"from\" and a \"length\" "
                          + "(positive numbers), and well-formed reward bands; skipped (" + e.Message + ").");
            }
        }
    }

    /// <summary>
    /// An event's times: "start" and "end" as given, or a repeating one ("every" seconds from the
    /// time "from", each run "length" seconds long) in the period that holds <paramref name="now"/>,
    /// so a seed keeps a current event whenever the server starts.
    /// </summary>
    /// <exception cref="ArgumentException">A repeating event's numbers are not positive.</exception>
    internal static (long Start, long End) SeedTimes(JsonObject item, long now)
    {
        if (item["every"] is null)
            return (item["start"]!.GetValue<long>(), item["end"]!.GetValue<long>());
        long every = item["every"]!.GetValue<long>();
        long from = item["from"]!.GetValue<long>();
        long length = item["length"]!.GetValue<long>();
        if (every <= 0 || length <= 0 || from < 0)
            throw new ArgumentException("\"every\" and \"length\" must be positive and \"from\" not negative");
        long start = now < from ? from : from + (now - from) / every * every;
        return (start, start + length);
    }
}

/// <summary>
/// Rewards ("/reward/award", "/reward/create"): a claim grants a reward once to its owner, in one
/// transaction (30010 unknown or another player's, 30011 claimed before), and answers its items
/// and band; creation is refused (30010) unless <see cref="RewardStore.CreationAllowed"/> is on.
/// </summary>
public sealed class RewardsModule : IStandInModule
{
    public const string AwardPath = "/reward/award";
    public const string CreatePath = "/reward/create";
    public const int RewardNotValid = 30010;
    public const int RewardAlreadyClaimed = 30011;

    public void CreateSchema(SqliteConnection connection) => RewardStore.CreateSchema(connection);

    public void MapRoutes(StandInServer server, StandInRouter routes)
    {
        var rewards = new RewardStore(server.Database);
        routes.Map(AwardPath, call => ValueTask.FromResult(Award(server, rewards, call)), session: SessionRule.Required);
        routes.Map(CreatePath, call => ValueTask.FromResult(Create(server, rewards, call)), session: SessionRule.Required);
    }

    private static StandInReply Award(StandInServer server, RewardStore rewards, StandInCall call)
    {
        string? guid = call.GetString("guid");
        if (string.IsNullOrEmpty(guid))
            return StandInReply.Error(RewardNotValid, "No such reward.");
        (RewardStore.ClaimOutcome outcome, JsonObject? band) = rewards.Claim(guid, call.UserId!.Value, server.UnixNow);
        return outcome switch
        {
            RewardStore.ClaimOutcome.Granted => StandInReply.Ok(band ?? new JsonObject()),
            RewardStore.ClaimOutcome.AlreadyClaimed => StandInReply.Error(RewardAlreadyClaimed, "The reward has been claimed."),
            _ => StandInReply.Error(RewardNotValid, "No such reward."),
        };
    }

    /// <summary>"reward": {"user", "amount", "item", "data"}; refused unless creation is switched on.</summary>
    private static StandInReply Create(StandInServer server, RewardStore rewards, StandInCall call)
    {
        if (!rewards.CreationAllowed)
            return StandInReply.Error(RewardNotValid, "Rewards are not created by clients.");
        if (call.Get("reward") is not { ValueKind: JsonValueKind.Object } r
            || !r.TryGetProperty("user", out JsonElement u) || !u.TryGetInt32(out int user) || server.Users.Find(user) is null
            || !r.TryGetProperty("amount", out JsonElement a) || !a.TryGetInt64(out long amount)
            || !r.TryGetProperty("item", out JsonElement i) || !i.TryGetInt64(out long item))
            return StandInReply.Error(RewardNotValid, "\"reward\" needs a known \"user\", an \"amount\" and an \"item\".");
        string? data = r.TryGetProperty("data", out JsonElement d) ? d.ValueKind == JsonValueKind.String ? d.GetString() : d.ValueKind == JsonValueKind.Null ? null : d.GetRawText() : null;
        string guid = Guid.NewGuid().ToString("D");
        rewards.Grant(guid, user, new JsonObject { ["items"] = EventStore.ItemsJson([new RewardItem(item, amount, data)]) });
        return StandInReply.Ok(new JsonObject { ["guid"] = guid });
    }
}
