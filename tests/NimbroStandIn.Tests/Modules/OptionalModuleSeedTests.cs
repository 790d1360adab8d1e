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
}
