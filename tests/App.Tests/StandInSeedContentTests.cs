using System.Text.Json.Nodes;
using NimbroStandIn;
using NimbroStandIn.Modules;
using NimbroStandIn.Storage;

namespace App.Tests;

/// <summary>The built-in backend's shipped inbox and event seeds against the shipped catalogue and rewards.</summary>
public class StandInSeedContentTests
{
    /// <summary>
    /// Reads a path relative to the content root; a missing file or a root that isn't a JSON object
    /// throws, which fails the test.
    /// </summary>
    private static JsonObject Content(string path) => (JsonObject)JsonNode.Parse(File.ReadAllText(Path.Combine(Engine.Assets.Resources.ContentRoot, path)))!;

    [Fact]
    public async Task The_shipped_seeds_import_cleanly_and_hold_a_current_week_offer_live_event_league_and_a_message_of_each_kind()
    {
        var lines = new List<string>();
        await using StandInServer server = await StandInServer.StartAsync(new StandInOptions
        {
            SeedDirectory = Path.Combine(Engine.Assets.Resources.ContentRoot, "StandIn"),
            Log = lines.Add,
        });
        // StartAsync has returned by now, so the list holds whatever startup logged; one line with
        // this prefix is enough to fail.
        Assert.DoesNotContain(lines, l => l.StartsWith("seed: ", StringComparison.Ordinal));

        var sets = Content("Catalogue/Sets.json")["sets"]!.AsArray().Select(s => (string)s!["id"]!).ToHashSet();
        var parts = new HashSet<string>();
        // A part is stored as an array with its id at index 0, unlike a set, which is an object
        // with an "id".
        foreach (string file in (string[])["HeadParts", "BodyParts", "WingParts"])
            parts.UnionWith(Content("Catalogue/" + file + ".json")["parts"]!.AsArray().Select(p => (string)p![0]!));
        // Skips the first three lines, then takes the text before the first comma as the id; rows
        // with an empty first cell add none.
        var rewards = File.ReadAllLines(Path.Combine(Engine.Assets.Resources.ContentRoot, "Balancing/tables/Rewards.csv")).Skip(3)
            .Select(l => l.Split(',')[0]).Where(id => id.Length > 0).ToHashSet();

        // every event runs now, each kind once, and a message points at each
        long now = server.UnixNow;
        var events = new EventStore(server.Database).Current(now);
        // Data with a "type" becomes "league 1" or "league 2", the rest use their Name. Ordinal
        // order puts capitals before "league", and duplicates stay in the list, so a repeated
        // event fails the comparison.
        var kinds = events.Select(e => JsonNode.Parse(e.DataJson)!).Select(d => d["type"] is { } t ? "league " + (int)t : (string)d["Name"]!).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(["EggOffer", "LiveEvent", "SetOfTheWeek", "league 1", "league 2"], kinds);
        JsonNode week = JsonNode.Parse(events.Single(e => e.DataJson.Contains("SetOfTheWeek", StringComparison.Ordinal)).DataJson)!;
        Assert.Contains((string)week["set_id"]!, sets);
        // the egg offer names shipped sets and parts and sells at whole, non-negative prices
        JsonNode eggs = JsonNode.Parse(events.Single(e => e.DataJson.Contains("EggOffer", StringComparison.Ordinal)).DataJson)!;
        Assert.All(((string)eggs["set_ids"]!).Split(':'), id => Assert.Contains(id, sets));
        Assert.All(((string)eggs["part_ids"]!).Split(':'), id => Assert.Contains(id, parts));
        // The cast to long throws on a fraction such as 1.5, so only the sign is left to compare.
        Assert.All(new[] { "small_offer_cost", "big_offer_cost", "small_bundle_quantity", "big_bundle_quantity" }, k => Assert.True((long)eggs[k]! >= 0, k));

        JsonArray messages = Content("StandIn/Inbox/messages.json")["messages"]!.AsArray();
        // Both id lists are sorted and compared whole, so an event with no message, or with two,
        // fails.
        Assert.Equal(events.Select(e => e.Id).Order(), messages.Where(m => (string)m!["data"]!["kind"]! == "event").Select(m => (int)m!["event_id"]!).Order());
        // a league reward names the league's scoreboard event; its bands' gachas are reward rows
        StoredEvent league = events.Single(e => JsonNode.Parse(e.DataJson)!["type"] is { } t && (int)t == 1);
        Assert.All(messages.Where(m => (string)m!["data"]!["kind"]! == "league_reward"), m => Assert.Equal(league.Id, (int)m!["event_id"]!));
        // Without this, an empty reward list would let the loop below pass having checked nothing.
        Assert.NotEmpty(league.Rewards);
        foreach (RewardItem item in league.Rewards.SelectMany(b => b.Items))
        {
            if (JsonNode.Parse(item.Data!)!["Gacha"] is { } gacha)
                Assert.Contains((string)gacha!, rewards);
        }
        // its board holds the seeded players, each with a team
        var boards = new Leaderboards(server.Database);
        IReadOnlyList<LeaderboardEntry> players = boards.Partition(boards.FindBoard(null, league.Id)!.Id, 0, 1);
        Assert.True(players.Count >= 3);
        Assert.All(players, p => Assert.NotNull(PublicStates.Storage(server.Database).Get(p.UserId)));
        var seen = new HashSet<string>();
        foreach (JsonNode? message in messages)
        {
            JsonNode data = message!["data"]!;
            string kind = (string)data["kind"]!;
            Assert.True(KIV.InboxMessage.KindNames.ContainsKey(kind), kind);
            seen.Add(kind);
            if (data["reward_id"] is { } reward)
                Assert.Contains((string)reward!, rewards);
            else if (kind == "gift")
                Assert.All((string[])["Head", "Body", "Wing"], slot => Assert.Contains((string)data[slot]!, parts));
        }
        // The loop proved every kind used is known; this proves the reverse, that each known kind
        // has a message.
        Assert.Equal(KIV.InboxMessage.KindNames.Keys.Order(StringComparer.Ordinal), seen.Order(StringComparer.Ordinal));
    }
}
