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
/// Polls for a signed-in player: "all" (the polls live by the server's clock, each with its event
/// and, once the player voted, "completion_date"), "user/vote" (one vote per player and poll: a map
/// from question name to the index of the chosen option; a later vote replaces the earlier),
/// "results" (the tallies per option) and "user/status" (a player's chosen index per question).
/// Dates are ISO 8601 texts in UTC.
/// </summary>
public sealed class PollModule : IStandInModule, IStandInSeedImporter
{
    public const string Prefix = "/poll/v1.2/";

    public const int UnknownPoll = 200001;
    public const int PollNotLive = 200002;
    public const int UnknownQuestion = 200003;
    public const int UnknownOption = 200004;

    public const string SeedFolderName = "Polls";
    public const string SeedFileName = "polls.json";

    public void CreateSchema(SqliteConnection connection) => PollStore.CreateSchema(connection);

    public void MapRoutes(StandInServer server, StandInRouter routes)
    {
        var store = new PollStore(server.Database);
        void Map(string path, Func<StandInCall, StandInReply> handler) => routes.MapNow(path, handler, session: SessionRule.Required);

        Map(Prefix + "all", call => All(store, call.UserId!.Value, server.UnixNow));
        Map(Prefix + "user/vote", call => Vote(store, call, server.UnixNow));
        Map(Prefix + "results", call => WithPoll(store, call, poll => StandInReply.Ok(new JsonObject { ["results"] = Tallies(store, poll) })));
        Map(Prefix + "user/status", call => WithPoll(store, call, poll => Status(server, store, call, poll)));
    }

