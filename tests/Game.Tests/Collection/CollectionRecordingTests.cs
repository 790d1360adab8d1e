/*
 * Drives the duck collection book through a BookRig and checks what recording a duck leaves
 * behind: part records, saved counts, badges, unlocked sets, achievement calls, progress events,
 * the cloud save request and toasts. The table tests replay short text steps through Run and
 * flatten the resulting book into one line with State, so a whole outcome compares as a string.
 * The toast tests instead step the rig's host frame by frame, because the toast is delivered later
 * than the record. The remaining tests cover hatch labels, tiers and the counting methods.
 */
using Engine.Scenes;
using Game.UI.Screens;
using KIV;

using Game.Tests.Timer;

namespace Game.Tests.Collection;

// the rig's cloud save manager is a process-wide singleton
[Collection(nameof(ClockCollection))]
public sealed class CollectionRecordingTests
{
    // "hatch:P1" / "grant:P1" a full duck, "hatch:h1,b2,w3" a duck of those parts.
    private static void Run(BookRig rig, string step)
    {
        // A step splits at the colon into the action and its duck. A comma in the second half
        // selects the three-part form, so "hatch:h1,b2,w3" builds a duck from head h1, body b2 and
        // wing w3, while "hatch:P1" asks the rig for full duck P1.
        string[] kind = step.Split(':');
        DuckV2 duck = kind[1].Contains(',', StringComparison.Ordinal)
            ? rig.Duck(kind[1].Split(',')[0], kind[1].Split(',')[1], kind[1].Split(',')[2])
            : rig.FullDuck(kind[1]);
        // Any action other than "hatch" is recorded as a granted duck, so a mistyped action in the
        // table would run as a grant instead of failing.
        if (kind[0] == "hatch")
            rig.Book.RecordHatchedDuck(duck);
        else
            rig.Book.RecordNewDuck(duck);
    }

    /// <summary>
    /// Flattens the book into one comparable line. Parts, badges and sets are read from the book
    /// itself, while obtained and hatched counts are picked by key prefix out of a throwaway save.
    /// </summary>
    private static string State(BookRig rig)
    {
        // Entries stay in the order the source yields them, so the expected strings also pin the
        // order in which parts were first recorded.
        string Map<T>(IEnumerable<KeyValuePair<string, T>> map) => string.Join(",", map.Select(p => p.Key + "=" + p.Value));
        var saved = new Dictionary<string, string>();
        rig.Book.Save(saved, true);
        return string.Join(" ",
            "parts[" + Map(rig.Book.PartsUnlocked) + "]",
            "obtained[" + Map(saved.Where(p => p.Key.StartsWith("SetPart_", StringComparison.Ordinal))) + "]",
            "hatched[" + Map(saved.Where(p => p.Key.StartsWith("GD_", StringComparison.Ordinal))) + "]",
            "badges[" + string.Join(",", rig.Book.ActiveBadges) + "]",
            "since=" + rig.Book.GrimoireDucksSinceNewSet,
            "sets[" + string.Join(",", rig.Book.UnlockedSets) + "]",
            "cloud=" + rig.Cloud.BroadSavePending + "/" + rig.Cloud.PendingSaveImportant);
    }

