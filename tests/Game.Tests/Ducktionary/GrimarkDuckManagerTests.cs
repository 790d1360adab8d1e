/*
 * Checks the list of marked full ducks: adding and removing, the queries by duck, part and set,
 * the search for marked parts in the colony, and saving and loading. Each test works on a fresh
 * MarkRig, whose Listed text gives the marks as id@tier in list order and whose MarkEvents counts
 * the change notices. The rules held throughout are at most three marks, one per full duck
 * whatever the tier, and list order kept through a save and a load.
 */
using System.Globalization;
using Game.Tests.Toy;
using KIV;
using Tarnwick.Core;

namespace Game.Tests.Ducktionary;

[Collection(nameof(WorldCollection))]
public sealed class GrimarkDuckManagerTests
{
    // "+id:tier" adds, "-id:tier" removes
    private static void Run(MarkRig rig, string steps)
    {
        // Each step is a sign, an id and a tier: "+red_b:1" loses its sign and splits into "red_b"
        // and 1. An empty text gives no steps.
        foreach (string step in steps.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            string[] parts = step[1..].Split(':');
            int tier = int.Parse(parts[1], CultureInfo.InvariantCulture);
            if (step[0] == '+')
                rig.Marks.AddGrimarkDuck(parts[0], tier);
            else
                rig.Marks.RemoveGrimarkDuck(parts[0], tier);
        }
    }

    /// <summary>
    /// In the last case three adds, one remove and one more add give five events. In the first case
    /// the fourth add is refused without an event, so only three are counted.
    /// </summary>
    [Theory]
    [InlineData("+red_a:0 +red_b:1 +blue_a:0 +blue_b:2", "red_a@0 red_b@1 blue_a@0", 3)] // a fourth mark does nothing
    [InlineData("+red_a:0 +red_a:1", "red_a@0", 1)] // the same full duck at another tier
    [InlineData("+nobody:0 -nobody:0", "", 0)] // an unknown id
    [InlineData("+red_a:0 -red_a:1", "red_a@0", 2)] // a remove at another tier keeps the mark but still tells
    [InlineData("+red_a:0 +blue_a:2 -red_a:0", "blue_a@2", 3)]
    [InlineData("-red_a:0", "", 0)] // nothing marked yet
    [InlineData("+red_a:0 +red_b:1 +blue_a:0 -red_b:1 +blue_b:2", "red_a@0 blue_a@0 blue_b@2", 5)] // a freed place takes the next mark at the end
    public void Marks_are_added_and_removed_by_full_duck_and_tier(string steps, string listed, int events)
    {
        using var rig = new MarkRig();
        Run(rig, steps);
        Assert.Equal(listed, rig.Listed());
        Assert.Equal(events, rig.MarkEvents);
        // A further mark is allowed exactly while fewer than three are held.
        Assert.Equal(rig.Marks.GrimarkDucksList.Count < 3, rig.Marks.CanMarkDuck);
    }

    [Fact]
    public void Every_change_marks_the_profile_dirty()
    {
        using var rig = new MarkRig();
        PlayerProfile profile = new Engine.Scenes.SceneObject("Profile").Add<PlayerProfile>();
        // The profile is put on the context before any mark is made, since that is where a change
        // has to find it.
        rig.Context.PlayerProfile = profile;
        // An unknown id changes nothing, so the profile has to stay clean.
        rig.Marks.AddGrimarkDuck("nobody", 0);
        Assert.False(profile.IsDirty);
        rig.Marks.AddGrimarkDuck("red_a", 0);
        Assert.True(profile.IsDirty);
    }

    [Fact]
    public void Queries_answer_by_definition_tier_part_and_set()
    {
        using var rig = new MarkRig();
        // One mark in each set and at different tiers, so a query that mixed up sets or tiers
        // would give a wrong answer below.
        Run(rig, "+red_a:1 +blue_b:0");
        DuckSetDatabase.FullDuckDefinition redA = rig.Def("red_a");

        Assert.True(rig.Marks.IsDuckMarked(redA, 1));
        Assert.False(rig.Marks.IsDuckMarked(redA, 0));
        // the very definition object, not an equal one
        Assert.False(rig.Marks.IsDuckMarked(new DuckSetDatabase.FullDuckDefinition { Id = "red_a", HeadPartId = "h_common", BodyPartId = "b_common", WingPartId = "w_common" }, 1));
        Assert.True(rig.Marks.IsDuckMarked("red_a"));
        Assert.False(rig.Marks.IsDuckMarked("red_b"));

        // red_a is marked at tier 1 and carries w_common, so that part answers at 1 and not at 0.
        // h_tall at tier 0 can come only from blue_b, and h_rare belongs to neither duck.
        Assert.Equal((true, false, true, false), (rig.Marks.DuckPartMarked("w_common", 1), rig.Marks.DuckPartMarked("w_common", 0),
            rig.Marks.DuckPartMarked("h_tall", 0), rig.Marks.DuckPartMarked("h_rare", 1)));
        Assert.Equal((true, true), (rig.Marks.ContainSetDucks("red"), rig.Marks.ContainSetDucks("blue")));
        Run(rig, "-blue_b:0");
        Assert.False(rig.Marks.ContainSetDucks("blue"));
    }