    public static string Date(long unixSeconds) =>
        DateTimeOffset.FromUnixTimeSeconds(unixSeconds).UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);

    private static StandInReply All(PollStore store, int me, long now)
    {
        var polls = new JsonArray();
        foreach (PollEntry p in store.Live(now))
        {
            var poll = new JsonObject
            {
                ["id"] = p.Id,
                ["name"] = p.Name,
                ["data"] = new JsonArray(p.Questions.Select(q => (JsonNode?)Question(q)).ToArray()),
            };
            if (store.VoteOf(me, p.Id) is { } vote)
                poll["completion_date"] = Date(vote.VotedAt);
            polls.Add(new JsonObject
            {
                ["event"] = new JsonObject
                {
                    ["id"] = p.EventId, ["name"] = p.EventName, ["start_time"] = Date(p.Starts), ["end_time"] = Date(p.Ends),
                    ["data"] = p.EventData, ["meta"] = p.EventMeta,
                },
                ["poll"] = poll,
            });
        }
        return StandInReply.Ok(new JsonObject { ["polls"] = polls });
    }

    private static JsonObject Question(PollQuestion q) => new()
    {
        ["language"] = q.Language,
        ["name"] = q.Name,
        ["responses"] = new JsonArray(q.Responses.Select(r => (JsonNode?)r).ToArray()),
    };

    private static StandInReply WithPoll(PollStore store, StandInCall call, Func<PollEntry, StandInReply> answer)
    {
        if (call.GetInt64("event_id") is not { } id || id is < int.MinValue or > int.MaxValue)
            return StandInReply.Error(ErrorCodes.Unknown, "\"event_id\" must be a 32-bit integer.");
        return store.ByEvent((int)id) is { } poll ? answer(poll) : StandInReply.Error(UnknownPoll, "No poll for that event.");
    }

    private static StandInReply Vote(PollStore store, StandInCall call, long now) => WithPoll(store, call, poll =>
    {
        if (now < poll.Starts || now >= poll.Ends)
            return StandInReply.Error(PollNotLive, "The poll is not open.");
        if (call.Get("response") is not { ValueKind: JsonValueKind.Object } response)
            return StandInReply.Error(ErrorCodes.Unknown, "\"response\" must be an object.");
        var choices = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (JsonProperty choice in response.EnumerateObject())
        {
            PollQuestion? question = poll.Questions.FirstOrDefault(q => string.Equals(q.Name, choice.Name, StringComparison.Ordinal));
            if (question is null)
                return StandInReply.Error(UnknownQuestion, "No such question.");
            if (choice.Value.ValueKind != JsonValueKind.Number || !choice.Value.TryGetInt32(out int index) || index < 0 || index >= question.Responses.Count)
                return StandInReply.Error(UnknownOption, "No such option.");
            choices[choice.Name] = index;
        }
        if (choices.Count == 0)
            return StandInReply.Error(ErrorCodes.Unknown, "A vote needs at least one answer.");
        store.Vote(call.UserId!.Value, poll.Id, choices, now);
        return StandInReply.Ok(new JsonObject { ["results"] = Tallies(store, poll) });
    });

    private static JsonArray Tallies(PollStore store, PollEntry poll)
    {
        IReadOnlyList<PollVote> votes = store.VotesOf(poll.Id);
        return Answers(poll, q => Enumerable.Range(0, q.Responses.Count)
            .Select(i => votes.Count(v => v.Choices.TryGetValue(q.Name, out int c) && c == i)));
    }

    private static StandInReply Status(StandInServer server, PollStore store, StandInCall call, PollEntry poll)
    {
        if (call.GetInt64("user_id") is not { } user || user is < 1 or > int.MaxValue || server.Users.Find((int)user) is null)
            return StandInReply.Error(ErrorCodes.Unknown, "\"user_id\" must name a player.");
        PollVote? vote = store.VoteOf((int)user, poll.Id);
        return StandInReply.Ok(new JsonObject
        {
            ["responses"] = Answers(poll, q => vote is not null && vote.Choices.TryGetValue(q.Name, out int c) ? [c] : []),
        });
    }

    private static JsonArray Answers(PollEntry poll, Func<PollQuestion, IEnumerable<int>> results)
    {
        var list = new JsonArray();
        foreach (PollQuestion q in poll.Questions)
        {
            JsonObject question = Question(q);
            question["results"] = new JsonArray(results(q).Select(n => (JsonNode?)n).ToArray());
            list.Add(question);
        }
        return list;
    }

    /// <summary>
    /// Reads "Polls/polls.json": {"polls": [{"id", "name", "event": {"id", "name", "starts", "ends" (Unix seconds),
    /// "data"?, "meta"?}, "questions": [{"language", "name", "responses": [texts]}]}]}. Bad entries are logged and skipped.
    /// </summary>
    public void ImportSeed(StandInServer server, SeedFolder seed)
    {
        ArgumentNullException.ThrowIfNull(server);
        ArgumentNullException.ThrowIfNull(seed);
        JsonObject? root = seed.ReadObject(SeedFolderName, SeedFileName);
        if (root is null)
            return;
        var store = new PollStore(server.Database);
        foreach (JsonNode? node in root["polls"] as JsonArray ?? [])
        {
            PollEntry? poll = null;
            try
            {
                poll = node?.Deserialize<SeedPoll>(s_seedOptions)?.ToEntry();
            }
            catch (JsonException)
            {
            }
            if (poll is null)
            {
                seed.Warn("a poll needs an integer \"id\", a \"name\", an \"event\" with \"id\", \"name\", \"starts\" and \"ends\", "
                          + "and \"questions\" with \"language\", \"name\" and \"responses\"; skipped.");
                continue;
            }
            try
            {
                store.Put(poll);
            }
            catch (SqliteException e)
            {
                seed.Warn($"the poll {poll.Id} cannot be kept ({e.Message}); skipped.");
            }
        }
    }

    private static readonly JsonSerializerOptions s_seedOptions = new() { PropertyNameCaseInsensitive = false };

    private sealed record SeedEvent(int? id, string? name, long? starts, long? ends, string? data, string? meta);

    private sealed record SeedQuestion(string? language, string? name, List<string>? responses);

    private sealed record SeedPoll(int? id, string? name, SeedEvent? @event, List<SeedQuestion>? questions)
    {
        public PollEntry? ToEntry()
        {
            if (id is null || name is null || @event is not { id: { } eventId, name: { } eventName, starts: { } starts, ends: { } ends }
                || ends <= starts || questions is null
                || questions.Any(q => q is null || q.language is null || q.name is null || q.responses is null || q.responses.Count == 0))
                return null;
            return new PollEntry(id.Value, name, eventId, eventName, starts, ends,
                questions.Select(q => new PollQuestion(q.language!, q.name!, q.responses!)).ToArray(), @event.data ?? "", @event.meta ?? "");
        }
    }
}