    /// <summary>
    /// The columns are case name, progression on or off, steps, expected State text and expected
    /// progress events. In the parts list "h1=2:0" means seen twice, last at tier 0. A grant raises
    /// the obtained count but leaves hatched empty. Repeating P1 raises its counts to 2, yet since
    /// stays at 1 and no unlock event is repeated. In the progression case b3 and w3 share a set,
    /// so reed is announced once.
    /// </summary>
    public static TheoryData<string, bool, string[], string, string[]> Recordings => new()
    {
        {
            "a new full duck hatched", false, ["hatch:P1"],
            "parts[h1=1:0,b1=1:0,w1=1:0] obtained[SetPart_P1=1] hatched[GD_P1=1] badges[P1] since=1 sets[] cloud=True/True",
            ["Unlock Parts Head h1", "Unlock Parts Body b1", "Unlock Parts Wing w1", "Unlock Set pond P1~1~0"]
        },
        {
            "the same full duck hatched twice", false, ["hatch:P1", "hatch:P1"],
            "parts[h1=2:0,b1=2:0,w1=2:0] obtained[SetPart_P1=2] hatched[GD_P1=2] badges[P1] since=1 sets[] cloud=True/True",
            ["Unlock Parts Head h1", "Unlock Parts Body b1", "Unlock Parts Wing w1", "Unlock Set pond P1~1~0"]
        },
        {
            "a full duck granted by a reward", false, ["grant:P1"],
            "parts[h1=1:0,b1=1:0,w1=1:0] obtained[SetPart_P1=1] hatched[] badges[P1] since=1 sets[] cloud=True/True",
            ["Unlock Parts Head h1", "Unlock Parts Body b1", "Unlock Parts Wing w1", "Unlock Set pond P1~1~0"]
        },
        {
            "a duck that is no full duck", false, ["hatch:h1,b2,w3"],
            "parts[h1=1:0,b2=1:0,w3=1:0] obtained[] hatched[] badges[] since=0 sets[] cloud=False/False",
            ["Unlock Parts Head h1", "Unlock Parts Body b2", "Unlock Parts Wing w3"]
        },
        {
            "under progression each part unlocks its set", true, ["hatch:h1,b3,w3"],
            "parts[h1=1:0,b3=1:0,w3=1:0] obtained[] hatched[] badges[] since=0 sets[pond,reed] cloud=False/False",
            ["Unlock Parts Head h1", "Unlock Parts Body b3", "Unlock Parts Wing w3", "Available Set PvP pond", "Available Set PvP reed"]
        },
        {
            "a second hatch of a completed one-duck set announces the full set", false, ["hatch:S1", "hatch:S1"],
            "parts[h5=2:0,b5=2:0,w5=2:0] obtained[SetPart_S1=2] hatched[GD_S1=2] badges[S1] since=1 sets[] cloud=True/True",
            ["Unlock Parts Head h5", "Unlock Parts Body b5", "Unlock Parts Wing w5", "Unlock Set storm S1~1~0", "Unlock Set storm Fullset~1"]
        },
    };

    [Theory]
    [MemberData(nameof(Recordings))]
    public void Recording_a_new_duck_fills_the_records_badges_events_and_cloud_request(string @case, bool progression, string[] steps, string state, string[] progress)
    {
        // The rig is disposed at the end of each case, so records from one row do not reach the
        // next.
        using var rig = new BookRig(progression);
        foreach (string step in steps)
            Run(rig, step);

        // The actual state goes into the failure message together with the case name, since a bare
        // true/false assertion would show neither.
        Assert.True(state == State(rig), @case + ": " + State(rig));
        // This compares the full event list in order, so an extra, missing or reordered event
        // fails the case.
        Assert.Equal(progress, rig.Progress);
    }

    /// <summary>
    /// Follows h1 through three sightings at tiers 2, 1 and 0. The stored pairs are (1, 0), (2, 1)
    /// and (3, 0): the count rises by one each time, the first sighting ignores its tier, and later
    /// ones overwrite it even with a lower tier.
    /// </summary>
    [Fact]
    public void A_parts_tier_is_that_of_its_last_sighting_and_a_first_one_is_recorded_at_0()
    {
        using var rig = new BookRig(false);
        rig.Book.CheckDuckDna(rig.Dna("h1", "b2", "w3", 2, 0, 0));
        Assert.Equal(new CollectionManager.PartData(1, 0), rig.Book.PartsUnlocked["h1"]);
        // The first sighting came in at tier 2 but was stored at 0, so a query for tier 1 still
        // fails.
        Assert.False(rig.Book.HasObtainedPartAtTier("h1", 1));

        rig.Book.CheckDuckDna(rig.Dna("h1", "b2", "w3", 1, 0, 0));
        Assert.Equal(new CollectionManager.PartData(2, 1), rig.Book.PartsUnlocked["h1"]);
        Assert.True(rig.Book.HasObtainedPartAtTier("h1", 1));

        rig.Book.CheckDuckDna(rig.Dna("h1", "b2", "w3", 0, 0, 0));
        Assert.Equal(new CollectionManager.PartData(3, 0), rig.Book.PartsUnlocked["h1"]);
        // Three sightings of the same parts give one achievement call per part, so the report
        // belongs to the first sighting alone.
        Assert.Equal(["part h1 Head", "part b2 Body", "part w3 Wing"], rig.Cheevos.Calls);
    }

