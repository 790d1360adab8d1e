/*
 * Exercises how the book opens duck sets and the parts they bring: by a count of new full ducks,
 * by a part of a recorded duck, by a direct call, by remote or default start sets, and, for the
 * unique parts, by hatching. Each test builds its own BookRig, whose argument switches progression
 * on or off, sets the remote values before the book reads them, then drives rig.Book. Results are
 * read back as comma-joined ids, so their order matters too, and as the announcement lines
 * collected in rig.Progress.
 */
using Game.Tests.Timer;
using KIV;

namespace Game.Tests.Collection;

// the rig's cloud save manager is a process-wide singleton
[Collection(nameof(ClockCollection))]
public sealed class SetUnlockingTests
{
    /// <summary>
    /// Keeps the book's own list order, so an expected text such as "h5,hc" checks the order as
    /// well as the content; an empty list gives an empty text.
    /// </summary>
    private static string Heads(BookRig rig) => string.Join(",", rig.Book.GetUnlockedTraits(PartType.Head).Select(p => p.StringID));

    private static string Bodies(BookRig rig) => string.Join(",", rig.Book.GetUnlockedTraits(PartType.Body).Select(p => p.StringID));

    /// <summary>
    /// With a count of 3 the third distinct duck opens a set, with 1 each duck does, and 0 behaves
    /// like 1. The set opened is the next closed one in the order pond, reed, storm, not the duck's
    /// own: S1 carries storm's parts, yet it opens pond.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { "", "", "pond" })]
    [InlineData(1, new[] { "pond", "pond,reed", "pond,reed,storm" })]
    [InlineData(0, new[] { "pond", "pond,reed", "pond,reed,storm" })]
    public void First_time_full_ducks_unlock_the_next_set_by_the_remote_count(int count, string[] setsAfterEach)
    {
        using var rig = new BookRig(false); // progression off: no set opens by its parts
        rig.Remote.SetUnlockDuckCount = count;
        string[] ducks = ["S1", "R1", "R2"];

        for (int i = 0; i < ducks.Length; i++)
        {
            rig.Book.RecordNewDuck(rig.FullDuck(ducks[i]));
            rig.Book.RecordNewDuck(rig.FullDuck(ducks[i])); // a repeat counts nothing
            Assert.Equal(setsAfterEach[i], string.Join(",", rig.Book.UnlockedSets));
        }
        // Sets opened by the count are announced with the Natural label; the filter drops progress
        // lines about anything else.
        Assert.All(rig.Progress.Where(p => p.StartsWith("Available", StringComparison.Ordinal)), p => Assert.StartsWith("Available Set Natural ", p));
    }

    [Fact]
    public void A_set_opened_by_a_part_resets_the_count_toward_the_next()
    {
        using var rig = new BookRig(true);
        rig.Remote.SetUnlockDuckCount = 3;

        rig.Book.RecordNewDuck(rig.FullDuck("P1")); // opens pond by its parts, then counts 1
        rig.Book.RecordNewDuck(rig.FullDuck("P2")); // 2
        Assert.Equal(2, rig.Book.GrimoireDucksSinceNewSet);
        // Without the reset this would be the third duck counted and would open storm as well.
        rig.Book.RecordNewDuck(rig.FullDuck("R1")); // opens reed (count back to 0), then counts 1

        Assert.Equal(["pond", "reed"], rig.Book.UnlockedSets);
        Assert.Equal(1, rig.Book.GrimoireDucksSinceNewSet);
        // Sets opened through a duck's part carry the PvP label, which tells them apart from those
        // opened by the count.
        Assert.Equal(["Available Set PvP pond", "Available Set PvP reed"], rig.Progress.Where(p => p.StartsWith("Available", StringComparison.Ordinal)));
        Assert.Equal(["pond", "reed"], rig.Book.RecentlyUnlockedSets);
    }

    [Fact]
    public void With_every_set_unlocked_new_full_ducks_only_raise_the_count()
    {
        using var rig = new BookRig(false);
        rig.Remote.SetUnlockDuckCount = 1;
        // Opens the sets directly, leaving none for the count to open even though one duck would
        // be enough.
        foreach (string set in new[] { "pond", "reed", "storm" })
            Assert.True(rig.Book.TryUnlockNewSet(set, CollectionManager.SOTWUnlock));

        rig.Book.RecordNewDuck(rig.FullDuck("P1"));
        rig.Book.RecordNewDuck(rig.FullDuck("P2"));

        // The count passes its threshold of 1 and stays at 2, because the reset belongs to opening
        // a set and no set opens here.
        Assert.Equal(2, rig.Book.GrimoireDucksSinceNewSet);
        Assert.Equal(3, rig.Book.UnlockedSets.Count);
    }

    [Fact]
    public void A_set_unlocks_once_and_an_id_outside_the_database_is_unlocked_all_the_same()
    {
        using var rig = new BookRig(true);

        Assert.True(rig.Book.TryUnlockNewSet("storm", CollectionManager.SOTWUnlock));
        Assert.False(rig.Book.TryUnlockNewSet("storm", CollectionManager.SOTWUnlock));
        // The result says whether the id was new to the unlocked list, not whether the database
        // knows it.
        Assert.True(rig.Book.TryUnlockNewSet("ghost", CollectionManager.SOTWUnlock));
        Assert.False(rig.Book.TryUnlockSetForPart("h6")); // in no set
        Assert.False(rig.Book.TryUnlockSetForPart("w5")); // its set is open

        Assert.Equal(["storm", "ghost"], rig.Book.UnlockedSets);
        // ghost has no parts to give, so the heads are storm's h5 and the cursed hc.
        Assert.Equal("h5,hc", Heads(rig));
        Assert.Equal(["Available Set SOTW storm", "Available Set SOTW ghost"], rig.Progress);
    }

