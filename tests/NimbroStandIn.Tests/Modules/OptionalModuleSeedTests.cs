using NimbroStandIn.Modules;
using NimbroStandIn.Storage;

namespace NimbroStandIn.Tests.Modules;

public sealed class OptionalModuleSeedTests : IDisposable
{
    private readonly string m_folder = Directory.CreateTempSubdirectory("standin-optional-").FullName;

    public void Dispose() => Directory.Delete(m_folder, recursive: true);

    private (StandInOptions Options, List<string> Lines, Action<string, string, string> Write) Seed()
    {
        string seed = Path.Combine(m_folder, "seed");
        var lines = new List<string>();
        void Write(string module, string file, string json)
        {
            Directory.CreateDirectory(Path.Combine(seed, module));
            File.WriteAllText(Path.Combine(seed, module, file), json);
        }
        return (new StandInOptions { DataDirectory = Path.Combine(m_folder, "data"), SeedDirectory = seed, Log = lines.Add }, lines, Write);
    }

    [Fact]
    public async Task An_achievement_seed_keeps_good_entries_replaces_by_id_and_skips_bad_ones()
    {
        (StandInOptions options, List<string> lines, Action<string, string, string> write) = Seed();
        write(AchievementModule.SeedFolderName, AchievementModule.SeedFileName, """
            {
              // the catalogue
              "achievements": [
                { "id": 1, "name": "First Egg", "message_id": 4, "locales": [ { "key": "en", "value": "First egg" } ] },
                { "id": 2, "name": "Full Pond" },
                { "id": "3", "name": "Bad id" },
                { "id": 4 },
                { "id": 5, "name": "Bad locales", "locales": { "en": "x" } },
                { "id": 6, "name": "First Egg" },
                7
              ]
            }
            """);
        await using (StandInServer server = await StandInServer.StartAsync(options))
        {
            Assert.Equal([(1, "First Egg", 4), (2, "Full Pond", 0)],
                new AchievementStore(server.Database).All().Select(a => (a.Id, a.Name, a.MessageId)));
        }
        Assert.Equal(5, lines.Count(l => l.StartsWith("seed: ", StringComparison.Ordinal) && l.Contains("achievement", StringComparison.Ordinal)));

        write(AchievementModule.SeedFolderName, AchievementModule.SeedFileName, """{ "achievements": [ { "id": 2, "name": "Fuller Pond", "message_id": 9 } ] }""");
        await using (StandInServer server = await StandInServer.StartAsync(options))
        {
            Assert.Equal([(1, "First Egg", 4), (2, "Fuller Pond", 9)],
                new AchievementStore(server.Database).All().Select(a => (a.Id, a.Name, a.MessageId)));
        }
    }

    [Fact]
    public async Task A_poll_seed_keeps_good_polls_with_their_events_and_skips_bad_ones()
    {
        (StandInOptions options, List<string> lines, Action<string, string, string> write) = Seed();
        write(PollModule.SeedFolderName, PollModule.SeedFileName, """
            {
              "polls": [
                { "id": 1, "name": "Duck of the year", "event": { "id": 10, "name": "Spring", "starts": 100, "ends": 4000000000, "data": "d" },
                  "questions": [ { "language": "en", "name": "colour", "responses": [ "white", "brown" ] } ] },
                { "id": 2, "name": "No event", "questions": [] },
                { "id": 3, "name": "Ends first", "event": { "id": 30, "name": "E", "starts": 100, "ends": 100 }, "questions": [] },
                { "id": 4, "name": "No options", "event": { "id": 40, "name": "E", "starts": 1, "ends": 2 },
                  "questions": [ { "language": "en", "name": "q", "responses": [] } ] },
                { "id": 5, "name": "Same event", "event": { "id": 10, "name": "E", "starts": 1, "ends": 2 }, "questions": [] },
                { "id": "6" }
              ]
            }
            """);
        await using StandInServer server = await StandInServer.StartAsync(options);

        var store = new PollStore(server.Database);
        PollEntry poll = store.ByEvent(10)!;
        Assert.Equal((1, "Duck of the year", "Spring", 100L, 4000000000L, "d", ""),
            (poll.Id, poll.Name, poll.EventName, poll.Starts, poll.Ends, poll.EventData, poll.EventMeta));
        Assert.Equal(["white", "brown"], Assert.Single(poll.Questions).Responses);
        Assert.Null(store.ByEvent(30));
        Assert.Null(store.ByEvent(40));
        Assert.Equal([1], store.Live(1000).Select(p => p.Id));
        Assert.Equal(5, lines.Count(l => l.StartsWith("seed: ", StringComparison.Ordinal) && l.Contains("poll", StringComparison.Ordinal)));
    }

    [Theory]
    // every, from, length, now -> start, end
    [InlineData(100, 1000, 100, 1000, 1000, 1100)]
    [InlineData(100, 1000, 100, 1099, 1000, 1100)]
    [InlineData(100, 1000, 100, 1100, 1100, 1200)]
    [InlineData(100, 1000, 40, 1250, 1200, 1240)]
    [InlineData(100, 1000, 100, 500, 1000, 1100)]
    public void A_repeating_seed_event_runs_in_the_period_that_holds_the_servers_time(long every, long from, long length, long now, long start, long end)
    {
        var item = new System.Text.Json.Nodes.JsonObject { ["every"] = every, ["from"] = from, ["length"] = length };
        Assert.Equal((start, end), EventsModule.SeedTimes(item, now));
    }

    [Fact]
    public async Task An_event_seed_takes_fixed_and_repeating_times_and_skips_bad_ones()
    {
        (StandInOptions options, List<string> lines, Action<string, string, string> write) = Seed();
        write(EventsModule.SeedFolderName, EventsModule.SeedFileName, """
            {
              "events": [
                { "id": 1, "start": 10, "end": 20, "data": { "Name": "EggOffer" } },
                { "id": 2, "every": 604800, "from": 0, "length": 604800 },
                { "id": 3, "every": 0, "from": 0, "length": 10 },
                { "id": 4, "every": 60, "length": 10 },
                { "id": 5 }
              ]
            }
            """);
        await using StandInServer server = await StandInServer.StartAsync(options);

        var events = new EventStore(server.Database);
        Assert.Equal((10L, 20L, "{\"Name\":\"EggOffer\"}"), (events.Event(1)!.Start, events.Event(1)!.End, events.Event(1)!.DataJson));
        StoredEvent weekly = events.Event(2)!;
        Assert.InRange(server.UnixNow, weekly.Start, weekly.End - 1);
        Assert.Equal(0, weekly.Start % 604800);
        Assert.All((int[])[3, 4, 5], id => Assert.Null(events.Event(id)));
        Assert.Equal(3, lines.Count(l => l.StartsWith("seed: an event", StringComparison.Ordinal)));
    }
}