    /// <summary>
    /// Pins the order of side effects inside one hatch. The label describes the book before the
    /// duck is recorded, and the achievement call must see the duck as not yet collected, which
    /// would be lost if the tier mask were updated first.
    /// </summary>
    [Fact]
    public void A_hatch_labels_then_records_counts_queues_the_achievement_before_the_mask_then_unlocks_unique_parts()
    {
        using var rig = new BookRig(true);
        // With the threshold lowered to one full duck, the single hatch below is enough to unlock
        // the unique parts.
        rig.Book.m_grimoireDucksRequiredForUniqueParts = 1;
        DuckV2 duck = rig.FullDuck("P1");

        DuckLabels label = rig.Book.RecordHatchedDuck(duck);

        Assert.Equal(DuckLabels.Set, label);
        // The text "collected=False" was captured during the call, while the next assertion finds
        // the duck collected. Together they show that the mask changes after the achievement is
        // queued.
        Assert.Equal(["part h1 Head", "part b1 Body", "part w1 Wing", "duck P1 collected=False"], rig.Cheevos.Calls);
        Assert.True(rig.Book.IsDuckCollectedAtHighestTier(rig.Set("pond"), rig.Def("P1")));
        Assert.True(rig.Book.UnlockedUniqueParts);
        Assert.Contains("h6", rig.Book.GetUnlockedTraits(PartType.Head).Select(p => p.StringID));
        // Only b1 was hatched. b2 comes with the pond set, which progression unlocked through P1's
        // parts, and b6 comes with the unique parts.
        Assert.Equal(["b1", "b2", "b6"], rig.Book.GetUnlockedTraits(PartType.Body).Select(p => p.StringID));
    }

    /// <summary>
    /// The toast is held back while the context has no UI frame, then delivered after one appears.
    /// Hatching P1 twice must still give a single toast.
    /// </summary>
    [Fact]
    public void The_set_progress_toast_waits_for_the_heads_up_display_and_shows_once_per_full_duck()
    {
        using var rig = new BookRig(false);
        var toasts = new List<string>();
        rig.Book.OnSetProgressToast += (set, duck) => toasts.Add(set.Id + "/" + duck.Id);

        // recorded inside a frame, as the hatch does
        rig.Log.Host.RunUntilDone(rig.Log.Host.Invoke(() =>
        {
            rig.Book.RecordHatchedDuck(rig.FullDuck("P1"));
            rig.Book.RecordHatchedDuck(rig.FullDuck("P1"));
            return Task.CompletedTask;
        }));
        // Three frames pass without a display, which gives a toast that failed to wait time to
        // show itself.
        rig.Log.Host.Step(3);
        Assert.Empty(toasts);

        rig.Context.UIFrame = Game.Tests.UI.ViewRig.BareFrame(new SceneObject("HUD"));
        rig.Log.Host.Step(2);
        Assert.Equal(["pond/P1"], toasts);
    }

