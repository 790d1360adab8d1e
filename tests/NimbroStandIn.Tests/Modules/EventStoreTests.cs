/*
 * Checks EventStore and RewardStore against the database of a server started for the test, mostly
 * without going through the wire. Events are written with SetEvent and read back by id, by clock
 * time or as the description whose hash clients would compare. The last test instead writes a seed
 * file first and lets the server's start load it, so the file must exist before StartAsync. xUnit
 * makes a new instance for each test, so each has its own m_folder, which Dispose removes.
 */
using System.Text.Json.Nodes;
using NimbroStandIn.Modules;
using NimbroStandIn.Storage;

namespace NimbroStandIn.Tests.Modules;

/// <summary>The stand-in's events (their hashes, reward GUIDs, the seed folder) and its reward claims.</summary>
public sealed class EventStoreTests : IDisposable
{
    private readonly string m_folder = Directory.CreateTempSubdirectory("lte-store-").FullName;

    /// <summary>
    /// Runs after the test method has ended and its server is disposed. A folder that still can't
    /// be deleted with an IOException is left behind rather than failing a test that passed.
    /// </summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(m_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// A band for rank 1 alone, with one item; the variants below widen its rank or change its
    /// amount to show that both reach the hash.
    /// </summary>
    private static readonly RewardBand Gold = new(1, 1, null, [new RewardItem(1, 500, "gold")]);

    /// <summary>
    /// Describes the event together with the board tied to its id, found with no name given. The
    /// event must be stored already, as its null is suppressed here.
    /// </summary>
    private static string HashOf(EventStore events, Leaderboards boards, int id) =>
        (string)events.Describe(events.Event(id)!, boards.FindBoard(null, id))["hash"]!;

    [Fact]
    public async Task An_event_hash_changes_with_every_change_of_its_content_or_board_and_only_then()
    {
        await using StandInServer server = await StandInServer.StartAsync();
        var events = new EventStore(server.Database);
        var boards = new Leaderboards(server.Database);
        var stored = new StoredEvent(7, 258, 100, 200, """{"a":1}""", [Gold]);
        events.SetEvent(stored);
        string first = HashOf(events, boards, 7);
        // Storing equal content again must leave the hash as it was, so the hash can't depend on
        // when or how often the event was written.
        events.SetEvent(stored);
        Assert.Equal(first, HashOf(events, boards, 7));

        // HashSet.Add returns false for a value it already holds, so each variant must differ from
        // the stored event and from the variants before it.
        var seen = new HashSet<string> { first };
        foreach (StoredEvent changed in new[]
                 {
                     stored with { Type = 257 }, stored with { Start = 101 }, stored with { End = 201 }, stored with { DataJson = """{"a":2}""" },
                     stored with { Rewards = [] }, stored with { Rewards = [Gold with { MaxRank = 2 }] },
                     stored with { Rewards = [Gold with { Items = [new RewardItem(1, 501, "gold")] }] },
                 })
        {
            events.SetEvent(changed);
            Assert.True(seen.Add(HashOf(events, boards, 7)), changed.ToString());
            // Puts the base event back, so the next variant is again one change away from it.
            events.SetEvent(stored);
        }
        Assert.Equal(first, HashOf(events, boards, 7));
        // The event itself is untouched here: a board with event id 7 now exists, FindBoard(null,
        // 7) returns it, and that alone must give a new hash.
        boards.SetBoard(new LeaderboardBoard(3, "spring", 7, false, 10, null, ScoreRule.Best, 0));
        Assert.True(seen.Add(HashOf(events, boards, 7)));
    }

    [Fact]
    public async Task Bad_events_are_refused_and_lists_follow_the_clock()
    {
        await using StandInServer server = await StandInServer.StartAsync();
        var events = new EventStore(server.Database);
        // One broken rule for each call: id 0, an end (4) before the start (5), data that is a
        // list instead of an object, and a band whose lowest rank 3 lies above its highest rank 2.
        Assert.Throws<ArgumentOutOfRangeException>(() => events.SetEvent(new StoredEvent(0, 0, 0, 1, "{}", [])));
        Assert.Throws<ArgumentException>(() => events.SetEvent(new StoredEvent(1, 0, 5, 4, "{}", [])));
        Assert.Throws<ArgumentException>(() => events.SetEvent(new StoredEvent(1, 0, 0, 1, "[]", [])));
        Assert.Throws<ArgumentException>(() => events.SetEvent(new StoredEvent(1, 0, 0, 1, "{}", [new RewardBand(3, 2, null, [])])));
        // A refused event leaves no row behind.
        Assert.Null(events.Event(1));

        events.SetEvent(new StoredEvent(1, 0, 100, 200, "{}", []));
        events.SetEvent(new StoredEvent(2, 0, 200, 300, "{}", []));
        // The start belongs to an event and the end does not: at 200 event 1 (100 to 200) is over
        // and event 2 (200 to 300) has begun.
        Assert.Equal([1], events.Current(100).Select(e => e.Id));
        Assert.Equal([2], events.Current(200).Select(e => e.Id));
        Assert.Equal([2], events.Upcoming(199).Select(e => e.Id));
        // Here both ends count, so the single moment 200 touches event 1 by its end and event 2 by
        // its start.
        Assert.Equal([1, 2], events.Between(200, 200).Select(e => e.Id));
        Assert.Empty(events.Between(301, 400));
    }

