/*
 * Checks how the collection book is written to and read from a string map, and how older or
 * damaged data is handled. Saved takes a snapshot of a book, ThroughProfile passes it through JSON
 * as the profile would, and Map builds hand-written input for Load. Load merges into what the book
 * already holds, so several tests prepare records first and then check which side wins. The last
 * tests cover switching profiles, the two repair passes and the one-time achievements for old
 * users.
 */
using KIV;
using Tarnwick.Core;
using Tarnwick.Core.KVS;

using Game.Tests.Timer;

namespace Game.Tests.Collection;

// the rig's cloud save manager is a process-wide singleton
[Collection(nameof(ClockCollection))]
public sealed class CollectionSaveTests
{
    /// <summary>
    /// Collects the save entries in a new map, so entries from an earlier snapshot cannot hide a
    /// key that the book stopped writing.
    /// </summary>
    private static Dictionary<string, string> Saved(CollectionManager book)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        book.Save(values, false);
        return values;
    }

    // The profile keeps the book's map as JSON text and hands it back parsed.
    private static Dictionary<string, object?> ThroughProfile(Dictionary<string, string> values)
        => (Dictionary<string, object?>)JSON.Deserialise(JSON.Serialise(values))!;

    /// <summary>
    /// Values are objects because loaded entries may be strings or whole numbers, and the tests
    /// pass both. A repeated key throws while the map is being built.
    /// </summary>
    private static Dictionary<string, object?> Map(params (string Key, object? Value)[] entries)
        => entries.ToDictionary(e => e.Key, e => e.Value, StringComparer.Ordinal);

    [Fact]
    public void The_book_round_trips_into_a_fresh_book_in_its_order()
    {
        Dictionary<string, string> first;
        // The first rig is disposed before the second is created, since both use the same
        // process-wide cloud save manager.
        using (var rig = new BookRig(true))
        {
            rig.Book.RecordHatchedDuck(rig.FullDuck("P1"));
            rig.Book.RecordNewDuck(rig.FullDuck("R1"));
            rig.Book.OnMonsterSeen("troll");
            rig.Book.OnMonsterDefeated("troll");
            rig.Book.AddSetToBeBadged("pond");
            // Pond and reed are already unlocked through the parts of P1 and R1, so this call adds
            // storm as the third set.
            rig.Book.TryUnlockNewSet("storm", CollectionManager.SOTWUnlock);
            first = Saved(rig.Book);
        }
        // The keys are compared in order: parts, obtained ducks, monsters, kills, badges, hatched
        // ducks, then the single keys. h1 and b1 are written as 101 and 201, while w1 keeps its
        // id. There is no GD_R1 because R1 was granted, not hatched.
        Assert.Equal(
        [
            "101", "201", "w1", "h3", "b3", "w3", "SetPart_P1", "SetPart_R1", "Monster_troll", "k_troll",
            "GrimoireBadges_P1", "GrimoireBadges_R1", "GrimoireBadges_pond", "GD_P1", "SU", "UPU", "GDS", "GUP", "DPC", "SC", "tc",
        ], first.Keys);
        Assert.Equal("1:0", first["101"]);
        Assert.Equal("pond,reed,storm", first["SU"]);
        // DPC is 6 for the distinct parts of P1 and R1. GDS is 0 although two full ducks were
        // recorded, because the save follows the unlock of storm.
        Assert.Equal(("True", "False", "0", "6", "2", "3"), (first["GUP"], first["UPU"], first["GDS"], first["DPC"], first["SC"], first["tc"]));

        using var fresh = new BookRig(true);
        // The count is taken before loading, so that the later check can show three loaded badges
        // raising a single badge event.
        int badgeEvents = fresh.BadgeEvents;
        fresh.Book.Load(ThroughProfile(first));

        Assert.Equal(first, Saved(fresh.Book));
        Assert.True(fresh.Book.HasUnlockedDuck("R1"));
        Assert.Equal(0, fresh.Book.GrimoireDuckTimesCompleted("R1"));
        Assert.Equal(badgeEvents + 1, fresh.BadgeEvents);
        // h2, h4 and h5 were never recorded and are available through the loaded sets. Sorting
        // keeps the check independent of the order in which the book returns them.
        Assert.Equal(["h1", "h2", "h3", "h4", "h5", "hc"], fresh.Book.GetUnlockedTraits(PartType.Head).Select(p => p.StringID).Order());
        fresh.Log.Host.AssertNoErrors();
    }

    /// <summary>
    /// Only the leading prefix is removed, so "k_k_x" is the kill count of "k_x" and the "k_"
    /// inside "ak_b" is left alone. Keys such as SUN or GUPPY merely begin like a single key and
    /// are read as parts, with a missing tier taken as 0.
    /// </summary>
    [Fact]
    public void A_key_is_read_by_its_prefix_once_and_the_single_keys_match_exactly()
    {
        using var rig = new BookRig(false);
        rig.Book.UnlockedSets.Add("pond");
        rig.Book.Load(Map(
            ("k_k_x", "3"), ("Monster_ak_b", "2"), ("GD_GD_odd", "1"),
            ("SUN", "2:1"), ("tcx", "1:0"), ("GUPPY", "4"), ("GDSx", "1:1")));

        Assert.Equal(3u, rig.Book.GetMonsterKillCount("k_x"));
        Assert.Equal(2, rig.Book.GetMonsterSeenCount("ak_b"));
        Assert.Equal(1, rig.Book.GrimoireDuckTimesCompleted("GD_odd"));
        // If SUN were taken for the SU key, its value would have changed this list.
        Assert.Equal(["pond"], rig.Book.UnlockedSets);
        Assert.Equal(["SUN", "tcx", "GUPPY", "GDSx"], rig.Book.PartsUnlocked.Keys);
        Assert.Equal(new CollectionManager.PartData(2, 1), rig.Book.PartsUnlocked["SUN"]);
        Assert.Equal(new CollectionManager.PartData(4, 0), rig.Book.PartsUnlocked["GUPPY"]);

        // parts the catalogue does not know are written back under their keys, with a warning each
        Dictionary<string, string> saved = Saved(rig.Book);
        Assert.Equal("2:1", saved["SUN"]);
        Assert.Equal("1:0", saved["tcx"]);
        Assert.Contains(rig.Log.Lines, l => l.Contains("part SUN is not in the part catalogue", StringComparison.Ordinal));
    }

    [Fact]
    public void A_value_that_does_not_parse_is_skipped_with_a_warning_naming_its_key()
    {
        using var rig = new BookRig(false);
        // Either half of a part value can spoil the entry, as "x:1" and "3:y" show, and "-1" does
        // not fit the unsigned kill count. Plain whole numbers are accepted: 5 for w2 becomes
        // count 5 at tier 0.
        rig.Book.Load(Map(("h2", "x:1"), ("b2", "3:y"), ("SetPart_P1", "many"), ("GDS", "?"), ("GUP", "yes"), ("k_troll", "-1"), ("w2", 5L), ("GD_P2", 2L)));

        Assert.Equal(["w2"], rig.Book.PartsUnlocked.Keys);
        Assert.Equal(new CollectionManager.PartData(5, 0), rig.Book.PartsUnlocked["w2"]);
        Assert.Equal(2, rig.Book.GrimoireDuckTimesCompleted("P2"));
        Assert.False(rig.Book.HasUnlockedDuck("P1"));
        Assert.False(rig.Book.IsUsingGrimoireProgression);
        foreach (string key in new[] { "h2", "b2", "SetPart_P1", "GDS", "GUP", "k_troll" })
            Assert.Contains(rig.Log.Lines, l => l.Contains("entry " + key + " holds", StringComparison.Ordinal));
        // Unreadable entries are reported as warnings, so the error log must stay empty.
        rig.Log.Host.AssertNoErrors();
    }

    /// <summary>
    /// Loads over a book that already holds h1, b2 and w3. Key 101 is h1, so its loaded 9:2 gives
    /// way to the held 1:0, while h4 is new and is taken as it stands.
    /// </summary>
    [Fact]
    public void Loading_merges_into_the_book_and_the_summary_counts_change_nothing()
    {
        using var rig = new BookRig(false);
        rig.Book.CheckDuckDna(rig.Dna("h1", "b2", "w3"));
        rig.Book.UnlockedSets.Add("reed");
        rig.Book.Load(Map(("101", "9:2"), ("h4", "1:1"), ("DPC", "40"), ("SC", 2L), ("SetPart_P1", "1")));

        Assert.Equal(new CollectionManager.PartData(1, 0), rig.Book.PartsUnlocked["h1"]); // held records are kept
        Assert.Equal(new CollectionManager.PartData(1, 1), rig.Book.PartsUnlocked["h4"]);
        Assert.Equal(["reed"], rig.Book.UnlockedSets);
        Assert.True(rig.Book.HasUnlockedDuck("P1"));
        // The loaded 40 is ignored and the number is worked out again on saving: h1, b2, w3 and h4
        // make 4.
        Assert.Equal("4", Saved(rig.Book)["DPC"]);
    }

    [Fact]
    public void A_reboot_into_another_profile_holds_only_that_profiles_records()
    {
        using var rig = new BookRig(true);
        rig.Book.Load(Map(("h1", "1:0"), ("SetPart_P1", "1"), ("GD_P1", "1"), ("SU", "pond"), ("GrimoireBadges_P1", "true"), ("GUP", "False")));
        rig.Tiers.Load(Map(("std", "pond~2~1")));

        // Loading merges, so without this reset the first profile's records would remain beside
        // those of the second.
        rig.Context.ResetMergingManagersForOtherProfile();
        rig.Book.Load(Map(("h3", "1:0"), ("SU", "reed")));
        rig.Tiers.Load(Map(("std", "reed~1~0")));

        Assert.Equal(["h3"], rig.Book.PartsUnlocked.Keys);
        Assert.False(rig.Book.HasUnlockedDuck("P1"));
        Assert.Equal(0, rig.Book.GrimoireDuckTimesCompleted("P1"));
        Assert.Empty(rig.Book.ActiveBadges);
        Assert.Equal(["reed"], rig.Book.UnlockedSets);
        // The first profile switched progression off and the second says nothing about it, so the
        // value must return to the one the rig started with.
        Assert.True(rig.Book.IsUsingGrimoireProgression);
        Assert.DoesNotContain("h1", rig.Book.GetUnlockedTraits(PartType.Head).Select(p => p.StringID));
        Assert.Equal((0, 1), (rig.Tiers.GetSetTier("pond"), rig.Tiers.GetSetTier("reed")));
    }

    /// <summary>
    /// Runs the two repairs in sequence on data where each duck has just one of its two counts. The
    /// first fills the missing count, and the second turns hatched ducks into tier mask bits, so it
    /// depends on the first for P1.
    /// </summary>
    [Fact]
    public void The_two_repairs_fill_each_others_counts_and_move_hatched_ducks_into_their_tier_masks()
    {
        using var rig = new BookRig(false);
        rig.Book.Load(Map(("SetPart_P1", "2"), ("GD_R1", "3"), ("GD_S1", "1"), ("GD_gone", "1")));

        rig.Book.RectifyDuckCollection();
        // A missing count is filled with 1, not copied: P1 was obtained twice but gets one hatch,
        // and R1 with three hatches gets one obtained.
        Assert.Equal((1, 3), (rig.Book.GrimoireDuckTimesCompleted("P1"), rig.Book.GrimoireDuckTimesCompleted("R1")));
        Assert.Equal((2, 1, 1), (rig.Book.GetSetPartCount("P1"), rig.Book.GetSetPartCount("R1"), rig.Book.GetSetPartCount("gone")));

        // The unknown duck "gone" passes the first repair but has no set to move into. The error
        // must be announced before the call that logs it.
        rig.Log.Expect("unable to find set for gone");
        rig.Book.MigrateDataToSetCollections();
        Assert.True(rig.Tiers.DuckCollectedAtHighestTier(0, "pond"));
        Assert.True(rig.Tiers.DuckCollectedAtHighestTier(0, "reed"));
        Assert.False(rig.Tiers.IsSetTierUpgradable("reed"));
        Assert.Equal(1, rig.Tiers.GetSetTier("storm")); // its only duck: raised, badged, mask cleared
        Assert.True(rig.Book.IsSetUpgradeBadged("storm"));
        Assert.False(rig.Tiers.DuckCollectedAtHighestTier(0, "storm"));
        Assert.Single(rig.Log.Errors);
    }

    [Fact]
    public void Old_users_get_the_part_achievements_once()
    {
        using var rig = new BookRig(false);
        // The marker that the achievements were given lives in this store, so it has to be in
        // place before the first update runs.
        KeyValueSave store = Game.Tests.Profile.ProfileRig.NewMemoryStore();
        ProfileStore.For(rig.Log.Host).Store = store;
        rig.Book.Load(Map(("h1", "1:0"), ("b2", "1:0"), ("w3", "2:0")));

        rig.Book.UpdateRewardForOldUsers();
        rig.Book.UpdateRewardForOldUsers();

        // Two updates give three calls, one per loaded part, even for w3 with its count of 2.
        // Loading alone reports no achievement, or the list would be longer.
        Assert.Equal(["part h1 Head", "part b2 Body", "part w3 Wing"], rig.Cheevos.Calls);
        Assert.True(store.GetBool(CollectionManager.OldCollectKey));
    }
}