    [Theory]
    // where the carrier lives, its parts with their tiers, the tier asked
    [InlineData("main", "h_common:1 b_rare:0 w_rare:0", 1, true, "h_common")]
    [InlineData("main", "h_common:1 b_rare:0 w_rare:0", 0, false, "")] // the head is at tier 1, not 0
    [InlineData("storage", "h_rare:2 b_common:2 w_rare:2", 2, true, "b_common")]
    [InlineData("storage", "h_rare:2 b_common:0 w_rare:2", 2, false, "")]
    [InlineData("main", "h_rare:0 b_rare:0 w_common:0", 0, true, "w_common")]
    [InlineData("nowhere", "h_common:0 b_common:0 w_common:0", 0, false, "")] // a duck of no area counts for nothing
    public void Parts_on_the_colony_count_the_main_area_and_storage_by_slot_and_tier(string where, string genome, int tier, bool carried, string partCarried)
    {
        using var rig = new MarkRig();
        // Each of the three words is part:tier, in the order head, body, wing: "h_common:1" gives
        // the head h_common at tier 1.
        string[] p = genome.Split(' ');
        (string id, int t) Slot(int i) => (p[i].Split(':')[0], int.Parse(p[i].Split(':')[1], CultureInfo.InvariantCulture));
        ((string h, int ht), (string b, int bt), (string w, int wt)) = (Slot(0), Slot(1), Slot(2));
        switch (where)
        {
            case "main":
                rig.Main(h, b, w, ht, bt, wt);
                break;
            case "storage":
                rig.Stored(h, b, w, ht, bt, wt);
                break;
            default:
                rig.Duck(h, b, w, ht, bt, wt);
                break;
        }

        // One fitting part is enough for the whole duck to count. In the storage case b_common:2
        // answers for red_a at tier 2, but b_common:0 does not, although the head and wing beside
        // it are at tier 2.
        Assert.Equal(carried, rig.Marks.PartsOnColony(rig.Def("red_a"), tier));
        // Asking by part must name the very part that was carried and deny the other two.
        foreach (string part in new[] { "h_common", "b_common", "w_common" })
            Assert.Equal(part == partCarried, rig.Marks.PartsOnColony(part, tier));
    }

    [Fact]
    public void A_storage_record_that_changes_is_read_again()
    {
        using var rig = new MarkRig();
        rig.Stored("h_common", "b_rare", "w_rare", 0);
        // This first query matters: it gives the manager a chance to read the record, so an answer
        // kept from here would be caught out after the deletion.
        Assert.True(rig.Marks.PartsOnColony("h_common", 0));
        rig.Records.DeleteAllDucks();
        Assert.False(rig.Marks.PartsOnColony("h_common", 0));
        // The same parts come back with the head at tier 2, so the answer for tier 0 has to stay
        // false while tier 2 becomes true.
        rig.Stored("h_common", "b_rare", "w_rare", 2);
        Assert.False(rig.Marks.PartsOnColony("h_common", 0));
        Assert.True(rig.Marks.PartsOnColony("h_common", 2));
    }

    /// <summary>
    /// Saves into an empty map, so what comes back holds only the manager's own entries.
    /// </summary>
    private static Dictionary<string, string> Saved(GrimarkDuckManager marks)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        marks.Save(values, true);
        return values;
    }

    [Fact]
    public void Marks_round_trip_through_the_profile_map_in_listing_order()
    {
        using var rig = new MarkRig();
        Run(rig, "+blue_b:2 +red_a:0 +red_b:1");
        Dictionary<string, string> saved = Saved(rig.Marks);

        // The keys are the places in the list, written as text from "0", which is how the order
        // survives in a map.
        Assert.Equal(["0", "1", "2"], saved.Keys);
        var first = (Dictionary<string, object?>)JSON.Deserialise(saved["0"])!;
        Assert.Equal(("blue_b", "2"), (first["GMID"], first["GMTR"])); // both members are texts

        // A second manager does the loading, so the marks it lists can come only from the saved
        // map.
        GrimarkDuckManager loaded = new Engine.Scenes.SceneObject("Loaded").Add<GrimarkDuckManager>();
        loaded.Load(saved.ToDictionary(e => e.Key, e => (object?)e.Value));
        Assert.Equal("blue_b@2 red_a@0 red_b@1", string.Join(" ", loaded.GrimarkDucksList.Select(m => m.DuckDefinition.Id + "@" + m.Tier)));
    }

    [Fact]
    public void A_load_keeps_at_most_three_in_map_order_and_drops_unknown_repeated_and_unreadable_entries()
    {
        using var rig = new MarkRig();
        // Builds one saved entry as JSON, with the tier as text so that an unreadable one can be
        // passed in too.
        static string E(string id, string tier) => "{\"GMID\":\"" + id + "\",\"GMTR\":\"" + tier + "\"}";
        var map = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["0"] = E("nobody", "0"),
            ["1"] = E("red_b", "1"),
            ["2"] = "not a map",
            ["3"] = E("red_a", "two"),
            ["4"] = E("red_b", "2"), // the same full duck again
            ["5"] = E("blue_a", "0"),
            ["6"] = E("red_a", "0"),
            ["7"] = E("blue_b", "1"), // a fourth
        };
        // Entry 3 fails on its tier and so does not use up red_a, which entry 6 can still add.
        // Entry 4 repeats red_b, and entry 7 finds all three places taken by entries 1, 5 and 6.
        rig.Marks.Load(map);

        Assert.Equal("red_b@1 blue_a@0 red_a@0", rig.Listed());
        Assert.Equal(3, rig.MarkEvents); // each accepted pair tells once
        string[] warnings = rig.Front.Warnings;
        // The warning has to name the key as well as the problem, so that the bad entry can be
        // found in the profile.
        Assert.Contains(warnings, w => w.Contains("under \"2\"", StringComparison.Ordinal) && w.Contains("not a map", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("under \"3\"", StringComparison.Ordinal) && w.Contains("tier", StringComparison.Ordinal));
    }
}