    /// <summary>
    /// Checks the toast record handed to a real toast player. The player is told not to show
    /// toasts, so the queued record can be inspected after the frames have run.
    /// </summary>
    [Fact]
    public void The_displays_toast_player_gets_the_set_toast_with_how_many_of_the_sets_ducks_the_book_holds()
    {
        using var rig = new BookRig(false);
        ToastNotification player = null!;
        rig.Log.Host.RunUntilDone(rig.Log.Host.Invoke(() =>
        {
            var hud = new SceneObject("HUD");
            // The display stays inactive until its toast player is attached and assigned, so that
            // activating it finds the player already in place.
            hud.SetActive(false);
            UIFrame frame = Game.Tests.UI.ViewRig.BareFrame(hud);
            player = frame.m_toastNotification = new SceneObject("Toast", hud.Transform).Add<ToastNotification>();
            hud.SetActive(true);
            // toasts wait here, so the record stays in the queue to be read
            frame.SetCurrentFrameState(new FrameState { CanShowToastNotifications = false });
            rig.Book.RecordHatchedDuck(rig.FullDuck("P1"));
            return Task.CompletedTask;
        }));
        rig.Log.Host.Step(3);

        ToastNotification.ToastParams toast = Assert.Single(player.QueuedToasts);
        Assert.Equal(("pond", "P1"), (toast.duckSetInfo.Set!.Id, toast.duckSetInfo.Duck!.Id));
        // Pond has two full ducks and the book holds P1, hence 1 of 2, and the final flag stays
        // false because the set is incomplete.
        Assert.Equal((1, 2, false), (toast.CompletedCount, toast.SetCount, toast.FinalCheevo));
    }

    /// <summary>
    /// Ends the book while a toast is still waiting for a display. The handler stays subscribed, so
    /// an empty list means that the wait itself stopped.
    /// </summary>
    [Fact]
    public void Closing_the_book_ends_its_toast_wait()
    {
        using var rig = new BookRig(false);
        var toasts = new List<string>();
        rig.Book.OnSetProgressToast += (set, duck) => toasts.Add(duck.Id);
        rig.Log.Host.RunUntilDone(rig.Log.Host.Invoke(() =>
        {
            rig.Book.RecordNewDuck(rig.FullDuck("R1"));
            return Task.CompletedTask;
        }));

        // Close has to come before the frame is supplied. In the other order the toast could be
        // delivered before the wait was ended.
        rig.Book.Close();
        rig.Context.UIFrame = Game.Tests.UI.ViewRig.BareFrame(new SceneObject("HUD"));
        rig.Log.Host.Step(3);

        Assert.Empty(toasts);
    }

    /// <summary>
    /// The columns are case name, ducks hatched beforehand, the parts to label and the expected
    /// label. With h1,b1,w3 two parts point at P1: uncollected, that gives HybridSet, and once P1
    /// is collected it drops to Hybrid, not Duplicate, because w3's duck R1 is still missing. An
    /// exact full duck is labelled Set whether or not it was collected before.
    /// </summary>
    public static TheoryData<string, string[], string, string> Labels => new()
    {
        { "two parts of a full duck not collected, one foreign", [], "h1,b1,w3", "HybridSet" },
        { "the same once that full duck is collected at its tier", ["P1"], "h1,b1,w3", "Hybrid" },
        { "every part's full duck collected at its tier", ["P1", "P2", "R1"], "h1,b2,w3", "Duplicate" },
        { "parts of three full ducks, nothing collected", [], "h1,b2,w3", "Hybrid" },
        { "exactly a full duck, nothing collected", [], "h1,b1,w1", "Set" },
        { "exactly a full duck already collected", ["P1", "P2"], "h1,b1,w1", "Set" },
    };

    [Theory]
    [MemberData(nameof(Labels))]
    public void The_hatch_label_follows_the_collection(string @case, string[] collected, string parts, string expected)
    {
        using var rig = new BookRig(false);
        // The earlier ducks go through the normal hatch path, so their tier masks are filled as
        // well as their counts.
        foreach (string duck in collected)
            rig.Book.RecordHatchedDuck(rig.FullDuck(duck));
        string[] p = parts.Split(',');

        // The label is compared as text because the table stores its name, and the case name
        // serves as the failure message.
        Assert.True(expected == rig.Book.GetDuckLabel(rig.Duck(p[0], p[1], p[2])).ToString(), @case);
    }