    [Fact]
    public async Task A_ranked_reward_has_one_GUID_per_player_and_event_and_a_claim_is_its_owners_once()
    {
        await using StandInServer server = await StandInServer.StartAsync();
        var events = new EventStore(server.Database);
        var rewards = new RewardStore(server.Database);
        // Asking twice gives the same GUID, while changing either the event or the player gives
        // another.
        string a = events.RankedRewardGuid(7, 1);
        Assert.Equal(a, events.RankedRewardGuid(7, 1));
        Assert.NotEqual(a, events.RankedRewardGuid(7, 2));
        Assert.NotEqual(a, events.RankedRewardGuid(8, 1));

        rewards.Grant(a, 1, new JsonObject { ["items"] = new JsonArray() });
        rewards.Grant(a, 2, new JsonObject { ["items"] = new JsonArray(), ["x"] = 1 });  // keeps its first owner and content
        // The second grant did not move the reward to player 2, whose claim gets the same answer
        // as one for an unknown GUID.
        Assert.Equal(RewardStore.ClaimOutcome.NotValid, rewards.Claim(a, 2, 10).Outcome);
        Assert.Equal(RewardStore.ClaimOutcome.NotValid, rewards.Claim("nope", 1, 10).Outcome);
        (RewardStore.ClaimOutcome outcome, JsonObject? band) = rewards.Claim(a, 1, 10);
        Assert.Equal(RewardStore.ClaimOutcome.Granted, outcome);
        Assert.Null(band!["x"]);
        Assert.Equal(RewardStore.ClaimOutcome.AlreadyClaimed, rewards.Claim(a, 1, 11).Outcome);
        Assert.Equal(1, rewards.Grants(a));
        Assert.False(rewards.CreationAllowed);
    }

    [Fact]
    public async Task Events_come_from_the_seed_folder_and_bad_entries_are_logged_and_skipped()
    {
        string seed = Path.Combine(m_folder, "seed");
        Directory.CreateDirectory(Path.Combine(seed, EventsModule.SeedFolderName));
        // Entry 5 has no end and entry 6 ends before it starts, so both are skipped. Entry 7 lacks
        // a type and is still accepted, with type 0.
        File.WriteAllText(Path.Combine(seed, EventsModule.SeedFolderName, EventsModule.SeedFileName), """
            // the spring event and two broken ones
            {"events": [
              {"id": 4, "type": 258, "start": 100, "end": 200, "data": {"title": "Spring"},
               "rewards": [{"lb_min_rank": 1, "lb_max_rank": 3, "items": [{"type": 1, "amount": 50, "data": "eggs"}]}]},
              {"id": 5, "start": 100},
              {"id": 6, "start": 300, "end": 200},
              {"id": 7, "start": 0, "end": 10}
            ]}
            """);
        var lines = new List<string>();
        var options = new StandInOptions { DataDirectory = Path.Combine(m_folder, "data"), SeedDirectory = seed, Log = lines.Add };
        await using (StandInServer server = await StandInServer.StartAsync(options))
        {
            var events = new EventStore(server.Database);
            StoredEvent spring = events.Event(4)!;
            Assert.Equal((258, 100L, 200L), (spring.Type, spring.Start, spring.End));
            // The data is stored as compact JSON, without the space the seed file has after the
            // colon.
            Assert.Equal("""{"title":"Spring"}""", spring.DataJson);
            Assert.Equal(new RewardItem(1, 50, "eggs"), Assert.Single(Assert.Single(spring.Rewards).Items));
            Assert.Null(events.Event(5));
            Assert.Null(events.Event(6));
            Assert.Equal(0, events.Event(7)!.Type);
            Assert.Equal(2, lines.Count(l => l.StartsWith("seed: ", StringComparison.Ordinal)));
        }
    }
}