    /// <summary>
    /// Unlike a direct unlock, which accepts ghost, the rebuild drops start ids that the database
    /// lacks, so "reed,ghost" opens reed alone. With no start sets the cursed head is still there.
    /// </summary>
    [Theory]
    [InlineData("reed,ghost", "reed", "hc,h3,h4")] // the cursed heads come first, when the scene starts
    [InlineData("", "", "hc")]
    public void The_remote_start_sets_open_on_the_rebuild_and_unknown_ones_are_ignored(string startSets, string sets, string heads)
    {
        using var rig = new BookRig(true);
        rig.Remote.StartSets = startSets.Length == 0 ? [] : [.. startSets.Split(',')];

        rig.Book.OnSceneStarted();

        Assert.Equal(sets, string.Join(",", rig.Book.UnlockedSets));
        Assert.Equal(heads, Heads(rig));
    }

    /// <summary>
    /// pond is marked as a default set and storm comes from the remote list. Limiting the starting
    /// sets drops pond but leaves the remote storm open.
    /// </summary>
    [Theory]
    [InlineData(false, "pond,storm")]
    [InlineData(true, "storm")]
    public void Default_sets_open_unless_the_starting_sets_are_limited(bool limited, string expected)
    {
        using var rig = new BookRig(true);
        rig.Set("pond").DefaultUnlockSet = true;
        rig.StartingSetsLimited = limited;
        rig.Remote.StartSets = ["storm"];

        rig.Book.UpdateUnlockedTraits();

        Assert.Equal(expected, string.Join(",", rig.Book.UnlockedSets));
    }

    [Fact]
    public void A_set_sharing_its_first_head_with_an_open_set_still_brings_its_other_parts()
    {
        using var rig = new BookRig(true);
        // twin shares h1 with pond but has its own b6 and w6. If a set were taken as already added
        // once its first head is present, b6 would be lost.
        rig.Sets.Sets.Add(new DuckSetDatabase.DuckSet
        {
            Id = "twin",
            DuckCombinations = [new() { Id = "T1", HeadPartId = "h1", BodyPartId = "b6", WingPartId = "w6" }],
        });
        rig.Book.TryUnlockNewSet("pond", CollectionManager.NaturalUnlock);

        rig.Book.TryUnlockNewSet("twin", CollectionManager.NaturalUnlock);

        // The shared h1 is listed once, not once per set.
        Assert.Equal("h1,h2,hc", Heads(rig));
        Assert.Equal("b1,b2,b6", Bodies(rig));
    }

    [Fact]
    public void The_unique_parts_open_once_enough_distinct_full_ducks_were_hatched()
    {
        using var rig = new BookRig(true);
        rig.Book.m_grimoireDucksRequiredForUniqueParts = 2;
        rig.Book.OnSceneStarted();
        Assert.Equal("hc", Heads(rig)); // the cursed heads are there from the start

        rig.Book.RecordHatchedDuck(rig.FullDuck("S1"));
        // The same duck hatched twice counts once, so the total is 1 of the 2 required.
        rig.Book.RecordHatchedDuck(rig.FullDuck("S1"));
        Assert.False(rig.Book.UnlockedUniqueParts);
        rig.Book.RecordNewDuck(rig.FullDuck("R1")); // granted: not hatched
        Assert.False(rig.Book.UnlockedUniqueParts);
        // R1 is already in the book from the grant, yet its first hatching still counts and brings
        // the total to 2.
        rig.Book.RecordHatchedDuck(rig.FullDuck("R1"));

        Assert.True(rig.Book.UnlockedUniqueParts);
        // hc dates from the scene start, h5 came with S1, h3 and h4 with R1, and h6, which is in
        // no set, arrives with the unique parts. Parts are appended, so the earlier order holds.
        Assert.Equal("hc,h5,h3,h4,h6", Heads(rig));
        Assert.Equal("b5,b3,b4,b6", Bodies(rig));
        Assert.Equal("w5,w3,w4,w6", string.Join(",", rig.Book.GetUnlockedTraits(PartType.Wing).Select(p => p.StringID)));
    }

    [Fact]
    public void Switching_progression_on_rebuilds_and_off_keeps_the_lists()
    {
        using var rig = new BookRig(false);
        rig.Remote.StartSets = ["reed"];
        // Changing the remote list alone opens nothing; the switch to progression below triggers
        // the rebuild that reads it.
        Assert.Equal("", Heads(rig));

        rig.Book.SetUsingGrimoireProgression(true);
        Assert.Equal("h3,h4,hc", Heads(rig));
        rig.Book.SetUsingGrimoireProgression(false);
        Assert.False(rig.Book.IsUsingGrimoireProgression);
        Assert.Equal("h3,h4,hc", Heads(rig));
    }

    [Fact]
    public async Task The_sets_found_popup_shows_nothing_without_progression_or_new_sets()
    {
        using var rig = new BookRig(false);
        rig.Book.TryUnlockNewSet("reed", CollectionManager.SOTWUnlock);
        await rig.Book.TryShowSetDiscoveredPopup(CancellationToken.None); // progression off
        // The skipped popup leaves the new set on the list, so it is not lost as a discovery.
        Assert.Equal(["reed"], rig.Book.RecentlyUnlockedSets);

        rig.Book.SetUsingGrimoireProgression(true);
        rig.Book.ClearRecentlyUnlockedSets();
        await rig.Book.TryShowSetDiscoveredPopup(CancellationToken.None); // nothing new
        Assert.Empty(rig.Book.RecentlyUnlockedSets);
    }
}