    /// <summary>
    /// Separates two meanings of collected. Pond is at tier 1 and P1 hatches at tier 0, so the
    /// lookup by id finds it, but the lookup against the set's current tier does not, and the label
    /// still treats P1 as missing.
    /// </summary>
    [Fact]
    public void A_full_duck_hatched_at_an_older_tier_is_obtained_but_not_collected_at_the_sets_tier()
    {
        using var rig = new BookRig(false);
        rig.Tiers.SetSetTier("pond", 1);

        rig.Book.RecordHatchedDuck(rig.FullDuck("P1", tier: 0));

        Assert.True(rig.Book.IsSetElementCollected("P1"));
        Assert.False(rig.Book.IsSetElementCollected(rig.Def("P1"), rig.Set("pond")));
        Assert.Equal(DuckLabels.HybridSet, rig.Book.GetDuckLabel(rig.Duck("h1", "b1", "w3")));
    }

    /// <summary>
    /// Records S1 once and P1 twice, plus two sightings and one defeat of a troll, then reads the
    /// counters. Distinct ducks count as 2 while P1's own count is 2 from its repeat, so the two
    /// totals agree by coincidence.
    /// </summary>
    [Fact]
    public void Counts_badges_and_monsters()
    {
        using var rig = new BookRig(false);
        // A set with no full ducks has nothing left to collect and therefore counts as completed,
        // yet it has neither a badge nor a mascot.
        rig.Sets.Sets.Add(new DuckSetDatabase.DuckSet { Id = "empty" });
        foreach (string duck in new[] { "S1", "P1", "P1" })
            rig.Book.RecordHatchedDuck(rig.FullDuck(duck));
        rig.Book.OnMonsterSeen("troll");
        rig.Book.OnMonsterSeen("troll");
        rig.Book.OnMonsterDefeated("troll");

        Assert.Equal(2, rig.Book.CompletedSetCount()); // storm and the set without full ducks
        Assert.Equal(2, rig.Book.CompletedGrimoirDucks());
        Assert.Equal(0, rig.Book.GetFullDuckCount(false));
        Assert.Equal(2, rig.Book.GetFullDuckCount(true));
        Assert.Equal(2, rig.Book.GrimoireDuckTimesCompleted("P1"));
        // One kind of monster was seen, it was seen twice and it was defeated once; the kill count
        // is unsigned.
        Assert.Equal((1, 2, 1u), (rig.Book.MonstersSeenCount(), rig.Book.GetMonsterSeenCount("troll"), rig.Book.GetMonsterKillCount("troll")));
        Assert.Contains("Unlock HoleEvent Monster troll", rig.Progress);
        Assert.Equal(2, rig.Cheevos.Calls.Count(c => c == "collection"));
        // The heads seen are h5 and h1. The repeated P1 adds no new head, and one of the two is
        // rare.
        Assert.Equal(2, rig.Book.GetPartsSeenCount(PartType.Head));
        Assert.Equal(1, rig.Book.GetPartsSeenCount(PartType.Head, DuckRarity.Rare));

        Assert.True(rig.Book.IsSetBadged(rig.Set("pond")));
        // Pond was badged through its duck P1, so clearing the duck's badge clears the set too.
        // The badge added below is on the set itself and needs no badged duck.
        rig.Book.ClearBadgeForSetOrDuck("P1");
        Assert.False(rig.Book.IsSetBadged(rig.Set("pond")));
        Assert.False(rig.Book.IsSetBadged(rig.Set("empty")));
        rig.Book.AddSetToBeBadged("pond");
        Assert.True(rig.Book.IsSetUpgradeBadged("pond") && rig.Book.IsSetBadged(rig.Set("pond")));
        Assert.Equal("P1", rig.Book.GetMascotForSet("pond"));
        Assert.Null(rig.Book.GetMascotForSet("empty"));
    }
}
